using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GameMesh = Platform.Rendering.Mesh;
using GameMaterial = Platform.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Platform.Backends.Raylib;

/// <summary>
/// Drawing through raylib. 2D is in window pixels, y down. The world is right-handed, y up,
/// and triangles wound counter-clockwise (seen from outside) face the camera; the backs are culled.
/// </summary>
internal sealed unsafe partial class RaylibGraphics : IGraphics, IDisposable
{
    private const int MaxClips = 16;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    private readonly GameLog _log;
    private readonly NativeText _text = new();
    private readonly List<TextureHandle> _textures = new();
    private readonly List<MeshHandle> _meshes = new();
    private readonly RectF[] _clips = new RectF[MaxClips];
    private int _clipDepth;

    private Font _font;
    private bool _ownFont;
    private Texture2D _white;

    // Raylib's default material, which takes the world shader when that compiles; the plain
    // one (no texture) has a material of its own.
    private RlMaterial _material;
    private WorldShader? _full;
    private WorldShader? _plain;
    private WorldShader? _matte;
    private WorldShader? _mattePlain;

    // A copy of the frame made when a screenshot is asked for, read back from a texture of its own.
    private RenderTexture2D _copy;
    private bool _copyWorks = true;
    private bool _copyChecked;
    private bool _haveCopy;

    // The picture of a world that stayed as it was, shown instead of drawing it again.
    private RenderTexture2D _keptWorld;

    // What the world's drawing has bound, so that only changes are sent.
    private Matrix4x4 _view, _projection;
    private WorldShader? _bound;
    private uint _boundTexture;
    private int _unflushed;

    private bool _inFrame;
    private bool _in3D;
    private bool _disposed;

    public RaylibGraphics(GameLog log, Task<FontLoader.Baked?> font)
    {
        _log = log;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        LoadFont(font);
        LoadWorldShader();
    }

    /// <summary>The text face in use: a system font's file name, or raylib's built-in one.</summary>
    public string FontName { get; private set; } = "raylib default";

    // ---- frame ----

