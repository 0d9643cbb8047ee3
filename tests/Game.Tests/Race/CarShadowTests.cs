/*
 * Checks the shadow patch that CarShadow lays on the ground under a car: its place, tilt, size,
 * shift away from the sun, lift over kerbs and fading rim. Rig hangs a shadow on a bare car node
 * above the tilted plane Slope, so the expected height and normal can be worked out exactly. The
 * tests move the car, run a frame and read the shadow node's world position. The last test checks
 * the same limits on every car of a real race, where the ground is the track.
 */
using System.Numerics;
using Game.Race;
using Game.Tests.Content;
using Platform.Rendering;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Race;

public class CarShadowTests
{
    // A tilted plane: rising 0.1 m per metre of x, falling 0.05 per metre of z.
    private static float Slope(float x, float z) => 3f + 0.1f * x - 0.05f * z;
    /// <summary>
    /// The normal of y = 3 + 0.1x - 0.05z is (-0.1, 1, 0.05): the slopes with their signs turned,
    /// and 1 upwards.
    /// </summary>
    private static readonly Vector3 SlopeUp = Vector3.Normalize(new Vector3(-0.1f, 1f, 0.05f));

    /// <summary>
    /// Without a raised function the scene has no kerbs. The caller owns the returned game and must
    /// dispose it.
    /// </summary>
    private static (TestGame game, SceneNode car, SceneNode shadow) Rig(Vector3 sun, Func<float, float, bool>? raised = null)
    {
        SceneNode? car = null, shadow = null;
        var catalog = new SceneCatalog();
        catalog.Add("S", s =>
        {
            car = s.Root("Car");
            shadow = car.Child("Shadow");
            shadow.Add(new CarShadow { ground = Slope, raised = raised, width = 2f, length = 4f, sunDirection = sun });
        });
        var game = new TestGame(scenes: catalog);
        game.Engine.Scenes.LoadNow(0);
        return (game, car!, shadow!);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-40f, 15f, 180f)]
    [InlineData(5f, -60f, 350f)]
    public void The_shadow_lies_on_the_ground_under_its_car_and_follows_it(float x, float z, float heading)
    {
        var (game, car, shadow) = Rig(new Vector3(0, -1, 0));
        using var _g = game;
        // The car stands somewhere else first, then drives off to the place.
        car.Position = new Vector3(-100, 9, 80);
        game.Frame();
        // The car is set 0.4 m above the plane, so a shadow that merely took over the car's height
        // would fail.
        car.Position = new Vector3(x, Slope(x, z) + 0.4f, z);
        car.Heading = heading;
        game.Frame();

        var p = shadow.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
        // On a plane the ground under the middle is the average of the four sides.
        Assert.Equal(Slope(x, z) + CarShadow.Lift, p.Y, 3);
        Assert.True(Vector3.Dot(shadow.Up, SlopeUp) > 0.9999f, "the shadow is tilted with the ground: " + shadow.Up);
        // Height is taken out of both directions first, since the shadow leans with the slope
        // while the car node stays level.
        float along = Vector3.Dot(Vector3.Normalize(shadow.Forward with { Y = 0 }), Vector3.Normalize(car.Forward with { Y = 0 }));
        Assert.True(along > 0.9999f, "the shadow points the way the car does");
        // Reaching past the car's outline on every side.
        Assert.Equal(new Vector3(2f + 2 * CarShadow.Spread, 1f, 4f + 2 * CarShadow.Spread), shadow.LocalScale);
    }

    /// <summary>
    /// The second row fits a shift of 0.55 m × sideways / down: 0.55 × -0.35 / 0.85 = -0.226 and
    /// 0.55 × 0.4 / 0.85 = 0.259. By the same rule the low sun of the third row would give 5.5 m,
    /// so there the limit of 0.7 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0f, 0f)]            // sun overhead: right under the car
    [InlineData(-0.35f, -0.85f, 0.4f, -0.226f, 0.259f)]
    [InlineData(1f, -0.1f, 0f, 0.7f, 0f)]        // low sun: pushed out as far as it goes
    [InlineData(0f, 0.2f, 1f, 0f, 0f)]           // light from below is no sun
    public void The_sun_pushes_the_shadow_off_the_car_but_not_far(float sx, float sy, float sz, float dx, float dz)
    {
        var (game, car, shadow) = Rig(new Vector3(sx, sy, sz));
        using var _g = game;
        car.Position = new Vector3(4, Slope(4, 4), 4);
        game.Frame();
        Assert.Equal(4f + dx, shadow.Position.X, 2);
        Assert.Equal(4f + dz, shadow.Position.Z, 2);
    }

    [Fact]
    public void Over_a_kerb_the_shadow_is_lifted_above_its_top()
    {
        var (game, car, shadow) = Rig(new Vector3(0, -1, 0), raised: (x, _) => x > 50f);
        using var _g = game;
        car.Position = new Vector3(0, 0, 0);
        game.Frame();
        Assert.Equal(Slope(0, 0) + CarShadow.Lift, shadow.Position.Y, 3);
        car.Position = new Vector3(49.5f, 0, 0); // its left side (+x) reaches over the kerb
        game.Frame();
        // The middle at 49.5 is not over the kerb, but the side at 50.5 is, and that is enough.
        // KerbLift takes the place of Lift and is not added to it.
        Assert.Equal(Slope(49.5f, 0) + CarShadow.KerbLift, shadow.Position.Y, 3);
    }

    [Fact]
    public void A_hidden_car_takes_its_shadow_with_it()
    {
        var (game, car, shadow) = Rig(new Vector3(0, -1, 0));
        using var _g = game;
        game.Frame();
        var r = shadow.Get<MeshRenderer>()!;
        Assert.True(r.IsActiveAndEnabled);
        car.SetActive(false);
        // No frame runs after the car is hidden: the shadow is its child node and must go at once.
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void The_patch_faces_up_is_dark_in_the_middle_and_fades_to_nothing_at_its_rim()
    {
        var m = CarShadow.MakePatch();
        MeshChecks.AssertValid(m);
        MeshChecks.AssertWinding(m);
        Assert.True(m.TriangleCount <= 64, "a few triangles: " + m.TriangleCount);
        // The first vertex is the middle of the patch, fully opaque.
        Assert.Equal(255, m.Colors[0].A);
        // The patch reaches 0.5 from its middle, so a vertex with either coordinate beyond 0.49
        // lies on the rim. The index is kept to find the colour that belongs to the position.
        var rim = m.Positions.Select((p, i) => (p, i)).Where(v => MathF.Max(MathF.Abs(v.p.X), MathF.Abs(v.p.Z)) > 0.49f).ToList();
        Assert.NotEmpty(rim);
        Assert.All(rim, v => Assert.Equal(0, m.Colors[v.i].A));
        Assert.All(m.Positions, p => Assert.True(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Z) <= 0.5f && p.Y == 0f));
    }

    [Fact]
    public void In_a_race_every_car_sits_on_its_own_shadow()
    {
        using var rig = new RaceRig();
        var track = ContentData.Track(0);
        rig.ToRelease();
        rig.Game.Run(3f);
        foreach (var car in rig.AllCars)
        {
            var shadow = car.Node.FindChild("Shadow")!;
            var r = shadow.Get<MeshRenderer>()!;
            Assert.True(r.IsActiveAndEnabled);
            // A see-through patch that wrote depth could hide things drawn after it.
            Assert.False(r.Material!.DepthWrite);
            var p = shadow.Position;
            // Measured on the ground plane only, as height is checked separately below.
            float off = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(car.Node.Position.X, car.Node.Position.Z));
            Assert.True(off <= CarShadow.MaxShift + 0.01f, car.Node.Name + "'s shadow is " + off + " m off");
            float above = p.Y - track.HeightAt(p.X, p.Z);
            // The track is no plane, so its height under the middle may differ a little from the
            // height the shadow rests on; 0.05 m allows for that.
            Assert.InRange(above, CarShadow.Lift - 0.05f, CarShadow.KerbLift + 0.05f);
        }
        // The player's nine other cars stay hidden, shadows and all.
        foreach (var hidden in rig.Race.PlayerCarsList.Where(n => n != rig.Player))
            Assert.False(hidden.FindChild("Shadow")!.Get<MeshRenderer>()!.IsActiveAndEnabled);
    }
}
