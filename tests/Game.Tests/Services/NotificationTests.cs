/*
 * Checks when a scene's reminder component schedules a reminder, what its start sequence clears or
 * keeps, and how reminders last from one game to the next. A test makes a temporary Folder and
 * then a Rig, which attaches the device services but loads no scene, so reminders can be put into
 * the service beforehand. Begin loads the scene and runs one frame, after which the test reads the
 * service's reminders, statuses and channel. Time comes from the clock the test passes in and
 * advances by hand, and desktop notifications are read from a process recorder.
 */
using System.Globalization;
using Game.Scenes;
using Game.Services;
using MobileServices.Device;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Services;

/// <summary>The reminder component over the real file-backed reminder service, on a fixed clock.</summary>
public class NotificationTests
{
    /// <summary>
    /// Falls on a whole second, so expected times built from it can be compared exactly, without
    /// trimming.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 14, 18, 30, 0);

    /// <summary>A folder for the reminders file, shared by the games a test starts one after another.</summary>
    private sealed class Folder : IDisposable
    {
        /// <summary>
        /// The Guid gives each instance its own path, so tests running side by side do not share a
        /// reminders file. The path is only put together here; nothing in this class creates the
        /// directory.
        /// </summary>
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "apex-reminders-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // A test whose service wrote nothing has no directory to delete, and that must not
            // fail the test. Other errors still come through.
            try { Directory.Delete(Path, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>A game whose one scene holds a reminder component set up by the test.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestGame Game;
        public readonly DeviceServices Device;
        /// <summary>
        /// Stands in for starting real programs: a test reads Runs to learn what the desktop would
        /// have been asked to show.
        /// </summary>
        public readonly RecordingProcessStarter Processes = new(NotificationService.Notifier);
        /// <summary>
        /// Filled while the scene is being built, so it is null until Begin and is replaced by a
        /// new component on each later Begin. It stays null when the rig is given its own build
        /// action.
        /// </summary>
        public Notification Component = null!;

        /// <summary>
        /// Both setUp and build run when the scene loads, not in this constructor. When build is
        /// given it makes the whole scene and setUp is not called.
        /// </summary>
        public Rig(string folder, FixedClock clock, Action<Notification> setUp, bool reportsStatus = true, Action<SceneBuilder>? build = null)
        {
            var catalog = new SceneCatalog();
            catalog.Add("Menu", s =>
            {
                if (build is not null)
                {
                    build(s);
                    return;
                }
                Component = s.Root("Notification").Add(new Notification());
                // Runs while the scene is still being built, so the flags and texts are in place
                // before the frame in Begin that runs the start sequence.
                setUp(Component);
            });
            Game = new TestGame(scenes: catalog);
            // Attached before any scene is loaded: the component finds the service when it starts,
            // and a test can send reminders of its own before Begin.
            Device = DeviceServices.Attach(Game.Engine, new DeviceSetup
            {
                App = GameApp.Identity(),
                DataFolder = folder,
                Clock = clock,
                Processes = Processes,
                ReportsNotificationStatus = reportsStatus,
            });
        }

        public NotificationService Service => Device.Notifications;

        /// <summary>Loads the scene and runs a frame: its start sequence runs.</summary>
        public void Begin()
        {
            // Index 0 is the catalog's one scene. A second call builds it afresh over the same
            // services, which is how tests imitate a return to the menu.
            Game.Engine.Scenes.LoadNow(0);
            Game.Frame();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Drops the ticks below a second, so 23:59:59.9999999 becomes 23:59:59.
    /// </summary>
    private static DateTime WholeSeconds(DateTime t) => t.AddTicks(-(t.Ticks % TimeSpan.TicksPerSecond));

    /// <summary>
    /// The exact format and invariant culture make the rows read alike on machines with other
    /// regional settings; a mistyped row throws instead of giving another date.
    /// </summary>
    private static DateTime At(string local) => DateTime.ParseExact(local, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    // ---- the fire time ----

    [Theory]
    [InlineData(Notification.Timer.Second, 1, "2026-03-14 18:30:00", "2026-03-14 18:30:01")]
    [InlineData(Notification.Timer.Second, 90, "2026-03-14 18:30:00", "2026-03-14 18:31:30")]
    [InlineData(Notification.Timer.Minutes, 45, "2026-03-14 18:30:00", "2026-03-14 19:15:00")]
    [InlineData(Notification.Timer.Hour, 3, "2026-03-14 18:30:00", "2026-03-14 21:30:00")]
    [InlineData(Notification.Timer.Hour, 8, "2026-12-31 20:00:00", "2027-01-01 04:00:00")]
    [InlineData(Notification.Timer.Day, 2, "2026-03-14 18:30:00", "2026-03-16 18:30:00")]
    [InlineData(Notification.Timer.Day, 1, "2028-02-28 07:05:09", "2028-02-29 07:05:09")]
    [InlineData(Notification.Timer.Month, 1, "2026-01-31 09:15:00", "2026-02-28 09:15:00")]
    [InlineData(Notification.Timer.Month, 1, "2028-01-31 09:15:00", "2028-02-29 09:15:00")]
    [InlineData(Notification.Timer.Month, 1, "2026-03-31 23:59:59", "2026-04-30 23:59:59")]
    [InlineData(Notification.Timer.Month, 1, "2026-03-15 12:00:00", "2026-04-15 12:00:00")]
    [InlineData(Notification.Timer.Month, 13, "2027-01-31 09:15:00", "2028-02-29 09:15:00")]
    [InlineData(Notification.Timer.Hour, 0, "2026-03-14 18:30:00", "2026-03-14 18:30:00")]
    [InlineData(Notification.Timer.Day, -2, "2026-03-14 18:30:00", "2026-03-12 18:30:00")]
    [InlineData(Notification.Timer.Month, int.MaxValue, "2026-03-14 18:30:00", "9999-12-31 23:59:59")]
    [InlineData((Notification.Timer)5, 1, "2026-03-14 18:30:00", null)]
    [InlineData((Notification.Timer)(-1), 1, "2026-03-14 18:30:00", null)]
    public void The_reminder_fires_the_set_number_of_units_from_now(Notification.Timer unit, int count, string now, string? fires)
    {
        // Months follow the calendar and stop at a shorter month's last day: 31 January plus one
        // month is 28 February in 2026 and 29 February in 2028. A count of zero means now, a
        // negative one lies in the past, and a month count too large for the calendar ends at its
        // last moment.
        using var folder = new Folder();
        using var rig = new Rig(folder.Path, new FixedClock(At(now)), n =>
        {
            n.title = "Your garage misses you";
            n.notiText = "A new race is waiting";
            n.notitime = unit;
            n.multiplayer = count;
        });
        rig.Begin();
        // The send flag was left alone, so the start sequence schedules nothing and the single
        // reminder found below must come from the direct call.
        Assert.Empty(rig.Service.Reminders);

        int id = rig.Component.SendNotification();

        var sent = Assert.Single(rig.Service.Reminders);
        Assert.Equal(id, sent.Id);
        Assert.Equal(("channel_id", "Your garage misses you", "A new race is waiting"), (sent.ChannelId, sent.Title, sent.Text));
        // A unit outside the enum still sends the reminder and returns its id, but leaves it
        // without a fire time.
        if (fires is null) Assert.Null(sent.FireTime);
        else Assert.Equal(At(fires), WholeSeconds(sent.FireTime!.Value)); // the calendar's end has a fraction

    }

    [Fact]
    public void With_the_defaults_the_reminder_fires_a_second_after_the_scene_begins_and_the_desktop_shows_it()
    {
        // Setting just the send flag shows the component's own defaults: one second ahead, with
        // empty title and text.
        using var folder = new Folder();
        var clock = new FixedClock(Start);
        using var rig = new Rig(folder.Path, clock, n => n.sendNotification = true);
        rig.Begin();
        var sent = Assert.Single(rig.Service.Reminders);
        Assert.Equal(Start.AddSeconds(1), sent.FireTime);
        Assert.Equal(("", ""), (sent.Title, sent.Text));

        // The clock still reads 18:30:00 in this frame, one second short, so nothing may run.
        // After the advance it reads exactly 18:30:01, and a reminder whose time equals the
        // present counts as due.
        rig.Game.Frame();
        Assert.Empty(rig.Processes.Runs);
        clock.Advance(TimeSpan.FromSeconds(1));
        rig.Game.Frame();
        var run = Assert.Single(rig.Processes.Runs);
        Assert.Equal("notify-send", run.Program);
        // The reminder's empty title is shown as the game's name, while the empty text is passed
        // on as an empty argument. The "--" ends the options, so a title that starts with a dash
        // would not be read as one.
        Assert.Equal(new[] { "--app-name=Apex Rivals", "--urgency=normal", "--", "Apex Rivals", "" }, run.Arguments);
        Assert.Equal(NotificationStatus.Delivered, rig.Service.StatusOf(sent.Id));
    }

    // ---- the start sequence ----

    [Fact]
    public void The_start_sequence_clears_the_shown_ones_and_registers_the_channel_as_the_game_describes_it()
    {
        using var folder = new Folder();
        using var rig = new Rig(folder.Path, new FixedClock(Start), _ => { });
        // Due at the very time the clock shows, so the next update delivers it; the one below is
        // three days off and must still be waiting afterwards.
        int shown = rig.Service.Send(new NotificationRecord { Title = "Shown", FireTime = Start }, "channel_id");
        int waiting = rig.Service.Send(new NotificationRecord { Title = "Waiting", FireTime = Start.AddDays(3) }, "channel_id");
        // Called directly because no frame has run yet. The first reminder has to be delivered
        // before Begin, or there would be nothing shown to clear.
        rig.Service.Update();
        Assert.Equal(NotificationStatus.Delivered, rig.Service.StatusOf(shown));

        rig.Begin();

        // Unknown means the service has forgotten the reminder, not just marked it. The waiting
        // one keeps its id.
        Assert.Equal(NotificationStatus.Unknown, rig.Service.StatusOf(shown));
        Assert.Equal(waiting, Assert.Single(rig.Service.Reminders).Id);
        var c = rig.Service.Channel("channel_id")!;
        Assert.Equal(("channel_id", "Default Channel", "Game Reminder notifications"), (c.Id, c.Name, c.Description));
        Assert.Equal(Importance.Default, c.Importance);
        // The number is checked beside the name, so a reordered enum fails here even though the
        // line above would still pass.
        Assert.Equal(3, (int)c.Importance);
        Assert.Equal(LockScreenVisibility.Private, c.LockScreenVisibility);
        Assert.Equal(0, (int)c.LockScreenVisibility);
        Assert.False(c.CanBypassDnd || c.CanShowBadge || c.EnableLights || c.EnableVibration);
        Assert.Null(c.VibrationPattern);
    }

    // The earlier reminder is already scheduled; the component's own are "New".
    [Theory]
    [InlineData(false, false, true, new[] { "Earlier" })]
    [InlineData(false, true, true, new[] { "Earlier", "New" })]
    [InlineData(true, false, true, new string[0])]
    [InlineData(true, true, true, new[] { "New" })]
    [InlineData(false, false, false, new[] { "Earlier" })]
    [InlineData(false, true, false, new[] { "Earlier", "New" })]
    [InlineData(true, false, false, new[] { "Earlier", "New" })]
    [InlineData(true, true, false, new[] { "Earlier", "New", "New" })]
    public void What_is_pending_after_the_start_sequence_follows_the_two_flags_and_the_status(
        bool deleteOlder, bool send, bool reportsStatus, string[] pending)
    {
        // With statuses reported, deleteOlder removes the earlier reminder and send adds a new
        // one. Without them, deleteOlder removes nothing and adds a reminder itself, so both flags
        // together leave Earlier and two New.
        using var folder = new Folder();
        using var rig = new Rig(folder.Path, new FixedClock(Start), n =>
        {
            n.deleteOlderOnStartGame = deleteOlder;
            n.sendNotification = send;
            n.title = "New";
            n.notitime = Notification.Timer.Day;
        }, reportsStatus);
        rig.Service.Send(new NotificationRecord { Title = "Earlier", FireTime = Start.AddDays(5) }, "channel_id");

        rig.Begin();

        // Earlier comes first although it is due in five days and New in one, so the list is not
        // in order of fire time.
        Assert.Equal(pending, rig.Service.Pending.Select(r => r.Title));
        // Even two reminders with the same title and fire time must have ids of their own, or one
        // would replace the other.
        Assert.Equal(pending.Length, rig.Service.Pending.Select(r => r.Id).Distinct().Count());
        Assert.Empty(rig.Processes.Runs);
    }

    [Theory]
    [InlineData(false)] // the scene is loaded again in the same run
    [InlineData(true)]  // the game is started again: the reminders come back from the file
    public void Two_runs_of_the_start_sequence_leave_two_reminders(bool restart)
    {
        using var folder = new Folder();
        var clock = new FixedClock(Start);
        // Shared by both rigs, so the restarted game has the same component settings as the first.
        void SetUp(Notification n)
        {
            n.sendNotification = true;
            n.notitime = Notification.Timer.Hour;
            n.multiplayer = 6;
        }
        var first = new Rig(folder.Path, clock, SetUp);
        first.Begin();
        clock.Advance(TimeSpan.FromMinutes(10));
        // Without a restart both names mean one rig, which is why the end of the test disposes
        // second alone.
        var second = first;
        if (restart)
        {
            // The first game is closed before the second opens the folder, so the earlier reminder
            // can reach the second only through the file.
            first.Dispose();
            second = new Rig(folder.Path, clock, SetUp);
        }
        second.Begin();

        // The first was sent at 18:30 and fires at 00:30 the next day; the second, sent ten
        // minutes later, fires at 00:40.
        Assert.Equal(new DateTime?[] { Start.AddHours(6), Start.AddHours(6).AddMinutes(10) },
            second.Service.Pending.Select(r => r.FireTime));
        Assert.Equal(2, second.Service.Pending.Select(r => r.Id).Distinct().Count());
        second.Dispose();
    }

    [Fact]
    public void The_menu_reminder_is_a_day_ahead_and_each_visit_moves_the_one_reminder_on()
    {
        using var folder = new Folder();
        var clock = new FixedClock(Start);
        // The scene is built by the game's own content code, so the empty setUp is not called and
        // Component stays null.
        using var rig = new Rig(folder.Path, clock, _ => { }, build: s => ServicesContent.AddNotification(s));
        rig.Begin();
        clock.Advance(TimeSpan.FromHours(2));
        rig.Begin();

        var pending = Assert.Single(rig.Service.Pending);
        // The visit at 20:30 leaves one reminder for 20:30 the next day; the one from the first
        // visit, due at 18:30 that day, is gone.
        Assert.Equal(Start.AddHours(2).AddDays(1), pending.FireTime);
        Assert.Equal((ServicesContent.ReminderTitle, ServicesContent.ReminderText), (pending.Title, pending.Text));
    }
}
