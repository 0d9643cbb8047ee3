using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// Drives the player's car with the rivals' driver once the race has chosen it: for demos,
/// screenshots and soak runs (the --autopilot option).
/// </summary>
public sealed class DemoAutopilot : Component
{
    private GamePlay_Controller? _race;
    private bool _done;

    protected override void OnFrame()
    {
        if (_done) return;
        _race ??= Find<GamePlay_Controller>();
        if (_race is null || !_race.HasBegun || _race.PlayerCar is not { } car || _race.AICarsList.Length == 0) return;
        var line = _race.AICarsList[0].Get<AiDriver>()?.line;
        if (line is null) return;
        if (car.Get<AiDriver>() is null) car.Add(new AiDriver { line = line, autopilot = true });
        _done = true;
    }
}
