using Game.Menus;
using Game.Scenes;
using Game.Services;
using Game.State;
using MobileServices.Device;
using Platform;
using Platform.Backends;
using Platform.Scenes;
using Platform.Storage;

namespace Game;

/// <summary>Puts the engine together with the game's scenes, and starts it.</summary>
public static class GameApp
{
    public const string Title = "Apex Rivals";

    /// <summary>The first line of the save file: which game wrote it, and in which form.</summary>
    public const string SaveHeader = "ApexRivals prefs 1";
    public const string Identifier = "com.apexrivals.racing";
    public const string Maker = "Apex Rivals Studio";

    /// <summary>How the file names of saved screenshots start.</summary>
    public const string ScreenshotPrefix = "apex-";

    /// <summary>The running game as the device services see it.</summary>
    public static AppIdentity Identity(bool developmentBuild = false) => new(Title, Identifier, developmentBuild);

    /// <summary>
    /// What a windowed game does once its first frame is up: the first scene's scratch, and the
    /// arrays its first frame sent to the screen, go back before the workers start making the
    /// clips (<paramref name="music"/> too when there is a sound device) and the menu's content;
    /// what they made them with goes back once they are done, between two frames (nothing else
    /// would give it back: a race allocates next to nothing); then, in a quiet frame, the screen
    /// gets ready for the copies the first race's load makes.
    /// </summary>
    public static void SettleAfterFirstFrame(Engine engine, bool music)
    {
        engine.FirstFrameDrawn += () =>
        {
            Tidy.Up(handBack: true);
            var warming = Task.WhenAll(Content.GameContent.Of(engine).WarmAudio(music: music), Content.MenuWarmup.Start());
            void AfterWarming()
            {
                if (!warming.IsCompleted || engine.Scenes.IsLoading) return;
                engine.FrameEnded -= AfterWarming;
                Tidy.Up(handBack: true);
                engine.DrawingOverlay += WarmCopies;
            }
            void WarmCopies(IGraphics g, Platform.Ui.UiSystem _)
            {
                engine.DrawingOverlay -= WarmCopies;
                g.WarmCopies();
            }
            engine.FrameEnded += AfterWarming;
        };
    }

    /// <summary>
    /// Gives the window the game's icon once the first frame is up (nothing before it waits on
    /// the painting): painted on a worker, handed to the window between two frames once ready.
    /// </summary>
    public static void ShowIcon(Engine engine)
    {
        engine.FirstFrameDrawn += () =>
        {
            var painting = Task.Run(() => Content.Art.GameIcon.WindowSizes.Select(size => (size, Content.Art.GameIcon.Paint(size))).ToArray());
            void Show()
            {
                if (!painting.IsCompleted) return;
                engine.FrameEnded -= Show;
                if (painting.IsCompletedSuccessfully) engine.Window.SetIcons(painting.Result);
                else engine.Log.Line("The window's icon could not be painted: " + painting.Exception?.GetBaseException().Message);
            }
            engine.FrameEnded += Show;
        };
    }

    /// <summary>
    /// A fresh engine with the game's scenes, their content used as <paramref name="content"/> says
    /// (else every circuit built is kept and nothing is compiled ahead). Its device services
    /// are <paramref name="device"/>, else ones that run no programs and keep reminders in memory.
    /// With <paramref name="settings"/> (this run's, kept in <paramref name="settingsFile"/>), the
    /// scenes find them on the engine and the sound service plays at the player's volumes.
    /// </summary>
    public static Engine CreateEngine(IBackend backend, PrefsStore prefs, GameLog log,
        string? screenshotFolder = null, bool rethrowErrors = false, SceneCatalog? scenes = null, DeviceSetup? device = null,
        Settings.GameSettings? settings = null, Settings.SettingsFile? settingsFile = null, Content.GameContent? content = null)
    {
        content ??= new Content.GameContent();
        var engine = new Engine(new EngineSetup
        {
            Backend = backend,
            Scenes = scenes ?? GameScenes.Catalog(content),
            Prefs = prefs,
            Log = log,
            ScreenshotFolder = screenshotFolder,
            ScreenshotPrefix = ScreenshotPrefix,
            RethrowErrors = rethrowErrors,
        });
        engine.Services.Set(content);
        DeviceServices.Attach(engine, device ?? new DeviceSetup { App = Identity() });
        if (settings is not null)
        {
            var service = Settings.SettingsService.Attach(engine, settingsFile, settings);
            Settings.Video.Attach(engine, service);
            // The sound service is made by the first scene; it takes the player's volumes from there on.
            void Volumes(Settings.GameSettings s) => SoundController.instance_(engine)?.SetVolumes(s.MusicLevel, s.EffectsLevel);
            engine.Scenes.SceneShown += _ => Volumes(service.Current);
            service.Changed += Volumes;
        }
        return engine;
    }

    /// <summary>
    /// Loads the first scene: the splash screen, or a named scene for development. A named
    /// scene gets what the splash screen would have set up: a seeded save, the sound service and
    /// the ad manager.
    /// </summary>
    public static void Start(Engine engine, string? sceneName = null)
    {
        if (sceneName is null || sceneName == SplashScene.Name)
        {
            engine.Scenes.LoadNow(0);
            return;
        }
        if (engine.Scenes.Catalog.IndexOf(sceneName) < 0)
        {
            engine.Log.Warning("There is no scene named " + sceneName + "; starting with the splash screen.");
            engine.Scenes.LoadNow(0);
            return;
        }
        // The services come first, as they would from the splash screen, so that the scene's
        // components find them when they are created.
        var services = new SceneBuilder(SplashScene.Name, 0);
        Splash_Controller.Seed(engine.Prefs, engine.Log.Warning);
        SplashScene.AddSoundService(services);
        SplashScene.AddAdManager(services);
        foreach (var root in services.Roots) engine.AddRoot(root);
        engine.Scenes.LoadNow(sceneName);
    }
}
