using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// A simulation nobody watches leaves out the picture and the sound, and nothing else: the race
/// it runs is the race the window would have shown.
/// </summary>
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

    // Every car's node after some seconds of a race, watched all along or only in the last frame.
    private static (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)[] Cars(bool watchedAllAlong, bool lookAtLast)
    {
        using var rig = new RaceRig();
        rig.Game.Engine.Watched = watchedAllAlong;
        rig.Autopilot();
        rig.Game.Run(12f);
        if (lookAtLast)
        {
            rig.Game.Engine.Watched = true;
            rig.Game.Frame();
        }
        return rig.AllCars.Select(c => (c.Node.Position, c.Node.Rotation)).ToArray();
    }

    [Fact]
    public void Cars_nobody_watches_keep_to_their_bodies_and_stand_on_the_ground_again_once_watched()
    {
        var watched = Cars(watchedAllAlong: true, lookAtLast: false);
        var unwatched = Cars(watchedAllAlong: false, lookAtLast: false);
        Assert.Equal(8, watched.Length);
        for (int i = 0; i < watched.Length; i++)
        {
            // over the ground plane the car stands where a watcher would see it
            Assert.Equal(watched[i].Position.X, unwatched[i].Position.X);
            Assert.Equal(watched[i].Position.Z, unwatched[i].Position.Z);
        }
        // the first frame someone watches, every car sits on the ground as it would have all along
        var lookedAt = Cars(watchedAllAlong: true, lookAtLast: true);
        var lateLook = Cars(watchedAllAlong: false, lookAtLast: true);
        Assert.Equal(lookedAt, lateLook);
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
