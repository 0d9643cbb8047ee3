using System.Runtime.CompilerServices;
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>The ground of a track: fine near the road, coarser away from it, out to the horizon.</summary>
internal static class GroundBuilder
{
    // The ground near the circuit is laid in blocks of 8 × 8 cells of 6 m; a block away from the
    // road takes bigger cells (12, 24 or 48 m). Where a block meets a coarser one its edge points
    // lie on the coarser edge, and a short skirt under the seam covers any hairline gap. Past
    // the blocks, 120 m cells run out to the horizon.
    private const float GroundCell = 6f;
    private const int BlockCells = 8;
    private const int TileBlocks = 4;
    private const float RingCell = 120f;
    private const int RingCells = 20;
    private const int RingTileCells = 8;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Mesh> Build(TrackContext c)
    {
        var b = new MeshBuilder(c.Track.Name + ".Ground");
        var t = c.Track;
        float hw = t.RoadHalfWidth;
        const float fine = GroundCell, coarse = RingCell;
        // The blocks: the circuit plus 300 m, on whole blocks and whole ring cells.
        const float unit = 2 * coarse;
        float x0 = MathF.Floor((c.Min.X - 300) / unit) * unit, z0 = MathF.Floor((c.Min.Y - 300) / unit) * unit;
        float x1 = MathF.Ceiling((c.Max.X + 300) / unit) * unit, z1 = MathF.Ceiling((c.Max.Y + 300) / unit) * unit;
        var grid = new GroundGrid(c, x0, z0, (int)MathF.Round((x1 - x0) / fine), (int)MathF.Round((z1 - z0) / fine));
        int bx = grid.Nx / BlockCells, bz = grid.Nz / BlockCells;

        // Each block's cell size (in fine cells) from how near the road comes: the centre and nine
        // points spread over the block (every point of it is within 17 m of one) tell.
        var steps = new int[bx * bz];
        const float size = BlockCells * fine;
        float halfDiagonal = size * 0.7072f;
        bool Near(int i, int j, float reach)
        {
            for (int a = 0; a <= 2; a++)
                for (int k = 0; k <= 2; k++)
                    if (t.IsWithin(new Vector2(x0 + (i + a * 0.5f) * size, z0 + (j + k * 0.5f) * size), reach + size * 0.3536f)) return true;
            return false;
        }
        for (int j = 0; j < bz; j++)
            for (int i = 0; i < bx; i++)
            {
                var centre = new Vector2(x0 + (i + 0.5f) * size, z0 + (j + 0.5f) * size);
                float near = t.NearestDistance(centre) - halfDiagonal;
                int step = near < hw + 24f && Near(i, j, hw + 24f) ? 1 : near < 120f ? 2 : near < 260f ? 4 : 8;
                // The ring's points along the outer edge must be points of the block too.
                if (i == 0 || j == 0 || i == bx - 1 || j == bz - 1) step = Math.Min(step, 4);
                steps[j * bx + i] = step;
            }
        int StepOf(int i, int j) => i < 0 || j < 0 || i >= bx || j >= bz ? RingCells : steps[j * bx + i];

        for (int j = 0; j < bz; j++)
            for (int i = 0; i < bx; i++)
            {
                b.InGroup(MeshBuilder.TileKey(i / TileBlocks, j / TileBlocks));
                Block(b, grid, t, i, j, steps[j * bx + i], StepOf(i - 1, j), StepOf(i + 1, j), StepOf(i, j - 1), StepOf(i, j + 1));
            }

        // The coarse ring out to the horizon.
        float reach = c.HorizonRadius + 1200f;
        float cx0 = MathF.Floor((c.Centre.X - reach) / coarse) * coarse, cz0 = MathF.Floor((c.Centre.Y - reach) / coarse) * coarse;
        int cn = (int)MathF.Ceiling(2 * reach / coarse) + 1;
        var ch = new float[(cn + 1) * (cn + 1)];
        var cc = new Rgba[(cn + 1) * (cn + 1)];
        for (int j = 0; j <= cn; j++)
            for (int i = 0; i <= cn; i++)
            {
                float x = cx0 + i * coarse, z = cz0 + j * coarse;
                bool inFine = x >= x0 - 0.1f && x <= x1 + 0.1f && z >= z0 - 0.1f && z <= z1 + 0.1f;
                float y = inFine ? t.HeightAt(x, z) : c.Terrain.Land(x, z);
                ch[j * (cn + 1) + i] = y;
                cc[j * (cn + 1) + i] = c.GroundColor(x, z, y, 1e4f);
            }
        for (int j = 0; j < cn; j++)
            for (int i = 0; i < cn; i++)
            {
                float xa = cx0 + i * coarse, za = cz0 + j * coarse;
                if (xa >= x0 - 0.1f && xa + coarse <= x1 + 0.1f && za >= z0 - 0.1f && za + coarse <= z1 + 0.1f) continue;
                b.InGroup(1L << 62 | MeshBuilder.TileKey(i / RingTileCells, j / RingTileCells));
                var q = new Vector3[4];
                var qc = new Rgba[4];
                for (int k = 0; k < 4; k++)
                {
                    int ii = i + (k == 1 || k == 2 ? 1 : 0), jj = j + (k >= 2 ? 1 : 0);
                    q[k] = new Vector3(cx0 + ii * coarse, ch[jj * (cn + 1) + ii], cz0 + jj * coarse);
                    qc[k] = cc[jj * (cn + 1) + ii];
                }
                b.Reserve(4);
                var n = Vector3.Cross(q[2] - q[0], q[1] - q[0]);
                if (n.Y < 0) n = -n;
                int v0 = b.V(q[0], n, qc[0]), v1 = b.V(q[1], n, qc[1]), v2 = b.V(q[2], n, qc[2]), v3 = b.V(q[3], n, qc[3]);
                b.TriFacing(v0, v1, v2);
                b.TriFacing(v0, v2, v3);
            }
        return b.Finish();
    }

