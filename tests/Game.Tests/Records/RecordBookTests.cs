/*
 * Exercises RecordBook through its public calls: Enter takes a FinishedRace and returns news of
 * what fell, and LevelBest, CircuitBest and SplitBest read back what is kept. Tests of the rules
 * use a book in memory, while tests of the file load one from a temporary folder, often twice,
 * since only a second Load shows what was really written. Lines the book reports while loading
 * collect in _lines, so a test can demand exactly one or none. Two tables drive the damage tests:
 * whole files that must be moved aside, and single bad values that must be dropped while the rest
 * survives.
 */
using System.Text;
using Game.Records;
using Xunit;

namespace Game.Tests.Records;

/// <summary>The record book and its file, on their own: no engine, a folder of each test's own.</summary>
public sealed class RecordBookTests : IDisposable
{
    /// <summary>
    /// A fixed day rather than today's, so the text of the file can be compared word for word.
    /// </summary>
    private static readonly DateOnly Christmas = new(2026, 12, 25);
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so no two share a
    /// folder or a list of lines; Dispose removes the folder afterwards.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("apex-records-");
    private readonly List<string> _lines = new();

    private string FilePath => Path.Combine(_folder.FullName, "records.json");

    /// <summary>
    /// Makes a new book from whatever the file holds now. Calling it after Enter tests the file,
    /// not the memory of the first book.
    /// </summary>
    private RecordBook Load() => RecordBook.Load(FilePath, _lines.Add);

    /// <summary>
    /// Levels and circuits count from 0 here. Null splits mean a race that has none to offer, which
    /// is different from splits that are too slow.
    /// </summary>
    private static FinishedRace Race(double time, int level = 0, int circuit = 0, double[]? splits = null, int car = 3, int paint = 4) =>
        new(level, circuit, time, splits, car, paint, Christmas);

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// The splits are quarters of the total, so all four fall or none does. In the last row 79.9996
    /// gives 19.9999, 39.9998 and 59.9997, which round to 20, 40 and 60 at three places and so
    /// equal the old ones.
    /// </summary>
    [Theory]
    [InlineData(null, 80.0, true, 80.0)]     // no record yet: the first time takes it
    [InlineData(78.5, 80.0, false, 78.5)]    // slower
    [InlineData(80.0, 80.0, false, 80.0)]    // equal is no record
    [InlineData(80.0, 79.99, true, 79.99)]   // faster by a hundredth
    [InlineData(80.0, 79.9996, false, 80.0)]  // faster by less than the book keeps: 79.9996 is kept as 80.000, so it is equal
    public void A_record_falls_only_to_a_strictly_faster_time(double? before, double time, bool falls, double after)
    {
        var book = RecordBook.InMemory();
        if (before is { } b) book.Enter(Race(b, splits: new[] { b / 4, b / 2, b * 3 / 4, b }));

        var news = book.Enter(Race(time, splits: new[] { time / 4, time / 2, time * 3 / 4, time }));

        Assert.Equal(falls, news.Fell);
        Assert.Equal(falls, news.LevelFell);
        // One level and one circuit see the same races here, so both halves of the news must
        // agree. When nothing falls, the value after is the one that still stands, not the time
        // just driven.
        Assert.Equal(before, news.Before);
        Assert.Equal(after, news.After);
        Assert.Equal(before, news.LevelBefore);
        Assert.Equal(after, news.LevelAfter);
        Assert.Null(news.NotSaved);
        Assert.Equal(after, book.LevelBest(0));
        Assert.Equal(after, book.CircuitBest(0)!.Time);
        Assert.Equal(after, book.SplitBest(0, 3));
        Assert.Equal(falls ? 4 : 0, news.SplitsFell);
    }

    [Fact]
    public void Each_split_falls_on_its_own()
    {
        var book = RecordBook.InMemory();
        book.Enter(Race(80, splits: new[] { 20.0, 40.0, 60.0, 80.0 }));
        // quicker out of the start, slower to the finish
        var news = book.Enter(Race(82, splits: new[] { 19.5, 40.5, 60.0, 82.0 }));

        Assert.False(news.Fell);
        // Only 19.5 beats its 20.0: 40.5 and 82.0 are slower, and 60.0 is equal, which is not
        // enough. The split falls although the race as a whole is slower.
        Assert.Equal(1, news.SplitsFell);
        Assert.Equal(new double?[] { 19.5, 40.0, 60.0, 80.0 }, Enumerable.Range(0, 4).Select(i => book.SplitBest(0, i)));
    }

