/*
 * Plays the whole game headless through GameSession, presses F1 as a player would and reads the
 * help back from the labels on screen. Each test opens its own session with a fresh data folder,
 * so bindings, language and open panels do not carry over from one to the next. Rows are addressed
 * by object name: the Line helper builds it from a column, a name or value half and a row number,
 * and for a driving action that number is its index in DrivingBindings.Actions. Opening the help
 * comes before any label is read.
 */
using Veltrano.Engine.Input;
using Veltrano.Engine.Services;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.menu;
using Veltrano.Game.scenes;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.e2e;

/// <summary>The F1 help: in every scene, in the saved language, with the keys as bound now; F1 or Escape closes it and nothing else.</summary>
public class ControlsOverlayTests
{
    private const string Panel = ControlsOverlay.PanelName;

    /// <summary>
    /// Line("Keyboard", 3, true) gives "KeyboardValue3", the keys of row 3; with false it gives
    /// "KeyboardName3", the action's name.
    /// </summary>
    private static string Line(string column, int i, bool value) => column + (value ? "Value" : "Name") + i;

    [Fact]
    public void F1_opens_the_help_in_the_launch_scene_the_garage_and_a_city_and_Escape_closes_only_the_help()
    {
        using var s = new GameSession();
        s.Start(SceneNames.Launch);
        s.Press(Key.F1);
        Assert.True(s.Shown(Panel), "no help in the launch scene");
        s.WaitForScene(SceneNames.Garage, 120);
        Assert.True(s.Shown(Panel), "the help did not survive the load of the garage");
        // The overlay carried over from the launch scene must still be the only one; a second made
        // by the garage would fail here.
        Assert.Single(s.Runtime.FindObjectsOfType<ControlsOverlay>());

        // the help covers the menu: its buttons cannot be tapped
        Assert.False(s.CanTap("DriveButton") || s.CanTap("WinRewardButton1"));
        s.Press(Key.Escape);
        Assert.False(s.Shown(Panel));
        Assert.True(s.Shown("DailyRewardPanel"), "Escape closed the help and the calendar together");

        // in a city, Escape closes the help without pausing
        s.Runtime.Scenes.LoadScene(SceneNames.City);
        s.WaitForScene(SceneNames.City, 5);
        s.Host.RunFrames(5);
        Assert.Single(s.Runtime.FindObjectsOfType<ControlsOverlay>());
        s.Press(Key.F1);
        Assert.True(s.Shown(Panel));
        s.Press(Key.Escape);
        Assert.False(s.Shown(Panel));
        var pause = s.Host.Get<PauseMenu>(CityScene.MenuObjectName);
        Assert.False(pause.pauseOn, "Escape closed the help and paused the game");
        Assert.Equal(1f, s.Runtime.Time.TimeScale);

        // F1 toggles; Escape afterwards is the game's again
        s.Press(Key.F1);
        s.Press(Key.F1);
        Assert.False(s.Shown(Panel));
        s.Press(Key.Escape);
        // The counterpart of the check above: with the help closed the same key does pause, so the
        // earlier pass cannot come from Escape being dead in the city.
        Assert.True(pause.pauseOn);
    }

