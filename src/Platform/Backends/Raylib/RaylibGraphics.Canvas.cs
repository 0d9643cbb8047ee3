/*
 * Draws the 2D interface straight through raylib, skipping shapes that would show nothing. Clips
 * nest: BeginClip narrows the new rectangle to the one around it and stores the result, and
 * EndClip puts the outer one back, so the calls must come in pairs. DrawText and MeasureText use
 * the same font, encoding and spacing, which keeps measured and drawn sizes in step. LoadFont
 * chooses that font and has to run before either of them.
 */
using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

// The interface in 2D, in window pixels with y down: shapes, pictures and text, and the
// rectangles they are clipped to; and the text face they are written in.
internal sealed unsafe partial class RaylibGraphics
{
    private const int MaxClips = 16;
    private readonly NativeText _text = new();
    private readonly RectF[] _clips = new RectF[MaxClips];
    /// <summary>
    /// Counts open clips even past MaxClips, where rectangles are no longer stored, so that each
    /// EndClip still matches its BeginClip.
    /// </summary>
    private int _clipDepth;

    private Font _font;
    private bool _ownFont;

    /// <summary>The text face in use: a system font's file name, or raylib's built-in one.</summary>
    public string FontName { get; private set; } = "raylib default";

    public void FillRect(RectF rect, Rgba color)
    {
        if (rect.W <= 0 || rect.H <= 0 || color.A == 0) return;
        RL.DrawRectangleRec(R(rect), C(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        if (rect.W <= 0 || rect.H <= 0 || color.A == 0) return;
        float shorter = MathF.Min(rect.W, rect.H);
        if (radius <= 0.5f || shorter <= 1f)
        {
            RL.DrawRectangleRec(R(rect), C(color));
            return;
        }
        // Raylib takes roundness as a share of half the shorter side. A radius of 10 on a 200 by
        // 40 rectangle gives 0.5; a radius of 30 would give 1.5 and is held at 1, which makes the
        // short ends half circles.
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        RL.DrawRectangleRounded(R(rect), roundness, Segments(radius), C(color));
    }

    public void DrawRectOutline(RectF rect, float thickness, Rgba color)
    {
        if (rect.W <= 0 || rect.H <= 0 || thickness <= 0 || color.A == 0) return;
        RL.DrawRectangleLinesEx(R(rect), thickness, C(color));
    }

    public void DrawSprite(Sprite sprite, RectF dest, RectF source, Rgba tint)
    {
        if (dest.W <= 0 || dest.H <= 0 || tint.A == 0) return;
        var texture = TextureOf(sprite, forWorld: false);
        // The source is given in fractions of the sprite, and raylib wants pixels: X 0.5 and W 0.5
        // on a sprite 64 wide become 32 and 32.
        var src = new Rectangle(source.X * sprite.Width, source.Y * sprite.Height, source.W * sprite.Width, source.H * sprite.Height);
        if (sprite.Border > 0)
        {
            // The border is in source pixels. The corners keep their size while the edges and the
            // middle stretch to fill dest.
            int b = sprite.Border;
            var patch = new NPatchInfo { Source = src, Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            RL.DrawTextureNPatch(texture, patch, R(dest), Vector2.Zero, 0f, C(tint));
        }
        else RL.DrawTexturePro(texture, src, R(dest), Vector2.Zero, 0f, C(tint));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Rgba color)
    {
        if (thickness <= 0 || color.A == 0) return;
        RL.DrawLineEx(a, b, thickness, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        if (radius <= 0 || color.A == 0) return;
        RL.DrawCircleV(center, radius, C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        if (color.A == 0) return;
        // Raylib wants the corners counter-clockwise as seen on screen (y down).
        if (IsClockwiseOnScreen(a, b, c)) RL.DrawTriangle(a, c, b, C(color));
        else RL.DrawTriangle(a, b, c, C(color));
    }

    /// <summary>
    /// The sign of the cross product gives the turn, and with y down a positive one is clockwise:
    /// (0,0), (10,0), (0,10) gives 100. Corners on one line give 0 and are passed on in the order
    /// they came.
    /// </summary>
    internal static bool IsClockwiseOnScreen(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f;

    // ---- text ----

    public void DrawText(string text, Vector2 position, float size, Rgba color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var p = _text.Encode(text);
        // Whole pixels keep the glyphs from being sampled between texels, which would blur them.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        RL.DrawTextEx(_font, p, at, size, Spacing(size), C(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (size <= 0) return Vector2.Zero;
        // Empty text still has the height of a line, so a layout doesn't collapse around it.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        return RL.MeasureTextEx(_font, _text.Encode(text), size, Spacing(size));
    }

    /// <summary>
    /// The built-in font needs a gap between letters, 2 pixels at size 20; a loaded face gets none.
    /// </summary>
    private float Spacing(float size) => _ownFont ? 0f : size / 10f;

    // ---- clipping ----

    public void BeginClip(RectF rect)
    {
        // Stored rectangles are already cut to their parents, so the innermost one is enough. Past
        // 16 levels the last stored one stands in for the parent.
        if (_clipDepth > 0) rect = Intersect(rect, _clips[Math.Min(_clipDepth, MaxClips) - 1]);
        if (_clipDepth < MaxClips) _clips[_clipDepth] = rect;
        _clipDepth++;
        ApplyClip(rect);
    }

    public void EndClip()
    {
        // An EndClip without a BeginClip is ignored, so the depth never goes below zero.
        if (_clipDepth <= 0) return;
        _clipDepth--;
        if (_clipDepth == 0) RL.EndScissorMode();
        else ApplyClip(_clips[Math.Min(_clipDepth, MaxClips) - 1]);
    }

    private static void ApplyClip(RectF r)
    {
        // Rounds outwards so that partly covered pixels stay visible: from 10.6 to 20.2 gives x 10
        // and width 11. The width is taken from the rounded x, otherwise the right edge would
        // shift.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), bottom = MathF.Min(a.Bottom, b.Bottom);
        // Rectangles that don't meet give a size of zero, not a negative one, so nothing inside
        // them is drawn.
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }

    private void LoadFont(Task<FontLoader.Baked?> pending)
    {
        // Set first, so that each early return below leaves a usable font, with _ownFont still
        // false to match.
        _font = RL.GetFontDefault();
        FontLoader.Baked? baked;
        // Waits here until the worker has finished baking, and rethrows whatever it failed with.
        try { baked = pending.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            _log.Warning("The text face could not be prepared (" + e.Message + "); using raylib's built-in font.");
            return;
        }
        if (baked is null)
        {
            _log.Warning("No TrueType font found (install fonts-dejavu for sharper text); using raylib's built-in font.");
            return;
        }
        var font = FontLoader.Upload(baked);
        baked.Free();
        if (font is null)
        {
            _log.Warning("The font " + baked.Path + " could not be loaded (" + baked.Problem + "); using raylib's built-in font.");
            return;
        }
        _font = font.Value;
        // Must change together with _font, because Spacing relies on it.
        _ownFont = true;
        FontName = Path.GetFileName(baked.Path);
    }

    /// <summary>
    /// Larger corners get more segments: a radius of 10 gives 9, and from 40 up it stays at 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f) + 4, 4, 24);
}
