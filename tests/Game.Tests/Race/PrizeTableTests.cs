using Game.Content.Tracks;
using Game.Race;
using Game.State;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// The prizes the game pays and shows, against their figures written out: the first places of
/// the level table (the level cards' list), the race controller's list that the payout reads
/// at the level index plus one, and what the podium rule makes of them for each place.
/// </summary>
public class PrizeTableTests
{
    [Theory]
    [InlineData(0, 1000, 800, 650)]
    [InlineData(1, 1250, 1050, 900)]
    [InlineData(2, 1500, 1300, 1150)]
    [InlineData(3, 1750, 1550, 1400)]
    [InlineData(4, 2000, 1800, 1650)]
    [InlineData(5, 2250, 2050, 1900)]
    [InlineData(6, 2500, 2300, 2150)]
    [InlineData(7, 2750, 2550, 2400)]
    [InlineData(8, 3000, 2800, 2650)]
    [InlineData(9, 3250, 3050, 2900)]
    [InlineData(10, 3500, 3300, 3150)]
    [InlineData(11, 3750, 3550, 3400)]
    [InlineData(12, 4000, 3800, 3650)]
    [InlineData(13, 4250, 4050, 3900)]
    [InlineData(14, 4500, 4300, 4150)]
    [InlineData(15, 4750, 4550, 4400)]
    [InlineData(16, 5000, 4800, 4650)]
    [InlineData(17, 5250, 5050, 4900)]
    [InlineData(18, 5500, 5300, 5150)]
    [InlineData(19, 5750, 5550, 5400)]
    public void Each_level_pays_its_own_prizes_for_the_three_places(int level, int first, int second, int third)
    {
        // what the level card shows
        int card = LevelTable.FirstPrizes()[level];
        Assert.Equal(new[] { first, second, third }, new[] { Podium.Prize(card, 1), Podium.Prize(card, 2), Podium.Prize(card, 3) });
        // what the payout reads: the race controller's list at the advanced level
        int race = RacePrizes.RewardsList()[level + 1];
        Assert.Equal(new[] { first, second, third }, new[] { Podium.Prize(race, 1), Podium.Prize(race, 2), Podium.Prize(race, 3) });
        Assert.Equal(new[] { first, second, third }, new[] { RacePrizes.FirstPlace(level), RacePrizes.SecondPlace(level), RacePrizes.ThirdPlace(level) });
    }

    [Fact]
    public void The_race_list_holds_the_first_places_one_entry_on_after_an_unused_entry()
    {
        // Level n sits at index n + 1, so the array has 21 entries.
        Assert.Equal(new[]
        {
            0,
            1000, 1250, 1500, 1750, 2000, 2250, 2500, 2750, 3000, 3250,
            3500, 3750, 4000, 4250, 4500, 4750, 5000, 5250, 5500, 5750,
        }, RacePrizes.RewardsList());
    }

    [Theory]
    [InlineData(300, 1, 300)]
    [InlineData(300, 2, 100)]
    [InlineData(300, 3, -50)]   // a small first prize pays a negative third, as it is
    [InlineData(1000, 4, 0)]
    [InlineData(1000, 0, 0)]
    [InlineData(1000, -1, 0)]
    public void Off_the_podium_nothing_is_paid_and_a_small_prize_is_paid_as_it_comes(int first, int place, int prize)
    {
        Assert.Equal(prize, Podium.Prize(first, place));
        Assert.Equal(place is >= 1 and <= 3, Podium.Pays(place));
    }

    [Theory]
    [InlineData(-1, 1000)]
    [InlineData(20, 5750)]
    [InlineData(int.MaxValue, 5750)]
    [InlineData(int.MinValue, 1000)]
    public void A_level_outside_the_twenty_pays_the_nearest_levels_prize(int level, int first)
    {
        Assert.Equal(first, LevelTable.FirstPrize(level));
        Assert.Equal(first, RacePrizes.FirstPlace(level));
    }
}
