/*
 * Drives the settings screen through a whole game instance, from the main menu and from a paused
 * race, and compares the text shown with the live settings, the key bindings and the JSON on disk.
 * Tests that start from a file call Open, which writes optional JSON, loads it and opens the
 * screen; OnDisk reads an entry back by its dotted name. Input takes effect when a frame runs, so
 * tests queue a key, button or stick value, run a frame and then assert. Rebinding tests mostly go
 * through Capture, which arms one cell and feeds it one input.
 */
using System.Text.Json;
using Game.Menus;
using Game.Settings;
using Game.Tests.Race;
using Platform.Input;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Menus;

/// <summary>
/// The settings screen of the real main menu, on a settings file in a folder of its own: every
/// change shows on the screen, holds for the run and is in the file at once.
/// </summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row gets an
    /// empty folder and never sees settings saved by another row.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("settings-screen-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when the rigs held in using declarations are
    /// already disposed. The delete is recursive because the folder usually holds the settings file
    /// by then.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// With null, the disk is left as it is: a first call finds no file and starts from the
    /// defaults, and a second call in the same test starts from what the earlier rig saved. The
    /// caller owns the rig and must dispose it.
    /// </summary>
    private MainMenuRig Open(string? fileText = null)
    {
        if (fileText is not null) File.WriteAllText(FilePath, fileText);
        // The text has to be on disk before this load, because the rig is handed the loaded
        // result. The empty callback drops whatever Load reports.
        var file = SettingsFile.Load(FilePath, _ => { });
        var rig = new MainMenuRig(settingsFile: file);
        rig.Press("SettingsButton");
        Assert.True(rig.Shown("SettingsPanel"));
        return rig;
    }

    private static SettingsScreen Screen(MainMenuRig rig) => rig.At("SettingsPanel").Get<SettingsScreen>()!;

    private static GameSettings Current(MainMenuRig rig) => SettingsService.Of(rig.Game.Engine).Current;

    /// <summary>An entry of the file on disk as its JSON text ("group.name").</summary>
    private string OnDisk(string entry)
    {
        // Reads the file afresh on each call, so an assert sees what has been written so far and
        // not a value held in memory.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        var e = doc.RootElement;
        foreach (var part in entry.Split('.')) e = e.GetProperty(part);
        // The raw text keeps JSON's own form, quotes included, so the string "95" would not pass
        // for the number 95. It is a string of its own and stays usable after the document is
        // disposed.
        return e.GetRawText();
    }

    /// <summary>
    /// Each row counts its presses from the defaults. Sliders hold at their ends: the dead zone
    /// starts at 12 and moves by 2, so six presses of Less reach 0 and the seventh stays there.
    /// Choices wrap round: QUALITY starts at HIGH, one More gives LOW and three come back to HIGH.
    /// Pressing Value steps a choice too.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string> Steps => new()
    {
        // tab, row, button, presses, value shown, entry on disk
        { "TabSOUND", "MASTERVOLUME", "Less", 1, "95", "audio.master=95" },
        { "TabSOUND", "EFFECTSVOLUME", "Less", 3, "85", "audio.effects=85" },
        { "TabSOUND", "MUSICVOLUME", "More", 1, "100", "audio.music=100" },
        { "TabVIDEO", "DISPLAY", "More", 1, "FULLSCREEN", "video.windowMode=\"fullscreen\"" },
        { "TabVIDEO", "DISPLAY", "Less", 1, "BORDERLESS", "video.windowMode=\"borderless\"" },
        { "TabVIDEO", "DISPLAY", "More", 3, "WINDOWED", "video.windowMode=\"windowed\"" },
        { "TabVIDEO", "WINDOWSIZE", "More", 1, "1280 × 800", "video.width=1280" },
        { "TabVIDEO", "WINDOWSIZE", "Less", 1, "1152 × 864", "video.height=864" },
        { "TabVIDEO", "WINDOWSIZE", "Less", 3, "1024 × 640", "video.width=1024" },
        { "TabVIDEO", "VERTICALSYNC", "More", 1, "OFF", "video.vsync=false" },
        { "TabVIDEO", "FRAMECAP", "More", 1, "120", "video.frameCap=120" },
        { "TabVIDEO", "FRAMECAP", "Less", 2, "UNLIMITED", "video.frameCap=\"unlimited\"" },
        { "TabVIDEO", "QUALITY", "Less", 1, "MEDIUM", "video.quality=\"medium\"" },
        { "TabVIDEO", "QUALITY", "More", 1, "LOW", "video.quality=\"low\"" },
        { "TabVIDEO", "QUALITY", "More", 3, "HIGH", "video.quality=\"high\"" },
        { "TabVIDEO", "FPSCOUNTER", "Value", 1, "ON", "video.showFps=true" },
        { "TabDRIVING", "CAMERA", "More", 1, "FAR", "feel.camera=\"far\"" },
        { "TabDRIVING", "CAMERA", "More", 2, "BUMPER", "feel.camera=\"bumper\"" },
        { "TabDRIVING", "CAMERA", "Less", 3, "NEAR", "feel.camera=\"near\"" },
        { "TabDRIVING", "SPEEDIN", "Value", 1, "MPH", "units.speed=\"mph\"" },
        { "TabDRIVING", "SPEEDIN", "More", 2, "KM/H", "units.speed=\"km/h\"" },
        { "TabDRIVING", "GAMEPADRUMBLE", "Less", 1, "OFF", "feel.rumble=false" },
        { "TabDRIVING", "STEERINGSENSITIVITY", "More", 2, "110 %", "input.steeringSensitivity=110" },
        { "TabDRIVING", "STICKDEADZONE", "Less", 7, "0 %", "input.deadZone=0" },
        { "TabDRIVING", "GHOSTCAR", "Value", 1, "OFF", "feel.ghost=false" },
        { "TabDRIVING", "GHOSTCAR", "More", 2, "ON", "feel.ghost=true" },
        { "TabDRIVING", "DIFFICULTY", "More", 1, "HARD", "race.difficulty=\"hard\"" },
        { "TabDRIVING", "DIFFICULTY", "Less", 1, "EASY", "race.difficulty=\"easy\"" },
        { "TabDRIVING", "DIFFICULTY", "Value", 3, "NORMAL", "race.difficulty=\"normal\"" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_setting_changed_on_the_screen_shows_and_is_in_the_file_at_once(
        string tab, string row, string button, int presses, string shown, string onDisk)
    {
        using var rig = Open();
        rig.Press(tab);
        for (int i = 0; i < presses; i++) rig.Press(row + "/" + button);
        Assert.Equal(shown, rig.Text(row + "/Value"));
        // Splits at the first equals sign: units.speed="mph" gives the entry units.speed and the
        // value "mph" with its quotes, which is the form OnDisk returns.
        var (entry, value) = (onDisk[..onDisk.IndexOf('=')], onDisk[(onDisk.IndexOf('=') + 1)..]);
        Assert.Equal(value, OnDisk(entry));
    }

    [Fact]
    public void Sliders_stop_at_their_ends()
    {
        // Both values start at an end of their range, so a press outwards has to leave them alone:
        // 100 must not become 105, nor 25 become 20.
        using var rig = Open("""{ "audio": { "master": 100 }, "input": { "steeringSensitivity": 25 } }""");
        rig.Press("MASTERVOLUME/More");
        Assert.Equal("100", rig.Text("MASTERVOLUME/Value"));
        rig.Press("TabDRIVING");
        rig.Press("STEERINGSENSITIVITY/Less");
        Assert.Equal("25 %", rig.Text("STEERINGSENSITIVITY/Value"));
        // The screen's percentage is divided by 100 for the bindings. 0.25 is exact in binary, so
        // no tolerance is needed here.
        Assert.Equal(0.25f, SettingsService.Of(rig.Game.Engine).Bindings.SteeringSensitivity);
    }

    [Fact]
    public void The_sensitivity_and_dead_zone_reach_the_driver_at_once()
    {
        using var rig = Open();
        rig.Press("TabDRIVING");
        rig.Press("STICKDEADZONE/More");
        rig.Press("STEERINGSENSITIVITY/Less");
        var bindings = rig.Game.Engine.Bindings;
        // One step from each default: 12 + 2 = 14 percent and 100 - 5 = 95 percent. Neither
        // fraction is exact as a float, hence the comparison to four decimals.
        Assert.Equal(0.14f, bindings.DeadZone, 4);
        Assert.Equal(0.95f, bindings.SteeringSensitivity, 4);
    }

    [Fact]
    public void Keys_move_between_rows_and_left_and_right_change_the_focused_value()
    {
        using var rig = Open();
        var input = rig.Game.Backend.Input;
        rig.Press("TabVIDEO");
        rig.Game.Engine.Ui.Focus(rig.ButtonOf("QUALITY/Value"));
        void Tap(Key k) { input.Tap(k); rig.Game.Frame(); }
        // Starting from the default High, the taps go High, Medium, Low and back to Medium. The
        // run stays inside the list, so wrapping plays no part in it.
        Tap(Key.Left);
        Assert.Equal(QualityPreset.Medium, Current(rig).Quality);
        Tap(Key.Left);
        Assert.Equal(QualityPreset.Low, Current(rig).Quality);
        Tap(Key.Right);
        Assert.Equal(QualityPreset.Medium, Current(rig).Quality);
        Tap(Key.Down);
        Assert.Same(rig.ButtonOf("FPSCOUNTER/Value"), rig.Game.Engine.Ui.Focused);
        Tap(Key.Enter);
        Assert.True(Current(rig).ShowFps);
        // Quality is checked again because Down and Enter must have acted on the FPS row alone; a
        // key that still reached the old row would have moved it off Medium.
        Assert.Equal(QualityPreset.Medium, Current(rig).Quality);
    }

    [Fact]
    public void Opened_from_the_keys_the_focus_starts_on_the_open_page_and_Q_and_E_turn_the_pages()
    {
        using var rig = new MainMenuRig();
        var input = rig.Game.Backend.Input;
        void Tap(Key k) { input.Tap(k); rig.Game.Frame(); }
        Tap(Key.Down);
        // Focus is set outright, so the test does not depend on where the Down tap before it
        // landed. Enter then opens the screen from the keyboard, and the asserts below expect
        // focus on the open page's tab.
        rig.Game.Engine.Ui.Focus(rig.ButtonOf("SettingsButton"));
        Tap(Key.Enter);
        Assert.True(rig.Shown("SettingsPanel"));
        Assert.Same(rig.ButtonOf("TabSOUND"), rig.Game.Engine.Ui.Focused);
        rig.Key("E");
        Assert.Equal(SettingsScreen.VideoPage, Screen(rig).Page);
        Assert.True(rig.Shown("VideoPage"));
        Assert.False(rig.Shown("SoundPage"));
        Assert.Same(rig.ButtonOf("TabVIDEO"), rig.Game.Engine.Ui.Focused);
        // The first Q goes from Video back to Sound, the second wraps from the first page to the
        // last, which is Controls.
        rig.Key("Q");
        rig.Key("Q");
        Assert.Equal(SettingsScreen.ControlsPage, Screen(rig).Page);
    }

    [Fact]
    public void A_gamepad_reaches_every_page_and_value_and_closes_the_screen()
    {
        using var rig = new MainMenuRig();
        var input = rig.Game.Backend.Input;
        input.IsGamepadAvailable = true;
        // A button stays down until it is released, so each press gets one frame down and one
        // frame up. Without the second frame, two presses of the same button in a row could not be
        // told from one long hold.
        void Pad(PadButton b) { input.PressPad(b); rig.Game.Frame(); input.ReleasePad(b); rig.Game.Frame(); }
        rig.Game.Engine.Ui.Focus(rig.ButtonOf("SettingsButton"));
        Pad(PadButton.A);
        Assert.Same(rig.ButtonOf("TabSOUND"), rig.Game.Engine.Ui.Focused);
        // The pages run Sound, Video, Driving, so two shoulder presses from the first tab reach
        // Driving. Focus follows to the tab, and the two presses of Down count from there.
        Pad(PadButton.RightShoulder);
        Pad(PadButton.RightShoulder);
        Assert.True(rig.Shown("DrivingPage"));
        Pad(PadButton.DpadDown);
        Pad(PadButton.DpadDown);
        Assert.Same(rig.ButtonOf("SPEEDIN/Value"), rig.Game.Engine.Ui.Focused);
        Pad(PadButton.DpadRight);
        Assert.Equal(SpeedUnit.Mph, Current(rig).Speed);
        // The unit has only two values, so one more step forward by A undoes what DpadRight did.
        Pad(PadButton.A);
        Assert.Equal(SpeedUnit.Kmh, Current(rig).Speed);
        Pad(PadButton.B);
        Assert.False(rig.Shown("SettingsPanel"));
        Assert.True(rig.Shown("MainMenuPanel"));
    }

    [Fact]
    public void The_stick_steps_the_focused_value_too()
    {
        using var rig = Open();
        var input = rig.Game.Backend.Input;
        input.IsGamepadAvailable = true;
        rig.Game.Engine.Ui.Focus(rig.ButtonOf("MUSICVOLUME/Value"));
        // One frame at full left must give a single step, 100 to 95, and the frame with the stick
        // centred must add none.
        input.SetAxis(PadAxis.LeftX, -1f);
        rig.Game.Frame();
        input.SetAxis(PadAxis.LeftX, 0f);
        rig.Game.Frame();
        Assert.Equal(95, Current(rig).MusicVolume);
        // Left on a value row changes the value and must not also move the focus to a neighbouring
        // button.
        Assert.Same(rig.ButtonOf("MUSICVOLUME/Value"), rig.Game.Engine.Ui.Focused);
    }

    // ------------------------------------------------------------ controls

    private static void Capture(MainMenuRig rig, string cell, Action<Platform.Backends.Headless.ScriptedInput> press)
    {
        // Leaves the rig with the capture finished and two frames run, so callers can assert
        // straight away. The cell is named by action and column, such as BindBrake/Key for the
        // first key, Key2 for the second and Pad for the gamepad.
        rig.Press("TabCONTROLS");
        rig.Press(cell);
        Assert.True(Screen(rig).IsCapturing);
        press(rig.Game.Backend.Input);
        rig.Game.Frame();
        // Done for key captures as well, where no button is down. Only X is let go, so a caller
        // that presses another pad button has to release it itself.
        rig.Game.Backend.Input.ReleasePad(PadButton.X);
        rig.Game.Frame();
    }

    /// <summary>
    /// Defaults are Down,S for Brake and Up,W for Accelerate. A free key replaces the one in the
    /// chosen slot. A key held by another action is swapped: Brake takes Up, and Accelerate gets
    /// Brake's old Down in the same slot. Choosing Brake's own second key turns its pair round to
    /// S,Down. A reserved key changes nothing, and choosing the key already there counts as a
    /// normal bind.
    /// </summary>
    public static TheoryData<string, Key, string, string, string> Rebinds => new()
    {
        // cell, key, Brake's keys after, Accelerate's keys after, line shown
        { "BindBrake/Key", Key.X, "X,S", "Up,W", "BRAKE / REVERSE: X." },
        { "BindBrake/Key2", Key.X, "Down,X", "Up,W", "BRAKE / REVERSE: X." },
        { "BindBrake/Key", Key.Up, "Up,S", "Down,W", "Up was ACCELERATE's: ACCELERATE now has Down and W." },
        { "BindBrake/Key", Key.S, "S,Down", "Up,W", "BRAKE / REVERSE: S." },
        { "BindBrake/Key", Key.F11, "Down,S", "Up,W", "F11 is kept for the game itself; pick another key." },
        { "BindBrake/Key", Key.Down, "Down,S", "Up,W", "BRAKE / REVERSE: Down." },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_captured_key_is_bound_swapped_or_refused_and_the_screen_says_which(
        string cell, Key key, string brake, string accelerate, string line)
    {
        using var rig = Open();
        Capture(rig, cell, input => input.Tap(key));
        Assert.False(Screen(rig).IsCapturing);
        var bindings = rig.Game.Engine.Bindings;
        Assert.Equal(brake, string.Join(",", bindings.KeysOf("Brake")));
        Assert.Equal(accelerate, string.Join(",", bindings.KeysOf("Accelerate")));
        Assert.Equal(line, rig.Text("SettingsPanel/Message"));
        // Builds the expected JSON array from the comma list, so X,S becomes ["X","S"]. Spaces and
        // line breaks are stripped from the file's text, so its indentation does not matter.
        Assert.Equal("[" + string.Join(",", brake.Split(',').Select(k => "\"" + k + "\"")) + "]",
            OnDisk("controls.keys.Brake").Replace(" ", "").Replace("\n", "").Replace("\r", ""));
    }

    [Fact]
    public void A_key_taken_from_the_only_one_holding_it_leaves_that_action_asking_for_one()
    {
        using var rig = Open();
        // C is Camera's only key. Unlike the swaps in Rebinds, Camera gets nothing in return, so
        // its list must end up empty and its cell must show a dash.
        Capture(rig, "BindPause/Key", input => input.Tap(Key.C));
        Assert.Equal("C was CAMERA's: CAMERA has none now; give it one.", rig.Text("SettingsPanel/Message"));
        Assert.Empty(rig.Game.Engine.Bindings.KeysOf("Camera"));
        Assert.Equal("—", rig.Text("BindCamera/Key"));
        Assert.Equal("C", rig.Text("BindPause/Key"));
    }

    [Fact]
    public void Esc_cancels_a_capture_without_closing_the_screen_and_the_next_Esc_closes_it()
    {
        using var rig = Open();
        // Capture runs two frames after the tap, so the panel still being shown proves that the
        // Escape was used up by the capture and did not also act as the menu's back key.
        Capture(rig, "BindBrake/Key", input => input.Tap(Key.Escape));
        Assert.False(Screen(rig).IsCapturing);
        Assert.True(rig.Shown("SettingsPanel"));
        Assert.Equal("Nothing changed.", rig.Text("SettingsPanel/Message"));
        Assert.Equal("Down,S", string.Join(",", rig.Game.Engine.Bindings.KeysOf("Brake")));
        rig.Key("Esc");
        Assert.False(rig.Shown("SettingsPanel"));
    }

    [Fact]
    public void The_press_that_starts_a_capture_is_not_the_key_it_takes()
    {
        using var rig = Open();
        var input = rig.Game.Backend.Input;
        rig.Press("TabCONTROLS");
        // The second slot is used so that MenuBack keeps Escape in its first; the result below is
        // therefore Escape,X.
        rig.Game.Engine.Ui.Focus(rig.ButtonOf("BindMenuBack/Key2"));
        input.Tap(Key.Enter);
        rig.Game.Frame();
        // Enter is itself a key that could be bound. Still capturing after this frame means the
        // press that armed the cell was not taken as its answer.
        Assert.True(Screen(rig).IsCapturing);
        Assert.Equal("PRESS A KEY", rig.Game.At("BindMenuBack/Key2").GetInChildren<TextWidget>()!.Text);
        // Half a second without input must not end the wait, by a timeout or by a late reading of
        // the Enter press.
        rig.Game.Run(0.5f);
        Assert.True(Screen(rig).IsCapturing);
        input.Tap(Key.X);
        rig.Game.Frame();
        Assert.Equal("Escape,X", string.Join(",", rig.Game.Engine.Bindings.KeysOf("MenuBack")));
        // While it waited, the arrows and Enter did nothing to the menu behind.
        Assert.True(rig.Shown("SettingsPanel"));
    }

    [Fact]
    public void A_pad_button_is_captured_for_the_pad_column()
    {
        using var rig = Open();
        // PressPad holds the button down through the capturing frame; Capture releases it
        // afterwards.
        Capture(rig, "BindBrake/Pad", input => input.PressPad(PadButton.X));
        Assert.Equal("X", string.Join(",", rig.Game.Engine.Bindings.PadOf("Brake")));
        Assert.Equal("X", rig.Text("BindBrake/Pad"));
    }

    [Fact]
    public void Defaults_put_every_key_back_and_the_file_with_them()
    {
        // A key list in the file replaces the action's defaults as a whole: Brake has X alone,
        // without S filled in from the defaults.
        using var rig = Open("""{ "input": { "deadZone": 30 }, "controls": { "keys": { "Brake": ["X"], "Camera": ["V"] } } }""");
        // Fetched once and read again after the reset, so the reset has to change this same object
        // for the asserts below to hold.
        var bindings = rig.Game.Engine.Bindings;
        Assert.Equal("X", string.Join(",", bindings.KeysOf("Brake")));
        Assert.Equal(0.30f, bindings.DeadZone, 4);
        rig.Press("TabCONTROLS");
        Assert.Equal("X", rig.Text("BindBrake/Key"));
        rig.Press("ResetControlsButton");
        Assert.Equal("Down,S", string.Join(",", bindings.KeysOf("Brake")));
        Assert.Equal("C", string.Join(",", bindings.KeysOf("Camera")));
        // The reset covers the stick's dead zone as well as the keys: 30 goes back to 12, in the
        // bindings and in the file.
        Assert.Equal(0.12f, bindings.DeadZone, 4);
        Assert.Equal("Down", rig.Text("BindBrake/Key"));
        Assert.Equal("Every key and button is back to its default.", rig.Text("SettingsPanel/Message"));
        Assert.Equal("12", OnDisk("input.deadZone"));
        Assert.Contains("\"Down\"", OnDisk("controls.keys.Brake"));
    }

    [Fact]
    public void A_new_start_on_the_file_has_the_keys_the_player_chose()
    {
        // The block disposes the first game before the second one loads the same path. The second
        // Open passes no text, so the saved file is what it reads.
        using (var rig = Open())
            Capture(rig, "BindAccelerate/Key", input => input.Tap(Key.I));
        using var again = Open();
        Assert.Equal("I,W", string.Join(",", again.Game.Engine.Bindings.KeysOf("Accelerate")));
    }
}

/// <summary>The same screen over a paused race.</summary>
public sealed class RaceSettingsTests
{
    [Fact]
    public void Settings_open_over_the_pause_panel_and_back_goes_back_to_it_then_resumes()
    {
        using var rig = new RaceRig();
        rig.ToRelease();
        var input = rig.Game.Backend.Input;
        void Tap(Key k) { input.Tap(k); rig.Game.Frame(); }
        Tap(Key.Escape);
        Assert.True(rig.Race.IsPaused);
        rig.Game.Press("PausePanel/SettingsButton");
        Assert.True(rig.Game.At("SettingsPanel").ActiveInHierarchy);
        rig.Game.Press("TabDRIVING");
        rig.Game.Press("SPEEDIN/Value");
        Assert.Equal(SpeedUnit.Mph, SettingsService.Of(rig.Game.Engine).Current.Speed);
        // The same key closes one layer at a time: this tap must close the settings and leave the
        // race paused, and only the next one resumes it.
        Tap(Key.Escape);
        Assert.False(rig.Game.At("SettingsPanel").ActiveInHierarchy);
        Assert.True(rig.Race.IsPaused);
        Tap(Key.Escape);
        Assert.False(rig.Race.IsPaused);
    }

    [Fact]
    public void The_race_obeys_a_key_rebound_on_the_pause_screen()
    {
        using var rig = new RaceRig();
        rig.ToRelease();
        var input = rig.Game.Backend.Input;
        // The pause is brought about by this call and not by a key, so the test uses no pause key
        // before it rebinds one.
        rig.Race.GameController(0);
        rig.Game.Frame();
        rig.Game.Press("PausePanel/SettingsButton");
        rig.Game.Press("TabCONTROLS");
        // The second slot is rebound, so Pause's first key stays as it was.
        rig.Game.Press("BindPause/Key2");
        input.Tap(Key.K);
        rig.Game.Frame();
        rig.Game.Press("SettingsPanel/CloseButton");
        // K now works as the pause key and resumes the race. This also makes the next check
        // meaningful, since P can only be shown not to pause a race that is running.
        input.Tap(Key.K);
        rig.Game.Frame();
        Assert.False(rig.Race.IsPaused);
        // With K in the second slot, P must leave the race running; K is then tapped again to show
        // that it pauses as well as resumes.
        input.Tap(Key.P);
        rig.Game.Frame();
        Assert.False(rig.Race.IsPaused);
        input.Tap(Key.K);
        rig.Game.Frame();
        Assert.True(rig.Race.IsPaused);
    }
}
