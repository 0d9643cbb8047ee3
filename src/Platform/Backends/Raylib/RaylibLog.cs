using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>
/// Raylib's log, routed into the game log. With our own callback installed raylib never
/// calls exit() on a fatal message, so failures come back to us as states we can check.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int MaxRepeats = 3;
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Counts = new();
    private static GameLog? s_log;
    private static List<string>? s_capture;
    private static string? s_capturedWarning;
    private static bool s_installed;
    private static bool s_noFormatter;

    /// <summary>Set around InitWindow: a failure reported then is the end of the process (see <see cref="OnTrace"/>).</summary>
    public static volatile bool Opening;

    /// <summary>The last warning or error raylib reported, for error messages.</summary>
    public static string? LastWarning { get; private set; }

    public static void Attach(GameLog log)
    {
        lock (Gate) s_log = log;
        if (s_installed) return;
        s_installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        RL.SetTraceLogCallback(&OnTrace);
        // Nothing of ours goes through raylib's file saving; refusing it turns off its F12 screenshots.
        RL.SetSaveFileDataCallback(&RefuseSave);
    }

    /// <summary>Keeps every message (info too) instead of logging them, until <see cref="EndCapture"/>.</summary>
    public static void BeginCapture()
    {
        lock (Gate)
        {
            s_capture = new List<string>();
            s_capturedWarning = null;
        }
    }

    /// <summary>Ends a capture; <paramref name="warning"/> is the last warning or error in it, or null.</summary>
    public static List<string> EndCapture(out string? warning)
    {
        lock (Gate)
        {
            warning = s_capturedWarning;
            s_capturedWarning = null;
            return EndCapture();
        }
    }

    public static List<string> EndCapture()
    {
        lock (Gate)
        {
            var lines = s_capture ?? new List<string>();
            s_capture = null;
            return lines;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static CBool RefuseSave(sbyte* fileName, void* data, int size) => default;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            bool capturing = Volatile.Read(ref s_capture) is not null;
            if (level < (int)TraceLogLevel.Warning && !capturing) return;
            if (format is null) return;
            if (!capturing && IsScreenshotNoise(format)) return;
            string text = Format(format, args);
            if (Opening && level >= (int)TraceLogLevel.Warning && IsWindowFailure(text)) GiveUp(text);
            GameLog? log;
            lock (Gate)
            {
                if (level >= (int)TraceLogLevel.Warning) LastWarning = text;
                if (s_capture is not null)
                {
                    s_capture.Add(text);
                    if (level >= (int)TraceLogLevel.Warning) s_capturedWarning = text;
                    return;
                }
                log = s_log;
                if (log is null) return;
                Counts.TryGetValue(text, out int seen);
                if (seen > MaxRepeats) return;
                if (Counts.Count < 1000 || seen > 0) Counts[text] = seen + 1;
                if (seen == MaxRepeats) text += " (repeats are not logged)";
            }
            log.Warning((level >= (int)TraceLogLevel.Error ? "raylib error: " : "raylib: ") + text);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    // After any of these raylib 5.5 goes on without a window or context and crashes.
    private static bool IsWindowFailure(string text) =>
        text.StartsWith("GLFW: Error: 65542", StringComparison.Ordinal) || // no OpenGL
        text.StartsWith("GLFW: Error: 65543", StringComparison.Ordinal) || // no OpenGL 3.3
        text.StartsWith("GLFW: Error: 65545", StringComparison.Ordinal) || // no usable framebuffer
        text.StartsWith("GLFW: Error: 65550", StringComparison.Ordinal) || // no X11
        (text.StartsWith("GLFW: Error: 65544", StringComparison.Ordinal) && text.Contains("Failed to create", StringComparison.Ordinal)) ||
        text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
        text.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal) ||
        text.StartsWith("GLAD: Cannot load", StringComparison.Ordinal) ||
        text.StartsWith("GLFW: Failed to get primary monitor", StringComparison.Ordinal);

    private static void GiveUp(string reason)
    {
        string line = DisplayProbe.WindowFailure(Environment.GetEnvironmentVariable("DISPLAY"), reason);
        GameLog? log;
        lock (Gate) log = s_log;
        if (log is not null) log.Warning(line);
        else Console.Error.WriteLine(line);
        Environment.Exit(1);
    }

    // Raylib's own F12 screenshot and Ctrl+F12 recording fail on purpose (see RefuseSave).
    private static bool IsScreenshotNoise(sbyte* format)
    {
        var f = MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)format);
        return f.StartsWith("SYSTEM: [%s] Screenshot could not be saved"u8)
            || f.StartsWith("FILEIO: [%s] Failed to export image"u8)
            || f.StartsWith("FILEIO: [%s] Failed to save file"u8);
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (!s_noFormatter && args is not null && OperatingSystem.IsLinux())
        {
            try
            {
                // A va_list reaches us as a pointer on x86-64 and arm64 Linux alike; on x86-64
                // we hand vsnprintf a copy of the 24-byte state (what va_copy does).
                byte* buffer = stackalloc byte[1024];
                int n;
                if (RuntimeInformation.ProcessArchitecture == Architecture.X64)
                {
                    byte* copy = stackalloc byte[24];
                    Unsafe.CopyBlockUnaligned(copy, args, 24);
                    n = VsnPrintf(buffer, 1024, format, copy);
                }
                else if (RuntimeInformation.ProcessArchitecture == Architecture.Arm64)
                {
                    byte* copy = stackalloc byte[32];
                    Unsafe.CopyBlockUnaligned(copy, args, 32);
                    n = VsnPrintf(buffer, 1024, format, copy);
                }
                else n = -1;
                if (n >= 0) return Encoding.UTF8.GetString(buffer, Math.Min(n, 1023)).TrimEnd();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_noFormatter = true;
            }
        }
        return Marshal.PtrToStringUTF8((nint)format)?.TrimEnd() ?? "";
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, void* args);
}
