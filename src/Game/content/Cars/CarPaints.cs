using Platform;
using Platform.Rendering;

namespace Game.Content.Cars;

/// <summary>The garage's paints for a car: nine glossy materials in a fixed order.</summary>
public static class CarPaints
{
    public const int Count = 9;

    /// <summary>The paint number of a car's own look, which every car has without buying it.</summary>
    public const int OwnLook = 8;

    /// <summary>0 white, 1 blue, 2 grey, 3 cream, 4 red, 5 purple, 6 yellow, 7 black, 8 the car's own colour.</summary>
    public static Material[] Paints(int car)
    {
        var own = CarModels.Shape(car);
        return new[]
        {
            Paint("White", new Rgba(246, 246, 244), 0.7f),
            Paint("Blue", new Rgba(30, 80, 200), 0.75f),
            Paint("Grey", new Rgba(122, 126, 132), 0.7f),
            Paint("Cream", new Rgba(240, 228, 190), 0.65f),
            Paint("Red", new Rgba(212, 28, 30), 0.75f),
            Paint("Purple", new Rgba(112, 40, 172), 0.75f),
            Paint("Yellow", new Rgba(250, 208, 20), 0.7f),
            Paint("Black", new Rgba(22, 22, 26), 0.9f),
            Paint(own.Name, own.OwnColor, 0.85f),
        };
    }

    public static readonly string[] Names = { "White", "Blue", "Grey", "Cream", "Red", "Purple", "Yellow", "Black", "Signature" };

    /// <summary>The material for a rival's body (its colours are in the mesh) and for any car's details.</summary>
    public static Material RivalMaterial(int slot) => new(CarModels.RivalName(slot) + ".Paint", Rgba.White) { Gloss = 0.75f };

    /// <summary>For the details mesh: no tint, a little shine on glass and chrome.</summary>
    public static Material DetailsMaterial() => new("Car.Details", Rgba.White) { Gloss = 0.5f };

    /// <summary>For the brake lights while they glow.</summary>
    public static Material BrakeLightMaterial() => new("Car.BrakeLights", Rgba.White) { Unlit = true };

    private static Material Paint(string name, Rgba c, float gloss) => new("Paint." + name, c) { Gloss = gloss };
}
