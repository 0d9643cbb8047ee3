// Simulation figures, headless: how fast a race of eight cars simulates, how many managed
// bytes a frame allocates once warm, the cars' tuning figures, and what Aether allocates.
// Usage: dotnet run --project bench/Simulation -c Release [-- --seconds 300]
// Other work on the machine slows it: each figure is the median of five blocks, with the best.
using System.Diagnostics;
using System.Numerics;
using Bench.Simulation;
using Platform;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Vehicles;

// Runs three benches in turn and prints their figures: the default car's speed, braking and
// cornering, then Aether's allocations in a bare world, then a full race of eight cars. Tuning and
// Race build a headless engine through Bench and advance it themselves with engine.Frame, so
// simulated time depends on the frame lengths passed and not on the clock. AetherAlone bypasses
// the engine and changes a process-wide Aether setting, which it puts back before Race begins.
// Race lays its walls, racing line and terrain from Circuit, and the same engine carries on
// through all of its measurements.
float measureSeconds = 300f;
// The loop stops one short of the end so that a value can follow the option. A value that does not
// parse leaves the earlier figure in place, and a repeated option takes the last good one. This is
// simulated time, shared out between the timed blocks.
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--seconds" && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s)) measureSeconds = s;

Tuning.Run();
AetherAlone.Run();
Race.Run(measureSeconds);

namespace Bench.Simulation
{
    /// <summary>A closed circuit of about 3 km: a wobbly loop with walls either side of the road.</summary>
    internal static class Circuit
    {
        /// <summary>
        /// Metres from the centre line to the road's edge. The walls, the racing line and the
        /// finish trigger are sized from it, so they stay in step when it changes.
        /// </summary>
        public const float HalfWidth = 8f;

        /// <summary>
        /// Traces the loop in polar form at an arbitrary size, then measures it and scales it to
        /// the wanted length. The last point is not a copy of the first: users of the list must
        /// join the end to the start themselves, as Offset does.
        /// </summary>
        public static List<Vector2> CentreLine()
        {
            const int n = 900;
            var pts = new List<Vector2>(n);
            for (int i = 0; i < n; i++)
            {
                float t = i * MathF.Tau / n;
                float r = 1f + 0.16f * MathF.Sin(3f * t) + 0.06f * MathF.Cos(5f * t + 0.7f);
                pts.Add(new Vector2(r * MathF.Cos(t) * 1.25f, r * MathF.Sin(t)));
            }
            // The modulo includes the closing edge from the last point to the first, so the whole
            // loop comes to 3000 m, with points about 3.3 m apart on average.
            float len = 0f;
            for (int i = 0; i < n; i++) len += Vector2.Distance(pts[i], pts[(i + 1) % n]);
            float scale = 3000f / len;
            for (int i = 0; i < n; i++) pts[i] *= scale;
            return pts;
        }

        /// <summary>
        /// Moves each point sideways by d metres, at right angles to the line through its two
        /// neighbours. Direction (1, 0) gives the normal (0, 1), so on this loop a positive d goes
        /// towards the inside and a negative one towards the outside. Neighbours must not coincide,
        /// or there is no direction to normalise.
        /// </summary>
        public static List<Vector2> Offset(List<Vector2> line, float d)
        {
            int n = line.Count;
            var o = new List<Vector2>(n);
            for (int i = 0; i < n; i++)
            {
                // Adding n before taking 1 keeps the index from going negative at the first point.
                var t = Vector2.Normalize(line[(i + 1) % n] - line[(i + n - 1) % n]);
                o.Add(line[i] + new Vector2(-t.Y, t.X) * d);
            }
            return o;
        }

        // gentle hills as a height grid, as a track's terrain would keep them
        private const float Cell = 8f, Origin = -1200f;
        /// <summary>
        /// 301 nodes make 300 cells of 8 m, covering -1200 to 1200 m on both axes, which leaves
        /// room around the circuit.
        /// </summary>
        private const int GridSize = 301;
        private static readonly float[] Heights = MakeHeights();

