using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

/// <summary>A rendered note; <see cref="R"/> is null for mono voices.</summary>
internal sealed class Voice(float[] left, float[]? right, int length = -1)
{
    public readonly float[] L = left;
    public readonly float[]? R = right;

    /// <summary>Frames the voice lasts: its arrays may be longer (when a pool lent them).</summary>
    public readonly int Length = length < 0 ? left.Length : length;

    double energy = -1;

    /// <summary>Energy after a 150 Hz high-pass, a rough loudness weight (used for mix balance reports).</summary>
    public double Energy
    {
        get
        {
            if (energy < 0)
            {
                double e = 0;
                foreach (var side in new[] { L, R ?? L })
                {
                    Svf hp = default;
                    hp.Set(150, 0.7);
                    foreach (var v in side.AsSpan(0, Length)) { float y = hp.Hp(v); e += (double)y * y; }
                }
                energy = e * 0.5;
            }
            return energy;
        }
    }

    float[]? mono;

    /// <summary>Mid signal (cached).</summary>
    public float[] Mono()
    {
        if (R == null) return L;
        if (mono == null)
        {
            mono = new float[Length];
            for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (L[i] + R[i]);
        }
        return mono;
    }
}

/// <summary>
/// A note or chord of a song, described rather than rendered: <see cref="Make"/> renders it,
/// the same samples every time, so a song can let go of it between the times it sounds.
/// </summary>
internal abstract class VoiceRecipe
{
    /// <summary>Frames the voice lasts; known once learned.</summary>
    public int Length { get; protected set; } = -1;

    /// <summary>Whether the voice has a right side of its own.</summary>
    public bool Stereo { get; protected set; }

    public abstract Voice Make();

    /// <summary>Finds out the voice's length and width (renders it once, then forgets it).</summary>
    public abstract void Learn();
}

internal sealed class NoteRecipe(Instrument instrument, int midi, int gate, float tone) : VoiceRecipe
{
    public override Voice Make() => instrument.Make(midi, gate, tone);

    public override void Learn()
    {
        if (Length >= 0) return;
        var v = Make();
        Stereo = v.R != null;
        Length = v.Length;
        VoicePool.Recycle(v);
    }
}

internal sealed class ChordRecipe(NoteRecipe[] parts) : VoiceRecipe
{
    /// <summary>
    /// The notes summed as <see cref="Instrument.Sum"/> sums them, one note at a time, so that only
    /// one of them is held at once (the chord's length and width are known from learning it).
    /// </summary>
    public override Voice Make()
    {
        Learn();
        var l = VoicePool.Get(Length);
        var r = Stereo ? VoicePool.Get(Length) : null;
        foreach (var part in parts)
        {
            var p = part.Make();
            for (int i = 0; i < p.Length; i++) l[i] += p.L[i];
            if (r != null)
            {
                var pr = p.R ?? p.L;
                for (int i = 0; i < p.Length; i++) r[i] += pr[i];
            }
            VoicePool.Recycle(p);
        }
        return new Voice(l, r, Length);
    }

    public override void Learn()
    {
        if (Length >= 0) return;
        foreach (var p in parts) p.Learn();
        Stereo = parts.Any(p => p.Stereo);
        Length = parts.Max(p => p.Length);
    }
}

/// <summary>
/// Renders notes; identical notes are rendered once and reused. Dark-sounding instruments
/// may render at half rate (<see cref="HalfRate"/>) and get upsampled, which halves their cost.
/// A song asks for its notes as <see cref="VoiceRecipe"/>s instead, which it makes when it mixes
/// them and lets go of again, so that a tune never holds all its notes at once.
/// </summary>
internal abstract class Instrument
{
    readonly Dictionary<(int, int, int), Voice> cache = new();
    readonly Dictionary<(string, int, int), Voice> chords = new();
    readonly Dictionary<(int, int, int), NoteRecipe> noteRecipes = new();
    readonly Dictionary<(string, int, int), ChordRecipe> chordRecipes = new();

    protected virtual bool HalfRate => false;

    /// <summary>Sample rate the instrument renders at.</summary>
    protected double Rate => HalfRate ? Dsp.Rate / 2.0 : Dsp.Rate;

    public Voice Get(int midi, int gate, float tone)
    {
        var key = (midi, gate, (int)MathF.Round(tone * 100));
        if (!cache.TryGetValue(key, out var v))
        {
            v = Make(midi, Math.Max(gate, 1), tone);
            cache[key] = v;
        }
        return v;
    }

