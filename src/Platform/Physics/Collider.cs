using System.Numerics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>A collision shape on a node. A trigger only reports what enters it.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>A box, centred on its node (plus <see cref="Center"/>), of a size in scene units.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}
