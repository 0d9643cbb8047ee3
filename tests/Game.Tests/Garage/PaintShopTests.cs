using Game.Garage;
using Game.Tests.Menus;
using Xunit;

namespace Game.Tests.Garage;

/// <summary>Shares class-wide game state with the other engine tests, so never runs beside them.</summary>
[Collection("engine")]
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
        rig.GoTo(3);
        rig.Garage.CarPaintUnlock(paint);
        Assert.Equal("Car3." + material, rig.BodyOf(3));
        Assert.Equal(paint, rig.Garage.PaintNumber);
        Assert.All(new[] { 0, 2, 4 }, c => Assert.Equal("Car" + c + ".Default", rig.BodyOf(c)));
        Assert.Equal("CarNum3", Player_Selection.StringName);
        Assert.Equal("PaintCar3" + paint, Player_Selection.PaintSelectStr);
    }

    [Fact]
    public void On_a_fresh_save_red_is_tried_bought_and_then_chosen_for_the_race()
    {
        using var rig = new GarageRig();
        rig.Game.Audio.Clear();
        rig.Garage.CarPaintUnlock(4);
        Assert.Equal("Car0.Red", rig.BodyOf(0));
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPaint"));

        int mark = rig.LogMark;
        rig.Garage.PaintUnlockButton();
        Assert.Equal(0, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal("0", rig.Coins.Text);
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar04"));
        Assert.Equal(4, rig.Prefs.GetInt("CarNum0"));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(new[] { "PaintSound" }, rig.Game.Effects());
        Assert.Equal(new[] { "Selected Paint and Car = 4", "Car and paint = 1" }, rig.Game.LinesSince(mark));

        mark = rig.LogMark;
        rig.Garage.CarPaintUnlock(4);
        Assert.Equal(4, rig.Prefs.GetInt("SelectedPaint"));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(new[] { "Selected Paint and Car = PaintCar04" }, rig.Game.LinesSince(mark));
    }

    [Fact]
    public void Choosing_an_owned_paint_hides_the_button_records_it_for_the_car_and_the_race()
    {
        using var rig = new GarageRig(save: p => { p.SetInt("PaintCar37", 1); p.SetInt("CarNum3", 2); });
        rig.GoTo(3);
        rig.PaintPurchaseBtn.SetActive(true);
        rig.Garage.CarPaintUnlock(7);
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(7, rig.Prefs.GetInt("CarNum3"));
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar37"));
        Assert.Equal(7, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal("Car3.Black", rig.BodyOf(3));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(0)]
    public void A_paint_not_yet_bought_offers_the_purchase_and_races_in_paint_0(int paint)
    {
        using var rig = new GarageRig();
        rig.Garage.CarPaintUnlock(paint);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(0, rig.Prefs.GetInt("CarNum0"));
    }

    [Fact]
    public void A_paint_bought_for_one_car_is_not_owned_on_another()
    {
        using var rig = new GarageRig(save: p => p.SetInt("TotalCoins", 20000));
        rig.Garage.CarPaintUnlock(4);
        rig.Garage.PaintUnlockButton();
        rig.Garage.NextButton();
        rig.Garage.CarPaintUnlock(4);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal("PaintCar14", Player_Selection.PaintSelectStr);
        Assert.Equal(0, rig.Prefs.GetInt("PaintCar14"));
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar04"));
    }

    [Theory]
    [InlineData(5000, true)]
    [InlineData(4999, false)]
    [InlineData(0, false)]
    [InlineData(12000, true)]
    public void A_paint_costs_5000_coins(int coins, bool bought)
    {
        using var rig = new GarageRig(save: p => p.SetInt("TotalCoins", coins));
        rig.GoTo(2);
        rig.Garage.CarPaintUnlock(6);
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;
        rig.Garage.PaintUnlockButton();
        Assert.Equal(bought ? coins - 5000 : coins, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(bought ? 1 : 0, rig.Prefs.GetInt("PaintCar26"));
        Assert.Equal(bought ? 6 : 0, rig.Prefs.GetInt("CarNum2"));
        Assert.Equal(!bought, rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(bought ? new[] { "PaintSound" } : Array.Empty<string>(), rig.Game.Effects());
        if (bought)
        {
            Assert.Equal((coins - 5000).ToString(), rig.Coins.Text);
            Assert.Equal(new[] { "Selected Paint and Car = 6", "Car and paint = 1" }, rig.Game.LinesSince(mark));
        }
        else
        {
            Assert.Equal(coins.ToString(), rig.Coins.Text);
            Assert.Equal(new[] { "NOT ENOOUGH CASH", "Car and paint = 0" }, rig.Game.LinesSince(mark));
        }
        // Buying never changes the paint the race uses.
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPaint"));
    }

    [Fact]
    public void Pressing_the_purchase_button_for_an_owned_paint_takes_no_coins_and_hides_the_button()
    {
        using var rig = new GarageRig(save: p => p.SetInt("TotalCoins", 20000));
        rig.Garage.CarPaintUnlock(1);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(15000, rig.Prefs.GetInt("TotalCoins"));
        rig.PaintPurchaseBtn.SetActive(true);
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;

        rig.Garage.PaintUnlockButton();
        Assert.Equal(15000, rig.Prefs.GetInt("TotalCoins"));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(1, rig.Prefs.GetInt("CarNum0"));
        Assert.Equal(new[] { "NOT ENOOUGH CASH", "Selected Paint and Car = 1", "Car and paint = 1" }, rig.Game.LinesSince(mark));
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void A_paint_flag_of_2_is_neither_owned_nor_for_sale()
    {
        using var rig = new GarageRig(save: p => p.SetInt("PaintCar05", 2));
        rig.Garage.CarPaintUnlock(5);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPaint"));
        rig.Garage.PaintUnlockButton();
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(2, rig.Prefs.GetInt("PaintCar05"));
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Contains("NOT ENOOUGH CASH", rig.Game.Log.Lines);
    }

    [Fact]
    public void A_purchase_after_the_carousel_moved_on_buys_the_paint_for_the_car_it_was_chosen_on()
    {
        using var rig = new GarageRig();
        rig.Garage.CarPaintUnlock(3);
        rig.Garage.NextButton();
        // The move neither hides the purchase button nor keeps the tried paint.
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));

        rig.Garage.PaintUnlockButton();
        Assert.Equal(0, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar03"));
        Assert.Equal(3, rig.Prefs.GetInt("CarNum0"));
        Assert.Equal(0, rig.Prefs.GetInt("PaintCar13"));
        Assert.Equal(0, rig.Prefs.GetInt("CarNum1"));
        Assert.Equal("Car1.Default", rig.BodyOf(1));
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_paint_number_outside_0_to_8_keeps_the_last_paint_and_its_preview(int paint)
    {
        using var rig = new GarageRig();
        rig.Garage.CarPaintUnlock(2);
        rig.Garage.CarPaintUnlock(paint);
        Assert.Equal("Car0.Grey", rig.BodyOf(0));
        Assert.Equal(2, rig.Garage.PaintNumber);
        Assert.Equal("PaintCar02", Player_Selection.PaintSelectStr);

        // On the next car the keys name the new car with the old paint; its look stays its own.
        rig.Garage.NextButton();
        rig.Garage.CarPaintUnlock(paint);
        Assert.Equal("Car1.Default", rig.BodyOf(1));
        Assert.Equal("CarNum1", Player_Selection.StringName);
        Assert.Equal("PaintCar12", Player_Selection.PaintSelectStr);
        Assert.True(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPaint"));
    }

    [Fact]
    public void The_purchase_button_does_nothing_before_a_paint_was_chosen_in_this_run()
    {
        // Keys left over from an earlier run of the game are cleared when the game starts.
        Player_Selection.StringName = "CarNum0";
        Player_Selection.PaintSelectStr = "PaintCar04";
        using var rig = new GarageRig();
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;
        rig.Garage.PaintUnlockButton();
        Assert.Equal(5000, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal("5000", rig.Coins.Text);
        Assert.False(rig.Prefs.HasKey("PaintCar04"));
        Assert.False(rig.Prefs.HasKey(""));
        Assert.False(rig.PaintPurchaseBtn.ActiveSelf);
        Assert.Empty(rig.Game.LinesSince(mark));
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void The_paint_keys_outlive_the_garage_so_a_new_garage_buys_the_paint_last_chosen()
    {
        using var rig = new GarageRig();
        rig.GoTo(2);
        rig.Garage.CarPaintUnlock(6);
        rig.Reopen();
        Assert.Equal(0, rig.Garage.PaintNumber);
        Assert.Equal("CarNum2", Player_Selection.StringName);
        Assert.Equal("PaintCar26", Player_Selection.PaintSelectStr);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(0, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar26"));
    }

    [Fact]
    public void Without_a_sound_service_the_paint_is_bought_silently()
    {
        using var rig = new GarageRig(sound: false);
        rig.Garage.CarPaintUnlock(7);
        rig.Garage.PaintUnlockButton();
        Assert.Equal(1, rig.Prefs.GetInt("PaintCar07"));
        Assert.Equal(0, rig.Prefs.GetInt("TotalCoins"));
        Assert.Empty(rig.Game.Audio.Events);
    }
}