    /// <summary>A note, rendered afresh (and faded out at its very end).</summary>
    internal Voice Make(int midi, int gate, float tone)
    {
        Voice v;
        if (HalfRate)
        {
            var h = Render(midi, Math.Max(1, gate / 2), tone);
            v = new Voice(Upsample(h.L, h.Length), h.R == null ? null : Upsample(h.R, h.Length), 2 * h.Length);
            VoicePool.Recycle(h);
        }
        else v = Render(midi, gate, tone);
        int fade = Math.Min(Dsp.Frames(0.003), v.Length / 2);
        Dsp.FadeOut(v.L.AsSpan(0, v.Length), fade);
        if (v.R != null) Dsp.FadeOut(v.R.AsSpan(0, v.Length), fade);
        return v;
    }

    /// <summary>Several notes summed into one voice, so a repeated chord is mixed once instead of per note.</summary>
    public Voice GetChord(int[] notes, int gate, float tone)
    {
        var key = (string.Join(",", notes), gate, (int)MathF.Round(tone * 100));
        if (!chords.TryGetValue(key, out var v))
            chords[key] = v = Sum(notes.Select(n => Get(n, gate, tone)).ToArray());
        return v;
    }

    internal static Voice Sum(Voice[] parts)
    {
        int len = parts.Max(p => p.Length);
        var l = VoicePool.Get(len);
        var r = parts.Any(p => p.R != null) ? VoicePool.Get(len) : null;
        foreach (var p in parts)
        {
            for (int i = 0; i < p.Length; i++) l[i] += p.L[i];
            if (r != null)
            {
                var pr = p.R ?? p.L;
                for (int i = 0; i < p.Length; i++) r[i] += pr[i];
            }
        }
        return new Voice(l, r, len);
    }

    /// <summary>
    /// The note <see cref="Get"/> would give, as a recipe to make when needed. Like <see cref="Get"/>,
    /// a note asked for again (same pitch, gate and rounded tone) is the first one asked for.
    /// </summary>
    public NoteRecipe Note(int midi, int gate, float tone)
    {
        var key = (midi, gate, (int)MathF.Round(tone * 100));
        if (!noteRecipes.TryGetValue(key, out var recipe)) noteRecipes[key] = recipe = new NoteRecipe(this, midi, Math.Max(gate, 1), tone);
        return recipe;
    }

    /// <summary>The chord <see cref="GetChord"/> would give, as a recipe.</summary>
    public ChordRecipe Chord(int[] notes, int gate, float tone)
    {
        var key = (string.Join(",", notes), gate, (int)MathF.Round(tone * 100));
        if (!chordRecipes.TryGetValue(key, out var recipe))
            chordRecipes[key] = recipe = new ChordRecipe(notes.Select(n => Note(n, gate, tone)).ToArray());
        return recipe;
    }

    protected abstract Voice Render(int midi, int gate, float tone);

    /// <summary>2x upsampling with a 4-point half-sample interpolator.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Upsample(float[] x, int n)
    {
        var y = VoicePool.Get(2 * n);
        for (int i = 0; i < n; i++)
        {
            float a = i > 0 ? x[i - 1] : 0, b = x[i], c = i + 1 < n ? x[i + 1] : 0, d = i + 2 < n ? x[i + 2] : 0;
            y[2 * i] = b;
            y[2 * i + 1] = (9f * (b + c) - (a + d)) * (1f / 16f);
        }
        return y;
    }

    protected static uint Seed(int midi, int gate, float tone, uint salt) =>
        (uint)(midi * 7919 + gate * 31 + (int)(tone * 1000) * 131) ^ salt;
}

/// <summary>Filtered saw bass with sub sine, for pumping synthwave lines.</summary>
internal sealed class SynthBass(double cutoff, double envAmount, double envDecay, double q, double drive) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi), inc = f / Dsp.Rate;
        int n = gate + Adsr.Tail(0.04);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.002, 0.18, 0.75, 0.04, gate);
        Osc a = new(0.1), b = new(0.6), sub = new(0);
        Svf lp = default;
        double fe = 1, feMul = Dsp.Decay(envDecay), inc2 = inc * Math.Pow(2, 8 / 1200.0);
        float norm = 1f / Dsp.Saturate((float)drive);
        for (int i = 0; i < n; i++)
        {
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
        double f = Dsp.Hz(midi), rate = Rate;
        int n = gate + Adsr.Tail(0.05, rate);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.006, 0.3, 0.9, 0.05, gate, rate);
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
            float s = a.Sine(inc) + 0.35f * b.Tri(inc) + lp.Lp(0.3f * c.Saw(inc));
            outp[i] = Dsp.Saturate(1.2f * s) * amp.Next();
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Stereo detuned-saw pad: two saws per side through a slowly wobbling low-pass.</summary>
internal sealed class Pad(double cutoff, double detuneCents, double attack, double release, double q = 0.8) : Instrument
{
    static readonly double[] LeftSpread = [-1.0, 0.45];
    static readonly double[] RightSpread = [-0.45, 1.0];

