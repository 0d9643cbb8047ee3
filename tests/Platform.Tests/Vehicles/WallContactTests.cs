/*
 * Drives a car at a straight wall and checks the outcome by angle: shallow touches must keep the
 * speed, near head-on hits must kill it. Each test builds an AtTheWall, which sets up a race,
 * wall, car and held throttle, then steps the race frame by frame while watching TouchingWall.
 * Speed and position are read only after the stepping, or after contact. Disposing the AtTheWall
 * disposes its race.
 */
using System.Numerics;
using Platform.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Platform.Tests.Vehicles;

/// <summary>A car meeting a long straight wall along z at x = 6, with the accelerator held as a race holds it.</summary>
public class WallContactTests
{
    private readonly ITestOutputHelper _out;
    public WallContactTests(ITestOutputHelper output) => _out = output;

    private sealed class AtTheWall : IDisposable
    {
        public readonly RaceFixture Race;
        /// <summary>
        /// Null until the callback given to RaceFixture.Open has run; the constructor already
        /// relies on it when it sets the speed.
        /// </summary>
        public VehicleController Car = null!;
        public Pedals Pedals = null!;

        /// <param name="angle">Degrees between the car's heading and the wall (0: along it, 90: straight at it).</param>
        public AtTheWall(float angle, float kmh, float gap = 3f)
        {
            Race = RaceFixture.Open((s, r) =>
            {
                r.World.AddWall(new[] { new Vector2(6f, -400f), new Vector2(6f, 1200f) }, closed: false);
                // heading 0 faces +z; heading 90 faces +x, into the wall
                float x = 6f - gap - 2.3f * MathF.Sin(angle * MathF.PI / 180f);
                // The 2.3 term backs the centre off as the car turns toward the wall: 90° with gap
                // 6 gives x = -2.3, 5° with gap 3 about 2.8.
                Car = RaceFixture.Car(s, "Car", new Vector3(x, 0f, 0f), angle, topSpeed: 230f);
                Pedals = Car.Node.Add(new Pedals { Throttle = 1f });
            });
            Race.Frame();
            Car.SetSpeed(kmh);
        }

        public void Dispose() => Race.Dispose();
    }

    [Theory]
    [InlineData(5f, 150f)]
    [InlineData(10f, 150f)]
    [InlineData(15f, 150f)]
    [InlineData(15f, 200f)]
    [InlineData(20f, 120f)]
    public void A_shallow_touch_slides_along_the_wall_and_keeps_most_of_the_speed(float angle, float kmh)
    {
        using var w = new AtTheWall(angle, kmh);
        bool touched = false;
        float lowest = kmh;
        for (int i = 0; i < 100; i++) // two seconds, at the wall for most of it
        {
            w.Race.Frame();
            touched |= w.Car.TouchingWall;
            // The approach is not counted. Without a touch, lowest stays at kmh and would pass the
            // 70% check, hence the separate assert on touched.
            if (touched) lowest = MathF.Min(lowest, w.Car.SpeedKmh);
        }
        _out.WriteLine($"{angle}° at {kmh} km/h: lowest {lowest:0} km/h, after 2 s {w.Car.SpeedKmh:0} km/h, x {w.Car.Position2D.X:0.0}");
        Assert.True(touched, "the car never reached the wall");
        Assert.True(lowest >= kmh * 0.7f, $"fell to {lowest:0} km/h");
        Assert.True(w.Car.Position2D.X < 6f, "went through the wall");
    }

    [Theory]
    [InlineData(90f, 150f)]
    [InlineData(75f, 150f)]
    public void A_head_on_hit_stops_the_car(float angle, float kmh)
    {
        using var w = new AtTheWall(angle, kmh, gap: 6f);
        float hitAt = -1f;
        float peak = 0f;
        // Subscribed before the first frame so the first knock is caught; the largest one is kept.
        w.Car.HitWall += (_, dv) => peak = MathF.Max(peak, dv);
        // Stops at first contact or after 50 frames, leaving hitAt at -1 if there was none.
        for (int i = 0; i < 50 && hitAt < 0f; i++)
        {
            w.Race.Frame();
            if (w.Car.TouchingWall) hitAt = i;
        }
        w.Race.Run(0.3f);
        _out.WriteLine($"{angle}° at {kmh} km/h: {w.Car.SpeedKmh:0} km/h after the hit, knock {peak:0.0} m/s");
        Assert.True(hitAt >= 0f, "the car never reached the wall");
        Assert.True(w.Car.SpeedKmh < 30f, $"still {w.Car.SpeedKmh:0} km/h");
        Assert.True(peak > 10f, $"the knock was only {peak:0.0} m/s");
        Assert.True(w.Car.Position2D.X < 6f, "went through the wall");
    }
}
