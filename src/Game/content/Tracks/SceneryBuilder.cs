/*
 * Fills the land around a circuit with props, writing their geometry into three mesh builders:
 * solid parts, glowing parts and the crowd. Build runs the set pieces first (stands, boards, then
 * city or coast pieces) and afterwards scatters loose props by trial and error. A Placer shared by
 * all these steps remembers the ground already taken, so whatever is placed earlier wins its spot.
 * Apart from the stands, the steps draw from one seeded Rng in a fixed order, so an added, removed
 * or moved draw changes everything placed after it. Each piece is modelled in local coordinates
 * between a Place and an Unplace on the builders.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Platform;

namespace Game.Content.Tracks;

/// <summary>Scatters a circuit's props (trees, rocks, buildings, stands, lamps…) beside the road, never on it.</summary>
internal static class SceneryBuilder
{
    /// <summary>
    /// Keeps the taken footprints as circles in a sparse grid of square cells, so a new prop is
    /// compared only with those nearby. Free only asks and Take only records: a caller that needs
    /// clear ground must call Free first and then Take.
    /// </summary>
    private sealed class Placer
    {
        private readonly TrackContext _c;
        private readonly Dictionary<long, List<(Vector2 P, float R)>> _grid = new();
        private const float Cell = 24f;

        public Placer(TrackContext c) => _c = c;

        /// <summary>
        /// Distance from the centre line that a prop's edge has to keep: the barrier's offset plus
        /// 1.5. Callers add the prop's own radius to it.
        /// </summary>
        public float Clearance => _c.Track.WallOffset + 1.5f;

        /// <summary>Props placed so far.</summary>
        public int Count { get; private set; }

        /// <summary>Room for a prop of footprint radius r at p: off the road and the barriers, apart from the others, on dry land.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Free(Vector2 p, float r, float gap = 0.8f)
        {
            var t = _c.Track;
            // The radius is added because p is the middle of the prop. This tests the whole track,
            // so a spot that is clear of its own stretch is still refused when another part of the
            // lap passes close by.
            if (t.IsWithin(p, Clearance + r)) return false;
            // Only the ground height at the centre is looked at, and it must be at least 0.8 above
            // the sea. Boats skip Free for this reason, as it would turn down open water.
            if (_c.Terrain.HasSea && t.HeightAt(p.X, p.Y) < _c.Terrain.SeaLevel + 0.8f) return false;
            int cx = (int)MathF.Floor(p.X / Cell), cz = (int)MathF.Floor(p.Y / Cell);
            // Take stores no radius above 40, so with a gap of at most 1 nothing further than 40 +
            // r can clash. For r = 5 that is 45 / 24, cut to 1, plus 1 for the position inside the
            // cell: 2 cells each way, 25 in all.
            int reach = 1 + (int)((40f + r) / Cell);
            for (int dx = -reach; dx <= reach; dx++)
                for (int dz = -reach; dz <= reach; dz++)
                    if (_grid.TryGetValue(Key(cx + dx, cz + dz), out var l))
                        foreach (var o in l)
                            if (Vector2.Distance(o.P, p) < (o.R + r) * gap) return false;
            return true;
        }

        /// <summary>
        /// Records p without checking it, which lets lamps and boats claim ground at fixed or sea
        /// positions.
        /// </summary>
        public void Take(Vector2 p, float r)
        {
            Count++;
            long k = Key((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));
            if (!_grid.TryGetValue(k, out var l)) _grid[k] = l = new List<(Vector2, float)>();
            // The cap must stay equal to the 40 in Free's reach, or a large prop could lie outside
            // the cells searched. The largest loose prop, a mesa at 26 × 1.25 = 32.5, stays below
            // it.
            l.Add((p, Math.Min(r, 40f)));
        }

        /// <summary>
        /// Packs both cell indices into one key. The cast to uint stops a negative z from spreading
        /// its sign bits over the x half, so cells on either side of zero keep separate keys.
        /// </summary>
        private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    }

    /// <summary>
    /// The number of draws does not depend on whether the builders are coarse, so a coarse and a
    /// detailed build of one circuit put the same props in the same places. The result counts all
    /// footprints taken, including stands, lamps and boats, not just the loose props.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>
    /// Builds the props into <paramref name="b"/> (lit), their lamps and windows into
    /// <paramref name="lights"/> and the crowd in the stands into <paramref name="crowd"/>; returns how many.
    /// </summary>
    public static int Build(TrackContext c, MeshBuilder b, MeshBuilder lights, MeshBuilder crowd)
    {
        var t = c.Track;
        var rng = new Rng(c.Def.Seed * 7 + 1);
        var place = new Placer(c);

        // The big pieces go first because they need large clear areas in particular places; the
        // loose props can make do with what is left.
        Grandstands(c, b, crowd, place);
        Billboards(c, b, lights, place, rng);
        if (c.Def.Scenery == Scenery.City)
        {
            // Lamps stand at positions already worked out in the context, so they claim their
            // ground before the blocks look for room.
            foreach (var l in c.Lamps) Lamp(c, b, lights, l.Foot, l.Head, place);
            CityBlocks(c, b, lights, place, rng);
        }
        if (c.Def.Scenery == Scenery.Coastal) Coast(c, b, lights, place, rng);

        int placed = 0;
        // Twelve attempts per wanted prop bound the loop on a crowded circuit, which then simply
        // ends up with fewer props than SceneryCount.
        for (int attempt = 0; attempt < c.Def.SceneryCount * 12 && placed < c.Def.SceneryCount; attempt++)
        {
            // Most props near the road, some out to the horizon of the ground.
            float d = rng.Float() * t.Length;
            float side = rng.Chance(0.5f) ? 1f : -1f;
            // Four in five distances fall off exponentially from the road: a draw of 0 gives 0,
            // 0.5 gives about 30, and the top of the range about 176. The 0.98 keeps the logarithm
            // away from zero. The rest are spread evenly from 60 to 420.
            float far = rng.Chance(0.8f) ? -MathF.Log(1 - rng.Float() * 0.98f) * 45f : rng.Range(60f, 420f);
            // The distance is drawn before the kind because some kinds are only allowed near the
            // road or far from it, and the kind before the position because its radius is part of
            // the offset.
            var kind = Pick(c.Def.Scenery, rng, far);
            float r = Radius(kind, rng, out float size);
            var q3 = t.PointAt(d, side * (place.Clearance + r + 0.5f + far));
            var p = new Vector2(q3.X, q3.Z);
            if (!place.Free(p, r)) continue;
            place.Take(p, r);
            float y = t.HeightAt(p.X, p.Y);
            // Set before the geometry is added and put back to 0 afterwards, so that only this
            // prop is tagged. The index counts accepted props, so refused attempts do not alter
            // which ones are thinned out.
            b.LeftOutFrom = lights.LeftOutFrom = LeftOutFrom(c, kind, placed);
            Prop(c, b, lights, kind, new Vector3(p.X, y, p.Y), rng.Float() * MathF.Tau, size, rng);
            b.LeftOutFrom = lights.LeftOutFrom = 0;
            placed++;
        }
        b.Unplace();
        lights.Unplace();
        return place.Count;
    }

    // Shares of the loose props kept at the lower scenery levels: all of them at the full one,
    // these at level 1 (medium quality) and 2 (low).
    internal const float KeptAtLevel1 = 0.65f, KeptAtLevel2 = 0.35f;

    // Shares of the crowd in the stands kept at the lower levels.
    internal const float CrowdKeptAtLevel1 = 0.7f, CrowdKeptAtLevel2 = 0.4f;

    /// <summary>
    /// The scenery level from which the loose prop placed <paramref name="index"/>th is left out:
    /// the same props on every build of a circuit, picked by a hash of their order so that no
    /// stretch of road goes bare. Buildings and landmarks stay at every level.
    /// </summary>
    private static int LeftOutFrom(TrackContext c, Kind kind, int index)
    {
        // These kinds return before the hash. A kind that is not listed here is thinned at the
        // lower levels.
        if (kind is Kind.Villa or Kind.Mesa or Kind.Cabin or Kind.Farmhouse or Kind.Barn or Kind.Turbine or Kind.Tower) return 0;
        // A hash rather than a draw from the Rng, so the choice leaves the shared sequence
        // untouched.
        float u = Noise.Hash01(c.Def.Seed * 13 + 5, index);
        // The result is the first level without the prop, with 0 meaning it stays throughout. A
        // hash of 0.2 gives 0, 0.5 gives 2 (kept at level 1, gone at 2) and 0.8 gives 1. Level 1
        // thus keeps the hashes below 0.65 and level 2 those below 0.35.
        return u < KeptAtLevel2 ? 0 : u < KeptAtLevel1 ? 2 : 1;
    }

    /// <summary>
    /// A new kind needs an entry in Pick, Radius and Prop. Without one, Radius falls back to the
    /// tower's 15 and Prop adds no geometry, though the ground is still taken.
    /// </summary>
    private enum Kind { Palm, Villa, Rock, Bush, Umbrella, Cactus, Mesa, DryBush, Pine, Cabin, Tree, HayBale, Farmhouse, Barn, Turbine, Planter, Tower }

    /// <summary>
    /// Takes exactly one draw and compares it with running totals, so each share is the difference
    /// between neighbouring limits: on the coast bushes get 0.6 - 0.45 = 15%. When a distance
    /// condition fails, the draw drops to the last choice, so a coastal 0.8 is an umbrella at 40
    /// from the clearance but a villa at 100.
    /// </summary>
    private static Kind Pick(Scenery s, Rng rng, float far)
    {
        float u = rng.Float();
        return s switch
        {
            Scenery.Coastal => u < 0.45f ? Kind.Palm : u < 0.6f ? Kind.Bush : u < 0.75f ? Kind.Rock : u < 0.85f && far < 60 ? Kind.Umbrella : Kind.Villa,
            Scenery.Canyon => u < 0.4f ? Kind.Cactus : u < 0.62f ? Kind.Rock : u < 0.82f ? Kind.DryBush : far > 50 ? Kind.Mesa : Kind.Rock,
            Scenery.Alpine => u < 0.78f ? Kind.Pine : u < 0.9f ? Kind.Rock : u < 0.96f ? Kind.Cabin : Kind.Bush,
            Scenery.City => u < 0.45f ? Kind.Tower : u < 0.75f ? Kind.Planter : Kind.Bush,
            _ => u < 0.5f ? Kind.Tree : u < 0.64f ? Kind.HayBale : u < 0.76f ? Kind.Bush : u < 0.86f ? Kind.Farmhouse : u < 0.94f ? Kind.Barn : far > 150 ? Kind.Turbine : Kind.Tree,
        };
    }

    // Footprint radius of a prop (everything it has stays inside it) and its size factor.
    private static float Radius(Kind k, Rng rng, out float size)
    {
        // The same factor scales the footprint here and the model in Prop, so a model only has to
        // fit its radius at size 1. A palm, for example, leans up to 1.8 and its fronds reach 3.9
        // further, 5.7 in all against a radius of 6.
        size = rng.Range(0.8f, 1.25f);
        return k switch
        {
            Kind.Palm => 6f * size,
            Kind.Villa => 8.5f * size,
            Kind.Rock => 3.2f * size,
            Kind.Bush => 1.6f * size,
            Kind.Umbrella => 1.9f * size,
            Kind.Cactus => 2.2f * size,
            Kind.Mesa => 26f * size,
            Kind.DryBush => 1.4f * size,
            Kind.Pine => 3.4f * size,
            Kind.Cabin => 6.5f * size,
            Kind.Tree => 4.6f * size,
            Kind.HayBale => 1.2f * size,
            Kind.Farmhouse => 8.5f * size,
            Kind.Barn => 11f * size,
            Kind.Turbine => 24f * size,
            Kind.Planter => 2.4f * size,
            _ => 15f * size,
        };
    }

    /// <summary>
    /// Gives both builders the same placement, so glowing parts line up with the solid ones. The
    /// model methods work with the ground at y = 0 and leave the placement alone; it is ended here
    /// once for all of them.
    /// </summary>
    private static void Prop(TrackContext c, MeshBuilder b, MeshBuilder lights, Kind k, Vector3 at, float yaw, float s, Rng rng)
    {
        b.Place(at, yaw, s);
        lights.Place(at, yaw, s);
        bool snow = c.Def.Scenery == Scenery.Alpine;
        switch (k)
        {
            case Kind.Palm: Palm(b, rng); break;
            case Kind.Villa: Villa(b, rng); break;
            case Kind.Rock: Rock(b, rng, c.Def.Scenery); break;
            case Kind.Bush: Bush(b, rng, c.Def.Scenery); break;
            case Kind.Umbrella: Umbrella(b, rng); break;
            case Kind.Cactus: Cactus(b, rng); break;
            case Kind.Mesa: Mesa(b, rng, c.Def.Palette); break;
            case Kind.DryBush: b.Blob(new Vector3(0, 0.5f, 0), new Vector3(1.2f, 0.6f, 1.1f), new Rgba(150, 120, 70), new Rgba(100, 76, 46), rng.Int(1000)); break;
            case Kind.Pine: Pine(b, rng, snow); break;
            case Kind.Cabin: Cabin(b, rng); break;
            case Kind.Tree: Tree(b, rng); break;
            case Kind.HayBale: b.Prism(Vector3.Zero, 0, 1.3f, 0.85f, 0.85f, b.Sides(10), new Rgba(214, 178, 88), new Rgba(230, 200, 110), bottom: false); break;
            case Kind.Farmhouse: House(b, 9f, 7f, 5f, 3f, new Rgba(232, 224, 206), new Rgba(150, 60, 44)); Chimney(b); break;
            case Kind.Barn: House(b, 14f, 9f, 6f, 4.5f, new Rgba(160, 46, 36), new Rgba(70, 66, 64)); break;
            case Kind.Turbine: Turbine(b, rng); break;
            case Kind.Planter: Planter(b, rng); break;
            case Kind.Tower: Tower(c, b, lights, rng); break;
        }
        b.Unplace();
        lights.Unplace();
    }

    // A tapered tube from a to e.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Limb(MeshBuilder b, Vector3 a, Vector3 e, float r0, float r1, int sides, Rgba col, Rgba end)
    {
        var axis = e - a;
        float len = axis.Length();
        // Guards the division below: a tube with no length has no direction, so nothing is added.
        if (len < 1e-4f) return;
        var dir = axis / len;
        // Any vector not parallel to the tube will do to find a perpendicular one. Close to
        // vertical the cross product with Y would shrink towards zero, so X is used there instead.
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(u, dir);
        // The builder has the last word on the number of sides, so the space reserved and the
        // angles below must use its answer and not the number asked for.
        sides = b.Sides(sides);
        b.Reserve(sides * 4);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            // Each side has four vertices of its own. The normals point straight out from the axis
            // and match at shared edges, which shades the tube as round; the taper is not
            // reflected in them, and the ends stay open.
            int p = b.V(a + d0 * r0, d0, col), q = b.V(a + d1 * r0, d1, col);
            int r = b.V(e + d1 * r1, d1, end), s = b.V(e + d0 * r1, d0, end);
            b.TriFacing(p, q, r);
            b.TriFacing(p, r, s);
        }
    }

    // A thin leaf or sail seen from both sides.
    private static void TwoSided(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 cc, Vector3 d, Rgba col)
    {
        // Adds the normals of the quad's two triangles, so a leaf that is not quite flat gets one
        // averaged direction.
        var n = Vector3.Cross(bb - a, cc - a) + Vector3.Cross(cc - a, d - a);
        b.Quad(a, bb, cc, d, n, col);
        // The same corners in the opposite order with the normal reversed make the back face,
        // slightly darker to look shaded.
        b.Quad(a, d, cc, bb, -n, col.Scale(0.85f));
    }

    private static void Palm(MeshBuilder b, Rng rng)
    {
        var bark = new Rgba(140, 110, 74);
        float h = rng.Range(7f, 10f);
        float lean = rng.Range(0.5f, 1.8f);
        var prev = Vector3.Zero;
        // Far off the curved trunk is two pieces.
        for (int k = b.Coarse ? 2 : 1; k <= 5; k += b.Coarse ? 3 : 1)
        {
            // The sideways lean grows with the square of the height, so the trunk bends more
            // towards the top: at k = 3 it is 60% up but only 36% across. Both step sizes end at k
            // = 5, which keeps the crown in the same place.
            float f = k / 5f;
            var p = new Vector3(lean * f * f, h * f, 0);
            Limb(b, prev, p, 0.32f - 0.04f * k, 0.3f - 0.04f * k, 6, bark.Scale(k % 2 == 0 ? 1f : 0.88f), bark);
            prev = p;
        }
        var top = prev;
        int fronds = 8;
        for (int i = 0; i < fronds; i++)
        {
            // Eight fronds stand 0.785 radians apart and each shifts by at most 0.2, so neighbours
            // cannot swap or coincide.
            float a = i * MathF.Tau / fronds + rng.Range(-0.2f, 0.2f);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X);
            var green = Rgba.Lerp(new Rgba(60, 130, 50), new Rgba(100, 160, 60), rng.Float());
            var p0 = top;
            var p1 = top + dir * 1.6f + new Vector3(0, 0.5f, 0);
            var p2 = top + dir * 3.2f + new Vector3(0, -0.3f, 0);
            var p3 = top + dir * 3.9f + new Vector3(0, -1.4f, 0);
            TwoSided(b, p0 - side * 0.15f, p1 - side * 0.55f, p1 + side * 0.55f, p0 + side * 0.15f, green);
            // Far off one piece replaces the outer two, from p1 straight to p3. The draws for this
            // frond are already done, so the branch does not disturb the sequence.
            if (b.Coarse)
            {
                TwoSided(b, p1 - side * 0.55f, p3 - side * 0.05f, p3 + side * 0.05f, p1 + side * 0.55f, green.Scale(0.93f));
                continue;
            }
            TwoSided(b, p1 - side * 0.55f, p2 - side * 0.45f, p2 + side * 0.45f, p1 + side * 0.55f, green.Scale(0.95f));
            TwoSided(b, p2 - side * 0.45f, p3 - side * 0.05f, p3 + side * 0.05f, p2 + side * 0.45f, green.Scale(0.9f));
        }
        b.Blob(top + new Vector3(0, -0.2f, 0), new Vector3(0.45f), new Rgba(110, 80, 50), new Rgba(80, 60, 40));
    }

    private static void Villa(MeshBuilder b, Rng rng)
    {
        var wall = Rgba.Lerp(new Rgba(244, 240, 230), new Rgba(236, 220, 190), rng.Float());
        var roof = rng.Chance(0.5f) ? new Rgba(184, 84, 56) : new Rgba(60, 110, 170);
        House(b, 10f, 8f, 4.5f, 2.2f, wall, roof);
        // Windows and a door as dark panels.
        var glass = new Rgba(50, 70, 90);
        // Three equal panels at x = -3, 0 and 3. The front wall lies at z = 8 / 2 = 4, and the
        // extra 0.02 keeps the panels from fighting with it for the same depth.
        for (int i = -1; i <= 1; i++)
            b.Quad(new Vector3(i * 3f - 0.6f, 1.4f, 4.02f), new Vector3(i * 3f + 0.6f, 1.4f, 4.02f), new Vector3(i * 3f + 0.6f, 2.8f, 4.02f), new Vector3(i * 3f - 0.6f, 2.8f, 4.02f), Vector3.UnitZ, glass);
    }

    // Walls with a gable roof: width along x, depth along z.
    private static void House(MeshBuilder b, float w, float d, float wallH, float roofH, Rgba wall, Rgba roof)
    {
        // The walls reach 0.6 below the ground so that no gap shows on a slope: with wallH = 5 the
        // centre is 2.2 and the half height 2.8, which spans -0.6 to 5.
        b.Box(new Vector3(0, wallH / 2 - 0.3f, 0), new Vector3(w / 2, wallH / 2 + 0.3f, d / 2), wall, wall, skip: 1);
        float eave = 0.5f;
        var l0 = new Vector3(-w / 2 - eave, wallH, -d / 2 - eave);
        var l1 = new Vector3(-w / 2 - eave, wallH, d / 2 + eave);
        var r0 = new Vector3(w / 2 + eave, wallH, -d / 2 - eave);
        var r1 = new Vector3(w / 2 + eave, wallH, d / 2 + eave);
        var ridge0 = new Vector3(-w / 2 - eave, wallH + roofH, 0);
        var ridge1 = new Vector3(w / 2 + eave, wallH + roofH, 0);
        b.Quad(l1, r1, ridge1, ridge0, roof);
        b.Quad(r0, l0, ridge0, ridge1, roof.Scale(0.85f));
        // The gable ends.
        b.Triangle(new Vector3(-w / 2, wallH, d / 2), new Vector3(-w / 2, wallH + roofH * (1 - eave / (d / 2 + eave)), 0), new Vector3(-w / 2, wallH, -d / 2), wall.Scale(0.95f));
        b.Triangle(new Vector3(w / 2, wallH, -d / 2), new Vector3(w / 2, wallH + roofH * (1 - eave / (d / 2 + eave)), 0), new Vector3(w / 2, wallH, d / 2), wall.Scale(0.95f));
        // Undersides of the eaves.
        b.Quad(l1, ridge0, ridge1, r1, -Vector3.UnitY, roof.Scale(0.5f));
        b.Quad(r0, ridge1, ridge0, l0, -Vector3.UnitY, roof.Scale(0.5f));
    }

    /// <summary>
    /// The numbers fit the farmhouse (walls 5, roof 3). The stack spans heights 6 to 8.4, while the
    /// roof at z = 1.2 is at 7.1 and the ridge at 8, so its foot is hidden and its top stands
    /// clear.
    /// </summary>
    private static void Chimney(MeshBuilder b) =>
        b.Box(new Vector3(2.5f, 7.2f, 1.2f), new Vector3(0.45f, 1.2f, 0.45f), new Rgba(130, 70, 60));

    private static void Rock(MeshBuilder b, Rng rng, Scenery s)
    {
        var (col, shade) = s switch
        {
            Scenery.Canyon => (new Rgba(186, 100, 62), new Rgba(120, 60, 40)),
            Scenery.Alpine => (new Rgba(150, 150, 158), new Rgba(90, 92, 100)),
            Scenery.Coastal => (new Rgba(176, 168, 150), new Rgba(110, 104, 94)),
            _ => (new Rgba(140, 136, 126), new Rgba(90, 88, 84)),
        };
        var r = new Vector3(rng.Range(1.6f, 3f), rng.Range(0.9f, 2.2f), rng.Range(1.4f, 2.8f));
        // The centre is only 0.55 of the radius above the ground, so the lower part is buried and
        // the rock looks settled. The last argument varies from rock to rock.
        b.Blob(new Vector3(0, r.Y * 0.55f, 0), r, col, shade, rng.Int(1000));
        if (s == Scenery.Alpine) b.Blob(new Vector3(0, r.Y * 1.2f, 0), new Vector3(r.X * 0.7f, r.Y * 0.3f, r.Z * 0.7f), new Rgba(246, 248, 252), new Rgba(210, 216, 226), rng.Int(1000));
    }

    private static void Bush(MeshBuilder b, Rng rng, Scenery s)
    {
        var col = s switch
        {
            Scenery.Countryside => Rgba.Lerp(new Rgba(160, 110, 40), new Rgba(110, 120, 50), rng.Float()),
            Scenery.Alpine => new Rgba(60, 90, 60),
            Scenery.City => new Rgba(50, 90, 50),
            _ => Rgba.Lerp(new Rgba(70, 130, 50), new Rgba(100, 150, 60), rng.Float()),
        };
        b.Blob(new Vector3(0, 0.7f, 0), new Vector3(1.4f, 0.9f, 1.3f), col, col.Scale(0.6f), rng.Int(1000));
    }

    private static void Umbrella(MeshBuilder b, Rng rng)
    {
        Limb(b, Vector3.Zero, new Vector3(0, 2.3f, 0), 0.05f, 0.05f, 4, new Rgba(230, 230, 230), new Rgba(230, 230, 230));
        var col = rng.Int(3) switch { 0 => new Rgba(230, 60, 50), 1 => new Rgba(40, 120, 210), _ => new Rgba(240, 200, 40) };
        // The canopy is a cone from 1.9 up to 2.5, so the pole, which stops at 2.3, ends inside
        // it.
        b.Prism(new Vector3(0, 0, 0), 1.9f, 2.5f, 1.7f, 0.05f, b.Sides(8), col, new Rgba(250, 250, 250), smooth: false, bottom: true);
    }

    private static void Cactus(MeshBuilder b, Rng rng)
    {
        var green = Rgba.Lerp(new Rgba(70, 120, 60), new Rgba(96, 136, 70), rng.Float());
        float h = rng.Range(3f, 5.5f);
        Limb(b, Vector3.Zero, new Vector3(0, h, 0), 0.35f, 0.3f, 8, green, green);
        b.Blob(new Vector3(0, h, 0), new Vector3(0.3f, 0.3f, 0.3f), green, green.Scale(0.8f));
        int arms = 1 + rng.Int(2);
        for (int i = 0; i < arms; i++)
        {
            // A second arm goes to the opposite side, so the two cannot run into each other.
            float sx = i == 0 ? 1 : -1;
            // The trunk is at least 3 high, so the upper limit is never below 1.8 and the range
            // stays in order.
            float y = rng.Range(1.3f, h * 0.6f);
            var elbow = new Vector3(sx * 1.1f, y + 0.2f, 0);
            Limb(b, new Vector3(0, y, 0), elbow, 0.22f, 0.2f, 6, green, green);
            var tip = elbow + new Vector3(0, rng.Range(1f, 2f), 0);
            // Starts 0.15 below the elbow so that the upright part overlaps the sideways one and
            // closes the corner.
            Limb(b, elbow - new Vector3(0, 0.15f, 0), tip, 0.2f, 0.18f, 6, green, green);
            b.Blob(tip, new Vector3(0.18f), green, green.Scale(0.8f));
        }
    }

    private static void Mesa(MeshBuilder b, Rng rng, TrackPalette pal)
    {
        float h = rng.Range(28f, 70f);
        float r = rng.Range(14f, 20f);
        int bands = 3;
        // Starts below the ground so that uneven terrain does not leave the foot hanging.
        float y = -2f;
        for (int i = 0; i < bands; i++)
        {
            float y1 = y + (h + 2f) / bands;
            // The top radius of a band equals the bottom radius of the next, so the outline
            // narrows steadily to 0.76 r. With h = 40 the bands meet at heights 12 and 26, each
            // turned a little from the one below.
            float ra = r * (1f - 0.08f * i), rb = r * (1f - 0.08f * (i + 1));
            var col = (i & 1) == 0 ? pal.Hills : pal.HillsTop;
            b.Prism(Vector3.Zero, y, y1, ra, rb, 7, col, col.Scale(0.92f), smooth: false, turn: i * 0.3f);
            y = y1;
        }
    }

    private static void Pine(MeshBuilder b, Rng rng, bool snow)
    {
        float h = rng.Range(8f, 14f);
        var trunk = new Rgba(96, 70, 50);
        Limb(b, Vector3.Zero, new Vector3(0, h * 0.35f, 0), 0.32f, 0.25f, 6, trunk, trunk);
        var green = Rgba.Lerp(new Rgba(30, 76, 46), new Rgba(50, 96, 56), rng.Float());
        var tip = snow ? new Rgba(236, 240, 246) : green.Scale(1.2f);
        int tiers = 3;
        for (int i = 0; i < tiers; i++)
        {
            // The tiers overlap and the last ends exactly at h: they span 0.22 to 0.72, 0.44 to
            // 0.86 and 0.66 to 1.0 of the height. The trunk stops at 0.35 h, inside the lowest
            // one.
            float y0 = h * (0.22f + 0.22f * i), y1 = y0 + h * (0.5f - 0.08f * i);
            float r0 = 3.0f * (1f - 0.25f * i);
            b.Prism(Vector3.Zero, y0, y1, r0, 0, b.Sides(7), green, Rgba.Lerp(green, tip, snow ? 0.8f : 0.3f), smooth: false, bottom: true, turn: i * 0.4f);
        }
    }

    private static void Cabin(MeshBuilder b, Rng rng)
    {
        House(b, 8f, 6f, 3f, 2.4f, new Rgba(120, 80, 50), new Rgba(236, 240, 246));
        // Spans heights 4 to 6.2. The roof is at about 4.7 here and the ridge at 5.4, so the foot
        // is hidden and the top shows above the ridge.
        b.Box(new Vector3(-2f, 5.1f, 1f), new Vector3(0.4f, 1.1f, 0.4f), new Rgba(110, 100, 96));
        if (rng.Chance(0.5f)) b.Box(new Vector3(3.2f, 0.6f, 3.6f), new Vector3(1.4f, 0.6f, 0.6f), new Rgba(140, 100, 60));
    }

    private static void Tree(MeshBuilder b, Rng rng)
    {
        float h = rng.Range(5f, 8f);
        var trunk = new Rgba(90, 66, 48);
        Limb(b, Vector3.Zero, new Vector3(0, h * 0.55f, 0), 0.3f, 0.2f, 6, trunk, trunk);
        Rgba[] leaves = { new(214, 116, 36), new(190, 64, 40), new(228, 178, 56), new(150, 136, 58), new(204, 90, 30) };
        var col = leaves[rng.Int(leaves.Length)];
        // Two or three blobs, each with five draws of its own, so the number of draws a tree uses
        // varies with this result.
        int blobs = 2 + rng.Int(2);
        for (int i = 0; i < blobs; i++)
        {
            var off = new Vector3(rng.Range(-1.2f, 1.2f), h * 0.6f + rng.Range(0f, 1.5f), rng.Range(-1.2f, 1.2f));
            float s = rng.Range(1.8f, 2.8f);
            b.Blob(off, new Vector3(s, s * 0.85f, s), col, col.Scale(0.6f), rng.Int(1000));
        }
    }

    private static void Turbine(MeshBuilder b, Rng rng)
    {
        var white = new Rgba(236, 238, 240);
        float h = 48f;
        Limb(b, Vector3.Zero, new Vector3(0, h, 0), 1.4f, 0.8f, 8, white, white);
        b.Box(new Vector3(0, h + 0.6f, 0.8f), new Vector3(0.9f, 0.9f, 2.4f), white);
        float spin = rng.Float() * MathF.Tau;
        // The housing ends at z = 0.8 + 2.4 = 3.2, so the blades turn just in front of it, clear
        // of the mast. The lowest tip is 48.6 - 22 = 26.6 above the ground.
        var hub = new Vector3(0, h + 0.6f, 3.3f);
        for (int i = 0; i < 3; i++)
        {
            float a = spin + i * MathF.Tau / 3;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var side = new Vector3(-dir.Y, dir.X, 0);
            TwoSided(b, hub - side * 0.6f, hub + dir * 22f - side * 0.2f, hub + dir * 22f + side * 0.2f, hub + side * 0.6f, white);
        }
    }

    private static void Planter(MeshBuilder b, Rng rng)
    {
        b.Box(new Vector3(0, 0.4f, 0), new Vector3(1.3f, 0.4f, 1.3f), new Rgba(120, 120, 126));
        var trunk = new Rgba(80, 66, 52);
        Limb(b, new Vector3(0, 0.8f, 0), new Vector3(0, 3.2f, 0), 0.15f, 0.1f, 5, trunk, trunk);
        b.Blob(new Vector3(0, 4f, 0), new Vector3(1.6f, 1.5f, 1.6f), new Rgba(46, 90, 54), new Rgba(24, 50, 30), rng.Int(1000));
    }

    // An office tower with lit floors.
    private static void Tower(TrackContext c, MeshBuilder b, MeshBuilder lights, Rng rng)
    {
        float w = rng.Range(12f, 20f), d = rng.Range(12f, 20f);
        float h = rng.Range(18f, 70f);
        var body = Rgba.Lerp(new Rgba(44, 46, 60), new Rgba(70, 72, 86), rng.Float());
        // Reaches from 1 below the ground up to h, so the base stays covered on sloping land. The
        // smaller box on top starts exactly at h.
        b.Box(new Vector3(0, h / 2 - 0.5f, 0), new Vector3(w / 2, h / 2 + 0.5f, d / 2), body, body.Scale(0.8f), skip: 1);
        b.Box(new Vector3(w * 0.15f, h + 1.2f, 0), new Vector3(2f, 1.2f, 2f), body.Scale(0.7f));
        Windows(lights, rng, w, d, h, c.Def.Theme.Night);
    }

    // Floors of lit windows on all four faces of a w × d × h block.
    private static void Windows(MeshBuilder lights, Rng rng, float w, float d, float h, bool night)
    {
        // Returns before any draw, so a day theme uses fewer numbers than a night one and the
        // props that follow come out differently.
        if (!night) return;
        Rgba warm = new(255, 214, 140), cool = new(170, 206, 255), dim = new(120, 110, 90);
        // Rows are 3.5 apart and 1.6 high, and the limit keeps them at least 0.4 below the roof. A
        // block 18 high gets four: at 3, 6.5, 10 and 13.5.
        for (float y = 3f; y + 2f < h; y += 3.5f)
            for (int face = 0; face < 4; face++)
            {
                // Faces 0 and 1 look along z and are w wide; faces 2 and 3 look along x and are d
                // wide. depth is the distance from the middle to the wall in question.
                float half = face < 2 ? w / 2 : d / 2;
                float depth = face < 2 ? d / 2 : w / 2;
                float u0 = -half + 1f;
                // A floor is split into two or three lit runs.
                while (u0 < half - 1.5f)
                {
                    // Runs stay 1 away from both corners. The loop condition leaves room for more
                    // than 0.5, so a shortened last run still has a visible width.
                    float u1 = Math.Min(half - 1f, u0 + rng.Range(3f, 9f));
                    if (rng.Chance(0.58f))
                    {
                        // The second draw is made only when the first fails, so lit runs are about
                        // 60% warm, 28% cool and 12% dim.
                        var col = rng.Chance(0.6f) ? warm : rng.Chance(0.7f) ? cool : dim;
                        float o = depth + 0.06f;
                        // u is mirrored on some faces so that it runs from left to right as seen
                        // from outside. The corners below then keep the same turning direction on
                        // all four walls.
                        Vector3 P(float u, float yy) => face switch
                        {
                            0 => new Vector3(u, yy, o),
                            1 => new Vector3(-u, yy, -o),
                            2 => new Vector3(o, yy, -u),
                            _ => new Vector3(-o, yy, u),
                        };
                        var n = face switch { 0 => Vector3.UnitZ, 1 => -Vector3.UnitZ, 2 => Vector3.UnitX, _ => -Vector3.UnitX };
                        lights.Quad(P(u0, y), P(u1, y), P(u1, y + 1.6f), P(u0, y + 1.6f), n, col);
                    }
                    u0 = u1 + rng.Range(0.5f, 2f);
                }
            }
    }

    // ---------------------------------------------------------------- set pieces

    // Stands along the start straight, on the side with room, facing the road.
    private static void Grandstands(TrackContext c, MeshBuilder b, MeshBuilder crowd, Placer place)
    {
        var t = c.Track;
        float w = t.WallOffset;
        const float width = 36f, depth = 13f;
        // Half the diagonal plus a margin, about 19.6, so the circle covers the stand at any yaw.
        float r = MathF.Sqrt(width * width / 4 + depth * depth / 4) + 0.5f;
        // A generator of its own keeps the many draws for the crowd out of the shared sequence: a
        // change to the stands' draws does not by itself move the random choices of later steps.
        var rng = new Rng(c.Def.Seed + 31);
        int stands = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            int built = 0;
            // Steps of 42 leave room for circles 39.3 apart on a straight. Where a bend brings the
            // centres closer, Free refuses the spot, and each side stops after four stands.
            for (float d = -140f; d <= 140f && built < 4; d += 42f)
            {
                if (MathF.Abs(d) < 14f) continue;
                var centre3 = t.PointAt(d, side * (w + 3f + r));
                var centre = new Vector2(centre3.X, centre3.Z);
                if (!place.Free(centre, r, 1f)) continue;
                place.Take(centre, r);
                var roadPt = t.PointAt(d);
                var toRoad = new Vector2(roadPt.X, roadPt.Z) - centre;
                // With x first and z second (held in Y), the angle turns the model's +z front
                // towards the road.
                float yaw = MathF.Atan2(toRoad.X, toRoad.Y);
                float y = t.HeightAt(centre.X, centre.Y);
                b.Place(new Vector3(centre.X, y, centre.Y), yaw);
                crowd.Place(new Vector3(centre.X, y, centre.Y), yaw);
                // The running number goes into the crowd's hash, so stands on both sides of the
                // road are thinned in different patterns.
                Stand(c, b, crowd, rng, width, depth, stands++);
                crowd.Unplace();
                b.Unplace();
                built++;
            }
        }
    }

    // A stand facing +z: stepped tiers with a crowd, a back wall and a roof.
    private static void Stand(TrackContext c, MeshBuilder b, MeshBuilder crowd, Rng rng, float width, float depth, int stand)
    {
        int figure = 0;
        var concrete = c.Def.Theme.Night ? new Rgba(110, 110, 118) : new Rgba(196, 196, 200);
        var seat = c.Accent;
        const int tiers = 7;
        float step = depth / (tiers + 1);
        b.Box(new Vector3(0, 0.4f, 0), new Vector3(width / 2, 0.9f, depth / 2), concrete, concrete, skip: 1);
        for (int i = 0; i < tiers; i++)
        {
            // Tiers are counted from the front. With a step of 13 / 8 = 1.625 they cover all but
            // the first 1.625 of the depth, which stays as a walkway at the height of the base,
            // 1.3.
            float z = depth / 2 - step * (i + 1);
            float top = 1.3f + 0.8f * (i + 1);
            // The 0.01 × i shift makes each tier overlap the one in front slightly, so their
            // touching faces do not share a plane.
            b.Box(new Vector3(0, top / 2, z - step / 2 + 0.01f * i), new Vector3(width / 2, top / 2, step / 2), concrete, seat.Scale(0.85f + 0.03f * i), skip: 1);
            // The crowd: a row of little coloured blocks.
            for (float x = -width / 2 + 0.6f; x < width / 2 - 0.6f; x += 0.75f)
            {
                // An empty place uses one draw and gets no figure number. A row has 47 places, of
                // which about 33 are filled.
                if (!rng.Chance(0.7f)) continue;
                Rgba shirt = rng.Int(5) switch
                {
                    0 => new Rgba(230, 60, 50), 1 => new Rgba(240, 220, 70), 2 => new Rgba(60, 110, 220), 3 => new Rgba(240, 240, 240), _ => c.Accent,
                };
                // A thinner crowd at the lower scenery levels, the same people each time.
                float u = Noise.Hash01(c.Def.Seed * 17 + 3, stand, figure++);
                // Works like LeftOutFrom for props: 0 stays, 2 goes at level 2, 1 goes from level
                // 1. The hash takes nothing from rng, so thinning does not change anyone's place
                // or shirt.
                crowd.LeftOutFrom = u < CrowdKeptAtLevel2 ? 0 : u < CrowdKeptAtLevel1 ? 2 : 1;
                // Standing on the tier, facing the road: the bottom and the back are never seen.
                // Far off, only the front of each is left.
                crowd.Box(new Vector3(x, top + 0.35f, z - step * 0.3f), new Vector3(0.22f, 0.35f, 0.18f), shirt, new Rgba(200, 150, 120), skip: crowd.Coarse ? 1 | 2 | 4 | 8 | 32 : 1 | 32);
            }
        }
        crowd.LeftOutFrom = 0;
        // Comes to 1.3 + 6.4 + 3 = 10.7. The top tier is at 6.9, which leaves 3.8 under the roof
        // for the people on it.
        float backTop = 1.3f + 0.8f * (tiers + 1) + 3f;
        b.Box(new Vector3(0, backTop / 2, -depth / 2 + 0.2f), new Vector3(width / 2, backTop / 2, 0.2f), concrete);
        b.Box(new Vector3(0, backTop + 0.15f, -0.5f), new Vector3(width / 2 + 0.3f, 0.15f, depth / 2 - 0.3f), seat.Scale(0.7f), concrete);
        for (float x = -width / 2 + 1f; x <= width / 2 - 1f; x += (width - 2f) / 4)
            b.Box(new Vector3(x, backTop / 2, -depth / 2 + 0.8f), new Vector3(0.2f, backTop / 2, 0.2f), concrete.Scale(0.8f));
    }

    // Advertising boards along the straights, facing the traffic.
    private static void Billboards(TrackContext c, MeshBuilder b, MeshBuilder lights, Placer place, Rng rng)
    {
        var t = c.Track;
        float w = t.WallOffset;
        Rgba[] boards = { new(220, 40, 40), new(30, 100, 200), new(250, 200, 30), new(30, 160, 90), new(240, 120, 20), c.Accent };
        int k = 0;
        foreach (var s in t.Straights)
        {
            if (s.Length < 150f) continue;
            // Boards keep 60 from the start of a straight and more than 40 from its end. One that
            // is 300 long gets two candidates, at 60 and 170, since the next, 280, is past the
            // limit of 260.
            for (float d = s.Start + 60f; d < s.Start + s.Length - 40f; d += 110f)
            {
                // The counter moves on even when the spot is then refused, so sides alternate by
                // candidate and not by board built.
                float side = (k++ & 1) == 0 ? 1f : -1f;
                const float half = 5f, r = half + 0.4f;
                var at3 = t.PointAt(d, side * (place.Clearance + r + 0.3f));
                var at = new Vector2(at3.X, at3.Z);
                if (!place.Free(at, r)) continue;
                place.Take(at, r);
                // Turned towards the oncoming cars.
                var tangent = t.TangentAt(d);
                // Negating the tangent faces the board against the direction of travel; the 0.7
                // radians, about 40 degrees, swing it the opposite way on the other side of the
                // road.
                float yaw = MathF.Atan2(-tangent.X, -tangent.Z) + side * 0.7f;
                float y = t.HeightAt(at.X, at.Y);
                b.Place(new Vector3(at.X, y, at.Y), yaw);
                lights.Place(new Vector3(at.X, y, at.Y), yaw);
                var post = new Rgba(90, 92, 96);
                b.Box(new Vector3(-3.8f, 1.6f, -0.2f), new Vector3(0.12f, 1.9f, 0.12f), post);
                b.Box(new Vector3(3.8f, 1.6f, -0.2f), new Vector3(0.12f, 1.9f, 0.12f), post);
                var col = boards[rng.Int(boards.Length)];
                // At night the picture goes to the glowing mesh, while posts and back stay in the
                // solid one. Both builders therefore need the same placement.
                var face = c.Def.Theme.Night ? lights : b;
                face.Quad(new Vector3(-half, 2.2f, 0.01f), new Vector3(half, 2.2f, 0.01f), new Vector3(half, 4.6f, 0.01f), new Vector3(-half, 4.6f, 0.01f), Vector3.UnitZ, col);
                // Lies 0.01 in front of the coloured panel so that the white band is drawn over
                // it.
                face.Quad(new Vector3(-half + 0.5f, 2.9f, 0.02f), new Vector3(half - 0.5f, 2.9f, 0.02f), new Vector3(half - 0.5f, 3.5f, 0.02f), new Vector3(-half + 0.5f, 3.5f, 0.02f), Vector3.UnitZ, new Rgba(250, 250, 250));
                b.Quad(new Vector3(half, 2.2f, -0.05f), new Vector3(-half, 2.2f, -0.05f), new Vector3(-half, 4.6f, -0.05f), new Vector3(half, 4.6f, -0.05f), -Vector3.UnitZ, new Rgba(110, 110, 116));
                b.Unplace();
                lights.Unplace();
            }
        }
    }

    // A street lamp at the foot, its arm reaching towards the road but stopping short of it.
    private static void Lamp(TrackContext c, MeshBuilder b, MeshBuilder lights, Vector2 foot, Vector2 head, Placer place)
    {
        var t = c.Track;
        float y = t.HeightAt(foot.X, foot.Y);
        var pole = new Rgba(70, 72, 80);
        var f3 = new Vector3(foot.X, y - 0.3f, foot.Y);
        var top = new Vector3(foot.X, y + 8.5f, foot.Y);
        // The head's height is taken from the ground at the foot. It is 0.2 lower than the pole's
        // top, so the arm always has some length and the Normalize below does not divide by zero.
        var h3 = new Vector3(head.X, y + 8.3f, head.Y);
        b.At(f3);
        Limb(b, f3, top, 0.14f, 0.1f, 6, pole, pole);
        Limb(b, top, h3, 0.08f, 0.08f, 4, pole, pole);
        var dir = Vector3.Normalize(h3 - top);
        b.Place(h3, MathF.Atan2(dir.X, dir.Z));
        lights.Place(h3, MathF.Atan2(dir.X, dir.Z));
        // From here on coordinates are local to the head: the casing sits above and the glowing
        // box hangs just beneath it, both turned along the arm.
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.12f, 0.5f), pole);
        lights.Box(new Vector3(0, -0.06f, 0), new Vector3(0.24f, 0.06f, 0.42f), new Rgba(255, 228, 170));
        b.Unplace();
        lights.Unplace();
        // Comes without a Free check because the position is fixed; it only keeps later pieces
        // away from the pole.
        place.Take(foot, 0.8f);
    }

    // Rows of buildings a little back from the road, like city blocks.
    private static void CityBlocks(TrackContext c, MeshBuilder b, MeshBuilder lights, Placer place, Rng rng)
    {
        var t = c.Track;
        float w = t.WallOffset;
        for (float d = 0; d < t.Length; d += rng.Range(24f, 34f))
        {
            foreach (float side in new[] { 1f, -1f })
            {
                // All sizes are drawn before the room is checked, so a refused block still uses
                // its numbers. Roughly one block in eight is doubled in height, up to 120.
                float bw = rng.Range(16f, 24f), bd = rng.Range(14f, 24f), bh = rng.Range(14f, 60f) * (rng.Chance(0.12f) ? 2f : 1f);
                // Half the diagonal plus 0.5 covers the block at any angle: 20 × 20 gives 14.1 +
                // 0.5. The offset below adds it so that the circle stays 8 beyond the wall line.
                float r = MathF.Sqrt(bw * bw + bd * bd) / 2 + 0.5f;
                float off = w + 8f + r;
                var at3 = t.PointAt(d, side * off);
                var at = new Vector2(at3.X, at3.Z);
                if (!place.Free(at, r, 0.95f)) continue;
                place.Take(at, r);
                var tangent = t.TangentAt(d);
                // Turns local z along the road, so bw runs across it and the faces at ±bw / 2 are
                // the ones along the street.
                float yaw = MathF.Atan2(tangent.X, tangent.Z);
                float y = t.HeightAt(at.X, at.Y);
                b.Place(new Vector3(at.X, y, at.Y), yaw);
                lights.Place(new Vector3(at.X, y, at.Y), yaw);
                var body = Rgba.Lerp(new Rgba(40, 42, 56), new Rgba(74, 70, 80), rng.Float());
                b.Box(new Vector3(0, bh / 2 - 0.5f, 0), new Vector3(bw / 2, bh / 2 + 0.5f, bd / 2), body, body.Scale(0.75f), skip: 1);
                if (rng.Chance(0.4f)) b.Box(new Vector3(0, bh + 1f, 0), new Vector3(bw * 0.3f, 1f, bd * 0.3f), body.Scale(0.7f));
                Windows(lights, rng, bw, bd, bh, c.Def.Theme.Night);
                // Neon sign strip at street level.
                if (rng.Chance(0.5f))
                {
                    var neon = rng.Int(3) switch { 0 => new Rgba(255, 60, 180), 1 => new Rgba(60, 220, 255), _ => new Rgba(255, 140, 40) };
                    float face = bw / 2 + 0.08f;
                    // The block stands on the given side, so the wall that looks at the road is on
                    // the opposite sign of x. The strip lies 0.08 out, just ahead of the windows
                    // at 0.06, because the two can overlap in height.
                    float s = -side;
                    lights.Quad(new Vector3(face * s, 4f, -bd / 2 + 1), new Vector3(face * s, 4f, bd / 2 - 1), new Vector3(face * s, 4.8f, bd / 2 - 1), new Vector3(face * s, 4.8f, -bd / 2 + 1), new Vector3(s, 0, 0), neon);
                }
                b.Unplace();
                lights.Unplace();
            }
        }
    }

    // A lighthouse on the shore, boats on the water and beach umbrellas.
    private static void Coast(TrackContext c, MeshBuilder b, MeshBuilder lights, Placer place, Rng rng)
    {
        var t = c.Track;
        var terrain = c.Terrain;
        // SeaDirection must not be zero, since a zero vector has no direction to normalise.
        var sea = Vector2.Normalize(c.Def.SeaDirection);
        var centre = terrain.Centre;
        // The shore point straight out from the middle of the circuit.
        Vector2 shore = centre;
        // Walks outwards in steps of 10 until the land is less than 2 above the sea, then goes
        // back 15 to firmer ground. If no such point turns up within 2000, shore stays at the
        // centre.
        for (float k = 0; k < 2000f; k += 10f)
        {
            var p = centre + sea * k;
            if (terrain.Land(p.X, p.Y) < terrain.SeaLevel + 2f) { shore = p - sea * 15f; break; }
        }
        var side = new Vector2(-sea.Y, sea.X);
        // Tries up to 40 random spots along the shore and builds on the first free one; if all are
        // refused, there is no lighthouse.
        for (int tries = 0; tries < 40; tries++)
        {
            var p = shore + side * rng.Range(-400f, 400f);
            if (!place.Free(p, 5f)) continue;
            place.Take(p, 5f);
            float y = t.HeightAt(p.X, p.Y);
            b.Place(new Vector3(p.X, y, p.Y), 0);
            lights.Place(new Vector3(p.X, y, p.Y), 0);
            for (int i = 0; i < 6; i++)
            {
                var col = (i & 1) == 0 ? new Rgba(240, 240, 240) : new Rgba(210, 40, 40);
                // Six bands of 3.5 run from -1 to 20 and narrow from 3.2 to 1.4, which is also the
                // radius of the lantern that begins at 20. The cap starts where the lantern ends,
                // at 23.5.
                b.Prism(Vector3.Zero, i * 3.5f - 1f, (i + 1) * 3.5f - 1f, 3.2f - i * 0.3f, 3.2f - (i + 1) * 0.3f, 10, col, col);
            }
            b.Prism(Vector3.Zero, 23.5f, 26f, 1.6f, 0.2f, 10, new Rgba(60, 60, 66), new Rgba(60, 60, 66));
            lights.Prism(Vector3.Zero, 20f, 23.5f, 1.4f, 1.4f, 10, new Rgba(255, 240, 170), new Rgba(255, 240, 170));
            b.Unplace();
            lights.Unplace();
            break;
        }
        // Boats out on the water.
        for (int i = 0; i < 18; i++)
        {
            var p = shore + sea * rng.Range(150f, 900f) + side * rng.Range(-1200f, 1200f);
            // Skips spots where the bed is less than 2 below the surface, so up to 18 boats
            // appear, depending on the coast.
            if (terrain.Land(p.X, p.Y) > terrain.SeaLevel - 2f) continue;
            place.Take(p, 4f);
            // Goes by the candidate's number and not by a hash: remainder 0 stays at all levels, 1
            // is left out from level 2 and 2 from level 1. Only b is tagged, as a boat adds
            // nothing to lights.
            b.LeftOutFrom = i % 3 == 0 ? 0 : i % 3 == 1 ? 2 : 1;
            b.Place(new Vector3(p.X, terrain.SeaLevel, p.Y), rng.Float() * MathF.Tau, rng.Range(0.8f, 1.4f));
            var hull = rng.Chance(0.5f) ? new Rgba(240, 240, 240) : new Rgba(30, 60, 120);
            b.Box(new Vector3(0, 0.4f, 0), new Vector3(1.2f, 0.6f, 3.5f), hull, new Rgba(200, 170, 120), skip: 1);
            Limb(b, new Vector3(0, 1f, 0.5f), new Vector3(0, 9f, 0.5f), 0.08f, 0.06f, 4, new Rgba(200, 200, 200), new Rgba(200, 200, 200));
            var sail = new Rgba(250, 250, 246);
            b.Triangle(new Vector3(0, 1.6f, 0.6f), new Vector3(0, 8.6f, 0.6f), new Vector3(0, 1.6f, -2.6f), sail);
            // The same triangle turned the other way round, so the sail is also seen from behind,
            // a little darker.
            b.Triangle(new Vector3(0, 1.6f, 0.6f), new Vector3(0, 1.6f, -2.6f), new Vector3(0, 8.6f, 0.6f), sail.Scale(0.9f));
            b.Unplace();
            b.LeftOutFrom = 0;
        }
    }
}
