/*
 * Checks which address each link button opens and what the share button offers, in released,
 * development and differently named builds. The Rig builds a game with one scene holding the
 * button row, attaches the device services with a recording process starter, then loads the scene
 * and runs a frame. Tests either call the SocialSharing operations directly or click the buttons
 * through the mouse input. Opened links are read from the recorded processes, and sharing from the
 * ShareSheet, which starts no process.
 */
using System.Numerics;
using Game.Scenes;
using Game.Services;
using MobileServices.Device;
using Platform.Input;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>The store, privacy and share buttons over the real Android bridge, with the address handler recorded.</summary>
public class SocialSharingTests
{
    private const string Privacy = "https://apexrivals.games/legal/apex-rivals-studio/privacy";
    /// <summary>
    /// The query is percent-encoded: %22 is a quotation mark and %20 a space, so the search is for
    /// one quoted phrase.
    /// </summary>
    private const string MoreGames = "https://play.apexrivals.games/store/search?q=%22Apex%20Rivals%20Studio%22&c=apps";
    /// <summary>
    /// Carries the released game's identifier, and is expected even when the rig runs under another
    /// one.
    /// </summary>
    private const string Rate = "https://play.apexrivals.games/store/apps/details?id=com.apexrivals.racing";

    /// <summary>A scene with the row of link buttons, in a game that runs as the given build.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestGame Game;
        public readonly DeviceServices Device;
        /// <summary>
        /// Records both the address opener and the notifier, so an empty Runs means that neither
        /// was started.
        /// </summary>
        public readonly RecordingProcessStarter Processes = new(AddressOpener.Handler, NotificationService.Notifier);
        /// <summary>
        /// Set by the scene builder during the load at the end of the constructor, so tests can use
        /// it as soon as the rig exists.
        /// </summary>
        public SocialSharing Sharing = null!;

        /// <summary>
        /// The defaults describe the released game; a test names only what differs in its build.
        /// </summary>
        public Rig(string displayName = GameApp.Title, string identifier = GameApp.Identifier, bool development = false)
        {
            var catalog = new SceneCatalog();
            catalog.Add("Links", s =>
            {
                var ui = UiKit.Canvas(s, "Canvas");
                var row = UiKit.Node(ui, "LinkRow", 0.5f, 1f, 0, -24, 440, 72);
                Sharing = ServicesContent.LinkButtons(row);
            });
            Game = new TestGame(scenes: catalog);
            Device = DeviceServices.Attach(Game.Engine, new DeviceSetup
            {
                App = new AppIdentity(displayName, identifier, development),
                Processes = Processes,
            });
            // The services are attached by now, and the frame runs before a test reads node
            // positions or clicks.
            Game.Engine.Scenes.LoadNow(0);
            Game.Frame();
        }

        public ShareSheet Share => Device.Share;

        /// <summary>
        /// Checks every run as it is listed: the handler's name, no shell, and exactly one
        /// argument. Without a shell, the "&amp;" in an address reaches the handler as plain text.
        /// The checks run when the sequence is read, not when the link is opened.
        /// </summary>
        public IEnumerable<string> Opened => Processes.Runs.Select(r =>
        {
            Assert.Equal("xdg-open", r.Program);
            Assert.False(r.UseShellExecute);
            return Assert.Single(r.Arguments);
        });

        /// <summary>Clicks the middle of a node with the mouse, as the player would.</summary>
        public void Click(string node)
        {
            // Layout is in canvas units and the mouse in window pixels, hence the scale: a centre
            // at (200, 50) with scale 2 is clicked at (400, 100).
            var at = Game.Engine.FindNode(node)!.Layout.Rect.Center * Game.Engine.Ui.Scale;
            Click(at);
        }

