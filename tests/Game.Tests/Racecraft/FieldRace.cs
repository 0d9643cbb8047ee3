using System.Numerics;
using Game.Content;
using Game.Content.Tracks;
using Game.Menus;
using Game.Race;
using Platform;
using Platform.Backends.Headless;
using Platform.Storage;
using Platform.Vehicles;

namespace Game.Tests.Racecraft;

/// <summary>How one car of a field race drove its lap.</summary>
public readonly record struct FieldCar(string Name, bool Lapped, int OffRoadCorners, int OffRoadElsewhere, float LongestStill, float WorstBackwards,
    int Reversals, int Mistakes, float LapTime);

/// <summary>
/// Eight computer-driven cars (the rivals, and the player's car on the autopilot) all at one top
/// speed for a lap of a circuit, on the headless backend: how many corners each took with its
/// middle off the road, how long each stood without gaining ground, and how far any went backwards.
/// </summary>
public static class FieldRace
{
    /// <summary>Metres of ground past the furthest a car has been that count as getting on (as the race's recovery counts it).</summary>
    private const float Gain = RivalRecovery.Headway;

    /// <param name="driving">Sets each car's driver before the release (the index: 0 the player's car, 1..7 the rivals).</param>
    public static FieldCar[] Run(string scene, float topSpeedKmh, Action<int, AiDriver>? driving = null, float limit = 240f)
    {
        var prefs = PrefsStore.InMemory();
        Splash_Controller.Seed(prefs);
        var backend = new HeadlessBackend();
        backend.Audio.Record = false;
        backend.Graphics.RecordTexts = false;
        using var engine = GameApp.CreateEngine(backend, prefs, new GameLog(toConsole: false));
        engine.Watched = false;
        GameApp.Start(engine, scene);
        var race = engine.FindComponent<GamePlay_Controller>()!;
        engine.Frame(0.02f);
        var line = race.AICarsList[0].Get<AiDriver>()!.line;
        race.PlayerCar!.Add(new AiDriver { line = line, autopilot = true });
        var nodes = race.AICarsList.Prepend(race.PlayerCar!).ToArray();
        var cars = nodes.Select(n => n.Get<VehicleController>()!).ToArray();
        var drivers = nodes.Select(n => n.Get<AiDriver>()!).ToArray();
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i].topSpeed = topSpeedKmh;
            drivers[i].driving = drivers[i].driving with { Seed = 7 + 31 * i };
            driving?.Invoke(i, drivers[i]);
        }
        var track = RaceContent.Track(Circuits.OfRaceScene(scene));
        var clock = engine.Clock;
        double t0 = clock.Time;
        while (!race.ClockRunning && clock.Time - t0 < 10) engine.Frame(0.02f);
        double start = clock.Time;

        int n = cars.Length;
        var last = new float[n];
        var run = new float[n];
        var best = new float[n];
        var bestAt = new double[n];
        var still = new float[n];
        var back = new float[n];
        var offCorners = new int[n];
        var offElsewhere = new int[n];
        var off = new bool[n];
        var cornerCounted = new int[n];
        var lapTime = new float[n];
        for (int i = 0; i < n; i++)
        {
            last[i] = track.Project(cars[i].Position2D).Distance;
            bestAt[i] = clock.Time;
            cornerCounted[i] = -1;
        }
        float lap = track.Length;
        while (clock.Time - start < limit && lapTime.Any(t => t == 0f))
        {
            for (int i = 0; i < n; i++)
                if (lapTime[i] == 0f) cars[i].controlEnabled = true; // on round the lap, whoever has finished
            engine.Frame(0.02f);
            for (int i = 0; i < n; i++)
            {
                if (lapTime[i] > 0f) continue;
                var p = track.Project(cars[i].Position2D);
                float moved = track.Wrap(p.Distance - last[i] + lap * 0.5f) - lap * 0.5f;
                last[i] = p.Distance;
                if (MathF.Abs(moved) < 50f) run[i] += moved;
                if (run[i] > best[i] + Gain)
                {
                    best[i] = run[i];
                    bestAt[i] = clock.Time;
                }
                still[i] = MathF.Max(still[i], (float)(clock.Time - bestAt[i]));
                back[i] = MathF.Max(back[i], best[i] - run[i]);
                bool now = MathF.Abs(p.Offset) > track.RoadHalfWidth;
                if (now && !off[i])
                {
                    int corner = CornerAt(track, p.Distance);
                    if (corner < 0) offElsewhere[i]++;
                    else if (corner != cornerCounted[i])
                    {
                        offCorners[i]++;
                        cornerCounted[i] = corner;
                    }
                }
                off[i] = now;
                if (run[i] >= lap) lapTime[i] = (float)(clock.Time - start);
            }
        }
        var result = new FieldCar[n];
        for (int i = 0; i < n; i++)
            result[i] = new FieldCar(nodes[i].Name, lapTime[i] > 0f, offCorners[i], offElsewhere[i], still[i], back[i], drivers[i].Recoveries,
                drivers[i].Mistakes, lapTime[i]);
        return result;
    }

    /// <summary>The corner a lap distance is in, from its entry to a little past its exit (where a car runs wide), or -1.</summary>
    public static int CornerAt(Track track, float distance)
    {
        var corners = track.Corners;
        for (int c = 0; c < corners.Count; c++)
        {
            float from = corners[c].Entry, to = corners[c].Exit + 40f;
            float into = track.Wrap(distance - from);
            if (into <= track.Wrap(to - from)) return c;
        }
        return -1;
    }
}
