using System.Numerics;
using Game.Content.Art;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>A circuit's sky: the dome, coloured from the horizon up, and the clouds in front of it. Both are drawn round the camera, behind everything.</summary>
public sealed record SkyParts(MeshPart Dome, MeshPart Clouds);

/// <summary>
/// Makes the sky of a theme: a dome whose colour runs from the horizon colour to the sky
/// overhead, warmer towards the sun, and a ring of soft clouds low over the horizon (the
/// race camera looks down at the car and sees only the first dozen degrees of the sky).
/// </summary>
internal static class SkyBuilder
{
    /// <summary>
    /// Radius of the dome round the camera, metres: nearer than the haze starts on any circuit,
    /// so the haze leaves it alone, and the world is drawn over it whatever its distance.
    /// </summary>
    public const float Radius = 90f;

    // Rings of the dome by elevation, degrees: close together low down where the colour turns
    // quickly. It stops a little under the horizon, where the land, reaching out to the far
    // plane, hides the rest.
    private static readonly float[] Rings = { -4f, 0f, 2f, 5f, 9f, 14f, 20f, 30f, 45f, 65f, 90f };
    private const int Around = 32;

    public static SkyParts Build(TrackTheme theme, int seed)
    {
        var dome = new MeshPart(Dome(theme), new Material("Sky", Rgba.White) { Unlit = true, DepthWrite = false });
        var clouds = new MeshPart(Clouds(theme, seed), new Material("Clouds", Rgba.White) { Unlit = true, DepthWrite = false, Texture = WorldTextures.Clouds });
        return new SkyParts(dome, clouds);
    }

    /// <summary>How far the colour has turned from the horizon's to the sky's overhead at an elevation (degrees): 0 at and below the horizon, 1 from 60° up.</summary>
    public static float ZenithShare(float elevationDeg)
    {
        float t = Math.Clamp(elevationDeg / 60f, 0f, 1f);
        float k = 1f - t;
        return 1f - k * k * k;
    }

    /// <summary>The sky's colour seen in a direction (unit, y up).</summary>
    public static Rgba ColourAt(TrackTheme theme, Vector3 dir)
    {
        float elevation = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI;
        var c = Rgba.Lerp(theme.HorizonColor, theme.SkyColor, ZenithShare(elevation));
        // A glow round the sun, low over the horizon (none overhead), strongest when the sun itself is low.
        var toSun = -Vector3.Normalize(theme.SunDirection);
        float toward = Vector3.Dot(Vector3.Normalize(dir), toSun);
        if (toward <= 0f) return c;
        float sunElevation = MathF.Asin(Math.Clamp(toSun.Y, -1f, 1f)) * 180f / MathF.PI;
        float strength = Math.Clamp(0.2f + 0.45f * (1f - sunElevation / 60f), 0.2f, 0.65f) * (1f - ZenithShare(elevation));
        float glow = MathF.Pow(toward, 6f) * strength;
        var warm = Rgba.Lerp(theme.SunColor, Rgba.White, 0.25f);
        return Rgba.Lerp(c, warm, glow);
    }

