namespace Platform.Storage;

/// <summary>What went wrong with a file or folder, in a few plain words for a log line.</summary>
public static class DiskProblem
{
    /// <summary>
    /// A short reason without the path repeated in it ("the disk is full", "permission denied");
    /// with <paramref name="dir"/>, a regular file where it or a folder above it should be is named.
    /// </summary>
    public static string Of(Exception e, string? dir)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (dir is not null)
        {
            try
            {
                for (string? p = Path.GetFullPath(dir); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
                {
                    if (File.Exists(p)) return $"{p} is a file, not a folder";
                    if (Directory.Exists(p)) break;
                }
            }
            catch (Exception) { } // a path it cannot even look at says nothing more
        }
        if (e is UnauthorizedAccessException) return "permission denied";
        string message = e.Message;
        if (e is IOException && message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "read-only file system";
        if (e is IOException && message.Contains("No space left", StringComparison.OrdinalIgnoreCase)) return "the disk is full";
        if (e is IOException && message.Contains("Disk quota", StringComparison.OrdinalIgnoreCase)) return "the disk is full";
        // one line, whatever the message held
        return string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.', ' ');
    }
}
