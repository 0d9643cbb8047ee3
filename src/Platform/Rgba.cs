/*
 * Holds colours as four bytes and rectangles as floats, both immutable, so each operation returns
 * a new value. Float channels, where 1 is full, pass through ToByte, which rounds and clamps;
 * Multiply and Lerp truncate instead.
 */
using System.Numerics;

namespace Platform;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>From 0xRRGGBB or 0xRRGGBBAA written as "#rrggbb" / "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        uint v = Convert.ToUInt32(s, 16);
        // Eight digits put alpha in the lowest byte, moving red up to bit 24; six leave alpha at
        // 255.
        return s.Length == 8
            ? new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Rgba FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Rgba WithAlpha(byte a) => this with { A = a };
    /// <summary>
    /// The literal's type picks the overload: WithAlpha(1) sets alpha 1, WithAlpha(1f) sets 255.
    /// </summary>
    public Rgba WithAlpha(float a) => this with { A = ToByte(a) };

    public Rgba Scale(float k) => new(ToByte(R / 255f * k), ToByte(G / 255f * k), ToByte(B / 255f * k), A);

    /// <summary>
    /// 255 leaves a channel unchanged; 200 by 128 gives 100.
    /// </summary>
    public Rgba Multiply(Rgba o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Keeps every channel between its two ends, so the byte casts cannot wrap.
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>An axis-aligned rectangle, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    /// <summary>
    /// Right and bottom edges are outside, so touching rectangles never both claim a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + W && p.Y < Y + H;
    public RectF Scaled(float s) => new(X * s, Y * s, W * s, H * s);
    public RectF Inset(float d) => new(X + d, Y + d, W - 2 * d, H - 2 * d);
}
