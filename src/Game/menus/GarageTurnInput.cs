using Game.Garage;
using Platform.Input;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// In the garage, Q and E and a gamepad's shoulder buttons show the previous and next car;
/// the arrow keys stay with the focus of the garage's buttons. Not while a popup is open.
/// </summary>
public sealed class GarageTurnInput : Component
{
    public Player_Selection? garage;

    /// <summary>Panels over the garage that take the keys while shown (level selection, popups).</summary>
    public SceneNode[] blockers = Array.Empty<SceneNode>();

    protected override void OnFrame()
    {
        if (garage is null || !garage.IsActiveAndEnabled || !garage.HasBegun) return;
        foreach (var b in blockers)
            if (b.ActiveInHierarchy) return;
        if (Platform.Ads.AdServices.Of(Engine)?.IsShowingFullScreen == true) return;
        if (Input.IsKeyPressed(Key.Q) || Input.IsPadPressed(PadButton.LeftShoulder)) garage.previousButton();
        else if (Input.IsKeyPressed(Key.E) || Input.IsPadPressed(PadButton.RightShoulder)) garage.NextButton();
    }
}
