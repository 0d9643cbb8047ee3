/*
 * Checks which audio events SoundController produces for given sound and music switches. Service
 * starts a headless game whose single scene holds the stub service, then empties the event record,
 * so a test sees just what its own calls cause. Tests call the controller and compare the recorded
 * events by kind, channel and clip. The switches live in the save and are inverted: 0 means on, 1
 * means off. The last test builds its own two scenes to check that one service outlives scene
 * changes.
 */
using Game.State;
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.State;

public class SoundControllerTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it, which the tests do with a using on
    /// the discarded name.
    /// </summary>
    private static (TestGame game, SoundController sc) Service(bool soundOn, bool musicOn)
    {
        // The scene's build callback fills this in, so it stays null until LoadNow has built the
        // scene.
        SoundController? sc = null;
        var catalog = new SceneCatalog();
        catalog.Add("A", s => sc = StubSound.AddService(s));
        var game = new TestGame(scenes: catalog);
        game.Prefs.SetInt("IsSoundOn", soundOn ? 0 : 1);
        game.Prefs.SetInt("IsMusicOn", musicOn ? 0 : 1);
        game.Engine.Scenes.LoadNow(0);
        game.Frame();
        // Drops anything recorded while the scene was starting; without this the exact event
        // comparisons could count it.
        game.Audio.Clear();
        return (game, sc!);
    }

    /// <summary>
    /// Maps a method name to its call, the stub clip it must play and the switch it obeys. The
    /// counter, game over and game complete sounds are one-shots on the effects channel, yet they
    /// follow the music switch.
    /// </summary>
    private static readonly Dictionary<string, (Action<SoundController> Call, string Clip, bool FollowsMusic)> Effects = new()
    {
        ["ButtonClickPlay"] = (s => s.ButtonClickPlay(), "btnClickSound", false),
        ["PlayerBuyPlay"] = (s => s.PlayerBuyPlay(), "PlayerBuySound", false),
        ["PaintBuyPlay"] = (s => s.PaintBuyPlay(), "PaintSound", false),
        ["SpeedUpPlay"] = (s => s.SpeedUpPlay(), "SpeedUpSound", false),
        ["CounterSoundPlay"] = (s => s.CounterSoundPlay(), "CounterSound", true),
        ["GameOverSound"] = (s => s.GameOverSound(), "gameOverMusic", true),
        ["GameComplete"] = (s => s.GameComplete(), "gameComplete", true),
    };

    /// <summary>
    /// Seven effects with four switch settings each give 28 cases. The cases carry the name, and
    /// the test looks up the delegate by it.
    /// </summary>
    public static IEnumerable<object[]> EffectCases()
    {
        foreach (var op in Effects.Keys)
            foreach (var sound in new[] { true, false })
                foreach (var music in new[] { true, false })
                    yield return new object[] { op, sound, music };
    }

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Each_effect_follows_its_own_switch(string op, bool soundOn, bool musicOn)
    {
        var (game, sc) = Service(soundOn, musicOn);
        using var _ = game;
        var (call, clip, followsMusic) = Effects[op];
        call(sc);
        // For example, CounterSoundPlay with sound on and music off must record nothing, while
        // ButtonClickPlay with the same switches plays.
        bool expected = followsMusic ? musicOn : soundOn;
        if (expected)
            Assert.Equal(new[] { new AudioEvent(AudioEventKind.OneShot, "Effects", clip, 1f, false) }, game.Audio.Events);
        else
            Assert.Empty(game.Audio.Events);
    }

    [Theory]
    [InlineData(1, "ingameMusic1")]
    [InlineData(2, "ingameMusic2")]
    [InlineData(3, "ingameMusic3")]
    public void Race_music_stops_the_channel_first_and_plays_only_with_music_on(int track, string clip)
    {
        foreach (var musicOn in new[] { true, false })
        {
            // Music starts switched on so that the menu music is really playing; the switch under
            // test is set afterwards, and the controller has to notice the change.
            var (game, sc) = Service(true, true);
            using var _ = game;
            sc.MenuMusicPlay();
            game.Prefs.SetInt("IsMusicOn", musicOn ? 0 : 1);
            game.Audio.Clear();
            (track switch { 1 => (Action)sc.InGamePlay, 2 => sc.InGamePlay2, _ => sc.InGamePlay3 })();
            var kinds = game.Audio.Events.Select(e => (e.Kind, e.Source)).ToList();
            // The stop comes first whichever way the switch is set, so the menu music ends even
            // when no race music follows.
            Assert.Equal((AudioEventKind.Stop, "Music"), kinds[0]);
            if (musicOn)
            {
                Assert.Equal(2, kinds.Count);
                Assert.Equal(new AudioEvent(AudioEventKind.Play, "Music", clip, 1f, true), game.Audio.Events[1]);
            }
            else Assert.Single(kinds);
        }
    }

    [Fact]
    public void Menu_music_with_music_off_leaves_the_channel_as_it_is()
    {
        // Unlike the race music, the menu music records no stop when music is off.
        var (game, sc) = Service(true, false);
        using var _ = game;
        sc.MenuMusicPlay();
        Assert.Empty(game.Audio.Events);
    }

    [Fact]
    public void Stop_ignores_the_switches_and_start_replays_the_current_clip_with_music_on()
    {
        // Sound is off here, and the music calls must work regardless of it.
        var (game, sc) = Service(false, true);
        using var _ = game;
        sc.MenuMusicPlay();
        sc.StopMusicPlay();
        sc.StartMusicPlay();
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Play }, game.Audio.Events.Select(e => e.Kind));
        // StartMusicPlay takes no clip, so the replay must use the one the channel was last given.
        Assert.Equal("menuMusic", game.Audio.Events[2].Clip);
    }

    [Fact]
    public void Start_after_a_pause_keeps_the_music_off_when_the_player_switched_it_off()
    {
        var (game, sc) = Service(true, true);
        using var _ = game;
        sc.InGamePlay();
        // The switch changes while music is playing, as it would from a pause menu; the later
        // start must read the new value.
        game.Prefs.SetInt("IsMusicOn", 1);
        sc.StopMusicPlay();
        game.Audio.Clear();
        sc.StartMusicPlay();
        Assert.Empty(game.Audio.Events);
        // The channel's own state is checked as well as the record, so a loop still running
        // without a new event would also fail.
        Assert.False(sc.audioLoop!.IsPlaying);
    }

    [Fact]
    public void Effects_fired_together_overlap()
    {
        var (game, sc) = Service(true, true);
        using var _ = game;
        sc.ButtonClickPlay();
        sc.ButtonClickPlay();
        sc.PaintBuyPlay();
        sc.GameComplete();
        // Four calls must give four one-shots, even with the same clip twice in a row; a stop in
        // between would change both the count and the kinds.
        Assert.Equal(4, game.Audio.Events.Count);
        Assert.All(game.Audio.Events, e => Assert.Equal(AudioEventKind.OneShot, e.Kind));
    }

    [Fact]
    public void Only_the_first_service_lives_on_and_a_later_one_removes_itself()
    {
        // Collects the services in build order: index 0 comes from scene A, 1 and 2 from the two
        // loads of B.
        var services = new List<SoundController>();
        var catalog = new SceneCatalog();
        catalog.Add("A", s => services.Add(StubSound.AddService(s)));
        // The later services get another node name, so a search by name can tell a leftover one
        // from the survivor.
        catalog.Add("B", s => { services.Add(StubSound.AddService(s, "SoundController (2)")); s.Root("Other"); });
        using var game = new TestGame(scenes: catalog);
        game.Engine.Scenes.LoadNow(0);
        game.Frame();
        var first = services[0];
        first.MenuMusicPlay();
        // Removes the menu music's own play event, so any later event on the music channel means a
        // scene change disturbed it.
        game.Audio.Clear();

        game.Engine.Scenes.LoadScene("B");
        game.Frame();
        game.Engine.Scenes.LoadScene("B");
        game.Frame();

        Assert.Same(first, SoundController.instance_(game.Engine));
        Assert.False(first.IsDestroyed);
        Assert.True(services[1].IsDestroyed && services[2].IsDestroyed);
        Assert.Null(game.Engine.FindNode("SoundController (2)"));
        Assert.Same(first, game.Engine.FindComponent<SoundController>());
        Assert.DoesNotContain(game.Audio.Events, e => e.Source == "Music");
        // No event and still playing together mean the music ran on through both loads.
        Assert.True(first.audioLoop!.IsPlaying);
    }
}
