using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Vehicles;

/// <summary>
/// An arcade car on the ground plane: its node's <see cref="BoxCollider"/> is its body in the
/// scene's <see cref="PhysicsWorld"/>, which steps it. Each physics step it takes throttle, brake
/// and steering from its driver and applies engine, brakes, drag and tyre grip; each frame it
/// places its node on the ground, smoothly between the last two physics states.
/// Scale: 1 unit = 1 m; speeds in km/h where named so.
/// </summary>
public sealed partial class VehicleController : Component, ISteppedBody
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

    // ---- driver inputs ----

    private float _throttle, _steer, _brake;

    /// <summary>-1..1; negative brakes while rolling forward, then reverses.</summary>
    public float Throttle { get => _throttle; set => _throttle = Clamp1(value); }

    /// <summary>-1..1; positive steers right.</summary>
    public float Steer { get => _steer; set => _steer = Clamp1(value); }

    /// <summary>0..1.</summary>
    public float Brake { get => _brake; set => _brake = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    // ---- state ----

    private PhysicsWorld? _world;
    private DynamicBody? _body;
    private Vector2 _forward = Vector2.UnitY;
    private float _offRoad;
    private float _wheelAngle; // degrees, positive right
    private readonly Drivetrain _drivetrain = new();
    private float _brakeAmount;
    private float _slip;
    private bool _warned;
    // contacts of the physics step under way, and the wall touched in the last inner step
    private ContactTally _contacts;

    // ---- what the car reports ----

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
    public float Revs => _drivetrain.Revs;

    /// <summary>1.. gears forward, -1 reverse.</summary>
    public int Gear => _drivetrain.Gear;

    /// <summary>How hard the engine works, 0..1.</summary>
    public float EngineLoad => _drivetrain.Load;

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

    /// <summary>How fast the car turns, degrees per second, positive left, as of the last physics step.</summary>
    public float YawRateDegrees => _body is null ? 0f : -_body.AngularVelocity / Deg2Rad;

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

    /// <summary>How far the car is off the road onto the verge, 0..1, as of the last physics step.</summary>
    public float OffRoad => _offRoad;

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

    protected internal override void OnDestroyed() => _body = null;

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

    // ---- the world's side: the physics step ----

    float ISteppedBody.Mass => mass;
    DynamicBody? ISteppedBody.Body => _body;

    void ISteppedBody.Attach(DynamicBody? body)
    {
        _body = body;
        if (body is null) return;
        _world = body.World;
        ResetState();
    }

    /// <summary>The driver's pedals and wheel for this step, and the front wheels turning towards the wheel.</summary>
    void ISteppedBody.BeginStep(float dt)
    {
        if (_body is null) return;
        var at = Position2D;
        _offRoad = _world?.OffRoad(at.X, at.Y) ?? 0f;
        PickDriver()?.Drive(this, dt);

        float limit = FullLock;
        float target = (controlEnabled ? _steer : 0f) * limit;
        float maxMove = steerSpeed * dt;
        _wheelAngle += Math.Clamp(target - _wheelAngle, -maxMove, maxMove);
        _wheelAngle = Math.Clamp(_wheelAngle, -MathF.Abs(limit), MathF.Abs(limit));
    }

    void ISteppedBody.FollowNode(bool shown)
    {
        if (shown) PlaceFromNode();
        CheckMovedByCode();
    }

    void ISteppedBody.ApplyForces(float h) => ApplyForces(h);
    void ISteppedBody.AfterStep() => AfterStep(_body!.StepStart);

    /// <summary>After a whole physics step: the state to draw from, the gauges, and the knocks.</summary>
    void ISteppedBody.EndStep(float dt)
    {
        if (_body is null) return;
        _body.GetFrame(out var position, out _forward, out _);
        _pose.Push(position, -_body.Angle);
        _drivetrain.Update(ForwardSpeed, _throttle, topSpeed, reverseSpeed, gears, dt);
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

    private static float Clamp1(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
