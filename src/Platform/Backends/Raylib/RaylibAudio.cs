using System.Globalization;
using System.Runtime.InteropServices;
using Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Sound through raylib's mixer. Clips become raylib Sounds (from float or 16-bit samples);
/// one-shots play on aliases of them so they overlap; looping clips, streamed clips and generated
/// sound are streams fed on the main thread in <see cref="Update"/> (a streamed clip through an
/// <see cref="AheadStream"/>, which makes it on a worker). Without a device everything still
/// answers, silently.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    public const string NoDeviceLine = "No sound device found; the game plays on silently.";

    private const int ShotVoices = 6;
    private const int LoopFrames = 8192;
    private const int GeneratorFrames = 1024;
    private const int AheadFrames = 65536;

    private readonly GameLog _log;
    private readonly bool _mute;
    private readonly List<ClipHandle> _clips = new();
    private readonly List<Source> _sources = new();
    private readonly List<Stream> _streams = new();
    private float _master = 1f;
    private int _devicePeriodFrames;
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
            _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (HasDevice) RL.SetMasterVolume(_mute ? 0f : _master);
        }
    }

    public IAudioSource CreateSource(string name)
    {
        var s = new Source(this, name);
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
        for (int i = 0; i < _sources.Count; i++) _sources[i].Feed();
        for (int i = 0; i < _streams.Count; i++) _streams[i].Feed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _sources.Count - 1; i >= 0; i--) _sources[i].Dispose();
        for (int i = _streams.Count - 1; i >= 0; i--) _streams[i].Dispose();
        foreach (var c in _clips) c.Unload();
        _clips.Clear();
        if (HasDevice) RL.CloseAudioDevice();
        HasDevice = false;
    }

    private static double Now => RL.GetTime();

    /// <summary>
    /// Frames per stream buffer half. Raylib makes a half at least one device period long and
    /// zero-pads short writes, so the size we write must be at least that period too.
    /// </summary>
    private int StreamFrames(int wanted) => _devicePeriodFrames > 0 ? Math.Max(wanted, _devicePeriodFrames) : Math.Max(wanted, 4096);

    private ClipHandle? ClipOf(AudioClip clip)
    {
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
            for (int i = 0; i < from.Length; i++) to[i] = from[i] * (1f / 32768f);
        });

    private delegate void SampleRun<T>(ReadOnlySpan<T> from, Span<float> to);

    private static void CopyLooped<T>(ReadOnlySpan<T> samples, int channels, ref int cursor, Span<float> destination, SampleRun<T> copy)
    {
        int total = samples.Length / channels;
        int frames = destination.Length / channels;
        if (total <= 0)
        {
            destination.Clear();
            return;
        }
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
        RL.SetAudioStreamBufferSizeDefault(frames);
        var s = RL.LoadAudioStream((uint)rate, 32, (uint)channels);
        RL.SetAudioStreamBufferSizeDefault(0);
        return s;
    }

    /// <summary>A clip's sound on the device, and the voices its one-shots play on.</summary>
    private sealed class ClipHandle
    {
        private readonly Sound[] _voices = new Sound[ShotVoices];
        private readonly long[] _started = new long[ShotVoices];
        private int _voiceCount;
        private Sound _sound;

        public ClipHandle(RaylibAudio owner, AudioClip clip)
        {
            Owner = owner;
            Pcm16 = clip.Pcm16;
            Samples = Pcm16 is null ? clip.Samples : null;
            Channels = Math.Clamp(clip.Channels, 1, 2);
            Rate = clip.SampleRate > 0 ? clip.SampleRate : 44100;
            Frames = clip.SampleCount / Channels;
            if (Frames <= 0 || !owner.HasDevice) return;
            if (Pcm16 is not null)
                fixed (short* p = Pcm16)
                {
                    var wave = new Wave { SampleCount = (uint)Frames, SampleRate = (uint)Rate, SampleSize = 16, Channels = (uint)Channels, Data = p };
                    _sound = RL.LoadSoundFromWave(wave);
                }
            else
                fixed (float* p = Samples)
                {
                    var wave = new Wave { SampleCount = (uint)Frames, SampleRate = (uint)Rate, SampleSize = 32, Channels = (uint)Channels, Data = p };
                    _sound = RL.LoadSoundFromWave(wave);
                }
            Loaded = _sound.Stream.Buffer != IntPtr.Zero;
        }

        public RaylibAudio Owner { get; }
        public bool Loaded { get; private set; }
        public float[]? Samples { get; }
        public short[]? Pcm16 { get; }

        /// <summary>Frames from <paramref name="cursor"/> on, round and round.</summary>
        public void CopyLooped(ref int cursor, Span<float> destination)
        {
            if (Pcm16 is not null) RaylibAudio.CopyLooped(Pcm16, Channels, ref cursor, destination);
            else RaylibAudio.CopyLooped(Samples!, Channels, ref cursor, destination);
        }
        public int Channels { get; }
        public int Rate { get; }
        public int Frames { get; }
        public Sound Sound => _sound;

        public void PlayShot(float volume)
        {
            int pick = -1;
            for (int i = 0; i < _voiceCount; i++)
                if (!RL.IsSoundPlaying(_voices[i]))
                {
                    pick = i;
                    break;
                }
            if (pick < 0 && _voiceCount < ShotVoices)
            {
                _voices[_voiceCount] = RL.LoadSoundAlias(_sound);
                pick = _voiceCount++;
            }
            if (pick < 0)
            {
                // All busy: the one that started longest ago makes way.
                pick = 0;
                for (int i = 1; i < _voiceCount; i++)
                    if (_started[i] < _started[pick]) pick = i;
            }
            RL.SetSoundVolume(_voices[pick], volume);
            RL.PlaySound(_voices[pick]);
            _started[pick] = ++Owner._shots;
        }

        public void Unload()
        {
            if (!Loaded) return;
            for (int i = 0; i < _voiceCount; i++)
            {
                RL.StopSound(_voices[i]);
                RL.UnloadSoundAlias(_voices[i]);
            }
            _voiceCount = 0;
            RL.UnloadSound(_sound);
            Loaded = false;
        }
    }

    private sealed class Source : IAudioSource
    {
        private readonly RaylibAudio _owner;
        private float _volume = 1f;
        private bool _disposed;

        // The current clip when it plays once: an alias of the clip's sound of our own.
        private ClipHandle? _voiceClip;
        private Sound _voice;
        private bool _hasVoice;

        // The current clip when it loops: a stream we keep fed, wrapping round the samples.
        private AudioStream _stream;
        private int _streamRate, _streamChannels, _streamFrames;
        private float* _buffer;
        private ClipHandle? _loopClip;
        private int _cursor;
        private bool _looping;

        // A streamed clip plays on the same stream, read ahead on a worker; it may still be
        // getting ready, and then starts as soon as it is.
        private AudioClip? _streamed;
        private AheadStream? _ahead;
        private bool _streamLoops;
        private bool _waiting;
        private long _streamLeft;
        private double _streamEnd;

        // Without a device: when the clip would have ended.
        private bool _silentLoop;
        private double _silentEnd = double.NegativeInfinity;

        public Source(RaylibAudio owner, string name)
        {
            _owner = owner;
            Name = name;
        }

        public string Name { get; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
                if (_hasVoice) RL.SetSoundVolume(_voice, _volume);
                if (_streamFrames > 0) RL.SetAudioStreamVolume(_stream, _volume);
            }
        }

        public bool IsPlaying
        {
            get
            {
                if (_disposed) return false;
                if (!_owner.HasDevice) return _silentLoop || Now < _silentEnd;
                if (_streamed is not null) return _streamLoops || _waiting || Now < _streamEnd;
                if (_looping) return true;
                return _hasVoice && RL.IsSoundPlaying(_voice);
            }
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            if (_disposed) return;
            Stop();
            Volume = volume;
            if (!_owner.HasDevice)
            {
                _silentLoop = loop;
                _silentEnd = loop ? double.PositiveInfinity : Now + clip.Length;
                return;
            }
            if (clip.IsStreamed)
            {
                _streamed = clip;
                _streamLoops = loop;
                _waiting = !clip.IsReady;
                if (!_waiting) StartStreamed();
                return;
            }
            var c = _owner.ClipOf(clip);
            if (c is null) return;
            if (loop) StartLoop(c);
            else
            {
                if (_voiceClip != c)
                {
                    DropVoice();
                    _voice = RL.LoadSoundAlias(c.Sound);
                    _voiceClip = c;
                    _hasVoice = true;
                }
                RL.SetSoundVolume(_voice, _volume);
                RL.PlaySound(_voice);
            }
        }

        public void Stop()
        {
            _silentLoop = false;
            _silentEnd = double.NegativeInfinity;
            if (_hasVoice) RL.StopSound(_voice);
            if (_looping)
            {
                RL.StopAudioStream(_stream);
                _looping = false;
            }
            _ahead?.Dispose();
            _ahead = null;
            _streamed = null;
            _waiting = false;
        }

        public void PlayOneShot(AudioClip clip, float volume)
        {
            if (_disposed || !_owner.HasDevice || clip.IsStreamed) return;
            var c = _owner.ClipOf(clip);
            c?.PlayShot(float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f);
        }

        /// <summary>Opens (or keeps) the raylib stream for this rate and width; false when it would not open.</summary>
        private bool EnsureStream(int rate, int channels)
        {
            int frames = _owner.StreamFrames(LoopFrames);
            if (_streamFrames == 0 || _streamRate != rate || _streamChannels != channels || _streamFrames != frames)
            {
                DropStream();
                _stream = OpenStream(rate, channels, frames);
                if (_stream.Buffer == IntPtr.Zero) return false;
                _streamRate = rate;
                _streamChannels = channels;
                _streamFrames = frames;
                _buffer = (float*)NativeMemory.Alloc((nuint)(frames * channels), sizeof(float));
            }
            return true;
        }

        private void StartStreamed()
        {
            var clip = _streamed!;
            int channels = Math.Clamp(clip.Channels, 1, 2);
            if (!EnsureStream(clip.SampleRate > 0 ? clip.SampleRate : 44100, channels)) return;
            // both halves of the stream are filled at once: those frames are read here, the rest ahead
            _ahead = new AheadStream(clip.OpenStream(), channels, Math.Max(AheadFrames, 4 * _streamFrames), 2 * _streamFrames);
            _streamLeft = _streamLoops ? long.MaxValue : clip.Frames;
            _streamEnd = _streamLoops ? double.PositiveInfinity : Now + clip.Length;
            _looping = true;
            RL.SetAudioStreamVolume(_stream, _volume);
            Feed();
            RL.PlayAudioStream(_stream);
        }

        private void StartLoop(ClipHandle c)
        {
            if (!EnsureStream(c.Rate, c.Channels)) return;
            _loopClip = c;
            _cursor = 0;
            _looping = true;
            RL.SetAudioStreamVolume(_stream, _volume);
            Feed();
            RL.PlayAudioStream(_stream);
        }

        /// <summary>Tops up the loop's stream, wrapping from the clip's end to its start.</summary>
        public void Feed()
        {
            if (_waiting)
            {
                if (!_streamed!.IsReady) return;
                _waiting = false;
                StartStreamed();
                return;
            }
            if (!_looping) return;
            if (_ahead is not null)
            {
                for (int guard = 0; guard < 2 && RL.IsAudioStreamProcessed(_stream); guard++)
                {
                    var span = new Span<float>(_buffer, _streamFrames * _streamChannels);
                    // a reader that fell behind leaves a gap of silence, then goes on where it was
                    int got = _ahead.Read(span);
                    span.Slice(got * _streamChannels).Clear();
                    if (_streamLeft < _streamFrames) span.Slice((int)Math.Max(0, _streamLeft) * _streamChannels).Clear();
                    _streamLeft -= got;
                    RL.UpdateAudioStream(_stream, _buffer, _streamFrames);
                }
                return;
            }
            if (_loopClip is null) return;
            for (int guard = 0; guard < 2 && RL.IsAudioStreamProcessed(_stream); guard++)
            {
                _loopClip.CopyLooped(ref _cursor, new Span<float>(_buffer, _streamFrames * _streamChannels));
                RL.UpdateAudioStream(_stream, _buffer, _streamFrames);
            }
        }

        private void DropVoice()
        {
            if (!_hasVoice) return;
            RL.StopSound(_voice);
            RL.UnloadSoundAlias(_voice);
            _hasVoice = false;
            _voiceClip = null;
        }

        private void DropStream()
        {
            if (_streamFrames == 0) return;
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            NativeMemory.Free(_buffer);
            _buffer = null;
            _streamFrames = 0;
            _looping = false;
            _loopClip = null;
            _ahead?.Dispose();
            _ahead = null;
        }

        public void Dispose()
        {
            if (_disposed) return;
            Stop();
            if (_owner.HasDevice)
            {
                DropVoice();
                DropStream();
            }
            _disposed = true;
            _owner._sources.Remove(this);
        }
    }

    private sealed class Stream : IAudioStream
    {
        private readonly RaylibAudio _owner;
        private readonly IAudioGenerator _generator;
        private readonly int _rate;
        private AudioStream _stream;
        private float* _buffer;
        private int _frames;
        private float _volume = 1f;
        private bool _playing;
        private bool _failed;
        private bool _disposed;

        public Stream(RaylibAudio owner, string name, int rate, IAudioGenerator generator)
        {
            _owner = owner;
            Name = name;
            _rate = rate;
            _generator = generator;
        }

        public string Name { get; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
                if (_frames > 0) RL.SetAudioStreamVolume(_stream, _volume);
            }
        }

        public bool IsPlaying => _playing;

        public void Start()
        {
            if (_playing || _disposed) return;
            _playing = true;
            if (!_owner.HasDevice) return;
            if (_frames == 0)
            {
                int frames = _owner.StreamFrames(GeneratorFrames);
                _stream = OpenStream(_rate, 1, frames);
                if (_stream.Buffer == IntPtr.Zero) return;
                _frames = frames;
                _buffer = (float*)NativeMemory.Alloc((nuint)frames, sizeof(float));
            }
            RL.SetAudioStreamVolume(_stream, _volume);
            Feed();
            RL.PlayAudioStream(_stream);
        }

        public void Stop()
        {
            if (!_playing) return;
            _playing = false;
            if (_frames > 0) RL.StopAudioStream(_stream);
        }

        /// <summary>Asks the generator for as many buffers as the mixer has used up.</summary>
        public void Feed()
        {
            if (!_playing || _frames == 0) return;
            for (int guard = 0; guard < 2 && RL.IsAudioStreamProcessed(_stream); guard++)
            {
                var span = new Span<float>(_buffer, _frames);
                if (_failed) span.Clear();
                else
                {
                    try { _generator.Fill(span, _rate); }
                    catch (Exception e)
                    {
                        _failed = true;
                        span.Clear();
                        _owner._log.Warning("The sound " + Name + " failed and is silent from now on: " + e.Message);
                    }
                }
                RL.UpdateAudioStream(_stream, _buffer, _frames);
            }
        }

        public void Dispose()
        {
            if (_disposed) return;
            Stop();
            if (_frames > 0)
            {
                RL.UnloadAudioStream(_stream);
                NativeMemory.Free(_buffer);
                _buffer = null;
                _frames = 0;
            }
            _disposed = true;
            _owner._streams.Remove(this);
        }
    }
}
