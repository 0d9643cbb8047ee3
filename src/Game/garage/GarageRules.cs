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

    /// <summary>The coins left after buying a paint with this bought flag, or null when coins are short or it is bought already.</summary>
    public static int? AfterPaintPurchase(int coins, int paintFlag) => coins >= PaintPrice && paintFlag == 0 ? coins - PaintPrice : null;
}

/// <summary>The garage's purchases, made in the save by the rules of <see cref="GarageRules"/>.</summary>
public static class GarageShop
{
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
