using Platform.Scenes;

namespace Game.Race;

/// <summary>What the race's cameras share: the player's car once it is on the grid, and damped steps.</summary>
internal static class Follow
{
    /// <summary>
    /// The car the race set up for the player (a trial's own choice included), once the race
    /// controller has put it on the grid; until then the camera keeps what it had.
    /// </summary>
    public static SceneNode? PlayerCar(GamePlay_Controller? race, SceneNode? current) =>
        race is { HasBegun: true, PlayerCar: { } car } ? car : current;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Turns the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d < 0) d += 360f;
        if (d > 180f) d -= 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }
}

/// <summary>
/// A camera kept behind and above its target, following the target's heading and height with
/// damping and always looking at it: the fields and the step both follow cameras share.
/// </summary>
public abstract class FollowCamera : Component
{
    public SceneNode? target;
    public float distance = 15f;
    public float height = 5f;
    public float heightDamping = 3f;
    public float rotationDamping = 3f;

    protected override void OnFrame()
    {
        if (target is null) return;
        float dt = Clock.DeltaTime;
        var targetPos = target.Position;
        float heading = Follow.LerpAngle(Node.Heading, target.Heading, rotationDamping * dt);
        float y = Follow.Lerp(Node.Position.Y, targetPos.Y + height, heightDamping * dt);
        float h = heading * MathF.PI / 180f;
        var pos = targetPos - new System.Numerics.Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * distance;
        Node.Position = pos with { Y = y };
        Node.LookAt(targetPos);
    }
}

/// <summary>Keeps a camera behind and above a car the scene gives it.</summary>
public sealed class AISmoothFollow : FollowCamera;

/// <summary>Keeps the race camera behind and above the player's car.</summary>
public sealed class SmoothFollow : FollowCamera
{
    public GamePlay_Controller? GamePlayControler;

    protected override void OnBegin()
    {
        GamePlayControler = Find<GamePlay_Controller>();
        target = Follow.PlayerCar(GamePlayControler, target);
    }

    protected override void OnFrame()
    {
        target = Follow.PlayerCar(GamePlayControler, target);
        base.OnFrame();
    }
}

/// <summary>
/// The bumper view: rides low on the nose of the player's car, a little ahead of its bodywork so
/// none of the car is in the way, looking where the car points. It moves after the car has been
/// placed for the frame, so the view never lags into the bonnet.
/// </summary>
public sealed class BumperFollow : Component
{
    public SceneNode? target;
    private GamePlay_Controller? _race;

    /// <summary>How far in front of the car's nose the eye sits, and how high above the car's base, metres.</summary>
    public float ahead = 0.2f;
    public float height = 0.55f;

    /// <summary>The view tips down this much (degrees) to take in the road ahead.</summary>
    public float lookDown = 2f;

    /// <summary>The car's middle to its nose, metres; unset, half the length of the car's collider.</summary>
    public float? noseDistance;

    protected override void OnBegin()
    {
        _race = Find<GamePlay_Controller>();
        target = Follow.PlayerCar(_race, target);
        OnLateFrame();
    }

    /// <summary>From the car's middle to where the eye sits, along the car, metres.</summary>
    public float EyeAhead
    {
        get
        {
            float nose = noseDistance ?? (target?.Get<Platform.Physics.BoxCollider>() is { } box ? box.Center.Z + box.Size.Z / 2f : 2.2f);
            return nose + ahead;
        }
    }

    protected override void OnLateFrame()
    {
        target = Follow.PlayerCar(_race, target);
        if (target is null) return;
        var rot = target.Rotation;
        var pos = target.Position + System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0f, height, EyeAhead), rot);
        Node.Position = pos;
        Node.Rotation = System.Numerics.Quaternion.Normalize(rot *
            System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, lookDown * MathF.PI / 180f));
    }
}

/// <summary>Turns its node steadily about its own vertical axis, like a turntable.</summary>
public sealed class CameraRotate : Component
{
    public float speed = 10f;

    protected override void OnFixedStep()
    {
        float deg = 90f * speed * Clock.DeltaTime * MathF.PI / 180f;
        Node.LocalRotation = System.Numerics.Quaternion.Normalize(
            Node.LocalRotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, deg));
    }
}
