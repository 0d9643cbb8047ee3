using Game.State;
using Platform.Audio;
using Platform.Scenes;

namespace Game.Tests;

/// <summary>A sound service for tests: every clip is a short silence named after its field.</summary>
internal static class StubSound
{
    public static AudioClip Clip(string name) => AudioClip.FromSamples(name, 8000, 1, new float[8]);

    /// <summary>Adds the service as a root of the scene, with channels "Music" (looping) and "Effects".</summary>
    public static SoundController AddService(SceneBuilder s, string name = "SoundController")
    {
        var node = s.Root(name);
        var music = node.Child("Music").Add(new AudioChannel { Loop = true });
        var fx = node.Child("Effects").Add(new AudioChannel());
        return node.Add(new SoundController
        {
            menuMusic = Clip("menuMusic"), btnClickSound = Clip("btnClickSound"),
            ingameMusic1 = Clip("ingameMusic1"), ingameMusic2 = Clip("ingameMusic2"), ingameMusic3 = Clip("ingameMusic3"),
            gameOverMusic = Clip("gameOverMusic"), gameComplete = Clip("gameComplete"), checkPointSound = Clip("checkPointSound"),
            CounterSound = Clip("CounterSound"), PaintSound = Clip("PaintSound"), SpeedUpSound = Clip("SpeedUpSound"),
            PlayerBuySound = Clip("PlayerBuySound"), audioLoop = music, audioPlayOneShoot = fx,
        });
    }
}
