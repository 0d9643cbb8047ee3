using Game.Garage;
using Game.Race;
using Game.Scenes;
using Platform.Storage;
using Xunit;

namespace Game.Tests.Garage;

/// <summary>
/// The paint a race gives the player's car, from the garage of the real main menu into the real
/// race scene, and again after the game is started anew on the same save file.
/// </summary>
public class PaintRaceTests
{
    private static bool InScene(TestGame game, string name) =>
        game.Engine.Scenes.ActiveScene?.Name == name && !game.Engine.Scenes.IsLoading;

    /// <summary>From the garage on to level 0's race; the paint number its car is shown in.</summary>
    private static int RacedPaint(TestGame game)
    {
        game.Press("BottomBar/PlayButton");
        game.Press("LevelButton0");
        Assert.True(game.RunUntil(() => InScene(game, "GamePlay"), 20f), "the race never loaded");
        game.Frame();
        var look = game.Engine.FindComponent<GamePlay_Controller>()!.PlayerCar!.Get<PlayerCollisionDetect>()!;
        return Array.IndexOf(look.PlayerMatList, look.Car_Body!.Material);
    }

    private static TestGame Start(PrefsStore save)
    {
        var game = new TestGame(save);
        game.Audio.Record = false;
        GameApp.Start(game.Engine, MainMenuScene.Name);
        Assert.True(game.RunUntil(() => InScene(game, MainMenuScene.Name), 20f), "the main menu never came");
        game.Frame();
        game.Press("MainMenuPanel/PlayButton");
        return game;
    }

    [Fact]
    public void Blue_tried_after_red_was_bought_leaves_the_next_race_and_the_races_after_a_new_start_in_red()
    {
        var dir = Directory.CreateTempSubdirectory("apex-paint-race-");
        try
        {
            using (var game = Start(PrefsStore.Open(dir.FullName, _ => { }, GameApp.SaveHeader)))
            {
                game.Press("BottomBar/PaintTab");
                game.Press("PaintsPanel/Paint4");
                game.Press("PaintsPanel/PaintPurchaseBtn");
                Assert.Equal(1, game.Prefs.GetInt("PaintCar04"));
                game.Press("PaintsPanel/Paint1");
                Assert.True(game.At("PaintsPanel/PaintPurchaseBtn").ActiveInHierarchy);
                Assert.Equal(4, RacedPaint(game));
            }

            // The game started again on the same save: the garage and its race are red.
            using (var again = Start(PrefsStore.Open(dir.FullName, _ => { }, GameApp.SaveHeader)))
            {
                Assert.Equal(4, again.Engine.FindComponent<Player_Selection>()!.PaintNumber);
                Assert.Equal(4, RacedPaint(again));
                Assert.Equal(4, again.Prefs.GetInt("SelectedPaint"));
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
