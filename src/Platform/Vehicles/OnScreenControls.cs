using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Platform.Vehicles;

/// <summary>
/// The steering controls drawn over a race, one set per input mode, shown for the current
/// the game's <see cref="VehicleInput.Mode"/>: left/right buttons, a tilt gauge, a wheel to drag round, or
/// a stick to drag. <see cref="PlayerDriver"/> reads them. The pedals are the race's own.
/// </summary>
public sealed class OnScreenControls : Component
{
    private SceneNode _buttons = null!, _tilt = null!, _wheel = null!, _stick = null!;
    private SceneNode _tiltMarker = null!, _wheelKnob = null!, _stickKnob = null!;
    private int _shownMode = -1;
    private bool _wheelDragging, _stickDragging;
    private float _wheelRotation, _lastGrabAngle;
    private Vector2 _stickOffset;
    private PlayerDriver? _driver;

    /// <summary>Wheel turn for full lock, degrees either way.</summary>
    public float maxWheelRotation = 135f;

    /// <summary>How fast the wheel turns back when let go, degrees per second.</summary>
    public float wheelReturn = 600f;

    /// <summary>How fast the stick springs back, share of its travel per second.</summary>
    public float stickReturn = 9f;

    public bool LeftHeld { get; private set; }
    public bool RightHeld { get; private set; }

    /// <summary>-1..1 from the wheel's turn.</summary>
    public float WheelSteer => maxWheelRotation <= 0f ? 0f : Math.Clamp(_wheelRotation / maxWheelRotation, -1f, 1f);
    public float WheelRotation => _wheelRotation;

    /// <summary>-1..1 from the stick's sideways travel.</summary>
    public float StickSteer => Math.Clamp(_stickOffset.X, -1f, 1f);

    public int ShownMode => _shownMode;

    public SceneNode ButtonsGroup => _buttons;
    public SceneNode TiltGroup => _tilt;
    public SceneNode WheelGroup => _wheel;
    public SceneNode StickGroup => _stick;

    /// <summary>Makes the controls under a canvas node and shows the current mode's.</summary>
    public static OnScreenControls Build(SceneNode canvas, Rgba? color = null)
    {
        var tint = color ?? new Rgba(255, 255, 255, 200);
        var plate = new Rgba(20, 24, 34, 120);
        var root = canvas.Child("OnScreenControls");
        root.Layout.Stretch();
        var c = new OnScreenControls();

        // 0: two buttons, bottom left
        c._buttons = root.Child("SteerButtons");
        c._buttons.Layout.Stretch();
        var left = SteerButton(c._buttons, "SteerLeft", 40, ControlSprites.ArrowLeft, plate, tint);
        left.OnPointerDown(() => c.LeftHeld = true).OnPointerUp(() => c.LeftHeld = false);
        var right = SteerButton(c._buttons, "SteerRight", 220, ControlSprites.ArrowRight, plate, tint);
        right.OnPointerDown(() => c.RightHeld = true).OnPointerUp(() => c.RightHeld = false);

        // 1: a gauge of the tilt, bottom centre just above the speedometer (clear of the lap bar
        // along the top and of the pedals)
        c._tilt = root.Child("TiltGauge");
        c._tilt.Layout.Place(0.5f, 1f, 0f, -120f, 360f, 16f);
        c._tilt.Add(new ImageWidget { Color = plate, CornerRadius = 8f, RaycastTarget = false });
        c._tiltMarker = c._tilt.Child("Marker");
        c._tiltMarker.Layout.Centered(0f, 0f, 26f, 26f);
        c._tiltMarker.Add(new ImageWidget { Sprite = ControlSprites.Disc, Color = tint, RaycastTarget = false });

        // 2: a wheel to drag round, bottom left
        c._wheel = root.Child("SteeringWheel");
        c._wheel.Layout.Place(0f, 1f, 40f, -30f, 250f, 250f);
        c._wheel.Add(new ImageWidget { Sprite = ControlSprites.Wheel, Color = tint });
        c._wheel.Add(new Button { Navigable = false }).OnPointerDown(c.GrabWheel);
        c._wheelKnob = c._wheel.Child("Knob");
        c._wheelKnob.Layout.Centered(0f, -105f, 34f, 34f);
        c._wheelKnob.Add(new ImageWidget { Sprite = ControlSprites.Disc, Color = new Rgba(255, 190, 40, 230), RaycastTarget = false });

        // 3: a stick to drag, bottom left
        c._stick = root.Child("Joystick");
        c._stick.Layout.Place(0f, 1f, 50f, -40f, 220f, 220f);
        c._stick.Add(new ImageWidget { Sprite = ControlSprites.Disc, Color = plate });
        c._stick.Add(new Button { Navigable = false }).OnPointerDown(c.GrabStick);
        c._stickKnob = c._stick.Child("Knob");
        c._stickKnob.Layout.Centered(0f, 0f, 96f, 96f);
        c._stickKnob.Add(new ImageWidget { Sprite = ControlSprites.Disc, Color = tint, RaycastTarget = false });

        root.Add(c);
        c.ShowMode(VehicleInput.Buttons); // the game's own mode from the first frame on
        return c;
    }

