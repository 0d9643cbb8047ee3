using System.Reflection;
using Game.Content.Art;
using Game.Content.Cars;
using Platform.Rendering;

namespace Game.Content;

/// <summary>
/// Paints the main menu's pictures and builds the garage's car meshes on a worker while the
/// splash screen runs, so that the menu is ready the moment the splash screen asks for it.
/// </summary>
public static class MenuWarmup
{
    public static Task Start() => Task.Run(() =>
    {
        foreach (var p in typeof(MenuSprites).GetProperties(BindingFlags.Public | BindingFlags.Static))
            if (p.PropertyType == typeof(Sprite)) p.GetValue(null);
        MenuSprites.Portraits();
        _ = Showroom.Floor;
        _ = Showroom.Plinth;
        _ = Showroom.Rim;
        _ = Showroom.Wall;
        for (int car = 0; car < CarModels.Count; car++) RaceContent.Car(car);
    });
}
