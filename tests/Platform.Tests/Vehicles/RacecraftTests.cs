using System.Numerics;
using Platform.Vehicles;
using Xunit;

namespace Platform.Tests.Vehicles;

/// <summary>Computer drivers racing each other on the test circuit: passing, room, mistakes.</summary>
public class RacecraftTests
{
    /// <summary>A long circuit: its first straight runs from the start line 510 m to the first corner.</summary>
    private static TestCircuit Long() => new(lengthZ: 1100f, widthX: 200f, radius: 45f, halfWidth: 7f);

    private static RaceFixture Race(TestCircuit circuit, int count, Action<int, VehicleController, AiDriver> tune, out VehicleController[] cars, out AiDriver[] drivers)
    {
        var c = new VehicleController[count];
        var d = new AiDriver[count];
        var race = RaceFixture.OnCircuit((s, _) =>
        {
            for (int i = 0; i < count; i++)
            {
                c[i] = RaceFixture.Car(s, "Car" + i, circuit.At(0f), circuit.HeadingAt(0f));
                d[i] = c[i].Node.Add(new AiDriver());
                tune(i, c[i], d[i]);
            }
        }, circuit);
        cars = c;
        drivers = d;
        return race;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_faster_car_behind_a_slower_one_passes_it_within_the_straight_on_one_side(float attack)
    {
        var circuit = Long();
        using var race = Race(circuit, 2, (i, car, ai) =>
        {
            car.topSpeed = i == 0 ? 140f : 230f;
            ai.driving = DriverSkill.Default with { Attack = attack, Seed = 3 + i, MistakesPerMinute = 0f };
        }, out var cars, out var drivers);
        // the slow car 30 m up the road, both already at its pace
        cars[0].PlaceAt(circuit.At(60f), circuit.HeadingAt(60f));
        cars[1].PlaceAt(circuit.At(30f), circuit.HeadingAt(30f));
        cars[0].SetSpeed(140f);
        cars[1].SetSpeed(140f);
        race.Frame();
        var line = circuit.Line;
        var sides = new HashSet<float>();
        float passedAt = race.RunUntil(() =>
        {
            if (drivers[1].PassSide != 0f) sides.Add(drivers[1].PassSide);
            return line.Delta(drivers[0].Progress, drivers[1].Progress) > 8f;
        }, 20f);
        Assert.True(passedAt > 0f, "the faster car stayed behind");
        // still on the straight, which ends 510 m from the line
        Assert.InRange(drivers[1].Progress, 60f, 505f);
        Assert.Single(sides);
        Assert.False(cars[0].TouchingCar || cars[1].TouchingCar);
    }

    // two cars side by side at the same pace into the corners: each keeps its lane and they never touch
    [Theory]
    [InlineData(1, 2.2f)]
    [InlineData(2, -2.2f)]
    [InlineData(3, 2.6f)]
    [InlineData(4, -2.6f)]
    [InlineData(5, 2.0f)]
    [InlineData(6, -2.0f)]
    public void A_car_beside_another_leaves_it_room(int seed, float apart)
    {
        var circuit = new TestCircuit();
        using var race = Race(circuit, 2, (i, car, ai) =>
        {
            car.topSpeed = 180f;
            // one on each side of the line, wandering, attacking and covering as keenly as they may
            ai.lineOffset = i == 0 ? -apart * 0.5f : apart * 0.5f;
            ai.driving = DriverSkill.Default with { Seed = seed * 10 + i, Wander = 0.8f, Attack = 1f, Defence = 1f, MistakesPerMinute = 0f };
        }, out var cars, out var drivers);
        float at = circuit.Length - 60f;
        cars[0].PlaceAt(circuit.At(at, -apart * 0.5f), circuit.HeadingAt(at));
        cars[1].PlaceAt(circuit.At(at + 1f, apart * 0.5f), circuit.HeadingAt(at));
        cars[0].SetSpeed(120f);
        cars[1].SetSpeed(120f);
        race.Frame();
        int touches = 0;
        float closest = float.MaxValue;
        for (int step = 0; step < 30 * 50; step++)
        {
            race.Frame();
            if (cars[0].TouchingCar) touches++;
            closest = MathF.Min(closest, Vector2.Distance(cars[0].Position2D, cars[1].Position2D));
        }
        Assert.Equal(0, touches);
        Assert.True(closest > 2.1f, $"they came within {closest:F2} m of each other");
        Assert.All(drivers, d => Assert.True(d.DistanceDriven > 800f, "a car fell behind its lap: " + d.DistanceDriven.ToString("F0")));
    }

    // ten minutes alone round the circuit: mistakes come at about the rate asked (each lasts a
    // couple of seconds and none begins under 54 km/h), and the driver gets over every one
    [Theory]
    [InlineData(0f, 1, 0, 0)]
    [InlineData(1f, 1, 5, 16)]
    [InlineData(1f, 2, 5, 16)]
    [InlineData(4f, 3, 26, 50)]
    public void Mistakes_come_at_the_rate_the_skill_sets_and_the_driver_recovers(float perMinute, int seed, int fewest, int most)
    {
        var circuit = new TestCircuit();
        using var race = Race(circuit, 1, (_, car, ai) =>
        {
            car.topSpeed = 200f;
            ai.driving = DriverSkill.Default with { MistakesPerMinute = perMinute, Seed = seed };
        }, out var cars, out var drivers);
        var kinds = new HashSet<DriverSlip>();
        float longestStuck = 0f;
        for (int step = 0; step < 600 * 50; step++)
        {
            race.Frame();
            if (drivers[0].Slip != DriverSlip.None) kinds.Add(drivers[0].Slip);
            longestStuck = MathF.Max(longestStuck, drivers[0].StuckFor);
        }
        Assert.InRange(drivers[0].Mistakes, fewest, most);
        if (perMinute >= 4f) Assert.Equal(3, kinds.Count); // running wide, locking up and a moment on the verge
        Assert.True(longestStuck < 1f, $"stuck for {longestStuck:F1} s");
        Assert.Equal(0, drivers[0].Recoveries);
        Assert.True(drivers[0].DistanceDriven > 600f * 25f, "it drove " + drivers[0].DistanceDriven.ToString("F0") + " m");
    }

    [Fact]
    public void The_same_seed_makes_the_same_mistakes_and_another_seed_others()
    {
        int[] Run(int seed)
        {
            var circuit = new TestCircuit();
            using var race = Race(circuit, 1, (_, car, ai) => ai.driving = DriverSkill.Default with { MistakesPerMinute = 6f, Seed = seed },
                out _, out var drivers);
            var at = new List<int>();
            for (int step = 0; step < 120 * 50; step++)
            {
                int before = drivers[0].Mistakes;
                race.Frame();
                if (drivers[0].Mistakes > before) at.Add(step);
            }
            return at.ToArray();
        }
        var first = Run(11);
        Assert.NotEmpty(first);
        Assert.Equal(first, Run(11));
        Assert.NotEqual(first, Run(12));
    }

    [Fact]
    public void Stuck_time_counts_while_it_gains_no_ground_and_being_placed_forgets_it()
    {
        var circuit = new TestCircuit();
        using var race = Race(circuit, 1, (_, _, _) => { }, out var cars, out var drivers);
        // square on to the wall, its nose against it: it gets nowhere for a while
        float at = circuit.Length * 0.5f;
        cars[0].PlaceAt(circuit.At(at, -(circuit.HalfWidth + 0.25f - 2.25f)), circuit.HeadingAt(at) + 90f);
        cars[0].controlEnabled = false;
        race.Run(1f);
        Assert.Equal(0f, drivers[0].StuckFor);
        cars[0].controlEnabled = true;
        race.Run(0.6f);
        Assert.InRange(drivers[0].StuckFor, 0.3f, 0.62f);
        cars[0].PlaceAt(circuit.At(200f), circuit.HeadingAt(200f));
        drivers[0].WasPlaced();
        Assert.Equal(0f, drivers[0].StuckFor);
        race.Frame();
        Assert.InRange(drivers[0].StuckFor, 0f, 0.1f); // from a standstill: getting going counts from the placing
        Assert.False(drivers[0].IsRecovering);
        float placedFrom = drivers[0].DistanceDriven;
        race.Run(2f);
        Assert.Equal(0f, drivers[0].StuckFor);
        Assert.InRange(drivers[0].DistanceDriven - placedFrom, 5f, 80f); // the jump itself is not driven
    }
}
