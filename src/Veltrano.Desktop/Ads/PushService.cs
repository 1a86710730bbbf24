using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Settings;
using Veltrano.Game.platform;

namespace Veltrano.Desktop.Ads;

/// <summary>
/// The desktop's push service. There is no notification server on the desktop, so it contacts nobody:
/// it checks the application id, logs one line and keeps the opened-notification handler. A missing or
/// malformed id is logged and the game runs on.
/// </summary>
public sealed class PushService : IPushService
{
    private readonly DebugLog _log;

    public PushService(DebugLog log) { _log = log; }

    public string? ApplicationId { get; private set; }
    public bool Started { get; private set; }
    public Action<PushNotification>? NotificationOpened { get; private set; }

    public void StartInit(string applicationId, string? senderNumber)
    {
        _ = senderNumber;   // only phones register with a sender
        if (string.IsNullOrWhiteSpace(applicationId))
        {
            _log.LogWarning("push: no application id is set; notifications are off");
            return;
        }
        if (!GameSettings.IsValidApplicationId(applicationId))
        {
            _log.LogWarning($"push: the application id '{Engine.Services.WebAddress.Printable(applicationId, 60)}' is not 8-4-4-4-12 hexadecimal digits; notifications are off");
            return;
        }
        ApplicationId = applicationId;
        Started = true;
        _log.Log($"push: started for application {applicationId} (desktop: no notification server is contacted)");
    }

    public void HandleNotificationOpened(Action<PushNotification> handler) => NotificationOpened = handler;

    public void EndInit() { }
}
