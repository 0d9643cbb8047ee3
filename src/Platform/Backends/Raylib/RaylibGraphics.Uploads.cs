using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GameMesh = Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Backends.Raylib;

// What goes to the card: pictures (with their smaller copies) and meshes (lighter copies sharing
// their owner's vertices), what a load gets ready, and what it lets go of.
internal sealed unsafe partial class RaylibGraphics
{
    private readonly List<TextureHandle> _textures = new();
    private readonly List<MeshHandle> _meshes = new();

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
