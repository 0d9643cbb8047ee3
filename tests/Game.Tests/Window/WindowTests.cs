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
            var result = RunOnVirtualDisplay(data.FullName,
                "--data-dir", data.FullName, "--mute", "--timings", "--shot-at", "3", "--shot-at", "10", "--quit-after", "11");
            Assert.True(result.ExitCode == 0, "Exit " + result.ExitCode + "\n" + result.Output + result.Errors);
            Assert.Contains("timing: first frame drawn", result.Output);
            Assert.Contains("timing: main menu shown", result.Output);
            // A quiet terminal: the splash screen's progress lines are in the log file only.
            var printed = result.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            Assert.DoesNotContain("0.6", printed);
            Assert.DoesNotContain("0", printed);
            var logged = File.ReadAllLines(Path.Combine(data.FullName, "apex-rivals.log"));
            Assert.Contains("0", logged);
            Assert.Contains("0.6", logged);

            var shots = Directory.GetFiles(Path.Combine(data.FullName, "screenshots"), "*.png").Order().ToArray();
            Assert.Equal(2, shots.Length);

            var splash = Png.Read(shots[0]);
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

            var menu = Png.Read(shots[1]);
            // The coin balance's panel, top right, is dark and the play button in the middle orange.
            var panel = menu.Mean(0.84, 0.15, 0.045, 0.03);
            Assert.True(panel.R < 70 && panel.G < 70 && panel.B < 90, "panel " + panel);
            var play = menu.Mean(0.37, 0.40, 0.05, 0.04);
            Assert.True(play.R > 170 && play.G is > 50 and < 180 && play.B < 100, "play button " + play);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_player_clicks_from_the_main_menu_through_the_garage_and_level_selection_into_a_race()
    {
        var data = Directory.CreateTempSubdirectory("apex-clicks-");
        try
        {
            using var display = VirtualDisplay.Start();
            using var game = new RunningGame(display.Name, data.FullName, "--timings", "--quit-after", "45");
            game.WaitFor("timing: main menu shown", 60);
            Thread.Sleep(1500);

            // PLAY on the main menu opens the garage on car 0, which the player owns.
            game.Click(640, 308);
            game.WaitFor("Purchase Car = ");
            Thread.Sleep(1200);
            var garage = Png.Read(game.Screenshot());
            var play = garage.Mean(0.793, 0.915, 0.02, 0.03);
            Assert.True(play.R > 190 && play.G is > 60 and < 170 && play.B < 90, "garage play button " + play);
            var speedPanel = garage.Mean(0.72, 0.53, 0.2, 0.015);
            Assert.True(speedPanel.R < 70 && speedPanel.B < 90, "speed panel " + speedPanel);
            var upgrade = garage.Mean(0.727, 0.69, 0.02, 0.03);
            Assert.True(upgrade.R > 190 && upgrade.B < 100, "upgrade button " + upgrade);

            // Next shows car 1, still locked: its price button instead of PLAY.
            game.Click(780, 340);
            game.WaitFor("CounterIncrement = 1");
            Thread.Sleep(600);
            var locked = Png.Read(game.Screenshot());
            var noPlay = locked.Mean(0.793, 0.915, 0.02, 0.03);
            Assert.True(noPlay.R < 120, "play button shown for a locked car " + noPlay);
            Assert.Contains("CounterDec = 1", game.Output);

            // Back to car 0 and on to level selection.
            game.Click(80, 340);
            game.WaitFor("CounterDec = 0");
            Thread.Sleep(400);
            game.Click(1131, 674);
            Thread.Sleep(800);
            var levels = Png.Read(game.Screenshot());
            // Level 1 is open: its card carries the orange strip; level 2 wears a yellow lock.
            var open = levels.Mean(0.08, 0.192, 0.14, 0.008);
            Assert.True(open.R > 200 && open.G is > 80 and < 190 && open.B < 90, "open level strip " + open);
            var lockIcon = levels.Mean(0.342, 0.27, 0.012, 0.02);
            Assert.True(lockIcon.R > 170 && lockIcon.G > 120 && lockIcon.B < 100, "lock on level 2 " + lockIcon);
            var closedCard = levels.Mean(0.26, 0.29, 0.05, 0.02);
            Assert.True(closedCard.R < 70 && closedCard.G < 70, "locked card " + closedCard);

            // A locked level takes no click; level 1 starts its race.
            game.Click(410, 191);
            Thread.Sleep(500);
            Assert.DoesNotContain("Selected Level Numbe", game.Output);
            game.Click(180, 191);
            game.WaitFor("Selected Level Numbe = 0", 60);
            Assert.Equal(0, game.WaitForExit(60));

            var log = File.ReadAllText(Path.Combine(data.FullName, "apex-rivals.log"));
            Assert.Contains("Purchase Car = 0", log);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs the game on a fresh virtual display; a display that a stale server left behind
    /// can refuse the first connection, so a refused display is tried once more.
    /// </summary>
    private static GameProcess.Result RunOnVirtualDisplay(string data, params string[] args) =>
        RunOnVirtualDisplay(data, new Dictionary<string, string?>(), args);

    /// <param name="env">More of the game's environment; a null value removes the variable.</param>
    internal static GameProcess.Result RunOnVirtualDisplay(string data, IDictionary<string, string?> env, params string[] args)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var display = VirtualDisplay.Start();
            var all = new Dictionary<string, string?>(env) { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };
            var result = GameProcess.Run(all, TimeSpan.FromSeconds(90), args);
            if (attempt > 0 || !result.Errors.Contains("Failed to open display")) return result;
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
