using System.Runtime.CompilerServices;
using System.Numerics;
using Game.Content.Art;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>Makes the meshes of a built track: ground, road, kerbs, barriers, gantry, scenery and horizon.</summary>
internal static class TrackMeshBuilder
{
    // Lifts over the ground so the layers never fight for the same depth.
    public const float RoadLift = 0.03f;
    public const float MarkLift = 0.05f;
    public const float ShoulderWidth = 3f;

    public static TrackMeshes Build(Track t)
    {
        var ctx = new TrackContext(t);
        // Props lost in the haze need not be drawn.
        float haze = t.Theme.FogEnd;
        var lights = new MeshBuilder(t.Name + ".Lights", SceneryTile) { MaxDistance = haze };
        var scenery = new MeshBuilder(t.Name + ".Scenery", PropTile) { MaxDistance = haze };
        var crowd = new MeshBuilder(t.Name + ".Crowd", SceneryTile) { MaxDistance = CrowdReach };
        int props = SceneryBuilder.Build(ctx, scenery, lights, crowd);
        // The same props again in plain shapes for far off (the lights stay as they are).
        var farScenery = new MeshBuilder(t.Name + ".Scenery.Far", PropTile) { MaxDistance = haze, Coarse = true };
        var farCrowd = new MeshBuilder(t.Name + ".Crowd.Far", SceneryTile) { MaxDistance = CrowdReach, Coarse = true };
        SceneryBuilder.Build(ctx, farScenery, new MeshBuilder(t.Name + ".Lights.Far"), farCrowd);
        var (nearProps, farProps) = MeshBuilder.FinishPair(scenery, farScenery, PropDetailReach);
        var (nearCrowd, farCrowdMeshes) = MeshBuilder.FinishPair(crowd, farCrowd, CrowdDetailReach);
        var sceneryMat = ctx.Mat("Scenery", 0.05f);
        var (walls, posts) = Walls(ctx);
        var wallMat = ctx.Mat("Walls", ctx.Def.Barrier == BarrierStyle.Armco ? 0.5f : 0.1f);
        var gantry = new MeshBuilder(t.Name + ".Gantry");
        var startLights = new MeshBuilder(t.Name + ".StartLights");
        Gantry(ctx, gantry, startLights);
        var ground = Ground(ctx);
        var road = Road(ctx);

        return new TrackMeshes
        {
            Ground = Parts(ground, ctx.Mat("Ground", 0.05f)),
            Road = Parts(road, RoadMaterial(ctx)),
            Kerbs = Parts(Kerbs(ctx), ctx.Mat("Kerbs", 0.1f)),
            Walls = Parts(walls, wallMat).Concat(Parts(posts, wallMat)).ToList(),
            Gantry = Parts(gantry.Finish(), ctx.Mat("Gantry", 0.3f)).Concat(Parts(startLights.Finish(), ctx.Mat("StartLights", 0f, unlit: true))).ToList(),
            FinishLine = Parts(FinishLine(ctx), ctx.Mat("FinishLine", 0.1f)),
            Scenery = Parts(nearProps.Concat(farProps).Concat(nearCrowd).Concat(farCrowdMeshes).ToList(), sceneryMat),
            Lights = Parts(lights.Finish(), ctx.Mat("Lights", 0f, unlit: true)),
            Horizon = Parts(Horizon(ctx), ctx.Mat("Horizon", 0f)).Concat(Parts(Sea(ctx, ground.Concat(road)), ctx.Mat("Sea", 0.6f))).ToList(),
            PropCount = props,
            Sky = SkyBuilder.Build(t.Theme, t.Definition.Seed),
        };
    }

    /// <summary>How many metres of road one repeat of the asphalt's grain covers.</summary>
    public const float GrainTile = 2.5f;

    private static Material RoadMaterial(TrackContext ctx)
    {
        var m = ctx.Mat("Road", 0.15f);
        m.Texture = WorldTextures.AsphaltGrain;
        m.TextureTile = GrainTile;
        return m;
    }

    private static List<MeshPart> Parts(List<Mesh> meshes, Material m) => meshes.Select(x => new MeshPart(x, m)).ToList();

    // Chunks: square tiles of the ground plan for props, runs along the lap for the road and its edges.
    private const float SceneryTile = 200f;
    private const float PropTile = 100f;
    private const float RunLength = 200f;

    // Beyond these a figure in the stands (0.7 m) or a rail post (0.14 m across) is under a
    // pixel at 720 lines: it would only flicker.
    private const float CrowdReach = 450f;
    private const float PostReach = 400f;

    // Past these the props' plain copies take over: a tree is then some 20 pixels tall at 720
    // lines and a figure in the stands about 3, too small to tell six faces round from twelve.
    internal const float PropDetailReach = 300f;
    internal const float CrowdDetailReach = 150f;

    // The run of road a sample (any index, wrapped) belongs to.
    private static int RunOf(Track t, int sample)
    {
        int n = t.Samples.Count;
        int per = Math.Max(1, (int)MathF.Round(RunLength / (t.Length / n)));
        return (((sample % n) + n) % n) / per;
    }

    // ---------------------------------------------------------------- ground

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
    private static List<Mesh> Ground(TrackContext c)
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
        float covered = t.RoadHalfWidth + ShoulderWidth - 1f;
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
            float edge = _c.Track.RoadHalfWidth + ShoulderWidth + 1;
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

    // ---------------------------------------------------------------- road

