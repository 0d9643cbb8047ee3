using Platform.Scenes;

namespace Game.Menus;

/// <summary>Marks, in the driver picker, the driver whose portrait the main menu shows. It only reads the menu.</summary>
public sealed class DriverMarks : Component
{
    public MainMenu_Controller? menu;

    /// <summary>Entry n is the highlight of driver n.</summary>
    public SceneNode[] marks = Array.Empty<SceneNode>();

    protected override void OnBegin() => OnFrame();

    protected override void OnFrame()
    {
        var shown = menu?.CurrentImage?.Sprite;
        var portraits = menu?.PlayerImages ?? Array.Empty<Platform.Rendering.Sprite>();
        for (int i = 0; i < marks.Length; i++)
            marks[i].SetActive(shown is not null && i < portraits.Length && ReferenceEquals(portraits[i], shown));
    }
}
