using Game.State;
using Platform.Scenes;

namespace Game.Race;

/// <summary>
/// The pause keys (Esc, P and a gamepad's Start by default) pause the race and resume it; a window that loses focus
/// pauses it too. A race with its result shown is not paused, and nothing happens while an
/// overlay is up (a full-screen ad); the back keys close a panel over the race (the settings).
/// </summary>
public sealed class RacePauseInput : Component
{
    public required GamePlay_Controller controller;
    /// <summary>The pause panel's RESUME: a race paused from the keys or the pad shows the focus on it at once.</summary>
    public required Platform.Ui.Button resume;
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
        var bindings = Controls.Define(Engine.Bindings);
        // Esc then belongs to the overlay: a full-screen ad closes on it, a panel (the settings)
        // does what its close button does.
        if (Engine.Ui.Overlays.Top is { } top)
        {
            if (top is Platform.Ui.ModalPanel panel && bindings.IsPressed(Input, Controls.MenuBack)) panel.Back();
            return;
        }
        if (!bindings.IsPressed(Input, Controls.Pause)) return;
        if (controller.IsPaused) controller.GameController(1);
        else if (!controller.HasResult)
        {
            controller.GameController(0);
            // the player is on the keys: the next Down goes to RESTART, Enter resumes
            if (resume is not null) Engine.Ui.Focus(resume);
        }
    }

    protected override void OnDestroyed()
    {
        if (_onFocus is not null && IsLive) Engine.FocusChanged -= _onFocus;
    }
}
