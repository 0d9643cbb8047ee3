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
/// applies the control scheme and the brake, and pays out at the finish. It holds the scene's
/// parts and the order of things; what each step comes to is a rule of its own
/// (<see cref="RaceStart"/>, <see cref="RaceCountdown"/>, <see cref="RaceBrake"/>,
/// <see cref="RacePayout"/>, <see cref="RaceExits"/>).
/// </summary>
public sealed partial class GamePlay_Controller : Component
{
    private RaceWires _wires = null!;

    /// <summary>What the race works through, handed over whole when the scene builds it (and checked then).</summary>
    public required RaceWires Wires { get => _wires; init => _wires = value.Checked(); }

    // The scene's parts by the names the race has always given them.
    public SceneNode[] AICarsList => _wires.AICarsList;
    public SceneNode[] PlayerCarsList => _wires.PlayerCarsList;
    public SceneNode[] LevelPositions => _wires.LevelPositions;
    public SceneNode[] StartCounter => _wires.Hud.Signs;
    public SceneNode[] Stars => _wires.Panels.Stars;
    public int[] RewardsList => _wires.RewardsList;
    public SceneNode WinPanel => _wires.Panels.Win;
    public SceneNode FailedPanel => _wires.Panels.Failed;
    public SceneNode PausePanel => _wires.Panels.Pause;
    public SceneNode LoadingPanel => _wires.Panels.Loading;
    public SceneNode GasButton => _wires.Hud.Gas;
    public SceneNode breakBtn => _wires.Hud.Brake;
    public SceneNode NextButton => _wires.Panels.NextButton;
    public TextWidget RewardText => _wires.Panels.Reward;
    public TextWidget TotalRewardText => _wires.Panels.TotalReward;
    public TextWidget PositionNumberTxt => _wires.Panels.Position;
    public TextWidget BestMinute => _wires.Panels.BestMinute;
    public TextWidget BestSecond => _wires.Panels.BestSecond;
    public TextWidget MinutesText => _wires.Hud.Minutes;
    public TextWidget SecondsText => _wires.Hud.Seconds;
    public TextWidget BestHundredths => _wires.Panels.BestHundredths;
    public TextWidget TimeBonusText => _wires.Panels.TimeBonus;
    public TextWidget CoinsRewardText => _wires.Panels.Coins;
    public TextWidget BalancesText => _wires.Panels.Balances;
    public TextWidget SplitText => _wires.Hud.Split;

    /// <summary>A time trial: alone against the ghost, with the car and paint the game last chose for one, for the records only.</summary>
    public bool Trial => _wires.Trial;

    /// <summary>How long a split stays on the HUD, in seconds of the race clock.</summary>
    public const float SplitShown = 3f;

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
    private RacePayout? _payout;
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
        Session = RaceSession.From(Progress.Of(Engine), Trial, GameRun.Of(Engine).TimeTrial, Circuit, PlayerCarsList.Length, Log, Warn,
            Settings.SettingsService.Of(Engine).Current.Driving);
        AICars();
        SelectedPlayer = Session.Car;
        SelectedMaterial = Session.Paint;
        Level = Session.Level;
        // a trial counts for its circuit only, never for a level
        _raceLevel = Session.RecordLevel;
        PlayerCarsList[SelectedPlayer].SetActive(true);
        PlayerPosition();
        var detect = PlayerCarsList[SelectedPlayer].Get<PlayerCollisionDetect>()!;
        if (detect.Car_Body is not null && SelectedMaterial < detect.PlayerMatList.Length)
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

    /// <summary>
    /// The rivals race at the session's speeds (a slot with no usable speed keeps its car's own),
    /// each driven the way its driver drives at the session's difficulty.
    /// </summary>
    public void AICars()
    {
        if (Session is not { } session) return;
        for (int i = 0; i < AICarsList.Length && i < session.RivalSpeeds.Count; i++)
        {
            if (session.RivalSpeeds[i] is { } speed) AICarsList[i].Get<VehicleController>()!.topSpeed = speed;
            if (i < session.Rivals.Count && AICarsList[i].Get<AiDriver>() is { } driver) driver.driving = session.Rivals[i].Skill;
        }
    }

    public void PlayerPosition()
    {
        if (RaceStart.GridMarkers(Level) is not (var playerMarker, var rivalMarker)) return;
        var player = PlayerCarsList[SelectedPlayer];
        var (mine, rival) = (LevelPositions[playerMarker], LevelPositions[rivalMarker]);
        player.Position = mine.Position;
        player.Rotation = mine.Rotation;
        if (AICarsList.Length > 0)
        {
            AICarsList[0].Position = rival.Position;
            AICarsList[0].Rotation = rival.Rotation;
            AICarsList[0].Get<AiDriver>()?.WasPlaced();
        }
        RivalsByPace();
    }

