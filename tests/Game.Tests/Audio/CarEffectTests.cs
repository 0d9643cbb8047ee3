/*
 * Judges the tyre, wall and knock clips by measurements on their rendered samples: each test takes
 * a clip from the shared cache as mono and holds figures such as band power or late energy against
 * limits. The band helpers set up a fresh filter and pass it to Share, which turns its output into
 * a fraction of the clip's power. The looping clips are also read round the join. Some limits are
 * relative, scrape against squeal and crunch against thump, so changing one clip can fail a test
 * about another.
 */
using Game.Content.Audio;
using Xunit;

namespace Game.Tests.Audio;

/// <summary>The sounds of the cars' tyres, of walls and of knocks sound like what they stand for.</summary>
public class CarEffectTests
{
    const int Rate = GameSounds.SampleRate;

    static float[] Clip(string name) => Analysis.Mono(Clips.Get(name));

    /// <summary>Share of the power of a signal that a filter lets through.</summary>
    static double Share(float[] x, Func<float, float> filter, double gain = 1)
    {
        var y = x.Select(filter).ToArray();
        // The RMS ratio is one of amplitudes, so it is squared to give power, after the filter's
        // own gain is divided out. With gain 4, an output twice as strong as the input gives (2 /
        // 4)² = 0.25.
        return Math.Pow(Analysis.Rms(y) / Analysis.Rms(x) / gain, 2);
    }

    static double Above(float[] x, double hz)
    {
        // Svf is a value type, so making a delegate of f.Hp boxes a copy with the settings it has
        // then. Set must therefore come first; the filter's state lives on in that copy from
        // sample to sample.
        Svf f = default;
        f.Set(hz, 0.707);
        return Share(x, f.Hp);
    }

    static double Below(float[] x, double hz)
    {
        Svf f = default;
        f.Set(hz, 0.707);
        return Share(x, f.Lp);
    }

    /// <summary>Share of the power within about an eighth of an octave of a frequency.</summary>
    static double Near(float[] x, double hz)
    {
        Svf f = default;
        // The 4 given here is the same 4 that Share divides out as gain, so the two must change
        // together.
        f.Set(hz, 4);
        return Share(x, f.Bp, gain: 4);
    }

    /// <summary>How much the loudness moves from one 5 ms to the next (spread over mean).</summary>
    static double Roughness(float[] x)
    {
        int w = Rate / 200;
        var e = Enumerable.Range(0, x.Length / w).Select(k => Analysis.Rms(x.AsSpan(k * w, w))).ToArray();
        double m = e.Average();
        // Dividing by the mean makes the figure independent of level: a steady sound gives 0,
        // windows alternating between silence and full level give 1.
        return Math.Sqrt(e.Average(v => (v - m) * (v - m))) / m;
    }

    /// <summary>Share of the energy that comes after a time.</summary>
    static double EnergyAfter(float[] x, double seconds)
    {
        int a = (int)(seconds * Rate);
        double all = x.Sum(v => (double)v * v), late = x.Skip(a).Sum(v => (double)v * v);
        return late / all;
    }

    [Theory]
    [MemberData(nameof(Clips.EffectLoopNames), MemberType = typeof(Clips))]
    public void Loops_click_nowhere_round_the_loop_the_join_included(string name)
    {
        var x = Clip(name);
        var res = Analysis.LoopResidual(x, 32);
        // loudness of the unpredicted part in 8-sample windows, read round the loop
        const int w = 8;
        var windows = new List<double>();
        // Windows overlap by half, so a click on the edge of one lies inside the next. The last
        // window wraps to the first samples, which is how the join gets tested.
        for (int from = 0; from < x.Length; from += w / 2)
        {
            double s = 0;
            for (int i = from; i < from + w; i++) s += res[i % x.Length] * res[i % x.Length];
            windows.Add(Math.Sqrt(s / w));
        }
        var sorted = windows.Order().ToList();
        // The yardstick is the 99th percentile, not the mean, so a clip that is rough throughout
        // passes and only a lone spike stands out.
        double usual = sorted[sorted.Count * 99 / 100], worst = sorted[^1];
        int at = windows.IndexOf(worst) * w / 2;
        Assert.True(worst < 2 * usual, $"a spike {worst / usual:F1} times the loudest 1 % at {at / (double)Rate:F3} s");
    }

