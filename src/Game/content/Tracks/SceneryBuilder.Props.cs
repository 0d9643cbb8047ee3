/*
 * Builds single scenery props by appending coloured quads, boxes, prisms and blobs to a
 * MeshBuilder, in local coordinates with y up and the ground at y = 0. Nothing is returned or
 * remembered: the result is what the builder has received. Variation comes from the Rng passed in,
 * so the order and number of draws decide the shape, and an added or removed draw also changes
 * whatever is built later from the same Rng. Limb, TwoSided and House are the parts that props
 * share, while Windows puts lit panels into a separate lights builder for Tower and for the city
 * blocks.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Platform;

namespace Game.Content.Tracks;

// The shapes of the loose props, each built about its own foot: trees, rocks, houses, towers and the rest.
internal static partial class SceneryBuilder
{
    // A tapered tube from a to e.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Limb(MeshBuilder b, Vector3 a, Vector3 e, float r0, float r1, int sides, Rgba col, Rgba end)
    {
        var axis = e - a;
        float len = axis.Length();
        // A near-zero axis has no usable direction and would spoil the division below, so such a
        // limb adds nothing.
        if (len < 1e-4f) return;
        var dir = axis / len;
        // u and v span the plane across the limb. The helper axis changes from y to x once the
        // limb is within about 18 degrees of vertical (|dir.Y| of 0.95 or more), because the cross
        // product of two parallel vectors is zero and normalizing that gives NaN.
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(u, dir);
        // The builder has the last word on the side count, so callers pass the full number.
        // Reserve and the angles below must use the adjusted value, or the ring would not close.
        sides = b.Sides(sides);
        b.Reserve(sides * 4);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            // Four vertices per side, matching the Reserve above. The normals point straight out
            // from the axis and are equal where two sides meet, so the tube shades as round; they
            // ignore the taper. No end caps are made, which is why the cactus closes its open tips
            // with blobs.
            int p = b.V(a + d0 * r0, d0, col), q = b.V(a + d1 * r0, d1, col);
            int r = b.V(e + d1 * r1, d1, end), s = b.V(e + d0 * r1, d0, end);
            b.TriFacing(p, q, r);
            b.TriFacing(p, r, s);
        }
    }

    // A thin leaf or sail seen from both sides.
    private static void TwoSided(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 cc, Vector3 d, Rgba col)
    {
        // The sum of the normals of triangles a-bb-cc and a-cc-d, so a slightly bent leaf gets an
        // average direction. The length is not 1 here.
        var n = Vector3.Cross(bb - a, cc - a) + Vector3.Cross(cc - a, d - a);
        b.Quad(a, bb, cc, d, n, col);
        // The back repeats the corners in reverse order with the normal negated, a little darker
        // so that the two sides can be told apart.
        b.Quad(a, d, cc, bb, -n, col.Scale(0.85f));
    }

    /// <summary>
    /// The coarse and the full palm make the same random draws in the same order, so one Rng state
    /// gives the same height, lean and fronds at either detail. Keep new draws out of the
    /// coarse-only branches.
    /// </summary>
    private static void Palm(MeshBuilder b, Rng rng)
    {
        var bark = new Rgba(140, 110, 74);
        float h = rng.Range(7f, 10f);
        float lean = rng.Range(0.5f, 1.8f);
        var prev = Vector3.Zero;
        // Far off the curved trunk is two pieces.
        for (int k = b.Coarse ? 2 : 1; k <= 5; k += b.Coarse ? 3 : 1)
        {
            float f = k / 5f;
            // Height grows evenly but the sideways offset grows with the square, which bends the
            // trunk. With h = 10 and lean = 1 the joint at k = 2 is at (0.16, 4) and the last at
            // (1, 10). The coarse steps are k = 2 and 5, so both versions end at the same top.
            var p = new Vector3(lean * f * f, h * f, 0);
            Limb(b, prev, p, 0.32f - 0.04f * k, 0.3f - 0.04f * k, 6, bark.Scale(k % 2 == 0 ? 1f : 0.88f), bark);
            prev = p;
        }
        var top = prev;
        int fronds = 8;
        for (int i = 0; i < fronds; i++)
        {
            float a = i * MathF.Tau / fronds + rng.Range(-0.2f, 0.2f);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X);
            var green = Rgba.Lerp(new Rgba(60, 130, 50), new Rgba(100, 160, 60), rng.Float());
            var p0 = top;
            // A frond rises 0.5 on the way to p1, then droops to 1.4 below the crown at p3. Each
            // piece starts with the width at which the last one ended, so no gaps show.
            var p1 = top + dir * 1.6f + new Vector3(0, 0.5f, 0);
            var p2 = top + dir * 3.2f + new Vector3(0, -0.3f, 0);
            var p3 = top + dir * 3.9f + new Vector3(0, -1.4f, 0);
            TwoSided(b, p0 - side * 0.15f, p1 - side * 0.55f, p1 + side * 0.55f, p0 + side * 0.15f, green);
            // The coarse frond goes straight from p1 to p3, leaving out p2: two pieces instead of
            // three.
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
        // Three equal panels centred on x = -3, 0 and 3. The house is 8 deep, so its front wall is
        // at z = 4; the panels stand 0.02 in front to avoid flickering against it. Changing the
        // depth above means moving them too.
        for (int i = -1; i <= 1; i++)
            b.Quad(new Vector3(i * 3f - 0.6f, 1.4f, 4.02f), new Vector3(i * 3f + 0.6f, 1.4f, 4.02f), new Vector3(i * 3f + 0.6f, 2.8f, 4.02f), new Vector3(i * 3f - 0.6f, 2.8f, 4.02f), Vector3.UnitZ, glass);
    }

    // Walls with a gable roof: width along x, depth along z.
    private static void House(MeshBuilder b, float w, float d, float wallH, float roofH, Rgba wall, Rgba roof)
    {
        // The walls run from 0.6 below the ground up to wallH, so no gap opens under the house on
        // sloping ground.
        b.Box(new Vector3(0, wallH / 2 - 0.3f, 0), new Vector3(w / 2, wallH / 2 + 0.3f, d / 2), wall, wall, skip: 1);
        float eave = 0.5f;
        var l0 = new Vector3(-w / 2 - eave, wallH, -d / 2 - eave);
        var l1 = new Vector3(-w / 2 - eave, wallH, d / 2 + eave);
        var r0 = new Vector3(w / 2 + eave, wallH, -d / 2 - eave);
        var r1 = new Vector3(w / 2 + eave, wallH, d / 2 + eave);
        var ridge0 = new Vector3(-w / 2 - eave, wallH + roofH, 0);
        var ridge1 = new Vector3(w / 2 + eave, wallH + roofH, 0);
        // Each roof slope runs from the overhanging eave, 0.5 outside the wall, to the ridge at z
        // = 0. The slope on the far side is darker.
        b.Quad(l1, r1, ridge1, ridge0, roof);
        b.Quad(r0, l0, ridge0, ridge1, roof.Scale(0.85f));
        // The gable ends.
        b.Triangle(new Vector3(-w / 2, wallH, d / 2), new Vector3(-w / 2, wallH + roofH * (1 - eave / (d / 2 + eave)), 0), new Vector3(-w / 2, wallH, -d / 2), wall.Scale(0.95f));
        // The peak is lowered so that the gable edges run parallel to the roof, which starts
        // further out than the wall. For the villa (d = 8, roofH = 2.2) the factor is 1 - 0.5 /
        // 4.5 = 0.89, so the peak is at 6.46 under a ridge at 6.7.
        b.Triangle(new Vector3(w / 2, wallH, -d / 2), new Vector3(w / 2, wallH + roofH * (1 - eave / (d / 2 + eave)), 0), new Vector3(w / 2, wallH, d / 2), wall.Scale(0.95f));
        // Undersides of the eaves.
        b.Quad(l1, ridge0, ridge1, r1, -Vector3.UnitY, roof.Scale(0.5f));
        // The roof corners again in reverse order, since the overhang can be seen from below.
        b.Quad(r0, ridge1, ridge0, l0, -Vector3.UnitY, roof.Scale(0.5f));
    }

    /// <summary>
    /// The position is fixed and not tied to any House size: the box spans y = 6.0 to 8.4. It would
    /// float over the cabin, whose ridge is at 5.4.
    /// </summary>
    private static void Chimney(MeshBuilder b) =>
        b.Box(new Vector3(2.5f, 7.2f, 1.2f), new Vector3(0.45f, 1.2f, 0.45f), new Rgba(130, 70, 60));

    /// <summary>
    /// An alpine rock takes one more random draw than the others, so the scenery changes what a
    /// shared Rng gives next.
    /// </summary>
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
        // The centre is at 0.55 of the vertical radius, so a little under half of that radius lies
        // below the ground and the rock looks bedded in.
        b.Blob(new Vector3(0, r.Y * 0.55f, 0), r, col, shade, rng.Int(1000));
        if (s == Scenery.Alpine) b.Blob(new Vector3(0, r.Y * 1.2f, 0), new Vector3(r.X * 0.7f, r.Y * 0.3f, r.Z * 0.7f), new Rgba(246, 248, 252), new Rgba(210, 216, 226), rng.Int(1000));
    }

    /// <summary>
    /// Only the countryside and default colours take a random draw; the alpine and city ones are
    /// fixed.
    /// </summary>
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
        // The canopy spans y = 1.9 to 2.5 and hides the pole's top at 2.3. Its bottom is drawn
        // because people-high views look up into it.
        b.Prism(new Vector3(0, 0, 0), 1.9f, 2.5f, 1.7f, 0.05f, b.Sides(8), col, new Rgba(250, 250, 250), smooth: false, bottom: true);
    }

    private static void Cactus(MeshBuilder b, Rng rng)
    {
        var green = Rgba.Lerp(new Rgba(70, 120, 60), new Rgba(96, 136, 70), rng.Float());
        float h = rng.Range(3f, 5.5f);
        Limb(b, Vector3.Zero, new Vector3(0, h, 0), 0.35f, 0.3f, 8, green, green);
        b.Blob(new Vector3(0, h, 0), new Vector3(0.3f, 0.3f, 0.3f), green, green.Scale(0.8f));
        // One or two arms: the first reaches towards +x, the second towards -x, so they never
        // share a side.
        int arms = 1 + rng.Int(2);
        for (int i = 0; i < arms; i++)
        {
            float sx = i == 0 ? 1 : -1;
            // The lowest cactus is 3 high, so the upper bound is at least 1.8 and stays above the
            // lower one. Keep that if the heights change.
            float y = rng.Range(1.3f, h * 0.6f);
            var elbow = new Vector3(sx * 1.1f, y + 0.2f, 0);
            Limb(b, new Vector3(0, y, 0), elbow, 0.22f, 0.2f, 6, green, green);
            var tip = elbow + new Vector3(0, rng.Range(1f, 2f), 0);
            // Starts 0.15 below the elbow so that the upright part overlaps the end of the arm and
            // hides the joint.
            Limb(b, elbow - new Vector3(0, 0.15f, 0), tip, 0.2f, 0.18f, 6, green, green);
            b.Blob(tip, new Vector3(0.18f), green, green.Scale(0.8f));
        }
    }

    private static void Mesa(MeshBuilder b, Rng rng, TrackPalette pal)
    {
        float h = rng.Range(28f, 70f);
        float r = rng.Range(14f, 20f);
        int bands = 3;
        float y = -2f;
        for (int i = 0; i < bands; i++)
        {
            // Equal bands from y = -2, below the ground, up to h. With h = 40 they are 14 high: -2
            // to 12, 12 to 26 and 26 to 40. Each band starts with the radius at which the one
            // below ended, but is turned by a further 0.3 radians, so the corners do not line up.
            float y1 = y + (h + 2f) / bands;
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
            // The tiers overlap and the last one ends at h. With h = 10 they span 2.2 to 7.2, 4.4
            // to 8.6 and 6.6 to 10, with foot radii 3, 2.25 and 1.5. The trunk's top at 3.5 is
            // inside the lowest tier.
            float y0 = h * (0.22f + 0.22f * i), y1 = y0 + h * (0.5f - 0.08f * i);
            float r0 = 3.0f * (1f - 0.25f * i);
            b.Prism(Vector3.Zero, y0, y1, r0, 0, b.Sides(7), green, Rgba.Lerp(green, tip, snow ? 0.8f : 0.3f), smooth: false, bottom: true, turn: i * 0.4f);
        }
    }

    private static void Cabin(MeshBuilder b, Rng rng)
    {
        House(b, 8f, 6f, 3f, 2.4f, new Rgba(120, 80, 50), new Rgba(236, 240, 246));
        // Starts at y = 4, under the roof surface there (about 4.7), so the stack comes out
        // through the slope without a gap.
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
        int blobs = 2 + rng.Int(2);
        for (int i = 0; i < blobs; i++)
        {
            var off = new Vector3(rng.Range(-1.2f, 1.2f), h * 0.6f + rng.Range(0f, 1.5f), rng.Range(-1.2f, 1.2f));
            float s = rng.Range(1.8f, 2.8f);
            // Each of the two or three blobs draws its own offset, size and last argument, but all
            // share the one leaf colour picked above.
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
        // The housing ends at z = 3.2, so the blades at 3.3 turn clear of it. They are 120 degrees
        // apart from a random angle fixed when the mesh is built.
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
        // The foliage spans y = 2.5 to 5.5 and so covers the open top of the trunk at 3.2.
        b.Blob(new Vector3(0, 4f, 0), new Vector3(1.6f, 1.5f, 1.6f), new Rgba(46, 90, 54), new Rgba(24, 50, 30), rng.Int(1000));
    }

    // An office tower with lit floors.
    private static void Tower(TrackContext c, MeshBuilder b, MeshBuilder lights, Rng rng)
    {
        float w = rng.Range(12f, 20f), d = rng.Range(12f, 20f);
        float h = rng.Range(18f, 70f);
        var body = Rgba.Lerp(new Rgba(44, 46, 60), new Rgba(70, 72, 86), rng.Float());
        b.Box(new Vector3(0, h / 2 - 0.5f, 0), new Vector3(w / 2, h / 2 + 0.5f, d / 2), body, body.Scale(0.8f), skip: 1);
        b.Box(new Vector3(w * 0.15f, h + 1.2f, 0), new Vector3(2f, 1.2f, 2f), body.Scale(0.7f));
        // Called last because its number of random draws depends on the size and on whether it is
        // night; by day it makes none.
        Windows(lights, rng, w, d, h, c.Def.Theme.Night);
    }

    // Floors of lit windows on all four faces of a w × d × h block.
    private static void Windows(MeshBuilder lights, Rng rng, float w, float d, float h, bool night)
    {
        if (!night) return;
        Rgba warm = new(255, 214, 140), cool = new(170, 206, 255), dim = new(120, 110, 90);
        // A floor needs 2 of height below the roof line. With h = 18 the floors start at 3, 6.5,
        // 10 and 13.5; one at 17 would not fit.
        for (float y = 3f; y + 2f < h; y += 3.5f)
            for (int face = 0; face < 4; face++)
            {
                // Faces 0 and 1 run along x and lie d / 2 out; faces 2 and 3 run along z and lie w
                // / 2 out.
                float half = face < 2 ? w / 2 : d / 2;
                float depth = face < 2 ? d / 2 : w / 2;
                float u0 = -half + 1f;
                // A floor is split into two or three lit runs.
                while (u0 < half - 1.5f)
                {
                    // Runs keep 1 clear of both corners. The loop stops 1.5 before the corner, so
                    // even a run cut short here is more than 0.5 wide.
                    float u1 = Math.Min(half - 1f, u0 + rng.Range(3f, 9f));
                    if (rng.Chance(0.58f))
                    {
                        // Of the lit runs about 60% are warm, 28% cool (0.4 × 0.7) and 12% dim.
                        var col = rng.Chance(0.6f) ? warm : rng.Chance(0.7f) ? cool : dim;
                        float o = depth + 0.06f;
                        // Maps a place along the face to the block's space, 0.06 outside the wall.
                        // The sign of u differs by face so that u runs left to right as seen from
                        // outside, which keeps the same corner order valid for all four.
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
}
