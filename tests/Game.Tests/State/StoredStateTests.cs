/*
 * Checks what starting the game does to a save, and the keys and switches read from it.
 * SplashBegun and SplashLog run the game for one frame over a given store, after which the tests
 * inspect the store or the log. Three outcomes are told apart: without a CarLimits marker all
 * first values are written; with the marker but values missing, the gaps are filled; with the
 * marker and signs of progress, or with nothing missing, the save is left alone. The remaining
 * tests call Constant and StoreKeys directly and start no game.
 */
using Game.State;
using Platform.Storage;
using Xunit;

namespace Game.Tests.State;

public class StoredStateTests
{
    /// <summary>
    /// The sixteen speeds a seeded save must hold: nine cars and seven rivals. The tenth car has no
    /// entry, and a fresh save must not store one.
    /// </summary>
    private static readonly (string Key, float Value)[] SeededSpeeds =
    {
        ("Car1Speed", 210f), ("Car2Speed", 230f), ("Car3Speed", 250f), ("Car4Speed", 270f), ("Car5Speed", 280f),
        ("Car6Speed", 290f), ("Car7Speed", 310f), ("Car8Speed", 320f), ("Car9Speed", 330f),
        ("AICar1Speed", 150f), ("AICar2Speed", 160f), ("AICar3Speed", 180f), ("AICar4Speed", 180f),
        ("AICar5Speed", 190f), ("AICar6Speed", 200f), ("AICar7Speed", 220f),
    };

    /// <summary>
    /// Returns the same store it was given, which stays readable after the game is disposed. One
    /// frame after Start is enough for the seeding to have happened.
    /// </summary>
    private static PrefsStore SplashBegun(PrefsStore prefs)
    {
        using var game = new TestGame(prefs);
        GameApp.Start(game.Engine);
        game.Frame();
        return prefs;
    }

    [Fact]
    public void A_fresh_save_is_seeded_when_the_splash_screen_begins()
    {
        var p = SplashBegun(PrefsStore.InMemory());
        Assert.Equal(1, p.GetInt("CarLimits"));
        Assert.Equal(10000, p.GetInt("TotalCash"));
        Assert.Equal(5000, p.GetInt("TotalCoins"));
        foreach (var (key, value) in SeededSpeeds) Assert.Equal(value, p.GetFloat(key));
        Assert.Equal(0f, p.GetFloat("Car10Speed"));
        // The zero read above is therefore the default for a missing key, not a stored speed.
        Assert.False(p.HasKey("Car10Speed"));
        foreach (var key in new[] { "UnlockLevels", "SelectedPlayer", "SelectedLevel", "SelectControl", "PurchaseCar0", "PurchaseCar9" })
        {
            Assert.Equal(0, p.GetInt(key));
            // These keys read as 0 without being stored, so seeding must not write them.
            Assert.False(p.HasKey(key));
        }
    }

    [Theory]
    [InlineData("UnlockLevels", 1)]   // a level won
    [InlineData("PurchaseCar3", 1)]   // a car bought
    [InlineData("PaintCar25", 1)]     // a paint bought
    [InlineData("Car4SpUp", 2)]       // upgrades bought
    public void A_seeded_save_with_the_players_progress_is_left_alone(string progress, int value)
    {
        // This save lacks most first values, which would normally get them filled in. One sign of
        // progress is enough to prevent that, so the missing keys must stay missing.
        var p = PrefsStore.InMemory();
        p.SetInt("CarLimits", 1);
        // Neither 0 nor 999 is a first value, so overwriting either would show.
        p.SetInt("TotalCash", 0);
        p.SetFloat("Car1Speed", 999f);
        p.SetInt(progress, value);
        SplashBegun(p);
        Assert.Equal(0, p.GetInt("TotalCash"));
        Assert.Equal(999f, p.GetFloat("Car1Speed"));
        Assert.False(p.HasKey("TotalCoins"));
        Assert.False(p.HasKey("AICar7Speed"));
    }

    [Theory]
    [InlineData(1, 0, 0)]      // spent everything: stays spent
    [InlineData(7, 123, 0)]    // any non-zero marker counts as seeded
    [InlineData(-1, 99, 10)]   // a rewarded video's coins and no progress
    public void A_whole_seeded_save_is_left_alone(int marker, int cash, int coins)
    {
        var p = PrefsStore.InMemory();
        // Adding 1 keeps every speed present but different from its first value: Car1Speed is 211,
        // and 210 afterwards would betray a reseeding.
        foreach (var (key, value) in SeededSpeeds) p.SetFloat(key, value + 1);
        // The marker counts as set for any value but zero, including -1, and must keep its value.
        p.SetInt("CarLimits", marker);
        p.SetInt("TotalCash", cash);
        p.SetInt("TotalCoins", coins);
        var log = SplashLog(p);
        Assert.Equal(cash, p.GetInt("TotalCash"));
        Assert.Equal(coins, p.GetInt("TotalCoins"));
        Assert.Equal(marker, p.GetInt("CarLimits"));
        Assert.Equal(211f, p.GetFloat("Car1Speed"));
        // All 19 first values are present, so the repair must not be reported either.
        Assert.DoesNotContain(log, l => l.Contains("partly set up"));
    }

