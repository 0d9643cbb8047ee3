using Game.Garage;
using Platform.Input;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// In the garage, Q and E and a gamepad's shoulder buttons show the previous and next car;
/// the arrow keys stay with the focus of the garage's buttons. Not while anything is over the
/// garage: level selection, a popup or an ad.
/// </summary>
public sealed class GarageTurnInput : Component
{
    public Player_Selection? garage;

    protected override void OnFrame()
    {
        if (garage is null || !garage.IsActiveAndEnabled || !garage.HasBegun) return;
        if (Engine.Ui.Overlays.AnyUp) return;
        if (Input.IsKeyPressed(Key.Q) || Input.IsPadPressed(PadButton.LeftShoulder)) garage.previousButton();
        else if (Input.IsKeyPressed(Key.E) || Input.IsPadPressed(PadButton.RightShoulder)) garage.NextButton();
    }
}
