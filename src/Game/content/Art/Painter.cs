/*
 * Rasterises shapes on the CPU into a float buffer and exports the result as a byte sprite. Apart
 * from Clear, which overwrites the buffer, drawing ends in Blend, so the order of calls is the
 * order of layers. Circles, lines and rounded rectangles hand FillShape a distance function and a
 * bounding box, polygons gather coverage row by row, and gradients look up one colour per row or
 * column. ToSprite only reads the buffer, so painting can go on after it.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Art;

/// <summary>
/// A small software canvas for the game's pictures: shapes with smooth edges, gradients,
/// blended over each other, then turned into a sprite.
/// </summary>
public sealed class Painter
{
    /// <summary>
    /// Row-major, four floats a pixel, starting at (y * Width + x) * 4. A new array is zeroed, so
    /// the canvas begins fully transparent.
    /// </summary>
    private readonly float[] _px; // premultiplied RGBA, 0..1

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Blends a colour over one pixel with a coverage 0..1.</summary>
    public void Blend(int x, int y, Rgba c, float coverage)
    {
        // The uint casts turn negative coordinates into huge values, so one comparison rejects
        // both sides and shapes may hang off the canvas.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f) return;
        float a = c.A / 255f * Math.Min(coverage, 1f);
        int i = (y * Width + x) * 4;
        // What was there keeps the share 1 - a. Opaque white at coverage 0.5 over opaque black
        // gives a = 0.5, so each colour becomes 0.5 and alpha 0.5 + 1 * 0.5 = 1.
        float k = 1f - a;
        _px[i] = c.R / 255f * a + _px[i] * k;
        _px[i + 1] = c.G / 255f * a + _px[i + 1] * k;
        _px[i + 2] = c.B / 255f * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>
    /// Replaces instead of blending, so a translucent colour leaves the canvas translucent whatever
    /// was painted before.
    /// </summary>
    public void Clear(Rgba c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                float a = c.A / 255f;
                _px[i] = c.R / 255f * a;
                _px[i + 1] = c.G / 255f * a;
                _px[i + 2] = c.B / 255f * a;
                _px[i + 3] = a;
            }
    }

    /// <summary>Top-to-bottom gradient through colour stops (positions 0..1).</summary>
    public void VerticalGradient(params (float At, Rgba Color)[] stops)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 puts the last row exactly at 1; a single row would divide by
            // zero, so it takes 0.
            float t = Height == 1 ? 0 : y / (float)(Height - 1);
            var c = Sample(stops, t);
            for (int x = 0; x < Width; x++) Blend(x, y, c, 1f);
        }
    }

    public void HorizontalGradient(params (float At, Rgba Color)[] stops)
    {
        for (int x = 0; x < Width; x++)
        {
            float t = Width == 1 ? 0 : x / (float)(Width - 1);
            var c = Sample(stops, t);
            for (int y = 0; y < Height; y++) Blend(x, y, c, 1f);
        }
    }

    /// <summary>
    /// Needs at least one stop, with positions ascending; t outside them takes the nearest end
    /// colour. With stops at 0, 0.5 and 1, t = 0.75 mixes the last two half and half. Two stops at
    /// the same position make a hard step.
    /// </summary>
    private static Rgba Sample((float At, Rgba Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
                return Rgba.Lerp(stops[i - 1].Color, stops[i].Color, (t - stops[i - 1].At) / Math.Max(1e-6f, stops[i].At - stops[i - 1].At));
        return stops[^1].Color;
    }

    /// <summary>A shape given by a signed distance (negative inside), antialiased over one pixel.</summary>
    public void FillShape(Func<float, float, float> distance, Rgba c, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        // The upper bounds are exclusive. Pixels outside the box are never tested, so callers must
        // pass one that holds the shape and its soft edge.
        x1 = Math.Min(x1, Width);
        y1 = Math.Min(y1, Height);
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int x = Math.Max(0, x0); x < x1; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                // Measured at the pixel centre, a distance of -0.5 or less covers fully, 0 covers
                // half and 0.5 nothing. The distance must therefore be in pixels.
                if (d < 0.5f) Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    public void FillRoundedRect(float x, float y, float w, float h, float r, Rgba c)
    {
        // hx and hy are half the size of the inner rectangle whose corners are the arc centres;
        // they stay non-negative only while r is at most half the shorter side.
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - r, hy = h / 2 - r;
        FillShape((px, py) =>
        {
            float dx = MathF.Abs(px - cx) - hx, dy = MathF.Abs(py - cy) - hy;
            float outside = new Vector2(Math.Max(dx, 0), Math.Max(dy, 0)).Length();
            // The first term counts beyond the inner rectangle, the second within it. A 20 by 20
            // shape with r = 5 gives 0 - 5 - 5 = -10 at its centre, the true depth.
            return outside + Math.Min(Math.Max(dx, dy), 0) - r;
        }, c, (int)x - 1, (int)y - 1, (int)(x + w) + 2, (int)(y + h) + 2);
    }

    public void StrokeRoundedRect(float x, float y, float w, float h, float r, float thickness, Rgba c)
    {
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - r, hy = h / 2 - r;
        FillShape((px, py) =>
        {
            float dx = MathF.Abs(px - cx) - hx, dy = MathF.Abs(py - cy) - hy;
            float outside = new Vector2(Math.Max(dx, 0), Math.Max(dy, 0)).Length();
            float d = outside + Math.Min(Math.Max(dx, dy), 0) - r;
            // Folds the distance so the band lies wholly inside the outline: at thickness 3,
            // depths 0 and -3 both give 0 and the middle gives -1.5.
            return MathF.Abs(d + thickness / 2) - thickness / 2;
        }, c, (int)x - 1, (int)y - 1, (int)(x + w) + 2, (int)(y + h) + 2);
    }

    public void FillCircle(float cx, float cy, float r, Rgba c) =>
        FillShape((px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r, c,
            (int)(cx - r) - 1, (int)(cy - r) - 1, (int)(cx + r) + 2, (int)(cy + r) + 2);

    /// <summary>
    /// The band straddles the radius, half the thickness on each side, so the box grows outwards
    /// too.
    /// </summary>
    public void StrokeCircle(float cx, float cy, float r, float thickness, Rgba c) =>
        FillShape((px, py) => MathF.Abs(MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r) - thickness / 2, c,
            (int)(cx - r - thickness) - 1, (int)(cy - r - thickness) - 1, (int)(cx + r + thickness) + 2, (int)(cy + r + thickness) + 2);

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Rgba c)
    {
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line then becomes a round
        // dot.
        float len2 = Math.Max(ab.LengthSquared(), 1e-6f);
        FillShape((px, py) =>
        {
            var p = new Vector2(px, py) - a;
            // Clamping the projection to the segment measures points past an end from that end,
            // which rounds it.
            float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0f, 1f);
            return (p - ab * t).Length() - thickness / 2;
        }, c,
        (int)(Math.Min(a.X, b.X) - thickness) - 1, (int)(Math.Min(a.Y, b.Y) - thickness) - 1,
        (int)(Math.Max(a.X, b.X) + thickness) + 2, (int)(Math.Max(a.Y, b.Y) + thickness) + 2);
    }

    /// <summary>Fills a polygon (even-odd), 4×4 samples a pixel.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> pts, Rgba c)
    {
        if (pts.Count < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in pts)
        {
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
        }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        if (y0 > y1 || x0 > x1) return;
        int w = x1 - x0 + 1;
        var cover = new float[w];
        var xs = new List<float>();
        const int Sub = 4;
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(cover);
            for (int s = 0; s < Sub; s++)
            {
                // Sample rows sit at 0.125, 0.375, 0.625 and 0.875 of the pixel. Only the vertical
                // is sampled; AddSpan measures horizontal overlap exactly.
                float sy = y + (s + 0.5f) / Sub;
                xs.Clear();
                for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
                {
                    var a = pts[i];
                    var b = pts[j];
                    // The half-open test counts a vertex on the sample row consistently and skips
                    // level edges, so b.Y - a.Y is never zero here.
                    if ((a.Y <= sy) != (b.Y <= sy)) xs.Add(a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2) AddSpan(cover, x0, xs[k], xs[k + 1], 1f / Sub);
            }
            // Blending once with the summed coverage keeps a translucent colour from being layered
            // over itself by the four sample rows.
            for (int i = 0; i < w; i++) if (cover[i] > 0) Blend(x0 + i, y, c, cover[i]);
        }
    }

    /// <summary>
    /// Adds each cell's overlap with the span a..b, clipped to the array. With x0 = 10 and weight
    /// 0.25, the span 10.25 to 12.5 adds 0.1875, 0.25 and 0.125 to the first three cells.
    /// </summary>
    private static void AddSpan(float[] cover, int x0, float a, float b, float weight)
    {
        a -= x0;
        b -= x0;
        int ia = Math.Max(0, (int)MathF.Floor(a)), ib = Math.Min(cover.Length - 1, (int)MathF.Floor(b));
        for (int i = ia; i <= ib; i++)
        {
            float l = Math.Max(a, i), r = Math.Min(b, i + 1);
            if (r > l) cover[i] += (r - l) * weight;
        }
    }

    public Sprite ToSprite(string name, int border = 0, bool smooth = true)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            // Divides the alpha back out for straight colour; nearly empty pixels become
            // transparent black instead of dividing by zero.
            float inv = a > 1e-5f ? 1f / a : 0f;
            bytes[i * 4] = ToByte(_px[i * 4] * inv);
            bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] * inv);
            bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return new Sprite(name, Width, Height, bytes) { Border = border, Smooth = smooth };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
