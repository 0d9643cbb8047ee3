using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Platform.Physics;

// The world's static shapes: walls along the road's edges, with as few edges as keep to the
// points given, and the obstacles beside it.
public sealed partial class PhysicsWorld
{
    /// <summary>Most a wall may stray from the points it was given, m: straights keep few points.</summary>
    public float WallTolerance = 0.03f;

    /// <summary>Longest wall edge made by leaving points out, m (a short edge keeps its box in the broad phase small).</summary>
    public float WallEdgeMax = 12f;

    /// <summary>Edges in the walls made so far.</summary>
    public int WallEdges { get; private set; }

    /// <summary>Adds a wall along points of the ground plane (x, z), closed into a loop or open.</summary>
    public void AddWall(IReadOnlyList<Vector2> xzPoints, bool closed)
    {
        var pts = new List<Vector2>(xzPoints.Count);
        for (int i = 0; i < xzPoints.Count; i++)
        {
            var p = xzPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < 0.0004f) continue;
            pts.Add(p);
        }
        if (closed && pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 0.0004f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 2) return;
        closed &= pts.Count >= 3;
        var kept = Simplify(pts, closed, WallTolerance, WallEdgeMax);
        var verts = new Vertices(kept.Count);
        foreach (var p in kept) verts.Add(new AVec(p.X, p.Y));
        var body = _world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        body.Tag = WallTag;
        Fixture fx;
        lock (AetherTurn) fx = closed && verts.Count >= 3 ? body.CreateLoopShape(verts) : body.CreateChainShape(verts);
        fx.Tag = WallTag;
        fx.CollisionCategories = SolidCategory;
        fx.Friction = WallFriction;
        fx.Restitution = WallRestitution;
        WallEdges += closed && verts.Count >= 3 ? verts.Count : verts.Count - 1;
    }

    /// <summary>
    /// The points a wall needs: from each kept point the edge runs as far on as every point it
    /// passes stays within <paramref name="tolerance"/> of it, and no further than <paramref name="maxEdge"/>.
    /// A loop comes back to its first point, which is kept.
    /// </summary>
    internal static List<Vector2> Simplify(List<Vector2> pts, bool closed, float tolerance, float maxEdge)
    {
        int n = pts.Count;
        var kept = new List<Vector2>(Math.Min(n, 64));
        if (tolerance <= 0f || n < 3)
        {
            kept.AddRange(pts);
            return kept;
        }
        float tol2 = tolerance * tolerance, max2 = maxEdge * maxEdge;
        int last = closed ? n : n - 1; // index of the end point (n: back to point 0)
        int from = 0;
        kept.Add(pts[0]);
        while (from < last)
        {
            int to = from + 1;
            // one more point while the edge to it still covers everything skipped
            while (to < last)
            {
                var a = pts[from];
                var b = pts[(to + 1) % n];
                if (Vector2.DistanceSquared(a, b) > max2 || !Covers(pts, from, to + 1, a, b, tol2)) break;
                to++;
            }
            if (to < last) kept.Add(pts[to]);
            else if (!closed) kept.Add(pts[n - 1]);
            from = to;
        }
        return kept;
    }

    private static bool Covers(List<Vector2> pts, int from, int to, Vector2 a, Vector2 b, float tol2)
    {
        int n = pts.Count;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        for (int k = from + 1; k < to; k++)
        {
            var p = pts[k % n];
            float t = len2 <= 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            if (Vector2.DistanceSquared(p, a + ab * t) > tol2) return false;
        }
        return true;
    }

    /// <summary>A solid box on the ground: centre (x, z), size (x width, z length), heading in degrees.</summary>
    public void AddObstacle(Vector2 centerXZ, Vector2 size, float headingDegrees = 0f)
    {
        var body = _world.CreateBody(new AVec(centerXZ.X, centerXZ.Y), -headingDegrees * Deg2Rad, BodyType.Static);
        body.Tag = WallTag;
        var fx = body.CreateRectangle(MathF.Max(0.05f, size.X), MathF.Max(0.05f, size.Y), 1f, AVec.Zero);
        fx.Tag = WallTag;
        fx.CollisionCategories = SolidCategory;
        fx.Friction = WallFriction;
        fx.Restitution = WallRestitution;
    }

    /// <summary>A solid round post on the ground.</summary>
    public void AddObstacle(Vector2 centerXZ, float radius)
    {
        var body = _world.CreateBody(new AVec(centerXZ.X, centerXZ.Y), 0f, BodyType.Static);
        body.Tag = WallTag;
        var fx = body.CreateCircle(MathF.Max(0.05f, radius), 1f);
        fx.Tag = WallTag;
        fx.CollisionCategories = SolidCategory;
        fx.Friction = WallFriction;
        fx.Restitution = WallRestitution;
    }
}
