using System.Runtime.CompilerServices;
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>The far ring round a track: hills, mountains or a city's skyline, and the sea.</summary>
internal static class HorizonBuilder
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Mesh> Hills(TrackContext c)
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
    public static List<Mesh> Sea(TrackContext c, IEnumerable<Mesh> land)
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
