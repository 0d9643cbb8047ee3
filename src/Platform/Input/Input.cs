using System.Numerics;

namespace Platform.Input;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PrintScreen, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, KeypadEnter,
}

public enum MouseButton { Left, Right, Middle }

public enum PadButton
{
    A, B, X, Y, Start, Back, LeftShoulder, RightShoulder,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Keyboard, mouse and gamepad as they stand this frame.</summary>
public interface IInput
{
    /// <summary>Mouse position in window pixels.</summary>
    Vector2 MousePosition { get; }
    bool IsMouseDown(MouseButton button);
    bool IsMousePressed(MouseButton button);
    bool IsMouseReleased(MouseButton button);
    float MouseWheel { get; }

    bool IsKeyDown(Key key);
    bool IsKeyPressed(Key key);
    bool IsKeyReleased(Key key);

    bool IsGamepadAvailable { get; }
    /// <summary>Stick axes -1..1 (y down is positive), triggers 0..1.</summary>
    float GamepadAxis(PadAxis axis);
    bool IsPadDown(PadButton button);
    bool IsPadPressed(PadButton button);

    /// <summary>
    /// Shakes the gamepad for a moment: the heavy (left) and light (right) motors at 0..1, for
    /// <paramref name="seconds"/>. Nothing happens without a pad, or on a pad or platform that cannot.
    /// </summary>
    void Vibrate(float left, float right, float seconds) { }
}
