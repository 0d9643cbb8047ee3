/*
 * Lists the clips with the format and length each must have, and renders each on first request for
 * the tests to share. Tests draw names from the enumerables, then pass a name to Get for the
 * samples or to ByName for the limits. The cached SoundData is shared between tests, so they must
 * not change its samples.
 */
using System.Collections.Concurrent;
using Game.Content.Audio;

namespace Game.Tests.Audio;

/// <summary>Every clip of the game with the format it promises; rendered once per test run.</summary>
public static class Clips
{
    public sealed record Expected(string Name, Func<SoundData> Make, int Channels, double MinSeconds, double MaxSeconds, bool IsMusic, bool IsLoop = false);

    public static readonly Expected[] All =
    [
        new("MenuMusic", GameSounds.MenuMusic, 2, 20, 40, true),
        new("RaceMusic1", GameSounds.RaceMusic1, 2, 20, 40, true),
        new("RaceMusic2", GameSounds.RaceMusic2, 2, 20, 40, true),
        new("RaceMusic3", GameSounds.RaceMusic3, 2, 20, 40, true),
        new("Click", GameSounds.Click, 1, 0.02, 0.15, false),
        new("CarBought", GameSounds.CarBought, 1, 0.8, 1.3, false),
        new("PaintBought", GameSounds.PaintBought, 1, 0.6, 1.0, false),
        new("SpeedUpgrade", GameSounds.SpeedUpgrade, 1, 0.6, 1.0, false),
        new("Countdown", GameSounds.Countdown, 1, 6.1, 6.5, false),
        new("LevelComplete", GameSounds.LevelComplete, 1, 2.2, 2.8, false),
        new("GameOver", GameSounds.GameOver, 1, 1.7, 2.4, false),
        new("Checkpoint", GameSounds.Checkpoint, 1, 0.35, 0.65, false),
        new("TyreSqueal", GameSounds.TyreSqueal, 1, 0.8, 1.3, false, IsLoop: true),
        new("WallScrape", GameSounds.WallScrape, 1, 0.9, 1.5, false, IsLoop: true),
        new("Thump", GameSounds.Thump, 1, 0.2, 0.45, false),
        new("Crunch", GameSounds.Crunch, 1, 0.5, 0.9, false),
    ];

    /// <summary>
    /// Test classes can run in parallel, and GetOrAdd may call its factory more than once in a
    /// race. Only one Lazy is stored, though, so Make runs once while other callers wait. An
    /// exception from it is kept and thrown again to later callers.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<SoundData>> Cache = new();

    /// <summary>
    /// Throws on an unknown name and on a duplicate, so names in the table must be unique.
    /// </summary>
    public static Expected ByName(string name) => All.Single(s => s.Name == name);

    public static SoundData Get(string name) =>
        Cache.GetOrAdd(name, n => new Lazy<SoundData>(() => ByName(n).Make())).Value;

    /// <summary>
    /// Hands out names, not sounds, so listing the test cases renders nothing.
    /// </summary>
    public static IEnumerable<object[]> AllNames => All.Select(s => new object[] { s.Name });
    public static IEnumerable<object[]> MusicNames => All.Where(s => s.IsMusic).Select(s => new object[] { s.Name });
    public static IEnumerable<object[]> EffectNames => All.Where(s => !s.IsMusic).Select(s => new object[] { s.Name });
    public static IEnumerable<object[]> EffectLoopNames => All.Where(s => s.IsLoop && !s.IsMusic).Select(s => new object[] { s.Name });
}
