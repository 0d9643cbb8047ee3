using System.Runtime.CompilerServices;
using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>Helpers for closed xz polylines (the last point joins the first).</summary>
public static class Polylines
{
    public static Vector2 Left(Vector2 dir) => new(dir.Y, -dir.X);

    /// <summary>Proper crossing of segments ab and cd (touching ends do not count).</summary>
    public static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 at)
    {
        at = default;
        var r = b - a;
        var s = d - c;
        float den = Cross(r, s);
        if (MathF.Abs(den) < 1e-9f) return false;
        var ac = c - a;
        float t = Cross(ac, s) / den;
        float u = Cross(ac, r) / den;
        if (t <= 1e-6f || t >= 1 - 1e-6f || u <= 1e-6f || u >= 1 - 1e-6f) return false;
        at = a + r * t;
        return true;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Length of a closed polyline.</summary>
    public static float Length(IReadOnlyList<Vector2> pts)
    {
        float l = 0;
        for (int i = 0; i < pts.Count; i++) l += Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]);
        return l;
    }

    /// <summary>Every pair of crossing segments (i &lt; j) of a closed polyline.</summary>
    public static List<(int I, int J, Vector2 At)> SelfCrossings(IReadOnlyList<Vector2> pts) => Crossings(pts, pts, true);

    /// <summary>Crossings between two closed polylines (or one with itself).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<(int I, int J, Vector2 At)> Crossings(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b, bool same = false)
    {
        const float cell = 10f;
        var grid = new Dictionary<long, List<int>>();
        int nb = b.Count;
        for (int j = 0; j < nb; j++)
            foreach (long k in Cells(b[j], b[(j + 1) % nb], cell))
            {
                if (!grid.TryGetValue(k, out var l)) grid[k] = l = new List<int>();
                l.Add(j);
            }
        var found = new List<(int, int, Vector2)>();
        var seen = new HashSet<long>();
        int na = a.Count;
        for (int i = 0; i < na; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % na];
            seen.Clear();
            foreach (long k in Cells(p, q, cell))
            {
                if (!grid.TryGetValue(k, out var l)) continue;
                foreach (int j in l)
                {
                    if (same && (j <= i || j == i + 1 || (i == 0 && j == na - 1))) continue;
                    if (!seen.Add(j)) continue;
                    if (Cross(p, q, b[j], b[(j + 1) % nb], out var at)) found.Add((i, j, at));
                }
            }
        }
        return found;
    }

    private static IEnumerable<long> Cells(Vector2 a, Vector2 b, float cell)
    {
        int x0 = (int)MathF.Floor(Math.Min(a.X, b.X) / cell), x1 = (int)MathF.Floor(Math.Max(a.X, b.X) / cell);
        int z0 = (int)MathF.Floor(Math.Min(a.Y, b.Y) / cell), z1 = (int)MathF.Floor(Math.Max(a.Y, b.Y) / cell);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                yield return ((long)x << 32) ^ (uint)z;
    }

    /// <summary>
    /// Removes the loops an offset line makes on the inside of corners tighter than the offset:
    /// each crossing cuts away the shorter side, leaving the crossing point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Vector2> RemoveLoops(List<Vector2> pts)
    {
        for (int guard = 0; guard < 1000; guard++)
        {
            var xs = SelfCrossings(pts);
            if (xs.Count == 0) break;
            // Cut the smallest loop first; cutting it may undo others.
            int n = pts.Count;
            var (i, j, at) = xs.OrderBy(x => Math.Min(x.J - x.I, n - (x.J - x.I))).First();
            var next = new List<Vector2>(n);
            if (j - i <= n - (j - i))
            {
                // Drop points i+1..j.
                for (int k = 0; k <= i; k++) next.Add(pts[k]);
                next.Add(at);
                for (int k = j + 1; k < n; k++) next.Add(pts[k]);
            }
            else
            {
                // Keep i+1..j only.
                next.Add(at);
                for (int k = i + 1; k <= j; k++) next.Add(pts[k]);
            }
            pts = next;
        }
        return pts;
    }

    /// <summary>Drops points closer than <paramref name="minGap"/> to the one kept before them.</summary>
    public static List<Vector2> Thin(List<Vector2> pts, float minGap)
    {
        var o = new List<Vector2>(pts.Count);
        foreach (var p in pts)
            if (o.Count == 0 || Vector2.DistanceSquared(o[^1], p) >= minGap * minGap) o.Add(p);
        while (o.Count > 3 && Vector2.DistanceSquared(o[^1], o[0]) < minGap * minGap) o.RemoveAt(o.Count - 1);
        return o;
    }

    /// <summary>Nearest distance from a point to a closed polyline.</summary>
    public static float Distance(IReadOnlyList<Vector2> pts, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var ab = pts[(i + 1) % pts.Count] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = Math.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Signed area (positive when the points run counter-clockwise in x-right, z-up axes).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++) a += Cross(pts[i], pts[(i + 1) % pts.Count]);
        return a / 2;
    }
}
