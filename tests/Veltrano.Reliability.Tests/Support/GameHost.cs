using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;
using Veltrano.Game;

namespace Veltrano.Reliability.Tests.Support;

/// <summary>
/// The whole game in this process, headless, as the desktop starts it: the saved game and the log in a
/// data folder on disk, the game installed (its start-up check included), recording advert and push
/// services, a rewarded video whose answer the test picks and a web client of the test's choosing.
/// Component exceptions are rethrown, so any fault fails the test where it happens.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <param name="settingsFile">A settings file to load as the desktop does (its path is where the controls screen writes).</param>
    public GameHost(string dataDir, IWebClient? web = null, GameSettings? settings = null, string? settingsFile = null)
    {
        Log = new DebugLog(Path.Combine(dataDir, "veltrano.log"));
        if (settingsFile != null)
        {
            settings = GameSettings.Load(settingsFile, Log);
            settings.FilePath = settingsFile;
        }
        Host = new HeadlessHost(new SavedState(Path.Combine(dataDir, SavedState.FileName), Log), Log);
        Runtime.Services.Set<IWebClient>(web ?? new FailingWebClient());
        Runtime.Services.Set<IAdService>(Ads);
        Runtime.Services.Set<IRewardedVideoService>(Video);
        Runtime.Services.Set<IPushService>(Push);
        VeltranoGame.Install(Runtime, settings);
    }

    public HeadlessHost Host { get; }
    public DebugLog Log { get; }
    public Runtime Runtime => Host.Runtime;
    public SavedState Saved => Host.SavedState;
    public string Scene => Runtime.ActiveSceneName;
    public RecordingAdService Ads { get; } = new();
    public FakeRewardedVideoService Video { get; } = new();
    public RecordingPushService Push { get; } = new();

    /// <summary>Starts in the launch scene and steps until the garage is up.</summary>
    public void Launch()
    {
        Host.Start(SceneNames.Launch);
        WaitForScene(SceneNames.Garage, 120);
        Host.RunFrames(2);
    }

    public void WaitForScene(string scene, int maxFrames) =>
        Assert.True(Host.RunUntil(() => Scene == scene, maxFrames), $"still in '{Scene}' after {maxFrames} frames, waiting for '{scene}'");

    public bool Shown(string name) => Runtime.FindIncludingHidden(name) is { ActiveInHierarchy: true };

    /// <summary>Taps the named control through the UI hit test; fails when it is hidden, covered or not interactable.</summary>
    public void Tap(string name)
    {
        var go = Host.Find(name);
        var control = go.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{name}' is not a control");
        Assert.True(go.ActiveInHierarchy, $"'{name}' is not shown (scene '{Scene}')");
        Assert.True(Host.Tap(control), $"'{name}' could not be tapped: covered or not interactable (scene '{Scene}')");
    }

    /// <summary>The drive a player makes: close the calendar if it is open, Drive, a mode, a map.</summary>
    public void DriveFromGarage(string modeButton = "FreeModeButton", string mapButton = "City1Button", string expectedScene = SceneNames.City)
    {
        if (Shown("DailyRewardPanel")) Tap("DailyRewardCloseButton");
        Host.RunFrames(2);
        Tap("DriveButton");
        Host.RunFrames(30);
        Tap(modeButton);
        Host.RunFrames(30);
        if (mapButton.Length > 0) Tap(mapButton);
        WaitForScene(expectedScene, 60);
    }

    /// <summary>Lines logged as errors (a component exception is one too).</summary>
    public IReadOnlyList<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public void Dispose() => Host.Dispose();
}

/// <summary>A web client whose every request fails at once, as with no network.</summary>
public sealed class FailingWebClient : IWebClient
{
    public int Requests { get; private set; }

    public WebRequest Get(string url, WebRequestKind kind)
    {
        Requests++;
        var request = new WebRequest(url, kind);
        request.Complete(null, null, "no network in this test");
        return request;
    }
}
