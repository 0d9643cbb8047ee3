using System.Numerics;
using Game.Content;
using Game.Content.Art;
using Game.Content.Cars;
using Game.Content.Tracks;
using Game.Ghost;
using Game.Race;
using Game.State;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;
using Platform.Vehicles;

namespace Game.Scenes;

/// <summary>
/// A race scene: one circuit with its walls and triggers, ten player cars (one is shown),
/// seven rivals, the cameras, the HUD and the result panels, and the race controller.
/// </summary>
public static class RaceScene
{
    /// <summary>Scene names of the five circuits, in circuit order (the level table's).</summary>
    public static IReadOnlyList<string> Names => Circuits.RaceSceneNames;

    public static SceneFactory For(int circuit, GameContent content) => scene => Build(scene, circuit, content);

    /// <summary>A circuit's time trial: the race scene with its rivals standing down.</summary>
    public static SceneFactory ForTrial(int circuit, GameContent content) => scene => Build(scene, circuit, content, trial: true);

    public static void Build(SceneBuilder scene, int circuit, GameContent content) => Build(scene, circuit, content, trial: false);

    private static void Build(SceneBuilder scene, int circuit, GameContent content, bool trial)
    {
        var track = content.Track(circuit);
        scene.Progress(0.15f);
        var meshes = track.Meshes;
        scene.Progress(0.45f);

        var world = Circuit(scene, track, meshes);
        var positions = Markers(world, track);
        scene.Progress(0.55f);
        var (players, rivals) = Cars(scene, track);
        ShadowsAndSkids(scene, track, players, rivals);
        // The sky, round whichever camera draws.
        if (meshes.Sky is { } skyParts)
        {
            var sky = world.Child("Sky");
            sky.Add(new MeshRenderer { Mesh = skyParts.Dome.Mesh, Material = skyParts.Dome.Material, Backdrop = true });
            sky.Child("Clouds").Add(new MeshRenderer { Mesh = skyParts.Clouds.Mesh, Material = skyParts.Clouds.Material, Backdrop = true });
        }

        var controller = RaceControl(scene, track, trial, players, rivals, positions);
        // alone on the circuit: the rivals are built (their racing line serves the autopilot) but never take part
        if (trial)
            foreach (var rival in rivals) rival.SetActive(false);
        GhostCar(scene, controller, circuit);
        var cameras = Cameras(scene, track, rivals, controller);
        CarSounds(scene, controller, cameras);
        scene.Progress(1f);
    }

    /// <summary>The circuit: its light, its physics world with the walls, and its meshes.</summary>
    private static SceneNode Circuit(SceneBuilder scene, Track track, TrackMeshes meshes)
    {
        var world = scene.Root("World");
        var lighting = world.Add(new SceneLighting());
        track.Theme.ApplyTo(lighting);
        var physics = world.Add(new PhysicsWorld { HeightAt = track.HeightAt, OffRoadAt = track.OffRoadAt });
        physics.AddWall(track.LeftWall, closed: true);
        physics.AddWall(track.RightWall, closed: true);
        var scenery = world.Child("Track");
        int part = 0;
        foreach (var m in meshes.All)
            scenery.Child("Mesh" + part++).Add(new MeshRenderer { Mesh = m.Mesh, Material = m.Material });
        return world;
    }

