/*
 * Runs the real game with --write-icons and no display, and checks the printed paths, the files
 * made and the exit code. One test writes the theme into a new folder; the other puts a regular
 * file in the way and expects a single error line. Both work in a temporary folder that is deleted
 * afterwards.
 */
using Xunit;

namespace Game.Tests.Window;

/// <summary>The real program writing its icon theme, as the release's packaging runs it: no display, no data folder.</summary>
[Collection("window")]
public class IconCommandTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void The_icons_are_written_without_a_display_and_each_path_is_printed()
    {
        var dir = Directory.CreateTempSubdirectory("apex-icon-theme-");
        try
        {
            // The folder does not exist yet and has a space in its name, so the game must create
            // it and take the argument as one piece.
            var target = Path.Combine(dir.FullName, "share icons");
            var run = GameProcess.Run(NoDisplay, TimeSpan.FromSeconds(60), "--write-icons", target);
            Assert.True(run.ExitCode == 0, run.Errors);
            // The order counts, since the printed lines are compared one by one from the smallest
            // size up; the first path ends in hicolor/64x64/apps/com.apexrivals.racing.png.
            var expected = new[] { 64, 128, 256, 512 }.Select(n => Path.Combine(target, "hicolor", n + "x" + n, "apps", "com.apexrivals.racing.png")).ToArray();
            Assert.Equal(expected, run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.All(expected, path => Assert.True(File.Exists(path), path));
            // Nothing else was made: no save, no log, no settings in the folder given.
            Assert.Equal(4, Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// In the first two rows the folder asked for is itself the file; in the others the file is a
    /// parent, and {0} becomes its full path. For "a file/theme" the message names the target
    /// ending in "a file/theme" and gives as its reason that the path ending in "a file" is a file.
    /// </summary>
    [Theory]
    [InlineData("a file", "it is a file, not a folder")]
    [InlineData("a file/", "it is a file, not a folder")]
    [InlineData("a file/theme", "{0} is a file, not a folder")]
    [InlineData("a file/theme/icons", "{0} is a file, not a folder")]
    public void A_file_in_the_way_of_the_folder_is_named_in_one_line_and_a_failing_exit(string folder, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("apex-icon-theme-");
        try
        {
            var blocker = Path.Combine(dir.FullName, "a file");
            File.WriteAllText(blocker, "in the way");
            var target = Path.Combine(dir.FullName, folder);
            var run = GameProcess.Run(NoDisplay, TimeSpan.FromSeconds(60), "--write-icons", target);
            Assert.Equal(1, run.ExitCode);
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("The icons could not be written in " + target + ": " + string.Format(reason, blocker) + ".", line);
            Assert.Equal("", run.Output);
            Assert.Equal("in the way", File.ReadAllText(blocker));
        }
        finally { dir.Delete(recursive: true); }
    }
}
