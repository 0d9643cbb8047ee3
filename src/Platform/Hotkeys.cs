using Platform.Backends;
using Platform.Input;

namespace Platform;

/// <summary>The keys the window answers in every scene: F11 full screen, F2 and Print Screen a screenshot.</summary>
internal sealed class Hotkeys
{
    private readonly IInput _input;
    private readonly IWindow _window;
    private readonly Screenshots _screenshots;
    private readonly Func<Action?> _fullscreenKey;

    public Hotkeys(IInput input, IWindow window, Screenshots screenshots, Func<Action?> fullscreenKey)
    {
        _input = input;
        _window = window;
        _screenshots = screenshots;
        _fullscreenKey = fullscreenKey;
    }

    /// <summary>Runs once a frame, before the interface takes its input.</summary>
    public void Update()
    {
        if (_input.IsKeyPressed(Key.F11))
        {
            if (_fullscreenKey() is { } handler) handler();
            else _window.ToggleFullscreen();
        }
        if (_screenshots.Enabled && (_input.IsKeyPressed(Key.F2) || _input.IsKeyPressed(Key.PrintScreen)))
            _screenshots.Request();
    }
}

/// <summary>Pictures of the window saved into a folder, each of a frame once it is drawn.</summary>
public sealed class Screenshots
{
    private readonly string? _folder;
    private readonly string _prefix;
    private readonly IWindow _window;
    private readonly GameLog _log;
    private bool _wanted;

    internal Screenshots(string? folder, string prefix, IWindow window, GameLog log)
    {
        _folder = folder;
        _prefix = prefix;
        _window = window;
        _log = log;
    }

    /// <summary>There is a folder to save into; without one, requests do nothing.</summary>
    public bool Enabled => _folder is not null;

    /// <summary>Raised with the path of each screenshot saved.</summary>
    public event Action<string>? Saved;

    /// <summary>Saves this frame, once drawn, into the screenshot folder.</summary>
    public void Request() => _wanted = Enabled;

    /// <summary>Saves the picture asked for this frame, if any; the frame's drawing is complete.</summary>
    internal void TakeIfRequested()
    {
        if (!_wanted) return;
        _wanted = false;
        if (_folder is null) return;
        try
        {
            // a link in the folder's place is moved aside, never written through
            if (Storage.SetAside.OwnFolder(_folder, "screenshots folder") is { } setAside) _log.Warning(setAside);
            var path = Path.Combine(_folder, _prefix + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff") + ".png");
            if (_window.SaveScreenshot(path))
            {
                _log.Line("Screenshot saved to " + path);
                Saved?.Invoke(path);
                return;
            }
            _log.Warning("The screenshot could not be saved to " + path + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("The screenshot could not be saved: " + e.Message);
        }
    }
}
