namespace Game.State;

/// <summary>Names of the composed save keys, in one place.</summary>
public static class StoreKeys
{
    /// <summary>Top speed key of a car index 0..9 ("Car1Speed" … "Car10Speed").</summary>
    public static string CarSpeed(int carIndex) => "Car" + (carIndex + 1) + "Speed";

    /// <summary>Speed upgrade count key of a car index 0..9.</summary>
    public static string CarSpeedUps(int carIndex) => "Car" + (carIndex + 1) + "SpUp";

    /// <summary>Top speed key of a rival slot 0..6 ("AICar1Speed" … "AICar7Speed").</summary>
    public static string AiSpeed(int slot) => "AICar" + (slot + 1) + "Speed";

    /// <summary>The driver last picked in the driver picker, 0..9 (a missing key is driver 0).</summary>
    public const string SelectedDriver = "SelectedDriver";

    public static string Purchased(int carIndex) => "PurchaseCar" + carIndex;

    /// <summary>Paint last chosen or bought for a car ("CarNum" + car).</summary>
    public static string CarPaint(int carIndex) => "CarNum" + carIndex;

    /// <summary>Paint ownership ("PaintCar" + car + paint).</summary>
    public static string PaintOwned(int carIndex, int paintIndex) => "PaintCar" + carIndex + paintIndex;
}
