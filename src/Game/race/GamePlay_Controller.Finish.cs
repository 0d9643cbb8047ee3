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
        if (track is null || PlayerCar is not { } player) return;
        var cars = new SceneNode[AICarsList.Length + 1];
        cars[0] = player;
        for (int i = 0; i < AICarsList.Length; i++) cars[i + 1] = AICarsList[i];
        Standings.Follow(new RaceOrder(track, cars));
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
        KeepRecords(RecordText, NewRecordText);
        NextButton?.SetActive(HasNextLevel);
        WinPanel?.SetActive(true);
        if (BestMinute is not null) BestMinute.Text = minutes;
        if (BestSecond is not null) BestSecond.Text = seconds;
        if (BestHundredths is not null)
        {
            string full = RecordLines.Hundredths(timer);
            BestHundredths.Text = full[full.LastIndexOf('.')..];
        }
        StartSequence(waitForStars());
        if (RewardText is not null) RewardText.Text = Amounts.Of(earnedReward);
        int bonus = RaceRules.TimeBonus(timer);
        TotalRewards = earnedReward + bonus;
        if (TimeBonusText is not null) TimeBonusText.Text = "+" + Amounts.Of(bonus);
        if (TotalRewardText is not null) TotalRewardText.Text = Amounts.Of(TotalRewards);
        var progress = Progress.Of(Engine);
        progress.AddCash(TotalRewards);
        if (RaceRules.Unlocks(Level, progress.UnlockLevels))
        {
            progress.UnlockLevels += 1;
            IncreaseAISpeed();
        }
        soundController?.GameComplete();
        progress.AddCoins(CoinsPerPodium);
        if (CoinsRewardText is not null) CoinsRewardText.Text = "+" + Amounts.Of(CoinsPerPodium);
        if (BalancesText is not null)
            BalancesText.Text = "You now have " + Amounts.Of(progress.Cash) + " cash and " + Amounts.Of(progress.Coins) + " coins";
    }

    /// <summary>Coins paid for every podium finish, whatever the place.</summary>
    public const int CoinsPerPodium = Podium.Coins;

    /// <summary>
    /// The stars of a podium, one every half second from the finish, then all cars stop: with
    /// the third star for a win, the second for second place, at once for third.
    /// </summary>
    private IEnumerator<Wait> waitForStars()
    {
        int place = PositionNumber;
        int stars = RaceRules.Stars(place);
        if (stars == 0) yield break;
        earnedReward = Podium.Prize(PrizeFor(Level), place);
        SetPosition(RaceRules.PlaceText(place));
        ShowStar(0);
        for (int star = 1; star < stars; star++)
        {
            yield return Wait.Seconds(0.5f);
            ShowStar(star);
        }
        StopAllCars();
    }

    /// <summary>
    /// First-place prize of the advanced level. A save holding a level past the last one
    /// races for the last level's prize.
    /// </summary>
    private int PrizeFor(int level)
    {
        if (RewardsList.Length == 0) return 0;
        return RewardsList[Math.Clamp(level, Math.Min(1, RewardsList.Length - 1), RewardsList.Length - 1)];
    }

    private void SetPosition(string text)
    {
        if (PositionNumberTxt is not null) PositionNumberTxt.Text = text;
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
        SplitText?.Node.SetActive(false);
        KeepRecords(TrialRecordText, TrialNewRecordText);
        if (TrialTimeText is not null) TrialTimeText.Text = RecordLines.Hundredths(timer);
        TrialPanel?.SetActive(true);
        soundController?.GameComplete();
    }

    public void LevelFailed()
    {
        FailedPanel?.SetActive(true);
        StopAllCars();
        // a race lost on the places is still a time, to the hundredth as the record beside it
        if (FailedTimeText is not null) FailedTimeText.Text = RecordLines.Hundredths(timer);
        KeepRecords(FailedRecordText, FailedNewRecordText);
    }
}
