using System.Numerics;
using Game.Race;
using Platform;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

public class SkidMarkTests
{
    /// <summary>Pedals and wheel held by a test.</summary>
    private sealed class Pedals : Component, IVehicleDriver
    {
        public float Throttle, Brake;

        public void Drive(VehicleController car, float dt)
        {
            car.Throttle = Throttle;
            car.Brake = Brake;
        }
    }

    /// <summary>The corners of the pieces on the road, slot by slot, with their colours.</summary>
    private static List<(Vector3 P, Rgba C)> Laid(SkidMarks marks)
    {
        var list = new List<(Vector3, Rgba)>();
        for (int s = 0; s < marks.Count; s++)
        {
            var (mesh, first) = marks.Slot(s);
            for (int v = first; v < first + 4; v++) list.Add((mesh.Positions[v], mesh.Colors[v]));
        }
        return list;
    }

    // Gently sloping open ground.
    private static float Ground(float x, float z) => 1f + 0.02f * x;

    /// <summary>One car on open ground and the skid marks of its rear tyres.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestGame Game;
        public VehicleController Car = null!;
        public Pedals Pedals = null!;
        public SkidMarks Marks = null!;

        public Rig(int segments = 512, Func<float, float, bool>? onRoad = null, float burst = 0.6f)
        {
            var catalog = new SceneCatalog();
            catalog.Add("S", s =>
            {
                s.Root("World").Add(new PhysicsWorld { HeightAt = Ground });
                var car = s.Root("Car");
                car.Position = new Vector3(0, Ground(0, 0), 0);
                car.Add(new BoxCollider { Size = new Vector3(1.9f, 1.3f, 4.5f), Center = new Vector3(0, 0.65f, 0) });
                Car = car.Add(new VehicleController { topSpeed = 230f });
                Pedals = car.Add(new Pedals());
                Marks = s.Root("SkidMarks").Add(new SkidMarks
                {
                    cars = new[] { new SkidTyres(Car, new Vector3(0.8f, 0.33f, -1.4f), new Vector3(-0.8f, 0.33f, -1.4f), 0.26f) },
                    ground = Ground,
                    onRoad = onRoad,
                    segments = segments,
                    burst = burst,
                });
            });
            Game = new TestGame(scenes: catalog);
            Game.Engine.Scenes.LoadNow(0);
            Game.Frame();
        }

        public void Run(float seconds) => Game.Run(seconds, 1f / 60f);

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Driving_along_and_braking_gently_or_slowly_leaves_no_marks()
    {
        using var rig = new Rig();
        rig.Pedals.Throttle = 1f;
        rig.Run(4f);
        Assert.True(rig.Car.SpeedKmh > 80f);
        rig.Pedals.Throttle = 0f;
        rig.Run(1f); // coasting
        Assert.Equal(0, rig.Marks.Count);
        rig.Pedals.Brake = 0.3f;
        rig.Run(0.5f);
        Assert.True(rig.Car.IsBraking);
        Assert.True(rig.Car.SpeedKmh > 60f);
        Assert.Equal(0, rig.Marks.Count);

        // Hard on the brakes, but already slower than they mark the road at.
        rig.Car.SetSpeed(40f);
        rig.Pedals.Brake = 1f;
        rig.Run(1f);
        Assert.Equal(0, rig.Marks.Count);
    }

