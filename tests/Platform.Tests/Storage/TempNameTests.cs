using System.Diagnostics;
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>
/// Each writer writes through a temporary file of its own: two processes saving one file at once
/// never trip over each other, and what a dead writer left behind is cleared, never another's.
/// </summary>
public class TempNameTests
{
    [Fact]
    public void Two_processes_saving_into_one_file_at_once_both_keep_saving_and_the_file_stays_whole()
    {
        using var folder = new TempFolder();
        using var first = new ProbeProcess(folder.Path, "count");
        // the second opens a save that is there already: two opening an empty folder at the same
        // moment can see one's backup before its file, which is no question of temporary names
        Assert.Equal("wrote 1", first.ReadLine());
        using var second = new ProbeProcess(folder.Path, "count");
        // both far into their streams of writes, each write racing the other's
        foreach (var probe in new[] { first, second })
        {
            string? line;
            do line = probe.ReadLine();
            while (line is not null && line != "wrote 300");
            Assert.True(line == "wrote 300", "a writer stopped early; stderr: " + probe.Errors);
        }
        first.KillAndDrain();
        second.KillAndDrain();

        Assert.Equal("", first.Errors);
        Assert.Equal("", second.Errors);
        var log = new LogLines();
        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);
        Assert.Empty(log.Lines);
        Assert.True(store.GetInt("counter", -1) >= 300);
        // besides the two files, only what a write cut short by the kill left, under its writer's own name
        var names = Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).ToArray();
        Assert.Contains("prefs.dat", names);
        Assert.Contains("prefs.dat.bak", names);
        Assert.All(names.Except(["prefs.dat", "prefs.dat.bak"]), n =>
            Assert.Matches("^prefs\\.dat(\\.bak)?\\.tmp-(" + first.Id + "|" + second.Id + ")-[0-9]+$", n));
    }

    [Fact]
    public void A_folder_under_the_old_temporary_name_is_moved_aside_with_one_line_and_the_save_goes_on()
    {
        using var folder = new TempFolder();
        var lines = new List<string>();
        var first = PrefsStore.Open(folder.Path, lines.Add, TestStore.Header);
        string old = folder.Combine("prefs.dat.tmp");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "keep.txt"), "mine");

        first.SetInt("coins", 7000);

        var aside = Assert.Single(Directory.GetDirectories(folder.Path, "prefs.dat.tmp.aside-*"));
        Assert.Equal(["The temporary file " + old + " was a folder; it was moved to " + aside + "."], lines);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        Assert.False(Path.Exists(old));
        Assert.Equal(7000, PrefsStore.Open(folder.Path, lines.Add, TestStore.Header).GetInt("coins"));
        // once out of the way, the saves after it say nothing more
        first.SetInt("coins", 7100);
        Assert.Single(lines);
    }

    /// <summary>The id of a process that has ended.</summary>
    private static int DeadProcess()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void What_a_dead_writer_left_is_cleared_and_a_live_writers_file_is_left_alone()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("records.json");
        var old = DateTime.UtcNow.AddHours(-1);
        string dead = path + ".tmp-" + DeadProcess() + "-3";
        string justNow = path + ".tmp-" + DeadProcess() + "-4";
        string live = path + ".tmp-" + Environment.ProcessId + "-999999";
        string legacy = path + ".tmp";
        string foreign = path + ".tmp-notes";
        string aFolder = path + ".tmp-1-1";
        foreach (var f in new[] { dead, justNow, live, legacy, foreign }) File.WriteAllText(f, "half a write");
        Directory.CreateDirectory(aFolder);
        foreach (var f in new[] { dead, live, legacy, foreign, aFolder }) File.SetLastWriteTimeUtc(f, old);

        DurableFile.Write(path, "{}\n"u8);

        Assert.Equal("{}\n", File.ReadAllText(path));
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(legacy));
        // a writer this process cannot see may be at work on a file written a moment ago
        Assert.True(File.Exists(justNow));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(foreign));
        Assert.True(Directory.Exists(aFolder));
    }

    [Fact]
    public void The_names_of_one_writer_are_its_own_and_never_the_same_twice()
    {
        var names = Enumerable.Range(0, 100).AsParallel().Select(_ => DurableFile.TempName("/data/prefs.dat")).ToArray();
        Assert.Equal(100, names.Distinct().Count());
        Assert.All(names, n => Assert.StartsWith("/data/prefs.dat.tmp-" + Environment.ProcessId + "-", n));
    }
}
