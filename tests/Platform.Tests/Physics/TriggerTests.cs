/*
 * Checks when a car and a trigger box report entering each other: one entry per visit, logged on
 * both nodes. Most tests build a Gate, which opens a race with a car and a trigger box at z=40,
 * then let time run and count what the two TriggerLogs hold. An entry can come from driving, from
 * moving either side by code, or from switching a collider or node back on. Position2D is the
 * ground plane, so its Y is the world's z. The Gate owns the race and must be disposed.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tests.Vehicles;
using Platform.Vehicles;
using Xunit;

namespace Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Width across the road, height, then depth along z, the way the car drives. Only the depth is
    /// varied by the tests.
    /// </summary>
    private static readonly Vector3 GateSize = new(12f, 3f, 6f);

    /// <summary>A car on open ground driving up +z through a gate at z=40, both logging entries.</summary>
    private sealed class Gate : IDisposable
    {
        public readonly RaceFixture Race;
        /// <summary>
        /// These are filled in by the callback given to Open, where the compiler cannot see the
        /// assignment, hence the null! starting values.
        /// </summary>
        public VehicleController Car = null!;
        public BoxCollider GateBox = null!;
        public TriggerLog CarLog = null!, GateLog = null!;
        public Pedals Pedals = null!;
        public PhysicsWorld World = null!;

        /// <summary>
        /// The callback builds the scene in dependency order: the car before its pedals and log,
        /// the gate box before its log. The hook before comes last, so it can use all the fields,
        /// and it still runs ahead of any time the test plays.
        /// </summary>
        public Gate(Vector3 carAt, float depth = 6f, float topSpeed = 220f, Action<Gate>? before = null)
        {
            Race = RaceFixture.Open((s, r) =>
            {
                World = r.World;
                Car = RaceFixture.Car(s, "Car", carAt, 0f, topSpeed);
                Pedals = Car.Node.Add(new Pedals());
                CarLog = Car.Node.Add(new TriggerLog());
                GateBox = RaceFixture.Trigger(s, "Gate", new Vector3(0f, 0f, 40f), GateSize with { Z = depth });
                GateLog = GateBox.Node.Add(new TriggerLog());
                before?.Invoke(this);
            });
        }

        /// <summary>
        /// Looked up on the car's node, where RaceFixture.Car is expected to have put a
        /// BoxCollider.
        /// </summary>
        public BoxCollider CarBox => Car.Node.Get<BoxCollider>()!;

        public void DriveThrough()
        {
            // The throttle stays at 1 afterwards, so a test that wants the car to rest has to
            // release it. RunUntil gives a negative number if the car is not past z=80, 40 m
            // beyond the gate, within 20 s.
            Pedals.Throttle = 1f;
            Assert.True(Race.RunUntil(() => Car.Position2D.Y > 80f, 20f) >= 0f, "the car never got past the gate");
        }

        public void Dispose() => Race.Dispose();
    }

    [Fact]
    public void A_car_driving_through_is_reported_once_to_both_nodes_with_the_other_collider()
    {
        using var g = new Gate(Vector3.Zero);
        g.DriveThrough();
        Assert.Equal(new Collider[] { g.GateBox }, g.CarLog.Others);
        Assert.Equal(new Collider[] { g.CarBox }, g.GateLog.Others);

        // back to the start and through again: a second entry
        g.Pedals.Throttle = 0f;
        // The car jumps back without driving through the gate in reverse. The short run lets steps
        // pass with the car outside, so that the next pass counts as a new entry.
        g.Car.PlaceAt(Vector3.Zero, 0f);
        g.Race.Run(0.2f);
        g.DriveThrough();
        Assert.Equal(2, g.CarLog.Others.Count);
        Assert.Equal(2, g.GateLog.Others.Count);
        // Entries must be reported from within the fixed step, on both sides.
        Assert.All(g.CarLog.InFixedStep.Concat(g.GateLog.InFixedStep), Assert.True);
    }

    [Fact]
    public void A_car_sitting_inside_is_reported_once_only()
    {
        // The car starts on the gate's own spot, so the overlap exists from the start. It still
        // counts as an entry, and two seconds of staying there add no more.
        using var g = new Gate(new Vector3(0f, 0f, 40f));
        g.Race.Run(2f);
        Assert.Single(g.CarLog.Others);
        Assert.Single(g.GateLog.Others);
    }

    /// <summary>
    /// What to switch off. Nothing is the control case: Switch has no branch for it and leaves all
    /// four on.
    /// </summary>
    public enum Off { Nothing, GateCollider, CarCollider, GateNode, CarNode }

    [Theory]
    [InlineData(Off.Nothing, 1)]
    [InlineData(Off.GateCollider, 0)]
    [InlineData(Off.CarCollider, 0)]
    [InlineData(Off.GateNode, 0)]
    [InlineData(Off.CarNode, 0)]
    public void A_disabled_collider_or_hidden_node_takes_no_part_while_a_car_sits_inside(Off off, int expected)
    {
        // The inner g is the Gate handed over by its constructor, since the outer variable is not
        // assigned until the constructor returns. The Nothing row shows that a car in this place
        // is reported, which gives the zeros of the other rows their meaning.
        using var g = new Gate(new Vector3(0f, 0f, 40f), before: g => SwitchOff(g, off));
        g.Race.Run(1f);
        Assert.Equal(expected, g.CarLog.Others.Count);
        Assert.Equal(expected, g.GateLog.Others.Count);
    }

    [Theory]
    [InlineData(Off.GateCollider)]
    [InlineData(Off.GateNode)]
    public void A_switched_off_gate_lets_a_car_drive_through_unreported(Off off)
    {
        using var g = new Gate(Vector3.Zero, before: g => SwitchOff(g, off));
        g.DriveThrough();
        Assert.Empty(g.CarLog.Others);
        Assert.Empty(g.GateLog.Others);
        Assert.True(g.Car.SpeedKmh > 20f, "an absent gate must not stop the car");
    }

    [Theory]
    [InlineData(Off.GateCollider)]
    [InlineData(Off.GateNode)]
    [InlineData(Off.CarCollider)]
    [InlineData(Off.CarNode)]
    public void Switching_back_on_with_the_car_inside_reports_the_entry_each_time(Off off)
    {
        using var g = new Gate(new Vector3(0f, 0f, 40f), before: g => SwitchOff(g, off));
        g.Race.Run(0.5f);
        Assert.Empty(g.GateLog.Others);

        // The car does not move in this test. Each change from off to on with the boxes
        // overlapping makes one entry, so on, off and on again gives two.
        SwitchOn(g, off);
        g.Race.Run(0.5f);
        Assert.Equal(new Collider[] { g.GateBox }, g.CarLog.Others);
        Assert.Equal(new Collider[] { g.CarBox }, g.GateLog.Others);

        SwitchOff(g, off);
        g.Race.Run(0.3f);
        SwitchOn(g, off);
        g.Race.Run(0.3f);
        Assert.Equal(2, g.GateLog.Others.Count);
        Assert.Equal(2, g.CarLog.Others.Count);
    }

    [Fact]
    public void A_car_with_its_collider_off_drives_on_through_gates_and_cars_but_not_walls()
    {
        VehicleController parked = null!;
        using var g = new Gate(Vector3.Zero, before: g =>
        {
            // With the car's collider off, the gate and the parked car should have no effect on
            // it, while the wall at z=140 still should.
            g.CarBox.Enabled = false;
            g.World.AddWall(new[] { new Vector2(-50f, 140f), new Vector2(50f, 140f) }, false);
        });
        // The parked car stands at z=70, between the gate and the z=80 line where DriveThrough
        // ends, so the moving car has to pass right through it.
        var parkedNode = new SceneNode("Parked") { LocalPosition = new Vector3(0f, 0f, 70f) };
        parkedNode.Add(new BoxCollider { Size = new Vector3(1.9f, 1.3f, 4.5f) });
        parked = parkedNode.Add(new VehicleController());
        g.Race.T.Engine.AddRoot(parkedNode);
        g.DriveThrough();
        Assert.Empty(g.CarLog.Others);
        Assert.Empty(g.GateLog.Others);
        // Exactly where it was put: the passing car did not push it at all.
        Assert.Equal(new Vector2(0f, 70f), parked.Position2D);
        Assert.True(g.Car.SpeedKmh > 40f, "nothing should have slowed the car");
        // The throttle is still down from DriveThrough, so the car goes on from z=80 to the wall
        // and presses against it.
        g.Race.Run(5f);
        Assert.True(g.Car.Position2D.Y < 140f, "the wall still holds the car");
    }

    private static void SwitchOff(Gate g, Off off) => Switch(g, off, false);
    private static void SwitchOn(Gate g, Off off) => Switch(g, off, true);

    private static void Switch(Gate g, Off off, bool on)
    {
        // Colliders are switched by Enabled and nodes by SetActive, as both ways have to take the
        // box out of play.
        switch (off)
        {
            case Off.GateCollider: g.GateBox.Enabled = on; break;
            case Off.CarCollider: g.CarBox.Enabled = on; break;
            case Off.GateNode: g.GateBox.Node.SetActive(on); break;
            case Off.CarNode: g.Car.Node.SetActive(on); break;
        }
    }

    [Fact]
    public void Moving_the_gate_by_code_moves_its_body()
    {
        // The car waits 60 m beyond the gate, so an entry can only come from the gate's node being
        // moved.
        using var g = new Gate(new Vector3(0f, 0f, 100f));
        g.Race.Run(0.5f);
        Assert.Empty(g.GateLog.Others);
        g.GateBox.Node.Position = new Vector3(0f, 0f, 100f);
        g.Race.Run(0.3f);
        Assert.Single(g.GateLog.Others);

        // turned across the car's path elsewhere: a thin gate now covering the car
        g.GateBox.Node.Position = new Vector3(-30f, 0f, 100f);
        g.Race.Run(0.3f);
        g.GateBox.Node.Position = new Vector3(0f, 0f, 100f);
        g.GateBox.Node.Heading = 90f;
        g.Race.Run(0.3f);
        Assert.Equal(2, g.GateLog.Others.Count);
    }

    public enum Move { Parent, ParentTurned, GateItself }

    [Theory]
    [InlineData(Move.Parent)]
    [InlineData(Move.ParentTurned)]
    [InlineData(Move.GateItself)]
    public void A_gate_under_a_parent_follows_whatever_moves_it(Move move)
    {
        // the car waits at z=100, facing +z; the gate hangs 50 m to the side under a holder
        SceneNode holder = null!;
        BoxCollider gate = null!;
        TriggerLog log = null!;
        using var race = RaceFixture.Open((s, r) =>
        {
            RaceFixture.Car(s, "Car", new Vector3(0f, 0f, 100f));
            holder = s.Root("Holder");
            holder.LocalPosition = new Vector3(50f, 0f, 100f);
            var n = holder.Child("Gate");
            gate = n.Add(new BoxCollider { IsTrigger = true, Size = GateSize });
            log = n.Add(new TriggerLog());
        });
        race.Run(0.3f);
        Assert.Empty(log.Others);
        switch (move)
        {
            // All three ways end with the gate at (0, 0, 100), on top of the car. Here the holder
            // moves from x=50 to x=0 and carries the gate along.
            case Move.Parent: holder.LocalPosition = new Vector3(0f, 0f, 100f); break;
            // A heading of 90 turns the local x axis to point along world -z. The gate's offset of
            // 50 then puts it at 150 - 50 = 100 in z.
            case Move.ParentTurned: holder.LocalRotation = SceneNode.FromHeading(90f); holder.LocalPosition = new Vector3(0f, 0f, 150f); gate.Node.LocalPosition = new Vector3(50f, 0f, 0f); break;
            // The holder stays at x=50, so a local offset of -50 brings the gate to x=0.
            case Move.GateItself: gate.Node.LocalPosition = new Vector3(-50f, 0f, 0f); break;
        }
        race.Run(0.3f);
        Assert.Single(log.Others);
    }

    [Fact]
    public void Placing_the_car_in_the_gate_by_code_moves_its_body_and_reports_the_entry()
    {
        using var g = new Gate(Vector3.Zero);
        g.Race.Run(0.3f);
        // The node is set directly and not through PlaceAt. After one frame the body has to be at
        // the same spot, and the jump must not turn into speed.
        g.Car.Node.Position = new Vector3(1f, 0f, 40f);
        g.Race.Frame();
        Assert.Equal(new Vector2(1f, 40f), g.Car.Position2D);
        g.Race.Run(0.2f);
        Assert.Single(g.GateLog.Others);
        Assert.Equal(0f, g.Car.SpeedKmh);
    }

    [Fact]
    public void A_gate_added_to_the_running_scene_finds_the_world_by_itself()
    {
        using var g = new Gate(Vector3.Zero);
        var late = new SceneNode("LateGate") { LocalPosition = new Vector3(0f, 0f, 60f) };
        var box = late.Add(new BoxCollider { IsTrigger = true, Size = GateSize });
        var log = late.Add(new TriggerLog());
        g.Race.T.Engine.AddRoot(late);
        // The late gate is at z=60, before the z=80 line, so this drive crosses both gates. The
        // car's log is therefore only checked for containing the late one.
        g.DriveThrough();
        Assert.Equal(new Collider[] { g.CarBox }, log.Others);
        Assert.Contains(box, g.CarLog.Others);
    }

    [Theory]
    [InlineData(2f, 400f, 0.02f)]
    [InlineData(2f, 400f, 1f / 60f)]
    [InlineData(2f, 300f, 0.02f)]
    [InlineData(6f, 400f, 2f)]
    [InlineData(6f, 400f, 0.02f)]
    public void No_car_skips_a_gate_at_least_two_metres_deep_however_fast(float depth, float kmh, float frame)
    {
        // At 400 km/h a car covers about 2.2 m in 0.02 s, more than the depth of the thin gate, so
        // the gate could fall between two positions of the car's centre.
        using var g = new Gate(Vector3.Zero, depth, topSpeed: 400f);
        g.Pedals.Throttle = 1f;
        g.Car.SetSpeed(kmh);
        // The time limit is longer for 2 s frames because each of them plays far less than its
        // length. The result of RunUntil is not looked at, so the next line checks that the car
        // got there.
        g.Race.RunUntil(() => g.Car.Position2D.Y > 150f, frame >= 1f ? 60f : 10f, frame); // a long frame plays as 0.2 s
        Assert.True(g.Car.Position2D.Y > 150f);
        Assert.Single(g.GateLog.Others);
        Assert.Single(g.CarLog.Others);
    }
}
