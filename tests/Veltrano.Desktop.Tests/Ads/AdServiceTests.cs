/*
 * Drives the advert service through a headless host and checks when it requests, shows, lapses and
 * closes adverts, and what the game beneath notices meanwhile. Start sets the load time, creates
 * the service and opens the "Road" scene; RunTo then steps frames to a point on the unscaled
 * clock, and taps or key presses act on the result. The scene holds a key watcher and a button,
 * which tell whether time and input still reach the game. xUnit makes a new instance for each
 * test, so host, settings and counters start fresh.
 */
using System.Numerics;
using Veltrano.Desktop.Ads;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;

namespace Veltrano.Desktop.Tests.Ads;

/// <summary>The desktop's banner and interstitials: the request, 10 s and 2.5 s rules on the host's unscaled clock.</summary>
public sealed class AdServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AdvertSettings _settings = new();
    private bool _online = true;
    private int _promotedOpened;
    /// <summary>
    /// Assigned by the scene's builder, so null until Start has run and replaced whenever "Road" is
    /// loaded again.
    /// </summary>
    private Button _underneath = null!;
    /// <summary>
    /// Created on first use, so a test can change the settings beforehand or leave this one unbuilt
    /// and construct its own service.
    /// </summary>
    private readonly Lazy<AdService> _ads;
    private KeyWatcher _game = null!;

    /// <summary>What the game under the advert sees: its scene time, the throttle and Escape.</summary>
    private sealed class KeyWatcher : Veltrano.Engine.Component
    {
        /// <summary>
        /// Sums scaled frame time, so it stands still when the time scale is 0 as well as when
        /// updates stop.
        /// </summary>
        public float SceneSeconds;
        public int ThrottleFrames, EscapePresses;
        protected override void Update()
        {
            SceneSeconds += Time.DeltaTime;
            if (Input.GetKey(Veltrano.Engine.Input.Key.Up)) ThrottleFrames++;
            if (Input.GetKeyDown(Veltrano.Engine.Input.Key.Escape)) EscapePresses++;
        }
    }

    public AdServiceTests()
    {
        // The lambdas read and write the fields when called, so a test can flip _online after the
        // service exists.
        _ads = new Lazy<AdService>(() => new AdService(_host.Runtime, _settings, () => _online, () => _promotedOpened++));
        _host.Runtime.Scenes.Register("Road", rt =>
        {
            _game = rt.CreateObject("Game").AddComponent<KeyWatcher>();
            var canvas = Ui.Canvas(rt, "Canvas");
            _underneath = Ui.Button(canvas, "Pause", "Pause", Ui.Center, Vector2.Zero, new Vector2(300, 120), Color.Grey);
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns with the service built before the scene loads; a load time of 0 lets an interstitial
    /// show within the very call that asks for it.
    /// </summary>
    private AdService Start(float loadSeconds)
    {
        _settings.InterstitialLoadTimeSeconds = loadSeconds;
        var ads = _ads.Value;
        _host.Start("Road");
        return ads;
    }

    private double Now => _host.Runtime.Time.UnscaledTime;

    /// <summary>
    /// Takes an absolute time, so waits from the present are written as Now + seconds. The small
    /// tolerance keeps rounding in the summed clock from costing an extra frame, and the cap of
    /// 4,200 frames ends a wait that would otherwise run on.
    /// </summary>
    private void RunTo(double unscaledTime) => _host.RunUntil(() => Now >= unscaledTime - 1e-6, maxFrames: 60 * 70);

    [Fact]
    public void A_requested_interstitial_that_loads_in_time_is_shown_and_closing_it_requests_the_next()
    {
        var ads = Start(loadSeconds: 1f);
        ads.ShowInterstitial();
        Assert.Equal(1, ads.InterstitialRequests);
        Assert.False(ads.InterstitialShowing);

        RunTo(0.9);
        Assert.False(ads.InterstitialShowing);
        RunTo(1.05);
        Assert.True(ads.InterstitialShowing);
        Assert.False(_host.Tap(_underneath));   // the advert covers the game

        Assert.True(_host.Tap(ads.CloseButton));
        Assert.False(ads.InterstitialShowing);
        Assert.Equal(2, ads.InterstitialRequests);

        // 1.1 s outlasts the 1 s load of the request made by closing; that advert then serves the
        // next call, which is why the request count stays at 2.
        RunTo(Now + 1.1);
        Assert.True(ads.InterstitialLoaded);
        Assert.False(ads.InterstitialShowing);   // loaded, waiting for the next call
        ads.ShowInterstitial();
        Assert.True(ads.InterstitialShowing);    // a loaded one shows at once
        Assert.Equal(2, ads.InterstitialRequests);
        Assert.Equal(2, ads.InterstitialsShown);
    }

    [Fact]
    public void An_interstitial_not_loaded_within_2_5_s_lapses_and_is_kept_for_the_next_call()
    {
        // The load ends at 3 s, half a second after the wait has lapsed, so the advert arrives
        // with no call pending.
        var ads = Start(loadSeconds: 3f);
        ads.ShowInterstitial();
        RunTo(2.45);
        Assert.True(ads.ShowPending);
        RunTo(2.55);
        Assert.False(ads.ShowPending);

        RunTo(6);
        Assert.True(ads.InterstitialLoaded);
        Assert.False(ads.InterstitialShowing);
        Assert.Equal(0, ads.InterstitialsShown);

        ads.ShowInterstitial();
        Assert.True(ads.InterstitialShowing);
        // Still one request: the late advert was kept and used rather than fetched again.
        Assert.Equal(1, ads.InterstitialRequests);
    }

    /// <summary>
    /// The two cases lie on either side of the limit: at 60 frames a second 2.5 s is frame 150,
    /// while 2.52 s is first passed on frame 152, after the wait is over. The time scale of 0 would
    /// freeze a wait counted in game time.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true)]    // loads right at the end of the wait
    [InlineData(2.52f, false)]
    public void The_wait_is_2_5_s_of_real_time_also_over_a_paused_game(float loadSeconds, bool shown)
    {
        var ads = Start(loadSeconds);
        _host.Runtime.Time.TimeScale = 0f;
        ads.ShowInterstitial();
        RunTo(4);
        Assert.Equal(shown, ads.InterstitialShowing);
    }

    [Fact]
    public void A_second_call_during_the_wait_replaces_the_pending_one_without_a_new_request()
    {
        var ads = Start(loadSeconds: 3f);
        ads.ShowInterstitial();
        RunTo(1);
        // This restarts the wait at 1 s, so it now runs to 3.5 s and the load at 3 s falls inside
        // it.
        ads.ShowInterstitial();
        Assert.Equal(1, ads.InterstitialRequests);

        RunTo(2.9);
        Assert.True(ads.ShowPending);   // the first wait would have lapsed at 2.5
        RunTo(3.05);
        Assert.True(ads.InterstitialShowing);
        Assert.Equal(1, ads.InterstitialsShown);
    }

    [Fact]
    public void A_request_is_renewed_only_when_the_last_is_at_least_10_s_old()
    {
        // A 30 s load keeps every request unfinished for the whole test, so the counts depend on
        // request age alone.
        var ads = Start(loadSeconds: 30f);
        ads.ShowInterstitial();
        RunTo(5);
        ads.ShowInterstitial();
        RunTo(9.9);
        ads.ShowInterstitial();
        Assert.Equal(1, ads.InterstitialRequests);

        // The age runs from the last request, not the last call: the call at 9.9 s does not delay
        // renewal at 10.05 s. At 15 s the second request is only about 5 s old, so it stands.
        RunTo(10.05);
        ads.ShowInterstitial();
        Assert.Equal(2, ads.InterstitialRequests);
        RunTo(15);
        ads.ShowInterstitial();
        Assert.Equal(2, ads.InterstitialRequests);
        Assert.Equal(0, ads.InterstitialsShown);
    }

    [Fact]
    public void Offline_nothing_loads_and_each_call_asks_again()
    {
        _online = false;
        var ads = Start(loadSeconds: 0.5f);
        ads.ShowInterstitial();
        ads.ShowBanner();
        RunTo(5);
        Assert.False(ads.InterstitialShowing);
        Assert.False(ads.BannerShowing);

        // Only 5 s after the first call, yet a second request is made: the 10 s rule does not hold
        // back a retry after an offline attempt.
        ads.ShowInterstitial();
        Assert.Equal(2, ads.InterstitialRequests);

        _online = true;
        ads.ShowInterstitial();
        ads.ShowBanner();
        RunTo(Now + 0.6);
        Assert.True(ads.InterstitialShowing);
        Assert.True(ads.BannerShowing);
    }

    [Fact]
    public void Switched_off_in_the_settings_nothing_is_requested_or_shown()
    {
        _settings.AdsEnabled = false;
        // With no load time a request would show at once, so the absence of adverts must come from
        // the switch.
        var ads = Start(loadSeconds: 0f);
        ads.ShowInterstitial();
        ads.ShowBanner();
        RunTo(3);
        Assert.Equal((0, 0), (ads.InterstitialRequests, ads.BannerRequests));
        Assert.False(ads.InterstitialShowing);
        Assert.False(ads.BannerShowing);
    }

    [Fact]
    public void The_banner_is_requested_once_shown_when_loaded_and_hidden_on_request()
    {
        var ads = Start(loadSeconds: 1f);
        ads.HideBanner();   // nothing to hide: nothing happens
        ads.ShowBanner();
        Assert.False(ads.BannerShowing);
        RunTo(1.05);
        Assert.True(ads.BannerShowing);

        ads.HideBanner();
        _host.RunFrames(2);
        Assert.False(ads.BannerShowing);
        // The loaded banner comes back within the call, without a second request.
        ads.ShowBanner();
        Assert.True(ads.BannerShowing);
        Assert.Equal(1, ads.BannerRequests);

        // A tap on the banner runs the callback given to the service's constructor, which counts
        // here.
        Assert.True(_host.Tap(ads.BannerButton));
        Assert.Equal(1, _promotedOpened);
    }

    [Fact]
    public void The_adverts_live_on_one_object_that_survives_scene_loads()
    {
        var ads = Start(loadSeconds: 0f);
        ads.ShowInterstitial();
        Assert.True(ads.InterstitialShowing);

        _host.Runtime.Scenes.LoadScene("Road");
        _host.RunFrames(2);

        Assert.True(ads.InterstitialShowing);
        Assert.Same(ads.Root, _host.Runtime.Find(AdService.RootName));
        Assert.True(_host.Tap(ads.CloseButton));
        // The reload ran the scene's builder again, so this is the new scene's button; it can be
        // tapped because the advert that outlived the load is now closed.
        Assert.True(_host.Tap(_underneath));
    }

    [Fact]
    public void While_an_interstitial_shows_the_game_under_it_stands_still_and_gets_no_keys()
    {
        var ads = Start(loadSeconds: 0f);
        _host.Input.HoldKey(Veltrano.Engine.Input.Key.Up);
        _host.RunSeconds(1f);
        int throttle = _game.ThrottleFrames;
        // One second is about 60 frames; 59 leaves room for rounding at the edge.
        Assert.True(throttle >= 59);

        ads.ShowInterstitial();
        Assert.True(ads.InterstitialShowing);
        _host.RunFrames(1);   // the frame it came up in had already started
        float sceneSeconds = _game.SceneSeconds;
        throttle = _game.ThrottleFrames;
        _host.RunSeconds(5f);
        // Exact equality is meant: not even one update may reach the game during these five
        // seconds.
        Assert.Equal(sceneSeconds, _game.SceneSeconds);
        Assert.Equal(throttle, _game.ThrottleFrames);
        Assert.True(_host.Runtime.Time.Suspended);

        Assert.True(_host.Tap(ads.CloseButton));
        Assert.False(_host.Runtime.Time.Suspended);
        // Up was never released, so the throttle count must rise again without a new key press.
        _host.RunSeconds(1f);
        Assert.InRange(_game.SceneSeconds - sceneSeconds, 0.95f, 1.05f);
        Assert.True(_game.ThrottleFrames > throttle + 50, "the held key drives again once the advert is closed");
    }

    [Fact]
    public void Escape_closes_the_interstitial_and_the_game_does_not_see_that_press()
    {
        var ads = Start(loadSeconds: 0f);
        _host.RunFrames(2);
        ads.ShowInterstitial();
        _host.PressKey(Veltrano.Engine.Input.Key.Escape);
        Assert.False(ads.InterstitialShowing);
        Assert.Equal(0, _game.EscapePresses);
        Assert.Equal(2, ads.InterstitialRequests);   // closing asks for the next one, as the close button does

        _host.PressKey(Veltrano.Engine.Input.Key.Escape);   // with no advert up, Escape is the game's again
        Assert.Equal(1, _game.EscapePresses);
    }

    /// <summary>
    /// Suspending the game is separate from its time scale: closing the advert must lift the
    /// suspension but leave the scale at 0, or a paused game would start to run.
    /// </summary>
    [Fact]
    public void A_closed_interstitial_leaves_the_time_scale_the_game_had()
    {
        var ads = Start(loadSeconds: 0f);
        _host.Runtime.Time.TimeScale = 0f;   // the pause screen was up when the advert came
        ads.ShowInterstitial();
        _host.RunFrames(30);
        Assert.True(_host.Tap(ads.CloseButton));
        _host.RunFrames(30);
        Assert.Equal(0f, _host.Runtime.Time.TimeScale);
        Assert.Equal(0f, _game.SceneSeconds);
    }

    [Fact]
    public void Without_a_window_a_shown_interstitial_closes_itself_after_five_seconds_and_the_game_goes_on()
    {
        // Builds its own service to set the self-closing time and never touches _ads, so no second
        // service runs on this host. The load time is set after construction and still applies to
        // the request.
        var ads = new AdService(_host.Runtime, _settings, () => true) { CloseItselfAfterSeconds = AdService.HeadlessShowSeconds };
        _settings.InterstitialLoadTimeSeconds = 0f;
        _host.Start("Road");
        ads.ShowInterstitial();
        Assert.True(ads.InterstitialShowing);
        RunTo(Now + 4.9);
        Assert.True(ads.InterstitialShowing);
        // The two waits add up to 5.1 s, so the advert must close between 4.9 s and 5.1 s after it
        // came up.
        RunTo(Now + 0.2);
        Assert.False(ads.InterstitialShowing);
        Assert.False(_host.Runtime.Time.Suspended);
        float before = _game.SceneSeconds;
        _host.RunSeconds(1f);
        Assert.True(_game.SceneSeconds - before > 0.9f);
    }
}