    /// <summary>The triggers along the lap and the two places the player's car may start from.</summary>
    private static SceneNode[] Markers(SceneNode world, Track track)
    {
        // Triggers: the finish line finishes each car that crosses it at the end of a lap driven
        // forward (every car keeps its own lap's checkpoints), rivals that get there before the
        // player included; the halfway marker lights it up for the player.
        var won = Trigger(world, "WONMarker", "WON", track.HalfwayMarker);
        won.Get<BoxCollider>()!.Enabled = true;
        var win = Trigger(world, "FinishLine", "Win", track.FinishLine);
        win.Get<BoxCollider>()!.Enabled = true;
        var armed = win.Child("ArmedLights");
        armed.SetActive(false);
        armed.LocalPosition = new Vector3(0, 0.05f, 0);
        armed.Add(new MeshRenderer { Mesh = FinishGlow(track.FinishLine.Size), Material = new Material("Finish glow", new Rgba(255, 230, 90)) { Unlit = true } });
        for (int i = 0; i < track.DetectZones.Count; i++) Trigger(world, "Detect" + i, "Detect", track.DetectZones[i]);

        // the two markers are the back row of the grid: every race starts with the field ahead
        var grid = track.Grid;
        var positions = new SceneNode[2];
        for (int i = 0; i < 2; i++)
        {
            var slot = grid[RaceStart.MarkerSlot(i, grid.Count)];
            positions[i] = world.Child("LevelPosition" + i);
            positions[i].Position = slot.Position;
            positions[i].Heading = slot.HeadingDegrees;
        }
        return positions;
    }

    /// <summary>
    /// The ten player cars (one is raced) on the first marker, the first rival on the other and
    /// the other rivals ahead of them; the race moves the rivals to their slots by pace.
    /// </summary>
    private static (SceneNode[] Players, SceneNode[] Rivals) Cars(SceneBuilder scene, Track track)
    {
        var grid = track.Grid;
        // the line runs off the road's middle (Offset to the left): the room either side of it differs
        var racingLine = RacingLine.WithRoom(
            track.RacingLine.Select(p => p.Position).ToList(),
            track.RacingLine.Select(p => p.HalfWidth - p.Offset).ToList(),
            track.RacingLine.Select(p => p.HalfWidth + p.Offset).ToList());

        var players = new SceneNode[CarCatalogue.Count];
        var start = grid[RaceStart.MarkerSlot(0, grid.Count)];
        for (int i = 0; i < players.Length; i++) players[i] = PlayerCar(scene, i, start, track);
        scene.Progress(0.75f);
        var rivals = new SceneNode[Rivals.Count];
        for (int i = 0; i < rivals.Length; i++)
            rivals[i] = RivalCar(scene, i, i == 0 ? grid[RaceStart.MarkerSlot(1, grid.Count)] : grid[i - 1], racingLine, track);
        scene.Progress(0.85f);
        return (players, rivals);
    }

    /// <summary>Every car sits on a soft shadow, and the rear tyres of the cars leave rubber when they brake hard or slide.</summary>
    private static void ShadowsAndSkids(SceneBuilder scene, Track track, SceneNode[] players, SceneNode[] rivals)
    {
        var skidding = new List<SkidTyres>();
        for (int i = 0; i < players.Length + rivals.Length; i++)
        {
            bool rival = i >= players.Length;
            var carNode = rival ? rivals[i - players.Length] : players[i];
            var size = rival ? RaceContent.Rival(i - players.Length).Size : RaceContent.Car(i).Size;
            var wheels = CarModels.WheelPositions(rival ? CarModels.RivalShape(i - players.Length) : i);
            carNode.Child("Shadow").Add(new CarShadow
            {
                ground = track.HeightAt,
                raised = (x, z) => track.OnKerb(new Vector2(x, z)),
                width = size.X,
                length = size.Z,
                sunDirection = track.Theme.SunDirection,
                darkness = track.Theme.Night ? 0.55f : 0.7f,
            });
            skidding.Add(new SkidTyres(carNode.Get<VehicleController>()!, wheels[2], wheels[3], 0.26f));
        }
        scene.Root("SkidMarks").Add(new SkidMarks
        {
            cars = skidding.ToArray(),
            ground = track.HeightAt,
            onRoad = (x, z) => track.IsWithin(new Vector2(x, z), track.RoadHalfWidth + 0.4f),
        });
    }

