/*
 * Supplies the translated wording for key binding and control help, without keeping any state.
 * Each method takes the language as an argument and mostly passes three texts to Lang.Pick, in the
 * order Turkish, German, English. KeysOf and PadOf go further: they read the current bindings and
 * turn them into names through KeyName, ShortKeyName, PadName or PadAxisName. ControlsOverlay
 * calls these methods again when the language, bindings or steering change, so a returned text is
 * a snapshot that does not update itself.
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
    /// An action without a case here shows its enum name, the same in every language, so a new
    /// DrivingAction needs a line of its own to be translated. The hints below insert this name
    /// into their sentences, so a change here shows there too.
    /// </summary>
    public static string Action(GameLanguage l, DrivingAction a) => a switch
    {
        DrivingAction.Throttle => Lang.Pick(l, "GAZ", "GAS", "THROTTLE"),
        DrivingAction.Brake => Lang.Pick(l, "FREN / GERİ", "BREMSE / RÜCKWÄRTS", "BRAKE / REVERSE"),
        DrivingAction.SteerLeft => Lang.Pick(l, "SOLA DÖN", "LINKS LENKEN", "STEER LEFT"),
        DrivingAction.SteerRight => Lang.Pick(l, "SAĞA DÖN", "RECHTS LENKEN", "STEER RIGHT"),
        DrivingAction.Handbrake => Lang.Pick(l, "EL FRENİ", "HANDBREMSE", "HANDBRAKE"),
        DrivingAction.Boost => Lang.Pick(l, "NİTRO", "NITRO", "BOOST"),
        DrivingAction.ShiftUp => Lang.Pick(l, "VİTES YÜKSELT", "HOCHSCHALTEN", "SHIFT UP"),
        DrivingAction.ShiftDown => Lang.Pick(l, "VİTES DÜŞÜR", "RUNTERSCHALTEN", "SHIFT DOWN"),
        DrivingAction.Reset => Lang.Pick(l, "ARABAYI SIFIRLA", "AUTO ZURÜCKSETZEN", "RESET CAR"),
        DrivingAction.Camera => Lang.Pick(l, "KAMERA", "KAMERA", "CAMERA"),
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
        Key.Space => Lang.Pick(l, "BOŞLUK", "LEERTASTE", "SPACE"),
        Key.Enter => Lang.Pick(l, "ENTER", "EINGABE", "ENTER"),
        Key.Escape => "ESC",
        Key.Tab => "TAB",
        Key.Backspace => Lang.Pick(l, "GERİ SİL", "RÜCKTASTE", "BACKSPACE"),
        Key.LeftShift => Lang.Pick(l, "SOL SHIFT", "SHIFT LINKS", "LEFT SHIFT"),
        Key.RightShift => Lang.Pick(l, "SAĞ SHIFT", "SHIFT RECHTS", "RIGHT SHIFT"),
        Key.LeftControl => Lang.Pick(l, "SOL CTRL", "STRG LINKS", "LEFT CTRL"),
        Key.RightControl => Lang.Pick(l, "SAĞ CTRL", "STRG RECHTS", "RIGHT CTRL"),
        Key.LeftAlt => Lang.Pick(l, "SOL ALT", "ALT LINKS", "LEFT ALT"),
        Key.RightAlt => Lang.Pick(l, "SAĞ ALT", "ALT GR", "RIGHT ALT"),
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
        PadButton.Back => Lang.Pick(l, "GERİ", "ZURÜCK", "BACK"),
        PadButton.Start => "START",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        PadButton.DpadUp => Lang.Pick(l, "YÖN ↑", "STEUERKREUZ ↑", "D-PAD ↑"),
        PadButton.DpadDown => Lang.Pick(l, "YÖN ↓", "STEUERKREUZ ↓", "D-PAD ↓"),
        PadButton.DpadLeft => Lang.Pick(l, "YÖN ←", "STEUERKREUZ ←", "D-PAD ←"),
        PadButton.DpadRight => Lang.Pick(l, "YÖN →", "STEUERKREUZ →", "D-PAD →"),
        _ => b.Value.ToString(),
    };

    /// <summary>The stick or trigger that does an analogue action on a pad.</summary>
    public static string PadAxisName(GameLanguage l, DrivingAction a) => a switch
    {
        DrivingAction.Throttle => Lang.Pick(l, "SAĞ TETİK", "RECHTER TRIGGER", "RIGHT TRIGGER"),
        DrivingAction.Brake => Lang.Pick(l, "SOL TETİK", "LINKER TRIGGER", "LEFT TRIGGER"),
        DrivingAction.SteerLeft => Lang.Pick(l, "SOL ÇUBUK ←", "LINKER STICK ←", "LEFT STICK ←"),
        DrivingAction.SteerRight => Lang.Pick(l, "SOL ÇUBUK →", "LINKER STICK →", "LEFT STICK →"),
        _ => "—",
    };

    /// <summary>A key's short name for tight lists: both Shift keys are "SHIFT" (so are Ctrl and Alt).</summary>
    public static string ShortKeyName(GameLanguage l, Key k) => k switch
    {
        Key.LeftShift or Key.RightShift => "SHIFT",
        Key.LeftControl or Key.RightControl => Lang.Pick(l, "CTRL", "STRG", "CTRL"),
        Key.LeftAlt or Key.RightAlt => "ALT",
        _ => KeyName(l, k),
    };

    /// <summary>An action's keys, "↑ / W"; with short names a name given twice is listed once.</summary>
    public static string KeysOf(GameLanguage l, DrivingBindings b, DrivingAction a, bool shortNames = false)
    {
        // Sized for the case where every slot holds a different key.
        var names = new List<string>(DrivingBindings.KeySlots);
        for (int s = 0; s < DrivingBindings.KeySlots; s++)
        {
            var k = b.GetKey(a, s);
            // An empty slot is left out altogether; otherwise KeyName would add its dash between
            // real keys, as in "↑ / —".
            if (k == Key.None) continue;
            // Short names drop the side of the keyboard: in German the left Ctrl key is "STRG"
            // instead of "STRG LINKS".
            string name = shortNames ? ShortKeyName(l, k) : KeyName(l, k);
            // Left and right Shift bound to one action both become "SHIFT" and are listed once.
            // With full names they differ and both appear. Slot order is kept, so the first slot's
            // key comes first.
            if (!names.Contains(name)) names.Add(name);
        }
        // The dash appears only when no slot has a key, matching what KeyName shows for Key.None.
        return names.Count == 0 ? "—" : string.Join(" / ", names);
    }

    /// <summary>An action on a pad: its button, or its stick or trigger.</summary>
    public static string PadOf(GameLanguage l, DrivingBindings b, DrivingAction a) =>
        DrivingBindings.TakesPadButton(a) ? PadName(l, b.GetPadButton(a)) : PadAxisName(l, a);

    // ---- the controls screen ----------------------------------------------------------------------------

    public static string ScreenTitle(GameLanguage l) => Lang.Pick(l, "TUŞLAR VE OYUN KOLU", "TASTEN UND GAMEPAD", "KEYS AND GAMEPAD");
    /// <summary>
    /// The same words as ScreenTitle in all three languages, held separately, so a rewording has to
    /// be made in both.
    /// </summary>
    public static string OpenButton(GameLanguage l) => Lang.Pick(l, "TUŞLAR VE OYUN KOLU", "TASTEN UND GAMEPAD", "KEYS AND GAMEPAD");
    public static string ActionHeading(GameLanguage l) => Lang.Pick(l, "EYLEM", "AKTION", "ACTION");
    /// <summary>
    /// Slots count from 0 but are shown from 1: slot 0 in English gives "KEY 1". The space before
    /// the number is part of each translated text.
    /// </summary>
    public static string KeyHeading(GameLanguage l, int slot) => Lang.Pick(l, "TUŞ ", "TASTE ", "KEY ") + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// ControlsOverlay also uses this to head its gamepad column, so a longer text must fit there
    /// too.
    /// </summary>
    public static string PadHeading(GameLanguage l) => Lang.Pick(l, "OYUN KOLU", "GAMEPAD", "GAMEPAD");
    public static string DeadZone(GameLanguage l) => Lang.Pick(l, "ÇUBUK ÖLÜ BÖLGESİ", "STICK-TOTZONE", "STICK DEAD ZONE");
    public static string Sensitivity(GameLanguage l) => Lang.Pick(l, "DİREKSİYON HASSASİYETİ", "LENKEMPFINDLICHKEIT", "STEERING SENSITIVITY");
    public static string Defaults(GameLanguage l) => Lang.Pick(l, "VARSAYILANA DÖN", "STANDARDWERTE", "RESTORE DEFAULTS");
    /// <summary>
    /// Takes no language because the ellipsis is the same in all three.
    /// </summary>
    public static string Waiting => "…";
    public static string IdleHint(GameLanguage l) => Lang.Pick(l,
        "Değiştirmek için bir kutuya dokunun, sonra yeni tuşa ya da düğmeye basın.",
        "Tippe auf ein Feld und drücke dann die neue Taste oder den neuen Knopf.",
        "Tap a box, then press the new key or button.");
    /// <summary>
    /// The language is picked first and the action name then replaces the placeholder, so each
    /// translation may put it where its grammar needs it. For the throttle in English this gives
    /// "THROTTLE: press the new key. Esc cancels."
    /// </summary>
    public static string ListeningKeyHint(GameLanguage l, DrivingAction a) => Lang.Pick(l,
        "{0}: yeni tuşa basın. Esc: iptal.", "{0}: neue Taste drücken. Esc: Abbrechen.", "{0}: press the new key. Esc cancels.")
        .Replace("{0}", Action(l, a), StringComparison.Ordinal);
    /// <summary>
    /// Built like the key hint; cancelling is still described as the keyboard's Esc, although a pad
    /// button is awaited.
    /// </summary>
    public static string ListeningPadHint(GameLanguage l, DrivingAction a) => Lang.Pick(l,
        "{0}: oyun kolunda yeni düğmeye basın. Esc: iptal.", "{0}: neuen Knopf am Gamepad drücken. Esc: Abbrechen.", "{0}: press the new pad button. Esc cancels.")
        .Replace("{0}", Action(l, a), StringComparison.Ordinal);
    /// <summary>
    /// Takes the key's display name, not a Key value, and inserts it unchanged, so the caller must
    /// pass it already in the right language.
    /// </summary>
    public static string ReservedHint(GameLanguage l, string key) => Lang.Pick(l,
        "{0} oyunun kendi tuşu; başka bir tuş seçin.", "{0} gehört dem Spiel; bitte eine andere Taste.", "{0} belongs to the game; pick another key.")
        .Replace("{0}", key, StringComparison.Ordinal);
    public static string Saved(GameLanguage l) => Lang.Pick(l, "Kaydedildi.", "Gespeichert.", "Saved.");

    // ---- the F1 overlay -------------------------------------------------------------------------------------

    public static string OverlayTitle(GameLanguage l) => Lang.Pick(l, "KONTROLLER", "STEUERUNG", "CONTROLS");
    public static string KeyboardHeading(GameLanguage l) => Lang.Pick(l, "KLAVYE", "TASTATUR", "KEYBOARD");
    public static string OnScreenHeading(GameLanguage l) => Lang.Pick(l, "EKRANDA", "AUF DEM BILDSCHIRM", "ON SCREEN");
    /// <summary>
    /// Names the two keys that ControlsOverlay.Update closes on; if those change, all three texts
    /// must follow.
    /// </summary>
    public static string CloseHint(GameLanguage l) => Lang.Pick(l, "F1 ya da Esc: kapat", "F1 oder Esc: schließen", "F1 or Esc: close");
    /// <summary>
    /// ControlsOverlay pairs this line with a fixed "ESC", not a key from the bindings; the lift,
    /// help and full-screen lines likewise have fixed keys there.
    /// </summary>
    public static string PauseBack(GameLanguage l) => Lang.Pick(l, "DURAKLAT / GERİ", "PAUSE / ZURÜCK", "PAUSE / BACK");
    public static string Lift(GameLanguage l) => Lang.Pick(l, "ARABAYI KALDIR", "AUTO ANHEBEN", "LIFT THE CAR");
    public static string Help(GameLanguage l) => Lang.Pick(l, "BU YARDIM", "DIESE HILFE", "THIS HELP");
    public static string FullScreen(GameLanguage l) => Lang.Pick(l, "TAM EKRAN", "VOLLBILD", "FULL SCREEN");
    public static string PedalsLine(GameLanguage l) => Lang.Pick(l, "GAZ / FREN PEDALLARI", "GAS- / BREMSPEDAL", "GAS / BRAKE PEDALS");
    public static string SteerButtonsLine(GameLanguage l) => Lang.Pick(l, "< >  YA DA DİREKSİYON", "< >  ODER LENKRAD", "< >  OR STEERING WHEEL");
    /// <summary>
    /// Only the name of the line; ControlsOverlay works out its value from the vehicle settings,
    /// giving wheel, tilt or the arrow buttons.
    /// </summary>
    public static string SteerLine(GameLanguage l) => Lang.Pick(l, "DİREKSİYON", "LENKEN", "STEERING");
    public static string TiltLine(GameLanguage l) => Lang.Pick(l, "EĞİM: TUŞLAR / ÇUBUK", "NEIGUNG: TASTEN / STICK", "TILT: KEYS / STICK");
    /// <summary>
    /// Shown beside a fixed "+ / -" in the overlay's on-screen column; the pause and repair lines
    /// below are paired with fixed captions in the same way.
    /// </summary>
    public static string GearLeverLine(GameLanguage l) => Lang.Pick(l, "VİTES KOLU", "SCHALTHEBEL", "GEAR LEVER");
    public static string PauseLine(GameLanguage l) => Lang.Pick(l, "DURAKLAT", "PAUSE", "PAUSE");
    public static string RepairLine(GameLanguage l) => Lang.Pick(l, "ONAR", "REPARIEREN", "REPAIR");
    /// <summary>
    /// The last of the overlay's eleven on-screen lines. Adding another line there also means
    /// raising ScreenLineCount, because SetLine silently drops an index past the end.
    /// </summary>
    public static string MenuLine(GameLanguage l) => Lang.Pick(l, "MENÜ: DOKUN / TIKLA", "MENÜ: TIPPEN / KLICKEN", "MENU: TAP / CLICK");
}
