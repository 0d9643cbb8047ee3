/*
 * Records the hooks the engine calls as short words in Calls, in the order they arrive, so that a
 * test can check their order and number, and passes a test's requests on to what the component
 * inherits.
 */
using Platform.Scenes;

namespace Platform.Tests.Engine;

/// <summary>A component that writes down each hook it receives.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    public string Label = "probe";
    public Action<Probe>? WhenCreated;


    public new Platform.Engine Engine => base.Engine;

    /// <summary>
    /// The word goes into Calls before WhenCreated runs, so whatever the callback sets off is
    /// listed after "created".
    /// </summary>
    protected internal override void OnCreated() { Calls.Add("created"); WhenCreated?.Invoke(this); }
    protected internal override void OnBegin() { Calls.Add("begin"); }
    protected internal override void OnShown() => Calls.Add("shown");
    protected internal override void OnHidden() => Calls.Add("hidden");
    protected internal override void OnFrame() => Calls.Add("frame");
    protected internal override void OnFixedStep() => Calls.Add("fixed");
    protected internal override void OnDestroyed() => Calls.Add("destroyed");

    public int Count(string hook) => Calls.Count(c => c == hook);

    public Platform.Timing.TimedSequence Run(IEnumerator<Platform.Timing.Wait> routine) => StartSequence(routine);
    public void Later(Action a, float s) => Invoke(a, s);
    public void Cancel(Action a) => CancelInvoke(a);
    public void Keep() => KeepAcrossLoads();
}
