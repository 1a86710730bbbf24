using System.Collections;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Services;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Game.ads;

/// <summary>
/// The menu's promotion panel. Every load of the menu counts a visit; from the eighth visit after the
/// panel was last armed it asks the makers' promotion service whether to show it, fetches the link and
/// the picture, and shows the panel once the daily-reward panel is closed.
/// </summary>
public sealed class getAdvertisementSystem : Component
{
    /// <summary>The count a first visit stores; the check starts above it.</summary>
    public const int FirstVisitCount = 7;
    public const string ShowAnswer = "Show";

    public string urlForCheck = "";
    public string urlForGetUrl = "";
    public string urlForGetImage = "";

    public WebRequest? checkGet;
    public WebRequest? urlGet;
    public WebRequest? imageGet;

    /// <summary>The link the panel opens; null until the link request completes.</summary>
    public string? advURL;
    public Texture2D? advImage;

    public GameObject? advPanel;
    public RawImage? raw;
    public RectTransform? resimrect;
    public GameObject? dailyRewardPanel;

    public int advertisementCounter;
    /// <summary>The picture has arrived and the panel waits for the daily-reward panel to close.</summary>
    public bool show;

    /// <summary>All three addresses are set; with any of them empty the panel is switched off and nothing is asked.</summary>
    public bool IsConfigured => urlForCheck.Length > 0 && urlForGetUrl.Length > 0 && urlForGetImage.Length > 0;

    protected override void Start()
    {
        advertisementCounter = SavedState.HasKey(SaveKeys.AdvertisementCounter)
            ? SavedState.GetInt(SaveKeys.AdvertisementCounter) + 1
            : FirstVisitCount;
        SavedState.SetInt(SaveKeys.AdvertisementCounter, advertisementCounter);

        if (advertisementCounter > FirstVisitCount) StartCoroutine(Check());
    }

    protected override void Update()
    {
        if (show && (dailyRewardPanel == null || !dailyRewardPanel.ActiveInHierarchy))
        {
            advPanel?.SetActive(true);
            show = false;
        }
    }

    /// <summary>The panel's button: opens the link received, when there is one.</summary>
    public void OpenURL()
    {
        if (string.IsNullOrEmpty(advURL)) return;
        Runtime.Urls()?.OpenUrl(advURL);
    }

    private IEnumerator Check()
    {
        var web = Runtime.Web();
        if (!IsConfigured || web == null)
        {
            advPanel?.SetActive(false);
            yield break;
        }

        checkGet = web.Get(urlForCheck, WebRequestKind.Text);
        yield return checkGet;

        // exactly "Show": another letter case or a line break around it means no
        if (checkGet.Succeeded && checkGet.Text == ShowAnswer)
        {
            StartCoroutine(GetLink(web));
            StartCoroutine(GetImage(web));
        }
        else
        {
            advPanel?.SetActive(false);
        }
    }

    private IEnumerator GetLink(IWebClient web)
    {
        urlGet = web.Get(urlForGetUrl, WebRequestKind.Text);
        yield return urlGet;
        advURL = urlGet.Text;
    }

    private IEnumerator GetImage(IWebClient web)
    {
        imageGet = web.Get(urlForGetImage, WebRequestKind.Image);
        yield return imageGet;

        // a picture that did not arrive leaves the panel hidden and the counter as it was, so the
        // next visit asks again rather than showing an empty panel
        if (imageGet.Texture is not { } texture) yield break;

        advImage = texture;
        if (raw != null) raw.Texture = texture;
        if (resimrect != null) resimrect.SizeDelta = new Vector2(texture.Width, texture.Height);

        advertisementCounter = 0;
        SavedState.SetInt(SaveKeys.AdvertisementCounter, 0);
        show = true;
    }
}
