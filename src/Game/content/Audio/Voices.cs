namespace Game.Content.Audio;

// A rendered note, and the recipes a song keeps in its place to make it when it mixes it.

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
