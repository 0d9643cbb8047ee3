using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>Marks, in the driver picker, the driver whose portrait the main menu shows. It only reads the portrait.</summary>
public sealed class DriverMarks : Component
{
    /// <summary>The main menu's portrait of the chosen driver (the menu's <c>CurrentImage</c>).</summary>
    public required ImageWidget shown;

    /// <summary>Entry n is driver n's portrait (the menu's <c>PlayerImages</c>).</summary>
    public required Platform.Rendering.Sprite[] portraits;

    /// <summary>Entry n is the highlight of driver n.</summary>
    public required SceneNode[] marks;

    protected override void OnBegin() => OnFrame();

    protected override void OnFrame()
    {
        var sprite = shown.Sprite;
        for (int i = 0; i < marks.Length; i++)
            marks[i].SetActive(sprite is not null && i < portraits.Length && ReferenceEquals(portraits[i], sprite));
    }
}
