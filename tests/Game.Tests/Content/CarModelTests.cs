/*
 * Checks the car meshes that CarModels builds, for the player's cars and for the rival slots:
 * their size, stance, winding, closed bodies, colours and how far they differ from one another.
 * Theories run per car index or rival slot from ContentData, and the tests build their own meshes,
 * so they share no state and can run in any order. Bounds joins the boxes of several meshes,
 * MeshChecks holds the checks common to meshes, and Inside, Round and Compare serve the test of
 * the closed body. In these meshes y is up, x runs across the car and +z is its front.
 */
using System.Numerics;
using Game.Content.Cars;
using Platform;
using Platform.Rendering;
using Xunit;

namespace Game.Tests.Content;

public class CarModelTests
{
    /// <summary>
    /// Joins the boxes by taking the smallest and largest value per axis. Aggregate has no seed
    /// here and throws on an empty sequence, so at least one mesh must be passed.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(params Mesh[] meshes) =>
        (meshes.Select(m => m.BoundsMin).Aggregate(Vector3.Min), meshes.Select(m => m.BoundsMax).Aggregate(Vector3.Max));

    [Theory]
    [MemberData(nameof(ContentData.CarIndices), MemberType = typeof(ContentData))]
    public void Sizes_are_those_of_a_car_and_match_the_meshes(int car)
    {
        var size = CarModels.Size(car);
        Assert.InRange(size.X, 1.6f, 2.1f);
        Assert.InRange(size.Y, 1.0f, 1.9f);
        Assert.InRange(size.Z, 3.8f, 5.2f);
        // Body and details are joined because the declared length covers both. Height is read from
        // max.Y alone, which equals the full height only because the car stands at y = 0, a rule
        // the next test checks.
        var (min, max) = Bounds(CarModels.BuildBody(car), CarModels.BuildDetails(car));
        Assert.Equal(max.Z - min.Z, size.Z, 2);
        Assert.Equal(max.Y, size.Y, 2);
        // Only the mirrors may reach past the collider's sides.
        Assert.InRange(max.X - min.X - size.X, -0.01f, 0.35f);
        // The body on its own must fit the declared width, so whatever sticks out of the joint box
        // above can only come from the details.
        var body = CarModels.BuildBody(car);
        Assert.True(body.BoundsMax.X - body.BoundsMin.X <= size.X + 0.01f);
    }

    [Theory]
    [MemberData(nameof(ContentData.CarIndices), MemberType = typeof(ContentData))]
    public void Cars_stand_on_the_ground_centred_and_facing_plus_z(int car)
    {
        var body = CarModels.BuildBody(car);
        var details = CarModels.BuildDetails(car);
        var (min, max) = Bounds(body, details);
        Assert.Equal(0f, min.Y, 3);
        // The joint box touches y = 0 while the body stays above 0.05, so it is the details that
        // reach the ground.
        Assert.True(body.BoundsMin.Y > 0.05f, "the body scrapes the ground");
        Assert.Equal(0f, (min.X + max.X) / 2, 2);
        Assert.True(MathF.Abs((min.Z + max.Z) / 2) < 0.15f, "not centred along its length");
        // Headlamps (near-white, facing +z) at the front; the brake lights at the back, facing -z.
        var lamps = Enumerable.Range(0, details.Positions.Length)
            .Where(k => details.Colors[k] is { R: > 230, G: > 230, B: > 200 } && details.Normals[k].Z > 0.9f).ToList();
        // Positions, colours and normals are parallel arrays, so the vertex index k picks the same
        // vertex in each. This check also proves the list is not empty, without which the check of
        // every lamp below would pass on nothing.
        Assert.Contains(lamps, k => details.Positions[k].Z > max.Z - 0.3f);
        Assert.All(lamps, k => Assert.True(details.Positions[k].Z > 0, "a lamp faces forward from the back half"));
        var brake = CarModels.BuildBrakeLights(car);
        // The lights must lie behind the body's rear end or at most 0.05 in front of it.
        // Assert.All accepts an empty array; Brake_lights_glow_red rules that out through
        // AssertValid.
        Assert.All(brake.Positions, p => Assert.True(p.Z < body.BoundsMin.Z + 0.05f));
        Assert.All(brake.Normals, n => Assert.True(n.Z < -0.9f));
    }

