/*
 * Covers trying on, buying and choosing paints in the garage, by calling its handlers on a
 * GarageRig. CarPaintUnlock puts a paint on the car on show, and records it for the car and the
 * race only when the car owns it; PaintUnlockButton then tries to buy the paint last tried. Three
 * kinds of key carry the state: PaintCar plus car and paint digits is the bought flag, CarNum plus
 * the car is that car's chosen paint, and SelectedPaint is what the race uses. Paint 8 is the
 * car's own look, owned without a flag. The tests check these keys along with the body material,
 * the purchase button, the popup, the sounds and the log.
 */
using Game.Garage;
using Game.Tests.Menus;
using Xunit;

namespace Game.Tests.Garage;

public class PaintShopTests
{
    [Theory]
    [InlineData(0, "White")]
    [InlineData(1, "Blue")]
    [InlineData(2, "Grey")]
    [InlineData(3, "Cream")]
    [InlineData(4, "Red")]
    [InlineData(5, "Purple")]
    [InlineData(6, "Yellow")]
    [InlineData(7, "Black")]
    [InlineData(8, "Default")]
    public void Each_paint_number_is_tried_on_the_car_on_show_only(int paint, string material)
    {
        using var rig = new GarageRig();
        // Car 3 is not bought in this save, which shows that trying a paint on needs no ownership.
        rig.GoTo(3);
        rig.Garage.CarPaintUnlock(paint);
        Assert.Equal("Car3." + material, rig.BodyOf(3));
        Assert.Equal(paint, rig.Garage.PaintNumber);
        Assert.Equal(paint, rig.ChosenPaint);
        // The neighbours on both sides and car 0 keep their own look, so the paint went to the one
        // body and not to a shared material.
        Assert.All(new[] { 0, 2, 4 }, c => Assert.Equal("Car" + c + ".Default", rig.BodyOf(c)));
        Assert.Equal("CarNum3", rig.Garage.StringName);
        // The flag's key is the car's digit followed by the paint's: paint 4 on car 3 gives
        // PaintCar34.
        Assert.Equal("PaintCar3" + paint, rig.Garage.PaintSelectStr);
    }

