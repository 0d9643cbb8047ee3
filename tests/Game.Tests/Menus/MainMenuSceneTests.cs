/*
 * Checks the main menu scene through a MainMenuRig, which starts the real scene on an in-memory
 * save and presses buttons as a pointer would. Cases() is a table of buttons; Buttons() hands
 * their paths to the theory, which looks the row up again, walks its route, presses the button and
 * runs the row's check. A second test compares that table with the buttons found in the scene, so
 * a new button needs a new row. The remaining tests cover what the table can't: opening state,
 * balances, garage contents, prizes, keyboard control, layout and locked levels. Each test builds
 * and disposes its own rig, so no save or engine state passes between them.
 */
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
/// Many expected numbers start from what the menu shows on a save that sets nothing: 10,000 cash,
/// 5,000 coins, and car 0 unlocked with a speed of 210. A change to those defaults breaks rows here
/// that never mention them.
/// </summary>
public class MainMenuSceneTests
{
    /// <summary>
    /// The parent is part of the path because the garage's bottom bar holds another PlayButton.
    /// </summary>
    internal const string OpenGarage = "MainMenuPanel/PlayButton";

    /// <summary>
    /// These routes are button paths pressed in order from the main menu. The longer ones begin
    /// with OpenGarage because the paint tab and the level list are reached through the garage.
    /// </summary>
    private static readonly string[] Garage = { OpenGarage };
    private static readonly string[] PaintShop = { OpenGarage, "PaintTab" };
    internal static readonly string[] LevelList = { OpenGarage, "BottomBar/PlayButton" };

    /// <summary>One button of the scene: how to reach it, the save it needs, and what pressing it must do.</summary>
    private sealed record ButtonCase(string Button, string[] Route, Action<MainMenuRig> Check,
        Action<PrefsStore>? Save = null, bool InstantAds = false, bool HoldRaceLoad = false, Action<MainMenuRig>? Open = null);

    /// <summary>
    /// Indexed by car number, as is PriceLabels, so the two must stay in step. Entry 0 only keeps
    /// the index aligned: car 0 is not bought, and the purchase rows start at car 1.
    /// </summary>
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

    /// <summary>
    /// Listed in paint number order, 0 to 7. Paint number 8 is not here because it is the car's own
    /// look, whose material is named after the car.
    /// </summary>
    private static readonly string[] PaintNames =
        { "Paint.White", "Paint.Blue", "Paint.Grey", "Paint.Cream", "Paint.Red", "Paint.Purple", "Paint.Yellow", "Paint.Black" };

    /// <summary>A save that owns cars 0, 3 and 5 (car 3 in its bought grey), drives car 5 and has levels 0..2 open.</summary>
    private static void TrialSave(PrefsStore p)
    {
        // The key ends in the car's index, and 1 means owned. Car 0 needs no such entry to appear
        // among the owned cars.
        p.SetInt("PurchaseCar3", 1);
        p.SetInt("PurchaseCar5", 1);
        // CarNum3 holds the paint last put on car 3, and PaintCar32 (car 3, then paint 2) marks
        // that paint as bought. Both are needed: car 5 below has only the first and is therefore
        // offered in its original paint.
        p.SetInt("CarNum3", 2);
        p.SetInt("PaintCar32", 1);
        p.SetInt("CarNum5", 4); // tried on, never bought
        p.SetInt("SelectedPlayer", 5);
        p.SetInt("SelectedLevel", 1);
        // The number is the highest open level index, so 2 opens levels 0, 1 and 2, and with them
        // circuits 0 to 2 of the time trial.
        p.SetInt("UnlockLevels", 2);
    }

