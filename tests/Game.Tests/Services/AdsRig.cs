/*
 * Sets up one ad manager over local networks so that a test can drive it and read what the
 * networks recorded. The constructor registers the scenes, writes the preferences, attaches the
 * networks and only then loads the scene that creates the manager, because the manager starts its
 * requests at creation. Tests then work through Script, Ads and Game, and WatchRewardedVideo plays
 * one rewarded video from showing to closing.
 */
using Game.Services;
using MobileServices.Ads;
using Platform.Scenes;

namespace Game.Tests.Services;

/// <summary>A scene holding one ad manager, over local networks attached before it loads.</summary>
internal sealed class AdsRig : IDisposable
{
    public const string LiveBanner = "ca-app-pub-1111111111111111/0000000001";
    public const string LiveInterstitial = "ca-app-pub-1111111111111111/0000000002";
    public const string LiveRewarded = "ca-app-pub-1111111111111111/0000000003";
    public const string GameId = "1234567";

    public const string TestBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";

    public readonly TestGame Game;
    public readonly AdServices Ads;
    /// <summary>
    /// The "Ads" scene adds one entry at each load, so the last entry is the newest manager and a
    /// second load changes what Script returns.
    /// </summary>
    public readonly List<AdsScript> Made = new();

    public AdsRig(bool isTest = true, AdOptions? options = null, int? removeAds = null, int? removeAD = null,
        bool mainFills = true, bool videoFills = true, Platform.Storage.PrefsStore? prefs = null)
    {
        var catalog = new SceneCatalog();
        catalog.Add("Ads", s => Made.Add(s.Root("AdsScript").Add(new AdsScript
        {
            isTest = isTest,
            MainBannerId = LiveBanner,
            MainInterstitialID = LiveInterstitial,
            MainRewardedID = LiveRewarded,
            VideoNetId = GameId,
        })));
        catalog.Add("Other", s => s.Root("Nothing"));
        Game = new TestGame(prefs, scenes: catalog);
        // Null leaves the key unwritten, which is a different case from a stored 0.
        if (removeAds is { } r) Game.Prefs.SetInt("RemoveAds", r);
        if (removeAD is { } d) Game.Prefs.SetInt("RemoveAD", d);
        Ads = AdServices.Attach(Game.Engine, options ?? AdOptions.Instant());
        // Set before the scene loads, since the manager's first requests would otherwise be filled
        // already.
        Ads.Main.NoFill = !mainFills;
        Ads.Video.NoFill = !videoFills;
        Game.Engine.Scenes.LoadNow(0);
        Game.Frame();
    }

    public AdsScript Script => Made[^1];

    public InterstitialAd? Interstitial => Script.CurrentInterstitial;
    public bool IsReward => Script.RewardEarned;

    public bool WaitForCallbacks() => Ads.WaitForCallbacks(TimeSpan.FromSeconds(30));

    /// <summary>Shows the rewarded video and lets it play until it has paid (or, not to its end, until it can be closed), then closes it.</summary>
    public FullScreenAd WatchRewardedVideo(bool toItsEnd)
    {
        Script.ShowRewardedad();
        var video = Ads.Showing ?? throw new InvalidOperationException("No rewarded video was shown.");
        // The video advances with the frames, so the loop runs them until the wanted state; the
        // cap turns an endless wait into a failure.
        for (int frames = 0; !(toItsEnd ? video.RewardPaid : video.CanClose); frames++)
        {
            if (frames > 10_000) throw new TimeoutException("The video never got there.");
            Game.Frame();
        }
        if (!Ads.CloseFullScreen()) throw new InvalidOperationException("The video would not close.");
        // Closing raises events that arrive outside the frame, so callers can run one frame after
        // this and find the answer.
        if (!WaitForCallbacks()) throw new TimeoutException("The video's events never arrived.");
        return video;
    }

    public void Dispose() => Game.Dispose();
}
