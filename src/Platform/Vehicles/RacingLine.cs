using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Platform.Vehicles;

/// <summary>
/// A closed line round a circuit on the ground plane (x, z): distance along it, the road's
/// half-width either side, curvature (positive turning right) and the speed each point can be
/// taken at, with braking for what follows already worked in.
/// </summary>
public sealed class RacingLine
{
    private readonly Vector2[] _points;
    private readonly float[] _dist;      // distance of each point from point 0; [Count] = Length
    private readonly float[] _halfWidth; // the narrower side
    private readonly float[] _left, _right;
    private readonly float[] _curvature;
    private readonly float[] _speed;     // m/s
    private readonly float[] _corner;    // m/s the curve alone allows, before braking for what follows
    private readonly int[] _governor;    // the point whose corner speed this point's planned speed brakes for
    private readonly Vector2[] _dir;     // of each segment, from point i to i+1

    /// <param name="points">The line, in order; it closes from the last point back to the first.</param>
    /// <param name="halfWidths">Road half-width at each point, or null for <paramref name="halfWidth"/> everywhere.</param>
    /// <param name="cornerGrip">Sideways acceleration the corner speeds are planned for, m/s².</param>
    /// <param name="braking">Deceleration the braking before corners is planned for, m/s².</param>
    public RacingLine(IReadOnlyList<Vector2> points, IReadOnlyList<float>? halfWidths = null, float halfWidth = 6f,
        float cornerGrip = 12f, float braking = 9f, float maxSpeed = 150f)
        : this(points, halfWidths, halfWidths, halfWidth, cornerGrip, braking, maxSpeed) { }

    /// <summary>
    /// A line that runs off the road's middle: at each point the room to the road's edge on its
    /// left and on its right (in the direction of travel).
    /// </summary>
    public static RacingLine WithRoom(IReadOnlyList<Vector2> points, IReadOnlyList<float> roomLeft, IReadOnlyList<float> roomRight,
        float cornerGrip = 12f, float braking = 9f, float maxSpeed = 150f) =>
        new(points, roomLeft, roomRight, 6f, cornerGrip, braking, maxSpeed);

