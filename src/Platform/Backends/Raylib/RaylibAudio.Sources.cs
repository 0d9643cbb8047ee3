using System.Runtime.InteropServices;
using Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

// A source: one clip at a time, played once on an alias of its sound, looped on a stream kept
// fed, or streamed as it is made; and without a device, the time it would have taken.
internal sealed unsafe partial class RaylibAudio
{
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
                _volume = Level(value);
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
            c?.PlayShot(Level(volume));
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
}
