using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Art;

/// <summary>
/// The garage's showroom: a dark floor with a pool of light, a turntable plinth with a glowing
/// rim, and a curved wall that fades from a sunset glow at the floor to night above.
/// </summary>
public static class Showroom
{
    public const float PlinthRadius = 3.3f;
    public const float PlinthHeight = 0.22f;

    private static readonly Lazy<Mesh> _floor = new(BuildFloor);
    private static readonly Lazy<Mesh> _plinth = new(BuildPlinth);
    private static readonly Lazy<Mesh> _rim = new(BuildRim);
    private static readonly Lazy<Mesh> _wall = new(BuildWall);

    /// <summary>The floor, lit by the scene's light.</summary>
    public static Mesh Floor => _floor.Value;

    /// <summary>The turntable the car stands on (its top at <see cref="PlinthHeight"/>).</summary>
    public static Mesh Plinth => _plinth.Value;

    /// <summary>The plinth's light band; draw it unlit.</summary>
    public static Mesh Rim => _rim.Value;

    /// <summary>The showroom wall, seen from inside; draw it unlit.</summary>
    public static Mesh Wall => _wall.Value;

    public static Material FloorMaterial() => new("Showroom.Floor", Rgba.White) { Gloss = 0.35f };
    public static Material PlinthMaterial() => new("Showroom.Plinth", Rgba.White) { Gloss = 0.6f };
    public static Material GlowMaterial() => new("Showroom.Glow", Rgba.White) { Unlit = true };

    private static Mesh BuildFloor()
    {
        // Rings of vertices from the centre out, brighter under the car.
        float[] radii = { 0f, 3.6f, 6f, 9f, 13f, 19f, 28f, 40f };
        Rgba[] colours =
        {
            new(58, 60, 80), new(52, 54, 74), new(34, 34, 52), new(24, 22, 40),
            new(18, 16, 32), new(14, 12, 26), new(12, 10, 22), new(10, 8, 18),
        };
        const int Sides = 64;
        var pos = new List<Vector3>();
        var col = new List<Rgba>();
        var idx = new List<ushort>();
        pos.Add(Vector3.Zero);
        col.Add(colours[0]);
        for (int r = 1; r < radii.Length; r++)
            for (int i = 0; i < Sides; i++)
            {
                float a = i * MathF.Tau / Sides;
                pos.Add(new Vector3(MathF.Sin(a) * radii[r], 0, MathF.Cos(a) * radii[r]));
                col.Add(colours[r]);
            }
        int Ring(int r, int i) => 1 + (r - 1) * Sides + (i % Sides);
        for (int i = 0; i < Sides; i++) Up(idx, pos, 0, Ring(1, i), Ring(1, i + 1));
        for (int r = 1; r + 1 < radii.Length; r++)
            for (int i = 0; i < Sides; i++)
            {
                Up(idx, pos, Ring(r, i), Ring(r + 1, i), Ring(r + 1, i + 1));
                Up(idx, pos, Ring(r, i), Ring(r + 1, i + 1), Ring(r, i + 1));
            }
        return new Mesh("showroom floor", pos.ToArray(), Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray(), col.ToArray(), idx.ToArray());
    }

    /// <summary>Adds a triangle wound to face up.</summary>
    private static void Up(List<ushort> idx, List<Vector3> pos, int a, int b, int c)
    {
        var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (n.Y < 0) (b, c) = (c, b);
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }

    private static Mesh BuildPlinth()
    {
        var b = new Tracks.MeshBuilder("showroom plinth");
        b.Prism(Vector3.Zero, 0f, PlinthHeight - 0.06f, PlinthRadius + 0.1f, PlinthRadius, 72, new Rgba(22, 24, 36), new Rgba(30, 32, 46));
        b.Prism(Vector3.Zero, PlinthHeight - 0.06f, PlinthHeight, PlinthRadius - 0.12f, PlinthRadius - 0.16f, 72, new Rgba(44, 46, 62), new Rgba(50, 52, 70));
        return b.Finish()[0];
    }

    private static Mesh BuildRim()
    {
        var b = new Tracks.MeshBuilder("showroom rim");
        b.Prism(Vector3.Zero, PlinthHeight - 0.1f, PlinthHeight - 0.045f, PlinthRadius + 0.02f, PlinthRadius + 0.02f, 72,
            UiSprites.Accent, new Rgba(255, 190, 90));
        return b.Finish()[0];
    }

    private static Mesh BuildWall()
    {
        // A cylinder facing inwards, its colour bands from the floor up, and two neon lines.
        const float R = 30f;
        const int Sides = 72;
        (float Y, Rgba C)[] bands =
        {
            (0f, new Rgba(150, 50, 100)), (1.2f, new Rgba(110, 36, 96)), (2.6f, new Rgba(255, 110, 60)),
            (2.8f, new Rgba(255, 150, 80)), (3.0f, new Rgba(90, 30, 90)), (6f, new Rgba(40, 18, 70)),
            (11f, new Rgba(18, 12, 44)), (20f, new Rgba(8, 8, 26)),
        };
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<Rgba>();
        var idx = new List<ushort>();
        for (int k = 0; k < bands.Length; k++)
            for (int i = 0; i <= Sides; i++)
            {
                float a = i * MathF.Tau / Sides;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                pos.Add(d * R + new Vector3(0, bands[k].Y, 0));
                nrm.Add(-d);
                col.Add(bands[k].C);
            }
        int V(int k, int i) => k * (Sides + 1) + i;
        for (int k = 0; k + 1 < bands.Length; k++)
            for (int i = 0; i < Sides; i++)
            {
                Inward(idx, pos, nrm, V(k, i), V(k, i + 1), V(k + 1, i + 1));
                Inward(idx, pos, nrm, V(k, i), V(k + 1, i + 1), V(k + 1, i));
            }
        return new Mesh("showroom wall", pos.ToArray(), nrm.ToArray(), col.ToArray(), idx.ToArray());
    }

    /// <summary>Adds a triangle wound to face along its vertex normal (into the room).</summary>
    private static void Inward(List<ushort> idx, List<Vector3> pos, List<Vector3> nrm, int a, int b, int c)
    {
        var n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(n, nrm[a]) < 0) (b, c) = (c, b);
        idx.Add((ushort)a);
        idx.Add((ushort)b);
        idx.Add((ushort)c);
    }
}
