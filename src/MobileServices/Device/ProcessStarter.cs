using System.ComponentModel;
using System.Diagnostics;

namespace MobileServices.Device;

/// <summary>
/// Finds and starts helper programs of the desktop (the notifier, the address opener). Programs
/// are always started directly, never through a shell, with their arguments as a list.
/// </summary>
public interface IProcessStarter
{
    /// <summary>The full path of a program found on PATH by its bare name, or null.</summary>
    string? Find(string program);

    /// <summary>Starts a program without waiting for it; false when it could not be started.</summary>
    bool Start(ProcessStartInfo info);
}

/// <summary>Runs real programs of this computer.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    private const UnixFileMode AnyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    private readonly Func<string, string?> _env;

    public SystemProcessStarter(Func<string, string?>? environment = null) =>
        _env = environment ?? Environment.GetEnvironmentVariable;

    public string? Find(string program)
    {
        // Only bare names: a path (or a name with a separator in it) is not looked up.
        if (string.IsNullOrWhiteSpace(program) || program.IndexOfAny(['/', '\\', '\0']) >= 0) return null;
        var path = _env("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            // A relative entry (or an empty one, meaning the working folder) would run whatever
            // lies where the game was started from: skip it.
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            string candidate = Path.Combine(dir, program);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & AnyExecute) == 0) continue;
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public bool Start(ProcessStartInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.UseShellExecute) throw new ArgumentException("Helper programs are started without a shell.", nameof(info));
        try
        {
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            // Kept until it ends so that the runtime reaps it; nobody waits for it.
            process.Exited += (_, _) => process.Dispose();
            if (process.Start()) return true;
            process.Dispose();
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException) { return false; }
    }
}

/// <summary>One program start as a <see cref="RecordingProcessStarter"/> saw it.</summary>
public sealed record ProcessRun(string FileName, IReadOnlyList<string> Arguments, bool UseShellExecute, string RawArguments)
{
    public string Program => Path.GetFileName(FileName);
}

/// <summary>
/// Starts nothing: writes down what would have been run. Programs named as available are
/// "found" under /usr/bin; the others are missing. For tests and headless runs.
/// </summary>
public sealed class RecordingProcessStarter : IProcessStarter
{
    private readonly List<ProcessRun> _runs = new();
    private readonly HashSet<string> _available;

    public RecordingProcessStarter(params string[] available) => _available = new HashSet<string>(available, StringComparer.Ordinal);

    /// <summary>Starts report failure, as a program that cannot be executed would.</summary>
    public bool FailStarts { get; set; }

    public IReadOnlyList<ProcessRun> Runs
    {
        get { lock (_runs) return _runs.ToArray(); }
    }

    public string? Find(string program) => _available.Contains(program) ? "/usr/bin/" + program : null;

    public bool Start(ProcessStartInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        lock (_runs) _runs.Add(new ProcessRun(info.FileName, info.ArgumentList.ToArray(), info.UseShellExecute, info.Arguments));
        return !FailStarts;
    }
}
