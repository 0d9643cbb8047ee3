using System.Globalization;
using Game.Content.Art;
using Game.Content.Cars;
using Game.Garage;
using Game.Menus;
using Game.Race;
using Game.Scenes;
using Game.State;
using MobileServices.Ads;
using MobileServices.Device;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Menus;

/// <summary>
/// The real main menu scene, started as the game starts it from the command line, with the
/// race scenes replaced by empty ones so that choosing a level is quick. The race load can be
/// held back to look at the loading panel.
/// </summary>
internal sealed class MainMenuRig : IDisposable
{
    public readonly TestGame Game;
    public readonly ManualResetEventSlim RaceLoad = new(true);

    /// <param name="prefs">The save to start on (an empty one in memory when none is given).</param>
    public MainMenuRig(Action<PrefsStore>? save = null, bool instantAds = false, bool holdRaceLoad = false, PrefsStore? prefs = null,
        global::Game.Settings.SettingsFile? settingsFile = null)
    {
        if (holdRaceLoad) RaceLoad.Reset();
        var catalog = new SceneCatalog();
        catalog.Add(SplashScene.Name, SplashScene.Build);
        catalog.Add(MainMenuScene.Name, MainMenuScene.Build);
        foreach (var name in RaceScene.Names.Concat(TimeTrial.Names))
            catalog.Add(name, s =>
            {
                RaceLoad.Wait(TimeSpan.FromSeconds(30));
                s.Root(name + " stand-in");
            });
        Game = new TestGame(prefs, scenes: catalog, settingsFile: settingsFile);
        if (instantAds) AdServices.Attach(Game.Engine, AdOptions.Instant());
        GameApp.Start(Game.Engine, MainMenuScene.Name);
        save?.Invoke(Game.Prefs);
        Game.Frame();
    }

    public PrefsStore Prefs => Game.Prefs;
    public MainMenu_Controller Menu => At("MainMenu_Controller").Get<MainMenu_Controller>()!;
    public Player_Selection Garage => At("Garage").Get<Player_Selection>()!;
    public Level_Selection Levels => At("LevelsPanel").Get<Level_Selection>()!;
    public SettingsPopUp Settings => At("SettingsPanel").Get<SettingsPopUp>()!;

    public SceneNode At(string path) => Game.At(path);

    public bool Shown(string path) => At(path).ActiveInHierarchy;

    public string Text(string path) => At(path).GetInChildren<TextWidget>()!.Text;

    public Button ButtonOf(string path) => Game.ButtonOf(path);

    /// <summary>Clicks a button the way the pointer would reach it: it must be shown and not covered.</summary>
    public void Press(string path) => Game.Press(path);

    public void PressAll(IEnumerable<string> route)
    {
        foreach (var step in route) Press(step);
    }

    public void Key(string key)
    {
        var input = Game.Backend.Input;
        switch (key)
        {
            case "Esc": input.Tap(Platform.Input.Key.Escape); break;
            case "Backspace": input.Tap(Platform.Input.Key.Backspace); break;
            case "B": input.PressPad(PadButton.B); break;
            case "E": input.Tap(Platform.Input.Key.E); break;
            case "Q": input.Tap(Platform.Input.Key.Q); break;
            case "RB": input.PressPad(PadButton.RightShoulder); break;
            case "LB": input.PressPad(PadButton.LeftShoulder); break;
            default: throw new ArgumentException("No key " + key);
        }
        Game.Frame();
        input.ReleasePad(PadButton.B);
        input.ReleasePad(PadButton.RightShoulder);
        input.ReleasePad(PadButton.LeftShoulder);
    }

    /// <summary>
    /// Presses WATCH A VIDEO and closes the video once it has paid, or as soon as it can be closed;
    /// then runs the frames until the menu has answered with its popup.
    /// </summary>
    public void WatchVideo(bool toItsEnd)
    {
        var ads = Game.Engine.Ads!;
        Press("VideoButton");
        var video = ads.Showing;
        Assert.NotNull(video);
        Assert.Equal(FullScreenKind.RewardedVideo, video!.Kind);
        Assert.True(Game.RunUntil(() => toItsEnd ? video.RewardPaid : video.CanClose, 30f), "the video never let itself be closed");
        Assert.Equal(toItsEnd, video.RewardPaid);
        Key("Esc");
        Assert.True(video.IsClosed);
        Assert.True(ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.True(Game.RunUntil(() => Shown("RewardPanel"), 1f), "no answer to the video: answer " + (global::Game.Services.AdsScript.instance(Game.Engine)?.LastAnswer?.ToString() ?? "none") + ", instance of this engine " + (Game.Engine.FindComponent<global::Game.Services.AdsScript>() is { } mine && ReferenceEquals(mine, global::Game.Services.AdsScript.instance(Game.Engine))) + ", coins " + Prefs.GetInt("TotalCoins") + ", log: " + string.Join(" | ", Game.Log.Lines.TakeLast(8)));
    }

    /// <summary>Every button of the main menu scene itself (not of the services that came with the game).</summary>
    public List<Button> SceneButtons()
    {
        var list = new List<Button>();
        foreach (var root in Game.Engine.Scenes.ActiveScene!.Roots)
            root.Walk(n => { if (n.Get<Button>() is { } b) list.Add(b); });
        return list;
    }

    public void Dispose()
    {
        RaceLoad.Set();
        Game.Dispose();
        RaceLoad.Dispose();
    }
}