        /// <summary>
        /// Samples the hills once, row by row with z as the row, so that Hills only has to read
        /// four neighbours and does no trigonometry while the race is timed.
        /// </summary>
        private static float[] MakeHeights()
        {
            var h = new float[GridSize * GridSize];
            for (int j = 0; j < GridSize; j++)
                for (int i = 0; i < GridSize; i++)
                {
                    float x = Origin + i * Cell, z = Origin + j * Cell;
                    h[j * GridSize + i] = 3f * MathF.Sin(x / 210f) * MathF.Cos(z / 170f) + 1.5f * MathF.Sin((x + z) / 90f);
                }
            return h;
        }

        /// <summary>
        /// Blends the four surrounding grid heights, first along x on two rows and then along z.
        /// For x = -1196, gx is 0.5, so the result lies halfway between columns 0 and 1. Positions
        /// beyond the grid take the height at its edge.
        /// </summary>
        public static float Hills(float x, float z)
        {
            // The upper limit of 299.999 keeps the cell index at 299 or less, so the reads at k +
            // 1 and k + GridSize + 1 stay inside the array.
            float gx = Math.Clamp((x - Origin) / Cell, 0f, GridSize - 1.001f);
            float gz = Math.Clamp((z - Origin) / Cell, 0f, GridSize - 1.001f);
            int i = (int)gx, j = (int)gz;
            float tx = gx - i, tz = gz - j;
            int k = j * GridSize + i;
            float a = Heights[k] + (Heights[k + 1] - Heights[k]) * tx;
            float b = Heights[k + GridSize] + (Heights[k + GridSize + 1] - Heights[k + GridSize]) * tx;
            return a + (b - a) * tz;
        }
    }

    /// <summary>Counts cars crossing the finish line (on the line's node).</summary>
    internal sealed class FinishLine : Component
    {
        /// <summary>
        /// Goes up on each trigger entry, whichever collider enters and from whichever side.
        /// </summary>
        public int Crossings;
        protected override void OnTriggerEntered(Collider other) => Crossings++;
    }

    /// <summary>Follows a car from behind and above.</summary>
    internal sealed class ChaseCamera : Component
    {
        public SceneNode? Target;
        /// <summary>
        /// Works in the late frame, so that it reads the car's position after the frame's ordinary
        /// updates.
        /// </summary>
        protected override void OnLateFrame()
        {
            if (Target is null) return;
            var f = Target.Forward;
            Node.Position = Target.Position - f * 9f + new Vector3(0f, 3.5f, 0f);
            Node.LookAt(Target.Position + new Vector3(0f, 1f, 0f));
        }
    }

    /// <summary>Pedals held by the bench.</summary>
    internal sealed class Pedals : Component, IVehicleDriver
    {
        /// <summary>
        /// Set by the bench between frames and held until changed; Drive copies them to the car
        /// each time it is called.
        /// </summary>
        public float Throttle, Steer, Brake;
        public void Drive(VehicleController car, float dt)
        {
            car.Throttle = Throttle;
            car.Steer = Steer;
            car.Brake = Brake;
        }
    }

    internal static class Bench
    {
        /// <summary>
        /// Builds an engine whose only scene is the one given and loads it at once. The scene
        /// callback has run by the time this returns, which is why callers can use the variables it
        /// fills. The caller disposes of the engine.
        /// </summary>
        public static Engine NewEngine(SceneFactory scene, out HeadlessBackend backend)
        {
            backend = new HeadlessBackend();
            // Recording is switched off so that kept texts and sounds do not build up over long
            // runs and blur the timings and allocation counts.
            backend.Graphics.RecordTexts = false;
            backend.Audio.Record = false;
            var catalog = new SceneCatalog();
            catalog.Add("Bench", scene);
            var engine = new Engine(new EngineSetup { Backend = backend, Scenes = catalog, Log = new GameLog() });
            engine.Scenes.LoadNow(0);
            return engine;
        }

        /// <summary>
        /// Adds a car without a driver and returns its node, so that the caller can attach one. The
        /// heading is in degrees.
        /// </summary>
        public static SceneNode Car(SceneBuilder s, string name, Vector3 at, float heading, float topSpeed)
        {
            var n = s.Root(name);
            n.LocalPosition = at;
            n.LocalRotation = SceneNode.FromHeading(heading);
            // The centre is raised by half the height, which puts the bottom of the box at the
            // node's origin.
            n.Add(new BoxCollider { Size = new Vector3(1.9f, 1.3f, 4.5f), Center = new Vector3(0f, 0.65f, 0f) });
            n.Add(new VehicleController { topSpeed = topSpeed });
            return n;
        }
    }

