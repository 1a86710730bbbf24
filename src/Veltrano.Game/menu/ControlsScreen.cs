using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Vehicles;

namespace Veltrano.Game.menu;

/// <summary>
/// The controls screen over the settings panel: every driving action with its two keys and its pad
/// button, the stick's dead zone and the steering sensitivity, and a button that restores the defaults.
/// Tapping a box listens for the next key (or pad button) and binds it; Escape cancels, and Escape when
/// nothing is listened for closes the screen. Changes apply to the cars at once (they read
/// <see cref="DrivingBindings"/> every frame) and are written to settings.json, never to the saved state.
/// While the screen is open it holds the keyboard, so the keys pressed here do not also steer the menu.
/// </summary>
public sealed class ControlsScreen : Component
{
    /// <summary>The slot number of the pad button in <see cref="Rebind"/> (slots 0 and 1 are keys).</summary>
    public const int PadSlot = DrivingBindings.KeySlots;
    /// <summary>Seconds after the last slider movement before the file is written (a drag is many changes).</summary>
    public const float SaveDelay = 0.5f;

    /// <summary>One row of the table.</summary>
    public sealed class Row
    {
        public DrivingAction action;
        public Text label = null!;
        public Button[] keyButtons = new Button[DrivingBindings.KeySlots];
        public Text[] keyTexts = new Text[DrivingBindings.KeySlots];
        public Button padButton = null!;
        public Text padText = null!;
    }

    public List<Row> rows = new();
    public Text title = null!;
    public Text actionHeading = null!;
    public Text[] keyHeadings = new Text[DrivingBindings.KeySlots];
    public Text padHeading = null!;
    public Text deadZoneLabel = null!;
    public Slider deadZoneSlider = null!;
    public Text deadZoneValue = null!;
    public Text sensitivityLabel = null!;
    public Slider sensitivitySlider = null!;
    public Text sensitivityValue = null!;
    public Text defaultsText = null!;
    public Text hint = null!;

    public bool Listening { get; private set; }
    public DrivingAction ListeningAction { get; private set; }
    public int ListeningSlot { get; private set; }

    private DrivingBindings? _bindings;
    private int _shownVersion = -1;
    private string? _shownLanguage;
    private string? _hintOverride;
    private bool _dirty;
    private double _lastChange;

    private GameLanguage Language => Lang.Current(SavedState);
    private DrivingBindings Bindings => _bindings ??= DrivingBindings.For(Runtime);

    // ---- opening and closing ------------------------------------------------------------------------

    /// <summary>The settings panel's button.</summary>
    public void Open() => GameObject.SetActive(true);

    /// <summary>The close button, and Escape while nothing is listened for.</summary>
    public void Close() => GameObject.SetActive(false);

    protected override void OnEnable()
    {
        Input.Capture(this);
        StopListening();
        Refresh(force: true);
    }

    protected override void OnDisable()
    {
        Input.Release(this);
        StopListening();
        if (_dirty) Save();
    }

    protected override void OnApplicationQuit()
    {
        if (_dirty) Save();
    }

    // ---- the operations the boxes, sliders and buttons call -----------------------------------------

    /// <summary>A box: listen for the next key (slots 0 and 1) or pad button (<see cref="PadSlot"/>) for the action.</summary>
    public void Rebind(DrivingAction action, int slot)
    {
        if (slot == PadSlot && !DrivingBindings.TakesPadButton(action)) return;
        Listening = true;
        ListeningAction = action;
        ListeningSlot = slot;
        Hint(null);
    }

    public void RestoreDefaults()
    {
        StopListening();
        Bindings.ResetToDefaults();
        Save();
    }

    public void SetDeadZone(float value)
    {
        Bindings.SetDeadZone(value);
        MarkDirty();
    }

    public void SetSensitivity(float value)
    {
        Bindings.SetSensitivity(value);
        MarkDirty();
    }

    // ---- every frame ----------------------------------------------------------------------------------

    protected override void Update()
    {
        // the help overlay has the keys while it is open (and in the frame it closes)
        bool overlayHasKeys = ControlsOverlay.HasKeysThisFrame(Runtime);
        if (!overlayHasKeys && Input.GetKeyDownIgnoringCapture(Key.Escape))
        {
            if (Listening) StopListening();
            else
            {
                Close();
                return;
            }
        }
        else if (Listening && !overlayHasKeys)
        {
            Listen();
        }

        if (_dirty && Time.UnscaledTime - _lastChange >= SaveDelay) Save();
        Refresh(force: false);
    }

