using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Platform.Physics;

/// <summary>
/// The ground plane of a race scene: walls, obstacles, trigger boxes and moving bodies (the cars,
/// see <see cref="ISteppedBody"/>) in a 2D world (world x,z → plane x,y), stepped by the engine
/// after every component's fixed step.
/// A moving body entering a trigger is reported to both nodes right after the step that found it.
/// Triggers are tested after every inner step, and no inner step moves a body more than
/// <see cref="MaxStepTravel"/> (1.6 m): a trigger at least that deep along the road (make it
/// 2 m or more) is never skipped, at any speed and after any hitch.
/// This part steps the world, reports triggers and answers queries; the static shapes and the
/// scene's colliders have parts of their own.
/// </summary>
public sealed partial class PhysicsWorld : Component, IPhysicsSimulation
{
    internal static readonly object WallTag = new();

    // Aether collides chains through scratch shapes kept in statics: worlds on different
    // threads (tests running side by side) take turns.
    private static readonly object AetherTurn = new();

    private readonly AWorld _world;
    private readonly List<ColliderBody> _entries = new();
    private readonly Dictionary<Collider, ColliderBody> _byCollider = new();
    private readonly List<ColliderBody> _moving = new();
    private readonly List<TriggerHit> _hits = new(64);
    private readonly List<TriggerHit> _delivering = new(64);
    private readonly List<SceneNode> _scratchRoots = new();
    private readonly List<BodyState> _states = new();
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private bool _movingDirty = true;
    private bool _registered;

    // closest solid hit of the current ray
    private float _rayFraction;
    private AVec _rayPoint, _rayNormal;
    private bool _rayHit;

    /// <summary>Ground height under a point of the plane (x, z → y); null is flat at 0.</summary>
    public Func<float, float, float>? HeightAt;

    /// <summary>How far a ground point (x, z) is off the road onto the verge: 0 on the road .. 1 off it; null is road everywhere.</summary>
    public Func<float, float, float>? OffRoadAt;

    public float OffRoad(float x, float z)
    {
        if (OffRoadAt is null) return 0f;
        float v = OffRoadAt(x, z);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    public float WallFriction = 0.4f;
    public float WallRestitution = 0.15f;
    public float BodyFriction = 0.3f;
    public float BodyRestitution = 0.15f;

    /// <summary>Most a moving body may travel in one inner step; faster ones get the step split.</summary>
    public float MaxStepTravel = 1.6f;

    public PhysicsWorld()
    {
        // Aether's continuous collision allocates on every step; moving bodies keep themselves
        // from tunnelling by a swept check of their own after each inner step (ISteppedBody.AfterStep).
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _world = new AWorld(AVec.Zero);
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.PreSolve = OnPreSolve;
        _rayCallback = OnRayHit;
    }

    internal AWorld Aether => _world;

    /// <summary>Every moving body as it stood after the last physics step (for drivers looking round them).</summary>
    public ReadOnlySpan<BodyState> BodyStates => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_states);

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Inner steps the last physics step was split into.</summary>
    public int LastSubSteps { get; private set; } = 1;

    public int BodyCount => _world.BodyList.Count;

    public float GroundHeight(float x, float z) => HeightAt?.Invoke(x, z) ?? 0f;

    // ---- hooks ----

    protected internal override void OnCreated()
    {
        Engine.AddSimulation(this);
        _registered = true;
    }

    protected internal override void OnBegin() => Refresh();

    protected internal override void OnDestroyed()
    {
        if (_registered) Engine.RemoveSimulation(this);
        _registered = false;
        foreach (var e in _entries) e.Owner?.Attach(null);
        _entries.Clear();
        _byCollider.Clear();
        _movingDirty = true;
        _world.Clear();
    }

    // ---- stepping ----

    /// <summary>
    /// One physics step: the moving bodies decide what to do, then inner steps short enough for
    /// the fastest of them, each with their forces before it and their corrections after it, and
    /// last the bodies' state. The bodies decide even while the world stands still.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        BeginStep(dt);
        if (!IsActiveAndEnabled) return;
        Sync();
        int n = SubStepsFor(dt);
        LastSubSteps = n;
        float h = dt / n;
        for (int s = 0; s < n; s++)
        {
            if (s > 0) Sync();
            for (int i = 0; i < _moving.Count; i++)
            {
                var e = _moving[i];
                var p = e.Body.Position;
                e.Handle!.StepStart = new Vector2(p.X, p.Y);
                if (e.Body.Enabled) e.Owner!.ApplyForces(h);
            }
            lock (AetherTurn) _world.Step(h);
            for (int i = 0; i < _moving.Count; i++)
            {
                var e = _moving[i];
                if (e.Body.Enabled) e.Owner!.AfterStep();
            }
            Deliver();
        }
        _states.Clear();
        for (int i = 0; i < _moving.Count; i++)
        {
            var e = _moving[i];
            var owner = e.Owner;
            if (owner is null) continue;
            if (e.Body.Enabled) owner.EndStep(dt); // a hidden body stands where it was
            _states.Add(new BodyState(owner, ToVec(e.Body.Position), ToVec(e.Body.LinearVelocity), e.Size.X, e.Size.Z,
                e.Body.Enabled && e.OwnerComponent!.IsActiveAndEnabled));
        }
        StepCount++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BeginStep(float dt)
    {
        if (_movingDirty) RebuildMovingList();
        for (int i = 0; i < _moving.Count; i++)
        {
            var e = _moving[i];
            var c = e.OwnerComponent;
            if (c is null || !c.Begun || !c.IsActiveAndEnabled) continue;
            try { e.Owner!.BeginStep(dt); }
            catch (Exception x) { c.Engine.ReportError(c, nameof(ISteppedBody.BeginStep), x); }
        }
    }

