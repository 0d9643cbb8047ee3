using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Ui;

/// <summary>Something drawn in its node's rectangle on the canvas.</summary>
public abstract class Widget : Component
{
    public Rgba Color = Rgba.White;

    /// <summary>Takes mouse clicks (and so blocks what is under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>Draws into a rectangle in window pixels; <paramref name="scale"/> is pixels per canvas unit.</summary>
    protected internal abstract void Draw(Backends.IGraphics g, RectF rect, float scale, Rgba tint);
}

/// <summary>Marks a top node as a canvas drawn above canvases of a lower order.</summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;
}

/// <summary>
/// Fades a node and everything under it together: drawn at <see cref="Alpha"/> of their own
/// opacity, and at 0 neither drawn nor reached by the pointer or the focus (what is under them
/// takes the clicks). The nodes stay active: their components run on as before.
/// </summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 (gone) .. 1 (as drawn); kept within those.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>Shows a string.</summary>
public sealed class TextWidget : Widget
{
    private string _text = "";

    public TextWidget() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Raised with each new text.</summary>
    public event Action<string>? Changed;

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;
    public TextVAlign VAlign = TextVAlign.Middle;

    /// <summary>A soft dark shadow under the letters, for text over pictures.</summary>
    public bool Shadow;

    protected internal override void Draw(Backends.IGraphics g, RectF rect, float scale, Rgba tint)
    {
        if (_text.Length == 0) return;
        float size = FontSize * scale;
        var lines = _text.Contains('\n') ? _text.Split('\n') : null;
        if (lines is null) { DrawLine(g, _text, rect, size, scale, 0, 1, tint); return; }
        for (int i = 0; i < lines.Length; i++) DrawLine(g, lines[i], rect, size, scale, i, lines.Length, tint);
    }

    private void DrawLine(Backends.IGraphics g, string line, RectF rect, float size, float scale, int index, int count, Rgba tint)
    {
        var m = g.MeasureText(line, size);
        float lineH = size * 1.15f;
        float blockH = lineH * (count - 1) + size;
        float x = Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right - m.X,
            _ => rect.X + (rect.W - m.X) / 2,
        };
        float y = VAlign switch
        {
            TextVAlign.Top => rect.Y,
            TextVAlign.Bottom => rect.Bottom - blockH,
            _ => rect.Y + (rect.H - blockH) / 2,
        } + index * lineH;
        var c = Color.Multiply(tint);
        if (Shadow) g.DrawText(line, new Vector2(x + 2 * scale, y + 2 * scale), size, new Rgba(0, 0, 0, (byte)(c.A * 0.6f)));
        g.DrawText(line, new Vector2(x, y), size, c);
    }
}

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>Shows a sprite, or an override sprite in its place; as a bar it fills to an amount 0..1.</summary>
public sealed class ImageWidget : Widget
{
    private float _fill = 1f;

    public Sprite? Sprite;

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite;

    public FillMethod Fill = FillMethod.None;

    /// <summary>Corner rounding in canvas units for a plain (sprite-less) box.</summary>
    public float CornerRadius;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>How much of a bar is filled; kept within 0..1 (a larger value is stored as 1, a smaller as 0).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Sprite? ShownSprite => OverrideSprite ?? Sprite;

    protected internal override void Draw(Backends.IGraphics g, RectF rect, float scale, Rgba tint)
    {
        var color = Color.Multiply(tint);
        if (color.A == 0) return;
        var src = new RectF(0, 0, 1, 1);
        if (Fill == FillMethod.Horizontal)
        {
            if (_fill <= 0f) return;
            rect = rect with { W = rect.W * _fill };
            src = src with { W = _fill };
        }
        else if (Fill == FillMethod.Vertical)
        {
            if (_fill <= 0f) return;
            float h = rect.H * _fill;
            rect = new RectF(rect.X, rect.Bottom - h, rect.W, h);
            src = new RectF(0, 1 - _fill, 1, _fill);
        }
        var sprite = ShownSprite;
        if (sprite is null)
        {
            if (CornerRadius > 0) g.FillRoundedRect(rect, CornerRadius * scale, color);
            else g.FillRect(rect, color);
            return;
        }
        if (PreserveAspect)
        {
            float aspect = sprite.Width * src.W / (sprite.Height * src.H);
            float w = rect.W, h = rect.H;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new RectF(rect.X + (rect.W - w) / 2, rect.Y + (rect.H - h) / 2, w, h);
        }
        g.DrawSprite(sprite, rect, src, color);
    }
}
