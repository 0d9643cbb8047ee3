namespace Platform;

/// <summary>How much a log line matters to someone watching the terminal.</summary>
public enum LogLevel
{
    /// <summary>What the game is doing: kept in the log file.</summary>
    Info,

    /// <summary>Something went wrong or is missing (a damaged save, no sound, an error): shown on the terminal too.</summary>
    Warning,
}

/// <summary>One line of a recording log, with its level.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The game's plain-text log: one line per call. Every line goes to the log file as it is
/// written; the terminal gets the warnings only, or every line when the log is verbose or has
/// no file to keep them. Safe to call from any thread.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object _gate = new();
    private readonly bool _toConsole;
    private readonly TextWriter? _console;
    private readonly List<LogEntry>? _recorded;
    private StreamWriter? _file;

    /// <param name="toConsole">Write to the terminal at all.</param>
    /// <param name="record">Remember every line, for tests.</param>
    /// <param name="verbose">Every line to the terminal, not only the warnings.</param>
    /// <param name="console">Where the terminal's lines go; standard output when null.</param>
    public GameLog(bool toConsole = true, bool record = false, bool verbose = false, TextWriter? console = null)
    {
        _toConsole = toConsole;
        _console = console;
        Verbose = verbose;
        if (record) _recorded = new List<LogEntry>();
    }

    /// <summary>A log that only remembers its lines, for tests.</summary>
    public static GameLog Recording() => new(toConsole: false, record: true);

    /// <summary>Every line goes to the terminal, not only the warnings.</summary>
    public bool Verbose { get; }

    /// <summary>Raised after each line is written (on the writing thread).</summary>
    public event Action<string>? Written;

    /// <summary>The remembered lines' texts, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _recorded is null ? Array.Empty<string>() : _recorded.Select(e => e.Text).ToArray();
        }
    }

    /// <summary>The remembered lines with their levels, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate) return _recorded is null ? Array.Empty<LogEntry>() : _recorded.ToArray();
        }
    }

    public string? FilePath { get; private set; }

    /// <summary>
    /// Starts writing to a file; the previous run's file is kept as name.old. Whatever is under
    /// the name is renamed, never opened, and the file is made new: a link put there is moved
    /// with the old log, never written through.
    /// </summary>
    public bool AttachFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var there = Storage.FileEntry.EntryAt(path);
            if (there == Storage.EntryKind.Folder) throw new IOException("it is a folder");
            if (there != Storage.EntryKind.Missing) Storage.SetAside.Rename(path, path + ".old");
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(stream) { AutoFlush = true };
                FilePath = path;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning("Cannot write the log file " + path + " (" + e.Message + "); logging to the console only.");
            return false;
        }
    }

    /// <summary>A line of what the game is doing.</summary>
    public void Line(string text) => Write(LogLevel.Info, text);

    /// <summary>A line saying that something went wrong or is missing.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _recorded?.Add(new LogEntry(level, text));
            // Without a file the terminal is the only place the line can go.
            bool shown = _toConsole && (Verbose || level >= LogLevel.Warning || _file is null);
            if (shown) (_console ?? Console.Out).WriteLine(text);
            try { _file?.WriteLine(text); }
            catch (IOException)
            {
                _file = null;
                if (_toConsole && !shown) (_console ?? Console.Out).WriteLine(text);
            }
        }
        Written?.Invoke(text);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
