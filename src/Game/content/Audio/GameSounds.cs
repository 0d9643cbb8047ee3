namespace Game.Content.Audio;

/// <summary>All music and effects of the game, synthesised on demand. Output is deterministic; callers cache.</summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    /// <summary>Looping menu tune, stereo.</summary>
    public static SoundData MenuMusic() => Tunes.Menu();

    /// <summary>Synthwave race track, stereo loop.</summary>
    public static SoundData RaceMusic1() => Tunes.NeonHighway();

    /// <summary>Drum-and-bass race track, stereo loop.</summary>
    public static SoundData RaceMusic2() => Tunes.NightCircuit();

    /// <summary>Rock race track, stereo loop.</summary>
    public static SoundData RaceMusic3() => Tunes.Redline();

    // The same tunes scored but not mixed, to be made a block at a time (SongStream).
    internal static Song MenuSong() => Tunes.MenuSong();
    internal static Song RaceSong1() => Tunes.NeonHighwaySong();
    internal static Song RaceSong2() => Tunes.NightCircuitSong();
    internal static Song RaceSong3() => Tunes.RedlineSong();

    public static SoundData Click() => Effects.Click();
    public static SoundData CarBought() => Effects.CarBought();
    public static SoundData PaintBought() => Effects.PaintBought();
    public static SoundData SpeedUpgrade() => Effects.SpeedUpgrade();

    /// <summary>Beeps at 0.5, 2.0 and 3.5 s, "GO" at 5.5 s.</summary>
    public static SoundData Countdown() => Effects.Countdown();

    public static SoundData LevelComplete() => Effects.LevelComplete();
    public static SoundData GameOver() => Effects.GameOver();
    public static SoundData Checkpoint() => Effects.Checkpoint();

    /// <summary>Sliding tyres, a one-second mono loop.</summary>
    public static SoundData TyreSqueal() => Effects.TyreSqueal();

    /// <summary>A car rubbing along a wall, a 1.2-second mono loop.</summary>
    public static SoundData WallScrape() => Effects.WallScrape();

    /// <summary>A knock between cars, or a light one on a wall.</summary>
    public static SoundData Thump() => Effects.Thump();

    /// <summary>A hard hit on a wall.</summary>
    public static SoundData Crunch() => Effects.Crunch();
}
