/*
 * Checks what survives between garage visits and game runs through the save: selected car,
 * selected paint and driver. Most garage tests write a save, let GarageRig open on it and compare
 * the car, body material and stored values; Reopen loads the scene again over the same save. The
 * menu tests use MainMenuRig and press widgets by path, and one of them keeps its save in a real
 * folder to cross a restart. A stored choice is only honoured when it is in range and owned, and
 * otherwise the garage falls back to car 0 or paint 8 and writes that back.
 */
using Game.Content.Art;
using Game.Tests.Menus;
using Platform.Rendering;
using Platform.Storage;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Garage;

/// <summary>
/// What the garage keeps from one visit to the next: the car and paint it opens on, and on the
/// main menu the driver picked.
/// </summary>
public class GarageMemoryTests
{
    [Theory]
    [InlineData(5, "5", 5)]
    [InlineData(9, "9", 9)]
    [InlineData(0, "5", 0)]
    [InlineData(5, "", 0)]       // the last car is locked
    [InlineData(5, "3", 0)]
    [InlineData(-1, "5", 0)]     // a damaged save
    [InlineData(10, "5", 0)]
    public void A_garage_opens_on_the_car_last_selected_when_the_player_owns_it(int last, string owned, int opens)
    {
        using var rig = new GarageRig(save: p =>
        {
            // Each digit names one owned car, so "5" sets PurchaseCar5 and an empty string sets
            // none. Car 0 needs no digit, because the garage marks it owned when it opens.
            foreach (var c in owned.Where(char.IsDigit)) p.SetInt("PurchaseCar" + c, 1);
            p.SetInt("SelectedPlayer", last);
        });
        Assert.Equal(opens, rig.Garage.Counter);
        Assert.Equal(opens, rig.ShownCar);
        Assert.Equal(opens, rig.Prefs.GetInt("SelectedPlayer"));
        Assert.True(rig.PlayButton.ActiveSelf);
        Assert.Empty(rig.ShownLocks);
        // Top speeds by car number as the first-run seeding leaves them, which shows that the
        // speed panel was filled for the car opened on and not for car 0.
        Assert.Equal(new[] { "210", "230", "250", "270", "280", "290", "310", "320", "330", "340" }[opens], rig.Speed.Text);

        // The carousel goes on from there.
        rig.Garage.NextButton();
        Assert.Equal((opens + 1) % 10, rig.ShownCar);
    }

