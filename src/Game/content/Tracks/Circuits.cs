using System.Numerics;
using Platform;

namespace Game.Content.Tracks;

/// <summary>
/// The circuits in their order: each one's layout and looks, and derived from its place, its
/// race scene and its time trial scene. The level table (<see cref="LevelTable"/>) says which
/// levels race on each; the level cards, the trial picker and the records show its name.
/// </summary>
public static class Circuits
{
    /// <summary>
    /// The factories run once, in this order, when the type is initialised, at the latest when Get
    /// first reads the array; no track is built then. The index follows from the order: 0 is Azure
    /// Coast, 3 Neon Harbour, 4 Harvest Valley. A circuit put in the middle would move the ones
    /// after it to other indices, so callers asking by number would get a different circuit. A
    /// property that a factory leaves out, such as SeaDirection everywhere but in Azure Coast,
    /// keeps the default of its type.
    /// </summary>
    private static readonly TrackDefinition[] All =
    {
        AzureCoast(),
        RedCanyon(),
        PineRidge(),
        NeonHarbour(),
        HarvestValley(),
    };

    public static int Count => All.Length;

    /// <summary>Whether <paramref name="index"/> is a circuit of the game.</summary>
    public static bool Exists(int index) => (uint)index < (uint)All.Length;

    public static TrackDefinition Get(int index) => All[Checked(index)];

    /// <summary>The circuit's name, as the level cards, the trial picker and the records show it.</summary>
    public static string Name(int index) => Get(index).Name;

    // The scene names: the first circuit's bare, the others' with their number ("GamePlay", "GamePlay1" …).
    private static readonly string[] RaceScenes = SceneNames("GamePlay");
    private static readonly string[] TrialScenes = SceneNames("TimeTrial");

    private static string[] SceneNames(string stem) =>
        Enumerable.Range(0, All.Length).Select(i => i == 0 ? stem : stem + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The race scenes, in circuit order.</summary>
    public static IReadOnlyList<string> RaceSceneNames { get; } = Array.AsReadOnly(RaceScenes);

    /// <summary>The time trial scenes, in circuit order.</summary>
    public static IReadOnlyList<string> TrialSceneNames { get; } = Array.AsReadOnly(TrialScenes);

    /// <summary>The circuit's race scene: "GamePlay" for the first, "GamePlay3" for the fourth.</summary>
    public static string RaceScene(int index) => RaceScenes[Checked(index)];

    /// <summary>The circuit's time trial scene: "TimeTrial" for the first, "TimeTrial3" for the fourth.</summary>
    public static string TrialScene(int index) => TrialScenes[Checked(index)];

    /// <summary>The circuit a race scene is built on; -1 for any other name.</summary>
    public static int OfRaceScene(string scene) => Array.IndexOf(RaceScenes, scene);

    /// <summary>The circuit a time trial scene runs on; -1 for any other name.</summary>
    public static int OfTrialScene(string scene) => Array.IndexOf(TrialScenes, scene);

    /// <summary>The circuit a race or a time trial scene runs on; -1 for any other name.</summary>
    public static int OfScene(string scene)
    {
        int race = OfRaceScene(scene);
        return race >= 0 ? race : OfTrialScene(scene);
    }

    /// <summary>The circuit of this name; -1 for a name no circuit has.</summary>
    public static int Named(string name)
    {
        for (int i = 0; i < All.Length; i++)
            if (All[i].Name == name) return i;
        return -1;
    }

    private static int Checked(int index) => Exists(index) ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "There are " + Count + " circuits.");

    /// <summary>
    /// Keeps the corner tables readable as rows of numbers: x, then z on the ground plane, then r.
    /// Height is not part of a corner; it comes from the separate Heights list, whose length need
    /// not match. Red Canyon has 8 corners and 9 heights, Neon Harbour 9 corners and 8 heights, so
    /// the two lists cannot be read as pairs by index.
    /// </summary>
    private static LayoutCorner C(float x, float z, float r) => new(x, z, r);

