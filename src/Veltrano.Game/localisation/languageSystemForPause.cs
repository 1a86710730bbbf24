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

    // the pause table's rows, in the order of the labels below
    private static readonly string[] RowKeys =
    {
        "Pause.GamePaused",
        "Pause.Resume",
        "Pause.Restart",
        "Pause.ReturnToMenu",
        "Pause.Language",
        "Pause.Developers",
        "Pause.Controls",
        "Pause.Tilt",
        "Pause.SteeringWheel",
        "Pause.Button",
        "Pause.RateUs",
        "Pause.Loading",
        "Pause.Score",
        "Pause.MoneyEarned",
        "Pause.HighScore",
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

    public void SetTurkish() => Apply(GameLanguage.Turkish);

    public void SetGerman() => Apply(GameLanguage.German);

    public void SetEnglish() => Apply(GameLanguage.English);

    /// <summary>The pause table's text of one label in a language (the drift results reuse it).</summary>
    public static string TextFor(GameLanguage language, int row) => Lang.Text(language, RowKeys[row]);

    /// <summary>The text tables' key of one row of the pause table.</summary>
    public static string KeyFor(int row) => RowKeys[row];

    private void Apply(GameLanguage language)
    {
        string Row(int row) => Lang.Text(language, RowKeys[row]);
        SavedState.SetString(SaveKeys.Language, Lang.Code(language));
        var labels = new[]
        {
            gamePausedText, resumeTest, restartText, returnToMenuText, languageText, creditsText, controlsText,
            tiltControlText, steeringWheelControlText, buttonsControlText, rateUsText, loadingText,
        };
        for (int i = 0; i < labels.Length; i++) Set(labels[i], Row(i));
        if (Runtime.ActiveSceneName == SceneNames.DriftArena)
        {
            Set(scoreText, Row(12));
            Set(moneyEarnedText, Row(13));
            Set(highScoreText, Row(14));
        }
    }

    private static void Set(Text? label, string value)
    {
        // Lets a scene omit a label without disturbing the rows of the others.
        if (label != null) label.Value = value;
    }
}