    internal static class Tuning
    {
        /// <summary>
        /// Drives one car through three tests in sequence on the same engine: full throttle, full
        /// braking, then full lock. Each test sets the speed or pedals it needs, because the car
        /// keeps its state from the one before.
        /// </summary>
        public static void Run()
        {
            VehicleController? car = null;
            Pedals? pedals = null;
            var engine = Bench.NewEngine(s =>
            {
                s.Root("World").Add(new PhysicsWorld());
                var n = Bench.Car(s, "Car", Vector3.Zero, 0f, 260f);
                car = n.Get<VehicleController>();
                pedals = n.Add(new Pedals());
            }, out _);
            engine.Frame(0.02f);
            pedals!.Throttle = 1f;
            // A time of -1 means not reached yet, and is what gets printed if the car does not get
            // there within 30 s. Times are read once a frame, so they are good to 0.02 s.
            float t = 0f, t100 = -1f, t200 = -1f;
            while (t < 30f && t200 < 0f)
            {
                engine.Frame(0.02f);
                t += 0.02f;
                if (t100 < 0f && car!.SpeedKmh >= 100f) t100 = t;
                if (t200 < 0f && car!.SpeedKmh >= 200f) t200 = t;
            }
            // Braking starts from a set 200 km/h, whatever speed the acceleration run ended at.
            car!.SetSpeed(200f);
            pedals.Throttle = 0f;
            pedals.Brake = 1f;
            var start = car.Position2D;
            float tb = 0f;
            while (car.SpeedKmh > 0.5f && tb < 30f)
            {
                engine.Frame(0.02f);
                tb += 0.02f;
            }
            float brakeDistance = Vector2.Distance(start, car.Position2D);

            // steady cornering at 100 km/h on full lock: how many g the tyres hold
            car.PlaceAt(Vector3.Zero, 0f);
            // This frame still has the brake held; the speed is set only after it, so it takes
            // nothing off the 100 km/h.
            engine.Frame(0.02f);
            pedals.Brake = 0f;
            car.SetSpeed(100f);
            pedals.Steer = 1f;
            float maxLateral = 0f;
            for (int i = 0; i < 150; i++)
            {
                var v0 = car.Velocity2D;
                engine.Frame(0.02f);
                // The acceleration is the change of velocity over one frame, and only its part
                // across the car counts. A sideways change of 0.2 m/s in 0.02 s is 10 m/s², or
                // about 1.02 g.
                var a = (car.Velocity2D - v0) / 0.02f;
                float lat = MathF.Abs(Vector2.Dot(a, car.Right2D)) / 9.81f;
                // The first 51 frames, about a second, are left out so that turning in does not
                // set the maximum.
                if (i > 50) maxLateral = MathF.Max(maxLateral, lat);
                // Full throttle below 100 km/h and none above it hold the speed near the target
                // while the tyres scrub it off.
                pedals.Throttle = car.SpeedKmh < 100f ? 1f : 0f;
            }
            engine.Dispose();
            Console.WriteLine("tuning (default car, 1200 kg, flat ground):");
            Console.WriteLine($"  0-100 km/h: {t100:F2} s   0-200 km/h: {t200:F2} s");
            Console.WriteLine($"  braking 200-0 km/h: {brakeDistance:F1} m in {tb:F2} s");
            Console.WriteLine($"  cornering at 100 km/h on full lock: {maxLateral:F2} g");
        }
    }

