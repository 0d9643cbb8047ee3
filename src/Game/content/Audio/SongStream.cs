using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Audio;

namespace Game.Content.Audio;

/// <summary>
/// A song made a block at a time: the very samples <see cref="Song.Render"/> gives for the whole
/// loop, without ever holding the loop, its buses or all its notes. Notes are rendered when the
/// blocks they sound in are mixed and let go of when they are not about to sound again; the echo
/// and the reverb run through the loop as they do over the whole one.
///
/// Two things of the whole-loop mix look at all of it: the level (the loop's mean and power set
/// its gain) and the limiter (its gain recovers backwards from each peak, and the loop starts at
/// its quietest place near the end). So <see cref="Prepare"/> goes through the loop twice first
/// (once for the level, once for the end of the limited loop), keeping only what the later reads
/// need: the level, the limiter's state where the loop wraps, the few frames before the start
/// and the first second. A read then makes blocks as it goes, round and round.
/// </summary>
internal sealed class SongStream : IStreamSource
{
    /// <summary>Frames mixed at a time.</summary>
    internal const int Block = 4096;

    /// <summary>The opening kept ready, so a play starts at once while its reader catches up.</summary>
    internal const int IntroSeconds = 1;

    internal readonly Song Song;
    internal readonly Score Notes;

    // the master chain's constants, worked out as the whole-loop mix works them out
    internal readonly float Level, OffsetL, OffsetR;
    internal readonly float Release, Attack;

    /// <summary>The limiter's forward gain going into frame 0 (after its run over the loop's end).</summary>
    internal readonly float ForwardStart;

    /// <summary>The limiter's backward gain going into the last frame (after its run over the loop's start).</summary>
    internal float BackwardStart { get; private set; } = float.NaN;

    /// <summary>Where the loop's first frame comes from in the mixed loop (near its end), as the whole-loop mix picks it.</summary>
    internal int Start { get; private set; }

    private float[] _tail = [];
    private float[] _intro = [];

    private SongStream(Song song, Score notes, float level, float offL, float offR, float forwardStart)
    {
        Song = song;
        Notes = notes;
        Level = level;
        OffsetL = offL;
        OffsetR = offR;
        Release = (float)(1 - Dsp.Decay(Song.LimitRelease));
        Attack = (float)(1 - Dsp.Decay(Song.LimitAttack));
        ForwardStart = forwardStart;
    }

    public int SampleRate => Dsp.Rate;
    public int Channels => 2;
    public long Frames => Song.Frames;

    /// <summary>Frames of the loop before the mixed loop's frame 0 comes round (the ones from <see cref="Start"/> to its end).</summary>
    internal int TailFrames => _tail.Length / 2;

    /// <summary>Frames the live part of a loop makes: the mixed loop's frames 0 .. <see cref="Start"/>, or all of it.</summary>
    internal int LiveFrames => Start > 0 ? Start : Song.Frames;

    internal int IntroFrames => _intro.Length / 2;
    internal ReadOnlySpan<float> Tail => _tail;
    internal ReadOnlySpan<float> Intro => _intro;

    public IClipStream Open() => new SongCursor(this);

    /// <summary>Samples a pool of note arrays keeps for reuse (see <see cref="VoicePool"/>).</summary>
    internal const long PoolSamples = 1 << 21;

    /// <summary>Scores a song and gets it ready, drawing its notes' arrays from a pool of its own.</summary>
    public static SongStream Prepare(Func<Song> score)
    {
        var pool = new VoicePool(PoolSamples);
        using var _ = pool.Use();
        return Prepare(score());
    }

