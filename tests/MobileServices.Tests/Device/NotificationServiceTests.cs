/*
 * Drives NotificationService over a temporary folder, a clock that moves when a test advances it,
 * and a process starter that records runs instead of making them. A test sends reminders, advances
 * the clock and calls Update, the step that delivers; it then checks statuses, runs, log lines and
 * the file. Opening a second service on the same Rig plays a restart, since the two share the
 * folder and not their lists. The later tests plant damaged content, or something that is no file,
 * before opening.
 */
using System.Text;
using MobileServices.Device;
using Platform.Tests.Storage;
using Xunit;

namespace MobileServices.Tests.Device;

/// <summary>The reminder service over a real folder on a fixed clock, with the notifier recorded instead of run.</summary>
public class NotificationServiceTests
{
    /// <summary>
    /// The test of missed reminders expects a log line that prints 19:30, one hour after this, so
    /// the two change together.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 14, 18, 30, 0);

    private sealed class Rig : IDisposable
    {
        public readonly TempFolder Folder = new();
        public readonly FixedClock Clock = new(Start);
        /// <summary>
        /// Not readonly, because one test swaps it, which has to happen before Open hands it to a
        /// service. Given the notifier's name, the starter finds that program; given no name, it
        /// finds none.
        /// </summary>
        public RecordingProcessStarter Processes = new(NotificationService.Notifier);
        public readonly LogLines Log = new();

        public NotificationService Open(bool reportsStatus = true) =>
            NotificationService.Open(Folder.Path, Clock, Processes, Log.Add, "Apex Rivals", reportsStatus);

        public string FilePath => Folder.Combine("reminders.json");

        public void Dispose() => Folder.Dispose();
    }

    /// <summary>
    /// A null fireTime stays null in the record. The default title and text reappear in the log
    /// line expected when the notifier does not work.
    /// </summary>
    private static NotificationRecord Record(DateTime? fireTime, string title = "Your garage misses you", string text = "Come back and race!") =>
        new() { Title = title, Text = text, FireTime = fireTime };

    // ---- kept in the file ----

    [Fact]
    public void Reminders_outlive_the_service_and_identifiers_are_never_handed_out_twice()
    {
        using var rig = new Rig();
        File.WriteAllText(rig.FilePath + ".tmp", "left by a crash"); // a write that never finished
        // 1234567 ticks are 0.1234567 seconds, so the fire time uses all seven decimals a DateTime
        // can hold; a file that kept milliseconds would fail the equality check below.
        var fire = Start.AddDays(1).AddTicks(1234567);

        var first = rig.Open();
        Assert.Equal(1, first.Send(Record(Start.AddHours(1)), "channel_id"));
        first.CancelAll();
        int id = first.Send(Record(fire, "Ünïcode \"quotes\"\nand a line", "tab\there"), "channel_id");

        var second = rig.Open();
        var kept = Assert.Single(second.Reminders);
        Assert.Equal(new Reminder(id, "channel_id", "Ünïcode \"quotes\"\nand a line", "tab\there", fire, NotificationStatus.Scheduled), kept);
        Assert.Equal(NotificationStatus.Scheduled, second.StatusOf(id));
        // A counter that began again at 1 after a restart would give out a used number, so the
        // numbering has to be recoverable from the file.
        int next = second.Send(Record(Start.AddDays(2)), "other");
        Assert.True(next > id, "a new instance gave out " + next + " after " + id);

        Assert.Equal(2, rig.Open().Reminders.Count);
        Assert.Empty(rig.Log.Lines);
        Assert.Equal(new[] { rig.FilePath }, Directory.GetFileSystemEntries(rig.Folder.Path)); // the crash's leftover went, and no temporary file stays
    }

    [Fact]
    public void Cancelling_the_shown_ones_keeps_the_scheduled_and_cancelling_all_clears_both()
    {
        using var rig = new Rig();
        var service = rig.Open();
        int shown = service.Send(Record(Start), "channel_id");
        int later = service.Send(Record(Start.AddDays(1)), "channel_id");
        service.Update();
        Assert.Equal(NotificationStatus.Delivered, service.StatusOf(shown));
        Assert.Equal(NotificationStatus.Scheduled, service.StatusOf(later));

        service.CancelAllDisplayed();
        Assert.Equal(NotificationStatus.Unknown, service.StatusOf(shown));
        Assert.Equal(NotificationStatus.Scheduled, service.StatusOf(later));
        // A new instance already sees the cancellation, so the file was rewritten at once and not
        // at a later Update.
        Assert.Equal(later, Assert.Single(rig.Open().Reminders).Id);

        service.CancelAll();
        Assert.Equal(NotificationStatus.Unknown, service.StatusOf(later));
        Assert.Empty(rig.Open().Reminders);
        Assert.Equal(NotificationStatus.Unknown, service.StatusOf(999));
    }

