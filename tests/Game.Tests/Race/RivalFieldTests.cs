using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Game.Content.Tracks;
using Game.Race;
using Game.Settings;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The field a player races: the drivers and the difficulty, the grid from the back, and a rival that gets stuck.</summary>
public class RivalFieldTests
{
    [Theory]
    // slot, difficulty: cornering, braking, mistakes a minute (the attacker of slot 2 and the wild one of slot 4)
    [InlineData(2, Driving.Easy, 0.8448f, 0.935f, 1.125f)]
    [InlineData(2, Driving.Normal, 0.9216f, 1.045f, 0.45f)]
    [InlineData(2, Driving.Hard, 0.9984f, 1.188f, 0.135f)]
    [InlineData(4, Driving.Easy, 0.88f, 0.901f, 2.5f)]
    [InlineData(4, Driving.Hard, 1.02f, 1.1448f, 0.3f)]
    public void The_difficulty_scales_each_drivers_skill_and_mistakes(int slot, Driving difficulty, float cornering, float braking, float mistakes)
    {
        var skill = Drivers.Skill(slot, difficulty);
        Assert.Equal(cornering, skill.Cornering, 4);
        Assert.Equal(braking, skill.Braking, 4);
        Assert.Equal(mistakes, skill.MistakesPerMinute, 4);
        // the same driver in every race and at every difficulty
        Assert.Equal(Drivers.Skill(slot, Driving.Normal).Seed, skill.Seed);
    }

    [Theory]
    // the attacker of slot 2 at NORMAL up the levels: cornering, braking, mistakes a minute
    [InlineData(0, 0.82944f, 0.9405f, 0.675f)]
    [InlineData(10, 0.87794f, 0.99553f, 0.55658f)]
    [InlineData(19, 0.9216f, 1.045f, 0.45f)]
    [InlineData(25, 0.9216f, 1.045f, 0.45f)]
    [InlineData(-3, 0.82944f, 0.9405f, 0.675f)]
    public void The_field_sharpens_from_the_first_level_to_the_last(int level, float cornering, float braking, float mistakes)
    {
        var skill = Drivers.Skill(2, Driving.Normal, level);
        Assert.Equal(cornering, skill.Cornering, 4);
        Assert.Equal(braking, skill.Braking, 4);
        Assert.Equal(mistakes, skill.MistakesPerMinute, 4);
    }

    [Fact]
    public void A_race_on_a_later_level_meets_a_sharper_field()
    {
        using var rig = new RaceRig(save: p => p.SetInt("SelectedLevel", 10));
        Assert.Equal(10, rig.Race.Session!.Level);
        Assert.Equal(0.87794f, rig.Race.AICarsList[2].Get<AiDriver>()!.driving.Cornering, 4);
    }

    [Fact]
    public void Every_driver_has_a_name_and_a_style_of_their_own()
    {
        Assert.Equal(Rivals.Count, Drivers.Count);
        var names = Enumerable.Range(0, Drivers.Count).Select(Drivers.Name).ToArray();
        Assert.Equal(new[] { "Marta Quintero", "Jonas Lindqvist", "Kenji Arakawa", "Amara Okafor", "Luca Ferrandi", "Niamh Delaney", "Viktor Hale" }, names);
        Assert.Equal(Drivers.Count, Enumerable.Range(0, Drivers.Count).Select(Drivers.StyleOf).Distinct().Count());
        Assert.Equal(Drivers.Count, Enumerable.Range(0, Drivers.Count).Select(s => Drivers.Skill(s, Driving.Normal).Seed).Distinct().Count());
    }

    [Theory]
    [InlineData(Driving.Easy)]
    [InlineData(Driving.Hard)]
    public void The_difficulty_in_the_settings_reaches_every_rival_and_leaves_the_stored_speeds_alone(Driving difficulty)
    {
        using var rig = new RaceRig(before: g => SettingsService.Of(g.Engine).Change(s => s with { Driving = difficulty }));
        var session = rig.Race.Session!;
        Assert.Equal(difficulty, session.Difficulty);
        // the first-run speeds, as the save holds them, whatever the difficulty
        Assert.Equal(new float?[] { 150f, 160f, 180f, 180f, 190f, 200f, 220f }, session.RivalSpeeds);
        for (int i = 0; i < Rivals.Count; i++)
        {
            var rival = rig.Race.AICarsList[i];
            Assert.Equal(Drivers.Skill(i, difficulty, level: 0), rival.Get<AiDriver>()!.driving);
            Assert.Equal(session.RivalSpeeds[i], rival.Get<VehicleController>()!.topSpeed);
            Assert.Equal(Drivers.Name(i), session.Rivals[i].Name);
            Assert.Equal(Rivals.FirstRunSpeed(i), rig.Prefs.GetFloat("AICar" + (i + 1) + "Speed"));
        }
        Assert.NotEqual(Drivers.Skill(0, Driving.Normal, level: 0), rig.Race.AICarsList[0].Get<AiDriver>()!.driving);
    }

