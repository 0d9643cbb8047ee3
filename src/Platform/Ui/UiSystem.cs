using System.Numerics;
using Platform.Input;
using Platform.Scenes;

namespace Platform.Ui;

/// <summary>
/// Lays out, draws and drives the widgets of the live scene on a 1280×720 reference canvas
/// scaled to the window: mouse hover, press and click, and focus moved by keyboard or gamepad.
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    private readonly Engine _engine;
    private readonly List<(Widget Widget, RectF Rect, Rgba Tint)> _drawList = new();
    private readonly List<SceneNode> _roots = new();
    private readonly List<Button> _navigable = new();
    private Button? _pressed;
    private Button? _hovered;
    private float _navRepeat;
    private Vector2 _lastMouse;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas in canvas units: 1280×720 or wider/taller to match the window's shape.</summary>
    public RectF Canvas { get; private set; } = new(0, 0, 1280, 720);

    public Button? Focused { get; private set; }
    public bool ShowFocus { get; private set; }
    public Button? Hovered => _hovered;

    /// <summary>The mouse is over a widget that takes clicks.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>What is up over the scene (its popups, what is drawn over the interface), in the order it opened; the one on top takes the input.</summary>
    public OverlayStack Overlays { get; } = new();

    /// <summary>
    /// Clicks, hovering and focus moves reach the interface: nothing drawn over it (a
    /// <see cref="OverlayLayer.Screen"/> overlay) is on top of the overlays.
    /// </summary>
    public bool TakesInput => Overlays.InterfaceTakesInput;

    /// <summary>Window pixels to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) => windowPoint / Scale;

    /// <summary>Lays out and handles input; runs once a frame before the frame hooks.</summary>
    internal void Update()
    {
        // A simulation nobody watches has no pointer, no keys and nothing to lay out.
        if (!_engine.Watched) return;
        var w = _engine.Window;
        int width = Math.Max(1, w.Width), height = Math.Max(1, w.Height);
        Scale = Math.Min(width / ReferenceSize.X, height / ReferenceSize.Y);
        Canvas = new RectF(0, 0, width / Scale, height / Scale);
        Layout();
        // Asked once: something opened by this frame's click covers the interface from the next.
        bool blocked = !TakesInput;
        HandlePointer(blocked);
        HandleNavigation(blocked);
    }

    private void Layout()
    {
        _drawList.Clear();
        _navigable.Clear();
        _roots.Clear();
        _engine.Runtime.CollectRoots(_roots);
        // Canvases of a higher order draw later; equal orders keep scene order.
        for (int i = 1; i < _roots.Count; i++)
        {
            var r = _roots[i];
            int order = OrderOf(r);
            int j = i - 1;
            while (j >= 0 && OrderOf(_roots[j]) > order) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = r;
        }
        // Only canvases take part: a top node with a layout or a canvas marker (the 3D world has neither).
        foreach (var root in _roots)
            if (root.HasLayout || root.Get<UiCanvas>() is not null) LayoutNode(root, Canvas, Rgba.White);
    }

    private static int OrderOf(SceneNode root) => root.Get<UiCanvas>()?.SortOrder ?? 0;

    private void LayoutNode(SceneNode node, RectF parentRect, Rgba tint)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (node.Get<UiGroup>() is { IsActiveAndEnabled: true } group)
        {
            if (group.Alpha <= 0f) return;
            tint = tint.WithAlpha(tint.A / 255f * group.Alpha);
        }
        var rect = node.HasLayout ? node.Layout.Resolve(parentRect) : parentRect;
        if (node.HasLayout) node.Layout.Rect = rect;
        var button = node.Get<Button>();
        if (button is not null && button.IsActiveAndEnabled)
        {
            tint = tint.Multiply(button.CurrentTint);
            if (button.Navigable && button.Interactable) _navigable.Add(button);
        }
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget wd && wd.IsActiveAndEnabled) _drawList.Add((wd, rect, tint));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], rect, tint);
    }

    /// <summary>The button that a click at this canvas point would reach, or null.</summary>
    public Button? ButtonAt(Vector2 canvasPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var (widget, rect, _) = _drawList[i];
            if (!widget.RaycastTarget || !rect.Contains(canvasPoint)) continue;
            for (var n = widget.Node; n is not null; n = n.Parent)
            {
                var b = n.Get<Button>();
                if (b is not null && b.IsActiveAndEnabled) return b.Interactable ? b : null;
            }
            return null; // something that takes clicks covers the point
        }
        return null;
    }

    private bool AnyTargetAt(Vector2 canvasPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
            if (_drawList[i].Widget.RaycastTarget && _drawList[i].Rect.Contains(canvasPoint)) return true;
        return false;
    }

    private void HandlePointer(bool blocked)
    {
        if (blocked)
        {
            PointerOverUi = false;
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = null;
            if (_pressed is not null)
            {
                _pressed.IsPressed = false;
                _pressed.PointerUp();
                _pressed = null;
            }
            return;
        }
        var input = _engine.Input;
        var mouse = input.MousePosition;
        var p = ToCanvas(mouse);
        if (Vector2.DistanceSquared(mouse, _lastMouse) > 4f) ShowFocus = false;
        _lastMouse = mouse;
        var over = ButtonAt(p);
        PointerOverUi = AnyTargetAt(p);
        if (_hovered != over)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = over;
            if (over is not null) over.IsHovered = true;
        }
        // A press from an earlier frame ends first: let go, or let go and pressed again since.
        if (_pressed is not null && (input.IsMouseReleased(MouseButton.Left) || !input.IsMouseDown(MouseButton.Left) || !_pressed.IsActiveAndEnabled))
            LetGo(over);
        // A press let go within the frame it came in (a touchpad's tap) is held for this one
        // frame and let go in the next: it clicks, and a control held down sees it.
        if (input.IsMousePressed(MouseButton.Left) && over is not null)
        {
            _pressed = over;
            over.IsPressed = true;
            over.PointerDown();
        }
    }

    private void LetGo(Button? over)
    {
        var b = _pressed!;
        _pressed = null;
        b.IsPressed = false;
        b.PointerUp();
        if (over == b && b.IsActiveAndEnabled) b.Click();
    }

    public const string MenuGroup = "Menu";
    public const string MenuUp = "MenuUp";
    public const string MenuDown = "MenuDown";
    public const string MenuLeft = "MenuLeft";
    public const string MenuRight = "MenuRight";
    public const string MenuPress = "MenuPress";

    /// <summary>Moving the focus between buttons and pressing the focused one (the stick always moves it too).</summary>
    public static void DefineActions(Bindings bindings)
    {
        bindings.Define(MenuUp, MenuGroup, [Key.Up], [PadButton.DpadUp]);
        bindings.Define(MenuDown, MenuGroup, [Key.Down], [PadButton.DpadDown]);
        bindings.Define(MenuLeft, MenuGroup, [Key.Left], [PadButton.DpadLeft]);
        bindings.Define(MenuRight, MenuGroup, [Key.Right], [PadButton.DpadRight]);
        bindings.Define(MenuPress, MenuGroup, [Key.Enter, Key.KeypadEnter], [PadButton.A]);
    }

    private void HandleNavigation(bool blocked)
    {
        if (blocked) return;
        var input = _engine.Input;
        if (Focused is not null && (!Focused.IsActiveAndEnabled || !_navigable.Contains(Focused) || !Reachable(Focused))) Focused = null;
        // Gone, covered by a panel opened over it, or buttons come up where there were none (a
        // result panel): a player on the keys goes on from the default button of what is on top
        // now, never from one they cannot see.
        if (Focused is null && ShowFocus && _navigable.Count > 0) Focused = FirstReachable();

        var bindings = _engine.Bindings;
        if (!bindings.IsDefined(MenuPress)) DefineActions(bindings);
        Vector2 dir = Vector2.Zero;
        if (bindings.IsPressed(input, MenuUp)) dir = new(0, -1);
        else if (bindings.IsPressed(input, MenuDown)) dir = new(0, 1);
        else if (bindings.IsPressed(input, MenuLeft)) dir = new(-1, 0);
        else if (bindings.IsPressed(input, MenuRight)) dir = new(1, 0);
        else if (input.IsGamepadAvailable)
        {
            var stick = new Vector2(input.GamepadAxis(PadAxis.LeftX), input.GamepadAxis(PadAxis.LeftY));
            _navRepeat -= _engine.Clock.UnscaledDeltaTime;
            if (stick.Length() > 0.6f && _navRepeat <= 0f)
            {
                dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new(MathF.Sign(stick.X), 0) : new(0, MathF.Sign(stick.Y));
                _navRepeat = 0.25f;
            }
            else if (stick.Length() < 0.3f) _navRepeat = 0f;
        }

        if (dir.X != 0 && dir.Y == 0 && ShowFocus && Focused is { Steps: true } stepped)
        {
            stepped.Step((int)dir.X);
            dir = Vector2.Zero;
        }
        if (dir != Vector2.Zero && _navigable.Count > 0)
        {
            ShowFocus = true;
            Focused = Focused is null ? FirstReachable() : Neighbour(Focused, dir) ?? Focused;
        }

        bool activate = bindings.IsPressed(input, MenuPress);
        if (activate && Focused is not null && ShowFocus) Focused.Click();
        else if (activate && Focused is null && _navigable.Count > 0)
        {
            // Nothing in focus yet: the first press shows where it is (the panel's default), the next one presses it.
            ShowFocus = true;
            Focused = FirstReachable();
        }
    }

    /// <summary>Moves keyboard focus to a button (shown with a frame).</summary>
    public void Focus(Button? button)
    {
        Focused = button;
        ShowFocus = button is not null;
    }

    private bool Reachable(Button b) => b.Node.HasLayout && ButtonAt(b.Node.Layout.Rect.Center) == b;

    private Button? FirstReachable()
    {
        // Start at a reachable button marked as the panel's default, else at the top-left one.
        return TopLeft(preferred: true) ?? TopLeft(preferred: false);
    }

    private Button? TopLeft(bool preferred)
    {
        Button? best = null;
        foreach (var b in _navigable)
        {
            if ((preferred && !b.DefaultFocus) || !Reachable(b)) continue;
            if (best is null) { best = b; continue; }
            var r = b.Node.Layout.Rect;
            var br = best.Node.Layout.Rect;
            if (r.Y < br.Y - 10 || (MathF.Abs(r.Y - br.Y) <= 10 && r.X < br.X)) best = b;
        }
        return best;
    }

    private Button? Neighbour(Button from, Vector2 dir)
    {
        var c = from.Node.Layout.Rect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _navigable)
        {
            if (b == from || !Reachable(b)) continue;
            var d = b.Node.Layout.Rect.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Draws every shown widget, then the focus frame.</summary>
    internal void Draw()
    {
        Layout(); // panels shown or hidden by this frame's hooks
        var g = _engine.Graphics;
        float s = Scale;
        foreach (var (widget, rect, tint) in _drawList)
        {
            if (widget.IsDestroyed) continue;
            widget.Draw(g, rect.Scaled(s), s, tint);
        }
        if (ShowFocus && Focused is not null && Focused.IsActiveAndEnabled && Focused.Node.HasLayout)
        {
            var r = Focused.Node.Layout.Rect.Scaled(s);
            g.DrawRectOutline(new RectF(r.X - 4 * s, r.Y - 4 * s, r.W + 8 * s, r.H + 8 * s), 4 * s, new Rgba(255, 210, 40));
        }
    }
}
