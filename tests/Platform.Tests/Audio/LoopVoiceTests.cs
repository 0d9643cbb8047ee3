/*
 * Checks a looping voice by pulling samples from it as an audio device would and measuring what
 * arrives. Each test sets a generated clip, a volume and perhaps a pitch, then calls Listen. Calls
 * on the same voice continue where the last one stopped, so a setting changed between two calls is
 * heard in the second. Loudness, the largest step between neighbouring samples and the number of
 * zero crossings stand in for listening by ear.
 */
using Platform.Audio;
using Xunit;

namespace Platform.Tests.Audio;

public class LoopVoiceTests
{
    /// <summary>Ten periods of a full-scale 441 Hz sine at 44.1 kHz: a loop of 1000 samples.</summary>
    private static AudioClip Sine(int rate = 44100, double hz = 441) =>
        AudioClip.FromSamples("sine", rate, 1, Enumerable.Range(0, (int)Math.Round(10 * rate / hz)).Select(i => (float)Math.Sin(2 * Math.PI * hz * i / rate)).ToArray());

    /// <summary>A clip that holds one value: what comes out is the voice's volume itself.</summary>
    private static AudioClip Level(float value = 1f) => AudioClip.FromSamples("level", 44100, 1, Enumerable.Repeat(value, 500).ToArray());

    /// <summary>Fills in buffers of an odd size, as a device asks for them.</summary>
    private static float[] Listen(LoopVoice voice, double seconds, int rate = 44100)
    {
        // Seconds are turned into samples at the device's rate, which may differ from the clip's.
        var all = new float[(int)(seconds * rate)];
        // The last buffer is shorter when the length is no multiple of 333: 4410 samples are 13
        // full buffers and one of 81.
        for (int at = 0; at < all.Length; at += 333)
            voice.Fill(all.AsSpan(at, Math.Min(333, all.Length - at)), rate);
        return all;
    }

    /// <summary>
    /// Finds the largest jump between neighbours, which is how a click shows up. It sees only one
    /// array, so a seam between two recordings is covered only when they are joined first.
    /// </summary>
    private static float MaxStep(float[] x)
    {
        float m = 0f;
        for (int i = 1; i < x.Length; i++) m = MathF.Max(m, MathF.Abs(x[i] - x[i - 1]));
        return m;
    }

