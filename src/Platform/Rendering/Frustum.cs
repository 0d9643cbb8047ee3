using System.Numerics;

namespace Platform.Rendering;

/// <summary>The six planes of a camera's view, to leave out meshes that cannot be seen.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    private Frustum(Matrix4x4 m)
    {
        // Planes of the combined view-projection matrix (row vectors: clip = v · M).
        _left = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        _right = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        _bottom = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        _top = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        _near = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        _far = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    public static Frustum Of(in CameraView view, float aspect)
    {
        var v = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up);
        var p = Matrix4x4.CreatePerspectiveFieldOfView(
            Math.Clamp(view.FieldOfView, 1f, 170f) * MathF.PI / 180f, Math.Max(0.01f, aspect),
            Math.Max(0.001f, view.Near), Math.Max(view.Near + 0.01f, view.Far));
        return new Frustum(v * p);
    }

    /// <summary>The box round a mesh once placed in the world: its centre and half sizes.</summary>
    public static (Vector3 Centre, Vector3 Half) WorldBox(Mesh mesh, in Matrix4x4 world) => WorldBox((mesh.BoundsMin, mesh.BoundsMax), world);

    /// <summary>The box round a local box (min, max) once placed in the world: its centre and half sizes.</summary>
    public static (Vector3 Centre, Vector3 Half) WorldBox((Vector3 Min, Vector3 Max) box, in Matrix4x4 world)
    {
        var c = (box.Min + box.Max) * 0.5f;
        var h = (box.Max - box.Min) * 0.5f;
        var centre = Vector3.Transform(c, world);
        // Each world half size sums the turned local ones.
        var half = new Vector3(
            MathF.Abs(world.M11) * h.X + MathF.Abs(world.M21) * h.Y + MathF.Abs(world.M31) * h.Z,
            MathF.Abs(world.M12) * h.X + MathF.Abs(world.M22) * h.Y + MathF.Abs(world.M32) * h.Z,
            MathF.Abs(world.M13) * h.X + MathF.Abs(world.M23) * h.Y + MathF.Abs(world.M33) * h.Z);
        return (centre, half);
    }

    /// <summary>False only when the mesh's box lies wholly outside the view.</summary>
    public bool MayShow(Mesh mesh, in Matrix4x4 world)
    {
        var (c, h) = WorldBox(mesh, world);
        return MayShow(c, h);
    }

    /// <summary>False only when the box (centre, half sizes) lies wholly outside the view.</summary>
    public bool MayShow(Vector3 centre, Vector3 half) =>
        Inside(_left, centre, half) && Inside(_right, centre, half) && Inside(_near, centre, half) &&
        Inside(_far, centre, half) && Inside(_bottom, centre, half) && Inside(_top, centre, half);

    /// <summary>How far a point is from the nearest point of a box (0 inside it).</summary>
    public static float DistanceToBox(Vector3 p, Vector3 centre, Vector3 half)
    {
        var d = Vector3.Max(Vector3.Abs(p - centre) - half, Vector3.Zero);
        return d.Length();
    }

    // The box's corner farthest along the plane's normal is on the inner side.
    private static bool Inside(in Plane p, Vector3 c, Vector3 h) =>
        Plane.DotCoordinate(p, c) + MathF.Abs(p.Normal.X) * h.X + MathF.Abs(p.Normal.Y) * h.Y + MathF.Abs(p.Normal.Z) * h.Z >= 0;
}
