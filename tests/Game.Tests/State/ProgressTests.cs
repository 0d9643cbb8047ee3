/*
 * Checks that Progress reads and writes the save under fixed keys and value types. A test either
 * writes through Progress and reads the raw PrefsStore back, or fills the store by key and reads
 * it through Progress, so both directions are pinned. The tests each build their own in-memory
 * store, share no state and can run in any order. Renaming a key or changing its type in Progress
 * fails here, because saves already on disk would no longer be understood.
 */
using Game.State;
using Platform.Storage;
using Xunit;

namespace Game.Tests.State;

/// <summary>The typed progress over a save: the keys and value types that saves already on disk hold.</summary>
public class ProgressTests
{
    /// <summary>A value written through the progress, and the key and type it must land under.</summary>
    public static TheoryData<string, Action<Progress>, string, float, bool> Written => new()
    {
        { "cash", p => p.Cash = 12345, "TotalCash", 12345, false },
        { "coins", p => p.Coins = -7, "TotalCoins", -7, false },
        { "the race's car", p => p.SelectedPlayer = 9, "SelectedPlayer", 9, false },
        { "the race's paint", p => p.SelectedPaint = 5, "SelectedPaint", 5, false },
        { "the race's level", p => p.SelectedLevel = 19, "SelectedLevel", 19, false },
        { "the control scheme", p => p.SelectControl = 2, "SelectControl", 2, false },
        { "the driver", p => p.SelectedDriver = 7, "SelectedDriver", 7, false },
        { "the levels unlocked", p => p.UnlockLevels = 21, "UnlockLevels", 21, false },
        { "the tenth car's speed", p => p.SetCarSpeed(9, 350.5f), "Car10Speed", 350.5f, true },
        { "the first car's speed", p => p.SetCarSpeed(0, 220f), "Car1Speed", 220f, true },
        { "the tenth car's upgrades", p => p.SetSpeedUps(9, 3), "Car10SpUp", 3, false },
        { "the last rival's speed", p => p.SetRivalSpeed(6, 225f), "AICar7Speed", 225f, true },
        { "a car bought", p => p.MarkOwned(4), "PurchaseCar4", 1, false },
        { "a paint bought", p => p.MarkPaintBought(3, 5), "PaintCar35", 1, false },
        { "a paint chosen", p => p.SetChosenPaint(3, 5), "CarNum3", 5, false },
        { "a rival across the line", p => p.MarkRivalFinished("AI_Car_8"), "AI_Car_8", 1, false },
        { "sound off", p => p.SoundOn = false, "IsSoundOn", 1, false },
        { "sound on", p => p.SoundOn = true, "IsSoundOn", 0, false },
        { "music off", p => p.MusicOn = false, "IsMusicOn", 1, false },
    };

    /// <summary>
    /// The expected value travels as a float for both types and is cast back to int for the integer
    /// rows, so one test body serves the whole table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void Each_value_lands_under_its_own_key_with_its_own_type(string what, Action<Progress> write, string key, float value, bool isFloat)
    {
        var save = PrefsStore.InMemory();
        write(new Progress(save));
        // Presence is checked first because a missing key would also read as 0, which is the value
        // the "sound on" row expects.
        Assert.True(save.HasKey(key), what + " was not written under " + key);
        // a read of the other type finds nothing: the value went in as its own type
        if (isFloat)
        {
            Assert.Equal(value, save.GetFloat(key));
            // The default of -1 is what comes back when no integer is stored under the key.
            Assert.Equal(-1, save.GetInt(key, -1));
        }
        else
        {
            Assert.Equal((int)value, save.GetInt(key));
            Assert.Equal(0f, save.GetFloat(key));
        }
    }

    [Fact]
    public void Values_an_older_game_stored_read_back_as_they_are()
    {
        var save = PrefsStore.InMemory();
        // Speeds and upgrades are numbered from one in the save and from zero in Progress:
        // CarSpeed(9) reads Car10Speed, RivalSpeed(2) reads AICar3Speed and SpeedUps(1) reads
        // Car2SpUp. Purchase flags keep the index, so PurchaseFlag(9) reads PurchaseCar9.
        save.SetInt("TotalCash", 250000);
        save.SetFloat("Car10Speed", 370f);
        save.SetFloat("AICar3Speed", 187f);
        save.SetInt("Car2SpUp", 4);
        save.SetInt("PurchaseCar9", 2);
        save.SetInt("PaintCar90", 1);
        save.SetInt("IsMusicOn", 2);
        var p = new Progress(save);
        Assert.Equal(250000, p.Cash);
        Assert.Equal(370f, p.CarSpeed(9));
        Assert.Equal(187f, p.RivalSpeed(2));
        Assert.Equal(4, p.SpeedUps(1));
        // only a flag of exactly 1 owns the car
        Assert.Equal(2, p.PurchaseFlag(9));
        Assert.False(p.Owns(9));
        Assert.True(p.OwnsPaint(9, 0));
        // the own look is every car's without a flag
        Assert.True(p.OwnsPaint(5, 8));
        // Paint 7 of the same car has no flag either, which shows that paint 8 is the exception.
        Assert.False(p.OwnsPaint(5, 7));
        // IsSoundOn was not stored, and a missing switch means on; IsMusicOn holds 2, and a
        // non-zero value means off.
        Assert.True(p.SoundOn);
        Assert.False(p.MusicOn);
    }

    [Fact]
    public void A_race_starts_with_the_seven_rivals_flags_at_nothing_and_no_other_key_touched()
    {
        var save = PrefsStore.InMemory();
        var p = new Progress(save);
        p.MarkRivalFinished("AI_Car_2");
        // This name lies just past the seven that are cleared, so its flag must survive.
        p.MarkRivalFinished("AI_Car_9");
        p.ClearRivalFinishes();
        foreach (var name in new[] { "AI_Car_2", "AI_Car_3", "AI_Car_4", "AI_Car_5", "AI_Car_6", "AI_Car_7", "AI_Car_8" })
        {
            // With -1 as the default, a result of 0 proves the flag was stored as zero and not
            // removed.
            Assert.Equal(0, save.GetInt(name, -1));
            Assert.False(p.RivalFinished(name));
        }
        // The cleared names start at 2, so clearing must not create a key for number 1.
        Assert.False(save.HasKey("AI_Car_1"));
        // a node named like no rival keeps its flag from an earlier race
        Assert.True(p.RivalFinished("AI_Car_9"));
    }

    [Theory]
    [InlineData("TotalCoins", 5000, 10, 5010)]
    [InlineData("TotalCash", 10000, 2500, 12500)]
    [InlineData("TotalCoins", int.MaxValue - 3, 10, int.MaxValue)]
    public void A_reward_goes_to_the_balance_it_names_and_a_full_balance_stays_full(string key, int before, int amount, int after)
    {
        var save = PrefsStore.InMemory();
        save.SetInt(key, before);
        var p = new Progress(save);
        // AddTo returns the balance before and after. In the last row 2147483644 + 10 would
        // overflow an int, so the sum stops at int.MaxValue instead of turning negative.
        Assert.Equal((before, after), p.AddTo(key, amount));
        Assert.Equal(after, save.GetInt(key));
    }

    [Fact]
    public void A_reward_for_a_key_that_is_no_balance_is_refused_and_writes_nothing()
    {
        var save = PrefsStore.InMemory();
        // The key exists in the game but is not a balance, so the refusal has to come before the
        // write.
        Assert.Throws<ArgumentException>(() => new Progress(save).AddTo("UnlockLevels", 5));
        Assert.False(save.HasKey("UnlockLevels"));
    }
}
