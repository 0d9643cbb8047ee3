using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Content.Audio;

/// <summary>A mixer strip: instrument, level, pan and effect sends.</summary>
internal sealed class Channel(string name, Instrument instrument)
{
    public readonly string Name = name;
    public readonly Instrument Instrument = instrument;
    public float Gain = 1f, Pan, Delay, Reverb;
    public bool Pumped, TriggersPump;
    internal double Energy;
}

/// <summary>
/// One note of a song as it is mixed: its voice, where it starts, and its levels on the buses it
/// feeds, worked out when it was scored.
/// </summary>
internal readonly struct Hit(VoiceRecipe voice, int at, float level, float left, float right, float delay, float reverb, Hit.Route route)
{
    [Flags]
    public enum Route : byte
    {
        /// <summary>Centred mono: one mid bus feeds both sides.</summary>
        Mid = 1,
        /// <summary>Ducked by the kick.</summary>
        Pumped = 2,
        Delay = 4,
        Reverb = 8,
    }

    public readonly VoiceRecipe Voice = voice;
    public readonly int At = at;

    /// <summary>The channel's gain times the note's velocity, before the pan.</summary>
    public readonly float Level = level;

    public readonly float Left = left, Right = right, DelaySend = delay, ReverbSend = reverb;
    public readonly Route Routes = route;
}

/// <summary>
/// Step sequencer and mixer for one looping tune. Time is counted in 16th-note steps;
/// odd steps are pushed late by the swing amount. Everything that rings past the loop end
/// wraps onto the start and the effects run circular, so the loop is seamless.
/// Scoring only notes down what plays when (<see cref="Hits"/>); <see cref="Render"/> mixes the
/// whole loop at once, and <see cref="SongStream"/> makes the same samples a block at a time.
/// </summary>
internal sealed class Song
{
    public readonly double Bpm, Swing;
    public readonly int Bars, Frames;
    public int Steps => Bars * 16;
    public double StepFrames { get; }

    public float PumpDepth = 0.5f;
    public double PumpRelease = 0.2;
    public double DelaySteps = 3;
    public float DelayFeedback = 0.38f, DelayWet = 0.5f, ReverbWet = 0.6f;
    public double ReverbSize = 1.0;
    public float ReverbFeedback = 0.82f;
    public double TargetRmsDb = -14.5;

    readonly List<Hit> hits = new();
    readonly List<Channel> hitChannels = new();
    readonly List<int> pumpHits = new();
    readonly List<Channel> channels = new();
    Noise humanize = new(0x5EED);
    bool rendered;

    public Song(double bpm, int bars, double swing = 0)
    {
        Bpm = bpm;
        Bars = bars;
        Swing = swing;
        StepFrames = Dsp.Rate * 60.0 / bpm / 4.0;
        Frames = (int)Math.Round(bars * 16 * StepFrames);
    }

    /// <summary>Every note in the order it was scored (the order the buses sum them in).</summary>
    public IReadOnlyList<Hit> Scored => hits;

    /// <summary>Frames where the kick ducks the pumped bus, as scored (repeats and all).</summary>
    public IReadOnlyList<int> PumpStarts => pumpHits;

    public Channel Add(string name, Instrument inst, float gain, float pan = 0, float delay = 0, float reverb = 0, bool pumped = false)
    {
        var c = new Channel(name, inst) { Gain = gain, Pan = pan, Delay = delay, Reverb = reverb, Pumped = pumped };
        channels.Add(c);
        return c;
    }

    /// <summary>Frame of a (possibly fractional) step, with swing on the off 16ths.</summary>
    public double FrameAt(double step)
    {
        double pair = Math.Floor(step / 2);
        double u = step - 2 * pair;
        double s = u < 1 ? u * (1 + Swing) : 1 + Swing + (u - 1) * (1 - Swing);
        return (2 * pair + s) * StepFrames;
    }

    public void Note(Channel ch, double step, double length, int midi, float vel, float tone = 0.5f, double nudgeSeconds = 0) =>
        Play(ch, step, length, vel, nudgeSeconds, gate => ch.Instrument.Note(midi, gate, tone));

    public void Chord(Channel ch, double step, double length, string notes, float vel, float tone = 0.5f)
    {
        var midis = Pitch.ParseAll(notes);
        Play(ch, step, length, vel, 0, gate => ch.Instrument.Chord(midis, gate, tone));
    }

