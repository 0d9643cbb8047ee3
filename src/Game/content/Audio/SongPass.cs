using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Content.Audio;

/// <summary>
/// One time through a song's loop before the master chain: the notes mixed into the buses, the
/// duck, the echo and the reverb, a block at a time from frame 0, after the echo and the reverb
/// have run over the loop's end (as the whole-loop mix runs them circular).
/// </summary>
internal sealed class SongPass
{
    private readonly Song _song;
    private readonly Score _score;
    private readonly VoiceCache _voices;
    private readonly DelayStream _delay;
    private readonly ReverbStream _reverb;
    private readonly float[] _mainL = new float[SongStream.Block], _mainR = new float[SongStream.Block], _mainMid = new float[SongStream.Block];
    private readonly float[] _pumpL = new float[SongStream.Block], _pumpR = new float[SongStream.Block], _pumpMid = new float[SongStream.Block];
    private readonly float[] _delaySend = new float[SongStream.Block], _verbSend = new float[SongStream.Block];
    private bool _primed;

    public SongPass(Song song, Score score)
    {
        _song = song;
        _score = score;
        _voices = new VoiceCache(score);
        _delay = new DelayStream(song.DelayFrames, song.DelayFeedback, 3500, song.Frames);
        _reverb = new ReverbStream(song.ReverbSize, song.ReverbFeedback, Song.ReverbDamp, Song.ReverbPreDelay, song.Frames);
    }

    /// <summary>The next frame <see cref="Next"/> gives.</summary>
    public int Position { get; private set; }

    /// <summary>Voices held at the moment.</summary>
    public int VoicesHeld => _voices.Count;

    /// <summary>Fills the next frames (at most a block, never past the loop's end); returns how many.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Next(Span<float> left, Span<float> right)
    {
        if (!_primed) Prime();
        int a = Position;
        int n = Math.Min(Math.Min(left.Length, SongStream.Block), _song.Frames - a);
        if (n <= 0) return 0;
        var mainL = _mainL.AsSpan(0, n);
        var mainR = _mainR.AsSpan(0, n);
        var mainMid = _mainMid.AsSpan(0, n);
        var pumpL = _pumpL.AsSpan(0, n);
        var pumpR = _pumpR.AsSpan(0, n);
        var pumpMid = _pumpMid.AsSpan(0, n);
        var delaySend = _delaySend.AsSpan(0, n);
        var verbSend = _verbSend.AsSpan(0, n);
        mainL.Clear(); mainR.Clear(); mainMid.Clear();
        pumpL.Clear(); pumpR.Clear(); pumpMid.Clear();
        delaySend.Clear(); verbSend.Clear();
        Mix(a, n, sendsOnly: false);
        Duck(a, n);
        Add(mainL, pumpL);
        Add(mainR, pumpR);
        Add(mainL, pumpMid);
        Add(mainR, pumpMid);
        Add(mainL, mainMid);
        Add(mainR, mainMid);
        _delay.Run(delaySend, mainL, mainR, _song.DelayWet);
        _reverb.Push(verbSend);
        _reverb.AddOutput(a, mainL, mainR, _song.ReverbLevel);
        mainL.CopyTo(left);
        mainR.CopyTo(right);
        Position = a + n;
        _voices.Trim(Position);
        return n;
    }

    // The echo and the reverb first run over the sends of the loop's last frames.
    private void Prime()
    {
        _primed = true;
        int frames = _song.Frames;
        int delayFrom = frames - _delay.PrimeFrames, verbFrom = frames - _reverb.PrimeFrames;
        for (int a = Math.Min(delayFrom, verbFrom); a < frames;)
        {
            int n = Math.Min(SongStream.Block, frames - a);
            var delaySend = _delaySend.AsSpan(0, n);
            var verbSend = _verbSend.AsSpan(0, n);
            delaySend.Clear();
            verbSend.Clear();
            Mix(a, n, sendsOnly: true);
            if (a + n > delayFrom) _delay.Prime(delaySend.Slice(Math.Max(0, delayFrom - a)));
            if (a + n > verbFrom) _reverb.Push(verbSend.Slice(Math.Max(0, verbFrom - a)));
            a += n;
            _voices.Trim(a);
        }
    }

