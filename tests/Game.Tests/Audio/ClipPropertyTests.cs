/*
 * Holds every clip in the Clips table to the same ground rules on format, length, level, offset,
 * quiet ends and repeatable rendering. Each theory receives a clip's name and reads its samples
 * through the shared cache. Two theories split the table by the music flag, since effects are held
 * to a peak level and music to an RMS level. A clip added to the table is tested here without
 * further changes.
 */
using Game.Content.Audio;
using Xunit;

namespace Game.Tests.Audio;

public class ClipPropertyTests
{
    [Theory]
    [MemberData(nameof(Clips.AllNames), MemberType = typeof(Clips))]
    public void Has_the_promised_format_and_length(string name)
    {
        var expected = Clips.ByName(name);
        var d = Clips.Get(name);
        Assert.Equal(GameSounds.SampleRate, d.SampleRate);
        Assert.Equal(expected.Channels, d.Channels);
        Assert.Equal(0, d.Samples.Length % d.Channels);
        Assert.InRange(d.Seconds, expected.MinSeconds, expected.MaxSeconds);
    }

    [Theory]
    [MemberData(nameof(Clips.AllNames), MemberType = typeof(Clips))]
    public void Samples_are_finite_and_within_full_scale(string name)
    {
        var d = Clips.Get(name);
        Assert.All(d.Samples, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f, $"sample {v}"));
    }

    [Theory]
    [MemberData(nameof(Clips.AllNames), MemberType = typeof(Clips))]
    public void Is_clearly_audible(string name)
    {
        var d = Clips.Get(name);
        Assert.InRange(Analysis.Db(Analysis.Rms(d.Samples)), -30, 0);
    }

    [Theory]
    [MemberData(nameof(Clips.AllNames), MemberType = typeof(Clips))]
    public void Has_no_dc_offset(string name)
    {
        var d = Clips.Get(name);
        // Channels are averaged one by one, since opposite offsets in left and right would cancel
        // in a joint average.
        for (int c = 0; c < d.Channels; c++)
            Assert.InRange(Analysis.Channel(d, c).Average(v => (double)v), -0.003, 0.003);
    }

    [Theory]
    [MemberData(nameof(Clips.AllNames), MemberType = typeof(Clips))]
    public void Starts_and_ends_near_silence_so_playback_does_not_click(string name)
    {
        var d = Clips.Get(name);
        for (int c = 0; c < d.Channels; c++)
        {
            var x = Analysis.Channel(d, c);
            Assert.InRange(x[0], -0.02f, 0.02f);
            Assert.InRange(x[^1], -0.02f, 0.02f);
        }
    }

    [Theory]
    [MemberData(nameof(Clips.EffectNames), MemberType = typeof(Clips))]
    public void Effects_peak_near_minus_3_dBFS(string name)
    {
        var d = Clips.Get(name);
        // In linear terms the loudest sample must lie between about 0.67 and 0.75.
        Assert.InRange(Analysis.Db(d.Samples.Max(v => Math.Abs(v))), -3.5, -2.5);
    }

    [Theory]
    [MemberData(nameof(Clips.MusicNames), MemberType = typeof(Clips))]
    public void Music_is_levelled_a_little_below_the_effects_and_limited_not_clipped(string name)
    {
        var d = Clips.Get(name);
        Assert.InRange(Analysis.Db(Analysis.Rms(d.Samples)), -17, -12);
        Assert.True(d.Samples.Max(v => Math.Abs(v)) <= 0.95f, "the limiter keeps peaks under its ceiling");
        // Counts samples over both channels: a 30 s stereo track at 44100 Hz has 2,646,000, of
        // which fewer than 2,646 may exceed 0.9.
        double nearCeiling = d.Samples.Count(v => Math.Abs(v) > 0.9f) / (double)d.Samples.Length;
        Assert.True(nearCeiling < 0.001, $"{nearCeiling:P3} of samples squashed against the ceiling");
    }

    [Theory]
    [MemberData(nameof(Clips.AllNames), MemberType = typeof(Clips))]
    public void Rendering_again_gives_identical_samples(string name)
    {
        // Calls Make directly, because Get would hand back the cached clip and compare it with
        // itself. Any state carried from one render to the next shows up here.
        var again = Clips.ByName(name).Make();
        Assert.Equal(Clips.Get(name).Samples, again.Samples);
    }
}
