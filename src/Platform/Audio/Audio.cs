namespace Platform.Audio;

/// <summary>
/// A sound asset, in one of three forms: whole float samples, whole 16-bit samples (what the
/// effects are kept as), or streamed (long music, made a block at a time as it plays). Samples
/// are mono or interleaved stereo at a rate. A clip can be made on a worker, or later, when it is
/// first wanted (<see cref="Later"/>, <see cref="Streamed"/>); it is ready once it is made.
/// </summary>
public sealed class AudioClip
{
    private readonly Task<ClipData>? _task;
    private readonly Lazy<ClipData>? _later;
    private readonly Lazy<IStreamSource>? _stream;

    private AudioClip(string name, Task<ClipData>? task, Lazy<ClipData>? later, Lazy<IStreamSource>? stream)
    {
        Name = name;
        _task = task;
        _later = later;
        _stream = stream;
    }

    public string Name { get; }

    public static AudioClip FromSamples(string name, int sampleRate, int channels, float[] samples) =>
        new(name, Task.FromResult(ClipData.Float(sampleRate, channels, samples)), null, null);

    /// <summary>A clip kept as 16-bit samples (see <see cref="ToPcm16"/>).</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, int channels, short[] samples) =>
        new(name, Task.FromResult(ClipData.Pcm16(sampleRate, channels, samples)), null, null);

    /// <summary>A clip whose samples a task is making.</summary>
    public static AudioClip FromTask(string name, Task<(int Rate, int Channels, float[] Samples)> making) =>
        new(name, making.ContinueWith(t => ClipData.Float(t.Result.Rate, t.Result.Channels, t.Result.Samples),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default), null, null);

    /// <summary>Starts making the clip's samples on a worker right away.</summary>
    public static AudioClip Generate(string name, Func<(int Rate, int Channels, float[] Samples)> make) =>
        FromTask(name, Task.Run(make));

    /// <summary>A clip made when it is first wanted, or when <see cref="MakeNow"/> is called (on a worker, say); never before.</summary>
    public static AudioClip Later(string name, Func<ClipData> make) =>
        new(name, null, new Lazy<ClipData>(make, LazyThreadSafetyMode.ExecutionAndPublication), null);

    /// <summary>
    /// A long clip that is never held whole: <paramref name="prepare"/> gets it ready (when first
    /// wanted, or by <see cref="MakeNow"/>), and each play reads it from a stream of its own.
    /// </summary>
    public static AudioClip Streamed(string name, Func<IStreamSource> prepare) =>
        new(name, null, null, new Lazy<IStreamSource>(prepare, LazyThreadSafetyMode.ExecutionAndPublication));

    public bool IsStreamed => _stream is not null;

    public bool IsReady => _task?.IsCompleted ?? _later?.IsValueCreated ?? _stream!.IsValueCreated;

    /// <summary>Makes the clip on this thread if nobody has yet (or waits for whoever is making it).</summary>
    public void MakeNow()
    {
        if (_stream is not null) _ = _stream.Value;
        else _ = Data;
    }

    // What follows waits for the clip if it is still being made.
    private ClipData Data => _task is not null ? _task.Result : _later is not null ? _later.Value : throw new InvalidOperationException(
        "The clip " + Name + " is streamed: it has no samples of its own to hand out.");

    public int SampleRate => _stream is not null ? _stream.Value.SampleRate : Data.Rate;
    public int Channels => _stream is not null ? _stream.Value.Channels : Data.Channels;

    /// <summary>Sample frames in the clip (one sample per channel each).</summary>
    public long Frames => _stream is not null ? _stream.Value.Frames : Data.Length / Math.Max(1, Data.Channels);

    public float Length => Frames / (float)SampleRate;

    /// <summary>The float samples of a clip made as floats; a 16-bit or streamed clip has none to give.</summary>
    public float[] Samples => Data.F32 ?? throw new InvalidOperationException(
        "The clip " + Name + " is kept as 16-bit samples; read it with SampleAt or CopyFrames.");

    /// <summary>The 16-bit samples of a clip kept so; else null.</summary>
    public short[]? Pcm16 => Data.S16;

    /// <summary>Interleaved samples in all.</summary>
    public int SampleCount => Data.Length;

    /// <summary>One interleaved sample as a float in -1..1, whichever form the clip keeps.</summary>
    public float SampleAt(int index)
    {
        var d = Data;
        return d.F32 is { } f ? f[index] : d.S16![index] * (1f / 32768f);
    }

