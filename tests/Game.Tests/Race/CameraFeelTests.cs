/*
 * Moves a bare car node by hand and checks what CameraFeel adds to the follow camera: a shift back
 * or forward with acceleration, a field of view that widens with speed, and small shakes on kerbs
 * and near top speed. Rig builds the scene, and its Drive and DriveAlong place the car and then
 * run one frame per step. The effects are read from the camera's ViewOffset, ViewTurn and
 * FieldOfView, while the camera node keeps the plain follow position. One test proves that by
 * running a rig with the feel and one without in lockstep.
 */
using System.Numerics;
using Game.Content.Tracks;
using Game.Race;
using Game.Tests.Content;
using Platform.Rendering;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Race;

public class CameraFeelTests
{
    /// <summary>
    /// The car's movement and the game's frame use the same step, so the speed the camera can
    /// observe is the speed the test has set.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A car node driven by hand and the race's follow camera behind it, with or without the feel.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestGame Game;
        /// <summary>
        /// Filled in by the scene callback, which runs during LoadNow in the constructor; Feel
        /// stays null in a rig built without the feel.
        /// </summary>
        public SceneNode Car = null!, Cam = null!;
        public Camera View = null!;
        public CameraFeel? Feel;
        public float Speed; // m/s along the car's nose

        public Rig(bool feel = true, Track? track = null)
        {
            var catalog = new SceneCatalog();
            catalog.Add("S", s =>
            {
                Car = s.Root("Car");
                Cam = s.Root("Camera");
                // The same 9 m back and 3.4 m up that SmoothFollow is given below, so the camera
                // starts where it would come to rest.
                Cam.Position = new Vector3(0, 3.4f, -9f);
                View = Cam.Add(new Camera { FieldOfView = 62f });
                Cam.Add(new SmoothFollow { target = Car, distance = 9f, height = 3.4f, heightDamping = 4f, rotationDamping = 4.5f });
                if (feel) Feel = Cam.Add(new CameraFeel { track = track, restFieldOfView = 62f, fastFieldOfView = 72f });
            });
            Game = new TestGame(scenes: catalog);
            Game.Engine.Scenes.LoadNow(0);
            Game.Frame(Dt);
        }

        /// <summary>Drives straight on, the speed changing by <paramref name="accel"/> m/s² (never below 0).</summary>
        public void Drive(float seconds, float accel = 0f, Action? eachFrame = null)
        {
            // Rounding keeps a float error in the division from costing a frame: 3 s must give 180
            // frames, not 179.
            for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            {
                // Speed first, then position, then the frame, so the camera sees the car where
                // this step has put it.
                Speed = MathF.Max(0f, Speed + accel * Dt);
                Car.Position += Car.Forward * Speed * Dt;
                Game.Frame(Dt);
                eachFrame?.Invoke();
            }
        }

