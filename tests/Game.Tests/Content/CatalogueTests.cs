/*
 * Pins the content tables to literal figures, so that an accidental change to a price, speed,
 * scene name or level order fails a test. The car rows go through CarCatalogue, the circuit rows
 * through lookups in both directions between index and name, and the level rows through
 * LevelTable, whose scene is compared with the one Circuits gives for the same circuit. Values
 * just outside the tables are tried too, since lookups answer them with null, -1 or an empty name,
 * while CarCatalogue.Get throws.
 */
using Game.Content.Cars;
using Game.Content.Tracks;
using Xunit;

namespace Game.Tests.Content;

/// <summary>The car catalogue and the circuit and level tables against their figures written out.</summary>
public class CatalogueTests
{
    [Theory]
    // car, price, upgrade price, cap, first-run speed (0: none), own top speed (0: none)
    [InlineData(0, 0, 1000, 250, 210, 0)]
    [InlineData(1, 29000, 5000, 270, 230, 0)]
    [InlineData(2, 55000, 6000, 290, 250, 0)]
    [InlineData(3, 99000, 7000, 310, 270, 0)]
    [InlineData(4, 130000, 7500, 320, 280, 0)]
    [InlineData(5, 180000, 7600, 330, 290, 0)]
    [InlineData(6, 210000, 7800, 350, 310, 0)]
    [InlineData(7, 230000, 8000, 360, 320, 0)]
    [InlineData(8, 250000, 8100, 370, 330, 0)]
    [InlineData(9, 300000, 8500, 370, 0, 340)]
    public void Each_car_has_its_price_its_upgrades_and_its_first_speed(int car, int price, int upgrade, int cap, int firstRun, int own)
    {
        var entry = CarCatalogue.Get(car);
        Assert.Equal(car, entry.Index);
        Assert.Equal(price, entry.Price);
        Assert.Equal(upgrade, entry.UpgradePrice);
        Assert.Equal(cap, entry.SpeedCap);
        // A zero in the row stands for null, since attribute arguments cannot hold a nullable
        // float; car 9 is the row with no first-run speed and a top speed of its own instead.
        Assert.Equal(firstRun == 0 ? null : (float?)firstRun, entry.FirstRunSpeed);
        Assert.Equal(own == 0 ? null : (float?)own, entry.OwnTopSpeed);
        Assert.Equal(car == 0, entry.OwnedFromStart);
        Assert.Equal(CarModels.Name(car), entry.Name);
    }

    [Fact]
    public void The_garage_has_ten_cars_and_no_other()
    {
        Assert.Equal(10, CarCatalogue.Count);
        // Find answers an index outside 0 to 9 with null, where Get throws, so callers with an
        // unchecked index need Find.
        Assert.Null(CarCatalogue.Find(10));
        Assert.Null(CarCatalogue.Find(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarCatalogue.Get(10));
    }

    /// <summary>
    /// For car 9 the result is the larger of the stored speed and 340, except that a stored value
    /// that is not finite also gives 340; a plain maximum would let infinity through. Car 0 has no
    /// speed of its own, so even a stored 0 comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]        // the stored speed, whatever it is
    [InlineData(0, 250f, 250f)]
    [InlineData(9, 0f, 340f)]      // the tenth car's own until the upgrades pass it
    [InlineData(9, 340f, 340f)]
    [InlineData(9, 350f, 350f)]
    [InlineData(9, float.NaN, 340f)]
    [InlineData(9, float.PositiveInfinity, 340f)]
    public void A_car_races_at_its_stored_speed_or_the_tenth_at_its_own_until_upgrades_pass_it(int car, float stored, float races) =>
        Assert.Equal(races, CarCatalogue.Get(car).RaceSpeed(stored));

    [Theory]
    [InlineData(0, "Azure Coast", "GamePlay", "TimeTrial")]
    [InlineData(1, "Red Canyon", "GamePlay1", "TimeTrial1")]
    [InlineData(2, "Pine Ridge", "GamePlay2", "TimeTrial2")]
    [InlineData(3, "Neon Harbour", "GamePlay3", "TimeTrial3")]
    [InlineData(4, "Harvest Valley", "GamePlay4", "TimeTrial4")]
    public void Each_circuit_has_its_name_its_race_scene_and_its_trial_scene(int circuit, string name, string race, string trial)
    {
        Assert.Equal(name, Circuits.Name(circuit));
        Assert.Equal(race, Circuits.RaceScene(circuit));
        Assert.Equal(trial, Circuits.TrialScene(circuit));
        // The reverse lookups must lead back to the same index, and OfScene accepts both kinds of
        // scene.
        Assert.Equal(circuit, Circuits.Named(name));
        Assert.Equal(circuit, Circuits.OfScene(race));
        Assert.Equal(circuit, Circuits.OfScene(trial));
        // The narrower lookups must not accept the other kind of scene, or a time trial could be
        // taken for a race.
        Assert.Equal(-1, Circuits.OfRaceScene(trial));
        Assert.Equal(-1, Circuits.OfTrialScene(race));
    }

    /// <summary>
    /// The lower-case row shows that names are matched with regard to case, and the first two rows
    /// are one past the last scene of each kind.
    /// </summary>
    [Theory]
    [InlineData("GamePlay5")]
    [InlineData("TimeTrial5")]
    [InlineData("MainMenu")]
    [InlineData("azure coast")]
    [InlineData("")]
    public void A_name_no_circuit_has_finds_none(string name)
    {
        Assert.Equal(-1, Circuits.OfScene(name));
        Assert.Equal(-1, Circuits.Named(name));
    }

    /// <summary>
    /// The rows up to level 18 fit the remainder of the level divided by five, as 7 gives 2 and 18
    /// gives 3. Level 19 would give 4 by that rule but must give 0, so the rule alone cannot
    /// replace the table.
    /// </summary>
    [Theory]
    // level, circuit, its name on the card
    [InlineData(0, 0, "Azure Coast")]
    [InlineData(4, 4, "Harvest Valley")]
    [InlineData(7, 2, "Pine Ridge")]
    [InlineData(18, 3, "Neon Harbour")]
    [InlineData(19, 0, "Azure Coast")]   // the last level goes back to the first circuit
    [InlineData(20, -1, "")]
    [InlineData(-1, -1, "")]
    public void Each_level_is_raced_on_one_circuit(int level, int circuit, string name)
    {
        Assert.Equal(circuit, LevelTable.CircuitOf(level));
        Assert.Equal(name, LevelTable.CircuitName(level));
        // A level outside the table has a null scene, though its circuit name is an empty string.
        Assert.Equal(circuit < 0 ? null : Circuits.RaceScene(circuit), LevelTable.SceneFor(level));
    }

    [Fact]
    public void There_are_twenty_levels_on_five_circuits()
    {
        Assert.Equal(20, LevelTable.Count);
        Assert.Equal(19, LevelTable.Last);
        Assert.Equal(5, Circuits.Count);
        // The comparison covers order as well as content, so each scene name must sit at its
        // circuit's index.
        Assert.Equal(new[] { "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay4" }, Circuits.RaceSceneNames);
        Assert.Equal(new[] { "TimeTrial", "TimeTrial1", "TimeTrial2", "TimeTrial3", "TimeTrial4" }, Circuits.TrialSceneNames);
    }
}
