/*
 * Puts the main menu's labels into Turkish, German or English and records the choice in the saved
 * state. Awake and the language buttons both end in one of the three Set methods, which hand a
 * label table, the day names and a few single texts to Apply. Apply saves the language code first
 * and then writes the labels. Texts are matched to labels purely by position, so MenuLabels and
 * the three tables must keep the same order and length.
 */
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.localisation;

/// <summary>
/// Fills the menu scene's labels from the three text tables, and saves the language the player picks
/// with the language buttons of the settings panel.
/// </summary>
public sealed class languageSystem : Component
{
    /// <summary>
    /// Only tested for visibility in Apply, which rewrites the header text while this panel is
    /// showing.
    /// </summary>
    public GameObject settingsPanel = null!;
    public Text panelHeaderText = null!;
    /// <summary>
    /// Nullable because a scene may leave some unset; Set skips those. A new label needs a field
    /// here, an entry in MenuLabels and a text at the same position in all three tables.
    /// </summary>
    public Text? creditsText, optionsText, driveText, garageText, moreGamesText, aboutUsText, settingsText,
        languageText, soundText, controlsText, tiltControlText, steeringWheelControlText, buttonsControlText,
        gearText, onText, offText, graphicText, lowText, mediumText, highText, unitsText, checkPointModeText,
        freeModeText, trafficModeText, driftModeText, city1, city2, loadingText, selectText, selectedText,
        buyText, customizeText, wheelSmokeText, saveText, toUnlockText, reachText, orText, fiveDayText,
        insufficientMoneyText;
    /// <summary>
    /// Gates the reward-button labels in Apply: while this is unset or hidden they are left as they
    /// are.
    /// </summary>
    public GameObject? dailyRewardsPanel;
    /// <summary>The calendar's seven day labels, first day to seventh.</summary>
    public List<Text> days = new();
    /// <summary>The calendar's reward-button labels (set only while the calendar is shown).</summary>
    public List<Text> winRewardButtonsText = new();
    /// <summary>
    /// Not part of the label tables; Apply receives its text as a separate argument.
    /// </summary>
    public Text? carText;

    // the menu table, from creditsText to insufficientMoneyText, one column per language
    private static readonly string[] TurkishLabels =
    {
        "HAKKINDA", "AYARLAR", "BAŞLA", "GARAJ", "DAHA FAZLA", "GELİŞTİRİCİLER", "AYARLAR", "DİL", "SES",
        "KONTROLLER", "EĞİM", "DİREKSİYON", "BUTON", "VİTES", "AÇIK", "KAPALI", "GRAFİK", "DÜŞÜK", "ORTA",
        "YÜKSEK", "BİRİMLER", "CHECKPOİNT MODU", "SERBEST MOD", "TRAFİK MODU", "DRİFT MODU", "ŞEHİR 1",
        "ŞEHİR 2", "Yükleniyor...", "SEÇ", "SEÇİLDİ", "SATIN AL", "ÖZELLEŞTİR", "Tekerlek Dumanı", "Kaydet",
        "AÇMAK iÇiN", "-Ulaş", "ya da", "5 gün art arda oyuna giriş yapın.", "Yetersiz para ya da KM",
    };
    /// <summary>
    /// Row for row the same order as the Turkish table: row 0 goes to creditsText, row 25 to city1
    /// and row 38, the last, to insufficientMoneyText.
    /// </summary>
    private static readonly string[] GermanLabels =
    {
        "KREDITEN", "EINSTELLUNGEN", "FAHRT", "GARAGE", "MEHR SPIELE", "ENTWICKLER", "EINSTELLUNGEN", "SPRACHE",
        "KLINGEN", "KONTROLLEN", "NEIGUNG", "LENKRAD", "TASTE", "GANG", "AN", "AUS", "GRAFIK", "NIEDRIG",
        "MITTEL", "HOCH", "EINHEITEN", "CHECKPOINT MODUS", "FREIER MODUS", "VERKEHRSMODUS", "DRIFTMODUS",
        "STADT 1", "STADT 2", "Laden...", "WÄHLEN", "AUSGEWÄHLT", "KAUFEN", "ANPASSEN", "Rad Rauch", "Sparen",
        "AUFSCHLIESSEN", "-Erreichen", "oder", "Melden Sie sich am Spiel für 5 Tage an.", "Nicht genügend geld oder KM",
    };
    /// <summary>
    /// Also the table shown for an absent or unknown saved code, since Lang falls back to English.
    /// </summary>
    private static readonly string[] EnglishLabels =
    {
        "CREDITS", "SETTINGS", "DRIVE", "GARAGE", "MORE GAMES", "DEVELOPERS", "SETTINGS", "LANGUAGE", "SOUND",
        "CONTROLS", "TILT", "STEERING WHEEL", "BUTTON", "GEAR", "ON", "OFF", "GRAPHIC", "LOW", "MEDIUM", "HIGH",
        "UNITS", "CHECKPOINT MODE", "FREE MODE", "TRAFFIC MODE", "DRIFT MODE", "CITY 1", "CITY 2", "Loading...",
        "SELECT", "SELECTED", "BUY", "CUSTOMIZE", "Wheel Smoke", "Save", "TO UNLOCK", "-Reach", "or",
        "Log in to the game for 5 days.", "Inadequate money or KM",
    };

