/*
 * Drives the garage through the widgets of the main menu scene, so that layout, focus and popups
 * are tested together with the purchases. A test builds a MainMenuRig, often seeding the save
 * through its callback, enters the garage with the menu's play button, and then presses buttons or
 * taps keys. Results are read back from the widgets' text and visibility, from the garage's
 * Counter and from the keys of the save. The garage has to be opened first, since the presses that
 * follow act on its panels.
 */
using Game.Content.Art;
using Game.Tests.Menus;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Garage;

/// <summary>
/// The garage in the real main menu scene, pressed as a player presses it.
/// </summary>
public class GarageSceneTests
{
    /// <summary>
    /// The path names the panel because the garage's bottom bar has a PlayButton of its own, which
    /// leads on to the levels.
    /// </summary>
    private const string OpenGarage = "MainMenuPanel/PlayButton";

    /// <summary>
    /// Tells the tab's state by which shared sprite its face is, compared by reference. A face that
    /// is neither of the two fails the test here, so false can only mean the dark one.
    /// </summary>
    private static bool Lit(MainMenuRig rig, string tab)
    {
        var face = rig.At("BottomBar/" + tab).Get<ImageWidget>()!.Sprite;
        Assert.True(ReferenceEquals(face, UiSprites.Button) || ReferenceEquals(face, UiSprites.ButtonDark), tab + " has another face");
        return ReferenceEquals(face, UiSprites.Button);
    }

    [Fact]
    public void The_tab_whose_panel_is_open_is_lit()
    {
        using var rig = new MainMenuRig();
        rig.Press(OpenGarage);
        Assert.True(Lit(rig, "SpeedTab"));
        Assert.False(Lit(rig, "PaintTab"));
        rig.Press("PaintTab");
        Assert.False(Lit(rig, "SpeedTab"));
        Assert.True(Lit(rig, "PaintTab"));
        rig.Press("SpeedTab");
        Assert.True(Lit(rig, "SpeedTab"));
        Assert.False(Lit(rig, "PaintTab"));
    }

    [Fact]
    public void The_garage_writes_every_amount_with_its_thousands_grouped()
    {
        using var rig = new MainMenuRig(p => { p.SetInt("TotalCash", 1234567); p.SetInt("TotalCoins", 25000); });
        rig.Press(OpenGarage);
        Assert.Equal("1,234,567", rig.Text("TotalCashText"));
        Assert.Equal("25,000", rig.Text("TotalCoinsText"));
        Assert.Equal("1,000", rig.Text("speedPriceTxt"));
        Assert.Equal("5,000", rig.At("PaintPurchaseBtn/Price").Get<TextWidget>()!.Text);
        Assert.Equal("300,000", rig.Text("LockButton9/Price/Amount"));
    }

    [Fact]
    public void At_its_limit_the_upgrade_button_says_so_and_takes_no_click()
    {
        // Speed keys count cars from 1 while purchase keys count from 0, so Car1Speed belongs to
        // car 0, whose limit is 250.
        using var rig = new MainMenuRig(p => p.SetFloat("Car1Speed", 250f));
        rig.Press(OpenGarage);
        var button = rig.ButtonOf("UpgradeButton");
        Assert.Equal("MAX SPEED REACHED", rig.Text("UpgradeButton/Caption"));
        Assert.False(rig.Shown("UpgradeButton/Price"));
        Assert.Null(rig.Game.Engine.Ui.ButtonAt(button.Node.Layout.Rect.Center));
        // The hit test above finds no button at that point, so a pointer cannot reach it. Click is
        // then called directly to show that the handler sells nothing either: the cash stays at
        // the 10,000 the save began with.
        button.Click();
        Assert.Equal(10000, rig.Prefs.GetInt("TotalCash"));
    }

