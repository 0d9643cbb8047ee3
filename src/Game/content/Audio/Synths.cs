/*
 * Renders single notes for a set of synthesiser instruments into sample buffers. Render turns a
 * MIDI note, a gate length in frames and a tone amount into a Voice: it sizes the buffers as the
 * gate plus a ring-out, takes them from VoicePool, then fills them one sample at a time.
 * Oscillator phases, filter and envelope state are locals, so nothing carries over from one note
 * to the next. Slow controls such as cutoff and vibrato are refreshed only on every 8th or 16th
 * sample, while envelopes and oscillators advance on each one.
 */
using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

// The synthesiser instruments: pads, plucks, leads, keys and brass.

/// <summary>Stereo detuned-saw pad: two saws per side through a slowly wobbling low-pass.</summary>
internal sealed class Pad(double cutoff, double detuneCents, double attack, double release, double q = 0.8) : Instrument
{
    /// <summary>
    /// Multiples of detuneCents for the two saws of a side. The right pair is the left one
    /// mirrored, so with 10 cents the left plays -10 and +4.5, the right -4.5 and +10, and neither
    /// side sounds sharper overall.
    /// </summary>
    static readonly double[] LeftSpread = [-1.0, 0.45];
    static readonly double[] RightSpread = [-0.45, 1.0];

    /// <summary>
    /// With this set, Render works out times and pitch steps from Rate, and hands that rate to the
    /// envelope and filters too; mixing in Dsp.Rate would put pitch and timing out.
    /// </summary>
    protected override bool HalfRate => true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi), rate = Rate;
        int n = gate + Adsr.Tail(release, rate);
        var l = VoicePool.Get(n);
        var r = VoicePool.Get(n);
        // Seeding from the note's own parameters makes the same note come out with the same
        // samples each time.
        var rng = new Noise(Seed(midi, gate, tone, 0xA11CEu));
        // Slots 0 and 1 belong to the left side, 2 and 3 to the right.
        Span<Osc> osc = stackalloc Osc[4];
        Span<double> inc = stackalloc double[4];
        for (int k = 0; k < 2; k++)
        {
            // Cents become a frequency ratio (1200 to the octave), and dividing by the rate gives
            // cycles per sample.
            inc[k] = f * Math.Pow(2, LeftSpread[k] * detuneCents / 1200) / rate;
            inc[k + 2] = f * Math.Pow(2, RightSpread[k] * detuneCents / 1200) / rate;
        }
        for (int k = 0; k < 4; k++) osc[k] = new Osc(rng.Unit());
        var amp = new Adsr(attack, 0.8, 0.8, release, gate, rate);
        Svf fl = default, fr = default;
        // Tone 0 halves the cutoff, 0.5 leaves it as given and 1 raises it by half.
        double c = cutoff * (0.5 + tone);
        for (int i = 0; i < n; i++)
        {
            // Sample 0 passes this test, so the filters are set before their first use.
            if ((i & 15) == 0)
            {
                // The wobble runs at 0.35 Hz between 0.88 and 1.12. Left multiplies by it and
                // right divides, so one side opens as the other closes.
                double wob = 1 + 0.12 * Dsp.Sin(i / rate * 0.35);
                fl.Set(c * wob, q, rate);
                fr.Set(c / wob, q, rate);
            }
            float sl = osc[0].Saw(inc[0]) + osc[1].Saw(inc[1]);
            float sr = osc[2].Saw(inc[2]) + osc[3].Saw(inc[3]);
            float e = amp.Next() * 0.45f;
            l[i] = fl.Lp(sl) * e;
            r[i] = fr.Lp(sr) * e;
        }
        return new Voice(l, r, n);
    }
}

