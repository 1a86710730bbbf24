using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Game.Tests.ads;

/// <summary>
/// A headless game with small stand-ins for the menu and a driving scene, built with the same advert
/// helpers the real scenes call, and recording fakes for the advert, video and web services.
/// </summary>
internal sealed class AdScenes : IDisposable
{
    public const string DailyPanelName = "DailyRewardPanel";

    public AdScenes(SavedStateSeed? seed = null, GameSettings? settings = null, bool driftInternet = true)
    {
        Host = new HeadlessHost();
        seed?.Invoke(Host.SavedState);
        Settings = settings ?? new GameSettings();
        var rt = Host.Runtime;
        rt.Services.Set(Settings);
        rt.Services.Set<IAdService>(Ads);
        rt.Services.Set<IRewardedVideoService>(Video);
        rt.Services.Set<IWebClient>(Web);

        rt.Scenes.Register(SceneNames.Garage, r =>
        {
            var canvas = Ui.Canvas(r, "Canvas");
            AdsUi.AddStratoAdsTimer(r);
            AdsUi.AddVideoButton(canvas, Ui.BottomRight, new Vector2(-40, -40));
            var daily = Ui.FillPanel(canvas, DailyPanelName, Color.Black);
            daily.GameObject.SetActive(DailyPanelOpenOnLoad);
            AdsUi.AddPromotionPanel(canvas, daily.GameObject);
        });
        rt.Scenes.Register(SceneNames.City, r =>
        {
            var canvas = Ui.Canvas(r, "Canvas");
            AdsUi.AddShowAdv(r);
            AdsUi.AddCountdown(canvas);
        });
        rt.Scenes.Register(SceneNames.DriftArena, r =>
        {
            var canvas = Ui.Canvas(r, "Canvas");
            AdsUi.AddStratoAdsTimer(r, internet: driftInternet);
            AdsUi.AddVideoButton(canvas, Ui.Center, Vector2.Zero);
            AdsUi.AddShowAdv(r);
        });
    }

    public delegate void SavedStateSeed(Engine.Saving.SavedState store);

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameSettings Settings { get; }
    public RecordingAdService Ads { get; } = new();
    public FakeRewardedVideoService Video { get; } = new();
    public ScriptedWebClient Web { get; } = new();
    public bool DailyPanelOpenOnLoad { get; set; }

    public bool Online
    {
        set => Host.Device.InternetReachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>Loads a scene the way the game does (at the end of a frame) and steps into it.</summary>
    public void Load(string scene)
    {
        if (Runtime.ActiveSceneName == "") Host.Start(scene);
        else
        {
            Runtime.Scenes.LoadScene(scene);
            Host.RunFrames(1);
        }
        Assert.Equal(scene, Runtime.ActiveSceneName);
    }

    public Button VideoButton => Host.Get<Button>(stratoAdsTimer.ButtonName);
    public UiAnimation VideoAnim => Host.Get<UiAnimation>(stratoAdsTimer.ButtonName);
    public Text VideoCaption => Ui.TextIn(Host.Find(stratoAdsTimer.ButtonName))!;
    public stratoAdsTimer Timer => stratoAdsTimer.InstanceOf(Runtime) ?? throw new InvalidOperationException("no timer instance");
    public counterInGame Counter => Host.Get<counterInGame>(AdsUi.CountdownObjectName);
    public Text Sayac => Host.Get<Text>(AdsUi.CountdownLabelName);
    public getAdvertisementSystem Promotion => Host.Get<getAdvertisementSystem>(AdsUi.PromotionObjectName);
    public GameObject PromotionPanel => Host.Find(AdsUi.PromotionPanelName);
    public GameObject DailyPanel => Host.Find(DailyPanelName);
    public int Money => Host.SavedState.GetInt(SaveKeys.Money);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A web client whose answers a test sets per address. Requests are completed on the main thread,
/// either at once or when the test releases them.
/// </summary>
internal sealed class ScriptedWebClient : IWebClient
{
    private readonly Dictionary<string, (string? Text, Texture2D? Texture, string? Error)> _answers = new(StringComparer.Ordinal);
    private readonly List<WebRequest> _held = new();

    public List<string> Requested { get; } = new();
    public bool HoldAnswers { get; set; }

    public void AnswerText(string url, string text) => _answers[url] = (text, null, null);
    public void AnswerImage(string url, int width, int height) => _answers[url] = (null, new Texture2D(width, height, new byte[width * height * 4]), null);
    /// <summary>A failed answer; <paramref name="body"/> is what the server sent with its error status.</summary>
    public void AnswerError(string url, string error, string body = "") => _answers[url] = (body, null, error);

    public WebRequest Get(string url, WebRequestKind kind)
    {
        Requested.Add(url);
        var request = new WebRequest(url, kind);
        if (HoldAnswers) _held.Add(request);
        else Complete(request);
        return request;
    }

    /// <summary>Completes the held requests for one address.</summary>
    public void Release(string url)
    {
        foreach (var r in _held.Where(r => r.Url == url).ToList())
        {
            Complete(r);
            _held.Remove(r);
        }
    }

    private void Complete(WebRequest r)
    {
        if (_answers.TryGetValue(r.Url, out var a)) r.Complete(a.Text, a.Texture, a.Error);
        else r.Complete(null, null, "HTTP 404");
    }
}
