using Game.Content.Tracks;
using Platform.Rendering;

namespace Game.Content.Art;

/// <summary>
/// Pictures laid on the race's world: the grain of the asphalt and the clouds. Each is made
/// once and shared by every circuit.
/// </summary>
public static class WorldTextures
{
    public const int GrainSize = 128;
    public const int CloudWidth = 256;
    public const int CloudHeight = 96;

    /// <summary>Cloud shapes in the picture, stacked top to bottom.</summary>
    public const int CloudKinds = 4;

    private static readonly Lazy<(Sprite Sprite, float Mean)> _grain = new(MakeGrain);
    // The outlines are read off the picture as it is made: once on the graphics card it keeps no pixels.
    private static readonly Lazy<(Sprite Sprite, CloudOutline[] Outlines)> _clouds = new(() =>
    {
        var clouds = MakeClouds();
        return (clouds, MakeOutlines(clouds.Pixels));
    });

    /// <summary>Grey speckle of stones and pits that tiles seamlessly; its brightness averages <see cref="GrainMean"/>.</summary>
    public static Sprite AsphaltGrain => _grain.Value.Sprite;

    /// <summary>The grain's average brightness, 0..1: what a road seen from afar is darkened by.</summary>
    public static float GrainMean => _grain.Value.Mean;

    /// <summary><see cref="CloudKinds"/> soft clouds, white on top and grey below, with their cover in alpha.</summary>
    public static Sprite Clouds => _clouds.Value.Sprite;

    /// <summary>Slices across a cloud's outline.</summary>
    public const int OutlineSlices = 6;

    /// <summary>
    /// How much of its picture a cloud shape covers, in its own 0..1 (v down): what lies outside
    /// is clear, so the sky need not draw it.
    /// </summary>
    public static CloudOutline Outline(int kind) => _clouds.Value.Outlines[kind];

    private const int Seed = 9_101;

    private static (Sprite, float) MakeGrain()
    {
        const int n = GrainSize;
        var px = new byte[n * n * 4];
        double sum = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Fine speckle, blotches a few centimetres across (repeating with the tile), and stones.
                float fine = Noise.Hash01(Seed, x, y) * 2f - 1f;
                float blotch = TiledValue(Seed + 1, x / 8f, y / 8f, n / 8);
                float stone = Noise.Hash01(Seed + 2, x, y);
                float v = 0.9f + 0.05f * fine + 0.04f * blotch;
                if (stone > 0.975f) v += 0.08f;
                else if (stone < 0.02f) v -= 0.12f;
                byte b = (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = b;
                px[i + 3] = 255;
                sum += b / 255.0;
            }
        return (new Sprite("asphalt grain", n, n, px), (float)(sum / (n * n)));
    }

    // Value noise in -1..1 that repeats every `period` units.
    private static float TiledValue(int seed, float x, float y, int period)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        int x0 = Wrap(ix, period), x1 = Wrap(ix + 1, period), y0 = Wrap(iy, period), y1 = Wrap(iy + 1, period);
        float a = Noise.Hash01(seed, x0, y0), b = Noise.Hash01(seed, x1, y0);
        float c = Noise.Hash01(seed, x0, y1), d = Noise.Hash01(seed, x1, y1);
        float v = a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
        return v * 2f - 1f;
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    private static Sprite MakeClouds()
    {
        const int w = CloudWidth, h = CloudHeight;
        var px = new byte[w * h * CloudKinds * 4];
        for (int kind = 0; kind < CloudKinds; kind++)
        {
            var rng = new Rng(Seed + 17 * kind);
            // Heaps of puffs over a flat base; the last kind is a long thin streak.
            bool streak = kind == CloudKinds - 1;
            int puffs = streak ? 9 : 6 + rng.Int(4);
            var puff = new (float X, float Y, float R)[puffs];
            for (int p = 0; p < puffs; p++)
            {
                float x = rng.Range(0.18f, 0.82f);
                float mid = 1f - MathF.Abs(x - 0.5f) * 2f; // taller in the middle
                float r = streak ? rng.Range(0.06f, 0.1f) : rng.Range(0.1f, 0.16f) + 0.08f * mid;
                float y = streak ? rng.Range(0.35f, 0.5f) : 0.28f + r * rng.Range(0.5f, 0.9f);
                puff[p] = (x, y, r);
            }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w, v = 1f - (y + 0.5f) / h; // v up from the bottom
                    float density = 0f;
                    foreach (var (cx, cy, r) in puff)
                    {
                        // Puffs are wider than tall in the picture's units (it is wider than high).
                        float dx = (u - cx) / r, dy = (v - cy) / (r * w / h);
                        float d2 = dx * dx + dy * dy;
                        if (d2 < 1f) density = MathF.Max(density, 1f - d2);
                    }
                    float rough = Noise.Fractal(Seed + 31 + kind, u * 14f, v * 5f, 3);
                    density += 0.28f * rough;
                    // The flat, hazier base.
                    density *= SmoothStep(0.16f, 0.3f, v + 0.04f * rough);
                    // Nothing at the picture's edges, so neighbours in it never bleed in.
                    density *= SmoothStep(0f, 0.08f, u) * SmoothStep(0f, 0.08f, 1f - u) * SmoothStep(0f, 0.1f, 1f - v);
                    float a = SmoothStep(0.12f, 0.55f, density);
                    float shade = Math.Clamp(0.7f + 0.45f * (v - 0.25f) + 0.2f * density, 0f, 1f);
                    int i = ((kind * h + y) * w + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = (byte)MathF.Round(shade * 255f);
                    px[i + 3] = (byte)MathF.Round(a * 255f);
                }
        }
        // The sky's clouds are always seen at least as large as the picture.
        return new Sprite("clouds", w, h * CloudKinds, px) { Mipmaps = false };
    }

    private static CloudOutline[] MakeOutlines(byte[] px)
    {
        const int w = CloudWidth, h = CloudHeight;
        var outlines = new CloudOutline[CloudKinds];
        for (int kind = 0; kind < CloudKinds; kind++)
        {
            int left = w, right = -1, bottom = -1;
            var tops = new int[OutlineSlices];
            Array.Fill(tops, h);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    if (px[((kind * h + y) * w + x) * 4 + 3] == 0) continue;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    bottom = Math.Max(bottom, y);
                    int slice = x * OutlineSlices / w;
                    tops[slice] = Math.Min(tops[slice], y);
                }
            if (right < 0)
            {
                outlines[kind] = new CloudOutline(0.5f, 0.5f, 0f, new float[OutlineSlices + 1]);
                continue;
            }
            // The top at each slice's edge: the higher of the slices either side, a texel to spare.
            var edgeTops = new float[OutlineSlices + 1];
            for (int k = 0; k <= OutlineSlices; k++)
            {
                int t = Math.Min(k > 0 ? tops[k - 1] : h, k < OutlineSlices ? tops[k] : h);
                edgeTops[k] = Math.Clamp(t - 1, 0, h) / (float)h;
            }
            outlines[kind] = new CloudOutline(Math.Max(0, left - 1) / (float)w, Math.Min(w, right + 2) / (float)w, Math.Min(h, bottom + 2) / (float)h, edgeTops);
        }
        return outlines;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>
/// The covered part of a cloud shape, in its own picture's 0..1 (v down): from Left to Right
/// across, down to Bottom, and the top at the edges of <see cref="WorldTextures.OutlineSlices"/>
/// even slices across the whole width (slices with nothing in them have their top at 1).
/// </summary>
public sealed record CloudOutline(float Left, float Right, float Bottom, float[] Tops);
