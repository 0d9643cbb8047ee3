using Game.Content.Tracks;
using Game.Content.Cars;
using System.Globalization;
using Game.Records;
using Game.State;
using Platform.Scenes;
using Platform.Timing;
using Platform.Ui;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>
/// The race controller: puts the chosen car on the grid, runs the countdown and the clock,
/// applies the control scheme and the brake, and pays out at the finish.
/// </summary>
public sealed partial class GamePlay_Controller : Component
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

    /// <summary>A time trial: alone against the ghost, with the car and paint the game last chose for one, for the records only.</summary>
    public bool Trial;

    /// <summary>How long a split stays on the HUD, in seconds of the race clock.</summary>
    public const float SplitShown = 3f;

    /// <summary>The circuit, for the running order.</summary>
    public Content.Tracks.Track? track;

    /// <summary>Every finish of this race and the running order: the one place the HUD and the panels read.</summary>
    public RaceStandings Standings { get; } = new();

    /// <summary>Cars that have crossed the finish line in this race.</summary>
    public int PositionNumber { get => Standings.PositionNumber; set => Standings.PositionNumber = value; }

    /// <summary>The player has finished in the first three.</summary>
    public bool levelCompleted { get => Standings.levelCompleted; set => Standings.levelCompleted = value; }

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
    public IReadOnlyList<SceneNode> FinishOrder => Standings.FinishOrder;

    /// <summary>What this race is: made once when it begins, from the save or the trial's choice.</summary>
    public RaceSession? Session { get; private set; }

    protected override void OnBegin()
    {
        levelCompleted = false;
        soundController = Find<SoundController>();
        soundController?.StopMusicPlay();
        Session = RaceSession.From(Progress.Of(Engine), Trial, GameRun.Of(Engine).TimeTrial, Circuit, PlayerCarsList.Length, Log, Warn);
        AICars();
        SelectedPlayer = Session.Car;
        SelectedMaterial = Session.Paint;
        Level = Session.Level;
        // a trial counts for its circuit only, never for a level
        _raceLevel = Session.RecordLevel;
        PlayerCarsList[SelectedPlayer].SetActive(true);
        PlayerPosition();
        var detect = PlayerCarsList[SelectedPlayer].Get<PlayerCollisionDetect>();
        if (detect?.Car_Body is not null && SelectedMaterial < detect.PlayerMatList.Length)
            detect.Car_Body.Material = detect.PlayerMatList[SelectedMaterial];
        StartSequence(GameCounter());
        PlayersSpeed(SelectedPlayer);
        PositionNumber = 0;
        FollowTheField();
        AICarsName();
        Log("Selected Level Numbe = " + Progress.Of(Engine).SelectedLevel.ToString(CultureInfo.InvariantCulture));
        Clock.TimeScale = 1f;
        ChangeControls();
    }

    /// <summary>The rivals race at the session's speeds (a slot with no usable speed keeps its car's own).</summary>
    public void AICars()
    {
        if (Session is not { } session) return;
        for (int i = 0; i < AICarsList.Length && i < session.RivalSpeeds.Count; i++)
        {
            var vc = AICarsList[i].Get<VehicleController>();
            if (vc is not null && session.RivalSpeeds[i] is { } speed) vc.topSpeed = speed;
        }
    }

    public void PlayerPosition()
    {
        if (Level > LevelTable.Last || LevelPositions.Length < 2) return;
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
        float stored = Progress.Of(Engine).CarSpeed(PlayerNum);
        if (!CarCatalogue.Exists(PlayerNum) || CarCatalogue.Get(PlayerNum).OwnTopSpeed is null)
        {
            vc.topSpeed = RaceSession.StoredSpeed(stored, StoreKeys.CarSpeed(PlayerNum), Warn) ?? vc.topSpeed;
            return;
        }
        // A car with a top speed of its own (the garage's dearest) starts with no stored speed,
        // which climbs by 10 an upgrade: it races at its own until the upgrades take it past.
        if (float.IsFinite(stored) && stored > vc.topSpeed) vc.topSpeed = stored;
    }

    public void AICarsName()
    {
        Progress.Of(Engine).ClearRivalFinishes();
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
        if (Level > LevelTable.Count) return;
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
        switch (Session?.ControlScheme ?? 0)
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
        Standings.Order?.Update();
        if (!timerStart) return;
        timer += Clock.DeltaTime;
        FollowSplits();
        minutes = RaceClock.Minutes(timer);
        seconds = RaceClock.Seconds(timer);
        if (MinutesText is not null) MinutesText.Text = minutes;
        if (SecondsText is not null) SecondsText.Text = seconds;
    }
}
