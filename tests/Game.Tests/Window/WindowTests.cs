using Xunit;

namespace Game.Tests.Window;

/// <summary>The real program in a real window on a virtual display.</summary>
[Collection("window")]
public class WindowTests
{
    [Fact]
    public void The_game_opens_on_the_splash_screen_and_reaches_the_main_menu()
    {
        var data = Directory.CreateTempSubdirectory("apex-window-");
        try
        {
            // The game's own clock takes the splash picture: 3 s in, after the bar's first step.
            using var game = RunningGame.OnFreshDisplay(data.FullName, "--timings", "--shot-at", "3");
            game.WaitFor("timing: first frame drawn");
            game.WaitFor("timing: main menu shown");
            game.WaitFor("Screenshot saved to ");
            var splashShot = game.SavedShots()[0];

            game.WaitForPicture(MainMenuDrawn);
            Assert.Contains("Apex Rivals", game.WindowTitles());

            // Closing the window quits the game, with status 0.
            game.CloseWindow();
            Assert.Equal(0, game.WaitForExit(20));

            // The splash screen's progress is on its bar: neither the terminal nor the log file
            // gets bare figures of it.
            static bool IsProgress(string line) =>
                float.TryParse(line, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float p) && p is >= 0f and <= 1f;
            var printed = game.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            Assert.DoesNotContain(printed, IsProgress);
            var logged = File.ReadAllLines(Path.Combine(data.FullName, "apex-rivals.log"));
            Assert.DoesNotContain(logged, IsProgress);

            var splash = Png.Read(splashShot);
            Assert.Equal((1280, 720), (splash.Width, splash.Height));
            // The sun glows yellow over the hills, the sky behind them is magenta, higher up it is night.
            var sun = splash.Mean(0.47, 0.40, 0.06, 0.04);
            Assert.True(sun.R > 200 && sun.G > 140 && sun.B < 150, "sun " + sun);
            var glow = splash.Mean(0.05, 0.38, 0.15, 0.03);
            Assert.True(glow.R > 100 && glow.R > 1.5 * glow.G, "sunset sky " + glow);
            var sky = splash.Mean(0.05, 0.30, 0.2, 0.05);
            Assert.True(sky.B > sky.G && sky.R < 120, "sky " + sky);
            // The loading bar has begun to fill at its left end (17% after the first step).
            var barStart = splash.Mean(0.23, 0.848, 0.02, 0.014);
            Assert.True(barStart.R > 180 && barStart.B < 120, "bar " + barStart);
            var barEnd = splash.Mean(0.74, 0.848, 0.02, 0.014);
            Assert.True(barEnd.R < 90, "bar end " + barEnd);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>The main menu as drawn: its dark coin panel top right and the orange PLAY in the middle.</summary>
    private static string? MainMenuDrawn(Png menu)
    {
        var panel = menu.Mean(0.84, 0.15, 0.045, 0.03);
        if (!(panel.R < 70 && panel.G < 70 && panel.B < 90)) return "panel " + panel;
        var play = menu.Mean(0.37, 0.40, 0.05, 0.04);
        if (!(play.R > 170 && play.G is > 50 and < 180 && play.B < 100)) return "play button " + play;
        return null;
    }

    /// <summary>The garage's PLAY button, bottom right, orange: shown for an owned car.</summary>
    private static (double R, double G, double B) GaragePlay(Png garage) => garage.Mean(0.793, 0.915, 0.02, 0.03);

    [Fact]
    public void A_player_clicks_from_the_main_menu_through_the_garage_and_level_selection_into_a_race()
    {
        var data = Directory.CreateTempSubdirectory("apex-clicks-");
        try
        {
            using var game = RunningGame.OnFreshDisplay(data.FullName, "--timings");
            game.WaitFor("timing: main menu shown", 60);
            game.WaitForPicture(MainMenuDrawn);

            // PLAY on the main menu opens the garage on car 0, which the player owns.
            game.Click(640, 308);
            game.WaitFor("Purchase Car = ");
            game.WaitForPicture(garage =>
            {
                var play = GaragePlay(garage);
                if (!(play.R > 190 && play.G is > 60 and < 170 && play.B < 90)) return "garage play button " + play;
                var speedPanel = garage.Mean(0.72, 0.53, 0.2, 0.015);
                if (!(speedPanel.R < 70 && speedPanel.B < 90)) return "speed panel " + speedPanel;
                var upgrade = garage.Mean(0.727, 0.69, 0.02, 0.03);
                if (!(upgrade.R > 190 && upgrade.B < 100)) return "upgrade button " + upgrade;
                return null;
            });

            // Next shows car 1, still locked: its price button instead of PLAY.
            game.Click(780, 340);
            game.WaitFor("CounterIncrement = 1");
            game.WaitForPicture(locked =>
            {
                var noPlay = GaragePlay(locked);
                return noPlay.R < 120 ? null : "play button shown for a locked car " + noPlay;
            });
            Assert.Contains("CounterDec = 1", game.Log);

            // Back to car 0, whose PLAY comes back, and on to level selection.
            game.Click(80, 340);
            game.WaitFor("CounterDec = 0");
            game.WaitForPicture(garage =>
            {
                var play = GaragePlay(garage);
                return play.R > 190 && play.G is > 60 and < 170 && play.B < 90 ? null : "garage play button " + play;
            });
            game.Click(1131, 674);
            // Level 1 is open: its card carries the orange strip; level 2 wears a yellow lock.
            game.WaitForPicture(levels =>
            {
                var open = levels.Mean(0.08, 0.192, 0.14, 0.008);
                if (!(open.R > 200 && open.G is > 80 and < 190 && open.B < 90)) return "open level strip " + open;
                var lockIcon = levels.Mean(0.342, 0.27, 0.012, 0.02);
                if (!(lockIcon.R > 170 && lockIcon.G > 120 && lockIcon.B < 100)) return "lock on level 2 " + lockIcon;
                var closedCard = levels.Mean(0.26, 0.29, 0.05, 0.02);
                if (!(closedCard.R < 70 && closedCard.G < 70)) return "locked card " + closedCard;
                return null;
            });

            // A locked level takes no click; level 1 starts its race. Clicks are taken in turn,
            // so had the locked card started a race, its level would be the one the race names.
            game.Click(410, 191);
            game.Click(180, 191);
            game.WaitFor("Selected Level Numbe = ", 60);
            var raced = game.Log.Split('\n').Where(l => l.StartsWith("Selected Level Numbe", StringComparison.Ordinal)).ToArray();
            Assert.Equal(new[] { "Selected Level Numbe = 0" }, raced);

            game.CloseWindow();
            int status = game.WaitForExit(20);
            Assert.True(status == 0, "exit status " + status + ":\n" + game.Output);
            var log = File.ReadAllText(Path.Combine(data.FullName, "apex-rivals.log"));
            Assert.Contains("Purchase Car = 0", log);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_quick_click_as_a_touchpad_taps_and_a_tapped_key_reach_the_menus()
    {
        var data = Directory.CreateTempSubdirectory("apex-tap-");
        try
        {
            using var game = RunningGame.OnFreshDisplay(data.FullName, "--timings");
            game.WaitFor("timing: main menu shown", 60);
            game.WaitForPicture(MainMenuDrawn);

            // PLAY opens the garage; E tapped (down and up between two frames) shows the next
            // car, and a tap on the previous arrow the first one again.
            game.QuickClick(640, 308);
            game.WaitFor("Purchase Car = ");
            game.Key("e");
            game.WaitFor("CounterIncrement = 1");
            game.QuickClick(80, 340);
            game.WaitFor("CounterDec = 0");
            Assert.DoesNotContain("Quick clicks may be missed", game.Log);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void With_quit_after_the_game_closes_its_window_by_itself_and_exits_with_status_0()
    {
        var data = Directory.CreateTempSubdirectory("apex-quit-");
        try
        {
            using var game = RunningGame.OnFreshDisplay(data.FullName, "--timings", "--quit-after", "1");
            int status = game.WaitForExit(60);
            Assert.True(status == 0, "exit status " + status + ":\n" + game.Output);
            Assert.Contains("timing: first frame drawn", game.Output);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs the game to its end on a fresh virtual display; a display that a stale server left
    /// behind can refuse the first connection, so a refused display is tried again, twice at most.
    /// </summary>
    /// <param name="env">More of the game's environment; a null value removes the variable.</param>
    internal static GameProcess.Result RunOnVirtualDisplay(string data, IDictionary<string, string?> env, params string[] args)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var display = VirtualDisplay.Start();
            var all = new Dictionary<string, string?>(env) { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };
            var result = GameProcess.Run(all, TimeSpan.FromSeconds(90), args);
            if (attempt > 1 || !VirtualDisplay.Refused(result.Errors)) return result;
            var shots = Path.Combine(data, "screenshots");
            if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_status_1()
    {
        var data = Directory.CreateTempSubdirectory("apex-nodisplay-");
        try
        {
            var result = GameProcess.Run(
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
                TimeSpan.FromSeconds(60), "--data-dir", data.FullName, "--mute");
            Assert.Equal(1, result.ExitCode);
            var lines = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("xvfb-run", lines[0]);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
