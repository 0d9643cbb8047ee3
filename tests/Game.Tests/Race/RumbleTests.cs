/*
 * Drives real races on the headless backend and reads back the vibration calls its scripted pad
 * has recorded, to pin when a knock is felt, on which motor, how strongly and for how long. Most
 * tests start from Racing, stage a knock with TrackSpots, clear the recorded calls and then run
 * frames, so that only what the staged knock caused is judged. Where silence is expected of a hit
 * by another car, an event handler proves that the hit took place. The strength curve is checked
 * at the end without a race.
 */
using System.Numerics;
using Game.Race;
using Platform.Backends.Headless;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// The pad's rumble on knocks in real races.
/// </summary>
public class RumbleTests
{
    /// <summary>
    /// Gives a race one second past the release with the rivals parked, so that contact with them
    /// adds no kicks of its own. The caller owns the rig and must dispose it.
    /// </summary>
    private static RaceRig Racing()
    {
        var rig = new RaceRig();
        rig.ToRelease();
        rig.Game.Run(1f);
        TrackSpots.ParkRivals(rig);
        return rig;
    }

    private static ScriptedInput Pad(RaceRig rig) => rig.Game.Backend.Input;

    /// <summary>The kicks that would be felt: calls with a motor turning.</summary>
    private static List<ScriptedInput.Vibration> Kicks(RaceRig rig) =>
        Pad(rig).Vibrations.Where(v => v.Left > 0f || v.Right > 0f).ToList();

    /// <summary>Drives the player's car into the wall at a speed and gives the kicks of the hit.</summary>
    private static List<ScriptedInput.Vibration> HitTheWall(RaceRig rig, float kmh)
    {
        TrackSpots.AtTheWall(rig, rig.PlayerCar, kmh);
        // Clearing comes after the car is placed and before time runs: kicks from earlier in the
        // race are dropped, and the second that follows holds the staged hit.
        Pad(rig).ClearVibrations();
        rig.Game.Run(1f);
        return Kicks(rig);
    }

    /// <summary>
    /// Ranks by the left motor alone, which suits wall hits, where the left leads. The check for an
    /// empty list comes first, so that a hit that was not felt fails here and not in a later
    /// comparison.
    /// </summary>
    private static ScriptedInput.Vibration Hardest(List<ScriptedInput.Vibration> kicks)
    {
        Assert.NotEmpty(kicks);
        return kicks.MaxBy(k => k.Left);
    }

    [Fact]
    public void A_wall_hit_shakes_the_pad_harder_and_longer_the_harder_it_was()
    {
        ScriptedInput.Vibration soft, hard;
        // Each speed gets a race of its own, so the second hit starts from the same state as the
        // first and not in the wake of an earlier kick.
        using (var rig = Racing()) soft = Hardest(HitTheWall(rig, 20f));
        using (var rig = Racing()) hard = Hardest(HitTheWall(rig, 110f));

        Assert.True(hard.Left > soft.Left * 1.3f, $"soft {soft}, hard {hard}");
        Assert.True(hard.Seconds > soft.Seconds, $"soft {soft}, hard {hard}");
        foreach (var kick in new[] { soft, hard })
        {
            Assert.InRange(kick.Seconds, 0.1f, 0.35f);
            Assert.InRange(kick.Left, 0.25f, 1f);
            // a wall is a heavy thud: the big motor leads
            Assert.True(kick.Right < kick.Left, kick.ToString());
        }
    }

    [Fact]
    public void Grinding_along_a_wall_kicks_once_not_at_every_knock()
    {
        using var rig = Racing();
        var track = TrackSpots.Track;
        float d = TrackSpots.ClearStretch(rig);
        // Positive offsets lie to the left of the centre line, so this sets the car 1.3 inside the
        // left wall, facing along the road.
        TrackSpots.Place(rig.PlayerCar, d, track.WallOffset - 1.3f, track.HeadingAt(d), 100f);
        Pad(rig).ClearVibrations();
        int knocks = 0;
        // Knocks are counted from the car's own event, apart from the pad, so the two counts can
        // be compared at the end.
        rig.PlayerCar.HitWall += (_, _) => knocks++;
        // pressed along the wall on the left, so that it knocks again and again
        for (int i = 0; i < 60; i++)
        {
            // The directions are taken afresh each frame from track points one unit apart, so the
            // push follows a bend. Setting the velocity again makes up for what the wall took
            // away: 28 along and 6 to the left, well over the 1.5 at which a knock begins to kick.
            var p = rig.Player.Position;
            float at = track.Project(new Vector2(p.X, p.Z)).Distance;
            var along = track.PointAt(at + 1f, 0f) - track.PointAt(at, 0f);
            var left = track.PointAt(at, 1f) - track.PointAt(at, 0f);
            rig.PlayerCar.SetVelocity(Vector2.Normalize(new Vector2(along.X, along.Z)) * 28f + Vector2.Normalize(new Vector2(left.X, left.Z)) * 6f);
            rig.Game.Frame();
        }
        // Without this lower bound a single knock with a single kick would pass, and nothing would
        // be shown about repeated ones.
        Assert.True(knocks >= 20, $"only {knocks} knocks");
        Assert.InRange(Kicks(rig).Count, 1, 2);
    }

