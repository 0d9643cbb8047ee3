/*
 * Checks the life of scenes, nodes and components: the order of hooks, hiding, keeping a node
 * across loads, loading on a worker, look-ups and transforms. Scenes are lambdas that run when
 * their scene is loaded, so the variables they fill are null before that. Most tests add a Probe,
 * which lists the hooks called on it, then load, run frames and compare the list.
 */
using Platform.Scenes;
using Xunit;

namespace Platform.Tests.Engine;

public class SceneTests
{
    [Fact]
    public void Hooks_run_in_order_created_shown_begin_then_fixed_and_frame()
    {
        Probe? p = null;
        using var t = new TestEngine(("S", s => p = s.Root("n").Add(new Probe())));
        t.Engine.Scenes.LoadNow(0);
        // The load itself runs created and shown; begin waits for the first frame, where it comes
        // before the fixed step.
        Assert.Equal(new[] { "created", "shown" }, p!.Calls);
        t.Frame();
        Assert.Equal(new[] { "created", "shown", "begin", "fixed", "frame" }, p.Calls);
    }

    [Fact]
    public void A_hidden_panel_begins_on_the_first_frame_it_is_shown_and_only_once()
    {
        Probe? p = null;
        SceneNode? panel = null;
        using var t = new TestEngine(("S", s =>
        {
            panel = s.Root("Panel");
            panel.SetActive(false);
            // The probe is hidden through its parent, not by its own node; created still runs at
            // the load, but nothing else does.
            p = panel.Child("Inner").Add(new Probe());
        }));
        t.Engine.Scenes.LoadNow(0);
        t.Run(0.5f);
        Assert.Equal(new[] { "created" }, p!.Calls);
        panel!.SetActive(true);
        // No frame has run since SetActive, so shown is called from within it, while begin waits
        // for the next frame.
        Assert.Equal("shown", p.Calls[^1]);
        t.Frame();
        Assert.Equal(1, p.Count("begin"));
        panel.SetActive(false);
        panel.SetActive(true);
        t.Run(0.1f);
        Assert.Equal(1, p.Count("begin"));
        Assert.Equal(2, p.Count("shown"));
        Assert.Equal(1, p.Count("hidden"));
    }

    [Fact]
    public void Hidden_components_get_no_frames()
    {
        Probe? p = null;
        using var t = new TestEngine(("S", s => p = s.Root("n").Add(new Probe())));
        t.Engine.Scenes.LoadNow(0);
        t.Frame();
        p!.Node.SetActive(false);
        int frames = p.Count("frame");
        t.Run(0.5f);
        Assert.Equal(frames, p.Count("frame"));
        p.Enabled = true;
        p.Node.SetActive(true);
        t.Frame();
        // Exactly one more: the frames missed while hidden are not made up for.
        Assert.Equal(frames + 1, p.Count("frame"));
    }

    [Fact]
    public void A_kept_node_survives_two_loads_while_the_rest_is_replaced()
    {
        // Collects probes from every load, in order of building, so index 0 is the service and the
        // two loads of B leave two "b" entries.
        var created = new List<Probe>();
        using var t = new TestEngine(
            ("A", s =>
            {
                var keep = s.Root("Service").Add(new Probe { Label = "service" });
                // Keep is called while the component is being created, so the node is already
                // marked when the next load clears the scene.
                keep.WhenCreated = k => k.Keep();
                created.Add(keep);
                created.Add(s.Root("OnlyA").Add(new Probe { Label = "a" }));
            }),
            ("B", s => created.Add(s.Root("OnlyB").Add(new Probe { Label = "b" }))));
        t.Engine.Scenes.LoadNow(0);
        t.Frame();
        var service = created[0];
        t.Engine.Scenes.LoadScene("B");
        t.Frame();
        // Loads B again, this time by index. The first B must be replaced like any other scene,
        // even though the name is the same.
        t.Engine.Scenes.LoadScene(1);
        t.Frame();

        Assert.Equal("B", t.Engine.Scenes.ActiveSceneName);
        Assert.False(service.IsDestroyed);
        Assert.Equal(1, service.Count("begin"));
        Assert.Equal(0, service.Count("destroyed"));
        Assert.True(created.Single(c => c.Label == "a").IsDestroyed);
        var bs = created.Where(c => c.Label == "b").ToList();
        Assert.Equal(2, bs.Count);
        Assert.True(bs[0].IsDestroyed);
        Assert.False(bs[1].IsDestroyed);
        Assert.NotNull(t.Engine.FindNode("Service"));
        Assert.Null(t.Engine.FindNode("OnlyA"));
    }

