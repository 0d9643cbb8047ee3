using System.Globalization;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>Shows the stored cash and coins on the main menu, kept up to date while it is shown.</summary>
public sealed class MenuBalances : Component
{
    public TextWidget? cashText;
    public TextWidget? coinsText;

    private int _cash = int.MinValue;
    private int _coins = int.MinValue;

    protected override void OnBegin() => OnFrame();

    protected override void OnFrame()
    {
        int cash = Prefs.GetInt("TotalCash"), coins = Prefs.GetInt("TotalCoins");
        if (cash != _cash && cashText is not null) cashText.Text = Grouped(cash);
        if (coins != _coins && coinsText is not null) coinsText.Text = Grouped(coins);
        _cash = cash;
        _coins = coins;
    }

    /// <summary>A balance with thousands grouped, as the menu shows it: 10,000.</summary>
    public static string Grouped(int amount) => amount.ToString("N0", CultureInfo.InvariantCulture);
}