    // Past this the road of a run is laid from every second or fourth sample where that keeps
    // every point within a few centimetres and a shade of where the full road has it.
    internal const float RoadDetailReach = 250f;
    // Under the lift of the markings over the road, so they never sink into it.
    private const float RoadSag = 0.015f;
    private const int RoadShade = 5;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Mesh> Road(TrackContext c)
    {
        var t = c.Track;
        var s = t.Samples;
        int n = s.Count;
        float hw = t.RoadHalfWidth;
        var b = new MeshBuilder(t.Name + ".Road");
        var far = new MeshBuilder(t.Name + ".Road.Far") { Coarse = true };
        // The grain laid over the road darkens it by its mean; the colours are lifted to make up for it.
        float lift = 1f / WorldTextures.GrainMean;
        var wear = RubberWear(t);
        // Lateral lines, left to right: shoulder, road edge, the worn band round the racing line
        // (its edges and its middle), road edge, shoulder.
        var lines = new float[4 + WornLines.Length];
        float band = hw - 0.15f;
        void LinesAt(int i)
        {
            float r = t.RacingLine[i % n].Offset;
            lines[0] = hw + ShoulderWidth;
            lines[1] = hw;
            for (int k = 0; k < WornLines.Length; k++) lines[2 + k] = Math.Clamp(r + WornLines[k], -band, band);
            lines[^2] = -hw;
            lines[^1] = -hw - ShoulderWidth;
        }
        var rows = new (Vector3 P, Vector3 N, Rgba C)[n + 1][];
        (Vector3 P, Vector3 N, Rgba C)[] Row(int i)
        {
            if (rows[i] is { } done) return done;
            var p = s[i % n];
            var up = Vector3.Normalize(Vector3.Cross(p.Tangent, p.Left));
            var row = new (Vector3, Vector3, Rgba)[lines.Length];
            LinesAt(i);
            float line = t.RacingLine[i % n].Offset;
            for (int k = 0; k < lines.Length; k++)
            {
                float o = lines[k];
                var q = p.Position + p.Left * o;
                Rgba col;
                Vector3 nrm = up;
                if (MathF.Abs(o) > hw + 0.01f)
                {
                    q.Y = t.HeightAt(q.X, q.Z) + RoadLift;
                    col = c.Verge(q.X, q.Z);
                    var inner = p.Position + p.Left * (MathF.Sign(o) * hw);
                    var across = (q - inner) * MathF.Sign(o);
                    nrm = Vector3.Cross(p.Tangent, across);
                    nrm = Vector3.Normalize(nrm) + up;
                }
                else
                {
                    q.Y += RoadLift;
                    col = c.Asphalt(q.X, q.Z).Scale(1f - wear[i % n] * WornShare(MathF.Abs(o - line)));
                }
                row[k] = (q, nrm, c.LampGlow(q, col).Scale(lift));
            }
            return rows[i] = row;
        }
        // Whether the rows between i and i + step lie close enough to the straight strips from i to i + step.
        bool Spans(int i, int step)
        {
            var a = Row(i);
            var e = Row(i + step);
            for (int m = 1; m < step; m++)
            {
                var r = Row(i + m);
                float f = m / (float)step;
                for (int k = 0; k < lines.Length; k++)
                {
                    if (Vector3.Distance(Vector3.Lerp(a[k].P, e[k].P, f), r[k].P) > RoadSag) return false;
                    var col = Rgba.Lerp(a[k].C, e[k].C, f);
                    if (Math.Abs(col.R - r[k].C.R) > RoadShade || Math.Abs(col.G - r[k].C.G) > RoadShade || Math.Abs(col.B - r[k].C.B) > RoadShade) return false;
                }
            }
            return true;
        }
        int piece = Math.Max(1, (int)MathF.Round(RunLength / (t.Length / n)));
        var picked = new List<int>();
        var farRows = new List<int>();
        for (int i0 = 0; i0 < n; i0 += piece)
        {
            int i1 = Math.Min(n, i0 + piece);
            foreach (var mb in new[] { b, far })
            {
                // The rows laid: every sample near, as few as will do far off; the ends always, so runs meet row to row.
                picked.Clear();
                for (int i = i0; i < i1;)
                {
                    picked.Add(i);
                    int step = 1;
                    if (mb.Coarse)
                        foreach (int tryStep in new[] { 4, 2 })
                            if (i + tryStep <= i1 && Spans(i, tryStep)) { step = tryStep; break; }
                    i += step;
                }
                picked.Add(i1);
                if (mb.Coarse) farRows.AddRange(picked.Take(picked.Count - 1));
                mb.InGroup(RunOf(t, i0));
                mb.Reserve(picked.Count * lines.Length);
                int first = mb.VertexCount;
                foreach (int i in picked)
                    foreach (var (q, nrm, col) in Row(i))
                        mb.V(q, nrm, col);
                for (int i = 0; i + 1 < picked.Count; i++)
                    for (int k = 0; k + 1 < lines.Length; k++)
                    {
                        int a = first + i * lines.Length + k;
                        int a2 = a + lines.Length;
                        mb.TriFacing(a, a + 1, a2 + 1);
                        mb.TriFacing(a, a2 + 1, a2);
                    }
            }
        }

        // Markings: edge lines, the dashed centre line and the grid boxes.
        var white = new Rgba(236, 236, 230).Scale(lift);
        var marks = new Rgba(232, 232, 226).Scale(lift);
        for (int i = 0; i < n; i++)
        {
            var a = s[i];
            var d = s[(i + 1) % n];
            b.InGroup(RunOf(t, i));
            far.InGroup(RunOf(t, i));
            foreach (float side in new[] { 1f, -1f })
            {
                float o0 = side * (hw - 0.25f), o1 = side * (hw - 0.55f);
                Strip(b, a, d, o0, o1, MarkLift, white);
            }
            if (i % 6 < 2 && (i < n - 20 && i > 20))
            {
                Strip(b, a, d, 0.12f, -0.12f, MarkLift, marks);
                Strip(far, a, d, 0.12f, -0.12f, MarkLift, marks);
            }
        }
        // Far off the edge lines run from row to row of the plainer road.
        for (int k = 0; k < farRows.Count; k++)
        {
            int i = farRows[k], e = k + 1 < farRows.Count ? farRows[k + 1] : n;
            far.InGroup(RunOf(t, i));
            foreach (float side in new[] { 1f, -1f })
                Strip(far, s[i], s[e % n], side * (hw - 0.25f), side * (hw - 0.55f), MarkLift, white);
        }
        foreach (var g in t.Grid)
        {
            var pr = t.Project(new Vector2(g.Position.X, g.Position.Z));
            float along = pr.Distance, off = pr.Offset;
            b.InGroup(RunOf(t, (int)(along / (t.Length / n))));
            // The box: a line across in front of the car and short lines back along both sides.
            MarkRect(b, t, along + 2.6f, along + 2.9f, off - 1.5f, off + 1.5f, white);
            MarkRect(b, t, along + 0.6f, along + 2.6f, off + 1.2f, off + 1.5f, white);
            MarkRect(b, t, along + 0.6f, along + 2.6f, off - 1.5f, off - 1.2f, white);
        }
        var (nearRoad, farRoad) = MeshBuilder.FinishPair(b, far, RoadDetailReach);
        return nearRoad.Concat(farRoad).ToList();
    }

