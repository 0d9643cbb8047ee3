using System.Globalization;
using Game.Content.Tracks;
using Game.State;
using Platform;
using Platform.Storage;

namespace Game.Race;

/// <summary>The circuit, car and paint of a time trial: chosen on the main menu, never written to the save.</summary>
public sealed record TimeTrialChoice(int Circuit, int Car, int Paint);

/// <summary>
/// Time trials: a circuit raced alone against its ghost, for the records only. Each circuit has
/// a trial scene of its own beside its race scene, so RESTART and RETRY reload the same trial;
/// the car and paint wait here between the menu and the scene, and between one try and the next.
/// </summary>
public static class TimeTrial
{
    /// <summary>Scene names of the circuits' time trials, in circuit order (a copy of the circuit table's).</summary>
    public static IReadOnlyList<string> Names => Circuits.TrialSceneNames;


    /// <summary>The circuit a trial scene runs on: "TimeTrial2" → 2; -1 for other names.</summary>
    public static int CircuitOf(string scene) => Circuits.OfTrialScene(scene);

    /// <summary>The circuit a race or trial scene runs on; -1 for other names.</summary>
    public static int AnyCircuitOf(string scene) => Circuits.OfScene(scene);

    /// <summary>The trial scene of a circuit, or null for a circuit that does not exist.</summary>
    public static string? SceneFor(int circuit) => Circuits.Exists(circuit) ? Circuits.TrialScene(circuit) : null;

    /// <summary>
    /// Which circuits a trial may run on: those with at least one level open to the player
    /// (levels 0 up to <paramref name="unlockLevels"/>; none below 0).
    /// </summary>
    public static bool[] OpenCircuits(int unlockLevels) => LevelTable.OpenCircuits(unlockLevels);

    /// <summary>The cars the save owns, in garage order; the first car is always the player's.</summary>
    public static int[] OwnedCars(PrefsStore prefs) => new Progress(prefs).OwnedCars();

    /// <summary>The paint a car races in: its stored paint when the car owns it, else its own look (8).</summary>
    public static int StoredPaint(PrefsStore prefs, int car) => new Progress(prefs).StoredPaint(car);

    /// <summary>
    /// The split read-out against the record's split, to the hundredth: "−0.84" when ahead (or
    /// level), "+0.36" when behind.
    /// </summary>
    public static string SplitText(double time, double best)
    {
        double gap = Math.Round(time - best, 2, MidpointRounding.AwayFromZero);
        string size = Math.Abs(gap).ToString("0.00", CultureInfo.InvariantCulture);
        return (Behind(time, best) ? "+" : "−") + size;
    }

    /// <summary>Green ahead of the record's split, red behind.</summary>
    public static readonly Rgba Ahead = new(110, 235, 110);
    public static readonly Rgba Late = new(255, 86, 70);

    /// <summary>The read-out's colour: <see cref="Ahead"/> or <see cref="Late"/>.</summary>
    public static Rgba SplitColour(double time, double best) => Behind(time, best) ? Late : Ahead;

    /// <summary>Behind the record's split by at least a hundredth as written.</summary>
    public static bool Behind(double time, double best) => Math.Round(time - best, 2, MidpointRounding.AwayFromZero) > 0;
}
