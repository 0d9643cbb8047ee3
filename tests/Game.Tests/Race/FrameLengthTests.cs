using Platform.Input;
using Platform.Physics;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// The physics runs in fixed steps whatever the display does: the same race over the same
/// steps puts every car in the same state, bit for bit, at 30, 60 or 144 frames a second.
/// </summary>
public class FrameLengthTests
{
    /// <summary>One car's body after a physics step, as bits, so that equal means identical.</summary>
    public readonly record struct CarState(int X, int Z, int Angle, int VelocityX, int VelocityZ, int Spin)
    {
        public static CarState Of(DynamicBody b) => new(Bits(b.Position.X), Bits(b.Position.Y), Bits(b.Angle), Bits(b.Velocity.X), Bits(b.Velocity.Y),
            Bits(b.AngularVelocity));

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

        public override string ToString() =>
            "at (" + F(X) + ", " + F(Z) + ") angle " + F(Angle) + " moving (" + F(VelocityX) + ", " + F(VelocityZ) + ") spin " + F(Spin);

        private static string F(int bits) => BitConverter.Int32BitsToSingle(bits).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// At the start of each physics step, before anything of the step has run: notes every car's
    /// body, and with <see cref="Keys"/> holds the player's keys as a script of the step number says.
    /// </summary>
    private sealed class StepRecorder : Component
    {
        public VehicleController[] Cars = [];
        public Platform.Backends.Headless.ScriptedInput? Keys;
        public readonly List<CarState[]> Steps = new();

        protected override void OnFixedStep()
        {
            if (Keys is not null) HoldKeys(Keys, Steps.Count);
            var now = new CarState[Cars.Length];
            for (int i = 0; i < Cars.Length; i++) now[i] = CarState.Of(((ISteppedBody)Cars[i]).Body!);
            Steps.Add(now);
        }

        // The accelerator all along; left and right in turns of a second, each after a second
        // straight; the brake for half a second in every four.
        private static void HoldKeys(Platform.Backends.Headless.ScriptedInput keys, int step)
        {
            Hold(keys, Key.Up, true);
            Hold(keys, Key.Left, step / 50 % 4 == 1);
            Hold(keys, Key.Right, step / 50 % 4 == 3);
            Hold(keys, Key.Down, step % 200 >= 175);
        }

        private static void Hold(Platform.Backends.Headless.ScriptedInput keys, Key key, bool down)
        {
            if (down) keys.Press(key);
            else keys.Release(key);
        }
    }

    public enum Driver { Autopilot, Keys }

    /// <summary>
    /// A race from the grid in frames of one length: each car's body at every physics step, and
    /// the finishing order. On the autopilot it runs to the result panel (or four minutes); with
    /// the keys, for the countdown and 30 s of the race.
    /// </summary>
    private static (List<CarState[]> Steps, string[] Order) Race(Driver driver, float frame)
    {
        using var rig = new RaceRig();
        if (driver == Driver.Autopilot) rig.Autopilot();
        // the recorder's hooks run after the race's own, just before the world steps
        var recorder = rig.Game.Engine.AddRoot(new SceneNode("StepRecorder")).Add(new StepRecorder
        {
            Cars = rig.AllCars.ToArray(),
            Keys = driver == Driver.Keys ? rig.Game.Backend.Input : null,
        });
        if (driver == Driver.Autopilot)
            Assert.True(rig.Game.RunUntil(() => rig.Race.WinPanel!.ActiveSelf || rig.Race.FailedPanel!.ActiveSelf, 240f, frame), "the race never ended");
        else rig.Game.Run(37f, frame);
        return (recorder.Steps, rig.Race.FinishOrder.Select(n => n.Name).ToArray());
    }

    [Theory]
    [InlineData(Driver.Autopilot)]
    [InlineData(Driver.Keys)]
    public void Every_car_is_in_the_same_state_at_each_physics_step_at_30_60_and_144_frames_a_second(Driver driver)
    {
        var sixty = Race(driver, 1f / 60f);
        // the grid, the countdown and the race are all in it: over half a minute of steps
        Assert.True(sixty.Steps.Count > 35 * 50, "only " + sixty.Steps.Count + " steps");
        Assert.Equal(8, sixty.Steps[0].Length);
        if (driver == Driver.Autopilot) Assert.NotEmpty(sixty.Order);
        foreach (float frame in new[] { 1f / 30f, 1f / 144f })
        {
            var other = Race(driver, frame);
            // the same time in frames of another length: a frame's worth of steps at most between them
            Assert.True(Math.Abs(sixty.Steps.Count - other.Steps.Count) <= 2, sixty.Steps.Count + " steps at 60 frames a second, " + other.Steps.Count + " at " + 1 / frame);
            int steps = Math.Min(sixty.Steps.Count, other.Steps.Count);
            for (int s = 0; s < steps; s++)
                for (int car = 0; car < sixty.Steps[s].Length; car++)
                    if (sixty.Steps[s][car] != other.Steps[s][car])
                        Assert.Fail("step " + s + ", car " + car + ": " + sixty.Steps[s][car] + " at 60 frames a second, " + other.Steps[s][car] + " at " +
                                    (1 / frame).ToString("0") + " (the steps before were all the same)");
            Assert.Equal(sixty.Order, other.Order);
        }
    }
}
