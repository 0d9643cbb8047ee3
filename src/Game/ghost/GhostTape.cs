using System.Numerics;
using Platform.Physics;
using Platform.Timing;
using Platform.Vehicles;

namespace Game.Ghost;

/// <summary>
/// Records a car's pose once a physics step, into room made before the race: a race of up to
/// three minutes fills it without asking for more, and a longer one doubles it once in a while.
/// The pose is the one the car is drawn in when a frame falls on the step: its body's place and
/// heading, on the ground under it at its ride height, pitched and rolled with the slope.
/// </summary>
public sealed class GhostTape
{
    /// <summary>Three minutes of steps.</summary>
    public const int FirstRoom = 3 * 60 * 50;

    private GhostPose[] _poses;

    public GhostTape(int room = FirstRoom) => _poses = new GhostPose[Math.Max(16, room)];

    public int Count { get; private set; }

    /// <summary>Poses the tape holds before it has to grow.</summary>
    public int Room => _poses.Length;

    public GhostPose this[int i] => i >= 0 && i < Count ? _poses[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Clear() => Count = 0;

    public void Add(in GhostPose pose)
    {
        if (Count == _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
        _poses[Count++] = pose;
    }

    /// <summary>Adds where the car stands after the last physics step.</summary>
    public void Capture(VehicleController car) => Add(PoseOf(car));

    /// <summary>The recorded poses as a run that finished at <paramref name="time"/>; the tape keeps its room for the next.</summary>
    public GhostRun ToRun(string circuit, int car, int paint, float time)
    {
        var poses = new GhostPose[Count];
        Array.Copy(_poses, poses, Count);
        return new GhostRun(circuit, car, paint, time, GameClock.FixedStep, poses, Count);
    }

    /// <summary>
    /// Where the car is drawn when a frame falls right on its last physics step: as the car
    /// places its own node (the ground under its four sides gives the height, pitch and roll).
    /// </summary>
    public static GhostPose PoseOf(VehicleController car)
    {
        var p = car.Position2D;
        float heading = car.HeadingDegrees;
        var world = car.World;
        if (world is null) return new GhostPose(new Vector3(p.X, car.Node.Position.Y, p.Y), heading, 0f, 0f);
        if (!car.followSlope || world.HeightAt is null)
            return new GhostPose(new Vector3(p.X, world.GroundHeight(p.X, p.Y) + car.rideHeight, p.Y), heading, 0f, 0f);
        // the same look at the ground as the car's own, its angles kept in degrees
        float y = world.SlopeUnder(p, heading, car.Length, car.Width, out float pitch, out float roll);
        return new GhostPose(new Vector3(p.X, y + car.rideHeight, p.Y), heading, pitch * (180f / MathF.PI), roll * (180f / MathF.PI));
    }
}
