/*
 * Tests the synthesiser's parts on their own, from oscillators, filters and the envelope to drums,
 * limiter, delay and reverb, and then every listed instrument. Most tests feed in a known signal
 * or render a single note and measure the result with Analysis or the helpers here. Limits are set
 * loosely around what theory predicts, so they catch broken behaviour rather than small changes in
 * sound.
 */
using Game.Content.Audio;
using Xunit;

namespace Game.Tests.Audio;

public class SynthTests
{
    const int Rate = GameSounds.SampleRate;

    /// <summary>Share of a periodic signal's power that is not on its harmonics, in dB.</summary>
    static double AliasDb(float[] x, double f0)
    {
        // Whatever power is not at a multiple of f0 below half the sample rate counts as aliasing:
        // with 0.99 of a total of 1 on the harmonics, the result is -20 dB. The floor of 1e-15
        // keeps the logarithm defined when rounding lifts the harmonic sum to the total or above.
        double total = x.Average(v => (double)v * v), harmonic = 0;
        for (int k = 1; k * f0 < Rate / 2.0; k++) harmonic += Analysis.Power(x, k * f0, Rate);
        return 10 * Math.Log10(Math.Max(total - harmonic, 1e-15) / total);
    }

    /// <summary>
    /// Renders one second, which holds a whole number of cycles when f0 is a whole number. The
    /// oscillator receives its phase step per sample, in cycles.
    /// </summary>
    static float[] Render(Func<double, float> osc, double f0)
    {
        var x = new float[Rate];
        for (int i = 0; i < x.Length; i++) x[i] = osc(f0 / Rate);
        return x;
    }

    [Theory]
    [InlineData("saw")]
    [InlineData("square")]
    public void Band_limited_oscillators_alias_far_less_than_naive_ones(string shape)
    {
        // At 44100 Hz the eighth harmonic, 23992 Hz, folds down to 20108 Hz, which is no multiple
        // of 2999, so it is seen as aliasing. With 2940 Hz, an exact fifteenth of the rate, folded
        // partials would land on harmonics and go unnoticed.
        const double f0 = 2999;
        var osc = new Osc(0);
        double phase = 0;
        // The plain waveform with hard jumps, as a yardstick. It returns the value at the present
        // phase and then advances, wrapping at 1.
        float Naive(double inc)
        {
            double t = phase;
            phase = (phase + inc) % 1.0;
            return shape == "saw" ? (float)(2 * t - 1) : t < 0.5 ? 1f : -1f;
        }
        var smooth = Render(inc => shape == "saw" ? osc.Saw(inc) : osc.Square(inc), f0);
        var naive = Render(Naive, f0);
        Assert.True(AliasDb(smooth, f0) < AliasDb(naive, f0) - 10, $"{AliasDb(smooth, f0):F1} dB vs naive {AliasDb(naive, f0):F1} dB");
        Assert.True(AliasDb(smooth, f0) < -24, $"{AliasDb(smooth, f0):F1} dB");
    }

    /// <summary>
    /// Gain in dB at one frequency. Only the second half of the output is measured, so the filter's
    /// start-up has died away, and the factor √2 makes a sine of amplitude 1 read 0 dB.
    /// </summary>
    static double Gain(Func<float, float> filter, double hz)
    {
        var x = new float[Rate / 2];
        for (int i = 0; i < x.Length; i++) x[i] = filter((float)Math.Sin(2 * Math.PI * hz * i / Rate));
        return Analysis.Db(Analysis.Rms(x.AsSpan(x.Length / 2)) * Math.Sqrt(2));
    }

    [Fact]
    public void State_variable_low_pass_keeps_the_lows_and_cuts_the_highs()
    {
        Svf lp = default;
        lp.Set(500, 0.707);
        Assert.InRange(Gain(lp.Lp, 100), -1, 1);
        lp = default;
        lp.Set(500, 0.707);
        // 8000 Hz is four octaves above the cutoff; at 12 dB per octave that is about -48 dB,
        // which leaves some room.
        Assert.True(Gain(lp.Lp, 8000) < -40);
    }

    [Fact]
    public void State_variable_high_pass_is_the_mirror_image()
    {
        Svf hp = default;
        hp.Set(500, 0.707);
        Assert.InRange(Gain(hp.Hp, 8000), -1, 1);
        hp = default;
        hp.Set(500, 0.707);
        Assert.True(Gain(hp.Hp, 30) < -40);
    }

    [Fact]
    public void Resonant_filter_stays_stable_under_fast_cutoff_sweeps()
    {
        Svf f = default;
        var noise = new Noise(7);
        float peak = 0;
        for (int i = 0; i < Rate; i++)
        {
            // Retunes every 16 samples, the first included, moving the cutoff between 50 and 18000
            // Hz on a logarithmic scale. One sweep up and down takes about 3142 samples.
            if ((i & 15) == 0) f.Set(50 * Math.Pow(360, 0.5 + 0.5 * Math.Sin(i * 0.002)), 12);
            // Lp is called on f itself, not through a delegate, because Set must act on the same
            // copy that holds the state. Math.Max passes NaN on, so a single bad sample still
            // shows in the final check.
            peak = Math.Max(peak, Math.Abs(f.Lp(noise.Next())));
        }
        Assert.True(float.IsFinite(peak) && peak < 30, $"peak {peak}");
    }

