namespace Platform.Backends.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed class RaylibOptions
{
    /// <summary>The window's title; empty gives the program's own name.</summary>
    public string Title { get; init; } = "";

    /// <summary>Windowed size in pixels (also the size to come back to from fullscreen).</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Starts in borderless fullscreen (as <see cref="Screen"/> borderless).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>How the window starts on the screen; in fullscreen, <see cref="Width"/> × <see cref="Height"/> is the resolution.</summary>
    public ScreenMode Screen { get; init; } = ScreenMode.Windowed;
    public bool Resizable { get; init; } = true;

    /// <summary>Master volume 0 whatever the game asks for.</summary>
    public bool Mute { get; init; }

    /// <summary>Frame cap; 0 leaves it to vsync or runs unlimited.</summary>
    public int TargetFps { get; init; } = 60;
    public bool Vsync { get; init; } = true;

    /// <summary>
    /// 4x multisampling when the driver offers it. It is asked for when the window is made and
    /// stays as it was asked for as long as the window is open.
    /// </summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Asks for multisampling on a rasteriser on the processor too, which otherwise draws without (to measure what it costs).</summary>
    public bool MsaaInSoftware { get; init; }

    /// <summary>A TrueType/OpenType file to use instead of the system fonts.</summary>
    public string? FontPath { get; init; }
}
