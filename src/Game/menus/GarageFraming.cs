using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>
/// Keeps the garage car the same size and place on the interface canvas in any shape of
/// window: on a canvas taller than 720 units (a squarer window) the camera widens its view
/// by as much, so the car stays between the arrows that are laid out on the canvas.
/// </summary>
public sealed class GarageFraming : Component
{
    public required Camera view;

    /// <summary>The field of view on a canvas 720 units tall.</summary>
    public float fieldOfView = 36f;

    protected override void OnLateFrame()
    {
        float tall = Engine.Ui.Canvas.H / UiSystem.ReferenceSize.Y;
        float half = MathF.Atan(MathF.Tan(fieldOfView * MathF.PI / 360f) * tall);
        view.FieldOfView = half * 360f / MathF.PI;
    }
}