    [Fact]
    public void Hard_braking_at_speed_lays_two_dark_strips_on_the_ground_behind_the_rear_wheels()
    {
        using var rig = new Rig();
        rig.Car.SetSpeed(150f);
        rig.Pedals.Brake = 1f;
        float startZ = rig.Car.Node.Position.Z;
        rig.Run(0.8f);
        Assert.True(rig.Car.IsBraking);
        Assert.True(rig.Marks.Count >= 15, "pieces laid: " + rig.Marks.Count);
        var laid = Laid(rig.Marks);
        // On the ground, a little above it, where the car has been (it drives along +z), in two tracks.
        Assert.All(laid, v => Assert.Equal(Ground(v.P.X, v.P.Z) + SkidMarks.Lift, v.P.Y, 3));
        Assert.All(laid, v => Assert.InRange(v.P.Z, startZ - 2f, rig.Car.Node.Position.Z));
        Assert.Contains(laid, v => v.P.X > 0.6f);
        Assert.Contains(laid, v => v.P.X < -0.6f);
        Assert.DoesNotContain(laid, v => MathF.Abs(v.P.X) < 0.5f);
        // Dark and see-through, drawn without hiding what comes after.
        Assert.All(laid, v => Assert.True(v.C.R < 40 && v.C.G < 40 && v.C.B < 40));
        Assert.Contains(laid, v => v.C.A > 60);
        Assert.All(laid, v => Assert.True(v.C.A < 200));
        var drawn = rig.Marks.Node.GetInChildren<MeshRenderer>()!;
        Assert.True(drawn.IsActiveAndEnabled);
        Assert.False(drawn.Material!.DepthWrite);
        // The screen is told which vertices changed, and the mesh's bounds hold them.
        var mesh = rig.Marks.Meshes[0];
        Assert.True(mesh.PendingChanges.Count > 0);
        Assert.All(laid, v => Assert.True(v.P.X >= mesh.BoundsMin.X && v.P.X <= mesh.BoundsMax.X && v.P.Z >= mesh.BoundsMin.Z && v.P.Z <= mesh.BoundsMax.Z));

        rig.Pedals.Brake = 0f;
        int count = rig.Marks.Count;
        rig.Run(0.5f);
        Assert.Equal(count, rig.Marks.Count);
    }

    [Fact]
    public void Braking_marks_come_in_a_short_burst_as_the_brakes_bite()
    {
        using var rig = new Rig();
        rig.Car.SetSpeed(230f);
        rig.Pedals.Brake = 1f;
        rig.Run(0.5f);
        long early = rig.Marks.Laid;
        Assert.True(early > 10);
        rig.Run(1.2f);
        long done = rig.Marks.Laid;
        rig.Run(0.5f);
        // Still braking hard, well above the speed that marks the road, but the burst is over.
        Assert.True(rig.Car.IsBraking && rig.Car.SpeedKmh > rig.Marks.brakingSpeed + 10f, "at " + rig.Car.SpeedKmh + " km/h");
        Assert.Equal(done, rig.Marks.Laid);
        // Off the brakes and on again: a new burst.
        rig.Pedals.Brake = 0f;
        rig.Run(0.1f);
        rig.Pedals.Brake = 1f;
        rig.Run(0.3f);
        Assert.True(rig.Marks.Laid > done);
    }