    /// <summary>
    /// Paint 0 is a real paint, white, but also what a missing entry reads as; only the ownership
    /// flag tells the two rows apart. Paint 8 is the car's own look and needs no flag.
    /// </summary>
    [Theory]
    [InlineData(4, true, "Car5.Red", 4)]
    [InlineData(4, false, "Car5.Default", 8)]   // tried on, never bought
    [InlineData(8, false, "Car5.Default", 8)]
    [InlineData(0, false, "Car5.Default", 8)]   // what a save reads before any paint was chosen
    [InlineData(0, true, "Car5.White", 0)]
    [InlineData(9, true, "Car5.Default", 8)]    // a damaged save
    [InlineData(-2, true, "Car5.Default", 8)]
    public void A_garage_shows_its_car_in_the_paint_the_race_will_give_it_and_stores_that(int selected, bool owned, string body, int stored)
    {
        using var rig = new GarageRig(save: p =>
        {
            p.SetInt("PurchaseCar5", 1);
            p.SetInt("SelectedPlayer", 5);
            p.SetInt("SelectedPaint", selected);
            // The key is the car number followed by the paint number, so PaintCar54 is paint 4 on
            // car 5. Selections outside 0 to 8 get no flag, whatever the row says.
            if (owned && selected is >= 0 and <= 8) p.SetInt("PaintCar5" + selected, 1);
        });
        Assert.Equal(body, rig.BodyOf(5));
        Assert.Equal(stored, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(stored, rig.Garage.PaintNumber);
        // Reading this also fails if several paints are marked as worn, so the mark, the field and
        // the save have to agree on one paint.
        Assert.Equal(stored, rig.ChosenPaint);
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
    }

    [Fact]
    public void A_paint_chosen_on_one_car_never_follows_the_player_to_a_car_that_does_not_own_it()
    {
        using var rig = new GarageRig(save: p =>
        {
            p.SetInt("PurchaseCar5", 1);
            p.SetInt("PaintCar54", 1);
        });
        rig.GoTo(5);
        // This paint is owned, so choosing it is stored as the selection and outlasts the visit,
        // unlike one that was only tried on.
        rig.Garage.CarPaintUnlock(4);
        Assert.Equal(4, rig.Prefs.GetInt("SelectedPaint"));

        // Back in the garage later: car 5, still red.
        rig.Reopen();
        Assert.Equal(5, rig.ShownCar);
        Assert.Equal("Car5.Red", rig.BodyOf(5));
        Assert.Equal(4, rig.Prefs.GetInt("SelectedPaint"));

        // Over to car 0, which has no red of its own.
        rig.GoTo(0);
        // GoTo only presses next, so the way from car 5 runs through the locked cars 6 to 9 and
        // wraps to 0, resetting the paint on the way.
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPlayer"));
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal("Car0.Default", rig.BodyOf(0));
        rig.Reopen();
        Assert.Equal(0, rig.ShownCar);
        Assert.Equal("Car0.Default", rig.BodyOf(0));
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
    }

    [Fact]
    public void The_car_paint_and_driver_outlast_a_restart_of_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("apex-garage-");
        try
        {
            // The first game is disposed before the second opens the same folder, so whatever the
            // second one shows must have come from disk.
            using (var first = new MainMenuRig(prefs: PrefsStore.Open(folder.FullName, _ => { }, GameApp.SaveHeader)))
            {
                first.Prefs.SetInt("PurchaseCar3", 1);
                first.Prefs.SetInt("PaintCar31", 1);
                first.PressAll(new[] { "DriverButton", "Driver6", "PlayerPanel/CloseButton" });
                // Three presses of next go from car 0 to car 3. Its purchase flag and that of
                // paint 1, blue, were set above, so both choices are kept.
                first.PressAll(new[] { "MainMenuPanel/PlayButton", "NextButton", "NextButton", "NextButton", "PaintTab", "Paint1" });
                Assert.Equal(3, first.Prefs.GetInt("SelectedPlayer"));
                Assert.Equal(1, first.Prefs.GetInt("SelectedPaint"));
            }

            using var again = new MainMenuRig(prefs: PrefsStore.Open(folder.FullName, _ => { }, GameApp.SaveHeader));
            Assert.Equal("Yverna", again.Text("DriverButton/PlayerNametxt"));
            Assert.Same(MenuSprites.Portrait(6), again.At("DriverButton/CurrentImage").Get<ImageWidget>()!.Sprite);
            again.Press("DriverButton");
            // Goes through all ten drivers, so a mark left on the first one as well as on driver 6
            // would fail.
            for (int k = 0; k < 10; k++) Assert.Equal(k == 6, again.Shown("Driver" + k + "/Selected"));
            again.Press("PlayerPanel/CloseButton");

            again.Press("MainMenuPanel/PlayButton");
            Assert.Equal(3, again.Garage.Counter);
            Assert.True(again.Shown("Car3"));
            Assert.False(again.Shown("Car0"));
            Assert.Equal("Paint.Blue", again.At("Car3/Body").Get<MeshRenderer>()!.Material!.Name);
            Assert.Equal("270", again.Text("CurrentSpeedTxt"));
            Assert.True(again.Shown("BottomBar/PlayButton"));
        }
        finally
        {
            // The second game is declared inside the try block, so it is disposed before this runs
            // and the folder is no longer in use by it.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_driver_picked_is_stored_and_a_fresh_save_starts_with_the_first()
    {
        using var rig = new MainMenuRig();
        Assert.Equal("Tomas Verlin", rig.Text("DriverButton/PlayerNametxt"));
        // The first driver is only a fallback for a missing entry; opening the menu must not write
        // one.
        Assert.False(rig.Prefs.HasKey("SelectedDriver"));
        // The panel is not closed here, so the pick itself has to store the driver.
        rig.PressAll(new[] { "DriverButton", "Driver9" });
        Assert.Equal(9, rig.Prefs.GetInt("SelectedDriver"));
    }

    [Theory]
    [InlineData(4, "Tiberno")]
    [InlineData(12, "Tomas Verlin")]    // a damaged save
    [InlineData(-1, "Tomas Verlin")]
    public void The_menu_opens_with_the_stored_driver(int stored, string name)
    {
        // Drivers run from 0 to 9, so 12 and -1 lie past either end and must give the first
        // driver's name.
        using var rig = new MainMenuRig(p => p.SetInt("SelectedDriver", stored));
        Assert.Equal(name, rig.Text("DriverButton/PlayerNametxt"));
    }
}
