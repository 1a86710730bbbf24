using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Input;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.localisation;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Game.menu;

/// <summary>
/// The menu controller on the "Scripts" object of "Garage": moves between the panels and the four camera
/// views, keeps the header in the player's language, unwinds everything on Back (and Escape), loads the
/// chosen driving scene and applies the settings the options panel offers.
/// This file holds every field, the navigation and the settings; the customisation operations live in
/// MenuScript.Customize.cs and the outbound links in MenuScript.Links.cs.
/// </summary>
public partial class MenuScript : Component, IGarageMenu
{
    // ---- fields, in the order the scene sets them ----------------------------------------------------
    public CarSelectSystem? carSelectSystem;
    public GameObject sceneCamera = null!;
    public Transform garageCameraTransform = null!;
    public Transform firstCamTransform = null!;
    public Transform customizeCamTransform = null!;
    public Transform wheelSmokeTransform = null!;
    public MenuCameraAnimator cameraAnimator = null!;
    public bool garageOn;
    public bool menuOn;
    public bool customizeOn;
    public bool smokeOn;
    /// <summary>Velocity of the camera's position smoothing, shared by every glide.</summary>
    public Vector3 vel;
    public GameObject garageMenu = null!;
    public GameObject buttons = null!;
    public GameObject colors = null!;
    public GameObject optionsMenu = null!;
    public GameObject infoMenu = null!;
    public GameObject gameModeMenu = null!;
    public GameObject mapSelectMenu = null!;
    public GameObject backButton = null!;
    public Button selectButton = null!;
    public Button customizeButton = null!;
    public Text panelHeaderText = null!;
    public Text downloadNewGameText = null!;
    public GameObject bonusNewGameText = null!;
    public Text KMHChangerText = null!;
    public GameObject arrowButtons = null!;
    public GameObject customizeMenu = null!;
    public GameObject selectSpoilerButton = null!;
    public GameObject wheelSmokeButton = null!;
    public GameObject saveButton = null!;
    public RectTransform wheelSmokeButtonTransform = null!;
    public RectTransform selectSpoilerButtonTransform = null!;
    public GameObject palette = null!;
    public GameObject downloadNewGame = null!;
    public bool isFreeMode;
    public bool isCheckpointMode;
    public bool isTrafficMode;
    public GameObject dailyRewardPanel = null!;
    public GameObject dailyRewardButton = null!;
    public GameObject insufficientMoneyText = null!;
    public GameObject advertisementPanel = null!;
    public Toggle musicToggle = null!;
    public Toggle soundToggle = null!;
    /// <summary>The music object's audio, found by the tag "Music" when the menu starts.</summary>
    public AudioSource? music;
    public Button tiltControl = null!;
    public Button steeringWheelControl = null!;
    public Button buttonControl = null!;
    /// <summary>0 tilt, 1 tilt selected, 2 wheel, 3 wheel selected, 4 buttons, 5 buttons selected.</summary>
    public List<ControlPicture> controlSprites = new();
    public Slider gearChangerSlider = null!;
    /// <summary>The overlay with the loading text, shown from the moment a drive is chosen until its scene replaces the menu.</summary>
    public GameObject? loadingScreen;

    // the driving scene chosen, loaded in the frame after the choice so the loading overlay is drawn first
    private string? _sceneToLoad;
    private long _sceneChosenAtFrame;

    private const float GlideSmoothTime = 0.3f;

    /// <summary>"Veltrano Sürüş Simulator" in Turkish, "Veltrano Driving Simulator" otherwise (German too).</summary>
    public string Title => Lang.Text(SavedState, "Menu.Title");

    // ---- creation and start -----------------------------------------------------------------------------

    protected override void Awake()
    {
        gearChangerSlider.Value = SavedState.GetInt(SaveKeys.Gear) != 0 ? 1f : 0f;
        KMHChangerText.Value = SavedState.GetString(SaveKeys.Units) == "MPH" ? "MPH" : "KMH";
        if (SavedState.HasKey(SaveKeys.ControlType))
        {
            Control(SavedState.GetString(SaveKeys.ControlType));
        }
        else
        {
            SavedState.SetString(SaveKeys.ControlType, "Tilt");
            Control("Tilt");
        }
    }

