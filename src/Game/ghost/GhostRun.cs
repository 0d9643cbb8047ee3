using System.Numerics;
using Platform.Scenes;

namespace Game.Ghost;

/// <summary>
/// Where a car was drawn after one physics step: its place, and its heading, pitch and roll in
/// degrees (heading θ faces (sin θ, 0, cos θ); pitch about the car's own x, roll about its z,
/// as the car is tilted on the slope).
/// </summary>
public struct GhostPose
{
    public Vector3 Position;
    public float Heading, Pitch, Roll;

    public GhostPose(Vector3 position, float heading, float pitch, float roll)
    {
        Position = position;
        Heading = heading;
        Pitch = pitch;
        Roll = roll;
    }

    public readonly Quaternion Rotation => RotationOf(Heading, Pitch, Roll);

    /// <summary>A car's turn from its heading, pitch and roll in degrees, the way a car on the slope is turned.</summary>
    public static Quaternion RotationOf(float heading, float pitch, float roll)
    {
        const float toRad = MathF.PI / 180f;
        var rot = SceneNode.FromHeading(heading);
        if (pitch == 0f && roll == 0f) return rot;
        return Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * toRad) *
                                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * toRad));
    }
}

/// <summary>
/// One run round a circuit as a ghost keeps it: the circuit, the car and its paint, the race
/// time it finished in, and the car's pose after every physics step from GO to the line
/// (pose 0 is the car on the grid at GO, pose k after k steps).
/// </summary>
public sealed class GhostRun
{
    public GhostRun(string circuit, int car, int paint, float time, float stepLength, GhostPose[] poses, int count)
    {
        ArgumentNullException.ThrowIfNull(circuit);
        ArgumentNullException.ThrowIfNull(poses);
        if (count < 0 || count > poses.Length) throw new ArgumentOutOfRangeException(nameof(count));
        Circuit = circuit;
        Car = car;
        Paint = paint;
        Time = time;
        StepLength = stepLength;
        Poses = poses;
        Count = count;
    }

    /// <summary>The circuit's name (its race scene's).</summary>
    public string Circuit { get; }

    public int Car { get; }

    /// <summary>The paint the car raced in, as the garage numbers them (8: the car's own).</summary>
    public int Paint { get; }

    /// <summary>The race time at the line, seconds.</summary>
    public float Time { get; }

    /// <summary>Seconds between two poses: the physics step the run was raced with.</summary>
    public float StepLength { get; }

    /// <summary>The poses; the first <see cref="Count"/> are the run's.</summary>
    public GhostPose[] Poses { get; }

    public int Count { get; }

    /// <summary>Seconds from the first pose to the last.</summary>
    public float Length => Count < 2 ? 0f : (Count - 1) * StepLength;

    /// <summary>
    /// The pose at a point between steps (2.5: halfway from pose 2 to pose 3), blended between
    /// the two poses either side; before the first it is the first, past the last the last.
    /// </summary>
    public GhostPose PoseAt(float step)
    {
        if (Count == 0) return default;
        if (!(step > 0f)) return Poses[0];
        if (step >= Count - 1) return Poses[Count - 1];
        int i = (int)step;
        float t = step - i;
        ref readonly var a = ref Poses[i];
        ref readonly var b = ref Poses[i + 1];
        return new GhostPose(Vector3.Lerp(a.Position, b.Position, t), a.Heading + DeltaDegrees(b.Heading, a.Heading) * t,
            a.Pitch + (b.Pitch - a.Pitch) * t, a.Roll + (b.Roll - a.Roll) * t);
    }

    /// <summary>The difference b − a of two angles in degrees, the short way round (−180..180).</summary>
    private static float DeltaDegrees(float b, float a)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
