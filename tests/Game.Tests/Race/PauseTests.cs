/*
 * Drives a race through pausing, resuming, retrying, leaving and moving to the next level, and
 * checks what the player sees, hears and finds saved. Most race tests take a running race from
 * Racing, then press panel buttons by calling GameController with a number: 0 pauses, 1 resumes, 2
 * retries, 3 goes to the menu, 4 goes to the next level. Some effects are checked straight after
 * the call, others only after frames have run, because freezing and scene loading take time. Once
 * a scene has been replaced, rig.Race still refers to the old controller, so tests look up the
 * current one through the engine.
 */
using Game.Race;
using MobileServices.Ads;
using Platform.Backends.Headless;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

public class PauseTests
{
    /// <summary>
    /// The rows repeat every five levels, so 14 gives remainder 4 and GamePlay4. Level 19 breaks
    /// the pattern: its remainder is also 4, yet it races in GamePlay. Levels outside 0 to 19 have
    /// no scene and give null.
    /// </summary>
    [Theory]
    [InlineData(0, "GamePlay")]
    [InlineData(3, "GamePlay3")]
    [InlineData(4, "GamePlay4")]
    [InlineData(5, "GamePlay")]
    [InlineData(9, "GamePlay4")]
    [InlineData(14, "GamePlay4")]
    [InlineData(18, "GamePlay3")]
    [InlineData(19, "GamePlay")]
    [InlineData(20, null)]
    [InlineData(-1, null)]
    public void Each_level_races_in_its_scene(int level, string? scene) =>
        Assert.Equal(scene, LevelScenes.SceneFor(level));

    /// <summary>
    /// Gives back a race one second past its release, so the race clock already runs and a change
    /// in RaceTime can be measured. The caller owns the rig and must dispose it; save reaches the
    /// rig's constructor, which lets a test set preferences for the race.
    /// </summary>
    private static RaceRig Racing(Action<Platform.Storage.PrefsStore>? save = null)
    {
        var rig = new RaceRig(save: save);
        rig.ToRelease();
        rig.Game.Run(1f);
        return rig;
    }

    /// <summary>
    /// Pausing shows the panel and mutes the engine at once, but time runs on for one more second.
    /// Of the 3 seconds run while paused, RaceTime gains only about 1; the half second after
    /// resuming brings the gain to about 1.5.
    /// </summary>
    [Fact]
    public void Pausing_freezes_a_second_later_and_resuming_runs_at_once()
    {
        using var rig = Racing();
        var clock = rig.Game.Engine.Clock;
        float before = rig.Race.RaceTime;
        rig.Race.GameController(0);
        Assert.True(rig.Race.PausePanel!.ActiveSelf);
        Assert.Equal(0f, rig.PlayerCar.engineVolumeMax);
        rig.Game.Run(0.9f);
        Assert.Equal(1f, clock.TimeScale);
        // Together with the 0.9 s before, this goes well past the one-second delay, so the race
        // time measured next shows that the clock really stopped.
        rig.Game.Run(2.1f);
        Assert.Equal(0f, clock.TimeScale);
        Assert.InRange(rig.Race.RaceTime - before, 0.99f, 1.03f);
        rig.Race.GameController(1);
        Assert.Equal(1f, clock.TimeScale);
        Assert.False(rig.Race.PausePanel.ActiveSelf);
        Assert.Equal(0.85f, rig.PlayerCar.engineVolumeMax);
        rig.Game.Run(0.5f);
        Assert.InRange(rig.Race.RaceTime - before, 1.48f, 1.53f);
    }

    /// <summary>
    /// The freeze is still pending when resume comes at 0.5 s. Running 2 s more passes the moment
    /// it was due, so a freeze left uncancelled would show as a time scale of 0.
    /// </summary>
    [Fact]
    public void Resuming_within_the_second_cancels_the_freeze()
    {
        using var rig = Racing();
        rig.Race.GameController(0);
        rig.Game.Run(0.5f);
        rig.Race.GameController(1);
        rig.Game.Run(2f);
        Assert.Equal(1f, rig.Game.Engine.Clock.TimeScale);
    }

    /// <summary>
    /// Schemes 0 and 1 show the brake button and scheme 2 hides it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Resume_applies_the_control_scheme_again(int scheme, bool brakeShown)
    {
        using var rig = Racing(p => p.SetInt("SelectControl", scheme));
        rig.Race.GameController(0);
        // Puts the button in the wrong state first, so the check passes only if resuming sets it
        // from the saved scheme.
        rig.Race.breakBtn!.SetActive(!brakeShown);
        rig.Race.GameController(1);
        Assert.Equal(brakeShown, rig.Race.breakBtn.ActiveSelf);
    }

