using Game.Content.Audio;

namespace Game.Tests.Audio;

/// <summary>Measurements used by the audio tests.</summary>
internal static class Analysis
{
    public static float[] Channel(SoundData d, int channel)
    {
        var x = new float[d.Frames];
        for (int i = 0; i < x.Length; i++) x[i] = d.Samples[i * d.Channels + channel];
        return x;
    }

    public static float[] Mono(SoundData d)
    {
        var x = new float[d.Frames];
        for (int i = 0; i < x.Length; i++)
        {
            float s = 0;
            for (int c = 0; c < d.Channels; c++) s += d.Samples[i * d.Channels + c];
            x[i] = s / d.Channels;
        }
        return x;
    }

    public static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));

    public static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += (double)v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    public static double RmsDb(float[] x, int rate, double from, double to)
    {
        int a = Math.Clamp((int)(from * rate), 0, x.Length), b = Math.Clamp((int)(to * rate), a, x.Length);
        return Db(Rms(x.AsSpan(a, b - a)));
    }

    public static double Correlation(float[] a, float[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ma = 0, mb = 0;
        for (int i = 0; i < n; i++) { ma += a[i]; mb += b[i]; }
        ma /= n; mb /= n;
        double sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < n; i++)
        {
            double x = a[i] - ma, y = b[i] - mb;
            sab += x * y; saa += x * x; sbb += y * y;
        }
        return sab / Math.Sqrt(saa * sbb);
    }

    /// <summary>Energy rise per 10 ms frame (half-wave rectified log-energy difference).</summary>
    public static double[] Onsets(float[] x, int rate)
    {
        int hop = rate / 100, frames = x.Length / hop;
        var e = new double[frames];
        for (int k = 0; k < frames; k++)
        {
            double s = 0;
            for (int i = k * hop; i < (k + 1) * hop; i++) s += (double)x[i] * x[i];
            e[k] = Math.Log(s / hop + 1e-9);
        }
        var o = new double[frames];
        for (int k = 1; k < frames; k++) o[k] = Math.Max(0, e[k] - e[k - 1]);
        return o;
    }

    /// <summary>Normalised circular autocorrelation of the onset curve at a lag (in 10 ms frames).</summary>
    public static double OnsetCorrelation(double[] o, int lag)
    {
        double mean = o.Average(), num = 0, den = 0;
        for (int k = 0; k < o.Length; k++)
        {
            double a = o[k] - mean;
            num += a * (o[(k + lag) % o.Length] - mean);
            den += a * a;
        }
        return num / den;
    }

    /// <summary>
    /// Tempo whose beat grid best matches the onsets: the onset autocorrelation summed over
    /// one to eight beats, so syncopated accents (1.5 or 2.5 beats apart) do not win.
    /// Folded into 90..180 BPM; Strength is the mean correlation over those lags.
    /// </summary>
    public static (double Bpm, double Strength) Tempo(float[] x, int rate)
    {
        var o = Onsets(x, rate);
        double Corr(double lag)
        {
            int a = (int)lag;
            double f = lag - a;
            return (1 - f) * OnsetCorrelation(o, a) + f * OnsetCorrelation(o, a + 1);
        }
        double best = 0, bestScore = double.MinValue;
        for (double bpm = 90; bpm < 180; bpm += 0.5)
        {
            double beat = 6000.0 / bpm, score = 0;
            for (int k = 1; k <= 8; k++) score += Corr(k * beat);
            if (score > bestScore) { bestScore = score; best = bpm; }
        }
        return (best, bestScore / 8);
    }

    /// <summary>
    /// What a linear predictor of the given order, fitted to the whole of a loop, fails to
    /// predict at each sample, the loop read round and round. Resonances and tones are taken
    /// out; what is left is the signal's excitation, where a splice stands out as a spike.
    /// </summary>
    public static double[] LoopResidual(float[] x, int order)
    {
        int n = x.Length;
        var r = new double[order + 1];
        for (int k = 0; k <= order; k++)
        {
            double s = 0;
            for (int i = 0; i < n; i++) s += x[i] * (double)x[(i + k) % n];
            r[k] = s;
        }
        // Levinson-Durbin
        var a = new double[order + 1];
        a[0] = 1;
        double err = r[0];
        for (int i = 1; i <= order; i++)
        {
            double acc = r[i];
            for (int j = 1; j < i; j++) acc += a[j] * r[i - j];
            double k = -acc / err;
            var next = (double[])a.Clone();
            for (int j = 1; j < i; j++) next[j] = a[j] + k * a[i - j];
            next[i] = k;
            a = next;
            err *= 1 - k * k;
        }
        var res = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = x[i];
            for (int k = 1; k <= order; k++) s += a[k] * x[(i - k + n) % n];
            res[i] = s;
        }
        return res;
    }

    /// <summary>Power of one frequency (Goertzel), normalised so a full-scale sine gives 0.5.</summary>
    public static double Power(ReadOnlySpan<float> x, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            double s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double p = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * p / ((double)x.Length * x.Length);
    }

    /// <summary>Strongest frequency on a 10 Hz grid between the bounds.</summary>
    public static double PeakFrequency(ReadOnlySpan<float> x, int rate, double fromHz, double toHz)
    {
        double best = fromHz, bestP = -1;
        for (double f = fromHz; f <= toHz; f += 10)
        {
            double p = Power(x, f, rate);
            if (p > bestP) { bestP = p; best = f; }
        }
        return best;
    }
}
