/*
 * Plays headless races to check how a stranded car is put back on the road, when the reset hint
 * and the wrong-way sign come and go, and how the lap bar fills. A race test builds its own
 * RaceRig, moves the car by lap distance, side offset and heading, runs the game for a set time
 * and then reads RaceRecovery, the car or the HUD nodes. Most let go of the on-screen pedal and
 * park the rivals before placing the car, since either could move it. The waits are chosen to fall
 * just before or just after a time limit, so changing one can void the check that follows it.
 */
using System.Globalization;
using System.Numerics;
using Game.Content.Tracks;
using Game.Race;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Ui;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// Getting back on the road, the wrong-way sign and the lap bar, in real races.
/// </summary>
public class RecoveryTests
{
    /// <summary>A race a few seconds past the release, the player's car driven off the grid by the held pedal.</summary>
    private static RaceRig Racing(string scene = "GamePlay")
    {
        // Works only in this order: the three seconds count from the release, and they give the
        // car a stretch of road it has really driven, which a later reset can take it back to. The
        // caller disposes the rig.
        var rig = new RaceRig(scene);
        rig.ToRelease();
        rig.Game.Run(3f);
        return rig;
    }

    /// <summary>
    /// Looked up again on every call, so no test holds on to a component; a scene without one fails
    /// at the first use of the result.
    /// </summary>
    private static RaceRecovery Recovery(RaceRig rig) => rig.Game.Engine.FindComponent<RaceRecovery>()!;
    private static Track TrackOf(RaceRig rig) => Recovery(rig).track!;
    private static ScriptedInput Keys(RaceRig rig) => rig.Game.Backend.Input;

    /// <summary>The race holds the on-screen pedal from the release; let go of it so a placed car stays put.</summary>
    private static void LetGoOfThePedal(RaceRig rig) => rig.Node("GasButton").Get<GasPedal>()!.pedalHeld = false;

    /// <summary>Stops the rivals where they are, so none runs into the car under test.</summary>
    private static void ParkRivals(RaceRig rig)
    {
        foreach (var rival in rig.Race.AICarsList) rival.Get<VehicleController>()!.controlEnabled = false;
    }

    /// <summary>
    /// Drops the height: world X and Z become the X and Y of the plane that Project works in.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Wraps once a lap. A car on the grid behind the line reads nearly a full lap, so a difference
    /// between two readings has to go through Track.Wrap.
    /// </summary>
    private static float LapDistance(RaceRig rig) => TrackOf(rig).Project(Flat(rig.Player.Position)).Distance;

    /// <summary>
    /// A size without a side: a car left of the centre and one right of it both read above zero.
    /// </summary>
    private static float DistanceToCentre(RaceRig rig) => TrackOf(rig).Project(Flat(rig.Player.Position)).DistanceToCentre;

    /// <summary>
    /// The angle between the car and the road at the nearest lap distance, from 0 to 180 degrees,
    /// whichever way the car is turned.
    /// </summary>
    private static float HeadingOff(RaceRig rig)
    {
        var track = TrackOf(rig);
        float road = track.HeadingAt(track.Project(Flat(rig.Player.Position)).Distance);
        // The remainder keeps its sign and lies between -360 and 360, so one correction is enough.
        // A car at 350 on a road heading 10 gives 340, then -20, and so 20 degrees off.
        float d = (rig.Player.Heading - road) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return MathF.Abs(d);
    }

