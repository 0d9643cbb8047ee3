using Xunit;

namespace Game.Tests.Race;

/// <summary>The race benchmark's measures on recorded positions: time gaps at the same point of the lap, and passes.</summary>
public class RaceWatchTests
{
    // A lap of 100 m with marks every 5 m, positions recorded once a second: the player at 10 m/s
    // from the line; a rival 10 m behind at 12 m/s, level with the player at 50 m after 5 s; a
    // second rival at 15 m/s that stops for good at 30 m.
    private static PassingTimes Fixture()
    {
        var times = new PassingTimes(3, 100f, 5f);
        for (int s = 0; s <= 12; s++)
        {
            times.Record(0, 10f * s, s);
            times.Record(1, -10f + 12f * s, s);
            times.Record(2, MathF.Min(15f * s, 30f), s);
        }
        return times;
    }

    [Fact]
    public void The_gap_is_the_time_between_two_cars_passing_the_same_point()
    {
        var times = Fixture();
        // between the records: the rival passes 5 m at 1.25 s, 15 m into its second second
        Assert.Equal(1.25f, times.At(1, 1), 3);
        Assert.Equal(0.5f, times.At(0, 1), 3);
        // level at 50 m: no gap
        Assert.Equal(0f, times.Gap(0, 1, 0f), 3);
        // from 60 m on the rival is ahead and pulls away: 6 s against 70 m / 12 m/s
        Assert.Equal(6f - 70f / 12f, times.Gap(0, 1, 60f), 3);
        // the stopped rival has only the marks up to 30 m: 25 m at 2.5 s against 1.667 s
        Assert.Equal(2.5f - 25f / 15f, times.Gap(0, 2, 25f), 3);
        Assert.True(float.IsNaN(times.Gap(0, 2, 35f)), "a gap at marks the rival never reached");
        // over the line: the player at 10 s, the rival at 110 m / 12 m/s, the stopped one never
        Assert.Equal(10f, times.Finish(0), 3);
        Assert.Equal(110f / 12f, times.Finish(1), 3);
        Assert.False(times.Finished(2));
    }

    [Fact]
    public void A_car_that_backs_up_and_comes_again_keeps_the_time_it_first_passed_a_mark()
    {
        var times = new PassingTimes(1, 100f, 5f);
        times.Record(0, 0f, 0f);
        times.Record(0, 12f, 1f);  // past 5 and 10 m
        times.Record(0, 4f, 2f);   // backwards
        times.Record(0, 16f, 3f);  // 5 and 10 m again, then 15 m
        Assert.Equal(5f / 12f, times.At(0, 1), 3);
        Assert.Equal(10f / 12f, times.At(0, 2), 3);
        Assert.Equal(2f + 11f / 12f, times.At(0, 3), 3);
    }

    // Three rivals a tenth of a second at a time for 25 s, A at 10 m/s throughout:
    // B 2 m behind A, ahead from 1 to 3 s (the start: not counted), then from 8 s gains 4 m/s,
    // passes C at 8.25 s and A at 8.5 s and stays ahead (two passes), and stands after its finish
    // at 18 s, where A and C drive past it (not counted: it has finished);
    // C 1 m behind A, beside and ahead for half a second at 12 s (too short: not counted), then
    // ahead from 14 to 16 s and behind again (two passes).
    [Fact]
    public void A_pass_is_a_change_of_order_that_holds_after_the_start()
    {
        var passes = new PassCount(3, hold: 1f, from: 5f);
        Span<float> run = stackalloc float[3];
        Span<bool> counting = stackalloc bool[3];
        for (int i = 0; i <= 250; i++)
        {
            float t = i * 0.1f;
            float a = 10f * t;
            float b = t is > 1f and < 3f ? a + 2f : t < 8f ? a - 2f : 10f * MathF.Min(t, 18f) - 2f + 4f * (MathF.Min(t, 18f) - 8f);
            float c = t is > 12f and < 12.5f or > 14f and < 16f ? a + 1f : a - 1f;
            run[0] = a;
            run[1] = b;
            run[2] = c;
            counting[0] = true;
            counting[1] = t < 18f;
            counting[2] = true;
            passes.Step(t, run, counting);
            if (i == 100) Assert.Equal(2, passes.Count); // B past C and A, each held a second
        }
        Assert.Equal(4, passes.Count);
    }
}
