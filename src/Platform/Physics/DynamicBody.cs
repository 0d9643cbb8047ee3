using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics;

/// <summary>
/// A moving box of the world as the component that drives it sees it: where it is, how it moves,
/// and what it touched. Plane x, y is world x, z; the body angle grows to the left (heading θ is angle −θ).
/// </summary>
public sealed class DynamicBody
{
    private readonly ColliderBody _entry;
    private readonly Body _body;

    internal DynamicBody(PhysicsWorld world, ColliderBody entry, Body body)
    {
        World = world;
        _entry = entry;
        _body = body;
    }

    public PhysicsWorld World { get; }

    /// <summary>The box: width x, height y, length z.</summary>
    public Vector3 Size => _entry.Size;

    /// <summary>The box's centre off its node.</summary>
    public Vector3 Center => _entry.Center;

    /// <summary>In the world: false while its node is hidden (the body then stands where it was).</summary>
    public bool Enabled => _body.Enabled;

    public float Mass => _body.Mass;
    public float Inertia => _body.Inertia;

    public Vector2 Position => PhysicsWorld.ToVec(_body.Position);

    /// <summary>Radians, growing to the left.</summary>
    public float Angle => _body.Rotation;

    public Vector2 Velocity
    {
        get => PhysicsWorld.ToVec(_body.LinearVelocity);
        set => _body.LinearVelocity = new AVec(value.X, value.Y);
    }

    /// <summary>Length of the velocity, m/s.</summary>
    public float Speed => _body.LinearVelocity.Length();

    /// <summary>Radians per second, positive to the left.</summary>
    public float AngularVelocity
    {
        get => _body.AngularVelocity;
        set => _body.AngularVelocity = value;
    }

    /// <summary>Where the body was when the inner step under way began.</summary>
    public Vector2 StepStart { get; internal set; }

    /// <summary>The body's place and its nose and right-hand directions, from one reading of its transform.</summary>
    public void GetFrame(out Vector2 position, out Vector2 forward, out Vector2 right)
    {
        _body.GetTransform(out var xf); // its rotation kept as cosine and sine
        float sn = xf.q.i, cs = xf.q.R;
        position = PhysicsWorld.ToVec(xf.p);
        forward = new Vector2(-sn, cs);
        right = new Vector2(-cs, -sn);
    }

    /// <summary>Puts the body at a place and angle, its motion kept.</summary>
    public void MoveTo(Vector2 position, float angle)
    {
        var p = new AVec(position.X, position.Y);
        _body.SetTransform(ref p, angle);
    }

    /// <summary>Puts the body where a node stands, at rest.</summary>
    public void PlaceAt(SceneNode node)
    {
        PhysicsWorld.NodePose(node, out var pos, out var angle);
        _body.SetTransform(ref pos, angle);
        _body.LinearVelocity = AVec.Zero;
        _body.AngularVelocity = 0f;
    }

    // Aether keeps a contact for every shape its broad phase finds within reach of the body's
    // swept box; with no solid among them, no wall is near enough to matter this step.
    /// <summary>A wall or an obstacle is within reach of the body this step.</summary>
    public bool NearSolid()
    {
        for (var edge = _body.ContactList; edge is not null; edge = edge.Next)
            if (PhysicsWorld.IsSolid(edge.Other?.Tag)) return true;
        return false;
    }

    /// <summary>Adds up what walls, obstacles and other bodies pushed this body with in the inner step just taken.</summary>
    public void ReadContacts(ref ContactTally tally)
    {
        float m = _body.Mass;
        tally.SolidPush = 0f;
        if (m <= 0f) return;
        for (var edge = _body.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (c is null || !c.Enabled || !c.IsTouching) continue;
            var tag = edge.Other?.Tag;
            bool solid = PhysicsWorld.IsSolid(tag);
            bool moving = !solid && tag is ColliderBody { Kind: BodyKind.Moving };
            if (!solid && !moving) continue;
            float impulse = 0f;
            int count = c.Manifold.PointCount;
            for (int i = 0; i < count; i++) impulse += c.Manifold.Points[i].NormalImpulse;
            float dv = impulse / m;
            if (solid)
            {
                tally.TouchedSolid = true;
                tally.SolidSpeed += dv;
                if (dv >= tally.SolidPush)
                {
                    // Aether's normal runs from fixture A to fixture B
                    c.GetWorldManifold(out var normal, out _);
                    var n = PhysicsWorld.ToVec(normal);
                    if (c.FixtureA?.Body == _body) n = -n;
                    if (n.LengthSquared() > 0.5f)
                    {
                        tally.SolidPush = MathF.Max(dv, 1e-4f);
                        tally.SolidNormal = n;
                    }
                }
            }
            else
            {
                tally.TouchedBody = true;
                tally.BodySpeed += dv;
            }
        }
    }
}

/// <summary>
/// What pushed a body: added up over the inner steps of a physics step until the owner clears
/// them, and the hardest push of a wall or obstacle in the last inner step with its normal.
/// Speeds are the speed (m/s) a contact took out of the body.
/// </summary>
public struct ContactTally
{
    public bool TouchedSolid;
    public float SolidSpeed;
    public bool TouchedBody;
    public float BodySpeed;

    /// <summary>The hardest wall push of the last inner step (0: none), and the wall's normal, out of the wall.</summary>
    public float SolidPush;
    public Vector2 SolidNormal;

    /// <summary>Starts the next physics step's sums; the last inner step's push stays.</summary>
    public void ClearSums()
    {
        TouchedSolid = TouchedBody = false;
        SolidSpeed = BodySpeed = 0f;
    }
}
