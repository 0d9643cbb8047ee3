using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Every press and release of the mouse's buttons, as the window system sends them. Raylib keeps
/// only a button's state after each poll, so a press let go within one poll (a touchpad's tap, a
/// quick click, a tap on a touch screen) never shows as down. GLFW, inside raylib, hands every
/// event to a callback: ours counts them and passes each on to raylib's own, which goes on as
/// before. Raylib does not export GLFW's functions, but its library still names them in its own
/// symbol table; the address is used only when the library's exported InitWindow lies where
/// that table says it does.
/// </summary>
internal static unsafe partial class ButtonEvents
{
    public const int Buttons = 3;
    private const int Release = 0, Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibs;
    private static readonly int[] s_presses = new int[Buttons], s_releases = new int[Buttons];

    /// <summary>The callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of raylib's (after the window opened); null when done, else why it could not be.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        var setCallback = Locate("glfwSetMouseButtonCallback", out var why);
        if (setCallback == 0) return why;
        var window = (nint)RL.GetWindowHandle();
        if (window == 0) return "the window has no handle";
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback;
        var previous = set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        if (previous == 0)
        {
            // raylib had none: not the library this was written for, so leave it as it was
            set(window, 0);
            return "raylib follows the mouse's buttons another way";
        }
        s_raylibs = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
        Installed = true;
        return null;
    }

    /// <summary>The presses and releases of a button since the last take, and starts counting again.</summary>
    public static (int Presses, int Releases) Take(int button)
    {
        var counted = (s_presses[button], s_releases[button]);
        s_presses[button] = s_releases[button] = 0;
        return counted;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == Press) s_presses[button]++;
            else if (action == Release) s_releases[button]++;
        }
        s_raylibs(window, button, action, mods);
    }

    /// <summary>Where a function that the loaded raylib names but does not export lies; 0 (and why) when it cannot be told.</summary>
    private static nint Locate(string function, out string why)
    {
        why = "";
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
        {
            why = "the raylib library is not where the game loads it from";
            return 0;
        }
        Info info;
        try
        {
            if (DlAddr(initWindow, &info) == 0 || info.FileName == 0 || info.Base == 0)
            {
                why = "the raylib library's file cannot be told";
                return 0;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the system cannot tell where libraries lie";
            return 0;
        }
        var path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var found = ElfSymbols.Functions(path, [function, "InitWindow"]);
        if (!found.TryGetValue(function, out var offset) || !found.TryGetValue("InitWindow", out var initOffset))
        {
            why = "the raylib library does not name " + function;
            return 0;
        }
        if (info.Base + (nint)initOffset != initWindow)
        {
            why = "the raylib library's names do not match where it lies";
            return 0;
        }
        return info.Base + (nint)offset;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Info
    {
        public nint FileName, Base, SymbolName, SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, Info* info);
}
