/*
 * Checks the sky built for the circuits: the dome's colours, the ring of clouds and its texture,
 * the drawing flags, and the nodes that show it in a race. The theories take a circuit index and
 * read the finished meshes, while the facts call SkyBuilder, WorldTextures or a RaceRig directly.
 * The eye is taken to be at the origin, so a mesh corner's position is also the direction it is
 * seen in, and the angle helpers rest on that. The tests keep no state between them and can run in
 * any order.
 */
using System.Numerics;
using Game.Content.Art;
using Game.Content.Tracks;
using Game.Tests.Race;
using Platform;
using Platform.Rendering;
using Xunit;

namespace Game.Tests.Content;

public class SkyTests
{
    /// <summary>
    /// Gives degrees above the horizon as seen from the origin: (0, 1, 1) is at 45. The clamp stops
    /// rounding from pushing the ratio past 1, where Asin returns NaN. The point must not be the
    /// origin itself.
    /// </summary>
    private static float Elevation(Vector3 p) => MathF.Asin(Math.Clamp(p.Y / p.Length(), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// SunDirection is the way the light travels, so it is turned round to point at the sun, and
    /// brought to length 1 so that dot products with it are cosines.
    /// </summary>
    private static Vector3 ToSun(TrackTheme theme) => -Vector3.Normalize(theme.SunDirection);

    /// <summary>
    /// Compares mesh corners with exact colours, so the dome needs corners right on the horizon.
    /// Those on the sun's side are left out, because the glow changes their colour.
    /// </summary>
    private static void AssertDome(Mesh dome, TrackTheme theme, Rgba horizon, Rgba zenith)
    {
        var top = Enumerable.Range(0, dome.Positions.Length).MaxBy(i => dome.Positions[i].Y);
        Assert.Equal(zenith, dome.Colors[top]);
        // The test is <= 0 so that a sun straight overhead, which is square to every level
        // direction, still leaves corners to compare.
        var awayFromSun = Enumerable.Range(0, dome.Positions.Length)
            .Where(i => MathF.Abs(Elevation(dome.Positions[i])) < 0.01f && Vector3.Dot(Vector3.Normalize(dome.Positions[i]), ToSun(theme)) <= 0f).ToList();
        // Assert.All passes on an empty list, so this must come first.
        Assert.NotEmpty(awayFromSun);
        Assert.All(awayFromSun, i => Assert.Equal(horizon, dome.Colors[i]));
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_dome_turns_from_the_themes_horizon_colour_to_its_sky_overhead(int i)
    {
        var theme = Circuits.Get(i).Theme;
        var sky = ContentData.Track(i).Meshes.Sky!;
        var dome = sky.Dome.Mesh;
        MeshChecks.AssertValid(dome);
        AssertDome(dome, theme, theme.FogColor, theme.SkyColor);

        // Up the sky opposite the sun, as high as the camera sees, every channel stays between the two colours.
        var away = Vector3.Normalize(-(ToSun(theme) with { Y = 0 }));
        // Keeps the corners within 6° of the direction away from the sun, from the horizon up to
        // 30°, and sorts them by height so that the first and last colours are the two ends of the
        // climb. Flattening is harmless here, as a corner at 30° or lower cannot be straight
        // overhead.
        var meridian = Enumerable.Range(0, dome.Positions.Length)
            .Where(k => Elevation(dome.Positions[k]) is >= 0f and <= 30f &&
                        Vector3.Dot(Vector3.Normalize(dome.Positions[k] with { Y = 0 }), away) > MathF.Cos(6f * MathF.PI / 180f))
            .OrderBy(k => dome.Positions[k].Y).Select(k => dome.Colors[k]).ToList();
        Assert.True(meridian.Count >= 5);
        // A dome of one flat colour could pass the range check below, so the two ends must differ.
        Assert.NotEqual(meridian[0], meridian[^1]);
        // Either colour may have the larger channel, hence Min and Max: ends of 200 and 10 accept
        // 10 to 200.
        static bool Between(byte v, byte a, byte b) => v >= Math.Min(a, b) && v <= Math.Max(a, b);
        Assert.All(meridian, c => Assert.True(Between(c.R, theme.FogColor.R, theme.SkyColor.R) && Between(c.G, theme.FogColor.G, theme.SkyColor.G) &&
                                             Between(c.B, theme.FogColor.B, theme.SkyColor.B), c.ToString()));
    }

    [Fact]
    public void A_theme_with_its_own_horizon_colour_uses_it_instead_of_the_haze()
    {
        // The sun is put straight overhead, so no side of the horizon faces it and all the horizon
        // corners take part in the comparison.
        var theme = Circuits.Get(0).Theme with { SkyHorizon = new Rgba(200, 100, 50), SkyColor = new Rgba(10, 20, 200), SunDirection = new Vector3(0, -1, 0) };
        var sky = SkyBuilder.Build(theme, 1);
        AssertDome(sky.Dome.Mesh, theme, new Rgba(200, 100, 50), new Rgba(10, 20, 200));
    }

    /// <summary>
    /// The share is held at 0 below the horizon and at 1 from 60° up. In between it runs ahead of
    /// an even blend: 30° is halfway to 60° but already gives 0.875 rather than 0.5.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0.875f)]
    [InlineData(60f, 1f)]
    [InlineData(90f, 1f)]
    public void The_colour_turns_quickly_low_down_and_is_the_sky_overhead_from_sixty_degrees(float elevation, float share) =>
        Assert.Equal(share, SkyBuilder.ZenithShare(elevation), 3);

    [Fact]
    public void Low_over_the_horizon_the_sky_glows_towards_the_sun()
    {
        var theme = Circuits.Get(1).Theme; // the canyon at dusk
        var toSun = ToSun(theme);
        var flat = Vector3.Normalize(toSun with { Y = 0 });
        // Both directions are lifted by the same 0.05, about 3° up, so only the side of the sky
        // differs between the two colours.
        var towards = SkyBuilder.ColourAt(theme, Vector3.Normalize(flat + new Vector3(0, 0.05f, 0)));
        var away = SkyBuilder.ColourAt(theme, Vector3.Normalize(-flat + new Vector3(0, 0.05f, 0)));
        static int Distance(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        // The distance adds up the three channel differences, 0 to 765; the side towards the sun
        // must be nearer its colour by more than 20 of these.
        Assert.True(Distance(towards, theme.SunColor) < Distance(away, theme.SunColor) - 20, $"towards {towards}, away {away}");
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Clouds_stand_low_round_the_horizon_in_front_of_the_dome_and_face_the_eye(int i)
    {
        var theme = Circuits.Get(i).Theme;
        var clouds = ContentData.Track(i).Meshes.Sky!.Clouds;
        var m = clouds.Mesh;
        MeshChecks.AssertValid(m);
        // A cloud takes at most two triangles for each slice of its outline.
        Assert.InRange(m.TriangleCount, theme.CloudCount, theme.CloudCount * 2 * WorldTextures.OutlineSlices);
        Assert.All(m.Positions, p => Assert.True(p.Length() < SkyBuilder.Radius + 5f && Elevation(p) is >= 0f and <= 20f, $"a cloud corner at {p}"));
        Assert.All(m.Uvs!, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            // The order of the three corners decides which way the normal points. The eye is at
            // the origin, so -a leads from the corner to the eye and a positive dot product means
            // the front is seen.
            var n = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            Assert.True(Vector3.Dot(n, -a) > 0f, "a cloud turned away from the eye");
        }
        // Lit tops nearer the theme's cloud colour than the hazy feet; spread all round, not bunched on one side.
        static int Distance(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        var top = Enumerable.Range(0, m.Positions.Length).MaxBy(v => m.Positions[v].Y);
        var foot = Enumerable.Range(0, m.Positions.Length).MinBy(v => m.Positions[v].Y);
        // Where the cloud and horizon colours are the same, top and foot need not differ, so such
        // a theme is excused.
        Assert.True(Distance(m.Colors[top], theme.CloudColor) < Distance(m.Colors[foot], theme.CloudColor) ||
                    theme.CloudColor == theme.HorizonColor, $"top {m.Colors[top]}, foot {m.Colors[foot]}");
        var azimuths = m.Positions.Select(p => MathF.Atan2(p.X, p.Z)).ToList();
        Assert.True(azimuths.Max() - azimuths.Min() > MathF.PI, "clouds all on one side");
        Assert.Same(WorldTextures.Clouds, clouds.Material.Texture);
        Assert.False(WorldTextures.Clouds.Mipmaps);
    }

    [Fact]
    public void A_clouds_outline_holds_every_covered_texel_of_its_shape()
    {
        var shapes = WorldTextures.Clouds;
        int w = WorldTextures.CloudWidth, h = WorldTextures.CloudHeight, n = WorldTextures.OutlineSlices;
        for (int kind = 0; kind < WorldTextures.CloudKinds; kind++)
        {
            var o = WorldTextures.Outline(kind);
            int covered = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // The kinds are stacked downwards in one picture, each h rows high, with four
                    // bytes a texel and the alpha last. A texel with alpha 0 shows nothing and may
                    // lie outside the outline.
                    if (shapes.Pixels[((kind * h + y) * w + x) * 4 + 3] == 0) continue;
                    covered++;
                    // Takes the middle of the texel as a share of its own kind's picture. v grows
                    // downwards, so a point inside the outline has v between the top edge and
                    // Bottom.
                    float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                    Assert.InRange(u, o.Left, o.Right);
                    Assert.True(v <= o.Bottom, $"kind {kind}: texel ({x}, {y}) under the outline");
                    float at = u * n;
                    // Tops holds the heights at the slice borders, one more than there are slices,
                    // and the edge runs straight between them. With 10 slices, u = 0.25 gives 2.5:
                    // slice 2, halfway between Tops[2] and Tops[3]. Min keeps k + 1 inside the
                    // list.
                    int k = Math.Min(n - 1, (int)at);
                    float top = o.Tops[k] + (o.Tops[k + 1] - o.Tops[k]) * (at - k);
                    Assert.True(v >= top, $"kind {kind}: texel ({x}, {y}) over the outline's top {top}");
                }
            // Without this an empty picture would pass, as the checks in the loop would never run.
            Assert.True(covered > w * h / 10, $"kind {kind} covers {covered} texels");
            // The outline leaves out a good part of the picture, which the sky then need not draw.
            float area = 0f;
            // Adds up slices 1/n wide, each as high as the gap from Bottom to its mean top: tops
            // of 0.3 and 0.5 over a Bottom of 0.9 give 0.5 / n.
            for (int k = 0; k < n; k++)
                area += (o.Bottom - (o.Tops[k] + o.Tops[k + 1]) / 2) / n;
            Assert.True(area < 0.75f, $"kind {kind}'s outline covers {area:P0} of its picture");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_sky_ignores_the_light_and_the_haze_and_hides_nothing(int i)
    {
        var t = ContentData.Track(i);
        var sky = t.Meshes.Sky!;
        foreach (var part in new[] { sky.Dome, sky.Clouds })
        {
            Assert.True(part.Material.Unlit);
            // With no depth written, whatever is drawn after the sky is not hidden by it, however
            // far off it is.
            Assert.False(part.Material.DepthWrite);
            Assert.DoesNotContain(part, t.Meshes.All);
        }
        // Nearer than the haze begins, so the haze leaves the dome's colours alone.
        Assert.True(SkyBuilder.Radius < t.Theme.FogStart);
    }

    [Fact]
    public void The_race_draws_the_sky_round_its_camera()
    {
        using var rig = new RaceRig();
        foreach (var name in new[] { "Sky", "Clouds" })
        {
            // Only the flag and the active state are checked; the camera is not moved here.
            var r = rig.Node(name).Get<MeshRenderer>()!;
            Assert.True(r.Backdrop);
            Assert.True(r.IsActiveAndEnabled);
        }
    }
}
