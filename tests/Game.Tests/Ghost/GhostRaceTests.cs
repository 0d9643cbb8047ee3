using System.Numerics;
using Game.Content;
using Game.Ghost;
using Game.Race;
using Game.Settings;
using Game.Tests.Race;
using Platform.Physics;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Ghost;

/// <summary>
/// The ghost in the race: the player's run recorded from GO to the line and kept, driven again
/// by the ghost of the next race on the circuit pose for pose, and a ghost that nothing touches,
/// that the running order leaves out and that the settings hide.
/// </summary>
public sealed class GhostRaceTests : IDisposable
{
    private const string Circuit = "GamePlay";

    private readonly string _folder = Directory.CreateTempSubdirectory("ghost-race-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The ghost keeps heights to the centimetre and angles to 65536ths of a turn; places over
    // the ground as they were.
    private const float PlaceTolerance = 0.001f, HeightTolerance = 0.006f, TurnTolerance = 0.0003f;

    private static (Vector3 Position, Quaternion Rotation) DrawnPose(Platform.Scenes.SceneNode n) => (n.Position, n.Rotation);

    /// <summary>Where two turns point their nose and their roof apart (radians, near enough for small ones).</summary>
    private static float TurnApart(Quaternion a, Quaternion b) => MathF.Max(
        Vector3.Distance(Vector3.Transform(Vector3.UnitZ, a), Vector3.Transform(Vector3.UnitZ, b)),
        Vector3.Distance(Vector3.Transform(Vector3.UnitY, a), Vector3.Transform(Vector3.UnitY, b)));

    private static bool Over(GamePlay_Controller race) => race.WinPanel!.ActiveSelf || race.FailedPanel!.ActiveSelf;

    /// <summary>A ghost standing still on the road this far ahead of the player's place on the grid of the first level.</summary>
    private static GhostRun StandingAhead(float metres, int steps = 3000, float time = 80f)
    {
        var track = RaceContent.Track(0);
        var slot = track.Grid[RaceStart.MarkerSlot(0, track.Grid.Count)];
        float h = slot.HeadingDegrees * MathF.PI / 180f;
        var at = slot.Position + new Vector3(MathF.Sin(h), 0, MathF.Cos(h)) * metres;
        at.Y = track.HeightAt(at.X, at.Z);
        var poses = new GhostPose[steps];
        Array.Fill(poses, new GhostPose(at, slot.HeadingDegrees, 0f, 0f));
        return new GhostRun(Circuit, 4, 1, time, 0.02f, poses, steps);
    }

    private static RaceRig WithGhost(GhostRun ghost, bool shown = true) => new(Circuit, before: g =>
    {
        GhostLibrary.Of(g.Engine).Offer(ghost);
        if (!shown) SettingsService.Of(g.Engine).Change(s => s with { Ghost = false });
    });

    private static GhostReplay Replay(RaceRig rig) => rig.Node("GhostCar").Get<GhostReplay>()!;

    [Fact]
    public void A_finished_run_becomes_the_ghost_and_the_next_race_drives_it_pose_for_pose()
    {
        // the ghosts in a folder, as beside a save on disk
        using var rig = new RaceRig(Circuit, before: g => g.Engine.Services.Set(new GhostLibrary(_folder, g.Log.Warning)));
        rig.Game.Audio.Record = false;
        rig.Autopilot();
        var library = GhostLibrary.Of(rig.Game.Engine);
        string file = Path.Combine(_folder, "ghosts", "GamePlay.ghost");
        Assert.False(File.Exists(file));
        rig.ToRelease();
        // frames of one physics step each: the car is drawn where the step before left it
        var drawn = new List<(Vector3 Position, Quaternion Rotation)>();
        for (int frame = 0; frame < 200 * 50 && !Over(rig.Race); frame++)
        {
            rig.Game.Frame();
            drawn.Add(DrawnPose(rig.Player));
        }
        Assert.True(Over(rig.Race), "no result after 200 s");
        rig.Game.Frame();

        var ghost = library.Load(Circuit);
        Assert.NotNull(ghost);
        // 25 bytes of header, the circuit's name, 16 bytes a pose and the checksum
        Assert.Equal(25 + 8 + ghost.Count * 16 + 4, new FileInfo(file).Length);
        Assert.Equal(rig.Race.RaceTime, ghost.Time);
        Assert.Equal(rig.Race.PlayerIndex, ghost.Car);
        Assert.Equal(rig.Race.Paint, ghost.Paint);
        // a frame a step: the car at GO, after each step of the race, and after the step over the line
        Assert.Equal(drawn.Count + 1, ghost.Count);
        // the clock stops in the step over the line, before it counts that frame
        Assert.Equal(ghost.Length, rig.Race.RaceTime + 0.02f, 2);
        Assert.Contains("is the ghost of GamePlay now.", string.Join("\n", rig.Game.Log.Lines));

        // Retry: the ghost drives the run, in step with the race from GO.
        rig.Game.Engine.Scenes.LoadNow(Circuit);
        var race = rig.Game.Engine.FindComponent<GamePlay_Controller>()!;
        var node = rig.Node("GhostCar");
        var replay = node.Get<GhostReplay>()!;
        var look = node.FindChild("Look")!;
        rig.Game.Frame();
        Assert.Equal(ghost.Time, replay.Run!.Time);
        Assert.False(look.ActiveSelf);
        Assert.True(rig.Game.RunUntil(() => race.ClockRunning, 8f));
        Assert.Null(node.GetInChildren<Collider>());
        int compared = 0;
        bool apart = false;
        for (int i = 0; i < ghost.Count - 1; i++)
        {
            rig.Game.Frame();
            // unseen while it sits on the player's car; shown from when the two are 6 m apart
            float between = Vector3.Distance(node.Position, race.PlayerCar!.Position);
            if (!apart && between < 5.9f) Assert.False(look.ActiveSelf, "the ghost shows on the player's car at step " + i);
            apart |= between > 6.1f;
            if (apart) Assert.True(look.ActiveSelf, "the ghost is not shown at step " + i);
            var (want, got) = (drawn[i], DrawnPose(node));
            Assert.InRange(got.Position.X - want.Position.X, -PlaceTolerance, PlaceTolerance);
            Assert.InRange(got.Position.Z - want.Position.Z, -PlaceTolerance, PlaceTolerance);
            Assert.InRange(got.Position.Y - want.Position.Y, -HeightTolerance, HeightTolerance);
            Assert.InRange(TurnApart(want.Rotation, got.Rotation), 0f, TurnTolerance);
            compared++;
        }
        Assert.Equal(ghost.Count - 1, compared);
        // at the line it stops, fades and is gone
        rig.Game.Run(0.1f);
        Assert.True(replay.AtTheEnd);
        var last = node.Position;
        var paint = look.FindChild("Body")!.Get<Platform.Rendering.MeshRenderer>()!.Material!;
        rig.Game.Run(0.5f);
        Assert.Equal(last, node.Position);
        Assert.True(look.ActiveSelf);
        Assert.InRange(paint.Color.A, 1, 109);
        rig.Game.Run(0.6f);
        Assert.False(look.ActiveSelf);
    }

    [Theory]
    // ahead: where the ghost stands from the player's grid place (m); held: the player stays on
    // the grid; shownAfter: about when from GO the ghost first shows (s), or -1 for never in 3 s
    [InlineData(0f, true, -1f)]
    [InlineData(0f, false, 1f)]
    [InlineData(4f, true, -1f)]
    [InlineData(15f, true, 0f)]
    public void The_ghost_shows_only_once_it_is_apart_from_the_players_car_and_fades_in(float ahead, bool held, float shownAfter)
    {
        using var rig = WithGhost(StandingAhead(ahead));
        rig.Game.Audio.Record = false;
        var replay = Replay(rig);
        var look = rig.Node("GhostCar").FindChild("Look")!;
        var paint = look.FindChild("Body")!.Get<Platform.Rendering.MeshRenderer>()!.Material!;
        rig.ToRelease();
        if (held) rig.PlayerCar.controlEnabled = false;
        float firstShown = -1f;
        var alphas = new List<byte>();
        for (float t = 0f; t < 3f; t += 0.02f)
        {
            rig.Game.Frame();
            if (!look.ActiveSelf) continue;
            if (firstShown < 0f) firstShown = t;
            alphas.Add(paint.Color.A);
        }
        Assert.True(replay.Running);
        if (shownAfter < 0f)
        {
            Assert.Equal(-1f, firstShown);
            Assert.Equal(0f, replay.FadedIn);
            return;
        }
        Assert.InRange(firstShown, MathF.Max(0f, shownAfter - 0.3f), shownAfter + 0.3f);
        // from see-through to its full 110 in a little more than half a second, never back
        Assert.InRange(alphas[0], 1, 10);
        Assert.Equal(110, alphas[^1]);
        Assert.Equal(alphas.Order(), alphas);
        Assert.InRange(alphas.IndexOf(110), 28, 32);
    }

    [Fact]
    public void A_run_nobody_watches_makes_the_same_ghost_as_a_watched_one()
    {
        static GhostRun Record(bool watched)
        {
            using var rig = new RaceRig(Circuit);
            rig.Game.Engine.Watched = watched;
            rig.Game.Audio.Record = false;
            rig.Autopilot();
            Assert.True(rig.Game.RunUntil(() => Over(rig.Race), 240f), "the race never ended");
            rig.Game.Frame();
            return GhostLibrary.Of(rig.Game.Engine).Load(Circuit)!;
        }
        var seen = Record(watched: true);
        var unseen = Record(watched: false);
        Assert.Equal(seen.Time, unseen.Time);
        Assert.Equal(seen.Poses, unseen.Poses);
    }

    [Fact]
    public void The_ghosts_live_beside_the_save_or_in_memory_with_it()
    {
        var save = Platform.Storage.PrefsStore.Open(_folder, _ => { }, GameApp.SaveHeader);
        using (var onDisk = new TestGame(save))
            Assert.Equal(Path.Combine(_folder, "ghosts"), GhostLibrary.Of(onDisk.Engine).Folder);
        using var inMemory = new TestGame();
        Assert.Null(GhostLibrary.Of(inMemory.Engine).Folder);
        Assert.Same(GhostLibrary.Of(inMemory.Engine), GhostLibrary.Of(inMemory.Engine));
    }

    [Fact]
    public void A_race_left_before_the_line_keeps_no_ghost()
    {
        using var rig = new RaceRig(Circuit);
        rig.Autopilot();
        rig.ToRelease();
        rig.Game.Run(3f);
        var recorder = rig.Node("GhostCar").Get<RaceGhost>()!;
        // a pose at GO and one after each of the 150 steps but the last
        Assert.Equal(150, recorder.Tape.Count);
        rig.Race.GameController(2);
        rig.Game.Frame();
        rig.Game.Frame();
        Assert.Null(recorder.Kept);
        Assert.Null(GhostLibrary.Of(rig.Game.Engine).Load(Circuit));
        Assert.NotSame(recorder, rig.Node("GhostCar").Get<RaceGhost>());
    }

    /// <summary>The player's speed a frame for four seconds from GO, with the pedal held and nobody steering.</summary>
    private static (List<float> Speeds, float Travelled, bool Touched, int Bodies) StraightAhead(GhostRun? ghost)
    {
        using var rig = ghost is null ? new RaceRig(Circuit) : WithGhost(ghost);
        rig.Game.Audio.Record = false;
        var world = rig.Game.Engine.FindComponent<PhysicsWorld>()!;
        var car = rig.PlayerCar;
        rig.ToRelease();
        var start = car.Position2D;
        var speeds = new List<float>();
        bool touched = false;
        for (int i = 0; i < 200; i++)
        {
            rig.Game.Frame();
            speeds.Add(car.SpeedKmh);
            touched |= car.TouchingCar || car.CarImpact > 0f;
        }
        if (ghost is not null) Assert.True(Replay(rig).Running && rig.Node("GhostCar").FindChild("Look")!.ActiveSelf);
        return (speeds, Vector2.Distance(start, car.Position2D), touched, world.BodyCount);
    }

    [Fact]
    public void A_car_driven_through_the_ghost_keeps_its_speed_and_the_ghost_adds_no_body()
    {
        var alone = StraightAhead(null);
        var through = StraightAhead(StandingAhead(12f));
        // the car went through where the ghost stands, and on
        Assert.True(through.Travelled > 25f, "the car went " + through.Travelled + " m");
        Assert.False(through.Touched);
        Assert.Equal(alone.Speeds, through.Speeds);
        Assert.Equal(alone.Bodies, through.Bodies);
    }

    [Fact]
    public void The_ghost_is_not_in_the_running_order_or_on_the_map()
    {
        using var rig = WithGhost(StandingAhead(40f));
        rig.Game.Audio.Record = false;
        rig.Race.PointerDown(); // the player waits on the grid, the ghost stands ahead
        rig.ToRelease();
        rig.Game.Run(0.5f);
        var ghost = rig.Node("GhostCar");
        var hud = rig.Game.Engine.FindComponent<RaceHud>()!;
        // the player, held on the back row, is seventh with only the first rival behind: the
        // ghost ahead is no car of the race
        Assert.Equal("7/8", hud.placeText!.Text);
        Assert.Equal(8, hud.miniMap!.Cars.Length);
        Assert.DoesNotContain(ghost, hud.miniMap.Cars);
        Assert.DoesNotContain(ghost, rig.Race.AICarsList);
        Assert.DoesNotContain(ghost, rig.Race.PlayerCarsList);
        Assert.Null(ghost.Get<VehicleController>());
        Assert.Null(ghost.GetInChildren<Collider>());
        Assert.True(ghost.FindChild("Look")!.ActiveSelf);
    }

    [Fact]
    public void The_ghost_car_switch_hides_the_ghost_at_once_and_it_shows_again_in_step()
    {
        var run = StandingAhead(15f);
        using var rig = WithGhost(run, shown: false);
        rig.Game.Audio.Record = false;
        rig.Game.Backend.Graphics.RecordMeshes = true;
        var replay = Replay(rig);
        var look = rig.Node("GhostCar").FindChild("Look")!;
        bool GhostDrawn() => rig.Game.Backend.Graphics.LastFrameMeshes.Any(m => m.Material.Name.EndsWith(".Ghost", StringComparison.Ordinal));
        rig.ToRelease();
        rig.Game.Run(1f);
        Assert.True(replay.Running);
        Assert.False(look.ActiveSelf);
        Assert.False(GhostDrawn());

        var settings = SettingsService.Of(rig.Game.Engine);
        settings.Change(s => s with { Ghost = true });
        int before = replay.StepsDone;
        rig.Game.Frame();
        Assert.True(look.ActiveSelf);
        Assert.True(GhostDrawn());
        Assert.Equal(before + 1, replay.StepsDone);
        // dressed as the ghost's car and paint, see-through
        var body = look.FindChild("Body")!.Get<Platform.Rendering.MeshRenderer>()!;
        Assert.Same(RaceContent.Car(4).Body, body.Mesh);
        Assert.Equal("Paint.Blue.Ghost", body.Material!.Name);
        Assert.False(body.Material.DepthWrite);
        Assert.Equal(110, body.Material.Color.A);

        settings.Change(s => s with { Ghost = false });
        rig.Game.Frame();
        Assert.False(look.ActiveSelf);
        Assert.False(GhostDrawn());
    }
}
