/*
 * Builds the whole settings popup as a node tree and wires its controls to two components placed
 * on the popup node: SettingsPopUp for closing and the sound and music switches, SettingsScreen
 * for tabs, setting rows and key bindings. Build makes the controls first, gathering rows and
 * binding cells in shared lists, then creates both components from what was gathered. Because the
 * controls exist before their targets, their callbacks go through Later holders, which must be
 * filled before a click arrives. Rows and BindingColumn do the repeated layout.
 */
using Game.Content.Art;
using Game.Menus;
using Platform;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Scenes;

/// <summary>
/// The settings screen, the same on the main menu and over a paused race: a popup with a tab for
/// each page (sound, video, driving, controls). Its top node is "SettingsPanel", shown and hidden
/// like the other popups; the sound and music switches keep their place on the sound page.
/// </summary>
public static class SettingsPanels
{
    private static readonly Rgba Dim = new(200, 205, 220);
    /// <summary>
    /// The order must match the pages array given to SettingsScreen, since a tab passes its index
    /// to ShowPage. Names also become node names, such as "TabSOUND".
    /// </summary>
    private static readonly string[] Tabs = ["SOUND", "VIDEO", "DRIVING", "CONTROLS"];

    private const float BoxW = 1180, BoxH = 660;
    /// <summary>
    /// Row i sits at 180 + i * 64, so row 2 is at 308. Rows are 56 high, which leaves 8 between
    /// them.
    /// </summary>
    private const float RowTop = 180, RowGap = 64;