    /// <summary>Goes through a scored song twice and keeps what its reads need (a few hundred kilobytes).</summary>
    public static SongStream Prepare(Song song)
    {
        var notes = new Score(song);
        int frames = song.Frames;

        // First time through: the loop's mean and power, as the whole-loop mix takes them, and
        // its last frames, which the limiter runs over before it starts.
        int limiterRun = Math.Min(frames, Dsp.Frames(Song.LimitRelease * 8));
        var endL = new float[limiterRun];
        var endR = new float[limiterRun];
        double sl = 0, sr = 0, ql = 0, qr = 0;
        var bl = new float[Block];
        var br = new float[Block];
        for (var pass = new SongPass(song, notes); pass.Position < frames;)
        {
            int at = pass.Position;
            int n = pass.Next(bl, br);
            for (int i = 0; i < n; i++)
            {
                float a = bl[i], b = br[i];
                sl += a; sr += b;
                ql += a * a; qr += b * b;
                int k = at + i - (frames - limiterRun);
                if (k >= 0)
                {
                    endL[k] = a;
                    endR[k] = b;
                }
            }
        }
        double ml = sl / frames, mr = sr / frames;
        double power = (ql / frames - ml * ml + qr / frames - mr * mr) / 2;
        float g = (float)(Dsp.FromDb(song.TargetRmsDb) / Math.Sqrt(Math.Max(power, 1e-18)));
        float ol = (float)(-ml * g), or = (float)(-mr * g);
        float rel = (float)(1 - Dsp.Decay(Song.LimitRelease));
        float env = 1f;
        for (int k = 0; k < limiterRun; k++)
            env = MathF.Min(LimiterGain(endL[k] * g + ol, endR[k] * g + or), env + (1 - env) * rel);

        var stream = new SongStream(song, notes, g, ol, or, env);

        // Second time through: the limited loop, of which the first second and the last few
        // frames are kept; where the loop starts is chosen from the last ones.
        int window = Math.Min(Song.QuietWindow, frames - 1);
        int keepFrom = frames - window - 1;
        int introFrames = Math.Min(frames, IntroSeconds * Dsp.Rate);
        var first = new float[2 * introFrames];
        var last = new float[2 * (frames - keepFrom)];
        var master = new LiveMaster(stream);
        var buf = new float[2 * Block];
        for (int at = 0; at < frames;)
        {
            int n = Math.Min(Block, frames - at);
            master.Read(buf.AsSpan(0, 2 * n));
            for (int i = 0; i < n; i++)
            {
                int f = at + i;
                if (f < introFrames) { first[2 * f] = buf[2 * i]; first[2 * f + 1] = buf[2 * i + 1]; }
                if (f >= keepFrom) { last[2 * (f - keepFrom)] = buf[2 * i]; last[2 * (f - keepFrom) + 1] = buf[2 * i + 1]; }
            }
            at += n;
        }
        stream.BackwardStart = master.BackwardStart;

        // the whole-loop mix's choice of start (Master.QuietestStart), on the kept frames
        float L(int f) => f == 0 ? first[0] : last[2 * (f - keepFrom)];
        float R(int f) => f == 0 ? first[1] : last[2 * (f - keepFrom) + 1];
        int best = 0;
        float bestScore = float.MaxValue;
        for (int i = frames - window; i <= frames; i++)
        {
            int k = i % frames;
            float score = MathF.Max(MathF.Max(MathF.Abs(L(k)), MathF.Abs(R(k))), MathF.Max(MathF.Abs(L(i - 1)), MathF.Abs(R(i - 1))));
            if (score < bestScore) { bestScore = score; best = k; }
        }
        stream.Start = best;
        stream._tail = best > 0 ? last.AsSpan(2 * (best - keepFrom)).ToArray() : [];
        var intro = new float[2 * introFrames];
        int fromTail = Math.Min(stream.TailFrames, introFrames);
        stream._tail.AsSpan(0, 2 * fromTail).CopyTo(intro);
        first.AsSpan(0, 2 * (introFrames - fromTail)).CopyTo(intro.AsSpan(2 * fromTail));
        stream._intro = intro;
        return stream;
    }

    /// <summary>The limiter's ceiling gain for one frame, before it is smoothed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float LimiterGain(float l, float r)
    {
        float p = MathF.Max(MathF.Abs(l), MathF.Abs(r));
        return p > Song.LimitCeiling ? Song.LimitCeiling / p * 0.99999f : 1f;
    }
}

/// <summary>
/// Where each note of a song sounds, in runs of frames within the loop (a note that rings past
/// the end goes on at the start), and which frames the kick ducks.
/// </summary>
internal sealed class Score
{
    public readonly int Frames;
    public readonly Hit[] Hits;

