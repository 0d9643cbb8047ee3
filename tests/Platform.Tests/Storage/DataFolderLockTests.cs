using System.Runtime.InteropServices;
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>One process per data folder: a second one is turned away, and a dead one never keeps the folder.</summary>
public class DataFolderLockTests
{
    private const string LockName = "apex-rivals.lock";

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>.NET's own reads ask for a shared lock, which a held folder refuses; this reads past it.</summary>
    private static string ReadLockFile(string path) => System.Text.Encoding.ASCII.GetString(FileEntry.ReadAll(path).Data ?? []);

    [Fact]
    public void A_second_process_is_turned_away_and_the_first_keeps_its_writes()
    {
        using var folder = new TempFolder();
        int firstId;
        using (var first = new ProbeProcess(folder.Path, "hold"))
        {
            Assert.Equal("holding", first.ReadLine());
            firstId = first.Id;

            using (var second = new ProbeProcess(folder.Path, "hold"))
            {
                Assert.Equal(1, second.WaitForExit());
                Assert.Equal($"in use by process {firstId}\n", second.Errors);
                Assert.Null(second.ReadLine());
            }
            Assert.False(File.Exists(folder.Combine("prefs.dat.tmp")));

            first.KillAndDrain();
        }

        // Killed with SIGKILL, the first leaves the folder free and every write it made in place.
        using (var third = new ProbeProcess(folder.Path, "hold"))
        {
            Assert.Equal("holding", third.ReadLine());
            Assert.Equal("", third.Errors);
            third.KillAndDrain();
        }
        var log = new LogLines();
        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);
        Assert.Empty(log.Lines);
        Assert.Equal(7000, store.GetInt("coins"));
        Assert.Equal(0.35f, store.GetFloat("music volume"));
    }

    [Fact]
    public void A_program_the_holder_started_does_not_keep_the_folder_after_the_holder_dies()
    {
        using var folder = new TempFolder();
        int child = 0;
        try
        {
            using (var holder = new ProbeProcess(folder.Path, "hold-with-child"))
            {
                string? line = holder.ReadLine();
                Assert.StartsWith("child ", line);
                child = int.Parse(line!["child ".Length..]);
                Assert.Equal("holding", holder.ReadLine());
                holder.KillAndDrain(entireTree: false);
            }
            Assert.True(Directory.Exists("/proc/" + child), "the holder's child should still be running");

            using var next = new ProbeProcess(folder.Path, "hold");
            Assert.Equal("holding", next.ReadLine());
        }
        finally
        {
            if (child > 0) kill(child, 9);
        }
    }

    [Fact]
    public void The_lock_file_names_its_holder_and_a_second_take_in_the_same_process_is_refused()
    {
        using var folder = new TempFolder();
        string dir = folder.Combine("new", "save");

        using (var held = DataFolderLock.Take(dir, LockName))
        {
            Assert.Equal(DataFolderLockState.Held, held.State);
            Assert.True(held.CanWrite);
            Assert.Null(held.Problem);
            Assert.Equal(Path.Combine(dir, LockName), held.FilePath);
            Assert.Equal($"{Environment.ProcessId}\n", ReadLockFile(held.FilePath));

            using var again = DataFolderLock.Take(dir, LockName);
            Assert.Equal(DataFolderLockState.InUse, again.State);
            Assert.Equal(Environment.ProcessId, again.HolderId);
            Assert.False(again.CanWrite);
        }

        // Let go, the folder can be taken again; the file stays behind on purpose.
        using var after = DataFolderLock.Take(dir, LockName);
        Assert.Equal(DataFolderLockState.Held, after.State);
        Assert.True(File.Exists(Path.Combine(dir, LockName)));
    }

    [Theory]
    [InlineData("folder under a regular file", "NotWritable", false, "{root}/blocker is a file, not a folder")]
    [InlineData("folder where the lock file goes", "NotLockable", true, "{root}/save/apex-rivals.lock is a folder")]
    [InlineData("named pipe where the lock file goes", "NotLockable", true, "{root}/save/apex-rivals.lock is a named pipe")]
    [InlineData("stale lock file of a dead process", "Held", true, null)]
    public async Task Odd_folders_say_what_stopped_the_lock(string setup, string state, bool canWrite, string? problem)
    {
        using var folder = new TempFolder();
        string dir = folder.Combine("save");
        switch (setup)
        {
            case "folder under a regular file":
                File.WriteAllText(folder.Combine("blocker"), "not a folder");
                dir = folder.Combine("blocker", "save");
                break;
            case "folder where the lock file goes":
                Directory.CreateDirectory(Path.Combine(dir, LockName));
                break;
            case "named pipe where the lock file goes":
                Directory.CreateDirectory(dir);
                OddEntries.MakePipe(Path.Combine(dir, LockName));
                break;
            case "stale lock file of a dead process":
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, LockName), "999999999\n");
                break;
        }

        var take = Task.Run(() => DataFolderLock.Take(dir, LockName));
        Assert.True(await Task.WhenAny(take, Task.Delay(ProbeProcess.Patience)) == take, "taking the folder hung");
        using var result = await take;

        Assert.Equal(state, result.State.ToString());
        Assert.Equal(canWrite, result.CanWrite);
        Assert.Equal(problem?.Replace("{root}", folder.Path), result.Problem);
        if (setup == "folder under a regular file") Assert.Equal("not a folder", File.ReadAllText(folder.Combine("blocker")));
        if (setup == "stale lock file of a dead process") Assert.Equal($"{Environment.ProcessId}\n", ReadLockFile(result.FilePath));
    }
}
