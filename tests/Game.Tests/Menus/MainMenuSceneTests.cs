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

public class MainMenuSceneTests
{
    private const string OpenGarage = "MainMenuPanel/PlayButton";

    private static readonly string[] Garage = { OpenGarage };
    private static readonly string[] PaintShop = { OpenGarage, "PaintTab" };
    private static readonly string[] LevelList = { OpenGarage, "BottomBar/PlayButton" };

    /// <summary>One button of the scene: how to reach it, the save it needs, and what pressing it must do.</summary>
    private sealed record ButtonCase(string Button, string[] Route, Action<MainMenuRig> Check,
        Action<PrefsStore>? Save = null, bool InstantAds = false, bool HoldRaceLoad = false, Action<MainMenuRig>? Open = null);

    private static readonly int[] Prices = { 0, 29000, 55000, 99000, 130000, 180000, 210000, 230000, 250000, 300000 };
    private static readonly string[] PriceLabels = { "", "29,000", "55,000", "99,000", "130,000", "180,000", "210,000", "230,000", "250,000", "300,000" };

    /// <summary>The race scene of each level index 0..19.</summary>
    private static readonly string[] LevelRaceScenes =
    {
        "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay4",
        "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay4",
        "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay4",
        "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay",
    };

    private static readonly string[] PaintNames =
        { "Paint.White", "Paint.Blue", "Paint.Grey", "Paint.Cream", "Paint.Red", "Paint.Purple", "Paint.Yellow", "Paint.Black" };

    /// <summary>A save that owns cars 0, 3 and 5 (car 3 in its bought grey), drives car 5 and has levels 0..2 open.</summary>
    private static void TrialSave(PrefsStore p)
    {
        p.SetInt("PurchaseCar3", 1);
        p.SetInt("PurchaseCar5", 1);
        p.SetInt("CarNum3", 2);
        p.SetInt("PaintCar32", 1);
        p.SetInt("CarNum5", 4); // tried on, never bought
        p.SetInt("SelectedPlayer", 5);
        p.SetInt("SelectedLevel", 1);
        p.SetInt("UnlockLevels", 2);
    }

