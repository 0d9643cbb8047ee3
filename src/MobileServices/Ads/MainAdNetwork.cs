using Platform;

namespace MobileServices.Ads;

/// <summary>
/// A local stand-in for a mobile ads network: banners at the screen's edges, interstitials
/// and one rewarded video for the whole application. Ads load after a short while (see
/// <see cref="AdOptions"/>); ad units of the test publisher serve ads marked as tests.
/// </summary>
public sealed class MainAdNetwork
{
    /// <summary>Ad units of this publisher are the network's test units.</summary>
    public const string TestPublisher = "ca-app-pub-3940256099942544/";

    private readonly AdServices _owner;
    internal readonly List<BannerView> BannerList = new();
    private readonly List<InterstitialAd> _interstitials = new();

    internal MainAdNetwork(AdServices owner)
    {
        _owner = owner;
        RewardedVideo = new RewardedVideo(owner);
    }

    /// <summary>"No fill": nothing loads. Set from the options; may be changed for loads asked after.</summary>
    public bool NoFill { get; set; }

    public bool IsInitialized { get { lock (_owner.Gate) return _initialized; } }
    public int InitializeCount { get { lock (_owner.Gate) return _initializeCount; } }
    private bool _initialized;
    private int _initializeCount;

    /// <summary>The one rewarded-video object of the application.</summary>
    public RewardedVideo RewardedVideo { get; }

    /// <summary>Every banner created, in creation order.</summary>
    public IReadOnlyList<BannerView> Banners { get { lock (_owner.Gate) return BannerList.ToArray(); } }

    /// <summary>Every interstitial created, in creation order.</summary>
    public IReadOnlyList<InterstitialAd> Interstitials { get { lock (_owner.Gate) return _interstitials.ToArray(); } }

    internal bool Fills => !NoFill && !_owner.Options.NoFill;

    public static bool IsTestUnit(string adUnitId) => adUnitId.StartsWith(TestPublisher, StringComparison.Ordinal);

    /// <summary>Starts the network; <paramref name="onComplete"/> is called on the main thread once it has.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        lock (_owner.Gate)
        {
            _initializeCount++;
            _owner.Later(() => _initialized = true, () => onComplete(new InitializationStatus(true)));
        }
        _owner.AfterCall();
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        lock (_owner.Gate)
        {
            var b = new BannerView(_owner, this, adUnitId, size, position, _owner.NextProduct(0));
            BannerList.Add(b);
            return b;
        }
    }

    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        lock (_owner.Gate)
        {
            var i = new InterstitialAd(_owner, this, adUnitId);
            _interstitials.Add(i);
            return i;
        }
    }
}

/// <summary>A banner at a fixed place on the screen's edge. A new banner shows as soon as it has loaded, unless hidden.</summary>
public sealed class BannerView
{
    private readonly AdServices _owner;
    private readonly MainAdNetwork _network;
    private readonly AdLoadState _load;
    private bool _visible = true;

    internal BannerView(AdServices owner, MainAdNetwork network, string adUnitId, AdSize size, AdPosition position, AdProduct product)
    {
        _owner = owner;
        _network = network;
        _load = new AdLoadState(owner);
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        Product = product;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public AdProduct Product { get; }
    public bool IsTest => MainAdNetwork.IsTestUnit(AdUnitId);

    public bool IsLoaded { get { lock (_owner.Gate) return _load.Loaded; } }
    public bool IsLoading { get { lock (_owner.Gate) return _load.Loading > 0; } }
    public bool IsVisible { get { lock (_owner.Gate) return _visible; } }
    public bool IsDestroyed { get { lock (_owner.Gate) return _load.Destroyed; } }
    public int LoadCount { get { lock (_owner.Gate) return _load.LoadCount; } }
    public AdRequest? LastRequest { get { lock (_owner.Gate) return _load.LastRequest; } }

    /// <summary>Loaded, not hidden and not destroyed: drawn on the screen.</summary>
    public bool IsOnScreen { get { lock (_owner.Gate) return IsOnScreenUnlocked; } }
    internal bool IsOnScreenUnlocked => _load.Loaded && _visible && !_load.Destroyed;

    /// <summary>Its place on a canvas, in canvas units.</summary>
    public RectF RectOn(RectF canvas) => AdLayout.Banner(Size, Position, canvas);

    public void LoadAd(AdRequest request)
    {
        lock (_owner.Gate) _load.Request(request, _network.Fills);
    }

    public void Show()
    {
        lock (_owner.Gate) _visible = true;
    }

    public void Hide()
    {
        lock (_owner.Gate) _visible = false;
    }

    public void Destroy()
    {
        lock (_owner.Gate) _load.Destroy();
    }
}

/// <summary>A full-screen ad shown once it has loaded; a shown one must be loaded again.</summary>
public sealed class InterstitialAd
{
    private readonly AdServices _owner;
    private readonly MainAdNetwork _network;
    private readonly AdLoadState _load;
    private int _showCount;

