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
