namespace Platform.Storage;

/// <summary>
/// Small key/value store for settings and records. Every change is written to disk before
/// the setter returns (temp file, fsync, backup of the old file, atomic rename), so there is
/// nothing to flush or close. If the folder cannot be written, it says so once and keeps
/// the values in memory. A damaged file, or anything under its name that is not a regular file
/// (a folder, a named pipe, a socket, a device), is moved aside with one log line and the backup
/// is taken instead; so is a missing file whose backup is still there.
/// </summary>
public sealed class PrefsStore
{
    internal const string FileName = "prefs.dat";

    private readonly object _gate = new();
    private readonly string _header;
    private readonly Dictionary<string, PrefValue> _values;
    private readonly Action<string> _log;
    private readonly string? _directory;
    private bool _persistent;
    private string? _notSaving;

    private PrefsStore(Dictionary<string, PrefValue> values, string? directory, string? filePath, bool persistent, Action<string> log,
        string header = "", string? notSaving = null)
    {
        _header = header;
        _values = values;
        _directory = directory;
        FilePath = filePath;
        _persistent = persistent;
        _notSaving = notSaving;
        _log = log;
    }

    /// <summary>True while changes are being saved to <see cref="FilePath"/>.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _persistent; }
    }

    /// <summary>
    /// Why the store is not saving, in the words of its log line ("the disk is full"); null while
    /// it saves, and for a store kept in memory on purpose.
    /// </summary>
    public string? NotSaving
    {
        get { lock (_gate) return _notSaving; }
    }

    /// <summary>The settings file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    private string BackupPath => FilePath + ".bak";

    /// <summary>An empty store that never touches the disk.</summary>
    public static PrefsStore InMemory() => new(NewMap(), null, null, persistent: false, _ => { });

    /// <summary>
    /// Opens the settings in <paramref name="directory"/>, creating the folder if needed.
    /// Never throws for disk problems: they are reported through <paramref name="log"/>.
    /// </summary>
    public static PrefsStore Open(string directory, Action<string> log, string header)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(header);
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);

        string dir;
        try
        {
            dir = Path.GetFullPath(directory);
        }
        catch (Exception e)
        {
            string reason = string.IsNullOrWhiteSpace(directory) ? "no folder was given" : Reason(e, null);
            Say(log, CannotSave($"'{directory}'", reason));
            return new PrefsStore(NewMap(), null, null, persistent: false, log, header, reason);
        }
        string path = Path.Combine(dir, FileName);

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            string reason = Reason(e, dir);
            Say(log, CannotSave(dir, reason));
            return new PrefsStore(NewMap(), dir, path, persistent: false, log, header, reason);
        }

        string backupPath = path + ".bak";
        var main = FileEntry.ReadAll(path);
        if (main.Status == ReadStatus.Failed)
        {
            Say(log, $"Cannot read {path} ({main.Error}); the game plays on without saving.");
            return new PrefsStore(NewMap(), dir, path, persistent: false, log, header, "the save cannot be read");
        }

        string? writeProblem = ProbeWritable(dir, path);
        var values = NewMap();
        bool restoredFromBackup = false;

        // What is wrong with the file itself, in the words of the log line; null when it is fine.
        string? wrong = null;
        if (main.Status == ReadStatus.NotAFile) wrong = $"is {FileEntry.Describe(main.Kind)}, not a file,";
        else if (main.Status == ReadStatus.TooLarge) wrong = "was damaged (it is far larger than a settings file)";
        else if (main.Status == ReadStatus.Read && !PrefsFile.TryParse(main.Data, header, values, out string problem))
            wrong = $"was damaged ({problem})";

        if (wrong is not null)
        {
            values.Clear();
            string fate;
            if (writeProblem is null)
            {
                try
                {
                    fate = "was moved to " + MoveAside(path);
                }
                catch (Exception e)
                {
                    writeProblem = Reason(e, dir);
                    fate = "was left in place";
                }
            }
            else fate = "was left in place";

            string outcome = FromBackup(backupPath, header, values, canMove: writeProblem is null, mainDamaged: true, out restoredFromBackup);
            Say(log, $"The settings file {path} {wrong} and {fate}; {outcome}.");
        }
        else if (main.Status == ReadStatus.Missing && FileEntry.KindOf(backupPath) != EntryKind.Missing)
        {
            // Only something outside the game removes the file and leaves its backup: take the backup back.
            string outcome = FromBackup(backupPath, header, values, canMove: writeProblem is null, mainDamaged: false, out restoredFromBackup);
            Say(log, $"The settings file {path} was missing; {outcome}.");
        }
        else if (writeProblem is null)
        {
            // A pipe or a folder under the backup's name would stall or break the next save.
            var backupKind = FileEntry.KindOf(backupPath);
            if (backupKind is not (EntryKind.Missing or EntryKind.File))
            {
                try
                {
                    Say(log, $"The backup {backupPath} was {FileEntry.Describe(backupKind)}, not a file, and was moved to {MoveAside(backupPath)}.");
                }
                catch (Exception e)
                {
                    writeProblem = Reason(e, dir);
                }
            }
        }

        if (writeProblem is not null)
        {
            Say(log, CannotSave(dir, writeProblem));
            return new PrefsStore(values, dir, path, persistent: false, log, header, writeProblem);
        }

        var store = new PrefsStore(values, dir, path, persistent: true, log, header);
        if (restoredFromBackup)
        {
            // Put the recovered values back under the real name right away.
            lock (store._gate) store.Save();
        }
        return store;
    }

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Bits : defaultValue;
        }
    }

    public float GetFloat(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? BitConverter.Int32BitsToSingle(v.Bits) : 0f;
        }
    }

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, BitConverter.SingleToInt32Bits(value)));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value; // a write of the other type replaces the key's type
            if (_batchDepth > 0) _batchChanged = true;
            else Save();
        }
    }

    private int _batchDepth;
    private bool _batchChanged;

    /// <summary>
    /// Makes the writes of <paramref name="writes"/> one durable step: the file is written once,
    /// when they are all done, so a process killed in between leaves the store as it was before
    /// or with all of them, never with some. Other threads wait for the batch to end.
    /// </summary>
    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            _batchDepth++;
            try { writes(); }
            finally
            {
                if (--_batchDepth == 0 && _batchChanged)
                {
                    _batchChanged = false;
                    Save();
                }
            }
        }
    }

    /// <summary>Writes the whole store; caller holds the lock. Gives up saving for good on the first failure.</summary>
    private void Save()
    {
        if (!_persistent || FilePath is null || _directory is null) return;
        try
        {
            var bytes = PrefsFile.Serialize(_values, _header);
            string file = FilePath;
            DurableFile.Write(file, bytes, log: _log, beforeReplace: () =>
            {
                // The old file's bytes become the backup, written like the file itself: a link
                // under the backup's name is replaced, never written through.
                if (FileEntry.KindOf(file) != EntryKind.File) return;
                var old = FileEntry.ReadAll(file);
                if (old.Status != ReadStatus.Read) return;
                var backupKind = FileEntry.KindOf(BackupPath);
                if (backupKind is not (EntryKind.Missing or EntryKind.File))
                    Say(_log, $"The backup {BackupPath} was {FileEntry.Describe(backupKind)}, not a file, and was moved to {MoveAside(BackupPath)}.");
                DurableFile.Write(BackupPath, old.Data);
            });
        }
        catch (Exception e)
        {
            _persistent = false;
            _notSaving = Reason(e, _directory);
            Say(_log, CannotSave(_directory, _notSaving));
        }
    }

    private static Dictionary<string, PrefValue> NewMap() => new(StringComparer.Ordinal);

    private static string CannotSave(string dir, string reason) =>
        $"Cannot save to {dir} ({reason}); the game plays on without saving.";

    /// <summary>Creates and removes a temporary file of the save's; returns why that failed, or null.</summary>
    private static string? ProbeWritable(string dir, string path)
    {
        try
        {
            DurableFile.ClearLeftovers(path);
            string probe = DurableFile.TempName(path);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e)
        {
            return Reason(e, dir);
        }
    }

    private static string MoveAside(string path) => SetAside.Move(path, "corrupt");

    /// <summary>
    /// Fills <paramref name="values"/> from the backup when it is good; returns the end of the log
    /// line that says how it went.
    /// </summary>
    private static string FromBackup(string backupPath, string header, Dictionary<string, PrefValue> values, bool canMove, bool mainDamaged, out bool restored)
    {
        const string defaults = "so the game starts with default settings";
        restored = false;
        values.Clear();
        var backup = FileEntry.ReadAll(backupPath);
        switch (backup.Status)
        {
            case ReadStatus.Missing:
                return "there is no backup, " + defaults;
            case ReadStatus.Read:
                if (PrefsFile.TryParse(backup.Data, header, values, out string problem))
                {
                    restored = true;
                    return $"restored the settings from the backup {backupPath}";
                }
                values.Clear();
                return mainDamaged ? "the backup is damaged too, " + defaults : $"the backup {backupPath} is damaged ({problem}), {defaults}";
            case ReadStatus.TooLarge:
                return mainDamaged ? "the backup is damaged too, " + defaults : $"the backup {backupPath} is damaged (it is far larger than a settings file), {defaults}";
            case ReadStatus.NotAFile:
                string fate = "was left in place";
                if (canMove)
                {
                    try { fate = "was moved to " + MoveAside(backupPath); }
                    catch (Exception) { }
                }
                return $"the backup {backupPath} is {FileEntry.Describe(backup.Kind)}, not a file, and {fate}, {defaults}";
            default:
                return $"the backup {backupPath} cannot be read ({backup.Error}), {defaults}";
        }
    }

    /// <summary>A short reason without the path repeated in it.</summary>
    internal static string Reason(Exception e, string? dir) => DiskProblem.Of(e, dir);

    private static void Say(Action<string> log, string line)
    {
        try { log(line); }
        catch (Exception) { } // a broken logger must not take the settings down
    }
}
