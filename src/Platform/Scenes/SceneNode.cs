using System.Numerics;
using Platform.Ui;

namespace Platform.Scenes;

/// <summary>
/// An object of a scene: a panel, a button, a car, a marker. It has a name, a tag, a
/// transform, child nodes and components, and can be shown or hidden (a node is hidden
/// whenever one of its parents is).
/// </summary>
public sealed class SceneNode
{
    private readonly List<SceneNode> _children = new();
    private readonly List<Component> _components = new();
    private UiLayout? _layout;
    private bool _activeSelf = true;

    public SceneNode(string name = "Node", string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
    }

    public string Name { get; set; }
    public string Tag { get; set; }

    public SceneNode? Parent { get; private set; }
    public IReadOnlyList<SceneNode> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The engine running this node, once it has joined the live scene.</summary>
    public Engine? Engine { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked to survive scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
                if (!n._activeSelf || n.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the node and with it its children.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (Engine is not null && wasActive != isActive) Engine.Runtime.OnActivationChanged(this);
    }

    // ---- components ----

    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>Attaches a component whose public fields may already be filled in.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.Node is not null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        Engine?.Runtime.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of a kind on this node, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of a kind on this node or below it (hidden ones included).</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- hierarchy ----

    /// <summary>Creates a child node.</summary>
    public SceneNode Child(string name, string tag = "Untagged") => AddChild(new SceneNode(name, tag));

    public SceneNode AddChild(SceneNode child)
    {
        if (child == this) throw new InvalidOperationException("A node cannot be its own child.");
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
        if (Engine is not null && child.Engine is null) Engine.Runtime.Attach(child);
        return child;
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>A direct child by name, or null.</summary>
    public SceneNode? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>This node or the first below it with the name, or null.</summary>
    public SceneNode? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Visits this node and every node below it, depth first.</summary>
    public void Walk(Action<SceneNode> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    /// <summary>Removes the node and everything on and below it from the scene.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (Engine is not null) Engine.Runtime.DestroyNode(this);
        else DetachFromParent();
    }

    // ---- transform ----

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Normalize(Parent.Rotation * LocalRotation);
        set => LocalRotation = Parent is null
            ? value
            : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>World heading in degrees about the vertical axis; heading θ faces (sin θ, 0, cos θ).</summary>
    public float Heading
    {
        get
        {
            var f = Forward;
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
        set => Rotation = FromHeading(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>To the node's right as seen from behind it (the world is right-handed, y up).</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
        Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Turns the node to face a point (keeping its up roughly vertical).</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Turns the node about the world's vertical axis by this many degrees.</summary>
    public void Turn(float degrees) =>
        Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * Rotation);

    public static Quaternion FromHeading(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    // ---- user interface layout ----

    /// <summary>The node's rectangle on the user-interface canvas (created on first use).</summary>
    public UiLayout Layout => _layout ??= new UiLayout();

    public bool HasLayout => _layout is not null;

    public override string ToString() => Name;
}
