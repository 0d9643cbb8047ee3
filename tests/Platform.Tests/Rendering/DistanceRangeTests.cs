/*
 * Checks at which distances a mesh is shown, first by asking the mesh itself and then by drawing
 * frames through a test engine. The box helper builds meshes with a nearest and a farthest
 * distance and, if asked, a range box from which the distance is measured in place of the mesh's
 * own bounds. The last test puts two copies with one range box into a scene and tells from the
 * mesh and triangle counts which of them was drawn.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tests.Engine;
using Xunit;

namespace Platform.Tests.Rendering;

public class DistanceRangeTests
{
    private static Mesh Box(string name, Vector3 centre, float half, float minDistance = 0, float maxDistance = float.PositiveInfinity, (Vector3, Vector3)? range = null)
    {
        var pos = new Vector3[8];
        // Bits 0, 1 and 2 of k pick the side in x, y and z, so corner 5 (binary 101) lies at +x,
        // -y, +z. The index lists below rely on this numbering.
        for (int k = 0; k < 8; k++)
            pos[k] = centre + new Vector3((k & 1) == 0 ? -half : half, (k & 2) == 0 ? -half : half, (k & 4) == 0 ? -half : half);
        // A box named "far" gets two triangles and others get four, so the triangle count alone
        // tells the copies apart.
        var mesh = new Mesh(name, pos, Enumerable.Repeat(Vector3.UnitY, 8).ToArray(), Enumerable.Repeat(Rgba.White, 8).ToArray(),
            name == "far" ? new ushort[] { 0, 1, 3, 0, 3, 2 } : new ushort[] { 0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5 }) { MinDistance = minDistance, MaxDistance = maxDistance };
        return range is { } r ? new Mesh(name, pos, mesh.Normals, mesh.Colors, mesh.Indices) { MinDistance = minDistance, MaxDistance = maxDistance, RangeBox = r } : mesh;
    }

    [Theory]
    [InlineData(0f, float.PositiveInfinity, 0f, true)]
    [InlineData(0f, float.PositiveInfinity, 1e6f, true)]
    [InlineData(0f, 100f, 100f, true)]
    [InlineData(0f, 100f, 100.01f, false)]
    [InlineData(100f, float.PositiveInfinity, 100f, false)]
    [InlineData(100f, float.PositiveInfinity, 100.01f, true)]
    [InlineData(100f, 400f, 400.01f, false)]
    public void A_mesh_is_shown_within_its_range_and_the_switch_distance_belongs_to_the_near_side(float min, float max, float distance, bool shown) =>
        Assert.Equal(shown, Box("m", Vector3.Zero, 1f, min, max).ShownAt(distance));

    [Fact]
    public void Without_a_range_box_the_distance_is_measured_to_the_mesh_itself()
    {
        var m = Box("m", new Vector3(5, 0, 0), 1f);
        Assert.Equal((m.BoundsMin, m.BoundsMax), m.RangeBox);
    }

    [Theory]
    [InlineData(-30f, "near")]
    [InlineData(-150f, "near")]
    [InlineData(-199.9f, "near")]
    [InlineData(-200f, "near")]
    [InlineData(-200.1f, "far")]
    [InlineData(-250f, "far")]
    [InlineData(-900f, "far")]
    [InlineData(-1200f, "")]
    public void Of_a_near_and_a_far_copy_sharing_a_range_box_exactly_one_is_drawn_within_reach(float cameraZ, string drawn)
    {
        // The far copy is smaller than the near one, as plain shapes are: measured to their own
        // bounds the two would switch at different distances, leaving a gap or drawing both.
        var range = (new Vector3(-10, -10, -10), new Vector3(10, 10, 10));
        var near = Box("near", Vector3.Zero, 10f, maxDistance: 200f, range: range);
        // With the camera 200 from the shared box, the near copy still counts 200 as its own and
        // this one does not yet. Measured to its own face at z = -6, that distance would be 204.
        var far = Box("far", Vector3.Zero, 6f, minDistance: 200f, maxDistance: 1000f, range: range);
        SceneNode? eye = null;
        using var t = new TestEngine(("S", s =>
        {
            s.Root("Near").Add(new MeshRenderer { Mesh = near, Material = new Material("m", Rgba.White) });
            s.Root("Far").Add(new MeshRenderer { Mesh = far, Material = new Material("m", Rgba.White) });
            eye = s.Root("Eye");
            eye.Add(new Camera { Far = 3000f });
        }));
        t.Engine.Scenes.LoadNow(0);
        // The box's near face is at z = -10.
        eye!.Position = new Vector3(0, 0, cameraZ - 10f);
        t.Frame();
        Assert.Equal(drawn == "" ? 0 : 1, t.Backend.Graphics.MeshesDrawn);
        // One mesh drawn could be either copy; the triangles, 4 or 2, settle which.
        Assert.Equal(drawn switch { "near" => near.TriangleCount, "far" => far.TriangleCount, _ => 0 }, t.Engine.World.TrianglesDrawn);
    }
}
