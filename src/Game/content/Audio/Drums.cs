/*
 * Synthesises percussion voices sample by sample from sines, squares and seeded noise, shaped by
 * decaying envelopes. Each Render settles its length n, takes a buffer from VoicePool, fills the
 * first n samples in one loop and wraps them in a Voice without a second channel. The buffer can
 * be longer than n, so n travels with it and closing fades must be limited to n. Noise seeds are
 * constants or come from constructor values, so repeated renders with the same arguments match.
 * Only Tom reads the note and only Riser reads the gate; the others ring for their own length.
 */
using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

/// <summary>Sine kick with a pitch drop, beater click and a touch of drive.</summary>
internal sealed class Kick(double startHz, double endHz, double pitchDecay, double decay, double click, double drive) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        // Five time constants: the body is down to e^-5, about 0.7 %, when the voice is cut, so it
        // needs no closing fade.
        int n = Dsp.Frames(decay * 5);
        var outp = VoicePool.Get(n);
        var rng = new Noise(0x4B1C);
        var hp = new OnePole(1500);
        double ph = 0, pe = 1, peMul = Dsp.Decay(pitchDecay), ae = 1, aeMul = Dsp.Decay(decay), ce = 1, ceMul = Dsp.Decay(0.004);
        int att = Dsp.Frames(0.0007);
        // Undoes the level change of the saturator, so a body peak of 1 still comes out as 1
        // whatever the drive. Drive must not be zero, since this divides by its saturated value.
        float norm = 1f / Dsp.Saturate((float)drive);
        for (int i = 0; i < n; i++)
        {
            // Only the distance above endHz decays, so the pitch settles on endHz, not on zero.
            // The phase is summed from f per sample, which keeps the sine continuous while f
            // moves.
            double f = endHz + (startHz - endHz) * pe;
            pe *= peMul;
            float body = Dsp.Sin(ph) * (float)ae;
            ph += f / Dsp.Rate;
            float clk = hp.Hp(rng.Next()) * (float)(ce * click);
            ce *= ceMul;
            ae *= aeMul;
            float a = i < att ? (float)i / att : 1f;
            outp[i] = Dsp.Saturate((float)drive * (body + clk)) * norm * a;
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Snare: two pitched body partials plus band-limited noise with an optional gated hold.</summary>
internal sealed class Snare(double toneHz, double toneDecay, double noiseDecay, double hold, double noiseMix, double brightness) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        int holdN = Dsp.Frames(hold);
        // The noise starts to decay only after the hold, so the hold is added to five of the
        // longer time constant.
        int n = holdN + Dsp.Frames(Math.Max(noiseDecay, toneDecay) * 5);
        var outp = VoicePool.Get(n);
        var rng = new Noise(0x5A4E);
        Svf hp = default, lp = default;
        hp.Set(900, 0.7);
        lp.Set(brightness, 0.7);
        double p1 = 0, p2 = 0, te = 1, teMul = Dsp.Decay(toneDecay), ne = 1, neMul = Dsp.Decay(noiseDecay), pe = 1, peMul = Dsp.Decay(0.012);
        int att = Dsp.Frames(0.0006);
        for (int i = 0; i < n; i++)
        {
            double f = toneHz * (1 + 0.45 * pe);
            pe *= peMul;
            float body = (Dsp.Sin(p1) + 0.55f * Dsp.Sin(p2)) * (float)te;
            p1 += f / Dsp.Rate;
            p2 += f * 1.72 / Dsp.Rate;
            te *= teMul;
            float nz = lp.Lp(hp.Hp(rng.Next()));
            float nEnv;
            // Falls from 1 to 0.65 across the hold, and the decay takes over from 0.65, so there
            // is no step at the join. With no hold this branch is never taken, which also avoids
            // dividing by zero.
            if (i < holdN) nEnv = 1f - 0.35f * i / holdN;
            else { nEnv = 0.65f * (float)ne; ne *= neMul; }
            float a = i < att ? (float)i / att : 1f;
            outp[i] = Dsp.Saturate(1.4f * (0.8f * body + (float)noiseMix * 1.6f * nz * nEnv)) * a;
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Hand clap: a few quick noise bursts and a short tail.</summary>
internal sealed class Clap : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        int n = Dsp.Frames(0.45);
        var outp = VoicePool.Get(n);
        var rng = new Noise(0xC1A9);
        Svf bp = default;
        bp.Set(1250, 1.4);
        int b2 = Dsp.Frames(0.009), b3 = Dsp.Frames(0.018), b4 = Dsp.Frames(0.026);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Dsp.Rate;
            double e;
            if (i < b4)
            {
                // Frames since the latest burst began, so the envelope jumps back to 1 at 0, 9 and
                // 18 ms. With a 3.5 ms time constant each 9 ms burst has sunk to about 0.08 before
                // the next.
                int k = i < b2 ? i : i < b3 ? i - b2 : i - b3;
                e = Math.Exp(-k / (Dsp.Rate * 0.0035));
            }
            else e = 0.8 * Math.Exp(-(t - 0.026) / 0.075);
            float a = i < 20 ? i / 20f : 1f;
            outp[i] = bp.Bp(rng.Next()) * (float)e * 2.4f * a;
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>
/// Cymbals: high-passed noise mixed with six detuned square partials for the metallic ring.
/// Short decay gives a closed hat, long an open hat, crash or ride.
/// </summary>
internal sealed class Cymbal(double decay, double highPass, double metal, double baseHz = 330, double length = 0) : Instrument
{
    static readonly double[] Ratios = [1.0, 1.483, 1.800, 2.546, 2.630, 3.897];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        // An explicit length wins; otherwise 4.6 time constants take the envelope down to about 1
        // %.
        int n = Dsp.Frames(length > 0 ? length : decay * 4.6);
        var outp = VoicePool.Get(n);
        // The decay in whole milliseconds shifts the seed, so cymbals of different decay, such as
        // 50 and 300 ms, differ in noise and in starting phases.
        var rng = new Noise(0xC7B0u + (uint)(decay * 1000));
        Span<Osc> osc = stackalloc Osc[6];
        Span<double> inc = stackalloc double[6];
        for (int k = 0; k < 6; k++) { osc[k] = new Osc(rng.Unit()); inc[k] = baseHz * Ratios[k] / Dsp.Rate; }
        Svf hp1 = default, hp2 = default;
        hp1.Set(highPass, 0.7);
        hp2.Set(highPass * 1.2, 0.9);
        double env = 1, envMul = Dsp.Decay(decay), burst = 1, burstMul = Dsp.Decay(0.01);
        int att = Dsp.Frames(0.0004);
        for (int i = 0; i < n; i++)
        {
            float m = 0;
            // plain squares: aliasing is lost in the noise of a cymbal
            for (int k = 0; k < 6; k++)
            {
                // Taken by reference so that the advanced phase is stored in the span and not in a
                // copy.
                ref var o = ref osc[k];
                m += o.Phase < 0.5 ? 1f : -1f;
                o.Phase += inc[k];
                if (o.Phase >= 1) o.Phase -= 1;
            }
            float x = (float)metal * m * 0.25f + (1f - (float)metal) * rng.Next() * 1.4f;
            float y = hp2.Hp(hp1.Hp(x));
            float a = i < att ? (float)i / att : 1f;
            // The burst adds a short accent: the level starts at full and sinks towards 0.75 of
            // the main envelope within some 10 ms.
            outp[i] = y * (float)(env * (0.75 + 0.25 * burst)) * a;
            env *= envMul;
            burst *= burstMul;
        }
        // A chosen length can cut the sound while it still rings, so the last third is faded to
        // zero.
        if (length > 0) Dsp.FadeOut(outp.AsSpan(0, n), n / 3);
        return new Voice(outp, null, n);
    }
}

/// <summary>Tom: pitched sine with a drop, pitch from the note.</summary>
internal sealed class Tom(double decay) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f0 = Dsp.Hz(midi);
        int n = Dsp.Frames(decay * 5.5);
        var outp = VoicePool.Get(n);
        var rng = new Noise(0x70AA);
        Svf bp = default;
        // The stick noise is centred two octaves above the note and stays there while the body's
        // pitch drops.
        bp.Set(f0 * 4, 1.0);
        double ph = 0, pe = 1, peMul = Dsp.Decay(0.05), ae = 1, aeMul = Dsp.Decay(decay), ne = 1, neMul = Dsp.Decay(0.02);
        for (int i = 0; i < n; i++)
        {
            // Starts at 1.6 times the note and sinks to it: for note 69, from 704 Hz to 440 Hz.
            double f = f0 * (1 + 0.6 * pe);
            pe *= peMul;
            float y = Dsp.Sin(ph) * (float)ae + 0.35f * bp.Bp(rng.Next()) * (float)ne;
            ph += f / Dsp.Rate;
            ae *= aeMul;
            ne *= neMul;
            float a = i < 30 ? i / 30f : 1f;
            outp[i] = Dsp.Saturate(1.5f * y) * a;
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Noise riser: a band-pass sweep that swells over the note length.</summary>
internal sealed class Riser(double fromHz, double toHz) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        int n = gate;
        var outp = VoicePool.Get(n);
        var rng = new Noise(0x815E);
        Svf bp = default;
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            // Equal times cover equal pitch intervals: from 200 to 3200 Hz, the halfway point is
            // 800 Hz. Retuning every 16th frame saves costly maths, includes frame 0 so the filter
            // is set before use, and leaves the filter's state alone.
            if ((i & 15) == 0) bp.Set(fromHz * Math.Pow(toHz / fromHz, u), 2.5);
            outp[i] = bp.Bp(rng.Next()) * (float)(u * u) * 1.5f;
        }
        // The swell is loudest at its end, so without this fade it would stop with a click.
        Dsp.FadeOut(outp.AsSpan(0, n), Dsp.Frames(0.02));
        return new Voice(outp, null, n);
    }
}