    // Side offsets from the racing line of the lines that shade its worn band: as many lines
    // across the road as it had before the band, so the band costs no triangles.
    private static readonly float[] WornLines = { WornHalfWidth, 0f, -WornHalfWidth };

    /// <summary>How far either side of the racing line the rubber reaches, metres.</summary>
    public const float WornHalfWidth = 2.4f;

    /// <summary>How much of the full wear a point this far (metres) from the racing line gets: all on it, none from <see cref="WornHalfWidth"/> out.</summary>
    internal static float WornShare(float fromLine) => Math.Clamp(1f - fromLine / WornHalfWidth, 0f, 1f);

    /// <summary>
    /// How much darker the racing line is at each sample: a little everywhere, most where cars
    /// brake for and turn through a tight corner (the rubber is laid there), blended along the lap.
    /// </summary>
    internal static float[] RubberWear(Track t)
    {
        int n = t.Samples.Count;
        float step = t.Length / n;
        int behind = (int)MathF.Ceiling(10f / step), ahead = (int)MathF.Ceiling(60f / step);
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            float bend = 0f;
            for (int j = -behind; j <= ahead; j++) bend = MathF.Max(bend, MathF.Abs(t.Curvature[((i + j) % n + n) % n]));
            raw[i] = 0.12f + 0.16f * Math.Clamp(bend * 40f, 0f, 1f);
        }
        int blur = (int)MathF.Ceiling(16f / step);
        var wear = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int j = -blur; j <= blur; j++) sum += raw[((i + j) % n + n) % n];
            wear[i] = sum / (2 * blur + 1);
        }
        return wear;
    }

    // A flat strip on the road from one sample to the next between two side offsets.
    private static void Strip(MeshBuilder b, TrackSample a, TrackSample d, float o0, float o1, float lift, Rgba col)
    {
        var lift3 = new Vector3(0, lift, 0);
        var p0 = a.Position + a.Left * o0 + lift3;
        var p1 = a.Position + a.Left * o1 + lift3;
        var p2 = d.Position + d.Left * o1 + lift3;
        var p3 = d.Position + d.Left * o0 + lift3;
        var up = Vector3.Normalize(Vector3.Cross(a.Tangent, a.Left));
        b.Quad(p0, p1, p2, p3, up, col);
    }

    // A painted rectangle given in lap distance and side offset.
    private static void MarkRect(MeshBuilder b, Track t, float d0, float d1, float o0, float o1, Rgba col)
    {
        var lift = new Vector3(0, MarkLift, 0);
        var a = t.PointAt(d0, o0) + lift;
        var bb = t.PointAt(d0, o1) + lift;
        var cc = t.PointAt(d1, o1) + lift;
        var dd = t.PointAt(d1, o0) + lift;
        b.Quad(a, bb, cc, dd, Vector3.UnitY, col);
    }

    // ---------------------------------------------------------------- kerbs

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Mesh> Kerbs(TrackContext c)
    {
        var t = c.Track;
        var s = t.Samples;
        int n = s.Count;
        float hw = t.RoadHalfWidth;
        var b = new MeshBuilder(t.Name + ".Kerbs");
        var pal = c.Def.Palette;
        foreach (var (i0, i1) in t.KerbRuns)
        {
            for (int k = i0; k < i1; k++)
            {
                var a = s[((k % n) + n) % n];
                var d = s[(((k + 1) % n) + n) % n];
                b.InGroup(RunOf(t, k));
                var col = (k & 1) == 0 ? pal.KerbA : pal.KerbB;
                foreach (float side in new[] { 1f, -1f })
                {
                    // Inner lip, raised top, outer face down into the shoulder.
                    float oIn = side * (hw - Track.KerbInside), oTop = side * (hw + 0.5f), oOut = side * (hw + Track.KerbOutside);
                    var lipA = a.Position + a.Left * oIn + new Vector3(0, RoadLift + 0.01f, 0);
                    var lipD = d.Position + d.Left * oIn + new Vector3(0, RoadLift + 0.01f, 0);
                    var topA = a.Position + a.Left * oTop + new Vector3(0, RoadLift + 0.09f, 0);
                    var topD = d.Position + d.Left * oTop + new Vector3(0, RoadLift + 0.09f, 0);
                    var outA = a.Position + a.Left * oOut + new Vector3(0, RoadLift + 0.09f, 0);
                    var outD = d.Position + d.Left * oOut + new Vector3(0, RoadLift + 0.09f, 0);
                    var up = Vector3.Normalize(Vector3.Cross(a.Tangent, a.Left));
                    var tilt = Vector3.Normalize(up * 0.6f - a.Left * side * 0.1f);
                    b.Quad(lipA, topA, topD, lipD, tilt, col);
                    b.Quad(topA, outA, outD, topD, up, col);
                    float gA = t.HeightAt(outA.X, outA.Z) + RoadLift - 0.05f, gD = t.HeightAt(outD.X, outD.Z) + RoadLift - 0.05f;
                    var footA = outA with { Y = Math.Min(gA, outA.Y - 0.05f) };
                    var footD = outD with { Y = Math.Min(gD, outD.Y - 0.05f) };
                    b.Quad(outA, footA, footD, outD, a.Left * side, col.Scale(0.8f));
                }
            }
        }
        return b.Finish();
    }

    // ---------------------------------------------------------------- walls

    private static (List<Mesh> Walls, List<Mesh> Posts) Walls(TrackContext c)
    {
        var t = c.Track;
        var b = new MeshBuilder(t.Name + ".Walls");
        var posts = new MeshBuilder(t.Name + ".WallPosts") { MaxDistance = PostReach };
        Wall(c, b, posts, t.LeftWall, 1f);
        Wall(c, b, posts, t.RightWall, -1f);
        return (b.Finish(), posts.Finish());
    }

    // A barrier along a wall line; side +1 puts the road on the line's right, -1 on its left.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Wall(TrackContext c, MeshBuilder b, MeshBuilder posts, List<Vector2> line, float side)
    {
        var pal = c.Def.Palette;
        int n = line.Count;
        var outward = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var dir = line[(i + 1) % n] - line[(i - 1 + n) % n];
            dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : Vector2.UnitX;
            outward[i] = Polylines.Left(dir) * side;
        }
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a2 = line[i];
            var d2 = line[j];
            float seg = Vector2.Distance(a2, d2);
            if (seg < 1e-3f) continue;
            float ya = c.Track.HeightAt(a2.X, a2.Y), yd = c.Track.HeightAt(d2.X, d2.Y);
            run += seg;
            long key = (side > 0 ? 0L : 1L << 32) | (uint)(run / RunLength);
            b.InGroup(key);
            posts.InGroup(key);
            Vector3 At(int k, float o, float y) => new(line[k].X + outward[k].X * o, (k == i ? ya : yd) + y, line[k].Y + outward[k].Y * o);
            var oa = new Vector3(outward[i].X, 0, outward[i].Y);
            switch (c.Def.Barrier)
            {
                case BarrierStyle.Concrete:
                {
                    bool stripe = ((int)(run / 4f) & 1) == 0;
                    var face = c.Track.Theme.Night ? pal.Barrier.Scale(0.9f) : pal.Barrier;
                    var band = stripe ? pal.BarrierStripe : face;
                    // Road face (sloped), stripe band, top, back.
                    var fn = -oa * 1f + Vector3.UnitY * 0.12f;
                    b.Quad(At(i, 0, -0.3f), At(j, 0, -0.3f), At(j, 0.05f, 0.35f), At(i, 0.05f, 0.35f), fn, face);
                    b.Quad(At(i, 0.05f, 0.35f), At(j, 0.05f, 0.35f), At(j, 0.1f, 0.75f), At(i, 0.1f, 0.75f), fn, band);
                    b.Quad(At(i, 0.1f, 0.75f), At(j, 0.1f, 0.75f), At(j, 0.12f, 0.95f), At(i, 0.12f, 0.95f), fn, face);
                    b.Quad(At(i, 0.12f, 0.95f), At(j, 0.12f, 0.95f), At(j, 0.45f, 0.95f), At(i, 0.45f, 0.95f), Vector3.UnitY, face.Scale(1.05f));
                    b.Quad(At(i, 0.45f, 0.95f), At(j, 0.45f, 0.95f), At(j, 0.6f, -0.3f), At(i, 0.6f, -0.3f), oa + Vector3.UnitY * 0.1f, face.Scale(0.85f));
                    break;
                }
                case BarrierStyle.Armco:
                {
                    var steel = pal.Barrier;
                    var fn = -oa;
                    // Two bands of the rail catch the light differently.
                    b.Quad(At(i, 0, 0.45f), At(j, 0, 0.45f), At(j, -0.06f, 0.6f), At(i, -0.06f, 0.6f), fn - Vector3.UnitY * 0.4f, steel);
                    b.Quad(At(i, -0.06f, 0.6f), At(j, -0.06f, 0.6f), At(j, 0, 0.75f), At(i, 0, 0.75f), fn + Vector3.UnitY * 0.4f, steel.Scale(1.08f));
                    b.Quad(At(i, 0.04f, 0.45f), At(j, 0.04f, 0.45f), At(j, 0.04f, 0.75f), At(i, 0.04f, 0.75f), oa, steel.Scale(0.7f));
                    b.Quad(At(i, 0, 0.75f), At(j, 0, 0.75f), At(j, 0.04f, 0.75f), At(i, 0.04f, 0.75f), Vector3.UnitY, steel);
                    if (((int)(run / 4f) & 1) != ((int)((run - seg) / 4f) & 1))
                    {
                        var post = new Vector3(a2.X + outward[i].X * 0.16f, ya, a2.Y + outward[i].Y * 0.16f);
                        posts.Box(post + new Vector3(0, 0.3f, 0), new Vector3(0.07f, 0.45f, 0.07f), pal.BarrierStripe.Scale(0.6f), skip: 1);
                    }
                    break;
                }
                default:
                {
                    // Stacked tyres: three rounded rows, painted in turns.
                    bool painted = ((int)(run / 2.4f) % 3) == 0;
                    var rubber = painted ? pal.BarrierStripe : pal.Barrier;
                    for (int row = 0; row < 3; row++)
                    {
                        float y0 = -0.1f + row * 0.3f, ym = y0 + 0.15f, y1 = y0 + 0.3f;
                        b.Quad(At(i, 0.06f, y0), At(j, 0.06f, y0), At(j, 0, ym), At(i, 0, ym), -oa - Vector3.UnitY * 0.7f, rubber.Scale(0.85f));
                        b.Quad(At(i, 0, ym), At(j, 0, ym), At(j, 0.06f, y1), At(i, 0.06f, y1), -oa + Vector3.UnitY * 0.7f, rubber);
                    }
                    b.Quad(At(i, 0.06f, 0.8f), At(j, 0.06f, 0.8f), At(j, 0.7f, 0.8f), At(i, 0.7f, 0.8f), Vector3.UnitY, rubber.Scale(0.7f));
                    b.Quad(At(i, 0.7f, 0.8f), At(j, 0.7f, 0.8f), At(j, 0.7f, -0.3f), At(i, 0.7f, -0.3f), oa, rubber.Scale(0.6f));
                    break;
                }
            }
        }
    }

    // ---------------------------------------------------------------- gantry and finish line

    private static void Gantry(TrackContext c, MeshBuilder b, MeshBuilder lights)
    {
        var t = c.Track;
        var f = t.FinishLine;
        float yaw = f.HeadingDegrees * MathF.PI / 180f;
        var basePos = t.PointAt(f.Distance);
        float span = t.WallOffset + 1.6f;
        var frame = c.Def.Scenery == Scenery.City ? new Rgba(60, 62, 70) : new Rgba(200, 202, 208);
        var dark = new Rgba(34, 34, 38);
        b.Place(basePos, yaw);
        lights.Place(basePos, yaw);
        // Placed: +z runs with the traffic, +x is the drivers' left.
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * span;
            float ground = Math.Min(c.LocalGround(basePos, yaw, x, 0), 0f) - 0.5f;
            b.Box(new Vector3(x, (ground + 7.6f) / 2, 0), new Vector3(0.45f, (7.6f - ground) / 2, 0.45f), frame);
            b.Box(new Vector3(x, ground + 0.5f, 0), new Vector3(0.9f, 0.6f, 0.9f), dark);
        }
        // The beam, a checkered banner on both faces and the start lights.
        b.Box(new Vector3(0, 7.3f, 0), new Vector3(span + 0.45f, 0.35f, 0.5f), frame);
        b.Box(new Vector3(0, 5.85f, 0), new Vector3(span - 0.5f, 0.06f, 0.3f), frame);
        const float sq = 0.55f;
        int cols = (int)(2 * (span - 0.6f) / sq);
        float left = -cols * sq / 2;
        for (int face = -1; face <= 1; face += 2)
        {
            float z = face * 0.52f;
            var nrm = new Vector3(0, 0, face);
            for (int r = 0; r < 2; r++)
                for (int k = 0; k < cols; k++)
                {
                    var col = ((r + k) & 1) == 0 ? new Rgba(20, 20, 22) : new Rgba(240, 240, 240);
                    float xa = left + k * sq, ya = 6.05f + r * sq;
                    b.Quad(new Vector3(xa, ya, z), new Vector3(xa + sq, ya, z), new Vector3(xa + sq, ya + sq, z), new Vector3(xa, ya + sq, z), nrm, col);
                }
            // Sponsor board above the checks.
            b.Quad(new Vector3(-span, 7.0f, z * 1.02f), new Vector3(span, 7.0f, z * 1.02f), new Vector3(span, 7.62f, z * 1.02f), new Vector3(-span, 7.62f, z * 1.02f), nrm, c.Accent);
        }
        for (int k = -2; k <= 2; k++)
        {
            b.Box(new Vector3(k * 0.9f, 8.05f, -0.1f), new Vector3(0.38f, 0.38f, 0.25f), dark);
            lights.Quad(new Vector3(k * 0.9f - 0.22f, 7.85f, -0.37f), new Vector3(k * 0.9f + 0.22f, 7.85f, -0.37f),
                new Vector3(k * 0.9f + 0.22f, 8.27f, -0.37f), new Vector3(k * 0.9f - 0.22f, 8.27f, -0.37f), -Vector3.UnitZ, new Rgba(255, 40, 30));
        }
        b.Unplace();
        lights.Unplace();
    }

    private static List<Mesh> FinishLine(TrackContext c)
    {
        var t = c.Track;
        var b = new MeshBuilder(t.Name + ".FinishLine");
        float hw = t.RoadHalfWidth;
        int cols = (int)MathF.Round(2 * hw / 0.8f);
        float w = 2 * hw / cols;
        const int rows = 3;
        float d0 = t.FinishLine.Distance - rows * w / 2;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < cols; k++)
            {
                var col = ((r + k) & 1) == 0 ? new Rgba(18, 18, 20) : new Rgba(240, 240, 236);
                float oa = hw - k * w, ob = hw - (k + 1) * w;
                float da = d0 + r * w, db = da + w;
                var lift = new Vector3(0, MarkLift + 0.005f, 0);
                b.Quad(t.PointAt(da, oa) + lift, t.PointAt(da, ob) + lift, t.PointAt(db, ob) + lift, t.PointAt(db, oa) + lift, Vector3.UnitY, col);
            }
        return b.Finish();
    }

    // ---------------------------------------------------------------- horizon and sea

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Mesh> Horizon(TrackContext c)
    {
        var b = new MeshBuilder(c.Track.Name + ".Horizon");
        var def = c.Def;
        var pal = def.Palette;
        float r0 = c.HorizonRadius;
        float baseY = c.Terrain.BaseLevel - 25f;
        if (def.Scenery == Scenery.City)
        {
            Skyline(c, b, r0);
            return b.Finish();
        }
        const int segs = 220;
        (float Min, float Max, float Plateau) shape = def.Scenery switch
        {
            Scenery.Alpine => (140f, 520f, 0f),
            Scenery.Canyon => (60f, 240f, 0.5f),
            Scenery.Coastal => (30f, 170f, 0f),
            _ => (25f, 120f, 0f),
        };
        var heights = new float[segs];
        for (int k = 0; k < segs; k++)
        {
            float a = k * MathF.Tau / segs;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float nse = 0.5f + 0.5f * Noise.Fractal(def.Seed + 3, MathF.Cos(a) * 3.1f + 7, MathF.Sin(a) * 3.1f + 7, 4);
            if (shape.Plateau > 0) nse = MathF.Round(nse * 4) / 4 * 0.7f + nse * 0.3f;
            float hgt = shape.Min + (shape.Max - shape.Min) * nse * nse;
            if (def.SeaDirection != Vector2.Zero)
            {
                float toSea = Vector2.Dot(dir, Vector2.Normalize(def.SeaDirection));
                hgt *= Math.Clamp(0.2f - toSea * 1.4f, 0f, 1f);
            }
            heights[k] = hgt;
        }
        const int rows = 4;
        // Sectors of the ring, so the ones behind the camera are left out.
        const int perSector = segs / HorizonSectors;
        for (int k0 = 0; k0 < segs; k0 += perSector)
        {
            int k1 = Math.Min(segs, k0 + perSector);
            b.InGroup(k0 / perSector);
            b.Reserve((k1 - k0 + 1) * (rows + 1));
            int first = b.VertexCount;
            for (int k = k0; k <= k1; k++)
                HillColumn(c, b, k, segs, rows, heights[k % segs], r0, baseY);
            for (int k = 0; k < k1 - k0; k++)
                for (int r = 0; r < rows; r++)
                {
                    int a = first + k * (rows + 1) + r;
                    int d = a + rows + 1;
                    b.TriFacing(a, d, d + 1);
                    b.TriFacing(a, d + 1, a + 1);
                }
        }
        return b.Finish();
    }

    private const int HorizonSectors = 10;

    // One column of the hills' ring: its points from the foot to the top.
    private static void HillColumn(TrackContext c, MeshBuilder b, int k, int segs, int rows, float hgt, float r0, float baseY)
    {
        var def = c.Def;
        var pal = def.Palette;
        float a = k * MathF.Tau / segs;
        var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        for (int r = 0; r <= rows; r++)
        {
            float f = r / (float)rows;
            // A rounded profile leaning back from the circuit.
            float y = baseY + hgt * MathF.Sin(f * MathF.PI / 2);
            float rad = r0 + 40f + hgt * 0.9f * f * f + 30f * f;
            var p = new Vector3(c.Centre.X, 0, c.Centre.Y) + dir * rad;
            p.Y = y;
            Rgba col = Rgba.Lerp(pal.Hills, pal.HillsTop, f);
            if (def.Scenery == Scenery.Alpine && hgt * f > 260f) col = Rgba.Lerp(pal.HillsTop, new Rgba(250, 252, 255), 0.5f);
            else if (def.Scenery == Scenery.Alpine && f > 0.6f && hgt > 300f) col = pal.HillsTop;
            if (def.Scenery == Scenery.Canyon) col = Rgba.Lerp(col, pal.Hills.Scale(0.8f), ((int)(y / 18f) & 1) * 0.4f);
            col = Rgba.Lerp(col, def.Theme.FogColor, 0.25f);
            var n = -dir * 0.9f + Vector3.UnitY * 0.6f;
            b.V(p, n, col);
        }
    }

    // Towers all round for the city: dark blocks against the night sky.
    private static void Skyline(TrackContext c, MeshBuilder b, float r0)
    {
        var rng = new Rng(c.Def.Seed + 9);
        float baseY = c.Terrain.BaseLevel - 2f;
        var centre = new Vector3(c.Centre.X, 0, c.Centre.Y);
        for (int k = 0; k < 260; k++)
        {
            float a = k * MathF.Tau / 260 + rng.Range(-0.01f, 0.01f);
            b.InGroup(k * HorizonSectors / 260);
            float rad = r0 + rng.Range(0, 350);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var p = centre + dir * rad;
            float w = rng.Range(30, 70), d = rng.Range(30, 70), h = rng.Range(40, 220) * (rng.Chance(0.1f) ? 1.8f : 1f);
            var col = Rgba.Lerp(c.Def.Palette.Hills, c.Def.Palette.HillsTop, rng.Float());
            b.Place(p with { Y = baseY }, a + rng.Range(-0.3f, 0.3f));
            b.Box(new Vector3(0, h / 2, 0), new Vector3(w / 2, h / 2, d / 2), col, col.Scale(0.8f), skip: 1);
            b.Unplace();
        }
    }

    // The sea is laid in cells of 150 m, and where the shore crosses a cell, in its 5 × 5 parts
    // of 30 m: a part wholly under land that stands above the water is left out, as it could
    // never be seen and would only be drawn over again.
    private const float SeaCell = 150f;
    private const int SeaParts = 5;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Mesh> Sea(TrackContext c, IEnumerable<Mesh> land)
    {
        var b = new MeshBuilder(c.Track.Name + ".Sea");
        if (!c.Terrain.HasSea) return b.Finish();
        float reach = c.HorizonRadius + 900f;
        const float part = SeaCell / SeaParts;
        int cn = (int)MathF.Ceiling(2 * reach / SeaCell);
        int pn = cn * SeaParts;
        float x0 = c.Centre.X - reach, z0 = c.Centre.Y - reach;
        var water = c.Def.Palette.Water;
        float y = c.Terrain.SeaLevel;
        var hidden = SeaPartsUnderLand(land, x0, z0, part, pn, y + 0.5f);
        bool Hidden(int pi, int pj) => pi < 0 || pj < 0 || pi >= pn || pj >= pn || hidden[pj * pn + pi];
        var state = new byte[cn * cn]; // 0 left out, 1 whole, 2 in parts
        for (int j = 0; j < cn; j++)
            for (int i = 0; i < cn; i++)
            {
                float xa = x0 + i * SeaCell, za = z0 + j * SeaCell;
                // Only where the land has gone under.
                float low = float.MaxValue;
                for (int k = 0; k < 4; k++)
                    low = Math.Min(low, c.Terrain.Land(xa + (k & 1) * SeaCell, za + (k >> 1) * SeaCell));
                if (low > y + 0.5f) continue;
                int shown = 0;
                for (int v = 0; v < SeaParts; v++)
                    for (int u = 0; u < SeaParts; u++)
                        if (!Hidden(i * SeaParts + u, j * SeaParts + v)) shown++;
                state[j * cn + i] = shown == 0 ? (byte)0 : shown == SeaParts * SeaParts ? (byte)1 : (byte)2;
            }
        byte State(int i, int j) => i < 0 || j < 0 || i >= cn || j >= cn ? (byte)0 : state[j * cn + i];
        // Corners from whole part numbers, so cells that meet share their points exactly.
        Vector3 P(int pi, int pj) => new(x0 + pi * part, y, z0 + pj * part);
        var edge = new List<Vector3>();
        for (int j = 0; j < cn; j++)
            for (int i = 0; i < cn; i++)
            {
                byte st = state[j * cn + i];
                if (st == 0) continue;
                var col = Rgba.Lerp(water, water.Scale(0.8f), Noise.Hash01(c.Def.Seed, i, j) * 0.6f);
                b.InGroup(MeshBuilder.TileKey(i / 6, j / 6));
                int pi0 = i * SeaParts, pj0 = j * SeaParts;
                if (st == 2)
                {
                    for (int v = 0; v < SeaParts; v++)
                        for (int u = 0; u < SeaParts; u++)
                            if (!Hidden(pi0 + u, pj0 + v))
                                b.Quad(P(pi0 + u, pj0 + v), P(pi0 + u + 1, pj0 + v), P(pi0 + u + 1, pj0 + v + 1), P(pi0 + u, pj0 + v + 1), Vector3.UnitY, col);
                    continue;
                }
                // A whole cell beside one laid in parts takes the parts' points on that side, so
                // no edge ends partway along another (no pinholes): a fan from its middle.
                bool s = State(i, j - 1) == 2, e = State(i + 1, j) == 2, n = State(i, j + 1) == 2, w = State(i - 1, j) == 2;
                if (!(s || e || n || w))
                {
                    b.Quad(P(pi0, pj0), P(pi0 + SeaParts, pj0), P(pi0 + SeaParts, pj0 + SeaParts), P(pi0, pj0 + SeaParts), Vector3.UnitY, col);
                    continue;
                }
                edge.Clear();
                for (int k = 0; k < SeaParts; k++) if (k == 0 || s) edge.Add(P(pi0 + k, pj0));
                for (int k = 0; k < SeaParts; k++) if (k == 0 || e) edge.Add(P(pi0 + SeaParts, pj0 + k));
                for (int k = 0; k < SeaParts; k++) if (k == 0 || n) edge.Add(P(pi0 + SeaParts - k, pj0 + SeaParts));
                for (int k = 0; k < SeaParts; k++) if (k == 0 || w) edge.Add(P(pi0, pj0 + SeaParts - k));
                b.Reserve(edge.Count + 1);
                int mid = b.V((P(pi0, pj0) + P(pi0 + SeaParts, pj0 + SeaParts)) / 2, Vector3.UnitY, col);
                int first = b.VertexCount;
                foreach (var q in edge) b.V(q, Vector3.UnitY, col);
                for (int k = 0; k < edge.Count; k++) b.TriFacing(mid, first + k, first + (k + 1) % edge.Count);
            }
        return b.Finish();
    }

    /// <summary>
    /// Which parts of the sea's grid lie wholly under land higher than <paramref name="above"/>: every
    /// triangle of the ground and the road that reaches into a part has all its corners above.
    /// The ground and the road leave no hole, so each part is covered by the triangles reaching into it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool[] SeaPartsUnderLand(IEnumerable<Mesh> land, float x0, float z0, float part, int n, float above)
    {
        var low = new float[n * n];
        Array.Fill(low, float.NaN);
        foreach (var m in land)
        {
            var pos = m.Positions;
            var idx = m.Indices;
            for (int k = 0; k < idx.Length; k += 3)
            {
                Vector3 a = pos[idx[k]], bb = pos[idx[k + 1]], cc = pos[idx[k + 2]];
                float lowest = MathF.Min(a.Y, MathF.Min(bb.Y, cc.Y));
                int i0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(bb.X, cc.X)) - x0) / part));
                int i1 = Math.Min(n - 1, (int)MathF.Floor((MathF.Max(a.X, MathF.Max(bb.X, cc.X)) - x0) / part));
                int j0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(bb.Z, cc.Z)) - z0) / part));
                int j1 = Math.Min(n - 1, (int)MathF.Floor((MathF.Max(a.Z, MathF.Max(bb.Z, cc.Z)) - z0) / part));
                for (int j = j0; j <= j1; j++)
                    for (int i = i0; i <= i1; i++)
                    {
                        ref float l = ref low[j * n + i];
                        if (!(l <= lowest)) l = lowest;
                    }
            }
        }
        var hidden = new bool[n * n];
        for (int i = 0; i < hidden.Length; i++) hidden[i] = low[i] > above; // NaN (no land reached in) stays shown
        return hidden;
    }
}

