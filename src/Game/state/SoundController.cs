using Platform;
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

    /// <summary>The game's one sound service (the first made in this run of the game), or null before it.</summary>
    public static SoundController? instance_(Engine engine) => GameRun.Of(engine).Sound;

    // The channels' own levels as the scene mixed them; the player's volumes scale these.
    private float _musicMix = -1f, _effectsMix = -1f;

    protected override void OnCreated()
    {
        var run = GameRun.Of(Engine);
        if (run.Sound is null)
        {
            KeepAcrossLoads();
            run.Sound = this;
        }
        else if (run.Sound != this)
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

    // The music the scene on show chose (the menu's, or the race's once it is under way), and
    // whether that scene holds it for now (a race before its start, or paused).
    private AudioClip? _music;
    private Scene? _musicScene;
    private bool _held;

    /// <summary>The menu's music, for the scene on show: it plays at once with music on.</summary>
    public void MenuMusicPlay()
    {
        Choose(menuMusic);
        if (!MusicOn) return;
        SetAndPlay(menuMusic);
    }

    public void InGamePlay() => RaceMusic(ingameMusic1);
    public void InGamePlay2() => RaceMusic(ingameMusic2);
    public void InGamePlay3() => RaceMusic(ingameMusic3);

    private void RaceMusic(AudioClip? clip)
    {
        audioLoop?.Stop();
        Choose(clip);
        if (!MusicOn) return;
        SetAndPlay(clip);
    }

    private void Choose(AudioClip? clip)
    {
        _music = clip;
        _musicScene = Scenes.ActiveScene;
        _held = false;
    }

    private void SetAndPlay(AudioClip? clip)
    {
        if (audioLoop is null) return;
        audioLoop.SetClip(clip);
        audioLoop.Play();
    }

    /// <summary>The scene holds its music for now (a pause, a race before its start): stops it, switches or not.</summary>
    public void StopMusicPlay()
    {
        _held = true;
        audioLoop?.Stop();
    }

    /// <summary>The scene lets its music go on again (after a pause): it plays, only with music on.</summary>
    public void StartMusicPlay()
    {
        _held = false;
        if (MusicOn) PlayChosen();
    }

    /// <summary>
    /// The player switched the music on or off: off stops it; on plays the music the scene on
    /// show chose, unless that scene holds it for now (then it comes back when the scene lets it go on).
    /// </summary>
    public void MusicSwitched()
    {
        if (!MusicOn) audioLoop?.Stop();
        else if (!_held) PlayChosen();
    }

    // Only the scene on show's own choice: a race that has not chosen yet never gets the menu's.
    private void PlayChosen()
    {
        if (_music is not null && ReferenceEquals(_musicScene, Scenes.ActiveScene)) SetAndPlay(_music);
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
