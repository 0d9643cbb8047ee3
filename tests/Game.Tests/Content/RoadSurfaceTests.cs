/*
 * Checks the look of the road and the place of its kerbs on the built circuits. Asphalt picks the
 * bare road vertices out of the meshes by offset, height and colour, and the wear and grain tests
 * compare their brightness on and off the racing line. Other tests read RubberWear, WornShare and
 * the grain texture directly. The kerb test compares Track.OnKerb with both the kerb runs and the
 * kerb meshes. Tracks come ready built from ContentData and are only read.
 */
using System.Numerics;
using Game.Content.Art;
using Game.Content.Tracks;
using Platform;
using Xunit;

namespace Game.Tests.Content;

public class RoadSurfaceTests
{
    /// <summary>Asphalt vertices of the near road (no paint, no shoulders): how far each is from the racing line, and its brightness.</summary>
    private static List<(float FromLine, int Brightness)> Asphalt(Track t)
    {
        var list = new List<(float, int)>();
        // Parts with a minimum distance are left out, so the same stretch of road is not counted
        // again from meshes meant for farther off.
        foreach (var part in t.Meshes.Road.Where(p => p.Mesh.MinDistance == 0))
        {
            var m = part.Mesh;
            for (int v = 0; v < m.Positions.Length; v++)
            {
                var p = m.Positions[v];
                var pr = t.Project(new Vector2(p.X, p.Z));
                if (MathF.Abs(pr.Offset) > t.RoadHalfWidth - 0.7f) continue; // the edge lines
                // Bare asphalt lies exactly RoadLift above the ground height. Vertices off that
                // level by more than 0.005 belong to something else.
                if (MathF.Abs(p.Y - t.HeightAt(p.X, p.Z) - TrackMeshBuilder.RoadLift) > 0.005f) continue; // paint on top
                var c = m.Colors[v];
                if (c.R > 150) continue; // a painted mark
                // Both offsets are measured across the road at the same segment, so their
                // difference is the sideways distance from the line. Brightness is the sum of the
                // three channels, 0 to 765.
                list.Add((MathF.Abs(pr.Offset - t.RacingLine[pr.Segment].Offset), c.R + c.G + c.B));
            }
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_racing_line_is_worn_darker_than_the_rest_of_the_road(int i)
    {
        var road = Asphalt(ContentData.Track(i));
        var on = road.Where(v => v.FromLine < 0.2f).ToList();
        // Vertices between the two groups are in neither, because the wear fades there and would
        // blur both averages.
        var off = road.Where(v => v.FromLine > RoadBuilder.WornHalfWidth + 0.2f).ToList();
        // Guards the averages: Average throws on an empty list, and a handful of vertices would
        // prove little.
        Assert.True(on.Count > 200 && off.Count > 200, $"{on.Count} on the line, {off.Count} off it");
        double onMean = on.Average(v => v.Brightness), offMean = off.Average(v => v.Brightness);
        Assert.True(onMean < 0.93 * offMean, $"on the line {onMean:F1}, off it {offMean:F1}");
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_rubber_is_laid_thickest_through_tight_corners(int i)
    {
        var t = ContentData.Track(i);
        var wear = RoadBuilder.RubberWear(t);
        float step = t.Length / t.Samples.Count;
        var straight = t.Straights.MaxBy(s => s.Length);
        // Turns a lap distance into an index of the wear array: with a step of 2 m, 301 m gives
        // 150. The remainder catches a distance that rounds up to a full lap. The middle of the
        // longest straight serves as the lightly worn reference.
        float onStraight = wear[(int)(t.Wrap(straight.Start + straight.Length / 2) / step) % wear.Length];
        foreach (var c in t.Corners.Where(c => c.IsTight))
            Assert.True(wear[(int)(t.Wrap(c.Apex) / step) % wear.Length] > onStraight + 0.05f, $"{t.Name}: corner at {c.Apex:F0} m");
        Assert.All(wear, w => Assert.InRange(w, 0.11f, 0.29f));
    }

    /// <summary>
    /// The rows pin the fade at full wear on the line, half at 1.2 and none at 2.4. The row at 5
    /// shows that the share stays at 0 and does not turn negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1.2f, 0.5f)]
    [InlineData(2.4f, 0f)]
    [InlineData(5f, 0f)]
    public void The_wear_fades_from_the_racing_line_to_nothing_at_the_bands_edge(float fromLine, float share) =>
        Assert.Equal(share, RoadBuilder.WornShare(fromLine), 3);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Off_the_racing_line_the_grain_leaves_the_road_its_own_colour(int i)
    {
        // The vertex colours are lifted by as much as the grain darkens on average. (The night
        // circuit's lamps brighten its road, so it is left out.)
        var t = ContentData.Track(i);
        var off = Asphalt(t).Where(v => v.FromLine > RoadBuilder.WornHalfWidth + 0.2f).ToList();
        var a = t.Definition.Palette.Asphalt;
        // On screen the texture multiplies the vertex colour, so the mean grain times the vertex
        // brightness must come back to the palette's. With a palette sum of 300 and a mean of 0.9,
        // vertices near 333 give a ratio of about 1.
        double ratio = off.Average(v => v.Brightness) * WorldTextures.GrainMean / (a.R + a.G + a.B);
        Assert.InRange(ratio, 0.96, 1.04);
        var road = t.Meshes.Road[0].Material;
        Assert.Same(WorldTextures.AsphaltGrain, road.Texture);
        Assert.Equal(TrackMeshBuilder.GrainTile, road.TextureTile);
    }

    [Fact]
    public void The_grain_is_a_grey_speckle_a_little_darker_than_white()
    {
        var g = WorldTextures.AsphaltGrain;
        Assert.Equal(WorldTextures.GrainSize, g.Width);
        Assert.InRange(WorldTextures.GrainMean, 0.85f, 0.95f);
        var values = new HashSet<byte>();
        // Steps one pixel at a time, four bytes each: three equal channels make it grey, and the
        // fourth must be fully opaque.
        for (int k = 0; k < g.Pixels.Length; k += 4)
        {
            Assert.Equal(g.Pixels[k], g.Pixels[k + 1]);
            Assert.Equal(g.Pixels[k], g.Pixels[k + 2]);
            Assert.Equal(255, g.Pixels[k + 3]);
            values.Add(g.Pixels[k]);
        }
        Assert.True(values.Count > 30, "shades of grey: " + values.Count);
        Assert.True(g.Mipmaps, "seen far off and at a slant, the grain needs its smaller copies");
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_kerb_strips_are_where_the_kerbs_are_laid(int i)
    {
        var t = ContentData.Track(i);
        float hw = t.RoadHalfWidth, step = t.Length / t.Samples.Count;
        Assert.NotEmpty(t.KerbRuns);
        foreach (var (first, end) in t.KerbRuns)
        {
            // Kerb runs are given in sample indices, so the middle is scaled by the sample
            // spacing: a run from 100 to 120 at 2 m has its middle at 220 m.
            float mid = (first + end) / 2f * step;
            foreach (float side in new[] { 1f, -1f })
            {
                // Probes at three offsets on both sides bracket the strip: 0.5 beyond the road
                // edge is kerb, while 1 inside the edge and 2 beyond it are not.
                Assert.True(t.OnKerb(Xz(t.PointAt(mid, side * (hw + 0.5f)))), $"{t.Name}: no kerb at {mid:F0} m");
                Assert.False(t.OnKerb(Xz(t.PointAt(mid, side * (hw - 1f)))));
                Assert.False(t.OnKerb(Xz(t.PointAt(mid, side * (hw + 2f)))));
            }
            Assert.False(t.OnKerb(Xz(t.PointAt(mid))));
        }
        // Not along the middle of the longest straight.
        var straight = t.Straights.MaxBy(s => s.Length);
        // Uses the offset that does hit a kerb within the runs, so only the place along the lap
        // can make the answer differ.
        Assert.False(t.OnKerb(Xz(t.PointAt(straight.Start + straight.Length / 2, hw + 0.5f))));

        // Every kerb top the mesh lays is on a strip.
        foreach (var part in t.Meshes.Kerbs)
        {
            var m = part.Mesh;
            for (int k = 0; k < m.Indices.Length; k += 3)
            {
                // Only faces that point up are kerb tops. The first corner's normal stands for the
                // whole triangle.
                if (m.Normals[m.Indices[k]].Y < 0.9f) continue;
                // The triangle's centre is tested and not its corners, which may lie right on the
                // strip's border where rounding would decide.
                var c = (m.Positions[m.Indices[k]] + m.Positions[m.Indices[k + 1]] + m.Positions[m.Indices[k + 2]]) / 3f;
                Assert.True(t.OnKerb(Xz(c)), $"{t.Name}: a kerb top at {c} is not on a kerb strip");
            }
        }
    }

    private static Vector2 Xz(Vector3 p) => new(p.X, p.Z);
}
