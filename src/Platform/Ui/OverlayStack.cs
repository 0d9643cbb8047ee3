namespace Platform.Ui;

/// <summary>Where an overlay is drawn, and so how it takes the input while it is on top.</summary>
public enum OverlayLayer
{
    /// <summary>A panel of the interface (a popup): drawn with it, clicked and focused through it.</summary>
    Interface,

    /// <summary>Drawn over the whole interface, after it (<see cref="Engine.DrawingOverlay"/>): it reads the input itself.</summary>
    Screen,
}

/// <summary>Something that comes up over the scene and takes the input while it is on top.</summary>
public interface IOverlay
{
    OverlayLayer Layer { get; }
}

/// <summary>
/// The overlays that are up, bottom to top, in the order they opened. The interface's panels
/// are drawn with the interface and whatever is drawn over it comes later in the frame, so a
/// panel that opens while a screen overlay is up goes in beneath that: the stack is always in
/// the order the player sees it. Only the overlay on top takes input; whoever else reads input
/// asks <see cref="AnyUp"/> first. Belongs to the main thread.
/// </summary>
public sealed class OverlayStack
{
    private readonly List<IOverlay> _open = new();
    private IOverlay? _inputOwner;

    /// <summary>Is an overlay up?</summary>
    public bool AnyUp => _open.Count > 0;

    /// <summary>The overlay that takes the input, or null when nothing is over the scene.</summary>
    public IOverlay? Top => _open.Count > 0 ? _open[^1] : null;

    /// <summary>The overlays that are up, bottom to top.</summary>
    public IReadOnlyList<IOverlay> BottomToTop => _open.ToArray();

    /// <summary>The interface's clicks and focus moves reach it: nothing is up, or a panel of its own is on top.</summary>
    public bool InterfaceTakesInput => _open.Count == 0 || _open[^1].Layer == OverlayLayer.Interface;

    public bool IsOnTop(IOverlay overlay) => _open.Count > 0 && ReferenceEquals(_open[^1], overlay);

    /// <summary>
    /// Whether an overlay that reads its own input takes this frame's keys and clicks: it was on
    /// top when the overlays' turn came. The press that closes one does nothing to the one under it.
    /// </summary>
    public bool HasInput(IOverlay overlay) => ReferenceEquals(_inputOwner, overlay);

    /// <summary>Hands this frame's input to the overlay on top; the engine calls it before the overlays read theirs.</summary>
    internal void HandInputToTop() => _inputOwner = Top;

    /// <summary>Puts an overlay on the stack; one already up keeps its place.</summary>
    public void Push(IOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (_open.Contains(overlay)) return;
        int at = _open.Count;
        if (overlay.Layer == OverlayLayer.Interface)
            while (at > 0 && _open[at - 1].Layer == OverlayLayer.Screen) at--;
        _open.Insert(at, overlay);
    }

    /// <summary>Takes an overlay off the stack, wherever it is; one that is not up is no matter.</summary>
    public void Remove(IOverlay overlay) => _open.Remove(overlay);
}