/// <summary>Short plucked saw/pulse with a snappy filter envelope (arpeggios, stabs).</summary>
internal sealed class Pluck(double cutoff, double envAmount, double decay, double q = 2.0) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        // The second oscillator is 6 cents sharp, a ratio of about 1.0035: at 440 Hz the two beat
        // roughly 1.5 times a second.
        double inc = Dsp.Hz(midi) / Dsp.Rate, inc2 = inc * Math.Pow(2, 6 / 1200.0);
        int n = gate + Adsr.Tail(0.06);
        var outp = VoicePool.Get(n);
        // Sustain is zero, so the note dies away by its decay even while the gate is held.
        var amp = new Adsr(0.001, decay, 0.0, 0.06, gate);
        Osc a = new(0), b = new(0.3);
        Svf lp = default;
        // The filter envelope has under half the amplitude's decay time, so the brightness goes
        // before the sound does.
        double fe = 1, feMul = Dsp.Decay(decay * 0.45);
        for (int i = 0; i < n; i++)
        {
            // The cutoff starts at cutoff + envAmount * (0.3 + tone) and sinks towards cutoff. fe
            // shrinks on each sample, though it is read only on every 8th, which keeps its decay
            // time true.
            if ((i & 7) == 0) lp.Set(cutoff + envAmount * fe * (0.3 + tone), q);
            fe *= feMul;
            float s = 0.6f * a.Saw(inc) + 0.4f * b.Pulse(inc2, 0.3);
            outp[i] = lp.Lp(s) * amp.Next();
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Stereo detuned saw lead with delayed vibrato.</summary>
internal sealed class Lead(double cutoff, double envAmount, double detuneCents, double vibrato = 0.22) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi);
        int n = gate + Adsr.Tail(0.11);
        var l = VoicePool.Get(n);
        var r = VoicePool.Get(n);
        var amp = new Adsr(0.005, 0.3, 0.78, 0.11, gate);
        // Fixed, spread starting phases give each note the same onset without a random source.
        Osc a = new(0), b = new(0.5), c = new(0.25);
        Svf fl = default, fr = default;
        double fe = 1, feMul = Dsp.Decay(0.18), det = Math.Pow(2, detuneCents / 1200), inc = 0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                // pitch at control rate: scoop up into the note, vibrato fading in
                double t = (double)i / Dsp.Rate;
                // No vibrato until 0.18 s, half depth at 0.305 s, full from 0.43 s; the depth is
                // in semitones.
                double depth = vibrato * Math.Clamp((t - 0.18) / 0.25, 0, 1);
                // Starts a quarter of a semitone flat and is in tune by 0.03 s.
                double scoop = t < 0.03 ? -0.25 * (1 - t / 0.03) : 0;
                inc = f * Dsp.Semi(depth * Dsp.Sin(5.6 * t) + scoop) / Dsp.Rate;
            }
            if ((i & 15) == 0)
            {
                double c0 = cutoff * (0.6 + 0.8 * tone) + envAmount * fe;
                fl.Set(c0, 1.1);
                // A slightly brighter right side widens the image.
                fr.Set(c0 * 1.05, 1.1);
            }
            fe *= feMul;
            float sa = a.Saw(inc * det), sb = b.Saw(inc / det), sc = c.Pulse(inc * 0.5, 0.4) * 0.3f; // sub-octave for weight
            float e = amp.Next() * 0.5f;
            // Each side leads with its own saw and takes 0.55 of the other's; the sub-octave goes
            // equally to both and so stays centred.
            l[i] = fl.Lp(sa + 0.55f * sb + sc) * e;
            r[i] = fr.Lp(sb + 0.55f * sa + sc) * e;
        }
        return new Voice(l, r, n);
    }
}

/// <summary>Soft pulse-width-modulated lead for the menu.</summary>
internal sealed class SoftLead : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi);
        int n = gate + Adsr.Tail(0.14);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.014, 0.35, 0.7, 0.14, gate);
        Osc p = new(0), s = new(0);
        Svf lp = default;
        double fe = 1, feMul = Dsp.Decay(0.12), inc = 0, width = 0.5;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                double t = (double)i / Dsp.Rate;
                double depth = 0.18 * Math.Clamp((t - 0.22) / 0.3, 0, 1);
                inc = f * Dsp.Semi(depth * Dsp.Sin(5.0 * t)) / Dsp.Rate;
                // The pulse width drifts between 0.32 and 0.68, at 0.8 Hz.
                width = 0.5 + 0.18 * Dsp.Sin(t * 0.8);
            }
            // With tone 0.5 the cutoff falls from 3300 to 1500 Hz as fe dies away.
            if ((i & 15) == 0) lp.Set(1500 + 1800 * fe * (0.5 + tone), 0.8);
            fe *= feMul;
            // The sine skips the filter, so the fundamental holds steady while the pulse's width
            // and brightness move.
            float y = lp.Lp(0.55f * p.Pulse(inc, width)) + 0.6f * s.Sine(inc);
            outp[i] = y * amp.Next();
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>FM electric piano with a little stereo tremolo.</summary>
internal sealed class EPiano : Instrument
{
    protected override bool HalfRate => true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi), rate = Rate, inc = f / rate;
        int n = gate + Adsr.Tail(0.2, rate);
        var l = VoicePool.Get(n);
        var r = VoicePool.Get(n);
        // Low notes ring longer: the decay is 2.1 s at 200 Hz and below, 1.4 s at 300 Hz and 0.7 s
        // from 600 Hz up.
        var amp = new Adsr(0.0015, 1.4 * Math.Clamp(300 / f, 0.5, 1.5), 0.0, 0.2, gate, rate);
        // Dsp.Sin takes its phase in turns, so the modulation index is divided by 2 pi. The tine
        // is a brief strike that fades far faster than the index.
        double pc = 0, pm = 0, pt = 0, idx = (1.0 + 1.6 * tone) / (2 * Math.PI), idxMul = Dsp.Decay(0.4, rate), tine = 1, tineMul = Dsp.Decay(0.018, rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / rate;
            float m = Dsp.Sin(pm);
            // The extra 0.04 keeps a trace of modulation after idx has decayed, so the tail is not
            // a bare sine.
            float y = Dsp.Sin(pc + (idx + 0.04) * m) + 0.12f * (float)tine * Dsp.Sin(pt);
            pc += inc; pm += inc; pt += inc * 7.0;
            idx *= idxMul; tine *= tineMul;
            float e = amp.Next() * 0.6f;
            // The sides take the tremolo with opposite signs, so it moves the sound across while
            // left plus right stays level.
            float trem = 0.15f * Dsp.Sin(t * 4.2);
            l[i] = y * e * (1 + trem);
            r[i] = y * e * (1 - trem);
        }
        return new Voice(l, r, n);
    }
}