    // Sunny coast: a long seafront straight, a hairpin on the headland, a chicane by the harbour.
    private static TrackDefinition AzureCoast() => new()
    {
        Name = "Azure Coast",
        Description = "Seafront straight, headland hairpin and a harbour chicane under a summer sun.",
        Scenery = Scenery.Coastal,
        Barrier = BarrierStyle.Concrete,
        Seed = 101,
        RoadHalfWidth = 8.5f,
        WallMargin = 4f,
        TerrainRelief = 5f,
        TerrainScale = 200f,
        SeaDirection = new Vector2(0, 1),
        ShoreDistance = 260f,
        SceneryCount = 650,
        StartAt = 0.3f,
        Corners = new[]
        {
            C(-640, 300, 40), C(440, 300, 30), C(470, -240, 18), C(410, -250, 18), C(400, -90, 28),
            C(-80, -80, 45), C(-150, -10, 40), C(-220, -80, 40), C(-560, -120, 70), C(-600, 80, 160),
        },
        Heights = new[] { 2f, 2f, 3f, 5f, 7f, 8f, 6f, 4f, 3f, 2f },
        Theme = new TrackTheme
        {
            SkyColor = new Rgba(96, 165, 232),
            FogColor = new Rgba(192, 216, 236),
            FogStart = 450f,
            FogEnd = 2700f,
            SunDirection = new Vector3(-0.35f, -0.85f, 0.4f),
            SunColor = new Rgba(255, 248, 232),
            Ambient = new Rgba(122, 132, 152),
        },
        Palette = new TrackPalette
        {
            Ground = new Rgba(98, 150, 72),
            GroundAlt = new Rgba(128, 162, 82),
            Verge = new Rgba(222, 206, 160),
            Asphalt = new Rgba(72, 74, 80),
            KerbA = new Rgba(210, 40, 36),
            KerbB = new Rgba(240, 240, 240),
            Barrier = new Rgba(214, 214, 210),
            BarrierStripe = new Rgba(40, 90, 190),
            Hills = new Rgba(120, 150, 120),
            HillsTop = new Rgba(160, 180, 150),
            Water = new Rgba(32, 120, 178),
        },
    };

    // Desert at dusk: canyon straights between red rock, sweeping esses, a tight hairpin.
    private static TrackDefinition RedCanyon() => new()
    {
        Name = "Red Canyon",
        Description = "Fast canyon straights, sweeping esses and a hairpin in the last light of the desert.",
        Scenery = Scenery.Canyon,
        Barrier = BarrierStyle.TyreWall,
        Seed = 202,
        RoadHalfWidth = 8f,
        WallMargin = 4f,
        TerrainRelief = 7f,
        TerrainScale = 160f,
        SceneryCount = 600,
        StartAt = 0.35f,
        Corners = new[]
        {
            C(-520, 0, 45), C(500, 0, 22), C(615, -500, 70), C(120, -700, 20), C(40, -560, 40),
            C(-110, -640, 35), C(-230, -420, 110), C(-560, -400, 25),
        },
        Heights = new[] { 0f, 1f, 3f, 6f, 8f, 7f, 4f, 2f, 0f },
        Theme = new TrackTheme
        {
            SkyColor = new Rgba(92, 74, 128),
            CloudColor = new Rgba(250, 192, 170),
            FogColor = new Rgba(226, 146, 106),
            FogStart = 350f,
            FogEnd = 2400f,
            SunDirection = new Vector3(0.8f, -0.32f, 0.5f),
            SunColor = new Rgba(255, 176, 112),
            Ambient = new Rgba(112, 82, 96),
        },
        Palette = new TrackPalette
        {
            Ground = new Rgba(204, 128, 76),
            GroundAlt = new Rgba(182, 104, 62),
            Verge = new Rgba(168, 100, 66),
            Asphalt = new Rgba(66, 62, 64),
            KerbA = new Rgba(230, 228, 220),
            KerbB = new Rgba(196, 40, 32),
            Barrier = new Rgba(30, 30, 32),
            BarrierStripe = new Rgba(220, 210, 200),
            Hills = new Rgba(160, 72, 46),
            HillsTop = new Rgba(206, 116, 70),
        },
    };

    // Alpine forest: snow between the pines, a climbing hairpin and a long valley straight.
    private static TrackDefinition PineRidge() => new()
    {
        Name = "Pine Ridge",
        Description = "Snowy pine forest with a climbing hairpin, a valley straight and quick switchbacks.",
        Scenery = Scenery.Alpine,
        Barrier = BarrierStyle.Armco,
        Seed = 303,
        RoadHalfWidth = 7.5f,
        WallMargin = 3.5f,
        TerrainRelief = 9f,
        TerrainScale = 150f,
        SceneryCount = 800,
        StartAt = 0.4f,
        Corners = new[]
        {
            C(-450, 100, 35), C(420, 100, 25), C(470, -380, 18), C(410, -390, 18), C(330, -140, 60),
            C(80, -180, 30), C(20, -320, 30), C(-120, -440, 70), C(-530, -400, 40),
        },
        Heights = new[] { 4f, 5f, 7f, 10f, 12f, 11f, 9f, 6f, 4f },
        Theme = new TrackTheme
        {
            SkyColor = new Rgba(118, 168, 226),
            CloudColor = new Rgba(246, 248, 252),
            FogColor = new Rgba(206, 220, 234),
            FogStart = 320f,
            FogEnd = 2400f,
            SunDirection = new Vector3(-0.3f, -0.78f, 0.55f),
            SunColor = new Rgba(255, 252, 244),
            Ambient = new Rgba(128, 140, 166),
        },
        Palette = new TrackPalette
        {
            Ground = new Rgba(232, 236, 242),
            GroundAlt = new Rgba(196, 208, 222),
            Verge = new Rgba(170, 172, 178),
            Asphalt = new Rgba(64, 66, 72),
            KerbA = new Rgba(200, 36, 36),
            KerbB = new Rgba(236, 236, 236),
            Barrier = new Rgba(176, 182, 188),
            BarrierStripe = new Rgba(230, 180, 40),
            Hills = new Rgba(104, 112, 126),
            HillsTop = new Rgba(242, 246, 250),
        },
    };

