/*
 * Keeps component routines and delayed actions in two lists and runs what is due against the
 * shared clock's scaled time and frame count. Start runs a routine's first step at once, while
 * Invoke only queues. Update then resumes due sequences before it makes due calls. Stopping or
 * cancelling only marks an entry, and Update sweeps marked entries out after each pass. Exceptions
 * from steps and calls go to the error callback, so the rest still run.
 */
using Platform.Scenes;

namespace Platform.Timing;

/// <summary>Runs timed sequences and delayed calls once per frame, after the frame hooks.</summary>
public sealed class Scheduler
{
    // Scaled time is summed from float deltas; allow for the rounding of that sum.
    private const double Slack = 1e-4;

    private readonly GameClock _clock;
    private readonly List<TimedSequence> _sequences = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<TimedSequence> _seqSnapshot = new();
    private readonly List<DelayedCall> _callSnapshot = new();
    private readonly Action<Component, string, Exception> _onError;

    internal Scheduler(GameClock clock, Action<Component, string, Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int RunningSequences => _sequences.Count(s => s.IsRunning);

    internal TimedSequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new TimedSequence(owner, routine);
        // Listed before its first step runs, so a StopAll made inside that step finds it. The
        // sequence returned may already have ended.
        _sequences.Add(seq);
        Advance(seq);
        return seq;
    }

    internal void Invoke(Component owner, Action method, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        // Even a zero delay waits a frame: queued in frame 7, it runs in frame 8 at the earliest.
        _calls.Add(new DelayedCall
        {
            Owner = owner,
            Method = method,
            DueAt = _clock.Time + seconds,
            NotBeforeFrame = _clock.FrameCount + 1,
        });
    }

    internal void CancelInvoke(Component owner, Action? method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (method is null || c.Method.Equals(method))) c.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, Action? method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && (method is null || c.Method.Equals(method))) return true;
        return false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _sequences)
            if (s.Owner == owner) s.Stop();
        CancelInvoke(owner, null);
    }

    /// <summary>Runs every step and call that is due this frame.</summary>
    internal void Update()
    {
        // Steps may start sequences, and changing the list while it is enumerated would throw, so
        // the loop walks a copy.
        _seqSnapshot.Clear();
        _seqSnapshot.AddRange(_sequences);
        foreach (var seq in _seqSnapshot)
        {
            if (!seq.IsRunning) continue;
            if (seq.Owner.IsDestroyed) { seq.Stop(); continue; }
            if (_clock.FrameCount < seq.WakeFrame) continue;
            if (_clock.Time + Slack < seq.WakeAt) continue;
            Advance(seq);
        }
        _sequences.RemoveAll(static s => !s.IsRunning);

        _callSnapshot.Clear();
        _callSnapshot.AddRange(_calls);
        foreach (var call in _callSnapshot)
        {
            if (call.Cancelled) continue;
            if (call.Owner.IsDestroyed) { call.Cancelled = true; continue; }
            if (_clock.FrameCount < call.NotBeforeFrame || _clock.Time + Slack < call.DueAt) continue;
            // Marked before the call, so IsInvoking no longer counts it and the method can queue
            // itself again as a new entry.
            call.Cancelled = true;
            try { call.Method(); }
            catch (Exception e) { _onError(call.Owner, call.Method.Method.Name, e); }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    private void Advance(TimedSequence seq)
    {
        bool more;
        try { more = seq.Routine.MoveNext(); }
        catch (Exception e)
        {
            seq.Stop();
            _onError(seq.Owner, "timed sequence", e);
            return;
        }
        // The step may have stopped its own sequence, so a further wait does not revive it.
        if (!more || !seq.IsRunning) { seq.Stop(); return; }
        var wait = seq.Routine.Current;
        // Every wait lasts at least until the next frame.
        seq.WakeFrame = _clock.FrameCount + 1;
        // A one-frame wait passes the time test even at time scale 0. Half a second asked at time
        // 10 gives 10.5.
        seq.WakeAt = wait.OneFrame ? double.MinValue : _clock.Time + wait.Duration;
    }
}
