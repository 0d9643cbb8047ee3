using Platform.Scenes;

namespace Platform.Timing;

/// <summary>
/// A resumable routine of a component: each step ends by waiting scaled seconds, one frame,
/// or ending. The first step runs inside the call that starts it.
/// </summary>
public sealed class TimedSequence
{
    internal readonly IEnumerator<Wait> Routine;
    internal readonly Component Owner;
    internal double WakeAt;
    internal long WakeFrame;

    internal TimedSequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the sequence; it runs no further step.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Routine.Dispose();
    }
}

/// <summary>A call of one of a component's own operations after a delay of scaled time.</summary>
internal sealed class DelayedCall
{
    public required Component Owner;
    public required Action Method;
    public double DueAt;
    public long NotBeforeFrame;
    public bool Cancelled;
}
