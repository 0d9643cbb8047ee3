/*
 * Checks the music tracks one by one for a smooth loop point, stereo width and a steady beat, then
 * against each other for content, tempo and loudness. Samples come from the shared clip cache and
 * tempo from Analysis. The comparisons are relative, so changing one track's tempo or level can
 * fail a test that names another.
 */
using Xunit;

namespace Game.Tests.Audio;

public class MusicTests
{
    [Theory]
    [MemberData(nameof(Clips.MusicNames), MemberType = typeof(Clips))]
    public void Loop_end_flows_into_the_start(string name)
    {
        var d = Clips.Get(name);
        int n = d.Frames, near = d.SampleRate / 50;
        for (int c = 0; c < d.Channels; c++)
        {
            var x = Analysis.Channel(d, c);
            var steps = new List<double>();
            // Collects the sample-to-sample steps in the first and last 20 ms. The step across the
            // loop point is left out, as it is the one being judged.
            for (int i = 1; i < near; i++)
            {
                steps.Add(Math.Abs(x[i] - x[i - 1]));
                steps.Add(Math.Abs(x[n - i] - x[n - i - 1]));
            }
            steps.Sort();
            double typical = steps[steps.Count / 2];
            double seam = Math.Abs(x[0] - x[n - 1]);
            // The floor of 0.03 serves quiet ends, where typical steps are tiny: a typical step of
            // 0.004 allows 0.03, one of 0.02 allows 0.04.
            Assert.True(seam <= Math.Max(0.03, 2 * typical), $"channel {c}: jump {seam:F4} at the loop point, typical step {typical:F4}");
        }
    }

    [Theory]
    [MemberData(nameof(Clips.MusicNames), MemberType = typeof(Clips))]
    public void Is_a_real_stereo_mix(string name)
    {
        var d = Clips.Get(name);
        var l = Analysis.Channel(d, 0);
        var r = Analysis.Channel(d, 1);
        // Equal channels leave no side signal, so the lower bound is what demands stereo; the
        // upper bound keeps the middle dominant.
        var side = l.Zip(r, (a, b) => 0.5f * (a - b)).ToArray();
        var mid = l.Zip(r, (a, b) => 0.5f * (a + b)).ToArray();
        double width = Analysis.Db(Analysis.Rms(side) / Analysis.Rms(mid));
        Assert.InRange(width, -24, -4);
    }

    [Theory]
    [MemberData(nameof(Clips.MusicNames), MemberType = typeof(Clips))]
    public void Has_a_steady_beat(string name)
    {
        var d = Clips.Get(name);
        var (_, strength) = Analysis.Tempo(Analysis.Mono(d), d.SampleRate);
        Assert.True(strength > 0.1, $"onset periodicity {strength:F2}");
    }

    /// <summary>
    /// Lists each pair once. A further race track needs a pair with every other one here, and a
    /// place in the menu test's array.
    /// </summary>
    public static IEnumerable<object[]> RacePairs =>
    [
        ["RaceMusic1", "RaceMusic2"],
        ["RaceMusic1", "RaceMusic3"],
        ["RaceMusic2", "RaceMusic3"],
    ];

    [Theory]
    [MemberData(nameof(RacePairs))]
    public void Race_tracks_are_different_music(string a, string b)
    {
        var x = Analysis.Mono(Clips.Get(a));
        var y = Analysis.Mono(Clips.Get(b));
        Assert.InRange(Analysis.Correlation(x, y), -0.1, 0.1);
    }

    [Theory]
    [MemberData(nameof(RacePairs))]
    public void Race_tracks_run_at_different_tempos(string a, string b)
    {
        var ta = Analysis.Tempo(Analysis.Mono(Clips.Get(a)), 44100).Bpm;
        var tb = Analysis.Tempo(Analysis.Mono(Clips.Get(b)), 44100).Bpm;
        // The gap is measured against the slower track: 120 and 130 BPM differ by 0.083 and pass,
        // 120 and 129 by 0.075 and fail.
        Assert.True(Math.Abs(ta - tb) / Math.Min(ta, tb) > 0.08, $"{a} {ta:F0} BPM vs {b} {tb:F0} BPM");
    }

    [Fact]
    public void Menu_tune_is_slower_and_softer_than_every_race_track()
    {
        var menu = Clips.Get("MenuMusic");
        double menuTempo = Analysis.Tempo(Analysis.Mono(menu), 44100).Bpm;
        double menuRms = Analysis.Rms(menu.Samples);
        foreach (var race in new[] { "RaceMusic1", "RaceMusic2", "RaceMusic3" })
        {
            var d = Clips.Get(race);
            Assert.True(Analysis.Tempo(Analysis.Mono(d), 44100).Bpm > menuTempo * 1.08, race);
            Assert.True(Analysis.Rms(d.Samples) > menuRms, race);
        }
    }
}
