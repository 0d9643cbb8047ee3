namespace Game.Settings;

public enum WindowMode { Windowed, Fullscreen, Borderless }

public enum QualityPreset { Low, Medium, High }

public enum CameraChoice { Near, Far, Bumper }

/// <summary>How well the rivals drive: their skill and how often they slip, never their speeds.</summary>
public enum Driving { Easy, Normal, Hard }

public enum SpeedUnit { Kmh, Mph }

/// <summary>
/// What the player sets on the settings screen, each entry with its default and its range.
/// Configuration only: progress stays in the save.
/// </summary>
public sealed record GameSettings
{
    public const int MinWidth = 320, MaxWidth = 16384;
    public const int MinHeight = 200, MaxHeight = 16384;
    public const int MinVolume = 0, MaxVolume = 100;
    public const int MinSensitivity = 25, MaxSensitivity = 200;
    public const int MinDeadZone = 0, MaxDeadZone = 50;

    /// <summary>The frame caps offered; 0 is unlimited.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 0];

    // Video
    public WindowMode WindowMode { get; init; } = WindowMode.Windowed;
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Vsync { get; init; } = true;
    /// <summary>Frames per second at most; 0 is unlimited.</summary>
    public int FrameCap { get; init; } = 60;
    public QualityPreset Quality { get; init; } = QualityPreset.High;
    public bool ShowFps { get; init; }

    // Audio, in percent. The sound and music switches of the save still mute; these only scale.
    public int MasterVolume { get; init; } = 100;
    public int MusicVolume { get; init; } = 100;
    public int EffectsVolume { get; init; } = 100;

    // Feel
    public bool Rumble { get; init; } = true;
    public CameraChoice Camera { get; init; } = CameraChoice.Near;
    /// <summary>The see-through car of the best run on the circuit drives beside the player.</summary>
    public bool Ghost { get; init; } = true;
    public Driving Driving { get; init; } = Driving.Normal;

    // Units
    public SpeedUnit Speed { get; init; } = SpeedUnit.Kmh;

    // Input, in percent
    public int SteeringSensitivity { get; init; } = 100;
    public int DeadZone { get; init; } = 12;

    /// <summary>Music channel level 0..1: master times music.</summary>
    public float MusicLevel => MasterVolume / 100f * (MusicVolume / 100f);

    /// <summary>Effects channel level 0..1: master times effects.</summary>
    public float EffectsLevel => MasterVolume / 100f * (EffectsVolume / 100f);

    /// <summary>The settings for this run with the command line on top; nothing of it is saved.</summary>
    public GameSettings WithOptions(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var s = this;
        if (options.Windowed) s = s with { WindowMode = WindowMode.Windowed, WindowWidth = options.Width, WindowHeight = options.Height };
        if (options.Fullscreen) s = s with { WindowMode = WindowMode.Fullscreen };
        if (options.Mute) s = s with { MasterVolume = 0 };
        return s;
    }
}
