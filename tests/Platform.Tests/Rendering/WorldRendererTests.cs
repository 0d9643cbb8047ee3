/*
 * Tests the world renderer's drawing order, its choice of mesh parts to send, and its reuse of the
 * picture of a world that does not change. The order tests run the engine's own frame, while the
 * others build a separate renderer over the engine's runtime and call its draw directly, with a
 * recording graphics object as the screen. A still world goes through fixed steps: the first frame
 * draws it, the second draws and keeps it, and later ones show the kept picture. A change that
 * counts lets go of the picture and starts the steps again, so those tests draw three frames
 * before they change anything.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tests.Engine;
using Xunit;

namespace Platform.Tests.Rendering;

/// <summary>The world renderer's order of drawing, the runs of a mesh it sends, and the picture it keeps of a world that stays.</summary>
public class WorldRendererTests
{
    // A quad 1 m across lying at `at`, seen from above and from the camera at the origin.
    private static Mesh Quad(string name, Vector3 at, bool dynamic = false)
    {
        var pos = new[] { at, at + Vector3.UnitX, at + new Vector3(1, 0, 1), at + Vector3.UnitZ };
        return new Mesh(name, pos, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), Enumerable.Repeat(Rgba.White, 4).ToArray(),
            new ushort[] { 0, 2, 1, 0, 3, 2 }) { Dynamic = dynamic };
    }

    // ---- order ----

    [Fact]
    public void Solid_meshes_go_nearest_first_then_see_through_ones_farthest_first_then_the_sky()
    {
        using var t = new TestEngine(("S", s =>
        {
            // In scene order: far, near, middle solid; a near and a far see-through layer between them.
            s.Root("Far").Add(new MeshRenderer { Mesh = Quad("far", new Vector3(0, -1, 30)), Material = new Material("m", Rgba.White) });
            // A material that doesn't write depth puts a mesh among the see-through ones. These
            // are blended over what is already there, so they must follow the solid meshes and go
            // from far to near.
            s.Root("NearLayer").Add(new MeshRenderer { Mesh = Quad("near layer", new Vector3(0, -1, 5)), Material = new Material("l", Rgba.White) { DepthWrite = false } });
            s.Root("Sky").Add(new MeshRenderer { Mesh = Quad("sky", Vector3.Zero), Material = new Material("s", Rgba.White), Backdrop = true });
            s.Root("Near").Add(new MeshRenderer { Mesh = Quad("near", new Vector3(0, -1, 10)), Material = new Material("m", Rgba.White) });
            s.Root("FarLayer").Add(new MeshRenderer { Mesh = Quad("far layer", new Vector3(0, -1, 25)), Material = new Material("l", Rgba.White) { DepthWrite = false } });
            s.Root("Middle").Add(new MeshRenderer { Mesh = Quad("middle", new Vector3(0, -1, 20)), Material = new Material("m", Rgba.White) });
            s.Root("Eye").Add(new Camera());
        }));
        t.Backend.Graphics.RecordMeshes = true;
        t.Engine.Scenes.LoadNow(0);
        t.Frame();
        // The distances read 10, 20, 30 for the solid meshes, then 25 and 5 for the layers. Scene
        // order differs from this throughout, so leaving out the sorting would show.
        Assert.Equal(new[] { "near", "middle", "far", "far layer", "near layer", "sky" },
            t.Backend.Graphics.LastFrameMeshes.Select(d => d.Mesh.Name));
    }

    [Fact]
    public void Meshes_as_far_off_as_each_other_keep_the_scenes_order()
    {
        using var t = new TestEngine(("S", s =>
        {
            // The three quads lie in the same place, and the names are out of alphabetical order,
            // so neither distance nor name can produce the expected result. Without a steady
            // order, equal meshes could swap places between frames.
            foreach (var name in new[] { "b", "c", "a" })
                s.Root(name).Add(new MeshRenderer { Mesh = Quad(name, new Vector3(0, -1, 10)), Material = new Material(name, Rgba.White) });
            s.Root("Eye").Add(new Camera());
        }));
        t.Backend.Graphics.RecordMeshes = true;
        t.Engine.Scenes.LoadNow(0);
        t.Frame();
        Assert.Equal(new[] { "b", "c", "a" }, t.Backend.Graphics.LastFrameMeshes.Select(d => d.Mesh.Name));
    }

    // ---- runs of a mesh ----

    // Four runs of 64 tiny triangles, each run in a clump of its own on the line z = 50 at these x.
    private static readonly float[] Clumps = { 0f, 200f, 20f, 400f };

    /// <summary>
    /// Builds 256 triangles with three vertices of their own each, so the index array has 768
    /// entries and clump n starts at index 192 × n. Since a clump holds exactly one run's worth of
    /// triangles, seeing a clump and sending its run come to the same thing.
    /// </summary>
    private static Mesh Clumped()
    {
        var pos = new List<Vector3>();
        var idx = new List<ushort>();
        foreach (var x in Clumps)
            for (int k = 0; k < MeshRuns.TrianglesPerRun; k++)
            {
                var p = new Vector3(x + k * 0.1f, 0, 50);
                // The indices are taken from the vertex count before the three vertices are added;
                // the other way round they would point past them.
                idx.AddRange(new[] { (ushort)pos.Count, (ushort)(pos.Count + 1), (ushort)(pos.Count + 2) });
                pos.AddRange(new[] { p, p + new Vector3(0.05f, 0, 0), p + new Vector3(0, 0.05f, 0) });
            }
        return new Mesh("clumps", pos.ToArray(), Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray(),
            Enumerable.Repeat(Rgba.White, pos.Count).ToArray(), idx.ToArray());
    }

    [Theory]
    // From x = 10 looking along +z, 60° wide: the clumps at x 0 and 20 (runs 0 and 2, apart in the indices).
    [InlineData(10f, 0f, 1f, new[] { 0, 192, 384, 192 })]
    // From x = 210: the clump at 200 (run 1) alone; those at 0, 20 and 400 are out of view.
    [InlineData(210f, 0f, 1f, new[] { 192, 192 })]
    // From far behind, everything: no runs, the whole mesh.
    [InlineData(200f, -900f, 1f, new int[0])]
    // Looking away: nothing.
    [InlineData(10f, 0f, -1f, null)]
    // The same as the first once the screen has the mesh and its arrays were let go of.
    [InlineData(10f, 0f, 1f, new[] { 0, 192, 384, 192 }, true)]
    public void Only_the_runs_in_view_are_sent_and_neighbours_go_as_one(float x, float z, float ahead, int[]? runs, bool letGo = false)
    {
        // In `runs` the expected result is flat pairs of first index and count: 0, 192, 384, 192
        // means runs 0 and 2. An empty array stands for the whole mesh sent without runs, and null
        // for no draw at all.
        var mesh = Clumped();
        // The arrays go before the renderer has seen the mesh, so the cutting into runs must work
        // without them.
        if (letGo) mesh.ReleaseData();
        var rec = new RecordingGraphics();
        using var t = new TestEngine(("S", s =>
        {
            s.Root("Clumps").Add(new MeshRenderer { Mesh = mesh, Material = new Material("m", Rgba.White) });
            var eye = s.Root("Eye");
            eye.Position = new Vector3(x, 0, z);
            eye.Heading = ahead > 0 ? 0f : 180f;
            eye.Add(new Camera { Far = 5000f });
        }));
        t.Engine.Scenes.LoadNow(0);
        // This renderer draws to the recorder, apart from the engine's own, so its counts come
        // from this single draw.
        var world = new WorldRenderer(t.Engine.Runtime, rec, t.Backend.Window);
        world.Draw();
        if (runs is null)
        {
            Assert.Empty(rec.Drawn);
            return;
        }
        // Runs that lie apart still go out in one call for the mesh.
        var drawn = Assert.Single(rec.Drawn);
        Assert.Equal(runs, drawn.Runs.SelectMany(r => new[] { r.FirstIndex, r.IndexCount }));
        // The odd places hold the index counts: (192 + 192) / 3 gives 128 triangles. With no runs
        // the whole mesh of 256 counts.
        Assert.Equal(runs.Length == 0 ? 256 : runs.Where((_, i) => i % 2 == 1).Sum() / 3, world.TrianglesDrawn);
    }

    [Theory]
    [InlineData(128, 2, 1, 192, 192)]
    [InlineData(150, 3, 2, 384, 66)]   // the last run takes what is left
    [InlineData(64, 1, 0, 0, 192)]
    public void A_mesh_is_cut_into_runs_of_its_triangles_in_order(int triangles, int count, int run, int first, int indices)
    {
        var pos = new Vector3[3 * triangles];
        // x equals the vertex number and y goes 0, 1, 2 within each triangle, so a run's box
        // follows from its indices. Of 150 triangles the third run starts at 2 × 64 × 3 = 384 and
        // has 22 left, or 66 indices, which gives x from 384 to 449 and y from 0 to 2.
        for (int i = 0; i < pos.Length; i++) pos[i] = new Vector3(i, i % 3, 0);
        var idx = Enumerable.Range(0, pos.Length).Select(i => (ushort)i).ToArray();
        var mesh = new Mesh("m", pos, Enumerable.Repeat(Vector3.UnitY, pos.Length).ToArray(), Enumerable.Repeat(Rgba.White, pos.Length).ToArray(), idx);
        var runs = MeshRuns.Of(mesh);
        Assert.Equal(count, runs.Count);
        Assert.Equal(new MeshRun(first, indices), runs.Run(run));
        // its box holds its own vertices (x = first index .. last index), no others
        Assert.Equal((new Vector3(first, 0, 0), new Vector3(first + indices - 1, 2, 0)), runs.Box(run));
    }

    // ---- a world that stays ----

    private static (TestEngine T, WorldRenderer World, RecordingGraphics Rec, SceneNode Thing, Material Paint, Mesh Marks, Camera Eye) Still()
    {
        // Sets up the small world used by the tests below: a solid thing, a dynamic see-through
        // mesh and a camera, so a fully drawn frame records two meshes. The parts are handed out
        // so that a test can change one of them between draws. The node and the camera are filled
        // in while the scene loads, so loading must come before the return. The caller disposes
        // the engine.
        var rec = new RecordingGraphics();
        SceneNode? thing = null;
        Camera? eye = null;
        var paint = new Material("paint", Rgba.White);
        var marks = Quad("marks", new Vector3(0, -1, 12), dynamic: true);
        var t = new TestEngine(("S", s =>
        {
            thing = s.Root("Thing");
            thing.Add(new MeshRenderer { Mesh = Quad("thing", new Vector3(0, -1, 10)), Material = paint });
            s.Root("Marks").Add(new MeshRenderer { Mesh = marks, Material = new Material("marks", Rgba.White) { DepthWrite = false } });
            eye = s.Root("Eye").Add(new Camera());
        }));
        t.Engine.Scenes.LoadNow(0);
        return (t, new WorldRenderer(t.Engine.Runtime, rec, t.Backend.Window), rec, thing!, paint, marks, eye!);
    }

    [Fact]
    public void A_world_that_stays_is_kept_the_second_frame_and_shown_from_the_third()
    {
        var (t, world, rec, _, _, _, _) = Still();
        using var _t = t;
        var log = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The record is emptied before each draw, so a log entry speaks of one frame only.
            rec.Clear();
            world.Draw();
            log.Add(rec.Drawn.Count + (rec.Kept ? " kept" : "") + (rec.Shown ? " shown" : ""));
        }
        Assert.Equal(new[] { "2", "2 kept", "0 shown", "0 shown" }, log);
        Assert.True(world.ShownKept);
        // The first frame has nothing to be compared with, so four draws give three still frames.
        Assert.Equal(3, world.StillFrames);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("hidden")]
    [InlineData("colour")]
    [InlineData("gloss")]
    [InlineData("marks changed")]
    [InlineData("eye moved")]
    [InlineData("eye widened")]
    public void Anything_changed_in_the_world_draws_it_again(string change)
    {
        var (t, world, rec, thing, paint, marks, eye) = Still();
        using var _t = t;
        // Three draws bring the renderer to the point where it shows the kept picture, which the
        // next line makes sure of before the change.
        for (int i = 0; i < 3; i++) world.Draw();
        Assert.True(world.ShownKept);
        switch (change)
        {
            case "moved": thing.Position += new Vector3(0.01f, 0, 0); break;
            case "hidden": thing.SetActive(false); break;
            case "colour": paint.Color = new Rgba(250, 255, 255); break;
            case "gloss": paint.Gloss = 0.5f; break;
            // Here no vertex moves; marking the run as changed must be enough for the renderer to
            // draw again.
            case "marks changed": marks.MarkChanged(0, 2); break;
            case "eye moved": eye.Node.Position += new Vector3(0, 0.01f, 0); break;
            case "eye widened": eye.FieldOfView += 1f; break;
        }
        rec.Clear();
        world.Draw();
        Assert.False(rec.Shown);
        Assert.False(world.ShownKept);
        // The number of meshes is left open because hiding the thing leaves just the marks to
        // draw.
        Assert.NotEmpty(rec.Drawn);
        Assert.Equal(0, world.StillFrames);
        // and once it stays again, it is kept again and shown
        rec.Clear();
        // The changed frame is the new first one: this draw finds the world as it was in that
        // frame and keeps it, and the one after shows it.
        world.Draw();
        Assert.True(rec.Kept);
        rec.Clear();
        world.Draw();
        Assert.True(rec.Shown);
    }

    [Theory]
    // a car at rest going back and forth by a float step: no pixel shows it, the picture stays
    [InlineData("thing wobbles", "0 shown,0 shown,0 shown,0 shown,0 shown")]
    [InlineData("eye wobbles", "0 shown,0 shown,0 shown,0 shown,0 shown")]
    // a hair a frame: measured from the world as it was kept, so it is drawn once 0.1 mm off
    [InlineData("thing creeps", "0 shown,0 shown,0 shown,2,2 kept")]
    [InlineData("eye creeps", "0 shown,0 shown,0 shown,2,2 kept")]
    public void A_world_within_a_hair_of_the_kept_picture_is_shown_from_it(string change, string expected)
    {
        var (t, world, rec, thing, _, _, eye) = Still();
        using var _t = t;
        for (int i = 0; i < 3; i++) world.Draw();
        Assert.True(world.ShownKept);
        var log = new List<string>();
        for (int i = 1; i <= 5; i++)
        {
            // Odd frames go 0.005 mm one way and even ones as far the other way, so the place
            // stays well within the tolerance however long it goes on.
            var wobble = new Vector3(i % 2 == 1 ? 5e-6f : -5e-6f, 0, 0);
            // Each step is 0.03 mm, too small to count by itself. Measured from the kept picture
            // they add up to 0.03, 0.06, 0.09 and then 0.12 mm, and the fourth passes 0.1.
            // Compared only with the frame before, the creep would go unseen and the picture would
            // grow stale.
            var creep = new Vector3(0, 3e-5f, 0);
            switch (change)
            {
                case "thing wobbles": thing.Position = wobble; break;
                case "eye wobbles": eye.Node.Position = wobble; break;
                // Positions are set outright and not added up. From the fourth frame on the place
                // stays the same, so the fifth finds a still world and keeps it.
                case "thing creeps": thing.Position = creep * Math.Min(i, 4); break;
                case "eye creeps": eye.Node.Position = creep * Math.Min(i, 4); break;
            }
            rec.Clear();
            world.Draw();
            log.Add(rec.Drawn.Count + (rec.Kept ? " kept" : "") + (rec.Shown ? " shown" : ""));
        }
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void The_kept_picture_is_let_go_of_once_when_the_world_moves_and_taken_again_when_it_stays()
    {
        var (t, world, rec, thing, _, _, _) = Still();
        using var _t = t;
        for (int i = 0; i < 3; i++) world.Draw();
        Assert.Equal(0, rec.Forgotten);
        // moving for three frames: the picture goes on the first of them, and only then
        for (int i = 0; i < 3; i++)
        {
            thing.Position += new Vector3(0.5f, 0, 0);
            world.Draw();
        }
        // The count is a running total that clearing the record does not reset. The first moving
        // frame gives the picture up; the next two have none left to let go of.
        Assert.Equal(1, rec.Forgotten);
        rec.Clear();
        // The world now stands where the last moving frame drew it, so this draw is already the
        // second of a still world and keeps the picture.
        world.Draw();
        Assert.True(rec.Kept);
        rec.Clear();
        world.Draw();
        Assert.True(rec.Shown);
        thing.Position += new Vector3(0.5f, 0, 0);
        world.Draw();
        Assert.Equal(2, rec.Forgotten);
    }

    [Fact]
    public void A_screen_that_lost_the_kept_picture_or_keeps_none_draws_every_frame()
    {
        var (t, world, rec, _, _, _, _) = Still();
        using var _t = t;
        // The screen refuses to keep a picture, so the renderer has to go on drawing the meshes
        // however long the world stays still.
        rec.Keeps = false;
        for (int i = 0; i < 4; i++)
        {
            rec.Clear();
            world.Draw();
            Assert.Equal(2, rec.Drawn.Count);
            Assert.False(rec.Shown);
        }
        rec.Keeps = true;
        // A refusal is not final: the renderer asks again in a later still frame, and now the
        // picture is kept at once.
        world.Draw();
        Assert.True(rec.Kept);
        // From here the recorder says it can't show the picture although it was kept. The renderer
        // must notice that within the same frame and draw both meshes, or the screen would stay
        // without a world.
        rec.LosesPicture = true;
        rec.Clear();
        world.Draw();
        Assert.Equal(2, rec.Drawn.Count);
    }

    [Fact]
    public void With_keeping_off_every_frame_is_drawn()
    {
        var (t, world, rec, _, _, _, _) = Still();
        using var _t = t;
        world.KeepStillWorld = false;
        for (int i = 0; i < 4; i++)
        {
            rec.Clear();
            world.Draw();
            Assert.Equal(2, rec.Drawn.Count);
            Assert.False(rec.Kept || rec.Shown);
        }
        // Still frames are counted even when keeping is off; the switch only stops the picture
        // from being kept and shown.
        Assert.Equal(3, world.StillFrames);
    }

    /// <summary>Remembers the meshes drawn and the runs sent, and keeps a world picture when asked (unless told not to).</summary>
    private sealed class RecordingGraphics : IGraphics
    {
        /// <summary>
        /// One entry for each draw call. An empty array of runs means the mesh was sent whole.
        /// </summary>
        public readonly List<(string Mesh, MeshRun[] Runs)> Drawn = new();
        /// <summary>
        /// Keeps and LosesPicture are set by a test to choose how the screen behaves; Kept and
        /// Shown report what happened since the last clearing.
        /// </summary>
        public bool Keeps = true, LosesPicture, Kept, Shown;
        public int Forgotten;
        /// <summary>
        /// Whether a picture is held now. It outlives clearing, as a real screen's picture would
        /// last from frame to frame.
        /// </summary>
        private bool _have;

        /// <summary>
        /// Empties what belongs to a single frame. The held picture, the count of pictures let go
        /// of and the chosen behaviour stay as they are.
        /// </summary>
        public void Clear()
        {
            Drawn.Clear();
            Kept = Shown = false;
        }

        public void BeginFrame(Rgba clear) { }
        public void EndFrame() { }
        public void Begin3D(in CameraView view, in LightView light) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => Drawn.Add((mesh.Name, Array.Empty<MeshRun>()));
        /// <summary>
        /// The runs arrive as a span that is only good during the call, so they are copied for the
        /// record.
        /// </summary>
        public void DrawMeshRuns(Mesh mesh, Material material, in Matrix4x4 world, ReadOnlySpan<MeshRun> runs) => Drawn.Add((mesh.Name, runs.ToArray()));
        public void DrawBackdrop(Mesh mesh, Material material, in Matrix4x4 world) => Drawn.Add((mesh.Name, Array.Empty<MeshRun>()));
        public void End3D() { }

        /// <summary>
        /// The answer tells the renderer whether it may count on the picture later. A refusal also
        /// drops a picture held before.
        /// </summary>
        public bool KeepWorld()
        {
            Kept = Keeps;
            _have = Keeps;
            return Keeps;
        }

        /// <summary>
        /// False means nothing was put on the screen, and the renderer has to draw the meshes
        /// itself.
        /// </summary>
        public bool ShowKeptWorld()
        {
            Shown = _have && !LosesPicture;
            return Shown;
        }

        /// <summary>
        /// Counts calls whether or not a picture was held, so a needless second call would show up
        /// in a test.
        /// </summary>
        public void ForgetKeptWorld()
        {
            Forgotten++;
            _have = false;
        }

        public void FillRect(RectF rect, Rgba color) { }
        public void FillRoundedRect(RectF rect, float radius, Rgba color) { }
        public void DrawRectOutline(RectF rect, float thickness, Rgba color) { }
        public void DrawSprite(Sprite sprite, RectF dest, RectF source, Rgba tint) { }
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Rgba color) { }
        public void FillCircle(Vector2 center, float radius, Rgba color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) { }
        public void DrawText(string text, Vector2 position, float size, Rgba color) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void BeginClip(RectF rect) { }
        public void EndClip() { }
    }
}
