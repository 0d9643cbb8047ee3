using System.Numerics;
using Platform.Audio;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Engine;

/// <summary>
/// A load spread over frames: the scene joins a slice at a time while the screen holds the last
/// picture, and what the scene's components see is what they would see in one go.
/// </summary>
public class SpreadLoadTests
{
    /// <summary>Writes its name and the hook into a shared list.</summary>
    private sealed class Step : Component
    {
        public string Label = "";
        public List<string> Lines = null!;
        public Action<Step>? WhenBegun;

        protected internal override void OnCreated() => Lines.Add(Label + " created");
        protected internal override void OnShown() => Lines.Add(Label + " shown");
        protected internal override void OnBegin()
        {
            Lines.Add(Label + " begin");
            WhenBegun?.Invoke(this);
        }
        protected internal override void OnFrame() => Lines.Add(Label + " frame");
        protected internal override void OnFixedStep() => Lines.Add(Label + " fixed");
        protected internal override void OnDestroyed() => Lines.Add(Label + " destroyed");

        public void Load(string scene) => Scenes.LoadScene(scene);
        public AsyncLoad LoadLater(string scene) => Scenes.LoadSceneAsync(scene);
    }

    private static Mesh Quad(string name) => new(name,
        [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Rgba.White, Rgba.White, Rgba.White], [0, 2, 1]);

    /// <summary>
    /// Two scenes: "Old" with one component, "New" with two meshes and three components, the
    /// second's panel hidden until the first begins (a begin that shows a panel).
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly List<string> Log = new();
        public readonly HoldingBackend Backend = new();
        public readonly Platform.Engine Engine;
        public readonly Mesh Ground = Quad("ground"), Sign = Quad("sign");
        public readonly Sprite Grain = new("grain", 2, 2, new byte[16]);
        public Step? Old;

        public Rig(bool spread)
        {
            var catalog = new SceneCatalog();
            catalog.Add("Old", s => Old = s.Root("old").Add(new Step { Label = "old", Lines = Log }));
            catalog.Add("New", s =>
            {
                var world = s.Root("world");
                world.Add(new MeshRenderer { Mesh = Ground, Material = new Material("ground", Rgba.White) { Texture = Grain } });
                world.Child("sign").Add(new MeshRenderer { Mesh = Sign, Material = new Material("sign", Rgba.White) { DepthWrite = false } });
                var panel = s.Root("panel");
                panel.SetActive(false);
                panel.Add(new Step { Label = "c", Lines = Log });
                world.Add(new Step { Label = "a", Lines = Log, WhenBegun = _ => panel.SetActive(true) });
                world.Child("b").Add(new Step { Label = "b", Lines = Log });
            });
            Engine = new Platform.Engine(new EngineSetup { Backend = Backend, Scenes = catalog, Prefs = PrefsStore.InMemory(), Log = GameLog.Recording(), RethrowErrors = true });
            Engine.Scenes.Spread = spread;
            // every step of a spread load takes a frame of its own
            Engine.Scenes.HeldSliceMilliseconds = 0;
            Engine.Scenes.LoadNow("Old");
            Engine.Frame(0.02f);
            Log.Clear();
        }

