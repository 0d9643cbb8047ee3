using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Platform.Scenes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics;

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
