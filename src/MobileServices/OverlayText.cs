using System.Numerics;
using Platform;
using Platform.Backends;

namespace MobileServices;

/// <summary>Text placement shared by the panels drawn over the whole interface (the full-screen ads, the share panel).</summary>
internal static class OverlayText
{
    /// <summary>Draws the text centred on <paramref name="cx"/>, its top at <paramref name="y"/>.</summary>
    public static void Centred(IGraphics g, string text, float cx, float y, float size, Rgba color)
    {
        var m = g.MeasureText(text, size);
        g.DrawText(text, new Vector2(cx - m.X / 2, y), size, color);
    }

    /// <summary>The text's size, made smaller (to 60% at most) when it is wider than <paramref name="width"/>.</summary>
    public static float Fit(IGraphics g, string text, float size, float width)
    {
        if (width <= 0) return size * 0.6f;
        float w = g.MeasureText(text, size).X;
        return w <= width ? size : Math.Max(size * 0.6f, size * width / w);
    }
}
