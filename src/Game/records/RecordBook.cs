using System.Globalization;
using System.Text.Json;
using Game.Content.Tracks;
using Platform;
using Platform.Storage;

namespace Game.Records;

/// <summary>A circuit's best time, with the car and paint it was driven in and the day; a part the file lost is null.</summary>
public sealed record CircuitRecord(double Time, int? Car, int? Paint, DateOnly? Date);

/// <summary>
/// A race the player drove to the line, as the record book takes it: the level (its number from
/// 0, or -1 when the race counts for no level), the circuit, the time, the times at the lap's
/// quarter points (null when they were not all seen), the car, its paint and the day.
/// </summary>
public sealed record FinishedRace(int Level, int Circuit, double Time, double[]? Splits, int Car, int Paint, DateOnly Date);

/// <summary>
/// What a finished race did to the book. The record is the circuit's: <see cref="Before"/> is it
/// before the race (null when there was none), <see cref="After"/> after it, <see cref="Fell"/>
/// when this race took it (the panels' NEW RECORD). The level's best time, when the race counted
/// for a level, is told apart (the panels' LEVEL BEST); <see cref="SplitsFell"/> counts the
/// circuit's best split times it took. <see cref="NotSaved"/> says why what it took could not be
/// written to the file (null when it was, or when it took nothing).
/// </summary>
public sealed record RecordNews(double? Before, double? After, bool Fell, double? LevelBefore, double? LevelAfter, bool LevelFell,
    int SplitsFell, string? NotSaved = null)
{
    /// <summary>The race took a record, a level's best or a split.</summary>
    public bool TookAnything => Fell || LevelFell || SplitsFell > 0;
}

/// <summary>
/// The player's best times, in <c>records.json</c> beside the save: the best race on every circuit
/// (with the car, its paint and the day), the best time at each quarter of every circuit's lap,
/// and the best race on every level. A record falls only to a strictly faster time. The file is
/// written like the save (a temporary file of its own, flushed, renamed, the folder flushed); when
/// that fails, the finished race's news says why and the book is kept until the game closes. A file
/// that cannot be read as a record book (undecodable text included) is moved aside with one line
/// and the book starts empty; a value in it that is no time, or a circuit the game does not know,
/// is left out with a line of its own. A byte-order mark in front is read past.
/// <code>
/// { "version": 1,
///   "circuits": { "Azure Coast": { "time": 78.16, "car": 3, "paint": 8, "date": "2026-12-25",
///                                  "splits": [19.52, 39.1, 58.74, 78.16] } },
///   "levels": { "1": 78.16 } }
/// </code>
/// Levels go by the number the level card shows (1 up to the number of levels); times are in seconds.
/// </summary>
public sealed partial class RecordBook
{
    public const string FileName = "records.json";
    public const int Version = 1;
    /// <summary>The levels of the level table, each with its best time.</summary>
    public static int Levels => LevelTable.Count;

    /// <summary>The lap's quarter points: a quarter, half and three quarters of the way, and the finish.</summary>
    public const int Splits = 4;

    /// <summary>No race takes a day; anything longer in the file is not a time.</summary>
    public const double LongestTime = 24 * 3600;

    private const int ReadLimit = 1024 * 1024;
    private const string DateFormat = "yyyy-MM-dd";

    private readonly double?[] _levels = new double?[Levels];
    private readonly CircuitRecord?[] _circuits = new CircuitRecord?[Circuits.Count];
    private readonly double?[][] _splits = Enumerable.Range(0, Circuits.Count).Select(_ => new double?[Splits]).ToArray();
    private readonly Action<string> _log;

    /// <summary>Why the book is not written (null while it is, and for a book kept in memory on purpose).</summary>
    private string? _notSaved;

    private RecordBook(string? path, bool writable, Action<string> log, string? notSaved = null)
    {
        FilePath = path;
        IsWritable = writable;
        _log = log;
        _notSaved = notSaved;
    }

    /// <summary>Where the book is kept; null for one in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False in memory, and once the file could not be written or a damaged one could not be moved aside.</summary>
    public bool IsWritable { get; private set; }

    /// <summary>
    /// An empty book that never touches the disk. <paramref name="notSaved"/> is why, when it is
    /// not on purpose (the data folder cannot be used): each race's news then says so.
    /// </summary>
    public static RecordBook InMemory(Action<string>? log = null, string? notSaved = null) =>
        new(null, writable: false, log ?? (_ => { }), notSaved);

