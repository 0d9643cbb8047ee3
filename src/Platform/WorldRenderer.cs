using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Backends;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// Draws the 3D world of the live scene through its camera: the camera of the greatest depth,
/// the meshes it can make out (out of view, too far, or near enough for a finer copy are left
/// out), then the sky round the eye where the world left the view empty.
///
/// Solid meshes go first, nearest first, so that the depth test turns away what they hide
/// before it is shaded; see-through layers (shadows, skid marks) follow, farthest first. Of a
/// large mesh only the runs of triangles in view are sent.
///
/// A world that stays as it was (the grid before the start: nothing moves, the view stays) is
/// drawn twice, kept by the screen the second time, and from then on shown from what was kept
/// until anything in it changes.
/// </summary>
public sealed class WorldRenderer
{
    private static readonly Rgba NoCamera = new(16, 18, 26);

    private readonly SceneRuntime _runtime;
    private readonly IGraphics _graphics;
    private readonly IWindow _window;
    private readonly List<Item> _solid = new();
    private readonly List<Item> _seeThrough = new();
    private MeshRun[] _visible = new MeshRun[64];

    // What the last frame's world was made of, and this frame's, to tell a world that stayed.
    private List<Part> _last = new(), _now = new();
    private Look _lastLook;
    private bool _kept;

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

    /// <summary>Meshes drawn in the last frame, and their triangles (of a mesh drawn in part, the part).</summary>
    public int MeshesDrawn { get; private set; }

    public int TrianglesDrawn { get; private set; }

    /// <summary>
    /// Shows a world that stayed as it was from the picture kept of it (on by default); off, every
    /// frame draws the world (to time the drawing).
    /// </summary>
    public bool KeepStillWorld { get; set; } = true;

    /// <summary>
    /// Frames in a row whose world was the same as the one before, or within a hair of the kept
    /// picture's (0: it changed this frame).
    /// </summary>
    public int StillFrames { get; private set; }

    /// <summary>Whether the last frame's world was shown from the picture the screen kept of it, not drawn.</summary>
    public bool ShownKept { get; private set; }

    /// <summary>What a frame's world is seen with.</summary>
    private readonly record struct Look(CameraView View, LightView Light, Rgba Background, WorldDetail Detail, int Width, int Height);

    /// <summary>
    /// One thing in a frame's world, with all that decides how it looks: the mesh and where it
    /// is, its material as it is now, and changes a mesh that moves still has to send.
    /// </summary>
    private readonly record struct Part(Mesh Mesh, Matrix4x4 World, Material Material, Rgba Color, Sprite? Texture, float Gloss,
        bool Unlit, bool DepthWrite, float Tile, bool Backdrop, (int, int) Pending);

    private static Part PartOf(Mesh mesh, in Matrix4x4 world, Material m, bool backdrop) =>
        new(mesh, world, m, m.Color, m.Texture, m.Gloss, m.Unlit, m.DepthWrite, m.TextureTile, backdrop, mesh.Dynamic ? mesh.PendingChanges : default);

    /// <summary>A mesh that passed the culling, with where it is drawn and how far its box is from the eye.</summary>
    private readonly record struct Item(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 World, float Distance, int Order);