    [Fact]
    public void A_slide_lays_marks_without_the_brakes()
    {
        using var rig = new Rig();
        rig.Run(0.1f);
        // Sideways as much as forwards: the tyres slide.
        var f = rig.Car.Forward2D;
        rig.Car.SetVelocity(f * 25f + rig.Car.Right2D * 20f);
        rig.Pedals.Throttle = 0.3f;
        var slips = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            rig.Run(1f / 60f);
            slips.Add(rig.Car.Slip);
        }
        Assert.False(rig.Car.IsBraking);
        Assert.Contains(slips, s => s > rig.Marks.slideSlip);
        Assert.True(rig.Marks.Count > 0);
    }

    [Fact]
    public void Off_the_road_nothing_is_laid()
    {
        using var rig = new Rig(onRoad: (x, z) => z > 30f);
        rig.Car.SetSpeed(150f);
        rig.Pedals.Brake = 1f;
        rig.Run(0.5f);
        Assert.Equal(0, rig.Marks.Count);
        Assert.True(rig.Car.Node.Position.Z < 30f);
        rig.Run(1f);
        Assert.True(rig.Marks.Count > 0);
        Assert.All(Laid(rig.Marks), v => Assert.True(v.P.Z > 28f, "laid at z " + v.P.Z));
    }

    [Fact]
    public void The_ring_wraps_over_its_oldest_pieces_without_growing_and_fades_them_first()
    {
        const int ring = 16;
        using var rig = new Rig(segments: ring, burst: 10f); // marks at full strength all the way
        var meshes = rig.Marks.Meshes.ToList();
        Assert.Equal(ring * 4, meshes.Sum(m => m.Positions.Length));
        Assert.Equal(ring * 2, meshes.Sum(m => m.TriangleCount));
        rig.Car.SetSpeed(200f);
        rig.Pedals.Brake = 1f;
        rig.Run(1.5f);
        Assert.True(rig.Marks.Laid > 3 * ring, "pieces laid: " + rig.Marks.Laid);
        Assert.Equal(ring, rig.Marks.Count);
        Assert.Equal(meshes, rig.Marks.Meshes);
        Assert.Equal(ring * 4, meshes.Sum(m => m.Positions.Length));
        Assert.Equal((int)(rig.Marks.Laid % ring), rig.Marks.Head);

        // The ring holds the newest pieces: all of them near the car, none from where braking began.
        float carZ = rig.Car.Node.Position.Z;
        Assert.All(Laid(rig.Marks), v => Assert.True(carZ - v.P.Z < 20f, $"a piece at z {v.P.Z} with the car at {carZ}"));
        // The next to be laid over is the faintest; the newest is at full strength.
        byte EndAlpha(int slot)
        {
            var (mesh, first) = rig.Marks.Slot(slot);
            return mesh.Colors[first + 2].A;
        }
        int next = rig.Marks.Head, newest = (rig.Marks.Head + ring - 1) % ring;
        Assert.True(EndAlpha(next) < EndAlpha(newest) / 2, $"oldest {EndAlpha(next)}, newest {EndAlpha(newest)}");
    }

    [Fact]
    public void Each_mesh_of_the_ring_bounds_only_the_pieces_it_holds_once_round()
    {
        // Two meshes' worth of pieces; braking twice, far apart.
        using var rig = new Rig(segments: 2 * SkidMarks.ChunkSize, burst: 100f);
        Assert.Equal(2, rig.Marks.Meshes.Count);
        Assert.All(rig.Marks.Node.Children, c => Assert.False(c.Get<MeshRenderer>()!.Enabled));
        rig.Car.SetSpeed(220f);
        rig.Pedals.Brake = 1f;
        rig.Run(1f);
        Assert.True(rig.Marks.Node.Children[0].Get<MeshRenderer>()!.Enabled);
        // Far off down the road, a long hard stop: round the ring and more.
        rig.Car.PlaceAt(new Vector3(0, Ground(0, 2000), 2000), 0f);
        rig.Run(0.1f);
        for (int k = 0; k < 20 && rig.Marks.Laid < 2 * rig.Marks.segments + SkidMarks.ChunkSize; k++)
        {
            rig.Car.SetSpeed(230f);
            rig.Run(2.5f);
        }
        Assert.True(rig.Marks.Laid >= 2 * rig.Marks.segments);
        // The first mesh was laid over whole: its bounds are round its new pieces only, far from the first stop.
        int firstFull = (int)((rig.Marks.Head / SkidMarks.ChunkSize + 1) % 2);
        var m = rig.Marks.Meshes[firstFull];
        Assert.True(m.BoundsMin.Z > 1900f, $"bounds from z {m.BoundsMin.Z}");
        Assert.True(m.MaxDistance <= SkidMarks.Reach);
    }

    [Fact]
    public void Laying_marks_allocates_nothing_once_running()
    {
        using var rig = new Rig(segments: 64);
        rig.Car.SetSpeed(220f);
        rig.Pedals.Brake = 1f;
        rig.Run(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int laidBefore = (int)rig.Marks.Laid;
        rig.Run(0.5f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rig.Marks.Laid > laidBefore + 10);
        Assert.True(bytes < 2_000, "bytes allocated over 30 frames: " + bytes);
    }
}
