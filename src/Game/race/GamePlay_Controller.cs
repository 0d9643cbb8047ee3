using System.Globalization;
using Game.Records;
using Game.Services;
using Game.State;
using MobileServices.Device;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;
using Platform.Ui;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// The race controller: puts the chosen car on the grid, runs the countdown and the clock,
/// applies the control scheme and the brake, and pays out at the finish.
/// </summary>
public sealed class GamePlay_Controller : Component
{
    public SceneNode[] AICarsList = Array.Empty<SceneNode>();
    public SceneNode[] PlayerCarsList = Array.Empty<SceneNode>();
    public SceneNode[] LevelPositions = Array.Empty<SceneNode>();
    public SceneNode[] StartCounter = Array.Empty<SceneNode>();
    public SceneNode[] Stars = Array.Empty<SceneNode>();
    public int[] RewardsList = Array.Empty<int>();
    public SceneNode? WinPanel;
    public SceneNode? FailedPanel;
    public SceneNode? PausePanel;
    public SceneNode? LoadingPanel;
    public SceneNode? GasButton;
    public SceneNode? breakBtn;
    public SceneNode? NextButton;
    public TextWidget? RewardText;
    public TextWidget? TotalRewardText;
    public TextWidget? PositionNumberTxt;
    public TextWidget? BestMinute;
    public TextWidget? BestSecond;
    /// <summary>The hundredths after the win panel's minutes and seconds, as the record beside them has.</summary>
    public TextWidget? BestHundredths;
    public TextWidget? MinutesText;
    public TextWidget? SecondsText;
    public TextWidget? TimeBonusText;
    public TextWidget? CoinsRewardText;
    public TextWidget? BalancesText;
    // the record lines of the win and failed panels
    public TextWidget? RecordText;
    public TextWidget? NewRecordText;
    public TextWidget? FailedTimeText;
    public TextWidget? FailedRecordText;
    public TextWidget? FailedNewRecordText;
    // the time trial's result panel and its lines, and the split read-out on the HUD
    public SceneNode? TrialPanel;
    public TextWidget? TrialTimeText;
    public TextWidget? TrialRecordText;
    public TextWidget? TrialNewRecordText;
    public TextWidget? SplitText;

    /// <summary>A time trial: alone against the ghost, with the car and paint of <see cref="TimeTrial.Current"/>, for the records only.</summary>
    public bool Trial;

    /// <summary>How long a split stays on the HUD, in seconds of the race clock.</summary>
    public const float SplitShown = 3f;

    /// <summary>Cars that have crossed the finish line in this race.</summary>
    public static int PositionNumber;

    /// <summary>The player has finished in the first three.</summary>
    public static bool levelCompleted;

    private int SelectedPlayer;
    private int Level;
    private int SelectedMaterial;
    private int TotalRewards;
    private float timer;
    private string minutes = "";
    private string seconds = "";
    private bool timerStart;
    private SoundController? soundController;
    private int earnedReward;
    private string SceneSelect = "";
    private bool _released;
    private bool _brakeHeld;
    private int _raceLevel;
    private RaceSplits? _splits;
    private bool _splitsTried;
    private RecordNews? _records;
    private double[]? _raceSplits;
    private int _splitsShown;
    private float _splitGone;

    // Read-outs for the HUD, the cameras and tests.
    public int PlayerIndex => SelectedPlayer;
    public int CurrentLevel => Level;
    public int Paint => SelectedMaterial;
    public float RaceTime => timer;
    public bool ClockRunning => timerStart;
    public int Prize => earnedReward;
    public int TotalPaid => TotalRewards;
    /// <summary>The circuit this scene races on, a race's or a trial's; -1 for a scene that is neither.</summary>
    public int Circuit => TimeTrial.AnyCircuitOf(Scenes.ActiveSceneName);

    public SceneNode? PlayerCar => SelectedPlayer >= 0 && SelectedPlayer < PlayerCarsList.Length ? PlayerCarsList[SelectedPlayer] : null;

    /// <summary>What this race did to the record book, once the player has crossed the line (null before).</summary>
    public RecordNews? Records => _records;

    /// <summary>The player's times at the lap's quarter points and the finish, once crossed (null before, or when not all were seen).</summary>
    public double[]? Splits => _raceSplits;

    /// <summary>The order in which the cars crossed the line (the HUD shows it).</summary>
    public readonly List<SceneNode> FinishOrder = new();

