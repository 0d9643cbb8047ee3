using Game.Content.Tracks;
using Game.Menus;
using Game.Race;
using Game.Settings;
using Platform.Physics;
using Platform.Scenes;
using Platform.Storage;
using Platform.Vehicles;

namespace Game.Tests.Race;

/// <summary>A real race scene on the headless backend, started from a seeded save.</summary>
internal sealed class RaceRig : IDisposable
{
    public readonly TestGame Game;
    public readonly GamePlay_Controller Race;

    /// <param name="settingsFile">The player's settings for the run; without it they are the defaults, in memory.</param>
    /// <param name="before">Runs on the game before the race scene is loaded (services of its own).</param>
    /// <param name="trial">The time trial the game chose on its menu, for a trial scene.</param>
    public RaceRig(string scene = "GamePlay", Action<PrefsStore>? save = null, SettingsFile? settingsFile = null, Action<TestGame>? before = null,
        TimeTrialChoice? trial = null)
    {
        var prefs = PrefsStore.InMemory();
        Splash_Controller.Seed(prefs);
        save?.Invoke(prefs);
        Game = new TestGame(prefs, settingsFile: settingsFile);
        if (trial is not null) global::Game.State.GameRun.Of(Game.Engine).TimeTrial = trial;
        before?.Invoke(Game);
        GameApp.Start(Game.Engine, scene);
        Race = Game.Engine.FindComponent<GamePlay_Controller>()!;
        Game.Frame();
    }

    public PrefsStore Prefs => Game.Prefs;
    public SceneNode Player => Race.PlayerCar!;
    public VehicleController PlayerCar => Player.Get<VehicleController>()!;

    public IEnumerable<VehicleController> AllCars =>
        Race.AICarsList.Select(n => n.Get<VehicleController>()!).Prepend(PlayerCar);

    public SceneNode Node(string name) => Game.Engine.FindNode(name) ?? throw new InvalidOperationException("No node " + name);

    /// <summary>Runs until the cars are released (6.5 s after setup).</summary>
    public void ToRelease() => Game.RunUntil(() => Race.ClockRunning, 8f);

    /// <summary>Puts the player's car on the autopilot along the rivals' racing line.</summary>
    public void Autopilot()
    {
        var line = Race.AICarsList[0].Get<AiDriver>()!.line;
        Player.Add(new AiDriver { line = line, autopilot = true });
    }

    /// <summary>Places a car inside a trigger and lets physics notice it.</summary>
    public void Cross(SceneNode car, string triggerNode)
    {
        var t = Node(triggerNode);
        car.Position = t.Position;
        car.Heading = t.Heading;
        Game.Frame();
        Game.Frame();
        // Out again, so that a later crossing is a new entry.
        car.Position = t.Position + t.Forward * 30f;
        Game.Frame();
        Game.Frame();
    }

    /// <summary>
    /// Takes a car round its lap the right way, checkpoint after checkpoint, and leaves it a
    /// little before the finish line facing along the road.
    /// </summary>
    public void DriveLap(SceneNode car, bool backwards = false)
    {
        var lap = car.Get<LapProgress>()!;
        var track = lap.track!;
        for (int i = 1; i < LapProgress.Checkpoints; i++)
        {
            int k = backwards ? LapProgress.Checkpoints - i : i;
            float d = LapProgress.CheckpointAt(track, k) + (backwards ? -5f : 5f);
            Place(car, track, d, backwards);
        }
        Place(car, track, track.FinishLine.Distance + (backwards ? 30f : -30f), backwards);
    }

    private void Place(SceneNode car, Track track, float distance, bool backwards)
    {
        car.Position = track.PointAt(distance);
        car.Heading = track.HeadingAt(distance) + (backwards ? 180f : 0f);
        Game.Frame();
        Game.Frame();
    }

    /// <summary>The player's lap to the line: round the checkpoints, past the halfway marker and over the line.</summary>
    public void FinishLap()
    {
        DriveLap(Player);
        Cross(Player, "WONMarker");
        Cross(Player, "FinishLine");
    }

    /// <summary>The player's settings in this run.</summary>
    public SettingsService Settings => SettingsService.Of(Game.Engine);

    public BoxCollider FinishCollider => Node("FinishLine").Get<BoxCollider>()!;

    public void Dispose() => Game.Dispose();
}
