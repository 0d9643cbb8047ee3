using Game.Settings;
using Platform.Input;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Race;

/// <summary>The player's car under a person's keys, alone on the first circuit.</summary>
public class HandlingTests
{
    private readonly ITestOutputHelper _out;
    public HandlingTests(ITestOutputHelper output) => _out = output;

    // A tap of half a second on a straight moves the car about a lane across and leaves it
    // pointing nearly as it did (before: 10–12° and the run-off within a second and a half).
    [Theory]
    [InlineData(180f)]
    [InlineData(200f)]
    [InlineData(220f)]
    public void A_short_tap_at_speed_moves_the_car_over_about_a_lane(float kmh)
    {
        using var h = new HandlingRig();
        h.Place(h.LongStraight + 20f, 0f, kmh);
        h.Car.topSpeed = kmh; // the accelerator held keeps it there
        h.Rig.Game.Run(0.1f);
        var start = h.Now;
        float heading = h.Car.HeadingDegrees;
        float most = 0f;
        h.Keys.Press(Key.Left);
        for (int i = 0; i < 125; i++)
        {
            if (i == 25) h.Keys.Release(Key.Left);
            h.Rig.Game.Frame();
            most = MathF.Max(most, MathF.Abs(h.Since(start, heading).Turned));
        }
        var moved = h.Since(start, heading);
        _out.WriteLine($"{kmh} km/h: {moved.Across:0.0} m across 2 s after a 0.5 s tap, turned {most:0.0}°");
        Assert.InRange(moved.Across, 2.5f, 4.5f);
        Assert.True(most < 3f, $"turned {most:0.0}°");
    }

    // Too fast into the tightest hairpin with the key held in: the car runs into the outside
    // wall, loses speed there and carries on round, facing along the road (before: 5–10 km/h
    // and facing backwards).
    [Theory]
    [InlineData(160f)]
    [InlineData(200f)]
    public void Running_into_the_wall_at_a_hairpin_costs_speed_and_leaves_the_car_facing_along_the_road(float kmh)
    {
        using var h = new HandlingRig();
        var hairpin = h.Track.Corners.MinBy(c => c.MinRadius);
        h.Place(hairpin.Entry - 30f, 0f, kmh);
        var key = hairpin.Turn > 0f ? Key.Left : Key.Right;
        h.Keys.Press(key);
        float least = float.MaxValue;
        bool touched = false;
        for (int i = 0; i < 150; i++)
        {
            h.Rig.Game.Frame();
            least = MathF.Min(least, h.Car.SpeedKmh);
            touched |= h.Car.TouchingWall;
        }
        var end = h.Since(h.Now, h.Car.HeadingDegrees);
        _out.WriteLine($"{kmh} km/h into the hairpin: slowest {least:0} km/h, {end.Kmh:0} km/h after 3 s, {end.FacingOff:0}° off the road");
        Assert.True(touched, "never reached the wall");
        Assert.True(least > 40f, $"down to {least:0} km/h");
        Assert.True(MathF.Abs(end.FacingOff) < 45f, $"{end.FacingOff:0}° off the road");
    }

    // A kick that turns the car on a straight is caught by steering the other way with the keys.
    [Theory]
    [InlineData(120f, 60f)]
    [InlineData(160f, 60f)]
    [InlineData(200f, 45f)]
    public void A_slide_is_caught_with_the_keys(float kmh, float kick)
    {
        using var h = new HandlingRig();
        h.Place(h.LongStraight + 20f, 0f, kmh);
        h.Car.topSpeed = kmh;
        h.Rig.Game.Run(0.1f);
        h.Car.SetVelocity(h.Car.Velocity2D, kick);
        float caughtAt = -1f, worst = 0f;
        for (int i = 0; i < 150 && caughtAt < 0f; i++)
        {
            // a person's answer: the key against the way the nose points off the road
            var now = h.Since(h.Now, 0f);
            Set(h, Key.Right, now.FacingOff > 2f);
            Set(h, Key.Left, now.FacingOff < -2f);
            h.Rig.Game.Frame();
            now = h.Since(h.Now, 0f);
            worst = MathF.Max(worst, MathF.Abs(now.FacingOff));
            if (i > 5 && MathF.Abs(now.FacingOff) < 3f && MathF.Abs(now.YawRate) < 5f) caughtAt = (i + 1) * 0.02f;
        }
        var end = h.Since(h.Now, 0f);
        _out.WriteLine($"{kmh} km/h, kicked {kick}°/s: {worst:0}° at worst, caught after {caughtAt:0.00} s, {end.Kmh:0} km/h, {end.Across:0.0} m from the middle");
        Assert.True(caughtAt > 0f && caughtAt <= 2.5f, $"not caught in 3 s (worst {worst:0}°)");
        Assert.False(h.Car.TouchingWall);
        Assert.True(end.Kmh > kmh * 0.8f, $"down to {end.Kmh:0} km/h");
    }

    private static void Set(HandlingRig h, Key key, bool down)
    {
        if (down == h.Keys.IsKeyDown(key)) return;
        if (down) h.Keys.Press(key);
        else h.Keys.Release(key);
    }
}

/// <summary>Whole races at the first level in the hands of a person new to the game (see <see cref="KeyboardDriver.Person"/>).</summary>
public class PersonRaceTests
{
    private readonly ITestOutputHelper _out;
    public PersonRaceTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [MemberData(nameof(EveryCircuit.Scenes), MemberType = typeof(EveryCircuit))]
    public void A_person_tapping_the_keys_finishes_the_first_level_on_the_podium_on_easy(string scene)
    {
        // in the first car as it comes, from the back of the grid, against the field at EASY
        var run = KeyboardRace.Run(scene, style: KeyboardDriver.Person, settings: new GameSettings { Driving = Driving.Easy });
        _out.WriteLine(run.ToString());
        Assert.True(run.Finished, "no result");
        Assert.InRange(run.Place, 1, 3);
        // How long its slow hands spend wedged in the field is not held to a bound here: that is
        // this driver's own failing in traffic; the keyboard races hold the quicker driver to one.
    }
}
