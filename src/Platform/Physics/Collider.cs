using System.Numerics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>A collision shape on a node. A trigger only reports what enters it.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    // A collider joining a live race scene finds its world by itself.
    protected internal override void OnCreated() => PhysicsWorld.Join(this);
    protected internal override void OnShown() => PhysicsWorld.Join(this);
}

/// <summary>A box, centred on its node (plus <see cref="Center"/>), of a size in scene units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}
