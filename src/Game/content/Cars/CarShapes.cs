/*
 * Holds the fixed dimensions, add-ons and own colour of each garage car as a shared CarShape. The
 * instances are built once, when the class is initialised, and their init-only properties mean a
 * variant needs a copy made with a with expression. Positions run forward from the middle of the
 * car, so every entry keeps ScreenBase > ScreenTop > RoofEnd > RearBase > -Length/2. Every entry
 * with arches also keeps Track + TyreWidth/2 below HalfWidth, which holds the tyres inside the
 * body's widest line. CarPaints takes the Name and OwnColor of the shape it gets from CarModels
 * for the last paint.
 */
using Platform;

namespace Game.Content.Cars;

/// <summary>The body shapes of the garage's cars; the car catalogue puts them in order.</summary>
internal static class CarShapes
{
    /// <summary>
    /// The steep hatch comes from RoofEnd and RearBase lying only 0.29 m apart while the height
    /// falls 0.46 m, from 1.44 to 0.98. The tail is at -1.975, so just 0.135 m of body is left
    /// behind the glass.
    /// </summary>
    public static readonly CarShape PipGti = new()
    {
        Name = "Pip GTi", Description = "A nippy little hatchback: light, eager and easy to place.",
        Tail = Tail.Hatch, Length = 3.95f, HalfWidth = 0.87f, Clearance = 0.15f,
        NoseHeight = 0.7f, HoodHeight = 0.9f, BeltHeight = 0.95f, DeckHeight = 0.98f, TailHeight = 0.92f,
        RoofHeight = 1.44f, RoofHalf = 0.74f, ScreenBase = 0.85f, ScreenTop = 0.15f, RoofEnd = -1.55f, RearBase = -1.84f,
        NoseTaper = 0.86f, TailTaper = 0.93f, NoseRound = 0.35f,
        WheelRadius = 0.31f, TyreWidth = 0.22f, FrontAxle = 1.3f, RearAxle = -1.22f, Track = 0.73f,
        Extras = Extras.BPillar, OwnColor = new Rgba(156, 206, 40),
    };

    /// <summary>
    /// RoofEnd and RearBase are 0.07 m apart over a drop of 0.64 m, which makes the cab's back
    /// almost upright. The bed gets what remains, from -0.62 to the tail at -2.5, or 1.88 m; moving
    /// RearBase changes its length.
    /// </summary>
    public static readonly CarShape MuleV8 = new()
    {
        Name = "Mule V8", Description = "A big-hearted pickup: tall, heavy, unstoppable in a straight line.",
        Tail = Tail.Bed, Length = 5f, HalfWidth = 0.96f, Clearance = 0.26f,
        NoseHeight = 1.02f, HoodHeight = 1.12f, BeltHeight = 1.15f, DeckHeight = 1.12f, TailHeight = 1.08f,
        RoofHeight = 1.76f, RoofHalf = 0.8f, ScreenBase = 1f, ScreenTop = 0.45f, RoofEnd = -0.55f, RearBase = -0.62f,
        NoseTaper = 0.92f, TailTaper = 0.97f, NoseRound = 0.4f,
        WheelRadius = 0.4f, TyreWidth = 0.3f, FrontAxle = 1.65f, RearAxle = -1.55f, Track = 0.8f,
        Extras = Extras.BullBar, OwnColor = new Rgba(150, 138, 78),
    };

    /// <summary>
    /// With Tail.Open there is no roof, so RoofHeight stays just 0.03 m above BeltHeight instead of
    /// describing a cabin. RoofHalf is left out and therefore takes the record's default of 0.72.
    /// </summary>
    public static readonly CarShape Breeze = new()
    {
        Name = "Breeze", Description = "An open two-seater roadster with a long bonnet and a short tail.",
        Tail = Tail.Open, Length = 4f, HalfWidth = 0.87f, Clearance = 0.14f,
        NoseHeight = 0.62f, HoodHeight = 0.84f, BeltHeight = 0.9f, DeckHeight = 0.88f, TailHeight = 0.84f,
        RoofHeight = 0.93f, ScreenBase = 0.55f, ScreenTop = 0.35f, RoofEnd = -0.75f, RearBase = -0.85f,
        NoseTaper = 0.82f, TailTaper = 0.9f, NoseRound = 0.5f,
        WheelRadius = 0.31f, TyreWidth = 0.22f, FrontAxle = 1.25f, RearAxle = -1.2f, Track = 0.72f,
        Extras = Extras.RollHoops | Extras.TwinExhaust, OwnColor = new Rgba(24, 92, 58),
    };

