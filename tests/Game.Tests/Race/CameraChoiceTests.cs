/*
 * Runs whole races in a RaceRig and checks which camera draws, what the C key does and which
 * choice reaches the settings file. Each test instance has a temporary folder of its own, so a
 * camera saved through one rig is what a later Race call or a fresh File load reads back. The
 * tests tap the key or change the settings, let a frame pass and then look at RaceCameras. The
 * bumper test instead reads the view given to the graphics backend and measures it against the
 * car's collider and meshes.
 */
using System.Numerics;
using Game.Race;
using Game.Settings;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// The player's three race cameras, the camera key and the choice kept in the settings.
/// </summary>
public sealed class CameraChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test and every theory row; the GUID keeps one row from
    /// reading the camera another has saved.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "apex-cameras-" + Guid.NewGuid().ToString("N"));

    public CameraChoiceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open leaves a stray folder behind rather than failing the test; only
        // an IOException is swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Loads from disk at every call, so a check on the result sees what was written and not an
    /// object kept in memory.
    /// </summary>
    private SettingsFile File() => SettingsFile.Load(Path.Combine(_dir, SettingsFile.FileName), _ => { });

    /// <summary>A race whose settings are kept in this test's file, which first holds the given camera.</summary>
    private RaceRig Race(CameraChoice? camera = null, Action<Platform.Storage.PrefsStore>? save = null)
    {
        // With null nothing is written and the file stays as an earlier rig of the same test left
        // it, which the check on the next run relies on.
        if (camera is { } c)
        {
            var file = File();
            Assert.True(file.Save(file.Settings with { Camera = c }));
        }
        // The file is loaded again here, after the save above, so the rig gets its camera by
        // reading it as a new run would.
        return new RaceRig(save: save, settingsFile: File());
    }

    private static RaceCameras Cameras(RaceRig rig) => rig.Game.Engine.FindComponent<RaceCameras>()!;

    private static void TapCamera(RaceRig rig)
    {
        rig.Game.Backend.Input.Tap(Key.C);
        rig.Game.Frame();
    }

    /// <summary>
    /// The null row starts with an empty folder and so pins the default: no stored choice gives the
    /// near camera.
    /// </summary>
    [Theory]
    [InlineData(null, RaceView.Near, "MainCamera")]
    [InlineData(CameraChoice.Near, RaceView.Near, "MainCamera")]
    [InlineData(CameraChoice.Far, RaceView.Far, "FarCamera")]
    [InlineData(CameraChoice.Bumper, RaceView.Bumper, "BumperCamera")]
    public void A_race_starts_with_the_camera_the_settings_hold(CameraChoice? stored, RaceView view, string drawing)
    {
        using var rig = Race(stored);
        var cams = Cameras(rig);
        Assert.Equal(view, cams.View);
        Assert.Equal(drawing, cams.Shown!.Node.Name);
        // The camera found by node name is compared with all five, which proves both that it draws
        // and that the other four are off.
        var shown = rig.Game.Engine.FindNode(drawing)!.Get<Camera>()!;
        foreach (var cam in new[] { cams.playerCamera, cams.farCamera, cams.bumperCamera, cams.rivalCamera, cams.resultsCamera })
            Assert.Equal(cam == shown, cam!.Enabled);
    }

    [Fact]
    public void The_camera_key_keeps_the_players_own_camera_in_the_settings_but_never_the_rival_one()
    {
        using (var rig = Race())
        {
            var cams = Cameras(rig);
            // The first tap already leaves Near, so the list begins at Far. On Rival the kept
            // value stays at Bumper, the last camera of the player's own. The list ends on Rival
            // so that the next race can tell the kept choice from the last view.
            var steps = new (RaceView View, CameraChoice Kept)[]
            {
                (RaceView.Far, CameraChoice.Far),
                (RaceView.Bumper, CameraChoice.Bumper),
                (RaceView.Rival, CameraChoice.Bumper),
                (RaceView.Near, CameraChoice.Near),
                (RaceView.Far, CameraChoice.Far),
                (RaceView.Bumper, CameraChoice.Bumper),
                (RaceView.Rival, CameraChoice.Bumper),
            };
            foreach (var (view, kept) in steps)
            {
                TapCamera(rig);
                Assert.Equal(view, cams.View);
                Assert.Equal(kept, rig.Settings.Current.Camera);
                Assert.Equal(kept, rig.Settings.Stored.Camera);
                // The fresh load shows that the choice is on disk within the frame of the tap, not
                // only when the game closes.
                Assert.Equal(kept, File().Settings.Camera);
            }
        }
        // The next race, in a new run of the game, starts on the bumper: the rival camera was only a look.
        using var next = Race();
        Assert.Equal(RaceView.Bumper, Cameras(next).View);
        Assert.True(Cameras(next).bumperCamera!.Enabled);
    }

    [Fact]
    public void A_restarted_race_starts_with_the_camera_chosen_in_the_one_before()
    {
        using var rig = Race();
        TapCamera(rig);
        Assert.Equal(RaceView.Far, Cameras(rig).View);
        rig.Race.GameController(2);
        Assert.True(rig.Game.RunUntil(() => rig.Game.Engine.FindComponent<RaceCameras>() is { HasBegun: true } c && c != null, 30f));
        // Looked up again, so the checks read the component now in the engine and not a reference
        // kept from before the restart.
        var again = Cameras(rig);
        Assert.Equal(RaceView.Far, again.View);
        Assert.True(again.farCamera!.Enabled);
        Assert.False(again.playerCamera!.Enabled);
    }

    [Fact]
    public void A_camera_chosen_in_the_settings_during_the_race_draws_at_once_unless_a_rival_is_watched()
    {
        using var rig = Race();
        var cams = Cameras(rig);
        rig.Settings.Change(s => s with { Camera = CameraChoice.Bumper });
        rig.Game.Frame();
        Assert.Equal(RaceView.Bumper, cams.View);
        Assert.True(cams.bumperCamera!.Enabled);

        TapCamera(rig);
        Assert.Equal(RaceView.Rival, cams.View);
        // The change comes while the rival is watched, so it must not move the view. The next tap
        // then goes to Near, the step after Rival, and not to the Far just chosen.
        rig.Settings.Change(s => s with { Camera = CameraChoice.Far });
        rig.Game.Frame();
        Assert.Equal(RaceView.Rival, cams.View);
        Assert.True(cams.rivalCamera!.Enabled);
        // the key goes on from the rival camera to the near one as ever
        TapCamera(rig);
        Assert.Equal(RaceView.Near, cams.View);
    }

    [Fact]
    public void The_far_camera_follows_further_back_and_higher_than_the_near_one()
    {
        using var rig = Race();
        rig.ToRelease();
        rig.Game.Run(2f);
        var car = rig.Player;
        var near = rig.Node("MainCamera");
        var far = rig.Node("FarCamera");
        // A camera behind the car has a negative dot product with its heading, so the sign is
        // turned to make the distance back positive.
        float Back(Platform.Scenes.SceneNode cam) => -Vector3.Dot(cam.Position - car.Position, car.Forward);
        float Up(Platform.Scenes.SceneNode cam) => cam.Position.Y - car.Position.Y;
        Assert.True(Back(far) > Back(near) + 3f, $"near {Back(near)} m back, far {Back(far)}");
        Assert.True(Up(far) > Up(near) + 1f, $"near {Up(near)} m up, far {Up(far)}");
        // both look at the car
        foreach (var cam in new[] { near, far })
            Assert.True(Vector3.Dot(Vector3.Normalize(car.Position - cam.Position), cam.Forward) > 0.99f, cam.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_bumper_view_sits_ahead_of_the_cars_middle_looks_along_its_heading_and_sees_none_of_the_car(int car)
    {
        using var rig = Race(CameraChoice.Bumper, save: p => p.SetInt("SelectedPlayer", car));
        var graphics = rig.Game.Backend.Graphics;
        var bumper = Cameras(rig).bumperCamera!;
        var node = rig.Player;
        var box = node.Get<BoxCollider>()!;
        // Single throws if a car lacks one of these parts or has it twice, so a renamed part
        // cannot drop out of the check unnoticed.
        var parts = new[] { "Body", "Details", "BreakLights" }.Select(n => node.Children.Single(c => c.Name == n)).ToArray();
        rig.ToRelease();
        // on the move, on straights and through corners, as the car is drawn in each frame
        for (int frame = 0; frame < 150; frame++)
        {
            rig.Game.Frame();
            // The car moves for all 150 frames but is measured on every tenth, 15 times in all, as
            // each measurement walks through every vertex of three meshes.
            if (frame % 10 != 0) continue;
            var view = graphics.LastView;
            var look = Vector3.Normalize(view.Target - view.Position);
            float ahead = Vector3.Dot(view.Position - node.Position, node.Forward);
            float up = Vector3.Dot(view.Position - node.Position, node.Up);
            float aside = Vector3.Dot(view.Position - node.Position, node.Right);
            // The lower bound is the front face of the collider. A box 4 m long with its centre
            // 0.1 m ahead would allow 2.1 to 3 m.
            Assert.InRange(ahead, box.Center.Z + box.Size.Z / 2f, box.Size.Z / 2f + 1f);
            Assert.InRange(up, 0.3f, 0.9f);
            Assert.InRange(aside, -0.05f, 0.05f);
            Assert.True(Vector3.Dot(look, node.Forward) > 0.99f, $"looks {look}, car points {node.Forward}");
            Assert.Equal(bumper.Near, view.Near);
            // every corner of the car's body, trim and lights is behind the near plane of the view
            foreach (var part in parts)
            {
                var mesh = part.Get<MeshRenderer>()!.Mesh!;
                var world = part.WorldMatrix;
                // Each vertex is measured along the line of sight; the largest value is the point
                // reaching furthest into the view, and below the near plane it is cut away.
                float nearest = mesh.Positions.Max(p => Vector3.Dot(Vector3.Transform(p, world) - view.Position, look));
                Assert.True(nearest < view.Near, $"{part.Name} reaches {nearest:0.00} m into the view");
            }
        }
        // Guards the loop above: on a car that hardly moved, the checks would say nothing about
        // driving and corners.
        Assert.True(rig.PlayerCar.SpeedKmh > 60f, $"the car only reached {rig.PlayerCar.SpeedKmh} km/h");
    }
}
