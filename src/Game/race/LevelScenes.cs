using Game.Content.Tracks;

namespace Game.Race;

/// <summary>
/// The race scenes by name, one per circuit, and which of them each level is raced in; the
/// figures are those of <see cref="Circuits"/> and <see cref="LevelTable"/>.
/// </summary>
public static class LevelScenes
{
    /// <summary>Scene names of the circuits, in circuit order (a copy of the circuit table's).</summary>
    public static IReadOnlyList<string> Names => Circuits.RaceSceneNames;

    /// <summary>The race scene of a level, or null for a level that does not exist.</summary>
    public static string? SceneFor(int levelIndex) => LevelTable.SceneFor(levelIndex);

    /// <summary>The circuit a race scene is built on: "GamePlay" → 0, "GamePlay3" → 3; -1 for other names.</summary>
    public static int CircuitOf(string scene) => Circuits.OfRaceScene(scene);
}
