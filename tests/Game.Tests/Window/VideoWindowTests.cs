/*
 * Writes a settings file, runs the game on a virtual display and checks that the file decided the
 * window. The evidence comes from three places: the video line in the log, the size of the one
 * screenshot, and the pale pixels of the frame rate readout, decoded through Png.
 */
using Xunit;

namespace Game.Tests.Window;

/// <summary>The video settings of settings.json on the real window.</summary>
[Collection("window")]
public class VideoWindowTests
{
    [Fact]
    public void A_settings_file_asking_for_a_window_of_800_by_600_opens_one_of_that_size()
    {
        var root = Directory.CreateTempSubdirectory("apex-video-window-");
        try
        {
            string data = Path.Combine(root.FullName, "data");
            string config = Path.Combine(root.FullName, "config");
            // The file has to be in place before the game starts, in the subfolder the game looks
            // for below XDG_CONFIG_HOME.
            Directory.CreateDirectory(Path.Combine(config, "apex-rivals"));
            File.WriteAllText(Path.Combine(config, "apex-rivals", "settings.json"),
                """{ "version": 1, "video": { "windowMode": "windowed", "width": 800, "height": 600, "showFps": true } }""");
            var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config };

            // No size is given on the command line, so 800x600 can only come from the file.
            var result = WindowTests.RunOnVirtualDisplay(data, env, "--data-dir", data, "--mute", "--shot-at", "2", "--quit-after", "4");

            Assert.True(result.ExitCode == 0, "Exit " + result.ExitCode + "\n" + result.Output + result.Errors);
            var log = File.ReadAllLines(Path.Combine(data, "apex-rivals.log"));
            // This matches a whole log line, including the vsync and frame limit that the settings
            // file above does not mention.
            Assert.Contains("Video: windowed 800x600, vsync on, at most 60 frames a second.", log);
            Assert.DoesNotContain(log, l => l.StartsWith("The window could not be made", StringComparison.Ordinal));
            var shot = Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots")));
            var png = Png.Read(shot);
            Assert.Equal((800, 600), (png.Width, png.Height));
            // The readout's pale letters in the bottom-left corner, where the splash screen has only its dark
            // ground and magenta grid.
            int pale = 0;
            // Scans 36 rows by 70 columns, 2520 pixels, ending just above the bottom edge. Green
            // is the channel to test because magenta has little of it, so the grid is not counted
            // as text.
            for (int y = 560; y < 596; y++)
                for (int x = 0; x < 70; x++)
                    if (png.Pixel(x, y).G > 150) pale++;
            Assert.True(pale > 40, "pale pixels of the readout: " + pale);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
