/*
 * Turns driving actions, keys and pad buttons into the strings that ControlsScreen and
 * ControlsOverlay put on their labels. Wording that differs by language goes through Lang.Text
 * with a fixed table key, while symbols and short marks such as "↑", "ESC" or "LB" are literals
 * shared by all languages. KeysOf and PadOf combine these names with the bindings passed in, so
 * they describe the keys in force at the time of the call. Nothing is kept here: a label changes
 * only when its screen asks again, which both screens do when the language code or the bindings'
 * version changes.
 */
using Veltrano.Engine.Input;
using Veltrano.Game.localisation;
using Veltrano.Vehicles;

namespace Veltrano.Game.menu;

/// <summary>
/// The words of the controls screen and the F1 overlay in the three languages: action names, key and
/// pad-button names, headings and hints. Turkish for "TR", German for "ALM", English otherwise.
/// </summary>
public static class ControlTexts
{
    /// <summary>
    /// An action without an arm of its own shows its enum name untranslated instead of throwing, so
    /// a new action needs an arm and a table row. The same words are inserted into the listening
    /// hints below.
    /// </summary>
    public static string Action(GameLanguage l, DrivingAction a) => a switch
    {
        DrivingAction.Throttle => Lang.Text(l, "Controls.Throttle"),
        DrivingAction.Brake => Lang.Text(l, "Controls.BrakeReverse"),
        DrivingAction.SteerLeft => Lang.Text(l, "Controls.SteerLeft"),
        DrivingAction.SteerRight => Lang.Text(l, "Controls.SteerRight"),
        DrivingAction.Handbrake => Lang.Text(l, "Controls.Handbrake"),
        DrivingAction.Boost => Lang.Text(l, "Controls.Boost"),
        DrivingAction.ShiftUp => Lang.Text(l, "Controls.ShiftUp"),
        DrivingAction.ShiftDown => Lang.Text(l, "Controls.ShiftDown"),
        DrivingAction.Reset => Lang.Text(l, "Controls.ResetCar"),
        DrivingAction.Camera => Lang.Text(l, "Controls.Camera"),
        _ => a.ToString(),
    };

