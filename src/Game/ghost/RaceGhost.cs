using Game.Race;
using Game.Settings;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Ghost;

/// <summary>
/// The ghost of a race: records the player's run from GO to the line, a pose every physics
/// step, and offers it to the circuit's ghosts at the finish (a race left before the line
/// records nothing; one that could not be saved is said so); and, when the circuit has a ghost, dresses <see cref="replay"/>'s node in
/// the ghost's car and paint, see-through, to drive the best run beside the player from GO.
/// The settings' GHOST CAR switch hides it, at once.
/// </summary>
public sealed class RaceGhost : Component
{
    public required GamePlay_Controller controller;

    /// <summary>The circuit's name, the one its ghost is kept under.</summary>
    public string circuit = "";

    public required GhostReplay replay;
    public required MeshRenderer body;
    public required MeshRenderer details;

    /// <summary>How opaque the ghost is drawn, 0..255.</summary>
    public byte opacity = GhostLook.Opacity;

    private readonly GhostTape _tape = new();
    private SettingsService? _settings;
    private Action<GameSettings>? _changed;
    private bool _recording, _done;

    /// <summary>What this race has recorded so far.</summary>
    public GhostTape Tape => _tape;

    /// <summary>The run this race kept as the circuit's ghost at its finish, or null.</summary>
    public GhostRun? Kept { get; private set; }

    protected override void OnBegin()
    {
        _settings = SettingsService.Of(Engine);
        _changed = s => { if (replay is not null) replay.Hidden = !s.Ghost; };
        _settings.Changed += _changed;
        if (replay is null) return;
        replay.Hidden = !_settings.Current.Ghost;
        replay.startWhen ??= () => controller is { ClockRunning: true };
        replay.startsOn ??= () => controller?.PlayerCar?.Position;
        var run = GhostLibrary.Of(Engine).Load(circuit);
        if (run is not null) GhostLook.Dress(replay, run, body, details, opacity);
    }

    protected override void OnDestroyed()
    {
        if (_settings is not null && _changed is not null) _settings.Changed -= _changed;
    }

    protected override void OnFixedStep()
    {
        if (_done || controller?.PlayerCar is not { } player || player.Get<VehicleController>() is not { } car) return;
        // From GO the clock runs, and it stops when the player's car is over the line.
        if (controller.ClockRunning)
        {
            if (!_recording) _tape.Clear();
            _recording = true;
            _tape.Capture(car);
            return;
        }
        if (!_recording) return;
        _recording = false;
        _done = true;
        if (!controller.FinishOrder.Contains(player)) return;
        // the step that took the car over the line
        _tape.Capture(car);
        var run = _tape.ToRun(circuit, controller.PlayerIndex, controller.Paint, controller.RaceTime);
        var offer = GhostLibrary.Of(Engine).Offer(run);
        if (!offer.Kept) return;
        Kept = run;
        string kept = "The run of " + GhostLibrary.Seconds(run.Time) + " is the ghost of " + circuit;
        if (offer.NotSaved is null) Log(kept + " now.");
        else Warn(kept + " until the game closes; it could not be saved (" + offer.NotSaved + ").");
    }
}
