/*
 * Checks the lighter copies of the scenery and light meshes. Level 1 is the medium copy and level
 * 2 the low one; they reuse the full mesh's vertices and differ from it in the triangles they
 * keep. The tests cover three rules: each level is a subset of the one above, the near scenery
 * shrinks to a set share of its triangles, and a rebuilt circuit drops the same ones.
 */
using Game.Content.Tracks;
using Platform.Rendering;
using Xunit;

namespace Game.Tests.Content;

/// <summary>The lighter copies of a circuit's scenery, drawn at medium and low quality.</summary>
public class SceneryLevelTests
{
    /// <summary>
    /// These two groups may carry lighter copies; the first test requires that ground, road, walls
    /// and horizon have none.
    /// </summary>
    private static IEnumerable<MeshPart> Thinnable(TrackMeshes m) => m.Scenery.Concat(m.Lights);

    /// <summary>
    /// Triangles are told apart by their corner indices in stored order. A copy that rotated or
    /// flipped a triangle would therefore fail the subset check.
    /// </summary>
    private static HashSet<(ushort, ushort, ushort)> Triangles(Mesh m)
    {
        var set = new HashSet<(ushort, ushort, ushort)>();
        for (int k = 0; k < m.Indices.Length; k += 3) set.Add((m.Indices[k], m.Indices[k + 1], m.Indices[k + 2]));
        return set;
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Each_level_keeps_part_of_the_one_above_on_the_same_vertices_and_in_the_same_place(int i)
    {
        var m = ContentData.Track(i).Meshes;
        int withCopies = 0;
        foreach (var part in Thinnable(m))
        {
            var mesh = part.Mesh;
            // A mesh without copies is allowed and skipped. The count taken here makes sure that
            // not all of them were.
            if (mesh.Thinned is not { } copies) continue;
            withCopies++;
            Assert.Equal(2, copies.Count);
            var above = Triangles(mesh);
            foreach (var copy in copies)
            {
                // The very same array must be shared. That saves memory and makes index triples
                // comparable between levels.
                Assert.Same(mesh.Positions, copy.Positions);
                Assert.Equal((mesh.MaxDistance, mesh.MinDistance, mesh.RangeBox), (copy.MaxDistance, copy.MinDistance, copy.RangeBox));
                var kept = Triangles(copy);
                Assert.True(kept.IsSubsetOf(above), copy.Name + " holds triangles its level above has not");
                Assert.True(copy.TriangleCount <= mesh.TriangleCount);
                // Moves the reference down a level, so the low copy is held against the medium one
                // and not against the full mesh. A prop that vanished at medium cannot come back
                // at low.
                above = kept;
            }
        }
        Assert.True(withCopies > 0, "no chunk of scenery has lighter copies");
        // The ground, road, walls and far hills are drawn whole at every level.
        Assert.All(m.Ground.Concat(m.Road).Concat(m.Walls).Concat(m.Horizon), p => Assert.Null(p.Mesh.Thinned));
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Medium_keeps_some_seven_tenths_of_the_near_scenery_and_low_under_about_half(int i)
    {
        var m = ContentData.Track(i).Meshes;
        // Meshes with a minimum distance are left out, so the shares describe the scenery seen
        // close up.
        var near = m.Scenery.Where(p => p.Mesh.MinDistance == 0).Select(p => p.Mesh).ToList();
        double full = near.Sum(x => x.TriangleCount);
        // The shares are taken over the whole circuit, so a single chunk may thin out more or
        // less. Of 100000 triangles, medium must keep between 60000 and 80000 and low between
        // 35000 and 55000.
        double medium = near.Sum(x => x.AtLevel(1).TriangleCount);
        double low = near.Sum(x => x.AtLevel(2).TriangleCount);
        string shares = ContentData.Track(i).Name + ": medium " + (medium / full).ToString("0.00") + ", low " + (low / full).ToString("0.00");
        // (the buildings, stands and boards stay: the loose props and the crowd thin out)
        Assert.True(medium > 0.6 * full && medium < 0.8 * full, shares);
        Assert.True(low > 0.35 * full && low < 0.55 * full, shares);
    }

    [Fact]
    public void The_same_props_are_left_out_on_every_build_of_a_circuit()
    {
        // Builds the circuit directly, because ContentData.Track would return the same stored
        // track twice and compare it with itself.
        var once = TrackBuilder.Build(Circuits.Get(3)).Meshes;
        var again = TrackBuilder.Build(Circuits.Get(3)).Meshes;
        var a = Thinnable(once).Select(p => p.Mesh).ToList();
        var b = Thinnable(again).Select(p => p.Mesh).ToList();
        Assert.Equal(a.Count, b.Count);
        for (int k = 0; k < a.Count; k++)
            for (int level = 1; level <= 2; level++)
                Assert.Equal(a[k].AtLevel(level).Indices, b[k].AtLevel(level).Indices);
    }
}
