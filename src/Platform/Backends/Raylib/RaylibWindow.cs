using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>The game's window. Fullscreen is borderless on the current monitor and comes back to the windowed size.</summary>
internal sealed unsafe class RaylibWindow : IWindow
{
    private readonly NativeText _text = new(64);
    private int _windowedWidth, _windowedHeight;
    private int _windowedX, _windowedY;
    private bool _fullscreen;

    public RaylibWindow(int width, int height)
    {
        _windowedWidth = width;
        _windowedHeight = height;
    }

    internal RaylibGraphics? Graphics { get; set; }

    public bool ShouldClose => RL.WindowShouldClose();
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsFullscreen => _fullscreen;
    public double Time => RL.GetTime();

    public void ToggleFullscreen()
    {
        if (!_fullscreen)
        {
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
            var at = RL.GetWindowPosition();
            _windowedX = (int)at.X;
            _windowedY = (int)at.Y;
            RL.ToggleBorderlessWindowed();
            _fullscreen = true;
        }
        else
        {
            RL.ToggleBorderlessWindowed();
            _fullscreen = false;
            if (RL.GetScreenWidth() != _windowedWidth || RL.GetScreenHeight() != _windowedHeight)
            {
                RL.SetWindowSize(_windowedWidth, _windowedHeight);
                RL.SetWindowPosition(_windowedX, _windowedY);
            }
        }
    }

    public bool SaveScreenshot(string path) => Graphics?.SaveScreenshot(path) ?? false;

    public bool SetClipboardText(string text)
    {
        if (!RL.IsWindowReady()) return false;
        RL.SetClipboardText(_text.Encode(text));
        return true;
    }
}
