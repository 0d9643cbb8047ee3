/*
 * Checks how SettingsFile reads, repairs and writes settings.json, on real files in a temporary
 * folder. Tests put a text, a folder or a pipe under the file's name, call Load, and compare the
 * settings, the log lines and what is left on disk. Custom and CustomText are the same settings as
 * an object and as text, and many tests change one against the other. The last tests cover the
 * choice of folder, command-line overrides and the encoding.
 */
using System.Text;
using System.Text.Json.Nodes;
using Game.Settings;
using Xunit;

namespace Game.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives every test
    /// its own folder, and the log starts empty.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "apex-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public SettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A failed clean-up with an IOException must not turn a passed test into a failed one.
        // Other exceptions still come through.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// .NET has no call of its own to make a named pipe, so the C library's is used. It returns 0
    /// on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private string PathOf => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Reads from disk anew at each call, while _log keeps growing. An empty log after two loads
    /// therefore speaks for both.
    /// </summary>
    private SettingsFile Load() => SettingsFile.Load(PathOf, _log.Add);

    /// <summary>
    /// The exact text of a fresh file, including order, indentation and the newline at its end,
    /// which the blank last line provides. Comparisons normalise the line endings, since a raw
    /// string takes those of the source file.
    /// </summary>
    private const string DefaultText =
        """
        {
          "version": 1,
          "video": {
            "windowMode": "windowed",
            "width": 1280,
            "height": 720,
            "vsync": true,
            "frameCap": 60,
            "quality": "high",
            "showFps": false
          },
          "audio": {
            "master": 100,
            "music": 100,
            "effects": 100
          },
          "feel": {
            "rumble": true,
            "camera": "near",
            "ghost": true
          },
          "units": {
            "speed": "km/h"
          },
          "input": {
            "steeringSensitivity": 100,
            "deadZone": 12
          },
          "controls": {}
        }

        """;

    /// <summary>Every entry away from its default.</summary>
    private static readonly GameSettings Custom = new()
    {
        WindowMode = WindowMode.Borderless, WindowWidth = 1920, WindowHeight = 1080, Vsync = false, FrameCap = 144,
        Quality = QualityPreset.Low, ShowFps = true, MasterVolume = 80, MusicVolume = 30, EffectsVolume = 55,
        Rumble = false, Camera = CameraChoice.Bumper, Ghost = false, Speed = SpeedUnit.Mph, SteeringSensitivity = 150, DeadZone = 25,
    };

    /// <summary>
    /// Laid out differently from what the game writes, to show that reading does not depend on
    /// layout. BadValues and the controls test replace fragments of this text, so a change in
    /// spacing here must be repeated there.
    /// </summary>
    private const string CustomText =
        """
        {
          "version": 1,
          "video": { "windowMode": "borderless", "width": 1920, "height": 1080, "vsync": false, "frameCap": 144, "quality": "low", "showFps": true },
          "audio": { "master": 80, "music": 30, "effects": 55 },
          "feel": { "rumble": false, "camera": "bumper", "ghost": false },
          "units": { "speed": "mph" },
          "input": { "steeringSensitivity": 150, "deadZone": 25 },
          "controls": {}
        }
        """;

    [Fact]
    public void The_first_start_writes_every_entry_at_its_default()
    {
        var file = Load();
        Assert.Equal(new GameSettings(), file.Settings);
        Assert.Equal(DefaultText.ReplaceLineEndings("\n"), File.ReadAllText(PathOf));
        Assert.Empty(_log);
        // No temporary file may stay beside the settings after a write.
        Assert.False(File.Exists(PathOf + ".tmp"));
    }

    [Fact]
    public void Saved_settings_come_back_as_they_were()
    {
        Load().Save(Custom);
        // A second SettingsFile reads the text back, so the comparison tests the file and not the
        // object that saved it.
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

    /// <summary>
    /// In memory 0 stands for no limit; in the file it is the word "unlimited". Both directions are
    /// checked, so a 0 is neither written as a number nor lost on reading.
    /// </summary>
    [Fact]
    public void Unlimited_frames_are_written_as_a_word_and_read_back()
    {
        Load().Save(Custom with { FrameCap = 0 });
        Assert.Contains("\"frameCap\": \"unlimited\"", File.ReadAllText(PathOf));
        Assert.Equal(0, Load().Settings.FrameCap);
    }

    /// <summary>
    /// A missing entry is not an error, unlike a bad one: whole groups, and even the version, may
    /// be absent without a log line.
    /// </summary>
    [Fact]
    public void Entries_missing_from_the_file_take_their_defaults_quietly()
    {
        File.WriteAllText(PathOf, """{ "audio": { "music": 40 } }""");
        Assert.Equal(new GameSettings { MusicVolume = 40 }, Load().Settings);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Each row holds a fragment of CustomText, its replacement, the change this makes to Custom,
    /// and the end of the log line. For "master": 150 the volume becomes the default 100, not the
    /// nearest allowed value or Custom's 80. A group that is not a group resets all its entries
    /// with one line; unknown entries and an odd version change no setting.
    /// </summary>
    public static TheoryData<string, string, Func<GameSettings, GameSettings>, string> BadValues() => new()
    {
        { "\"master\": 80", "\"master\": 150", s => s with { MasterVolume = 100 },
          "has audio.master = 150, which is not a whole number from 0 to 100; audio.master is 100 (the default)." },
        { "\"music\": 30", "\"music\": -1", s => s with { MusicVolume = 100 },
          "has audio.music = -1, which is not a whole number from 0 to 100; audio.music is 100 (the default)." },
        { "\"effects\": 55", "\"effects\": \"loud\"", s => s with { EffectsVolume = 100 },
          "has audio.effects = \"loud\", which is not a whole number from 0 to 100; audio.effects is 100 (the default)." },
        { "\"effects\": 55", "\"effects\": 55.5", s => s with { EffectsVolume = 100 },
          "has audio.effects = 55.5, which is not a whole number from 0 to 100; audio.effects is 100 (the default)." },
        { "\"width\": 1920", "\"width\": 100", s => s with { WindowWidth = 1280 },
          "has video.width = 100, which is not a whole number from 320 to 16384; video.width is 1280 (the default)." },
        { "\"height\": 1080", "\"height\": null", s => s with { WindowHeight = 720 },
          "has video.height = null, which is not a whole number from 200 to 16384; video.height is 720 (the default)." },
        { "\"vsync\": false", "\"vsync\": \"no\"", s => s with { Vsync = true },
          "has video.vsync = \"no\", which is not true or false; video.vsync is true (the default)." },
        { "\"showFps\": true", "\"showFps\": 1", s => s with { ShowFps = false },
          "has video.showFps = 1, which is not true or false; video.showFps is false (the default)." },
        { "\"frameCap\": 144", "\"frameCap\": 75", s => s with { FrameCap = 60 },
          "has video.frameCap = 75, which is not one of 30, 60, 120, 144 or \"unlimited\"; video.frameCap is 60 (the default)." },
        { "\"windowMode\": \"borderless\"", "\"windowMode\": \"kiosk\"", s => s with { WindowMode = WindowMode.Windowed },
          "has video.windowMode = \"kiosk\", which is not one of \"windowed\", \"fullscreen\", \"borderless\"; video.windowMode is \"windowed\" (the default)." },
        { "\"quality\": \"low\"", "\"quality\": 2", s => s with { Quality = QualityPreset.High },
          "has video.quality = 2, which is not one of \"low\", \"medium\", \"high\"; video.quality is \"high\" (the default)." },
        { "\"rumble\": false", "\"rumble\": [true]", s => s with { Rumble = true },
          "has feel.rumble = [true], which is not true or false; feel.rumble is true (the default)." },
        { "\"camera\": \"bumper\"", "\"camera\": \"roof\"", s => s with { Camera = CameraChoice.Near },
          "has feel.camera = \"roof\", which is not one of \"near\", \"far\", \"bumper\"; feel.camera is \"near\" (the default)." },
        { "\"ghost\": false", "\"ghost\": \"off\"", s => s with { Ghost = true },
          "has feel.ghost = \"off\", which is not true or false; feel.ghost is true (the default)." },
        { "\"speed\": \"mph\"", "\"speed\": \"knots\"", s => s with { Speed = SpeedUnit.Kmh },
          "has units.speed = \"knots\", which is not one of \"km/h\", \"mph\"; units.speed is \"km/h\" (the default)." },
        { "\"steeringSensitivity\": 150", "\"steeringSensitivity\": 500", s => s with { SteeringSensitivity = 100 },
          "has input.steeringSensitivity = 500, which is not a whole number from 25 to 200; input.steeringSensitivity is 100 (the default)." },
        { "\"deadZone\": 25", "\"deadZone\": 51", s => s with { DeadZone = 12 },
          "has input.deadZone = 51, which is not a whole number from 0 to 50; input.deadZone is 12 (the default)." },
        { "\"audio\": { \"master\": 80, \"music\": 30, \"effects\": 55 }", "\"audio\": 7",
          s => s with { MasterVolume = 100, MusicVolume = 100, EffectsVolume = 100 },
          "has audio = 7, which is not a group of settings; its entries are at their defaults." },
        { "\"deadZone\": 25", "\"deadZone\": 25, \"tilt\": 3", s => s,
          "has an entry input.tilt that the game does not know; it is left out." },
        { "\"version\": 1,", "\"version\": 1, \"cheats\": { \"money\": true },", s => s,
          "has an entry cheats that the game does not know; it is left out." },
        { "\"version\": 1,", "\"version\": \"one\",", s => s,
          "has version = \"one\", which is not 1; the entries are read as this game writes them." },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_entry_falls_back_alone_with_one_log_line(string good, string bad, Func<GameSettings, GameSettings> expected, string line)
    {
        // Replace leaves the text as it is when the fragment is absent. This check reports a row
        // that no longer matches CustomText, instead of testing an undamaged file.
        Assert.Contains(good, CustomText);
        File.WriteAllText(PathOf, CustomText.Replace(good, bad));
        var file = Load();
        // Custom differs from the default in every entry, so the comparison shows both that the
        // bad entry fell back and that its neighbours did not.
        Assert.Equal(expected(Custom), file.Settings);
        Assert.Equal(new[] { "The settings file " + PathOf + " " + line }, _log);
        // The player's text stays as they wrote it until the settings are saved again.
        Assert.Equal(CustomText.Replace(good, bad), File.ReadAllText(PathOf));
    }

    /// <summary>
    /// Two kinds of damage: text that does not parse, the empty file included, and valid JSON whose
    /// top level is an array or a string. The second kind is quoted in the log line.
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
        // The end of the new name is not fixed, so it is found by pattern. Exactly one match is
        // expected, and the log must name that path.
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Contains("was moved to " + aside, line);
        // The player's text survives unchanged in the moved file, while a fresh file with the
        // defaults takes the old name.
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal(DefaultText.ReplaceLineEndings("\n"), File.ReadAllText(PathOf));
    }

    /// <summary>
    /// A folder cannot be read as a file or overwritten by one, so it is moved whole. The file
    /// inside shows that nothing in it was deleted.
    /// </summary>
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

    /// <summary>
    /// Opening a pipe for reading normally blocks until something writes to it, so a Load that
    /// opened it would hang at start. The kind of the entry has to be found out before it is
    /// opened.
    /// </summary>
    [Fact]
    public void A_named_pipe_under_the_name_is_moved_aside_without_being_opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The mode is 644 in octal: the owner may read and write, others may read. The result is
        // checked so that a pipe that was not made is not taken for a fault in Load.
        Assert.Equal(0, mkfifo(PathOf, 0b110_100_100));
        var file = Load();
        Assert.Equal(new GameSettings(), file.Settings);
        Assert.StartsWith("The settings file " + PathOf + " is damaged (it is a named pipe, not a file) and was moved to ", Assert.Single(_log));
        Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Equal(DefaultText.ReplaceLineEndings("\n"), File.ReadAllText(PathOf));
    }

    /// <summary>
    /// Bindings are not part of GameSettings; they travel beside it as ControlsJson. Saving a
    /// changed volume through the same SettingsFile must write them back, nested groups and lists
    /// included.
    /// </summary>
    [Fact]
    public void The_controls_group_is_carried_through_untouched()
    {
        const string controls = """{ "steerLeft": ["A", "Left"], "pad": { "brake": 7 } }""";
        File.WriteAllText(PathOf, CustomText.Replace("\"controls\": {}", "\"controls\": " + controls));
        var file = Load();
        file.Save(file.Settings with { MusicVolume = 10 });
        var again = Load();
        // The bindings come back whole; only the indentation is the file's own.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(controls), JsonNode.Parse(again.ControlsJson)), again.ControlsJson);
        Assert.Equal(Custom with { MusicVolume = 10 }, again.Settings);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_says_so_once_and_keeps_the_settings_for_the_run()
    {
        // An ordinary file stands where the folder should be, so nothing can be created beneath
        // it. Unlike removed permissions, this also stops a user with full rights.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var file = SettingsFile.Load(Path.Combine(blocker, "settings.json"), _log.Add);
        Assert.Equal(new GameSettings(), file.Settings);
        Assert.False(file.Save(Custom));
        // Save reports failure but still takes the new settings, so the player's choice holds
        // until the game ends. The single log line is checked after both Load and Save, so
        // repeated failures do not fill the log.
        Assert.Equal(Custom, file.Settings);
        var line = Assert.Single(_log);
        Assert.StartsWith("Cannot write the settings file " + Path.Combine(blocker, "settings.json") + " (", line);
        Assert.EndsWith("); the settings hold for this run only.", line);
    }

    /// <summary>
    /// XDG_CONFIG_HOME counts only as an absolute path. When it is unset, empty or relative, the
    /// folder falls back to .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/.cfg", "/home/ana", "/home/ana/.cfg/apex-rivals")]
    [InlineData(null, "/home/ana", "/home/ana/.config/apex-rivals")]
    [InlineData("", "/home/ana", "/home/ana/.config/apex-rivals")]
    [InlineData("relative/cfg", "/home/ana", "/home/ana/.config/apex-rivals")]
    public void The_settings_folder_follows_XDG_CONFIG_HOME_else_the_home_folder(string? xdg, string home, string expected)
    {
        // Stands in for the environment, so the test neither reads nor changes the variables of
        // the process it runs in.
        string? Env(string name) => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, SettingsFile.ResolveFolder(Env));
    }

    /// <summary>
    /// Of --windowed and --fullscreen the later one wins. In the fifth row the 800x600 given before
    /// --fullscreen is dropped too, so the size stays at Custom's 1920x1080.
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
        // The overrides must give a new value. The loaded settings are checked first and then the
        // file on disk, so a later save does not make --mute permanent.
        Assert.Equal(Custom, file.Settings);
        Assert.Equal(Custom, Load().Settings);
    }

    [Fact]
    public void The_written_file_is_plain_utf8_without_a_byte_order_mark()
    {
        Load();
        var bytes = File.ReadAllBytes(PathOf);
        // A byte order mark would put 0xEF first. GetString does not strip one either, so the
        // comparison below would also see it.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(DefaultText.ReplaceLineEndings("\n"), Encoding.UTF8.GetString(bytes));
    }
}
