/*
 * Answers questions about keys, mouse and one gamepad by asking raylib directly, and adds the
 * presses too short for raylib's polled state to show. EndFrame has to run after each poll: it
 * drains raylib's key queue and the counts from ButtonEvents into arrays that the pressed and
 * released queries read until the next EndFrame. It also looks again for a pad, whose slot the pad
 * members share, with -1 for none. KeyMap turns keys, pad buttons and axes into raylib's values; a
 * key without a counterpart becomes Null, which the key queries report as untouched.
 */
using System.Numerics;
using Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GameMouse = Platform.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Platform.Backends.Raylib;

/// <summary>Keyboard, mouse and the first connected gamepad, as raylib polled them in the last EndDrawing.</summary>
internal sealed class RaylibInput : IInput
{
    private const int MaxPads = 4;
    /// <summary>
    /// Raylib's key codes index the tap table directly, and the key queries do so without a bounds
    /// check, so any code KeyMap returns must stay below this.
    /// </summary>
    private const int KeySlots = 512;
    private int _pad = -1;

    // Keys pressed and let go within one poll: raylib's key state never shows them down,
    // but its queue of presses has them.
    private readonly bool[] _tapped = new bool[KeySlots];
    /// <summary>
    /// The codes now set in the tap table, so that clearing touches only those and not all 512
    /// slots.
    /// </summary>
    private readonly int[] _tappedList = new int[32];
    private int _tappedCount;

    // The same for the mouse's buttons, from every press and release the window system sent
    // (a touchpad's tap comes as a press and its release together).
    private readonly bool[] _clickPressed = new bool[ButtonEvents.Buttons];
    private readonly bool[] _clickReleased = new bool[ButtonEvents.Buttons];

    /// <param name="log">Told once when quick clicks cannot be followed (then only clicks held over a frame count).</param>
    public RaylibInput(GameLog? log = null)
    {
        FindPad();
        if (ButtonEvents.Install() is { } why) log?.Line("Quick clicks may be missed: " + why + ".");
    }

    public Vector2 MousePosition => RL.GetMousePosition();
    public float MouseWheel => RL.GetMouseWheelMove();
    public bool IsMouseDown(GameMouse button) => RL.IsMouseButtonDown(ToRaylib(button));
    /// <summary>
    /// The click flags are indexed by raylib's button number. A press seen by both sources still
    /// reads as one.
    /// </summary>
    public bool IsMousePressed(GameMouse button) => RL.IsMouseButtonPressed(ToRaylib(button)) || _clickPressed[(int)ToRaylib(button)];
    public bool IsMouseReleased(GameMouse button) => RL.IsMouseButtonReleased(ToRaylib(button)) || _clickReleased[(int)ToRaylib(button)];

    /// <summary>
    /// The Null test comes first, so an unmapped key never reaches raylib.
    /// </summary>
    public bool IsKeyDown(Key key) => KeyMap.ToRaylib(key) is var k && k != KeyboardKey.Null && RL.IsKeyDown(k);

    public bool IsKeyPressed(Key key)
    {
        var k = KeyMap.ToRaylib(key);
        return k != KeyboardKey.Null && (RL.IsKeyPressed(k) || _tapped[(int)k]);
    }

    public bool IsKeyReleased(Key key)
    {
        var k = KeyMap.ToRaylib(key);
        // A tapped key that is no longer down went up within the same poll, so it reads as pressed
        // and released in one frame. A key still held is tapped too, but waits for raylib's own
        // release.
        return k != KeyboardKey.Null && (RL.IsKeyReleased(k) || (_tapped[(int)k] && !RL.IsKeyDown(k)));
    }

    public bool IsGamepadAvailable => _pad >= 0;

    /// <summary>
    /// Sticks give -1 to 1 and triggers 0 to 1: a trigger raylib reports at 0 is half pulled, (0 +
    /// 1) * 0.5 = 0.5.
    /// </summary>
    public float GamepadAxis(PadAxis axis)
    {
        if (_pad < 0) return 0f;
        float v = RL.GetGamepadAxisMovement(_pad, KeyMap.ToRaylib(axis));
        // Math.Clamp would let NaN through, so it is stopped here.
        if (!float.IsFinite(v)) return 0f;
        // Raylib reports triggers -1 (released) .. 1 (fully pulled).
        if (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger) return Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
        return Math.Clamp(v, -1f, 1f);
    }

    public bool IsPadDown(PadButton button) => _pad >= 0 && RL.IsGamepadButtonDown(_pad, KeyMap.ToRaylib(button));
    public bool IsPadPressed(PadButton button) => _pad >= 0 && RL.IsGamepadButtonPressed(_pad, KeyMap.ToRaylib(button));

    // Whether this build of raylib can shake a pad: unknown until the first try.
    private bool? _canVibrate;

    public void Vibrate(float left, float right, float seconds)
    {
        if (_pad < 0 || _canVibrate == false) return;
        // Written as a negated comparison so that a NaN duration is refused as well.
        if (!float.IsFinite(left) || !float.IsFinite(right) || !(seconds > 0f)) return;
        left = Math.Clamp(left, 0f, 1f);
        right = Math.Clamp(right, 0f, 1f);
        if (left <= 0f && right <= 0f) return;
        if (_canVibrate is null)
        {
            // Raylib's desktop build warns on every call that it has no rumble; ask once, quietly.
            RaylibLog.BeginCapture();
            // This first try is a real request, so where rumble works the pad already shakes and
            // nothing is sent again below.
            RL.SetGamepadVibration(_pad, left, right, seconds);
            var said = RaylibLog.EndCapture();
            // The answer is kept for the life of this object, even when another pad takes over.
            _canVibrate = !said.Exists(line => line.Contains("not available", StringComparison.OrdinalIgnoreCase));
            return;
        }
        RL.SetGamepadVibration(_pad, left, right, seconds);
    }

