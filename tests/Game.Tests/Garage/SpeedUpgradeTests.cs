/*
 * Presses the garage's speed upgrade button through a GarageRig and checks that the panel's texts,
 * indicators and offer agree with the saved cash, speed and upgrade count. A test seeds a save,
 * brings a car into view, presses SpeedPurchasePressed and reads both the rig's panel and its
 * Prefs. The save callback fills the store before the garage opens, while writes to rig.Prefs
 * change it under an open garage. One test also starts a race on the same save, because garage and
 * race must agree on the tenth car's speed.
 */
using Game.Tests.Menus;
using Game.Tests.Race;
using Xunit;

namespace Game.Tests.Garage;

public class SpeedUpgradeTests
{
    /// <summary>
    /// Each text comes with a fixed pair of flags in UpgradeOffer: true and true for an offer,
    /// false and false at the limit, true and false for a locked car. Comparing the whole tuple
    /// catches a text that changes without its flags.
    /// </summary>
    private const string Offer = "UPGRADE  +10 KM/H";
    private const string AtLimit = "MAX SPEED REACHED";
    private const string Locked = "BUY THIS CAR FIRST";

    /// <summary>
    /// Cars count from 0 in calls but from 1 in these keys, so car 9 is stored under Car10Speed.
    /// The purchase flags are not shifted: the same car is bought through PurchaseCar9.
    /// </summary>
    private static string SpeedKey(int car) => "Car" + (car + 1) + "Speed";
    private static string CountKey(int car) => "Car" + (car + 1) + "SpUp";

    /// <summary>A save in which the player owns every car.</summary>
    private static void OwnAll(Platform.Storage.PrefsStore p)
    {
        // Starts at 1 because car 0 needs no flag: tests with no save at all can upgrade it.
        for (int c = 1; c < 10; c++) p.SetInt("PurchaseCar" + c, 1);
    }

    /// <summary>Shows car <paramref name="car"/> by the carousel, so that its panel is filled in.</summary>
    private static void Show(GarageRig rig, int car)
    {
        // The garage opens on car 0, so going there would move nothing. Stepping away and back
        // makes the carousel fill its panel like any other car's.
        if (car == 0) { rig.Garage.NextButton(); rig.Garage.previousButton(); }
        else rig.GoTo(car);
    }

    /// <summary>
    /// The cap lies 40 above the starting speed for cars 0 to 8, which is four upgrades. Car 9
    /// starts at 340 and stops at 370, so it has three.
    /// </summary>
    [Theory]
    [InlineData(0, "210", "1,000", "250")]
    [InlineData(1, "230", "5,000", "270")]
    [InlineData(2, "250", "6,000", "290")]
    [InlineData(3, "270", "7,000", "310")]
    [InlineData(4, "280", "7,500", "320")]
    [InlineData(5, "290", "7,600", "330")]
    [InlineData(6, "310", "7,800", "350")]
    [InlineData(7, "320", "8,000", "360")]
    [InlineData(8, "330", "8,100", "370")]
    [InlineData(9, "340", "8,500", "370")]
    public void On_a_fresh_save_the_panel_shows_the_cars_race_speed_price_and_cap_and_one_indicator(int car, string speed, string price, string cap)
    {
        // A car that is not owned would show the locked text instead of the offer.
        using var rig = new GarageRig(save: OwnAll);
        Show(rig, car);
        Assert.Equal(speed, rig.Speed.Text);
        Assert.Equal(price, rig.Price.Text);
        Assert.Equal(cap, rig.Cap.Text);
        // The first indicator is lit with no upgrade bought, so below the cap the number shown is
        // the upgrade count plus one.
        Assert.Equal(1, rig.IndicatorsShown);
        Assert.Equal((Offer, true, true), rig.UpgradeOffer);
    }

    [Fact]
    public void A_speed_that_is_not_whole_shows_its_decimals()
    {
        // Car 3 is not bought here, which does not matter: a locked car shows its figures too.
        // 272.5 is exact as a float, so the text has no rounding to hide.
        using var rig = new GarageRig(save: p => p.SetFloat("Car4Speed", 272.5f));
        Show(rig, 3);
        Assert.Equal("272.5", rig.Speed.Text);
    }

