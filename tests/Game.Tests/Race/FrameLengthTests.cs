using Xunit;
using static Game.Tests.Race.FrameLengthRace;

namespace Game.Tests.Race;

/// <summary>
/// The physics runs in fixed steps whatever the display does: the same race over the same
/// steps puts every car in the same state, bit for bit, at 30, 60 or 144 frames a second.
/// </summary>
public class FrameLengthTests
{
    [Theory]
    [InlineData(Driver.Autopilot)]
    [InlineData(Driver.Keys)]
    public void Every_car_is_in_the_same_state_at_each_physics_step_at_30_60_and_144_frames_a_second(Driver driver)
    {
        var sixty = Run(driver, 1f / 60f);
        // the grid, the countdown and the race are all in it: over half a minute of steps, of all eight cars
        Assert.True(sixty.Steps.Count > 35 * 50, "only " + sixty.Steps.Count + " steps");
        Assert.Equal(8, sixty.Steps[0].Length);
        // the autopilot's race ran to its end; on the keys the player's car got going
        if (driver == Driver.Autopilot) Assert.NotEmpty(sixty.Order);
        else Assert.NotEqual(sixty.Steps[0][0] with { VelocityX = 0, VelocityZ = 0, Spin = 0 }, sixty.Steps[^1][0] with { VelocityX = 0, VelocityZ = 0, Spin = 0 });
        foreach (float frame in new[] { 1f / 30f, 1f / 144f })
            Assert.Null(FirstDifference(sixty, Run(driver, frame)));
    }
}