    public void BeginFrame(Rgba clear)
    {
        if (_inFrame) EndFrame();
        RL.BeginDrawing();
        RL.ClearBackground(C(clear));
        _inFrame = true;
        _clipDepth = 0;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        if (_in3D) End3D();
        if (_clipDepth > 0)
        {
            _clipDepth = 0;
            RL.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        RL.EndDrawing();
        _inFrame = false;
    }

    // ---- 3D ----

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

    /// <summary>
    /// Below this gloss a surface is lit at its corners: its glint is too broad and faint to
    /// change across a triangle. Paint and water keep the light of every pixel.
    /// </summary>
    internal const float PerPixelGloss = 0.12f;

    /// <summary>Whether a surface is lit at its corners (matte) rather than at every pixel.</summary>
    internal static bool LitAtCorners(GameMaterial material) => material.Unlit || material.Gloss < PerPixelGloss;

    private WorldShader? ShaderFor(GameMaterial material)
    {
        bool textured = material.Texture is not null;
        if (LitAtCorners(material))
        {
            var matte = textured ? _matte : _mattePlain ?? _matte;
            if (matte is not null) return matte;
        }
        return textured ? _full : _plain ?? _full;
    }

    // Raylib's vertex buffers of a mesh: positions 0, colours 3.
    private const int PositionBuffer = 0, ColorBuffer = 3;

    /// <summary>Sends the vertices a dynamic mesh changed since it was last drawn.</summary>
    private static void UploadChanges(GameMesh mesh, MeshHandle m)
    {
        if (!mesh.TakeChanges(out int first, out int count)) return;
        fixed (Vector3* p = &mesh.Positions[first])
            RL.UpdateMeshBuffer(m.Mesh, PositionBuffer, p, count * sizeof(Vector3), first * sizeof(Vector3));
        fixed (Rgba* c = &mesh.Colors[first])
            RL.UpdateMeshBuffer(m.Mesh, ColorBuffer, c, count * sizeof(Rgba), first * sizeof(Rgba));
    }

    public void End3D()
    {
        if (!_in3D) return;
        UnbindWorld();
        RL.EndMode3D();
        _in3D = false;
    }

    // ---- 2D ----

    public void FillRect(RectF rect, Rgba color)
    {
        if (rect.W <= 0 || rect.H <= 0 || color.A == 0) return;
        RL.DrawRectangleRec(R(rect), C(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        if (rect.W <= 0 || rect.H <= 0 || color.A == 0) return;
        float shorter = MathF.Min(rect.W, rect.H);
        if (radius <= 0.5f || shorter <= 1f)
        {
            RL.DrawRectangleRec(R(rect), C(color));
            return;
        }
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        RL.DrawRectangleRounded(R(rect), roundness, Segments(radius), C(color));
    }

    public void DrawRectOutline(RectF rect, float thickness, Rgba color)
    {
        if (rect.W <= 0 || rect.H <= 0 || thickness <= 0 || color.A == 0) return;
        RL.DrawRectangleLinesEx(R(rect), thickness, C(color));
    }

    public void DrawSprite(Sprite sprite, RectF dest, RectF source, Rgba tint)
    {
        if (dest.W <= 0 || dest.H <= 0 || tint.A == 0) return;
        var texture = TextureOf(sprite, forWorld: false);
        var src = new Rectangle(source.X * sprite.Width, source.Y * sprite.Height, source.W * sprite.Width, source.H * sprite.Height);
        if (sprite.Border > 0)
        {
            int b = sprite.Border;
            var patch = new NPatchInfo { Source = src, Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            RL.DrawTextureNPatch(texture, patch, R(dest), Vector2.Zero, 0f, C(tint));
        }
        else RL.DrawTexturePro(texture, src, R(dest), Vector2.Zero, 0f, C(tint));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Rgba color)
    {
        if (thickness <= 0 || color.A == 0) return;
        RL.DrawLineEx(a, b, thickness, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        if (radius <= 0 || color.A == 0) return;
        RL.DrawCircleV(center, radius, C(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        if (color.A == 0) return;
        // Raylib wants the corners counter-clockwise as seen on screen (y down).
        if (IsClockwiseOnScreen(a, b, c)) RL.DrawTriangle(a, c, b, C(color));
        else RL.DrawTriangle(a, b, c, C(color));
    }

    internal static bool IsClockwiseOnScreen(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f;

    // ---- text ----

    public void DrawText(string text, Vector2 position, float size, Rgba color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var p = _text.Encode(text);
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        RL.DrawTextEx(_font, p, at, size, Spacing(size), C(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (size <= 0) return Vector2.Zero;
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        return RL.MeasureTextEx(_font, _text.Encode(text), size, Spacing(size));
    }

    private float Spacing(float size) => _ownFont ? 0f : size / 10f;

    // ---- clipping ----

    public void BeginClip(RectF rect)
    {
        if (_clipDepth > 0) rect = Intersect(rect, _clips[Math.Min(_clipDepth, MaxClips) - 1]);
        if (_clipDepth < MaxClips) _clips[_clipDepth] = rect;
        _clipDepth++;
        ApplyClip(rect);
    }

    public void EndClip()
    {
        if (_clipDepth <= 0) return;
        _clipDepth--;
        if (_clipDepth == 0) RL.EndScissorMode();
        else ApplyClip(_clips[Math.Min(_clipDepth, MaxClips) - 1]);
    }

    private static void ApplyClip(RectF r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }

    // ---- screenshots ----

    /// <summary>
    /// Saves the frame as a PNG: the one being drawn, as far as it is drawn, when asked during a
    /// frame (the engine asks once everything is on it), else the last one copied.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (_inFrame)
        {
            // What raylib still holds goes out first; the copy is made only when a picture is asked for.
            Rlgl.DrawRenderBatchActive();
            CopyFrame();
        }
        Image image;
        if (_haveCopy && _copyWorks && _copy.Id != 0)
        {
            image = RL.LoadImageFromTexture(_copy.Texture);
            if (image.Data is not null) RL.ImageFlipVertical(&image);
        }
        else image = RL.LoadImageFromScreen();
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            RL.UnloadImage(image);
            return false;
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        // The window's alpha is whatever blending left there; a picture should be opaque.
        byte* px = (byte*)image.Data;
        long bytes = (long)image.Width * image.Height * 4;
        for (long i = 3; i < bytes; i += 4) px[i] = 255;

        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        RL.UnloadImage(image);
        if (png is null || size <= 0) return false;
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            RL.MemFree(png);
        }
    }

    private void CopyFrame() => _haveCopy = CopyInto(ref _copy);

    /// <summary>Copies the window's picture so far into a texture of its size; false when copies do not work here.</summary>
    private bool CopyInto(ref RenderTexture2D target)
    {
        if (!_copyWorks) return false;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (w <= 0 || h <= 0) return false;
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            target = RL.LoadRenderTexture(w, h);
            if (target.Id == 0)
            {
                _copyWorks = false;
                return false;
            }
        }
        if (!_copyChecked)
        {
            // Errors left over from before are not the copy's.
            RaylibLog.BeginCapture();
            Rlgl.CheckErrors();
            RaylibLog.EndCapture();
            RaylibLog.BeginCapture();
        }
        Blit(0, target.Id, w, h);
        if (!_copyChecked)
        {
            Rlgl.CheckErrors();
            _copyChecked = true;
            foreach (var line in RaylibLog.EndCapture())
                if (line.Contains("GL: Error", StringComparison.Ordinal))
                {
                    // Screenshots fall back to reading the window's back buffer; nothing is kept.
                    _copyWorks = false;
                    RL.UnloadRenderTexture(target);
                    target = default;
                    return false;
                }
        }
        return true;
    }

    private static void Blit(uint from, uint to, int w, int h)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    // ---- a world that stays ----

    public bool KeepWorld()
    {
        if (!_inFrame || _in3D) return false;
        return CopyInto(ref _keptWorld);
    }

    public bool ShowKeptWorld()
    {
        if (!_inFrame || _in3D || _keptWorld.Id == 0 || !_copyWorks) return false;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        if (_keptWorld.Texture.Width != w || _keptWorld.Texture.Height != h) return false;
        Rlgl.DrawRenderBatchActive();
        Blit(_keptWorld.Id, 0, w, h);
        return true;
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    // ---- uploads ----

    private Texture2D TextureOf(Sprite sprite, bool forWorld)
    {
        if (sprite.Handle is TextureHandle h && h.Owner == this) return h.Texture;
        Texture2D texture;
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return _white;
        if (forWorld)
        {
            // Pictures on the world are seen small and far: mipmaps, and they tile.
            if (sprite.Smooth && sprite.Mipmaps) RL.GenTextureMipmaps(&texture);
            RL.SetTextureFilter(texture, !sprite.Smooth ? TextureFilter.Point : texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Repeat);
        }
        else
        {
            RL.SetTextureFilter(texture, sprite.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        var handle = new TextureHandle(this, texture);
        _textures.Add(handle);
        sprite.Handle = handle;
        return texture;
    }

    private MeshHandle? MeshOf(GameMesh mesh)
    {
        if (mesh.Handle is MeshHandle h && h.Owner == this) return h;
        var handle = new MeshHandle(this);
        mesh.Handle = handle;
        int n = mesh.Positions.Length;
        int indices = mesh.Indices.Length;
        if (n == 0 || indices == 0) return handle;
        foreach (var i in mesh.Indices)
            if (i >= n)
            {
                _log.Warning("Mesh " + mesh.Name + " points at a vertex it doesn't have; it is not drawn.");
                return handle;
            }

        var m = new RlMesh { VertexCount = n, TriangleCount = indices / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(indices * sizeof(ushort)));
        MemoryMarshal.Cast<Vector3, float>(mesh.Positions).CopyTo(new Span<float>(m.Vertices, n * 3));
        MemoryMarshal.Cast<Vector3, float>(mesh.Normals).CopyTo(new Span<float>(m.Normals, n * 3));
        if (mesh.Uvs is { } uvs) MemoryMarshal.Cast<Vector2, float>(uvs).CopyTo(new Span<float>(m.TexCoords, n * 2));
        else new Span<float>(m.TexCoords, n * 2).Clear();
        for (int i = 0; i < n; i++)
        {
            var c = mesh.Colors[i];
            m.Colors[i * 4] = c.R;
            m.Colors[i * 4 + 1] = c.G;
            m.Colors[i * 4 + 2] = c.B;
            m.Colors[i * 4 + 3] = c.A;
        }
        mesh.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, indices));
        RL.UploadMesh(&m, mesh.Dynamic);
        // What the first upload carried needs no second one.
        if (mesh.Dynamic) mesh.TakeChanges(out _, out _);
        handle.Mesh = m;
        handle.Drawable = m.VaoId != 0 || (m.VboId is not null && m.VboId[0] != 0);
        _meshes.Add(handle);
        return handle;
    }

    // ---- set-up ----

    private void LoadFont(Task<FontLoader.Baked?> pending)
    {
        _font = RL.GetFontDefault();
        FontLoader.Baked? baked;
        try { baked = pending.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            _log.Warning("The text face could not be prepared (" + e.Message + "); using raylib's built-in font.");
            return;
        }
        if (baked is null)
        {
            _log.Warning("No TrueType font found (install fonts-dejavu for sharper text); using raylib's built-in font.");
            return;
        }
        var font = FontLoader.Upload(baked);
        baked.Free();
        if (font is null)
        {
            _log.Warning("The font " + baked.Path + " could not be loaded (" + baked.Problem + "); using raylib's built-in font.");
            return;
        }
        _font = font.Value;
        _ownFont = true;
        FontName = Path.GetFileName(baked.Path);
    }

    private void LoadWorldShader()
    {
        _material = RL.LoadMaterialDefault();
        _full = WorldShader.Load(RaylibShaders.WorldVertex, RaylibShaders.WorldFragment, _material, out var why);
        if (_full is null)
        {
            _log.Warning("The world shader did not compile" + why + "; the world is drawn without light and haze.");
            return;
        }
        // Surfaces without a picture skip the texture.
        var plain = RL.LoadMaterialDefault();
        _plain = WorldShader.Load(RaylibShaders.PlainVertex, RaylibShaders.PlainFragment, plain, out var plainWhy);
        if (_plain is null)
        {
            RL.UnloadMaterial(plain);
            _log.Warning("The plain world shader did not compile" + plainWhy + "; every surface uses the textured one.");
        }
        _matte = LoadExtra(RaylibShaders.MatteVertex, RaylibShaders.MatteFragment, "matte");
        _mattePlain = LoadExtra(RaylibShaders.MattePlainVertex, RaylibShaders.MattePlainFragment, "matte plain");
    }

    /// <summary>A further variant of the world shader in a material of its own; null (and a warning) when it does not compile.</summary>
    private WorldShader? LoadExtra(string vertex, string fragment, string what)
    {
        var material = RL.LoadMaterialDefault();
        var shader = WorldShader.Load(vertex, fragment, material, out var why);
        if (shader is not null) return shader;
        RL.UnloadMaterial(material);
        _log.Warning("The " + what + " world shader did not compile" + why + "; those surfaces are lit at every pixel.");
        return null;
    }

    private static Vector3 Rgb(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    private static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);
    private static Rectangle R(RectF r) => new(r.X, r.Y, r.W, r.H);
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f) + 4, 4, 24);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures) RL.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var m in _meshes) RL.UnloadMesh(m.Mesh);
        _meshes.Clear();
        if (_copy.Id != 0) RL.UnloadRenderTexture(_copy);
        _copy = default;
        if (_keptWorld.Id != 0) RL.UnloadRenderTexture(_keptWorld);
        _keptWorld = default;
        if (_ownFont) RL.UnloadFont(_font);
        _ownFont = false;
        // A material owns its shader; give it back the white texture first so that stays.
        foreach (var m in new[] { _material, _plain?.Material ?? default, _matte?.Material ?? default, _mattePlain?.Material ?? default })
        {
            if (m.Maps is null) continue;
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
            RL.UnloadMaterial(m);
        }
        _material = default;
        _full = _plain = _matte = _mattePlain = null;
        _bound = null;
        _text.Dispose();
    }

    private sealed class TextureHandle
    {
        public TextureHandle(RaylibGraphics owner, Texture2D texture)
        {
            Owner = owner;
            Texture = texture;
        }

        public RaylibGraphics Owner { get; }
        public Texture2D Texture { get; }
    }

    /// <summary>One of the world's shaders in its material, with its light and surface settings.</summary>
    private sealed class WorldShader
    {
        private Shader _shader;
        private int _sun, _sunColor, _ambient, _fogColor, _fogRange, _view, _gloss, _unlit, _tile, _backdrop;
        private int _mvp, _model, _normal, _color, _sampler;
        private float _lastGloss = float.NaN, _lastUnlit = float.NaN, _lastTile = float.NaN, _lastBackdrop = float.NaN;
        private Rgba _lastColor;
        private bool _haveColor, _haveTransform;
        private Matrix4x4 _lastTransform;

        public RlMaterial Material;

        public uint Id => _shader.Id;

        /// <summary>Whether it can push a surface to the far end of the view.</summary>
        public bool HasBackdrop => _backdrop >= 0;

        /// <summary>Compiles the shader into <paramref name="material"/>; null, and why, when it would not.</summary>
        public static WorldShader? Load(string vertex, string fragment, RlMaterial material, out string why)
        {
            why = "";
            RaylibLog.BeginCapture();
            var shader = RL.LoadShaderFromMemory(vertex, fragment);
            var lines = RaylibLog.EndCapture();
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || shader.Locs is null)
            {
                foreach (var l in lines)
                    if (l.Contains("SHADER", StringComparison.Ordinal) && !l.Contains("successfully", StringComparison.Ordinal)) why = " (" + l + ")";
                return null;
            }
            material.Shader = shader;
            var s = new WorldShader
            {
                _shader = shader,
                Material = material,
                _sun = RL.GetShaderLocation(shader, "sunDirection"),
                _sunColor = RL.GetShaderLocation(shader, "sunColor"),
                _ambient = RL.GetShaderLocation(shader, "ambientColor"),
                _fogColor = RL.GetShaderLocation(shader, "fogColor"),
                _fogRange = RL.GetShaderLocation(shader, "fogRange"),
                _view = RL.GetShaderLocation(shader, "viewPosition"),
                _gloss = RL.GetShaderLocation(shader, "gloss"),
                _unlit = RL.GetShaderLocation(shader, "unlit"),
                _tile = RL.GetShaderLocation(shader, "textureTile"),
                _backdrop = RL.GetShaderLocation(shader, "backdrop"),
                // the places raylib found for its own matrices, colour and picture
                _mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp],
                _model = shader.Locs[(int)ShaderLocationIndex.MatrixModel],
                _normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal],
                _color = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse],
                _sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo],
            };
            // The picture is always on the first unit.
            if (s._sampler >= 0)
            {
                int unit = 0;
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniform(s._sampler, &unit, (int)ShaderUniformDataType.Int, 1);
                Rlgl.DisableShader();
            }
            return s;
        }

        /// <summary>The light and the eye of a frame (binds the shader's program).</summary>
        public void SetFrame(in CameraView view, in LightView light)
        {
            SetVec3(_sun, light.SunDirection);
            SetVec3(_sunColor, Rgb(light.SunColor));
            SetVec3(_ambient, Rgb(light.Ambient));
            SetVec3(_fogColor, Rgb(light.FogColor));
            if (_fogRange >= 0) RL.SetShaderValue(_shader, _fogRange, new Vector2(light.FogStart, light.FogEnd), ShaderUniformDataType.Vec2);
            SetVec3(_view, view.Position);
            // a new view: every mesh's matrices change with it
            _haveTransform = false;
        }

        // The rest is sent with the shader's program bound, and only when it changed.

        /// <summary>Gloss, unlit, the picture's tile from above and being a backdrop, of the next surface.</summary>
        public void SetSurface(float gloss, float unlit, float tile, float backdrop)
        {
            SetFloat(_backdrop, backdrop, ref _lastBackdrop);
            SetFloat(_tile, tile, ref _lastTile);
            SetFloat(_gloss, gloss, ref _lastGloss);
            SetFloat(_unlit, unlit, ref _lastUnlit);
        }

        /// <summary>The material's colour, as raylib sends it (0..1 a channel).</summary>
        public void SetColor(Rgba c)
        {
            if (_color < 0 || (_haveColor && c == _lastColor)) return;
            float* v = stackalloc float[4] { c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f };
            Rlgl.SetUniform(_color, v, (int)ShaderUniformDataType.Vec4, 1);
            _lastColor = c;
            _haveColor = true;
        }

        /// <summary>
        /// A mesh's place (raylib's transposed form), with the matrices raylib would work out from
        /// it for its own mesh drawing: the normals' matrix, and model × view × projection.
        /// </summary>
        public void SetTransform(in Matrix4x4 transform, in Matrix4x4 view, in Matrix4x4 projection)
        {
            if (_haveTransform && transform == _lastTransform) return;
            if (_model >= 0) Rlgl.SetUniformMatrix(_model, transform);
            if (_normal >= 0) Rlgl.SetUniformMatrix(_normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(transform)));
            if (_mvp >= 0) Rlgl.SetUniformMatrix(_mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(transform, view), projection));
            _lastTransform = transform;
            _haveTransform = true;
        }

        /// <summary>The colour and matrices were sent by someone else: they go again with the next surface.</summary>
        public void Forget() => _haveColor = _haveTransform = false;

        private static void SetFloat(int loc, float value, ref float last)
        {
            if (loc < 0 || value == last) return;
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
            last = value;
        }

        private void SetVec3(int loc, Vector3 v)
        {
            if (loc >= 0) RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }

    private sealed class MeshHandle
    {
        public MeshHandle(RaylibGraphics owner) => Owner = owner;
        public RaylibGraphics Owner { get; }
        public RlMesh Mesh;
        public bool Drawable;
    }
}
