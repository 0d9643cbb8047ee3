using System.Collections.Concurrent;
using System.Globalization;
using Game.State;
using MobileServices.Ads;
using Platform;
using Platform.Scenes;

namespace Game.Services;

/// <summary>
/// The ad manager: starts both ad networks, asks for the start-up ads and shows banners,
/// full-screen ads and the rewarded video. Everything but the rewarded video stays off while
/// <see cref="StoreKeys.RemoveAds"/> is 1. A rewarded video watched to its end pays its reward into the save in the
/// frame after; one closed before its end pays nothing. Kept across scene loads; reached
/// through <see cref="instance"/>.
/// </summary>
public sealed class AdsScript : Component
{
    private bool isReward;

    /// <summary>The game's ad manager (the newest made in this run of the game), or null while there is none.</summary>
    public static AdsScript? instance(Engine engine) => GameRun.Of(engine).Ads;

    public bool isTest;

    private string BannerId = "";
    private string InterstitialID = "";
    private string rewardedID = "";

    public string MainBannerId = "";
    public string MainInterstitialID = "";
    public string MainRewardedID = "";

    public string VideoNetId = "";

    private BannerView? SmartBanner;
    private BannerView? TopLeftBanner;
    private BannerView? TopRightBanner;
    private BannerView? TopRightLargeBanner;
    private BannerView? TopCenterBanner;
    private BannerView? BottomLeftBanner;
    private BannerView? BottomLeftLargeBanner;
    private BannerView? BottomRightBanner;
    private BannerView? BottomRightLargeBanner;
    private BannerView? BottomCenterBanner;
    private BannerView? TopLeftLargeBanner;

    private InterstitialAd? Interstitial;

    private RewardedVideo? rewardedVideo;

    private MainAdNetwork? _mainNet;
    private VideoAdNetwork? _videoNet;

    // What the network's thread has told of rewarded videos, for the main thread: a reward to
    // pay, or null for a video closed without one.
    private readonly ConcurrentQueue<Reward?> _videoNews = new();
    private int _rewardedSinceClose;

    /// <summary>What the last rewarded video came to, for the menu to tell; null before any. Main thread only.</summary>
    public RewardAnswer? LastAnswer { get; private set; }

    // ---- what the manager holds ----

    /// <summary>The ad unit its banners are asked for under (the test unit while <see cref="isTest"/>).</summary>
    public string BannerUnit => BannerId;

    public string InterstitialUnit => InterstitialID;
    public string RewardedUnit => rewardedID;

    /// <summary>A reward was earned since the manager's last frame.</summary>
    public bool RewardEarned => Volatile.Read(ref isReward);

    /// <summary>The interstitial last asked for, or null before the networks started.</summary>
    public InterstitialAd? CurrentInterstitial => Interstitial;

    /// <summary>The main network's rewarded video the manager listens to.</summary>
    public RewardedVideo? RewardedAd => rewardedVideo;

    /// <summary>The banner held for a size at a place of the screen; null until it is asked for.</summary>
    public BannerView? BannerAt(AdSize size, AdPosition position) => (size, position) switch
    {
        (AdSize.FullWidth, AdPosition.TopCenter) => SmartBanner,
        (AdSize.Banner, AdPosition.TopLeft) => TopLeftBanner,
        (AdSize.Banner, AdPosition.TopRight) => TopRightBanner,
        (AdSize.Banner, AdPosition.TopCenter) => TopCenterBanner,
        (AdSize.Banner, AdPosition.BottomLeft) => BottomLeftBanner,
        (AdSize.Banner, AdPosition.BottomRight) => BottomRightBanner,
        (AdSize.Banner, AdPosition.BottomCenter) => BottomCenterBanner,
        (AdSize.MediumRectangle, AdPosition.TopLeft) => TopLeftLargeBanner,
        (AdSize.MediumRectangle, AdPosition.TopRight) => TopRightLargeBanner,
        (AdSize.MediumRectangle, AdPosition.BottomLeft) => BottomLeftLargeBanner,
        (AdSize.MediumRectangle, AdPosition.BottomRight) => BottomRightLargeBanner,
        _ => null,
    };