    protected override void OnBegin()
    {
        levelCompleted = false;
        soundController = Find<SoundController>();
        soundController?.StopMusicPlay();
        AICars();
        SelectedPlayer = Prefs.GetInt(StoreKeys.SelectedPlayer);
        SelectedMaterial = Prefs.GetInt(StoreKeys.SelectedPaint);
        Level = Prefs.GetInt(StoreKeys.SelectedLevel);
        if (Trial) TakeTrialChoice();
        CheckStoredChoices();
        // a trial counts for its circuit only, never for a level
        _raceLevel = Trial ? -1 : Level;
        PlayerCarsList[SelectedPlayer].SetActive(true);
        PlayerPosition();
        var detect = PlayerCarsList[SelectedPlayer].Get<PlayerCollisionDetect>();
        if (detect?.Car_Body is not null && SelectedMaterial < detect.PlayerMatList.Length)
            detect.Car_Body.Material = detect.PlayerMatList[SelectedMaterial];
        StartSequence(GameCounter());
        PlayersSpeed(SelectedPlayer);
        PositionNumber = 0;
        FinishOrder.Clear();
        AICarsName();
        Log("Selected Level Numbe = " + Prefs.GetInt(StoreKeys.SelectedLevel).ToString(CultureInfo.InvariantCulture));
        Clock.TimeScale = 1f;
        ChangeControls();
    }

    /// <summary>
    /// The trial's car and paint, kept apart from the save's choice; a trial started with none
    /// chosen (by its name alone) drives the save's car.
    /// </summary>
    private void TakeTrialChoice()
    {
        Level = Math.Max(0, Circuit);
        if (TimeTrial.Current is not { } choice)
        {
            Log("No time trial was chosen; the trial drives the garage's car.");
            return;
        }
        SelectedPlayer = choice.Car;
        SelectedMaterial = choice.Paint;
    }

    /// <summary>
    /// A damaged save can name a car, paint or level that does not exist: race with a safe
    /// choice instead and say so once.
    /// </summary>
    private void CheckStoredChoices()
    {
        if (SelectedPlayer < 0 || SelectedPlayer >= PlayerCarsList.Length)
        {
            Warn("Stored car " + SelectedPlayer + " is not in the garage; racing car 0.");
            SelectedPlayer = 0;
        }
        if (SelectedMaterial < 0 || SelectedMaterial > 8)
        {
            Warn("Stored paint " + SelectedMaterial + " does not exist; racing the car's own paint.");
            SelectedMaterial = 8;
        }
        if (SelectedMaterial != 8 && Prefs.GetInt(StoreKeys.PaintOwned(SelectedPlayer, SelectedMaterial)) != 1)
        {
            // the garage lets a player try paints on; only one this car owns goes racing
            SelectedMaterial = 8;
        }
        if (Level < 0)
        {
            Warn("Stored level " + Level + " does not exist; racing level 0.");
            Level = 0;
        }
    }

    public void AICars()
    {
        for (int i = 0; i < AICarsList.Length && i < 7; i++)
        {
            var vc = AICarsList[i].Get<VehicleController>();
            if (vc is null) continue;
            vc.topSpeed = SafeSpeed(Prefs.GetFloat(StoreKeys.AiSpeed(i)), StoreKeys.AiSpeed(i), vc.topSpeed);
        }
    }

    public void PlayerPosition()
    {
        if (Level > 19 || LevelPositions.Length < 2) return;
        var player = PlayerCarsList[SelectedPlayer];
        var (mine, rival) = Level % 2 == 0 ? (LevelPositions[0], LevelPositions[1]) : (LevelPositions[1], LevelPositions[0]);
        player.Position = mine.Position;
        player.Rotation = mine.Rotation;
        if (AICarsList.Length > 0)
        {
            AICarsList[0].Position = rival.Position;
            AICarsList[0].Rotation = rival.Rotation;
        }
    }

    public void PlayersSpeed(int PlayerNum)
    {
        if (PlayerNum < 0 || PlayerNum >= PlayerCarsList.Length) return;
        var vc = PlayerCarsList[PlayerNum].Get<VehicleController>();
        if (vc is null) return;
        if (PlayerNum <= 8)
        {
            vc.topSpeed = SafeSpeed(Prefs.GetFloat(StoreKeys.CarSpeed(PlayerNum)), StoreKeys.CarSpeed(PlayerNum), vc.topSpeed);
            return;
        }
        // The tenth car's stored speed starts at nothing and climbs by 10 an upgrade, so it races
        // at its own top speed until the upgrades take the stored one past it.
        float stored = Prefs.GetFloat(StoreKeys.CarSpeed(PlayerNum));
        if (float.IsFinite(stored) && stored > vc.topSpeed) vc.topSpeed = stored;
    }

