using Game.State;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Race;

/// <summary>
/// Chooses the camera that draws the race: the follow camera behind the player's car, the
/// rival camera (C or the gamepad's Y switches to it and back), and once the result is in,
/// the turntable circling the player's car.
/// </summary>
public sealed class RaceCameras : Component
{
    public Camera? playerCamera;
    public Camera? rivalCamera;
    public Camera? resultsCamera;
    public SceneNode? turntable;
    public GamePlay_Controller? controller;

    private bool _watchingRival;
    private bool _results;

    public bool WatchingRival => _watchingRival;
    public bool ShowingResults => _results;

    protected override void OnBegin() => Apply();

    protected override void OnFrame()
    {
        if (Controls.Define(Engine.Bindings).IsPressed(Input, Controls.Camera))
        {
            _watchingRival = !_watchingRival;
            Apply();
        }
        if (!_results && controller is not null &&
            ((controller.WinPanel?.ActiveSelf ?? false) || (controller.FailedPanel?.ActiveSelf ?? false)))
        {
            _results = true;
            Apply();
        }
        if (_results && turntable is not null && controller?.PlayerCar is { } car)
            turntable.Position = car.Position;
    }

    private void Apply()
    {
        if (playerCamera is not null) playerCamera.Enabled = !_results && !_watchingRival;
        if (rivalCamera is not null) rivalCamera.Enabled = !_results && _watchingRival;
        if (resultsCamera is not null) resultsCamera.Enabled = _results;
    }
}
