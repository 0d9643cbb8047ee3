using System.Numerics;

namespace Platform.Vehicles;

// The node and the body kept together: the car draws its node between physics steps, and a node
// moved by code takes the body with it.
public sealed partial class VehicleController
{
    private readonly PoseInterpolator _pose = new();
    // what the car last wrote to its node
    private Vector3 _writtenPos;
    private Quaternion _writtenRot;
    private float _writtenHeading;
    private bool _written;

    protected internal override void OnLateFrame()
    {
        if (_body is null || !_body.Enabled) return;
        CheckMovedByCode();
        Vector3 pos;
        Quaternion rot;
        float heading;
        if (Engine.Watched)
        {
            var ground = _pose.Place(Clock.StepAlpha, _world!, followSlope, Length, Width, out rot, out heading);
            pos = new Vector3(ground.X, ground.Y + rideHeight, ground.Z);
        }
        else
        {
            // Nobody sees the car: it follows its body over the ground plane, and the height and
            // tilt of the ground under it (four looks at the terrain) wait for someone to watch.
            var at = _pose.PlaceFlat(Clock.StepAlpha, out heading);
            pos = new Vector3(at.X, Node.Position.Y, at.Y);
            rot = Platform.Scenes.SceneNode.FromHeading(heading);
        }
        Node.Position = pos;
        Node.Rotation = rot;
        _writtenPos = pos;
        _writtenRot = Node.LocalRotation;
        _writtenHeading = heading;
        _written = true;
    }

    /// <summary>Moves the body to the node, at rest.</summary>
    private void PlaceFromNode()
    {
        if (_body is null) return;
        _body.PlaceAt(Node);
        ResetState();
    }

    private void ResetState()
    {
        var n = Node.Position;
        _pose.Reset(new Vector2(n.X, n.Z), Node.Heading * Deg2Rad);
        _writtenPos = n;
        _writtenRot = Node.LocalRotation;
        _writtenHeading = Node.Heading;
        _written = true;
        _wheelAngle = 0f;
        _forward = new Vector2(MathF.Sin(_pose.Heading), MathF.Cos(_pose.Heading));
    }

    /// <summary>The node was moved by code since the car last placed it: the body follows.</summary>
    private void CheckMovedByCode()
    {
        if (_body is null) return;
        if (!_written)
        {
            ResetState();
            return;
        }
        if (Node.Parent is null && Node.LocalPosition == _writtenPos && Node.LocalRotation == _writtenRot) return;
        var p = Node.Position;
        if (MathF.Abs(p.X - _writtenPos.X) > 1e-3f || MathF.Abs(p.Z - _writtenPos.Z) > 1e-3f ||
            MathF.Abs(DeltaDegrees(Node.Heading, _writtenHeading)) > 0.05f)
            PlaceFromNode();
    }

    /// <summary>The difference a − b of two headings in degrees, in −180..180.</summary>
    public static float DeltaDegrees(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
