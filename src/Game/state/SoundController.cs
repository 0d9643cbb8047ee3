using Platform.Audio;
using Platform.Scenes;
using Platform.Ui;

namespace Game.State;

/// <summary>
/// The game's one sound service: a music channel with one current clip and an effects
/// channel for one-shots. The first one created lives for the whole run; later ones remove
/// themselves.
/// </summary>
public sealed class SoundController : Component
{
    public AudioClip? menuMusic;
    public AudioClip? btnClickSound;
    public AudioClip? ingameMusic1;
    public AudioClip? ingameMusic2;
    public AudioClip? ingameMusic3;
    public AudioClip? gameOverMusic;
    public AudioClip? gameComplete;
    public AudioClip? checkPointSound;
    public AudioClip? CounterSound;
    public AudioClip? PaintSound;
    public AudioClip? SpeedUpSound;
    public AudioClip? PlayerBuySound;
    public AudioChannel? audioLoop;
    public AudioChannel? audioPlayOneShoot;
    public SceneNode? musicBtn;
    public ImageWidget? sprite;

    public static SoundController? instance_;

    // The channels' own levels as the scene mixed them; the player's volumes scale these.
    private float _musicMix = -1f, _effectsMix = -1f;

    protected override void OnCreated()
    {
        if (instance_ is null)
        {
            KeepAcrossLoads();
            instance_ = this;
        }
        else if (instance_ != this)
        {
            DestroyNode(Node);
        }
    }

    /// <summary>
    /// Sets the player's volumes, 0..1, on the two channels. The switches still decide whether
    /// anything plays at all: a volume of 0 only makes it silent.
    /// </summary>
    public void SetVolumes(float music, float effects)
    {
        if (audioLoop is not null)
        {
            if (_musicMix < 0) _musicMix = audioLoop.Volume;
            audioLoop.Volume = _musicMix * Math.Clamp(music, 0f, 1f);
        }
        if (audioPlayOneShoot is not null)
        {
            if (_effectsMix < 0) _effectsMix = audioPlayOneShoot.Volume;
            audioPlayOneShoot.Volume = _effectsMix * Math.Clamp(effects, 0f, 1f);
        }
    }

    private bool MusicOn => Constant.IsMusicOn(Prefs);
    private bool SoundOn => Constant.IsSoundOn(Prefs);

    public void MenuMusicPlay()
    {
        if (!MusicOn) return;
        SetAndPlay(menuMusic);
    }

    public void InGamePlay() => RaceMusic(ingameMusic1);
    public void InGamePlay2() => RaceMusic(ingameMusic2);
    public void InGamePlay3() => RaceMusic(ingameMusic3);

    private void RaceMusic(AudioClip? clip)
    {
        StopMusicPlay();
        if (!MusicOn) return;
        SetAndPlay(clip);
    }

    private void SetAndPlay(AudioClip? clip)
    {
        if (audioLoop is null) return;
        audioLoop.SetClip(clip);
        audioLoop.Play();
    }

    public void StopMusicPlay() => audioLoop?.Stop();

    /// <summary>Starts the music channel's current clip again (after a pause) — only with music on.</summary>
    public void StartMusicPlay()
    {
        if (MusicOn) audioLoop?.Play();
    }

    public void ButtonClickPlay() { if (SoundOn) OneShot(btnClickSound); }
    public void PlayerBuyPlay() { if (SoundOn) OneShot(PlayerBuySound); }
    public void PaintBuyPlay() { if (SoundOn) OneShot(PaintSound); }
    public void SpeedUpPlay() { if (SoundOn) OneShot(SpeedUpSound); }
    public void CounterSoundPlay() { if (MusicOn) OneShot(CounterSound); }
    public void GameOverSound() { if (MusicOn) OneShot(gameOverMusic); }
    public void GameComplete() { if (MusicOn) OneShot(gameComplete); }

    private void OneShot(AudioClip? clip) => audioPlayOneShoot?.PlayOneShot(clip, 1.0f);
}
