/*
 * Plays time trials in a headless race rig and checks the split arithmetic and the picker's rules
 * directly on TimeTrial's static methods. The rig tests start from the save that Save writes and
 * pass a TimeTrialChoice, often with another car or paint, so that a mix-up between the two shows.
 * Records and ghosts are put in through the before hook, so that the race finds them when it
 * starts. After a retry or restart the scene has a new controller, which the tests look up again,
 * while rig.Race still gives the old one.
 */
using System.Numerics;
using Game.Ghost;
using Game.Race;
using Game.Records;
using MobileServices.Ads;
using Platform;
using Platform.Storage;
using Platform.Ui;
using Platform.Vehicles;
using Xunit;

namespace Game.Tests.Race;

/// <summary>
/// Time trials: a circuit alone against its ghost, which pays nothing, unlocks nothing and
/// leaves the save's choice alone, yet counts for the circuit's records; the split against the
/// record at each quarter; RETRY against the newest ghost; and what the picker offers.
/// </summary>
public sealed class TimeTrialTests
{
    /// <summary>
    /// A fixed day for the records entered by hand, so that they do not depend on the clock.
    /// </summary>
    private static readonly DateOnly Christmas = new(2026, 12, 25);


    private static string Text(RaceRig rig, string node) => rig.Node(node).Get<TextWidget>()!.Text;

    // ---- the split read-out

    [Theory]
    // the time at the quarter, the record's split there, the read-out, behind
    [InlineData(20.00, 20.84, "−0.84", false)]
    [InlineData(40.36, 40.00, "+0.36", true)]
    [InlineData(30.00, 30.00, "−0.00", false)]
    [InlineData(30.004, 30.00, "−0.00", false)]
    [InlineData(30.006, 30.00, "+0.01", true)]
    [InlineData(61.50, 59.25, "+2.25", true)]
    [InlineData(18.10, 21.35, "−3.25", false)]
    public void The_split_reads_ahead_in_green_and_behind_in_red(double time, double best, string text, bool behind)
    {
        // The sign follows the difference after rounding to hundredths: 30.004 against 30.00
        // rounds to 0.00 and counts as not behind, while 30.006 rounds to 0.01 and does. Text,
        // flag and colour must agree on this, or a zero could be shown in red. The minus is the
        // typographic sign, not a hyphen.
        Assert.Equal(text, TimeTrial.SplitText(time, best));
        Assert.Equal(behind, TimeTrial.Behind(time, best));
        Assert.Equal(behind ? new Rgba(255, 86, 70) : new Rgba(110, 235, 110), TimeTrial.SplitColour(time, best));
    }

