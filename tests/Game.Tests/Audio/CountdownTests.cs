/*
 * Checks the countdown clip's cues: three equal beeps at 0.5, 2.0 and 3.5 s, then a higher and
 * longer one at 5.5 s. Each test measures level or peak frequency in windows placed around those
 * times. The times also stand as literals in the theories' data, so moving a cue means changing
 * both, and the silent gaps as well.
 */
using Game.Content.Audio;
using Xunit;

namespace Game.Tests.Audio;

public class CountdownTests
{
    static readonly double[] Ready = [0.5, 2.0, 3.5];
    const double Go = 5.5;

    static float[] Clip() => Analysis.Mono(Clips.Get("Countdown"));

    [Theory]
    [InlineData(0.5)]
    [InlineData(2.0)]
    [InlineData(3.5)]
    [InlineData(5.5)]
    public void Sounds_at_each_cue(double at)
    {
        var x = Clip();
        // The window skips the first 10 ms of the cue, and the silence check stops 5 ms short of
        // it, so neither depends on the exact edge.
        Assert.InRange(Analysis.RmsDb(x, 44100, at + 0.01, at + 0.15), -15, 0);
        Assert.True(Analysis.RmsDb(x, 44100, at - 0.05, at - 0.005) < -60, "silent just before the cue");
    }

    [Theory]
    [InlineData(0.0, 0.45)]
    [InlineData(0.85, 1.95)]
    [InlineData(2.35, 3.45)]
    [InlineData(3.85, 5.45)]
    public void Is_silent_between_cues(double from, double to)
    {
        double level = Analysis.RmsDb(Clip(), 44100, from, to);
        Assert.True(level < -60, $"{level:F1} dBFS");
    }

    [Fact]
    public void The_three_ready_beeps_are_equal()
    {
        var x = Clip();
        var levels = Ready.Select(t => Analysis.RmsDb(x, 44100, t, t + 0.3)).ToArray();
        var pitches = Ready.Select(t => Analysis.PeakFrequency(x.AsSpan((int)(t * 44100), 4410), 44100, 200, 4000)).ToArray();
        Assert.InRange(levels.Max() - levels.Min(), 0, 0.2);
        Assert.All(pitches, p => Assert.Equal(pitches[0], p));
    }

    [Fact]
    public void Go_is_higher_and_longer_than_the_ready_beeps()
    {
        var x = Clip();
        double beep = Analysis.PeakFrequency(x.AsSpan((int)(Ready[0] * 44100), 4410), 44100, 200, 4000);
        double go = Analysis.PeakFrequency(x.AsSpan((int)(Go * 44100), 4410), 44100, 200, 4000);
        Assert.True(go > beep * 1.5, $"GO {go} Hz, beep {beep} Hz");
        // Counts the 10 ms slices above -30 dBFS in the second after the cue; 35 loud slices make
        // 0.35 s. The second after the first beep ends at 1.5 s, before the next cue.
        double Sounding(double at) => Enumerable.Range(0, 100).Count(k => Analysis.RmsDb(x, 44100, at + k * 0.01, at + (k + 1) * 0.01) > -30) * 0.01;
        Assert.True(Sounding(Go) > 2 * Sounding(Ready[0]), $"GO lasts {Sounding(Go):F2} s, beep {Sounding(Ready[0]):F2} s");
    }
}
