using Game.Race;
using Platform.Storage;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The race a save (or a trial's choice) sets up, without an engine.</summary>
public class RaceSessionTests
{
    [Theory]
    // stored car, paint, level; whether the paint is owned; a trial's car and paint (-1: none); the session's car, paint, level, record level; lines
    [InlineData(3, 4, 6, true, -1, -1, 3, 4, 6, 6, 0)]
    [InlineData(3, 4, 6, false, -1, -1, 3, 8, 6, 6, 0)]      // a paint only tried on in the garage
    [InlineData(12, 4, 6, true, -1, -1, 0, 8, 6, 6, 1)]      // no such car: car 0, whose paint is not owned
    [InlineData(3, 9, -2, true, -1, -1, 3, 8, 0, 0, 2)]      // no such paint, no such level
    [InlineData(0, 8, 6, true, 3, 8, 3, 8, 2, -1, 0)]        // a trial on circuit 2 in its own car
    public void The_race_takes_the_saves_choice_or_a_safe_one_and_a_trial_its_own(
        int car, int paint, int level, bool owned, int trialCar, int trialPaint,
        int raceCar, int racePaint, int raceLevel, int recordLevel, int lines)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt("SelectedPlayer", car);
        prefs.SetInt("SelectedPaint", paint);
        prefs.SetInt("SelectedLevel", level);
        prefs.SetInt("SelectControl", 2);
        if (owned) prefs.SetInt("PaintCar" + car + paint, 1);
        for (int i = 1; i <= 7; i++) prefs.SetFloat("AICar" + i + "Speed", 180f + i);
        bool trial = trialCar >= 0;
        var warnings = new List<string>();
        var session = RaceSession.From(new Game.State.Progress(prefs), trial, trial ? new TimeTrialChoice(2, trialCar, trialPaint) : null,
            circuit: trial ? 2 : 1, cars: 10, log: _ => { }, warn: warnings.Add);
        Assert.Equal(raceCar, session.Car);
        Assert.Equal(racePaint, session.Paint);
        Assert.Equal(raceLevel, session.Level);
        Assert.Equal(recordLevel, session.RecordLevel);
        Assert.Equal(trial, session.Trial);
        Assert.Equal(2, session.ControlScheme);
        Assert.Equal(new float?[] { 181f, 182f, 183f, 184f, 185f, 186f, 187f }, session.RivalSpeeds);
        Assert.Equal(lines, warnings.Count);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    [InlineData(float.PositiveInfinity)]
    public void A_rival_speed_that_is_no_speed_is_left_out_with_one_line(float stored)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetFloat("AICar3Speed", stored);
        var warnings = new List<string>();
        var session = RaceSession.From(new Game.State.Progress(prefs), false, null, 0, 10, _ => { }, warnings.Add);
        Assert.Null(session.RivalSpeeds[2]);
        Assert.Equal(0f, session.RivalSpeeds[0]);
        Assert.Single(warnings);
        Assert.StartsWith("Stored AICar3Speed is ", warnings[0]);
    }
}