    void Play(Channel ch, double step, double length, float vel, double nudgeSeconds, Func<int, VoiceRecipe> voice)
    {
        double start = FrameAt(step);
        int gate = (int)Math.Round(FrameAt(step + length) - start);
        int at = (int)Math.Round(start + nudgeSeconds * Dsp.Rate);
        at = ((at % Frames) + Frames) % Frames;
        if (ch.TriggersPump) pumpHits.Add(at);
        var v = voice(gate);
        v.Learn();
        float g = ch.Gain * vel;
        float gl, gr;
        if (!v.Stereo)
        {
            double th = (ch.Pan + 1) * Math.PI / 4;
            gl = g * (float)(Math.Cos(th) * Math.Sqrt(2));
            gr = g * (float)(Math.Sin(th) * Math.Sqrt(2));
        }
        else
        {
            gl = g * Math.Min(1f, 1f - ch.Pan);
            gr = g * Math.Min(1f, 1f + ch.Pan);
        }
        var route = (!v.Stereo && ch.Pan == 0 ? Hit.Route.Mid : 0) | (ch.Pumped ? Hit.Route.Pumped : 0) |
                    (ch.Delay > 0 ? Hit.Route.Delay : 0) | (ch.Reverb > 0 ? Hit.Route.Reverb : 0);
        // effect sends are mono
        hits.Add(new Hit(v, at, g, gl, gr, 0.5f * (gl + gr) * ch.Delay, 0.5f * (gl + gr) * ch.Reverb, route));
        hitChannels.Add(ch);
    }

    /// <summary>Adds a voice, wrapping whatever rings past the loop end back onto the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Add(float[] dst, float[] src, int length, int at, float g)
    {
        int done = 0;
        while (done < length)
        {
            int n = Math.Min(length - done, Frames - at);
            var d = dst.AsSpan(at, n);
            var s = src.AsSpan(done, n);
            var dv = MemoryMarshal.Cast<float, Vector<float>>(d);
            var sv = MemoryMarshal.Cast<float, Vector<float>>(s);
            var vg = new Vector<float>(g);
            for (int k = 0; k < dv.Length; k++) dv[k] += sv[k] * vg;
            for (int i = dv.Length * Vector<float>.Count; i < n; i++) d[i] += s[i] * g;
            done += n;
            at = 0;
        }
    }

    /// <summary>Drum line: one char per 16th. X accent, x normal, o soft, g ghost, '.' rest; spaces and '|' ignored.</summary>
    public void Hits(Channel ch, int bar, string pattern, float vel = 1f, int midi = 60, double humanizeVel = 0)
    {
        int step = bar * 16;
        foreach (char c in pattern)
        {
            float v = c switch { 'X' => 1.15f, 'x' => 1f, 'o' => 0.62f, 'g' => 0.35f, '.' => 0f, _ => -1f };
            if (v < 0) continue;
            if (v > 0)
            {
                float h = 1f + (float)humanizeVel * humanize.Next();
                Note(ch, step, 1, midi, vel * v * h);
            }
            step++;
        }
    }

    /// <summary>
    /// Melody line. Each token lasts <paramref name="tokenSteps"/> steps: a note name (C#4, Bb2) or
    /// a semitone offset from <paramref name="root"/> starts a note, '-' holds it, '.' rests.
    /// A trailing '!' accents the note. Bars separated by '|' must each hold <paramref name="perBar"/> tokens.
    /// </summary>
    public void Line(Channel ch, double startStep, string pattern, double tokenSteps, float vel, int root = 0,
        float tone = 0.5f, double legato = 0.92, int perBar = 0, double nudgeSeconds = 0)
    {
        if (perBar > 0)
            foreach (var bar in pattern.Split('|'))
            {
                int count = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
                if (count != perBar) throw new FormatException($"bar '{bar.Trim()}' has {count} tokens, expected {perBar}");
            }
        var tokens = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToArray();
        for (int i = 0; i < tokens.Length; i++)
        {
            string t = tokens[i];
            if (t is "-" or ".") continue;
            int len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            bool accent = t.EndsWith('!');
            if (accent) t = t[..^1];
            int midi = char.IsLetter(t[0]) ? Pitch.Parse(t) : root + int.Parse(t);
            Note(ch, startStep + i * tokenSteps, len * tokenSteps * legato, midi, accent ? vel * 1.2f : vel, tone, nudgeSeconds);
        }
    }

    // ---- the master chain's settings, shared with the streamed rendering ----

    internal int DelayFrames => (int)Math.Round(DelaySteps * StepFrames);
    internal const float ReverbDamp = 0.35f;
    internal const double ReverbPreDelay = 0.018;
    internal float ReverbLevel => ReverbWet * 0.12f;
    internal const float LimitCeiling = 0.93f;
    internal const double LimitAttack = 0.002, LimitRelease = 0.09;

