/*
 * Checks how a race ends: which crossings of the finish line count, what place they give, and what
 * is then paid, saved, unlocked and shown. Released prepares a running race with the cars held
 * still, and the tests move them through the rig. A lap counts only in order: DriveLap takes a car
 * past the checkpoints, the player then crosses WONMarker, which arms the line, and the crossing
 * of FinishLine comes last. PositionNumber holds how many cars have finished, so setting it to 2
 * before Finish makes the player third. Payouts and progress are read back from the saved
 * preferences.
 */
using Game.Race;
using Platform.Backends.Headless;
using Platform.Scenes;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

public class RaceFinishTests
{
    /// <summary>A released race with the player held by the brake, so only the test moves cars.</summary>
    private static RaceRig Released(Action<Platform.Storage.PrefsStore>? save = null)
    {
        var rig = new RaceRig(save: save);
        rig.ToRelease();
        // Rivals left in control could finish by themselves and change the place a test expects. A
        // test that needs a rival to react turns its control on again.
        foreach (var car in rig.Race.AICarsList) car.Get<VehicleController>()!.controlEnabled = false;
        rig.Race.PointerDown();
        return rig;
    }

    /// <summary>
    /// Lets go of the brake that Released holds, then takes the player through the lap and over the
    /// line. Places already in PositionNumber stay ahead of the player.
    /// </summary>
    private static void Finish(RaceRig rig)
    {
        rig.Race.PointerUp();
        rig.FinishLap();
    }

    /// <summary>
    /// The same crossing is made twice and only the lap driven in between differs, so the lap
    /// progress must be what arms the line.
    /// </summary>
    [Fact]
    public void The_halfway_marker_lights_the_finish_line_and_hides_itself_once_driven_to()
    {
        using var rig = Released();
        Assert.False(rig.Node("ArmedLights").ActiveSelf);
        // straight from the grid, with the lap's first half not driven, the marker stays
        rig.Cross(rig.Player, "WONMarker");
        Assert.True(rig.Node("WONMarker").ActiveSelf);
        Assert.False(rig.Node("ArmedLights").ActiveSelf);
        rig.DriveLap(rig.Player);
        rig.Cross(rig.Player, "WONMarker");
        Assert.False(rig.Node("WONMarker").ActiveSelf);
        Assert.True(rig.FinishCollider.Enabled);
        Assert.True(rig.Node("ArmedLights").ActiveSelf);
    }

    /// <summary>The player's car, or a rival of either kind.</summary>
    private static SceneNode CarOf(RaceRig rig, int which) => which < 0 ? rig.Player : rig.Race.AICarsList[which];

