using Game.State;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>
/// The back keys (Esc, Backspace and a gamepad's B by default) act as the main menu's back button: the popup on top
/// closes first, as its own close button would, otherwise the menu goes back a panel. Nothing
/// happens while a race is loading; a full-screen ad or the share panel on top reads its own keys.
/// </summary>
public sealed class MenuBackInput : Component
{
    public required MainMenu_Controller menu;
    public required SettingsPopUp settings;
    public required Level_Selection levels;

    protected override void OnFrame()
    {
        if (!Controls.Define(Engine.Bindings).IsPressed(Input, Controls.MenuBack)) return;
        Back();
    }

    /// <summary>What one press of back does on the menu as it stands.</summary>
    public void Back()
    {
        if (Shown(levels.LoadingPanel)) return;

        if (Engine.Ui.Overlays.Top is { } top)
        {
            (top as ModalPanel)?.Back();
            return;
        }
        // On the bare main menu back asks whether to quit, whatever state a popup closed by its
        // own button left behind.
        if (Shown(menu.MainMenuPanel) && !Shown(menu.PlayersPanel)) menu.MenuController(3);
        else menu.Back_Button();
    }

    /// <summary>Back over the sound settings: the menu's back button in the state that opened them, else their close button.</summary>
    public void CloseSettings()
    {
        if (menu.Active == 3) menu.Back_Button();
        else settings.CloseBtnClick();
    }

    /// <summary>Back over the driver picker: the menu's back button in the state that opened it, else its close button.</summary>
    public void CloseDrivers()
    {
        if (menu.Active == 5) menu.Back_Button();
        else menu.MenuController(11);
    }

    private static bool Shown(SceneNode node) => node.ActiveInHierarchy;
}
