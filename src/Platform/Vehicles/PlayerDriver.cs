using Platform.Input;
using Platform.Scenes;

namespace Platform.Vehicles;

/// <summary>
/// The player at the wheel of a car. Keys and pad buttons come from the engine's bindings
/// (defaults in <see cref="DefineActions"/>). Throttle: the on-screen pedal (<see cref="GasPedal"/>),
/// Up/W, or the gamepad's right trigger or A. Brake, then reverse: Down/S, the on-screen brake,
/// the left trigger or B. Steering: Left/Right/A/D and the gamepad stick in every mode, scaled by
/// the bindings' steering sensitivity (the stick past their dead zone), plus the
/// mode's own control (<see cref="VehicleInput"/>): on-screen buttons, tilt (the mouse across the
/// window), the on-screen wheel or the on-screen stick. An <see cref="AiDriver"/> with autopilot
/// on the same car drives through here as one more source: below the player's own hands (keys,
/// gamepad, a dragged control), in place of the on-screen pedals.
/// </summary>
public sealed class PlayerDriver : Component, IVehicleDriver
{
    public const string DriveGroup = "Drive";
    public const string Accelerate = "Accelerate";
    public const string Brake = "Brake";
    public const string SteerLeft = "SteerLeft";
    public const string SteerRight = "SteerRight";

    /// <summary>The driving actions with their default keys and buttons (the triggers and stick are always read as well).</summary>
    public static void DefineActions(Bindings bindings)
    {
        bindings.Define(Accelerate, DriveGroup, [Key.Up, Key.W], [PadButton.A]);
        bindings.Define(Brake, DriveGroup, [Key.Down, Key.S], [PadButton.B]);
        bindings.Define(SteerLeft, DriveGroup, [Key.Left, Key.A], []);
        bindings.Define(SteerRight, DriveGroup, [Key.Right, Key.D], []);
    }

    /// <summary>Keys and buttons reach full lock at this rate per second, and centre at the other.</summary>
    public float steerRate = 4.5f;
    public float centreRate = 7f;

    /// <summary>Share of <see cref="steerRate"/> and of <see cref="centreRate"/> the keys move at from <see cref="calmSpeed"/> (m/s) on.</summary>
    public float fastSteerRate = 0.22f;
    public float fastCentreRate = 0.12f;
    public float calmSpeed = 50f;

    /// <summary>
    /// From <see cref="lockFrom"/> to <see cref="calmSpeed"/> (m/s) the keys' full lock narrows from the
    /// grip-limited lock to the angle that uses the tyres' grip (<see cref="VehicleController.GripAngleAt"/>)
    /// times <see cref="fastKeyGrip"/>, and a key's first moment steers ever more gently (its
    /// travel squared): at speed a tap moves the car over a lane, a held key still takes it
    /// round a bend as tightly as the tyres hold.
    /// </summary>
    public float lockFrom = 20f;
    public float fastKeyGrip = 1f;

    /// <summary>Share of the half-window the mouse crosses for full lock in tilt mode.</summary>
    public float tiltRange = 0.8f;

    /// <summary>Dead zone of the tilt across the window; the stick's is the bindings' dead zone.</summary>
    public float deadZone = 0.12f;

    /// <summary>The race's on-screen brake button holds this.</summary>
    public bool brakeHeld;

    private float _digital;
    private float _deadZone = Bindings.DefaultDeadZone;
    private float _tilt;
    private GasPedal? _pedal;
    private OnScreenControls? _controls;
    private int _lookupCountdown;

    /// <summary>What the player's inputs added up to last step.</summary>
    public float SteerInput { get; private set; }
    public float ThrottleInput { get; private set; }
    public float BrakeInput { get; private set; }

    private VehicleInput? _input;

