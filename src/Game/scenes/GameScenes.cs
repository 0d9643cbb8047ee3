using Game.Content;
using Game.Content.Tracks;
using Platform.Scenes;

namespace Game.Scenes;

/// <summary>Every scene of the game in build order: 0 splash, 1 main menu, then the races, then the time trials.</summary>
public static class GameScenes
{
    /// <summary>The scenes, their races drawing their circuits from <paramref name="content"/>.</summary>
    public static SceneCatalog Catalog(GameContent content)
    {
        var c = new SceneCatalog();
        c.Add(SplashScene.Name, SplashScene.Build);
        c.Add(MainMenuScene.Name, MainMenuScene.Build);
        for (int i = 0; i < Circuits.Count; i++) c.Add(Circuits.RaceScene(i), RaceScene.For(i, content));
        for (int i = 0; i < Circuits.Count; i++) c.Add(Circuits.TrialScene(i), RaceScene.ForTrial(i, content));
        return c;
    }
}
