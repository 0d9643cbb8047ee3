/*
 * Checks the speedometer's number and unit by freezing a race just after the release, setting the
 * car's speed and the unit, running one frame and reading back the HUD's texts.
 */
using Game.Race;
using Game.Settings;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The race's speedometer in the unit the player chose.</summary>
public class HudUnitsTests
{
    /// <summary>A race under way with the physics held, so that the car keeps the speed it is given.</summary>
    private static RaceRig Held()
    {
        var rig = new RaceRig();
        rig.ToRelease();
        // Frames still run and redraw the HUD at time scale 0, but no drag or throttle alters the
        // speed between setting and reading it.
        rig.Game.Engine.Clock.TimeScale = 0f;
        return rig;
    }

    private static (string Speed, string Unit) Shown(RaceRig rig)
    {
        var hud = rig.Game.Engine.FindComponent<RaceHud>()!;
        var drawn = rig.Game.Backend.Graphics.LastFrameTexts;
        // A text held by the component counts only if the last frame drew it too, so a frame must
        // run before this call.
        Assert.Contains(hud.speedText!.Text, drawn);
        Assert.Contains(hud.speedUnitText!.Text, drawn);
        return (hud.speedText.Text, hud.speedUnitText.Text);
    }

    /// <summary>
    /// One km/h is about 0.6214 mph: 250 gives 155.3, shown as 155.
    /// </summary>
    [Theory]
    [InlineData(0f, SpeedUnit.Kmh, "0", "KM/H")]
    [InlineData(100f, SpeedUnit.Kmh, "100", "KM/H")]
    [InlineData(100f, SpeedUnit.Mph, "62", "MPH")]
    [InlineData(250f, SpeedUnit.Kmh, "250", "KM/H")]
    [InlineData(250f, SpeedUnit.Mph, "155", "MPH")]
    [InlineData(340f, SpeedUnit.Mph, "211", "MPH")]
    public void The_speedometer_shows_the_cars_speed_in_the_unit_chosen(float kmh, SpeedUnit unit, string speed, string unitText)
    {
        using var rig = Held();
        rig.Settings.Change(s => s with { Speed = unit });
        rig.PlayerCar.SetSpeed(kmh);
        rig.Game.Frame();
        Assert.Equal((speed, unitText), Shown(rig));
    }

    [Fact]
    public void A_unit_chosen_during_the_race_shows_on_the_next_frame()
    {
        using var rig = Held();
        rig.PlayerCar.SetSpeed(250f);
        rig.Game.Frame();
        // No unit is set before this, so it also relies on a new rig starting in km/h.
        Assert.Equal(("250", "KM/H"), Shown(rig));
        rig.Settings.Change(s => s with { Speed = SpeedUnit.Mph });
        rig.Game.Frame();
        Assert.Equal(("155", "MPH"), Shown(rig));
        rig.Settings.Change(s => s with { Speed = SpeedUnit.Kmh });
        rig.Game.Frame();
        // Exactly 250 again: converting the shown 155 mph back would give about 249.
        Assert.Equal(("250", "KM/H"), Shown(rig));
    }
}
