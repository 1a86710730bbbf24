using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Vehicles;
using Veltrano.Game.theme;

namespace Veltrano.Game.menu;

/// <summary>
/// The help overlay: F1 in any scene shows the keyboard, gamepad and on-screen controls in the saved
/// language, with the keys as they are bound now; F1 again or Escape closes it. It lives on one object
/// that survives scene loads (made once per runtime by <see cref="Ensure"/>). While it is open it holds
/// the keys and covers the screen, so Escape closes the help and does not also pause or go back.
/// A full-screen advert (or the rewarded video) is above it: while one is up the help neither opens nor
/// closes, the advert's own close and Escape close the advert, and a help that was open shows again after it.
/// </summary>
public sealed class ControlsOverlay : Component
{
    public const string ObjectName = "ControlsOverlay";
    public const string PanelName = "ControlsOverlayPanel";

    /// <summary>Above every screen of the game and the save notice, below the full-screen adverts.</summary>
    public const int SortOrder = 950;

    /// <summary>One line of a column: what, and with which key, button or control.</summary>
    public sealed record Line(Text Name, Text Value);

    public GameObject panel = null!;
    public Text title = null!;
    public Text keyboardHeading = null!;
    public Text padHeading = null!;
    public Text screenHeading = null!;
    public Text closeHint = null!;
    public List<Line> keyboardLines = new();
    public List<Line> padLines = new();
    public List<Line> screenLines = new();

    private long _closedInFrame = -1;
    private bool _releaseAtLateStep;
    private int _shownVersion = -1;
    private string? _shownLanguage;
    private string? _shownSteering;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>The overlay of a runtime, or null before <see cref="Ensure"/>.</summary>
    public static ControlsOverlay? Of(Runtime rt) =>
        rt.Services.Get<ControlsOverlay>() is { } c && !c.GameObject.IsDestroyed ? c : null;

    /// <summary>True while the overlay is open and in the frame it closed: its keys are not for anyone else.</summary>
    public static bool HasKeysThisFrame(Runtime rt)
    {
        var o = Of(rt);
        return o != null && (o.IsOpen || o._closedInFrame == rt.Time.FrameCount);
    }

    /// <summary>
    /// Makes the overlay once per runtime, on an object that survives scene loads. Called by the launch
    /// scene's builder and by the desktop before its first scene (which may be any scene).
    /// </summary>
    public static ControlsOverlay Ensure(Runtime rt)
    {
        var existing = Of(rt);
        if (existing != null) return existing;
        GameObject root = rt.Lifecycle.IsConstructing ? Build(rt) : rt.Spawn(ObjectName, Build);
        rt.Scenes.DontDestroyOnLoad(root);
        var overlay = root.GetComponent<ControlsOverlay>()!;
        rt.Services.Set(overlay);
        return overlay;
    }

    // ---- every frame ------------------------------------------------------------------------------------

    protected override void Update()
    {
        // an advert that came up earlier in this frame covers the game: its keys are not the help's
        if (Time.Suspended) return;
        bool f1 = Input.GetKeyDownIgnoringCapture(Key.F1);
        if (IsOpen)
        {
            if (f1 || Input.GetKeyDownIgnoringCapture(Key.Escape)) Close();
            else Refresh(force: false);
        }
        else if (f1)
        {
            Open();
        }
    }

    // the keys go back after every other per-frame step, so Escape in the closing frame pauses nothing
    protected override void LateUpdate()
    {
        if (!_releaseAtLateStep) return;
        _releaseAtLateStep = false;
        Input.Release(this);
    }

    public void Open()
    {
        panel.SetActive(true);
        _releaseAtLateStep = false;
        Input.Capture(this);
        Refresh(force: true);
    }

    public void Close()
    {
        panel.SetActive(false);
        _closedInFrame = Time.FrameCount;
        _releaseAtLateStep = true;
    }

    protected override void OnDisable() => Input.Release(this);

    protected override void OnDestroy()
    {
        Runtime.Services.Remove(this);
    }

    // ---- texts ------------------------------------------------------------------------------------------------

