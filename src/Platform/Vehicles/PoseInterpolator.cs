using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Vehicles;

/// <summary>
/// Where to draw a car between physics steps: the last two states the physics left, blended by
/// how far the frame lies between them, and set on the ground under it, pitched and rolled with
/// the slope when asked. A car standing still keeps the ground it was last set on.
/// Headings here are in radians, positive to the right, as a node's heading.
/// </summary>
internal sealed class PoseInterpolator
{
    private Vector2 _prevPos, _curPos;
    private float _prevHeading, _curHeading;

    // the ground under the car when it was last placed on it
    private Vector2 _groundAt = new(float.NaN);
    private float _groundHeading = float.NaN, _groundY;
    private bool _groundSlope;
    private object? _groundFrom;
    private Quaternion _groundRot;

    /// <summary>The heading of the latest state.</summary>
    public float Heading => _curHeading;

    /// <summary>Both states at one place, and the ground to be looked at again.</summary>
    public void Reset(Vector2 position, float heading)
    {
        _curPos = _prevPos = position;
        _curHeading = _prevHeading = heading;
        _groundAt = new Vector2(float.NaN);
    }

    /// <summary>A new state after a physics step; the latest becomes the one before.</summary>
    public void Push(Vector2 position, float heading)
    {
        _prevPos = _curPos;
        _prevHeading = _curHeading;
        _curPos = position;
        _curHeading = heading;
    }

    /// <summary>
    /// The pose at <paramref name="alpha"/> (0: the state before, 1: the latest) of a box of a
    /// length and width: the point on the ground, its rotation and its heading in degrees.
    /// </summary>
    public Vector3 Place(float alpha, PhysicsWorld world, bool followSlope, float length, float width,
        out Quaternion rotation, out float headingDegrees)
    {
        var p = Vector2.Lerp(_prevPos, _curPos, alpha);
        float heading = LerpAngle(_prevHeading, _curHeading, alpha) / VehicleController.Deg2Rad;
        float y;
        Quaternion rot;
        if (p == _groundAt && heading == _groundHeading && followSlope == _groundSlope && (object?)world.HeightAt == _groundFrom)
        {
            y = _groundY;
            rot = _groundRot;
        }
        else if (!followSlope || world.HeightAt is null)
        {
            y = world.GroundHeight(p.X, p.Y);
            rot = SceneNode.FromHeading(heading);
        }
        else y = OnTheSlope(world, p, heading, length, width, out rot);
        _groundAt = p;
        _groundHeading = heading;
        _groundSlope = followSlope;
        _groundFrom = world.HeightAt;
        _groundY = y;
        _groundRot = rot;
        rotation = rot;
        headingDegrees = heading;
        return new Vector3(p.X, y, p.Y);
    }

    /// <summary>The point on the ground plane at <paramref name="alpha"/>, and the heading in degrees there; the ground is not looked at.</summary>
    public Vector2 PlaceFlat(float alpha, out float headingDegrees)
    {
        headingDegrees = LerpAngle(_prevHeading, _curHeading, alpha) / VehicleController.Deg2Rad;
        return Vector2.Lerp(_prevPos, _curPos, alpha);
    }

    // the ground under the four sides gives the height, the pitch and the roll
    private static float OnTheSlope(PhysicsWorld world, Vector2 p, float heading, float length, float width, out Quaternion rot)
    {
        float y = world.SlopeUnder(p, heading, length, width, out float pitch, out float roll);
        rot = Quaternion.Normalize(SceneNode.FromHeading(heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll));
        return y;
    }

    private static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % (2f * MathF.PI);
        if (d > MathF.PI) d -= 2f * MathF.PI;
        if (d < -MathF.PI) d += 2f * MathF.PI;
        return a + d * t;
    }
}