    /// <summary>
    /// The engine's book, read the first time it is asked for: beside the save whenever the save
    /// has a folder (when the save itself cannot be written there, the book still shows the records
    /// kept there and tries its own file), else in memory with the save (tests, a folder that cannot
    /// be named).
    /// </summary>
    public static RecordBook Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // A race asks at every quarter of the lap: the book in hand is found without a closure made.
        if (engine.Services.Get<RecordBook>() is { } book) return book;
        var save = engine.Prefs.FilePath;
        book = save is null || Path.GetDirectoryName(save) is not { } folder
            ? InMemory(engine.Log.Warning, engine.Prefs.NotSaving)
            : Load(Path.Combine(folder, FileName), engine.Log.Warning);
        engine.Services.Set(book);
        return book;
    }

    // ------------------------------------------------------------ reading

    public double? LevelBest(int level) => (uint)level < Levels ? _levels[level] : null;

    public CircuitRecord? CircuitBest(int circuit) => (uint)circuit < Circuits.Count ? _circuits[circuit] : null;

    /// <summary>The best time at quarter point <paramref name="split"/> (0 a quarter of the lap … 3 the finish).</summary>
    public double? SplitBest(int circuit, int split) =>
        (uint)circuit < Circuits.Count && (uint)split < Splits ? _splits[circuit][split] : null;

    /// <summary>Whether a time takes a record: there is none yet, or it is strictly faster.</summary>
    public static bool Beats(double time, double? record) => IsTime(time) && (record is not { } r || time < r);

    /// <summary>A race time: a number above nothing and under a day.</summary>
    public static bool IsTime(double time) => double.IsFinite(time) && time > 0 && time < LongestTime;

    /// <summary>Times are kept to the thousandth, so a time read back compares as it was written.</summary>
    private static double Kept(double time) => Math.Round(time, 3, MidpointRounding.AwayFromZero);

    // ------------------------------------------------------------ a finished race

    /// <summary>Takes what a finished race beat and writes the book once when anything fell.</summary>
    public RecordNews Enter(FinishedRace race)
    {
        ArgumentNullException.ThrowIfNull(race);
        double time = Kept(race.Time);
        bool changed = false;
        bool countsForLevel = (uint)race.Level < Levels;
        bool onCircuit = (uint)race.Circuit < Circuits.Count;

        double? levelBefore = countsForLevel ? _levels[race.Level] : null;
        bool levelFell = countsForLevel && Beats(time, levelBefore);
        if (levelFell)
        {
            _levels[race.Level] = time;
            changed = true;
        }

        double? circuitBefore = onCircuit ? _circuits[race.Circuit]?.Time : null;
        bool circuitFell = onCircuit && Beats(time, circuitBefore);
        if (circuitFell)
        {
            _circuits[race.Circuit] = new CircuitRecord(time, race.Car, race.Paint, race.Date);
            changed = true;
        }

        int splitsFell = 0;
        if (onCircuit && race.Splits is { Length: Splits } splits)
            for (int i = 0; i < Splits; i++)
            {
                double at = Kept(splits[i]);
                if (!Beats(at, _splits[race.Circuit][i])) continue;
                _splits[race.Circuit][i] = at;
                splitsFell++;
                changed = true;
            }

        string? notSaved = changed ? Save() : null;
        return new RecordNews(circuitBefore, onCircuit ? _circuits[race.Circuit]?.Time : null, circuitFell,
            levelBefore, countsForLevel ? _levels[race.Level] : null, levelFell, splitsFell, notSaved);
    }

    // ------------------------------------------------------------ the file (reading it: RecordFile.cs)
    /// <summary>The file's text: what the book holds, circuits and levels in order, nothing for what has no record.</summary>
    public byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("circuits");
            for (int c = 0; c < Circuits.Count; c++)
            {
                var record = _circuits[c];
                var splits = _splits[c];
                if (record is null && splits.All(s => s is null)) continue;
                w.WriteStartObject(Circuits.Name(c));
                if (record is not null)
                {
                    w.WriteNumber("time", record.Time);
                    if (record.Car is { } car) w.WriteNumber("car", car);
                    if (record.Paint is { } paint) w.WriteNumber("paint", paint);
                    if (record.Date is { } date) w.WriteString("date", date.ToString(DateFormat, CultureInfo.InvariantCulture));
                }
                if (splits.Any(s => s is not null))
                {
                    w.WriteStartArray("splits");
                    foreach (var s in splits)
                        if (s is { } t) w.WriteNumberValue(t);
                        else w.WriteNullValue();
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("levels");
            for (int l = 0; l < Levels; l++)
                if (_levels[l] is { } t) w.WriteNumber((l + 1).ToString(CultureInfo.InvariantCulture), t);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes the whole book durably; null when it was written (or is kept in memory on purpose),
    /// else why not. The first failure keeps the book in memory from then on.
    /// </summary>
    private string? Save()
    {
        if (!IsWritable || FilePath is null) return _notSaved;
        string folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
            DurableFile.Write(FilePath, Serialize());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsWritable = false;
            _notSaved = DiskProblem.Of(e, folder);
            return _notSaved;
        }
    }

    private static void Say(Action<string> log, string line)
    {
        try { log(line); }
        catch (Exception) { } // a broken logger must not take the records down
    }
}
