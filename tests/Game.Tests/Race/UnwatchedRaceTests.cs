using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// A simulation nobody watches leaves out the picture and the sound, and nothing else: the race
/// it runs is the race the window would have shown.
/// </summary>
[Collection("engine")]
public class UnwatchedRaceTests
{
    private static (string[] Order, float Time) Run(bool watched)
    {
        using var rig = new RaceRig();
        rig.Game.Engine.Watched = watched;
        rig.Autopilot();
        Assert.True(rig.Game.RunUntil(() => rig.Race.WinPanel!.ActiveSelf || rig.Race.FailedPanel!.ActiveSelf, 240f), "the race never ended");
        return (rig.Race.FinishOrder.Select(n => n.Name).ToArray(), rig.Race.RaceTime);
    }

    [Fact]
    public void A_race_nobody_watches_ends_exactly_as_a_watched_one()
    {
        var watched = Run(watched: true);
        var unwatched = Run(watched: false);
        Assert.NotEmpty(watched.Order);
        Assert.Equal(watched.Order, unwatched.Order);
        Assert.Equal(watched.Time, unwatched.Time);
    }
}
