/*
 * Builds the table that ties each setting to its place in the JSON settings file. The helpers
 * Whole, Switch, Choice and FrameCap each take an accessor from Setting and wrap it in functions
 * that show, write and read one value, so an entry holds no settings itself. Read returns a
 * changed copy of the settings it is given, or null when the value is refused. The range and word
 * checks live in these readers, because an accessor's With stores whatever it is handed.
 */
using System.Globalization;
using System.Text.Json;

namespace Game.Settings;

/// <summary>
/// One line of the settings file: where it sits (group and name), how it is written, and how it
/// is read back, with the reason in words when the value cannot be taken.
/// </summary>
internal sealed record SettingsEntry(
    string Group,
    string Name,
    string Expected,
    Func<GameSettings, string> Show,
    Action<Utf8JsonWriter, GameSettings> Write,
    Func<GameSettings, JsonElement, GameSettings?> Read)
{
    public string FullName => Group + "." + Name;
}

/// <summary>Every entry of the settings file, in the order it is written.</summary>
internal static class SettingsEntries
{
    /// <summary>
    /// The helpers run while this class initialises, so a static field they come to need must be
    /// declared above this one, or they would find it unset.
    /// </summary>
    public static readonly IReadOnlyList<SettingsEntry> All =
    [
        Choice("video", "windowMode", Setting.WindowMode),
        Whole("video", "width", Setting.WindowWidth),
        Whole("video", "height", Setting.WindowHeight),
        Switch("video", "vsync", Setting.Vsync),
        FrameCap(),
        Choice("video", "quality", Setting.Quality),
        Switch("video", "showFps", Setting.ShowFps),
        Whole("audio", "master", Setting.MasterVolume),
        Whole("audio", "music", Setting.MusicVolume),
        Whole("audio", "effects", Setting.EffectsVolume),
        Switch("feel", "rumble", Setting.Rumble),
        Choice("feel", "camera", Setting.Camera),
        Switch("feel", "ghost", Setting.Ghost),
        Choice("race", "difficulty", Setting.Driving),
        Choice("units", "speed", Setting.Speed),
        Whole("input", "steeringSensitivity", Setting.SteeringSensitivity),
        Whole("input", "deadZone", Setting.DeadZone),
    ];

    /// <summary>
    /// The invariant culture keeps the text the same whatever the machine's regional settings.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Out-of-range numbers are refused, not clamped: a width of 320 is taken, 319 gives null, and
    /// so does 1280.5. The kind is tested first because TryGetInt32 throws on anything but a
    /// number.
    /// </summary>
    private static SettingsEntry Whole(string group, string name, WholeSetting setting) =>
        new(group, name, $"a whole number from {Number(setting.Min)} to {Number(setting.Max)}",
            s => Number(setting.Get(s)),
            (w, s) => w.WriteNumber(name, setting.Get(s)),
            (s, e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= setting.Min && v <= setting.Max ? setting.With(s, v) : null);

    /// <summary>
    /// Only the JSON literals count; the string "true" or the number 1 gives null.
    /// </summary>
    private static SettingsEntry Switch(string group, string name, Setting<bool> setting) =>
        new(group, name, "true or false",
            s => setting.Get(s) ? "true" : "false",
            (w, s) => w.WriteBoolean(name, setting.Get(s)),
            (s, e) => e.ValueKind switch
            {
                JsonValueKind.True => setting.With(s, true),
                JsonValueKind.False => setting.With(s, false),
                _ => null,
            });

    private static SettingsEntry Choice<T>(string group, string name, ChoiceSetting<T> setting) where T : struct, Enum
    {
        var words = setting.Words;
        // First throws when no word matches, so a new enum value needs its word in Setting before
        // it can be shown or written.
        string Word(T v) => words.First(x => EqualityComparer<T>.Default.Equals(x.Value, v)).Word;
        return new(group, name, "one of " + string.Join(", ", words.Select(x => "\"" + x.Word + "\"")),
            s => "\"" + Word(setting.Get(s)) + "\"",
            (w, s) => w.WriteString(name, Word(setting.Get(s))),
            (s, e) =>
            {
                if (SettingsReport.TextOf(e) is not { } text) return null;
                // Case is ignored, so "FULLSCREEN" is read as Fullscreen and written back as
                // "fullscreen".
                foreach (var (value, word) in words)
                    if (string.Equals(word, text, StringComparison.OrdinalIgnoreCase)) return setting.With(s, value);
                return null;
            });
    }

    private static SettingsEntry FrameCap()
    {
        const string unlimited = "unlimited";
        var setting = Setting.FrameCap;
        // Leaves 30, 60, 120 and 144; 0 is dropped because the file spells it as a word.
        var caps = GameSettings.FrameCaps.Where(c => c > 0).ToArray();
        return new("video", "frameCap", "one of " + string.Join(", ", caps.Select(Number)) + " or \"" + unlimited + "\"",
            s => setting.Get(s) switch { 0 => "\"" + unlimited + "\"", var cap => Number(cap) },
            (w, s) =>
            {
                int cap = setting.Get(s);
                if (cap == 0) w.WriteString("frameCap", unlimited);
                else w.WriteNumber("frameCap", cap);
            },
            (s, e) =>
            {
                if (string.Equals(SettingsReport.TextOf(e), unlimited, StringComparison.OrdinalIgnoreCase))
                    return setting.With(s, 0);
                // A numeric 0 is refused like 90, since caps holds neither.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && caps.Contains(v)) return setting.With(s, v);
                return null;
            });
    }
}
