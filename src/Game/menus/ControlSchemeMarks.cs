using Game.State;
using Platform.Scenes;

namespace Game.Menus;

/// <summary>
/// Marks the stored control scheme (<see cref="Progress.SelectControl"/>: 0 buttons, 1 tilt, 2 steering wheel) on
/// the main menu's chooser. It only reads the store; the scheme buttons write it.
/// </summary>
public sealed class ControlSchemeMarks : Component
{
    /// <summary>Entry n is the highlight of scheme n.</summary>
    public required SceneNode[] marks;

    protected override void OnBegin() => OnFrame();

    protected override void OnFrame()
    {
        int scheme = Progress.Of(Engine).SelectControl;
        for (int i = 0; i < marks.Length; i++) marks[i].SetActive(i == scheme);
    }
}
