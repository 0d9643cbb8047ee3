using Platform.Audio;
using Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>The desktop window: raylib's OpenGL window, its drawing, sound device and input.</summary>
public sealed class RaylibBackend : IBackend
{
    public const string NoDisplayError = DisplayProbe.NoDisplay;

    private readonly RaylibWindow _window;
    private readonly RaylibGraphics _graphics;
    private readonly RaylibInput _input;
    private readonly RaylibAudio _audio;
    private bool _disposed;

    private RaylibBackend(RaylibWindow window, RaylibGraphics graphics, RaylibInput input, RaylibAudio audio)
    {
        _window = window;
        _graphics = graphics;
        _input = input;
        _audio = audio;
    }

    public string Name => "raylib";
    public IWindow Window => _window;
    public IGraphics Graphics => _graphics;
    public IInput Input => _input;
    public IAudioBackend Audio => _audio;

    /// <summary>The text face in use (a system font file, or raylib's built-in one).</summary>
    public string FontName => _graphics.FontName;

    /// <summary>The OpenGL renderer's name, read before the window opened; null when it could not be.</summary>
    public string? Renderer { get; private init; }

    /// <summary>
    /// Opens the window, the screen and the sound device. Null with a one-line reason when
    /// there is no display, the display cannot be opened or it has no OpenGL 3.3; a missing
    /// sound device only makes it silent, and a muted game looks for none.
    /// </summary>
    public static RaylibBackend? TryOpen(RaylibOptions options, GameLog log, out string? error)
    {
        if (RL.IsWindowReady())
        {
            error = "A raylib window is already open in this process.";
            return null;
        }
        RaylibLog.Attach(log);
        // The text face is baked on a worker while the display is checked and the window opens
        // (both may have been started already, see StartEarly).
        var early = Interlocked.Exchange(ref _early, null);
        var font = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null
            : options.FontPath is null && early?.Font is { } bakedEarly ? bakedEarly : FontLoader.BakeAsync(options.FontPath, log);
        string? renderer;
        if (early is not null) (error, renderer) = early.Probe.GetAwaiter().GetResult();
        else error = DisplayProbe.Check(Environment.GetEnvironmentVariable, out renderer);
        if (error is not null || font is null)
        {
            error ??= NoDisplayError;
            Discard(font);
            return null;
        }

        int width = options.Width > 0 ? options.Width : 1280;
        int height = options.Height > 0 ? options.Height : 720;
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Vsync) flags |= ConfigFlags.VSyncHint;
        string title = string.IsNullOrEmpty(options.Title) ? AppDomain.CurrentDomain.FriendlyName : options.Title;

        // GLFW settles for the closest framebuffer, so asking for 4x MSAA never stops the window
        // opening; without it on offer the picture is simply not multisampled. A rasteriser on
        // the processor pays for every sample in fill, so it draws without.
        bool software = DisplayProbe.IsSoftware(renderer);
        if (options.Msaa && software && !options.MsaaInSoftware) log.Line("Drawing on " + renderer + ", without multisampling.");
        else if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RaylibLog.Opening = true;
        RL.InitWindow(width, height, title);
        RaylibLog.Opening = false;
        if (!RL.IsWindowReady())
        {
            error = DisplayProbe.WindowFailure(Environment.GetEnvironmentVariable("DISPLAY"), RaylibLog.LastWarning);
            Discard(font);
            return null;
        }

        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(0, options.TargetFps));
        if (options.Resizable) RL.SetWindowMinSize(320, 180);
        var mappings = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (!string.IsNullOrWhiteSpace(mappings)) RL.SetGamepadMappings(mappings);

        var window = new RaylibWindow(width, height, options.TargetFps, (flags & ConfigFlags.Msaa4xHint) != 0, !software);
        var graphics = new RaylibGraphics(log, font);
        window.Graphics = graphics;
        var input = new RaylibInput(log);
        var audio = new RaylibAudio(log, options.Mute);
        var screen = options.Screen == ScreenMode.Windowed && options.Fullscreen ? ScreenMode.Borderless : options.Screen;
        if (screen != ScreenMode.Windowed && !window.TryApply(new VideoMode(screen, width, height, options.Vsync, options.TargetFps)))
            log.Line("The window could not go " + screen.ToString().ToLowerInvariant() + " (" + window.Refusal + "); it opened windowed.");
        return new RaylibBackend(window, graphics, input, audio) { Renderer = renderer };
    }

    private sealed record Early(Task<(string? Error, string? Renderer)> Probe, Task<FontLoader.Baked?>? Font);

    private static Early? _early;

    /// <summary>
    /// Starts checking the display and baking the system text face on workers, so that the window
    /// opens sooner when <see cref="TryOpen"/> is called (with no font file of its own) a little later.
    /// </summary>
    public static void StartEarly()
    {
        var probe = Task.Run(() => (DisplayProbe.Check(Environment.GetEnvironmentVariable, out var renderer), renderer));
        var font = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : FontLoader.BakeAsync(null, new GameLog(toConsole: false));
        Interlocked.Exchange(ref _early, new Early(probe, font));
    }

    private static void Discard(Task<FontLoader.Baked?>? font) =>
        font?.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) t.Result?.Free();
        }, TaskScheduler.Default);

    public void EndFrame()
    {
        if (_disposed) return;
        _input.EndFrame();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _graphics.Dispose();
        RL.CloseWindow();
    }
}
