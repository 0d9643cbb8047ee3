/*
 * Runs the splash scene on the game's own clock and checks how its bar fills, when the next
 * scene's load starts and how load progress moves the bar. SplashRig registers the real splash
 * first, then three scenes whose build blocks until the test lets it go on. ReportProgress passes
 * one value to the waiting load and returns once it has been reported; frames run after that bring
 * it to the bar. One test uses the real scenes instead, to see the main menu take over.
 */
using Game.Menus;
using Game.Scenes;
using Platform.Scenes;
using Platform.Ui;
using Xunit;

namespace Game.Tests.Menus;

public class SplashTests
{
    /// <summary>The real splash scene followed by scenes whose load the test drives step by step.</summary>
    private sealed class SplashRig : IDisposable
    {
        public readonly TestGame Game;
        /// <summary>
        /// Gate lets the load take one value, and Reported answers that the value has been passed
        /// on. Both start at zero, so a load blocks as soon as its build begins.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(0);
        public readonly SemaphoreSlim Reported = new(0);
        /// <summary>
        /// Written by the test and read by the blocked load on another thread. Values up to 1 are
        /// progress; anything above 1 tells the load to finish.
        /// </summary>
        public volatile float Report = -1f;
        public float StartFill;

        public SplashRig(float startFill = 0f)
        {
            StartFill = startFill;
            var catalog = new SceneCatalog();
            // Order of adding gives the build index: the splash is 0 and the held scenes are 1 to
            // 3, the numbers the tests compare with BuildIndex and pass to LoadLevel.
            catalog.Add(SplashScene.Name, s =>
            {
                SplashScene.Build(s);
                var bar = s.Roots.Select(r => r.FindDeep("Bar")).First(n => n is not null)!;
                // Set after Build, so it overrides the fill the scene starts with.
                bar.Get<ImageWidget>()!.FillAmount = StartFill;
            });
            for (int i = 1; i <= 3; i++)
            {
                // Declared inside the loop so that each lambda keeps its own name. The lambdas run
                // after the loop has ended, when a captured i would read 4 in all of them.
                string name = "Held" + i;
                catalog.Add(name, s =>
                {
                    while (true)
                    {
                        Gate.Wait();
                        float p = Report;
                        if (p > 1f) break;
                        s.Progress(p);
                        Reported.Release();
                    }
                    s.Root(name + "Content");
                });
            }
            Game = new TestGame(scenes: catalog);
        }

        public string Text => Game.TextOf("Percent");
        public float Fill => Game.Engine.FindNode("Bar")!.Get<ImageWidget>()!.FillAmount;

        public void ReportProgress(float p)
        {
            // The value must be stored before the gate opens, or the load could read the previous
            // one. The wait is bounded, so a load that never started fails the test instead of
            // hanging it.
            Report = p;
            Gate.Release();
            if (!Reported.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("The load did not report.");
        }

        public void Dispose()
        {
            // Lets any blocked load finish before the game is disposed. Each load needs one permit
            // to read the 2 and leave its loop, so ten are more than enough for three scenes.
            Report = 2f;
            Gate.Release(10);
            Game.Dispose();
        }
    }

    [Fact]
    public void The_bar_reads_0_17_34_51_percent_at_0_2_4_6_seconds_and_the_load_starts_at_6()
    {
        using var rig = new SplashRig();
        var game = rig.Game;
        AsyncLoad? load = null;
        double loadAt = -1;
        // Subscribed before the start, so that the load cannot begin unseen.
        game.Engine.Scenes.AsyncLoadStarted += l => { load = l; loadAt = game.Engine.Clock.Time; };
        GameApp.Start(game.Engine);
        var firstSeen = new Dictionary<string, double>();
        double begun = -1;
        game.Engine.FindNode("Percent")!.Get<TextWidget>()!.Changed += text =>
        {
            // Time counts from the first text change, not from the engine's start, which makes 0%
            // fall at exactly 0.
            if (begun < 0) begun = game.Engine.Clock.Time;
            // TryAdd keeps the first time a text appeared; later repeats do not move it.
            firstSeen.TryAdd(text, game.Engine.Clock.Time - begun);
        };
        game.Frame();
        Assert.Equal(0.0, firstSeen["0%"]);
        while (game.Engine.Clock.Time - begun < 6.5) game.Frame();
        // The bar moves by 0.17 every two seconds. The range allows a step to show up to 21 ms
        // late, because it can only appear on a frame.
        Assert.InRange(firstSeen["17%"], 1.999, 2.021);
        Assert.InRange(firstSeen["34%"], 3.999, 4.021);
        Assert.InRange(firstSeen["51%"], 5.999, 6.021);
        Assert.NotNull(load);
        Assert.Equal(1, load!.BuildIndex);
        Assert.Equal(firstSeen["51%"], loadAt - begun, 6);
        // The load's first report follows in the same frame, one point lower.
        Assert.Equal(firstSeen["51%"], firstSeen["50%"], 6);
    }

