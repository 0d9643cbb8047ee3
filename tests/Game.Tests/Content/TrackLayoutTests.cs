/*
 * Checks the shape of the built circuits: centre line, walls, ground height, start grid, trigger
 * boxes, corners, straights and racing line, and also the circuit list, scene names and theme
 * settings. Most tests take a circuit index, fetch its track from ContentData and measure it with
 * the Geometry helpers, which work on the ground plan. There a Vector2 holds world X and Z, so its
 * Y is the world's Z and not a height. Random points come from generators seeded by the circuit
 * index, so a failure comes back on the next run. No test depends on another having run.
 */
using System.Numerics;
using Game.Content.Tracks;
using Game.Race;
using Platform;
using Xunit;

namespace Game.Tests.Content;

public class TrackLayoutTests
{
    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void A_lap_is_two_to_four_kilometres_on_a_road_for_two_or_three_abreast(int i)
    {
        var t = ContentData.Track(i);
        // At the 240 km/h used below, 66.7 m/s, these limits come to 30 s and 60 s a lap.
        Assert.InRange(t.Length, 2000f, 4000f);
        Assert.InRange(t.RoadHalfWidth, 7f, 9f);
        // One lap at an average of 150-330 km/h takes one to two minutes or so.
        Assert.InRange(t.Length / (240f / 3.6f), 30f, 120f);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Centre_samples_are_evenly_spaced_round_a_closed_loop(int i)
    {
        var t = ContentData.Track(i);
        var s = t.Samples;
        // The last sample joins up with the first, so there are as many gaps as samples and the
        // length is divided by the full count.
        float step = t.Length / s.Count;
        Assert.InRange(step, 1.5f, 2.5f);
        float sum = 0;
        for (int k = 0; k < s.Count; k++)
        {
            var a = s[k];
            var b = s[(k + 1) % s.Count];
            // The gap is measured in the ground plan, without the rise of the road, and may differ
            // from the even step by a fifth.
            float gap = Vector2.Distance(new Vector2(a.Position.X, a.Position.Z), new Vector2(b.Position.X, b.Position.Z));
            Assert.InRange(gap, step * 0.8f, step * 1.2f);
            sum += gap;
            // The 1f is a tolerance of a metre, while the whole number 4 in the check of Left.Y is
            // a count of decimal places. The type of the last argument chooses between the two, so
            // dropping the f would change the test.
            Assert.Equal(k * step, a.Distance, 1f);
            Assert.InRange(a.Tangent.Length(), 0.999f, 1.001f);
            Assert.InRange(a.Left.Length(), 0.999f, 1.001f);
            Assert.Equal(0f, a.Left.Y, 4);
            Assert.True(MathF.Abs(Vector3.Dot(a.Left, a.Tangent)) < 1e-3f, "left is not square to the road");
            // Left really is on the left: forward × left points up.
            Assert.True(Vector3.Cross(a.Tangent, a.Left).Y > 0.9f);
        }
        // Straight chords cut the bends a little short, so the sum may differ from the length by
        // 0.2%, or 6 m on a 3000 m lap.
        Assert.Equal(t.Length, sum, t.Length * 0.002f);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_road_never_crosses_or_comes_near_itself(int i)
    {
        var t = ContentData.Track(i);
        var c = Geometry.Centre(t);
        Assert.Empty(Geometry.SelfCrossings(c));
        // Parts of the lap far apart along the road keep their barriers apart too.
        var s = t.Samples;
        // Each stretch of road has a wall at WallOffset from its centre, and 2 m must remain
        // between the two: an offset of 12 m needs 26 m from centre to centre.
        float need = 2 * t.WallOffset + 2f;
        // Looks at every second sample, 3 to 5 m apart, which keeps the number of pairs down.
        for (int a = 0; a < s.Count; a += 2)
            for (int b = a + 2; b < s.Count; b += 2)
            {
                float along = MathF.Abs(s[a].Distance - s[b].Distance);
                // Takes the shorter way round the loop: on a 3000 m lap, 100 and 2900 are 200 m
                // apart, not 2800.
                along = MathF.Min(along, t.Length - along);
                // Points close along the lap are close on the ground too, and the two legs of a
                // hairpin more so, so they are not compared.
                if (along < 160f) continue;
                float d = Vector2.Distance(c[a], c[b]);
                Assert.True(d >= need, $"{t.Name}: {d:F1} m between lap {s[a].Distance:F0} and {s[b].Distance:F0}");
            }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Walls_are_closed_simple_and_apart(int i)
    {
        var t = ContentData.Track(i);
        foreach (var wall in new[] { t.LeftWall, t.RightWall })
        {
            Assert.True(wall.Count > 100);
            // The remainder brings the last point back to the first, so the gap that closes the
            // loop is measured as well.
            for (int k = 0; k < wall.Count; k++)
                Assert.True(Vector2.Distance(wall[k], wall[(k + 1) % wall.Count]) < 6f, $"{t.Name}: gap in a wall at {wall[k]}");
            Assert.Empty(Geometry.SelfCrossings(wall));
        }
        // Each wall may be simple by itself and still cut through the other, which the check above
        // would not show.
        Assert.Equal(0, Geometry.Crossings(t.LeftWall, t.RightWall));
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Walls_stay_outside_the_road_everywhere(int i)
    {
        var t = ContentData.Track(i);
        var c = Geometry.Centre(t);
        float hw = t.RoadHalfWidth;
        foreach (var wall in new[] { t.LeftWall, t.RightWall })
        {
            // The distance is taken both ways. This loop finds wall points that stand too near the
            // road; the next one measures from the road to the wall's sides, which can pass nearer
            // than the points at their ends.
            foreach (var p in wall)
            {
                float d = Geometry.DistanceToLoop(c, p);
                Assert.True(d >= hw + 1f, $"{t.Name}: wall point {p} is {d:F2} m from the centre line");
            }
            for (int k = 0; k < c.Count; k += 3)
                Assert.True(Geometry.DistanceToLoop(wall, c[k]) >= hw + 1f, $"{t.Name}: the road at {t.Samples[k].Distance:F0} m runs into a wall");
        }
        // The left wall is on the left.
        var s0 = t.Samples[0];
        // Walks from the first sample by the wall offset to each side. Walls that had changed
        // places would pass the distance checks above, which do not look at sides, but fail here.
        var p0 = new Vector2(s0.Position.X, s0.Position.Z);
        var left = new Vector2(s0.Left.X, s0.Left.Z);
        Assert.True(Geometry.DistanceToLoop(t.LeftWall, p0 + left * t.WallOffset) < 1f);
        Assert.True(Geometry.DistanceToLoop(t.RightWall, p0 - left * t.WallOffset) < 1f);
    }

    [Fact]
    public void Walls_are_cleaned_up_inside_corners_tighter_than_the_wall_offset()
    {
        // Hairpins of 9 m radius with the walls 12 m from the centre: the offset lines loop.
        var def = Circuits.Get(0) with
        {
            Name = "Test hairpins",
            RoadHalfWidth = 8f,
            WallMargin = 4f,
            Corners = new[]
            {
                new LayoutCorner(-600, 300, 40), new LayoutCorner(500, 300, 9), new LayoutCorner(500, 250, 9),
                new LayoutCorner(-100, 250, 9), new LayoutCorner(-100, 180, 9), new LayoutCorner(500, 180, 9),
                new LayoutCorner(500, -200, 40), new LayoutCorner(-600, -200, 40),
            },
        };
        // On the inside of a 9 m bend a 12 m offset goes 3 m past the bend's centre, so the plain
        // offset line turns back and crosses itself. The finished walls must have lost those loops
        // without coming nearer the road than its edge plus 1 m.
        var t = TrackBuilder.Build(def);
        var c = Geometry.Centre(t);
        Assert.Empty(Geometry.SelfCrossings(c));
        foreach (var wall in new[] { t.LeftWall, t.RightWall })
        {
            Assert.Empty(Geometry.SelfCrossings(wall));
            foreach (var p in wall) Assert.True(Geometry.DistanceToLoop(c, p) >= t.RoadHalfWidth + 1f, $"wall point {p} is on the road");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void The_road_rises_and_falls_gently(int i)
    {
        var t = ContentData.Track(i);
        float lo = t.Samples.Min(s => s.Position.Y), hi = t.Samples.Max(s => s.Position.Y);
        Assert.InRange(hi - lo, 1f, 15f);
        // The tangent has length 1, so its Y is the sine of the slope: 0.06 is about 3.4°, or 6 m
        // of climb in 100 m of road.
        foreach (var s in t.Samples) Assert.True(MathF.Abs(s.Tangent.Y) < 0.06f, $"{t.Name}: too steep at {s.Distance:F0} m");
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Ground_height_is_the_road_height_on_the_road(int i)
    {
        var t = ContentData.Track(i);
        var rng = new Random(i);
        for (int k = 0; k < 3000; k++)
        {
            float d = (float)rng.NextDouble() * t.Length;
            // Spreads the points evenly over both sides but stops 0.2 m short of the edge: a half
            // width of 8 m gives -7.8 to 7.8.
            float o = ((float)rng.NextDouble() * 2 - 1) * (t.RoadHalfWidth - 0.2f);
            var p = t.PointAt(d, o);
            // PointAt finds its height from the lap distance and offset, HeightAt from the place
            // on the ground; the two must agree within 5 cm.
            Assert.True(MathF.Abs(t.HeightAt(p.X, p.Z) - p.Y) < 0.05f, $"{t.Name}: ground {t.HeightAt(p.X, p.Z):F2} vs road {p.Y:F2} at lap {d:F0}");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Ground_height_is_smooth_near_the_circuit(int i)
    {
        var t = ContentData.Track(i);
        var rng = new Random(100 + i);
        for (int k = 0; k < 6000; k++)
        {
            float d = (float)rng.NextDouble() * t.Length;
            // Reaches 120 m to each side, well past the walls, so the land beyond the road is
            // tested too.
            float o = ((float)rng.NextDouble() * 2 - 1) * 120f;
            var p = t.PointAt(d, o);
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            // Moves half a metre in a random direction. With the limit of 0.25 m below, the ground
            // may not climb more steeply than 1 in 2 over that step.
            var q = new Vector2(p.X, p.Z) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
            float dh = MathF.Abs(t.HeightAt(p.X, p.Z) - t.HeightAt(q.X, q.Y));
            Assert.True(dh < 0.25f, $"{t.Name}: a step of {dh:F2} m in the ground near {p}");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Nearest_distance_agrees_with_a_plain_search(int i)
    {
        var t = ContentData.Track(i);
        var c = Geometry.Centre(t);
        var rng = new Random(200 + i);
        for (int k = 0; k < 400; k++)
        {
            var p = new Vector2((float)rng.NextDouble() * 3000 - 1500, (float)rng.NextDouble() * 3000 - 1500);
            // The first 200 points are moved to within 30 m of the centre line, where near misses
            // matter; the other 200 stay spread over a square 3 km wide, to try the search far
            // from the road.
            if (k < 200) { var q = t.PointAt((float)rng.NextDouble() * t.Length, (float)rng.NextDouble() * 60 - 30); p = new Vector2(q.X, q.Z); }
            Assert.Equal(Geometry.DistanceToLoop(c, p), t.NearestDistance(p), 2);
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Grid_slots_are_on_the_road_behind_the_line_facing_forward_and_apart(int i)
    {
        var t = ContentData.Track(i);
        Assert.Equal(8, t.Grid.Count);
        // Filled slot by slot in the loop and used after it to check the order of the rows.
        float[] behind = new float[8];
        for (int k = 0; k < 8; k++)
        {
            var g = t.Grid[k];
            var xz = new Vector2(g.Position.X, g.Position.Z);
            var pr = t.Project(xz);
            Assert.True(MathF.Abs(pr.Offset) <= t.RoadHalfWidth - 1.5f, $"slot {k} is off the road");
            float lap = Geometry.LapDistanceOf(t, xz);
            // A slot behind the line is near the end of the lap before: at 2985 on a 3000 m lap it
            // is 15 m behind. A slot past the line would give almost a full lap and fail the 100 m
            // limit.
            behind[k] = t.Length - lap;
            // Behind the line and clear of the finish trigger, within the start straight.
            Assert.InRange(behind[k], t.FinishLine.Size.Z / 2 + 2.5f, 100f);
            Assert.True(Geometry.Angle(g.HeadingDegrees, t.HeadingAt(lap)) < 3f, $"slot {k} faces {g.HeadingDegrees:F1}°");
            // Heading 0 faces +Z and 90 faces +X, hence the sine in X and the cosine in Z.
            var facing = new Vector3(MathF.Sin(g.HeadingDegrees * MathF.PI / 180), 0, MathF.Cos(g.HeadingDegrees * MathF.PI / 180));
            Assert.True(Vector3.Dot(facing, t.TangentAt(lap)) > 0.99f);
            Assert.Equal(t.HeightAt(g.Position.X, g.Position.Z), g.Position.Y, 1);
            // Compares with the earlier slots only, so each pair is measured once.
            for (int m = 0; m < k; m++)
                Assert.True(Vector3.Distance(g.Position, t.Grid[m].Position) >= 5f, $"slots {m} and {k} overlap");
        }
        // Slots 0 and 1 make the front row, the rest follow in order.
        var order = Enumerable.Range(0, 8).OrderBy(k => behind[k]).ToArray();
        // Sorting the first two makes this a check of which slots lead, not of their order; the
        // next line then asks for each slot to be strictly further back than the one before, so
        // even the pair in a row is staggered.
        Assert.Equal(new[] { 0, 1 }, order.Take(2).OrderBy(k => k));
        for (int k = 1; k < 8; k++) Assert.True(behind[k] > behind[k - 1]);
        // Two columns: even slots on one side, odd on the other.
        foreach (var (g, k) in t.Grid.Select((g, k) => (g, k)))
            Assert.Equal(k % 2 == 0, t.Project(new Vector2(g.Position.X, g.Position.Z)).Offset > 0);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Finish_line_spans_the_road_at_the_start(int i)
    {
        var t = ContentData.Track(i);
        var f = t.FinishLine;
        // Size is in the box's own directions: Z along the road, X across it and Y up.
        Assert.True(f.Size.Z >= 6f);
        Assert.True(f.Size.X >= 2 * t.RoadHalfWidth);
        Assert.True(f.Size.Y >= 3f);
        Assert.Equal(0f, f.Distance, 1);
        var xz = new Vector2(f.Position.X, f.Position.Z);
        Assert.True(t.NearestDistance(xz) < 0.5f);
        Assert.True(Geometry.Angle(f.HeadingDegrees, t.HeadingAt(0)) < 1f);
        Assert.True(f.Position.Y > t.HeightAt(xz.X, xz.Y));
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Halfway_marker_crosses_the_road_between_half_and_two_thirds_of_the_lap(int i)
    {
        var t = ContentData.Track(i);
        var h = t.HalfwayMarker;
        var xz = new Vector2(h.Position.X, h.Position.Z);
        // The lap distance is worked out from the position and then compared with the stored one,
        // so the marker cannot say one thing and stand somewhere else. On a 3000 m lap it must lie
        // between 1500 and 1950 m.
        float lap = Geometry.LapDistanceOf(t, xz);
        Assert.InRange(lap / t.Length, 0.5f, 0.65f);
        Assert.Equal(lap, h.Distance, 1);
        Assert.True(t.NearestDistance(xz) < 0.5f);
        Assert.True(h.Size.X >= 2 * t.RoadHalfWidth);
        Assert.True(Geometry.Angle(h.HeadingDegrees, t.HeadingAt(lap)) < 2f);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Every_tight_corner_has_a_detect_zone_sixty_to_a_hundred_and_twenty_metres_before_it(int i)
    {
        var t = ContentData.Track(i);
        var tight = t.Corners.Where(c => c.IsTight).ToList();
        Assert.True(tight.Count >= 3, $"{t.Name} has only {tight.Count} corners that need braking");
        // The way forward from one lap distance to another, also over the finish line: on a 3000 m
        // lap a zone at 2950 and a corner at 40 differ by -2910, which wraps to 90.
        float Ahead(float from, float to) => t.Wrap(to - from);
        foreach (var c in tight)
            Assert.Contains(t.DetectZones, z => Ahead(z.Distance, c.Entry) is >= 60f and <= 120f);
        // The loop above finds corners without a zone; this one finds zones that belong to no
        // tight corner.
        foreach (var z in t.DetectZones)
        {
            Assert.Contains(tight, c => Ahead(z.Distance, c.Entry) is >= 60f and <= 120f);
            var xz = new Vector2(z.Position.X, z.Position.Z);
            Assert.True(t.NearestDistance(xz) < 0.5f);
            Assert.True(z.Size.X >= 2 * t.RoadHalfWidth);
            Assert.True(Geometry.Angle(z.HeadingDegrees, t.HeadingAt(z.Distance)) < 2f);
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Corners_list_every_real_bend(int i)
    {
        var t = ContentData.Track(i);
        var k = Geometry.Curvature(Geometry.Centre(t), 3);
        for (int s = 0; s < k.Length; s++)
        {
            // Curvature is one over the radius, with its sign giving the side, so bends wider than
            // 60 m are passed over.
            if (MathF.Abs(k[s]) < 1f / 60f) continue;
            float d = t.Samples[s].Distance;
            // Both sides are measured forward from the entry, so a corner lying over the finish
            // line works: with a 3000 m lap, entry 2980 and exit 30, it is 50 m long and a point
            // at 10 is 30 m into it. The 2 m of slack is at the exit only.
            Assert.Contains(t.Corners, c => c.IsTight && t.Wrap(d - c.Entry) <= t.Wrap(c.Exit - c.Entry) + 2f);
        }
        // Each circuit also needs at least one real hairpin or the like: under 30 m of radius and
        // more than 60° of turn.
        Assert.Contains(t.Corners, c => c.MinRadius < 30f && MathF.Abs(c.Turn) > 60f);
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Several_straights_are_long_enough_for_top_speed(int i)
    {
        var t = ContentData.Track(i);
        var c = Geometry.Centre(t);
        var longOnes = t.Straights.Where(s => s.Length >= 400f).ToList();
        Assert.True(longOnes.Count >= 3, $"{t.Name} has {longOnes.Count} straights of 400 m or more");
        // Metres to a sample, used to turn a straight's start and length into places in the centre
        // list.
        float step = t.Length / t.Samples.Count;
        foreach (var s in longOnes)
        {
            // Really straight: no point strays more than a metre from the chord.
            int a = (int)(s.Start / step), n = (int)(s.Length / step);
            // The remainder lets a straight run over the finish line: with 1500 samples 2 m apart,
            // one of 400 m from 2900 runs from index 1450 to 150.
            var p0 = c[a % c.Count];
            var p1 = c[(a + n) % c.Count];
            for (int m = 0; m <= n; m++)
                Assert.True(Geometry.DistanceToSegment(c[(a + m) % c.Count], p0, p1) < 1f, $"{t.Name}: the straight at {s.Start:F0} m bends");
        }
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Racing_line_stays_on_the_road_and_uses_its_width(int i)
    {
        var t = ContentData.Track(i);
        var c = Geometry.Centre(t);
        var line = t.RacingLine;
        // One point for each road sample, so the two lists can be compared as they are.
        Assert.Equal(t.Samples.Count, line.Count);
        float widest = 0;
        foreach (var r in line)
        {
            Assert.Equal(t.RoadHalfWidth, r.HalfWidth);
            float d = Geometry.DistanceToLoop(c, r.Position);
            Assert.True(d <= t.RoadHalfWidth - 1f, $"{t.Name}: the racing line is {d:F1} m off centre at {r.Distance:F0} m");
            widest = MathF.Max(widest, MathF.Abs(r.Offset));
        }
        Assert.True(widest >= t.RoadHalfWidth * 0.6f, "the line keeps to the middle");
        // It bends less than the road does.
        float Bending(IReadOnlyList<Vector2> p) => Geometry.Curvature(p, 3).Sum(k => k * k);
        // Bending adds up squared curvature, so one sharp spot weighs more than a long gentle
        // bend. The sums are comparable because both lines have the same number of points; the
        // racing line must come out more than a fifth lower.
        Assert.True(Bending(line.Select(r => r.Position).ToList()) < Bending(c) * 0.8f);
        // Outside, apex, outside: at the apex of each tight corner the line is on the inside.
        foreach (var corner in t.Corners.Where(k => k.IsTight && MathF.Abs(k.Turn) > 60f))
        {
            // Turns the apex distance into an index; the remainder guards the end of the lap,
            // where the division can reach the count itself.
            var apex = line[(int)(corner.Apex / (t.Length / line.Count)) % line.Count];
            // Offset and Turn use the same sign for the same side, so equal signs put the line on
            // the inside.
            Assert.True(MathF.Sign(apex.Offset) == MathF.Sign(corner.Turn), $"{t.Name}: not on the inside at the apex at {corner.Apex:F0} m");
        }
    }

    [Fact]
    public void The_five_circuits_each_have_their_own_place_and_shape()
    {
        var all = Enumerable.Range(0, Circuits.Count).Select(ContentData.Track).ToList();
        Assert.Equal(5, all.Select(t => t.Name).Distinct().Count());
        Assert.Equal(5, all.Select(t => t.Definition.Scenery).Distinct().Count());
        Assert.Equal(5, all.Select(t => t.Theme.SkyColor).Distinct().Count());
        Assert.Equal(5, all.Select(t => t.Definition.Palette.Ground).Distinct().Count());
        // Lengths are compared in steps of 20 m, so 3000 and 3008 count as the same and near twins
        // fail.
        Assert.Equal(5, all.Select(t => MathF.Round(t.Length / 20f)).Distinct().Count());
        Assert.Single(all, t => t.Theme.Night);
        foreach (var t in all)
        {
            Assert.False(string.IsNullOrWhiteSpace(t.Definition.Description));
            Assert.True(t.Theme.FogEnd > t.Theme.FogStart);
            Assert.True(t.Theme.SunDirection.Y < 0, "the sun shines down");
        }
    }

    [Fact]
    public void Scene_names_map_to_circuits()
    {
        // The bare name is circuit 0 and a number at the end picks the others. A number past the
        // last circuit, or another scene's name, gives -1, whereas Circuits.Get throws for an
        // index outside the list.
        Assert.Equal(0, LevelScenes.CircuitOf("GamePlay"));
        Assert.Equal(1, LevelScenes.CircuitOf("GamePlay1"));
        Assert.Equal(2, LevelScenes.CircuitOf("GamePlay2"));
        Assert.Equal(3, LevelScenes.CircuitOf("GamePlay3"));
        Assert.Equal(4, LevelScenes.CircuitOf("GamePlay4"));
        Assert.Equal(5, Circuits.Count);
        Assert.Equal(-1, LevelScenes.CircuitOf("GamePlay5"));
        Assert.Equal(-1, LevelScenes.CircuitOf("MainMenu"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Circuits.Get(Circuits.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => Circuits.Get(-1));
    }

    [Theory]
    [MemberData(nameof(ContentData.CircuitIndices), MemberType = typeof(ContentData))]
    public void Building_twice_gives_the_same_track(int i)
    {
        var a = ContentData.Track(i);
        // Builds the track afresh and compares without any tolerance, so the builder must give the
        // same numbers each time; an unseeded random choice would show up here.
        var b = TrackBuilder.Build(Circuits.Get(i));
        Assert.Equal(a.Length, b.Length);
        Assert.Equal(a.Samples, b.Samples);
        Assert.Equal(a.LeftWall, b.LeftWall);
        Assert.Equal(a.RightWall, b.RightWall);
        Assert.Equal(a.RacingLine, b.RacingLine);
        Assert.Equal(a.Grid, b.Grid);
        Assert.Equal(a.DetectZones, b.DetectZones);
        Assert.Equal(a.HalfwayMarker, b.HalfwayMarker);
    }

    [Fact]
    public void The_theme_sets_the_scene_light_and_the_sky()
    {
        var theme = Circuits.Get(3).Theme;
        var light = new Platform.Rendering.SceneLighting();
        theme.ApplyTo(light);
        Assert.Equal(theme.FogColor, light.FogColor);
        Assert.Equal(theme.FogEnd, light.FogEnd);
        Assert.Equal(theme.Ambient, light.Ambient);
        // The theme may give its sun direction at any length, but the scene's must have length 1.
        Assert.Equal(1f, light.SunDirection.Length(), 3);
        var cam = new Platform.Rendering.Camera();
        theme.ApplyTo(cam);
        Assert.Equal(theme.SkyColor, cam.Background);
        Assert.True(cam.Far >= 3000f);
        Assert.NotEqual(Rgba.White, cam.Background);
    }
}
