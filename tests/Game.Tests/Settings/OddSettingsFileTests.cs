/*
 * Feeds settings files with one or more odd entries to SettingsFile.Load and checks what is kept,
 * what is said and what is written back. OddFiles derives its rows from the good CustomText,
 * mostly by swapping one fragment, and pairs each with the settings and log lines expected. The
 * test writes a row's bytes and loads the file twice: the first load may report and mend, and the
 * second must find nothing to do. A bad value gives way to the default, not to the nearest allowed
 * value.
 */
using System.Text;
using System.Text.Json.Nodes;
using Game.Settings;
using Xunit;
using static Game.Tests.Settings.SettingsTexts;

namespace Game.Tests.Settings;

/// <summary>
/// Settings files with something wrong inside an entry: each costs only what it touches, says so
/// in one line, and is mended at once, so the next start has nothing to say.
/// </summary>
public sealed class OddSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each row, so every row has an empty directory
    /// and an empty log of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("apex-odd-settings-").FullName;
    /// <summary>
    /// Receives the lines through the callback given to Load, in the order they are said.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf => Path.Combine(_dir, SettingsFile.FileName);

    /// <summary>
    /// Written in the marks that Bytes turns into real bytes: EF BB BF is the UTF-8 byte-order
    /// mark.
    /// </summary>
    private const string Bom = "<0xEF><0xBB><0xBF>";

    /// <summary>
    /// The file (bytes written as <see cref="SettingsTexts.Bytes"/> reads them), what it holds
    /// after the first start, the settings the run uses, and the lines said (each after "The
    /// settings file PATH "). A file with nothing to say is left byte for byte as it was.
    /// </summary>
    public static TheoryData<string, string, GameSettings, string[]> OddFiles()
    {
        var rows = new TheoryData<string, string, GameSettings, string[]>();
        // Makes a row from the good text: the first match of good becomes bad in the file on disk,
        // and mended in the file expected afterwards. The first match matters where a fragment
        // could occur twice. Passing no lines means that the file must not be touched.
        void Edit(string good, string bad, string mended, GameSettings used, params string[] lines) =>
            rows.Add(ReplaceFirst(CustomText, good, bad), ReplaceFirst(CustomText, good, mended), used, lines);

        // Values out of range or of the wrong kind.
        Edit("\"width\": 1920", "\"width\": -1280", "\"width\": 1280", Custom with { WindowWidth = 1280 },
            "has video.width = -1280, which is not a whole number from 320 to 16384; video.width is 1280 (the default).");
        // A positive number can still be too small. It goes to the default 1280, not up to the
        // minimum of 320.
        Edit("\"width\": 1920", "\"width\": 100", "\"width\": 1280", Custom with { WindowWidth = 1280 },
            "has video.width = 100, which is not a whole number from 320 to 16384; video.width is 1280 (the default).");
        // An entry that is present but null counts as a wrong value and gets a line, unlike an
        // entry that is missing.
        Edit("\"height\": 1080", "\"height\": null", "\"height\": 720", Custom with { WindowHeight = 720 },
            "has video.height = null, which is not a whole number from 200 to 16384; video.height is 720 (the default).");
        Edit("\"master\": 80", "\"master\": 150", "\"master\": 100", Custom with { MasterVolume = 100 },
            "has audio.master = 150, which is not a whole number from 0 to 100; audio.master is 100 (the default).");
        // One below the range gives the default 100, not the nearer limit 0, so values are not
        // clamped.
        Edit("\"music\": 30", "\"music\": -1", "\"music\": 100", Custom with { MusicVolume = 100 },
            "has audio.music = -1, which is not a whole number from 0 to 100; audio.music is 100 (the default).");
        Edit("\"effects\": 55", "\"effects\": \"loud\"", "\"effects\": 100", Custom with { EffectsVolume = 100 },
            "has audio.effects = \"loud\", which is not a whole number from 0 to 100; audio.effects is 100 (the default).");
        // A fraction inside the range is still refused; it is not rounded to 55 or 56.
        Edit("\"effects\": 55", "\"effects\": 55.5", "\"effects\": 100", Custom with { EffectsVolume = 100 },
            "has audio.effects = 55.5, which is not a whole number from 0 to 100; audio.effects is 100 (the default).");
        Edit("\"vsync\": false", "\"vsync\": \"no\"", "\"vsync\": true", Custom with { Vsync = true },
            "has video.vsync = \"no\", which is not true or false; video.vsync is true (the default).");
        // Numbers do not stand for true or false: 1 is refused and the default, false, is used.
        Edit("\"showFps\": true", "\"showFps\": 1", "\"showFps\": false", Custom with { ShowFps = false },
            "has video.showFps = 1, which is not true or false; video.showFps is false (the default).");
        // 75 lies between two allowed caps, but the match is exact.
        Edit("\"frameCap\": 144", "\"frameCap\": 75", "\"frameCap\": 60", Custom with { FrameCap = 60 },
            "has video.frameCap = 75, which is not one of 30, 60, 120, 144 or \"unlimited\"; video.frameCap is 60 (the default).");
        Edit("\"windowMode\": \"borderless\"", "\"windowMode\": \"kiosk\"", "\"windowMode\": \"windowed\"", Custom with { WindowMode = WindowMode.Windowed },
            "has video.windowMode = \"kiosk\", which is not one of \"windowed\", \"fullscreen\", \"borderless\"; video.windowMode is \"windowed\" (the default).");
        Edit("\"quality\": \"low\"", "\"quality\": 2", "\"quality\": \"high\"", Custom with { Quality = QualityPreset.High },
            "has video.quality = 2, which is not one of \"low\", \"medium\", \"high\"; video.quality is \"high\" (the default).");
        // A list holding one good value is not unwrapped. The line quotes the value as JSON,
        // brackets included.
        Edit("\"rumble\": false", "\"rumble\": [true]", "\"rumble\": true", Custom with { Rumble = true },
            "has feel.rumble = [true], which is not true or false; feel.rumble is true (the default).");
        Edit("\"camera\": \"bumper\"", "\"camera\": \"roof\"", "\"camera\": \"near\"", Custom with { Camera = CameraChoice.Near },
            "has feel.camera = \"roof\", which is not one of \"near\", \"far\", \"bumper\"; feel.camera is \"near\" (the default).");
        Edit("\"ghost\": false", "\"ghost\": \"off\"", "\"ghost\": true", Custom with { Ghost = true },
            "has feel.ghost = \"off\", which is not true or false; feel.ghost is true (the default).");
        Edit("\"difficulty\": \"hard\"", "\"difficulty\": \"insane\"", "\"difficulty\": \"normal\"", Custom with { Driving = Driving.Normal },
            "has race.difficulty = \"insane\", which is not one of \"easy\", \"normal\", \"hard\"; race.difficulty is \"normal\" (the default).");
        // A number is not taken as a place in the list. Counted from 0, 2 would be "hard", yet the
        // result is the default "normal".
        Edit("\"difficulty\": \"hard\"", "\"difficulty\": 2", "\"difficulty\": \"normal\"", Custom with { Driving = Driving.Normal },
            "has race.difficulty = 2, which is not one of \"easy\", \"normal\", \"hard\"; race.difficulty is \"normal\" (the default).");
        Edit("\"speed\": \"mph\"", "\"speed\": \"knots\"", "\"speed\": \"km/h\"", Custom with { Speed = SpeedUnit.Kmh },
            "has units.speed = \"knots\", which is not one of \"km/h\", \"mph\"; units.speed is \"km/h\" (the default).");
        // Goes back to the default 100, not down to the upper limit of 200.
        Edit("\"steeringSensitivity\": 150", "\"steeringSensitivity\": 500", "\"steeringSensitivity\": 100", Custom with { SteeringSensitivity = 100 },
            "has input.steeringSensitivity = 500, which is not a whole number from 25 to 200; input.steeringSensitivity is 100 (the default).");
        // One past the end of the range, since 50 is still allowed.
        Edit("\"deadZone\": 25", "\"deadZone\": 51", "\"deadZone\": 12", Custom with { DeadZone = 12 },
            "has input.deadZone = 51, which is not a whole number from 0 to 50; input.deadZone is 12 (the default).");
        // When the group itself is of the wrong kind, its three entries fall to their defaults
        // together, with one line for the group and none for the entries. The other groups keep
        // their values.
        Edit("\"audio\": { \"master\": 80, \"music\": 30, \"effects\": 55 }", "\"audio\": 7", "\"audio\": { \"master\": 100, \"music\": 100, \"effects\": 100 }",
            Custom with { MasterVolume = 100, MusicVolume = 100, EffectsVolume = 100 },
            "has audio = 7, which is not a group of settings; its entries are at their defaults.");
        // An unreadable version costs no setting: the entries are used as they stand, and only the
        // version is written anew as 1.
        Edit("\"version\": 1,", "\"version\": \"one\",", "\"version\": 1,", Custom,
            "has version = \"one\", which is not 1; the entries are read as this game writes them.");
        // Two faults in one group are told in two lines, in the order of the entries, and neither
        // hides the other.
        Edit("\"width\": 1920, \"height\": 1080", "\"width\": -1280, \"height\": 50", "\"width\": 1280, \"height\": 720", Custom with { WindowWidth = 1280, WindowHeight = 720 },
            "has video.width = -1280, which is not a whole number from 320 to 16384; video.width is 1280 (the default).",
            "has video.height = 50, which is not a whole number from 200 to 16384; video.height is 720 (the default).");

        // Names the game does not know.
        Edit("\"deadZone\": 25", "\"deadZone\": 25, \"tilt\": 3", "\"deadZone\": 25", Custom,
            "has an entry input.tilt that the game does not know; it is left out.");
        // An unknown group gets one line under its own name; what it holds is not listed, and the
        // whole group leaves the file.
        Edit("\"version\": 1,", "\"version\": 1, \"cheats\": { \"money\": true },", "\"version\": 1,", Custom,
            "has an entry cheats that the game does not know; it is left out.");

        // Text that is not UTF-8, in a value, in a name, in a group's name, and an escape of half a character.
        Edit("\"quality\": \"low\"", "\"quality\": \"l<0xFF>w\"", "\"quality\": \"high\"", Custom with { Quality = QualityPreset.High },
            "has video.quality = \"l\uFFFDw\", which is not one of \"low\", \"medium\", \"high\"; video.quality is \"high\" (the default).");
        // These two bytes form no valid UTF-8 character, so each becomes a replacement character
        // of its own and the line shows two.
        Edit("\"windowMode\": \"borderless\"", "\"windowMode\": \"border<0xC0><0xAF>less\"", "\"windowMode\": \"windowed\"", Custom with { WindowMode = WindowMode.Windowed },
            "has video.windowMode = \"border\uFFFD\uFFFDless\", which is not one of \"windowed\", \"fullscreen\", \"borderless\"; video.windowMode is \"windowed\" (the default).");
        // The damaged name is no longer the camera entry, so it is dropped as unknown. The real
        // entry is now missing and takes its default "near", with no line of its own.
        Edit("\"camera\": \"bumper\"", "\"cam<0xC3>era\": \"bumper\"", "\"camera\": \"near\"", Custom with { Camera = CameraChoice.Near },
            "has an entry feel.cam\uFFFDera that the game does not know; it is left out.");
        // The same for a group: the damaged group is dropped with one line, and the missing units
        // group returns with speed at "km/h".
        Edit("\"units\": { \"speed\": \"mph\" }", "\"un<0xFF>its\": { \"speed\": \"mph\" }", "\"units\": { \"speed\": \"km/h\" }", Custom with { Speed = SpeedUnit.Kmh },
            "has an entry un\uFFFDits that the game does not know; it is left out.");
        // The file holds the escape itself, which is half of a surrogate pair and no character
        // alone. The line quotes it as the file spells it, not decoded.
        Edit("\"speed\": \"mph\"", "\"speed\": \"\\ud800\"", "\"speed\": \"km/h\"", Custom with { Speed = SpeedUnit.Kmh },
            "has units.speed = \"\\ud800\", which is not one of \"km/h\", \"mph\"; units.speed is \"km/h\" (the default).");
        // The settings compared stay equal to Custom although the key goes from V to C: that
        // comparison does not see key bindings, so in the rows about controls the change shows in
        // the mended file and the line.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"V<0xFF>\"]", "\"Camera\": [\"C\"]", Custom,
            "has controls.keys.Camera = [\"V\uFFFD\"], where \"V\uFFFD\" is not a key the game knows; controls.keys.Camera is [\"C\"] (the default).");
        // Bytes that are not UTF-8 in a comment are skipped with it.
        Edit("\"version\": 1,", "\"version\": 1, // caf<0xE9>", "\"version\": 1, // caf<0xE9>", Custom);

        // A byte-order mark in front: read past it, and the file is left alone unless it needs mending.
        rows.Add(Bom + CustomText, CustomText, Custom, []);
        // The mark is not a fault and gets no line, but mending the volume rewrites the file, and
        // the new one starts without it.
        rows.Add(Bom + ReplaceFirst(CustomText, "\"music\": 30", "\"music\": 300"), CustomText.Replace("\"music\": 30", "\"music\": 100"),
            Custom with { MusicVolume = 100 },
            ["has audio.music = 300, which is not a whole number from 0 to 100; audio.music is 100 (the default)."]);

        // Keys and buttons the game does not know, or keeps for itself.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"V\", \"NoSuchKey\"]", "\"Camera\": [\"V\"]", Custom,
            "has controls.keys.Camera = [\"V\", \"NoSuchKey\"], where \"NoSuchKey\" is not a key the game knows; controls.keys.Camera is [\"V\"].");
        // With "1" refused no name is left, so the default list comes back; in the row above one
        // good name remained and was kept. A digit is not read as a key's number.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"1\"]", "\"Camera\": [\"C\"]", Custom,
            "has controls.keys.Camera = [\"1\"], where \"1\" is not a key the game knows; controls.keys.Camera is [\"C\"] (the default).");
        // A key kept by the game is taken out of the list even when it stands first, and the
        // player's other key stays.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"F11\", \"V\"]", "\"Camera\": [\"V\"]", Custom,
            "has controls.keys.Camera = [\"F11\", \"V\"], where \"F11\" is a key the game keeps for itself; controls.keys.Camera is [\"V\"].");
        // Three kinds of fault share one line, each with its own reason, in the order they first
        // appear. The 3 is quoted without marks because it is a number in the file.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"F2\", 3, \"V\", \"Nope\"]", "\"Camera\": [\"V\"]", Custom,
            "has controls.keys.Camera = [\"F2\", 3, \"V\", \"Nope\"], where \"F2\" is a key the game keeps for itself, and 3 is not a name, and \"Nope\" is not a key the game knows; controls.keys.Camera is [\"V\"].");
        // Names with the same fault are gathered into one plural phrase. The quoted list is cut to
        // 37 characters and three dots, 40 in all, while the reasons still name all five. Letter
        // case does not matter for kept keys: "f2" is caught and quoted as written.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"NoSuchKey\", \"F11\", \"1\", \"PrintScreen\", \"f2\"]", "\"Camera\": [\"C\"]", Custom,
            "has controls.keys.Camera = [\"NoSuchKey\", \"F11\", \"1\", \"PrintScree..., where \"NoSuchKey\" and \"1\" are not keys the game knows, and \"F11\", \"PrintScreen\" and \"f2\" are keys the game keeps for itself; controls.keys.Camera is [\"C\"] (the default).");
        // "None" does not leave the action without a key; it is refused like another unknown name
        // and the default returns.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"None\"]", "\"Camera\": [\"C\"]", Custom,
            "has controls.keys.Camera = [\"None\"], where \"None\" is not a key the game knows; controls.keys.Camera is [\"C\"] (the default).");
        // A single name outside a list is refused, even though the name is a good one.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": \"V\"", "\"Camera\": [\"C\"]", Custom,
            "has controls.keys.Camera = \"V\", which is not a list of names; controls.keys.Camera is [\"C\"] (the default).");
        // This fragment matches the pad list, because the Camera entry under keys holds V. Pad
        // names have their own wording and their own default, Y.
        Edit("\"Camera\": [\"X\"]", "\"Camera\": [\"Triangle\"]", "\"Camera\": [\"Y\"]", Custom,
            "has controls.pad.Camera = [\"Triangle\"], where \"Triangle\" is not a pad button the game knows; controls.pad.Camera is [\"Y\"] (the default).");
        // The pad list follows the same rule as the keys: the bad name goes, and the good one
        // keeps the default away.
        Edit("\"Camera\": [\"X\"]", "\"Camera\": [\"1\", \"X\"]", "\"Camera\": [\"X\"]", Custom,
            "has controls.pad.Camera = [\"1\", \"X\"], where \"1\" is not a pad button the game knows; controls.pad.Camera is [\"X\"].");
        // An action the game does not have is dropped whole, though "X" is a name that could be
        // bound; its neighbour Camera is not affected.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"V\"], \"Fly\": [\"X\"]", "\"Camera\": [\"V\"]", Custom,
            "has an entry controls.keys.Fly that the game does not know; it is left out.");
        // A whole device beside keys and pad is unknown too: it gets one line and is removed with
        // its contents.
        Edit("\"pad\": {", "\"mouse\": { \"Left\": \"Brake\" }, \"pad\": {", "\"pad\": {", Custom,
            "has an entry controls.mouse that the game does not know; it is left out.");
        // A name in other letters is the same key, and nothing to mend.
        Edit("\"Camera\": [\"V\"]", "\"Camera\": [\"v\"]", "\"Camera\": [\"v\"]", Custom);
        return rows;
    }

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void An_odd_entry_costs_only_itself_with_one_line_and_is_mended_for_the_next_start(string text, string mended, GameSettings used, string[] lines)
    {
        // Written as raw bytes, because several rows hold bytes that no string would encode to.
        byte[] written = Bytes(text);
        File.WriteAllBytes(PathOf, written);

        // The first start: this one call reads the file, reports through the log and mends the
        // file on disk, so all three are checked below.
        var file = SettingsFile.Load(PathOf, _log.Add);
        Assert.Equal(used, file.Settings);
        // The whole log is compared, so an extra line, a missing one or another order fails.
        Assert.Equal(lines.Select(l => "The settings file " + PathOf + " " + l), _log);
        byte[] after = File.ReadAllBytes(PathOf);
        // With nothing to say the file must be the same to the byte, which also keeps its
        // comments, spacing and byte-order mark.
        if (lines.Length == 0) Assert.Equal(written, after);
        else
        {
            // A rewritten file must start with the brace itself, so a byte-order mark left in
            // front is caught here.
            Assert.Equal((byte)'{', after[0]);
            // Compared as JSON, so spacing and the order of entries do not matter. On failure the
            // message shows the file as it was written.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(mended), JsonNode.Parse(after)), Encoding.UTF8.GetString(after));
        }

        // The second start reads the mended file with an empty log: the same settings, no lines
        // and no further writing show that the first mending was complete.
        _log.Clear();
        Assert.Equal(used, SettingsFile.Load(PathOf, _log.Add).Settings);
        Assert.Empty(_log);
        Assert.Equal(after, File.ReadAllBytes(PathOf));
        // The settings file must be alone in the directory, so a leftover temporary or backup file
        // fails the row.
        Assert.Equal([PathOf], Directory.GetFileSystemEntries(_dir));
    }
}
