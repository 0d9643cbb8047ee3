using Game.Content.Audio;
using Platform.Audio;

namespace Game.Content;

/// <summary>
/// The game's sound clips, made once per run on a worker as soon as they are first asked for,
/// so the splash screen shows while the music is still being written. They are made one
/// after another, effects first, so that only one clip's scratch buffers are alive at a time.
/// </summary>
public static class GameAudio
{
    private static readonly Lazy<Clips> _clips = new(() => new Clips());

    public static Clips All => _clips.Value;

    /// <summary>Starts making every clip in the background.</summary>
    public static void Warm() => _ = _clips.Value;

    public sealed class Clips
    {
        private Task _chain = Task.CompletedTask;

        public readonly AudioClip Click;
        public readonly AudioClip CarBought;
        public readonly AudioClip PaintBought;
        public readonly AudioClip SpeedUpgrade;
        public readonly AudioClip Countdown;
        public readonly AudioClip LevelComplete;
        public readonly AudioClip GameOver;
        public readonly AudioClip Checkpoint;
        public readonly AudioClip TyreSqueal;
        public readonly AudioClip WallScrape;
        public readonly AudioClip Thump;
        public readonly AudioClip Crunch;
        public readonly AudioClip MenuMusic;
        public readonly AudioClip RaceMusic1;
        public readonly AudioClip RaceMusic2;
        public readonly AudioClip RaceMusic3;

        internal Clips()
        {
            Click = Make("click", GameSounds.Click);
            CarBought = Make("car bought", GameSounds.CarBought);
            PaintBought = Make("paint bought", GameSounds.PaintBought);
            SpeedUpgrade = Make("speed upgrade", GameSounds.SpeedUpgrade);
            Countdown = Make("countdown", GameSounds.Countdown);
            LevelComplete = Make("level complete", GameSounds.LevelComplete);
            GameOver = Make("game over", GameSounds.GameOver);
            Checkpoint = Make("checkpoint", GameSounds.Checkpoint);
            TyreSqueal = Make("tyre squeal", GameSounds.TyreSqueal);
            WallScrape = Make("wall scrape", GameSounds.WallScrape);
            Thump = Make("thump", GameSounds.Thump);
            Crunch = Make("crunch", GameSounds.Crunch);
            MenuMusic = Make("menu music", GameSounds.MenuMusic);
            RaceMusic1 = Make("race music 1", GameSounds.RaceMusic1);
            RaceMusic2 = Make("race music 2", GameSounds.RaceMusic2);
            RaceMusic3 = Make("race music 3", GameSounds.RaceMusic3);
            // nothing more to make: the synthesiser's work buffers can go
            _chain.ContinueWith(_ => Dsp.ReleaseScratch(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        private AudioClip Make(string name, Func<SoundData> make)
        {
            var task = _chain.ContinueWith(_ =>
            {
                var d = make();
                return (d.SampleRate, d.Channels, d.Samples);
            }, CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
            _chain = task;
            return AudioClip.FromTask(name, task);
        }
    }
}