    [Fact]
    public void A_circuit_record_keeps_the_car_its_paint_and_the_day_and_a_level_record_its_level()
    {
        var book = RecordBook.InMemory();
        book.Enter(Race(90, level: 5, circuit: 0, car: 1, paint: 8));
        book.Enter(Race(85, level: 10, circuit: 0, car: 7, paint: 2));
        book.Enter(Race(88, level: 15, circuit: 0, car: 9, paint: 0));

        // The 85 s race beats the 90 s one and takes car and paint with it; the later 88 s race
        // changes neither. Its level still keeps 88, because each level has a best of its own on
        // the shared circuit.
        Assert.Equal(new CircuitRecord(85, 7, 2, Christmas), book.CircuitBest(0));
        Assert.Equal(90.0, book.LevelBest(5));
        Assert.Equal(85.0, book.LevelBest(10));
        Assert.Equal(88.0, book.LevelBest(15));
        Assert.Null(book.LevelBest(0));
        Assert.Null(book.CircuitBest(1));
    }

    [Theory]
    // the circuit's record (set on another level of it), the level's best before, this race; what the news says
    [InlineData(74.59, null, 122.0, false, true)]    // a lost race, slow, the level's first time: its best, not the record
    [InlineData(74.59, 130.0, 122.0, false, true)]   // the level's best beaten, the record stands
    [InlineData(74.59, 130.0, 140.0, false, false)]  // neither
    [InlineData(74.59, null, 70.0, true, true)]      // the record and the level's first time at once
    [InlineData(null, null, 122.0, true, true)]      // the circuit's first time is its record
    public void The_circuits_record_and_a_levels_best_are_told_apart(double? record, double? levelBest, double time, bool recordFalls, bool levelFalls)
    {
        // The circuit's record is set on level 5 and the best on level 0, both on circuit 0. In
        // the second row 130 leaves the record at 74.59, and then 122 beats 130 but not 74.59, so
        // only the level's best falls.
        var book = RecordBook.InMemory();
        if (record is { } r) book.Enter(Race(r, level: 5, circuit: 0));
        if (levelBest is { } l) book.Enter(Race(l, level: 0, circuit: 0));

        var news = book.Enter(Race(time, level: 0, circuit: 0));

        Assert.Equal(recordFalls, news.Fell);
        Assert.Equal(record, news.Before);
        Assert.Equal(recordFalls ? time : record, news.After);
        Assert.Equal(levelFalls, news.LevelFell);
        Assert.Equal(levelBest, news.LevelBefore);
        Assert.Equal(levelFalls ? time : levelBest, news.LevelAfter);
        Assert.Equal(recordFalls ? time : record, book.CircuitBest(0)!.Time);
        Assert.Equal(levelFalls ? time : levelBest, book.LevelBest(0));
    }

    [Fact]
    public void A_race_for_no_level_takes_only_the_circuit_and_tells_of_it()
    {
        var book = RecordBook.InMemory();
        // Level -1 means the race counts for no level: the circuit takes the time, while the level
        // part of the news stays empty.
        var news = book.Enter(Race(70, level: -1, circuit: 2));
        Assert.True(news.Fell);
        Assert.Null(news.Before);
        Assert.Equal(70.0, news.After);
        Assert.False(news.LevelFell);
        Assert.Null(news.LevelAfter);
        Assert.Equal(70.0, book.CircuitBest(2)!.Time);
        Assert.All(Enumerable.Range(0, 20), l => Assert.Null(book.LevelBest(l)));
    }