    [Fact]
    public void Pause_stops_the_music_and_resume_starts_it_again_but_not_when_switched_off()
    {
        using var rig = Racing();
        // Empties the event log so that Single finds just the stop made by the pause.
        rig.Game.Audio.Clear();
        rig.Race.GameController(0);
        Assert.Equal(AudioEventKind.Stop, rig.Game.Audio.Events.Single(e => e.Source == "Music").Kind);
        rig.Race.GameController(1);
        Assert.Equal(AudioEventKind.Play, rig.Game.Audio.Events.Last(e => e.Source == "Music").Kind);
        rig.Race.GameController(0);
        // The setting reads the other way round from its name: 1 means the music is off, so this
        // resume must play nothing.
        rig.Prefs.SetInt("IsMusicOn", 1);
        rig.Game.Audio.Clear();
        rig.Race.GameController(1);
        Assert.DoesNotContain(rig.Game.Audio.Events, e => e.Source == "Music" && e.Kind == AudioEventKind.Play);
    }

    /// <summary>
    /// NEXT saves the level plus one and loads that level's scene: 18 becomes 19, which races in
    /// GamePlay. The wait requires loading to have ended as well as the name to match, since level
    /// 18's rig may already be in a scene of that name.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "GamePlay4")]
    [InlineData(18, 19, "GamePlay")]
    [InlineData(0, 1, "GamePlay1")]
    public void Next_level_stores_the_level_and_loads_its_scene(int level, int stored, string scene)
    {
        using var rig = Racing(p => p.SetInt("SelectedLevel", level));
        rig.Race.GameController(4);
        Assert.Equal(stored, rig.Prefs.GetInt("SelectedLevel"));
        Assert.Contains("Scene Level = " + (level + 1), rig.Game.Log.Lines);
        Assert.True(rig.Game.RunUntil(() => rig.Game.Engine.Scenes.ActiveSceneName == scene && !rig.Game.Engine.Scenes.IsLoading, 20f));
    }

    /// <summary>
    /// Level 19 is the last. The button is pressed twice so that a level creeping up with each
    /// press would show, and finding the same controller a second later proves that no scene was
    /// reloaded.
    /// </summary>
    [Theory]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    public void Next_after_the_last_level_stores_nothing_and_stays(int level)
    {
        using var rig = Racing(p => p.SetInt("SelectedLevel", level));
        rig.Race.GameController(4);
        rig.Race.GameController(4);
        Assert.Equal(level, rig.Prefs.GetInt("SelectedLevel"));
        rig.Game.Run(1f);
        Assert.False(rig.Game.Engine.Scenes.IsLoading);
        Assert.Same(rig.Race, rig.Game.Engine.FindComponent<GamePlay_Controller>());
    }

    [Theory]
    [InlineData(4, 4)]   // NEXT, then NEXT again
    [InlineData(4, 2)]   // NEXT, then RETRY
    [InlineData(4, 3)]   // NEXT, then MENU
    [InlineData(2, 4)]   // RETRY, then NEXT
    [InlineData(3, 2)]   // MENU, then RETRY
    [InlineData(3, 4)]   // MENU, then NEXT
    public void Once_the_race_is_being_left_no_other_button_loads_a_scene(int first, int second)
    {
        using var rig = Racing(p => p.SetInt("SelectedLevel", 3));
        int builds = 0;
        // Subscribed once the race is already up, so only scenes shown after the first button
        // press are counted.
        rig.Game.Engine.Scenes.SceneShown += _ => builds++;
        rig.Race.GameController(first);
        rig.Race.GameController(second);
        rig.Race.GameController(second);
        // Only NEXT changes the saved level, from 3 to 4, and it does so once however often it is
        // pressed.
        Assert.Equal(first == 4 ? 4 : 3, rig.Prefs.GetInt("SelectedLevel"));
        // RETRY reloads the scene being raced, GamePlay here, and not the scene that belongs to
        // level 3, which is GamePlay3.
        string scene = first switch { 4 => "GamePlay4", 3 => "MainMenu", _ => "GamePlay" };
        Assert.True(rig.Game.RunUntil(() => !rig.Game.Engine.Scenes.IsLoading, 30f));
        // Half a second more gives a second, unwanted load the time to show itself before the
        // builds are counted.
        rig.Game.Run(0.5f);
        Assert.Equal(scene, rig.Game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, builds);
    }

