using Game.Menus;
using Game.Race;
using Platform.Backends.Headless;
using Platform.Storage;
using Xunit;

namespace Game.Tests.Race;

public class PauseMusicTests
{
    private static readonly string[] RaceMusic = ["race music 1", "race music 2", "race music 3"];

    /// <summary>The music channel's plays, by clip, in order.</summary>
    private static string[] Plays(TestGame game) =>
        game.Audio.Events.Where(e => e.Source == "Music" && e.Kind == AudioEventKind.Play).Select(e => e.Clip).ToArray();

    [Theory]
    // when: paused while racing, or during the countdown before the race's music has begun;
    // presses: the music switch pressed this many times on the pause panel's settings;
    // afterResume: what the music channel plays once RESUME is pressed ("race": the race's own music)
    [InlineData("racing", 2, "race")]
    [InlineData("racing", 1, "")]
    [InlineData("racing", 0, "race")]
    [InlineData("countdown", 2, "")]
    [InlineData("countdown", 0, "")]
    public void The_music_switch_on_the_pause_panel_never_brings_the_menu_music(string when, int presses, string afterResume)
    {
        // From the main menu, whose music plays, into the race.
        var prefs = PrefsStore.InMemory();
        Splash_Controller.Seed(prefs);
        using var game = new TestGame(prefs);
        GameApp.Start(game.Engine, "MainMenu");
        game.Frame();
        Assert.Equal(["menu music"], Plays(game));
        game.Engine.Scenes.LoadNow("GamePlay");
        game.Frame();
        var race = game.Engine.FindComponent<GamePlay_Controller>()!;
        void ToRelease() => Assert.True(game.RunUntil(() => race.ClockRunning, 8f));
        if (when == "racing")
        {
            ToRelease();
            game.Run(1f);
            Assert.Contains(Plays(game).Last(), RaceMusic);
        }
        else game.Run(1.5f);

        game.Press("PauseButton");
        game.Press("PausePanel/SettingsButton");
        game.Audio.Clear();
        for (int i = 0; i < presses; i++) game.Press("SettingsPanel/MusicButton");
        // paused, the music stays silent whatever the switch says
        Assert.Empty(Plays(game));
        Assert.Equal(presses % 2 == 0 ? 0 : 1, prefs.GetInt("IsMusicOn"));
        game.Press("SettingsPanel/CloseButton");
        game.Press("PausePanel/ResumeButton");
        game.Run(0.5f);

        var plays = Plays(game);
        if (afterResume == "race")
        {
            Assert.Single(plays);
            Assert.Contains(plays[0], RaceMusic);
        }
        else Assert.Empty(plays);
        Assert.DoesNotContain("menu music", plays);

        // A race paused in its countdown gets its own music at the start, with music on.
        if (when == "countdown")
        {
            ToRelease();
            game.Frame();
            Assert.Equal(presses % 2 == 0 ? 1 : 0, Plays(game).Count(c => RaceMusic.Contains(c)));
            Assert.DoesNotContain("menu music", Plays(game));
        }
    }
}
