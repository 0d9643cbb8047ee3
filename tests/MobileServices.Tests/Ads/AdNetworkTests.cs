/*
 * Checks how ads load, show, queue and close, without drawing them. Each test builds its own
 * AdServices, which holds the Main and Video networks and the one full-screen place they share,
 * seen through Showing and Waiting. Ad time moves by the seconds passed to Update, so delays are
 * tested without real waiting; with instant options the load finishes inside the call that asks
 * for it. Tests that hold for banners, interstitials, rewarded videos and the video network alike
 * run once for each entry of Kinds.
 */
using MobileServices.Ads;
using Xunit;

namespace MobileServices.Tests.Ads;

public class AdNetworkTests
{
    private const string TestBanner = MainAdNetwork.TestPublisher + "6300978111";

    /// <summary>
    /// Equal shortest and longest times leave nothing to chance, so a load takes exactly the given
    /// seconds.
    /// </summary>
    private static AdServices Fixed(double seconds, bool noFill = false) =>
        new(new AdOptions { MinLoadSeconds = seconds, MaxLoadSeconds = seconds, NoFill = noFill });

    /// <summary>Asks one kind of ad to load and tells whether it has.</summary>
    public sealed record Kind(string Name, Action<AdServices> Load, Func<AdServices, bool> Loaded)
    {
        /// <summary>
        /// Replaces the text a record generates, so that a theory case is listed by its short name
        /// without the two delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Loaded looks at index 0 for banners and interstitials, so Load has to run first, on a fresh
    /// AdServices that has no other ad of that kind. The video network has no separate load call:
    /// Initialize starts its first load.
    /// </summary>
    private static readonly Kind[] Kinds =
    {
        new("banner", a => a.Main.CreateBanner("unit", AdSize.Banner, AdPosition.TopLeft).LoadAd(new AdRequest()),
            a => a.Main.Banners[0].IsLoaded),
        new("interstitial", a => a.Main.CreateInterstitial("unit").LoadAd(new AdRequest()),
            a => a.Main.Interstitials[0].IsLoaded()),
        new("rewarded video", a => a.Main.RewardedVideo.LoadAd(new AdRequest(), "unit"),
            a => a.Main.RewardedVideo.IsLoaded()),
        new("video network", a => a.Video.Initialize("game", true), a => a.Video.IsReady()),
    };

