using Game.State;

namespace Game.Race;

/// <summary>
/// What a finish pays and what it writes to the save, worked out before anything is shown or
/// written: the podium's prize for the place (<see cref="Podium"/>), the clock's bonus
/// (<see cref="RaceRules.TimeBonus"/>), the coins, the balances after and whether the next
/// level opens. The race controller shows it and applies it.
/// </summary>
public sealed record RacePayout
{
    /// <summary>The finishing place (1 first).</summary>
    public required int Place { get; init; }

    /// <summary>Stars shown: three for a win, two for second, one for third, none off the podium.</summary>
    public int Stars => RaceRules.Stars(Place);

    /// <summary>The panel's words for the place ("1st Position").</summary>
    public string PlaceText => RaceRules.PlaceText(Place);

    /// <summary>The place's prize (0 off the podium).</summary>
    public required int Prize { get; init; }

    /// <summary>The whole seconds of the race time, added to the prize.</summary>
    public required int TimeBonus { get; init; }

    /// <summary>The cash paid: prize and time bonus.</summary>
    public int Total => Prize + TimeBonus;

    /// <summary>The coins paid.</summary>
    public int CoinsPaid => Podium.Coins;

    /// <summary>The cash and the coins the save holds once paid (a full purse stays full).</summary>
    public required int Cash { get; init; }
    public required int Coins { get; init; }

    /// <summary>The highest open level after the race, or null when this podium opens none (and the rivals stay as fast as they were).</summary>
    public required int? UnlockLevels { get; init; }

    /// <summary>The result panel's line under the amounts.</summary>
    public string Balances => "You now have " + Amounts.Of(Cash) + " cash and " + Amounts.Of(Coins) + " coins";

    /// <summary>
    /// The payout of a podium: <paramref name="place"/> on the level whose advanced value (its
    /// index plus one) is <paramref name="advancedLevel"/>, in <paramref name="raceTime"/>
    /// seconds, with first places read from <paramref name="rewardsList"/> at the advanced
    /// level; from a save holding <paramref name="cash"/>, <paramref name="coins"/> and
    /// <paramref name="unlockLevels"/>.
    /// </summary>
    public static RacePayout For(int place, int advancedLevel, float raceTime, IReadOnlyList<int> rewardsList, int cash, int coins, int unlockLevels)
    {
        ArgumentNullException.ThrowIfNull(rewardsList);
        int prize = RaceRules.Stars(place) == 0 ? 0 : Podium.Prize(FirstPrize(rewardsList, advancedLevel), place);
        int bonus = RaceRules.TimeBonus(raceTime);
        return new RacePayout
        {
            Place = place,
            Prize = prize,
            TimeBonus = bonus,
            Cash = Amounts.Add(cash, prize + bonus),
            Coins = Amounts.Add(coins, Podium.Coins),
            UnlockLevels = RaceRules.Unlocks(advancedLevel, unlockLevels) ? unlockLevels + 1 : null,
        };
    }

    /// <summary>
    /// First-place prize of the advanced level from the race's list (entry n for level index
    /// n − 1, entry 0 unused). A save holding a level past the last one races for the last
    /// level's prize.
    /// </summary>
    public static int FirstPrize(IReadOnlyList<int> rewardsList, int advancedLevel)
    {
        ArgumentNullException.ThrowIfNull(rewardsList);
        if (rewardsList.Count == 0) return 0;
        return rewardsList[Math.Clamp(advancedLevel, Math.Min(1, rewardsList.Count - 1), rewardsList.Count - 1)];
    }
}
