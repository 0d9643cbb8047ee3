using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// The game's window: windowed, fullscreen (the monitor switched to the size asked for) or a
/// borderless window over the monitor at its own size. F11 goes borderless and comes back to
/// the windowed size.
/// </summary>
internal sealed unsafe class RaylibWindow : IWindow
{
    private readonly NativeText _text = new(64);
    private int _windowedWidth, _windowedHeight;
    private int _windowedX, _windowedY;
    private int _frameCap;
    private (int Width, int Height) _desktop;

    public RaylibWindow(int width, int height, int frameCap, bool multisampled, bool multisamplingOffered)
    {
        _windowedWidth = width;
        _windowedHeight = height;
        _frameCap = Math.Max(0, frameCap);
        Multisampled = multisampled;
        MultisamplingOffered = multisamplingOffered;
    }

    internal RaylibGraphics? Graphics { get; set; }

    public bool ShouldClose => RL.WindowShouldClose();

    // Raylib keeps the size it asked for as the screen's in fullscreen; what the monitor gave is
    // the size drawn into.
    public int Width => RL.IsWindowFullscreen() ? RL.GetRenderWidth() : RL.GetScreenWidth();
    public int Height => RL.IsWindowFullscreen() ? RL.GetRenderHeight() : RL.GetScreenHeight();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsFullscreen => Screen != ScreenMode.Windowed;
    public double Time => RL.GetTime();
    public bool Multisampled { get; }
    public bool MultisamplingOffered { get; }

    public ScreenMode Screen =>
        RL.IsWindowFullscreen() ? ScreenMode.Fullscreen :
        RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? ScreenMode.Borderless : ScreenMode.Windowed;

    public (int Width, int Height) MonitorSize
    {
        get
        {
            // A monitor switched for fullscreen reports the switched mode: the desktop's is the one seen before.
            if (!RL.IsWindowFullscreen() || _desktop.Width <= 0)
            {
                int m = RL.GetCurrentMonitor();
                var now = (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
                if (now.Item1 > 0 && now.Item2 > 0) _desktop = now;
            }
            return _desktop;
        }
    }

    public VideoMode Current => new(Screen, Width, Height, RL.IsWindowState(ConfigFlags.VSyncHint), _frameCap);

    public void ToggleFullscreen()
    {
        if (Screen == ScreenMode.Windowed)
        {
            RememberWindowed();
            RL.ToggleBorderlessWindowed();
            return;
        }
        LeaveFullScreen();
        RestoreWindowed();
    }

    /// <summary>What raylib said when it last refused a mode; null when it took the last one.</summary>
    public string? Refusal { get; private set; }

    public bool TryApply(in VideoMode mode)
    {
        int w = Math.Max(1, mode.Width), h = Math.Max(1, mode.Height);
        // The desktop's size, read while the monitor still shows it.
        _ = MonitorSize;
        // Raylib says why it cannot (no monitor to go fullscreen on) as a warning: that is the refusal.
        RaylibLog.BeginCapture();
        try
        {
            if (Screen != mode.Screen)
            {
                if (Screen == ScreenMode.Windowed) RememberWindowed();
                LeaveFullScreen();
            }
            switch (mode.Screen)
            {
                case ScreenMode.Windowed:
                    (_windowedWidth, _windowedHeight) = (w, h);
                    if (RL.GetScreenWidth() != w || RL.GetScreenHeight() != h) RL.SetWindowSize(w, h);
                    break;
                case ScreenMode.Fullscreen:
                    // The monitor takes the window's size when it goes fullscreen, and changes with it while it is.
                    RL.SetWindowSize(w, h);
                    if (!RL.IsWindowFullscreen()) RL.ToggleFullscreen();
                    break;
                case ScreenMode.Borderless:
                    (_windowedWidth, _windowedHeight) = (w, h);
                    if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
                    break;
            }
            if (RL.IsWindowState(ConfigFlags.VSyncHint) != mode.Vsync)
            {
                if (mode.Vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
                else RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
            _frameCap = Math.Max(0, mode.FrameCap);
            RL.SetTargetFPS(_frameCap);
        }
        finally
        {
            RaylibLog.EndCapture(out var warning);
            Refusal = warning;
        }
        return Refusal is null;
    }

    public bool IsShowing(in VideoMode mode)
    {
        if (Screen != mode.Screen || RL.IsWindowState(ConfigFlags.VSyncHint) != mode.Vsync || _frameCap != Math.Max(0, mode.FrameCap)) return false;
        return mode.Screen switch
        {
            ScreenMode.Borderless => (RL.GetScreenWidth(), RL.GetScreenHeight()) == MonitorSize,
            ScreenMode.Fullscreen => (RL.GetRenderWidth(), RL.GetRenderHeight()) == (mode.Width, mode.Height),
            _ => (RL.GetScreenWidth(), RL.GetScreenHeight()) == (mode.Width, mode.Height),
        };
    }

    private void RememberWindowed()
    {
        _windowedWidth = RL.GetScreenWidth();
        _windowedHeight = RL.GetScreenHeight();
        var at = RL.GetWindowPosition();
        _windowedX = (int)at.X;
        _windowedY = (int)at.Y;
    }

    /// <summary>Back to a window from fullscreen or borderless; nothing when it is one.</summary>
    private static void LeaveFullScreen()
    {
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
    }

    private void RestoreWindowed()
    {
        if (RL.GetScreenWidth() == _windowedWidth && RL.GetScreenHeight() == _windowedHeight) return;
        RL.SetWindowSize(_windowedWidth, _windowedHeight);
        RL.SetWindowPosition(_windowedX, _windowedY);
    }

    public bool SaveScreenshot(string path) => Graphics?.SaveScreenshot(path) ?? false;

    public bool SetClipboardText(string text)
    {
        if (!RL.IsWindowReady()) return false;
        RL.SetClipboardText(_text.Encode(text));
        return true;
    }

    public unsafe void SetIcons(IReadOnlyList<(int Size, byte[] Rgba)> icons)
    {
        if (!RL.IsWindowReady() || icons.Count == 0) return;
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var (size, rgba) = icons[i];
                if (rgba.Length != size * size * 4) throw new ArgumentException("An icon's pixels do not make a " + size + "-pixel square.");
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels before this returns.
            fixed (Image* first = images) RL.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }
}
