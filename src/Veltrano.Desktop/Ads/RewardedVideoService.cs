using Veltrano.Engine;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.platform;

namespace Veltrano.Desktop.Ads;

/// <summary>
/// The desktop's rewarded video: a short animated house advert drawn by the game's UI over everything,
/// with a progress bar and a close button. Watched to the end it reports <see cref="ShowResult.Finished"/>;
/// closed early, <see cref="ShowResult.Skipped"/>; offline, switched off in the settings or while another
/// video plays, <see cref="ShowResult.Failed"/>. Every result reaches its callback exactly once, on the main
/// thread, never from inside <see cref="Show"/>. While it plays the game under it stands still (its time
/// suspended, keys and pad held back) and Escape closes it early.
/// </summary>
public sealed class RewardedVideoService : IRewardedVideoService
{
    public const float VideoSeconds = 5f;
    public const string RootName = "RewardedVideoService";

    private readonly Runtime _runtime;
    private readonly AdvertSettings _settings;
    private readonly Func<bool> _online;
    private readonly VideoViews _views;
    private readonly List<Action<ShowResult>> _failedLater = new();
    private Action<ShowResult>? _playing;
    private float _watched;
    private bool _releaseKeys;

    public RewardedVideoService(Runtime runtime, AdvertSettings settings, Func<bool> online)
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
        _views = new VideoViews(root, Skip);
    }

    public GameObject Root => _views.Root;
    public Button CloseButton => _views.CloseButton;
    public bool Playing => _playing != null;
    /// <summary>Seconds of the video watched so far.</summary>
    public float Watched => _watched;
    public string? LastPlacement { get; private set; }

    public void Show(string? placementId, Action<ShowResult> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        LastPlacement = placementId;
        if (!_settings.RewardedVideoEnabled || !_online() || Playing)
        {
            _failedLater.Add(resultCallback);
            return;
        }
        _playing = resultCallback;
        _watched = 0f;
        _views.Begin(VideoSeconds);
        _releaseKeys = false;
        _runtime.Time.Suspend(this);
        _runtime.Input.Capture(this);
    }

    private void Tick()
    {
        if (_failedLater.Count > 0)
        {
            var due = _failedLater.ToArray();
            _failedLater.Clear();
            foreach (var callback in due) callback(ShowResult.Failed);
        }
        if (!Playing) return;
        if (_runtime.Input.GetKeyDownIgnoringCapture(Engine.Input.Key.Escape))
        {
            Skip();
            return;
        }
        // the advert plays in real time, also over a paused game
        _watched = MathF.Min(VideoSeconds, _watched + _runtime.Time.UnscaledDeltaTime);
        _views.Show(_watched, VideoSeconds);
        if (_watched >= VideoSeconds) End(ShowResult.Finished);
    }

    // the keys go back after every other per-frame step, so the Escape that closed the video goes no further
    private void LateTick()
    {
        if (!_releaseKeys) return;
        _releaseKeys = false;
        if (!Playing) _runtime.Input.Release(this);
    }

    private void Skip()
    {
        if (Playing) End(ShowResult.Skipped);
    }

    private void End(ShowResult result)
    {
        var callback = _playing!;
        _playing = null;
        _views.End();
        _runtime.Time.Unsuspend(this);
        _releaseKeys = true;
        _runtime.Log.Log(result == ShowResult.Finished ? "ads: rewarded video watched to the end" : "ads: rewarded video closed early");
        callback(result);
    }
}
