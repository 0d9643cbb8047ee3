/*
 * Checks where ads are placed on a canvas and what is painted for them. The placement tests call
 * AdLayout with a canvas rectangle and compare the returned rectangle with exact numbers. The
 * drawing tests go through AdServices: they create an ad, load it, then hand Draw a
 * RecordingGraphics and read back its recorded rectangles and texts. With AdOptions.Instant a load
 * finishes inside LoadAd, so those tests draw without calling Update first.
 */
using MobileServices.Ads;
using Platform;
using Xunit;

namespace MobileServices.Tests.Ads;

public class AdLayoutTests
{
    private static readonly RectF Reference = new(0, 0, 1280, 720);

    /// <summary>
    /// The expected places follow from the 1280 by 720 canvas: a 320 wide banner is centred at
    /// (1280 - 320) / 2 = 480 and right-aligned at 1280 - 320 = 960, and a 50 high one at the
    /// bottom starts at 720 - 50 = 670.
    /// </summary>
    [Theory]
    [InlineData(AdSize.FullWidth, AdPosition.TopCenter, 0, 0, 1280, 50)]
    [InlineData(AdSize.FullWidth, AdPosition.BottomCenter, 0, 670, 1280, 50)]
    [InlineData(AdSize.Banner, AdPosition.TopLeft, 0, 0, 320, 50)]
    [InlineData(AdSize.Banner, AdPosition.TopCenter, 480, 0, 320, 50)]
    [InlineData(AdSize.Banner, AdPosition.TopRight, 960, 0, 320, 50)]
    [InlineData(AdSize.Banner, AdPosition.BottomLeft, 0, 670, 320, 50)]
    [InlineData(AdSize.Banner, AdPosition.BottomCenter, 480, 670, 320, 50)]
    [InlineData(AdSize.Banner, AdPosition.BottomRight, 960, 670, 320, 50)]
    [InlineData(AdSize.MediumRectangle, AdPosition.TopLeft, 0, 0, 300, 250)]
    [InlineData(AdSize.MediumRectangle, AdPosition.TopRight, 980, 0, 300, 250)]
    [InlineData(AdSize.MediumRectangle, AdPosition.BottomLeft, 0, 470, 300, 250)]
    [InlineData(AdSize.MediumRectangle, AdPosition.BottomRight, 980, 470, 300, 250)]
    public void Banners_sit_at_their_anchor_in_their_size_on_the_reference_canvas(AdSize size, AdPosition pos, float x, float y, float w, float h)
    {
        Assert.Equal(new RectF(x, y, w, h), AdLayout.Banner(size, pos, Reference));
    }

    [Fact]
    public void On_a_wider_canvas_banners_follow_its_edges()
    {
        // Only the width grows, so the right edge gives 1600 - 320 = 1280 and the centre (1600 -
        // 320) / 2 = 640, while the bottom stays at 670.
        var wide = new RectF(0, 0, 1600, 720);
        Assert.Equal(new RectF(1280, 0, 320, 50), AdLayout.Banner(AdSize.Banner, AdPosition.TopRight, wide));
        Assert.Equal(new RectF(640, 670, 320, 50), AdLayout.Banner(AdSize.Banner, AdPosition.BottomCenter, wide));
        Assert.Equal(1600, AdLayout.Banner(AdSize.FullWidth, AdPosition.TopCenter, wide).W);
    }

    /// <summary>
    /// The height goes up in steps, not in proportion: 400 still gives 32, and 720 still gives 50.
    /// </summary>
    [Theory]
    [InlineData(360, 32)]
    [InlineData(400, 32)]
    [InlineData(720, 50)]
    [InlineData(960, 90)]
    public void A_full_width_banner_is_taller_on_taller_screens(float canvasHeight, float height)
    {
        Assert.Equal(height, AdLayout.FullWidthHeight(canvasHeight));
    }

    [Fact]
    public void The_close_control_sits_in_the_top_right_corner()
    {
        var r = AdLayout.CloseButton(Reference);
        Assert.Equal(new RectF(1280 - 28 - 60, 28, 60, 60), r);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_banner_is_drawn_as_a_panel_over_its_place_scaled_to_the_window(float scale)
    {
        var ads = new AdServices(AdOptions.Instant());
        var b = ads.Main.CreateBanner("ca-app-pub-0000000000000000/1", AdSize.Banner, AdPosition.BottomRight);
        b.LoadAd(new AdRequest());
        var g = new RecordingGraphics();
        ads.Draw(g, Reference, scale);
        // The first recorded rectangle must be the panel, so anything painted before it breaks
        // this test. At scale 1.5 it is 1440, 1005, 480, 75.
        Assert.Equal(new RectF(960, 670, 320, 50).Scaled(scale), g.Rects[0].Rect);
        Assert.Contains("AD", g.TextStrings);
        Assert.Contains(b.Product.Name, g.TextStrings);
        Assert.DoesNotContain("Test ad", g.TextStrings);
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added size is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> Sizes() =>
        Enum.GetValues<AdSize>().Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Test_units_are_marked_as_test_ads(AdSize size)
    {
        var ads = new AdServices(AdOptions.Instant());
        ads.Main.CreateBanner(MainAdNetwork.TestPublisher + "6300978111", size, AdPosition.TopLeft).LoadAd(new AdRequest());
        var g = new RecordingGraphics();
        ads.Draw(g, Reference, 1);
        Assert.Contains("Test ad", g.TextStrings);
        Assert.Contains("AD", g.TextStrings);
    }

    [Fact]
    public void Hidden_unloaded_and_destroyed_banners_are_not_drawn()
    {
        // A fixed one-second load lets Hide come while the ad is still loading; finishing the load
        // must not bring the banner back.
        var ads = new AdServices(new AdOptions { MinLoadSeconds = 1, MaxLoadSeconds = 1 });
        var hidden = ads.Main.CreateBanner("u", AdSize.Banner, AdPosition.TopLeft);
        hidden.LoadAd(new AdRequest());
        hidden.Hide();
        ads.Main.CreateBanner("u", AdSize.Banner, AdPosition.TopRight); // never loaded
        var gone = ads.Main.CreateBanner("u", AdSize.Banner, AdPosition.BottomLeft);
        gone.LoadAd(new AdRequest());
        // Must come before Destroy, so that the third banner is already loaded when it is
        // destroyed.
        ads.Update(2);
        gone.Destroy();
        var g = new RecordingGraphics();
        ads.Draw(g, Reference, 1);
        Assert.Empty(g.Rects);
        Assert.Empty(g.Texts);
    }

    [Fact]
    public void A_full_screen_ad_covers_the_whole_window()
    {
        var ads = new AdServices(AdOptions.Instant());
        var i = ads.Main.CreateInterstitial(MainAdNetwork.TestPublisher + "1033173712");
        i.LoadAd(new AdRequest());
        i.Show();
        var g = new RecordingGraphics();
        ads.Draw(g, new RectF(0, 0, 1280, 720), 1.5f);
        // The canvas is given unscaled and Draw applies the scale: 1280 × 1.5 = 1920 and 720 × 1.5
        // = 1080. Full alpha keeps the game from showing through.
        Assert.Equal(new RectF(0, 0, 1920, 1080), g.Rects[0].Rect);
        Assert.Equal(255, g.Rects[0].Color.A);
        Assert.Contains(ads.Showing!.Product.Name, g.TextStrings);
        Assert.Contains("Test ad", g.TextStrings);
        Assert.Contains("5", g.TextStrings);
    }
}
