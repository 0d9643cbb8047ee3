using System.Numerics;
using Platform;
using Platform.Backends;
using Platform.Input;
using Platform.Ui;

namespace MobileServices.Device;

/// <summary>Where the share panel's parts go on the canvas (canvas units; multiply by the interface scale for pixels).</summary>
public static class ShareLayout
{
    public const float CardWidth = 760, CardHeight = 380;
    public const float ButtonWidth = 220, ButtonHeight = 58, ButtonGap = 28;

    public static RectF Card(RectF canvas) =>
        new(canvas.X + (canvas.W - CardWidth) / 2, canvas.Y + (canvas.H - CardHeight) / 2, CardWidth, CardHeight);

    public static RectF TextBox(RectF canvas)
    {
        var c = Card(canvas);
        return new RectF(c.X + 36, c.Y + 96, c.W - 72, 150);
    }

    public static RectF CopyButton(RectF canvas)
    {
        var c = Card(canvas);
        return new RectF(c.X + c.W / 2 - ButtonGap / 2 - ButtonWidth, c.Bottom - 34 - ButtonHeight, ButtonWidth, ButtonHeight);
    }

    public static RectF CloseButton(RectF canvas)
    {
        var c = Card(canvas);
        return new RectF(c.X + c.W / 2 + ButtonGap / 2, c.Bottom - 34 - ButtonHeight, ButtonWidth, ButtonHeight);
    }
}

/// <summary>
/// The desktop's share sheet: a panel over the interface showing the text offered for sharing,
/// with a button that copies it to the clipboard and one that closes the panel (Esc too). While
/// open it is on the overlay stack it was given. Belongs to the main thread.
/// </summary>
public sealed class ShareSheet : IOverlay
{
    public const string CopyLabel = "Copy";
    public const string CloseLabel = "Close";
    public const string CopiedNote = "Copied to the clipboard";
    public const string NoClipboardNote = "There is no clipboard to copy to";

    private static readonly Rgba Shade = new(0, 0, 0, 165);
    private static readonly Rgba Card = new(26, 29, 41);
    private static readonly Rgba Box = new(14, 15, 22);
    private static readonly Rgba Soft = new(196, 201, 214);
    private static readonly Rgba Accent = new(255, 122, 24);
    private static readonly Rgba Ink = new(14, 15, 20);

    private readonly IWindow _window;
    private readonly Action<string> _log;
    private OverlayStack? _overlays;
    private bool _fresh;
    private int _hover; // 0 none, 1 copy, 2 close

    public ShareSheet(IWindow window, Action<string> log, OverlayStack? overlays = null)
    {
        _window = window;
        _log = log;
        _overlays = overlays;
    }

    /// <summary>Drawn over the whole interface; it reads its own clicks and keys.</summary>
    public OverlayLayer Layer => OverlayLayer.Screen;

    public bool IsShowing { get; private set; }
    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";

    /// <summary>What the last copy did: null before one, else whether the text reached the clipboard.</summary>
    public bool? Copied { get; private set; }

    /// <summary>How many times the panel was opened.</summary>
    public int TimesShown { get; private set; }

    /// <summary>Opens the panel with this text (replacing what it showed).</summary>
    public void Show(string title, string text)
    {
        Title = title ?? "";
        Text = text ?? "";
        Copied = null;
        IsShowing = true;
        TimesShown++;
        _fresh = true; // the key or click that opened it does nothing more
        _overlays?.Push(this);
    }

    public void Close()
    {
        IsShowing = false;
        _hover = 0;
        _overlays?.Remove(this);
    }

    /// <summary>Leaves the overlay stack for good (its services were let go).</summary>
    internal void LeaveOverlays()
    {
        _overlays?.Remove(this);
        _overlays = null;
    }

    /// <summary>Puts the text on the clipboard; false when there is none.</summary>
    public bool Copy()
    {
        if (!IsShowing) return false;
        bool ok = _window.SetClipboardText(Text);
        Copied = ok;
        if (!ok) _log("There is no clipboard to copy the shared text to.");
        return ok;
    }

    /// <summary>Clicks on its buttons, Enter (copy) and Esc (close). True while the panel is shown.</summary>
    public bool HandleInput(IInput input, RectF canvas, float scale)
    {
        if (!IsShowing) return false;
        var p = input.MousePosition / Math.Max(scale, 1e-6f);
        _hover = ShareLayout.CopyButton(canvas).Contains(p) ? 1 : ShareLayout.CloseButton(canvas).Contains(p) ? 2 : 0;
        if (_fresh)
        {
            _fresh = false;
            return true;
        }
        bool click = input.IsMousePressed(MouseButton.Left);
        if (input.IsKeyPressed(Key.Escape) || input.IsPadPressed(PadButton.B) || (click && _hover == 2)) Close();
        else if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KeypadEnter) || input.IsPadPressed(PadButton.A) ||
                 (click && _hover == 1)) Copy();
        return true;
    }

    /// <summary>Draws the panel over everything, when shown.</summary>
    public void Draw(IGraphics g, RectF canvas, float s)
    {
        if (!IsShowing) return;
        g.FillRect(canvas.Scaled(s), Shade);
        var card = ShareLayout.Card(canvas).Scaled(s);
        g.FillRoundedRect(card, 18 * s, Card);
        g.FillRect(new RectF(card.X, card.Y + 74 * s, card.W, 4 * s), Accent);

        float titleSize = OverlayText.Fit(g, Title, 38 * s, card.W - 60 * s);
        OverlayText.Centred(g, Title, card.X + card.W / 2, card.Y + 20 * s, titleSize, Rgba.White);

        var box = ShareLayout.TextBox(canvas).Scaled(s);
        g.FillRoundedRect(box, 10 * s, Box);
        g.BeginClip(box);
        float y = box.Y + 18 * s;
        foreach (var line in Text.Split('\n'))
        {
            float size = OverlayText.Fit(g, line, 26 * s, box.W - 36 * s);
            g.DrawText(line, new Vector2(box.X + 18 * s, y), size, Rgba.White);
            y += size + 14 * s;
        }
        g.EndClip();

        if (Copied is { } ok)
        {
            string note = ok ? CopiedNote : NoClipboardNote;
            OverlayText.Centred(g, note, card.X + card.W / 2, box.Bottom + 6 * s, 20 * s, ok ? Accent : Soft);
        }
        Pill(g, ShareLayout.CopyButton(canvas).Scaled(s), CopyLabel, 26 * s, _hover == 1 ? Accent.Scale(1.12f) : Accent, Ink);
        Pill(g, ShareLayout.CloseButton(canvas).Scaled(s), CloseLabel, 26 * s, _hover == 2 ? new Rgba(92, 98, 118) : new Rgba(64, 69, 86), Rgba.White);
    }

    private static void Pill(IGraphics g, RectF r, string text, float size, Rgba fill, Rgba ink)
    {
        g.FillRoundedRect(r, r.H / 2, fill);
        var m = g.MeasureText(text, size);
        g.DrawText(text, new Vector2(r.X + (r.W - m.X) / 2, r.Y + (r.H - size) / 2), size, ink);
    }
}
