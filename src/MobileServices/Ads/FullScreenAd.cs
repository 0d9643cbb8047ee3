using Platform.Ui;

namespace MobileServices.Ads;

public enum FullScreenKind { Interstitial, Video, RewardedVideo }

/// <summary>An ad covering the whole window until the player closes it; an overlay while it is shown.</summary>
public sealed class FullScreenAd : IOverlay
{
    /// <param name="closeAfter">Seconds before the close control appears.</param>
    /// <param name="countdown">Seconds of the countdown (a rewarded video's reward comes at its end); the close control's time when null.</param>
    internal FullScreenAd(FullScreenKind kind, string source, bool isTest, AdProduct product, double closeAfter, double? countdown = null)
    {
        Kind = kind;
        Source = source;
        IsTest = isTest;
        Product = product;
        Countdown = Math.Max(0, countdown ?? closeAfter);
        // Once the countdown is over the ad can always be closed.
        CloseAfter = Math.Clamp(closeAfter, 0, Countdown);
    }

    public FullScreenKind Kind { get; }

    /// <summary>Drawn over the whole interface; it reads its own close click and Esc.</summary>
    public OverlayLayer Layer => OverlayLayer.Screen;

    /// <summary>The ad unit or game it was shown for.</summary>
    public string Source { get; }
    public bool IsTest { get; }
    public AdProduct Product { get; }

    /// <summary>Seconds it has been on the screen.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Seconds before the close control appears; a rewarded video's may come before its reward.</summary>
    public double CloseAfter { get; }

    /// <summary>Seconds of the countdown: until the close control, or for a rewarded video until the reward.</summary>
    public double Countdown { get; }

    public bool CanClose => Elapsed >= CloseAfter;
    public bool CountdownOver => Elapsed >= Countdown;

    /// <summary>Closing now ends a rewarded video before it has paid.</summary>
    public bool ClosingForfeitsReward => Kind == FullScreenKind.RewardedVideo && !RewardPaid;

    /// <summary>Whole seconds left on the countdown, 0 once it is over.</summary>
    public int SecondsLeft => CountdownOver ? 0 : Math.Max(1, (int)Math.Ceiling(Countdown - Elapsed - 1e-9));

    public bool RewardPaid { get; internal set; }
    public bool IsClosed { get; internal set; }

    /// <summary>The end of the countdown has been acted on.</summary>
    internal bool CountdownReported;

    /// <summary>Run under the services' lock: when the reward is due and when it closes.</summary>
    internal Action? OnCountdownOver;
    internal Action? OnClosed;
}
