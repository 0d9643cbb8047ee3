using System.Numerics;

namespace Platform.Ui;

/// <summary>
/// A node's rectangle on the reference canvas (1280×720, y down), anchored to its parent's
/// rectangle: the anchors pick a point or an area of the parent, the pivot is the node's own
/// point placed at <see cref="Position"/> from the anchors, and <see cref="Size"/> is the
/// size added to the anchored area (the whole size when both anchors are one point).
/// </summary>
public sealed class UiLayout
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);

    /// <summary>The rectangle as last laid out, in canvas units.</summary>
    public RectF Rect { get; internal set; }

    public RectF Resolve(RectF parent)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.W, parent.H);
        var aMin = pMin + pSize * AnchorMin;
        var aMax = pMin + pSize * AnchorMax;
        var size = aMax - aMin + Size;
        var pivotAt = Vector2.Lerp(aMin, aMax, Pivot) + Position;
        var min = pivotAt - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>A fixed-size box whose pivot sits at a point of the parent (0..1 each way) plus an offset.</summary>
    public UiLayout Place(float anchorX, float anchorY, float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(anchorX, anchorY);
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>A box centred on the parent's centre plus an offset.</summary>
    public UiLayout Centered(float x, float y, float width, float height) => Place(0.5f, 0.5f, x, y, width, height);

    /// <summary>Fills the parent, less margins.</summary>
    public UiLayout Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }
}
