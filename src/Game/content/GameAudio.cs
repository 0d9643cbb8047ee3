using Game.Content.Audio;
using Platform.Audio;

namespace Game.Content;

/// <summary>
/// The game's sound clips, made once per run on workers as soon as they are first asked for,
/// so the splash screen shows while the music is still being written.
/// </summary>
public static class GameAudio
{
    private static readonly Lazy<Clips> _clips = new(() => new Clips());

    public static Clips All => _clips.Value;

    /// <summary>Starts making every clip in the background.</summary>
    public static void Warm() => _ = _clips.Value;

    public sealed class Clips
    {
        public readonly AudioClip MenuMusic = Make("menu music", GameSounds.MenuMusic);
        public readonly AudioClip RaceMusic1 = Make("race music 1", GameSounds.RaceMusic1);
        public readonly AudioClip RaceMusic2 = Make("race music 2", GameSounds.RaceMusic2);
        public readonly AudioClip RaceMusic3 = Make("race music 3", GameSounds.RaceMusic3);
        public readonly AudioClip Click = Make("click", GameSounds.Click);
        public readonly AudioClip CarBought = Make("car bought", GameSounds.CarBought);
        public readonly AudioClip PaintBought = Make("paint bought", GameSounds.PaintBought);
        public readonly AudioClip SpeedUpgrade = Make("speed upgrade", GameSounds.SpeedUpgrade);
        public readonly AudioClip Countdown = Make("countdown", GameSounds.Countdown);
        public readonly AudioClip LevelComplete = Make("level complete", GameSounds.LevelComplete);
        public readonly AudioClip GameOver = Make("game over", GameSounds.GameOver);
        public readonly AudioClip Checkpoint = Make("checkpoint", GameSounds.Checkpoint);

        private static AudioClip Make(string name, Func<SoundData> make) =>
            AudioClip.Generate(name, () =>
            {
                var d = make();
                return (d.SampleRate, d.Channels, d.Samples);
            });
    }
}