    private int SubStepsFor(float dt)
    {
        float fastest = 0f;
        for (int i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i].Body;
            if (!b.Enabled) continue;
            float v = b.LinearVelocity.LengthSquared();
            if (v > fastest) fastest = v;
        }
        float travel = MathF.Sqrt(fastest) * dt;
        float limit = Math.Clamp(MaxStepTravel, 0.2f, 1.9f);
        return Math.Clamp((int)MathF.Ceiling(travel / limit), 1, 8);
    }

    // ---- trigger events ----

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not ColliderBody a || contact.FixtureB.Tag is not ColliderBody b) return true;
        // true keeps the contact touching, so it begins once per entry; PreSolve keeps it from pushing
        if (a.Kind == BodyKind.Trigger && b.Kind == BodyKind.Moving) _hits.Add(new TriggerHit(a, b));
        else if (b.Kind == BodyKind.Trigger && a.Kind == BodyKind.Moving) _hits.Add(new TriggerHit(b, a));
        return true;
    }

    // Trigger boxes are plain fixtures whose contacts never push: cheaper than Aether's sensors,
    // which allocate two distance proxies for every overlap test.
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is ColliderBody { Kind: BodyKind.Trigger } || contact.FixtureB.Tag is ColliderBody { Kind: BodyKind.Trigger })
            contact.Enabled = false;
    }

    private void Deliver()
    {
        if (_hits.Count == 0) return;
        _delivering.Clear();
        _delivering.AddRange(_hits);
        _hits.Clear();
        try
        {
            for (int i = 0; i < _delivering.Count; i++)
            {
                var hit = _delivering[i];
                if (!hit.Trigger.TakesPart || !hit.Body.TakesPart) continue;
                Send(hit.Body.Collider.Node, hit.Trigger.Collider);
                if (!hit.Trigger.TakesPart || !hit.Body.TakesPart) continue;
                Send(hit.Trigger.Collider.Node, hit.Body.Collider);
            }
        }
        finally { _delivering.Clear(); }
    }

    private static void Send(SceneNode node, Collider other)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnTriggerEntered(other); }
            catch (Exception e) { c.Engine.ReportError(c, "OnTriggerEntered", e); }
        }
    }

    // ---- queries ----

    /// <summary>The first wall or obstacle on the segment between two ground points (x, z), if any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool RayCastSolid(Vector2 fromXZ, Vector2 toXZ, out Vector2 hit, out Vector2 normal, out float fraction)
    {
        hit = normal = default;
        fraction = 1f;
        if (Vector2.DistanceSquared(fromXZ, toXZ) < 1e-8f) return false;
        _rayHit = false;
        _rayFraction = 1f;
        lock (AetherTurn) _world.RayCast(_rayCallback, new AVec(fromXZ.X, fromXZ.Y), new AVec(toXZ.X, toXZ.Y));
        if (!_rayHit) return false;
        hit = ToVec(_rayPoint);
        normal = ToVec(_rayNormal);
        fraction = _rayFraction;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (!IsSolid(fixture.Tag)) return -1f;
        if (fraction < _rayFraction || !_rayHit)
        {
            _rayHit = true;
            _rayFraction = fraction;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction;
    }

    // ---- helpers ----

    /// <summary>
    /// The ground under a car's four sides (at <paramref name="p"/>, heading in degrees, of the
    /// length and width given): the mean height, and the pitch and roll in radians that it takes
    /// there — front and back give the pitch, the sides the roll.
    /// </summary>
    public float SlopeUnder(Vector2 p, float heading, float length, float width, out float pitch, out float roll)
    {
        float h = heading * Deg2Rad;
        var f = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var left = new Vector2(f.Y, -f.X);
        float halfL = length * 0.5f, halfW = width * 0.5f;
        float front = GroundHeight(p.X + f.X * halfL, p.Y + f.Y * halfL);
        float back = GroundHeight(p.X - f.X * halfL, p.Y - f.Y * halfL);
        float l = GroundHeight(p.X + left.X * halfW, p.Y + left.Y * halfW);
        float r = GroundHeight(p.X - left.X * halfW, p.Y - left.Y * halfW);
        pitch = MathF.Atan2(back - front, 2f * halfL);
        roll = MathF.Atan2(l - r, 2f * halfW);
        return 0.25f * (front + back + l + r);
    }

    internal const float Deg2Rad = MathF.PI / 180f;

    internal static Vector2 ToVec(AVec v) => new(v.X, v.Y);

    /// <summary>A node's place in the plane and its body angle (heading θ is angle −θ).</summary>
    internal static void NodePose(SceneNode node, out AVec pos, out float angle)
    {
        var p = node.Position;
        pos = new AVec(p.X, p.Z);
        angle = -node.Heading * Deg2Rad;
    }

    internal readonly record struct TriggerHit(ColliderBody Trigger, ColliderBody Body);
}

/// <summary>A moving body's place (x, z), velocity (m/s) and size after a physics step; not active when hidden or switched off.</summary>
public readonly record struct BodyState(ISteppedBody Owner, Vector2 Position, Vector2 Velocity, float Width, float Length, bool Active);