    [Theory]
    [MemberData(nameof(Clips.EffectLoopNames), MemberType = typeof(Clips))]
    public void Loops_keep_their_loudness_across_the_join(string name)
    {
        var x = Clip(name);
        double whole = Analysis.Rms(x);
        // 20 ms windows from just before the join to well past it, where the take was faded into itself
        var twice = x.Concat(x).ToArray();
        int w = Rate / 50;
        // The first window straddles the join, half before and half after. At 44100 Hz there are
        // 11 windows of 882 samples, the last ending 9261 samples past the join, so the clip must
        // be at least that long.
        for (int from = x.Length - w / 2; from < x.Length + Rate / 5; from += w)
        {
            double db = Analysis.Db(Analysis.Rms(twice.AsSpan(from, w)) / whole);
            Assert.True(Math.Abs(db) < 3.5, $"{db:F1} dB at {(from - x.Length) / (double)Rate:F3} s from the join");
        }
    }

    [Fact]
    public void Tyre_squeal_is_a_high_screech_centred_near_a_kilohertz()
    {
        var x = Clip("TyreSqueal");
        Assert.InRange(Analysis.PeakFrequency(x, Rate, 300, 5000), 1000, 1400);
        Assert.True(Above(x, 500) > 0.9, "nearly nothing low");
        Assert.True(Near(x, 1120) > 0.35, $"tonal: {Near(x, 1120):P0} of the power near the screech");
    }

    [Fact]
    public void Wall_scrape_is_a_rough_grind_over_the_whole_band_not_a_tone()
    {
        var scrape = Clip("WallScrape");
        var squeal = Clip("TyreSqueal");
        Assert.InRange(Above(scrape, 2000), 0.2, 0.7);
        Assert.InRange(Below(scrape, 300), 0.05, 0.5);
        Assert.True(Near(scrape, 1120) < Near(squeal, 1120) / 3, "no screech of its own");
        Assert.True(Roughness(scrape) > 1.2 * Roughness(squeal), $"grinding in bursts: {Roughness(scrape):F2} against the tyres' {Roughness(squeal):F2}");
    }

    [Fact]
    public void A_thump_is_low_and_over_at_once_with_enough_knock_in_it_for_small_speakers()
    {
        var x = Clip("Thump");
        Assert.True(Below(x, 300) > 0.8, $"{Below(x, 300):P0} below 300 Hz");
        Assert.True(Above(x, 500) > 0.03, $"{Above(x, 500):P1} above 500 Hz");
        Assert.True(EnergyAfter(x, 0.15) < 0.05, $"{EnergyAfter(x, 0.15):P1} after 150 ms");
    }

    [Fact]
    public void A_crunch_is_harsher_and_rings_on_longer_than_a_thump()
    {
        var crunch = Clip("Crunch");
        var thump = Clip("Thump");
        Assert.True(Above(crunch, 2000) > 10 * Above(thump, 2000), $"{Above(crunch, 2000):P1} against {Above(thump, 2000):P1} above 2 kHz");
        Assert.True(EnergyAfter(crunch, 0.15) > 3 * EnergyAfter(thump, 0.15), "debris and ringing after the hit");
        // This compares absolute levels, unlike the shares above, so it also depends on how loud
        // the two clips are made; 6 dB is about twice the amplitude.
        Assert.True(Analysis.RmsDb(crunch, Rate, 0.2, 0.4) > Analysis.RmsDb(thump, Rate, 0.2, 0.4) + 6);
    }
}
