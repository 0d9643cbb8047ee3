using System.Globalization;
using Game.Menus;
using Game.Race;
using Platform;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Physics;
using Platform.Scenes;
using Platform.Storage;
using Platform.Timing;
using Platform.Vehicles;

namespace Game.Tests.Race;

/// <summary>
/// A race from the grid in display frames of one length, with every car's body noted at each
/// physics step: the physics runs in fixed steps, so races in frames of other lengths can be
/// held against it step by step (the tests, and the race benchmark's "frame-lengths").
/// </summary>
public static class FrameLengthRace
{
    /// <summary>Who drives the player's car: the autopilot, or keys held by a script of the physics step.</summary>
    public enum Driver { Autopilot, Keys }

    /// <summary>One car's body at a physics step, as bits, so that equal means identical.</summary>
    public readonly record struct CarState(int X, int Z, int Angle, int VelocityX, int VelocityZ, int Spin)
    {
        public static CarState Of(DynamicBody b) => new(Bits(b.Position.X), Bits(b.Position.Y), Bits(b.Angle), Bits(b.Velocity.X), Bits(b.Velocity.Y),
            Bits(b.AngularVelocity));

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

        public override string ToString() =>
            "at (" + F(X) + ", " + F(Z) + ") angle " + F(Angle) + " moving (" + F(VelocityX) + ", " + F(VelocityZ) + ") spin " + F(Spin);

        private static string F(int bits) => BitConverter.Int32BitsToSingle(bits).ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Every car's body (the player's first) at each physics step, and the finishing order when the race ended.</summary>
    public sealed record Recorded(float Frame, IReadOnlyList<CarState[]> Steps, string[] Order);

    /// <summary>
    /// A race in frames of <paramref name="frame"/> seconds, from a seeded save. On the autopilot
    /// it runs to the result panel (or four minutes); on the keys, for the countdown and 30 s of the race.
    /// </summary>
    public static Recorded Run(Driver driver, float frame, string scene = "GamePlay")
    {
        var prefs = PrefsStore.InMemory();
        Splash_Controller.Seed(prefs);
        var backend = new HeadlessBackend();
        backend.Audio.Record = false;
        using var engine = GameApp.CreateEngine(backend, prefs, new GameLog(toConsole: false), rethrowErrors: true);
        GameApp.Start(engine, scene);
        var race = engine.FindComponent<GamePlay_Controller>()!;
        engine.Frame(GameClock.FixedStep);
        var player = race.PlayerCar!;
        if (driver == Driver.Autopilot) player.Add(new AiDriver { line = race.AICarsList[0].Get<AiDriver>()!.line, autopilot = true });
        // the recorder's hooks run after the race's own, just before the world steps
        var recorder = engine.AddRoot(new SceneNode("StepRecorder")).Add(new StepRecorder
        {
            Cars = race.AICarsList.Prepend(player).Select(n => n.Get<VehicleController>()!).ToArray(),
            Keys = driver == Driver.Keys ? backend.Input : null,
        });
        int frames = (int)MathF.Round((driver == Driver.Autopilot ? 240f : 37f) / frame);
        for (int i = 0; i < frames && !(driver == Driver.Autopilot && (race.WinPanel!.ActiveSelf || race.FailedPanel!.ActiveSelf)); i++)
            engine.Frame(frame);
        return new Recorded(frame, recorder.Steps, race.FinishOrder.Select(n => n.Name).ToArray());
    }

    /// <summary>
    /// Where two races first part: the first step at which a car's body differs in any bit, or
    /// the finishing order, or a count of steps more than a frame's worth apart; null when none.
    /// </summary>
    public static string? FirstDifference(Recorded a, Recorded b)
    {
        string Rate(Recorded r) => (1 / r.Frame).ToString("0", CultureInfo.InvariantCulture) + " frames a second";
        // the same time in frames of another length: a frame's worth of steps at most between them
        if (Math.Abs(a.Steps.Count - b.Steps.Count) > 2) return a.Steps.Count + " steps at " + Rate(a) + ", " + b.Steps.Count + " at " + Rate(b);
        int steps = Math.Min(a.Steps.Count, b.Steps.Count);
        for (int s = 0; s < steps; s++)
            for (int car = 0; car < a.Steps[s].Length; car++)
                if (a.Steps[s][car] != b.Steps[s][car])
                    return "step " + s + ", car " + car + ": " + a.Steps[s][car] + " at " + Rate(a) + ", " + b.Steps[s][car] + " at " + Rate(b) +
                           " (the steps before were all the same)";
        if (!a.Order.SequenceEqual(b.Order))
            return "finished " + string.Join(", ", a.Order) + " at " + Rate(a) + ", " + string.Join(", ", b.Order) + " at " + Rate(b);
        return null;
    }

    /// <summary>
    /// At the start of each physics step, before anything of the step has run: notes every car's
    /// body, and with <see cref="Keys"/> holds the player's keys as a script of the step number says.
    /// </summary>
    private sealed class StepRecorder : Component
    {
        public VehicleController[] Cars = [];
        public ScriptedInput? Keys;
        public readonly List<CarState[]> Steps = new();

        protected override void OnFixedStep()
        {
            if (Keys is not null) HoldKeys(Keys, Steps.Count);
            var now = new CarState[Cars.Length];
            for (int i = 0; i < Cars.Length; i++) now[i] = CarState.Of(((ISteppedBody)Cars[i]).Body!);
            Steps.Add(now);
        }

        // The accelerator all along; left and right in turns of a second, each after a second
        // straight; the brake for half a second in every four.
        private static void HoldKeys(ScriptedInput keys, int step)
        {
            Hold(keys, Key.Up, true);
            Hold(keys, Key.Left, step / 50 % 4 == 1);
            Hold(keys, Key.Right, step / 50 % 4 == 3);
            Hold(keys, Key.Down, step % 200 >= 175);
        }

        private static void Hold(ScriptedInput keys, Key key, bool down)
        {
            if (down) keys.Press(key);
            else keys.Release(key);
        }
    }
}
