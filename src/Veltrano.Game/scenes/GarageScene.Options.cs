/*
 * Builds the settings panel from top to bottom, one row at a time, with a running y that each row
 * moves on. Controls call the menu or the language object when used, and their captions are stored
 * on the language object for retranslation. The quality and language rows also feed a
 * ChoiceHighlight, which is given the buttons and a function returning the index of the current
 * one. Position in those lists therefore has to agree with the index returned.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Game.menu;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>
    /// The rows start at y 84, 304, 404, 504, 604 and 704. The last one is 72 high and ends at 776,
    /// so 44 of the 820 remain; another row needs a taller panel.
    /// </summary>
    private const float OptionsWidth = 1360f, OptionsHeight = 820f;
    private const float RowHeadingWidth = 330f;
    /// <summary>
    /// Left edge of the controls in each row. The widest rows put their third item at 400 + 600
    /// with a width of 260, ending at 1260 inside the 1360-wide panel.
    /// </summary>
    private const float RowControlsX = 400f;

    /// <summary>The settings panel: steering, gear lever, units, graphics, sound and language.</summary>
    private static void BuildOptions(GarageSceneContext ctx)
    {
        var menu = ctx.Menu;
        var lang = ctx.Language;
        var panel = Theme.Card(ctx.Canvas, "OptionsMenu", Ui.Center, new Vector2(0, 60), new Vector2(OptionsWidth, OptionsHeight), Theme.PanelSolid);
        panel.RaycastTarget = true;
        var go = panel.GameObject;
        menu.optionsMenu = go;
        lang.settingsPanel = go;
        lang.settingsText = Theme.Label(go, "SettingsTitle", SceneText.English("Menu.SettingsText"), Ui.TopLeft, new Vector2(Theme.Gap * 2, Theme.Gap), new Vector2(500, 44), 26f,
            TextAlign.Left, Theme.Muted, bold: true);

        // steering: three picture buttons with their names underneath
        float y = 84f;
        lang.controlsText = RowHeading(go, "ControlsHeading", SceneText.English("Menu.ControlsText"), y + 70);
        // each button's own image is its picture (the tinted icon); a card sits behind it
        menu.controlSprites = ControlPicture.StandardSet(Theme.Muted, Theme.Accent);
        (Button, Text) Steering(int i, string name, string sprite, string caption, string type)
        {
            // Reads the shared y at the time of the call, so the three calls below must stay ahead
            // of the next change to y.
            float x = RowControlsX + i * 300f;
            Theme.Card(go, name + "Card", Ui.TopLeft, new Vector2(x, y), new Vector2(260, 140), Theme.Surface, Theme.ButtonRadius);
            // The 140 by 120 button is centred on its 260 by 140 card by the offsets 60 and 10.
            // The click passes the fixed type string and not the caption, so translating the
            // caption leaves the choice unchanged.
            var b = Ui.Button(go, name, null, Ui.TopLeft, new Vector2(x + 60, y + 10), new Vector2(140, 120), Theme.Muted, () => menu.Control(type), sprite: sprite);
            var label = Theme.Label(go, name + "Text", caption, Ui.TopLeft, new Vector2(x, y + 148), new Vector2(260, 40), 26f, bold: true);
            return (b, label);
        }
        (menu.tiltControl, lang.tiltControlText) = Steering(0, "TiltControl", "tilt", SceneText.English("Menu.TiltControlText"), "Tilt");
        (menu.steeringWheelControl, lang.steeringWheelControlText) = Steering(1, "SteeringWheelControl", "wheel", SceneText.English("Menu.SteeringWheelControlText"), "Steering Wheel");
        (menu.buttonControl, lang.buttonsControlText) = Steering(2, "ButtonControl", "buttons", SceneText.English("Menu.ButtonsControlText"), "Buttons");

        // gear lever: a two-position slider between OFF and ON
        y += 220f;
        lang.gearText = RowHeading(go, "GearHeading", SceneText.English("Menu.GearText"), y + 36);
        lang.offText = Theme.Label(go, "GearOffText", SceneText.English("Menu.OffText"), Ui.TopLeft, new Vector2(RowControlsX, y + 8), new Vector2(140, 56), 28f, TextAlign.Right, Theme.Muted, bold: true);
        // Whole numbers from 0 to 1 leave just two positions. The slider covers 164 to 464 from
        // the controls' edge, which keeps 24 units clear of both the OFF and the ON label.
        var slider = Ui.Slider(go, "GearChangerSlider", Ui.TopLeft, new Vector2(RowControlsX + 164, y + 14), new Vector2(300, 44), Theme.Surface, 0, 1, wholeNumbers: true);
        slider.TargetGraphic!.OutlineColor = Theme.Outline;
        slider.TargetGraphic!.OutlineWidth = 2f;
        var knob = Ui.Panel(slider.GameObject, "Knob", Ui.Left, new Vector2(4, 0), new Vector2(140, 36), Theme.Muted, 18f);
        knob.RaycastTarget = false;
        slider.GameObject.AddComponent<SliderKnob>().Setup(slider, knob, Theme.Muted, Theme.Accent);
        // The new value is not passed on; GearChanger is called without arguments on each change.
        slider.OnValueChanged.AddListener(_ => menu.GearChanger());
        menu.gearChangerSlider = slider;
        lang.onText = Theme.Label(go, "GearOnText", SceneText.English("Menu.OnText"), Ui.TopLeft, new Vector2(RowControlsX + 488, y + 8), new Vector2(140, 56), 28f, TextAlign.Left, Theme.Muted, bold: true);

        // units
        y += 100f;
        lang.unitsText = RowHeading(go, "UnitsHeading", SceneText.English("Menu.UnitsText"), y + 36);
        var units = Theme.Secondary(go, "KMHChangerButton", "KMH", Ui.TopLeft, new Vector2(RowControlsX, y), new Vector2(260, 72), menu.KMHChanger, 32f);
        // Kept by the menu and not by the language object, as the caption is a unit and not a
        // translated word.
        menu.KMHChangerText = Ui.TextIn(units.GameObject)!;

        // graphics quality: low, medium and high pass levels 0, 1 and 2
        y += 100f;
        lang.graphicText = RowHeading(go, "GraphicHeading", SceneText.English("Menu.GraphicText"), y + 36);
        var quality = new List<Button>();
        Text Quality(int level, string caption)
        {
            // Also adds the button to the list, so the calls have to run in level order 0, 1, 2
            // for each list index to equal its level.
            var b = Theme.Secondary(go, "Quality" + caption, caption, Ui.TopLeft, new Vector2(RowControlsX + level * 300f, y), new Vector2(260, 72), () => menu.setQualityLevel(level), 30f);
            quality.Add(b);
            return Ui.TextIn(b.GameObject)!;
        }
        lang.lowText = Quality(0, SceneText.English("Menu.LowText"));
        lang.mediumText = Quality(1, SceneText.English("Menu.MediumText"));
        lang.highText = Quality(2, SceneText.English("Menu.HighText"));
        var qualityMark = go.AddComponent<ChoiceHighlight>();
        qualityMark.choices = quality;
        qualityMark.selectedOutline = Theme.Accent;
        var screen = ctx.Runtime.Screen;
        // A function and not a stored number, so the mark can follow a later change of quality.
        // Its result is used as an index into the choices.
        qualityMark.current = () => screen.QualityLevel;

        // music and sound: mute toggles (on = muted) that read ON while the audio plays
        y += 100f;
        lang.soundText = RowHeading(go, "SoundHeading", SceneText.English("Menu.SoundText"), y + 36);
        menu.musicToggle = Theme.MuteToggle(go, "MusicToggle", "Sound.Music", RowControlsX, y, 200f, 210f, new Vector2(170, 64), 28f);
        menu.musicToggle.OnValueChanged.AddListener(_ => menu.Music());
        menu.soundToggle = Theme.MuteToggle(go, "SoundToggle", "Sound.AllSound", RowControlsX + 450f, y, 200f, 210f, new Vector2(170, 64), 28f);
        menu.soundToggle.OnValueChanged.AddListener(_ => menu.Sound());

        // language
        y += 100f;
        lang.languageText = RowHeading(go, "LanguageHeading", SceneText.English("Menu.LanguageText"), y + 36);
        // The order Turkish, German, English is tied to the 0, 1, 2 returned by the switch below;
        // reorder both or the wrong button is marked.
        var languages = new List<Button>
        {
            Theme.Secondary(go, "TurkishButton", SceneText.English("Language.Turkish"), Ui.TopLeft, new Vector2(RowControlsX, y), new Vector2(260, 72), () => lang.changeLanguage("Turkish"), 30f),
            Theme.Secondary(go, "GermanButton", SceneText.English("Language.German"), Ui.TopLeft, new Vector2(RowControlsX + 300f, y), new Vector2(260, 72), () => lang.changeLanguage("German"), 30f),
            Theme.Secondary(go, "EnglishButton", SceneText.English("Language.English"), Ui.TopLeft, new Vector2(RowControlsX + 600f, y), new Vector2(260, 72), () => lang.changeLanguage("English"), 30f),
        };
        var languageMark = go.AddComponent<ChoiceHighlight>();
        languageMark.choices = languages;
        languageMark.selectedOutline = Theme.Accent;
        var saved = ctx.Runtime.SavedState;
        // Works from the saved state at each call. A language other than Turkish or German gives
        // 2, the English button.
        languageMark.current = () => Lang.Current(saved) switch
        {
            GameLanguage.Turkish => 0,
            GameLanguage.German => 1,
            _ => 2,
        };
    }

    /// <summary>
    /// Takes the centre of the row and subtracts half of the 60-high label. The gear row at y 304
    /// passes 340, so its heading starts at 310 and lines up with the slider's middle.
    /// </summary>
    private static Text RowHeading(GameObject panel, string name, string text, float centreY) =>
        Theme.Label(panel, name, text, Ui.TopLeft, new Vector2(Theme.Gap * 2, centreY - 30), new Vector2(RowHeadingWidth, 60), 32f, TextAlign.Left, bold: true);

}
