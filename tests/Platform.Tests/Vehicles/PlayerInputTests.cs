/*
 * Checks how a player's keys, gamepad, mouse and on-screen controls become steering, throttle and
 * brake on a simulated car, and how an autopilot shares those controls. Nearly every test builds a
 * PlayerCar, which loads a small race scene through RaceFixture, then scripts the headless input,
 * advances frames of 0.02 s and reads the car's state. Input set between frames takes effect only
 * once a frame has run, so the order is set, run, assert. The steering mode belongs to the engine
 * and not to the scene, so it outlives a scene reload. Disposing the PlayerCar ends its engine.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Platform.Tests.Vehicles;

public class PlayerInputTests
{
    /// <summary>The player's car on open ground with the on-screen controls over it.</summary>
    private sealed class PlayerCar : IDisposable
    {
        public readonly RaceFixture Race;
        /// <summary>
        /// Build fills these fields while the Race constructor loads the scene, so they are set by
        /// the time the PlayerCar constructor returns. A scene reload assigns them again: a
        /// reference copied out earlier still points into the old scene.
        /// </summary>
        public VehicleController Car = null!;
        public PlayerDriver Driver = null!;
        public GasPedal Pedal = null!;
        public OnScreenControls Controls = null!;
        public SceneNode GasButton = null!;

        /// <param name="mode">The game's steering mode, set before its race is built.</param>
        public PlayerCar(bool autopilot = false, TestCircuit? circuit = null, int mode = VehicleInput.Buttons)
        {
            bool set = false;
            // Runs at each load of the scene, the first time before Race has been assigned, so it
            // must reach the engine through its parameter r and not through the Race field.
            void Build(SceneBuilder s, RaceFixture r)
            {
                // once, as the game's menu sets it; a scene built again finds it as it was
                if (!set) VehicleInput.Of(r.T.Engine).setInputMode(mode);
                set = true;
                // Without a circuit the car stands at the origin with heading 0, which the heading
                // checks below rely on. With one it starts on the racing line at distance 0,
                // facing along it.
                var start = circuit?.At(0f) ?? Vector3.Zero;
                Car = RaceFixture.Car(s, "Player", start, circuit?.HeadingAt(0f) ?? 0f);
                Driver = Car.Node.Add(new PlayerDriver());
                if (autopilot) Car.Node.Add(new AiDriver { autopilot = true });
                var canvas = s.Root("Hud");
                canvas.Layout.Stretch();
                Controls = OnScreenControls.Build(canvas);
                // the race's own accelerator, bottom right
                GasButton = canvas.Child("GasButton");
                GasButton.Layout.Place(1f, 1f, -40f, -40f, 160f, 160f);
                GasButton.Add(new Platform.Ui.ImageWidget());
                GasButton.Add(new Platform.Ui.Button { Navigable = false });
                Pedal = GasButton.Add(new GasPedal());
            }
            // Both factories load the scene and run one frame before they return, so a test starts
            // with a car that has already been through one update.
            Race = circuit is null ? RaceFixture.Open(Build) : RaceFixture.OnCircuit(Build, circuit);
        }

        public ScriptedInput Input => Race.T.Backend.Input;

        /// <summary>The steering mode of this car's game.</summary>
        public VehicleInput Steering => VehicleInput.Of(Race.T.Engine);
        public HeadlessWindow Window => Race.T.Backend.Window;

        /// <summary>
        /// Scales the middle of the node's layout rectangle by the UI scale, giving the window
        /// coordinates that the scripted mouse takes.
        /// </summary>
        public Vector2 CentreOf(SceneNode n) => n.Layout.Rect.Center * Race.T.Engine.Ui.Scale;

        public void Dispose() => Race.Dispose();
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    [InlineData(int.MinValue)]
    public void An_input_mode_out_of_range_is_ignored(int bad)
    {
        var input = new VehicleInput();
        // Mode 2 is set first because it differs from what clamping or wrapping would give: -1
        // would become 0 or 3, and 4 would become 3 or 0. Only ignoring the bad value leaves 2.
        input.setInputMode(2);
        input.setInputMode(bad);
        Assert.Equal(2, input.Mode);
    }

    [Fact]
    public void The_input_mode_holds_for_every_later_race_of_the_game_until_set_again()
    {
        using (var first = new PlayerCar(mode: VehicleInput.Joystick))
        {
            Assert.Equal(3, first.Controls.ShownMode);
            // the next race of the same game: the scene built again, the mode kept
            first.Race.T.Engine.Scenes.LoadNow(0);
            // The reload has run Build again, so Controls is now a new object. Build's set flag
            // kept it from setting the mode a second time, so the 3 read below comes from what the
            // engine kept.
            first.Race.Frame();
            Assert.Equal(3, first.Controls.ShownMode);
            Assert.True(first.Controls.StickGroup.ActiveInHierarchy);
            first.Steering.setInputMode(VehicleInput.Tilt);
            Assert.Equal(1, first.Steering.Mode);
        }
        // another game starts on the on-screen buttons
        using var second = new PlayerCar();
        Assert.Equal(VehicleInput.Buttons, second.Steering.Mode);
        Assert.Equal(0, second.Controls.ShownMode);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_controls_of_the_current_mode_are_shown_and_follow_a_change_mid_race(int mode)
    {
        using var p = new PlayerCar(mode: mode);
        var groups = new[] { p.Controls.ButtonsGroup, p.Controls.TiltGroup, p.Controls.WheelGroup, p.Controls.StickGroup };
        // Comparing each group with i == mode checks both halves at once: the wanted group is
        // active and the other three are not.
        for (int i = 0; i < 4; i++) Assert.Equal(i == mode, groups[i].ActiveInHierarchy);
        // Picks the next mode and wraps round, so 3 changes to 0 and each of the four modes is
        // left once and entered once over the cases.
        int other = (mode + 1) % 4;
        p.Steering.setInputMode(other);
        // The controls pick up the new mode during a frame, so one must run before the groups are
        // looked at again.
        p.Race.Frame();
        for (int i = 0; i < 4; i++) Assert.Equal(i == other, groups[i].ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, Key.Right, 1)]
    [InlineData(0, Key.A, -1)]
    [InlineData(1, Key.D, 1)]
    [InlineData(1, Key.Left, -1)]
    [InlineData(2, Key.Right, 1)]
    [InlineData(2, Key.Left, -1)]
    [InlineData(3, Key.D, 1)]
    [InlineData(3, Key.A, -1)]
    public void Keys_steer_in_every_mode(int mode, Key key, int sign)
    {
        using var p = new PlayerCar(mode: mode);
        // The window is 1280 wide, so 640 is its middle, where the mouse tilts neither way. The
        // car then gathers speed in a straight line in tilt mode too.
        p.Input.MousePosition = new Vector2(640f, 300f);
        p.Input.Press(Key.Up);
        // The car needs some speed before its steering can change its heading, which is measured
        // from here.
        p.Race.Run(1f);
        float heading = p.Car.HeadingDegrees;
        // For a right-hand key the mouse goes to x = 64, near the left edge, and for a left-hand
        // key to x = 1216. In tilt mode the two now disagree, and the key has to win.
        p.Input.MousePosition = new Vector2(1280f * (sign > 0 ? 0.05f : 0.95f), 300f); // tilt the other way
        p.Input.Press(key);
        p.Race.Run(0.5f);
        Assert.Equal(sign, p.Car.Steer);
        p.Race.Run(0.7f);
        // heading increasing turns left
        Assert.Equal(-sign, MathF.Sign(VehicleController.DeltaDegrees(p.Car.HeadingDegrees, heading)));
        p.Input.Release(key);
        p.Race.Run(0.5f);
        // Tilt is left out because the mouse still lies near one edge, so with the key up it takes
        // over the steering instead of letting it return to zero.
        if (mode != VehicleInput.Tilt) Assert.Equal(0f, p.Car.Steer);
    }

    // Holding a steering key at speed turns the car as hard as its tyres hold it, not further:
    // the race sets a fast steering limit of 80° (on-screen buttons) or 10°, far past that. At
    // 200 km/h the key builds up over more than a second, to the angle that uses the grip (about 1.1°).
    [Theory]
    [InlineData(200f, 80f, 1.5f, 0.9f, 1.5f, 0.85f)]
    [InlineData(200f, 10f, 1.5f, 0.9f, 1.5f, 0.85f)]
    [InlineData(120f, 80f, 0.6f, 3f, 6f, 0.85f)]
    [InlineData(40f, 80f, 0.6f, 20f, 42f, 0.5f)]
    [InlineData(40f, 10f, 0.6f, 20f, 35f, 0.5f)]
    public void A_held_steering_key_turns_as_tightly_as_the_tyres_allow_at_the_speed(float kmh, float fastAngle, float held, float least, float most, float keeps)
    {
        using var p = new PlayerCar();
        p.Car.fastSteerAngle = fastAngle;
        p.Car.topSpeed = 230f;
        // The steering key is the only input pressed after this, so any large loss of speed comes
        // from the cornering itself.
        p.Car.SetSpeed(kmh); // and coasting, so the speed stays about the same
        p.Input.Press(Key.Right);
        p.Race.Run(held);
        Assert.InRange(p.Car.SteerAngle, least, most);
        p.Race.Run(0.9f);
        // round the bend at the grip's edge, not scrubbing speed off with the front tyres
        Assert.True(p.Car.SpeedKmh > kmh * keeps, $"slowed from {kmh} to {p.Car.SpeedKmh:0} km/h");
        // The car started at heading 0 and a right turn lowers the heading, so more than five
        // degrees to the right shows as less than -5.
        Assert.True(VehicleController.DeltaDegrees(p.Car.HeadingDegrees, 0f) < -5f, "did not turn right");
    }

    // Quick at low speed; at 180 km/h the first moment is gentle and the lock builds up over
    // more than a second, to the angle that uses the tyres' grip there (about 1.2°, less as the car gathers speed).
    [Theory]
    [InlineData(20f, 0.05f, 0.5f, 0.15f, 0.45f, 30f, 36f)]
    [InlineData(180f, 0f, 0.02f, 0.6f, 2f, 0.8f, 1.4f)]
    public void A_steering_key_builds_up_over_a_short_time_and_slower_at_speed(float kmh, float firstLeast, float firstMost,
        float notYet, float fullBy, float fullLeast, float fullMost)
    {
        using var p = new PlayerCar();
        p.Car.topSpeed = 230f;
        p.Car.SetSpeed(kmh);
        p.Input.Press(Key.Up);
        p.Input.Press(Key.Left);
        p.Race.Frame();
        p.Race.Frame();
        // Two frames, 0.04 s, have passed. Left is negative, so the sign is turned round to
        // compare sizes. Steer is the share of the lock asked for, while SteerAngle below is in
        // degrees.
        Assert.InRange(-p.Car.Steer, firstLeast, firstMost);
        // Takes off the 0.04 s already run, so the times in the data count from the key press. At
        // 180 km/h that is 0.56 s more to reach 0.6 s, then 1.4 s to reach 2 s.
        p.Race.Run(notYet - 0.04f);
        Assert.True(-p.Car.SteerAngle < fullLeast, $"{-p.Car.SteerAngle:0.00}° already after {notYet} s at {kmh} km/h");
        p.Race.Run(fullBy - notYet);
        Assert.InRange(-p.Car.SteerAngle, fullLeast, fullMost);
    }

    [Fact]
    public void The_stick_keeps_its_proportional_control_within_the_grip_limited_lock()
    {
        // Builds a fresh car for each stick position, so the second reading carries over no speed
        // or steering from the first.
        float AngleAt(float stick)
        {
            using var p = new PlayerCar();
            p.Input.IsGamepadAvailable = true;
            p.Car.SetSpeed(100f);
            p.Input.SetAxis(PadAxis.RightTrigger, 1f);
            p.Input.SetAxis(PadAxis.LeftX, stick);
            p.Race.Run(0.3f);
            return p.Car.SteerAngle;
        }
        float full = AngleAt(1f), half = AngleAt(0.56f);
        Assert.InRange(full, 3f, 8f);
        // The test compares the two angles as a ratio, so it holds whatever the full lock is at
        // this speed. A stick a little past half way must give roughly half the angle, not the
        // full lock a key would build up to.
        Assert.InRange(half / full, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_gamepad_stick_steers_in_every_mode(int mode)
    {
        using var p = new PlayerCar(mode: mode);
        p.Input.IsGamepadAvailable = true;
        // At the left edge the mouse alone would give full left in tilt mode, so a positive result
        // there shows that the stick takes precedence.
        p.Input.MousePosition = new Vector2(0f, 300f);
        p.Input.SetAxis(PadAxis.LeftX, 0.8f);
        p.Race.Frame();
        // One frame is enough, as the stick is not built up over time like a key here. The value
        // may come out a little under the 0.8 put in, but not over it.
        Assert.InRange(p.Car.Steer, 0.7f, 0.8f);
    }

    /// <summary>
    /// Names the inputs for the test cases below. Both enums are public because public test methods
    /// take them as parameters, which C# does not allow with a less accessible type.
    /// </summary>
    public enum Pedal { OnScreen, Up, W, RightTrigger, PadA }
    public enum Back { Down, S, LeftTrigger, PadB, OnScreenBrake, BrakeButton }

    [Theory]
    [InlineData(Pedal.OnScreen)]
    [InlineData(Pedal.Up)]
    [InlineData(Pedal.W)]
    [InlineData(Pedal.RightTrigger)]
    [InlineData(Pedal.PadA)]
    public void Every_accelerator_drives_the_car(Pedal pedal)
    {
        using var p = new PlayerCar();
        p.Input.IsGamepadAvailable = true;
        switch (pedal)
        {
            case Pedal.OnScreen: p.Pedal.pedalHeld = true; break;
            case Pedal.Up: p.Input.Press(Key.Up); break;
            case Pedal.W: p.Input.Press(Key.W); break;
            case Pedal.RightTrigger: p.Input.SetAxis(PadAxis.RightTrigger, 1f); break;
            case Pedal.PadA: p.Input.PressPad(PadButton.A); break;
        }
        p.Race.Run(2f);
        Assert.Equal(1f, p.Car.Throttle);
        Assert.True(p.Car.ForwardSpeed > 10f);
    }

    [Theory]
    [InlineData(Back.Down)]
    [InlineData(Back.S)]
    [InlineData(Back.LeftTrigger)]
    [InlineData(Back.PadB)]
    [InlineData(Back.OnScreenBrake)]
    [InlineData(Back.BrakeButton)]
    public void Every_brake_brakes_then_reverses(Back back)
    {
        using var p = new PlayerCar();
        p.Input.IsGamepadAvailable = true;
        p.Car.SetSpeed(60f);
        switch (back)
        {
            case Back.Down: p.Input.Press(Key.Down); break;
            case Back.S: p.Input.Press(Key.S); break;
            case Back.LeftTrigger: p.Input.SetAxis(PadAxis.LeftTrigger, 1f); break;
            case Back.PadB: p.Input.PressPad(PadButton.B); break;
            // The brake can be held in two separate places, on the accelerator component and on
            // the player's driver, and each has to reach the car by itself.
            case Back.OnScreenBrake: p.Pedal.brakeHeld = true; break;
            case Back.BrakeButton: p.Driver.brakeHeld = true; break;
        }
        p.Race.Frame();
        // The same held input has two meanings. At 60 km/h it brakes, seen after one frame, and
        // once the car has stopped it drives backwards, seen as a negative forward speed after
        // four more seconds.
        Assert.True(p.Car.IsBraking);
        p.Race.Run(4f);
        Assert.True(p.Car.ForwardSpeed < -1f);
    }

    [Fact]
    public void Mode_0_on_screen_buttons_steer_while_held()
    {
        using var p = new PlayerCar(mode: VehicleInput.Buttons);
        // Found by name among the children that OnScreenControls builds, so renaming the node
        // there breaks this test.
        var right = p.Controls.ButtonsGroup.FindChild("SteerRight")!;
        p.Input.MouseDown(p.CentreOf(right));
        p.Race.Run(0.5f);
        Assert.True(p.Controls.RightHeld);
        Assert.Equal(1f, p.Car.Steer);
        p.Input.MouseUp();
        p.Race.Run(0.5f);
        Assert.False(p.Controls.RightHeld);
        Assert.Equal(0f, p.Car.Steer);

        var left = p.Controls.ButtonsGroup.FindChild("SteerLeft")!;
        p.Input.MouseDown(p.CentreOf(left));
        p.Race.Run(0.5f);
        Assert.Equal(-1f, p.Car.Steer);
    }

    [Fact]
    public void Mode_1_tilts_with_the_mouse_across_the_focused_window()
    {
        using var p = new PlayerCar(mode: VehicleInput.Tilt);
        p.Input.MousePosition = new Vector2(640f, 300f);
        p.Race.Frame();
        Assert.Equal(0f, p.Car.Steer);
        p.Input.MousePosition = new Vector2(1280f * 0.75f, 300f);
        p.Race.Frame();
        float right = p.Car.Steer;
        // x = 960 is half way from the middle to the right edge, so the result should be a partial
        // lock to the right. The band leaves room for the response not being exactly linear.
        Assert.InRange(right, 0.4f, 0.8f);
        p.Input.MousePosition = new Vector2(0f, 300f);
        p.Race.Frame();
        Assert.Equal(-1f, p.Car.Steer);

        // over the accelerator the tilt holds still, so pressing it does not steer
        p.Input.MousePosition = new Vector2(1280f * 0.75f, 300f);
        // Brings the tilt back from full left to the earlier value before the press. MouseDown
        // then moves the pointer to the button near the right edge, which would steer harder if
        // the tilt still followed it.
        p.Race.Frame();
        p.Input.MouseDown(p.CentreOf(p.GasButton));
        p.Race.Frame();
        Assert.Equal(right, p.Car.Steer);

        p.Input.MouseUp();
        // The pointer still lies far from the middle, so the zero below comes from the lost focus
        // and not from where the mouse is.
        p.Window.IsFocused = false;
        p.Race.Frame();
        Assert.Equal(0f, p.Car.Steer);
    }

    [Fact]
    public void Mode_2_wheel_turns_as_dragged_and_springs_back_when_let_go()
    {
        using var p = new PlayerCar(mode: VehicleInput.Wheel);
        var centre = p.CentreOf(p.Controls.WheelGroup);
        p.Input.MouseDown(centre + new Vector2(0f, -100f));
        // Lets the wheel take hold at the top of its rim before the drag starts, so the turn is
        // measured from there.
        p.Race.Frame();
        // drag a quarter turn clockwise, round the rim
        for (int i = 1; i <= 9; i++)
        {
            float a = i * 10f * MathF.PI / 180f;
            // The angle runs clockwise from the top, with y growing downwards: at i = 0 this would
            // be (0, -100), where the press was, and at i = 9 it is (100, 0), the right-hand side.
            p.Input.MousePosition = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 100f;
            p.Race.Frame();
        }
        Assert.Equal(90f, p.Controls.WheelRotation, 1);
        p.Race.Frame(); // the car takes the wheel as it stood at the last physics step
        Assert.Equal(90f / p.Controls.maxWheelRotation, p.Car.Steer, 2);
        p.Input.MouseUp();
        p.Race.Run(0.5f);
        Assert.Equal(0f, p.Controls.WheelRotation);
        Assert.Equal(0f, p.Car.Steer);
    }

    [Fact]
    public void Mode_3_stick_steers_as_dragged_and_springs_back_when_let_go()
    {
        using var p = new PlayerCar(mode: VehicleInput.Joystick);
        var centre = p.CentreOf(p.Controls.StickGroup);
        p.Input.MouseDown(centre);
        p.Race.Frame();
        p.Input.MousePosition = centre + new Vector2(-40f, 10f);
        p.Race.Run(0.04f);
        Assert.InRange(p.Controls.StickSteer, -0.7f, -0.6f);
        // The control and the car are checked separately, so a failure shows whether the stick was
        // misread or its value did not reach the car.
        Assert.InRange(p.Car.Steer, -0.7f, -0.6f);
        // Far beyond the stick's reach, so the steering has to stop at exactly 1 instead of
        // growing with the distance.
        p.Input.MousePosition = centre + new Vector2(300f, 0f);
        p.Race.Run(0.04f);
        Assert.Equal(1f, p.Car.Steer);
        p.Input.MouseUp();
        p.Race.Run(1f);
        Assert.Equal(0f, p.Car.Steer);
    }

    [Fact]
    public void The_autopilot_drives_the_players_car_through_the_players_controls_and_gives_way_to_the_keys()
    {
        var circuit = new TestCircuit();
        using var p = new PlayerCar(autopilot: true, circuit: circuit);
        var ai = p.Car.Node.Get<AiDriver>()!;
        p.Pedal.pedalHeld = true; // the race holds the on-screen accelerator: the autopilot still brakes
        bool lifted = false;
        // A thousand frames are 20 s. The first corner begins 110 m from the start and the second
        // ends after about 316 m, so the 400 m asked for below takes the car round two corners.
        for (int i = 0; i < 1000; i++)
        {
            p.Race.Frame();
            lifted |= p.Car.Throttle < 0.5f || p.Car.Brake > 0f;
        }
        Assert.True(ai.DistanceDriven > 400f, $"drove only {ai.DistanceDriven:F0} m");
        Assert.True(lifted, "the autopilot never lifted for a corner");
        Assert.Equal(0, ai.Recoveries);
        // The car's values must equal those of the player's driver, which shows that the
        // autopilot's commands pass through it and do not go straight to the car.
        Assert.Equal(p.Driver.SteerInput, p.Car.Steer);
        Assert.Equal(p.Driver.ThrottleInput, p.Car.Throttle);

        // the key steers at once, as far as it steers at the car's speed
        p.Input.Press(Key.Left);
        p.Race.Run(0.3f);
        Assert.InRange(p.Car.Steer, -1f, -0.5f);
        p.Input.Release(Key.Left);
        float before = ai.DistanceDriven;
        // With the key released nothing else is changed, so the further 100 m show that the
        // autopilot takes the car back by itself after being steered off its path.
        p.Race.Run(8f);
        Assert.True(ai.DistanceDriven > before + 100f);
    }
}
