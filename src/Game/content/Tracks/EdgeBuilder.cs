/*
 * Turns a track's sampled centre line and its wall lines into meshes for kerbs, barriers and the
 * start gantry. Kerbs and Walls fill mesh builders of their own and return the finished meshes,
 * while Gantry only adds shapes to two builders that the caller owns and has to finish. Kerb and
 * wall pieces are assigned to a group for their stretch of road before their quads are added.
 * Nothing is kept between calls; the input comes from the track context.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>What stands along the road's edges and over it: kerbs, barriers and the start gantry.</summary>
internal static class EdgeBuilder
{
    // ---------------------------------------------------------------- kerbs

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<Mesh> Kerbs(TrackContext c)
    {
        var t = c.Track;
        var s = t.Samples;
        int n = s.Count;
        float hw = t.RoadHalfWidth;
        var b = new MeshBuilder(t.Name + ".Kerbs");
        var pal = c.Def.Palette;
        foreach (var (i0, i1) in t.KerbRuns)
        {
            for (int k = i0; k < i1; k++)
            {
                // The end of a run is exclusive, and k may lie below 0 or past n, so the index is
                // wrapped both ways: with n = 1000, k = -1 gives 999 and k = 1000 gives 0. A
                // single remainder would leave -1 negative.
                var a = s[((k % n) + n) % n];
                var d = s[(((k + 1) % n) + n) % n];
                b.InGroup(TrackMeshBuilder.RunOf(t, k));
                // The colour goes by the unwrapped k, so the stripes keep alternating across the
                // lap's seam even when n is odd.
                var col = (k & 1) == 0 ? pal.KerbA : pal.KerbB;
                foreach (float side in new[] { 1f, -1f })
                {
                    // Inner lip, raised top, outer face down into the shoulder.
                    float oIn = side * (hw - Track.KerbInside), oTop = side * (hw + 0.5f), oOut = side * (hw + Track.KerbOutside);
                    var lipA = a.Position + a.Left * oIn + new Vector3(0, TrackMeshBuilder.RoadLift + 0.01f, 0);
                    var lipD = d.Position + d.Left * oIn + new Vector3(0, TrackMeshBuilder.RoadLift + 0.01f, 0);
                    var topA = a.Position + a.Left * oTop + new Vector3(0, TrackMeshBuilder.RoadLift + 0.09f, 0);
                    var topD = d.Position + d.Left * oTop + new Vector3(0, TrackMeshBuilder.RoadLift + 0.09f, 0);
                    var outA = a.Position + a.Left * oOut + new Vector3(0, TrackMeshBuilder.RoadLift + 0.09f, 0);
                    var outD = d.Position + d.Left * oOut + new Vector3(0, TrackMeshBuilder.RoadLift + 0.09f, 0);
                    // Tangent cross left points up out of the road, so the normal follows its
                    // slope and bank. The tilt below leans it towards the road for the rising
                    // inner strip.
                    var up = Vector3.Normalize(Vector3.Cross(a.Tangent, a.Left));
                    var tilt = Vector3.Normalize(up * 0.6f - a.Left * side * 0.1f);
                    b.Quad(lipA, topA, topD, lipD, tilt, col);
                    b.Quad(topA, outA, outD, topD, up, col);
                    float gA = t.HeightAt(outA.X, outA.Z) + TrackMeshBuilder.RoadLift - 0.05f, gD = t.HeightAt(outD.X, outD.Z) + TrackMeshBuilder.RoadLift - 0.05f;
                    // The foot follows the ground but stays at least 0.05 below the kerb's top, so
                    // the outer face cannot collapse or turn over. With the top at 2.19, a ground
                    // value of 2.30 gives 2.14, and one of 1.95 is used as it is.
                    var footA = outA with { Y = Math.Min(gA, outA.Y - 0.05f) };
                    var footD = outD with { Y = Math.Min(gD, outD.Y - 0.05f) };
                    b.Quad(outA, footA, footD, outD, a.Left * side, col.Scale(0.8f));
                }
            }
        }
        return b.Finish();
    }

    // ---------------------------------------------------------------- walls

    public static (List<Mesh> Walls, List<Mesh> Posts) Walls(TrackContext c)
    {
        var t = c.Track;
        var b = new MeshBuilder(t.Name + ".Walls");
        // Posts get a builder of their own because they carry their own drawing distance, which
        // the wall faces do not share.
        var posts = new MeshBuilder(t.Name + ".WallPosts") { MaxDistance = TrackMeshBuilder.PostReach };
        Wall(c, b, posts, t.LeftWall, 1f);
        Wall(c, b, posts, t.RightWall, -1f);
        return (b.Finish(), posts.Finish());
    }

    // A barrier along a wall line; side +1 puts the road on the line's right, -1 on its left.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Wall(TrackContext c, MeshBuilder b, MeshBuilder posts, List<Vector2> line, float side)
    {
        var pal = c.Def.Palette;
        int n = line.Count;
        var outward = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // The direction at a point runs from its previous to its next neighbour, wrapping
            // round the closed line. Both segments meeting there share the resulting outward
            // vector, so their offset faces join without a gap. Neighbours that coincide would
            // normalise to NaN, hence the fixed fallback.
            var dir = line[(i + 1) % n] - line[(i - 1 + n) % n];
            dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : Vector2.UnitX;
            outward[i] = Polylines.Left(dir) * side;
        }
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a2 = line[i];
            var d2 = line[j];
            float seg = Vector2.Distance(a2, d2);
            // Points that practically coincide make no face and do not advance the run.
            if (seg < 1e-3f) continue;
            float ya = c.Track.HeightAt(a2.X, a2.Y), yd = c.Track.HeightAt(d2.X, d2.Y);
            run += seg;
            // Bit 32 marks the right wall and the low bits count stretches of RunLength, so the
            // two sides never share a group: stretch 2 is key 2 on the left and 4294967298 on the
            // right.
            long key = (side > 0 ? 0L : 1L << 32) | (uint)(run / TrackMeshBuilder.RunLength);
            b.InGroup(key);
            posts.InGroup(key);
            // Only valid for k = i or j, as any other index would get yd. Positive o moves away
            // from the road, and y counts from the height at the wall line, not at the offset
            // point.
            Vector3 At(int k, float o, float y) => new(line[k].X + outward[k].X * o, (k == i ? ya : yd) + y, line[k].Y + outward[k].Y * o);
            var oa = new Vector3(outward[i].X, 0, outward[i].Y);
            switch (c.Def.Barrier)
            {
                case BarrierStyle.Concrete:
                {
                    // A whole segment takes one colour, chosen by the run at its end: 3 is
                    // striped, 5 plain, 9 striped again.
                    bool stripe = ((int)(run / 4f) & 1) == 0;
                    var face = c.Track.Theme.Night ? pal.Barrier.Scale(0.9f) : pal.Barrier;
                    var band = stripe ? pal.BarrierStripe : face;
                    // Road face (sloped), stripe band, top, back.
                    var fn = -oa * 1f + Vector3.UnitY * 0.12f;
                    // The face starts 0.3 below the sampled height, which hides small dips in the
                    // ground between two points.
                    b.Quad(At(i, 0, -0.3f), At(j, 0, -0.3f), At(j, 0.05f, 0.35f), At(i, 0.05f, 0.35f), fn, face);
                    b.Quad(At(i, 0.05f, 0.35f), At(j, 0.05f, 0.35f), At(j, 0.1f, 0.75f), At(i, 0.1f, 0.75f), fn, band);
                    b.Quad(At(i, 0.1f, 0.75f), At(j, 0.1f, 0.75f), At(j, 0.12f, 0.95f), At(i, 0.12f, 0.95f), fn, face);
                    b.Quad(At(i, 0.12f, 0.95f), At(j, 0.12f, 0.95f), At(j, 0.45f, 0.95f), At(i, 0.45f, 0.95f), Vector3.UnitY, face.Scale(1.05f));
                    b.Quad(At(i, 0.45f, 0.95f), At(j, 0.45f, 0.95f), At(j, 0.6f, -0.3f), At(i, 0.6f, -0.3f), oa + Vector3.UnitY * 0.1f, face.Scale(0.85f));
                    break;
                }
                case BarrierStyle.Armco:
                {
                    var steel = pal.Barrier;
                    var fn = -oa;
                    // Two bands of the rail catch the light differently.
                    b.Quad(At(i, 0, 0.45f), At(j, 0, 0.45f), At(j, -0.06f, 0.6f), At(i, -0.06f, 0.6f), fn - Vector3.UnitY * 0.4f, steel);
                    b.Quad(At(i, -0.06f, 0.6f), At(j, -0.06f, 0.6f), At(j, 0, 0.75f), At(i, 0, 0.75f), fn + Vector3.UnitY * 0.4f, steel.Scale(1.08f));
                    b.Quad(At(i, 0.04f, 0.45f), At(j, 0.04f, 0.45f), At(j, 0.04f, 0.75f), At(i, 0.04f, 0.75f), oa, steel.Scale(0.7f));
                    b.Quad(At(i, 0, 0.75f), At(j, 0, 0.75f), At(j, 0.04f, 0.75f), At(i, 0.04f, 0.75f), Vector3.UnitY, steel);
                    // A post stands where the segment crosses a multiple of 4: from 7.5 to 8.5 the
                    // count goes from 1 to 2. Comparing parity relies on segments shorter than 4,
                    // which cross at most one.
                    if (((int)(run / 4f) & 1) != ((int)((run - seg) / 4f) & 1))
                    {
                        var post = new Vector3(a2.X + outward[i].X * 0.16f, ya, a2.Y + outward[i].Y * 0.16f);
                        // Centre 0.3 and half height 0.45 take the post from 0.15 below the ground
                        // to 0.75, level with the rail's top.
                        posts.Box(post + new Vector3(0, 0.3f, 0), new Vector3(0.07f, 0.45f, 0.07f), pal.BarrierStripe.Scale(0.6f), skip: 1);
                    }
                    break;
                }
                default:
                {
                    // Stacked tyres: three rounded rows, painted in turns.
                    bool painted = ((int)(run / 2.4f) % 3) == 0;
                    var rubber = painted ? pal.BarrierStripe : pal.Barrier;
                    for (int row = 0; row < 3; row++)
                    {
                        // Rows span -0.1 to 0.2, 0.2 to 0.5 and 0.5 to 0.8, so the last one meets
                        // the top face; each bulges 0.06 towards the road at its middle.
                        float y0 = -0.1f + row * 0.3f, ym = y0 + 0.15f, y1 = y0 + 0.3f;
                        b.Quad(At(i, 0.06f, y0), At(j, 0.06f, y0), At(j, 0, ym), At(i, 0, ym), -oa - Vector3.UnitY * 0.7f, rubber.Scale(0.85f));
                        b.Quad(At(i, 0, ym), At(j, 0, ym), At(j, 0.06f, y1), At(i, 0.06f, y1), -oa + Vector3.UnitY * 0.7f, rubber);
                    }
                    b.Quad(At(i, 0.06f, 0.8f), At(j, 0.06f, 0.8f), At(j, 0.7f, 0.8f), At(i, 0.7f, 0.8f), Vector3.UnitY, rubber.Scale(0.7f));
                    b.Quad(At(i, 0.7f, 0.8f), At(j, 0.7f, 0.8f), At(j, 0.7f, -0.3f), At(i, 0.7f, -0.3f), oa, rubber.Scale(0.6f));
                    break;
                }
            }
        }
    }

    // ---------------------------------------------------------------- gantry

    // The start gantry across the road at the finish line, with its start lights.
    public static void Gantry(TrackContext c, MeshBuilder b, MeshBuilder lights)
    {
        var t = c.Track;
        var f = t.FinishLine;
        float yaw = f.HeadingDegrees * MathF.PI / 180f;
        var basePos = t.PointAt(f.Distance);
        float span = t.WallOffset + 1.6f;
        var frame = c.Def.Scenery == Scenery.City ? new Rgba(60, 62, 70) : new Rgba(200, 202, 208);
        var dark = new Rgba(34, 34, 38);
        b.Place(basePos, yaw);
        lights.Place(basePos, yaw);
        // Placed: +z runs with the traffic, +x is the drivers' left.
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * span;
            // Measured from the road at the line and never above it, then sunk by 0.5. Ground 1.2
            // lower gives -1.7, and the leg reaches from there to 7.6, so both legs end at the
            // same height on uneven ground.
            float ground = Math.Min(c.LocalGround(basePos, yaw, x, 0), 0f) - 0.5f;
            b.Box(new Vector3(x, (ground + 7.6f) / 2, 0), new Vector3(0.45f, (7.6f - ground) / 2, 0.45f), frame);
            b.Box(new Vector3(x, ground + 0.5f, 0), new Vector3(0.9f, 0.6f, 0.9f), dark);
        }
        // The beam, a checkered banner on both faces and the start lights.
        b.Box(new Vector3(0, 7.3f, 0), new Vector3(span + 0.45f, 0.35f, 0.5f), frame);
        b.Box(new Vector3(0, 5.85f, 0), new Vector3(span - 0.5f, 0.06f, 0.3f), frame);
        const float sq = 0.55f;
        // Rounds down to whole squares and centres them: a span of 14 gives 48 columns starting at
        // -13.2.
        int cols = (int)(2 * (span - 0.6f) / sq);
        float left = -cols * sq / 2;
        for (int face = -1; face <= 1; face += 2)
        {
            // Just clear of the beam's half depth of 0.5, so the two do not flicker; the board's
            // factor of 1.02 puts it in front of the checks it overlaps.
            float z = face * 0.52f;
            var nrm = new Vector3(0, 0, face);
            for (int r = 0; r < 2; r++)
                for (int k = 0; k < cols; k++)
                {
                    var col = ((r + k) & 1) == 0 ? new Rgba(20, 20, 22) : new Rgba(240, 240, 240);
                    float xa = left + k * sq, ya = 6.05f + r * sq;
                    b.Quad(new Vector3(xa, ya, z), new Vector3(xa + sq, ya, z), new Vector3(xa + sq, ya + sq, z), new Vector3(xa, ya + sq, z), nrm, col);
                }
            // Sponsor board above the checks.
            b.Quad(new Vector3(-span, 7.0f, z * 1.02f), new Vector3(span, 7.0f, z * 1.02f), new Vector3(span, 7.62f, z * 1.02f), new Vector3(-span, 7.62f, z * 1.02f), nrm, c.Accent);
        }
        for (int k = -2; k <= 2; k++)
        {
            // The housing's front is at z = -0.35 and the lamp at -0.37, facing the oncoming
            // drivers.
            b.Box(new Vector3(k * 0.9f, 8.05f, -0.1f), new Vector3(0.38f, 0.38f, 0.25f), dark);
            lights.Quad(new Vector3(k * 0.9f - 0.22f, 7.85f, -0.37f), new Vector3(k * 0.9f + 0.22f, 7.85f, -0.37f),
                new Vector3(k * 0.9f + 0.22f, 8.27f, -0.37f), new Vector3(k * 0.9f - 0.22f, 8.27f, -0.37f), -Vector3.UnitZ, new Rgba(255, 40, 30));
        }
        // The builders belong to the caller, so the placement is lifted before anything else is
        // added to them.
        b.Unplace();
        lights.Unplace();
    }
}
