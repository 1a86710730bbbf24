/*
 * Checks that the saved language code decides the texts of the garage menu and of the pause
 * screen, and that a new choice is written back. Each test seeds the save through the MenuTestHost
 * callback before a scene starts, changes the language by a tap or a direct call, then reads
 * labels and the stored code. The menu tests use the garage scene as built; the pause tests build
 * a small scene through PauseFixture. Both sides share the one "Language" key, which is how a
 * choice made in a drive reaches the menu.
 */
using System.Reflection;
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Game.Tests.menu;

namespace Veltrano.Game.Tests.localisation;

/// <summary>The menu's and the pause screen's text tables and the language buttons.</summary>
public class LanguageTests
{
    /// <summary>
    /// Null stands for a save without the key, since the seeding lambda then writes nothing.
    /// Lower-case "tr" has to end in English as "FR" does, so codes are matched by exact case.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FR")]
    [InlineData("tr")]
    public void An_unknown_or_missing_code_shows_english_and_is_rewritten_as_ENG(string? code)
    {
        using var game = new MenuTestHost(s => { if (code != null) s.SetString("Language", code); }).StartGarage();
        // Nothing has been tapped yet, so the rewrite to ENG has to happen while the menu starts.
        Assert.Equal("ENG", game.Saved.GetString("Language"));
        Assert.Equal("DRIVE", game.Label("DriveButtonText"));
        Assert.Equal("SETTINGS", game.Label("OptionsButtonText"));
        Assert.Equal("FREE MODE", game.Label("FreeModeButtonText"));
    }

