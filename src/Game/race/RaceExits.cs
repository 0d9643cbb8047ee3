using Game.Content.Tracks;

namespace Game.Race;

/// <summary>The race's five choices, bound to its buttons and keys by their numbers.</summary>
public enum RaceChoice
{
    Pause = 0,
    Resume = 1,
    Restart = 2,
    MainMenu = 3,
    NextLevel = 4,
}

/// <summary>
/// A way out of the race: the scene it loads, whether in the background (behind the loading
/// panel) or in one go, whether the game's time runs again, and whether it goes on to the next
/// level (which the save then holds).
/// </summary>
public sealed record RaceExit(string Scene, bool Background, bool ShowsLoading, bool RunsTime, bool NextLevel);

/// <summary>Where each of the race's ways out leads, apart from any screen.</summary>
public static class RaceExits
{
    /// <summary>The main menu's scene.</summary>
    public const string MainMenu = "MainMenu";

    /// <summary>Whether there is a level after the one raced (<paramref name="advancedLevel"/> is its index plus one) to go on to.</summary>
    public static bool HasNextLevel(int advancedLevel) => advancedLevel <= LevelTable.Last && LevelScenes.SceneFor(advancedLevel) is not null;

    /// <summary>
    /// The way out a choice takes from the scene <paramref name="activeScene"/> after racing the
    /// level whose advanced value is <paramref name="advancedLevel"/>: restart loads the same
    /// scene again in one go, the main menu and the next level load in the background; null for a
    /// choice that stays in the race (pause, resume, anything else, and next after the last level).
    /// </summary>
    public static RaceExit? For(RaceChoice choice, string activeScene, int advancedLevel) => choice switch
    {
        RaceChoice.Restart => new RaceExit(activeScene, Background: false, ShowsLoading: false, RunsTime: true, NextLevel: false),
        RaceChoice.MainMenu => new RaceExit(MainMenu, Background: true, ShowsLoading: true, RunsTime: true, NextLevel: false),
        RaceChoice.NextLevel when LevelScenes.SceneFor(advancedLevel) is { } next && HasNextLevel(advancedLevel) =>
            new RaceExit(next, Background: true, ShowsLoading: true, RunsTime: false, NextLevel: true),
        _ => null,
    };
}
