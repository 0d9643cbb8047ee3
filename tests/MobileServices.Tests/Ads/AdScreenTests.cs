/*
 * Drives full-screen ads and banners frame by frame through a headless engine and checks what they
 * draw, when they can be closed and which events they raise. Rig builds the engine, attaches the
 * ad services and holds one window-wide button whose click list shows whether input got past an
 * ad. Time moves only when a test runs frames or calls Update, so the tests step to just before
 * and just after a deadline. Reward and close events arrive on another thread, so tests call
 * WaitForCallbacks before reading what the handlers stored.
 */
using System.Numerics;
using MobileServices.Ads;
using Platform.Input;
using Platform.Tests.Engine;
using Platform.Ui;
using Xunit;

namespace MobileServices.Tests.Ads;

/// <summary>The networks attached to a headless engine: countdowns, the close control, clicks and drawing.</summary>
public class AdScreenTests
{
    /// <summary>
    /// The step for frames, in seconds: ten frames make one second of ad time, and the frame counts
    /// in the tests rest on that.
    /// </summary>
    private const float Dt = 0.1f;

    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T;
        public readonly AdServices Ads;
        public readonly List<string> Clicks = new();

        /// <summary>
        /// The window gets its size before the scene loads and the first frame runs, so the canvas
        /// is laid out for the requested size when a test starts. Without options the ads use
        /// AdOptions.Instant, which ShowInterstitial depends on.
        /// </summary>
        public Rig(AdOptions? options = null, int width = 1280, int height = 720)
        {
            T = new TestEngine(("S", s =>
            {
                var root = s.Root("Canvas");
                root.Layout.Stretch();
                var n = root.Child("Everywhere");
                n.Layout.Stretch();
                n.Add(new ImageWidget());
                // The button stretches over the whole canvas, so a click anywhere in the window
                // that an ad does not take adds an entry to Clicks.
                n.Add(new Button()).OnClick(() => Clicks.Add("button"));
            }));
            T.Backend.Window.Width = width;
            T.Backend.Window.Height = height;
            Ads = AdServices.Attach(T.Engine, options ?? AdOptions.Instant());
            T.Engine.Scenes.LoadNow(0);
            T.Frame(Dt);
        }

        /// <summary>
        /// Holds the last frame's texts only. After a change, a test must run a frame before it
        /// looks for the new text or for the absence of the old.
        /// </summary>
        public IReadOnlyList<string> Texts => T.Backend.Graphics.LastFrameTexts;

        /// <summary>
        /// Press and release each get a frame of their own, so the engine sees both states. A click
        /// therefore also moves the ad's time on by 0.2 seconds, which matters close to a deadline.
        /// </summary>
        public void Click(Vector2 at)
        {
            T.Backend.Input.MouseDown(at);
            T.Frame(Dt);
            T.Backend.Input.MouseUp();
            T.Frame(Dt);
        }

        /// <summary>
        /// Calls Show straight after LoadAd with no frame between, so it needs options under which
        /// loading takes no time.
        /// </summary>
        public void ShowInterstitial()
        {
            var i = Ads.Main.CreateInterstitial(MainAdNetwork.TestPublisher + "1033173712");
            i.LoadAd(new AdRequest());
            i.Show();
        }

        /// <summary>The close control's centre in window pixels.</summary>
        public Vector2 CloseAt => AdLayout.CloseButton(T.Engine.Ui.Canvas).Scaled(T.Engine.Ui.Scale).Center;

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Banners_are_drawn_in_the_window_every_frame()
    {
        using var rig = new Rig();
        var b = rig.Ads.Main.CreateBanner(MainAdNetwork.TestPublisher + "6300978111", AdSize.FullWidth, AdPosition.TopCenter);
        b.LoadAd(new AdRequest());
        rig.T.Frame(Dt);
        Assert.Contains(b.Product.Name, rig.Texts);
        Assert.Contains("Test ad", rig.Texts);
        b.Hide();
        rig.T.Frame(Dt);
        Assert.DoesNotContain(b.Product.Name, rig.Texts);
    }

