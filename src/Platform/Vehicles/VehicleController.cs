using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.Vehicles;

/// <summary>Works a car's pedals and wheel once per physics step (the player, the computer).</summary>
public interface IVehicleDriver
{
    void Drive(VehicleController car, float dt);
}

/// <summary>
/// An arcade car on the ground plane: its node's <see cref="BoxCollider"/> is its body in the
/// scene's <see cref="PhysicsWorld"/>. Each physics step it takes throttle, brake and steering
/// from its driver and applies engine, brakes, drag and tyre grip; each frame it places its
/// node on the ground, smoothly between the last two physics states.
/// Scale: 1 unit = 1 m; speeds in km/h where named so.
/// </summary>
public sealed class VehicleController : Component, ISteppedBody
{
    private const float G = 9.81f;
    internal const float Deg2Rad = MathF.PI / 180f;

    // ---- what the race sets ----

    /// <summary>Top speed in km/h; the car never goes faster, pushed or not.</summary>
    public float topSpeed = 220f;

    /// <summary>False: no throttle, brakes held, the car comes to rest and stays there.</summary>
    public bool controlEnabled = true;

    /// <summary>Steering limit in degrees at rest.</summary>
    public float steerAngle = 35f;

    /// <summary>Steering limit in degrees at <see cref="fastSteerSpeed"/> and above.</summary>
    public float fastSteerAngle = 10f;

    /// <summary>Speed in km/h from which the steering limit is <see cref="fastSteerAngle"/>.</summary>
    public float fastSteerSpeed = 160f;

    /// <summary>Loudest the engine may be, 0..1.</summary>
    public float engineVolumeMax = 0.8f;

    // ---- tuning ----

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

    /// <summary>How far past the angle that uses all the grip a full grip-limited lock goes, as a factor.</summary>
    public float gripLockMargin = 1.35f;

    // ---- driver inputs ----

    private float _throttle, _steer, _brake;
    private float _offRoad;

    /// <summary>-1..1; negative brakes while rolling forward, then reverses.</summary>
    public float Throttle { get => _throttle; set => _throttle = Clamp1(value); }

    /// <summary>-1..1; positive steers right.</summary>
    public float Steer { get => _steer; set => _steer = Clamp1(value); }

