/*
 * Runs the real game as a child process against temporary folders and judges it by its exit code,
 * its terminal text and the files it leaves. The lock test holds the data folder in this process
 * while GameProcess.Run starts a second copy, then frees it and starts the game again. The other
 * two go through WindowTests.RunOnVirtualDisplay and point the XDG variables into their own
 * temporary root. Each test deletes that root in a finally block, so a failed check leaves nothing
 * behind.
 */
using Platform.Storage;
using Xunit;

namespace Game.Tests.Window;

/// <summary>The real program and its data folder: one copy per folder, and a folder it cannot use.</summary>
[Collection("window")]
public class DataFolderTests
{
    /// <summary>
    /// A null value makes GameProcess.Run remove the variable, so the child sees no display even
    /// when the tests themselves run on a desktop.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Maps full path to content for the files directly in the folder; subfolders are not looked
    /// into, and the file named by except is left out.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir, string except) =>
        Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != except).ToDictionary(f => f, File.ReadAllBytes);

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_in_one_line_and_leaves_the_first_copy_s_files_alone()
    {
        // The prefix has no say in the result: the system adds a random ending, so parallel or
        // repeated runs get different folders.
        var data = Directory.CreateTempSubdirectory("apex-twice-");
        try
        {
            string dir = data.FullName;
            // Puts a known save in the folder, so the second copy has something it could damage;
            // the last check of the test reads the same 7000 back.
            PrefsStore.Open(dir, _ => { }, GameApp.SaveHeader).SetInt("TotalCoins", 7000);
            File.WriteAllText(Path.Combine(dir, "apex-rivals.log"), "the first copy's log\n");

            using (DataFolderLock.Take(dir, "apex-rivals.lock")) // this test process is the first copy
            {
                // Taken once the lock is held and before the second copy starts, so any difference
                // afterwards comes from that copy.
                var before = Snapshot(dir, "apex-rivals.lock");
                var second = GameProcess.Run(NoDisplay, TimeSpan.FromSeconds(60), "--data-dir", dir, "--mute");

                Assert.Equal(1, second.ExitCode);
                Assert.Equal("", second.Output);
                // The whole of standard error is compared, so one extra line fails the test. The
                // process number is this test's own, because it holds the lock.
                Assert.Equal(
                    "Apex Rivals is already running with the data folder " + dir + " (process " + Environment.ProcessId +
                    "); close it first, or start this one with another --data-dir.\n",
                    second.Errors.Replace("\r\n", "\n"));
                var after = Snapshot(dir, "apex-rivals.lock");
                // Names are compared first: an added or missing file fails here, and the lookup by
                // name in the next step then finds each key.
                Assert.Equal(before.Keys.Order(), after.Keys.Order());
                foreach (var (file, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[file]), file + " was changed");
            }

            // With the folder free, the same start gets as far as the display (there is none), rotating the log on the way.
            var free = GameProcess.Run(NoDisplay, TimeSpan.FromSeconds(60), "--data-dir", dir, "--mute");
            // The exit code is 1 here as it was for the locked folder, so only the error text
            // tells the two endings apart.
            Assert.Equal(1, free.ExitCode);
            Assert.Contains("xvfb-run", free.Errors);
            Assert.DoesNotContain("already running", free.Errors);
            // The rotated log must hold the first copy's text exactly, which also shows that the
            // refused start had not rotated it already.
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
            // No directory can be made below a regular file, so the data folder fails whoever runs
            // the test, root included. The call below passes no --data-dir, which leaves the
            // choice of folder to the environment.
            var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = file + "/x", ["APEX_RIVALS_DATA_DIR"] = null };

            var result = WindowTests.RunOnVirtualDisplay(root.FullName, env, "--mute", "--timings", "--quit-after", "10");

            Assert.True(result.ExitCode == 0, "Exit " + result.ExitCode + "\n" + result.Output + result.Errors);
            // Keeps the lines of either stream that name the temporary root. A repeated warning,
            // or a second complaint about a path below it, makes the array longer and fails the
            // comparison.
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
            // The file is still the only entry, so the game made no substitute folder beside it.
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
            // Places the settings inside the root, where the test can read them after the game has
            // quit.
            var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(root.FullName, "config") };

            var result = WindowTests.RunOnVirtualDisplay(data, env, "--data-dir", data, "--windowed", "800x600", "--mute", "--quit-after", "1");

            Assert.True(result.ExitCode == 0, "Exit " + result.ExitCode + "\n" + result.Output + result.Errors);
            string text = File.ReadAllText(Path.Combine(root.FullName, "config", "apex-rivals", "settings.json"));
            // The command line asked for 800x600 and --mute, yet the file must hold 1280, 720 and
            // a master volume of 100: options for one run are not saved.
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
}