    public enum Moment { RumbleOff, PauseJustPressed, Countdown, Lost, Won }

    [Theory]
    [InlineData(Moment.RumbleOff)]
    [InlineData(Moment.PauseJustPressed)]
    [InlineData(Moment.Countdown)]
    [InlineData(Moment.Lost)]
    [InlineData(Moment.Won)]
    public void No_knock_shakes_the_pad_with_the_rumble_off_while_paused_or_outside_the_racing(Moment moment)
    {
        // The countdown case needs a fresh rig, because Racing would already have run past the
        // release.
        using var rig = moment == Moment.Countdown ? new RaceRig() : Racing();
        switch (moment)
        {
            case Moment.RumbleOff: rig.Settings.Change(s => s with { Rumble = false }); break;
            case Moment.PauseJustPressed: rig.Race.GameController(0); break;
            case Moment.Countdown: rig.Game.Run(3f); break;
            case Moment.Lost: rig.Race.LevelFailed(); break;
            case Moment.Won: rig.Race.PositionNumber = 1; rig.Race.LevelComplete(); break;
        }
        // Cleared after the change of state, so that a vibration left from the race before it is
        // not held against the knock.
        Pad(rig).ClearVibrations();
        // before the start the car is held on its brakes: a knock is put to it by hand
        rig.PlayerCar.controlEnabled = true;
        TrackSpots.AtTheWall(rig, rig.PlayerCar, 130f);
        for (int i = 0; i < 50; i++)
        {
            rig.Game.Frame();
            // The case is about the frames between asking for the pause and the clock standing
            // still, so the loop ends once the time scale is 0.
            if (moment == Moment.PauseJustPressed && rig.Game.Engine.Clock.TimeScale == 0f) break;
        }
        Assert.Empty(Kicks(rig));
    }

    [Fact]
    public void Switched_off_and_on_again_during_a_race_the_rumble_comes_back()
    {
        using var rig = Racing();
        // Both changes are made in one running race, so the setting has to take effect at once and
        // not just when a race starts.
        rig.Settings.Change(s => s with { Rumble = false });
        Assert.Empty(HitTheWall(rig, 130f));
        rig.Settings.Change(s => s with { Rumble = true });
        Assert.NotEmpty(HitTheWall(rig, 130f));
    }

    [Fact]
    public void A_rival_hitting_a_wall_does_not_shake_the_players_pad()
    {
        using var rig = Racing();
        var rival = rig.Race.AICarsList[2].Get<Platform.Vehicles.VehicleController>()!;
        rival.controlEnabled = true;
        TrackSpots.AtTheWall(rig, rival, 130f);
        Pad(rig).ClearVibrations();
        bool hit = false;
        rival.HitWall += (_, _) => hit = true;
        rig.Game.Run(1f);
        // An empty list of kicks would prove nothing if the rival had stopped short of the wall.
        Assert.True(hit, "the rival never hit the wall");
        Assert.Empty(Kicks(rig));
    }

    [Fact]
    public void A_knock_from_another_car_kicks_the_light_motor()
    {
        using var rig = Racing();
        var rival = rig.Race.AICarsList[2].Get<Platform.Vehicles.VehicleController>()!;
        float d = TrackSpots.ClearStretch(rig);
        float road = TrackSpots.Track.HeadingAt(d);
        // the rival stands in the road; the player runs into its tail
        TrackSpots.Place(rival, d + 12f, 0f, TrackSpots.Track.HeadingAt(d + 12f), 0f);
        // 90 km/h is 25 m/s, so the gap of 12 closes in under half a second and the run of 1.5 s
        // leaves ample time for the contact.
        TrackSpots.Place(rig.PlayerCar, d, 0f, road, 90f);
        Pad(rig).ClearVibrations();
        bool hit = false;
        rig.PlayerCar.HitCar += (_, _) => hit = true;
        rig.Game.Run(1.5f);
        Assert.True(hit, "the cars never touched");
        var kicks = Kicks(rig);
        Assert.NotEmpty(kicks);
        // Every kick of the run is checked, so a wall hit after the bump, where the left motor
        // leads, would fail here too.
        foreach (var kick in kicks)
        {
            Assert.True(kick.Right > kick.Left, kick.ToString());
            Assert.InRange(kick.Seconds, 0.1f, 0.35f);
        }
    }

    /// <summary>
    /// Between 1.5 and 30 the expected strength is a straight line from 0.25 to 1: 15.75 is
    /// halfway, giving 0.25 + 0.5 × 0.75 = 0.625. Below that span nothing is felt, above it the
    /// strength stays at 1, and a speed that is not a number must give 0 and not reach the motors.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.4f, 0f)]       // below a knock: a rub
    [InlineData(1.5f, 0.25f)]    // the lightest knock
    [InlineData(15.75f, 0.625f)]
    [InlineData(30f, 1f)]       // head-on at about 90 km/h
    [InlineData(50f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void How_hard_a_knock_kicks(float speed, float strength)
    {
        // only the curve is asked for: no race behind it
        var rumble = new RaceRumble { controller = null!, knocks = null! };
        // Strength must work from the speed alone, since both references are null here. The 4 is
        // the number of decimals compared.
        Assert.Equal(strength, rumble.Strength(speed), 4);
    }
}