    private static Button SteerButton(SceneNode parent, string name, float x, Sprite arrow, Rgba plate, Rgba tint)
    {
        var node = parent.Child(name);
        node.Layout.Place(0f, 1f, x, -40f, 160f, 160f);
        node.Add(new ImageWidget { Color = plate, CornerRadius = 28f });
        var icon = node.Child("Arrow");
        icon.Layout.Stretch(30, 30, 30, 30);
        icon.Add(new ImageWidget { Sprite = arrow, Color = tint, RaycastTarget = false, PreserveAspect = true });
        return node.Add(new Button { Navigable = false });
    }

    private VehicleInput? _input;

    /// <summary>Shows the set of one mode and hides the others.</summary>
    public void ShowMode(int mode)
    {
        _shownMode = mode;
        _buttons.SetActive(mode == VehicleInput.Buttons);
        _tilt.SetActive(mode == VehicleInput.Tilt);
        _wheel.SetActive(mode == VehicleInput.Wheel);
        _stick.SetActive(mode == VehicleInput.Joystick);
        if (mode != VehicleInput.Buttons) LeftHeld = RightHeld = false;
        if (mode != VehicleInput.Wheel) _wheelDragging = false;
        if (mode != VehicleInput.Joystick) _stickDragging = false;
    }

    protected internal override void OnHidden()
    {
        LeftHeld = RightHeld = false;
        _wheelDragging = _stickDragging = false;
    }

    protected internal override void OnFrame()
    {
        int mode = (_input ??= VehicleInput.Of(Engine)).Mode;
        if (mode != _shownMode) ShowMode(mode);
        float dt = Clock.UnscaledDeltaTime;
        var mouse = MouseOnCanvas();
        bool held = Input.IsMouseDown(MouseButton.Left);

        // the wheel follows the mouse round its centre, and turns back when let go
        if (_wheelDragging && held)
        {
            float angle = AngleAround(_wheel, mouse);
            float d = angle - _lastGrabAngle;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            _lastGrabAngle = angle;
            _wheelRotation = Math.Clamp(_wheelRotation + d, -maxWheelRotation, maxWheelRotation);
        }
        else
        {
            _wheelDragging = false;
            float step = wheelReturn * dt;
            _wheelRotation = _wheelRotation > 0f ? MathF.Max(0f, _wheelRotation - step) : MathF.Min(0f, _wheelRotation + step);
        }
        float rad = _wheelRotation * MathF.PI / 180f;
        _wheelKnob.Layout.Position = new Vector2(MathF.Sin(rad) * 105f, -MathF.Cos(rad) * 105f);

        // the stick follows the mouse within its ring (or shows the gamepad's stick)
        float travel = 62f;
        if (_stickDragging && held)
        {
            var rect = _stick.Layout.Rect;
            var off = (mouse - rect.Center) / travel;
            if (off.LengthSquared() > 1f) off = Vector2.Normalize(off);
            _stickOffset = off;
        }
        else
        {
            _stickDragging = false;
            _stickOffset *= MathF.Max(0f, 1f - stickReturn * dt);
            if (_stickOffset.LengthSquared() < 1e-4f) _stickOffset = Vector2.Zero;
        }
        var shown = _stickOffset;
        if (!_stickDragging && Input.IsGamepadAvailable)
        {
            var pad = new Vector2(Input.GamepadAxis(PadAxis.LeftX), Input.GamepadAxis(PadAxis.LeftY));
            if (pad.LengthSquared() > 0.02f) shown = pad.LengthSquared() > 1f ? Vector2.Normalize(pad) : pad;
        }
        _stickKnob.Layout.Position = shown * travel;

        // the tilt gauge shows the steering the driver gets from it
        if (_driver is not { IsLive: true }) _driver = Find<PlayerDriver>();
        float steer = _driver?.SteerInput ?? 0f;
        _tiltMarker.Layout.Position = new Vector2(Math.Clamp(steer, -1f, 1f) * 167f, 0f);
    }

