/*
 * Tests the frame rate readout in two ways: inside a running engine with an empty scene, where the
 * texts of the last frame show what was drawn, and as a lone counter fed by a headless window
 * whose frame time the test sets. The lone counter makes the half-second steps and the easing
 * exact.
 */
using Platform.Rendering;
using Platform.Tests.Engine;
using Xunit;

namespace Platform.Tests.Rendering;

/// <summary>The frames-a-second readout over every scene.</summary>
public class FrameRateCounterTests
{
    private static TestEngine Running()
    {
        var t = new TestEngine(("S", _ => { }));
        t.Engine.Scenes.LoadNow(0);
        return t;
    }

    private static string[] Texts(TestEngine t) => t.Backend.Graphics.LastFrameTexts.ToArray();

    [Fact]
    public void It_is_drawn_only_while_it_is_shown()
    {
        using var t = Running();
        t.Run(1f);
        Assert.Empty(Texts(t));
        // The counter has been counting while hidden, so a figure is there on the very first frame
        // it is shown.
        t.Engine.FrameRate.Shown = true;
        t.Frame();
        Assert.Equal(new[] { "60 FPS" }, Texts(t));
        t.Engine.FrameRate.Shown = false;
        t.Frame();
        Assert.Empty(Texts(t));
    }

    [Fact]
    public void Before_the_first_half_second_it_shows_no_figure()
    {
        using var t = Running();
        t.Engine.FrameRate.Shown = true;
        t.Frame();
        Assert.Equal(new[] { FrameRateCounter.Unknown }, Texts(t));
        Assert.Equal("-- FPS", FrameRateCounter.Unknown);
    }

    [Fact]
    public void A_new_figure_comes_each_half_second_and_eases_toward_the_frame_rate()
    {
        // Frame times that add up exactly: 16 frames a second, then 32.
        var window = new Platform.Backends.Headless.HeadlessWindow(1280, 720) { FrameTime = 1.0 / 16 };
        var counter = new FrameRateCounter(window);
        // The first call only gives the counter its starting time; the eight frames that follow
        // make up the first half second (8 × 1/16).
        counter.Count();
        var seen = new List<string> { counter.Text };
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                window.Advance();
                counter.Count();
                if (seen[^1] != counter.Text) seen.Add(counter.Text);
            }
        }
        Frames(8);
        Assert.Equal(new[] { "-- FPS", "16 FPS" }, seen);
        Assert.Equal(16.0, counter.FramesPerSecond);
        window.FrameTime = 1.0 / 32;
        // Half of the way each half second (16 frames now): 24, 28, 30, 31, 31.5, 31.75 …
        Frames(16 * 6);
        // The first figure is taken as it is, later ones go half way. 31.5 and 31.75 both read as
        // 32, so the last step adds no new text.
        Assert.Equal(new[] { "-- FPS", "16 FPS", "24 FPS", "28 FPS", "30 FPS", "31 FPS", "32 FPS" }, seen);
        Assert.Equal(31.75, counter.FramesPerSecond);
    }

    [Fact]
    public void Counting_and_drawing_allocate_nothing_once_the_figures_are_made()
    {
        using var t = Running();
        var counter = t.Engine.FrameRate;
        counter.Shown = true;
        var g = t.Backend.Graphics;
        // Recording the texts would allocate in the test backend and spoil the measurement.
        g.RecordTexts = false;
        t.Run(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            counter.Count();
            counter.Draw(g);
            t.Backend.EndFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
