using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Vehicles;

/// <summary>
/// A computer driver: follows a racing line, looking further ahead the faster it goes, brakes
/// for the corners it sees coming, moves across the road to pass or keep clear of the cars in
/// its detection circle, and reverses out when stuck against a wall or a car.
/// With <see cref="autopilot"/> on the player's car it drives through the player's controls.
/// </summary>
public sealed class AiDriver : Scenes.Component, IVehicleDriver
{
    public RacingLine? line;

    /// <summary>Cars nearer than this (scene units) are looked out for.</summary>
    public float detectionRadius = 25f;

    /// <summary>0..1: how close to the planned corner speeds the driver dares go.</summary>
    public float skill = 1f;

    /// <summary>How this driver drives.</summary>
    public DriverSkill driving = DriverSkill.Default;

    /// <summary>Where it likes to be, in m to the right of the line.</summary>
    public float lineOffset;

    /// <summary>Drives the player's car, through the player's controls.</summary>
    public bool autopilot;

    /// <summary>Look-ahead at rest (m) and the seconds of travel added to it.</summary>
    public float lookAhead = 6f;
    public float lookAheadTime = 0.42f;

    /// <summary>Speed (m/s) it edges past a stopped car at.</summary>
    public float creepSpeed = 3f;

    /// <summary>Speed (km/h) it turns round at when facing well away from the line.</summary>
    public float turnSpeed = 30f;

    /// <summary>How hard it steers back into its lane where it is (besides aiming ahead).</summary>
    public float laneGain = 3f;

    /// <summary>Seconds of trying without moving before reversing out, and how long to reverse.</summary>
    public float stuckTime = 1.5f;
    public float reverseTime = 1.2f;

    private int _hint = -1;
    private float _progress;
    private bool _started;
    private float _lateral;
    private float _stuck;
    private float _reverseLeft;
    private float _reverseSteer;
    private bool _alongside;
    private bool _waiting;
    private Vector2 _reverseFrom;
    private int _segHere = -1, _segAim = -1, _segPlan = -1;

    public void shrinkDetector() => detectionRadius = 10f;

    private float _furthest;

    /// <summary>Seconds, while control is enabled, since the car last gained ground along the line (0 while it moves on).</summary>
    public float StuckFor { get; private set; }

    /// <summary>The game has put the car somewhere else: forget being stuck, reversing out and where on the line it was.</summary>
    public void WasPlaced()
    {
        StuckFor = 0f;
        _stuck = 0f;
        _reverseLeft = 0f;
        _hint = -1;
        _started = false;
        _furthest = DistanceDriven;
    }

    private void FollowStuck(VehicleController car, float dt)
    {
        // held (on the grid, at the line): where it is held is where it starts from
        if (!car.controlEnabled || DistanceDriven > _furthest + 0.5f)
        {
            StuckFor = 0f;
            _furthest = DistanceDriven;
            return;
        }
        StuckFor += dt;
    }

    /// <summary>Distance along the line, 0..Length.</summary>
    public float Progress => _progress;

    /// <summary>Distance driven along the line since the start (backwards counts against it; being placed elsewhere does not count).</summary>
    public float DistanceDriven { get; private set; }

    public int LapsDriven => line is null || line.Length <= 0f ? 0 : (int)MathF.Floor(DistanceDriven / line.Length);

    public bool IsRecovering => _reverseLeft > 0f;

    /// <summary>Times it has had to reverse out.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Speed it is aiming for, km/h.</summary>
    public float TargetSpeedKmh { get; private set; }

    /// <summary>Where across the road it is aiming, m right of the line.</summary>
    public float LateralTarget => _lateral;

    /// <summary>What it last asked of the car.</summary>
    public float OutThrottle { get; private set; }
    public float OutSteer { get; private set; }
    public float OutBrake { get; private set; }