    // City at night: boulevards under street lamps, square corners and a tight chicane.
    private static TrackDefinition NeonHarbour() => new()
    {
        Name = "Neon Harbour",
        Description = "Night street circuit: lamp-lit boulevards, square corners and a tight chicane.",
        Scenery = Scenery.City,
        Barrier = BarrierStyle.Concrete,
        Seed = 404,
        RoadHalfWidth = 8f,
        WallMargin = 3f,
        TerrainRelief = 0.6f,
        TerrainScale = 300f,
        SceneryCount = 520,
        StartAt = 0.45f,
        Corners = new[]
        {
            C(-420, 200, 30), C(380, 200, 25), C(380, -290, 25), C(200, -290, 22), C(160, -210, 22),
            C(90, -290, 22), C(-140, -290, 28), C(-140, -480, 30), C(-420, -480, 30),
        },
        Heights = new[] { 1f, 1f, 2f, 3f, 3f, 2f, 1f, 1f },
        Theme = new TrackTheme
        {
            SkyColor = new Rgba(12, 14, 32),
            CloudColor = new Rgba(84, 76, 104), // lit from below by the city
            CloudCount = 8,
            FogColor = new Rgba(30, 28, 48),
            FogStart = 180f,
            FogEnd = 1900f,
            SunDirection = new Vector3(0.3f, -0.8f, 0.45f),
            SunColor = new Rgba(96, 104, 148),
            Ambient = new Rgba(70, 70, 96),
            Night = true,
        },
        Palette = new TrackPalette
        {
            Ground = new Rgba(74, 74, 80),
            GroundAlt = new Rgba(62, 64, 70),
            Verge = new Rgba(104, 104, 110),
            Asphalt = new Rgba(48, 48, 54),
            KerbA = new Rgba(210, 36, 40),
            KerbB = new Rgba(236, 236, 236),
            Barrier = new Rgba(160, 160, 164),
            BarrierStripe = new Rgba(236, 198, 36),
            Hills = new Rgba(22, 24, 38),
            HillsTop = new Rgba(34, 36, 54),
        },
    };

    // Autumn farmland: flowing sweepers over rolling fields, long straights between the hedges.
    private static TrackDefinition HarvestValley() => new()
    {
        Name = "Harvest Valley",
        Description = "Rolling autumn farmland: long straights, flowing sweepers and a hairpin by the farm.",
        Scenery = Scenery.Countryside,
        Barrier = BarrierStyle.TyreWall,
        Seed = 505,
        RoadHalfWidth = 8f,
        WallMargin = 4.5f,
        TerrainRelief = 6f,
        TerrainScale = 220f,
        SceneryCount = 700,
        StartAt = 0.3f,
        Corners = new[]
        {
            C(-560, 150, 60), C(450, 150, 40), C(640, -80, 160), C(680, -580, 20), C(610, -600, 20),
            C(570, -330, 70), C(10, -330, 120), C(-200, -560, 60), C(-500, -560, 30), C(-570, -200, 140),
        },
        Heights = new[] { 3f, 4f, 6f, 8f, 9f, 7f, 5f, 6f, 4f, 3f },
        Theme = new TrackTheme
        {
            SkyColor = new Rgba(146, 178, 214),
            CloudColor = new Rgba(252, 240, 224),
            FogColor = new Rgba(216, 202, 182),
            FogStart = 380f,
            FogEnd = 2500f,
            SunDirection = new Vector3(-0.6f, -0.55f, -0.35f),
            SunColor = new Rgba(255, 226, 182),
            Ambient = new Rgba(126, 116, 106),
        },
        Palette = new TrackPalette
        {
            Ground = new Rgba(118, 132, 58),
            GroundAlt = new Rgba(160, 124, 62),
            Verge = new Rgba(104, 118, 56),
            Asphalt = new Rgba(70, 70, 74),
            KerbA = new Rgba(220, 100, 30),
            KerbB = new Rgba(240, 236, 226),
            Barrier = new Rgba(28, 28, 30),
            BarrierStripe = new Rgba(236, 120, 36),
            Hills = new Rgba(104, 112, 70),
            HillsTop = new Rgba(140, 128, 84),
        },
    };
}
