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
    public static readonly IReadOnlyList<SettingsEntry> All =
    [
        Choice("video", "windowMode", s => s.WindowMode, (s, v) => s with { WindowMode = v },
            (WindowMode.Windowed, "windowed"), (WindowMode.Fullscreen, "fullscreen"), (WindowMode.Borderless, "borderless")),
        Whole("video", "width", s => s.WindowWidth, (s, v) => s with { WindowWidth = v }, GameSettings.MinWidth, GameSettings.MaxWidth),
        Whole("video", "height", s => s.WindowHeight, (s, v) => s with { WindowHeight = v }, GameSettings.MinHeight, GameSettings.MaxHeight),
        Switch("video", "vsync", s => s.Vsync, (s, v) => s with { Vsync = v }),
        FrameCap(),
        Choice("video", "quality", s => s.Quality, (s, v) => s with { Quality = v },
            (QualityPreset.Low, "low"), (QualityPreset.Medium, "medium"), (QualityPreset.High, "high")),
        Switch("video", "showFps", s => s.ShowFps, (s, v) => s with { ShowFps = v }),
        Whole("audio", "master", s => s.MasterVolume, (s, v) => s with { MasterVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume),
        Whole("audio", "music", s => s.MusicVolume, (s, v) => s with { MusicVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume),
        Whole("audio", "effects", s => s.EffectsVolume, (s, v) => s with { EffectsVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume),
        Switch("feel", "rumble", s => s.Rumble, (s, v) => s with { Rumble = v }),
        Choice("feel", "camera", s => s.Camera, (s, v) => s with { Camera = v },
            (CameraChoice.Near, "near"), (CameraChoice.Far, "far"), (CameraChoice.Bumper, "bumper")),
        Switch("feel", "ghost", s => s.Ghost, (s, v) => s with { Ghost = v }),
        Choice("units", "speed", s => s.Speed, (s, v) => s with { Speed = v },
            (SpeedUnit.Kmh, "km/h"), (SpeedUnit.Mph, "mph")),
        Whole("input", "steeringSensitivity", s => s.SteeringSensitivity, (s, v) => s with { SteeringSensitivity = v },
            GameSettings.MinSensitivity, GameSettings.MaxSensitivity),
        Whole("input", "deadZone", s => s.DeadZone, (s, v) => s with { DeadZone = v }, GameSettings.MinDeadZone, GameSettings.MaxDeadZone),
    ];

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static SettingsEntry Whole(string group, string name, Func<GameSettings, int> get, Func<GameSettings, int, GameSettings> set, int min, int max) =>
        new(group, name, $"a whole number from {Number(min)} to {Number(max)}",
            s => Number(get(s)),
            (w, s) => w.WriteNumber(name, get(s)),
            (s, e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= min && v <= max ? set(s, v) : null);

    private static SettingsEntry Switch(string group, string name, Func<GameSettings, bool> get, Func<GameSettings, bool, GameSettings> set) =>
        new(group, name, "true or false",
            s => get(s) ? "true" : "false",
            (w, s) => w.WriteBoolean(name, get(s)),
            (s, e) => e.ValueKind switch
            {
                JsonValueKind.True => set(s, true),
                JsonValueKind.False => set(s, false),
                _ => null,
            });

    private static SettingsEntry Choice<T>(string group, string name, Func<GameSettings, T> get, Func<GameSettings, T, GameSettings> set,
        params (T Value, string Word)[] words) where T : struct, Enum
    {
        string Word(T v) => words.First(x => EqualityComparer<T>.Default.Equals(x.Value, v)).Word;
        return new(group, name, "one of " + string.Join(", ", words.Select(x => "\"" + x.Word + "\"")),
            s => "\"" + Word(get(s)) + "\"",
            (w, s) => w.WriteString(name, Word(get(s))),
            (s, e) =>
            {
                if (SettingsReport.TextOf(e) is not { } text) return null;
                foreach (var (value, word) in words)
                    if (string.Equals(word, text, StringComparison.OrdinalIgnoreCase)) return set(s, value);
                return null;
            });
    }

    private static SettingsEntry FrameCap()
    {
        const string unlimited = "unlimited";
        var caps = GameSettings.FrameCaps.Where(c => c > 0).ToArray();
        return new("video", "frameCap", "one of " + string.Join(", ", caps.Select(Number)) + " or \"" + unlimited + "\"",
            s => s.FrameCap == 0 ? "\"" + unlimited + "\"" : Number(s.FrameCap),
            (w, s) =>
            {
                if (s.FrameCap == 0) w.WriteString("frameCap", unlimited);
                else w.WriteNumber("frameCap", s.FrameCap);
            },
            (s, e) =>
            {
                if (string.Equals(SettingsReport.TextOf(e), unlimited, StringComparison.OrdinalIgnoreCase))
                    return s with { FrameCap = 0 };
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && caps.Contains(v)) return s with { FrameCap = v };
                return null;
            });
    }
}
