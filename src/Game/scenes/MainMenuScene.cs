using Game.Content.Art;
using Game.Menus;
using Platform;
using Platform.Scenes;

namespace Game.Scenes;

/// <summary>The main menu (build index 1).</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Build(SceneBuilder scene)
    {
        var ui = UiKit.Canvas(scene, "Canvas");
        UiKit.Image(UiKit.Fill(ui, "Backdrop"), UiSprites.SplashBackdrop, new Rgba(150, 150, 170));
        scene.Progress(0.3f);

        UiKit.Label(ui, "Title", "APEX RIVALS", 96, 0.5f, 0f, 0, 60, 1000, 130, new Rgba(255, 236, 200));
        var panel = UiKit.Panel(ui, "Balances", 0, 20, 520, 260);
        UiKit.Label(panel, "CashLabel", "CASH", 28, 0f, 0f, 40, 40, 200, 40, UiSprites.Cream, Platform.Ui.TextAlign.Left);
        var cash = UiKit.Label(panel, "Cash", "", 40, 1f, 0f, -40, 36, 260, 48, new Rgba(140, 255, 160), Platform.Ui.TextAlign.Right);
        UiKit.Label(panel, "CoinsLabel", "COINS", 28, 0f, 0f, 40, 110, 200, 40, UiSprites.Cream, Platform.Ui.TextAlign.Left);
        var coins = UiKit.Label(panel, "Coins", "", 40, 1f, 0f, -40, 106, 260, 48, new Rgba(255, 215, 90), Platform.Ui.TextAlign.Right);
        scene.Progress(0.7f);

        var menu = scene.Root("MainMenu_Controller");
        var controller = menu.Add(new PlainMainMenu { cashText = cash, coinsText = coins });
        UiKit.Button(panel, "QuitButton", "QUIT", 0.5f, 1f, 0, -40, 220, 64, controller.Quit);
        scene.Progress(1f);
    }
}