    /// <summary>
    /// The boot lid is the stretch from RearBase at -1.45 to the tail at -2.275, about 0.83 m.
    /// Tyres reach 0.76 + 0.125 = 0.885 m from the middle against a HalfWidth of 0.9, so widening
    /// them needs a wider body too.
    /// </summary>
    public static readonly CarShape SaloonCup = new()
    {
        Name = "Saloon Cup", Description = "A touring car: a family saloon lowered, widened and given a wing.",
        Tail = Tail.Notch, Length = 4.55f, HalfWidth = 0.9f, Clearance = 0.12f,
        NoseHeight = 0.68f, HoodHeight = 0.88f, BeltHeight = 0.94f, DeckHeight = 0.96f, TailHeight = 0.94f,
        RoofHeight = 1.38f, RoofHalf = 0.72f, ScreenBase = 0.95f, ScreenTop = 0.25f, RoofEnd = -0.9f, RearBase = -1.45f,
        NoseTaper = 0.88f, TailTaper = 0.94f, NoseRound = 0.3f,
        WheelRadius = 0.32f, TyreWidth = 0.25f, FrontAxle = 1.4f, RearAxle = -1.3f, Track = 0.76f,
        Extras = Extras.Wing | Extras.Splitter | Extras.BPillar, OwnColor = new Rgba(20, 150, 160),
    };

    /// <summary>
    /// The rear window runs a full metre, from -0.65 to -1.65, and drops 0.38 m to the deck. The
    /// blunt nose comes from a NoseTaper near 1 together with a short NoseRound, so the body is at
    /// full size 0.2 m behind its front.
    /// </summary>
    public static readonly CarShape Stallion68 = new()
    {
        Name = "Stallion 68", Description = "A muscle car with a blunt nose, a scooped bonnet and a fastback.",
        Tail = Tail.Fastback, Length = 4.75f, HalfWidth = 0.95f, Clearance = 0.15f,
        NoseHeight = 0.86f, HoodHeight = 0.92f, BeltHeight = 0.96f, DeckHeight = 0.94f, TailHeight = 0.92f,
        RoofHeight = 1.32f, RoofHalf = 0.68f, ScreenBase = 0.55f, ScreenTop = -0.05f, RoofEnd = -0.65f, RearBase = -1.65f,
        NoseTaper = 0.95f, TailTaper = 0.96f, NoseRound = 0.2f,
        WheelRadius = 0.34f, TyreWidth = 0.28f, FrontAxle = 1.45f, RearAxle = -1.35f, Track = 0.78f,
        Extras = Extras.HoodScoop | Extras.Ducktail | Extras.TwinExhaust, OwnColor = new Rgba(240, 120, 20),
    };

    /// <summary>
    /// Clearance is twice SaloonCup's, and the body heights are raised with it, since all heights
    /// are measured from the ground and not from the underside. Wing is the same flag the
    /// notchbacks carry, so nothing in this entry says that it belongs on the roof.
    /// </summary>
    public static readonly CarShape DirtHawk = new()
    {
        Name = "Dirt Hawk", Description = "A rally hatch on long springs, with roof lights, mud flaps and a roof wing.",
        Tail = Tail.Hatch, Length = 4.2f, HalfWidth = 0.9f, Clearance = 0.24f,
        NoseHeight = 0.82f, HoodHeight = 1f, BeltHeight = 1.04f, DeckHeight = 1.06f, TailHeight = 1f,
        RoofHeight = 1.5f, RoofHalf = 0.74f, ScreenBase = 0.8f, ScreenTop = 0.1f, RoofEnd = -1.5f, RearBase = -1.85f,
        NoseTaper = 0.86f, TailTaper = 0.93f, NoseRound = 0.35f,
        WheelRadius = 0.34f, TyreWidth = 0.25f, FrontAxle = 1.35f, RearAxle = -1.3f, Track = 0.75f,
        Extras = Extras.Wing | Extras.RoofScoop | Extras.RoofLights | Extras.MudFlaps, OwnColor = new Rgba(40, 190, 230),
    };

    /// <summary>
    /// The sweep of the tail is the 1.35 m between RoofEnd and RearBase, over which the height
    /// falls from 1.28 to 0.9. Only 0.4 m of deck follows before the tail at -2.3.
    /// </summary>
    public static readonly CarShape MeridianGt = new()
    {
        Name = "Meridian GT", Description = "A grand tourer: a long bonnet, a sweeping fastback, power to spare.",
        Tail = Tail.Fastback, Length = 4.6f, HalfWidth = 0.94f, Clearance = 0.13f,
        NoseHeight = 0.66f, HoodHeight = 0.82f, BeltHeight = 0.88f, DeckHeight = 0.9f, TailHeight = 0.86f,
        RoofHeight = 1.28f, RoofHalf = 0.66f, ScreenBase = 0.65f, ScreenTop = -0.1f, RoofEnd = -0.55f, RearBase = -1.9f,
        NoseTaper = 0.8f, TailTaper = 0.88f, NoseRound = 0.45f,
        WheelRadius = 0.34f, TyreWidth = 0.27f, FrontAxle = 1.45f, RearAxle = -1.35f, Track = 0.78f,
        Extras = Extras.TwinExhaust | Extras.Splitter, OwnColor = new Rgba(122, 22, 42),
    };

