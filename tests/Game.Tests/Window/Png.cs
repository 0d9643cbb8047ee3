/*
 * Decodes a PNG file into a plain RGBA buffer that tests can measure. Read collects the header and
 * the compressed data chunks, inflates them, undoes each row's filter and stores four bytes a
 * pixel; Pixel and Mean then read only that buffer. Formats outside the supported few end in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Game.Tests.Window;

/// <summary>Reads the 8-bit RGB/RGBA PNG files the game saves, for checking screenshots.</summary>
internal sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] _rgba = Array.Empty<byte>();

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Rows follow one another from the top without padding. Callers keep x below Width: in a
        // picture 1280 wide, x = 1280 on row 0 would address the first pixel of row 1.
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Mean colour of a box, as fractions of the picture.</summary>
    public (double R, double G, double B) Mean(double fx, double fy, double fw, double fh)
    {
        // Edges are cut down to whole pixels, and the right and bottom ones are excluded: fx 0.25
        // with fw 0.5 on a width of 1280 covers columns 320 to 959.
        int x0 = (int)(fx * Width), y0 = (int)(fy * Height), x1 = (int)((fx + fw) * Width), y1 = (int)((fy + fh) * Height);
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = Pixel(x, y);
                r += p.R; g += p.G; b += p.B; n++;
            }
        // The box must cover at least one pixel; with none, the division is 0/0 and gives NaN.
        return (r / n, g / n, b / n);
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("Not a PNG: " + path);
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // A chunk is a big-endian length, a four-letter type, the body and a four-byte
            // checksum. The length counts the body alone, which is why the step to the next chunk
            // is 12 + len.
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth and byte 12 the interlace method; the row
                // arithmetic below holds only for 8 and 0.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced pictures.");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        // Type 2 is RGB and 6 is RGBA. A file without a header chunk still has type 0 and stops
        // here.
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("Colour type " + colorType) };
        // The data chunks form one compressed stream, so they are joined first and then read from
        // the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, and the copy overwrites the older one completely.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte before its pixels: at 800 wide in RGB the stride is
            // 2400, so row 1 begins at byte 2401.
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, one whole pixel apart; left of
                // the first pixel they count as 0. The left one is already decoded because the
                // loop runs forwards.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the format requires: 200 + 100 becomes 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Filter " + filter),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png { Width = width, Height = height, _rgba = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b; another order
        // would decode wrong colours. For 10, 20 and 15 the estimate is 15, so c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