    // runs, in the order of the notes: frames Start .. Start + Count of the loop take the
    // note's samples from Offset on
    public readonly int[] RunHit, RunStart, RunCount, RunOffset;

    /// <summary>For each voice, the frames where its runs start, in order (to know when it sounds next).</summary>
    public readonly Dictionary<VoiceRecipe, int[]> Starts = new(ReferenceEqualityComparer.Instance);

    public readonly int[] Kicks;
    public readonly int[] KickLength;
    public readonly float[] Duck;

    public Score(Song song)
    {
        Frames = song.Frames;
        Hits = song.Scored.ToArray();
        var hit = new List<int>();
        var start = new List<int>();
        var count = new List<int>();
        var offset = new List<int>();
        var starts = new Dictionary<VoiceRecipe, List<int>>(ReferenceEqualityComparer.Instance);
        for (int k = 0; k < Hits.Length; k++)
        {
            var h = Hits[k];
            int length = h.Voice.Length, done = 0, at = h.At;
            if (!starts.TryGetValue(h.Voice, out var list)) starts[h.Voice] = list = new List<int>();
            while (done < length)
            {
                int n = Math.Min(length - done, Frames - at);
                hit.Add(k);
                start.Add(at);
                count.Add(n);
                offset.Add(done);
                list.Add(at);
                done += n;
                at = 0;
            }
        }
        RunHit = hit.ToArray();
        RunStart = start.ToArray();
        RunCount = count.ToArray();
        RunOffset = offset.ToArray();
        foreach (var (recipe, list) in starts)
        {
            list.Sort();
            Starts[recipe] = list.ToArray();
        }

        Kicks = song.PumpHits();
        var (down, rel) = song.PumpShape;
        KickLength = new int[Kicks.Length];
        for (int k = 0; k < Kicks.Length; k++)
        {
            int next = k + 1 < Kicks.Length ? Kicks[k + 1] : Kicks[0] + Frames;
            KickLength[k] = Math.Min(next - Kicks[k], down + rel);
        }
        Duck = new float[down + rel];
        for (int dt = 0; dt < Duck.Length; dt++) Duck[dt] = song.PumpGain(dt, down, rel);
    }
}

/// <summary>
/// The voices a pass is using: made when first wanted and kept while they fit in a budget; past
/// it, the ones that sound again last go first (and are made again, the same, when next wanted).
/// </summary>
internal sealed class VoiceCache(Score score)
{
    /// <summary>Samples of voices kept between blocks.</summary>
    internal const int Budget = 1 << 20;

    private readonly Dictionary<VoiceRecipe, (Voice Voice, int Used)> _live = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int Next, VoiceRecipe Recipe)> _idle = new();
    private int _block;
    private long _held;

    public int Count => _live.Count;

    public Voice Get(VoiceRecipe recipe)
    {
        if (_live.TryGetValue(recipe, out var e))
        {
            if (e.Used != _block) _live[recipe] = (e.Voice, _block);
            return e.Voice;
        }
        var v = recipe.Make();
        _live[recipe] = (v, _block);
        _held += Size(v);
        return v;
    }

    private static long Size(Voice v) => v.R is null ? v.L.Length : 2L * v.L.Length;

    /// <summary>After a block that ended at frame <paramref name="end"/>: lets go of voices until the rest fit.</summary>
    public void Trim(int end)
    {
        if (_held > Budget)
        {
            foreach (var (recipe, e) in _live)
                if (e.Used != _block) _idle.Add((NextStart(score.Starts[recipe], end), recipe));
            _idle.Sort(static (a, b) => b.Next.CompareTo(a.Next));
            foreach (var (_, recipe) in _idle)
            {
                if (_held <= Budget) break;
                var v = _live[recipe].Voice;
                _held -= Size(v);
                _live.Remove(recipe);
                VoicePool.Recycle(v);
            }
            _idle.Clear();
        }
        _block++;
    }

    /// <summary>Frames from <paramref name="from"/> until the voice next starts sounding, round the loop.</summary>
    private int NextStart(int[] starts, int from)
    {
        int i = Array.BinarySearch(starts, from);
        if (i < 0) i = ~i;
        return i < starts.Length ? starts[i] - from : starts[0] + score.Frames - from;
    }
}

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

