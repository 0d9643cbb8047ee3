using System.Globalization;
using Game.Garage;
using Game.Race;
using Game.Scenes;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The whole game on the real scenes, from the splash screen through the garage and a race
/// back to the main menu, pressing the buttons a player would press.
/// </summary>
public class WholeGameTests
{
    private static bool InScene(TestGame game, string name) =>
        game.Engine.Scenes.ActiveScene?.Name == name && !game.Engine.Scenes.IsLoading;

    [Fact]
    public void Enter_alone_goes_from_the_main_menu_through_the_garage_and_the_levels_into_the_newest_open_level()
    {
        using var game = new TestGame();
        game.Audio.Record = false;
        GameApp.Start(game.Engine);
        Assert.True(game.RunUntil(() => InScene(game, MainMenuScene.Name), 20f), "the main menu never came");
        game.Frame();
        game.Prefs.SetInt("UnlockLevels", 2);

        // Each press of Enter, and what it left: the button in focus, the panel on top.
        var seen = new List<string>();
        for (int press = 0; press < 4; press++)
        {
            game.Backend.Input.Tap(Platform.Input.Key.Enter);
            game.Frame();
            game.Frame();
            string where = game.Engine.Scenes.IsLoading ? "loading"
                : game.At("LevelsPanel").ActiveInHierarchy ? "levels"
                : game.At("PlayersPanel").ActiveInHierarchy ? "garage" : "menu";
            seen.Add(where + " " + (game.Engine.Ui.Focused?.Node.Name ?? "-"));
        }
        Assert.Equal(new[] { "menu PlayButton", "garage PlayButton", "levels LevelButton2", "loading -" }, seen);
        Assert.Equal(2, game.Prefs.GetInt("SelectedLevel"));
    }

