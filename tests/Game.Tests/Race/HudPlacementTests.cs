using System.Numerics;
using Game.Content.Tracks;
using Game.Race;
using Platform;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// Where the race's signs and gauges sit on the screen: clear of what the player reads or needs
/// to see.
/// </summary>
public class HudPlacementTests
{
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>A point of the world on the 1280×720 canvas as the last frame was seen, or null behind the camera.</summary>
    private static Vector2? OnCanvas(RaceRig rig, Vector3 p)
    {
        var view = rig.Game.Backend.Graphics.LastView;
        var window = rig.Game.Backend.Window;
        var look = Matrix4x4.CreateLookAt(view.Position, view.Target, view.Up);
        var lens = Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfView * MathF.PI / 180f, (float)window.Width / window.Height, view.Near, view.Far);
        var clip = Vector4.Transform(new Vector4(p, 1f), look * lens);
        if (clip.W <= 0.01f) return null;
        var screen = new Vector2((clip.X / clip.W + 1f) * 0.5f * window.Width, (1f - clip.Y / clip.W) * 0.5f * window.Height);
        return screen / rig.Game.Engine.Ui.Scale;
    }

    [Fact]
    public void The_wrong_way_sign_leaves_the_road_ahead_of_the_car_in_sight()
    {
        using var rig = new RaceRig();
        rig.ToRelease();
        rig.Game.Run(2f);
        foreach (var rival in rig.Race.AICarsList) rival.Get<VehicleController>()!.controlEnabled = false;
        var track = rig.Game.Engine.FindComponent<RaceRecovery>()!.track!;
        var longest = track.Straights.MaxBy(s => s.Length);
        float d = longest.Start + longest.Length - 10f;
        var at = track.PointAt(d);
        at.Y = track.HeightAt(at.X, at.Z);
        rig.PlayerCar.PlaceAt(at, track.HeadingAt(d) + 180f);
        rig.PlayerCar.SetSpeed(20f);
        Assert.True(rig.Game.RunUntil(() => rig.Node("WrongWay").ActiveInHierarchy, 3f));
        rig.Game.Run(0.5f);
        var sign = rig.Node("WrongWay").Layout.Rect;

        // the road the car faces, from just ahead of it to 80 m on, across its whole width
        var car = new Vector2(rig.Player.Position.X, rig.Player.Position.Z);
        float here = track.Project(car).Distance;
        int seen = 0, covered = 0, inOldBand = 0;
        for (float ahead = 6f; ahead <= 80f; ahead += 2f)
            for (float across = -1f; across <= 1f; across += 0.25f)
            {
                var p = track.PointAt(here - ahead, across * track.RoadHalfWidth);
                p.Y = track.HeightAt(p.X, p.Z);
                if (OnCanvas(rig, p) is not { } c || c.X < 0 || c.X > 1280 || c.Y < 0 || c.Y > 720) continue;
                seen++;
                if (sign.Contains(c)) covered++;
                if (c.Y is >= 135f and <= 285f) inOldBand++;
            }
        Assert.True(seen > 100, "only " + seen + " points of the road in sight");
        // the stretch the sign used to cover is road indeed, and the sign keeps off all of it
        Assert.True(inOldBand > 20, "only " + inOldBand + " points of the road at y 135-285");
        Assert.Equal(0, covered);
        Assert.True(sign.Bottom < 140f, "the sign reaches down to " + sign.Bottom);
        // up among the HUD's top row, it leaves the clock, the place, pause and the map to be read
        foreach (var other in new[] { "Clock", "Place", "PauseButton", "MiniMap" })
            Assert.False(Overlap(sign, rig.Node(other).Layout.Rect), "the sign covers " + other);
    }

    [Fact]
    public void The_tilt_marker_keeps_off_the_lap_bar_and_the_way_to_go_at_full_lock_either_way()
    {
        using var rig = new RaceRig(save: p => p.SetInt("SelectControl", 1));
        rig.ToRelease();
        var input = rig.Game.Backend.Input;
        var lap = rig.Node("LapProgress").Layout.Rect;
        var toGo = rig.Node("ToGoText").Layout.Rect;
        foreach (float x in new[] { 0f, 640f, 1279f })
        {
            input.MousePosition = new Vector2(x, 400f);
            rig.Game.Run(0.5f);
            var gauge = rig.Node("TiltGauge");
            Assert.True(gauge.ActiveInHierarchy);
            var marker = gauge.FindChild("Marker")!.Layout.Rect;
            foreach (var r in new[] { gauge.Layout.Rect, marker })
            {
                Assert.False(Overlap(r, lap), "the tilt gauge " + r + " covers the lap bar " + lap);
                Assert.False(Overlap(r, toGo));
                Assert.False(Overlap(r, rig.Node("Speedometer").Layout.Rect), "the tilt gauge " + r + " covers the speedometer");
            }
        }
    }

    [Theory]
    // removeAds: the player bought the game free of ads (then the pause has no banner)
    [InlineData(0)]
    [InlineData(1)]
    public void The_settings_opened_from_the_pause_panel_are_never_under_the_pause_banner(int removeAds)
    {
        using var rig = new RaceRig(save: p => p.SetInt("RemoveAds", removeAds));
        rig.ToRelease();
        var game = rig.Game;
        var ads = Game.Services.AdsScript.instance(rig.Game.Engine)!;
        float Banner() => ads.TopBannersBottom(game.Engine.Ui.Canvas);
        game.Press("PauseButton");
        game.Frame();
        Assert.Equal(removeAds == 0 ? 50f : 0f, Banner());

        game.Press("PausePanel/SettingsButton");
        Assert.True(rig.Node("SettingsPanel").ActiveInHierarchy);
        // nothing along the top over the screen: its title and tabs are in sight
        Assert.Equal(0f, Banner());
        Assert.Contains("SETTINGS", game.Backend.Graphics.LastFrameTexts);

        // closed, back to the pause panel and its banner; resumed, the banner goes as before
        game.Press("SettingsPanel/CloseButton");
        Assert.Equal(removeAds == 0 ? 50f : 0f, Banner());
        game.Press("PausePanel/ResumeButton");
        Assert.Equal(0f, Banner());
    }
}
