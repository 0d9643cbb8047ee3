using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>What sits under a name in the data folder; <see cref="Link"/> only when links are not followed.</summary>
public enum EntryKind { Missing, File, Folder, Pipe, Socket, Device, Other, Link }

public enum ReadStatus
{
    /// <summary>Nothing there (a link to nothing counts as nothing).</summary>
    Missing,

    /// <summary>A regular file, read whole.</summary>
    Read,

    /// <summary>Something that is not a regular file: a folder, a pipe, a socket, a device.</summary>
    NotAFile,

    /// <summary>A regular file far bigger than anything the game writes.</summary>
    TooLarge,

    /// <summary>It could not be opened or read.</summary>
    Failed,
}

public readonly record struct FileRead(ReadStatus Status, EntryKind Kind, byte[]? Data, string? Error);

/// <summary>
/// Looks at and reads the files beside the save without ever blocking. A plain open() of a
/// named pipe waits for a writer and a read of /dev/zero never ends, so on Linux the file is
/// opened non-blocking and its type checked on the open handle before anything is read.
/// </summary>
public static partial class FileEntry
{
    /// <summary>Well above any settings file (a few kilobytes); the read stops there.</summary>
    public const int ReadLimit = 16 * 1024 * 1024;

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Folder => "a folder",
        EntryKind.Pipe => "a named pipe",
        EntryKind.Socket => "a socket",
        EntryKind.Device => "a device",
        EntryKind.Link => "a symbolic link",
        _ => "not a regular file",
    };

    /// <summary>The kind of <paramref name="path"/>, following links.</summary>
    public static EntryKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = Native.KindOf(path);
            if (kind is not null) return kind.Value;
        }
        if (Directory.Exists(path)) return EntryKind.Folder;
        return File.Exists(path) ? EntryKind.File : EntryKind.Missing;
    }

    /// <summary>The kind of the entry <paramref name="path"/> names itself: a symbolic link is a <see cref="EntryKind.Link"/>, dangling or not.</summary>
    public static EntryKind EntryAt(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = Native.KindOf(path, followLinks: false);
            if (kind is not null) return kind.Value;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return EntryKind.Link;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return KindOf(path);
    }

    /// <summary>Reads a whole regular file; anything else is reported, not opened for reading.</summary>
    public static FileRead ReadAll(string path, int limit = ReadLimit)
    {
        if (OperatingSystem.IsLinux() && Native.Available) return Native.ReadAll(path, limit);

        var kind = KindOf(path);
        if (kind == EntryKind.Missing) return new FileRead(ReadStatus.Missing, kind, null, null);
        if (kind != EntryKind.File) return new FileRead(ReadStatus.NotAFile, kind, null, null);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > limit) return new FileRead(ReadStatus.TooLarge, kind, null, null);
            var data = new byte[fs.Length];
            fs.ReadExactly(data);
            return new FileRead(ReadStatus.Read, kind, data, null);
        }
        catch (FileNotFoundException) { return new FileRead(ReadStatus.Missing, EntryKind.Missing, null, null); }
        catch (DirectoryNotFoundException) { return new FileRead(ReadStatus.Missing, EntryKind.Missing, null, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileRead(ReadStatus.Failed, kind, null, DiskProblem.Of(e, null));
        }
    }

    /// <summary>libc on Linux; the flag and error numbers are the ones every Linux port shares.</summary>
    internal static unsafe partial class Native
    {
        public const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int O_WRONLY = 1, O_EXCL = 0x80, O_NOFOLLOW = 0x20000;
        public const int ENOENT = 2, EINTR = 4, ENXIO = 6, EAGAIN = 11, EACCES = 13, EEXIST = 17, ENOTDIR = 20, EISDIR = 21,
            ENOSPC = 28, EROFS = 30, ELOOP = 40, EDQUOT = 122, EPERM = 1;
        public const int LOCK_EX = 2, LOCK_NB = 4;

        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1, STATX_NLINK = 0x4;
        private const int StatxSize = 256, StatxNlinkOffset = 16, StatxModeOffset = 28;

        private static int _available = -1;

        /// <summary>False where libc lacks these calls; the managed fallbacks are used then.</summary>
        public static bool Available
        {
            get
            {
                if (_available < 0)
                {
                    try
                    {
                        _available = KindOf("/") is EntryKind.Folder ? 1 : 0;
                    }
                    catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                    {
                        _available = 0;
                    }
                }
                return _available == 1;
            }
        }

        public static EntryKind? KindOf(string path, bool followLinks = true)
        {
            try
            {
                byte* buffer = stackalloc byte[StatxSize];
                if (Statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) == 0)
                    return FromMode(*(ushort*)(buffer + StatxModeOffset));
                int errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR ? EntryKind.Missing : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        /// <summary>The kind of an open descriptor, or null when the system cannot tell.</summary>
        public static EntryKind? KindOf(int fd)
        {
            byte* buffer = stackalloc byte[StatxSize];
            if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return null;
            return FromMode(*(ushort*)(buffer + StatxModeOffset));
        }

        /// <summary>How many names the open file has (more than one: a hard link shares it with another file); null when the system cannot tell.</summary>
        public static uint? LinkCount(int fd)
        {
            byte* buffer = stackalloc byte[StatxSize];
            if (Statx(fd, "", AT_EMPTY_PATH, STATX_NLINK, buffer) != 0) return null;
            return *(uint*)(buffer + StatxNlinkOffset);
        }

        /// <summary>How many names the file <paramref name="path"/> names itself has (a link is not followed); null when it cannot tell.</summary>
        public static uint? LinkCount(string path)
        {
            byte* buffer = stackalloc byte[StatxSize];
            if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_NLINK, buffer) != 0) return null;
            return *(uint*)(buffer + StatxNlinkOffset);
        }

        private static EntryKind FromMode(ushort mode) => (mode & 0xF000) switch
        {
            0x8000 => EntryKind.File,
            0x4000 => EntryKind.Folder,
            0x1000 => EntryKind.Pipe,
            0xC000 => EntryKind.Socket,
            0x2000 or 0x6000 => EntryKind.Device,
            0xA000 => EntryKind.Link,
            _ => EntryKind.Other,
        };

        public static FileRead ReadAll(string path, int limit)
        {
            int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                var kind = KindOf(path) ?? EntryKind.Other;
                if (kind == EntryKind.Missing) return new FileRead(ReadStatus.Missing, kind, null, null);
                if (kind != EntryKind.File) return new FileRead(ReadStatus.NotAFile, kind, null, null);
                return new FileRead(ReadStatus.Failed, kind, null, ErrorText(errno));
            }
            try
            {
                var kindOfFd = KindOf(fd) ?? EntryKind.File;
                if (kindOfFd != EntryKind.File) return new FileRead(ReadStatus.NotAFile, kindOfFd, null, null);

                var data = new MemoryStream();
                var chunk = new byte[64 * 1024];
                while (true)
                {
                    nint n;
                    fixed (byte* p = chunk) n = Read(fd, p, (nuint)chunk.Length);
                    if (n == 0) break;
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == EINTR) continue;
                        // Only something that is not a plain file says "try again later".
                        if (errno == EAGAIN) return new FileRead(ReadStatus.NotAFile, EntryKind.Other, null, null);
                        return new FileRead(ReadStatus.Failed, EntryKind.File, null, ErrorText(errno));
                    }
                    data.Write(chunk, 0, (int)n);
                    if (data.Length > limit) return new FileRead(ReadStatus.TooLarge, EntryKind.File, null, null);
                }
                return new FileRead(ReadStatus.Read, EntryKind.File, data.ToArray(), null);
            }
            finally
            {
                _ = Close(fd);
            }
        }

        public static string ErrorText(int errno) => errno switch
        {
            EACCES or EPERM => "permission denied",
            EROFS => "read-only file system",
            ENOSPC or EDQUOT => "the disk is full",
            _ => Marshal.GetPInvokeErrorMessage(errno),
        };

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "close")]
        public static partial int Close(int fd);

        [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
        public static partial nint Read(int fd, byte* buffer, nuint count);

        [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Unlink(string path);

        [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static partial int Flock(int fd, int operation);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Statx(int dirfd, string path, int flags, int mask, byte* buffer);
    }
}
