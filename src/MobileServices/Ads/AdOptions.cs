using System.Globalization;

namespace MobileServices.Ads;

/// <summary>
/// How the local ad networks behave. An environment variable that the game names can pick a
/// preset: "nofill" (nothing ever loads: no ads at all), "instant" (loads finish at once).
/// </summary>
public sealed class AdOptions
{
    /// <summary>Both networks answer "no fill": loads never finish, nothing is loaded or ready.</summary>
    public bool NoFill { get; init; }

    /// <summary>A load finishes between these many seconds of real time after it was asked for; 0 and 0 finish it at once.</summary>
    public double MinLoadSeconds { get; init; } = 0.5;
    public double MaxLoadSeconds { get; init; } = 1.5;

    /// <summary>Seed of the load times; null picks one.</summary>
    public int? Seed { get; init; }

    /// <summary>Seconds before an interstitial shows its close control.</summary>
    public double InterstitialCloseAfter { get; init; } = 5;

    /// <summary>Seconds before the video network's ad can be skipped.</summary>
    public double VideoCloseAfter { get; init; } = 5;

    /// <summary>Seconds of a rewarded video before its reward is paid.</summary>
    public double RewardAfter { get; init; } = 6;

    /// <summary>Seconds before a rewarded video can be closed; closed before its reward, it pays nothing.</summary>
    public double RewardedCloseAfter { get; init; } = 2;

    /// <summary>The made-up advertisers the ads take turns to show.</summary>
    public IReadOnlyList<AdProduct> Products { get; init; } = AdProduct.Placeholders;

    public string RewardType { get; init; } = "coins";
    public double RewardAmount { get; init; } = 10;

    /// <summary>
    /// Runs the rewarded video's events; by default one after another on a worker thread, as a
    /// device network's callbacks arrive.
    /// </summary>
    public Action<Action>? Callbacks { get; init; }

    /// <summary>Loads that finish inside the call that asks for them.</summary>
    public static AdOptions Instant() => new() { MinLoadSeconds = 0, MaxLoadSeconds = 0 };

    /// <summary>
    /// The options the environment <paramref name="variable"/> asks for, showing <paramref name="products"/>
    /// (the placeholders when null); <paramref name="note"/> tells of a value not understood.
    /// </summary>
    public static AdOptions FromEnvironment(string variable, Func<string, string?> env, out string? note, IReadOnlyList<AdProduct>? products = null)
    {
        note = null;
        var shown = products ?? AdProduct.Placeholders;
        var v = env(variable)?.Trim().ToLower(CultureInfo.InvariantCulture);
        switch (v)
        {
            case null or "": return new AdOptions { Products = shown };
            case "nofill": return new AdOptions { NoFill = true, Products = shown };
            case "instant": return new AdOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, Products = shown };
            default:
                note = "Ads: " + variable + "=" + v + " is not understood (nofill, instant); ads load as usual.";
                return new AdOptions { Products = shown };
        }
    }
}