    // The first start's writes in the order an older game made them, one file write each.
    private static readonly (string Key, bool IsFloat, float Value)[] FirstStartWrites =
    {
        ("TotalCash", false, 10000), ("TotalCoins", false, 5000),
        ("Car1Speed", true, 210), ("Car2Speed", true, 230), ("Car3Speed", true, 250), ("Car4Speed", true, 270),
        ("Car5Speed", true, 280), ("Car6Speed", true, 290), ("Car7Speed", true, 310), ("Car8Speed", true, 320),
        ("Car9Speed", true, 330), ("CarLimits", false, 1),
        ("AICar1Speed", true, 150), ("AICar2Speed", true, 160), ("AICar3Speed", true, 180), ("AICar4Speed", true, 180),
        ("AICar5Speed", true, 190), ("AICar6Speed", true, 200), ("AICar7Speed", true, 220),
    };

    /// <summary>
    /// Runs the same start as SplashBegun but returns the log, copied to a list before the game is
    /// disposed.
    /// </summary>
    private static List<string> SplashLog(PrefsStore p)
    {
        using var game = new TestGame(p);
        GameApp.Start(game.Engine);
        game.Frame();
        return game.Log.Lines.ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]   // killed just before the marker
    [InlineData(12)]   // the marker written, every rival's speed missing
    [InlineData(15)]
    [InlineData(18)]   // one rival's speed missing
    public void A_save_left_half_seeded_by_a_killed_first_start_has_every_first_value_at_the_next(int writesMade)
    {
        var p = PrefsStore.InMemory();
        // Replays the first writes of an interrupted start. The marker is the twelfth write, so 11
        // stops just short of it, 12 includes it but no rival speed, and 18 lacks just
        // AICar7Speed.
        foreach (var (key, isFloat, value) in FirstStartWrites.Take(writesMade))
        {
            if (isFloat) p.SetFloat(key, value);
            else p.SetInt(key, (int)value);
        }
        var log = SplashLog(p);
        Assert.Equal(1, p.GetInt("CarLimits"));
        Assert.Equal(10000, p.GetInt("TotalCash"));
        Assert.Equal(5000, p.GetInt("TotalCoins"));
        foreach (var (key, value) in SeededSpeeds) Assert.Equal(value, p.GetFloat(key));
        // Without the marker the save is seeded like a fresh one and nothing is reported; from the
        // twelfth write on, the marker is there and the repair logs one line.
        Assert.Equal(writesMade >= 12 ? 1 : 0, log.Count(l => l.Contains("partly set up")));
    }

    /// <summary>
    /// The order matters because a save cut off partway holds a prefix of this list. The tests that
    /// use Take rely on the marker standing twelfth, before the rivals.
    /// </summary>
    [Fact]
    public void The_first_start_writes_its_values_in_the_order_an_older_game_did() =>
        Assert.Equal(FirstStartWrites, Progress.FirstRun);

    [Theory]
    [InlineData("PurchaseCar0", 1)]   // the garage has opened: the first car is every player's
    [InlineData("PurchaseCar3", 2)]   // a flag other than 1 owns no car
    [InlineData("PurchaseCar9", 0)]
    [InlineData("Car2SpUp", 0)]       // no upgrade bought
    [InlineData("PaintCar35", 0)]     // a paint tried on, not bought
    [InlineData("SelectedPlayer", 4)] // a car looked at in the garage
    public void A_half_seeded_save_whose_marks_are_no_progress_is_set_up_all_the_same(string key, int value)
    {
        var p = PrefsStore.InMemory();
        // Fourteen writes reach AICar2Speed, so the marker is set and the last five rival speeds
        // are missing.
        foreach (var (k, isFloat, v) in FirstStartWrites.Take(14))
        {
            if (isFloat) p.SetFloat(k, v);
            else p.SetInt(k, (int)v);
        }
        // Adds a key that resembles progress but must not count as such, in contrast to the rows
        // of the test where progress protects the save.
        p.SetInt(key, value);
        var log = SplashLog(p);
        // The last value in the write order is present, so the repair ran to its end.
        Assert.Equal(220f, p.GetFloat("AICar7Speed"));
        Assert.Single(log, l => l.Contains("partly set up"));
    }

