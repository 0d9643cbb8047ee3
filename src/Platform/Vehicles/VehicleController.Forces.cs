using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Timing;

namespace Platform.Vehicles;

// The car's own forces, before every inner physics step, and its corrections after it.
public sealed partial class VehicleController
{
    // the body's angle and axes when the inner step under way began
    private float _stepAngle;
    private Vector2 _stepForward = Vector2.UnitY, _stepRight = -Vector2.UnitX;
    // the share of slip taken out per inner step, kept for the step length and friction it was worked out for
    private float _kStep = -1f, _kFriction = -1f, _kValue;
    // the turn rate and velocity the car's own forces left for the inner step
    private float _stepTurn;
    private Vector2 _stepVelocity;

    /// <summary>Engine, brakes, drag and tyres for one inner step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyForces(float h)
    {
        var body = _body!;
        bool control = controlEnabled && IsActiveAndEnabled;
        float throttle = control ? _throttle : 0f;
        float brake = control ? _brake : 1f;
        float m = body.Mass;
        float inertia = body.Inertia;
        if (m <= 0f || inertia <= 0f) return;

        var v = body.Velocity;
        float w = body.AngularVelocity;
        body.GetFrame(out _, out var f, out var r);
        _stepAngle = body.Angle;
        _stepForward = f;
        _stepRight = r;

        v = AlongTheNose(v, f, throttle, brake, m, h);
        float grip = CorneringGrip(v.Length());
        float saturation = Sideways(ref v, ref w, f, r, m, inertia, grip, h);
        w = NoSpin(w, v.Length(), grip, h);
        w = AlongTheWall(w, f, r, v, throttle, h);

        float slideSpeed = MathF.Abs(Vector2.Dot(v, r));
        _slip = Math.Clamp(saturation >= 0.999f ? 0.4f + slideSpeed * 0.1f : slideSpeed * 0.08f, 0f, 1f);

        body.Velocity = v;
        body.AngularVelocity = w;
        _stepTurn = w;
        _stepVelocity = v;
    }

    /// <summary>Along the nose: drive may cross zero, resistance and brakes only stop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector2 AlongTheNose(Vector2 v, Vector2 f, float throttle, float brake, float m, float h)
    {
        float vf = Vector2.Dot(v, f);
        float drive = 0f;
        float resist = rollingResistance + drag * vf * vf / m;
        // the engine's pull is what it nets on the road; the verge holds the car back on top of that
        float verge = _offRoad * (vergeRolling + vergeDrag * MathF.Abs(vf));
        float brakeAmount = brake;
        if (throttle > 0.01f)
        {
            if (vf < -0.5f) brakeAmount = MathF.Max(brakeAmount, throttle);
            else drive = throttle * (Drivetrain.Pull(MathF.Max(vf, 0f), topSpeed, acceleration, powerToWeight) + resist);
        }
        else if (throttle < -0.01f)
        {
            if (vf > 0.5f) brakeAmount = MathF.Max(brakeAmount, -throttle);
            else if (brakeAmount < 0.05f && vf > -reverseSpeed / 3.6f) drive = throttle * (reverseAcceleration + resist);
        }
        else resist += coastDeceleration;
        drive = Math.Clamp(drive, -tyreGrip * G, tyreGrip * G);
        _brakeAmount = brakeAmount;

        float vfNew = vf + drive * h;
        float stop = (resist + verge + brakeDeceleration * brakeAmount) * h;
        vfNew -= MathF.Sign(vfNew) * MathF.Min(MathF.Abs(vfNew), stop);
        return v + f * (vfNew - vf);
    }