    [Fact]
    public void On_a_fresh_save_red_is_tried_then_bought_and_with_that_chosen_for_the_race()
    {
        // The fresh save holds 5,000 coins, the price of exactly one paint, which is why the
        // purchase below leaves 0.
        using var rig = new GarageRig();
        rig.Game.Audio.Clear();
        rig.Garage.CarPaintUnlock(4);
        Assert.Equal("Car0.Red", rig.BodyOf(0));
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        // Only tried on: the race would show the car's own look.
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(new[] { 8 }, rig.OwnedPaints);

        // The mark is taken after the try-on, so the lines compared below come from the purchase
        // alone.
        int mark = rig.LogMark;
        rig.Garage.PaintUnlockButton();
        Assert.Equal(0, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal("0", rig.Coins.Text);
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar04"));
        Assert.Equal(4, rig.Prefs.GetInt("CarNum0"));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(4, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal("Car0.Red", rig.BodyOf(0));
        Assert.Equal(new[] { 4, 8 }, rig.OwnedPaints);
        Assert.Equal(4, rig.ChosenPaint);
        Assert.False(rig.NotEnoughCoins.ActiveSelf);
        Assert.Equal(new[] { "PaintSound" }, rig.Game.Effects());
        // The order of the lines is part of the check. The last one is also the single line logged
        // when an owned paint is chosen, as the next step shows, while the first two belong to the
        // sale.
        Assert.Equal(new[] { "Selected Paint and Car = 4", "Car and paint = 1", "Selected Paint and Car = PaintCar04" },
            rig.Game.LinesSince(mark));

        mark = rig.LogMark;
        rig.Garage.CarPaintUnlock(4);
        Assert.Equal(4, rig.Prefs.GetInt("SelectedPaint"));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(new[] { "Selected Paint and Car = PaintCar04" }, rig.Game.LinesSince(mark));

        // Blue only tried on after that: the race keeps the red the car owns.
        rig.Garage.CarPaintUnlock(1);
        // The body and the save part ways here: the car on show is blue, but both stored choices
        // must stay at 4 because blue has no bought flag.
        Assert.Equal("Car0.Blue", rig.BodyOf(0));
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(4, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(4, rig.Prefs.GetInt("CarNum0"));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 7)]
    [InlineData(6, 0)]
    [InlineData(8, 5)]
    public void A_paint_tried_on_leaves_the_race_and_the_next_garage_in_the_cars_own_paint_last_chosen(int chosen, int tried)
    {
        // Car 0 owns paints 4 and 6 by flag and 8 without one, so each chosen value in the data is
        // owned and each tried value is not.
        using var rig = new GarageRig(save: p => { p.SetInt("PaintCar04", 1); p.SetInt("PaintCar06", 1); });
        rig.Garage.CarPaintUnlock(chosen);
        Assert.Equal(chosen, rig.Prefs.GetInt("SelectedPaint"));

        rig.Garage.CarPaintUnlock(tried);
        Assert.Equal("Car0." + GarageRig.PaintNames[tried], rig.BodyOf(0));
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(chosen, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(chosen, rig.Prefs.GetInt("CarNum0"));
        Assert.False(rig.Prefs.HasKey("PaintCar0" + tried));

        // Tried again and again, then a new garage: the car is shown in what it races in.
        rig.Garage.CarPaintUnlock(tried == 7 ? 0 : 7);
        // A new garage has to take its paint from the save. Were the try-ons stored, the car would
        // come back in the last of them.
        rig.Reopen();
        Assert.Equal("Car0." + GarageRig.PaintNames[chosen], rig.BodyOf(0));
        Assert.Equal(chosen, rig.Garage.PaintNumber);
        Assert.Equal(chosen, rig.ChosenPaint);
        Assert.Equal(chosen, rig.Prefs.GetInt("SelectedPaint"));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
    }

    [Fact]
    public void Choosing_an_owned_paint_hides_the_button_records_it_for_the_car_and_the_race()
    {
        // CarNum3 starts at 2 so that the 7 read later can only have been written by the choice.
        using var rig = new GarageRig(save: p => { p.SetInt("PurchaseCar3", 1); p.SetInt("PaintCar37", 1); p.SetInt("CarNum3", 2); });
        rig.GoTo(3);
        // The button is forced on first, otherwise finding it hidden would prove nothing about the
        // press.
        rig.PaintPurchaseBtn.SetActive(true);
        rig.Garage.CarPaintUnlock(7);
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(7, rig.Prefs.GetInt("CarNum3"));
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar37"));
        Assert.Equal(7, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal("Car3.Black", rig.BodyOf(3));
        Assert.Equal(new[] { 7, 8 }, rig.OwnedPaints);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_paint_not_yet_bought_offers_the_purchase_and_leaves_a_fresh_cars_race_in_its_own_look(int paint)
    {
        using var rig = new GarageRig();
        rig.Garage.CarPaintUnlock(paint);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        // HasKey is used because GetInt gives 0 for a missing key, and 0 is also a valid paint
        // number.
        Assert.False(rig.Prefs.HasKey("CarNum0"));
        Assert.False(rig.Prefs.HasKey("PaintCar0" + paint));
    }

    [Fact]
    public void The_own_look_is_every_cars_without_buying_and_is_never_sold()
    {
        using var rig = new GarageRig();
        // Another paint goes on first, so that the return to the own look and the hiding of the
        // button are real changes.
        rig.Garage.CarPaintUnlock(2);
        rig.Garage.CarPaintUnlock(8);
        Assert.Equal("Car0.Default", rig.BodyOf(0));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(8, rig.Prefs.GetInt("CarNum0"));
        Assert.False(rig.Prefs.HasKey("PaintCar08"));
        Assert.Equal(new[] { 8 }, rig.OwnedPaints);
        Assert.Equal(8, rig.ChosenPaint);

        rig.Game.Audio.Clear();
        rig.Garage.PaintUnlockButton();
        // 5,000 coins would cover a paint, so the sale is refused because paint 8 is not for sale.
        // For the same reason there is no popup about coins.
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.False(rig.Prefs.HasKey("PaintCar08"));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.False(rig.NotEnoughCoins.ActiveSelf);
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void A_paint_bought_for_one_car_is_not_owned_on_another()
    {
        // 20,000 coins leave 15,000 after the first purchase, so the second car's offer does not
        // depend on the balance. Car 1 is bought, because a locked car would show no purchase
        // button.
        using var rig = new GarageRig(save: p => { p.SetInt("PurchaseCar1", 1); p.SetInt("TotalCoins", 20000); });
        rig.Garage.CarPaintUnlock(4);
        rig.Garage.PaintUnlockButton();
        rig.Garage.NextButton();
        Assert.Equal(new[] { 8 }, rig.OwnedPaints);
        Assert.Equal(8, rig.ChosenPaint);
        rig.Garage.CarPaintUnlock(4);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal("PaintCar14", rig.Garage.PaintSelectStr);
        Assert.Equal(0, rig.Prefs.GetInt("PaintCar14"));
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar04"));
        rig.Garage.previousButton();
        // Going back to car 0 brings its marks back, so they are worked out anew for the car on
        // show.
        Assert.Equal(new[] { 4, 8 }, rig.OwnedPaints);
    }

    [Theory]
    [InlineData(5000, true, 0, "0")]
    [InlineData(4999, false, 4999, "4,999")]
    [InlineData(0, false, 0, "0")]
    [InlineData(12000, true, 7000, "7,000")]
    public void A_paint_costs_5000_coins_and_too_few_are_answered_with_a_popup(int coins, bool bought, int left, string shown)
    {
        // The coins run across the price: 5,000 just pays, 4,999 is one short, and 12,000 leaves
        // 7,000. The car is bought in advance, so the coins alone decide the result.
        using var rig = new GarageRig(save: p => { p.SetInt("PurchaseCar2", 1); p.SetInt("TotalCoins", coins); });
        rig.GoTo(2);
        rig.Garage.CarPaintUnlock(6);
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;
        rig.Garage.PaintUnlockButton();
        Assert.Equal(left, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(shown, rig.Coins.Text);
        Assert.Equal(bought ? 1 : 0, rig.Prefs.GetInt("PaintCar26"));
        // After a refusal the 0 is what GetInt gives for a key that was not written; it does not
        // mean that paint 0 was chosen.
        Assert.Equal(bought ? 6 : 0, rig.Prefs.GetInt("CarNum2"));
        Assert.Equal(!bought, rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(!bought, rig.NotEnoughCoins.ActiveSelf);
        Assert.Equal(bought ? new[] { "PaintSound" } : Array.Empty<string>(), rig.Game.Effects());
        Assert.Equal(bought ? 6 : 8, rig.Prefs.GetInt("SelectedPaint"));
        // A refusal logs its message and then the flag, still 0. The message is compared letter
        // for letter, so its spelling in the garage and here must change together.
        Assert.Equal(bought
                ? new[] { "Selected Paint and Car = 6", "Car and paint = 1", "Selected Paint and Car = PaintCar26" }
                : new[] { "NOT ENOOUGH CASH", "Car and paint = 0" },
            rig.Game.LinesSince(mark));
    }

    [Fact]
    public void Pressing_the_purchase_button_for_an_owned_paint_takes_no_coins_shows_no_popup_and_hides_the_button()
    {
        using var rig = new GarageRig(save: p => p.SetInt("TotalCoins", 20000));
        rig.Garage.CarPaintUnlock(1);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(15000, rig.Prefs.GetInt("TotalCoins"));
        // After a purchase the button is hidden, so it is shown again by hand to set up a press on
        // a paint already owned.
        rig.PaintPurchaseBtn.SetActive(true);
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;

        rig.Garage.PaintUnlockButton();
        Assert.Equal(15000, rig.Prefs.GetInt("TotalCoins"));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.False(rig.NotEnoughCoins.ActiveSelf);
        Assert.Equal(1, rig.Prefs.GetInt("CarNum0"));
        // The refusal line appears although 15,000 coins would pay, so it marks a sale that did
        // not happen for whatever reason. Only the popup tells of too few coins. The paint is
        // still chosen afterwards, as the other two lines show.
        Assert.Equal(new[] { "NOT ENOOUGH CASH", "Selected Paint and Car = 1", "Car and paint = 1" }, rig.Game.LinesSince(mark));
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void A_paint_flag_of_2_is_neither_owned_nor_for_sale()
    {
        // Only a flag of exactly 1 counts as owned and only 0 can be sold. With 2 the coins and
        // the flag stay as they are, and the purchase button remains on show.
        using var rig = new GarageRig(save: p => p.SetInt("PaintCar05", 2));
        rig.Garage.CarPaintUnlock(5);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(new[] { 8 }, rig.OwnedPaints);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(2, rig.Prefs.GetInt("PaintCar05"));
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Contains("NOT ENOOUGH CASH", rig.Game.Log.Lines);
    }

    [Fact]
    public void A_purchase_offered_on_one_car_is_withdrawn_when_the_carousel_moves_on()
    {
        // Car 1 is bought, so the button disappears because of the move and not because of a lock.
        using var rig = new GarageRig(save: p => p.SetInt("PurchaseCar1", 1));
        rig.Garage.CarPaintUnlock(3);
        rig.Garage.NextButton();
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));

        // Even pressed by other means, the purchase left from car 0 sells nothing.
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;
        // Calling the handler directly goes past the hidden button. Nothing may be written for
        // either car, and the empty log shows that it stops before the point where a refusal is
        // logged.
        rig.Garage.PaintUnlockButton();
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.False(rig.Prefs.HasKey("PaintCar03"));
        Assert.False(rig.Prefs.HasKey("CarNum0"));
        Assert.False(rig.Prefs.HasKey("PaintCar13"));
        Assert.Equal("Car1.Default", rig.BodyOf(1));
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.False(rig.NotEnoughCoins.ActiveSelf);
        Assert.Empty(rig.Game.LinesSince(mark));
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_paint_number_outside_0_to_8_keeps_the_paint_on_show_and_its_preview(int paint)
    {
        // The two cases lie just outside the valid range at either end. Paint 2 is tried first so
        // that there is a preview to keep.
        using var rig = new GarageRig(save: p => p.SetInt("PurchaseCar1", 1));
        rig.Garage.CarPaintUnlock(2);
        rig.Garage.CarPaintUnlock(paint);
        Assert.Equal("Car0.Grey", rig.BodyOf(0));
        Assert.Equal(2, rig.Garage.PaintNumber);
        Assert.Equal("PaintCar02", rig.Garage.PaintSelectStr);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);

        // On the next car the paint on show is its own look, and the keys name that.
        rig.Garage.NextButton();
        // The invalid number is ignored, but the call still points the keys at the car and paint
        // on show: car 1 and paint 8 give PaintCar18.
        rig.Garage.CarPaintUnlock(paint);
        Assert.Equal("Car1.Default", rig.BodyOf(1));
        Assert.Equal("CarNum1", rig.Garage.StringName);
        Assert.Equal("PaintCar18", rig.Garage.PaintSelectStr);
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
    }

    [Fact]
    public void The_purchase_button_does_nothing_before_a_paint_was_chosen_in_this_run()
    {
        // a new run of the game has chosen no paint yet, whatever an earlier run chose
        using (var earlier = new GarageRig()) earlier.Garage.CarPaintUnlock(4);
        // This is a new rig, not Reopen on the earlier one, so the keys left by the earlier choice
        // must not carry over.
        using var rig = new GarageRig();
        Assert.Equal("", rig.Garage.StringName);
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;
        rig.Garage.PaintUnlockButton();
        // The 5,000 coins would have paid for the paint, so the unchanged balance shows that the
        // press was ignored and not refused over the price.
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal("5,000", rig.Coins.Text);
        Assert.False(rig.Prefs.HasKey("PaintCar04"));
        Assert.False(rig.Prefs.HasKey(""));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.False(rig.NotEnoughCoins.ActiveSelf);
        Assert.Empty(rig.Game.LinesSince(mark));
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void The_paint_keys_outlive_the_garage_but_a_new_garage_sells_only_what_is_chosen_in_it()
    {
        using var rig = new GarageRig(save: p => p.SetInt("PurchaseCar2", 1));
        rig.GoTo(2);
        rig.Garage.CarPaintUnlock(6);
        // Reopen starts a new garage within the same run. The two key strings survive it and still
        // name paint 6, but the paint on show is back to 8, so the keys alone must not be enough
        // for a sale.
        rig.Reopen();
        Assert.Equal(2, rig.Garage.Counter);
        Assert.Equal(8, rig.Garage.PaintNumber);
        Assert.Equal("CarNum2", rig.Garage.StringName);
        Assert.Equal("PaintCar26", rig.Garage.PaintSelectStr);
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.False(rig.Prefs.HasKey("PaintCar26"));

        // Choosing the paint again in the new garage is what makes the same button sell it.
        rig.Garage.CarPaintUnlock(6);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(0, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar26"));
        Assert.Equal(6, rig.Prefs.GetInt("SelectedPaint"));
    }

    [Fact]
    public void A_locked_car_can_try_paints_on_but_says_it_must_be_bought_first_and_sells_none()
    {
        // 50,000 coins rule out a lack of coins, so the refusals below come from the lock.
        using var rig = new GarageRig(save: p => p.SetInt("TotalCoins", 50000));
        Assert.False(rig.PaintsLockedNote.ActiveSelf);
        rig.GoTo(1);
        Assert.True(rig.PaintsLockedNote.ActiveSelf);
        rig.Game.Audio.Clear();

        rig.Garage.CarPaintUnlock(5);
        Assert.Equal("Car1.Purple", rig.BodyOf(1));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        // The locked car shows no button, so the handler is called directly to show that it
        // refuses as well, without a popup.
        rig.Garage.PaintUnlockButton();
        Assert.Equal(50000, rig.Prefs.GetInt("TotalCoins"));
        Assert.False(rig.Prefs.HasKey("PaintCar15"));
        Assert.False(rig.NotEnoughCoins.ActiveSelf);
        Assert.Empty(rig.Game.Audio.Events);

        // Bought, the car's paint shop opens.
        rig.Prefs.SetInt("TotalCash", 29000);
        rig.Garage.UnlockCars(1);
        Assert.False(rig.PaintsLockedNote.ActiveSelf);
        rig.Garage.CarPaintUnlock(5);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(45000, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar15"));
        Assert.Equal(5, rig.Prefs.GetInt("SelectedPaint"));
    }

    [Fact]
    public void The_shop_marks_the_paints_of_the_car_on_show()
    {
        // The flags belong to two different cars, so a mark carried over from one to the other
        // would show up.
        using var rig = new GarageRig(save: p =>
        {
            p.SetInt("PurchaseCar1", 1);
            p.SetInt("PaintCar01", 1);
            p.SetInt("PaintCar06", 1);
            p.SetInt("PaintCar13", 1);
        });
        Assert.Equal(new[] { 1, 6, 8 }, rig.OwnedPaints);
        // Owning a paint does not choose it: without a stored choice the own look stays the chosen
        // one.
        Assert.Equal(8, rig.ChosenPaint);
        rig.Garage.CarPaintUnlock(6);
        Assert.Equal(6, rig.ChosenPaint);
        rig.Garage.NextButton();
        Assert.Equal(new[] { 3, 8 }, rig.OwnedPaints);
        Assert.Equal(8, rig.ChosenPaint);
        rig.Garage.NextButton();
        Assert.Equal(new[] { 8 }, rig.OwnedPaints);
    }

    [Fact]
    public void The_coins_popup_closes_with_its_own_control()
    {
        // 100 coins bring up the coins popup; the cash popup is a separate node and must stay
        // hidden.
        using var rig = new GarageRig(save: p => p.SetInt("TotalCoins", 100));
        rig.Garage.CarPaintUnlock(3);
        rig.Garage.PaintUnlockButton();
        Assert.True(rig.NotEnoughCoins.ActiveSelf);
        Assert.False(rig.NotEnoughCash.ActiveSelf);
        rig.Garage.PlayerSelectionController(2);
        Assert.False(rig.NotEnoughCoins.ActiveSelf);
        // Closing the popup does not withdraw the offer, so the player can press the button again.
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
    }

    [Fact]
    public void Without_a_sound_service_the_paint_is_bought_silently()
    {
        // The rig leaves out the sound service, so the purchase must complete, flag and coins
        // included, without one to play its effect.
        using var rig = new GarageRig(sound: false);
        rig.Garage.CarPaintUnlock(7);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar07"));
        Assert.Equal(0, rig.Prefs.GetInt("TotalCoins"));
        Assert.Empty(rig.Game.Audio.Events);
    }
}