    [Fact]
    public void A_locked_cars_tabs_show_its_figures_and_ask_for_the_car_to_be_bought_first()
    {
        // 50,000 coins would pay for ten paints, so the missing purchase button further down comes
        // from the lock and not from a lack of coins.
        using var rig = new MainMenuRig(p => p.SetInt("TotalCoins", 50000));
        rig.PressAll(new[] { OpenGarage, "NextButton" });
        Assert.Equal("230", rig.Text("CurrentSpeedTxt"));
        Assert.Equal("5,000", rig.Text("speedPriceTxt"));
        Assert.Equal("270", rig.Text("TotalSpeedTxt"));
        Assert.Equal("BUY THIS CAR FIRST", rig.Text("UpgradeButton/Caption"));
        var upgrade = rig.ButtonOf("UpgradeButton");
        Assert.Null(rig.Game.Engine.Ui.ButtonAt(upgrade.Node.Layout.Rect.Center));

        rig.PressAll(new[] { "PaintTab", "Paint3" });
        Assert.True(rig.Shown("PaintsLockedNote"));
        Assert.False(rig.Shown("PaintPurchaseBtn"));
        Assert.Equal(10000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(50000, rig.Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void The_coins_popup_holds_the_carousel_keys_and_closes_first_on_back()
    {
        // 10 coins are far below the 5,000 a paint costs, so pressing the purchase button brings
        // up the popup.
        using var rig = new MainMenuRig(p => p.SetInt("TotalCoins", 10));
        rig.PressAll(new[] { OpenGarage, "PaintTab", "Paint2", "PaintPurchaseBtn" });
        Assert.True(rig.Shown("NotEnoughCoins"));
        // With the popup up, the carousel key must leave the counter at 0. Esc then takes away
        // only the popup, and the garage panel under it stays open.
        rig.Key("E");
        Assert.Equal(0, rig.Garage.Counter);
        rig.Key("Esc");
        Assert.False(rig.Shown("NotEnoughCoins"));
        Assert.True(rig.Shown("PlayersPanel"));
    }

    [Fact]
    public void A_car_bought_in_the_garage_can_go_racing_straight_away()
    {
        // 29,000 is exactly the price of car 1, so the purchase also covers the boundary where no
        // cash is left.
        using var rig = new MainMenuRig(p => p.SetInt("TotalCash", 29000));
        rig.PressAll(new[] { OpenGarage, "NextButton", "LockButton1", "PurchaseSuccessfully/CloseButton" });
        Assert.True(rig.Shown("BottomBar/PlayButton"));
        Assert.Equal("UPGRADE  +10 KM/H", rig.Text("UpgradeButton/Caption"));
        rig.Press("BottomBar/PlayButton");
        Assert.True(rig.Shown("LevelsPanel"));
        Assert.Equal(1, rig.Prefs.GetInt("SelectedPlayer"));
    }

    /// <summary>Puts the keys' focus on a button, as arrow presses would, and taps a key.</summary>
    private static void TapWithFocus(MainMenuRig rig, string focus, Platform.Input.Key key)
    {
        // Focus is set without a key press, so the tap is the only input under test. The frame has
        // to run after the tap for the interface to handle it.
        rig.Game.Engine.Ui.Focus(rig.ButtonOf(focus));
        rig.Game.Backend.Input.Tap(key);
        rig.Game.Frame();
    }

    /// <summary>
    /// From car 0, left wraps round to car 9 and right goes to car 1, with the focus staying on the
    /// arrow button. From the other two buttons the counter stays 0 and the focus moves instead.
    /// </summary>
    [Theory]
    [InlineData("NextButton", Platform.Input.Key.Right, 1, "NextButton")]
    [InlineData("NextButton", Platform.Input.Key.Left, 9, "NextButton")]
    [InlineData("PreviousButton", Platform.Input.Key.Left, 9, "PreviousButton")]
    [InlineData("PreviousButton", Platform.Input.Key.Right, 1, "PreviousButton")]
    [InlineData("BottomBar/PlayButton", Platform.Input.Key.Left, 0, "PaintTab")]
    [InlineData("UpgradeButton", Platform.Input.Key.Left, 0, "NextButton")]
    public void On_the_car_row_left_and_right_turn_the_carousel_elsewhere_they_move_the_focus(string focus, Platform.Input.Key key, int car, string focusAfter)
    {
        using var rig = new MainMenuRig();
        rig.Press(OpenGarage);
        TapWithFocus(rig, focus, key);
        Assert.Equal(car, rig.Garage.Counter);
        Assert.True(rig.Shown("Car" + car));
        Assert.Equal(focusAfter, rig.Game.Engine.Ui.Focused?.Node.Name);
    }

    [Fact]
    public void Left_and_right_go_round_the_whole_carousel_from_its_row()
    {
        using var rig = new MainMenuRig(p => p.SetInt("PurchaseCar2", 1));
        rig.Press(OpenGarage);
        var seen = new List<int>();
        foreach (var key in new[] { Platform.Input.Key.Right, Platform.Input.Key.Right, Platform.Input.Key.Left, Platform.Input.Key.Left, Platform.Input.Key.Left })
        {
            TapWithFocus(rig, "NextButton", key);
            seen.Add(rig.Garage.Counter);
        }
        // The three lefts from car 2 pass 1 and 0 and wrap to 9. SelectedPlayer ends at 9 although
        // only car 2 was seeded as bought, so it follows the carousel onto a locked car too.
        Assert.Equal(new[] { 1, 2, 1, 0, 9 }, seen);
        Assert.Equal(9, rig.Prefs.GetInt("SelectedPlayer"));
    }
}
