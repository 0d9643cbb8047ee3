/*
 * Answers which part of the closed centre line is nearest to a point on the ground plan. The
 * constructor files each segment in the grid cells its bounds touch and works out each cell's ring
 * distance to the nearest filled one. TryProject searches outward ring by ring within a limit;
 * Project tries that first and falls back to a coarse scan when the point is far off. Both feed
 * candidates to Test, which keeps the best so far, and turn the winner into a projection with
 * Make. Nothing changes after construction except the callers' own locals.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Game.Content.Tracks;

/// <summary>
/// A grid of the centre line's segments for quick nearest-point questions. Each cell also
/// knows how many cells away the nearest segment is, so questions far from the road end at once.
/// </summary>
internal sealed class TrackIndex
{
    private const float Cell = 16f;
    /// <summary>
    /// Empty cells kept round the track's bounds on every side, so a point outside the grid is at
    /// least Pad * Cell = 192 m from the line.
    /// </summary>
    private const int Pad = 12;
    private const int MaxRing = 10;

    private readonly Vector2[] _pts;
    // each segment's run to the next point, and its length squared (at least 1e-9), worked out once
    private readonly Vector2[] _ab;
    private readonly float[] _len2;
    /// <summary>
    /// Lap distance at each point, in the same order as _pts; a segment's number is the index of
    /// its starting point.
    /// </summary>
    private readonly float[] _dist;
    private readonly float _length;
    private readonly float _x0, _z0;
    private readonly int _nx, _nz;
    /// <summary>
    /// Segment numbers by cell, row by row: cell (x, z) is at z * _nx + x. Empty cells hold an
    /// empty array, so searches need no null check.
    /// </summary>
    private readonly int[][] _cells;
    private readonly byte[] _away;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TrackIndex(IReadOnlyList<TrackSample> samples, float length)
    {
        int n = samples.Count;
        _pts = new Vector2[n];
        _dist = new float[n];
        _length = length;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            _pts[i] = new Vector2(samples[i].Position.X, samples[i].Position.Z);
            _dist[i] = samples[i].Distance;
            minX = Math.Min(minX, _pts[i].X); maxX = Math.Max(maxX, _pts[i].X);
            minZ = Math.Min(minZ, _pts[i].Y); maxZ = Math.Max(maxZ, _pts[i].Y);
        }
        _ab = new Vector2[n];
        _len2 = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The remainder joins the last point back to the first, closing the lap.
            _ab[i] = _pts[(i + 1) % n] - _pts[i];
            // The floor keeps Test from dividing by zero when two neighbouring points coincide.
            _len2[i] = Math.Max(_ab[i].LengthSquared(), 1e-9f);
        }
        // With x from 5 to 100 the origin is 0 - 192 = -192 and the width is 19 + 12 + 1 = 32
        // cells, reaching to 320.
        _x0 = MathF.Floor(minX / Cell) * Cell - Pad * Cell;
        _z0 = MathF.Floor(minZ / Cell) * Cell - Pad * Cell;
        _nx = (int)MathF.Ceiling((maxX - _x0) / Cell) + Pad + 1;
        _nz = (int)MathF.Ceiling((maxZ - _z0) / Cell) + Pad + 1;
        var lists = new List<int>?[_nx * _nz];
        for (int i = 0; i < n; i++)
        {
            var a = _pts[i];
            var b = _pts[(i + 1) % n];
            // The whole bounding box is filed, including cells a slanting segment misses.
            // TryProject's early stop relies on no touched cell being left out.
            int x0 = CellX(Math.Min(a.X, b.X)), x1 = CellX(Math.Max(a.X, b.X));
            int z0 = CellZ(Math.Min(a.Y, b.Y)), z1 = CellZ(Math.Max(a.Y, b.Y));
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                    (lists[cz * _nx + cx] ??= new List<int>()).Add(i);
        }
        _cells = new int[_nx * _nz][];
        for (int k = 0; k < lists.Length; k++) _cells[k] = lists[k]?.ToArray() ?? Array.Empty<int>();

        // Rings to the nearest filled cell (Chebyshev), by two sweeps.
        _away = new byte[_nx * _nz];
        var d = new int[_nx * _nz];
        // 255 stands for "nothing found yet"; the sweeps only ever lower it, so it also fits the
        // byte array.
        for (int k = 0; k < d.Length; k++) d[k] = _cells[k].Length > 0 ? 0 : 255;
        for (int z = 0; z < _nz; z++)
            for (int x = 0; x < _nx; x++)
            {
                int k = z * _nx + x;
                for (int dz = -1; dz <= 0; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        // This sweep takes only neighbours already visited, the row before and the
                        // cell to the left; the second runs backwards over the other four. Both
                        // are needed to carry distances in every direction.
                        if (dz == 0 && dx >= 0) continue;
                        int xx = x + dx, zz = z + dz;
                        if (xx < 0 || xx >= _nx || zz < 0) continue;
                        d[k] = Math.Min(d[k], d[zz * _nx + xx] + 1);
                    }
            }
        for (int z = _nz - 1; z >= 0; z--)
            for (int x = _nx - 1; x >= 0; x--)
            {
                int k = z * _nx + x;
                for (int dz = 0; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dz == 0 && dx <= 0) continue;
                        int xx = x + dx, zz = z + dz;
                        if (xx < 0 || xx >= _nx || zz >= _nz) continue;
                        d[k] = Math.Min(d[k], d[zz * _nx + xx] + 1);
                    }
            }
        for (int k = 0; k < d.Length; k++) _away[k] = (byte)Math.Min(d[k], 255);
    }

    public int Count => _pts.Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TrackProjection Project(Vector2 p)
    {
        // 9 * 16 = 144 m is the longest range whose ring count, 9 + 1, still fits within MaxRing.
        if (TryProject(p, (MaxRing - 1) * Cell, out var pr)) return pr;
        // Far away: the nearest of every 8th point narrows the search, then the segments round it decide.
        const int stride = 8;
        int n = _pts.Length;
        float coarse = float.MaxValue;
        var ds = new float[(n + stride - 1) / stride];
        for (int k = 0, m = 0; k < n; k += stride, m++)
        {
            ds[m] = Vector2.Distance(p, _pts[k]);
            coarse = Math.Min(coarse, ds[m]);
        }
        // The margin is 16 average point spacings, to allow for the true nearest spot lying
        // between tried points. With 2000 points on a 4000 m lap it is 32 m.
        float reach = coarse + 2 * stride * _length / n;
        int best = -1;
        float bestD2 = float.MaxValue, bestT = 0;
        for (int k = 0, m = 0; k < n; k += stride, m++)
        {
            if (ds[m] > reach) continue;
            // Neighbouring spans overlap, which only repeats a test. The double remainder wraps
            // negative numbers: with 2000 points, -8 becomes 1992. The closest tried point always
            // passes the reach check, so best is set before Make.
            for (int s = k - stride; s <= k + stride; s++) Test(((s % n) + n) % n, p, ref best, ref bestD2, ref bestT);
        }
        return Make(best, bestT, p);
    }

    /// <summary>The projection if the centre line is within <paramref name="maxDistance"/>; quick for near points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryProject(Vector2 p, float maxDistance, out TrackProjection pr)
    {
        pr = default;
        int cx = (int)MathF.Floor((p.X - _x0) / Cell), cz = (int)MathF.Floor((p.Y - _z0) / Cell);
        // A limit of 58 m gives 4 + 1 = 5 rings.
        int rings = Math.Min(MaxRing, (int)MathF.Ceiling(maxDistance / Cell) + 1);
        int start = 0;
        if (cx >= 0 && cx < _nx && cz >= 0 && cz < _nz)
        {
            start = _away[cz * _nx + cx];
            // A nearest filled cell k rings away leaves k - 1 whole cells between: at 6 rings the
            // line is at least 80 m off, beyond a 58 m limit.
            if (start > rings) return false;
        }
        else
        {
            // Outside the grid: at least the padding away from every segment.
            if (Pad * Cell > maxDistance) return false;
        }
        int best = -1;
        float bestD2 = float.MaxValue, bestT = 0;
        // Where the point sits in its own cell, for how far the rings round it are.
        float inX = p.X - (_x0 + cx * Cell), inZ = p.Y - (_z0 + cz * Cell);
        float edge = MathF.Min(MathF.Min(inX, Cell - inX), MathF.Min(inZ, Cell - inZ));
        for (int ring = Math.Max(0, start - 1); ring <= rings; ring++)
        {
            // A segment not yet tried lies wholly outside the cells of the rings before this one
            // (a segment is filed in every cell its bounds touch), so at least this far away.
            if (best >= 0 && ring > 0)
            {
                // Say the point is 5 m from its cell's edge and the best is 12 m away. Before ring
                // 1 the bound is 5, so the search goes on; before ring 2 it is 21, so it stops.
                float ringMin = edge + (ring - 1) * Cell;
                if (ringMin * ringMin > bestD2) break;
            }
            for (int dz = -ring; dz <= ring; dz++)
            {
                int zz = cz + dz;
                if (zz < 0 || zz >= _nz) continue;
                bool edgeRow = dz == -ring || dz == ring;
                // The first and last rows are walked in full, the rows between only at their two
                // ends, so ring 2 visits 16 cells and none of the inner ones.
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int xx = cx + dx;
                    if (xx >= 0 && xx < _nx)
                        foreach (int s in _cells[zz * _nx + xx]) Test(s, p, ref best, ref bestD2, ref bestT);
                    if (ring == 0) break;
                }
            }
        }
        // A ring's corners reach past the limit, so a segment found there may still be too far. On
        // false, pr stays at its default.
        if (best < 0 || bestD2 > maxDistance * maxDistance) return false;
        pr = Make(best, bestT, p);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Test(int s, Vector2 p, ref int best, ref float bestD2, ref float bestT)
    {
        var a = _pts[s];
        var ab = _ab[s];
        // Clamping keeps the nearest spot on the segment itself, not on the endless line through
        // it.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / _len2[s], 0f, 1f);
        float d2 = Vector2.DistanceSquared(p, a + ab * t);
        if (d2 < bestD2)
        {
            bestD2 = d2;
            best = s;
            bestT = t;
        }
    }

    private TrackProjection Make(int s, float t, Vector2 p)
    {
        var a = _pts[s];
        var ab = _ab[s];
        var q = a + ab * t;
        float len = ab.Length();
        var dir = len > 1e-6f ? ab / len : Vector2.UnitY;
        // Driving along +Z gives a left of +X, so the sideways offset is positive on the left and
        // negative on the right.
        var left = new Vector2(dir.Y, -dir.X);
        float along = _dist[s] + len * t;
        // The end of the closing segment is the start of the lap, so a distance of _length becomes
        // 0. TrackTerrain.RoadHeight undoes this wrap.
        if (along >= _length) along -= _length;
        return new TrackProjection(along, Vector2.Dot(p - q, left), Vector2.Distance(p, q), s);
    }

    /// <summary>
    /// Clamped for filing segments only; TryProject works out its cell unclamped so that it can
    /// tell when a point is outside.
    /// </summary>
    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _x0) / Cell), 0, _nx - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _z0) / Cell), 0, _nz - 1);
}
