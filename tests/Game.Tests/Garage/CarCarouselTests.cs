/*
 * Drives the garage's car carousel, car purchases, popups and tabs through GarageRig, which builds
 * a scene of ten cars over an in-memory save. Each test presses the garage's own methods, then
 * reads back what is shown, what the save holds, and which sounds or log lines came out. The save
 * and the screen are checked side by side because the garage stores the selected car and paint on
 * every move. Tests that need a balance write it straight into the save after the garage has
 * opened, so the cash text can lag behind until a purchase redraws it.
 */
using Game.Tests.Menus;
using Xunit;

namespace Game.Tests.Garage;

public class CarCarouselTests
{
    /// <summary>
    /// The ownership flags of all ten cars, compared before and after a refused purchase so that a
    /// flag changed on the wrong car shows up too.
    /// </summary>
    private static readonly string[] CarKeys = Enumerable.Range(0, 10).Select(c => "PurchaseCar" + c).ToArray();

    // ---- begin ----

    [Fact]
    public void Begin_shows_the_balances_marks_car_0_owned_and_opens_on_it_when_the_last_car_is_locked()
    {
        // The callback runs after the seeding and before the garage begins, so these values
        // replace the seeded ones; the cash would otherwise read 10,000.
        using var rig = new GarageRig(save: p =>
        {
            p.SetInt("TotalCash", 12345);
            p.SetInt("TotalCoins", 678);
            // Only a flag of exactly 1 counts as owned, so this 2 has to be rewritten to 1 on
            // opening.
            p.SetInt("PurchaseCar0", 2);
            p.SetInt("PurchaseCar3", 1);
            // No flag is set for car 5, so the stored choice is a locked car and the garage must
            // fall back to car 0.
            p.SetInt("SelectedPlayer", 5);
            p.SetInt("SelectedPaint", 3);
        });
        Assert.Equal("12,345", rig.Cash.Text);
        Assert.Equal("678", rig.Coins.Text);
        Assert.Equal(1, rig.Prefs.GetInt("PurchaseCar0"));
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPlayer"));
        // Car 0 does not own paint 3: it shows, and will race, in its own look.
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal("Car0.Default", rig.BodyOf(0));
        Assert.Contains("Purchase Car = 1", rig.Game.Log.Lines);

        Assert.Equal(0, rig.ShownCar);
        Assert.Equal(0, rig.Garage.Counter);
        // The rig starts with every lock visible, so an empty list proves that the garage hid them
        // itself.
        Assert.Empty(rig.ShownLocks);
        Assert.Empty(rig.ShownLockPics);
        Assert.True(rig.PlayButton.ActiveSelf);
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        // The speed panel is filled in for the car it opens on.
        Assert.Equal("210", rig.Speed.Text);
        Assert.Equal("1,000", rig.Price.Text);
        Assert.Equal(1, rig.IndicatorsShown);
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void Begin_on_an_empty_save_still_owns_car_0()
    {
        // Without the seeding there is no cash entry at all, and the missing balance shows as 0.
        using var rig = new GarageRig(seeded: false);
        Assert.Equal("0", rig.Cash.Text);
        Assert.Equal(1, rig.Prefs.GetInt("PurchaseCar0"));
        Assert.True(rig.PlayButton.ActiveSelf);
        Assert.Contains("Purchase Car = 0", rig.Game.Log.Lines);
    }

    // ---- carousel ----

    [Fact]
    public void Next_walks_the_cars_in_order_and_from_the_last_wraps_to_the_first()
    {
        using var rig = new GarageRig();
        // Twenty presses make two full laps, so the wrap is crossed twice: step 10 gives car 0,
        // step 11 car 1 and step 20 car 0 again.
        for (int step = 1; step <= 20; step++)
        {
            rig.Garage.NextButton();
            int car = step % 10;
            AssertOnShow(rig, car);
        }
    }

    [Fact]
    public void Previous_walks_the_cars_backwards_and_from_the_first_wraps_to_the_last()
    {
        using var rig = new GarageRig();
        for (int step = 1; step <= 20; step++)
        {
            rig.Garage.previousButton();
            // Counting down from 100 keeps the left side positive, since % in C# keeps its sign:
            // step 1 gives 99 % 10 = 9, while -1 % 10 would give -1.
            int car = (100 - step) % 10;
            AssertOnShow(rig, car);
        }
    }

    /// <summary>On a fresh save car 0 is owned and every other car locked.</summary>
    private static void AssertOnShow(GarageRig rig, int car)
    {
        Assert.Equal(car, rig.ShownCar);
        Assert.Equal(car, rig.Garage.Counter);
        // The car on show is stored even while it is locked; what keeps a locked car out of the
        // race here is the hidden play button.
        Assert.Equal(car, rig.Prefs.GetInt("SelectedPlayer"));
        // Paint 8 is the car's default look, the last entry of GarageRig.PaintNames.
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal("Car" + car + ".Default", rig.BodyOf(car));
        Assert.Equal(car == 0 ? Array.Empty<int>() : new[] { car }, rig.ShownLocks);
        Assert.Equal(car == 0 ? Array.Empty<int>() : new[] { car }, rig.ShownLockPics);
        Assert.Equal(car == 0, rig.PlayButton.ActiveSelf);
    }

    /// <summary>
    /// The rows fix the text, number and order of the log lines. At the ends the counter steps out
    /// of range before it wraps: next from 9 logs 10 and then 0, previous from 0 logs 10 and then
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(9, true, "CounterIncrement = 10|Counter = 0|CounterDec = 0")]
    [InlineData(0, true, "CounterIncrement = 1|CounterDec = 1|UnlockNmber = 0")]
    [InlineData(4, true, "CounterIncrement = 5|CounterDec = 5")]
    [InlineData(0, false, "Counter = 10|CounterDec = 9")]
    [InlineData(2, false, "CounterDec = 1|UnlockNmber = 0")]
    [InlineData(5, false, "CounterDec = 4")]
    public void Each_move_writes_its_counter_lines(int from, bool next, string lines)
    {
        using var rig = new GarageRig();
        rig.GoTo(from);
        // Taken after GoTo, whose own presses also write counter lines that must not be counted.
        int mark = rig.LogMark;
        if (next) rig.Garage.NextButton(); else rig.Garage.previousButton();
        Assert.Equal(lines.Split('|'), rig.Game.LinesSince(mark));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_flag_of_exactly_1_shows_a_car_as_owned(int? flag, bool owned)
    {
        // A null flag leaves the key out of the save altogether, which is a different case from a
        // stored 0.
        using var rig = new GarageRig(save: p => { if (flag is { } f) p.SetInt("PurchaseCar4", f); });
        // Stopping one car short makes the arrival on car 4 a single press, and gives a locked
        // neighbour to go back to.
        rig.GoTo(3);
        rig.Garage.NextButton();
        Assert.Equal(owned ? Array.Empty<int>() : new[] { 4 }, rig.ShownLocks);
        Assert.Equal(owned ? Array.Empty<int>() : new[] { 4 }, rig.ShownLockPics);
        Assert.Equal(owned, rig.PlayButton.ActiveSelf);
        Assert.Equal(4, rig.Prefs.GetInt("SelectedPlayer"));
        // Leaving it hides its lock again.
        rig.Garage.previousButton();
        // Car 3 is locked in every row, so its lock must show and the play button must hide
        // whatever flag car 4 had.
        Assert.Equal(new[] { 3 }, rig.ShownLocks);
        Assert.False(rig.PlayButton.ActiveSelf);
    }

    [Fact]
    public void Moving_puts_the_new_car_in_its_own_look_whatever_paint_was_tried_on_it()
    {
        using var rig = new GarageRig();
        // Paint 4 is red. Car 0 does not own it, but trying it on still changes the body, which
        // gives the next moves something to undo.
        rig.Garage.CarPaintUnlock(4);
        Assert.Equal("Car0.Red", rig.BodyOf(0));
        rig.Garage.NextButton();
        rig.Garage.CarPaintUnlock(6);
        rig.Garage.previousButton();
        Assert.Equal("Car0.Default", rig.BodyOf(0));
        // Car 1 was left wearing paint 6, so coming back to it shows that the reset happens on
        // arrival for any car, not just car 0.
        rig.Garage.NextButton();
        Assert.Equal("Car1.Default", rig.BodyOf(1));
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_arrows_click_when_there_is_a_sound_service(bool sound)
    {
        using var rig = new GarageRig(sound: sound);
        rig.Garage.NextButton();
        rig.Garage.previousButton();
        rig.Garage.previousButton();
        Assert.Equal(sound ? new[] { "btnClickSound", "btnClickSound", "btnClickSound" } : Array.Empty<string>(), rig.Game.Effects());
        // The presses go 0 to 1, back to 0, then round to 9; without sound the car must move just
        // the same.
        Assert.Equal(9, rig.ShownCar);
    }

    [Fact]
    public void Moving_leaves_the_tabs_and_the_popups_as_they_are_and_withdraws_the_paint_offer()
    {
        using var rig = new GarageRig();
        // Both panels are set opposite to how the rig starts them, so a move that reset the tabs
        // to their opening state would be caught.
        rig.PaintsPanel.SetActive(true);
        rig.SpeedsPanel.SetActive(false);
        rig.NotEnoughCash.SetActive(true);
        rig.PurchaseSuccessfully.SetActive(true);
        rig.NotEnoughCoins.SetActive(true);
        // Car 0 does not own paint 3, so trying it on brings up the purchase button that the next
        // move has to hide.
        rig.Garage.CarPaintUnlock(3);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        rig.Garage.NextButton();
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        rig.Garage.previousButton();
        rig.Garage.previousButton();
        Assert.True(rig.PaintsPanel.ActiveSelf);
        Assert.False(rig.SpeedsPanel.ActiveSelf);
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.True(rig.NotEnoughCash.ActiveSelf);
        Assert.True(rig.PurchaseSuccessfully.ActiveSelf);
        Assert.True(rig.NotEnoughCoins.ActiveSelf);
    }

    // ---- car purchase ----

    [Theory]
    [InlineData(1, 29000)]
    [InlineData(2, 55000)]
    [InlineData(3, 99000)]
    [InlineData(4, 130000)]
    [InlineData(5, 180000)]
    [InlineData(6, 210000)]
    [InlineData(7, 230000)]
    [InlineData(8, 250000)]
    [InlineData(9, 300000)]
    public void Cash_one_short_of_the_price_is_refused_and_exactly_the_price_buys_the_car(int car, int price)
    {
        using var rig = new GarageRig();
        rig.GoTo(car);
        // Set behind the garage's back after it opened: UnlockCars has to read the balance from
        // the save at the moment of purchase, not from the cash text, which still says 10,000.
        rig.Prefs.SetInt("TotalCash", price - 1);
        // Drops the arrow clicks made by GoTo, so that later checks hear only the purchase.
        rig.Game.Audio.Clear();

        rig.Garage.UnlockCars(car);
        Assert.True(rig.NotEnoughCash.ActiveSelf);
        Assert.False(rig.PurchaseSuccessfully.ActiveSelf);
        Assert.Equal(price - 1, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(0, rig.Prefs.GetInt("PurchaseCar" + car));
        Assert.Equal(new[] { car }, rig.ShownLocks);
        Assert.Equal(new[] { car }, rig.ShownLockPics);
        Assert.Empty(rig.Game.Audio.Events);

        // Choice 1 closes the not-enough-cash popup, so the check after the purchase starts from a
        // hidden popup.
        rig.Garage.PlayerSelectionController(1);
        Assert.False(rig.NotEnoughCash.ActiveSelf);
        rig.Prefs.SetInt("TotalCash", price);
        rig.Garage.UnlockCars(car);
        Assert.Equal(0, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal("0", rig.Cash.Text);
        Assert.True(rig.PurchaseSuccessfully.ActiveSelf);
        Assert.False(rig.NotEnoughCash.ActiveSelf);
        Assert.Equal(1, rig.Prefs.GetInt("PurchaseCar" + car));
        Assert.Empty(rig.ShownLocks);
        Assert.Empty(rig.ShownLockPics);
        // The whole list since the clear is compared, so the refusal, the popup closing and the
        // purchase together make one sound.
        Assert.Equal(new[] { "PlayerBuySound" }, rig.Game.Effects());
        // Right after the purchase the car is offered for the race ...
        Assert.True(rig.PlayButton.ActiveSelf);
        Assert.Equal(car, rig.Prefs.GetInt("SelectedPlayer"));

        // ... and coming back to it still does.
        rig.Garage.previousButton();
        // Leaving and returning runs the arrival logic again, which has to find the car owned from
        // the flag in the save.
        rig.Garage.NextButton();
        Assert.True(rig.PlayButton.ActiveSelf);
        Assert.Empty(rig.ShownLocks);
        Assert.Equal(car, rig.Prefs.GetInt("SelectedPlayer"));
    }

    [Fact]
    public void A_purchase_takes_only_the_price_from_a_larger_balance_and_works_without_sound()
    {
        using var rig = new GarageRig(sound: false);
        rig.GoTo(2);
        // Car 2 costs 55,000, so 60,000 leaves 5,000; a purchase that emptied the balance would
        // pass the exact-price test but fail here.
        rig.Prefs.SetInt("TotalCash", 60000);
        rig.Garage.UnlockCars(2);
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal("5,000", rig.Cash.Text);
        Assert.Equal(1, rig.Prefs.GetInt("PurchaseCar2"));
        Assert.True(rig.PurchaseSuccessfully.ActiveSelf);
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Theory]
    [InlineData(0, 1_000_000)]
    [InlineData(10, 1_000_000)]
    [InlineData(-1, 1_000_000)]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    public void A_car_number_outside_1_to_9_buys_nothing_and_shows_nothing(int choice, int cash)
    {
        using var rig = new GarageRig();
        // The million would pay for any car, and the 0 would bring up the refusal popup for a real
        // one, so the two amounts cover both ways a bad number could slip through.
        rig.Prefs.SetInt("TotalCash", cash);
        var before = CarKeys.Select(k => rig.Prefs.GetInt(k)).ToArray();
        rig.Game.Audio.Clear();
        rig.Garage.UnlockCars(choice);
        Assert.Equal(cash, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(before, CarKeys.Select(k => rig.Prefs.GetInt(k)).ToArray());
        Assert.False(rig.NotEnoughCash.ActiveSelf);
        Assert.False(rig.PurchaseSuccessfully.ActiveSelf);
        Assert.Empty(rig.Game.Audio.Events);
        // Still the seeded balance from the opening, not the amount just written, which shows that
        // the call did not even redraw the text.
        Assert.Equal("10,000", rig.Cash.Text);
    }

    /// <summary>
    /// Choice 0 closes the success popup, 1 the not-enough-cash one and 2 the not-enough-coins one;
    /// other numbers close nothing. All three start open so that closing the wrong one is noticed.
    /// </summary>
    [Theory]
    [InlineData(1, false, true, true)]
    [InlineData(0, true, false, true)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, true)]
    [InlineData(-1, true, true, true)]
    public void The_popup_close_controls_hide_their_own_popup(int choice, bool notEnoughAfter, bool successAfter, bool noCoinsAfter)
    {
        using var rig = new GarageRig();
        rig.NotEnoughCash.SetActive(true);
        rig.PurchaseSuccessfully.SetActive(true);
        rig.NotEnoughCoins.SetActive(true);
        rig.Garage.PlayerSelectionController(choice);
        Assert.Equal(notEnoughAfter, rig.NotEnoughCash.ActiveSelf);
        Assert.Equal(successAfter, rig.PurchaseSuccessfully.ActiveSelf);
        Assert.Equal(noCoinsAfter, rig.NotEnoughCoins.ActiveSelf);
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void The_tabs_switch_between_the_paint_shop_and_the_speed_panel_silently()
    {
        using var rig = new GarageRig();
        rig.Garage.PaintButton();
        Assert.True(rig.PaintsPanel.ActiveSelf);
        Assert.False(rig.SpeedsPanel.ActiveSelf);
        rig.Garage.SpeedsButton();
        Assert.True(rig.SpeedsPanel.ActiveSelf);
        Assert.False(rig.PaintsPanel.ActiveSelf);
        Assert.Equal("210", rig.Speed.Text);
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void A_new_garage_opens_on_car_0_when_the_last_car_shown_was_locked()
    {
        using var rig = new GarageRig();
        rig.GoTo(6);
        Assert.Equal(6, rig.Prefs.GetInt("SelectedPlayer"));
        // Car 6 was stored while locked, so the reopened garage must check ownership again instead
        // of trusting the saved number.
        rig.Reopen();
        Assert.Equal(0, rig.Garage.Counter);
        Assert.Equal(0, rig.ShownCar);
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPlayer"));
        Assert.True(rig.PlayButton.ActiveSelf);
        // Going back from the reopened garage lands on 9, so the carousel really restarted from
        // car 0 and not from 6.
        rig.Garage.previousButton();
        Assert.Equal(9, rig.ShownCar);
    }
}