    /// <summary>Every note's share of frames a .. a + n, in the order they were scored.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mix(int a, int n, bool sendsOnly)
    {
        var s = _score;
        int b = a + n;
        for (int run = 0; run < s.RunHit.Length; run++)
        {
            int from = Math.Max(a, s.RunStart[run]), to = Math.Min(b, s.RunStart[run] + s.RunCount[run]);
            if (from >= to) continue;
            ref readonly var h = ref s.Hits[s.RunHit[run]];
            var routes = h.Routes;
            bool delay = (routes & Hit.Route.Delay) != 0, verb = (routes & Hit.Route.Reverb) != 0;
            if (sendsOnly && !delay && !verb) continue;
            var v = _voices.Get(h.Voice);
            int src = s.RunOffset[run] + (from - s.RunStart[run]), dst = from - a, count = to - from;
            if (!sendsOnly)
            {
                bool pumped = (routes & Hit.Route.Pumped) != 0;
                if ((routes & Hit.Route.Mid) != 0)
                    AddScaled((pumped ? _pumpMid : _mainMid).AsSpan(dst, count), v.L.AsSpan(src, count), h.Left);
                else
                {
                    AddScaled((pumped ? _pumpL : _mainL).AsSpan(dst, count), v.L.AsSpan(src, count), h.Left);
                    AddScaled((pumped ? _pumpR : _mainR).AsSpan(dst, count), (v.R ?? v.L).AsSpan(src, count), h.Right);
                }
            }
            if (delay) AddMono(_delaySend.AsSpan(dst, count), v, src, h.DelaySend);
            if (verb) AddMono(_verbSend.AsSpan(dst, count), v, src, h.ReverbSend);
        }
    }

    /// <summary>The kick's duck of the pumped buses over frames a .. a + n.</summary>
    private void Duck(int a, int n)
    {
        var s = _score;
        int b = a + n, frames = _song.Frames;
        for (int k = 0; k < s.Kicks.Length; k++)
        {
            int hitAt = s.Kicks[k], len = s.KickLength[k];
            // the duck as it falls in this loop, and the part of the last one that runs on past the end
            for (int shift = 0; shift <= frames; shift += frames)
            {
                int from = Math.Max(a, hitAt - shift), to = Math.Min(b, hitAt - shift + len);
                for (int i = from; i < to; i++)
                {
                    float gain = s.Duck[i - (hitAt - shift)];
                    _pumpL[i - a] *= gain;
                    _pumpR[i - a] *= gain;
                    _pumpMid[i - a] *= gain;
                }
            }
        }
    }

    private static void Add(Span<float> dst, ReadOnlySpan<float> src) => AddScaled(dst, src, 1f);

    /// <summary>A voice's mid signal (<see cref="Voice.Mono"/>, worked out on the way rather than kept) into a send.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddMono(Span<float> d, Voice v, int from, float g)
    {
        if (v.R is null)
        {
            AddScaled(d, v.L.AsSpan(from, d.Length), g);
            return;
        }
        var l = v.L.AsSpan(from, d.Length);
        var r = v.R.AsSpan(from, d.Length);
        for (int i = 0; i < d.Length; i++) d[i] += 0.5f * (l[i] + r[i]) * g;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(Span<float> d, ReadOnlySpan<float> s, float g)
    {
        var dv = MemoryMarshal.Cast<float, Vector<float>>(d);
        var sv = MemoryMarshal.Cast<float, Vector<float>>(s);
        var vg = new Vector<float>(g);
        for (int k = 0; k < dv.Length; k++) dv[k] += sv[k] * vg;
        for (int i = dv.Length * Vector<float>.Count; i < d.Length; i++) d[i] += s[i] * g;
    }
}
