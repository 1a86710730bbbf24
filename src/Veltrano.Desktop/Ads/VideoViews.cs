/*
 * Builds the advert's screen once, hidden, and reuses it for each video. Begin fills in the text,
 * draws the first frame and shows the screen, Show redraws it for a given time, and End hides it.
 * No clock is kept here: the caller passes the seconds watched, and every moving part is computed
 * from that number alone, so a frame never depends on the one before. The close button only calls
 * the action handed to the constructor, and the screen stays up until End is called.
 */
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.localisation;

namespace Veltrano.Desktop.Ads;

/// <summary>
/// The rewarded video's picture: a car crossing a night road under the Dravonique title, a progress bar,
/// the seconds left and a close button, on a canvas above every other.
/// </summary>
internal sealed class VideoViews
{
    public const int SortOrder = 1100;
    public const string ScreenName = "RewardedVideo";
    public const string CloseName = "RewardedVideo_Close";
    public const string ProgressName = "RewardedVideo_Progress";
    public const string TextName = "RewardedVideo_Text";

    private static readonly Color Night = Color.FromBytes(10, 12, 30);
    private static readonly Color Gold = Color.FromBytes(255, 196, 58);
    private static readonly Color Ember = Color.FromBytes(236, 84, 46);

    private readonly GameObject _screen;
    private readonly Image _progress;
    private readonly Text _secondsLeft;
    private readonly Text _line;
    private readonly RectTransform _car;
    private readonly RectTransform[] _stripes = new RectTransform[8];
    private readonly RectTransform _title;

    public VideoViews(GameObject root, Action close)
    {
        Root = root;
        var canvas = Ui.Canvas(root.Runtime, "RewardedVideoCanvas", SortOrder, root);
        var backdrop = Ui.FillPanel(canvas, ScreenName, Night);
        backdrop.GradientBottom = Color.FromBytes(60, 20, 70);
        _screen = backdrop.GameObject;

        _title = Ui.Label(_screen, "RewardedVideo_Title", "DRAVONIQUE", Ui.Top, new Vector2(0, 120), new Vector2(1400, 180), 140f,
            color: Gold, bold: true).RectTransform;
        _line = Ui.Label(_screen, TextName, "", Ui.Top, new Vector2(0, 300), new Vector2(1400, 60), 38f);

        var road = Ui.Panel(_screen, "RewardedVideo_Road", Ui.Center, new Vector2(0, 170), new Vector2(1920, 220),
            Color.FromBytes(40, 40, 48), 0f);
        // These positions last only until the first Show, which places all the stripes again; the
        // 260 spacing here must match the one used there.
        for (int i = 0; i < _stripes.Length; i++)
            _stripes[i] = Ui.Panel(road.GameObject, "Stripe" + i.ToString(CultureInfo.InvariantCulture), Ui.Left,
                new Vector2(i * 260f, 0), new Vector2(120, 12), Gold, 2f).RectTransform;
        var car = Ui.Panel(road.GameObject, "RewardedVideo_Car", Ui.Left, new Vector2(-300, -40), new Vector2(260, 90), Ember, 24f);
        Ui.Panel(car.GameObject, "Cabin", Ui.Top, new Vector2(10, -36), new Vector2(130, 50), Color.FromBytes(180, 60, 40), 18f);
        _car = car.RectTransform;

        var track = Ui.Panel(_screen, "RewardedVideo_Track", Ui.Bottom, new Vector2(0, -90), new Vector2(1400, 24),
            new Color(1, 1, 1, 0.15f), 12f);
        // The bar has the full size of its track, and FillAmount alone decides how much of it is
        // seen.
        _progress = Ui.Panel(track.GameObject, ProgressName, Ui.Left, Vector2.Zero, new Vector2(1400, 24), Gold, 12f);
        _progress.FillAmount = 0f;
        _secondsLeft = Ui.Label(_screen, "RewardedVideo_Seconds", "", Ui.Bottom, new Vector2(0, -130), new Vector2(400, 50), 34f);

        CloseButton = Ui.Button(_screen, CloseName, "X", Ui.TopRight, new Vector2(-36, 36), new Vector2(96, 96),
            new Color(0, 0, 0, 0.55f), fontSize: 48f);
        CloseButton.OnClick.AddListener(close);
        _screen.SetActive(false);
    }

    public GameObject Root { get; }
    public Button CloseButton { get; }
    public float Progress => _progress.FillAmount;

    public void Begin(float length)
    {
        // in the language chosen now: it can change on the pause screen between two videos
        _line.Value = GameTexts.WatchToTheEnd(Root.Runtime.SavedState);
        // Drawn before the screen is activated, so a second video does not open on the last frame
        // of the first, with its bar full.
        Show(0f, length);
        _screen.SetActive(true);
    }

    public void Show(float watched, float length)
    {
        // A length of zero or less counts as finished, which avoids dividing by zero.
        float t = length > 0 ? Math.Clamp(watched / length, 0f, 1f) : 1f;
        _progress.FillAmount = t;
        // Rounded up, so 0.2 of 5 seconds watched still reads 5, and the label goes blank only
        // when no time is left.
        int left = (int)MathF.Ceiling(length - watched);
        _secondsLeft.Value = left > 0 ? left.ToString(CultureInfo.InvariantCulture) : "";
        // Runs from -300 to 2220, beyond both ends of the 1920-wide road; halfway through, the car
        // is at 960.
        _car.AnchoredPosition = new Vector2(-300f + t * 2520f, -40f);
        for (int i = 0; i < _stripes.Length; i++)
        {
            // The eight stripes repeat every 8 * 260 = 2080 units and move left at 900 a second.
            // The remainder keeps the minus sign, so negative values are lifted by one period:
            // stripe 0 after one second gives -900, then 1180, and is placed at 1060. Taking off
            // the stripe's width of 120 lets it wrap outside the road.
            float x = (i * 260f - watched * 900f) % 2080f;
            if (x < 0) x += 2080f;
            _stripes[i].AnchoredPosition = new Vector2(x - 120f, 0);
        }
        _title.Scale = 1f + 0.04f * MathF.Sin(watched * 4f);
    }

    public void End() => _screen.SetActive(false);
}
