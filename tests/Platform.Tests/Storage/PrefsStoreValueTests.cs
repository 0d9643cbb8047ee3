/*
 * Checks that ints and floats written to a PrefsStore read back unchanged, from the same store and
 * from a second one opened on the same folder. Reopen supplies that second store: it shares only
 * the folder with the first, so what it returns must have come from disk. Make lets the rules on
 * types and defaults run against an in-memory store as well as a folder-backed one. No test closes
 * a store before opening the folder again, so a write has to be on disk by the time its Set call
 * returns.
 */
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>What goes in comes back out: within a run and after re-opening the folder.</summary>
public class PrefsStoreValueTests
{
    /// <summary>
    /// Pass a log to check that opening was quiet; without one the lines go to a collector that
    /// nobody reads.
    /// </summary>
    private static PrefsStore Reopen(TempFolder folder, LogLines? log = null) =>
        PrefsStore.Open(folder.Path, (log ?? new LogLines()).Add, TestStore.Header);

    [Theory]
    [InlineData("best lap", 0)]
    [InlineData("best lap", 1)]
    [InlineData("best lap", -1)]
    [InlineData("best lap", int.MaxValue)]
    [InlineData("best lap", int.MinValue)]
    [InlineData("", 7)]
    [InlineData(" ", 8)]
    [InlineData("lap=3", 9)]
    [InlineData("two\nlines", 10)]
    [InlineData("\r\n", 11)]
    [InlineData("%", 12)]
    [InlineData("%0041", 13)]
    [InlineData("end 1 00000000", 14)]
    [InlineData("tab\there", 15)]
    [InlineData("Nürburgring Ünïcødé", 16)]
    [InlineData("🏁 finish", 17)]
    public void Int_survives_reopen(string key, int value)
    {
        using var folder = new TempFolder();
        var store = Reopen(folder);
        store.SetInt(key, value);
        Assert.Equal(value, store.GetInt(key));

        var log = new LogLines();
        var again = Reopen(folder, log);
        Assert.Equal(value, again.GetInt(key));
        // The odd default tells a stored 0 from a lost key: GetInt(key) alone would return 0 for
        // both.
        Assert.Equal(value, again.GetInt(key, 12345));
        Assert.True(again.HasKey(key));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("volume", 0x3EB33333u)]     // 0.35
    [InlineData("volume", 0x00000000u)]     // +0
    [InlineData("volume", 0x80000000u)]     // -0
    [InlineData("volume", 0x7F800000u)]     // +inf
    [InlineData("volume", 0xFF800000u)]     // -inf
    [InlineData("volume", 0x7FC00000u)]     // NaN
    [InlineData("volume", 0xFFC00000u)]     // negative NaN
    [InlineData("volume", 0x7FC12345u)]     // NaN with payload
    [InlineData("volume", 0x00000001u)]     // smallest subnormal
    [InlineData("volume", 0x7F7FFFFFu)]     // float.MaxValue
    [InlineData("mouse sensitivity = x\n", 0xBF800000u)] // -1 under an awkward key
    public void Float_survives_reopen_bit_exact(string key, uint bits)
    {
        // The value is built from bits and compared as bits because float equality takes +0 and -0
        // as the same and cannot tell one NaN payload from another.
        float value = BitConverter.UInt32BitsToSingle(bits);
        using var folder = new TempFolder();
        var store = Reopen(folder);
        store.SetFloat(key, value);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(store.GetFloat(key)));

