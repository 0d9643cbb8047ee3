/*
 * Renders a still frame of a race at different quality presets and compares what the graphics
 * backend recorded as drawn. Look renders one frame of zero length and boils the recorded meshes
 * down to a Picture, so two pictures differ by the preset and not by movement. A test starts a
 * scene, switches RecordMeshes on, then alternates SettingsService.Change with Look, which keeps
 * one engine alive through the changes. The first test goes through the presets and back from a
 * fresh scene, the second changes preset while the race clock runs.
 */
using Game.Menus;
using Game.Race;
using Game.Settings;
using Platform.Storage;
using Xunit;

namespace Game.Tests.Settings;

/// <summary>The quality presets on a real race: what the world renderer draws at each.</summary>
public class QualityTests
{
    /// <summary>
    /// Record equality compares the array members by reference, so two pictures with the same
    /// contents would be unequal; the tests therefore compare member by member.
    /// </summary>
    private sealed record Picture(int SceneryTriangles, int SceneryMeshes, string[] Land, bool Sky, string[] Copies, string[] Chunks);

    /// <summary>
    /// Takes what follows the last dot: a name like "A.B.Road" gives "Road". Without a dot
    /// LastIndexOf gives -1, the slice starts at 0 and the whole name is kept.
    /// </summary>
    private static string Surface(Platform.Rendering.Material m) => m.Name[(m.Name.LastIndexOf('.') + 1)..];

    private static Picture Look(TestGame game)
    {
        // A still frame: the same view whatever the preset.
        game.Engine.Frame(0f);
        var drawn = game.Backend.Graphics.LastFrameMeshes;
        var scenery = drawn.Where(d => Surface(d.Material) is "Scenery" or "Lights").ToList();
        // Sorted so that draw order doesn't matter, with repeats kept, so a land mesh drawn once
        // more or once less shows up as a difference.
        string[] land = drawn.Where(d => Surface(d.Material) is "Ground" or "Road" or "Kerbs" or "Walls" or "Horizon" or "Sea")
            .Select(d => d.Mesh.Name).Order().ToArray();
        string[] copies = scenery.Select(d => d.Mesh.Name).Where(n => n.EndsWith(".L1", StringComparison.Ordinal) || n.EndsWith(".L2", StringComparison.Ordinal)).ToArray();
        // Which chunks of props are drawn, as themselves or as a lighter copy.
        string[] chunks = scenery.Select(d => d.Mesh.Name.Replace(".L1", "").Replace(".L2", "")).Order().ToArray();
        return new Picture(scenery.Sum(d => d.Mesh.TriangleCount), scenery.Count, land, drawn.Any(d => d.Backdrop), copies, chunks);
    }

    [Theory]
    [InlineData("GamePlay")]
    [InlineData("GamePlay3")]
    public void Lower_presets_draw_fewer_and_nearer_props_and_every_preset_the_whole_land_and_the_sky(string scene)
    {
        var prefs = PrefsStore.InMemory();
        Splash_Controller.Seed(prefs);
        using var game = new TestGame(prefs, settings: new GameSettings());
        GameApp.Start(game.Engine, scene);
        game.Frame();
        // Must be on before the first Look, which reads the recorded meshes right after its own
        // frame.
        game.Backend.Graphics.RecordMeshes = true;
        var service = SettingsService.Of(game.Engine);

        var high = Look(game);
        service.Change(s => s with { Quality = QualityPreset.Medium });
        var medium = Look(game);
        service.Change(s => s with { Quality = QualityPreset.Low });
        var low = Look(game);
        service.Change(s => s with { Quality = QualityPreset.High });
        var highAgain = Look(game);

        Assert.True(high.SceneryTriangles > medium.SceneryTriangles && medium.SceneryTriangles > low.SceneryTriangles,
            $"scenery triangles: high {high.SceneryTriangles}, medium {medium.SceneryTriangles}, low {low.SceneryTriangles}");
        // The drop has to be a real one: with 1000 triangles at high, 699 at low passes and 700
        // fails.
        Assert.True(low.SceneryTriangles < 0.7 * high.SceneryTriangles, $"low {low.SceneryTriangles} of high {high.SceneryTriangles}");
        Assert.True(low.SceneryMeshes < high.SceneryMeshes, $"meshes: high {high.SceneryMeshes}, low {low.SceneryMeshes}");
        // High draws every prop itself; the lower presets their lighter copies.
        Assert.Empty(high.Copies);
        // Assert.All passes on an empty list, so without this line the check on the low copies
        // could pass with nothing drawn as a copy.
        Assert.NotEmpty(low.Copies);
        Assert.All(low.Copies, n => Assert.EndsWith(".L2", n));
        Assert.All(medium.Copies, n => Assert.EndsWith(".L1", n));
        // No holes: the same land at every preset, and the sky behind it.
        Assert.NotEmpty(high.Land);
        Assert.Equal(high.Land, medium.Land);
        Assert.Equal(high.Land, low.Land);
        Assert.True(high.Sky && medium.Sky && low.Sky);
        // Far chunks are left out below high, none that high draws is added.
        Assert.Subset(high.Chunks.ToHashSet(), low.Chunks.ToHashSet());
        // Subset also accepts equal sets; the count is what proves that low leaves something out.
        Assert.True(low.Chunks.Length < high.Chunks.Length, $"chunks: high {high.Chunks.Length}, low {low.Chunks.Length}");
        // Back at high, the picture is as it was.
        Assert.Equal((high.SceneryTriangles, high.SceneryMeshes), (highAgain.SceneryTriangles, highAgain.SceneryMeshes));
        Assert.Equal(high.Land, highAgain.Land);
        Assert.Equal(high.Chunks, highAgain.Chunks);
    }

    [Fact]
    public void A_change_of_quality_in_the_middle_of_a_race_shows_in_the_next_frame()
    {
        var prefs = PrefsStore.InMemory();
        Splash_Controller.Seed(prefs);
        using var game = new TestGame(prefs, settings: new GameSettings { Quality = QualityPreset.Low });
        GameApp.Start(game.Engine, "GamePlay2");
        var race = game.Engine.FindComponent<GamePlay_Controller>()!;
        Assert.True(game.RunUntil(() => race.ClockRunning, 10f));
        // Lets the race move on from its start, so the change falls in the middle of driving.
        game.Run(3f);
        game.Backend.Graphics.RecordMeshes = true;
        var low = Look(game);
        SettingsService.Of(game.Engine).Change(s => s with { Quality = QualityPreset.High });
        var high = Look(game);
        Assert.True(high.SceneryTriangles > low.SceneryTriangles, $"high {high.SceneryTriangles}, low {low.SceneryTriangles}");
        Assert.NotEmpty(low.Copies);
        Assert.Empty(high.Copies);
        // The change of preset must not stop or restart the race.
        Assert.True(race.ClockRunning);
    }
}
