using System.Globalization;

namespace Game.State;

/// <summary>How the game writes cash, coins and speeds for the player: one way everywhere.</summary>
public static class Amounts
{
    /// <summary>An amount with its thousands grouped: 10,000 and -350.</summary>
    public static string Of(int amount) => amount.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A number in plain digits, as the log writes it: 10000 and -350.</summary>
    public static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A balance plus an amount, stopping at the largest value a balance can hold (and the
    /// smallest) instead of wrapping round: a full purse stays full.
    /// </summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
