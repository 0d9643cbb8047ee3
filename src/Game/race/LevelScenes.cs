namespace Game.Race;

/// <summary>
/// The race scenes by name, one per circuit, and which of them each level is raced in;
/// level selection, the race and the scene catalog all go by this table.
/// </summary>
public static class LevelScenes
{
    /// <summary>Scene names of the five circuits, in circuit order.</summary>
    public static readonly string[] Names = { "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay4" };

    /// <summary>The race scene of a level index 0..19, or null for any other index.</summary>
    public static string? SceneFor(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex > 19) return null;
        // The last level goes back to the first circuit instead of the fifth.
        if (levelIndex == 19) return Names[0];
        return Names[levelIndex % Names.Length];
    }

    /// <summary>The circuit a race scene is built on: "GamePlay" → 0, "GamePlay3" → 3; -1 for other names.</summary>
    public static int CircuitOf(string scene) => Array.IndexOf(Names, scene);
}
