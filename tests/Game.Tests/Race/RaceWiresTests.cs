using Game.Content;
using Game.Race;
using Game.Scenes;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// A race scene whose cars lack what the race drives them through does not load: its build
/// fails with one line naming the part, and the game goes on in the scene it was in.
/// </summary>
public class RaceWiresTests
{
    /// <summary>A small race scene: the race's interface, three player cars, two rivals and the grid markers, with one part left out.</summary>
    private static SceneFactory Scene(string leftOut) => scene =>
    {
        var ui = UiKit.Canvas(scene, "Canvas");
        var hud = RaceUi.BuildHud(ui);
        var panels = RaceUi.BuildPanels(ui);
        var players = new SceneNode[leftOut == "player cars" ? 0 : 3];
        for (int i = 0; i < players.Length; i++)
        {
            players[i] = scene.Root("PlayerCar" + i);
            players[i].Add(new VehicleController());
            if (!(leftOut == "finish" && i == 1)) players[i].Add(new PlayerCollisionDetect());
        }
        var rivals = new SceneNode[2];
        for (int i = 0; i < rivals.Length; i++)
        {
            rivals[i] = scene.Root("AI_Car_" + (i + 2));
            if (!(leftOut == "rival" && i == 1)) rivals[i].Add(new VehicleController());
        }
        var grid = new[] { scene.Root("LevelPosition0"), scene.Root("LevelPosition1") };
        scene.Root("GamePlay_Controller").Add(new GamePlay_Controller
        {
            Wires = new RaceWires
            {
                Track = RaceContent.Track(0), Trial = false, PlayerCarsList = players, AICarsList = rivals,
                LevelPositions = leftOut == "marker" ? grid[..1] : grid, RewardsList = RacePrizes.RewardsList(), Hud = hud, Panels = panels,
            },
        });
    };

    [Theory]
    [InlineData("finish", "The race's car PlayerCar1 has no PlayerCollisionDetect.")]
    [InlineData("rival", "The race's rival AI_Car_3 has no VehicleController.")]
    [InlineData("marker", "The race starts from two grid markers and has 1.")]
    [InlineData("player cars", "The race has no player cars.")]
    public void A_race_scene_missing_a_part_fails_its_build_with_one_line_saying_which(string leftOut, string line)
    {
        var scenes = new SceneCatalog();
        scenes.Add("Before", _ => { });
        scenes.Add("Race", Scene(leftOut));
        using var game = new TestGame(scenes: scenes);
        game.Engine.Scenes.LoadNow("Before");
        var load = game.Engine.Scenes.LoadSceneAsync("Race");
        Assert.True(game.RunUntil(() => load.Error is not null, 5f), "the build did not fail");
        Assert.Equal(new[] { "Loading scene Race failed: " + line }, game.Log.Lines.Where(l => l.StartsWith("Loading scene", StringComparison.Ordinal)));
        game.Frame();
        Assert.Equal("Before", game.Engine.Scenes.ActiveSceneName);
        Assert.Null(game.Engine.FindComponent<GamePlay_Controller>());
    }
}
