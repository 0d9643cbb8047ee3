namespace Platform;

/// <summary>
/// The game's plain-text log: one line per call, to standard output and to a log file.
/// Safe to call from any thread.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly object _gate = new();
    private readonly bool _toConsole;
    private readonly List<string>? _recorded;
    private StreamWriter? _file;

    public GameLog(bool toConsole = true, bool record = false)
    {
        _toConsole = toConsole;
        if (record) _recorded = new List<string>();
    }

    /// <summary>A log that only remembers its lines, for tests.</summary>
    public static GameLog Recording() => new(toConsole: false, record: true);

    /// <summary>Raised after each line is written (on the writing thread).</summary>
    public event Action<string>? Written;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _recorded is null ? Array.Empty<string>() : _recorded.ToArray();
        }
    }

    public string? FilePath { get; private set; }

    /// <summary>Starts writing to a file; the previous run's file is kept as name.old.</summary>
    public bool AttachFile(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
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
            Line("Cannot write the log file " + path + " (" + e.Message + "); logging to the console only.");
            return false;
        }
    }

    public void Line(string text)
    {
        lock (_gate)
        {
            _recorded?.Add(text);
            if (_toConsole) Console.Out.WriteLine(text);
            try { _file?.WriteLine(text); }
            catch (IOException) { _file = null; }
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
