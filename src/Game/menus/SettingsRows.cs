/*
 * Builds the settings screen's rows as functions over a GameSettings: Show turns the current value
 * into text, and Step returns the settings with that value moved. No setting is stored here;
 * SettingsScreen hands Step to the settings service and writes Show's text into the row's widget.
 * Sliders and the window size stop at their ends, while choices, switches and the frame cap wrap
 * round.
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

    /// <summary>
    /// Each call makes new rows, because a row also carries the widgets that display it (Value and
    /// BarFill) and two screens sharing one would overwrite them.
    /// </summary>
    public static IReadOnlyList<SettingRow> Audio() =>
    [
        Slider("MASTER VOLUME", Setting.MasterVolume, VolumeStep, "{0}"),
        Slider("MUSIC VOLUME", Setting.MusicVolume, VolumeStep, "{0}"),
        Slider("EFFECTS VOLUME", Setting.EffectsVolume, VolumeStep, "{0}"),
    ];

    /// <summary>The video page; <paramref name="sizes"/> gives the window sizes the screen offers.</summary>
    public static IReadOnlyList<SettingRow> Video(Func<IReadOnlyList<(int Width, int Height)>> sizes) =>
    [
        Choice("DISPLAY", Setting.WindowMode),
        new SettingRow
        {
            Label = "WINDOW SIZE",
            Show = s => SizeText(Setting.WindowWidth.Get(s), Setting.WindowHeight.Get(s)),
            Step = (s, d) =>
            {
                // The sizes are asked for at each step, so the list is the one offered at that
                // moment. Width and height go into one returned settings value, so a half-changed
                // size is never handed on.
                var (w, h) = NextSize(sizes(), Setting.WindowWidth.Get(s), Setting.WindowHeight.Get(s), d);
                return Setting.WindowHeight.With(Setting.WindowWidth.With(s, w), h);
            },
        },
        OnOff("VERTICAL SYNC", Setting.Vsync),
        new SettingRow
        {
            Label = "FRAME CAP",
            Show = s => CapText(Setting.FrameCap.Get(s)),
            Step = (s, d) => Setting.FrameCap.With(s, Cycle(GameSettings.FrameCaps, Setting.FrameCap.Get(s), d)),
        },
        Choice("QUALITY", Setting.Quality),
        OnOff("FPS COUNTER", Setting.ShowFps),
    ];

    public static IReadOnlyList<SettingRow> Driving() =>
    [
        Choice("CAMERA", Setting.Camera),
        Choice("SPEED IN", Setting.Speed),
        OnOff("GAMEPAD RUMBLE", Setting.Rumble),
        Slider("STEERING SENSITIVITY", Setting.SteeringSensitivity, SensitivityStep, "{0} %"),
        Slider("STICK DEAD ZONE", Setting.DeadZone, DeadZoneStep, "{0} %"),
        OnOff("GHOST CAR", Setting.Ghost),
        // how well the rivals drive, from the next race on
        Choice("DIFFICULTY", Setting.Driving),
    ];

    /// <summary>The actions of the controls page: the race's on the left, the menus' on the right.</summary>
    public static readonly IReadOnlyList<string> RaceActions =
        [Controls.Accelerate, Controls.Brake, Controls.SteerLeft, Controls.SteerRight, Controls.Pause, Controls.Camera, Controls.ResetCar];

    public static readonly IReadOnlyList<string> MenuActions =
        [Controls.MenuUp, Controls.MenuDown, Controls.MenuLeft, Controls.MenuRight, Controls.MenuPress, Controls.MenuBack, Controls.GaragePrevious, Controls.GarageNext];

    public static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " × " + height.ToString(CultureInfo.InvariantCulture);

    public static string CapText(int cap) => cap == 0 ? "UNLIMITED" : cap.ToString(CultureInfo.InvariantCulture);

    /// <summary>The offered size after (or before) the one given, in the list's order; a size not on the list steps to its neighbour by area.</summary>
    public static (int Width, int Height) NextSize(IReadOnlyList<(int Width, int Height)> sizes, int width, int height, int direction)
    {
        if (sizes.Count == 0) return (width, height);
        // IndexOf finds the first copy, so with A, A, B a step forward from A would land on A
        // again and never reach B.
        var ordered = sizes.Distinct().ToList();
        int at = ordered.IndexOf((width, height));
        if (at >= 0) return ordered[Math.Clamp(at + Math.Sign(direction), 0, ordered.Count - 1)];
        // Multiplied as long so that a large size can't overflow. From an unlisted 1400 × 800
        // (1,120,000), with 1280 × 720 and 1600 × 900 offered, right gives 1600 × 900 and left
        // 1280 × 720. This counts on the list running from small to large; past either end the
        // last or first entry is taken.
        long area = (long)width * height;
        if (direction > 0) return ordered.FirstOrDefault(z => (long)z.Width * z.Height > area, ordered[^1]);
        return ordered.LastOrDefault(z => (long)z.Width * z.Height < area, ordered[0]);
    }

    private static int Cycle(IReadOnlyList<int> values, int current, int direction)
    {
        int at = -1;
        for (int i = 0; i < values.Count; i++) if (values[i] == current) at = i;
        // A value not in the list goes to the first entry, whichever way the step was. The list
        // must not be empty.
        if (at < 0) return values[0];
        // The remainder of a negative number is negative in C#, so the count is added before the
        // second one: with 4 values, left from 0 gives (-1 + 4) % 4 = 3.
        return values[((at + Math.Sign(direction)) % values.Count + values.Count) % values.Count];
    }

    /// <summary>A row that steps round the setting's values, each shown as its word in capitals.</summary>
    private static SettingRow Choice<T>(string label, ChoiceSetting<T> setting) where T : struct, Enum =>
        Cycler(label, setting, [.. setting.Words.Select(w => (w.Value, w.Word.ToUpperInvariant()))]);

    /// <summary>
    /// With only two values, left and right both flip the switch.
    /// </summary>
    private static SettingRow OnOff(string label, Setting<bool> setting) => Cycler(label, setting, [(false, "OFF"), (true, "ON")]);

    private static SettingRow Cycler<T>(string label, Setting<T> setting, (T Value, string Word)[] words)
    {
        int IndexOf(GameSettings s)
        {
            for (int i = 0; i < words.Length; i++) if (EqualityComparer<T>.Default.Equals(words[i].Value, setting.Get(s))) return i;
            // A value without a word shows as the first one, and steps from there.
            return 0;
        }
        return new SettingRow
        {
            Label = label,
            Show = s => words[IndexOf(s)].Word,
            Step = (s, d) => setting.With(s, words[((IndexOf(s) + Math.Sign(d)) % words.Length + words.Length) % words.Length].Value),
        };
    }

    /// <summary>
    /// The clamp lets a value off the step grid still reach its end: in a range of 0 to 100 with
    /// step 5, 98 goes to 100, and left from there gives 95. Bar divides as float, since
    /// whole-number division would leave it at 0 until full; Min and Max must differ.
    /// </summary>
    private static SettingRow Slider(string label, WholeSetting setting, int step, string format) => new()
    {
        Label = label,
        Show = s => string.Format(CultureInfo.InvariantCulture, format, setting.Get(s)),
        Step = (s, d) => setting.With(s, Math.Clamp(setting.Get(s) + Math.Sign(d) * step, setting.Min, setting.Max)),
        Bar = s => (setting.Get(s) - setting.Min) / (float)(setting.Max - setting.Min),
    };
}
