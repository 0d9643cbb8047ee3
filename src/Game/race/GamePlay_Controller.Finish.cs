using Game.Content.Cars;
using Game.Records;
using Game.State;
using Platform.Scenes;
using Platform.Timing;

namespace Game.Race;

/// <summary>The race controller at the finish: the running order, the payout and stars of a podium, a failed race and a trial's end.</summary>
public sealed partial class GamePlay_Controller
{
    /// <summary>The running order follows the player's car and the rivals, the player's first.</summary>
    private void FollowTheField()
    {
        if (PlayerCar is not { } player) return;
        var cars = new SceneNode[AICarsList.Length + 1];
        cars[0] = player;
        for (int i = 0; i < AICarsList.Length; i++) cars[i + 1] = AICarsList[i];
        Standings.Follow(new RaceOrder(_wires.Track, cars));
    }

    /// <summary>The field as the result panel lists it, once the player has crossed the line (empty before).</summary>
    public IReadOnlyList<ResultLine> Results { get; private set; } = Array.Empty<ResultLine>();

    /// <summary>Lists the whole field on a result panel as it stands at the player's crossing.</summary>
    private void ListTheField(Game.Scenes.RaceUi.ResultRows list)
    {
        if (Standings.Order is not { } order || Session is not { } session) return;
        order.Update(timer);
        Results = RaceGaps.Lines(order, Standings.FinishOrder, session.PlayerName,
            slot => slot < session.Rivals.Count ? session.Rivals[slot].Name : Rivals.Name(slot));
        Game.Scenes.RaceUi.ShowResults(list, Results);
    }

    public void LevelComplete()
    {
        if (Trial)
        {
            TrialComplete();
            return;
        }
        levelCompleted = true;
        timerStart = false;
        var panels = _wires.Panels;
        KeepRecords(panels.Record, panels.NewRecord);
        NextButton.SetActive(HasNextLevel);
        WinPanel.SetActive(true);
        BestMinute.Text = minutes;
        BestSecond.Text = seconds;
        string full = RecordLines.Hundredths(timer);
        BestHundredths.Text = full[full.LastIndexOf('.')..];
        var progress = Progress.Of(Engine);
        _payout = RacePayout.For(PositionNumber, Level, timer, RewardsList, progress.Cash, progress.Coins, progress.UnlockLevels);
        StartSequence(waitForStars());
        RewardText.Text = Amounts.Of(earnedReward);
        TotalRewards = _payout.Total;
        TimeBonusText.Text = "+" + Amounts.Of(_payout.TimeBonus);
        TotalRewardText.Text = Amounts.Of(TotalRewards);
        Pay(progress, _payout);
        CoinsRewardText.Text = "+" + Amounts.Of(_payout.CoinsPaid);
        BalancesText.Text = _payout.Balances;
        ListTheField(panels.WinList);
    }

    /// <summary>Writes a podium's payout to the save: the cash, the next level and faster rivals when it opens one, the coins.</summary>
    private void Pay(Progress progress, RacePayout payout)
    {
        progress.Cash = payout.Cash;
        if (payout.UnlockLevels is { } open)
        {
            progress.UnlockLevels = open;
            IncreaseAISpeed();
        }
        soundController?.GameComplete();
        progress.Coins = payout.Coins;
    }

    /// <summary>
    /// The stars of a podium, one every half second from the finish, then all cars stop: with
    /// the third star for a win, the second for second place, at once for third.
    /// </summary>
    private IEnumerator<Wait> waitForStars()
    {
        var payout = _payout;
        if (payout is null || payout.Stars == 0) yield break;
        earnedReward = payout.Prize;
        PositionNumberTxt.Text = payout.PlaceText;
        ShowStar(0);
        for (int star = 1; star < payout.Stars; star++)
        {
            yield return Wait.Seconds(0.5f);
            ShowStar(star);
        }
        StopAllCars();
    }

    private void ShowStar(int i)
    {
        if (i < Stars.Length) Stars[i].SetActive(true);
    }

    public void IncreaseAISpeed()
    {
        var progress = Progress.Of(Engine);
        for (int slot = 0; slot < Rivals.Count; slot++)
            progress.SetRivalSpeed(slot, progress.RivalSpeed(slot) + Rivals.RaiseOnUnlock(slot));
    }

    /// <summary>The end of a trial: its time and the record, and nothing paid or unlocked.</summary>
    private void TrialComplete()
    {
        timerStart = false;
        StopAllCars();
        var panels = _wires.Panels;
        SplitText.Node.SetActive(false);
        KeepRecords(panels.TrialRecord, panels.TrialNewRecord);
        panels.TrialTime.Text = RecordLines.Hundredths(timer);
        panels.Trial.SetActive(true);
        soundController?.GameComplete();
    }

    public void LevelFailed()
    {
        var panels = _wires.Panels;
        FailedPanel.SetActive(true);
        StopAllCars();
        // a race lost on the places is still a time, to the hundredth as the record beside it
        panels.FailedTime.Text = RecordLines.Hundredths(timer);
        KeepRecords(panels.FailedRecord, panels.FailedNewRecord);
        ListTheField(panels.FailedList);
    }
}