    /// <summary>0..1.</summary>
    public float Brake { get => _brake; set => _brake = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    // ---- state ----

    private PhysicsWorld? _world;
    private DynamicBody? _body;
    private Vector2 _prevPos, _curPos;
    private float _prevHeading, _curHeading; // radians
    private Vector3 _writtenPos;
    private Quaternion _writtenRot;
    private float _writtenHeading;
    private Vector2 _forward = Vector2.UnitY;
    private float _kStep = -1f, _kFriction = -1f, _kValue;
    private float _stepAngle;
    private Vector2 _stepForward = Vector2.UnitY, _stepRight = -Vector2.UnitX;
    private bool _written;
    private float _wheelAngle; // degrees, positive right
    private float _revs = 0.15f;
    private int _gear = 1;
    private float _brakeAmount;
    private float _load;
    private float _slip;
    private bool _warned;
    // the ground under the car when it was last placed on it
    private Vector2 _groundAt = new(float.NaN);
    private float _groundHeading = float.NaN, _groundY;
    private bool _groundSlope;
    private object? _groundFrom;
    private Quaternion _groundRot;

    // contacts of the physics step under way, and the wall touched in the last inner step
    private ContactTally _contacts;

    /// <summary>How fast a car pressed against a wall turns to run along it, rad/s at most.</summary>
    public float wallTurnRate = 2.2f;

    /// <summary>Touching a wall or an obstacle in the last physics step.</summary>
    public bool TouchingWall { get; private set; }

    /// <summary>Touching another car in the last physics step.</summary>
    public bool TouchingCar { get; private set; }

    /// <summary>Speed (m/s) a wall took out of the car across it in the last physics step.</summary>
    public float WallImpact { get; private set; }

    /// <summary>Speed (m/s) a car contact took out of this car in the last physics step.</summary>
    public float CarImpact { get; private set; }

    /// <summary>Least speed change (m/s) in one physics step that counts as a knock rather than a rub.</summary>
    public const float KnockSpeed = 1.5f;

    /// <summary>A knock against a wall: this car and the speed (m/s) it took out across the wall.</summary>
    public event Action<VehicleController, float>? HitWall;

    /// <summary>A knock against another car: this car and the speed (m/s) the contact took out of it.</summary>
    public event Action<VehicleController, float>? HitCar;

    public bool HasBody => _body is not null;
    public PhysicsWorld? World => _world;

    /// <summary>Speed over the ground in km/h.</summary>
    public float SpeedKmh => _body is null ? 0f : _body.Speed * 3.6f;

    /// <summary>Speed along the car's nose in m/s (negative when reversing).</summary>
    public float ForwardSpeed
    {
        get
        {
            if (_body is null) return 0f;
            var v = _body.Velocity;
            var f = Forward2D;
            return v.X * f.X + v.Y * f.Y;
        }
    }

    /// <summary>Engine speed 0 (idle) .. 1 (red line).</summary>
    public float Revs => _revs;

    /// <summary>1.. gears forward, -1 reverse.</summary>
    public int Gear => _gear;

    /// <summary>How hard the engine works, 0..1.</summary>
    public float EngineLoad => _load;

    public bool IsBraking => _brakeAmount > 0.1f;

    /// <summary>How much the tyres slide, 0 (gripping) .. 1.</summary>
    public float Slip => _slip;

    /// <summary>Front wheel angle in degrees, positive right.</summary>
    public float SteerAngle => _wheelAngle;

    /// <summary>The steering limit at the current speed, degrees.</summary>
    public float SteerLimit => SteerLimitAt(SpeedKmh);

    /// <summary>Where the car is on the ground plane (x, z), as of the last physics step.</summary>
    public Vector2 Position2D => _body is null ? new Vector2(Node.Position.X, Node.Position.Z) : _body.Position;

    /// <summary>Heading in degrees as of the last physics step.</summary>
    public float HeadingDegrees => _body is null ? Node.Heading : -_body.Angle / Deg2Rad;

    /// <summary>Velocity over the ground (x, z), m/s.</summary>
    public Vector2 Velocity2D => _body is null ? Vector2.Zero : _body.Velocity;

    /// <summary>The nose direction on the ground plane.</summary>
    public Vector2 Forward2D
    {
        get
        {
            if (_body is not null) return _forward;
            float h = Node.Heading * Deg2Rad;
            return new Vector2(MathF.Sin(h), MathF.Cos(h));
        }
    }

    /// <summary>To the car's right on the ground plane.</summary>
    public Vector2 Right2D
    {
        get
        {
            var f = Forward2D;
            return new Vector2(-f.Y, f.X);
        }
    }

    public float Width => _body?.Size.X ?? Node.Get<BoxCollider>()?.Size.X ?? 1.9f;
    public float Length => _body?.Size.Z ?? Node.Get<BoxCollider>()?.Size.Z ?? 4.5f;
    public float Wheelbase => wheelbase > 0.1f ? wheelbase : 0.6f * Length;

    /// <summary>The wheel angle (degrees) that takes the car round as tightly as its tyres allow at a speed (m/s), with a margin.</summary>
    public float GripLockAt(float speed)
    {
        float v2 = speed * speed;
        if (v2 < 1f) return 90f;
        float angle = MathF.Atan(Wheelbase * CorneringGrip(speed) * G / v2) / Deg2Rad;
        return angle * gripLockMargin + 1f;
    }

    /// <summary>Sideways grip in g at a speed (m/s), where the car is (less on the verge).</summary>
    public float CorneringGrip(float speed) => (tyreGrip + downforce * speed * speed) * (1f - _offRoad * (1f - vergeGrip));

    /// <summary>How far the car is off the road onto the verge, 0..1, as of the last physics step.</summary>
    public float OffRoad => _offRoad;

    public float SteerLimitAt(float speedKmh)
    {
        float t = fastSteerSpeed <= 0.1f ? 1f : Math.Clamp(speedKmh / fastSteerSpeed, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return steerAngle + (fastSteerAngle - steerAngle) * t;
    }

    // ---- placing by code ----

    /// <summary>Puts the car at a place, at rest (the starting grid, a reset).</summary>
    public void PlaceAt(Vector3 position, float headingDegrees)
    {
        Node.Position = position;
        Node.Heading = headingDegrees;
        if (_body is not null) PlaceFromNode();
    }

    /// <summary>Sets the car moving along its nose at a speed in km/h (negative backwards).</summary>
    public void SetSpeed(float kmh)
    {
        if (_body is null) return;
        _body.Velocity = Forward2D * (kmh / 3.6f);
        _body.AngularVelocity = 0f;
    }

    /// <summary>Sets the car's velocity over the ground (x, z in m/s) and its turn rate (degrees per second, positive left).</summary>
    public void SetVelocity(Vector2 velocityXZ, float yawRateDegrees = 0f)
    {
        if (_body is null) return;
        _body.Velocity = velocityXZ;
        _body.AngularVelocity = -yawRateDegrees * Deg2Rad;
    }

    // ---- hooks ----

    protected internal override void OnCreated() => FindWorld();

    protected internal override void OnBegin()
    {
        if (_body is null) FindWorld();
    }

    // the box may have joined the world before this component was on its node
    private void FindWorld()
    {
        var box = Node.Get<BoxCollider>();
        var world = box is null ? null : Engine.FindComponent<PhysicsWorld>();
        if (world is null) return;
        world.Register(box!);
        if (_body is null && box!.IsTrigger && !_warned)
        {
            _warned = true;
            Engine.Log.Warning("VehicleController on " + Node.Name + ": its BoxCollider is a trigger, so the car has no body.");
        }
    }

    // ---- the world's side: one physics step ----

    float ISteppedBody.Mass => mass;
    DynamicBody? ISteppedBody.Body => _body;

    void ISteppedBody.Attach(DynamicBody? body)
    {
        if (body is null) DetachBody();
        else AttachBody(body);
    }

    void ISteppedBody.BeginStep(float dt)
    {
        if (_body is null) return;
        var at = Position2D;
        _offRoad = _world?.OffRoad(at.X, at.Y) ?? 0f;
        var driver = PickDriver();
        driver?.Drive(this, dt);

        float limit = SteerLimit;
        if (SteerToGrip) limit = MathF.Min(limit, GripLockAt(MathF.Abs(ForwardSpeed)));
        float target = (controlEnabled ? _steer : 0f) * limit;
        float maxMove = steerSpeed * dt;
        _wheelAngle += Math.Clamp(target - _wheelAngle, -maxMove, maxMove);
        _wheelAngle = Math.Clamp(_wheelAngle, -MathF.Abs(limit), MathF.Abs(limit));
    }

    // the node's drivers, looked for again when its components change
    private readonly List<Component> _drivers = new(2);
    private int _driversFrom = -1;

    private IVehicleDriver? PickDriver()
    {
        var comps = Node.Components;
        if (comps.Count != _driversFrom || HasGone(_drivers))
        {
            _driversFrom = comps.Count;
            _drivers.Clear();
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IVehicleDriver) _drivers.Add(comps[i]);
        }
        IVehicleDriver? pick = null;
        for (int i = 0; i < _drivers.Count; i++)
        {
            var c = _drivers[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is PlayerDriver p) return p;
            pick ??= (IVehicleDriver)c;
        }
        return pick;
    }

    private bool HasGone(List<Component> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsDestroyed || list[i].Node != Node) return true;
        return false;
    }

