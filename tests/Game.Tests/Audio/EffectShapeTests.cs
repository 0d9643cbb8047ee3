/*
 * Checks that the effects change over time as intended, by comparing one stretch of a clip with
 * another or with fixed limits. Brightness covers changes of timbre, and peak frequency in a
 * narrow search band covers melodies. The stretches are fixed in seconds, so retiming an effect
 * means moving its windows too.
 */
using Xunit;

namespace Game.Tests.Audio;

/// <summary>The effects move the way their names promise.</summary>
public class EffectShapeTests
{
    const int Rate = 44100;

    static float[] Clip(string name) => Analysis.Mono(Clips.Get(name));

    /// <summary>
    /// Ratio of the RMS above about 2 kHz to the whole RMS, so loudness cancels out. It is a ratio
    /// of amplitudes: 0.5 means a quarter of the power.
    /// </summary>
    static double Brightness(float[] x, double from, double to)
    {
        var seg = x.AsSpan((int)(from * Rate), (int)((to - from) * Rate)).ToArray();
        Game.Content.Audio.Svf hp = default;
        hp.Set(2000, 0.707);
        var h = seg.Select(v => hp.Hp(v)).ToArray();
        return Analysis.Rms(h) / Analysis.Rms(seg);
    }

    [Fact]
    public void Click_is_over_almost_at_once()
    {
        var x = Clip("Click");
        // Squared RMS times length gives energy. The head is the first 30 ms, 1323 samples, and
        // AsSpan throws if the clip is shorter.
        double all = Analysis.Rms(x) * Analysis.Rms(x) * x.Length;
        double head = Analysis.Rms(x.AsSpan(0, Rate * 3 / 100)) * Analysis.Rms(x.AsSpan(0, Rate * 3 / 100)) * (Rate * 3 / 100);
        Assert.True(head > 0.9 * all);
    }

    [Fact]
    public void Speed_upgrade_rises()
    {
        var x = Clip("SpeedUpgrade");
        Assert.True(Brightness(x, 0.4, 0.55) > 1.5 * Brightness(x, 0.05, 0.2));
    }

    [Fact]
    public void Paint_spray_brightens_as_it_goes()
    {
        var x = Clip("PaintBought");
        Assert.True(Brightness(x, 0.3, 0.45) > Brightness(x, 0.02, 0.15));
    }

    [Fact]
    public void Game_over_phrase_descends()
    {
        var x = Clip("GameOver");
        double[] starts = [0.05, 0.41, 0.77, 1.13];
        // Each window lasts 0.2 s and the starts are 0.36 s apart, so no two windows overlap.
        var pitch = starts.Select(t => Analysis.PeakFrequency(x.AsSpan((int)(t * Rate), Rate / 5), Rate, 300, 420)).ToArray();
        for (int k = 1; k < pitch.Length; k++) Assert.True(pitch[k] < pitch[k - 1], string.Join(" > ", pitch));
    }

    [Fact]
    public void Checkpoint_chime_steps_up()
    {
        var x = Clip("Checkpoint");
        double first = Analysis.PeakFrequency(x.AsSpan(0, Rate * 6 / 100), Rate, 1000, 2500);
        double second = Analysis.PeakFrequency(x.AsSpan(Rate * 9 / 100, Rate / 10), Rate, 1000, 2500);
        Assert.True(second > first * 1.3, $"{first} Hz then {second} Hz");
    }

    [Fact]
    public void Fanfare_climbs_to_a_long_top_note()
    {
        var x = Clip("LevelComplete");
        double opening = Analysis.PeakFrequency(x.AsSpan(Rate / 100, Rate / 10), Rate, 300, 1200);
        // The search starts at 900 Hz so that lower notes of the chord cannot win. The ranges
        // below fit G4 at 392 Hz and C6 at 1046.5 Hz.
        double top = Analysis.PeakFrequency(x.AsSpan((int)(1.8 * Rate), Rate / 2), Rate, 900, 1200);
        Assert.InRange(opening, 380, 400);
        Assert.InRange(top, 1040, 1060);
        Assert.True(Analysis.RmsDb(x, Rate, 1.9, 2.3) > -30, "still ringing near the end");
    }

    [Fact]
    public void Car_purchase_rings_then_resolves_on_a_held_chord()
    {
        var x = Clip("CarBought");
        Assert.True(Brightness(x, 0.06, 0.2) > 0.5, "bright bell and coins first");
        Assert.True(Analysis.RmsDb(x, Rate, 0.5, 0.8) > -30, "chord held");
    }
}