    private RacingLine(IReadOnlyList<Vector2> points, IReadOnlyList<float>? left, IReadOnlyList<float>? right, float halfWidth,
        float cornerGrip, float braking, float maxSpeed)
    {
        var pts = new List<Vector2>(points.Count);
        var ls = new List<float>(points.Count);
        var rs = new List<float>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], points[i]) < 1e-4f) continue;
            pts.Add(points[i]);
            ls.Add(MathF.Max(0f, left is not null && i < left.Count ? left[i] : halfWidth));
            rs.Add(MathF.Max(0f, right is not null && i < right.Count ? right[i] : halfWidth));
        }
        if (pts.Count > 2 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-4f)
        {
            pts.RemoveAt(pts.Count - 1);
            ls.RemoveAt(ls.Count - 1);
            rs.RemoveAt(rs.Count - 1);
        }
        if (pts.Count < 3) throw new ArgumentException("A racing line needs at least three distinct points.");

        _points = pts.ToArray();
        _left = ls.ToArray();
        _right = rs.ToArray();
        _halfWidth = new float[_points.Length];
        for (int i = 0; i < _halfWidth.Length; i++) _halfWidth[i] = MathF.Min(_left[i], _right[i]);
        int n = _points.Length;
        _dist = new float[n + 1];
        for (int i = 0; i < n; i++) _dist[i + 1] = _dist[i] + Vector2.Distance(_points[i], _points[(i + 1) % n]);
        Length = _dist[n];
        _dir = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var seg = _points[(i + 1) % n] - _points[i];
            float len = seg.Length();
            _dir[i] = len > 1e-6f ? seg / len : Vector2.UnitY;
        }
        CornerGrip = cornerGrip;
        Braking = braking;

        _curvature = new float[n];
        float window = Math.Clamp(Length / n * 2f, 4f, 12f);
        for (int i = 0; i < n; i++)
        {
            var a = PointAt(_dist[i] - window);
            var b = _points[i];
            var c = PointAt(_dist[i] + window);
            _curvature[i] = Menger(a, b, c);
        }

        // each point is planned for the tightest curve within the window round it
        _speed = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = MathF.Abs(_curvature[i]);
            for (int step = -1; step <= 1; step += 2)
                for (int j = 1; j < n; j++)
                {
                    int jj = Index(i + step * j);
                    if (MathF.Abs(Delta(_dist[i], _dist[jj])) > window) break;
                    k = MathF.Max(k, MathF.Abs(_curvature[jj]));
                }
            _speed[i] = k < 1e-5f ? maxSpeed : MathF.Min(maxSpeed, MathF.Sqrt(cornerGrip / k));
        }
        _corner = (float[])_speed.Clone();
        _governor = new int[n];
        for (int i = 0; i < n; i++) _governor[i] = i;
        // brake in time: no point faster than the next one can be reached from
        for (int pass = 0; pass < 2; pass++)
            for (int i = n - 1; i >= 0; i--)
            {
                int next = (i + 1) % n;
                float ds = _dist[i + 1] - _dist[i];
                float reach = MathF.Sqrt(_speed[next] * _speed[next] + 2f * braking * ds);
                if (reach < _speed[i])
                {
                    _speed[i] = reach;
                    _governor[i] = _governor[next];
                }
            }
    }

    public int Count => _points.Length;

    /// <summary>Once round, in m.</summary>
    public float Length { get; }

    public float CornerGrip { get; }
    public float Braking { get; }

    public Vector2 Point(int i) => _points[Index(i)];
    public float DistanceOf(int i) => _dist[Index(i)];
    /// <summary>Room to the road's edge on the narrower side of the line.</summary>
    public float HalfWidth(int i) => _halfWidth[Index(i)];
    public float RoomLeft(int i) => _left[Index(i)];
    public float RoomRight(int i) => _right[Index(i)];
    public float Curvature(int i) => _curvature[Index(i)];

    /// <summary>Planned speed at a point, m/s.</summary>
    public float TargetSpeed(int i) => _speed[Index(i)];

    private int Index(int i)
    {
        int n = _points.Length;
        i %= n;
        return i < 0 ? i + n : i;
    }

    /// <summary>A distance along the line brought into 0..Length.</summary>
    public float Wrap(float distance)
    {
        if (distance >= 0f && distance < Length) return distance;
        float d = distance % Length;
        return d < 0f ? d + Length : d;
    }

    /// <summary>From one distance to another the short way round (negative backwards).</summary>
    public float Delta(float from, float to)
    {
        float d = Wrap(to - from);
        return d > Length * 0.5f ? d - Length : d;
    }

    /// <summary>The segment (from point i to i+1) a distance falls on.</summary>
    public int SegmentAt(float distance)
    {
        float d = Wrap(distance);
        int lo = 0, hi = _points.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_dist[mid] <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private float SegmentT(int seg, float d)
    {
        float len = _dist[seg + 1] - _dist[seg];
        return len <= 1e-6f ? 0f : Math.Clamp((d - _dist[seg]) / len, 0f, 1f);
    }

    public Vector2 PointAt(float distance)
    {
        float d = Wrap(distance);
        int s = SegmentAt(d);
        return Vector2.Lerp(_points[s], _points[(s + 1) % _points.Length], SegmentT(s, d));
    }

    /// <summary>Direction of travel at a distance.</summary>
    public Vector2 DirectionAt(float distance)
    {
        return _dir[SegmentAt(distance)];
    }

    /// <summary>To the right of the direction of travel at a distance.</summary>
    public Vector2 RightAt(float distance)
    {
        var d = DirectionAt(distance);
        return new Vector2(-d.Y, d.X);
    }

    /// <summary>Everything the line knows at a distance, found with one search.</summary>
    public LineSample SampleAt(float distance)
    {
        int segment = -1;
        return SampleAt(distance, ref segment);
    }

    /// <summary>
    /// The same, searching from a segment found before (kept up to date for next time):
    /// quick for a driver asking about nearly the same places every step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public LineSample SampleAt(float distance, ref int segment)
    {
        float d = Wrap(distance);
        int n = _points.Length;
        int s = segment;
        if ((uint)s < (uint)n)
        {
            for (int walk = 0; walk < 24; walk++)
            {
                if (d < _dist[s]) s = s == 0 ? n - 1 : s - 1;
                else if (d >= _dist[s + 1]) s = s + 1 == n ? 0 : s + 1;
                else break;
            }
            if (d < _dist[s] || d >= _dist[s + 1]) s = SegmentAt(d);
        }
        else s = SegmentAt(d);
        segment = s;
        int next = s + 1 == n ? 0 : s + 1;
        float t = SegmentT(s, d);
        var dir = _dir[s];
        return new LineSample(
            d,
            Vector2.Lerp(_points[s], _points[next], t),
            dir,
            _halfWidth[s] + (_halfWidth[next] - _halfWidth[s]) * t,
            _curvature[s] + (_curvature[next] - _curvature[s]) * t,
            _speed[s] + (_speed[next] - _speed[s]) * t,
            _left[s] + (_left[next] - _left[s]) * t,
            _right[s] + (_right[next] - _right[s]) * t);
    }

    /// <summary>
    /// The planned speed (m/s) at a distance on a segment (as <see cref="SampleAt(float, ref int)"/>
    /// found it) for a driver who takes corners at <paramref name="cornering"/> times their planned
    /// speed and brakes <paramref name="braking"/> times as hard as planned (later, when above 1).
    /// With both 1 it is the line's own plan.
    /// </summary>
    public float PlannedSpeed(int segment, float distance, float cornering, float braking)
    {
        int s = Index(segment), next = s + 1 == _points.Length ? 0 : s + 1;
        float own = MathF.Min(_corner[s], _corner[next]) * cornering;
        int g = _governor[next];
        float vc = _corner[g] * cornering;
        float d = Wrap(_dist[g] - distance);
        float brakeFor = MathF.Sqrt(vc * vc + 2f * Braking * braking * d);
        return MathF.Min(own, brakeFor);
    }

    public float HalfWidthAt(float distance) => Blend(_halfWidth, distance);
    public float CurvatureAt(float distance) => Blend(_curvature, distance);

    /// <summary>Planned speed at a distance, m/s.</summary>
    public float TargetSpeedAt(float distance) => Blend(_speed, distance);

    private float Blend(float[] values, float distance)
    {
        float d = Wrap(distance);
        int s = SegmentAt(d);
        float t = SegmentT(s, d);
        return values[s] + (values[(s + 1) % values.Length] - values[s]) * t;
    }

    /// <summary>The point nearest to a ground position: searched near <paramref name="hint"/> first when given.</summary>
    public int Nearest(Vector2 p, int hint = -1) => NearestSegment(p, hint, out _);

    /// <summary>How far along the line a ground position is, 0..Length.</summary>
    public float ProgressAt(Vector2 p, int hint = -1)
    {
        NearestSegment(p, hint, out float progress);
        return progress;
    }

    /// <summary>How far along the line a ground position is, and the nearest point (a hint for next time).</summary>
    public float ProgressAt(Vector2 p, int hint, out int nearest)
    {
        nearest = NearestSegment(p, hint, out float progress);
        return progress;
    }

    /// <summary>Metres to the right of the line (negative: left) at a distance.</summary>
    public float LateralOffset(Vector2 p, float distance) => Vector2.Dot(p - PointAt(distance), RightAt(distance));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int NearestSegment(Vector2 p, int hint, out float progress)
    {
        int n = _points.Length;
        int best = -1;
        float bestD2 = float.MaxValue, bestT = 0f;
        if (hint >= 0 && n > 48)
        {
            hint = Index(hint);
            int bestK = 0;
            const int back = 2, ahead = 6;
            for (int k = -back; k <= ahead; k++)
            {
                int i = hint + k;
                if (i >= n) i -= n;
                else if (i < 0) i += n;
                float d2 = SegmentDistance2(i, p, out float t);
                if (d2 < bestD2) { bestD2 = d2; best = i; bestT = t; bestK = k; }
            }
            // at the edge of the window: walk on while it gets nearer
            int step = bestK == ahead ? 1 : bestK == -back ? -1 : 0;
            for (int walked = 0; step != 0 && walked < n; walked++)
            {
                int i = Index(best + step);
                float d2 = SegmentDistance2(i, p, out float t);
                if (d2 >= bestD2) break;
                bestD2 = d2; best = i; bestT = t;
            }
            float hw = _halfWidth[best] * 3f + 10f;
            if (bestD2 > hw * hw) best = -1; // far off: look everywhere
        }
        if (best < 0)
        {
            bestD2 = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                float d2 = SegmentDistance2(i, p, out float t);
                if (d2 < bestD2) { bestD2 = d2; best = i; bestT = t; }
            }
        }
        progress = Wrap(_dist[best] + (_dist[best + 1] - _dist[best]) * bestT);
        return bestT > 0.5f ? Index(best + 1) : best;
    }

    private float SegmentDistance2(int i, Vector2 p, out float t)
    {
        var a = _points[i];
        var b = _points[i + 1 == _points.Length ? 0 : i + 1];
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 <= 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static float Menger(Vector2 a, Vector2 b, Vector2 c)
    {
        var ab = b - a;
        var bc = c - b;
        float cross = ab.X * bc.Y - ab.Y * bc.X;
        float den = ab.Length() * bc.Length() * (c - a).Length();
        return den <= 1e-9f ? 0f : 2f * cross / den;
    }
}

