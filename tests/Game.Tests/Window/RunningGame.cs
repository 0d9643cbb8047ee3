using System.Diagnostics;
using System.Text;

namespace Game.Tests.Window;

/// <summary>
/// The real game running in a window on a virtual display, driven with xdotool as a player
/// would: mouse moves, clicks and keys go to the real window.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _game;
    private readonly StringBuilder _output = new();
    private readonly string _xdotool;
    private readonly string _display;

    public string DataDir { get; }

    public RunningGame(string display, string dataDir, params string[] args)
    {
        _display = display;
        DataDir = dataDir;
        _xdotool = Tools.Find("xdotool") ?? Tools.Install("xdotool", "xdotool")
                   ?? throw new InvalidOperationException("The window test needs xdotool: install the xdotool package.");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameProcess.GameDll());
        // Verbose: the test follows the game's log lines on its standard output.
        foreach (var a in new[] { "--data-dir", dataDir, "--mute", "--verbose" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine("stderr: " + e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    public bool HasExited => _game.HasExited;

    /// <summary>Waits until the game has written a line containing the text.</summary>
    public void WaitFor(string text, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_game.HasExited) throw new InvalidOperationException("The game exited before writing \"" + text + "\":\n" + Output);
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The game never wrote \"" + text + "\":\n" + Output);
            Thread.Sleep(50);
        }
    }

    /// <summary>Moves the pointer to a point of the 1280×720 window and clicks the left button.</summary>
    public void Click(int x, int y)
    {
        Xdo("mousemove", "--sync", x.ToString(), y.ToString());
        Thread.Sleep(120);
        Xdo("mousedown", "1");
        Thread.Sleep(80);
        Xdo("mouseup", "1");
        Thread.Sleep(350);
    }

    public void Key(string key)
    {
        Xdo("key", key);
        Thread.Sleep(300);
    }

    /// <summary>Presses F2 and waits for the screenshot it saves; returns its path.</summary>
    public string Screenshot(double seconds = 20)
    {
        var folder = Path.Combine(DataDir, "screenshots");
        int before = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Length : 0;
        Key("F2");
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var shots = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").Order().ToArray() : Array.Empty<string>();
            if (shots.Length > before)
            {
                var newest = shots.OrderBy(File.GetLastWriteTimeUtc).Last();
                // Wait until the file is whole.
                long size = -1;
                while (new FileInfo(newest).Length != size) { size = new FileInfo(newest).Length; Thread.Sleep(150); }
                return newest;
            }
            if (_game.HasExited || sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("No screenshot was saved:\n" + Output);
            Thread.Sleep(50);
        }
    }

    public int WaitForExit(double seconds)
    {
        if (!_game.WaitForExit((int)(seconds * 1000))) throw new TimeoutException("The game did not quit:\n" + Output);
        _game.WaitForExit();
        return _game.ExitCode;
    }

    private void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(_xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        p.WaitForExit(10_000);
    }

    public void Dispose()
    {
        try
        {
            if (!_game.HasExited)
            {
                _game.Kill(entireProcessTree: true);
                _game.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _game.Dispose();
    }
}
