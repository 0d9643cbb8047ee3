namespace Game.Race;

/// <summary>
/// The race's rules at the finish, apart from any screen: what the clock adds to the prize, how
/// many stars a place shows, and when a podium opens the next level. The prizes themselves are
/// <see cref="State.Podium"/>'s, the rivals' raises <see cref="Content.Cars.Rivals"/>'.
/// </summary>
public static class RaceRules
{
    /// <summary>The whole seconds of the race time, cut towards zero, added to a podium's prize.</summary>
    public static int TimeBonus(float raceTime) => (int)raceTime;

    /// <summary>Stars for a finishing place: three for a win, two for second, one for third, none off the podium.</summary>
    public static int Stars(int place) => place is >= 1 and <= 3 ? 4 - place : 0;

    /// <summary>The result panel's words for a podium place ("1st Position"); "" off the podium.</summary>
    public static string PlaceText(int place) => place switch
    {
        1 => "1st Position",
        2 => "2nd Position",
        3 => "3rd Position",
        _ => "",
    };

    /// <summary>
    /// Whether a podium on the level whose advanced value (its index plus one) is
    /// <paramref name="advancedLevel"/> opens one more level and speeds the rivals up: a podium of
    /// the highest open level or of the one just below it, never of a lower one.
    /// </summary>
    public static bool Unlocks(int advancedLevel, int unlockLevels) => advancedLevel >= unlockLevels;
}
