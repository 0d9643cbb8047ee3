using MobileServices.Device;
using Platform.Scenes;

namespace Game.Services;

/// <summary>
/// The store and sharing buttons: the privacy policy, the studio's other games, the game's own
/// store page for rating it, and sharing a recommendation of the game through the share sheet.
/// Without device services the operations do nothing.
/// </summary>
public sealed class SocialSharing : Component
{
    /// <summary>The studio's privacy policy page; the path names the studio.</summary>
    public const string PrivacyPolicyAddress = "https://apexrivals.games/legal/apex-rivals-studio/privacy";

    /// <summary>The store that lists the studio's games.</summary>
    public const string StoreHost = "https://play.apexrivals.games";

    public const string Maker = GameApp.Maker;

    /// <summary>The store's search for the studio's apps: the name in quotes, percent-encoded, limited to apps.</summary>
    public static readonly string MoreAppsAddress =
        StoreHost + "/store/search?q=" + Uri.EscapeDataString("\"" + Maker + "\"") + "&c=apps";

    /// <summary>The store's details page, up to the application identifier.</summary>
    public const string DetailsAddress = StoreHost + "/store/apps/details?id=";

    /// <summary>The identifier whose store page the player is sent to for rating.</summary>
    public const string RatedIdentifier = GameApp.Identifier;

    public const string RateAddress = DetailsAddress + RatedIdentifier;

    private DeviceServices? Device => IsLive ? Engine.Device : null;

    public void PrivacyPolicy() => Device?.Links.Open(PrivacyPolicyAddress);

    public void MoreApps() => Device?.Links.Open(MoreAppsAddress);

    public void RateUS() => Device?.Links.Open(RateAddress);

    public void ShareAapp()
    {
        var device = Device;
        if (device is null || device.App.IsDevelopmentBuild) return;
        var android = device.Android;

        var intentClass = android.GetClass("android.content.Intent");
        var intentObject = android.New("android.content.Intent");
        intentObject.Call<AndroidObject>("setAction", intentClass.GetStatic<string>("ACTION_SEND"));

        string shareText = "Check out " + device.App.DisplayName + "? \n" + DetailsAddress + device.App.Identifier;
        intentObject.Call<AndroidObject>("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), shareText);
        intentObject.Call<AndroidObject>("setType", "text/plain");

        var currentActivity = android.CurrentActivity;
        var chooser = intentClass.CallStatic<AndroidObject>("createChooser", intentObject, "Share");
        currentActivity.Call("startActivity", chooser);
    }
}
