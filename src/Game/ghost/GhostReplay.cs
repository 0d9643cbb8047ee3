using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Ghost;

/// <summary>
/// Drives its node along a recorded run, a pose a physics step from the moment it starts, and
/// draws it between steps as the cars are drawn (so a ghost of the same run sits right on the
/// car that drives it). It has no collider and no body: nothing touches it and it touches
/// nothing. <see cref="look"/> is shown while it runs: from the start it stays unseen while it sits
/// on the car it starts beside (<see cref="startsOn"/>), and fades in over <see cref="fadeInSeconds"/>
/// once the two are <see cref="apartMeters"/> apart; at the end of the run it stands at the line
/// and fades out over <see cref="fadeSeconds"/>.
/// </summary>
public sealed class GhostReplay : Component
{
    private GhostRun? _run;

    /// <summary>Looked at every physics step until it holds: then the run starts (the race's GO).</summary>
    public Func<bool>? startWhen;

    /// <summary>What is drawn of the ghost: shown from the start to the end of the fade.</summary>
    public SceneNode? look;

    public float fadeSeconds = 1f;

    /// <summary>Where the car that starts on the ghost's place is (the player's), or null when there is none.</summary>
    public Func<Vector3?>? startsOn;

    /// <summary>How far (between the two centres) the ghost gets from that car before it shows: more than a car's length.</summary>
    public float apartMeters = 6f;

    public float fadeInSeconds = 0.6f;

    // the see-through materials of the look, faded in and out together, and how see-through they were
    private Material[] _materials = Array.Empty<Material>();
    private byte[] _alpha = Array.Empty<byte>();
    private bool _hidden, _apart;
    private float _faded, _in;

    /// <summary>The run driven, once given.</summary>
    public GhostRun? Run => _run;

    /// <summary>Physics steps since the run started.</summary>
    public int StepsDone { get; private set; }

    public bool Running { get; private set; }

    /// <summary>The run has reached its last pose (the ghost is at the line).</summary>
    public bool AtTheEnd => _run is not null && Running && StepsDone - 1 >= _run.Count - 1;

    /// <summary>Where the ghost was drawn last.</summary>
    public GhostPose Pose { get; private set; }

    /// <summary>Kept out of sight (the settings): the run goes on unseen, to show in step again.</summary>
    public bool Hidden
    {
        get => _hidden;
        set
        {
            _hidden = value;
            ShowLook();
        }
    }

    /// <summary>How much the ghost has faded in since the start, 0..1 (it fades out at the end apart from this).</summary>
    public float FadedIn => _in;

    /// <summary>Starts the run now, whatever <see cref="startWhen"/> says.</summary>
    public void Begin()
    {
        Running = true;
        StepsDone = 0;
        _faded = 0f;
        _apart = false;
        _in = 0f;
        Tint();
        ShowLook();
    }

    /// <summary>Gives the ghost its run, and the see-through materials of its look to fade at the end.</summary>
    public void Use(GhostRun ghost, params Material[] seeThrough)
    {
        ArgumentNullException.ThrowIfNull(ghost);
        _run = ghost;
        _materials = seeThrough;
        _alpha = new byte[seeThrough.Length];
        for (int i = 0; i < seeThrough.Length; i++) _alpha[i] = seeThrough[i].Color.A;
        Running = false;
        StepsDone = 0;
        _faded = 0f;
        _apart = false;
        _in = 0f;
        ShowLook();
    }

    protected override void OnFixedStep()
    {
        if (_run is null) return;
        if (!Running)
        {
            if (startWhen is null || !startWhen()) return;
            Begin();
        }
        StepsDone++;
    }

    protected override void OnLateFrame()
    {
        if (_run is null || !Running) return;
        // As a car is drawn: between the state before the last step and the one after it.
        var pose = _run.PoseAt(StepsDone - 1 + Clock.StepAlpha);
        Pose = pose;
        Node.Position = pose.Position;
        Node.Rotation = pose.Rotation;
        bool changed = false;
        if (!_apart && (startsOn?.Invoke() is not { } car || Vector3.Distance(car, pose.Position) >= apartMeters))
        {
            _apart = true;
            if (startsOn is null) _in = 1f; // nothing to sit on: shown at once
            changed = true;
        }
        if (_apart && _in < 1f)
        {
            _in = fadeInSeconds > 0f ? MathF.Min(1f, _in + Clock.DeltaTime / fadeInSeconds) : 1f;
            changed = true;
        }
        if (AtTheEnd && _faded < fadeSeconds)
        {
            _faded += Clock.DeltaTime;
            changed = true;
        }
        if (!changed) return;
        Tint();
        ShowLook();
    }

    /// <summary>The look's see-through materials at their share of the opacity they came with.</summary>
    private void Tint()
    {
        float left = _faded <= 0f ? 1f : fadeSeconds > 0f ? Math.Clamp(1f - _faded / fadeSeconds, 0f, 1f) : 0f;
        float share = _in * left;
        for (int i = 0; i < _materials.Length; i++) _materials[i].Color = _materials[i].Color.WithAlpha((byte)MathF.Round(_alpha[i] * share));
    }

    private void ShowLook()
    {
        if (look is null) return;
        bool shown = _run is not null && Running && !_hidden && _in > 0f && _faded < fadeSeconds;
        if (look.ActiveSelf != shown) look.SetActive(shown);
    }
}
