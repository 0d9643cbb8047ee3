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

    // along the circuit at this speed (m/s, about 5 km/h) or more counts as driving one way or the other
    private const float WaySpeed = 1.4f;

    // metres back from the remembered place that the car goes to, and how near another car may be
    private const float BackOff = 5f;
    private const float ClearRadius = 6.5f;

    // Where a reset may put the car: metres along from the remembered place and lanes across
    // (0 the middle, ±1 a lane either side), the first clear one wins.
    private static readonly (float Along, int Lane)[] Spots =
    {
        (-BackOff, 0), (-BackOff, 1), (-BackOff, -1),
        (-BackOff - 8f, 0), (-BackOff - 8f, 1), (-BackOff - 8f, -1),
        (0f, 0), (0f, 1), (0f, -1),
        (-BackOff - 16f, 0), (-BackOff - 16f, 1), (-BackOff - 16f, -1),
    };

    private enum Phase { None, FadingOut, FadingIn }

    private SceneNode? _car;
    private VehicleController? _vc;
    private bool _hasSafe;
    private float _safeDistance;
    // where the last reset put the car: a later one never goes further back than that
    private bool _hasFloor;
    private float _floor;
    private float _stuckFor;
    private bool _hintShown;
    private float _wrongFor, _rightFor;
    private bool _wrongShown;
    private Phase _phase;
    private float _fadeTime;

    /// <summary>Lap distance of the last place the car was on the road and going the right way.</summary>
    public float SafeDistance => _safeDistance;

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
            // The car starts on the grid, on the road and facing along it.
            var p = car.Position;
            if (track.TryProject(new Vector2(p.X, p.Z), track.WallOffset + 10f, out var at))
            {
                _safeDistance = at.Distance;
                _hasSafe = true;
            }
        }
        return _vc is not null;
    }

    // ---- watching the car, once a physics step ----

    protected override void OnFixedStep()
    {
        if (!FindCar() || !controller!.ClockRunning || _phase != Phase.None) return;
        var t = track!;
        var vc = _vc!;
        float dt = Clock.DeltaTime;
        var pos = vc.Position2D;
        bool onRoad = t.TryProject(pos, t.RoadHalfWidth, out var at);
        if (!onRoad && !t.TryProject(pos, t.WallOffset + 10f, out at))
        {
            // Nowhere near the road (it cannot happen inside the walls): nothing to measure by.
            return;
        }

        var tangent = Flat(t.TangentAt(at.Distance));
        float along = Vector2.Dot(vc.Velocity2D, tangent);
        float facing = Vector2.Dot(vc.Forward2D, tangent);
        bool rightWay = along > WaySpeed && facing > 0f;
        bool wrongWay = along < -WaySpeed && facing < -0.25f;

        // moving along the circuit with the nose roughly that way too (within 60°)
        if (onRoad && rightWay && facing > 0.5f)
        {
            _safeDistance = at.Distance;
            _hasSafe = true;
        }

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
        return FindCar() && _hasSafe;
    }

    /// <summary>Starts the fade to black; the car moves once the screen is dark.</summary>
    public void StartReset()
    {
        _phase = Phase.FadingOut;
        _fadeTime = 0f;
        SetFade(0f);
    }

    /// <summary>
    /// A car on the road and pointing along it (within 30°, clear of the walls) needs no help:
    /// a reset leaves it where it is.
    /// </summary>
    private bool NeedsNoHelp()
    {
        var t = track!;
        var vc = _vc!;
        if (vc.TouchingWall || !t.TryProject(vc.Position2D, t.RoadHalfWidth, out var at)) return false;
        return Vector2.Dot(vc.Forward2D, Flat(t.TangentAt(at.Distance))) > 0.866f;
    }

    /// <summary>Metres <paramref name="a"/> lies ahead of <paramref name="b"/> along the lap (negative behind), across the line too.</summary>
    private float Ahead(float a, float b)
    {
        float len = track!.Length;
        float d = track.Wrap(a - b);
        return d > len / 2 ? d - len : d;
    }

    private void PutBack()
    {
        if (NeedsNoHelp())
        {
            ClearWarnings();
            return;
        }
        var t = track!;
        var vc = _vc!;
        float lane = MathF.Max(0f, MathF.Min(t.RoadHalfWidth * 0.5f, t.RoadHalfWidth - 2f));
        float bestGap = -1f;
        // Never behind where the last reset put the car when that is still the place to go back
        // to: pressing again and again loses no more ground than the first press.
        float floorAhead = _hasFloor ? Ahead(_floor, _safeDistance - BackOff) : -1f;
        bool floored = floorAhead >= -0.01f && floorAhead <= BackOff;
        float from = floored ? _floor + BackOff : _safeDistance;
        float bestDistance = from - BackOff, bestOffset = 0f;
        for (int i = 0; i < Spots.Length; i++)
        {
            float d = t.Wrap(from + Spots[i].Along);
            if (floored && Ahead(d, _floor) < -0.01f) continue;
            float offset = Spots[i].Lane * lane;
            var p = t.PointAt(d, offset);
            float gap = NearestCar(new Vector2(p.X, p.Z));
            if (gap >= ClearRadius)
            {
                bestDistance = d;
                bestOffset = offset;
                break;
            }
            if (gap > bestGap)
            {
                bestGap = gap;
                bestDistance = d;
                bestOffset = offset;
            }
        }
        var at = t.PointAt(bestDistance, bestOffset);
        at.Y = t.HeightAt(at.X, at.Z) + vc.rideHeight;
        vc.PlaceAt(at, t.HeadingAt(bestDistance));
        _floor = t.Wrap(bestDistance);
        _hasFloor = true;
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

    /// <summary>Metres from a spot to the nearest other car, where it is now or will be in half a second.</summary>
    private float NearestCar(Vector2 spot)
    {
        float nearest = float.MaxValue;
        var c = controller!;
        for (int i = 0; i < c.AICarsList.Length; i++) nearest = MathF.Min(nearest, Gap(c.AICarsList[i], spot));
        for (int i = 0; i < c.PlayerCarsList.Length; i++)
            if (c.PlayerCarsList[i] != _car) nearest = MathF.Min(nearest, Gap(c.PlayerCarsList[i], spot));
        return nearest;
    }

    private static float Gap(SceneNode car, Vector2 spot)
    {
        if (!car.ActiveInHierarchy) return float.MaxValue;
        var vc = car.Get<VehicleController>();
        var now = vc?.Position2D ?? new Vector2(car.Position.X, car.Position.Z);
        var soon = now + (vc?.Velocity2D ?? Vector2.Zero) * 0.5f;
        return MathF.Min(Vector2.Distance(now, spot), Vector2.Distance(soon, spot));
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

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float len = f.Length();
        return len > 1e-5f ? f / len : Vector2.UnitY;
    }
}
