using Platform;
using Platform.Backends;
using Platform.Input;
using Platform.Ui;

namespace MobileServices.Ads;

/// <summary>
/// The local ad networks of one engine: the main network (banners, interstitials, the
/// rewarded video) and the video network, the clock their loads finish on, and the
/// full-screen ad on the screen, which is on the engine's overlay stack while it is shown.
/// Any thread may call the networks; <see cref="Update"/>, <see cref="HandleInput"/> and
/// <see cref="Draw"/> belong to the main thread. The overlay stack does too: an ad shown or
/// closed on the main thread goes on it or off it at once, one shown or closed on another thread
/// when the services next run (before the frame's drawing).
/// </summary>
public sealed class AdServices
{
    internal readonly object Gate = new();
    private readonly Random _random;
    private readonly List<Pending> _pending = new();
    private readonly List<Action> _dueCallbacks = new();
    private readonly Queue<FullScreenAd> _waiting = new();
    private readonly object _callbackGate = new();
    private readonly Action<string> _log;
    private Task _callbacks = Task.CompletedTask;
    private FullScreenAd? _showing;
    private double _now;
    private readonly int[] _productTurns = { 0, 1, 3 };
    private Engine? _engine;
    private OverlayStack? _overlays;
    private int _mainThread;
    private FullScreenAd? _onStack;
    private Action<IGraphics, UiSystem>? _overlay;

    private readonly record struct Pending(double Due, Action Complete, Action? Callback);

    public AdServices(AdOptions? options = null, Action<string>? log = null)
    {
        Options = options ?? new AdOptions();
        _log = log ?? (_ => { });
        _random = Options.Seed is { } seed ? new Random(seed) : new Random();
        Main = new MainAdNetwork(this);
        Video = new VideoAdNetwork(this);
    }

    public AdOptions Options { get; }
    public MainAdNetwork Main { get; }
    public VideoAdNetwork Video { get; }

    /// <summary>Seconds of real time the services have run.</summary>
    public double Now { get { lock (Gate) return _now; } }

    /// <summary>The full-screen ad on the screen, or null.</summary>
    public FullScreenAd? Showing { get { lock (Gate) return _showing; } }

    public bool IsShowingFullScreen => Showing is not null;

    /// <summary>Full-screen ads waiting for the one on the screen to close.</summary>
    public int Waiting { get { lock (Gate) return _waiting.Count; } }

    // ---- an engine's ads ----

    /// <summary>
    /// Gives an engine fresh networks, kept in its service set (<see cref="AdServicesOfEngine"/>):
    /// they run, take their close clicks and draw over the interface every frame. Networks
    /// attached earlier to it are let go. Called on the main thread.
    /// </summary>
    public static AdServices Attach(Engine engine, AdOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var services = new AdServices(options, engine.Log.Warning);
        engine.Services.Get<AdServices>()?.Detach();
        engine.Services.Set(services);
        services.Hook(engine);
        return services;
    }

    /// <summary>The engine's networks, attached on first use with the options the game makes (the defaults when none).</summary>
    public static AdServices For(Engine engine, Func<AdOptions>? options = null) =>
        engine.Services.Get<AdServices>() ?? Attach(engine, options?.Invoke());

    private void Hook(Engine engine)
    {
        _engine = engine;
        lock (Gate)
        {
            _overlays = engine.Ui.Overlays;
            _mainThread = Environment.CurrentManagedThreadId;
        }
        _overlay = (g, ui) =>
        {
            lock (Gate) PutOnStack();
            Update(engine.Clock.UnscaledDeltaTime);
            // The ad takes its close clicks and Esc while nothing has come up over it.
            if (Showing is { } ad && ui.Overlays.HasInput(ad)) HandleInput(engine.Input, ui.Canvas, ui.Scale);
            Draw(g, ui.Canvas, ui.Scale);
        };
        engine.DrawingOverlay += _overlay;
    }

    private void Detach()
    {
        if (_engine is null || _overlay is null) return;
        _engine.DrawingOverlay -= _overlay;
        lock (Gate)
        {
            if (_onStack is not null) _overlays?.Remove(_onStack);
            _onStack = null;
            _overlays = null;
        }
        _engine = null;
        _overlay = null;
    }

    // ---- time ----

