/*
 * Turns one clip into a raylib sound and plays its one-shots on a small pool of aliases, so that
 * they can overlap. The constructor loads the sound and records in Loaded whether that worked;
 * ClipOf hands out only loaded handles, which is why PlayShot doesn't check. Looping sources don't
 * play the sound: they pull samples through CopyLooped with a cursor of their own.
 */
using Platform.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

// A clip loaded as a raylib sound, and the aliases its one-shots play on.
internal sealed unsafe partial class RaylibAudio
{
    /// <summary>A clip's sound on the device, and the voices its one-shots play on.</summary>
    private sealed class ClipHandle
    {
        /// <summary>
        /// Runs parallel to _started; only the first _voiceCount entries of both are in use.
        /// </summary>
        private readonly Sound[] _voices = new Sound[ShotVoices];
        private readonly long[] _started = new long[ShotVoices];
        private int _voiceCount;
        private Sound _sound;

        public ClipHandle(RaylibAudio owner, AudioClip clip)
        {
            Owner = owner;
            Pcm16 = clip.Pcm16;
            // Just one sample array is kept, and CopyLooped chooses its path by which one it is.
            Samples = Pcm16 is null ? clip.Samples : null;
            Channels = Math.Clamp(clip.Channels, 1, 2);
            Rate = clip.SampleRate > 0 ? clip.SampleRate : 44100;
            Frames = clip.SampleCount / Channels;
            if (Frames <= 0 || !owner.HasDevice) return;
            if (Pcm16 is not null)
                fixed (short* p = Pcm16)
                {
                    // SampleCount takes frames here, so 2000 stereo samples give 1000. The pointer
                    // holds only inside the fixed block, which is enough because raylib copies the
                    // samples.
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
            // An idle voice comes first, then a new alias while there is room, and only then a
            // busy voice.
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
                // With starts of 9, 7 and 8 this picks index 1.
                for (int i = 1; i < _voiceCount; i++)
                    if (_started[i] < _started[pick]) pick = i;
            }
            RL.SetSoundVolume(_voices[pick], volume);
            RL.PlaySound(_voices[pick]);
            // The counter is shared by the owner's clips and only grows, so a smaller number means
            // an earlier start.
            _started[pick] = ++Owner._shots;
        }

        public void Unload()
        {
            if (!Loaded) return;
            // Aliases share the sound's sample data, so they must go before the sound does.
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
}
