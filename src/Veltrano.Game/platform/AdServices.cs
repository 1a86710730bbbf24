namespace Veltrano.Game.platform;

/// <summary>
/// Banner and interstitial adverts. Each call returns at once, reports nothing and never fails
/// visibly; the game never waits for an advert.
/// </summary>
public interface IAdService
{
    void ShowBanner();
    void HideBanner();
    void ShowInterstitial();
}

/// <summary>The rewarded video's outcome, in the service's numbering.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>Shows a rewarded video and reports exactly one result back on the main thread.</summary>
public interface IRewardedVideoService
{
    void Show(string? placementId, Action<ShowResult> resultCallback);
}

/// <summary>Push notifications: begin, register the opened-notification handler, end.</summary>
public interface IPushService
{
    void StartInit(string applicationId, string? senderNumber);
    void HandleNotificationOpened(Action<PushNotification> handler);
    void EndInit();
}

/// <summary>A notification the player opened.</summary>
public sealed record PushNotification(string Title, string Body);

/// <summary>Short ways for components to reach the platform services of their runtime.</summary>
public static class PlatformAccess
{
    public static IAdService? Ads(this Engine.Runtime rt) => rt.Services.Get<IAdService>();
    public static IRewardedVideoService? RewardedVideo(this Engine.Runtime rt) => rt.Services.Get<IRewardedVideoService>();
    public static IPushService? Push(this Engine.Runtime rt) => rt.Services.Get<IPushService>();
    public static Engine.Services.IDevice Device(this Engine.Runtime rt) =>
        rt.Services.Get<Engine.Services.IDevice>() ?? DefaultDevice;
    public static Engine.Services.IUrlOpener? Urls(this Engine.Runtime rt) => rt.Services.Get<Engine.Services.IUrlOpener>();
    public static Engine.Services.IWebClient? Web(this Engine.Runtime rt) => rt.Services.Get<Engine.Services.IWebClient>();

    private static readonly Engine.Services.FixedDevice DefaultDevice = new();
}