    [Theory]
    // the record's splits before the race (none: no record), what the HUD shows at the first quarter
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, "+", 255, 86, 70)]
    [InlineData(null, null, 0, 0, 0)]
    public void A_race_shows_the_split_at_the_first_quarter_only_against_a_record(double[]? splits, string? sign, int r, int g, int b)
    {
        using var rig = new RaceRig("GamePlay", before: game =>
        {
            // Splits one second apart are out of reach for any car, so the first quarter is sure
            // to be behind and red. With null the book stays empty.
            if (splits is not null) RecordBook.Of(game.Engine).Enter(new FinishedRace(-1, 0, 4.0, splits, 5, 1, Christmas));
        });
        rig.Game.Audio.Record = false;
        rig.Autopilot();
        rig.ToRelease();
        var split = rig.Race.SplitText!;
        // The limit has to be long enough for the autopilot to reach the first quarter, because
        // without a record the silence over this whole time is the proof.
        bool shown = rig.Game.RunUntil(() => split.Node.ActiveSelf, 45f);
        if (sign is null)
        {
            Assert.False(shown, "a split was shown with no record to race: " + split.Text);
            return;
        }
        Assert.True(shown, "no split at the first quarter");
        // Just the sign is compared, as the figure depends on how the lap was driven.
        Assert.StartsWith(sign, split.Text);
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b), split.Color);
        // gone again a few seconds later
        rig.Game.Run(3.2f);
        // The next quarter would show the read-out again, so the wait before this must end short
        // of it.
        Assert.False(split.Node.ActiveSelf);
    }

    // ---- the trial itself

    private static void Save(PrefsStore p)
    {
        // Cash and coins get distinctive amounts, so that any payment would change them.
        p.SetInt("TotalCash", 12345);
        p.SetInt("TotalCoins", 678);
        p.SetInt("UnlockLevels", 0);
        p.SetInt("SelectedLevel", 0);
        p.SetInt("SelectedPlayer", 0);
        p.SetInt("SelectedPaint", 8);
        p.SetInt("PurchaseCar4", 1);
        // The key runs car and paint together: 41 is car 4 in paint 1, the pair that the whole
        // trial on autopilot is driven in.
        p.SetInt("PaintCar41", 1);
    }

    [Fact]
    public void Every_view_and_read_out_follows_the_trials_car_not_the_garages()
    {
        // the save races car 0; the trial is driven in car 3
        using var rig = new RaceRig("TimeTrial", Save, trial: new TimeTrialChoice(0, 3, 8));
        rig.Game.Audio.Record = false;
        // The save still names car 0, so a view that read it and not the trial's choice would
        // follow the wrong car and fail the checks below.
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPlayer"));
        var car = rig.Race.PlayerCarsList[3];
        Assert.Same(car, rig.Race.PlayerCar);
        rig.Autopilot();
        rig.ToRelease();
        rig.Game.Run(10f);
        // The distances below mean something only once the car is well away from the grid, where a
        // camera left behind could still be near it.
        Assert.True(Vector3.Distance(car.Position, rig.Race.LevelPositions[0].Position) > 100f, "the trial's car has not left the grid");
        foreach (var follow in rig.Game.Engine.FindComponents<SmoothFollow>())
        {
            Assert.Same(car, follow.target);
            Assert.InRange(Vector3.Distance(follow.Node.Position, car.Position), 5f, 25f);
        }
        var bumper = rig.Game.Engine.FindComponent<BumperFollow>()!;
        Assert.Same(car, bumper.target);
        Assert.InRange(Vector3.Distance(bumper.Node.Position, car.Position), 0.5f, 5f);
        Assert.Same(car, rig.Game.Engine.FindComponent<RaceHud>()!.Order!.Cars[0]);
        var tape = rig.Node("GhostCar").Get<RaceGhost>()!.Tape;
        // The newest pose on the tape must lie near the car, which shows that the ghost records
        // the trial's car. The 5 leaves room for movement since that pose was taken.
        Assert.InRange(Vector3.Distance(tape[tape.Count - 1].Position, car.Position), 0f, 5f);
        // the results turntable turns round the same car
        rig.FinishLap();
        rig.Game.Frame();
        Assert.Equal(car.Position, rig.Node("ResultsTurntable").Position);
    }

    [Fact]
    public void A_whole_trial_on_autopilot_pays_nothing_unlocks_nothing_and_counts_for_the_circuit()
    {
        using var rig = new RaceRig("TimeTrial", Save, trial: new TimeTrialChoice(0, 4, 1), before: game =>
            // a slow record, so every split of this run is ahead of it
            RecordBook.Of(game.Engine).Enter(new FinishedRace(-1, 0, 400.0, new[] { 100.0, 200.0, 300.0, 400.0 }, 5, 1, Christmas)));
        rig.Game.Audio.Record = false;
        // Read before the start, to be compared after the finish: a trial must leave the rivals'
        // stored speed alone too.
        float aiSpeed = rig.Prefs.GetFloat("AICar1Speed");
        Assert.Equal(4, rig.Race.PlayerIndex);
        Assert.Equal(1, rig.Race.Paint);
        Assert.All(rig.Race.AICarsList, n => Assert.False(n.ActiveInHierarchy));
        // Copied into an array now, so that the comparison at the end is with the places before
        // the start.
        var rivalsAt = rig.Race.AICarsList.Select(n => n.Position).ToArray();
        rig.Autopilot();
        rig.ToRelease();

        var seen = new List<(string Text, Rgba Colour)>();
        var split = rig.Race.SplitText!;
        bool wasShown = false;
        // At 50 frames a second this allows 200 s, and the loop ends early once there is a result.
        for (int frame = 0; frame < 200 * 50 && !rig.Race.HasResult; frame++)
        {
            rig.Game.Frame();
            // Noted just on the frame where the read-out goes from hidden to shown, so a split
            // that stays up for many frames is counted once.
            if (split.Node.ActiveSelf && !wasShown) seen.Add((split.Text, split.Color));
            wasShown = split.Node.ActiveSelf;
        }
        Assert.True(rig.Node("TrialPanel").ActiveSelf, "no trial result after 200 s");
        Assert.False(rig.Race.WinPanel!.ActiveSelf);
        Assert.False(rig.Race.FailedPanel!.ActiveSelf);
        // Runs on past the result, so that an ad coming up with a short delay would be caught as
        // well.
        rig.Game.Run(1.2f);
        // no ad after it either
        Assert.False(rig.Game.Engine.Ads!.IsShowingFullScreen);

        // the three quarters, each well ahead of the slow record
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s =>
        {
            Assert.StartsWith("−", s.Text);
            Assert.Equal(new Rgba(110, 235, 110), s.Colour);
        });
        // nothing paid, nothing unlocked, the save's choice as it was
        Assert.Equal(12345, rig.Prefs.GetInt("TotalCash"));
        Assert.Equal(678, rig.Prefs.GetInt("TotalCoins"));
        Assert.Equal(0, rig.Prefs.GetInt("UnlockLevels"));
        Assert.Equal(0, rig.Prefs.GetInt("SelectedLevel"));
        Assert.Equal(0, rig.Prefs.GetInt("SelectedPlayer"));
        Assert.Equal(8, rig.Prefs.GetInt("SelectedPaint"));
        Assert.Equal(aiSpeed, rig.Prefs.GetFloat("AICar1Speed"));
        Assert.Equal(0, rig.Race.TotalPaid);
        // alone: the rivals never moved
        Assert.Equal(rivalsAt, rig.Race.AICarsList.Select(n => n.Position).ToArray());
        // The order of finish holds the player alone, so no rival was counted in behind.
        Assert.Equal(new[] { rig.Player }, rig.Race.FinishOrder);
        // the circuit's record fell to this car; the level's best is a race's, not a trial's
        var book = RecordBook.Of(rig.Game.Engine);
        // The book held the 400 s record before the start, so finding this car and paint shows
        // that the trial replaced it.
        Assert.Equal(4, book.CircuitBest(0)!.Car);
        Assert.Equal(1, book.CircuitBest(0)!.Paint);
        Assert.InRange(book.CircuitBest(0)!.Time, 40.0, 150.0);
        // The record put in beforehand was entered with level -1 and the trial belongs to no level
        // either, so level 0 must still have no best.
        Assert.Null(book.LevelBest(0));
        Assert.Matches(@"^0[01]:\d\d\.\d\d$", Text(rig, "TrialTimeText"));
        // The two texts match because the record shown is already the one this run has just set.
        Assert.Equal(Text(rig, "TrialTimeText"), Text(rig, "TrialRecordText"));
        // The gain is 400 s less the lap, so a figure in the three hundreds asks for a lap of
        // about 100 s or less, which is tighter than the range checked above.
        Assert.Matches(@"^NEW RECORD −3\d\d\.\d\d s$", Text(rig, "TrialNewRecordText"));
        // and the run is the circuit's ghost now
        Assert.NotNull(rig.Node("GhostCar").Get<RaceGhost>()!.Kept);
    }

    [Fact]
    public void Retry_starts_the_trial_again_against_the_ghost_the_last_try_just_kept()
    {
        // Ten equal poses are enough, since the ghost is never watched here. Its 500 s is so slow
        // that the short lap below is sure to beat it.
        var slow = new GhostRun("GamePlay", 2, 3, 500f, 0.02f, Enumerable.Repeat(new GhostPose(Vector3.Zero, 0f, 0f, 0f), 10).ToArray(), 10);
        using var rig = new RaceRig("TimeTrial", Save, trial: new TimeTrialChoice(0, 4, 8), before: game => GhostLibrary.Of(game.Engine).Offer(slow));
        rig.Game.Audio.Record = false;
        // Shows that a ghost filed under the GamePlay scene is the one a trial on that circuit
        // races, before the retry replaces it.
        Assert.Equal(500f, rig.Node("GhostCar").Get<GhostReplay>()!.Run!.Time);
        rig.ToRelease();
        rig.Game.Run(3f);
        rig.FinishLap();
        rig.Game.Frame();
        Assert.True(rig.Node("TrialPanel").ActiveSelf);
        var kept = rig.Node("GhostCar").Get<RaceGhost>()!.Kept;
        Assert.NotNull(kept);
        // The lap is ended by hand after 3 s of driving, so its time must come out just above 3.
        // That sets it clearly apart from the ghost of 500 s.
        Assert.InRange(kept!.Time, 3f, 4f);

        // Held on to so that the controller found after the retry can be shown to be a new one.
        var first = rig.Race;
        rig.Game.Press("RetryButton");
        rig.Game.Frame();
        var again = rig.Game.Engine.FindComponent<GamePlay_Controller>()!;
        Assert.NotSame(first, again);
        Assert.Equal("TimeTrial", rig.Game.Engine.Scenes.ActiveSceneName);
        Assert.True(again.Trial);
        Assert.Equal(4, again.PlayerIndex);
        var ghost = rig.Game.Engine.FindComponent<GhostReplay>()!;
        // The retry must race the run just kept. The old ghost would still give 500 here.
        Assert.Equal(kept.Time, ghost.Run!.Time);
        Assert.Equal(4, ghost.Run.Car);
    }

    [Fact]
    public void Pause_in_a_trial_shows_no_banner_and_the_pause_buttons_work_as_in_a_race()
    {
        using var rig = new RaceRig("TimeTrial", Save, trial: new TimeTrialChoice(0, 0, 8));
        rig.Game.Audio.Record = false;
        rig.ToRelease();
        var ads = rig.Game.Engine.Ads!;
        // A banner that has not loaded could not be seen whatever the pause did, so the test first
        // gives the ads up to 5 s to load one.
        rig.Game.RunUntil(() => ads.Main.Banners.Any(b => b.IsLoaded), 5f);
        var smart = ads.Main.Banners.First(b => b.Size == AdSize.FullWidth);
        rig.Race.GameController(0);
        Assert.True(rig.Race.PausePanel!.ActiveSelf);
        Assert.False(smart.IsVisible);
        rig.Game.Frame();
        rig.Game.Press("PausePanel/RestartButton");
        rig.Game.Frame();
        Assert.NotSame(rig.Race, rig.Game.Engine.FindComponent<GamePlay_Controller>());
        Assert.Equal("TimeTrial", rig.Game.Engine.Scenes.ActiveSceneName);
        // Checked again because the restart loads the scene anew and must not bring the banner up
        // either.
        Assert.False(smart.IsVisible);
    }

    [Fact]
    public void Alone_the_camera_key_passes_over_the_rival_camera_and_the_place_reads_1_of_1()
    {
        using var rig = new RaceRig("TimeTrial", Save, trial: new TimeTrialChoice(0, 0, 8));
        rig.Game.Audio.Record = false;
        rig.ToRelease();
        var cams = rig.Game.Engine.FindComponent<RaceCameras>()!;
        var seen = new List<RaceView>();
        // The view starts at Near and the round has three stops, so the fourth tap shows that it
        // repeats. Each tap gets a frame of its own, to be read as a separate press.
        for (int i = 0; i < 4; i++)
        {
            rig.Game.Backend.Input.Tap(Platform.Input.Key.C);
            rig.Game.Frame();
            seen.Add(cams.View);
        }
        Assert.Equal(new[] { RaceView.Far, RaceView.Bumper, RaceView.Near, RaceView.Far }, seen);
        Assert.Equal("1/1", Text(rig, "PlaceText"));
    }

    // ---- what the picker offers

    [Theory]
    // levels open up to, circuits open
    [InlineData(-1, new[] { false, false, false, false, false })]
    [InlineData(0, new[] { true, false, false, false, false })]
    [InlineData(2, new[] { true, true, true, false, false })]
    [InlineData(4, new[] { true, true, true, true, true })]
    [InlineData(19, new[] { true, true, true, true, true })]
    [InlineData(40, new[] { true, true, true, true, true })]
    public void The_picker_opens_only_circuits_with_an_open_level(int unlockLevels, bool[] open)
    {
        // Circuit i is open once unlockLevels is at least i: 2 opens the first three, and -1 opens
        // none. Values beyond 4 must still give five entries, all open.
        Assert.Equal(open, TimeTrial.OpenCircuits(unlockLevels));
    }

    [Fact]
    public void The_picker_offers_the_owned_cars_in_their_owned_stored_paints()
    {
        var p = PrefsStore.InMemory();
        p.SetInt("PurchaseCar2", 1);
        p.SetInt("PurchaseCar9", 1);
        p.SetInt("PurchaseCar6", 0);
        p.SetInt("CarNum2", 5);
        p.SetInt("PaintCar25", 1);
        p.SetInt("CarNum9", 3); // tried on, not bought
        p.SetInt("CarNum0", 42); // no such paint
        // Car 0 is offered without any purchase key, and car 6 is left out although its key
        // exists, because the stored 0 means not bought.
        Assert.Equal(new[] { 0, 2, 9 }, TimeTrial.OwnedCars(p));
        // A stored paint counts only if it was bought for that car: car 2 keeps 5 because
        // PaintCar25 is set, while car 9 has no such key for paint 3 and falls back to 8.
        Assert.Equal(5, TimeTrial.StoredPaint(p, 2));
        Assert.Equal(8, TimeTrial.StoredPaint(p, 9));
        // A number outside the range of paints also falls back to 8, so a damaged save still gives
        // a paint that exists.
        Assert.Equal(8, TimeTrial.StoredPaint(p, 0));
    }
}
