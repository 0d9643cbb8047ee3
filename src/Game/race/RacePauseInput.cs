using Game.State;
using Platform.Scenes;

namespace Game.Race;

/// <summary>
/// The pause keys (Esc, P and a gamepad's Start by default) pause the race and resume it; a window that loses focus
/// pauses it too. A race with its result shown is not paused, and nothing happens while an
/// overlay is up (a full-screen ad).
/// </summary>
public sealed class RacePauseInput : Component
{
    public GamePlay_Controller? controller;
    private Action<bool>? _onFocus;

    protected override void OnBegin()
    {
        _onFocus = focused =>
        {
            if (!focused && controller is { IsPaused: false, HasResult: false } c && IsActiveAndEnabled) c.GameController(0);
        };
        Engine.FocusChanged += _onFocus;
    }

    protected override void OnFrame()
    {
        if (controller is null) return;
        // Esc then belongs to the overlay: a full-screen ad closes on it.
        if (Engine.Ui.Overlays.AnyUp) return;
        if (!Controls.Define(Engine.Bindings).IsPressed(Input, Controls.Pause)) return;
        if (controller.IsPaused) controller.GameController(1);
        else if (!controller.HasResult) controller.GameController(0);
    }

    protected override void OnDestroyed()
    {
        if (_onFocus is not null && IsLive) Engine.FocusChanged -= _onFocus;
    }
}
