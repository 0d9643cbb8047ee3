/*
 * Turns the JSON file of best times into a RecordBook in memory and decides how much of a bad file
 * survives. Load first checks the file as a whole: read status, encoding, JSON syntax, version and
 * escapes. A failure there goes to Damaged, which tries to move the file aside and returns an
 * empty book. Past those checks Read hands each entry to ReadLevel or ReadCircuit, which fill
 * _levels, _circuits and _splits; from then on a bad value costs only itself and a log line.
 */
using System.Globalization;
using System.Text.Json;
using Game.Content.Cars;
using Game.Content.Tracks;
using Platform.Storage;

namespace Game.Records;

/// <summary>Reading the record book's file: what a damaged file or a bad value in it comes to.</summary>
public sealed partial class RecordBook
{
    /// <summary>Reads the book at <paramref name="path"/>; never throws for what is on the disk. A missing file is an empty book.</summary>
    public static RecordBook Load(string path, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        // Made absolute at once, so that the book and its messages keep naming the same file even
        // if the working directory changes later.
        path = Path.GetFullPath(path);

        var read = FileEntry.ReadAll(path, ReadLimit);
        switch (read.Status)
        {
            case ReadStatus.Missing:
                // Nothing is moved or logged here: having no file is the normal state before the
                // first record.
                return new RecordBook(path, writable: true, log);
            case ReadStatus.NotAFile:
                return Damaged(path, log, "it is " + FileEntry.Describe(read.Kind) + ", not a file");
            case ReadStatus.TooLarge:
                return Damaged(path, log, "it is far larger than a record book");
            case ReadStatus.Failed:
                // set aside like a damaged one (it may read again elsewhere); never written over
                return Damaged(path, log, "it cannot be read: " + read.Error);
        }
        // A status that the switch does not return on is taken to have data. The byte order mark
        // has to go because JsonDocument.Parse rejects one in a block of bytes; a file that holds
        // only the mark therefore counts as empty.
        var text = TextBytes.WithoutBom(read.Data!);
        if (text.Length == 0) return Damaged(path, log, "it is empty");
        // Tested before parsing because Parse does not check the bytes inside strings; bad ones
        // would only come to light when a string is read.
        if (TextBytes.NotUtf8(text.Span) is { } notText) return Damaged(path, log, notText);

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return Damaged(path, log, TextBytes.NotJson(e));
        }
        // Elements are views into the document and die with it, so the book has to take plain
        // numbers and dates out of them before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so the kind is settled first.
            if (root.ValueKind != JsonValueKind.Object)
                return Damaged(path, log, "it holds " + Shown(root) + ", not a record book");
            // The kind is tested before TryGetInt32, which throws on a string such as "1". A
            // number written with a fraction does not read as an Int32 and is refused too.
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number ||
                !version.TryGetInt32(out int v) || v != Version)
                return Damaged(path, log, "its version is missing or not " + Version.ToString(CultureInfo.InvariantCulture));
            // an escape that stands for no character ("\ud800" alone) is found before anything is read
            if (!AllText(root)) return Damaged(path, log, "it holds an escaped character that is no text");
            var book = new RecordBook(path, writable: true, log);
            book.Read(root);
            return book;
        }
    }

    /// <summary>Whether every name and string in <paramref name="value"/> reads as text.</summary>
    private static bool AllText(JsonElement value)
    {
        // Name and GetString throw InvalidOperationException for such an escape, though Parse lets
        // it through. Reading each of them once here turns the exception into false, so the
        // readers below need no guard of their own. Parse's default depth limit bounds the
        // recursion.
        try
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    // Reading Name is the real test: a name that cannot be decoded throws and ends
                    // in the catch below.
                    foreach (var p in value.EnumerateObject())
                        if (p.Name is null || !AllText(p.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in value.EnumerateArray())
                        if (!AllText(item)) return false;
                    return true;
                case JsonValueKind.String:
                    return value.GetString() is not null;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Needs an object as root, which Load has checked. Entries are taken in file order and names
    /// match by exact case; a group of the wrong kind is dropped whole while the other group is
    /// still read.
    /// </summary>
    private void Read(JsonElement root)
    {
        foreach (var entry in root.EnumerateObject())
        {
            switch (entry.Name)
            {
                // Already checked by Load; listed so that it is not reported as an unknown entry.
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
                    Say(_log, $"The records file {FilePath} has an entry {Plain(entry.Name)} that the game does not know; it is left out.");
                    break;
            }
        }
    }

    /// <summary>
    /// Levels are numbered from 1 in the file and from 0 in _levels: the entry "6" lands in
    /// _levels[5].
    /// </summary>
    private void ReadLevel(JsonProperty level)
    {
        string name = "levels." + level.Name;
        // NumberStyles.None refuses signs and spaces but still accepts leading zeros. Comparing
        // with the number written back refuses "06", which would otherwise be a second name for
        // level 6.
        if (!int.TryParse(level.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > Levels ||
            level.Name != number.ToString(CultureInfo.InvariantCulture))
        {
            Say(_log, $"The records file {FilePath} has a record for a level {Plain(level.Name)} that the game does not have; it is left out.");
            return;
        }
        if (Time(level.Value) is { } time) _levels[number - 1] = time;
        else Drop(name, level.Value, "a time", "it is left out");
    }

    /// <summary>
    /// Collects the fields in locals and makes the record only after the loop, because they may
    /// come in any order and a record cannot exist without its time.
    /// </summary>
    private void ReadCircuit(JsonProperty entry)
    {
        int circuit = Circuits.Named(entry.Name);
        if (circuit < 0)
        {
            Say(_log, $"The records file {FilePath} has a record for a circuit {Plain(entry.Name)} that the game does not know; it is left out.");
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
        // Tells a missing time from a bad one. With "time": "fast" and "car": 3, Drop has already
        // reported the time, so the closing message about a record without a time stays silent.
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
                    car = Whole(item.Value, 0, CarCatalogue.Count - 1);
                    if (car is null) Drop(full, item.Value, "a car of the garage " + Span(CarCatalogue.Count), "the car is left out");
                    break;
                case "paint":
                    // RecordLines.Car uses this number as an index into CarPaints.Names, so one
                    // out of range must not get into a record.
                    paint = Whole(item.Value, 0, CarPaints.Count - 1);
                    if (paint is null) Drop(full, item.Value, "a paint " + Span(CarPaints.Count), "the paint is left out");
                    break;
                case "date":
                    // GetString throws on a number, hence the kind test first. The invariant
                    // culture keeps the reading independent of the machine's language.
                    if (item.Value.ValueKind == JsonValueKind.String &&
                        DateOnly.TryParseExact(item.Value.GetString(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                        date = d;
                    else Drop(full, item.Value, "a date (" + DateFormat + ")", "the date is left out");
                    break;
                case "splits":
                    // Splits go straight into _splits and not into the record, so they are kept
                    // even when the circuit's time is missing or bad.
                    ReadSplits(circuit, full, item.Value);
                    break;
                default:
                    Say(_log, $"The records file {FilePath} has an entry {Plain(full)} that the game does not know; it is left out.");
                    break;
            }
        }
        // A car, paint or date that was dropped stays null in the record; the time alone is enough
        // to keep it.
        if (time is { } t) _circuits[circuit] = new CircuitRecord(t, car, paint, date);
        else if (!hasTime && (car is not null || paint is not null || date is not null))
            Say(_log, $"The records file {FilePath} has {Plain(name)} without a time; its car and date are left out.");
    }

    private void ReadSplits(int circuit, string name, JsonElement value)
    {
        // GetArrayLength throws on anything but an array, so the order of the tests matters. A
        // list of another length is refused whole, because a time's position is all that says
        // which split it belongs to.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != Splits)
        {
            Drop(name, value, "a list of " + Splits.ToString(CultureInfo.InvariantCulture) + " times", "the circuit's split times are left out");
            return;
        }
        int i = 0;
        foreach (var split in value.EnumerateArray())
        {
            // A null means no time for that split and passes without a message, but i still
            // advances: in a list that begins 19.52, null, 58.74 the last of these goes to slot 2.
            if (split.ValueKind != JsonValueKind.Null)
            {
                if (Time(split) is { } t) _splits[circuit][i] = t;
                else Drop(name + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", split, "a time", "that split time is left out");
            }
            i++;
        }
    }

    /// <summary>
    /// Only writes the message; the caller does the leaving out. A car of 42 among ten gives
    /// "circuits.X.car = 42, which is not a car of the garage (0 to 9); the car is left out."
    /// </summary>
    private void Drop(string name, JsonElement value, string expected, string fate) =>
        Say(_log, $"The records file {FilePath} has {Plain(name)} = {Shown(value)}, which is not {expected}; {fate}.");

    /// <summary>
    /// Null stands for every refusal: wrong kind, unreadable number or a value IsTime turns down.
    /// An accepted time goes through Kept before it is stored.
    /// </summary>
    private static double? Time(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double t) && IsTime(t) ? Kept(t) : null;

    /// <summary>The numbers of so many things, as a message says them: "(0 to 9)".</summary>
    private static string Span(int count) => "(0 to " + (count - 1).ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>
    /// Both ends are included. For 0 to 9, the value 4 gives 4, while 10, -1, 2.5 and the string
    /// "4" give null.
    /// </summary>
    private static int? Whole(JsonElement value, int min, int max) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n >= min && n <= max ? n : null;

    /// <summary>Moves a damaged file aside and starts an empty book; one line says so.</summary>
    private static RecordBook Damaged(string path, Action<string> log, string why)
    {
        // The move comes before the new book is made, so the path is free when that book is
        // written. Should the move fail with a disk or access error, the book is made unwritable
        // and given the reason; other exceptions pass through.
        try
        {
            string target = MoveAside(path);
            Say(log, $"The records file {path} was damaged ({why}) and was moved to {target}; the game starts with an empty record book.");
            return new RecordBook(path, writable: true, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // left where it is, so it is never written over
            string reason = DiskProblem.Of(e, null);
            Say(log, $"The records file {path} was damaged ({why}) and could not be moved aside ({reason}); records set in this run are kept until the game closes.");
            return new RecordBook(path, writable: false, log, "the damaged records file could not be moved aside");
        }
    }

    private static string MoveAside(string path) => SetAside.Move(path, "damaged");

    /// <summary>A name from the file as one line of plain text: anything that is not shown as it is becomes '?'.</summary>
    private static string Plain(string name)
    {
        // Replaces character for character, so a line break in a name cannot split a log line.
        // Names over 60 characters are cut and end in an ellipsis.
        string shown = string.Create(name.Length, name, static (span, n) =>
        {
            for (int i = 0; i < n.Length; i++) span[i] = char.IsControl(n[i]) ? '?' : n[i];
        });
        return shown.Length > 60 ? shown[..60] + "…" : shown;
    }

    /// <summary>
    /// Gives the value as the file spells it, quotes and escapes included. JSON allows no bare
    /// control characters in strings, so this needs no pass through Plain. Groups and lists are
    /// only named, which keeps the message to one short line.
    /// </summary>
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
}
