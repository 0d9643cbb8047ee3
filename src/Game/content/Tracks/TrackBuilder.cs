/*
 * Draws the circuit as straights and arcs on the xz plane, smooths and evenly resamples that loop,
 * then lifts it into 3D samples with a height, tangent and left vector. Curvature, racing line,
 * corners, straights, walls, grid and triggers are derived from the loop and its samples. Build
 * runs the steps in a fixed order, since later ones read what earlier ones stored on the Track.
 * Loops close by index modulo, without a repeated end point; offsets to the left and left turns
 * are positive. A layout with too few corners or overlapping arcs throws ArgumentException.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>Turns a circuit's layout into a track: centre line, walls, racing line, grid and triggers.</summary>
public static class TrackBuilder
{
    /// <summary>Spacing of the centre line samples, metres (about).</summary>
    public const float SampleSpacing = 2f;

    /// <summary>Half the width of a car plus a little room, kept between the racing line and the road edge.</summary>
    public const float LineMargin = 1.6f;

    public static Track Build(TrackDefinition def)
    {
        var dense = Layout(def);
        dense = SmoothClosed(dense, 8, 3);
        var pts = Resample(dense, out float length);
        var samples = MakeSamples(def, pts, length);
        var index = new TrackIndex(samples, length);
        var terrain = new TrackTerrain(def, samples, index);
        var track = new Track(def, samples, length, index, terrain);

        var curv = Curvatures(pts, length / pts.Length);
        track.Curvature = curv;
        track.RacingLine = RacingLine(samples, def.RoadHalfWidth);
        // Needs the racing line already made: each corner also records how tightly that line bends
        // through it.
        track.Corners = FindCorners(curv, length / pts.Length, track.RacingLine);
        track.Straights = FindStraights(curv, length / pts.Length);
        track.LeftWall = Wall(samples, def.RoadHalfWidth + def.WallMargin);
        track.RightWall = Wall(samples, -(def.RoadHalfWidth + def.WallMargin));
        track.Grid = MakeGrid(track);
        track.FinishLine = Trigger(track, 0f, 8f);
        track.HalfwayMarker = Trigger(track, HalfwayDistance(track, curv), 6f);
        // Comes after Corners is set, because the zones are placed by their entries and exits.
        track.DetectZones = MakeDetectZones(track);
        return track;
    }

    // The layout: straights between the corners, each corner an arc of its radius.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Vector2> Layout(TrackDefinition def)
    {
        var c = def.Corners;
        int n = c.Count;
        if (n < 3) throw new ArgumentException(def.Name + ": a circuit needs at least three corners.");
        var arcIn = new Vector2[n];
        var arcOut = new Vector2[n];
        var centre = new Vector2[n];
        var dirIn = new Vector2[n];
        var turn = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = P(c[i]);
            var din = Vector2.Normalize(p - P(c[(i + n - 1) % n]));
            var dout = Vector2.Normalize(P(c[(i + 1) % n]) - p);
            // The signed turn at the corner, positive to the left: the outgoing direction is split
            // into its parts along and to the left of the incoming one.
            float phi = MathF.Atan2(Vector2.Dot(dout, Polylines.Left(din)), Vector2.Dot(dout, din));
            float r = c[i].Radius;
            // Distance from the corner point back to where the arc touches each straight. A 90
            // degree turn of radius 50 gives 50 * tan(45°) = 50 m; a sharper turn or a larger
            // radius uses up more of both straights.
            float t = r * MathF.Tan(MathF.Abs(phi) / 2);
            arcIn[i] = p - din * t;
            arcOut[i] = p + dout * t;
            centre[i] = arcIn[i] + Polylines.Left(din) * r * MathF.Sign(phi);
            dirIn[i] = din;
            turn[i] = phi;
        }
        for (int i = 0; i < n; i++)
        {
            var edge = P(c[(i + 1) % n]) - P(c[i]);
            // Negative when the arc at the next corner would begin before this one ends, measured
            // along the edge between them; the two tangent lengths together are then longer than
            // the edge.
            var used = Vector2.Dot(arcIn[(i + 1) % n] - arcOut[i], edge);
            if (used < 0) throw new ArgumentException($"{def.Name}: corners {i} and {(i + 1) % n} overlap.");
        }

        const float step = 0.5f;
        var o = new List<Vector2>();
        void Straight(Vector2 a, Vector2 b)
        {
            float len = Vector2.Distance(a, b);
            int k = Math.Max(1, (int)MathF.Ceiling(len / step));
            // The end point b is left out because the next piece begins there; a doubled point
            // would make a zero-length segment.
            for (int s = 0; s < k; s++) o.Add(Vector2.Lerp(a, b, s / (float)k));
        }
        void Arc(int i)
        {
            float r = c[i].Radius;
            float len = r * MathF.Abs(turn[i]);
            int k = Math.Max(1, (int)MathF.Ceiling(len / step));
            var rel = arcIn[i] - centre[i];
            for (int s = 0; s < k; s++)
                o.Add(centre[i] + RotateLeft(rel, turn[i] * s / k));
        }
        // StartAt is a fraction of the straight left between the two arcs, not of the whole edge
        // from corner 0 to corner 1, so 0..1 keeps the start off both arcs.
        var start = Vector2.Lerp(arcOut[0], arcIn[1 % n], def.StartAt);
        Straight(start, arcIn[1 % n]);
        // Goes from corner 1 round to corner 0, which comes last at i = n, so that the final
        // straight runs from its arc back to the start and closes the lap.
        for (int i = 1; i <= n; i++)
        {
            int ci = i % n;
            Arc(ci);
            var to = ci == 0 ? start : arcIn[(ci + 1) % n];
            Straight(arcOut[ci], to);
        }
        return o;
    }

    private static Vector2 P(LayoutCorner c) => new(c.X, c.Z);

    // Turns a vector the way a left turn turns the heading.
    private static Vector2 RotateLeft(Vector2 v, float a)
    {
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        return new Vector2(v.X * cs + v.Y * sn, -v.X * sn + v.Y * cs);
    }

    // A few passes of a moving average: eases the step in curvature where arcs meet straights.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<Vector2> SmoothClosed(List<Vector2> pts, int half, int passes)
    {
        int n = pts.Count;
        var a = pts.ToArray();
        var b = new Vector2[n];
        for (int p = 0; p < passes; p++)
        {
            var sum = Vector2.Zero;
            // Sum of the window centred on point 0, wrapping back over the end of the list. With
            // half = 8 it holds 17 points.
            for (int k = -half; k <= half; k++) sum += a[(k + n) % n];
            for (int i = 0; i < n; i++)
            {
                b[i] = sum / (2 * half + 1);
                // Slides the window one point on: the next one enters, the oldest leaves. Results
                // go to b, so the pass reads only values from the pass before.
                sum += a[(i + half + 1) % n] - a[(i - half + n) % n];
            }
            (a, b) = (b, a);
        }
        // Keep the start where the layout put it (the smoothing shifts along the straight only).
        return a.ToList();
    }

    // Even spacing of about two metres, starting at the first point.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector2[] Resample(List<Vector2> pts, out float length)
    {
        int n = pts.Count;
        // cum[i] is the distance from the start to point i; the extra last entry includes the
        // closing segment and so holds the whole lap.
        var cum = new float[n + 1];
        for (int i = 0; i < n; i++) cum[i + 1] = cum[i] + Vector2.Distance(pts[i], pts[(i + 1) % n]);
        length = cum[n];
        int count = Math.Max(8, (int)MathF.Round(length / SampleSpacing));
        // Stretched or shrunk from SampleSpacing so that a whole number of steps fits the lap:
        // 1001.2 m gives 501 points about 1.998 m apart.
        float step = length / count;
        var o = new Vector2[count];
        int j = 0;
        for (int k = 0; k < count; k++)
        {
            float d = k * step;
            while (j < n - 1 && cum[j + 1] < d) j++;
            float seg = cum[j + 1] - cum[j];
            float t = seg > 1e-6f ? (d - cum[j]) / seg : 0;
            o[k] = Vector2.Lerp(pts[j], pts[(j + 1) % n], t);
        }
        // The resampled line is a hair shorter than the dense one; measure it again.
        length = 0;
        for (int i = 0; i < count; i++) length += Vector2.Distance(o[i], o[(i + 1) % count]);
        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TrackSample[] MakeSamples(TrackDefinition def, Vector2[] pts, float length)
    {
        int n = pts.Length;
        float step = length / n;
        var s = new TrackSample[n];
        for (int i = 0; i < n; i++)
        {
            float d = i * step;
            float h = Height(def.Heights, d / length);
            // Rise per metre from the heights one metre ahead and one behind, hence the division
            // by 2. Height wraps its argument, so this also works across the start line.
            float slope = (Height(def.Heights, (d + 1f) / length) - Height(def.Heights, (d - 1f) / length)) / 2f;
            var dir = Vector2.Normalize(pts[(i + 1) % n] - pts[(i + n - 1) % n]);
            var t = Vector3.Normalize(new Vector3(dir.X, slope, dir.Y));
            // Horizontal and of unit length even on a slope, so offsets along it are true plan
            // distances and the road has no banking.
            var left = new Vector3(dir.Y, 0, -dir.X);
            s[i] = new TrackSample(new Vector3(pts[i].X, h, pts[i].Y), t, left, d);
        }
        return s;
    }

    // A smooth loop through evenly spaced keys (Catmull-Rom).
    internal static float Height(IReadOnlyList<float> keys, float f)
    {
        int m = keys.Count;
        if (m == 0) return 0;
        // Wraps any lap fraction into one lap, so -0.1 reads as 0.9.
        f -= MathF.Floor(f);
        float x = f * m;
        int i = (int)x;
        float t = x - i;
        // The two keys around x and one more on each side, wrapped. With 4 keys and f = 0.3, x is
        // 1.2, so the height lies 0.2 of the way from key 1 to key 2, shaped by keys 0 and 3.
        float p0 = keys[(i - 1 + m) % m], p1 = keys[i % m], p2 = keys[(i + 1) % m], p3 = keys[(i + 2) % m];
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (-p0 + 3 * p1 - 3 * p2 + p3) * t * t * t);
    }

    // Signed curvature, positive turning left, from the heading change over a few samples.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Curvatures(Vector2[] pts, float step)
    {
        int n = pts.Length;
        var k = new float[n];
        const int w = 2;
        for (int i = 0; i < n; i++)
        {
            var a = Vector2.Normalize(pts[i] - pts[(i - w + n) % n]);
            var b = Vector2.Normalize(pts[(i + w) % n] - pts[i]);
            float turn = MathF.Atan2(Vector2.Dot(b, Polylines.Left(a)), Vector2.Dot(b, a));
            // The two chords' midpoints are w steps apart, so this is turn per metre. On a 50 m
            // radius with 2 m steps the heading changes by 0.08 rad over 4 m, giving 0.02 = 1/50.
            k[i] = turn / (w * step);
        }
        return k;
    }

    private static List<TrackCorner> FindCorners(float[] k, float step, List<RacingPoint> line)
    {
        const float bend = 1f / 300f;
        int n = k.Length;
        // Start the scan on a straight so no corner is split by the wrap.
        int s0 = 0;
        for (int i = 0; i < n; i++)
            if (MathF.Abs(k[i]) < bend) { s0 = i; break; }
        var corners = new List<TrackCorner>();
        int iRun = -1;
        // One step past the last sample, where j = n counts as outside and closes a run still
        // open.
        for (int j = 0; j <= n; j++)
        {
            int i = (s0 + j) % n;
            // A change of sign also ends the run, so a left bend flowing straight into a right one
            // gives two corners.
            bool inside = j < n && MathF.Abs(k[i]) >= bend && (iRun < 0 || MathF.Sign(k[i]) == MathF.Sign(k[iRun]));
            if (inside && iRun < 0) iRun = i;
            else if (!inside && iRun >= 0)
            {
                int len = (i - iRun + n) % n;
                float turn = 0, maxK = 0;
                int apex = iRun;
                for (int m = 0; m < len; m++)
                {
                    int q = (iRun + m) % n;
                    turn += k[q] * step;
                    if (MathF.Abs(k[q]) > maxK) { maxK = MathF.Abs(k[q]); apex = q; }
                }
                // Bends turning 5 degrees or less in total are dropped, however tight they are at
                // one point.
                if (MathF.Abs(turn) > 5f * MathF.PI / 180f)
                {
                    // The racing line's tightest bend through the corner and a little either side.
                    float lineK = 0;
                    for (int m = -5; m < len + 5; m++) lineK = Math.Max(lineK, MathF.Abs(line[((iRun + m) % n + n) % n].Curvature));
                    // The exit is the first sample after the run. For a corner across the start
                    // line it is smaller than the entry, so spans must be taken with wrapping.
                    corners.Add(new TrackCorner(iRun * step, apex * step, i * step, 1f / maxK, turn * 180f / MathF.PI, lineK > 1e-6f ? 1f / lineK : 1e6f));
                }
                iRun = -1;
                // The sample that ended the run may itself bend the other way; it then opens the
                // next run, or that corner would lose its first sample.
                if (j < n && MathF.Abs(k[i]) >= bend) iRun = i;
            }
        }
        return corners.OrderBy(c => c.Entry).ToList();
    }

    private static List<TrackStraight> FindStraights(float[] k, float step)
    {
        // Stricter than the corner threshold of 1/300, so gentle bends between the two count as
        // neither straight nor corner.
        const float flat = 1f / 1200f;
        int n = k.Length;
        int s0 = 0;
        // Starts the scan on a bend, so that the straight holding the start line is found whole
        // and not cut in two.
        for (int i = 0; i < n; i++)
            if (MathF.Abs(k[i]) >= flat) { s0 = i; break; }
        var o = new List<TrackStraight>();
        int run = -1;
        for (int j = 0; j <= n; j++)
        {
            int i = (s0 + j) % n;
            bool flatHere = j < n && MathF.Abs(k[i]) < flat;
            if (flatHere && run < 0) run = i;
            else if (!flatHere && run >= 0)
            {
                float len = ((i - run + n) % n) * step;
                if (len >= 50f) o.Add(new TrackStraight(run * step, len));
                run = -1;
            }
        }
        return o.OrderBy(s => s.Start).ToList();
    }

    private static List<Vector2> Wall(TrackSample[] s, float offset)
    {
        var o = new List<Vector2>(s.Length);
        foreach (var p in s) o.Add(new Vector2(p.Position.X + p.Left.X * offset, p.Position.Z + p.Left.Z * offset));
        // On the inside of a bend tighter than the offset, the shifted points run back across
        // themselves.
        o = Polylines.RemoveLoops(o);
        return Polylines.Thin(o, 0.5f);
    }

    // The line of least bending between the road edges (each point moved to where it best
    // straightens its neighbours, then kept on the road), on coarse then finer points.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<RacingPoint> RacingLine(TrackSample[] s, float halfWidth)
    {
        int n = s.Length;
        // The most the line may leave the centre on either side. The half width must be at least
        // LineMargin, since Math.Clamp throws when its lower bound is above its upper one.
        float room = halfWidth - LineMargin;
        var offset = new float[n];
        // Coarse passes settle the broad shape cheaply, and each finer pass starts from their
        // offsets. A stride that leaves fewer than 8 points is skipped.
        foreach (int stride in new[] { 16, 8, 4, 2, 1 })
        {
            int m = n / stride;
            if (m < 8) continue;
            var c = new Vector2[m];
            var l = new Vector2[m];
            var e = new float[m];
            for (int i = 0; i < m; i++)
            {
                var p = s[i * stride];
                c[i] = new Vector2(p.Position.X, p.Position.Z);
                l[i] = new Vector2(p.Left.X, p.Left.Z);
                e[i] = offset[i * stride];
            }
            int iterations = stride >= 16 ? 2000 : stride >= 4 ? 500 : 250;
            var q = new Vector2[m];
            for (int i = 0; i < m; i++) q[i] = c[i] + l[i] * e[i];
            for (int it = 0; it < iterations; it++)
                for (int i = 0; i < m; i++)
                {
                    // Where this point gives the least sum of squared second differences with its
                    // neighbours fixed. Evenly spaced points on a straight stay put: 1, 2, 4, 5
                    // give (4 * 6 - 6) / 6 = 3.
                    var target = (4f * (q[(i - 1 + m) % m] + q[(i + 1) % m]) - q[(i - 2 + m) % m] - q[(i + 2) % m]) / 6f;
                    float want = Vector2.Dot(target - c[i], l[i]);
                    // Steps 1.4 times the wanted move to settle in fewer rounds, then holds the
                    // point on the road. q[i] is updated at once, so the next point already sees
                    // the move.
                    e[i] = Math.Clamp(e[i] + (want - e[i]) * 1.4f, -room, room);
                    q[i] = c[i] + l[i] * e[i];
                }
            // Spread to every sample for the next, finer pass.
            for (int i = 0; i < n; i++)
            {
                int a = i / stride;
                float t = (i - a * stride) / (float)stride;
                offset[i] = a >= m ? e[m - 1] + (e[0] - e[m - 1]) * t : e[a] + (e[(a + 1) % m] - e[a]) * t;
            }
        }
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
            pts[i] = new Vector2(s[i].Position.X + s[i].Left.X * offset[i], s[i].Position.Z + s[i].Left.Z * offset[i]);
        var line = new List<RacingPoint>(n);
        for (int i = 0; i < n; i++)
        {
            var a = pts[(i - 2 + n) % n];
            var b = pts[i];
            var c = pts[(i + 2) % n];
            line.Add(new RacingPoint(b, halfWidth, offset[i], s[i].Distance, CircleCurvature(a, b, c)));
        }
        return line;
    }

    // Signed curvature of the circle through three points (positive turning left).
    private static float CircleCurvature(Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
        float den = ab * bc * ca;
        if (den < 1e-6f) return 0;
        // Cross of (b-a, c-b) in x-right z-up axes is positive for a right turn as driven.
        float cross = Polylines.Cross(b - a, c - b);
        // Twice the cross product over the product of the sides is 1/radius; the minus makes left
        // turns positive.
        return -2f * cross / den;
    }

    private static List<GridSlot> MakeGrid(Track t)
    {
        // a slot for the player and one for every rival
        int slots = Cars.Rivals.Count + 1;
        var o = new List<GridSlot>(slots);
        float side = t.RoadHalfWidth * 0.42f;
        for (int k = 0; k < slots; k++)
        {
            int row = k / 2;
            bool left = k % 2 == 0;
            // Negative distances lie behind the start line. Slots alternate left and right at 8,
            // 16, 24, 32 m back, so each car stands 8 m behind the previous one.
            float d = -(left ? 8f : 16f) - 16f * row;
            var p = t.PointAt(d, left ? side : -side);
            o.Add(new GridSlot(p, t.HeadingAt(d)));
        }
        return o;
    }

    private static TrackTrigger Trigger(Track t, float distance, float depth)
    {
        const float height = 8f;
        float width = 2 * t.WallOffset + 2f;
        // Raised by half the height so that the box, placed by its middle, stands on the road.
        var p = t.PointAt(distance) + new Vector3(0, height / 2, 0);
        return new TrackTrigger(p, t.HeadingAt(distance), new Vector3(width, height, depth), t.Wrap(distance));
    }

    // The straightest place between 52 % and 63 % of the lap.
    private static float HalfwayDistance(Track t, IReadOnlyList<float> k)
    {
        float step = t.Length / k.Count;
        float best = t.Length * 0.55f, bestScore = float.MaxValue;
        for (float d = t.Length * 0.52f; d <= t.Length * 0.63f; d += 5f)
        {
            float score = 0;
            // Sums the bend at seven points from 15 m before to 15 m after, so a spot with a
            // corner close by scores badly.
            for (float e = -15; e <= 15; e += 5) score += MathF.Abs(k[(int)(t.Wrap(d + e) / step) % k.Count]);
            // A tiny pull towards 55 % of the lap, which decides between places that are equally
            // straight.
            score += MathF.Abs(d - t.Length * 0.55f) * 1e-6f;
            if (score < bestScore) { bestScore = score; best = d; }
        }
        return best;
    }

    private static List<TrackTrigger> MakeDetectZones(Track t)
    {
        var tight = t.Corners.Where(c => c.IsTight).ToList();
        var zones = new List<TrackTrigger>();
        foreach (var c in tight)
        {
            // Used when every distance below is refused; Trigger wraps it if it falls before the
            // start line.
            float pick = c.Entry - 90f;
            // Tried in order of preference, 90 m first and then further from it on alternate
            // sides. With tight corners entering at 500 and 520 m, the first zone goes to 410; 430
            // is then under 25 m away, so the second tries 440.
            foreach (float back in new[] { 90f, 80f, 100f, 70f, 110f, 60f, 120f })
            {
                float d = t.Wrap(c.Entry - back);
                bool inCorner = tight.Any(o => Inside(t, d, o.Entry - 5f, o.Exit + 5f));
                bool crowded = zones.Any(z => MathF.Abs(Gap(t, z.Distance, d)) < 25f);
                if (!inCorner && !crowded) { pick = d; break; }
            }
            zones.Add(Trigger(t, pick, 10f));
        }
        return zones.OrderBy(z => z.Distance).ToList();
    }

    // Shortest signed lap distance from a to b.
    private static float Gap(Track t, float a, float b)
    {
        float g = t.Wrap(b - a);
        // On a 1000 m lap, from 990 to 10 is +20, and from 10 to 990 wraps to 980, which becomes
        // -20.
        return g > t.Length / 2 ? g - t.Length : g;
    }

    /// <summary>
    /// Measures both the point and the end forward from the start of the span, so spans over the
    /// start line work: on a 1000 m lap, 5 is inside 990 to 20 because 15 &lt;= 30.
    /// </summary>
    private static bool Inside(Track t, float d, float from, float to)
    {
        float span = t.Wrap(to - from);
        return t.Wrap(d - from) <= span;
    }
}
