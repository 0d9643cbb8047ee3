using Platform.Input;
using Platform.Vehicles;

namespace Game;

/// <summary>
/// The game's actions and their default keys and buttons: the driving ones of the vehicle
/// package, then the race's own, then the menus'. The README's controls table is written from these.
/// </summary>
public static class Controls
{
    public const string RaceGroup = PlayerDriver.DriveGroup;
    public const string MenuGroup = "Menu";

    public const string Accelerate = PlayerDriver.Accelerate;
    public const string Brake = PlayerDriver.Brake;
    public const string SteerLeft = PlayerDriver.SteerLeft;
    public const string SteerRight = PlayerDriver.SteerRight;
    public const string Pause = "Pause";
    public const string Camera = "Camera";
    public const string ResetCar = "ResetCar";

    public const string MenuBack = "MenuBack";
    public const string GaragePrevious = "GaragePrevious";
    public const string GarageNext = "GarageNext";

    /// <summary>Defines every action of the game (those already defined keep their keys) and hands the bindings back.</summary>
    public static Bindings Define(Bindings b)
    {
        if (b.IsDefined(GarageNext)) return b;
        PlayerDriver.DefineActions(b);
        b.Define(Pause, RaceGroup, [Key.Escape, Key.P], [PadButton.Start]);
        b.Define(Camera, RaceGroup, [Key.C], [PadButton.Y]);
        b.Define(ResetCar, RaceGroup, [Key.R], [PadButton.Back]);
        b.Define(MenuBack, MenuGroup, [Key.Escape, Key.Backspace], [PadButton.B]);
        b.Define(GaragePrevious, MenuGroup, [Key.Q], [PadButton.LeftShoulder]);
        b.Define(GarageNext, MenuGroup, [Key.E], [PadButton.RightShoulder]);
        return b;
    }

    /// <summary>A fresh set of the default bindings.</summary>
    public static Bindings Defaults() => Define(new Bindings());
}