/// <summary>Shared facts and colours for building one track's meshes.</summary>
internal sealed class TrackContext
{
    public TrackContext(Track t)
    {
        Track = t;
        Def = t.Definition;
        Terrain = t.TerrainForMeshes;
        Min = Terrain.BoundsMin;
        Max = Terrain.BoundsMax;
        Centre = (Min + Max) / 2;
        HorizonRadius = Math.Max(1300f, (Max - Min).Length() / 2 + 600f);
        Accent = Def.Scenery switch
        {
            Scenery.Coastal => new Rgba(30, 110, 200),
            Scenery.Canyon => new Rgba(230, 120, 30),
            Scenery.Alpine => new Rgba(200, 30, 40),
            Scenery.City => new Rgba(200, 40, 160),
            _ => new Rgba(40, 130, 60),
        };
        if (Def.Theme.Night) Lamps = BuildLampList(t);
    }

    public Track Track { get; }
    public TrackDefinition Def { get; }
    public TrackTerrain Terrain { get; }
    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public Vector2 Centre { get; }
    public float HorizonRadius { get; }
    public Rgba Accent { get; }

    /// <summary>Street lamp places (night circuits): xz of the lamp head and which side of the road.</summary>
    public List<(Vector2 Head, Vector2 Foot, float Yaw)> Lamps { get; } = new();

