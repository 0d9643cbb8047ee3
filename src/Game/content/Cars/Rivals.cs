using Platform;

namespace Game.Content.Cars;

/// <summary>How a rival's body is painted: a base colour and a stripe colour laid one of three ways.</summary>
internal enum Pattern
{
    CentreStripe,
    SideBand,
    TwoTone,
}

internal sealed record Livery(Rgba Base, Rgba Stripe, Pattern Pattern)
{
    /// <summary>The colour of one band of the body's ring (0 underneath … 9 the middle of the roof).</summary>
    public Rgba Band(int band, float z, CarShape s)
    {
        bool stripe = Pattern switch
        {
            Pattern.CentreStripe => band == (int)CarBody.Top - 1,
            Pattern.SideBand => band == (int)CarBody.Widest,
            _ => band <= (int)CarBody.LowerSide,
        };
        var c = stripe ? Stripe : Base;
        // A touch darker underneath, like the player's cars.
        return band <= 2 ? c.Scale(0.85f) : c;
    }
}

/// <summary>
/// The computer-driven cars, by slot (their order in the race's list of rivals): the team, the
/// garage shape each drives and how it is painted, its top speed at a first start, and what it
/// gains each time a podium opens a new level (km/h).
/// </summary>
public static class Rivals
{
    private static readonly (string Name, int Shape, Livery Livery, float FirstRunSpeed, float Raise)[] All =
    {
        ("Vega Racing", 3, new Livery(new Rgba(236, 236, 240), new Rgba(210, 30, 36), Pattern.CentreStripe), 150, 10),
        ("Black Jack", 4, new Livery(new Rgba(26, 26, 30), new Rgba(214, 170, 50), Pattern.CentreStripe), 160, 10),
        ("Sunburst", 5, new Livery(new Rgba(248, 206, 30), new Rgba(30, 70, 190), Pattern.SideBand), 180, 7),
        ("Midnight GT", 6, new Livery(new Rgba(24, 40, 110), new Rgba(196, 200, 208), Pattern.TwoTone), 180, 7),
        ("Rosso Corsa", 7, new Livery(new Rgba(200, 26, 26), new Rgba(244, 244, 244), Pattern.CentreStripe), 190, 6),
        ("Viper Green", 8, new Livery(new Rgba(40, 170, 70), new Rgba(20, 20, 22), Pattern.SideBand), 200, 5),
        ("Blaze", 9, new Livery(new Rgba(240, 110, 20), new Rgba(24, 24, 28), Pattern.TwoTone), 220, 5),
    };

    public static int Count => All.Length;

    public static string Name(int slot) => All[slot].Name;

    /// <summary>The garage car whose shape the rival drives.</summary>
    public static int Shape(int slot) => All[slot].Shape;

    internal static Livery Livery(int slot) => All[slot].Livery;

    /// <summary>The rival's top speed right after a first start, km/h.</summary>
    public static float FirstRunSpeed(int slot) => All[slot].FirstRunSpeed;

    /// <summary>What the rival's stored top speed gains when a podium opens a new level, km/h.</summary>
    public static float RaiseOnUnlock(int slot) => All[slot].Raise;
}
