/*
 * Drives the ad manager through its creation, its banners, its full-screen ads, the rewarded video
 * and the paying of rewards. Each test builds an AdsRig, calls the manager, then reads the
 * networks' counters, the saved preferences or the log. The Slots table and the FullScreen
 * dictionary feed the theories, so one test body covers many slots or operations. The networks
 * raise reward events on another thread and the next frame turns them into coins, so tests wait
 * for the callbacks before they run that frame.
 */
using Game.Services;
using MobileServices.Ads;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// The static tables hold delegates that take the manager as an argument, so no manager is carried
/// from one test to the next.
/// </summary>
public class AdsScriptTests
{
    /// <summary>
    /// Size and Position together identify a slot: TopCenter alone would match both SmartBanner and
    /// TopCenterBanner. AtStart marks the slots a manager fills at its creation.
    /// </summary>
    public sealed record Slot(string Name, Action<AdsScript> Request, Action<AdsScript> Show, Action<AdsScript> Hide,
        AdSize Size, AdPosition Position, bool AtStart)
    {
        /// <summary>The banner the manager holds in this slot.</summary>
        public BannerView? Held(AdsScript a) => a.BannerAt(Size, Position);

        /// <summary>
        /// Replaces the record's generated text, which would list the delegates too, wherever a
        /// slot is printed, such as in the name of a theory case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Literal counts in the tests rest on these eleven rows: three filled at the start and eight
    /// empty. A row added here also changes the 14 banners expected after each slot has been
    /// requested once more.
    /// </summary>
    private static readonly Slot[] Slots =
    {
        new("SmartBanner", a => a.RequestSmartBanner(), a => a.ShowSmartBanner(), a => a.HideSmartBanner(), AdSize.FullWidth, AdPosition.TopCenter, true),
        new("TopLeftBanner", a => a.RequestTopLeftBanner(), a => a.ShowTopLeftBanner(), a => a.HideTopLeftBanner(), AdSize.Banner, AdPosition.TopLeft, true),
        new("TopRightBanner", a => a.RequestTopRightBanner(), a => a.ShowTopRightBanner(), a => a.HideTopRightBanner(), AdSize.Banner, AdPosition.TopRight, true),
        new("TopCenterBanner", a => a.RequestTopCenterBanner(), a => a.ShowTopCentertBanner(), a => a.HideTopCenterBanner(), AdSize.Banner, AdPosition.TopCenter, false),
        new("BottomLeftBanner", a => a.RequestBottomLeftBanner(), a => a.ShowBottomLeftBanner(), a => a.HideBottomLeftBanner(), AdSize.Banner, AdPosition.BottomLeft, false),
        new("BottomRightBanner", a => a.RequestBottomRightBanner(), a => a.ShowBottomRighttBanner(), a => a.HideBottomRightBanner(), AdSize.Banner, AdPosition.BottomRight, false),
        new("BottomCenterBanner", a => a.RequestBottomCenterBanner(), a => a.ShowBottomCentertBanner(), a => a.HideBottomCenterBanner(), AdSize.Banner, AdPosition.BottomCenter, false),
        new("TopLeftLargeBanner", a => a.RequestTopLeftLargeBanner(), a => a.ShowTopLeftLargeBanner(), a => a.HideTopLeftLargeBanner(), AdSize.MediumRectangle, AdPosition.TopLeft, false),
        new("TopRightLargeBanner", a => a.RequestTopRightLargeBanner(), a => a.ShowTopRightLargeBanner(), a => a.HideTopRightLargeBanner(), AdSize.MediumRectangle, AdPosition.TopRight, false),
        new("BottomLeftLargeBanner", a => a.RequestBottomLeftLargeBanner(), a => a.ShowBottomLeftLargeBanner(), a => a.HideBottomLeftLargeBanner(), AdSize.MediumRectangle, AdPosition.BottomLeft, false),
        new("BottomRightLargeBanner", a => a.RequestBottomRightLargeBanner(), a => a.ShowBottomRightLargeBanner(), a => a.HideBottomRightLargeBanner(), AdSize.MediumRectangle, AdPosition.BottomRight, false),
    };

    /// <summary>
    /// Single throws when no row or several rows have the name, so a mistyped name fails the test
    /// and can't pass for an empty slot.
    /// </summary>
    private static BannerView? Held(AdsRig rig, string slot) => Slots.Single(s => s.Name == slot).Held(rig.Script);

    public static IEnumerable<object[]> EverySlot() => Slots.Select(s => new object[] { s });

    public static IEnumerable<object[]> SlotsEmptyAtStart() => Slots.Where(s => !s.AtStart).Select(s => new object[] { s });

    /// <summary>
    /// Eleven slots with five flags give 55 cases. Null means the preference is never written; 2
    /// and -1 show that the manager compares with 1 and doesn't take just any non-zero value as
    /// set.
    /// </summary>
    public static IEnumerable<object[]> EverySlotWithFlag()
    {
        foreach (var s in Slots)
            foreach (int? flag in new int?[] { null, 0, 1, 2, -1 })
                yield return new object[] { s, flag! };
    }

    // ---- creation ----

    [Fact]
    public void Creation_sets_the_instance_keeps_the_manager_and_starts_both_networks()
    {
        using var rig = new AdsRig();
        Assert.Same(rig.Script, AdsScript.instance(rig.Game.Engine));
        Assert.True(rig.Script.Node.IsPersistent);
        Assert.Equal(1, rig.Ads.Main.InitializeCount);
        Assert.True(rig.Ads.Main.IsInitialized);
        Assert.Equal(1, rig.Ads.Video.InitializeCount);
        Assert.Equal(AdsRig.GameId, rig.Ads.Video.GameId);
        // The main network has one rewarded video object, and the manager holds that object
        // itself. This is why two managers later hear the same reward.
        Assert.Same(rig.Ads.Main.RewardedVideo, rig.Script.RewardedAd);
    }

    [Fact]
    public void The_manager_survives_a_scene_load()
    {
        using var rig = new AdsRig();
        // The "Other" scene has no manager of its own, so whatever is found afterwards must be the
        // persistent node from the first scene.
        rig.Game.Engine.Scenes.LoadNow("Other");
        rig.Game.Frame();
        Assert.Same(rig.Script, AdsScript.instance(rig.Game.Engine));
        Assert.False(rig.Script.IsDestroyed);
        Assert.NotNull(rig.Game.Engine.FindNode("AdsScript"));
    }

    [Fact]
    public void Right_after_creation_three_banners_are_hidden_and_loading_and_eight_slots_are_empty()
    {
        // A fixed load time of one second keeps the ads loading after the rig's first frame; with
        // the rig's default instant options they would be loaded by now.
        using var rig = new AdsRig(options: new AdOptions { MinLoadSeconds = 1, MaxLoadSeconds = 1 });
        foreach (var s in Slots)
        {
            var b = s.Held(rig.Script);
            if (!s.AtStart)
            {
                Assert.Null(b);
                continue;
            }
            Assert.NotNull(b);
            Assert.False(b!.IsVisible);
            Assert.True(b.IsLoading);
            Assert.Equal(1, b.LoadCount);
            Assert.True(b.LastRequest!.IsEmpty);
            Assert.Equal((s.Size, s.Position), (b.Size, b.Position));
        }
        // The network lists banners in the order they were requested. Mapping each back to its
        // slot name checks the number, the identity and the order of the first requests at once.
        Assert.Equal(new[] { "SmartBanner", "TopLeftBanner", "TopRightBanner" },
            rig.Ads.Main.Banners.Select(b => Slots.Single(s => s.Held(rig.Script) == b).Name));
        var i = Assert.Single(rig.Ads.Main.Interstitials);
        Assert.Same(i, rig.Interstitial);
        Assert.Equal(1, i.LoadCount);
        Assert.Equal(1, rig.Ads.Main.RewardedVideo.LoadCount);
        Assert.True(rig.Ads.Main.RewardedVideo.IsLoading);
        // Loaded, yet still hidden.
        rig.Game.Run(1.1f);
        // The 1.1 seconds go just past the one-second load, so a banner that showed itself on
        // loading would be caught here.
        Assert.All(rig.Ads.Main.Banners, b => Assert.True(b.IsLoaded && !b.IsOnScreen));
    }

    [Theory]
    [InlineData(true, AdsRig.TestBanner, AdsRig.TestInterstitial, AdsRig.TestRewarded)]
    [InlineData(false, AdsRig.LiveBanner, AdsRig.LiveInterstitial, AdsRig.LiveRewarded)]
    public void The_identifiers_follow_isTest(bool isTest, string banner, string interstitial, string rewarded)
    {
        // The rig passes the live identifiers in both cases, so isTest alone decides which set the
        // manager uses.
        using var rig = new AdsRig(isTest);
        Assert.Equal(banner, rig.Script.BannerUnit);
        Assert.Equal(interstitial, rig.Script.InterstitialUnit);
        Assert.Equal(rewarded, rig.Script.RewardedUnit);
        Assert.All(rig.Ads.Main.Banners, b => Assert.Equal(banner, b.AdUnitId));
        Assert.Equal(interstitial, rig.Interstitial!.AdUnitId);
        Assert.Equal(rewarded, rig.Ads.Main.RewardedVideo.AdUnitId);
        Assert.Equal(isTest, rig.Ads.Video.TestMode);
        // Every slot uses the one banner identifier.
        rig.Script.RequestBottomRightLargeBanner();
        // This slot is empty at the start, so the check also covers a banner requested after
        // creation.
        Assert.Equal(banner, Held(rig, "BottomRightLargeBanner")!.AdUnitId);
    }

    [Fact]
    public void A_second_manager_takes_over_the_instance_and_starts_everything_again()
    {
        using var rig = new AdsRig();
        // Must be taken before the second load, because rig.Script then returns the newer manager.
        var first = rig.Script;
        // The first manager is persistent and stays alive while this load creates another. Each
        // makes three banners and one interstitial, hence six and two below. The rewarded video is
        // shared, so its own load count rises to 2.
        rig.Game.Engine.Scenes.LoadNow("Ads");
        rig.Game.Frame();
        var second = rig.Script;
        Assert.NotSame(first, second);
        Assert.Same(second, AdsScript.instance(rig.Game.Engine));
        Assert.False(first.IsDestroyed);
        Assert.Equal(2, rig.Ads.Main.InitializeCount);
        Assert.Equal(2, rig.Ads.Video.InitializeCount);
        Assert.Equal(6, rig.Ads.Main.Banners.Count);
        Assert.Equal(2, rig.Ads.Main.Interstitials.Count);
        Assert.Equal(2, rig.Ads.Main.RewardedVideo.LoadCount);
        Assert.NotSame(Held(rig, "SmartBanner"), first.BannerAt(AdSize.FullWidth, AdPosition.TopCenter));
    }

    // ---- banners ----

    [Theory]
    [MemberData(nameof(EverySlot))]
    public void A_request_stores_a_new_hidden_banner_of_the_slots_size_and_place(Slot slot)
    {
        using var rig = new AdsRig();
        var before = slot.Held(rig.Script);
        // Only the slots filled at the start have a banner here. Showing it makes a difference
        // visible later: a request that hid or destroyed the old banner would fail the last check.
        before?.Show();
        slot.Request(rig.Script);
        var b = slot.Held(rig.Script);
        Assert.NotNull(b);
        Assert.NotSame(before, b);
        // New banners go to the end of the network's list, so the slot must hold the one just
        // made.
        Assert.Same(rig.Ads.Main.Banners[^1], b);
        Assert.Equal((slot.Size, slot.Position), (b!.Size, b.Position));
        Assert.Equal(1, b.LoadCount);
        Assert.True(b.LastRequest!.IsEmpty);
        Assert.True(b.IsLoaded);
        Assert.False(b.IsVisible);
        // The banner it replaced is left as it was.
        if (before is not null) Assert.True(before.IsOnScreen && !before.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(EverySlotWithFlag))]
    public void A_banner_shows_unless_RemoveAds_is_1_and_hides_either_way(Slot slot, int? removeAds)
    {
        using var rig = new AdsRig(removeAds: removeAds);
        // Runs with the flag at 1 as well, and the slot must then hold a banner: RemoveAds stops
        // showing, not requesting.
        slot.Request(rig.Script);
        var b = slot.Held(rig.Script)!;
        slot.Show(rig.Script);
        Assert.Equal(removeAds != 1, b.IsVisible);
        Assert.Equal(removeAds != 1, b.IsOnScreen);
        // Shows the banner directly, past the manager's check of RemoveAds. Without this the
        // banner would already be hidden in the case with 1, and the hide below would prove
        // nothing.
        b.Show();
        slot.Hide(rig.Script);
        Assert.False(b.IsVisible);
    }

    [Theory]
    [MemberData(nameof(SlotsEmptyAtStart))]
    public void Show_and_hide_on_an_empty_slot_do_nothing(Slot slot)
    {
        using var rig = new AdsRig();
        slot.Show(rig.Script);
        slot.Hide(rig.Script);
        Assert.Null(slot.Held(rig.Script));
        // Still the three from creation, so neither call requested a banner to fill the empty
        // slot.
        Assert.Equal(3, rig.Ads.Main.Banners.Count);
    }

    [Fact]
    public void A_shown_banner_is_drawn_in_the_window()
    {
        using var rig = new AdsRig();
        rig.Script.ShowSmartBanner();
        // The texts belong to the last frame drawn, so a frame has to run after the show and again
        // after the hide.
        rig.Game.Frame();
        var b = Held(rig, "SmartBanner")!;
        Assert.Contains(b.Product.Name, rig.Game.Backend.Graphics.LastFrameTexts);
        Assert.Contains("Test ad", rig.Game.Backend.Graphics.LastFrameTexts);
        rig.Script.HideSmartBanner();
        rig.Game.Frame();
        Assert.DoesNotContain(b.Product.Name, rig.Game.Backend.Graphics.LastFrameTexts);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    public void RemoveAllAds_hides_every_banner_and_leaves_the_rest(int? removeAds)
    {
        using var rig = new AdsRig();
        // Three banners from creation and eleven from this loop make the 14 counted below. The
        // loop also leaves no slot empty, so each has a banner to hide.
        foreach (var s in Slots) s.Request(rig.Script);
        foreach (var s in Slots) s.Show(rig.Script);
        // Written after the banners are shown; set any earlier, it would have kept them hidden and
        // left RemoveAllAds nothing to do.
        if (removeAds is { } r) rig.Game.Prefs.SetInt("RemoveAds", r);
        var interstitial = rig.Interstitial!;
        rig.Script.RemoveAllAds();
        Assert.All(Slots, s => Assert.False(s.Held(rig.Script)!.IsVisible));
        Assert.Equal(14, rig.Ads.Main.Banners.Count);
        Assert.Same(interstitial, rig.Interstitial);
        Assert.True(interstitial.IsLoaded());
        Assert.True(rig.Ads.Main.RewardedVideo.IsLoaded());
        // RemoveAllAds leaves the preference alone: an unwritten key still reads 0 and a stored 1
        // stays 1.
        Assert.Equal(removeAds ?? 0, rig.Game.Prefs.GetInt("RemoveAds"));
    }

    [Fact]
    public void RemoveAllAds_passes_over_empty_slots()
    {
        using var rig = new AdsRig();
        rig.Script.ShowSmartBanner();
        rig.Script.RemoveAllAds();
        Assert.False(Held(rig, "SmartBanner")!.IsVisible);
        // Passing over an empty slot must not fill it either.
        Assert.Null(Held(rig, "BottomCenterBanner"));
    }

    // ---- full-screen ads ----

    /// <summary>What a full-screen operation did: interstitial shown, video shown, interstitial requested.</summary>
    public readonly record struct Outcome(bool Interstitial, bool Video, bool Requested);

    /// <summary>
    /// Keyed by name so that the theory data are plain strings. Each key needs an arm in Expected,
    /// which throws for a name it doesn't know.
    /// </summary>
    private static readonly Dictionary<string, Action<AdsScript>> FullScreen = new()
    {
        ["ShowInterstitial"] = a => a.ShowInterstitial(),
        ["LevelComplete"] = a => a.LevelComplete(),
        ["LevelFail"] = a => a.LevelFail(),
        ["VideoNetThenMainNet"] = a => a.VideoNetThenMainNet(),
        ["LevelPause"] = a => a.LevelPause(),
        ["MainNetThenVideoNet"] = a => a.MainNetThenVideoNet(),
    };

    /// <summary>
    /// Here loaded is the interstitial and ready is the video network. LevelFail with both
    /// available gives (false, true, false): the video shows and nothing is requested. With no
    /// video it falls back to the interstitial and gives (loaded, false, true), since that path
    /// requests a new interstitial even when there was none to show.
    /// </summary>
    private static Outcome Expected(string op, bool loaded, bool ready) => op switch
    {
        "ShowInterstitial" => new(loaded, false, true),
        "LevelComplete" or "LevelFail" or "VideoNetThenMainNet" => ready ? new(false, true, false) : new(loaded, false, true),
        "LevelPause" => new(false, ready, false),
        "MainNetThenVideoNet" => loaded ? new(true, false, true) : ready ? new(false, true, false) : new(false, false, true),
        _ => throw new ArgumentException(op),
    };

    /// <summary>
    /// Six operations, two states for each network and three flags give 72 cases. The flag 1 is
    /// left out because it blocks them all and has its own test below.
    /// </summary>
    public static IEnumerable<object[]> FullScreenCases()
    {
        foreach (var op in FullScreen.Keys)
            foreach (var loaded in new[] { true, false })
                foreach (var ready in new[] { true, false })
                    foreach (int? flag in new int?[] { null, 0, 2 })
                        yield return new object[] { op, loaded, ready, flag! };
    }

    /// <summary>
    /// Compares the state before and after one operation. The interstitial is taken first, because
    /// an operation that shows it also requests another, and rig.Interstitial then returns the new
    /// one. The ShowCount tests need a fresh rig where nothing has been shown.
    /// </summary>
    private static Outcome Run(AdsRig rig, string op)
    {
        var before = rig.Interstitial!;
        int interstitials = rig.Ads.Main.Interstitials.Count;
        FullScreen[op](rig.Script);
        return new Outcome(before.ShowCount == 1, rig.Ads.Video.ShowCount == 1, rig.Ads.Main.Interstitials.Count == interstitials + 1);
    }

    [Theory]
    [MemberData(nameof(FullScreenCases))]
    public void Full_screen_operations_follow_their_order_of_preference(string op, bool interstitialLoaded, bool videoReady, int? removeAds)
    {
        using var rig = new AdsRig(removeAds: removeAds, mainFills: interstitialLoaded, videoFills: videoReady);
        // Confirms that the fill switches gave the wanted starting state, so a failure further
        // down points at the operation and not at the setup.
        Assert.Equal(interstitialLoaded, rig.Interstitial!.IsLoaded());
        Assert.Equal(videoReady, rig.Ads.Video.IsReady());
        var outcome = Run(rig, op);
        Assert.Equal(Expected(op, interstitialLoaded, videoReady), outcome);
        if (outcome.Requested)
        {
            Assert.Same(rig.Ads.Main.Interstitials[^1], rig.Interstitial);
            Assert.Equal(1, rig.Interstitial!.LoadCount);
            Assert.False(rig.Ads.Main.Interstitials[0].IsDestroyed); // the earlier one is not destroyed
        }
        // A request on its own must not cover the window; a full-screen ad is up exactly when one
        // of the two was shown.
        Assert.Equal(outcome.Interstitial || outcome.Video, rig.Ads.IsShowingFullScreen);
    }

    public static IEnumerable<object[]> GatedCases()
    {
        foreach (var op in FullScreen.Keys)
            yield return new object[] { op };
    }

    [Theory]
    [MemberData(nameof(GatedCases))]
    public void With_RemoveAds_at_1_a_full_screen_operation_does_nothing_at_all(string op)
    {
        // Both networks fill by default, so an ad is available for each operation and only the
        // flag can hold it back.
        using var rig = new AdsRig(removeAds: 1);
        Assert.Equal(new Outcome(false, false, false), Run(rig, op));
        Assert.False(rig.Ads.IsShowingFullScreen);
        // The one load is the manager's own at creation; nothing has been added to it.
        Assert.Equal(1, rig.Interstitial!.LoadCount);
    }

    [Fact]
    public void A_full_screen_ad_shown_by_the_manager_covers_the_window()
    {
        using var rig = new AdsRig(videoFills: false);
        rig.Script.ShowInterstitial();
        rig.Game.Frame();
        var texts = rig.Game.Backend.Graphics.LastFrameTexts;
        Assert.Contains("Sponsored", texts);
        Assert.Contains("Test ad", texts);
        Assert.Contains(rig.Ads.Showing!.Product.Name, texts);
        // While the ad covers the window the game's own interface takes no input, so a tap can't
        // reach a button beneath it.
        Assert.False(rig.Game.Engine.Ui.TakesInput);
    }

    [Theory]
    [InlineData(0, null, true)]
    [InlineData(1, null, true)]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(0, 2, false)]
    public void DestroyInterstitial_reads_RemoveAD_only(int removeAds, int? removeAD, bool destroyed)
    {
        // A missing or zero RemoveAD lets the destroy through, while 1 and 2 both prevent it. That
        // differs from RemoveAds, where 1 alone counts and 2 is as good as unset.
        using var rig = new AdsRig(removeAds: removeAds, removeAD: removeAD);
        var i = rig.Interstitial!;
        rig.Script.DestroyInterstitial();
        Assert.Equal(destroyed, i.IsDestroyed);
        Assert.Same(i, rig.Interstitial); // the reference stays
        Assert.Single(rig.Ads.Main.Interstitials); // and nothing new is asked for
    }

    [Fact]
    public void With_RemoveAds_at_1_requests_hides_and_the_rewarded_video_work_as_usual()
    {
        using var rig = new AdsRig(removeAds: 1, videoFills: true);
        rig.Script.RequestBottomCenterBanner();
        Assert.NotNull(Held(rig, "BottomCenterBanner"));
        var top = Held(rig, "TopLeftBanner")!;
        // Shown directly, since the manager's own show method is blocked by the flag and would
        // leave nothing to hide.
        top.Show();
        rig.Script.HideTopLeftBanner();
        Assert.False(top.IsVisible);
        rig.Script.RequestInterstitial();
        // One interstitial from creation and one from the request just made.
        Assert.Equal(2, rig.Ads.Main.Interstitials.Count);
        rig.Script.ShowRewardedad();
        Assert.Equal(1, rig.Ads.Main.RewardedVideo.ShowCount);
        Assert.Equal(FullScreenKind.RewardedVideo, rig.Ads.Showing!.Kind);
    }

    // ---- rewarded video ----

    [Fact]
    public void ShowRewardedad_with_nothing_loaded_loads_and_a_later_call_shows_the_video()
    {
        using var rig = new AdsRig(options: new AdOptions { MinLoadSeconds = 1, MaxLoadSeconds = 1 });
        var video = rig.Ads.Main.RewardedVideo;
        // The load begun at creation still has a second to run, so the manager finds nothing to
        // show and loads again: LoadCount goes from 1 to 2 and ShowCount stays 0.
        rig.Script.ShowRewardedad();
        Assert.Equal(0, video.ShowCount);
        Assert.Equal(2, video.LoadCount);
        Assert.Equal(AdsRig.TestRewarded, video.AdUnitId);
        Assert.True(video.LastRequest!.IsEmpty);
        Assert.Null(rig.Ads.Showing);
        rig.Game.Run(1.1f);
        Assert.True(video.IsLoaded());
        rig.Script.ShowRewardedad();
        Assert.Equal(1, video.ShowCount);
        // Showing starts no further load; the next one comes when the video is closed.
        Assert.Equal(2, video.LoadCount);
        Assert.Equal(FullScreenKind.RewardedVideo, rig.Ads.Showing!.Kind);
    }

    [Fact]
    public void The_reward_flag_is_true_from_the_reward_until_the_next_frame_and_closing_loads_again()
    {
        using var rig = new AdsRig(options: new AdOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, RewardAfter = 0.5 });
        int handlerThread = 0;
        // Notes which thread raises the event, so that the test can show below that it isn't the
        // one running the frames.
        rig.Ads.Main.RewardedVideo.OnAdRewarded += (_, _) => handlerThread = Environment.CurrentManagedThreadId;
        int cash = rig.Game.Prefs.GetInt("TotalCash");
        rig.Script.ShowRewardedad();
        Assert.False(rig.IsReward);
        // Stops 0.1 second short of the reward, to show that the flag doesn't come early.
        rig.Game.Run(0.4f);
        Assert.True(rig.WaitForCallbacks());
        Assert.False(rig.IsReward);
        int frames = 0;
        while (!rig.Ads.Showing!.RewardPaid && frames++ < 10) rig.Game.Frame();
        // The remaining 0.1 second takes about five frames, with one to spare either way for
        // rounding. If the reward never comes, the loop leaves the counter at 11 and this check
        // fails.
        Assert.InRange(frames, 4, 6);
        // The event may still be on its way when RewardPaid is set. Waiting runs no frame, so the
        // flag is still there to be seen.
        Assert.True(rig.WaitForCallbacks());
        Assert.True(rig.IsReward);
        Assert.NotEqual(Environment.CurrentManagedThreadId, handlerThread);
        Assert.Contains("HandleRewardedAdRewarded event received for 10 coins", rig.Game.Log.Lines);
        // The network's thread only tells; the coins are paid on the main thread, in the frame after.
        Assert.Equal(0, rig.Game.Prefs.GetInt("TotalCoins"));
        // This one frame does both things: it clears the flag and adds the ten coins.
        rig.Game.Frame();
        Assert.False(rig.IsReward);
        Assert.Equal(10, rig.Game.Prefs.GetInt("TotalCoins"));
        // The cash balance is as it was before, so the reward went to the coins alone.
        Assert.Equal(cash, rig.Game.Prefs.GetInt("TotalCash"));
        var paid = rig.Script.LastAnswer!;
        Assert.True(paid.Earned);
        Assert.Equal(("TotalCoins", 10), (paid.BalanceKey, paid.Added));
        rig.Game.Run(1f);
        Assert.Equal(10, rig.Game.Prefs.GetInt("TotalCoins"));

        // Read before the video is closed, so the increase of one below comes from the close
        // handler.
        int loads = rig.Ads.Main.RewardedVideo.LoadCount;
        rig.Game.Backend.Input.Tap(Platform.Input.Key.Escape);
        rig.Game.Frame();
        Assert.True(rig.WaitForCallbacks());
        Assert.Contains("HandleRewardedAdClosed event received", rig.Game.Log.Lines);
        Assert.Equal(loads + 1, rig.Ads.Main.RewardedVideo.LoadCount);
        Assert.Equal(AdsRig.TestRewarded, rig.Ads.Main.RewardedVideo.AdUnitId);
        Assert.True(rig.Ads.Main.RewardedVideo.IsLoaded());
        Assert.False(rig.IsReward);
        // Closed after its reward: still that reward, paid once, and nothing to take back.
        rig.Game.Frame();
        Assert.Same(paid, rig.Script.LastAnswer);
        Assert.Equal(10, rig.Game.Prefs.GetInt("TotalCoins"));
    }

