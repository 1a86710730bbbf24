/*
 * Translates the menu's labels and stores the chosen language in the saved state. Waking and the
 * language buttons both end in one routine, which looks up the texts, saves the language code and
 * then writes the labels. Most labels are paired with their text keys purely by position in two
 * parallel lists, so those lists must change together. Labels that aren't assigned are skipped.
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
    public GameObject settingsPanel = null!;
    public Text panelHeaderText = null!;
    /// <summary>
    /// Each of these labels may be left null. A new one also needs an entry at the same position in
    /// both LabelKeys and MenuLabels.
    /// </summary>
    public Text? creditsText, optionsText, driveText, garageText, moreGamesText, aboutUsText, settingsText,
        languageText, soundText, controlsText, tiltControlText, steeringWheelControlText, buttonsControlText,
        gearText, onText, offText, graphicText, lowText, mediumText, highText, unitsText, checkPointModeText,
        freeModeText, trafficModeText, driftModeText, city1, city2, loadingText, selectText, selectedText,
        buyText, customizeText, wheelSmokeText, saveText, toUnlockText, reachText, orText, fiveDayText,
        insufficientMoneyText;
    public GameObject? dailyRewardsPanel;
    /// <summary>The calendar's seven day labels, first day to seventh.</summary>
    public List<Text> days = new();
    /// <summary>The calendar's reward-button labels (set only while the calendar is shown).</summary>
    public List<Text> winRewardButtonsText = new();
    public Text? carText;

    // the menu table's keys, from creditsText to insufficientMoneyText, in the order of MenuLabels
    private static readonly string[] LabelKeys =
    {
        "Menu.CreditsText",
        "Menu.OptionsText",
        "Menu.DriveText",
        "Menu.GarageText",
        "Menu.MoreGamesText",
        "Menu.AboutUsText",
        "Menu.SettingsText",
        "Menu.LanguageText",
        "Menu.SoundText",
        "Menu.ControlsText",
        "Menu.TiltControlText",
        "Menu.SteeringWheelControlText",
        "Menu.ButtonsControlText",
        "Menu.GearText",
        "Menu.OnText",
        "Menu.OffText",
        "Menu.GraphicText",
        "Menu.LowText",
        "Menu.MediumText",
        "Menu.HighText",
        "Menu.UnitsText",
        "Menu.CheckPointModeText",
        "Menu.FreeModeText",
        "Menu.TrafficModeText",
        "Menu.DriftModeText",
        "Menu.City1",
        "Menu.City2",
        "Menu.LoadingText",
        "Menu.SelectText",
        "Menu.SelectedText",
        "Menu.BuyText",
        "Menu.CustomizeText",
        "Menu.WheelSmokeText",
        "Menu.SaveText",
        "Menu.ToUnlockText",
        "Menu.ReachText",
        "Menu.OrText",
        "Menu.FiveDayText",
        "Menu.InsufficientMoneyText",
    };

    /// <summary>
    /// Index i holds the key of day i + 1 and pairs with the same index in the days list.
    /// </summary>
    internal static readonly string[] DayKeys = { "Menu.Day1", "Menu.Day2", "Menu.Day3", "Menu.Day4", "Menu.Day5", "Menu.Day6", "Menu.Day7" };

    /// <summary>
    /// Applying the language also saves it, so an absent or unknown code is replaced here: a saved
    /// "FR" selects English and is stored as "ENG".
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
        // The match is exact and takes the language's name, not its saved code: "TR" or "turkish"
        // falls through to English.
        if (language == "Turkish") SetTurkish();
        else if (language == "German") SetGerman();
        else SetEnglish();
    }

    public void SetTurkish() => Apply(GameLanguage.Turkish);

    public void SetGerman() => Apply(GameLanguage.German);

    public void SetEnglish() => Apply(GameLanguage.English);

    private void Apply(GameLanguage language)
    {
        // Texts are all looked up before anything is saved or shown, so a lookup that throws
        // leaves the language and the labels as they were. A key missing from the chosen table
        // yields the English text, or the key itself if English lacks it too.
        string[] labels = Array.ConvertAll(LabelKeys, k => Lang.Text(language, k));
        string[] dayNames = Array.ConvertAll(DayKeys, k => Lang.Text(language, k));
        string winReward = Lang.Text(language, "Menu.WinReward"), car = Lang.Text(language, "Menu.Car"),
            settingsHeader = Lang.Text(language, "Menu.SettingsHeader");
        // LocalisedText components compare this saved code each frame, so storing it is what makes
        // them follow the switch.
        SavedState.SetString(SaveKeys.Language, Lang.Code(language));
        var targets = MenuLabels();
        // The loop runs over the labels and indexes the texts, so a label added without its key
        // would throw here, and one out of order would show another label's text.
        for (int i = 0; i < targets.Length; i++) Set(targets[i], labels[i]);
        // Stops at the shorter list: with five labels assigned only days 1 to 5 are written, and
        // an eighth label would keep its text.
        for (int i = 0; i < days.Count && i < dayNames.Length; i++) Set(days[i], dayNames[i]);
        if (dailyRewardsPanel != null && dailyRewardsPanel.ActiveInHierarchy)
            for (int i = 0; i < winRewardButtonsText.Count; i++) Set(winRewardButtonsText[i], winReward);
        Set(carText, car);
        // While the settings panel is hidden, the header keeps the text it has.
        if (settingsPanel != null && settingsPanel.ActiveInHierarchy) Set(panelHeaderText, settingsHeader);
    }

    /// <summary>
    /// Builds the array anew on each call, so it holds the labels assigned at that moment, nulls
    /// included to keep the positions aligned.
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
        if (label != null) label.Value = value;
    }
}