    /// <summary>
    /// Builds the table afresh on each call. The Save, Open and Check delegates are only stored
    /// here and run later against a rig, so a loop counter used inside them must first be copied to
    /// a local. Button paths must be unique, because the theory finds its row with Single.
    /// </summary>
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
            // No time has been recorded on a fresh save, so the record shows a dash.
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
            // TrialSave opens levels 0 to 2, so circuit 2 is the last free one and circuit 3 the
            // first locked one; the pair pins down the boundary.
            Assert.True(r.Shown("TimeTrialPanel/Circuit3/Lock"));
            Assert.False(r.ButtonOf("TimeTrialPanel/Circuit3").Interactable);
            Assert.Equal("DIRT HAWK", r.Text("CarButton/CarName"));
            // Car 5 wears paint 4 in the save but never bought it, so the time trial falls back to
            // the original paint.
            Assert.Equal("ORIGINAL PAINT", r.Text("CarButton/PaintName"));
        }, TrialSave);
        yield return new("TimeTrialPanel/CloseButton", new[] { "TimeTrialButton" }, r =>
        {
            Assert.False(r.Shown("TimeTrialPanel"));
            Assert.True(r.Shown("MainMenuPanel"));
        }, TrialSave);
        for (int c = 0; c < 5; c++)
        {
            // A for loop has one counter for all its rounds, and the check runs after the loop has
            // ended. Without this copy each row would compare against 5.
            int circuit = c;
            yield return new("TimeTrialPanel/Circuit" + c, new[] { "TimeTrialButton" }, r =>
            {
                // Looks at all five marks, not just the pressed one, so a circuit that fails to
                // give up its mark is caught too.
                for (int other = 0; other < 5; other++)
                    Assert.Equal(other == circuit, r.Shown("TimeTrialPanel/Circuit" + other + "/Selected"));
            }, p => p.SetInt("UnlockLevels", 19));
        }
        // Stepping back from car 5 skips car 4, which is not owned, and lands on car 3 in its
        // bought grey.
        yield return new("PreviousCar", new[] { "TimeTrialButton" }, r =>
        {
            Assert.Equal("SALOON CUP", r.Text("CarButton/CarName"));
            Assert.Equal("GREY PAINT", r.Text("CarButton/PaintName"));
        }, TrialSave);
        // Car 5 is the last owned car, so the next one wraps round to car 0.
        yield return new("NextCar", new[] { "TimeTrialButton" }, r => Assert.Equal("PIP GTI", r.Text("CarButton/CarName")), TrialSave);
        // Clicking the car itself acts like NextCar.
        yield return new("CarButton", new[] { "TimeTrialButton" }, r => Assert.Equal("PIP GTI", r.Text("CarButton/CarName")), TrialSave);
        yield return new("TimeTrialPanel/StartButton", new[] { "TimeTrialButton", "TimeTrialPanel/Circuit1", "PreviousCar" }, r =>
        {
            // The values are circuit 1, car 3 and paint 2: the route picks Circuit1, and
            // PreviousCar steps from car 5 to car 3, whose bought paint is 2.
            Assert.Equal(new TimeTrialChoice(1, 3, 2), global::Game.State.GameRun.Of(r.Game.Engine).TimeTrial);
            Assert.True(r.Shown("TimeTrialPanel/LoadingPanel"));
            // The load is held until here so that the loading panel can be seen first. Released
            // any earlier, the scene might change before the check above.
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
        // The reward popup can't be reached by pressing buttons alone, so Open watches a video to
        // its end first. That pays 10 coins on top of the starting 5,000, hence 5,010.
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
                // The save starts on the following scheme (2 starts on 0), so the press has to
                // change the stored value and move the mark; starting on the tested scheme would
                // let a dead button pass.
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
        // The route opens TabCONTROLS first, so each of the other three tabs has to switch pages.
        // The TabCONTROLS row presses its tab twice and must stay on its page.
        foreach (var (tab, page) in new[] { ("TabSOUND", "SoundPage"), ("TabVIDEO", "VideoPage"), ("TabDRIVING", "DrivingPage"), ("TabCONTROLS", "ControlsPage") })
            yield return new(tab, new[] { "SettingsButton", "TabCONTROLS" }, r => Assert.True(r.Shown(page)));
        // Each row gives the text after one step down and one step up from the default. On/off
        // settings read the same both ways. Volumes start at their top of 100, so a step up leaves
        // them there, while the dead zone goes from 12 % to 10 % or 14 %.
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
            // Clicking the value itself steps the same way as More, so both rows expect the same
            // text.
            yield return new(row + "/Value", new[] { "SettingsButton", tab }, r => Assert.Equal(afterMore, r.Text(row + "/Value")));
            yield return new(row + "/More", new[] { "SettingsButton", tab }, r => Assert.Equal(afterMore, r.Text(row + "/Value")));
        }
        // Each action has three cells, two for keys and one for the pad. A press only puts the
        // cell into waiting, which its prompt shows; no key is bound here.
        foreach (var action in SettingsRows.RaceActions.Concat(SettingsRows.MenuActions))
            foreach (var (cell, waiting) in new[] { ("Key", "PRESS A KEY"), ("Key2", "PRESS A KEY"), ("Pad", "PRESS…") })
                yield return new("Bind" + action + "/" + cell, new[] { "SettingsButton", "TabCONTROLS" },
                    r => Assert.Equal(waiting, r.At("Bind" + action + "/" + cell).GetInChildren<TextWidget>()!.Text));
        yield return new("ResetControlsButton", new[] { "SettingsButton", "TabCONTROLS" },
            r => Assert.Equal("Every key and button is back to its default.", r.Text("SettingsPanel/Message")));
        yield return new("SoundButton", new[] { "SettingsButton" }, r =>
        {
            // Despite the key's name, 1 means the sound is off, which is why the off icon is
            // expected with it. IsMusicOn works the same way.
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
            // The garage opens on car 0, so one step back wraps round to car 9.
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
            // A lock button is shown only while its car is on show, so the route presses
            // NextButton once per car: three times for LockButton3.
            yield return new("LockButton" + n, Garage.Concat(Enumerable.Repeat("NextButton", n)).ToArray(), r =>
            {
                Assert.Equal(1, r.Prefs.GetInt("PurchaseCar" + car));
                for (int other = 1; other < 10; other++)
                    if (other != car) Assert.NotEqual(1, r.Prefs.GetInt("PurchaseCar" + other));
                // The save holds exactly the price, so a balance of 0 proves the amount charged:
                // car 1 starts with 29,000 and must leave nothing.
                Assert.Equal(0, r.Prefs.GetInt("TotalCash"));
                Assert.True(r.Shown("PurchaseSuccessfully"));
                // The price on the button is the price it charged.
                Assert.Equal(PriceLabels[car], r.Text("LockButton" + car + "/Price/Amount"));
            }, p => p.SetInt("TotalCash", Prices[car]));
        }
        yield return new("UpgradeButton", Garage, r =>
        {
            Assert.Equal(220f, r.Prefs.GetFloat("Car1Speed"));
            // One upgrade costs 1,000 of the starting 10,000 and adds 10 to the starting speed of
            // 210. Car 0 is stored under Car1Speed, as these keys count cars from 1.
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
                // Paint 8 is the car's own look, so its material is named after the model of car 0
                // instead of coming from PaintNames.
                string expected = paint < 8 ? PaintNames[paint] : "Paint." + CarModels.Name(0);
                Assert.Equal(expected, body.Material!.Name);
                Assert.Equal(paint, r.Garage.PaintNumber);
                // Every paint but the car's own look is for sale; none is raced before it is bought.
                Assert.Equal(paint < 8, r.Shown("PaintPurchaseBtn"));
                // Trying a paint on changes the body and PaintNumber only. SelectedPaint, the one
                // that is raced, stays at 8 until a purchase.
                Assert.Equal(8, r.Prefs.GetInt("SelectedPaint"));
            });
        }
        yield return new("PaintPurchaseBtn", PaintShop.Append("Paint4").ToArray(), r =>
        {
            // The paint costs all of the starting 5,000 coins. The key PaintCar04 is car 0
            // followed by paint 4, and only now does SelectedPaint follow the paint on show.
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
            // With 4,999 coins the save is one short of the price, so the purchase is refused and
            // its button must still be there once the popup is closed.
            Assert.True(r.Shown("PaintPurchaseBtn"));
        }, p => p.SetInt("TotalCoins", 4999));
        yield return new("BottomBar/PlayButton", Garage, r =>
        {
            Assert.True(r.Shown("LevelsPanel"));
            // Menu.Active is 2 on the level list and 4 in the garage; the BackButton row checks
            // the other value.
            Assert.Equal(2, r.Menu.Active);
        });
        // The starting 10,000 cash doesn't cover car 1 at 29,000, so this row reaches the refusal
        // without a save of its own.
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
                // The prizes are read while the held load keeps the loading panel up. The
                // invariant culture gives a comma between thousands whatever the machine's
                // language.
                Assert.Equal(Prizes.First[level].ToString("N0", CultureInfo.InvariantCulture), r.Text("P1Text"));
                Assert.Equal(Prizes.Second[level].ToString("N0", CultureInfo.InvariantCulture), r.Text("P2Text"));
                Assert.Equal(Prizes.Third[level].ToString("N0", CultureInfo.InvariantCulture), r.Text("P3Text"));
                // Scenes repeat every five levels with one exception: level 19 loads GamePlay,
                // where the pattern would give GamePlay4.
                string scene = LevelRaceScenes[level];
                r.RaceLoad.Set();
                Assert.True(r.Game.RunUntil(() => r.Game.Engine.Scenes.ActiveSceneName == scene, 5f), "no load of " + scene);
            }, p => p.SetInt("UnlockLevels", 19), HoldRaceLoad: true);
        }
    }

    public static TheoryData<string> Buttons()
    {
        // Only the path goes into the theory data: it names the test case, and the row's delegates
        // could not be serialized by the test runner. The test finds the row again by this path.
        var data = new TheoryData<string>();
        foreach (var c in Cases()) data.Add(c.Button);
        return data;
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_does_what_it_is_there_for(string button)
    {
        // Single throws when two rows share a path, so a duplicate fails here instead of one row
        // hiding the other.
        var c = Cases().Single(x => x.Button == button);
        using var rig = new MainMenuRig(c.Save, c.InstantAds, c.HoldRaceLoad);
        rig.PressAll(c.Route);
        // Open runs after the route and before the press, for states that need more than clicks to
        // reach.
        c.Open?.Invoke(rig);
        rig.Press(c.Button);
        c.Check(rig);
    }

    [Fact]
    public void Every_button_of_the_scene_has_a_row_in_the_button_table()
    {
        using var rig = new MainMenuRig();
        // Paths are resolved to the Button objects of this one rig, because the comparison below
        // is by object and a button may be written with or without its parent's name. Hidden
        // buttons count as well.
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
        // The panel's name is passed as the message, so a failure tells which one was showing.
        foreach (var hidden in new[] { "PlayersPanel", "LevelsPanel", "SettingsPanel", "ExitPanel", "PlayerPanel" })
            Assert.False(rig.Shown(hidden), hidden);
        Assert.Equal("Tomas Verlin", rig.Text("DriverButton/PlayerNametxt"));
        Assert.Same(rig.Menu.PlayerImages[0], rig.At("DriverButton/CurrentImage").Get<ImageWidget>()!.Sprite);
        Assert.Equal(10, rig.Menu.PlayerImages.Length);
        Assert.Equal(10, rig.Menu.PlayerImages.Distinct().Count());
        Assert.Equal("1,234,567", rig.Text("Cash"));
        Assert.Equal("5,000", rig.Text("Coins"));
        // SelectControl 1 stands for tilt: touch is 0, tilt 1 and wheel 2.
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
        // Car 1 costs 29,000 of the 30,000, and the main menu must show the remaining 1,000
        // without the scene being loaded again.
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
        // One lamp more than the number of upgrades is lit, up to the five there are: 0 upgrades
        // light one, 3 light four, and both 4 and 7 light all five.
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
            // The paint component must hold the very renderer of the car's Body; with any other, a
            // paint would be applied without showing on the car.
            Assert.Same(cars[i].FindChild("Body")!.Get<MeshRenderer>(), paint.Car_Body);
            Assert.Same(paint.DefaultMat, paint.Car_Body!.Material);
            var names = Enumerable.Range(0, 9).Select(n => paint.PaintMaterial(n)!.Name).ToArray();
            // The order matters as well as the names: eight shared paints first, then the car's
            // own as number 8.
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
        // Car 0 needs no purchase and car 2 is bought in the save, so locked and unlocked cars
        // alternate and each step must change the lock.
        bool[] locked = { false, true, false, true };
        for (int car = 0; car < 4; car++)
        {
            for (int k = 1; k < 10; k++)
            {
                Assert.Equal(k == car && locked[car], rig.Shown("LockButton" + k));
                Assert.Equal(k == car && locked[car], rig.Shown("LockPNG" + k));
            }
            // A locked car can't be taken to the level list, as the play button is hidden while it
            // is on show.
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
        // The count has to return to 0 after the garage closes, so it stands for the latest frame
        // and not for a running total.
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
            // Levels are stored from 0 but labelled from 1, so LevelButton0 reads 1.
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
        // Runs one frame per key, so that the menu handles each tap before the next arrives.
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
        // Circuit 2 is picked by now. This step and the Enter after it head for locked circuit 3
        // and must leave the pick where it is.
        Tap(Key.Right);
        Tap(Key.Enter);
        Assert.True(rig.Shown("TimeTrialPanel/Circuit2/Selected"));
        Tap(Key.Down);
        Tap(Key.Left);
        Assert.Equal("SALOON CUP", rig.Text("CarButton/CarName"));
        Tap(Key.Down);
        Tap(Key.Enter);
        // Circuit 2, car 3 and paint 2: Left stepped from car 5 to car 3, just as the PreviousCar
        // button does.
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
        // Y grows downwards, so each button has to begin at or below the bottom edge of the one
        // before. The names above must therefore stay in top-to-bottom order.
        for (int i = 1; i < column.Length; i++)
            Assert.True(column[i].Y >= column[i - 1].Bottom, "button " + i + " overlaps the one above it");
        foreach (var below in new[] { "MoreButtonsRow", "Controls", "VideoButton" })
        {
            var rect = rig.At(below).Layout.Rect;
            // Two rectangles overlap only when they do so both across and down; touching edges are
            // allowed.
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
            // The stored number is itself an open level: 0 opens only the first, 3 opens levels 0
            // to 3, and 19 opens all twenty.
            bool open = n <= unlocked;
            Assert.Equal(!open, rig.Shown("LevelLock" + n));
            var button = rig.ButtonOf("LevelButton" + n);
            // Asks the UI which button a click at the centre would reach. For a locked level the
            // lock lies on top, so the answer must not be the level's button.
            Assert.Equal(open, rig.Game.Engine.Ui.ButtonAt(button.Node.Layout.Rect.Center) == button);
        }
    }
}