    /// <summary>
    /// The number picks the car: -1 is the player, 0 a rival of the flagged kind, 1 one of the
    /// plain kind. The text picks the way in which the lap is not properly driven.
    /// </summary>
    [Theory]
    [InlineData(-1, "from the grid")]
    [InlineData(0, "from the grid")]
    [InlineData(1, "from the grid")]
    [InlineData(-1, "the lap the wrong way")]
    [InlineData(0, "the lap the wrong way")]
    [InlineData(1, "the lap the wrong way")]
    [InlineData(-1, "the lap, then back over the line")]
    [InlineData(1, "the lap, then back over the line")]
    [InlineData(-1, "half the lap, then round and back")]
    [InlineData(0, "half the lap, then round and back")]
    [InlineData(-1, "the lap with a checkpoint jumped")]
    [InlineData(1, "the lap with a checkpoint jumped")]
    public void A_crossing_that_ends_no_lap_driven_forward_finishes_nothing(int which, string how)
    {
        // The brake is released and a chosen rival gets its control back, so that a finish wrongly
        // counted would show as control being taken away.
        using var rig = Released();
        rig.Race.PointerUp();
        var car = CarOf(rig, which);
        var vc = car.Get<VehicleController>()!;
        if (which >= 0) vc.controlEnabled = true;
        var lap = car.Get<LapProgress>()!;
        var track = lap.track!;
        // the car is put at a lap distance, facing along the road or back, and physics sees it there
        void At(float distance, bool back = false)
        {
            car.Position = track.PointAt(distance);
            car.Heading = track.HeadingAt(distance) + (back ? 180f : 0f);
            rig.Game.Frame();
            rig.Game.Frame();
        }
        switch (how)
        {
            case "from the grid":
                break;
            case "the lap the wrong way":
                rig.DriveLap(car, backwards: true);
                break;
            case "the lap, then back over the line":
                rig.DriveLap(car);
                // past the line without touching it, then back over it
                At(track.FinishLine.Distance + 40f, back: true);
                break;
            case "half the lap, then round and back":
                // Passes checkpoints 1 to 4 in order, then jumps beyond the line and turns round,
                // so the second half is missing and the line is met from the wrong side.
                for (int k = 1; k <= 4; k++) At(LapProgress.CheckpointAt(track, k) + 5f);
                At(track.FinishLine.Distance + 30f, back: true);
                break;
            case "the lap with a checkpoint jumped":
                // Passes the checkpoints in order except the fifth, then stops 30 short of the
                // line facing forward. The direction is right, so only the gap can make the
                // crossing fail.
                for (int k = 1; k < LapProgress.Checkpoints; k++)
                    if (k != 5) At(LapProgress.CheckpointAt(track, k) + 5f);
                At(track.FinishLine.Distance - 30f);
                break;
        }
        // The player is also given the marker, as on a real lap, so that the line has its chance
        // to be armed.
        if (which < 0) rig.Cross(car, "WONMarker");
        var line = rig.Node("FinishLine");
        // Picks the facing from the wording: "the lap the wrong way" and the two texts with "back"
        // turn the car by 180 degrees, while "from the grid" and the jumped checkpoint leave it
        // facing forward.
        bool backwards = how.Contains("wrong way") || how.Contains("back");
        car.Position = line.Position;
        car.Heading = line.Heading + (backwards ? 180f : 0f);
        rig.Game.Frame();
        rig.Game.Frame();
        // A counted finish would leave traces in several places, so each is checked: the place,
        // the finish order, the panels, the line itself, the records, the log and the saved rival
        // flag.
        Assert.Equal(0, rig.Race.PositionNumber);
        Assert.Empty(rig.Race.FinishOrder);
        Assert.False(rig.Race.WinPanel!.ActiveSelf);
        Assert.False(rig.Race.FailedPanel!.ActiveSelf);
        Assert.True(rig.Node("FinishLine").ActiveSelf);
        Assert.Null(rig.Race.Records);
        Assert.DoesNotContain(rig.Game.Log.Lines, l => l.Contains("Position Number"));
        Assert.Equal(0, rig.Prefs.GetInt("AI_Car_2"));
        // A rival that finishes loses its control, so keeping it shows that the crossing was
        // ignored.
        if (which >= 0) Assert.True(vc.controlEnabled);
    }

    /// <summary>
    /// The player's marker is still showing while the rivals finish, so their crossings must count
    /// without it. The names run two ahead of the list index: rival 0 is AI_Car_2 and rival 1 is
    /// AI_Car_3. The player then comes third.
    /// </summary>
    [Fact]
    public void Rivals_that_finish_before_the_player_reaches_the_halfway_marker_are_counted()
    {
        using var rig = Released();
        // two rivals, one of each kind, finish while the player has not yet driven half the lap
        foreach (int i in new[] { 0, 1 })
        {
            var rival = rig.Race.AICarsList[i];
            rival.Get<VehicleController>()!.controlEnabled = true;
            rig.DriveLap(rival);
            rig.Cross(rival, "FinishLine");
        }
        Assert.True(rig.Node("WONMarker").ActiveSelf);
        Assert.Equal(2, rig.Race.PositionNumber);
        Assert.Equal(new[] { "AI_Car_2", "AI_Car_3" }, rig.Race.FinishOrder.Select(n => n.Name));
        Finish(rig);
        Assert.Equal(3, rig.Race.PositionNumber);
        Assert.Equal("3rd Position", rig.Race.PositionNumberTxt!.Text);
        Assert.Equal(3, rig.Game.Engine.FindComponent<RaceHud>()!.PlayerPlace);
    }