    /// <summary>
    /// Zero and negative times would beat every real one in a plain less-than comparison, so they
    /// have to be refused before any comparing. The splits carry the same bad value and must be
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-3.0)]
    [InlineData(0.0)]
    [InlineData(double.PositiveInfinity)]
    public void A_time_that_is_no_time_takes_nothing(double time)
    {
        var book = RecordBook.InMemory();
        var news = book.Enter(Race(time, splits: new[] { time, time, time, time }));
        Assert.False(news.Fell);
        Assert.Null(book.LevelBest(0));
        Assert.Null(book.CircuitBest(0));
        Assert.Null(book.SplitBest(0, 0));
    }

    [Fact]
    public void The_book_comes_back_from_its_file_as_it_was()
    {
        var book = Load();
        Assert.False(File.Exists(FilePath)); // nothing is written before the first record
        book.Enter(Race(78.164, level: 0, circuit: 0, splits: new[] { 19.52, 39.1, 58.744, 78.164 }, car: 3, paint: 4));
        book.Enter(Race(101.5, level: 6, circuit: 1, car: 9, paint: 8));
        // Slower than the 78.164 already on circuit 0, so it reaches the file only as a level's
        // best. At 1 h 2 min 5.5 s it also shows that a time over an hour is kept.
        book.Enter(Race(3725.5, level: 19, circuit: 0, car: 0, paint: 0));

        var again = Load();
        Assert.Empty(_lines);
        Assert.Equal(new CircuitRecord(78.164, 3, 4, Christmas), again.CircuitBest(0));
        Assert.Equal(new CircuitRecord(101.5, 9, 8, Christmas), again.CircuitBest(1));
        Assert.Null(again.CircuitBest(2));
        Assert.Equal(new double?[] { 19.52, 39.1, 58.744, 78.164 }, Enumerable.Range(0, 4).Select(i => again.SplitBest(0, i)));
        // The race on circuit 1 had no splits, and they come back as null rather than as zeros.
        Assert.Equal(new double?[] { null, null, null, null }, Enumerable.Range(0, 4).Select(i => again.SplitBest(1, i)));
        Assert.Equal(78.164, again.LevelBest(0));
        Assert.Equal(101.5, again.LevelBest(6));
        Assert.Equal(3725.5, again.LevelBest(19));
        Assert.All(Enumerable.Range(0, 20).Except(new[] { 0, 6, 19 }), l => Assert.Null(again.LevelBest(l)));

        string text = File.ReadAllText(FilePath);
        Assert.Contains("\"Azure Coast\"", text);
        Assert.Contains("\"date\": \"2026-12-25\"", text);
        // The file counts levels from 1, so index 19 is written under the key 20.
        Assert.Contains("\"20\": 3725.5", text);
        Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(_folder.FullName)); // no temporary file stays
    }

    /// <summary>
    /// GetBytes adds no byte-order mark; the rows that need one spell out its bytes.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Files that are no record book at all, undecodable text among them: each is moved aside
    /// whole with one line giving the reason (never quoting the file), and the book starts empty.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "garbage", Utf8("\u0001\u0002 this is not a record book"), "it is not JSON (line 1, byte 1)" },
        { "prose over two lines", Utf8("not json at all\nsecond line"), "it is not JSON (line 1, byte 2)" },
        { "truncated", Utf8("{\n  \"version\": 1,\n  \"circuits\": {\n    \"Azure Coast\": { \"time\": 78.1"), "it is not JSON (line 4, byte 34)" },
        { "empty", [], "it is empty" },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF], "it is empty" },
        { "a list", Utf8("[78.16, 80.2]"), "it holds a list, not a record book" },
        { "a number", Utf8("78.16"), "it holds 78.16, not a record book" },
        { "no version", Utf8("{ \"levels\": { \"1\": 78.16 } }"), "its version is missing or not 1" },
        { "another version", Utf8("{ \"version\": 7, \"levels\": { \"1\": 78.16 } }"), "its version is missing or not 1" },
        { "a version as text", Utf8("{ \"version\": \"1\", \"levels\": { \"1\": 78.16 } }"), "its version is missing or not 1" },
        { "a NaN literal", Utf8("{ \"version\": 1, \"levels\": { \"1\": NaN } }"), "it is not JSON (line 1, byte 34)" },
        { "a byte that is not UTF-8 in a circuit's name",
            [.. Utf8("{ \"version\": 1,\n  \"circuits\": { \"Azure "), 0xFF, .. Utf8(" Coast\": { \"time\": 78.16 } } }")],
            "it holds bytes that are not UTF-8 text (line 2)" },
        { "a sequence cut short in a date", [.. Utf8("{ \"version\": 1, \"circuits\": { \"Azure Coast\": { \"time\": 78.16,\n\n \"date\": \"2026"), 0xE2, 0x82, .. Utf8("\" } } }")],
            "it holds bytes that are not UTF-8 text (line 3)" },
        { "UTF-16 with its byte-order mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{ \"version\": 1 }")], "it holds bytes that are not UTF-8 text (line 1)" },
        { "an escape that is half a character", Utf8("{ \"version\": 1, \"circuits\": { \"Azure\\ud800Coast\": { \"time\": 78.16 } } }"),
            "it holds an escaped character that is no text" },
        { "a NUL in a name", Utf8("{ \"version\": 1, \"levels\": { \"1\u0000\": 78.16 } }"), "it is not JSON (line 1, byte 31)" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_line_and_the_book_starts_empty(string what, byte[] contents, string why)
    {
        // Written as bytes, because writing a string would encode it anew and could not produce
        // the broken sequences.
        File.WriteAllBytes(FilePath, contents);
        var book = Load();

        var line = Assert.Single(_lines);
        // The end of the new name is not fixed, so the test finds the file by its pattern and then
        // expects that very path in the reported line.
        var aside = Assert.Single(Directory.GetFiles(_folder.FullName, "records.json.damaged-*"));
        Assert.Equal("The records file " + FilePath + " was damaged (" + why + ") and was moved to " + aside +
                     "; the game starts with an empty record book.", line);
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath), what);
        Assert.Null(book.LevelBest(0));
        Assert.Null(book.CircuitBest(0));

        // the next record starts a new file; the damaged one stays where it was put
        Assert.Null(book.Enter(Race(80)).NotSaved);
        // A fresh load must find the new record and report nothing more: the count of lines is
        // still one at the end.
        Assert.Equal(80.0, Load().LevelBest(0));
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.Single(_lines);
    }

    [Fact]
    public void A_book_behind_a_byte_order_mark_reads_whole()
    {
        // The mark alone counts as an empty file, but in front of a good book it must be skipped
        // without a line.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Utf8(GoodBook)]);
        var book = Load();
        Assert.Empty(_lines);
        Assert.Equal(new CircuitRecord(78.16, 3, 4, Christmas), book.CircuitBest(0));
        Assert.Equal(90.5, book.LevelBest(1));
    }

    /// <summary>
    /// Something else in the file's place: set aside as itself (a link as a link) with one line,
    /// never followed for writing; someone else's folder the link points into stays as it was.
    /// </summary>
    [Theory]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("pipe", "it is a named pipe, not a file")]
    [InlineData("socket", "it is a socket, not a file")]
    [InlineData("link to a file", "it is not JSON (line 1, byte 1)")]
    [InlineData("link to a folder", "it is a folder, not a file")]
    [InlineData("dangling link", null)]
    public void Something_else_in_the_files_place_is_set_aside_and_never_written_through(string kind, string? why)
    {
        // A sibling of the test's folder, so that a link has somewhere outside to point. Dispose
        // does not reach it, which is why the finally block deletes it.
        string elsewhere = Path.Combine(_folder.FullName, "..", Path.GetFileName(_folder.FullName) + "-elsewhere");
        try
        {
            Platform.Tests.Storage.OddEntries.Make(kind, FilePath, elsewhere);
            // Taken before the book is opened and compared at the end; any write that went through
            // the link would show as a difference.
            var theirs = Platform.Tests.Storage.OddEntries.Snapshot(elsewhere);

            var book = Load();
            // A dangling link counts as no file: nothing is reported and nothing is set aside. The
            // record entered below must still end up in a real file at this path.
            if (why is null) Assert.Empty(_lines);
            else
            {
                // Asks for all entries and not just files, because what was set aside may itself
                // be a folder.
                var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.FullName, "records.json.damaged-*"));
                Assert.Equal("The records file " + FilePath + " was damaged (" + why + ") and was moved to " + aside +
                             "; the game starts with an empty record book.", Assert.Single(_lines));
            }

            Assert.Null(book.Enter(Race(80)).NotSaved);
            // A null target means a plain file now stands here, so the save replaced the entry
            // instead of writing through a link.
            Assert.Null(new FileInfo(FilePath).LinkTarget);
            Assert.Equal(80.0, Load().LevelBest(0));
            Assert.Equal(theirs, Platform.Tests.Storage.OddEntries.Snapshot(elsewhere));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// A good book with one bad value put in: the value is left out with one line naming it, and
    /// every other record is kept. The good book: Azure Coast 78.16 in car 3, paint 4, with splits,
    /// Red Canyon 90.5 in car 9, level 1 at 78.16 and level 2 at 90.5.
    /// </summary>
    public static TheoryData<string, string, string, string, string> DamagedValues() => new()
    {
        // name, what replaces the text in the good book, what it replaces, the line's words, what is lost
        { "a negative level time", "\"2\": 90.5", "\"2\": -90.5", "levels.2 = -90.5, which is not a time", "level 2" },
        { "a level time of no time", "\"2\": 90.5", "\"2\": 0", "levels.2 = 0, which is not a time", "level 2" },
        { "a level time as text", "\"2\": 90.5", "\"2\": \"NaN\"", "levels.2 = \"NaN\", which is not a time", "level 2" },
        { "a level time past a day", "\"2\": 90.5", "\"2\": 1e400", "levels.2 = 1e400, which is not a time", "level 2" },
        { "a level the game does not have", "\"2\": 90.5", "\"2\": 90.5, \"21\": 70", "a level 21 that the game does not have", "" },
        { "a level by another name", "\"2\": 90.5", "\"2\": 90.5, \"02\": 70", "a level 02 that the game does not have", "" },
        { "levels that are no group", "\"levels\": { \"1\": 78.16, \"2\": 90.5 }", "\"levels\": [78.16, 90.5]", "levels = a list, which is not a group of levels", "level 1, level 2" },
        { "a circuit the game does not know", "\"Red Canyon\"", "\"Moon Base\"", "a circuit Moon Base that the game does not know", "Red Canyon" },
        { "a negative circuit time", "\"time\": 90.5", "\"time\": -1", "circuits.Red Canyon.time = -1, which is not a time", "Red Canyon" },
        { "a circuit time as text", "\"time\": 90.5", "\"time\": \"01:30\"", "circuits.Red Canyon.time = \"01:30\", which is not a time", "Red Canyon" },
        { "a car not in the garage", "\"car\": 9", "\"car\": 12", "circuits.Red Canyon.car = 12, which is not a car", "Red Canyon car" },
        { "a paint that does not exist", "\"paint\": 4", "\"paint\": -1", "circuits.Azure Coast.paint = -1, which is not a paint", "Azure Coast paint" },
        { "a day that is no date", "\"date\": \"2026-12-24\"", "\"date\": \"yesterday\"", "circuits.Red Canyon.date = \"yesterday\", which is not a date", "Red Canyon date" },
        { "a split as text", "[19.52, 39.1, 58.74, 78.16]", "[19.52, \"fast\", 58.74, 78.16]", "circuits.Azure Coast.splits[1] = \"fast\", which is not a time", "split 1" },
        { "a negative split", "[19.52, 39.1, 58.74, 78.16]", "[19.52, 39.1, -58.74, 78.16]", "circuits.Azure Coast.splits[2] = -58.74, which is not a time", "split 2" },
        { "too few splits", "[19.52, 39.1, 58.74, 78.16]", "[19.52, 39.1]", "circuits.Azure Coast.splits = a list, which is not a list of 4 times", "split 0, split 1, split 2, split 3" },
        { "a circuit that is no group", "\"Red Canyon\": { \"time\": 90.5, \"car\": 9, \"paint\": 8, \"date\": \"2026-12-24\" }", "\"Red Canyon\": 90.5", "circuits.Red Canyon = 90.5, which is not a circuit's record", "Red Canyon" },
        { "an entry the game does not know", "\"levels\"", "\"laps\": 3, \"levels\"", "an entry laps that the game does not know", "" },
    };

    /// <summary>
    /// The rows of DamagedValues look up pieces of this text, so spacing and order matter: a
    /// changed blank would make a row's piece impossible to find. The book itself must load without
    /// a single line, or the damage tests could not tie their one line to the bad value.
    /// </summary>
    private const string GoodBook = """
        {
          "version": 1,
          "circuits": {
            "Azure Coast": { "time": 78.16, "car": 3, "paint": 4, "date": "2026-12-25", "splits": [19.52, 39.1, 58.74, 78.16] },
            "Red Canyon": { "time": 90.5, "car": 9, "paint": 8, "date": "2026-12-24" }
          },
          "levels": { "1": 78.16, "2": 90.5 }
        }
        """;

    [Fact]
    public void The_good_book_of_the_damaged_values_table_reads_whole()
    {
        // Checks the starting point of the damage tests. If this fails, their failures say nothing
        // about how bad values are handled.
        File.WriteAllText(FilePath, GoodBook);
        var book = Load();
        Assert.Empty(_lines);
        Assert.Equal(new CircuitRecord(78.16, 3, 4, Christmas), book.CircuitBest(0));
        Assert.Equal(new CircuitRecord(90.5, 9, 8, new DateOnly(2026, 12, 24)), book.CircuitBest(1));
        Assert.Equal(new double?[] { 19.52, 39.1, 58.74, 78.16 }, Enumerable.Range(0, 4).Select(i => book.SplitBest(0, i)));
        Assert.Equal(78.16, book.LevelBest(0));
        Assert.Equal(90.5, book.LevelBest(1));
    }

    /// <summary>
    /// The second value of a row is the piece looked for in the good book and the third is what
    /// takes its place. The fourth must appear in the reported line, and the last names what may be
    /// missing afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_bad_value_loses_only_itself_with_one_line(string what, string good, string bad, string words, string lost)
    {
        // A piece that is not in the book would make IndexOf return -1 and the slicing throw; this
        // check fails first and shows the text it missed.
        Assert.Contains(good, GoodBook);
        File.WriteAllText(FilePath, ReplaceFirst(GoodBook, good, bad));
        var book = Load();

        // One line even where a single bad value costs several entries, as with a list of two
        // splits that loses all four.
        var line = Assert.Single(_lines);
        Assert.Contains("The records file " + FilePath + " has ", line);
        Assert.Contains(words, line);
        Assert.True(File.Exists(FilePath), what + ": the file itself stays");
        // Unlike a file that cannot be read at all, a file with one bad value is not moved aside.
        Assert.Empty(Directory.GetFileSystemEntries(_folder.FullName, "records.json.damaged-*"));

        // Names are compared whole, so "Red Canyon car" loses one field and "Red Canyon" the
        // entire record. An empty text gives an empty set, meaning nothing is lost. Levels are
        // named from 1 as in the file, but splits from 0.
        var gone = lost.Split(", ", StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(gone.Contains("level 1") ? null : (double?)78.16, book.LevelBest(0));
        Assert.Equal(gone.Contains("level 2") ? null : (double?)90.5, book.LevelBest(1));
        var azure = book.CircuitBest(0);
        // No row touches this time, so it must survive all of them, even those that spoil the same
        // circuit's paint or splits.
        Assert.Equal(78.16, azure!.Time);
        Assert.Equal((int?)3, azure.Car);
        Assert.Equal(gone.Contains("Azure Coast paint") ? null : (int?)4, azure.Paint);
        var red = book.CircuitBest(1);
        if (gone.Contains("Red Canyon")) Assert.Null(red);
        else
        {
            // A bad car or date leaves a null in its field, while the time and the rest of the
            // record stay usable.
            Assert.Equal(90.5, red!.Time);
            Assert.Equal(gone.Contains("Red Canyon car") ? null : (int?)9, red.Car);
            Assert.Equal(gone.Contains("Red Canyon date") ? null : (DateOnly?)new DateOnly(2026, 12, 24), red.Date);
        }
        var splits = new[] { 19.52, 39.1, 58.74, 78.16 };
        for (int i = 0; i < 4; i++)
            Assert.Equal(gone.Contains("split " + i) ? null : (double?)splits[i], book.SplitBest(0, i));
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        // Changes the first occurrence only and leaves the remaining text as it was. The piece
        // must be present, which the caller checks beforehand.
        int at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    [Fact]
    public void On_a_full_disk_the_news_says_the_records_were_not_saved_and_the_book_keeps_them_for_the_run()
    {
        using var disk = Platform.Tests.Storage.FullDisk.Make();
        Assert.True(disk is not null, "a tmpfs could not be mounted (the tests run as root)");
        string path = Path.Combine(disk.Path, "records.json");
        var book = RecordBook.Load(path, _lines.Add);
        // Saved while there is still room, so a good file already exists when the disk fills up.
        Assert.Null(book.Enter(Race(90)).NotSaved);
        disk.Fill();

        var news = book.Enter(Race(80, splits: [20.0, 40.0, 60.0, 80.0]));
        // Slower or not, every race that changes something tries to save again, so the second one
        // must report the failure too and not pass for saved.
        var next = book.Enter(Race(79, level: 1));

        Assert.True(news.Fell);
        Assert.Equal("the disk is full", news.NotSaved);
        Assert.Equal("the disk is full", next.NotSaved);
        Assert.Empty(_lines); // the race's own line says it, once for each race
        Assert.False(book.IsWritable);
        Assert.Equal(80.0, book.LevelBest(0));
        Assert.Equal(79.0, book.LevelBest(1));
        // With room again, the file is read back to see what the failed saves did to it: the 90
        // from before is whole, and neither 80 nor the other level's 79 got in.
        disk.Free();
        var onDisk = RecordBook.Load(path, _lines.Add);
        Assert.Equal(90.0, onDisk.LevelBest(0));
        Assert.Null(onDisk.LevelBest(1));
        Assert.Equal(new[] { path }, Directory.GetFiles(disk.Path)); // no temporary file was left
    }

    [Fact]
    public void In_a_folder_that_may_not_be_changed_the_records_kept_there_show_and_a_new_one_says_it_was_not_saved()
    {
        // The record has to be there before the folder is locked, since afterwards nothing can be
        // written. The lock is released at the end of the method, before Dispose deletes the
        // folder.
        BookIn(_folder.FullName).Enter(Race(90));
        using var locked = Platform.Tests.Storage.Unchangeable.Make(_folder.FullName);
        Assert.True(locked is not null, "the folder could not be made unchangeable");

        var book = Load();
        Assert.Equal(90.0, book.LevelBest(0));
        var news = book.Enter(Race(80));
        // The failure is told through the news and not through the loading lines, which stay
        // empty; the book in memory still moves on to 80.
        Assert.Equal("permission denied", news.NotSaved);
        Assert.Empty(_lines);
        Assert.Equal(80.0, book.LevelBest(0));

        // Drops its lines, so that _lines holds only what the book under test reports.
        static RecordBook BookIn(string folder) => RecordBook.Load(Path.Combine(folder, "records.json"), _ => { });
    }

    [Fact]
    public void The_file_is_plain_text_a_player_can_read()
    {
        var book = Load();
        book.Enter(Race(78.16, splits: new[] { 19.52, 39.1, 58.74, 78.16 }));
        // Decoding the raw bytes keeps a byte-order mark as a character, where ReadAllText would
        // remove it, so a mark at the start would fail the comparison.
        string text = Encoding.UTF8.GetString(File.ReadAllBytes(FilePath));
        // The expected text is turned to plain line feeds, so the result does not depend on how
        // the source was saved; the file must use them too. The blank line before the closing
        // quotes stands for the newline that ends the file.
        Assert.Equal("""
            {
              "version": 1,
              "circuits": {
                "Azure Coast": {
                  "time": 78.16,
                  "car": 3,
                  "paint": 4,
                  "date": "2026-12-25",
                  "splits": [
                    19.52,
                    39.1,
                    58.74,
                    78.16
                  ]
                }
              },
              "levels": {
                "1": 78.16
              }
            }

            """.ReplaceLineEndings("\n"), text);
    }
}