    protected override void OnCreated()
    {
        GameRun.Of(Engine).Ads = this;
        KeepAcrossLoads();

        if (isTest)
        {
            BannerId = "ca-app-pub-3940256099942544/6300978111";
            InterstitialID = "ca-app-pub-3940256099942544/1033173712";
            rewardedID = "ca-app-pub-3940256099942544/5224354917";
        }
        else
        {
            BannerId = MainBannerId;
            InterstitialID = MainInterstitialID;
            rewardedID = MainRewardedID;
        }

        var ads = AdServices.For(Engine, () => AdSetup.FromEnvironment(Environment.GetEnvironmentVariable, Warn));
        _mainNet = ads.Main;
        _videoNet = ads.Video;
        _mainNet.Initialize(_ => { });

        rewardedVideo = _mainNet.RewardedVideo;
        rewardedVideo.OnAdRewarded += HandleUserEarnedReward;
        rewardedVideo.OnAdClosed += HandleRewardedAdClosed;

        LoadAllAds();

        _videoNet.Initialize(VideoNetId, isTest);
    }

    protected override void OnFrame()
    {
        // Set by the reward event on the network's thread; true until this frame.
        Interlocked.CompareExchange(ref isReward, false, true);
        while (_videoNews.TryDequeue(out var reward))
        {
            // An earlier manager hears the same video: only the current one answers it.
            if (!ReferenceEquals(instance(Engine), this)) continue;
            LastAnswer = reward is null ? RewardAnswer.ClosedEarly() : Pay(reward) ?? LastAnswer;
        }
    }

    /// <summary>Adds a reward to the balance it names, at most up to int.MaxValue; null when there is nothing to add.</summary>
    private RewardAnswer? Pay(Reward reward)
    {
        var key = BalanceKey(reward.Type);
        if (key is null)
        {
            Engine.Log.Warning("A rewarded video earned " + reward.Type + ", which the game has no balance for; nothing was added.");
            return null;
        }
        int amount = WholeAmount(reward.Amount);
        if (amount == 0) return null;
        var (before, after) = Progress.Of(Engine).AddTo(key, amount);
        return new RewardAnswer(key, after - before, after == int.MaxValue);
    }

    /// <summary>The balance a reward type goes to: the coins for coins, the cash for cash, else null.</summary>
    public static string? BalanceKey(string? type) => type?.Trim().ToLowerInvariant() switch
    {
        "coins" or "coin" => StoreKeys.TotalCoins,
        "cash" => StoreKeys.TotalCash,
        _ => null,
    };

    /// <summary>A reward's amount in whole units: fractions dropped, nothing for less than one, at most int.MaxValue.</summary>
    public static int WholeAmount(double amount) =>
        double.IsNaN(amount) || amount < 1 ? 0 : amount >= int.MaxValue ? int.MaxValue : (int)Math.Floor(amount);

    private bool AdsRemoved => Progress.Of(Engine).AdsRemoved;

    public void LoadAllAds()
    {
        RequestSmartBanner();
        RequestTopLeftBanner();
        RequestTopRightBanner();
        RequestInterstitial();
        RequestRewardedads();
    }

    // ---- banners ----

    private BannerView? NewBanner(AdSize size, AdPosition position)
    {
        if (_mainNet is null) return null;
        var banner = _mainNet.CreateBanner(BannerId, size, position);
        banner.LoadAd(new AdRequest());
        banner.Hide();
        return banner;
    }

    private void ShowBanner(BannerView? banner)
    {
        if (AdsRemoved) return;
        banner?.Show();
    }

    private static void HideBanner(BannerView? banner) => banner?.Hide();

    /// <summary>
    /// How far down the screen the banners on show along its top edge reach, in canvas units
    /// (0 when none is on show), so that what sits up there can make way for them.
    /// </summary>
    public float TopBannersBottom(RectF canvas)
    {
        float bottom = Reach(SmartBanner, canvas, 0f);
        bottom = Reach(TopLeftBanner, canvas, bottom);
        bottom = Reach(TopRightBanner, canvas, bottom);
        bottom = Reach(TopRightLargeBanner, canvas, bottom);
        bottom = Reach(TopCenterBanner, canvas, bottom);
        return Reach(TopLeftLargeBanner, canvas, bottom);
    }