    [Theory]
    [InlineData(10.0, "coins", "10 coins")]
    [InlineData(2.5, "cash", "2.5 cash")]
    [InlineData(0.1, "gems", "0.1 gems")]
    [InlineData(1e21, "coins", "1E+21 coins")]
    public void The_reward_line_has_the_amount_in_its_shortest_form_and_the_type(double amount, string type, string tail)
    {
        using var rig = new AdsRig();
        // Called directly with a null sender, so the handler has to work from the reward alone. No
        // frame follows, which keeps its line the last in the log and the flag set.
        rig.Script.HandleUserEarnedReward(null, new Reward(type, amount));
        Assert.Equal("HandleRewardedAdRewarded event received for " + tail, rig.Game.Log.Lines[^1]);
        Assert.True(rig.IsReward);
    }

    [Fact]
    public void The_handlers_work_when_called_from_other_threads()
    {
        // With a one-second load and no frames running, the reloads asked for by the threads can't
        // finish before the counts are checked.
        using var rig = new AdsRig(options: new AdOptions { MinLoadSeconds = 1, MaxLoadSeconds = 1 });
        int loads = rig.Ads.Main.RewardedVideo.LoadCount;
        // Four threads with 25 rounds each call both handlers 100 times, overlapping on the flag,
        // the log and the waiting rewards.
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int n = 0; n < 25; n++)
            {
                rig.Script.HandleUserEarnedReward(rig.Ads.Main.RewardedVideo, new Reward("coins", 5));
                rig.Script.HandleRewardedAdClosed(rig.Ads.Main.RewardedVideo, EventArgs.Empty);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.True(rig.IsReward);
        // Each close asks for a load, even while another is running, so a hundred closes add
        // exactly a hundred.
        Assert.Equal(loads + 100, rig.Ads.Main.RewardedVideo.LoadCount);
        Assert.Equal(100, rig.Game.Log.Lines.Count(l => l == "HandleRewardedAdClosed event received"));
        // The first frames pay the waiting rewards, 100 times 5 coins, and clear the flag; the
        // rest let the last load finish.
        rig.Game.Run(1.1f);
        Assert.True(rig.Ads.Main.RewardedVideo.IsLoaded());
        Assert.False(rig.IsReward);
        // Each of the hundred rewards paid once.
        Assert.Equal(500, rig.Game.Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void With_two_managers_a_reward_reaches_both()
    {
        using var rig = new AdsRig(options: new AdOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, RewardAfter = 0.1 });
        // Both managers stay alive and listen to the same rewarded video, which is why one reward
        // writes its log line twice.
        var first = rig.Script;
        rig.Game.Engine.Scenes.LoadNow("Ads");
        rig.Game.Frame();
        rig.Script.ShowRewardedad();
        // no frame between the reward's events and the look at the flags, which a frame clears
        var video = rig.Game.Engine.Ads!.Showing!;
        Assert.True(rig.Game.RunUntil(() => video.RewardPaid, 1f));
        Assert.True(rig.WaitForCallbacks());
        Assert.Equal(2, rig.Game.Log.Lines.Count(l => l == "HandleRewardedAdRewarded event received for 10 coins"));
        Assert.True(first.RewardEarned);
        Assert.True(rig.IsReward);
        // Both heard it; the current manager alone pays it.
        rig.Game.Run(0.5f);
        Assert.Equal(10, rig.Game.Prefs.GetInt("TotalCoins"));
        // The older manager drops the reward without an answer. If it paid too, the balance would
        // be 20.
        Assert.Null(first.LastAnswer);
        Assert.Equal(10, rig.Script.LastAnswer!.Added);
    }

    // ---- paying the reward ----

    [Theory]
    [InlineData("coins", 10.0, "TotalCoins", 5000, 5010, 10, false)]
    [InlineData(" COINS ", 10.0, "TotalCoins", 0, 10, 10, false)]
    [InlineData("coin", 1.0, "TotalCoins", 0, 1, 1, false)]
    [InlineData("coins", 2.9, "TotalCoins", 7, 9, 2, false)]
    [InlineData("cash", 250.0, "TotalCash", 100, 350, 250, false)]
    [InlineData("coins", 10.0, "TotalCoins", -50, -40, 10, false)]
    [InlineData("coins", 10.0, "TotalCoins", 2147483640, 2147483647, 7, true)]
    [InlineData("coins", 10.0, "TotalCoins", 2147483647, 2147483647, 0, true)]
    [InlineData("coins", 1e21, "TotalCoins", 5, 2147483647, 2147483642, true)]
    [InlineData("coins", 0.5, "TotalCoins", 40, 40, null, false)]
    [InlineData("coins", 0.0, "TotalCoins", 40, 40, null, false)]
    [InlineData("coins", -10.0, "TotalCoins", 40, 40, null, false)]
    [InlineData("coins", double.NaN, "TotalCoins", 40, 40, null, false)]
    [InlineData("coins", double.PositiveInfinity, "TotalCoins", 40, 2147483647, 2147483607, true)]
    public void A_reward_is_added_to_the_balance_it_names_in_whole_units_and_stops_at_the_largest_balance(
        string type, double amount, string key, int before, int after, int? added, bool full)
    {
        // Amounts lose their fraction: 2.9 on 7 adds 2 and gives 9. Near the limit only what fits
        // is added: 10 on 2147483640 adds 7 and reports a full balance. At the limit the answer is
        // still earned, with 0 added, whereas 0.5, 0, -10 and NaN give no answer at all. Infinity
        // fills the balance. Case and surrounding spaces in the type don't matter.
        using var rig = new AdsRig();
        string other = key == "TotalCoins" ? "TotalCash" : "TotalCoins";
        rig.Game.Prefs.SetInt(key, before);
        // A value that no case uses, so a payment to the wrong balance would show.
        rig.Game.Prefs.SetInt(other, 123);
        rig.Script.HandleUserEarnedReward(null, new Reward(type, amount));
        // The handler only queues the reward; the balance must not move before a frame has run.
        Assert.Equal(before, rig.Game.Prefs.GetInt(key));
        rig.Game.Frame();
        Assert.Equal(after, rig.Game.Prefs.GetInt(key));
        Assert.Equal(123, rig.Game.Prefs.GetInt(other));
        var answer = rig.Script.LastAnswer;
        if (added is null) Assert.Null(answer);
        else
        {
            Assert.NotNull(answer);
            Assert.Equal((true, key, added.Value, full), (answer!.Earned, answer.BalanceKey, answer.Added, answer.BalanceFull));
        }
        // Further frames must not pay the same reward again.
        rig.Game.Run(0.5f);
        Assert.Equal(after, rig.Game.Prefs.GetInt(key));
    }

    [Fact]
    public void A_reward_of_a_kind_the_game_has_no_balance_for_pays_nothing_and_is_a_warning()
    {
        using var rig = new AdsRig();
        rig.Script.HandleUserEarnedReward(null, new Reward("gems", 10));
        rig.Game.Frame();
        Assert.Equal(0, rig.Game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0, rig.Game.Prefs.GetInt("TotalCash"));
        // No answer is given here, unlike a video closed early, which does give one with Earned
        // false.
        Assert.Null(rig.Script.LastAnswer);
        Assert.Equal(new Platform.LogEntry(Platform.LogLevel.Warning,
            "A rewarded video earned gems, which the game has no balance for; nothing was added."), rig.Game.Log.Entries[^1]);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_answers_that_nothing_was_earned()
    {
        using var rig = new AdsRig();
        var video = rig.WatchRewardedVideo(toItsEnd: false);
        // Makes sure the video could be closed before its reward was due; otherwise the test would
        // say nothing about leaving early.
        Assert.False(video.RewardPaid);
        rig.Game.Frame();
        var answer = rig.Script.LastAnswer!;
        // An early close gives an answer object with Earned false and not null, so a reader of
        // LastAnswer can tell it from no video having finished.
        Assert.False(answer.Earned);
        Assert.Equal(0, answer.Added);
        Assert.Equal(0, rig.Game.Prefs.GetInt("TotalCoins"));
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));
        Assert.Contains("HandleRewardedAdClosed event received", rig.Game.Log.Lines);
        // Past the time the reward would have come: still nothing.
        rig.Game.Run(7f);
        Assert.True(rig.WaitForCallbacks());
        rig.Game.Frame();
        Assert.Equal(0, rig.Game.Prefs.GetInt("TotalCoins"));
        // Still the same object, so the later frames made no second answer.
        Assert.Same(answer, rig.Script.LastAnswer);
    }