    public Material Mat(string name, float gloss, bool unlit = false) =>
        new(Track.Name + "." + name, Rgba.White) { Gloss = gloss, Unlit = unlit };

    /// <summary>Ground height beside the road, from a placement's local x (left) and z (ahead).</summary>
    public float LocalGround(Vector3 origin, float yaw, float x, float z)
    {
        var fwd = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var left = Polylines.Left(fwd);
        var p = new Vector2(origin.X, origin.Z) + left * x + fwd * z;
        return Track.HeightAt(p.X, p.Y) - origin.Y;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba Asphalt(float x, float z)
    {
        float v = Noise.Fractal(Def.Seed + 5, x / 9f, z / 9f, 2) * 0.06f + Noise.Value(Def.Seed + 6, x / 40f, z / 40f) * 0.05f;
        return Def.Palette.Asphalt.Scale(1f + v);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba Verge(float x, float z)
    {
        float v = Noise.Value(Def.Seed + 8, x / 6f, z / 6f) * 0.08f;
        return Def.Palette.Verge.Scale(1f + v);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba GroundColor(float x, float z, float y, float distToCentre)
    {
        var p = Def.Palette;
        float m = 0.5f + 0.5f * Noise.Fractal(Def.Seed + 11, x / 70f, z / 70f, 3);
        Rgba c;
        if (Def.Scenery == Scenery.Countryside)
        {
            // Fields: patches of stubble, ploughed earth and pasture.
            float u = (x * 0.8f + z * 0.6f) / 130f, v = (-x * 0.6f + z * 0.8f) / 90f;
            float pick = Noise.Hash01(Def.Seed + 12, (int)MathF.Floor(u), (int)MathF.Floor(v));
            c = pick < 0.4f ? p.Ground : pick < 0.7f ? p.GroundAlt : pick < 0.85f ? new Rgba(196, 170, 92) : new Rgba(112, 84, 56);
            c = Rgba.Lerp(c, p.Ground, 0.15f + 0.2f * m);
        }
        else c = Rgba.Lerp(p.Ground, p.GroundAlt, m);
        float fine = Noise.Value(Def.Seed + 13, x / 8f, z / 8f) * 0.05f;
        c = c.Scale(1f + fine);
        float hw = Def.RoadHalfWidth;
        if (distToCentre < hw + 12f)
            c = Rgba.Lerp(Verge(x, z), c, Math.Clamp((distToCentre - hw - 4f) / 8f, 0f, 1f));
        if (Terrain.HasSea)
        {
            float above = y - Terrain.SeaLevel;
            if (above < 2.5f) c = Rgba.Lerp(new Rgba(226, 210, 162), c, Math.Clamp((above - 1.2f) / 1.3f, 0f, 1f));
            if (above < 0) c = Rgba.Lerp(new Rgba(200, 190, 150), p.Water, Math.Clamp(-above / 3f, 0f, 1f));
        }
        return c;
    }

    /// <summary>Brightens the road near street lamps on night circuits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Rgba LampGlow(Vector3 p, Rgba c)
    {
        if (Lamps.Count == 0) return c;
        float glow = 0;
        var q = new Vector2(p.X, p.Z);
        foreach (var l in Lamps)
        {
            float d2 = Vector2.DistanceSquared(q, l.Head);
            if (d2 < 900f) glow += MathF.Exp(-d2 / 150f);
        }
        return glow <= 0.01f ? c : Rgba.Lerp(c, new Rgba(255, 210, 140), Math.Min(glow, 1f) * 0.6f);
    }

    private static List<(Vector2, Vector2, float)> BuildLampList(Track t)
    {
        var o = new List<(Vector2, Vector2, float)>();
        const float every = 36f;
        float w = t.WallOffset;
        for (float d = 10f; d < t.Length - 10f; d += every)
        {
            foreach (float side in new[] { 1f, -1f })
            {
                if (side > 0 && ((int)(d / every) & 1) == 1) continue;
                if (side < 0 && ((int)(d / every) & 1) == 0) continue;
                var foot3 = t.PointAt(d, side * (w + 1.2f));
                var head3 = t.PointAt(d, side * (t.RoadHalfWidth + 1.2f));
                var foot = new Vector2(foot3.X, foot3.Z);
                var head = new Vector2(head3.X, head3.Z);
                // Not where the inside of a corner brings other road close.
                if (t.NearestDistance(foot) < w + 0.9f || t.NearestDistance(head) < t.RoadHalfWidth + 1f) continue;
                var toRoad = head - foot;
                o.Add((head, foot, MathF.Atan2(toRoad.X, toRoad.Y)));
            }
        }
        return o;
    }
}
