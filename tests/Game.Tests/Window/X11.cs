using System.Runtime.InteropServices;

namespace Game.Tests.Window;

/// <summary>
/// The one thing xdotool cannot do for the window tests: ask a window to close the way a
/// window manager's close button does, with a WM_DELETE_WINDOW message. The game then quits
/// by its own path, as it does for a player.
/// </summary>
internal static class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, ref ClientMessageEvent e);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);

    public static void AskToClose(string displayName, ulong window)
    {
        var display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException("Cannot open display " + displayName + ".");
        try
        {
            var e = new ClientMessageEvent
            {
                Type = ClientMessage, Display = display, Window = (nuint)window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0), Format = 32,
                Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0), Data1 = 0,
            };
            XSendEvent(display, (nuint)window, 0, 0, ref e);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
