using Game.Race;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The finish's rules, without an engine.</summary>
public class RaceRulesTests
{
    [Theory]
    // place, stars, the panel's words
    [InlineData(1, 3, "1st Position")]
    [InlineData(2, 2, "2nd Position")]
    [InlineData(3, 1, "3rd Position")]
    [InlineData(4, 0, "")]
    [InlineData(8, 0, "")]
    [InlineData(0, 0, "")]
    public void A_place_shows_its_stars_and_words(int place, int stars, string words)
    {
        Assert.Equal(stars, RaceRules.Stars(place));
        Assert.Equal(words, RaceRules.PlaceText(place));
    }

    [Theory]
    [InlineData(83.9f, 83)]
    [InlineData(78.0f, 78)]
    [InlineData(0.99f, 0)]
    public void The_time_bonus_is_the_whole_seconds_cut(float time, int bonus) => Assert.Equal(bonus, RaceRules.TimeBonus(time));

    [Theory]
    // the advanced level (index + 1), the highest open level index, whether the podium unlocks
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(20, 19, true)]
    [InlineData(20, 20, true)]
    [InlineData(20, 21, false)]
    public void Only_a_podium_at_the_front_of_progress_unlocks(int advanced, int unlocked, bool unlocks) =>
        Assert.Equal(unlocks, RaceRules.Unlocks(advanced, unlocked));
}
