using Platform.Scenes;

namespace Platform.Ui;

/// <summary>
/// Makes its node a panel over the scene (a popup): on the interface's overlay stack while the
/// node is shown, from the moment it is shown. A back press that the scene reads (Esc, a gamepad's
/// B) goes to the panel on top; scenes bind it to what the panel's own close button does.
/// </summary>
public sealed class ModalPanel : Component, IOverlay
{
    private readonly List<Action> _back = new();

    public OverlayLayer Layer => OverlayLayer.Interface;

    public ModalPanel OnBack(Action action)
    {
        _back.Add(action);
        return this;
    }

    /// <summary>Does what a back press does while the panel is on top.</summary>
    public void Back()
    {
        for (int i = 0; i < _back.Count; i++)
        {
            try { _back[i](); }
            catch (Exception e) { Engine.Runtime.ReportError(this, "back on " + Node.Name, e); }
        }
    }

    protected internal override void OnShown() => Engine.Ui.Overlays.Push(this);

    protected internal override void OnHidden() => Engine.Ui.Overlays.Remove(this);

    protected internal override void OnDestroyed() => Engine.Ui.Overlays.Remove(this);
}
