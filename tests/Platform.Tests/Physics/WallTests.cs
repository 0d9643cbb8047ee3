/*
 * Checks that cars are held by walls, obstacles and each other at speeds where one step covers
 * metres. Each test opens a race, sets the car's speed or velocity directly instead of waiting for
 * it to build up, then plays frames. Most check the position after each frame, because a car that
 * went through and came back would look right at the end. Position2D is the car's centre on the
 * ground, with Y standing for world z.
 */
using System.Numerics;
using Platform.Tests.Vehicles;
using Platform.Vehicles;
using Xunit;

namespace Platform.Tests.Physics;

public class WallTests
{
    /// <summary>
    /// The straight walls in these tests run along x at this z, and the cars start on the lower
    /// side.
    /// </summary>
    private const float WallZ = 40f;

    [Theory]
    [InlineData(200f, 0f, 0.02f)]
    [InlineData(400f, 0f, 0.02f)]
    [InlineData(400f, 0f, 1f / 60f)]
    [InlineData(400f, 0f, 2f)]
    [InlineData(400f, 35f, 0.02f)]
    [InlineData(400f, 35f, 2f)]
    [InlineData(400f, 80f, 0.02f)]
    [InlineData(300f, -60f, 0.02f)]
    public void No_car_goes_through_a_wall_however_fast_and_however_long_the_frame(float kmh, float heading, float frame)
    {
        VehicleController car = null!;
        Pedals pedals = null!;
        using var race = RaceFixture.Open((s, r) =>
        {
            car = RaceFixture.Car(s, "Car", new Vector3(0f, 0f, WallZ - 25f), heading, 400f);
            pedals = car.Node.Add(new Pedals { Throttle = 1f });
            r.World.AddWall(new[] { new Vector2(-500f, WallZ), new Vector2(500f, WallZ) }, false);
        });
        // at an angle the car slides along the wall: tilt the run-up so it meets it at speed
        car.PlaceAt(new Vector3(0f, 0f, WallZ - 25f), heading);
        car.SetSpeed(kmh);
        // The furthest the centre got. It guards against a hollow pass, where the car stays clear
        // only because it never reached the wall.
        float deepest = float.MinValue;
        // About 3 s of play either way: a 2 s frame plays only ten steps, 0.2 s, so 15 of them are
        // needed.
        int frames = frame >= 1f ? 15 : (int)(3f / frame);
        for (int i = 0; i < frames; i++)
        {
            race.Frame(frame);
            deepest = MathF.Max(deepest, car.Position2D.Y);
            // the box's furthest corner along +z may touch the wall, not sink into it
            float h = car.HeadingDegrees * MathF.PI / 180f;
            // Half the length is 2.25 and half the width 0.95. Facing the wall the nose reaches
            // 2.25 m ahead of the centre, side-on the flank reaches 0.95 m, and at 35 degrees the
            // corner reaches about 2.39 m.
            float front = car.Position2D.Y + MathF.Abs(MathF.Cos(h)) * 2.25f + MathF.Abs(MathF.Sin(h)) * 0.95f;
            Assert.True(front < WallZ + 0.25f, $"frame {i}: the car is {front - WallZ:F2} m into the wall");
            // The node's position is checked apart from Position2D, as what is drawn must not
            // cross the wall either.
            Assert.True(car.Node.Position.Z < WallZ, $"the drawn car is past the wall at frame {i}: z={car.Node.Position.Z}");
        }
        // a long frame plays ten steps unseen: the bounce may be over between two looks
        if (frame < 0.1f) Assert.True(deepest > WallZ - 3f, "the car should have reached the wall");
    }

    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(90f, 200f)]
    [InlineData(60f, -300f)]
    public void A_car_sliding_sideways_or_spinning_into_a_wall_stays_on_its_side(float heading, float spin)
    {
        VehicleController car = null!;
        using var race = RaceFixture.Open((s, r) =>
        {
            car = RaceFixture.Car(s, "Car", new Vector3(0f, 0f, WallZ - 20f), heading, 400f);
            r.World.AddWall(new[] { new Vector2(-500f, WallZ), new Vector2(500f, WallZ) }, false);
        });
        // The velocity is 75 m/s, or 270 km/h, straight at the wall whichever way the nose points.
        // The second argument sets the car spinning on the way.
        car.SetVelocity(new Vector2(0f, 75f), spin);
        for (int i = 0; i < 100; i++)
        {
            race.Frame();
            // This limit is for the centre, so even with its 0.95 m half width against the wall
            // the car has some room before the check fails.
            Assert.True(car.Position2D.Y < WallZ - 0.5f, $"frame {i}: the car's centre is at z={car.Position2D.Y}");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    [InlineData(-45f)]
    public void On_the_circuit_a_car_aimed_at_the_outside_wall_at_400_stays_on_the_road(float aim)
    {
        var circuit = new TestCircuit();
        VehicleController car = null!;
        using var race = RaceFixture.OnCircuit((s, r) =>
        {
            car = RaceFixture.Car(s, "Car", circuit.At(100f), 0f, 400f);
            car.Node.Add(new Pedals { Throttle = 1f });
        }, circuit);
        // into the top-right corner, nose turned towards the outside
        car.PlaceAt(circuit.At(80f), circuit.HeadingAt(80f) + aim);
        car.SetSpeed(400f);
        for (int i = 0; i < 200; i++)
        {
            race.Frame();
            var p = car.Position2D;
            // The offset is measured at the car's own progress along the line, so it holds through
            // bends. Taking its absolute value covers both sides of the road, with 0.3 m to spare
            // at the centre.
            float along = circuit.Line.ProgressAt(p);
            float off = MathF.Abs(circuit.Line.LateralOffset(p, along));
            Assert.True(off < circuit.HalfWidth + 0.3f, $"frame {i}: {off:F2} m off the line, past the wall");
        }
    }

    [Fact]
    public void A_solid_obstacle_stops_a_car()
    {
        VehicleController car = null!;
        using var race = RaceFixture.Open((s, r) =>
        {
            car = RaceFixture.Car(s, "Car", Vector3.Zero, 0f, 300f);
            car.Node.Add(new Pedals { Throttle = 1f });
            r.World.AddObstacle(new Vector2(0f, 30f), new Vector2(10f, 1f));
            r.World.AddObstacle(new Vector2(0f, -30f), 2f);
        });
        car.SetSpeed(250f);
        race.Run(2f);
        // The lower limit shows that the car came up to the obstacle at z=30, the upper that its
        // centre did not pass it.
        Assert.InRange(car.Position2D.Y, 25f, 29.5f);

        // Turned round, the car meets the other obstacle at z=-30, so the limits swap roles: -29.5
        // is now the side it must not pass.
        car.PlaceAt(Vector3.Zero, 180f);
        car.SetSpeed(250f);
        race.Run(2f);
        Assert.InRange(car.Position2D.Y, -29.5f, -20f);
    }

    [Fact]
    public void A_solid_box_collider_on_a_node_without_a_car_is_an_obstacle_that_moves_with_its_node()
    {
        VehicleController car = null!;
        Platform.Scenes.SceneNode block = null!;
        using var race = RaceFixture.Open((s, r) =>
        {
            car = RaceFixture.Car(s, "Car", Vector3.Zero, 0f, 300f);
            car.Node.Add(new Pedals { Throttle = 1f });
            block = s.Root("Block");
            block.LocalPosition = new Vector3(100f, 0f, 30f);
            block.Add(new Platform.Physics.BoxCollider { Size = new Vector3(10f, 2f, 1f) });
        });
        // The block starts 100 m aside and is moved into the path once the race is open. If its
        // body stayed at the old place, the car would drive straight on.
        block.Position = new Vector3(0f, 0f, 30f);
        car.SetSpeed(150f);
        race.Run(2f);
        Assert.InRange(car.Position2D.Y, 25f, 29.5f);
    }

    [Fact]
    public void Two_cars_meeting_head_on_do_not_pass_through_each_other()
    {
        VehicleController a = null!, b = null!;
        using var race = RaceFixture.Open((s, _) =>
        {
            a = RaceFixture.Car(s, "A", new Vector3(0f, 0f, 0f), 0f, 400f);
            a.Node.Add(new Pedals { Throttle = 1f });
            // The second car stands 0.3 m to the side, so the two do not meet exactly centre to
            // centre.
            b = RaceFixture.Car(s, "B", new Vector3(0.3f, 0f, 60f), 180f, 400f);
            b.Node.Add(new Pedals { Throttle = 1f });
        });
        // At 300 km/h each, the gap closes by about 3.3 m in 0.02 s. The first car starts at the
        // lower z and has to stay there relative to the other.
        a.SetSpeed(300f);
        b.SetSpeed(300f);
        for (int i = 0; i < 100; i++)
        {
            race.Frame();
            Assert.True(a.Position2D.Y < b.Position2D.Y, $"frame {i}: the cars went through each other");
        }
    }
}