    private static IEnumerable<ButtonCase> Cases()
    {
        // The main menu.
        yield return new(OpenGarage, Array.Empty<string>(), r =>
        {
            Assert.True(r.Shown("PlayersPanel"));
            Assert.True(r.Shown("BottomBar"));
            Assert.True(r.Shown("lockButton"));
            Assert.False(r.Shown("MainMenuPanel"));
            Assert.Equal("210", r.Text("CurrentSpeedTxt"));
        });
        yield return new("SettingsButton", Array.Empty<string>(), r => Assert.True(r.Shown("SettingsPanel")));
        yield return new("QuitButton", Array.Empty<string>(), r => Assert.True(r.Shown("ExitPanel")));
        yield return new("RecordsButton", Array.Empty<string>(), r =>
        {
            Assert.True(r.Shown("RecordsPanel"));
            Assert.Equal("AZURE COAST", r.Text("Record0/Circuit"));
            Assert.Equal("—", r.Text("Record0/Time"));
        });
        yield return new("RecordsPanel/CloseButton", new[] { "RecordsButton" }, r =>
        {
            Assert.False(r.Shown("RecordsPanel"));
            Assert.True(r.Shown("MainMenuPanel"));
        });
        yield return new("DriverButton", Array.Empty<string>(), r => Assert.True(r.Shown("PlayerPanel")));

        // The time trial: circuits with an open level, the owned cars in their stored paints.
        yield return new("TimeTrialButton", Array.Empty<string>(), r =>
        {
            Assert.True(r.Shown("TimeTrialPanel"));
            Assert.False(r.Shown("TimeTrialPanel/Circuit2/Lock"));
            Assert.True(r.Shown("TimeTrialPanel/Circuit3/Lock"));
            Assert.False(r.ButtonOf("TimeTrialPanel/Circuit3").Interactable);
            Assert.Equal("DIRT HAWK", r.Text("CarButton/CarName"));
            Assert.Equal("ORIGINAL PAINT", r.Text("CarButton/PaintName"));
        }, TrialSave);
        yield return new("TimeTrialPanel/CloseButton", new[] { "TimeTrialButton" }, r =>
        {
            Assert.False(r.Shown("TimeTrialPanel"));
            Assert.True(r.Shown("MainMenuPanel"));
        }, TrialSave);
        for (int c = 0; c < 5; c++)
        {
            int circuit = c;
            yield return new("TimeTrialPanel/Circuit" + c, new[] { "TimeTrialButton" }, r =>
            {
                for (int other = 0; other < 5; other++)
                    Assert.Equal(other == circuit, r.Shown("TimeTrialPanel/Circuit" + other + "/Selected"));
            }, p => p.SetInt("UnlockLevels", 19));
        }
        yield return new("PreviousCar", new[] { "TimeTrialButton" }, r =>
        {
            Assert.Equal("SALOON CUP", r.Text("CarButton/CarName"));
            Assert.Equal("GREY PAINT", r.Text("CarButton/PaintName"));
        }, TrialSave);
        yield return new("NextCar", new[] { "TimeTrialButton" }, r => Assert.Equal("PIP GTI", r.Text("CarButton/CarName")), TrialSave);
        yield return new("CarButton", new[] { "TimeTrialButton" }, r => Assert.Equal("PIP GTI", r.Text("CarButton/CarName")), TrialSave);
        yield return new("TimeTrialPanel/StartButton", new[] { "TimeTrialButton", "TimeTrialPanel/Circuit1", "PreviousCar" }, r =>
        {
            Assert.Equal(new TimeTrialChoice(1, 3, 2), global::Game.State.GameRun.Of(r.Game.Engine).TimeTrial);
            Assert.True(r.Shown("TimeTrialPanel/LoadingPanel"));
            r.RaceLoad.Set();
            Assert.True(r.Game.RunUntil(() => r.Game.Engine.Scenes.ActiveSceneName == "TimeTrial1", 5f), "no load of TimeTrial1");
            // the save's own choice is left as it was
            Assert.Equal(5, r.Prefs.GetInt("SelectedPlayer"));
            Assert.Equal(1, r.Prefs.GetInt("SelectedLevel"));
        }, TrialSave, HoldRaceLoad: true);
        yield return new("VideoButton", Array.Empty<string>(), r =>
        {
            r.Game.Frame();
            Assert.True(r.Game.Engine.Ads!.IsShowingFullScreen);
        }, InstantAds: true);
        yield return new("RewardPanel/OkButton", Array.Empty<string>(), r =>
        {
            Assert.False(r.Shown("RewardPanel"));
            Assert.True(r.Shown("MainMenuPanel"));
            Assert.Equal(5010, r.Prefs.GetInt("TotalCoins"));
        }, InstantAds: true, Open: r => r.WatchVideo(toItsEnd: true));
        // The store and sharing row: no desktop handler in the tests, so the address shows in the log.
        var links = new (string Button, string Address)[]
        {
            ("RateButton", Game.Services.SocialSharing.RateAddress),
            ("MoreGamesButton", Game.Services.SocialSharing.MoreAppsAddress),
            ("PrivacyButton", Game.Services.SocialSharing.PrivacyPolicyAddress),
        };
        foreach (var (linkButton, address) in links)
            yield return new(linkButton, Array.Empty<string>(), r =>
                Assert.Contains(r.Game.Log.Lines, l => l.Contains(address, StringComparison.Ordinal)));
        yield return new("ShareButton", Array.Empty<string>(), r =>
        {
            var share = r.Game.Engine.Device!.Share;
            Assert.True(share.IsShowing);
            Assert.StartsWith("Check out Apex Rivals? \n", share.Text);
        });
        var schemes = new[] { "TouchButton", "TiltButton", "WheelButton" };
        for (int s = 0; s < 3; s++)
        {
            int scheme = s;
            yield return new(schemes[s], Array.Empty<string>(), r =>
            {
                Assert.Equal(scheme, r.Prefs.GetInt("SelectControl"));
                for (int k = 0; k < 3; k++) Assert.Equal(k == scheme, r.Shown(schemes[k] + "/Selected"));
            }, p => p.SetInt("SelectControl", (scheme + 1) % 3));
        }

        // The quit question.
        yield return new("ExitPanel/YesButton", new[] { "QuitButton" }, r => Assert.True(r.Game.Engine.QuitRequested));
        yield return new("ExitPanel/NoButton", new[] { "QuitButton" }, r =>
        {
            Assert.False(r.Shown("ExitPanel"));
            Assert.False(r.Game.Engine.QuitRequested);
        });

        // The driver picker.
        yield return new("PlayerPanel/CloseButton", new[] { "DriverButton" }, r => Assert.False(r.Shown("PlayerPanel")));
        for (int n = 0; n < 10; n++)
        {
            int driver = n;
            yield return new("Driver" + n, new[] { "DriverButton" }, r =>
            {
                Assert.Equal(MainMenu_Controller.DriverNames[driver], r.Text("DriverButton/PlayerNametxt"));
                Assert.Same(MenuSprites.Portrait(driver), r.At("DriverButton/CurrentImage").Get<ImageWidget>()!.Sprite);
                for (int k = 0; k < 10; k++) Assert.Equal(k == driver, r.Shown("Driver" + k + "/Selected"));
            });
        }

        // The settings screen: its tabs, each setting's arrows and value, each key cell.
        yield return new("SettingsPanel/CloseButton", new[] { "SettingsButton" }, r => Assert.False(r.Shown("SettingsPanel")));
        foreach (var (tab, page) in new[] { ("TabSOUND", "SoundPage"), ("TabVIDEO", "VideoPage"), ("TabDRIVING", "DrivingPage"), ("TabCONTROLS", "ControlsPage") })
            yield return new(tab, new[] { "SettingsButton", "TabCONTROLS" }, r => Assert.True(r.Shown(page)));
        var settingRows = new (string Tab, string Row, string AfterLess, string AfterMore)[]
        {
            ("TabSOUND", "MASTERVOLUME", "95", "100"), ("TabSOUND", "MUSICVOLUME", "95", "100"), ("TabSOUND", "EFFECTSVOLUME", "95", "100"),
            ("TabVIDEO", "DISPLAY", "BORDERLESS", "FULLSCREEN"), ("TabVIDEO", "WINDOWSIZE", "1152 × 864", "1280 × 800"),
            ("TabVIDEO", "VERTICALSYNC", "OFF", "OFF"), ("TabVIDEO", "FRAMECAP", "30", "120"), ("TabVIDEO", "QUALITY", "MEDIUM", "LOW"),
            ("TabVIDEO", "FPSCOUNTER", "ON", "ON"),
            ("TabDRIVING", "CAMERA", "BUMPER", "FAR"), ("TabDRIVING", "SPEEDIN", "MPH", "MPH"), ("TabDRIVING", "GAMEPADRUMBLE", "OFF", "OFF"),
            ("TabDRIVING", "STEERINGSENSITIVITY", "95 %", "105 %"), ("TabDRIVING", "STICKDEADZONE", "10 %", "14 %"),
            ("TabDRIVING", "GHOSTCAR", "OFF", "OFF"), ("TabDRIVING", "DIFFICULTY", "EASY", "HARD"),
        };
        foreach (var (tab, row, afterLess, afterMore) in settingRows)
        {
            yield return new(row + "/Less", new[] { "SettingsButton", tab }, r => Assert.Equal(afterLess, r.Text(row + "/Value")));
            yield return new(row + "/Value", new[] { "SettingsButton", tab }, r => Assert.Equal(afterMore, r.Text(row + "/Value")));
            yield return new(row + "/More", new[] { "SettingsButton", tab }, r => Assert.Equal(afterMore, r.Text(row + "/Value")));
        }
        foreach (var action in SettingsRows.RaceActions.Concat(SettingsRows.MenuActions))
            foreach (var (cell, waiting) in new[] { ("Key", "PRESS A KEY"), ("Key2", "PRESS A KEY"), ("Pad", "PRESS…") })
                yield return new("Bind" + action + "/" + cell, new[] { "SettingsButton", "TabCONTROLS" },
                    r => Assert.Equal(waiting, r.At("Bind" + action + "/" + cell).GetInChildren<TextWidget>()!.Text));
        yield return new("ResetControlsButton", new[] { "SettingsButton", "TabCONTROLS" },
            r => Assert.Equal("Every key and button is back to its default.", r.Text("SettingsPanel/Message")));
        yield return new("SoundButton", new[] { "SettingsButton" }, r =>
        {
            Assert.Equal(1, r.Prefs.GetInt("IsSoundOn"));
            Assert.Same(MenuSprites.SoundOff, r.At("SoundButton").Get<ImageWidget>()!.ShownSprite);
        });
        yield return new("MusicButton", new[] { "SettingsButton" }, r =>
        {
            Assert.Equal(1, r.Prefs.GetInt("IsMusicOn"));
            Assert.Same(MenuSprites.MusicOff, r.At("MusicButton").Get<ImageWidget>()!.ShownSprite);
        });

        // The garage.
        yield return new("lockButton", Garage, r =>
        {
            Assert.True(r.Shown("MainMenuPanel"));
            Assert.False(r.Shown("PlayersPanel"));
        });
        yield return new("PreviousButton", Garage, r =>
        {
            Assert.Equal(9, r.Garage.Counter);
            Assert.True(r.Shown("Car9"));
            Assert.False(r.Shown("Car0"));
        });
        yield return new("NextButton", Garage, r =>
        {
            Assert.Equal(1, r.Garage.Counter);
            Assert.True(r.Shown("Car1"));
            Assert.False(r.Shown("Car0"));
        });
        for (int n = 1; n < 10; n++)
        {
            int car = n;
            yield return new("LockButton" + n, Garage.Concat(Enumerable.Repeat("NextButton", n)).ToArray(), r =>
            {
                Assert.Equal(1, r.Prefs.GetInt("PurchaseCar" + car));
                for (int other = 1; other < 10; other++)
                    if (other != car) Assert.NotEqual(1, r.Prefs.GetInt("PurchaseCar" + other));
                Assert.Equal(0, r.Prefs.GetInt("TotalCash"));
                Assert.True(r.Shown("PurchaseSuccessfully"));
                // The price on the button is the price it charged.
                Assert.Equal(PriceLabels[car], r.Text("LockButton" + car + "/Price/Amount"));
            }, p => p.SetInt("TotalCash", Prices[car]));
        }
        yield return new("UpgradeButton", Garage, r =>
        {
            Assert.Equal(220f, r.Prefs.GetFloat("Car1Speed"));
            Assert.Equal(9000, r.Prefs.GetInt("TotalCash"));
            Assert.Equal("220", r.Text("CurrentSpeedTxt"));
            Assert.Equal("9,000", r.Text("TotalCashText"));
        });
        yield return new("PaintTab", Garage, r =>
        {
            Assert.True(r.Shown("PaintsPanel"));
            Assert.False(r.Shown("SpeedsPanel"));
        });
        yield return new("SpeedTab", PaintShop, r =>
        {
            Assert.True(r.Shown("SpeedsPanel"));
            Assert.False(r.Shown("PaintsPanel"));
        });
        for (int n = 0; n < 9; n++)
        {
            int paint = n;
            yield return new("Paint" + n, PaintShop, r =>
            {
                var body = r.At("Car0/Body").Get<MeshRenderer>()!;
                string expected = paint < 8 ? PaintNames[paint] : "Paint." + CarModels.Name(0);
                Assert.Equal(expected, body.Material!.Name);
                Assert.Equal(paint, r.Garage.PaintNumber);
                // Every paint but the car's own look is for sale; none is raced before it is bought.
                Assert.Equal(paint < 8, r.Shown("PaintPurchaseBtn"));
                Assert.Equal(8, r.Prefs.GetInt("SelectedPaint"));
            });
        }
        yield return new("PaintPurchaseBtn", PaintShop.Append("Paint4").ToArray(), r =>
        {
            Assert.Equal(0, r.Prefs.GetInt("TotalCoins"));
            Assert.Equal(1, r.Prefs.GetInt("PaintCar04"));
            Assert.False(r.Shown("PaintPurchaseBtn"));
            Assert.Equal("0", r.Text("TotalCoinsText"));
            Assert.Equal(4, r.Prefs.GetInt("SelectedPaint"));
        });
        yield return new("NotEnoughCoins/CloseButton", PaintShop.Concat(new[] { "Paint4", "PaintPurchaseBtn" }).ToArray(), r =>
        {
            Assert.False(r.Shown("NotEnoughCoins"));
            Assert.True(r.Shown("PlayersPanel"));
            Assert.True(r.Shown("PaintPurchaseBtn"));
        }, p => p.SetInt("TotalCoins", 4999));
        yield return new("BottomBar/PlayButton", Garage, r =>
        {
            Assert.True(r.Shown("LevelsPanel"));
            Assert.Equal(2, r.Menu.Active);
        });
        yield return new("NotEnoughCash/CloseButton", new[] { OpenGarage, "NextButton", "LockButton1" }, r =>
        {
            Assert.False(r.Shown("NotEnoughCash"));
            Assert.True(r.Shown("PlayersPanel"));
        });
        yield return new("PurchaseSuccessfully/CloseButton", new[] { OpenGarage, "NextButton", "LockButton1" }, r =>
        {
            Assert.False(r.Shown("PurchaseSuccessfully"));
            Assert.True(r.Shown("PlayersPanel"));
        }, p => p.SetInt("TotalCash", 29000));

        // Level selection.
        yield return new("LevelsPanel/BackButton", LevelList, r =>
        {
            Assert.False(r.Shown("LevelsPanel"));
            Assert.True(r.Shown("PlayersPanel"));
            Assert.Equal(4, r.Menu.Active);
        });
        for (int n = 0; n < 20; n++)
        {
            int level = n;
            yield return new("LevelButton" + n, LevelList, r =>
            {
                Assert.Equal(level, r.Prefs.GetInt("SelectedLevel"));
                Assert.True(r.Shown("LoadingPanel"));
                Assert.Equal(Prizes.First[level].ToString("N0", CultureInfo.InvariantCulture), r.Text("P1Text"));
                Assert.Equal(Prizes.Second[level].ToString("N0", CultureInfo.InvariantCulture), r.Text("P2Text"));
                Assert.Equal(Prizes.Third[level].ToString("N0", CultureInfo.InvariantCulture), r.Text("P3Text"));
                string scene = LevelRaceScenes[level];
                r.RaceLoad.Set();
                Assert.True(r.Game.RunUntil(() => r.Game.Engine.Scenes.ActiveSceneName == scene, 5f), "no load of " + scene);
            }, p => p.SetInt("UnlockLevels", 19), HoldRaceLoad: true);
        }
    }

