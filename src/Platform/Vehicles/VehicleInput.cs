namespace Platform.Vehicles;

/// <summary>
/// How the player steers, kept by the game's engine for every race until set again: 0 on-screen
/// buttons, 1 tilt, 2 on-screen steering wheel, 3 joystick. Keys and the gamepad stick steer in
/// every mode.
/// </summary>
public sealed class VehicleInput
{
    public const int Buttons = 0;
    public const int Tilt = 1;
    public const int Wheel = 2;
    public const int Joystick = 3;

    public int Mode { get; private set; }

    /// <summary>Picks the steering mode; a value out of 0..3 is ignored.</summary>
    public void setInputMode(int mode)
    {
        if (mode < Buttons || mode > Joystick) return;
        Mode = mode;
    }

    /// <summary>The steering mode of one game (one engine), on-screen buttons until set.</summary>
    public static VehicleInput Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() => new VehicleInput());
    }
}

/// <summary>The accelerator of the player's car (and its brake) as held on screen.</summary>
public sealed class GasPedal : Scenes.Component
{
    /// <summary>While true the player's car accelerates as if the pedal were held.</summary>
    public bool pedalHeld;

    /// <summary>While true the player's car brakes (then reverses) as if the brake were held.</summary>
    public bool brakeHeld;
}
