namespace Platform.Storage;

/// <summary>
/// Replaces a file so that a crash or a power cut leaves either the old contents or the new ones:
/// the bytes go to a temporary file beside it, are flushed to disk, and the temporary file is
/// renamed over the old one; then the folder itself is flushed so the rename sticks.
/// </summary>
public static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. <paramref name="beforeReplace"/>
    /// runs once the new bytes are safely on disk and the old file is still in place (the save keeps
    /// a backup there). Throws on any disk problem; the temporary file is removed first.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        string directory = Path.GetDirectoryName(full) ?? ".";
        try
        {
            ClearTemp(temp);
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
    /// Removes whatever a crash or anything else left under the temp name. Opening an old one
    /// for writing could wait forever (a named pipe), so it is unlinked, never opened.
    /// </summary>
    internal static void ClearTemp(string tempPath)
    {
        var kind = FileEntry.KindOf(tempPath);
        if (kind == EntryKind.Missing) return;
        if (kind == EntryKind.Folder) throw new IOException($"{tempPath} is a folder");
        File.Delete(tempPath);
    }
}
