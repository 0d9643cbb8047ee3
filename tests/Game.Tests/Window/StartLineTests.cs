/*
 * Checks the text the game prints at its start: the command name in its help, the one line about a
 * display that does not answer, and the silence about sound when muted. The help test builds a
 * small installed layout around the real launcher and starts it through Run; the other two start
 * the game through GameProcess or WindowTests. Each test works in a temporary folder and deletes
 * it at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Game.Tests.Window;

/// <summary>What the real program prints as it starts, on a terminal and in its log: started through the launcher, muted, on a display that is not there.</summary>
[Collection("window")]
public class StartLineTests
{
    /// <summary>The installed launcher, from the source tree the tests were built in.</summary>
    private static string Launcher()
    {
        // Climbs from the folder the tests run in towards the root of the disk and takes the first
        // parent that holds the launcher, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "packaging", "apex-rivals");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("No packaging/apex-rivals above " + AppContext.BaseDirectory);
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child would inherit this variable from the test run, and a value set there could
        // stand in for the name the launcher passes on.
        psi.Environment.Remove(GameOptions.CommandVariable);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe it writes to is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the launcher did not end");
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// The rows cover the launcher itself, a link with another name, and a link whose name has a
    /// space; for that last one the help shows ApexRivals and not the link's name.
    /// </summary>
    [Theory]
    [InlineData("bin/apex-rivals", "apex-rivals")]
    [InlineData("racer", "racer")]
    [InlineData("links/Apex Rivals", "ApexRivals")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_help_names_the_command_the_game_was_started_by(string startedAs, string named)
    {
        // A release laid out as installed: the launcher in bin, the game in lib/apex-rivals.
        var root = Directory.CreateTempSubdirectory("apex-launcher-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "bin"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "lib", "apex-rivals"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "links"));
            var launcher = Path.Combine(root.FullName, "bin", "apex-rivals");
            File.Copy(Launcher(), launcher);
            var game = Path.Combine(root.FullName, "lib", "apex-rivals", "ApexRivals");
            // A shell script takes the place of the published program and runs the built game with
            // dotnet. The quoted "$@" hands over each argument unchanged, even one with spaces.
            File.WriteAllText(game, "#!/bin/sh\nexec dotnet '" + GameProcess.GameDll() + "' \"$@\"\n");
            const UnixFileMode Runnable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                          UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            // A file written by WriteAllText is not executable, so without this mode (rwxr-xr-x)
            // the launcher could not start it.
            File.SetUnixFileMode(launcher, Runnable);
            File.SetUnixFileMode(game, Runnable);
            var start = Path.Combine(root.FullName, startedAs);
            // In the first row the start path is the launcher itself and already exists. The other
            // rows get a link; "racer" lies one level above bin, so the game is not at ../lib as
            // seen from the link.
            if (!File.Exists(start)) File.CreateSymbolicLink(start, launcher);

            var (code, output) = Run(start, "--help");
            Assert.True(code == 0, output);
            Assert.StartsWith("Usage: " + named + " [options]\n\n  --help ", output);
        }
        finally { root.Delete(recursive: true); }
    }

    [Fact]
    public void A_display_nobody_serves_is_one_line_that_says_it_could_not_be_opened()
    {
        // Takes the first number from 4000 to 4999 that has neither a socket nor a lock file, for
        // example X4000 and .X4000-lock, so that no running X server answers there.
        int n = Enumerable.Range(4000, 1000).First(i => !File.Exists("/tmp/.X11-unix/X" + i) && !File.Exists("/tmp/.X" + i + "-lock"));
        var data = Directory.CreateTempSubdirectory("apex-nodisplay-");
        try
        {
            // The display is named here, not left out, because the message must repeat its number.
            // Wayland is cleared so that the game cannot open its window there.
            var run = GameProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = ":" + n, ["WAYLAND_DISPLAY"] = null },
                TimeSpan.FromSeconds(60), "--data-dir", data.FullName, "--mute");
            Assert.Equal(1, run.ExitCode);
            Assert.Equal(
                "The display :" + n + " could not be opened (no X server answers there, or it turned the game away): start the game on a display " +
                "that is running, or under a virtual one, e.g. xvfb-run -a apex-rivals (from the source: xvfb-run -a dotnet run --project src/Game -c Release)",
                Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.DoesNotContain("OpenGL", run.Errors);
        }
        finally { data.Delete(recursive: true); }
    }

    [Fact]
    public void A_muted_game_says_nothing_of_sound_devices_and_its_log_holds_no_bare_numbers()
    {
        var data = Directory.CreateTempSubdirectory("apex-mute-");
        try
        {
            // Long enough for the splash screen to load the main menu.
            var run = WindowTests.RunOnVirtualDisplay(data.FullName, new Dictionary<string, string?>(),
                "--data-dir", data.FullName, "--mute", "--quit-after", "8", "--timings");
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            Assert.Contains("timing: main menu shown", run.Output);
            Assert.DoesNotContain("sound device", run.Output + run.Errors, StringComparison.OrdinalIgnoreCase);
            var log = File.ReadAllLines(Path.Combine(data.FullName, "apex-rivals.log"));
            Assert.DoesNotContain(log, l => l.Contains("No sound device", StringComparison.Ordinal));
            // Fails on a line that is nothing but a number, such as "0.35"; a number within a
            // sentence does not parse and is allowed. The invariant culture keeps the result the
            // same under each system language.
            Assert.DoesNotContain(log, l => double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
        }
        finally { data.Delete(recursive: true); }
    }
}
