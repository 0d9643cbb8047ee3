using System.Globalization;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>A simple main menu: the balances from the save and a way out.</summary>
public sealed class PlainMainMenu : Component
{
    public TextWidget? cashText;
    public TextWidget? coinsText;

    protected override void OnBegin()
    {
        Find<Game.State.SoundController>()?.MenuMusicPlay();
        if (cashText is not null) cashText.Text = Prefs.GetInt("TotalCash").ToString("N0", CultureInfo.InvariantCulture);
        if (coinsText is not null) coinsText.Text = Prefs.GetInt("TotalCoins").ToString("N0", CultureInfo.InvariantCulture);
    }

    public void Quit() => Engine.Quit();
}
