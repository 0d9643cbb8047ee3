using Game.Content.Cars;
using Game.State;

namespace Game.Garage;

/// <summary>
/// The garage's rules on plain values: whether a car is for sale and what buying it leaves,
/// whether an upgrade is for sale and what it comes to, how many upgrade indicators a car
/// lights, and what a paint costs. <see cref="GarageShop"/> makes the purchases in the save;
/// <see cref="Player_Selection"/> shows them.
/// </summary>
public static class GarageRules
{
    /// <summary>Coins for one paint, the same for every paint and car.</summary>
    public const int PaintPrice = 5000;

    /// <summary>What one upgrade adds to a car's top speed, km/h.</summary>
    public const float UpgradeStep = 10f;

    /// <summary>The upgrade indicators of the speed panel.</summary>
    public const int Indicators = 5;

    /// <summary>Whether a car is sold in the garage: any car of the catalogue but the one every player has.</summary>
    public static bool ForSale(int car) => CarCatalogue.Find(car) is { OwnedFromStart: false };

    /// <summary>The cash left after buying the car, or null when the cash does not cover its price.</summary>
    public static int? AfterCarPurchase(int cash, CarEntry car) => cash >= car.Price ? cash - car.Price : null;

    /// <summary>A car's cash, speed (km/h) and upgrade count.</summary>
    public readonly record struct Upgrade(int Cash, float Speed, int Count);

    /// <summary>
    /// What one upgrade comes to: for an owned car below its cap whose price the cash covers,
    /// the price paid, <see cref="UpgradeStep"/> more speed and one upgrade more; else null.
    /// </summary>
    public static Upgrade? AfterUpgrade(CarEntry car, bool owned, Upgrade now)
    {
        if (!owned || now.Cash < car.UpgradePrice || !(now.Speed < car.SpeedCap)) return null;
        return new Upgrade(now.Cash - car.UpgradePrice, now.Speed + UpgradeStep, now.Count + 1);
    }

    /// <summary>Whether a car at this speed has all its upgrades.</summary>
    public static bool AtLimit(CarEntry car, float speed) => speed >= car.SpeedCap;

    /// <summary>
    /// How many indicators a car lights: one more than its upgrades, up to all of them; all of
    /// them at its limit, whichever speed it started from; none for a count below zero.
    /// </summary>
    public static int LitIndicators(int count, bool atLimit)
    {
        if (atLimit) return Indicators;
        return count < 0 ? 0 : Math.Min(count, Indicators - 1) + 1;
    }

    /// <summary>Whether the paint shop sells this paint for a car: any but the car's own look, for a car the player owns.</summary>
    public static bool PaintOnSale(bool carOwned, int paint) => carOwned && paint != CarPaints.OwnLook;

    /// <summary>
    /// The car a garage opens on: the one last chosen while it is among the <paramref name="cars"/>
    /// on show and owned, else the first.
    /// </summary>
    public static int OpeningCar(int last, int cars, Func<int, bool> owned) => last >= 0 && last < cars && owned(last) ? last : 0;

    /// <summary>The paint a garage opens on: the stored race paint while the car owns it, else its own look.</summary>
    public static int OpeningPaint(int stored, Func<int, bool> owned) =>
        stored >= 0 && stored <= CarPaints.OwnLook && owned(stored) ? stored : CarPaints.OwnLook;

    /// <summary>The coins left after buying a paint with this bought flag, or null when coins are short or it is bought already.</summary>
    public static int? AfterPaintPurchase(int coins, int paintFlag) => coins >= PaintPrice && paintFlag == 0 ? coins - PaintPrice : null;
}

/// <summary>The garage's purchases, made in the save by the rules of <see cref="GarageRules"/>.</summary>
public static class GarageShop
{
    /// <summary>
    /// Opens the garage on the save: the car every player has is marked as owned, and the garage
    /// opens on the car last chosen (while it is owned and among <paramref name="cars"/>) in the
    /// paint the race will give it, which the save keeps as the race's paint.
    /// </summary>
    public static (int Car, int Paint) Open(Progress save, int cars)
    {
        ArgumentNullException.ThrowIfNull(save);
        foreach (var entry in CarCatalogue.All)
            if (entry.OwnedFromStart) save.MarkOwned(entry.Index);
        int car = GarageRules.OpeningCar(save.SelectedPlayer, cars, save.Owns);
        int paint = GarageRules.OpeningPaint(save.SelectedPaint, p => save.OwnsPaint(car, p));
        return (car, paint);
    }

    /// <summary>What the paint shop's purchase button came to.</summary>
    /// <param name="Bought">The coins paid for it now.</param>
    /// <param name="Owned">The car owns the paint now (bought now or before): it is the car's chosen paint.</param>
    /// <param name="CoinsShort">Refused for lack of coins, for a paint not bought before.</param>
    public readonly record struct PaintSale(bool Bought, bool Owned, bool CoinsShort);

    /// <summary>
    /// The purchase button on a paint for sale: bought when the coins cover it; a paint the car
    /// owns (bought now or before) becomes its chosen paint with its bought flag.
    /// </summary>
    public static PaintSale SellPaint(Progress save, int car, int paint)
    {
        ArgumentNullException.ThrowIfNull(save);
        bool bought = BuyPaint(save, car, paint);
        int flag = save.PaintFlag(car, paint);
        if (flag == 1)
        {
            save.SetChosenPaint(car, paint);
            save.MarkPaintBought(car, paint);
        }
        return new PaintSale(bought, flag == 1, !bought && flag == 0);
    }

    /// <summary>Buys a car for sale when the cash covers it: the price is taken, then the car is marked as owned.</summary>
    public static bool BuyCar(Progress save, CarEntry car)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(car);
        if (car.OwnedFromStart || GarageRules.AfterCarPurchase(save.Cash, car) is not { } left) return false;
        save.Cash = left;
        save.MarkOwned(car.Index);
        return true;
    }

    /// <summary>Buys one upgrade of a car when one is for sale: the price, then the speed, then the count.</summary>
    public static bool BuyUpgrade(Progress save, int car)
    {
        ArgumentNullException.ThrowIfNull(save);
        var now = new GarageRules.Upgrade(save.Cash, save.RaceSpeed(car), save.SpeedUps(car));
        if (GarageRules.AfterUpgrade(CarCatalogue.Get(car), save.Owns(car), now) is not { } after) return false;
        save.Cash = after.Cash;
        save.SetCarSpeed(car, after.Speed);
        save.SetSpeedUps(car, after.Count);
        return true;
    }

    /// <summary>
    /// Chooses a paint for the car's next race when the car owns it: it becomes the car's chosen
    /// paint (a bought one keeps its flag; the own look has none) and the race's paint.
    /// False, and nothing written, for a paint the car does not own.
    /// </summary>
    public static bool ChoosePaint(Progress save, int car, int paint)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (!save.OwnsPaint(car, paint)) return false;
        save.SetChosenPaint(car, paint);
        if (paint != CarPaints.OwnLook) save.MarkPaintBought(car, paint);
        save.SelectedPaint = paint;
        return true;
    }

    /// <summary>Buys a paint for a car when the coins cover it and it is not bought yet: the coins, the car's chosen paint, the bought flag.</summary>
    public static bool BuyPaint(Progress save, int car, int paint)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (GarageRules.AfterPaintPurchase(save.Coins, save.PaintFlag(car, paint)) is not { } left) return false;
        save.Coins = left;
        save.SetChosenPaint(car, paint);
        save.MarkPaintBought(car, paint);
        return true;
    }
}