    [Theory]
    [MemberData(nameof(ContentData.CarIndices), MemberType = typeof(ContentData))]
    public void Car_meshes_are_valid_and_wound_to_their_normals(int car)
    {
        foreach (var m in new[] { CarModels.BuildBody(car), CarModels.BuildDetails(car), CarModels.BuildBrakeLights(car) })
        {
            // Validity comes first, because the winding check uses the indices and normals without
            // testing their range or number.
            MeshChecks.AssertValid(m);
            MeshChecks.AssertWinding(m);
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CarIndices), MemberType = typeof(ContentData))]
    public void The_body_is_closed_outward_facing_and_white_for_the_paint(int car)
    {
        var body = CarModels.BuildBody(car);
        // Just along each normal is outside the body, just against it inside.
        int wrong = 0, tried = 0;
        // Inside walks through all the triangles of the body for each probe, so only every seventh
        // vertex is tried to keep the test quick.
        for (int k = 0; k < body.Positions.Length; k += 7)
        {
            var p = body.Positions[k];
            var n = body.Normals[k];
            tried++;
            // A vertex counts as wrong once, whether one probe fails or both. The step of 0.02
            // takes the probes off the surface itself, where the crossing count would be unsteady.
            if (Inside(body, p + n * 0.02f) || !Inside(body, p - n * 0.02f)) wrong++;
        }
        // Integer division allows two in a hundred: of 700 tried vertices 14 may fail, and with
        // fewer than 50 tried none may. Probes near thin parts or sharp edges can land on the
        // wrong side even when the normal is right.
        Assert.True(wrong <= tried / 50, $"{wrong} of {tried} normals point into the body");
        Assert.All(body.Colors, c =>
        {
            Assert.True(Math.Min(c.R, Math.Min(c.G, c.B)) >= 190, "the body is too dark to take paint");
            Assert.True(c.R == c.G && c.G == c.B, "the body is tinted");
        });
        // Closed: every edge is shared by two triangles, or lies on a seam of duplicated vertices.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Edges are keyed by rounded position and not by vertex index, since vertices duplicated
        // along a seam have different indices but the same place.
        for (int t = 0; t < body.Indices.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = Round(body.Positions[body.Indices[t + e]]);
                var b = Round(body.Positions[body.Indices[t + (e + 1) % 3]]);
                // An edge whose ends round to the same point has no length and would otherwise be
                // counted as open.
                if (a == b) continue;
                // Neighbouring triangles run along their shared edge in opposite directions.
                // Sorting the ends gives both the same key.
                var key = Compare(a, b) < 0 ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        // Two or more is accepted, not exactly two, so edges where several surfaces meet also
        // pass. A count of one means a hole.
        Assert.True(edges.Values.All(v => v >= 2), $"{edges.Count(kv => kv.Value < 2)} open edges in the body");
    }

    // Odd crossings of a ray from the point: inside the closed mesh.
    private static bool Inside(Mesh m, Vector3 q)
    {
        // A slanted direction with three unequal parts makes it unlikely that the ray runs along a
        // flat panel or through a shared edge, which could be counted twice.
        var dir = Vector3.Normalize(new Vector3(0.31f, 0.83f, 0.47f));
        int hits = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var e1 = m.Positions[m.Indices[t + 1]] - a;
            var e2 = m.Positions[m.Indices[t + 2]] - a;
            var h = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, h);
            // A determinant near zero means the ray is parallel to the triangle or the triangle
            // has no area. Skipping it also avoids dividing by zero.
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = q - a;
            // u and v are the hit's weights towards the second and third corners. The hit lies in
            // the triangle only if both are at least 0 and their sum is at most 1.
            float u = Vector3.Dot(s, h) / det;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, qv) / det;
            if (v < 0 || u + v > 1) continue;
            // This is the distance along the ray, so crossings behind the point are left out.
            if (Vector3.Dot(e2, qv) / det > 0) hits++;
        }
        // The lowest bit is the parity: 3 hits mean inside, 2 or 0 outside.
        return (hits & 1) == 1;
    }

    /// <summary>
    /// Four decimals merge seam vertices that differ only by float noise: 1.00001 and 1.00004 both
    /// become 1.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    /// <summary>
    /// Orders by x, then y, then z. Which end comes first doesn't matter to the edge keys, only
    /// that the answer is the same for both directions.
    /// </summary>
    private static int Compare(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);

    [Theory]
    [MemberData(nameof(ContentData.CarIndices), MemberType = typeof(ContentData))]
    public void Wheels_are_dark_and_touch_the_ground_where_the_car_says(int car)
    {
        var details = CarModels.BuildDetails(car);
        float r = CarModels.WheelRadius(car);
        foreach (var w in CarModels.WheelPositions(car))
        {
            // A wheel centre exactly one radius up puts the bottom of the wheel at y = 0.
            Assert.Equal(r, w.Y, 4);
            var contact = details.Positions.Select((p, k) => (p, k))
                .Where(x => x.p.Y < 0.01f && MathF.Abs(x.p.Z - w.Z) < 0.05f && MathF.Abs(x.p.X - w.X) < 0.2f).ToList();
            // Detail vertices must lie almost on the ground right under the wheel centre. Without
            // this check the colour check below would pass for a wheel that touches nothing.
            Assert.NotEmpty(contact);
            Assert.All(contact, x => Assert.True(details.Colors[x.k].R < 60, "the tyre is not dark"));
        }
        Assert.Contains(details.Colors, c => c.R < 40 && c.B > c.R);
    }

    [Theory]
    [MemberData(nameof(ContentData.CarIndices), MemberType = typeof(ContentData))]
    public void Brake_lights_glow_red(int car)
    {
        var brake = CarModels.BuildBrakeLights(car);
        MeshChecks.AssertValid(brake);
        Assert.All(brake.Colors, c => Assert.True(c.R > 200 && c.G < 80 && c.B < 80));
    }

    [Fact]
    public void The_ten_shapes_are_all_different()
    {
        // Roof line (top height along the length) and footprint of each car.
        var profiles = Enumerable.Range(0, CarModels.Count).Select(car =>
        {
            // The details are included so that parts outside the body shell also shape the
            // profile.
            var all = CarModels.BuildBody(car).Positions.Concat(CarModels.BuildDetails(car).Positions).ToArray();
            float z0 = all.Min(p => p.Z), z1 = all.Max(p => p.Z);
            var top = new float[20];
            foreach (var p in all)
            {
                // Cuts the length into 20 equal slices. On a car 4 long a vertex 1.0 from the rear
                // falls in slice 5; the foremost vertex works out as 20 and is clamped to 19.
                int bin = Math.Clamp((int)((p.Z - z0) / (z1 - z0) * 20), 0, 19);
                // Slices start at 0, so one without vertices keeps height 0.
                top[bin] = MathF.Max(top[bin], p.Y);
            }
            return (Size: CarModels.Size(car), Top: top);
        }).ToArray();
        for (int a = 0; a < profiles.Length; a++)
            for (int b = a + 1; b < profiles.Length; b++)
            {
                // The largest height gap in any one slice. A pair passes on either measure: with
                // the same roof line, lengths of 4.4 and 4.6 still differ by 0.2, above the 0.15
                // needed.
                float roof = profiles[a].Top.Zip(profiles[b].Top).Max(x => MathF.Abs(x.First - x.Second));
                float size = (profiles[a].Size - profiles[b].Size).Length();
                Assert.True(roof > 0.1f || size > 0.15f, $"{CarModels.Name(a)} and {CarModels.Name(b)} look alike");
            }
    }

    [Fact]
    public void Cars_have_their_own_names_and_descriptions()
    {
        var names = Enumerable.Range(0, CarModels.Count).Select(CarModels.Name).ToList();
        Assert.Equal(CarModels.Count, names.Distinct().Count());
        Assert.All(Enumerable.Range(0, CarModels.Count), c => Assert.False(string.IsNullOrWhiteSpace(CarModels.Description(c))));
        // Indices are zero-based, so the count itself is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => CarModels.BuildBody(CarModels.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarModels.Name(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarModels.BuildRivalBody(CarModels.RivalCount));
    }

    [Theory]
    [MemberData(nameof(ContentData.CarIndices), MemberType = typeof(ContentData))]
    public void Building_a_car_twice_gives_the_same_meshes(int car)
    {
        var a = CarModels.BuildBody(car);
        var b = CarModels.BuildBody(car);
        // xUnit compares arrays element by element, so one moved vertex or a changed order fails.
        // NotSame below asks for separate mesh objects on each call.
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Indices, b.Indices);
        Assert.Equal(CarModels.BuildDetails(car).Positions, CarModels.BuildDetails(car).Positions);
        Assert.NotSame(a, b);
    }

    [Theory]
    [MemberData(nameof(ContentData.RivalSlots), MemberType = typeof(ContentData))]
    public void Rival_cars_are_valid_and_stand_on_the_ground(int slot)
    {
        var body = CarModels.BuildRivalBody(slot);
        var details = CarModels.BuildRivalDetails(slot);
        var brake = CarModels.BuildRivalBrakeLights(slot);
        foreach (var m in new[] { body, details, brake })
        {
            MeshChecks.AssertValid(m);
            MeshChecks.AssertWinding(m);
        }
        var (min, _) = Bounds(body, details);
        Assert.Equal(0f, min.Y, 3);
        int shape = CarModels.RivalShape(slot);
        // The shape is itself a car index, so it has to be in range before it is used to fetch the
        // size and body below.
        Assert.InRange(shape, 0, CarModels.Count - 1);
        Assert.Equal(CarModels.Size(shape), CarModels.RivalSize(slot));
        // Same shape as the player's car, own colours.
        Assert.Equal(CarModels.BuildBody(shape).Positions, body.Positions);
        // The player's bodies are pure grey of 190 or more for the paint to colour. One tinted or
        // darker vertex therefore shows that the rival's livery is in the vertex colours.
        Assert.Contains(body.Colors, c => c.R != c.G || c.G != c.B || c.R < 150);
    }

    [Fact]
    public void Rivals_wear_different_liveries()
    {
        // Packing the channels into one number, (1, 2, 3) giving 66051, sorts the distinct
        // colours, so SequenceEqual compares them as sets whatever the vertex order.
        var looks = Enumerable.Range(0, CarModels.RivalCount)
            .Select(s => (Shape: CarModels.RivalShape(s), Colors: CarModels.BuildRivalBody(s).Colors.Distinct().OrderBy(c => c.R * 65536 + c.G * 256 + c.B).ToArray()))
            .ToList();
        // Two rivals may share a shape or a set of colours, but not both.
        for (int a = 0; a < looks.Count; a++)
            for (int b = a + 1; b < looks.Count; b++)
                Assert.False(looks[a].Shape == looks[b].Shape && looks[a].Colors.SequenceEqual(looks[b].Colors), $"rivals {a} and {b} look the same");
        Assert.Equal(CarModels.RivalCount, Enumerable.Range(0, CarModels.RivalCount).Select(CarModels.RivalName).Distinct().Count());
        // Each rival's main colour stands apart from the others'.
        var main = Enumerable.Range(0, CarModels.RivalCount).Select(s =>
        {
            var m = CarModels.BuildRivalBody(s);
            // The main colour is the one on the most vertices, not on the largest area. On a tie
            // the colour met first wins, as the sort is stable.
            return m.Colors.GroupBy(c => c).OrderByDescending(g => g.Count()).First().Key;
        }).ToList();
        for (int a = 0; a < main.Count; a++)
            for (int b = a + 1; b < main.Count; b++)
                Assert.True(Distance(main[a], main[b]) > 40f, $"rivals {a} and {b} share a colour");
    }

    /// <summary>
    /// Straight-line distance between two colours with channels from 0 to 255, ignoring alpha:
    /// (200, 0, 0) and (160, 30, 0) are 50 apart. CarPaintTests measures its paints with it too.
    /// </summary>
    internal static float Distance(Rgba a, Rgba b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
