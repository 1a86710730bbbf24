using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// The whole game headless, as the desktop runs it: a data folder of its own with the saved state and
/// settings.json on disk, a device in the chosen language, recording advert and push services. Driven
/// as a player: tap controls by object name (through the UI hit test), press and hold keys, step
/// frames with a limit on every wait, read labels and saved keys.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <param name="language">The device's system language (it decides the game's language at the first launch).</param>
    /// <param name="seed">Saved keys written before the game starts.</param>
    /// <param name="settingsJson">The settings file's text, or null for none.</param>
    public GameSession(SystemLanguage language = SystemLanguage.English, Action<SavedState>? seed = null, string? settingsJson = null,
        int screenWidth = 1280, int screenHeight = 720)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "veltrano-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        SettingsPath = Path.Combine(DataDir, GameSettings.FileName);
        if (settingsJson != null) File.WriteAllText(SettingsPath, settingsJson);

        Log = new DebugLog();
        var store = new SavedState(Path.Combine(DataDir, SavedState.FileName), Log);
        Host = new HeadlessHost(store, Log);
        Host.Device.SystemLanguage = language;
        Runtime.Screen.Width = screenWidth;
        Runtime.Screen.Height = screenHeight;
        seed?.Invoke(store);

        Settings = GameSettings.Load(SettingsPath, Log);
        Settings.FilePath = SettingsPath;
        VeltranoGame.Install(Runtime, Settings);
        Runtime.Services.Set<IAdService>(Ads);
        Runtime.Services.Set<IPushService>(Push);
    }

    public string DataDir { get; }
    public string SettingsPath { get; }
    public DebugLog Log { get; }
    public HeadlessHost Host { get; }
    public GameSettings Settings { get; }
    public RecordingAdService Ads { get; } = new();
    public RecordingPushService Push { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public SavedState Saved => Host.SavedState;
    public string Scene => Runtime.ActiveSceneName;

    /// <summary>Loads a scene at once and runs its first frame.</summary>
    public GameSession Start(string scene)
    {
        Host.Start(scene);
        Host.RunFrames(1);
        return this;
    }

    /// <summary>Starts in the launch scene and steps until the garage is up.</summary>
    public GameSession Launch()
    {
        Start(SceneNames.Launch);
        WaitForScene(SceneNames.Garage, 120);
        Host.RunFrames(2);
        return this;
    }

    public void WaitForScene(string scene, int maxFrames) =>
        Assert.True(Host.RunUntil(() => Scene == scene, maxFrames), $"still in '{Scene}' after {maxFrames} frames, waiting for '{scene}'");

    public GameObject Find(string name) => Host.Find(name);

    public bool Shown(string name)
    {
        var go = Runtime.FindIncludingHidden(name);
        return go != null && go.ActiveInHierarchy;
    }

    public string Label(string name) => Find(name).GetComponent<Text>()?.Value
        ?? throw new InvalidOperationException($"'{name}' has no label");

    /// <summary>The caption of a button (its first label).</summary>
    public string Caption(string buttonName) => Ui.TextIn(Find(buttonName))?.Value
        ?? throw new InvalidOperationException($"'{buttonName}' has no caption");

    /// <summary>Taps the named control through the UI hit test; fails when it is hidden, covered or not interactable.</summary>
    public void Tap(string name)
    {
        var go = Find(name);
        var control = go.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{name}' is not a control");
        Assert.True(go.ActiveInHierarchy, $"'{name}' is not shown (scene '{Scene}')");
        Assert.True(Host.Tap(control), $"'{name}' could not be tapped: covered or not interactable (scene '{Scene}')");
    }

    /// <summary>Whether a tap at the control's centre would reach it.</summary>
    public bool CanTap(string name)
    {
        var go = Runtime.FindIncludingHidden(name);
        if (go == null || !go.ActiveInHierarchy) return false;
        Runtime.Ui.Invalidate();
        var control = go.GetComponent<Selectable>()!;
        return Runtime.Ui.HitTest(Runtime.Ui.ScreenCenterOf(control)) == control;
    }

    /// <summary>Taps a slider at a fraction of its width (0 left end, 1 right end).</summary>
    public void TapSlider(string name, float fraction)
    {
        var rt = Find(name).GetComponent<RectTransform>()!;
        var r = rt.Rect;
        var point = new Vector2(r.X + r.Width * fraction, r.Y + r.Height * 0.5f);
        Host.TapAt(Runtime.Ui.CanvasToScreen(point));
    }

    /// <summary>Presses a key for one frame and steps its release frame.</summary>
    public void Press(Key key) => Host.PressKey(key);

    public void Hold(params Key[] keys)
    {
        foreach (var k in keys) Host.Input.HoldKey(k);
    }

    public void Release(params Key[] keys)
    {
        foreach (var k in keys) Host.Input.ReleaseKey(k);
    }

    public GameObject? Car => Runtime.FindWithTag(Tags.Player);
    public VehicleController? Controller => Car?.GetComponent<VehicleController>();

    public int Money => Saved.GetInt(SaveKeys.Money);
    public int Km => Saved.GetInt(SaveKeys.KM);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
