namespace Game.Race;

/// <summary>
/// First-place cash of each level, as the race controller's list holds it: entry n is the
/// prize of level index n − 1 (entry 0 is not used). Level selection shows the same figures.
/// </summary>
public static class RacePrizes
{
    public const int Levels = 20;

    public static int[] RewardsList() =>
        Enumerable.Range(0, Levels + 1).Select(n => n == 0 ? 0 : FirstPlace(n - 1)).ToArray();

    /// <summary>First place of a level index 0..19: 1000 for the first level, rising to 5750.</summary>
    public static int FirstPlace(int levelIndex) => 1000 + 250 * Math.Clamp(levelIndex, 0, Levels - 1);

    public static int SecondPlace(int levelIndex) => FirstPlace(levelIndex) - 200;
    public static int ThirdPlace(int levelIndex) => FirstPlace(levelIndex) - 350;
}
