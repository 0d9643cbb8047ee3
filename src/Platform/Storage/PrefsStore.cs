namespace Platform.Storage;

/// <summary>
/// Small key/value store for settings and records. Every change is written to disk before
/// the setter returns (temp file, fsync, backup of the old file, atomic rename), so there is
/// nothing to flush or close. If the folder cannot be written, it says so once and keeps
/// the values in memory.
/// </summary>
public sealed class PrefsStore
{
    internal const string FileName = "prefs.dat";

    private readonly object _gate = new();
    private readonly Dictionary<string, PrefValue> _values;
    private readonly Action<string> _log;
    private readonly string? _directory;
    private bool _persistent;

    private PrefsStore(Dictionary<string, PrefValue> values, string? directory, string? filePath, bool persistent, Action<string> log)
    {
        _values = values;
        _directory = directory;
        FilePath = filePath;
        _persistent = persistent;
        _log = log;
    }

    /// <summary>True while changes are being saved to <see cref="FilePath"/>.</summary>
    public bool IsPersistent
    {
        get { lock (_gate) return _persistent; }
    }

    /// <summary>The settings file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    private string TempPath => FilePath + ".tmp";
    private string BackupPath => FilePath + ".bak";

    /// <summary>An empty store that never touches the disk.</summary>
    public static PrefsStore InMemory() => new(NewMap(), null, null, persistent: false, _ => { });

    /// <summary>
    /// Opens the settings in <paramref name="directory"/>, creating the folder if needed.
    /// Never throws for disk problems: they are reported through <paramref name="log"/>.
    /// </summary>
    public static PrefsStore Open(string directory, Action<string> log)
    {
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
            return new PrefsStore(NewMap(), null, null, persistent: false, log);
        }
        string path = Path.Combine(dir, FileName);

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Say(log, CannotSave(dir, Reason(e, dir)));
            return new PrefsStore(NewMap(), dir, path, persistent: false, log);
        }

        byte[]? data;
        try
        {
            data = File.Exists(path) || Directory.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e)
        {
            string reason = Directory.Exists(path) ? "it is a folder" : Reason(e, null);
            Say(log, $"Cannot read {path} ({reason}); the game plays on without saving.");
            return new PrefsStore(NewMap(), dir, path, persistent: false, log);
        }

        string? writeProblem = ProbeWritable(dir, path + ".tmp");
        var values = NewMap();
        bool restoredFromBackup = false;

        if (data is not null && !PrefsFile.TryParse(data, values, out string problem))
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

            string backupPath = path + ".bak";
            string outcome;
            byte[]? backup = ReadIfPresent(backupPath);
            if (backup is not null && PrefsFile.TryParse(backup, values, out _))
            {
                outcome = $"restored the settings from the backup {backupPath}";
                restoredFromBackup = true;
            }
            else
            {
                values.Clear();
                outcome = backup is null
                    ? "there is no backup, so the game starts with default settings"
                    : "the backup is damaged too, so the game starts with default settings";
            }
            Say(log, $"The settings file {path} was damaged ({problem}) and {fate}; {outcome}.");
        }

        if (writeProblem is not null)
        {
            Say(log, CannotSave(dir, writeProblem));
            return new PrefsStore(values, dir, path, persistent: false, log);
        }

        var store = new PrefsStore(values, dir, path, persistent: true, log);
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
            var bytes = PrefsFile.Serialize(_values);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath)) File.Copy(FilePath, BackupPath, overwrite: true);
            File.Move(TempPath, FilePath, overwrite: true);
            DirectorySync.Flush(_directory);
        }
        catch (Exception e)
        {
            _persistent = false;
            try { File.Delete(TempPath); } catch (Exception) { }
            Say(_log, CannotSave(_directory, Reason(e, _directory)));
        }
    }

    private static Dictionary<string, PrefValue> NewMap() => new(StringComparer.Ordinal);

    private static string CannotSave(string dir, string reason) =>
        $"Cannot save to {dir} ({reason}); the game plays on without saving.";

    /// <summary>Creates and removes the temp file; returns why that failed, or null.</summary>
    private static string? ProbeWritable(string dir, string tempPath)
    {
        try
        {
            using (new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(tempPath);
            return null;
        }
        catch (Exception e)
        {
            return Reason(e, dir);
        }
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, target, overwrite: false);
        return target;
    }

    private static byte[]? ReadIfPresent(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>A short reason without the path repeated in it.</summary>
    private static string Reason(Exception e, string? dir)
    {
        if (dir is not null)
        {
            for (string? p = dir; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            {
                if (File.Exists(p)) return $"{p} is a file, not a folder";
                if (Directory.Exists(p)) break;
            }
        }
        if (e is UnauthorizedAccessException) return "permission denied";
        if (e is IOException io && io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return "read-only file system";
        if (e is IOException io2 && io2.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        return e.Message.TrimEnd('.', ' ');
    }

    private static void Say(Action<string> log, string line)
    {
        try { log(line); }
        catch (Exception) { } // a broken logger must not take the settings down
    }
}
