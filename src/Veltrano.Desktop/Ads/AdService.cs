using Veltrano.Engine;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.platform;

namespace Veltrano.Desktop.Ads;

/// <summary>
/// The desktop's banner and interstitial adverts: house adverts for Dravonique drawn by the game's own UI
/// on one object that survives scene loads. An advert "loads" for the configured time after it is
/// requested, and only while the device is online.
/// <list type="bullet">
/// <item><see cref="ShowInterstitial"/> shows a loaded interstitial at once; otherwise it requests one (when
/// there is none, or the last request is at least 10 s old) and shows it if it loads within 2.5 s of real
/// time. A further call during the wait replaces the pending one. Closing an interstitial requests the next.</item>
/// <item><see cref="ShowBanner"/> requests a banner when there is none (also after a failed load) and shows it once loaded.</item>
/// </list>
/// Every wait runs on unscaled time, so a paused game does not hold an advert back.
/// While an interstitial is up the game under it stands still: its time is suspended (the drift clock,
/// timers and the countdown wait) and no key, pad button or stick reaches it; the advert's own close
/// button, or Escape, closes it and the game goes on from the very frame it stopped in.
/// </summary>
public sealed class AdService : IAdService
{
    public const double RequestMaxAgeSeconds = 10.0;
    public const double ShowWaitSeconds = 2.5;
    public const string RootName = "AdService";
    /// <summary>How long an interstitial stays up in a run without a window, where nobody can close it.</summary>
    public const double HeadlessShowSeconds = 5.0;

    private enum Load { None, Loading, Loaded, Failed }

    private readonly Runtime _runtime;
    private readonly AdvertSettings _settings;
    private readonly Func<bool> _online;
    private readonly AdViews _views;

    private Load _interstitial;
    private double _interstitialRequestedAt;
    private double _interstitialReadyAt;
    private double? _pendingShowUntil;

    private bool _releaseKeys;

    private Load _banner;
    private double _bannerReadyAt;
    private bool _bannerWanted;

    public AdService(Runtime runtime, AdvertSettings settings, Func<bool> online, Action? openPromotedGame = null)
    {
        _runtime = runtime;
        _settings = settings;
        _online = online;

        var root = runtime.CreateObject(RootName);
        runtime.Scenes.DontDestroyOnLoad(root);
        root.RunsWhileSuspended = true;   // the advert counts and closes itself over the suspended game
        var driver = root.AddComponent<AdServiceDriver>();
        driver.Tick = Tick;
        driver.LateTick = LateTick;
        _views = new AdViews(root, CloseInterstitial, openPromotedGame);
    }

    /// <summary>The surviving object that holds the adverts.</summary>
    public GameObject Root => _views.Root;
    public Button CloseButton => _views.CloseButton;
    public Button BannerButton => _views.BannerButton;

