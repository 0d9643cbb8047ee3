using System.Buffers;
using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

/// <summary>Small DSP helpers shared by all instruments.</summary>
internal static class Dsp
{
    public const int Rate = GameSounds.SampleRate;

    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Per-sample multiplier that decays by 1/e over <paramref name="seconds"/>.</summary>
    public static double Decay(double seconds, double rate = Rate) => seconds <= 0 ? 0 : Math.Exp(-1.0 / (seconds * rate));

    const int SinSize = 4096;
    static readonly float[] SinTable = BuildSin();

    static float[] BuildSin()
    {
        var t = new float[SinSize + 1];
        for (int i = 0; i <= SinSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SinSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * SinSize;
        int i = (int)x;
        float f = (float)(x - i);
        float a = SinTable[i];
        return a + (SinTable[i + 1] - a) * f;
    }

    /// <summary>Polynomial band-limited step residual.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    /// <summary>Frequency ratio for a small pitch offset in semitones (fast, for vibrato and bends).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Semi(double semis)
    {
        if (semis > 2 || semis < -2) return Math.Pow(2, semis / 12);
        double y = semis * 0.057762265046662105;
        return 1 + y * (1 + y * (0.5 + y * (1.0 / 6 + y / 24)));
    }

    /// <summary>Cheap tanh-shaped saturator (Pade approximation, exact +-1 beyond |x| = 3).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saturate(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    public static void FadeIn(Span<float> s, int frames)
    {
        frames = Math.Min(frames, s.Length);
        for (int i = 0; i < frames; i++) s[i] *= (float)i / frames;
    }

    public static void FadeOut(Span<float> s, int frames)
    {
        frames = Math.Min(frames, s.Length);
        int start = s.Length - frames;
        for (int i = 0; i < frames; i++) s[start + i] *= (float)(frames - 1 - i) / frames;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    public static void Scale(Span<float> s, float g)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    // The whole-loop mix's work buffers (a song borrows eight as long as itself, 8 MB each) come
    // from a pool of the synthesiser's own, lent again to the next song it mixes. The game never
    // mixes a whole loop (its music is made a block at a time as it plays): only the checks the
    // streamed music is held to, and the tools, borrow from it.
    private static readonly ArrayPool<float> Scratch = ArrayPool<float>.Create(maxArrayLength: 1 << 24, maxArraysPerBucket: 16);

    /// <summary>Zeroed work buffer from the pool (may be longer than asked for).</summary>
    public static float[] Rent(int length)
    {
        var a = Scratch.Rent(length);
        Array.Clear(a, 0, length);
        return a;
    }

    public static void Return(params float[][] buffers)
    {
        foreach (var b in buffers) Scratch.Return(b);
    }

    public static double ToDb(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));
    public static double FromDb(double db) => Math.Pow(10, db / 20);
}

/// <summary>
/// Sample arrays for notes, handed back and lent again while a song is made a block at a time,
/// so that rendering the same notes over and over does not churn the large-object heap. Arrays
/// come in sizes an eighth of an octave apart and may be longer than asked for (a voice knows its
/// own length); a request takes the next sizes up when its own has none free. Only the thread that <see cref="Use"/>s a pool draws on it; anywhere else (effects,
/// the whole-loop mix) <see cref="Get"/> is a plain new array of the exact length.
/// </summary>
internal sealed class VoicePool(long cap)
{
    [ThreadStatic] static VoicePool? current;

    readonly Dictionary<int, Stack<float[]>> free = new();
    readonly long cap = cap;
    long held;

    /// <summary>How many sizes up a request may take an array from when its own size has none.</summary>
    const int Larger = 4;

    /// <summary>Samples lying unused in the pool.</summary>
    public long Held => held;

    /// <summary>Makes this the pool of the current thread until the returned scope ends.</summary>
    public Scope Use()
    {
        var before = current;
        current = this;
        return new Scope(before);
    }

    public readonly struct Scope(VoicePool? before) : IDisposable
    {
        public void Dispose() => current = before;
    }

    /// <summary>The array size a request for <paramref name="length"/> samples gets.</summary>
    internal static int SizeFor(int length)
    {
        if (length <= 1024) return 1024;
        int step = 1 << (30 - System.Numerics.BitOperations.LeadingZeroCount((uint)length) - 3);
        return (length + step - 1) / step * step;
    }

    /// <summary>An array of at least <paramref name="length"/> samples, the first <paramref name="length"/> of them zero.</summary>
    public static float[] Get(int length)
    {
        var pool = current;
        if (pool is null) return new float[length];
        int size = SizeFor(length);
        Stack<float[]>? stack = null;
        // the size asked for, else one a little larger
        for (int k = 0, s = size; k <= Larger && (stack is null || stack.Count == 0); k++, s = SizeFor(s + 1))
            pool.free.TryGetValue(s, out stack);
        if (stack is null || stack.Count == 0) return new float[size];
        var a = stack.Pop();
        pool.held -= a.Length;
        Array.Clear(a, 0, length);
        return a;
    }

