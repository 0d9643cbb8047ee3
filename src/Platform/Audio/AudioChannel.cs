using Platform.Scenes;

namespace Platform.Audio;

/// <summary>
/// A scene's audio source: holds a current clip that it plays and stops, and fires
/// one-shot clips mixed over whatever it is playing.
/// </summary>
public sealed class AudioChannel : Component
{
    private IAudioSource? _source;
    private float _volume = 1f;

    public AudioClip? Clip { get; private set; }

    /// <summary>Whether the current clip repeats.</summary>
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (_source is not null) _source.Volume = _volume;
        }
    }

    /// <summary>The clip set up with the scene, before any code sets one.</summary>
    public AudioChannel WithClip(AudioClip? clip)
    {
        Clip = clip;
        return this;
    }

    public bool IsPlaying => _source?.IsPlaying ?? false;

    public void SetClip(AudioClip? clip) => Clip = clip;

    public void Play()
    {
        if (Clip is null) return;
        Source.Play(Clip, Loop, _volume);
    }

    public void Stop() => _source?.Stop();

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        Source.PlayOneShot(clip, Math.Clamp(volumeScale, 0f, 1f) * _volume);
    }

    private IAudioSource Source => _source ??= Audio.CreateSource(Node.Name);

    protected internal override void OnDestroyed()
    {
        _source?.Dispose();
        _source = null;
    }
}