    [Fact]
    public void Each_video_watched_to_its_end_pays_and_answers_on_its_own()
    {
        using var rig = new AdsRig();
        rig.WatchRewardedVideo(toItsEnd: true);
        rig.Game.Frame();
        // Read before the next video, because LastAnswer keeps just the newest answer.
        var first = rig.Script.LastAnswer!;
        rig.WatchRewardedVideo(toItsEnd: false);
        rig.Game.Frame();
        var second = rig.Script.LastAnswer!;
        rig.WatchRewardedVideo(toItsEnd: true);
        rig.Game.Frame();
        var third = rig.Script.LastAnswer!;
        Assert.Equal((true, false, true), (first.Earned, second.Earned, third.Earned));
        Assert.NotSame(first, third);
        // Ten for the first and ten for the third; the one closed early adds nothing.
        Assert.Equal(20, rig.Game.Prefs.GetInt("TotalCoins"));
    }

    [Fact]
    public void The_reward_is_in_the_save_file_as_soon_as_it_is_paid()
    {
        var folder = Directory.CreateTempSubdirectory("apex-reward-");
        try
        {
            // The store in the folder and the second one that reads it back are opened with the
            // same header.
            var prefs = Platform.Storage.PrefsStore.Open(folder.FullName, _ => { }, GameApp.SaveHeader);
            prefs.SetInt("TotalCoins", 5000);
            // Declared inside the try block, so the rig is disposed before the finally block
            // deletes the folder.
            using var rig = new AdsRig(prefs: prefs);
            rig.WatchRewardedVideo(toItsEnd: true);
            // The frame pays the reward and must also write the file: the second store reads 5000
            // + 10 while the rig is still open, so a save made only on closing would come too
            // late.
            rig.Game.Frame();
            // Read back from the disk by a second store, as the next start of the game would.
            Assert.Equal(5010, Platform.Storage.PrefsStore.Open(folder.FullName, _ => { }, GameApp.SaveHeader).GetInt("TotalCoins"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
