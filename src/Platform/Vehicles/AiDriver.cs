using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Vehicles;

/// <summary>
/// A computer driver: follows a racing line, looking further ahead the faster it goes, brakes
/// for the corners it sees coming, races the cars round it (passes, leaves room, covers its line
/// once a straight), slips now and then as its <see cref="driving"/> says, and reverses out when
/// stuck against a wall or a car.
/// With <see cref="autopilot"/> on the player's car it drives through the player's controls,
/// and neither wanders nor slips.
/// </summary>
public sealed partial class AiDriver : Scenes.Component, IVehicleDriver
{
    public RacingLine? line;

    /// <summary>Cars nearer than this (scene units) are looked out for.</summary>
    public float detectionRadius = 25f;

    /// <summary>How this driver drives: corner speeds, braking, wander, reactions, mistakes, attack and defence.</summary>
    public DriverSkill driving = DriverSkill.Default;

    /// <summary>Where it likes to be, in m to the right of the line.</summary>
    public float lineOffset;

    /// <summary>Drives the player's car, through the player's controls.</summary>
    public bool autopilot;

    /// <summary>Look-ahead at rest (m) and the seconds of travel added to it.</summary>
    public float lookAhead = 6f;
    public float lookAheadTime = 0.32f;

    /// <summary>Speed (m/s) it edges past a stopped car at.</summary>
    public float creepSpeed = 3f;

    /// <summary>Speed (km/h) it turns round at when facing well away from the line.</summary>
    public float turnSpeed = 30f;

    /// <summary>How hard it steers back into its lane where it is, besides aiming ahead (0: aiming alone, which holds a lane best in traffic).</summary>
    public float laneGain;

    /// <summary>Seconds of trying without moving before reversing out, and how long to reverse.</summary>
    public float stuckTime = 1.2f;
    public float reverseTime = 1.1f;

    private int _hint = -1;
    private float _progress;
    private bool _started;
    private float _lateral;
    private int _segHere = -1, _segAim = -1, _segPlan = -1;

    public void shrinkDetector() => detectionRadius = 10f;

    /// <summary>Distance along the line, 0..Length.</summary>
    public float Progress => _progress;

    /// <summary>Distance driven along the line since the start (backwards counts against it; being placed elsewhere does not count).</summary>
    public float DistanceDriven { get; private set; }

    public int LapsDriven => line is null || line.Length <= 0f ? 0 : (int)MathF.Floor(DistanceDriven / line.Length);

    /// <summary>Speed it is aiming for, km/h.</summary>
    public float TargetSpeedKmh { get; private set; }

    /// <summary>Where across the road it is aiming, m right of the line (its wander and slips aside).</summary>
    public float LateralTarget => _lateral;

    /// <summary>What it last asked of the car.</summary>
    public float OutThrottle { get; private set; }
    public float OutSteer { get; private set; }
    public float OutBrake { get; private set; }

    protected internal override void OnBegin()
    {
        line ??= Find<TrackLine>()?.line;
        _lateral = lineOffset;
    }

    /// <summary>
    /// The game has put the car somewhere else: it forgets being stuck, reversing, a slip under
    /// way, the pass it was making and where it was along the line.
    /// </summary>
    public void WasPlaced()
    {
        _hint = -1;
        _started = false;
        _segHere = _segAim = _segPlan = -1;
        _lateral = lineOffset;
        ForgetStuck();
        ForgetSlip();
        ForgetRacing();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Drive(VehicleController car, float dt)
    {
        Compute(car, dt);
        car.Throttle = OutThrottle;
        car.Steer = OutSteer;
        car.Brake = OutBrake;
    }

    /// <summary>Works out throttle, steering and brake for this step (kept in the Out read-outs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Compute(VehicleController car, float dt)
    {
        line ??= Find<TrackLine>()?.line;
        if (line is null || !car.HasBody)
        {
            OutThrottle = 0f;
            OutSteer = 0f;
            OutBrake = 1f;
            return;
        }
        var pos = car.Position2D;
        float progress = FollowProgress(line, pos);
        var here = line.SampleAt(progress, ref _segHere);
        float myLat = Vector2.Dot(pos - here.Point, here.Right);

        float speed = car.ForwardSpeed;
        Slips(line, car, speed, progress, here, dt);
        float followSpeed = Race(line, car, pos, speed, progress, dt, here, myLat);
        float steer = SteerTowards(line, car, pos, speed, progress, here, myLat, out float alpha);
        Pace(line, car, speed, progress, MathF.Min(followSpeed, EdgeSpeed(car, speed, here, myLat)), alpha, out float throttle, out float brake);
        SlipPedals(ref throttle, ref brake, ref steer);
        ReverseOutWhenStuck(car, pos, speed, myLat, dt, ref throttle, ref brake, ref steer);
        CountStuck(car, dt);

        OutThrottle = throttle;
        OutSteer = steer;
        OutBrake = brake;
    }

    /// <summary>Where along the line the car is now, and the distance driven since the last step.</summary>
    private float FollowProgress(RacingLine line, Vector2 pos)
    {
        float progress = line.ProgressAt(pos, _hint, out _hint);
        float moved = _started ? line.Delta(_progress, progress) : 0f;
        if (MathF.Abs(moved) < 25f) DistanceDriven += moved; // a longer jump is the car being placed
        _started = true;
        _progress = progress;
        return progress;
    }
}
