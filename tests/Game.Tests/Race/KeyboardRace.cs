using System.Numerics;
using Game.Content;
using Game.Content.Cars;
using Game.Content.Tracks;
using Game.Menus;
using Game.Race;
using Game.Scenes;
using Game.Settings;
using Game.State;
using Platform;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Storage;
using Platform.Vehicles;

namespace Game.Tests.Race;

/// <summary>How a whole race went for a driver of the player's car.</summary>
public readonly record struct RaceRun(string Scene, int Place, float Time, bool Finished, double LongestStuck, int Resets, int CarTouches = 0, int WallTouches = 0, string Touches = "");

/// <summary>Whole races on the headless backend, with the player's car in the hands of a keyboard driver or the autopilot.</summary>
public static class KeyboardRace
{
    /// <summary>Ten levels won: the rivals as their raises leave them, and car 4 bought and raced at the speed it is sold with.</summary>
    public static void LevelTen(PrefsStore p)
    {
        float[] rivals = { 250f, 260f, 250f, 250f, 250f, 250f, 270f };
        for (int i = 0; i < 7; i++) p.SetFloat("AICar" + (i + 1) + "Speed", rivals[i]);
        p.SetInt("SelectedLevel", 10);
        p.SetInt("SelectedPlayer", 4);
        p.SetInt("PurchaseCar4", 1);
    }

    /// <summary>
    /// A level reached by winning every level before it once, in order: the rivals as those
    /// unlocks left them, and the car, its upgrades and the cash of <see cref="Progression"/>.
    /// </summary>
    public static Action<PrefsStore> AtLevel(int level) => p =>
    {
        var save = new Progress(p);
        var step = Progression.At(level);
        for (int slot = 0; slot < Rivals.Count; slot++) save.SetRivalSpeed(slot, Progression.RivalSpeed(slot, level));
        save.SelectedLevel = level;
        save.UnlockLevels = level;
        save.MarkOwned(step.Car);
        save.SelectedPlayer = step.Car;
        // a car with a top speed of its own keeps none in the save until it is upgraded
        if (CarCatalogue.Get(step.Car).FirstRunSpeed is not null || step.Upgrades > 0) save.SetCarSpeed(step.Car, step.TopSpeed);
        save.SetSpeedUps(step.Car, step.Upgrades);
        save.Cash = step.CashLeft;
    };

    /// <summary>A level reached as <see cref="AtLevel"/> has it, raced in the first car as it comes, 210 km/h and no upgrades.</summary>
    public static Action<PrefsStore> InStockCar(int level) => p =>
    {
        AtLevel(level)(p);
        var save = new Progress(p);
        save.SelectedPlayer = 0;
        save.SetCarSpeed(0, CarCatalogue.Get(0).FirstRunSpeed!.Value);
        save.SetSpeedUps(0, 0);
    };

    /// <summary>
    /// Runs one race of a scene from a freshly seeded save; <paramref name="save"/> may change the
    /// save first (car, level, speeds), <paramref name="settings"/> are the game's (the rivals'
    /// driving among them). "Stuck" is the longest stretch of the race in which the player's car
    /// gained no ground along the lap. A <paramref name="watch"/> follows every car from the
    /// release, a physics step at a time; with one, the race goes on after the player's finish,
    /// the player's car taken away and the rivals kept driving, until every rival has crossed the
    /// line (a minute at most), so that it has all their times.
    /// </summary>
    public static RaceRun Run(string scene, bool autopilot = false, Action<PrefsStore>? save = null, float limit = 300f,
        Action<KeyboardDriver>? style = null, GameSettings? settings = null, RaceWatch? watch = null)
    {
        var prefs = PrefsStore.InMemory();
        Splash_Controller.Seed(prefs);
        save?.Invoke(prefs);
        var backend = new HeadlessBackend();
        backend.Audio.Record = false;
        backend.Graphics.RecordTexts = false;
        using var engine = GameApp.CreateEngine(backend, prefs, new GameLog(toConsole: false), settings: settings);
        GameApp.Start(engine, scene);
        var race = engine.FindComponent<GamePlay_Controller>()!;
        engine.Frame(0.02f);
        var player = race.PlayerCar!;
        var car = player.Get<VehicleController>()!;
        var track = RaceContent.Track(Game.Content.Tracks.Circuits.OfRaceScene(scene));
        if (autopilot)
        {
            var line = race.AICarsList[0].Get<AiDriver>()!.line;
            player.Add(new AiDriver { line = line, autopilot = true });
        }
        var driver = autopilot ? null : new KeyboardDriver(track, car, backend.Input);
        if (driver is not null)
        {
            style?.Invoke(driver);
            driver.See(race.AICarsList.Select(r => r.Get<VehicleController>()!));
            var recovery = engine.FindComponent<RaceRecovery>();
            driver.ResetHint = () => recovery?.ShowsResetHint == true;
        }
        var clock = engine.Clock;
        double start = clock.Time;
        while (!race.ClockRunning && clock.Time - start < 10) engine.Frame(0.02f);
        double released = clock.Time;
        watch?.Begin(race, track);

        // ground gained along the lap: the furthest the car has got, and when it last got further
        float lastDistance = track.Project(car.Position2D).Distance;
        float run = 0f, best = 0f;
        double bestAt = clock.Time, longest = 0;
        bool done = false;
        while (!done && clock.Time - start < limit)
        {
            driver?.Update(clock.Time);
            engine.Frame(0.02f);
            watch?.Step((float)(clock.Time - released));
            float d = track.Project(car.Position2D).Distance;
            float moved = track.Wrap(d - lastDistance + track.Length * 0.5f) - track.Length * 0.5f;
            lastDistance = d;
            if (MathF.Abs(moved) < 50f) run += moved;
            if (run > best + 2f)
            {
                best = run;
                bestAt = clock.Time;
            }
            if (car.controlEnabled) longest = Math.Max(longest, clock.Time - bestAt);
            done = race.WinPanel!.ActiveSelf || race.FailedPanel!.ActiveSelf;
        }
        int place = race.Standings.FinishPlace(player);
        if (watch is not null && done) RivalsToTheLine(engine, race, watch, released, driver);
        driver?.ReleaseAll();
        string touches = driver is null ? "" : string.Join(" ", driver.Touches.Select(t => t.What + t.At.ToString("0", System.Globalization.CultureInfo.InvariantCulture)));
        return new RaceRun(scene, place > 0 ? place : race.PositionNumber, race.RaceTime, done, longest, driver?.Resets ?? 0,
            driver?.CarTouches ?? 0, driver?.WallTouches ?? 0, touches);
    }

    // The rivals still racing drive on to the line, with the player's car out of their way once it is over it.
    private static void RivalsToTheLine(Engine engine, GamePlay_Controller race, RaceWatch watch, double released, KeyboardDriver? driver)
    {
        var player = race.PlayerCar!;
        var car = player.Get<VehicleController>()!;
        var rivals = race.AICarsList.Select(r => r.Get<VehicleController>()!).ToArray();
        var clock = engine.Clock;
        double end = clock.Time + 60;
        while ((!watch.RivalsFinished || float.IsNaN(watch.PlayerTime)) && clock.Time < end)
        {
            // a player's car stopped by the finish short of the line with its middle goes on over it
            if (float.IsNaN(watch.PlayerTime))
            {
                car.controlEnabled = true;
                driver?.Update(clock.Time);
            }
            else if (player.ActiveSelf) player.SetActive(false);
            foreach (var rival in rivals) rival.controlEnabled = true;
            engine.Frame(0.02f);
            watch.Step((float)(clock.Time - released));
        }
    }
}