        /// <summary>Drives at a steady speed along a path given by distance, from one distance to another.</summary>
        public void DriveAlong(Func<float, (Vector3 At, float Heading)> path, float from, float to, float kmh, Action<float>? eachFrame = null)
        {
            // The distance grows by one frame's travel: 100 km/h is 27.8 m/s, or about 0.46 m a
            // frame. The Speed field plays no part here.
            for (float d = from; d < to; d += kmh / 3.6f * Dt)
            {
                var (at, heading) = path(d);
                Car.Position = at;
                Car.Heading = heading;
                Game.Frame(Dt);
                eachFrame?.Invoke(d);
            }
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The comparisons are exact: at rest the feel must add nothing at all, not merely very little.
    /// </summary>
    [Fact]
    public void A_car_standing_still_gets_the_plain_follow_view()
    {
        using var rig = new Rig();
        rig.Drive(3f);
        Assert.Equal(Vector3.Zero, rig.View.ViewOffset);
        Assert.Equal(Vector3.Zero, rig.View.ViewTurn);
        Assert.Equal(62f, rig.View.FieldOfView);
    }

    [Fact]
    public void The_view_drops_back_as_the_car_pulls_away_and_closes_in_under_braking()
    {
        using var rig = new Rig();
        // Three seconds at 8 m/s² bring the car to 24 m/s; the full pull-back for that rate is 8 /
        // 9 × 0.8 = 0.71 m.
        rig.Drive(3f, accel: 8f);
        // 8 of the 9 m/s² that give the whole 0.8 m.
        Assert.InRange(rig.Feel!.PullBack, 0.6f, 0.72f);
        Assert.Equal(-rig.Feel.PullBack, rig.View.ViewOffset.Z);
        // Braking takes 1.5 × 14 = 21 m/s off the 24, so the car still rolls at 3 m/s. If it
        // reached 0, the deceleration would end and the view would already be settling back.
        rig.Drive(1.5f, accel: -14f);
        Assert.InRange(rig.View.ViewOffset.Z, 0.45f, 0.6f);
        // Rolling on at a steady speed, it settles back.
        rig.Drive(3f);
        Assert.InRange(rig.View.ViewOffset.Z, -0.02f, 0.02f);
    }

    /// <summary>
    /// The width grows evenly from 62 to 72 degrees over 230 km/h: 115 km/h is half of that and
    /// gives 67, while 300 stays at 72.
    /// </summary>
    [Theory]
    [InlineData(0f, 62f)]
    [InlineData(115f, 67f)]
    [InlineData(230f, 72f)]
    [InlineData(300f, 72f)]
    public void The_field_of_view_widens_with_speed_up_to_its_fast_width(float kmh, float fov)
    {
        using var rig = new Rig();
        rig.Speed = kmh / 3.6f;
        rig.Drive(5f);
        Assert.Equal(fov, rig.View.FieldOfView, 1);
    }

    [Fact]
    public void While_the_race_is_paused_the_view_holds_still()
    {
        using var rig = new Rig();
        rig.Drive(4f, accel: 18f); // up to top speed and on, trembling
        // The view must be shaking before the pause, or its stillness afterwards would prove
        // nothing.
        Assert.True(rig.View.ViewTurn != Vector3.Zero);
        rig.Game.Engine.Clock.TimeScale = 0f;
        // One paused frame passes before the snapshot, so only paused frames are compared with
        // each other.
        rig.Game.Frame(Dt);
        var (offset, turn, fov, place) = (rig.View.ViewOffset, rig.View.ViewTurn, rig.View.FieldOfView, rig.Cam.Position);
        for (int i = 0; i < 60; i++) rig.Game.Frame(Dt);
        Assert.Equal(offset, rig.View.ViewOffset);
        Assert.Equal(turn, rig.View.ViewTurn);
        Assert.Equal(fov, rig.View.FieldOfView);
        Assert.Equal(place, rig.Cam.Position);
    }

    [Fact]
    public void The_follow_step_puts_the_camera_where_it_would_without_the_feel_and_switched_off_the_view_is_the_nodes()
    {
        using var with = new Rig(feel: true);
        using var without = new Rig(feel: false);
        void Both(float seconds, float accel)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            {
                // Both rigs get the same moves in the same frame, turning as well, so any
                // difference between the camera nodes can only come from the feel.
                foreach (var r in new[] { with, without })
                {
                    r.Speed = MathF.Max(0f, r.Speed + accel * Dt);
                    r.Car.Position += r.Car.Forward * r.Speed * Dt;
                    r.Car.Turn(0.3f);
                    r.Game.Frame(Dt);
                }
                Assert.Equal(without.Cam.Position, with.Cam.Position);
                Assert.Equal(without.Cam.Rotation, with.Cam.Rotation);
            }
        }
        Both(2f, 9f);
        // Braking from 18 m/s by 12 leaves the car rolling at 6 m/s, so the offset and the wider
        // view checked next are still there.
        Both(1f, -12f);
        Assert.NotEqual(Vector3.Zero, with.View.ViewOffset);
        Assert.NotEqual(62f, with.View.FieldOfView);

        with.Feel!.Enabled = false;
        with.Game.Frame(Dt);
        Assert.Equal(Vector3.Zero, with.View.ViewOffset);
        Assert.Equal(Vector3.Zero, with.View.ViewTurn);
        Assert.Equal(62f, with.View.FieldOfView);
        // View gives the pose used for drawing; with the feel off it must equal the node's own.
        var (pos, forward, _) = with.View.View();
        Assert.Equal(with.Cam.Position, pos);
        Assert.Equal(with.Cam.Forward, forward);
    }

