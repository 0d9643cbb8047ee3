using Game.Settings;
using Game.State;
using Platform.Input;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>One setting on the screen: its name, how its value reads, and how left and right change it.</summary>
public sealed class SettingRow
{
    public required string Label;
    public required Func<GameSettings, string> Show;
    public required Func<GameSettings, int, GameSettings> Step;

    /// <summary>For a slider, how full its bar is (0..1); null for a choice.</summary>
    public Func<GameSettings, float>? Bar;

    public TextWidget? Value;
    public ImageWidget? BarFill;
}

/// <summary>One key or pad button of an action on the controls page.</summary>
public sealed class BindingCell
{
    public required string Action;

    /// <summary>True for the gamepad column.</summary>
    public required bool Pad;

    /// <summary>Which of the action's keys (0 the first).</summary>
    public required int Slot;

    public TextWidget? Text;
    public ImageWidget? Face;
}

/// <summary>
/// The settings screen: pages of settings (sound, video, driving, controls) shown one at a time.
/// Every change goes through the settings service, which applies it at once and keeps it. The
/// controls page takes a new key by press-a-key capture: while it waits, the screen holds the
/// input (Esc or a click cancels), and a key that another action holds is swapped, or refused
/// when the game keeps it for itself; the line at the bottom says which.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>Entry n is page n.</summary>
    public required SceneNode[] pages;

    /// <summary>Entry n is page n's tab, and the face it lights while its page is open.</summary>
    public required Button[] tabs;
    public required ImageWidget[] tabFaces;

    public required Sprite openTab;
    public required Sprite closedTab;

    public required IReadOnlyList<SettingRow> rows;
    public required IReadOnlyList<BindingCell> cells;

    /// <summary>Under the video settings: what shows only from the next start.</summary>
    public required TextWidget videoNote;

    /// <summary>The line under the pages: what the last rebind did.</summary>
    public required TextWidget message;

    /// <summary>The popup the screen is on: its page keys work while it is on top.</summary>
    public required ModalPanel panel;

    private readonly CaptureOverlay _overlay = new();
    private readonly KeyCapture _capture = new();
    private BindingCell? _capturing;
    private bool _closeOverlay;
    private GameSettings? _shown;
    private int _page;

    public const int AudioPage = 0, VideoPage = 1, DrivingPage = 2, ControlsPage = 3;

    /// <summary>The page on show.</summary>
    public int Page => _page;

    /// <summary>Waiting for a key or button to bind.</summary>
    public bool IsCapturing => _capturing is not null;

    public SettingsService Service => SettingsService.Of(Engine);

    protected override void OnBegin()
    {
        ShowPage(_page);
        Refresh();
    }

    protected override void OnShown()
    {
        message.Text = "";
        Refresh();
        // A player on the keys or the pad starts on the open page's tab.
        if (Engine.Ui.ShowFocus) FocusTab();
    }

    private void FocusTab()
    {
        if (_page < tabs.Length) Engine.Ui.Focus(tabs[_page]);
    }

    protected override void OnHidden()
    {
        CancelCapture();
        _closeOverlay = false;
        Engine.Ui.Overlays.Remove(_overlay);
    }

    protected override void OnDestroyed() => Engine.Ui.Overlays.Remove(_overlay);

    public void ShowPage(int page)
    {
        if (page < 0 || page >= pages.Length) return;
        CancelCapture();
        _page = page;
        for (int n = 0; n < pages.Length; n++) pages[n].SetActive(n == page);
        for (int n = 0; n < tabFaces.Length; n++) tabFaces[n].OverrideSprite = n == page ? openTab : closedTab;
        message.Text = "";
    }

    /// <summary>Left (-1) or right (+1) on a setting.</summary>
    public void Step(SettingRow row, int direction)
    {
        ArgumentNullException.ThrowIfNull(row);
        Service.Change(s => row.Step(s, direction));
        Refresh();
    }

    /// <summary>Starts waiting for the key or button that the cell is to take.</summary>
    public void StartCapture(BindingCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        CancelCapture();
        _capturing = cell;
        if (cell.Pad) _capture.StartPad();
        else _capture.StartKey();
        // The press that started the capture is not the key it takes: polling begins next frame.
        Engine.Ui.Overlays.Push(_overlay);
        _closeOverlay = false;
        message.Text = cell.Pad ? "Press a gamepad button for " + ActionName(cell.Action) + " (Esc cancels)."
                                    : "Press a key for " + ActionName(cell.Action) + " (Esc cancels).";
        RefreshCells();
    }

    public void CancelCapture()
    {
        if (_capturing is null) return;
        _capturing = null;
        _closeOverlay = true;
        message.Text = "";
        RefreshCells();
    }

    /// <summary>Every key and button back to its default.</summary>
    public void ResetControls()
    {
        CancelCapture();
        Service.ResetControls();
        message.Text = "Every key and button is back to its default.";
        Refresh();
    }

    protected override void OnFrame()
    {
        if (_closeOverlay && _capturing is null)
        {
            // Left up for the frame that ended the capture, so that its Esc closes nothing else.
            _closeOverlay = false;
            Engine.Ui.Overlays.Remove(_overlay);
        }
        if (_capturing is { } cell && Engine.Ui.Overlays.HasInput(_overlay)) Poll(cell);
        else if (_capturing is null && Engine.Ui.Overlays.IsOnTop(panel)) TurnPages();
        if (!ReferenceEquals(_shown, Service.Current)) Refresh();
    }

    /// <summary>The garage's previous and next keys (Q and E, the pad's shoulders) turn the pages.</summary>
    private void TurnPages()
    {
        var bindings = Controls.Define(Engine.Bindings);
        int turn = bindings.IsPressed(Input, Controls.GarageNext) ? 1 : bindings.IsPressed(Input, Controls.GaragePrevious) ? -1 : 0;
        if (turn == 0 || pages.Length == 0) return;
        bool focused = Engine.Ui.ShowFocus;
        ShowPage((_page + turn + pages.Length) % pages.Length);
        if (focused) FocusTab();
    }

    private void Poll(BindingCell cell)
    {
        if (Input.IsMousePressed(MouseButton.Left) || Input.IsMousePressed(MouseButton.Right))
        {
            CancelCapture();
            return;
        }
        switch (_capture.Poll(Input))
        {
            case CaptureState.Cancelled:
                CancelCapture();
                message.Text = "Nothing changed.";
                break;
            case CaptureState.Captured:
                _capturing = null;
                _closeOverlay = true;
                Bind(cell);
                break;
        }
    }

    private void Bind(BindingCell cell)
    {
        var bindings = Service.Bindings;
        string name = cell.Pad ? Controls.PadName(_capture.Button) : Controls.KeyName(_capture.Key);
        var result = cell.Pad ? bindings.RebindPad(cell.Action, _capture.Button, cell.Slot)
                              : bindings.RebindKey(cell.Action, _capture.Key, cell.Slot);
        string text = result.Outcome switch
        {
            RebindOutcome.Refused => name + " is kept for the game itself; pick another key.",
            RebindOutcome.Swapped when result.Other is { } other => Swapped(name, other, cell.Pad),
            _ => ActionName(cell.Action) + ": " + name + ".",
        };
        if (result.Outcome != RebindOutcome.Refused) Service.SaveControls();
        message.Text = text;
        RefreshCells();
    }

    private string Swapped(string name, string other, bool pad)
    {
        var bindings = Service.Bindings;
        var now = pad ? bindings.PadOf(other).Select(Controls.PadName) : bindings.KeysOf(other).Select(Controls.KeyName);
        string given = string.Join(" and ", now);
        return name + " was " + ActionName(other) + "'s: " + ActionName(other) +
               (given.Length == 0 ? " has none now; give it one." : " now has " + given + ".");
    }

    /// <summary>Shows every value as the settings and bindings now stand.</summary>
    public void Refresh()
    {
        var s = Service.Current;
        _shown = s;
        foreach (var row in rows)
        {
            if (row.Value is not null) row.Value.Text = row.Show(s);
            if (row.BarFill is not null && row.Bar is not null) row.BarFill.FillAmount = row.Bar(s);
        }
        videoNote.Text = Video.MultisamplingFromNextStart(Engine) ? "Multisampling follows the quality from the next start." : "";
        RefreshCells();
    }

    private void RefreshCells()
    {
        var bindings = Service.Bindings;
        foreach (var cell in cells)
        {
            if (cell.Text is null) continue;
            if (ReferenceEquals(cell, _capturing))
            {
                cell.Text.Text = cell.Pad ? "PRESS…" : "PRESS A KEY";
                if (cell.Face is not null) cell.Face.Color = Game.Content.Art.UiSprites.Accent;
                continue;
            }
            if (cell.Face is not null) cell.Face.Color = Platform.Rgba.White;
            if (cell.Pad)
            {
                var pad = bindings.PadOf(cell.Action);
                cell.Text.Text = cell.Slot < pad.Count ? Controls.PadName(pad[cell.Slot]) : "—";
            }
            else
            {
                var keys = bindings.KeysOf(cell.Action);
                cell.Text.Text = cell.Slot < keys.Count ? Controls.KeyName(keys[cell.Slot]) : "—";
            }
        }
    }

    /// <summary>How an action is named on the screen.</summary>
    public static string ActionName(string action) => action switch
    {
        Controls.Accelerate => "ACCELERATE",
        Controls.Brake => "BRAKE / REVERSE",
        Controls.SteerLeft => "STEER LEFT",
        Controls.SteerRight => "STEER RIGHT",
        Controls.Pause => "PAUSE",
        Controls.Camera => "CAMERA",
        Controls.ResetCar => "RESET CAR",
        Controls.MenuUp => "MENU UP",
        Controls.MenuDown => "MENU DOWN",
        Controls.MenuLeft => "MENU LEFT",
        Controls.MenuRight => "MENU RIGHT",
        Controls.MenuPress => "PRESS BUTTON",
        Controls.MenuBack => "BACK",
        Controls.GaragePrevious => "PREVIOUS CAR",
        Controls.GarageNext => "NEXT CAR",
        _ => action.ToUpperInvariant(),
    };

    /// <summary>Holds the input while a key is captured: the interface and the back keys leave it alone.</summary>
    private sealed class CaptureOverlay : IOverlay
    {
        public OverlayLayer Layer => OverlayLayer.Screen;
    }
}
