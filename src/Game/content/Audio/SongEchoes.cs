using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

// The echo and the reverb of a streamed song, run a block at a time as the whole-loop mix runs them.

/// <summary>The whole-loop mix's ping-pong echo (<see cref="PingPongDelay"/>), a block at a time.</summary>
internal sealed class DelayStream(int delayFrames, float feedback, double dampHz, int loopFrames)
{
    readonly float[] bl = new float[delayFrames], br = new float[delayFrames];
    int pos;
    OnePole dl = new(dampHz), dr = new(dampHz);

    /// <summary>Frames of the loop's end the echo runs over before frame 0.</summary>
    public int PrimeFrames { get; } = Math.Min(loopFrames, (int)(delayFrames * Math.Log(1e-4) / Math.Log(feedback)) + delayFrames);

    public void Prime(ReadOnlySpan<float> input)
    {
        for (int i = 0; i < input.Length; i++)
        {
            float eL = bl[pos], eR = br[pos];
            bl[pos] = input[i] + feedback * dr.Lp(eR);
            br[pos] = feedback * dl.Lp(eL);
            if (++pos == bl.Length) pos = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(ReadOnlySpan<float> input, Span<float> outL, Span<float> outR, float wet)
    {
        for (int i = 0; i < input.Length; i++)
        {
            float eL = bl[pos], eR = br[pos];
            bl[pos] = input[i] + feedback * dr.Lp(eR);
            br[pos] = feedback * dl.Lp(eL);
            if (++pos == bl.Length) pos = 0;
            outL[i] += eL * wet;
            outR[i] += eR * wet;
        }
    }
}

/// <summary>
/// The whole-loop mix's reverb (<see cref="Reverb"/>), fed and heard a block at a time. It runs at
/// half rate: pairs of send frames, averaged and filtered, go through the combs and the two
/// all-pass chains; the loop's end goes in first as its priming run.
/// </summary>
internal sealed class ReverbStream
{
    static readonly int[] CombLengths = [558, 638, 711, 778, 832];
    static readonly int[] AllPassLengths = [278, 220, 170];
    const int Spread = 11;

    readonly int prime, total, half, pd;
    readonly float feedback, dampH;
    OnePole hp, lp;
    readonly float[][] combs;
    readonly int[] combPos;
    readonly float[] combSt;
    readonly float[][] passes;
    readonly int[] passPos;

    // send frames pushed so far, in the reverb's own count (the priming run first)
    long pushed;
    float pairFirst;
    readonly Queue<float> pairs = new();
    int pairsMade;

    // half-rate outputs of both sides, the newest few by index
    int accNext;
    readonly float[] acc0 = new float[4], acc1 = new float[4];

    public ReverbStream(double size, float feedback, float damp, double preDelay, int frames)
    {
        this.feedback = feedback;
        double decay = 2 * 700 * size / Dsp.Rate * Math.Log(1e-4) / Math.Log(feedback);
        prime = Math.Min(frames, Dsp.Frames(decay + 0.2));
        total = prime + frames;
        half = total / 2 + 1;
        const double HalfRate = Dsp.Rate / 2.0;
        hp = new OnePole(220, HalfRate);
        lp = new OnePole(6000, HalfRate);
        pd = Math.Max(0, Dsp.Frames(preDelay) / 2);
        // a frame's output needs the sends up to three frames on, less the pre-delay: they must be in
        if (pd < 2) throw new ArgumentOutOfRangeException(nameof(preDelay), "the streamed reverb needs a pre-delay of at least four frames");
        dampH = damp * damp;
        combs = CombLengths.Select(l => new float[(int)(l * size)]).ToArray();
        combPos = new int[combs.Length];
        combSt = new float[combs.Length];
        passes = new float[2 * AllPassLengths.Length][];
        for (int side = 0; side < 2; side++)
            for (int k = 0; k < AllPassLengths.Length; k++)
                passes[side * AllPassLengths.Length + k] = new float[AllPassLengths[k] + (side == 0 ? -Spread : Spread)];
        passPos = new int[passes.Length];
    }

    /// <summary>Frames of the loop's end that go in before frame 0.</summary>
    public int PrimeFrames => prime;

    /// <summary>The next send frames, in order: first the priming run's, then the loop's from frame 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Push(ReadOnlySpan<float> send)
    {
        for (int i = 0; i < send.Length; i++, pushed++)
        {
            if ((pushed & 1) == 0)
            {
                pairFirst = send[i];
                continue;
            }
            int h = (int)(pushed >> 1);
            if (h + pd >= half) continue;
            pairs.Enqueue(lp.Lp(hp.Hp(0.5f * (pairFirst + send[i]))));
            pairsMade++;
            // during the priming run nothing is heard yet: what goes through now only shapes the state
            while (accNext < (prime >> 1) && CanMake(accNext)) Make();
        }
    }

    private bool CanMake(int i) => i < pd || i - pd < pairsMade || 2 * (i - pd) + 1 >= total;

    /// <summary>Adds the reverb heard over loop frames first .. first + n to both sides, at a level.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddOutput(int first, Span<float> outL, Span<float> outR, float wet)
    {
        for (int k = 0; k < outL.Length; k++)
        {
            int j = first + k + prime, h = j >> 1;
            int need = (j & 1) == 0 ? h : Math.Min(h + 1, half - 1);
            while (accNext <= need)
            {
                if (!CanMake(accNext)) throw new InvalidOperationException("the reverb was asked for frames whose sends are not in yet");
                Make();
            }
            float v0, v1;
            if ((j & 1) == 0)
            {
                v0 = acc0[h & 3];
                v1 = acc1[h & 3];
            }
            else
            {
                int h2 = Math.Min(h + 1, half - 1);
                v0 = 0.5f * (acc0[h & 3] + acc0[h2 & 3]);
                v1 = 0.5f * (acc1[h & 3] + acc1[h2 & 3]);
            }
            outL[k] += v0 * wet;
            outR[k] += v1 * wet;
        }
    }

    // One half-rate step through the combs and the all-passes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Make()
    {
        int i = accNext++;
        float x = 0f;
        if (i >= pd && 2 * (i - pd) + 1 < total) x = pairs.Dequeue();
        float c = 0f;
        for (int m = 0; m < combs.Length; m++)
        {
            var buf = combs[m];
            int p = combPos[m];
            float y = buf[p];
            combSt[m] = y * (1 - dampH) + combSt[m] * dampH;
            buf[p] = x + combSt[m] * feedback;
            if (++p == buf.Length) p = 0;
            combPos[m] = p;
            c += y;
        }
        acc0[i & 3] = AllPass(0, c);
        acc1[i & 3] = AllPass(1, c);
    }

    private float AllPass(int side, float v)
    {
        for (int k = 0; k < AllPassLengths.Length; k++)
        {
            int at = side * AllPassLengths.Length + k;
            var buf = passes[at];
            int p = passPos[at];
            float b = buf[p];
            buf[p] = v + b * 0.5f;
            if (++p == buf.Length) p = 0;
            passPos[at] = p;
            v = b - v;
        }
        return v;
    }
}
