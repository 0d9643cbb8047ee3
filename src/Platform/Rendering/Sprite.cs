namespace Platform.Rendering;

/// <summary>
/// A picture made by code: RGBA pixels, uploaded to the screen on first use. Once the screen has
/// it, the pixels here are let go of (unless <see cref="KeepPixels"/>): reading them after that
/// is a mistake and says so.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size of sprite " + name + ".");
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    private byte[]? _pixels;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels => _pixels ?? throw new InvalidOperationException(
        "The picture " + Name + " is on the graphics card and its pixels were let go of; make it with KeepPixels to read them later.");

    /// <summary>Whether the pixels are still here (they go once the screen has its copy).</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>Something reads the pixels after the picture is first drawn: they stay.</summary>
    public bool KeepPixels { get; init; }

    /// <summary>Lets go of the pixels, now that the screen has its own copy; kept with <see cref="KeepPixels"/>.</summary>
    public void ReleasePixels()
    {
        if (!KeepPixels) _pixels = null;
    }

    /// <summary>Edges in pixels kept unscaled when drawn stretched (nine-slice); 0 stretches the whole.</summary>
    public int Border { get; init; }

    /// <summary>Smooth (bilinear) sampling; off gives crisp pixels.</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>
    /// On the world, smaller copies for when it is seen far off or at a slant. A picture that is
    /// never seen smaller than it is (clouds on the sky) does without: it is cheaper to draw.
    /// </summary>
    public bool Mipmaps { get; init; } = true;

    /// <summary>The screen's copy of the picture.</summary>
    public object? Handle { get; set; }

    public override string ToString() => Name;
}