    [Theory]
    [InlineData(0f, "50%", 0.5f)]
    [InlineData(0.5f, "75%", 0.75f)]
    [InlineData(0.9f, "95%", 0.95f)]
    public void During_the_load_the_bar_is_half_plus_half_the_progress(float progress, string text, float fill)
    {
        using var rig = new SplashRig();
        var game = rig.Game;
        GameApp.Start(game.Engine);
        // Just past the load's start at 6 seconds. The row with progress 0 sends no report and
        // checks the 50% shown by the start alone; 0.5 gives 0.5 + 0.25 = 75%.
        game.Run(6.1f);
        if (progress > 0) rig.ReportProgress(progress);
        game.Frame();
        game.Frame();
        Assert.Equal(text, rig.Text);
        Assert.Equal(fill, rig.Fill, 4);
        // The bar shows the progress; the log gets no bare numbers of it.
        Assert.DoesNotContain(game.Log.Lines, l => double.TryParse(l, System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void When_the_load_is_done_the_main_menu_replaces_the_splash_screen()
    {
        using var game = new TestGame();
        GameApp.Start(game.Engine);
        bool reached = game.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == 1, 12f);
        Assert.True(reached, string.Join("\n", game.Log.Lines.Where(l => !char.IsDigit(l[0]))));
        Assert.Equal("MainMenu", game.Engine.Scenes.ActiveSceneName);
        // The controller must be gone, which shows that the menu replaced the splash and was not
        // added beside it.
        Assert.Null(game.Engine.FindNode("Splash_Controller"));
        game.Frame();
        Assert.Equal("10,000", game.TextOf("Cash"));
        Assert.Equal("5,000", game.TextOf("Coins"));
        // The sound service came along.
        Assert.NotNull(game.Engine.FindComponent<Game.State.SoundController>());
    }

    [Fact]
    public void A_bar_starting_at_ninety_percent_is_full_after_the_first_step_and_stays_full()
    {
        using var rig = new SplashRig(startFill: 0.9f);
        var game = rig.Game;
        GameApp.Start(game.Engine);
        game.Frame();
        // One step has been made: 0.9 + 0.17 = 1.07, which is held at 1. The next run ends near
        // 5.92 seconds, after the second step but before the load at 6 would set the bar to half.
        game.Run(2.02f);
        Assert.Equal("100%", rig.Text);
        Assert.Equal(1f, rig.Fill);
        game.Run(3.9f);
        Assert.Equal("100%", rig.Text);
        Assert.Equal(1f, rig.Fill);
    }

    [Fact]
    public void Loading_another_index_follows_the_same_bar_from_where_it_stands()
    {
        using var rig = new SplashRig();
        var game = rig.Game;
        AsyncLoad? load = null;
        // Keeps the first load only, so the index below belongs to the LoadLevel call and not to a
        // later load.
        game.Engine.Scenes.AsyncLoadStarted += l => load ??= l;
        GameApp.Start(game.Engine);
        game.Frame();
        game.Engine.FindComponent<Splash_Controller>()!.LoadLevel(3);
        Assert.Equal(3, load!.BuildIndex);
        // No frame runs between the call and this check, so LoadLevel itself must start the load
        // and move the bar to half.
        Assert.Equal("50%", rig.Text);
        rig.ReportProgress(0.5f);
        game.Frame();
        game.Frame();
        Assert.Equal("75%", rig.Text);
    }

    /// <summary>
    /// The two halves settle the rounding rule together: 12.5 goes down to 12 and 13.5 up to 14.
    /// Rounding halves upwards would give 13 for the first, and cutting off would give 13 for the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.17f, "17%")]
    [InlineData(0.51f, "51%")]
    [InlineData(0.125f, "12%")]  // an exact half goes to the even number
    [InlineData(0.135f, "14%")]
    [InlineData(1f, "100%")]
    public void Percent_text_rounds_the_fill(float fill, string text) =>
        Assert.Equal(text, Splash_Controller.Percent(fill));
}