    [Fact]
    public void A_half_seeded_save_keeps_what_it_holds_and_gets_only_what_it_lacks()
    {
        var p = PrefsStore.InMemory();
        foreach (var (key, isFloat, value) in FirstStartWrites.Take(14))
        {
            if (isFloat) p.SetFloat(key, value);
            else p.SetInt(key, (int)value);
        }
        p.SetInt("TotalCoins", 5010); // a video watched since
        var log = SplashLog(p);
        // The repair must keep the stored 5010 and not put back the first value of 5000.
        Assert.Equal(5010, p.GetInt("TotalCoins"));
        Assert.Equal(180f, p.GetFloat("AICar3Speed"));
        Assert.Equal(220f, p.GetFloat("AICar7Speed"));
        // 19 first values less the 14 written leave 5 missing. The collection check compares whole
        // lines, so the wording and both numbers must match exactly.
        Assert.Contains("The save was only partly set up at its first start (5 of 19 first values missing); setting them up again.", log);
    }

    [Fact]
    public void The_first_start_is_written_to_disk_in_one_step()
    {
        // A new name for each run keeps leftovers or parallel runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "apex-seed-" + Guid.NewGuid().ToString("N"));
        try
        {
            var p = PrefsStore.Open(dir, _ => { }, GameApp.SaveHeader);
            // Opening a store must not create the file, otherwise the check after the start would
            // prove nothing.
            Assert.False(File.Exists(Path.Combine(dir, "prefs.dat")));
            SplashBegun(p);
            // one write: no backup of an earlier version was made on the way
            Assert.True(File.Exists(Path.Combine(dir, "prefs.dat")));
            // A second write would have kept the first version as a backup, so its absence shows
            // that the values went out together.
            Assert.False(File.Exists(Path.Combine(dir, "prefs.dat.bak")));
            // A second store reads the values from disk, not from the memory of the first.
            var again = PrefsStore.Open(dir, _ => { }, GameApp.SaveHeader);
            Assert.Equal(1, again.GetInt("CarLimits"));
            foreach (var (key, value) in SeededSpeeds) Assert.Equal(value, again.GetFloat(key));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Balances_without_the_marker_are_replaced_by_the_seed()
    {
        // CarLimits is deliberately not set. The save then counts as never seeded, and stored
        // values are overwritten, whereas a half-seeded save with the marker keeps them.
        var p = PrefsStore.InMemory();
        p.SetInt("TotalCash", 500);
        p.SetFloat("AICar7Speed", 400f);
        SplashBegun(p);
        Assert.Equal(10000, p.GetInt("TotalCash"));
        Assert.Equal(220f, p.GetFloat("AICar7Speed"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(-5, false)]
    public void Sound_and_music_switches_are_on_only_for_zero_or_missing(int? stored, bool on)
    {
        var p = PrefsStore.InMemory();
        // A null row writes neither key, which covers the missing case; the other rows store the
        // same number under both.
        if (stored is { } v)
        {
            p.SetInt("IsSoundOn", v);
            p.SetInt("IsMusicOn", v);
        }
        Assert.Equal(on, Constant.IsSoundOn(p));
        Assert.Equal(on, Constant.IsMusicOn(p));
    }

    [Fact]
    public void Switches_read_the_save_afresh_on_every_call()
    {
        var p = PrefsStore.InMemory();
        Assert.True(Constant.IsMusicOn(p));
        // Changing the store between two calls would go unnoticed if the first answer were cached.
        p.SetInt("IsMusicOn", 1);
        Assert.False(Constant.IsMusicOn(p));
        // The sound switch has its own key, so turning music off must not affect it.
        Assert.True(Constant.IsSoundOn(p));
    }

    /// <summary>
    /// Car and paint are joined as plain digits with no separator, so car 3 and paint 5 give 35,
    /// and car 0 keeps its leading zero in 08.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "PaintCar35")]
    [InlineData(0, 8, "PaintCar08")]
    [InlineData(9, 0, "PaintCar90")]
    public void Paint_ownership_keys_join_car_and_paint(int car, int paint, string key) =>
        Assert.Equal(key, StoreKeys.PaintOwned(car, paint));

    /// <summary>
    /// Speed and upgrade keys add one to the car's index, while paint and purchase keys use it
    /// unchanged: index 9 gives Car10Speed and Car10SpUp, but CarNum9 and PurchaseCar9. Index 9
    /// also covers the step to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "CarNum0", "Car1Speed", "Car1SpUp", "PurchaseCar0")]
    [InlineData(9, "CarNum9", "Car10Speed", "Car10SpUp", "PurchaseCar9")]
    public void Car_keys_count_speeds_from_one_and_the_rest_from_zero(int car, string paint, string speed, string ups, string bought)
    {
        Assert.Equal(paint, StoreKeys.CarPaint(car));
        Assert.Equal(speed, StoreKeys.CarSpeed(car));
        Assert.Equal(ups, StoreKeys.CarSpeedUps(car));
        Assert.Equal(bought, StoreKeys.Purchased(car));
    }
}