    // One block of the ground with cells of `step` fine cells; the neighbours' steps west, east, south and north.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Block(MeshBuilder b, GroundGrid g, Track t, int bi, int bj, int step, int west, int east, int south, int north)
    {
        // Cells wholly under the road and its shoulders are never seen.
        float covered = t.RoadHalfWidth + TrackMeshBuilder.ShoulderWidth - 1f;
        int n = BlockCells / step;
        int gi0 = bi * BlockCells, gj0 = bj * BlockCells;
        b.Reserve((n + 1) * (n + 1));
        int first = b.VertexCount;
        for (int v = 0; v <= n; v++)
            for (int u = 0; u <= n; u++)
            {
                int gi = gi0 + u * step, gj = gj0 + v * step;
                var (p, nrm, col) =
                    u == 0 && west > step ? g.OnEdge(gi, gj, 0, west) :
                    u == n && east > step ? g.OnEdge(gi, gj, 0, east) :
                    v == 0 && south > step ? g.OnEdge(gi, gj, south, 0) :
                    v == n && north > step ? g.OnEdge(gi, gj, north, 0) :
                    g.Point(gi, gj);
                b.V(p, nrm, col);
            }
        for (int v = 0; v < n; v++)
            for (int u = 0; u < n; u++)
            {
                int a = first + v * (n + 1) + u;
                int a2 = a + n + 1;
                if (step == 1 && g.UnderRoad(gi0 + u, gj0 + v, covered, t)) continue;
                // Split each cell along the diagonal that follows the ground better.
                if (((gi0 / step + u + gj0 / step + v) & 1) == 0)
                {
                    b.TriFacing(a, a + 1, a2 + 1);
                    b.TriFacing(a, a2 + 1, a2);
                }
                else
                {
                    b.TriFacing(a, a + 1, a2);
                    b.TriFacing(a + 1, a2 + 1, a2);
                }
            }
        // Skirts under the seams with coarser neighbours, seen from both sides.
        if (west > step) Skirt(b, g, gi0, gj0, 0, 1, west, -Vector3.UnitX);
        if (east > step) Skirt(b, g, gi0 + BlockCells, gj0, 0, 1, east, Vector3.UnitX);
        if (south > step) Skirt(b, g, gi0, gj0, 1, 0, south, -Vector3.UnitZ);
        if (north > step) Skirt(b, g, gi0, gj0 + BlockCells, 1, 0, north, Vector3.UnitZ);
    }

