/*
 * Damages a save in named ways, cuts it at every length and changes it byte by byte, then opens it
 * again to see that PrefsStore notices. Most tests start from MakeFileWithBackup, spoil the bytes
 * on disk, open the store with a LogLines collector and check values, log and set-aside copy
 * together. The values tell which file was read, since the save and its backup hold different
 * coins. The last tests cover states that must stay quiet: no file, a leftover temporary file, a
 * byte-order mark, and a backup opened as a save.
 */
using System.Text;
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>Damaged files are detected, kept aside, reported once, and the backup is used.</summary>
public class PrefsStoreRecoveryTests
{
    /// <summary>Writes coins=1 then coins=2, so the file holds 2 and its backup holds 1.</summary>
    private static string MakeFileWithBackup(TempFolder folder)
    {
        // The volume is written between the two coin values so that the backup, the version before
        // the last write, holds both keys. Written last, it would leave coins 2 in the backup as
        // well, and the tests could not tell the two files apart.
        var store = PrefsStore.Open(folder.Path, _ => { }, TestStore.Header);
        store.SetInt("coins", 1);
        store.SetFloat("volume", 0.5f);
        store.SetInt("coins", 2);
        return store.FilePath!;
    }

    /// <summary>
    /// The pattern begins with the full save name, so a backup set aside as
    /// "prefs.dat.bak.corrupt-..." is not counted.
    /// </summary>
    private static string[] CorruptCopies(string filePath) =>
        Directory.GetFiles(Path.GetDirectoryName(filePath)!, Path.GetFileName(filePath) + ".corrupt-*");

