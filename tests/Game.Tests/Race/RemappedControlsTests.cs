/*
 * Rebinds controls while a race is running and checks through scripted input that the new key or
 * button works at once. Racing brings the car past the release and lets go of the on-screen pedal,
 * BindingsOf reaches the bindings of that same engine, and the effect is read from PlayerDriver,
 * RaceRecovery, RaceCameras or the race itself. Where an old key is tried, it goes first, since
 * the new one changes the state being checked.
 */
using Game.Race;
using Game.State;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>A race driven with keys and buttons moved away from their defaults.</summary>
public class RemappedControlsTests
{
    /// <summary>
    /// The pedal can be let go only after the release, as that is when the race takes hold of it;
    /// left held, it would spoil the checks for zero throttle.
    /// </summary>
    private static RaceRig Racing()
    {
        var rig = new RaceRig();
        rig.ToRelease();
        rig.Game.Run(3f);
        // the race holds the on-screen pedal from the release; let go so only the keys drive
        rig.Node("GasButton").Get<GasPedal>()!.pedalHeld = false;
        return rig;
    }

    private static ScriptedInput Keys(RaceRig rig) => rig.Game.Backend.Input;
    /// <summary>
    /// Tests call this more than once, so a later call has to keep what was set through an earlier
    /// one.
    /// </summary>
    private static Bindings BindingsOf(RaceRig rig) => Controls.Define(rig.Game.Engine.Bindings);
    private static PlayerDriver Driver(RaceRig rig) => rig.Player.Get<PlayerDriver>()!;

    /// <summary>
    /// Leaves the key down so the driver's input can be read while it is held; the caller releases
    /// it before trying another.
    /// </summary>
    private static void Hold(RaceRig rig, Key key)
    {
        Keys(rig).Press(key);
        rig.Game.Run(0.2f);
    }

    [Fact]
    public void The_reset_key_moved_to_k_resets_and_r_no_longer_does()
    {
        using var rig = Racing();
        var recovery = rig.Game.Engine.FindComponent<RaceRecovery>()!;
        // Bound means K was free; a key in use by another control gives Swapped, as in the brake
        // test.
        Assert.Equal(RebindOutcome.Bound, BindingsOf(rig).RebindKey(Controls.ResetCar, Key.K).Outcome);

        Keys(rig).Tap(Key.R);
        rig.Game.Frame();
        Assert.False(recovery.IsResetting);

        Keys(rig).Tap(Key.K);
        rig.Game.Frame();
        // Read one frame after the tap, while the reset is still under way.
        Assert.True(recovery.IsResetting);
    }

    [Fact]
    public void The_reset_button_moved_on_the_pad_resets()
    {
        using var rig = Racing();
        var recovery = rig.Game.Engine.FindComponent<RaceRecovery>()!;
        Keys(rig).IsGamepadAvailable = true;
        BindingsOf(rig).RebindPad(Controls.ResetCar, PadButton.X);

        Keys(rig).PressPad(PadButton.Back);
        // The frame has to run before the release, or the game would not see the button down.
        rig.Game.Frame();
        Keys(rig).ReleasePad(PadButton.Back);
        Assert.False(recovery.IsResetting);

        Keys(rig).PressPad(PadButton.X);
        rig.Game.Frame();
        Assert.True(recovery.IsResetting);
    }

    [Fact]
    public void Accelerate_moved_from_up_to_i_drives_on_i_only()
    {
        using var rig = Racing();
        BindingsOf(rig).RebindKey(Controls.Accelerate, Key.I);

        Hold(rig, Key.Up);
        // Exactly zero: the old key is dead and the pedal is let go, so nothing else gives
        // throttle.
        Assert.Equal(0f, Driver(rig).ThrottleInput);
        Keys(rig).Release(Key.Up);

        Hold(rig, Key.I);
        Assert.Equal(1f, Driver(rig).ThrottleInput);
    }

    [Fact]
    public void Steering_left_moved_to_j_steers_left_on_j_only()
    {
        using var rig = Racing();
        BindingsOf(rig).RebindKey(Controls.SteerLeft, Key.J);

        Hold(rig, Key.Left);
        Assert.Equal(0f, Driver(rig).SteerInput);
        Keys(rig).Release(Key.Left);
        rig.Game.Run(0.5f);

        Hold(rig, Key.J);
        // Left is the negative side of the steering input.
        Assert.True(Driver(rig).SteerInput < 0f, "steer " + Driver(rig).SteerInput);
    }

