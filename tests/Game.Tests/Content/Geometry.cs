/*
 * Works on plan-view points, with world z stored as Y, and on closed lines whose last point joins
 * the first. The methods try every segment and use no search structure, so a mistake in the game's
 * faster lookups cannot hide in the checks. They keep no state, and the larger ones build on
 * SegmentsCross, DistanceToSegment and Centre.
 */
using System.Numerics;
using Game.Content.Tracks;

namespace Game.Tests.Content;

/// <summary>Plain brute-force geometry for checking the tracks, independent of the game's own helpers.</summary>
internal static class Geometry
{
    public static List<Vector2> Centre(Track t) => t.Samples.Select(s => new Vector2(s.Position.X, s.Position.Z)).ToList();

    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Orient(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        // Orient gives twice the signed area of a triangle, so its sign tells which side of the
        // line a point is on. The segments cross when each has the other's ends on opposite sides.
        // (0,0)-(2,2) and (0,2)-(2,0) give 4 and -4, then -4 and 4, so they cross. Touching or
        // collinear segments give a zero and do not count.
        float o1 = Orient(a, b, c), o2 = Orient(a, b, d), o3 = Orient(c, d, a), o4 = Orient(c, d, b);
        return o1 * o2 < 0 && o3 * o4 < 0;
    }

    /// <summary>Pairs of non-neighbouring segments of a closed polyline that cross.</summary>
    public static List<(int, int)> SelfCrossings(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        var found = new List<(int, int)>();
        var lo = new Vector2[n];
        var hi = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            lo[i] = Vector2.Min(p[i], p[(i + 1) % n]);
            hi[i] = Vector2.Max(p[i], p[(i + 1) % n]);
        }
        for (int i = 0; i < n; i++)
            for (int j = i + 2; j < n; j++)
            {
                // The last segment ends where the first begins, so they are neighbours, just like
                // those skipped by starting j at i + 2.
                if (i == 0 && j == n - 1) continue;
                // Segments whose boxes lie apart cannot cross, which spares most pairs the full
                // test.
                if (hi[i].X < lo[j].X || hi[j].X < lo[i].X || hi[i].Y < lo[j].Y || hi[j].Y < lo[i].Y) continue;
                if (SegmentsCross(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n])) found.Add((i, j));
            }
        return found;
    }

    public static int Crossings(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        int count = 0;
        for (int i = 0; i < a.Count; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % a.Count];
            var lo = Vector2.Min(p, q);
            var hi = Vector2.Max(p, q);
            for (int j = 0; j < b.Count; j++)
            {
                var r = b[j];
                var s = b[(j + 1) % b.Count];
                if (Math.Max(r.X, s.X) < lo.X || Math.Min(r.X, s.X) > hi.X || Math.Max(r.Y, s.Y) < lo.Y || Math.Min(r.Y, s.Y) > hi.Y) continue;
                if (SegmentsCross(p, q, r, s)) count++;
            }
        }
        return count;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment: from (5, 4) to (0,0)-(2,0), t is 2.5,
        // cut to 1, and the distance is 5. The floor on the squared length avoids 0 / 0 when both
        // ends coincide.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float DistanceToLoop(IReadOnlyList<Vector2> loop, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < loop.Count; i++) best = Math.Min(best, DistanceToSegment(p, loop[i], loop[(i + 1) % loop.Count]));
        return best;
    }

    /// <summary>Lap distance of the centre point nearest to p (brute force).</summary>
    public static float LapDistanceOf(Track t, Vector2 p)
    {
        var c = Centre(t);
        int best = 0;
        float bestD = float.MaxValue, bestT = 0;
        for (int i = 0; i < c.Count; i++)
        {
            var a = c[i];
            var ab = c[(i + 1) % c.Count] - a;
            float u = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.Distance(p, a + ab * u);
            if (d < bestD) { bestD = d; best = i; bestT = u; }
        }
        // Takes the samples as evenly spaced, Length / Count apart. The remainder handles the
        // closing segment: at its far end on a 1000 m lap the sum is 1000, which becomes 0.
        return (t.Samples[best].Distance + bestT * t.Length / t.Samples.Count) % t.Length;
    }

    public static float Angle(float degreesA, float degreesB)
    {
        // The remainder keeps its sign and lies between -360 and 360, so one turn is enough to
        // fold it: 350 and 10 give 340, then -20, and the result is 20.
        float d = (degreesA - degreesB) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return MathF.Abs(d);
    }

    /// <summary>Signed curvature of a closed xz line at each point, from the circle through its neighbours k apart.</summary>
    public static float[] Curvature(IReadOnlyList<Vector2> p, int k)
    {
        int n = p.Count;
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Adding n keeps the index from going negative, which holds as long as k is not larger
            // than n.
            var a = p[(i - k + n) % n];
            var b = p[i];
            var c = p[(i + k) % n];
            float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // Curvature is 1 / radius: four times the triangle's area over the product of its
            // sides, and cross is twice that area. (1,0), (0,1), (-1,0) give 2 * 2 / 4 = 1, the
            // unit circle. The sign tells the turning direction, and coinciding points count as
            // straight.
            o[i] = ab * bc * ca < 1e-9f ? 0 : 2 * cross / (ab * bc * ca);
        }
        return o;
    }
}