/// <summary>
/// The limiter over a pass, giving the finished loop from frame 0: its gain runs forward from
/// <see cref="SongStream.ForwardStart"/>, and backward from later frames. A frame's backward gain
/// is known once gains started from the highest and the lowest possible values agree on it
/// (from there on they agree on everything before it), or exactly at the loop's end.
/// </summary>
internal sealed class LiveMaster
{
    private readonly SongStream _song;
    private readonly SongPass _pass;
    private readonly int _frames;
    private readonly float[] _preL = new float[SongStream.Block], _preR = new float[SongStream.Block];

    // frames [_out, _made) wait here: levelled sides and the forward gain, then the final gain
    // once known (for [_out, _known))
    private float[] _l = new float[4 * SongStream.Block], _r = new float[4 * SongStream.Block], _g = new float[4 * SongStream.Block];
    private int _base; // loop frame at index 0 of the arrays
    private int _out, _known, _made;
    private float _forward;
    private readonly float[]? _firstForward;
    private readonly int _attackRun;

    public LiveMaster(SongStream song)
    {
        _song = song;
        _frames = song.Song.Frames;
        _pass = new SongPass(song.Song, song.Notes);
        _forward = song.ForwardStart;
        _attackRun = Math.Min(_frames, Dsp.Frames(Song.LimitAttack * 8));
        if (float.IsNaN(song.BackwardStart)) _firstForward = new float[_attackRun];
        else BackwardStart = song.BackwardStart;
    }

    /// <summary>The next loop frame <see cref="Read"/> gives.</summary>
    public int Position => _out;

    /// <summary>The backward gain going into the last frame, once this master has seen the loop's first frames.</summary>
    public float BackwardStart { get; private set; } = float.NaN;

    /// <summary>Fills whole interleaved frames, never past the loop's end.</summary>
    public void Read(Span<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        if (_out + frames > _frames) throw new ArgumentOutOfRangeException(nameof(interleaved), "past the end of the loop");
        int done = 0;
        while (done < frames)
        {
            while (_known == _out) Advance();
            int n = Math.Min(frames - done, _known - _out);
            for (int i = 0; i < n; i++)
            {
                int k = _out - _base + i;
                float g = _g[k];
                interleaved[2 * (done + i)] = _l[k] * g;
                interleaved[2 * (done + i) + 1] = _r[k] * g;
            }
            done += n;
            _out += n;
        }
    }

    /// <summary>Reads and throws away frames up to <paramref name="frame"/>.</summary>
    public void SkipTo(int frame)
    {
        while (_out < frame)
        {
            while (_known == _out) Advance();
            _out = Math.Min(frame, _known);
        }
    }

