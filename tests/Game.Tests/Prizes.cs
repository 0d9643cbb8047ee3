namespace Game.Tests;

/// <summary>
/// The cash prizes of the twenty levels for first, second and third place, written out as
/// the game pays them, so that a change of any figure in the game shows up as a failure.
/// </summary>
internal static class Prizes
{
    public static readonly int[] First =
    {
        1000, 1250, 1500, 1750, 2000, 2250, 2500, 2750, 3000, 3250,
        3500, 3750, 4000, 4250, 4500, 4750, 5000, 5250, 5500, 5750,
    };

    public static readonly int[] Second =
    {
        800, 1050, 1300, 1550, 1800, 2050, 2300, 2550, 2800, 3050,
        3300, 3550, 3800, 4050, 4300, 4550, 4800, 5050, 5300, 5550,
    };

    public static readonly int[] Third =
    {
        650, 900, 1150, 1400, 1650, 1900, 2150, 2400, 2650, 2900,
        3150, 3400, 3650, 3900, 4150, 4400, 4650, 4900, 5150, 5400,
    };

    /// <summary>The prize of a place 1..3 on a level index, 0 for any other place.</summary>
    public static int For(int level, int place) => place switch
    {
        1 => First[level],
        2 => Second[level],
        3 => Third[level],
        _ => 0,
    };

    /// <summary>A copy of the first-place prizes, for a rig to change.</summary>
    public static int[] FirstPlaces() => (int[])First.Clone();
}
