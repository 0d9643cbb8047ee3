using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Platform.Physics;

/// <summary>
/// The ground plane of a race scene: walls, obstacles, trigger boxes and moving bodies (the cars,
/// see <see cref="ISteppedBody"/>) in a 2D world (world x,z → plane x,y), stepped by the engine
/// after every component's fixed step.
/// A moving body entering a trigger is reported to both nodes right after the step that found it.
/// Triggers are tested after every inner step, and no inner step moves a body more than
/// <see cref="MaxStepTravel"/> (1.6 m): a trigger at least that deep along the road (make it
/// 2 m or more) is never skipped, at any speed and after any hitch.
/// </summary>
public sealed class PhysicsWorld : Component, IPhysicsSimulation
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

    // ---- static shapes ----

    /// <summary>Most a wall may stray from the points it was given, m: straights keep few points.</summary>
    public float WallTolerance = 0.03f;

    /// <summary>Longest wall edge made by leaving points out, m (a short edge keeps its box in the broad phase small).</summary>
    public float WallEdgeMax = 12f;

    /// <summary>Edges in the walls made so far.</summary>
    public int WallEdges { get; private set; }

    /// <summary>Adds a wall along points of the ground plane (x, z), closed into a loop or open.</summary>
    public void AddWall(IReadOnlyList<Vector2> xzPoints, bool closed)
    {
        var pts = new List<Vector2>(xzPoints.Count);
        for (int i = 0; i < xzPoints.Count; i++)
        {
            var p = xzPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (pts.Count > 0 && Vector2.DistanceSquared(pts[^1], p) < 0.0004f) continue;
            pts.Add(p);
        }
        if (closed && pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 0.0004f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 2) return;
        closed &= pts.Count >= 3;
        var kept = Simplify(pts, closed, WallTolerance, WallEdgeMax);
        var verts = new Vertices(kept.Count);
        foreach (var p in kept) verts.Add(new AVec(p.X, p.Y));
        var body = _world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        body.Tag = WallTag;
        Fixture fx;
        lock (AetherTurn) fx = closed && verts.Count >= 3 ? body.CreateLoopShape(verts) : body.CreateChainShape(verts);
        fx.Tag = WallTag;
        fx.CollisionCategories = SolidCategory;
        fx.Friction = WallFriction;
        fx.Restitution = WallRestitution;
        WallEdges += closed && verts.Count >= 3 ? verts.Count : verts.Count - 1;
    }

    /// <summary>
    /// The points a wall needs: from each kept point the edge runs as far on as every point it
    /// passes stays within <paramref name="tolerance"/> of it, and no further than <paramref name="maxEdge"/>.
    /// A loop comes back to its first point, which is kept.
    /// </summary>
    internal static List<Vector2> Simplify(List<Vector2> pts, bool closed, float tolerance, float maxEdge)
    {
        int n = pts.Count;
        var kept = new List<Vector2>(Math.Min(n, 64));
        if (tolerance <= 0f || n < 3)
        {
            kept.AddRange(pts);
            return kept;
        }
        float tol2 = tolerance * tolerance, max2 = maxEdge * maxEdge;
        int last = closed ? n : n - 1; // index of the end point (n: back to point 0)
        int from = 0;
        kept.Add(pts[0]);
        while (from < last)
        {
            int to = from + 1;
            // one more point while the edge to it still covers everything skipped
            while (to < last)
            {
                var a = pts[from];
                var b = pts[(to + 1) % n];
                if (Vector2.DistanceSquared(a, b) > max2 || !Covers(pts, from, to + 1, a, b, tol2)) break;
                to++;
            }
            if (to < last) kept.Add(pts[to]);
            else if (!closed) kept.Add(pts[n - 1]);
            from = to;
        }
        return kept;
    }

    private static bool Covers(List<Vector2> pts, int from, int to, Vector2 a, Vector2 b, float tol2)
    {
        int n = pts.Count;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        for (int k = from + 1; k < to; k++)
        {
            var p = pts[k % n];
            float t = len2 <= 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            if (Vector2.DistanceSquared(p, a + ab * t) > tol2) return false;
        }
        return true;
    }

    /// <summary>A solid box on the ground: centre (x, z), size (x width, z length), heading in degrees.</summary>
    public void AddObstacle(Vector2 centerXZ, Vector2 size, float headingDegrees = 0f)
    {
        var body = _world.CreateBody(new AVec(centerXZ.X, centerXZ.Y), -headingDegrees * Deg2Rad, BodyType.Static);
        body.Tag = WallTag;
        var fx = body.CreateRectangle(MathF.Max(0.05f, size.X), MathF.Max(0.05f, size.Y), 1f, AVec.Zero);
        fx.Tag = WallTag;
        fx.CollisionCategories = SolidCategory;
        fx.Friction = WallFriction;
        fx.Restitution = WallRestitution;
    }

    /// <summary>A solid round post on the ground.</summary>
    public void AddObstacle(Vector2 centerXZ, float radius)
    {
        var body = _world.CreateBody(new AVec(centerXZ.X, centerXZ.Y), 0f, BodyType.Static);
        body.Tag = WallTag;
        var fx = body.CreateCircle(MathF.Max(0.05f, radius), 1f);
        fx.Tag = WallTag;
        fx.CollisionCategories = SolidCategory;
        fx.Friction = WallFriction;
        fx.Restitution = WallRestitution;
    }

    // ---- colliders ----

    /// <summary>Picks up every box collider of the live scene, hidden ones included.</summary>
    public void Refresh()
    {
        if (!IsLive) return;
        _scratchRoots.Clear();
        Engine.CollectRoots(_scratchRoots);
        for (int i = 0; i < _scratchRoots.Count; i++) RefreshNode(_scratchRoots[i]);
        _scratchRoots.Clear();
    }

    private void RefreshNode(SceneNode node)
    {
        if (node.IsDestroyed) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) Register(c);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) RefreshNode(children[i]);
    }

    internal static void Join(Collider c)
    {
        if (!c.IsLive) return;
        c.Engine.FindComponent<PhysicsWorld>()?.Register(c);
    }

    /// <summary>Gives a collider its body (again, if what it is has changed).</summary>
    public void Register(Collider collider)
    {
        if (collider is not BoxCollider box || collider.IsDestroyed || IsDestroyed) return;
        if (_byCollider.TryGetValue(collider, out var known))
        {
            if (!known.Matches(KindOf(box), box)) Rebuild(known);
            return;
        }
        var kind = KindOf(box);
        if (kind == BodyKind.Moving && OwnerOf(box) is { Body: not null }) return; // one body per owner
        var e = new ColliderBody(box);
        _byCollider[collider] = e;
        _entries.Add(e);
        Build(e);
    }

    internal ColliderBody? EntryOf(Collider c) => _byCollider.TryGetValue(c, out var e) ? e : null;

    internal static BodyKind KindOf(BoxCollider c)
    {
        if (c.IsTrigger) return BodyKind.Trigger;
        return OwnerOf(c) is not null ? BodyKind.Moving : BodyKind.Obstacle;
    }

    /// <summary>The component that drives the box's node as a moving body, if any.</summary>
    internal static ISteppedBody? OwnerOf(BoxCollider c) => c.Node?.Get<ISteppedBody>();

    /// <summary>A wall or a solid obstacle: what the swept checks and the ray casts look for.</summary>
    internal static bool IsSolid(object? tag) => tag == WallTag || tag is ColliderBody { Kind: BodyKind.Obstacle };

    private void Build(ColliderBody e)
    {
        var c = e.Collider;
        e.Kind = KindOf(c);
        e.Size = c.Size;
        e.Center = c.Center;
        e.IsTrigger = c.IsTrigger;
        NodePose(c.Node, out var pos, out var angle);
        e.Pos = pos;
        e.Angle = angle;
        e.ComponentCount = c.Node.Components.Count;
        e.RememberPose(c.Node);
        float w = MathF.Max(0.05f, c.Size.X), l = MathF.Max(0.05f, c.Size.Z);
        var offset = new AVec(c.Center.X, c.Center.Z);
        if (e.Kind == BodyKind.Moving)
        {
            var owner = OwnerOf(c)!;
            var body = _world.CreateBody(pos, angle, BodyType.Dynamic);
            var fx = body.CreateRectangle(w, l, MathF.Max(1f, owner.Mass) / (w * l), offset);
            fx.Friction = BodyFriction;
            fx.Restitution = BodyRestitution;
            fx.Tag = e;
            body.Tag = e;
            body.SleepingAllowed = false;
            e.Body = body;
            e.Fixture = fx;
            e.Owner = owner;
            e.OwnerComponent = (Component)owner; // found among the node's components
            e.Handle = new DynamicBody(this, e, body);
            owner.Attach(e.Handle);
        }
        else
        {
            var body = _world.CreateBody(pos, angle, BodyType.Static);
            var fx = body.CreateRectangle(w, l, 1f, offset);
            fx.Friction = e.Kind == BodyKind.Trigger ? 0f : WallFriction;
            fx.Restitution = e.Kind == BodyKind.Trigger ? 0f : WallRestitution;
            fx.Tag = e;
            body.Tag = e;
            e.Body = body;
            e.Fixture = fx;
        }
        if (e.Kind == BodyKind.Moving)
        {
            e.Body.Enabled = c.Node.ActiveInHierarchy;
            SetGhost(e, !c.Enabled);
        }
        else
        {
            e.Body.Enabled = c.IsActiveAndEnabled;
            if (e.Kind == BodyKind.Obstacle) e.Fixture.CollisionCategories = SolidCategory;
        }
        _movingDirty = true;
    }

    internal const Category SolidCategory = Category.Cat2;

    /// <summary>A moving body with its collider off still drives and keeps off the walls, but meets no other body and no trigger.</summary>
    private static void SetGhost(ColliderBody e, bool ghost)
    {
        e.Ghost = ghost;
        e.Fixture.CollidesWith = ghost ? SolidCategory : Category.All;
    }

    private void Rebuild(ColliderBody e)
    {
        Unbuild(e);
        Build(e);
    }

    private void Unbuild(ColliderBody e)
    {
        if (e.Owner is { } owner)
        {
            owner.Attach(null);
            e.Owner = null;
            e.OwnerComponent = null;
            e.Handle = null;
        }
        if (e.Body is { } b) _world.Remove(b);
        e.Body = null!;
        e.Fixture = null!;
        _movingDirty = true;
    }

    private void RebuildMovingList()
    {
        _moving.Clear();
        foreach (var e in _entries)
            if (e.Kind == BodyKind.Moving && e.Owner is not null) _moving.Add(e);
        _movingDirty = false;
    }

    // The code run on every physics step (here, in the cars, their drivers and the wall sweep) is
    // compiled fully optimised when the race is set up rather than ahead of time: the first race
    // then runs as fast as the later ones.

    /// <summary>Brings bodies in line with their nodes: gone, hidden, disabled, moved by code, reshaped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sync()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            var c = e.Collider;
            if (c.IsDestroyed || c.Node is null || c.Node.IsDestroyed)
            {
                Unbuild(e);
                _entries.RemoveAt(i);
                _byCollider.Remove(c);
                continue;
            }
            if (!e.StillMatches(c)) Rebuild(e);
            // a moving body's node decides whether it is there; its collider whether it meets anything
            bool active = e.Kind == BodyKind.Moving ? c.Node.ActiveInHierarchy : c.IsActiveAndEnabled;
            if (e.Kind == BodyKind.Moving && e.Ghost == c.Enabled) SetGhost(e, !c.Enabled);
            bool shown = false;
            if (e.Body.Enabled != active)
            {
                e.Body.Enabled = active;
                shown = active;
            }
            if (!active) continue;
            if (e.Owner is { } owner) owner.FollowNode(shown);
            else if (!e.PoseUnchanged(c.Node))
            {
                NodePose(c.Node, out var pos, out var angle);
                if (MathF.Abs(pos.X - e.Pos.X) > 1e-4f || MathF.Abs(pos.Y - e.Pos.Y) > 1e-4f || MathF.Abs(angle - e.Angle) > 1e-5f)
                {
                    e.Body.SetTransform(ref pos, angle);
                    e.Pos = pos;
                    e.Angle = angle;
                }
                e.RememberPose(c.Node);
            }
        }
        if (_movingDirty) RebuildMovingList();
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