    /// <summary>A stored speed that is not a number or below zero would break the car; keep the car's own.</summary>
    private float SafeSpeed(float stored, string key, float fallback)
    {
        if (float.IsFinite(stored) && stored >= 0f) return stored;
        Warn("Stored " + key + " is " + stored.ToString(CultureInfo.InvariantCulture) + "; the car keeps its own top speed.");
        return fallback;
    }

    public void AICarsName()
    {
        for (int slot = 0; slot < 7; slot++) Prefs.SetInt(StoreKeys.RivalFinished(slot), 0);
    }

    private IEnumerator<Wait> GameCounter()
    {
        yield return Wait.Seconds(1.0f);
        soundController?.CounterSoundPlay();
        yield return Wait.Seconds(0.5f);
        ShowSign(0, true);
        yield return Wait.Seconds(1.5f);
        ShowSign(0, false);
        ShowSign(1, true);
        yield return Wait.Seconds(1.5f);
        ShowSign(1, false);
        ShowSign(2, true);
        yield return Wait.Seconds(1.5f);
        ShowSign(2, false);
        yield return Wait.Seconds(0.5f);
        _released = true;
        StartAllCars();
        var pedal = GasButton?.Get<GasPedal>();
        if (pedal is not null) pedal.pedalHeld = true;
        timerStart = true;
        SoundsChanger();
    }

    private void ShowSign(int i, bool shown)
    {
        if (i < StartCounter.Length) StartCounter[i].SetActive(shown);
    }

    public void StartAllCars() => SetControl(true);

    public void StopAllCars() => SetControl(false);

    private void SetControl(bool on)
    {
        timerStart = on;
        var player = PlayerCarsList[SelectedPlayer].Get<VehicleController>();
        if (player is not null) player.controlEnabled = on;
        foreach (var car in AICarsList)
        {
            var vc = car.Get<VehicleController>();
            if (vc is not null) vc.controlEnabled = on;
        }
    }

    public void SoundsChanger()
    {
        Level += 1;
        if (Level > 20) return;
        switch (Level % 3)
        {
            case 0: soundController?.InGamePlay(); break;
            case 1: soundController?.InGamePlay2(); break;
            default: soundController?.InGamePlay3(); break;
        }
    }

    public void ChangeControls()
    {
        var vc = PlayerCarsList.Length > SelectedPlayer ? PlayerCarsList[SelectedPlayer].Get<VehicleController>() : null;
        switch (Prefs.GetInt(StoreKeys.SelectControl))
        {
            case 0:
                if (vc is not null) vc.fastSteerAngle = 80f;
                breakBtn?.SetActive(true);
                break;
            case 1:
                if (vc is not null) vc.fastSteerAngle = 10f;
                breakBtn?.SetActive(true);
                break;
            case 2:
                if (vc is not null) vc.fastSteerAngle = 10f;
                breakBtn?.SetActive(false);
                break;
        }
    }

    public void PointerDown() => Brake(true);

    public void PointerUp() => Brake(false);

    /// <summary>
    /// The brake button holds the car on its brakes and lets it go again. Before the start the
    /// car is not the player's yet: letting go then leaves it on the grid until the lights go out.
    /// </summary>
    private void Brake(bool held)
    {
        _brakeHeld = held;
        var car = PlayerCarsList[SelectedPlayer];
        car.Get<PlayerCollisionDetect>()?.BreakLights?.SetActive(held);
        var vc = car.Get<VehicleController>();
        if (vc is not null) vc.controlEnabled = !held && _released;
    }

    /// <summary>The player's brake lights: the brake button, or the car braking on the player's keys or pad.</summary>
    private void FollowBrakeLights()
    {
        var car = PlayerCar;
        var lights = car?.Get<PlayerCollisionDetect>()?.BreakLights;
        if (lights is null) return;
        var vc = car!.Get<VehicleController>();
        var hands = car.Get<PlayerDriver>();
        bool braking = vc is not null && (vc.controlEnabled
            ? vc.IsBraking
            : hands is not null && (hands.ThrottleInput < -0.01f || hands.BrakeInput > 0.1f));
        bool on = _brakeHeld || braking;
        if (lights.ActiveSelf != on) lights.SetActive(on);
    }