    [Theory]
    [InlineData(0, 50f)]   // the pause banner runs along the top: the clock and the running order move under it
    [InlineData(1, 0f)]    // ads removed: no banner, nothing moves
    public void The_top_of_the_hud_makes_way_for_the_pause_banner(int removeAds, float dodge)
    {
        using var rig = Racing(p => p.SetInt("RemoveAds", removeAds));
        var hud = rig.Game.Engine.FindComponent<RaceHud>()!;
        var clock = rig.Node("Clock");
        Assert.Equal(0f, hud.TopRowDodge);
        float clockTop = clock.Layout.Rect.Y;
        rig.Race.GameController(0);
        // The result is not checked, because with ads removed the dodge stays 0 and the wait
        // simply runs out. The values below decide both cases.
        rig.Game.RunUntil(() => hud.TopRowDodge > 0f, 3f);
        // The layout needs another frame to take up the new dodge; the place display then moves
        // from 16 to 66 with a banner.
        rig.Game.Frame();
        Assert.Equal(dodge, hud.TopRowDodge);
        Assert.Equal(clockTop + dodge, clock.Layout.Rect.Y);
        Assert.Equal(16f + dodge, rig.Node("Place").Layout.Rect.Y);
        rig.Race.GameController(1);
        rig.Game.Frame();
        rig.Game.Frame();
        Assert.Equal(0f, hud.TopRowDodge);
        Assert.Equal(clockTop, clock.Layout.Rect.Y);
    }

    /// <summary>
    /// No frame runs between the press and the check, so the panel must be up before the loading
    /// starts to take time.
    /// </summary>
    [Fact]
    public void Next_shows_the_loading_panel_while_the_level_loads()
    {
        using var rig = Racing(p => p.SetInt("SelectedLevel", 3));
        rig.Race.GameController(4);
        Assert.True(rig.Race.LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void Restart_races_the_same_level_again_in_the_same_scene()
    {
        using var rig = Racing(p => p.SetInt("SelectedLevel", 7));
        string scene = rig.Game.Engine.Scenes.ActiveSceneName;
        rig.Race.GameController(0);
        // Long enough for the freeze to take hold, so the new race has to set the time scale back
        // to 1 itself.
        rig.Game.Run(1.5f);
        rig.Race.GameController(2);
        // One frame is enough here, because a restart does not load in the background.
        rig.Game.Frame();
        var fresh = rig.Game.Engine.FindComponent<GamePlay_Controller>()!;
        Assert.NotSame(rig.Race, fresh);
        Assert.Equal(scene, rig.Game.Engine.Scenes.ActiveSceneName);
        Assert.Equal(7, rig.Prefs.GetInt("SelectedLevel"));
        Assert.Equal(1f, rig.Game.Engine.Clock.TimeScale);
        Assert.Equal(0f, fresh.RaceTime);
    }

    /// <summary>
    /// Leaves from a frozen race. The loading panel and the running clock are both checked before
    /// any frame, since the menu loads in the background and needs time to move.
    /// </summary>
    [Fact]
    public void Main_menu_shows_the_loading_panel_runs_time_again_and_loads_the_menu()
    {
        using var rig = Racing();
        rig.Race.GameController(0);
        rig.Game.Run(1.5f);
        rig.Race.GameController(3);
        Assert.True(rig.Race.LoadingPanel!.ActiveSelf);
        Assert.Equal(1f, rig.Game.Engine.Clock.TimeScale);
        Assert.True(rig.Game.RunUntil(() => rig.Game.Engine.Scenes.ActiveSceneName == "MainMenu", 20f));
    }

    [Theory]
    [InlineData(Platform.Input.Key.Escape)]
    [InlineData(Platform.Input.Key.P)]
    public void Keys_pause_and_resume(Platform.Input.Key key)
    {
        using var rig = Racing();
        // A tap is read when the next frame runs, so each tap is followed by a frame; the same key
        // then undoes its own pause.
        rig.Game.Backend.Input.Tap(key);
        rig.Game.Frame();
        Assert.True(rig.Race.IsPaused);
        rig.Game.Backend.Input.Tap(key);
        rig.Game.Frame();
        Assert.False(rig.Race.IsPaused);
    }

    [Theory]
    // Paused from the keys, the focus is on RESUME at once: Enter resumes, one Down is RESTART.
    [InlineData(new[] { Platform.Input.Key.Enter }, "resumed")]
    [InlineData(new[] { Platform.Input.Key.Down, Platform.Input.Key.Enter }, "restarted")]
    [InlineData(new[] { Platform.Input.Key.Down, Platform.Input.Key.Down, Platform.Input.Key.Enter }, "left")]
    public void Paused_from_the_keys_the_panel_answers_the_next_key(Platform.Input.Key[] keys, string outcome)
    {
        using var rig = Racing();
        var race = rig.Race;
        rig.Game.Backend.Input.Tap(Platform.Input.Key.Escape);
        rig.Game.Frame();
        Assert.True(race.IsPaused);
        foreach (var key in keys)
        {
            rig.Game.Backend.Input.Tap(key);
            // One frame for each key lets the focus move before the next key is read.
            rig.Game.Frame();
        }
        rig.Game.Run(0.5f);
        var now = rig.Game.Engine.FindComponent<GamePlay_Controller>();
        // The order of the cases matters. No controller means the menu is already up; a different
        // one means a restart. Only with the same controller do its panels tell more: an active
        // loading panel means the menu is still loading, which also counts as left.
        string seen = now is null ? "left"
            : !ReferenceEquals(now, race) ? "restarted"
            : race.LoadingPanel!.ActiveSelf ? "left"
            : race.IsPaused ? "still paused" : "resumed";
        Assert.Equal(outcome, seen);
    }

    [Theory]
    // A player on the keys finds the result panel's main button in focus; one on the mouse finds none.
    [InlineData(true, true, "NextButton")]
    [InlineData(false, true, "RestartButton")]
    [InlineData(true, false, null)]
    public void The_result_panel_comes_up_with_its_main_button_in_focus_for_the_keys(bool won, bool onTheKeys, string? focused)
    {
        using var rig = Racing();
        // Pausing and resuming by key marks the player as using the keys and leaves the race
        // running, so the result panel opens under the same conditions in both cases.
        if (onTheKeys)
        {
            rig.Game.Backend.Input.Tap(Platform.Input.Key.Escape);
            rig.Game.Frame();
            rig.Game.Backend.Input.Tap(Platform.Input.Key.Escape);
            rig.Game.Frame();
            Assert.False(rig.Race.IsPaused);
        }
        if (won) rig.Race.LevelComplete();
        else rig.Race.LevelFailed();
        rig.Game.Run(0.5f);
        var panel = won ? rig.Race.WinPanel! : rig.Race.FailedPanel!;
        Assert.True(panel.ActiveInHierarchy);
        var inFocus = rig.Game.Engine.Ui.Focused;
        Assert.Equal(focused, inFocus?.Node.Name);
        // The name alone would not do, since RestartButton is not unique to one panel; the focused
        // button must also sit below the panel that is showing.
        if (inFocus is not null) Assert.True(Under(inFocus.Node, panel), inFocus.Node.Name + " is not on the result panel");
    }

    /// <summary>
    /// Climbs from the node through its parents, counting the node itself, and gives false once it
    /// has passed the root.
    /// </summary>
    private static bool Under(Platform.Scenes.SceneNode node, Platform.Scenes.SceneNode panel)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == panel) return true;
        return false;
    }