internal enum BodyKind { Trigger, Moving, Obstacle }

/// <summary>A box collider's body in the world and what the world last knew of it.</summary>
internal sealed class ColliderBody
{
    public readonly BoxCollider Collider;
    public BodyKind Kind;
    public Body Body = null!;
    public Fixture Fixture = null!;
    public ISteppedBody? Owner;
    public Component? OwnerComponent;
    public DynamicBody? Handle;
    public Vector3 Size, Center;
    public bool IsTrigger;
    public bool Ghost;
    public AVec Pos;
    public float Angle;

    public ColliderBody(BoxCollider collider) => Collider = collider;

    public bool TakesPart => Body is not null && Body.Enabled && Collider.IsActiveAndEnabled;

    public bool Matches(BodyKind kind, BoxCollider c) =>
        Body is not null && kind == Kind && c.Size == Size && c.Center == Center && c.IsTrigger == IsTrigger &&
        (kind != BodyKind.Moving || Owner == PhysicsWorld.OwnerOf(c));

    /// <summary>The node's component count when its kind was last looked at.</summary>
    public int ComponentCount;

    /// <summary>
    /// The same as <see cref="Matches"/>, without searching the node's components every step:
    /// only a changed component count or an owner gone from the node asks again.
    /// </summary>
    public bool StillMatches(BoxCollider c)
    {
        if (Body is null || c.IsTrigger != IsTrigger || c.Size != Size || c.Center != Center) return false;
        int count = c.Node.Components.Count;
        if (count == ComponentCount && (Kind != BodyKind.Moving || (OwnerComponent is { IsDestroyed: false } owner && owner.Node == c.Node))) return true;
        if (!Matches(PhysicsWorld.KindOf(c), c)) return false;
        ComponentCount = count;
        return true;
    }

