using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tests.Engine;
using Platform.Vehicles;

namespace Platform.Tests.Vehicles;

/// <summary>
/// A test circuit: a rounded rectangle driven with right-hand corners, start line on the right
/// straight at (width/2, 0) facing +z, walls just outside the road's edges.
/// </summary>
internal sealed class TestCircuit
{
    public readonly List<Vector2> Centre = new();
    public readonly float HalfWidth;
    public readonly RacingLine Line;

    public TestCircuit(float lengthZ = 300f, float widthX = 160f, float radius = 40f, float halfWidth = 7f, float spacing = 3f)
    {
        HalfWidth = halfWidth;
        float hx = widthX / 2f - radius, hz = lengthZ / 2f - radius;
        void Straight(Vector2 a, Vector2 b)
        {
            int n = Math.Max(1, (int)MathF.Round(Vector2.Distance(a, b) / spacing));
            for (int i = 0; i < n; i++) Centre.Add(Vector2.Lerp(a, b, i / (float)n));
        }
        void Corner(Vector2 c, float from)
        {
            int n = Math.Max(2, (int)MathF.Round(MathF.PI / 2f * radius / spacing));
            for (int i = 0; i < n; i++)
            {
                float a = (from + 90f * i / n) * MathF.PI / 180f;
                Centre.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
        Straight(new(widthX / 2f, 0f), new(widthX / 2f, hz));
        Corner(new(hx, hz), 0f);
        Straight(new(hx, lengthZ / 2f), new(-hx, lengthZ / 2f));
        Corner(new(-hx, hz), 90f);
        Straight(new(-widthX / 2f, hz), new(-widthX / 2f, -hz));
        Corner(new(-hx, -hz), 180f);
        Straight(new(-hx, -lengthZ / 2f), new(hx, -lengthZ / 2f));
        Corner(new(hx, -hz), 270f);
        Straight(new(widthX / 2f, -hz), new(widthX / 2f, 0f));
        Line = new RacingLine(Centre, halfWidth: halfWidth);
    }

    public float Length => Line.Length;

    /// <summary>The centre line moved sideways (positive: to the right of the direction of travel).</summary>
    public List<Vector2> Edge(float offset)
    {
        var list = new List<Vector2>(Centre.Count);
        for (int i = 0; i < Centre.Count; i++)
        {
            var s = Line.SampleAt(Line.ProgressAt(Centre[i]));
            list.Add(Centre[i] + s.Right * offset);
        }
        return list;
    }

    /// <summary>A place on the line: distance along it and metres to its right, on the ground.</summary>
    public Vector3 At(float distance, float right = 0f)
    {
        var s = Line.SampleAt(distance);
        var p = s.Point + s.Right * right;
        return new Vector3(p.X, 0f, p.Y);
    }

    public float HeadingAt(float distance)
    {
        var d = Line.DirectionAt(distance);
        return MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
    }
}

/// <summary>Pedals and wheel held by a test.</summary>
internal sealed class Pedals : Component, IVehicleDriver
{
    public float Throttle, Steer, Brake;

    public void Drive(VehicleController car, float dt)
    {
        car.Throttle = Throttle;
        car.Steer = Steer;
        car.Brake = Brake;
    }
}

/// <summary>Writes down every trigger entry its node is told of.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<Collider> Others = new();
    public readonly List<bool> InFixedStep = new();

    protected internal override void OnTriggerEntered(Collider other)
    {
        Others.Add(other);
        InFixedStep.Add(Engine.Clock.InFixedStep);
    }
}

/// <summary>Builds race scenes for the tests and runs them.</summary>
internal sealed class RaceFixture : IDisposable
{
    public readonly TestEngine T;
    public PhysicsWorld World = null!;
    public readonly TestCircuit? Circuit;

    private RaceFixture(Action<SceneBuilder, RaceFixture> build, TestCircuit? circuit, bool walls)
    {
        Circuit = circuit;
        T = new TestEngine(("Race", s =>
        {
            var track = s.Root("Track");
            World = track.Add(new PhysicsWorld());
            if (circuit is not null)
            {
                track.Add(new TrackLine { line = circuit.Line });
                if (walls)
                {
                    World.AddWall(circuit.Edge(circuit.HalfWidth + 0.3f), true);
                    World.AddWall(circuit.Edge(-circuit.HalfWidth - 0.3f), true);
                }
            }
            build(s, this);
        }));
        T.Engine.Scenes.LoadNow(0);
        T.Frame();
    }

    /// <summary>Open flat ground and nothing else but what the test builds.</summary>
    public static RaceFixture Open(Action<SceneBuilder, RaceFixture> build) => new(build, null, false);

    /// <summary>The test circuit with its walls and racing line.</summary>
    public static RaceFixture OnCircuit(Action<SceneBuilder, RaceFixture> build, TestCircuit? circuit = null) =>
        new(build, circuit ?? new TestCircuit(), true);

    public static VehicleController Car(SceneBuilder s, string name, Vector3 at, float heading = 0f, float topSpeed = 220f)
    {
        var n = s.Root(name);
        n.LocalPosition = at;
        n.LocalRotation = SceneNode.FromHeading(heading);
        n.Add(new BoxCollider { Size = new Vector3(1.9f, 1.3f, 4.5f), Center = new Vector3(0f, 0.65f, 0f) });
        return n.Add(new VehicleController { topSpeed = topSpeed });
    }

    public static BoxCollider Trigger(SceneBuilder s, string name, Vector3 at, Vector3 size, float heading = 0f)
    {
        var n = s.Root(name);
        n.LocalPosition = at;
        n.LocalRotation = SceneNode.FromHeading(heading);
        return n.Add(new BoxCollider { IsTrigger = true, Size = size });
    }

    public void Frame(float dt = 0.02f) => T.Frame(dt);

    public void Run(float seconds, float dt = 0.02f) => T.Run(seconds, dt);

    /// <summary>Runs frames until the condition holds or the time is up; returns the time it took (or -1).</summary>
    public float RunUntil(Func<bool> done, float seconds, float dt = 0.02f)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return i * dt;
            T.Frame(dt);
        }
        return done() ? seconds : -1f;
    }

    public void Dispose() => T.Dispose();
}
