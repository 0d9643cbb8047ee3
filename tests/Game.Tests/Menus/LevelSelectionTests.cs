/*
 * Checks level selection from the stored unlock to the prize paid in the race. A small rig builds
 * the menu scene over an in-memory save, and the tests call LevelSelect directly, then look at the
 * save, the loading panel and the list of loads started. Because loads run in the background, a
 * test first checks what happened at once and then runs the game until the race scene is active.
 * The last test carries a reward text out of the menu and compares it with what a real race pays
 * for the same level and place.
 */
using Game.Menus;
using Game.Race;
using Game.Tests.Race;
using Platform.Scenes;
using Platform.Storage;
using Platform.Ui;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Menus;

public class LevelSelectionTests
{
    /// <summary>
    /// Registered as stubs in the rig's catalog, so a load can finish without building a real race.
    /// </summary>
    private static readonly string[] RaceScenes = { "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay4" };

    /// <summary>The first-place amounts the level buttons show: the race's own figures.</summary>
    private static int[] GameRewards() => Prizes.FirstPlaces();

    /// <summary>
    /// Level selection with twenty lock overlays (all shown at start), a hidden loading panel and
    /// the three reward texts; the race scenes are tiny stubs holding one node "{scene} track".
    /// </summary>
    private sealed class LevelsRig : IDisposable
    {
        public readonly TestGame Game;
        /// <summary>
        /// Filled by the scene builder while MenuGame.Start runs, so these are set once the
        /// constructor returns.
        /// </summary>
        public Level_Selection Levels = null!;
        public SceneNode[] Locks = null!;
        public SceneNode LoadingPanel = null!;
        public TextWidget P1 = null!, P2 = null!, P3 = null!;
        /// <summary>
        /// Gets an entry when a load starts and keeps it after the load is done, so its count shows
        /// whether a choice started one load, none or a second.
        /// </summary>
        public readonly List<AsyncLoad> Loads = new();

        /// <summary>
        /// The save callback runs before the menu starts because the lock pass reads the stored
        /// unlock at start; a value written later would leave the overlays as they were.
        /// </summary>
        public LevelsRig(int[]? rewards = null, Action<PrefsStore>? save = null, int locks = 20)
        {
            var prefs = PrefsStore.InMemory();
            save?.Invoke(prefs);
            Game = MenuGame.Start(s =>
            {
                var root = s.Root("LevelsPanel");
                Locks = Enumerable.Range(0, locks).Select(n => root.Child("Lock" + n)).ToArray();
                LoadingPanel = root.Child("LoadingPanel");
                LoadingPanel.SetActive(false);
                P1 = LoadingPanel.Child("P1").Add(new TextWidget());
                P2 = LoadingPanel.Child("P2").Add(new TextWidget());
                P3 = LoadingPanel.Child("P3").Add(new TextWidget());
                // Best times and buttons are made one to an overlay, so the three arrays keep the
                // same length whatever number of locks a test asks for.
                Levels = root.Add(new Level_Selection
                {
                    LevelLocks = Locks, rewards = rewards ?? GameRewards(), LoadingPanel = LoadingPanel,
                    P1Text = P1, P2Text = P2, P3Text = P3,
                    BestTimes = Locks.Select(l => l.Child("Best").Add(new TextWidget())).ToArray(),
                    LevelButtons = Locks.Select(l => l.Child("Button").Add(new Button())).ToArray(),
                });
            }, sound: true, prefs, catalog =>
            {
                foreach (var name in RaceScenes) catalog.Add(name, s => s.Root(name + " track"));
            });
            Game.Engine.Scenes.AsyncLoadStarted += Loads.Add;
        }

        /// <summary>
        /// Indices come in ascending order, so comparing them with a range from 0 also proves that
        /// no overlay in between was left showing.
        /// </summary>
        public int[] HiddenLocks => Enumerable.Range(0, Locks.Length).Where(n => !Locks[n].ActiveSelf).ToArray();

        public string[] Rewards => new[] { P1.Text, P2.Text, P3.Text };

        /// <summary>
        /// Gives up after 5 seconds of game time and returns false, so callers must assert the
        /// result.
        /// </summary>
        public bool RaceLoaded(string scene) =>
            Game.RunUntil(() => Game.Engine.Scenes.ActiveSceneName == scene, 5f);

        public void Dispose() => Game.Dispose();
    }

