using System.Runtime.InteropServices;
using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends.Raylib;

/// <summary>Finds a system TrueType font and bakes it large, with mipmaps, so it stays crisp scaled down.</summary>
internal static unsafe partial class FontLoader
{
    private static partial class Gl
    {
        private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, Red = 0x1903, One = 1;

        public static void WhiteWithAlpha(uint texture)
        {
            int* swizzle = stackalloc int[] { One, One, One, Red };
            BindTexture(Texture2D, texture);
            TexParameteriv(Texture2D, SwizzleRgba, swizzle);
            BindTexture(Texture2D, 0);
        }

        [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
        private static partial void BindTexture(int target, uint texture);

        [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
        private static partial void TexParameteriv(int target, int name, int* values);
    }

    public const int BaseSize = 96;

    // Wide gaps between glyphs keep the small mip levels from bleeding into each other.
    private const int Padding = 10;

    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
    };

    /// <summary>Letters of the western languages, typographic punctuation and a few symbols the menus may use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        int[] extra =
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2032, 0x2033, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2713, 0x2715,
        };
        list.AddRange(extra);
        return list.ToArray();
    }

    public static string? Find(string? preferred, GameLog log)
    {
        if (!string.IsNullOrEmpty(preferred))
        {
            if (File.Exists(preferred)) return preferred;
            log.Warning("The font " + preferred + " was not found; using a system font.");
        }
        foreach (var c in Candidates)
            if (File.Exists(c)) return c;
        return AskFontconfig();
    }

    private static string? AskFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("sans-serif:bold");
            using var p = Process.Start(info);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var path = output.Result.Trim();
            bool usable = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Glyphs rasterised and packed into an atlas picture; CPU work only, so it runs on a worker.</summary>
    internal sealed class Baked
    {
        public string Path = "";
        public string? Problem;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;

        public bool Ok => Problem is null && Glyphs is not null && Recs is not null && Atlas.Data is not null;

        /// <summary>Frees what the upload didn't take over.</summary>
        public void Free()
        {
            if (Atlas.Data is not null) RL.UnloadImage(Atlas);
            Atlas = default;
            if (Glyphs is not null) RL.UnloadFontData(Glyphs, Count);
            Glyphs = null;
            if (Recs is not null) RL.MemFree(Recs);
            Recs = null;
        }
    }

    /// <summary>Finds and bakes the text face off the main thread while the window opens.</summary>
    public static Task<Baked?> BakeAsync(string? preferred, GameLog log) => Task.Run(() =>
    {
        var path = Find(preferred, log);
        return path is null ? null : Bake(path);
    });

    public static Baked Bake(string path)
    {
        var baked = new Baked { Path = path };
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            baked.Problem = e.Message;
            return baked;
        }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null)
        {
            baked.Problem = "not a font raylib can read";
            return baked;
        }

        // Letters the font lacks are dropped, so raylib shows its '?' for them instead of nothing.
        int count = 0;
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            bool present = g.Value == ' ' || g.Image.Data is not null || g.AdvanceX > 0;
            if (!present)
            {
                RL.UnloadImage(g.Image);
                continue;
            }
            glyphs[count++] = g;
        }
        baked.Glyphs = glyphs;
        baked.Count = count;
        if (count < 95)
        {
            baked.Problem = "the font has too few letters";
            return baked;
        }

        Rectangle* recs = null;
        baked.Atlas = RL.GenImageFontAtlas(glyphs, &recs, count, BaseSize, Padding, 0);
        baked.Recs = recs;
        // Raylib keeps a picture per glyph for drawing into images; we only draw from the atlas.
        for (int i = 0; i < count; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (!baked.Ok)
        {
            baked.Problem ??= "its letters could not be packed";
            return baked;
        }
        // Raylib packs the letters as grey and alpha, the grey all white: only the alpha is kept
        // (half the memory), and the screen reads it back as white with that alpha.
        var atlas = KeepAlpha(baked.Atlas);
        baked.Atlas = atlas;
        // The mip chain is made here too: on software OpenGL the driver takes far longer.
        RL.ImageMipmaps(&atlas);
        baked.Atlas = atlas;
        return baked;
    }

    /// <summary>The alpha of a grey-and-alpha picture whose grey is all white, as a one-channel picture (the old one is freed).</summary>
    private static Image KeepAlpha(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
        int n = atlas.Width * atlas.Height;
        var src = (byte*)atlas.Data;
        for (int i = 0; i < n; i++)
            if (src[2 * i] != 255) return atlas; // not all white after all: kept as it is
        var alpha = (byte*)RL.MemAlloc((uint)n);
        for (int i = 0; i < n; i++) alpha[i] = src[2 * i + 1];
        RL.UnloadImage(atlas);
        atlas.Data = alpha;
        atlas.Format = PixelFormat.UncompressedGrayscale;
        return atlas;
    }

    /// <summary>On the main thread, with the window open: the atlas to the GPU, mipmapped.</summary>
    public static Font? Upload(Baked baked)
    {
        if (!baked.Ok) return null;
        var texture = RL.LoadTextureFromImage(baked.Atlas);
        RL.UnloadImage(baked.Atlas);
        baked.Atlas = default;
        if (texture.Id == 0)
        {
            baked.Problem = "its letters could not be uploaded";
            return null;
        }
        if (texture.Mipmaps <= 1) RL.GenTextureMipmaps(&texture);
        // a one-channel atlas reads as white with its channel for alpha, as the two-channel one did
        if (texture.Format == PixelFormat.UncompressedGrayscale) Gl.WhiteWithAlpha(texture.Id);
        RL.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = baked.Count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = baked.Recs,
            Glyphs = baked.Glyphs,
        };
        // The font owns them now.
        baked.Glyphs = null;
        baked.Recs = null;
        return font;
    }
}