    public static TheoryData<string> Buttons()
    {
        var data = new TheoryData<string>();
        foreach (var c in Cases()) data.Add(c.Button);
        return data;
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_does_what_it_is_there_for(string button)
    {
        var c = Cases().Single(x => x.Button == button);
        using var rig = new MainMenuRig(c.Save, c.InstantAds, c.HoldRaceLoad);
        rig.PressAll(c.Route);
        c.Open?.Invoke(rig);
        rig.Press(c.Button);
        c.Check(rig);
    }

    [Fact]
    public void Every_button_of_the_scene_has_a_row_in_the_button_table()
    {
        using var rig = new MainMenuRig();
        var covered = Cases().Select(c => rig.ButtonOf(c.Button)).ToHashSet();
        var missing = rig.SceneButtons().Where(b => !covered.Contains(b)).Select(b => b.Node.Name).ToList();
        Assert.True(missing.Count == 0, "Buttons without a row: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_menu_starts_on_its_own_panel_with_driver_0_and_the_stored_balances()
    {
        using var rig = new MainMenuRig(p =>
        {
            p.SetInt("TotalCash", 1234567);
            p.SetInt("SelectControl", 1);
        });
        Assert.True(rig.Shown("MainMenuPanel"));
        foreach (var hidden in new[] { "PlayersPanel", "LevelsPanel", "SettingsPanel", "ExitPanel", "PlayerPanel" })
            Assert.False(rig.Shown(hidden), hidden);
        Assert.Equal("Tomas Verlin", rig.Text("DriverButton/PlayerNametxt"));
        Assert.Same(rig.Menu.PlayerImages[0], rig.At("DriverButton/CurrentImage").Get<ImageWidget>()!.Sprite);
        Assert.Equal(10, rig.Menu.PlayerImages.Length);
        Assert.Equal(10, rig.Menu.PlayerImages.Distinct().Count());
        Assert.Equal("1,234,567", rig.Text("Cash"));
        Assert.Equal("5,000", rig.Text("Coins"));
        Assert.True(rig.Shown("TiltButton/Selected"));
        Assert.False(rig.Shown("TouchButton/Selected"));
        Assert.False(rig.Shown("WheelButton/Selected"));
        // The store and sharing row holds its four buttons, side by side, inside the row.
        Assert.Equal(new[] { "RateButton", "ShareButton", "MoreGamesButton", "PrivacyButton" },
            rig.At("MoreButtonsRow").Children.Select(c => c.Name));
        var row = rig.At("MoreButtonsRow").Layout.Rect;
        foreach (var b in rig.At("MoreButtonsRow").Children)
            Assert.True(b.Layout.Rect.X >= row.X - 0.5f && b.Layout.Rect.Right <= row.Right + 0.5f, b.Name + " leaves the row");
    }

    [Fact]
    public void The_menu_balances_follow_a_purchase_in_the_garage()
    {
        using var rig = new MainMenuRig(p => p.SetInt("TotalCash", 30000));
        rig.PressAll(new[] { OpenGarage, "NextButton", "LockButton1", "PurchaseSuccessfully/CloseButton", "lockButton" });
        Assert.Equal("1,000", rig.Text("Cash"));
    }

    [Theory]
    [InlineData(210f, 0, "210", 1)]
    [InlineData(240f, 3, "240", 4)]
    [InlineData(250f, 4, "250", 5)]
    [InlineData(250f, 7, "250", 5)]
    public void The_garage_opens_with_the_speed_panel_of_car_0_from_the_save(float speed, int upgrades, string shown, int lit)
    {
        using var rig = new MainMenuRig(p =>
        {
            p.SetFloat("Car1Speed", speed);
            p.SetInt("Car1SpUp", upgrades);
        });
        rig.Press(OpenGarage);
        Assert.Equal(shown, rig.Text("CurrentSpeedTxt"));
        Assert.Equal("1,000", rig.Text("speedPriceTxt"));
        Assert.Equal("250", rig.Text("TotalSpeedTxt"));
        for (int j = 0; j < 5; j++) Assert.Equal(j < lit, rig.Shown("speedUpPNG" + j));
        Assert.Equal("10,000", rig.Text("TotalCashText"));
        Assert.Equal("5,000", rig.Text("TotalCoinsText"));
    }

    [Fact]
    public void The_garage_holds_the_ten_cars_with_their_nine_paints_and_shows_car_0()
    {
        using var rig = new MainMenuRig();
        var cars = rig.Garage.CarsList;
        Assert.Equal(10, cars.Length);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i == 0, cars[i].ActiveSelf);
            var paint = cars[i].Get<CarPaint>()!;
            Assert.Same(cars[i].FindChild("Body")!.Get<MeshRenderer>(), paint.Car_Body);
            Assert.Same(paint.DefaultMat, paint.Car_Body!.Material);
            var names = Enumerable.Range(0, 9).Select(n => paint.PaintMaterial(n)!.Name).ToArray();
            Assert.Equal(PaintNames.Append("Paint." + CarModels.Name(i)), names);
        }
        Assert.Equal(5, rig.Garage.speedUpPNG.Length);
        Assert.Equal(10, rig.Garage.LockButtos.Length);
        Assert.Equal(10, rig.Garage.LockPNG.Length);
        Assert.False(rig.Garage.PaintPurchaseBtn!.ActiveSelf);
    }

    [Fact]
    public void The_lock_of_a_locked_car_shows_only_while_that_car_is_on_show()
    {
        using var rig = new MainMenuRig(p => p.SetInt("PurchaseCar2", 1));
        rig.Press(OpenGarage);
        bool[] locked = { false, true, false, true };
        for (int car = 0; car < 4; car++)
        {
            for (int k = 1; k < 10; k++)
            {
                Assert.Equal(k == car && locked[car], rig.Shown("LockButton" + k));
                Assert.Equal(k == car && locked[car], rig.Shown("LockPNG" + k));
            }
            Assert.Equal(!locked[car], rig.Shown("BottomBar/PlayButton"));
            var plate = rig.At("Car" + car + "/CarName");
            Assert.True(plate.ActiveInHierarchy);
            Assert.Equal(CarModels.Name(car).ToUpperInvariant(), plate.Get<TextWidget>()!.Text);
            rig.Press("NextButton");
        }
    }

    [Fact]
    public void The_showroom_is_drawn_only_while_the_garage_is_open()
    {
        using var rig = new MainMenuRig();
        var graphics = rig.Game.Backend.Graphics;
        Assert.Equal(0, graphics.MeshesDrawn);
        rig.Press(OpenGarage);
        Assert.True(graphics.MeshesDrawn > 0);
        rig.Press("lockButton");
        Assert.Equal(0, graphics.MeshesDrawn);
    }

    [Fact]
    public void Level_selection_shows_the_first_place_prizes_of_the_race()
    {
        using var rig = new MainMenuRig();
        var rewards = rig.Levels.rewards;
        Assert.Equal(Prizes.First, rewards);
        for (int n = 0; n < 20; n++)
        {
            Assert.Equal(rewards[n].ToString("N0", CultureInfo.InvariantCulture), rig.At("LevelButton" + n).FindDeep("Prize")!.Get<TextWidget>()!.Text);
            Assert.Equal((n + 1).ToString(CultureInfo.InvariantCulture), rig.At("LevelButton" + n).FindDeep("Number")!.Get<TextWidget>()!.Text);
        }
        Assert.Equal(20, rig.Levels.LevelLocks.Length);
        Assert.False(rig.Levels.LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void The_time_trial_is_picked_and_started_on_the_keys_alone()
    {
        using var rig = new MainMenuRig(TrialSave, holdRaceLoad: true);
        var input = rig.Game.Backend.Input;
        void Tap(Key key)
        {
            input.Tap(key);
            rig.Game.Frame();
        }
        rig.Press("TimeTrialButton");
        rig.Game.Frame();
        // from the first circuit: right to the third (the fourth is locked), then down to the car, turned back once
        Tap(Key.Right);
        Tap(Key.Right);
        Tap(Key.Enter);
        Tap(Key.Right);
        Tap(Key.Enter);
        Assert.True(rig.Shown("TimeTrialPanel/Circuit2/Selected"));
        Tap(Key.Down);
        Tap(Key.Left);
        Assert.Equal("SALOON CUP", rig.Text("CarButton/CarName"));
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.Equal(new TimeTrialChoice(2, 3, 2), global::Game.State.GameRun.Of(rig.Game.Engine).TimeTrial);
        rig.RaceLoad.Set();
        Assert.True(rig.Game.RunUntil(() => rig.Game.Engine.Scenes.ActiveSceneName == "TimeTrial2", 5f), "no load of TimeTrial2");
    }

    [Fact]
    public void The_main_column_holds_its_five_buttons_apart_and_clear_of_the_rows_below()
    {
        using var rig = new MainMenuRig();
        var column = new[] { "PlayButton", "TimeTrialButton", "RecordsButton", "SettingsButton", "QuitButton" }
            .Select(n => rig.At("MainMenuPanel/" + n).Layout.Rect).ToArray();
        for (int i = 1; i < column.Length; i++)
            Assert.True(column[i].Y >= column[i - 1].Bottom, "button " + i + " overlaps the one above it");
        foreach (var below in new[] { "MoreButtonsRow", "Controls", "VideoButton" })
        {
            var rect = rig.At(below).Layout.Rect;
            Assert.All(column, b => Assert.False(b.X < rect.Right && rect.X < b.Right && b.Y < rect.Bottom && rect.Y < b.Bottom, below + " overlaps the column"));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(19)]
    public void Locked_levels_are_covered_by_their_lock_and_take_no_click(int unlocked)
    {
        using var rig = new MainMenuRig(p => p.SetInt("UnlockLevels", unlocked));
        rig.PressAll(LevelList);
        for (int n = 0; n < 20; n++)
        {
            bool open = n <= unlocked;
            Assert.Equal(!open, rig.Shown("LevelLock" + n));
            var button = rig.ButtonOf("LevelButton" + n);
            Assert.Equal(open, rig.Game.Engine.Ui.ButtonAt(button.Node.Layout.Rect.Center) == button);
        }
    }

    [Theory]
    [InlineData("", "Esc", "ExitPanel")]
    [InlineData("", "B", "ExitPanel")]
    [InlineData("QuitButton", "Esc", "!ExitPanel,MainMenuPanel")]
    [InlineData("SettingsButton", "Esc", "!SettingsPanel,MainMenuPanel,!ExitPanel")]
    [InlineData("SettingsButton", "Esc,Esc", "!SettingsPanel,ExitPanel")]
    [InlineData("SettingsButton,SettingsPanel/CloseButton", "Esc", "ExitPanel")]
    [InlineData("DriverButton", "B", "!PlayerPanel,MainMenuPanel,!ExitPanel")]
    [InlineData("RecordsButton", "Esc", "!RecordsPanel,MainMenuPanel,!ExitPanel")]
    [InlineData("RecordsButton", "B", "!RecordsPanel,MainMenuPanel,!ExitPanel")]
    [InlineData("RecordsButton,RecordsPanel/CloseButton", "Esc", "ExitPanel")]
    [InlineData("DriverButton,PlayerPanel/CloseButton", "Esc", "ExitPanel")]
    [InlineData("TimeTrialButton", "Esc", "!TimeTrialPanel,MainMenuPanel,!ExitPanel")]
    [InlineData("TimeTrialButton", "B", "!TimeTrialPanel,MainMenuPanel,!ExitPanel")]
    [InlineData("TimeTrialButton,TimeTrialPanel/CloseButton", "Esc", "ExitPanel")]
    [InlineData(OpenGarage, "Esc", "!PlayersPanel,MainMenuPanel,!ExitPanel")]
    [InlineData(OpenGarage, "Backspace", "!PlayersPanel,MainMenuPanel")]
    [InlineData(OpenGarage + ",NextButton,LockButton1", "Esc", "!NotEnoughCash,PlayersPanel")]
    [InlineData(OpenGarage + ",NextButton,LockButton1", "Esc,Esc", "!PlayersPanel,MainMenuPanel")]
    [InlineData(OpenGarage + ",BottomBar/PlayButton", "Esc", "!LevelsPanel,PlayersPanel")]
    [InlineData(OpenGarage + ",BottomBar/PlayButton", "B,B", "!LevelsPanel,!PlayersPanel,!BottomBar,MainMenuPanel,!ExitPanel")]
    [InlineData(OpenGarage + ",BottomBar/PlayButton", "Esc,Esc,Esc", "MainMenuPanel,ExitPanel")]
    public void Back_closes_the_topmost_popup_then_goes_back_a_panel(string route, string keys, string expected)
    {
        using var rig = new MainMenuRig();
        rig.PressAll(route.Split(',', StringSplitOptions.RemoveEmptyEntries));
        foreach (var key in keys.Split(',')) rig.Key(key);
        foreach (var e in expected.Split(','))
        {
            bool shown = !e.StartsWith('!');
            Assert.True(rig.Shown(e.TrimStart('!')) == shown, e.TrimStart('!') + (shown ? " should be shown" : " should be hidden"));
        }
    }

    [Fact]
    public void Back_moved_from_backspace_to_x_goes_back_on_x_only()
    {
        using var rig = new MainMenuRig();
        var bindings = Controls.Define(rig.Game.Engine.Bindings);
        Assert.Equal(RebindOutcome.Bound, bindings.RebindKey(Controls.MenuBack, Platform.Input.Key.X, slot: 1).Outcome);
        rig.PressAll(OpenGarage.Split(','));
        rig.Key("Backspace");
        Assert.True(rig.Shown("PlayersPanel"));
        rig.Game.Backend.Input.Tap(Platform.Input.Key.X);
        rig.Game.Frame();
        Assert.False(rig.Shown("PlayersPanel"));
        Assert.True(rig.Shown("MainMenuPanel"));
    }

    [Fact]
    public void The_garage_turns_on_moved_keys()
    {
        using var rig = new MainMenuRig();
        var bindings = Controls.Define(rig.Game.Engine.Bindings);
        // E is the garage's next: giving it to previous swaps the two
        Assert.Equal(new RebindResult(RebindOutcome.Swapped, Controls.GarageNext), bindings.RebindKey(Controls.GaragePrevious, Platform.Input.Key.E));
        Assert.Equal([Platform.Input.Key.Q], bindings.KeysOf(Controls.GarageNext));
        rig.PressAll(OpenGarage.Split(','));
        Assert.Equal(0, rig.Garage.Counter);
        rig.Key("Q");
        Assert.Equal(1, rig.Garage.Counter);
    }

    [Fact]
    public void Esc_over_the_share_panel_closes_only_the_panel()
    {
        using var rig = new MainMenuRig();
        rig.Press("ShareButton");
        var share = rig.Game.Engine.Device!.Share;
        Assert.True(share.IsShowing);
        rig.Key("Esc");
        Assert.False(share.IsShowing);
        Assert.False(rig.Shown("ExitPanel"));
        rig.Key("Esc");
        Assert.True(rig.Shown("ExitPanel"));
    }

    [Fact]
    public void Back_closes_the_purchase_popup_before_the_garage()
    {
        using var rig = new MainMenuRig(p => p.SetInt("TotalCash", 29000));
        rig.PressAll(new[] { OpenGarage, "NextButton", "LockButton1" });
        rig.Key("Esc");
        Assert.False(rig.Shown("PurchaseSuccessfully"));
        Assert.True(rig.Shown("PlayersPanel"));
    }

    [Fact]
    public void Back_does_nothing_while_a_race_loads()
    {
        using var rig = new MainMenuRig(p => p.SetInt("UnlockLevels", 19), holdRaceLoad: true);
        rig.PressAll(LevelList.Append("LevelButton4"));
        rig.Key("Esc");
        rig.Key("B");
        Assert.True(rig.Shown("LoadingPanel"));
        Assert.True(rig.Shown("LevelsPanel"));
        Assert.False(rig.Shown("ExitPanel"));
        Assert.Equal(2, rig.Menu.Active);
    }

    [Fact]
    public void Esc_over_a_full_screen_ad_closes_the_ad_then_its_answer_and_leaves_the_menu_as_it_was()
    {
        using var rig = new MainMenuRig(instantAds: true);
        rig.WatchVideo(toItsEnd: false);
        var ads = rig.Game.Engine.Ads!;
        Assert.False(ads.IsShowingFullScreen);
        Assert.False(rig.Shown("ExitPanel"));
        // The first Esc after the video closes the popup that answered it, the next asks to quit.
        rig.Key("Esc");
        Assert.False(rig.Shown("RewardPanel"));
        Assert.False(rig.Shown("ExitPanel"));
        Assert.Equal(0, rig.Menu.Active);
        rig.Key("Esc");
        Assert.True(rig.Shown("ExitPanel"));
    }

    [Theory]
    [InlineData("E", 1)]
    [InlineData("RB", 1)]
    [InlineData("Q", 9)]
    [InlineData("LB", 9)]
    public void Keys_and_shoulder_buttons_turn_the_carousel_in_the_garage(string key, int car)
    {
        using var rig = new MainMenuRig();
        rig.Key(key);
        Assert.Equal(0, rig.Garage.Counter);
        rig.Press(OpenGarage);
        rig.Key(key);
        Assert.Equal(car, rig.Garage.Counter);
        Assert.True(rig.Shown("Car" + car));
    }

    [Fact]
    public void The_carousel_keys_wait_while_a_popup_covers_the_garage()
    {
        using var rig = new MainMenuRig();
        rig.PressAll(new[] { OpenGarage, "NextButton", "LockButton1" });
        rig.Key("E");
        Assert.Equal(1, rig.Garage.Counter);
        rig.Press("NotEnoughCash/CloseButton");
        rig.Press("PreviousButton");
        rig.Press("BottomBar/PlayButton");
        rig.Key("E");
        Assert.Equal(0, rig.Garage.Counter);
    }
}