    [Fact]
    public void The_help_lists_the_keys_as_bound_now()
    {
        using var s = new GameSession();
        s.Start(SceneNames.Garage);
        // started straight in the garage (as the desktop's --scene does): the desktop makes the help itself
        ControlsOverlay.Ensure(s.Runtime);
        var b = DrivingBindings.For(s.Runtime);
        s.Press(Key.F1);
        // The position in Actions is the row number in both the Keyboard and the Gamepad column.
        int handbrake = DrivingBindings.Actions.ToList().IndexOf(DrivingAction.Handbrake);
        Assert.Equal("HANDBRAKE", s.Label(Line("Keyboard", handbrake, value: false)));
        Assert.Equal("SPACE", s.Label(Line("Keyboard", handbrake, value: true)));
        Assert.Equal("A", s.Label(Line("Gamepad", handbrake, value: true)));
        int steerLeft = DrivingBindings.Actions.ToList().IndexOf(DrivingAction.SteerLeft);
        Assert.Equal("← / A", s.Label(Line("Keyboard", steerLeft, value: true)));

        // Index 1 is the second key, so Space stays and the row reads "SPACE / X"; the pad holds
        // one button per action, so East replaces A and reads "B".
        b.SetKey(DrivingAction.Handbrake, 1, Key.X);
        b.SetPadButton(DrivingAction.Handbrake, PadButton.East);
        // The help is still open: one frame must be enough to refresh its rows, without closing
        // and reopening it.
        s.Host.RunFrames(1);
        Assert.Equal("SPACE / X", s.Label(Line("Keyboard", handbrake, value: true)));
        Assert.Equal("B", s.Label(Line("Gamepad", handbrake, value: true)));
        // This row is not a driving action, so it is counted from the end of the column instead of
        // looked up in Actions.
        Assert.Equal("THIS HELP", s.Label(Line("Keyboard", ControlsOverlay.KeyboardLineCount - 2, value: false)));
        Assert.Equal("F1", s.Label(Line("Keyboard", ControlsOverlay.KeyboardLineCount - 2, value: true)));
    }

    [Theory]
    [InlineData(SystemLanguage.Turkish, "KONTROLLER", "KLAVYE", "EKRANDA", "F1 ya da Esc: kapat", "EL FRENİ")]
    [InlineData(SystemLanguage.German, "STEUERUNG", "TASTATUR", "AUF DEM BILDSCHIRM", "F1 oder Esc: schließen", "HANDBREMSE")]
    [InlineData(SystemLanguage.English, "CONTROLS", "KEYBOARD", "ON SCREEN", "F1 or Esc: close", "HANDBRAKE")]
    public void The_help_speaks_the_language_the_launch_settled(SystemLanguage device, string title, string keyboard, string onScreen, string close, string handbrake)
    {
        using var s = new GameSession(device);
        // Goes through the launch scene because the language is settled there from the device's,
        // with none saved yet.
        s.Launch();
        s.Press(Key.F1);
        Assert.Equal(title, s.Label("ControlsOverlayTitle"));
        Assert.Equal(keyboard, s.Label("KeyboardHeading"));
        Assert.Equal(onScreen, s.Label("OnScreenHeading"));
        Assert.Equal(close, s.Label("ControlsOverlayCloseHint"));
        int i = DrivingBindings.Actions.ToList().IndexOf(DrivingAction.Handbrake);
        Assert.Equal(handbrake, s.Label(Line("Gamepad", i, value: false)));
    }

    [Theory]
    [InlineData(SystemLanguage.Turkish, "GAZ", "FREN", "EL FRENİ", "ONAR", "KAMERA")]
    [InlineData(SystemLanguage.German, "GAS", "BREMSE", "HANDBREMSE", "REPARIEREN", "KAMERA")]
    [InlineData(SystemLanguage.English, "GAS", "BRAKE", "HAND", "REPAIR", "CAM")]
    public void The_on_screen_column_names_the_buttons_as_the_driving_screen_shows_them(SystemLanguage device, string gas, string brake, string handbrake, string repair, string camera)
    {
        using var s = new GameSession(device);
        s.Launch();
        s.Press(Key.F1);
        var shown = Enumerable.Range(0, ControlsOverlay.ScreenLineCount).Select(i => s.Label(Line("OnScreen", i, value: true))).ToList();
        // Gas and brake must hold the first two rows; the other three may stand anywhere. Contains
        // compares whole labels here, so in English a row reading "HANDBRAKE" would not pass for
        // the button's "HAND".
        Assert.Equal(gas, shown[0]);
        Assert.Equal(brake, shown[1]);
        Assert.Contains(handbrake, shown);
        Assert.Contains(repair, shown);
        Assert.Contains(camera, shown);
    }
}
