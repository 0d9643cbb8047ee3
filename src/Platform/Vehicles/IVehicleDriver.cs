namespace Platform.Vehicles;

/// <summary>Works a car's pedals and wheel once per physics step (the player, the computer).</summary>
public interface IVehicleDriver
{
    void Drive(VehicleController car, float dt);
}
