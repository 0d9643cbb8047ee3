using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

// Effects run over a whole buffer. For loops they run "circular": a priming run over the
// end of the buffer comes first, so the state at frame 0 is what it would be on a repeat.

/// <summary>Stereo ping-pong echo with damped feedback, fed from a mono send.</summary>
internal sealed class PingPongDelay(int delayFrames, float feedback, double dampHz)
{
    readonly float[] bl = new float[delayFrames], br = new float[delayFrames];
    int pos;
    OnePole dl = new(dampHz), dr = new(dampHz);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float[] input, int frames, bool loop, float[] outL, float[] outR, float wet)
    {
        if (loop)
        {
            int prime = Math.Min(frames, (int)(delayFrames * Math.Log(1e-4) / Math.Log(feedback)) + delayFrames);
            Run(input, frames - prime, frames, null, null, wet);
        }
        Run(input, 0, frames, outL, outR, wet);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Run(float[] input, int from, int to, float[]? outL, float[]? outR, float wet)
    {
        for (int i = from; i < to; i++)
        {
            float eL = bl[pos], eR = br[pos];
            bl[pos] = input[i] + feedback * dr.Lp(eR);
            br[pos] = feedback * dl.Lp(eL);
            if (++pos == bl.Length) pos = 0;
            if (outL != null) { outL[i] += eL * wet; outR![i] += eR * wet; }
        }
    }
}

/// <summary>
/// Parallel damped combs into series all-passes; the combs are shared and each side gets its
/// own, slightly longer or shorter, all-pass chain for width. Runs at half rate (the send is
/// low-passed at 7 kHz anyway) and is interpolated back up.
/// </summary>
internal sealed class Reverb(double size, float feedback, float damp, double preDelay)
{
    static readonly int[] CombLengths = [558, 638, 711, 778, 832];
    static readonly int[] AllPassLengths = [278, 220, 170];
    const int Spread = 11;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float[] input, int frames, bool loop, float[] outL, float[] outR, float wet)
    {
        double decay = 2 * 700 * size / Dsp.Rate * Math.Log(1e-4) / Math.Log(feedback);
        int prime = loop ? Math.Min(frames, Dsp.Frames(decay + 0.2)) : 0;
        int total = prime + frames, half = total / 2 + 1;

        // decimate (pair average), then band-limit at the half rate;
        // for loops the end of the buffer goes in front as a priming run
        var x = Dsp.Rent(half);
        const double HalfRate = Dsp.Rate / 2.0;
        OnePole hp = new(220, HalfRate), lp = new(6000, HalfRate);
        int pd = Math.Max(0, Dsp.Frames(preDelay) / 2);
        for (int h = 0; h + pd < half && 2 * h + 1 < total; h++)
        {
            int j = 2 * h, a = j < prime ? frames - prime + j : j - prime, b = j + 1 < prime ? frames - prime + j + 1 : j + 1 - prime;
            x[h + pd] = lp.Lp(hp.Hp(0.5f * (input[a] + input[b])));
        }

        float dampH = damp * damp;
        var combs = Dsp.Rent(half);
        foreach (int len0 in CombLengths)
        {
            var buf = new float[(int)(len0 * size)];
            int p = 0;
            float st = 0;
            for (int i = 0; i < half; i++)
            {
                float y = buf[p];
                st = y * (1 - dampH) + st * dampH;
                buf[p] = x[i] + st * feedback;
                if (++p == buf.Length) p = 0;
                combs[i] += y;
            }
        }
        for (int side = 0; side < 2; side++)
        {
            var acc = side == 0 ? x : combs;
            if (side == 0) Array.Copy(combs, x, half);
            foreach (int len in AllPassLengths)
            {
                var buf = new float[len + (side == 0 ? -Spread : Spread)];
                int p = 0;
                for (int i = 0; i < half; i++)
                {
                    float b = buf[p], v = acc[i];
                    buf[p] = v + b * 0.5f;
                    if (++p == buf.Length) p = 0;
                    acc[i] = b - v;
                }
            }
            var outp = side == 0 ? outL : outR;
            for (int k = 0; k < frames; k++)
            {
                int j = k + prime, h = j >> 1;
                float v = (j & 1) == 0 ? acc[h] : 0.5f * (acc[h] + acc[Math.Min(h + 1, half - 1)]);
                outp[k] += v * wet;
            }
        }
        Dsp.Return(x, combs);
    }
}