    protected override void OnFrame()
    {
        // Lights only serve the picture, as the rivals' do (BrakeLightsFollow).
        if (Engine.Watched) FollowBrakeLights();
        if (!timerStart) return;
        timer += Clock.DeltaTime;
        FollowSplits();
        minutes = RaceClock.Minutes(timer);
        seconds = RaceClock.Seconds(timer);
        if (MinutesText is not null) MinutesText.Text = minutes;
        if (SecondsText is not null) SecondsText.Text = seconds;
    }

    // ---- the finish ----

    /// <summary>Notes a car crossing the line, for the HUD's running order.</summary>
    internal void NoteFinish(SceneNode car)
    {
        if (!FinishOrder.Contains(car)) FinishOrder.Add(car);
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
        TotalRewards = earnedReward + (int)timer;
        if (TimeBonusText is not null) TimeBonusText.Text = "+" + Amounts.Of((int)timer);
        if (TotalRewardText is not null) TotalRewardText.Text = Amounts.Of(TotalRewards);
        Prefs.SetInt(StoreKeys.TotalCash, Amounts.Add(Prefs.GetInt(StoreKeys.TotalCash), TotalRewards));
        if (Level >= Prefs.GetInt(StoreKeys.UnlockLevels))
        {
            Prefs.SetInt(StoreKeys.UnlockLevels, Prefs.GetInt(StoreKeys.UnlockLevels) + 1);
            IncreaseAISpeed();
        }
        soundController?.GameComplete();
        Prefs.SetInt(StoreKeys.TotalCoins, Amounts.Add(Prefs.GetInt(StoreKeys.TotalCoins), CoinsPerPodium));
        if (CoinsRewardText is not null) CoinsRewardText.Text = "+" + Amounts.Of(CoinsPerPodium);
        if (BalancesText is not null)
            BalancesText.Text = "You now have " + Amounts.Of(Prefs.GetInt(StoreKeys.TotalCash)) + " cash and " + Amounts.Of(Prefs.GetInt(StoreKeys.TotalCoins)) + " coins";
    }

    /// <summary>Coins paid for every podium finish, whatever the place.</summary>
    public const int CoinsPerPodium = 1000;

    private IEnumerator<Wait> waitForStars()
    {
        int prize = PrizeFor(Level);
        switch (PositionNumber)
        {
            case 1:
                earnedReward = prize;
                SetPosition("1st Position");
                ShowStar(0);
                yield return Wait.Seconds(0.5f);
                ShowStar(1);
                yield return Wait.Seconds(0.5f);
                ShowStar(2);
                StopAllCars();
                break;
            case 2:
                earnedReward = prize - 200;
                SetPosition("2nd Position");
                ShowStar(0);
                yield return Wait.Seconds(0.5f);
                ShowStar(1);
                StopAllCars();
                break;
            case 3:
                earnedReward = prize - 350;
                SetPosition("3rd Position");
                ShowStar(0);
                StopAllCars();
                break;
        }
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
        Raise(0, 10f);
        Raise(1, 10f);
        Raise(2, 7f);
        Raise(3, 7f);
        Raise(4, 6f);
        Raise(5, 5f);
        Raise(6, 5f);
    }

