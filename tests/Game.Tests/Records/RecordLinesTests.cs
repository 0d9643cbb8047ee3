/*
 * Pins the exact text RecordLines makes of times, race news, log lines, cars, days and splits.
 * Nearly all of it is checked by handing plain values to one static method and comparing the whole
 * returned string, so spacing, the minus sign and the dash for a missing value all count.
 * RecordNews and CircuitRecord are built by hand; the splits alone are read through a RecordBook,
 * kept in memory and filled by the test itself.
 */
using Game.Records;
using Xunit;

namespace Game.Tests.Records;

/// <summary>How records are written for the player.</summary>
public class RecordLinesTests
{
    /// <summary>
    /// Minutes run on past the hour: 3725.5 is 62 × 60 + 5.5, so 62:05.50. Rounding would turn
    /// 59.999 into 01:00.00.
    /// </summary>
    [Theory]
    [InlineData(78.16, "01:18.16")]
    [InlineData(78.169, "01:18.16")]   // cut, as the clock cuts its seconds
    [InlineData(59.999, "00:59.99")]
    [InlineData(60.0, "01:00.00")]
    [InlineData(0.0, "00:00.00")]
    [InlineData(3725.5, "62:05.50")]
    public void A_time_to_the_hundredth(double time, string shown) => Assert.Equal(shown, RecordLines.Hundredths(time));

    [Theory]
    [InlineData(null, "")]
    [InlineData(78.99, "BEST 01:18")]
    [InlineData(3725.5, "BEST 62:05")]
    public void A_level_cards_best_time_is_in_whole_seconds(double? best, string shown) => Assert.Equal(shown, RecordLines.Best(best));

    /// <summary>
    /// The gap is before minus after in plain seconds, so 140.0 − 78.0 reads 62.00 and not 01:02.
    /// Each row gives the circuit and the level the same times, so both fall together and the
    /// record's words must win.
    /// </summary>
    [Theory]
    [InlineData(null, 78.16, true, "NEW RECORD")]               // the first record on it
    [InlineData(79.0, 78.16, true, "NEW RECORD −0.84 s")]
    [InlineData(81.5, 78.16, true, "NEW RECORD −3.34 s")]
    [InlineData(78.161, 78.16, true, "NEW RECORD −0.01 s")]     // faster by less than a hundredth still shows one
    [InlineData(140.0, 78.0, true, "NEW RECORD −62.00 s")]
    [InlineData(78.0, 78.0, false, "")]                         // it stands
    [InlineData(77.0, 77.0, false, "")]
    public void The_line_under_the_record(double? before, double after, bool fell, string shown) =>
        Assert.Equal(shown, RecordLines.News(new RecordNews(before, after, fell, before, after, fell, 0)));

    /// <summary>
    /// Whether a time fell is worked out as before != after, and null differs from any number, so a
    /// first time counts as fallen. As doubles, 124.1 − 122.0 lands just under 2.1; a bare cut to
    /// hundredths would show 2.09.
    /// </summary>
    [Theory]
    // the circuit's record before and after, the level's best before and after; the line
    [InlineData(74.59, 74.59, null, 122.0, "LEVEL BEST")]          // a slow first time on the level: not the record
    [InlineData(74.59, 74.59, 124.1, 122.0, "LEVEL BEST −2.10 s")]
    [InlineData(74.59, 74.59, 122.0, 122.0, "")]                   // both stand
    [InlineData(74.59, 70.0, null, 70.0, "NEW RECORD −4.59 s")]    // the record says it all
    [InlineData(null, 122.0, null, 122.0, "NEW RECORD")]
    public void A_levels_best_is_told_in_its_own_words(double? before, double after, double? levelBefore, double levelAfter, string shown) =>
        Assert.Equal(shown, RecordLines.News(new RecordNews(before, after, before != after, levelBefore, levelAfter, levelBefore != levelAfter, 0)));

    /// <summary>
    /// The closing 5 is a level index counted from zero, hence "Level 6". Splits that fell alone
    /// are logged when saving them failed, and otherwise give null, not an empty string.
    /// </summary>
    [Theory]
    // the record before, after; the level's best before, after; splits that fell; why it was not saved; the log's line
    [InlineData(80.0, 74.59, 80.0, 74.59, 4, null, "New record on Azure Coast: 01:14.59 (was 01:20.00)")]
    [InlineData(null, 74.59, null, 74.59, 4, "the disk is full", "New record on Azure Coast: 01:14.59; it could not be saved (the disk is full).")]
    [InlineData(74.59, 74.59, null, 122.0, 0, null, "Level 6 best on Azure Coast: 02:02.00")]
    [InlineData(74.59, 74.59, 130.0, 122.0, 0, "permission denied", "Level 6 best on Azure Coast: 02:02.00 (was 02:10.00); it could not be saved (permission denied).")]
    [InlineData(74.59, 74.59, 122.0, 122.0, 2, "the disk is full", "The best split times set on Azure Coast could not be saved (the disk is full).")]
    [InlineData(74.59, 74.59, 122.0, 122.0, 2, null, null)]
    [InlineData(74.59, 74.59, 122.0, 122.0, 0, null, null)]
    public void The_logs_line_of_what_a_race_took(double? before, double after, double? levelBefore, double levelAfter, int splits, string? notSaved, string? line) =>
        Assert.Equal(line, RecordLines.Logged(
            new RecordNews(before, after, before != after, levelBefore, levelAfter, levelBefore != levelAfter, splits, notSaved), "Azure Coast", 5));

    [Fact]
    public void No_race_no_line() => Assert.Equal("", RecordLines.News(null));

    /// <summary>
    /// Car and paint are indexes, and 0 is a real value for both. A missing paint drops the dot as
    /// well; a missing car gives the dash even when the paint is known.
    /// </summary>
    [Theory]
    [InlineData(3, 4, "SALOON CUP · RED")]
    [InlineData(0, 8, "PIP GTI · ORIGINAL")]
    [InlineData(9, 0, "APEX HYPER · WHITE")]
    [InlineData(7, null, "SILVER ARROW")]
    [InlineData(null, 4, "—")]
    public void The_car_of_a_record_with_its_paint(int? car, int? paint, string shown) =>
        Assert.Equal(shown, RecordLines.Car(new CircuitRecord(80, car, paint, new DateOnly(2026, 12, 25))));

    [Fact]
    public void The_day_of_a_record()
    {
        Assert.Equal("25 Dec 2026", RecordLines.Date(new CircuitRecord(80, 1, 1, new DateOnly(2026, 12, 25))));
        Assert.Equal("—", RecordLines.Date(new CircuitRecord(80, 1, 1, null)));
        Assert.Equal("—", RecordLines.Date(null));
        Assert.Equal("—", RecordLines.Record(null));
    }

    [Fact]
    public void A_circuits_splits_in_a_line_and_nothing_before_the_first()
    {
        var book = RecordBook.InMemory();
        Assert.Equal("", RecordLines.Splits(book, 0));
        book.Enter(new FinishedRace(0, 0, 78.16, new[] { 19.52, 39.1, 58.749, 78.16 }, 0, 8, new DateOnly(2026, 12, 25)));
        // The fourth split is the finish time itself and is left out. 58.749 is cut to 58.74, not
        // rounded to 58.75.
        Assert.Equal("25 % 00:19.52    50 % 00:39.10    75 % 00:58.74", RecordLines.Splits(book, 0));
        Assert.Equal("", RecordLines.Splits(book, 1));
    }
}