    /// <summary>Builds the screen under <paramref name="ui"/>, hidden.</summary>
    public static SettingsPopUp Build(SceneNode ui)
    {
        var (popup, box) = UiKit.Popup(ui, "SettingsPanel", BoxW, BoxH, "SETTINGS");
        // both made once the controls they show are built; the controls call them through these
        var sound = new Later<SettingsPopUp>(nameof(SettingsPopUp));
        var screen = new Later<SettingsScreen>(nameof(SettingsScreen));
        UiKit.PictureButton(box, "CloseButton", MenuSprites.Close, 1f, 0f, -18, 18, 64, 64, sound.Do(s => s.CloseBtnClick()));

        var tabs = new Button[Tabs.Length];
        for (int n = 0; n < Tabs.Length; n++)
        {
            // A for loop has one n shared by its lambdas; without this copy every tab would ask
            // for page 4, the value n ends on.
            int page = n;
            // The 1.5 centres four tabs: offsets -354, -118, 118 and 354, with 16 between tabs 220
            // wide. Another tab needs a new midpoint.
            tabs[n] = UiKit.Button(box, "Tab" + Tabs[n], Tabs[n], 0.5f, 0f, (n - 1.5f) * 236, 96, 220, 58, screen.Do(s => s.ShowPage(page)), fontSize: 26);
        }
        var rows = new List<SettingRow>();
        var cells = new List<BindingCell>();

        var audio = Page(box, "SoundPage");
        Rows(audio, screen, rows, Menus.SettingsRows.Audio());
        // Placed at 180 + 192 + 10 = 382, just under three rows; a fourth audio row would overlap
        // the switches.
        var soundButton = UiKit.PictureButton(audio, "SoundButton", MenuSprites.SoundOn, 0.5f, 0f, -110, RowTop + 3 * RowGap + 10, 110, 110, sound.Do(s => s.SoundBtnClick()));
        UiKit.Label(audio, "SoundLabel", "SOUND", 24, 0.5f, 0f, -110, RowTop + 3 * RowGap + 124, 200, 32, Dim);
        var musicButton = UiKit.PictureButton(audio, "MusicButton", MenuSprites.MusicOn, 0.5f, 0f, 110, RowTop + 3 * RowGap + 10, 110, 110, sound.Do(s => s.MusicBtnClick()));
        UiKit.Label(audio, "MusicLabel", "MUSIC", 24, 0.5f, 0f, 110, RowTop + 3 * RowGap + 124, 200, 32, Dim);

        var video = Page(box, "VideoPage");
        // The sizes come through a lambda because screen.Value has no component yet; it must not
        // be called before Made below.
        Rows(video, screen, rows, Menus.SettingsRows.Video(() => Settings.Video.SizesOffered(screen.Value.Engine)));
        // At 564, this clears six rows, the last of which ends at 556.
        var videoNote = UiKit.Label(video, "Note", "", 20, 0.5f, 0f, 0, RowTop + 6 * RowGap, 1000, 28, Dim);

        var driving = Page(box, "DrivingPage");
        Rows(driving, screen, rows, Menus.SettingsRows.Driving());

        var controls = Page(box, "ControlsPage");
        BindingColumn(controls, screen, cells, "RACE", -290, Menus.SettingsRows.RaceActions);
        BindingColumn(controls, screen, cells, "MENUS", 290, Menus.SettingsRows.MenuActions);
        UiKit.Button(controls, "ResetControlsButton", "DEFAULTS", 1f, 1f, -40, -24, 210, 56, screen.Do(s => s.ResetControls()), dark: true, fontSize: 24);

        // Hung on the box rather than on a page, so it does not belong to any one tab.
        var message = UiKit.Label(box, "Message", "", 22, 0.5f, 1f, -110, -34, 880, 32, UiSprites.Cream);

        // Fills the holder that the close, sound and music buttons call through. The sprite list
        // runs on, off for sound, then on, off for music.
        popup.Add(sound.Made(new SettingsPopUp
        {
            btnImgList = new[] { MenuSprites.SoundOn, MenuSprites.SoundOff, MenuSprites.MusicOn, MenuSprites.MusicOff },
            soundImg = Face(soundButton, nameof(SettingsPopUp)),
            musicImg = Face(musicButton, nameof(SettingsPopUp)),
        }));
        popup.Add(screen.Made(new SettingsScreen
        {
            pages = [audio, video, driving, controls],
            tabs = tabs,
            tabFaces = tabs.Select(t => Face(t, nameof(SettingsScreen))).ToArray(),
            openTab = UiSprites.Button,
            closedTab = UiSprites.ButtonDark,
            rows = rows,
            cells = cells,
            videoNote = videoNote,
            message = message,
            panel = SceneWires.Need(popup.Get<ModalPanel>(), nameof(SettingsScreen), "ModalPanel of " + popup.Name),
        }));
        // Hidden only after both components are attached and wired; callers show the popup node.
        popup.SetActive(false);
        return sound.Value;
    }

    /// <summary>The picture a button shows, which a component lights or swaps.</summary>
    private static ImageWidget Face(Button button, string component) =>
        SceneWires.Need(button.Node.Get<ImageWidget>(), component, "face of " + button.Node.Name);

    private static SceneNode Page(SceneNode box, string name)
    {
        var page = UiKit.Fill(box, name);
        return page;
    }

