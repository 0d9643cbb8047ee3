using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

// The guitars: the one that plays chords, and the lead.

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