    private void GrabWheel()
    {
        _wheelDragging = true;
        _lastGrabAngle = AngleAround(_wheel, MouseOnCanvas());
    }

    private void GrabStick() => _stickDragging = true;

    private Vector2 MouseOnCanvas() => Engine.Ui.ToCanvas(Input.MousePosition);

    /// <summary>Degrees clockwise from the top of a node's rectangle to a canvas point.</summary>
    private static float AngleAround(SceneNode node, Vector2 p)
    {
        var c = node.Layout.Rect.Center;
        return MathF.Atan2(p.X - c.X, -(p.Y - c.Y)) * 180f / MathF.PI;
    }
}

/// <summary>Plain pictures for the steering controls, painted once.</summary>
internal static class ControlSprites
{
    // scenes may be built on a worker: paint each picture once, whichever thread asks first
    private static readonly Lazy<Sprite> _disc = new(() => Paint("controls-disc", 128, (x, y) => Edge(1f - Radius(x, y), 0.02f)));
    private static readonly Lazy<Sprite> _wheel = new(PaintWheel);
    private static readonly Lazy<Sprite> _left = new(() => Paint("controls-left", 128, (x, y) => Arrow(-x, y)));
    private static readonly Lazy<Sprite> _right = new(() => Paint("controls-right", 128, Arrow));

    public static Sprite Disc => _disc.Value;
    public static Sprite Wheel => _wheel.Value;
    public static Sprite ArrowLeft => _left.Value;
    public static Sprite ArrowRight => _right.Value;

    private static Sprite PaintWheel() => Paint("controls-wheel", 256, (x, y) =>
    {
        float r = Radius(x, y);
        float rim = Edge(0.06f - MathF.Abs(r - 0.86f), 0.012f);
        float hub = Edge(0.2f - r, 0.012f);
        // three spokes: up-left, up-right and down
        float spoke = 0f;
        if (r < 0.86f)
            for (int k = 0; k < 3; k++)
            {
                float a = (90f + k * 120f) * MathF.PI / 180f;
                float dx = MathF.Cos(a), dy = MathF.Sin(a);
                float along = x * dx + y * dy;
                float across = MathF.Abs(-x * dy + y * dx);
                if (along > 0f) spoke = MathF.Max(spoke, Edge(0.06f - across, 0.012f));
            }
        return MathF.Max(rim, MathF.Max(hub, spoke));
    });

    private static float Arrow(float x, float y)
    {
        // a triangle pointing right: tip at x=0.7, base at x=-0.5
        float inside = MathF.Min(x + 0.5f, MathF.Min(0.7f - x - MathF.Abs(y) * 1.2f, 0.8f));
        return Edge(inside, 0.03f);
    }

    private static float Radius(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float Edge(float inside, float soft) => Math.Clamp(inside / soft + 0.5f, 0f, 1f);

    /// <summary>White pixels whose cover (0..1) a shape gives at points of -1..1 each way.</summary>
    private static Sprite Paint(string name, int size, Func<float, float, float> cover)
    {
        var px = new byte[size * size * 4];
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                float x = (i + 0.5f) / size * 2f - 1f;
                float y = (j + 0.5f) / size * 2f - 1f;
                float a = Math.Clamp(cover(x, y), 0f, 1f);
                int o = (j * size + i) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255f + 0.5f);
            }
        return new Sprite(name, size, size, px);
    }
}