    [Fact]
    public void Asynchronous_load_reports_rising_progress_then_is_done_and_joins_on_the_main_thread()
    {
        // Holds the builder back before each report, so the test sees the stages one by one. There
        // are five waits, four before the reports 0.2 to 0.8 and one before the node is added, and
        // the loop below releases five times. This works only because the builder runs on a
        // worker; on the test's thread the first wait would block for good.
        using var gate = new SemaphoreSlim(0);
        int createdOnThread = -1;
        using var t = new TestEngine(
            ("A", s => s.Root("a")),
            ("B", s =>
            {
                for (int i = 1; i <= 4; i++)
                {
                    gate.Wait();
                    s.Progress(i / 5f);
                }
                gate.Wait();
                s.Root("b").Add(new Probe { WhenCreated = _ => createdOnThread = Environment.CurrentManagedThreadId });
            }));
        t.Engine.Scenes.LoadNow(0);
        var load = t.Engine.Scenes.LoadSceneAsync(1);
        var seen = new List<float> { load.Progress };
        for (int i = 0; i < 5; i++)
        {
            gate.Release();
            // The worker reports in its own time, so this waits for a higher value, for two
            // seconds at most. Running out of time doesn't throw; the checks at the end decide.
            SpinWait.SpinUntil(() => load.Progress > seen[^1] || load.Progress >= 1f, 2000);
            t.Frame();
            seen.Add(load.Progress);
        }
        SpinWait.SpinUntil(() => load.Progress >= 1f, 2000);
        t.Frame();
        Assert.True(load.IsDone);
        Assert.Equal("B", t.Engine.Scenes.ActiveSceneName);
        // The scene is built on the worker, but created must run on the thread that runs the
        // frames.
        Assert.Equal(Environment.CurrentManagedThreadId, createdOnThread);
        // Equal to its own sorted copy, so progress never went back.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(0f, seen[0]);
        Assert.Contains(0.4f, seen);
        Assert.Equal(1f, load.Progress);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        using var t = new TestEngine(("A", s => s.Root("a")));
        t.Engine.Scenes.LoadNow(0);
        t.Engine.Scenes.LoadScene("Nowhere");
        var load = t.Engine.Scenes.LoadSceneAsync(7);
        t.Run(0.1f);
        Assert.Equal("A", t.Engine.Scenes.ActiveSceneName);
        // An index out of range still returns a load object, but one that is not done after the
        // run.
        Assert.False(load.IsDone);
        Assert.Contains(t.Log.Lines, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void A_component_destroying_its_own_node_at_creation_leaves_no_trace()
    {
        Probe? dup = null;
        using var t = new TestEngine(("S", s =>
        {
            // The node goes while its own created hook is running, so the load has to cope with a
            // component that disappears before begin.
            dup = s.Root("dup").Add(new Probe { WhenCreated = q => q.Node.Destroy() });
        }));
        t.Engine.Scenes.LoadNow(0);
        t.Run(0.1f);
        Assert.True(dup!.IsDestroyed);
        Assert.DoesNotContain("begin", dup.Calls);
        Assert.DoesNotContain("frame", dup.Calls);
        Assert.Null(t.Engine.FindComponent<Probe>());
    }

    [Fact]
    public void Look_ups_find_only_shown_live_objects()
    {
        using var t = new TestEngine(("S", s =>
        {
            // The hidden node comes first and has the same tag, so a look-up that ignored
            // visibility would return it.
            var hidden = s.Root("hidden", "Win");
            hidden.SetActive(false);
            hidden.Add(new Probe { Label = "hidden" });
            s.Root("shown", "Win").Add(new Probe { Label = "shown" });
        }));
        t.Engine.Scenes.LoadNow(0);
        Assert.Equal("shown", t.Engine.FindComponent<Probe>()!.Label);
        Assert.Equal("shown", t.Engine.FindWithTag("Win")!.Name);
        Assert.Null(t.Engine.FindWithTag("WON"));
    }

    [Fact]
    public void World_transform_follows_the_parent_and_heading_faces_sin_cos()
    {
        var parent = new SceneNode("p") { LocalPosition = new(10, 0, 0) };
        parent.Heading = 90f;
        var child = parent.Child("c");
        child.LocalPosition = new(0, 0, 5);
        var pos = child.Position;
        // At heading 90 the parent faces along X, so the child's local 5 on Z becomes 5 on X: 10 +
        // 5 = 15, and Z is 0.
        Assert.Equal(15f, pos.X, 3);
        Assert.Equal(0f, pos.Z, 3);
        // Setting a world position has to be turned back into a local one through the moved and
        // rotated parent.
        child.Position = new(0, 0, 0);
        Assert.Equal(0f, child.Position.X, 3);
        // Heading is a world angle: the parent's 90 is not added, and the child faces (sin 30, cos
        // 30), about (0.5, 0.866).
        child.Heading = 30f;
        var f = child.Forward;
        Assert.Equal(MathF.Sin(MathF.PI / 6), f.X, 3);
        Assert.Equal(MathF.Cos(MathF.PI / 6), f.Z, 3);
        Assert.Equal(30f, child.Heading, 2);
    }
}
