using System.Globalization;

namespace Platform.Storage;

/// <summary>
/// Replaces a file so that a crash or a power cut leaves either the old contents or the new ones:
/// the bytes go to a temporary file beside it, are flushed to disk, and the temporary file is
/// renamed over the old one; then the folder itself is flushed so the rename sticks. The
/// temporary name is this writer's own (the process id and a count), so two games writing the
/// same file never share one; it is created new, so a link put under it is never followed, and
/// the rename replaces a link under the file's own name instead of writing where it points.
/// </summary>
public static class DurableFile
{
    private const string TempWord = ".tmp";

    /// <summary>A temporary file no older than this may belong to a writer this process cannot see.</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    private static int _count;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. <paramref name="beforeReplace"/>
    /// runs once the new bytes are safely on disk and the old file is still in place (the save keeps
    /// a backup there). Throws on any disk problem; the temporary file is removed first.
    /// </summary>
    /// <param name="log">Told, in one line, of a folder moved out of the way of the file's temporary name.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(full) ?? ".";
        ClearLeftovers(full, log);
        string temp = TempName(full);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception)
        {
            try { File.Delete(temp); } catch (Exception) { }
            throw;
        }
        DirectorySync.Flush(directory);
    }

    /// <summary>A temporary name for <paramref name="path"/> that no other writer uses: "prefs.dat.tmp-4242-7".</summary>
    public static string TempName(string path) =>
        path + TempWord + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" +
        Interlocked.Increment(ref _count).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Null when <paramref name="path"/> is a regular file or nothing; otherwise what is there in
    /// words ("a named pipe"), which must not be opened: reading a pipe could wait forever.
    /// </summary>
    public static string? OddEntry(string path)
    {
        var kind = FileEntry.KindOf(path);
        return kind is EntryKind.Missing or EntryKind.File ? null : FileEntry.Describe(kind);
    }

    /// <summary>
    /// Removes what writes of <paramref name="path"/> that never finished left behind: the plain
    /// "name.tmp" of earlier versions, and "name.tmp-PID-N" of a process that is gone. They are
    /// unlinked, never opened (an old one could be a named pipe). A folder under the plain name,
    /// where earlier versions wrote, is moved aside like a damaged file, with one line; a folder
    /// under a writer's own name is left where it is.
    /// </summary>
    internal static void ClearLeftovers(string path, Action<string>? log = null)
    {
        string? dir = Path.GetDirectoryName(path);
        if (dir is null) return;
        string name = Path.GetFileName(path) + TempWord;
        IEnumerable<string> entries;
        try
        {
            entries = Directory.EnumerateFileSystemEntries(dir, name + "*").ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var entry in entries)
        {
            string rest = Path.GetFileName(entry)[name.Length..];
            if (rest.Length > 0 && !IsStale(entry, rest)) continue;
            var kind = FileEntry.EntryAt(entry);
            if (kind == EntryKind.Folder && rest.Length == 0)
            {
                try { log?.Invoke("The temporary file " + entry + " was a folder; it was moved to " + SetAside.Move(entry, "aside") + "."); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                continue;
            }
            if (kind is EntryKind.Missing or EntryKind.Folder) continue;
            try { File.Delete(entry); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Whether "-PID-N" names a writer that is gone: not this process, not a live one, and not just written.</summary>
    private static bool IsStale(string entry, string rest)
    {
        var parts = rest.Split('-');
        if (parts.Length != 3 || parts[0].Length != 0 ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ||
            !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return false; // not a name of ours
        if (pid == Environment.ProcessId || !OperatingSystem.IsLinux() || Directory.Exists("/proc/" + parts[1])) return false;
        try
        {
            return DateTime.UtcNow - File.GetLastWriteTimeUtc(entry) > StaleAfter;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