    private static readonly Comparison<Item> NearFirst = (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order);
    private static readonly Comparison<Item> FarFirst = (a, b) => a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order);

    /// <summary>Starts the frame in the camera's background colour and draws the world through it.</summary>
    internal void Draw()
    {
        var g = _graphics;
        var cam = ActiveCamera();
        g.BeginFrame(cam?.Background ?? NoCamera);
        MeshesDrawn = 0;
        TrianglesDrawn = 0;
        ShownKept = false;
        if (cam is null || !Enabled)
        {
            // nothing drawn: whatever was kept goes, and the next world counts as a new one
            _kept = false;
            _now.Clear();
            _lastLook = default;
            StillFrames = 0;
            return;
        }

        var (pos, forward, up) = cam.View();
        var view = new CameraView(pos, pos + forward, up, cam.FieldOfView, cam.Near, cam.Far);
        var light = LightView.From(_runtime.FindComponent<SceneLighting>());
        var look = new Look(view, light, cam.Background, Detail, _window.Width, _window.Height);
        var frustum = Frustum.Of(view, _window.Width / (float)Math.Max(1, _window.Height));
        MeshesCulled = 0;
        var detail = Detail;
        var renderers = _runtime.Renderers;
        _solid.Clear();
        _seeThrough.Clear();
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
            var item = new Item(r, mesh, world, Frustum.DistanceToBox(pos, centre, half), i);
            (r.Material.DepthWrite ? _solid : _seeThrough).Add(item);
        }
        _solid.Sort(NearFirst);
        _seeThrough.Sort(FarFirst);

        // The sky round the eye: its turn and scale count, its place does not.
        _backdrops.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Backdrop || r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
            var around = r.Node.WorldMatrix;
            around.Translation = pos;
            _backdrops.Add((r, around));
        }

        // A world seen again within a hair of the kept picture of it counts as the same: a car at
        // rest can go back and forth by a float step from frame to frame, which no pixel shows.
        // The hair is measured from the world as it was kept, so a slow creep is drawn in time.
        bool same = SameAsLast(look) || (_kept && NearKept(look));
        StillFrames = same ? StillFrames + 1 : 0;
        bool still = same && KeepStillWorld;
        if (!still) _kept = false;
        // A world on the move needs no picture of it kept: the memory goes back until it stays again.
        if (!still && _holdsPicture)
        {
            g.ForgetKeptWorld();
            _holdsPicture = false;
        }
        ShownKept = _kept && g.ShowKeptWorld();
        if (ShownKept) return;
        // A picture kept of another world is no use: it is taken again once this one has stayed.
        _kept = false;

        g.Begin3D(view, light);
        foreach (var item in _solid) DrawItem(item, frustum);
        foreach (var item in _seeThrough) DrawItem(item, frustum);
        // The sky last, behind the world: only where the world left the view empty.
        foreach (var (r, around) in _backdrops)
        {
            g.DrawBackdrop(r.Mesh!, r.Material!, around);
            MeshesDrawn++;
            TrianglesDrawn += r.Mesh!.TriangleCount;
        }
        g.End3D();
        // The same world twice in a row: likely to stay a while, so the screen keeps it.
        if (still)
        {
            _kept = g.KeepWorld();
            _holdsPicture |= _kept;
            if (_kept)
            {
                _keptParts.Clear();
                _keptParts.AddRange(_now);
                _keptLook = look;
            }
        }
    }

    // The world as the kept picture shows it.
    private readonly List<Part> _keptParts = new();
    private Look _keptLook;

    /// <summary>How far a place or a matrix entry may be off the kept world's and still be shown from its picture.</summary>
    internal const float Hair = 1e-4f;

    /// <summary>Whether this frame's world is the kept one but for differences of less than <see cref="Hair"/>.</summary>
    private bool NearKept(in Look look)
    {
        var k = _keptLook;
        var v = look.View;
        if (look with { View = v with { Position = k.View.Position, Target = k.View.Target, Up = k.View.Up } } != k) return false;
        if (!Near(v.Position, k.View.Position) || !Near(v.Target, k.View.Target) || !Near(v.Up, k.View.Up)) return false;
        if (_now.Count != _keptParts.Count) return false;
        for (int i = 0; i < _now.Count; i++)
        {
            var a = _now[i];
            var b = _keptParts[i];
            if (a with { World = b.World } != b || !Near(a.World, b.World)) return false;
        }
        return true;
    }

    private static bool Near(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= Hair && MathF.Abs(a.Y - b.Y) <= Hair && MathF.Abs(a.Z - b.Z) <= Hair;

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b) =>
        Near(new Vector3(a.M11, a.M12, a.M13), new Vector3(b.M11, b.M12, b.M13)) && MathF.Abs(a.M14 - b.M14) <= Hair &&
        Near(new Vector3(a.M21, a.M22, a.M23), new Vector3(b.M21, b.M22, b.M23)) && MathF.Abs(a.M24 - b.M24) <= Hair &&
        Near(new Vector3(a.M31, a.M32, a.M33), new Vector3(b.M31, b.M32, b.M33)) && MathF.Abs(a.M34 - b.M34) <= Hair &&
        Near(new Vector3(a.M41, a.M42, a.M43), new Vector3(b.M41, b.M42, b.M43)) && MathF.Abs(a.M44 - b.M44) <= Hair;

    private bool _holdsPicture;

    private readonly List<(MeshRenderer Renderer, Matrix4x4 Around)> _backdrops = new();

    /// <summary>Notes this frame's world and tells whether it is the same as the last frame's.</summary>
    private bool SameAsLast(in Look look)
    {
        (_last, _now) = (_now, _last);
        _now.Clear();
        foreach (var item in _solid) _now.Add(PartOf(item.Mesh, item.World, item.Renderer.Material!, false));
        foreach (var item in _seeThrough) _now.Add(PartOf(item.Mesh, item.World, item.Renderer.Material!, false));
        foreach (var (r, around) in _backdrops) _now.Add(PartOf(r.Mesh!, around, r.Material!, true));
        bool same = look == _lastLook && _now.Count == _last.Count;
        for (int i = 0; same && i < _now.Count; i++) same = _now[i] == _last[i];
        _lastLook = look;
        return same;
    }

    private void DrawItem(in Item item, in Frustum frustum)
    {
        var r = item.Renderer;
        var mesh = item.Mesh;
        if (mesh.Runs is not { } runs)
        {
            _graphics.DrawMesh(mesh, r.Material!, item.World);
            Count(mesh.TriangleCount);
            return;
        }
        int n = VisibleRuns(runs, item.World, frustum, ref _visible);
        if (n < 0)
        {
            // all of it is in view
            _graphics.DrawMesh(mesh, r.Material!, item.World);
            Count(mesh.TriangleCount);
            return;
        }
        if (n == 0)
        {
            MeshesCulled++;
            return;
        }
        var parts = _visible.AsSpan(0, n);
        _graphics.DrawMeshRuns(mesh, r.Material!, item.World, parts);
        int indices = 0;
        foreach (var p in parts) indices += p.IndexCount;
        Count(indices / 3);
    }

    private void Count(int triangles)
    {
        MeshesDrawn++;
        TrianglesDrawn += triangles;
    }

    /// <summary>
    /// The runs of a mesh that may be in view, neighbours joined, into <paramref name="into"/>;
    /// how many there are, or −1 when every run may be.
    /// </summary>
    internal static int VisibleRuns(MeshRuns runs, in Matrix4x4 world, in Frustum frustum, ref MeshRun[] into)
    {
        int n = 0;
        bool all = true;
        for (int i = 0; i < runs.Count; i++)
        {
            var (c, h) = Frustum.WorldBox(runs.Box(i), world);
            if (!frustum.MayShow(c, h))
            {
                all = false;
                continue;
            }
            var run = runs.Run(i);
            if (n > 0 && into[n - 1].FirstIndex + into[n - 1].IndexCount == run.FirstIndex)
            {
                into[n - 1] = into[n - 1] with { IndexCount = into[n - 1].IndexCount + run.IndexCount };
                continue;
            }
            if (n == into.Length) Array.Resize(ref into, n * 2);
            into[n++] = run;
        }
        return all ? -1 : n;
    }

    private Camera? ActiveCamera()
    {
        Camera? best = null;
        // by index: a foreach over the read-only list would box its enumerator every frame
        var components = _runtime.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera cam && cam.IsActiveAndEnabled && (best is null || cam.Depth > best.Depth)) best = cam;
        return best;
    }

    /// <summary>
    /// Works out now what drawing the live scene's meshes takes (the runs of each, and of its
    /// lighter copies), while its load holds the frame anyway, rather than in the frame a mesh
    /// first comes into view.
    /// </summary>
    internal void GetReady()
    {
        var renderers = _runtime.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Mesh is not { } mesh) continue;
            _ = mesh.Runs;
            if (mesh.Thinned is { } thinned)
                foreach (var t in thinned) _ = t.Runs;
        }
    }
}
