using Veltrano.Desktop.Ads;
using Veltrano.Engine.Input;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.platform;
using Veltrano.Game.Tests.e2e;

namespace Veltrano.Desktop.Tests.E2e;

/// <summary>
/// An interstitial that comes up in the middle of a drift, headless with the shipped advert service:
/// the drift in progress, its point stream, the banked total and the clock all wait under it, with the
/// drifting keys held all the while, and the run goes on once the advert is closed.
/// </summary>
public sealed class InterstitialFreezeTests
{
    [Fact]
    public void A_drift_in_progress_waits_under_an_interstitial()
    {
        using var s = new GameSession(seed: st => st.SetString(SaveKeys.Language, "ENG"));
        var ads = new AdService(s.Runtime, new AdvertSettings { InterstitialLoadTimeSeconds = 0.5f }, () => true);
        s.Runtime.Services.Set<IAdService>(ads);
        s.Start(SceneNames.DriftArena);

        // the first frame's advert, closed as the player does
        Assert.True(s.Host.RunUntil(() => ads.InterstitialShowing, 120), "the first interstitial did not come");
        Assert.True(s.Host.Tap(ads.CloseButton));

        var drift = s.Car!.GetComponent<CarDrifting>()!;
        // a handbrake flick: up to speed on the straight, then turn in and pull the handbrake
        s.Hold(Key.Up);
        s.Host.RunSeconds(3.5f);
        s.Hold(Key.Right, Key.Space);
        Assert.True(s.Host.RunUntil(() => drift.RunningStreams > 0 && drift.currentDriftPoint > 0f, 60 * 6), "the car never drifted");

        ads.ShowInterstitial();   // loaded since the first one closed: up at once
        Assert.True(ads.InterstitialShowing);
        s.Host.RunFrames(1);
        var before = (drift.currentDriftPoint, drift.totalDriftPoint, drift.RunningStreams, drift.time);
        var position = s.Car!.Transform.Position;
        s.Host.RunSeconds(5f);
        Assert.Equal(before, (drift.currentDriftPoint, drift.totalDriftPoint, drift.RunningStreams, drift.time));
        Assert.Equal(position, s.Car!.Transform.Position);

        Assert.True(s.Host.Tap(ads.CloseButton));
        s.Host.RunSeconds(1f);
        Assert.InRange(before.time - drift.time, 0.9f, 1.1f);
        Assert.NotEqual(position, s.Car!.Transform.Position);
        s.Release(Key.Up, Key.Right, Key.Space);
    }
}
