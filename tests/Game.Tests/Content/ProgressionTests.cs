using Game.Content.Cars;
using Game.Content.Tracks;
using Game.Race;
using Game.State;
using Xunit;

namespace Game.Tests.Content;

/// <summary>The player's car and cash level by level, and the rivals' speeds, against the garage's prices and the prizes.</summary>
public class ProgressionTests
{
    // Each row worked out by hand: the cash paid before the level (the first start's 10,000, the
    // first prizes of the levels before, 75 for the clock on each of them) and what was spent.
    [Theory]
    // the first garage: 10,000, four upgrades of car 0 at 1,000 each
    [InlineData(0, 10000, 4000, 0, 4, 250, 6000)]
    // 10,000 + 1,000 + 1,250 + … + 3,500 (levels 0 to 10: 24,750) + 11 × 75 = 35,575;
    // car 0's four upgrades and car 1 at 29,000 = 33,000; car 1 at 230 km/h is raced only once faster
    [InlineData(11, 35575, 33000, 0, 4, 250, 2575)]
    // 10,000 + 1,000 + … + 4,750 (levels 0 to 15: 46,000) + 16 × 75 = 57,200;
    // 4,000 + 29,000 + four upgrades of car 1 at 5,000 = 53,000
    [InlineData(16, 57200, 53000, 1, 4, 270, 4200)]
    public void A_level_spends_no_more_than_the_levels_before_it_paid(int level, int paid, int spent, int car, int upgrades, int topSpeed, int cashLeft)
    {
        Assert.True(spent <= paid);
        Assert.Equal(cashLeft, paid - spent);
        var row = Progression.At(level);
        Assert.Equal((level, car, upgrades, topSpeed, cashLeft, spent), (row.Level, row.Car, row.Upgrades, row.TopSpeed, row.CashLeft, row.Spent));
    }

    [Fact]
    public void The_figures_worked_out_by_hand_are_the_games_own()
    {
        Assert.Equal(10000, Progress.StartingCash);
        Assert.Equal(75, RaceRules.TimeBonus(Progression.RaceTime));
        Assert.Equal(24750, Enumerable.Range(0, 11).Sum(LevelTable.FirstPrize));
        Assert.Equal(46000, Enumerable.Range(0, 16).Sum(LevelTable.FirstPrize));
        Assert.Equal((0, 1000, 250), (CarCatalogue.Get(0).Price, CarCatalogue.Get(0).UpgradePrice, CarCatalogue.Get(0).SpeedCap));
        Assert.Equal((29000, 5000, 270), (CarCatalogue.Get(1).Price, CarCatalogue.Get(1).UpgradePrice, CarCatalogue.Get(1).SpeedCap));
    }

    [Fact]
    public void Every_level_has_a_car_the_garage_sells_at_a_speed_its_upgrades_reach_with_the_cash_the_wins_paid()
    {
        Assert.Equal(LevelTable.Count, Progression.Levels.Count);
        int paid = Progress.StartingCash, lastSpent = 0, lastSpeed = 0;
        for (int level = 0; level < Progression.Levels.Count; level++)
        {
            var row = Progression.Levels[level];
            var car = CarCatalogue.Get(row.Car);
            string at = "level " + level;
            Assert.True(row.Level == level, at);
            Assert.True(row.CashLeft >= 0, at);
            Assert.True(row.Spent + row.CashLeft == paid, at + ": " + row.Spent + " spent and " + row.CashLeft + " left of " + paid);
            Assert.True((car.FirstRunSpeed ?? car.OwnTopSpeed) + 10 * row.Upgrades == row.TopSpeed, at);
            Assert.True(row.TopSpeed <= car.SpeedCap, at);
            Assert.True(row.TopSpeed >= lastSpeed, at + ": slower than the level before");
            Assert.True(row.Spent >= lastSpent, at);
            Assert.True((row.Spent > lastSpent) == (row.Bought != ""), at + ": what was bought");
            lastSpent = row.Spent;
            lastSpeed = row.TopSpeed;
            paid += LevelTable.FirstPrize(level) + RaceRules.TimeBonus(Progression.RaceTime);
        }
    }

    [Theory]
    [InlineData(0, new float[] { 150, 160, 180, 180, 190, 200, 220 })]
    [InlineData(10, new float[] { 250, 260, 250, 250, 250, 250, 270 })]
    [InlineData(19, new float[] { 340, 350, 313, 313, 304, 295, 315 })]
    public void The_rivals_on_a_level_are_as_fast_as_the_unlocks_before_it_left_them(int level, float[] speeds)
    {
        for (int slot = 0; slot < Rivals.Count; slot++) Assert.Equal(speeds[slot], Progression.RivalSpeed(slot, level));
    }
}
