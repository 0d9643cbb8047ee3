using System.Diagnostics;
using System.Globalization;
using Game.Content.Cars;
using Game.Settings;
using Game.Tests.Race;

namespace RaceBench;

/// <summary>
/// The challenge over the levels: at each driving difficulty, on a few levels spread over the
/// twenty, every circuit raced by the tests' keyboard driver in the car the progression gives
/// the player there, against the rivals as the unlocks before the level left them. One line a
/// race, then a table a difficulty of the places and the win margins.
/// <para>
/// What a line says (seconds; every car's times are those of its middle over the line):
/// closest, the smallest time gap between the player and any rival at the same point of the lap,
/// from a quarter of the lap to the line; spread, the first rival over the line to the last;
/// overtakes, the passes among the rivals (<see cref="PassCount"/>: a change of order between
/// two rivals that holds for a second, counted from 5 s after the release); stuck, the longest any
/// rival gained no ground (<see cref="RaceWatch.Headway"/>) up to its finish; offroad, the corners
/// a rival took with its middle further from the road's middle than the road's half-width, once
/// a rival and corner; player stuck, the longest the player's car gained no ground; touches, the
/// times the player's car came against a car and against a wall ("where" lists where along the lap).
/// </para>
/// </summary>
internal static class RivalsBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The levels raced unless one is named.</summary>
    public static readonly int[] Levels = { 0, 5, 10, 15, 19 };

    private readonly record struct Result(Driving Driving, int Level, string Scene, int Place, float Margin, bool Finished);

    /// <summary>
    /// Runs the races named by <paramref name="args"/> (a difficulty, a level, both or neither, in
    /// any order); "where" adds to each line where the longest stop was and how far off the road a rival got.
    /// </summary>
    public static int Run(string[] args)
    {
        var drivings = Enum.GetValues<Driving>().ToList();
        var levels = Levels.ToList();
        bool where = false, person = false, stock = false;
        var scenes = Game.Scenes.RaceScene.Names;
        foreach (var arg in args)
        {
            if (arg == "where") where = true;
            else if (arg == "person") person = true;
            else if (arg == "stock") stock = true;
            else if (scenes.Contains(arg)) scenes = [arg];
            else if (Enum.TryParse<Driving>(arg, ignoreCase: true, out var d) && !int.TryParse(arg, out _)) drivings = [d];
            else if (int.TryParse(arg, NumberStyles.None, Inv, out int level) && Progression.Levels.Any(s => s.Level == level)) levels = [level];
            else
            {
                Console.WriteLine("rivals: " + arg + " is neither a driving difficulty (easy, normal, hard), a level (0 to " + (Progression.Levels.Count - 1) + "), a race scene, \"person\", \"stock\" nor \"where\"");
                return 2;
            }
        }
        var results = new List<Result>();
        var clock = Stopwatch.StartNew();
        foreach (var driving in drivings)
            foreach (int level in levels)
                foreach (var scene in scenes)
                {
                    var r = Race(driving, level, scene, where, person, stock);
                    results.Add(r);
                }
        foreach (var driving in drivings) Table(driving, levels, scenes, results, stock);
        Console.WriteLine("rivals: " + results.Count + " races in " + clock.Elapsed.TotalSeconds.ToString("0", Inv) + " s");
        return 0;
    }

    private static Result Race(Driving driving, int level, string scene, bool where, bool person, bool stock)
    {
        var watch = new RaceWatch();
        var step = Stepped(level, stock);
        var run = KeyboardRace.Run(scene, save: stock ? KeyboardRace.InStockCar(level) : KeyboardRace.AtLevel(level), settings: new GameSettings { Driving = driving },
            watch: watch, style: person ? KeyboardDriver.Person : null);
        float best = float.NaN, last = float.NaN;
        int unfinished = 0;
        for (int slot = 0; slot < watch.Cars - 1; slot++)
        {
            float t = watch.RivalTime(slot);
            if (float.IsNaN(t))
            {
                unfinished++;
                continue;
            }
            if (!(t >= best)) best = t;
            if (!(t <= last)) last = t;
        }
        float winner = run.Place == 1 ? run.Time : best;
        float margin = best - watch.PlayerTime;
        Console.WriteLine("rivals " + Name(driving) + " level " + level + " " + scene + " car " + step.Car + " place " + run.Place +
                          " time " + S(run.Time) + " winner " + S(winner) + " closest " + S(watch.Closest()) + " spread " + S(last - best) +
                          " overtakes " + watch.Passes.Count + " stuck " + S(watch.LongestStuck) + " offroad " + watch.OffRoadCorners +
                          (run.Finished ? "" : " (no finish)") + (!where ? "" : " [longest stop: rival " + watch.StuckRival + " at " + watch.StuckAt.ToString("0", Inv) + " m from " + watch.StuckFrom.ToString("0.0", Inv) + " s; furthest off " + watch.FurthestOff.ToString("0.0", Inv) + " m]") + (unfinished > 0 ? " (" + unfinished + " rivals short of the line)" : "")
                          + " player stuck " + run.LongestStuck.ToString("0.0", Inv) + " touches " + run.CarTouches + " car " + run.WallTouches + " wall" + (where ? " [" + run.Touches + "]" : ""));
        return new Result(driving, level, scene, run.Place, margin, run.Finished);
    }

    private static void Table(Driving driving, List<int> levels, IReadOnlyList<string> scenes, List<Result> results, bool stock)
    {
        Console.WriteLine();
        Console.WriteLine("rivals " + Name(driving) + ": the keyboard driver's place and win margin (s: the first rival's time less the player's; below 0, beaten)");
        Console.WriteLine("  level  car  speed" + string.Concat(scenes.Select(s => s.PadLeft(13))));
        foreach (int level in levels)
        {
            var step = Stepped(level, stock);
            var line = "  " + level.ToString(Inv).PadLeft(5) + step.Car.ToString(Inv).PadLeft(5) + step.TopSpeed.ToString(Inv).PadLeft(7);
            foreach (var scene in scenes)
            {
                var r = results.First(x => x.Driving == driving && x.Level == level && x.Scene == scene);
                string cell = r.Place + " " + (float.IsNaN(r.Margin) ? "-" : r.Margin.ToString("+0.0;-0.0;0.0", Inv)) + (r.Finished ? "" : "?");
                line += cell.PadLeft(13);
            }
            Console.WriteLine(line);
        }
        var mine = results.Where(x => x.Driving == driving).ToList();
        Console.WriteLine("  won " + mine.Count(x => x.Place == 1) + " of " + mine.Count + ", podium " + mine.Count(x => x.Place is >= 1 and <= 3) + " of " + mine.Count);
    }

    // The car raced at a level: the progression's, or the first car as it comes.
    private static ProgressionStep Stepped(int level, bool stock) =>
        stock ? Progression.At(level) with { Car = 0, Upgrades = 0, TopSpeed = (int)CarCatalogue.Get(0).FirstRunSpeed!.Value } : Progression.At(level);

    private static string Name(Driving d) => d.ToString().ToUpperInvariant();

    private static string S(float seconds) => float.IsNaN(seconds) ? "-" : seconds.ToString("0.0", Inv);
}
