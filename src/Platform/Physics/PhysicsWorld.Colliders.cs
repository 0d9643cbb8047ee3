using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics;

// The scene's box colliders as bodies of the world: found, built for their kind, rebuilt when
// they change, and their nodes' places sent to their bodies before each step.
public sealed partial class PhysicsWorld
{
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
}
