using System.Runtime.CompilerServices;
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>
/// Collects triangles into mesh chunks of at most 65535 vertices. Shapes are oriented by
/// their normals: a triangle is wound so that it faces the way its vertex normals point.
/// An optional placement (yaw, scale, offset) applies to everything added while it is set.
/// Triangles can be sorted into groups (square tiles of the ground plan, runs of road), each
/// group making its own chunks, so that the camera can leave out the ones it cannot see.
/// </summary>
internal sealed class MeshBuilder
{
    private const int MaxVertices = 65535;

    private readonly string _name;
    private readonly float _tile;
    private readonly SortedDictionary<long, Group> _groups = new();
    private Group _group;
    private bool _placed;
    private Matrix4x4 _place = Matrix4x4.Identity;
    private Vector3 _scale = Vector3.One;

    /// <param name="tile">Side of the square tiles that <see cref="At"/> and <see cref="Place(Vector3, float, Vector3)"/> group by; 0 keeps one group.</param>
    public MeshBuilder(string name, float tile = 0f)
    {
        _name = name;
        _tile = tile;
        _group = GroupOf(0);
    }

    /// <summary>How far off the finished chunks may be seen (metres from the camera to their bounds).</summary>
    public float MaxDistance { get; init; } = float.PositiveInfinity;

    /// <summary>
    /// Builds the plain copy that is drawn far off: rounded shapes take fewer faces
    /// (<see cref="Blob"/> and, through <see cref="Sides"/>, tubes and cones).
    /// </summary>
    public bool Coarse { get; init; }

    /// <summary>How many scenery levels below the full one the chunks get lighter copies for (see <see cref="LeftOutFrom"/>).</summary>
    public const int Levels = 2;

    /// <summary>
    /// The scenery level from which what is added next is left out: 0 keeps it at every level,
    /// 1 drops it from level 1 on, 2 only at level 2. A chunk holding anything that is left out
    /// somewhere gets lighter copies without it, one per level (<see cref="Mesh.Thinned"/>).
    /// </summary>
    public int LeftOutFrom
    {
        get => _leftOutFrom;
        set => _leftOutFrom = (byte)Math.Clamp(value, 0, Levels);
    }

    private byte _leftOutFrom;

    /// <summary>How many sides a round shape meant to have <paramref name="sides"/> gets here.</summary>
    public int Sides(int sides) => Coarse ? Math.Max(3, (sides + 1) / 2) : sides;

    public int VertexCount => _group.Pos.Count;
    public int TotalVertices => _groups.Values.Sum(g => g.Done.Sum(c => c.Pos.Length) + g.Pos.Count);

    /// <summary>What follows goes into the group of this key (kept apart from the others' chunks).</summary>
    public void InGroup(long key) => _group = GroupOf(key);

    /// <summary>What follows goes into the group of the tile holding this point (with tiles on).</summary>
    public void At(Vector3 p)
    {
        if (_tile <= 0) return;
        InGroup(TileKey((int)MathF.Floor(p.X / _tile), (int)MathF.Floor(p.Z / _tile)));
    }

    /// <summary>A group key for a tile's column and row.</summary>
    public static long TileKey(int x, int z) => ((long)z << 32) | (uint)x;

    private Group GroupOf(long key)
    {
        if (!_groups.TryGetValue(key, out var g)) _groups[key] = g = new Group();
        return g;
    }

    /// <summary>Makes room for <paramref name="count"/> vertices in the current chunk.</summary>
    public void Reserve(int count)
    {
        if (count > MaxVertices) throw new ArgumentOutOfRangeException(nameof(count));
        if (_group.Pos.Count + count > MaxVertices) Flush();
    }

    /// <summary>Places what follows: scaled, turned by yaw (radians, heading convention) and moved.</summary>
    public void Place(Vector3 offset, float yaw, Vector3 scale)
    {
        At(offset);
        _place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(offset);
        _scale = scale;
        _placed = true;
    }

    public void Place(Vector3 offset, float yaw, float scale = 1f) => Place(offset, yaw, new Vector3(scale));

