/*
 * Drives the main menu controller in a headless game and checks which panels each choice and the
 * back button show or hide, the state number in Active, the driver picker, the click sounds and
 * the reward button. MenuNodes builds the nodes and wires the controller to them, and MenuRig
 * starts a game around them with its own preference store. A test calls the controller's public
 * methods, then reads panel flags, preferences, log lines and recorded audio events. The audio and
 * log records accumulate, so tests clear or mark them before the step they measure.
 */
using Game.Menus;
using Game.Services;
using Game.Tests.Services;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// These strings serve as node names, as keys of Panels and as the words in the effects
    /// strings, so a rename must reach all three. Their order is also the order of ShownPanels,
    /// which tests compare as exact arrays. RecordsPanel and TimeTrialPanel are wired in Build but
    /// not listed, so SetAll and AssertEffects do not touch them.
    /// </summary>
    private static readonly string[] PanelNames =
        { "MainMenuPanel", "PlayersPanel", "LevelsPanel", "SettingsPanel", "ExitPanel", "PlayerPanel", "BottomBar", "lockButton" };

    /// <summary>The main menu's panels (the main menu shown, the rest hidden), the driver portrait and name.</summary>
    private class MenuNodes
    {
        /// <summary>
        /// Build fills these fields; until it has run they are null, whatever their declared types
        /// say.
        /// </summary>
        public MainMenu_Controller Menu = null!;
        public Dictionary<string, SceneNode> Panels = null!;
        public ImageWidget Portrait = null!;
        public TextWidget Name = null!;
        public Sprite[] Drivers = null!;

        /// <summary>Puts the menu's nodes and its controller under <paramref name="root"/>.</summary>
        public void Build(SceneNode root)
        {
            Panels = PanelNames.ToDictionary(n => n, n =>
            {
                var node = root.Child(n);
                node.SetActive(n == "MainMenuPanel");
                return node;
            });
            // Ten distinct sprites, so a test can tell by reference which one was picked. ToArray
            // matters: a lazy sequence would make new sprites on each pass, and the reference
            // checks would fail.
            Drivers = Enumerable.Range(0, 10).Select(n => MenuGame.Picture("Driver" + n)).ToArray();
            // The starting picture, and the "?" below, differ from what any driver choice is
            // expected to set, so a widget left untouched fails the check.
            Portrait = root.Child("Portrait").Add(new ImageWidget { Sprite = MenuGame.Picture("NoDriver") });
            Name = root.Child("DriverName").Add(new TextWidget { Text = "?" });
            // The initializer runs before root.Add, so the controller already holds these
            // references when it joins the node.
            Menu = root.Add(new MainMenu_Controller
            {
                MainMenuPanel = Panels["MainMenuPanel"], PlayersPanel = Panels["PlayersPanel"], LevelsPanel = Panels["LevelsPanel"],
                SettingsPanel = Panels["SettingsPanel"], ExitPanel = Panels["ExitPanel"], PlayerPanel = Panels["PlayerPanel"],
                BottomBar = Panels["BottomBar"], lockButton = Panels["lockButton"],
                RecordsPanel = root.Child("RecordsPanel"), TimeTrialPanel = root.Child("TimeTrialPanel"),
                PlayerImages = Drivers, CurrentImage = Portrait, PlayerNametxt = Name,
            });
        }

        /// <summary>
        /// Reads the panel's own flag. A name outside PanelNames throws, because it is not a key of
        /// Panels.
        /// </summary>
        public bool Shown(string panel) => Panels[panel].ActiveSelf;

        /// <summary>
        /// Puts the listed panels into one known state. From all shown, a missing hide becomes
        /// visible; from all hidden, a missing show does.
        /// </summary>
        public void SetAll(bool shown)
        {
            foreach (var p in Panels.Values) p.SetActive(shown);
        }

        /// <summary>
        /// Filters PanelNames, so the result follows that array and not the order in which panels
        /// were opened. It is a new array on each read, so a kept result does not change later.
        /// </summary>
        public string[] ShownPanels => PanelNames.Where(Shown).ToArray();
    }

    /// <summary>The menu in a scene of its own, begun.</summary>
    private sealed class MenuRig : MenuNodes, IDisposable
    {
        public readonly TestGame Game;

        public MenuRig(bool sound = true, Action<PrefsStore>? save = null)
        {
            var prefs = PrefsStore.InMemory();
            // Runs before Start, because the menu begins during Start and the stored switches must
            // be in place by then.
            save?.Invoke(prefs);
            Game = MenuGame.Start(s => Build(s.Root("MainMenu_Controller")), sound, prefs);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Checks the panels after a step from a start where all were shown or all hidden:
    /// "+X" must be shown, "-X" hidden, every other panel as it was.
    /// </summary>
    private static void AssertEffects(MenuNodes rig, bool start, string effects)
    {
        // "+ExitPanel -BottomBar" becomes ExitPanel = true and BottomBar = false. An empty string
        // gives an empty dictionary, so every panel must keep its start state. Naming a panel
        // twice throws on the duplicate key, and names must match PanelNames exactly because only
        // those are looked up.
        var change = effects.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(e => e[1..], e => e[0] == '+');
        // With start false and "+LevelsPanel", LevelsPanel must be shown and the other seven
        // hidden. The second lookup only words the failure message.
        foreach (var p in PanelNames)
            Assert.True((change.TryGetValue(p, out var s) ? s : start) == rig.Shown(p),
                p + " should be " + ((change.TryGetValue(p, out var t) ? t : start) ? "shown" : "hidden"));
    }

    // ---- begin ----

    [Theory]
    [InlineData(true, 0, "Play menuMusic")]
    [InlineData(true, 1, "")]
    [InlineData(false, 0, "")]
    public void Begin_starts_the_menu_music_when_there_is_a_service_and_music_is_on(bool sound, int musicStored, string calls)
    {
        // A stored 0 means music on and 1 means off. The call is still in the record because Start
        // clears the audio before it loads the menu, not after.
        using var rig = new MenuRig(sound, p => p.SetInt("IsMusicOn", musicStored));
        Assert.Equal(calls.Length == 0 ? Array.Empty<string>() : new[] { calls }, rig.Game.MusicCalls());
        Assert.Equal(0, rig.Menu.Active);
        Assert.False(rig.Menu.LevelsOpened);
        Assert.Equal(new[] { "MainMenuPanel" }, rig.ShownPanels);
    }

    // ---- the menu buttons ----

    [Theory]
    [InlineData(0, "+PlayersPanel +lockButton -MainMenuPanel +BottomBar", 1, null, false)]
    [InlineData(1, "+LevelsPanel", 2, null, false)]
    [InlineData(2, "+SettingsPanel", 3, null, false)]
    [InlineData(3, "+ExitPanel", 0, null, false)]
    [InlineData(4, "-ExitPanel", null, null, false)]
    [InlineData(5, "", null, null, true)]
    [InlineData(6, "+SettingsPanel", 4, null, false)]
    [InlineData(7, "", null, 0, false)]
    [InlineData(8, "", null, 1, false)]
    [InlineData(9, "", null, 2, false)]
    [InlineData(10, "+PlayerPanel", 5, null, false)]
    [InlineData(11, "-PlayerPanel", null, null, false)]
    [InlineData(12, "", null, null, false)]
    [InlineData(-1, "", null, null, false)]
    public void Each_menu_choice_does_its_own_steps_after_one_click(int choice, string effects, int? state, int? control, bool quits)
    {
        // In the rows a null state means Active must stay as it was, and a null control means the
        // stored scheme must stay untouched. Choices 12 and -1 have no steps of their own, so only
        // the click is expected.
        using var rig = new MenuRig();
        // From state 3 and from state 5, with every panel shown and with every panel hidden.
        foreach (int before in new[] { 2, 10 })
            foreach (bool start in new[] { true, false })
            {
                // Starting from two different states shows that a row with a null state really
                // leaves Active alone and does not set it to a fixed number.
                rig.Menu.MenuController(before);
                int stateBefore = rig.Menu.Active;
                // Comes after the choice that reaches the state, because that choice opens a panel
                // and clicks by itself. Panels, preference and audio record are reset here for the
                // step under test.
                rig.SetAll(start);
                // 7 is none of the schemes 0 to 2 that the choices store, so an untouched value
                // can be told from a written one.
                rig.Game.Prefs.SetInt("SelectControl", 7);
                rig.Game.Audio.Clear();

                rig.Menu.MenuController(choice);
                AssertEffects(rig, start, effects);
                // Choice 4 made from state 5, for example, must leave 5. Choice 5 is exempt, so
                // this test does not pin what quitting does to Active.
                if (choice != 5) Assert.Equal(state ?? stateBefore, rig.Menu.Active);
                Assert.Equal(control ?? 7, rig.Game.Prefs.GetInt("SelectControl"));
                Assert.Equal(quits, rig.Game.Engine.QuitRequested);
                Assert.Equal(new[] { "btnClickSound" }, rig.Game.Effects());
            }
    }

    /// <summary>
    /// Each row gives the choice that reaches a state, that state, and what going back does from
    /// it. Choice 1 reaches state 2, and back hides LevelsPanel and moves to 4, not to 1. State 4
    /// then leaves lockButton alone, while state 1 hides it and writes the log line.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "+ExitPanel", 0, false)]
    [InlineData(0, 1, "-PlayersPanel -BottomBar -lockButton +MainMenuPanel", 0, true)]
    [InlineData(1, 2, "-LevelsPanel", 4, false)]
    [InlineData(2, 3, "-SettingsPanel", 1, false)]
    [InlineData(6, 4, "-PlayersPanel +MainMenuPanel -BottomBar", 0, false)]
    [InlineData(10, 5, "-PlayerPanel +MainMenuPanel", 0, false)]
    public void The_back_button_acts_on_the_current_panel_state(int reach, int state, string effects, int after, bool logs)
    {
        using var rig = new MenuRig();
        foreach (bool start in new[] { true, false })
        {
            // Repeated in each pass, because the back button has moved Active on in the pass
            // before.
            rig.Menu.MenuController(reach);
            Assert.Equal(state, rig.Menu.Active);
            rig.SetAll(start);
            rig.Game.Audio.Clear();
            // Taken after the state is reached, so only lines written by the back button are
            // compared.
            int mark = rig.Game.Log.Lines.Count;

            rig.Menu.Back_Button();
            AssertEffects(rig, start, effects);
            Assert.Equal(after, rig.Menu.Active);
            Assert.Equal(logs ? new[] { "waslockPanel" } : Array.Empty<string>(), rig.Game.LinesSince(mark));
            Assert.Equal(new[] { "btnClickSound" }, rig.Game.Effects());
        }
    }

    // ---- typical walks ----

    [Fact]
    public void Car_selection_then_level_selection_then_back_twice_ends_on_the_main_menu()
    {
        // Active goes 0, 1, 2, 4, 0 along this walk. The return passes through state 4 and not 1,
        // which is why the log line is absent at the end.
        using var rig = new MenuRig();
        rig.Menu.MenuController(0);
        rig.Menu.MenuController(1);
        Assert.True(rig.Menu.LevelsOpened);
        Assert.Equal(new[] { "PlayersPanel", "LevelsPanel", "BottomBar", "lockButton" }, rig.ShownPanels);
        rig.Menu.Back_Button();
        Assert.Equal(4, rig.Menu.Active);
        Assert.Equal(new[] { "PlayersPanel", "BottomBar", "lockButton" }, rig.ShownPanels);
        rig.Menu.Back_Button();
        Assert.Equal(0, rig.Menu.Active);
        // The lock button is hidden only by going back straight from car selection.
        Assert.Equal(new[] { "MainMenuPanel", "lockButton" }, rig.ShownPanels);
        Assert.DoesNotContain("waslockPanel", rig.Game.Log.Lines);
        // Choice 1 set this flag, and going back does not clear it.
        Assert.True(rig.Menu.LevelsOpened);
    }

    [Fact]
    public void Car_selection_then_back_closes_the_whole_car_selection_group()
    {
        // Back is pressed in state 1 here, the state that hides PlayersPanel, BottomBar and
        // lockButton together and logs.
        using var rig = new MenuRig();
        rig.Menu.MenuController(0);
        rig.Menu.Back_Button();
        Assert.Equal(new[] { "MainMenuPanel" }, rig.ShownPanels);
        Assert.Contains("waslockPanel", rig.Game.Log.Lines);
    }

    [Fact]
    public void The_driver_picker_opens_and_back_returns_to_the_main_menu()
    {
        // Choice 10 shows PlayerPanel without hiding MainMenuPanel, so both are up until back is
        // pressed.
        using var rig = new MenuRig();
        rig.Menu.MenuController(10);
        Assert.Equal(new[] { "MainMenuPanel", "PlayerPanel" }, rig.ShownPanels);
        rig.Menu.Back_Button();
        Assert.Equal(0, rig.Menu.Active);
        Assert.Equal(new[] { "MainMenuPanel" }, rig.ShownPanels);
    }

    [Fact]
    public void Back_on_the_bare_main_menu_asks_to_quit_each_time_and_the_answers_close_or_quit()
    {
        // In state 0 back shows ExitPanel and does not toggle it, so a second press leaves it up.
        // Choice 4 takes it down, and choice 5 raises the engine's quit flag.
        using var rig = new MenuRig();
        rig.Menu.Back_Button();
        Assert.True(rig.Shown("ExitPanel"));
        Assert.Equal(0, rig.Menu.Active);
        rig.Menu.Back_Button();
        Assert.True(rig.Shown("ExitPanel"));
        Assert.Equal(0, rig.Menu.Active);
        rig.Menu.MenuController(4);
        Assert.False(rig.Shown("ExitPanel"));
        Assert.False(rig.Game.Engine.QuitRequested);
        rig.Menu.Back_Button();
        Assert.True(rig.Shown("ExitPanel"));
        rig.Menu.MenuController(5);
        Assert.True(rig.Game.Engine.QuitRequested);
    }

    [Fact]
    public void Settings_opened_from_car_selection_then_back_closes_car_selection_and_leaves_settings_up()
    {
        // Choice 6 sets state 4, the same number that going back from the levels gives. Back
        // therefore hides PlayersPanel and BottomBar and leaves SettingsPanel and lockButton as
        // they are.
        using var rig = new MenuRig();
        rig.Menu.MenuController(0);
        rig.Menu.MenuController(6);
        rig.Menu.Back_Button();
        Assert.Equal(0, rig.Menu.Active);
        Assert.Equal(new[] { "MainMenuPanel", "SettingsPanel", "lockButton" }, rig.ShownPanels);
    }

    [Fact]
    public void Settings_opened_by_choice_2_then_back_returns_to_car_selection()
    {
        // Choice 2 sets state 3, and back from there gives 1, so Active runs 1, 3, 1, 0. The
        // second back is thus the one that hides lockButton and logs.
        using var rig = new MenuRig();
        rig.Menu.MenuController(0);
        rig.Menu.MenuController(2);
        rig.Menu.Back_Button();
        Assert.Equal(1, rig.Menu.Active);
        Assert.False(rig.Shown("SettingsPanel"));
        Assert.DoesNotContain("waslockPanel", rig.Game.Log.Lines);
        rig.Menu.Back_Button();
        Assert.Equal(0, rig.Menu.Active);
        Assert.Equal(new[] { "MainMenuPanel" }, rig.ShownPanels);
        Assert.Contains("waslockPanel", rig.Game.Log.Lines);
    }

    [Fact]
    public void The_control_scheme_choices_store_it_and_leave_the_screen_alone()
    {
        using var rig = new MenuRig();
        rig.Menu.MenuController(0);
        var shown = rig.ShownPanels;
        // The stored scheme is the choice minus 7. Choice 9 comes again at the end so that the
        // value also has to rise from 0 to 2.
        foreach (var (choice, scheme) in new[] { (9, 2), (8, 1), (7, 0), (9, 2) })
        {
            rig.Menu.MenuController(choice);
            Assert.Equal(scheme, rig.Game.Prefs.GetInt("SelectControl"));
            Assert.Equal(shown, rig.ShownPanels);
            Assert.Equal(1, rig.Menu.Active);
        }
    }

    // ---- driver picker ----

    [Theory]
    [InlineData(0, "Tomas Verlin")]
    [InlineData(1, "Wenno")]
    [InlineData(2, "Dasha")]
    [InlineData(3, "Orsin Pelve")]
    [InlineData(4, "Tiberno")]
    [InlineData(5, "Quillan")]
    [InlineData(6, "Yverna")]
    [InlineData(7, "Sorvo Pindle")]
    [InlineData(8, "Javet Ormsk")]
    [InlineData(9, "Nilo Framble")]
    public void Each_driver_shows_its_portrait_and_name(int choice, string name)
    {
        // The choice is the index into PlayerImages, so 3 must give the sprite "Driver3". The
        // portrait changes through Sprite itself, and OverrideSprite stays null.
        using var rig = new MenuRig();
        rig.Menu.PlayerSelect(choice);
        Assert.Same(rig.Drivers[choice], rig.Portrait.Sprite);
        Assert.Null(rig.Portrait.OverrideSprite);
        Assert.Equal(name, rig.Name.Text);
        Assert.Equal(new[] { "btnClickSound" }, rig.Game.Effects());
        Assert.Equal(new[] { "MainMenuPanel" }, rig.ShownPanels);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(-1)]
    [InlineData(11)]
    public void A_driver_choice_outside_0_to_9_only_clicks(int choice)
    {
        using var rig = new MenuRig();
        // Picks a real driver first, so that "unchanged" means driver 3 and not the starting
        // picture. The clear after it drops this call's click.
        rig.Menu.PlayerSelect(3);
        rig.Game.Audio.Clear();
        rig.Menu.PlayerSelect(choice);
        Assert.Same(rig.Drivers[3], rig.Portrait.Sprite);
        Assert.Equal("Orsin Pelve", rig.Name.Text);
        Assert.Equal(new[] { "btnClickSound" }, rig.Game.Effects());
    }

    // ---- clicks ----

    public static IEnumerable<object[]> Buttons() => new[]
    {
        new object[] { "MenuController(99)" }, new object[] { "MenuController(7)" }, new object[] { "Back_Button" },
        new object[] { "PlayerSelect(-1)" }, new object[] { "PlayerSelect(4)" },
    };

    /// <summary>
    /// Theory rows carry plain strings, and this turns one into a call. A string without a case
    /// presses nothing, so a new entry in Buttons needs a case here too.
    /// </summary>
    private static void Press(MainMenu_Controller menu, string button)
    {
        switch (button)
        {
            case "MenuController(99)": menu.MenuController(99); break;
            case "MenuController(7)": menu.MenuController(7); break;
            case "Back_Button": menu.Back_Button(); break;
            case "PlayerSelect(-1)": menu.PlayerSelect(-1); break;
            case "PlayerSelect(4)": menu.PlayerSelect(4); break;
        }
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_button_clicks_only_with_a_sound_service_and_sound_on(string button)
    {
        // Each tuple holds whether there is a service, the stored IsSoundOn and the clicks
        // expected. A stored 0 means on, so only the first gives a click; without a service the
        // stored 0 makes no difference.
        foreach (var (sound, stored, clicks) in new[] { (true, 0, 1), (true, 1, 0), (false, 0, 0) })
        {
            using var rig = new MenuRig(sound, p => p.SetInt("IsSoundOn", stored));
            rig.Game.Audio.Clear();
            Press(rig.Menu, button);
            Assert.Equal(Enumerable.Repeat("btnClickSound", clicks), rig.Game.Effects());
        }
    }

    [Fact]
    public void Without_a_sound_service_the_menu_still_works()
    {
        // Covers one call of each kind without a service. The audio record must stay wholly empty,
        // menu music included.
        using var rig = new MenuRig(sound: false);
        rig.Menu.MenuController(0);
        rig.Menu.PlayerSelect(6);
        rig.Menu.Back_Button();
        Assert.Equal(new[] { "MainMenuPanel" }, rig.ShownPanels);
        Assert.Equal("Yverna", rig.Name.Text);
        Assert.Empty(rig.Game.Audio.Events);
    }

    // ---- rewarded video ----

    [Fact]
    public void The_reward_button_shows_the_rewarded_video_of_the_ad_manager_without_a_click()
    {
        using var ads = new AdsRig();
        // Uses MenuNodes without MenuRig because the game belongs to AdsRig, which brings the ad
        // manager. The root is therefore built by hand and added to that game's engine.
        var rig = new MenuNodes();
        var root = new SceneNode("MainMenu_Controller");
        rig.Build(root);
        var menu = rig.Menu;
        ads.Game.Engine.AddRoot(root);
        // The controller begins in this frame, which the next assertion confirms before the button
        // is pressed.
        ads.Game.Frame();
        Assert.True(menu.HasBegun);
        Assert.NotNull(AdsScript.instance(ads.Game.Engine));
        ads.Game.Audio.Clear();

        menu.ShowRewardAd();
        Assert.Equal(1, ads.Ads.Main.RewardedVideo.ShowCount);
        Assert.Empty(ads.Game.Audio.Events);
        Assert.Equal(new[] { "MainMenuPanel" }, rig.ShownPanels);
        Assert.Equal(0, menu.Active);
    }

    [Fact]
    public void Without_an_ad_manager_the_reward_button_does_nothing()
    {
        using var rig = new MenuRig();
        // Confirms the precondition: this game has no ad manager to find.
        Assert.Null(AdsScript.instance(rig.Game.Engine));
        rig.Game.Audio.Clear();
        rig.Menu.ShowRewardAd();
        Assert.Empty(rig.Game.Audio.Events);
        Assert.Equal(new[] { "MainMenuPanel" }, rig.ShownPanels);
        Assert.Equal(0, rig.Menu.Active);
    }
}
