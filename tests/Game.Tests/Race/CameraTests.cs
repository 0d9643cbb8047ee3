/*
 * Checks how the follow cameras, the turntable and the race's camera switching behave. Rig builds
 * a scene of just a target and a camera with AISmoothFollow, and its caller disposes the returned
 * game. The tests then let frames pass and compare the camera node's position and heading with
 * values worked out by hand. Two tests run a full race in a RaceRig instead, for the player's own
 * follow camera and for the C key.
 */
using System.Numerics;
using Game.Race;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Race;

public class CameraTests
{
    private static (TestGame game, SceneNode cam, SceneNode target, AISmoothFollow follow) Rig(Vector3 start, float heading = 0f)
    {
        // Null until LoadNow runs the scene callback that creates the nodes, which is why the
        // return needs the null-forgiving marks.
        SceneNode? cam = null, target = null;
        AISmoothFollow? follow = null;
        var catalog = new SceneCatalog();
        catalog.Add("S", s =>
        {
            target = s.Root("Target");
            target.Heading = heading;
            cam = s.Root("Camera");
            cam.Position = start;
            follow = cam.Add(new AISmoothFollow { target = target });
        });
        var game = new TestGame(scenes: catalog);
        game.Engine.Scenes.LoadNow(0);
        return (game, cam!, target!, follow!);
    }

    [Fact]
    public void With_the_defaults_the_camera_comes_to_rest_behind_and_above_a_still_target()
    {
        var (game, cam, _, _) = Rig(new Vector3(300, 80, 200));
        using var _g = game;
        game.Run(10f);
        // The target stands at the origin facing +z, so 15 m behind and 5 m above it is (0, 5,
        // -15). The way to the target is then simply the negated camera position.
        Assert.True(Vector3.Distance(new Vector3(0, 5, -15), cam.Position) < 0.01f, cam.Position.ToString());
        var look = Vector3.Normalize(-cam.Position);
        Assert.True(Vector3.Dot(look, cam.Forward) > 0.9999f);
    }

    [Fact]
    public void A_target_turning_from_350_to_10_degrees_is_followed_the_short_way_round()
    {
        var (game, cam, target, _) = Rig(new Vector3(0, 5, -15), 350f);
        using var _g = game;
        // The camera first settles at 350 degrees, so the headings collected below show only the
        // turn to 10.
        game.Run(5f);
        target.Heading = 10f;
        var seen = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            game.Frame();
            float h = cam.Heading;
            // Brings a negative heading into 0..360, so that -5 counts as 355 and the range check
            // below holds for either form.
            seen.Add(h < 0 ? h + 360 : h);
        }
        // Up through 360 and round to 10, never back down through 180.
        Assert.DoesNotContain(seen, h => h > 20 && h < 340);
        Assert.InRange(seen[^1] > 180 ? seen[^1] - 360 : seen[^1], 9.5f, 10.5f);
    }

    [Fact]
    public void A_long_frame_jumps_straight_to_the_wanted_place()
    {
        var (game, cam, target, follow) = Rig(new Vector3(50, 40, 50));
        using var _g = game;
        follow.heightDamping = 10f;
        follow.rotationDamping = 10f;
        target.Heading = 90f;
        game.Frame(0.2f); // 0.2 × 10 = 2 ≥ 1
        // At heading 90 the car faces +x, so 15 m behind is x = -15. A share of 2 used unclamped
        // would overshoot this place.
        Assert.True(Vector3.Distance(new Vector3(-15, 5, 0), cam.Position) < 0.01f, cam.Position.ToString());
    }

    [Fact]
    public void Without_a_target_the_camera_stays_put()
    {
        var (game, cam, _, follow) = Rig(new Vector3(7, 8, 9));
        using var _g = game;
        // The start is not the resting place of the defaults, so any following at all would show
        // as movement.
        follow.target = null;
        game.Run(2f);
        Assert.Equal(new Vector3(7, 8, 9), cam.Position);
    }

    [Fact]
    public void The_race_camera_follows_the_stored_car_from_the_first_frame()
    {
        using var rig = new RaceRig(save: p => p.SetInt("SelectedPlayer", 4));
        var follow = rig.Game.Engine.FindComponent<SmoothFollow>()!;
        Assert.Same(rig.Race.PlayerCarsList[4], follow.target);
        Assert.Same(rig.Race, follow.GamePlayControler);
        var toCar = rig.Player.Position - follow.Node.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), follow.Node.Forward) > 0.99f);
    }

    [Fact]
    public void The_turntable_turns_18_degrees_a_physics_step_at_speed_10_and_not_while_paused()
    {
        SceneNode? table = null;
        var catalog = new SceneCatalog();
        catalog.Add("S", s => { table = s.Root("Table"); table.Add(new CameraRotate()); });
        using var game = new TestGame(scenes: catalog);
        game.Engine.Scenes.LoadNow(0);
        // The first frame gets the table going, so that the difference measured next covers one
        // frame of 0.02 s only.
        game.Frame(0.02f);
        float before = table!.Heading;
        game.Frame(0.02f);
        float step = table.Heading - before;
        Assert.Equal(18f, step, 2);
        game.Engine.Clock.TimeScale = 0f;
        float held = table.Heading;
        game.Run(1f);
        Assert.Equal(held, table.Heading);
    }

    [Fact]
    public void The_c_key_steps_through_the_players_three_cameras_and_the_rival_camera_and_the_result_shows_the_turntable()
    {
        using var rig = new RaceRig();
        var cams = rig.Game.Engine.FindComponent<RaceCameras>()!;
        // The near camera comes first, checked without a tap, and again last, which proves that
        // the fourth tap closes the circle.
        var order = new[] { cams.playerCamera!, cams.farCamera!, cams.bumperCamera!, cams.rivalCamera!, cams.playerCamera! };
        for (int step = 0; step < order.Length; step++)
        {
            if (step > 0)
            {
                rig.Game.Backend.Input.Tap(Platform.Input.Key.C);
                rig.Game.Frame();
            }
            // exactly one camera draws: the one this step reached
            foreach (var cam in new[] { cams.playerCamera, cams.farCamera, cams.bumperCamera, cams.rivalCamera, cams.resultsCamera })
                Assert.Equal(cam == order[step], cam!.Enabled);
        }
        Assert.False(cams.WatchingRival);
        // The race is ended while the near camera draws, so the checks show the results camera
        // taking over from it.
        rig.Race.LevelFailed();
        rig.Game.Frame();
        Assert.True(cams.resultsCamera!.Enabled);
        Assert.False(cams.playerCamera!.Enabled);
    }
}
