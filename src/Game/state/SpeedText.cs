using System.Globalization;
using Game.Settings;

namespace Game.State;

/// <summary>
/// How a speed is written for the player, in the unit of their choice. Speeds are kept in km/h
/// everywhere (the cars, the save); only what is shown is in miles per hour.
/// </summary>
public static class SpeedText
{
    /// <summary>Miles in a kilometre.</summary>
    public const double MilesPerKilometre = 0.621371;

    /// <summary>A speed in km/h in the unit shown.</summary>
    public static double In(float kmh, SpeedUnit unit) => unit == SpeedUnit.Mph ? kmh * MilesPerKilometre : kmh;

    /// <summary>A speed in km/h as a whole number of the unit shown, halves rounded up.</summary>
    public static int Whole(float kmh, SpeedUnit unit)
    {
        if (!float.IsFinite(kmh)) return 0;
        double v = Math.Round(In(kmh, unit), MidpointRounding.AwayFromZero);
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// The number of a speed as the garage writes it: in km/h as it is kept (a speed that is not
    /// whole keeps its decimals), in mph to the whole mile.
    /// </summary>
    public static string Number(float kmh, SpeedUnit unit) => unit == SpeedUnit.Mph
        ? Whole(kmh, unit).ToString(CultureInfo.InvariantCulture)
        : kmh.ToString(CultureInfo.InvariantCulture);

    /// <summary>The unit's label: "KM/H" or "MPH".</summary>
    public static string Unit(SpeedUnit unit) => unit == SpeedUnit.Mph ? "MPH" : "KM/H";

    /// <summary>A speed with its unit, such as "250 KM/H" or "155 MPH".</summary>
    public static string Of(float kmh, SpeedUnit unit) => Number(kmh, unit) + " " + Unit(unit);
}
