using System.Runtime.InteropServices;

namespace Platform.Backends.Raylib;

/// <summary>
/// ALSA prints its own complaints straight to stderr while the sound device is looked for
/// (no card, no dmix); we keep it quiet for that moment and say it once ourselves.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            SetHandler(&Ignore);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static void Remove()
    {
        try { SetHandler(null); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The real handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
