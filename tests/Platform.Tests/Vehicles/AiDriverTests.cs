/*
 * Tests the racing line's geometry and speed plan, and then the computer drivers that follow it on
 * a small circuit. RacingLineTests asks RacingLine directly, without a running race. AiDriverTests
 * builds a Grid, which sets up the race with its finish trigger, cars, drivers and trigger logs;
 * the lists share one index, so entry i in each belongs to the same car. A test places cars, steps
 * the race with Frame, Run or RunUntil, and reads distance, progress or recoveries from the
 * drivers.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Platform.Tests.Vehicles;

public class RacingLineTests
{
    private static readonly TestCircuit Circuit = new();

    [Fact]
    public void A_line_needs_three_distinct_points()
    {
        // Three points are passed but two coincide, so the rule counts distinct points and not the
        // length of the list.
        Assert.Throws<ArgumentException>(() => new RacingLine(new[] { Vector2.Zero, Vector2.One, Vector2.One }));
    }

    [Fact]
    public void Distances_close_the_loop_and_progress_finds_where_a_point_is()
    {
        // The four sides of 100 m run along +z, +x, -z and back along -x, the last one joining the
        // final point to the first. The point (10, -3) lies beside that closing side, 90 m along
        // it, hence 300 + 90 = 390.
        var square = new RacingLine(new[] { new Vector2(0, 0), new Vector2(0, 100), new Vector2(100, 100), new Vector2(100, 0) });
        Assert.Equal(400f, square.Length, 3);
        Assert.Equal(50f, square.ProgressAt(new Vector2(2f, 50f)), 3);
        Assert.Equal(150f, square.ProgressAt(new Vector2(50f, 103f)), 3);
        Assert.Equal(390f, square.ProgressAt(new Vector2(10f, -3f)), 3);
        // Distances wrap: 420 on a loop of 400 is 20.
        Assert.Equal(new Vector2(0f, 20f), square.PointAt(420f));
        // Delta takes the shorter way round and is signed: from 10 to 390 is 20 m backwards over
        // the start, not 380 m forwards.
        Assert.Equal(-20f, square.Delta(10f, 390f), 3);
        Assert.Equal(3f, square.LateralOffset(new Vector2(50f, 103f), 150f), 3); // right of +x is +z
    }

    [Fact]
    public void A_hint_finds_the_same_place_as_a_full_search()
    {
        var line = Circuit.Line;
        // The hint starts at the segment under the start. Each call below hands back the one it
        // found, so a search always begins where the previous step ended.
        int hint = line.Nearest(line.PointAt(0f));
        // Two laps take the hint across the start, where the segment index falls back to the
        // first.
        for (float d = 0f; d < line.Length * 2f; d += 1.7f)
        {
            var p = line.PointAt(d) + line.RightAt(d) * 3f;
            float hinted = line.ProgressAt(p, hint, out hint);
            Assert.Equal(line.ProgressAt(p), hinted, 2);
        }

        // samples from a kept segment, stepping on, wrapping round and jumping about
        int segment = -1;
        // The seed is fixed so that the jumps are the same on every run.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            // The first 1500 samples step forward by 1.3 m from -50; the rest jump anywhere from
            // one lap before the start to two laps after it.
            float d = i < 1500 ? i * 1.3f - 50f : (float)rng.NextDouble() * line.Length * 3f - line.Length;
            // Compared without tolerance: keeping the segment may save searching but must not
            // change the sample at all.
            Assert.Equal(line.SampleAt(d), line.SampleAt(d, ref segment));
        }
    }

    [Fact]
    public void Corners_curve_right_and_are_planned_slower_with_braking_before_them()
    {
        var line = Circuit.Line;
        // 40 m right-hand corners after the straight from 0 to 110 m
        float corner = 130f;
        // Curvature is one over the radius and positive to the right, so 40 m gives 0.025, inside
        // the range of about 0.022 to 0.029.
        Assert.InRange(line.CurvatureAt(corner), 1f / 45f, 1f / 35f);
        Assert.Equal(0f, line.CurvatureAt(60f), 3);
        float cornerSpeed = line.TargetSpeedAt(corner);
        // Holding a circle of radius r at speed v takes a sideways acceleration of v²/r, so the
        // speed the grip allows is the root of grip times radius.
        Assert.Equal(MathF.Sqrt(line.CornerGrip * 40f), cornerSpeed, 0);
        // approaching, the planned speed falls smoothly to the corner's
        float prev = float.MaxValue;
        for (float d = 20f; d <= 115f; d += 5f)
        {
            float v = line.TargetSpeedAt(d);
            Assert.True(v <= prev + 1e-3f, $"planned speed rises at {d} m");
            // The highest speed from which steady braking still reaches the corner speed at 110 m,
            // from v² = c² + 2·b·d. Past 110 m the remaining distance is held at 0, so the last
            // sample, at 115 m, is compared with the corner speed itself.
            float reach = MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * line.Braking * MathF.Max(0f, 110f - d));
            Assert.True(v <= reach + 1.5f, $"no room to brake at {d} m: {v} > {reach}");
            prev = v;
        }
        // A plan that was slow everywhere would pass the loop above; this makes sure the straight
        // is used.
        Assert.True(line.TargetSpeedAt(60f) > cornerSpeed * 1.5f);
    }
}

public class AiDriverTests
{
    /// <summary>Cars on the grid behind the start line of the test circuit, with computer drivers.</summary>
    private sealed class Grid : IDisposable
    {
        public readonly RaceFixture Race;
        public readonly TestCircuit Circuit = new();
        public readonly List<VehicleController> Cars = new();
        public readonly List<AiDriver> Drivers = new();
        public readonly List<TriggerLog> Logs = new();
        /// <summary>
        /// Filled in by the callback that builds the scene, within the constructor, hence the null!
        /// here.
        /// </summary>
        public BoxCollider Finish = null!;

        /// <summary>
        /// tune runs once per car, after its default settings and before the first frame, so it can
        /// override the line offset, top speed or driver.
        /// </summary>
        public Grid(int count, float topSpeed = 200f, bool controlOff = false, Action<int, VehicleController, AiDriver>? tune = null)
        {
            Race = RaceFixture.OnCircuit((s, _) =>
            {
                Finish = RaceFixture.Trigger(s, "Finish", Circuit.At(0f), new Vector3(Circuit.HalfWidth * 2f + 1f, 3f, 6f), Circuit.HeadingAt(0f));
                for (int i = 0; i < count; i++)
                {
                    // Whole-number division puts cars in pairs: 0 and 1 start 10 m behind the
                    // line, 2 and 3 start 19 m behind it, side by side at -3 and 3.
                    float back = 10f + i / 2 * 9f;
                    var car = RaceFixture.Car(s, "Car" + i, Circuit.At(-back, i % 2 == 0 ? -3f : 3f), Circuit.HeadingAt(-back), topSpeed);
                    car.controlEnabled = !controlOff;
                    // The remainder spreads the drivers over three lanes, at -1.2, 0 and 1.2 m, so
                    // that they don't all aim for the same path.
                    var ai = car.Node.Add(new AiDriver { lineOffset = (i % 3 - 1) * 1.2f });
                    tune?.Invoke(i, car, ai);
                    Cars.Add(car);
                    Drivers.Add(ai);
                    Logs.Add(car.Node.Add(new TriggerLog()));
                }
            }, Circuit);
        }

        /// <summary>
        /// Ends the race the grid set up; every test holds the grid in a using declaration for
        /// this.
        /// </summary>
        public void Dispose() => Race.Dispose();
    }

    [Fact]
    public void ShrinkDetector_sets_a_ten_unit_radius()
    {
        var ai = new AiDriver();
        Assert.Equal(25f, ai.detectionRadius);
        ai.shrinkDetector();
        Assert.Equal(10f, ai.detectionRadius);
    }

    [Fact]
    public void Computer_cars_lap_the_circuit_unstuck_and_finish_close_together_at_equal_top_speeds()
    {
        using var g = new Grid(4, 200f);
        // Zero means still racing, so this array serves both as the finish time and as the flag
        // that ends the loop.
        var finished = new float[g.Cars.Count];
        var stuckFor = new float[g.Cars.Count];
        var worstStuck = new float[g.Cars.Count];
        float t = 0f;
        const int laps = 2;
        // The limit of 150 s is race time, counted in frames of 0.02 s, so a slow machine does not
        // change the result.
        while (t < 150f && finished.Any(f => f == 0f))
        {
            g.Race.Frame();
            t += 0.02f;
            // With two laps, a car is done at its third entry into the finish trigger, and its
            // time is written only once.
            for (int i = 0; i < g.Cars.Count; i++)
            {
                // the first crossing is the start; laps count from there
                if (finished[i] == 0f && g.Logs[i].Others.Count(o => o == g.Finish) > laps) finished[i] = t;
                // The count starts again once a car reaches 5 km/h or finishes, so the worst value
                // is the longest single halt and not a sum of short ones.
                stuckFor[i] = finished[i] == 0f && g.Cars[i].SpeedKmh < 5f ? stuckFor[i] + 0.02f : 0f;
                worstStuck[i] = MathF.Max(worstStuck[i], stuckFor[i]);
            }
        }
        Assert.All(finished, f => Assert.True(f > 0f, "a car did not finish"));
        Assert.True(finished.Max() - finished.Min() < 4f, "finish times " + string.Join(", ", finished.Select(f => f.ToString("F1"))));
        Assert.All(worstStuck, s => Assert.True(s < 2.5f, $"a car stood still for {s:F1} s"));
        float lapTime = (finished.Min() - 1f) / laps;
        // No lap can beat the circuit's length driven at a steady 200 km/h; dividing by 3.6 turns
        // that into metres per second, about 55.6.
        Assert.InRange(lapTime, g.Circuit.Length / (200f / 3.6f), 60f);
        // The distance also holds the run up to the line and what a finished car drives while
        // others are still out, so it lies above two laps but must stay below three.
        Assert.All(g.Drivers, d => Assert.InRange(d.DistanceDriven, laps * g.Circuit.Length, (laps + 1) * g.Circuit.Length));
    }

    [Fact]
    public void Computer_cars_never_pass_their_top_speed()
    {
        using var g = new Grid(2, 120f);
        float max = 0f;
        // 1500 frames are 30 s of race time.
        for (int i = 0; i < 1500; i++)
        {
            g.Race.Frame();
            foreach (var c in g.Cars) max = MathF.Max(max, c.SpeedKmh);
        }
        // The lower bound matters too: cars that never got near 120 km/h would prove nothing about
        // the limit.
        Assert.InRange(max, 110f, 120.01f);
    }

    [Fact]
    public void Computer_cars_wait_on_the_grid_without_creeping_until_control_is_given()
    {
        using var g = new Grid(4, 200f, controlOff: true);
        var at = g.Cars.Select(c => c.Position2D).ToArray();
        g.Race.Run(3f);
        // Positions must match exactly, so even the slightest creep in 3 s fails.
        Assert.Equal(at, g.Cars.Select(c => c.Position2D).ToArray());
        // Standing still without control must not be taken for being stuck, or the drivers would
        // start to reverse on the grid.
        Assert.All(g.Drivers, d => Assert.Equal(0, d.Recoveries));
        foreach (var c in g.Cars) c.controlEnabled = true;
        g.Race.Run(3f);
        Assert.All(g.Cars, c => Assert.True(c.SpeedKmh > 40f));
    }

    // pressed against the wall, a car turns to run along it, so even square on it needs to back off once at most
    [Theory]
    [InlineData(90f, 1)]
    [InlineData(-85f, 1)]
    [InlineData(45f, 0)]
    public void A_car_nosed_into_the_wall_gets_out_and_carries_on(float turn, int mostReversals)
    {
        using var g = new Grid(1, 200f);
        var car = g.Cars[0];
        var ai = g.Drivers[0];
        // on the back straight, turned towards a wall, its nose against it
        float at = g.Circuit.Length * 0.5f;
        // Picks the side of the road the nose points at, so that either sign of turn faces a wall.
        float side = turn > 0f ? -1f : 1f;
        float rad = MathF.Abs(turn) * MathF.PI / 180f;
        // How far a box of half length 2.25 and half width 0.95 extends across the road when
        // turned by this angle: 2.25 at 90 degrees, about 2.26 at 45. Taking it off the offset
        // below puts the outermost corner, not the centre, 0.25 m beyond the half width.
        float reach = 2.25f * MathF.Sin(rad) + 0.95f * MathF.Cos(rad);
        car.PlaceAt(g.Circuit.At(at, side * (g.Circuit.HalfWidth + 0.25f - reach)), g.Circuit.HeadingAt(at) + turn);
        g.Race.Frame();
        // Read after one frame, so that only driving done from the wall counts towards the 60 m.
        float start = ai.DistanceDriven;
        // RunUntil gives a positive result when the condition comes true within the time, here 12
        // s.
        Assert.True(g.Race.RunUntil(() => ai.DistanceDriven - start > 60f, 12f) > 0f,
            $"stuck: drove {ai.DistanceDriven - start:F1} m, reversed {ai.Recoveries} times");
        Assert.InRange(ai.Recoveries, 0, mostReversals);
        // The car must be driving normally by the end, not halfway through another attempt to get
        // free.
        Assert.False(ai.IsRecovering);
    }

    [Fact]
    public void A_car_boxed_in_by_a_stopped_car_gets_round_it()
    {
        using var g = new Grid(2, 200f, tune: (i, car, ai) =>
        {
            if (i == 1) ai.Enabled = false; // a dead car, parked ahead on the line
        });
        var blocker = g.Cars[1];
        float at = 60f;
        blocker.PlaceAt(g.Circuit.At(at, 0f), g.Circuit.HeadingAt(at));
        // The centres are 8 m apart on the same line, which leaves little room to steer round from
        // a standstill.
        g.Cars[0].PlaceAt(g.Circuit.At(at - 8f, 0f), g.Circuit.HeadingAt(at - 8f));
        g.Race.Run(0.2f);
        float start = g.Drivers[0].DistanceDriven;
        Assert.True(g.Race.RunUntil(() => g.Drivers[0].DistanceDriven - start > 80f, 15f) > 0f);
    }

    [Theory]
    [InlineData(-1.9f, 0f)]
    [InlineData(1.9f, 0f)]
    [InlineData(-1.6f, 30f)]
    [InlineData(2.1f, 30f)]
    public void A_car_beside_the_tail_of_a_stopped_car_edges_past_without_reversing(float beside, float kmh)
    {
        // its nose level with the stopped car's tail, overlapping its lane by half a car
        using var g = new Grid(2, 200f, tune: (i, car, ai) =>
        {
            // Both cars aim for the middle of the road, so the moving one has to leave its own
            // wish to get past.
            ai.lineOffset = 0f;
            if (i == 1) ai.Enabled = false;
        });
        float at = 60f;
        g.Cars[1].PlaceAt(g.Circuit.At(at, 0f), g.Circuit.HeadingAt(at));
        g.Cars[0].PlaceAt(g.Circuit.At(at - 5f, beside), g.Circuit.HeadingAt(at - 5f));
        // The rows cover a standing start and a rolling one at 30 km/h, from either side.
        g.Cars[0].SetSpeed(kmh);
        float start = g.Drivers[0].DistanceDriven;
        Assert.True(g.Race.RunUntil(() => g.Drivers[0].DistanceDriven - start > 30f, 8f) > 0f, "it did not get past");
        // The way past is open at the side, so reversing even once counts as a failure.
        Assert.Equal(0, g.Drivers[0].Recoveries);
    }

    [Fact]
    public void A_line_off_the_middle_of_the_road_keeps_cars_within_the_room_each_side()
    {
        var circuit = new TestCircuit();
        int n = circuit.Centre.Count;
        // the line's own record of the road: little room on its left, plenty on its right
        var line = RacingLine.WithRoom(circuit.Centre, Enumerable.Repeat(2f, n).ToList(), Enumerable.Repeat(7f, n).ToList());
        var s = line.SampleAt(50f);
        Assert.Equal(2f, s.RoomLeft, 3);
        Assert.Equal(7f, s.RoomRight, 3);
        // With unequal sides the half width is the smaller room, not the mean of 4.5.
        Assert.Equal(2f, line.HalfWidth(3), 3);
        // Both limits are the room less 1.55 m, of which half the given width of 1.9 is 0.95: 2 -
        // 1.55 allows 0.45 to the left and 7 - 1.55 allows 5.45 to the right.
        Assert.Equal(-0.45f, s.Clamp(-5f, 1.9f), 3);
        Assert.Equal(5.45f, s.Clamp(9f, 1.9f), 3);

        using var g = new Grid(2, 200f, tune: (i, car, ai) =>
        {
            ai.line = line;
            ai.lineOffset = 0f;
            if (i == 1) ai.Enabled = false; // parked on the line ahead
        });
        g.Cars[1].PlaceAt(g.Circuit.At(60f), g.Circuit.HeadingAt(60f));
        g.Cars[0].PlaceAt(g.Circuit.At(20f), g.Circuit.HeadingAt(20f));
        g.Race.Frame();
        float leftmost = 0f;
        var passer = g.Drivers[0];
        Assert.True(g.Race.RunUntil(() =>
        {
            // The stop condition also records the furthest point to the left, as it sees the car
            // throughout the run. Left is negative, hence the minimum.
            leftmost = MathF.Min(leftmost, line.LateralOffset(g.Cars[0].Position2D, passer.Progress));
            // Progress wraps at the start line, so a car just behind it has a large value; the
            // upper limit keeps that from passing as 80 m.
            return passer.Progress > 80f && passer.Progress < 200f;
        }, 15f) > 0f, "the car did not get past");
        Assert.True(leftmost > -1.0f, $"went {-leftmost:F2} m to the left of the line");
        // The target may go to the clamp's limit of -0.45, with 0.01 to spare for rounding.
        Assert.True(passer.LateralTarget >= -0.46f);
    }

    [Fact]
    public void A_fast_car_overtakes_a_slow_one_on_the_straight()
    {
        using var g = new Grid(2, 200f, tune: (i, car, ai) =>
        {
            // Car 0 tops out at 70 km/h against 200, so the other closes in quickly.
            if (i == 0) car.topSpeed = 70f;
            ai.lineOffset = 0f;
        });
        var slow = g.Drivers[0];
        var fast = g.Drivers[1];
        // the slow car starts ahead on the same line
        g.Cars[0].PlaceAt(g.Circuit.At(40f), g.Circuit.HeadingAt(40f));
        g.Cars[1].PlaceAt(g.Circuit.At(10f), g.Circuit.HeadingAt(10f));
        // A few frames let the drivers bring their progress up to date with the new places before
        // it is read.
        g.Race.Run(0.1f);
        var line = g.Circuit.Line;
        Assert.True(line.Delta(fast.Progress, slow.Progress) > 20f);
        // The arguments are swapped against the check above: now the fast car must be more than 20
        // m ahead of the slow one, so drawing level is not enough.
        Assert.True(g.Race.RunUntil(() => line.Delta(slow.Progress, fast.Progress) > 20f, 40f) > 0f, "the fast car stayed behind");
        // Rules out that the slow car was merely standing, which would make this a pass of a
        // parked car.
        Assert.True(slow.DistanceDriven > 0f);
    }

    [Fact]
    public void The_detector_sees_cars_within_its_radius_only()
    {
        using var g = new Grid(2, 200f, tune: (i, car, ai) =>
        {
            if (i == 0) car.topSpeed = 60f;
            ai.lineOffset = 0f;
        });
        // Only the second car's detector shrinks, to 10 m; the slower car is placed 20 m ahead of
        // it.
        g.Drivers[1].shrinkDetector();
        g.Cars[0].PlaceAt(g.Circuit.At(40f), g.Circuit.HeadingAt(40f));
        g.Cars[1].PlaceAt(g.Circuit.At(20f), g.Circuit.HeadingAt(20f));
        g.Race.Frame();
        g.Race.Frame();
        Assert.Equal(0f, g.Drivers[1].LateralTarget, 2); // 20 m ahead is outside 10
        // The same slow car now falls inside the radius, so the change in behaviour comes from the
        // radius alone.
        g.Drivers[1].detectionRadius = 25f;
        g.Race.Run(0.3f + g.Drivers[1].driving.Reaction); // it takes the car in, then moves
        // Either side will do, so only the size of the shift is checked.
        Assert.True(MathF.Abs(g.Drivers[1].LateralTarget) > 0.5f, "a blocked car should move across");
    }
}
