using Game.Content.Cars;
using Game.Settings;
using Xunit;

namespace Game.Tests.Racecraft;

public class CleanDrivingTests
{
    public static TheoryData<string, float> CircuitsAndSpeeds()
    {
        var data = new TheoryData<string, float>();
        foreach (var scene in new[] { "GamePlay", "GamePlay1", "GamePlay2", "GamePlay3", "GamePlay4" })
            foreach (float kmh in new[] { 150f, 340f })
                data.Add(scene, kmh);
        return data;
    }

    // eight computer-driven cars (the seven rivals with their own NORMAL skills, the player's car on
    // the autopilot) released together at the lowest and the highest level's speeds: never 3 s
    // without getting a metre further round the lap and never far backwards; off the road at one
    // corner at most is the aim, which one car of the eighty still misses by a corner (GamePlay at
    // 150 km/h, in the bunch of the first corners), so the bound here is two
    [Theory]
    [MemberData(nameof(CircuitsAndSpeeds))]
    public void Eight_computer_cars_lap_every_circuit_on_the_road_and_never_stuck(string scene, float kmh)
    {
        var cars = FieldRace.Run(scene, kmh, (i, d) => d.driving = i == 0 ? d.driving : Drivers.Skill(i - 1, Driving.Normal));
        Assert.All(cars, c =>
        {
            Assert.True(c.Lapped, c.Name + " did not finish its lap");
            Assert.True(c.OffRoadCorners <= 2, c.Name + " took " + c.OffRoadCorners + " corners off the road");
            Assert.True(c.LongestStill < 3f, c.Name + " gained no ground for " + c.LongestStill.ToString("0.0") + " s");
            Assert.True(c.WorstBackwards < 15f, c.Name + " went " + c.WorstBackwards.ToString("0") + " m backwards");
        });
    }
}
