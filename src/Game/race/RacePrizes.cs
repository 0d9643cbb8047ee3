using Game.Content.Tracks;
using Game.State;

namespace Game.Race;

/// <summary>
/// First-place cash of each level, as the race controller's list holds it: entry n is the
/// prize of level index n − 1 (entry 0 is not used). The figures are the level table's; the
/// places below first pay by the podium rule.
/// </summary>
public static class RacePrizes
{
    public static int Levels => LevelTable.Count;

    public static int[] RewardsList() => [0, .. LevelTable.FirstPrizes()];

    /// <summary>First place of a level; a level outside the table pays the nearest level's.</summary>
    public static int FirstPlace(int levelIndex) => LevelTable.FirstPrize(levelIndex);

    public static int SecondPlace(int levelIndex) => Podium.Prize(FirstPlace(levelIndex), 2);
    public static int ThirdPlace(int levelIndex) => Podium.Prize(FirstPlace(levelIndex), 3);
}
