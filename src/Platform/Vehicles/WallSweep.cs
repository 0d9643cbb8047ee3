using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Physics;

namespace Platform.Vehicles;

/// <summary>
/// A car's own guard against going through walls, the physics' continuous collision being off
/// (it allocates every step): the box's centre line and its four corners are swept from where
/// they were to where they are, turning included, and a box that went into a wall is put back
/// against it. The contact then in place lets the solver take the speed off at the next step.
/// </summary>
internal static class WallSweep
{
    /// <summary>
    /// How far to move a box of <paramref name="size"/> (its centre <paramref name="center"/> off its
    /// node) that went from <paramref name="before"/> (nose and right then) to <paramref name="p"/>
    /// (nose <paramref name="f"/>, right <paramref name="r"/>) to stand against the wall it went into; zero when it did not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2 PushOut(PhysicsWorld world, Vector2 before, Vector2 beforeForward, Vector2 beforeRight,
        Vector2 p, Vector2 f, Vector2 r, Vector3 size, Vector3 center)
    {
        var move = p - before;
        float len = move.Length();
        var dir = len > 1e-4f ? move / len : f;
        var centre = p + (f * center.Z - r * center.X);
        var was = before + (beforeForward * center.Z - beforeRight * center.X);
        var push = Vector2.Zero;
        float best = 0.05f;
        // the centre line first: where it hits, its normal is the wall's as the box meets it
        if (len > 0.2f) Sweep(world, was, centre + dir * Support(dir, f, r, size), was, centre, f, r, size, ref push, ref best);
        if (push != Vector2.Zero) return push;
        float halfL = size.Z * 0.5f, halfW = size.X * 0.5f;
        for (int k = 0; k < 4; k++)
        {
            float a = (k & 1) == 0 ? halfL : -halfL;
            float b = (k & 2) == 0 ? halfW : -halfW;
            var from = was + beforeForward * a + beforeRight * b;
            var to = centre + f * a + r * b;
            var step = to - from;
            float sl = step.Length();
            if (sl < 0.02f) continue;
            Sweep(world, from, to + step * (0.05f / sl), was, centre, f, r, size, ref push, ref best);
        }
        return push;
    }

    /// <summary>One swept ray: keeps the deepest way out of a wall it finds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sweep(PhysicsWorld world, Vector2 from, Vector2 to, Vector2 was, Vector2 centre, Vector2 f, Vector2 r, Vector3 size, ref Vector2 push, ref float best)
    {
        if (!world.RayCastSolid(from, to, out var hit, out var n, out _)) return;
        // only a wall the car came from the near side of (a corner already touching may start beyond it)
        if (Vector2.Dot(was - hit, n) <= 0f) return;
        float depth = Support(n, f, r, size) - Vector2.Dot(centre - hit, n);
        if (depth <= best) return;
        best = depth;
        push = n * depth;
    }

    // how far the box reaches from its centre along a direction
    private static float Support(Vector2 dir, Vector2 f, Vector2 r, Vector3 size) =>
        MathF.Abs(Vector2.Dot(dir, f)) * size.Z * 0.5f + MathF.Abs(Vector2.Dot(dir, r)) * size.X * 0.5f;
}
