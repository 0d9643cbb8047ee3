using System.Numerics;
using Platform.Input;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

public class ControlsStepAsideTests
{
    /// <summary>The on-screen controls as a player sees them: drawn, and what the pointer reaches at their centres.</summary>
    private static (bool Gas, bool Brake, bool Steering) Shown(RaceRig rig)
    {
        var texts = rig.Game.Backend.Graphics.LastFrameTexts;
        var ui = rig.Game.Engine.Ui;
        bool Reached(string node) => ui.ButtonAt(rig.Node(node).Layout.Rect.Center) is not null;
        return (texts.Contains("GAS") && Reached("GasButton"), texts.Contains("BRAKE") && Reached("breakBtn"), Reached("SteerLeft"));
    }

    [Theory]
    // hands: what drives for four seconds (the keys, the pad's stick, the keys with GAS held
    // down by the mouse, nothing); back: what the player does then with the mouse; aside:
    // whether the controls had gone before it
    [InlineData("keys", "move", true)]
    [InlineData("keys", "click", true)]
    [InlineData("stick", "move", true)]
    [InlineData("keys and the mouse", "none", false)]
    [InlineData("none", "none", false)]
    public void The_on_screen_controls_step_aside_for_the_keys_or_a_pad_and_come_back_for_the_mouse(string hands, string back, bool aside)
    {
        using var rig = new RaceRig();
        rig.Game.Audio.Record = false;
        var input = rig.Game.Backend.Input;
        input.MousePosition = new Vector2(640, 300);
        rig.ToRelease();
        rig.Game.Frame();
        Assert.Equal((true, true, true), Shown(rig));
        int scheme = VehicleInput.Of(rig.Game.Engine).Mode;

        if (hands.StartsWith("keys", StringComparison.Ordinal)) input.Press(Key.Left);
        if (hands == "keys and the mouse") input.MouseDown(rig.Node("GasButton").Layout.Rect.Center * rig.Game.Engine.Ui.Scale);
        if (hands == "stick")
        {
            input.IsGamepadAvailable = true;
            input.SetAxis(PadAxis.LeftX, 0.5f);
        }
        rig.Game.Run(2f);
        // a few seconds first: two in, they are still there
        Assert.Equal((true, true, true), Shown(rig));
        rig.Game.Run(2f);
        Assert.Equal(aside ? (false, false, false) : (true, true, true), Shown(rig));
        input.Release(Key.Left);
        input.SetAxis(PadAxis.LeftX, 0f);
        input.MouseUp();
        // let go of the keys, they stay aside until the mouse is used
        rig.Game.Run(1f);
        Assert.Equal(aside ? (false, false, false) : (true, true, true), Shown(rig));

        if (back == "move") input.MousePosition = new Vector2(660, 320);
        if (back == "click") input.QuickClick(new Vector2(640, 300));
        rig.Game.Run(0.3f);
        Assert.Equal((true, true, true), Shown(rig));
        Assert.Equal(scheme, VehicleInput.Of(rig.Game.Engine).Mode);

        // back in place, the pedal works as before
        var gas = rig.Node("GasButton");
        input.MouseDown(gas.Layout.Rect.Center * rig.Game.Engine.Ui.Scale);
        rig.Game.Frame();
        Assert.True(gas.Get<GasPedal>()!.pedalHeld);
        input.MouseUp();
        rig.Game.Frame();
        Assert.False(gas.Get<GasPedal>()!.pedalHeld);
    }
}
