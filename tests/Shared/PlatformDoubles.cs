using Veltrano.Game.platform;

namespace Veltrano.TestDoubles;

/// <summary>Records every advert call in order (what a test checks).</summary>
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
    /// <summary>
    /// Set this before the call to Show it should answer; it stays in force for later calls until
    /// changed.
    /// </summary>
    public ShowResult NextResult { get; set; } = ShowResult.Finished;
    public int ShowCount { get; private set; }
    public string? LastPlacement { get; private set; }
    public void Show(string? placementId, Action<ShowResult> resultCallback)
    {
        // Count and placement are stored before the callback runs synchronously, so the callback
        // already sees them updated.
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
