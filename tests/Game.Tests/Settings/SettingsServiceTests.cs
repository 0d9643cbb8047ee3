/*
 * Runs SettingsService over a real settings file and checks that the run's values and the file's
 * values stay apart where they should. Start does what a game start needs in order: load the file,
 * parse the options, and build the service from the file, the overridden settings and fresh
 * Bindings. Calling Start again without text leaves the file as it is, so it acts as a restart.
 * Tests compare service.Current and service.Bindings with what OnDisk reads back, and the shared
 * log shows whether a start had something to report.
 */
using Game.Settings;
using Game.State;
using Platform.Input;
using Xunit;

namespace Game.Tests.Settings;

/// <summary>The settings of a running game on a file of their own: what the run uses, what the file keeps.</summary>
public sealed class SettingsServiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("settings-service-").FullName;
    private readonly List<string> _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// A null text writes nothing: on an empty folder that is a first start, after an earlier Start
    /// it is a restart. Parse errors are discarded, so args must be valid options.
    /// </summary>
    private SettingsService Start(string? text = null, params string[] args)
    {
        if (text is not null) File.WriteAllText(FilePath, text);
        var file = SettingsFile.Load(FilePath, _log.Add);
        var options = GameOptions.Parse(args, out _)!;
        return new SettingsService(file, file.Settings.WithOptions(options), new Bindings(), _log.Add);
    }

    /// <summary>
    /// Gives the entry's JSON text, so a string comes back with its quotes: "\"fullscreen\"" but
    /// "40".
    /// </summary>
    private string OnDisk(string entry) => SettingsTexts.OnDisk(FilePath, entry);

    [Fact]
    public void What_the_command_line_changes_stays_out_of_the_file_when_another_setting_changes()
    {
        var service = Start("""{ "audio": { "master": 80 }, "video": { "windowMode": "fullscreen" } }""", "--mute", "--windowed", "1024x600");
        Assert.Equal(0, service.Current.MasterVolume);
        Assert.Equal(WindowMode.Windowed, service.Current.WindowMode);
        // The run has master at 0 and the file has 80. Saving service.Current whole would write
        // the 0, so only what this change touches may reach the file.
        service.Change(s => s with { MusicVolume = 40 });
        Assert.Equal("40", OnDisk("audio.music"));
        Assert.Equal("80", OnDisk("audio.master"));
        Assert.Equal("\"fullscreen\"", OnDisk("video.windowMode"));
        // The file had no width, so its default of 1280 is on disk, not the 1024 from the command
        // line.
        Assert.Equal("1280", OnDisk("video.width"));
        // Changed on the screen, an overridden entry is the player's again.
        service.Change(s => s with { MasterVolume = 55 });
        Assert.Equal("55", OnDisk("audio.master"));
        Assert.Equal(55, service.Current.MasterVolume);
    }

    [Fact]
    public void A_change_is_told_once_and_no_change_not_at_all()
    {
        var service = Start();
        var told = new List<GameSettings>();
        service.Changed += told.Add;
        service.Change(s => s with { Quality = QualityPreset.Low });
        // Yields settings equal to the current ones, so Changed must stay silent.
        service.Change(s => s with { Quality = QualityPreset.Low });
        Assert.Single(told);
        Assert.Equal(QualityPreset.Low, told[0].Quality);
    }

    [Fact]
    public void A_reverted_change_leaves_the_file_with_what_worked()
    {
        var service = Start();
        var worked = service.Current;
        service.Change(s => s with { WindowWidth = 7000, WindowHeight = 5000 });
        // The new size is on disk as soon as Change returns, before anyone has confirmed it;
        // Revert therefore has to write the file as well.
        Assert.Equal("7000", OnDisk("video.width"));
        service.Revert(worked);
        Assert.Equal("1280", OnDisk("video.width"));
        Assert.Equal("720", OnDisk("video.height"));
        Assert.Equal(1280, service.Current.WindowWidth);
    }

    [Fact]
    public void The_first_start_writes_every_action_with_its_default_keys()
    {
        Start();
        Assert.Equal("""["Down","S"]""", Squeezed(OnDisk("controls.keys.Brake")));
        Assert.Equal("""["Start"]""", Squeezed(OnDisk("controls.pad.Pause")));
        Assert.Equal("""["Escape","P"]""", Squeezed(OnDisk("controls.keys.Pause")));
    }

    /// <summary>
    /// An empty last column means that nothing is logged. Names are trimmed and matched without
    /// regard to case, so " space " gives Space. An empty list is a valid choice that leaves Brake
    /// without keys, unlike a list with no usable name, which falls back to the default.
    /// </summary>
    public static TheoryData<string, string, string> DamagedControls => new()
    {
        // controls group, Brake's keys after, the line (after "The settings file PATH ")
        { """{ "keys": 5 }""", "Down,S", "has controls.keys = 5, which is not a group of actions; those controls are at their defaults." },
        { "5", "Down,S", "has controls = 5, which is not a group of settings; the controls are at their defaults." },
        { """{ "keys": { "Brake": "X" } }""", "Down,S", "has controls.keys.Brake = \"X\", which is not a list of names; controls.keys.Brake is [\"Down\", \"S\"] (the default)." },
        { """{ "keys": { "Fly": ["X"], "Brake": ["X"] } }""", "X", "has an entry controls.keys.Fly that the game does not know; it is left out." },
        { """{ "keys": { "Brake": ["X", 3, "Nope"] } }""", "X",
          "has controls.keys.Brake = [\"X\", 3, \"Nope\"], where 3 is not a name, and \"Nope\" is not a key the game knows; controls.keys.Brake is [\"X\"]." },
        // "1" is no name: read as a number it would have been the second key of the list, Esc.
        { """{ "keys": { "Brake": ["1"] } }""", "Down,S",
          "has controls.keys.Brake = [\"1\"], where \"1\" is not a key the game knows; controls.keys.Brake is [\"Down\", \"S\"] (the default)." },
        { """{ "keys": { "Brake": ["F11"] } }""", "Down,S",
          "has controls.keys.Brake = [\"F11\"], where \"F11\" is a key the game keeps for itself; controls.keys.Brake is [\"Down\", \"S\"] (the default)." },
        { """{ "keys": { "Brake": [" space ", "x"] } }""", "Space,X", "" },
        { """{ "keys": { "Brake": [] } }""", "", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedControls))]
    public void Damaged_controls_cost_only_what_they_touch_and_are_mended_once(string controls, string brake, string line)
    {
        // The dead zone sits in a group beside the controls, to show that damage in one doesn't
        // spread to the other; 20 in the file becomes 0.20 in the bindings.
        var service = Start("""{ "input": { "deadZone": 20 }, "controls": """ + controls + " }");
        Assert.Equal(brake, string.Join(",", service.Bindings.KeysOf(Controls.Brake).Select(k => k.ToString())));
        // Accelerate is missing from these rows and keeps its default keys whatever happens to
        // Brake.
        Assert.Equal("Up,W", string.Join(",", service.Bindings.KeysOf(Controls.Accelerate).Select(k => k.ToString())));
        Assert.Equal(0.20f, service.Bindings.DeadZone, 4);
        Assert.Equal(line.Length > 0 ? ["The settings file " + FilePath + " " + line] : [], _log);

        // The next start finds the bindings as this one took them, and has nothing to say.
        _log.Clear();
        // No text is passed, so this reads the file the first start left behind; a silent log
        // proves that the mended controls were written back.
        var again = Start();
        Assert.Equal(brake, string.Join(",", again.Bindings.KeysOf(Controls.Brake).Select(k => k.ToString())));
        Assert.Equal(0.20f, again.Bindings.DeadZone, 4);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_rebind_reaches_the_file_when_saved()
    {
        var service = Start();
        service.Bindings.RebindKey(Controls.Camera, Key.V);
        // The rebind is made on the Bindings object, and this call puts it in the file, where the
        // second Start finds it.
        service.SaveControls();
        Assert.Equal("""["V"]""", Squeezed(OnDisk("controls.keys.Camera")));
        var again = Start();
        Assert.Equal([Key.V], again.Bindings.KeysOf(Controls.Camera));
    }

    /// <summary>
    /// Drops whitespace so that the file's indentation doesn't matter. It also removes spaces
    /// inside strings, which does no harm to the key names compared here.
    /// </summary>
    private static string Squeezed(string json) => string.Concat(json.Where(c => !char.IsWhiteSpace(c)));
}
