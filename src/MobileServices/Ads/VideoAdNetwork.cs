namespace MobileServices.Ads;

/// <summary>
/// A local stand-in for a video ads network: started with a game identifier, it keeps one
/// default video ready (loaded again after each showing) that can be skipped after a while.
/// </summary>
public sealed class VideoAdNetwork
{
    private readonly AdServices _owner;
    private bool _initialized, _ready, _loading;
    private int _initializeCount, _showCount;
    private string? _gameId;
    private bool _testMode;

    internal VideoAdNetwork(AdServices owner) => _owner = owner;

    /// <summary>"No fill": the video never becomes ready.</summary>
    public bool NoFill { get; set; }

    public bool IsInitialized { get { lock (_owner.Gate) return _initialized; } }
    public int InitializeCount { get { lock (_owner.Gate) return _initializeCount; } }
    public string? GameId { get { lock (_owner.Gate) return _gameId; } }
    public bool TestMode { get { lock (_owner.Gate) return _testMode; } }
    public int ShowCount { get { lock (_owner.Gate) return _showCount; } }

    private bool Fills => !NoFill && !_owner.Options.NoFill;

    /// <summary>Starts the network for a game and begins loading its default video.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        lock (_owner.Gate)
        {
            _initializeCount++;
            _gameId = gameId;
            _testMode = testMode;
            _initialized = true;
            LoadUnlocked();
        }
    }

    private void LoadUnlocked()
    {
        if (_ready || _loading || !Fills || string.IsNullOrEmpty(_gameId)) return;
        _loading = true;
        _owner.Later(() =>
        {
            _loading = false;
            _ready = true;
        });
    }

    /// <summary>The default video has loaded and can be shown.</summary>
    public bool IsReady()
    {
        lock (_owner.Gate) return _initialized && _ready;
    }

    /// <summary>Shows the default video if it is ready; nothing is reported back.</summary>
    public void Show()
    {
        lock (_owner.Gate)
        {
            if (!_initialized || !_ready) return;
            _ready = false;
            _showCount++;
            var ad = new FullScreenAd(FullScreenKind.Video, _gameId ?? "", _testMode, _owner.NextProduct(2), _owner.Options.VideoCloseAfter);
            ad.OnClosed = LoadUnlocked;
            _owner.Present(ad);
        }
    }
}
