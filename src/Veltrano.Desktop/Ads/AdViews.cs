using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Desktop.Ads;

/// <summary>
/// The house adverts for the makers' other game, Dravonique: a banner strip at the bottom centre of the screen
/// and a full-screen interstitial with a close button, each on a canvas above the game's own.
/// </summary>
internal sealed class AdViews
{
    public const int BannerSortOrder = 900;
    public const int InterstitialSortOrder = 1000;
    public const string BannerName = "Banner";
    public const string InterstitialName = "Interstitial";
    public const string CloseName = "Interstitial_Close";
    /// <summary>The banner: a standard 468×60 strip, on the 1920×1080 reference.</summary>
    public static readonly Vector2 BannerSize = new(468, 60);
    /// <summary>
    /// From the bottom centre: a little left of the middle, in the middle of the free gap between the left
    /// steering controls (up to 530 from the left) and the pedals' cluster (from 780 off the right edge,
    /// where the drift arena's handbrake stands in for the gear lever).
    /// </summary>
    public static readonly Vector2 BannerPosition = new(-125, -8);

    private static readonly Color Night = Color.FromBytes(18, 14, 38);
    private static readonly Color Dusk = Color.FromBytes(92, 28, 88);
    private static readonly Color Gold = Color.FromBytes(255, 196, 58);
    private static readonly Color Ember = Color.FromBytes(236, 84, 46);

    private readonly Text _title;
    private readonly RectTransform _playNow;

    public AdViews(GameObject root, Action close, Action? openPromotedGame)
    {
        Root = root;
        var rt = root.Runtime;

        // at the bottom, in the gap between the steering controls and the pedals: the HUD's readings hold the
        // top of the screen and the touch controls its bottom corners; the countdown sits just above it
        var bannerCanvas = Ui.Canvas(rt, "BannerCanvas", BannerSortOrder, root);
        BannerButton = Ui.Button(bannerCanvas, BannerName, null, Ui.Bottom, BannerPosition, BannerSize, Night);
        var strip = BannerButton.TargetGraphic!;
        strip.GradientBottom = Dusk;
        strip.CornerRadius = 8f;
        strip.OutlineColor = Gold;
        strip.OutlineWidth = 2f;
        Ui.Label(BannerButton.GameObject, "BannerTag", "AD", Ui.TopLeft, new Vector2(6, 4), new Vector2(30, 18), 14f, color: Gold, bold: true);
        Ui.Label(BannerButton.GameObject, "BannerTitle", "DRAVONIQUE", Ui.Left, new Vector2(40, 0), new Vector2(220, 50), 30f,
            TextAlign.Left, Gold, bold: true);
        Ui.Label(BannerButton.GameObject, "BannerText", "Play free now!", Ui.Right,
            new Vector2(-14, 0), new Vector2(180, 50), 20f, TextAlign.Right);
        if (openPromotedGame != null) BannerButton.OnClick.AddListener(openPromotedGame);
        Banner = BannerButton.GameObject;
        Banner.SetActive(false);

        var adCanvas = Ui.Canvas(rt, "InterstitialCanvas", InterstitialSortOrder, root);
        var backdrop = Ui.FillPanel(adCanvas, InterstitialName, Night);
        backdrop.GradientBottom = Dusk;
        var page = backdrop.GameObject;
        Ui.Label(page, "InterstitialTag", "ADVERTISEMENT", Ui.TopLeft, new Vector2(40, 36), new Vector2(400, 40), 24f,
            TextAlign.Left, new Color(1, 1, 1, 0.6f));
        Ui.Panel(page, "Sun", Ui.Center, new Vector2(0, -170), new Vector2(300, 300), Ember, 150f);
        Ui.Panel(page, "Horizon", Ui.Center, new Vector2(0, 40), new Vector2(1920, 6), Gold, 0f);
        _title = Ui.Label(page, "InterstitialTitle", "DRAVONIQUE", Ui.Center, new Vector2(0, 140), new Vector2(1400, 200), 150f,
            color: Gold, bold: true);
        Ui.Label(page, "InterstitialText", "Race the night. The new game from the makers of Veltrano.", Ui.Center,
            new Vector2(0, 260), new Vector2(1400, 70), 42f);
        var play = Ui.Button(page, "Interstitial_Play", "PLAY FREE", Ui.Center, new Vector2(0, 380), new Vector2(420, 110), Ember,
            fontSize: 44f);
        if (openPromotedGame != null) play.OnClick.AddListener(openPromotedGame);
        _playNow = play.RectTransform;
        CloseButton = Ui.Button(page, CloseName, "X", Ui.TopRight, new Vector2(-36, 36), new Vector2(96, 96),
            new Color(0, 0, 0, 0.55f), fontSize: 48f);
        CloseButton.OnClick.AddListener(close);
        Interstitial = page;
        Interstitial.SetActive(false);
    }

    public GameObject Root { get; }
    public GameObject Banner { get; }
    public Button BannerButton { get; }
    public GameObject Interstitial { get; }
    public Button CloseButton { get; }

    /// <summary>A gentle pulse on the interstitial's title and button while it is up.</summary>
    public void Animate(double now)
    {
        // A hidden page keeps the scales of its last visible frame, and the next call after it is
        // shown overwrites them.
        if (!Interstitial.ActiveSelf) return;
        // The remainder is taken in double before the cast to float, so a large clock value does
        // not cost the sine its precision. k stays within -1 to 1, which keeps the title between
        // 0.97 and 1.03 and the button between 0.95 and 1.05.
        float k = MathF.Sin((float)(now % 1000.0) * 3f);
        _title.RectTransform.Scale = 1f + 0.03f * k;
        _playNow.Scale = 1f + 0.05f * k;
    }
}
