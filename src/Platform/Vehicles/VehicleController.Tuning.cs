namespace Platform.Vehicles;

// How the car is built and how it handles: set in the scene, read every step.
public sealed partial class VehicleController
{
    /// <summary>kg; read when the body is made.</summary>
    public float mass = 1200f;

    /// <summary>Full-throttle acceleration off the line, m/s².</summary>
    public float acceleration = 11.5f;

    /// <summary>Engine power per kg (W/kg): above acceleration × speed the engine is power-bound.</summary>
    public float powerToWeight = 560f;

    public float brakeDeceleration = 16f;
    public float reverseSpeed = 35f;
    public float reverseAcceleration = 6f;

    /// <summary>Sideways grip of the tyres, in g.</summary>
    public float tyreGrip = 1.6f;

    /// <summary>Grip the tyres gain with speed (the air pressing the car down), g per (m/s)².</summary>
    public float downforce = 1.5e-4f;

    /// <summary>Share of the grip left on the verge.</summary>
    public float vergeGrip = 0.8f;

    /// <summary>The verge's drag: m/s² at any speed, and m/s² for every m/s of speed.</summary>
    public float vergeRolling = 1f;
    public float vergeDrag = 0.3f;

    /// <summary>Rear grip over front grip (above 1 the car understeers rather than spins).</summary>
    public float rearGripBias = 1.08f;

    /// <summary>Share of sideways slip the tyres take out per physics step within their grip (1 = on rails).</summary>
    public float lateralFriction = 0.9f;

    /// <summary>How fast a turn faster than the grip allows is taken out (per second; 0 lets the car spin).</summary>
    public float yawDamping = 12f;

    /// <summary>Air drag, N per (m/s)².</summary>
    public float drag = 0.42f;

    /// <summary>Rolling resistance, m/s².</summary>
    public float rollingResistance = 0.25f;

    /// <summary>Engine braking off the throttle, m/s².</summary>
    public float coastDeceleration = 0.9f;

    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float steerSpeed = 240f;

    /// <summary>Axle to axle in m; 0 takes 60 % of the box's length.</summary>
    public float wheelbase;

    /// <summary>Height of the node above the ground.</summary>
    public float rideHeight;

    /// <summary>Pitch and roll the car with the slope under it.</summary>
    public bool followSlope = true;

    public int gears = 6;

    /// <summary>
    /// Full steering reaches no further than the tyres can use at the car's speed (a player's
    /// keys, stick or on-screen wheel): quick at low speed, calm at high speed. Off, full
    /// steering is the steering limit (a computer driver that judges the lock itself).
    /// </summary>
    public bool SteerToGrip;

    /// <summary>
    /// A knock against a wall met at an angle never swings the car round away from running along
    /// it (a player's car: a touch of the wall costs speed, not the race). Off, the wall's
    /// contact turns the car as it comes.
    /// </summary>
    public bool WallSpinGuard;

    /// <summary>How far past the angle that uses all the grip a full grip-limited lock goes, as a factor.</summary>
    public float gripLockMargin = 1.35f;

    /// <summary>How fast a car pressed against a wall turns to run along it, rad/s at most.</summary>
    public float wallTurnRate = 2.2f;

    // ---- what the tuning gives ----

    public float Wheelbase => wheelbase > 0.1f ? wheelbase : 0.6f * Length;

    /// <summary>The wheel angle (degrees) that takes the car round as tightly as its tyres allow at a speed (m/s), with a margin.</summary>
    public float GripLockAt(float speed)
    {
        float angle = GripAngleAt(speed);
        return angle >= 90f ? 90f : angle * gripLockMargin + 1f;
    }

    /// <summary>The wheel angle (degrees) that uses all the tyres' sideways grip at a speed (m/s); 90 when slower than walking pace.</summary>
    public float GripAngleAt(float speed)
    {
        float v2 = speed * speed;
        if (v2 < 1f) return 90f;
        return MathF.Atan(Wheelbase * CorneringGrip(speed) * G / v2) / Deg2Rad;
    }

    /// <summary>What the steering reaches at full lock now, degrees: the limit at the speed, and the tyres' when <see cref="SteerToGrip"/>.</summary>
    public float FullLock
    {
        get
        {
            float limit = SteerLimit;
            return SteerToGrip ? MathF.Min(limit, GripLockAt(MathF.Abs(ForwardSpeed))) : limit;
        }
    }

    /// <summary>Sideways grip in g at a speed (m/s), where the car is (less on the verge).</summary>
    public float CorneringGrip(float speed) => (tyreGrip + downforce * speed * speed) * (1f - _offRoad * (1f - vergeGrip));

    /// <summary>The steering limit in degrees at a speed in km/h: <see cref="steerAngle"/> at rest to <see cref="fastSteerAngle"/> when fast.</summary>
    public float SteerLimitAt(float speedKmh)
    {
        float t = fastSteerSpeed <= 0.1f ? 1f : Math.Clamp(speedKmh / fastSteerSpeed, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return steerAngle + (fastSteerAngle - steerAngle) * t;
    }
}