    /// <summary>The interface and the race controller that runs the race through it, with its helpers and the HUD.</summary>
    private static GamePlay_Controller RaceControl(SceneBuilder scene, Track track, bool trial, SceneNode[] players, SceneNode[] rivals, SceneNode[] positions)
    {
        var ui = UiKit.Canvas(scene, "Canvas");
        var hudNodes = RaceUi.BuildHud(ui);
        OnScreenControls.Build(ui); // under the panels, so a shown panel covers the steering
        var resetFade = RaceUi.BuildFade(ui);
        var panels = RaceUi.BuildPanels(ui);

        var controllerNode = scene.Root("GamePlay_Controller");
        var controller = controllerNode.Add(new GamePlay_Controller
        {
            Wires = new RaceWires
            {
                Track = track, Trial = trial, PlayerCarsList = players, AICarsList = rivals, LevelPositions = positions,
                RewardsList = RacePrizes.RewardsList(), Hud = hudNodes, Panels = panels,
            },
        });
        controllerNode.Add(new RaceKnocks { controller = controller });
        RaceUi.Bind(controller, hudNodes, panels);
        controllerNode.Add(new Velo_Demo());
        controllerNode.Add(new RacePauseInput { controller = controller, resume = panels.PauseButtons[0] });
        controllerNode.Add(new RaceRecovery
        {
            track = track, controller = controller, fade = resetFade, resetHint = hudNodes.ResetHint, wrongWaySign = hudNodes.WrongWay,
        });
        controllerNode.Add(new RivalRecovery { track = track, controller = controller });
        ui.Add(new RaceHud
        {
            track = track,
            controller = controller,
            speedText = hudNodes.Speed,
            speedUnitText = hudNodes.Speed.Node.Parent?.FindDeep("Unit")?.Get<TextWidget>(),
            speedBar = hudNodes.SpeedBar,
            placeText = hudNodes.Place,
            goSign = hudNodes.Go,
            miniMap = hudNodes.Map,
            lapBar = hudNodes.LapBar,
            lapTicks = hudNodes.LapTicks,
            toGoText = hudNodes.ToGo,
            topRow = hudNodes.TopRow,
            gapsBox = hudNodes.Gaps.Box,
            aheadRow = hudNodes.Gaps.AheadRow, aheadName = hudNodes.Gaps.AheadName, aheadGap = hudNodes.Gaps.AheadGap,
            behindRow = hudNodes.Gaps.BehindRow, behindName = hudNodes.Gaps.BehindName, behindGap = hudNodes.Gaps.BehindGap,
        });
        return controller;
    }

    /// <summary>
    /// The ghost of the best run on the circuit: a see-through car with no collider, which the
    /// race dresses once it knows the ghost (hidden until then, and with none kept); and the
    /// recording of this race's run, kept as the ghost when it is the faster.
    /// </summary>
    private static void GhostCar(SceneBuilder scene, GamePlay_Controller controller, int circuit)
    {
        var node = scene.Root("GhostCar");
        var look = node.Child("Look");
        var body = look.Child("Body").Add(new MeshRenderer());
        var details = look.Child("Details").Add(new MeshRenderer());
        look.SetActive(false);
        var replay = node.Add(new GhostReplay { look = look });
        node.Add(new RaceGhost { controller = controller, circuit = Circuits.RaceScene(circuit), replay = replay, body = body, details = details });
    }

