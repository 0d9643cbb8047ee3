using System.Globalization;
using Platform;
using Platform.Storage;

namespace Game.Ghost;

/// <summary>
/// The best run on each circuit, one ghost file a circuit in <c>ghosts/</c> of the data folder
/// (<c>ghosts/GamePlay2.ghost</c>). A run is kept when it is faster than the one kept before, or
/// when there is none; it is written like the save (a temporary file, flushed, renamed). A file
/// that cannot be used is left out with one line in the log, and the next finished run takes its
/// place. Without a data folder (a save kept in memory) the ghosts are kept in memory, in the
/// same bytes.
/// </summary>
public sealed class GhostLibrary
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";

    private readonly string? _folder;
    private readonly Action<string> _log;
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);

    /// <param name="dataFolder">The data folder, or null to keep the ghosts in memory.</param>
    /// <param name="log">Where a file that cannot be used or written is told of, one line each time.</param>
    public GhostLibrary(string? dataFolder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _folder = dataFolder is null ? null : Path.Combine(dataFolder, FolderName);
        _log = log;
    }

    /// <summary>The ghosts of the engine's data folder (the save's), or in memory when the save is.</summary>
    public static GhostLibrary Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() =>
        {
            var save = engine.Prefs;
            string? folder = save.IsPersistent && save.FilePath is { } f ? Path.GetDirectoryName(Path.GetFullPath(f)) : null;
            return new GhostLibrary(folder, engine.Log.Warning);
        });
    }

    /// <summary>The folder of the ghost files, or null when they are kept in memory.</summary>
    public string? Folder => _folder;

    /// <summary>The file of a circuit's ghost, or null in memory.</summary>
    public string? PathOf(string circuit) => _folder is null ? null : Path.Combine(_folder, FileName(circuit));

    /// <summary>
    /// The ghost kept for a circuit; null when there is none, or when its file cannot be used
    /// (then with one line in the log).
    /// </summary>
    public GhostRun? Load(string circuit)
    {
        ArgumentNullException.ThrowIfNull(circuit);
        var bytes = ReadBytes(circuit, out string where);
        if (bytes is null) return null;
        var run = GhostFile.Read(bytes, out string? problem);
        if (run is null)
        {
            _log("The ghost " + where + " " + problem + "; it is left out.");
            return null;
        }
        if (run.Circuit != circuit)
        {
            _log("The ghost " + where + " is of the circuit " + run.Circuit + ", not " + circuit + "; it is left out.");
            return null;
        }
        return run;
    }

    /// <summary>
    /// Keeps a finished run as its circuit's ghost when it is faster than the one kept (or there
    /// is none); true when it was kept.
    /// </summary>
    public bool Offer(GhostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Count < 2 || !(run.Time > 0f) || !float.IsFinite(run.Time)) return false;
        var kept = Load(run.Circuit);
        if (kept is not null && kept.Time <= run.Time) return false;
        byte[] bytes;
        try { bytes = GhostFile.Write(run); }
        catch (ArgumentException e)
        {
            _log("The run on " + run.Circuit + " is not kept as a ghost: " + e.Message);
            return false;
        }
        if (_folder is null)
        {
            _memory[run.Circuit] = bytes;
            return true;
        }
        string path = PathOf(run.Circuit)!;
        try
        {
            Directory.CreateDirectory(_folder);
            if (DurableFile.OddEntry(path) is { } odd)
            {
                _log("The ghost " + path + " is " + odd + ", not a file; the run of " + Seconds(run.Time) + " is not kept.");
                return false;
            }
            DurableFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Cannot keep the ghost " + path + " (" + e.Message + "); the run of " + Seconds(run.Time) + " is not kept.");
            return false;
        }
    }

    /// <summary>A circuit's file name: its name with anything but letters, digits, '-' and '_' left out.</summary>
    public static string FileName(string circuit)
    {
        var safe = new string(circuit.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
        return (safe.Length == 0 ? "circuit" : safe) + Extension;
    }

    private byte[]? ReadBytes(string circuit, out string where)
    {
        if (_folder is null)
        {
            where = "of " + circuit;
            return _memory.TryGetValue(circuit, out var kept) ? kept : null;
        }
        string path = PathOf(circuit)!;
        where = path;
        try
        {
            if (DurableFile.OddEntry(path) is { } odd)
            {
                _log("The ghost " + path + " is " + odd + ", not a file; it is left out.");
                return null;
            }
            if (!File.Exists(path)) return null;
            long length = new FileInfo(path).Length;
            long most = GhostFile.SizeOf(circuit, GhostFile.MaxPoses) + GhostFile.MaxNameBytes;
            if (length > most)
            {
                _log("The ghost " + path + " is " + length.ToString(CultureInfo.InvariantCulture) + " bytes, more than an hour of racing; it is left out.");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Cannot read the ghost " + path + " (" + e.Message + "); it is left out.");
            return null;
        }
    }

    private static string Seconds(float t) => t.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