    /// <summary>Heading of the road's left at a lap distance.</summary>
    private static float LeftHeading(Track track, float d)
    {
        // Positive offsets lie to the left, so the step from offset 0 to offset 1 points that way.
        // Atan2 takes X first because heading 0 runs along +Z: a step of (1, 0, 0) gives 90
        // degrees.
        var left = track.PointAt(d, 1f) - track.PointAt(d, 0f);
        return MathF.Atan2(left.X, left.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Takes a lap distance, a side offset (left positive) and a heading in degrees. The height is
    /// read again at the final spot, as the ground there may differ from the point the track gives.
    /// A test that wants the car moving sets its speed after this call.
    /// </summary>
    private static void Place(RaceRig rig, float d, float offset, float heading)
    {
        var track = TrackOf(rig);
        var p = track.PointAt(d, offset);
        p.Y = track.HeightAt(p.X, p.Z);
        rig.PlayerCar.PlaceAt(p, heading);
    }

    // Ways to leave a car where it needs help: lap distance ahead of where it was, side offset and heading.
    public enum Stuck { AgainstTheWall, SidewaysOnTheVerge, FacingBackwards }

    private static void Strand(RaceRig rig, Stuck how, float d)
    {
        var track = TrackOf(rig);
        switch (how)
        {
            case Stuck.AgainstTheWall:
                // nose to the left wall, half a car's length off it
                Place(rig, d, track.WallOffset - 2.6f, LeftHeading(track, d));
                break;
            case Stuck.SidewaysOnTheVerge:
                // The negative offset is the right-hand verge, 1.8 past the road's edge, with the
                // nose turned across the road.
                Place(rig, d, -(track.RoadHalfWidth + 1.8f), LeftHeading(track, d));
                break;
            case Stuck.FacingBackwards:
                // On the centre line, so only the heading is wrong; a check on the distance to the
                // centre cannot tell that this car is stranded.
                Place(rig, d, 0f, track.HeadingAt(d) + 180f);
                break;
        }
    }

    /// <summary>
    /// Runs one frame itself, because the game has to see the button down before it is released.
    /// Times measured from before the call therefore include that frame.
    /// </summary>
    private static void PressReset(RaceRig rig, bool pad)
    {
        if (pad) Keys(rig).PressPad(PadButton.Back);
        else Keys(rig).Tap(Key.R);
        rig.Game.Frame();
        if (pad) Keys(rig).ReleasePad(PadButton.Back);
    }

    /// <summary>
    /// Strands the car three ways in the same race on each listed circuit, so the second and third
    /// resets start from the road driven after the one before.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryCircuit.Scenes), MemberType = typeof(EveryCircuit))]
    public void A_reset_puts_a_stranded_car_back_on_the_road_facing_along_it(string scene)
    {
        using var rig = Racing(scene);
        var track = TrackOf(rig);
        Keys(rig).IsGamepadAvailable = true;
        LetGoOfThePedal(rig);
        // the player starts in the pack: no rival drives into the car just put back
        ParkRivals(rig);
        foreach (var how in new[] { Stuck.AgainstTheWall, Stuck.SidewaysOnTheVerge, Stuck.FacingBackwards })
        {
            // Taken before the car is moved: this is the last place it drove, and the reset is
            // measured against it and not against the spot 60 further on.
            float was = LapDistance(rig);
            Strand(rig, how, was + 60f);
            rig.Game.Run(0.5f);
            // Guards the set-up: had the car rolled back towards the centre, the checks below
            // would prove nothing. The car facing backwards is excused, as it stands on the centre
            // line.
            Assert.True(DistanceToCentre(rig) > 1f || how == Stuck.FacingBackwards, how + ": not stranded");
            float time = rig.Race.RaceTime;

            // One of the three strandings uses the pad and the others the key, so both ways of
            // asking are covered.
            PressReset(rig, pad: how == Stuck.SidewaysOnTheVerge);
            rig.Game.Run(0.6f);

            Assert.True(DistanceToCentre(rig) < track.RoadHalfWidth, how + ": " + DistanceToCentre(rig) + " m off the centre");
            Assert.True(HeadingOff(rig) < 10f, how + ": heading " + HeadingOff(rig) + "° off the road's");
            // back where it last drove, a few metres behind, not up the road where it was left
            float back = track.Wrap(was - LapDistance(rig) + track.Length / 2) - track.Length / 2;
            // Adding half a lap before Wrap and taking it off after gives a signed gap that holds
            // across the line. On a lap of 1000, from 5 to 990 is 5 - 990 + 500 = -485, wrapped to
            // 515, less 500: 15 behind. A car left up the road would read about -60 and fail.
            Assert.True(back > -2f && back < 25f, how + ": " + back + " m behind where it was on the road");
            Assert.Equal(0f, Recovery(rig).FadeAmount);
            Assert.True(rig.Race.ClockRunning);
            // The race clock runs on through the fade, so a reset costs time: the 0.6 s run plus
            // the frame inside PressReset.
            Assert.InRange(rig.Race.RaceTime - time, 0.55f, 0.7f);

            float start = LapDistance(rig);
            Keys(rig).Press(Key.Up);
            rig.Game.Run(1.5f);
            Keys(rig).Release(Key.Up);
            rig.Game.Frame();
            // Wrap keeps the gain positive when the car crosses the line as it drives off.
            Assert.True(track.Wrap(LapDistance(rig) - start) > 4f, how + ": the car did not drive off");
        }
    }

    [Fact]
    public void A_reset_leaves_a_car_that_is_on_the_road_facing_along_it_where_it_is()
    {
        using var rig = Racing();
        LetGoOfThePedal(rig);
        ParkRivals(rig);
        var track = TrackOf(rig);
        float d = LapDistance(rig) + 60f;
        // Deliberately untidy, 1.5 off the centre and 12 degrees off the road's heading, yet still
        // a car that needs no help.
        Place(rig, d, 1.5f, track.HeadingAt(d) + 12f);
        rig.Game.Run(0.5f);
        var before = Flat(rig.Player.Position);
        PressReset(rig, pad: false);
        rig.Game.Run(0.6f);
        Assert.False(Recovery(rig).IsResetting);
        // Compares places and not the fade; half a metre leaves room for the car to settle.
        Assert.InRange(Vector2.Distance(before, Flat(rig.Player.Position)), 0f, 0.5f);
    }

    [Theory]
    [InlineData(Stuck.AgainstTheWall)]
    [InlineData(Stuck.FacingBackwards)]
    [InlineData(Stuck.SidewaysOnTheVerge)]
    public void Resetting_again_and_again_never_loses_more_ground_than_the_first_reset(Stuck how)
    {
        using var rig = Racing();
        LetGoOfThePedal(rig);
        ParkRivals(rig);
        var track = TrackOf(rig);
        // Set by the first press, which is then compared with itself and reads 0 behind.
        float first = float.NaN;
        for (int press = 0; press < 6; press++)
        {
            // after each reset the car creeps on a little the right way, then is stranded again
            float at = LapDistance(rig);
            // At 2.5 for 0.3 s the car gains at most 0.75, and the stranding adds 2 more, so a
            // reset that gave up a few metres a time would soon show.
            rig.PlayerCar.SetVelocity(Flat(track.TangentAt(at)) * 2.5f);
            rig.Game.Run(0.3f);
            Strand(rig, how, LapDistance(rig) + 2f);
            rig.Game.Run(0.3f);
            PressReset(rig, pad: false);
            rig.Game.Run(0.6f);
            float now = LapDistance(rig);
            if (press == 0) first = now;
            // Measured against the first reset and not the previous one, so small losses add up
            // over the six presses instead of slipping under the limit one by one.
            float behind = track.Wrap(first - now + track.Length / 2) - track.Length / 2;
            Assert.True(behind < 0.05f, how + ", press " + (press + 1) + ": " + behind.ToString("0.00", CultureInfo.InvariantCulture) + " m behind the first reset");
            Assert.True(DistanceToCentre(rig) < track.RoadHalfWidth);
        }
    }

    [Fact]
    public void The_screen_fades_to_black_and_back_around_the_move()
    {
        using var rig = Racing();
        LetGoOfThePedal(rig);
        Strand(rig, Stuck.SidewaysOnTheVerge, LapDistance(rig) + 60f);
        rig.Game.Run(0.5f);
        // Read after half a second of settling, since the position is later compared for exact
        // equality.
        var left = rig.Player.Position;
        PressReset(rig, pad: false);
        // Lands part of the way into the fade-out, before the car may move.
        rig.Game.Run(0.12f);
        float half = Recovery(rig).FadeAmount;
        Assert.InRange(half, 0.3f, 0.8f);
        Assert.Equal(left, rig.Player.Position); // not moved while the screen still shows it
        // About 0.28 s after the press the screen is near its darkest and the move has been made:
        // the car was left 60 ahead of its last driven spot, so it jumps well over 20.
        rig.Game.Run(0.16f);
        Assert.True(Recovery(rig).FadeAmount > 0.7f);
        Assert.True(Vector3.Distance(left, rig.Player.Position) > 20f);
        rig.Game.Run(0.3f);
        Assert.Equal(0f, Recovery(rig).FadeAmount);
        // The fade's node is switched off as well, not just left fully clear.
        Assert.False(rig.Node("ResetFade").ActiveSelf);
    }

    [Fact]
    public void Pressing_reset_twice_quickly_fades_once()
    {
        using var rig = Racing();
        LetGoOfThePedal(rig);
        Strand(rig, Stuck.AgainstTheWall, LapDistance(rig) + 60f);
        rig.Game.Run(0.5f);
        PressReset(rig, pad: false);
        rig.Game.Run(0.1f);
        // Comes while the first fade is still going on.
        PressReset(rig, pad: false);
        int blacks = 0;
        bool black = false;
        for (int i = 0; i < 75; i++)
        {
            rig.Game.Frame();
            bool now = Recovery(rig).FadeAmount > 0.95f;
            // Counts only the step into black, so a black lasting several frames counts once: 0.9,
            // 0.97, 1, 0.96, 0.5 makes one. A second fade would pass 0.95 again and make two.
            if (now && !black) blacks++;
            black = now;
        }
        Assert.Equal(1, blacks);
        Assert.Equal(0f, Recovery(rig).FadeAmount);
    }

    [Fact]
    public void A_reset_does_not_drop_the_car_onto_another()
    {
        using var rig = Racing();
        LetGoOfThePedal(rig);
        var track = TrackOf(rig);
        Strand(rig, Stuck.SidewaysOnTheVerge, LapDistance(rig) + 60f);
        rig.Game.Run(0.5f);
        // a rival parked right where the car would go
        float goes = Recovery(rig).SafeDistance - 5f;
        // Any rival would do; its control is switched off so that it stays on the spot the reset
        // would choose.
        var rival = rig.Race.AICarsList[3].Get<VehicleController>()!;
        rival.controlEnabled = false;
        var spot = track.PointAt(goes);
        rival.PlaceAt(spot, track.HeadingAt(goes));
        // Gives the game a frame with the rival in its new place before the reset looks for room.
        rig.Game.Frame();

        PressReset(rig, pad: false);
        rig.Game.Run(0.6f);

        // Being clear of the rival is not enough: the place chosen instead must still be on the
        // road and face along it.
        Assert.True(Vector2.Distance(Flat(rig.Player.Position), Flat(rival.Node.Position)) > 5f);
        Assert.True(DistanceToCentre(rig) < track.RoadHalfWidth);
        Assert.True(HeadingOff(rig) < 10f);
    }

    public enum Moment { Countdown, Paused, Finished }

    [Theory]
    [InlineData(Moment.Countdown)]
    [InlineData(Moment.Paused)]
    [InlineData(Moment.Finished)]
    public void Reset_does_nothing_unless_the_race_is_running(Moment when)
    {
        // Racing would run past the release, so the countdown case takes a fresh rig, and three
        // seconds in the lights have not yet let the cars go.
        using var rig = when == Moment.Countdown ? new RaceRig() : Racing();
        if (when == Moment.Countdown) rig.Game.Run(3f);
        else
        {
            LetGoOfThePedal(rig);
            Strand(rig, Stuck.SidewaysOnTheVerge, LapDistance(rig) + 60f);
            rig.Game.Run(0.5f);
        }
        if (when == Moment.Paused)
        {
            // Argument 0 pauses the race here, and 1 further down resumes it.
            rig.Race.GameController(0);
            rig.Game.Run(1.5f);
        }
        if (when == Moment.Finished)
        {
            rig.Race.LevelFailed();
            rig.Game.Frame();
        }
        var before = rig.Player.Position;
        float time = rig.Race.RaceTime;

        PressReset(rig, pad: false);
        PressReset(rig, pad: true);
        // Keeps the highest fade over the 40 frames, so one that came and went between two checks
        // would still be caught.
        float darkest = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.Game.Frame();
            darkest = MathF.Max(darkest, Recovery(rig).FadeAmount);
        }

        Assert.Equal(0f, darkest);
        Assert.False(Recovery(rig).IsResetting);
        Assert.True(Vector3.Distance(before, rig.Player.Position) < 0.3f);
        // Exact equality, because the race clock stands still in the countdown, in the pause and
        // after the finish.
        Assert.Equal(time, rig.Race.RaceTime);
        if (when == Moment.Paused)
        {
            // nor is the press kept for later
            rig.Race.GameController(1);
            rig.Game.Run(1f);
            // A press remembered through the pause would have moved the stranded car by now.
            Assert.True(Vector3.Distance(before, rig.Player.Position) < 0.3f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Press_R_to_reset_shows_after_3_s_stopped_off_the_road_until_back_on_it(bool byReset)
    {
        using var rig = Racing();
        LetGoOfThePedal(rig);
        ParkRivals(rig);
        var hint = rig.Node("ResetHint");
        Assert.False(hint.ActiveInHierarchy);
        float was = LapDistance(rig);
        Strand(rig, Stuck.SidewaysOnTheVerge, was + 60f);
        // The two runs bracket the 3 s limit: nothing at 2.8 s, the hint at 3.2 s.
        rig.Game.Run(2.8f);
        Assert.False(hint.ActiveInHierarchy);
        rig.Game.Run(0.4f);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("Press R to reset", rig.Game.TextOf("ResetHint"));
        rig.Game.Run(2f);
        Assert.True(hint.ActiveInHierarchy);

        // The hint has to go whether the car was reset or got back to the road some other way.
        if (byReset) PressReset(rig, pad: false);
        else Place(rig, was + 60f, 0f, TrackOf(rig).HeadingAt(was + 60f));
        rig.Game.Run(0.6f);
        Assert.False(hint.ActiveInHierarchy);
        Assert.True(DistanceToCentre(rig) < TrackOf(rig).RoadHalfWidth);
    }

    [Fact]
    public void A_car_stopped_on_the_road_gets_no_hint()
    {
        using var rig = Racing();
        LetGoOfThePedal(rig);
        ParkRivals(rig);
        float d = LapDistance(rig) + 60f;
        // Close to the edge but 1.5 inside it; the 4 s below would be enough for the hint if the
        // car were off the road.
        Place(rig, d, TrackOf(rig).RoadHalfWidth - 1.5f, TrackOf(rig).HeadingAt(d));
        rig.Game.Run(4f);
        Assert.False(rig.Node("ResetHint").ActiveInHierarchy);
    }

    /// <summary>Lap distance near the end of the longest straight, so a car can drive back down it.</summary>
    private static float EndOfLongestStraight(Track track)
    {
        var s = track.Straights.MaxBy(x => x.Length);
        // The tests also place the car 60 before the returned spot, 70 from the straight's end, so
        // a straight over 90 leaves it at least 20 from the start.
        Assert.True(s.Length > 90f, "no straight long enough: " + s.Length);
        return s.Start + s.Length - 10f;
    }

    [Fact]
    public void Wrong_way_shows_after_a_second_against_the_circuit_and_clears_after_half_a_second_the_right_way()
    {
        using var rig = Racing();
        ParkRivals(rig);
        var track = TrackOf(rig);
        var sign = rig.Node("WrongWay");
        float d = EndOfLongestStraight(track);
        Place(rig, d, 0f, track.HeadingAt(d) + 180f);
        rig.PlayerCar.SetSpeed(30f); // the held pedal keeps it going, down the lap
        // Brackets the one-second limit, with 0.8 s and then 1.2 s against the circuit.
        rig.Game.Run(0.8f);
        Assert.False(sign.ActiveInHierarchy);
        rig.Game.Run(0.4f);
        Assert.True(sign.ActiveInHierarchy);
        Assert.Equal("WRONG WAY", rig.Game.TextOf("WrongWay"));

        float back = d - 60f;
        Place(rig, back, 0f, track.HeadingAt(back));
        rig.PlayerCar.SetSpeed(30f);
        // Brackets the half second needed to clear the sign, with 0.3 s and then 0.7 s the right
        // way.
        rig.Game.Run(0.3f);
        Assert.True(sign.ActiveInHierarchy); // no flicker on a moment the right way
        rig.Game.Run(0.4f);
        Assert.False(sign.ActiveInHierarchy);
    }

    [Fact]
    public void Reversing_down_the_road_and_short_spells_backwards_are_not_the_wrong_way()
    {
        using var rig = Racing();
        ParkRivals(rig);
        var track = TrackOf(rig);
        var sign = rig.Node("WrongWay");
        float d = EndOfLongestStraight(track);
        // nose forwards, rolling backwards
        Place(rig, d, 0f, track.HeadingAt(d));
        Keys(rig).Press(Key.Down);
        rig.Game.Run(2.5f);
        Keys(rig).Release(Key.Down);
        // Proves the car really rolled backwards, so a missing sign is down to its nose pointing
        // the right way.
        Assert.True(rig.PlayerCar.ForwardSpeed < -3f);
        Assert.False(sign.ActiveInHierarchy);

        // two spells of 0.8 s backwards do not add up to one of 1.6 s
        for (int i = 0; i < 2; i++)
        {
            Place(rig, d, 0f, track.HeadingAt(d) + 180f);
            rig.PlayerCar.SetSpeed(30f);
            rig.Game.Run(0.8f);
            // The 0.1 s the right way is too short to clear a sign already up, but must be enough
            // to start the count again.
            Place(rig, d - 60f, 0f, track.HeadingAt(d - 60f));
            rig.Game.Run(0.1f);
        }
        Assert.False(sign.ActiveInHierarchy);
    }

    [Fact]
    public void A_reset_clears_the_wrong_way_sign()
    {
        using var rig = Racing();
        ParkRivals(rig);
        var track = TrackOf(rig);
        float d = EndOfLongestStraight(track);
        Place(rig, d, 0f, track.HeadingAt(d) + 180f);
        rig.PlayerCar.SetSpeed(30f);
        rig.Game.Run(1.3f);
        Assert.True(rig.Node("WrongWay").ActiveInHierarchy);
        PressReset(rig, pad: false);
        rig.Game.Run(0.6f);
        Assert.False(rig.Node("WrongWay").ActiveInHierarchy);
        Assert.True(HeadingOff(rig) < 10f);
    }

    // ---- the lap bar ----

    private static float KmOf(string toGo)
    {
        // Fails on a reading in metres, so it suits only distances that show as kilometres. "3.5
        // km to go" gives 3.5, and one decimal means the value can be 0.05 out.
        Assert.EndsWith(" km to go", toGo);
        return float.Parse(toGo[..^" km to go".Length], CultureInfo.InvariantCulture);
    }

    /// <summary>Moves the car along the lap in short hops, as driving would, up to a lap distance.</summary>
    private static void HopTo(RaceRig rig, float from, float to)
    {
        var track = TrackOf(rig);
        // The start may be negative, meaning behind the line. From -20 to 20 the car stands at
        // -20, -5 and 10, and is then put on 20 exactly.
        for (float d = from; d < to; d += 15f)
        {
            Place(rig, d, 0f, track.HeadingAt(d));
            rig.Game.Frame();
        }
        Place(rig, to, 0f, track.HeadingAt(to));
        rig.Game.Frame();
        rig.Game.Frame();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_lap_bar_fills_from_the_line_to_the_finish(int car)
    {
        using var rig = new RaceRig(save: p => p.SetInt("SelectedPlayer", car));
        var track = TrackOf(rig);
        var bar = rig.Node("LapBar").Get<ImageWidget>()!;
        var ticks = rig.Node("LapTicks").Get<LapTicks>()!;
        rig.Game.Frame();

        // on the grid, behind the line: nothing run yet, everyone at the start
        Assert.True(bar.FillAmount < 0.01f, "fill " + bar.FillAmount);
        // The range reaches further up than down because the car starts behind the line and has
        // slightly more than a lap to go.
        Assert.InRange(KmOf(rig.Game.TextOf("ToGoText")), track.Length / 1000f - 0.1f, track.Length / 1000f + 0.15f);
        Assert.Equal(7, ticks.Count);
        for (int i = 0; i < 7; i++) Assert.InRange(ticks[i], 0f, 0.01f);

        float half = track.HalfwayMarker.Distance;
        // On the grid the lap distance reads near the lap's end; taking off one length makes it a
        // small negative number, so the hops cross the line forwards instead of having nowhere to
        // go.
        HopTo(rig, LapDistance(rig) - track.Length, half);
        Assert.InRange(bar.FillAmount, 0.5f, 0.66f);
        Assert.InRange(bar.FillAmount, half / track.Length - 0.01f, half / track.Length + 0.01f);
        Assert.InRange(KmOf(rig.Game.TextOf("ToGoText")), (track.Length - half) / 1000f - 0.1f, (track.Length - half) / 1000f + 0.1f);
        Assert.InRange(ticks.Player, bar.FillAmount - 0.001f, bar.FillAmount + 0.001f);
        for (int i = 0; i < 7; i++) Assert.InRange(ticks[i], 0f, 0.05f);

        HopTo(rig, half, track.Length - 100f);
        // 100 short of the line, with 10 either way; on a lap of 4000 that is a fill between
        // 0.9725 and 0.9775.
        Assert.InRange(bar.FillAmount, 1f - 110f / track.Length, 1f - 90f / track.Length);
        Assert.Equal("100 m to go", rig.Game.TextOf("ToGoText"));
    }

    /// <summary>
    /// Metres go to the nearest ten and never below 0. The change to kilometres follows the rounded
    /// value: 994 still reads 990 m, while 996 would round to 1000 and so reads 1.0 km.
    /// </summary>
    [Theory]
    [InlineData(-5f, "0 m to go")]
    [InlineData(0f, "0 m to go")]
    [InlineData(4f, "0 m to go")]
    [InlineData(16f, "20 m to go")]
    [InlineData(444f, "440 m to go")]
    [InlineData(994f, "990 m to go")]
    [InlineData(996f, "1.0 km to go")]
    [InlineData(1234f, "1.2 km to go")]
    [InlineData(3460f, "3.5 km to go")]
    [InlineData(12980f, "13.0 km to go")]
    public void The_way_to_go_reads_in_metres_then_kilometres(float metres, string text) =>
        Assert.Equal(text, RaceHud.ToGo(metres));
}
