using Game.Content.Art;
using Platform.Rendering;

namespace Game.Content.Tracks;

/// <summary>
/// Makes the meshes of a built track: ground, road, edges (kerbs, barriers, gantry), scenery and
/// horizon, each surface by its own builder, and gives each its material.
/// </summary>
internal static class TrackMeshBuilder
{
    // Lifts over the ground so the layers never fight for the same depth.
    public const float RoadLift = 0.03f;
    public const float MarkLift = 0.05f;
    public const float ShoulderWidth = 3f;

    public static TrackMeshes Build(Track t)
    {
        var ctx = new TrackContext(t);
        // Props lost in the haze need not be drawn.
        float haze = t.Theme.FogEnd;
        var lights = new MeshBuilder(t.Name + ".Lights", SceneryTile) { MaxDistance = haze };
        var scenery = new MeshBuilder(t.Name + ".Scenery", PropTile) { MaxDistance = haze };
        var crowd = new MeshBuilder(t.Name + ".Crowd", SceneryTile) { MaxDistance = CrowdReach };
        int props = SceneryBuilder.Build(ctx, scenery, lights, crowd);
        // The same props again in plain shapes for far off (the lights stay as they are).
        var farScenery = new MeshBuilder(t.Name + ".Scenery.Far", PropTile) { MaxDistance = haze, Coarse = true };
        var farCrowd = new MeshBuilder(t.Name + ".Crowd.Far", SceneryTile) { MaxDistance = CrowdReach, Coarse = true };
        SceneryBuilder.Build(ctx, farScenery, new MeshBuilder(t.Name + ".Lights.Far"), farCrowd);
        var (nearProps, farProps) = MeshBuilder.FinishPair(scenery, farScenery, PropDetailReach);
        var (nearCrowd, farCrowdMeshes) = MeshBuilder.FinishPair(crowd, farCrowd, CrowdDetailReach);
        var sceneryMat = ctx.Mat("Scenery", 0.05f);
        var (walls, posts) = EdgeBuilder.Walls(ctx);
        var wallMat = ctx.Mat("Walls", ctx.Def.Barrier == BarrierStyle.Armco ? 0.5f : 0.1f);
        var gantry = new MeshBuilder(t.Name + ".Gantry");
        var startLights = new MeshBuilder(t.Name + ".StartLights");
        EdgeBuilder.Gantry(ctx, gantry, startLights);
        var ground = GroundBuilder.Build(ctx);
        var road = RoadBuilder.Road(ctx);

        return new TrackMeshes
        {
            Ground = Parts(ground, ctx.Mat("Ground", 0.05f)),
            Road = Parts(road, RoadMaterial(ctx)),
            Kerbs = Parts(EdgeBuilder.Kerbs(ctx), ctx.Mat("Kerbs", 0.1f)),
            Walls = Parts(walls, wallMat).Concat(Parts(posts, wallMat)).ToList(),
            Gantry = Parts(gantry.Finish(), ctx.Mat("Gantry", 0.3f)).Concat(Parts(startLights.Finish(), ctx.Mat("StartLights", 0f, unlit: true))).ToList(),
            FinishLine = Parts(RoadBuilder.FinishLine(ctx), ctx.Mat("FinishLine", 0.1f)),
            Scenery = Parts(nearProps.Concat(farProps).Concat(nearCrowd).Concat(farCrowdMeshes).ToList(), sceneryMat),
            Lights = Parts(lights.Finish(), ctx.Mat("Lights", 0f, unlit: true)),
            Horizon = Parts(HorizonBuilder.Hills(ctx), ctx.Mat("Horizon", 0f)).Concat(Parts(HorizonBuilder.Sea(ctx, ground.Concat(road)), ctx.Mat("Sea", 0.6f))).ToList(),
            PropCount = props,
            Sky = SkyBuilder.Build(t.Theme, t.Definition.Seed),
        };
    }

    /// <summary>How many metres of road one repeat of the asphalt's grain covers.</summary>
    public const float GrainTile = 2.5f;

    private static Material RoadMaterial(TrackContext ctx)
    {
        var m = ctx.Mat("Road", 0.15f);
        m.Texture = WorldTextures.AsphaltGrain;
        m.TextureTile = GrainTile;
        return m;
    }

    private static List<MeshPart> Parts(List<Mesh> meshes, Material m) => meshes.Select(x => new MeshPart(x, m)).ToList();

    // Chunks: square tiles of the ground plan for props, runs along the lap for the road and its edges.
    private const float SceneryTile = 200f;
    private const float PropTile = 100f;
    internal const float RunLength = 200f;

    // Beyond these a figure in the stands (0.7 m) or a rail post (0.14 m across) is under a
    // pixel at 720 lines: it would only flicker.
    private const float CrowdReach = 450f;
    internal const float PostReach = 400f;

    // Past these the props' plain copies take over: a tree is then some 20 pixels tall at 720
    // lines and a figure in the stands about 3, too small to tell six faces round from twelve.
    internal const float PropDetailReach = 300f;
    internal const float CrowdDetailReach = 150f;

    /// <summary>The run of road a sample (any index, wrapped) belongs to.</summary>
    internal static int RunOf(Track t, int sample)
    {
        int n = t.Samples.Count;
        int per = Math.Max(1, (int)MathF.Round(RunLength / (t.Length / n)));
        return (((sample % n) + n) % n) / per;
    }
}
