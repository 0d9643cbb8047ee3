/*
 * Renders bass notes one at a time: each class turns a MIDI note, a gate length in frames and a
 * tone value into a single-channel voice. Oscillators run through a low-pass filter, wholly or in
 * part, then a saturator, and an ADSR envelope scales the result. Oscillator, filter and envelope
 * state is local to each call, so no note affects the next.
 */
using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

// The bass instruments.

/// <summary>Filtered saw bass with sub sine, for pumping synthwave lines.</summary>
internal sealed class SynthBass(double cutoff, double envAmount, double envDecay, double q, double drive) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi), inc = f / Dsp.Rate;
        int n = gate + Adsr.Tail(0.04);
        // The pool may lend an array longer than n, with old samples past n, so the voice must
        // carry n itself.
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.002, 0.18, 0.75, 0.04, gate);
        Osc a = new(0.1), b = new(0.6), sub = new(0);
        Svf lp = default;
        double fe = 1, feMul = Dsp.Decay(envDecay), inc2 = inc * Math.Pow(2, 8 / 1200.0);
        // Undoes the saturator's gain: a drive-scaled input of 1 comes out as 1 whatever the
        // drive.
        float norm = 1f / Dsp.Saturate((float)drive);
        for (int i = 0; i < n; i++)
        {
            // Set costs a tangent, so the cutoff moves only every 16 samples. It must run at i =
            // 0, as a default filter has zero coefficients and outputs silence.
            if ((i & 15) == 0) lp.Set((cutoff * (0.6 + 0.8 * tone)) + envAmount * fe, q);
            fe *= feMul;
            float s = 0.5f * (a.Saw(inc) + b.Saw(inc2));
            float y = lp.Lp(s) + 0.55f * sub.Sine(inc);
            outp[i] = Dsp.Saturate((float)drive * y) * norm * amp.Next();
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Detuned-saw "reese" bass over a clean sub.</summary>
internal sealed class Reese : Instrument
{
    protected override bool HalfRate => true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        // Envelope, filter and increments must all take this rate; their defaults assume the full
        // Dsp.Rate and would mistune the note.
        double f = Dsp.Hz(midi), rate = Rate;
        int n = gate + Adsr.Tail(0.05, rate);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.006, 0.3, 0.9, 0.05, gate, rate);
        // The saws sit an octave above the sub, 11 cents either side: for f = 55 Hz, about 109.3
        // and 110.7 Hz, beating 1.4 times a second.
        double i1 = 2 * f * Math.Pow(2, -11 / 1200.0) / rate, i2 = 2 * f * Math.Pow(2, 11 / 1200.0) / rate, i3 = f / rate;
        Osc a = new(0.0), b = new(0.37), sub = new(0);
        Svf lp = default;
        double lfo = 0, lfoInc = 0.9 / rate;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0) lp.Set(260 + 900 * tone * (0.75 + 0.25 * Dsp.Sin(lfo)), 1.3, rate);
            lfo += lfoInc;
            float s = lp.Lp(0.5f * (a.Saw(i1) + b.Saw(i2)));
            float y = Dsp.Saturate(1.8f * s) * 0.7f + 0.75f * sub.Sine(i3);
            outp[i] = y * amp.Next();
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Picked electric bass for the rock track.</summary>
internal sealed class PickBass : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double inc = Dsp.Hz(midi) / Dsp.Rate;
        int n = gate + Adsr.Tail(0.04);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.002, 0.35, 0.6, 0.04, gate);
        Osc a = new(0), b = new(0.25), sub = new(0);
        Svf lp = default;
        double fe = 1, feMul = Dsp.Decay(0.07);
        for (int i = 0; i < n; i++)
        {
            // At tone 0.5 the cutoff starts at 2980 Hz and falls towards 380 Hz.
            if ((i & 15) == 0) lp.Set(380 + 2600 * fe * (0.5 + tone), 0.9);
            fe *= feMul;
            float s = lp.Lp(0.6f * a.Saw(inc) + 0.4f * b.Pulse(inc, 0.3));
            outp[i] = (Dsp.Saturate(2.2f * s) * 0.8f + 0.45f * sub.Sine(inc)) * amp.Next();
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Round, warm finger bass.</summary>
internal sealed class RoundBass : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double inc = Dsp.Hz(midi) / Dsp.Rate;
        int n = gate + Adsr.Tail(0.07);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.004, 0.45, 0.55, 0.07, gate);
        Osc a = new(0), b = new(0), c = new(0.5);
        Svf lp = default;
        double fe = 1, feMul = Dsp.Decay(0.09);
        for (int i = 0; i < n; i++)
        {
            if ((i & 15) == 0) lp.Set(260 + 1100 * fe * (0.4 + tone), 0.8);
            fe *= feMul;
            // Only the saw is filtered, so the sweep leaves the sine and triangle body untouched.
            float s = a.Sine(inc) + 0.35f * b.Tri(inc) + lp.Lp(0.3f * c.Saw(inc));
            // Saturating before the envelope keeps the harmonics steady while the note fades.
            outp[i] = Dsp.Saturate(1.2f * s) * amp.Next();
        }
        return new Voice(outp, null, n);
    }
}
