using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Vehicles.Hud;

/// <summary>
/// The driving HUD on the canvas "VektaCanvas": speedometer in the chosen units, gear, boost meter,
/// and for the mobile controller type the on-screen pedals, handbrake, boost and steering (wheel or
/// buttons by the steering settings), plus the gear lever and the pause, repair, reset and camera
/// buttons. The touch controls follow the on-screen controls choice (<see cref="OnScreenControlsSetting"/>):
/// by default they stay out of the way while the car is driven with keys or a pad and come up once the
/// pointer or a finger is used; pause, repair, reset and camera are always there. The car reads the
/// pedals through <see cref="Active"/>; the scenes bind the buttons.
/// </summary>
public sealed class VehicleHud : Component
{
    public const string CanvasName = "VektaCanvas";
    public const string GearLeverName = "GearLever";

    // ---- references the scenes use --------------------------------------------------------------
    public Canvas Canvas { get; private set; } = null!;
    /// <summary>
    /// The touch controls (pedals, steering, handbrake, boost, gear lever); shown for the mobile controller
    /// type as the on-screen controls choice says.
    /// </summary>
    public GameObject Controls { get; private set; } = null!;
    public HudPedal Gas { get; private set; } = null!;
    /// <summary>The on-screen brake; its held state is what the tail lights read.</summary>
    public HudPedal BrakeControl { get; private set; } = null!;
    public HudPedal Handbrake { get; private set; } = null!;
    public HudPedal Boost { get; private set; } = null!;
    public HudPedal SteerLeft { get; private set; } = null!;
    public HudPedal SteerRight { get; private set; } = null!;
    public HudSteeringWheel SteeringWheel { get; private set; } = null!;
    /// <summary>The gear lever for semi-automatic gear ("GearLever"); the settings show or hide it.</summary>
    public GameObject GearLever { get; private set; } = null!;
    public Button GearUp { get; private set; } = null!;
    public Button GearDown { get; private set; } = null!;
    public Button PauseButton { get; private set; } = null!;
    public Button RepairButton { get; private set; } = null!;
    public Button ResetButton { get; private set; } = null!;
    public Button CameraButton { get; private set; } = null!;
    public Text SpeedText { get; private set; } = null!;
    public Text UnitText { get; private set; } = null!;
    public Text GearText { get; private set; } = null!;
    public Text GearLeverText { get; private set; } = null!;
    public Image BoostMeter { get; private set; } = null!;

    /// <summary>The car shown; when unset the HUD follows the car tagged "Player".</summary>
    public VehicleController? Target { get; set; }

    /// <summary>The brake control is being held (what <c>Fren</c> reads).</summary>
    public bool IsBrakeHeld => BrakeControl.IsPressed;

    /// <summary>The HUD whose controls drive the player's car in this runtime (shown HUD only).</summary>
    public static VehicleHud? Active(Runtime rt) =>
        rt.Services.Get<VehicleHud>() is { IsActiveAndEnabled: true } h ? h : null;

    // the speedometer's figures, made once so a frame of driving makes no garbage
    private static readonly string[] SpeedLabels = Enumerable.Range(0, 500).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private int _shownSpeed = int.MinValue;
    private int _shownGear = int.MinValue;
    private SpeedUnits _shownUnits = (SpeedUnits)(-1);

