/*
 * Sets the vehicle input mode from the stored control choice when the component begins; later
 * switches go through the same method, which also stores them for modes 0 to 2.
 */
using Game.State;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>Applies the stored control scheme to the vehicle package's input mode.</summary>
public sealed class Velo_Demo : Component
{
    protected override void OnBegin() => SetMobileController(Progress.Of(Engine).SelectControl);

    public void SetMobileController(int index)
    {
        switch (index)
        {
            case 0:
            case 1:
            case 2:
                VehicleInput.Of(Engine).setInputMode(index);
                Progress.Of(Engine).SelectControl = index;
                break;
            // Mode 3 is applied without being stored, so SelectControl keeps its earlier value; an
            // index outside 0 to 3 changes nothing.
            case 3:
                VehicleInput.Of(Engine).setInputMode(3);
                break;
        }
    }
}