    protected internal override void OnBegin()
    {
        line ??= Find<TrackLine>()?.line;
        _lateral = lineOffset;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Drive(VehicleController car, float dt)
    {
        Compute(car, dt);
        car.Throttle = OutThrottle;
        car.Steer = OutSteer;
        car.Brake = OutBrake;
    }

    /// <summary>Works out throttle, steering and brake for this step (kept in the Out read-outs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Compute(VehicleController car, float dt)
    {
        line ??= Find<TrackLine>()?.line;
        if (line is null || !car.HasBody)
        {
            OutThrottle = 0f;
            OutSteer = 0f;
            OutBrake = 1f;
            return;
        }
        var pos = car.Position2D;
        float progress = FollowProgress(line, pos);
        FollowStuck(car, dt);
        var here = line.SampleAt(progress, ref _segHere);
        float myLat = Vector2.Dot(pos - here.Point, here.Right);

        float speed = car.ForwardSpeed;
        float followSpeed = Avoid(car, pos, speed, dt, here, myLat);
        float steer = SteerTowards(line, car, pos, speed, progress, here, myLat, out float alpha);
        Pace(line, car, speed, progress, followSpeed, alpha, out float throttle, out float brake);
        ReverseOutWhenStuck(car, pos, speed, myLat, dt, ref throttle, ref brake, ref steer);

        OutThrottle = throttle;
        OutSteer = steer;
        OutBrake = brake;
    }

    /// <summary>Where along the line the car is now, and the distance driven since the last step.</summary>
    private float FollowProgress(RacingLine line, Vector2 pos)
    {
        float progress = line.ProgressAt(pos, _hint, out _hint);
        float moved = _started ? line.Delta(_progress, progress) : 0f;
        if (MathF.Abs(moved) < 25f) DistanceDriven += moved; // a longer jump is the car being placed
        _started = true;
        _progress = progress;
        return progress;
    }

    /// <summary>
    /// The steering: pursuit of a point ahead on the aimed lane, further ahead the faster, pulled
    /// back towards the lane where the car is, and no more lock than the tyres can use.
    /// <paramref name="alpha"/> is the angle from the nose to the aimed point (radians).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float SteerTowards(RacingLine line, VehicleController car, Vector2 pos, float speed, float progress, in LineSample here, float myLat, out float alpha)
    {
        float width = car.Width;
        float ahead = lookAhead + MathF.Max(0f, speed) * lookAheadTime;
        var aim = line.SampleAt(progress + ahead, ref _segAim);
        var target = aim.Point + aim.Right * aim.Clamp(_lateral, width);
        var to = target - pos;
        var f = car.Forward2D;
        var r = new Vector2(-f.Y, f.X);
        float x = Vector2.Dot(to, r), y = Vector2.Dot(to, f);
        alpha = MathF.Atan2(x, y);
        float dist = MathF.Max(1f, to.Length());
        float wheel = MathF.Atan(2f * MathF.Sin(alpha) * car.Wheelbase / dist);
        // pursuit alone cuts in at corner entries: pull back towards the aimed lane where the car is
        float error = here.Clamp(_lateral, width) - myLat;
        wheel = (wheel + MathF.Atan(laneGain * error / (MathF.Abs(speed) + 4f))) / VehicleController.Deg2Rad;
        // no more lock than the tyres can use at this speed: past it the front only slides
        float v2 = speed * speed;
        if (v2 > 1f)
        {
            float usable = MathF.Atan(car.Wheelbase * car.CorneringGrip(MathF.Abs(speed)) * 9.81f / v2) * 1.6f / VehicleController.Deg2Rad + 1f;
            wheel = Math.Clamp(wheel, -usable, usable);
        }
        float limit = MathF.Max(1f, car.SteerLimit);
        return y < 0f ? MathF.Sign(x) : Math.Clamp(wheel / limit, -1f, 1f);
    }

    /// <summary>How fast: the planned speed a little ahead, the car's limit, and whoever is in front; pedals to match.</summary>
    private void Pace(RacingLine line, VehicleController car, float speed, float progress, float followSpeed, float alpha, out float throttle, out float brake)
    {
        float factor = 0.9f + 0.1f * Math.Clamp(skill, 0f, 1f);
        float lead = MathF.Max(0f, speed);
        float plan = line.SampleAt(progress + lead * 0.4f, ref _segPlan).TargetSpeed * factor;
        float wanted = MathF.Min(MathF.Min(plan, car.topSpeed / 3.6f), followSpeed);
        if (MathF.Abs(alpha) > 1.1f) wanted = MathF.Min(wanted, turnSpeed / 3.6f); // facing the wrong way: turn slowly
        TargetSpeedKmh = wanted * 3.6f;
        float err = wanted - speed;
        brake = 0f;
        if (err > 1f) throttle = 1f;
        else if (err > -1f) throttle = Math.Clamp(0.35f + err * 0.5f, 0f, 1f);
        else
        {
            throttle = 0f;
            brake = Math.Clamp(-err * 0.2f, 0.2f, 1f);
        }
    }

    /// <summary>Stuck against something: reverse out with the wheel the other way, then carry on.</summary>
    private void ReverseOutWhenStuck(VehicleController car, Vector2 pos, float speed, float myLat, float dt, ref float throttle, ref float brake, ref float steer)
    {
        if (!car.controlEnabled)
        {
            _stuck = 0f;
            _reverseLeft = 0f;
            return;
        }
        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            throttle = -1f;
            brake = 0f;
            steer = _reverseSteer;
            // far enough back: carry on
            if (Vector2.DistanceSquared(pos, _reverseFrom) > 25f) _reverseLeft = 0f;
            if (_reverseLeft <= 0f) _stuck = 0f;
            return;
        }
        // trying to go and not moving, or waiting behind a car that does not move either
        if ((throttle > 0.3f || _waiting) && MathF.Abs(speed) < 1.5f) _stuck += dt;
        else _stuck = MathF.Max(0f, _stuck - dt * 2f);
        if (!(_stuck >= stuckTime)) return;
        float turn = MathF.Abs(steer) > 0.1f ? MathF.Sign(steer) : -MathF.Sign(myLat);
        if (turn == 0f) turn = 1f;
        // stuck again where the last reversing did not help: try the wheel the other way
        if (Recoveries > 0 && Vector2.DistanceSquared(pos, _reverseFrom) < 36f) turn = _reverseSteer;
        _reverseSteer = -turn;
        _reverseFrom = pos;
        _reverseLeft = reverseTime;
        _stuck = 0f;
        Recoveries++;
        throttle = -1f;
        brake = 0f;
        steer = _reverseSteer;
    }

