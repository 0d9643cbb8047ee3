using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Art;

/// <summary>
/// The game's icon, painted at any size: a car seen from behind on a road running to a low sun,
/// on a rounded square. The desktop's launcher entry uses it at the usual theme sizes, and the
/// window shows it in the task bar.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop's icon theme looks for, in pixels.</summary>
    public static readonly int[] ThemeSizes = [64, 128, 256, 512];

    /// <summary>The sizes handed to the window: the desktop scales the nearest for its task bar and switcher.</summary>
    public static readonly int[] WindowSizes = [32, 64, 128];

    /// <summary>The name the desktop finds the icon by (the game's id).</summary>
    public const string Name = GameApp.Identifier;

    // Corners and the clear margin around the square, as parts of the size.
    private const float Margin = 0.04f, Corner = 0.2f;
    private const float Horizon = 0.56f;

    /// <summary>The icon as RGBA pixels, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Paint(int size)
    {
        if (size < 16 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), "An icon is 16 to 4096 pixels wide.");
        var p = new Painter(size, size);
        float s = size;
        Vector2 At(float x, float y) => new(x * s, y * s);

        // Sky to a warm horizon, the sun sitting on it, and the land over the sun's lower half.
        int horizon = (int)MathF.Round(Horizon * s);
        for (int y = 0; y < horizon; y++)
        {
            var c = Blend3(Rgba.Hex("1e3a8a"), Rgba.Hex("3b82f6"), Rgba.Hex("fdba74"), (y + 0.5f) / horizon);
            for (int x = 0; x < size; x++) p.Blend(x, y, c, 1f);
        }
        p.FillCircle(0.5f * s, horizon, 0.17f * s, Rgba.Hex("fde047"));
        for (int y = horizon; y < size; y++)
        {
            var c = Rgba.Lerp(Rgba.Hex("22c55e"), Rgba.Hex("15803d"), (y + 0.5f - horizon) / (size - horizon));
            for (int x = 0; x < size; x++) p.Blend(x, y, c, 1f);
        }

        // The road to the horizon: kerbs, tarmac and the centre line's dashes, in perspective.
        float RoadX(float y, float side) => 0.5f + side * (0.02f + (y - Horizon) / (1 - Horizon) * 0.56f);
        p.FillPolygon([At(RoadX(Horizon, -1.08f), Horizon), At(RoadX(Horizon, 1.08f), Horizon), At(RoadX(1, 1.08f), 1), At(RoadX(1, -1.08f), 1)], Rgba.Hex("f8fafc"));
        p.FillPolygon([At(RoadX(Horizon, -1), Horizon), At(RoadX(Horizon, 1), Horizon), At(RoadX(1, 1), 1), At(RoadX(1, -1), 1)], Rgba.Hex("475569"));
        foreach (var (y0, y1) in new[] { (0.6f, 0.625f), (0.67f, 0.71f), (0.77f, 0.83f), (0.91f, 1f) })
            p.FillPolygon([At(RoadX(y0, -0.05f), y0), At(RoadX(y0, 0.05f), y0), At(RoadX(y1, 0.05f), y1), At(RoadX(y1, -0.05f), y1)], Rgba.Hex("f8fafc"));

        // The car from behind, a little smaller than the road so that the road shows around it:
        // its shadow, wheels, body, cabin and rear window, spoiler, lights and plate.
        const float CarScale = 0.84f, CarBaseY = 0.93f;
        Vector2 Car(float x, float y) => At(0.5f + (x - 0.5f) * CarScale, CarBaseY + (y - CarBaseY) * CarScale);
        void Box(float x, float y, float w, float h, float r, Rgba c)
        {
            var o = Car(x, y);
            p.FillRoundedRect(o.X, o.Y, w * CarScale * s, h * CarScale * s, r * CarScale * s, c);
        }
        p.FillShape((x, y) =>
        {
            float dx = (x / s - 0.5f) / (0.33f * CarScale), dy = (y / s - (CarBaseY + (0.905f - CarBaseY) * CarScale)) / (0.035f * CarScale);
            return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * 0.03f * s;
        }, new Rgba(0, 0, 0, 110));
        Box(0.25f, 0.78f, 0.1f, 0.125f, 0.025f, Rgba.Hex("111827"));
        Box(0.65f, 0.78f, 0.1f, 0.125f, 0.025f, Rgba.Hex("111827"));
        p.FillPolygon([Car(0.34f, 0.5f), Car(0.66f, 0.5f), Car(0.73f, 0.66f), Car(0.27f, 0.66f)], Rgba.Hex("c2410c"));
        p.FillPolygon([Car(0.37f, 0.53f), Car(0.63f, 0.53f), Car(0.685f, 0.64f), Car(0.315f, 0.64f)], Rgba.Hex("1e293b"));
        p.FillPolygon([Car(0.4f, 0.545f), Car(0.47f, 0.545f), Car(0.41f, 0.63f), Car(0.34f, 0.63f)], new Rgba(255, 255, 255, 40));
        Box(0.2f, 0.63f, 0.6f, 0.2f, 0.06f, Rgba.Hex("f97316"));
        Box(0.2f, 0.63f, 0.6f, 0.05f, 0.025f, Rgba.Hex("fb923c"));
        Box(0.24f, 0.695f, 0.14f, 0.045f, 0.018f, Rgba.Hex("dc2626"));
        Box(0.62f, 0.695f, 0.14f, 0.045f, 0.018f, Rgba.Hex("dc2626"));
        Box(0.26f, 0.705f, 0.07f, 0.02f, 0.01f, Rgba.Hex("fca5a5"));
        Box(0.67f, 0.705f, 0.07f, 0.02f, 0.01f, Rgba.Hex("fca5a5"));
        Box(0.43f, 0.755f, 0.14f, 0.045f, 0.008f, Rgba.Hex("f8fafc"));
        Box(0.18f, 0.6f, 0.64f, 0.035f, 0.012f, Rgba.Hex("1f2937"));

        // Cut to the rounded square, with a clear margin, as icon themes draw theirs.
        var px = p.ToSprite(Name).Pixels;
        float half = (1 - 2 * Margin) * s / 2, r = Corner * s, centre = s / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x + 0.5f - centre) - (half - r), dy = MathF.Abs(y + 0.5f - centre) - (half - r);
                float d = new Vector2(Math.Max(dx, 0), Math.Max(dy, 0)).Length() + Math.Min(Math.Max(dx, dy), 0) - r;
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * size + x) * 4 + 3;
                px[i] = (byte)(px[i] * cover + 0.5f);
            }
        return px;
    }

    /// <summary>
    /// Writes the icon at every theme size as <c>hicolor/NxN/apps/NAME.png</c> under
    /// <paramref name="folder"/>; the paths written, in order of size.
    /// </summary>
    public static IReadOnlyList<string> WriteTheme(string folder)
    {
        var written = new List<string>();
        foreach (int size in ThemeSizes)
        {
            var dir = Path.Combine(folder, "hicolor", size + "x" + size, "apps");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, Name + ".png");
            // like every file the game writes: a name of its own, flushed, renamed over, no link followed
            Platform.Storage.DurableFile.Write(path, PngFile.Encode(size, size, Paint(size)));
            written.Add(path);
        }
        return written;
    }

    private static Rgba Blend3(Rgba a, Rgba b, Rgba c, float t) =>
        t < 0.6f ? Rgba.Lerp(a, b, t / 0.6f) : Rgba.Lerp(b, c, (t - 0.6f) / 0.4f);
}
