/*
 * Checks that PrefsStore copes when a pipe, socket, device link, folder or nothing at all sits
 * where it expects its save, backup or temporary file. The theory starts from a good save with a
 * backup, puts the odd entry in place by setup name, and opens the store on a worker task under a
 * time limit. It compares the recovered coins, the log lines and the names left in the folder,
 * then saves again and opens once more to see that the store has settled. The message texts are
 * templates which Expected turns into patterns.
 */
using System.Text.RegularExpressions;
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>
/// Whatever sits under the save's names, the store opens without hanging, says in one line what
/// it found and what it did, and goes on saving.
/// </summary>
public class PrefsStoreOddEntryTests
{
    private static void MakePipe(string path) => OddEntries.MakePipe(path);

    private static void MakeSocket(string path) => OddEntries.MakeSocket(path);

    /// <summary>Writes coins=1 then coins=2, so the save holds 2 and its backup 1.</summary>
    private static string MakeSaveWithBackup(string dir)
    {
        // The version before the last write becomes the backup, so the order of these calls
        // decides what a recovery brings back: coins 2 comes only from the save, coins 1 only from
        // the backup.
        var store = PrefsStore.Open(dir, _ => { }, TestStore.Header);
        store.SetInt("coins", 1);
        store.SetFloat("volume", 0.5f);
        store.SetInt("coins", 2);
        return store.FilePath!;
    }

    /// <summary>
    /// Needs a file that is not empty, as the range throws on one. The byte lost is the newline
    /// that ends the file, and the store must report that as "cut short".
    /// </summary>
    private static void CutLastByte(string path)
    {
        var good = File.ReadAllBytes(path);
        File.WriteAllBytes(path, good[..^1]);
    }

    /// <summary>The expected line with {path} filled in; * stands for a time stamp.</summary>
    private static Regex Expected(string line, string path) =>
        new("^" + Regex.Escape(line.Replace("{path}", path)).Replace(@"\*", "[^;, ]*") + "$");

    // -1: no coins at all, the store started with default settings.
    [Theory]
    [InlineData("pipe as the save", 1,
        "The settings file {path} is a named pipe, not a file, and was moved to {path}.corrupt-*; restored the settings from the backup {path}.bak.")]
    [InlineData("pipe as the save, no backup", -1,
        "The settings file {path} is a named pipe, not a file, and was moved to {path}.corrupt-*; there is no backup, so the game starts with default settings.")]
    [InlineData("socket as the save", 1,
        "The settings file {path} is a socket, not a file, and was moved to {path}.corrupt-*; restored the settings from the backup {path}.bak.")]
    [InlineData("link to /dev/zero as the save", 1,
        "The settings file {path} is a device, not a file, and was moved to {path}.corrupt-*; restored the settings from the backup {path}.bak.")]
    [InlineData("folder as the save", 1,
        "The settings file {path} is a folder, not a file, and was moved to {path}.corrupt-*; restored the settings from the backup {path}.bak.")]
    [InlineData("save missing, good backup", 1,
        "The settings file {path} was missing; restored the settings from the backup {path}.bak.")]
    [InlineData("save missing, damaged backup", -1,
        "The settings file {path} was missing; the backup {path}.bak is damaged (it is cut short), so the game starts with default settings.")]
    [InlineData("save missing, pipe as the backup", -1,
        "The settings file {path} was missing; the backup {path}.bak is a named pipe, not a file, and was moved to {path}.bak.corrupt-*, so the game starts with default settings.")]
    [InlineData("damaged save, pipe as the backup", -1,
        "The settings file {path} was damaged (it is cut short) and was moved to {path}.corrupt-*; the backup {path}.bak is a named pipe, not a file, and was moved to {path}.bak.corrupt-*, so the game starts with default settings.")]
    [InlineData("good save, pipe as the backup", 2,
        "The backup {path}.bak was a named pipe, not a file, and was moved to {path}.bak.corrupt-*.")]
    [InlineData("good save, pipe as the temp file", 2, null)]
    [InlineData("good save, folder as the temp file", 2, null,
        "The temporary file {path}.tmp was a folder; it was moved to {path}.tmp.aside-*.")]
    public async Task Odd_entries_are_set_aside_without_hanging(string setup, int coins, string? said, string? saidOnSave = null)
    {
        // Declared before anything else so that the folder goes last, after the store has finished
        // with it, whether the assertions hold or throw.
        using var folder = new TempFolder();
        string path = MakeSaveWithBackup(folder.Path);
        string backup = path + ".bak";
        // Each setup name picks one change to the good pair. The link and folder cases delete the
        // save first, because neither a symbolic link nor a folder can be created over an existing
        // file.
        switch (setup)
        {
            case "pipe as the save": MakePipe(path); break;
            case "pipe as the save, no backup": MakePipe(path); File.Delete(backup); break;
            case "socket as the save": MakeSocket(path); break;
            case "link to /dev/zero as the save": File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder as the save": File.Delete(path); Directory.CreateDirectory(path); break;
            case "save missing, good backup": File.Delete(path); break;
            case "save missing, damaged backup": File.Delete(path); CutLastByte(backup); break;
            case "save missing, pipe as the backup": File.Delete(path); MakePipe(backup); break;
            case "damaged save, pipe as the backup": CutLastByte(path); MakePipe(backup); break;
            case "good save, pipe as the backup": MakePipe(backup); break;
            case "good save, pipe as the temp file": MakePipe(path + ".tmp"); break;
            // The temporary name only matters when something is written, so this entry passes the
            // open in silence and shows up in saidOnSave instead of said.
            case "good save, folder as the temp file": Directory.CreateDirectory(path + ".tmp"); break;
            // A row whose name has no case fails here; otherwise it would run against an untouched
            // save and could mislead.
            default: throw new ArgumentException(setup);
        }

        // Opening a pipe that nobody writes to can block for good and cannot be cancelled from
        // here. The store therefore runs on a pool thread while the test waits beside it.
        var run = Task.Run(() =>
        {
            var log = new LogLines();
            var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);
            // Lines hands out a copy, so this tuple keeps what was logged by the open alone, even
            // though the write below may add to the same log. The fallback of -1 stands for a
            // missing key, as in the rows.
            var opened = (store.GetInt("coins", -1), store.IsPersistent, log.Lines);

            // Saving goes on: the next write lands, and the store opens quietly on it.
            store.SetInt("coins", 40);
            // A separate log keeps what the second open says apart from the lines of the first
            // store.
            var quiet = new LogLines();
            var again = PrefsStore.Open(folder.Path, quiet.Add, TestStore.Header);
            return (opened, log.Lines, again.GetInt("coins", -1), quiet.Lines);
        });
        // WhenAny gives back whichever task ended first, so getting the delay back means the time
        // ran out. A store that threw still counts as ended here.
        Assert.True(await Task.WhenAny(run, Task.Delay(ProbeProcess.Patience)) == run, "the store hung on " + setup);
        // Awaiting the finished task unpacks its results, or rethrows an exception the store
        // raised on the worker.
        var ((openedCoins, persistent, openLines), allLines, savedCoins, reopenLines) = await run;