    internal static class Race
    {
        /// <summary>
        /// Builds the race, warms it up, then measures it in 0.02 s, 1/60 s and 0.2 s frames, with
        /// an allocation count in between. The phases follow one another on the same running race,
        /// so the laps, crossings and recoveries printed at the end cover all of them, warm-up
        /// included.
        /// </summary>
        public static void Run(float measureSeconds)
        {
            var cars = new List<VehicleController>();
            var ais = new List<AiDriver>();
            FinishLine? finish = null;
            PhysicsWorld? world = null;
            var centre = Circuit.CentreLine();
            var line = new RacingLine(centre, halfWidth: Circuit.HalfWidth);
            var engine = Bench.NewEngine(s =>
            {
                var track = s.Root("Track");
                world = track.Add(new PhysicsWorld { HeightAt = Circuit.Hills });
                world.AddWall(Circuit.Offset(centre, Circuit.HalfWidth + 0.5f), true);
                world.AddWall(Circuit.Offset(centre, -Circuit.HalfWidth - 0.5f), true);
                track.Add(new TrackLine { line = line });

                var dir = line.DirectionAt(0f);
                // Heading is measured from the Y axis towards X, and the 2D Y is the world's Z:
                // direction (0, 1) gives 0 degrees and (1, 0) gives 90.
                float heading = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
                var fin = s.Root("Finish");
                var p0 = line.PointAt(0f);
                fin.LocalPosition = new Vector3(p0.X, 0f, p0.Y);
                fin.LocalRotation = SceneNode.FromHeading(heading);
                // At 18 m the box is wider than the 17 m between the walls, so a car cannot pass
                // beside it. Its 8 m depth is several times what a car covers in one 0.02 s step.
                fin.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(Circuit.HalfWidth * 2f + 2f, 4f, 8f) });
                finish = fin.Add(new FinishLine());

                for (int i = 0; i < 8; i++)
                {
                    // Cars line up in pairs behind the line, 9 m between rows and 3 m either side
                    // of the centre. Car 5, for example, is in row 2: 30 m back, on the +3 m side.
                    float back = 12f + (i / 2) * 9f;
                    float side = (i % 2 == 0 ? -1f : 1f) * 3f;
                    var p = line.PointAt(-back) + line.RightAt(-back) * side;
                    var n = Bench.Car(s, "Car" + i, new Vector3(p.X, 0f, p.Y), heading, 240f);
                    var car = n.Get<VehicleController>()!;
                    cars.Add(car);
                    // Cornering rises from 0.985 for car 0 to 0.999 for car 7, and the line
                    // offsets cycle through -1.5, 0 and 1.5 m, so the cars do not all drive alike.
                    // Only car 0 is on autopilot, as it also carries the player's driver.
                    var ai = n.Add(new AiDriver { driving = DriverSkill.Default with { Cornering = 0.985f + 0.002f * i }, lineOffset = (i % 3 - 1) * 1.5f, autopilot = i == 0 });
                    ais.Add(ai);
                    if (i == 0) n.Add(new PlayerDriver());
                    n.Add(new EngineSound { IsPlayer = i == 0 });
                }
                var cam = s.Root("Camera");
                cam.Add(new Camera());
                // Looks the car up by name, so the cars have to be added before the camera.
                cam.Add(new ChaseCamera { Target = s.Roots.First(r => r.Name == "Car0") });
            }, out _);

            // warm up: long enough in wall time for the JIT to settle
            var warm = Stopwatch.StartNew();
            int warmFrames = 0;
            // Both conditions must be met: at least 1500 frames (30 simulated seconds) and at
            // least 3 s of wall time.
            while (warmFrames < 1500 || warm.Elapsed.TotalSeconds < 3.0)
            {
                engine.Frame(0.02f);
                warmFrames++;
            }