    private static byte[] Damage(string how, byte[] good) => how switch
    {
        "empty" => [],
        "zero-filled" => new byte[good.Length],
        "garbage" => Garbage(good.Length),
        "cut in half" => good[..(good.Length / 2)],
        "last newline missing" => good[..^1],
        "end line missing" => good[..(Array.LastIndexOf(good, (byte)'\n', good.Length - 2) + 1)],
        "digit changed" => Replace(good, "i coins 2", "i coins 3"),
        "line dropped" => Replace(good, "i coins 2\n", ""),
        "junk after end" => [.. good, .. "i coins 9\n"u8],
        "other header" => Replace(good, "ApexRivals prefs 1", "ApexRivals prefs 2"),
        "windows line ends" => Replace(good, "\n", "\r\n"),
        "a byte that is not text in a key" => Replace(good, "i coins 2", "i co\u00FFns 2", Encoding.Latin1),
        "UTF-16" => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(Encoding.ASCII.GetString(good))],
        "two byte-order marks" => [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. good],
        _ => throw new ArgumentException(how),
    };

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failure can be repeated. At least 64
    /// bytes come back, even for a shorter length.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[Math.Max(length, 64)];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on files of plain ASCII, as other bytes would decode to question marks. It replaces
    /// every occurrence, which the line-end case relies on.
    /// </summary>
    private static byte[] Replace(byte[] data, string from, string to, Encoding? encoding = null)
    {
        var text = Encoding.ASCII.GetString(data);
        // Without this check, a change in the file format would leave the bytes undamaged, and the
        // test would fail later for a misleading reason.
        Assert.Contains(from, text);
        return (encoding ?? Encoding.ASCII).GetBytes(text.Replace(from, to));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("zero-filled")]
    [InlineData("garbage")]
    [InlineData("cut in half")]
    [InlineData("last newline missing")]
    [InlineData("end line missing")]
    [InlineData("digit changed")]
    [InlineData("line dropped")]
    [InlineData("junk after end")]
    [InlineData("other header")]
    [InlineData("windows line ends")]
    [InlineData("a byte that is not text in a key")]
    [InlineData("UTF-16")]
    [InlineData("two byte-order marks")]
    public void Damaged_file_is_moved_aside_and_the_backup_used(string how)
    {
        using var folder = new TempFolder();
        string path = MakeFileWithBackup(folder);
        // Damage is worked out from the file just written, so the backup beside it stays good.
        byte[] damaged = Damage(how, File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);
        var log = new LogLines();

        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);

        // Only the backup holds 1. A 2 would mean the damaged save was believed, a 3 the changed
        // digit, and a 9 the junk after the end.
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.True(store.IsPersistent);

        string line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        Assert.Contains("damaged", line);
        Assert.Contains("backup", line);
        Assert.DoesNotContain("default settings", line);

        // Exactly one copy may exist, the log line must give its full path, and its bytes must
        // equal the damaged ones, so that a player's file can still be examined or rescued.
        string aside = Assert.Single(CorruptCopies(path));
        Assert.Contains(aside, line);
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        // The recovered values are back under the real name: a plain re-open is quiet.
        var quiet = new LogLines();
        // Had the store recovered only in memory, this open would find no save under the real name
        // and log again.
        var again = PrefsStore.Open(folder.Path, quiet.Add, TestStore.Header);
        Assert.Empty(quiet.Lines);
        Assert.Equal(1, again.GetInt("coins"));
    }

    [Fact]
    public void Damaged_file_without_backup_starts_empty()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "prefs.dat");
        byte[] garbage = Garbage(200);
        // Written straight to disk without a store, so no backup was ever made.
        File.WriteAllBytes(path, garbage);
        var log = new LogLines();

        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);

        Assert.Equal(path, store.FilePath);
        Assert.False(store.HasKey("coins"));
        Assert.True(store.IsPersistent);
        string line = Assert.Single(log.Lines);
        Assert.Contains("no backup", line);
        Assert.Contains("default settings", line);
        Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(CorruptCopies(path))));

        // Starting empty must not stop saving: the value has to reach a second store, and the
        // first log must not grow.
        store.SetInt("coins", 5);
        Assert.Equal(5, PrefsStore.Open(folder.Path, _ => { }, TestStore.Header).GetInt("coins"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Damaged_file_and_damaged_backup_start_empty()
    {
        using var folder = new TempFolder();
        string path = MakeFileWithBackup(folder);
        var good = File.ReadAllBytes(path);
        // The header has 18 characters. The save is cut at 10 bytes, inside it, and the backup at
        // 20, just after its line, so each file fails on its own and nothing is left to restore.
        File.WriteAllBytes(path, good[..10]);
        File.WriteAllBytes(path + ".bak", good[..20]);
        var log = new LogLines();

        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);

        Assert.False(store.HasKey("coins"));
        string line = Assert.Single(log.Lines);
        Assert.Contains("backup is damaged too", line);
        Assert.Single(CorruptCopies(path));
    }

    [Fact]
    public void Every_truncation_of_a_good_file_is_detected()
    {
        using var folder = new TempFolder();
        string source = folder.Combine("source");
        var writer = PrefsStore.Open(source, _ => { }, TestStore.Header);
        writer.SetInt("best lap", 81_902);
        writer.SetFloat("volume", 0.35f);
        // A key with an equals sign and a line break, and a negative value, put cuts inside text
        // that the format has to write with care.
        writer.SetInt("a=b\nc", -7);
        byte[] good = File.ReadAllBytes(writer.FilePath!);

        // Runs from the empty file to one byte short of the whole; the full length is left out
        // because that file is good.
        for (int length = 0; length < good.Length; length++)
        {
            // Each cut gets a folder of its own with no backup in it, so neither recovered values
            // nor copies from an earlier length can blur the result.
            string dir = folder.Combine("cut" + length);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "prefs.dat"), good[..length]);
            var log = new LogLines();

            var store = PrefsStore.Open(dir, log.Add, TestStore.Header);

            Assert.True(log.Lines.Count == 1, $"cut at {length} of {good.Length}: {log.Lines.Count} log lines");
            Assert.False(store.HasKey("best lap") || store.HasKey("volume") || store.HasKey("a=b\nc"),
                $"cut at {length} was partly read");
        }
    }

    [Fact]
    public void Every_single_byte_change_is_detected()
    {
        using var folder = new TempFolder();
        string source = folder.Combine("source");
        var writer = PrefsStore.Open(source, _ => { }, TestStore.Header);
        writer.SetInt("best lap", 81_902);
        writer.SetFloat("volume", 0.35f);
        byte[] good = File.ReadAllBytes(writer.FilePath!);

        // 0x01 turns a character into its neighbour, such as 2 into 3, and 0x20 switches the case
        // of a letter, such as i into I. Both mostly leave readable text, which a check for odd
        // characters alone would let through.
        foreach (byte flip in new byte[] { 0x01, 0x20 })
        {
            for (int i = 0; i < good.Length; i++)
            {
                string dir = folder.Combine($"flip{flip}-{i}");
                Directory.CreateDirectory(dir);
                // A fresh clone each time keeps the damage to one byte; changing the good array
                // itself would pile up the flips.
                byte[] bad = (byte[])good.Clone();
                bad[i] ^= flip;
                File.WriteAllBytes(Path.Combine(dir, "prefs.dat"), bad);
                var log = new LogLines();

                PrefsStore.Open(dir, log.Add, TestStore.Header);

                Assert.True(log.Lines.Count == 1, $"byte {i} ^ {flip:X2} went unnoticed");
            }
        }
    }

    [Fact]
    public void Missing_file_is_an_empty_store_without_a_log_line()
    {
        // With neither save nor backup this is a first start, not a loss. A missing save beside a
        // backup is logged, so the two must be told apart.
        using var folder = new TempFolder();
        var log = new LogLines();
        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);
        Assert.True(store.IsPersistent);
        Assert.False(store.HasKey("coins"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Leftover_temp_file_from_a_crash_is_ignored()
    {
        using var folder = new TempFolder();
        string path = MakeFileWithBackup(folder);
        File.WriteAllBytes(path + ".tmp", Garbage(50)); // a write that died before its rename
        var log = new LogLines();

        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);
        // The complete save wins over the temporary file, and coins must be 2, not the backup's 1.
        Assert.Empty(log.Lines);
        Assert.Equal(2, store.GetInt("coins"));

        // Writing again must also get past the leftover without a word.
        store.SetInt("coins", 3);
        Assert.Equal(3, PrefsStore.Open(folder.Path, _ => { }, TestStore.Header).GetInt("coins"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_save_behind_a_byte_order_mark_is_read()
    {
        using var folder = new TempFolder();
        string path = MakeFileWithBackup(folder);
        // One mark before the text is accepted, while Damage treats two as damage. Coins 2 shows
        // the save itself was read and not the backup.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);
        var log = new LogLines();

        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);

        Assert.Empty(log.Lines);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
    }

    [Fact]
    public void Backup_holds_the_previous_version()
    {
        using var folder = new TempFolder();
        string path = MakeFileWithBackup(folder);
        string check = folder.Combine("check");
        Directory.CreateDirectory(check);
        // The copy takes the save's name in an empty folder, so the store reads it as a save. The
        // quiet open then proves that the backup is a complete file in its own right.
        File.Copy(path + ".bak", Path.Combine(check, "prefs.dat"));
        var log = new LogLines();

        var fromBackup = PrefsStore.Open(check, log.Add, TestStore.Header);

        Assert.Empty(log.Lines);
        Assert.Equal(1, fromBackup.GetInt("coins"));
        Assert.Equal(0.5f, fromBackup.GetFloat("volume"));
    }
}