    [Fact]
    public void Four_upgrades_take_car_0_to_its_cap_and_then_the_button_says_so_and_takes_no_press()
    {
        using var rig = new GarageRig();
        // Car 0 starts at 210 with 10,000 in cash; each press adds 10 and takes 1,000. After four
        // presses that gives 250 and 6,000.
        var speeds = new[] { 220f, 230f, 240f, 250f };
        var speedTexts = new[] { "220", "230", "240", "250" };
        var cash = new[] { 9000, 8000, 7000, 6000 };
        var cashTexts = new[] { "9,000", "8,000", "7,000", "6,000" };
        var lit = new[] { 2, 3, 4, 5 };
        for (int k = 0; k < 4; k++)
        {
            rig.Garage.SpeedPurchasePressed();
            Assert.Equal(speeds[k], rig.Prefs.GetFloat("Car1Speed"));
            Assert.Equal(speedTexts[k], rig.Speed.Text);
            Assert.Equal(cash[k], rig.Prefs.GetInt("TotalCash"));
            Assert.Equal(cashTexts[k], rig.Cash.Text);
            Assert.Equal(k + 1, rig.Prefs.GetInt("Car1SpUp"));
            Assert.Equal(lit[k], rig.IndicatorsShown);
            // The effects are not cleared between presses, so the count has to rise by exactly one
            // each time.
            Assert.Equal(k + 1, rig.Game.Effects().Count(c => c == "SpeedUpSound"));
        }
        Assert.Equal((AtLimit, false, false), rig.UpgradeOffer);

        // Cash of 6,000 would still pay for a fifth upgrade, so it is the cap that refuses it. The
        // total of four effects also rules out any other sound for the refusal.
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(250f, rig.Prefs.GetFloat("Car1Speed"));
        Assert.Equal("250", rig.Speed.Text);
        Assert.Equal(6000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(4, rig.Prefs.GetInt("Car1SpUp"));
        Assert.Equal(5, rig.IndicatorsShown);
        Assert.Equal(4, rig.Game.Effects().Count);
        Assert.Equal((AtLimit, false, false), rig.UpgradeOffer);
    }

    /// <summary>
    /// Pairs of rows sit on either side of the price, as with 1,000 and 999 for car 0. Car 9 has 0
    /// in the store although its panel shows 340; its first upgrade counts from 340 and stores 350,
    /// not 10.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, true, 210f, 220f)]
    [InlineData(0, 999, false, 210f, 210f)]
    [InlineData(5, 7600, true, 290f, 300f)]
    [InlineData(5, 7599, false, 290f, 290f)]
    [InlineData(9, 8500, true, 0f, 350f)]
    [InlineData(9, 8499, false, 0f, 0f)]
    public void Cash_equal_to_the_upgrade_price_is_enough_and_one_less_is_refused_silently(int car, int cash, bool made, float before, float after)
    {
        using var rig = new GarageRig(save: OwnAll);
        Show(rig, car);
        Assert.Equal(before, rig.Prefs.GetFloat(SpeedKey(car)));
        // Set after the car is shown, so the press has to compare the price with the cash in the
        // store at that moment, not with what the garage opened with.
        rig.Prefs.SetInt("TotalCash", cash);
        // Moving along the carousel may have left sounds behind; from here the list holds what the
        // press causes.
        rig.Game.Audio.Clear();
        int mark = rig.LogMark;

        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(after, rig.Prefs.GetFloat(SpeedKey(car)));
        // The paying rows hold exactly the price, so a sale leaves 0.
        Assert.Equal(made ? 0 : cash, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(made ? 1 : 0, rig.Prefs.GetInt(CountKey(car)));
        Assert.Equal(made ? 2 : 1, rig.IndicatorsShown);
        Assert.Equal(made ? new[] { "SpeedUpSound" } : Array.Empty<string>(), rig.Game.Effects());
        // Checked after a sale alone, since writing to the store directly does not by itself
        // promise a new text on the panel.
        if (made) Assert.Equal("0", rig.Cash.Text);
        Assert.False(rig.NotEnoughCash.ActiveSelf);
        Assert.Empty(rig.Game.LinesSince(mark));
    }

    /// <summary>
    /// The cap decides whether an upgrade may start, not where it ends: 249 is below 250, so it
    /// sells and gives 259. A stored 260 is neither raised nor pulled back.
    /// </summary>
    [Theory]
    [InlineData(240f, 250f, "250")]
    [InlineData(249f, 259f, "259")]
    [InlineData(250f, 250f, "250")]
    [InlineData(260f, 260f, "260")]
    public void An_upgrade_is_sold_only_while_the_speed_is_below_the_cap(float stored, float after, string shown)
    {
        using var rig = new GarageRig(save: p => p.SetFloat("Car1Speed", stored));
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(after, rig.Prefs.GetFloat("Car1Speed"));
        // A higher speed is the sign of a sale, which costs 1,000 of the 10,000 in cash.
        Assert.Equal(after > stored ? 9000 : 10000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(shown, rig.Speed.Text);
        Assert.Equal(after >= 250f ? (AtLimit, false, false) : (Offer, true, true), rig.UpgradeOffer);
    }

    /// <summary>
    /// The stored count is 3, which by itself would light four indicators. Five are expected
    /// because reaching the cap lights the whole row, whatever the count says.
    /// </summary>
    [Theory]
    [InlineData(0, 250f)]
    [InlineData(3, 310f)]
    [InlineData(8, 370f)]
    [InlineData(9, 370f)]
    public void A_car_at_its_cap_shows_all_indicators_and_a_button_that_takes_no_press(int car, float cap)
    {
        using var rig = new GarageRig(save: p =>
        {
            OwnAll(p);
            p.SetFloat(SpeedKey(car), cap);
            p.SetInt(CountKey(car), 3);
        });
        Show(rig, car);
        Assert.Equal(5, rig.IndicatorsShown);
        Assert.Equal((AtLimit, false, false), rig.UpgradeOffer);
        rig.Game.Audio.Clear();
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(cap, rig.Prefs.GetFloat(SpeedKey(car)));
        Assert.Equal(10000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(3, rig.Prefs.GetInt(CountKey(car)));
        // Looks at every audio event, not just the effects, so a refused press must be wholly
        // silent.
        Assert.Empty(rig.Game.Audio.Events);
    }

    [Fact]
    public void Moving_to_another_car_shows_its_texts_its_offer_and_only_its_indicators()
    {
        // Cars 0 and 1 can be upgraded here, and car 2 stays locked. The walk therefore meets the
        // limit, the offer and the locked text in turn.
        using var rig = new GarageRig(save: p => p.SetInt("PurchaseCar1", 1));
        for (int k = 0; k < 4; k++) rig.Garage.SpeedPurchasePressed();
        Assert.Equal(5, rig.IndicatorsShown);
        Assert.Equal((AtLimit, false, false), rig.UpgradeOffer);

        rig.Garage.NextButton();
        // Car 0 has just lit five indicators, so this fails if they are not switched off for the
        // next car.
        Assert.Equal(1, rig.IndicatorsShown);
        Assert.Equal("230", rig.Speed.Text);
        Assert.Equal("5,000", rig.Price.Text);
        Assert.Equal("270", rig.Cap.Text);
        Assert.Equal((Offer, true, true), rig.UpgradeOffer);

        rig.Garage.NextButton();
        Assert.Equal("250", rig.Speed.Text);
        Assert.Equal((Locked, true, false), rig.UpgradeOffer);

        // Two steps back pass over car 1 to car 0, whose raised speed and limit must come back
        // from the save rather than from its starting figures.
        rig.Garage.previousButton();
        rig.Garage.previousButton();
        Assert.Equal(5, rig.IndicatorsShown);
        Assert.Equal("250", rig.Speed.Text);
        Assert.Equal("1,000", rig.Price.Text);
        Assert.Equal("250", rig.Cap.Text);
        Assert.Equal((AtLimit, false, false), rig.UpgradeOffer);
    }

    [Fact]
    public void Car_9_climbs_from_its_own_340_to_370_in_three_upgrades_each_of_them_raising_it()
    {
        using var rig = new GarageRig(save: p => p.SetInt("PurchaseCar9", 1));
        rig.GoTo(9);
        // The 10,000 of a new save would pay for one upgrade at 8,500. Three cost 25,500 and leave
        // the 4,500 checked below.
        rig.Prefs.SetInt("TotalCash", 30000);
        Assert.Equal("340", rig.Speed.Text);
        var stored = new[] { 350f, 360f, 370f };
        var shown = new[] { "350", "360", "370" };
        // The third upgrade jumps from 3 to 5 indicators: its count gives 4, but 370 is the cap.
        var lit = new[] { 2, 3, 5 };
        for (int k = 0; k < 3; k++)
        {
            rig.Garage.SpeedPurchasePressed();
            Assert.Equal(stored[k], rig.Prefs.GetFloat("Car10Speed"));
            Assert.Equal(shown[k], rig.Speed.Text);
            Assert.Equal(k + 1, rig.Prefs.GetInt("Car10SpUp"));
            Assert.Equal(lit[k], rig.IndicatorsShown);
        }
        Assert.Equal((AtLimit, false, false), rig.UpgradeOffer);
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(370f, rig.Prefs.GetFloat("Car10Speed"));
        Assert.Equal(4500, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(3, rig.Prefs.GetInt("Car10SpUp"));
        Assert.Equal(3, rig.Game.Effects().Count(c => c == "SpeedUpSound"));
    }

    /// <summary>Saves from before: the tenth car's stored speed climbed from nothing in steps of 10.</summary>
    [Theory]
    [InlineData(null, 0, "340", 350f, "350")]
    [InlineData(100f, 10, "340", 350f, "350")]
    [InlineData(340f, 34, "340", 350f, "350")]
    [InlineData(350f, 35, "350", 360f, "360")]
    [InlineData(360f, 36, "360", 370f, "370")]
    [InlineData(370f, 37, "370", 370f, "370")]
    public void The_tenth_car_shows_the_speed_it_races_at_and_an_upgrade_raises_that(float? stored, int count, string shown, float after, string shownAfter)
    {
        using var rig = new GarageRig(save: p =>
        {
            p.SetInt("PurchaseCar9", 1);
            // The null row leaves the key unset, as in a new save. A stored 100 lies below the
            // car's own 340, so it is shown as 340 and the upgrade stores 350, not 110. At 370 the
            // press changes nothing.
            if (stored is { } s) p.SetFloat("Car10Speed", s);
            p.SetInt("Car10SpUp", count);
        });
        rig.GoTo(9);
        Assert.Equal(shown, rig.Speed.Text);
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(after, rig.Prefs.GetFloat("Car10Speed"));
        Assert.Equal(shownAfter, rig.Speed.Text);
    }

    [Theory]
    [InlineData(null, "340", 340f)]
    [InlineData(120f, "340", 340f)]
    [InlineData(350f, "350", 350f)]
    [InlineData(370f, "370", 370f)]
    public void The_tenth_car_races_at_the_speed_the_garage_shows(float? stored, string shown, float raced)
    {
        // Used for both rigs, so the race has to work out the speed from the same stored value and
        // is not handed anything the garage wrote while open.
        void Save(Platform.Storage.PrefsStore p)
        {
            p.SetInt("PurchaseCar9", 1);
            if (stored is { } s) p.SetFloat("Car10Speed", s);
        }
        using (var garage = new GarageRig(save: Save))
        {
            garage.GoTo(9);
            Assert.Equal(shown, garage.Speed.Text);
        }
        // SelectedPlayer counts from 0 like the calls do, so 9 is the car whose speed is under
        // Car10Speed. A stored 120 must race at 340, the same floor the garage shows.
        using var race = new RaceRig(save: p => { Save(p); p.SetInt("SelectedPlayer", 9); });
        Assert.Equal(raced, race.PlayerCar.topSpeed);
    }

    [Theory]
    [InlineData(1, "230", "5,000", "270")]
    [InlineData(9, "340", "8,500", "370")]
    public void A_locked_car_shows_its_figures_says_it_must_be_bought_first_and_sells_no_upgrade(int car, string speed, string price, string cap)
    {
        // With a million in cash the price cannot be the reason for a refusal; what is missing is
        // the purchase.
        using var rig = new GarageRig(save: p => p.SetInt("TotalCash", 1_000_000));
        rig.GoTo(car);
        Assert.Equal(speed, rig.Speed.Text);
        Assert.Equal(price, rig.Price.Text);
        Assert.Equal(cap, rig.Cap.Text);
        Assert.Equal((Locked, true, false), rig.UpgradeOffer);
        // Read from the store instead of taken from the panel, because the two can differ: car 9
        // shows 340 while its key may hold nothing.
        float before = rig.Prefs.GetFloat(SpeedKey(car));
        rig.Game.Audio.Clear();

        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(1_000_000, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(before, rig.Prefs.GetFloat(SpeedKey(car)));
        Assert.Equal(0, rig.Prefs.GetInt(CountKey(car)));
        Assert.Equal(speed, rig.Speed.Text);
        Assert.Empty(rig.Game.Audio.Events);

        // Once bought, its upgrades are for sale at once.
        rig.Garage.UnlockCars(car);
        Assert.Equal((Offer, true, true), rig.UpgradeOffer);
    }

    /// <summary>
    /// The number of lines is the count plus one, but at most five: a count of 7 still gives five
    /// lines, each saying 7. With 5,000 in cash one upgrade is sold first, so a count of 3 becomes
    /// 4 and gives five lines.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(2, 0, 3, 2)]
    [InlineData(4, 0, 5, 4)]
    [InlineData(7, 0, 5, 7)]
    [InlineData(0, 5000, 2, 1)]
    [InlineData(3, 5000, 5, 4)]
    public void Car_1_writes_an_UnlockNmber_line_per_indicator_shown(int count, int cash, int lines, int value)
    {
        using var rig = new GarageRig(save: p => { p.SetInt("PurchaseCar1", 1); p.SetInt("Car2SpUp", count); });
        rig.GoTo(1);
        rig.Prefs.SetInt("TotalCash", cash);
        // Taken after the move to the car, so lines written while showing it are left out. The
        // rows without cash show that a refused press writes its lines too.
        int mark = rig.LogMark;
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(Enumerable.Repeat("UnlockNmber = " + value, lines), rig.Game.LinesSince(mark));
        Assert.Equal(lines, rig.IndicatorsShown);
    }

    [Fact]
    public void Other_cars_write_no_UnlockNmber_line()
    {
        // Car 2 holds a count of 2, so it would write three lines if it behaved like car 1.
        using var rig = new GarageRig(save: p => p.SetInt("Car3SpUp", 2));
        rig.GoTo(2);
        int mark = rig.LogMark;
        rig.Garage.SpeedPurchasePressed();
        Assert.DoesNotContain(rig.Game.LinesSince(mark), l => l.StartsWith("UnlockNmber"));
    }

    [Fact]
    public void A_refused_press_is_not_made_up_for_by_a_later_move_or_refresh()
    {
        using var rig = new GarageRig(save: p => p.SetInt("PurchaseCar1", 1));
        rig.Prefs.SetInt("TotalCash", 0);
        rig.Garage.SpeedPurchasePressed();
        rig.Prefs.SetInt("TotalCash", 100000);
        // Refreshes the panel with enough cash for the refused upgrade. If the press had been
        // remembered, this call or the moves after it would carry it out and take 1,000.
        rig.Garage.SpeedPurchases();
        rig.Garage.NextButton();
        rig.Garage.previousButton();
        Assert.Equal(210f, rig.Prefs.GetFloat("Car1Speed"));
        // 230 is car 1's own starting speed, so the refused press did not pass to the next car
        // either.
        Assert.Equal(230f, rig.Prefs.GetFloat("Car2Speed"));
        Assert.Equal(100000, rig.Prefs.GetInt("TotalCash"));
        Assert.DoesNotContain("SpeedUpSound", rig.Game.Effects());
    }

    [Fact]
    public void Without_a_sound_service_the_upgrade_is_made_silently()
    {
        // The sale must not depend on the sound: speed and cash change as usual, and nothing is
        // played.
        using var rig = new GarageRig(sound: false);
        rig.Garage.SpeedPurchasePressed();
        Assert.Equal(220f, rig.Prefs.GetFloat("Car1Speed"));
        Assert.Equal(9000, rig.Prefs.GetInt("TotalCash"));
        Assert.Empty(rig.Game.Audio.Events);
    }
}
