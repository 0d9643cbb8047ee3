/*
 * Each watched frame, copies the braking state of the vehicle controller on its own node to the
 * assigned lights node.
 */
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>Lights a rival's brake lights while it brakes.</summary>
public sealed class BrakeLightsFollow : Component
{
    public SceneNode? lights;
    private VehicleController? _car;

    protected override void OnBegin() => _car = Node.Get<VehicleController>();

    protected override void OnFrame()
    {
        if (lights is null || _car is null || !Engine.Watched) return;
        // With control disabled the lights are on too, even without braking.
        bool on = _car.IsBraking || !_car.controlEnabled;
        if (lights.ActiveSelf != on) lights.SetActive(on);
    }
}
