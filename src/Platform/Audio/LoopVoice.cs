namespace Platform.Audio;

/// <summary>
/// Plays a clip round and round as a generated sound, at a volume and a playback speed that may
/// change at any moment: both glide to their new values sample by sample, so a fade or a bend
/// never clicks. Silent until the clip's samples exist (it never waits for them), and for a
/// streamed clip. Reads float and 16-bit clips alike. Filled on the main thread; never allocates.
/// </summary>
public sealed class LoopVoice : IAudioGenerator
{
    /// <summary>The clip to loop; it should join its end to its start without a click.</summary>
    public AudioClip? Clip;

    /// <summary>Where the volume is going, 0..1.</summary>
    public float Volume;

    /// <summary>Where the playback speed is going: 1 plays the clip as it was made, 1.1 a little higher and faster.</summary>
    public float Pitch = 1f;

    /// <summary>Time constants (seconds) of the fade up, the fade down and the pitch glide.</summary>
    public float FadeIn = 0.03f;
    public float FadeOut = 0.12f;
    public float Glide = 0.05f;

    private double _cursor;
    private float _gain;
    private float _rate = -1f;

    /// <summary>The volume the last filled sample had.</summary>
    public float Level => _gain;

    /// <summary>Quieter than this the voice is silence.</summary>
    private const float Silent = 1e-5f;

    public void Fill(Span<float> buffer, int sampleRate)
    {
        var clip = Clip;
        float target = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 0f;
        if (clip is null || !clip.IsReady || clip.IsStreamed || sampleRate <= 0 || (_gain <= Silent && target <= 0f))
        {
            _gain = 0f;
            buffer.Clear();
            return;
        }
        short[]? pcm = clip.Pcm16;
        float[]? samples = pcm is null ? clip.Samples : null;
        int channels = Math.Max(1, clip.Channels);
        int frames = clip.SampleCount / channels;
        if (frames < 2)
        {
            buffer.Clear();
            return;
        }
        float pitch = float.IsFinite(Pitch) ? Math.Clamp(Pitch, 0.25f, 4f) : 1f;
        float rateTarget = pitch * clip.SampleRate / sampleRate;
        if (_rate <= 0f) _rate = rateTarget;
        float up = Follow(FadeIn, sampleRate), down = Follow(FadeOut, sampleRate), glide = Follow(Glide, sampleRate);
        double pos = _cursor;
        if (pos < 0 || pos >= frames) pos = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            _gain += (target - _gain) * (target > _gain ? up : down);
            _rate += (rateTarget - _rate) * glide;
            int a = (int)pos;
            int b = a + 1 == frames ? 0 : a + 1;
            float frac = (float)(pos - a);
            float x0, x1;
            if (channels == 1)
            {
                x0 = At(samples, pcm, a);
                x1 = At(samples, pcm, b);
            }
            else
            {
                x0 = 0.5f * (At(samples, pcm, a * channels) + At(samples, pcm, a * channels + 1));
                x1 = 0.5f * (At(samples, pcm, b * channels) + At(samples, pcm, b * channels + 1));
            }
            buffer[i] = (x0 + (x1 - x0) * frac) * _gain;
            pos += _rate;
            if (pos >= frames) pos -= frames;
        }
        _cursor = pos;
        if (target <= 0f && _gain <= Silent) _gain = 0f;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float At(float[]? f, short[]? s, int i) => f is not null ? f[i] : s![i] * (1f / 32768f);

    /// <summary>Share of the way to its target a value moves in one sample, for a time constant.</summary>
    private static float Follow(float seconds, int sampleRate) =>
        seconds > 0f && float.IsFinite(seconds) ? 1f - MathF.Exp(-1f / (seconds * sampleRate)) : 1f;
}