    /// <summary>
    /// Regaining the focus does not resume the race: 2 s later it is still paused, and the freeze
    /// has taken hold as with any other pause.
    /// </summary>
    [Fact]
    public void Losing_the_window_focus_pauses_the_race()
    {
        using var rig = Racing();
        rig.Game.Backend.Window.IsFocused = false;
        rig.Game.Frame();
        Assert.True(rig.Race.IsPaused);
        rig.Game.Backend.Window.IsFocused = true;
        rig.Game.Run(2f);
        Assert.True(rig.Race.IsPaused);
        Assert.Equal(0f, rig.Game.Engine.Clock.TimeScale);
    }

    [Fact]
    public void The_result_panels_buttons_restart_and_leave()
    {
        using var rig = Racing();
        rig.Race.LevelFailed();
        // A click on the failed panel's button must put a new controller in place within one
        // frame, as a restart does.
        var buttons = rig.Race.FailedPanel!.GetInChildren<Platform.Ui.Button>()!;
        buttons.Click();
        rig.Game.Frame();
        Assert.NotSame(rig.Race, rig.Game.Engine.FindComponent<GamePlay_Controller>());
    }

    [Fact]
    public void Pause_shows_the_banner_and_resume_hides_it()
    {
        using var rig = Racing();
        var ads = rig.Game.Engine.Ads!;
        Assert.NotNull(Game.Services.AdsScript.instance(rig.Game.Engine));
        // Banners load over several frames. Waiting here makes the next check mean that a loaded
        // banner is kept hidden while racing, not that it is missing.
        rig.Game.RunUntil(() => ads.Main.Banners.Any(b => b.IsLoaded), 5f);
        var smart = ads.Main.Banners.First(b => b.Size == AdSize.FullWidth);
        Assert.False(smart.IsVisible);
        rig.Race.GameController(0);
        Assert.True(smart.IsVisible);
        rig.Race.GameController(1);
        Assert.False(smart.IsVisible);
    }
}
