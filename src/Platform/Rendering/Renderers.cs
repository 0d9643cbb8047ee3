using System.Numerics;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>Draws a mesh at its node's place in the world.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;

    /// <summary>The material in use; a scene or the race may swap it (car paint).</summary>
    public Material? Material;

    /// <summary>
    /// Drawn behind the whole world, after it, where it left the view empty, and carried along
    /// with the camera (its node's turn and scale apply, its place does not): a sky. Not culled.
    /// </summary>
    public bool Backdrop;
}

/// <summary>A 3D camera at its node. The shown camera with the highest depth draws the world.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 3000f;
    public int Depth;
    public Rgba Background = new(120, 170, 230);

    /// <summary>
    /// Moves the view away from the node without moving the node, along the node's own axes
    /// (x to its right, y up, z forward), metres: camera lag and shake on top of what moves the node.
    /// </summary>
    public Vector3 ViewOffset;

    /// <summary>Turns the view from the node's own direction: pitch (up), yaw (right) and roll, degrees.</summary>
    public Vector3 ViewTurn;

    /// <summary>Where the view is and which way it looks, its node's place with the offset and turn on top.</summary>
    public (Vector3 Position, Vector3 Forward, Vector3 Up) View()
    {
        var n = Node;
        var rot = n.Rotation;
        var pos = n.Position;
        if (ViewOffset != Vector3.Zero)
            pos += Vector3.Transform(new Vector3(-ViewOffset.X, ViewOffset.Y, ViewOffset.Z), rot);
        if (ViewTurn != Vector3.Zero)
        {
            const float Rad = MathF.PI / 180f;
            // Yaw to the right is a turn about y toward −x (the node's right), pitch up about x toward +y.
            rot = Quaternion.Normalize(rot * Quaternion.CreateFromYawPitchRoll(-ViewTurn.Y * Rad, -ViewTurn.X * Rad, ViewTurn.Z * Rad));
        }
        return (pos, Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));
    }
}

/// <summary>Light of a scene: the sun, the ambient light and the haze of distance.</summary>
public sealed class SceneLighting : Component
{
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Rgba SunColor = new(255, 246, 228);
    public Rgba Ambient = new(110, 118, 135);
    public Rgba FogColor = new(170, 195, 225);
    public float FogStart = 250f;
    public float FogEnd = 1400f;
}

/// <summary>What the world is seen from for one frame.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, float Near, float Far);

/// <summary>The light a frame is drawn with.</summary>
public readonly record struct LightView(Vector3 SunDirection, Rgba SunColor, Rgba Ambient, Rgba FogColor, float FogStart, float FogEnd)
{
    public static LightView From(SceneLighting? l) => l is null
        ? new LightView(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), new Rgba(255, 246, 228), new Rgba(110, 118, 135), new Rgba(170, 195, 225), 250f, 1400f)
        : new LightView(Vector3.Normalize(l.SunDirection), l.SunColor, l.Ambient, l.FogColor, l.FogStart, l.FogEnd);
}

/// <summary>
/// How much of the world a frame draws. Things that fade out with distance (meshes with a
/// reach of their own: props, lamps, the crowd) are drawn out to <see cref="ItemReach"/>
/// metres at most; the land and everything without a reach (ground, road, walls, the far
/// hills, the cars) and the sky are drawn as far as the view goes, so the picture has no holes.
/// At a <see cref="SceneryLevel"/> above 0, meshes with lighter copies draw those instead.
/// </summary>
public readonly record struct WorldDetail(float ItemReach, int SceneryLevel)
{
    /// <summary>Everything, each thing as far off as it can be made out.</summary>
    public static readonly WorldDetail Full = new(float.PositiveInfinity, 0);
}
