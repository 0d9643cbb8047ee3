namespace Game.Race;

/// <summary>The brake button's rules and the player's brake lights, apart from any car.</summary>
public static class RaceBrake
{
    /// <summary>
    /// Whether the player's car drives under the brake button: not while it is held, and not
    /// before the lights go out (letting go on the grid leaves the car there until the start).
    /// </summary>
    public static bool Drives(bool held, bool released) => !held && released;

    /// <summary>
    /// Whether the player's brake lights shine: the brake button held, or the car braking; a car
    /// the race holds still brakes when the player's keys or pad ask it to (throttle back or brake on).
    /// </summary>
    public static bool LightsOn(bool buttonHeld, bool driving, bool carBraking, float throttleInput, float brakeInput) =>
        buttonHeld || (driving ? carBraking : throttleInput < -0.01f || brakeInput > 0.1f);
}
