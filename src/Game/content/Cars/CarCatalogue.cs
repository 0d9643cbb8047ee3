namespace Game.Content.Cars;

/// <summary>
/// One car of the garage: its body, what it costs, what its upgrades cost and reach, and the
/// speed it starts with. <see cref="Index"/>, its place in the catalogue, is its place in the garage, in the race's list of
/// player cars and in the save's keys.
/// </summary>
public sealed record CarEntry
{
    public int Index { get; internal init; }

    /// <summary>The body the content builder makes for it (every entry of the catalogue names one).</summary>
    internal CarShape Shape { get; init; } = null!;

    /// <summary>Cash it sells for; 0 for the car every player has from the start, which is never sold.</summary>
    public required int Price { get; init; }

    /// <summary>Cash for one speed upgrade.</summary>
    public required int UpgradePrice { get; init; }

    /// <summary>The highest top speed upgrades take it to, km/h.</summary>
    public required int SpeedCap { get; init; }

    /// <summary>The top speed a first start puts in the save, km/h; null when the save holds none for it at first.</summary>
    public float? FirstRunSpeed { get; init; }

    /// <summary>
    /// A top speed of its own, km/h, that the car races at until upgrades take its stored speed
    /// past it; null for a car that races at its stored speed.
    /// </summary>
    public float? OwnTopSpeed { get; init; }

    public string Name => Shape.Name;
    public string Description => Shape.Description;

    /// <summary>Every player has it from the start; it is never for sale.</summary>
    public bool OwnedFromStart => Price == 0;

    /// <summary>The speed the car races at, and the garage shows and upgrades, with this speed in the save.</summary>
    public float RaceSpeed(float stored)
    {
        if (OwnTopSpeed is not { } own) return stored;
        return float.IsFinite(stored) && stored > own ? stored : own;
    }
}

/// <summary>
/// The garage's cars in their order, roughly rising in class. Every count and range of cars in
/// the game is taken from here: a new car is a new entry, with its shape in <see cref="CarShapes"/>.
/// </summary>
public static class CarCatalogue
{
    public static readonly IReadOnlyList<CarEntry> All = Numbered(
    [
        new() { Shape = CarShapes.PipGti, Price = 0, UpgradePrice = 1000, SpeedCap = 250, FirstRunSpeed = 210 },
        new() { Shape = CarShapes.MuleV8, Price = 29000, UpgradePrice = 5000, SpeedCap = 270, FirstRunSpeed = 230 },
        new() { Shape = CarShapes.Breeze, Price = 55000, UpgradePrice = 6000, SpeedCap = 290, FirstRunSpeed = 250 },
        new() { Shape = CarShapes.SaloonCup, Price = 99000, UpgradePrice = 7000, SpeedCap = 310, FirstRunSpeed = 270 },
        new() { Shape = CarShapes.Stallion68, Price = 130000, UpgradePrice = 7500, SpeedCap = 320, FirstRunSpeed = 280 },
        new() { Shape = CarShapes.DirtHawk, Price = 180000, UpgradePrice = 7600, SpeedCap = 330, FirstRunSpeed = 290 },
        new() { Shape = CarShapes.MeridianGt, Price = 210000, UpgradePrice = 7800, SpeedCap = 350, FirstRunSpeed = 310 },
        new() { Shape = CarShapes.SilverArrow, Price = 230000, UpgradePrice = 8000, SpeedCap = 360, FirstRunSpeed = 320 },
        new() { Shape = CarShapes.WedgeV12, Price = 250000, UpgradePrice = 8100, SpeedCap = 370, FirstRunSpeed = 330 },
        // The garage's dearest: no speed in the save at first, a top speed of its own above every other car's first one.
        new() { Shape = CarShapes.ApexHyper, Price = 300000, UpgradePrice = 8500, SpeedCap = 370, OwnTopSpeed = 340 },
    ]);

    public static int Count => All.Count;

    /// <summary>Whether <paramref name="car"/> is a car of the garage.</summary>
    public static bool Exists(int car) => (uint)car < (uint)All.Count;

    /// <summary>The car of this number, or null when the garage has none.</summary>
    public static CarEntry? Find(int car) => Exists(car) ? All[car] : null;

    public static CarEntry Get(int car) =>
        Exists(car) ? All[car] : throw new ArgumentOutOfRangeException(nameof(car), car, "There are " + Count + " cars.");

    private static IReadOnlyList<CarEntry> Numbered(CarEntry[] cars) => Array.AsReadOnly(
        cars.Select((car, i) => car.Shape is null ? throw new InvalidOperationException("Car " + i + " has no shape.") : car with { Index = i }).ToArray());
}
