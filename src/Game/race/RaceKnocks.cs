using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// The race's knocks: every car of the race (the player's cars and the rivals) heard once, and
/// each knock into a wall or another car passed on to whoever listens (the car sounds, the
/// pad's rumble), so no listener subscribes to the cars on its own.
/// </summary>
public sealed class RaceKnocks : Component
{
    public required GamePlay_Controller controller;

    private VehicleController[] _cars = Array.Empty<VehicleController>();

    /// <summary>A car lost <c>speed</c> m/s against a wall (<c>wall</c> true) or another car.</summary>
    public event Action<VehicleController, float, bool>? Knocked;

    protected override void OnCreated()
    {
        if (controller is null) return;
        var cars = new List<VehicleController>();
        foreach (var node in controller.AICarsList.Concat(controller.PlayerCarsList))
            if (node.Get<VehicleController>() is { } vc) cars.Add(vc);
        _cars = cars.ToArray();
        foreach (var car in _cars)
        {
            car.HitWall += OnHitWall;
            car.HitCar += OnHitCar;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var car in _cars)
        {
            car.HitWall -= OnHitWall;
            car.HitCar -= OnHitCar;
        }
        _cars = Array.Empty<VehicleController>();
    }

    private void OnHitWall(VehicleController car, float speed) => Knocked?.Invoke(car, speed, true);

    private void OnHitCar(VehicleController car, float speed) => Knocked?.Invoke(car, speed, false);
}
