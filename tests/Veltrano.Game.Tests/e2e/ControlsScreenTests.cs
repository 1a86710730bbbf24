/*
 * Plays the key-binding screen of the garage through real taps and key presses, and checks three
 * places after each change: the captions on screen, the live DrivingBindings and the settings file
 * on disk. Garage starts a session with a seeded save, OpenControls goes through the settings
 * panel to the screen, Cell names the box of one action and slot, and ControlsInFile reads back
 * what was written. Slots 0 and 1 are the two keys of an action and ControlsScreen.PadSlot is its
 * pad button. Key changes are expected in the file at once, slider changes only after
 * ControlsScreen.SaveDelay.
 */
using System.Text.Json;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.menu;
using Veltrano.Game.scenes;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// The controls screen as a player uses it: open it from the settings panel, tap a box, press the new
/// key or pad button, move the sliders, restore the defaults; what the car does with it at once, and
/// what settings.json (and only settings.json) keeps.
/// </summary>
public class ControlsScreenTests
{
    /// <summary>
    /// Session that starts straight in the garage with the menu free to tap. The language is seeded
    /// into the save, and settingsJson, when given, is the settings file the session starts with;
    /// without it the tests expect no such file until something changes.
    /// </summary>
    private static GameSession Garage(SystemLanguage language = SystemLanguage.English, string? settingsJson = null)
    {
        var s = new GameSession(language, seed: store =>
        {
            // a returning player: today's reward taken, so the calendar does not cover the menu
            store.SetString(SaveKeys.LastGiftDateTime, dailyRewardSystem.WriteDate(new FixedDevice().Now.Date, new FixedDevice().RegionalFormat));
            store.SetInt(SaveKeys.NumberOfDays, 1);
            // The save keeps its own language codes; a language other than Turkish or German falls
            // to "ENG".
            store.SetString(SaveKeys.Language, language switch { SystemLanguage.Turkish => "TR", SystemLanguage.German => "ALM", _ => "ENG" });
        }, settingsJson: settingsJson);
        s.Start(SceneNames.Garage);
        return s;
    }

    /// <summary>
    /// Ends with a check that the screen is up, so a failed opening is reported here and not as a
    /// missing caption later.
    /// </summary>
    private static void OpenControls(GameSession s)
    {
        s.Tap("OptionsButton");
        s.Tap(GarageScene.ControlsScreenButtonName);
        Assert.True(s.Shown(GarageScene.ControlsScreenName), "the controls screen did not open");
    }

    private static string Cell(DrivingAction a, int slot) => GarageScene.RebindCellName(a, slot);

