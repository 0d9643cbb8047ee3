using System.Globalization;
using Platform;
using Platform.Storage;

namespace Game.Ghost;

/// <summary>What became of a run offered as its circuit's ghost.</summary>
/// <param name="Kept">It is the circuit's ghost now (it was faster, or there was none).</param>
/// <param name="NotSaved">Why it is kept only until the game closes; null when its file was written (or the ghosts are kept in memory on purpose).</param>
public readonly record struct GhostOffer(bool Kept, string? NotSaved);

/// <summary>
/// The best run on each circuit, one ghost file a circuit in <c>ghosts/</c> of the data folder
/// (<c>ghosts/GamePlay2.ghost</c>). A run is kept when it is faster than the one kept before, or
/// when there is none; it is written like the save (a temporary file of its own, flushed,
/// renamed), and when that fails it is kept until the game closes and the offer says why. A file
/// that cannot be used is moved aside with one line in the log, and the next finished run takes
/// its place; anything but a folder under the name <c>ghosts</c> (a link included) is moved aside
/// before a ghost is written, so no ghost is ever written through a link. Without a data folder
/// (a save kept in memory) the ghosts are kept in memory, in the same bytes.
/// </summary>
public sealed class GhostLibrary
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";

    private readonly string? _folder;
    private readonly Action<string> _log;
    private readonly string? _notSaved;
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    /// <param name="dataFolder">The data folder, or null to keep the ghosts in memory.</param>
    /// <param name="log">Where a file that cannot be used is told of, once.</param>
    /// <param name="notSaved">With no data folder: why not, when it is not on purpose; each kept run's offer then says so.</param>
    public GhostLibrary(string? dataFolder, Action<string> log, string? notSaved = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _folder = dataFolder is null ? null : Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        _log = log;
        _notSaved = dataFolder is null ? notSaved : null;
    }

    /// <summary>The ghosts of the engine's data folder (the save's, whenever it has one), or in memory with the save.</summary>
    public static GhostLibrary Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() =>
        {
            var save = engine.Prefs;
            string? folder = save.FilePath is { } f ? Path.GetDirectoryName(Path.GetFullPath(f)) : null;
            return new GhostLibrary(folder, engine.Log.Warning, save.NotSaving);
        });
    }

    /// <summary>The folder of the ghost files, or null when they are kept in memory.</summary>
    public string? Folder => _folder;

    /// <summary>The file of a circuit's ghost, or null in memory.</summary>
    public string? PathOf(string circuit) => _folder is null ? null : Path.Combine(_folder, FileName(circuit));

    /// <summary>
    /// The ghost kept for a circuit; null when there is none, or when its file cannot be used
    /// (then with one line in the log, and the file moved aside).
    /// </summary>
    public GhostRun? Load(string circuit)
    {
        ArgumentNullException.ThrowIfNull(circuit);
        // a run kept until the game closes is newer than any file
        if (_memory.TryGetValue(circuit, out var kept)) return GhostFile.Read(kept, out _);
        if (_folder is null) return null;

        string path = PathOf(circuit)!;
        long most = GhostFile.SizeOf(circuit, GhostFile.MaxPoses) + GhostFile.MaxNameBytes;
        var read = FileEntry.ReadAll(path, (int)Math.Min(int.MaxValue, most));
        switch (read.Status)
        {
            case ReadStatus.Missing:
                return null;
            case ReadStatus.NotAFile:
                return Unusable(path, "is " + FileEntry.Describe(read.Kind) + ", not a file");
            case ReadStatus.TooLarge:
                return Unusable(path, "is more than an hour of racing");
            case ReadStatus.Failed:
                Once(path, "Cannot read the ghost " + path + " (" + read.Error + "); it is left out.");
                return null;
        }
        var run = GhostFile.Read(read.Data, out string? problem);
        if (run is null) return Unusable(path, problem!);
        if (run.Circuit != circuit) return Unusable(path, "is of the circuit " + run.Circuit + " instead of " + circuit);
        return run;
    }

    /// <summary>
    /// Keeps a finished run as its circuit's ghost when it is faster than the one kept (or there
    /// is none). When its file cannot be written it is the ghost until the game closes, and the
    /// offer says why.
    /// </summary>
    public GhostOffer Offer(GhostRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Count < 2 || !(run.Time > 0f) || !float.IsFinite(run.Time)) return default;
        var kept = Load(run.Circuit);
        if (kept is not null && kept.Time <= run.Time) return default;
        byte[] bytes;
        try { bytes = GhostFile.Write(run); }
        catch (ArgumentException e)
        {
            _log("The run on " + run.Circuit + " is not kept as a ghost: " + e.Message);
            return default;
        }
        if (_folder is null)
        {
            _memory[run.Circuit] = bytes;
            return new GhostOffer(true, _notSaved);
        }
        string path = PathOf(run.Circuit)!;
        try
        {
            MakeFolder();
            DurableFile.Write(path, bytes);
            _memory.Remove(run.Circuit);
            return new GhostOffer(true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _memory[run.Circuit] = bytes;
            return new GhostOffer(true, DiskProblem.Of(e, _folder));
        }
    }

    /// <summary>A circuit's file name: its name with anything but letters, digits, '-' and '_' left out.</summary>
    public static string FileName(string circuit)
    {
        var safe = new string(circuit.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
        return (safe.Length == 0 ? "circuit" : safe) + Extension;
    }

    /// <summary>The ghosts' own folder, made when missing; anything else under its name (a link, a file) is moved aside first.</summary>
    private void MakeFolder()
    {
        if (SetAside.OwnFolder(_folder!, "ghosts' folder") is { } line) _log(line);
    }

    /// <summary>A file that cannot be used goes aside, so the line is said once and the next run takes its place.</summary>
    private GhostRun? Unusable(string path, string why)
    {
        try
        {
            _log("The ghost " + path + " " + why + " and was moved to " + SetAside.Move(path, "damaged") + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Once(path, "The ghost " + path + " " + why + "; it is left out (it could not be moved aside: " + DiskProblem.Of(e, null) + ").");
        }
        return null;
    }

    private void Once(string path, string line)
    {
        if (_told.Add(path)) _log(line);
    }

    /// <summary>Seconds as the log writes a run's time: "71.50 s".</summary>
    public static string Seconds(float t) => t.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
