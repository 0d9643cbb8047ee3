namespace Game.Content.Cars;

/// <summary>
/// Where a player stands on a level: the car raced there, its speed upgrades and top speed, the
/// cash left after the garage visit before it, and all the cash spent in the garage so far.
/// </summary>
/// <param name="Level">The level index, 0 to 19.</param>
/// <param name="Car">The garage car raced.</param>
/// <param name="Upgrades">Speed upgrades bought for that car.</param>
/// <param name="TopSpeed">The top speed it races at, km/h.</param>
/// <param name="CashLeft">Cash in the save when the race starts.</param>
/// <param name="Spent">Cash spent on cars and upgrades since the first start, this level's garage visit included.</param>
/// <param name="Bought">What the garage visit before this level bought ("" for nothing).</param>
public readonly record struct ProgressionStep(int Level, int Car, int Upgrades, int TopSpeed, int CashLeft, int Spent, string Bought);

/// <summary>
/// The car and upgrades a player can have bought by each level with what the levels before it
/// pay, each level won once and in order, starting from the first start's cash.
/// <para>
/// How the player spends, in the garage before every race, the first one included:
/// 1. if the cash buys a car that upgrades to a higher top speed (a higher cap) than any car
///    owned, buy the dearest such car;
/// 2. then buy speed upgrades, one at a time while the cash covers one, for the newest car owned
///    (the one with the highest cap), up to its cap;
/// 3. race the car owned that is fastest now; of two as fast, the newer one.
/// </para>
/// <para>
/// What a win pays: the level's first prize and the clock's bonus, its race time's whole
/// seconds, counted here as <see cref="RaceTime"/> a race. The cars and upgrades below are the
/// same for any race time from 39 s to 89 s; only the cash left moves. Coins (the first start's
/// and the podiums') buy paints only, never speed, so they play no part.
/// </para>
/// Rivals are as fast as the unlocks of the levels before leave them: see <see cref="RivalSpeed"/>.
/// </summary>
public static class Progression
{
    /// <summary>The race time a win is counted at for its time bonus, seconds.</summary>
    public const float RaceTime = 75f;

    public static readonly IReadOnlyList<ProgressionStep> Levels = Array.AsReadOnly(new ProgressionStep[]
    {
        new(0, 0, 4, 250, 6000, 4000, "4 upgrades of car 0"),
        new(1, 0, 4, 250, 7075, 4000, ""),
        new(2, 0, 4, 250, 8400, 4000, ""),
        new(3, 0, 4, 250, 9975, 4000, ""),
        new(4, 0, 4, 250, 11800, 4000, ""),
        new(5, 0, 4, 250, 13875, 4000, ""),
        new(6, 0, 4, 250, 16200, 4000, ""),
        new(7, 0, 4, 250, 18775, 4000, ""),
        new(8, 0, 4, 250, 21600, 4000, ""),
        new(9, 0, 4, 250, 24675, 4000, ""),
        new(10, 0, 4, 250, 28000, 4000, ""),
        // car 1 is bought at 230 km/h: car 0, fully upgraded, stays the faster for two levels
        new(11, 0, 4, 250, 2575, 33000, "car 1"),
        new(12, 0, 4, 250, 1400, 38000, "1 upgrade of car 1 (240 km/h)"),
        new(13, 1, 2, 250, 475, 43000, "1 upgrade of car 1"),
        new(14, 1, 2, 250, 4800, 43000, ""),
        new(15, 1, 3, 260, 4375, 48000, "1 upgrade of car 1"),
        new(16, 1, 4, 270, 4200, 53000, "1 upgrade of car 1"),
        new(17, 1, 4, 270, 9275, 53000, ""),
        new(18, 1, 4, 270, 14600, 53000, ""),
        new(19, 1, 4, 270, 20175, 53000, ""),
    });

    /// <summary>The player's standing on a level (the nearest level's outside the table).</summary>
    public static ProgressionStep At(int level) => Levels[Math.Clamp(level, 0, Levels.Count - 1)];

    /// <summary>
    /// A rival's stored top speed on a level reached by winning each level before it once, in
    /// order: every such win is a podium of the highest open level, so it opens one more and
    /// raises every rival once. At level L the rivals have had L raises from the first start.
    /// </summary>
    public static float RivalSpeed(int slot, int level) => Rivals.FirstRunSpeed(slot) + Math.Max(level, 0) * Rivals.RaiseOnUnlock(slot);
}
