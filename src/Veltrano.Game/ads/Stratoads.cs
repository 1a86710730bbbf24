using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.platform;

namespace Veltrano.Game.ads;

/// <summary>The rewarded-video button's handler: plays the video and pays 5000 money when it was watched to the end.</summary>
public sealed class Stratoads : Component
{
    public const int Payout = 5000;

    /// <summary>The video's placement at the service; empty means the service's default placement.</summary>
    public string? zoneId = "";

    /// <summary>The rewarded-video button (set in the scene).</summary>
    public Button? showVideoButton;

    public stratoAdsTimer? script;
    public UiAnimation? buttonAnim;

    /// <summary>Kept from the first design; the payout is always <see cref="Payout"/>.</summary>
    public int rewardQty = 250;

    protected override void Start()
    {
        script = Runtime.Find(stratoAdsTimer.ObjectName)?.GetComponent<stratoAdsTimer>();
        buttonAnim = showVideoButton?.GetComponent<UiAnimation>();

        if (Runtime.ActiveSceneName == SceneNames.DriftArena && script is { internet: false } && showVideoButton != null)
            showVideoButton.Interactable = false;
    }

    public void Reklamıaç()
    {
        if (string.IsNullOrEmpty(zoneId)) zoneId = null;   // the default placement
        Runtime.RewardedVideo()?.Show(zoneId, HandleShowResult);
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                // money is never cached: read, add, write back at once
                Earnings.AddMoney(SavedState, Payout);
                if (showVideoButton != null) showVideoButton.Interactable = false;
                buttonAnim?.Stop();
                if (script != null) script.timer = 0f;
                break;
            case ShowResult.Skipped:
                Log.LogWarning("Video was skipped.");
                break;
            case ShowResult.Failed:
                Log.LogError("Video failed to show.");
                break;
        }
    }
}
