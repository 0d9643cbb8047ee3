/*
 * Checks how the volume settings reach the music and effects channels and how they combine with a
 * scene's own mix and the on/off switches. Service builds a game whose scene sets the music
 * channel to 0.5, runs one frame and returns the game with its sound service. Tests then play
 * sounds and read the recorded audio events, or set volumes and read the channels.
 */
using Game.Settings;
using Game.State;
using Platform.Backends.Headless;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Settings;

public class VolumeTests
{
    /// <summary>The sound service with its music channel mixed at half level, as a scene would set it.</summary>
    private static (TestGame game, SoundController sc) Service(GameSettings settings, bool soundOn, bool musicOn)
    {
        // Filled by the scene callback below, so it is null until LoadNow has built the scene.
        SoundController? sc = null;
        var catalog = new SceneCatalog();
        catalog.Add("A", s =>
        {
            sc = StubSound.AddService(s);
            sc.audioLoop!.Volume = 0.5f;
        });
        var game = new TestGame(scenes: catalog, settings: settings);
        // The stored values are the reverse of what the key names suggest: 0 means on and 1 means
        // off.
        game.Prefs.SetInt("IsSoundOn", soundOn ? 0 : 1);
        game.Prefs.SetInt("IsMusicOn", musicOn ? 0 : 1);
        game.Engine.Scenes.LoadNow(0);
        game.Frame();
        // Drops what loading and the first frame recorded, so that a test sees the sounds it plays
        // itself.
        game.Audio.Clear();
        return (game, sc!);
    }

    /// <summary>
    /// Music is heard at 0.5 x master x music and effects at master x effects: 50, 80 and 60 give
    /// 0.5 x 0.5 x 0.8 = 0.2 and 0.5 x 0.6 = 0.3. Null stands for no event at all, as a switch
    /// turned off causes, while a volume of 0 still plays, at level 0.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, true, true, 0.5f, 1f)]
    [InlineData(50, 80, 60, true, true, 0.2f, 0.3f)]
    [InlineData(100, 0, 100, true, true, 0f, 1f)]
    [InlineData(0, 100, 100, true, true, 0f, 0f)]
    [InlineData(80, 50, 100, true, false, null, 0.8f)]
    [InlineData(80, 50, 100, false, true, 0.2f, null)]
    public void The_volumes_reach_the_channels_and_the_switches_still_mute(
        int master, int music, int effects, bool soundOn, bool musicOn, float? musicHeard, float? effectHeard)
    {
        var settings = new GameSettings { MasterVolume = master, MusicVolume = music, EffectsVolume = effects };
        var (game, sc) = Service(settings, soundOn, musicOn);
        using var _ = game;

        sc.MenuMusicPlay();
        sc.ButtonClickPlay();

        var played = game.Audio.Events.Where(e => e.Kind == AudioEventKind.Play).ToList();
        if (musicHeard is { } m)
        {
            var play = Assert.Single(played);
            Assert.Equal(("Music", "menuMusic"), (play.Source, play.Clip));
            Assert.Equal(m, play.Volume, 4);
        }
        else Assert.Empty(played);

        var shots = game.Audio.Events.Where(e => e.Kind == AudioEventKind.OneShot).ToList();
        if (effectHeard is { } f)
        {
            var shot = Assert.Single(shots);
            Assert.Equal(("Effects", "btnClickSound"), (shot.Source, shot.Clip));
            Assert.Equal(f, shot.Volume, 4);
        }
        else Assert.Empty(shots);
    }

    /// <summary>
    /// The channel starts at 0.25, the mix of 0.5 at half volume, and has to stay there. Scaling
    /// the current level instead would give 0.125 and then 0.0625, and the mix could not come back
    /// to 0.5 at full volume.
    /// </summary>
    [Fact]
    public void Setting_the_volumes_again_scales_the_scene_mix_not_the_last_volume()
    {
        var (game, sc) = Service(new GameSettings { MusicVolume = 50 }, true, true);
        using var _ = game;
        sc.SetVolumes(0.5f, 1f);
        sc.SetVolumes(0.5f, 1f);
        Assert.Equal(0.25f, sc.audioLoop!.Volume, 4);
        sc.SetVolumes(1f, 0.1f);
        Assert.Equal(0.5f, sc.audioLoop.Volume, 4);
        Assert.Equal(0.1f, sc.audioPlayOneShoot!.Volume, 4);
    }

    /// <summary>
    /// Builds its own game because Service always passes settings. Without them the music keeps the
    /// scene's 0.5 and the effects channel stays at 1.
    /// </summary>
    [Fact]
    public void Without_settings_the_scene_mix_stays_as_it_is()
    {
        SoundController? sc = null;
        var catalog = new SceneCatalog();
        catalog.Add("A", s => { sc = StubSound.AddService(s); sc.audioLoop!.Volume = 0.5f; });
        using var game = new TestGame(scenes: catalog);
        game.Engine.Scenes.LoadNow(0);
        game.Frame();
        Assert.Equal(0.5f, sc!.audioLoop!.Volume, 4);
        Assert.Equal(1f, sc.audioPlayOneShoot!.Volume, 4);
    }
}