    protected internal override void OnLateFrame()
    {
        if (_body is null || !_body.Enabled) return;
        CheckMovedByCode();
        float a = Clock.StepAlpha;
        var p = Vector2.Lerp(_prevPos, _curPos, a);
        float heading = LerpAngle(_prevHeading, _curHeading, a) / Deg2Rad;
        var world = _world!;
        float y;
        Quaternion rot;
        // a car standing still stands on the same ground as last frame
        if (p == _groundAt && heading == _groundHeading && followSlope == _groundSlope && (object?)world.HeightAt == _groundFrom)
        {
            y = _groundY;
            rot = _groundRot;
        }
        else if (!followSlope || world.HeightAt is null)
        {
            y = world.GroundHeight(p.X, p.Y);
            rot = SceneNode.FromHeading(heading);
        }
        else
        {
            // the ground under the four sides gives the height, the pitch and the roll
            float h = heading * Deg2Rad;
            var f = new Vector2(MathF.Sin(h), MathF.Cos(h));
            var left = new Vector2(f.Y, -f.X);
            float halfL = Length * 0.5f, halfW = Width * 0.5f;
            float front = world.GroundHeight(p.X + f.X * halfL, p.Y + f.Y * halfL);
            float back = world.GroundHeight(p.X - f.X * halfL, p.Y - f.Y * halfL);
            float l = world.GroundHeight(p.X + left.X * halfW, p.Y + left.Y * halfW);
            float r = world.GroundHeight(p.X - left.X * halfW, p.Y - left.Y * halfW);
            float pitch = MathF.Atan2(back - front, 2f * halfL);
            float roll = MathF.Atan2(l - r, 2f * halfW);
            y = 0.25f * (front + back + l + r);
            rot = Quaternion.Normalize(SceneNode.FromHeading(heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll));
        }
        _groundAt = p;
        _groundHeading = heading;
        _groundSlope = followSlope;
        _groundFrom = world.HeightAt;
        _groundY = y;
        _groundRot = rot;
        var pos = new Vector3(p.X, y + rideHeight, p.Y);
        Node.Position = pos;
        Node.Rotation = rot;
        _writtenPos = pos;
        _writtenRot = Node.LocalRotation;
        _writtenHeading = heading;
        _written = true;
    }

