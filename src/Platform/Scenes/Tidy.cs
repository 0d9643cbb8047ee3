using System.Runtime.InteropServices;

namespace Platform.Scenes;

/// <summary>
/// Gives memory back once a load has let go of it: the collector runs over the whole heap, and
/// the C library returns its freed pages. A load calls it between slices, where a few
/// milliseconds of it go unseen. At the end of a load the collector also hands back the room
/// the load's scratch took (with only a few kilobytes a second allocated in a race, nothing
/// else would give it back until the race is over).
/// </summary>
public static partial class Tidy
{
    private static bool _noTrim;

    public static void Up(bool handBack = false)
    {
        GC.Collect(GC.MaxGeneration, handBack ? GCCollectionMode.Aggressive : GCCollectionMode.Forced, blocking: true, compacting: true);
        if (_noTrim) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noTrim = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