    private static Mesh Dome(TrackTheme theme)
    {
        var b = new MeshBuilder("Sky");
        b.Reserve(Rings.Length * Around);
        var ring = new int[Rings.Length];
        for (int r = 0; r < Rings.Length; r++)
        {
            ring[r] = b.VertexCount;
            float e = Rings[r] * MathF.PI / 180f;
            // The poles are one point each.
            int count = MathF.Abs(Rings[r]) >= 90f ? 1 : Around;
            for (int k = 0; k < count; k++)
            {
                float a = k * MathF.Tau / Around;
                var dir = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a));
                // Seen from inside: the faces look in.
                b.V(dir * Radius, -dir, ColourAt(theme, dir));
            }
        }
        for (int r = 0; r + 1 < Rings.Length; r++)
        {
            bool lowPole = MathF.Abs(Rings[r]) >= 90f, highPole = MathF.Abs(Rings[r + 1]) >= 90f;
            for (int k = 0; k < Around; k++)
            {
                int k1 = (k + 1) % Around;
                int a0 = lowPole ? ring[r] : ring[r] + k, a1 = lowPole ? ring[r] : ring[r] + k1;
                int b0 = highPole ? ring[r + 1] : ring[r + 1] + k, b1 = highPole ? ring[r + 1] : ring[r + 1] + k1;
                if (!lowPole) b.TriFacing(a0, a1, b1);
                if (!highPole) b.TriFacing(a0, b1, b0);
            }
        }
        return b.Finish().Single();
    }

    private static Mesh Clouds(TrackTheme theme, int seed)
    {
        int count = Math.Max(0, theme.CloudCount);
        const int S = WorldTextures.OutlineSlices;
        int per = 2 * (S + 1);
        var pos = new Vector3[count * per];
        var nrm = new Vector3[pos.Length];
        var col = new Rgba[pos.Length];
        var uvs = new Vector2[pos.Length];
        var idx = new List<ushort>(count * S * 6);
        var rng = new Rng(seed + 71);
        float r = Radius * 0.95f;
        const float Deg = MathF.PI / 180f;
        var hazy = Rgba.Lerp(theme.CloudColor, theme.HorizonColor, 0.45f);
        for (int c = 0; c < count; c++)
        {
            // Spread evenly round the horizon, each a little off its even place.
            float azimuth = (c + rng.Range(-0.35f, 0.35f)) * MathF.Tau / Math.Max(1, count);
            int kind = rng.Int(WorldTextures.CloudKinds);
            float width = rng.Range(20f, 40f) * Deg * r;
            float height = width * WorldTextures.CloudHeight / WorldTextures.CloudWidth * rng.Range(0.7f, 0.95f);
            float baseElevation = rng.Range(0.5f, 4f) * Deg;
            byte cover = (byte)MathF.Round(255f * rng.Range(0.75f, 0.95f));
            var dir = new Vector3(MathF.Sin(azimuth), 0, MathF.Cos(azimuth));
            var right = new Vector3(dir.Z, 0, -dir.X);
            var foot = new Vector3(dir.X * MathF.Cos(baseElevation), MathF.Sin(baseElevation), dir.Z * MathF.Cos(baseElevation)) * r;
            // Only the part of the picture the cloud covers: a strip of slices, each as tall as the cloud there.
            var outline = WorldTextures.Outline(kind);
            int first = c * per;
            for (int k = 0; k <= S; k++)
            {
                float u = Math.Clamp(k / (float)S, outline.Left, outline.Right);
                var along = foot + right * (width * (u - 0.5f));
                for (int e = 0; e < 2; e++)
                {
                    float v = e == 0 ? outline.Bottom : Math.Min(outline.Tops[k], outline.Bottom);
                    float up = 1f - v; // of the picture's height, from the foot
                    int vi = first + 2 * k + e;
                    pos[vi] = along + Vector3.UnitY * (height * up);
                    nrm[vi] = -dir;
                    uvs[vi] = new Vector2(u, (kind + v) / WorldTextures.CloudKinds);
                    // Hazier low down, where there is more air between the eye and the cloud.
                    col[vi] = Rgba.Lerp(hazy, theme.CloudColor, up) with { A = cover };
                }
            }
            for (int k = 0; k < S; k++)
            {
                ushort b0 = (ushort)(first + 2 * k), t0 = (ushort)(b0 + 1), b1 = (ushort)(b0 + 2), t1 = (ushort)(b0 + 3);
                Inward(idx, pos, b0, b1, t1);
                Inward(idx, pos, b0, t1, t0);
            }
        }
        return new Mesh("Clouds", pos, nrm, col, idx.ToArray(), uvs);
    }

    // A triangle wound to face the eye at the dome's middle; none where it has no area.
    private static void Inward(List<ushort> idx, Vector3[] pos, ushort a, ushort b, ushort c)
    {
        var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (n.LengthSquared() < 1e-8f) return;
        if (Vector3.Dot(n, pos[a] + pos[b] + pos[c]) > 0) (b, c) = (c, b);
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
    }
}
