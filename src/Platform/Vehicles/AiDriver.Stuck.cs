using System.Numerics;

namespace Platform.Vehicles;

/// <summary>Getting itself out: noticing it gains no ground, and reversing out of what holds it.</summary>
public sealed partial class AiDriver
{
    /// <summary>Metres along the line that count as getting on again.</summary>
    private const float GroundGained = 2f;

    /// <summary>Metres a second along the line that count as moving on.</summary>
    private const float MovingOn = 2f;

    private float _stuck;
    private float _reverseLeft;
    private float _reverseSteer;
    private Vector2 _reverseFrom;
    private float _lowMark, _lastDriven;
    private bool _marked;

    public bool IsRecovering => _reverseLeft > 0f;

    /// <summary>Times it has had to reverse out.</summary>
    public int Recoveries { get; private set; }

    /// <summary>Seconds, while control is enabled, since the car last gained ground along the line; 0 while it is moving on.</summary>
    public float StuckFor { get; private set; }

    private void ForgetStuck()
    {
        _stuck = 0f;
        _reverseLeft = 0f;
        _marked = false;
        StuckFor = 0f;
    }

    /// <summary>Ground gained counts from the furthest back the car has been since it last gained some.</summary>
    private void CountStuck(VehicleController car, float dt)
    {
        if (!car.controlEnabled || !_marked)
        {
            _marked = true;
            _lowMark = _lastDriven = DistanceDriven;
            StuckFor = 0f;
            return;
        }
        if (DistanceDriven < _lowMark) _lowMark = DistanceDriven;
        bool movingOn = DistanceDriven - _lastDriven > MovingOn * dt;
        _lastDriven = DistanceDriven;
        if (movingOn || DistanceDriven > _lowMark + GroundGained)
        {
            _lowMark = DistanceDriven;
            StuckFor = 0f;
        }
        else StuckFor += dt;
    }

    /// <summary>Stuck against something: reverse out with the wheel the other way, then carry on.</summary>
    private void ReverseOutWhenStuck(VehicleController car, Vector2 pos, float speed, float myLat, float dt, ref float throttle, ref float brake, ref float steer)
    {
        if (!car.controlEnabled)
        {
            _stuck = 0f;
            _reverseLeft = 0f;
            return;
        }
        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            throttle = -1f;
            brake = 0f;
            steer = _reverseSteer;
            // far enough back: carry on
            if (Vector2.DistanceSquared(pos, _reverseFrom) > 25f) _reverseLeft = 0f;
            if (_reverseLeft <= 0f) _stuck = 0f;
            return;
        }
        // trying to go and not moving, or waiting behind a car that does not move either
        if ((throttle > 0.3f || _waiting) && MathF.Abs(speed) < 1.5f) _stuck += dt;
        else _stuck = MathF.Max(0f, _stuck - dt * 2f);
        if (!(_stuck >= stuckTime)) return;
        float turn = MathF.Abs(steer) > 0.1f ? MathF.Sign(steer) : -MathF.Sign(myLat);
        if (turn == 0f) turn = 1f;
        // stuck again where the last reversing did not help: try the wheel the other way
        if (Recoveries > 0 && Vector2.DistanceSquared(pos, _reverseFrom) < 36f) turn = _reverseSteer;
        _reverseSteer = -turn;
        _reverseFrom = pos;
        _reverseLeft = reverseTime;
        _stuck = 0f;
        Recoveries++;
        throttle = -1f;
        brake = 0f;
        steer = _reverseSteer;
    }
}