    internal InterstitialAd(AdServices owner, MainAdNetwork network, string adUnitId)
    {
        _owner = owner;
        _network = network;
        _load = new AdLoadState(owner);
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsTest => MainAdNetwork.IsTestUnit(AdUnitId);
    public bool IsDestroyed { get { lock (_owner.Gate) return _load.Destroyed; } }
    public bool IsLoading { get { lock (_owner.Gate) return _load.Loading > 0; } }
    public int LoadCount { get { lock (_owner.Gate) return _load.LoadCount; } }
    public int ShowCount { get { lock (_owner.Gate) return _showCount; } }
    public AdRequest? LastRequest { get { lock (_owner.Gate) return _load.LastRequest; } }

    public bool IsLoaded()
    {
        lock (_owner.Gate) return _load.Loaded;
    }

    public void LoadAd(AdRequest request)
    {
        lock (_owner.Gate) _load.Request(request, _network.Fills);
    }

    /// <summary>Covers the screen with the ad, if it has loaded; otherwise does nothing.</summary>
    public void Show()
    {
        lock (_owner.Gate)
        {
            if (!_load.Loaded || _load.Destroyed) return;
            _load.Loaded = false;
            _showCount++;
            _owner.Present(new FullScreenAd(FullScreenKind.Interstitial, AdUnitId, IsTest, _owner.NextProduct(1),
                _owner.Options.InterstitialCloseAfter));
        }
    }

    public void Destroy()
    {
        lock (_owner.Gate) _load.Destroy();
    }
}

/// <summary>
/// The application's one rewarded video. Its events come from the network's worker thread:
/// the reward when the video has played through, the close when the player closes it. The
/// player may close it before its end (see <see cref="AdOptions.RewardedCloseAfter"/>): then
/// only the close comes, and no reward.
/// </summary>
public sealed class RewardedVideo
{
    private readonly AdServices _owner;
    private readonly AdLoadState _load;
    private int _showCount;
    private string? _adUnitId;

    internal RewardedVideo(AdServices owner)
    {
        _owner = owner;
        _load = new AdLoadState(owner);
    }

    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The ad unit of the last load.</summary>
    public string? AdUnitId { get { lock (_owner.Gate) return _adUnitId; } }
    public bool IsLoading { get { lock (_owner.Gate) return _load.Loading > 0; } }
    public int LoadCount { get { lock (_owner.Gate) return _load.LoadCount; } }
    public int ShowCount { get { lock (_owner.Gate) return _showCount; } }
    public AdRequest? LastRequest { get { lock (_owner.Gate) return _load.LastRequest; } }

    public bool IsLoaded()
    {
        lock (_owner.Gate) return _load.Loaded;
    }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        lock (_owner.Gate)
        {
            _adUnitId = adUnitId;
            _load.Request(request, _owner.Main.Fills);
        }
    }

    /// <summary>Plays the video, if one has loaded; otherwise does nothing.</summary>
    public void Show()
    {
        lock (_owner.Gate)
        {
            if (!_load.Loaded) return;
            _load.Loaded = false;
            _showCount++;
            var unit = _adUnitId ?? "";
            var o = _owner.Options;
            var ad = new FullScreenAd(FullScreenKind.RewardedVideo, unit, MainAdNetwork.IsTestUnit(unit), _owner.NextProduct(1),
                o.RewardedCloseAfter, countdown: o.RewardAfter);
            var reward = new Reward(o.RewardType, o.RewardAmount);
            ad.OnCountdownOver = () =>
            {
                ad.RewardPaid = true;
                _owner.RaiseOffThread(() => OnAdRewarded?.Invoke(this, reward));
            };
            ad.OnClosed = () => _owner.RaiseOffThread(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
            _owner.Present(ad);
        }
    }
}

/// <summary>
/// One ad's loading: how often it was asked for, with what, whether one is on its way and
/// whether one is ready. Every member is used under the services' lock.
/// </summary>
internal sealed class AdLoadState
{
    private readonly AdServices _owner;

    public AdLoadState(AdServices owner) => _owner = owner;

    public bool Loaded, Destroyed;
    public int Loading, LoadCount;
    public AdRequest? LastRequest;

    /// <summary>Asks for an ad; with a network that fills, it is ready a little later unless destroyed meanwhile.</summary>
    public void Request(AdRequest request, bool fills)
    {
        if (Destroyed) return;
        LoadCount++;
        LastRequest = request;
        Loading++;
        if (!fills) return;
        _owner.Later(() =>
        {
            Loading--;
            if (!Destroyed) Loaded = true;
        });
    }

    public void Destroy()
    {
        Destroyed = true;
        Loaded = false;
    }
}