    [Theory]
    [InlineData("TurkishButton", "TR", "BAŞLA", "SATIN AL", "Ayarlar", "DİREKSİYON", "İlk Gün")]
    [InlineData("GermanButton", "ALM", "FAHRT", "KAUFEN", "Einstellungen", "LENKRAD", "Erster Tag")]
    [InlineData("EnglishButton", "ENG", "DRIVE", "BUY", "Settings", "STEERING WHEEL", "First Day")]
    public void A_language_button_saves_the_code_and_relabels_the_menu_and_the_open_settings_header(
        string button, string code, string drive, string buy, string header, string wheel, string firstDay)
    {
        // The menu starts in another language than the one tapped, so each expected label can only
        // come from the tap: the "ENG" row starts in "TR", the other two start in "ENG".
        using var game = new MenuTestHost(s => s.SetString("Language", code == "ENG" ? "TR" : "ENG")).StartGarage();
        var lang = game.Language;
        var day = Ui.Label(game.Host.Find("Canvas"), "TestDay", "", Ui.Center, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        // One blank label becomes the whole list of days, so the text it receives must be that of
        // the first entry, for example "Erster Tag" after the German button.
        lang.days = new List<Text> { day };
        game.Tap("OptionsButton");
        game.Tap(button);
        Assert.Equal(code, game.Saved.GetString("Language"));
        Assert.Equal(drive, game.Label("DriveButtonText"));
        Assert.Equal(buy, game.Label("BuyButtonText"));
        Assert.Equal(wheel, game.Label("SteeringWheelControlText"));
        Assert.Equal(header, game.Header);
        Assert.Equal(firstDay, day.Value);
        // The menu also writes the header as frames run, so the new wording must hold there and
        // not just right after the tap.
        game.Host.RunFrames(2);
        Assert.Equal(header, game.Header);
    }

    [Fact]
    public void Changing_the_language_with_another_panel_open_leaves_the_header_alone()
    {
        using var game = new MenuTestHost().StartGarage();
        game.Tap("CreditsButton");
        Assert.Equal("Developers", game.Header);
        // changeLanguage takes a language name, while the save holds a code: "German" is stored as
        // "ALM".
        game.Language.changeLanguage("German");
        Assert.Equal("Developers", game.Header);
        Assert.Equal("ALM", game.Saved.GetString("Language"));
        // A label that did change proves the language switch ran, so the unchanged header is not
        // simply a call without effect.
        Assert.Equal("KREDITEN", game.Language.creditsText!.Value);
    }

    [Fact]
    public void Reward_button_labels_change_only_while_the_calendar_is_shown()
    {
        using var game = new MenuTestHost().StartGarage();
        var lang = game.Language;
        var canvas = game.Host.Find("Canvas");
        var panel = Ui.Group(canvas, "TestRewards", Ui.Center, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        var first = Ui.Label(panel, "Win1", "WIN REWARD", Ui.Center, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        var second = Ui.Label(panel, "Win2", "WIN REWARD", Ui.Center, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        // The test's own panel and labels replace those the component held, so the panel can be
        // switched on and off freely here.
        lang.dailyRewardsPanel = panel;
        lang.winRewardButtonsText = new List<Text> { first, second };

        // With the panel hidden the labels must keep the text they were built with, even though
        // the language does change to Turkish.
        panel.SetActive(false);
        lang.changeLanguage("Turkish");
        Assert.Equal("WIN REWARD", first.Value);
        panel.SetActive(true);
        lang.changeLanguage("German");
        Assert.Equal("GEWINNEN", first.Value);
        Assert.Equal("GEWINNEN", second.Value);
        // A name that is not recognised means English. The label goes from "GEWINNEN" back to "WIN
        // REWARD", so this is a real write and not the text left from the start.
        lang.changeLanguage("anything");
        Assert.Equal("WIN REWARD", second.Value);
        Assert.Equal("ENG", game.Saved.GetString("Language"));
    }

    [Theory]
    [InlineData("TR")]
    [InlineData("ALM")]
    [InlineData("ENG")]
    public void Every_menu_label_is_wired_in_the_scene_and_filled_in_each_language(string code)
    {
        using var game = new MenuTestHost(s => s.SetString("Language", code)).StartGarage();
        var lang = game.Language;
        // Names are collected so that one run reports all unwired labels; an empty text, by
        // contrast, fails at the first field found.
        var unwired = new List<string>();
        foreach (var field in typeof(languageSystem).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Reflection picks up a newly added public Text field without a change here. The type
            // must match exactly, so lists of labels such as days are passed over.
            if (field.FieldType != typeof(Text)) continue;
            // the "or" row has no place in this scene; the five-day line and the smoke/save captions belong to
            // the calendar and the customise panel, which wire their own labels
            if (field.Name is "orText" or "fiveDayText" or "loadingText" or "wheelSmokeText" or "saveText") continue;
            if (field.GetValue(lang) is not Text t) { unwired.Add(field.Name); continue; }
            Assert.False(string.IsNullOrWhiteSpace(t.Value), field.Name + " is empty");
        }
        Assert.True(unwired.Count == 0, "not wired: " + string.Join(", ", unwired));
        // Lang.FromCode turns the code into the enum first: "ALM" becomes German and expects
        // "Auto", while "ENG" takes the default arm and expects "Car".
        Assert.Equal(Lang.FromCode(code) switch { GameLanguage.Turkish => "Araba", GameLanguage.German => "Auto", _ => "Car" }, lang.carText!.Value);
    }
}

/// <summary>The pause screen's labels, built as the driving scenes build them.</summary>
public class PauseLanguageTests
{
    /// <summary>
    /// Starts a bare pause screen under the given scene name. The name matters, because the
    /// component fills the score labels in the drift arena and leaves them alone in a city.
    /// </summary>
    private sealed class PauseFixture : IDisposable
    {
        public PauseFixture(string scene, string? code)
        {
            Game = new MenuTestHost(s => { if (code != null) s.SetString("Language", code); });
            // The builder must be registered before Start runs it; Pause is null until then.
            Game.Runtime.Scenes.Register(scene, rt =>
            {
                var canvas = Ui.Canvas(rt, "PauseCanvas");
                // The labels begin as "-", so one the component did not touch can be told from one
                // it filled.
                Text L(string name) => Ui.Label(canvas, name, "-", Ui.Center, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
                var p = canvas.AddComponent<languageSystemForPause>();
                p.gamePausedText = L("Paused");
                p.resumeTest = L("Resume");
                p.returnToMenuText = L("Return");
                p.tiltControlText = L("Tilt");
                p.loadingText = L("Loading");
                p.scoreText = L("Score");
                p.highScoreText = L("HighScore");
                Pause = p;
            });
            Game.Host.Start(scene);
        }

        public MenuTestHost Game { get; }
        public languageSystemForPause Pause { get; private set; } = null!;
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void In_a_city_the_drift_labels_are_left_alone()
    {
        using var f = new PauseFixture(SceneNames.City, "TR");
        Assert.Equal("OYUN DURDU", f.Pause.gamePausedText!.Value);
        Assert.Equal("Devam et", f.Pause.resumeTest!.Value);
        Assert.Equal("Sensör", f.Pause.tiltControlText!.Value);
        Assert.Equal("-", f.Pause.scoreText!.Value);
        Assert.Equal("-", f.Pause.highScoreText!.Value);
    }

    [Fact]
    public void In_the_drift_arena_the_results_are_labelled_and_a_choice_is_saved_for_the_menu()
    {
        using var f = new PauseFixture(SceneNames.DriftArena, null);
        // The pause screen fills in a missing code by itself too, without the menu having run
        // first.
        Assert.Equal("ENG", f.Game.Saved.GetString("Language"));
        Assert.Equal("Score :", f.Pause.scoreText!.Value);
        f.Pause.SetGerman();
        Assert.Equal("ALM", f.Game.Saved.GetString("Language"));
        Assert.Equal("Zurück zum Menü", f.Pause.returnToMenuText!.Value);
        Assert.Equal("Highscore :", f.Pause.highScoreText!.Value);
        Assert.Equal("Laden...", f.Pause.loadingText!.Value);

        // back in the menu, German it is
        f.Game.Runtime.Scenes.LoadScene(SceneNames.Garage);
        // The new scene is read after a frame has run. Nothing but the save carries the choice
        // across, so "FAHRT" shows that the garage read back the code SetGerman stored.
        f.Game.Host.RunFrames(1);
        Assert.Equal("FAHRT", f.Game.Label("DriveButtonText"));
    }
}
