using System.Diagnostics;

namespace Game.Tests.Window;

/// <summary>An Xvfb display of our own for running the real game in a window.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        var xvfb = Tools.Find("Xvfb") ?? Tools.Install("Xvfb", "xvfb")
                   ?? throw new InvalidOperationException("The window test needs Xvfb: install the xvfb package.");
        // Xvfb picks a free display itself and writes its number once it accepts clients.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int n))
        {
            // Clients connect through the socket file; give it a moment to appear.
            var sw = Stopwatch.StartNew();
            while (!File.Exists("/tmp/.X11-unix/X" + n) && sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited) Thread.Sleep(20);
            if (!p.HasExited) return new VirtualDisplay(p, ":" + n);
        }
        if (!p.HasExited) p.Kill();
        throw new InvalidOperationException("Xvfb did not start.");
    }

    /// <summary>
    /// Whether the game's words say the display turned it away (its own check, the window
    /// library's, or no window made on it): a server just started, on a loaded machine, can do
    /// so for a moment.
    /// </summary>
    public static bool Refused(string output) =>
        output.Contains("could not be opened", StringComparison.Ordinal)
        || output.Contains("Failed to open display", StringComparison.Ordinal);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                // A polite stop lets Xvfb remove its lock and socket for the next one.
                kill(_server.Id, 15);
                if (!_server.WaitForExit(5000)) _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

internal static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static readonly object Gate = new();

    /// <summary>Installs a Debian package when the tests run as root with apt; returns the tool or null.</summary>
    public static string? Install(string tool, string package)
    {
        lock (Gate)
        {
            if (Find(tool) is { } already) return already;
            if (Environment.UserName != "root" || Find("apt-get") is null) return null;
            Run("apt-get", "update", "-qq");
            Run("apt-get", "install", "-y", "-qq", package);
            return Find(tool);
        }
    }

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        p.WaitForExit(600_000);
    }
}