    /// <summary>
    /// The player's three cameras (close behind, further back and higher, on the bumper), the
    /// rivals' camera and the results turntable, switched by the race. Cameras come after the
    /// cars, so they follow where the cars are drawn this frame.
    /// </summary>
    private static Camera[] Cameras(SceneBuilder scene, Track track, SceneNode[] rivals, GamePlay_Controller controller)
    {
        var start = track.Grid[RaceStart.MarkerSlot(0, track.Grid.Count)];
        var mainCam = FollowCamera(scene, "MainCamera", track, distance: 9f, height: 3.4f);
        var farCam = FollowCamera(scene, "FarCamera", track, distance: 13.5f, height: 5.2f);
        farCam.Enabled = false;

        var bumper = scene.Root("BumperCamera");
        var bumperCam = bumper.Add(new Camera { FieldOfView = 66f, Near = 0.2f, Depth = 1 });
        track.Theme.ApplyTo(bumperCam);
        bumperCam.Enabled = false;
        bumper.Add(new BumperFollow());
        // The bumper shakes over the kerbs and widens with speed, but never drops back into the car.
        bumper.Add(new CameraFeel { view = bumperCam, track = track, restFieldOfView = 66f, fastFieldOfView = 76f, pullBack = 0f, closeIn = 0f });
        bumper.Position = start.Position + Forward(start.HeadingDegrees) * 2.5f + new Vector3(0, 0.55f, 0);
        bumper.Heading = start.HeadingDegrees;

        var rivalCamNode = scene.Root("AICamera");
        var rivalCam = rivalCamNode.Add(new Camera { FieldOfView = 62f, Depth = 0 });
        track.Theme.ApplyTo(rivalCam);
        rivalCam.Enabled = false;
        rivalCamNode.Add(new AISmoothFollow { target = rivals[0], distance = 10f, height = 3.6f });

        var turntable = scene.Root("ResultsTurntable");
        turntable.Add(new CameraRotate { speed = 0.3f });
        var orbit = turntable.Child("ResultsCamera");
        orbit.LocalPosition = new Vector3(0, 2.6f, -8.5f);
        orbit.LookAt(new Vector3(0, 0.9f, 0));
        var resultsCam = orbit.Add(new Camera { FieldOfView = 50f, Depth = 2 });
        track.Theme.ApplyTo(resultsCam);
        resultsCam.Enabled = false;

        controller.Node.Add(new RaceCameras
        {
            playerCamera = mainCam, farCamera = farCam, bumperCamera = bumperCam, rivalCamera = rivalCam,
            resultsCamera = resultsCam, turntable = turntable, controller = controller,
        });
        controller.Node.Add(new RaceRumble { controller = controller, knocks = controller.Node.Get<RaceKnocks>()! });
        return new[] { mainCam, farCam, bumperCam, rivalCam, resultsCam };
    }

    /// <summary>A camera that follows the player's car from behind and above, with the feel of its speed.</summary>
    private static Camera FollowCamera(SceneBuilder scene, string name, Track track, float distance, float height)
    {
        var start = track.Grid[RaceStart.MarkerSlot(0, track.Grid.Count)];
        var node = scene.Root(name);
        var cam = node.Add(new Camera { FieldOfView = 62f, Depth = 1 });
        track.Theme.ApplyTo(cam);
        node.Add(new SmoothFollow { distance = distance, height = height, heightDamping = 4f, rotationDamping = 4.5f });
        node.Add(new CameraFeel { view = cam, track = track, restFieldOfView = cam.FieldOfView, fastFieldOfView = 72f });
        node.Position = start.Position - Forward(start.HeadingDegrees) * distance + new Vector3(0, height, 0);
        node.Heading = start.HeadingDegrees;
        return cam;
    }

    /// <summary>Tyres, walls and knocks, heard from the camera that draws the race.</summary>
    private static void CarSounds(SceneBuilder scene, GamePlay_Controller controller, Camera[] listeners)
    {
        var clips = GameAudio.All;
        var carSounds = scene.Root("CarSounds");
        carSounds.Add(new CarSounds
        {
            controller = controller,
            heard = controller.Node.Get<RaceKnocks>()!,
            listeners = listeners,
            squealClip = clips.TyreSqueal,
            scrapeClip = clips.WallScrape,
            thumpClip = clips.Thump,
            crunchClip = clips.Crunch,
            knocks = carSounds.Add(new AudioChannel { Volume = 0.9f }),
        });
    }

    private static Vector3 Forward(float headingDeg)
    {
        float h = headingDeg * MathF.PI / 180f;
        return new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
    }

