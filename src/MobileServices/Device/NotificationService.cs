using System.Diagnostics;
using System.Globalization;
using Platform.Storage;

namespace MobileServices.Device;

/// <summary>
/// The desktop's local notification service. Reminders are kept in a file beside the save
/// (written durably on every change), so they outlive the game. One that falls due while the
/// game runs is shown through notify-send when the desktop has it, else written to the log; its
/// status then becomes delivered. One that fell due while the game was closed is marked
/// delivered when the service opens, with a log line and no desktop popup: the player is back.
/// A damaged file gives one log line and no reminders; a folder that cannot be written gives
/// one log line and reminders that last until the game closes.
/// </summary>
public sealed class NotificationService
{
    public const string Notifier = "notify-send";

    private readonly object _gate = new();
    private readonly List<Reminder> _reminders;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly IProcessStarter _processes;
    private readonly Action<string> _log;
    private readonly Action<string> _warn;
    private readonly string _appName;
    private readonly string? _directory;
    private int _nextId;
    private bool _persistent;
    private DateTime? _nextDue;

    private NotificationService(List<Reminder> reminders, int nextId, string? directory, string? filePath, bool persistent,
        IDeviceClock clock, IProcessStarter processes, Action<string> log, string appName, bool reportsStatus, Action<string>? warn)
    {
        _reminders = reminders;
        _nextId = nextId;
        _directory = directory;
        FilePath = filePath;
        _persistent = persistent;
        Clock = clock;
        _processes = processes;
        _log = log;
        _warn = warn ?? log;
        _appName = appName;
        ReportsStatus = reportsStatus;
        FindNextDue();
    }

    /// <summary>The reminders file; null when reminders are only kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True while changes are written to <see cref="FilePath"/>.</summary>
    public bool IsPersistent { get { lock (_gate) return _persistent; } }

    public IDeviceClock Clock { get; }

    /// <summary>False on a device that cannot tell the status of a notification: every status is then unavailable.</summary>
    public bool ReportsStatus { get; }

    /// <summary>Reminders scheduled or shown and not cancelled, in the order they were sent.</summary>
    public IReadOnlyList<Reminder> Reminders { get { lock (_gate) return _reminders.ToArray(); } }

    public IReadOnlyList<Reminder> Pending { get { lock (_gate) return _reminders.Where(r => r.Status == NotificationStatus.Scheduled).ToArray(); } }

    public NotificationChannel? Channel(string id)
    {
        lock (_gate) return _channels.GetValueOrDefault(id);
    }

    // ---- opening ----

    /// <summary>Reminders kept in memory only.</summary>
    public static NotificationService InMemory(IDeviceClock clock, IProcessStarter processes, Action<string> log,
        string appName = "", bool reportsStatus = true, Action<string>? warn = null) =>
        new(new List<Reminder>(), 1, null, null, persistent: false, clock, processes, log, appName, reportsStatus, warn);

    /// <summary>
    /// Opens the reminders kept in <paramref name="folder"/> (null: in memory only). Never throws
    /// for disk problems: they are reported through <paramref name="warn"/> (else <paramref name="log"/>),
    /// the reminders' own news through <paramref name="log"/>.
    /// </summary>
    public static NotificationService Open(string? folder, IDeviceClock clock, IProcessStarter processes, Action<string> log,
        string appName = "", bool reportsStatus = true, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(processes);
        ArgumentNullException.ThrowIfNull(log);
        if (folder is null) return InMemory(clock, processes, log, appName, reportsStatus, warn);
        var problem = warn ?? log;

        NotificationService Memory(string? dir, string? path) =>
            new(new List<Reminder>(), 1, dir, path, persistent: false, clock, processes, log, appName, reportsStatus, warn);

        string dir;
        try
        {
            dir = Path.GetFullPath(folder);
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Say(problem, CannotKeep(folder, Reason(e, folder)));
            return Memory(null, null);
        }
        string filePath = Path.Combine(dir, ReminderFile.FileName);

        // read without ever blocking: a named pipe in the file's place would wait for a writer
        var read = FileEntry.ReadAll(filePath);
        if (read.Status == ReadStatus.Failed)
        {
            Say(problem, "Cannot read the reminders file " + filePath + " (" + read.Error + "); reminders last until the game closes.");
            return Memory(dir, filePath);
        }

        var reminders = new List<Reminder>();
        int nextId = 1;
        string? damage = read.Status switch
        {
            ReadStatus.NotAFile => "was " + FileEntry.Describe(read.Kind),
            ReadStatus.TooLarge => "was far too large",
            ReadStatus.Read when !ReminderFile.TryParse(read.Data!, out nextId, out reminders, out string why) => "was damaged (" + why + ")",
            _ => null,
        };
        if (damage is not null)
        {
            reminders = new List<Reminder>();
            nextId = 1;
            try
            {
                Say(problem, "The reminders file " + filePath + " " + damage + " and was moved to " + SetAside.Move(filePath, "damaged") +
                             "; no reminders are pending.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // left where it is, so it is never written over
                Say(problem, "The reminders file " + filePath + " " + damage + " and could not be moved aside (" + Reason(e, null) +
                             "); reminders last until the game closes.");
                return Memory(dir, filePath);
            }
        }

        var service = new NotificationService(reminders, nextId, dir, filePath, persistent: true,
            clock, processes, log, appName, reportsStatus, warn);
        service.MarkMissed();
        return service;
    }

    /// <summary>Reminders that fell due while the game was closed count as delivered, quietly.</summary>
    private void MarkMissed()
    {
        lock (_gate)
        {
            var now = Clock.Now;
            bool changed = false;
            for (int i = 0; i < _reminders.Count; i++)
            {
                var r = _reminders[i];
                if (!IsDue(r, now)) continue;
                _reminders[i] = r with { Status = NotificationStatus.Delivered };
                changed = true;
                Say(_log, "Reminder \"" + r.Title + "\" fell due" + (r.FireTime is { } t ? " at " + Stamp(t) : "") +
                          " while the game was closed.");
            }
            if (changed) Changed();
        }
    }

    // ---- what the game asks of it ----

    /// <summary>Forgets the notifications already shown (a desktop popup, once shown, stays with the desktop).</summary>
    public void CancelAllDisplayed()
    {
        lock (_gate)
        {
            if (_reminders.RemoveAll(static r => r.Status == NotificationStatus.Delivered) > 0) Changed();
        }
    }

    /// <summary>Registers a channel, or replaces the one of the same identifier. Channels last for the run.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var copy = new NotificationChannel
        {
            Id = channel.Id ?? "",
            Name = channel.Name ?? "",
            Importance = channel.Importance,
            Description = channel.Description ?? "",
            CanBypassDnd = channel.CanBypassDnd,
            CanShowBadge = channel.CanShowBadge,
            EnableLights = channel.EnableLights,
            EnableVibration = channel.EnableVibration,
            VibrationPattern = channel.VibrationPattern?.ToArray(),
            LockScreenVisibility = channel.LockScreenVisibility,
        };
        lock (_gate) _channels[copy.Id] = copy;
    }