    /// <summary>Copies interleaved samples from <paramref name="first"/> on into <paramref name="into"/>, as floats.</summary>
    public void CopySamples(int first, Span<float> into)
    {
        var d = Data;
        if (d.F32 is { } f) f.AsSpan(first, into.Length).CopyTo(into);
        else
        {
            var s = d.S16!.AsSpan(first, into.Length);
            for (int i = 0; i < s.Length; i++) into[i] = s[i] * (1f / 32768f);
        }
    }

    /// <summary>A stream of its own for one play of a streamed clip, from its first frame; waits until the clip is ready.</summary>
    public IClipStream OpenStream() => (_stream ?? throw new InvalidOperationException("The clip " + Name + " is not streamed.")).Value.Open();

    /// <summary>The sound device's copy of the clip.</summary>
    public object? Handle { get; set; }

    /// <summary>
    /// A float sample in 16 bits: within half a step (1/65536) inside -1..1, and values at or beyond
    /// ±1 clip to the ends, so a read-back (<c>q / 32768</c>) is within one step (1/32768) of any
    /// sample in -1..1. Not a number is silence.
    /// </summary>
    public static short ToPcm16(float x)
    {
        if (float.IsNaN(x)) return 0;
        if (x <= -1f) return short.MinValue;
        if (x >= 1f) return short.MaxValue;
        return (short)Math.Clamp(MathF.Round(x * 32768f), short.MinValue, short.MaxValue);
    }

    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var q = new short[samples.Length];
        for (int i = 0; i < q.Length; i++) q[i] = ToPcm16(samples[i]);
        return q;
    }

    public override string ToString() => Name;
}

/// <summary>The whole samples of a clip: floats or 16-bit, mono or interleaved stereo.</summary>
public sealed class ClipData
{
    private ClipData(int rate, int channels, float[]? f32, short[]? s16)
    {
        Rate = rate;
        Channels = channels;
        F32 = f32;
        S16 = s16;
    }

    public int Rate { get; }
    public int Channels { get; }
    public float[]? F32 { get; }
    public short[]? S16 { get; }
    public int Length => F32?.Length ?? S16!.Length;

    public static ClipData Float(int rate, int channels, float[] samples) => new(rate, channels, samples, null);
    public static ClipData Pcm16(int rate, int channels, short[] samples) => new(rate, channels, null, samples);
}

/// <summary>A streamed clip once it is ready: its format and length, and a way to read it.</summary>
public interface IStreamSource
{
    int SampleRate { get; }
    int Channels { get; }
    long Frames { get; }

    /// <summary>A fresh reader at the clip's first frame.</summary>
    IClipStream Open();
}

/// <summary>
/// One reader of a streamed clip. It goes round the clip for as long as it is read; a read may
/// take a while (it makes the samples), so the sound device reads it on a worker, ahead of time
/// (<see cref="AheadStream"/>).
/// </summary>
public interface IClipStream : IDisposable
{
    /// <summary>Fills <paramref name="interleaved"/> with the next whole frames, going round from the end to the start.</summary>
    void Read(Span<float> interleaved);

    /// <summary>Moves to a frame of the clip (taken round the clip's length).</summary>
    void Seek(long frame);
}

/// <summary>A sound device or its stand-in.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when sound goes nowhere (no device, or a headless run).</summary>
    bool HasDevice { get; }

    /// <summary>Overall volume 0..1 (0 mutes the game).</summary>
    float MasterVolume { get; set; }

    IAudioSource CreateSource(string name);

    /// <summary>A continuous sound made by a generator while it plays (engine noise).</summary>
    IAudioStream CreateStream(string name, int sampleRate, IAudioGenerator generator);

    /// <summary>Once a frame on the main thread: keeps streams fed and loops looping.</summary>
    void Update();
}

/// <summary>A voice that plays one current clip, and one-shots mixed over it.</summary>
public interface IAudioSource : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume);
    void Stop();
    bool IsPlaying { get; }
    float Volume { get; set; }
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>Fills mono sample buffers on the main thread.</summary>
public interface IAudioGenerator
{
    void Fill(Span<float> buffer, int sampleRate);
}

public interface IAudioStream : IDisposable
{
    float Volume { get; set; }
    bool IsPlaying { get; }
    void Start();
    void Stop();
}
