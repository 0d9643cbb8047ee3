using System.Numerics;
using Game.Content.Tracks;
using Xunit;

namespace Game.Tests.Content;

/// <summary>The quick nearest-point question on the centre line against trying every segment.</summary>
public class TrackProjectionTests
{
    /// <summary>The distance from a point to the nearest segment of the centre line, the slow sure way.</summary>
    private static float Nearest(IReadOnlyList<TrackSample> samples, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < samples.Count; i++)
        {
            var a = new Vector2(samples[i].Position.X, samples[i].Position.Z);
            var b = new Vector2(samples[(i + 1) % samples.Count].Position.X, samples[(i + 1) % samples.Count].Position.Z);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_answer_is_the_nearest_segment_and_none_is_missed(int circuit)
    {
        var track = TrackBuilder.Build(Circuits.Get(circuit));
        var random = new Random(circuit * 7919 + 1);
        var samples = track.Samples;
        foreach (float reach in new[] { 3f, 7f, 20f, 45f })
            for (int i = 0; i < 400; i++)
            {
                // Round the centre line, out to twice the reach, where the questions are asked.
                var s = samples[random.Next(samples.Count)].Position;
                var p = new Vector2(s.X, s.Z) + new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * reach * 2f;
                float nearest = Nearest(samples, p);
                bool found = track.TryProject(p, reach, out var pr);
                Assert.Equal(nearest <= reach, found);
                if (found) Assert.Equal(nearest, pr.DistanceToCentre, 3);
            }
    }
}
