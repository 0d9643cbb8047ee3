/*
 * Tests three parts of drawing a world: dynamic meshes, the backdrop and the camera's view. A
 * dynamic mesh gathers its changed vertices into one pending run, which is handed over once and
 * then cleared, and its bounds must be kept up by whoever moves the vertices. The backdrop and
 * view tests run a frame and look at what the headless graphics recorded, except for the turn of
 * the view, which is asked from a camera on a bare node.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tests.Engine;
using Xunit;

namespace Platform.Tests.Rendering;

public class WorldDrawingTests
{
    /// <summary>
    /// Lays a 1 m square flat in x and z with `at` as its lowest corner, wound so that it faces up.
    /// </summary>
    private static Mesh Quad(string name, Vector3 at, bool dynamic = false)
    {
        var pos = new[] { at, at + Vector3.UnitX, at + new Vector3(1, 0, 1), at + Vector3.UnitZ };
        return new Mesh(name, pos, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), Enumerable.Repeat(Rgba.White, 4).ToArray(),
            new ushort[] { 0, 2, 1, 0, 3, 2 }) { Dynamic = dynamic };
    }

    // ---- meshes that change while drawn ----

    [Theory]
    [InlineData(new[] { 1, 2 }, 1, 2)]
    [InlineData(new[] { 3, 1, 0, 1 }, 0, 4)]        // two runs apart: one span over both
    [InlineData(new[] { 2, 1, 2, 1 }, 2, 1)]        // the same run twice
    [InlineData(new[] { 3, 10 }, 3, 1)]             // past the last vertex: cut at it
    [InlineData(new[] { -2, 3 }, 0, 1)]             // from before the first: cut there
    [InlineData(new[] { 1, 0 }, 0, 0)]              // nothing
    [InlineData(new[] { 4, 2 }, 0, 0)]              // wholly past the end: nothing
    public void Changed_vertices_add_up_to_one_run_that_the_screen_takes_once(int[] calls, int first, int count)
    {
        // Four vertices.
        var m = Quad("m", Vector3.Zero, dynamic: true);
        // The calls come as pairs of first vertex and count. The pairs 3, 1 and 0, 1 touch only
        // vertices 3 and 0, yet give the run 0 to 3, since one span is kept. From -2, 3 only
        // vertex 0 is left after the cut.
        for (int k = 0; k < calls.Length; k += 2) m.MarkChanged(calls[k], calls[k + 1]);
        // Looking at the pending run does not clear it; taking it does, so the second take finds
        // nothing.
        Assert.Equal(count > 0 ? (first, count) : (0, 0), m.PendingChanges);
        Assert.Equal(count > 0, m.TakeChanges(out int f, out int c));
        Assert.Equal((first, count), (f, c));
        Assert.False(m.TakeChanges(out _, out _));
        Assert.Equal((0, 0), m.PendingChanges);
    }

    [Fact]
    public void Only_a_mesh_made_dynamic_can_change()
    {
        var m = Quad("m", Vector3.Zero);
        Assert.Throws<InvalidOperationException>(() => m.MarkChanged(0, 1));
        Assert.Throws<InvalidOperationException>(() => m.SetBounds(Vector3.Zero, Vector3.One));
        // A dynamic one takes new bounds whichever way round the corners come.
        var d = Quad("d", Vector3.Zero, dynamic: true);
        // The new bounds replace the old ones and are not merged with them: the quad began at the
        // origin, yet the lowest x becomes 2. Each axis is sorted by itself.
        d.SetBounds(new Vector3(5, 1, 9), new Vector3(2, 0, 3));
        Assert.Equal((new Vector3(2, 0, 3), new Vector3(5, 1, 9)), (d.BoundsMin, d.BoundsMax));
    }

    [Fact]
    public void A_dynamic_mesh_whose_vertices_moved_is_drawn_where_they_are_now()
    {
        var m = Quad("marks", Vector3.Zero, dynamic: true);
        SceneNode? eye = null;
        using var t = new TestEngine(("S", s =>
        {
            s.Root("Marks").Add(new MeshRenderer { Mesh = m, Material = new Material("m", Rgba.White) });
            eye = s.Root("Eye");
            eye.Add(new Camera());
        }));
        t.Engine.Scenes.LoadNow(0);
        // Looking the other way, at x = 500: nothing of the quad at the origin is in view.
        eye!.Position = new Vector3(480, 2, 0);
        // Heading 90 faces +x, so from x = 480 the spot at 500 is 20 m ahead and the origin is far
        // behind.
        eye.Heading = 90f;
        t.Frame();
        Assert.Equal(0, t.Backend.Graphics.MeshesDrawn);
        // A piece is laid out there: the bounds take it in, so the camera draws the mesh.
        var far = new Vector3(500, 0, 0);
        m.Positions[0] = far;
        m.Positions[1] = far + Vector3.UnitX;
        m.Positions[2] = far + new Vector3(1, 0, 1);
        // Moving vertices takes three steps: write the positions, mark the run as changed so that
        // it gets sent, and widen the bounds. Without the last step the camera would still judge
        // the mesh by its old place and leave it out.
        m.MarkChanged(0, 3);
        m.Include(far, far + new Vector3(1, 0, 1));
        t.Frame();
        Assert.Equal(1, t.Backend.Graphics.MeshesDrawn);
        Assert.Equal(new Vector3(501, 0, 1), m.BoundsMax);
        // Including a box only widens the bounds. Vertex 3 was not moved, so they must still reach
        // back to the origin.
        Assert.Equal(Vector3.Zero, m.BoundsMin);
    }

    // ---- the sky ----

    [Fact]
    public void A_backdrop_is_drawn_last_behind_the_world_round_the_camera_and_never_left_out()
    {
        var ground = Quad("ground", new Vector3(0, 0, 10));
        var sky = Quad("sky", Vector3.Zero);
        SceneNode? eye = null;
        using var t = new TestEngine(("S", s =>
        {
            s.Root("Ground").Add(new MeshRenderer { Mesh = ground, Material = new Material("g", Rgba.White) });
            // Placed far behind the camera: its own place does not count.
            var skyNode = s.Root("Sky");
            // At 5000 m behind the camera an ordinary mesh would be left out of the frame.
            skyNode.Position = new Vector3(0, 0, -5000);
            skyNode.Add(new MeshRenderer { Mesh = sky, Material = new Material("s", Rgba.White), Backdrop = true });
            eye = s.Root("Eye");
            eye.Add(new Camera());
        }));
        t.Backend.Graphics.RecordMeshes = true;
        t.Engine.Scenes.LoadNow(0);
        eye!.Position = new Vector3(3, 2, 1);
        t.Frame();
        var drawn = t.Backend.Graphics.LastFrameMeshes;
        Assert.Equal(new[] { ("ground", false), ("sky", true) }, drawn.Select(d => (d.Mesh.Name, d.Backdrop)));
        Assert.Equal(Vector3.Zero, drawn[0].World.Translation);
        // The backdrop's matrix carries the eye's position and not that of its node, so the camera
        // can't come nearer to it. The ground's translation is zero because its place is in its
        // vertices.
        Assert.Equal(new Vector3(3, 2, 1), drawn[1].World.Translation);
        Assert.Equal(2, t.Engine.World.MeshesDrawn);
    }

    // ---- the view on top of the camera's node ----

    [Fact]
    public void The_views_offset_follows_the_nodes_own_axes_and_leaves_the_node_alone()
    {
        Camera? cam = null;
        using var t = new TestEngine(("S", s =>
        {
            var n = s.Root("Eye");
            n.Heading = 90f; // facing +x; its right is then +z
            // The offset counts right, up and forward. With forward along +x and right along +z,
            // (1, 2, 3) becomes (3, 2, 1) in the world, and the target lies one unit further along
            // x.
            cam = n.Add(new Camera { ViewOffset = new Vector3(1, 2, 3) });
        }));
        t.Engine.Scenes.LoadNow(0);
        t.Frame();
        var view = t.Backend.Graphics.LastView;
        Assert.True(Vector3.Distance(new Vector3(3, 2, 1), view.Position) < 1e-5f, view.Position.ToString());
        Assert.True(Vector3.Distance(new Vector3(4, 2, 1), view.Target) < 1e-5f, view.Target.ToString());
        Assert.Equal(Vector3.Zero, cam!.Node.Position);
    }

    [Theory]
    [InlineData(10f, 0f, 0f)]   // up
    [InlineData(0f, 10f, 0f)]   // to the right
    [InlineData(0f, 0f, 10f)]   // rolled
    public void The_views_turn_tips_it_up_turns_it_right_or_rolls_it(float pitch, float yaw, float roll)
    {
        var node = new SceneNode("Eye");
        // The turn holds pitch, yaw and roll in degrees. The node itself is not turned, so its
        // axes serve as the measure: 10° moves the view's axis by sin 10°, about 0.174, toward one
        // of them.
        var cam = node.Add(new Camera { ViewTurn = new Vector3(pitch, yaw, roll) });
        var (_, forward, up) = cam.View();
        float s = MathF.Sin(10f * MathF.PI / 180f);
        Assert.Equal(pitch > 0 ? s : 0f, Vector3.Dot(forward, node.Up), 4);
        Assert.Equal(yaw > 0 ? s : 0f, Vector3.Dot(forward, node.Right), 4);
        // The absolute value leaves open to which side a positive roll tips; pitch and yaw are
        // checked with their sign.
        Assert.Equal(roll > 0 ? s : 0f, MathF.Abs(Vector3.Dot(up, node.Right)), 4);
        Assert.Equal(1f, forward.Length(), 4);
    }
}
