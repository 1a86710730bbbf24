using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.localisation;
using Veltrano.Game.menu;
using Veltrano.Game.platform;

namespace Veltrano.Game.Tests.menu;

/// <summary>
/// A headless game with recording advert and push services, driven as a player: start a scene, tap
/// buttons by object name, press keys, step frames.
/// </summary>
public sealed class MenuTestHost : IDisposable
{
    /// <param name="seed">Saved keys to start from.</param>
    /// <param name="rewardTakenToday">
    /// Marks today's calendar reward as collected, so the calendar does not open over the menu at its start.
    /// </param>
    public MenuTestHost(Action<SavedState>? seed = null, bool rewardTakenToday = true)
    {
        Host = new HeadlessHost();
        if (rewardTakenToday)
        {
            Host.SavedState.SetString(SaveKeys.LastGiftDateTime, dailyRewardSystem.WriteDate(Host.Device.Now.Date, Host.Device.RegionalFormat));
            Host.SavedState.SetInt(SaveKeys.NumberOfDays, 1);
        }
        seed?.Invoke(Host.SavedState);
        VeltranoGame.Install(Host.Runtime);
        Host.Runtime.Services.Set<IAdService>(Ads);
        Host.Runtime.Services.Set<IPushService>(Push);
    }

    public HeadlessHost Host { get; }
    public RecordingAdService Ads { get; } = new();
    public RecordingPushService Push { get; } = new();
    public SavedState Saved => Host.SavedState;
    public Engine.Runtime Runtime => Host.Runtime;

    /// <summary>Opens "Garage" directly and lets the first frame run.</summary>
    public MenuTestHost StartGarage()
    {
        Host.Start(SceneNames.Garage);
        Host.RunFrames(1);
        return this;
    }

    public MenuScript Menu => Host.Find("Scripts").GetComponent<MenuScript>()!;
    public CarSelectSystem Carousel => Host.Find("Scripts").GetComponent<CarSelectSystem>()!;
    public PlayerPrefsController Prefs => Host.Find("Scripts").GetComponent<PlayerPrefsController>()!;
    public languageSystem Language => Host.Find("Scripts").GetComponent<languageSystem>()!;

    /// <summary>Taps the button on the named object; fails the test when it is hidden or covered.</summary>
    public void Tap(string objectName)
    {
        var go = Host.Find(objectName);
        var control = go.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{objectName}' is not a control");
        Assert.True(go.ActiveInHierarchy, $"'{objectName}' is not shown");
        Assert.True(Host.Tap(control), $"'{objectName}' could not be tapped (covered or not interactable)");
    }

    /// <summary>Whether a tap would reach the named control.</summary>
    public bool CanTap(string objectName)
    {
        var go = Host.Find(objectName);
        if (!go.ActiveInHierarchy) return false;
        Runtime.Ui.Invalidate();
        var control = go.GetComponent<Selectable>()!;
        return Runtime.Ui.HitTest(Runtime.Ui.ScreenCenterOf(control)) == control;
    }

    /// <summary>Presses Escape and steps the release frame too, so the next press counts as a new one.</summary>
    public void Escape()
    {
        Host.PressKey(Key.Escape);
        Host.RunFrames(1);
    }

    public bool Shown(string objectName) => Host.Find(objectName).ActiveInHierarchy;

    public string Label(string objectName) => Host.Find(objectName).GetComponent<Text>()?.Value
        ?? throw new InvalidOperationException($"'{objectName}' has no label");

    public string Header => Menu.panelHeaderText.Value;

    public int LogCount(string line) => Host.Log.Count(line);

    public void Dispose() => Host.Dispose();
}
