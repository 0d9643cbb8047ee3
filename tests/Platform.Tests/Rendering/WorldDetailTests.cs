/*
 * Tests how the world's detail setting limits what a frame draws. The setting holds a reach, which
 * cuts off far things, and a scenery level, which swaps a mesh for one of its lighter copies.
 * Tests build boxes at known distances, put them in a scene before a camera at the origin, set the
 * detail, run a frame and read back the recorded mesh names and the renderer's counts. Recording
 * is switched on when the scene is built, so a frame can be read as soon as it has run.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tests.Engine;
using Xunit;

namespace Platform.Tests.Rendering;

/// <summary>How much of the world a frame draws: the reach of things and the lighter copies of the scenery.</summary>
public class WorldDetailTests
{
    // A box 2 m across with its near face at the given distance straight ahead of a camera at
    // the origin looking along +z; `triangles` of its faces are kept.
    private static Mesh Box(string name, float distance, float maxDistance = float.PositiveInfinity, int triangles = 4)
    {
        // The centre lies 1 m beyond the asked distance because the box reaches 1 m to each side;
        // for 449 the near face is at z = 449 and the centre at 450.
        var c = new Vector3(0, 0, distance + 1f);
        var pos = new Vector3[8];
        for (int k = 0; k < 8; k++)
            pos[k] = c + new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
        ushort[] all = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5];
        // Three indices make a triangle, so `triangles` can be 4 at most; the first two form the
        // face toward the camera.
        return new Mesh(name, pos, Enumerable.Repeat(-Vector3.UnitZ, 8).ToArray(), Enumerable.Repeat(Rgba.White, 8).ToArray(), all[..(3 * triangles)])
        { MaxDistance = maxDistance };
    }

    /// <summary>
    /// Puts each mesh on a root node of its own at the origin, so its distance comes from its
    /// vertices alone. The camera sees 5000 m, farther than the boxes used here, so a missing mesh
    /// was dropped by a reach and not by the far plane. The caller disposes the engine.
    /// </summary>
    private static TestEngine World(params (string Node, Mesh Mesh, bool Backdrop)[] meshes)
    {
        var t = new TestEngine(("S", s =>
        {
            foreach (var (node, mesh, backdrop) in meshes)
                s.Root(node).Add(new MeshRenderer { Mesh = mesh, Material = new Material(node, Rgba.White), Backdrop = backdrop });
            s.Root("Eye").Add(new Camera { Far = 5000f });
        }));
        t.Backend.Graphics.RecordMeshes = true;
        t.Engine.Scenes.LoadNow(0);
        return t;
    }

    private static string[] Drawn(TestEngine t) => t.Backend.Graphics.LastFrameMeshes.Select(d => d.Mesh.Name).ToArray();

    [Theory]
    // reach of the frame, distance of the thing, its own reach, drawn
    [InlineData(float.PositiveInfinity, 1500f, 2000f, true)]
    [InlineData(450f, 1500f, 2000f, false)]
    [InlineData(450f, 449f, 2000f, true)]
    [InlineData(450f, 450f, 2000f, true)]
    [InlineData(450f, 451f, 2000f, false)]
    [InlineData(900f, 451f, 2000f, true)]
    [InlineData(900f, 300f, 250f, false)]               // its own reach is shorter still
    [InlineData(450f, 1500f, float.PositiveInfinity, true)] // land without a reach of its own
    [InlineData(100f, 4000f, float.PositiveInfinity, true)]
    public void A_thing_is_drawn_within_the_frames_reach_and_its_own_and_the_land_as_far_as_the_view_goes(
        float reach, float distance, float ownReach, bool drawn)
    {
        // Both reaches must allow the thing: at 300 the frame's 900 would, but its own 250 does
        // not. A mesh whose own reach is infinite is exempt from the frame's reach, which is why
        // one at 4000 is drawn with a reach of 100.
        using var t = World(("Thing", Box("thing", distance, ownReach), false));
        t.Engine.World.Detail = new WorldDetail(reach, 0);
        t.Frame();
        Assert.Equal(drawn ? new[] { "thing" } : [], Drawn(t));
        Assert.Equal(drawn ? 1 : 0, t.Engine.World.MeshesDrawn);
        Assert.Equal(drawn ? 0 : 1, t.Engine.World.MeshesCulled);
    }

    [Fact]
    public void The_sky_is_drawn_at_any_reach()
    {
        // The sky stands at 3000, beyond both its own reach of 100 and the frame's 50, and has no
        // lighter copy for level 2; being a backdrop, it is drawn all the same.
        using var t = World(("Ground", Box("ground", 10f), false), ("Sky", Box("sky", 3000f, 100f), true));
        t.Engine.World.Detail = new WorldDetail(50f, 2);
        t.Frame();
        Assert.Equal(new[] { "ground", "sky" }, Drawn(t));
    }

    [Theory]
    [InlineData(0, "trees", 4)]
    [InlineData(1, "trees.L1", 3)]
    [InlineData(2, "trees.L2", 1)]
    [InlineData(3, "trees.L2", 1)] // beyond the last copy: the last copy
    public void At_a_lower_scenery_level_the_lighter_copy_is_drawn_in_place_of_the_mesh(int level, string name, int triangles)
    {
        var full = Box("trees", 20f, 2000f);
        // The mesh is built a second time because its copies are cut from a finished one. Level 1
        // takes the first copy with 9 indices (3 triangles), level 2 the second with 3 indices.
        var trees = new Mesh(full.Name, full.Positions, full.Normals, full.Colors, full.Indices)
        {
            MaxDistance = 2000f,
            Thinned = [full.Subset("trees.L1", full.Indices[..9]), full.Subset("trees.L2", full.Indices[..3])],
        };
        using var t = World(("Trees", trees, false));
        t.Engine.World.Detail = new WorldDetail(float.PositiveInfinity, level);
        t.Frame();
        Assert.Equal(new[] { name }, Drawn(t));
        Assert.Equal(triangles, t.Engine.World.TrianglesDrawn);
        // The copy is placed where the mesh is.
        Assert.Equal(Matrix4x4.Identity, t.Backend.Graphics.LastFrameMeshes[0].World);
    }

    [Fact]
    public void An_empty_lighter_copy_draws_nothing_and_a_mesh_without_copies_is_drawn_at_every_level()
    {
        // An empty copy means the thing vanishes at that level: the renderer neither falls back to
        // the full mesh nor counts it as drawn. The second box has no copies and stays.
        var full = Box("bushes", 20f, 2000f);
        var bushes = new Mesh(full.Name, full.Positions, full.Normals, full.Colors, full.Indices)
        {
            MaxDistance = 2000f,
            Thinned = [full.Subset("bushes.L1", [])],
        };
        using var t = World(("Bushes", bushes, false), ("Stand", Box("stand", 30f, 2000f), false));
        t.Engine.World.Detail = new WorldDetail(float.PositiveInfinity, 1);
        t.Frame();
        Assert.Equal(new[] { "stand" }, Drawn(t));
        Assert.Equal(1, t.Engine.World.MeshesDrawn);
    }

    [Fact]
    public void A_subset_keeps_the_vertices_reach_and_range_box_of_its_mesh()
    {
        var box = (new Vector3(-50, -1, -50), new Vector3(50, 40, 50));
        var full = Box("m", 20f);
        var m = new Mesh("m", full.Positions, full.Normals, full.Colors, full.Indices) { MaxDistance = 700f, MinDistance = 300f, RangeBox = box };
        var part = m.Subset("m.L1", m.Indices[..3]);
        // A subset shares the vertex arrays and brings only indices of its own. Reach and range
        // box must come along too, or a copy would appear and vanish at other distances than its
        // mesh.
        Assert.Same(m.Positions, part.Positions);
        Assert.Same(m.Colors, part.Colors);
        Assert.Equal((700f, 300f, box), (part.MaxDistance, part.MinDistance, part.RangeBox));
        Assert.Equal(1, part.TriangleCount);
        Assert.Same(m, m.AtLevel(1)); // no copies: itself at every level
    }

    [Fact]
    public void A_change_of_detail_shows_from_the_next_frame()
    {
        using var t = World(("Near", Box("near", 100f, 2000f), false), ("Far", Box("far", 1000f, 2000f), false));
        // No detail has been set yet, and the thing at 1000 is drawn. A reach of 450 then drops
        // it, and full detail brings it back with no reload of the scene.
        t.Frame();
        Assert.Equal(new[] { "near", "far" }, Drawn(t));
        t.Engine.World.Detail = new WorldDetail(450f, 0);
        t.Frame();
        Assert.Equal(new[] { "near" }, Drawn(t));
        t.Engine.World.Detail = WorldDetail.Full;
        t.Frame();
        Assert.Equal(new[] { "near", "far" }, Drawn(t));
    }
}
