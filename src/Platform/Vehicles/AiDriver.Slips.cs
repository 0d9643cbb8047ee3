namespace Platform.Vehicles;

/// <summary>The kinds of mistake a computer driver makes.</summary>
public enum DriverSlip
{
    None,
    /// <summary>Into a corner a little too fast, and out to the edge of the road on the way round.</summary>
    RunWide,
    /// <summary>Brakes too late for a corner, locks the wheels, overshoots the turn-in and runs wide.</summary>
    LockUp,
    /// <summary>Two wheels over the edge of the road for a moment, and back.</summary>
    Verge,
}

/// <summary>
/// The driver's own imperfections, all from its seeded dice and decided per physics step: a
/// smooth wander either side of its line, and now and then a mistake it then recovers from.
/// </summary>
public sealed partial class AiDriver
{
    private uint _dice;
    private DriverSkill? _diceOf;
    private DriverSlip _slip;
    private float _slipLeft, _slipFor, _slipSide;
    private float _wander, _wanderTo, _wanderLeft;

    /// <summary>Mistakes it has made so far.</summary>
    public int Mistakes { get; private set; }

    /// <summary>The mistake it is making now, if any.</summary>
    public DriverSlip Slip => _slip;

    // seconds each kind of mistake lasts before the driver has it back in hand
    private const float RunWideTime = 2.6f, LockUpTime = 2.2f, VergeTime = 1.3f;

    /// <summary>A number in [0, 1) from the driver's own dice (xorshift, seeded by its skill's seed).</summary>
    private float Roll()
    {
        if (!ReferenceEquals(_diceOf, driving))
        {
            _diceOf = driving;
            uint s = (uint)driving.Seed * 2654435761u ^ 0x6C8E9CF5u;
            _dice = s == 0 ? 1u : s;
        }
        uint x = _dice;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _dice = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void ForgetSlip()
    {
        _slip = DriverSlip.None;
        _slipLeft = 0f;
    }

    /// <summary>This step's wander, and whether a mistake begins or one under way ends.</summary>
    private void Slips(RacingLine line, VehicleController car, float speed, float progress, in LineSample here, float dt)
    {
        if (autopilot || !car.controlEnabled)
        {
            _wander = 0f;
            ForgetSlip();
            return;
        }
        // wander: drift towards a new place either side of the line every few seconds
        float reach = MathF.Max(0f, driving.Wander);
        _wanderLeft -= dt;
        if (_wanderLeft <= 0f)
        {
            _wanderTo = (Roll() * 2f - 1f) * reach;
            _wanderLeft = 1.5f + Roll() * 2.5f;
        }
        float drift = (0.2f + reach * 0.5f) * dt;
        _wander += Math.Clamp(_wanderTo - _wander, -drift, drift);

        if (_slip != DriverSlip.None)
        {
            _slipLeft -= dt;
            if (_slipLeft <= 0f) ForgetSlip();
            return;
        }
        float rate = driving.MistakesPerMinute;
        if (!(rate > 0f) || speed < 15f) return;
        if (Roll() >= rate / 60f * dt) return;
        // what the mistake is depends on where: a corner coming up is run wide or braked for too late
        float corner = line.SampleAt(progress + speed * 2f, ref _segSlip).TargetSpeed;
        bool braking = corner < speed - 4f;
        float bend = MathF.Abs(here.Curvature) > 1f / 250f ? here.Curvature : line.SampleAt(progress + speed * 1.5f, ref _segSlip).Curvature;
        if (braking) Begin(Roll() < 0.5f ? DriverSlip.LockUp : DriverSlip.RunWide, bend);
        else if (MathF.Abs(bend) > 1f / 250f) Begin(DriverSlip.RunWide, bend);
        else Begin(DriverSlip.Verge, Roll() < 0.5f ? 1f : -1f);
    }

    private int _segSlip = -1;

    private void Begin(DriverSlip kind, float bend)
    {
        _slip = kind;
        _slipFor = kind switch { DriverSlip.RunWide => RunWideTime, DriverSlip.LockUp => LockUpTime, _ => VergeTime };
        _slipLeft = _slipFor;
        // the outside of the bend (a right-hand bend curves positive: its outside is the left)
        _slipSide = kind == DriverSlip.Verge ? (bend >= 0f ? 1f : -1f) : (bend > 0f ? -1f : 1f);
        Mistakes++;
    }

    /// <summary>How far into the mistake (0 at its start, 1 at its end), rising and falling smoothly for the lateral moves.</summary>
    private float SlipSwell()
    {
        float t = 1f - _slipLeft / MathF.Max(0.01f, _slipFor);
        return MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
    }

    /// <summary>Metres across the road the mistake takes the car off its aimed lane.</summary>
    private float SlipOffset(in LineSample here) => _slip switch
    {
        DriverSlip.RunWide => _slipSide * 4f * SlipSwell(),
        DriverSlip.LockUp => _slipSide * 3f * SlipSwell(),
        DriverSlip.Verge => _slipSide * 6f * SlipSwell(),
        _ => 0f,
    };

    /// <summary>Margin kept between the car's side and the road's edge: a mistake goes nearer, the verge one over it.</summary>
    private float SlipMargin(float width) => _slip switch
    {
        DriverSlip.RunWide or DriverSlip.LockUp => 0.2f,
        DriverSlip.Verge => -0.85f,
        _ => edgeMargin - width * 0.5f,
    };

    /// <summary>Share of the planned corner speeds: running wide carries a little too much speed in.</summary>
    private float SlipCornering() => _slip == DriverSlip.RunWide ? 1.06f : 1f;

    /// <summary>Share of the planned braking: a lock-up brakes late for the corner.</summary>
    private float SlipBraking() => _slip == DriverSlip.LockUp && _slipLeft > _slipFor * 0.5f ? 1.5f : 1f;

    /// <summary>Seconds of travel ahead the pace is planned for (a lock-up looks too late).</summary>
    private float SlipLead() => _slip == DriverSlip.LockUp && _slipLeft > _slipFor * 0.5f ? 0.1f : 0.4f;

    /// <summary>The pedals and wheel of a mistake: locked wheels steer little, a wheel on the verge lifts off.</summary>
    private void SlipPedals(ref float throttle, ref float brake, ref float steer)
    {
        if (_slip == DriverSlip.LockUp && brake > 0.2f)
        {
            brake = 1f;
            steer *= 0.5f;
        }
        else if (_slip == DriverSlip.Verge) throttle = MathF.Min(throttle, 0.6f);
    }
}
