namespace Platform.Audio;

/// <summary>
/// Reads a streamed clip ahead of the sound device: a worker keeps a ring of the next frames
/// filled from the clip's reader, and the main thread takes them from the ring without ever
/// waiting. The first frames are read on the caller's thread when it is made (a streamed clip
/// keeps its opening ready, so that costs nothing), so the first feed has sound at once.
/// </summary>
public sealed class AheadStream : IDisposable
{
    private const int Chunk = 4096;

    private readonly IClipStream _source;
    private readonly int _channels;
    private readonly float[] _ring;
    private readonly int _ringFrames;
    private readonly float[] _chunk;
    private long _written, _read; // frames, only ever growing
    private int _working; // 1 while a worker is topping up the ring
    private volatile bool _disposed;
    private int _disposing;
    private readonly object _gate = new();
    private bool _sourceClosed;

    /// <param name="aheadFrames">Frames the ring holds (rounded up to whole chunks).</param>
    /// <param name="prefillFrames">Frames read at once, on this thread.</param>
    public AheadStream(IClipStream source, int channels, int aheadFrames, int prefillFrames)
    {
        _source = source;
        _channels = Math.Max(1, channels);
        _ringFrames = Math.Max(2, (aheadFrames + Chunk - 1) / Chunk) * Chunk;
        _ring = new float[_ringFrames * _channels];
        _chunk = new float[Chunk * _channels];
        int first = Math.Clamp(prefillFrames, 0, _ringFrames);
        if (first > 0)
        {
            source.Read(_ring.AsSpan(0, first * _channels));
            _written = first;
        }
        TopUp();
    }

    /// <summary>Frames in the ring, ready to be taken.</summary>
    public int Available => (int)(Volatile.Read(ref _written) - _read);

    /// <summary>
    /// Copies as many whole frames as are ready into <paramref name="interleaved"/> and returns
    /// how many; the rest of it is left as it was. Main thread only.
    /// </summary>
    public int Read(Span<float> interleaved)
    {
        int wanted = interleaved.Length / _channels;
        int frames = Math.Min(wanted, Available);
        int done = 0;
        while (done < frames)
        {
            int at = (int)(_read % _ringFrames);
            int n = Math.Min(frames - done, _ringFrames - at);
            _ring.AsSpan(at * _channels, n * _channels).CopyTo(interleaved.Slice(done * _channels));
            done += n;
            Volatile.Write(ref _read, _read + n);
        }
        if (Available < _ringFrames / 2) TopUp();
        return frames;
    }

    private void TopUp()
    {
        if (_disposed || Interlocked.CompareExchange(ref _working, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static s => ((AheadStream)s!).Fill(), this);
    }

    // On the worker: whole chunks while there is room, then it lets go.
    private void Fill()
    {
        try
        {
            while (!_disposed && _ringFrames - (_written - Volatile.Read(ref _read)) >= Chunk)
            {
                _source.Read(_chunk);
                int at = (int)(_written % _ringFrames); // chunks never straddle the ring's end
                _chunk.CopyTo(_ring.AsSpan(at * _channels));
                Volatile.Write(ref _written, _written + Chunk);
            }
        }
        finally
        {
            // full fences on both sides: whichever of this and Dispose comes second closes the reader
            Interlocked.Exchange(ref _working, 0);
            if (Volatile.Read(ref _disposing) != 0) CloseSource();
        }
        // the reader may have emptied the ring while this one was finishing
        if (!_disposed && Available < _ringFrames / 2) TopUp();
    }

    private void CloseSource()
    {
        lock (_gate)
        {
            if (_sourceClosed) return;
            _sourceClosed = true;
        }
        _source.Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposing, 1) != 0) return;
        _disposed = true;
        if (Interlocked.CompareExchange(ref _working, 0, 0) == 0) CloseSource();
    }
}
