namespace MobileServices.Device;

/// <summary>The device's local date and time, as reminders are scheduled and fall due by it.</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}

/// <summary>The computer's own clock.</summary>
public sealed class SystemClock : IDeviceClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that stands still until it is set or moved on (tests, replays).</summary>
public sealed class FixedClock : IDeviceClock
{
    public FixedClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}