    public int InterstitialRequests { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int BannerRequests { get; private set; }
    public bool InterstitialShowing => _views.Interstitial.ActiveSelf;
    public bool InterstitialLoaded => _interstitial == Load.Loaded;
    public bool ShowPending => _pendingShowUntil != null;
    public bool BannerShowing => _views.Banner.ActiveSelf;

    /// <summary>
    /// When set, a shown interstitial closes itself after this many seconds of real time, as if its X were
    /// tapped (a run without a window: the game under it would otherwise wait for ever). Unset in the window.
    /// </summary>
    public double? CloseItselfAfterSeconds { get; init; }
    private double _shownAt;

    private bool Enabled => _settings.AdsEnabled;
    private double Now => _runtime.Time.UnscaledTime;

    public void ShowBanner()
    {
        if (!Enabled) return;
        _bannerWanted = true;
        Settle(Now);
        if (_banner is Load.None or Load.Failed) RequestBanner(Now);
        RefreshBanner();
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        RefreshBanner();
    }

    public void ShowInterstitial()
    {
        if (!Enabled || InterstitialShowing) return;
        double now = Now;
        Settle(now);
        if (_interstitial == Load.Loaded)
        {
            _pendingShowUntil = null;
            Present();
            return;
        }
        if (_interstitial is Load.None or Load.Failed || now - _interstitialRequestedAt >= RequestMaxAgeSeconds)
        {
            RequestInterstitial(now);
            if (_interstitial == Load.Loaded)   // a load time of 0
            {
                _pendingShowUntil = null;
                Present();
                return;
            }
        }
        _pendingShowUntil = now + ShowWaitSeconds;   // a later call replaces an earlier wait
    }

    /// <summary>Once a frame: finish due loads, show a pending interstitial that loaded in time, let a late one lapse.</summary>
    private void Tick()
    {
        double now = Now;
        // Escape closes the advert as the back key does on a phone; the game does not see the key
        if (InterstitialShowing && _runtime.Input.GetKeyDownIgnoringCapture(Engine.Input.Key.Escape)) CloseInterstitial();
        if (InterstitialShowing && CloseItselfAfterSeconds is { } limit && now - _shownAt >= limit) CloseInterstitial();
        Settle(now);
        if (_pendingShowUntil is { } until)
        {
            if (_interstitial == Load.Loaded && _interstitialReadyAt <= until)
            {
                _pendingShowUntil = null;
                Present();
            }
            else if (now >= until)
            {
                _pendingShowUntil = null;   // lapses without a trace; the advert may still finish loading
            }
        }
        RefreshBanner();
        _views.Animate(now);
    }

    // the keys go back after every other per-frame step, so the Escape that closed the advert pauses nothing
    private void LateTick()
    {
        if (!_releaseKeys) return;
        _releaseKeys = false;
        if (!InterstitialShowing) _runtime.Input.Release(this);
    }

    private void Settle(double now)
    {
        if (_interstitial == Load.Loading && now >= _interstitialReadyAt)
            _interstitial = _online() ? Load.Loaded : Load.Failed;
        if (_banner == Load.Loading && now >= _bannerReadyAt)
            _banner = _online() ? Load.Loaded : Load.Failed;
    }

    private float LoadTime => Math.Clamp(_settings.InterstitialLoadTimeSeconds, 0f, AdvertSettings.MaxInterstitialLoadTimeSeconds);

    private void RequestInterstitial(double now)
    {
        InterstitialRequests++;
        _interstitialRequestedAt = now;
        _interstitialReadyAt = now + LoadTime;
        _interstitial = _online() ? Load.Loading : Load.Failed;
        Settle(now);
    }

    private void RequestBanner(double now)
    {
        BannerRequests++;
        _bannerReadyAt = now + LoadTime;
        _banner = _online() ? Load.Loading : Load.Failed;
        Settle(now);
    }

    private void Present()
    {
        _interstitial = Load.None;   // an interstitial is shown once
        InterstitialsShown++;
        _views.Interstitial.SetActive(true);
        _shownAt = Now;
        _releaseKeys = false;
        _runtime.Time.Suspend(this);
        _runtime.Input.Capture(this);
        _runtime.Log.Log("ads: interstitial shown");
    }

    private void CloseInterstitial()
    {
        if (!InterstitialShowing) return;
        _views.Interstitial.SetActive(false);
        _runtime.Time.Unsuspend(this);
        _releaseKeys = true;
        RequestInterstitial(Now);
    }

    private void RefreshBanner()
    {
        bool show = Enabled && _bannerWanted && _banner == Load.Loaded;
        if (_views.Banner.ActiveSelf != show) _views.Banner.SetActive(show);
    }
}

/// <summary>Calls its service once a frame from the surviving advert object.</summary>
internal sealed class AdServiceDriver : Component
{
    public Action? Tick;
    public Action? LateTick;

    protected override void Update() => Tick?.Invoke();
    protected override void LateUpdate() => LateTick?.Invoke();
}