    private void Raise(int slot, float by)
    {
        var key = StoreKeys.AiSpeed(slot);
        Prefs.SetFloat(key, Prefs.GetFloat(key) + by);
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

    // ---- records ----

    /// <summary>The player's way round the lap, for the split times; set up on the first frame of the clock.</summary>
    private void FollowSplits()
    {
        if (!_splitsTried)
        {
            _splitsTried = true;
            var track = Find<RaceHud>()?.track ?? Find<RaceRecovery>()?.track;
            if (track is not null && PlayerCar is { } car) _splits = new RaceSplits(track, car);
        }
        _splits?.Update(timer);
        ShowSplit();
    }

    /// <summary>
    /// At each quarter of the lap the HUD shows the split against the circuit's best, for a few
    /// seconds: nothing when there is no best to race.
    /// </summary>
    private void ShowSplit()
    {
        if (SplitText is null) return;
        if (_splits is { } splits && splits.Passed > _splitsShown)
        {
            _splitsShown = splits.Passed;
            int at = _splitsShown - 1;
            if (RecordBook.Of(Engine).SplitBest(Circuit, at) is { } best)
            {
                double time = splits.TimeAt(at);
                SplitText.Text = TimeTrial.SplitText(time, best);
                SplitText.Color = TimeTrial.SplitColour(time, best);
                SplitText.Node.SetActive(true);
                _splitGone = timer + SplitShown;
            }
        }
        if (SplitText.Node.ActiveSelf && timer >= _splitGone) SplitText.Node.SetActive(false);
    }

    /// <summary>
    /// Offers the race the player drove to the line to the record book, once, and writes the
    /// record lines of the panel shown. The race counts for its level only when it is raced on
    /// that level's circuit (a scene started by name may race another one).
    /// </summary>
    private void KeepRecords(TextWidget? recordText, TextWidget? newsText)
    {
        if (_records is not null) return;
        string scene = Scenes.ActiveSceneName;
        int circuit = Circuit;
        int level = LevelScenes.SceneFor(_raceLevel) == scene ? _raceLevel : -1;
        if (circuit < 0 || !RecordBook.IsTime(timer)) return;
        _raceSplits = _splits?.Finish(timer);
        var day = DateOnly.FromDateTime(Engine.Device?.Clock.Now ?? DateTime.Now);
        var book = RecordBook.Of(Engine);
        _records = book.Enter(new FinishedRace(level, circuit, timer, _raceSplits, SelectedPlayer, SelectedMaterial, day));
        // the circuit's record; the news line tells a level's best apart
        if (recordText is not null) recordText.Text = RecordLines.Record(_records.After);
        if (newsText is not null) newsText.Text = RecordLines.News(_records);
        // a record that could not be written is said so, on the terminal too
        if (RecordLines.Logged(_records, Content.Tracks.Circuits.Get(circuit).Name, level) is { } line)
        {
            if (_records.NotSaved is null) Log(line);
            else Warn(line);
        }
    }

    // ---- pause and moving on ----

    /// <summary>Whether there is a level after this one to go on to.</summary>
    public bool HasNextLevel => Level <= 19 && LevelScenes.SceneFor(Level) is not null;

    public bool IsPaused => PausePanel?.ActiveSelf ?? false;
    public bool HasResult => (WinPanel?.ActiveSelf ?? false) || (FailedPanel?.ActiveSelf ?? false) || (TrialPanel?.ActiveSelf ?? false);

    /// <summary>0 pause, 1 resume, 2 restart, 3 main menu, 4 next level.</summary>
    public void GameController(int choice)
    {
        // once the race is being left, the buttons that leave it wait for the new scene
        if (choice >= 2 && Scenes.IsLoading) return;
        switch (choice)
        {
            case 0:
                soundController?.StopMusicPlay();
                SetEngineVolume(0f);
                PausePanel?.SetActive(true);
                ShowBanner(true);
                Invoke(StopAll, 1f);
                break;
            case 1:
                ShowBanner(false);
                SetEngineVolume(0.85f);
                soundController?.StartMusicPlay();
                PausePanel?.SetActive(false);
                Clock.TimeScale = 1f;
                CancelInvoke(StopAll);
                ChangeControls();
                break;
            case 2:
                ShowBanner(false);
                Scenes.LoadScene(Scenes.ActiveSceneName);
                Clock.TimeScale = 1f;
                break;
            case 3:
                ShowBanner(false);
                LoadingPanel?.SetActive(true);
                Clock.TimeScale = 1f;
                StartSequence(LoadYourAsyncScene());
                break;
            case 4:
                // there is no level after the last one: its panel offers no NEXT, and a press that slips through stays
                if (!HasNextLevel) break;
                ShowBanner(false);
                LoadingPanel?.SetActive(true);
                Prefs.SetInt(StoreKeys.SelectedLevel, Prefs.GetInt(StoreKeys.SelectedLevel) + 1);
                StartSequence(NextAsyncScene());
                break;
        }
    }

    private void StopAll() => Clock.TimeScale = 0f;

    /// <summary>The pause banner of the ad manager, when there is one; a time trial shows none.</summary>
    private void ShowBanner(bool shown)
    {
        if (shown && Trial) return;
        if (shown) AdsScript.instance?.ShowSmartBanner();
        else AdsScript.instance?.HideSmartBanner();
    }

    private void SetEngineVolume(float v)
    {
        var vc = PlayerCar?.Get<VehicleController>();
        if (vc is not null) vc.engineVolumeMax = v;
    }

    private IEnumerator<Wait> LoadYourAsyncScene()
    {
        var load = Scenes.LoadSceneAsync("MainMenu");
        while (!load.IsDone) yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> NextAsyncScene()
    {
        Log("Scene Level = " + Level.ToString(CultureInfo.InvariantCulture));
        if (LevelScenes.SceneFor(Level) is { } name) SceneSelect = name;
        if (SceneSelect.Length == 0) yield break;
        var load = Scenes.LoadSceneAsync(SceneSelect);
        while (!load.IsDone) yield return Wait.NextFrame;
    }
}
