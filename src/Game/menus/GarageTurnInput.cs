using Game.Garage;
using Game.State;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// In the garage, Q and E and a gamepad's shoulder buttons (by default) show the previous and next car;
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
        var bindings = Controls.Define(Engine.Bindings);
        if (bindings.IsPressed(Input, Controls.GaragePrevious)) garage.previousButton();
        else if (bindings.IsPressed(Input, Controls.GarageNext)) garage.NextButton();
    }
}
