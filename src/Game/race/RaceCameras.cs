using Game.Settings;
using Game.State;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Race;

/// <summary>What the race is seen from while it is raced.</summary>
public enum RaceView { Near, Far, Bumper, Rival }

/// <summary>
/// Chooses the camera that draws the race: one of the player's own three — close behind the car,
/// further back and higher, or low on its bumper — or the rival camera; once the result is in,
/// the turntable circling the player's car. The camera key (C or the gamepad's Y) steps
/// Near → Far → Bumper → rival → Near. The player's own choice is kept in the settings, so the
/// next race starts with it; the rival camera is only ever a look.
/// </summary>
public sealed class RaceCameras : Component
{
    public required Camera playerCamera;
    public required Camera farCamera;
    public required Camera bumperCamera;
    public required Camera rivalCamera;
    public required Camera resultsCamera;
    public required SceneNode turntable;
    public required GamePlay_Controller controller;

    private RaceView _view;
    private bool _results;
    private SettingsService? _settings;

    public RaceView View => _view;
    public bool WatchingRival => _view == RaceView.Rival;
    public bool ShowingResults => _results;

    /// <summary>The camera drawing the race now.</summary>
    public Camera? Shown => _results ? resultsCamera : CameraOf(_view);

    protected override void OnBegin()
    {
        _settings = SettingsService.Of(Engine);
        _settings.Changed += OnSettingsChanged;
        _view = Usable(ViewOf(_settings.Current.Camera));
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (_settings is not null) _settings.Changed -= OnSettingsChanged;
        _settings = null;
    }

    protected override void OnFrame()
    {
        if (Controls.Define(Engine.Bindings).IsPressed(Input, Controls.Camera))
        {
            _view = Next(_view);
            Apply();
            if (ChoiceOf(_view) is { } choice) _settings?.Change(s => s with { Camera = choice });
        }
        if (!_results && controller is { HasResult: true })
        {
            _results = true;
            Apply();
        }
        if (_results && turntable is not null && controller?.PlayerCar is { } car)
            turntable.Position = car.Position;
    }

    /// <summary>A camera chosen elsewhere (the settings screen) takes over at once, unless a rival is being watched.</summary>
    private void OnSettingsChanged(GameSettings now)
    {
        if (_view == RaceView.Rival) return;
        var wanted = Usable(ViewOf(now.Camera));
        if (wanted == _view) return;
        _view = wanted;
        Apply();
    }

    /// <summary>The view after this one on the camera key; views without a camera are passed over.</summary>
    private RaceView Next(RaceView view)
    {
        for (int i = 1; i <= 4; i++)
        {
            var next = (RaceView)(((int)view + i) % 4);
            if (next == RaceView.Near || CameraOf(next) is not null) return next;
        }
        return RaceView.Near;
    }

    private RaceView Usable(RaceView view) => CameraOf(view) is null ? RaceView.Near : view;

    private Camera? CameraOf(RaceView view) => view switch
    {
        RaceView.Far => farCamera,
        RaceView.Bumper => bumperCamera,
        // a time trial has no rival to watch
        RaceView.Rival => controller is { Trial: true } ? null : rivalCamera,
        _ => playerCamera,
    };

    public static RaceView ViewOf(CameraChoice choice) => choice switch
    {
        CameraChoice.Far => RaceView.Far,
        CameraChoice.Bumper => RaceView.Bumper,
        _ => RaceView.Near,
    };

    /// <summary>The settings' camera for a view of the player's own; none for the rival camera.</summary>
    public static CameraChoice? ChoiceOf(RaceView view) => view switch
    {
        RaceView.Near => CameraChoice.Near,
        RaceView.Far => CameraChoice.Far,
        RaceView.Bumper => CameraChoice.Bumper,
        _ => null,
    };

    private void Apply()
    {
        var shown = Shown;
        foreach (var cam in new[] { playerCamera, farCamera, bumperCamera, rivalCamera, resultsCamera })
            if (cam is not null) cam.Enabled = cam == shown;
    }
}
