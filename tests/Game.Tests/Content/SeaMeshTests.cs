using System.Numerics;
using Game.Content.Tracks;
using Platform;
using Platform.Rendering;
using Xunit;

namespace Game.Tests.Content;

public class SeaMeshTests
{
    private static readonly Rgba Grey = new(128, 128, 128);

    // One flat-ish triangle over the xz box (x0, z0)–(x1, z1) with its three corners at these heights.
    private static Mesh Land(float x0, float z0, float x1, float z1, float ya, float yb, float yc) =>
        new("land", new[] { new Vector3(x0, ya, z0), new Vector3(x1, yb, z0), new Vector3(x0, yc, z1) },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, new[] { Grey, Grey, Grey }, new ushort[] { 0, 2, 1 });

    [Theory]
    // Land wholly above the water hides the parts it reaches into, and only those.
    [InlineData(new float[] { 5, 5, 5 }, new[] { true, false, false, false })]
    // One corner under the water: the parts the triangle reaches into stay.
    [InlineData(new float[] { 5, -1, 5 }, new[] { false, false, false, false })]
    // Just above the water, within the margin: the sea stays (the two may meet at the shore).
    [InlineData(new float[] { 0.4f, 5, 5 }, new[] { false, false, false, false })]
    public void Sea_parts_are_left_out_only_under_land_above_the_water(float[] heights, bool[] hidden)
    {
        // A 2 × 2 grid of 30 m parts from the origin, the water at 0 and a margin of 0.5 m; the triangle covers part (0, 0).
        var got = HorizonBuilder.SeaPartsUnderLand(new[] { Land(1, 1, 20, 20, heights[0], heights[1], heights[2]) }, 0, 0, 30, 2, 0.5f);
        Assert.Equal(hidden, got);
    }

    [Fact]
    public void A_part_reached_by_any_low_triangle_keeps_its_sea()
    {
        var high = Land(1, 1, 29, 29, 5, 5, 5);
        var low = Land(10, 10, 40, 20, 5, -2, 5); // reaches into parts (0, 0) and (1, 0)
        var got = HorizonBuilder.SeaPartsUnderLand(new[] { high, low }, 0, 0, 30, 2, 0.5f);
        Assert.Equal(new[] { false, false, false, false }, got);
        got = HorizonBuilder.SeaPartsUnderLand(new[] { high }, 0, 0, 30, 2, 0.5f);
        Assert.Equal(new[] { true, false, false, false }, got);
    }

    public static IEnumerable<object[]> SeaCircuits =>
        ContentData.CircuitIndices.Where(a => ContentData.Track((int)a[0]).Definition.SeaDirection != Vector2.Zero);

    /// <summary>Triangles of some meshes in buckets of the ground plan, to find those over a point.</summary>
    private sealed class Plan
    {
        private const float Bucket = 40f;
        private readonly Dictionary<(int, int), List<(Vector3 A, Vector3 B, Vector3 C)>> _cells = new();

        public Plan(IEnumerable<Mesh> meshes)
        {
            foreach (var m in meshes)
                for (int k = 0; k < m.Indices.Length; k += 3)
                {
                    var tri = (m.Positions[m.Indices[k]], m.Positions[m.Indices[k + 1]], m.Positions[m.Indices[k + 2]]);
                    var lo = Vector3.Min(tri.Item1, Vector3.Min(tri.Item2, tri.Item3));
                    var hi = Vector3.Max(tri.Item1, Vector3.Max(tri.Item2, tri.Item3));
                    for (int i = (int)MathF.Floor(lo.X / Bucket); i <= (int)MathF.Floor(hi.X / Bucket); i++)
                        for (int j = (int)MathF.Floor(lo.Z / Bucket); j <= (int)MathF.Floor(hi.Z / Bucket); j++)
                        {
                            if (!_cells.TryGetValue((i, j), out var l)) _cells[(i, j)] = l = new();
                            l.Add(tri);
                        }
                }
        }

        /// <summary>The lowest height of the triangles over the point (NaN where there are none).</summary>
        public float LowestAt(float x, float z)
        {
            float low = float.NaN;
            if (!_cells.TryGetValue(((int)MathF.Floor(x / Bucket), (int)MathF.Floor(z / Bucket)), out var l)) return low;
            foreach (var (a, b, c) in l)
            {
                // Barycentric weights in the ground plan.
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                if (MathF.Abs(d) < 1e-6f) continue;
                float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                float wc = 1 - wa - wb;
                if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
                float y = wa * a.Y + wb * b.Y + wc * c.Y;
                if (!(low <= y)) low = y;
            }
            return low;
        }
    }

    [Theory]
    [MemberData(nameof(SeaCircuits))]
    public void The_sea_shows_wherever_the_land_dips_under_the_water_and_leaves_no_pinholes(int i)
    {
        var t = ContentData.Track(i);
        var m = t.Meshes;
        var sea = m.Horizon.Where(p => p.Mesh.Name.Contains(".Sea")).Select(p => p.Mesh).ToList();
        Assert.NotEmpty(sea);
        float level = sea[0].Positions[0].Y;
        var land = new Plan(m.Ground.Concat(m.Road).Select(p => p.Mesh));
        var water = new Plan(sea);
        var lo = new Vector2(sea.Min(s => s.BoundsMin.X), sea.Min(s => s.BoundsMin.Z));
        var hi = new Vector2(sea.Max(s => s.BoundsMax.X), sea.Max(s => s.BoundsMax.Z));
        // Wherever the land's surface is under the water (or there is no land), the water is there to be seen.
        int missing = 0, checkedPoints = 0;
        for (float x = lo.X + 3.7f; x < hi.X; x += 13f)
            for (float z = lo.Y + 5.3f; z < hi.Y; z += 13f)
            {
                float ground = land.LowestAt(x, z);
                if (!float.IsNaN(ground) && ground > level + 0.05f) continue;
                checkedPoints++;
                if (float.IsNaN(water.LowestAt(x, z)) && !float.IsNaN(ground)) missing++;
            }
        Assert.True(checkedPoints > 100, "no water was looked for");
        Assert.True(missing == 0, $"{t.Name}: {missing} points of land under the water have no sea over them");

        // No corner of the water lies partway along another piece's side: such a joint may open pinholes.
        var corners = new HashSet<(int, int)>();
        foreach (var s in sea)
            foreach (var p in s.Positions) corners.Add(((int)MathF.Round(p.X * 10), (int)MathF.Round(p.Z * 10)));
        foreach (var s in sea)
            for (int k = 0; k < s.Indices.Length; k += 3)
                for (int e = 0; e < 3; e++)
                {
                    var a = s.Positions[s.Indices[k + e]];
                    var b = s.Positions[s.Indices[k + (e + 1) % 3]];
                    var d = b - a;
                    float len = d.Length();
                    // The water's sides run on a 30 m grid: look at the grid points along each side.
                    for (float f = 30f; f < len - 1f; f += 30f)
                    {
                        var q = a + d * (f / len);
                        Assert.False(corners.Contains(((int)MathF.Round(q.X * 10), (int)MathF.Round(q.Z * 10))),
                            $"{t.Name}: a corner of the water lies along the side {a}–{b}");
                    }
                }
    }
}
