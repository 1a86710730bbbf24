/*
 * Translates the pause screen, and in the drift arena its result labels, and stores the chosen
 * language. Awake reads the saved language and the buttons pick one directly; both go through a
 * Set method to Apply, which saves the code and then copies texts to labels by position. TextFor
 * gives other code the same tables by row number, so moving a row affects its callers as well as
 * Apply.
 */
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.localisation;

/// <summary>
/// Fills the pause screen's labels (and the drift results' in "DriftArena") from the pause table, and saves
/// the language chosen with the pause screen's language buttons. Labels the scene leaves unset are skipped.
/// </summary>
public sealed class languageSystemForPause : Component
{
    public Text? gamePausedText, resumeTest, restartText, returnToMenuText, languageText, creditsText, controlsText,
        tiltControlText, steeringWheelControlText, buttonsControlText, rateUsText, loadingText;
    /// <summary>Drift results only (set in "DriftArena").</summary>
    public Text? scoreText, moneyEarnedText, highScoreText;

    /// <summary>
    /// Rows 0 to 11 follow the label order in Apply, and rows 12 to 14 are the drift results. The
    /// German and English tables must keep the same fifteen rows, as TextFor indexes all three
    /// without a range check.
    /// </summary>
    private static readonly string[] Turkish =
    {
        "OYUN DURDU", "Devam et", "Yeniden Başlat", "Menüye Dön", "DİL", "GELİŞTİRİCİLER", "KONTROLLER", "Sensör",
        "Direksiyon", "Buton", "BİZİ OYLA!", "Yükleniyor...", "Skor :", "Kazanılan Para :", "Yüksek Skor :",
    };
    private static readonly string[] German =
    {
        "SPIEL PAUSIERT", "Fortsetzen", "Neustart", "Zurück zum Menü", "SPRACHE", "ENTWICKLER", "KONTROLLEN", "Neigung",
        "Lenkrad", "Taste", "BEWERTEN SIE UNS!", "Laden...", "Ergebnis :", "Verdientes Geld :", "Highscore :",
    };
    private static readonly string[] English =
    {
        "GAME PAUSED", "Resume", "Restart", "Return to Menu", "LANGUAGE", "DEVELOPERS", "CONTROLS", "Tilt",
        "Steering Wheel", "Button", "RATE US!", "Loading...", "Score :", "Money Earned :", "High Score :",
    };

    /// <summary>
    /// Applying the saved language also saves it again, so a missing or unknown code becomes "ENG"
    /// here.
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

    public void SetTurkish() => Apply(GameLanguage.Turkish, Turkish);

    public void SetGerman() => Apply(GameLanguage.German, German);

    public void SetEnglish() => Apply(GameLanguage.English, English);

    /// <summary>The pause table's text of one label in a language (the drift results reuse it).</summary>
    public static string TextFor(GameLanguage language, int row) => language switch
    {
        GameLanguage.Turkish => Turkish[row],
        GameLanguage.German => German[row],
        _ => English[row],
    };

    private void Apply(GameLanguage language, string[] texts)
    {
        // The same key the menu's language buttons write, so a choice made while paused also holds
        // in the menu.
        SavedState.SetString(SaveKeys.Language, Lang.Code(language));
        // Twelve labels in table order; inserting one shifts the rows below it, including the
        // fixed 12, 13 and 14 used for the drift results.
        var labels = new[]
        {
            gamePausedText, resumeTest, restartText, returnToMenuText, languageText, creditsText, controlsText,
            tiltControlText, steeringWheelControlText, buttonsControlText, rateUsText, loadingText,
        };
        // Ends at row 11 because the bound is the label count, not the table length.
        for (int i = 0; i < labels.Length; i++) Set(labels[i], texts[i]);
        // The result labels are written only in this scene; elsewhere they are not touched.
        if (Runtime.ActiveSceneName == SceneNames.DriftArena)
        {
            Set(scoreText, texts[12]);
            Set(moneyEarnedText, texts[13]);
            Set(highScoreText, texts[14]);
        }
    }

    private static void Set(Text? label, string value)
    {
        // Lets a scene omit a label without disturbing the rows of the others.
        if (label != null) label.Value = value;
    }
}
