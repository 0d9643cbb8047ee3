using System.Runtime.CompilerServices;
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
