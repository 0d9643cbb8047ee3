using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.Storage;
using Platform.Timing;

namespace Platform.Scenes;

/// <summary>
/// A piece of behaviour on a scene node. The engine calls its hooks: created once when its
/// node joins the scene, begin once before its first frame (on the first frame it is shown
/// and enabled), frame every rendered frame, fixed step every physics step, shown each time
/// it becomes active, and trigger entered when another collider enters its trigger volume.
/// </summary>
// The scene runtime looks up which hooks a kind of component overrides; a build compiled ahead in
// full keeps every component's methods for that look-up.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
    System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods |
    System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The node this component is attached to.</summary>
    public SceneNode Node { get; internal set; } = null!;

    /// <summary>The engine running this component; only valid once its node is live.</summary>
    public Engine Engine => Node?.Engine ?? throw new InvalidOperationException(GetType().Name + " is not in a live scene.");

    public bool IsLive => Node?.Engine is not null && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }
    internal bool Created;
    internal bool Begun;
    internal bool Shown;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsLive) Engine.Runtime.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node is not null && Node.ActiveInHierarchy;

    public bool HasBegun => Begun;

    // ---- hooks ----

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnBegin() { }
    protected internal virtual void OnFrame() { }
    /// <summary>After every component's frame hook and the timed sequences: cameras follow here.</summary>
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    /// <summary>The node is being removed: release what the component holds outside the scene.</summary>
    protected internal virtual void OnDestroyed() { }

    // ---- services of the engine ----

    protected GameClock Clock => Engine.Clock;
    protected PrefsStore Prefs => Engine.Prefs;
    protected SceneLoader Scenes => Engine.Scenes;
    protected IInput Input => Engine.Input;
    protected IAudioBackend Audio => Engine.Audio;

    protected void Log(string line) => Engine.Log.Line(line);

    /// <summary>A line that says something went wrong: kept in the log and shown on the terminal.</summary>
    protected void Warn(string line) => Engine.Log.Warning(line);

    /// <summary>Starts a timed sequence; its first step runs before this call returns.</summary>
    protected TimedSequence StartSequence(IEnumerator<Wait> routine) => Engine.Scheduler.Start(this, routine);

    /// <summary>Ends every timed sequence and delayed call of this component.</summary>
    protected void StopAllSequences() => Engine.Scheduler.StopAll(this);

    /// <summary>Calls one of this component's operations after this many seconds of scaled time.</summary>
    protected void Invoke(Action method, float seconds) => Engine.Scheduler.Invoke(this, method, seconds);

    /// <summary>Cancels pending delayed calls of that operation.</summary>
    protected void CancelInvoke(Action method) => Engine.Scheduler.CancelInvoke(this, method);

    protected bool IsInvoking(Action method) => Engine.Scheduler.IsInvoking(this, method);

    /// <summary>The first live component of a kind that is shown, or null.</summary>
    protected T? Find<T>() where T : class => Engine.FindComponent<T>();

    /// <summary>The first shown node with this tag, or null.</summary>
    protected SceneNode? FindWithTag(string tag) => Engine.FindWithTag(tag);

    /// <summary>Keeps this component's top node alive across scene loads.</summary>
    protected void KeepAcrossLoads() => Engine.Runtime.KeepAcrossLoads(Node);

    protected static void DestroyNode(SceneNode node) => node.Destroy();
}
