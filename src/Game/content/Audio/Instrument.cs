using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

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
