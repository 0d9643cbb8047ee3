using Platform.Rendering;
using Platform.Scenes;

namespace Game.Garage;

/// <summary>The nine paints of one garage car and the body renderer they go on.</summary>
public sealed class CarPaint : Component
{
    public MeshRenderer? Car_Body;
    public Material? WhiteMat;
    public Material? BlueMat;
    public Material? GreyMat;
    public Material? CreamMat;
    public Material? RedMat;
    public Material? PurpleMat;
    public Material? YellowMat;
    public Material? BlackMat;
    public Material? DefaultMat;

    /// <summary>The material of a paint number 0..8, or null for any other number.</summary>
    public Material? PaintMaterial(int paint) => paint switch
    {
        0 => WhiteMat,
        1 => BlueMat,
        2 => GreyMat,
        3 => CreamMat,
        4 => RedMat,
        5 => PurpleMat,
        6 => YellowMat,
        7 => BlackMat,
        8 => DefaultMat,
        _ => null,
    };
}