    /// <summary>
    /// Runs the buses and the master chain over the whole loop at once, and returns interleaved
    /// stereo. Holds every voice and eight buses as long as the loop while it works: the
    /// streamed rendering makes the same samples in a fraction of the memory. With
    /// <paramref name="stems"/> (for tuning the mix's balance), each channel's name and its level
    /// in dB relative to the mix are told to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SoundData Render(Action<string, double>? stems = null)
    {
        if (rendered) throw new InvalidOperationException("a song renders once; its buffers go back to the pool");
        rendered = true;
        // pooled work buffers, possibly longer than the loop: always go by Frames
        float[] mainL = Dsp.Rent(Frames), mainR = Dsp.Rent(Frames), mainMid = Dsp.Rent(Frames);
        float[] pumpL = Dsp.Rent(Frames), pumpR = Dsp.Rent(Frames), pumpMid = Dsp.Rent(Frames);
        float[] delaySend = Dsp.Rent(Frames), verbSend = Dsp.Rent(Frames);
        var voices = new Dictionary<VoiceRecipe, Voice>();
        for (int k = 0; k < hits.Count; k++)
        {
            var h = hits[k];
            if (!voices.TryGetValue(h.Voice, out var v)) voices[h.Voice] = v = h.Voice.Make();
            bool pumped = (h.Routes & Hit.Route.Pumped) != 0;
            if ((h.Routes & Hit.Route.Mid) != 0)
                Add(pumped ? pumpMid : mainMid, v.L, v.Length, h.At, h.Left); // centred mono goes to both sides later
            else
            {
                Add(pumped ? pumpL : mainL, v.L, v.Length, h.At, h.Left);
                Add(pumped ? pumpR : mainR, v.R ?? v.L, v.Length, h.At, h.Right);
            }
            if ((h.Routes & Hit.Route.Delay) != 0) Add(delaySend, v.Mono(), v.Length, h.At, h.DelaySend);
            if ((h.Routes & Hit.Route.Reverb) != 0) Add(verbSend, v.Mono(), v.Length, h.At, h.ReverbSend);
            if (stems != null)
                hitChannels[k].Energy += v.Energy * h.Level * h.Level;
        }
        voices.Clear();
        ApplyPump(pumpL, pumpR, pumpMid);
        foreach (var (dst, src) in new[] { (mainL, pumpL), (mainR, pumpR), (mainL, pumpMid), (mainR, pumpMid), (mainL, mainMid), (mainR, mainMid) })
            Add(dst, src, Frames, 0, 1f);

        new PingPongDelay(DelayFrames, DelayFeedback, 3500).Process(delaySend, Frames, true, mainL, mainR, DelayWet);
        new Reverb(ReverbSize, ReverbFeedback, ReverbDamp, ReverbPreDelay).Process(verbSend, Frames, true, mainL, mainR, ReverbLevel);

        Master.CenterAndLevel(mainL, mainR, Frames, TargetRmsDb);
        Master.Limit(mainL, mainR, Frames, LimitCeiling, LimitAttack, LimitRelease, true);

        if (stems != null)
        {
            double all = channels.Sum(c => c.Energy);
            foreach (var c in channels) stems(c.Name, 10 * Math.Log10(Math.Max(c.Energy, 1e-12) / all));
        }

        // start a hair before the downbeat, at the quietest spot, so the first play does not click
        int start = Master.QuietestStart(mainL, mainR, Frames, QuietWindow);
        var outp = new float[Frames * 2];
        for (int i = 0, j = start; i < Frames; i++, j = j + 1 == Frames ? 0 : j + 1)
        {
            outp[2 * i] = mainL[j];
            outp[2 * i + 1] = mainR[j];
        }
        Dsp.Return(mainL, mainR, mainMid, pumpL, pumpR, pumpMid, delaySend, verbSend);
        return new SoundData(Dsp.Rate, 2, outp);
    }

    /// <summary>Frames at the end of the loop searched for the quietest place to start.</summary>
    internal static int QuietWindow => Dsp.Frames(0.02);

    /// <summary>The kick's hits, sorted, each once.</summary>
    internal int[] PumpHits() => pumpHits.Distinct().Order().ToArray();

    /// <summary>Frames of the duck's fall and of its rise.</summary>
    internal (int Down, int Rise) PumpShape => (Dsp.Frames(0.004), Dsp.Frames(PumpRelease));

    /// <summary>The pumped bus's gain this many frames after a kick (within the duck's fall and rise).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float PumpGain(int dt, int down, int rel)
    {
        float duck;
        if (dt < down) duck = (float)dt / down;
        else
        {
            float u = (float)(dt - down) / rel;
            duck = 1 - u * u * (3 - 2 * u);
        }
        return 1 - PumpDepth * duck;
    }

    /// <summary>Side-chain ducking of the pumped bus, triggered by the kick; each hit owns the frames up to the next.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ApplyPump(float[] pumpL, float[] pumpR, float[] pumpMid)
    {
        if (pumpHits.Count == 0) return;
        var hits = PumpHits();
        var (down, rel) = PumpShape;
        for (int k = 0; k < hits.Length; k++)
        {
            int next = k + 1 < hits.Length ? hits[k + 1] : hits[0] + Frames;
            int len = Math.Min(next - hits[k], down + rel);
            for (int dt = 0; dt < len; dt++)
            {
                float gain = PumpGain(dt, down, rel);
                int i = (hits[k] + dt) % Frames;
                pumpL[i] *= gain;
                pumpR[i] *= gain;
                pumpMid[i] *= gain;
            }
        }
    }
}

/// <summary>Note-name parsing: "C4" = 60, "A4" = 69, sharps '#', flats 'b'.</summary>
internal static class Pitch
{
    public static int Parse(string name)
    {
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note '{name}'"),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            pc += name[i] == '#' ? 1 : -1;
            i++;
        }
        int octave = int.Parse(name.AsSpan(i));
        return 12 * (octave + 1) + pc;
    }

    public static int[] ParseAll(string notes) =>
        notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();
}
