using System.Numerics;
using Platform.Ads;
using Platform.Device;
using Platform.Input;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Engine;

/// <summary>The overlay stack: what is on top, and who takes the clicks and keys while it is.</summary>
public class OverlayTests
{
    /// <summary>
    /// Carries just a name and a layer, so the stack's order can be tested without nodes or
    /// drawing.
    /// </summary>
    private sealed class Named : IOverlay
    {
        public Named(string name, OverlayLayer layer) { Name = name; Layer = layer; }
        public string Name { get; }
        public OverlayLayer Layer { get; }
    }

    // a and b are popups of the interface; ad and share are drawn over it.
    private static readonly Dictionary<string, Named> Overlays = new()
    {
        ["a"] = new("a", OverlayLayer.Interface),
        ["b"] = new("b", OverlayLayer.Interface),
        ["ad"] = new("ad", OverlayLayer.Screen),
        ["share"] = new("share", OverlayLayer.Screen),
    };

    /// <summary>
    /// A step "+x" pushes and "-x" removes. In "+ad,+a" the popup opens last but still lands under
    /// the ad, giving "a ad". In "+a,+b,+a" the second push of a neither doubles it nor moves it
    /// up, and "-a" on an empty stack changes nothing.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("+a", "a", true)]
    [InlineData("+a,+b", "a b", true)]
    [InlineData("+a,+b,-b", "a", true)]
    [InlineData("+a,+b,-a", "b", true)]
    [InlineData("+a,+b,+a", "a b", true)]
    [InlineData("+a,-a", "", true)]
    [InlineData("-a", "", true)]
    [InlineData("+ad", "ad", false)]
    [InlineData("+a,+ad", "a ad", false)]
    [InlineData("+ad,+a", "a ad", false)]
    [InlineData("+ad,+a,-ad", "a", true)]
    [InlineData("+ad,+a,+b", "a b ad", false)]
    [InlineData("+share,+ad", "share ad", false)]
    [InlineData("+ad,+share", "ad share", false)]
    [InlineData("+share,+ad,-ad", "share", false)]
    [InlineData("+a,+share,+b,+ad", "a b share ad", false)]
    public void Overlays_stack_in_the_order_they_opened_under_what_is_drawn_over_the_interface(
        string steps, string bottomToTop, bool interfaceTakesInput)
    {
        var stack = new OverlayStack();
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The same name gives the same object each time, so a removal or a repeated push meets
            // the instance already in the stack. Sharing them between cases is harmless, as they
            // can't change and the stack is new for each case.
            var o = Overlays[step[1..]];
            if (step[0] == '+') stack.Push(o);
            else stack.Remove(o);
        }
        Assert.Equal(bottomToTop, string.Join(" ", stack.BottomToTop.Select(o => ((Named)o).Name)));
        // With no overlay expected this is null, which matches the null name read from an empty
        // stack.
        var top = bottomToTop.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        Assert.Equal(top, (stack.Top as Named)?.Name);
        Assert.Equal(top is not null, stack.AnyUp);
        if (top is not null) Assert.True(stack.IsOnTop(Overlays[top]));
        Assert.Equal(interfaceTakesInput, stack.InterfaceTakesInput);
    }

    /// <summary>A scene button under everything, a popup over it, the ads and the share panel of the engine.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T;
        public readonly AdServices Ads;
        public readonly DeviceServices Device;
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Set by the scene lambda, so it is null until the constructor has loaded the scene.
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
                // Starts hidden, so the stack is empty until Open shows the node; showing it is
                // what puts the ModalPanel on the stack.
                popup.SetActive(false);
            }));
            // Without load time or a delay before closing, an ad is up after the single frame in
            // Open and one Esc can close it.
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

        /// <summary>
        /// Names overlays by their type, bottom first; an unexpected one becomes "?" and fails the
        /// comparison.
        /// </summary>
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
    /// The columns are what is opened, the stack from bottom to top, whose button gets the click,
    /// and the stack after Esc. For "ad,popup" the popup slips under the ad, so the click reaches
    /// no button, and Esc closes the ad and leaves "popup".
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
        // The click must close nothing, or the Esc below would start from a different stack.
        Assert.Equal(stack, rig.Stack);

        // One press may close only the top overlay; if it went on to the next, "share,ad" would
        // end up empty instead of "share".
        rig.T.Backend.Input.Tap(Key.Escape);
        rig.T.Frame();
        Assert.Equal(afterEsc, rig.Stack);
    }
}
