using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;

namespace Veltrano.Game.ads;

/// <summary>
/// Scene-builder helpers for the advert pieces, so the menu and driving scenes add them the same way.
/// Call them from a scene builder; nothing runs until the scene loads.
/// </summary>
public static class AdsUi
{
    public const string VideoButtonCaptionSuffix = "Text";
    public const string CountdownObjectName = "CounterInGame";
    public const string CountdownLabelName = "sayac";
    public const string ShowAdvObjectName = "ShowAdv";
    public const string PromotionObjectName = "AdvertisementSystem";
    public const string PromotionPanelName = "AdvPanel";
    public const string PromotionImageName = "AdvImage";
    public const string PromotionCloseName = "AdvClose";

    private static readonly Color VideoButtonColour = Color.FromBytes(233, 160, 24);
    private static readonly Color CountdownColour = Color.FromBytes(255, 214, 64);

    /// <summary>
    /// The rewarded-video button "Button_WatchVideo" with its attention animation, its <see cref="Stratoads"/>
    /// handler and a caption filled by <see cref="languageSystemForAd"/>.
    /// </summary>
    public static Stratoads AddVideoButton(GameObject parent, Vector2 anchor, Vector2 position, Vector2? size = null, string zoneId = "")
    {
        var button = Ui.Button(parent, stratoAdsTimer.ButtonName, "", anchor, position, size ?? new Vector2(420, 130),
            VideoButtonColour, fontSize: 30f);
        button.GameObject.AddComponent<UiAnimation>();
        var caption = Ui.TextIn(button.GameObject)!;
        caption.GameObject.AddComponent<languageSystemForAd>();

        var handler = button.GameObject.AddComponent<Stratoads>();
        handler.showVideoButton = button;
        handler.zoneId = zoneId;
        button.OnClick.AddListener(handler.Reklamıaç);
        return handler;
    }

    /// <summary>The cooldown timer object "StratoAdsTimer" (it keeps itself through scene loads; later copies remove themselves).</summary>
    public static stratoAdsTimer AddStratoAdsTimer(Runtime rt, bool internet = true)
    {
        var go = rt.CreateObject(stratoAdsTimer.ObjectName);
        var timer = go.AddComponent<stratoAdsTimer>();
        timer.internet = internet;
        return timer;
    }

    /// <summary>
    /// Where the countdown stands, from the bottom centre: just above the banner, in the gap between the
    /// steering controls and the pedals.
    /// </summary>
    public static readonly Vector2 CountdownPosition = new(-125, -76);
    public static readonly Vector2 CountdownSize = new(560, 58);

    /// <summary>
    /// The interstitial countdown: a <see cref="counterInGame"/> with its "sayac" label, by default at the
    /// bottom centre just above the banner, so the warning is read where the advert's strip already is.
    /// </summary>
    public static counterInGame AddCountdown(GameObject parentCanvas, Vector2? anchor = null, Vector2? position = null)
    {
        var holder = new GameObject(parentCanvas.Runtime, CountdownObjectName, parentCanvas);
        var counter = holder.AddComponent<counterInGame>();
        var label = Ui.Label(parentCanvas, CountdownLabelName, "", anchor ?? Ui.Bottom, position ?? CountdownPosition,
            CountdownSize, 42f, TextAlign.Center, CountdownColour, bold: true);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.75f);
        counter.sayac = label;
        return counter;
    }

    /// <summary>The banner switch: shows the banner when a scene other than the menu starts; bind its two operations to controls.</summary>
    public static ShowAdv AddShowAdv(Runtime rt) => rt.CreateObject(ShowAdvObjectName).AddComponent<ShowAdv>();

    /// <summary>
    /// The promotion panel (hidden until armed) on <paramref name="parentCanvas"/>, with the picture that
    /// opens the link and a close control, and the <see cref="getAdvertisementSystem"/> that feeds it from the
    /// promotion addresses in the settings. Add it after the menu's other panels so it draws above them.
    /// </summary>
    public static getAdvertisementSystem AddPromotionPanel(GameObject parentCanvas, GameObject? dailyRewardPanel = null)
    {
        var rt = parentCanvas.Runtime;
        var promotion = rt.Settings().Promotion;

        // the component sits on its own object: hiding the panel must not stop its requests
        var holder = new GameObject(rt, PromotionObjectName, parentCanvas);
        var system = holder.AddComponent<getAdvertisementSystem>();
        system.urlForCheck = promotion.UrlForCheck;
        system.urlForGetUrl = promotion.UrlForGetUrl;
        system.urlForGetImage = promotion.UrlForGetImage;
        system.dailyRewardPanel = dailyRewardPanel;

        var panel = Ui.FillPanel(parentCanvas, PromotionPanelName, new Color(0, 0, 0, 0.72f));
        var raw = Ui.Raw(panel.GameObject, PromotionImageName, Ui.Center, Vector2.Zero, new Vector2(600, 500));
        var open = raw.GameObject.AddComponent<Button>();
        open.OnClick.AddListener(system.OpenURL);
        var close = Ui.Button(panel.GameObject, PromotionCloseName, "X", Ui.TopRight, new Vector2(-40, 40), new Vector2(96, 96),
            Color.FromBytes(200, 40, 40), fontSize: 44f);
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));
        panel.GameObject.SetActive(false);

        system.advPanel = panel.GameObject;
        system.raw = raw;
        system.resimrect = raw.RectTransform;
        return system;
    }
}
