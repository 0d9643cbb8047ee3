using System.Globalization;
using Game.State;
using Game.Content.Cars;
using Game.Menus;
using Game.Settings;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// What one race is, fixed when it begins: the circuit, the level, the player's car, paint and
/// name, a time trial or not, the rivals with their drivers and speeds, the difficulty and the
/// control scheme. It is made once, from the save
/// (or a trial's own choice), and every part of the race takes its car, level and the rest from
/// here rather than reading a choice of its own.
/// </summary>
public sealed record RaceSession
{
    /// <summary>The circuit raced (0 to 4); -1 for a scene that races none.</summary>
    public required int Circuit { get; init; }

    /// <summary>The level index as stored (0 for level 1); a trial's is its circuit's.</summary>
    public required int Level { get; init; }

    /// <summary>The level this race counts for in the records: the level, or -1 for a trial.</summary>
    public int RecordLevel => Trial ? -1 : Level;

    public required int Car { get; init; }
    public required int Paint { get; init; }
    public required bool Trial { get; init; }

    /// <summary>The rivals' top speeds (km/h) by slot, as stored; null for a slot whose stored speed is no speed (the car keeps its own).</summary>
    public required IReadOnlyList<float?> RivalSpeeds { get; init; }

    /// <summary>How well the rivals drive in this race, as the settings had it when the race was set up.</summary>
    public Driving Difficulty { get; init; } = Driving.Normal;

    /// <summary>The rivals by slot: who drives, how, and how fast the car goes.</summary>
    public IReadOnlyList<RaceRival> Rivals { get; init; } = Array.Empty<RaceRival>();

    /// <summary>The player's name in the results: the driver the main menu shows.</summary>
    public string PlayerName { get; init; } = MainMenu_Controller.DriverNames[0];

    /// <summary>The control scheme: 0 on-screen buttons, 1 tilt, 2 steering wheel.</summary>
    public required int ControlScheme { get; init; }

    /// <summary>
    /// The race the save (and a trial's choice, when there is one) sets up. A damaged save can
    /// name a car, paint or level that does not exist: the race takes a safe choice instead and
    /// <paramref name="warn"/> says so once.
    /// </summary>
    public static RaceSession From(Progress progress, bool trial, TimeTrialChoice? trialChoice, int circuit, int cars, Action<string> log, Action<string> warn,
        Driving difficulty = Driving.Normal)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var speeds = new float?[Content.Cars.Rivals.Count];
        var rivals = new RaceRival[speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            speeds[i] = StoredSpeed(progress.RivalSpeed(i), StoreKeys.AiSpeed(i), warn);
            rivals[i] = new RaceRival(i, Drivers.Name(i), Drivers.StyleOf(i), Drivers.Skill(i, difficulty, progress.SelectedLevel), speeds[i]);
        }
        int driver = progress.SelectedDriver;
        var names = MainMenu_Controller.DriverNames;
        int car = progress.SelectedPlayer;
        int paint = progress.SelectedPaint;
        int level = progress.SelectedLevel;
        if (trial)
        {
            level = Math.Max(0, circuit);
            if (trialChoice is { } choice) (car, paint) = (choice.Car, choice.Paint);
            else log("No time trial was chosen; the trial drives the garage's car.");
        }
        if (car < 0 || car >= cars)
        {
            warn("Stored car " + car + " is not in the garage; racing car 0.");
            car = 0;
        }
        if (paint < 0 || paint >= CarPaints.Count)
        {
            warn("Stored paint " + paint + " does not exist; racing the car's own paint.");
            paint = CarPaints.OwnLook;
        }
        // the garage lets a player try paints on; only one this car owns goes racing
        if (paint != CarPaints.OwnLook && progress.PaintFlag(car, paint) != 1) paint = CarPaints.OwnLook;
        if (level < 0)
        {
            warn("Stored level " + level + " does not exist; racing level 0.");
            level = 0;
        }
        return new RaceSession
        {
            Circuit = circuit, Level = level, Car = car, Paint = paint, Trial = trial,
            RivalSpeeds = speeds, ControlScheme = progress.SelectControl,
            Difficulty = difficulty, Rivals = rivals,
            // the menu shows the first driver for a choice it does not know
            PlayerName = driver >= 0 && driver < names.Length ? names[driver] : names[0],
        };
    }

    /// <summary>A stored speed, or null (with one line) for one that is not a number or below zero, which would break the car.</summary>
    public static float? StoredSpeed(float stored, string key, Action<string> warn)
    {
        if (float.IsFinite(stored) && stored >= 0f) return stored;
        warn("Stored " + key + " is " + stored.ToString(CultureInfo.InvariantCulture) + "; the car keeps its own top speed.");
        return null;
    }
}

/// <summary>One rival of a race: its slot, its driver's name and style, how it drives and its car's top speed (null: the car keeps its own).</summary>
public sealed record RaceRival(int Slot, string Name, string Style, DriverSkill Skill, float? Speed);