        public void Click(Vector2 at)
        {
            // Press and release go into separate frames, so the interface sees the button go down
            // and then come up.
            Game.Backend.Input.MouseDown(at);
            Game.Frame();
            Game.Backend.Input.MouseUp();
            Game.Frame();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Gives nine rows, three operations in three builds: released, development, and one with
    /// another identifier. The expected address is the same in all three.
    /// </summary>
    public static IEnumerable<object[]> Links()
    {
        var operations = new (string Name, Action<SocialSharing> Call, string Address)[]
        {
            ("PrivacyPolicy", s => s.PrivacyPolicy(), Privacy),
            ("MoreApps", s => s.MoreApps(), MoreGames),
            ("RateUS", s => s.RateUS(), Rate),
        };
        foreach (var (name, call, address) in operations)
        {
            yield return new object[] { name, call, address, false, GameApp.Identifier };
            yield return new object[] { name, call, address, true, GameApp.Identifier };
            yield return new object[] { name, call, address, false, "com.apexrivals.racing.nightly" };
        }
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_link_opens_its_own_address_in_any_build(string operation, Action<SocialSharing> call, string address,
        bool development, string identifier)
    {
        using var rig = new Rig(identifier: identifier, development: development);
        call(rig.Sharing);
        Assert.Equal(new[] { address }, rig.Opened);
        // The operation's name serves only as the failure message, to tell which row went wrong.
        Assert.False(rig.Share.IsShowing, operation);
    }

    [Theory]
    [InlineData(GameApp.Title, GameApp.Identifier,
        "Check out Apex Rivals? ", "https://play.apexrivals.games/store/apps/details?id=com.apexrivals.racing")]
    [InlineData("Apex  Rivals: Night & Day ", GameApp.Identifier,
        "Check out Apex  Rivals: Night & Day ? ", "https://play.apexrivals.games/store/apps/details?id=com.apexrivals.racing")]
    [InlineData(GameApp.Title, "com.apexrivals.racing.nightly",
        "Check out Apex Rivals? ", "https://play.apexrivals.games/store/apps/details?id=com.apexrivals.racing.nightly")]
    public void Sharing_offers_two_lines_the_game_name_as_it_is_and_the_store_page_of_the_running_build(
        string displayName, string identifier, string firstLine, string secondLine)
    {
        // The second row has a double space, an "&" and a trailing space in the name; all must
        // come through untouched, which gives "Day ?" with a space before the mark. The third row
        // shows that the shared link follows the running build's identifier.
        using var rig = new Rig(displayName, identifier);
        rig.Sharing.ShareAapp();

        Assert.True(rig.Share.IsShowing);
        Assert.Equal("Share", rig.Share.Title);
        Assert.Equal(firstLine + "\n" + secondLine, rig.Share.Text);
        Assert.Equal(new[] { firstLine, secondLine }, rig.Share.Text.Split('\n'));
        // Sharing opens the sheet inside the game, so no outside program may start.
        Assert.Empty(rig.Processes.Runs);

        rig.Sharing.RateUS(); // rating goes to the store page of the game as released
        Assert.Equal(new[] { Rate }, rig.Opened);
    }

    [Fact]
    public void A_development_build_skips_only_the_share()
    {
        // Follows the command line to the build flag: "--dev" must make the identity a development
        // build, and no arguments must not. The rig below sets the flag directly.
        var dev = GameOptions.Parse(new[] { "--dev" }, out _)!;
        Assert.True(GameApp.Identity(dev.Dev).IsDevelopmentBuild);
        Assert.False(GameApp.Identity(GameOptions.Parse(Array.Empty<string>(), out _)!.Dev).IsDevelopmentBuild);
        Assert.Contains("--dev", GameOptions.Usage);

        using var rig = new Rig(development: true);
        rig.Sharing.ShareAapp();
        // A frame passes before the check, so a sheet that opens late would be seen.
        rig.Game.Frame();
        Assert.False(rig.Share.IsShowing);
        // The count also catches a sheet that opened and closed again before the check.
        Assert.Equal(0, rig.Share.TimesShown);
        Assert.Empty(rig.Processes.Runs);

        rig.Sharing.RateUS();
        rig.Sharing.MoreApps();
        rig.Sharing.PrivacyPolicy();
        // The addresses are in the order of the three calls, so this shows that each link still
        // works and opens once.
        Assert.Equal(new[] { Rate, MoreGames, Privacy }, rig.Opened);
    }

    [Theory]
    [InlineData("RateButton", Rate)]
    [InlineData("MoreGamesButton", MoreGames)]
    [InlineData("PrivacyButton", Privacy)]
    [InlineData("ShareButton", null)]
    public void Each_button_of_the_row_calls_its_operation(string button, string? address)
    {
        using var rig = new Rig();
        var row = rig.Game.Engine.FindNode("LinkRow")!.Layout.Rect;
        var rect = rig.Game.Engine.FindNode(button)!.Layout.Rect;
        // The right and bottom edges get 0.01 units of slack for rounding in the layout sums.
        Assert.True(rect.X >= row.X && rect.Right <= row.Right + 0.01f && rect.Y >= row.Y && rect.Bottom <= row.Bottom + 0.01f,
            button + " at " + rect + " lies outside its row " + row);
        rig.Click(button);
        // A null address marks the share button, which must open the sheet and start nothing; the
        // others must do the reverse.
        if (address is null)
        {
            Assert.True(rig.Share.IsShowing);
            Assert.Empty(rig.Processes.Runs);
        }
        else
        {
            Assert.Equal(new[] { address }, rig.Opened);
            Assert.False(rig.Share.IsShowing);
        }
    }

    [Fact]
    public void The_share_panel_copies_the_text_to_the_clipboard_and_Esc_gives_the_menu_back()
    {
        using var rig = new Rig();
        rig.Click("ShareButton");
        rig.Click("RateButton"); // under the panel: does nothing
        Assert.Empty(rig.Processes.Runs);

        var ui = rig.Game.Engine.Ui;
        // The copy button is found through ShareLayout instead of by node name. Its rectangle is
        // in canvas units, so it is scaled before the click.
        rig.Click(ShareLayout.CopyButton(ui.Canvas).Scaled(ui.Scale).Center);
        Assert.Equal(rig.Share.Text, rig.Game.Backend.Window.Clipboard);
        Assert.StartsWith("Check out Apex Rivals? \n", rig.Game.Backend.Window.Clipboard);

        rig.Game.Backend.Input.Tap(Key.Escape);
        rig.Game.Frame();
        Assert.False(rig.Share.IsShowing);
        // The same click that did nothing under the panel now opens the store, which shows that
        // the menu has its input back.
        rig.Click("RateButton");
        Assert.Equal(new[] { Rate }, rig.Opened);
    }
}
