/*
 * Runs the share panel on a test engine whose scene is one button filling the canvas, so that
 * input getting past the panel shows up as an entry in Clicks. Rig attaches the services, loads
 * the scene and runs a frame; after that its helpers queue input on the backend and run frames,
 * since input takes effect only when a frame is processed. The tests then read the texts of the
 * last frame, the clipboard and the panel's own state.
 */
using System.Numerics;
using MobileServices.Ads;
using MobileServices.Device;
using Platform;
using Platform.Input;
using Platform.Tests.Engine;
using Platform.Ui;
using Xunit;

namespace MobileServices.Tests.Device;

/// <summary>The share panel on a headless engine: drawn over the scene, taking its input, copying to the clipboard.</summary>
public class ShareSheetTests
{
    /// <summary>
    /// The line break matters: the panel draws the two lines as separate texts, the first with its
    /// trailing space, while the clipboard must receive the whole string unchanged.
    /// </summary>
    private const string Text = "Check out Apex Rivals? \nhttps://play.apexrivals.games/store/apps/details?id=com.apexrivals.racing";

    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T;
        public readonly DeviceServices Device;
        public readonly List<string> Clicks = new();

        public Rig(bool withAds = false)
        {
            T = new TestEngine(("S", s =>
            {
                var root = s.Root("Canvas");
                root.Layout.Stretch();
                var n = root.Child("Everywhere");
                n.Layout.Stretch();
                n.Add(new ImageWidget());
                n.Add(new Button()).OnClick(() => Clicks.Add("button"));
            }));
            if (withAds) AdServices.Attach(T.Engine, AdOptions.Instant());
            Device = DeviceServices.Attach(T.Engine, new DeviceSetup { App = new AppIdentity("Apex Rivals", "com.apexrivals.racing") });
            T.Engine.Scenes.LoadNow(0);
            T.Frame();
        }

        public ShareSheet Share => Device.Share;
        public IReadOnlyList<string> Texts => T.Backend.Graphics.LastFrameTexts;
        private RectF Canvas => T.Engine.Ui.Canvas;
        /// <summary>
        /// ShareLayout works in canvas units and the mouse in screen positions, so the rectangle is
        /// multiplied by the interface's scale before its centre is taken.
        /// </summary>
        public Vector2 CopyAt => ShareLayout.CopyButton(Canvas).Scaled(T.Engine.Ui.Scale).Center;
        public Vector2 CloseAt => ShareLayout.CloseButton(Canvas).Scaled(T.Engine.Ui.Scale).Center;
        public static readonly Vector2 Corner = new(20, 20); // off the panel, over the scene's button

        public void Open()
        {
            Share.Show("Share", Text);
            T.Frame();
        }

        /// <summary>
        /// Press and release get a frame each, so that the interface sees the button go down and
        /// then come up.
        /// </summary>
        public void Click(Vector2 at)
        {
            T.Backend.Input.MouseDown(at);
            T.Frame();
            T.Backend.Input.MouseUp();
            T.Frame();
        }

        public void Tap(Key key)
        {
            T.Backend.Input.Tap(key);
            T.Frame();
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the ad services, also drawing over the interface, do not let input through under it
    public void The_panel_draws_the_text_over_the_scene_and_nothing_under_it_takes_a_click(bool withAds)
    {
        using var rig = new Rig(withAds);
        // This first click shows that the corner does reach the scene's button. The count of one
        // then has to hold after the panel opens, through a click, an arrow key and Enter.
        rig.Click(Rig.Corner);
        Assert.Single(rig.Clicks);

        rig.Open();
        Assert.Contains("Share", rig.Texts);
        Assert.Contains("Check out Apex Rivals? ", rig.Texts);
        Assert.Contains("https://play.apexrivals.games/store/apps/details?id=com.apexrivals.racing", rig.Texts);
        Assert.Contains(ShareSheet.CopyLabel, rig.Texts);
        Assert.Contains(ShareSheet.CloseLabel, rig.Texts);
        rig.Click(Rig.Corner);
        rig.Tap(Key.Down);
        rig.Tap(Key.Enter);
        Assert.Single(rig.Clicks);
        Assert.True(rig.Share.IsShowing);
    }

    public enum Copying { Click, Enter }

    [Theory]
    [InlineData(Copying.Click)]
    [InlineData(Copying.Enter)]
    public void Copy_puts_the_text_on_the_clipboard_and_says_so(Copying how)
    {
        using var rig = new Rig();
        rig.Open();
        Assert.Null(rig.T.Backend.Window.Clipboard);
        if (how == Copying.Click) rig.Click(rig.CopyAt);
        else rig.Tap(Key.Enter);
        Assert.Equal(Text, rig.T.Backend.Window.Clipboard);
        Assert.True(rig.Share.Copied);
        Assert.Contains(ShareSheet.CopiedNote, rig.Texts);
        Assert.True(rig.Share.IsShowing);
    }

    /// <summary>
    /// The tap is queued with no frame run, so Enter arrives in the very frame that first shows the
    /// panel, where Enter would normally copy. The panel must ignore that press: Copied stays null,
    /// meaning no copy was tried, until a fresh Enter makes it true.
    /// </summary>
    [Fact]
    public void The_key_press_that_opened_the_panel_does_not_copy_as_well()
    {
        using var rig = new Rig();
        rig.T.Backend.Input.Tap(Key.Enter);
        rig.Open();
        Assert.Null(rig.Share.Copied);
        rig.Tap(Key.Enter);
        Assert.True(rig.Share.Copied);
    }

    public enum Closing { CloseButton, Escape, PadB }

    [Theory]
    [InlineData(Closing.CloseButton)]
    [InlineData(Closing.Escape)]
    [InlineData(Closing.PadB)]
    public void The_close_button_Esc_and_gamepad_B_close_it_and_the_scene_takes_clicks_again(Closing how)
    {
        using var rig = new Rig();
        rig.Open();
        switch (how)
        {
            case Closing.CloseButton: rig.Click(rig.CloseAt); break;
            case Closing.Escape: rig.Tap(Key.Escape); break;
            case Closing.PadB:
                rig.T.Backend.Input.PressPad(PadButton.B);
                rig.T.Frame();
                rig.T.Backend.Input.ReleasePad(PadButton.B);
                break;
        }
        Assert.False(rig.Share.IsShowing);
        Assert.Null(rig.T.Backend.Window.Clipboard);
        Assert.DoesNotContain(ShareSheet.CopyLabel, rig.Texts);
        // Checked before the next click, so that a closing press that also reached the scene's
        // button underneath would be caught.
        Assert.Empty(rig.Clicks);
        rig.Click(Rig.Corner);
        Assert.Single(rig.Clicks);
    }
}