    // ---- the lock pass ----

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(18, 19)]
    [InlineData(19, 20)]
    [InlineData(20, 20)]
    [InlineData(21, 20)]
    [InlineData(int.MaxValue, 20)]
    public void The_overlays_of_levels_0_to_the_stored_unlock_are_hidden(int? unlocked, int hidden)
    {
        // A null leaves the key unset, which counts as 0. The stored number is the last open
        // level, so 3 hides overlays 0 to 3, four in all; -1 hides none. With int.MaxValue a count
        // made by adding one would overflow, yet all twenty must be hidden.
        using var rig = new LevelsRig(save: p => { if (unlocked is { } u) p.SetInt("UnlockLevels", u); });
        Assert.Equal(Enumerable.Range(0, hidden), rig.HiddenLocks);
        Assert.False(rig.LoadingPanel.ActiveSelf);
        Assert.Empty(rig.Loads);
    }

    [Fact]
    public void A_scene_with_fewer_overlays_than_unlocked_levels_hides_them_all()
    {
        // Level 12 is open but only overlays 0 to 4 exist, so the pass has to stop at the end of
        // the array.
        using var rig = new LevelsRig(save: p => p.SetInt("UnlockLevels", 12), locks: 5);
        Assert.Equal(Enumerable.Range(0, 5), rig.HiddenLocks);
    }

    // ---- choosing a level ----

    [Theory]
    [InlineData(0, "GamePlay")]
    [InlineData(1, "GamePlay1")]
    [InlineData(2, "GamePlay2")]
    [InlineData(3, "GamePlay3")]
    [InlineData(4, "GamePlay4")]
    [InlineData(5, "GamePlay")]
    [InlineData(6, "GamePlay1")]
    [InlineData(7, "GamePlay2")]
    [InlineData(8, "GamePlay3")]
    [InlineData(9, "GamePlay4")]
    [InlineData(10, "GamePlay")]
    [InlineData(11, "GamePlay1")]
    [InlineData(12, "GamePlay2")]
    [InlineData(13, "GamePlay3")]
    [InlineData(14, "GamePlay4")]
    [InlineData(15, "GamePlay")]
    [InlineData(16, "GamePlay1")]
    [InlineData(17, "GamePlay2")]
    [InlineData(18, "GamePlay3")]
    [InlineData(19, "GamePlay")]
    public void Choosing_a_level_stores_it_shows_the_loading_panel_and_loads_its_race_scene(int level, string scene)
    {
        // The scenes repeat every five levels: level 7 leaves 2 and loads GamePlay2. Level 19
        // breaks the pattern, since it leaves 4 but loads GamePlay.
        using var rig = new LevelsRig(save: p => p.SetInt("UnlockLevels", 19));
        rig.Levels.LevelSelect(level);
        Assert.Equal(level, rig.Game.Prefs.GetInt("SelectedLevel"));
        Assert.True(rig.LoadingPanel.ActiveSelf);
        Assert.Equal(scene, rig.Levels.ChosenScene);
        // Assert.Single hands back the one element, so this checks both the number of loads and
        // the scene's name.
        Assert.Equal(scene, Assert.Single(rig.Loads).SceneName);
        // The load runs in the background: the menu is still there.
        Assert.Equal(MenuGame.Scene, rig.Game.Engine.Scenes.ActiveSceneName);

        Assert.True(rig.RaceLoaded(scene));
        Assert.True(rig.Loads[0].IsDone);
        Assert.NotNull(rig.Game.Engine.FindNode(scene + " track"));
        // The switch to the race scene takes the menu down with it, and must not start another
        // load.
        Assert.True(rig.Levels.IsDestroyed);
        Assert.Single(rig.Loads);
    }

    [Theory]
    [InlineData(1500, "1,500", "1,300", "1,150")]
    [InlineData(300, "300", "100", "-50")]
    [InlineData(200, "200", "0", "-150")]
    [InlineData(0, "0", "-200", "-350")]
    public void The_loading_panel_shows_the_three_place_rewards_of_the_chosen_level(int first, string p1, string p2, string p3)
    {
        // Second place gets 200 less than first and third 350 less, so 1500 gives 1,300 and 1,150.
        // Nothing stops at zero: a first prize of 300 shows -50 for third. The entry is changed
        // before the rig is built, as the component is given the array there.
        var rewards = GameRewards();
        rewards[7] = first;
        using var rig = new LevelsRig(rewards, p => p.SetInt("UnlockLevels", 19));
        rig.Levels.LevelSelect(7);
        Assert.Equal(new[] { p1, p2, p3 }, rig.Rewards);
        Assert.Equal(7, rig.Game.Prefs.GetInt("SelectedLevel"));
        Assert.True(rig.RaceLoaded("GamePlay2"));
    }

    [Fact]
    public void A_level_that_is_still_locked_is_stored_and_loaded_all_the_same()
    {
        // With an empty save only overlay 0 is hidden. The direct call bypasses the overlay on
        // card 12, which shows that LevelSelect itself does not check the lock.
        using var rig = new LevelsRig();
        Assert.True(rig.Locks[12].ActiveSelf);
        rig.Levels.LevelSelect(12);
        Assert.Equal(12, rig.Game.Prefs.GetInt("SelectedLevel"));
        Assert.True(rig.RaceLoaded("GamePlay2"));
    }

    [Fact]
    public void Choosing_a_level_plays_no_click()
    {
        // The rig starts with sound on, so an empty list of effects means that none was played.
        using var rig = new LevelsRig();
        rig.Levels.LevelSelect(3);
        Assert.True(rig.RaceLoaded("GamePlay3"));
        Assert.Empty(rig.Game.Effects());
    }

    [Fact]
    public void A_level_past_the_race_scenes_shows_its_rewards_but_loads_nothing()
    {
        // The appended 9000 becomes entry 20, one past the last level with a scene. The choice
        // gets as far as the save and the reward texts, then finds no scene name, and the panel
        // stays up.
        var rewards = GameRewards().Append(9000).ToArray();
        using var rig = new LevelsRig(rewards);
        rig.Levels.LevelSelect(20);
        Assert.Equal(20, rig.Game.Prefs.GetInt("SelectedLevel"));
        Assert.Equal(new[] { "9,000", "8,800", "8,650" }, rig.Rewards);
        Assert.True(rig.LoadingPanel.ActiveSelf);
        Assert.Equal("", rig.Levels.ChosenScene);
        rig.Game.Run(1f);
        Assert.Empty(rig.Loads);
        Assert.Equal(MenuGame.Scene, rig.Game.Engine.Scenes.ActiveSceneName);
        Assert.True(rig.LoadingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(20)]   // a card past the race scenes
    [InlineData(5)]    // another level's card
    [InlineData(3)]    // the same card again
    public void A_second_card_pressed_while_a_race_loads_changes_nothing(int second)
    {
        // Card 20 gets a reward entry here so that it is the running load, not a missing reward,
        // that turns the second press away. The texts must stay at level 3's figures, 1,750 and
        // the two below it.
        var rewards = GameRewards().Append(9000).ToArray();
        using var rig = new LevelsRig(rewards, p => p.SetInt("UnlockLevels", 19));
        rig.Levels.LevelSelect(3);
        rig.Levels.LevelSelect(second);
        Assert.Equal(3, rig.Game.Prefs.GetInt("SelectedLevel"));
        Assert.Equal(new[] { "GamePlay3" }, rig.Loads.Select(l => l.SceneName));
        Assert.Equal(new[] { "1,750", "1,550", "1,400" }, rig.Rewards);
        Assert.True(rig.RaceLoaded("GamePlay3"));
        Assert.Single(rig.Loads);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(20)]
    public void A_level_without_a_reward_entry_starts_no_load(int level)
    {
        // The two values lie just outside the reward table, whose entries run from 0 to 19.
        using var rig = new LevelsRig();
        rig.Levels.LevelSelect(level);
        rig.Game.Run(1f);
        Assert.Empty(rig.Loads);
        Assert.Equal(MenuGame.Scene, rig.Game.Engine.Scenes.ActiveSceneName);
    }

    // ---- the rewards shown against the prizes paid ----

    [Theory]
    [InlineData(7, 1, "2,750", "GamePlay2")]
    [InlineData(13, 2, "4,050", "GamePlay3")]
    [InlineData(18, 3, "5,150", "GamePlay3")]
    public void The_race_pays_the_reward_that_level_selection_showed_for_the_place(int level, int place, string prize, string scene)
    {
        // Copied out as strings because the menu rig is disposed before the race rig is built.
        string[] shown;
        using (var menu = new LevelsRig(save: p => p.SetInt("UnlockLevels", 19)))
        {
            menu.Levels.LevelSelect(level);
            shown = menu.Rewards;
        }
        Assert.Equal(prize, shown[place - 1]);

        // Several levels share a scene, GamePlay3 serving both 13 and 18, so the race can only
        // know its prize from SelectedLevel.
        using var rig = new RaceRig(scene, p => p.SetInt("SelectedLevel", level));
        rig.ToRelease();
        // The rivals are held so that none of them reaches the line and changes the place set
        // below.
        foreach (var car in rig.Race.AICarsList) car.Get<VehicleController>()!.controlEnabled = false;
        rig.Race.PointerDown();
        // Crossing the line raises the number by one, so it starts one short: 2 here ends as 3,
        // whose prize is at index 2 of the shown rewards.
        rig.Race.PositionNumber = place - 1;
        rig.Race.PointerUp();
        rig.FinishLap();
        Assert.Equal(place, rig.Race.PositionNumber);
        Assert.Equal(prize, rig.Race.RewardText!.Text);
    }
}
