/*
 * Checks that starting the game puts a persistent ad manager into the engine, whether it starts in
 * the splash scene or in a named one. Each test builds its own TestGame, calls GameApp.Start and
 * then looks the manager up through AdsScript.instance. That lookup goes by engine, so a second
 * engine begins with no manager even after a first one has had its own.
 */
using Game.Scenes;
using Game.Services;
using MobileServices.Ads;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>Where the game puts its ad manager.</summary>
public class AdManagerSetupTests
{
    [Fact]
    public void The_splash_screen_holds_a_test_mode_manager_that_is_kept_across_loads()
    {
        using var game = new TestGame();
        Assert.Null(AdsScript.instance(game.Engine));
        // Attached before the start so that the manager meets these instantly loading networks
        // when it is created.
        AdServices.Attach(game.Engine, AdOptions.Instant());
        GameApp.Start(game.Engine);
        game.Frame();
        var m = AdsScript.instance(game.Engine);
        Assert.NotNull(m);
        Assert.True(m!.isTest);
        Assert.True(m.Node.IsPersistent);
        Assert.StartsWith("ca-app-pub-", m.MainBannerId);
        Assert.NotEqual(m.MainBannerId, m.MainInterstitialID);
        Assert.False(string.IsNullOrEmpty(m.VideoNetId));
        var ads = game.Engine.Ads!;
        Assert.True(ads.Video.TestMode);
        Assert.Equal(m.VideoNetId, ads.Video.GameId);
        Assert.All(ads.Main.Banners, b => Assert.True(b.IsTest && !b.IsVisible));
    }

    [Fact]
    public void Starting_in_a_named_scene_adds_the_manager_too()
    {
        var catalog = new SceneCatalog();
        catalog.Add(SplashScene.Name, s => s.Root("Splash"));
        catalog.Add("Garage", s => s.Root("Floor"));
        using var game = new TestGame(scenes: catalog);
        GameApp.Start(game.Engine, "Garage");
        game.Frame();
        Assert.NotNull(AdsScript.instance(game.Engine));
        Assert.True(AdsScript.instance(game.Engine)!.Node.IsPersistent);
        Assert.NotNull(game.Engine.Ads);
        // One manager requests three banners at its creation, so a second manager made by mistake
        // would bring the count to six.
        Assert.Equal(3, game.Engine.Ads!.Main.Banners.Count);
    }

    [Fact]
    public void A_new_game_engine_starts_without_a_manager()
    {
        using (var first = new TestGame())
        {
            GameApp.Start(first.Engine);
            Assert.NotNull(AdsScript.instance(first.Engine));
        }
        using var second = new TestGame();
        Assert.Null(AdsScript.instance(second.Engine));
    }
}
