/*
 * Runs whole races on a RaceRig and checks how they end: an autopilot player against slower
 * rivals, seven rivals at one speed while the player waits, and a player let go only after the
 * rivals are done. Each test passes any save values to the rig, brings the race to its release
 * with ToRelease, then steps frames until a result or a time limit. A car whose controlEnabled has
 * gone false is read as finished, so that flag tells a parked car from a stuck one.
 */
using Game.Race;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

public class WholeRaceTests
{
    [Theory]
    [MemberData(nameof(EveryCircuit.Scenes), MemberType = typeof(EveryCircuit))]
    public void A_whole_race_on_autopilot_reaches_a_result_that_agrees_with_the_order_and_no_car_sticks(string scene)
    {
        // rivals well below the player's pace: one outcome, a win, to check the payout of
        using var rig = new RaceRig(scene, save: p =>
        {
            for (int i = 1; i <= 7; i++) p.SetFloat("AICar" + i + "Speed", 150f);
        });
        rig.Game.Audio.Record = false;
        rig.Autopilot();
        int cash = rig.Prefs.GetInt("TotalCash");
        rig.ToRelease();

        var cars = rig.AllCars.ToArray();
        var clock = rig.Game.Engine.Clock;
        var lastMoved = cars.Select(_ => clock.Time).ToArray();
        var lastPos = cars.Select(c => c.Node.Position).ToArray();
        double worstStill = 0;
        bool done = false;
        // Ten thousand frames at 50 a second make the 200 s limit; the loop stops early once
        // either result panel shows.
        for (int frame = 0; frame < 200 * 50 && !done; frame++)
        {
            rig.Game.Frame();
            for (int i = 0; i < cars.Length; i++)
            {
                if (!cars[i].controlEnabled) { lastMoved[i] = clock.Time; continue; } // finished: stopped on purpose
                // The reference position moves only after more than 2 m, so slow creeping adds up
                // but shaking on the spot does not. At 0.4 m/s the 2 m take 5 s, which breaks the
                // 4 s bound below.
                if (System.Numerics.Vector3.Distance(cars[i].Node.Position, lastPos[i]) > 2f)
                {
                    lastPos[i] = cars[i].Node.Position;
                    lastMoved[i] = clock.Time;
                }
                worstStill = Math.Max(worstStill, clock.Time - lastMoved[i]);
            }
            done = rig.Race.WinPanel!.ActiveSelf || rig.Race.FailedPanel!.ActiveSelf;
        }
        Assert.True(done, "no result after 200 s");
        Assert.True(worstStill < 4.0, "a car stood still for " + worstStill.ToString("0.0") + " s");
        Assert.InRange(rig.Race.RaceTime, 40f, 150f);

        Assert.Equal(1, rig.Race.PositionNumber);
        Assert.Equal(1, rig.Race.Standings.FinishPlace(rig.Player));
        // The player wins, so rivals may still be on the lap when the panel shows; 1.2 s later
        // control must be off for them too.
        rig.Game.Run(1.2f);
        Assert.All(cars, c => Assert.False(c.controlEnabled));
        // The cast drops the fraction of the race time, so 78.9 s adds 78 to the prize.
        Assert.Equal(cash + Prizes.First[0] + (int)rig.Race.RaceTime, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(3, rig.Race.Stars.Count(s => s.ActiveSelf));
        Assert.Equal("1st Position", rig.Race.PositionNumberTxt!.Text);
    }

    [Fact]
    public void Rivals_at_equal_speeds_finish_within_a_few_seconds_of_each_other()
    {
        using var rig = new RaceRig(save: p =>
        {
            for (int i = 1; i <= 7; i++) p.SetFloat("AICar" + i + "Speed", 200f);
        });
        rig.Game.Audio.Record = false;
        rig.Race.PointerDown(); // the player waits on the grid
        rig.ToRelease();
        rig.Race.PointerDown();
        var finishedAt = new Dictionary<string, double>();
        var clock = rig.Game.Engine.Clock;
        for (int frame = 0; frame < 200 * 50 && finishedAt.Count < 7; frame++)
        {
            rig.Game.Frame();
            // Control stays off after the finish, so TryAdd keeps the time of the first frame that
            // saw it and ignores later ones.
            foreach (var car in rig.Race.AICarsList)
                if (!car.Get<VehicleController>()!.controlEnabled) finishedAt.TryAdd(car.Name, clock.Time);
        }
        Assert.Equal(7, finishedAt.Count);
        double spread = finishedAt.Values.Max() - finishedAt.Values.Min();
        Assert.True(spread < 8.0, "rivals finished " + spread.ToString("0.0") + " s apart");
    }

    [Fact]
    public void A_player_who_sets_off_after_every_rival_has_finished_is_last_and_paid_nothing()
    {
        using var rig = new RaceRig();
        rig.Game.Audio.Record = false;
        int cash = rig.Prefs.GetInt("TotalCash"), coins = rig.Prefs.GetInt("TotalCoins");
        rig.Race.PointerDown(); // held on the grid while the rivals race
        rig.ToRelease();
        var rivals = rig.Race.AICarsList.Select(n => n.Get<VehicleController>()!).ToArray();
        rig.Game.RunUntil(() => rivals.All(r => !r.controlEnabled), 200f);
        // Seven finished rivals make the number 7 while the player is still out; the player's own
        // finish raises it to 8 below.
        Assert.Equal(7, rig.Race.PositionNumber);
        rig.Race.PointerUp();
        rig.Autopilot();
        rig.Game.RunUntil(() => rig.Race.HasResult, 200f);
        Assert.True(rig.Race.FailedPanel!.ActiveSelf);
        Assert.False(rig.Race.WinPanel!.ActiveSelf);
        Assert.Equal(8, rig.Race.PositionNumber);
        Assert.Equal(8, rig.Game.Engine.FindComponent<RaceHud>()!.PlayerPlace);
        Assert.Equal(cash, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(coins, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0, rig.Prefs.GetInt("UnlockLevels"));
        Assert.False(rig.Race.levelCompleted);
    }
}
