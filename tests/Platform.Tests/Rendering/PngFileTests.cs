/*
 * Checks the PNG encoder from outside: a separate decoder must return the same pixels, and the
 * fixed parts of the file must hold the bytes the format asks for. Input that does not fit the
 * size must be refused, and the checksum used for the chunks is tried on its own.
 */
using Platform.Rendering;
using Platform.Storage;
using Raylib_cs;
using Xunit;

namespace Platform.Tests.Rendering;

public class PngFileTests
{
    public static TheoryData<int, int, byte[]> Pictures() => new()
    {
        { 1, 1, [0, 0, 0, 0] },
        // Values that wrap round when the left pixel is taken away (200 - 250, 5 - 255).
        { 3, 2, [250, 255, 5, 255, 200, 5, 250, 128, 0, 0, 0, 0, 1, 2, 3, 4, 255, 255, 255, 255, 9, 200, 17, 1] },
        { 17, 5, Enumerable.Range(0, 17 * 5 * 4).Select(i => (byte)(i * 37 % 256)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public unsafe void Another_decoder_reads_back_exactly_the_pixels_written(int width, int height, byte[] rgba)
    {
        var file = PngFile.Encode(width, height, rgba);
        Image image;
        // The decoder takes raw pointers, so both arrays are pinned for the call, and the file
        // type is a C string that needs its closing zero.
        fixed (byte* data = file)
        fixed (byte* type = ".png\0"u8)
            image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)type, data, file.Length);
        // The decoded pixels lie in native memory: they are copied out for the comparison before
        // the image is unloaded, which must happen even when an assertion fails.
        try
        {
            Assert.Equal((width, height, PixelFormat.UncompressedR8G8B8A8), (image.Width, image.Height, image.Format));
            Assert.Equal(rgba, new ReadOnlySpan<byte>(image.Data, rgba.Length).ToArray());
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [Fact]
    public void The_file_is_laid_out_as_a_png()
    {
        var file = PngFile.Encode(3, 2, new byte[24]);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        // IHDR: 13 bytes, 3 × 2, 8 bits, RGBA, deflate, standard filters, not interlaced.
        Assert.Equal(new byte[] { 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0 }, file[8..29]);
        // Every PNG ends with the same empty IEND chunk and its check value.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, file[^12..]);
    }

    /// <summary>
    /// A 2 × 2 picture needs 16 bytes, so one too few and one too many both fail. For 0 × 1 the
    /// length of 0 does fit, and the empty size itself is refused.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Pixels_that_do_not_make_the_picture_are_refused(int width, int height, int bytes)
    {
        Assert.Throws<ArgumentException>(() => PngFile.Encode(width, height, new byte[bytes]));
    }

    [Fact]
    public void A_check_value_can_be_carried_on_over_more_data()
    {
        // 0xCBF43926 is the well-known CRC-32 of "123456789", here reached in two pieces.
        Assert.Equal(0xCBF43926u, Crc32.Continue(Crc32.Of("1234"u8), "56789"u8));
        Assert.Equal(Crc32.Of("abc"u8), Crc32.Continue(0, "abc"u8));
    }
}
