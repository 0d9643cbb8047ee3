using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>Lights the garage tab whose panel is open (SPEED or PAINT). It only reads the panels.</summary>
public sealed class GarageTabs : Component
{
    /// <summary>Entry n is the panel that tab n opens.</summary>
    public required SceneNode[] panels;

    /// <summary>Entry n is the face of tab n.</summary>
    public required ImageWidget[] faces;

    public required Sprite open;
    public required Sprite closed;

    protected override void OnBegin() => OnFrame();

    protected override void OnFrame()
    {
        for (int n = 0; n < faces.Length && n < panels.Length; n++)
            faces[n].Sprite = panels[n].ActiveSelf ? open : closed;
    }
}
