using Platform;
using Platform.Backends;
using Platform.Ui;

namespace MobileServices.Device;

/// <summary>What an engine's device services are made of.</summary>
public sealed class DeviceSetup
{
    /// <summary>The running program: its display name, identifier and whether it is a development build.</summary>
    public required AppIdentity App { get; init; }

    /// <summary>The folder of the reminders file (the save's folder); null keeps reminders in memory.</summary>
    public string? DataFolder { get; init; }

    public IDeviceClock Clock { get; init; } = SystemClock.Instance;

    /// <summary>Starts the notifier and the address handler. The default finds no programs: nothing is run, all goes to the log.</summary>
    public IProcessStarter Processes { get; init; } = new RecordingProcessStarter();

    /// <summary>False for a device that cannot tell the status of a notification.</summary>
    public bool ReportsNotificationStatus { get; init; } = true;

    /// <summary>The real desktop: reminders beside the save, notify-send and xdg-open from PATH.</summary>
    public static DeviceSetup Desktop(AppIdentity app, string dataFolder) =>
        new() { App = app, DataFolder = dataFolder, Processes = new SystemProcessStarter() };
}

/// <summary>
/// The device services of one engine: the application's identity, the reminder service, opening
/// web addresses, the Android bridge and its share panel. Attached to an engine, they deliver due
/// reminders at the end of every frame, and the share panel draws over the interface and is on the
/// engine's overlay stack while it is open, in any scene. Belongs to the main thread.
/// </summary>
public sealed class DeviceServices
{
    private Engine? _engine;
    private Action<IGraphics, UiSystem>? _overlay;
    private Action? _frameEnded;

    private DeviceServices(DeviceSetup setup, IWindow window, GameLog log, OverlayStack overlays)
    {
        App = setup.App;
        Clock = setup.Clock;
        Notifications = NotificationService.Open(setup.DataFolder, setup.Clock, setup.Processes, log.Line,
            setup.App.DisplayName, setup.ReportsNotificationStatus, warn: log.Warning);
        // Links and the share panel speak up only when they cannot do what was asked.
        Links = new AddressOpener(setup.Processes, log.Warning);
        Share = new ShareSheet(window, log.Warning, overlays);
        Android = new AndroidBridge(Share);
    }

    public AppIdentity App { get; }
    public IDeviceClock Clock { get; }
    public NotificationService Notifications { get; }
    public AddressOpener Links { get; }
    public ShareSheet Share { get; }
    public AndroidBridge Android { get; }

    /// <summary>
    /// Gives an engine fresh device services, kept in its service set (<see cref="DeviceServicesOfEngine"/>);
    /// those attached to it before are let go.
    /// </summary>
    public static DeviceServices Attach(Engine engine, DeviceSetup setup)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(setup);
        var services = new DeviceServices(setup, engine.Window, engine.Log, engine.Ui.Overlays);
        engine.Services.Get<DeviceServices>()?.Detach();
        engine.Services.Set(services);
        services.Hook(engine);
        return services;
    }

    private void Hook(Engine engine)
    {
        _engine = engine;
        _overlay = (g, ui) =>
        {
            // The panel takes its clicks and keys while nothing has come up over it (a full-screen ad).
            if (ui.Overlays.HasInput(Share)) Share.HandleInput(engine.Input, ui.Canvas, ui.Scale);
            Share.Draw(g, ui.Canvas, ui.Scale);
        };
        _frameEnded = Notifications.Update;
        engine.DrawingOverlay += _overlay;
        engine.FrameEnded += _frameEnded;
    }

    private void Detach()
    {
        if (_engine is null) return;
        _engine.DrawingOverlay -= _overlay;
        _engine.FrameEnded -= _frameEnded;
        Share.LeaveOverlays();
        _engine = null;
        _overlay = null;
        _frameEnded = null;
    }
}

/// <summary>The device services an engine holds in its service set.</summary>
public static class DeviceServicesOfEngine
{
    extension(Engine engine)
    {
        /// <summary>The device services of this engine, once attached (<see cref="DeviceServices.Attach"/>); else null.</summary>
        public DeviceServices? Device => engine.Services.Get<DeviceServices>();
    }
}
