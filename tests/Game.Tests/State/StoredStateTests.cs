using Game.State;
using Platform.Storage;
using Xunit;

namespace Game.Tests.State;

/// <summary>Shares class-wide game state with the other engine tests, so never runs beside them.</summary>
[Collection("engine")]
public class StoredStateTests
{
    private static readonly (string Key, float Value)[] SeededSpeeds =
    {
        ("Car1Speed", 210f), ("Car2Speed", 230f), ("Car3Speed", 250f), ("Car4Speed", 270f), ("Car5Speed", 280f),
        ("Car6Speed", 290f), ("Car7Speed", 310f), ("Car8Speed", 320f), ("Car9Speed", 330f),
        ("AICar1Speed", 150f), ("AICar2Speed", 160f), ("AICar3Speed", 180f), ("AICar4Speed", 180f),
        ("AICar5Speed", 190f), ("AICar6Speed", 200f), ("AICar7Speed", 220f),
    };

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
        Assert.False(p.HasKey("Car10Speed"));
        foreach (var key in new[] { "UnlockLevels", "SelectedPlayer", "SelectedLevel", "SelectControl", "PurchaseCar0", "PurchaseCar9" })
        {
            Assert.Equal(0, p.GetInt(key));
            Assert.False(p.HasKey(key));
        }
    }

    [Theory]
    [InlineData(1, 0)]     // spent everything: stays spent
    [InlineData(7, 123)]   // any non-zero marker counts as seeded
    [InlineData(-1, 99)]
    public void A_seeded_save_is_left_alone(int marker, int cash)
    {
        var p = PrefsStore.InMemory();
        p.SetInt("CarLimits", marker);
        p.SetInt("TotalCash", cash);
        p.SetFloat("Car1Speed", 999f);
        SplashBegun(p);
        Assert.Equal(cash, p.GetInt("TotalCash"));
        Assert.Equal(999f, p.GetFloat("Car1Speed"));
        Assert.False(p.HasKey("TotalCoins"));
        Assert.Equal(marker, p.GetInt("CarLimits"));
    }

    [Fact]
    public void Balances_without_the_marker_are_replaced_by_the_seed()
    {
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
        p.SetInt("IsMusicOn", 1);
        Assert.False(Constant.IsMusicOn(p));
        Assert.True(Constant.IsSoundOn(p));
    }

    [Theory]
    [InlineData(3, 5, "PaintCar35")]
    [InlineData(0, 8, "PaintCar08")]
    [InlineData(9, 0, "PaintCar90")]
    public void Paint_ownership_keys_join_car_and_paint(int car, int paint, string key) =>
        Assert.Equal(key, StoreKeys.PaintOwned(car, paint));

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
