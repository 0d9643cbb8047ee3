namespace Game.Race;

/// <summary>Which race scene each level is raced in; level selection and the race share it.</summary>
public static class LevelScenes
{
    /// <summary>The race scene of a level index 0..19, or null for any other index.</summary>
    public static string? SceneFor(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex > 19) return null;
        if (levelIndex == 19) return "GamePlay";
        int r = levelIndex % 5;
        return r == 0 ? "GamePlay" : "GamePlay" + r;
    }
}
