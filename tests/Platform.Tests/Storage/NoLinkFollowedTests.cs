using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>
/// Every file the engine layer writes beside the save (the lock, the log, the save, its backup),
/// with a link put under its name by someone else: the link is never written through. The files
/// the link points at, in someone else's folder, come out as they went in, and the game's own
/// file is a real file of its own afterwards.
/// </summary>
public class NoLinkFollowedTests
{
    public static readonly string[] Writers = ["lock", "log", "save", "backup"];

    public static TheoryData<string, string> EveryWriterAndLink()
    {
        var all = new TheoryData<string, string>();
        foreach (var w in Writers)
            foreach (var l in LinkedName.Links) all.Add(w, l);
        return all;
    }

    private static string NameOf(string writer) => writer switch
    {
        "lock" => "apex-rivals.lock",
        "log" => "apex-rivals.log",
        "save" => "prefs.dat",
        _ => "prefs.dat.bak",
    };

    /// <summary>Does what the game does with the file; the lines said on the way.</summary>
    private static List<string> Write(string writer, string dir)
    {
        var said = new List<string>();
        switch (writer)
        {
            case "lock":
                using (var held = DataFolderLock.Take(dir, NameOf(writer)))
                {
                    Assert.Equal(DataFolderLockState.Held, held.State);
                    if (held.Note is { } note) said.Add(note);
                }
                break;
            case "log":
                using (var log = new GameLog(toConsole: false))
                {
                    Assert.True(log.AttachFile(Path.Combine(dir, NameOf(writer))));
                    log.Line("a line of this run");
                }
                break;
            default:
                var store = PrefsStore.Open(dir, said.Add, TestStore.Header);
                store.SetInt("coins", 1);
                store.SetInt("coins", 2);
                break;
        }
        return said;
    }

    [Theory]
    [MemberData(nameof(EveryWriterAndLink))]
    public void A_link_under_the_name_of_a_file_the_game_writes_is_never_written_through(string writer, string link)
    {
        using var folder = new TempFolder();
        string dir = folder.Combine("data");
        Directory.CreateDirectory(dir);
        if (writer == "backup")
        {
            // a save already there, so that its bytes become the backup
            PrefsStore.Open(dir, _ => { }, TestStore.Header).SetInt("coins", 0);
            File.Delete(Path.Combine(dir, "prefs.dat.bak"));
        }
        string path = LinkedName.WriteUnder(link, dir, NameOf(writer), folder.Combine("someone else's"), writer, () => Write(writer, dir));
        // whatever the game reads back is its own
        if (writer is "save" or "backup") Assert.Equal(2, PrefsStore.Open(dir, _ => { }, TestStore.Header).GetInt("coins"));
        if (writer == "log") Assert.Equal(["a line of this run"], File.ReadAllLines(path));
        if (writer == "lock") Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void The_old_log_under_a_link_is_kept_as_the_link_it_was()
    {
        using var folder = new TempFolder();
        string notes = folder.Combine("notes.txt");
        File.WriteAllText(notes, "someone else's notes\n");
        string path = folder.Combine("apex-rivals.log");
        File.CreateSymbolicLink(path, notes);

        using (var log = new GameLog(toConsole: false)) Assert.True(log.AttachFile(path));

        Assert.Equal(notes, new FileInfo(path + ".old").LinkTarget);
        Assert.Equal("someone else's notes\n", File.ReadAllText(notes));
    }

    [Fact]
    public void A_folder_under_the_logs_name_is_one_warning_and_the_log_goes_to_the_terminal()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("apex-rivals.log");
        Directory.CreateDirectory(path);
        var terminal = new StringWriter();
        var log = new GameLog(record: true, console: terminal);

        Assert.False(log.AttachFile(path));
        Assert.Equal(["Cannot write the log file " + path + " (it is a folder); logging to the console only."], log.Lines);
        Assert.True(Directory.Exists(path));
    }
}