    public static IEnumerable<object[]> EveryKind() => Kinds.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void A_load_finishes_once_its_delay_has_passed(Kind kind)
    {
        // Updates add up: 0.6 + 0.39 = 0.99 is still short of the second, and another 0.02 makes
        // 1.01. The steps avoid landing on 1.0 exactly, where rounding could decide the result.
        var ads = Fixed(1.0);
        kind.Load(ads);
        Assert.False(kind.Loaded(ads));
        ads.Update(0.6);
        Assert.False(kind.Loaded(ads));
        ads.Update(0.39);
        Assert.False(kind.Loaded(ads));
        ads.Update(0.02);
        Assert.True(kind.Loaded(ads));
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void With_no_delay_a_load_finishes_inside_the_call(Kind kind)
    {
        var ads = new AdServices(AdOptions.Instant());
        kind.Load(ads);
        Assert.True(kind.Loaded(ads));
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void With_no_fill_nothing_ever_loads(Kind kind)
    {
        // The delay is zero, so only NoFill can be what holds the ad back, however much time
        // passes.
        var ads = new AdServices(new AdOptions { NoFill = true, MinLoadSeconds = 0, MaxLoadSeconds = 0 });
        kind.Load(ads);
        ads.Update(0.2);
        ads.Update(1000);
        Assert.False(kind.Loaded(ads));
    }

    [Fact]
    public void Each_network_can_answer_no_fill_by_itself()
    {
        var ads = new AdServices(AdOptions.Instant());
        ads.Video.NoFill = true;
        var i = ads.Main.CreateInterstitial("unit");
        i.LoadAd(new AdRequest());
        ads.Video.Initialize("game", false);
        ads.Update(10);
        Assert.True(i.IsLoaded());
        Assert.False(ads.Video.IsReady());

        var other = new AdServices(AdOptions.Instant());
        other.Main.NoFill = true;
        var j = other.Main.CreateInterstitial("unit");
        j.LoadAd(new AdRequest());
        other.Video.Initialize("game", false);
        Assert.False(j.IsLoaded());
        // An unfilled request is not dropped at once: it still counts as loading.
        Assert.True(j.IsLoading);
        Assert.True(other.Video.IsReady());
    }

    [Fact]
    public void Load_times_fall_between_the_shortest_and_the_longest()
    {
        // The fixed seed makes the random load times repeatable. The clock is read at 0.499,
        // before the shortest time, at 0.999, about the middle of the range, and at 1.501, past
        // the longest.
        var ads = new AdServices(new AdOptions { MinLoadSeconds = 0.5, MaxLoadSeconds = 1.5, Seed = 7 });
        var list = Enumerable.Range(0, 40).Select(_ => ads.Main.CreateInterstitial("unit")).ToList();
        foreach (var i in list) i.LoadAd(new AdRequest());
        ads.Update(0.499);
        Assert.DoesNotContain(list, i => i.IsLoaded());
        ads.Update(0.5);
        int midway = list.Count(i => i.IsLoaded());
        Assert.InRange(midway, 1, list.Count - 1); // spread out, not all alike
        ads.Update(0.502);
        Assert.All(list, i => Assert.True(i.IsLoaded()));
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, and a missing or empty value means the usual
    /// loading, whose shortest time is 0.5. An unknown word changes no option but returns a note
    /// for the user.
    /// </summary>
    [Theory]
    [InlineData(null, false, 0.5, null)]
    [InlineData("", false, 0.5, null)]
    [InlineData("nofill", true, 0.5, null)]
    [InlineData(" NoFill ", true, 0.5, null)]
    [InlineData("instant", false, 0.0, null)]
    [InlineData("loud", false, 0.5, "Ads: SOME_GAME_ADS=loud is not understood (nofill, instant); ads load as usual.")]
    public void The_environment_picks_no_fill_or_instant_loads(string? value, bool noFill, double minLoad, string? note)
    {
        // The lookup is passed in as a function, so the test leaves the real environment alone. It
        // answers only to the given name, so reading any other variable would fail the cases with
        // a value.
        var o = AdOptions.FromEnvironment("SOME_GAME_ADS", k => k == "SOME_GAME_ADS" ? value : null, out var said);
        Assert.Equal(noFill, o.NoFill);
        Assert.Equal(minLoad, o.MinLoadSeconds);
        Assert.Equal(note, said);
    }

    [Fact]
    public void Initialising_calls_back_on_the_updating_thread_once_it_is_done()
    {
        var ads = Fixed(0.5);
        var calls = new List<(bool Ready, int Thread)>();
        ads.Main.Initialize(s => calls.Add((s.IsReady, Environment.CurrentManagedThreadId)));
        Assert.Empty(calls);
        Assert.False(ads.Main.IsInitialized);
        ads.Update(0.6);
        // Comparing with a one-element array checks three things together: one call, a ready
        // status, and the thread that called Update.
        Assert.Equal(new[] { (true, Environment.CurrentManagedThreadId) }, calls);
        Assert.True(ads.Main.IsInitialized);
        Assert.Equal(1, ads.Main.InitializeCount);
    }

    [Fact]
    public void Initialising_with_no_delay_calls_back_at_once()
    {
        var ads = new AdServices(AdOptions.Instant());
        int called = 0;
        // The callback runs before Initialize returns, so whatever it uses must be set up before
        // the call.
        ads.Main.Initialize(_ => called++);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_new_banner_shows_once_loaded_unless_it_is_hidden()
    {
        // IsVisible is only the wish to be shown; IsOnScreen also needs a loaded ad. Hiding
        // therefore keeps the ad, and Show brings it back without another load.
        var ads = Fixed(1);
        var b = ads.Main.CreateBanner(TestBanner, AdSize.FullWidth, AdPosition.TopCenter);
        Assert.True(b.IsVisible);
        b.LoadAd(new AdRequest());
        Assert.False(b.IsOnScreen);
        Assert.True(b.IsLoading);
        ads.Update(1.1);
        Assert.True(b.IsOnScreen);
        b.Hide();
        Assert.False(b.IsOnScreen);
        Assert.True(b.IsLoaded);
        b.Show();
        Assert.True(b.IsOnScreen);
        b.Destroy();
        Assert.False(b.IsOnScreen);
        // A destroyed banner ignores the request, so the count stays at the one load made before.
        b.LoadAd(new AdRequest());
        Assert.Equal(1, b.LoadCount);
    }

    [Fact]
    public void Each_load_keeps_the_request_it_was_given()
    {
        // The request is kept by reference, and a later one replaces it. LoadCount goes up even
        // when an ad is already loaded.
        var ads = new AdServices(AdOptions.Instant());
        var b = ads.Main.CreateBanner("unit", AdSize.Banner, AdPosition.BottomLeft);
        var first = new AdRequest();
        var second = new AdRequest();
        second.Keywords.Add("cars");
        b.LoadAd(first);
        Assert.Same(first, b.LastRequest);
        Assert.True(first.IsEmpty);
        b.LoadAd(second);
        Assert.Same(second, b.LastRequest);
        Assert.False(second.IsEmpty);
        Assert.Equal(2, b.LoadCount);
    }

    /// <summary>
    /// Whether an ad is a test ad depends on the publisher part of its unit id, and is known on
    /// creation, before any load.
    /// </summary>
    [Theory]
    [InlineData(MainAdNetwork.TestPublisher + "1033173712", true)]
    [InlineData("ca-app-pub-0000000000000000/1000000002", false)]
    public void The_test_publisher_units_serve_test_ads(string unit, bool test)
    {
        var ads = new AdServices(AdOptions.Instant());
        Assert.Equal(test, ads.Main.CreateInterstitial(unit).IsTest);
        Assert.Equal(test, ads.Main.CreateBanner(unit, AdSize.Banner, AdPosition.TopLeft).IsTest);
    }

    [Fact]
    public void An_interstitial_shows_only_when_loaded_and_once_per_load()
    {
        // With nothing loaded, Show does nothing: it neither counts as a showing nor waits for an
        // ad to arrive.
        var ads = new AdServices(AdOptions.Instant());
        ads.Main.NoFill = true;
        var i = ads.Main.CreateInterstitial("unit");
        i.LoadAd(new AdRequest());
        i.Show();
        Assert.Null(ads.Showing);
        Assert.Equal(0, i.ShowCount);

        ads.Main.NoFill = false;
        i.LoadAd(new AdRequest());
        i.Show();
        Assert.Equal(FullScreenKind.Interstitial, ads.Showing!.Kind);
        Assert.Equal("unit", ads.Showing.Source);
        // Showing uses up the ad at once, not on closing. The second Show therefore has nothing to
        // show, and Waiting stays 0 because it is not queued either.
        Assert.False(i.IsLoaded());
        i.Show();
        Assert.Equal(1, i.ShowCount);
        Assert.Equal(0, ads.Waiting);
    }

    [Fact]
    public void A_destroyed_interstitial_is_neither_loaded_nor_shown()
    {
        var ads = new AdServices(AdOptions.Instant());
        var i = ads.Main.CreateInterstitial("unit");
        i.LoadAd(new AdRequest());
        i.Destroy();
        Assert.True(i.IsDestroyed);
        Assert.False(i.IsLoaded());
        // Loads are instant here, so a request that was accepted after Destroy would show up as
        // loaded straight away.
        i.LoadAd(new AdRequest());
        i.Show();
        Assert.False(i.IsLoaded());
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void The_rewarded_video_is_one_object_loaded_with_an_ad_unit_and_used_up_by_showing()
    {
        var ads = new AdServices(AdOptions.Instant());
        // Unlike interstitials, which are created per unit, there is one rewarded video, and its
        // unit id comes with each load.
        Assert.Same(ads.Main.RewardedVideo, ads.Main.RewardedVideo);
        var v = ads.Main.RewardedVideo;
        v.Show();
        Assert.Null(ads.Showing);
        v.LoadAd(new AdRequest(), "reward-unit");
        Assert.Equal("reward-unit", v.AdUnitId);
        Assert.True(v.IsLoaded());
        v.Show();
        Assert.Equal(FullScreenKind.RewardedVideo, ads.Showing!.Kind);
        Assert.False(v.IsLoaded());
        Assert.Equal(1, v.ShowCount);
    }

    [Fact]
    public void The_video_network_is_not_ready_before_it_is_started_and_loads_again_after_each_showing()
    {
        var ads = Fixed(1);
        Assert.False(ads.Video.IsReady());
        ads.Video.Show();
        Assert.Null(ads.Showing);
        ads.Video.Initialize("5500001", true);
        Assert.Equal("5500001", ads.Video.GameId);
        Assert.True(ads.Video.TestMode);
        ads.Update(1.1);
        Assert.True(ads.Video.IsReady());
        ads.Video.Show();
        var shown = ads.Showing!;
        Assert.Equal(FullScreenKind.Video, shown.Kind);
        // The test mark comes from the flag given to Initialize, not from a unit id.
        Assert.True(shown.IsTest);
        Assert.False(ads.Video.IsReady());
        // CloseFullScreen succeeds only once the ad has run for CloseAfter seconds, so the clock
        // is moved that far first.
        ads.Update(shown.CloseAfter);
        Assert.True(ads.CloseFullScreen());
        Assert.False(ads.Video.IsReady());
        // The next ad arrives after another load time without a second Initialize.
        ads.Update(1.1);
        Assert.True(ads.Video.IsReady());
        Assert.Equal(1, ads.Video.ShowCount);
    }

    [Fact]
    public void A_second_full_screen_ad_waits_for_the_first_to_close()
    {
        var ads = new AdServices(AdOptions.Instant());
        var i = ads.Main.CreateInterstitial("unit");
        i.LoadAd(new AdRequest());
        ads.Video.Initialize("game", false);
        i.Show();
        ads.Video.Show();
        Assert.Equal(FullScreenKind.Interstitial, ads.Showing!.Kind);
        Assert.Equal(1, ads.Waiting);
        // Five seconds complete the interstitial's countdown. Closing it brings up the waiting
        // video, whose Elapsed is 0 because waiting time does not count.
        ads.Update(5);
        Assert.True(ads.CloseFullScreen());
        Assert.Equal(FullScreenKind.Video, ads.Showing!.Kind);
        Assert.Equal(0, ads.Showing.Elapsed);
        Assert.False(ads.CloseFullScreen()); // its own countdown starts now
    }

    [Fact]
    public void Loads_asked_from_many_threads_at_once_all_finish()
    {
        var ads = Fixed(0.5);
        var banners = Enumerable.Range(0, 8).Select(_ => ads.Main.CreateBanner("unit", AdSize.Banner, AdPosition.TopLeft)).ToArray();
        // The 800 rounds go to 8 banners by remainder, so each gets 100 loads, while the one
        // rewarded video gets all 800. An update lost between threads would leave a count short.
        Parallel.For(0, 800, n =>
        {
            banners[n % banners.Length].LoadAd(new AdRequest());
            ads.Main.RewardedVideo.LoadAd(new AdRequest(), "unit");
        });
        // Parallel.For returns only when every round is done, so this single step past 0.5 seconds
        // must finish all the loads and leave none pending.
        ads.Update(0.6);
        Assert.All(banners, b => Assert.Equal(100, b.LoadCount));
        Assert.All(banners, b => Assert.True(b.IsLoaded && !b.IsLoading));
        Assert.Equal(800, ads.Main.RewardedVideo.LoadCount);
        Assert.True(ads.Main.RewardedVideo.IsLoaded());
        Assert.False(ads.Main.RewardedVideo.IsLoading);
    }
}