    /// <summary>
    /// Reads the file afresh on each call. The element is cloned because it would otherwise become
    /// unusable once the document is disposed on return. Throws when the file does not exist yet,
    /// so call it only after a save is due.
    /// </summary>
    private static JsonElement ControlsInFile(GameSession s)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(s.SettingsPath));
        return doc.RootElement.GetProperty("controls").Clone();
    }

    [Fact]
    public void Rebinding_the_handbrake_to_H_shows_at_once_drives_the_car_and_is_kept_in_settings_json_only()
    {
        using var s = Garage();
        OpenControls(s);
        Assert.Equal("SPACE", s.Caption(Cell(DrivingAction.Handbrake, 0)));

        s.Tap(Cell(DrivingAction.Handbrake, 0));
        // The ellipsis marks a box that is listening; the next key pressed goes to the binding.
        Assert.Equal("…", s.Caption(Cell(DrivingAction.Handbrake, 0)));
        Assert.Contains("HANDBRAKE", s.Label("ControlsHint"));
        s.Press(Key.H);
        Assert.Equal("H", s.Caption(Cell(DrivingAction.Handbrake, 0)));
        Assert.Equal("Saved.", s.Label("ControlsHint"));
        s.Tap(Cell(DrivingAction.Camera, 0));
        s.Press(Key.V);

        // written to settings.json at once; the saved game holds no binding
        var controls = ControlsInFile(s);
        Assert.Equal("H", controls.GetProperty("bindings").GetProperty("Handbrake").GetString());
        // The pad button was not touched, yet it is in the file: saving writes the untouched
        // bindings along with the changed one.
        Assert.Equal("South", controls.GetProperty("bindings").GetProperty("Pad.Handbrake").GetString());
        // Flushed first, so that the file read next holds the current save and the absence of
        // bindings means something.
        s.Runtime.SavedState.Flush();
        string saved = File.ReadAllText(Path.Combine(s.DataDir, Engine.Saving.SavedState.FileName));
        Assert.DoesNotContain("Handbrake", saved);
        Assert.DoesNotContain("bindings", saved);

        // the car on the road takes H, and Space no longer pulls the handbrake
        s.Escape();
        s.Runtime.Scenes.LoadScene(SceneNames.TestTrack);
        s.WaitForScene(SceneNames.TestTrack, 5);
        s.Host.RunFrames(30);
        var car = s.Controller!;
        // The old key is tried first, alone; held together with H it could not be told apart from
        // it.
        s.Hold(Key.Space);
        s.Host.RunFrames(3);
        Assert.Equal(0f, car.LastInput.Handbrake);
        s.Release(Key.Space);
        s.Hold(Key.H);
        s.Host.RunFrames(3);
        Assert.Equal(1f, car.LastInput.Handbrake);
        s.Release(Key.H);

        // the camera follows its new key, and C no longer switches it
        var camera = s.Runtime.FindObjectOfType<FollowCamera>()!;
        Assert.False(camera.IsHoodView);
        s.Press(Key.C);
        Assert.False(camera.IsHoodView);
        s.Press(Key.V);
        Assert.True(camera.IsHoodView);

        // the next start reads the file
        var again = GameSettings.Load(s.SettingsPath, new DebugLog());
        var bindings = new DrivingBindings();
        bindings.ReadFrom(again.Controls);
        Assert.Equal(Key.H, bindings.GetKey(DrivingAction.Handbrake, 0));
        // Slot 1 was empty before and stays empty: rebinding slot 0 replaces Space and does not
        // push it into the second slot.
        Assert.Equal(Key.None, bindings.GetKey(DrivingAction.Handbrake, 1));
        Assert.Equal(Key.Up, bindings.GetKey(DrivingAction.Throttle, 0));
        Assert.Equal(Key.V, bindings.GetKey(DrivingAction.Camera, 0));
    }

    [Fact]
    public void Escape_cancels_listening_then_closes_the_screen_then_the_settings_panel()
    {
        using var s = Garage();
        OpenControls(s);
        // W sits in slot 1 of the throttle by default, so a cancelled rebinding must bring that
        // caption back.
        s.Tap(Cell(DrivingAction.Throttle, 1));
        Assert.Equal("…", s.Caption(Cell(DrivingAction.Throttle, 1)));

        s.Escape();
        Assert.Equal("W", s.Caption(Cell(DrivingAction.Throttle, 1)));   // nothing bound
        Assert.True(s.Shown(GarageScene.ControlsScreenName));
        Assert.True(s.Shown("OptionsMenu"));

        // Each Escape may close one layer only: first the listening, then this screen, then the
        // settings panel beneath it.
        s.Escape();
        Assert.False(s.Shown(GarageScene.ControlsScreenName));
        Assert.True(s.Shown("OptionsMenu"), "Escape on the controls screen also closed the settings");

        s.Escape();
        Assert.False(s.Shown("OptionsMenu"));
        Assert.True(s.Shown("DriveButton"));
        // Opening the screen and cancelling a box count as no change, so not even the defaults are
        // written.
        Assert.False(File.Exists(s.SettingsPath), "nothing changed, yet settings.json was written");
    }

    [Fact]
    public void A_key_does_one_thing_and_the_games_own_keys_cannot_be_bound()
    {
        using var s = Garage();
        OpenControls(s);

        // W leaves the throttle when it becomes a steering key
        s.Tap(Cell(DrivingAction.SteerLeft, 1));
        s.Press(Key.W);
        Assert.Equal("W", s.Caption(Cell(DrivingAction.SteerLeft, 1)));
        // The key is taken from one slot only; the arrow in slot 0 still drives the throttle.
        Assert.Equal("—", s.Caption(Cell(DrivingAction.Throttle, 1)));
        Assert.Equal("↑", s.Caption(Cell(DrivingAction.Throttle, 0)));

        // J lifts the car: refused, and the box keeps listening for another key
        s.Tap(Cell(DrivingAction.Reset, 0));
        s.Press(Key.J);
        Assert.Equal("…", s.Caption(Cell(DrivingAction.Reset, 0)));
        Assert.Contains("belongs to the game", s.Label("ControlsHint"));
        // No second tap is needed after the refusal, because the box is still listening.
        s.Press(Key.T);
        Assert.Equal("T", s.Caption(Cell(DrivingAction.Reset, 0)));

        // The captions could be right while the car reads something else, so the live bindings are
        // checked as well.
        var b = DrivingBindings.For(s.Runtime);
        Assert.Equal(Key.W, b.GetKey(DrivingAction.SteerLeft, 1));
        Assert.Equal(Key.None, b.GetKey(DrivingAction.Throttle, 1));
        Assert.Equal(Key.T, b.GetKey(DrivingAction.Reset, 0));
    }

    [Fact]
    public void A_pad_button_is_rebound_by_pressing_it_and_the_stick_rows_cannot_be_tapped()
    {
        using var s = Garage();
        OpenControls(s);
        Assert.Equal("X", s.Caption(Cell(DrivingAction.Boost, ControlsScreen.PadSlot)));
        Assert.Equal("Y", s.Caption(Cell(DrivingAction.Camera, ControlsScreen.PadSlot)));
        // Steering on the pad belongs to the stick, so its box shows the stick's name and takes no
        // tap.
        Assert.False(s.CanTap(Cell(DrivingAction.SteerLeft, ControlsScreen.PadSlot)));
        Assert.Equal("LEFT STICK ←", s.Caption(Cell(DrivingAction.SteerLeft, ControlsScreen.PadSlot)));

        // Connected before the tap, so the screen is already dealing with a present pad when it
        // starts to listen.
        s.Host.Input.GamepadConnected = true;
        s.Tap(Cell(DrivingAction.Boost, ControlsScreen.PadSlot));
        Assert.Contains("pad button", s.Label("ControlsHint"));
        // Down for one frame and up for the next, so the game sees a complete press.
        s.Host.Input.SetPadButton(PadButton.North, true);
        s.Host.RunFrames(1);
        s.Host.Input.SetPadButton(PadButton.North, false);
        s.Host.RunFrames(1);
        // Y belonged to the camera: as with keys, the new owner takes the button and the old one
        // is left with a dash.
        Assert.Equal("Y", s.Caption(Cell(DrivingAction.Boost, ControlsScreen.PadSlot)));
        Assert.Equal("—", s.Caption(Cell(DrivingAction.Camera, ControlsScreen.PadSlot)));
        Assert.Equal("North", ControlsInFile(s).GetProperty("bindings").GetProperty("Pad.Boost").GetString());
        Assert.Equal("", ControlsInFile(s).GetProperty("bindings").GetProperty("Pad.Camera").GetString());
    }

    [Fact]
    public void The_sliders_set_dead_zone_and_sensitivity_and_the_defaults_button_restores_everything()
    {
        using var s = Garage();
        OpenControls(s);
        Assert.Equal("12 %", s.Label("DeadZoneValue"));
        Assert.Equal("1.00 ×", s.Label("SensitivityValue"));

        s.TapSlider("DeadZoneSlider", 0.5f);                    // half of 0..0.5
        Assert.Equal("25 %", s.Label("DeadZoneValue"));
        // The far right end of the slider is a sensitivity of 3.
        s.TapSlider("SensitivitySlider", 1f);
        Assert.Equal("3.00 ×", s.Label("SensitivityValue"));
        var b = DrivingBindings.For(s.Runtime);
        Assert.Equal(0.25f, b.DeadZone, 3);
        Assert.Equal(3f, b.Sensitivity, 3);

        // a stick inside the dead zone does nothing; past it the sensitivity scales it
        Assert.Equal(0f, b.Stick(0.24f));
        // 0.35 / 0.75 × 3 is 1.4, so the result is held at full deflection, 1.
        Assert.Equal(1f, b.Stick(0.6f), 3);                     // (0.6 - 0.25) / 0.75 × 3, clamped

        // a drag is many changes: the file is written once the slider has rested half a second
        Assert.False(File.Exists(s.SettingsPath));
        // A tenth of a second past the delay, so the check does not hang on the exact frame of the
        // write.
        s.Host.RunSeconds(ControlsScreen.SaveDelay + 0.1f);
        Assert.Equal(0.25f, ControlsInFile(s).GetProperty("deadZone").GetSingle(), 3);
        Assert.Equal(3f, ControlsInFile(s).GetProperty("sensitivity").GetSingle(), 3);

        // A key is changed as well as the sliders, so the defaults button has both kinds of
        // setting to put back.
        s.Tap(Cell(DrivingAction.Camera, 0));
        s.Press(Key.V);
        s.Tap("ControlsDefaultsButton");
        Assert.True(b.IsDefault);
        Assert.Equal("C", s.Caption(Cell(DrivingAction.Camera, 0)));
        Assert.Equal("12 %", s.Label("DeadZoneValue"));
        // Nothing waits here, unlike after the sliders: the defaults must be in the file by the
        // time the tap returns.
        var controls = ControlsInFile(s);
        Assert.Equal("C", controls.GetProperty("bindings").GetProperty("Camera").GetString());
        Assert.Equal(ControlSettings.DefaultDeadZone, controls.GetProperty("deadZone").GetSingle(), 3);
    }

    [Theory]
    [InlineData(SystemLanguage.Turkish, "TUŞLAR VE OYUN KOLU", "EL FRENİ", "BOŞLUK", "VARSAYILANA DÖN")]
    [InlineData(SystemLanguage.German, "TASTEN UND GAMEPAD", "HANDBREMSE", "LEERTASTE", "STANDARDWERTE")]
    [InlineData(SystemLanguage.English, "KEYS AND GAMEPAD", "HANDBRAKE", "SPACE", "RESTORE DEFAULTS")]
    public void The_screen_speaks_the_saved_language(SystemLanguage language, string title, string handbrake, string space, string defaults)
    {
        using var s = Garage(language);
        Assert.Equal(title, s.Label(GarageScene.ControlsScreenButtonName + "Text"));
        OpenControls(s);
        Assert.Equal(title, s.Label("ControlsTitle"));
        Assert.Equal(handbrake, s.Label("ControlsAction_Handbrake"));
        Assert.Equal(space, s.Caption(Cell(DrivingAction.Handbrake, 0)));
        Assert.Equal(defaults, s.Caption("ControlsDefaultsButton"));
    }

    [Fact]
    public void Bindings_from_a_hand_written_file_apply_and_bad_entries_are_reported_and_keep_their_defaults()
    {
        // Two good bindings and three bad ones: a key that cannot be bound, an action name that
        // does not exist and a key name that does not exist.
        const string json = """
            { "controls": { "bindings": { "Throttle": "I", "Pad.Boost": "East", "Handbrake": "Escape", "Steer": "K", "Brake": "1" },
                            "deadZone": 0.3, "sensitivity": 2 } }
            """;
        using var s = Garage(settingsJson: json);
        var b = DrivingBindings.For(s.Runtime);
        Assert.Equal(Key.I, b.GetKey(DrivingAction.Throttle, 0));
        // Naming one key in the file sets the whole action: the default W in slot 1 goes, it does
        // not stay beside I.
        Assert.Equal(Key.None, b.GetKey(DrivingAction.Throttle, 1));
        Assert.Equal(PadButton.East, b.GetPadButton(DrivingAction.Boost));
        Assert.Equal(Key.Space, b.GetKey(DrivingAction.Handbrake, 0));   // Escape cannot be bound
        Assert.Equal(Key.Down, b.GetKey(DrivingAction.Brake, 0));        // "1" is no key name
        Assert.Equal(0.3f, b.DeadZone, 3);
        Assert.Equal(2f, b.Sensitivity, 3);
        // One line for each bad entry, Handbrake, Steer and Brake, and none for the good ones.
        Assert.Equal(3, s.Log.Lines.Count(l => l.Text.StartsWith("settings: controls.bindings", StringComparison.Ordinal)));

        OpenControls(s);
        Assert.Equal("I", s.Caption(Cell(DrivingAction.Throttle, 0)));
        Assert.Equal("B", s.Caption(Cell(DrivingAction.Boost, ControlsScreen.PadSlot)));
    }

    [Fact]
    public void When_settings_json_cannot_be_written_the_binding_still_drives_and_the_log_says_why()
    {
        using var s = Garage();
        // a folder where the file should be: the write fails
        Directory.CreateDirectory(s.SettingsPath);
        // The folder has to be in place before the rebinding below, since that is what sets off
        // the write.
        OpenControls(s);
        s.Tap(Cell(DrivingAction.Boost, 0));
        s.Press(Key.B);
        Assert.Equal("B", s.Caption(Cell(DrivingAction.Boost, 0)));
        Assert.Equal(Key.B, DrivingBindings.For(s.Runtime).GetKey(DrivingAction.Boost, 0));
        // Exactly one line: the failure is reported, and not again and again while the file stays
        // unwritable.
        Assert.Equal(1, s.Log.Lines.Count(l => l.Text.StartsWith("settings: cannot write", StringComparison.Ordinal)));
    }
}

internal static class GameSessionKeys
{
    /// <summary>Escape, and its release frame.</summary>
    public static void Escape(this GameSession s) => s.Press(Key.Escape);
}
