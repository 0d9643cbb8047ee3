using System.Runtime.CompilerServices;

namespace Game.Content.Audio;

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