    // ---- building ---------------------------------------------------------------------------------

    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.08f, 0.55f);
    private static readonly Color GasColor = new(0.16f, 0.62f, 0.3f, 0.75f);
    private static readonly Color BrakeColor = new(0.78f, 0.16f, 0.14f, 0.75f);
    private static readonly Color ButtonColor = new(0.1f, 0.12f, 0.16f, 0.7f);
    private static readonly Color BoostColor = new(0.1f, 0.55f, 0.95f, 0.8f);

    /// <summary>Builds the HUD canvas (named "VektaCanvas") and returns its component.</summary>
    public static VehicleHud Build(Runtime rt, GameObject? parent = null, int sortOrder = 10)
    {
        var root = Ui.Canvas(rt, CanvasName, sortOrder, parent);
        var hud = root.AddComponent<VehicleHud>();
        hud.Canvas = root.GetComponent<Canvas>()!;

        // gauges: speed, units, gear and boost meter, top centre (the car fills the bottom of the view)
        var gauge = Ui.Panel(root, "Speedometer", Ui.Top, new Vector2(0, 24), new Vector2(420, 190), PanelColor, 24f);
        gauge.RaycastTarget = false;
        hud.SpeedText = Ui.Label(gauge.GameObject, "SpeedText", "0", Ui.TopLeft, new Vector2(24, 8), new Vector2(260, 120), 104, TextAlign.Right, bold: true);
        hud.UnitText = Ui.Label(gauge.GameObject, "UnitText", "KM/H", Ui.TopLeft, new Vector2(24, 118), new Vector2(260, 36), 30, TextAlign.Right,
            new Color(0.8f, 0.85f, 0.9f));
        var gearBox = Ui.Panel(gauge.GameObject, "GearBox", Ui.TopRight, new Vector2(-22, 22), new Vector2(96, 110), new Color(1, 1, 1, 0.12f), 16f);
        gearBox.RaycastTarget = false;
        hud.GearText = Ui.Label(gearBox.GameObject, "GearText", "1", Ui.Center, Vector2.Zero, new Vector2(96, 110), 78, bold: true,
            color: new Color(1f, 0.85f, 0.3f));
        var meterBack = Ui.Panel(gauge.GameObject, "BoostMeterBack", Ui.BottomLeft, new Vector2(24, -16), new Vector2(372, 16), new Color(1, 1, 1, 0.15f), 8f);
        meterBack.RaycastTarget = false;
        hud.BoostMeter = Ui.Panel(meterBack.GameObject, "BoostMeter", Ui.Left, Vector2.Zero, new Vector2(372, 16), BoostColor, 8f);
        hud.BoostMeter.RaycastTarget = false;

        // top buttons: pause on the left; repair, reset and camera on the right
        hud.PauseButton = Ui.Button(root, "PauseButton", "II", Ui.TopLeft, new Vector2(30, 30), new Vector2(120, 120), ButtonColor, fontSize: 54);
        hud.CameraButton = Ui.Button(root, "CameraButton", "CAM", Ui.TopRight, new Vector2(-30, 30), new Vector2(150, 110), ButtonColor, fontSize: 34);
        hud.ResetButton = Ui.Button(root, "ResetButton", "RESET", Ui.TopRight, new Vector2(-200, 30), new Vector2(170, 110), ButtonColor, fontSize: 34);
        hud.RepairButton = Ui.Button(root, "RepairButton", "REPAIR", Ui.TopRight, new Vector2(-390, 30), new Vector2(190, 110), ButtonColor, fontSize: 34);
        hud.CameraButton.OnClick.AddListener(hud.ToggleCamera);

        // touch controls
        var controls = Ui.Fill(root, "Controls");
        hud.Controls = controls;
        hud.SteerLeft = Pedal(controls, "SteerLeft", "<", Ui.BottomLeft, new Vector2(40, -40), new Vector2(230, 230), ButtonColor, 96);
        hud.SteerRight = Pedal(controls, "SteerRight", ">", Ui.BottomLeft, new Vector2(300, -40), new Vector2(230, 230), ButtonColor, 96);
        hud.SteeringWheel = BuildWheel(controls);

        hud.Gas = Pedal(controls, "Gas", "GAS", Ui.BottomRight, new Vector2(-40, -40), new Vector2(200, 320), GasColor, 40);
        hud.BrakeControl = Pedal(controls, "Brake", "BRAKE", Ui.BottomRight, new Vector2(-270, -40), new Vector2(240, 210), BrakeColor, 40);
        hud.Handbrake = Pedal(controls, "Handbrake", "HAND", Ui.BottomRight, new Vector2(-270, -280), new Vector2(240, 130), ButtonColor, 36);
        hud.Boost = Pedal(controls, "Boost", "NOS", Ui.BottomRight, new Vector2(-40, -390), new Vector2(200, 130), BoostColor, 40);

        // the gear lever: shift up above, down below, the engaged gear between
        var lever = Ui.Panel(controls, GearLeverName, Ui.BottomRight, new Vector2(-540, -40), new Vector2(130, 370), PanelColor, 20f);
        hud.GearLever = lever.GameObject;
        hud.GearUp = Ui.Button(lever.GameObject, "GearUp", "+", Ui.Top, new Vector2(0, 10), new Vector2(110, 130), ButtonColor, fontSize: 70);
        hud.GearDown = Ui.Button(lever.GameObject, "GearDown", "-", Ui.Bottom, new Vector2(0, -10), new Vector2(110, 130), ButtonColor, fontSize: 70);
        hud.GearLeverText = Ui.Label(lever.GameObject, "GearLeverText", "1", Ui.Center, Vector2.Zero, new Vector2(110, 80), 54, bold: true,
            color: new Color(1f, 0.85f, 0.3f));
        hud.GearUp.OnClick.AddListener(() => hud.Car()?.ShiftUp());
        hud.GearDown.OnClick.AddListener(() => hud.Car()?.ShiftDown());
        return hud;
    }

    private static HudPedal Pedal(GameObject parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float font)
    {
        var img = Ui.Panel(parent, name, anchor, pos, size, color, 28f);
        var pedal = img.GameObject.AddComponent<HudPedal>();
        pedal.TargetGraphic = img;
        pedal.PressedColor = new Color(0.65f, 0.65f, 0.65f);
        Ui.Caption(img.GameObject, name + "Text", caption, font);
        return pedal;
    }

    private static HudSteeringWheel BuildWheel(GameObject parent)
    {
        const float size = 400f;
        var img = Ui.Panel(parent, "SteeringWheel", Ui.BottomLeft, new Vector2(50, -40), new Vector2(size, size), new Color(0.08f, 0.09f, 0.11f, 0.6f), size * 0.5f);
        img.OutlineColor = new Color(1, 1, 1, 0.5f);
        img.OutlineWidth = 10f;
        var wheel = img.GameObject.AddComponent<HudSteeringWheel>();
        wheel.TargetGraphic = img;
        wheel.PressedColor = Color.White;
        var hub = Ui.Panel(img.GameObject, "Hub", Ui.Center, Vector2.Zero, new Vector2(110, 110), new Color(1, 1, 1, 0.25f), 55f);
        hub.RaycastTarget = false;
        var marker = Ui.Panel(img.GameObject, "Marker", Ui.Center, new Vector2(0, -size * 0.38f), new Vector2(54, 54), new Color(1f, 0.55f, 0.1f, 0.95f), 27f);
        marker.RaycastTarget = false;
        wheel.Marker = marker.RectTransform;
        return wheel;
    }

    // ---- running ------------------------------------------------------------------------------------

    protected override void OnEnable() => Runtime.Services.Set(this);

    protected override void OnDisable()
    {
        Runtime.Services.Remove(this);
    }

    private VehicleController? _player;

    /// <summary>The car the HUD shows and the lever shifts.</summary>
    public VehicleController? Car()
    {
        if (Target != null && !Target.GameObject.IsDestroyed) return Target;
        // the player's car is looked up once and kept while it lasts (a scan of the scene is not free)
        if (_player == null || _player.GameObject.IsDestroyed || !_player.GameObject.CompareTag("Player"))
            _player = Runtime.FindWithTag("Player")?.GetComponent<VehicleController>();
        return _player;
    }

    protected override void Update()
    {
        var settings = VehicleSettings.For(Runtime);
        bool mobile = settings.ControllerType == ControllerType.Mobile;
        if (mobile) OnScreenControlsSetting.Observe(Runtime);
        bool touch = mobile && OnScreenControlsSetting.Shown(Runtime);
        if (Controls.ActiveSelf != touch) Controls.SetActive(touch);
        if (touch)
        {
            bool wheel = settings.UseSteeringWheelForSteering;
            bool buttons = !wheel && !settings.UseAccelerometerForSteering;
            if (SteeringWheel.GameObject.ActiveSelf != wheel) SteeringWheel.GameObject.SetActive(wheel);
            if (SteerLeft.GameObject.ActiveSelf != buttons) SteerLeft.GameObject.SetActive(buttons);
            if (SteerRight.GameObject.ActiveSelf != buttons) SteerRight.GameObject.SetActive(buttons);
        }

        var car = Car();
        float kmh = car?.Speed ?? 0f;
        int speed = (int)MathF.Round(settings.Units == SpeedUnits.MPH ? kmh / VehicleController.KmPerMile : kmh);
        if (speed != _shownSpeed)
        {
            _shownSpeed = speed;
            SpeedText.Value = (uint)speed < (uint)SpeedLabels.Length ? SpeedLabels[speed] : speed.ToString(CultureInfo.InvariantCulture);
        }
        if (settings.Units != _shownUnits)
        {
            _shownUnits = settings.Units;
            UnitText.Value = settings.Units == SpeedUnits.MPH ? "MPH" : "KM/H";
        }
        int gear = car?.Gear ?? 0;
        if (gear != _shownGear)
        {
            _shownGear = gear;
            string g = GearLabel(gear);
            GearText.Value = g;
            GearLeverText.Value = g;
        }
        BoostMeter.FillAmount = car?.BoostMeter ?? 0f;
    }

    /// <summary>"R" for reverse, "N" for neutral, else the gear's number.</summary>
    public static string GearLabel(int gear) =>
        gear < 0 ? "R" : gear == 0 ? "N" : gear < SpeedLabels.Length ? SpeedLabels[gear] : gear.ToString(CultureInfo.InvariantCulture);

    private void ToggleCamera() => Runtime.FindObjectOfType<FollowCamera>()?.ToggleView();
}
