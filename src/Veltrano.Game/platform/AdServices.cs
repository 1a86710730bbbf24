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

/// <summary>Records every advert call in order (tests, and the headless game).</summary>
public sealed class RecordingAdService : IAdService
{
    public List<string> Calls { get; } = new();
    public int Interstitials => Calls.Count(c => c == nameof(ShowInterstitial));
    public void ShowBanner() => Calls.Add(nameof(ShowBanner));
    public void HideBanner() => Calls.Add(nameof(HideBanner));
    public void ShowInterstitial() => Calls.Add(nameof(ShowInterstitial));
}

/// <summary>A rewarded-video service whose answer a test chooses.</summary>
public sealed class FakeRewardedVideoService : IRewardedVideoService
{
    public ShowResult NextResult { get; set; } = ShowResult.Finished;
    public int ShowCount { get; private set; }
    public string? LastPlacement { get; private set; }
    public void Show(string? placementId, Action<ShowResult> resultCallback)
    {
        ShowCount++;
        LastPlacement = placementId;
        resultCallback(NextResult);
    }
}

/// <summary>A push service that only records the start-up calls.</summary>
public sealed class RecordingPushService : IPushService
{
    public List<string> Calls { get; } = new();
    public Action<PushNotification>? Handler { get; private set; }
    public void StartInit(string applicationId, string? senderNumber) => Calls.Add($"StartInit {applicationId}");
    public void HandleNotificationOpened(Action<PushNotification> handler) { Handler = handler; Calls.Add("HandleNotificationOpened"); }
    public void EndInit() => Calls.Add("EndInit");
}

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
