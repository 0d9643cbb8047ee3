/*
 * Puts a popup, a full-screen ad and the share panel on one engine and checks which of them gets
 * input. Rig builds the scene with the popup hidden; Open brings up one overlay by name and runs a
 * frame, so each opening is complete before the next. The test opens a list of them, then clicks
 * and presses Esc, comparing the stack and the recorded clicks at each stage.
 */
using System.Numerics;
using MobileServices.Ads;
using MobileServices.Device;
using Platform.Input;
using Platform.Tests.Engine;
using Platform.Ui;
using Xunit;

namespace MobileServices.Tests;

/// <summary>A popup of the interface, a full-screen ad and the share panel on the engine's one overlay stack.</summary>
public class ScreenOverlayTests
{
    /// <summary>A scene button under everything, a popup over it, the ads and the share panel of the engine.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T;
        public readonly AdServices Ads;
        public readonly DeviceServices Device;
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Filled in by the scene builder below, so it is usable only once the scene has been
        /// built.
        /// </summary>
        public ModalPanel Popup = null!;

        public Rig()
        {
            T = new TestEngine(("S", s =>
            {
                var root = s.Root("Canvas");
                root.Layout.Stretch();
                var under = root.Child("Scene");
                under.Layout.Stretch();
                under.Add(new ImageWidget());
                under.Add(new Button()).OnClick(() => Clicks.Add("scene"));
                var popup = root.Child("Popup");
                popup.Layout.Stretch();
                Popup = popup.Add(new ModalPanel());
                popup.Add(new ImageWidget());
                popup.Add(new Button()).OnClick(() => Clicks.Add("popup"));
                popup.SetActive(false);
            }));
            // With no load time and no wait before closing, an ad can be shown right after LoadAd
            // and closed by the first Esc; longer times would need the clock moved in between.
            Ads = AdServices.Attach(T.Engine, new AdOptions { MinLoadSeconds = 0, MaxLoadSeconds = 0, InterstitialCloseAfter = 0 });
            Device = DeviceServices.Attach(T.Engine, new DeviceSetup { App = new AppIdentity("Apex Rivals", "com.apexrivals.racing") });
            T.Engine.Scenes.LoadNow(0);
            T.Frame();
        }

        public void Open(string what)
        {
            switch (what)
            {
                case "popup": Popup.Node.SetActive(true); break;
                case "share": Device.Share.Show("Share", "Check out Apex Rivals?"); break;
                case "ad":
                    var i = Ads.Main.CreateInterstitial(MainAdNetwork.TestPublisher + "1033173712");
                    i.LoadAd(new AdRequest());
                    i.Show();
                    break;
            }
            T.Frame();
        }

        public string Stack => string.Join(" ", T.Engine.Ui.Overlays.BottomToTop.Select(o => o switch
        {
            ModalPanel => "popup",
            FullScreenAd => "ad",
            ShareSheet => "share",
            _ => "?",
        }));

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The popup lies below the other two whatever the order: ad,popup still stacks as popup ad.
    /// The ad and the share panel keep the order they opened in. A click is recorded only when the
    /// scene or the popup is on top, and closes nothing. Esc takes away just the top ad or share
    /// panel, so share,ad leaves share, while a popup on its own stays up.
    /// </summary>
    [Theory]
    [InlineData("", "", "scene", "")]
    [InlineData("popup", "popup", "popup", "popup")]
    [InlineData("ad", "ad", "", "")]
    [InlineData("share", "share", "", "")]
    [InlineData("popup,ad", "popup ad", "", "popup")]
    [InlineData("ad,popup", "popup ad", "", "popup")]
    [InlineData("popup,share", "popup share", "", "popup")]
    [InlineData("share,popup", "popup share", "", "popup")]
    [InlineData("share,ad", "share ad", "", "share")]
    [InlineData("ad,share", "ad share", "", "ad")]
    public void Only_the_overlay_on_top_takes_the_clicks_and_Esc(string opened, string stack, string clicked, string afterEsc)
    {
        using var rig = new Rig();
        foreach (var what in opened.Split(',', StringSplitOptions.RemoveEmptyEntries)) rig.Open(what);
        Assert.Equal(stack, rig.Stack);

        // Off the share panel's card and the ad's close control.
        rig.T.Backend.Input.MouseDown(new Vector2(20, 700));
        rig.T.Frame();
        rig.T.Backend.Input.MouseUp();
        rig.T.Frame();
        Assert.Equal(clicked, string.Join(" ", rig.Clicks));
        Assert.Equal(stack, rig.Stack);

        rig.T.Backend.Input.Tap(Key.Escape);
        rig.T.Frame();
        Assert.Equal(afterEsc, rig.Stack);
    }
}
