using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GameMesh = Platform.Rendering.Mesh;
using GameMaterial = Platform.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Backends.Raylib;

// The world in 3D: the camera of a frame, and each mesh drawn through the world's shaders, sending
// only what changed since the mesh before.
internal sealed unsafe partial class RaylibGraphics
{
    // What the world's drawing has bound, so that only changes are sent.
    private Matrix4x4 _view, _projection;
    private WorldShader? _bound;
    private uint _boundTexture;
    private int _unflushed;

    public void Begin3D(in CameraView view, in LightView light)
    {
        if (_in3D) End3D();
        float near = view.Near > 0 ? view.Near : 0.1f;
        float far = view.Far > near ? view.Far : near + 1000f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        var camera = new Camera3D
        {
            Position = view.Position,
            Target = view.Target,
            Up = view.Up,
            FovY = view.FieldOfView, // vertical degrees; the default projection has depth
        };
        RL.BeginMode3D(camera);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _in3D = true;
        // The camera's matrices as raylib made them, for every mesh of the frame.
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _bound = null;
        _boundTexture = 0;
        _unflushed = 0;

        _full?.SetFrame(view, light);
        _plain?.SetFrame(view, light);
        _matte?.SetFrame(view, light);
        _mattePlain?.SetFrame(view, light);
    }

    public void DrawMesh(GameMesh mesh, GameMaterial material, in Matrix4x4 world) => Draw(mesh, material, world, backdrop: false, default);

    public void DrawMeshRuns(GameMesh mesh, GameMaterial material, in Matrix4x4 world, ReadOnlySpan<MeshRun> runs) => Draw(mesh, material, world, backdrop: false, runs);

    public void DrawBackdrop(GameMesh mesh, GameMaterial material, in Matrix4x4 world) => Draw(mesh, material, world, backdrop: true, default);

    private void Draw(GameMesh mesh, GameMaterial material, in Matrix4x4 world, bool backdrop, ReadOnlySpan<MeshRun> runs)
    {
        if (!_in3D) return;
        // Sending a mesh or a picture to the card binds things of raylib's own.
        bool fresh = !Owned(mesh.Handle) || (material.Texture is { } pic && !Owned(pic.Handle));
        var m = MeshOf(mesh);
        if (m is null || !m.Drawable) return;
        if (mesh.Dynamic) UploadChanges(mesh, m);
        var texture = material.Texture is { } sprite ? TextureOf(sprite, forWorld: true) : _white;
        if (fresh) UnbindWorld();
        var shader = ShaderFor(material);
        // Without the world's shader nothing pushes a backdrop behind the world: the clear colour stands in.
        if (backdrop && shader is not { HasBackdrop: true }) return;
        // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
        var transform = Matrix4x4.Transpose(world);
        if (shader is null || m.Mesh.VaoId == 0)
        {
            DrawThroughRaylib(m, material, texture, shader, transform, backdrop);
            return;
        }

        if (_bound != shader)
        {
            Rlgl.EnableShader(shader.Id);
            _bound = shader;
        }
        shader.SetSurface(Math.Clamp(material.Gloss, 0f, 1f), material.Unlit ? 1f : 0f,
            material.Texture is null ? 0f : Math.Max(0f, material.TextureTile), backdrop ? 1f : 0f);
        shader.SetColor(material.Color);
        shader.SetTransform(transform, _view, _projection);
        if (texture.Id != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
            _boundTexture = texture.Id;
        }
        if (!material.DepthWrite) Rlgl.DisableDepthMask();
        Rlgl.EnableVertexArray(m.Mesh.VaoId);
        int triangles = DrawElements(m.Mesh, runs);
        if (!material.DepthWrite) Rlgl.EnableDepthMask();
        // Hand the rasteriser what it has every so often, so that it fills those triangles while
        // the rest of the world is still being set up, instead of all at the end of the frame.
        _unflushed += triangles;
        if (_unflushed >= FlushEvery)
        {
            _unflushed = 0;
            Gl.Flush();
        }
    }

    /// <summary>
    /// Triangles handed to the driver between flushes of the world. A rasteriser on the processor
    /// starts on a flushed batch at once, on its own threads, while this one sets up the next;
    /// each flush wakes those threads and they then share the processor with this one, so too
    /// small a batch costs more than it wins (measured with the race bench's versus mode:
    /// 20000 beat 5000, 10000 and no flushes at all).
    /// </summary>
    internal const int FlushEvery = 20000;

    /// <summary>Draws the mesh's index runs (all of it without runs); the triangles drawn.</summary>
    private static int DrawElements(RlMesh mesh, ReadOnlySpan<MeshRun> runs)
    {
        int all = mesh.TriangleCount * 3;
        if (runs.IsEmpty)
        {
            Rlgl.DrawVertexArrayElements(0, all, null);
            return mesh.TriangleCount;
        }
        int indices = 0;
        if (Gl.MultiDraw && runs.Length > 1)
        {
            int n = Math.Min(runs.Length, MaxRuns);
            int* counts = stackalloc int[n];
            nint* offsets = stackalloc nint[n];
            for (int i = 0; i < n; i++)
            {
                counts[i] = runs[i].IndexCount;
                offsets[i] = runs[i].FirstIndex * sizeof(ushort);
                indices += runs[i].IndexCount;
            }
            Gl.MultiDrawElements(counts, offsets, n);
            for (int i = n; i < runs.Length; i++)
            {
                Rlgl.DrawVertexArrayElements(runs[i].FirstIndex, runs[i].IndexCount, null);
                indices += runs[i].IndexCount;
            }
            return indices / 3;
        }
        foreach (var r in runs)
        {
            Rlgl.DrawVertexArrayElements(r.FirstIndex, r.IndexCount, null);
            indices += r.IndexCount;
        }
        return indices / 3;
    }

    private const int MaxRuns = 256;

    /// <summary>The way raylib draws a mesh itself, for a mesh without a vertex array or without the world's shader.</summary>
    private void DrawThroughRaylib(MeshHandle m, GameMaterial material, Texture2D texture, WorldShader? shader, in Matrix4x4 transform, bool backdrop)
    {
        UnbindWorld();
        var rl = shader?.Material ?? _material;
        if (shader is not null) Rlgl.EnableShader(shader.Id);
        rl.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        rl.Maps[(int)MaterialMapIndex.Albedo].Color = C(material.Color);
        shader?.SetSurface(Math.Clamp(material.Gloss, 0f, 1f), material.Unlit ? 1f : 0f,
            material.Texture is null ? 0f : Math.Max(0f, material.TextureTile), backdrop ? 1f : 0f);
        if (!material.DepthWrite) Rlgl.DisableDepthMask();
        RL.DrawMesh(m.Mesh, rl, transform);
        if (!material.DepthWrite) Rlgl.EnableDepthMask();
        // raylib leaves its own state behind, and its own colour and matrices in the shader:
        // the next draw sends them all again
        shader?.Forget();
        _bound = null;
        _boundTexture = 0;
    }

    private bool Owned(object? handle) => handle is MeshHandle { Owner: var m } ? m == this : handle is TextureHandle { Owner: var t } && t == this;

    /// <summary>Leaves the program, the picture and the vertex array as raylib's own drawing expects to find them.</summary>
    private void UnbindWorld()
    {
        Rlgl.DisableVertexArray();
        if (_boundTexture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        if (_bound is not null) Rlgl.DisableShader();
        _bound = null;
        _boundTexture = 0;
    }

    public void End3D()
    {
        if (!_in3D) return;
        UnbindWorld();
        RL.EndMode3D();
        _in3D = false;
    }
}