    /// <summary>Moves the lateral aim round cars nearby; returns a speed cap when there is no way past.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Avoid(VehicleController car, Vector2 pos, float speed, float dt, in LineSample here, float myLat)
    {
        float follow = float.MaxValue;
        var world = car.World;
        float desired = lineOffset;
        _alongside = false;
        _waiting = false;
        if (world is not null)
        {
            var tangent = here.Direction;
            var right = here.Right;
            float radius2 = detectionRadius * detectionRadius;
            float width = car.Width;
            float length = car.Length;
            float roomLeft = -here.Clamp(float.MinValue, width), roomRight = here.Clamp(float.MaxValue, width);
            bool blocked = false;
            float blockAlong = float.MaxValue, blockLat = 0f, blockSpeed = 0f, blockWidth = 0f;
            float nearestSide = float.MaxValue;
            var cars = world.BodyStates;
            for (int i = 0; i < cars.Length; i++)
            {
                ref readonly var other = ref cars[i];
                var rel = other.Position - pos;
                if (rel.LengthSquared() > radius2 || !other.Active || ReferenceEquals(other.Owner, car)) continue;
                float along = Vector2.Dot(rel, tangent);
                float lat = myLat + Vector2.Dot(rel, right);
                float gap = (width + other.Width) * 0.5f + 1.1f;
                float otherSpeed = Vector2.Dot(other.Velocity, tangent);
                if (MathF.Abs(along) < (length + other.Length) * 0.5f + 1f)
                {
                    // alongside: hold a lane a car's width from it, on the side already taken
                    float apart = myLat - lat;
                    if (MathF.Abs(apart) >= gap + 0.5f || MathF.Abs(along) >= nearestSide) continue;
                    nearestSide = MathF.Abs(along);
                    float side = apart > 0.05f ? 1f : apart < -0.05f ? -1f : (along < 0f ? 1f : -1f);
                    float lane = Math.Clamp(lat + side * gap, -roomLeft, roomRight);
                    desired = lane;
                    _alongside = true;
                    // too close, or squeezed against the edge, with the other car ahead: drop back behind it
                    bool squeezed = MathF.Abs(lane - lat) < gap - 0.4f;
                    bool tight = MathF.Abs(apart) < (width + other.Width) * 0.5f + 0.5f || squeezed;
                    // a (nearly) stopped car with room beside it is edged past while moving across, not waited for
                    float behind = otherSpeed < 3f && !squeezed ? creepSpeed : 0f;
                    if (tight && along > 0f) follow = MathF.Min(follow, MathF.Max(behind, otherSpeed - 2f));
                    continue;
                }
                if (along <= 0f) continue;
                // right behind it: keep a gap that shrinks only as slowly as it can be braked for
                if (MathF.Abs(lat - myLat) < (width + other.Width) * 0.5f + 0.3f)
                {
                    float space = along - (length + other.Length) * 0.5f - 2.5f;
                    follow = MathF.Min(follow, MathF.Max(0f, otherSpeed) + MathF.Max(0f, space) * 0.8f);
                }
                if (nearestSide < float.MaxValue) continue;
                if (otherSpeed > speed + 1f) continue; // pulling away
                if (MathF.Abs(lat - _lateral) >= gap) continue;
                if (along < blockAlong)
                {
                    blocked = true;
                    blockAlong = along;
                    blockLat = lat;
                    blockSpeed = otherSpeed;
                    blockWidth = other.Width;
                }
            }
            if (blocked && nearestSide == float.MaxValue)
            {
                float gap = (width + blockWidth) * 0.5f + 1f;
                float left = blockLat - gap, right2 = blockLat + gap;
                bool leftOk = left >= -roomLeft, rightOk = right2 <= roomRight;
                if (leftOk && rightOk) desired = MathF.Abs(left - _lateral) <= MathF.Abs(right2 - _lateral) ? left : right2;
                else if (leftOk) desired = left;
                else if (rightOk) desired = right2;
                else if (blockAlong < 15f) follow = MathF.Max(0f, blockSpeed - 0.5f);
                // going round a car that is (nearly) stopped: creep on while moving across
                if ((leftOk || rightOk) && blockSpeed < 3f) follow = MathF.Max(follow, creepSpeed);
            }
            _waiting = follow < 1f;
            desired = Math.Clamp(desired, -roomLeft, roomRight);
        }
        float rate = (_alongside ? 5f : 3f) * dt;
        _lateral += Math.Clamp(desired - _lateral, -rate, rate);
        return follow;
    }
}
