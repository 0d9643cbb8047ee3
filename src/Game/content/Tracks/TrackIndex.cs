using System.Runtime.CompilerServices;
using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>A grid of the centre line's segments for quick nearest-point questions.</summary>
internal sealed class TrackIndex
{
    private const float Cell = 16f;

    private readonly Vector2[] _pts;
    private readonly float[] _dist;
    private readonly float _length;
    private readonly Dictionary<long, int[]> _cells;
    private readonly int _maxRing;

    public TrackIndex(IReadOnlyList<TrackSample> samples, float length)
    {
        int n = samples.Count;
        _pts = new Vector2[n];
        _dist = new float[n];
        _length = length;
        for (int i = 0; i < n; i++)
        {
            _pts[i] = new Vector2(samples[i].Position.X, samples[i].Position.Z);
            _dist[i] = samples[i].Distance;
        }
        var lists = new Dictionary<long, List<int>>();
        for (int i = 0; i < n; i++)
        {
            var a = _pts[i];
            var b = _pts[(i + 1) % n];
            int x0 = CellOf(Math.Min(a.X, b.X)), x1 = CellOf(Math.Max(a.X, b.X));
            int z0 = CellOf(Math.Min(a.Y, b.Y)), z1 = CellOf(Math.Max(a.Y, b.Y));
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    long k = Key(cx, cz);
                    if (!lists.TryGetValue(k, out var l)) lists[k] = l = new List<int>();
                    l.Add(i);
                }
        }
        _cells = lists.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray());
        _maxRing = 10;
    }

    public int Count => _pts.Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TrackProjection Project(Vector2 p)
    {
        if (TryProject(p, (_maxRing - 1) * Cell, out var pr)) return pr;
        // Far away: the nearest of every 8th point narrows the search, then the segments round it decide.
        const int stride = 8;
        int n = _pts.Length;
        float coarse = float.MaxValue;
        var d2s = new float[(n + stride - 1) / stride];
        for (int k = 0, m = 0; k < n; k += stride, m++)
        {
            d2s[m] = Vector2.Distance(p, _pts[k]);
            coarse = Math.Min(coarse, d2s[m]);
        }
        float reach = coarse + 2 * stride * _length / n;
        int best = -1;
        float bestD2 = float.MaxValue, bestT = 0;
        for (int k = 0, m = 0; k < n; k += stride, m++)
        {
            if (d2s[m] > reach) continue;
            for (int s = k - stride; s <= k + stride; s++) Test(((s % n) + n) % n, p, ref best, ref bestD2, ref bestT);
        }
        return Make(best, bestT, p);
    }

    /// <summary>The projection if the centre line is within <paramref name="maxDistance"/>; quick for near points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryProject(Vector2 p, float maxDistance, out TrackProjection pr)
    {
        int best = -1;
        float bestD2 = float.MaxValue, bestT = 0;
        int cx = CellOf(p.X), cz = CellOf(p.Y);
        int rings = Math.Min(_maxRing, (int)MathF.Ceiling(maxDistance / Cell) + 1);
        for (int ring = 0; ring <= rings; ring++)
        {
            // Anything in a farther ring is at least this far away.
            float ringMin = (ring - 1) * Cell;
            if (best >= 0 && ringMin > 0 && ringMin * ringMin > bestD2) break;
            for (int dx = -ring; dx <= ring; dx++)
                for (int dz = -ring; dz <= ring; dz++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    if (!_cells.TryGetValue(Key(cx + dx, cz + dz), out var segs)) continue;
                    foreach (int s in segs) Test(s, p, ref best, ref bestD2, ref bestT);
                }
        }
        if (best < 0 || bestD2 > maxDistance * maxDistance)
        {
            pr = default;
            return false;
        }
        pr = Make(best, bestT, p);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Test(int s, Vector2 p, ref int best, ref float bestD2, ref float bestT)
    {
        var a = _pts[s];
        var ab = _pts[(s + 1) % _pts.Length] - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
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
        var ab = _pts[(s + 1) % _pts.Length] - a;
        var q = a + ab * t;
        float len = ab.Length();
        var dir = len > 1e-6f ? ab / len : Vector2.UnitY;
        var left = new Vector2(dir.Y, -dir.X);
        float along = _dist[s] + len * t;
        if (along >= _length) along -= _length;
        return new TrackProjection(along, Vector2.Dot(p - q, left), Vector2.Distance(p, q), s);
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / Cell);
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