    [Theory]
    [InlineData(0, 1, 3, "1st Position", 0)]
    [InlineData(1, 2, 2, "2nd Position", 200)]
    [InlineData(2, 3, 1, "3rd Position", 350)]
    public void A_podium_pays_the_prize_shows_stars_and_stops_the_cars(int ahead, int place, int stars, string text, int less)
    {
        using var rig = Released();
        // Stands for the rivals already home; the player's own crossing adds one.
        rig.Race.PositionNumber = ahead;
        int cash = rig.Prefs.GetInt("TotalCash"), coins = rig.Prefs.GetInt("TotalCoins");
        Finish(rig);
        Assert.Equal(place, rig.Race.PositionNumber);
        Assert.True(rig.Race.levelCompleted);
        Assert.True(rig.Race.WinPanel!.ActiveSelf);
        Assert.Equal(text, rig.Race.PositionNumberTxt!.Text);
        // Level 0 pays 1000 for first place, 200 less for second and 350 less for third.
        int prize = 1000 - less;
        Assert.Equal(prize.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), rig.Race.RewardText!.Text);
        // The time bonus is one for each whole second raced, with the fraction dropped: third
        // place after 78.5 s gets 650 + 78 = 728.
        int total = prize + (int)rig.Race.RaceTime;
        Assert.Equal(total.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), rig.Race.TotalRewardText!.Text);
        Assert.Equal(cash + total, rig.Prefs.GetInt("TotalCash"));
        // The coins do not depend on the place: each podium place adds 1000.
        Assert.Equal(coins + 1000, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(rig.Race.MinutesText!.Text, rig.Race.BestMinute!.Text);
        Assert.Equal(rig.Race.SecondsText!.Text, rig.Race.BestSecond!.Text);
        Assert.Contains("Position Number = " + place, rig.Game.Log.Lines);
        Assert.False(rig.Race.ClockRunning);
        // Stars appear half a second apart, so 1.1 s is enough for all three. The cars' control is
        // checked only now because first place keeps it until the last star.
        rig.Game.Run(1.1f);
        Assert.Equal(stars, rig.Race.Stars.Count(s => s.ActiveSelf));
        Assert.All(rig.AllCars, c => Assert.False(c.controlEnabled));
        Assert.Contains(rig.Game.Audio.Events, e => e.Clip == "level complete");
    }

    /// <summary>
    /// The first star shows at once and the others follow at half-second steps. Each run of 0.52 s
    /// ends just after a step, so the control is seen both before and after the third star.
    /// </summary>
    [Fact]
    public void First_place_keeps_control_until_the_third_star_a_second_later()
    {
        using var rig = Released();
        Finish(rig);
        Assert.True(rig.PlayerCar.controlEnabled);
        Assert.Equal(1, rig.Race.Stars.Count(s => s.ActiveSelf));
        rig.Game.Run(0.52f);
        Assert.Equal(2, rig.Race.Stars.Count(s => s.ActiveSelf));
        Assert.True(rig.PlayerCar.controlEnabled);
        rig.Game.Run(0.52f);
        Assert.Equal(3, rig.Race.Stars.Count(s => s.ActiveSelf));
        Assert.False(rig.PlayerCar.controlEnabled);
    }

    /// <summary>
    /// Off the podium the cars stop at once, with no stars to wait for, and cash, coins and
    /// unlocked levels stay as they were.
    /// </summary>
    [Fact]
    public void Fourth_place_shows_the_failed_panel_and_pays_nothing()
    {
        using var rig = Released();
        rig.Race.PositionNumber = 3;
        int cash = rig.Prefs.GetInt("TotalCash"), coins = rig.Prefs.GetInt("TotalCoins");
        Finish(rig);
        Assert.Equal(4, rig.Race.PositionNumber);
        Assert.True(rig.Race.FailedPanel!.ActiveSelf);
        Assert.False(rig.Race.WinPanel!.ActiveSelf);
        Assert.False(rig.Race.levelCompleted);
        Assert.Equal(cash, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(coins, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0, rig.Prefs.GetInt("UnlockLevels"));
        Assert.All(rig.AllCars, c => Assert.False(c.controlEnabled));
    }

    /// <summary>
    /// A podium moves progress on while UnlockLevels is no more than the level plus one. On level
    /// 0, a stored 0 becomes 1 and 1 becomes 2, but 2 stays, and the rivals' speeds then stay too.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, true)]
    [InlineData(1, 0, 2, true)]
    [InlineData(2, 0, 2, false)]
    [InlineData(19, 19, 20, true)]
    [InlineData(20, 19, 21, true)]
    [InlineData(21, 19, 21, false)]
    public void A_podium_at_the_front_of_progress_unlocks_a_level_and_speeds_up_the_rivals(int unlocked, int level, int after, bool faster)
    {
        using var rig = Released(p => { p.SetInt("UnlockLevels", unlocked); p.SetInt("SelectedLevel", level); });
        // The speeds are read from the save before the finish, so the test measures only the raise
        // and does not depend on the starting values.
        var before = Enumerable.Range(1, 7).Select(i => rig.Prefs.GetFloat("AICar" + i + "Speed")).ToArray();
        // Third place is enough to unlock a level.
        rig.Race.PositionNumber = 2;
        Finish(rig);
        Assert.Equal(after, rig.Prefs.GetInt("UnlockLevels"));
        // What each unlock adds to the saved speeds of rivals 1 to 7, in that order.
        var raised = new[] { 10f, 10f, 7f, 7f, 6f, 5f, 5f };
        for (int i = 0; i < 7; i++)
            Assert.Equal(before[i] + (faster ? raised[i] : 0f), rig.Prefs.GetFloat("AICar" + (i + 1) + "Speed"));
    }

    /// <summary>
    /// The first crossing saves 1 under the rival's name, and that flag keeps a second lap from
    /// being counted. Control is given back in between to show that the second crossing still takes
    /// it away.
    /// </summary>
    [Fact]
    public void A_rival_of_the_flagged_kind_counts_once_and_still_stops_each_time()
    {
        using var rig = Released();
        var rival = rig.Race.AICarsList[0];
        Assert.NotNull(rival.Get<My_AI_Controller>());
        var vc = rival.Get<VehicleController>()!;
        vc.controlEnabled = true;
        rig.DriveLap(rival);
        rig.Cross(rival, "FinishLine");
        Assert.Equal(1, rig.Race.PositionNumber);
        Assert.Equal(1, rig.Prefs.GetInt("AI_Car_2"));
        Assert.False(vc.controlEnabled);
        vc.controlEnabled = true;
        rig.DriveLap(rival);
        rig.Cross(rival, "FinishLine");
        Assert.Equal(1, rig.Race.PositionNumber);
        Assert.False(vc.controlEnabled);
        // Both crossings write the line, with the same number, since the second one does not raise
        // the place.
        Assert.Equal(2, rig.Game.Log.Lines.Count(l => l == "AI Position Number = 1"));
    }

    /// <summary>
    /// Unlike the flagged kind, this rival still raises PositionNumber after the player's podium.
    /// Its second lap adds nothing, and its box collider and collision detection end up switched
    /// off.
    /// </summary>
    [Fact]
    public void A_rival_of_the_plain_kind_counts_even_after_the_player_and_only_once()
    {
        using var rig = Released();
        Finish(rig);
        var rival = rig.Race.AICarsList[1];
        Assert.NotNull(rival.Get<AICollisionDetection>());
        // The finish line hides itself at the player's crossing; show it again for the rival.
        rig.Node("FinishLine").SetActive(true);
        rig.DriveLap(rival);
        rig.Cross(rival, "FinishLine");
        Assert.Equal(2, rig.Race.PositionNumber);
        rig.DriveLap(rival);
        rig.Cross(rival, "FinishLine");
        Assert.Equal(2, rig.Race.PositionNumber);
        Assert.False(rival.Get<Platform.Physics.BoxCollider>()!.Enabled);
        Assert.False(rival.Get<AICollisionDetection>()!.Enabled);
    }

    /// <summary>
    /// The rival's flag is saved as for any finish, but PositionNumber stays at the player's 1.
    /// </summary>
    [Fact]
    public void A_flagged_rival_after_the_players_podium_is_not_counted()
    {
        using var rig = Released();
        Finish(rig);
        rig.Node("FinishLine").SetActive(true);
        rig.DriveLap(rig.Race.AICarsList[2]);
        rig.Cross(rig.Race.AICarsList[2], "FinishLine");
        Assert.Equal(1, rig.Race.PositionNumber);
        Assert.Equal(1, rig.Prefs.GetInt("AI_Car_4"));
    }

    [Fact]
    public void Detect_zones_shrink_a_rivals_view()
    {
        using var rig = Released();
        var rival = rig.Race.AICarsList[0];
        var driver = rival.Get<AiDriver>()!;
        // Makes sure that the radius starts above 10, so that the value of 10 afterwards must come
        // from the zone.
        Assert.True(driver.detectionRadius > 10f);
        rig.Cross(rival, "Detect0");
        Assert.Equal(10f, driver.detectionRadius);
    }

    /// <summary>
    /// IsMusicOn set to 1 means off. That silences the "level complete" sound too, while the cash
    /// paid stays the prize plus the whole seconds.
    /// </summary>
    [Fact]
    public void With_music_off_the_payout_is_the_same_and_silent()
    {
        using var rig = Released(p => p.SetInt("IsMusicOn", 1));
        int cash = rig.Prefs.GetInt("TotalCash");
        Finish(rig);
        Assert.Equal(cash + 1000 + (int)rig.Race.RaceTime, rig.Prefs.GetInt("TotalCash"));
        Assert.DoesNotContain(rig.Game.Audio.Events, e => e.Clip == "level complete");
    }

    /// <summary>
    /// Level 40 lies beyond the table, so the prize is that of level 19, the last one.
    /// </summary>
    [Fact]
    public void A_level_past_the_last_pays_the_last_levels_prize()
    {
        using var rig = Released(p => p.SetInt("SelectedLevel", 40));
        Finish(rig);
        Assert.Equal("5,750", rig.Race.RewardText!.Text);
    }

    [Theory]
    [InlineData(0, "1st Position", "1,000", "1,078", "You now have 11,078 cash and 6,000 coins")]
    [InlineData(2, "3rd Position", "650", "728", "You now have 10,728 cash and 6,000 coins")]
    public void The_win_panel_shows_what_was_paid_and_why(int ahead, string place, string prize, string total, string balances)
    {
        using var rig = Released();
        // Waiting until 78.5 leaves half a second to cross the line before the whole seconds reach
        // 79. The panel then shows 01 and 18, and the bonus is 78.
        rig.Game.RunUntil(() => rig.Race.RaceTime >= 78.5f, 90f);
        rig.Race.PositionNumber = ahead;
        Finish(rig);
        Assert.Equal(place, rig.Race.PositionNumberTxt!.Text);
        Assert.Equal("01", rig.Race.BestMinute!.Text);
        Assert.Equal("18", rig.Race.BestSecond!.Text);
        Assert.Equal(prize, rig.Race.RewardText!.Text);
        Assert.Equal("+78", rig.Race.TimeBonusText!.Text);
        Assert.Equal(total, rig.Race.TotalRewardText!.Text);
        Assert.Equal("+1,000", rig.Race.CoinsRewardText!.Text);
        // The balances include the payout: 10,000 cash plus 1,000 and 78 makes 11,078, and 5,000
        // coins plus 1,000 makes 6,000.
        Assert.Equal(balances, rig.Race.BalancesText!.Text);
    }

    /// <summary>
    /// Balances stop at 2147483647, the largest int, and do not wrap round to a negative number. In
    /// the second row the prize of 1000 lands exactly on that limit, so the bonus of 78 adds
    /// nothing. Cash and coins are limited separately: full coins leave the cash payout whole.
    /// </summary>
    [Theory]
    [InlineData(2147483000, 5000, 2147483647, 6000)]        // the prize runs past the top
    [InlineData(2147482647, 5000, 2147483647, 6000)]        // the prize fits, the time bonus does not
    [InlineData(10000, 2147483000, 11078, 2147483647)]      // the coins run past the top
    [InlineData(2147483647, 2147483647, 2147483647, 2147483647)] // both full already
    public void A_payout_on_a_full_balance_stops_at_the_top(int cash, int coins, int cashAfter, int coinsAfter)
    {
        using var rig = Released(p => { p.SetInt("TotalCash", cash); p.SetInt("TotalCoins", coins); });
        rig.Game.RunUntil(() => rig.Race.RaceTime >= 78.5f, 90f);
        Finish(rig);
        Assert.Equal(cashAfter, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(coinsAfter, rig.Prefs.GetInt("TotalCoins"));
    }

    /// <summary>
    /// Level 18 still has 19 after it, so NEXT is offered and the other two buttons keep their
    /// places at -190 and 0. Without NEXT they move to -95 and 95, evenly about the middle.
    /// </summary>
    [Theory]
    [InlineData(18, true, -190f, 0f)]
    [InlineData(19, false, -95f, 95f)]   // the last level: nothing after it, RETRY and MENU close up
    [InlineData(20, false, -95f, 95f)]   // a save that already went past the last level still races
    public void Only_a_level_with_one_after_it_offers_next(int level, bool offered, float retryX, float menuX)
    {
        using var rig = Released(p => p.SetInt("SelectedLevel", level));
        Finish(rig);
        rig.Game.Frame();
        Assert.True(rig.Race.WinPanel!.ActiveSelf);
        Assert.Equal(offered, rig.Race.NextButton!.ActiveSelf);
        Assert.Equal(retryX, rig.Node("WinPanel").FindDeep("RestartButton")!.Layout.Position.X);
        Assert.Equal(menuX, rig.Node("WinPanel").FindDeep("MenuButton")!.Layout.Position.X);
    }
}
