using System.Numerics;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// Keeps a button's caption above the price it shows, or in the middle of the button while no
/// price is shown (the garage's upgrade button at a car's limit). It only reads the price row.
/// </summary>
public sealed class CaptionPlace : Component
{
    public required SceneNode caption;
    public required SceneNode price;

    /// <summary>Top of the caption, from the top of the button, with and without the price below it.</summary>
    public required float withPrice;
    public required float alone;

    protected override void OnBegin() => OnFrame();

    protected override void OnFrame()
    {
        var layout = caption.Layout;
        layout.Position = new Vector2(layout.Position.X, price.ActiveSelf ? withPrice : alone);
    }
}
