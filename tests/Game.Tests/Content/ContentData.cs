/*
 * Turns the counts of circuits, cars and rival slots into xUnit theory rows, so new entries are
 * tested without editing the tests.
 */
using Game.Content.Cars;
using Game.Content.Tracks;

namespace Game.Tests.Content;

/// <summary>Theory data and built circuits shared by the content tests (each circuit is built once).</summary>
public static class ContentData
{
    /// <summary>
    /// The lock makes test classes running in parallel wait for one build. The finished track is
    /// shared, so tests must not change it.
    /// </summary>
    private static readonly Lazy<Track>[] Tracks = Enumerable.Range(0, Circuits.Count)
        .Select(i => new Lazy<Track>(() => TrackBuilder.Build(Circuits.Get(i)), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    public static Track Track(int index) => Tracks[index].Value;

    public static IEnumerable<object[]> CircuitIndices => Enumerable.Range(0, Circuits.Count).Select(i => new object[] { i });
    public static IEnumerable<object[]> CarIndices => Enumerable.Range(0, CarModels.Count).Select(i => new object[] { i });
    public static IEnumerable<object[]> RivalSlots => Enumerable.Range(0, CarModels.RivalCount).Select(i => new object[] { i });
}
