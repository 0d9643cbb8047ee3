/*
 * Runs the game on a headless window and follows video settings from a change in the service to
 * the window, the log and the file. Start builds the engine and runs one frame; after that a test
 * changes settings, the window or its input, and calls Run to let simulated time pass. The window
 * can be told to refuse a mode, ignore it or take some frames to reach it, which drives the
 * fallback cases. Time is counted in frames of 1/60 s, so waits don't depend on the real clock.
 */
using Game.Settings;
using Platform;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Storage;
using Xunit;

namespace Game.Tests.Settings;

/// <summary>The video settings on a running game: the window's mode, size, vsync and cap, and where they fall back to.</summary>
public sealed class VideoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("apex-video-").FullName;
    private readonly HeadlessBackend _backend = new();
    private readonly GameLog _log = GameLog.Recording();
    private Engine? _engine;
    /// <summary>
    /// Counts the service's Changed events from the end of Start on. Tests that check it set it to
    /// zero first, so that changes made while preparing don't count.
    /// </summary>
    private int _changes;

    /// <summary>
    /// The engine goes before the folder holding its settings file. A folder that can't be deleted
    /// is left behind, so cleaning up doesn't fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        _engine?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, SettingsFile.FileName);

    private HeadlessWindow Window => _backend.Window;

    /// <summary>The game on an empty scene with its settings in a file of its own, one frame in.</summary>
    private SettingsService Start(GameSettings? settings = null)
    {
        // The first load gives an object to save through. The second reads the saved values back,
        // so the game starts from what the file holds and not from the object passed in.
        var file = SettingsFile.Load(FilePath, _ => { });
        if (settings is not null) file.Save(settings);
        file = SettingsFile.Load(FilePath, _ => { });
        // Index 0 is "Empty", the scene loaded below. "Other" is there for the test that switches
        // scenes.
        var scenes = new SceneCatalog();
        scenes.Add("Empty", _ => { });
        scenes.Add("Other", _ => { });
        _engine = GameApp.CreateEngine(_backend, PrefsStore.InMemory(), _log, rethrowErrors: true, scenes: scenes, settings: file.Settings, settingsFile: file);
        _engine.Scenes.LoadNow(0);
        _engine.Frame(1f / 60f);
        var service = SettingsService.Of(_engine);
        // Subscribed after the first frame, so anything raised during the start is not counted.
        service.Changed += _ => _changes++;
        return service;
    }

    /// <summary>Frames of the window's own pace (1/60 s) for this many seconds.</summary>
    private void Run(double seconds)
    {
        // 0.1 s is 6 frames and 0.3 s is 18. Rounding keeps a product that falls just under a
        // whole number from losing a frame to the cast.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) _engine!.Frame(1f / 60f);
    }

    /// <summary>
    /// Loads the file anew, so it shows what was really saved and not what the service holds in
    /// memory.
    /// </summary>
    private GameSettings OnDisk() => SettingsFile.Load(FilePath, _ => { }).Settings;

    /// <summary>
    /// The ordinary "Video: ..." lines are not warnings, so a mode change that works leaves this
    /// empty.
    /// </summary>
    private string[] Warnings() => _log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();

    private static VideoMode Mode(ScreenMode screen, int w, int h, bool vsync = true, int cap = 60) => new(screen, w, h, vsync, cap);

    /// <summary>
    /// The first five columns are the settings asked for, then comes the mode the window ends up
    /// showing, then the log line. The two differ for borderless: 1024x768 is asked for and
    /// 1920x1080, the headless monitor's size, is shown.
    /// </summary>
    public static TheoryData<WindowMode, int, int, bool, int, VideoMode, string> Changes => new()
    {
        { WindowMode.Fullscreen, 1920, 1080, true, 60, Mode(ScreenMode.Fullscreen, 1920, 1080), "Video: fullscreen 1920x1080, vsync on, at most 60 frames a second." },
        { WindowMode.Fullscreen, 1280, 720, true, 60, Mode(ScreenMode.Fullscreen, 1280, 720), "Video: fullscreen 1280x720, vsync on, at most 60 frames a second." },
        // Borderless takes the monitor's size and keeps the windowed one to come back to.
        { WindowMode.Borderless, 1024, 768, true, 60, Mode(ScreenMode.Borderless, 1920, 1080), "Video: borderless at the monitor's size, vsync on, at most 60 frames a second." },
        { WindowMode.Windowed, 1024, 768, true, 60, Mode(ScreenMode.Windowed, 1024, 768), "Video: windowed 1024x768, vsync on, at most 60 frames a second." },
        { WindowMode.Windowed, 1280, 720, false, 60, Mode(ScreenMode.Windowed, 1280, 720, vsync: false), "Video: windowed 1280x720, vsync off, at most 60 frames a second." },
        { WindowMode.Windowed, 1280, 720, true, 144, Mode(ScreenMode.Windowed, 1280, 720, cap: 144), "Video: windowed 1280x720, vsync on, at most 144 frames a second." },
        { WindowMode.Windowed, 1280, 720, false, 0, Mode(ScreenMode.Windowed, 1280, 720, vsync: false, cap: 0), "Video: windowed 1280x720, vsync off, no frame cap." },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_reaches_the_window_at_once_and_stays_in_the_file(WindowMode mode, int w, int h, bool vsync, int cap, VideoMode showing, string logged)
    {
        var service = Start();
        int asked = Window.Applied.Count;
        service.Change(s => s with { WindowMode = mode, WindowWidth = w, WindowHeight = h, Vsync = vsync, FrameCap = cap });
        // Checked before any frame runs, so the request must come out of Change itself, and just
        // once. It carries the settings' own size even for borderless, which is why w and h are
        // used here and not the size in showing.
        Assert.Equal(new VideoMode(showing.Screen, w, h, vsync, cap), Assert.Single(Window.Applied.Skip(asked)));
        Run(0.1);
        Assert.Equal(showing, Window.Current);
        Assert.Contains(logged, _log.Lines);
        Assert.Empty(Warnings());
        // Entries not named here keep their defaults, so this also proves that the change touched
        // nothing else.
        var expected = new GameSettings { WindowMode = mode, WindowWidth = w, WindowHeight = h, Vsync = vsync, FrameCap = cap };
        Assert.Equal(expected, service.Current);
        Assert.Equal(expected, OnDisk());
        // Two seconds on nothing more is asked of the window.
        Run(2);
        // A request repeated each frame while the mode is already right would show up here as
        // further entries.
        Assert.Single(Window.Applied.Skip(asked));
    }

    /// <summary>
    /// The window needs 20 frames and gets 30, well inside the second that the game waits. The mode
    /// has to stay without a warning.
    /// </summary>
    [Fact]
    public void A_mode_the_window_takes_a_few_frames_to_reach_is_waited_for()
    {
        var service = Start();
        Window.SettleFrames = 20;
        service.Change(s => s with { WindowMode = WindowMode.Fullscreen });
        Run(0.5);
        Assert.Equal(Mode(ScreenMode.Fullscreen, 1280, 720), Window.Current);
        Assert.Empty(Warnings());
        Assert.Equal(WindowMode.Fullscreen, OnDisk().WindowMode);
    }

    /// <summary>
    /// There are two ways to fail. A refusal is reported as such; an ignored mode is noticed when
    /// the window still shows something else after the wait, so the reason then names what it
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(true, "the window refused it")]
    [InlineData(false, "it is windowed 1024x768, vsync on, at most 60 frames a second")]
    public void A_mode_the_window_does_not_take_falls_back_to_the_last_one_that_worked_with_one_line(bool refused, string why)
    {
        var service = Start();
        // A working size other than the default 1280x720 comes first, so that going back to the
        // last good mode can be told from going back to the defaults.
        service.Change(s => s with { WindowWidth = 1024, WindowHeight = 768 });
        Run(0.1);
        if (refused) Window.Refuses = m => m.Screen == ScreenMode.Fullscreen;
        else Window.Ignores = m => m.Screen == ScreenMode.Fullscreen;
        _changes = 0;

        service.Change(s => s with { WindowMode = WindowMode.Fullscreen, WindowWidth = 1920, WindowHeight = 1080 });
        // Two seconds are longer than the wait for an ignored mode, and leave time for a second
        // warning to show if one were logged.
        Run(2);

        Assert.Equal(new[]
        {
            "The window could not be made fullscreen 1920x1080, vsync on, at most 60 frames a second (" + why +
            "); back to windowed 1024x768, vsync on, at most 60 frames a second.",
        }, Warnings());
        Assert.Equal(Mode(ScreenMode.Windowed, 1024, 768), Window.Current);
        // The size goes back together with the mode: keeping 1920x1080 in the settings would ask
        // for a size that was part of the failed change.
        var working = new GameSettings { WindowWidth = 1024, WindowHeight = 768 };
        Assert.Equal(working, service.Current);
        Assert.Equal(working, OnDisk());
        // The listeners heard of the change asked for, not of the way back.
        Assert.Equal(1, _changes);
    }

    /// <summary>
    /// 0.9 s is 54 frames, still inside the wait. Another 0.2 s makes 66, past the 60 frames of a
    /// second, and the fallback has happened.
    /// </summary>
    [Fact]
    public void Until_a_second_has_passed_a_mode_not_yet_reached_is_still_waited_for()
    {
        var service = Start();
        Window.Ignores = m => m.Screen == ScreenMode.Borderless;
        service.Change(s => s with { WindowMode = WindowMode.Borderless });
        Run(0.9);
        Assert.Empty(Warnings());
        Assert.Equal(WindowMode.Borderless, service.Current.WindowMode);
        Run(0.2);
        Assert.Single(Warnings());
        Assert.Equal(WindowMode.Windowed, service.Current.WindowMode);
    }

    /// <summary>
    /// The second change alters vsync alone. Had 2560x1440 stayed in the settings, it would be
    /// asked for again, refused again and logged as a second warning.
    /// </summary>
    [Fact]
    public void After_a_refusal_the_next_change_is_tried_from_the_mode_that_works()
    {
        var service = Start();
        Window.Refuses = m => m.Width > 1920;
        service.Change(s => s with { WindowWidth = 2560, WindowHeight = 1440 });
        Run(0.1);
        service.Change(s => s with { Vsync = false });
        Run(0.1);
        Assert.Equal(Mode(ScreenMode.Windowed, 1280, 720, vsync: false), Window.Current);
        Assert.Equal(new GameSettings { Vsync = false }, OnDisk());
        Assert.Single(Warnings());
    }

    /// <summary>
    /// The first two numbers are the size the player drags to, the last two the size that is
    /// stored. A height of 190 is stored as 200.
    /// </summary>
    [Theory]
    [InlineData(1000, 700, 1000, 700)]
    [InlineData(1900, 1000, 1900, 1000)]
    [InlineData(640, 190, 640, 200)] // no lower than the settings go
    public void A_window_the_player_resizes_keeps_its_new_size_in_the_settings(int w, int h, int storedW, int storedH)
    {
        var service = Start();
        int asked = Window.Applied.Count;
        _changes = 0;
        // Dragged over a few frames: nothing is written while the edge moves.
        foreach (var (dw, dh) in new[] { (1100, 690), (1050, 695), (1020, 698) })
        {
            (Window.Width, Window.Height) = (dw, dh);
            // One frame per step lets the game see each size in passing, so each step starts the
            // wait for a steady size again.
            _engine!.Frame(1f / 60f);
        }
        (Window.Width, Window.Height) = (w, h);
        // 18 frames after the last move the old size is still in the file; at 48 frames, 0.8 s,
        // the new one is. The wait before storing lies between the two.
        Run(0.3);
        Assert.Equal((1280, 720), (OnDisk().WindowWidth, OnDisk().WindowHeight));
        Assert.Equal(0, _changes);
        Run(0.5);
        Assert.Equal((storedW, storedH), (service.Current.WindowWidth, service.Current.WindowHeight));
        Assert.Equal((storedW, storedH), (OnDisk().WindowWidth, OnDisk().WindowHeight));
        // The whole drag counts as one change, whatever the number of sizes passed through.
        Assert.Equal(1, _changes);
        // The window is left as the player made it.
        Assert.Equal(asked, Window.Applied.Count);
        // For 640x190 the window stays 190 high although 200 is stored: the limit applies to the
        // settings and is not pushed back onto the window.
        Assert.Equal((w, h), (Window.Width, Window.Height));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void The_size_of_a_borderless_window_is_not_taken_for_the_windowed_one()
    {
        var service = Start(new GameSettings { WindowMode = WindowMode.Borderless, WindowWidth = 1024, WindowHeight = 768 });
        // A second is longer than the wait after which a resized window is stored, so a borderless
        // size mistaken for a resize would have reached the settings by now.
        Run(1);
        Assert.Equal((1920, 1080), (Window.Width, Window.Height));
        Assert.Equal((1024, 768), (service.Current.WindowWidth, service.Current.WindowHeight));
        // F11 leaves it for a window of the size the settings keep.
        Window.ToggleFullscreen();
        Run(1);
        Assert.Equal((ScreenMode.Windowed, 1024, 768), (Window.Screen, Window.Width, Window.Height));
        Assert.Equal((1024, 768), (OnDisk().WindowWidth, OnDisk().WindowHeight));
    }

    /// <summary>
    /// Goes through the input and not the window, so the key has to change the settings and the
    /// file too. The size 1024x768 must survive the stay in borderless, where the window has the
    /// monitor's size.
    /// </summary>
    [Fact]
    public void F11_goes_to_borderless_and_back_through_the_settings()
    {
        var service = Start(new GameSettings { WindowWidth = 1024, WindowHeight = 768 });
        Run(0.1);
        _backend.Input.Tap(Platform.Input.Key.F11);
        Run(1);
        Assert.Equal(WindowMode.Borderless, service.Current.WindowMode);
        Assert.Equal(WindowMode.Borderless, OnDisk().WindowMode);
        Assert.Equal(ScreenMode.Borderless, Window.Screen);
        _backend.Input.Tap(Platform.Input.Key.F11);
        Run(1);
        Assert.Equal(WindowMode.Windowed, OnDisk().WindowMode);
        Assert.Equal((ScreenMode.Windowed, 1024, 768), (Window.Screen, Window.Width, Window.Height));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// None of the four values is a default, so the window can't match by having been left alone.
    /// </summary>
    [Fact]
    public void The_settings_the_game_starts_with_are_put_on_the_window()
    {
        Start(new GameSettings { WindowWidth = 800, WindowHeight = 600, Vsync = false, FrameCap = 30 });
        Run(0.1);
        Assert.Equal(Mode(ScreenMode.Windowed, 800, 600, vsync: false, cap: 30), Window.Current);
        Assert.Contains("Video: windowed 800x600, vsync off, at most 30 frames a second.", _log.Lines);
    }

    [Fact]
    public void A_start_in_a_mode_the_window_refuses_keeps_the_window_as_it_is_and_says_so_once()
    {
        // Set before Start, so the very first mode is refused and there is no earlier one from the
        // settings to return to.
        Window.Refuses = m => m.Screen == ScreenMode.Fullscreen;
        var service = Start(new GameSettings { WindowMode = WindowMode.Fullscreen, WindowWidth = 1600, WindowHeight = 900 });
        Run(1.5);
        Assert.Single(Warnings());
        // The settings take on what the window shows, which equals the defaults: windowed
        // 1280x720. The refused 1600x900 is dropped from the file along with the mode.
        Assert.Equal(new GameSettings(), service.Current);
        Assert.Equal(new GameSettings(), OnDisk());
    }

    /// <summary>
    /// Sizes come sorted by width, then height, and both must fit. On 1366x768, 1152x864 and
    /// 1280x800 are too high and drop out, while the window's own 1100x650 is slotted in between
    /// 1024x768 and 1280x720. An own size already on the list, such as 1280x720, appears once.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720,
        "640x360 640x480 800x600 854x480 960x540 1024x576 1024x640 1024x768 1152x864 1280x720 1280x800 1280x960 1366x768 1400x1050 1440x900 1600x900 1680x1050 1920x1080")]
    [InlineData(1366, 768, 1100, 650,
        "640x360 640x480 800x600 854x480 960x540 1024x576 1024x640 1024x768 1100x650 1280x720 1366x768")]
    [InlineData(2560, 1440, 1280, 720,
        "640x360 640x480 800x600 854x480 960x540 1024x576 1024x640 1024x768 1152x864 1280x720 1280x800 1280x960 1366x768 1400x1050 1440x900 1600x900 1600x1200 1680x1050 1920x1080 1920x1200 2560x1440")]
    public void The_sizes_offered_fit_the_monitor_and_hold_the_window_s_own(int mw, int mh, int w, int h, string sizes)
    {
        Window.MonitorSize = (mw, mh);
        Start();
        (Window.Width, Window.Height) = (w, h);
        var offered = Video.SizesOffered(_engine!);
        Assert.Equal(sizes, string.Join(" ", offered.Select(s => s.Width + "x" + s.Height)));
    }

    /// <summary>
    /// The answer is true when the quality asks for something other than what the window has and
    /// the machine can give it. High wants multisampling, Low and Medium don't: a window with it on
    /// Low waits for the next start, and so does one without it on High, unless it isn't offered.
    /// </summary>
    [Theory]
    [InlineData(true, true, QualityPreset.High, false)]
    [InlineData(true, true, QualityPreset.Low, true)]
    [InlineData(false, true, QualityPreset.High, true)]
    [InlineData(false, true, QualityPreset.Medium, false)]
    [InlineData(false, false, QualityPreset.High, false)] // drawn without anywhere on this machine
    public void A_change_of_multisampling_waits_for_the_next_start(bool windowHasIt, bool offered, QualityPreset quality, bool nextStart)
    {
        Window.Multisampled = windowHasIt;
        Window.MultisamplingOffered = offered;
        var service = Start();
        service.Change(s => s with { Quality = quality });
        Assert.Equal(nextStart, Video.MultisamplingFromNextStart(_engine!));
    }

    [Fact]
    public void The_frame_rate_readout_follows_its_switch_on_every_scene()
    {
        var service = Start();
        // A full second passes before the check, so the missing text is due to the switch and not
        // to a rate that has yet to be measured.
        Run(1);
        Assert.DoesNotContain("60 FPS", _backend.Graphics.LastFrameTexts);
        service.Change(s => s with { ShowFps = true });
        // One frame is enough for the text to appear, so the rate must be at hand while the
        // readout is off.
        _engine!.Frame(1f / 60f);
        Assert.Contains("60 FPS", _backend.Graphics.LastFrameTexts);
        _engine.Scenes.LoadNow("Other");
        Run(0.1);
        Assert.Contains("60 FPS", _backend.Graphics.LastFrameTexts);
        service.Change(s => s with { ShowFps = false });
        _engine.Frame(1f / 60f);
        Assert.DoesNotContain("60 FPS", _backend.Graphics.LastFrameTexts);
    }

    /// <summary>
    /// Compares the whole list of texts: the empty scene draws none of its own, so the readout must
    /// be there and drawn once.
    /// </summary>
    [Fact]
    public void The_readout_is_on_from_the_start_when_the_settings_say_so()
    {
        Start(new GameSettings { ShowFps = true });
        Run(1);
        Assert.Equal(new[] { "60 FPS" }, _backend.Graphics.LastFrameTexts);
    }
}
