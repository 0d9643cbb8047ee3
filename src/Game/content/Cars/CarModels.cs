/*
 * Builds the meshes and measurements of the garage's cars and of the rivals from their CarShape. A
 * public call takes a car number or a rival slot, checks it and finds the shape; a rival's slot
 * leads to one of the garage's shapes, so both kinds go through the same private builders. Paint,
 * details and brake lights are separate meshes because they are drawn differently. Each builder
 * makes its own CarBody from the shape and asks it for heights, widths and surface points, so the
 * parts follow the body when a shape changes. Sizes are measured from built meshes on first
 * request and then kept.
 */
using System.Numerics;
using Game.Content.Tracks;
using Platform;
using Platform.Rendering;

namespace Game.Content.Cars;

/// <summary>
/// The garage's cars (in the order of <see cref="CarCatalogue"/>) and the rivals' cars. Each faces
/// +z, centred on the origin, wheels standing on y = 0. The body takes the paint; the details
/// (wheels, glass, lights, grille, wings) keep their own colours; the brake lights are drawn
/// unlit when shown.
/// </summary>
public static class CarModels
{
    public static int Count => CarCatalogue.Count;
    public static int RivalCount => Rivals.Count;

    /// <summary>
    /// Measuring builds two whole meshes, so it waits until a size is asked for; with this mode one
    /// thread does the work and others wait for its result. The delay also matters for order:
    /// static fields are set from top to bottom, and the colours further down would still be unset
    /// if a car were built here at once.
    /// </summary>
    private static readonly Lazy<Vector3>[] Sizes = Enumerable.Range(0, Count)
        .Select(i => new Lazy<Vector3>(() => Measure(Shape(i), BuildBody(i), BuildDetails(i)), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    public static string Name(int car) => Shape(car).Name;
    public static string Description(int car) => Shape(car).Description;

    /// <summary>The painted body: near-white vertex colours so the paint's tint shows.</summary>
    public static Mesh BuildBody(int car)
    {
        var s = Shape(car);
        var body = new CarBody(s);
        var b = new MeshBuilder(s.Name + ".Body");
        // The colour depends only on the band, not on the place along the car; the last argument
        // colours the flat ends at nose and tail.
        body.Build(b, (band, _) => PaintBand(band), new Rgba(236, 236, 236));
        return Single(b);
    }

    /// <summary>Wheels, glass, lights, grille, wings and trim: everything that is not painted.</summary>
    public static Mesh BuildDetails(int car) => Details(Shape(car), s => s.Name + ".Details");

    /// <summary>The brake lights, a hair behind the tail lights (drawn unlit while braking).</summary>
    public static Mesh BuildBrakeLights(int car) => BrakeLights(Shape(car), s => s.Name + ".BrakeLights");

    /// <summary>Width (body and wheels, not the mirrors), height and length of the car, metres.</summary>
    public static Vector3 Size(int car) => Sizes[CheckCar(car)].Value;

    /// <summary>Centres of the four wheels: front left, front right, rear left, rear right (left is +x).</summary>
    public static Vector3[] WheelPositions(int car)
    {
        // Track is used as the distance from the centre line to a wheel's middle, not from wheel
        // to wheel. With the wheel's radius as its height, the tyre touches y = 0.
        var s = Shape(car);
        return new[]
        {
            new Vector3(s.Track, s.WheelRadius, s.FrontAxle), new Vector3(-s.Track, s.WheelRadius, s.FrontAxle),
            new Vector3(s.Track, s.WheelRadius, s.RearAxle), new Vector3(-s.Track, s.WheelRadius, s.RearAxle),
        };
    }

    public static float WheelRadius(int car) => Shape(car).WheelRadius;

    // ------------------------------------------------------------ rivals

    /// <summary>Which of the ten shapes a rival drives.</summary>
    public static int RivalShape(int slot) => Rivals.Shape(CheckSlot(slot));

    public static string RivalName(int slot) => Rivals.Name(CheckSlot(slot));

    /// <summary>A rival's body in its own livery (coloured vertices: draw it with a white material, see <see cref="CarPaints.RivalMaterial"/>).</summary>
    public static Mesh BuildRivalBody(int slot)
    {
        // RivalShape checks the slot, so a bad one throws here before the livery is looked up.
        var s = Shape(RivalShape(slot));
        var livery = Rivals.Livery(slot);
        var body = new CarBody(s);
        var b = new MeshBuilder(RivalName(slot) + ".Body");
        // Unlike the garage paint, the livery is also given z and the shape, so its colours can
        // change along the car.
        body.Build(b, (band, z) => livery.Band(band, z, s), livery.Base);
        return Single(b);
    }

    /// <summary>
    /// The mesh takes the rival's name instead of the shape's, which is why Details is passed a
    /// naming function.
    /// </summary>
    public static Mesh BuildRivalDetails(int slot) => Details(Shape(RivalShape(slot)), _ => RivalName(slot) + ".Details");

    public static Mesh BuildRivalBrakeLights(int slot) => BrakeLights(Shape(RivalShape(slot)), _ => RivalName(slot) + ".BrakeLights");

    /// <summary>
    /// Shares the kept size of the garage car with the same shape, so a livery costs no measuring
    /// of its own.
    /// </summary>
    public static Vector3 RivalSize(int slot) => Size(RivalShape(slot));

    // ------------------------------------------------------------ building

    internal static CarShape Shape(int car) => CarCatalogue.Get(CheckCar(car)).Shape;

    /// <summary>
    /// The cast turns a negative number into a huge one, so a single comparison rejects both ends:
    /// -1 becomes 4294967295.
    /// </summary>
    private static int CheckCar(int car) =>
        (uint)car < Count ? car : throw new ArgumentOutOfRangeException(nameof(car), car, "There are " + Count + " cars.");

    private static int CheckSlot(int slot) =>
        (uint)slot < RivalCount ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, "There are " + RivalCount + " rivals.");

    // A little darker low down, which reads as shade under the paint.
    private static Rgba PaintBand(int band) => band switch
    {
        <= 2 => new Rgba(200, 200, 200),
        3 => new Rgba(214, 214, 214),
        4 => new Rgba(228, 228, 228),
        _ => new Rgba(240, 240, 240),
    };

    /// <summary>
    /// Callers hand back exactly one mesh per part, so a builder that yields none or several is an
    /// error here; returning the first piece alone would silently lose geometry.
    /// </summary>
    private static Mesh Single(MeshBuilder b)
    {
        var list = b.Finish();
        if (list.Count != 1) throw new InvalidOperationException("A car part came out in " + list.Count + " pieces.");
        return list[0];
    }

    // The collider's box: body and wheels across (not the mirrors), everything in height and length.
    private static Vector3 Measure(CarShape s, params Mesh[] meshes)
    {
        // Starting inside out lets the first mesh set both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in meshes)
        {
            min = Vector3.Min(min, m.BoundsMin);
            max = Vector3.Max(max, m.BoundsMax);
        }
        // Only the length is taken from this difference. Height is max.Y, counted from the ground
        // at y = 0 and not from the lowest vertex, and length takes in whatever sticks out at the
        // ends, such as a bull bar.
        var size = max - min;
        // The mesh bounds would include the mirrors, so the width comes from the shape: with half
        // width 0.9, track 0.8 and tyres 0.24 wide, the wheels reach 0.92 and the car is 1.84
        // wide.
        float width = 2 * Math.Max(s.HalfWidth, s.Track + s.TyreWidth / 2);
        return new Vector3(width, max.Y, size.Z);
    }

    /// <summary>
    /// Colours of the unpainted parts, shared by all cars; Scale makes the lighter and darker
    /// shades from them.
    /// </summary>
    private static readonly Rgba Glass = new(26, 32, 44);
    private static readonly Rgba Trim = new(24, 24, 26);
    private static readonly Rgba Chrome = new(196, 200, 206);
    private static readonly Rgba HeadLamp = new(238, 238, 224);
    /// <summary>
    /// A dull red for the lamp at rest; the brake light mesh lays a much brighter one over it.
    /// </summary>
    private static readonly Rgba TailLamp = new(116, 18, 18);
    private static readonly Rgba Interior = new(40, 38, 42);
    private static readonly Rgba Plate = new(232, 230, 212);
    private static readonly Rgba Tyre = new(28, 28, 30);

    /// <summary>
    /// Collects all the unpainted parts of a car into one builder. Closed cars get glass and
    /// mirrors, open ones a cockpit instead; wheels, ends and extras are added for both kinds.
    /// </summary>
    private static Mesh Details(CarShape s, Func<CarShape, string> name)
    {
        var body = new CarBody(s);
        var b = new MeshBuilder(name(s));
        float zr = -s.Length / 2, zf = s.Length / 2;

        // Wheels.
        foreach (var axle in new[] { s.FrontAxle, s.RearAxle })
            foreach (float side in new[] { 1f, -1f })
                Wheel(b, s, side * s.Track, axle, side);

        // Glass.
        if (s.Tail != Tail.Open)
        {
            // The side windows run between the ends of the roofed stretch, a being the front edge
            // and c the rear. When no roof is found the span is (0, 0), which puts a behind c, and
            // Patch draws nothing for such a range.
            var (z0, z1) = CabinSpan(body);
            float a = z1 - 0.07f, c = z0 + (s.Tail == Tail.Bed ? 0.05f : 0.1f);
            if ((s.Extras & Extras.BPillar) != 0)
            {
                // Leaves a 0.12 m strip of paint between two panes, a little ahead of the middle.
                // With a = 0.6 and c = -1.0, mid is -0.15, so the panes cover -0.09 to 0.6 and
                // -1.0 to -0.21.
                float mid = (a + c) / 2 + 0.05f;
                body.Patch(b, mid + 0.06f, a, CarBody.Belt + 0.3f, CarBody.RoofEdge - 0.15f, 0.012f, Glass);
                body.Patch(b, c, mid - 0.06f, CarBody.Belt + 0.3f, CarBody.RoofEdge - 0.15f, 0.012f, Glass);
            }
            else body.Patch(b, c, a, CarBody.Belt + 0.3f, CarBody.RoofEdge - 0.15f, 0.012f, Glass);
            // The windscreen starts just outside the roof's edge and runs to the centre line;
            // Patch mirrors it, so the two halves meet in the middle.
            body.Patch(b, s.ScreenTop + 0.03f, s.ScreenBase - 0.05f, CarBody.RoofEdge - 0.05f, CarBody.Top, 0.012f, Glass);
            if (s.Tail == Tail.Bed)
            {
                // The cab's rear window is a flat upright pane facing backwards, sized from the
                // belt, the roof and the roof's width, not a patch that follows the surface.
                float y0 = s.BeltHeight + 0.12f, y1 = s.RoofHeight - 0.1f, x = s.HalfWidth * s.RoofHalf * 0.8f;
                float zb = s.RearBase + 0.01f;
                b.Quad(new Vector3(-x, y0, zb), new Vector3(x, y0, zb), new Vector3(x, y1, zb), new Vector3(-x, y1, zb), -Vector3.UnitZ, Glass);
                // The open bed.
                body.Patch(b, zr + 0.14f, s.RearBase - 0.04f, CarBody.Belt + 1.4f, CarBody.Top, 0.01f, Interior);
            }
            else body.Patch(b, s.RearBase + 0.05f, s.RoofEnd - 0.04f, CarBody.RoofEdge - 0.05f, CarBody.Top, 0.012f, Glass);
        }
        else Cockpit(b, body, s);

        // Lights, grille, bumpers and plates on the ends.
        Ends(b, body, s);

        // Mirrors by the windscreen.
        if (s.Tail != Tail.Open)
            foreach (float side in new[] { 1f, -1f })
            {
                // The root lies on the body's side just below the belt. Box takes half sizes, so
                // shifting the centre out by 0.07 puts the mirror's inner face at that point.
                var root = body.Eval(s.ScreenBase - 0.12f, CarBody.Belt - 0.6f, side);
                b.Box(root + new Vector3(side * 0.07f, 0.05f, 0), new Vector3(0.07f, 0.055f, 0.08f), Trim);
            }

        Extra(b, body, s);
        return Single(b);
    }

    // The stretch of the car with a roof over it.
    private static (float From, float To) CabinSpan(CarBody body)
    {
        // Starts inside out, so from stays above to unless some station counts as roofed.
        float from = float.MaxValue, to = float.MinValue;
        for (int i = 0; i < body.Stations; i++)
        {
            // Height of the roof's middle above the belt. Bonnet and deck rise only a little above
            // it, so 0.22 m separates them from the cabin.
            float cabin = body.Point(i, CarBody.Ring - 1).Y - body.Point(i, (int)CarBody.Belt).Y;
            if (cabin > 0.22f)
            {
                from = Math.Min(from, body.Z[i]);
                to = Math.Max(to, body.Z[i]);
            }
        }
        return from <= to ? (from, to) : (0, 0);
    }

    /// <summary>
    /// Fits out an open car. Heights are read from the body's top, so seats, wheel, screen and
    /// hoops sit on the deck whatever the shape.
    /// </summary>
    private static void Cockpit(MeshBuilder b, CarBody body, CarShape s)
    {
        // The open cockpit, seats, a screen in front and the wheel.
        body.Patch(b, s.RoofEnd, s.ScreenTop, CarBody.Belt + 1.2f, CarBody.Top, 0.008f, Interior);
        float deck = body.TopAt((s.RoofEnd + s.ScreenTop) / 2);
        // A body under 0.7 m in half width has room for one seat, in the middle; Ends and
        // TailLamps use the same limit for their narrow layouts.
        bool single = s.HalfWidth < 0.7f;
        foreach (float x in single ? new[] { 0f } : new[] { s.HalfWidth * 0.38f, -s.HalfWidth * 0.38f })
        {
            // The upright back of the seat stands at the rear of the cockpit, with the cushion in
            // front of it.
            b.Box(new Vector3(x, deck + 0.12f, s.RoofEnd + 0.12f), new Vector3(0.2f, 0.2f, 0.06f), Interior.Scale(1.3f));
            b.Box(new Vector3(x, deck + 0.02f, s.RoofEnd + 0.35f), new Vector3(0.2f, 0.05f, 0.2f), Interior.Scale(1.2f));
        }
        // In a two-seater the wheel is in front of the seat at +x, the car's left.
        float steerX = single ? 0 : s.HalfWidth * 0.38f;
        SceneryBuilder.Limb(b, new Vector3(steerX, deck + 0.08f, s.ScreenTop - 0.15f), new Vector3(steerX, deck + 0.16f, s.ScreenTop - 0.3f), 0.14f, 0.14f, 8, Trim, Trim);
        // A low screen leaning back, seen from both sides.
        float half = single ? 0.3f : s.HalfWidth * 0.82f;
        // The lower edge is sunk 1 cm into the body, so no gap shows beneath the screen.
        float zb = s.ScreenTop + 0.05f, yb = body.TopAt(zb) - 0.01f;
        var lo0 = new Vector3(-half, yb, zb);
        var lo1 = new Vector3(half, yb, zb);
        var hi1 = new Vector3(half * 0.92f, yb + 0.26f, zb - 0.16f);
        var hi0 = new Vector3(-half * 0.92f, yb + 0.26f, zb - 0.16f);
        // The bottom edge crossed with the leaning side gives a normal that points forwards and
        // up.
        var n = Vector3.Normalize(Vector3.Cross(lo1 - lo0, hi0 - lo0));
        b.Quad(lo0, lo1, hi1, hi0, n, new Rgba(70, 90, 110));
        // The same pane with its corners in reverse order and the normal flipped, for the view
        // from the seats.
        b.Quad(lo0, hi0, hi1, lo1, -n, new Rgba(70, 90, 110));
        if ((s.Extras & Extras.RollHoops) != 0)
            foreach (float x in new[] { s.HalfWidth * 0.38f, -s.HalfWidth * 0.38f })
            {
                // The hoops stand just behind the cockpit at the seats' sideways positions, with
                // their feet 2 cm below the surface so that the tubes do not float.
                float zh = s.RoofEnd - 0.02f, y0 = body.TopAt(zh);
                var p0 = new Vector3(x - 0.2f, y0 - 0.02f, zh);
                var p1 = new Vector3(x - 0.17f, y0 + 0.34f, zh);
                var p2 = new Vector3(x + 0.17f, y0 + 0.34f, zh);
                var p3 = new Vector3(x + 0.2f, y0 - 0.02f, zh);
                SceneryBuilder.Limb(b, p0, p1, 0.025f, 0.025f, 5, Chrome, Chrome);
                SceneryBuilder.Limb(b, p1, p2, 0.025f, 0.025f, 5, Chrome, Chrome);
                SceneryBuilder.Limb(b, p2, p3, 0.025f, 0.025f, 5, Chrome, Chrome);
            }
    }

    /// <summary>
    /// Dresses the flat faces at tail and nose. Heights are set from each face's own bottom and
    /// top, and widths from its outline at the height of the part, so nothing hangs over a tapered
    /// edge. Overlapping parts need different lifts, or they would flicker against each other.
    /// </summary>
    private static void Ends(MeshBuilder b, CarBody body, CarShape s)
    {
        // Tail: lights high on the corners, a dark bumper strip, the plate in the middle.
        {
            float bottom = body.EndBottom(-1);
            TailLamps(b, body, s, 0.006f, TailLamp);
            // Half width of the tail near the middle of the strip's height, less a small margin.
            float wb = body.EndHalfWidthAt(-1, bottom + 0.06f) - 0.02f;
            body.EndRect(b, -1, -wb, wb, bottom + 0.01f, bottom + 0.1f, 0.005f, Trim);
            // The plate begins 3 cm above the bumper strip; a narrow tail goes without one.
            if (s.HalfWidth >= 0.7f) body.EndRect(b, -1, -0.22f, 0.22f, bottom + 0.13f, bottom + 0.24f, 0.006f, Plate);
        }
        // Nose: lamps at the corners, the grille between, an intake below.
        {
            float top = body.EndTop(1) - 0.03f, bottom = body.EndBottom(1);
            float h = top - bottom;
            // Heights are shares of the face: with bottom 0.22 and top 0.62, h is 0.4 and the
            // lamps span 0.42 to 0.56.
            float yl1 = bottom + h * 0.85f, yl0 = bottom + h * 0.5f;
            float w = body.EndHalfWidthAt(1, (yl0 + yl1) / 2) - 0.03f;
            if (s.HalfWidth < 0.7f)
            {
                // A narrow nose: the radiator in the middle, a small lamp either side.
                body.EndRect(b, 1, -w * 0.42f, w * 0.42f, bottom + h * 0.15f, bottom + h * 0.8f, 0.005f, Trim);
                foreach (float side in new[] { 1f, -1f })
                {
                    // For side -1 the outer edge is the smaller x, so Min and Max below put the
                    // edges in rising order.
                    float xa = side * w * 0.55f, xb = side * w * 0.92f;
                    body.EndRect(b, 1, Math.Min(xa, xb), Math.Max(xa, xb), bottom + h * 0.45f, bottom + h * 0.75f, 0.006f, HeadLamp);
                }
            }
            else
            {
                foreach (float side in new[] { 1f, -1f })
                {
                    float xa = side * w * 0.6f, xb = side * w;
                    body.EndRect(b, 1, Math.Min(xa, xb), Math.Max(xa, xb), yl0, yl1, 0.006f, HeadLamp);
                }
                // The grille ends at 0.52 of the width and the lamps start at 0.6, which leaves a
                // strip of body colour between them.
                body.EndRect(b, 1, -w * 0.52f, w * 0.52f, yl0 - 0.02f, yl1, 0.005f, Trim);
                // Measured again lower down, because the nose's outline can have another width
                // there.
                float wi = body.EndHalfWidthAt(1, bottom + h * 0.25f) * 0.8f;
                body.EndRect(b, 1, -wi, wi, bottom + h * 0.1f, bottom + h * 0.35f, 0.005f, Trim.Scale(1.4f));
            }
        }
    }

    /// <summary>
    /// Builds a wheel as 20 equal wedges round the axle, each with its piece of tread, sidewall,
    /// rim, spoke, hub and inner face. side is +1 or -1 and says which way is outwards.
    /// </summary>
    private static void Wheel(MeshBuilder b, CarShape s, float x, float z, float side)
    {
        const int segs = 20;
        float r = s.WheelRadius, half = s.TyreWidth / 2;
        // The outer and inner faces of the tyre; multiplying by side swaps them for wheels on the
        // other side.
        float xo = x + side * half, xi = x - side * half;
        float rim = r * 0.64f;
        // Unit vector from the axle in the wheel's plane: angle 0 points forwards, a quarter turn
        // points up.
        Vector3 Rad(float a) => new(0, MathF.Sin(a), MathF.Cos(a));
        b.Reserve(segs * 4);
        for (int k = 0; k < segs; k++)
        {
            float a0 = k * MathF.Tau / segs, a1 = (k + 1) * MathF.Tau / segs;
            var d0 = Rad(a0);
            var d1 = Rad(a1);
            // Tread.
            int p = b.V(new Vector3(xo, r, z) + d0 * r, d0, Tyre), q = b.V(new Vector3(xo, r, z) + d1 * r, d1, Tyre);
            // Tread normals point straight out from the axle at each corner, so neighbouring
            // wedges agree where they meet and the flat pieces shade as a round tyre.
            int t = b.V(new Vector3(xi, r, z) + d1 * r, d1, Tyre), u = b.V(new Vector3(xi, r, z) + d0 * r, d0, Tyre);
            b.TriFacing(p, q, t);
            b.TriFacing(p, t, u);
            var outN = new Vector3(side, 0, 0);
            // Sidewall out to the rim, then the rim set a little in, with five spokes.
            b.Quad(new Vector3(xo, r, z) + d0 * r, new Vector3(xo, r, z) + d1 * r, new Vector3(xo, r, z) + d1 * rim, new Vector3(xo, r, z) + d0 * rim, outN, Tyre.Scale(1.3f));
            // The spokes lie 3 cm inside the tyre's outer face, which gives the rim its depth.
            var ring = new Vector3(xo - side * 0.03f, r, z);
            // This lip is seen from within the wheel, so its normal points towards the axle.
            b.Quad(new Vector3(xo, r, z) + d0 * rim, new Vector3(xo, r, z) + d1 * rim, ring + d1 * rim, ring + d0 * rim, -(d0 + d1), Chrome.Scale(0.7f));
            // Two bright wedges then two dark ones make a group of four, and 20 wedges give five
            // spokes. Keep segs a multiple of 4, or the pattern breaks where the circle closes.
            var spoke = (k % 4) < 2 ? Chrome : new Rgba(60, 62, 68);
            b.Quad(ring + d0 * rim, ring + d1 * rim, ring + d1 * (r * 0.16f), ring + d0 * (r * 0.16f), outN, spoke);
            // The hub's middle stands 1.5 cm out from its edge, making a shallow cone.
            b.Triangle(ring + new Vector3(side * 0.015f, 0, 0), ring + d0 * (r * 0.16f), ring + d1 * (r * 0.16f), Chrome.Scale(0.85f));
            // The inner face.
            b.Reserve(3);
            // The side facing the car is a plain disc without a rim.
            int i0 = b.V(new Vector3(xi, r, z), -outN, Tyre), i1 = b.V(new Vector3(xi, r, z) + d0 * r, -outN, Tyre), i2 = b.V(new Vector3(xi, r, z) + d1 * r, -outN, Tyre);
            b.TriFacing(i0, i1, i2);
        }
    }

    /// <summary>
    /// Adds the parts named by the shape's flags. Each test stands alone, so flags combine freely,
    /// and positions come from the shape or from the body's surface at that spot.
    /// </summary>
    private static void Extra(MeshBuilder b, CarBody body, CarShape s)
    {
        float zr = -s.Length / 2, zf = s.Length / 2, hw = s.HalfWidth;
        var e = s.Extras;
        if ((e & (Extras.Wing | Extras.BigWing)) != 0)
        {
            // With both wing flags set, the big one wins.
            bool big = (e & Extras.BigWing) != 0;
            // A hatchback carries its wing at the rear edge of the roof; other cars have it on the
            // deck near the tail.
            bool onRoof = s.Tail == Tail.Hatch;
            float z = onRoof ? s.RoofEnd - 0.02f : zr + 0.28f;
            float deck = body.TopAt(z);
            // The roof position decides first, so a big wing on a hatchback is still raised only 6
            // cm.
            float lift = onRoof ? 0.06f : big ? 0.42f : 0.24f;
            // span is a half width, ready for Box, while chord is the full depth and is halved
            // below: a big wing with hw 0.9 gives 0.882, about 1.76 m from tip to tip.
            float span = hw * (big ? 0.98f : 0.86f), chord = big ? 0.34f : 0.26f;
            foreach (float x in new[] { -hw * 0.55f, hw * 0.55f })
                b.Box(new Vector3(x, deck + lift / 2, z), new Vector3(0.025f, lift / 2 + 0.02f, 0.06f), Trim);
            // The blade's underside is at deck + lift; the posts run 2 cm into it and 2 cm into
            // the deck, so no joint shows.
            b.Box(new Vector3(0, deck + lift + 0.025f, z - chord * 0.3f), new Vector3(span, 0.025f, chord / 2), Trim, Trim.Scale(1.5f));
            foreach (float x in new[] { -span, span })
                b.Box(new Vector3(x, deck + lift + 0.02f, z - chord * 0.3f), new Vector3(0.015f, 0.1f, chord / 2 + 0.03f), Trim);
        }
        if ((e & Extras.Ducktail) != 0)
        {
            float z = zr + 0.08f, top = body.TopAt(z);
            b.Box(new Vector3(0, top + 0.03f, z), new Vector3(hw * 0.85f, 0.035f, 0.07f), Trim);
        }
        if ((e & Extras.HoodScoop) != 0)
        {
            // Halfway between the foot of the windscreen and the nose, then 10 cm back.
            float z = (s.ScreenBase + zf) / 2 - 0.1f, top = body.TopAt(z);
            b.Box(new Vector3(0, top + 0.05f, z), new Vector3(0.26f, 0.07f, 0.38f), Trim.Scale(1.2f));
            // The dark mouth lies 5 mm in front of the box's front face, which ends at z + 0.38;
            // on the same plane the two would flicker.
            b.Quad(new Vector3(-0.22f, top + 0.04f, z + 0.385f), new Vector3(0.22f, top + 0.04f, z + 0.385f), new Vector3(0.22f, top + 0.1f, z + 0.385f), new Vector3(-0.22f, top + 0.1f, z + 0.385f), Vector3.UnitZ, new Rgba(8, 8, 8));
        }
        if ((e & Extras.RoofScoop) != 0)
        {
            float z = s.ScreenTop - 0.2f, top = body.TopAt(z);
            b.Box(new Vector3(0, top + 0.05f, z), new Vector3(0.18f, 0.05f, 0.22f), Trim.Scale(1.3f));
        }
        if ((e & Extras.RoofLights) != 0)
        {
            // The height is read 10 cm further back, on the roof proper, away from the edge where
            // the windscreen starts to fall.
            float z = s.ScreenTop - 0.02f, top = body.TopAt(z - 0.1f);
            b.Box(new Vector3(0, top + 0.08f, z), new Vector3(hw * 0.6f, 0.08f, 0.07f), Trim);
            for (int k = 0; k < 4; k++)
            {
                // Four lamps evenly spaced at -0.45, -0.15, 0.15 and 0.45 of the half width.
                float x = -hw * 0.45f + k * hw * 0.3f;
                b.Quad(new Vector3(x - 0.08f, top + 0.02f, z + 0.075f), new Vector3(x + 0.08f, top + 0.02f, z + 0.075f), new Vector3(x + 0.08f, top + 0.14f, z + 0.075f), new Vector3(x - 0.08f, top + 0.14f, z + 0.075f), Vector3.UnitZ, HeadLamp);
            }
        }
        // One flap behind each wheel, a little wider than the tyre and hanging from 0.36 m down to
        // 4 cm above the ground.
        if ((e & Extras.MudFlaps) != 0)
            foreach (float axle in new[] { s.FrontAxle, s.RearAxle })
                foreach (float side in new[] { 1f, -1f })
                    b.Box(new Vector3(side * s.Track, 0.2f, axle - s.WheelRadius - 0.12f), new Vector3(s.TyreWidth / 2 + 0.02f, 0.16f, 0.01f), new Rgba(180, 30, 30));
        if ((e & Extras.Splitter) != 0)
        {
            // The blade lies just under the nose and reaches 7 cm beyond it, which adds to the
            // measured length.
            float y = body.EndBottom(1) - 0.02f;
            b.Box(new Vector3(0, y, zf - 0.05f), new Vector3(hw * 0.85f, 0.015f, 0.12f), Trim);
        }
        // The patch starts 0.18 m ahead of the rear tyre; the body's arch is cut only 0.07 m
        // beyond the tyre, so the intake stays on whole bodywork.
        if ((e & Extras.SideIntakes) != 0)
            body.Patch(b, s.RearAxle + s.WheelRadius + 0.18f, s.RearAxle + s.WheelRadius + 0.55f, CarBody.LowerSide + 0.9f, CarBody.Widest + 1.1f, 0.01f, new Rgba(34, 34, 38));
        if ((e & Extras.Fins) != 0)
            foreach (float x in new[] { -hw * 0.45f, hw * 0.45f })
            {
                float z = zr + 0.55f, top = body.TopAt(z);
                var a = new Vector3(x, top - 0.02f, z + 0.6f);
                var c = new Vector3(x, top - 0.02f, z - 0.4f);
                var d = new Vector3(x, top + 0.28f, z - 0.35f);
                // A fin has no thickness, so it is drawn twice with opposite corner orders to show
                // from both sides.
                b.Triangle(a, c, d, Trim);
                b.Triangle(a, d, c, Trim);
            }
        if ((e & Extras.BullBar) != 0)
        {
            // The bar stands 8 cm ahead of the nose and rises 5 cm above its top edge; the
            // uprights carry one rail at the top and one halfway up.
            float z = zf + 0.08f, y0 = body.EndBottom(1), y1 = body.EndTop(1) + 0.05f;
            foreach (float x in new[] { -hw * 0.55f, hw * 0.55f })
                SceneryBuilder.Limb(b, new Vector3(x, y0, z), new Vector3(x, y1, z), 0.03f, 0.03f, 6, Chrome, Chrome);
            SceneryBuilder.Limb(b, new Vector3(-hw * 0.7f, y1, z), new Vector3(hw * 0.7f, y1, z), 0.03f, 0.03f, 6, Chrome, Chrome);
            SceneryBuilder.Limb(b, new Vector3(-hw * 0.7f, (y0 + y1) / 2, z), new Vector3(hw * 0.7f, (y0 + y1) / 2, z), 0.03f, 0.03f, 6, Chrome, Chrome);
        }
        if ((e & Extras.TwinExhaust) != 0)
            foreach (float x in new[] { -hw * 0.5f, hw * 0.5f })
            {
                // The pipes start inside the body and end 6 cm behind the tail.
                float y = body.EndBottom(-1) + 0.04f;
                SceneryBuilder.Limb(b, new Vector3(x, y, zr + 0.2f), new Vector3(x, y, zr - 0.06f), 0.045f, 0.045f, 8, Chrome, new Rgba(30, 30, 30));
            }
        if ((e & Extras.SideExhaust) != 0)
            foreach (float side in new[] { 1f, -1f })
            {
                // The pipe runs 5 cm outside the body, from behind the front wheel to ahead of the
                // rear one. Scaling x by 1.05 moves its rear end outwards on either side, since
                // the sign is kept.
                float x = side * (hw + 0.05f), y = s.Clearance + 0.25f;
                SceneryBuilder.Limb(b, new Vector3(x, y, s.FrontAxle - s.WheelRadius - 0.15f), new Vector3(x * 1.05f, y - 0.05f, s.RearAxle + s.WheelRadius + 0.1f), 0.04f, 0.05f, 6, Chrome, Chrome);
            }
        if ((e & Extras.Headrest) != 0)
        {
            // A long, low blob behind the cockpit, its centre only 5 cm above the deck so that the
            // lower part is buried.
            float z = s.RoofEnd - 0.25f, top = body.TopAt(z);
            b.Blob(new Vector3(0, top + 0.05f, z), new Vector3(0.18f, 0.18f, 0.4f), new Rgba(60, 60, 66), new Rgba(30, 30, 34));
        }
        // Without arches the wheels stand clear of the body. Two arms per wheel start 12 cm ahead
        // of and behind the axle, inside the body, and meet at the tyre's inner face.
        if (!s.Arches)
            // Open wheels: the arms that hold them.
            foreach (float axle in new[] { s.FrontAxle, s.RearAxle })
                foreach (float side in new[] { 1f, -1f })
                {
                    var hub = new Vector3(side * (s.Track - s.TyreWidth / 2), s.WheelRadius, axle);
                    var inner = new Vector3(side * hw * 0.8f, s.WheelRadius + 0.05f, axle);
                    SceneryBuilder.Limb(b, inner + new Vector3(0, 0, 0.12f), hub, 0.02f, 0.02f, 4, Trim, Trim);
                    SceneryBuilder.Limb(b, inner + new Vector3(0, 0, -0.12f), hub, 0.02f, 0.02f, 4, Trim, Trim);
                }
    }

    private static Mesh BrakeLights(CarShape s, Func<CarShape, string> name)
    {
        // Built from the same shape as the details, the body gives the same outline, so these
        // rectangles cover the tail lamps exactly and differ only in lift, 12 mm against 6.
        var body = new CarBody(s);
        var b = new MeshBuilder(name(s));
        // The glow sits just proud of the tail lamps themselves.
        TailLamps(b, body, s, 0.012f, new Rgba(255, 40, 30));
        return Single(b);
    }

    /// <summary>The tail lamps: one in the middle of a narrow car, a pair high on the corners of any other.</summary>
    private static void TailLamps(MeshBuilder b, CarBody body, CarShape s, float proud, Rgba colour)
    {
        // Takes 5 cm off the top, so the lamps stay below the tail's upper edge.
        float top = body.EndTop(-1) - 0.05f, bottom = body.EndBottom(-1);
        // With bottom 0.35 and top 0.9, the upper edge is the lesser of 0.88 and 0.801, and the
        // lamp is 0.13 high, from 0.671 to 0.801. On a shallow tail its height is 30% of the face
        // instead.
        float yl1 = Math.Min(top - 0.02f, bottom + (top - bottom) * 0.82f), yl0 = yl1 - Math.Min(0.13f, (top - bottom) * 0.3f);
        // The width is read at the lamps' middle height and drawn in by 3 cm, to keep their outer
        // edges on a tapering tail.
        float w = body.EndHalfWidthAt(-1, (yl0 + yl1) / 2) - 0.03f;
        if (s.HalfWidth < 0.7f)
            body.EndRect(b, -1, -0.08f, 0.08f, yl0, yl1, proud, colour);
        else
            foreach (float side in new[] { 1f, -1f })
            {
                // Each lamp covers the outer 45% of its half of the tail.
                float xa = side * w * 0.55f, xb = side * w;
                body.EndRect(b, -1, Math.Min(xa, xb), Math.Max(xa, xb), yl0, yl1, proud, colour);
            }
    }
}
