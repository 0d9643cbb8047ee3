/*
 * Checks where the log sends each line and which troubles of the engine it reports as warnings.
 * WriteAStart puts the same four lines into a log set up in different ways, and the tests compare
 * the file, a StringWriter standing for the terminal, and the recorded entries. Tests that read a
 * file back dispose the log first. The last two tests run a TestEngine, whose recording log shows
 * what a failed scene load leaves behind.
 */
using Platform.Tests.Engine;
using Platform.Tests.Storage;
using Xunit;

namespace Platform.Tests;

/// <summary>Where the log's lines go: all of them to the file, the warnings (or, verbose, all) to the terminal.</summary>
public class GameLogTests
{
    private const string SplashStep = "0.6";
    private const string Purchase = "Purchase Car = 0";
    private const string NoSound = "No sound device found; the game plays on silently.";
    private const string Damaged = "The settings file /tmp/p/prefs.dat was damaged (bad checksum) and was moved aside; the backup is used.";

    /// <summary>Writes two game lines and two warnings, interleaved, as a start of the game would.</summary>
    private static void WriteAStart(GameLog log)
    {
        // The order is info, warning, info, warning, so a log that grouped lines by level would
        // fail the comparisons. The two warnings take different ways in, Warning and Write with a
        // level, and must be treated alike.
        log.Line(SplashStep);
        log.Warning(NoSound);
        log.Line(Purchase);
        log.Write(LogLevel.Warning, Damaged);
    }

    /// <summary>
    /// StringWriter ends lines the way the platform does, so a carriage return may be left before
    /// the split and is trimmed. The empty piece after the last line end is dropped, and blank
    /// lines with it: "0.6\n" gives one entry.
    /// </summary>
    private static string[] LinesOf(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Theory]
    [InlineData(false, new[] { NoSound, Damaged })]
    [InlineData(true, new[] { SplashStep, NoSound, Purchase, Damaged })]
    public void Every_line_goes_to_the_file_and_the_terminal_gets_the_warnings_or_with_verbose_everything(bool verbose, string[] onTerminal)
    {
        using var folder = new TempFolder();
        var terminal = new StringWriter();
        string path = folder.Combine("apex-rivals.log");
        // The inner block disposes the log before the file is read, so that nothing is still held
        // back or open.
        using (var log = new GameLog(verbose: verbose, console: terminal))
        {
            Assert.True(log.AttachFile(path));
            WriteAStart(log);
        }
        // The comparison is exact, so the file holds the bare text with no level or time in front,
        // whatever verbose is.
        Assert.Equal(new[] { SplashStep, NoSound, Purchase, Damaged }, File.ReadAllLines(path));
        Assert.Equal(onTerminal, LinesOf(terminal.ToString()));
    }

    [Fact]
    public void A_log_kept_off_the_terminal_writes_only_its_file()
    {
        using var folder = new TempFolder();
        var terminal = new StringWriter();
        string path = folder.Combine("apex-rivals.log");
        // verbose is on to show that toConsole: false outranks it: even the warnings stay off the
        // terminal.
        using (var log = new GameLog(toConsole: false, verbose: true, console: terminal))
        {
            log.AttachFile(path);
            WriteAStart(log);
        }
        Assert.Equal(new[] { SplashStep, NoSound, Purchase, Damaged }, File.ReadAllLines(path));
        Assert.Equal("", terminal.ToString());
    }

    [Fact]
    public void Without_a_file_the_terminal_is_the_whole_log()
    {
        var terminal = new StringWriter();
        // verbose is left off, yet the info lines are expected too: holding them back from the
        // terminal depends on a file having them.
        using var log = new GameLog(console: terminal);
        WriteAStart(log);
        Assert.Equal(new[] { SplashStep, NoSound, Purchase, Damaged }, LinesOf(terminal.ToString()));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_a_warning_and_then_every_line_reaches_the_terminal()
    {
        using var folder = new TempFolder();
        // A regular file where the log's folder should be (permissions stop nothing for root).
        File.WriteAllText(folder.Combine("blocked"), "");
        // The path needs "blocked" to be a folder, but it is a regular file, so opening the log
        // fails for any user.
        string path = folder.Combine("blocked", "apex-rivals.log");
        var terminal = new StringWriter();
        var log = new GameLog(record: true, console: terminal);
        Assert.False(log.AttachFile(path));
        WriteAStart(log);
        var lines = LinesOf(terminal.ToString());
        // One warning about the file and then the four lines. The text in its brackets is not
        // compared, only what stands before and after it.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("Cannot write the log file " + path + " (", lines[0]);
        Assert.EndsWith("); logging to the console only.", lines[0]);
        Assert.Equal(new[] { SplashStep, NoSound, Purchase, Damaged }, lines[1..]);
        Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
        Assert.Null(log.FilePath);
    }

    [Fact]
    public void The_previous_runs_file_is_kept_beside_the_new_one()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("apex-rivals.log");
        // The first log is disposed before the second attaches to the same path; attaching then
        // moves the finished file to the name with ".old" and starts an empty one.
        using (var first = new GameLog(toConsole: false))
        {
            first.AttachFile(path);
            first.Line(Purchase);
        }
        using (var second = new GameLog(toConsole: false))
        {
            second.AttachFile(path);
            second.Warning(NoSound);
        }
        Assert.Equal(new[] { Purchase }, File.ReadAllLines(path + ".old"));
        Assert.Equal(new[] { NoSound }, File.ReadAllLines(path));
    }

