using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform.Storage;

/// <summary>What came of trying to take a data folder for this process.</summary>
public enum DataFolderLockState
{
    /// <summary>This process has the folder to itself.</summary>
    Held,

    /// <summary>Held, but the folder cannot be written (a read-only disk): nothing will be saved.</summary>
    HeldReadOnly,

    /// <summary>Another running process has the folder.</summary>
    InUse,

    /// <summary>The folder can be written but not locked (a file system without locks, a folder where the lock file goes).</summary>
    NotLockable,

    /// <summary>The folder cannot be created or written at all: nothing will be saved, and there is nothing to lock.</summary>
    NotWritable,
}

/// <summary>
/// Keeps a data folder to one process at a time: an advisory lock (flock) on a small file in the
/// folder, held open for as long as this object lives. The kernel drops the lock when the process
/// ends in any way, a crash or a SIGKILL included, so a folder is never left locked. The file
/// holds the holder's process id, for the message a second copy gives; it is never removed, since
/// removing a lock file races with the next process opening it. The file is opened without
/// following a link: a link, a folder, a pipe or a socket under its name is moved aside first
/// (<see cref="Note"/> says so), so the holder's id is only ever written into the game's own file.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private SafeFileHandle? _handle;
    private FileStream? _managed;

    private DataFolderLock(string folder, string filePath, DataFolderLockState state, int? holderId, string? problem,
        SafeFileHandle? handle = null, FileStream? managed = null, string? note = null)
    {
        Folder = folder;
        FilePath = filePath;
        State = state;
        HolderId = holderId;
        Problem = problem;
        Note = note;
        _handle = handle;
        _managed = managed;
    }

    public string Folder { get; }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    public DataFolderLockState State { get; }

    /// <summary>With <see cref="DataFolderLockState.InUse"/>: the process id the holder wrote, when it could be read.</summary>
    public int? HolderId { get; }

    /// <summary>Why the folder could not be locked or written; null when it was.</summary>
    public string? Problem { get; }

    /// <summary>One line for the log when something under the lock file's name was moved aside; null when nothing was.</summary>
    public string? Note { get; }

    /// <summary>Files can be written in the folder, locked or not.</summary>
    public bool CanWrite => State is DataFolderLockState.Held or DataFolderLockState.NotLockable;

    /// <summary>
    /// Creates <paramref name="folder"/> if needed and locks it through the file
    /// <paramref name="fileName"/> in it. Never throws for disk problems: the state says what happened.
    /// </summary>
    public static DataFolderLock Take(string folder, string fileName)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);

        string dir;
        try
        {
            dir = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return new DataFolderLock(folder, fileName, DataFolderLockState.NotWritable, null, PrefsStore.Reason(e, null));
        }
        string path = Path.Combine(dir, fileName);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(dir, path, DataFolderLockState.NotWritable, null, PrefsStore.Reason(e, dir));
        }

        return OperatingSystem.IsLinux() && FileEntry.Native.Available ? TakeWithFlock(dir, path) : TakeWithFileShare(dir, path);
    }

    private static DataFolderLock TakeWithFlock(string dir, string path)
    {
        // Anything but a regular file under the lock's name goes out of the way first, a link
        // included: the holder's id must never be written through it into a file of someone else's.
        string? note = null;
        var entry = FileEntry.EntryAt(path);
        // a regular file with a second name shares its bytes with another file: a hard link
        bool shared = entry == EntryKind.File && FileEntry.Native.LinkCount(path) > 1;
        if (entry is not (EntryKind.Missing or EntryKind.File) || shared)
        {
            string what = shared ? "a second name of another file (a hard link)" : Described(path, entry);
            try
            {
                note = "The lock file " + path + " was " + what + ", not a file, and was moved to " + SetAside.Move(path, "aside") +
                       "; the game keeps a lock file of its own there.";
            }
            catch (UnauthorizedAccessException e)
            {
                return new DataFolderLock(dir, path, DataFolderLockState.NotWritable, null, e.Message);
            }
            catch (IOException e)
            {
                return new DataFolderLock(dir, path, DataFolderLockState.NotLockable, null,
                    path + " is " + what + " and could not be moved aside (" + e.Message + ")");
            }
        }

        // no waiting on a pipe; no child inherits the lock; never through a link
        const int flags = FileEntry.Native.O_NONBLOCK | FileEntry.Native.O_CLOEXEC | FileEntry.Native.O_NOFOLLOW;
        bool fileWritable = true;
        int fd = FileEntry.Native.Open(path, FileEntry.Native.O_RDWR | FileEntry.Native.O_CREAT | flags, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            switch (errno)
            {
                case FileEntry.Native.EROFS or FileEntry.Native.EACCES or FileEntry.Native.EPERM:
                    // A folder that cannot be written can still be locked through a lock file already there.
                    fileWritable = false;
                    fd = FileEntry.Native.Open(path, FileEntry.Native.O_RDONLY | flags, 0);
                    if (fd < 0) return new DataFolderLock(dir, path, DataFolderLockState.NotWritable, null, FileEntry.Native.ErrorText(errno), note: note);
                    break;
                case FileEntry.Native.ENOSPC or FileEntry.Native.EDQUOT or FileEntry.Native.ENOENT or FileEntry.Native.ENOTDIR:
                    return new DataFolderLock(dir, path, DataFolderLockState.NotWritable, null, FileEntry.Native.ErrorText(errno), note: note);
                default:
                    // something was put back under the name meanwhile
                    var kind = FileEntry.EntryAt(path);
                    string reason = kind is EntryKind.Missing or EntryKind.File
                        ? FileEntry.Native.ErrorText(errno)
                        : path + " is " + FileEntry.Describe(kind);
                    return new DataFolderLock(dir, path, DataFolderLockState.NotLockable, null, reason, note: note);
            }
        }

        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var fdKind = FileEntry.Native.KindOf(fd);
        if (fdKind is not null and not EntryKind.File)
        {
            handle.Dispose();
            return new DataFolderLock(dir, path, fileWritable ? DataFolderLockState.NotLockable : DataFolderLockState.NotWritable, null,
                path + " is " + FileEntry.Describe(fdKind.Value), note: note);
        }

        if (FileEntry.Native.Flock(fd, FileEntry.Native.LOCK_EX | FileEntry.Native.LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == FileEntry.Native.EAGAIN)
            {
                int? holder = ReadHolder(handle);
                handle.Dispose();
                return new DataFolderLock(dir, path, DataFolderLockState.InUse, holder, null, note: note);
            }
            handle.Dispose();
            return new DataFolderLock(dir, path, fileWritable ? DataFolderLockState.NotLockable : DataFolderLockState.NotWritable, null,
                FileEntry.Native.ErrorText(errno), note: note);
        }

        // the id only ever goes into a file that is the lock file alone
        if (fileWritable && FileEntry.Native.LinkCount(fd) == 1) WriteHolder(handle);
        // The lock file may be writable in a folder that is not (an unchangeable folder): nothing could be saved there.
        string? folderProblem = fileWritable ? CannotWriteIn(dir, path) : null;
        bool canWrite = fileWritable && folderProblem is null;
        return new DataFolderLock(dir, path, canWrite ? DataFolderLockState.Held : DataFolderLockState.HeldReadOnly, null, folderProblem,
            handle, note: note);
    }

    /// <summary>"a symbolic link to /home/me/.bashrc", "a named pipe".</summary>
    private static string Described(string path, EntryKind kind)
    {
        if (kind != EntryKind.Link) return FileEntry.Describe(kind);
        try
        {
            return new FileInfo(path).LinkTarget is { } target ? "a symbolic link to " + target : "a symbolic link";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "a symbolic link";
        }
    }

    /// <summary>Makes and removes a file beside the lock; why that failed, or null.</summary>
    private static string? CannotWriteIn(string dir, string lockPath)
    {
        string probe = DurableFile.TempName(lockPath);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PrefsStore.Reason(e, dir);
        }
    }

    /// <summary>Elsewhere .NET's own sharing modes keep a second process out.</summary>
    private static DataFolderLock TakeWithFileShare(string dir, string path)
    {
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            WriteHolder(fs.SafeFileHandle);
            return new DataFolderLock(dir, path, DataFolderLockState.Held, null, null, managed: fs);
        }
        catch (UnauthorizedAccessException e)
        {
            return new DataFolderLock(dir, path, DataFolderLockState.NotWritable, null, PrefsStore.Reason(e, dir));
        }
        catch (IOException e) when (File.Exists(path))
        {
            return new DataFolderLock(dir, path, DataFolderLockState.InUse, null, PrefsStore.Reason(e, null));
        }
        catch (IOException e)
        {
            return new DataFolderLock(dir, path, DataFolderLockState.NotLockable, null, PrefsStore.Reason(e, dir));
        }
    }

    private static void WriteHolder(SafeFileHandle handle)
    {
        try
        {
            var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            RandomAccess.Write(handle, text, 0);
            RandomAccess.SetLength(handle, text.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The id only makes the second copy's message friendlier; the lock is what counts.
        }
    }

    private static int? ReadHolder(SafeFileHandle handle)
    {
        try
        {
            var buffer = new byte[32];
            int n = RandomAccess.Read(handle, buffer, 0);
            var text = Encoding.ASCII.GetString(buffer, 0, n).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0 ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Lets the folder go; the lock file stays.</summary>
    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
        _managed?.Dispose();
        _managed = null;
    }
}
