/*
 * Checks how the ad options follow from APEX_RIVALS_ADS and that a started game hands its networks
 * the same advertisers. The first two tests give AdSetup.FromEnvironment a lookup function and a
 * list for warnings, so they don't depend on the real environment. The last one starts a game and
 * reads the options back through AdServices.For.
 */
using Game.Services;
using MobileServices.Ads;
using Xunit;

namespace Game.Tests.Services;

/// <summary>What the game hands the ad networks: its environment switch and its advertisers.</summary>
public class AdSetupTests
{
    /// <summary>
    /// Compared as a sequence, so the order of the products counts as well as their names.
    /// </summary>
    private static readonly string[] GameAdvertisers =
        { "Turbo Wax", "GripMax Tyres", "Nitro Fizz", "Pit Stop Pizza", "Apex Shades", "Redline Radio" };

    [Theory]
    [InlineData(null, false, 0.5)]
    [InlineData("nofill", true, 0.5)]
    [InlineData("instant", false, 0.0)]
    public void APEX_RIVALS_ADS_picks_the_preset_and_the_ads_show_the_games_advertisers(string? value, bool noFill, double minLoad)
    {
        var warnings = new List<string>();
        // Any other name gets null, so a setting read under a wrong name would fail the nofill and
        // instant cases.
        var o = AdSetup.FromEnvironment(k => k == "APEX_RIVALS_ADS" ? value : null, warnings.Add);
        Assert.Equal(noFill, o.NoFill);
        Assert.Equal(minLoad, o.MinLoadSeconds);
        Assert.Empty(warnings);
        Assert.Equal(GameAdvertisers, o.Products.Select(p => p.Name));
    }

    [Fact]
    public void A_value_not_understood_is_warned_of_by_the_variables_name()
    {
        var warnings = new List<string>();
        var o = AdSetup.FromEnvironment(k => k == "APEX_RIVALS_ADS" ? "loud" : null, warnings.Add);
        Assert.False(o.NoFill);
        Assert.Equal(new[] { "Ads: APEX_RIVALS_ADS=loud is not understood (nofill, instant); ads load as usual." }, warnings);
    }

    [Fact]
    public void The_ad_manager_attaches_the_networks_with_the_games_advertisers()
    {
        using var game = new TestGame();
        GameApp.Start(game.Engine);
        game.Frame();
        var ads = AdServices.For(game.Engine);
        Assert.Equal(GameAdvertisers, ads.Options.Products.Select(p => p.Name));
    }
}
