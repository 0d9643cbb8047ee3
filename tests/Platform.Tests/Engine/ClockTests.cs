/*
 * Feeds frame times to GameClock and checks how many fixed physics steps BeginFrame hands back,
 * along with the scaled and real time it keeps.
 */
using Platform.Timing;
using Xunit;

namespace Platform.Tests.Engine;

public class ClockTests
{
    [Theory]
    [InlineData(1f / 60f, 1f, 50)]   // 60 frames a second: 50 physics steps a second
    [InlineData(0.05f, 1f, 50)]
    [InlineData(1f / 144f, 2f, 100)]
    public void Physics_runs_fifty_steps_per_second_of_scaled_time(float dt, float seconds, int expected)
    {
        var clock = new GameClock();
        int steps = 0;
        // At 0.05 s a frame, one second is 20 frames of 2.5 steps on average, so the clock has to
        // carry the remainder over to reach 50.
        for (int i = 0; i < (int)Math.Round(seconds / dt); i++) steps += clock.BeginFrame(dt);
        Assert.InRange(steps, expected - 1, expected + 1);
    }

    [Fact]
    public void A_long_hitch_runs_a_bounded_number_of_steps()
    {
        var clock = new GameClock();
        int steps = clock.BeginFrame(2.0f);
        Assert.InRange(steps, 1, clock.MaxStepsPerFrame);
        Assert.True(clock.FrameDelta <= clock.MaxFrameDelta);
        // A normal frame after the hitch gives exactly one step, so no backlog is left to catch
        // up.
        Assert.Equal(1, clock.BeginFrame(0.02f));
    }

    [Fact]
    public void Time_scale_zero_stops_physics_and_scaled_time_but_not_real_time()
    {
        var clock = new GameClock { TimeScale = 0f };
        int steps = 0;
        for (int i = 0; i < 100; i++) steps += clock.BeginFrame(0.02f);
        Assert.Equal(0, steps);
        Assert.Equal(0, clock.Time);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.InRange(clock.UnscaledTime, 1.99, 2.01);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Time_scale_refuses_values_that_would_break_time(float asked, float expected)
    {
        // NaN and infinity end up as normal speed, 1, and a negative scale as a stop, 0.
        var clock = new GameClock { TimeScale = asked };
        Assert.Equal(expected, clock.TimeScale);
    }
}
