using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.driving;
using Veltrano.Game.localisation;
using Veltrano.Game.menu;
using Veltrano.Vehicles.Hud;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

/// <summary>The pieces every driving scene shares: the pause menu object, the pause screen and the loading overlay.</summary>
internal static class DrivingSceneKit
{
    /// <summary>Name of the driving scenes' menu object, which carries the pause menu.</summary>
    public const string MenuObjectName = "PauseMenu";

    /// <summary>The menu object's components.</summary>
    internal sealed record PauseParts(PauseMenu Menu, RepairScript Repair, ManualResetCar Reset, Fren Lights, languageSystemForPause Language);

    /// <summary>
    /// The menu object with the pause menu and the car utilities, and the pause screen: resume, restart and
    /// return, the language buttons, the steering choice, the music and sound mutes and the three links.
    /// </summary>
    internal static PauseParts BuildPauseMenu(Runtime rt, VehicleHud hud, GameObject loading)
    {
        var holder = rt.CreateObject(MenuObjectName);
        var menu = holder.AddComponent<PauseMenu>();
        var repair = holder.AddComponent<RepairScript>();
        var reset = holder.AddComponent<ManualResetCar>();
        var lights = holder.AddComponent<Fren>();
        lights.target = hud.BrakeControl;
        menu.VektaCanvas = hud.Canvas;
        menu.gear = hud.GearLever;
        menu.handbrake = hud.Handbrake.GameObject;
        menu.loadingScreen = loading;

        var canvasObject = Ui.Canvas(rt, "PauseCanvas", sortOrder: 40);
        menu.pauseCanvas = canvasObject.GetComponent<Canvas>();
        var dim = Ui.FillPanel(canvasObject, "PauseDim", new Color(0.02f, 0.025f, 0.04f, 0.72f));
        dim.RaycastTarget = true;
        var panel = Theme.Card(canvasObject, "PausePanel", Ui.Center, Vector2.Zero, new Vector2(1500, 900), Theme.PanelSolid);
        var p = panel.GameObject;

        // the texts of the pause table live on an object that is always shown, so they are set when the scene is created
        var language = rt.CreateObject("PauseLanguage").AddComponent<languageSystemForPause>();
        language.gamePausedText = Theme.Label(p, "GamePausedText", SceneText.English("Pause.GamePaused"), Ui.Top, new Vector2(0, 36), new Vector2(900, 90), 64f, bold: true);
        Theme.AccentBar(p, "TitleBar", Ui.Top, new Vector2(0, 130), 260f);
        language.loadingText = Ui.TextIn(loading.FindChild("LoadingText")!);

        // left: resume, restart, back to the garage
        var resume = Theme.Primary(p, "ResumeButton", SceneText.English("Pause.Resume"), Ui.TopLeft, new Vector2(70, 200), new Vector2(520, 120), menu.Resume, 44f);
        language.resumeTest = Ui.TextIn(resume.GameObject);
        var restart = Theme.Secondary(p, "RestartButton", SceneText.English("Pause.Restart"), Ui.TopLeft, new Vector2(70, 350), new Vector2(520, 110), menu.Restart, 40f);
        language.restartText = Ui.TextIn(restart.GameObject);
        var back = Theme.Secondary(p, "ReturnMenuButton", SceneText.English("Pause.ReturnToMenu"), Ui.TopLeft, new Vector2(70, 490), new Vector2(520, 110), menu.ReturnMenu, 40f);
        language.returnToMenuText = Ui.TextIn(back.GameObject);

        // links under the buttons
        language.creditsText = Theme.Label(p, "CreditsText", SceneText.English("Pause.Developers"), Ui.TopLeft, new Vector2(70, 640), new Vector2(520, 50), 28f,
            TextAlign.Left, Theme.Muted, bold: true);
        var rate = Theme.Secondary(p, "RateUsButton", SceneText.English("Pause.RateUs"), Ui.TopLeft, new Vector2(70, 700), new Vector2(250, 90), menu.RateUs, 30f);
        language.rateUsText = Ui.TextIn(rate.GameObject);
        Theme.Secondary(p, "FacebookButton", "Facebook", Ui.TopLeft, new Vector2(340, 700), new Vector2(250, 90), menu.Facebook, 30f);
        Theme.Primary(p, "AdvertisementButton", "Dravonique", Ui.TopLeft, new Vector2(70, 800), new Vector2(520, 70), menu.Advertisement, 30f);

        // right: language, steering, audio
        const float x = 700f;
        language.languageText = Theme.Label(p, "LanguageText", SceneText.English("Pause.Language"), Ui.TopLeft, new Vector2(x, 200), new Vector2(700, 50), 30f,
            TextAlign.Left, Theme.Muted, bold: true);
        var languages = new List<Button>
        {
            Theme.Secondary(p, "TurkishButton", SceneText.English("Language.Turkish"), Ui.TopLeft, new Vector2(x, 260), new Vector2(230, 80), language.SetTurkish, 30f),
            Theme.Secondary(p, "GermanButton", SceneText.English("Language.German"), Ui.TopLeft, new Vector2(x + 245, 260), new Vector2(230, 80), language.SetGerman, 30f),
            Theme.Secondary(p, "EnglishButton", SceneText.English("Language.English"), Ui.TopLeft, new Vector2(x + 490, 260), new Vector2(230, 80), language.SetEnglish, 30f),
        };
        // the language in force carries the accent outline, as on the settings panel
        var languageMark = p.AddComponent<ChoiceHighlight>();
        languageMark.choices = languages;
        languageMark.selectedOutline = Theme.Accent;
        var saved = rt.SavedState;
        languageMark.current = () => Lang.Current(saved) switch
        {
            GameLanguage.Turkish => 0,
            GameLanguage.German => 1,
            _ => 2,
        };

        language.controlsText = Theme.Label(p, "ControlsText", SceneText.English("Pause.Controls"), Ui.TopLeft, new Vector2(x, 380), new Vector2(700, 50), 30f,
            TextAlign.Left, Theme.Muted, bold: true);
        menu.controlSprites = new List<ControlPicture>
        {
            new("tilt", Theme.Muted), new("tilt", Theme.Accent),
            new("wheel", Theme.Muted), new("wheel", Theme.Accent),
            new("buttons", Theme.Muted), new("buttons", Theme.Accent),
        };
        (Button, Text) Steering(int i, string name, string sprite, string caption, string type)
        {
            float left = x + i * 245f;
            Theme.Card(p, name + "Card", Ui.TopLeft, new Vector2(left, 440), new Vector2(230, 130), Theme.Surface, Theme.ButtonRadius);
            var b = Ui.Button(p, name, null, Ui.TopLeft, new Vector2(left + 55, 448), new Vector2(120, 114), Theme.Muted, () => menu.Control(type), sprite: sprite);
            var t = Theme.Label(p, name + "Text", caption, Ui.TopLeft, new Vector2(left, 576), new Vector2(230, 44), 26f, bold: true);
            return (b, t);
        }
        (menu.tiltControl, language.tiltControlText) = Steering(0, "TiltControl", "tilt", SceneText.English("Pause.Tilt"), "Tilt");
        (menu.steeringWheelControl, language.steeringWheelControlText) = Steering(1, "SteeringWheelControl", "wheel", SceneText.English("Pause.SteeringWheel"), "Steering Wheel");
        (menu.buttonControl, language.buttonsControlText) = Steering(2, "ButtonControl", "buttons", SceneText.English("Pause.Button"), "Buttons");

        // mute toggles: on means muted; the pause screen starts with both off and saves nothing
        menu.musicToggle = Theme.MuteToggle(p, "MusicToggle", "Sound.Music", x, 670, 190f, 190f, new Vector2(150, 60), 26f);
        menu.musicToggle.OnValueChanged.AddListener(_ => menu.Music());
        menu.soundToggle = Theme.MuteToggle(p, "SoundToggle", "Sound.AllSound", x + 370, 670, 190f, 190f, new Vector2(150, 60), 26f);
        menu.soundToggle.OnValueChanged.AddListener(_ => menu.Sound());

        BuildOnScreenControlsChoice(rt, p, x, 780);

        canvasObject.SetActive(false);
        return new PauseParts(menu, repair, reset, lights, language);
    }