    [Fact]
    public void A_difficulty_changed_during_a_race_waits_for_the_next_one()
    {
        using var rig = new RaceRig();
        rig.Settings.Change(s => s with { Driving = Driving.Hard });
        rig.Game.Run(0.5f);
        Assert.Equal(Driving.Normal, rig.Race.Session!.Difficulty);
        Assert.Equal(Drivers.Skill(3, Driving.Normal, level: 0), rig.Race.AICarsList[3].Get<AiDriver>()!.driving);
    }

    [Theory]
    // level, grid slot of the player's car and of the first rival (slot 7 is the last of eight)
    [InlineData(0, 6, 7)]
    [InlineData(1, 7, 6)]
    [InlineData(18, 6, 7)]
    [InlineData(19, 7, 6)]
    public void The_player_and_the_first_rival_start_from_the_back_row_by_level_parity(int level, int playerSlot, int rivalSlot)
    {
        using var rig = new RaceRig(save: p => p.SetInt("SelectedLevel", level));
        var grid = RaceContent.Track(0).Grid;
        Assert.Equal(8, grid.Count);
        Assert.True(Flat(rig.Player.Position, grid[playerSlot].Position) < 0.01f, "the player is not on slot " + playerSlot);
        Assert.True(Flat(rig.Race.AICarsList[0].Position, grid[rivalSlot].Position) < 0.01f, "the first rival is not on slot " + rivalSlot);
        // the other six fill the six slots ahead, fastest at the front: the first-run speeds
        // (160, 180, 180, 190, 200, 220 for rivals 1 to 6) put rival 6 on pole and rival 1 last of them
        int[] expected = { -1, 5, 3, 4, 2, 1, 0 };
        for (int i = 1; i < Rivals.Count; i++)
            Assert.True(Flat(rig.Race.AICarsList[i].Position, grid[expected[i]].Position) < 0.01f, "rival " + i + " is not on slot " + expected[i]);
        // and so every race begins last but one or last
        Assert.InRange(rig.Race.Standings.PlaceOf(0), 7, 8);
    }

    [Fact]
    public void The_grid_order_goes_by_speed_with_no_speed_last_and_ties_in_slot_order()
    {
        var slots = RaceStart.RivalGrid(new float?[] { 300f, 200f, null, 250f, 200f, 260f, 150f }, 8);
        Assert.Equal(new[] { -1, 2, 5, 1, 3, 0, 4 }, slots);
    }

    /// <summary>Rival 3 wedged nose-first into the wall, pointing back the way the race comes.</summary>
    private static void Wedge(Track track, VehicleController car, float at)
    {
        var p = track.PointAt(at, track.WallOffset - 0.8f);
        p.Y = track.HeightAt(p.X, p.Z) + car.rideHeight;
        car.PlaceAt(p, track.HeadingAt(at) + 150f);
    }

    [Theory]
    [MemberData(nameof(EveryCircuit.Scenes), MemberType = typeof(EveryCircuit))]
    public void A_rival_wedged_against_a_wall_facing_backwards_is_back_on_the_road_and_driving_within_three_seconds(string scene)
    {
        using var rig = new RaceRig(scene);
        rig.Game.Audio.Record = false;
        rig.ToRelease();
        rig.Game.Run(6f);
        var track = RaceContent.Track(Circuits.OfRaceScene(scene));
        var rival = rig.Race.AICarsList[3];
        var car = rival.Get<VehicleController>()!;
        float at = track.Project(car.Position2D).Distance;
        var recovery = rig.Game.Engine.FindComponent<RivalRecovery>()!;
        int before = recovery.ResetsOf(3);
        Wedge(track, car, at);
        rig.Game.Frame();
        Assert.False(track.TryProject(car.Position2D, track.RoadHalfWidth, out _), "not off the road");

        bool back = false;
        for (float t = 0f; t < 3f && !back; t += 0.02f)
        {
            rig.Game.Frame();
            var pos = car.Position2D;
            back = track.TryProject(pos, track.RoadHalfWidth, out var on)
                && Vector2.Dot(car.Forward2D, Vector2.Normalize(new Vector2(track.TangentAt(on.Distance).X, track.TangentAt(on.Distance).Z))) > 0.7f
                && car.SpeedKmh > 20f;
        }
        Assert.True(back, $"rival 3 at {car.SpeedKmh:0} km/h, stuck for {rival.Get<AiDriver>()!.StuckFor:0.0} s");
        Assert.Equal((0, 1), (before, recovery.ResetsOf(3)));
        // a rival gets no fade: the screen stays clear
        Assert.Equal(0f, rig.Game.Engine.FindComponent<RaceRecovery>()!.FadeAmount);
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
}
