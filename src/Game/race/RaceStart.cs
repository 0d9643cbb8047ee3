using Game.Content.Cars;
using Game.Content.Tracks;
using Game.State;

namespace Game.Race;

/// <summary>The race music a level starts to, by the level's advanced value.</summary>
public enum RaceMusic
{
    None,
    InGamePlay,
    InGamePlay2,
    InGamePlay3,
}

/// <summary>
/// The race's rules at the start, apart from any screen: which grid marker the player's car and
/// the first rival take, how fast the player's car goes, what a control scheme does to the
/// steering and the brake button, and which music a level races to.
/// </summary>
public static class RaceStart
{
    /// <summary>
    /// The grid markers of the player's car and of the first rival for a level index: the first
    /// marker on an even level, the second on an odd one; null for a level past the last, which
    /// leaves every car where the scene put it.
    /// </summary>
    public static (int Player, int Rival)? GridMarkers(int level)
    {
        if (level > LevelTable.Last) return null;
        return level % 2 == 0 ? (0, 1) : (1, 0);
    }

    /// <summary>
    /// The grid slot (0 the front) of grid marker <paramref name="marker"/> (0 or 1) on a grid of
    /// <paramref name="slots"/>: the two markers are the back row, so every race starts with the
    /// whole field ahead.
    /// </summary>
    public static int MarkerSlot(int marker, int slots) => slots - 2 + marker;

    /// <summary>
    /// The grid slot of every rival by slot, from their cars' top speeds: the first rival stands
    /// on a marker beside the player (−1 here), and the others fill the grid ahead of the markers
    /// as a qualifying would, the fastest at the front and the slowest nearest the player: the
    /// field strings out by pace from the lights instead of piling into the first corner, and the
    /// player meets the cars one by one, the slow ones first, as traffic. A rival with no usable
    /// speed counts as the slowest; equal speeds keep the slots' order.
    /// </summary>
    public static int[] RivalGrid(IReadOnlyList<float?> speeds, int slots)
    {
        ArgumentNullException.ThrowIfNull(speeds);
        var grid = new int[speeds.Count];
        Array.Fill(grid, -1);
        var others = Enumerable.Range(1, Math.Max(0, speeds.Count - 1))
            .OrderByDescending(i => speeds[i] ?? float.NegativeInfinity).ThenBy(i => i).ToArray();
        for (int k = 0; k < others.Length && k < slots - 2; k++) grid[others[k]] = k;
        return grid;
    }

    /// <summary>
    /// The player's top speed for car <paramref name="car"/> from its stored speed, where the
    /// scene set it up at <paramref name="sceneSpeed"/>: the stored speed, or the scene's with
    /// one line when the stored one is no speed. A car with a top speed of its own (the garage's
    /// dearest) starts with no stored speed, which climbs by 10 an upgrade: it races at its own
    /// until the upgrades take it past.
    /// </summary>
    public static float PlayerTopSpeed(int car, float stored, float sceneSpeed, Action<string> warn)
    {
        if (!CarCatalogue.Exists(car) || CarCatalogue.Get(car).OwnTopSpeed is null)
            return RaceSession.StoredSpeed(stored, StoreKeys.CarSpeed(car), warn) ?? sceneSpeed;
        return float.IsFinite(stored) && stored > sceneSpeed ? stored : sceneSpeed;
    }

    /// <summary>
    /// What a control scheme sets: the player's steering limit at speed and whether the brake
    /// button shows (0 on-screen buttons: 80, shown; 1 tilt: 10, shown; 2 steering wheel: 10,
    /// hidden); null for any other value, which leaves both as the scene set them.
    /// </summary>
    public static (float FastSteerAngle, bool BrakeShown)? Scheme(int scheme) => scheme switch
    {
        0 => (80f, true),
        1 => (10f, true),
        2 => (10f, false),
        _ => null,
    };

    /// <summary>
    /// The music of a race by its advanced level (the level index plus one), in a cycle of
    /// three: level index 0 races to the second tune, 1 to the third, 2 to the first. None past
    /// the last level.
    /// </summary>
    public static RaceMusic Music(int advancedLevel)
    {
        if (advancedLevel > LevelTable.Count) return RaceMusic.None;
        return (advancedLevel % 3) switch
        {
            0 => RaceMusic.InGamePlay,
            1 => RaceMusic.InGamePlay2,
            _ => RaceMusic.InGamePlay3,
        };
    }
}
