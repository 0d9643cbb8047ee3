namespace Platform.Vehicles;

/// <summary>
/// How one computer driver drives, whatever car it has: how near the line's corner speeds it
/// dares go, how late it brakes, how closely it holds its line, how quickly it answers what the
/// cars round it do, how often it slips and how keenly it attacks and defends. A driver's
/// mistakes come from its own seed, so a race with the same field goes the same way.
/// </summary>
public sealed record DriverSkill
{
    /// <summary>Share of the line's planned corner speeds it takes corners at (1 is the plan).</summary>
    public float Cornering { get; init; } = 1f;

    /// <summary>How hard it plans to brake, as a share of the line's planned braking (above 1 brakes later).</summary>
    public float Braking { get; init; } = 1f;

    /// <summary>Metres it wanders either side of its line.</summary>
    public float Wander { get; init; } = 0.3f;

    /// <summary>Seconds from a car nearby doing something to answering it.</summary>
    public float Reaction { get; init; } = 0.3f;

    /// <summary>Mistakes (running wide, locking up, a wheel on the verge) a minute of racing, on average.</summary>
    public float MistakesPerMinute { get; init; } = 0.3f;

    /// <summary>0..1: how readily it goes for a gap to pass the car ahead.</summary>
    public float Attack { get; init; } = 0.5f;

    /// <summary>0..1: how readily it moves once to cover the inside from a car behind.</summary>
    public float Defence { get; init; } = 0.5f;

    /// <summary>Seeds the driver's mistakes.</summary>
    public int Seed { get; init; }

    public static DriverSkill Default { get; } = new();
}
