using Veltrano.Engine;
using Veltrano.Engine.Services;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Game.ads;

/// <summary>
/// The rewarded video's cooldown. One object for the whole run: it counts game time since the last paid
/// video (only while online), offers the menu's "Button_WatchVideo" once 10 s have passed, and keeps the
/// count across runs in "StratoAdsTimer".
/// </summary>
public sealed class stratoAdsTimer : Component
{
    public const string ObjectName = "StratoAdsTimer";
    public const string ButtonName = "Button_WatchVideo";
    public const float Cooldown = 10f;
    /// <summary>The count a first run starts with, so the video is offered at once.</summary>
    public const float FirstRunTimer = 11f;


    /// <summary>The one live timer of the runtime running on this thread.</summary>
    public static stratoAdsTimer? instance => Runtime.Current is { } rt ? InstanceOf(rt) : null;

    /// <summary>Game seconds since the last paid video; the button is offered from 10 on.</summary>
    public float timer;

    public Button? showVideoButton;
    public UiAnimation? buttonAnim;

    /// <summary>Set in the scene; only decides whether the drift arena's video button starts disabled.</summary>
    public bool internet = true;

    public static stratoAdsTimer? InstanceOf(Runtime rt) =>
        rt.Services.Get<stratoAdsTimer>() is { } t && !t.GameObject.IsDestroyed ? t : null;

    private bool IsInstance => InstanceOf(Runtime) == this;

    private bool Online => Runtime.Device().InternetReachability != NetworkReachability.NotReachable;

    private bool InGarage => Runtime.ActiveSceneName == SceneNames.Garage;

    protected override void Awake()
    {
        if (InstanceOf(Runtime) == null)
        {
            Runtime.Services.Set(this);
            Runtime.Scenes.DontDestroyOnLoad(GameObject);
        }
        else
        {
            Runtime.Destroy(GameObject);
        }
    }

    protected override void Start()
    {
        timer = SavedState.HasKey(SaveKeys.StratoAdsTimer) ? SavedState.GetFloat(SaveKeys.StratoAdsTimer) : FirstRunTimer;
        FindButton();
        ApplyOfferRule();
    }

    protected override void OnSceneLoaded(string sceneName)
    {
        // the saved count is read once per run, in Start
        if (!IsInstance || sceneName != SceneNames.Garage) return;
        FindButton();
        ApplyOfferRule();
    }

    protected override void Update()
    {
        if (!Online) return;

        if (timer < Cooldown)
        {
            bool offered = InGarage && showVideoButton is { Interactable: true } && !showVideoButton.GameObject.IsDestroyed;
            if (!offered) timer += Time.DeltaTime;
        }

        if (timer >= Cooldown && InGarage) Offer(true);
    }

    protected override void OnApplicationQuit()
    {
        if (!IsInstance) return;
        // offline the count did not move, so the earlier saved value stays
        if (Online) SavedState.SetFloat(SaveKeys.StratoAdsTimer, timer);
    }

    protected override void OnDestroy()
    {
        if (IsInstance) Runtime.Services.Remove(this);
    }

    private void FindButton()
    {
        // the lookup sees shown objects only; when the calendar has just hidden the main buttons,
        // keep the button found when the scene loaded instead of losing it for the whole visit
        var go = Runtime.Find(ButtonName);
        if (go == null && showVideoButton != null && !showVideoButton.GameObject.IsDestroyed) return;
        showVideoButton = go?.GetComponent<Button>();
        buttonAnim = go?.GetComponent<UiAnimation>();
    }

    private void ApplyOfferRule() => Offer(Online && timer >= Cooldown);

    private void Offer(bool on)
    {
        if (showVideoButton == null || showVideoButton.GameObject.IsDestroyed) return;
        showVideoButton.Interactable = on;
        if (buttonAnim == null) return;
        if (on) buttonAnim.Play();
        else buttonAnim.Stop();
    }
}
