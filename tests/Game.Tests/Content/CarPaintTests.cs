/*
 * Checks the materials from CarPaints. A car's list holds nine paints in a fixed order: eight
 * shared by all cars, then one of its own at index 8. Colours are judged by channel ranges and by
 * CarModelTests.Distance, so a shade can be tuned without breaking a test as long as it still
 * reads as the same colour.
 */
using Game.Content.Cars;
using Platform;
using Xunit;

namespace Game.Tests.Content;

public class CarPaintTests
{
    /// <summary>
    /// Grey means the strongest and weakest channels lie less than 16 apart: (100, 110, 105) has a
    /// spread of 10 and passes.
    /// </summary>
    private static bool Greyish(Rgba c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 16;

    [Theory]
    [MemberData(nameof(ContentData.CarIndices), MemberType = typeof(ContentData))]
    public void Nine_glossy_paints_in_the_garage_order(int car)
    {
        var p = CarPaints.Paints(car);
        Assert.Equal(9, p.Length);
        Assert.All(p, m => Assert.True(m.Gloss > 0.3f && !m.Unlit && m.Texture is null));
        var c = p.Select(m => m.Color).ToArray();
        // 0 white
        Assert.True(Greyish(c[0]) && c[0].R > 230);
        // 1 blue
        Assert.True(c[1].B > 150 && c[1].B > c[1].R * 2 && c[1].B > c[1].G * 1.5f);
        // 2 grey
        Assert.True(Greyish(c[2]) && c[2].R is > 80 and < 180);
        // 3 cream: light and warm
        Assert.True(c[3].R > 220 && c[3].R >= c[3].G && c[3].G > c[3].B && c[3].B > 150);
        // 4 red
        Assert.True(c[4].R > 180 && c[4].G < 60 && c[4].B < 60);
        // 5 purple
        Assert.True(c[5].B > c[5].G * 2 && c[5].R > c[5].G * 2 && c[5].B > 120);
        // 6 yellow
        Assert.True(c[6].R > 220 && c[6].G > 180 && c[6].B < 80);
        // 7 black
        Assert.True(Greyish(c[7]) && c[7].R < 40);
        // 8 the car's own colour, unlike the other eight.
        for (int k = 0; k < 8; k++) Assert.True(CarModelTests.Distance(c[8], c[k]) > 40f, $"{CarModels.Name(car)}'s own paint looks like paint {k}");
    }

    [Fact]
    public void Each_car_has_its_own_signature_paint_and_the_rest_are_shared()
    {
        var own = Enumerable.Range(0, CarModels.Count).Select(car => CarPaints.Paints(car)[8].Color).ToList();
        for (int a = 0; a < own.Count; a++)
            for (int b = a + 1; b < own.Count; b++)
                Assert.True(CarModelTests.Distance(own[a], own[b]) > 30f, $"cars {a} and {b} share their own paint");
        // Car 0 is the reference, so equality with it makes the first eight paints equal across
        // all cars.
        var first = CarPaints.Paints(0);
        for (int car = 1; car < CarModels.Count; car++)
            Assert.Equal(first.Take(8).Select(m => m.Color), CarPaints.Paints(car).Take(8).Select(m => m.Color));
        Assert.Equal(CarPaints.Count, CarPaints.Names.Length);
    }

    [Fact]
    public void Paints_are_fresh_materials_each_time()
    {
        var a = CarPaints.Paints(2);
        var b = CarPaints.Paints(2);
        Assert.NotSame(a[0], b[0]);
        // Changes one list to see whether the other follows, as it would if both calls handed out
        // the same material objects.
        a[0].Color = new Rgba(1, 2, 3);
        Assert.NotEqual(a[0].Color, b[0].Color);
    }

    [Fact]
    public void Detail_rival_and_brake_light_materials_leave_the_colours_to_the_meshes()
    {
        // White leaves the vertex colours unchanged, which matters for rivals because their
        // liveries are in the mesh.
        Assert.Equal(Rgba.White, CarPaints.DetailsMaterial().Color);
        Assert.True(CarPaints.BrakeLightMaterial().Unlit);
        for (int s = 0; s < CarModels.RivalCount; s++)
        {
            var m = CarPaints.RivalMaterial(s);
            Assert.Equal(Rgba.White, m.Color);
            Assert.True(m.Gloss > 0.3f);
        }
    }
}
