using Platform.Backends.Raylib;
using Platform.Rendering;
using Xunit;

namespace Platform.Tests.Raylib;

/// <summary>Which surfaces are lit at their corners and which at every pixel.</summary>
public class WorldShaderChoiceTests
{
    [Theory]
    [InlineData(0f, false, true)]      // horizon hills
    [InlineData(0.05f, false, true)]   // ground and scenery: a glint too faint and broad to change across a triangle
    [InlineData(0.1f, false, true)]    // kerbs, concrete walls, the finish line
    [InlineData(0.15f, false, false)]  // the road: its sheen shows across the near triangles
    [InlineData(0.5f, false, false)]   // steel barriers, car details
    [InlineData(0.75f, false, false)]  // car paint
    [InlineData(0.75f, true, true)]    // unlit takes no light at all, glossy or not
    public void Matte_and_unlit_surfaces_are_lit_at_their_corners_glossy_ones_at_every_pixel(float gloss, bool unlit, bool corners)
    {
        var m = new Material("m", Rgba.White) { Gloss = gloss, Unlit = unlit };
        Assert.Equal(corners, RaylibGraphics.LitAtCorners(m));
    }
}
