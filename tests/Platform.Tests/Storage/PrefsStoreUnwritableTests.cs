/*
 * Checks that a PrefsStore whose folder cannot be used goes on working from memory, with values
 * still reading back. Two tests put a regular file where a folder is needed, one before Open and
 * one between two writes, then keep writing and count the log lines again. They end by reading the
 * blocking file back, to show that the store left its text alone. The third makes the log callback
 * itself throw.
 */
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>When the folder cannot be written the game plays on in memory, with one log line.</summary>
public class PrefsStoreUnwritableTests
{
    private const string PlaysOn = "the game plays on without saving";

    // Tests run as root, so permissions stop nothing; a regular file in the way does.
    [Theory]
    [InlineData("blocker", "")]          // the folder itself is a file
    [InlineData("blocker", "sub")]       // its parent is a file
    [InlineData("blocker", "a/b/c")]     // an ancestor further up is a file
    public void File_in_the_way_means_one_log_line_and_memory_only(string blocker, string below)
    {
        using var folder = new TempFolder();
        string blockerPath = folder.Combine(blocker);
        File.WriteAllText(blockerPath, "not a folder");
        string dir = below.Length == 0 ? blockerPath : Path.Combine(blockerPath, below);
        var log = new LogLines();

        var store = PrefsStore.Open(dir, log.Add, TestStore.Header);

        Assert.False(store.IsPersistent);
        string line = Assert.Single(log.Lines);
        Assert.StartsWith("Cannot save to " + Path.GetFullPath(dir), line);
        Assert.Contains(PlaysOn, line);
        Assert.Contains(blockerPath + " is a file", line);

        // The last of these writes stores 19. Together with the float they make 21 writes that
        // cannot be saved, and the log must still hold just the line from Open.
        for (int i = 0; i < 20; i++) store.SetInt("coins", i);
        store.SetFloat("volume", 0.5f);
        Assert.Equal(19, store.GetInt("coins"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Single(log.Lines);
        Assert.Equal("not a folder", File.ReadAllText(blockerPath));
    }

    [Fact]
    public void Folder_lost_while_playing_means_one_log_line_and_values_kept()
    {
        using var folder = new TempFolder();
        string dir = folder.Combine("save");
        var log = new LogLines();
        var store = PrefsStore.Open(dir, log.Add, TestStore.Header);
        store.SetInt("coins", 1);
        Assert.True(store.IsPersistent);

        Directory.Delete(dir, recursive: true);
        // The file takes the folder's own name, so the folder cannot simply be created again, and
        // the next write has to fail.
        File.WriteAllText(dir, "in the way");

        store.SetInt("coins", 2);
        Assert.False(store.IsPersistent);
        string line = Assert.Single(log.Lines);
        Assert.StartsWith("Cannot save to " + dir, line);
        Assert.Contains(PlaysOn, line);

        store.SetInt("coins", 3);
        store.SetFloat("volume", 0.1f);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.Equal(0.1f, store.GetFloat("volume"));
        Assert.Single(log.Lines);
        Assert.Equal("in the way", File.ReadAllText(dir));
    }

    [Fact]
    public void Throwing_logger_does_not_break_the_store()
    {
        using var folder = new TempFolder();
        string blocker = folder.Combine("blocker");
        File.WriteAllText(blocker, "x");

        // Nothing here catches the exception, so one that escaped Open or SetInt would fail the
        // test.
        var store = PrefsStore.Open(Path.Combine(blocker, "sub"), _ => throw new InvalidOperationException("log is down"), TestStore.Header);

        store.SetInt("coins", 7);
        Assert.Equal(7, store.GetInt("coins"));
    }
}
