using Game.Services;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// The settings screen opened over a paused race comes in front of the pause banner: the banner
/// is put away while the screen is open, and shown again when it closes back to the pause panel.
/// </summary>
public sealed class SettingsOverBanner : Component
{
    private bool _putAway;

    /// <summary>The banner was put away for the screen (and comes back when it closes).</summary>
    public bool PutAway => _putAway;

    protected override void OnShown()
    {
        if (AdsScript.instance(Engine) is not { SmartBannerShown: true } ads) return;
        ads.HideSmartBanner();
        _putAway = true;
    }

    protected override void OnHidden()
    {
        if (!_putAway) return;
        _putAway = false;
        AdsScript.instance(Engine)?.ShowSmartBanner();
    }
}
