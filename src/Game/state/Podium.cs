namespace Game.State;

/// <summary>
/// What a podium pays: the level's first-place cash for first place, 200 less for second and
/// 350 less for third (a small first prize can make these negative; they are paid as they
/// are), and the coins of any podium. The race's payout, the level cards and the loading
/// panel's prize rows all ask here.
/// </summary>
public static class Podium
{
    /// <summary>The places that pay: 1st, 2nd and 3rd.</summary>
    public const int Places = 3;

    /// <summary>Coins paid for every podium finish, whatever the place.</summary>
    public const int Coins = 1000;

    /// <summary>Whether a finishing place is on the podium.</summary>
    public static bool Pays(int place) => place is >= 1 and <= Places;

    /// <summary>The cash a place pays on a level whose first place pays <paramref name="firstPrize"/>; 0 off the podium.</summary>
    public static int Prize(int firstPrize, int place) => place switch
    {
        1 => firstPrize,
        2 => firstPrize - 200,
        3 => firstPrize - 350,
        _ => 0,
    };
}
