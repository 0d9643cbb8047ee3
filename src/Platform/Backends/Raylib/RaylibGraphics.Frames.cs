using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GameMesh = Platform.Rendering.Mesh;
using GameMaterial = Platform.Rendering.Material;

namespace Platform.Backends.Raylib;

// Pictures of frames: screenshots, the copy of the last frame a load holds up while the next
// scene's surfaces are rehearsed behind it, and the picture of a world that stayed as it was.
internal sealed unsafe partial class RaylibGraphics
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    // A copy of the frame made when a screenshot is asked for, read back from a texture of its own.
    private RenderTexture2D _copy;
    private bool _copyWorks = true;
    private bool _copyChecked;
    private bool _haveCopy;

    // The picture of a world that stayed as it was, shown instead of drawing it again.
    private RenderTexture2D _keptWorld;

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
}