    private static float Reach(BannerView? banner, RectF canvas, float sofar) =>
        banner is { IsOnScreen: true } ? MathF.Max(sofar, banner.RectOn(canvas).Bottom - canvas.Y) : sofar;

    public void RequestSmartBanner() => SmartBanner = NewBanner(AdSize.FullWidth, AdPosition.TopCenter);
    public void ShowSmartBanner() => ShowBanner(SmartBanner);
    public void HideSmartBanner() => HideBanner(SmartBanner);

    /// <summary>The smart banner is asked to be on show.</summary>
    public bool SmartBannerShown => SmartBanner is { IsVisible: true };

    public void RequestTopLeftBanner() => TopLeftBanner = NewBanner(AdSize.Banner, AdPosition.TopLeft);
    public void ShowTopLeftBanner() => ShowBanner(TopLeftBanner);
    public void HideTopLeftBanner() => HideBanner(TopLeftBanner);

    public void RequestTopRightBanner() => TopRightBanner = NewBanner(AdSize.Banner, AdPosition.TopRight);
    public void ShowTopRightBanner() => ShowBanner(TopRightBanner);
    public void HideTopRightBanner() => HideBanner(TopRightBanner);

    public void RequestTopCenterBanner() => TopCenterBanner = NewBanner(AdSize.Banner, AdPosition.TopCenter);
    public void ShowTopCentertBanner() => ShowBanner(TopCenterBanner);
    public void HideTopCenterBanner() => HideBanner(TopCenterBanner);

    public void RequestBottomLeftBanner() => BottomLeftBanner = NewBanner(AdSize.Banner, AdPosition.BottomLeft);
    public void ShowBottomLeftBanner() => ShowBanner(BottomLeftBanner);
    public void HideBottomLeftBanner() => HideBanner(BottomLeftBanner);

    public void RequestBottomRightBanner() => BottomRightBanner = NewBanner(AdSize.Banner, AdPosition.BottomRight);
    public void ShowBottomRighttBanner() => ShowBanner(BottomRightBanner);
    public void HideBottomRightBanner() => HideBanner(BottomRightBanner);

    public void RequestBottomCenterBanner() => BottomCenterBanner = NewBanner(AdSize.Banner, AdPosition.BottomCenter);
    public void ShowBottomCentertBanner() => ShowBanner(BottomCenterBanner);
    public void HideBottomCenterBanner() => HideBanner(BottomCenterBanner);

    public void RequestTopLeftLargeBanner() => TopLeftLargeBanner = NewBanner(AdSize.MediumRectangle, AdPosition.TopLeft);
    public void ShowTopLeftLargeBanner() => ShowBanner(TopLeftLargeBanner);
    public void HideTopLeftLargeBanner() => HideBanner(TopLeftLargeBanner);

    public void RequestTopRightLargeBanner() => TopRightLargeBanner = NewBanner(AdSize.MediumRectangle, AdPosition.TopRight);
    public void ShowTopRightLargeBanner() => ShowBanner(TopRightLargeBanner);
    public void HideTopRightLargeBanner() => HideBanner(TopRightLargeBanner);

    public void RequestBottomLeftLargeBanner() => BottomLeftLargeBanner = NewBanner(AdSize.MediumRectangle, AdPosition.BottomLeft);
    public void ShowBottomLeftLargeBanner() => ShowBanner(BottomLeftLargeBanner);
    public void HideBottomLeftLargeBanner() => HideBanner(BottomLeftLargeBanner);

    public void RequestBottomRightLargeBanner() => BottomRightLargeBanner = NewBanner(AdSize.MediumRectangle, AdPosition.BottomRight);
    public void ShowBottomRightLargeBanner() => ShowBanner(BottomRightLargeBanner);
    public void HideBottomRightLargeBanner() => HideBanner(BottomRightLargeBanner);