    [Fact]
    public void Loads_count_real_time_so_they_finish_in_a_paused_game()
    {
        // Equal limits leave no spread in the load time: it is exactly one second.
        using var rig = new Rig(new AdOptions { MinLoadSeconds = 1, MaxLoadSeconds = 1 });
        rig.T.Engine.Clock.TimeScale = 0;
        var i = rig.Ads.Main.CreateInterstitial("unit");
        i.LoadAd(new AdRequest());
        // Nine frames make 0.9 seconds, just short of the load time. The two frames after the
        // check bring it to 1.1, so a rounding error in the sum of 0.1 steps cannot decide the
        // result.
        for (int n = 0; n < 9; n++) rig.T.Frame(Dt);
        Assert.False(i.IsLoaded());
        rig.T.Frame(Dt);
        rig.T.Frame(Dt);
        Assert.True(i.IsLoaded());
    }

    [Fact]
    public void The_countdown_shows_its_seconds_and_then_the_close_control()
    {
        using var rig = new Rig();
        rig.ShowInterstitial();
        var seen = new List<string>();
        // 49 frames make 4.9 seconds, the last moment inside the five-second countdown, and the
        // close sign must be missing from each of them.
        for (int n = 0; n < 49; n++)
        {
            rig.T.Frame(Dt);
            // The seconds are drawn as a text of their own, apart from the "Close in" label, so
            // one-character digit texts pick them out.
            seen.AddRange(rig.Texts.Where(t => t.Length == 1 && char.IsDigit(t[0])));
            Assert.DoesNotContain("\u2715", rig.Texts);
        }
        // Distinct yields values in the order first seen, so this checks that the count runs
        // downwards as well as which numbers appear.
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, seen.Distinct());
        Assert.Contains("Close in", rig.Texts);
        // The fiftieth frame completes the five seconds, and the close sign must be drawn in that
        // same frame.
        rig.T.Frame(Dt);
        Assert.True(rig.Ads.Showing!.CanClose);
        Assert.Contains("\u2715", rig.Texts);
    }

    public enum Closing { Click, Escape }

    /// <summary>
    /// The sizes test the mapping from canvas to window pixels: 1920 by 1080 is 1280 by 720
    /// enlarged one and a half times, while 1600 by 720 has a wider shape.
    /// </summary>
    [Theory]
    [InlineData(Closing.Click, 1280, 720)]
    [InlineData(Closing.Click, 1920, 1080)]
    [InlineData(Closing.Click, 1600, 720)]
    [InlineData(Closing.Escape, 1280, 720)]
    public void The_close_control_works_only_once_the_countdown_is_over(Closing how, int width, int height)
    {
        using var rig = new Rig(width: width, height: height);
        rig.ShowInterstitial();
        void Close()
        {
            if (how == Closing.Click) rig.Click(rig.CloseAt);
            else
            {
                rig.T.Backend.Input.Tap(Key.Escape);
                rig.T.Frame(Dt);
            }
        }
        // The early attempt ends at 4.7 seconds with a click (two frames) or 4.6 with Escape (one
        // frame), both under five. Another half second then takes the ad past the countdown before
        // the second attempt.
        rig.T.Run(4.5f, Dt);
        Close();
        Assert.NotNull(rig.Ads.Showing);
        rig.T.Run(0.5f, Dt);
        Close();
        Assert.Null(rig.Ads.Showing);
        // Neither the refused attempt nor the closing one may fall through to the button below.
        Assert.Empty(rig.Clicks);
    }

    [Fact]
    public void A_click_beside_the_close_control_does_not_close_the_ad()
    {
        using var rig = new Rig();
        rig.ShowInterstitial();
        // Six seconds is past the countdown, so only the position of the clicks can keep the ad
        // open.
        rig.T.Run(6f, Dt);
        rig.Click(rig.CloseAt - new Vector2(80, 0));
        rig.Click(new Vector2(640, 360));
        Assert.NotNull(rig.Ads.Showing);
    }

    [Fact]
    public void Clicks_and_keys_do_not_reach_the_buttons_under_a_full_screen_ad()
    {
        using var rig = new Rig();
        // Shows first that this spot does reach the button; otherwise the unchanged count under
        // the ad would prove nothing.
        rig.Click(new Vector2(640, 360));
        Assert.Equal(new[] { "button" }, rig.Clicks);

        rig.ShowInterstitial();
        // The state of the interface's input is read only after a frame has run with the ad
        // showing.
        rig.T.Frame(Dt);
        Assert.False(rig.T.Engine.Ui.TakesInput);
        rig.Click(new Vector2(640, 360));
        // Keyboard input is tried as well as the mouse, with a frame after each key. If it worked
        // the button, Clicks would gain a second entry.
        rig.T.Backend.Input.Tap(Key.Down);
        rig.T.Frame(Dt);
        rig.T.Backend.Input.Tap(Key.Enter);
        rig.T.Frame(Dt);
        Assert.Null(rig.T.Engine.Ui.Hovered);
        Assert.Single(rig.Clicks);

        rig.T.Run(5f, Dt);
        rig.Click(rig.CloseAt);
        Assert.Null(rig.Ads.Showing);
        Assert.Single(rig.Clicks); // the closing click stays with the ad
        // The interface is expected to take input again one frame after the close, not during the
        // closing click, which could otherwise press the button as well.
        rig.T.Frame(Dt);
        Assert.True(rig.T.Engine.Ui.TakesInput);
        rig.Click(new Vector2(640, 360));
        Assert.Equal(2, rig.Clicks.Count);
    }

    [Fact]
    public void The_rewarded_video_pays_its_reward_from_a_worker_thread_then_reports_the_close()
    {
        using var rig = new Rig();
        var events = new List<(string What, int Thread, object? Sender)>();
        var video = rig.Ads.Main.RewardedVideo;
        Reward? paid = null;
        // Handlers run on a thread other than the test's, so each takes the lock before adding to
        // the list, and notes its thread and sender for the checks below.
        video.OnAdRewarded += (s, r) => { lock (events) events.Add(("reward", Environment.CurrentManagedThreadId, s)); paid = r; };
        video.OnAdClosed += (s, _) => { lock (events) events.Add(("closed", Environment.CurrentManagedThreadId, s)); };
        video.LoadAd(new AdRequest(), MainAdNetwork.TestPublisher + "5224354917");
        video.Show();
        int main = Environment.CurrentManagedThreadId;

        // 5.9 seconds is one frame short of the six-second reward.
        rig.T.Run(5.9f, Dt);
        // Waiting first makes the empty list meaningful: an event raised too early could still be
        // on its way from the other thread. The time limit keeps a stuck callback from hanging the
        // test.
        Assert.True(rig.Ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.Empty(events);
        Assert.Contains("Reward in", rig.Texts);

        rig.T.Run(0.1f, Dt);
        Assert.True(rig.Ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.Equal("reward", Assert.Single(events).What);
        Assert.NotEqual(main, events[0].Thread);
        Assert.Same(video, events[0].Sender);
        Assert.Equal("coins", paid!.Type);
        Assert.Equal(10, paid.Amount);
        // The reward fell due during the previous frame; the text that confirms it is looked for
        // in the next one.
        rig.T.Frame(Dt);
        Assert.Contains("Reward earned \u2713", rig.Texts);

        rig.T.Backend.Input.Tap(Key.Escape);
        rig.T.Frame(Dt);
        Assert.True(rig.Ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "reward", "closed" }, events.Select(e => e.What));
        Assert.NotEqual(main, events[1].Thread);
        Assert.Null(rig.Ads.Showing);
    }

    /// <summary>The rewarded video's events as they arrive, the reward's with its amount.</summary>
    private static List<string> Events(RewardedVideo video)
    {
        // The list goes on filling after it is returned, from handlers that may run on another
        // thread, hence the locks. Callers subscribe before Show and read the list only after
        // WaitForCallbacks has returned.
        var events = new List<string>();
        video.OnAdRewarded += (_, r) => { lock (events) events.Add("reward " + r.Amount + " " + r.Type); };
        video.OnAdClosed += (_, _) => { lock (events) events.Add("closed"); };
        return events;
    }

    [Theory]
    [InlineData(Closing.Click)]
    [InlineData(Closing.Escape)]
    public void A_rewarded_video_closed_before_its_end_only_reports_the_close(Closing how)
    {
        using var rig = new Rig();
        var video = rig.Ads.Main.RewardedVideo;
        var events = Events(video);
        video.LoadAd(new AdRequest(), MainAdNetwork.TestPublisher + "5224354917");
        video.Show();
        // Kept in a variable because Showing becomes null on closing, while IsClosed and
        // RewardPaid are still read afterwards.
        var ad = rig.Ads.Showing!;

        // Not at once: the first two seconds count down with no way out.
        rig.T.Run(1.8f, Dt);
        // At 1.8 seconds the two-second wait is not over, so closing from code is refused as well,
        // with false as the result.
        Assert.False(ad.CanClose);
        Assert.False(rig.Ads.CloseFullScreen());
        Assert.DoesNotContain("\u2715", rig.Texts);

        // Then the close control shows beside the seconds still to go, with what closing costs.
        rig.T.Run(0.4f, Dt);
        Assert.True(ad.CanClose);
        Assert.Contains("\u2715", rig.Texts);
        Assert.Contains("Reward in", rig.Texts);
        // 2.2 of six seconds have passed, leaving 3.8, and the countdown rounds up to 4.
        Assert.Contains("4", rig.Texts);
        Assert.Contains("Close now and earn nothing", rig.Texts);
        Assert.Contains("Watch to the end for your reward", rig.Texts);

        if (how == Closing.Click) rig.Click(rig.CloseAt);
        else
        {
            rig.T.Backend.Input.Tap(Key.Escape);
            rig.T.Frame(Dt);
        }
        Assert.Null(rig.Ads.Showing);
        Assert.True(ad.IsClosed);
        Assert.False(ad.RewardPaid);
        // Time that would have reached the reward passes with nothing more said.
        rig.T.Run(6f, Dt);
        Assert.True(rig.Ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "closed" }, events);
        Assert.DoesNotContain("Reward earned \u2713", rig.Texts);
    }

    [Fact]
    public void Once_the_reward_is_paid_closing_costs_nothing_and_says_so_no_more()
    {
        // With closing allowed after one second and the reward after three, the run to 1.5 seconds
        // lands between the two and the run to 3.1 lands past both.
        using var rig = new Rig(new AdOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, RewardAfter = 3, RewardedCloseAfter = 1 });
        var video = rig.Ads.Main.RewardedVideo;
        var events = Events(video);
        video.LoadAd(new AdRequest(), "unit");
        video.Show();
        rig.T.Run(1.5f, Dt);
        Assert.Contains("Close now and earn nothing", rig.Texts);
        rig.T.Run(1.6f, Dt);
        Assert.True(rig.Ads.Showing!.RewardPaid);
        Assert.DoesNotContain("Close now and earn nothing", rig.Texts);
        Assert.DoesNotContain("Reward in", rig.Texts);
        Assert.Contains("Reward earned \u2713", rig.Texts);
        Assert.True(rig.Ads.CloseFullScreen());
        Assert.True(rig.Ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "reward 10 coins", "closed" }, events);
    }

    [Theory]
    [InlineData(0, 2, 0, 0)]     // no countdown: the reward is due at once, and so is the close control
    [InlineData(6, 2, 2, 6)]     // the usual video: closable after two seconds, paid after six
    [InlineData(3, 5, 3, 3)]     // a close control set later than the reward comes with the reward
    [InlineData(4, 0, 0, 4)]     // closable from the start
    public void A_rewarded_videos_close_control_never_comes_after_its_reward(double rewardAfter, double closeAfter,
        double expectedClose, double expectedCountdown)
    {
        // No engine is attached here: the test moves time itself through Update. The expected
        // close time is the smaller of the two settings, so 3 and 5 give 3, and the countdown
        // equals the reward time.
        var ads = new AdServices(new AdOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, RewardAfter = rewardAfter, RewardedCloseAfter = closeAfter });
        var video = ads.Main.RewardedVideo;
        var events = Events(video);
        video.LoadAd(new AdRequest(), "unit");
        video.Show();
        var ad = ads.Showing!;
        Assert.Equal(expectedClose, ad.CloseAfter);
        Assert.Equal(expectedCountdown, ad.Countdown);
        // The whole countdown passes in one step, which is zero in the first row; reaching the
        // deadline exactly must be enough to pay the reward.
        ads.Update(expectedCountdown);
        Assert.True(ad.RewardPaid);
        Assert.True(ads.CloseFullScreen());
        Assert.True(ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "reward 10 coins", "closed" }, events);
    }

    [Fact]
    public void A_rewarded_video_with_no_countdown_pays_even_when_closed_before_any_frame()
    {
        // Update is never called in this test, so a reward due at zero seconds has to be paid by
        // showing or closing the ad, and still be reported before the close.
        var ads = new AdServices(new AdOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, RewardAfter = 0 });
        var video = ads.Main.RewardedVideo;
        var events = Events(video);
        video.LoadAd(new AdRequest(), "unit");
        video.Show();
        Assert.True(ads.CloseFullScreen());
        Assert.True(ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "reward 10 coins", "closed" }, events);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_events_still_arrive()
    {
        using var rig = new Rig(new AdOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, RewardAfter = 0.5 });
        var video = rig.Ads.Main.RewardedVideo;
        int closed = 0;
        // The exception is thrown on the callback's thread. It must end up in the log with its
        // message and must not keep the later close event from its handler.
        video.OnAdRewarded += (_, _) => throw new InvalidOperationException("boom");
        // Interlocked because the handler runs off the test's thread.
        video.OnAdClosed += (_, _) => Interlocked.Increment(ref closed);
        video.LoadAd(new AdRequest(), "unit");
        video.Show();
        rig.T.Run(0.6f, Dt);
        Assert.True(rig.Ads.CloseFullScreen());
        Assert.True(rig.Ads.WaitForCallbacks(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, closed);
        Assert.Contains(rig.T.Log.Lines, l => l.StartsWith("Error in an ad callback", StringComparison.Ordinal) && l.Contains("boom"));
    }

    [Fact]
    public void The_video_network_shows_a_skippable_video()
    {
        using var rig = new Rig();
        rig.Ads.Video.Initialize("5500001", testMode: true);
        rig.Ads.Video.Show();
        rig.T.Frame(Dt);
        Assert.Contains("Video ad", rig.Texts);
        Assert.Contains("Skip in", rig.Texts);
        Assert.Contains("Test ad", rig.Texts);
        // With the frame already run this makes 5.1 seconds, after which the control that was
        // counting down under "Skip in" accepts the click.
        rig.T.Run(5f, Dt);
        rig.Click(rig.CloseAt);
        Assert.Null(rig.Ads.Showing);
        // Another video is ready after the close without a second Initialize.
        Assert.True(rig.Ads.Video.IsReady());
    }

    [Fact]
    public void Every_engine_has_networks_of_its_own()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        // An engine has no ad services until For or Attach is called; For creates them on the
        // first call and returns the same object afterwards.
        Assert.Null(a.Engine.Ads);
        var first = AdServices.For(a.Engine);
        Assert.Same(first, AdServices.For(a.Engine));
        Assert.Same(first, a.Engine.Ads);
        Assert.NotSame(first, AdServices.For(b.Engine));
    }

    [Fact]
    public void Attaching_again_lets_the_earlier_networks_go()
    {
        using var rig = new Rig();
        var old = rig.Ads;
        old.Main.CreateBanner("unit", AdSize.Banner, AdPosition.TopLeft).LoadAd(new AdRequest());
        rig.T.Frame(Dt);
        string name = old.Main.Banners[0].Product.Name;
        Assert.Contains(name, rig.Texts);

        // Attaching replaces the engine's services: For now returns the new object, and the banner
        // of the old one is gone from the next frame although nobody hid it.
        var fresh = AdServices.Attach(rig.T.Engine, AdOptions.Instant());
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, AdServices.For(rig.T.Engine));
        rig.T.Frame(Dt);
        Assert.DoesNotContain(name, rig.Texts);
    }
}
