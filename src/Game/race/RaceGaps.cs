using System.Globalization;
using Platform.Scenes;

namespace Game.Race;

/// <summary>One line of a race's result list: the place, the driver and the gap to the winner as shown.</summary>
public readonly record struct ResultLine(int Place, string Name, string Gap, bool Player);

/// <summary>
/// Gaps between cars in seconds as the race writes them, and the list of the whole field the
/// result panels show. Every gap text is made once, so the HUD can show a new one each tenth of
/// a second without making anything.
/// </summary>
public static class RaceGaps
{
    /// <summary>The largest gap written, seconds; anything further is written as this.</summary>
    public const int MostTenths = 999;

    /// <summary>What a gap reads before the two cars have passed a mark in common.</summary>
    public const string NoGap = "—";

    /// <summary>What the winner's line reads where the others read their gap to it.</summary>
    public const string Winner = "WINNER";

    private static readonly string[] Ahead = Enumerable.Range(0, MostTenths + 1).Select(t => "+" + Tenths(t)).ToArray();
    private static readonly string[] Behind = Enumerable.Range(0, MostTenths + 1).Select(t => "-" + Tenths(t)).ToArray();

    private static string Tenths(int t) => (t / 10f).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>A gap in whole tenths of a second, rounded to the nearest and kept within what is written.</summary>
    public static int ToTenths(float seconds) => Math.Clamp((int)MathF.Round(MathF.Abs(seconds) * 10f), 0, MostTenths);

    /// <summary>"+1.4": a car that far ahead (or a gap to the winner); "-0.8" with <paramref name="behind"/>: a car that far behind.</summary>
    public static string Text(int tenths, bool behind = false) => (behind ? Behind : Ahead)[Math.Clamp(tenths, 0, MostTenths)];

    /// <summary>
    /// The whole field in order when the player crosses the line: the cars counted across the line
    /// in the order they crossed, each with its gap to the winner at the finish; then the others
    /// in their running order, each with how far behind the winner it was on the road at that
    /// moment (or "—" before they passed a mark in common). Car 0 of the order is the player's,
    /// named <paramref name="playerName"/>; rival n is car n + 1, named by <paramref name="rivalName"/>.
    /// </summary>
    public static ResultLine[] Lines(RaceOrder order, IReadOnlyList<SceneNode> finished, string playerName, Func<int, string> rivalName)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(finished);
        ArgumentNullException.ThrowIfNull(rivalName);
        var lines = new List<ResultLine>();
        int winner = order.CarAt(1, finished);
        for (int place = 1; place <= order.Cars.Count; place++)
        {
            int car = order.CarAt(place, finished);
            if (car < 0) break;
            string name = car == 0 ? playerName : rivalName(car - 1);
            string gap;
            if (car == winner) gap = Winner;
            else
            {
                // a car that has crossed the line is measured at the line, any other where it is
                // (a car just over the line may not have reached its middle yet: then its last mark)
                float? atLine = order.PassedAt(car, order.MarksPerLap) - order.PassedAt(winner, order.MarksPerLap);
                float? seconds = place <= finished.Count && atLine is not null ? atLine : order.Gap(winner, car);
                gap = seconds is { } s ? Text(ToTenths(s)) : NoGap;
            }
            lines.Add(new ResultLine(place, name, gap, car == 0));
        }
        return lines.ToArray();
    }
}