    /// <summary>Schedules a notification on a channel; returns its identifier.</summary>
    public int Send(NotificationRecord notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_gate)
        {
            int id = _nextId;
            _nextId = id == int.MaxValue ? 1 : id + 1;
            _reminders.Add(new Reminder(id, channelId ?? "", notification.Title ?? "", notification.Text ?? "",
                notification.FireTime, NotificationStatus.Scheduled));
            Changed();
            return id;
        }
    }

    public NotificationStatus StatusOf(int id)
    {
        if (!ReportsStatus) return NotificationStatus.Unavailable;
        lock (_gate)
        {
            foreach (var r in _reminders)
                if (r.Id == id) return r.Status;
        }
        return NotificationStatus.Unknown;
    }

    /// <summary>Cancels every notification of the game, scheduled and shown.</summary>
    public void CancelAll()
    {
        lock (_gate)
        {
            if (_reminders.Count == 0) return;
            _reminders.Clear();
            Changed();
        }
    }

    // ---- delivery ----

    /// <summary>Shows the reminders that have fallen due. Cheap when none has: called every frame.</summary>
    public void Update()
    {
        List<Reminder>? due = null;
        lock (_gate)
        {
            if (_nextDue is not { } next) return;
            var now = Clock.Now;
            if (now < next) return;
            for (int i = 0; i < _reminders.Count; i++)
            {
                var r = _reminders[i];
                if (!IsDue(r, now)) continue;
                _reminders[i] = r with { Status = NotificationStatus.Delivered };
                (due ??= new List<Reminder>()).Add(r);
            }
            if (due is not null) Changed();
            else FindNextDue();
        }
        if (due is null) return;
        foreach (var r in due) Show(r);
    }

    private void Show(Reminder r)
    {
        string summary = r.Title.Length > 0 ? r.Title : _appName;
        var notifier = _processes.Find(Notifier);
        if (notifier is not null)
        {
            var info = new ProcessStartInfo(notifier) { UseShellExecute = false };
            if (_appName.Length > 0) info.ArgumentList.Add("--app-name=" + _appName);
            info.ArgumentList.Add("--urgency=" + Urgency(r.ChannelId));
            info.ArgumentList.Add("--"); // what follows is text, even when it starts with a dash
            info.ArgumentList.Add(summary);
            info.ArgumentList.Add(r.Text);
            if (_processes.Start(info)) return;
        }
        Say(_log, "Reminder: " + summary + (r.Text.Length > 0 ? " - " + r.Text : ""));
    }

    private string Urgency(string channelId)
    {
        lock (_gate)
            return _channels.TryGetValue(channelId, out var c) && c.Importance < Importance.Default ? "low" : "normal";
    }

    private static bool IsDue(Reminder r, DateTime now) =>
        r.Status == NotificationStatus.Scheduled && (r.FireTime is not { } t || t <= now);

    private void FindNextDue()
    {
        DateTime? next = null;
        foreach (var r in _reminders)
        {
            if (r.Status != NotificationStatus.Scheduled) continue;
            var t = r.FireTime ?? DateTime.MinValue;
            if (next is null || t < next) next = t;
        }
        _nextDue = next;
    }

    // ---- the file ----

    /// <summary>After every change, under the lock: the next due time, and the file.</summary>
    private void Changed()
    {
        FindNextDue();
        Save();
    }

    /// <summary>Written like the save (a temporary file of its own, flushed, renamed). Gives up saving for good on the first failure.</summary>
    private void Save()
    {
        if (!_persistent || FilePath is null || _directory is null) return;
        try
        {
            DurableFile.Write(FilePath, ReminderFile.Serialize(_nextId, _reminders));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _persistent = false;
            Say(_warn, CannotKeep(_directory, Reason(e, _directory)));
        }
    }

    private static string CannotKeep(string dir, string reason) =>
        "Cannot keep reminders in " + dir + " (" + reason + "); they last until the game closes.";

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static string Reason(Exception e, string? dir) => DiskProblem.Of(e, dir);

    private static void Say(Action<string> log, string line)
    {
        try { log(line); }
        catch (Exception) { } // a broken logger must not take the reminders down
    }
}
