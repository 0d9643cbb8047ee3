/*
 * Drives the UI through a headless engine: a test puts mouse or key input into the backend, steps
 * a frame, then checks the recorded clicks or the focus. Apart from the fill, layout and fading
 * tests, each starts from Menu, which builds button A above button B and hands over an engine that
 * has already run one frame. Input has to be set before the frame that is to see it. The points
 * (640, 260) and (640, 460) are the centres of A and B on a canvas of 1280 by 720.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Engine;

public class UiTests
{
    /// <summary>
    /// NaN has a row of its own because Math.Clamp hands NaN back, so a clamp alone would store it;
    /// here it has to end as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_within_zero_and_one(float set, float stored)
    {
        var image = new ImageWidget { FillAmount = set };
        Assert.Equal(stored, image.FillAmount);
    }

    [Fact]
    public void Layout_places_by_anchor_pivot_and_stretches_with_margins()
    {
        var parent = new RectF(0, 0, 1280, 720);
        // The pivot follows the anchor: with anchor 1 the right edge lies 20 inside the parent's,
        // so x is 1280 - 20 - 200 = 1060, while anchor 0 puts the top 30 below the parent's.
        var topRight = new UiLayout().Place(1f, 0f, -20, 30, 200, 100).Resolve(parent);
        Assert.Equal(new RectF(1060, 30, 200, 100), topRight);
        // The margins run left, top, right, bottom, which leaves 1280 - 10 - 30 = 1240 across and
        // 720 - 20 - 40 = 660 down.
        var filled = new UiLayout().Stretch(10, 20, 30, 40).Resolve(parent);
        Assert.Equal(new RectF(10, 20, 1240, 660), filled);
    }

    /// <summary>
    /// The caller owns the engine and must dispose it. A deconstructed tuple cannot be declared
    /// with using, hence the second name _t in the tests.
    /// </summary>
    private static (TestEngine t, Button a, Button b, List<string> clicks) Menu(bool coverWithPopup = false)
    {
        var clicks = new List<string>();
        Button? a = null, b = null;
        var t = new TestEngine(("S", s =>
        {
            var root = s.Root("Canvas");
            root.Layout.Stretch();
            var na = root.Child("A");
            // A spans 540 to 740 across and 230 to 290 down, B the same width and 430 to 490 down,
            // so a point on one is never on the other.
            na.Layout.Place(0.5f, 0.5f, 0, -100, 200, 60);
            na.Add(new ImageWidget());
            a = na.Add(new Button()).OnClick(() => clicks.Add("A"));
            var nb = root.Child("B");
            nb.Layout.Place(0.5f, 0.5f, 0, 100, 200, 60);
            nb.Add(new ImageWidget());
            b = nb.Add(new Button()).OnClick(() => clicks.Add("B"));
            if (coverWithPopup)
            {
                // The shade is the last child, so it lies over both buttons, and it has an image
                // but no button: it can stop a click without answering it.
                var shade = root.Child("Shade");
                shade.Layout.Stretch();
                shade.Add(new ImageWidget());
            }
        }));
        // a and b are set only when the factory runs, so the scene has to be loaded before they
        // are returned as not null.
        t.Engine.Scenes.LoadNow(0);
        t.Frame();
        return (t, a!, b!, clicks);
    }

    [Fact]
    public void Mouse_click_on_a_button_calls_its_operation_in_any_window_size()
    {
        var (t, _, _, clicks) = Menu();
        using var _t = t;
        // The canvas point behind the press is 690 / 1.5 = 460, the middle of B. Taken unscaled,
        // 690 would fall below B's lower edge at 490 and the test would see no click.
        t.Backend.Window.Width = 1920;
        t.Backend.Window.Height = 1080;
        t.Frame();
        // Button B is centred 100 canvas units below the middle: 150 pixels at 1.5x.
        var at = new Vector2(960, 540 + 150);
        t.Backend.Input.MouseDown(at);
        t.Frame();
        t.Backend.Input.MouseUp();
        t.Frame();
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_the_button_once()
    {
        var (t, _, _, clicks) = Menu();
        using var _t = t;
        // Only the first of the three frames gets input; the two idle ones give a late or repeated
        // click the chance to show up in the list.
        t.Backend.Input.QuickClick(new Vector2(640, 460));
        t.Frame();
        t.Frame();
        t.Frame();
        Assert.Equal(new[] { "B" }, clicks);

        // Two taps in two frames in a row are two clicks.
        t.Backend.Input.QuickClick(new Vector2(640, 260));
        t.Frame();
        t.Backend.Input.QuickClick(new Vector2(640, 260));
        t.Frame();
        t.Frame();
        Assert.Equal(new[] { "B", "A", "A" }, clicks);
    }

    [Theory]
    // frames: what each frame brings to the mouse (d: pressed and held, u: let go, t: pressed
    // and let go within the frame, r: let go and pressed again within it, -: nothing);
    // held: whether a control worked by holding it down was down after each frame.
    [InlineData("t--", "+--", 1)]
    [InlineData("d-u-", "++--", 1)]
    [InlineData("dru-", "++--", 2)]
    [InlineData("tt-", "++-", 2)]
    public void A_control_held_down_sees_every_press_however_short(string frames, string held, int clicks)
    {
        // A tap shows as down after its own frame and as up only after the next. In "tt-" the
        // second frame therefore has to finish the first tap and start the second, which leaves
        // the control down twice and gives two clicks. In "dru-" the release and new press share a
        // frame, so the control never looks up there, yet the click count shows that the release
        // was seen.
        var (t, a, _, _) = Menu();
        using var _t = t;
        bool down = false;
        int clicked = 0;
        a.OnPointerDown(() => down = true).OnPointerUp(() => down = false).OnClick(() => clicked++);
        var at = new Vector2(640, 260);
        var seen = "";
        foreach (char f in frames)
        {
            var input = t.Backend.Input;
            if (f == 'd') input.MouseDown(at);
            else if (f == 'u') input.MouseUp();
            else if (f == 't') input.QuickClick(at);
            else if (f == 'r')
            {
                input.MouseUp();
                input.MouseDown(at);
            }
            t.Frame();
            // Sampled after the frame, so a press and release that were both delivered inside one
            // frame would leave '-' and fail the "t--" row.
            seen += down ? '+' : '-';
        }
        Assert.Equal(held, seen);
        Assert.Equal(clicks, clicked);
    }

    [Theory]
    // a faded group still takes clicks; one faded right out is as good as gone, and what lies
    // under it takes the click
    [InlineData(1f, "A")]
    [InlineData(0.3f, "A")]
    [InlineData(0f, "Under")]
    public void A_faded_group_takes_clicks_until_it_has_faded_right_out(float alpha, string clicked)
    {
        var clicks = new List<string>();
        SceneNode? a = null;
        using var t = new TestEngine(("S", s =>
        {
            var root = s.Root("Canvas");
            root.Layout.Stretch();
            var under = root.Child("Under");
            under.Layout.Stretch();
            under.Add(new ImageWidget());
            under.Add(new Button()).OnClick(() => clicks.Add("Under"));
            // A comes after Under among the children and so lies on top of it; Under fills the
            // canvas, so it is there to take a click that A lets through.
            a = root.Child("A");
            a.Layout.Place(0.5f, 0.5f, 0, -100, 200, 60);
            a.Add(new ImageWidget());
            a.Add(new Button()).OnClick(() => clicks.Add("A"));
            a.Add(new UiGroup { Alpha = alpha });
        }));
        t.Engine.Scenes.LoadNow(0);
        t.Frame();
        t.Backend.Input.QuickClick(new Vector2(640, 260));
        t.Frame();
        t.Frame();
        Assert.Equal(new[] { clicked }, clicks);
        // Fading out must not switch the node off: the click passes through A while A itself stays
        // active.
        Assert.True(a!.ActiveSelf);
    }

    [Fact]
    public void A_press_released_outside_the_button_is_no_click()
    {
        var (t, _, _, clicks) = Menu();
        using var _t = t;
        t.Backend.Input.MouseDown(new Vector2(640, 460));
        t.Frame();
        // The pointer moves away before the release, in the same frame, so the press began on B
        // but ends at a point where there is no button.
        t.Backend.Input.MousePosition = new Vector2(10, 10);
        t.Backend.Input.MouseUp();
        t.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_popup_shade_blocks_clicks_on_the_buttons_under_it()
    {
        var (t, _, _, clicks) = Menu(coverWithPopup: true);
        using var _t = t;
        t.Backend.Input.MouseDown(new Vector2(640, 460));
        t.Frame();
        t.Backend.Input.MouseUp();
        t.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Keyboard_moves_focus_between_buttons_and_enter_presses_the_focused_one()
    {
        var (t, a, b, clicks) = Menu();
        using var _t = t;
        // With no default button set, the first Down only brings the focus to A; it takes the
        // second to move on to B.
        t.Backend.Input.Tap(Platform.Input.Key.Down);
        t.Frame();
        Assert.Same(a, t.Engine.Ui.Focused);
        t.Backend.Input.Tap(Platform.Input.Key.Down);
        t.Frame();
        Assert.Same(b, t.Engine.Ui.Focused);
        t.Backend.Input.Tap(Platform.Input.Key.Enter);
        t.Frame();
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void Enter_with_nothing_in_focus_shows_the_default_button_and_the_next_enter_presses_it()
    {
        var (t, _, b, clicks) = Menu();
        using var _t = t;
        // The first Enter is used up by showing the focus, so a player never presses a button that
        // was not yet marked; the empty click list checks that.
        b.DefaultFocus = true;
        t.Backend.Input.Tap(Platform.Input.Key.Enter);
        t.Frame();
        Assert.Same(b, t.Engine.Ui.Focused);
        Assert.True(t.Engine.Ui.ShowFocus);
        Assert.Empty(clicks);
        t.Backend.Input.Tap(Platform.Input.Key.Enter);
        t.Frame();
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Theory]
    // A panel opened over the focused button takes the focus to its own default; closed, the
    // focus goes back to the default of what is under it. With the mouse in use nothing is focused.
    [InlineData(true, "Ok", "B")]
    [InlineData(false, null, null)]
    public void A_panel_over_the_focused_button_takes_the_focus_to_its_default(bool onTheKeys, string? onPanel, string? afterClose)
    {
        var (t, a, b, clicks) = Menu();
        using var _t = t;
        b.DefaultFocus = true;
        var root = a.Node.Parent!;
        // The panel is added to a scene already running, as the root's last child, so it covers A
        // and B once active. It stays inactive at first to let the focus settle on the buttons
        // beneath.
        var panel = root.Child("Panel");
        panel.Layout.Stretch();
        panel.Add(new ImageWidget());
        var okNode = panel.Child("Ok");
        okNode.Layout.Place(0.5f, 0.5f, 0, 250, 200, 60);
        okNode.Add(new ImageWidget());
        var ok = okNode.Add(new Button()).OnClick(() => clicks.Add("Ok"));
        ok.DefaultFocus = true;
        panel.SetActive(false);
        t.Frame();
        // Down goes to the default B and Up moves on to A. Leaving the focus on A matters: when
        // the panel closes the expected name is B, which tells the default apart from the button
        // last in focus.
        if (onTheKeys)
        {
            t.Backend.Input.Tap(Platform.Input.Key.Down);
            t.Frame();
            t.Backend.Input.Tap(Platform.Input.Key.Up);
            t.Frame();
            Assert.Same(a, t.Engine.Ui.Focused);
        }

        panel.SetActive(true);
        t.Frame();
        t.Frame();
        // The null-conditional lets the mouse row compare with null, as no key was touched there
        // and nothing may gain focus.
        Assert.Equal(onPanel, t.Engine.Ui.Focused?.Node.Name);
        if (onTheKeys)
        {
            // Enter presses what is shown in focus, never the covered button.
            t.Backend.Input.Tap(Platform.Input.Key.Enter);
            t.Frame();
            Assert.Equal(new[] { "Ok" }, clicks);
        }

        panel.SetActive(false);
        t.Frame();
        t.Frame();
        Assert.Equal(afterClose, t.Engine.Ui.Focused?.Node.Name);
    }

    [Fact]
    public void Moved_menu_keys_move_and_press_instead_of_the_old_ones()
    {
        var (t, a, b, clicks) = Menu();
        using var _t = t;
        var bindings = t.Engine.Bindings;
        // The menu actions are defined before their keys are moved, so that RebindKey has them to
        // work on.
        UiSystem.DefineActions(bindings);
        bindings.RebindKey(UiSystem.MenuDown, Platform.Input.Key.J);
        bindings.RebindKey(UiSystem.MenuPress, Platform.Input.Key.Space);

        t.Backend.Input.Tap(Platform.Input.Key.Down);
        t.Frame();
        Assert.Null(t.Engine.Ui.Focused);
        t.Backend.Input.Tap(Platform.Input.Key.J);
        t.Frame();
        t.Backend.Input.Tap(Platform.Input.Key.J);
        t.Frame();
        // Two taps of J are needed, as the first only brings the focus in; the Down before them
        // has to count for nothing.
        Assert.Same(b, t.Engine.Ui.Focused);
        t.Backend.Input.Tap(Platform.Input.Key.Enter);
        t.Frame();
        Assert.Empty(clicks);
        t.Backend.Input.Tap(Platform.Input.Key.Space);
        t.Frame();
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void Focus_starts_on_the_panel_default_button_and_never_on_a_covered_one()
    {
        var (t, a, b, _) = Menu();
        using var _t = t;
        // B is second in order, so landing on it with a single Down shows that the default goes
        // before the first button.
        b.DefaultFocus = true;
        t.Backend.Input.Tap(Platform.Input.Key.Down);
        t.Frame();
        Assert.Same(b, t.Engine.Ui.Focused);

        // The same default lies under the shade here, and no other button is free, so the focus
        // has to stay null rather than fall back on a covered button.
        var (t2, _, b2, _) = Menu(coverWithPopup: true);
        using var _t2 = t2;
        b2.DefaultFocus = true;
        t2.Backend.Input.Tap(Platform.Input.Key.Down);
        t2.Frame();
        Assert.Null(t2.Engine.Ui.Focused);
    }
}
