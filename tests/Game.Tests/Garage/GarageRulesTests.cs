using Game.Content.Cars;
using Game.Garage;
using Game.State;
using Platform.Storage;
using Xunit;

namespace Game.Tests.Garage;

/// <summary>The garage's rules on plain values, and its purchases in a save, with no scene.</summary>
public class GarageRulesTests
{
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]   // every player's car is never sold
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void Every_car_of_the_garage_but_the_first_is_for_sale(int car, bool forSale) =>
        Assert.Equal(forSale, GarageRules.ForSale(car));

    [Theory]
    [InlineData(1, 29000, 0)]
    [InlineData(1, 28999, null)]
    [InlineData(9, 300000, 0)]
    [InlineData(9, 299999, null)]
    [InlineData(5, 1000000, 820000)]
    public void A_car_is_bought_when_the_cash_covers_its_price(int car, int cash, int? left) =>
        Assert.Equal(left, GarageRules.AfterCarPurchase(cash, CarCatalogue.Get(car)));

    [Theory]
    // car, owned, cash, speed, count → cash, speed, count after (no cash after: refused)
    [InlineData(0, true, 10000, 210f, 0, 9000, 220f, 1)]
    [InlineData(0, true, 1000, 240f, 3, 0, 250f, 4)]        // below the cap by one upgrade, the cash just enough
    [InlineData(0, true, 999, 240f, 3, null, 0f, 0)]         // a unit short
    [InlineData(0, true, 50000, 250f, 4, null, 0f, 0)]       // at the cap
    [InlineData(0, false, 50000, 210f, 0, null, 0f, 0)]      // a car not owned
    [InlineData(0, true, 50000, float.NaN, 0, null, 0f, 0)]  // a speed that is no number never climbs
    [InlineData(9, true, 8500, 360f, 2, 0, 370f, 3)]
    [InlineData(8, true, 8100, 365f, 4, 0, 375f, 5)]         // below the cap, though the step goes past it
    public void An_upgrade_is_sold_for_an_owned_car_below_its_cap_whose_price_the_cash_covers(
        int car, bool owned, int cash, float speed, int count, int? cashAfter, float speedAfter, int countAfter)
    {
        var after = GarageRules.AfterUpgrade(CarCatalogue.Get(car), owned, new(cash, speed, count));
        if (cashAfter is null) Assert.Null(after);
        else Assert.Equal(new GarageRules.Upgrade(cashAfter.Value, speedAfter, countAfter), after);
    }

    [Theory]
    [InlineData(-1, false, 0)]
    [InlineData(0, false, 1)]
    [InlineData(3, false, 4)]
    [InlineData(4, false, 5)]
    [InlineData(37, false, 5)]
    [InlineData(int.MaxValue, false, 5)]
    [InlineData(0, true, 5)]   // a car at its limit shows them all, whichever speed it started from
    public void The_indicators_show_one_more_than_the_upgrades_up_to_all_five(int count, bool atLimit, int lit) =>
        Assert.Equal(lit, GarageRules.LitIndicators(count, atLimit));

    [Theory]
    [InlineData(5000, 0, 0)]
    [InlineData(4999, 0, null)]
    [InlineData(50000, 1, null)]   // bought already
    [InlineData(50000, 2, null)]   // a flag that is neither: refused as well
    public void A_paint_is_bought_for_5000_coins_when_it_is_not_bought_yet(int coins, int flag, int? left) =>
        Assert.Equal(left, GarageRules.AfterPaintPurchase(coins, flag));

    [Fact]
    public void The_tenth_cars_first_upgrade_starts_from_its_own_top_speed()
    {
        var save = PrefsStore.InMemory();
        var p = new Progress(save);
        p.Cash = 10000;
        p.MarkOwned(9);
        Assert.True(GarageShop.BuyUpgrade(p, 9));
        Assert.Equal(350f, save.GetFloat("Car10Speed"));
        Assert.Equal(1, save.GetInt("Car10SpUp"));
        Assert.Equal(1500, save.GetInt("TotalCash"));
    }

    [Fact]
    public void A_refused_purchase_writes_nothing()
    {
        var save = PrefsStore.InMemory();
        var p = new Progress(save);
        p.Cash = 4999;
        p.Coins = 4999;
        p.MarkOwned(1);
        Assert.False(GarageShop.BuyCar(p, CarCatalogue.Get(2)));
        Assert.False(GarageShop.BuyCar(p, CarCatalogue.Get(0)));
        Assert.False(GarageShop.BuyUpgrade(p, 1));
        Assert.False(GarageShop.BuyPaint(p, 1, 4));
        Assert.False(GarageShop.ChoosePaint(p, 1, 4));
        Assert.Equal(4999, p.Cash);
        Assert.Equal(4999, p.Coins);
        foreach (var key in new[] { "PurchaseCar2", "PurchaseCar0", "Car2Speed", "Car2SpUp", "PaintCar14", "CarNum1", "SelectedPaint" })
            Assert.False(save.HasKey(key), key + " was written");
    }

    [Fact]
    public void A_paint_bought_is_the_cars_chosen_paint_and_choosing_it_sends_it_racing()
    {
        var save = PrefsStore.InMemory();
        var p = new Progress(save);
        p.Coins = 5000;
        Assert.True(GarageShop.BuyPaint(p, 3, 5));
        Assert.Equal(0, p.Coins);
        Assert.Equal(5, save.GetInt("CarNum3"));
        Assert.Equal(1, save.GetInt("PaintCar35"));
        Assert.False(save.HasKey("SelectedPaint"));
        Assert.True(GarageShop.ChoosePaint(p, 3, 5));
        Assert.Equal(5, save.GetInt("SelectedPaint"));
        // the own look is chosen without a purchase, and gets no flag
        Assert.True(GarageShop.ChoosePaint(p, 3, 8));
        Assert.Equal(8, save.GetInt("CarNum3"));
        Assert.False(save.HasKey("PaintCar38"));
    }

    [Theory]
    // last chosen, cars on show, owned cars → the car the garage opens on
    [InlineData(4, 10, new[] { 0, 4 }, 4)]
    [InlineData(4, 10, new[] { 0 }, 0)]        // a car not owned (any more) is not opened on
    [InlineData(9, 10, new[] { 0, 9 }, 9)]
    [InlineData(10, 11, new[] { 0, 10 }, 10)]  // as far as the cars on show go
    [InlineData(10, 10, new[] { 0, 10 }, 0)]
    [InlineData(-1, 10, new[] { -1 }, 0)]
    public void The_garage_opens_on_the_last_car_chosen_while_it_is_on_show_and_owned(int last, int cars, int[] owned, int opened) =>
        Assert.Equal(opened, GarageRules.OpeningCar(last, cars, owned.Contains));

    [Theory]
    // stored race paint, paints the car owns → the paint the garage opens on
    [InlineData(5, new[] { 5 }, 5)]
    [InlineData(5, new int[0], 8)]     // not owned: its own look
    [InlineData(8, new int[0], 8)]
    [InlineData(9, new[] { 9 }, 8)]    // no paint 9, whatever says it is owned
    [InlineData(-1, new[] { -1 }, 8)]
    public void The_garage_opens_in_the_stored_race_paint_while_the_car_owns_it(int stored, int[] owned, int opened) =>
        Assert.Equal(opened, GarageRules.OpeningPaint(stored, p => p == 8 || owned.Contains(p)));

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, 7, true)]
    [InlineData(true, 8, false)]   // the own look is never sold
    [InlineData(false, 3, false)]  // nor anything for a car the player does not own
    public void Paints_are_sold_for_owned_cars_but_their_own_look(bool owned, int paint, bool onSale) =>
        Assert.Equal(onSale, GarageRules.PaintOnSale(owned, paint));

    [Fact]
    public void Opening_the_garage_marks_the_first_car_owned_and_leaves_the_save_choices_to_the_garage()
    {
        var save = PrefsStore.InMemory();
        var p = new Progress(save);
        save.SetInt("PurchaseCar0", 2);
        p.MarkOwned(6);
        p.SelectedPlayer = 6;
        p.SelectedPaint = 3;
        save.SetInt("PaintCar63", 1);
        Assert.Equal((6, 3), GarageShop.Open(p, 10));
        Assert.Equal(1, save.GetInt("PurchaseCar0"));
        p.SelectedPaint = 4;
        Assert.Equal((6, 8), GarageShop.Open(p, 10));
        Assert.Equal(4, save.GetInt("SelectedPaint"));
    }

    [Theory]
    // coins, bought flag before → bought, owned, coins short; coins after, chosen paint after
    [InlineData(5000, 0, true, true, false, 0, 2)]
    [InlineData(4999, 0, false, false, true, 4999, -1)]
    [InlineData(9000, 1, false, true, false, 9000, 2)]     // bought before: chosen, not paid again
    [InlineData(9000, 2, false, false, false, 9000, -1)]   // a flag that is neither: not sold, not short of coins
    public void The_purchase_button_buys_a_paint_the_coins_cover_and_makes_an_owned_one_the_cars_paint(
        int coins, int flag, bool bought, bool owned, bool coinsShort, int coinsAfter, int chosenAfter)
    {
        var save = PrefsStore.InMemory();
        var p = new Progress(save);
        p.Coins = coins;
        save.SetInt("PaintCar42", flag);
        Assert.Equal(new GarageShop.PaintSale(bought, owned, coinsShort), GarageShop.SellPaint(p, 4, 2));
        Assert.Equal(coinsAfter, p.Coins);
        Assert.Equal(chosenAfter, save.GetInt("CarNum4", -1));
        Assert.Equal(owned ? 1 : flag, save.GetInt("PaintCar42"));
    }
}
