/*
 * Runs the rewarded video service in a headless host and gathers what its callback reports in a
 * list, so a repeated report shows up as an extra entry. The constructor wires the service,
 * registers a garage scene with the video button and starts it. Some tests call Show and check the
 * list; others tap the button and check the saved money, which takes in the reward path too. The
 * video advances only as a test runs the host's frames or seconds.
 */
using System.Numerics;
using Veltrano.Desktop.Ads;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Desktop.Tests.Ads;

/// <summary>The desktop's rewarded video: watched, closed early or not shown, each reported exactly once on the main thread.</summary>
public sealed class RewardedVideoServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AdvertSettings _settings = new();
    private readonly RewardedVideoService _video;
    private readonly List<ShowResult> _results = new();

    public RewardedVideoServiceTests()
    {
        // The connection check is a function that reads the device when called, and the settings
        // object is shared, so a test can go offline or switch videos off after construction.
        _video = new RewardedVideoService(_host.Runtime, _settings,
            () => _host.Device.InternetReachability != NetworkReachability.NotReachable);
        _host.Runtime.Services.Set<IRewardedVideoService>(_video);
        _host.Runtime.Scenes.Register(SceneNames.Garage, rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            AdsUi.AddStratoAdsTimer(rt);
            AdsUi.AddVideoButton(canvas, Ui.Center, Vector2.Zero);
        });
        _host.Start(SceneNames.Garage);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Watched_to_the_end_it_reports_finished_once_after_5_s()
    {
        _video.Show("rewardedVideo", _results.Add);
        Assert.True(_video.Playing);

        // Stops 0.1 s short of the 5 s length; the range on Watched leaves room for whole frames
        // not adding up to exactly 4.9.
        _host.RunSeconds(4.9f);
        Assert.Empty(_results);
        Assert.InRange(_video.Watched, 4.8f, 4.95f);

        _host.RunSeconds(0.2f);
        Assert.Equal(new[] { ShowResult.Finished }, _results);
        Assert.False(_video.Playing);
        // Twice the video's length again, so a second report would have had time to arrive.
        _host.RunSeconds(10);
        Assert.Single(_results);
    }

    [Fact]
    public void Closed_early_it_reports_skipped_once_and_never_finishes()
    {
        _video.Show(null, _results.Add);
        _host.RunSeconds(2);
        Assert.True(_host.Tap(_video.CloseButton));
        Assert.Equal(new[] { ShowResult.Skipped }, _results);

        // With the 2 s already watched this makes 8 s, past the 5 s end, so a count still running
        // after the close would add Finished here.
        _host.RunSeconds(6);
        Assert.Single(_results);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Offline_or_switched_off_it_fails_on_the_next_frame_not_inside_the_call(bool online, bool enabled)
    {
        _host.Device.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        _settings.RewardedVideoEnabled = enabled;

        _video.Show(null, _results.Add);
        // Still empty right after the call: the callback must not run inside Show, where the
        // caller may not have finished its own work.
        Assert.Empty(_results);
        Assert.False(_video.Playing);
        _host.RunFrames(1);
        Assert.Equal(new[] { ShowResult.Failed }, _results);
    }

    [Fact]
    public void A_second_video_asked_for_while_one_plays_fails_and_the_first_plays_on()
    {
        var second = new List<ShowResult>();
        _video.Show(null, _results.Add);
        _video.Show(null, second.Add);
        _host.RunSeconds(5.1f);
        Assert.Equal(new[] { ShowResult.Failed }, second);
        Assert.Equal(new[] { ShowResult.Finished }, _results);
    }

    [Fact]
    public void The_video_plays_over_a_paused_game()
    {
        // A time scale of zero stops scaled time, so the video has to count its 5 s by something
        // else or it would never finish.
        _host.Runtime.Time.TimeScale = 0f;
        _video.Show(null, _results.Add);
        _host.RunSeconds(5.1f);
        Assert.Equal(new[] { ShowResult.Finished }, _results);
    }

    [Fact]
    public void The_menu_button_plays_the_video_and_pays_5000_once_when_it_was_watched()
    {
        _host.SavedState.SetInt(SaveKeys.Money, 1000);
        var button = _host.Get<Button>(stratoAdsTimer.ButtonName);

        Assert.True(_host.Tap(button));
        Assert.True(_video.Playing);
        Assert.Null(_video.LastPlacement);
        Assert.False(_host.Tap(button));   // the video covers the menu

        _host.RunSeconds(5.1f);
        // 1000 saved plus the 5000 reward; the second check, 5 s later, would read 11000 if the
        // reward were paid again.
        Assert.Equal(6000, _host.SavedState.GetInt(SaveKeys.Money));
        Assert.False(button.Interactable);
        _host.RunSeconds(5);
        Assert.Equal(6000, _host.SavedState.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void Closing_the_menu_video_early_pays_nothing_and_logs_the_skip()
    {
        _host.SavedState.SetInt(SaveKeys.Money, 1000);
        var button = _host.Get<Button>(stratoAdsTimer.ButtonName);
        Assert.True(_host.Tap(button));
        _host.RunSeconds(1);
        Assert.True(_host.Tap(_video.CloseButton));

        Assert.Equal(1000, _host.SavedState.GetInt(SaveKeys.Money));
        // Without a payout the button stays usable, unlike after a watched video, where it is
        // switched off.
        Assert.True(button.Interactable);
        Assert.Equal(1, _host.Log.Count("Video was skipped."));
    }

    [Fact]
    public void While_the_video_plays_the_game_time_stands_still_and_Escape_closes_it_as_skipped()
    {
        _host.RunFrames(2);
        double before = _host.Runtime.Time.Time;
        _video.Show("rewardedVideo", _results.Add);
        _host.RunSeconds(2f);
        // The 6 is a number of decimal places: two seconds of video may not move the game clock at
        // all.
        Assert.Equal(before, _host.Runtime.Time.Time, 6);
        Assert.True(_host.Runtime.Input.IsCaptured);

        _host.PressKey(Veltrano.Engine.Input.Key.Escape);
        Assert.Equal(new[] { ShowResult.Skipped }, _results);
        Assert.False(_video.Playing);
        Assert.False(_host.Runtime.Input.IsCaptured);
        _host.RunSeconds(1f);
        // One second after the close the game clock must have run on by nearly a second; 0.9
        // allows for frame rounding.
        Assert.True(_host.Runtime.Time.Time - before > 0.9);
    }
}
