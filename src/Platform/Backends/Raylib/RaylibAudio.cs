using System.Globalization;
using Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Sound through raylib's mixer. Clips become raylib Sounds (from float or 16-bit samples);
/// one-shots play on aliases of them so they overlap; looping clips, streamed clips and generated
/// sound are streams fed on the main thread in <see cref="Update"/> (a streamed clip through an
/// <see cref="AheadStream"/>, which makes it on a worker). Without a device everything still
/// answers, silently. This part opens the device and keeps the lists; the clips, the sources and
/// the generated streams have parts of their own.
/// </summary>
internal sealed unsafe partial class RaylibAudio : IAudioBackend
{
    public const string NoDeviceLine = "No sound device found; the game plays on silently.";

    /// <summary>
    /// How many one-shots of the same clip can overlap; a seventh takes over the voice that started
    /// first.
    /// </summary>
    private const int ShotVoices = 6;
    /// <summary>
    /// Frames per buffer half for loops and streamed clips, before StreamFrames raises it to the
    /// device's needs. At 44100 Hz a half lasts about 186 ms, which bounds how late Update may come
    /// without a gap.
    /// </summary>
    private const int LoopFrames = 8192;
    /// <summary>
    /// Kept shorter than for loops so that generated sound reacts sooner: about 23 ms a half at
    /// 44100 Hz. With an unknown device period StreamFrames makes it 4096.
    /// </summary>
    private const int GeneratorFrames = 1024;
    /// <summary>
    /// Least read-ahead for a streamed clip, about 1.5 seconds at 44100 Hz. Four buffer halves take
    /// its place once a half is longer than 16384 frames.
    /// </summary>
    private const int AheadFrames = 65536;

    private readonly GameLog _log;
    private readonly bool _mute;
    private readonly List<ClipHandle> _clips = new();
    private readonly List<Source> _sources = new();
    private readonly List<Stream> _streams = new();
    private float _master = 1f;
    /// <summary>
    /// Stays 0 when the device's log names no period; StreamFrames then falls back on a floor of
    /// 4096 frames.
    /// </summary>
    private int _devicePeriodFrames;
    /// <summary>
    /// Counts one-shots over all clips; PlayShot stamps voices with it to tell which one is oldest.
    /// </summary>
    private long _shots;
    private bool _disposed;

    public RaylibAudio(GameLog log, bool mute)
    {
        _log = log;
        _mute = mute;
        // No sound asked for: no device is looked for, and its absence is no news.
        if (mute)
        {
            log.Line("Muted: no sound device is opened.");
            return;
        }
        bool quiet = AlsaQuiet.Install();
        RaylibLog.BeginCapture();
        RL.InitAudioDevice();
        var lines = RaylibLog.EndCapture();
        if (quiet) AlsaQuiet.Remove();
        bool ready = RL.IsAudioDeviceReady();
        string backendName = "";
        foreach (var line in lines)
        {
            int at = line.IndexOf("miniaudio |", StringComparison.Ordinal);
            if (at >= 0) backendName = line[(at + 11)..].Trim();
            at = line.IndexOf("Periods size:", StringComparison.Ordinal);
            if (at >= 0 && int.TryParse(line[(at + 13)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames))
                _devicePeriodFrames = frames;
        }
        // miniaudio's stand-in device plays into nothing.
        if (ready && backendName.Equals("Null", StringComparison.OrdinalIgnoreCase))
        {
            RL.CloseAudioDevice();
            ready = false;
        }
        HasDevice = ready;
        if (!ready) log.Warning(NoDeviceLine);
        else RL.SetMasterVolume(_mute ? 0f : _master);
    }

    public bool HasDevice { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Level(value);
            if (HasDevice) RL.SetMasterVolume(_mute ? 0f : _master);
        }
    }

    public IAudioSource CreateSource(string name)
    {
        var s = new Source(this, name);
        // Being in the list is what gets a source fed by Update and released by Dispose; the
        // source takes itself out when it is disposed.
        _sources.Add(s);
        return s;
    }

    public IAudioStream CreateStream(string name, int sampleRate, IAudioGenerator generator)
    {
        var s = new Stream(this, name, sampleRate > 0 ? sampleRate : 44100, generator);
        _streams.Add(s);
        return s;
    }

