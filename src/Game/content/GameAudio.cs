using Game.Content.Audio;
using Platform.Audio;

namespace Game.Content;

/// <summary>
/// The game's sound clips. Nothing is made until the game asks for it: a run of the game warms
/// them as it starts (<see cref="GameContent.WarmAudio"/>), the effects one after another on a
/// worker, and then the music when asked to, so the splash screen shows while they are got ready;
/// a run that never warms them (a headless simulation) never makes them at all, and one without a
/// sound device never gets the music ready (nothing would ever read it). Effects are kept as 16-bit samples; the music is never
/// held whole: each tune is gone through once when it is got ready, then made a block at a time
/// as it plays (<see cref="SongStream"/>), the same samples as the whole loop.
/// </summary>
public static class GameAudio
{
    private static readonly Lazy<Clips> _clips = new(() => new Clips());

    public static Clips All => _clips.Value;

    public sealed class Clips
    {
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
            Click = Effect("click", GameSounds.Click);
            CarBought = Effect("car bought", GameSounds.CarBought);
            PaintBought = Effect("paint bought", GameSounds.PaintBought);
            SpeedUpgrade = Effect("speed upgrade", GameSounds.SpeedUpgrade);
            Countdown = Effect("countdown", GameSounds.Countdown);
            LevelComplete = Effect("level complete", GameSounds.LevelComplete);
            GameOver = Effect("game over", GameSounds.GameOver);
            Checkpoint = Effect("checkpoint", GameSounds.Checkpoint);
            TyreSqueal = Effect("tyre squeal", GameSounds.TyreSqueal);
            WallScrape = Effect("wall scrape", GameSounds.WallScrape);
            Thump = Effect("thump", GameSounds.Thump);
            Crunch = Effect("crunch", GameSounds.Crunch);
            MenuMusic = Music("menu music", GameSounds.MenuSong);
            RaceMusic1 = Music("race music 1", GameSounds.RaceSong1);
            RaceMusic2 = Music("race music 2", GameSounds.RaceSong2);
            RaceMusic3 = Music("race music 3", GameSounds.RaceSong3);
        }

        /// <summary>The effects, in the order <see cref="GameContent.WarmAudio"/> makes them.</summary>
        public IEnumerable<AudioClip> Effects =>
        [
            Click, CarBought, PaintBought, SpeedUpgrade, Countdown, LevelComplete, GameOver, Checkpoint,
            TyreSqueal, WallScrape, Thump, Crunch,
        ];

        /// <summary>The tunes, the menu's first.</summary>
        public IEnumerable<AudioClip> Tunes => [MenuMusic, RaceMusic1, RaceMusic2, RaceMusic3];

        /// <summary>Every clip.</summary>
        public IEnumerable<AudioClip> Each => Effects.Concat(Tunes);

        private static AudioClip Effect(string name, Func<SoundData> make) => AudioClip.Later(name, () =>
        {
            var d = make();
            return ClipData.Pcm16(d.SampleRate, d.Channels, AudioClip.ToPcm16(d.Samples));
        });

        private static AudioClip Music(string name, Func<Song> score) => AudioClip.Streamed(name, () => SongStream.Prepare(score));
    }
}
