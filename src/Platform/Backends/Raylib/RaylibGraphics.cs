using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Platform.Backends.Raylib;

/// <summary>
/// Drawing through raylib. 2D is in window pixels, y down. The world is right-handed, y up,
/// and triangles wound counter-clockwise (seen from outside) face the camera; the backs are culled.
/// This part holds the frame and letting go at the end; the world, the interface, the shaders, the
/// pictures of frames and the uploads to the card each have a part of their own.
/// </summary>
internal sealed unsafe partial class RaylibGraphics : IGraphics, IDisposable
{
    private readonly GameLog _log;
    private Texture2D _white;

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

    private static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);
    private static Rectangle R(RectF r) => new(r.X, r.Y, r.W, r.H);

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
}
