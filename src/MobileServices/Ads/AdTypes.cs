using Platform;

namespace MobileServices.Ads;

/// <summary>How big a banner is: the whole width of the screen, 320×50 or 300×250 canvas units.</summary>
public enum AdSize { FullWidth, Banner, MediumRectangle }

/// <summary>Where a banner sits on the screen's edge.</summary>
public enum AdPosition { TopLeft, TopCenter, TopRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>What a load asks for. Nothing is filled in unless the caller adds it.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new();
    public bool IsEmpty => Keywords.Count == 0 && Extras.Count == 0;
}

/// <summary>What a watched rewarded video earned.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>Handed to the completion callback of the main network's start.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(bool ready) => IsReady = ready;
    public bool IsReady { get; }
}

/// <summary>A made-up advertiser, so the placeholders look like ads; the game names its own in <see cref="AdOptions.Products"/>.</summary>
public sealed record AdProduct(string Name, string Tagline, string CallToAction, Rgba Accent)
{
    /// <summary>What the networks show when they are given no advertisers.</summary>
    public static readonly IReadOnlyList<AdProduct> Placeholders = new[]
    {
        new AdProduct("Sample Advertiser", "Your message could be here", "LEARN MORE", new Rgba(120, 160, 255)),
    };
}