    /// <summary>The other rivals fill the grid ahead of the two markers, by the pace of their cars (<see cref="RaceStart.RivalGrid"/>).</summary>
    private void RivalsByPace()
    {
        if (Session is not { } session) return;
        var grid = _wires.Track.Grid;
        var slots = RaceStart.RivalGrid(session.RivalSpeeds, grid.Count);
        for (int i = 1; i < AICarsList.Length && i < slots.Length; i++)
        {
            if (slots[i] < 0) continue;
            var slot = grid[slots[i]];
            if (AICarsList[i].Get<VehicleController>() is { } car) car.PlaceAt(slot.Position, slot.HeadingDegrees);
            AICarsList[i].Get<AiDriver>()?.WasPlaced();
        }
    }

    public void PlayersSpeed(int PlayerNum)
    {
        if (PlayerNum < 0 || PlayerNum >= PlayerCarsList.Length) return;
        var vc = PlayerCarsList[PlayerNum].Get<VehicleController>()!;
        vc.topSpeed = RaceStart.PlayerTopSpeed(PlayerNum, Progress.Of(Engine).CarSpeed(PlayerNum), vc.topSpeed, Warn);
    }

    public void AICarsName()
    {
        Progress.Of(Engine).ClearRivalFinishes();
    }

    private IEnumerator<Wait> GameCounter()
    {
        var beats = RaceCountdown.Beats;
        for (int i = 0; i < beats.Count; i++)
        {
            var beat = beats[i];
            yield return Wait.Seconds(beat.After);
            if (beat.Sound) soundController?.CounterSoundPlay();
            ShowSign(beat.Hide, false);
            ShowSign(beat.Show, true);
            if (beat.Release) Release();
        }
    }

    /// <summary>The lights go out: every car is let go with the accelerator held, the clock runs and the music starts.</summary>
    private void Release()
    {
        _released = true;
        StartAllCars();
        GasButton.Get<GasPedal>()!.pedalHeld = true;
        timerStart = true;
        SoundsChanger();
    }

    private void ShowSign(int i, bool shown)
    {
        if (i >= 0 && i < StartCounter.Length) StartCounter[i].SetActive(shown);
    }

    public void StartAllCars() => SetControl(true);

    public void StopAllCars() => SetControl(false);

    private void SetControl(bool on)
    {
        timerStart = on;
        PlayerCarsList[SelectedPlayer].Get<VehicleController>()!.controlEnabled = on;
        foreach (var car in AICarsList) car.Get<VehicleController>()!.controlEnabled = on;
    }

    public void SoundsChanger()
    {
        Level += 1;
        switch (RaceStart.Music(Level))
        {
            case RaceMusic.InGamePlay: soundController?.InGamePlay(); break;
            case RaceMusic.InGamePlay2: soundController?.InGamePlay2(); break;
            case RaceMusic.InGamePlay3: soundController?.InGamePlay3(); break;
        }
    }

    public void ChangeControls()
    {
        if (RaceStart.Scheme(Session?.ControlScheme ?? 0) is not (var steer, var brakeShown)) return;
        PlayerCarsList[SelectedPlayer].Get<VehicleController>()!.fastSteerAngle = steer;
        breakBtn.SetActive(brakeShown);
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
        car.Get<VehicleController>()!.controlEnabled = RaceBrake.Drives(held, _released);
    }

    /// <summary>The player's brake lights: the brake button, or the car braking on the player's keys or pad.</summary>
    private void FollowBrakeLights()
    {
        var car = PlayerCar;
        var lights = car?.Get<PlayerCollisionDetect>()?.BreakLights;
        if (lights is null) return;
        var vc = car!.Get<VehicleController>()!;
        var hands = car.Get<PlayerDriver>();
        bool on = RaceBrake.LightsOn(_brakeHeld, vc.controlEnabled, vc.IsBraking, hands?.ThrottleInput ?? 0f, hands?.BrakeInput ?? 0f);
        if (lights.ActiveSelf != on) lights.SetActive(on);
    }

    protected override void OnFrame()
    {
        // Lights only serve the picture, as the rivals' do (BrakeLightsFollow).
        if (Engine.Watched) FollowBrakeLights();
        Standings.Order?.Update(timer);
        if (!timerStart) return;
        timer += Clock.DeltaTime;
        FollowSplits();
        minutes = RaceClock.Minutes(timer);
        seconds = RaceClock.Seconds(timer);
        MinutesText.Text = minutes;
        SecondsText.Text = seconds;
    }
}
