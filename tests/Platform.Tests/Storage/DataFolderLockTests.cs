/*
 * Tests DataFolderLock, which lets one process at a time hold a data folder through a lock file
 * carrying its pid. Tests about a holder's death run ProbeProcess children, since a kill has to
 * hit a real process; the others call Take directly and compare State, CanWrite, Problem and Note.
 * Each test works in its own TempFolder, and a lock stays held until its result is disposed or its
 * process dies, so the nesting of the using blocks decides who holds the folder at each step.
 */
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
            // Waiting for this line makes sure the first process has the lock before the second
            // starts; otherwise either could win.
            Assert.Equal("holding", first.ReadLine());
            firstId = first.Id;

            using (var second = new ProbeProcess(folder.Path, "hold"))
            {
                Assert.Equal(1, second.WaitForExit());
                Assert.Equal($"in use by process {firstId}\n", second.Errors);
                // No output at all: the second process ended without reporting "holding".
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
        // The store is opened in this process after the children are dead, so the values come from
        // disk; an empty log shows that opening it gave no complaint.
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
        // Zero means no pid was read yet. The finally block tests for it because kill with pid 0
        // would signal the test runner's own process group.
        int child = 0;
        try
        {
            using (var holder = new ProbeProcess(folder.Path, "hold-with-child"))
            {
                // The holder reports its child first and the lock second, so the two reads must
                // keep this order; "child 1234" gives pid 1234.
                string? line = holder.ReadLine();
                Assert.StartsWith("child ", line);
                child = int.Parse(line!["child ".Length..]);
                Assert.Equal("holding", holder.ReadLine());
                // Killing the whole tree would take the child too and leave nothing to test: a
                // child that inherited the lock's open descriptor could keep the lock alive.
                holder.KillAndDrain(entireTree: false);
            }
            // Guards against an empty pass, since a child that had already exited could not keep
            // the folder.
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

            // Refusal must work within one process too, and the holder it names is then this very
            // process.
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

    /// <summary>
    /// {root} stands for the temporary folder, whose path is not known until the test runs; a null
    /// problem stays null.
    /// </summary>
    [Theory]
    [InlineData("folder under a regular file", "NotWritable", false, "{root}/blocker is a file, not a folder")]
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
            case "stale lock file of a dead process":
                Directory.CreateDirectory(dir);
                // Linux pids stop far below this number, so it cannot belong to a running process.
                // The file alone must not block the take, and its old pid must be replaced.
                File.WriteAllText(Path.Combine(dir, LockName), "999999999\n");
                break;
        }

        // Take runs on another thread and races a delay, so a call that blocks becomes a failed
        // assertion instead of a stalled test run.
        var take = Task.Run(() => DataFolderLock.Take(dir, LockName));
        Assert.True(await Task.WhenAny(take, Task.Delay(ProbeProcess.Patience)) == take, "taking the folder hung");
        using var result = await take;

        Assert.Equal(state, result.State.ToString());
        Assert.Equal(canWrite, result.CanWrite);
        Assert.Equal(problem?.Replace("{root}", folder.Path), result.Problem);
        Assert.Null(result.Note);
        if (setup == "folder under a regular file") Assert.Equal("not a folder", File.ReadAllText(folder.Combine("blocker")));
        if (setup == "stale lock file of a dead process") Assert.Equal($"{Environment.ProcessId}\n", ReadLockFile(result.FilePath));
    }

    /// <summary>
    /// Whatever is under the lock file's name that is not a regular file, a link above all: moved
    /// aside as it is with one line, and the folder locked through a file of the game's own. The pid
    /// never lands in a file the link points at.
    /// </summary>
    [Theory]
    [InlineData("link to a file", "a symbolic link to {elsewhere}/notes.txt")]
    [InlineData("dangling link", "a symbolic link to {elsewhere}/not-yet")]
    [InlineData("link to a folder", "a symbolic link to {elsewhere}")]
    [InlineData("folder", "a folder")]
    [InlineData("pipe", "a named pipe")]
    [InlineData("socket", "a socket")]
    [InlineData("hard link", "a second name of another file (a hard link)")]
    public async Task Anything_but_a_file_under_the_locks_name_is_moved_aside_with_one_line(string kind, string what)
    {
        using var folder = new TempFolder();
        string dir = folder.Combine("save");
        string elsewhere = folder.Combine("elsewhere");
        string lockPath = Path.Combine(dir, LockName);
        Directory.CreateDirectory(dir);
        // OddEntries.Make has no hard link kind, so ln makes one here; both names then lead to the
        // same bytes, and a pid written through lockPath would show up in notes.txt.
        if (kind == "hard link")
        {
            Directory.CreateDirectory(elsewhere);
            File.WriteAllText(Path.Combine(elsewhere, "notes.txt"), "someone else's notes\n");
            Assert.Equal(0, OddEntries.Run("ln", Path.Combine(elsewhere, "notes.txt"), lockPath));
        }
        else OddEntries.Make(kind, lockPath, elsewhere);
        // Taken after the setup and before the lock, so a later difference can come from Take
        // alone. For a folder, pipe or socket it is empty.
        var theirs = OddEntries.Snapshot(elsewhere);

        // The time limit matters most for the pipe, because opening a named pipe can block until
        // another program opens its other end.
        var take = Task.Run(() => DataFolderLock.Take(dir, LockName));
        Assert.True(await Task.WhenAny(take, Task.Delay(ProbeProcess.Patience)) == take, "taking the folder hung");
        using var held = await take;

        Assert.Equal(DataFolderLockState.Held, held.State);
        Assert.Null(held.Problem);
        // Exactly one entry may be set aside; its full path is then needed for the expected note.
        string aside = Assert.Single(Directory.GetFileSystemEntries(dir, LockName + ".aside-*"));
        Assert.Equal("The lock file " + lockPath + " was " + what.Replace("{elsewhere}", elsewhere) + ", not a file, and was moved to " + aside +
                     "; the game keeps a lock file of its own there.", held.Note);
        Assert.Null(new FileInfo(lockPath).LinkTarget);
        Assert.Equal($"{Environment.ProcessId}\n", ReadLockFile(lockPath));
        Assert.Equal(theirs, OddEntries.Snapshot(elsewhere));
        // and it is a lock: a second take is turned away
        using var again = DataFolderLock.Take(dir, LockName);
        Assert.Equal(DataFolderLockState.InUse, again.State);
    }

    [Theory]
    [InlineData(true, "HeldReadOnly")]   // a lock file from an earlier run is there
    [InlineData(false, "NotWritable")]   // none is, and none can be made
    public void A_folder_that_may_not_be_changed_is_known_as_one_when_it_is_taken(bool lockFileThere, string state)
    {
        using var folder = new TempFolder();
        string dir = folder.Combine("save");
        Directory.CreateDirectory(dir);
        PrefsStore.Open(dir, _ => { }, TestStore.Header).SetInt("coins", 5);
        // Taking and disposing leaves the lock file behind, which is what an earlier run would
        // have left.
        if (lockFileThere) DataFolderLock.Take(dir, LockName).Dispose();
        // This must follow the setup writes, as no file can be added to the folder afterwards.
        // Using variables are disposed in reverse order, so the folder becomes changeable again
        // before TempFolder is disposed.
        using var locked = Unchangeable.Make(dir);
        Assert.True(locked is not null, "the folder could not be made unchangeable");

        using var taken = DataFolderLock.Take(dir, LockName);

        // With a lock file present the folder can still be held, though not written; without one
        // there is nothing to lock. CanWrite and Problem are the same in both cases, so State
        // alone tells them apart.
        Assert.Equal(state, taken.State.ToString());
        Assert.False(taken.CanWrite);
        Assert.Equal("permission denied", taken.Problem);
        Assert.Null(taken.Note);
    }
}