    private void Listen()
    {
        if (ListeningSlot == PadSlot)
        {
            for (var b = (PadButton)0; b < PadButton.Count; b++)
            {
                if (!Input.GetPadButtonDownIgnoringCapture(b)) continue;
                if (Bindings.SetPadButton(ListeningAction, b)) Bound();
                else Hint(ControlTexts.ReservedHint(Language, ControlTexts.PadName(Language, b)));
                return;
            }
            return;
        }
        var key = Input.LastKeyPressed;
        if (key == Key.None) return;
        if (Bindings.SetKey(ListeningAction, ListeningSlot, key)) Bound();
        else Hint(ControlTexts.ReservedHint(Language, ControlTexts.KeyName(Language, key)));
    }

    private void Bound()
    {
        StopListening();
        Save();
        Hint(ControlTexts.Saved(Language));
    }

    private void StopListening()
    {
        Listening = false;
        Hint(null);
    }

    private void Hint(string? text)
    {
        _hintOverride = text;
        Invalidate();
    }

    private void MarkDirty()
    {
        _dirty = true;
        _lastChange = Time.UnscaledTime;
    }

    /// <summary>Writes the bindings into the game's settings and the settings file (when the game has one).</summary>
    private void Save()
    {
        _dirty = false;
        var settings = Runtime.Settings();
        Bindings.WriteTo(settings.Controls);
        if (settings.FilePath == null) return;
        try
        {
            settings.Save(settings.FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the new bindings still drive this session; the next start uses what the file holds
            Log.LogError($"settings: cannot write {settings.FilePath} ({e.Message}); the controls apply until the game quits");
        }
    }

    // ---- labels -----------------------------------------------------------------------------------------

    private void Refresh(bool force)
    {
        var b = Bindings;
        string code = SavedState.GetString(SaveKeys.Language);
        if (!force && b.Version == _shownVersion && code == _shownLanguage) return;
        _shownVersion = b.Version;
        _shownLanguage = code;
        var l = Lang.FromCode(code);

        Set(title, ControlTexts.ScreenTitle(l));
        Set(actionHeading, ControlTexts.ActionHeading(l));
        for (int s = 0; s < keyHeadings.Length; s++) Set(keyHeadings[s], ControlTexts.KeyHeading(l, s));
        Set(padHeading, ControlTexts.PadHeading(l));
        foreach (var row in rows)
        {
            Set(row.label, ControlTexts.Action(l, row.action));
            for (int s = 0; s < DrivingBindings.KeySlots; s++)
                Set(row.keyTexts[s], IsListening(row.action, s) ? ControlTexts.Waiting : ControlTexts.KeyName(l, b.GetKey(row.action, s)));
            Set(row.padText, IsListening(row.action, PadSlot) ? ControlTexts.Waiting : ControlTexts.PadOf(l, b, row.action));
        }
        Set(deadZoneLabel, ControlTexts.DeadZone(l));
        Set(sensitivityLabel, ControlTexts.Sensitivity(l));
        Set(defaultsText, ControlTexts.Defaults(l));
        deadZoneSlider?.SetValueWithoutNotify(b.DeadZone);
        sensitivitySlider?.SetValueWithoutNotify(b.Sensitivity);
        Set(deadZoneValue, MathF.Round(b.DeadZone * 100f).ToString("0", CultureInfo.InvariantCulture) + " %");
        Set(sensitivityValue, b.Sensitivity.ToString("0.00", CultureInfo.InvariantCulture) + " ×");
        Set(hint, _hintOverride ?? (Listening
            ? ListeningSlot == PadSlot ? ControlTexts.ListeningPadHint(l, ListeningAction) : ControlTexts.ListeningKeyHint(l, ListeningAction)
            : ControlTexts.IdleHint(l)));
    }

    /// <summary>Redraws the labels in the next frame (the language or a hint changed).</summary>
    private void Invalidate() => _shownVersion = -1;

    private bool IsListening(DrivingAction action, int slot) => Listening && ListeningAction == action && ListeningSlot == slot;

    private static void Set(Text? label, string value)
    {
        if (label != null && label.Value != value) label.Value = value;
    }
}
