/*
 * Checks the meshes of the circuits against the track they were built from: road height, distance
 * from the centre line, wall lines, corners and finish line. Most tests run once per circuit
 * index, take the track from ContentData and walk the mesh parts in one or more of the lists of
 * its TrackMeshes. The tests for cracks and holes in the ground work in steps: GroundTriangles
 * collects the triangles that have an area in plan, PlanCells sorts their indices into a square
 * grid, and HeightsOver uses that grid to find the surface height at a point. Later tests cover
 * draw distances, view culling, repeatable building and building from several threads.
 */
using System.Numerics;
using Game.Content.Tracks;
using Platform.Rendering;
using Xunit;

namespace Game.Tests.Content;

public class TrackMeshTests
{
    private static TrackMeshes Meshes(int i) => ContentData.Track(i).Meshes;

    /// <summary>
    /// Tags each part with the name of its list so that a test can tell which lists are filled.
    /// Every_chunk_is_a_valid_mesh_with_a_material compares the number of pairs with All, so a list
    /// that feeds All must be named here too, or that count no longer matches.
    /// </summary>
    private static IEnumerable<(string Group, MeshPart Part)> Groups(TrackMeshes m) =>
        new (string, IReadOnlyList<MeshPart>)[]
        {
            ("ground", m.Ground), ("road", m.Road), ("kerbs", m.Kerbs), ("walls", m.Walls), ("gantry", m.Gantry),
            ("finish", m.FinishLine), ("scenery", m.Scenery), ("lights", m.Lights), ("horizon", m.Horizon),
        }.SelectMany(g => g.Item2.Select(p => (g.Item1, p)));

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Every_chunk_is_a_valid_mesh_with_a_material(int i)
    {
        var m = Meshes(i);
        foreach (var (group, part) in Groups(m))
        {
            MeshChecks.AssertValid(part.Mesh);
            Assert.NotNull(part.Material);
        }
        // Lights are not in this list, so a circuit without lamps passes; the other eight groups
        // need at least one part.
        foreach (var name in new[] { "ground", "road", "kerbs", "walls", "gantry", "finish", "scenery", "horizon" })
            Assert.Contains(Groups(m), g => g.Group == name);
        Assert.All(m.Lights, p => Assert.True(p.Material.Unlit));
        Assert.All(m.Ground.Concat(m.Road).Concat(m.Scenery), p => Assert.False(p.Material.Unlit));
        // Equal counts tie Groups to All: a list known to one and not to the other shows up here
        // as soon as it holds a part.
        Assert.Equal(m.All.Count(), Groups(m).Count());
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Triangles_face_the_way_their_normals_point(int i)
    {
        foreach (var (_, part) in Groups(Meshes(i))) MeshChecks.AssertWinding(part.Mesh);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Scenery_is_never_on_the_road_and_stands_outside_the_barriers(int i)
    {
        var t = ContentData.Track(i);
        var m = Meshes(i);
        // Lamps go through the same two checks as scenery. The distance is taken in plan, from X
        // and Z, so a high vertex over the road fails the first check just as a low one does.
        foreach (var part in m.Scenery.Concat(m.Lights))
        {
            var pos = part.Mesh.Positions;
            for (int k = 0; k < pos.Length; k++)
            {
                var xz = new Vector2(pos[k].X, pos[k].Z);
                float d = t.NearestDistance(xz);
                // The half metre keeps props clear of the road edge itself. With a half width of
                // 6, a vertex 6.4 m from the centre line fails and one at 6.5 passes.
                Assert.True(d >= t.RoadHalfWidth + 0.5f, $"{t.Name}: {part.Mesh.Name} vertex {pos[k]} is over the road");
                // Anything low enough to drive into is behind the barriers (lamps may lean over the verge).
                if (pos[k].Y < t.HeightAt(xz.X, xz.Y) + 4f)
                    Assert.True(d >= t.WallOffset - 0.05f, $"{t.Name}: {part.Mesh.Name} vertex {pos[k]} is inside the barriers");
            }
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_road_surface_lies_on_the_road_height(int i)
    {
        var t = ContentData.Track(i);
        // Counts the vertices that were really tested. Without it the test would pass on a road
        // mesh with no vertex inside the road edges.
        int onRoad = 0;
        foreach (var part in Meshes(i).Road)
            foreach (var p in part.Mesh.Positions)
            {
                var xz = new Vector2(p.X, p.Z);
                // Vertices beyond the road, or within 5 cm of its edge, are skipped, because the
                // Road list may hold more than the flat surface between the edges.
                if (t.NearestDistance(xz) > t.RoadHalfWidth - 0.05f) continue;
                onRoad++;
                float above = p.Y - t.HeightAt(p.X, p.Z);
                // The surface may float up to 12 cm above the height the track reports, but may
                // not dip below it at all.
                Assert.InRange(above, 0f, 0.12f);
            }
        Assert.True(onRoad > t.Samples.Count);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_ground_stays_under_the_road(int i)
    {
        var t = ContentData.Track(i);
        foreach (var part in Meshes(i).Ground)
        {
            var mesh = part.Mesh;
            var pos = mesh.Positions;
            // Indices are read in threes, one triangle at a time, because points between the
            // corners have to be tested too.
            for (int k = 0; k < mesh.Indices.Length; k += 3)
            {
                var a = pos[mesh.Indices[k]];
                var b = pos[mesh.Indices[k + 1]];
                var c = pos[mesh.Indices[k + 2]];
                var mid = (a + b + c) / 3;
                // Seven points stand for each triangle: its corners, its middle and the midpoints
                // of its sides. A triangle can lie across the road with all its corners on the
                // verges, and then the inner points are the ones that catch it.
                foreach (var p in new[] { a, b, c, mid, (a + b) / 2, (b + c) / 2, (c + a) / 2 })
                {
                    var xz = new Vector2(p.X, p.Z);
                    if (!t.IsWithin(xz, t.RoadHalfWidth)) continue;
                    // The ground must be at least 2 cm lower than the road height; at equal
                    // heights the two surfaces would fight for the same pixels.
                    Assert.True(p.Y <= t.HeightAt(p.X, p.Z) - 0.02f, $"{t.Name}: the ground shows through the road at {p}");
                }
            }
        }
    }

    // Ground triangles that are not skirts, seen from above.
    private static List<(Vector3 A, Vector3 B, Vector3 C)> GroundTriangles(TrackMeshes m)
    {
        var tris = new List<(Vector3, Vector3, Vector3)>();
        foreach (var part in m.Ground)
        {
            var pos = part.Mesh.Positions;
            var idx = part.Mesh.Indices;
            for (int k = 0; k < idx.Length; k += 3)
            {
                var a = pos[idx[k]];
                var b = pos[idx[k + 1]];
                var c = pos[idx[k + 2]];
                // Twice the signed area of the triangle seen from above. The corners (0,0), (6,0)
                // and (0,6) give 6 * 6 - 0 * 0 = 36, while an upright skirt folds into a line and
                // gives about 0. The sign depends on the winding, hence the Abs below. Dropping
                // the near-zero ones also keeps HeightsOver from dividing by zero.
                float plan = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
                if (MathF.Abs(plan) > 1e-3f) tris.Add((a, b, c));
            }
        }
        return tris;
    }

    // The height of the ground triangles over a point, each one that covers it (edges included).
    private static IEnumerable<float> HeightsOver(Vector2 p, List<(Vector3 A, Vector3 B, Vector3 C)> tris, Dictionary<(int, int), List<int>> cells, float cell)
    {
        // The Y of the plan point holds the world Z. Floor, not a plain cast, keeps negative
        // coordinates in their own cell: -0.5 / 30 must give -1, where a cast would give 0. The
        // cell size has to be the one PlanCells was called with. A point in a cell without
        // triangles yields nothing.
        if (!cells.TryGetValue(((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell)), out var list)) yield break;
        foreach (int k in list)
        {
            var (a, b, c) = tris[k];
            // Works out the weights of the three corners at the point. For (0,0), (6,0), (0,6) and
            // the point (2,2), d is 36, u is (16 - 4) / 36 = 1/3 and v is (4 + 8) / 36 = 1/3,
            // which leaves 1/3 for w. Dividing by the signed d makes the weights positive inside
            // the triangle for either winding.
            float d = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            float u = ((b.X - p.X) * (c.Z - p.Y) - (b.Z - p.Y) * (c.X - p.X)) / d;
            float v = ((c.X - p.X) * (a.Z - p.Y) - (c.Z - p.Y) * (a.X - p.X)) / d;
            float w = 1 - u - v;
            // A slightly negative weight still counts as inside, so rounding cannot lose a point
            // on a shared edge. Such a point is reported by both neighbours, which is what the
            // crack test compares.
            const float edge = -1e-4f;
            if (u >= edge && v >= edge && w >= edge) yield return u * a.Y + v * b.Y + w * c.Y;
        }
    }

    /// <summary>
    /// Maps each grid cell to the indices of the triangles whose bounding box touches it. The
    /// indices point into the list passed in, so HeightsOver must get that same list, unchanged.
    /// The box is only a rough filter; the exact test is left to HeightsOver.
    /// </summary>
    private static Dictionary<(int, int), List<int>> PlanCells(List<(Vector3 A, Vector3 B, Vector3 C)> tris, float cell)
    {
        var cells = new Dictionary<(int, int), List<int>>();
        for (int k = 0; k < tris.Count; k++)
        {
            var (a, b, c) = tris[k];
            // The box is widened by 1 cm so that a triangle on a cell border is filed on both
            // sides of it. With cells of 30 m, one reaching from 30 to 36 goes into cells 0 and 1,
            // and a point at 29.9999 still finds it.
            int x0 = (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - 0.01f) / cell), x1 = (int)MathF.Floor((MathF.Max(a.X, MathF.Max(b.X, c.X)) + 0.01f) / cell);
            int z0 = (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - 0.01f) / cell), z1 = (int)MathF.Floor((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) + 0.01f) / cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue((x, z), out var l)) cells[(x, z)] = l = new List<int>();
                    l.Add(k);
                }
        }
        return cells;
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Coarse_and_fine_ground_meet_without_cracks(int i)
    {
        var t = ContentData.Track(i);
        var tris = GroundTriangles(Meshes(i));
        // The grid size affects how many triangles are tried for a point, not the answer, as long
        // as PlanCells and HeightsOver get the same value.
        const float cell = 30f;
        var cells = PlanCells(tris, cell);
        // Every corner lies on the surface of each triangle that covers it: a corner of a fine
        // cell on the edge of a coarse one sits on that edge, not above or below it.
        var corners = new HashSet<Vector3>(tris.SelectMany(x => new[] { x.A, x.B, x.C }));
        // A corner also finds the triangles it belongs to, which agree with it apart from
        // rounding. The test bites where a corner falls on the side of a larger neighbour: there
        // the neighbour's height is interpolated and has to match within 1 cm.
        foreach (var p in corners)
            foreach (float h in HeightsOver(new Vector2(p.X, p.Z), tris, cells, cell))
                Assert.True(MathF.Abs(h - p.Y) < 0.01f, $"{t.Name}: the ground at {p} is {h - p.Y:F3} m off the neighbouring cell");
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_ground_has_no_holes_beside_the_road(int i)
    {
        var t = ContentData.Track(i);
        var tris = GroundTriangles(Meshes(i));
        const float cell = 30f;
        var cells = PlanCells(tris, cell);
        // The searched area goes 600 m beyond the box round the centre line on all four sides.
        float x0 = t.Samples.Min(s => s.Position.X) - 600, x1 = t.Samples.Max(s => s.Position.X) + 600;
        float z0 = t.Samples.Min(s => s.Position.Z) - 600, z1 = t.Samples.Max(s => s.Position.Z) + 600;
        // A step of 7.3 m is no multiple of the 6 m that fine cells may measure, so successive
        // points fall at different places within such cells rather than at the same spot each
        // time.
        for (float x = x0; x <= x1; x += 7.3f)
            for (float z = z0; z <= z1; z += 7.3f)
            {
                var p = new Vector2(x, z);
                // Under the road and its shoulders the road itself is the ground.
                if (t.IsWithin(p, t.RoadHalfWidth + TrackMeshBuilder.ShoulderWidth)) continue;
                // One covering triangle is enough here; whether overlapping heights agree is
                // checked by Coarse_and_fine_ground_meet_without_cracks.
                Assert.True(HeightsOver(p, tris, cells, cell).Any(), $"{t.Name}: a hole in the ground at {p}");
            }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Beside_the_road_the_ground_keeps_its_fine_cells(int i)
    {
        var t = ContentData.Track(i);
        foreach (var (a, b, c) in GroundTriangles(Meshes(i)))
        {
            // One corner within 20 m of the road edge is enough to hold the whole triangle to the
            // fine size.
            if (!new[] { a, b, c }.Any(p => t.IsWithin(new Vector2(p.X, p.Z), t.RoadHalfWidth + 20f))) continue;
            // The size is measured along the world X and Z axes, not along the road. The extra
            // centimetre in the limit of 6.01 leaves room for rounding.
            float across = MathF.Max(MathF.Max(a.X, b.X), c.X) - MathF.Min(MathF.Min(a.X, b.X), c.X);
            float along = MathF.Max(MathF.Max(a.Z, b.Z), c.Z) - MathF.Min(MathF.Min(a.Z, b.Z), c.Z);
            Assert.True(across <= 6.01f && along <= 6.01f, $"{t.Name}: a coarse ground cell next to the road at {a}");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_circuit_comes_in_tiles_and_runs_that_a_camera_can_leave_out(int i)
    {
        var t = ContentData.Track(i);
        var m = Meshes(i);
        float x0 = t.Samples.Min(s => s.Position.X), x1 = t.Samples.Max(s => s.Position.X);
        float z0 = t.Samples.Min(s => s.Position.Z), z1 = t.Samples.Max(s => s.Position.Z);
        // The longer plan side of the bounding box. Height is left out, so a tall prop does not
        // count as a wide chunk.
        static float Span(Mesh mesh) => MathF.Max(mesh.BoundsMax.X - mesh.BoundsMin.X, mesh.BoundsMax.Z - mesh.BoundsMin.Z);
        // Runs of road of some 200 m (a bend may fold one up), tiles of 200 m with props reaching out of them.
        foreach (var part in m.Road.Concat(m.Kerbs).Concat(m.Walls).Concat(m.Scenery).Concat(m.Lights))
            Assert.True(Span(part.Mesh) < 420f, $"{t.Name}: {part.Mesh.Name} spans {Span(part.Mesh):F0} m");
        // The ground round the circuit in tiles of 192 m (the far ring beyond in bigger ones).
        foreach (var part in m.Ground)
        {
            var b0 = part.Mesh.BoundsMin;
            var b1 = part.Mesh.BoundsMax;
            // A tile that reaches more than 300 m outside the box round the centre line belongs to
            // the far ring and is not measured. If the circuit starts at X = -100, a tile starting
            // at -401 is skipped and one starting at -399 must keep to the 192 m limit.
            if (b0.X < x0 - 300 || b1.X > x1 + 300 || b0.Z < z0 - 300 || b1.Z > z1 + 300) continue;
            Assert.True(Span(part.Mesh) <= 192.01f, $"{t.Name}: {part.Mesh.Name} spans {Span(part.Mesh):F0} m");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Only_small_things_are_left_out_with_distance_and_never_near_the_camera(int i)
    {
        var t = ContentData.Track(i);
        var m = Meshes(i);
        // The ground, the road and the hills make the horizon line against the sky.
        // Some of the road is drawn plainer far off, but some copy of it is drawn at every distance.
        foreach (var part in m.Ground.Concat(m.Road).Concat(m.Horizon).Concat(m.Kerbs).Concat(m.Gantry).Concat(m.FinishLine))
            Assert.True(part.Mesh.MaxDistance == float.PositiveInfinity ||
                        m.Road.Any(o => o.Mesh.RangeBox == part.Mesh.RangeBox && o.Mesh.MinDistance == part.Mesh.MaxDistance && o.Mesh.MaxDistance == float.PositiveInfinity),
                $"{t.Name}: {part.Mesh.Name} goes at {part.Mesh.MaxDistance} m");
        // A part counts as handed on when some part with the same RangeBox has a MinDistance above
        // 0 equal to this part's MaxDistance. The match is exact: a part ending at 150 m needs a
        // copy that starts at 150, not at 150.1. Parts without such a successor have to reach at
        // least 400 m.
        foreach (var part in m.All)
        {
            // Nearer than that, or short of the haze, only a detailed copy goes, where its plain one takes over.
            bool handedOn = m.All.Any(o => o.Mesh.MinDistance > 0 && o.Mesh.MinDistance == part.Mesh.MaxDistance && o.Mesh.RangeBox == part.Mesh.RangeBox);
            Assert.True(part.Mesh.MaxDistance >= 400f || handedOn, $"{t.Name}: {part.Mesh.Name} goes at {part.Mesh.MaxDistance} m");
            // Crowd and WallPosts parts may disappear before the fog ends, but they still have to
            // meet the 400 m rule above. The exemption goes by mesh name, so renaming those meshes
            // makes this check apply to them.
            Assert.True(part.Mesh.MaxDistance >= t.Theme.FogEnd || part.Mesh.Name.Contains(".Crowd") || part.Mesh.Name.Contains(".WallPosts") || handedOn,
                $"{t.Name}: {part.Mesh.Name} goes before the haze hides it");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Near_and_far_copies_hand_over_at_one_distance_with_no_gap_and_no_overlap(int i)
    {
        var t = ContentData.Track(i);
        var m = Meshes(i);
        var all = m.All.Select(p => p.Mesh).ToList();
        // A MinDistance above 0 marks the plain far copy. There must be at least one on each
        // circuit, or the loop below would check nothing.
        var far = all.Where(x => x.MinDistance > 0).ToList();
        Assert.NotEmpty(far);
        // Copies of one thing are tied together by an equal RangeBox and nothing else, so the
        // meshes are grouped by that box. Boxes with no far copy are skipped.
        foreach (var box in all.Select(x => x.RangeBox).Distinct())
        {
            var same = all.Where(x => x.RangeBox == box).ToList();
            var plain = same.Where(x => x.MinDistance > 0).ToList();
            if (plain.Count == 0) continue;
            var detailed = same.Except(plain).ToList();
            // A plain copy without a detailed one would leave nothing to draw close to the camera.
            Assert.NotEmpty(detailed);
            // Every distance out to the end of the plain copy's reach is drawn by exactly one of them.
            float reach = plain.Max(x => x.MaxDistance);
            // The distances lie close in, just before, at and just after the switch, and near the
            // end of the reach. An infinite reach stays infinite after the subtraction, so ShownAt
            // is then asked about infinity itself.
            foreach (float d in new[] { 0f, 50f, plain[0].MinDistance - 0.01f, plain[0].MinDistance, plain[0].MinDistance + 0.01f, reach - 1f })
            {
                bool byNear = detailed.All(x => x.ShownAt(d)), byFar = plain.All(x => x.ShownAt(d));
                // One side must be shown in full and the other hidden in full. Comparing byNear
                // with byFar is not enough: if one of two detailed meshes were still shown beside
                // the plain copy, byNear would be false and byFar true, and the last two
                // conditions are what reject that.
                Assert.True(byNear != byFar && (byNear || detailed.All(x => !x.ShownAt(d))) && (byFar || plain.All(x => !x.ShownAt(d))),
                    $"{t.Name}: {plain[0].Name} and {detailed[0].Name} at {d} m");
            }
            // The box holds both copies, and the plain copy is the cheaper one.
            foreach (var x in same)
                Assert.True(Vector3.Min(x.BoundsMin, box.Min) == box.Min && Vector3.Max(x.BoundsMax, box.Max) == box.Max, $"{t.Name}: {x.Name} sticks out of its range box");
            Assert.True(plain.Sum(x => x.TriangleCount) <= detailed.Sum(x => x.TriangleCount), $"{t.Name}: {plain[0].Name} has more triangles than its detailed copy");
        }
        // Far off, the props and the road take fewer triangles.
        Assert.True(m.Scenery.Where(p => p.Mesh.MinDistance > 0).Sum(p => p.Mesh.TriangleCount) < 0.7f * m.Scenery.Where(p => p.Mesh.MinDistance == 0).Sum(p => p.Mesh.TriangleCount));
        // Summed over the circuit, the far road must be strictly cheaper, though a single pair may
        // tie in the loop above. For scenery the line before asks for less than 70 percent.
        Assert.True(m.Road.Where(p => p.Mesh.MinDistance > 0).Sum(p => p.Mesh.TriangleCount) < m.Road.Where(p => p.Mesh.MinDistance == 0).Sum(p => p.Mesh.TriangleCount));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 35f)]
    [InlineData(3, 0f)]
    [InlineData(4, -120f)]
    public void The_camera_leaves_out_only_chunks_it_cannot_see(int i, float yaw)
    {
        var t = ContentData.Track(i);
        var slot = t.Grid[0];
        // Turns the heading of the first grid slot, plus the yaw of the test case, into radians.
        // An angle of 0 looks along +Z and 90 degrees along +X, with a slight downward tilt.
        float h = (slot.HeadingDegrees + yaw) * MathF.PI / 180f;
        var fwd = new Vector3(MathF.Sin(h), -0.05f, MathF.Cos(h));
        // The eye is 9 m behind the slot. Stepping back along the tilted direction also lifts it
        // by 0.05 * 9 = 0.45 m, so it ends up 3.85 m above the slot.
        var eye = slot.Position - fwd * 9f + new Vector3(0, 3.4f, 0);
        var view = new CameraView(eye, eye + fwd, Vector3.UnitY, 62f, 0.3f, 3200f);
        const float aspect = 16f / 9f;
        var frustum = Frustum.Of(view, aspect);
        // A second description of the same view, made with System.Numerics, so that Frustum is not
        // judged by its own arithmetic. The field of view, aspect and near and far distances must
        // stay equal to those given to CameraView and Frustum.Of.
        var clip = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up) *
                   Matrix4x4.CreatePerspectiveFieldOfView(62f * MathF.PI / 180f, aspect, 0.3f, 3200f);
        // The same chunks moved and turned, as a node would place them.
        var placed = Matrix4x4.CreateRotationY(0.8f) * Matrix4x4.CreateTranslation(40f, 0f, -25f);
        int left = 0;
        foreach (var world in new[] { Matrix4x4.Identity, placed })
            foreach (var part in Meshes(i).All)
            {
                // Keeping a chunk that is out of view is allowed; the claim under test is about
                // the chunks MayShow turns down.
                if (frustum.MayShow(part.Mesh, world)) continue;
                left++;
                foreach (var p in part.Mesh.Positions)
                {
                    var q = Vector4.Transform(Vector3.Transform(p, world), clip);
                    // The point is tested before dividing by W: in view means X and Y within -W to
                    // W and Z within 0 to W, the depth range of System.Numerics projections. A W
                    // of 0 or less is at or behind the eye.
                    bool inside = q.W > 0 && MathF.Abs(q.X) <= q.W && MathF.Abs(q.Y) <= q.W && q.Z >= 0 && q.Z <= q.W;
                    Assert.False(inside, $"{t.Name}: {part.Mesh.Name} was left out but its corner {p} is in view");
                }
            }
        // Looking one way, the chunks behind are left out.
        Assert.True(left > 0);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_ground_reaches_the_horizon_and_the_hills_stand_beyond_the_circuit(int i)
    {
        var t = ContentData.Track(i);
        var m = Meshes(i);
        // Starts with the box inside out, so the first part sets both corners. With no ground at
        // all it would stay that way and fail the reach check below.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Ground)
        {
            min = Vector3.Min(min, p.Mesh.BoundsMin);
            max = Vector3.Max(max, p.Mesh.BoundsMax);
        }
        float tx0 = t.Samples.Min(s => s.Position.X), tx1 = t.Samples.Max(s => s.Position.X);
        float tz0 = t.Samples.Min(s => s.Position.Z), tz1 = t.Samples.Max(s => s.Position.Z);
        Assert.True(min.X < tx0 - 1500 && max.X > tx1 + 1500 && min.Z < tz0 - 1500 && max.Z > tz1 + 1500, "the ground ends too close");
        var centre = new Vector2((tx0 + tx1) / 2, (tz0 + tz1) / 2);
        // The hills or skyline (the sea may come up to the shore).
        var horizon = m.Horizon.Where(p => p.Mesh.Name.Contains(".Horizon")).SelectMany(p => p.Mesh.Positions).ToList();
        Assert.NotEmpty(horizon);
        // Distances are taken from the middle of the box round the centre line, so the hills form
        // a ring at least a kilometre out however the circuit lies.
        Assert.All(horizon, p => Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), centre) > 1000f));
        Assert.Contains(horizon, p => p.Y > t.Samples.Max(s => s.Position.Y) + 20f);
        if (t.Definition.SeaDirection != Vector2.Zero)
            Assert.Contains(m.Horizon, p => p.Mesh.Name.Contains(".Sea"));
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_gantry_spans_the_road_above_the_cars_at_the_line(int i)
    {
        var t = ContentData.Track(i);
        var pts = Meshes(i).Gantry.SelectMany(p => p.Mesh.Positions).ToList();
        // Half the height is taken off the middle of the finish box to get its underside, which
        // serves as road level in the checks below.
        float road = t.FinishLine.Position.Y - t.FinishLine.Size.Y / 2;
        foreach (var p in pts)
        {
            var pr = t.Project(new Vector2(p.X, p.Z));
            if (MathF.Abs(pr.Offset) <= t.RoadHalfWidth + 0.5f)
                Assert.True(p.Y > road + 5f, $"{t.Name}: the gantry hangs down to {p.Y - road:F1} m over the road");
            // The shift by 20 m keeps points just before the line from reading as nearly a whole
            // lap. With Wrap bringing distances into one lap, a point 2 m before the line gives 18
            // - 20 = -2 and one 2 m past it gives 22 - 20 = 2.
            Assert.True(MathF.Abs(t.Wrap(pr.Distance + 20f) - 20f) < 3f, "the gantry stands away from the line");
        }
        // Its feet stand beyond the barriers on both sides.
        Assert.Contains(pts, p => t.Project(new Vector2(p.X, p.Z)).Offset > t.WallOffset && p.Y < road + 1f);
        // The sign of Offset tells the two sides of the road apart, so the positive and the
        // negative side each need a low vertex of their own.
        Assert.Contains(pts, p => t.Project(new Vector2(p.X, p.Z)).Offset < -t.WallOffset && p.Y < road + 1f);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_finish_line_is_checkered_right_across_the_road(int i)
    {
        var t = ContentData.Track(i);
        // Single also demands that the finish line is exactly one part.
        var mesh = Meshes(i).FinishLine.Single().Mesh;
        Assert.Contains(mesh.Colors, c => c.R < 40 && c.G < 40 && c.B < 40);
        Assert.Contains(mesh.Colors, c => c.R > 220 && c.G > 220 && c.B > 220);
        var offsets = mesh.Positions.Select(p => t.Project(new Vector2(p.X, p.Z))).ToList();
        Assert.True(offsets.Max(o => o.Offset) > t.RoadHalfWidth - 0.3f);
        Assert.True(offsets.Min(o => o.Offset) < -t.RoadHalfWidth + 0.3f);
        // The same shift as in the gantry test, here by 10 m: the whole pattern must lie within 2
        // m of the line, before or after it.
        Assert.All(offsets, o => Assert.True(MathF.Abs(t.Wrap(o.Distance + 10f) - 10f) < 2f));
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Tight_corners_have_two_coloured_kerbs_on_both_sides(int i)
    {
        var t = ContentData.Track(i);
        // Zip pairs each position with the colour at the same index, so below First is the
        // position and Second the colour.
        var kerbs = Meshes(i).Kerbs.SelectMany(p => p.Mesh.Positions.Zip(p.Mesh.Colors)).ToList();
        var pal = t.Definition.Palette;
        Assert.Contains(kerbs, k => k.Second == pal.KerbA);
        Assert.Contains(kerbs, k => k.Second == pal.KerbB);
        var placed = kerbs.Select(k => t.Project(new Vector2(k.First.X, k.First.Z))).ToList();
        foreach (var c in t.Corners.Where(c => c.IsTight))
        {
            // Signed distance from the apex, taken the short way round the lap. With a length of
            // 1000, an apex at 998 and a point at 1, the sum is 1 - 998 + 500 = -497, which wraps
            // to 503 and leaves 3, so the point counts as near although the lap restarts between
            // them.
            var near = placed.Where(p => MathF.Abs(t.Wrap(p.Distance - c.Apex + t.Length / 2) - t.Length / 2) < 4f).ToList();
            Assert.Contains(near, p => p.Offset > t.RoadHalfWidth);
            Assert.Contains(near, p => p.Offset < -t.RoadHalfWidth);
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Barriers_are_drawn_along_the_wall_lines(int i)
    {
        var t = ContentData.Track(i);
        var pts = Meshes(i).Walls.SelectMany(p => p.Mesh.Positions).ToList();
        // Takes every 37th vertex as a sample, because each one is measured against both whole
        // wall loops.
        for (int k = 0; k < pts.Count; k += 37)
        {
            var xz = new Vector2(pts[k].X, pts[k].Z);
            float d = MathF.Min(Geometry.DistanceToLoop(t.LeftWall, xz), Geometry.DistanceToLoop(t.RightWall, xz));
            Assert.True(d < 1f, $"{t.Name}: barrier vertex {pts[k]} is {d:F2} m from the wall lines");
            // The check above allows 1 m to either side of a wall line; this one narrows the side
            // towards the road to 0.3 m.
            Assert.True(t.NearestDistance(xz) >= t.WallOffset - 0.3f, "a barrier stands on the road side of its wall");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Building_the_meshes_twice_gives_the_same_meshes(int i)
    {
        var a = Meshes(i);
        // Builds a separate track from the same circuit, so its meshes are not the ones
        // ContentData handed out.
        var b = TrackBuilder.Build(Circuits.Get(i)).Meshes;
        var pa = a.All.ToList();
        var pb = b.All.ToList();
        Assert.Equal(pa.Count, pb.Count);
        for (int k = 0; k < pa.Count; k++)
        {
            Assert.Equal(pa[k].Mesh.Name, pb[k].Mesh.Name);
            // Positions, colours and indices must match exactly and in order, with no tolerance.
            // Anything in the builder that depends on chance or on unordered iteration would fail
            // here.
            Assert.Equal(pa[k].Mesh.Positions, pb[k].Mesh.Positions);
            Assert.Equal(pa[k].Mesh.Colors, pb[k].Mesh.Colors);
            Assert.Equal(pa[k].Mesh.Indices, pb[k].Mesh.Indices);
        }
    }

    [Fact]
    public void Meshes_can_be_built_on_several_threads_at_once()
    {
        // The tracks are built one after another; it is the reading of Meshes below that happens
        // in parallel. Each thread writes its own slot of the array, so no lock is needed.
        var tracks = Enumerable.Range(0, 3).Select(_ => TrackBuilder.Build(Circuits.Get(3))).ToArray();
        var results = new TrackMeshes[tracks.Length];
        Parallel.For(0, tracks.Length, k => results[k] = tracks[k].Meshes);
        // All three come from the same circuit, so the vertex counts must agree part by part.
        // State shared between the builds would be likely to upset them.
        for (int k = 1; k < results.Length; k++)
            Assert.Equal(results[0].All.Select(p => p.Mesh.Positions.Length), results[k].All.Select(p => p.Mesh.Positions.Length));
        // One track's meshes, asked for from many threads, are built once.
        var t = TrackBuilder.Build(Circuits.Get(2));
        var seen = new TrackMeshes[8];
        Parallel.For(0, seen.Length, k => seen[k] = t.Meshes);
        // Same compares references: equal but separately built meshes would fail.
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}
