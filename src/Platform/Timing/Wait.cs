namespace Platform.Timing;

/// <summary>What a step of a timed sequence waits for before the next step.</summary>
public readonly struct Wait
{
    internal readonly float Duration;
    internal readonly bool OneFrame;

    private Wait(float duration, bool oneFrame)
    {
        Duration = duration;
        OneFrame = oneFrame;
    }

    /// <summary>Waits this many seconds of scaled time (held while the game is paused).</summary>
    public static Wait Seconds(float seconds) => new(float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f, false);

    /// <summary>Waits until the next frame.</summary>
    public static Wait NextFrame => new(0f, true);
}
