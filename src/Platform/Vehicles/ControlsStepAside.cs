using System.Numerics;
using Platform.Input;
using Platform.Scenes;
using Platform.Ui;

namespace Platform.Vehicles;

/// <summary>
/// Moves the on-screen driving controls out of a player's way while they drive with the keys or
/// a pad: after <see cref="afterSeconds"/> of that with the mouse left alone, <see cref="nodes"/>
/// and the scene's on-screen steering fade out; the mouse moved, pressed or turned brings them
/// back at once. They only step aside: what each of them does stays as it was.
/// </summary>
public sealed class ControlsStepAside : Component
{
    /// <summary>The controls that step aside (the pedals); the scene's <see cref="OnScreenControls"/> go with them.</summary>
    public List<SceneNode> nodes = new();

    /// <summary>How long the keys or a pad drive on their own before the controls go.</summary>
    public float afterSeconds = 3f;

    public float fadeSeconds = 0.4f;
    public float returnSeconds = 0.12f;

    /// <summary>How far the mouse moves (window pixels) before it counts as the player reaching for it.</summary>
    public float mouseMove = 3f;

    private readonly List<UiGroup> _groups = new();
    private bool _onHands, _mouseSeen;
    private float _handsFor, _alpha = 1f;
    private Vector2 _lastMouse;

    /// <summary>How much of the controls shows: 1 in place, 0 stepped aside.</summary>
    public float Alpha => _alpha;

    protected internal override void OnBegin()
    {
        if (Find<OnScreenControls>() is { } steering && !nodes.Contains(steering.Node)) nodes.Add(steering.Node);
        foreach (var n in nodes) _groups.Add(n.Get<UiGroup>() ?? n.Add(new UiGroup()));
    }

    protected internal override void OnFrame()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (Reaching())
        {
            _onHands = false;
            _handsFor = 0f;
        }
        else if (Hands()) _onHands = true;
        if (_onHands) _handsFor += dt;

        float target = _onHands && _handsFor >= afterSeconds ? 0f : 1f;
        float seconds = target > _alpha ? returnSeconds : fadeSeconds;
        float step = seconds > 0f ? dt / seconds : 1f;
        _alpha = target > _alpha ? MathF.Min(target, _alpha + step) : MathF.Max(target, _alpha - step);
        foreach (var g in _groups) g.Alpha = _alpha;
    }

    /// <summary>The mouse moved, a button of it is down or went down, or its wheel turned.</summary>
    private bool Reaching()
    {
        var input = Input;
        var mouse = input.MousePosition;
        bool moved = _mouseSeen && Vector2.DistanceSquared(mouse, _lastMouse) > mouseMove * mouseMove;
        _lastMouse = mouse;
        _mouseSeen = true;
        if (moved || input.MouseWheel != 0f) return true;
        foreach (var b in Buttons)
            if (input.IsMouseDown(b) || input.IsMousePressed(b)) return true;
        return false;
    }

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>A driving key or pad button is held, or the pad's stick or a trigger is pushed.</summary>
    private bool Hands()
    {
        var input = Input;
        var bindings = Engine.Bindings;
        if (!bindings.IsDefined(PlayerDriver.Accelerate)) PlayerDriver.DefineActions(bindings);
        if (bindings.IsDown(input, PlayerDriver.Accelerate) || bindings.IsDown(input, PlayerDriver.Brake) ||
            bindings.IsDown(input, PlayerDriver.SteerLeft) || bindings.IsDown(input, PlayerDriver.SteerRight)) return true;
        if (!input.IsGamepadAvailable) return false;
        float zone = bindings.DeadZone;
        return MathF.Abs(input.GamepadAxis(PadAxis.LeftX)) > zone || MathF.Abs(input.GamepadAxis(PadAxis.LeftY)) > zone ||
               input.GamepadAxis(PadAxis.LeftTrigger) > 0.08f || input.GamepadAxis(PadAxis.RightTrigger) > 0.08f;
    }
}
