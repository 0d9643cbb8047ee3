/*
 * Drives the main menu through a rig that presses buttons by name and taps keys or pad buttons,
 * then checks which panels are shown. One back press undoes one layer: a popup or system overlay
 * first, then the current panel, and on the bare main menu it opens the exit question. Other tests
 * move the keys to new bindings, hold a race load open, or turn the garage carousel, which listens
 * only while the garage is in front.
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

/// <summary>Going back in the menus on the keys and pad buttons: popups first, then panels.</summary>
public class MainMenuBackTests
{
    /// <summary>
    /// A constant, since the attributes below join it with further presses and attribute arguments
    /// must be compile-time constants.
    /// </summary>
    private const string OpenGarage = MainMenuSceneTests.OpenGarage;
    private static readonly string[] LevelList = MainMenuSceneTests.LevelList;

    /// <summary>
    /// Each row gives the buttons pressed in order, the back keys pressed after them, and the
    /// panels expected, where a leading "!" means hidden. In the last row three presses close the
    /// level list, then the garage, then bring up the exit question over the main menu. Rows that
    /// use a CloseButton first check that a panel already closed does not use up the back press.
    /// </summary>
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
        // Dropping empty entries matters for the rows with no route: splitting an empty string
        // would otherwise give one button with an empty name.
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
        // Slot 1 is the place Backspace holds, so X replaces it and Backspace must then leave the
        // garage open.
        Assert.Equal(RebindOutcome.Bound, bindings.RebindKey(Controls.MenuBack, Platform.Input.Key.X, slot: 1).Outcome);
        rig.PressAll(OpenGarage.Split(','));
        rig.Key("Backspace");
        Assert.True(rig.Shown("PlayersPanel"));
        // Tapped straight on the input backend; the frame after it lets the menu read the tap.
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
        // Next received Q, the key that previous gave up, so no action is left without a key. Q
        // now turns from car 0 to car 1, where by default it would turn back to car 9.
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
        // The share panel belongs to the device services and not to the menu's panels, so its
        // state is read there. The first Esc must be used up by it, and only the second may reach
        // the menu.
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
        // With this much cash the lock button buys car 1 and opens the purchase popup; on an empty
        // save the same presses lead to NotEnoughCash.
        using var rig = new MainMenuRig(p => p.SetInt("TotalCash", 29000));
        rig.PressAll(new[] { OpenGarage, "NextButton", "LockButton1" });
        rig.Key("Esc");
        Assert.False(rig.Shown("PurchaseSuccessfully"));
        Assert.True(rig.Shown("PlayersPanel"));
    }

    [Fact]
    public void Back_does_nothing_while_a_race_loads()
    {
        // Holding the load keeps the loading panel up for as long as the test needs; otherwise the
        // race scene could replace the menu before the keys are pressed.
        using var rig = new MainMenuRig(p => p.SetInt("UnlockLevels", 19), holdRaceLoad: true);
        rig.PressAll(LevelList.Append("LevelButton4"));
        rig.Key("Esc");
        rig.Key("B");
        Assert.True(rig.Shown("LoadingPanel"));
        Assert.True(rig.Shown("LevelsPanel"));
        Assert.False(rig.Shown("ExitPanel"));
        // Active is 0 on the main menu, so an unchanged 2 shows that neither key moved the menu
        // back behind the loading panel.
        Assert.Equal(2, rig.Menu.Active);
    }

    [Fact]
    public void Esc_over_a_full_screen_ad_closes_the_ad_then_its_answer_and_leaves_the_menu_as_it_was()
    {
        using var rig = new MainMenuRig(instantAds: true);
        rig.WatchVideo(toItsEnd: false);
        var ads = rig.Game.Engine.Ads!;
        // The video was left early. Closing it must not count as a back press in the menu too, or
        // the exit question would already be open.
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
        // Pressed on the main menu first, where the carousel must ignore it. In the garage the
        // same key turns one car from 0, and going back wraps round to 9.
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
        // Still 1 from NextButton: the popup kept E from turning on to car 2.
        Assert.Equal(1, rig.Garage.Counter);
        rig.Press("NotEnoughCash/CloseButton");
        rig.Press("PreviousButton");
        // Covers the garage a second way, with the level list in place of a popup; E must again
        // leave the counter alone, now at 0.
        rig.Press("BottomBar/PlayButton");
        rig.Key("E");
        Assert.Equal(0, rig.Garage.Counter);
    }
}