            // five blocks: the median stands up to other work on the machine, the best shows the cost alone
            const int blocks = 5;
            // With the default 300 s, each block is 60 simulated seconds, or 3000 frames.
            int frames = (int)(measureSeconds / blocks / 0.02f);
            var ratios = new double[blocks];
            int gen0 = GC.CollectionCount(0);
            var total = Stopwatch.StartNew();
            for (int b = 0; b < blocks; b++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) engine.Frame(0.02f);
                // Simulated seconds per wall second: 60 s simulated in 0.5 s would give 120.
                ratios[b] = frames * 0.02 / sw.Elapsed.TotalSeconds;
            }
            total.Stop();
            int collections = GC.CollectionCount(0) - gen0;
            double simulated = blocks * frames * 0.02;
            // Sorted in ascending order, so the middle entry is the median and the last is the
            // best.
            Array.Sort(ratios);

            // Counted in a separate run of frames, clear of the stopwatches made for each block.
            // The counter covers this thread only; what other threads allocate does not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) engine.Frame(0.02f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // the same at 60 frames a second of drawing (50 physics steps a second)
            var ratios60 = new double[blocks];
            // A third of the simulated time of the other blocks: 20 s, or 1200 frames, by default.
            // With 60 frames to 50 steps, about one frame in six has no physics step.
            int frames60 = (int)(measureSeconds / blocks / 3f * 60f);
            for (int b = 0; b < blocks; b++)
            {
                var sw60 = Stopwatch.StartNew();
                for (int i = 0; i < frames60; i++) engine.Frame(1f / 60f);
                ratios60[b] = frames60 / 60.0 / sw60.Elapsed.TotalSeconds;
            }
            Array.Sort(ratios60);

            // fast-forward: frames of 0.2 s, ten physics steps each (a headless race run as fast as it goes)
            var ratiosFast = new double[blocks];
            // By default 300 frames a block, which is the same 60 simulated seconds as in the
            // first measurement.
            int framesFast = (int)(measureSeconds / blocks / 0.2f);
            for (int b = 0; b < blocks; b++)
            {
                var swFast = Stopwatch.StartNew();
                for (int i = 0; i < framesFast; i++) engine.Frame(0.2f);
                ratiosFast[b] = framesFast * 0.2 / swFast.Elapsed.TotalSeconds;
            }
            Array.Sort(ratiosFast);

            float minLaps = float.MaxValue, maxLaps = 0f;
            int recoveries = 0;
            foreach (var ai in ais)
            {
                float laps = ai.DistanceDriven / line.Length;
                minLaps = MathF.Min(minLaps, laps);
                maxLaps = MathF.Max(maxLaps, laps);
                recoveries += ai.Recoveries;
            }
            Console.WriteLine($"race: 8 cars on a {line.Length / 1000f:F2} km circuit with walls, {world!.BodyCount} bodies");
            Console.WriteLine($"  simulated {simulated:F0} s in {total.Elapsed.TotalSeconds:F2} s wall: {ratios[blocks / 2]:F0} simulated seconds per wall second (median of {blocks} blocks, best {ratios[^1]:F0}; 0.02 s frames)");
            Console.WriteLine($"  at 60 frames a second of drawing: {ratios60[blocks / 2]:F0} simulated seconds per wall second (best {ratios60[^1]:F0})");
            Console.WriteLine($"  in 0.2 s frames (ten steps each): {ratiosFast[blocks / 2]:F0} simulated seconds per wall second (best {ratiosFast[^1]:F0})");
            Console.WriteLine($"  managed bytes allocated over 1000 frames after warm-up: {allocated} ({allocated / 1000.0:F1} per frame); gen-0 collections while measuring: {collections}");
            Console.WriteLine($"  laps driven: {minLaps:F2} .. {maxLaps:F2}; finish-line crossings {finish!.Crossings}; reversals out of trouble {recoveries}");

            // the engine note is made on the sound device's side, which a headless run never asks for
            var generator = cars[0].Node.Get<EngineSound>()!.Generator;
            // One buffer is reused throughout, and 100 fills go by uncounted first, so the count
            // shows what the generator allocates in steady use.
            var buffer = new float[1024];
            for (int i = 0; i < 100; i++) generator.Fill(buffer, 22050);
            long soundBefore = GC.GetAllocatedBytesForCurrentThread();
            var swSound = Stopwatch.StartNew();
            for (int i = 0; i < 1000; i++) generator.Fill(buffer, 22050);
            swSound.Stop();
            long soundBytes = GC.GetAllocatedBytesForCurrentThread() - soundBefore;
            // About 46.4 s of sound, the divisor that turns the total time into milliseconds per
            // second of sound.
            double secondsOfSound = 1000 * 1024 / 22050.0;
            Console.WriteLine($"  engine note: {soundBytes} bytes allocated filling 1000 buffers of 1024 samples; {swSound.Elapsed.TotalMilliseconds / secondsOfSound:F2} ms of work per second of sound per car");
            engine.Dispose();
        }
    }

    /// <summary>What Aether itself allocates per step, with its sensors and continuous collision on and off.</summary>
    internal static class AetherAlone
    {
        public static void Run()
        {
            Console.WriteLine("aether alone (8 boxes scraping two 400-edge walls, a trigger box across the road):");
            // The setting is static and shared by all Aether worlds, so it is kept here and put
            // back after the loop; otherwise Race would run with the last value tried.
            bool ccd = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
            // Each case differs from the one before in one thing: the first two compare continuous
            // collision, the last two the kind of trigger.
            foreach (var (useCcd, sensor) in new[] { (true, true), (false, true), (false, false) })
            {
                nkast.Aether.Physics2D.Settings.ContinuousPhysics = useCcd;
                double bytes = Measure(sensor);
                Console.WriteLine($"  continuous collision {(useCcd ? "on " : "off")}, trigger as {(sensor ? "sensor        " : "disabled fixture")}: {bytes:F1} bytes per step");
            }
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = ccd;
        }

        /// <summary>
        /// Builds a fresh world for each case, runs it until its allocations settle, then returns
        /// the average bytes per step on this thread.
        /// </summary>
        private static double Measure(bool sensor)
        {
            var world = new nkast.Aether.Physics2D.Dynamics.World(nkast.Aether.Physics2D.Common.Vector2.Zero);
            // Two rings leave a road 20 m wide around radius 300. The 20 by 6 m trigger centred at
            // (300, 0) reaches from one to the other, so boxes going round have to pass through
            // it.
            foreach (var r in new[] { 290f, 310f })
            {
                var v = new nkast.Aether.Physics2D.Common.Vertices();
                for (int i = 0; i < 400; i++)
                {
                    float a = i * MathF.Tau / 400;
                    v.Add(new nkast.Aether.Physics2D.Common.Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
                }
                world.CreateBody(default, 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static).CreateLoopShape(v);
            }
            var trigger = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(300, 0), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static)
                .CreateRectangle(20, 6, 1, default);
            trigger.IsSensor = sensor;
            trigger.Tag = "trigger";
            // When the trigger is not a sensor, this is what lets the boxes through it. Only the
            // trigger has a tag, so contacts with walls and between boxes stay solid.
            world.ContactManager.PreSolve = static (c, ref m) =>
            {
                if (c.FixtureA.Tag is not null || c.FixtureB.Tag is not null) c.Enabled = false;
            };
            var bodies = new List<nkast.Aether.Physics2D.Dynamics.Body>();
            for (int k = 0; k < 8; k++)
            {
                // 0.05 rad at radius 300 spaces the boxes 15 m apart. Turning each by the same
                // angle puts its 4.5 m side along the road.
                float a = k * 0.05f;
                var b = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(300 * MathF.Cos(a), 300 * MathF.Sin(a)), a, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
                // A density of 140 over 1.9 by 4.5 m gives 1197 kg, close to the default car's
                // 1200 kg.
                b.CreateRectangle(1.9f, 4.5f, 140f, default);
                b.SleepingAllowed = false;
                bodies.Add(b);
            }
            // Sets each box's velocity afresh before a step: 60 m/s around the ring, plus a radial
            // part. That part pulls back towards radius 300 at 0.5 m/s per metre and adds a push
            // of up to 20 m/s that swings with x. Five metres out the pull is only 2.5 m/s, so the
            // push wins and keeps the boxes scraping the walls.
            void Drive()
            {
                foreach (var b in bodies)
                {
                    var p = b.Position;
                    var t = new nkast.Aether.Physics2D.Common.Vector2(-p.Y, p.X);
                    t.Normalize();
                    // A copy, so normalising it leaves p intact for the length used below.
                    var radial = p;
                    radial.Normalize();
                    b.LinearVelocity = t * 60f + radial * ((300 - p.Length()) * 0.5f + 20f * MathF.Sin(p.X * 0.05f));
                }
            }
            // long enough for Aether's pools and arrays to reach the sizes this load needs
            for (int i = 0; i < 20000; i++) { Drive(); world.Step(0.02f); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            // 200 simulated seconds, about six laps at 60 m/s, so the average takes in repeated
            // passes through the trigger as well as wall contact.
            const int steps = 10000;
            for (int i = 0; i < steps; i++) { Drive(); world.Step(0.02f); }
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps;
        }
    }
}
