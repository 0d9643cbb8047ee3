namespace MobileServices.Device;

/// <summary>How strongly a channel's notifications ask for attention.</summary>
public enum Importance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>How much of a notification shows on a locked screen.</summary>
public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>What the notification service knows of a reminder it was given.</summary>
public enum NotificationStatus
{
    /// <summary>This device does not report the status of notifications.</summary>
    Unavailable = -1,
    /// <summary>Not known: never sent, or cancelled since.</summary>
    Unknown = 0,
    Scheduled = 1,
    Delivered = 2,
}

/// <summary>A channel notifications are sent on. Fields not set keep their zero values.</summary>
public sealed class NotificationChannel
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public Importance Importance { get; set; }
    public string Description { get; set; } = "";
    public bool CanBypassDnd { get; set; }
    public bool CanShowBadge { get; set; }
    public bool EnableLights { get; set; }
    public bool EnableVibration { get; set; }
    public long[]? VibrationPattern { get; set; }
    public LockScreenVisibility LockScreenVisibility { get; set; }
}

/// <summary>
/// A notification to send: its title, its text and when it is to be shown. With no fire time
/// it is shown as soon as the service next looks at its reminders.
/// </summary>
public sealed class NotificationRecord
{
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public DateTime? FireTime { get; set; }
}

/// <summary>A notification as the service keeps it.</summary>
public sealed record Reminder(int Id, string ChannelId, string Title, string Text, DateTime? FireTime, NotificationStatus Status);
