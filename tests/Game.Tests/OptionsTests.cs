/*
 * Checks how command line arguments become a GameOptions, and which folder the saves go to. Parse
 * gives either options and a null error, or null and a message, and the tests check both sides.
 * ResolveDataDir takes its environment as a lookup function, so the tests feed it a dictionary and
 * leave the real environment alone. The last test carries a resolved folder on through the lock
 * and the preferences store, on a real temporary directory.
 */
using Platform.Storage;
using Xunit;

namespace Game.Tests;

public class OptionsTests
{
    /// <summary>
    /// With no size given the window is 1280 by 720, and fullscreen changes the mode but not that
    /// size.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--windowed", "1600x900" }, 1600, 900, false)]
    [InlineData(new[] { "--fullscreen" }, 1280, 720, true)]
    [InlineData(new string[0], 1280, 720, false)]
    public void Window_size_and_mode(string[] args, int w, int h, bool full)
    {
        var o = GameOptions.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal((w, h, full), (o.Width, o.Height, o.Fullscreen));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = GameOptions.Parse(new[] { "--data-dir", "/tmp/x", "--mute", "--scene", "GamePlay2", "--quit-after", "2.5", "--verbose", "--write-icons", "/tmp/icons" }, out _)!;
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("/tmp/icons", o.IconsTo);
        Assert.True(o.Mute);
        Assert.Equal("GamePlay2", o.Scene);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.True(o.Verbose);
    }

    [Fact]
    public void The_terminal_is_quiet_unless_verbose_is_asked_for_and_the_help_says_so()
    {
        // Both arguments must be accepted: a refused one would make Parse return null and this
        // line throw.
        Assert.False(GameOptions.Parse(new[] { "--mute", "--timings" }, out _)!.Verbose);
        // Compared to the letter, spaces included, so realigning the help's columns means changing
        // this text too.
        Assert.Contains("--verbose            print every log line on the terminal, not only the warnings", GameOptions.Usage);
    }

    [Fact]
    public void The_help_names_the_program_by_the_executables_name()
    {
        Assert.StartsWith("Usage: ApexRivals [options]", GameOptions.Usage);
        Assert.Equal("ApexRivals", typeof(GameOptions).Assembly.GetName().Name);
    }

    /// <summary>
    /// Covers values that do not parse, values that parse but are out of range (10x10, -1), missing
    /// or blank values, an unknown option, and a switch given a value it does not take.
    /// </summary>
    [Theory]
    [InlineData("--windowed", "huge")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--data-dir")]
    [InlineData("--scene")]
    [InlineData("--write-icons")]
    [InlineData("--write-icons", " ")]
    [InlineData("--frobnicate")]
    [InlineData("--verbose=yes")]
    public void Wrong_arguments_give_a_message_not_a_start(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The option wins, then the game's own variable, and both are used as they stand.
    /// XDG_DATA_HOME and HOME get a subfolder appended, and a relative XDG path is passed over in
    /// favour of HOME.
    /// </summary>
    [Theory]
    [InlineData("/opt/saves", null, null, "/home/p", "/opt/saves")]
    [InlineData(null, "/env/dir", "/xdg", "/home/p", "/env/dir")]
    [InlineData(null, null, "/xdg", "/home/p", "/xdg/apex-rivals")]
    [InlineData(null, null, "relative/xdg", "/home/p", "/home/p/.local/share/apex-rivals")]
    [InlineData(null, null, null, "/home/p", "/home/p/.local/share/apex-rivals")]
    public void Data_folder_by_option_then_environment(string? option, string? envDir, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["APEX_RIVALS_DATA_DIR"] = envDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, GameOptions.ResolveDataDir(option, k => env.GetValueOrDefault(k)));
    }
    [Fact]
    public async Task A_data_folder_under_a_regular_file_plays_on_without_saving_and_says_so_once()
    {
        var root = Directory.CreateTempSubdirectory("apex-xdg-");
        try
        {
            // A regular file in the middle of the path makes creating the folder fail whatever
            // rights the user running the test has.
            string file = Path.Combine(root.FullName, "afile");
            File.WriteAllText(file, "not a folder");
            var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = file + "/x", ["HOME"] = "/home/p" };
            string dir = GameOptions.ResolveDataDir(null, k => env.GetValueOrDefault(k));
            Assert.Equal(root.FullName + "/afile/x/apex-rivals", dir);

            // Run as a task so that a hang becomes a failed test after two minutes.
            var open = Task.Run(() =>
            {
                // Taken before the store opens and held until the results have been read.
                using var folderLock = DataFolderLock.Take(dir, "apex-rivals.lock");
                var lines = new List<string>();
                var store = PrefsStore.Open(dir, lines.Add, GameApp.SaveHeader);
                store.SetInt("TotalCoins", 7000);
                return (folderLock.State, folderLock.CanWrite, store.IsPersistent, store.GetInt("TotalCoins"), lines);
            });
            Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromMinutes(2))) == open, "opening the store hung");
            // Already finished here; awaiting it rethrows any exception from inside the task.
            var (state, canWrite, persistent, coins, said) = await open;

            Assert.Equal(DataFolderLockState.NotWritable, state);
            Assert.False(canWrite);
            Assert.False(persistent);
            Assert.Equal(7000, coins);
            // Assert.Single returns the one line said, so silence or a repeated warning fails as
            // well. The message names the file that is in the way, not just the folder wanted.
            Assert.Equal(
                "Cannot save to " + root.FullName + "/afile/x/apex-rivals (" + root.FullName +
                "/afile is a file, not a folder); the game plays on without saving.",
                Assert.Single(said));
            Assert.Equal("not a folder", File.ReadAllText(file));
            // The failed attempt must leave nothing behind: the file is still the sole entry and
            // its text is unchanged.
            Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(root.FullName));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
