using System.Globalization;

namespace Game.State;

/// <summary>
/// Every key the game reads or writes in the save, named once. Car indices are 0..9 in the
/// garage's order and paint indices 0..8 (8 is a car's own look); keys that carry a number
/// say below whether it counts from 0 or from 1.
/// </summary>
public static class StoreKeys
{
    /// <summary>Non-zero once a first start has put the starting balances and speeds in the save.</summary>
    public const string CarLimits = "CarLimits";

    public const string TotalCash = "TotalCash";
    public const string TotalCoins = "TotalCoins";

    /// <summary>Sound effects switch: 0 on, anything else off.</summary>
    public const string IsSoundOn = "IsSoundOn";

    /// <summary>Music switch: 0 on, anything else off.</summary>
    public const string IsMusicOn = "IsMusicOn";

    /// <summary>Control scheme: 0 on-screen buttons, 1 tilt, 2 steering wheel.</summary>
    public const string SelectControl = "SelectControl";

    /// <summary>Level index 0..19 of the race to start.</summary>
    public const string SelectedLevel = "SelectedLevel";

    /// <summary>Index of the highest unlocked level.</summary>
    public const string UnlockLevels = "UnlockLevels";

    /// <summary>Car index the player races with.</summary>
    public const string SelectedPlayer = "SelectedPlayer";

    /// <summary>Paint index of the race car's body.</summary>
    public const string SelectedPaint = "SelectedPaint";

    /// <summary>The driver last picked in the driver picker, 0..9 (a missing key is driver 0).</summary>
    public const string SelectedDriver = "SelectedDriver";

    /// <summary>1 when ads are switched off.</summary>
    public const string RemoveAds = "RemoveAds";

    /// <summary>A separate key, read only when the interstitial is let go (0: let it go).</summary>
    public const string RemoveAD = "RemoveAD";

    /// <summary>Top speed of a car index 0..9; the number counts from 1 ("Car1Speed" … "Car10Speed").</summary>
    public static string CarSpeed(int carIndex) => "Car" + N(carIndex + 1) + "Speed";

    /// <summary>Speed upgrades bought for a car index 0..9; the number counts from 1 ("Car1SpUp" … "Car10SpUp").</summary>
    public static string CarSpeedUps(int carIndex) => "Car" + N(carIndex + 1) + "SpUp";

    /// <summary>Top speed of a rival slot 0..6; the number counts from 1 ("AICar1Speed" … "AICar7Speed").</summary>
    public static string AiSpeed(int slot) => "AICar" + N(slot + 1) + "Speed";

    /// <summary>1 once a car index 0..9 is owned ("PurchaseCar0" … "PurchaseCar9").</summary>
    public static string Purchased(int carIndex) => "PurchaseCar" + N(carIndex);

    /// <summary>Paint last chosen or bought for a car index ("CarNum" + car).</summary>
    public static string CarPaint(int carIndex) => "CarNum" + N(carIndex);

    /// <summary>1 once a paint is bought for a car ("PaintCar" + car + paint, no separator).</summary>
    public static string PaintOwned(int carIndex, int paintIndex) => "PaintCar" + N(carIndex) + N(paintIndex);

    /// <summary>
    /// Per-race finish flag of the rival in slot 0..6 ("AI_Car_2" … "AI_Car_8"): the rival's
    /// scene node bears the same name, and its finish trigger writes the key by that name.
    /// </summary>
    public static string RivalFinished(int slot) => "AI_Car_" + N(slot + 2);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
