using System.Globalization;
using Platform;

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
    /// <summary>Scene names of the five circuits' time trials, in circuit order.</summary>
    public static readonly string[] Names = { "TimeTrial", "TimeTrial1", "TimeTrial2", "TimeTrial3", "TimeTrial4" };

    /// <summary>The trial being driven, or the last one chosen.</summary>
    public static TimeTrialChoice? Current { get; set; }

    /// <summary>The circuit a trial scene runs on: "TimeTrial2" → 2; -1 for other names.</summary>
    public static int CircuitOf(string scene) => Array.IndexOf(Names, scene);

    /// <summary>The circuit a race or trial scene runs on; -1 for other names.</summary>
    public static int AnyCircuitOf(string scene)
    {
        int race = LevelScenes.CircuitOf(scene);
        return race >= 0 ? race : CircuitOf(scene);
    }

    /// <summary>The trial scene of a circuit, or null for a circuit that does not exist.</summary>
    public static string? SceneFor(int circuit) => (uint)circuit < Names.Length ? Names[circuit] : null;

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
