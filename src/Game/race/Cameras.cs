using Game.State;
using Platform.Scenes;

namespace Game.Race;

/// <summary>The follow step shared by the two follow cameras.</summary>
internal static class Follow
{
    public static void Step(SceneNode self, SceneNode? target, float distance, float height,
        float heightDamping, float rotationDamping, float dt)
    {
        if (target is null) return;
        float wantedHeading = target.Heading;
        var targetPos = target.Position;
        float wantedHeight = targetPos.Y + height;
        float heading = LerpAngle(self.Heading, wantedHeading, rotationDamping * dt);
        float y = Lerp(self.Position.Y, wantedHeight, heightDamping * dt);
        float h = heading * MathF.PI / 180f;
        var pos = targetPos - new System.Numerics.Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * distance;
        self.Position = pos with { Y = y };
        self.LookAt(targetPos);
    }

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

/// <summary>Keeps a camera behind and above a car the scene gives it.</summary>
public sealed class AISmoothFollow : Component
{
    public SceneNode? target;
    public float distance = 15f;
    public float height = 5f;
    public float heightDamping = 3f;
    public float rotationDamping = 3f;

    protected override void OnFrame() =>
        Follow.Step(Node, target, distance, height, heightDamping, rotationDamping, Clock.DeltaTime);
}

/// <summary>Keeps the race camera behind and above the player's car.</summary>
public sealed class SmoothFollow : Component
{
    public SceneNode? target;
    public float distance = 15f;
    public float height = 5f;
    public float heightDamping = 3f;
    public float rotationDamping = 3f;
    public GamePlay_Controller? GamePlayControler;

    protected override void OnBegin()
    {
        GamePlayControler = Find<GamePlay_Controller>();
        if (GamePlayControler is null) return;
        var cars = GamePlayControler.PlayerCarsList;
        int car = Prefs.GetInt(StoreKeys.SelectedPlayer);
        if (car < 0 || car >= cars.Length) car = 0; // the race controller races car 0 then too
        if (cars.Length > 0) target = cars[car];
    }

    protected override void OnFrame() =>
        Follow.Step(Node, target, distance, height, heightDamping, rotationDamping, Clock.DeltaTime);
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
