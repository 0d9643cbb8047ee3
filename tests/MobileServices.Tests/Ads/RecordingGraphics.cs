/*
 * Stands in for a real graphics backend by storing rectangles, circles and texts in lists, in call
 * order, and ignoring the other drawing calls. BeginFrame clears nothing, so one instance gathers
 * the output of all frames drawn on it.
 */
using System.Numerics;
using Platform;
using Platform.Backends;
using Platform.Rendering;

namespace MobileServices.Tests.Ads;

/// <summary>Remembers the rectangles and texts drawn on it.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    public readonly List<(RectF Rect, Rgba Color)> Rects = new();
    public readonly List<(string Text, Vector2 At, float Size)> Texts = new();
    public readonly List<(Vector2 Centre, float Radius)> Circles = new();

    public IEnumerable<string> TextStrings => Texts.Select(t => t.Text);

    public void BeginFrame(Rgba clear) { }
    public void EndFrame() { }
    public void Begin3D(in CameraView view, in LightView light) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
    public void End3D() { }
    public void FillRect(RectF rect, Rgba color) => Rects.Add((rect, color));
    /// <summary>
    /// The radius is dropped, so a rounded rectangle is recorded just like a plain one.
    /// </summary>
    public void FillRoundedRect(RectF rect, float radius, Rgba color) => Rects.Add((rect, color));
    public void DrawRectOutline(RectF rect, float thickness, Rgba color) { }
    public void DrawSprite(Sprite sprite, RectF dest, RectF source, Rgba tint) { }
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Rgba color) { }
    public void FillCircle(Vector2 center, float radius, Rgba color) => Circles.Add((center, radius));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) { }
    public void DrawText(string text, Vector2 position, float size, Rgba color) => Texts.Add((text, position, size));
    /// <summary>
    /// Uses a fixed width per character instead of a font, so layouts come out the same everywhere:
    /// four characters at size 20 measure 44 by 20, and an empty text has no width.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void BeginClip(RectF rect) { }
    public void EndClip() { }
}
