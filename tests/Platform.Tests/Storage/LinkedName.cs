using Xunit;

namespace Platform.Tests.Storage;

/// <summary>
/// A file the game writes, with a link put under its name by someone else: the link is never
/// written through. Shared by the engine's tests and the services' tests.
/// </summary>
internal static class LinkedName
{
    /// <summary>The links the tables put under a file's name.</summary>
    public static readonly string[] Links = ["link to a file", "dangling link", "link to a folder"];

    /// <summary>
    /// Puts a <paramref name="link"/> under <paramref name="name"/> in <paramref name="dir"/>,
    /// pointing into <paramref name="elsewhere"/>, and lets <paramref name="write"/> do what the
    /// game does with the file (it returns the lines said on the way). The files the link points
    /// at come out as they went in, the game's file is a real file of its own afterwards, and at
    /// most one line was said. Returns the file's path.
    /// </summary>
    public static string WriteUnder(string link, string dir, string name, string elsewhere, string writer, Func<List<string>> write)
    {
        string path = Path.Combine(dir, name);
        OddEntries.Make(link, path, elsewhere);
        var theirs = OddEntries.Snapshot(elsewhere);

        var said = write();

        Assert.Equal(theirs, OddEntries.Snapshot(elsewhere));
        Assert.True(File.Exists(path), writer + " left no file of its own");
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.True(said.Count <= 1, "more than one line: " + string.Join(" | ", said));
        return path;
    }
}