    // One more block through the pass and the forward gain; then as many backward gains as are sure.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Advance()
    {
        if (_made < _frames)
        {
            int n = _pass.Next(_preL, _preR);
            Room(n);
            float g = _song.Level, ol = _song.OffsetL, or = _song.OffsetR, rel = _song.Release;
            float env = _forward;
            for (int i = 0; i < n; i++)
            {
                int k = _made - _base + i;
                float l = _preL[i] * g + ol, r = _preR[i] * g + or;
                _l[k] = l;
                _r[k] = r;
                float raw = SongStream.LimiterGain(l, r);
                if (!(env >= 1f && raw >= 1f))
                {
                    env = MathF.Min(raw, env + (1 - env) * rel);
                    if (env > 0.99999f) env = 1f;
                    raw = env;
                }
                _g[k] = raw;
                if (_firstForward is not null && _made + i < _attackRun) _firstForward[_made + i] = raw;
            }
            _forward = env;
            _made += n;
        }
        Backward();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Backward()
    {
        float att = _song.Attack;
        if (_made == _frames)
        {
            if (float.IsNaN(BackwardStart))
            {
                float e = 1f;
                for (int i = _attackRun - 1; i >= 0; i--) e = MathF.Min(_firstForward![i], e + (1 - e) * att);
                BackwardStart = e;
            }
            float env = BackwardStart;
            for (int f = _frames - 1; f >= _known; f--) _g[f - _base] = Step(ref env, _g[f - _base], att);
            _known = _frames;
            return;
        }
        // from the newest frame back, from above and from below, until the two meet: the true
        // gain lies between them, so from there back it is known
        float hi = 1f, lo = 0f;
        int meet = -1;
        for (int f = _made - 1; f >= _known; f--)
        {
            float g = _g[f - _base];
            float final = Step(ref hi, g, att);
            Step(ref lo, g, att);
            if (hi != lo) continue;
            _g[f - _base] = final;
            meet = f;
            break;
        }
        if (meet < 0) return; // not sure of any yet: the next block will tell
        for (int f = meet - 1; f >= _known; f--) _g[f - _base] = Step(ref hi, _g[f - _base], att);
        _known = meet + 1;
    }

    /// <summary>The limiter's backward step at one frame: the frame's final gain; <paramref name="env"/> moves on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Step(ref float env, float g, float att)
    {
        if (env >= 1f && g >= 1f) return g;
        env = MathF.Min(g, env + (1 - env) * att);
        if (env > 0.99999f) env = 1f;
        return env;
    }

    // Makes room for n more frames at the end of the arrays, dropping the ones already read.
    private void Room(int n)
    {
        int used = _made - _base, keep = _made - _out;
        if (used + n <= _l.Length) return;
        int from = _out - _base;
        if (keep + n > _l.Length)
        {
            int size = _l.Length;
            while (keep + n > size) size *= 2;
            Array.Resize(ref _l, size);
            Array.Resize(ref _r, size);
            Array.Resize(ref _g, size);
        }
        Array.Copy(_l, from, _l, 0, keep);
        Array.Copy(_r, from, _r, 0, keep);
        Array.Copy(_g, from, _g, 0, keep);
        _base = _out;
    }
}

/// <summary>
/// One play of a streamed song: the loop from its start, round and round. The first second of a
/// play (and of a seek into it) comes from what <see cref="SongStream.Prepare"/> kept, while the
/// reader makes its own way to the frame after it.
/// </summary>
internal sealed class SongCursor(SongStream song) : IClipStream
{
    private readonly int _frames = song.Song.Frames;
    private readonly VoicePool _pool = new(SongStream.PoolSamples);
    private long _pos;
    private LiveMaster? _live;

    /// <summary>The frame of the loop the next read starts at.</summary>
    public long Position => _pos;

    public void Seek(long frame)
    {
        _pos = ((frame % _frames) + _frames) % _frames;
        _live = null;
    }

    public void Read(Span<float> interleaved)
    {
        using var _ = _pool.Use();
        int tail = song.TailFrames, intro = song.IntroFrames, liveEnd = song.LiveFrames;
        int frames = interleaved.Length / 2, done = 0;
        while (done < frames)
        {
            if (_pos == _frames)
            {
                // round again: a fresh pass from the mixed loop's frame 0, made as it is needed
                _pos = 0;
                _live = new LiveMaster(song);
            }
            int n;
            var into = interleaved.Slice(2 * done);
            if (_pos < tail)
            {
                n = (int)Math.Min(frames - done, tail - _pos);
                song.Tail.Slice((int)(2 * _pos), 2 * n).CopyTo(into);
            }
            else
            {
                int frame = (int)(_pos - tail);
                if (_live is not null && _live.Position == frame)
                {
                    n = Math.Min(frames - done, liveEnd - frame);
                    _live.Read(into.Slice(0, 2 * n));
                }
                else if (_pos < intro)
                {
                    n = (int)Math.Min(frames - done, intro - _pos);
                    song.Intro.Slice((int)(2 * _pos), 2 * n).CopyTo(into);
                }
                else
                {
                    _live = new LiveMaster(song);
                    _live.SkipTo(frame);
                    continue;
                }
            }
            done += n;
            _pos += n;
        }
    }

    public void Dispose() => _live = null;
}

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
