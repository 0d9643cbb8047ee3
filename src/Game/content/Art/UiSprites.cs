/*
 * Paints the interface pictures with Painter and holds each sprite in a static Lazy. The first
 * read of a property paints its picture and later reads return the same sprite. Lazy's default
 * mode runs a factory once even if threads ask together, so a read that meets Warm's worker half
 * way waits for that result. Rounded makes the panels, buttons and bar back, PaintStar both stars,
 * and PaintSplash layers the backdrop from back to front.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Art;

/// <summary>The pictures of the menus and panels, painted once and shared by every scene.</summary>
public static class UiSprites
{
    /// <summary>
    /// Showroom colours the plinth rim with this too, so a change here shows there as well.
    /// </summary>
    public static readonly Rgba Accent = new(255, 122, 24);
    public static readonly Rgba AccentDark = new(214, 58, 20);
    public static readonly Rgba Ink = new(14, 17, 28);
    public static readonly Rgba Cream = new(255, 244, 226);

    private static readonly Lazy<Sprite> _panel = new(() => Rounded("panel", 96, 96, 26,
        new Rgba(24, 28, 44, 235), new Rgba(14, 16, 28, 240), new Rgba(255, 255, 255, 40), 3));

    private static readonly Lazy<Sprite> _panelSolid = new(() => Rounded("panel solid", 96, 96, 26,
        new Rgba(24, 28, 44), new Rgba(14, 16, 28), new Rgba(255, 255, 255, 40), 3));

    private static readonly Lazy<Sprite> _button = new(() => Rounded("button", 96, 96, 24,
        new Rgba(255, 150, 40), AccentDark, new Rgba(255, 230, 200, 150), 3));

    private static readonly Lazy<Sprite> _buttonDark = new(() => Rounded("button dark", 96, 96, 24,
        new Rgba(62, 70, 98), new Rgba(34, 38, 58), new Rgba(255, 255, 255, 70), 3));

    private static readonly Lazy<Sprite> _barBack = new(() => Rounded("bar back", 64, 32, 14,
        new Rgba(8, 10, 18, 220), new Rgba(20, 24, 38, 220), new Rgba(255, 255, 255, 60), 2));

    /// <summary>
    /// A plain strip with square ends, made without Rounded and so without a border.
    /// </summary>
    private static readonly Lazy<Sprite> _barFill = new(() =>
    {
        var p = new Painter(256, 24);
        p.VerticalGradient((0f, new Rgba(255, 220, 90)), (0.5f, Accent), (1f, AccentDark));
        return p.ToSprite("bar fill");
    });

    private static readonly Lazy<Sprite> _splash = new(PaintSplash);

    /// <summary>Paints the splash screen's pictures on a worker while the window opens.</summary>
    public static void Warm() => Task.Run(() =>
    {
        // Reading the property is what triggers the painting; the values themselves are dropped.
        // The stars and the disc are not warmed and get painted on first use.
        _ = SplashBackdrop;
        _ = BarBack;
        _ = BarFill;
        _ = Panel;
        _ = PanelSolid;
        _ = Button;
        _ = ButtonDark;
    });

    private static readonly Lazy<Sprite> _star = new(() => PaintStar("star", new Rgba(255, 214, 60), new Rgba(255, 150, 20)));
    private static readonly Lazy<Sprite> _starEmpty = new(() => PaintStar("star empty", new Rgba(70, 76, 100), new Rgba(40, 44, 62)));
    private static readonly Lazy<Sprite> _disc = new(() =>
    {
        var p = new Painter(128, 128);
        p.FillCircle(64, 64, 62, Rgba.White);
        return p.ToSprite("disc");
    });

    /// <summary>A gold result star, and its empty place.</summary>
    public static Sprite Star => _star.Value;
    public static Sprite StarEmpty => _starEmpty.Value;

    /// <summary>A white disc, tinted by the widget.</summary>
    public static Sprite Disc => _disc.Value;

    private static Sprite PaintStar(string name, Rgba top, Rgba bottom)
    {
        const int S = 128;
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart alternate between tips at 60 and notches at 25. Starting
            // at -90 degrees puts the first tip at the top, (64, 8), because y grows downwards.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 60f : 25f;
            pts.Add(new Vector2(S / 2f + r * MathF.Cos(a), S / 2f + 4 + r * MathF.Sin(a)));
        }
        var p = new Painter(S, S);
        // The shadow is the same star three pixels lower; painted first, it shows only where the
        // star leaves it uncovered.
        p.FillPolygon(pts.Select(v => v + new Vector2(0, 3)).ToList(), new Rgba(0, 0, 0, 110));
        p.FillPolygon(pts, bottom);
        // Shrinks the star about its own centre and sets it three pixels higher, so the bottom
        // colour stays visible as a rim that is thicker below.
        p.FillPolygon(pts.Select(v => (v - new Vector2(S / 2f, S / 2f + 4)) * 0.72f + new Vector2(S / 2f, S / 2f + 1)).ToList(), top);
        return p.ToSprite(name);
    }

    /// <summary>A dark rounded panel, stretched by its edges.</summary>
    public static Sprite Panel => _panel.Value;

    /// <summary>The panel without see-through, for popups over a busy screen.</summary>
    public static Sprite PanelSolid => _panelSolid.Value;

    /// <summary>The orange action button.</summary>
    public static Sprite Button => _button.Value;

    /// <summary>A quieter slate button.</summary>
    public static Sprite ButtonDark => _buttonDark.Value;

    public static Sprite BarBack => _barBack.Value;
    public static Sprite BarFill => _barFill.Value;

    /// <summary>The title backdrop: a road running into a sunset over a neon grid.</summary>
    public static Sprite SplashBackdrop => _splash.Value;

    private static Sprite Rounded(string name, int w, int h, int radius, Rgba top, Rgba bottom, Rgba edge, float edgeWidth)
    {
        var fill = new Painter(w, h);
        fill.VerticalGradient((0f, top), (1f, bottom));
        var mask = new Painter(w, h);
        // The half-pixel inset puts the outline on the centres of the outermost pixels, which
        // gives them half coverage and a soft edge.
        mask.FillRoundedRect(0.5f, 0.5f, w - 1, h - 1, radius, Rgba.White);
        var result = new Painter(w, h);
        // Copy the gradient through the rounded mask, then the rim and a soft top shine.
        var f = fill.ToSprite("tmp").Pixels;
        var m = mask.ToSprite("tmp").Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Only the mask's alpha is used, as coverage, and it multiplies the gradient's own
                // alpha: 235 under half coverage ends near 0.46. The sprite's bytes are straight
                // colour, as Blend expects.
                result.Blend(x, y, new Rgba(f[i], f[i + 1], f[i + 2], f[i + 3]), m[i + 3] / 255f);
            }
        result.StrokeRoundedRect(1, 1, w - 2, h - 2, radius - 1, edgeWidth, edge);
        // The radius is half the height, so the shine is a pill. It starts 0.6 of the corner
        // radius in from each side: 15.6 pixels for a radius of 26.
        result.FillRoundedRect(radius * 0.6f, 3, w - radius * 1.2f, h * 0.22f, h * 0.11f, new Rgba(255, 255, 255, 28));
        // The two extra pixels keep the whole corner arc within the border. The bar back's radius
        // of 14 gives 16, so its two borders exactly fill its 32 rows.
        return result.ToSprite(name, border: radius + 2);
    }

    private static Sprite PaintSplash()
    {
        const int W = 640, H = 360;
        var p = new Painter(W, H);
        // Row 201.6. The gradient's jump from sky to ground at 0.56 to 0.57 repeats this fraction,
        // so the two must be changed together.
        float horizon = H * 0.56f;
        p.VerticalGradient(
            (0f, new Rgba(10, 8, 32)), (0.30f, new Rgba(44, 16, 78)),
            (0.50f, new Rgba(190, 50, 110)), (0.56f, new Rgba(255, 140, 70)),
            (0.57f, new Rgba(16, 10, 36)), (1f, new Rgba(6, 4, 16)));

        // Stars in the upper sky.
        var rng = new Random(7);
        // The fixed seed repeats the same sky; adding or reordering random draws would move the
        // stars that follow.
        for (int i = 0; i < 90; i++)
        {
            float x = (float)rng.NextDouble() * W, y = (float)rng.NextDouble() * horizon * 0.55f;
            p.FillCircle(x, y, 0.5f + (float)rng.NextDouble() * 0.9f, new Rgba(255, 255, 255, (byte)rng.Next(90, 230)));
        }

        // The sun, cut by bands towards its foot.
        float sx = W / 2f, sy = horizon - 8, sr = 78;
        var sunTop = new Rgba(255, 230, 120);
        var sunBottom = new Rgba(255, 70, 120);
        // The loop stops at the horizon, 70 rows above the full disc's foot, so t ends near 0.55
        // and the lower colour is never fully reached.
        for (int y = (int)(sy - sr); y < (int)horizon; y++)
        {
            float t = (y - (sy - sr)) / (2 * sr);
            float band = (y - (sy - sr * 0.1f));
            // Counts stripes of seven rows from just above the centre and drops the first rows of
            // odd ones. At y = 193, band is 7.2 and its remainder 0.2 is below 1.4, so the row is
            // skipped; at 195, 2.2 exceeds 1.5 and it is painted.
            if (band > 0 && (int)(band / 7) % 2 == 1 && band % 7 < 1 + band / 18) continue;
            // Half the circle's width at this row. Max guards the first row, whose centre lies
            // 78.1 above the sun's centre, just outside the radius of 78.
            float half = MathF.Sqrt(Math.Max(0, sr * sr - (y + 0.5f - sy) * (y + 0.5f - sy)));
            var c = Rgba.Lerp(sunTop, sunBottom, t);
            for (int x = (int)(sx - half) - 1; x <= (int)(sx + half) + 1; x++)
            {
                float cov = Math.Clamp(half - MathF.Abs(x + 0.5f - sx) + 0.5f, 0f, 1f);
                p.Blend(x, y, c, cov);
            }
        }

        // Mountains on the horizon.
        var ridge = new List<Vector2> { new(0, horizon) };
        for (int x = 0; x <= W; x += 16)
        {
            float h = 18 + 22 * MathF.Abs(MathF.Sin(x * 0.011f)) + 12 * MathF.Abs(MathF.Sin(x * 0.037f + 1.3f));
            // Lowers the ridge to 35 percent at the middle; the factor reaches 1 at 120 pixels
            // out, so the slope joins without a step.
            if (MathF.Abs(x - W / 2f) < 120) h *= 0.35f + 0.65f * MathF.Abs(x - W / 2f) / 120f;
            ridge.Add(new Vector2(x, horizon - h));
        }
        ridge.Add(new Vector2(W, horizon));
        p.FillPolygon(ridge, new Rgba(30, 10, 50));

        // Neon grid on the ground.
        var grid = new Rgba(255, 60, 200, 150);
        // Lines fan from 18 pixels apart at the horizon to 150 below the bottom edge; the outer
        // ones leave the canvas and are clipped by Painter.
        for (int i = -14; i <= 14; i++)
            p.Line(new Vector2(W / 2f + i * 18, horizon), new Vector2(W / 2f + i * 150, H + 4), 1.2f, grid);
        for (int k = 1; k < 12; k++)
        {
            // The power crowds lines towards the horizon for depth: the first lies under one pixel
            // below it, the eleventh on the bottom edge.
            float y = horizon + (H - horizon) * MathF.Pow(k / 11f, 2.2f);
            p.Line(new Vector2(0, y), new Vector2(W, y), 1.1f, grid);
        }

        // The road with its kerbs and centre dashes.
        var road = new List<Vector2> { new(W / 2f - 10, horizon), new(W / 2f + 10, horizon), new(W / 2f + 230, H), new(W / 2f - 230, H) };
        // Opaque, so it hides the grid beneath; kerbs and dashes have to follow it.
        p.FillPolygon(road, new Rgba(28, 26, 40));
        p.Line(new Vector2(W / 2f - 10, horizon), new Vector2(W / 2f - 226, H), 3f, new Rgba(255, 90, 60));
        p.Line(new Vector2(W / 2f + 10, horizon), new Vector2(W / 2f + 226, H), 3f, new Rgba(255, 90, 60));
        for (int k = 0; k < 9; k++)
        {
            // Each dash fills 45 percent of its slot before the power stretches it towards the
            // viewer. The last runs from about 0.81 to 0.89 of the ground and is some 5.5 pixels
            // thick.
            float t0 = MathF.Pow(k / 9f, 1.8f), t1 = MathF.Pow((k + 0.45f) / 9f, 1.8f);
            float y0 = horizon + (H - horizon) * t0, y1 = horizon + (H - horizon) * t1;
            p.Line(new Vector2(W / 2f, y0), new Vector2(W / 2f, y1), 1f + 5f * t1, new Rgba(255, 230, 150, 220));
        }
        return p.ToSprite("splash backdrop");
    }
}