    protected internal override void OnDestroyed() => DetachBody();

    private void AttachBody(DynamicBody body)
    {
        _world = body.World;
        _body = body;
        ResetState();
    }

    private void DetachBody() => _body = null;

    void ISteppedBody.FollowNode(bool shown)
    {
        if (shown) PlaceFromNode();
        CheckMovedByCode();
    }

    void ISteppedBody.ApplyForces(float h) => ApplyForces(h);
    void ISteppedBody.AfterStep() => AfterStep(_body!.StepStart);
    void ISteppedBody.EndStep(float dt) => RecordState(dt);

    /// <summary>Moves the body to the node, at rest.</summary>
    private void PlaceFromNode()
    {
        if (_body is null) return;
        _body.PlaceAt(Node);
        ResetState();
    }

    private void ResetState()
    {
        var n = Node.Position;
        _curPos = _prevPos = new Vector2(n.X, n.Z);
        _curHeading = _prevHeading = Node.Heading * Deg2Rad;
        _writtenPos = n;
        _writtenRot = Node.LocalRotation;
        _writtenHeading = Node.Heading;
        _written = true;
        _groundAt = new Vector2(float.NaN);
        _wheelAngle = 0f;
        _forward = new Vector2(MathF.Sin(_curHeading), MathF.Cos(_curHeading));
    }

    /// <summary>The node was moved by code since the car last placed it: the body follows.</summary>
    private void CheckMovedByCode()
    {
        if (_body is null) return;
        if (!_written)
        {
            ResetState();
            return;
        }
        if (Node.Parent is null && Node.LocalPosition == _writtenPos && Node.LocalRotation == _writtenRot) return;
        var p = Node.Position;
        if (MathF.Abs(p.X - _writtenPos.X) > 1e-3f || MathF.Abs(p.Z - _writtenPos.Z) > 1e-3f ||
            MathF.Abs(DeltaDegrees(Node.Heading, _writtenHeading)) > 0.05f)
            PlaceFromNode();
    }

    /// <summary>Engine, brakes, drag and tyres for one inner step.</summary>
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
        float phi = body.Angle;
        body.GetFrame(out _, out var f, out var r);
        float vf = Vector2.Dot(v, f);
        _stepAngle = phi;
        _stepForward = f;
        _stepRight = r;

