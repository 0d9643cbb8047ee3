/*
 * Exercises SettingsFile on a real folder: loading, saving, repairing what is damaged and choosing
 * the folder. A test usually puts something at PathOf, calls Load, then checks three things
 * together: the settings in memory, the text on disk and the lines sent to the log. Loading can
 * itself write, since a missing, damaged or incomplete file is replaced by a full one, so a second
 * Load stands for the next start of the game. Default, Custom and CustomText come from
 * SettingsTexts and serve as the expected values.
 */
using System.Text;
using System.Text.Json.Nodes;
using Game.Settings;
using Xunit;
using static Game.Tests.Settings.SettingsTexts;

namespace Game.Tests.Settings;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so each case has its own
/// folder and an empty log.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "apex-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the loads of one test, so an empty or single-line log after a second Load also
    /// proves that the second one said nothing.
    /// </summary>
    private readonly List<string> _log = new();

    public SettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that can't be removed because of an IOException is left behind rather than
        // failing a test that passed; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure, which is why the caller asserts on the result.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private string PathOf => Path.Combine(_dir, "settings.json");

    private SettingsFile Load() => SettingsFile.Load(PathOf, _log.Add);

    [Fact]
    public void The_first_start_writes_every_entry_at_its_default()
    {
        var file = Load();
        Assert.Equal(new GameSettings(), file.Settings);
        // The expected text takes its line endings from the source file, which may hold "\r\n"
        // after a checkout; the settings file is written with "\n".
        Assert.Equal(Default.ReplaceLineEndings("\n"), File.ReadAllText(PathOf));
        Assert.Empty(_log);
        Assert.False(File.Exists(PathOf + ".tmp"));
    }

    [Fact]
    public void Saved_settings_come_back_as_they_were()
    {
        Load().Save(Custom);
        var again = Load();
        Assert.Equal(Custom, again.Settings);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_hand_written_file_is_read_entry_by_entry()
    {
        File.WriteAllText(PathOf, CustomText);
        Assert.Equal(Custom, Load().Settings);
        Assert.Empty(_log);
    }

    [Fact]
    public void Unlimited_frames_are_written_as_a_word_and_read_back()
    {
        // Zero stands for no cap in memory, while the file holds a word in place of the number.
        Load().Save(Custom with { FrameCap = 0 });
        Assert.Contains("\"frameCap\": \"unlimited\"", File.ReadAllText(PathOf));
        Assert.Equal(0, Load().Settings.FrameCap);
    }

    /// <summary>
    /// The first three rows fail to parse; the last two are valid JSON whose root is an array or a
    /// string instead of an object, so the reason quotes what was found.
    /// </summary>
    [Theory]
    [InlineData("{ \"audio\": ", "it is not JSON")]
    [InlineData("", "it is not JSON")]
    [InlineData("\u0000\u0001binary", "it is not JSON")]
    [InlineData("[1, 2, 3]", "it holds [1, 2, 3], not a group of settings")]
    [InlineData("\"volume\"", "it holds \"volume\", not a group of settings")]
    public void A_damaged_file_is_moved_aside_and_the_defaults_are_written(string text, string why)
    {
        File.WriteAllText(PathOf, text);
        var file = Load();
        Assert.Equal(new GameSettings(), file.Settings);
        var line = Assert.Single(_log);
        Assert.StartsWith("The settings file " + PathOf + " is damaged (" + why, line);
        Assert.EndsWith("; every setting is at its default.", line);
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Contains("was moved to " + aside, line);
        // The damaged text survives unchanged under the new name, so a player can still recover
        // entries by hand.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(Default.ReplaceLineEndings("\n"), File.ReadAllText(PathOf));
    }

    [Fact]
    public void A_folder_under_the_name_is_moved_aside_with_what_it_holds()
    {
        Directory.CreateDirectory(PathOf);
        File.WriteAllText(Path.Combine(PathOf, "keep.txt"), "mine");
        var file = Load();
        Assert.Equal(new GameSettings(), file.Settings);
        Assert.StartsWith("The settings file " + PathOf + " is damaged (it is a folder, not a file) and was moved to ", Assert.Single(_log));
        var aside = Assert.Single(Directory.GetDirectories(_dir, "settings.json.corrupt-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        Assert.True(File.Exists(PathOf));
    }

    [Fact]
    public void A_named_pipe_under_the_name_is_moved_aside_without_being_opened()
    {
        // Elsewhere the test returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        // The mode is octal 644, read and write for the owner and read for the rest. Opening a
        // pipe to read blocks until a writer appears, so a Load that opened it would hang here
        // instead of failing.
        Assert.Equal(0, mkfifo(PathOf, 0b110_100_100));
        var file = Load();
        Assert.Equal(new GameSettings(), file.Settings);
        Assert.StartsWith("The settings file " + PathOf + " is damaged (it is a named pipe, not a file) and was moved to ", Assert.Single(_log));
        Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(Default.ReplaceLineEndings("\n"), File.ReadAllText(PathOf));
    }

    [Fact]
    public void The_controls_the_player_set_are_carried_through_a_save()
    {
        File.WriteAllText(PathOf, CustomText);
        var file = Load();
        // Save is given only GameSettings, which has no part for the controls here; they must come
        // from what the file object kept when it loaded.
        file.Save(file.Settings with { MusicVolume = 10 });
        var again = Load();
        // Compared as JSON trees, so spacing and the order of the entries may differ from the
        // hand-written text.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(CustomText)!["controls"], JsonNode.Parse(again.ControlsJson)), again.ControlsJson);
        Assert.Equal(Custom with { MusicVolume = 10 }, again.Settings);
        Assert.Empty(_log);
    }

    [Fact]
    public void Entries_missing_from_the_file_take_their_defaults_quietly_and_a_file_without_controls_gets_them_written_out()
    {
        File.WriteAllText(PathOf, """{ "audio": { "music": 40 } }""");
        Assert.Equal(new GameSettings { MusicVolume = 40 }, Load().Settings);
        Assert.Empty(_log);
        // The load has filled the file up: it equals the default text except for music, which
        // stays at 40.
        Assert.Equal(Default.ReplaceLineEndings("\n").Replace("\"music\": 100", "\"music\": 40"), File.ReadAllText(PathOf));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_says_so_once_and_every_change_tries_again()
    {
        // A plain file stands where the folder should be, so the folder can't be created. Unlike
        // removed permissions, this also fails for a root user.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "settings.json");
        var file = SettingsFile.Load(path, _log.Add);
        Assert.Equal(new GameSettings(), file.Settings);
        Assert.False(file.Save(Custom));
        // A failed save still takes the new settings for the run; only the false result and the
        // log tell of the failure.
        Assert.Equal(Custom, file.Settings);
        var line = Assert.Single(_log);
        Assert.StartsWith("Cannot write the settings file " + path + " (", line);
        Assert.EndsWith("); the settings hold for this run, and each change tries again.", line);

        // Once the folder can be made, the next change is written, and what it holds is the run's.
        File.Delete(blocker);
        // With the blocker gone, this save has to create the folder as well as the file.
        Assert.True(file.Save(Custom with { Ghost = true }));
        Assert.Single(_log);
        Assert.Equal(Custom with { Ghost = true }, SettingsFile.Load(path, _log.Add).Settings);
        Assert.Single(_log);
    }

    [Theory]
    [InlineData("/home/ana/.cfg", "/home/ana", "/home/ana/.cfg/apex-rivals")]
    [InlineData(null, "/home/ana", "/home/ana/.config/apex-rivals")]
    [InlineData("", "/home/ana", "/home/ana/.config/apex-rivals")]
    [InlineData("relative/cfg", "/home/ana", "/home/ana/.config/apex-rivals")]
    public void The_settings_folder_follows_XDG_CONFIG_HOME_else_the_home_folder(string? xdg, string home, string expected)
    {
        // Stands in for the process environment, so the test neither reads nor changes real
        // variables. Null, empty and relative values of XDG_CONFIG_HOME all fall back to .config
        // under HOME.
        string? Env(string name) => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, SettingsFile.ResolveFolder(Env));
    }

    /// <summary>
    /// The later of two window options wins. With "--windowed 800x600 --fullscreen" the size is
    /// dropped too, and width and height stay those of Custom.
    /// </summary>
    public static TheoryData<string[], GameSettings> Overrides() => new()
    {
        { [], Custom },
        { ["--windowed", "1024x600"], Custom with { WindowMode = WindowMode.Windowed, WindowWidth = 1024, WindowHeight = 600 } },
        { ["--fullscreen"], Custom with { WindowMode = WindowMode.Fullscreen } },
        { ["--fullscreen", "--windowed", "800x600"], Custom with { WindowMode = WindowMode.Windowed, WindowWidth = 800, WindowHeight = 600 } },
        { ["--windowed", "800x600", "--fullscreen"], Custom with { WindowMode = WindowMode.Fullscreen } },
        { ["--mute"], Custom with { MasterVolume = 0 } },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void The_command_line_changes_the_run_and_not_the_file(string[] args, GameSettings expected)
    {
        Load().Save(Custom);
        var file = Load();
        var options = GameOptions.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal(expected, file.Settings.WithOptions(options));
        // WithOptions returns a changed copy; the file object must keep the saved values, or a
        // later save would write the overrides to disk.
        Assert.Equal(Custom, file.Settings);
        Assert.Equal(Custom, Load().Settings);
    }

    [Fact]
    public void The_written_file_is_plain_utf8_without_a_byte_order_mark()
    {
        Load();
        // Read as bytes because File.ReadAllText drops a byte order mark, which would hide one
        // from the test.
        var bytes = File.ReadAllBytes(PathOf);
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(Default.ReplaceLineEndings("\n"), Encoding.UTF8.GetString(bytes));
    }
}
