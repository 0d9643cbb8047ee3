using System.Runtime.InteropServices;

namespace Platform.Backends.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not wrap, straight from the system's GL library (they go to
/// the window's current context). Where the library or a call is missing they do nothing, and
/// the drawing goes the long way round.
/// </summary>
internal static unsafe partial class Gl
{
    private const string Library = "libGL.so.1";
    private const int Triangles = 0x0004, UnsignedShort = 0x1403;

    private static bool _flushes = true;

    /// <summary>Whether <see cref="MultiDrawElements"/> can be called.</summary>
    public static bool MultiDraw { get; private set; } = true;

    /// <summary>Hands what was drawn so far to the driver, without waiting for it.</summary>
    public static void Flush()
    {
        if (!_flushes) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _flushes = false; }
    }

    /// <summary>Draws several runs of the bound vertex array's triangles (16-bit indices) in one call.</summary>
    public static void MultiDrawElements(int* counts, nint* byteOffsets, int runs)
    {
        try { GlMultiDrawElements(Triangles, counts, UnsignedShort, byteOffsets, runs); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            MultiDraw = false;
            for (int i = 0; i < runs; i++) Raylib_cs.Rlgl.DrawVertexArrayElements((int)(byteOffsets[i] / sizeof(ushort)), counts[i], null);
        }
    }

    [LibraryImport(Library, EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport(Library, EntryPoint = "glMultiDrawElements")]
    private static partial void GlMultiDrawElements(int mode, int* counts, int type, nint* offsets, int drawCount);
}
