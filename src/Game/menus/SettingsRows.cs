/*
 * Describes the settings pages as data: a row pairs a label with functions that read a value from
 * the settings and return a changed copy. Nothing here stores or applies a setting; the settings
 * screen passes a row's step to its service and then shows the result. Choices and the frame cap
 * wrap round at their ends, while sliders and the window size stop there. Only the sign of the
 * direction counts, so a step is one place or one fixed amount.
 */
using System.Globalization;
using Game.Settings;
using Game.State;

namespace Game.Menus;

/// <summary>What each page of the settings screen lists, and how left and right move each value.</summary>
public static class SettingsRows
{
    public const int VolumeStep = 5;
    public const int SensitivityStep = 5;
    public const int DeadZoneStep = 2;

    public static IReadOnlyList<SettingRow> Audio() =>
    [
        Slider("MASTER VOLUME", s => s.MasterVolume, (s, v) => s with { MasterVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume, VolumeStep, "{0}"),
        Slider("MUSIC VOLUME", s => s.MusicVolume, (s, v) => s with { MusicVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume, VolumeStep, "{0}"),
        Slider("EFFECTS VOLUME", s => s.EffectsVolume, (s, v) => s with { EffectsVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume, VolumeStep, "{0}"),
    ];

    /// <summary>The video page; <paramref name="sizes"/> gives the window sizes the screen offers.</summary>
    public static IReadOnlyList<SettingRow> Video(Func<IReadOnlyList<(int Width, int Height)>> sizes) =>
    [
        Choice("DISPLAY", s => s.WindowMode, (s, v) => s with { WindowMode = v },
            (WindowMode.Windowed, "WINDOWED"), (WindowMode.Fullscreen, "FULLSCREEN"), (WindowMode.Borderless, "BORDERLESS")),
        new SettingRow
        {
            Label = "WINDOW SIZE",
            Show = s => SizeText(s.WindowWidth, s.WindowHeight),
            Step = (s, d) =>
            {
                // The size list is asked for at each step, not when the page is built, so a list
                // that changes meanwhile is followed.
                var (w, h) = NextSize(sizes(), s.WindowWidth, s.WindowHeight, d);
                return s with { WindowWidth = w, WindowHeight = h };
            },
        },
        Choice("VERTICAL SYNC", s => s.Vsync, (s, v) => s with { Vsync = v }, (false, "OFF"), (true, "ON")),
        new SettingRow
        {
            Label = "FRAME CAP",
            Show = s => CapText(s.FrameCap),
            Step = (s, d) => s with { FrameCap = Cycle(GameSettings.FrameCaps, s.FrameCap, d) },
        },
        Choice("QUALITY", s => s.Quality, (s, v) => s with { Quality = v },
            (QualityPreset.Low, "LOW"), (QualityPreset.Medium, "MEDIUM"), (QualityPreset.High, "HIGH")),
        Choice("FPS COUNTER", s => s.ShowFps, (s, v) => s with { ShowFps = v }, (false, "OFF"), (true, "ON")),
    ];

    public static IReadOnlyList<SettingRow> Driving() =>
    [
        Choice("CAMERA", s => s.Camera, (s, v) => s with { Camera = v },
            (CameraChoice.Near, "NEAR"), (CameraChoice.Far, "FAR"), (CameraChoice.Bumper, "BUMPER")),
        Choice("SPEED IN", s => s.Speed, (s, v) => s with { Speed = v }, (SpeedUnit.Kmh, "KM/H"), (SpeedUnit.Mph, "MPH")),
        Choice("GAMEPAD RUMBLE", s => s.Rumble, (s, v) => s with { Rumble = v }, (false, "OFF"), (true, "ON")),
        Slider("STEERING SENSITIVITY", s => s.SteeringSensitivity, (s, v) => s with { SteeringSensitivity = v },
            GameSettings.MinSensitivity, GameSettings.MaxSensitivity, SensitivityStep, "{0} %"),
        Slider("STICK DEAD ZONE", s => s.DeadZone, (s, v) => s with { DeadZone = v },
            GameSettings.MinDeadZone, GameSettings.MaxDeadZone, DeadZoneStep, "{0} %"),
        Choice("GHOST CAR", s => s.Ghost, (s, v) => s with { Ghost = v }, (false, "OFF"), (true, "ON")),
    ];

    /// <summary>The actions of the controls page: the race's on the left, the menus' on the right.</summary>
    public static readonly IReadOnlyList<string> RaceActions =
        [Controls.Accelerate, Controls.Brake, Controls.SteerLeft, Controls.SteerRight, Controls.Pause, Controls.Camera, Controls.ResetCar];

    public static readonly IReadOnlyList<string> MenuActions =
        [Controls.MenuUp, Controls.MenuDown, Controls.MenuLeft, Controls.MenuRight, Controls.MenuPress, Controls.MenuBack, Controls.GaragePrevious, Controls.GarageNext];

    public static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " × " + height.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A cap of 0 stands for no limit, so it is shown as a word.
    /// </summary>
    public static string CapText(int cap) => cap == 0 ? "UNLIMITED" : cap.ToString(CultureInfo.InvariantCulture);

    /// <summary>The offered size after (or before) the one given, in the list's order; a size not on the list steps to its neighbour by area.</summary>
    public static (int Width, int Height) NextSize(IReadOnlyList<(int Width, int Height)> sizes, int width, int height, int direction)
    {
        // With nothing on offer the size stays as it is; the indexing below needs at least one
        // entry.
        if (sizes.Count == 0) return (width, height);
        var ordered = sizes.Distinct().ToList();
        int at = ordered.IndexOf((width, height));
        // A listed size stops at the ends: with three sizes, right from index 2 stays at 2.
        if (at >= 0) return ordered[Math.Clamp(at + Math.Sign(direction), 0, ordered.Count - 1)];
        // Widened to long before multiplying, so that a large size cannot overflow int.
        long area = (long)width * height;
        // The first larger entry is the nearest only if the list runs from small to large. With
        // 1280 × 720, 1600 × 900 and 1920 × 1080 on offer, 1366 × 768 goes right to 1600 × 900 and
        // left to 1280 × 720. When none is larger the last entry is taken.
        if (direction > 0) return ordered.FirstOrDefault(z => (long)z.Width * z.Height > area, ordered[^1]);
        return ordered.LastOrDefault(z => (long)z.Width * z.Height < area, ordered[0]);
    }

    private static int Cycle(IReadOnlyList<int> values, int current, int direction)
    {
        int at = -1;
        for (int i = 0; i < values.Count; i++) if (values[i] == current) at = i;
        // A value not on the list goes to the first entry, whichever the direction. The list must
        // not be empty.
        if (at < 0) return values[0];
        // The remainder of a negative number is negative in C#, so the count is added and the
        // remainder taken again: with 4 values, left from index 0 gives -1, then 3.
        return values[((at + Math.Sign(direction)) % values.Count + values.Count) % values.Count];
    }

    /// <summary>
    /// Builds a row that steps through the words in the order given, which must hold at least one.
    /// </summary>
    private static SettingRow Choice<T>(string label, Func<GameSettings, T> get, Func<GameSettings, T, GameSettings> set,
        params (T Value, string Word)[] words)
    {
        int IndexOf(GameSettings s)
        {
            for (int i = 0; i < words.Length; i++) if (EqualityComparer<T>.Default.Equals(words[i].Value, get(s))) return i;
            // A value without a word counts as the first: its word is shown, and right moves on to
            // the second.
            return 0;
        }
        return new SettingRow
        {
            Label = label,
            Show = s => words[IndexOf(s)].Word,
            Step = (s, d) => set(s, words[((IndexOf(s) + Math.Sign(d)) % words.Length + words.Length) % words.Length].Value),
        };
    }

    /// <summary>
    /// Builds a row whose value is clamped after the step, so it can reach a bound from off the
    /// grid: with bounds 0 and 100 and a step of 5, 98 goes right to 100, then left to 95. The bar
    /// divides by the range as a float, since whole-number division would drop the fraction; max
    /// must therefore differ from min.
    /// </summary>
    private static SettingRow Slider(string label, Func<GameSettings, int> get, Func<GameSettings, int, GameSettings> set,
        int min, int max, int step, string format) => new()
    {
        Label = label,
        Show = s => string.Format(CultureInfo.InvariantCulture, format, get(s)),
        Step = (s, d) => set(s, Math.Clamp(get(s) + Math.Sign(d) * step, min, max)),
        Bar = s => (get(s) - min) / (float)(max - min),
    };
}
