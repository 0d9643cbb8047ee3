namespace Game.Content.Tracks;

/// <summary>
/// The levels in their order, each raced on one circuit for its own first-place cash prize
/// (second and third place pay less by the podium rule, <c>Game.State.Podium</c>). The level
/// cards, the race, its next-level step, the time trial's open circuits and the records all go
/// by this table; the number of levels is the number of rows.
/// </summary>
public static class LevelTable
{
    private static readonly (int Circuit, int FirstPrize)[] Rows =
    {
        (0, 1000), (1, 1250), (2, 1500), (3, 1750), (4, 2000),
        (0, 2250), (1, 2500), (2, 2750), (3, 3000), (4, 3250),
        (0, 3500), (1, 3750), (2, 4000), (3, 4250), (4, 4500),
        (0, 4750), (1, 5000), (2, 5250), (3, 5500),
        // the last level goes back to the first circuit instead of the fifth
        (0, 5750),
    };

    public static int Count => Rows.Length;

    /// <summary>Whether <paramref name="level"/> is a level of the game.</summary>
    public static bool Exists(int level) => (uint)level < (uint)Rows.Length;

    /// <summary>The index of the last level.</summary>
    public static int Last => Rows.Length - 1;

    /// <summary>The circuit a level is raced on; -1 for a level that does not exist.</summary>
    public static int CircuitOf(int level) => Exists(level) ? Rows[level].Circuit : -1;

    /// <summary>The race scene of a level, or null for a level that does not exist.</summary>
    public static string? SceneFor(int level) => Exists(level) ? Circuits.RaceScene(Rows[level].Circuit) : null;

    /// <summary>The name of the circuit a level is raced on, "" for a level that does not exist.</summary>
    public static string CircuitName(int level) => Exists(level) ? Circuits.Name(Rows[level].Circuit) : "";

    /// <summary>
    /// First-place cash of a level. A level outside the table pays the nearest level's prize:
    /// the first level's below it, the last level's above.
    /// </summary>
    public static int FirstPrize(int level) => Rows[Math.Clamp(level, 0, Last)].FirstPrize;

    /// <summary>The first-place prizes of every level, in level order.</summary>
    public static int[] FirstPrizes() => Rows.Select(r => r.FirstPrize).ToArray();

    /// <summary>
    /// The circuits with at least one level open to the player, by circuit: the levels from 0
    /// up to <paramref name="unlockLevels"/> (none below 0, all of them past the last).
    /// </summary>
    public static bool[] OpenCircuits(int unlockLevels)
    {
        var open = new bool[Circuits.Count];
        for (int level = 0; level <= Math.Min(unlockLevels, Last); level++) open[Rows[level].Circuit] = true;
        return open;
    }
}