    [Fact]
    public void A_recording_log_keeps_each_line_with_its_level()
    {
        var log = GameLog.Recording();
        WriteAStart(log);
        Assert.Equal(new[] { SplashStep, NoSound, Purchase, Damaged }, log.Lines);
        // Entries compare by value, so new ones with the same level and text match; Lines holds
        // the same texts in the same order.
        Assert.Equal(new[]
        {
            new LogEntry(LogLevel.Info, SplashStep),
            new LogEntry(LogLevel.Warning, NoSound),
            new LogEntry(LogLevel.Info, Purchase),
            new LogEntry(LogLevel.Warning, Damaged),
        }, log.Entries);
    }

    [Fact]
    public void Lines_from_many_threads_each_arrive_whole_in_the_file_and_the_warnings_on_the_terminal()
    {
        using var folder = new TempFolder();
        var terminal = new StringWriter();
        string path = folder.Combine("apex-rivals.log");
        using (var log = new GameLog(console: terminal))
        {
            log.AttachFile(path);
            // Every fourth number is a warning, so 100 of the 400 lines, 0 to 396, also go to the
            // terminal.
            Parallel.For(0, 400, n =>
            {
                if (n % 4 == 0) log.Warning("warning " + n);
                else log.Line("line " + n);
            });
        }
        var file = File.ReadAllLines(path);
        Assert.Equal(400, file.Length);
        // The threads finish in no fixed order, so both sides are sorted. Two lines run together
        // or one torn apart would change the count or the texts.
        Assert.Equal(Enumerable.Range(0, 400).Select(n => (n % 4 == 0 ? "warning " : "line ") + n).Order(),
            file.Order());
        // The multiplication binds before the joining, so n = 3 gives "warning 12".
        Assert.Equal(Enumerable.Range(0, 100).Select(n => "warning " + n * 4).Order(), LinesOf(terminal.ToString()).Order());
    }

    // ---- what the engine's parts call a warning ----

    private static LogEntry Only(GameLog log) => Assert.Single(log.Entries);

    [Fact]
    public void A_scene_that_does_not_exist_is_a_warning()
    {
        using var t = new TestEngine(("Menu", s => s.Root("Node")));
        // The catalog has one scene, at index 0, so both the name and the index miss. The engine
        // rethrows errors, so returning from these calls also shows that a missing scene is not
        // thrown.
        t.Engine.Scenes.LoadNow("Garage");
        t.Engine.Scenes.LoadNow(7);
        Assert.Equal(new[]
        {
            new LogEntry(LogLevel.Warning, "There is no scene named Garage."),
            new LogEntry(LogLevel.Warning, "There is no scene with build index 7."),
        }, t.Log.Entries);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_a_warning()
    {
        using var t = new TestEngine(("Menu", s => s.Root("Node")), ("Broken", _ => throw new InvalidOperationException("no track")));
        t.Engine.Scenes.LoadNow(0);
        var load = t.Engine.Scenes.LoadSceneAsync("Broken");
        // No frame is stepped while waiting: the build has to fail and set Error by itself, within
        // 30 seconds at most. The warning must be in the log by the time Error can be seen, as it
        // is checked straight after.
        Assert.True(SpinWait.SpinUntil(() => load.Error is not null, TimeSpan.FromSeconds(30)));
        Assert.Equal(new LogEntry(LogLevel.Warning, "Loading scene Broken failed: no track"), Only(t.Log));
    }
}
