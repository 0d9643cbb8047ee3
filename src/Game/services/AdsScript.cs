using System.Globalization;
using Platform.Ads;
using Platform.Scenes;

namespace Game.Services;

/// <summary>
/// The ad manager: starts both ad networks, asks for the start-up ads and shows banners,
/// full-screen ads and the rewarded video. Everything but the rewarded video stays off while
/// "RemoveAds" is 1. Kept across scene loads; reached through <see cref="instance"/>.
/// </summary>
public sealed class AdsScript : Component
{
    private bool isReward;

    public static AdsScript? instance;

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

    protected override void OnCreated()
    {
        instance = this;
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

        var ads = AdServices.For(Engine);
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
    }

    private bool AdsRemoved => Prefs.GetInt("RemoveAds") == 1;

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

    public void RequestSmartBanner() => SmartBanner = NewBanner(AdSize.FullWidth, AdPosition.TopCenter);
    public void ShowSmartBanner() => ShowBanner(SmartBanner);
    public void HideSmartBanner() => HideBanner(SmartBanner);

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
        if (Prefs.GetInt("RemoveAD") == 0) Interstitial?.Destroy();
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
        Volatile.Write(ref isReward, true);
    }

    /// <summary>Closed event of the rewarded video; may arrive on the network's own thread.</summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log("HandleRewardedAdClosed event received");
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