    // A skirt along a block's side from (gi, gj) in direction (di, dj), hung from the coarser side's points.
    private static void Skirt(MeshBuilder b, GroundGrid g, int gi, int gj, int di, int dj, int coarser, Vector3 outward)
    {
        var down = new Vector3(0, 0.6f, 0);
        int along = di != 0 ? gi : gj;
        int k = along - along % coarser;
        while (k < along + BlockCells)
        {
            int ka = Math.Max(k, along), kb = Math.Min(k + coarser, along + BlockCells);
            var (pa, _, ca) = di != 0 ? g.OnEdge(ka, gj, coarser, 0) : g.OnEdge(gi, ka, 0, coarser);
            var (pb, _, _) = di != 0 ? g.OnEdge(kb, gj, coarser, 0) : g.OnEdge(gi, kb, 0, coarser);
            b.Quad(pa, pb, pb - down, pa - down, outward + Vector3.UnitY, ca);
            b.Quad(pa, pa - down, pb - down, pb, -outward + Vector3.UnitY, ca);
            k += coarser;
        }
    }

    /// <summary>Heights, normals and colours of the ground's 6 m points, worked out when first asked for.</summary>
    private sealed class GroundGrid
    {
        private readonly TrackContext _c;
        private readonly float _x0, _z0;
        private readonly float[] _h;
        private readonly float[] _d;
        private readonly Rgba[] _col;

        public GroundGrid(TrackContext c, float x0, float z0, int nx, int nz)
        {
            _c = c;
            _x0 = x0;
            _z0 = z0;
            Nx = nx;
            Nz = nz;
            _h = new float[(nx + 1) * (nz + 1)];
            _col = new Rgba[_h.Length];
            _d = new float[_h.Length];
            Array.Fill(_h, float.NaN);
        }

        public int Nx { get; }
        public int Nz { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private float Height(int i, int j)
        {
            i = Math.Clamp(i, 0, Nx);
            j = Math.Clamp(j, 0, Nz);
            int k = j * (Nx + 1) + i;
            float y = _h[k];
            if (!float.IsNaN(y)) return y;
            float x = _x0 + i * GroundCell, z = _z0 + j * GroundCell;
            y = _c.Terrain.HeightAt(x, z, out float d);
            // Sink the ground under the road and its shoulders.
            float edge = _c.Track.RoadHalfWidth + TrackMeshBuilder.ShoulderWidth + 1;
            if (d < edge) y -= 0.3f * Math.Clamp((edge - d) / 2f, 0f, 1f);
            _h[k] = y;
            _d[k] = d;
            _col[k] = _c.GroundColor(x, z, y, d);
            return y;
        }

        /// <summary>Whether the fine cell from (i, j) lies within <paramref name="reach"/> of the centre line.</summary>
        public bool UnderRoad(int i, int j, float reach, Track t)
        {
            for (int k = 0; k < 4; k++)
            {
                int ii = i + (k & 1), jj = j + (k >> 1);
                Height(ii, jj);
                if (_d[jj * (Nx + 1) + ii] >= reach) return false;
            }
            return t.IsWithin(new Vector2(_x0 + (i + 0.5f) * GroundCell, _z0 + (j + 0.5f) * GroundCell), reach);
        }

        /// <summary>The point (i, j) of the grid with the ground's own normal and colour there.</summary>
        public (Vector3 P, Vector3 N, Rgba C) Point(int i, int j)
        {
            float y = Height(i, j);
            float hl = Height(i - 1, j), hr = Height(i + 1, j), hd = Height(i, j - 1), hu = Height(i, j + 1);
            var n = new Vector3(-(hr - hl) / (2 * GroundCell), 1, -(hu - hd) / (2 * GroundCell));
            return (new Vector3(_x0 + i * GroundCell, y, _z0 + j * GroundCell), Vector3.Normalize(n), _col[j * (Nx + 1) + i]);
        }

        /// <summary>
        /// The point (i, j) on the straight edge between the grid points every <paramref name="si"/>
        /// along i (or <paramref name="sj"/> along j) round it: how a coarser block there sees it.
        /// </summary>
        public (Vector3 P, Vector3 N, Rgba C) OnEdge(int i, int j, int si, int sj)
        {
            int s = si > 0 ? si : sj;
            int along = si > 0 ? i : j;
            int a = along - along % s;
            if (a == along) return Point(i, j);
            float f = (along - a) / (float)s;
            var pa = si > 0 ? Point(a, j) : Point(i, a);
            var pb = si > 0 ? Point(a + s, j) : Point(i, a + s);
            return (Vector3.Lerp(pa.P, pb.P, f), Vector3.Lerp(pa.N, pb.N, f), Rgba.Lerp(pa.C, pb.C, f));
        }
    }
}