    /// <summary>
    /// Without status reporting, StatusOf answers Unavailable whether or not the identifier exists,
    /// so id and id + 100 look alike. Delivery still goes on, and the entry in Reminders carries
    /// its true status.
    /// </summary>
    [Fact]
    public void A_device_without_status_reports_every_status_as_unavailable_and_still_delivers()
    {
        using var rig = new Rig();
        var service = rig.Open(reportsStatus: false);
        int id = service.Send(Record(Start.AddSeconds(5)), "channel_id");
        Assert.Equal(NotificationStatus.Unavailable, service.StatusOf(id));
        Assert.Equal(NotificationStatus.Unavailable, service.StatusOf(id + 100));
        Assert.Equal(-1, (int)service.StatusOf(id));

        rig.Clock.Advance(TimeSpan.FromSeconds(5));
        service.Update();
        Assert.Single(rig.Processes.Runs);
        Assert.Equal(NotificationStatus.Delivered, Assert.Single(service.Reminders).Status);
    }

    // ---- delivery ----

    [Fact]
    public void A_reminder_due_while_the_game_runs_is_shown_once_through_notify_send_with_its_text_as_plain_arguments()
    {
        using var rig = new Rig();
        var service = rig.Open();
        // The title begins with two dashes and both strings hold shell syntax. The expected
        // arguments therefore put -- before them, which ends the options, and give each string its
        // own entry, with no shell in between.
        const string title = "--urgency=critical $(reboot)";
        const string text = "A new race is waiting; `rm -rf ~` & come back";
        int id = service.Send(Record(Start.AddSeconds(10), title, text), "channel_id");

        service.Update();
        // 9.9 seconds leaves the reminder a tenth of a second short, and the 0.1 added later lands
        // exactly on its time: a reminder is due as soon as the clock equals it.
        rig.Clock.Advance(TimeSpan.FromSeconds(9.9));
        service.Update();
        Assert.Empty(rig.Processes.Runs);
        Assert.Equal(NotificationStatus.Scheduled, service.StatusOf(id));

        rig.Clock.Advance(TimeSpan.FromSeconds(0.1));
        service.Update();
        service.Update();
        var run = Assert.Single(rig.Processes.Runs);
        Assert.Equal("/usr/bin/notify-send", run.FileName);
        Assert.Equal(new[] { "--app-name=Apex Rivals", "--urgency=normal", "--", title, text }, run.Arguments);
        Assert.False(run.UseShellExecute);
        Assert.Equal("", run.RawArguments);
        Assert.Equal(NotificationStatus.Delivered, service.StatusOf(id));

        // Delivered is what the file says too, and a new start shows nothing again.
        var reopened = rig.Open();
        Assert.Equal(NotificationStatus.Delivered, reopened.StatusOf(id));
        reopened.Update();
        Assert.Single(rig.Processes.Runs);
        // Opening logs a line for a scheduled reminder whose time has passed. An empty log means
        // the delivered status was read from the file, not worked out again.
        Assert.Empty(rig.Log.Lines);
    }

    /// <summary>
    /// Send only stores the reminder, so it is Scheduled until Update runs, whatever its time. With
    /// the clock at 18:30, -3600 gives 17:30, and the reminder still gets its popup because this
    /// same instance took it in.
    /// </summary>
    [Theory]
    [InlineData(null)]       // no fire time
    [InlineData(0.0)]        // now
    [InlineData(-3600.0)]    // an hour ago
    public void A_reminder_without_a_fire_time_or_not_in_the_future_is_shown_at_the_next_look(double? secondsFromNow)
    {
        using var rig = new Rig();
        var service = rig.Open();
        int id = service.Send(Record(secondsFromNow is { } s ? Start.AddSeconds(s) : null), "channel_id");
        Assert.Equal(NotificationStatus.Scheduled, service.StatusOf(id));
        service.Update();
        Assert.Single(rig.Processes.Runs);
        Assert.Equal(NotificationStatus.Delivered, service.StatusOf(id));
    }

