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
        float y = OnTheSlope(world, p, heading, car.Length, car.Width, out float pitch, out float roll);
        return new GhostPose(new Vector3(p.X, y + car.rideHeight, p.Y), heading, pitch, roll);
    }

    // the same looks at the ground as the car's own: front and back give the pitch, the sides the roll
    private static float OnTheSlope(PhysicsWorld world, Vector2 p, float heading, float length, float width, out float pitch, out float roll)
    {
        float h = heading * (MathF.PI / 180f);
        var f = new Vector2(MathF.Sin(h), MathF.Cos(h));
        var left = new Vector2(f.Y, -f.X);
        float halfL = length * 0.5f, halfW = width * 0.5f;
        float front = world.GroundHeight(p.X + f.X * halfL, p.Y + f.Y * halfL);
        float back = world.GroundHeight(p.X - f.X * halfL, p.Y - f.Y * halfL);
        float l = world.GroundHeight(p.X + left.X * halfW, p.Y + left.Y * halfW);
        float r = world.GroundHeight(p.X - left.X * halfW, p.Y - left.Y * halfW);
        pitch = MathF.Atan2(back - front, 2f * halfL) * (180f / MathF.PI);
        roll = MathF.Atan2(l - r, 2f * halfW) * (180f / MathF.PI);
        return 0.25f * (front + back + l + r);
    }
}
