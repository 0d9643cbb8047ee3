using System.Globalization;
using Game.Content.Cars;
using Game.Race;

namespace Game.Records;

/// <summary>How records are written on the panels, the level cards and the records screen.</summary>
public static class RecordLines
{
    /// <summary>What shows where there is no record.</summary>
    public const string None = "—";

    /// <summary>A time to the hundredth, cut as the race clock cuts its seconds: "01:18.16".</summary>
    public static string Hundredths(double time)
    {
        double t = Math.Max(0, time);
        // a hair over, so a time kept as 78.16 is not shown as 78.15
        double hundredths = Math.Floor(t * 100 + 1e-6);
        double whole = Math.Floor(hundredths / 100);
        int rest = (int)(hundredths - whole * 100);
        return RaceClock.Format(whole) + "." + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>A record to the hundredth, or the dash for none.</summary>
    public static string Record(double? time) => time is { } t ? Hundredths(t) : None;

    /// <summary>A level card's line: "BEST 01:18" in the clock's whole seconds, nothing before a record.</summary>
    public static string Best(double? time) => time is { } t ? "BEST " + RaceClock.Format(t) : "";

    /// <summary>
    /// The line under a race's record. The record is the circuit's: "NEW RECORD −0.84 s" when the
    /// race beat it (by at least a hundredth as written), "NEW RECORD" for the circuit's first.
    /// Else a race that beat its level's best time says so in its own words, "LEVEL BEST −2.10 s",
    /// or "LEVEL BEST" for the level's first; nothing when both stand.
    /// </summary>
    public static string News(RecordNews? news)
    {
        if (news is null) return "";
        if (news.Fell) return WithMargin("NEW RECORD", news.Before, news.After);
        if (news.LevelFell) return WithMargin("LEVEL BEST", news.LevelBefore, news.LevelAfter);
        return "";
    }

    private static string WithMargin(string words, double? before, double? after)
    {
        if (before is not { } b || after is not { } a) return words;
        double margin = Math.Max(0.01, Math.Round(b - a, 2, MidpointRounding.AwayFromZero));
        return words + " −" + margin.ToString("0.00", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>
    /// The log's line of what a finished race took, or null when it took nothing worth a line:
    /// "New record on Azure Coast: 01:14.59 (was 01:20.00)", "Level 6 best on Azure Coast:
    /// 02:02.00"; when the file could not be written the line ends in why, "; it could not be
    /// saved (the disk is full).", and a race that took only split times says that of them.
    /// </summary>
    public static string? Logged(RecordNews? news, string circuit, int level)
    {
        if (news is null || !news.TookAnything) return null;
        string? line = null;
        if (news.Fell) line = "New record on " + circuit + ": " + Told(news.After, news.Before);
        else if (news.LevelFell && level >= 0)
            line = "Level " + (level + 1).ToString(CultureInfo.InvariantCulture) + " best on " + circuit + ": " + Told(news.LevelAfter, news.LevelBefore);
        if (news.NotSaved is not { } why) return line;
        return line is null
            ? "The best split times set on " + circuit + " could not be saved (" + why + ")."
            : line + "; it could not be saved (" + why + ").";
    }

    private static string Told(double? time, double? was) =>
        Record(time) + (was is { } before ? " (was " + Hundredths(before) + ")" : "");

    /// <summary>The car a record was set in, with its paint: "VIPER · RED"; the dash when the file lost it.</summary>
    public static string Car(CircuitRecord? record)
    {
        if (record?.Car is not { } car) return None;
        string name = CarModels.Name(car).ToUpperInvariant();
        if (record.Paint is not { } paint) return name;
        string colour = paint == CarPaints.OwnLook ? "ORIGINAL" : CarPaints.Names[paint].ToUpperInvariant();
        return name + " · " + colour;
    }

    /// <summary>The day a record was set: "25 Dec 2026"; the dash when the file lost it.</summary>
    public static string Date(CircuitRecord? record) =>
        record?.Date is { } d ? d.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : None;

    /// <summary>A circuit's best split times, "25 % 00:19.52   50 % 00:39.10   75 % 00:58.74"; nothing before the first.</summary>
    public static string Splits(RecordBook book, int circuit)
    {
        var parts = new List<string>(3);
        for (int i = 0; i < RecordBook.Splits - 1; i++)
        {
            var best = book.SplitBest(circuit, i);
            parts.Add(((i + 1) * 25).ToString(CultureInfo.InvariantCulture) + " % " + Record(best));
        }
        return Enumerable.Range(0, RecordBook.Splits - 1).All(i => book.SplitBest(circuit, i) is null) ? "" : string.Join("    ", parts);
    }
}