    // the node and its parents, with their own transforms, when the body was last placed
    private SceneNode[] _chain = Array.Empty<SceneNode>();
    private Vector3[] _chainPos = Array.Empty<Vector3>(), _chainScale = Array.Empty<Vector3>();
    private Quaternion[] _chainRot = Array.Empty<Quaternion>();

    /// <summary>Nothing on the way up from the node has moved since <see cref="RememberPose"/>.</summary>
    public bool PoseUnchanged(SceneNode node)
    {
        int i = 0;
        for (var n = node; n is not null; n = n.Parent, i++)
            if (i >= _chain.Length || _chain[i] != n || n.LocalPosition != _chainPos[i] || n.LocalRotation != _chainRot[i] || n.LocalScale != _chainScale[i])
                return false;
        return i == _chain.Length;
    }

    public void RememberPose(SceneNode node)
    {
        int depth = 0;
        for (var n = node; n is not null; n = n.Parent) depth++;
        if (_chain.Length != depth)
        {
            _chain = new SceneNode[depth];
            _chainPos = new Vector3[depth];
            _chainScale = new Vector3[depth];
            _chainRot = new Quaternion[depth];
        }
        int i = 0;
        for (var n = node; n is not null; n = n.Parent, i++)
        {
            _chain[i] = n;
            _chainPos[i] = n.LocalPosition;
            _chainRot[i] = n.LocalRotation;
            _chainScale[i] = n.LocalScale;
        }
    }
}
