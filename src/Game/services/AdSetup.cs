using MobileServices.Ads;
using Platform;

namespace Game.Services;

/// <summary>What the game hands the local ad networks: its own environment switch and its made-up advertisers.</summary>
public static class AdSetup
{
    /// <summary>"nofill" runs the game with no ads at all, "instant" makes them load at once.</summary>
    public const string EnvironmentVariable = "APEX_RIVALS_ADS";

    /// <summary>The advertisers the ads take turns to show, all of the racing world.</summary>
    public static readonly AdProduct[] Advertisers =
    {
        new("Turbo Wax", "Shine at 300 km/h", "SHOP NOW", new Rgba(255, 122, 24)),
        new("GripMax Tyres", "Corners are scared of us", "FIND A DEALER", new Rgba(40, 200, 190)),
        new("Nitro Fizz", "The soda with launch control", "GRAB A CAN", new Rgba(150, 226, 60)),
        new("Pit Stop Pizza", "Hot at your door in eight seconds flat", "ORDER NOW", new Rgba(236, 64, 58)),
        new("Apex Shades", "See the bend before it sees you", "TRY THEM ON", new Rgba(150, 112, 255)),
        new("Redline Radio", "Music that never lifts off", "LISTEN FREE", new Rgba(255, 84, 170)),
    };

    /// <summary>The ad options the environment asks for, with the game's advertisers; a value not understood is warned of.</summary>
    public static AdOptions FromEnvironment(Func<string, string?> env, Action<string> warn)
    {
        var options = AdOptions.FromEnvironment(EnvironmentVariable, env, out var note, Advertisers);
        if (note is not null) warn(note);
        return options;
    }
}