    public void Drive(VehicleController car, float dt)
    {
        var input = Input;
        var bindings = Engine.Bindings;
        if (!bindings.IsDefined(Accelerate)) DefineActions(bindings);
        float sensitivity = bindings.SteeringSensitivity;
        _deadZone = bindings.DeadZone;
        int mode = (_input ??= VehicleInput.Of(Engine)).Mode;
        Lookup();

        // pedals: the player's hands (keys, gamepad) and the on-screen ones
        float gas = 0f, back = 0f;
        if (bindings.IsDown(input, Accelerate)) gas = 1f;
        if (bindings.IsDown(input, Brake)) back = 1f;
        bool pad = input.IsGamepadAvailable;
        if (pad)
        {
            gas = MathF.Max(gas, Trigger(input.GamepadAxis(PadAxis.RightTrigger)));
            back = MathF.Max(back, Trigger(input.GamepadAxis(PadAxis.LeftTrigger)));
        }

        bool hands = gas > 0f || back > 0f;
        float screenGas = 0f, screenBack = brakeHeld ? 1f : 0f;
        if (_pedal is { IsLive: true } pedal)
        {
            if (pedal.pedalHeld) screenGas = 1f;
            if (pedal.brakeHeld) screenBack = 1f;
        }

        // steering: keys (and the on-screen buttons) ramp in and centre by themselves
        int digital = 0;
        if (bindings.IsDown(input, SteerRight)) digital++;
        if (bindings.IsDown(input, SteerLeft)) digital--;
        var controls = _controls is { IsLive: true } ? _controls : null;
        if (mode == VehicleInput.Buttons && controls is not null)
        {
            if (controls.RightHeld) digital++;
            if (controls.LeftHeld) digital--;
        }
        digital = Math.Clamp(digital, -1, 1);
        // quick at low speed; calmer at speed, where a tap is a small correction
        float speed = MathF.Abs(car.ForwardSpeed);
        float calm = Math.Clamp(speed / calmSpeed, 0f, 1f);
        if (digital != 0)
        {
            if (MathF.Sign(_digital) != digital) _digital = 0f;
            float rate = steerRate * sensitivity * (1f - (1f - fastSteerRate) * calm);
            _digital = Math.Clamp(_digital + digital * rate * dt, -1f, 1f);
        }
        else _digital = MoveTowards(_digital, 0f, centreRate * (1f - (1f - fastCentreRate) * calm) * dt);

        float steer;
        bool steering = true;
        float stick = pad ? input.GamepadAxis(PadAxis.LeftX) : 0f;
        if (digital != 0 || _digital != 0f) steer = KeySteer(car, speed);
        else if (MathF.Abs(stick) > _deadZone) steer = Math.Clamp(DeadZone(stick, _deadZone) * sensitivity, -1f, 1f);
        else if (mode == VehicleInput.Wheel && controls is not null && MathF.Abs(controls.WheelSteer) > 0.01f) steer = controls.WheelSteer;
        else if (mode == VehicleInput.Joystick && controls is not null && MathF.Abs(controls.StickSteer) > 0.01f) steer = controls.StickSteer;
        else
        {
            steer = 0f;
            steering = false;
        }

        // the autopilot comes after the player's own hands, and in place of the on-screen pedals
        // (the race may hold those down by itself)
        float brake = 0f;
        bool autopilotSteers = false;
        var ai = Node.Get<AiDriver>();
        if (ai is { autopilot: true } && ai.IsActiveAndEnabled)
        {
            ai.Compute(car, dt);
            if (!steering)
            {
                steer = ai.OutSteer;
                steering = true;
                autopilotSteers = true;
            }
            if (!hands)
            {
                if (ai.OutThrottle >= 0f) gas = ai.OutThrottle;
                else back = -ai.OutThrottle;
                brake = ai.OutBrake;
            }
        }
        else
        {
            gas = MathF.Max(gas, screenGas);
            back = MathF.Max(back, screenBack);
        }

        if (mode == VehicleInput.Tilt)
        {
            float tilt = TiltFromMouse();
            if (!steering) steer = tilt;
        }

        // the player's own steering is limited to what the tyres can use; the autopilot judges its own
        car.SteerToGrip = !autopilotSteers;
        car.WallSpinGuard = true;
        ThrottleInput = back > 0f ? -back : gas;
        SteerInput = steer;
        BrakeInput = brake;
        car.Throttle = ThrottleInput;
        car.Steer = steer;
        car.Brake = brake;
    }

    /// <summary>The keys' travel as a share of the car's full lock, shaped for the speed (see <see cref="lockFrom"/>).</summary>
    private float KeySteer(VehicleController car, float speed)
    {
        float t = calmSpeed <= lockFrom ? 1f : Math.Clamp((speed - lockFrom) / (calmSpeed - lockFrom), 0f, 1f);
        if (t <= 0f) return _digital;
        t = t * t * (3f - 2f * t);
        float full = MathF.Min(car.SteerLimit, car.GripLockAt(speed));
        float keys = MathF.Min(full, car.GripAngleAt(speed) * fastKeyGrip);
        float share = full <= 0.01f ? 1f : 1f + (keys / full - 1f) * t;
        float travel = MathF.Abs(_digital);
        float shaped = travel + (travel * travel - travel) * t;
        return MathF.Sign(_digital) * shaped * share;
    }

    private float TiltFromMouse()
    {
        var window = Engine.Window;
        if (!window.IsFocused || window.Width <= 0) return _tilt = 0f;
        if (Engine.Ui.PointerOverUi) return _tilt; // pressing a pedal does not steer
        float half = window.Width * 0.5f;
        float x = (Input.MousePosition.X - half) / (half * MathF.Max(0.05f, tiltRange));
        return _tilt = DeadZone(Math.Clamp(x, -1f, 1f), deadZone);
    }

    private void Lookup()
    {
        if ((_pedal is { IsLive: true }) && (_controls is { IsLive: true })) return;
        if (--_lookupCountdown > 0) return;
        _lookupCountdown = 25;
        if (_pedal is not { IsLive: true }) _pedal = Node.Get<GasPedal>() ?? Find<GasPedal>();
        if (_controls is not { IsLive: true }) _controls = Find<OnScreenControls>();
    }

    private static float Trigger(float v) => float.IsFinite(v) && v > 0.08f ? Math.Clamp(v, 0f, 1f) : 0f;

    private static float DeadZone(float v, float zone)
    {
        float a = MathF.Abs(v);
        if (a <= zone) return 0f;
        return MathF.Sign(v) * Math.Clamp((a - zone) / (1f - zone), 0f, 1f);
    }

    private static float MoveTowards(float v, float target, float step) =>
        v < target ? MathF.Min(v + step, target) : MathF.Max(v - step, target);
}
