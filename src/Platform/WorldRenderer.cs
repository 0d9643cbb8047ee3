using Platform.Backends;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// Draws the 3D world of the live scene through its camera: the camera of the greatest depth,
/// the meshes it can make out (out of view, too far, or near enough for a finer copy are left
/// out), then the sky round the eye where the world left the view empty.
/// </summary>
public sealed class WorldRenderer
{
    private static readonly Rgba NoCamera = new(16, 18, 26);

    private readonly SceneRuntime _runtime;
    private readonly IGraphics _graphics;
    private readonly IWindow _window;

    internal WorldRenderer(SceneRuntime runtime, IGraphics graphics, IWindow window)
    {
        _runtime = runtime;
        _graphics = graphics;
        _window = window;
    }

    /// <summary>Draws the 3D world; a headless simulation that nobody watches turns it off.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How far off things are drawn and how much of the scenery (the player's quality setting); applies from the next frame.</summary>
    public WorldDetail Detail { get; set; } = WorldDetail.Full;

    /// <summary>Meshes left out of the last frame because they were out of the camera's view or reach.</summary>
    public int MeshesCulled { get; private set; }

    /// <summary>Meshes drawn in the last frame, and their triangles.</summary>
    public int MeshesDrawn { get; private set; }

    public int TrianglesDrawn { get; private set; }

    /// <summary>Starts the frame in the camera's background colour and draws the world through it.</summary>
    internal void Draw()
    {
        var g = _graphics;
        var cam = ActiveCamera();
        g.BeginFrame(cam?.Background ?? NoCamera);
        MeshesDrawn = 0;
        TrianglesDrawn = 0;
        if (cam is null || !Enabled) return;

        var (pos, forward, up) = cam.View();
        var view = new CameraView(pos, pos + forward, up, cam.FieldOfView, cam.Near, cam.Far);
        var light = LightView.From(_runtime.FindComponent<SceneLighting>());
        g.Begin3D(view, light);
        var frustum = Frustum.Of(view, _window.Width / (float)Math.Max(1, _window.Height));
        MeshesCulled = 0;
        var detail = Detail;
        var renderers = _runtime.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Backdrop || r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh.AtLevel(detail.SceneryLevel);
            // A lighter copy with nothing left in it: nothing of this mesh is drawn.
            if (mesh != r.Mesh && mesh.TriangleCount == 0) continue;
            var world = r.Node.WorldMatrix;
            // Out of the view, farther off than the mesh can be made out (or than things are
            // drawn at this detail), or near enough that a more detailed copy of it is drawn instead.
            var (centre, half) = Frustum.WorldBox(r.Mesh, world);
            var (rc, rh) = Frustum.WorldBox(r.Mesh.RangeBox, world);
            float distance = Frustum.DistanceToBox(pos, rc, rh);
            if (!r.Mesh.ShownAt(distance) || (distance > detail.ItemReach && float.IsFinite(r.Mesh.MaxDistance)) || !frustum.MayShow(centre, half))
            {
                MeshesCulled++;
                continue;
            }
            g.DrawMesh(mesh, r.Material, world);
            MeshesDrawn++;
            TrianglesDrawn += mesh.TriangleCount;
        }
        // The sky last, round the eye and behind the world: only where the world left the view empty.
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Backdrop || r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
            var around = r.Node.WorldMatrix;
            around.Translation = pos;
            g.DrawBackdrop(r.Mesh, r.Material, around);
            MeshesDrawn++;
            TrianglesDrawn += r.Mesh.TriangleCount;
        }
        g.End3D();
    }

    private Camera? ActiveCamera()
    {
        Camera? best = null;
        foreach (var c in _runtime.Components)
            if (c is Camera cam && cam.IsActiveAndEnabled && (best is null || cam.Depth > best.Depth)) best = cam;
        return best;
    }
}