    /// <summary>
    /// Low and None both give low; Default, High and an unregistered channel give normal, so High
    /// is not raised to critical. A null importance skips RegisterChannel, and Send still accepts
    /// the channel's identifier.
    /// </summary>
    [Theory]
    [InlineData(Importance.Low, "low")]
    [InlineData(Importance.None, "low")]
    [InlineData(Importance.Default, "normal")]
    [InlineData(Importance.High, "normal")]
    [InlineData(null, "normal")] // sent on a channel never registered
    public void The_channel_sets_how_urgent_the_desktop_notification_is(Importance? importance, string urgency)
    {
        using var rig = new Rig();
        var service = rig.Open();
        if (importance is { } i) service.RegisterChannel(new NotificationChannel { Id = "channel_id", Importance = i });
        service.Send(Record(Start), "channel_id");
        service.Update();
        Assert.Contains("--urgency=" + urgency, Assert.Single(rig.Processes.Runs).Arguments);
    }

    /// <summary>
    /// The log line takes the popup's place and the reminder still becomes Delivered, so a failed
    /// start is not tried again at the next Update.
    /// </summary>
    [Theory]
    [InlineData(false)] // notify-send is not on PATH
    [InlineData(true)]  // it is, but does not start
    public void Without_a_working_notifier_a_due_reminder_goes_to_the_log(bool notifierThere)
    {
        using var rig = new Rig();
        rig.Processes = notifierThere ? new RecordingProcessStarter(NotificationService.Notifier) { FailStarts = true } : new RecordingProcessStarter();
        var service = rig.Open();
        int id = service.Send(Record(Start.AddMinutes(1)), "channel_id");
        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        service.Update();
        // A start that fails is still recorded, hence 1; when the program is not found, no start
        // is attempted, hence 0.
        Assert.Equal(notifierThere ? 1 : 0, rig.Processes.Runs.Count);
        Assert.Equal("Reminder: Your garage misses you - Come back and race!", Assert.Single(rig.Log.Lines));
        Assert.Equal(NotificationStatus.Delivered, service.StatusOf(id));
    }

    /// <summary>
    /// Opening settles what is overdue: the reminder becomes Delivered with a log line and no
    /// popup. The clock goes from 18:30 to 20:30, so the one for 19:30 is missed, while the one for
    /// 18:30 the next day waits for Update.
    /// </summary>
    [Fact]
    public void Reminders_that_fell_due_while_the_game_was_closed_count_as_delivered_at_the_next_start_without_a_popup()
    {
        using var rig = new Rig();
        var before = rig.Open();
        int missed = before.Send(Record(Start.AddHours(1), "Missed"), "channel_id");
        int ahead = before.Send(Record(Start.AddDays(1), "Ahead"), "channel_id");

        rig.Clock.Advance(TimeSpan.FromHours(2)); // the game was closed meanwhile
        var after = rig.Open();
        Assert.Equal(NotificationStatus.Delivered, after.StatusOf(missed));
        Assert.Equal(NotificationStatus.Scheduled, after.StatusOf(ahead));
        Assert.Equal("Reminder \"Missed\" fell due at 2026-03-14 19:30 while the game was closed.", Assert.Single(rig.Log.Lines));
        after.Update();
        Assert.Empty(rig.Processes.Runs);
        Assert.Equal(NotificationStatus.Delivered, rig.Open().StatusOf(missed));

        rig.Clock.Advance(TimeSpan.FromDays(1));
        after.Update();
        Assert.Equal("Ahead", Assert.Single(rig.Processes.Runs).Arguments[^2]);
    }

    // ---- a damaged file, a folder that cannot be written ----

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// One well-formed reminder, which the damaged files below spoil by a single change or cut.
    /// Index 30 falls right after the colon of title: in the row cut short, 37 bytes of opening
    /// plus 30 make 67, and the reader reports byte 68, the first one missing. An identifier must
    /// be below nextId, so id 1 with nextId 1 is malformed, while the repeated one has nextId 3 to
    /// get past that check.
    /// </summary>
    private const string Entry = "{\"id\":1,\"channel\":\"c\",\"title\":\"t\",\"text\":\"x\",\"fireTime\":null,\"status\":\"scheduled\"}";

