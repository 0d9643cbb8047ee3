/*
 * Starts the real game as a child process on temporary folders and checks its exit code, the exact
 * lines it prints and the bytes left on disk. Tests that only need the game to get past its lock,
 * log and save run it through GameProcess.Run with no display and expect exit code 1. Tests that
 * need the game's window use WindowTests.RunOnVirtualDisplay with --quit-after and expect exit
 * code 0. Every test makes its own temporary folder and deletes it in a finally block. The shared
 * "window" collection keeps xUnit from running these tests in parallel with others of that
 * collection.
 */
using Platform.Storage;
using Xunit;

namespace Game.Tests.Window;

/// <summary>The real program and its data folder: one copy per folder, and a folder it cannot use.</summary>
[Collection("window")]
public class DataFolderTests
{
    /// <summary>
    /// Both variables are named because a child process otherwise inherits them from the desktop
    /// the tests are run on, and the game would then find a display.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Maps full path to content for the files directly in the folder; subfolders are not looked
    /// into. The exception is matched by file name alone.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir, string except) =>
        Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != except).ToDictionary(f => f, File.ReadAllBytes);

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_in_one_line_and_leaves_the_first_copy_s_files_alone()
    {
        var data = Directory.CreateTempSubdirectory("apex-twice-");
        try
        {
            string dir = data.FullName;
            // A save and a log must be there before the snapshot, so that damage to either would
            // show. The 7000 coins are read back at the very end, after both runs.
            PrefsStore.Open(dir, _ => { }, GameApp.SaveHeader).SetInt("TotalCoins", 7000);
            File.WriteAllText(Path.Combine(dir, "apex-rivals.log"), "the first copy's log\n");

            // The lock is held only for this block. That is why the message below must carry this
            // process's id, and why the later run finds the folder free.
            using (DataFolderLock.Take(dir, "apex-rivals.lock")) // this test process is the first copy
            {
                var before = Snapshot(dir, "apex-rivals.lock");
                var second = GameProcess.Run(NoDisplay, TimeSpan.FromSeconds(60), "--data-dir", dir, "--mute");

                Assert.Equal(1, second.ExitCode);
                Assert.Equal("", second.Output);
                Assert.Equal(
                    "Apex Rivals is already running with the data folder " + dir + " (process " + Environment.ProcessId +
                    "); close it first, or start this one with another --data-dir.\n",
                    second.Errors.Replace("\r\n", "\n"));
                var after = Snapshot(dir, "apex-rivals.lock");
                // Comparing the names first catches a file that was added or removed; the loop
                // below goes through the old names only and would miss a new one.
                Assert.Equal(before.Keys.Order(), after.Keys.Order());
                foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), file + " was changed");
            }

            // With the folder free, the same start gets as far as the display (there is none), rotating the log on the way.
            var free = GameProcess.Run(NoDisplay, TimeSpan.FromSeconds(60), "--data-dir", dir, "--mute");
            // The exit code is 1 here as well, so it cannot tell this run from the refused one;
            // the two checks on the error text do that.
            Assert.Equal(1, free.ExitCode);
            Assert.Contains("xvfb-run", free.Errors);
            Assert.DoesNotContain("already running", free.Errors);
            // The rotation belongs to this run: had the refused copy made apex-rivals.log.old, the
            // comparison of names above would have failed.
            Assert.Equal("the first copy's log\n", File.ReadAllText(Path.Combine(dir, "apex-rivals.log.old")));
            Assert.Equal(7000, PrefsStore.Open(dir, _ => { }, GameApp.SaveHeader).GetInt("TotalCoins"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void With_XDG_DATA_HOME_under_a_regular_file_the_game_plays_and_says_once_that_it_cannot_save()
    {
        var root = Directory.CreateTempSubdirectory("apex-xdgfile-");
        try
        {
            string file = Path.Combine(root.FullName, "afile");
            File.WriteAllText(file, "not a folder");
            // A path below a regular file cannot be created whatever rights the user has, so this
            // also works for root. The second variable is cleared so that a value set around the
            // test run has no say in the folder.
            var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = file + "/x", ["APEX_RIVALS_DATA_DIR"] = null };

            var result = WindowTests.RunOnVirtualDisplay(root.FullName, env, "--mute", "--timings", "--quit-after", "10");

            Assert.True(result.ExitCode == 0, "Exit " + result.ExitCode + "\n" + result.Output + result.Errors);
            // Gathers the lines of both streams that name the temporary folder. Comparing the
            // whole array with one expected line also fails when the warning is printed twice.
            var aboutTheFolder = (result.Output + result.Errors).Split('\n')
                .Select(l => l.TrimEnd('\r')).Where(l => l.Contains(root.FullName, StringComparison.Ordinal)).ToArray();
            Assert.Equal(new[]
            {
                "Cannot save to " + root.FullName + "/afile/x/apex-rivals (" + root.FullName +
                "/afile is a file, not a folder); the game plays on without saving.",
            }, aboutTheFolder);
            // It got past the splash screen, whose first step seeds the store, to the main menu.
            Assert.Contains("timing: main menu shown", result.Output);
            Assert.Equal("not a folder", File.ReadAllText(file));
            // The blocking file is still the only entry, so the game left nothing beside it
            // either.
            Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(root.FullName));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_first_start_writes_the_settings_file_and_the_command_line_stays_out_of_it()
    {
        var root = Directory.CreateTempSubdirectory("apex-config-");
        try
        {
            string data = Path.Combine(root.FullName, "data");
            // The settings go beside the data folder, inside the same temporary root, so the
            // user's own settings are neither read nor written.
            var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(root.FullName, "config") };

            var result = WindowTests.RunOnVirtualDisplay(data, env, "--data-dir", data, "--windowed", "800x600", "--mute", "--quit-after", "1");

            Assert.True(result.ExitCode == 0, "Exit " + result.ExitCode + "\n" + result.Output + result.Errors);
            string text = File.ReadAllText(Path.Combine(root.FullName, "config", "apex-rivals", "settings.json"));
            // The run was given 800x600 and --mute, yet the file must say 1280, 720 and a master
            // volume of 100: options from the command line hold for the run and are not stored.
            Assert.Contains("\"width\": 1280,", text);
            Assert.Contains("\"height\": 720,", text);
            Assert.Contains("\"master\": 100,", text);
            Assert.DoesNotContain("settings.json", result.Output + result.Errors);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>The lines the run printed that name <paramref name="text"/>.</summary>
    private static string[] LinesWith(GameProcess.Result result, string text) =>
        (result.Output + result.Errors).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("link to a file")]
    [InlineData("dangling link")]
    [InlineData("link to a folder")]
    public void A_link_as_the_lock_file_is_moved_aside_with_one_line_and_the_file_it_points_at_keeps_its_bytes(string kind)
    {
        var root = Directory.CreateTempSubdirectory("apex-locklink-");
        try
        {
            string dir = Path.Combine(root.FullName, "data");
            string elsewhere = Path.Combine(root.FullName, "home");
            Directory.CreateDirectory(dir);
            string lockPath = Path.Combine(dir, "apex-rivals.lock");
            Platform.Tests.Storage.OddEntries.Make(kind, lockPath, elsewhere);
            // Read before the run, because the game moves the link away. Each kind in the theory
            // is a link, so the target is not null.
            string target = new FileInfo(lockPath).LinkTarget!;
            var theirs = Platform.Tests.Storage.OddEntries.Snapshot(elsewhere);

            // no display: the game gets as far as the window, past the lock, the log and the save
            var result = GameProcess.Run(NoDisplay, TimeSpan.FromSeconds(60), "--data-dir", dir, "--mute");

            Assert.Equal(1, result.ExitCode);
            // The end of the new name is not known beforehand, so it is found by pattern. Single
            // also fails if the link was moved aside twice, and the path it returns goes into the
            // expected message.
            string aside = Assert.Single(Directory.GetFileSystemEntries(dir, "apex-rivals.lock.aside-*"));
            Assert.Equal(new[]
            {
                "The lock file " + lockPath + " was a symbolic link to " + target + ", not a file, and was moved to " + aside +
                "; the game keeps a lock file of its own there.",
            }, LinesWith(result, "apex-rivals.lock"));
            Assert.Equal(theirs, Platform.Tests.Storage.OddEntries.Snapshot(elsewhere));
            // A null target means the entry is no longer a link. This has to be checked by itself,
            // since ReadAllText below would follow a link and read whatever it points at.
            Assert.Null(new FileInfo(lockPath).LinkTarget);
            Assert.Matches("^[0-9]+\n$", File.ReadAllText(lockPath));
            // The link itself was renamed: the entry set aside still points at the same target and
            // is not a copy of what was there.
            Assert.Equal(target, new FileInfo(aside).LinkTarget);

            // the next start finds its own lock file and says nothing of it
            var again = GameProcess.Run(NoDisplay, TimeSpan.FromSeconds(60), "--data-dir", dir, "--mute");
            Assert.Empty(LinesWith(again, "apex-rivals.lock"));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_that_may_not_be_changed_is_told_in_one_line_and_nothing_in_it_changes()
    {
        var root = Directory.CreateTempSubdirectory("apex-immutable-");
        try
        {
            string dir = Path.Combine(root.FullName, "data");
            // a folder an earlier run left: its lock file, its log, a save with coins in it
            DataFolderLock.Take(dir, "apex-rivals.lock").Dispose();
            // Taking the lock has to come first: nothing else here creates the data folder, and
            // WriteAllText fails when the folder is missing.
            File.WriteAllText(Path.Combine(dir, "apex-rivals.log"), "the last run's log\n");
            var save = PrefsStore.Open(dir, _ => { }, GameApp.SaveHeader);
            // Seeding is also the splash screen's first step. Doing it here makes the save look
            // like that of a game already started once, with the coins set on top.
            Game.Menus.Splash_Controller.Seed(save);
            save.SetInt("TotalCoins", 7000);
            // the lock file is the game's own: it takes this run's process id
            var before = Platform.Tests.Storage.OddEntries.Snapshot(dir);
            before.Remove("apex-rivals.lock");
            string[] lines;
            // The block covers just the run. It has to end before the finally block, which could
            // not delete a folder that is still unchangeable.
            using (var locked = Platform.Tests.Storage.Unchangeable.Make(dir))
            {
                // A using statement accepts null, so without this check the game would run on an
                // ordinary folder and the test would fail later with a misleading message.
                Assert.True(locked is not null, "the folder could not be made unchangeable");
                var result = WindowTests.RunOnVirtualDisplay(dir, new Dictionary<string, string?>(), "--data-dir", dir, "--mute", "--timings", "--quit-after", "10");
                Assert.True(result.ExitCode == 0, "Exit " + result.ExitCode + "\n" + result.Output + result.Errors);
                Assert.Contains("timing: main menu shown", result.Output);
                lines = LinesWith(result, dir);
            }
            Assert.Equal(new[] { "Cannot save to " + dir + " (permission denied); the game plays on without saving." }, lines);
            var after = Platform.Tests.Storage.OddEntries.Snapshot(dir);
            // Removing the lock file keeps its new process id out of the comparison, and the
            // assertion makes sure that the file is still there.
            Assert.True(after.Remove("apex-rivals.lock"));
            Assert.Equal(before, after);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_records_file_with_a_byte_that_is_not_UTF_8_in_a_circuits_name_is_moved_aside_with_one_line_and_the_game_plays()
    {
        var data = Directory.CreateTempSubdirectory("apex-records-utf8-");
        try
        {
            string dir = data.FullName;
            string file = Path.Combine(dir, "records.json");
            byte[] bytes = [.. "{ \"version\": 1,\n  \"circuits\": { \"Azure "u8, 0xFF, .. " Coast\": { \"time\": 78.16 } } }\n"u8];
            File.WriteAllBytes(file, bytes);

            var result = WindowTests.RunOnVirtualDisplay(dir, new Dictionary<string, string?>(), "--data-dir", dir, "--mute", "--timings", "--quit-after", "10");

            Assert.True(result.ExitCode == 0, "Exit " + result.ExitCode + "\n" + result.Output + result.Errors);
            Assert.Contains("timing: main menu shown", result.Output);
            Assert.DoesNotContain("Error in", result.Output + result.Errors);
            string aside = Assert.Single(Directory.GetFiles(dir, "records.json.damaged-*"));
            // The filter text is also part of the new name, so a second line about the moved file
            // would be caught too.
            Assert.Equal(new[]
            {
                "The records file " + file + " was damaged (it holds bytes that are not UTF-8 text (line 2)) and was moved to " + aside +
                "; the game starts with an empty record book.",
            }, LinesWith(result, "records.json"));
            // The damaged file is kept byte for byte, so the player can still repair it by hand.
            Assert.Equal(bytes, File.ReadAllBytes(aside));

            // The second start must be silent: the damaged file no longer has the name the game
            // reads, and whatever the first run left there must be readable.
            var again = WindowTests.RunOnVirtualDisplay(dir, new Dictionary<string, string?>(), "--data-dir", dir, "--mute", "--timings", "--quit-after", "10");
            Assert.True(again.ExitCode == 0, "Exit " + again.ExitCode + "\n" + again.Output + again.Errors);
            Assert.Empty(LinesWith(again, "records.json"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
