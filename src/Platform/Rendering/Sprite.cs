namespace Platform.Rendering;

/// <summary>A picture made by code: RGBA pixels, uploaded to the screen on first use.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size of sprite " + name + ".");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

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
