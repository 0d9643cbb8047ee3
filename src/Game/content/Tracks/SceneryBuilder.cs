using System.Runtime.CompilerServices;
using System.Numerics;
using Platform;

namespace Game.Content.Tracks;

/// <summary>
/// Scatters a circuit's props (trees, rocks, buildings, stands, lamps…) beside the road, never on it.
/// This part picks and places them; their shapes and the set pieces have parts of their own.
/// </summary>
internal static partial class SceneryBuilder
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
}
