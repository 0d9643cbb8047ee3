using Platform.Scenes;

namespace Platform.Ui;

/// <summary>
/// A clickable area over its node's rectangle: clicked by the mouse, or reached by keyboard
/// and gamepad focus. Scenes bind it to component operations, as an editor would.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _click = new();
    private readonly List<Action> _down = new();
    private readonly List<Action> _up = new();
    private Action<int>? _step;

    public bool Interactable = true;

    /// <summary>Takes part in keyboard and gamepad focus (off for the race's touch controls).</summary>
    public bool Navigable = true;

    /// <summary>Where keyboard or gamepad focus starts on its panel (else the top-left button).</summary>
    public bool DefaultFocus;

    public Rgba HoverTint = new(235, 235, 235);
    public Rgba PressedTint = new(190, 190, 190);
    public Rgba DisabledTint = new(150, 150, 150, 200);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public Button OnClick(Action action) { _click.Add(action); return this; }
    public Button OnPointerDown(Action action) { _down.Add(action); return this; }
    public Button OnPointerUp(Action action) { _up.Add(action); return this; }

    /// <summary>
    /// Makes the button a value the player sets with left and right (a choice, a slider): while it
    /// has the focus, those keys step the value by -1 or +1 instead of moving the focus.
    /// </summary>
    public Button OnStep(Action<int> step) { _step = step; return this; }

    public bool Steps => _step is not null;

    /// <summary>Steps the value as left (-1) or right (+1) would.</summary>
    public void Step(int direction)
    {
        if (_step is null || !Interactable || !IsActiveAndEnabled) return;
        try { _step(Math.Sign(direction)); }
        catch (Exception e) { Engine.Runtime.ReportError(this, "button " + Node.Name, e); }
    }

    /// <summary>Presses the button as a click would (keyboard, gamepad, tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Run(_click);
    }

    internal void PointerDown() => Run(_down);
    internal void PointerUp() => Run(_up);

    internal Rgba CurrentTint =>
        !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : Rgba.White;

    private void Run(List<Action> actions)
    {
        for (int i = 0; i < actions.Count; i++)
        {
            try { actions[i](); }
            catch (Exception e)
            {
                Engine.Runtime.ReportError(this, "button " + Node.Name, e);
            }
        }
    }
}