    /// <summary>
    /// Index 0 is the first day; each text goes to the entry of days with the same index.
    /// </summary>
    private static readonly string[] TurkishDays = { "İlk Gün", "İkinci Gün", "Üçüncü Gün", "Dördüncü Gün", "Beşinci Gün", "Altıncı Gün", "Yedinci Gün" };
    private static readonly string[] GermanDays = { "Erster Tag", "Zweiter Tag", "Dritter Tag", "Vierter Tag", "Fünfter Tag", "Sechster Tag", "Siebte Tag" };
    private static readonly string[] EnglishDays = { "First Day", "Second Day", "Thirth Day", "Fourth Day", "Fifth Day", "Sixth Day", "Seventh Day" };

    /// <summary>
    /// Goes through the same path as a button press, so it also writes the code back: with no saved
    /// language the labels turn English and "ENG" is stored.
    /// </summary>
    protected override void Awake()
    {
        switch (Lang.Current(SavedState))
        {
            case GameLanguage.Turkish: SetTurkish(); break;
            case GameLanguage.German: SetGerman(); break;
            default: SetEnglish(); break;
        }
    }

    /// <summary>The language buttons: "Turkish", "German", anything else English.</summary>
    public void changeLanguage(string language)
    {
        // Expects the English name of the language in this exact case, not the saved code:
        // "German" selects German, while "ALM" or "german" ends in English.
        if (language == "Turkish") SetTurkish();
        else if (language == "German") SetGerman();
        else SetEnglish();
    }

    public void SetTurkish() => Apply(GameLanguage.Turkish, TurkishLabels, TurkishDays, "ÖDÜLÜ AL", "Araba", "Ayarlar");

    public void SetGerman() => Apply(GameLanguage.German, GermanLabels, GermanDays, "GEWINNEN", "Auto", "Einstellungen");

    public void SetEnglish() => Apply(GameLanguage.English, EnglishLabels, EnglishDays, "WIN REWARD", "Car", "Settings");

    private void Apply(GameLanguage language, string[] labels, string[] dayNames, string winReward, string car, string settingsHeader)
    {
        // Stored as a code ("TR", "ALM" or "ENG"), the form Lang.FromCode reads back, so texts
        // looked up through Lang from now on use the new language.
        SavedState.SetString(SaveKeys.Language, Lang.Code(language));
        var targets = MenuLabels();
        // Bounded by the label count, 39, so a table with fewer rows would throw an index error
        // here, while extra rows would go unused.
        for (int i = 0; i < targets.Length; i++) Set(targets[i], labels[i]);
        // Stops at the shorter of the two lists: a scene with five day labels gets the first five
        // names, and labels beyond the seventh are left alone.
        for (int i = 0; i < days.Count && i < dayNames.Length; i++) Set(days[i], dayNames[i]);
        // Every reward button gets the same text, and only while the calendar is on screen.
        if (dailyRewardsPanel != null && dailyRewardsPanel.ActiveInHierarchy)
            for (int i = 0; i < winRewardButtonsText.Count; i++) Set(winRewardButtonsText[i], winReward);
        Set(carText, car);
        // With the settings panel closed, the header keeps the text it has.
        if (settingsPanel != null && settingsPanel.ActiveInHierarchy) Set(panelHeaderText, settingsHeader);
    }

    /// <summary>
    /// Builds a new array on each call, so it reflects what the fields hold at that moment. The
    /// order here decides which table row each label receives.
    /// </summary>
    private Text?[] MenuLabels() => new[]
    {
        creditsText, optionsText, driveText, garageText, moreGamesText, aboutUsText, settingsText, languageText,
        soundText, controlsText, tiltControlText, steeringWheelControlText, buttonsControlText, gearText, onText,
        offText, graphicText, lowText, mediumText, highText, unitsText, checkPointModeText, freeModeText,
        trafficModeText, driftModeText, city1, city2, loadingText, selectText, selectedText, buyText, customizeText,
        wheelSmokeText, saveText, toUnlockText, reachText, orText, fiveDayText, insufficientMoneyText,
    };

    private static void Set(Text? label, string value)
    {
        // An unset label is skipped, but its row still counts, so the labels after it keep their
        // own texts.
        if (label != null) label.Value = value;
    }
}