    // ---- full-screen ads ----

    public void RequestInterstitial()
    {
        if (_mainNet is null) return;
        Interstitial = _mainNet.CreateInterstitial(InterstitialID);
        Interstitial.LoadAd(new AdRequest());
    }

    private bool InterstitialLoaded => Interstitial?.IsLoaded() == true;
    private bool VideoReady => _videoNet?.IsReady() == true;

    public void ShowInterstitial()
    {
        if (AdsRemoved) return;
        if (InterstitialLoaded) Interstitial!.Show();
        RequestInterstitial();
    }

    public void LevelComplete() => VideoThenInterstitial();
    public void LevelFail() => VideoThenInterstitial();
    public void VideoNetThenMainNet() => VideoThenInterstitial();

    private void VideoThenInterstitial()
    {
        if (AdsRemoved) return;
        if (VideoReady)
        {
            _videoNet!.Show();
            return;
        }
        ShowInterstitial();
    }

    public void LevelPause()
    {
        if (AdsRemoved) return;
        if (VideoReady) _videoNet!.Show();
    }

    public void MainNetThenVideoNet()
    {
        if (AdsRemoved) return;
        if (InterstitialLoaded)
        {
            Interstitial!.Show();
            RequestInterstitial();
        }
        else if (VideoReady) _videoNet!.Show();
        else RequestInterstitial();
    }

    public void DestroyInterstitial()
    {
        if (Progress.Of(Engine).LetInterstitialGo) Interstitial?.Destroy();
    }

    // ---- rewarded video ----

    public void RequestRewardedads() => rewardedVideo?.LoadAd(new AdRequest(), rewardedID);

    public void ShowRewardedad()
    {
        if (rewardedVideo is null) return;
        if (rewardedVideo.IsLoaded()) rewardedVideo.Show();
        else RequestRewardedads();
    }

    /// <summary>Reward-earned event; may arrive on the network's own thread.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Log("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        Volatile.Write(ref _rewardedSinceClose, 1);
        _videoNews.Enqueue(args);
        Volatile.Write(ref isReward, true);
    }

    /// <summary>Closed event of the rewarded video; may arrive on the network's own thread.</summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log("HandleRewardedAdClosed event received");
        // No reward since the last close: the player closed this video before its end.
        if (Interlocked.Exchange(ref _rewardedSinceClose, 0) == 0) _videoNews.Enqueue(null);
        RequestRewardedads();
    }

    public void RemoveAllAds()
    {
        HideBanner(SmartBanner);
        HideBanner(TopLeftBanner);
        HideBanner(TopRightBanner);
        HideBanner(TopCenterBanner);
        HideBanner(BottomLeftBanner);
        HideBanner(BottomRightBanner);
        HideBanner(BottomCenterBanner);
        HideBanner(TopLeftLargeBanner);
        HideBanner(TopRightLargeBanner);
        HideBanner(BottomLeftLargeBanner);
        HideBanner(BottomRightLargeBanner);
    }
}

/// <summary>What a rewarded video came to: how much it added to which balance, or nothing for a video closed early.</summary>
public sealed class RewardAnswer
{
    public RewardAnswer(string balanceKey, int added, bool balanceFull)
    {
        BalanceKey = balanceKey;
        Added = added;
        BalanceFull = balanceFull;
    }

    /// <summary>A video closed before its end: nothing was earned.</summary>
    public static RewardAnswer ClosedEarly() => new("", 0, false);

    /// <summary>The store key the reward went to (<see cref="StoreKeys.TotalCoins"/> or <see cref="StoreKeys.TotalCash"/>); empty when nothing was earned.</summary>
    public string BalanceKey { get; }

    /// <summary>What was added to it; less than the reward when the balance reached int.MaxValue.</summary>
    public int Added { get; }

    /// <summary>The balance stands at int.MaxValue, the most it can hold.</summary>
    public bool BalanceFull { get; }

    public bool Earned => BalanceKey.Length > 0;
}
