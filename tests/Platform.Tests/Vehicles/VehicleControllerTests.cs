/*
 * Checks how a VehicleController moves its car: speed, brakes, steering, gears and revs, and how
 * its node follows the ground, the physics steps and moves made by code. Each test opens a OneCar,
 * sets its Pedals or gives the car a speed or place, runs frames and then reads the car. What is
 * set on the Pedals holds until it is changed, as the car asks its driver again in each physics
 * step. A frame lasts 0.02 s by default, the length of one step, so frame counts can be read as
 * times.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Platform.Tests.Vehicles;

public class VehicleControllerTests
{
    /// <summary>One car on open ground with pedals the test holds.</summary>
    private sealed class OneCar : IDisposable
    {
        public readonly RaceFixture Race;
        public VehicleController Car = null!;
        public Pedals Pedals = null!;

        public OneCar(float topSpeed = 220f, Action<VehicleController>? tune = null, Func<float, float, float>? ground = null)
        {
            Race = RaceFixture.Open((s, r) =>
            {
                r.World.HeightAt = ground;
                Car = RaceFixture.Car(s, "Car", Vector3.Zero, 0f, topSpeed);
                // The tuning runs before the first frame, so the car has the test's settings from
                // its first physics step on; the ground is set even earlier, and null leaves it
                // flat.
                tune?.Invoke(Car);
                Pedals = Car.Node.Add(new Pedals());
            });
        }

        public void Dispose() => Race.Dispose();
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(150f)]
    [InlineData(220f)]
    [InlineData(320f)]
    public void Top_speed_is_reached_and_never_passed(float topSpeed)
    {
        using var c = new OneCar(topSpeed);
        c.Pedals.Throttle = 1f;
        float max = 0f;
        // 1500 frames of 0.02 s are 30 s. The highest speed seen is kept, so an overshoot that is
        // corrected later still fails.
        for (int i = 0; i < 1500; i++)
        {
            c.Race.Frame();
            max = MathF.Max(max, c.Car.SpeedKmh);
        }
        Assert.True(max <= topSpeed + 0.01f, $"reached {max} km/h");
        Assert.True(c.Car.SpeedKmh >= topSpeed * 0.97f, $"only {c.Car.SpeedKmh} km/h after 30 s");
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(250f)]
    public void Top_speed_holds_when_the_car_is_thrown_faster(float topSpeed)
    {
        using var c = new OneCar(topSpeed);
        // Starts at 400 km/h for a top speed of 250; a single frame has to bring it down.
        c.Car.SetSpeed(topSpeed * 1.6f);
        c.Race.Frame();
        Assert.True(c.Car.SpeedKmh <= topSpeed + 0.01f, $"{c.Car.SpeedKmh} km/h");
    }

    [Fact]
    public void The_car_is_quick_off_the_line_and_its_brakes_stop_it_in_a_corners_distance()
    {
        using var c = new OneCar(260f);
        c.Pedals.Throttle = 1f;
        float t100 = c.Race.RunUntil(() => c.Car.SpeedKmh >= 100f, 10f);
        // Goes on from where the first run stopped, so the times add up. A timeout gives -1, and
        // with t100 at most 4 that makes 3, below the 3.5 asked for.
        float t200 = c.Race.RunUntil(() => c.Car.SpeedKmh >= 200f, 20f) + t100;
        Assert.InRange(t100, 1.5f, 4f);
        Assert.InRange(t200, 3.5f, 9f);

        c.Pedals.Throttle = 0f;
        c.Pedals.Brake = 1f;
        var from = c.Car.Position2D;
        // Fails on a timeout, which gives -1, and also if the car stood still from the beginning,
        // which gives 0.
        Assert.True(c.Race.RunUntil(() => c.Car.SpeedKmh < 0.5f, 10f) > 0f);
        Assert.InRange(Vector2.Distance(from, c.Car.Position2D), 60f, 130f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(150f)]
    public void With_control_off_the_car_comes_to_rest_and_stays_there_whatever_the_pedals(float startKmh)
    {
        using var c = new OneCar(220f, car => car.controlEnabled = false);
        c.Pedals.Throttle = 1f;
        c.Pedals.Steer = 0.7f;
        c.Car.SetSpeed(startKmh);
        // Zero is accepted, because a car that starts at rest meets the condition before the first
        // frame and gets 0; a timeout gives -1.
        Assert.True(c.Race.RunUntil(() => c.Car.SpeedKmh == 0f, 6f) >= 0f, "the car did not stop");
        var at = c.Car.Position2D;
        float heading = c.Car.HeadingDegrees;
        // The pedals are still pressed here, so the exact equality below shows that they have no
        // effect, not even a small drift.
        c.Race.Run(5f);
        Assert.Equal(at, c.Car.Position2D);
        Assert.Equal(heading, c.Car.HeadingDegrees);
        Assert.Equal(0f, c.Car.SpeedKmh);
        Assert.True(c.Car.IsBraking);
        Assert.Equal(0f, c.Car.SteerAngle);

        // and drives off once control is back
        c.Car.controlEnabled = true;
        c.Race.Run(1f);
        Assert.True(c.Car.SpeedKmh > 20f);
    }

    [Fact]
    public void A_car_left_alone_does_not_creep()
    {
        using var c = new OneCar();
        c.Car.SetSpeed(20f);
        c.Race.Run(7f);
        Assert.Equal(0f, c.Car.SpeedKmh);
        var at = c.Car.Position2D;
        c.Race.Run(3f);
        Assert.Equal(at, c.Car.Position2D);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(20f)]
    public void The_steering_limit_narrows_to_the_fast_angle_at_speed(float fastAngle)
    {
        using var c = new OneCar(300f, car =>
        {
            car.fastSteerAngle = fastAngle;
            car.steerAngle = 35f;
            car.fastSteerSpeed = 150f;
        });
        c.Pedals.Steer = 1f;
        c.Race.Run(0.5f);
        Assert.Equal(35f, c.Car.SteerAngle, 2);

        c.Car.SetSpeed(80f);
        c.Race.Frame();
        // 80 km/h lies between standstill and the fastSteerSpeed of 150, so the limit must lie
        // between both angles, at least half a degree from either.
        Assert.InRange(c.Car.SteerLimit, fastAngle + 0.5f, 34.5f);

        for (int i = 0; i < 20; i++)
        {
            // The speed is set again in each frame, as the coasting car would otherwise slow down
            // and its limit widen. The check below starts with the first frame, when the wheel may
            // still be wide from before.
            c.Car.SetSpeed(250f);
            c.Race.Frame();
            Assert.True(c.Car.SteerAngle <= fastAngle + 1e-3f, $"wheel at {c.Car.SteerAngle} at 250 km/h");
        }
        Assert.Equal(fastAngle, c.Car.SteerLimit, 3);
        Assert.Equal(fastAngle, c.Car.SteerAngle, 2);

        c.Pedals.Steer = -1f;
        for (int i = 0; i < 20; i++)
        {
            c.Car.SetSpeed(250f);
            c.Race.Frame();
        }
        Assert.Equal(-fastAngle, c.Car.SteerAngle, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Positive_steer_turns_right_and_negative_left(float steer)
    {
        using var c = new OneCar();
        c.Pedals.Throttle = 0.5f;
        c.Pedals.Steer = steer;
        c.Car.SetSpeed(60f);
        c.Race.Run(1f);
        // heading increasing turns left; the car's right at heading 0 is -x
        Assert.Equal(-MathF.Sign(steer), MathF.Sign(c.Car.HeadingDegrees));
        Assert.Equal(-MathF.Sign(steer), MathF.Sign(c.Car.Position2D.X));
        Assert.True(MathF.Abs(c.Car.HeadingDegrees) > 20f);
    }

    [Fact]
    public void Throttle_back_brakes_then_reverses_up_to_the_reverse_speed()
    {
        using var c = new OneCar();
        c.Car.SetSpeed(80f);
        c.Pedals.Throttle = -1f;
        c.Race.Frame();
        // Going forwards, a negative throttle counts as the brake; the same pedal drives backwards
        // once the car has stopped.
        Assert.True(c.Car.IsBraking);
        c.Race.Run(8f);
        Assert.True(c.Car.ForwardSpeed < -1f, "the car should be reversing");
        Assert.Equal(-1, c.Car.Gear);
        Assert.True(c.Car.SpeedKmh <= c.Car.reverseSpeed + 0.5f);
    }

    [Fact]
    public void Gears_go_up_with_speed_and_revs_stay_in_range()
    {
        using var c = new OneCar(240f);
        Assert.Equal(1, c.Car.Gear);
        c.Pedals.Throttle = 1f;
        int gear = 1;
        for (int i = 0; i < 600; i++)
        {
            c.Race.Frame();
            Assert.InRange(c.Car.Revs, 0f, 1f);
            Assert.True(c.Car.Gear >= gear, "no downshift under full throttle");
            gear = c.Car.Gear;
        }
        Assert.True(gear >= 5, $"only gear {gear} at {c.Car.SpeedKmh} km/h");
        Assert.True(c.Car.Revs > 0.5f);
        Assert.True(c.Car.EngineLoad > 0.9f);
    }

    [Fact]
    public void Revving_at_the_start_with_control_off_moves_the_needle_but_not_the_car()
    {
        using var c = new OneCar(220f, car => car.controlEnabled = false);
        c.Race.Run(1f);
        float idle = c.Car.Revs;
        c.Pedals.Throttle = 1f;
        c.Race.Run(1f);
        Assert.True(c.Car.Revs > idle + 0.3f);
        Assert.Equal(Vector2.Zero, c.Car.Position2D);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_node_moves_smoothly_between_physics_steps()
    {
        using var c = new OneCar(300f);
        c.Pedals.Throttle = 1f;
        c.Car.SetSpeed(150f);
        // Physics runs 50 steps a second, so 60 frames leave ten without a step of their own. The
        // first half second lets the movement settle.
        c.Race.Run(0.5f, 1f / 60f);
        var moves = new List<float>();
        float last = c.Car.Node.Position.Z;
        for (int i = 0; i < 60; i++)
        {
            c.Race.Frame(1f / 60f);
            float z = c.Car.Node.Position.Z;
            moves.Add(z - last);
            last = z;
        }
        // without interpolation some frames would move a whole step and some none
        Assert.True(moves.Min() > 0.6f * moves.Average(), $"moves {moves.Min():F3}..{moves.Max():F3}");
        Assert.True(moves.Max() < 1.4f * moves.Average(), $"moves {moves.Min():F3}..{moves.Max():F3}");
    }

    [Fact]
    public void The_node_sits_on_the_ground_and_leans_with_the_slope()
    {
        // rises 1 m in 10 m along +z, flat across
        using var c = new OneCar(ground: (x, z) => 5f + 0.1f * z, tune: car => car.rideHeight = 0.3f);
        c.Car.PlaceAt(new Vector3(0f, 0f, 20f), 0f);
        c.Race.Run(0.2f);
        // The ground at z = 20 is 5 + 0.1 times 20, and the ride height of 0.3 makes it 7.3; the y
        // of 0 given to PlaceAt does not count.
        Assert.Equal(7.3f, c.Car.Node.Position.Y, 3);
        // nose up by atan(0.1), standing square to the ground
        var normal = Vector3.Normalize(new Vector3(0f, 1f, -0.1f));
        var f = c.Car.Node.Forward;
        Assert.Equal(MathF.Atan(0.1f), MathF.Asin(f.Y), 3);
        Assert.Equal(0f, c.Car.Node.Heading, 3);
        Assert.True(Vector3.Distance(normal, c.Car.Node.Up) < 1e-3f, $"up {c.Car.Node.Up}");

        // across the slope: rolled towards the low side, heading kept
        c.Car.PlaceAt(new Vector3(0f, 0f, 20f), 90f);
        c.Race.Run(0.2f);
        Assert.Equal(90f, c.Car.Node.Heading, 2);
        Assert.Equal(0f, c.Car.Node.Forward.Y, 3);
        Assert.True(Vector3.Distance(normal, c.Car.Node.Up) < 1e-3f, $"up {c.Car.Node.Up}");
    }

    public enum Change { NewGround, NoSlope }

    [Theory]
    [InlineData(Change.NewGround)]
    [InlineData(Change.NoSlope)]
    public void A_car_standing_still_is_placed_again_when_what_it_stands_on_changes(Change change)
    {
        // at rest across a slope rising 1 m in 10 m along +x: rolled, on the slope's height
        using var c = new OneCar(ground: (x, z) => 2f + 0.1f * x);
        c.Car.PlaceAt(new Vector3(10f, 0f, 0f), 0f);
        // The ground at x = 10 is 2 + 0.1 times 10, which gives the height of 3 below. The 0.3 s
        // let the car settle, so that the change meets a car at rest.
        c.Race.Run(0.3f);
        Assert.Equal(3f, c.Car.Node.Position.Y, 3);
        Assert.True(MathF.Abs(c.Car.Node.Right.Y) > 0.05f, "the car should lean across the slope");
        switch (change)
        {
            case Change.NewGround: c.Car.World!.HeightAt = (x, z) => 6f; break;
            case Change.NoSlope: c.Car.followSlope = false; break;
        }
        c.Race.Run(0.1f);
        switch (change)
        {
            case Change.NewGround:
                Assert.Equal(6f, c.Car.Node.Position.Y, 3);
                Assert.Equal(0f, c.Car.Node.Right.Y, 3);
                break;
            case Change.NoSlope:
                // Without slope following the car still takes the ground's height and just stands
                // level.
                Assert.Equal(3f, c.Car.Node.Position.Y, 3);
                Assert.Equal(0f, c.Car.Node.Right.Y, 3);
                break;
        }
    }

    [Fact]
    public void Placing_the_car_by_code_moves_its_body_and_stops_it()
    {
        using var c = new OneCar();
        c.Pedals.Throttle = 1f;
        c.Race.Run(2f);
        Assert.True(c.Car.SpeedKmh > 50f);
        c.Pedals.Throttle = 0f;
        // Written to the node and not through PlaceAt; the body has to take it over in the next
        // frame. The throttle was let go first, or the car could drive off and miss the exact
        // values.
        c.Car.Node.Position = new Vector3(50f, 0f, -20f);
        c.Car.Node.Heading = 45f;
        c.Race.Frame();
        Assert.Equal(new Vector2(50f, -20f), c.Car.Position2D);
        Assert.Equal(45f, c.Car.HeadingDegrees, 3);
        Assert.Equal(0f, c.Car.SpeedKmh);
        Assert.Equal(50f, c.Car.Node.Position.X, 3);
    }

    [Fact]
    public void A_node_moved_by_code_within_a_frame_is_not_put_back_by_the_drawing_pass()
    {
        using var c = new OneCar();
        // The move is made in OnFrame, inside the frame, so the pass that places the node between
        // two physics steps must leave it alone and the body must follow it.
        var mover = c.Car.Node.Add(new MoveOnFrame { To = new Vector3(30f, 0f, 30f) });
        c.Race.Frame();
        Assert.Equal(30f, c.Car.Node.Position.X, 3);
        Assert.Equal(new Vector2(30f, 30f), c.Car.Position2D);
        mover.Enabled = false;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void The_driver_is_asked_once_a_physics_step_and_not_while_the_car_is_hidden(float frame)
    {
        using var c = new OneCar();
        var counter = c.Car.Node.Add(new DriveCounter());
        // Leaves the counter as the car's only enabled driver.
        c.Pedals.Enabled = false;
        long steps = c.Race.World.StepCount;
        c.Race.Run(1f, frame);
        // At 0.1 s a frame holds five steps of 0.02 s, at 1/60 s one or none; both make 50 in a
        // second.
        Assert.Equal(c.Race.World.StepCount - steps, counter.Calls);
        Assert.Equal(50, counter.Calls);

        c.Car.Node.SetActive(false);
        c.Race.Run(0.5f, frame);
        // Still 50: a hidden car's driver gets no calls although frames go on.
        Assert.Equal(50, counter.Calls);
    }

    private sealed class DriveCounter : Component, IVehicleDriver
    {
        public int Calls;

        public void Drive(VehicleController car, float dt)
        {
            // The driver must get the fixed step as dt, also when the frame is longer or shorter.
            Assert.Equal(Timing.GameClock.FixedStep, dt);
            Calls++;
        }
    }

    private sealed class MoveOnFrame : Component
    {
        public Vector3 To;
        private bool _done;

        protected internal override void OnFrame()
        {
            if (_done) return;
            _done = true;
            Node.Position = To;
        }
    }
}
