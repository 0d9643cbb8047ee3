using System.Runtime.CompilerServices;

namespace Platform.Vehicles;

/// <summary>
/// A car's engine and gearbox: the gear for the road speed, revs that follow the gear (or the
/// pedal, with the clutch in at a crawl), how hard the engine works, and the pull it has.
/// </summary>
internal sealed class Drivetrain
{
    private const float Idle = 0.15f;

    /// <summary>Engine speed 0 (idle) .. 1 (red line).</summary>
    public float Revs { get; private set; } = Idle;

    /// <summary>1.. gears forward, -1 reverse.</summary>
    public int Gear { get; private set; } = 1;

    /// <summary>How hard the engine works, 0..1.</summary>
    public float Load { get; private set; }

    /// <summary>
    /// After a physics step of <paramref name="dt"/> seconds: the gear for the speed along the
    /// nose (m/s), and the revs and the load easing towards what the gear and the pedal ask.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update(float forwardSpeed, float throttle, float topSpeedKmh, float reverseSpeedKmh, int gears, float dt)
    {
        float vf = forwardSpeed;
        float speed = MathF.Abs(vf);
        float vtop = MathF.Max(5f, topSpeedKmh / 3.6f);
        float pedal = MathF.Max(0f, throttle);
        float target;
        if (vf < -0.5f && throttle < 0f)
        {
            Gear = -1;
            target = Idle + (1f - Idle) * Math.Clamp(speed / MathF.Max(1f, reverseSpeedKmh / 3.6f), 0f, 1f);
            pedal = -throttle;
        }
        else
        {
            int n = Math.Max(1, gears);
            if (Gear < 1) Gear = 1;
            while (Gear < n && speed > GearTop(Gear, n, vtop) * 0.97f) Gear++;
            while (Gear > 1 && speed < GearTop(Gear - 1, n, vtop) * 0.72f) Gear--;
            target = Idle + (1f - Idle) * Math.Clamp(speed / GearTop(Gear, n, vtop), 0f, 1f);
            if (speed < 3f) target = MathF.Max(target, Idle + 0.6f * pedal); // clutch in: the pedal revs it
        }
        Revs += (Math.Clamp(target, 0f, 1f) - Revs) * MathF.Min(1f, dt * 10f);
        Load += (pedal - Load) * MathF.Min(1f, dt * 8f);
    }

    /// <summary>
    /// Full-throttle acceleration (m/s²) at a speed (m/s): <paramref name="acceleration"/> off the
    /// line, then bound by the power, fading to nothing at the top speed.
    /// </summary>
    public static float Pull(float speed, float topSpeedKmh, float acceleration, float powerToWeight)
    {
        float vtop = MathF.Max(0.1f, topSpeedKmh / 3.6f);
        float x = Math.Clamp(speed / vtop, 0f, 1f);
        float x2 = x * x;
        float taper = 1f - x2 * x2 * x2;
        return MathF.Min(acceleration, powerToWeight / MathF.Max(speed, 0.5f)) * taper;
    }

    // the road speed (m/s) at the top of a gear
    private static float GearTop(int gear, int gears, float vtop) =>
        vtop * (0.28f + 0.72f * (gear - 1) / MathF.Max(1, gears - 1)) * 1.02f;
}
