namespace Platform.Ads;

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

/// <summary>A made-up advertiser, so the placeholders look like ads.</summary>
public sealed record AdProduct(string Name, string Tagline, string CallToAction, Rgba Accent)
{
    internal static readonly AdProduct[] All =
    {
        new("Turbo Wax", "Shine at 300 km/h", "SHOP NOW", new Rgba(255, 122, 24)),
        new("GripMax Tyres", "Corners are scared of us", "FIND A DEALER", new Rgba(40, 200, 190)),
        new("Nitro Fizz", "The soda with launch control", "GRAB A CAN", new Rgba(150, 226, 60)),
        new("Pit Stop Pizza", "Hot at your door in eight seconds flat", "ORDER NOW", new Rgba(236, 64, 58)),
        new("Apex Shades", "See the bend before it sees you", "TRY THEM ON", new Rgba(150, 112, 255)),
        new("Redline Radio", "Music that never lifts off", "LISTEN FREE", new Rgba(255, 84, 170)),
    };
}
