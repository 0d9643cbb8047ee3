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
        // A frame is copied only when a load may hold it up; a copy not of the last frame is no copy.
        if (_keepFrame) CopyFrame();
        else
        {
            // no load on its way: the window-sized copy goes back until the next one (or picture)
            _haveCopy = false;
            if (_copy.Id != 0) RL.UnloadRenderTexture(_copy);
            _copy = default;
        }
        _keepFrame = false;
        RL.EndDrawing();
        _inFrame = false;
    }

    private bool _keepFrame;

    public void KeepFrame() => _keepFrame = true;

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
            // a file of its own, renamed into place: never written through a link under the name
            Storage.DurableFile.Write(path, new ReadOnlySpan<byte>(png, size));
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

    /// <summary>
    /// Copies a corner of the window into a small texture and lets it go: the first copy on a
    /// rasteriser on the processor takes tens of milliseconds to get ready, which a quiet frame
    /// of the menu hides better than the first frame of a load.
    /// </summary>
    public void WarmCopies()
    {
        if (!_inFrame || _in3D) return;
        var probe = default(RenderTexture2D);
        if (CopyInto(ref probe, 8, 8) && probe.Id != 0) RL.UnloadRenderTexture(probe);
    }

    /// <summary>Copies the window's picture so far into a texture of its size; false when copies do not work here.</summary>
    private bool CopyInto(ref RenderTexture2D target) => CopyInto(ref target, RL.GetRenderWidth(), RL.GetRenderHeight());

    private bool CopyInto(ref RenderTexture2D target, int w, int h)
    {
        if (!_copyWorks) return false;
        if (w <= 0 || h <= 0) return false;
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            target = ColourTarget(w, h);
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

    /// <summary>
    /// A texture of the window's size to copy pictures into. Only colour is ever copied into it,
    /// so it has no depth buffer (raylib's render textures carry one, as big again).
    /// </summary>
    private static RenderTexture2D ColourTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (colour != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            bool complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            if (complete)
                return new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
            Rlgl.UnloadTexture(colour);
        }
        Rlgl.UnloadFramebuffer(fbo);
        return default;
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

    public void ForgetKeptWorld()
    {
        if (_keptWorld.Id != 0) RL.UnloadRenderTexture(_keptWorld);
        _keptWorld = default;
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
        if (!sprite.HasPixels)
        {
            // another screen had it and let go of the pixels: nothing to show here
            _log.Warning("The picture " + sprite.Name + " has no pixels left to show.");
            sprite.Handle = new TextureHandle(this, _white);
            return _white;
        }
        Texture2D texture;
        bool mipmapped = forWorld && sprite.Smooth && sprite.Mipmaps;
        // The smaller copies are worked out here when the sizes halve evenly (the driver's own
        // way of making them can take a long while the first time on a rasteriser on the processor).
        int levels = 1;
        var chain = mipmapped ? MipChain(sprite.Pixels, sprite.Width, sprite.Height, out levels) : null;
        fixed (byte* p = chain ?? sprite.Pixels)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = chain is null ? 1 : levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = RL.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return _white;
        if (forWorld)
        {
            // Pictures on the world are seen small and far: mipmaps, and they tile.
            if (mipmapped && chain is null) RL.GenTextureMipmaps(&texture);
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
        // the card has the picture now
        sprite.ReleasePixels();
        return texture;
    }

    /// <summary>
    /// A picture and its smaller copies down to one pixel, one after another, each texel the
    /// mean of four as a rasteriser on the processor makes it (two rounded halfway blends of
    /// 8-bit values, across then down); null when the sides do not halve evenly to one.
    /// </summary>
    internal static byte[]? MipChain(byte[] rgba, int width, int height, out int levels)
    {
        levels = 1;
        if (width <= 0 || height <= 0 || (width & (width - 1)) != 0 || (height & (height - 1)) != 0) return null;
        int total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            if (w == 1 && h == 1) break;
            levels++;
        }
        var chain = new byte[total];
        rgba.AsSpan(0, width * height * 4).CopyTo(chain);
        int from = 0, to = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int lw = Math.Max(1, w / 2), lh = Math.Max(1, h / 2);
            for (int y = 0; y < lh; y++)
                for (int x = 0; x < lw; x++)
                {
                    // a side already one texel long is read twice
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int a = chain[from + (y0 * w + x0) * 4 + c], b = chain[from + (y0 * w + x1) * 4 + c];
                        int d = chain[from + (y1 * w + x0) * 4 + c], e = chain[from + (y1 * w + x1) * 4 + c];
                        int top = a + (((b - a) * 128 + 128) >> 8), bottom = d + (((e - d) * 128 + 128) >> 8);
                        chain[to + (y * lw + x) * 4 + c] = (byte)(top + (((bottom - top) * 128 + 128) >> 8));
                    }
                }
            from = to;
            to += lw * lh * 4;
            w = lw;
            h = lh;
        }
        return chain;
    }

    // Raylib draws a mesh with indices only when its index pointer is set, though it reads the
    // indices from the card: a mesh whose arrays went after the upload points here instead.
    private static readonly ushort* NoIndices = (ushort*)NativeMemory.AllocZeroed(sizeof(ushort));

    // raylib's vertex buffers of a mesh by attribute: positions, texture coordinates, normals, colours; then indices
    private const int TexCoordBuffer = 1, NormalBuffer = 2, IndexBuffer = 6, MeshBuffers = 9;

    // Whether meshes can share vertex buffers (vertex array objects): learnt from the first upload.
    // Without them every mesh keeps its arrays, as any mesh may have to be sent whole later.
    private bool? _sharing;

    private MeshHandle? MeshOf(GameMesh mesh)
    {
        if (mesh.Handle is MeshHandle h && h.Owner == this) return h;
        // a lighter copy comes up with the mesh whose vertices it shares
        if (mesh.VertexOwner is { } owner && _sharing != false && (owner.Handle is not MeshHandle oh || oh.Owner != this))
        {
            MeshOf(owner);
            if (mesh.Handle is MeshHandle done && done.Owner == this) return done;
        }
        var handle = new MeshHandle(this) { Source = mesh };
        mesh.Handle = handle;
        if (!mesh.HasData)
        {
            _log.Warning("Mesh " + mesh.Name + " has no arrays left to show.");
            return handle;
        }
        if (mesh.VertexOwner is { Handle: MeshHandle { Drawable: true } ownerHandle } && ownerHandle.Owner == this && _sharing == true)
        {
            UploadShared(mesh, handle, ownerHandle);
            mesh.ReleaseData();
            return handle;
        }
        Upload(mesh, handle);
        if (!handle.Drawable) return handle;
        _sharing ??= handle.Mesh.VaoId != 0;
        if (_sharing != true) return handle;
        // its lighter copies go up with it, as triangles on its vertices; then nothing here is needed
        if (mesh.Thinned is { } thinned)
            foreach (var t in thinned)
                if (t.VertexOwner == mesh && t.Handle is not MeshHandle)
                {
                    var th = new MeshHandle(this) { Source = t };
                    t.Handle = th;
                    UploadShared(t, th, handle);
                    t.ReleaseData();
                }
        mesh.ReleaseData();
        return handle;
    }

    /// <summary>Sends a mesh's vertices and triangles to the card straight from its arrays.</summary>
    private void Upload(GameMesh mesh, MeshHandle handle)
    {
        int n = mesh.VertexCount;
        int indices = mesh.IndexCount;
        if (n == 0 || indices == 0) return;
        foreach (var i in mesh.Indices)
            if (i >= n)
            {
                _log.Warning("Mesh " + mesh.Name + " points at a vertex it doesn't have; it is not drawn.");
                return;
            }

        var m = new RlMesh { VertexCount = n, TriangleCount = indices / 3 };
        // Raylib sends texture coordinates whatever it is given. A mesh without them gets zeros,
        // or, where meshes keep their attribute layout in a vertex array, none at all: its vertices
        // then read the attribute's resting value, (0, 0), as from zeros.
        bool noUvs = !mesh.HasUvs && _sharing == true;
        float* zeroUvs = mesh.HasUvs || noUvs ? null : (float*)NativeMemory.AllocZeroed((nuint)(n * 2), sizeof(float));
        try
        {
            fixed (Vector3* pos = mesh.Positions)
            fixed (Vector3* nrm = mesh.Normals)
            fixed (Rgba* col = mesh.Colors)
            fixed (Vector2* uv = mesh.Uvs)
            fixed (ushort* idx = mesh.Indices)
            {
                m.Vertices = (float*)pos;
                m.Normals = (float*)nrm;
                m.TexCoords = mesh.HasUvs ? (float*)uv : zeroUvs;
                m.Colors = (byte*)col;
                m.Indices = idx;
                RL.UploadMesh(&m, mesh.Dynamic);
            }
        }
        finally
        {
            if (zeroUvs is not null) NativeMemory.Free(zeroUvs);
        }
        if (noUvs && m.VaoId != 0 && m.VboId is not null)
        {
            Rlgl.EnableVertexArray(m.VaoId);
            Rlgl.DisableVertexAttribute(TexCoordBuffer);
            Rlgl.DisableVertexArray();
            Rlgl.UnloadVertexBuffer(m.VboId[TexCoordBuffer]);
            m.VboId[TexCoordBuffer] = 0;
        }
        // The card has it all now; nothing of raylib's points into our arrays any more (a dynamic
        // mesh sends its changes from its own arrays as they come).
        m.Vertices = m.Normals = m.TexCoords = null;
        m.Colors = null;
        m.Indices = NoIndices;
        // What the first upload carried needs no second one.
        if (mesh.Dynamic) mesh.TakeChanges(out _, out _);
        handle.Mesh = m;
        handle.Drawable = m.VaoId != 0 || (m.VboId is not null && m.VboId[0] != 0);
        _meshes.Add(handle);
    }

    /// <summary>
    /// A lighter copy of an uploaded mesh: a vertex array of its own over the owner's vertex
    /// buffers, with only its own triangles sent.
    /// </summary>
    private void UploadShared(GameMesh mesh, MeshHandle handle, MeshHandle owner)
    {
        int indices = mesh.IndexCount;
        if (indices == 0 || mesh.VertexCount != owner.Mesh.VertexCount) return;
        foreach (var i in mesh.Indices)
            if (i >= mesh.VertexCount)
            {
                _log.Warning("Mesh " + mesh.Name + " points at a vertex it doesn't have; it is not drawn.");
                return;
            }
        uint vao = Rlgl.LoadVertexArray();
        if (vao == 0) return;
        var m = new RlMesh { VertexCount = owner.Mesh.VertexCount, TriangleCount = indices / 3, VaoId = vao };
        m.VboId = (uint*)RL.MemAlloc(MeshBuffers * sizeof(uint));
        new Span<uint>(m.VboId, MeshBuffers).Clear();
        Rlgl.EnableVertexArray(vao);
        // the owner's buffers, laid out as raylib lays them out for a mesh
        var ownerBuffers = owner.Mesh.VboId;
        Attribute(ownerBuffers[PositionBuffer], PositionBuffer, 3, Rlgl.FLOAT, normalized: false);
        Attribute(ownerBuffers[TexCoordBuffer], TexCoordBuffer, 2, Rlgl.FLOAT, normalized: false);
        Attribute(ownerBuffers[NormalBuffer], NormalBuffer, 3, Rlgl.FLOAT, normalized: false);
        Attribute(ownerBuffers[ColorBuffer], ColorBuffer, 4, Rlgl.UNSIGNED_BYTE, normalized: true);
        fixed (ushort* idx = mesh.Indices)
            m.VboId[IndexBuffer] = Rlgl.LoadVertexBufferElement(idx, indices * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        m.Indices = NoIndices;
        handle.Mesh = m;
        handle.Drawable = true;
        handle.Shared = true;
        _meshes.Add(handle);

        static void Attribute(uint buffer, int location, int size, int type, bool normalized)
        {
            if (buffer == 0) return;
            Rlgl.EnableVertexBuffer(buffer);
            Rlgl.SetVertexAttribute((uint)location, size, type, normalized, 0, 0);
            Rlgl.EnableVertexAttribute((uint)location);
        }
    }

    // ---- what a load gets ready ----

    public void Prepare(GameMesh mesh) => MeshOf(mesh);

    public void Prepare(Sprite sprite, bool onWorld) => TextureOf(sprite, onWorld);

    public void Forget(Func<GameMesh, bool> shows)
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var h = _meshes[i];
            if (h.Source is not { IsRetired: true } mesh || shows(mesh)) continue;
            var m = h.Mesh;
            m.Indices = null;
            RL.UnloadMesh(m);
            h.Mesh = default;
            h.Drawable = false;
            _meshes.RemoveAt(i);
        }
    }

    private readonly Queue<(GameMesh Mesh, GameMaterial Material, bool Backdrop)> _rehearsals = new();

    public void Rehearse(GameMesh mesh, GameMaterial material, bool backdrop) => _rehearsals.Enqueue((mesh, material, backdrop));

    public int Rehearsals => _rehearsals.Count;

    public bool CanRepeatFrame => _copyWorks && _haveCopy && _copy.Id != 0;

    public void RepeatFrame()
    {
        if (!CanRepeatFrame) return;
        if (_inFrame) EndFrame();
        RL.BeginDrawing();
        if (_rehearsals.Count > 0)
        {
            // Surfaces of the coming scene are drawn first, far behind a camera that looks away,
            // so the rasteriser gets ready for them; the held picture covers the frame after.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var view = new CameraView(Vector3.Zero, new Vector3(0, 0, 1), Vector3.UnitY, 60f, 0.1f, 10f);
            Begin3D(view, LightView.From(null));
            var away = Matrix4x4.CreateTranslation(0, 0, -1000f);
            while (_rehearsals.Count > 0 && clock.Elapsed.TotalMilliseconds < 8)
            {
                var (mesh, material, backdrop) = _rehearsals.Dequeue();
                if (backdrop) DrawBackdrop(mesh, material, away);
                else DrawMesh(mesh, material, away);
            }
            End3D();
            Rlgl.DrawRenderBatchActive();
        }
        RL.ClearBackground(Color.Black);
        // the copy as it is, alpha and all (a texture of it is upside down)
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = _copy.Texture;
        RL.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndDrawing();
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
        foreach (var m in _meshes)
        {
            // the index pointer is ours, and a lighter copy's vertex buffers are its owner's
            var mesh = m.Mesh;
            mesh.Indices = null;
            RL.UnloadMesh(mesh);
        }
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

        /// <summary>Drawn with another mesh's vertex buffers and its own triangles.</summary>
        public bool Shared;

        public GameMesh? Source;
    }
}