    [Fact]
    public void Kerbs_shake_the_view_a_little_and_smoothly_while_the_middle_of_the_road_does_not()
    {
        var track = ContentData.Track(0);
        var (first, end) = track.KerbRuns[0];
        // Kerb runs are given in sample indices, and this average spacing turns them into
        // distances. With 0.5 m between samples, a run from 100 to 180 would lie at 50 to 90 m and
        // be driven from 51 to 89, a metre short of either end.
        float step = track.Length / track.Samples.Count;
        float from = first * step + 1f, to = MathF.Min(end * step - 1f, from + 40f);
        const float kmh = 100f;
        // At 100 km/h 15 m give some 32 frames, enough pitches to judge how smooth the shake is.
        Assert.True(to - from > 15f, "the first kerb is long enough to drive on");
        (Vector3, float) Along(float d, float offset) => (track.PointAt(d, offset), track.HeadingAt(d));

        using var kerb = new Rig(track: track);
        // Up to speed on the kerb's line before the kerb, then over it.
        var pitches = new List<float>();
        // The path runs half a metre outside the road's edge. The 60 m before the kerb take about
        // 2 s and let the view settle after the car is set down; only pitches from the kerb on are
        // recorded.
        kerb.DriveAlong(d => Along(d, track.RoadHalfWidth + 0.5f), from - 60f, to, kmh, d =>
        {
            if (d >= from) pitches.Add(kerb.View.ViewTurn.X);
        });
        // Checks by the track's own test that the car did end on the kerb, so the shake is
        // measured in the right place.
        Assert.True(track.OnKerb(new Vector2(kerb.Car.Position.X, kerb.Car.Position.Z)));
        Assert.True(kerb.Feel!.KerbShakeLevel > 0.5f);
        Assert.Contains(pitches, p => MathF.Abs(p) > 0.05f);
        Assert.All(pitches, p => Assert.True(MathF.Abs(p) <= 0.5f, "a small shake: " + p));
        // Low-frequency noise, not a new random tilt every frame.
        for (int i = 1; i < pitches.Count; i++)
            Assert.True(MathF.Abs(pitches[i] - pitches[i - 1]) < 0.12f, $"pitch jumps {pitches[i - 1]} → {pitches[i]}");
        Assert.True(pitches.Distinct().Count() > pitches.Count / 2, "the shake moves");

        using var middle = new Rig(track: track);
        // The same stretch at the same speed along the centre line, where the turn must be exactly
        // zero in each frame.
        middle.DriveAlong(d => Along(d, 0f), from - 60f, to, kmh, _ => Assert.Equal(Vector3.Zero, middle.View.ViewTurn));
    }

    /// <summary>
    /// The rows place the start of the tremble between 95 and 99 percent of 230 km/h, that is
    /// between about 60.7 and 63.3 m/s.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false)]
    [InlineData(0.95f, false)]
    [InlineData(0.99f, true)]
    [InlineData(1f, true)]
    public void Flat_out_the_view_trembles_and_short_of_it_it_does_not(float shareOfTop, bool trembles)
    {
        using var rig = new Rig();
        rig.Speed = 230f / 3.6f * shareOfTop;
        var turns = new List<Vector3>();
        // Turns are collected from the first frame on, so in the still rows even the sudden start
        // from rest must not shake the view.
        rig.Drive(3f, eachFrame: () => turns.Add(rig.View.ViewTurn));
        if (!trembles)
        {
            Assert.All(turns, t => Assert.Equal(Vector3.Zero, t));
            Assert.Equal(0f, rig.Feel!.TopShakeLevel);
            return;
        }
        Assert.True(rig.Feel!.TopShakeLevel > 0.2f);
        Assert.Contains(turns, t => t.Length() > 0.01f);
        Assert.All(turns, t => Assert.True(MathF.Abs(t.X) <= 0.25f && MathF.Abs(t.Y) <= 0.25f && MathF.Abs(t.Z) <= 0.25f, "a small tremble: " + t));
    }
}
