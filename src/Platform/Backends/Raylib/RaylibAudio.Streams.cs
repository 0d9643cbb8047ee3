/*
 * Plays mono sound that a generator makes on demand. Start opens the raylib stream on first use,
 * fills it and sets it playing; after that the owner's Update calls Feed, which refills whatever
 * the mixer has finished with. Stop keeps the stream for the next Start, and Dispose releases it.
 * Without a device only the playing flag changes.
 */
using System.Runtime.InteropServices;
using Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

// A generated sound: a stream the generator fills as the mixer uses it up.
internal sealed unsafe partial class RaylibAudio
{
    private sealed class Stream : IAudioStream
    {
        private readonly RaylibAudio _owner;
        private readonly IAudioGenerator _generator;
        private readonly int _rate;
        private AudioStream _stream;
        private float* _buffer;
        /// <summary>
        /// Zero means that neither the stream nor the buffer exists; the other methods test this
        /// before touching them.
        /// </summary>
        private int _frames;
        private float _volume = 1f;
        private bool _playing;
        /// <summary>
        /// Never reset, so a generator that threw once is not called again.
        /// </summary>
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
                _volume = Level(value);
                if (_frames > 0) RL.SetAudioStreamVolume(_stream, _volume);
            }
        }

        public bool IsPlaying => _playing;

        public void Start()
        {
            if (_playing || _disposed) return;
            // Set before the device check so that IsPlaying also answers without a device, and
            // before Feed, which does nothing while it is false.
            _playing = true;
            if (!_owner.HasDevice) return;
            if (_frames == 0)
            {
                int frames = _owner.StreamFrames(GeneratorFrames);
                _stream = OpenStream(_rate, 1, frames);
                if (_stream.Buffer == IntPtr.Zero) return;
                // Stays 0 if the stream would not open, so Feed skips it and a Start after a Stop
                // tries again.
                _frames = frames;
                _buffer = (float*)NativeMemory.Alloc((nuint)frames, sizeof(float));
            }
            RL.SetAudioStreamVolume(_stream, _volume);
            // Filled before playback begins, so the mixer has generated sound from the first
            // moment.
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
            // The stream has two halves, so two passes can refill it all; at 1024 frames that is
            // at most 2048 samples a call.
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
                        // The generator may have written part of the span before throwing;
                        // clearing it keeps that fragment from being heard.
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