    [Fact]
    public void Buy_a_paint_race_level_0_on_the_autopilot_and_come_back_to_new_balances()
    {
        using var game = new TestGame();
        game.Audio.Record = false;
        GameApp.Start(game.Engine);

        // Splash screen: a fresh save is seeded, then the main menu loads.
        Assert.True(game.RunUntil(() => InScene(game, MainMenuScene.Name), 20f), "the main menu never came");
        game.Frame();
        Assert.Equal(10000, game.Prefs.GetInt("TotalCash"));
        Assert.Equal(5000, game.Prefs.GetInt("TotalCoins"));
        // Rivals well below the first car's pace, so the race has one outcome to check: a win.
        for (int i = 1; i <= 7; i++) game.Prefs.SetFloat("AICar" + i + "Speed", 120f);

        // The garage: try red on car 0 and buy it with the coins, which chooses it for the race.
        game.Press("MainMenuPanel/PlayButton");
        Assert.True(game.At("PlayersPanel").ActiveInHierarchy);
        game.Press("BottomBar/PaintTab");
        game.Press("PaintsPanel/Paint4");
        Assert.Equal(8, game.Prefs.GetInt("SelectedPaint"));
        game.Press("PaintsPanel/PaintPurchaseBtn");
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(1, game.Prefs.GetInt("PaintCar04"));
        Assert.False(game.At("PaintsPanel/PaintPurchaseBtn").ActiveInHierarchy);
        Assert.Equal(4, game.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(0, game.Prefs.GetInt("SelectedPlayer"));

        // Level selection: level 0 is open, level 1 still locked; its race loads.
        game.Press("BottomBar/PlayButton");
        Assert.False(game.At("LevelLock0").ActiveInHierarchy);
        Assert.True(game.At("LevelLock1").ActiveInHierarchy);
        game.Press("LevelButton0");
        Assert.Equal(0, game.Prefs.GetInt("SelectedLevel"));
        Assert.True(game.RunUntil(() => InScene(game, "GamePlay"), 20f), "the race never loaded");
        game.Frame();

        var race = game.Engine.FindComponent<GamePlay_Controller>()!;
        var car = race.PlayerCar!;
        Assert.Same(race.PlayerCarsList[0], car);
        var paint = car.Get<PlayerCollisionDetect>()!;
        Assert.Same(paint.PlayerMatList[4], paint.Car_Body!.Material);

        // The computer drives the player's car once the race has chosen it.
        game.Engine.AddRoot(new SceneNode("Autopilot")).Add(new DemoAutopilot());
        Assert.True(game.RunUntil(() => race.HasResult, 200f), "the race reached no result");
        Assert.NotNull(car.Get<AiDriver>());
        int place = race.PositionNumber;
        Assert.Equal(1, place);
        Assert.Equal(race.Standings.FinishPlace(car), place);
        game.Run(1.5f);

        int prize = Prizes.For(0, place);
        int expectedCash = 10000 + (place <= 3 ? prize + (int)race.RaceTime : 0);
        Assert.Equal(expectedCash, game.Prefs.GetInt("TotalCash"));
        Assert.Equal(place <= 3 ? 1000 : 0, game.Prefs.GetInt("TotalCoins"));
        Assert.Equal(place <= 3 ? 1 : 0, game.Prefs.GetInt("UnlockLevels"));

        // Back to the main menu from the result panel.
        string panel = place <= 3 ? "WinPanel" : "FailedPanel";
        game.Press(panel + "/MenuButton");
        Assert.True(game.RunUntil(() => InScene(game, MainMenuScene.Name), 20f), "the main menu never came back");
        game.Frame();

        // The menu and the garage show the new balances; the unlocked level has lost its lock.
        Assert.Equal(expectedCash.ToString("N0", CultureInfo.InvariantCulture), game.TextOf("Cash"));
        game.Press("MainMenuPanel/PlayButton");
        game.Frame();
        var garage = game.Engine.FindComponent<Player_Selection>()!;
        Assert.Equal(expectedCash.ToString("N0", CultureInfo.InvariantCulture), garage.TotalCashText!.Text);
        Assert.Equal(game.Prefs.GetInt("TotalCoins").ToString("N0", CultureInfo.InvariantCulture), garage.TotalCoinsText!.Text);
        game.Press("BottomBar/PlayButton");
        Assert.Equal(place > 3, game.At("LevelLock1").ActiveInHierarchy);

        // What the save holds at the end of the loop.
        Assert.Equal(1, game.Prefs.GetInt("PurchaseCar0"));
        Assert.Equal(0, game.Prefs.GetInt("SelectedPlayer"));
        Assert.Equal(1, game.Prefs.GetInt("PaintCar04"));
        Assert.Equal(4, game.Prefs.GetInt("CarNum0"));
        Assert.Equal(4, game.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(1, game.Engine.Scenes.ActiveScene!.BuildIndex);
    }

    /// <summary>Presses the level 0 card and waits for its race, then lets the computer drive it to a result.</summary>
    private static GamePlay_Controller RaceLevelZero(TestGame game)
    {
        game.Press("BottomBar/PlayButton");
        game.Press("LevelButton0");
        Assert.True(game.RunUntil(() => InScene(game, "GamePlay"), 20f), "the race never loaded");
        game.Frame();
        var race = game.Engine.FindComponent<GamePlay_Controller>()!;
        game.Engine.AddRoot(new SceneNode("Autopilot")).Add(new DemoAutopilot());
        Assert.True(game.RunUntil(() => race.HasResult, 200f), "the race reached no result");
        game.Run(1.5f);
        return race;
    }

    [Fact]
    public void The_loop_twice_buy_a_car_and_a_paint_race_it_and_the_next_race_after_the_garage_is_the_same()
    {
        using var game = new TestGame();
        game.Audio.Record = false;
        GameApp.Start(game.Engine);
        Assert.True(game.RunUntil(() => InScene(game, MainMenuScene.Name), 20f), "the main menu never came");
        game.Frame();
        game.Prefs.SetInt("TotalCash", 40000); // enough for the second car

        // First visit: turn to car 1, buy it with cash, buy red for it with coins.
        game.Press("MainMenuPanel/PlayButton");
        game.Press("NextButton");
        game.Press("LockButton1");
        Assert.Equal(1, game.Prefs.GetInt("PurchaseCar1"));
        Assert.Equal(11000, game.Prefs.GetInt("TotalCash"));
        game.Press("PurchaseSuccessfully/CloseButton");
        game.Press("BottomBar/PaintTab");
        game.Press("PaintsPanel/Paint4");
        game.Press("PaintsPanel/PaintPurchaseBtn");
        Assert.Equal(1, game.Prefs.GetInt("PaintCar14"));
        Assert.Equal(0, game.Prefs.GetInt("TotalCoins"));

        var first = RaceLevelZero(game);
        var firstCar = first.PlayerCar!;
        Assert.Same(first.PlayerCarsList[1], firstCar);
        var look = firstCar.Get<PlayerCollisionDetect>()!;
        Assert.Same(look.PlayerMatList[4], look.Car_Body!.Material);
        Assert.Equal(4, first.Paint);

        // Back to the menu and through the garage, pressing nothing but PLAY: the same car, the same paint.
        game.Press((first.WinPanel!.ActiveSelf ? "WinPanel" : "FailedPanel") + "/MenuButton");
        Assert.True(game.RunUntil(() => InScene(game, MainMenuScene.Name), 20f), "the main menu never came back");
        game.Frame();
        game.Press("MainMenuPanel/PlayButton");
        game.Frame();
        var garage = game.Engine.FindComponent<Player_Selection>()!;
        Assert.Equal(1, garage.Counter);
        Assert.Equal(4, garage.PaintNumber);

        var second = RaceLevelZero(game);
        Assert.Same(second.PlayerCarsList[1], second.PlayerCar);
        var again = second.PlayerCar!.Get<PlayerCollisionDetect>()!;
        Assert.Same(again.PlayerMatList[4], again.Car_Body!.Material);
        Assert.Equal(1, game.Prefs.GetInt("SelectedPlayer"));
        Assert.Equal(4, game.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(1, game.Prefs.GetInt("PurchaseCar1"));
    }
}
