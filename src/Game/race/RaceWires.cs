using Game.Scenes;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// Everything the race controller works through, handed to it whole when the race scene builds
/// it: the circuit, the cars and the grid, the first places it pays, the HUD and the panels.
/// A scene that leaves one out does not compile; a car or a pedal without the component the race
/// drives it through fails the scene's build with one line saying which.
/// </summary>
public sealed class RaceWires
{
    /// <summary>The circuit, for the running order.</summary>
    public required Content.Tracks.Track Track { get; init; }

    /// <summary>A time trial: alone against the ghost, for the records only.</summary>
    public required bool Trial { get; init; }

    /// <summary>One car per garage car, by car index, all hidden; the race shows the one raced.</summary>
    public required SceneNode[] PlayerCarsList { get; init; }

    /// <summary>The computer-driven cars, by slot.</summary>
    public required SceneNode[] AICarsList { get; init; }

    /// <summary>The two grid markers the player's car and the first rival start from.</summary>
    public required SceneNode[] LevelPositions { get; init; }

    /// <summary>First-place cash by the advanced level (entry 0 unused).</summary>
    public required int[] RewardsList { get; init; }

    public required RaceUi.Hud Hud { get; init; }
    public required RaceUi.Panels Panels { get; init; }

    /// <summary>These wires, once every car and pedal is seen to carry what the race looks up on it at run time.</summary>
    /// <exception cref="InvalidOperationException">A wire is missing; the message says which.</exception>
    public RaceWires Checked()
    {
        if (PlayerCarsList.Length == 0) throw Missing("The race has no player cars.");
        foreach (var car in PlayerCarsList)
        {
            Needs<VehicleController>(car, "car");
            Needs<PlayerCollisionDetect>(car, "car");
        }
        foreach (var car in AICarsList) Needs<VehicleController>(car, "rival");
        Needs<GasPedal>(Hud.Gas, "accelerator");
        if (LevelPositions.Length < 2) throw Missing("The race starts from two grid markers and has " + LevelPositions.Length + ".");
        return this;
    }

    private static void Needs<T>(SceneNode node, string what) where T : Component
    {
        if (node.Get<T>() is null) throw Missing("The race's " + what + " " + node.Name + " has no " + typeof(T).Name + ".");
    }

    private static InvalidOperationException Missing(string line) => new(line);
}