    /// <summary>A column of settings: the name on the left, then arrows either side of the value, the value taking left and right while focused.</summary>
    private static void Rows(SceneNode page, Later<SettingsScreen> screen, List<SettingRow> shown, IReadOnlyList<SettingRow> rows)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            // Declared inside the loop, so the step callbacks below each keep their own row.
            var row = rows[i];
            float y = RowTop + i * RowGap;
            // The label without spaces names the node, so labels on one page should differ by more
            // than spaces.
            string id = row.Label.Replace(" ", "", StringComparison.Ordinal);
            var line = UiKit.Node(page, id, 0.5f, 0f, 0, y, 1000, 56);
            UiKit.Label(line, "Label", row.Label, 26, 0f, 0.5f, 20, 0, 480, 50, Rgba.White, TextAlign.Left);
            var less = UiKit.PictureButton(line, "Less", MenuSprites.ArrowLeft, 0f, 0.5f, 566, 0, 48, 48, screen.Do(s => s.Step(row, -1)));
            // The arrows are left out of navigation, leaving the value button as the row's one
            // stop; it steps both ways itself.
            less.Navigable = false;
            var value = UiKit.Button(line, "Value", "", 0f, 0.5f, 626, 0, 288, 50, screen.Do(s => s.Step(row, +1)), dark: true);
            value.OnStep(screen.Do((s, d) => s.Step(row, d)));
            // Rows without a Bar get no track, and their BarFill is left untouched.
            if (row.Bar is not null)
            {
                var track = UiKit.Node(value.Node, "Bar", 0.5f, 1f, 0, -6, 260, 8);
                UiKit.Image(track, UiSprites.BarBack);
                row.BarFill = UiKit.Fill(track, "Fill", 1).Add(new ImageWidget
                {
                    Sprite = UiSprites.BarFill, Fill = FillMethod.Horizontal, RaycastTarget = false,
                });
            }
            // The value button was given an empty label, so UiKit added no text of its own; this
            // widget is kept on the row for its current value.
            row.Value = UiKit.Text(UiKit.Fill(value.Node, "Text"), "", 26, Rgba.White);
            var more = UiKit.PictureButton(line, "More", MenuSprites.ArrowRight, 0f, 0.5f, 928, 0, 48, 48, screen.Do(s => s.Step(row, +1)));
            more.Navigable = false;
            shown.Add(row);
        }
    }

    /// <summary>A column of actions with two key cells and a pad cell each; a click waits for the new key.</summary>
    private static void BindingColumn(SceneNode page, Later<SettingsScreen> screen, List<BindingCell> cells, string title, float x, IReadOnlyList<string> actions)
    {
        // The height covers the 34 header offset and 47 per action: eight actions give 436, with
        // the last line ending at 407.
        var column = UiKit.Node(page, title + "Column", 0.5f, 0f, x, 166, 560, 60 + actions.Count * 47);
        UiKit.Label(column, "Title", title, 22, 0f, 0f, 0, 0, 170, 30, UiSprites.Accent, TextAlign.Left);
        UiKit.Label(column, "KeyHead", "KEY", 18, 0f, 0f, 180, 4, 118, 26, Dim);
        UiKit.Label(column, "Key2Head", "KEY 2", 18, 0f, 0f, 306, 4, 118, 26, Dim);
        UiKit.Label(column, "PadHead", "PAD", 18, 0f, 0f, 432, 4, 118, 26, Dim);
        for (int i = 0; i < actions.Count; i++)
        {
            string action = actions[i];
            float y = 34 + i * 47;
            var line = UiKit.Node(column, "Bind" + action, 0f, 0f, 0, y, 560, 44);
            UiKit.Label(line, "Label", SettingsScreen.ActionName(action), 19, 0f, 0.5f, 0, 0, 176, 40, Rgba.White, TextAlign.Left);
            // The offsets 180, 306 and 432 repeat those of the headings above and must move with
            // them. Slot tells the two keyboard cells apart; the pad has only slot 0.
            Cell(line, screen, cells, new BindingCell { Action = action, Pad = false, Slot = 0 }, "Key", 180);
            Cell(line, screen, cells, new BindingCell { Action = action, Pad = false, Slot = 1 }, "Key2", 306);
            Cell(line, screen, cells, new BindingCell { Action = action, Pad = true, Slot = 0 }, "Pad", 432);
        }
    }

    private static void Cell(SceneNode line, Later<SettingsScreen> screen, List<BindingCell> cells, BindingCell cell, string name, float x)
    {
        // The callback holds the same cell object that receives its Face and Text next, so capture
        // and display work on one instance.
        var button = UiKit.Button(line, name, "", 0f, 0.5f, x, 0, 118, 40, screen.Do(s => s.StartCapture(cell)), dark: true);
        cell.Face = Face(button, nameof(SettingsScreen));
        cell.Text = UiKit.Text(UiKit.Fill(button.Node, "Text"), "", 17, Rgba.White);
        cells.Add(cell);
    }
}