    protected override void Start()
    {
        SetNewGameLabel();
        isTrafficMode = false;
        isFreeMode = false;
        isCheckpointMode = false;
        SetInitialReferences();
        sceneCamera.Transform.Position = firstCamTransform.Position;
        carSelectSystem = GetComponent<CarSelectSystem>();
        SavedState.SetInt(SaveKeys.CheckPointMode, 0);
        music = Runtime.FindWithTag(Tags.Music)?.GetComponent<AudioSource>();
        if (SavedState.GetInt(SaveKeys.Music) != 0) musicToggle.IsOn = true;
        if (SavedState.GetInt(SaveKeys.Sound) != 0) soundToggle.IsOn = true;
    }

    private void SetInitialReferences()
    {
        optionsMenu.SetActive(false);
        infoMenu.SetActive(false);
        garageMenu.SetActive(false);
        backButton.SetActive(false);
    }

    // ---- every frame ---------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_sceneToLoad != null && Time.FrameCount > _sceneChosenAtFrame)
        {
            string scene = _sceneToLoad;
            _sceneToLoad = null;
            Runtime.Scenes.LoadScene(scene);
        }

        if (buttons.ActiveInHierarchy && !optionsMenu.ActiveInHierarchy && !infoMenu.ActiveInHierarchy)
            backButton.SetActive(false);

