using MobileServices.Device;
using Platform;
using Platform.Tests.Engine;
using Platform.Tests.Storage;
using Xunit;

namespace MobileServices.Tests.Device;

/// <summary>What the device services tell the engine's log: the problems as warnings, the reminders' news as plain lines.</summary>
public class DeviceLogTests
{
    private static LogEntry Only(GameLog log) => Assert.Single(log.Entries);

    [Fact]
    public void Links_that_cannot_be_opened_are_warnings_and_reminders_shown_in_the_log_are_not()
    {
        using var t = new TestEngine();
        var device = DeviceServices.Attach(t.Engine, new DeviceSetup { App = new AppIdentity("Apex Rivals", "games.apexrivals") });
        device.Links.Open("ftp://apexrivals.games/");
        Assert.Equal(LogLevel.Warning, Only(t.Log).Level);
        Assert.StartsWith("Refused to open \"ftp://apexrivals.games/\"", Only(t.Log).Text);

        // No notifier on this device: the reminder itself goes to the log, as news, not a problem.
        device.Notifications.Send(new NotificationRecord { Title = "Your car misses you", Text = "One more race?" }, "channel_id");
        t.Frame();
        Assert.Equal(new LogEntry(LogLevel.Info, "Reminder: Your car misses you - One more race?"), t.Log.Entries[^1]);
    }

    [Fact]
    public void A_damaged_reminders_file_is_a_warning()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.Combine(ReminderFile.FileName), "{ not reminders");
        using var t = new TestEngine();
        DeviceServices.Attach(t.Engine, new DeviceSetup { App = new AppIdentity("Apex Rivals", "games.apexrivals"), DataFolder = folder.Path });
        var entry = Only(t.Log);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.StartsWith("The reminders file " + folder.Combine(ReminderFile.FileName) + " was damaged (", entry.Text);
    }
}