    public const string OnScreenControlsButtonPrefix = "OnScreenControls";

    /// <summary>
    /// "On-screen controls: Auto / On / Off": whether the driving screen shows its pedals, steering and gear
    /// lever. The choice in force carries the accent outline; a tap writes it to settings.json.
    /// </summary>
    internal static void BuildOnScreenControlsChoice(Runtime rt, GameObject panel, float x, float y, float height = 72f)
    {
        Theme.Localised(panel, OnScreenControlsButtonPrefix + "Caption", "Driving.OnScreenControls",
            Ui.TopLeft, new Vector2(x, y), new Vector2(300, height), 26f, TextAlign.Left, Theme.Muted, bold: true);
        var choices = new List<Button>();
        void Choice(int i, Engine.Settings.OnScreenControls mode, string caption)
        {
            string name = OnScreenControlsButtonPrefix + mode;
            var b = Theme.Secondary(panel, name, null, Ui.TopLeft, new Vector2(x + 310 + i * 140f, y), new Vector2(130, height),
                () => OnScreenControlsSetting.Set(rt, mode), 26f);
            Theme.Localised(b.GameObject, name + "Text", caption, Ui.Center, Vector2.Zero,
                new Vector2(120, height - 12f), 26f, bold: true);
            choices.Add(b);
        }
        Choice(0, Engine.Settings.OnScreenControls.Auto, "Common.Auto");
        Choice(1, Engine.Settings.OnScreenControls.On, "Common.On");
        Choice(2, Engine.Settings.OnScreenControls.Off, "Common.Off");
        var mark = panel.AddComponent<ChoiceHighlight>();
        mark.choices = choices;
        mark.selectedOutline = Theme.Accent;
        mark.current = () => (int)OnScreenControlsSetting.Mode(rt);
    }

    /// <summary>The overlay shown while the next scene loads (restart or back to the garage).</summary>
    internal static GameObject BuildLoadingScreen(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "LoadingScreen", sortOrder: 100);
        var back = Ui.FillPanel(canvas, "LoadingBackground", new Color(0.03f, 0.035f, 0.05f, 0.96f));
        back.RaycastTarget = true; // nothing underneath takes a tap while the scene changes
        Ui.Label(canvas, "LoadingText", SceneText.English("Pause.Loading"), Ui.Center, Vector2.Zero, new Vector2(900, 120), 64f, bold: true);
        Theme.AccentBar(canvas, "LoadingBar", Ui.Center, new Vector2(0, 90), 320f);
        canvas.SetActive(false);
        return canvas;
    }
}
