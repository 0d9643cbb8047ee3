namespace Platform.Ads;

public enum FullScreenKind { Interstitial, Video, RewardedVideo }

/// <summary>An ad covering the whole window until the player closes it.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(FullScreenKind kind, string source, bool isTest, AdProduct product, double closeAfter)
    {
        Kind = kind;
        Source = source;
        IsTest = isTest;
        Product = product;
        CloseAfter = closeAfter;
    }

    public FullScreenKind Kind { get; }

    /// <summary>The ad unit or game it was shown for.</summary>
    public string Source { get; }
    public bool IsTest { get; }
    public AdProduct Product { get; }

    /// <summary>Seconds it has been on the screen.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Seconds before the close control appears (for a rewarded video: before the reward).</summary>
    public double CloseAfter { get; }
    public bool CanClose => Elapsed >= CloseAfter;

    /// <summary>Whole seconds left on the countdown, 0 once it can be closed.</summary>
    public int SecondsLeft => CanClose ? 0 : Math.Max(1, (int)Math.Ceiling(CloseAfter - Elapsed - 1e-9));

    public bool RewardPaid { get; internal set; }
    public bool IsClosed { get; internal set; }

    /// <summary>Run under the services' lock: when the reward is due and when it closes.</summary>
    internal Action? OnCountdownOver;
    internal Action? OnClosed;
}
