using Game.Tests.Menus;
using Xunit;

namespace Game.Tests.Garage;

/// <summary>Shares class-wide game state with the other engine tests, so never runs beside them.</summary>
[Collection("engine")]
public class SpeedUpgradeTests
{
    private static string SpeedKey(int car) => "Car" + (car + 1) + "Speed";
    private static string CountKey(int car) => "Car" + (car + 1) + "SpUp";

    /// <summary>Shows car <paramref name="car"/> by the carousel, so that its panel is filled in.</summary>
    private static void Show(GarageRig rig, int car)
    {
        if (car == 0) { rig.Garage.NextButton(); rig.Garage.previousButton(); }
        else rig.GoTo(car);
    }

    [Theory]
    [InlineData(0, "210", "1000", "250")]
    [InlineData(1, "230", "5000", "270")]
    [InlineData(2, "250", "6000", "290")]
    [InlineData(3, "270", "7000", "310")]
    [InlineData(4, "280", "7500", "320")]
    [InlineData(5, "290", "7600", "330")]
    [InlineData(6, "310", "7800", "350")]
    [InlineData(7, "320", "8000", "360")]
    [InlineData(8, "330", "8100", "370")]
    [InlineData(9, "0", "8500", "370")]
    public void On_a_fresh_save_the_panel_shows_the_cars_speed_price_and_cap_and_one_indicator(int car, string speed, string price, string cap)
    {
        using var rig = new GarageRig();
        Show(rig, car);
        Assert.Equal(speed, rig.Speed.Text);
        Assert.Equal(price, rig.Price.Text);
        Assert.Equal(cap, rig.Cap.Text);
        Assert.Equal(1, rig.IndicatorsShown);
    }

    [Fact]
    public void A_speed_that_is_not_whole_shows_its_decimals()
    {
        using var rig = new GarageRig(save: p => p.SetFloat("Car4Speed", 272.5f));
        Show(rig, 3);
        Assert.Equal("272.5", rig.Speed.Text);
    }