    /// <summary>
    /// Sideways: each axle takes out its share of slip within its grip (<paramref name="grip"/> in g).
    /// Returns how much of its grip the harder-worked axle used (1: it slides).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Sideways(ref Vector2 velocity, ref float turnRate, Vector2 f, Vector2 r, float m, float inertia, float grip, float h)
    {
        var v = velocity;
        float w = turnRate;
        float wb = Wheelbase;
        float a = wb * 0.5f, b = wb * 0.5f;
        float delta = _wheelAngle * Deg2Rad;
        float sd = MathF.Sin(delta), cd = MathF.Cos(delta);
        var nFront = -sd * f + cd * r;
        var nRear = r;
        var pFront = f * a;
        var pRear = -f * b;
        float k = SlipTakenOut(h);
        float limitFront = grip * G * m * 0.5f * h;
        float limitRear = grip * rearGripBias * G * m * 0.5f * h;
        float uFront0 = Vector2.Dot(v + w * Perp(pFront), nFront);
        float uRear0 = Vector2.Dot(v + w * Perp(pRear), nRear);
        float targetFront = uFront0 * (1f - k), targetRear = uRear0 * (1f - k);
        float massFront = 1f / (1f / m + Sq(Cross(pFront, nFront)) / inertia);
        float massRear = 1f / (1f / m + Sq(Cross(pRear, nRear)) / inertia);
        float jFront = 0f, jRear = 0f;
        for (int it = 0; it < 3; it++)
        {
            float u = Vector2.Dot(v + w * Perp(pFront), nFront);
            float old = jFront;
            jFront = Math.Clamp(jFront + (targetFront - u) * massFront, -limitFront, limitFront);
            float dj = jFront - old;
            v += nFront * (dj / m);
            w += Cross(pFront, nFront) * dj / inertia;

            u = Vector2.Dot(v + w * Perp(pRear), nRear);
            old = jRear;
            jRear = Math.Clamp(jRear + (targetRear - u) * massRear, -limitRear, limitRear);
            dj = jRear - old;
            v += nRear * (dj / m);
            w += Cross(pRear, nRear) * dj / inertia;
        }
        velocity = v;
        turnRate = w;
        return MathF.Max(MathF.Abs(jFront) / MathF.Max(limitFront, 1e-6f), MathF.Abs(jRear) / MathF.Max(limitRear, 1e-6f));
    }

    /// <summary>The share of sideways slip the tyres take out in an inner step of <paramref name="h"/> seconds.</summary>
    private float SlipTakenOut(float h)
    {
        if (h != _kStep || lateralFriction != _kFriction)
        {
            _kStep = h;
            _kFriction = lateralFriction;
            _kValue = lateralFriction >= 1f ? 1f : 1f - MathF.Pow(Math.Clamp(1f - lateralFriction, 0f, 1f), h / GameClock.FixedStep);
        }
        return _kValue;
    }

    /// <summary>
    /// Arcade stability: the car may rotate no faster than its grip can carry it round at its
    /// speed (m/s); an excess (a knock, a slide) dies away instead of becoming a spin.
    /// </summary>
    private float NoSpin(float w, float speed, float grip, float h)
    {
        if (!(speed > 3f)) return w;
        float wMax = grip * G / speed * 1.25f + 0.25f;
        float excess = MathF.Abs(w) - wMax;
        if (excess > 0f) w -= MathF.Sign(w) * excess * MathF.Min(1f, yawDamping * h);
        return w;
    }

