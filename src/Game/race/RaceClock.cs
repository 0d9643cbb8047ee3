using System.Globalization;

namespace Game.Race;

/// <summary>
/// How a race time is written, on the race clock and on every panel: whole minutes and whole
/// seconds, cut and never rounded (a clock never shows 60 seconds), at least two digits each:
/// "01:18", and "62:05" past the hour.
/// </summary>
public static class RaceClock
{
    private static readonly string[] Digits = Enumerable.Range(0, 100).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The whole minutes of a time in seconds.</summary>
    public static string Minutes(double time) => TwoDigits(Math.Floor(Math.Max(0, time) / 60.0));

    /// <summary>The whole seconds past the minute of a time in seconds.</summary>
    public static string Seconds(double time)
    {
        double t = Math.Max(0, time);
        return TwoDigits(Math.Floor(t - 60.0 * Math.Floor(t / 60.0)));
    }

    /// <summary>A whole time: "01:18".</summary>
    public static string Format(double time) => Minutes(time) + ":" + Seconds(time);

    private static string TwoDigits(double whole) =>
        whole >= 0 && whole < 100 ? Digits[(int)whole] : whole.ToString("00", CultureInfo.InvariantCulture);
}
