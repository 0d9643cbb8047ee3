using Platform;
using Platform.Backends.Headless;
using Platform.Storage;
using Xunit;

namespace Game.Tests;

/// <summary>The game names its screenshots itself.</summary>
public class ScreenshotNameTests
{
    [Fact]
    public void A_screenshot_of_the_game_is_named_apex_and_the_time()
    {
        var folder = Directory.CreateTempSubdirectory("apex-shots-");
        try
        {
            var log = GameLog.Recording();
            using var engine = GameApp.CreateEngine(new HeadlessBackend(), PrefsStore.InMemory(), log, screenshotFolder: folder.FullName);
            engine.RequestScreenshot();
            engine.Frame(0.02f);
            // The headless window saves no pictures: the warning names the file it would have written.
            var line = Assert.Single(log.Lines, l => l.StartsWith("The screenshot could not be saved to ", StringComparison.Ordinal));
            Assert.Matches("^The screenshot could not be saved to " + folder.FullName + @"/apex-\d{8}-\d{6}-\d{3}\.png\.$", line);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