        // along the nose: drive may cross zero, resistance and brakes only stop
        float drive = 0f;
        float resist = rollingResistance + drag * vf * vf / m;
        // the engine's pull is what it nets on the road; the verge holds the car back on top of that
        float verge = _offRoad * (vergeRolling + vergeDrag * MathF.Abs(vf));
        float brakeAmount = brake;
        if (throttle > 0.01f)
        {
            if (vf < -0.5f) brakeAmount = MathF.Max(brakeAmount, throttle);
            else drive = throttle * (EngineAcceleration(MathF.Max(vf, 0f)) + resist);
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
        v += f * (vfNew - vf);

        // sideways: each axle takes out its share of slip within its grip
        float wb = Wheelbase;
        float a = wb * 0.5f, b = wb * 0.5f;
        float delta = _wheelAngle * Deg2Rad;
        float sd = MathF.Sin(delta), cd = MathF.Cos(delta);
        var nFront = -sd * f + cd * r;
        var nRear = r;
        var pFront = f * a;
        var pRear = -f * b;
        if (h != _kStep || lateralFriction != _kFriction)
        {
            _kStep = h;
            _kFriction = lateralFriction;
            _kValue = lateralFriction >= 1f ? 1f : 1f - MathF.Pow(Math.Clamp(1f - lateralFriction, 0f, 1f), h / GameClock.FixedStep);
        }
        float k = _kValue;
        float grip = CorneringGrip(v.Length());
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
        // arcade stability: the car may rotate no faster than its grip can carry it round; an
        // excess (a knock, a slide) dies away instead of becoming a spin
        float speed = v.Length();
        if (speed > 3f)
        {
            float wMax = grip * G / speed * 1.25f + 0.25f;
            float excess = MathF.Abs(w) - wMax;
            if (excess > 0f) w -= MathF.Sign(w) * excess * MathF.Min(1f, yawDamping * h);
        }

        w = AlongTheWall(w, f, r, v, throttle, h);

        float sat = MathF.Max(MathF.Abs(jFront) / MathF.Max(limitFront, 1e-6f), MathF.Abs(jRear) / MathF.Max(limitRear, 1e-6f));
        float slideSpeed = MathF.Abs(Vector2.Dot(v, r));
        _slip = Math.Clamp(sat >= 0.999f ? 0.4f + slideSpeed * 0.1f : slideSpeed * 0.08f, 0f, 1f);

        body.Velocity = v;
        body.AngularVelocity = w;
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
    private void AfterStep(Vector2 before)
    {
        var body = _body!;
        body.GetFrame(out var p, out var f, out var r);
        var v = body.Velocity;
        float phi = body.Angle;
        var size = body.Size;
        var center = body.Center;
        var centerOffset = f * center.Z - r * center.X;

        // Swept checks of the box against walls, Aether's own continuous collision being off
        // (it allocates every step): the centre line and the four corners, from where they were
        // to where they are, turning included. A box that went into a wall is put back against
        // it; the contact then in place lets the solver take the speed off at the next step.
        var move = p - before;
        float turned = MathF.Abs(phi - _stepAngle);
        if ((move.LengthSquared() > 0.04f || turned > 0.01f) && _world is { } world && body.NearSolid())
        {
            float len = move.Length();
            var dir = len > 1e-4f ? move / len : f;
            var centre = p + centerOffset;
            var was = before + (_stepForward * center.Z - _stepRight * center.X);
            var push = Vector2.Zero;
            float best = 0.05f;
            // the centre line first: where it hits, its normal is the wall's as the box meets it
            if (len > 0.2f) Sweep(world, was, centre + dir * Support(dir, f, r, size), was, centre, f, r, size, ref push, ref best);
            if (push == Vector2.Zero)
            {
                float halfL = size.Z * 0.5f, halfW = size.X * 0.5f;
                for (int k = 0; k < 4; k++)
                {
                    float a = (k & 1) == 0 ? halfL : -halfL;
                    float b = (k & 2) == 0 ? halfW : -halfW;
                    var from = was + _stepForward * a + _stepRight * b;
                    var to = centre + f * a + r * b;
                    var step = to - from;
                    float sl = step.Length();
                    if (sl < 0.02f) continue;
                    Sweep(world, from, to + step * (0.05f / sl), was, centre, f, r, size, ref push, ref best);
                }
            }
            if (push != Vector2.Zero)
            {
                p += push;
                body.MoveTo(p, phi);
            }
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
    }

    /// <summary>One swept ray: keeps the deepest way out of a wall it finds.</summary>
    private static void Sweep(PhysicsWorld world, Vector2 from, Vector2 to, Vector2 was, Vector2 centre, Vector2 f, Vector2 r, Vector3 size, ref Vector2 push, ref float best)
    {
        if (!world.RayCastSolid(from, to, out var hit, out var n, out _)) return;
        // only a wall the car came from the near side of (a corner already touching may start beyond it)
        if (Vector2.Dot(was - hit, n) <= 0f) return;
        float depth = Support(n, f, r, size) - Vector2.Dot(centre - hit, n);
        if (depth <= best) return;
        best = depth;
        push = n * depth;
    }

    /// <summary>After a whole physics step: keeps the last two states for drawing, and the gauges.</summary>
    private void RecordState(float dt)
    {
        if (_body is null) return;
        _prevPos = _curPos;
        _prevHeading = _curHeading;
        _body.GetFrame(out _curPos, out _forward, out _);
        _curHeading = -_body.Angle;
        UpdateEngine(dt);
        PublishContacts();
    }

    private void PublishContacts()
    {
        TouchingWall = _contacts.TouchedSolid;
        TouchingCar = _contacts.TouchedBody;
        WallImpact = _contacts.SolidSpeed;
        CarImpact = _contacts.BodySpeed;
        _contacts.ClearSums();
        if (WallImpact >= KnockSpeed) HitWall?.Invoke(this, WallImpact);
        if (CarImpact >= KnockSpeed) HitCar?.Invoke(this, CarImpact);
    }

    private void UpdateEngine(float dt)
    {
        float vf = ForwardSpeed;
        float speed = MathF.Abs(vf);
        float vtop = MathF.Max(5f, topSpeed / 3.6f);
        float pedal = MathF.Max(0f, _throttle);
        const float idle = 0.15f;
        float target;
        if (vf < -0.5f && _throttle < 0f)
        {
            _gear = -1;
            target = idle + (1f - idle) * Math.Clamp(speed / MathF.Max(1f, reverseSpeed / 3.6f), 0f, 1f);
            pedal = -_throttle;
        }
        else
        {
            int n = Math.Max(1, gears);
            if (_gear < 1) _gear = 1;
            while (_gear < n && speed > GearTop(_gear, n, vtop) * 0.97f) _gear++;
            while (_gear > 1 && speed < GearTop(_gear - 1, n, vtop) * 0.72f) _gear--;
            target = idle + (1f - idle) * Math.Clamp(speed / GearTop(_gear, n, vtop), 0f, 1f);
            if (speed < 3f) target = MathF.Max(target, idle + 0.6f * pedal); // clutch in: the pedal revs it
        }
        _revs += (Math.Clamp(target, 0f, 1f) - _revs) * MathF.Min(1f, dt * 10f);
        _load += (pedal - _load) * MathF.Min(1f, dt * 8f);
    }

    private static float GearTop(int gear, int gears, float vtop) =>
        vtop * (0.28f + 0.72f * (gear - 1) / MathF.Max(1, gears - 1)) * 1.02f;

    private float EngineAcceleration(float speed)
    {
        float vtop = MathF.Max(0.1f, topSpeed / 3.6f);
        float x = Math.Clamp(speed / vtop, 0f, 1f);
        float x2 = x * x;
        float taper = 1f - x2 * x2 * x2;
        return MathF.Min(acceleration, powerToWeight / MathF.Max(speed, 0.5f)) * taper;
    }

    // ---- maths ----

    private static float Support(Vector2 dir, Vector2 f, Vector2 r, Vector3 size) =>
        MathF.Abs(Vector2.Dot(dir, f)) * size.Z * 0.5f + MathF.Abs(Vector2.Dot(dir, r)) * size.X * 0.5f;

    private static Vector2 Perp(Vector2 p) => new(-p.Y, p.X);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static float Sq(float x) => x * x;
    private static float Clamp1(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    public static float DeltaDegrees(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % (2f * MathF.PI);
        if (d > MathF.PI) d -= 2f * MathF.PI;
        if (d < -MathF.PI) d += 2f * MathF.PI;
        return a + d * t;
    }
}