        Assert.Equal(coins, openedCoins);
        Assert.True(persistent);
        if (said is null) Assert.Empty(openLines);
        else
        {
            string line = Assert.Single(openLines);
            // The path goes into the template before escaping, so its dots match only dots. The
            // escaped star then becomes a run without semicolon, comma or space:
            // "{path}.corrupt-*;" accepts any stamp up to the semicolon.
            Assert.True(Expected(said, path).IsMatch(line), "logged: " + line);
        }
        // the write after it said nothing more than what it moved out of its way
        if (saidOnSave is null) Assert.Equal(openLines, allLines);
        else Assert.Matches(Expected(saidOnSave, path), Assert.Single(allLines.Except(openLines)));
        Assert.Equal(40, savedCoins);
        Assert.Empty(reopenLines);
        Assert.Equal(EntryKindOnDisk.File, KindOnDisk(path));

        // Whatever was set aside is still there under the name the line gives.
        int movedSaves = Regex.Count(said ?? "", Regex.Escape("{path}.corrupt-"));
        // The count is taken from the raw template. For the damaged save with a pipe as its
        // backup, each of the two patterns occurs once, so one entry of each kind must exist. The
        // search covers files, folders and special entries, and "prefs.dat.corrupt-*" does not
        // pick up the ".bak.corrupt-" names.
        Assert.Equal(movedSaves, Directory.GetFileSystemEntries(folder.Path, "prefs.dat.corrupt-*").Length);
        int movedBackups = Regex.Count(said ?? "", Regex.Escape("{path}.bak.corrupt-"));
        Assert.Equal(movedBackups, Directory.GetFileSystemEntries(folder.Path, "prefs.dat.bak.corrupt-*").Length);
    }

    private enum EntryKindOnDisk { Missing, File, Other }

    /// <summary>
    /// FileInfo.Exists is false for a folder, hence the second look to tell a folder from nothing.
    /// A symbolic link counts as Other even if it leads to a regular file, so a save still reached
    /// through a link does not pass.
    /// </summary>
    private static EntryKindOnDisk KindOnDisk(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? EntryKindOnDisk.Other : EntryKindOnDisk.Missing;
        return info.LinkTarget is null && (info.Attributes & FileAttributes.Directory) == 0 ? EntryKindOnDisk.File : EntryKindOnDisk.Other;
    }

    [Fact]
    public void A_folder_in_the_save_s_place_is_moved_aside_with_everything_in_it()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("prefs.dat");
        Directory.CreateDirectory(path);
        // A file inside shows whether the folder is moved whole: one that was deleted and made
        // anew under the other name would lack it.
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
        var log = new LogLines();

        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);

        Assert.True(store.IsPersistent);
        Assert.False(store.HasKey("coins"));
        string line = Assert.Single(log.Lines);
        Assert.True(Expected("The settings file {path} is a folder, not a file, and was moved to {path}.corrupt-*; there is no backup, so the game starts with default settings.", path)
            .IsMatch(line), "logged: " + line);
        // Only folders are searched, so the entry set aside must still be a folder.
        string aside = Assert.Single(Directory.GetDirectories(folder.Path, "prefs.dat.corrupt-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));

        // The name is free again after the move, so this write has to create a regular save there,
        // and the log must stay at its one line.
        store.SetInt("coins", 4);
        Assert.Equal(4, PrefsStore.Open(folder.Path, _ => { }, TestStore.Header).GetInt("coins"));
        Assert.Single(log.Lines);
    }
}
