namespace Platform.Vehicles;

/// <summary>
/// How the player steers, kept for every race until set again: 0 on-screen buttons, 1 tilt,
/// 2 on-screen steering wheel, 3 joystick. Keys and the gamepad stick steer in every mode.
/// </summary>
public static class VehicleInput
{
    public const int Buttons = 0;
    public const int Tilt = 1;
    public const int Wheel = 2;
    public const int Joystick = 3;

    public static int Mode { get; private set; }

    /// <summary>Picks the steering mode; a value out of 0..3 is ignored.</summary>
    public static void setInputMode(int mode)
    {
        if (mode < Buttons || mode > Joystick) return;
        Mode = mode;
    }

    /// <summary>Back to on-screen buttons (tests).</summary>
    public static void Reset() => Mode = Buttons;
}

/// <summary>The accelerator of the player's car (and its brake) as held on screen.</summary>
public sealed class GasPedal : Scenes.Component
{
    /// <summary>While true the player's car accelerates as if the pedal were held.</summary>
    public bool pedalHeld;

    /// <summary>While true the player's car brakes (then reverses) as if the brake were held.</summary>
    public bool brakeHeld;
}
