/*
 * Checks the painted icon by sampling a few pixels, and the icon theme by writing it to a
 * temporary folder and reading the files back. Sample points are given as fractions of the size,
 * so the same picture is tested at each size.
 */
using Game.Content.Art;
using Game.Tests.Window;
using Xunit;

namespace Game.Tests.Content;

public class GameIconTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(512)]
    public void The_icon_is_a_rounded_square_of_sky_road_and_an_orange_car(int size)
    {
        var px = GameIcon.Paint(size);
        Assert.Equal(size * size * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(double fx, double fy)
        {
            // Pixels are stored row by row, four bytes each. At size 64 the point (0.5, 0.15) is
            // column 32 of row 9, so byte (9 * 64 + 32) * 4 = 2432. Fractions must stay below 1,
            // or the index runs into the next row or off the end.
            int i = ((int)(fy * size) * size + (int)(fx * size)) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        // The corners are clear, outside the rounded square.
        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(0.99, 0.99).A);
        // The middle of the left edge is clear as well, so the square does not reach the side of
        // the image.
        Assert.Equal(0, At(0.01, 0.5).A);
        // Blue sky at the top, the car's orange body in the middle, the road beside its wheels.
        var sky = At(0.5, 0.15);
        Assert.True(sky.A == 255 && sky.B > sky.R + 80, "sky " + sky);
        var body = At(0.5, 0.72);
        Assert.True(body.A == 255 && body.R > 200 && body.G is > 80 and < 160 && body.B < 60, "body " + body);
        var road = At(0.2, 0.93);
        Assert.True(road.A == 255 && Math.Abs(road.R - road.B) < 40 && road.R is > 50 and < 120, "road " + road);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(8192)]
    public void Sizes_no_icon_comes_in_are_refused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Paint(size));
    }

    [Fact]
    public void The_theme_has_the_icon_at_each_standard_size_under_the_games_id()
    {
        // A new GUID gives each run its own folder, so parallel runs cannot meet.
        var dir = Path.Combine(Path.GetTempPath(), "apex-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var written = GameIcon.WriteTheme(dir);
            // The order of the returned paths is compared too, smallest size first.
            Assert.Equal(new[] { 64, 128, 256, 512 }.Select(n => Path.Combine(dir, "hicolor", n + "x" + n, "apps", "com.apexrivals.racing.png")), written);
            foreach (var n in new[] { 64, 128, 256, 512 })
            {
                // Decodes the file to prove that its real size matches the folder it is in.
                var png = Png.Read(Path.Combine(dir, "hicolor", n + "x" + n, "apps", "com.apexrivals.racing.png"));
                Assert.Equal((n, n), (png.Width, png.Height));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
