using Platform.Input;
using Platform.Ui;
using Platform.Vehicles;

namespace Game.State;

/// <summary>
/// The game's actions and their default keys and buttons: the driving ones of the vehicle
/// package, then the race's own, then the menus'. The README's controls table is written from these.
/// </summary>
public static class Controls
{
    public const string RaceGroup = PlayerDriver.DriveGroup;
    public const string MenuGroup = UiSystem.MenuGroup;

    public const string Accelerate = PlayerDriver.Accelerate;
    public const string Brake = PlayerDriver.Brake;
    public const string SteerLeft = PlayerDriver.SteerLeft;
    public const string SteerRight = PlayerDriver.SteerRight;
    public const string Pause = "Pause";
    public const string Camera = "Camera";
    public const string ResetCar = "ResetCar";

    public const string MenuUp = UiSystem.MenuUp;
    public const string MenuDown = UiSystem.MenuDown;
    public const string MenuLeft = UiSystem.MenuLeft;
    public const string MenuRight = UiSystem.MenuRight;
    public const string MenuPress = UiSystem.MenuPress;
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
        UiSystem.DefineActions(b);
        b.Define(MenuBack, MenuGroup, [Key.Escape, Key.Backspace], [PadButton.B]);
        b.Define(GaragePrevious, MenuGroup, [Key.Q], [PadButton.LeftShoulder]);
        b.Define(GarageNext, MenuGroup, [Key.E], [PadButton.RightShoulder]);
        return b;
    }

    /// <summary>A fresh set of the default bindings.</summary>
    public static Bindings Defaults() => Define(new Bindings());

    /// <summary>A line of the README's controls table: the actions' keys, their pad buttons and sticks, what they do.</summary>
    private sealed record Row(string[] Actions, string Analog, string What);

    private static readonly Row[] Table =
    [
        new([MenuUp, MenuDown, MenuLeft, MenuRight], "left stick", "move between buttons"),
        new([MenuPress], "", "press the highlighted button"),
        new([Accelerate], "right trigger", "accelerate (the pedal is held for you from the start)"),
        new([Brake], "left trigger", "brake, then reverse"),
        new([SteerLeft, SteerRight], "left stick", "steer left, steer right"),
        new([Camera], "", "in a race: change the camera (close behind the car, further back, on its bumper, a rival's car); the next race keeps yours"),
        new([ResetCar], "", "in a race: put the car back on the road where it last drove, facing the right way"),
        new([MenuBack], "", "in the menus: close the open popup, else go back a panel (on the main menu: ask to quit)"),
        new([GaragePrevious, GarageNext], "", "previous and next car in the garage"),
        new([Pause], "", "pause and resume a race (the race also pauses when the window loses focus)"),
    ];

    /// <summary>The README's controls table rows for the bindings given, in Markdown.</summary>
    public static IEnumerable<string> TableRows(Bindings b)
    {
        foreach (var row in Table)
        {
            string keys = string.Join(", ", row.Actions.Select(a => string.Join(" or ", b.KeysOf(a).Select(KeyName))));
            var pad = row.Actions.SelectMany(a => b.PadOf(a)).Select(PadName).ToList();
            string padText = pad.Count > 0 ? "gamepad " + string.Join(", ", pad) : "";
            if (row.Analog.Length > 0) padText = padText.Length > 0 ? padText + ", " + row.Analog : row.Analog;
            yield return $"| {keys}{(padText.Length > 0 ? " / " + padText : "")} | {row.What} |";
        }
    }

    /// <summary>Every action the table speaks of.</summary>
    public static IEnumerable<string> TableActions => Table.SelectMany(r => r.Actions);

    public static string KeyName(Key k) => k switch
    {
        Key.Escape => "Esc",
        Key.KeypadEnter => "keypad Enter",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    public static string PadName(PadButton b) => b switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.DpadUp => "d-pad up",
        PadButton.DpadDown => "d-pad down",
        PadButton.DpadLeft => "d-pad left",
        PadButton.DpadRight => "d-pad right",
        _ => b.ToString(),
    };
}