/// <summary>The line at one distance: where, which way, how wide, how curved and how fast.</summary>
public readonly record struct LineSample(float Distance, Vector2 Point, Vector2 Direction, float HalfWidth, float Curvature, float TargetSpeed,
    float RoomLeft, float RoomRight)
{
    /// <summary>Where across the road (m right of the line) a car of this width may aim, keeping a margin from the edges.</summary>
    public float Clamp(float lateral, float carWidth, float margin = 0.6f)
    {
        float lo = -MathF.Max(0f, RoomLeft - carWidth * 0.5f - margin);
        float hi = MathF.Max(0f, RoomRight - carWidth * 0.5f - margin);
        return Math.Clamp(lateral, lo, hi);
    }

    /// <summary>
    /// Where across the road a car of this width may aim keeping <paramref name="margin"/> between
    /// its side and the edges, off the line's far side too where the line runs nearer the edge
    /// than that (the middle of the room where there is not even so much).
    /// </summary>
    public float Keep(float lateral, float carWidth, float margin)
    {
        float lo = -(RoomLeft - carWidth * 0.5f - margin);
        float hi = RoomRight - carWidth * 0.5f - margin;
        return lo > hi ? (lo + hi) * 0.5f : Math.Clamp(lateral, lo, hi);
    }

    /// <summary>To the right of the direction of travel.</summary>
    public Vector2 Right => new(-Direction.Y, Direction.X);
}

/// <summary>Holds a scene's racing line for the computer drivers that were given none.</summary>
public sealed class TrackLine : Component
{
    public RacingLine? line;
}
