using MobileServices.Device;
using Platform.Scenes;

namespace Game.Services;

/// <summary>
/// The game's reminder notification. When its scene begins it clears the game's notifications
/// already shown, registers the game's channel, optionally cancels earlier reminders and
/// optionally schedules one reminder a set time from now. Without device services it does nothing.
/// </summary>
public sealed class Notification : Component
{
    public enum Timer
    {
        Second = 0,
        Minutes = 1,
        Hour = 2,
        Day = 3,
        Month = 4,
    }

    private const string ChannelId = "channel_id";

    public bool sendNotification;
    public bool deleteOlderOnStartGame;
    public string title = "";
    public string notiText = "";
    public Timer notitime = Timer.Second;
    public int multiplayer = 1;

    private NotificationService? Service => IsLive ? Engine.Device?.Notifications : null;

    protected override void OnBegin()
    {
        var service = Service;
        if (service is null) return;
        service.CancelAllDisplayed();
        Channel();
        if (deleteOlderOnStartGame) DeleteOlderNoti();
        if (sendNotification) SendNotification();
    }

    /// <summary>Schedules one reminder from the fields on the game's channel; returns the service's identifier for it (0 without a service).</summary>
    public int SendNotification()
    {
        var service = Service;
        if (service is null) return 0;
        var notification = new NotificationRecord
        {
            Title = title,
            Text = notiText,
            FireTime = FireTime(service.Clock.Now, notitime, multiplayer),
        };
        return service.Send(notification, ChannelId);
    }

    private void Channel()
    {
        Service?.RegisterChannel(new NotificationChannel
        {
            Id = ChannelId,
            Name = "Default Channel",
            Importance = Importance.Default,
            Description = "Game Reminder notifications",
            CanBypassDnd = false,
            CanShowBadge = false,
            EnableLights = false,
            EnableVibration = false,
            VibrationPattern = null,
            LockScreenVisibility = LockScreenVisibility.Private,
        });
    }

    private void DeleteOlderNoti()
    {
        var service = Service;
        if (service is null) return;
        int id = SendNotification();
        if (service.StatusOf(id) == NotificationStatus.Scheduled) service.CancelAll();
    }

    /// <summary>
    /// Now plus <paramref name="count"/> units: months are calendar months (the same day, or the
    /// month's last day where it is shorter, at the same time of day). An unknown unit gives no
    /// fire time; a delay past the calendar's ends stops at them.
    /// </summary>
    private static DateTime? FireTime(DateTime now, Timer unit, int count)
    {
        try
        {
            return unit switch
            {
                Timer.Second => now.AddSeconds(count),
                Timer.Minutes => now.AddMinutes(count),
                Timer.Hour => now.AddHours(count),
                Timer.Day => now.AddDays(count),
                Timer.Month => now.AddMonths(count),
                _ => null,
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            return count < 0 ? DateTime.MinValue : DateTime.MaxValue;
        }
    }
}
