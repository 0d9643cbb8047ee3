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
/// What a finished race did to the book. The record the panels show is the level's when the race
/// counted for a level, else the circuit's: <see cref="Before"/> is it before the race (null when
/// there was none), <see cref="After"/> after it; <see cref="Fell"/> when this race took it.
/// </summary>
public sealed record RecordNews(double? Before, double? After, bool Fell, bool CircuitFell, int SplitsFell);

/// <summary>
/// The player's best times, in <c>records.json</c> beside the save: the best race on every circuit
/// (with the car, its paint and the day), the best time at each quarter of every circuit's lap,
/// and the best race on every level. A record falls only to a strictly faster time. The file is
/// written like the save (temporary file, flushed, renamed, the folder flushed). A file that cannot
/// be read as a record book is moved aside with one line and the book starts empty; a value in it
/// that is no time, or a circuit the game does not know, is left out with a line of its own.
/// <code>
/// { "version": 1,
///   "circuits": { "Azure Coast": { "time": 78.16, "car": 3, "paint": 8, "date": "2026-12-25",
///                                  "splits": [19.52, 39.1, 58.74, 78.16] } },
///   "levels": { "1": 78.16 } }
/// </code>
/// Levels go by the number the level card shows (1 to 20); times are in seconds.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    public const int Version = 1;
    public const int Levels = 20;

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

    private RecordBook(string? path, bool writable, Action<string> log)
    {
        FilePath = path;
        IsWritable = writable;
        _log = log;
    }

    /// <summary>Where the book is kept; null for one in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False in memory, and once the file could not be written or a damaged one could not be moved aside.</summary>
    public bool IsWritable { get; private set; }

    /// <summary>An empty book that never touches the disk.</summary>
    public static RecordBook InMemory(Action<string>? log = null) => new(null, writable: false, log ?? (_ => { }));

    /// <summary>
    /// The engine's book: beside the save when the save is kept on disk, else in memory (tests,
    /// a folder that cannot be written). Read the first time it is asked for.
    /// </summary>
    public static RecordBook Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() =>
        {
            var save = engine.Prefs.FilePath;
            if (!engine.Prefs.IsPersistent || save is null || Path.GetDirectoryName(save) is not { } folder)
                return InMemory(engine.Log.Warning);
            return Load(Path.Combine(folder, FileName), engine.Log.Warning);
        });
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

        if (changed) Save();
        return countsForLevel
            ? new RecordNews(levelBefore, _levels[race.Level], levelFell, circuitFell, splitsFell)
            : new RecordNews(circuitBefore, onCircuit ? _circuits[race.Circuit]?.Time : null, circuitFell, circuitFell, splitsFell);
    }

    // ------------------------------------------------------------ the file

    /// <summary>Reads the book at <paramref name="path"/>; never throws for what is on the disk. A missing file is an empty book.</summary>
    public static RecordBook Load(string path, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);

        if (DurableFile.OddEntry(path) is { } odd) return Damaged(path, log, "it is " + odd + ", not a file");
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new RecordBook(path, writable: true, log);
            if (new FileInfo(path).Length > ReadLimit) return Damaged(path, log, "it is far larger than a record book");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // set aside like a damaged one (it may read again elsewhere); never written over
            return Damaged(path, log, "it cannot be read: " + Reason(e));
        }
        if (bytes.Length == 0) return Damaged(path, log, "it is empty");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return Damaged(path, log, "it is not JSON: " + e.Message.TrimEnd('.'));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return Damaged(path, log, "it holds text that is not UTF-8");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Damaged(path, log, "it holds " + Shown(root) + ", not a record book");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number ||
                !version.TryGetInt32(out int v) || v != Version)
                return Damaged(path, log, "its version is missing or not " + Version.ToString(CultureInfo.InvariantCulture));
            var book = new RecordBook(path, writable: true, log);
            book.Read(root);
            return book;
        }
    }

    private void Read(JsonElement root)
    {
        foreach (var entry in root.EnumerateObject())
        {
            switch (entry.Name)
            {
                case "version":
                    break;
                case "circuits":
                    if (entry.Value.ValueKind == JsonValueKind.Object)
                        foreach (var circuit in entry.Value.EnumerateObject()) ReadCircuit(circuit);
                    else Drop("circuits", entry.Value, "a group of circuits", "no circuit record is kept");
                    break;
                case "levels":
                    if (entry.Value.ValueKind == JsonValueKind.Object)
                        foreach (var level in entry.Value.EnumerateObject()) ReadLevel(level);
                    else Drop("levels", entry.Value, "a group of levels", "no level record is kept");
                    break;
                default:
                    Say(_log, $"The records file {FilePath} has an entry {entry.Name} that the game does not know; it is left out.");
                    break;
            }
        }
    }

    private void ReadLevel(JsonProperty level)
    {
        string name = "levels." + level.Name;
        if (!int.TryParse(level.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > Levels ||
            level.Name != number.ToString(CultureInfo.InvariantCulture))
        {
            Say(_log, $"The records file {FilePath} has a record for a level {level.Name} that the game does not have; it is left out.");
            return;
        }
        if (Time(level.Value) is { } time) _levels[number - 1] = time;
        else Drop(name, level.Value, "a time", "it is left out");
    }

    private void ReadCircuit(JsonProperty entry)
    {
        int circuit = CircuitNamed(entry.Name);
        if (circuit < 0)
        {
            Say(_log, $"The records file {FilePath} has a record for a circuit {entry.Name} that the game does not know; it is left out.");
            return;
        }
        string name = "circuits." + entry.Name;
        if (entry.Value.ValueKind != JsonValueKind.Object)
        {
            Drop(name, entry.Value, "a circuit's record", "it is left out");
            return;
        }
        double? time = null;
        int? car = null, paint = null;
        DateOnly? date = null;
        bool hasTime = false;
        foreach (var item in entry.Value.EnumerateObject())
        {
            string full = name + "." + item.Name;
            switch (item.Name)
            {
                case "time":
                    hasTime = true;
                    time = Time(item.Value);
                    if (time is null) Drop(full, item.Value, "a time", "the circuit's best time is left out");
                    break;
                case "car":
                    car = Whole(item.Value, 0, 9);
                    if (car is null) Drop(full, item.Value, "a car of the garage (0 to 9)", "the car is left out");
                    break;
                case "paint":
                    paint = Whole(item.Value, 0, 8);
                    if (paint is null) Drop(full, item.Value, "a paint (0 to 8)", "the paint is left out");
                    break;
                case "date":
                    if (item.Value.ValueKind == JsonValueKind.String &&
                        DateOnly.TryParseExact(item.Value.GetString(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                        date = d;
                    else Drop(full, item.Value, "a date (" + DateFormat + ")", "the date is left out");
                    break;
                case "splits":
                    ReadSplits(circuit, full, item.Value);
                    break;
                default:
                    Say(_log, $"The records file {FilePath} has an entry {full} that the game does not know; it is left out.");
                    break;
            }
        }
        if (time is { } t) _circuits[circuit] = new CircuitRecord(t, car, paint, date);
        else if (!hasTime && (car is not null || paint is not null || date is not null))
            Say(_log, $"The records file {FilePath} has {name} without a time; its car and date are left out.");
    }

    private void ReadSplits(int circuit, string name, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != Splits)
        {
            Drop(name, value, "a list of " + Splits.ToString(CultureInfo.InvariantCulture) + " times", "the circuit's split times are left out");
            return;
        }
        int i = 0;
        foreach (var split in value.EnumerateArray())
        {
            if (split.ValueKind != JsonValueKind.Null)
            {
                if (Time(split) is { } t) _splits[circuit][i] = t;
                else Drop(name + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", split, "a time", "that split time is left out");
            }
            i++;
        }
    }

    private void Drop(string name, JsonElement value, string expected, string fate) =>
        Say(_log, $"The records file {FilePath} has {name} = {Shown(value)}, which is not {expected}; {fate}.");

    private static double? Time(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double t) && IsTime(t) ? Kept(t) : null;

    private static int? Whole(JsonElement value, int min, int max) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n >= min && n <= max ? n : null;

    private static int CircuitNamed(string name)
    {
        for (int i = 0; i < Circuits.Count; i++)
            if (Circuits.Get(i).Name == name) return i;
        return -1;
    }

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
                w.WriteStartObject(Circuits.Get(c).Name);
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

    /// <summary>Writes the whole book durably; the first failure says so once and keeps the book in memory from then on.</summary>
    private void Save()
    {
        if (!IsWritable || FilePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            DurableFile.Write(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsWritable = false;
            Say(_log, $"Cannot write the records file {FilePath} ({Reason(e)}); records set in this run are kept until the game closes.");
        }
    }

    /// <summary>Moves a damaged file aside and starts an empty book; one line says so.</summary>
    private static RecordBook Damaged(string path, Action<string> log, string why)
    {
        try
        {
            string target = MoveAside(path);
            Say(log, $"The records file {path} was damaged ({why}) and was moved to {target}; the game starts with an empty record book.");
            return new RecordBook(path, writable: true, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // left where it is, so it is never written over
            Say(log, $"The records file {path} was damaged ({why}) and could not be moved aside ({Reason(e)}); records set in this run are kept until the game closes.");
            return new RecordBook(path, writable: false, log);
        }
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target, overwrite: false);
        return target;
    }

    private static string Shown(JsonElement value)
    {
        string raw = value.ValueKind switch
        {
            JsonValueKind.Object => "a group",
            JsonValueKind.Array => "a list",
            _ => value.GetRawText(),
        };
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        return e.Message.TrimEnd('.', ' ');
    }

    private static void Say(Action<string> log, string line)
    {
        try { log(line); }
        catch (Exception) { } // a broken logger must not take the records down
    }
}