    [Fact]
    public void Four_upgrades_take_car_0_to_its_cap_and_a_fifth_changes_nothing()
    {
        using var rig = new GarageRig();
        for (int k = 1; k <= 4; k++)
        {
            rig.Garage.SpeedPurchasePressed();
            Assert.Equal(210f + 10 * k, rig.Prefs.GetFloat("Car1Speed"));
            Assert.Equal((210 + 10 * k).ToString(), rig.Speed.Text);
            Assert.Equal(10000 - 1000 * k, rig.Prefs.GetInt("TotalCash"));
            Assert.Equal((10000 - 1000 * k).ToString(), rig.Cash.Text);
            Assert.Equal(k, rig.Prefs.GetInt("Car1SpUp"));
            Assert.Equal(Math.Min(k, 4) + 1, rig.IndicatorsShown);
            Assert.Equal(Enumerable.Repeat("SpeedUpSound", k), rig.Game.Effects());
        }
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(250f, rig.Prefs.GetFloat("Car1Speed"));
        Assert.Equal("250", rig.Speed.Text);
        Assert.Equal(6000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(4, rig.Prefs.GetInt("Car1SpUp"));
        Assert.Equal(5, rig.IndicatorsShown);
        Assert.Equal(4, rig.Game.Effects().Count);
    }

    [Theory]
    [InlineData(0, 1000, true)]
    [InlineData(0, 999, false)]
    [InlineData(5, 7600, true)]
    [InlineData(5, 7599, false)]
    [InlineData(9, 8500, true)]
    [InlineData(9, 8499, false)]
    public void Cash_equal_to_the_upgrade_price_is_enough_and_one_less_is_refused_silently(int car, int cash, bool made)
    {
        using var rig = new GarageRig();
        Show(rig, car);
        float speed = rig.Prefs.GetFloat(SpeedKey(car));
        rig.Prefs.SetInt("TotalCash", cash);
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;

        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(made ? speed + 10 : speed, rig.Prefs.GetFloat(SpeedKey(car)));
        Assert.Equal(made ? 0 : cash, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(made ? 1 : 0, rig.Prefs.GetInt(CountKey(car)));
        Assert.Equal(made ? 2 : 1, rig.IndicatorsShown);
        Assert.Equal(made ? new[] { "SpeedUpSound" } : Array.Empty<string>(), rig.Game.Effects());
        if (made) Assert.Equal("0", rig.Cash.Text);
        Assert.False(rig.NotEnoughCash.ActiveSelf);
        Assert.Empty(rig.Game.LinesSince(mark));
    }

    [Theory]
    [InlineData(240f, 250f)]
    [InlineData(249f, 259f)]
    [InlineData(250f, 250f)]
    [InlineData(260f, 260f)]
    public void An_upgrade_is_sold_only_while_the_speed_is_below_the_cap(float stored, float after)
    {
        using var rig = new GarageRig(save: p => p.SetFloat("Car1Speed", stored));
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(after, rig.Prefs.GetFloat("Car1Speed"));
        Assert.Equal(after > stored ? 9000 : 10000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Speed.Text);
    }

    [Fact]
    public void Moving_to_another_car_shows_its_texts_and_only_its_indicators()
    {
        using var rig = new GarageRig();
        for (int k = 0; k < 3; k++) rig.Garage.SpeedPurchasePressed();
        Assert.Equal(4, rig.IndicatorsShown);

        rig.Garage.NextButton();
        Assert.Equal(1, rig.IndicatorsShown);
        Assert.Equal("230", rig.Speed.Text);
        Assert.Equal("5000", rig.Price.Text);
        Assert.Equal("270", rig.Cap.Text);

        rig.Garage.previousButton();
        Assert.Equal(4, rig.IndicatorsShown);
        Assert.Equal("240", rig.Speed.Text);
        Assert.Equal("1000", rig.Price.Text);
        Assert.Equal("250", rig.Cap.Text);
    }

    [Fact]
    public void Car_9_climbs_from_0_to_370_in_37_upgrades_with_all_indicators_from_the_fourth_on()
    {
        using var rig = new GarageRig();
        rig.GoTo(9);
        rig.Prefs.SetInt("TotalCash", 38 * 8500);
        for (int k = 1; k <= 37; k++)
        {
            rig.Garage.SpeedPurchasePressed();
            Assert.Equal(10f * k, rig.Prefs.GetFloat("Car10Speed"));
            Assert.Equal((10 * k).ToString(), rig.Speed.Text);
            Assert.Equal(k, rig.Prefs.GetInt("Car10SpUp"));
            Assert.Equal(k >= 4 ? 5 : k + 1, rig.IndicatorsShown);
        }
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(370f, rig.Prefs.GetFloat("Car10Speed"));
        Assert.Equal(8500, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(37, rig.Prefs.GetInt("Car10SpUp"));
        Assert.Equal(37, rig.Game.Effects().Count(c => c == "SpeedUpSound"));
        Assert.Equal(5, rig.IndicatorsShown);
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(2, 0, 3, 2)]
    [InlineData(4, 0, 5, 4)]
    [InlineData(7, 0, 5, 7)]
    [InlineData(0, 5000, 2, 1)]
    [InlineData(3, 5000, 5, 4)]
    public void Car_1_writes_an_UnlockNmber_line_per_indicator_shown(int count, int cash, int lines, int value)
    {
        using var rig = new GarageRig(save: p => p.SetInt("Car2SpUp", count));
        rig.GoTo(1);
        rig.Prefs.SetInt("TotalCash", cash);
        int mark = rig.LogMark;
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(Enumerable.Repeat("UnlockNmber = " + value, lines), rig.Game.LinesSince(mark));
        Assert.Equal(lines, rig.IndicatorsShown);
    }

    [Fact]
    public void Other_cars_write_no_UnlockNmber_line()
    {
        using var rig = new GarageRig(save: p => p.SetInt("Car3SpUp", 2));
        rig.GoTo(2);
        int mark = rig.LogMark;
        rig.Garage.SpeedPurchasePressed();
        Assert.DoesNotContain(rig.Game.LinesSince(mark), l => l.StartsWith("UnlockNmber"));
    }

    [Fact]
    public void A_refused_press_is_not_made_up_for_by_a_later_move()
    {
        using var rig = new GarageRig();
        rig.Prefs.SetInt("TotalCash", 0);
        rig.Garage.SpeedPurchasePressed();
        rig.Prefs.SetInt("TotalCash", 100000);
        rig.Garage.NextButton();
        rig.Garage.previousButton();
        Assert.Equal(210f, rig.Prefs.GetFloat("Car1Speed"));
        Assert.Equal(230f, rig.Prefs.GetFloat("Car2Speed"));
        Assert.Equal(100000, rig.Prefs.GetInt("TotalCash"));
        Assert.DoesNotContain("SpeedUpSound", rig.Game.Effects());
    }

    [Fact]
    public void Without_a_sound_service_the_upgrade_is_made_silently()
    {
        using var rig = new GarageRig(sound: false);
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(220f, rig.Prefs.GetFloat("Car1Speed"));
        Assert.Equal(9000, rig.Prefs.GetInt("TotalCash"));
        Assert.Empty(rig.Game.Audio.Events);
    }
}
