namespace Platform.Timing;

/// <summary>
/// Game time: a global time scale, the frame's scaled and unscaled delta, and the fixed
/// physics step with a bounded catch-up so a long hitch cannot spiral.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;
    private double _accumulator;
    private bool _inFixedStep;

    /// <summary>Longest frame the game accepts; a longer hitch is played as this long.</summary>
    public float MaxFrameDelta { get; set; } = 0.2f;

    /// <summary>Most physics steps one frame may run.</summary>
    public int MaxStepsPerFrame { get; set; } = 10;

    /// <summary>0 freezes the game (physics, scaled time and every wait); 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled delta of this frame; inside a physics step it is the fixed step.</summary>
    public float DeltaTime => _inFixedStep ? FixedStep : FrameDelta;

    /// <summary>Scaled delta of this frame, whatever is running.</summary>
    public float FrameDelta { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep => _inFixedStep;

    /// <summary>How far this frame lies between the last physics step and the next, 0..1 (for smooth drawing).</summary>
    public float StepAlpha => (float)Math.Clamp(_accumulator / FixedStep, 0.0, 1.0);

    /// <summary>Advances the clock by one frame of real time and returns how many physics steps are due.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = Math.Min(realDelta, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDelta = realDelta * _timeScale;
        Time += FrameDelta;

        _accumulator += FrameDelta;
        int steps = (int)Math.Floor((_accumulator + 1e-7) / FixedStep);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _accumulator = 0;
        }
        else
        {
            _accumulator = Math.Max(0, _accumulator - steps * (double)FixedStep);
        }
        return steps;
    }

    internal void EnterFixedStep() => _inFixedStep = true;
    internal void LeaveFixedStep() => _inFixedStep = false;
}