    /// <summary>Hands an array back to the current thread's pool (if there is one, the array is of its sizes and there is room).</summary>
    public static void Recycle(float[]? a)
    {
        var pool = current;
        if (pool is null || a is null || a.Length != SizeFor(a.Length) || pool.held + a.Length > pool.cap) return;
        if (!pool.free.TryGetValue(a.Length, out var stack)) pool.free[a.Length] = stack = new Stack<float[]>();
        stack.Push(a);
        pool.held += a.Length;
    }

    public static void Recycle(Voice v)
    {
        Recycle(v.L);
        Recycle(v.R);
    }
}

/// <summary>Phase accumulator with anti-aliased waveforms.</summary>
internal struct Osc
{
    public double Phase;

    public Osc(double phase) { Phase = phase; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Step(double inc)
    {
        Phase += inc;
        if (Phase >= 1.0) Phase -= Math.Floor(Phase);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Saw(double inc)
    {
        double t = Phase;
        Step(inc);
        return (float)(2.0 * t - 1.0 - Dsp.Blep(t, inc));
    }

    /// <summary>Pulse with duty <paramref name="width"/>, DC removed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Pulse(double inc, double width)
    {
        double t = Phase;
        Step(inc);
        double y = t < width ? 1.0 : -1.0;
        y += Dsp.Blep(t, inc);
        double t2 = t - width;
        if (t2 < 0) t2 += 1.0;
        y -= Dsp.Blep(t2, inc);
        return (float)(y - (2.0 * width - 1.0));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Square(double inc) => Pulse(inc, 0.5);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Tri(double inc)
    {
        double t = Phase;
        Step(inc);
        return (float)(1.0 - 4.0 * Math.Abs(t - 0.5));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Sine(double inc)
    {
        double t = Phase;
        Step(inc);
        return Dsp.Sin(t);
    }
}

/// <summary>Xorshift white noise, fully deterministic.</summary>
internal struct Noise
{
    uint s;

    public Noise(uint seed) { s = seed == 0 ? 0x9E3779B9u : seed; Next(); Next(); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (int)s * (1f / 2147483648f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Unit() => (Next() + 1f) * 0.5f;

    public int Range(int n) => Math.Min(n - 1, (int)(Unit() * n));
}

/// <summary>Trapezoidal state-variable filter (low, band and high outputs).</summary>
internal struct Svf
{
    double k, a1, a2, a3, ic1, ic2;
    public float Low, Band, High;

    public void Set(double hz, double q, double rate = Dsp.Rate)
    {
        hz = Math.Clamp(hz, 10.0, rate * 0.45);
        double g = Math.Tan(Math.PI * hz / rate);
        k = 1.0 / q;
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = (float)v2;
        Band = (float)v1;
        High = (float)(x - k * v1 - v2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Lp(float x) { Process(x); return Low; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Bp(float x) { Process(x); return Band; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Hp(float x) { Process(x); return High; }
}

/// <summary>One-pole low-pass; High() gives the complementary high-pass.</summary>
internal struct OnePole
{
    float a, y;

    public OnePole(double hz, double rate = Dsp.Rate) { a = 0; y = 0; Set(hz, rate); }

    public void Set(double hz, double rate = Dsp.Rate) => a = (float)(1.0 - Math.Exp(-2 * Math.PI * hz / rate));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Lp(float x) { y += a * (x - y); return y; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Hp(float x) { y += a * (x - y); return x - y; }
}

/// <summary>ADSR: linear attack, exponential decay and release (time constants in seconds).</summary>
internal struct Adsr
{
    readonly double attackInc, decayMul, sustain, releaseMul;
    double level;
    int stage, gateLeft;

    public Adsr(double attack, double decay, double sustain, double release, int gateFrames, double rate = Dsp.Rate)
    {
        attackInc = attack <= 0 ? 1.0 : 1.0 / (attack * rate);
        decayMul = Dsp.Decay(decay, rate);
        this.sustain = sustain;
        releaseMul = Dsp.Decay(release, rate);
        level = 0;
        stage = 0;
        gateLeft = gateFrames;
    }

    /// <summary>Frames until the release has died away (about -40 dB; voices get a short fade on top).</summary>
    public static int Tail(double release, double rate = Dsp.Rate) => (int)(release * 4.6 * rate) + 16;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        if (gateLeft-- <= 0) stage = 2;
        switch (stage)
        {
            case 0:
                level += attackInc;
                if (level >= 1.0) { level = 1.0; stage = 1; }
                break;
            case 1:
                level = sustain + (level - sustain) * decayMul;
                break;
            default:
                level *= releaseMul;
                break;
        }
        return (float)level;
    }
}