    [Fact]
    public void One_pole_low_pass_has_unity_gain_at_dc()
    {
        var lp = new OnePole(200);
        float y = 0;
        // A tenth of a second is over a hundred time constants of a 200 Hz filter, so the output
        // has settled on its input.
        for (int i = 0; i < Rate / 10; i++) y = lp.Lp(0.5f);
        Assert.InRange(y, 0.499f, 0.501f);
        Assert.True(Gain(new OnePole(200).Lp, 10000) < -30);
    }

    [Fact]
    public void Envelope_attacks_decays_to_sustain_and_releases_after_the_gate()
    {
        int gate = Rate / 2;
        var env = new Adsr(0.01, 0.05, 0.6, 0.1, gate);
        var y = new float[gate + Adsr.Tail(0.1)];
        for (int i = 0; i < y.Length; i++) y[i] = env.Next();
        Assert.InRange(y.Take(Rate / 50).Max(), 0.99f, 1f);
        Assert.InRange(y[gate - 1], 0.59f, 0.61f);
        // After one time constant the level should be 0.6 × 0.37, about 0.22, just under the limit
        // of 0.24.
        Assert.True(y[gate + Rate / 10] < 0.6f * 0.4f, "one time constant into the release");
        Assert.True(y[^1] < 0.01f);
        // Compares each pair of neighbouring samples, so a jump at any change of stage, the gate
        // included, would fail.
        Assert.True(y.Zip(y.Skip(1), (a, b) => Math.Abs(b - a)).Max() < 0.01f, "no jumps");
    }

