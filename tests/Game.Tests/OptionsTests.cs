/*
 * Checks how the command line and the environment become the game's options, and what happens when
 * the save folder cannot be used. GameOptions.Parse returns the options with a null error, or null
 * with one message that says what is accepted. Environment variables come in through a lookup
 * function, so the tests pass a lambda or dictionary and leave the process's own environment
 * alone. The last test goes further and takes the folder lock and opens the preferences store on a
 * path that cannot exist.
 */
using Platform.Storage;
using Xunit;

namespace Game.Tests;

public class OptionsTests
{
    /// <summary>
    /// Without a size the window is 1280 by 720, and --fullscreen changes the mode but not that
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
        // Options that take a value use up the next argument, so a flag such as --mute can stand
        // between them in any order.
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
        // Another flag that concerns output, --timings, is passed as well, to show that it does
        // not turn Verbose on.
        Assert.False(GameOptions.Parse(new[] { "--mute", "--timings" }, out _)!.Verbose);
        Assert.Contains("--verbose            print every log line on the terminal, not only the warnings", GameOptions.Usage);
    }

    [Fact]
    public void The_help_names_the_program_by_the_executables_name_unless_told_another()
    {
        Assert.StartsWith("Usage: ApexRivals [options]\n\n  --help ", GameOptions.Usage);
        // Ties the name in the help to the assembly's real name: renaming the executable without
        // changing the help fails here.
        Assert.Equal("ApexRivals", typeof(GameOptions).Assembly.GetName().Name);
        Assert.StartsWith("Usage: apex-rivals [options]\n\n  --help ", GameOptions.UsageFor("apex-rivals"));
    }

    /// <summary>
    /// Only the part after the last slash counts, so a full path gives its file name and /usr/bin/
    /// gives nothing. The name is then taken whole or refused whole: a space, control character,
    /// line break or accented letter falls back to ApexRivals, and no usable part is cut out. The
    /// two rows of a's differ by one letter and mark the longest name accepted.
    /// </summary>
    [Theory]
    [InlineData(null, "ApexRivals")]
    [InlineData("", "ApexRivals")]
    [InlineData("apex-rivals", "apex-rivals")]
    [InlineData("/home/p/.local/bin/apex-rivals", "apex-rivals")]
    [InlineData("./racer_2.0+x", "racer_2.0+x")]
    [InlineData("/usr/bin/", "ApexRivals")]
    [InlineData("..", "ApexRivals")]
    [InlineData("apex rivals", "ApexRivals")]
    [InlineData("\u001b]2;owned\u0007", "ApexRivals")]
    [InlineData("apex-rivals\n--help", "ApexRivals")]
    [InlineData("rivalité", "ApexRivals")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "ApexRivals")]
    public void The_name_the_launcher_passes_on_is_printed_only_when_it_is_a_plain_command_name(string? given, string expected)
    {
        // Answers for this one variable and gives null for others, so reading a different name
        // would fail the rows that expect the given one.
        Assert.Equal(expected, GameOptions.CommandName(k => k == "APEX_RIVALS_COMMAND" ? given : null));
    }

    /// <summary>
    /// Constants, because attribute arguments must be known at compile time.
    /// </summary>
    private const string SizeLine = "--windowed needs a size from 320x200 to 16384x16384, like 1280x720.";
    /// <summary>
    /// Begins with a space because each row puts the option's name in front of it.
    /// </summary>
    private const string Seconds = " needs a number of seconds, 0 or more (like 30 or 2.5).";

    /// <summary>
    /// The size rows step one pixel outside each limit: 319 and 199 below, 16385 above. A missing
    /// value gives the same message as a bad one, and a blank folder counts as missing. Infinity is
    /// refused although it can be read as a double, and --verbose=yes is unknown because options
    /// are not split at an equals sign.
    /// </summary>
    [Theory]
    [InlineData(SizeLine, "--windowed", "huge")]
    [InlineData(SizeLine, "--windowed", "10x10")]
    [InlineData(SizeLine, "--windowed", "319x200")]
    [InlineData(SizeLine, "--windowed", "320x199")]
    [InlineData(SizeLine, "--windowed", "16385x720")]
    [InlineData(SizeLine, "--windowed", "-1280x720")]
    [InlineData(SizeLine, "--windowed")]
    [InlineData("--quit-after" + Seconds, "--quit-after", "soon")]
    [InlineData("--quit-after" + Seconds, "--quit-after", "-1")]
    [InlineData("--quit-after" + Seconds, "--quit-after", "Infinity")]
    [InlineData("--shot-at" + Seconds, "--shot-at", "-0.5")]
    [InlineData("--data-dir needs a folder.", "--data-dir")]
    [InlineData("--scene needs a scene name.", "--scene")]
    [InlineData("--write-icons needs a folder.", "--write-icons")]
    [InlineData("--write-icons needs a folder.", "--write-icons", " ")]
    [InlineData("Unknown option --frobnicate (try --help).", "--frobnicate")]
    [InlineData("Unknown option --verbose=yes (try --help).", "--verbose=yes")]
    public void Wrong_arguments_give_a_message_that_says_what_is_taken_not_a_start(string message, params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Both limits are themselves allowed, and the X between the numbers may be upper case.
    /// </summary>
    [Theory]
    [InlineData("320x200", 320, 200)]
    [InlineData("16384x16384", 16384, 16384)]
    [InlineData("1920X1080", 1920, 1080)]
    public void The_window_sizes_at_the_ends_of_the_range_are_taken(string size, int w, int h)
    {
        var o = GameOptions.Parse(new[] { "--windowed", size }, out var error)!;
        Assert.Null(error);
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    [Fact]
    public void No_seconds_at_all_is_a_number_of_seconds()
    {
        Assert.Equal(0.0, GameOptions.Parse(new[] { "--quit-after", "0" }, out _)!.QuitAfter);
        // ShotAt is a list, so a single time comes back as a list of one.
        Assert.Equal(new[] { 0.0 }, GameOptions.Parse(new[] { "--shot-at", "0" }, out _)!.ShotAt);
    }

    /// <summary>
    /// The first source that is set wins: the option, then APEX_RIVALS_DATA_DIR, both used as
    /// given. XDG_DATA_HOME comes next with apex-rivals added, but only if it is an absolute path;
    /// relative/xdg is passed over for .local/share/apex-rivals under HOME.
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
            string file = Path.Combine(root.FullName, "afile");
            File.WriteAllText(file, "not a folder");
            // The data folder would lie below a regular file, so it cannot be created, whatever
            // rights the user running the test has.
            var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = file + "/x", ["HOME"] = "/home/p" };
            string dir = GameOptions.ResolveDataDir(null, k => env.GetValueOrDefault(k));
            Assert.Equal(root.FullName + "/afile/x/apex-rivals", dir);

            // Runs on another thread and races a two-minute delay, so an open that never returns
            // fails with a message instead of blocking the whole test run.
            var open = Task.Run(() =>
            {
                using var folderLock = DataFolderLock.Take(dir, "apex-rivals.lock");
                var lines = new List<string>();
                var store = PrefsStore.Open(dir, lines.Add, GameApp.SaveHeader);
                store.SetInt("TotalCoins", 7000);
                // The tuple is built before the lock is disposed, so State and CanWrite describe
                // the lock while it was still held open. Reading 7000 back shows that the store
                // still works in memory.
                return (folderLock.State, folderLock.CanWrite, store.IsPersistent, store.GetInt("TotalCoins"), lines);
            });
            Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromMinutes(2))) == open, "opening the store hung");
            var (state, canWrite, persistent, coins, said) = await open;

            Assert.Equal(DataFolderLockState.NotWritable, state);
            Assert.False(canWrite);
            Assert.False(persistent);
            Assert.Equal(7000, coins);
            Assert.Equal(
                "Cannot save to " + root.FullName + "/afile/x/apex-rivals (" + root.FullName +
                "/afile is a file, not a folder); the game plays on without saving.",
                Assert.Single(said));
            Assert.Equal("not a folder", File.ReadAllText(file));
            // The file must be the only entry left in the root: its text is unchanged, and no
            // lock, save or folder was put beside it.
            Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(root.FullName));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
