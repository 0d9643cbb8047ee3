namespace Platform.Audio;

/// <summary>
/// A sound asset: sample data at a rate, mono or interleaved stereo. A clip can be made on
/// a worker (<see cref="Generate"/>); it is ready once its samples exist.
/// </summary>
public sealed class AudioClip
{
    private readonly Task<(int Rate, int Channels, float[] Samples)> _data;

    private AudioClip(string name, Task<(int, int, float[])> data)
    {
        Name = name;
        _data = data;
    }

    public string Name { get; }

    public static AudioClip FromSamples(string name, int sampleRate, int channels, float[] samples) =>
        new(name, Task.FromResult((sampleRate, channels, samples)));

    /// <summary>A clip whose samples a task is making.</summary>
    public static AudioClip FromTask(string name, Task<(int Rate, int Channels, float[] Samples)> making) => new(name, making);

    /// <summary>Starts making the clip's samples on a worker right away.</summary>
    public static AudioClip Generate(string name, Func<(int Rate, int Channels, float[] Samples)> make) =>
        new(name, Task.Run(make));

    public bool IsReady => _data.IsCompleted;

    /// <summary>Waits for the samples if they are still being made.</summary>
    public int SampleRate => _data.Result.Rate;
    public int Channels => _data.Result.Channels;
    public float[] Samples => _data.Result.Samples;

    public float Length => Samples.Length / (float)(Channels * SampleRate);

    /// <summary>The sound device's copy of the clip.</summary>
    public object? Handle { get; set; }

    public override string ToString() => Name;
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
