/*
 * Starts the built game through the dotnet host, collects what it prints and returns that with its
 * exit code. Run finds the program with GameDll, applies the caller's environment over its own and
 * waits up to a limit; a game that outlives the limit is killed and reported as a
 * TimeoutException.
 */
using System.Diagnostics;
using System.Text;

namespace Game.Tests.Window;

/// <summary>The real game program, run as a player would start it.</summary>
internal static class GameProcess
{
    /// <summary>The built game next to the tests, or in the game project's own output.</summary>
    public static string GameDll()
    {
        var here = AppContext.BaseDirectory;
        var local = Path.Combine(here, "ApexRivals.dll");
        // The dotnet host needs the runtimeconfig file beside the program, so a DLL on its own is
        // passed over.
        if (File.Exists(local) && File.Exists(Path.Combine(here, "ApexRivals.runtimeconfig.json"))) return local;
        // The tests' own output path picks the configuration: a path containing /Release/ looks
        // for the Release game, any other for Debug.
        string config = here.Contains("/Release/") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", "bin", config, "net10.0", "ApexRivals.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The game has not been built.");
    }

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(IDictionary<string, string?> env, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The player's own settings stay out of it: a test game reads and writes a fresh folder.
        string config = Path.Combine(Path.GetTempPath(), "apex-rivals-test-config-" + Guid.NewGuid().ToString("N"));
        psi.Environment["XDG_CONFIG_HOME"] = config;
        // Applied after the fresh settings folder is set, so a caller's XDG_CONFIG_HOME wins, and
        // that folder is not the one deleted below.
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // Lines arrive on other threads, hence the lock; a null marks the end of the stream.
        // Reading both streams as they come keeps a full pipe from stalling the game.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit((int)limit.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException("The game did not quit by itself. Output:\n" + output);
        }
        // The wait with a limit can return before the last lines are delivered; this one also
        // waits for both streams to end.
        p.WaitForExit();
        // A game that made no settings leaves no folder, and the exception for that is an
        // IOException too.
        try { Directory.Delete(config, recursive: true); } catch (IOException) { }
        return new Result(p.ExitCode, output.ToString(), errors.ToString());
    }
}