    private static SceneNode Trigger(SceneNode parent, string name, string tag, TrackTrigger t)
    {
        var n = parent.Child(name, tag);
        n.Position = t.Position;
        n.Heading = t.HeadingDegrees;
        n.Add(new BoxCollider { IsTrigger = true, Size = t.Size, Center = new Vector3(0, t.Size.Y / 2, 0) });
        return n;
    }

    private static SceneNode PlayerCar(SceneBuilder scene, int car, GridSlot slot, Track track)
    {
        var m = RaceContent.Car(car);
        var node = scene.Root("PlayerCar" + car);
        node.SetActive(false);
        node.Position = slot.Position;
        node.Heading = slot.HeadingDegrees;
        node.Add(new BoxCollider { Size = m.Size, Center = new Vector3(0, m.Size.Y / 2, 0) });
        var paints = CarPaints.Paints(car);
        var body = node.Child("Body").Add(new MeshRenderer { Mesh = m.Body, Material = paints[8] });
        node.Child("Details").Add(new MeshRenderer { Mesh = m.Details, Material = CarPaints.DetailsMaterial() });
        var brake = node.Child("BreakLights");
        brake.Add(new MeshRenderer { Mesh = m.BrakeLights, Material = CarPaints.BrakeLightMaterial() });
        brake.SetActive(false);
        // Cars race at their stored speeds; one with a top speed of its own (the garage's dearest) starts at that.
        node.Add(new VehicleController { controlEnabled = false, topSpeed = CarCatalogue.Get(car).OwnTopSpeed ?? 230f });
        node.Add(new PlayerDriver());
        node.Add(new EngineSound { IsPlayer = true });
        node.Add(new LapProgress { track = track });
        node.Add(new PlayerCollisionDetect { Car_Body = body, BreakLights = brake, PlayerMatList = paints });
        return node;
    }

    private static SceneNode RivalCar(SceneBuilder scene, int slot, GridSlot gridSlot, RacingLine line, Track track)
    {
        var m = RaceContent.Rival(slot);
        var node = scene.Root(StoreKeys.RivalFinished(slot));
        node.Position = gridSlot.Position;
        node.Heading = gridSlot.HeadingDegrees;
        node.Add(new BoxCollider { Size = m.Size, Center = new Vector3(0, m.Size.Y / 2, 0) });
        node.Child("Body").Add(new MeshRenderer { Mesh = m.Body, Material = CarPaints.RivalMaterial(slot) });
        node.Child("Details").Add(new MeshRenderer { Mesh = m.Details, Material = CarPaints.DetailsMaterial() });
        var brake = node.Child("BreakLights");
        brake.Add(new MeshRenderer { Mesh = m.BrakeLights, Material = CarPaints.BrakeLightMaterial() });
        brake.SetActive(false);
        node.Add(new VehicleController { controlEnabled = false, topSpeed = 180f });
        // the race hands each driver its own way of driving once it knows the difficulty
        node.Add(new AiDriver { line = line, driving = Drivers.Skill(slot, Game.Settings.Driving.Normal), lineOffset = (slot % 3 - 1) * 0.8f });
        node.Add(new EngineSound());
        node.Add(new BrakeLightsFollow { lights = brake });
        node.Add(new LapProgress { track = track });
        // Half the rivals count once only and stop counting after a podium of the player's.
        if (slot % 2 == 0) node.Add(new My_AI_Controller());
        else node.Add(new AICollisionDetection());
        return node;
    }

    /// <summary>A flat glowing strip across the finish line, shown once the line is armed.</summary>
    private static Mesh FinishGlow(Vector3 size)
    {
        float hw = size.X / 2, hd = 0.6f;
        var pos = new[] { new Vector3(-hw, 0, -hd), new Vector3(hw, 0, -hd), new Vector3(hw, 0, hd), new Vector3(-hw, 0, hd) };
        var nrm = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        var col = Enumerable.Repeat(Rgba.White, 4).ToArray();
        // Counter-clockwise seen from above.
        return new Mesh("finish glow", pos, nrm, col, new ushort[] { 0, 2, 1, 0, 3, 2 });
    }
}