        /// <summary>Frames until the condition holds (a scene is built on a worker meanwhile); a minute at most.</summary>
        public void FramesUntil(Func<bool> done)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                if (wall.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("never happened (in " + Engine.Scenes.ActiveSceneName + ")");
                Engine.Frame(0.02f);
                Thread.Sleep(1);
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    // The order one frame of a load in one go gives the hooks: the old scene goes, the new one's
    // components are all created, then shown, then begun (the panel a begin shows, after), then
    // the first fixed step and frame.
    private static readonly string[] InOneGo =
    [
        "old destroyed", "a created", "b created", "c created", "a shown", "b shown", "a begin", "c shown", "b begin", "c begin",
        "a fixed", "b fixed", "c fixed", "a frame", "b frame", "c frame",
    ];

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_hooks_run_in_the_order_they_run_in_one_go(bool spread, bool plain)
    {
        using var rig = new Rig(spread);
        if (plain) rig.Old!.Load("New");
        else rig.Old!.LoadLater("New");
        rig.FramesUntil(() => rig.Log.Contains("c frame"));
        // (the old scene plays on while a scene is built for it on a worker)
        Assert.Equal(InOneGo, rig.Log.Where(l => !l.StartsWith("old ", StringComparison.Ordinal) || l == "old destroyed").Take(InOneGo.Length));
    }

    [Fact]
    public void The_picture_is_held_until_every_component_has_begun_and_the_clock_stands_still_meanwhile()
    {
        using var rig = new Rig(spread: true);
        double time = rig.Engine.Clock.Time;
        int repeats = rig.Backend.Graphics.Repeats;
        rig.Old!.Load("New");
        rig.Engine.Frame(0.02f);
        int frames = 0;
        while (rig.Engine.Scenes.IsLoading)
        {
            // held: the last picture again, no hook of the new scene's but created, shown and begin, no time
            Assert.True(rig.Backend.Graphics.Repeats > repeats, "frame " + frames + " was drawn");
            Assert.DoesNotContain(rig.Log, l => l.EndsWith(" frame", StringComparison.Ordinal) || l.EndsWith(" fixed", StringComparison.Ordinal));
            Assert.Equal(time, rig.Engine.Clock.Time);
            repeats = rig.Backend.Graphics.Repeats;
            rig.Engine.Frame(0.02f);
            Thread.Sleep(1);
            frames++;
        }
        Assert.True(frames > 8, "one step a frame: " + frames + " frames");
        Assert.Contains("c begin", rig.Log);
        Assert.Contains("a frame", rig.Log);
        Assert.True(rig.Engine.Clock.Time > time);
    }

    [Fact]
    public void The_meshes_and_pictures_go_to_the_screen_before_any_component_is_created()
    {
        using var rig = new Rig(spread: true);
        var graphics = rig.Backend.Graphics;
        graphics.Log = rig.Log;
        rig.Old!.LoadLater("New");
        rig.FramesUntil(() => rig.Log.Contains("c begin"));
        int created = rig.Log.IndexOf("a created");
        Assert.True(rig.Log.IndexOf("prepare ground") is >= 0 and var g && g < created, string.Join(", ", rig.Log));
        Assert.True(rig.Log.IndexOf("prepare sign") is >= 0 and var s && s < created);
        Assert.True(rig.Log.IndexOf("prepare grain") is >= 0 and var p && p < created);
        // one of each kind of surface is drawn unseen while the picture is held
        Assert.Contains("rehearse ground", rig.Log);
        Assert.Contains("rehearse sign", rig.Log);
        Assert.True(rig.Log.IndexOf("old destroyed") < rig.Log.IndexOf("prepare ground"), "the old scene goes first");
    }

    [Fact]
    public void A_retired_mesh_leaves_the_screen_when_the_scene_that_showed_it_goes()
    {
        using var rig = new Rig(spread: true);
        rig.Old!.LoadLater("New");
        rig.FramesUntil(() => !rig.Engine.Scenes.IsLoading);
        var step = rig.Engine.FindComponent<Step>()!;
        rig.Ground.Retire();
        step.Load("Old");
        rig.FramesUntil(() => !rig.Engine.Scenes.IsLoading);
        Assert.Equal(["ground"], rig.Backend.Graphics.Forgotten);
    }

    [Fact]
    public void Without_a_screen_that_holds_its_picture_a_load_goes_in_one_frame()
    {
        using var rig = new Rig(spread: true);
        rig.Backend.Graphics.CanRepeat = false;
        rig.Old!.Load("New");
        rig.Engine.Frame(0.02f);
        Assert.Equal(InOneGo, rig.Log);
    }

    // The screen copies each frame only while a load on its way may hold the picture up: a load
    // that joins in one go (the main menu's) would pay for a copy nobody shows.
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void Frames_are_copied_only_while_a_load_that_may_hold_the_picture_is_on_its_way(bool spread, bool spreadsIt, int copies)
    {
        using var rig = new Rig(spread);
        using var gate = new ManualResetEventSlim();
        rig.Engine.Scenes.Catalog.Add("Slow", s =>
        {
            gate.Wait(TimeSpan.FromMinutes(1));
            s.Root("slow").Add(new Step { Label = "slow", Lines = rig.Log });
        });
        rig.Engine.Scenes.SpreadWhen = name => name != "Slow" || spreadsIt;
        rig.Engine.Frame(0.02f);
        Assert.Equal(0, rig.Backend.Graphics.FramesKept);
        rig.Old!.LoadLater("Slow");
        rig.Engine.Frame(0.02f);
        Assert.Equal(copies, rig.Backend.Graphics.FramesKept);
        gate.Set();
        rig.FramesUntil(() => rig.Log.Contains("slow frame"));
        int kept = rig.Backend.Graphics.FramesKept;
        rig.Engine.Frame(0.02f);
        Assert.Equal(kept, rig.Backend.Graphics.FramesKept);
    }

    /// <summary>A headless backend whose screen holds its last picture and says what it is asked to get ready.</summary>
    private sealed class HoldingBackend : IBackend
    {
        private readonly HeadlessBackend _inner = new();

        public HoldingGraphics Graphics { get; } = new();
        public string Name => "holding";
        public IWindow Window => _inner.Window;
        IGraphics IBackend.Graphics => Graphics;
        public IInput Input => _inner.Input;
        public IAudioBackend Audio => _inner.Audio;
        public void EndFrame() => _inner.EndFrame();
        public void Dispose() => _inner.Dispose();
    }

    private sealed class HoldingGraphics : IGraphics
    {
        private readonly Queue<Mesh> _rehearsals = new();

        public List<string>? Log;
        public int Repeats;
        public bool CanRepeat = true;
        public readonly List<string> Forgotten = new();
        private readonly HashSet<Mesh> _onScreen = new();

        public void Prepare(Mesh mesh)
        {
            _onScreen.Add(mesh);
            Log?.Add("prepare " + mesh.Name);
        }

        public void Prepare(Sprite sprite, bool onWorld) => Log?.Add("prepare " + sprite.Name);

        public void Rehearse(Mesh mesh, Material material, bool backdrop) => _rehearsals.Enqueue(mesh);

        public int Rehearsals => _rehearsals.Count;

        public void Forget(Func<Mesh, bool> shows)
        {
            foreach (var m in _onScreen.Where(m => m.IsRetired && !shows(m)).ToList())
            {
                _onScreen.Remove(m);
                Forgotten.Add(m.Name);
            }
        }

        public bool CanRepeatFrame => CanRepeat;

        public int FramesKept;

        public void KeepFrame() => FramesKept++;

        public void RepeatFrame()
        {
            Repeats++;
            if (_rehearsals.Count == 0) return;
            var drawn = _rehearsals.Dequeue();
            Log?.Add("rehearse " + drawn.Name);
        }

        public void BeginFrame(Rgba clear) { }
        public void EndFrame() { }
        public void Begin3D(in CameraView view, in LightView light) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => _onScreen.Add(mesh);
        public void End3D() { }
        public void FillRect(RectF rect, Rgba color) { }
        public void FillRoundedRect(RectF rect, float radius, Rgba color) { }
        public void DrawRectOutline(RectF rect, float thickness, Rgba color) { }
        public void DrawSprite(Sprite sprite, RectF dest, RectF source, Rgba tint) { }
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Rgba color) { }
        public void FillCircle(Vector2 center, float radius, Rgba color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) { }
        public void DrawText(string text, Vector2 position, float size, Rgba color) { }
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void BeginClip(RectF rect) { }
        public void EndClip() { }
    }
}