    /// <summary>Advances the clock: finishes due loads, runs countdowns, calls back due starts.</summary>
    public void Update(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        lock (Gate)
        {
            _now += realSeconds;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Due > _now) continue;
                _pending.RemoveAt(i--);
                p.Complete();
                if (p.Callback is not null) _dueCallbacks.Add(p.Callback);
            }
            if (_showing is { } ad)
            {
                ad.Elapsed += realSeconds;
                EndCountdownIfOver(ad);
            }
        }
        RunDueCallbacks();
    }

    /// <summary>Acts once on the end of an ad's countdown (a rewarded video pays here). Under the lock.</summary>
    private static void EndCountdownIfOver(FullScreenAd ad)
    {
        if (ad.CountdownReported || !ad.CountdownOver) return;
        ad.CountdownReported = true;
        ad.OnCountdownOver?.Invoke();
    }

    private void RunDueCallbacks()
    {
        Action[] due;
        lock (Gate)
        {
            if (_dueCallbacks.Count == 0) return;
            due = _dueCallbacks.ToArray();
            _dueCallbacks.Clear();
        }
        foreach (var c in due) Safely(c);
    }

    /// <summary>
    /// Something that finishes after a load's time (under the lock), then an optional callback
    /// of the caller's outside it. A load that takes no time finishes here and now.
    /// </summary>
    internal void Later(Action complete, Action? callback = null)
    {
        double delay = NextDelay();
        if (delay <= 0)
        {
            complete();
            if (callback is not null) _dueCallbacks.Add(callback);
            return;
        }
        _pending.Add(new Pending(_now + delay, complete, callback));
    }

    /// <summary>Runs callbacks made due inside a call, once its lock is let go.</summary>
    internal void AfterCall() => RunDueCallbacks();

    private double NextDelay()
    {
        double min = Math.Max(0, Options.MinLoadSeconds), max = Math.Max(min, Options.MaxLoadSeconds);
        return max <= min ? min : min + _random.NextDouble() * (max - min);
    }

    /// <summary>The next advertiser of a rotation: 0 banners, 1 the main network's full-screen ads, 2 the video network.</summary>
    internal AdProduct NextProduct(int rotation)
    {
        var all = Options.Products.Count > 0 ? Options.Products : AdProduct.Placeholders;
        return all[_productTurns[rotation]++ % all.Count];
    }

    // ---- callbacks off the main thread ----

    /// <summary>Runs an event handler the way a device network would: on its own worker thread, in order.</summary>
    internal void RaiseOffThread(Action raise)
    {
        if (Options.Callbacks is { } custom)
        {
            custom(() => Safely(raise));
            return;
        }
        lock (_callbackGate)
            _callbacks = _callbacks.ContinueWith(_ => Safely(raise), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits until every event raised so far has been handled; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitForCallbacks(TimeSpan timeout)
    {
        Task tail;
        lock (_callbackGate) tail = _callbacks;
        return tail.Wait(timeout);
    }

    private void Safely(Action a)
    {
        try { a(); }
        catch (Exception e) { _log("Error in an ad callback: " + e); }
    }

    // ---- the full-screen ad ----

    /// <summary>Puts an ad on the screen, or in the queue behind the one there. Under the lock.</summary>
    internal void Present(FullScreenAd ad)
    {
        if (_showing is null) ShowNow(ad);
        else _waiting.Enqueue(ad);
    }

    /// <summary>Puts an ad on the screen, or takes the one there off with none. Under the lock.</summary>
    private void ShowNow(FullScreenAd? ad)
    {
        _showing = ad;
        if (Environment.CurrentManagedThreadId == _mainThread) PutOnStack();
    }

    /// <summary>The overlay stack holds the ad on the screen, if any. On the main thread, under the lock.</summary>
    private void PutOnStack()
    {
        if (_overlays is null || ReferenceEquals(_onStack, _showing)) return;
        if (_onStack is not null) _overlays.Remove(_onStack);
        _onStack = _showing;
        if (_showing is not null) _overlays.Push(_showing);
    }

    /// <summary>
    /// Closes the full-screen ad if its close control shows; false when there is none or not yet.
    /// A rewarded video closed before its countdown is over pays nothing.
    /// </summary>
    public bool CloseFullScreen()
    {
        lock (Gate)
        {
            if (_showing is not { CanClose: true } ad) return false;
            EndCountdownIfOver(ad);
            ad.IsClosed = true;
            ShowNow(_waiting.Count > 0 ? _waiting.Dequeue() : null);
            ad.OnClosed?.Invoke();
        }
        RunDueCallbacks();
        return true;
    }

    /// <summary>Esc or a click on the close control closes the full-screen ad. True while one is shown.</summary>
    public bool HandleInput(IInput input, RectF canvas, float scale)
    {
        var ad = Showing;
        if (ad is null) return false;
        if (!ad.CanClose) return true;
        bool click = input.IsMousePressed(MouseButton.Left) &&
                     AdLayout.CloseButton(canvas).Contains(input.MousePosition / Math.Max(scale, 1e-6f));
        if (click || input.IsKeyPressed(Key.Escape)) CloseFullScreen();
        return true;
    }

    /// <summary>Draws the banners on the screen, then the full-screen ad over everything.</summary>
    public void Draw(IGraphics g, RectF canvas, float scale)
    {
        lock (Gate)
        {
            foreach (var b in Main.BannerList)
                if (b.IsOnScreenUnlocked) AdArt.DrawBanner(g, b, AdLayout.Banner(b.Size, b.Position, canvas).Scaled(scale), scale);
            if (_showing is { } ad) AdArt.DrawFullScreen(g, ad, canvas, scale);
        }
    }
}

/// <summary>The ad networks an engine holds in its service set.</summary>
public static class AdServicesOfEngine
{
    extension(Engine engine)
    {
        /// <summary>The ad networks of this engine, once attached (<see cref="AdServices.Attach"/>); else null.</summary>
        public AdServices? Ads => engine.Services.Get<AdServices>();
    }
}
