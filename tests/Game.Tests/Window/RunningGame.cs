using System.Diagnostics;
using System.Text;

namespace Game.Tests.Window;

/// <summary>
/// The real game running in a window on a virtual display, driven with xdotool as a player
/// would: mouse moves, clicks and keys go to the real window. The test follows the game's
/// log file in the data folder, which gets every line as it is written, and its terminal.
/// </summary>
internal sealed class RunningGame : IDisposable
{
    /// <summary>How long the pointer rests on a spot before pressing, and how long a button is held: a frame or two.</summary>
    private const int HoverMs = 120, HoldMs = 80;

    private const string ShotLine = "Screenshot saved to ";

    private readonly Process _game;
    private readonly StringBuilder _output = new();
    private readonly string _xdotool;
    private readonly string _display;
    private VirtualDisplay? _ownDisplay;

    public string DataDir { get; }

    /// <summary>
    /// Starts the game on a virtual display of its own and waits for its window. A display that
    /// a stale server left behind can refuse the first connection, so a refused display is
    /// tried again, twice at most.
    /// </summary>
    public static RunningGame OnFreshDisplay(string dataDir, params string[] args)
    {
        for (int attempt = 0; ; attempt++)
        {
            var display = VirtualDisplay.Start();
            var game = new RunningGame(display.Name, dataDir, args) { _ownDisplay = display };
            if (game.WaitForWindow() || attempt > 1 || !VirtualDisplay.Refused(game.Output)) return game;
            game.Dispose();
        }
    }

    public RunningGame(string display, string dataDir, params string[] args)
    {
        _display = display;
        DataDir = dataDir;
        _xdotool = Tools.Find("xdotool") ?? Tools.Install("xdotool", "xdotool")
                   ?? throw new InvalidOperationException("The window test needs xdotool: install the xdotool package.");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameProcess.GameDll());
        foreach (var a in new[] { "--data-dir", dataDir, "--mute" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine("stderr: " + e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    /// <summary>What the game printed on its terminal (standard error marked "stderr: ").</summary>
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>The game's log file so far.</summary>
    public string Log
    {
        get
        {
            var path = Path.Combine(DataDir, "apex-rivals.log");
            try
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var r = new StreamReader(f);
                return r.ReadToEnd();
            }
            catch (FileNotFoundException) { return ""; }
            catch (DirectoryNotFoundException) { return ""; }
        }
    }

    public bool HasExited => _game.HasExited;

    /// <summary>Waits until the game has written a line containing the text, in its log or on its terminal.</summary>
    public void WaitFor(string text, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (!Log.Contains(text, StringComparison.Ordinal) && !Output.Contains(text, StringComparison.Ordinal))
        {
            if (_game.HasExited) throw new InvalidOperationException("The game exited before writing \"" + text + "\":\n" + Story());
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The game never wrote \"" + text + "\":\n" + Story());
            Thread.Sleep(50);
        }
    }

    /// <summary>Moves the pointer to a point of the 1280×720 window and clicks the left button.</summary>
    public void Click(int x, int y)
    {
        Xdo("mousemove", "--sync", x.ToString(), y.ToString());
        Thread.Sleep(HoverMs);
        Xdo("mousedown", "1");
        Thread.Sleep(HoldMs);
        Xdo("mouseup", "1");
    }

    /// <summary>
    /// Moves the pointer to a point and clicks as a touchpad's tap does: xdotool sends the press
    /// and the release together, so the game gets both between two of its frames.
    /// </summary>
    public void QuickClick(int x, int y)
    {
        Xdo("mousemove", "--sync", x.ToString(), y.ToString());
        Thread.Sleep(HoverMs);
        Xdo("click", "1");
    }

    public void Key(string key) => Xdo("key", key);

    /// <summary>The pictures the game has saved so far, in the order it saved them.</summary>
    public string[] SavedShots() =>
        Log.Split('\n').Where(l => l.StartsWith(ShotLine, StringComparison.Ordinal)).Select(l => l[ShotLine.Length..].TrimEnd('\r')).ToArray();

    /// <summary>Presses F2 and waits for the game to say it saved the picture; returns its path.</summary>
    public string Screenshot(double seconds = 20)
    {
        int before = SavedShots().Length;
        Key("F2");
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var shots = SavedShots();
            if (shots.Length > before) return shots[before];
            if (_game.HasExited || sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("No screenshot was saved:\n" + Story());
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Takes screenshots until one passes the check, which returns null for a good picture or
    /// what is wrong with it; fails with the last complaint when none passes in time.
    /// </summary>
    public Png WaitForPicture(Func<Png, string?> check, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var png = Png.Read(Screenshot());
            var wrong = check(png);
            if (wrong is null) return png;
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The window never showed what it should: " + wrong + "\n" + Story());
        }
    }

    /// <summary>Waits until the game's window exists; false when the game exits first or none comes in time.</summary>
    public bool WaitForWindow(double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (Windows().Length == 0)
        {
            if (_game.HasExited || sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>The titles of the game's windows.</summary>
    public string[] WindowTitles() => Windows().Select(w => Xdo("getwindowname", w.ToString()).TrimEnd('\n')).ToArray();

    /// <summary>Closes the game's window as a window manager's close button does.</summary>
    public void CloseWindow()
    {
        var windows = Windows();
        if (windows.Length == 0) throw new InvalidOperationException("The game has no window to close:\n" + Story());
        foreach (var w in windows) X11.AskToClose(_display, w);
    }

    /// <summary>The windows of the game's process on the display.</summary>
    private ulong[] Windows()
    {
        var found = Xdo("search", "--pid", _game.Id.ToString());
        return found.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).ToArray();
    }

    public int WaitForExit(double seconds)
    {
        if (!_game.WaitForExit((int)(seconds * 1000))) throw new TimeoutException("The game did not quit:\n" + Story());
        _game.WaitForExit();
        return _game.ExitCode;
    }

    /// <summary>The terminal and the log, for a failure's message.</summary>
    private string Story() => Output + "--- log ---\n" + Log;

    /// <summary>Runs xdotool on the game's display; returns what it printed.</summary>
    private string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(_xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        p.WaitForExit(10_000);
        // The output is whole once the pipe closes, which can come a moment after the exit.
        return output.Wait(10_000) ? output.Result : "";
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
        _ownDisplay?.Dispose();
    }
}
