using System.Numerics;
using Game.Content.Tracks;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// Speed and weight in the race camera's view, on top of where the follow camera puts its
/// node: the view drops back a little as the car pulls away and closes in under braking,
/// widens with speed, and shakes a touch over kerbs and flat out. It moves only the view
/// (<see cref="Camera.ViewOffset"/>, <see cref="Camera.ViewTurn"/> and the field of view),
/// never the node, so the follow step goes on from its own place. Everything runs on scaled
/// time: a paused race holds the view still.
/// </summary>
public sealed class CameraFeel : Component
{
    /// <summary>The camera whose view it moves; unset, the one on its node.</summary>
    public Camera? view;

    /// <summary>The car watched; unset, the target of the follow or bumper camera on its node.</summary>
    public SceneNode? car;

    /// <summary>The circuit, for the kerbs; without it there is no kerb shake.</summary>
    public Track? track;

    public float restFieldOfView = 62f;
    public float fastFieldOfView = 72f;

    /// <summary>How far back the view drops under full acceleration, and how far it closes in under full braking, metres.</summary>
    public float pullBack = 0.8f;
    public float closeIn = 0.6f;

    /// <summary>Accelerations (m/s²) that give the full drop back and closing in.</summary>
    public float fullAcceleration = 9f;
    public float fullBraking = 14f;

    /// <summary>Top speed (km/h) when the car has no controller to say.</summary>
    public float topSpeedKmh = 230f;

    /// <summary>Share of the top speed from which the view trembles.</summary>
    public float nearTop = 0.96f;

    /// <summary>Strength of the kerb rumble and of the tremble at top speed, 0..1 of their full size.</summary>
    public float kerbShake = 1f;
    public float topShake = 1f;

    // Sizes of a full shake: degrees of pitch, yaw and roll, and metres of bounce.
    private const float KerbPitch = 0.45f, KerbYaw = 0.15f, KerbRoll = 0.35f, KerbBounce = 0.03f;
    private const float TopPitch = 0.2f, TopYaw = 0.12f, TopRoll = 0.1f, TopBounce = 0.012f;
    // How quickly each noise changes, per second: a rumble and a slow sway.
    private const float KerbRate = 11f, TopRate = 2.6f;

    private SceneNode? _watched;
    private VehicleController? _controller;
    private Vector3 _lastPos;
    private bool _havePos;
    private float _speed, _accel, _pull, _fov, _kerb, _top, _kerbTime, _topTime;
    private bool _appliedFov;

    /// <summary>Smoothed speed along the car's nose, m/s.</summary>
    public float Speed => _speed;

    /// <summary>Smoothed acceleration along the car's nose, m/s² (negative when slowing).</summary>
    public float Acceleration => _accel;

    /// <summary>The drop back (positive) or closing in (negative) now, metres.</summary>
    public float PullBack => _pull;

    /// <summary>How strongly the kerbs and top speed shake the view now, 0..1.</summary>
    public float KerbShakeLevel => _kerb;
    public float TopShakeLevel => _top;

    protected override void OnBegin()
    {
        view ??= Node.Get<Camera>();
        _fov = restFieldOfView;
    }

    protected override void OnLateFrame()
    {
        if (view is null || !Engine.Watched) return;
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return; // paused: the view holds where it is
        var watched = car ?? Node.Get<SmoothFollow>()?.target ?? Node.Get<BumperFollow>()?.target;
        if (watched != _watched)
        {
            _watched = watched;
            _controller = watched?.Get<VehicleController>();
            _havePos = false;
        }
        if (watched is null) return;

        Measure(watched, dt);
        float top = _controller?.topSpeed ?? topSpeedKmh;
        float share = top > 1f ? _speed * 3.6f / top : 0f;

        // Drop back under acceleration, close in under braking.
        float wantPull = _accel >= 0f
            ? pullBack * Math.Clamp(_accel / fullAcceleration, 0f, 1f)
            : -closeIn * Math.Clamp(-_accel / fullBraking, 0f, 1f);
        _pull += (wantPull - _pull) * Ease(3f, dt);

        float wantFov = restFieldOfView + (fastFieldOfView - restFieldOfView) * Math.Clamp(share, 0f, 1f);
        _fov += (wantFov - _fov) * Ease(2f, dt);

        // Shake: over a kerb at speed, and within the last few per cent of the top speed.
        float pace = Math.Clamp((_speed * 3.6f - 20f) / 100f, 0f, 1f);
        float wantKerb = track is not null && pace > 0f && track.OnKerb(new Vector2(watched.Position.X, watched.Position.Z)) ? pace * kerbShake : 0f;
        _kerb += (wantKerb - _kerb) * Ease(wantKerb > _kerb ? 14f : 5f, dt);
        float wantTop = share > nearTop ? Math.Clamp((share - nearTop) / Math.Max(0.001f, 1f - nearTop), 0f, 1f) * topShake : 0f;
        _top += (wantTop - _top) * Ease(wantTop > _top ? 3f : 2f, dt);
        _kerbTime += dt * KerbRate;
        _topTime += dt * TopRate;

        float pitch = _kerb * KerbPitch * Wobble(_kerbTime, 1) + _top * TopPitch * Wobble(_topTime, 11);
        float yaw = _kerb * KerbYaw * Wobble(_kerbTime, 2) + _top * TopYaw * Wobble(_topTime, 12);
        float roll = _kerb * KerbRoll * Wobble(_kerbTime, 3) + _top * TopRoll * Wobble(_topTime, 13);
        float bounce = _kerb * KerbBounce * Wobble(_kerbTime, 4) + _top * TopBounce * Wobble(_topTime, 14);

        view.ViewOffset = new Vector3(0f, bounce, -_pull);
        view.ViewTurn = new Vector3(pitch, yaw, roll);
        view.FieldOfView = _fov;
        _appliedFov = true;
    }

    // Switched off: the view is the node's again.
    protected override void OnHidden()
    {
        if (view is null) return;
        view.ViewOffset = Vector3.Zero;
        view.ViewTurn = Vector3.Zero;
        if (_appliedFov) view.FieldOfView = restFieldOfView;
        _pull = _kerb = _top = 0f;
        _fov = restFieldOfView;
        _havePos = false;
        _appliedFov = false;
    }

    // Speed along the car's nose from how far it moved, and how fast that changes.
    private void Measure(SceneNode watched, float dt)
    {
        var pos = watched.Position;
        if (!_havePos)
        {
            _lastPos = pos;
            _havePos = true;
            return;
        }
        var moved = pos - _lastPos;
        _lastPos = pos;
        // A car put somewhere by code (a reset) has not driven there.
        if (moved.LengthSquared() > 40f * 40f) return;
        float along = Vector3.Dot(moved, watched.Forward) / dt;
        float before = _speed;
        _speed += (along - _speed) * Ease(12f, dt);
        float accel = (_speed - before) / dt;
        _accel += (accel - _accel) * Ease(4f, dt);
    }

    // The share of the way to a target covered in dt at this rate per second.
    private static float Ease(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    /// <summary>Smooth noise in −1..1 along time t (a new value every unit), its own for each channel.</summary>
    internal static float Wobble(float t, int channel)
    {
        int i = (int)MathF.Floor(t);
        float f = t - i;
        float u = f * f * (3f - 2f * f);
        float a = Noise.Hash01(7_331 + channel, i), b = Noise.Hash01(7_331 + channel, i + 1);
        return (a + (b - a) * u) * 2f - 1f;
    }
}