    [Fact]
    public void Brake_swapped_onto_w_brakes_and_accelerate_takes_down()
    {
        using var rig = Racing();
        // W belongs to accelerate: the swap gives accelerate the brake's Down
        Assert.Equal(new RebindResult(RebindOutcome.Swapped, Controls.Accelerate), BindingsOf(rig).RebindKey(Controls.Brake, Key.W));

        Hold(rig, Key.W);
        // Throttle and brake share one signed input, with braking below zero.
        Assert.True(Driver(rig).ThrottleInput < 0f, "throttle " + Driver(rig).ThrottleInput);
        Keys(rig).Release(Key.W);

        Hold(rig, Key.Down);
        Assert.Equal(1f, Driver(rig).ThrottleInput);
    }

    [Fact]
    public void Pause_moved_from_esc_to_o_pauses_on_o_and_p_still_works()
    {
        using var rig = Racing();
        BindingsOf(rig).RebindKey(Controls.Pause, Key.O);

        Keys(rig).Tap(Key.Escape);
        rig.Game.Frame();
        Assert.False(rig.Race.IsPaused);

        Keys(rig).Tap(Key.O);
        rig.Game.Frame();
        Assert.True(rig.Race.IsPaused);

        // P is a second pause key that the rebinding leaves alone, and it also resumes the race
        // that O paused.
        Keys(rig).Tap(Key.P);
        rig.Game.Frame();
        Assert.False(rig.Race.IsPaused);
    }

    [Fact]
    public void The_camera_key_moved_to_v_switches_the_camera()
    {
        using var rig = Racing();
        var cams = rig.Game.Engine.FindComponent<RaceCameras>()!;
        BindingsOf(rig).RebindKey(Controls.Camera, Key.V);

        Keys(rig).Tap(Key.C);
        rig.Game.Frame();
        // Near is the view the race starts in, so this shows that C did nothing.
        Assert.Equal(RaceView.Near, cams.View);

        Keys(rig).Tap(Key.V);
        rig.Game.Frame();
        Assert.Equal(RaceView.Far, cams.View);
    }

    [Fact]
    public void Back_to_defaults_the_old_keys_work_again()
    {
        using var rig = Racing();
        var recovery = rig.Game.Engine.FindComponent<RaceRecovery>()!;
        var b = BindingsOf(rig);
        b.RebindKey(Controls.ResetCar, Key.K);
        b.ResetToDefaults();

        Keys(rig).Tap(Key.R);
        rig.Game.Frame();
        Assert.True(recovery.IsResetting);
    }

    [Fact]
    public void A_higher_steering_sensitivity_builds_the_keys_lock_up_faster()
    {
        // Kept outside the block so the first race is disposed before the second one starts.
        float normal;
        using (var calm = Racing())
        {
            Keys(calm).Press(Key.Left);
            // Kept very short so the steering is still building up; at full lock the two races
            // could not be told apart.
            calm.Game.Run(0.06f);
            normal = Driver(calm).SteerInput;
        }
        Assert.True(normal < 0f, "steer " + normal);

        using var quick = Racing();
        BindingsOf(quick).SteeringSensitivity = 2f;
        Keys(quick).Press(Key.Left);
        quick.Game.Run(0.06f);
        // Left is negative, so faster means lower: a normal of -0.2 asks for less than -0.3.
        Assert.True(Driver(quick).SteerInput < normal * 1.5f, Driver(quick).SteerInput + " against " + normal);
    }

    /// <summary>
    /// The expected value is (0.3 - dead zone) / (1 - dead zone) times the sensitivity, held to 0
    /// and 1. At 0.12 that is 0.18 / 0.88 = 0.2045, doubled to 0.4091 at sensitivity 2; at 0.2 it
    /// is 0.1 / 0.8 = 0.125; with no dead zone and sensitivity 4, 1.2 is cut to 1.
    /// </summary>
    [Theory]
    // the stick at 0.3: inside a dead zone of 0.35 it does nothing, past the default 0.12 it steers,
    // and the sensitivity scales what is past the dead zone, up to full lock
    [InlineData(0.35f, 1f, 0f)]
    [InlineData(0.12f, 1f, 0.2045f)]
    [InlineData(0.12f, 2f, 0.4091f)]
    [InlineData(0.2f, 1f, 0.125f)]
    [InlineData(0f, 4f, 1f)]
    public void The_stick_obeys_the_bindings_dead_zone_and_sensitivity(float deadZone, float sensitivity, float expected)
    {
        using var rig = Racing();
        Keys(rig).IsGamepadAvailable = true;
        BindingsOf(rig).DeadZone = deadZone;
        BindingsOf(rig).SteeringSensitivity = sensitivity;
        Keys(rig).SetAxis(PadAxis.LeftX, 0.3f);
        rig.Game.Run(0.1f);
        Assert.Equal(expected, Driver(rig).SteerInput, 3);
    }
}