    protected override bool HalfRate => true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double f = Dsp.Hz(midi), rate = Rate;
        int n = gate + Adsr.Tail(release, rate);
        var l = VoicePool.Get(n);
        var r = VoicePool.Get(n);
        var rng = new Noise(Seed(midi, gate, tone, 0xA11CEu));
        Span<Osc> osc = stackalloc Osc[4];
        Span<double> inc = stackalloc double[4];
        for (int k = 0; k < 2; k++)
        {
            inc[k] = f * Math.Pow(2, LeftSpread[k] * detuneCents / 1200) / rate;
            inc[k + 2] = f * Math.Pow(2, RightSpread[k] * detuneCents / 1200) / rate;
        }
        for (int k = 0; k < 4; k++) osc[k] = new Osc(rng.Unit());
        var amp = new Adsr(attack, 0.8, 0.8, release, gate, rate);
        Svf fl = default, fr = default;
        double c = cutoff * (0.5 + tone);
        for (int i = 0; i < n; i++)
        {
            if ((i & 15) == 0)
            {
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
        double inc = Dsp.Hz(midi) / Dsp.Rate, inc2 = inc * Math.Pow(2, 6 / 1200.0);
        int n = gate + Adsr.Tail(0.06);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.001, decay, 0.0, 0.06, gate);
        Osc a = new(0), b = new(0.3);
        Svf lp = default;
        double fe = 1, feMul = Dsp.Decay(decay * 0.45);
        for (int i = 0; i < n; i++)
        {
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
        Osc a = new(0), b = new(0.5), c = new(0.25);
        Svf fl = default, fr = default;
        double fe = 1, feMul = Dsp.Decay(0.18), det = Math.Pow(2, detuneCents / 1200), inc = 0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                // pitch at control rate: scoop up into the note, vibrato fading in
                double t = (double)i / Dsp.Rate;
                double depth = vibrato * Math.Clamp((t - 0.18) / 0.25, 0, 1);
                double scoop = t < 0.03 ? -0.25 * (1 - t / 0.03) : 0;
                inc = f * Dsp.Semi(depth * Dsp.Sin(5.6 * t) + scoop) / Dsp.Rate;
            }
            if ((i & 15) == 0)
            {
                double c0 = cutoff * (0.6 + 0.8 * tone) + envAmount * fe;
                fl.Set(c0, 1.1);
                fr.Set(c0 * 1.05, 1.1);
            }
            fe *= feMul;
            float sa = a.Saw(inc * det), sb = b.Saw(inc / det), sc = c.Pulse(inc * 0.5, 0.4) * 0.3f; // sub-octave for weight
            float e = amp.Next() * 0.5f;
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
                width = 0.5 + 0.18 * Dsp.Sin(t * 0.8);
            }
            if ((i & 15) == 0) lp.Set(1500 + 1800 * fe * (0.5 + tone), 0.8);
            fe *= feMul;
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
        var amp = new Adsr(0.0015, 1.4 * Math.Clamp(300 / f, 0.5, 1.5), 0.0, 0.2, gate, rate);
        double pc = 0, pm = 0, pt = 0, idx = (1.0 + 1.6 * tone) / (2 * Math.PI), idxMul = Dsp.Decay(0.4, rate), tine = 1, tineMul = Dsp.Decay(0.018, rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / rate;
            float m = Dsp.Sin(pm);
            float y = Dsp.Sin(pc + (idx + 0.04) * m) + 0.12f * (float)tine * Dsp.Sin(pt);
            pc += inc; pm += inc; pt += inc * 7.0;
            idx *= idxMul; tine *= tineMul;
            float e = amp.Next() * 0.6f;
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
        int n = Math.Max(gate, 0) + Dsp.Frames(decay * 4);
        var outp = VoicePool.Get(n);
        double pc = 0, pm = 0, ph = 0, env = 1, envMul = Dsp.Decay(decay), ix = index * (0.5 + tone) / (2 * Math.PI), ixMul = Dsp.Decay(decay * 0.4);
        double att = 1.0 / Dsp.Frames(0.0015);
        for (int i = 0; i < n; i++)
        {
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
        var fenv = new Adsr(0.045, 0.3, 0.6, 0.12, gate);
        Osc a = new(0), b = new(0.33), c = new(0.66);
        Svf lp = default;
        double d = Math.Pow(2, 7 / 1200.0), inc = 0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                double t = (double)i / Dsp.Rate;
                double bend = (t < 0.05 ? -0.6 * (1 - t / 0.05) : 0) + vibrato * Math.Clamp((t - 0.25) / 0.3, 0, 1) * Dsp.Sin(5.2 * t);
                if (fall != 0)
                {
                    double u = Math.Clamp((i - 0.45 * gate) / (0.55 * gate), 0, 1);
                    bend += fall * u * u;
                }
                inc = f * Dsp.Semi(bend) / Dsp.Rate;
            }
            float fe = fenv.Next();
            if ((i & 15) == 0) lp.Set(300 + cutoff * (0.5 + tone) * fe, 1.0);
            float s = a.Saw(inc * d) + b.Saw(inc) + c.Saw(inc / d);
            outp[i] = lp.Lp(s) * amp.Next() * 0.4f;
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>
/// Overdriven guitar, run at twice the sample rate so the distortion does not alias.
/// Chord intervals are played together through one amp, like a real power chord.
/// tone 0 = palm-muted chug, 1 = open ringing chord.
/// </summary>
internal sealed class Guitar(int[] intervals, double detuneCents, double drive, double cabinet, uint salt) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        const int Over = 2;
        double rate = Dsp.Rate * Over;
        bool muted = tone < 0.5f;
        double release = muted ? 0.03 : 0.07;
        int n = gate + Adsr.Tail(release);
        var outp = VoicePool.Get(n);
        // root doubled (two detuned strings), the other intervals single
        int voices = intervals.Length + 1;
        Span<Osc> osc = stackalloc Osc[voices];
        Span<double> inc = stackalloc double[voices];
        var rng = new Noise(Seed(midi, gate, tone, salt));
        for (int k = 0; k < voices; k++)
        {
            double f = Dsp.Hz(midi + intervals[Math.Max(0, k - 1)]);
            double d = (k == 0 ? -1 : 1) * (detuneCents + 2 * rng.Next()) / 1200;
            inc[k] = f * Math.Pow(2, d) / rate;
            osc[k] = new Osc(rng.Unit());
        }
        var amp = muted ? new Adsr(0.001, 0.075, 0.0, release, gate * Over, rate)
                        : new Adsr(0.0015, 0.9, 0.7, release, gate * Over, rate);
        var pre = new OnePole(160, rate);
        Svf tight = default, cab1 = default, cab2 = default, body = default;
        tight.Set(muted ? 1400 : 3200, 0.7, rate);
        cab1.Set(muted ? cabinet * 0.55 : cabinet, 1.1, rate);
        cab2.Set(cabinet * 1.5, 0.7, rate);
        body.Set(700, 1.2, rate);
        float g = (float)drive, scale = 0.45f / voices;
        for (int i = 0; i < n * Over; i++)
        {
            float s = 0;
            for (int k = 0; k < voices; k++) s += osc[k].Saw(inc[k]);
            float e = amp.Next();
            float x = pre.Hp(tight.Lp(s * scale)) * (0.25f + 0.75f * e);
            float y = Dsp.Saturate(g * x);
            y = cab2.Lp(cab1.Lp(y));
            body.Process(y);
            y += 0.5f * body.Band;
            if ((i & 1) == 0) outp[i >> 1] = y * e * 0.5f;
        }
        return new Voice(outp, null, n);
    }
}