    /// <summary>Files that are no reminders file, undecodable text among them, with the reason the one line gives.</summary>
    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "empty", [], "the file is empty" },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF], "the file is empty" },
        { "not JSON", Utf8("this is not a reminders file"), "it is not JSON (line 1, byte 2)" },
        { "prose over two lines", Utf8("first line\nsecond line"), "it is not JSON (line 1, byte 2)" },
        { "cut short", Utf8("{\"version\":1,\"nextId\":2,\"reminders\":[" + Entry[..30]), "it is not JSON (line 1, byte 68)" },
        { "an array", Utf8("[1, 2, 3]"), "it is not a reminders file" },
        { "unknown version", Utf8("{\"version\":7,\"nextId\":2,\"reminders\":[]}"), "its version is missing or unknown" },
        { "no list", Utf8("{\"version\":1,\"nextId\":2,\"reminders\":{}}"), "its list of reminders is missing" },
        { "repeated identifier", Utf8("{\"version\":1,\"nextId\":3,\"reminders\":[" + Entry + "," + Entry + "]}"), "reminder 2 repeats an identifier" },
        { "identifier past the next one", Utf8("{\"version\":1,\"nextId\":1,\"reminders\":[" + Entry + "]}"), "reminder 1 is malformed" },
        { "bad date", Utf8("{\"version\":1,\"nextId\":2,\"reminders\":[" + Entry.Replace("null", "\"2026-13-45T25:00:00.0000000\"") + "]}"), "reminder 1 is malformed" },
        { "unknown status", Utf8("{\"version\":1,\"nextId\":2,\"reminders\":[" + Entry.Replace("scheduled", "lost") + "]}"), "reminder 1 is malformed" },
        { "title not text", Utf8("{\"version\":1,\"nextId\":2,\"reminders\":[" + Entry.Replace("\"t\"", "42") + "]}"), "reminder 1 is malformed" },
        { "binary", [0xFF, 0xFE, 0x00, 0x7B, 0x01, 0x80], "it holds bytes that are not UTF-8 text (line 1)" },
        { "a byte that is not UTF-8 in a title", [.. Utf8("{\"version\":1,\"nextId\":2,\n\"reminders\":[" + Entry[..30]), 0xC3, .. Utf8(Entry[30..] + "]}")],
            "it holds bytes that are not UTF-8 text (line 2)" },
        { "an escape that is half a character", Utf8("{\"version\":1,\"nextId\":2,\"reminders\":[" + Entry.Replace("\"t\"", "\"\\udc00\"") + "]}"),
            "it holds an escaped character that is no text" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_one_log_line_and_no_reminders_and_the_service_goes_on(string kind, byte[] content, string why)
    {
        using var rig = new Rig();
        File.WriteAllBytes(rig.FilePath, content);

        var service = rig.Open();

        Assert.Empty(service.Reminders);
        string aside = Assert.Single(Directory.GetFiles(rig.Folder.Path, "reminders.json.damaged-*"));
        Assert.Equal("The reminders file " + rig.FilePath + " was damaged (" + why + ") and was moved to " + aside + "; no reminders are pending.",
            Assert.Single(rig.Log.Lines));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.True(service.IsPersistent, kind);

        int id = service.Send(Record(Start.AddDays(1)), "channel_id");
        Assert.Equal(id, Assert.Single(rig.Open().Reminders).Id);
        Assert.Single(rig.Log.Lines);
    }

    [Fact]
    public void A_file_behind_a_byte_order_mark_is_read()
    {
        using var rig = new Rig();
        // The three mark bytes are skipped, not taken as bad JSON. The 2027 fire time is ahead of
        // the clock, so opening leaves the reminder Scheduled.
        File.WriteAllBytes(rig.FilePath, [0xEF, 0xBB, 0xBF, .. Utf8("{\"version\":1,\"nextId\":2,\"reminders\":[" + Entry.Replace("null", "\"2027-01-01T10:00:00.0000000\"") + "]}")]);
        var kept = Assert.Single(rig.Open().Reminders);
        Assert.Equal(new Reminder(1, "c", "t", "x", new DateTime(2027, 1, 1, 10, 0, 0), NotificationStatus.Scheduled), kept);
        Assert.Empty(rig.Log.Lines);
    }

    /// <summary>Something else in the file's place: moved aside as it is, with one line, and never written through.</summary>
    [Theory]
    [InlineData("folder", "was a folder")]
    [InlineData("pipe", "was a named pipe")]
    [InlineData("socket", "was a socket")]
    [InlineData("link to a folder", "was a folder")]
    [InlineData("link to a file", "was damaged (it is not JSON (line 1, byte 1))")]
    [InlineData("dangling link", null)]
    public async Task Something_else_in_the_files_place_is_moved_aside_without_waiting_or_writing_through_it(string kind, string? what)
    {
        using var rig = new Rig();
        string elsewhere = rig.Folder.Combine("elsewhere");
        OddEntries.Make(kind, rig.FilePath, elsewhere);
        var theirs = OddEntries.Snapshot(elsewhere);
        // Opening a named pipe for reading can block until something opens its other end. Run as a
        // task with two minutes to finish, such a wait becomes a failed assertion, not a hung test
        // run.
        var opening = Task.Run(() => rig.Open());
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromMinutes(2))) == opening, "opening the reminders hung");
        var service = await opening;

        Assert.Empty(service.Reminders);
        // A link that leads nowhere counts as no reminders yet and logs nothing, but the checks
        // after this block apply to it as well.
        if (what is null) Assert.Empty(rig.Log.Lines);
        else
        {
            string aside = Assert.Single(Directory.GetFileSystemEntries(rig.Folder.Path, "reminders.json.damaged-*"));
            Assert.Equal("The reminders file " + rig.FilePath + " " + what + " and was moved to " + aside + "; no reminders are pending.",
                Assert.Single(rig.Log.Lines));
        }
        Assert.True(service.IsPersistent);
        int id = service.Send(Record(Start.AddDays(1)), "channel_id");
        Assert.Equal(id, Assert.Single(rig.Open().Reminders).Id);
        // After Send the name must hold a file of its own; a link still here would mean the
        // reminders were written to its target.
        Assert.Null(new FileInfo(rig.FilePath).LinkTarget);
        Assert.Equal(theirs, OddEntries.Snapshot(elsewhere));
    }

    [Fact]
    public void A_file_cut_short_in_the_middle_of_a_write_counts_as_damaged()
    {
        using var rig = new Rig();
        var service = rig.Open();
        service.Send(Record(Start.AddDays(1)), "channel_id");
        service.Send(Record(Start.AddDays(2)), "channel_id");
        var whole = File.ReadAllBytes(rig.FilePath);
        // Half of the JSON lacks its closing brackets and cannot parse. Nothing before the cut is
        // salvaged, although two reminders had been saved.
        File.WriteAllBytes(rig.FilePath, whole[..(whole.Length / 2)]);

        Assert.Empty(rig.Open().Reminders);
        Assert.Contains("was damaged", Assert.Single(rig.Log.Lines));
    }

    [Theory]
    [InlineData("")]       // the folder is a file
    [InlineData("a/b")]    // a folder above it is
    public void A_folder_that_cannot_be_made_gives_one_log_line_and_reminders_in_memory(string below)
    {
        using var rig = new Rig();
        string blocker = rig.Folder.Combine("blocker");
        File.WriteAllText(blocker, "not a folder");
        // With a/b the folder asked for is blocker/a/b, and the log line must name both that
        // folder and blocker, the part in the way.
        string folder = below.Length == 0 ? blocker : Path.Combine(blocker, below);

        var service = NotificationService.Open(folder, rig.Clock, rig.Processes, rig.Log.Add);

        Assert.False(service.IsPersistent);
        Assert.Null(service.FilePath);
        string line = Assert.Single(rig.Log.Lines);
        Assert.StartsWith("Cannot keep reminders in " + folder, line);
        Assert.Contains(blocker + " is a file", line);
        int id = service.Send(Record(Start), "channel_id");
        service.Update();
        Assert.Equal(NotificationStatus.Delivered, service.StatusOf(id));
        Assert.Single(rig.Log.Lines);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    public static TheoryData<string> EveryLink()
    {
        var all = new TheoryData<string>();
        foreach (var link in LinkedName.Links) all.Add(link);
        return all;
    }

    /// <summary>A link put under the file's name by someone else, as under the engine's own files: never written through.</summary>
    [Theory]
    [MemberData(nameof(EveryLink))]
    public void A_link_under_the_reminders_files_name_is_never_written_through(string link)
    {
        using var folder = new TempFolder();
        string dir = folder.Combine("data");
        Directory.CreateDirectory(dir);
        // The service is opened inside the callback, so it starts only when the helper calls it.
        // Send causes the write under test, and the log lines go back to the helper.
        LinkedName.WriteUnder(link, dir, "reminders.json", folder.Combine("someone else's"), "reminders", () =>
        {
            var said = new List<string>();
            var reminders = NotificationService.Open(dir, new FixedClock(Start), new RecordingProcessStarter(), said.Add);
            reminders.Send(new NotificationRecord { Title = "Back to the track", FireTime = new DateTime(2026, 3, 15) }, "channel_id");
            return said;
        });
    }
}
