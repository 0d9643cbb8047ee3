using Game.Race;
using Xunit;

namespace Game.Tests.Race;

/// <summary>What a finish pays and writes, without an engine, against the figures written out.</summary>
public class RacePayoutTests
{
    /// <summary>The race's list of first places: entry n for level index n − 1.</summary>
    private static readonly int[] Rewards = RacePrizes.RewardsList();

    [Theory]
    // place, advanced level, race time; prize, bonus, stars, words; cash and coins after (from 10,000 and 5,000)
    [InlineData(1, 1, 83.9f, 1000, 83, 3, "1st Position", 11083, 6000)]
    [InlineData(2, 1, 83.9f, 800, 83, 2, "2nd Position", 10883, 6000)]
    [InlineData(3, 1, 78.4f, 650, 78, 1, "3rd Position", 10728, 6000)]
    [InlineData(1, 20, 61.0f, 5750, 61, 3, "1st Position", 15811, 6000)]
    [InlineData(3, 7, 99.99f, 2150, 99, 1, "3rd Position", 12249, 6000)]
    [InlineData(1, 26, 70f, 5750, 70, 3, "1st Position", 15820, 6000)]  // a save past the last level races for the last prize
    [InlineData(1, 0, 70f, 1000, 70, 3, "1st Position", 11070, 6000)]   // a finish before the lights went out: the first level's
    public void A_podium_pays_its_prize_the_whole_seconds_and_the_coins(
        int place, int advancedLevel, float time, int prize, int bonus, int stars, string words, int cash, int coins)
    {
        var payout = RacePayout.For(place, advancedLevel, time, Rewards, cash: 10000, coins: 5000, unlockLevels: 30);
        Assert.Equal(prize, payout.Prize);
        Assert.Equal(bonus, payout.TimeBonus);
        Assert.Equal(prize + bonus, payout.Total);
        Assert.Equal(stars, payout.Stars);
        Assert.Equal(words, payout.PlaceText);
        Assert.Equal(1000, payout.CoinsPaid);
        Assert.Equal(cash, payout.Cash);
        Assert.Equal(coins, payout.Coins);
    }

    [Fact]
    public void The_balances_line_reads_what_the_save_holds_once_paid()
    {
        var payout = RacePayout.For(3, 1, 78.4f, Rewards, cash: 10000, coins: 5000, unlockLevels: 0);
        Assert.Equal("You now have 10,728 cash and 6,000 coins", payout.Balances);
    }

    [Theory]
    // advanced level, the highest open level before; after (-1: nothing opens)
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(1, 2, -1)]
    [InlineData(20, 19, 20)]
    [InlineData(20, 20, 21)]
    [InlineData(20, 21, -1)]
    public void Only_a_podium_at_the_front_of_progress_opens_a_level(int advancedLevel, int open, int after)
    {
        var payout = RacePayout.For(2, advancedLevel, 80f, Rewards, cash: 0, coins: 0, unlockLevels: open);
        Assert.Equal(after < 0 ? (int?)null : after, payout.UnlockLevels);
    }

    [Fact]
    public void A_full_purse_stays_full_and_a_small_prize_pays_what_it_comes_to()
    {
        var full = RacePayout.For(1, 1, 80f, Rewards, cash: int.MaxValue - 10, coins: int.MaxValue, unlockLevels: 0);
        Assert.Equal(int.MaxValue, full.Cash);
        Assert.Equal(int.MaxValue, full.Coins);
        Assert.Equal(1080, full.Total);

        // a first place of 300 pays -50 for third: with ten seconds on the clock the cash goes down by 40
        var small = RacePayout.For(3, 1, 10.5f, new[] { 0, 300 }, cash: 100, coins: 0, unlockLevels: 0);
        Assert.Equal(-50, small.Prize);
        Assert.Equal(60, small.Cash);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void Off_the_podium_no_prize_and_no_stars(int place)
    {
        var payout = RacePayout.For(place, 1, 80.2f, Rewards, cash: 0, coins: 0, unlockLevels: 0);
        Assert.Equal(0, payout.Prize);
        Assert.Equal(0, payout.Stars);
        Assert.Equal("", payout.PlaceText);
    }

    [Theory]
    // the list, the advanced level, the first prize read
    [InlineData(new int[0], 1, 0)]
    [InlineData(new[] { 700 }, 1, 700)]
    [InlineData(new[] { 0, 900, 1100 }, 2, 1100)]
    [InlineData(new[] { 0, 900, 1100 }, 9, 1100)]
    [InlineData(new[] { 0, 900, 1100 }, -3, 900)]
    public void The_first_prize_is_read_at_the_advanced_level_within_the_list(int[] list, int advancedLevel, int first) =>
        Assert.Equal(first, RacePayout.FirstPrize(list, advancedLevel));
}
