using System.Globalization;

namespace Game.State;

/// <summary>How the game writes cash, coins and speeds for the player: one way everywhere.</summary>
public static class Amounts
{
    /// <summary>An amount with its thousands grouped: 10,000 and -350.</summary>
    public static string Of(int amount) => amount.ToString("N0", CultureInfo.InvariantCulture);
}