    public void Unplace()
    {
        _placed = false;
        _place = Matrix4x4.Identity;
        _scale = Vector3.One;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int V(Vector3 p, Vector3 n, Rgba c)
    {
        if (_placed)
        {
            p = Vector3.Transform(p, _place);
            n = Vector3.TransformNormal(n / _scale, _place);
        }
        float len = n.Length();
        n = len > 1e-8f ? n / len : Vector3.UnitY;
        _group.Pos.Add(p);
        _group.Nrm.Add(n);
        _group.Col.Add(c);
        return _group.Pos.Count - 1;
    }

    public void Tri(int a, int b, int c)
    {
        _group.Idx.Add((ushort)a);
        _group.Idx.Add((ushort)b);
        _group.Idx.Add((ushort)c);
        _group.LeftOut.Add(_leftOutFrom);
    }

    /// <summary>A triangle wound to face along its vertex normals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void TriFacing(int a, int b, int c)
    {
        var pa = _group.Pos[a];
        var cross = Vector3.Cross(_group.Pos[b] - pa, _group.Pos[c] - pa);
        var n = _group.Nrm[a] + _group.Nrm[b] + _group.Nrm[c];
        if (Vector3.Dot(cross, n) < 0) Tri(a, c, b);
        else Tri(a, b, c);
    }

    /// <summary>A flat quad a-b-c-d (around its edge) facing <paramref name="n"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Rgba col)
    {
        Reserve(4);
        int ia = V(a, n, col), ib = V(b, n, col), ic = V(c, n, col), id = V(d, n, col);
        TriFacing(ia, ib, ic);
        TriFacing(ia, ic, id);
    }

    /// <summary>A flat quad with its normal taken from its own corners (a-b-c-d counter-clockwise from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba col)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        Quad(a, b, c, d, n, col);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba col)
    {
        Reserve(3);
        var n = Vector3.Cross(b - a, c - a);
        int ia = V(a, n, col), ib = V(b, n, col), ic = V(c, n, col);
        Tri(ia, ib, ic);
    }

    /// <summary>
    /// An axis-aligned box from its centre and half sizes; faces listed in <paramref name="skip"/>
    /// are left out (bit 0 bottom, 1 top, 2 +x, 3 −x, 4 +z, 5 −z).
    /// </summary>
    public void Box(Vector3 c, Vector3 h, Rgba col, int skip = 0) => Box(c, h, col, col, skip);

    /// <summary>A box with its own colour for the top face.</summary>
    public void Box(Vector3 c, Vector3 h, Rgba side, Rgba top, int skip = 0)
    {
        var x = new Vector3(h.X, 0, 0);
        var y = new Vector3(0, h.Y, 0);
        var z = new Vector3(0, 0, h.Z);
        if ((skip & 1) == 0) Quad(c - y - x - z, c - y + x - z, c - y + x + z, c - y - x + z, -Vector3.UnitY, side);
        if ((skip & 2) == 0) Quad(c + y - x - z, c + y - x + z, c + y + x + z, c + y + x - z, Vector3.UnitY, top);
        if ((skip & 4) == 0) Quad(c + x - y - z, c + x + y - z, c + x + y + z, c + x - y + z, Vector3.UnitX, side);
        if ((skip & 8) == 0) Quad(c - x - y - z, c - x - y + z, c - x + y + z, c - x + y - z, -Vector3.UnitX, side);
        if ((skip & 16) == 0) Quad(c + z - x - y, c + z + x - y, c + z + x + y, c + z - x + y, Vector3.UnitZ, side);
        if ((skip & 32) == 0) Quad(c - z - x - y, c - z - x + y, c - z + x + y, c - z + x - y, -Vector3.UnitZ, side);
    }

    /// <summary>A tapered prism with <paramref name="sides"/> sides along y: radius r0 at y0, r1 at y1 (r1 = 0 makes a cone).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Prism(Vector3 baseCentre, float y0, float y1, float r0, float r1, int sides, Rgba col, Rgba topCol, bool smooth = true, bool bottom = false, float turn = 0f)
    {
        Reserve(sides * 4 + sides + 2 + (bottom ? sides + 1 : 0));
        float slope = (r0 - r1) / Math.Max(1e-4f, y1 - y0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + i * MathF.Tau / sides, a1 = turn + (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 n0, n1;
            if (smooth)
            {
                n0 = d0 + new Vector3(0, slope, 0);
                n1 = d1 + new Vector3(0, slope, 0);
            }
            else
            {
                var dm = Vector3.Normalize(d0 + d1);
                n0 = n1 = dm + new Vector3(0, slope, 0);
            }
            var p00 = baseCentre + d0 * r0 + new Vector3(0, y0, 0);
            var p10 = baseCentre + d1 * r0 + new Vector3(0, y0, 0);
            var p01 = baseCentre + d0 * r1 + new Vector3(0, y1, 0);
            var p11 = baseCentre + d1 * r1 + new Vector3(0, y1, 0);
            int a = V(p00, n0, col), b = V(p10, n1, col), c = V(p11, n1, topCol), d = V(p01, n0, topCol);
            TriFacing(a, b, c);
            if (r1 > 1e-4f) TriFacing(a, c, d);
        }
        if (r1 > 1e-4f)
        {
            int centre = V(baseCentre + new Vector3(0, y1, 0), Vector3.UnitY, topCol);
            int ring = VertexCount;
            for (int i = 0; i < sides; i++)
            {
                float a0 = turn + i * MathF.Tau / sides;
                V(baseCentre + new Vector3(MathF.Sin(a0) * r1, y1, MathF.Cos(a0) * r1), Vector3.UnitY, topCol);
            }
            for (int i = 0; i < sides; i++) TriFacing(centre, ring + i, ring + (i + 1) % sides);
        }
        if (bottom)
        {
            int centre = V(baseCentre + new Vector3(0, y0, 0), -Vector3.UnitY, col);
            int ring = VertexCount;
            for (int i = 0; i < sides; i++)
            {
                float a0 = turn + i * MathF.Tau / sides;
                V(baseCentre + new Vector3(MathF.Sin(a0) * r0, y0, MathF.Cos(a0) * r0), -Vector3.UnitY, col);
            }
            for (int i = 0; i < sides; i++) TriFacing(centre, ring + i, ring + (i + 1) % sides);
        }
    }

    /// <summary>A low-poly ball (octahedron split once), squashed by <paramref name="radii"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blob(Vector3 centre, Vector3 radii, Rgba col, Rgba shade, int seed = 0)
    {
        var points = Coarse ? Blobs.CoarsePoints : Blobs.Points;
        var triangles = Coarse ? Blobs.CoarseTriangles : Blobs.Triangles;
        Reserve(triangles.Length * 3);
        foreach (var (a, b, c) in triangles)
        {
            var pa = points[a] * radii;
            var pb = points[b] * radii;
            var pc = points[c] * radii;
            var n = Vector3.Cross(pb - pa, pc - pa);
            if (Vector3.Dot(n, pa + pb + pc) < 0) (pb, pc) = (pc, pb);
            n = Vector3.Cross(pb - pa, pc - pa);
            float shadeK = 0.5f + 0.5f * Vector3.Normalize(points[a] + points[b] + points[c]).Y;
            float jitter = Noise.Hash01(seed, a * 31 + b * 7 + c) * 0.15f;
            var colour = Rgba.Lerp(shade, col, Math.Clamp(shadeK + jitter, 0f, 1f));
            int ia = V(centre + pa, n, colour), ib = V(centre + pb, n, colour), ic = V(centre + pc, n, colour);
            Tri(ia, ib, ic);
        }
    }

    /// <summary>The chunks, group by group in key order.</summary>
    public List<Mesh> Finish()
    {
        var meshes = new List<Mesh>();
        foreach (var g in _groups.Values)
        {
            Flush(g);
            foreach (var c in g.Done)
                meshes.Add(Make(_name + "#" + meshes.Count, c, MaxDistance, 0f, null));
            g.Done.Clear();
        }
        return meshes;
    }

    /// <summary>
    /// The chunks of a detailed builder and of its plain copy, grouped alike: near ones are drawn
    /// up to <paramref name="switchAt"/> metres, far ones from there on out to the far builder's
    /// <see cref="MaxDistance"/>. The chunks of a group on both sides measure their distance to
    /// one box round them all, so that at any distance exactly one of the two is drawn.
    /// </summary>
    public static (List<Mesh> Near, List<Mesh> Far) FinishPair(MeshBuilder near, MeshBuilder far, float switchAt)
    {
        var nearMeshes = new List<Mesh>();
        var farMeshes = new List<Mesh>();
        foreach (long key in near._groups.Keys.Union(far._groups.Keys).Order())
        {
            var n = near._groups.GetValueOrDefault(key);
            var f = far._groups.GetValueOrDefault(key);
            if (n is not null) Flush(n);
            if (f is not null) Flush(f);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in (n?.Done ?? []).Concat(f?.Done ?? []))
                foreach (var p in c.Pos)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            foreach (var c in n?.Done ?? [])
                nearMeshes.Add(Make(near._name + "#" + nearMeshes.Count, c, Math.Min(near.MaxDistance, switchAt), 0f, (min, max)));
            foreach (var c in f?.Done ?? [])
                farMeshes.Add(Make(far._name + "#" + farMeshes.Count, c, far.MaxDistance, switchAt, (min, max)));
            n?.Done.Clear();
            f?.Done.Clear();
        }
        return (nearMeshes, farMeshes);
    }

    /// <summary>A finished chunk, with its lighter copies when some of it is left out at a lower level.</summary>
    private static Mesh Make(string name, Chunk c, float maxDistance, float minDistance, (Vector3 Min, Vector3 Max)? range)
    {
        List<Mesh>? thinned = null;
        if (c.LeftOut.AsSpan().IndexOfAnyExcept((byte)0) >= 0)
        {
            thinned = new List<Mesh>(Levels);
            var kept = new List<ushort>(c.Idx.Length);
            for (int level = 1; level <= Levels; level++)
            {
                kept.Clear();
                for (int t = 0; t < c.LeftOut.Length; t++)
                {
                    int from = c.LeftOut[t];
                    if (from != 0 && level >= from) continue;
                    kept.Add(c.Idx[3 * t]);
                    kept.Add(c.Idx[3 * t + 1]);
                    kept.Add(c.Idx[3 * t + 2]);
                }
                thinned.Add(New(name + ".L" + level, c, kept.ToArray(), maxDistance, minDistance, range, null));
            }
        }
        return New(name, c, c.Idx, maxDistance, minDistance, range, thinned);
    }

    // The copies share the chunk's vertices; a range box left unset stays the mesh's own bounds.
    private static Mesh New(string name, Chunk c, ushort[] indices, float maxDistance, float minDistance, (Vector3 Min, Vector3 Max)? range, List<Mesh>? thinned) =>
        range is { } box
            ? new Mesh(name, c.Pos, c.Nrm, c.Col, indices) { MaxDistance = maxDistance, MinDistance = minDistance, RangeBox = box, Thinned = thinned }
            : new Mesh(name, c.Pos, c.Nrm, c.Col, indices) { MaxDistance = maxDistance, MinDistance = minDistance, Thinned = thinned };

    private void Flush() => Flush(_group);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Flush(Group g)
    {
        if (g.Pos.Count == 0) return;
        g.Done.Add(new Chunk(g.Pos.ToArray(), g.Nrm.ToArray(), g.Col.ToArray(), g.Idx.ToArray(), g.LeftOut.ToArray()));
        g.Pos.Clear();
        g.Nrm.Clear();
        g.Col.Clear();
        g.Idx.Clear();
        g.LeftOut.Clear();
    }

    /// <summary>A chunk's vertices and triangles, and for each triangle the level it is left out from (0: never).</summary>
    private sealed record Chunk(Vector3[] Pos, Vector3[] Nrm, Rgba[] Col, ushort[] Idx, byte[] LeftOut);

    private sealed class Group
    {
        public readonly List<Vector3> Pos = new();
        public readonly List<Vector3> Nrm = new();
        public readonly List<Rgba> Col = new();
        public readonly List<ushort> Idx = new();
        public readonly List<byte> LeftOut = new();
        public readonly List<Chunk> Done = new();
    }

    private static class Blobs
    {
        public static readonly Vector3[] Points;
        public static readonly (int, int, int)[] Triangles;

        static Blobs()
        {
            var pts = new List<Vector3>
            {
                Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
            };
            var faces = new List<(int, int, int)>
            {
                (0, 2, 4), (4, 2, 1), (1, 2, 5), (5, 2, 0), (4, 3, 0), (1, 3, 4), (5, 3, 1), (0, 3, 5),
            };
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out int m)) return m;
                pts.Add(Vector3.Normalize(pts[a] + pts[b]));
                mid[key] = pts.Count - 1;
                return pts.Count - 1;
            }
            var split = new List<(int, int, int)>();
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                split.Add((a, ab, ca));
                split.Add((ab, b, bc));
                split.Add((ca, bc, c));
                split.Add((ab, bc, ca));
            }
            Points = pts.ToArray();
            Triangles = split.ToArray();

            // The far copy: a ring of six round the middle with a point above and below.
            var coarse = new List<Vector3> { Vector3.UnitY, -Vector3.UnitY };
            var tris = new List<(int, int, int)>();
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.Tau / 6;
                coarse.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
                int p = 2 + k, q = 2 + (k + 1) % 6;
                tris.Add((0, p, q));
                tris.Add((1, q, p));
            }
            CoarsePoints = coarse.ToArray();
            CoarseTriangles = tris.ToArray();
        }

        public static readonly Vector3[] CoarsePoints;
        public static readonly (int, int, int)[] CoarseTriangles;
    }
}