        if (garageOn && !menuOn && !customizeOn)
        {
            panelHeaderText.Value = Lang.Text(SavedState, "Menu.Garage");
            cameraAnimator.Enabled = false;
            Glide(garageCameraTransform, 2f);
        }
        if (menuOn && !garageOn && !customizeOn)
        {
            if (!optionsMenu.ActiveInHierarchy && !infoMenu.ActiveInHierarchy && !dailyRewardPanel.ActiveInHierarchy)
                panelHeaderText.Value = Title;
            Glide(firstCamTransform, 2f);
        }
        if (customizeOn && !menuOn && !garageOn)
        {
            panelHeaderText.Value = Lang.Text(SavedState, "Menu.Customize");
            Glide(smokeOn ? wheelSmokeTransform : customizeCamTransform, 3f);
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            Back();
            if (dailyRewardPanel.ActiveInHierarchy)
            {
                dailyRewardPanel.SetActive(false);
                buttons.SetActive(true);
                dailyRewardButton.SetActive(true);
                DailyRewardHeaderText("Off");
            }
        }
    }

    /// <summary>Critically damped glide of the camera's position and a slerp of its rotation towards an anchor.</summary>
    private void Glide(Transform anchor, float rotationFactor)
    {
        var cam = sceneCamera.Transform;
        cam.Position = MathUtil.SmoothDamp(cam.Position, anchor.Position, ref vel, GlideSmoothTime, Time.DeltaTime);
        cam.Rotation = MathUtil.Slerp(cam.Rotation, anchor.Rotation, rotationFactor * Time.DeltaTime);
    }

    // ---- navigation -------------------------------------------------------------------------------------------

    public void Drive()
    {
        buttons.SetActive(false);
        gameModeMenu.SetActive(true);
    }

    public void FreeMode() => isFreeMode = true;

    public void TrafficMode() => isTrafficMode = true;

    public void CheckpointMode()
    {
        SavedState.SetInt(SaveKeys.CheckPointMode, 1);
        isCheckpointMode = true;
    }

    public void DriftMode()
    {
        Runtime.Ads()?.ShowInterstitial();
        LoadDrivingScene(SceneNames.DriftArena);
    }

    /// <summary>The map buttons: "City" or "City2"; traffic mode picks the map's traffic scene.</summary>
    public void OpenScene(string levelName)
    {
        if (levelName == SceneNames.City)
            LoadDrivingScene(isTrafficMode ? SceneNames.CityWithTraffic : SceneNames.City);
        else if (levelName == SceneNames.City2)
            LoadDrivingScene(isTrafficMode ? SceneNames.City2WithTraffic : SceneNames.City2);
    }

    /// <summary>
    /// Shows the loading overlay now and loads the scene in the next frame: building a city takes a while,
    /// and the frame in between puts the loading text on the screen instead of a frozen menu.
    /// </summary>
    private void LoadDrivingScene(string scene)
    {
        loadingScreen?.SetActive(true);
        _sceneToLoad = scene;
        _sceneChosenAtFrame = Time.FrameCount;
    }

    public void Garage()
    {
        garageOn = true;
        menuOn = false;
        garageMenu.SetActive(true);
        buttons.SetActive(false);
        backButton.SetActive(true);
        if (carSelectSystem != null) carSelectSystem.currentCar = SavedState.GetInt(SaveKeys.SelectedCar);
    }

    public void Options()
    {
        buttons.SetActive(false);
        optionsMenu.SetActive(true);
        backButton.SetActive(true);
        panelHeaderText.Value = Lang.Text(SavedState, "Menu.Settings");
    }

    public void Credits()
    {
        buttons.SetActive(false);
        infoMenu.SetActive(true);
        backButton.SetActive(true);
        panelHeaderText.Value = Lang.Text(SavedState, "Menu.Developers");
    }

    public void BackToMainMenu() => Back();

    /// <summary>The back action: first the camera view steps back, then the first open panel closes.</summary>
    public void Back()
    {
        if (garageOn)
        {
            garageOn = false;
            menuOn = true;
            garageMenu.SetActive(false);
            buttons.SetActive(true);
            dailyRewardButton.SetActive(true);
            insufficientMoneyText.SetActive(false);
            carSelectSystem?.ShowSelectedCar();
        }
        else if (customizeOn)
        {
            if (smokeOn)
            {
                var car = CarInView();
                var vehicle = car?.GetComponentInChildren<VehicleController>(includeHidden: true);
                vehicle?.SetSmoke(false);
                vehicle?.SetExhaustFlame(false);
                bool s = car?.GetComponentInChildren<hasSpoiler>(includeHidden: true)?.Spoiler ?? false;
                selectSpoilerButton.SetActive(s);
                arrowButtons.SetActive(s);
                colors.SetActive(s);
                if (!s) palette.SetActive(false);
                saveButton.SetActive(false);
                wheelSmokeButton.SetActive(true);
                smokeOn = false;
            }
            else
            {
                customizeMenu.SetActive(false);
                customizeOn = false;
                garageOn = true;
                menuOn = false;
                arrowButtons.SetActive(true);
            }
            customizeMenu.SetActive(false);
        }

        if (infoMenu.ActiveInHierarchy)
        {
            buttons.SetActive(true);
            infoMenu.SetActive(false);
            dailyRewardButton.SetActive(true);
            Runtime.Ads()?.HideBanner();
            panelHeaderText.Value = Title;
        }
        else if (optionsMenu.ActiveInHierarchy)
        {
            buttons.SetActive(true);
            optionsMenu.SetActive(false);
            dailyRewardButton.SetActive(true);
            Runtime.Ads()?.HideBanner();
            panelHeaderText.Value = Title;
        }
        else if (gameModeMenu.ActiveInHierarchy)
        {
            gameModeMenu.SetActive(false);
            buttons.SetActive(true);
            dailyRewardButton.SetActive(true);
            Runtime.Ads()?.HideBanner();
        }
        else if (mapSelectMenu.ActiveInHierarchy)
        {
            gameModeMenu.SetActive(true);
            mapSelectMenu.SetActive(false);
            isTrafficMode = false;
            isFreeMode = false;
            isCheckpointMode = false;
            SavedState.SetInt(SaveKeys.CheckPointMode, 0);
        }
        else if (advertisementPanel.ActiveInHierarchy)
        {
            advertisementPanel.SetActive(false);
        }
    }

    /// <summary>The calendar's header: "On" names the daily reward, anything else brings back the title.</summary>
    public void DailyRewardHeaderText(string text)
    {
        panelHeaderText.Value = text == "On"
            ? Lang.Text(SavedState, "DailyReward.DailyReward")
            : Title;
    }

    /// <summary>The car object at the carousel's current index, or null without a carousel.</summary>
    protected GameObject? CarInView()
    {
        var cs = carSelectSystem;
        if (cs == null || cs.currentCar < 0 || cs.currentCar >= cs.cars.Count) return null;
        return cs.cars[cs.currentCar];
    }

    // ---- the spoiler button's state ------------------------------------------------------------------------

    /// <summary>
    /// Shows on the spoiler button whether the spoiler in view is the saved one (<paramref name="color"/> 1)
    /// and whether it is the no-spoiler entry (<paramref name="remove"/> 1).
    /// </summary>
    public void selectedSpoiler(int color, int remove) => SelectedSpoilerCore(color, remove);

    // ---- what the garage's systems read of the menu ----------------------------------------------------

    bool IGarageMenu.GarageOn => garageOn;
    bool IGarageMenu.CustomizeOn => customizeOn;
    bool IGarageMenu.SmokeOn => smokeOn;
    void IGarageMenu.HidePalette() => palette?.SetActive(false);

    void IGarageMenu.ShowNewGameCaption(bool paid)
    {
        if (downloadNewGameText != null) downloadNewGameText.Value = NewGameCaption(paid);
    }
}