/// <summary>FM bell / chime with inharmonic partials.</summary>
internal sealed class Bell(double decay, double ratio = 3.5, double index = 2.2) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi), inc = f / Dsp.Rate;
        // The gate does not damp a bell: four decay times are added after it, and a negative gate
        // counts as zero.
        int n = Math.Max(gate, 0) + Dsp.Frames(decay * 4);
        var outp = VoicePool.Get(n);
        double pc = 0, pm = 0, ph = 0, env = 1, envMul = Dsp.Decay(decay), ix = index * (0.5 + tone) / (2 * Math.PI), ixMul = Dsp.Decay(decay * 0.4);
        // Step of a linear 1.5 ms fade-in, which starts the note from silence rather than with a
        // click.
        double att = 1.0 / Dsp.Frames(0.0015);
        for (int i = 0; i < n; i++)
        {
            // The upper partial is scaled by env squared here and by env again below, so it fades
            // as the cube and leaves the main tone ringing.
            float y = Dsp.Sin(pc + ix * Dsp.Sin(pm)) + 0.3f * Dsp.Sin(ph) * (float)(env * env);
            pc += inc; pm += inc * ratio; ph += inc * 2.01;
            ix *= ixMul;
            outp[i] = y * (float)(env * Math.Min(1.0, i * att)) * 0.6f;
            env *= envMul;
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Synth brass: detuned saws with a swelling filter, a pitch scoop and an optional fall at the end.</summary>
internal sealed class Brass(double cutoff, double vibrato = 0.2, double fall = 0) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi);
        int n = gate + Adsr.Tail(0.14);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.018, 0.35, 0.85, 0.14, gate);
        // The filter's attack is slower than the amplitude's, 45 ms against 18, so the note
        // brightens after it has started to sound.
        var fenv = new Adsr(0.045, 0.3, 0.6, 0.12, gate);
        Osc a = new(0), b = new(0.33), c = new(0.66);
        Svf lp = default;
        double d = Math.Pow(2, 7 / 1200.0), inc = 0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                double t = (double)i / Dsp.Rate;
                // Begins 0.6 semitone flat and reaches pitch at 0.05 s; vibrato fades in from 0.25
                // to 0.55 s.
                double bend = (t < 0.05 ? -0.6 * (1 - t / 0.05) : 0) + vibrato * Math.Clamp((t - 0.25) / 0.3, 0, 1) * Dsp.Sin(5.2 * t);
                if (fall != 0)
                {
                    // u goes from 0 at 45% of the gate to 1 at its end and stays there through the
                    // release. Squaring makes the drop start gently: at 72.5% of the gate u is 0.5
                    // and a quarter of the fall is applied.
                    double u = Math.Clamp((i - 0.45 * gate) / (0.55 * gate), 0, 1);
                    bend += fall * u * u;
                }
                inc = f * Dsp.Semi(bend) / Dsp.Rate;
            }
            // Stepped on each sample, though the filter reads it on every 16th, so that its times
            // hold.
            float fe = fenv.Next();
            if ((i & 15) == 0) lp.Set(300 + cutoff * (0.5 + tone) * fe, 1.0);
            float s = a.Saw(inc * d) + b.Saw(inc) + c.Saw(inc / d);
            outp[i] = lp.Lp(s) * amp.Next() * 0.4f;
        }
        return new Voice(outp, null, n);
    }
}
