using System.Runtime.InteropServices;
using Platform.Storage;

namespace Game.Settings;

/// <summary>
/// Writes the settings file. Two games may share one settings folder (each with its own data
/// folder), so a writer holds the folder's lock while it writes: the other waits its turn, and
/// the file is always one whole version. The write itself is the game's durable one (a
/// temporary name of this writer's own, flushed, renamed over, no link followed).
/// </summary>
internal static partial class SettingsWriter
{
    /// <summary>The lock is held for a write and a flush; a game stopped while it holds it is not waited for longer.</summary>
    private const int LockTries = 2000;

    public static void Write(string path, byte[] bytes, Action<string> log)
    {
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        int fd = Lock(folder);
        try
        {
            DurableFile.Write(path, bytes, log: log);
        }
        finally
        {
            if (fd >= 0) _ = Close(fd);
        }
    }

    /// <summary>The folder's descriptor with its lock held, or -1 when the system gives no lock (the write goes ahead).</summary>
    private static int Lock(string folder)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            int fd = Open(folder, ReadOnly | CloseOnExec, 0);
            if (fd < 0) return -1;
            for (int i = 0; i < LockTries; i++)
            {
                if (Flock(fd, Exclusive | NoWait) == 0) return fd;
                int errno = Marshal.GetLastPInvokeError();
                if (errno != WouldBlock && errno != Interrupted) break;
                Thread.Sleep(1);
            }
            _ = Close(fd);
            return -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private const int ReadOnly = 0, CloseOnExec = 0x80000;
    private const int Exclusive = 2, NoWait = 4;
    private const int Interrupted = 4, WouldBlock = 11;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
