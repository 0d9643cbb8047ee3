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

    /// <summary>False only when the mesh's bounding sphere lies wholly outside the view.</summary>
    public bool MayShow(Mesh mesh, in Matrix4x4 world)
    {
        var localCenter = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var center = Vector3.Transform(localCenter, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        return Inside(_left, center, radius) && Inside(_right, center, radius) && Inside(_bottom, center, radius) &&
               Inside(_top, center, radius) && Inside(_near, center, radius) && Inside(_far, center, radius);
    }

    private static bool Inside(in Plane p, Vector3 c, float r) => Plane.DotCoordinate(p, c) >= -r;
}
