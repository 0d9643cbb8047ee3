using System.Numerics;
using Game.Content;
using Platform.Storage;
using Platform.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Race;

/// <summary>Whole races driven as a keyboard player drives them.</summary>
public class KeyboardRaceTests
{
    private readonly ITestOutputHelper _out;
    public KeyboardRaceTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The first level with its rivals slowed (the field now starts ahead of the player): the
    /// player in the first car has the pace to pass them all on any circuit.
    /// </summary>
    private static void SlowField(PrefsStore p)
    {
        for (int i = 0; i < 7; i++) p.SetFloat("AICar" + (i + 1) + "Speed", 130f);
    }

    [Theory]
    [MemberData(nameof(EveryCircuit.Scenes), MemberType = typeof(EveryCircuit))]
    public void A_keyboard_player_in_the_first_car_finishes_the_first_level_on_the_podium(string scene)
    {
        var run = KeyboardRace.Run(scene, save: SlowField);
        _out.WriteLine(run.ToString());
        Assert.True(run.Finished, "no result");
        Assert.InRange(run.Place, 1, 3);
        Assert.True(run.LongestStuck < 4.0, $"no headway for {run.LongestStuck:0.0} s");
    }

    [Theory]
    [MemberData(nameof(EveryCircuit.Scenes), MemberType = typeof(EveryCircuit))]
    public void A_keyboard_player_in_a_faster_car_against_faster_rivals_finishes_without_getting_stuck(string scene)
    {
        var run = KeyboardRace.Run(scene, save: KeyboardRace.LevelTen);
        _out.WriteLine(run.ToString());
        Assert.True(run.Finished, "no result");
        Assert.InRange(run.Place, 1, 8);
        Assert.True(run.LongestStuck < 4.0, $"no headway for {run.LongestStuck:0.0} s");
    }

    [Theory]
    [InlineData("GamePlay", 900f)]
    [InlineData("GamePlay3", 1500f)]
    public void The_verge_slows_a_car_but_never_traps_it(string scene, float at)
    {
        using var rig = new RaceRig(scene);
        rig.Game.Audio.Record = false;
        rig.ToRelease();
        foreach (var rival in rig.Race.AICarsList) rival.SetActive(false); // nobody to run into
        var track = RaceContent.Track(Game.Content.Tracks.Circuits.OfRaceScene(scene));
        var car = rig.PlayerCar;

        // across the verge, between the road's edge and the wall, pointing along the road
        float verge = track.WallOffset - 1.1f;
        Vector3 Place(float offset) => track.PointAt(at, offset) + new Vector3(0, 0.3f, 0);
        car.PlaceAt(Place(verge), track.HeadingAt(at));
        rig.Game.Frame();
        Assert.True(car.OffRoad > 0.9f, $"only {car.OffRoad:0.00} onto the verge");
        rig.Game.Run(4f);
        float fromRest = car.SpeedKmh;
        Assert.True(fromRest > 60f, $"only {fromRest:0} km/h after 4 s on the verge");

        // the same four seconds on the road go faster
        car.PlaceAt(Place(0f), track.HeadingAt(at));
        rig.Game.Frame();
        Assert.Equal(0f, car.OffRoad);
        rig.Game.Run(4f);
        Assert.True(car.SpeedKmh > fromRest + 20f, $"{car.SpeedKmh:0} km/h on the road against {fromRest:0} on the verge");

        // and a fast car running onto the verge loses speed there
        car.PlaceAt(Place(verge), track.HeadingAt(at));
        rig.Game.Frame();
        car.SetSpeed(180f);
        rig.Game.Run(1f);
        _out.WriteLine($"from rest {fromRest:0} km/h; 180 km/h onto the verge: {car.SpeedKmh:0} km/h a second later");
        Assert.InRange(car.SpeedKmh, 120f, 165f);
    }
}