/// <summary>Master-bus processing: DC removal and a look-ahead peak limiter.</summary>
internal static class Master
{
    /// <summary>
    /// Removes the mean (for a loop the mean is exactly its DC) and scales both sides so the
    /// RMS lands on <paramref name="targetDb"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void CenterAndLevel(float[] l, float[] r, int frames, double targetDb)
    {
        double sl = 0, sr = 0, ql = 0, qr = 0;
        for (int i = 0; i < frames; i++)
        {
            float a = l[i], b = r[i];
            sl += a; sr += b;
            ql += a * a; qr += b * b;
        }
        double ml = sl / frames, mr = sr / frames;
        double power = (ql / frames - ml * ml + qr / frames - mr * mr) / 2;
        float g = (float)(Dsp.FromDb(targetDb) / Math.Sqrt(Math.Max(power, 1e-18)));
        float ol = (float)(-ml * g), or = (float)(-mr * g);
        for (int i = 0; i < frames; i++)
        {
            l[i] = l[i] * g + ol;
            r[i] = r[i] * g + or;
        }
    }

    /// <summary>First-order DC blocker (about 15 Hz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void DcBlock(float[] x, int frames, bool loop)
    {
        float r = (float)(1 - 2 * Math.PI * 15 / Dsp.Rate);
        float x1 = 0, y1 = 0;
        if (loop)
            for (int i = frames - Math.Min(frames, Dsp.Frames(1.0)); i < frames; i++)
            {
                float y = x[i] - x1 + r * y1;
                x1 = x[i];
                y1 = y;
            }
        for (int i = 0; i < frames; i++)
        {
            float v = x[i];
            float y = v - x1 + r * y1;
            x1 = v;
            y1 = y;
            x[i] = y;
        }
    }

    /// <summary>
    /// Gain-reduction limiter. Gain never exceeds what keeps every sample under the ceiling;
    /// a backward pass ramps it down ahead of each peak, a forward pass lets it recover slowly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Limit(float[] l, float[]? r, int frames, float ceiling, double attack, double release, bool loop)
    {
        var gain = Dsp.Rent(frames);
        for (int i = 0; i < frames; i++)
        {
            float p = MathF.Abs(l[i]);
            if (r != null) p = MathF.Max(p, MathF.Abs(r[i]));
            gain[i] = p > ceiling ? ceiling / p * 0.99999f : 1f;
        }
        float rel = (float)(1 - Dsp.Decay(release)), att = (float)(1 - Dsp.Decay(attack));
        float env = 1f;
        if (loop)
            for (int i = frames - Math.Min(frames, Dsp.Frames(release * 8)); i < frames; i++)
                env = MathF.Min(gain[i], env + (1 - env) * rel);
        for (int i = 0; i < frames; i++)
        {
            float g = gain[i];
            if (env >= 1f && g >= 1f) continue;
            env = MathF.Min(g, env + (1 - env) * rel);
            if (env > 0.99999f) env = 1f;
            gain[i] = env;
        }
        env = 1f;
        if (loop)
            for (int i = Math.Min(frames, Dsp.Frames(attack * 8)) - 1; i >= 0; i--)
                env = MathF.Min(gain[i], env + (1 - env) * att);
        for (int i = frames - 1; i >= 0; i--)
        {
            float g = gain[i];
            if (env >= 1f && g >= 1f) continue;
            env = MathF.Min(g, env + (1 - env) * att);
            if (env > 0.99999f) env = 1f;
            gain[i] = env;
        }
        for (int i = 0; i < frames; i++)
        {
            l[i] *= gain[i];
            if (r != null) r[i] *= gain[i];
        }
        Dsp.Return(gain);
    }

    /// <summary>
    /// Index within the last <paramref name="window"/> frames where this and the previous frame
    /// are closest to silence. Starting a loop there keeps it seamless, but the first play then
    /// starts (and the clip ends) near zero.
    /// </summary>
    public static int QuietestStart(float[] l, float[] r, int frames, int window)
    {
        int best = 0;
        float bestScore = float.MaxValue;
        for (int i = frames - Math.Min(window, frames - 1); i <= frames; i++)
        {
            int k = i % frames;
            float score = MathF.Max(MathF.Max(MathF.Abs(l[k]), MathF.Abs(r[k])), MathF.Max(MathF.Abs(l[i - 1]), MathF.Abs(r[i - 1])));
            if (score < bestScore) { bestScore = score; best = k; }
        }
        return best;
    }
}
