namespace Game.Settings;

/// <summary>One entry of the settings: how to read it, and the settings with it changed.</summary>
internal class Setting<T>(Func<GameSettings, T> get, Func<GameSettings, T, GameSettings> with)
{
    public T Get(GameSettings settings) => get(settings);

    public GameSettings With(GameSettings settings, T value) => with(settings, value);
}

/// <summary>A whole-number entry and the range it keeps to.</summary>
internal sealed class WholeSetting(Func<GameSettings, int> get, Func<GameSettings, int, GameSettings> with, int min, int max)
    : Setting<int>(get, with)
{
    public int Min { get; } = min;
    public int Max { get; } = max;
}

/// <summary>An entry with a few values, in the order they are offered, each with its word in the settings file.</summary>
internal sealed class ChoiceSetting<T>(Func<GameSettings, T> get, Func<GameSettings, T, GameSettings> with, params (T Value, string Word)[] words)
    : Setting<T>(get, with) where T : struct, Enum
{
    public IReadOnlyList<(T Value, string Word)> Words { get; } = words;
}

/// <summary>
/// Every entry of <see cref="GameSettings"/> once: the settings file and the settings screen both
/// read and change the settings through these.
/// </summary>
internal static class Setting
{
    public static readonly ChoiceSetting<WindowMode> WindowMode = new(s => s.WindowMode, (s, v) => s with { WindowMode = v },
        (Settings.WindowMode.Windowed, "windowed"), (Settings.WindowMode.Fullscreen, "fullscreen"), (Settings.WindowMode.Borderless, "borderless"));
    public static readonly WholeSetting WindowWidth = new(s => s.WindowWidth, (s, v) => s with { WindowWidth = v }, GameSettings.MinWidth, GameSettings.MaxWidth);
    public static readonly WholeSetting WindowHeight = new(s => s.WindowHeight, (s, v) => s with { WindowHeight = v }, GameSettings.MinHeight, GameSettings.MaxHeight);
    public static readonly Setting<bool> Vsync = new(s => s.Vsync, (s, v) => s with { Vsync = v });

    /// <summary>Frames per second at most, one of <see cref="GameSettings.FrameCaps"/>; 0 is unlimited.</summary>
    public static readonly Setting<int> FrameCap = new(s => s.FrameCap, (s, v) => s with { FrameCap = v });

    public static readonly ChoiceSetting<QualityPreset> Quality = new(s => s.Quality, (s, v) => s with { Quality = v },
        (QualityPreset.Low, "low"), (QualityPreset.Medium, "medium"), (QualityPreset.High, "high"));
    public static readonly Setting<bool> ShowFps = new(s => s.ShowFps, (s, v) => s with { ShowFps = v });

    public static readonly WholeSetting MasterVolume = new(s => s.MasterVolume, (s, v) => s with { MasterVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume);
    public static readonly WholeSetting MusicVolume = new(s => s.MusicVolume, (s, v) => s with { MusicVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume);
    public static readonly WholeSetting EffectsVolume = new(s => s.EffectsVolume, (s, v) => s with { EffectsVolume = v }, GameSettings.MinVolume, GameSettings.MaxVolume);

    public static readonly Setting<bool> Rumble = new(s => s.Rumble, (s, v) => s with { Rumble = v });
    public static readonly ChoiceSetting<CameraChoice> Camera = new(s => s.Camera, (s, v) => s with { Camera = v },
        (CameraChoice.Near, "near"), (CameraChoice.Far, "far"), (CameraChoice.Bumper, "bumper"));
    public static readonly Setting<bool> Ghost = new(s => s.Ghost, (s, v) => s with { Ghost = v });

    public static readonly ChoiceSetting<Driving> Driving = new(s => s.Driving, (s, v) => s with { Driving = v },
        (Settings.Driving.Easy, "easy"), (Settings.Driving.Normal, "normal"), (Settings.Driving.Hard, "hard"));

    public static readonly ChoiceSetting<SpeedUnit> Speed = new(s => s.Speed, (s, v) => s with { Speed = v },
        (SpeedUnit.Kmh, "km/h"), (SpeedUnit.Mph, "mph"));

    public static readonly WholeSetting SteeringSensitivity = new(s => s.SteeringSensitivity, (s, v) => s with { SteeringSensitivity = v },
        GameSettings.MinSensitivity, GameSettings.MaxSensitivity);
    public static readonly WholeSetting DeadZone = new(s => s.DeadZone, (s, v) => s with { DeadZone = v }, GameSettings.MinDeadZone, GameSettings.MaxDeadZone);
}
