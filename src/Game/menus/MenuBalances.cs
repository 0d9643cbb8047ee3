using Game.State;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>Shows the stored cash and coins on the main menu, kept up to date while it is shown.</summary>
public sealed class MenuBalances : Component
{
    public required TextWidget cashText;
    public required TextWidget coinsText;

    private int _cash = int.MinValue;
    private int _coins = int.MinValue;

    protected override void OnBegin() => OnFrame();

    protected override void OnFrame()
    {
        var save = Progress.Of(Engine);
        int cash = save.Cash, coins = save.Coins;
        if (cash != _cash) cashText.Text = Amounts.Of(cash);
        if (coins != _coins) coinsText.Text = Amounts.Of(coins);
        _cash = cash;
        _coins = coins;
    }
}