    public void Update()
    {
        if (!HasDevice) return;
        // Walked by index, since a generator's Fill is outside code: a foreach would throw if a
        // source or stream were added meanwhile.
        for (int i = 0; i < _sources.Count; i++) _sources[i].Feed();
        for (int i = 0; i < _streams.Count; i++) _streams[i].Feed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Backwards, because each Dispose removes its own entry from the list. Sources go before
        // clips, as their voices are aliases that share the clip's sample data, and HasDevice must
        // still be true here or they would skip releasing their raylib objects.
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].Dispose();
        for (int i = _streams.Count - 1; i >= 0; i--) _streams[i].Dispose();
        foreach (var c in _clips) c.Unload();
        _clips.Clear();
        if (HasDevice) RL.CloseAudioDevice();
        HasDevice = false;
    }

    private static double Now => RL.GetTime();

    /// <summary>A volume as the mixer takes it: 0 to 1, and full for one that is no number.</summary>
    private static float Level(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    /// <summary>
    /// Frames per stream buffer half. Raylib makes a half at least one device period long and
    /// zero-pads short writes, so the size we write must be at least that period too.
    /// </summary>
    private int StreamFrames(int wanted) => _devicePeriodFrames > 0 ? Math.Max(wanted, _devicePeriodFrames) : Math.Max(wanted, 4096);

    private ClipHandle? ClipOf(AudioClip clip)
    {
        // A handle of this backend is reused even when it failed to load, so a bad clip is not
        // tried again at each play. A handle belonging to another backend is replaced by a new
        // one.
        if (clip.Handle is ClipHandle h && h.Owner == this) return h.Loaded ? h : null;
        var handle = new ClipHandle(this, clip);
        clip.Handle = handle;
        _clips.Add(handle);
        return handle.Loaded ? handle : null;
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with whole frames of a looping clip from frame
    /// <paramref name="cursor"/> on, going round from the end to the start as often as needed.
    /// </summary>
    internal static void CopyLooped(ReadOnlySpan<float> samples, int channels, ref int cursor, Span<float> destination) =>
        CopyLooped(samples, channels, ref cursor, destination, static (from, to) => from.CopyTo(to));

    /// <summary><see cref="CopyLooped(ReadOnlySpan{float}, int, ref int, Span{float})"/> for 16-bit samples, read back as floats.</summary>
    internal static void CopyLooped(ReadOnlySpan<short> samples, int channels, ref int cursor, Span<float> destination) =>
        CopyLooped(samples, channels, ref cursor, destination, static (from, to) =>
        {
            // Maps the 16-bit range to -1 up to just under 1: -32768 becomes -1 and 16384 becomes
            // 0.5.
            for (int i = 0; i < from.Length; i++) to[i] = from[i] * (1f / 32768f);
        });

    /// <summary>
    /// Copies one unbroken run of samples, the one step that differs between float and 16-bit
    /// clips; the loop around it is shared.
    /// </summary>
    private delegate void SampleRun<T>(ReadOnlySpan<T> from, Span<float> to);

    /// <summary>
    /// Copies run by run, each ending at the clip's end or when the destination is full. With a
    /// clip of 5 frames, cursor 3 and room for 8 frames, it copies 2, then 5, then 1, and leaves
    /// the cursor at 1 for the next call.
    /// </summary>
    private static void CopyLooped<T>(ReadOnlySpan<T> samples, int channels, ref int cursor, Span<float> destination, SampleRun<T> copy)
    {
        int total = samples.Length / channels;
        int frames = destination.Length / channels;
        // An empty clip gives silence; without this check each run would be 0 frames long and the
        // loop would not end.
        if (total <= 0)
        {
            destination.Clear();
            return;
        }
        // The unsigned comparison catches a negative cursor as well as one past the end, since -1
        // turns into a huge number.
        if ((uint)cursor >= (uint)total) cursor = 0;
        int written = 0;
        while (written < frames)
        {
            int n = Math.Min(frames - written, total - cursor);
            copy(samples.Slice(cursor * channels, n * channels), destination.Slice(written * channels, n * channels));
            written += n;
            cursor += n;
            if (cursor >= total) cursor = 0;
        }
    }

    private static AudioStream OpenStream(int rate, int channels, int frames)
    {
        // Raylib takes the buffer size from a global default at the moment a stream is loaded, so
        // it is set just before and put back to 0, raylib's own choice, right after. The 32 is
        // bits per sample, meaning floats. Callers must check Buffer for zero, which means the
        // stream did not open.
        RL.SetAudioStreamBufferSizeDefault(frames);
        var s = RL.LoadAudioStream((uint)rate, 32, (uint)channels);
        RL.SetAudioStreamBufferSizeDefault(0);
        return s;
    }

}