/// <summary>Singing overdriven lead guitar with scoop and vibrato.</summary>
internal sealed class GuitarLead(double drive, double cabinet) : Instrument
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override Voice Render(int midi, int gate, float tone)
    {
        double rate = Dsp.Rate, f = Dsp.Hz(midi);
        int n = gate + Adsr.Tail(0.1);
        var outp = VoicePool.Get(n);
        var amp = new Adsr(0.003, 0.5, 0.85, 0.1, gate);
        Osc a = new(0), b = new(0.4);
        var pre = new OnePole(220);
        Svf tight = default, cab1 = default, cab2 = default;
        // darker than the chords before the drive: a single note aliases little
        tight.Set(2200, 0.7);
        cab1.Set(cabinet, 1.2);
        cab2.Set(cabinet * 1.6, 0.7);
        double d = Math.Pow(2, 5 / 1200.0), inc = 0;
        for (int i = 0; i < n; i++)
        {
            if ((i & 7) == 0)
            {
                double t = i / rate;
                double bend = (t < 0.06 ? -1.0 * (1 - t / 0.06) : 0) + 0.3 * Math.Clamp((t - 0.2) / 0.25, 0, 1) * Dsp.Sin(5.8 * t);
                inc = f * Dsp.Semi(bend) / rate;
            }
            float s = 0.3f * (a.Saw(inc * d) + b.Saw(inc / d));
            float y = Dsp.Saturate((float)drive * pre.Hp(tight.Lp(s)));
            outp[i] = cab2.Lp(cab1.Lp(y)) * amp.Next() * 0.45f;
        }
        return new Voice(outp, null, n);
    }
}
