namespace Game.Content.Cars;

/// <summary>How a body ends behind the cabin.</summary>
internal enum Tail
{
    /// <summary>A near-upright hatch.</summary>
    Hatch,

    /// <summary>A long sloping rear window down to the tail.</summary>
    Fastback,

    /// <summary>A rear window, then a flat boot lid.</summary>
    Notch,

    /// <summary>An open load bed behind an upright cab.</summary>
    Bed,

    /// <summary>No roof at all: an open cockpit.</summary>
    Open,
}

/// <summary>
/// The numbers that make one car's shape. Lengths in metres; positions along the car (z) run
/// from the tail at -Length/2 to the nose at +Length/2; heights are above the ground.
/// </summary>
internal sealed record CarShape
{
    public required string Name { get; init; }
    public required string Description { get; init; }
    public required Tail Tail { get; init; }

    public required float Length { get; init; }
    public required float HalfWidth { get; init; }
    public float Clearance { get; init; } = 0.16f;

    /// <summary>Top of the body at the very nose, at the base of the windscreen, along the doors, at the boot and at the very tail.</summary>
    public required float NoseHeight { get; init; }
    public required float HoodHeight { get; init; }
    public required float BeltHeight { get; init; }
    public required float DeckHeight { get; init; }
    public required float TailHeight { get; init; }

    public required float RoofHeight { get; init; }

    /// <summary>Half the roof's width as a share of the body's.</summary>
    public float RoofHalf { get; init; } = 0.72f;

    /// <summary>Where the windscreen starts (its base) and ends (the roof's front), and where the roof ends and the rear window meets the deck.</summary>
    public required float ScreenBase { get; init; }
    public required float ScreenTop { get; init; }
    public required float RoofEnd { get; init; }
    public required float RearBase { get; init; }

    /// <summary>Width of the nose and the tail as a share of the body's.</summary>
    public float NoseTaper { get; init; } = 0.86f;
    public float TailTaper { get; init; } = 0.9f;

    /// <summary>How far back from the nose the body reaches its full height and width.</summary>
    public float NoseRound { get; init; } = 0.35f;

    public required float WheelRadius { get; init; }
    public float TyreWidth { get; init; } = 0.24f;
    public required float FrontAxle { get; init; }
    public required float RearAxle { get; init; }

    /// <summary>Distance from the middle to the centre of each wheel (sideways).</summary>
    public required float Track { get; init; }

    /// <summary>The body is cut round the wheels (false for open wheels beside a narrow body).</summary>
    public bool Arches { get; init; } = true;

    public Extras Extras { get; init; }

    /// <summary>The car's own paint (the ninth paint).</summary>
    public required Platform.Rgba OwnColor { get; init; }
}

/// <summary>Add-ons drawn with the details.</summary>
[Flags]
internal enum Extras
{
    None = 0,
    Wing = 1,
    BigWing = 2,
    Ducktail = 4,
    RoofScoop = 8,
    RoofLights = 16,
    MudFlaps = 32,
    HoodScoop = 64,
    RollHoops = 128,
    Headrest = 256,
    SideIntakes = 512,
    Splitter = 1024,
    Fins = 2048,
    BullBar = 4096,
    BPillar = 8192,
    TwinExhaust = 16384,
    SideExhaust = 32768,
}
