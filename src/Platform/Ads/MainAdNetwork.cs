namespace Platform.Ads;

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
    private bool _loaded, _visible = true, _destroyed;
    private int _loading, _loadCount;
    private AdRequest? _lastRequest;

    internal BannerView(AdServices owner, MainAdNetwork network, string adUnitId, AdSize size, AdPosition position, AdProduct product)
    {
        _owner = owner;
        _network = network;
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

    public bool IsLoaded { get { lock (_owner.Gate) return _loaded; } }
    public bool IsLoading { get { lock (_owner.Gate) return _loading > 0; } }
    public bool IsVisible { get { lock (_owner.Gate) return _visible; } }
    public bool IsDestroyed { get { lock (_owner.Gate) return _destroyed; } }
    public int LoadCount { get { lock (_owner.Gate) return _loadCount; } }
    public AdRequest? LastRequest { get { lock (_owner.Gate) return _lastRequest; } }

    /// <summary>Loaded, not hidden and not destroyed: drawn on the screen.</summary>
    public bool IsOnScreen { get { lock (_owner.Gate) return IsOnScreenUnlocked; } }
    internal bool IsOnScreenUnlocked => _loaded && _visible && !_destroyed;

    /// <summary>Its place on a canvas, in canvas units.</summary>
    public RectF RectOn(RectF canvas) => AdLayout.Banner(Size, Position, canvas);

    public void LoadAd(AdRequest request)
    {
        lock (_owner.Gate)
        {
            if (_destroyed) return;
            _loadCount++;
            _lastRequest = request;
            _loading++;
            if (!_network.Fills) return;
            _owner.Later(() =>
            {
                _loading--;
                if (!_destroyed) _loaded = true;
            });
        }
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
        lock (_owner.Gate)
        {
            _destroyed = true;
            _loaded = false;
        }
    }
}

/// <summary>A full-screen ad shown once it has loaded; a shown one must be loaded again.</summary>
public sealed class InterstitialAd
{
    private readonly AdServices _owner;
    private readonly MainAdNetwork _network;
    private bool _loaded, _destroyed;
    private int _loading, _loadCount, _showCount;
    private AdRequest? _lastRequest;

    internal InterstitialAd(AdServices owner, MainAdNetwork network, string adUnitId)
    {
        _owner = owner;
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsTest => MainAdNetwork.IsTestUnit(AdUnitId);
    public bool IsDestroyed { get { lock (_owner.Gate) return _destroyed; } }
    public bool IsLoading { get { lock (_owner.Gate) return _loading > 0; } }
    public int LoadCount { get { lock (_owner.Gate) return _loadCount; } }
    public int ShowCount { get { lock (_owner.Gate) return _showCount; } }
    public AdRequest? LastRequest { get { lock (_owner.Gate) return _lastRequest; } }

    public bool IsLoaded()
    {
        lock (_owner.Gate) return _loaded;
    }

    public void LoadAd(AdRequest request)
    {
        lock (_owner.Gate)
        {
            if (_destroyed) return;
            _loadCount++;
            _lastRequest = request;
            _loading++;
            if (!_network.Fills) return;
            _owner.Later(() =>
            {
                _loading--;
                if (!_destroyed) _loaded = true;
            });
        }
    }

    /// <summary>Covers the screen with the ad, if it has loaded; otherwise does nothing.</summary>
    public void Show()
    {
        lock (_owner.Gate)
        {
            if (!_loaded || _destroyed) return;
            _loaded = false;
            _showCount++;
            _owner.Present(new FullScreenAd(FullScreenKind.Interstitial, AdUnitId, IsTest, _owner.NextProduct(1),
                _owner.Options.InterstitialCloseAfter));
        }
    }

    public void Destroy()
    {
        lock (_owner.Gate)
        {
            _destroyed = true;
            _loaded = false;
        }
    }
}

/// <summary>
/// The application's one rewarded video. Its events come from the network's worker thread:
/// the reward when the video has played through, the close when the player closes it.
/// </summary>
public sealed class RewardedVideo
{
    private readonly AdServices _owner;
    private bool _loaded;
    private int _loading, _loadCount, _showCount;
    private string? _adUnitId;
    private AdRequest? _lastRequest;

    internal RewardedVideo(AdServices owner) => _owner = owner;

    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The ad unit of the last load.</summary>
    public string? AdUnitId { get { lock (_owner.Gate) return _adUnitId; } }
    public bool IsLoading { get { lock (_owner.Gate) return _loading > 0; } }
    public int LoadCount { get { lock (_owner.Gate) return _loadCount; } }
    public int ShowCount { get { lock (_owner.Gate) return _showCount; } }
    public AdRequest? LastRequest { get { lock (_owner.Gate) return _lastRequest; } }

    public bool IsLoaded()
    {
        lock (_owner.Gate) return _loaded;
    }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        lock (_owner.Gate)
        {
            _loadCount++;
            _lastRequest = request;
            _adUnitId = adUnitId;
            _loading++;
            if (!_owner.Main.Fills) return;
            _owner.Later(() =>
            {
                _loading--;
                _loaded = true;
            });
        }
    }

    /// <summary>Plays the video, if one has loaded; otherwise does nothing.</summary>
    public void Show()
    {
        lock (_owner.Gate)
        {
            if (!_loaded) return;
            _loaded = false;
            _showCount++;
            var unit = _adUnitId ?? "";
            var o = _owner.Options;
            var ad = new FullScreenAd(FullScreenKind.RewardedVideo, unit, MainAdNetwork.IsTestUnit(unit), _owner.NextProduct(1), o.RewardAfter);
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
