using Platform.Storage;

namespace Game;

/// <summary>--write-icons: the icon theme written into a folder, each file's path printed, then the exit.</summary>
public static class IconsCommand
{
    /// <summary>Writes the theme; 0 when every file was written, else 1 with one line on <paramref name="errors"/>.</summary>
    public static int Write(string folder, TextWriter output, TextWriter errors)
    {
        try
        {
            foreach (var path in Content.Art.GameIcon.WriteTheme(folder)) output.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("The icons could not be written in " + folder + ": " + Why(e, folder) + ".");
            return 1;
        }
    }

    /// <summary>Why the folder could not take the icons, in the player's words rather than the runtime's.</summary>
    private static string Why(Exception e, string folder)
    {
        string given = folder.Length > 1 ? folder.TrimEnd('/') : folder;
        string reason = DiskProblem.Of(e, given);
        // The folder named is itself a file: say so without its path twice.
        return reason == given + " is a file, not a folder" ? "it is a file, not a folder" : reason;
    }
}