    /// <summary>
    /// Arches is false because the wheels stand clear of the body: the tyre's inner edge is at 0.78
    /// - 0.1 = 0.68 m, outside the HalfWidth of 0.55. A wider body or smaller Track must keep that
    /// gap, or the tyres would run into uncut bodywork.
    /// </summary>
    public static readonly CarShape SilverArrow = new()
    {
        Name = "Silver Arrow", Description = "A vintage single-seat racer: a cigar of a body between four open wheels.",
        Tail = Tail.Open, Length = 4.3f, HalfWidth = 0.55f, Clearance = 0.16f,
        NoseHeight = 0.62f, HoodHeight = 0.78f, BeltHeight = 0.82f, DeckHeight = 0.84f, TailHeight = 0.62f,
        RoofHeight = 0.85f, ScreenBase = 0.1f, ScreenTop = -0.1f, RoofEnd = -0.75f, RearBase = -0.9f,
        NoseTaper = 0.45f, TailTaper = 0.3f, NoseRound = 0.9f,
        WheelRadius = 0.36f, TyreWidth = 0.2f, FrontAxle = 1.35f, RearAxle = -1.3f, Track = 0.78f, Arches = false,
        Extras = Extras.Headrest | Extras.SideExhaust, OwnColor = new Rgba(204, 208, 216),
    };

    /// <summary>
    /// TailHeight is slightly above DeckHeight, so the engine deck rises towards the back.
    /// NoseRound of 0.9 spreads the wedge from the nose at 2.225 to 1.325, just behind the front
    /// axle.
    /// </summary>
    public static readonly CarShape WedgeV12 = new()
    {
        Name = "Wedge V12", Description = "A supercar cut like a doorstop: a knife-edge nose and a flat engine deck.",
        Tail = Tail.Notch, Length = 4.45f, HalfWidth = 0.97f, Clearance = 0.12f,
        NoseHeight = 0.46f, HoodHeight = 0.72f, BeltHeight = 0.8f, DeckHeight = 0.84f, TailHeight = 0.86f,
        RoofHeight = 1.1f, RoofHalf = 0.6f, ScreenBase = 0.75f, ScreenTop = -0.05f, RoofEnd = -0.55f, RearBase = -1.3f,
        NoseTaper = 0.8f, TailTaper = 0.98f, NoseRound = 0.9f,
        WheelRadius = 0.34f, TyreWidth = 0.3f, FrontAxle = 1.35f, RearAxle = -1.3f, Track = 0.8f,
        Extras = Extras.SideIntakes | Extras.Wing | Extras.TwinExhaust, OwnColor = new Rgba(230, 40, 130),
    };

    /// <summary>
    /// Tyres reach 0.82 + 0.16 = 0.98 m, leaving 0.02 m inside the body, so Track, TyreWidth and
    /// HalfWidth have to change together. RoofHalf is a share of HalfWidth, which makes the canopy
    /// 0.52 m wide on each side.
    /// </summary>
    public static readonly CarShape ApexHyper = new()
    {
        Name = "Apex Hyper", Description = "The hypercar: a teardrop canopy, a long tail, fins and a towering wing.",
        Tail = Tail.Fastback, Length = 4.7f, HalfWidth = 1f, Clearance = 0.1f,
        NoseHeight = 0.42f, HoodHeight = 0.64f, BeltHeight = 0.74f, DeckHeight = 0.82f, TailHeight = 0.78f,
        RoofHeight = 1.12f, RoofHalf = 0.52f, ScreenBase = 0.9f, ScreenTop = 0.05f, RoofEnd = -0.6f, RearBase = -1.7f,
        NoseTaper = 0.75f, TailTaper = 0.9f, NoseRound = 0.8f,
        WheelRadius = 0.35f, TyreWidth = 0.32f, FrontAxle = 1.45f, RearAxle = -1.4f, Track = 0.82f,
        Extras = Extras.BigWing | Extras.Fins | Extras.SideIntakes | Extras.Splitter, OwnColor = new Rgba(192, 112, 58),
    };
}
