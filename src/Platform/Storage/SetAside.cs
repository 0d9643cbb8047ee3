using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>
/// Moves whatever sits under a name (a damaged file, a folder, a link, a pipe) out of the way
/// under a stamped name beside it, "records.json.damaged-20261225T181500Z". Nothing is opened,
/// followed or overwritten: a link is moved as the link it is, and the new name is one that
/// nothing holds yet.
/// </summary>
public static partial class SetAside
{
    /// <summary>
    /// Moves <paramref name="path"/> to <c>path.word-stamp</c> (with "-2", "-3" … when that is
    /// taken) and returns the new path. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be moved.
    /// </summary>
    public static string Move(string path, string word)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(word);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string first = path + "." + word + "-" + stamp;
        string target = first;
        for (int n = 2; FileEntry.EntryAt(target) != EntryKind.Missing; n++)
            target = first + "-" + n.ToString(CultureInfo.InvariantCulture);
        Rename(path, target);
        return target;
    }

    /// <summary>
    /// Makes the game's own folder <paramref name="folder"/> (ghosts, screenshots) when it is
    /// missing. Anything else under its name, a link to a folder included, is moved aside first,
    /// so nothing is written through it; the returned line says so (null when nothing was moved).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// folder cannot be made.
    /// </summary>
    public static string? OwnFolder(string folder, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string? line = null;
        var there = FileEntry.EntryAt(folder);
        if (there is not (EntryKind.Missing or EntryKind.Folder))
        {
            string what = FileEntry.Describe(there);
            if (there == EntryKind.Link)
            {
                try { if (new FileInfo(folder).LinkTarget is { } target) what += " to " + target; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            line = "The " + name + " " + folder + " was " + what + ", not a folder, and was moved to " + Move(folder, "aside") + ".";
        }
        Directory.CreateDirectory(folder);
        return line;
    }

    /// <summary>
    /// Renames <paramref name="path"/> to <paramref name="target"/>, replacing a file there; a
    /// link is renamed as a link, dangling or not, and never followed.
    /// </summary>
    public static void Rename(string path, string target)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(target);
        if (OperatingSystem.IsLinux() && FileEntry.Native.Available)
        {
            if (RenameEntry(path, target) == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            string reason = FileEntry.Native.ErrorText(errno);
            if (errno is FileEntry.Native.EACCES or FileEntry.Native.EPERM) throw new UnauthorizedAccessException(reason);
            throw new IOException(reason);
        }
        if (FileEntry.EntryAt(path) == EntryKind.Folder) Directory.Move(path, target);
        else File.Move(path, target, overwrite: true);
    }

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int RenameEntry(string from, string to);
}
