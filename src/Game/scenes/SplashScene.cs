/*
 * Lays out the opening scene: the sound and ad services first, then a canvas with title art and an
 * empty loading bar, and last the controller that is given the bar and its percent text. The
 * services sit on root nodes of their own, apart from the canvas, and AdsScript keeps itself
 * across scene loads. While its isTest is on, AdsScript takes its own test units and leaves the
 * Main ids unused, but VideoNetId is passed on either way.
 */
using Game.Content;
using Game.Content.Art;
using Game.Menus;
using Game.Services;
using Game.State;
using Platform;
using Platform.Audio;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Scenes;

/// <summary>The first scene: title art, the loading bar, and the services that live for the whole run.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(SceneBuilder scene)
    {
        AddSoundService(scene);
        AddAdManager(scene);

        var ui = UiKit.Canvas(scene, "Canvas");
        var back = UiKit.Fill(ui, "Backdrop");
        UiKit.Image(back, UiSprites.SplashBackdrop);

        var title = UiKit.Node(ui, "Title", 0.5f, 0f, 0, 70, 1100, 170);
        UiKit.Text(title, "APEX RIVALS", 128, new Rgba(255, 236, 200));
        var tag = UiKit.Node(ui, "Tagline", 0.5f, 0f, 0, 230, 900, 40);
        UiKit.Text(tag, "TEN CARS  ·  TWENTY LEVELS  ·  SEVEN RIVALS", 30, new Rgba(255, 190, 150));

        var barBack = UiKit.Node(ui, "BarBack", 0.5f, 1f, 0, -86, 720, 34);
        UiKit.Image(barBack, UiSprites.BarBack);
        // A margin of 5 on all sides makes the fill 710 × 24 inside the 720 × 34 back, so the back
        // shows as a frame.
        var fill = UiKit.Fill(barBack, "Bar", 5);
        // The slider is a plain image: progress is its horizontal FillAmount, which starts at 0.
        var slider = fill.Add(new ImageWidget { Sprite = UiSprites.BarFill, Fill = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false });

        var pct = UiKit.Node(ui, "Percent", 0.5f, 1f, 0, -130, 300, 44);
        var progressText = UiKit.Text(pct, "", 34, Rgba.White);
        var studio = UiKit.Node(ui, "Studio", 1f, 1f, -24, -18, 600, 30);
        UiKit.Text(studio, "Apex Rivals Studio", 22, new Rgba(255, 255, 255, 150), TextAlign.Right);

        // Comes after the bar and the text because it is handed both widgets as it is made.
        var controller = scene.Root("Splash_Controller");
        controller.Add(new Splash_Controller { slider = slider, progressText = progressText });
    }

    /// <summary>The sound service with its clips and two channels, as the splash scene holds it.</summary>
    public static SoundController AddSoundService(SceneBuilder scene)
    {
        var clips = GameAudio.All;
        var node = scene.Root("SoundController");
        // Music and effects have separate channels, so the looping track and the one-off sounds
        // keep their own volume, 0.7 against 1. Both are children of the service's node and belong
        // to its tree.
        var music = node.Child("Music").Add(new AudioChannel { Loop = true, Volume = 0.7f });
        var effects = node.Child("Effects").Add(new AudioChannel { Volume = 1f });
        return node.Add(new SoundController
        {
            menuMusic = clips.MenuMusic,
            btnClickSound = clips.Click,
            ingameMusic1 = clips.RaceMusic1,
            ingameMusic2 = clips.RaceMusic2,
            ingameMusic3 = clips.RaceMusic3,
            gameOverMusic = clips.GameOver,
            gameComplete = clips.LevelComplete,
            checkPointSound = clips.Checkpoint,
            CounterSound = clips.Countdown,
            PaintSound = clips.PaintBought,
            SpeedUpSound = clips.SpeedUpgrade,
            PlayerBuySound = clips.CarBought,
            audioLoop = music,
            audioPlayOneShoot = effects,
        });
    }

    /// <summary>The ad manager. A development build: test ads; our live ad units are placeholders for now.</summary>
    public static AdsScript AddAdManager(SceneBuilder scene) =>
        scene.Root("AdsScript").Add(new AdsScript
        {
            isTest = true,
            MainBannerId = "ca-app-pub-0000000000000000/1000000001",
            MainInterstitialID = "ca-app-pub-0000000000000000/1000000002",
            MainRewardedID = "ca-app-pub-0000000000000000/1000000003",
            VideoNetId = "5500001",
        });
}
