/*
 * Checks how a wall's points are thinned out before the wall is used. Make produces point lists
 * about 2 m apart in several shapes, and PhysicsWorld.Simplify reduces them under a tolerance and
 * a longest edge. One test proves the result stays close to the given line, another pins the exact
 * number of points kept, and the last shows that AddWall arrives at the same counts.
 */
using System.Numerics;
using Platform.Physics;
using Xunit;

namespace Platform.Tests.Physics;

/// <summary>Walls keep only the points they need, and never stray from the line they were given.</summary>
public class WallShapeTests
{
    /// <summary>
    /// Both in metres: a dropped point may lie up to 3 cm off the wall, and points may be dropped
    /// only while the edge stays within 12 m.
    /// </summary>
    private const float Tol = 0.03f, MaxEdge = 12f;

    public enum Shape { Straight, Square, TightCircle, WideCircle, SBend, FineZigzag, CoarseZigzag }

    private static List<Vector2> Make(Shape shape)
    {
        var pts = new List<Vector2>();
        switch (shape)
        {
            case Shape.Straight:
                // Each step is (0.4, 2.1), about 2.14 m. Five steps make 10.7 m and six would make
                // 12.8 m, over the limit, so 100 steps become 20 edges and 21 points.
                for (int i = 0; i <= 100; i++) pts.Add(new Vector2(3f, 2f * i) + new Vector2(0.4f, 0.1f) * i);
                break;
            case Shape.Square:
                // Each side stops one step short of the next corner, so no corner is listed twice.
                // A side has 50 steps of 2 m and an edge takes at most six, which gives nine edges
                // a side and 36 in all.
                for (int side = 0; side < 4; side++)
                    for (int i = 0; i < 50; i++)
                    {
                        var a = Corner(side);
                        var b = Corner(side + 1);
                        pts.Add(Vector2.Lerp(a, b, i / 50f));
                    }
                break;
            case Shape.TightCircle: Circle(pts, 25f); break;
            case Shape.WideCircle: Circle(pts, 900f); break;
            case Shape.SBend:
                for (int i = 0; i < 300; i++)
                {
                    float x = i * 2f;
                    pts.Add(new Vector2(x, 40f * MathF.Sin(x / 90f)));
                }
                break;
            case Shape.FineZigzag:
                // The points alternate between 0 and 0.02, inside the tolerance of 0.03, so only
                // the edge length limits the thinning: 199 steps at six to an edge give 34 edges
                // and 35 points.
                for (int i = 0; i < 200; i++) pts.Add(new Vector2(i * 2f, (i & 1) * 0.02f));
                break;
            case Shape.CoarseZigzag:
                // The same zigzag at 0.2, well over the tolerance, so all 200 points have to stay.
                for (int i = 0; i < 200; i++) pts.Add(new Vector2(i * 2f, (i & 1) * 0.2f));
                break;
        }
        return pts;
    }

    /// <summary>
    /// The index wraps, so the fourth side can ask for corner 4 and get corner 0.
    /// </summary>
    private static Vector2 Corner(int k) => (k % 4) switch
    {
        0 => new Vector2(0f, 0f),
        1 => new Vector2(100f, 0f),
        2 => new Vector2(100f, 100f),
        _ => new Vector2(0f, 100f),
    };

    private static void Circle(List<Vector2> pts, float r)
    {
        // Rounding down makes the spacing slightly more than 2 m. For r=900 that gives 2827
        // points, and six steps just exceed 12 m, so every fifth is kept: 566. For r=25, leaving
        // out one point would put it about 8 cm off the chord, so all 78 stay.
        int n = (int)(MathF.Tau * r / 2f);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }

    /// <summary>
    /// Shortest distance from p to any edge; a closed line also has the edge from its last point
    /// back to the first.
    /// </summary>
    private static float DistanceToPolyline(Vector2 p, List<Vector2> line, bool closed)
    {
        float best = float.MaxValue;
        int edges = closed ? line.Count : line.Count - 1;
        for (int i = 0; i < edges; i++)
        {
            var a = line[i];
            var b = line[(i + 1) % line.Count];
            var ab = b - a;
            // Clamping t keeps the nearest point on the edge itself and not on its extension. The
            // small minimum avoids a division by zero when two points coincide.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(Shape.Straight, false)]
    [InlineData(Shape.Square, true)]
    [InlineData(Shape.Square, false)]
    [InlineData(Shape.TightCircle, true)]
    [InlineData(Shape.WideCircle, true)]
    [InlineData(Shape.SBend, false)]
    [InlineData(Shape.FineZigzag, false)]
    [InlineData(Shape.CoarseZigzag, false)]
    public void Every_given_point_stays_within_the_tolerance_of_the_kept_wall(Shape shape, bool closed)
    {
        var pts = Make(shape);
        var kept = PhysicsWorld.Simplify(pts, closed, Tol, MaxEdge);
        foreach (var p in pts)
            Assert.True(DistanceToPolyline(p, kept, closed) <= Tol + 1e-4f, $"{p} is {DistanceToPolyline(p, kept, closed):F3} m off the wall");
        // only given points, in their order, from the first; an open wall keeps its last
        Assert.Equal(pts[0], kept[0]);
        if (!closed) Assert.Equal(pts[^1], kept[^1]);
        // The position only moves forward through the given points. A kept point that is out of
        // order or was not given runs it to the end of the list and fails the check.
        int at = 0;
        foreach (var k in kept)
        {
            while (at < pts.Count && pts[at] != k) at++;
            Assert.True(at < pts.Count, $"{k} was not a given point, or came out of order");
        }
        // no edge made longer than the longest allowed, unless it was given so
        for (int i = 0; i + 1 < kept.Count; i++)
            Assert.True(Vector2.Distance(kept[i], kept[i + 1]) <= MaxEdge + 1e-3f || pts.Count == 2);
    }

    [Theory]
    [InlineData(Shape.Straight, false, 21)]    // 214 m, 2.14 m apart: five to an edge
    [InlineData(Shape.Square, true, 36)]       // nine edges a side, the corners kept
    [InlineData(Shape.WideCircle, true, 566)]  // just over 2 m apart: every fifth point
    [InlineData(Shape.FineZigzag, false, 35)]  // wobble inside the tolerance: a straight
    [InlineData(Shape.TightCircle, true, 78)]  // a 25 m bend needs every point
    [InlineData(Shape.CoarseZigzag, false, 200)]
    public void Straights_keep_few_points_and_bends_keep_what_they_need(Shape shape, bool closed, int expected)
    {
        var pts = Make(shape);
        var kept = PhysicsWorld.Simplify(pts, closed, Tol, MaxEdge);
        Assert.Equal(expected, kept.Count);
        if (shape == Shape.Square)
            for (int k = 0; k < 4; k++) Assert.Contains(Corner(k), kept);
    }

    [Fact]
    public void A_wall_added_to_the_world_counts_only_its_kept_edges()
    {
        var world = new PhysicsWorld();
        world.AddWall(Make(Shape.Straight), closed: false);
        // An open wall has one edge fewer than its 21 points, and a closed one has as many edges
        // as points. The count adds up over all walls in the world.
        Assert.Equal(20, world.WallEdges);
        world.AddWall(Make(Shape.Square), closed: true);
        Assert.Equal(20 + 36, world.WallEdges);
    }
}