    /// <summary>
    /// A car whose nose presses into a wall turns to run along it, the way of its nose (or of
    /// the steering, when it meets the wall square on), instead of standing pinned there.
    /// </summary>
    private float AlongTheWall(float w, Vector2 f, Vector2 r, Vector2 v, float throttle, float h)
    {
        if (_contacts.SolidPush <= 0f) return w;
        var n = _contacts.SolidNormal;
        float into = -Vector2.Dot(f, n); // 1: square on
        bool pressing = throttle > 0.05f ? into > 0.02f : throttle < -0.05f && into < -0.02f;
        if (!pressing && Vector2.Dot(v, n) > -0.2f) return w;
        var along = new Vector2(-n.Y, n.X);
        float side = Vector2.Dot(f, along);
        if (MathF.Abs(side) < 0.2f && MathF.Abs(_steer) > 0.1f)
            side = Vector2.Dot(r, along) * _steer; // square on: the way the player steers
        if (side < 0f) along = -along;
        if (throttle < -0.05f) along = -along; // backing off the wall: the tail follows it
        var aim = throttle < -0.05f ? -along : along;
        // signed angle from the nose to the aim; the body angle grows to the left
        float angle = MathF.Atan2(Cross(f, aim), Vector2.Dot(f, aim));
        float want = Math.Clamp(angle * 8f, -wallTurnRate, wallTurnRate);
        if (MathF.Abs(want) > MathF.Abs(w) || MathF.Sign(want) != MathF.Sign(w)) w += (want - w) * MathF.Min(1f, 25f * h);
        return w;
    }

    /// <summary>After an inner step: no tunnelling into walls, the top speed, and no creeping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AfterStep(Vector2 before)
    {
        var body = _body!;
        body.GetFrame(out var p, out var f, out var r);
        var v = body.Velocity;
        float phi = body.Angle;
        var move = p - before;
        float turned = MathF.Abs(phi - _stepAngle);
        if ((move.LengthSquared() > 0.04f || turned > 0.01f) && _world is { } world && body.NearSolid())
        {
            var push = WallSweep.PushOut(world, before, _stepForward, _stepRight, p, f, r, body.Size, body.Center);
            if (push != Vector2.Zero) body.MoveTo(p + push, phi);
        }

        float vmax = MathF.Max(0f, topSpeed) / 3.6f;
        float speed = v.Length();
        if (speed > vmax && speed > 0f) v *= vmax / speed;

        bool control = controlEnabled && IsActiveAndEnabled;
        bool wantsStill = !control || _brakeAmount > 0.5f || MathF.Abs(_throttle) < 0.01f;
        if (wantsStill && v.LengthSquared() < 0.16f && MathF.Abs(body.AngularVelocity) < 0.3f)
        {
            v = Vector2.Zero;
            body.AngularVelocity = 0f;
        }
        body.Velocity = v;
        body.ReadContacts(ref _contacts);
        if (WallSpinGuard && _contacts.SolidPush > 0f) body.AngularVelocity = NoWallSpin(body.AngularVelocity, f);
    }

    // the cosine between the nose and a wall's normal from which a hit counts as head-on (within 18° of square on)
    private const float HeadOn = 0.95f;

    // m/s along the nose from which a wall no longer spins the car
    private const float SpinFreeSpeed = 10f;

    /// <summary>
    /// With <see cref="WallSpinGuard"/>: a wall the car hits at an angle while driving on may turn
    /// it to run along the wall, never away from that: the turn a knock would start the other
    /// way (the wall's friction at a front corner of the box, which swings the car round) is not
    /// taken. A head-on hit, a slow car and a car backing off a wall are left as they are.
    /// </summary>
    private float NoWallSpin(float w, Vector2 f)
    {
        float kick = w - _stepTurn;
        if (MathF.Abs(kick) < 1e-3f) return w;
        var n = _contacts.SolidNormal;
        if (MathF.Abs(Vector2.Dot(f, n)) > HeadOn) return w; // near square on: the knock does as it does
        if (Vector2.Dot(_stepVelocity, f) < SpinFreeSpeed) return w; // slow or backing off: as it comes
        var along = new Vector2(-n.Y, n.X);
        if (Vector2.Dot(f, along) < 0f) along = -along; // the way along the wall the nose points
        float toAlong = Cross(f, along); // the sign of the turn rate that brings the nose along the wall
        return MathF.Sign(kick) == MathF.Sign(toAlong) ? w : _stepTurn;
    }

    private static Vector2 Perp(Vector2 p) => new(-p.Y, p.X);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static float Sq(float x) => x * x;
}
