using Game.Content.Tracks;
using Game.Settings;
using Platform.Vehicles;

namespace Game.Content.Cars;

/// <summary>
/// The people in the rivals' cars, by slot (the same slots as <see cref="Rivals"/>): each has a
/// name and a way of driving that stays the same from race to race, so a player gets to know
/// them. The difficulty the player chooses scales how well they all drive and how often they
/// slip, never how fast their cars are.
/// </summary>
public static class Drivers
{
    /// <summary>A way of driving, before the difficulty is laid over it.</summary>
    public sealed record Style(string Word, DriverSkill Skill);

    // How each kind of driver drives at NORMAL. Cornering: share of the line's corner speeds;
    // Braking: above 1 brakes later than the line plans; Wander: metres off the line; Reaction:
    // seconds; Mistakes: a minute of racing; Attack and Defence: 0..1.
    private static readonly Style Steady = new("steady", new DriverSkill
        { Cornering = 0.95f, Braking = 0.98f, Wander = 0.15f, Reaction = 0.35f, MistakesPerMinute = 0.1f, Attack = 0.35f, Defence = 0.5f });
    private static readonly Style Defender = new("hard-braking defender", new DriverSkill
        { Cornering = 0.96f, Braking = 0.9f, Wander = 0.2f, Reaction = 0.25f, MistakesPerMinute = 0.2f, Attack = 0.3f, Defence = 0.95f });
    private static readonly Style Attacker = new("late-braking attacker", new DriverSkill
        { Cornering = 0.96f, Braking = 1.1f, Wander = 0.3f, Reaction = 0.25f, MistakesPerMinute = 0.45f, Attack = 0.95f, Defence = 0.4f });
    private static readonly Style Smooth = new("smooth all-rounder", new DriverSkill
        { Cornering = 0.98f, Braking = 1.02f, Wander = 0.2f, Reaction = 0.2f, MistakesPerMinute = 0.2f, Attack = 0.6f, Defence = 0.6f });
    private static readonly Style Wild = new("fast but error-prone", new DriverSkill
        { Cornering = 1f, Braking = 1.06f, Wander = 0.5f, Reaction = 0.3f, MistakesPerMinute = 1f, Attack = 0.8f, Defence = 0.45f });
    private static readonly Style Cautious = new("cautious rookie", new DriverSkill
        { Cornering = 0.93f, Braking = 0.94f, Wander = 0.45f, Reaction = 0.45f, MistakesPerMinute = 0.6f, Attack = 0.25f, Defence = 0.3f });
    private static readonly Style Tactician = new("patient tactician", new DriverSkill
        { Cornering = 0.97f, Braking = 1f, Wander = 0.25f, Reaction = 0.2f, MistakesPerMinute = 0.25f, Attack = 0.7f, Defence = 0.75f });

    private static readonly (string Name, Style Style)[] All =
    {
        ("Marta Quintero", Steady),
        ("Jonas Lindqvist", Defender),
        ("Kenji Arakawa", Attacker),
        ("Amara Okafor", Smooth),
        ("Luca Ferrandi", Wild),
        ("Niamh Delaney", Cautious),
        ("Viktor Hale", Tactician),
    };

    /// <summary>How a difficulty moves every driver: the share taken off corner speeds and braking, and what wandering, reactions, mistakes and attacking are multiplied by.</summary>
    public sealed record Scale(float Cornering, float Braking, float Wander, float Reaction, float Mistakes, float Attack);

    private static readonly Scale EasyScale = new(Cornering: 0.88f, Braking: 0.85f, Wander: 1.6f, Reaction: 1.5f, Mistakes: 2.5f, Attack: 0.6f);
    private static readonly Scale NormalScale = new(Cornering: 0.96f, Braking: 0.95f, Wander: 1f, Reaction: 1f, Mistakes: 1f, Attack: 1f);
    private static readonly Scale HardScale = new(Cornering: 1.04f, Braking: 1.08f, Wander: 0.6f, Reaction: 0.75f, Mistakes: 0.3f, Attack: 1.2f);

    // no driver takes corners faster than this share of the line's speeds, however hard the race
    private const float CorneringLimit = 1.02f;

    public static int Count => All.Length;

    public static string Name(int slot) => All[slot].Name;

    /// <summary>The driver's way of driving, in words ("late-braking attacker").</summary>
    public static string StyleOf(int slot) => All[slot].Style.Word;

    public static Scale For(Driving difficulty) => difficulty switch
    {
        Driving.Easy => EasyScale,
        Driving.Hard => HardScale,
        _ => NormalScale,
    };

    // The field sharpens over the levels: at the first level the drivers take corners and brake
    // at this share of what they manage at the last, and slip this many times as often; the
    // levels between go evenly from one to the other.
    private const float FirstLevelPace = 0.9f;
    private const float FirstLevelMistakes = 1.5f;

    /// <summary>How far up the levels' curve a level is: 0 at the first level, 1 at the last (and past it).</summary>
    public static float Sharpness(int level) => Math.Clamp(level / (float)(LevelTable.Count - 1), 0f, 1f);

    /// <summary>
    /// How the driver in slot <paramref name="slot"/> drives at a difficulty on a level (the
    /// last level's field when none is given): the style's skill with the difficulty laid over
    /// it, sharper the further up the levels, and its own seed, the same in every race.
    /// </summary>
    public static DriverSkill Skill(int slot, Driving difficulty, int level = int.MaxValue)
    {
        var s = All[slot].Style.Skill;
        var k = For(difficulty);
        float t = Sharpness(level);
        float pace = FirstLevelPace + (1f - FirstLevelPace) * t;
        float slips = FirstLevelMistakes + (1f - FirstLevelMistakes) * t;
        return s with
        {
            Cornering = MathF.Min(CorneringLimit, s.Cornering * k.Cornering) * pace,
            Braking = s.Braking * k.Braking * pace,
            Wander = s.Wander * k.Wander,
            Reaction = s.Reaction * k.Reaction,
            MistakesPerMinute = s.MistakesPerMinute * k.Mistakes * slips,
            Attack = Math.Clamp(s.Attack * k.Attack, 0f, 1f),
            Seed = 7919 * (slot + 1),
        };
    }
}
