using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.garage;
using Veltrano.Game.menu;

namespace Veltrano.Game.scenes;

/// <summary>
/// What the garage scene builder has made so far, handed to the builder hooks (customisation, calendar,
/// promotion) so they can add their panels under the main canvas and set the menu's fields.
/// </summary>
public sealed class GarageSceneContext
{
    public GarageSceneContext(Runtime runtime) { Runtime = runtime; }

    public Runtime Runtime { get; }

    /// <summary>The screen-space canvas that holds every menu panel (1920x1080 reference).</summary>
    public GameObject Canvas { get; set; } = null!;
    /// <summary>A canvas drawn above <see cref="Canvas"/> for pop-ups (calendar, promotion).</summary>
    public GameObject OverlayCanvas { get; set; } = null!;

    /// <summary>The "Scripts" object with the menu controller, the carousel and the ownership controller.</summary>
    public GameObject Scripts { get; set; } = null!;
    public MenuScript Menu { get; set; } = null!;
    public CarSelectSystem CarSelect { get; set; } = null!;
    public PlayerPrefsController Prefs { get; set; } = null!;

    /// <summary>The garage's cars in index order (the carousel's list), each on the turntable.</summary>
    public IReadOnlyList<GameObject> Cars { get; set; } = Array.Empty<GameObject>();
    /// <summary>The turntable the shown car stands on.</summary>
    public GameObject Turntable { get; set; } = null!;
    public GameObject Camera { get; set; } = null!;

    /// <summary>Camera anchors of the four views.</summary>
    public Transform FirstCamAnchor { get; set; } = null!;
    public Transform GarageCamAnchor { get; set; } = null!;
    public Transform CustomizeCamAnchor { get; set; } = null!;
    public Transform WheelSmokeCamAnchor { get; set; } = null!;

    /// <summary>The header label above the panels.</summary>
    public Text Header { get; set; } = null!;
    /// <summary>The main-menu buttons panel.</summary>
    public GameObject MainButtons { get; set; } = null!;
    public GameObject BackButton { get; set; } = null!;
    /// <summary>The garage panel (car carousel controls and purchase).</summary>
    public GameObject GaragePanel { get; set; } = null!;
    /// <summary>The carousel's arrow buttons (left, right).</summary>
    public GameObject ArrowButtons { get; set; } = null!;
    public Button LeftArrow { get; set; } = null!;
    public Button RightArrow { get; set; } = null!;
    /// <summary>The strip of six colour buttons and the palette button (the customisation hook fills it).</summary>
    public GameObject ColorButtons { get; set; } = null!;
    /// <summary>The main-menu button that opens the calendar (the calendar hook wires it).</summary>
    public GameObject DailyRewardButton { get; set; } = null!;
    /// <summary>The calendar button itself (the calendar hook adds its listener).</summary>
    public Button DailyRewardOpenButton { get; set; } = null!;
    /// <summary>The new-game, more-games and social buttons of the main menu (the links hook adds their listeners).</summary>
    public Button NewGameButton { get; set; } = null!;
    public Button MoreGamesButton { get; set; } = null!;
    public Button SocialButton { get; set; } = null!;
    /// <summary>The Customize button of the garage panel (the customisation hook adds its listener).</summary>
    public Button CustomizeButton { get; set; } = null!;
    /// <summary>The money and KM labels of the garage panel.</summary>
    public Text MoneyLabel { get; set; } = null!;
    public Text KmLabel { get; set; } = null!;

    /// <summary>The language component of the menu (its day and reward-button labels are set by the calendar hook).</summary>
    public localisation.languageSystem Language { get; set; } = null!;
}