    /// <summary>
    /// Counts changes of sign, with zero taken as positive. A steady tone crosses twice per cycle,
    /// so crossings per second are halved to get hertz.
    /// </summary>
    static int Crossings(ReadOnlySpan<float> x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++) if ((x[i - 1] < 0) != (x[i] < 0)) n++;
        return n;
    }

    [Fact]
    public void Kick_drops_in_pitch()
    {
        var x = new Kick(170, 47, 0.03, 0.3, 0, 1.5).Get(0, 0, 0.5f).L;
        // Compares the first 20 ms with the stretch from 100 to 200 ms, each divided by its own
        // length to give crossings per second.
        double early = Crossings(x.AsSpan(0, Rate / 50)) / 0.02, late = Crossings(x.AsSpan(Rate / 10, Rate / 10)) / 0.1;
        Assert.True(early > 1.5 * late, $"{early / 2:F0} Hz then {late / 2:F0} Hz");
        Assert.InRange(late / 2, 40, 60);
    }

    static double HighShare(float[] x, double hz)
    {
        Svf hp = default;
        hp.Set(hz, 0.707);
        var h = x.Select(v => hp.Hp(v)).ToArray();
        return Analysis.Rms(h) * Analysis.Rms(h) / (Analysis.Rms(x) * Analysis.Rms(x));
    }

    [Fact]
    public void Snare_mixes_a_tonal_body_with_noise()
    {
        var x = new Snare(190, 0.06, 0.1, 0, 1, 8000).Get(0, 0, 0.5f).L;
        // The lower limit demands noise, the upper one a body below it.
        Assert.InRange(HighShare(x, 2000), 0.2, 0.9);
        var body = x.AsSpan(0, Rate / 30);
        Assert.True(Analysis.Power(body, 200, Rate) > 4 * Analysis.Power(body, 600, Rate), "body partial stands out");
    }

    [Fact]
    public void Closed_hat_is_bright_and_short()
    {
        var x = new Cymbal(0.03, 8000, 0.3).Get(0, 0, 0.5f).L;
        Assert.True(HighShare(x, 5000) > 0.8);
        Assert.True(Analysis.Rms(x.AsSpan(Rate / 10)) < 0.05 * Analysis.Rms(x.AsSpan(0, Rate / 50)));
    }

    [Fact]
    public void Limiter_holds_the_ceiling_and_leaves_quiet_passages_alone()
    {
        int n = Rate;
        var l = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The burst of 2000 samples is over three times the ceiling, the rest well below it.
            // The right channel is the left one inverted, so both must be held.
            float amp = i > n / 2 && i < n / 2 + 2000 ? 3f : 0.3f;
            l[i] = amp * (float)Math.Sin(2 * Math.PI * 220 * i / Rate);
            r[i] = -l[i];
        }
        // Limit works in place, so the input is kept for comparison.
        var before = (float[])l.Clone();
        Master.Limit(l, r, n, 0.9f, 0.002, 0.08, false);
        Assert.True(l.Concat(r).Max(Math.Abs) <= 0.9f);
        // Exact equality: this far ahead of the burst the gain must be 1, not merely close to it.
        for (int i = 0; i < n / 4; i++) Assert.Equal(before[i], l[i]);
        var gain = new List<double>();
        // Recovers the gain by dividing output by input, leaving out samples near zero crossings,
        // where the quotient would be unreliable or undefined.
        for (int i = 0; i < n; i++) if (Math.Abs(before[i]) > 0.05f) gain.Add(l[i] / before[i]);
        Assert.True(gain.Zip(gain.Skip(1), (a, b) => Math.Abs(b - a)).Max() < 0.05, "gain moves smoothly");
    }

    [Fact]
    public void Loop_delay_wraps_echoes_of_the_end_onto_the_start()
    {
        int n = Rate, d = 1000;
        var send = new float[n];
        // The impulse sits 100 samples before the end, so an echo 1000 samples later lands at 900
        // on the next round, d - 100. The second lands at 1900 on the other side, halved by the
        // feedback.
        send[n - 100] = 1f;
        var l = new float[n];
        var r = new float[n];
        new PingPongDelay(d, 0.5f, 20000).Process(send, n, true, l, r, 1f);
        Assert.InRange(l[d - 100], 0.8f, 1.01f);
        Assert.InRange(r[2 * d - 100], 0.3f, 0.51f);
        Assert.True(Math.Abs(r[d - 100]) < 1e-3 && Math.Abs(l[2 * d - 100]) < 0.05, "echoes alternate sides");
    }

    [Fact]
    public void Loop_reverb_tail_of_the_end_rings_on_at_the_start()
    {
        int n = Rate * 2;
        var send = new float[n];
        // Only the last 200 samples carry sound, so anything heard at the start has come round the
        // loop.
        for (int i = n - 200; i < n; i++) send[i] = 0.5f;
        var l = new float[n];
        var r = new float[n];
        new Reverb(1, 0.84f, 0.3f, 0.01).Process(send, n, true, l, r, 1f);
        Assert.True(Analysis.Rms(l.AsSpan(0, Rate / 5)) > 1e-3 && Analysis.Rms(r.AsSpan(0, Rate / 5)) > 1e-3);
        Assert.True(Analysis.Rms(l.AsSpan(Rate / 2, Rate / 2)) < Analysis.Rms(l.AsSpan(0, Rate / 5)), "and decays");
        Assert.True(Analysis.Correlation(l, r) < 0.9, "sides differ");
    }

    /// <summary>
    /// Builds a fresh instrument for each call. The names must match InstrumentNames: one listed
    /// there without a case here throws, and a case here that is not listed there goes untested.
    /// </summary>
    static Instrument Make(string name) => name switch
    {
        "synth bass" => new SynthBass(180, 1500, 0.09, 1.6, 1.6),
        "reese" => new Reese(),
        "pick bass" => new PickBass(),
        "round bass" => new RoundBass(),
        "pad" => new Pad(2000, 18, 0.05, 0.3),
        "pluck" => new Pluck(450, 4200, 0.2),
        "lead" => new Lead(1400, 3000, 9),
        "soft lead" => new SoftLead(),
        "piano" => new EPiano(),
        "bell" => new Bell(0.3),
        "brass" => new Brass(3000, 0.2, -1),
        "guitar" => new Guitar([0, 7, 12], 5, 9, 4000, 1),
        "lead guitar" => new GuitarLead(7, 3200),
        "kick" => new Kick(160, 48, 0.03, 0.26, 0.5, 2),
        "snare" => new Snare(200, 0.06, 0.12, 0.08, 1, 8000),
        "clap" => new Clap(),
        "crash" => new Cymbal(0.6, 4000, 0.3, 370),
        "tom" => new Tom(0.25),
        "riser" => new Riser(400, 9000),
        _ => throw new ArgumentException(name),
    };

    public static IEnumerable<object[]> InstrumentNames =>
        new[] { "synth bass", "reese", "pick bass", "round bass", "pad", "pluck", "lead", "soft lead", "piano", "bell", "brass",
                "guitar", "lead guitar", "kick", "snare", "clap", "crash", "tom", "riser" }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(InstrumentNames))]
    public void Every_note_starts_and_ends_at_silence(string instrument)
    {
        // Tries the tone setting at 0 and at 1.
        foreach (var tone in new[] { 0f, 1f })
        {
            var v = Make(instrument).Get(45, Rate / 4, tone);
            // R is null when a note has no right channel of its own; the left is then checked
            // twice.
            foreach (var side in new[] { v.L, v.R ?? v.L })
            {
                float peak = side.Max(Math.Abs);
                Assert.True(peak > 0.01f && float.IsFinite(peak), $"peak {peak}");
                // The start is judged relative to the note's peak, as levels differ between
                // instruments, while the last sample must be exactly zero.
                Assert.True(Math.Abs(side[0]) < 0.02f * peak, $"first sample {side[0]} of peak {peak}");
                Assert.Equal(0f, side[^1]);
            }
        }
    }
}