    /// <summary>After polling: follows pads being plugged in and out.</summary>
    internal void EndFrame()
    {
        for (int i = 0; i < _tappedCount; i++) _tapped[_tappedList[i]] = false;
        _tappedCount = 0;
        // GetKeyPressed takes one code off the queue per call and gives 0 once it is empty.
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            // The unsigned cast rejects negative codes along with those too large. Skipping
            // instead of stopping keeps the queue draining when the list is full.
            if ((uint)key >= KeySlots || _tapped[key] || _tappedCount == _tappedList.Length) continue;
            _tapped[key] = true;
            _tappedList[_tappedCount++] = key;
        }
        for (int b = 0; b < ButtonEvents.Buttons; b++)
        {
            var (presses, releases) = ButtonEvents.Take(b);
            // Both flags are overwritten on each pass, so they last one frame; two quick clicks in
            // one poll count as one.
            _clickPressed[b] = presses > 0;
            _clickReleased[b] = releases > 0;
        }
        FindPad();
    }

    private void FindPad()
    {
        // A pad in use keeps its place while connected: with slot 2 active, plugging one into slot
        // 0 changes nothing.
        if (_pad >= 0 && RL.IsGamepadAvailable(_pad)) return;
        _pad = -1;
        for (int i = 0; i < MaxPads; i++)
            if (RL.IsGamepadAvailable(i))
            {
                _pad = i;
                return;
            }
    }

    private static RlMouse ToRaylib(GameMouse b) => b switch
    {
        GameMouse.Right => RlMouse.Right,
        GameMouse.Middle => RlMouse.Middle,
        _ => RlMouse.Left,
    };
}

/// <summary>Our keys, pad buttons and axes to raylib's.</summary>
internal static class KeyMap
{
    private static readonly KeyboardKey[] Keys = BuildKeys();

    public static KeyboardKey ToRaylib(Key key)
    {
        // The unsigned cast sends negative values to Null too.
        uint i = (uint)key;
        return i < (uint)Keys.Length ? Keys[i] : KeyboardKey.Null;
    }

    private static KeyboardKey[] BuildKeys()
    {
        var values = Enum.GetValues<Key>();
        int max = 0;
        foreach (var k in values) max = Math.Max(max, (int)k);
        // Sized by the largest Key value, not by their count; gaps in the numbering stay at zero,
        // which is Null.
        var table = new KeyboardKey[max + 1];
        foreach (var k in values) table[(int)k] = Map(k);
        return table;
    }

    private static KeyboardKey Map(Key k)
    {
        // These ranges rely on Key numbering its letters, digits and function keys consecutively,
        // as raylib does: Key.C is A + 2 on both sides. A key outside them needs its own case
        // below or it stays Null.
        if (k >= Key.A && k <= Key.Z) return KeyboardKey.A + (k - Key.A);
        if (k >= Key.D0 && k <= Key.D9) return KeyboardKey.Zero + (k - Key.D0);
        if (k >= Key.F1 && k <= Key.F12) return KeyboardKey.F1 + (k - Key.F1);
        return k switch
        {
            Key.Escape => KeyboardKey.Escape,
            Key.Enter => KeyboardKey.Enter,
            Key.Space => KeyboardKey.Space,
            Key.Backspace => KeyboardKey.Backspace,
            Key.Tab => KeyboardKey.Tab,
            Key.Up => KeyboardKey.Up,
            Key.Down => KeyboardKey.Down,
            Key.Left => KeyboardKey.Left,
            Key.Right => KeyboardKey.Right,
            Key.PrintScreen => KeyboardKey.PrintScreen,
            Key.LeftShift => KeyboardKey.LeftShift,
            Key.RightShift => KeyboardKey.RightShift,
            Key.LeftControl => KeyboardKey.LeftControl,
            Key.RightControl => KeyboardKey.RightControl,
            Key.LeftAlt => KeyboardKey.LeftAlt,
            Key.RightAlt => KeyboardKey.RightAlt,
            Key.KeypadEnter => KeyboardKey.KpEnter,
            _ => KeyboardKey.Null,
        };
    }

    // Xbox layout names: A is the bottom face button.
    public static GamepadButton ToRaylib(PadButton b) => b switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };

    /// <summary>
    /// The last arm also catches values not named here, so a new axis needs an arm of its own.
    /// </summary>
    public static GamepadAxis ToRaylib(PadAxis a) => a switch
    {
        PadAxis.LeftX => GamepadAxis.LeftX,
        PadAxis.LeftY => GamepadAxis.LeftY,
        PadAxis.RightX => GamepadAxis.RightX,
        PadAxis.RightY => GamepadAxis.RightY,
        PadAxis.LeftTrigger => GamepadAxis.LeftTrigger,
        _ => GamepadAxis.RightTrigger,
    };
}