    private void Refresh(bool force)
    {
        var b = DrivingBindings.For(Runtime);
        string code = SavedState.GetString(SaveKeys.Language);
        string steering = SteeringValue(Lang.FromCode(code));
        if (!force && b.Version == _shownVersion && code == _shownLanguage && steering == _shownSteering) return;
        _shownVersion = b.Version;
        _shownLanguage = code;
        _shownSteering = steering;
        var l = Lang.FromCode(code);

        title.Value = ControlTexts.OverlayTitle(l);
        keyboardHeading.Value = ControlTexts.KeyboardHeading(l);
        padHeading.Value = ControlTexts.PadHeading(l);
        screenHeading.Value = ControlTexts.OnScreenHeading(l);
        closeHint.Value = ControlTexts.CloseHint(l);

        var actions = DrivingBindings.Actions;
        int i = 0;
        foreach (var a in actions) SetLine(keyboardLines, i++, ControlTexts.Action(l, a), ControlTexts.KeysOf(l, b, a, shortNames: true));
        SetLine(keyboardLines, i++, ControlTexts.PauseBack(l), "ESC");
        SetLine(keyboardLines, i++, ControlTexts.Lift(l), "J");
        SetLine(keyboardLines, i++, ControlTexts.Help(l), "F1");
        SetLine(keyboardLines, i, ControlTexts.FullScreen(l), "F11");

        i = 0;
        foreach (var a in actions) SetLine(padLines, i++, ControlTexts.Action(l, a), ControlTexts.PadOf(l, b, a));

        i = 0;
        SetLine(screenLines, i++, ControlTexts.Action(l, DrivingAction.Throttle), Lang.Text(l, "Hud.Gas"));
        SetLine(screenLines, i++, ControlTexts.Action(l, DrivingAction.Brake), Lang.Text(l, "Hud.Brake"));
        SetLine(screenLines, i++, ControlTexts.SteerLine(l), steering);
        SetLine(screenLines, i++, ControlTexts.Action(l, DrivingAction.Handbrake), Lang.Text(l, "Hud.Handbrake"));
        SetLine(screenLines, i++, ControlTexts.Action(l, DrivingAction.Boost), Lang.Text(l, "Hud.Boost"));
        SetLine(screenLines, i++, ControlTexts.GearLeverLine(l), "+ / -");
        SetLine(screenLines, i++, ControlTexts.PauseLine(l), "II");
        SetLine(screenLines, i++, ControlTexts.RepairLine(l), Lang.Text(l, "Hud.Repair"));
        SetLine(screenLines, i++, ControlTexts.Action(l, DrivingAction.Reset), Lang.Text(l, "Hud.Reset"));
        SetLine(screenLines, i++, ControlTexts.Action(l, DrivingAction.Camera), Lang.Text(l, "Hud.Camera"));
        SetLine(screenLines, i, ControlTexts.MenuLine(l), "ESC = ←");
    }

    /// <summary>What steers on screen with the steering chosen in the settings.</summary>
    private string SteeringValue(GameLanguage l)
    {
        var s = VehicleSettings.For(Runtime);
        if (s.UseSteeringWheelForSteering) return Lang.Text(l, "Overlay.Wheel");
        if (s.UseAccelerometerForSteering) return Lang.Text(l, "Overlay.Tilt");
        return "<  >";
    }

    private static void SetLine(List<Line> lines, int index, string name, string value)
    {
        if (index >= lines.Count) return;
        lines[index].Name.Value = name;
        lines[index].Value.Value = value;
    }

    // ---- building ------------------------------------------------------------------------------------------------

    public const int KeyboardLineCount = 14, PadLineCount = 10, ScreenLineCount = 11;
    private const float CardWidth = 1800f, CardHeight = 960f, ColumnWidth = 570f, LineHeight = 50f, NameWidth = 290f;

    private static GameObject Build(Runtime rt)
    {
        var root = Ui.Canvas(rt, ObjectName, sortOrder: SortOrder);
        var overlay = root.AddComponent<ControlsOverlay>();

        var dim = Ui.FillPanel(root, PanelName, new Color(0.01f, 0.012f, 0.02f, 0.78f));
        dim.RaycastTarget = true;
        overlay.panel = dim.GameObject;
        var card = Theme.Card(dim.GameObject, "ControlsOverlayCard", Ui.Center, Vector2.Zero, new Vector2(CardWidth, CardHeight), Theme.PanelSolid.WithAlpha(1f));
        card.RaycastTarget = true;
        var c = card.GameObject;

        overlay.title = Theme.Label(c, "ControlsOverlayTitle", ControlTexts.OverlayTitle(GameLanguage.English), Ui.Top, new Vector2(0, 24), new Vector2(900, 64), 48f, bold: true);
        Theme.AccentBar(c, "ControlsOverlayBar", Ui.Top, new Vector2(0, 92), 140f);

        float x0 = (CardWidth - 3 * ColumnWidth) / 4f;
        Text Column(int i, string name, List<Line> lines, int count)
        {
            float x = x0 + i * (ColumnWidth + x0);
            var heading = Theme.Label(c, name + "Heading", "", Ui.TopLeft, new Vector2(x, 116), new Vector2(ColumnWidth, 44), 30f,
                TextAlign.Left, Theme.Accent, bold: true);
            for (int k = 0; k < count; k++)
            {
                float y = 172 + k * LineHeight;
                var n = Theme.Label(c, name + "Name" + k, "", Ui.TopLeft, new Vector2(x, y), new Vector2(NameWidth, LineHeight - 8), 26f,
                    TextAlign.Left, Theme.Muted, bold: true);
                var v = Theme.Label(c, name + "Value" + k, "", Ui.TopLeft, new Vector2(x + NameWidth + 10, y), new Vector2(ColumnWidth - NameWidth - 10, LineHeight - 8), 28f,
                    TextAlign.Right, bold: true);
                lines.Add(new Line(n, v));
            }
            return heading;
        }
        overlay.keyboardHeading = Column(0, "Keyboard", overlay.keyboardLines, KeyboardLineCount);
        overlay.padHeading = Column(1, "Gamepad", overlay.padLines, PadLineCount);
        overlay.screenHeading = Column(2, "OnScreen", overlay.screenLines, ScreenLineCount);

        overlay.closeHint = Theme.Label(c, "ControlsOverlayCloseHint", "", Ui.Bottom, new Vector2(0, -22), new Vector2(900, 44), 26f,
            color: Theme.Muted, bold: true);
        dim.GameObject.SetActive(false);
        return root;
    }
}
