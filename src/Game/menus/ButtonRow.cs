using System.Numerics;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// Keeps a row of buttons centred on its middle with even gaps, counting only the buttons on
/// show: a panel that leaves one out (the last level's NEXT) does not keep a hole for it.
/// </summary>
public sealed class ButtonRow : Component
{
    public required SceneNode[] buttons;

    /// <summary>From the middle of one button to the middle of the next.</summary>
    public required float spacing;

    protected override void OnFrame()
    {
        int shown = 0;
        foreach (var b in buttons) if (b.ActiveSelf) shown++;
        float x = -(shown - 1) * spacing / 2f;
        foreach (var b in buttons)
        {
            if (!b.ActiveSelf) continue;
            var layout = b.Layout;
            if (layout.Position.X != x) layout.Position = new Vector2(x, layout.Position.Y);
            x += spacing;
        }
    }
}
