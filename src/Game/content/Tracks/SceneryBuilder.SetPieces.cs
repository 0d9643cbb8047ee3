/*
 * Places the large scenery around a circuit by walking along the track or the shore, testing spots
 * and adding the shapes that fit. The usual path is to find a ground point, ask the Placer whether
 * a circle there is free, take it, move the builders there with Place, add geometry in local
 * coordinates and call Unplace. Taken circles are shared through the Placer, so earlier pieces
 * limit where later ones can go. Where a piece uses two builders, such as solid and lit parts,
 * both must be placed and unplaced together, or the halves would come apart.
 */
using System.Numerics;
using Platform;

namespace Game.Content.Tracks;

// The set pieces each circuit places before its loose props: stands, billboards, lamps, city
// blocks and the coast.
internal static partial class SceneryBuilder
{
    // Stands along the start straight, on the side with room, facing the road.
    private static void Grandstands(TrackContext c, MeshBuilder b, MeshBuilder crowd, Placer place)
    {
        var t = c.Track;
        float w = t.WallOffset;
        const float width = 36f, depth = 13f;
        // The radius of a circle around the whole footprint, plus 0.5: about 19.6. The step of 42
        // along the track is more than twice that, so neighbouring stands on a straight do not
        // collide.
        float r = MathF.Sqrt(width * width / 4 + depth * depth / 4) + 0.5f;
        // A separate generator, so that the crowd does not depend on random draws made for other
        // scenery. The stands share it, so one that finds no room changes the shirts in those
        // after it.
        var rng = new Rng(c.Def.Seed + 31);
        int stands = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            int built = 0;
            // Tries d = -140, -98, -56 and so on up to 112, and stops after four stands on this
            // side.
            for (float d = -140f; d <= 140f && built < 4; d += 42f)
            {
                if (MathF.Abs(d) < 14f) continue;
                // The circle's near edge is 3 beyond the wall offset.
                var centre3 = t.PointAt(d, side * (w + 3f + r));
                var centre = new Vector2(centre3.X, centre3.Z);
                if (!place.Free(centre, r, 1f)) continue;
                place.Take(centre, r);
                var roadPt = t.PointAt(d);
                var toRoad = new Vector2(roadPt.X, roadPt.Z) - centre;
                // The angle that turns local +z, the stand's front, to the road. The second
                // component of these 2D vectors is the world's z: a road lying towards +x gives a
                // quarter turn.
                float yaw = MathF.Atan2(toRoad.X, toRoad.Y);
                float y = t.HeightAt(centre.X, centre.Y);
                b.Place(new Vector3(centre.X, y, centre.Y), yaw);
                crowd.Place(new Vector3(centre.X, y, centre.Y), yaw);
                // The running number counts across both sides, so each stand gets its own pattern
                // of thinned crowd.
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
        // One share more than there are tiers: 13 / 8 = 1.625. The spare one is the strip left
        // open in front of the first tier.
        float step = depth / (tiers + 1);
        b.Box(new Vector3(0, 0.4f, 0), new Vector3(width / 2, 0.9f, depth / 2), concrete, concrete, skip: 1);
        for (int i = 0; i < tiers; i++)
        {
            float z = depth / 2 - step * (i + 1);
            float top = 1.3f + 0.8f * (i + 1);
            // Each tier is a full-height block, its top rising from 2.1 to 6.9. The 0.01 * i shift
            // keeps the front of a tier from lying in the same plane as the back of the one below,
            // where they would flicker.
            b.Box(new Vector3(0, top / 2, z - step / 2 + 0.01f * i), new Vector3(width / 2, top / 2, step / 2), concrete, seat.Scale(0.85f + 0.03f * i), skip: 1);
            // The crowd: a row of little coloured blocks.
            for (float x = -width / 2 + 0.6f; x < width / 2 - 0.6f; x += 0.75f)
            {
                if (!rng.Chance(0.7f)) continue;
                Rgba shirt = rng.Int(5) switch
                {
                    0 => new Rgba(230, 60, 50), 1 => new Rgba(240, 220, 70), 2 => new Rgba(60, 110, 220), 3 => new Rgba(240, 240, 240), _ => c.Accent,
                };
                // A thinner crowd at the lower scenery levels, the same people each time.
                float u = Noise.Hash01(c.Def.Seed * 17 + 3, stand, figure++);
                // 0 keeps a figure at every level, 2 drops it from level 2 and 1 already from
                // level 1. One u decides both, so the crowd at level 2 is part of that at level 1.
                // This needs CrowdKeptAtLevel2 to be the smaller of the two limits.
                crowd.LeftOutFrom = u < CrowdKeptAtLevel2 ? 0 : u < CrowdKeptAtLevel1 ? 2 : 1;
                // Standing on the tier, facing the road: the bottom and the back are never seen.
                // Far off, only the front of each is left.
                crowd.Box(new Vector3(x, top + 0.35f, z - step * 0.3f), new Vector3(0.22f, 0.35f, 0.18f), shirt, new Rgba(200, 150, 120), skip: crowd.Coarse ? 1 | 2 | 4 | 8 | 32 : 1 | 32);
            }
        }
        // The setting stays on the builder, so without this reset whatever is added to it next
        // would be thinned like the last figure.
        crowd.LeftOutFrom = 0;
        // Works out at 1.3 + 6.4 + 3 = 10.7, which is 3.8 above the top tier and leaves headroom
        // under the roof.
        float backTop = 1.3f + 0.8f * (tiers + 1) + 3f;
        b.Box(new Vector3(0, backTop / 2, -depth / 2 + 0.2f), new Vector3(width / 2, backTop / 2, 0.2f), concrete);
        b.Box(new Vector3(0, backTop + 0.15f, -0.5f), new Vector3(width / 2 + 0.3f, 0.15f, depth / 2 - 0.3f), seat.Scale(0.7f), concrete);
        // Five posts, at x = -17, -8.5, 0, 8.5 and 17, just in front of the back wall.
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
            // Boards keep 60 from the start of the straight and 40 from its end. A straight of 150
            // gets one try, at 60; one of 300 gets two, at 60 and 170.
            for (float d = s.Start + 60f; d < s.Start + s.Length - 40f; d += 110f)
            {
                // The counter moves on even if the spot turns out to be taken, so the sides
                // alternate by tries and not by boards built.
                float side = (k++ & 1) == 0 ? 1f : -1f;
                const float half = 5f, r = half + 0.4f;
                var at3 = t.PointAt(d, side * (place.Clearance + r + 0.3f));
                var at = new Vector2(at3.X, at3.Z);
                if (!place.Free(at, r)) continue;
                place.Take(at, r);
                // Turned towards the oncoming cars.
                var tangent = t.TangentAt(d);
                // The first term looks back against the direction of travel; the second turns the
                // board about 40 degrees, opposite ways on the two sides of the track.
                float yaw = MathF.Atan2(-tangent.X, -tangent.Z) + side * 0.7f;
                float y = t.HeightAt(at.X, at.Y);
                b.Place(new Vector3(at.X, y, at.Y), yaw);
                lights.Place(new Vector3(at.X, y, at.Y), yaw);
                var post = new Rgba(90, 92, 96);
                b.Box(new Vector3(-3.8f, 1.6f, -0.2f), new Vector3(0.12f, 1.9f, 0.12f), post);
                b.Box(new Vector3(3.8f, 1.6f, -0.2f), new Vector3(0.12f, 1.9f, 0.12f), post);
                var col = boards[rng.Int(boards.Length)];
                // At night the panel goes to the lights builder, by day to the solid one. Posts
                // and back stay solid, so both builders need the same placement.
                var face = c.Def.Theme.Night ? lights : b;
                face.Quad(new Vector3(-half, 2.2f, 0.01f), new Vector3(half, 2.2f, 0.01f), new Vector3(half, 4.6f, 0.01f), new Vector3(-half, 4.6f, 0.01f), Vector3.UnitZ, col);
                // A white band 0.01 in front of the coloured panel, so that the two do not
                // flicker.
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
        // The head's height comes from the ground at the foot, so the arm always drops by 0.2,
        // whatever the ground under the head does. That drop also keeps the direction below from
        // having zero length.
        var h3 = new Vector3(head.X, y + 8.3f, head.Y);
        b.At(f3);
        // The pole and arm are given in world coordinates, so they must be added before Place
        // switches the builder to the lamp head's own space.
        Limb(b, f3, top, 0.14f, 0.1f, 6, pole, pole);
        Limb(b, top, h3, 0.08f, 0.08f, 4, pole, pole);
        var dir = Vector3.Normalize(h3 - top);
        b.Place(h3, MathF.Atan2(dir.X, dir.Z));
        lights.Place(h3, MathF.Atan2(dir.X, dir.Z));
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.12f, 0.5f), pole);
        lights.Box(new Vector3(0, -0.06f, 0), new Vector3(0.24f, 0.06f, 0.42f), new Rgba(255, 228, 170));
        b.Unplace();
        lights.Unplace();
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
                // One building in eight or so is doubled in height, up to 120. The sizes are drawn
                // before the test for room, so a blocked spot still uses up these draws.
                float bw = rng.Range(16f, 24f), bd = rng.Range(14f, 24f), bh = rng.Range(14f, 60f) * (rng.Chance(0.12f) ? 2f : 1f);
                float r = MathF.Sqrt(bw * bw + bd * bd) / 2 + 0.5f;
                float off = w + 8f + r;
                var at3 = t.PointAt(d, side * off);
                var at = new Vector2(at3.X, at3.Z);
                if (!place.Free(at, r, 0.95f)) continue;
                place.Take(at, r);
                var tangent = t.TangentAt(d);
                // Local z follows the road, so bd is the length along it and bw the depth away
                // from it.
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
                    // Picks opposite long walls for the two sides of the road.
                    float s = -side;
                    // The strip at y = 4 to 4.8 crosses the lowest row of windows, at 3 to 4.6. It
                    // stands 0.08 off the wall and the windows 0.06, so the neon stays in front.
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
        // SeaDirection must not be zero, as normalizing it would give NaN and spoil every position
        // below.
        var sea = Vector2.Normalize(c.Def.SeaDirection);
        var centre = terrain.Centre;
        // The shore point straight out from the middle of the circuit.
        Vector2 shore = centre;
        for (float k = 0; k < 2000f; k += 10f)
        {
            var p = centre + sea * k;
            // Walks seaward in steps of 10 until the land is less than 2 above the sea, then goes
            // back 15 for firmer ground: a hit at 430 puts the shore at 415. If none is found
            // within 2000, shore stays at the centre.
            if (terrain.Land(p.X, p.Y) < terrain.SeaLevel + 2f) { shore = p - sea * 15f; break; }
        }
        var side = new Vector2(-sea.Y, sea.X);
        // Up to 40 random spots along 800 of shore; the first free one gets the lighthouse. If
        // none is free, there is no lighthouse.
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
                // Six bands from y = -1 to 20, narrowing from 3.2 to 1.4, the radius of the lit
                // room above them.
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
            // A boat needs the ground at least 2 below sea level. Spots that fail are dropped, not
            // tried again, so 18 is the upper limit.
            if (terrain.Land(p.X, p.Y) > terrain.SeaLevel - 2f) continue;
            place.Take(p, 4f);
            // Splits the boats by number like the crowd: a third stay at every level, a third go
            // from level 2 and a third from level 1. Reset after each boat so that later geometry
            // is not left out as well.
            b.LeftOutFrom = i % 3 == 0 ? 0 : i % 3 == 1 ? 2 : 1;
            b.Place(new Vector3(p.X, terrain.SeaLevel, p.Y), rng.Float() * MathF.Tau, rng.Range(0.8f, 1.4f));
            var hull = rng.Chance(0.5f) ? new Rgba(240, 240, 240) : new Rgba(30, 60, 120);
            b.Box(new Vector3(0, 0.4f, 0), new Vector3(1.2f, 0.6f, 3.5f), hull, new Rgba(200, 170, 120), skip: 1);
            Limb(b, new Vector3(0, 1f, 0.5f), new Vector3(0, 9f, 0.5f), 0.08f, 0.06f, 4, new Rgba(200, 200, 200), new Rgba(200, 200, 200));
            var sail = new Rgba(250, 250, 246);
            b.Triangle(new Vector3(0, 1.6f, 0.6f), new Vector3(0, 8.6f, 0.6f), new Vector3(0, 1.6f, -2.6f), sail);
            // The same sail with its corners in reverse order, so that it is seen from both sides.
            b.Triangle(new Vector3(0, 1.6f, 0.6f), new Vector3(0, 1.6f, -2.6f), new Vector3(0, 8.6f, 0.6f), sail.Scale(0.9f));
            b.Unplace();
            b.LeftOutFrom = 0;
        }
    }
}