    [Fact]
    public void Says_nothing_until_it_is_given_a_volume_and_nothing_once_it_has_faded_out()
    {
        var voice = new LoopVoice { Clip = Sine() };
        Assert.All(Listen(voice, 0.2), v => Assert.Equal(0f, v));
        voice.Volume = 1f;
        // A full-scale sine has an RMS of about 0.707. Only the last 0.1 s is measured, so that
        // the fade-in does not lower the result.
        Assert.InRange(Rms(Listen(voice, 0.5)[^4410..]), 0.69, 0.72);
        voice.Volume = 0f;
        Listen(voice, 1.5);
        // The level has to land on exactly zero; a fade that only came close would keep the voice
        // sounding faintly.
        Assert.Equal(0f, voice.Level);
        Assert.All(Listen(voice, 0.1), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Fades_up_and_down_smoothly_and_quickly()
    {
        var voice = new LoopVoice { Clip = Level(), Volume = 0.8f };
        var up = Listen(voice, 0.3);
        // Steps below 0.002 mean that a rise to 0.8 takes more than 400 samples, about 9 ms, while
        // the next check wants at least 0.3 after 50 ms.
        Assert.True(MaxStep(up) < 0.002f, $"step {MaxStep(up)}");
        Assert.InRange(up[(int)(0.05 * 44100)], 0.3f, 0.75f);
        Assert.InRange(up[^1], 0.79f, 0.8f);
        voice.Volume = 0.2f;
        var down = Listen(voice, 1.0);
        // Joining both recordings includes the step from the last sample at the old volume to the
        // first at the new one.
        Assert.True(MaxStep(up.Concat(down).ToArray()) < 0.002f, "no jump where the volume changed");
        Assert.InRange(down[(int)(0.05 * 44100)], 0.4f, 0.7f);
        Assert.InRange(down[^1], 0.2f, 0.201f);
    }

    [Fact]
    public void Plays_the_clip_round_and_round_sample_for_sample_at_its_own_speed()
    {
        var clip = Sine();
        // With no fade-in the first sample is already at full volume and can be compared with the
        // clip directly.
        var voice = new LoopVoice { Clip = clip, Volume = 1f, FadeIn = 0f };
        var x = Listen(voice, 0.25);
        // 0.25 s is 11025 samples, so the 1000-sample loop wraps 11 times, and a sample lost or
        // doubled at the seam would shift what follows.
        for (int i = 0; i < x.Length; i++) Assert.Equal(clip.Samples[i % 1000], x[i], 5);
    }

    [Theory]
    [InlineData(44100, 44100, 1.0f, 441.0)]
    [InlineData(44100, 44100, 1.1f, 485.1)]
    [InlineData(44100, 44100, 0.9f, 396.9)]
    [InlineData(44100, 22050, 1.0f, 441.0)]
    [InlineData(22050, 44100, 1.2f, 529.2)]
    public void Pitch_plays_the_clip_faster_or_slower(int clipRate, int deviceRate, float pitch, double hz)
    {
        var voice = new LoopVoice { Clip = Sine(clipRate), Volume = 1f, Pitch = pitch, FadeIn = 0f };
        // The first 0.2 s is thrown away so that the count below starts on a voice already
        // running.
        Listen(voice, 0.2, deviceRate);
        var x = Listen(voice, 1.0, deviceRate);
        // A sine crosses zero upwards once a period, so the crossings in one second are its
        // frequency: 441 Hz at pitch 1.1 gives about 485, and 481 to 489 pass.
        int rises = 0;
        for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0f && x[i] >= 0f) rises++;
        Assert.InRange(rises, hz * 0.99, hz * 1.01);
    }

    [Fact]
    public void A_change_of_pitch_glides_without_a_break_in_the_wave()
    {
        var voice = new LoopVoice { Clip = Sine(), Volume = 1f, FadeIn = 0f };
        var before = Listen(voice, 0.1);
        voice.Pitch = 1.3f;
        var after = Listen(voice, 0.1);
        // a full-scale 441 Hz sine moves at most 0.063 a sample, 573 Hz at most 0.082
        Assert.True(MaxStep(before.Concat(after).ToArray()) < 0.085f);
    }

    [Fact]
    public void Stays_silent_without_waiting_while_its_clip_is_still_being_made()
    {
        // The test holds the clip's task open, so a voice that waited for it would hang here
        // instead of returning zeros.
        var making = new TaskCompletionSource<(int, int, float[])>();
        var voice = new LoopVoice { Clip = AudioClip.FromTask("later", making.Task), Volume = 1f };
        Assert.All(Listen(voice, 0.1), v => Assert.Equal(0f, v));
        making.SetResult((44100, 1, Enumerable.Repeat(0.5f, 100).ToArray()));
        // The same voice picks the clip up once the task completes, and 0.3 s is long enough for
        // its fade-in to come within 0.01 of the clip's 0.5.
        Assert.InRange(Listen(voice, 0.3)[^1], 0.49f, 0.5f);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.NaN)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    [InlineData(-3f, 0f)]
    public void Nonsense_settings_give_no_more_than_full_scale(float volume, float pitch)
    {
        var voice = new LoopVoice { Clip = Sine(), Volume = volume, Pitch = pitch };
        // Only a finite result within full scale is asked for, so silence passes as well.
        Assert.All(Listen(voice, 0.2), v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
    }

    private static double Rms(float[] x) => Math.Sqrt(x.Average(v => (double)v * v));
}
