using System.Numerics;
using Game.Content.Tracks;
using Game.State;
using Platform.Scenes;
using Platform.Ui;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// Gets the player back on the road. It remembers the last place the car was on the road and
/// going the right way; R or the gamepad's Back puts the car there again behind a short fade to
/// black. It also tells the player what went wrong: "Press R to reset" when the car sits stuck
/// off the road, and "WRONG WAY" when it drives against the circuit.
/// </summary>
public sealed class RaceRecovery : Component
{
    public required Track track;
    public required GamePlay_Controller controller;

    /// <summary>A full-screen black box over the race and under the panels; hidden when clear.</summary>
    public required ImageWidget fade;

    /// <summary>Shown while the car is stuck off the road.</summary>
    public required SceneNode resetHint;

    /// <summary>Shown while the car drives against the circuit.</summary>
    public required SceneNode wrongWaySign;

    /// <summary>Seconds to black, and as many back again.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>How long a car sits still off the road before the hint comes up.</summary>
    public const float StuckSeconds = 3f;

    /// <summary>Below this the car counts as stopped.</summary>
    public const float StoppedKmh = 5f;

    /// <summary>How long the car must drive the wrong way before the sign comes up, and the right way before it goes.</summary>
    public const float WrongWaySeconds = 1f;
    public const float RightWaySeconds = 0.5f;

    private enum Phase { None, FadingOut, FadingIn }

    private SceneNode? _car;
    private VehicleController? _vc;
    private RoadPlacing? _placing;
    private float _stuckFor;
    private bool _hintShown;
    private float _wrongFor, _rightFor;
    private bool _wrongShown;
    private Phase _phase;
    private float _fadeTime;

    /// <summary>Lap distance of the last place the car was on the road and going the right way.</summary>
    public float SafeDistance => _placing?.SafeDistance ?? 0f;

    public bool IsResetting => _phase != Phase.None;
    public bool ShowsResetHint => _hintShown;
    public bool ShowsWrongWay => _wrongShown;

    /// <summary>0 clear .. 1 black.</summary>
    public float FadeAmount => fade is { } f && f.Node.ActiveSelf ? f.Color.A / 255f : 0f;

    protected override void OnBegin()
    {
        ShowHint(false);
        ShowWrongWay(false);
        SetFade(0f);
    }

    private bool FindCar()
    {
        if (track is null || controller is null || !controller.HasBegun) return false;
        var car = controller.PlayerCar;
        if (car is null) return false;
        if (car != _car)
        {
            _car = car;
            _vc = car.Get<VehicleController>();
            _placing = new RoadPlacing(track);
            _placing.StartFrom(car.Position);
        }
        return _vc is not null;
    }

    // ---- watching the car, once a physics step ----

    protected override void OnFixedStep()
    {
        if (!FindCar() || !controller!.ClockRunning || _phase != Phase.None) return;
        var vc = _vc!;
        float dt = Clock.DeltaTime;
        var (near, onRoad, rightWay, wrongWay) = _placing!.Watch(vc);
        if (!near) return;

        if (onRoad)
        {
            _stuckFor = 0f;
            if (_hintShown) ShowHint(false);
        }
        else if (vc.SpeedKmh < StoppedKmh)
        {
            _stuckFor += dt;
            if (_stuckFor >= StuckSeconds && !_hintShown) ShowHint(true);
        }
        else _stuckFor = 0f;

        if (!_wrongShown)
        {
            _wrongFor = wrongWay ? _wrongFor + dt : 0f;
            if (_wrongFor > WrongWaySeconds) ShowWrongWay(true);
        }
        else
        {
            _rightFor = rightWay ? _rightFor + dt : 0f;
            if (_rightFor >= RightWaySeconds) ShowWrongWay(false);
        }
    }

    // ---- the reset, once a frame ----

    protected override void OnFrame()
    {
        if (controller is null) return;
        if (_phase == Phase.None)
        {
            // a race that has stopped keeps no warnings up
            if (!controller.ClockRunning)
            {
                if (_hintShown) ShowHint(false);
                if (_wrongShown) ShowWrongWay(false);
            }
            if (ResetPressed() && MayReset()) StartReset();
            return;
        }

        _fadeTime += Clock.DeltaTime;
        if (_phase == Phase.FadingOut)
        {
            if (_fadeTime < FadeSeconds)
            {
                SetFade(_fadeTime / FadeSeconds);
                return;
            }
            // Black: the car goes back unless the race ended meanwhile.
            if (controller.ClockRunning && !controller.HasResult) PutBack();
            _phase = Phase.FadingIn;
            _fadeTime = 0f;
            SetFade(1f);
            return;
        }
        if (_fadeTime < FadeSeconds) SetFade(1f - _fadeTime / FadeSeconds);
        else
        {
            _phase = Phase.None;
            SetFade(0f);
        }
    }

    private bool ResetPressed() => Controls.Define(Engine.Bindings).IsPressed(Input, Controls.ResetCar);

    /// <summary>Only a running race takes a reset: not the countdown, the result, a pause or anything over the race.</summary>
    private bool MayReset()
    {
        var c = controller!;
        if (!c.ClockRunning || c.IsPaused || c.HasResult) return false;
        if (Engine.Ui.Overlays.AnyUp) return false;
        return FindCar() && _placing!.HasSafe;
    }

    /// <summary>Starts the fade to black; the car moves once the screen is dark.</summary>
    public void StartReset()
    {
        _phase = Phase.FadingOut;
        _fadeTime = 0f;
        SetFade(0f);
    }

    private void PutBack()
    {
        if (!_placing!.NeedsNoHelp(_vc!)) _placing.PutBack(_vc!, controller!);
        ClearWarnings();
    }

    private void ClearWarnings()
    {
        _stuckFor = 0f;
        _wrongFor = 0f;
        _rightFor = 0f;
        ShowHint(false);
        ShowWrongWay(false);
    }

    private void ShowHint(bool shown)
    {
        _hintShown = shown;
        if (!shown) _stuckFor = 0f;
        if (resetHint is not null && resetHint.ActiveSelf != shown) resetHint.SetActive(shown);
    }

    private void ShowWrongWay(bool shown)
    {
        _wrongShown = shown;
        _wrongFor = 0f;
        _rightFor = 0f;
        if (wrongWaySign is not null && wrongWaySign.ActiveSelf != shown) wrongWaySign.SetActive(shown);
    }

    private void SetFade(float amount)
    {
        if (fade is null) return;
        amount = Math.Clamp(amount, 0f, 1f);
        bool shown = amount > 0f;
        fade.Color = fade.Color.WithAlpha((byte)MathF.Round(amount * 255f));
        if (fade.Node.ActiveSelf != shown) fade.Node.SetActive(shown);
    }
}
