using Platform;
using Platform.Backends;
using Platform.Rendering;

namespace Game.Settings;

/// <summary>
/// The video settings on the running game. Window mode, size, vsync and the frame cap apply at
/// once; a mode the window refuses, or does not reach within a second, falls back to the last
/// one it did reach, with one line in the log, and the settings take that one back. A window
/// the player resizes keeps its new size in the settings. The quality preset sets how far off
/// things are drawn and how much scenery at once (mid-race too); its multisampling is asked
/// for when the window opens, so a change of it shows from the next start. The frames-a-second
/// readout follows its switch.
/// </summary>
public static class Video
{
    /// <summary>How long the window may take to reach a mode: at least this many frames and this much time.</summary>
    public const int PatienceFrames = 10;
    public const double PatienceSeconds = 1.0;

    /// <summary>How long a size dragged by the player must hold before it is stored, so a drag writes the file once.</summary>
    public const double ResizeSettleSeconds = 0.5;

    // Medium and low draw the props, lamps and the crowd out to these distances (metres), with
    // fewer of the loose props (trees, bushes, rocks, boats); the land, the road and the far
    // hills are drawn as far as the view goes at every quality.
    private const float MediumReach = 900f, LowReach = 450f;

    // Sizes a monitor commonly offers, 16:9, 16:10 and 4:3 (raylib has no list of a monitor's modes).
    private static readonly (int Width, int Height)[] CommonSizes =
    [
        (640, 360), (854, 480), (960, 540), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160),
        (1024, 640), (1280, 800), (1440, 900), (1680, 1050), (1920, 1200), (2560, 1600),
        (640, 480), (800, 600), (1024, 768), (1152, 864), (1280, 960), (1400, 1050), (1600, 1200),
    ];

    /// <summary>
    /// The window sizes to offer: the common ones that fit on the monitor, the monitor's own size
    /// and the window's size now, smallest first, each once.
    /// </summary>
    public static IReadOnlyList<(int Width, int Height)> SizesOffered(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var window = engine.Window;
        var (mw, mh) = window.MonitorSize;
        bool known = mw > 0 && mh > 0;
        var sizes = CommonSizes.Where(s => !known || (s.Width <= mw && s.Height <= mh)).ToList();
        if (known) sizes.Add((mw, mh));
        var current = SettingsService.Of(engine).Current;
        sizes.Add(window.Screen == ScreenMode.Windowed ? (window.Width, window.Height) : (current.WindowWidth, current.WindowHeight));
        return sizes
            .Where(s => s.Width is >= GameSettings.MinWidth and <= GameSettings.MaxWidth && s.Height is >= GameSettings.MinHeight and <= GameSettings.MaxHeight)
            .Distinct()
            .OrderBy(s => s.Width).ThenBy(s => s.Height)
            .ToList();
    }

    /// <summary>Puts the video settings on the window and the world, and keeps them there as they change.</summary>
    public static void Attach(Engine engine, SettingsService service)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(service);
        new Applier(engine, service).Start();
        // F11 goes between a window and borderless fullscreen through the settings, so the
        // screen shows it and the next start keeps it.
        engine.FullscreenKey = () => service.Change(s => s with
        {
            WindowMode = s.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed,
        });
    }

    /// <summary>The window's mode, size, vsync and cap as the settings ask.</summary>
    public static VideoMode ModeOf(GameSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var screen = s.WindowMode switch
        {
            WindowMode.Fullscreen => ScreenMode.Fullscreen,
            WindowMode.Borderless => ScreenMode.Borderless,
            _ => ScreenMode.Windowed,
        };
        return new VideoMode(screen, s.WindowWidth, s.WindowHeight, s.Vsync, s.FrameCap);
    }

    /// <summary>The settings with the video entries of a mode.</summary>
    public static GameSettings WithMode(GameSettings s, VideoMode mode)
    {
        ArgumentNullException.ThrowIfNull(s);
        var windowMode = mode.Screen switch
        {
            ScreenMode.Fullscreen => WindowMode.Fullscreen,
            ScreenMode.Borderless => WindowMode.Borderless,
            _ => WindowMode.Windowed,
        };
        return s with { WindowMode = windowMode, WindowWidth = mode.Width, WindowHeight = mode.Height, Vsync = mode.Vsync, FrameCap = mode.FrameCap };
    }

    /// <summary>How much of the world a quality preset draws; high draws it all, as far as each thing can be made out.</summary>
    public static WorldDetail DetailOf(QualityPreset quality) => quality switch
    {
        QualityPreset.Low => new WorldDetail(LowReach, 2),
        QualityPreset.Medium => new WorldDetail(MediumReach, 1),
        _ => WorldDetail.Full,
    };

    /// <summary>
    /// Whether a preset asks for 4× multisampling: high only. It is asked for when the window
    /// opens (raylib cannot change it on an open window), and not at all on a rasteriser on the
    /// processor, where every sample costs fill.
    /// </summary>
    public static bool Multisampled(QualityPreset quality) => quality == QualityPreset.High;

    /// <summary>
    /// The quality now set asks for other multisampling than the window opened with, which it
    /// gets from the next start (for the settings screen's note). False where multisampling is
    /// not on offer at all.
    /// </summary>
    public static bool MultisamplingFromNextStart(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var window = engine.Window;
        return window.MultisamplingOffered && window.Multisampled != Multisampled(SettingsService.Of(engine).Current.Quality);
    }

    /// <summary>Follows the settings and the window, one frame at a time.</summary>
    private sealed class Applier
    {
        private readonly Engine _engine;
        private readonly SettingsService _service;
        private readonly IWindow _window;
        private VideoMode _working;
        private VideoMode? _asked;
        private int _askedFrames;
        private double _askedAt;
        private bool _restoring;
        private (int Width, int Height)? _dragged;
        private double _draggedSince;

        public Applier(Engine engine, SettingsService service)
        {
            _engine = engine;
            _service = service;
            _window = engine.Window;
        }

        public void Start()
        {
            var s = _service.Current;
            ApplyLook(s);
            var mode = ModeOf(s);
            // The window opened as the settings asked; when it is not so, it is asked again and
            // the window as it is now is what there is to fall back to.
            _working = _window.Current;
            if (_window.IsShowing(mode)) Reached(mode);
            else Ask(mode);
            _service.Changed += OnChanged;
            _engine.FrameEnded += OnFrame;
        }

        private void ApplyLook(GameSettings s)
        {
            _engine.World.Detail = DetailOf(s.Quality);
            _engine.FrameRate.Shown = s.ShowFps;
        }

        private void OnChanged(GameSettings s)
        {
            ApplyLook(s);
            var mode = ModeOf(s);
            if (mode == (_asked ?? _working)) return;
            Ask(mode);
        }

        private void Ask(VideoMode mode)
        {
            _dragged = null;
            _restoring = false;
            if (!_window.TryApply(mode))
            {
                FallBack(mode, "the window refused it");
                return;
            }
            _asked = mode;
            _askedFrames = 0;
            _askedAt = _window.Time;
        }

        private void Reached(VideoMode mode)
        {
            _working = mode;
            _asked = null;
            _engine.Log.Line("Video: " + mode + ".");
        }

        private void FallBack(VideoMode failed, string why)
        {
            _asked = null;
            _engine.Log.Warning("The window could not be made " + failed + " (" + why + "); back to " + _working + ".");
            if (!_window.IsShowing(_working))
            {
                _window.TryApply(_working);
                _restoring = true;
                _askedFrames = 0;
                _askedAt = _window.Time;
            }
            _service.Revert(WithMode(_service.Current, _working));
        }

        private void OnFrame()
        {
            if (_asked is { } asked)
            {
                _askedFrames++;
                if (_window.IsShowing(asked)) Reached(asked);
                else if (Waited()) FallBack(asked, "it is " + _window.Current);
                return;
            }
            if (_restoring)
            {
                // Going back is not checked again: whatever the window came back as stands.
                _askedFrames++;
                if (_window.IsShowing(_working) || Waited()) _restoring = false;
                return;
            }
            WatchDrag();
        }

        private bool Waited() => _askedFrames >= PatienceFrames && _window.Time - _askedAt >= PatienceSeconds;

        /// <summary>A windowed window the player resized: its size, once it holds, goes into the settings.</summary>
        private void WatchDrag()
        {
            if (_working.Screen != ScreenMode.Windowed || _window.Screen != ScreenMode.Windowed)
            {
                _dragged = null;
                return;
            }
            var size = (Math.Clamp(_window.Width, GameSettings.MinWidth, GameSettings.MaxWidth),
                        Math.Clamp(_window.Height, GameSettings.MinHeight, GameSettings.MaxHeight));
            if (size == (_working.Width, _working.Height))
            {
                _dragged = null;
                return;
            }
            if (_dragged != size)
            {
                _dragged = size;
                _draggedSince = _window.Time;
                return;
            }
            if (_window.Time - _draggedSince < ResizeSettleSeconds) return;
            _dragged = null;
            _working = _working with { Width = size.Item1, Height = size.Item2 };
            _service.Change(s => s with { WindowWidth = size.Item1, WindowHeight = size.Item2 });
        }
    }
}
