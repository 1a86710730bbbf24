using Veltrano.Engine.Input;
using Veltrano.Engine.Services;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.garage;
using Veltrano.Game.menu;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// Every screen of the game and how a player gets there, headless: start a session in a language at a
/// window size and walk to the screen through the UI. The layout test and the screenshot script use the
/// same list of names.
/// </summary>
public static class Screens
{
    /// <summary>
    /// Each name needs a case in WalkTo, otherwise opening it throws ArgumentException. The layout
    /// theories multiply this list: 18 names in 3 languages at 3 sizes give 162 cases, and in 2
    /// languages 36 label cases.
    /// </summary>
    public static readonly string[] All =
    {
        "launch", "main-menu", "settings", "controls", "developers", "mode-choice", "map-choice", "garage",
        "customise", "picker", "smoke-choice", "calendar", "city-hud", "city-hud-buttons", "pause",
        "drift-hud", "drift-results", "help-overlay",
    };

    /// <summary>
    /// Gives the code stored under SaveKeys.Language. German is saved as "ALM", and a language
    /// without an arm of its own falls back to "ENG".
    /// </summary>
    public static string Code(SystemLanguage language) => language switch
    {
        SystemLanguage.Turkish => "TR",
        SystemLanguage.German => "ALM",
        _ => "ENG",
    };

    /// <summary>A session at a size in a language, walked to the named screen.</summary>
    public static GameSession Open(string screen, SystemLanguage language, int width, int height)
    {
        // Only this screen needs today's reward still uncollected; on the others an open calendar
        // would cover the menu that WalkTo taps through.
        bool calendar = screen == "calendar";
        var s = new GameSession(language, seed: store =>
        {
            store.SetString(SaveKeys.Language, Code(language));
            // the screens after the first launch: first-run set-up done, today's reward taken (but for the calendar)
            if (!calendar)
            {
                // The date goes through the calendar's own writer with the fixed device's clock
                // and format, so that the menu reads it back as today and keeps the calendar
                // closed.
                store.SetString(SaveKeys.LastGiftDateTime, dailyRewardSystem.WriteDate(new FixedDevice().Now.Date, new FixedDevice().RegionalFormat));
                store.SetInt(SaveKeys.NumberOfDays, 1);
            }
            if (screen == "city-hud-buttons")
            {
                // This screen takes the same walk as "city-hud"; these two saved values are all
                // that sets it apart.
                store.SetString(SaveKeys.ControlType, "Buttons");
                store.SetInt(SaveKeys.Gear, 1);
            }
        }, screenWidth: width, screenHeight: height);
        try
        {
            WalkTo(s, screen);
        }
        catch
        {
            // When the walk fails the caller never receives the session, so its using cannot clean
            // up; dispose here and let the original failure through.
            s.Dispose();
            throw;
        }
        return s;
    }

    /// <summary>A tap on the open road: the first touch on the driving screen brings the touch controls up.</summary>
    public static void TouchTheRoad(GameSession s)
    {
        s.Host.TapAt(new System.Numerics.Vector2(s.Runtime.Screen.Width * 0.5f, s.Runtime.Screen.Height * 0.55f));
        s.Host.RunFrames(1);
        Assert.True(s.Shown("Controls"), "the touch controls did not come up after a touch");
    }

    private static void WalkTo(GameSession s, string screen)
    {
        switch (screen)
        {
            case "launch":
                s.Start(SceneNames.Launch);
                return;
            case "calendar":
                s.Start(SceneNames.Garage);
                s.Host.RunFrames(5);
                Assert.True(s.Shown("DailyRewardPanel"), "the calendar is not open");
                return;
            case "city-hud":
                // driven with the keyboard: the touch controls stay away
                s.Start(SceneNames.City);
                s.Host.RunFrames(30);
                return;
            case "city-hud-buttons":
                s.Start(SceneNames.City);
                s.Host.RunFrames(28);
                TouchTheRoad(s);
                return;
            case "pause":
                s.Start(SceneNames.City);
                s.Host.RunFrames(10);
                s.Press(Key.Escape);
                Assert.True(s.Shown("PauseCanvas"));
                return;
            case "drift-hud":
                // played by touch: the pedals up, the handbrake in the gear lever's place
                s.Start(SceneNames.DriftArena);
                s.Host.RunFrames(28);
                TouchTheRoad(s);
                return;
            case "drift-results":
                s.Start(SceneNames.DriftArena);
                s.Runtime.FindWithTag(Tags.Player)!.GetComponent<CarDrifting>()!.time = 0.5f;
                Assert.True(s.Host.RunUntil(() => s.Shown(DriftArenaScene.ResultsCanvasName), 600), "no results");
                s.Host.RunFrames(2);
                return;
        }

        s.Start(SceneNames.Garage);
        s.Host.RunFrames(5);
        switch (screen)
        {
            case "main-menu":
                break;
            case "settings":
                s.Tap("OptionsButton");
                break;
            case "controls":
                s.Tap("OptionsButton");
                s.Tap(GarageScene.ControlsScreenButtonName);
                break;
            case "developers":
                s.Tap("CreditsButton");
                break;
            case "mode-choice":
                s.Tap("DriveButton");
                break;
            case "map-choice":
                s.Tap("DriveButton");
                s.Tap("FreeModeButton");
                break;
            case "garage":
                s.Tap("GarageButton");
                s.Host.RunFrames(30);
                break;
            case "customise":
                s.Tap("GarageButton");
                s.Tap("CustomizeButton");
                s.Host.RunFrames(30);
                break;
            case "picker":
                s.Tap("GarageButton");
                s.Tap("ColorPalette");
                s.Host.RunFrames(5);
                Assert.True(s.Shown("Palette"), "the picker did not open");
                break;
            case "smoke-choice":
                s.Tap("GarageButton");
                s.Tap("CustomizeButton");
                s.Tap("WheelSmokeButton");
                s.Host.RunFrames(30);
                break;
            case "help-overlay":
                ControlsOverlay.Ensure(s.Runtime);
                s.Press(Key.F1);
                Assert.True(s.Shown(ControlsOverlay.PanelName));
                break;
            default:
                throw new ArgumentException("no screen named " + screen);
        }
        s.Host.RunFrames(2);
    }
}