        var again = Reopen(folder);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(again.GetFloat(key)));
    }

    /// <summary>
    /// The lone surrogates are a case of their own: half a pair has no valid UTF-8 form, so such a
    /// key survives only if the store escapes it.
    /// </summary>
    [Fact]
    public void Many_awkward_keys_in_one_file_stay_apart()
    {
        // Keys whose escaped forms could collide if the encoding were sloppy.
        string[] keys =
        [
            "A", "%0041", "%", "%%", "a b", "a%0020b", "a=b", "a\nb", "a\r\nb", "", " ", "  ",
            "Volume", "volume", "VOLUME", "\uD800", "\uDFFF lone", "\u0000", "i x 1", "end 0 00000000",
        ];
        using var folder = new TempFolder();
        var store = Reopen(folder);
        for (int i = 0; i < keys.Length; i++)
        {
            // Type and value both follow the index, so a key that took another's place shows up:
            // "A" holds the int 1000, "%0041" the float 1001.5, and the last key the float 1019.5.
            // These floats are exact, so no tolerance is needed.
            if (i % 2 == 0) store.SetInt(keys[i], 1000 + i);
            else store.SetFloat(keys[i], 1000.5f + i);
        }

        var log = new LogLines();
        var again = Reopen(folder, log);
        Assert.Empty(log.Lines);
        for (int i = 0; i < keys.Length; i++)
        {
            if (i % 2 == 0) Assert.Equal(1000 + i, again.GetInt(keys[i]));
            else Assert.Equal(1000.5f + i, again.GetFloat(keys[i]));
        }
    }

    [Fact]
    public void Overwrites_keep_only_the_latest_value()
    {
        using var folder = new TempFolder();
        var store = Reopen(folder);
        store.SetInt("coins", 10);
        store.SetInt("coins", 25);
        // Writes the value already stored, which must leave it as it was.
        store.SetInt("coins", 25);
        store.SetFloat("volume", 0.5f);
        store.SetFloat("volume", 0.25f);
        Assert.Equal(25, store.GetInt("coins"));

        var again = Reopen(folder);
        Assert.Equal(25, again.GetInt("coins"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
    }

    [Fact]
    public void Every_write_is_on_disk_without_closing_the_store()
    {
        using var folder = new TempFolder();
        var store = Reopen(folder);
        for (int lap = 1; lap <= 5; lap++)
        {
            store.SetInt("laps done", lap);
            // A second store on the same folder reads only what reached the file.
            Assert.Equal(lap, Reopen(folder).GetInt("laps done"));
        }
    }

    public static TheoryData<string> StoreKinds => new() { "in memory", "on disk" };

    /// <summary>
    /// The caller makes the folder for both kinds, but an in-memory store is never given its path.
    /// Any kind other than "in memory" opens the folder.
    /// </summary>
    private static PrefsStore Make(string kind, TempFolder folder) =>
        kind == "in memory" ? PrefsStore.InMemory() : Reopen(folder);

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Missing_keys_read_as_defaults(string kind)
    {
        using var folder = new TempFolder();
        var store = Make(kind, folder);
        store.SetInt("other", 3);

        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(-5, store.GetInt("nope", -5));
        Assert.Equal(0f, store.GetFloat("nope"));
        // Compared as bits because 0f == -0f, so the line above would also accept -0.
        Assert.Equal(0u, BitConverter.SingleToUInt32Bits(store.GetFloat("nope"))); // +0, not -0
        Assert.False(store.HasKey("nope"));
        Assert.False(store.HasKey("Other")); // keys are case-sensitive
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Reading_with_the_other_type_gives_the_missing_value(string kind)
    {
        using var folder = new TempFolder();
        var store = Make(kind, folder);
        store.SetInt("laps", 5);
        store.SetFloat("volume", 0.75f);

        // Runs on the live store and then, for the disk kind, on a reopened one, since the type of
        // a value has to survive in the file too.
        void Check(PrefsStore s)
        {
            Assert.Equal(0f, s.GetFloat("laps"));
            Assert.Equal(5, s.GetInt("laps", 99));
            Assert.Equal(0, s.GetInt("volume"));
            // A value of the other type is not converted: 0.75 read as an int gives the caller's
            // 99, neither 0 nor 1.
            Assert.Equal(99, s.GetInt("volume", 99));
            Assert.Equal(0.75f, s.GetFloat("volume"));
        }

        Check(store);
        if (kind == "on disk") Check(Reopen(folder));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_write_of_the_other_type_changes_the_key_type(string kind)
    {
        using var folder = new TempFolder();
        var store = Make(kind, folder);
        store.SetInt("setting", 4);
        store.SetFloat("setting", 2.5f);

        void Check(PrefsStore s)
        {
            Assert.Equal(2.5f, s.GetFloat("setting"));
            // The float replaces the int instead of standing beside it, so an int read falls back
            // to its default of -1 and not to the old 4.
            Assert.Equal(-1, s.GetInt("setting", -1));
        }

        Check(store);
        if (kind == "on disk") Check(Reopen(folder));
    }

    [Fact]
    public void In_memory_store_is_not_persistent()
    {
        var store = PrefsStore.InMemory();
        store.SetInt("x", 1);
        Assert.Equal(1, store.GetInt("x"));
        Assert.False(store.IsPersistent);
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void Opening_creates_a_missing_folder_quietly()
    {
        using var folder = new TempFolder();
        string dir = folder.Combine("not", "there", "yet");
        var log = new LogLines();

        var store = PrefsStore.Open(dir, log.Add, TestStore.Header);

        // Checked before the first write, so Open itself must have made all three levels. The file
        // is only required to exist after SetInt.
        Assert.True(Directory.Exists(dir));
        Assert.True(store.IsPersistent);
        Assert.Equal(Path.GetFullPath(dir), Path.GetDirectoryName(store.FilePath));
        Assert.False(store.HasKey("anything"));
        store.SetInt("first", 1);
        Assert.True(File.Exists(store.FilePath));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Concurrent_writers_lose_nothing()
    {
        using var folder = new TempFolder();
        var log = new LogLines();
        var store = PrefsStore.Open(folder.Path, log.Add, TestStore.Header);

        // Tasks share the store but not their keys, and the value names its writer: task 2 stores
        // 207 under "t2 k7". A lost or mixed-up write can therefore be traced.
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, t =>
        {
            for (int i = 0; i < 25; i++)
            {
                store.SetInt($"t{t} k{i}", t * 100 + i);
                Assert.Equal(t * 100 + i, store.GetInt($"t{t} k{i}"));
            }
        });

        Assert.Empty(log.Lines);
        var again = Reopen(folder);
        // The default is -1 because "t0 k0" really holds 0, which a plain GetInt would also return
        // for a missing key.
        for (int t = 0; t < 4; t++)
            for (int i = 0; i < 25; i++)
                Assert.Equal(t * 100 + i, again.GetInt($"t{t} k{i}", -1));
    }
}
