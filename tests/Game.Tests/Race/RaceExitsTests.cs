using Game.Race;
using Xunit;

namespace Game.Tests.Race;

/// <summary>Where each of the race's ways out leads, without an engine.</summary>
public class RaceExitsTests
{
    [Theory]
    // choice, the scene raced, the advanced level; the scene loaded (null: the race stays), in the background, the loading panel, time runs again, next level
    [InlineData(RaceChoice.Restart, "GamePlay2", 3, "GamePlay2", false, false, true, false)]
    [InlineData(RaceChoice.Restart, "TimeTrial4", 5, "TimeTrial4", false, false, true, false)]
    [InlineData(RaceChoice.MainMenu, "GamePlay3", 4, "MainMenu", true, true, true, false)]
    [InlineData(RaceChoice.NextLevel, "GamePlay", 1, "GamePlay1", true, true, false, true)]
    [InlineData(RaceChoice.NextLevel, "GamePlay4", 5, "GamePlay", true, true, false, true)]
    [InlineData(RaceChoice.NextLevel, "GamePlay3", 19, "GamePlay", true, true, false, true)]
    [InlineData(RaceChoice.NextLevel, "GamePlay", 20, null, false, false, false, false)]   // after the last level there is none
    [InlineData(RaceChoice.NextLevel, "GamePlay", 31, null, false, false, false, false)]
    [InlineData(RaceChoice.Pause, "GamePlay", 1, null, false, false, false, false)]
    [InlineData(RaceChoice.Resume, "GamePlay", 1, null, false, false, false, false)]
    [InlineData((RaceChoice)5, "GamePlay", 1, null, false, false, false, false)]
    [InlineData((RaceChoice)(-1), "GamePlay", 1, null, false, false, false, false)]
    public void Each_way_out_loads_its_scene_its_own_way(RaceChoice choice, string raced, int advancedLevel,
        string? scene, bool background, bool loading, bool runsTime, bool next)
    {
        var exit = RaceExits.For(choice, raced, advancedLevel);
        if (scene is null) Assert.Null(exit);
        else Assert.Equal(new RaceExit(scene, background, loading, runsTime, next), exit);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(19, true)]
    [InlineData(20, false)]
    [InlineData(-1, false)]
    public void There_is_a_next_level_up_to_the_last(int advancedLevel, bool hasNext) =>
        Assert.Equal(hasNext, RaceExits.HasNextLevel(advancedLevel));
}
