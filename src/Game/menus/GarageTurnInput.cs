using Game.Garage;
using Game.State;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// In the garage, Q and E and a gamepad's shoulder buttons (by default) show the previous and next
/// car wherever the focus is. Left and right do so on the car row (one of the carousel's arrows in
/// focus, see the garage's scene) and move the focus elsewhere. Not while anything is over the
/// garage: level selection, a popup or an ad.
/// </summary>
public sealed class GarageTurnInput : Component
{
    public required Player_Selection garage;

    protected override void OnFrame()
    {
        if (!garage.IsActiveAndEnabled || !garage.HasBegun) return;
        if (Engine.Ui.Overlays.AnyUp) return;
        var bindings = Controls.Define(Engine.Bindings);
        if (bindings.IsPressed(Input, Controls.GaragePrevious)) garage.Turn(-1);
        else if (bindings.IsPressed(Input, Controls.GarageNext)) garage.Turn(1);
    }
}