    /// <summary>A key as printed on the keyboard; "—" for none.</summary>
    public static string KeyName(GameLanguage l, Key k) => k switch
    {
        Key.None => "—",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.Space => Lang.Text(l, "Controls.Space"),
        Key.Enter => Lang.Text(l, "Controls.Enter"),
        Key.Escape => "ESC",
        Key.Tab => "TAB",
        Key.Backspace => Lang.Text(l, "Controls.Backspace"),
        Key.LeftShift => Lang.Text(l, "Controls.LeftShift"),
        Key.RightShift => Lang.Text(l, "Controls.RightShift"),
        Key.LeftControl => Lang.Text(l, "Controls.LeftCtrl"),
        Key.RightControl => Lang.Text(l, "Controls.RightCtrl"),
        Key.LeftAlt => Lang.Text(l, "Controls.LeftAlt"),
        Key.RightAlt => Lang.Text(l, "Controls.RightAlt"),
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>A pad button by the letters most pads print (south is A).</summary>
    public static string PadName(GameLanguage l, PadButton? b) => b switch
    {
        null => "—",
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.Back => Lang.Text(l, "Controls.Back"),
        PadButton.Start => "START",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        PadButton.DpadUp => Lang.Text(l, "Controls.DPad"),
        PadButton.DpadDown => Lang.Text(l, "Controls.DPad2"),
        PadButton.DpadLeft => Lang.Text(l, "Controls.DPad3"),
        PadButton.DpadRight => Lang.Text(l, "Controls.DPad4"),
        _ => b.Value.ToString(),
    };

    /// <summary>The stick or trigger that does an analogue action on a pad.</summary>
    public static string PadAxisName(GameLanguage l, DrivingAction a) => a switch
    {
        DrivingAction.Throttle => Lang.Text(l, "Controls.RightTrigger"),
        DrivingAction.Brake => Lang.Text(l, "Controls.LeftTrigger"),
        DrivingAction.SteerLeft => Lang.Text(l, "Controls.LeftStick"),
        DrivingAction.SteerRight => Lang.Text(l, "Controls.LeftStick2"),
        _ => "—",
    };

    /// <summary>A key's short name for tight lists: both Shift keys are "SHIFT" (so are Ctrl and Alt).</summary>
    public static string ShortKeyName(GameLanguage l, Key k) => k switch
    {
        Key.LeftShift or Key.RightShift => "SHIFT",
        Key.LeftControl or Key.RightControl => Lang.Text(l, "Controls.Ctrl"),
        Key.LeftAlt or Key.RightAlt => "ALT",
        _ => KeyName(l, k),
    };

    /// <summary>An action's keys, "↑ / W"; with short names a name given twice is listed once.</summary>
    public static string KeysOf(GameLanguage l, DrivingBindings b, DrivingAction a, bool shortNames = false)
    {
        // Names are collected in slot order, which is the order shown. With left Shift in slot 0
        // and right Shift in slot 1, short names give just "SHIFT", while full names look up a
        // separate text for each side.
        var names = new List<string>(DrivingBindings.KeySlots);
        for (int s = 0; s < DrivingBindings.KeySlots; s++)
        {
            // An empty slot is skipped before naming, because KeyName would turn it into "—" and
            // an action with one key would read like "— / W".
            var k = b.GetKey(a, s);
            if (k == Key.None) continue;
            string name = shortNames ? ShortKeyName(l, k) : KeyName(l, k);
            // The comparison is on the displayed name, not the key, which is what merges the left
            // and right modifiers. It runs for full names too.
            if (!names.Contains(name)) names.Add(name);
        }
        // Only an action with no key in any slot reaches the dash, the same mark KeyName and
        // PadName use for nothing bound.
        return names.Count == 0 ? "—" : string.Join(" / ", names);
    }

    /// <summary>An action on a pad: its button, or its stick or trigger.</summary>
    public static string PadOf(GameLanguage l, DrivingBindings b, DrivingAction a) =>
        DrivingBindings.TakesPadButton(a) ? PadName(l, b.GetPadButton(a)) : PadAxisName(l, a);

    // ---- the controls screen ----------------------------------------------------------------------------

    public static string ScreenTitle(GameLanguage l) => Lang.Text(l, "Controls.KeysAndGamepad");
    /// <summary>
    /// The same table row as ScreenTitle, so rewording it changes both the button and the title of
    /// the screen.
    /// </summary>
    public const string OpenButtonKey = "Controls.KeysAndGamepad";
    public static string OpenButton(GameLanguage l) => Lang.Text(l, OpenButtonKey);
    public static string ActionHeading(GameLanguage l) => Lang.Text(l, "Controls.Action");
    /// <summary>
    /// Slots count from 0 but headings from 1: slot 0 ends in "1", slot 1 in "2". No space is added
    /// here, so any gap before the number has to come from the table's text.
    /// </summary>
    public static string KeyHeading(GameLanguage l, int slot) => Lang.Text(l, "Controls.Key") + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string PadHeading(GameLanguage l) => Lang.Text(l, "Controls.Gamepad");
    public static string DeadZone(GameLanguage l) => Lang.Text(l, "Controls.StickDeadZone");
    public static string Sensitivity(GameLanguage l) => Lang.Text(l, "Controls.SteeringSensitivity");
    public static string Defaults(GameLanguage l) => Lang.Text(l, "Controls.RestoreDefaults");
    /// <summary>
    /// Stands in a box in place of its key or pad name while ControlsScreen listens for that action
    /// and slot.
    /// </summary>
    public static string Waiting => "…";
    public static string IdleHint(GameLanguage l) => Lang.Text(l, "Controls.TapABoxThenPressThe");
    /// <summary>
    /// Replace fills the placeholder rather than string.Format, so a text lacking {0} is shown as
    /// it is and other braces cause no exception.
    /// </summary>
    public static string ListeningKeyHint(GameLanguage l, DrivingAction a) => Lang.Text(l, "Controls.0PressTheNewKeyEsc")
        .Replace("{0}", Action(l, a), StringComparison.Ordinal);
    public static string ListeningPadHint(GameLanguage l, DrivingAction a) => Lang.Text(l, "Controls.0PressTheNewPadButton")
        .Replace("{0}", Action(l, a), StringComparison.Ordinal);
    /// <summary>
    /// Expects a name already made for display: ControlsScreen passes the result of KeyName or
    /// PadName when the bindings refuse the press. Listening goes on meanwhile, so the next press
    /// is tried for the same box.
    /// </summary>
    public static string ReservedHint(GameLanguage l, string key) => Lang.Text(l, "Controls.0BelongsToTheGamePick")
        .Replace("{0}", key, StringComparison.Ordinal);
    /// <summary>
    /// ControlsScreen sets this after StopListening, which clears the hint; in the reverse order
    /// the message would be wiped before it was drawn.
    /// </summary>
    public static string Saved(GameLanguage l) => Lang.Text(l, "Controls.Saved");

    // ---- the F1 overlay -------------------------------------------------------------------------------------

    public static string OverlayTitle(GameLanguage l) => Lang.Text(l, "Controls.Controls");
    public static string KeyboardHeading(GameLanguage l) => Lang.Text(l, "Controls.Keyboard");
    public static string OnScreenHeading(GameLanguage l) => Lang.Text(l, "Controls.OnScreen");
    /// <summary>
    /// The wording has to agree with ControlsOverlay.Update, which closes on F1 or Escape.
    /// </summary>
    public static string CloseHint(GameLanguage l) => Lang.Text(l, "Controls.F1OrEscClose");
    /// <summary>
    /// This and the next three lines are paired in ControlsOverlay with literal keys (ESC, J, F1,
    /// F11) instead of bindings, so a change to one of those keys must be made there as well.
    /// </summary>
    public static string PauseBack(GameLanguage l) => Lang.Text(l, "Controls.PauseBack");
    public static string Lift(GameLanguage l) => Lang.Text(l, "Controls.LiftTheCar");
    public static string Help(GameLanguage l) => Lang.Text(l, "Controls.ThisHelp");
    public static string FullScreen(GameLanguage l) => Lang.Text(l, "Controls.FullScreen");
    public static string PedalsLine(GameLanguage l) => Lang.Text(l, "Controls.GasBrakePedals");
    public static string SteerButtonsLine(GameLanguage l) => Lang.Text(l, "Controls.OrSteeringWheel");
    /// <summary>
    /// The value beside it follows the steering setting: the wheel text if the wheel is on, else
    /// the tilt text, else "&lt;  &gt;".
    /// </summary>
    public static string SteerLine(GameLanguage l) => Lang.Text(l, "Controls.Steering");
    public static string TiltLine(GameLanguage l) => Lang.Text(l, "Controls.TiltKeysStick");
    public static string GearLeverLine(GameLanguage l) => Lang.Text(l, "Controls.GearLever");
    /// <summary>
    /// Labels the on-screen "II" button; the ESC row of the keyboard column has its own text,
    /// PauseBack.
    /// </summary>
    public static string PauseLine(GameLanguage l) => Lang.Text(l, "Controls.Pause");
    public static string RepairLine(GameLanguage l) => Lang.Text(l, "Controls.Repair");
    /// <summary>
    /// Fills the last on-screen row, index 10 of 11. ControlsOverlay.SetLine ignores an index past
    /// the built rows, so a further line appears only if ScreenLineCount grows too.
    /// </summary>
    public static string MenuLine(GameLanguage l) => Lang.Text(l, "Controls.MenuTapClick");
}
