using System.Runtime.InteropServices;

namespace Platform.Backends.Raylib;

/// <summary>
/// Checks, before raylib tries, that an X display with OpenGL is there to open a window on.
/// Raylib 5.5 carries on into OpenGL after a failed window and crashes, so this has to come first.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string VirtualDisplayExample =
        "e.g. xvfb-run -a apex-rivals (from the source: xvfb-run -a dotnet run --project src/Game -c Release)";

    public const string NoDisplay = "No display found: set DISPLAY, or run the game under a virtual display, " + VirtualDisplayExample;

    /// <summary>The line for a display that is named but does not let the game in.</summary>
    public static string NotOpened(string display, string why) =>
        "The display " + display + " could not be opened (" + why + "): start the game on a display that is running, or under a virtual one, " +
        VirtualDisplayExample;

    /// <summary>
    /// The line for a window that could not be opened once the display had been checked, from the
    /// window library's last complaint: OpenGL is blamed only when the context or its
    /// framebuffer was refused; a display that shut the door is said to be that.
    /// </summary>
    public static string WindowFailure(string? display, string? complaint)
    {
        display = string.IsNullOrEmpty(display) ? "(none)" : display;
        if (string.IsNullOrWhiteSpace(complaint)) return "The game window could not be opened on the display " + display + ".";
        var (code, what) = GlfwError(complaint.Trim());
        // GLFW's codes: 65542 no OpenGL at all, 65543 not the version asked for, 65545 no framebuffer to go with it.
        bool openGl = code is 65542 or 65543 or 65545 ||
                      what.StartsWith("GLX:", StringComparison.Ordinal) || what.StartsWith("EGL:", StringComparison.Ordinal) ||
                      what.StartsWith("GLAD:", StringComparison.Ordinal) ||
                      what.Contains("OpenGL", StringComparison.OrdinalIgnoreCase) || what.Contains("context", StringComparison.OrdinalIgnoreCase);
        if (openGl)
            return "The game window could not be opened: the display " + display + " offers no OpenGL 3.3 context (" + what +
                   "); update the graphics driver, or try LIBGL_ALWAYS_SOFTWARE=1.";
        // 65550: no platform to run on, which on X11 is a display that could not be opened.
        if (code == 65550 || what.Contains("Failed to open display", StringComparison.Ordinal) ||
            what.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
            return NotOpened(display, what);
        return "The game window could not be opened on the display " + display + " (" + what + ").";
    }

    /// <summary>A GLFW error as raylib words it ("GLFW: Error: 65544 Description: …"): its code (0 when none) and its description.</summary>
    private static (int Code, string What) GlfwError(string text)
    {
        const string Head = "GLFW: Error: ", Mid = " Description: ";
        if (!text.StartsWith(Head, StringComparison.Ordinal)) return (0, text);
        int mid = text.IndexOf(Mid, Head.Length, StringComparison.Ordinal);
        if (mid < 0 || !int.TryParse(text.AsSpan(Head.Length, mid - Head.Length), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int code))
            return (0, text);
        var what = text[(mid + Mid.Length)..].Trim();
        return (code, what.Length > 0 ? what : text);
    }

    /// <summary>Null when a window can be tried; else one plain line saying why not.</summary>
    public static string? Check(Func<string, string?> env) => Check(env, out _);

    /// <summary>As <see cref="Check(Func{string, string?})"/>; also the OpenGL renderer's name when it could be read.</summary>
    public static string? Check(Func<string, string?> env, out string? renderer)
    {
        renderer = null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The bundled GLFW speaks X11 only; a Wayland desktop serves it through XWayland.
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? NoDisplay
                : "No X11 display: the game draws through X11, so on Wayland it needs XWayland (DISPLAY is not set).";
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "The X11 client library (libX11.so.6) is not installed.";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return null;
        var dpy = ((delegate* unmanaged<nint, nint>)open)(0);
        if (dpy == 0) return NotOpened(display, "no X server answers there, or it turned the game away");
        try
        {
            nint gl = 0;
            if (!NativeLibrary.TryLoad("libGLX.so.0", out gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
                return "OpenGL is not installed (libGL.so.1 is missing).";
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return null;
            int error, eventBase;
            if (((delegate* unmanaged<nint, int*, int*, int>)query)(dpy, &error, &eventBase) == 0)
                return "The display " + display + " has no OpenGL (GLX); the game needs OpenGL 3.3.";
            return CanMakeContext(x11, gl, dpy, out renderer)
                ? null
                : "The display " + display + " offers no OpenGL 3.3 (update the graphics driver, or try LIBGL_ALWAYS_SOFTWARE=1).";
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(dpy);
        }
    }

    private static volatile bool s_xError;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(nint display, nint errorEvent)
    {
        s_xError = true;
        return 0;
    }

    /// <summary>Whether a renderer's name is one of Mesa's rasterisers on the processor.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                                 renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Makes and drops an OpenGL 3.3 core context, as GLFW will ask for one; true when that worked.
    /// On the way it reads the renderer's name, with the context current on no surface.
    /// </summary>
    private static bool CanMakeContext(nint x11, nint gl, nint dpy, out string? renderer)
    {
        renderer = null;
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose) ||
            !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy) ||
            !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc) ||
            !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) ||
            !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setHandler) ||
            !NativeLibrary.TryGetExport(x11, "XSync", out var sync) ||
            !NativeLibrary.TryGetExport(x11, "XFree", out var free))
            return true; // can't tell; let GLFW try

        nint create;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
            create = ((delegate* unmanaged<byte*, nint>)getProc)(name);
        if (create == 0) return false;

        int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(dpy);
        // GLX_RENDER_TYPE: RGBA, GLX_DRAWABLE_TYPE: window, GLX_DOUBLEBUFFER: true
        int* configAttribs = stackalloc int[] { 0x8011, 1, 0x8010, 1, 5, 1, 0 };
        int count = 0;
        nint* configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)choose)(dpy, screen, configAttribs, &count);
        if (configs is null || count <= 0) return false;

        // 3.3, core profile
        int* contextAttribs = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 };
        s_xError = false;
        var previous = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)setHandler)(&OnXError);
        nint context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(dpy, configs[0], 0, 1, contextAttribs);
        ((delegate* unmanaged<nint, int, int>)sync)(dpy, 0);
        bool made = context != 0 && !s_xError;
        if (made) renderer = ReadRenderer(gl, getProc, sync, dpy, context);
        if (context != 0) ((delegate* unmanaged<nint, nint, void>)destroy)(dpy, context);
        ((delegate* unmanaged<nint, int, int>)sync)(dpy, 0);
        ((delegate* unmanaged<nint, nint>)setHandler)(previous);
        ((delegate* unmanaged<void*, int>)free)(configs);
        return made;
    }

    // GL_RENDERER from the context made current without a drawable (allowed for 3.0 and later); null when that fails.
    private static string? ReadRenderer(nint gl, nint getProc, nint sync, nint dpy, nint context)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXMakeContextCurrent", out var makeCurrent)) return null;
        nint getString;
        fixed (byte* name = "glGetString\0"u8)
            getString = ((delegate* unmanaged<byte*, nint>)getProc)(name);
        if (getString == 0) return null;
        var current = (delegate* unmanaged<nint, nint, nint, nint, int>)makeCurrent;
        s_xError = false;
        int ok = current(dpy, 0, 0, context);
        ((delegate* unmanaged<nint, int, int>)sync)(dpy, 0);
        if (ok == 0 || s_xError)
        {
            s_xError = false;
            return null;
        }
        // GL_RENDERER
        var text = ((delegate* unmanaged<int, byte*>)getString)(0x1F01);
        string? renderer = text is null ? null : Marshal.PtrToStringUTF8((nint)text);
        current(dpy, 0, 0, 0);
        ((delegate* unmanaged<nint, int, int>)sync)(dpy, 0);
        s_xError = false;
        return renderer;
    }
}
