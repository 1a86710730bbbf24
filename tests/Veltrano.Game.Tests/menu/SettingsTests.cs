/*
 * Drives the garage menu and the settings component through a test host and compares the places
 * where a choice shows: the saved values, the runtime's VehicleSettings, and the widgets, screen
 * or audio. Saved values are seeded through the host's constructor, before a scene starts, so the
 * start-up tests see what the start makes of them; the others then tap buttons by name or set a
 * slider. The first class works in the garage scene, while the second mostly registers a bare
 * scene under a real scene name, so that CheckSettings meets that name without a map. Interstitial
 * and log counts are running totals for a host, so they include whatever menu creation caused.
 */
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.menu;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.menu;

/// <summary>The options panel and the settings applier, as the player sets them.</summary>
public class SettingsTests
{
    /// <summary>
    /// The seed goes to the constructor, so the saved values are in place before the garage starts,
    /// and the tap comes last because the button belongs to the running menu. The caller owns the
    /// returned host and disposes it.
    /// </summary>
    private static MenuTestHost OpenOptions(Action<Engine.Saving.SavedState>? seed = null)
    {
        var game = new MenuTestHost(seed).StartGarage();
        game.Tap("OptionsButton");
        return game;
    }

    /// <summary>Which of the six steering pictures a button shows (-1 for none of them).</summary>
    private static int Picture(MenuTestHost game, string button)
    {
        var image = game.Host.Find(button).GetComponent<Image>()!;
        // Sprite and tint must both match, so one sprite in two tints counts as two pictures. The
        // tests read the list as pairs: 0 and 1 for tilt, 2 and 3 for the wheel, 4 and 5 for the
        // buttons, with the odd index of each pair meaning selected.
        return game.Menu.controlSprites.FindIndex(p => p.Sprite == image.Sprite && p.Tint == image.Color);
    }

    [Fact]
    public void A_fresh_install_saves_tilt_and_shows_the_tilt_picture_selected()
    {
        // No seed is passed, so the "Tilt" read back below must have been written by the start
        // itself.
        using var game = new MenuTestHost().StartGarage();
        Assert.Equal("Tilt", game.Saved.GetString("ControlType"));
        var settings = VehicleSettings.For(game.Runtime);
        Assert.True(settings.UseAccelerometerForSteering);
        Assert.False(settings.UseSteeringWheelForSteering);
        // Pictures 1, 2 and 4 together mean that tilt is selected and the other two are not.
        Assert.Equal(1, Picture(game, "TiltControl"));
        Assert.Equal(2, Picture(game, "SteeringWheelControl"));
        Assert.Equal(4, Picture(game, "ButtonControl"));
        Assert.Equal(0, game.Ads.Interstitials);
    }

    [Theory]
    [InlineData("Steering Wheel", 1)]
    [InlineData("Tilt", 0)]
    [InlineData("Buttons", 0)]
    public void Only_a_saved_steering_wheel_requests_an_interstitial_when_the_menu_is_created(string saved, int interstitials)
    {
        // Nothing is tapped, so the count comes from menu creation alone, and the saved type must
        // come through it unchanged.
        using var game = new MenuTestHost(s => s.SetString("ControlType", saved)).StartGarage();
        Assert.Equal(interstitials, game.Ads.Interstitials);
        Assert.Equal(saved, game.Saved.GetString("ControlType"));
    }

    /// <summary>
    /// The three picture columns hold one odd index per row, since choosing one control must also
    /// deselect the others. The wheel row, for example, expects 0, 3 and 4: tilt off, wheel on,
    /// buttons off.
    /// </summary>
    [Theory]
    [InlineData("SteeringWheelControl", "Steering Wheel", false, true, 0, 3, 4, 1)]
    [InlineData("ButtonControl", "Buttons", false, false, 0, 2, 5, 0)]
    [InlineData("TiltControl", "Tilt", true, false, 1, 2, 4, 0)]
    public void The_steering_buttons_set_steering_pictures_and_the_saved_type(string button, string type, bool tilt, bool wheel,
        int tiltPicture, int wheelPicture, int buttonsPicture, int interstitials)
    {
        // Starting from "Buttons" keeps the interstitial count at 0 through menu creation, so the
        // total checked at the end belongs to the tap. It also makes the ButtonControl row a tap
        // on the choice that is already active.
        using var game = OpenOptions(s => s.SetString("ControlType", "Buttons"));
        game.Tap(button);
        var settings = VehicleSettings.For(game.Runtime);
        Assert.Equal(type, game.Saved.GetString("ControlType"));
        Assert.Equal(tilt, settings.UseAccelerometerForSteering);
        Assert.Equal(wheel, settings.UseSteeringWheelForSteering);
        Assert.Equal(tiltPicture, Picture(game, "TiltControl"));
        Assert.Equal(wheelPicture, Picture(game, "SteeringWheelControl"));
        Assert.Equal(buttonsPicture, Picture(game, "ButtonControl"));
        Assert.Equal(interstitials, game.Ads.Interstitials);
    }

    [Fact]
    public void An_unknown_control_type_is_saved_unchanged_and_changes_nothing_else()
    {
        using var game = new MenuTestHost(s => s.SetString("ControlType", "Steering Wheel")).StartGarage();
        var settings = VehicleSettings.For(game.Runtime);
        // A saved steering wheel has already requested an interstitial at creation, so the later
        // check compares with this count and not with zero.
        int ads = game.Ads.Interstitials;
        // The handler is called directly, because this lets the test pass a name outside the three
        // types that the steering buttons save.
        game.Menu.Control("Joystick");
        Assert.Equal("Joystick", game.Saved.GetString("ControlType"));
        Assert.True(settings.UseSteeringWheelForSteering);
        Assert.False(settings.UseAccelerometerForSteering);
        Assert.Equal(3, Picture(game, "SteeringWheelControl"));
        Assert.Equal(0, Picture(game, "TiltControl"));
        Assert.Equal(ads, game.Ads.Interstitials);
    }

    [Theory]
    [InlineData("", "MPH", "KMH")]
    [InlineData("KMH", "MPH", "KMH")]
    [InlineData("MPH", "KMH", "MPH")]
    public void Pressing_the_units_button_twice_returns_to_the_first_unit(string saved, string afterOne, string afterTwo)
    {
        // An empty string stands for a key that is not written at all, so that row covers the unit
        // shown when nothing was ever saved.
        using var game = OpenOptions(s => { if (saved != "") s.SetString("Units", saved); });
        var settings = VehicleSettings.For(game.Runtime);
        // Two presses make a full cycle, so the unit expected after the second press is also the
        // one shown before the first. A saved MPH, for example, goes MPH, KMH, MPH.
        Assert.Equal(afterTwo, game.Label("KMHChangerButtonText"));

        game.Tap("KMHChangerButton");
        Assert.Equal(afterOne, game.Label("KMHChangerButtonText"));
        Assert.Equal(afterOne, game.Saved.GetString("Units"));
        Assert.Equal(afterOne == "MPH" ? SpeedUnits.MPH : SpeedUnits.KMH, settings.Units);

        game.Tap("KMHChangerButton");
        Assert.Equal(afterTwo, game.Label("KMHChangerButtonText"));
        Assert.Equal(afterTwo, game.Saved.GetString("Units"));
        Assert.Equal(afterTwo == "MPH" ? SpeedUnits.MPH : SpeedUnits.KMH, settings.Units);
    }

    [Theory]
    [InlineData("QualityLOW", 0, 540, 1170)]
    [InlineData("QualityMEDIUM", 1, 1081, 2340)]
    [InlineData("QualityHIGH", 2, 1081, 2340)]
    public void Quality_buttons_set_the_level_and_low_halves_the_stored_screen_size(string button, int level, int width, int height)
    {
        // The odd width shows the rounding: half of 1081 is 540 with the remainder dropped, while
        // 2340 halves evenly to 1170. Medium and high must give back the stored size in full.
        using var game = OpenOptions(s => { s.SetInt("ScreenWidth", 1081); s.SetInt("ScreenHeight", 2340); });
        game.Tap(button);
        Assert.Equal(level, game.Runtime.Screen.QualityLevel);
        Assert.Equal(level, game.Saved.GetInt("QualityLevel"));
        Assert.Equal(width, game.Runtime.Screen.RenderWidth);
        Assert.Equal(height, game.Runtime.Screen.RenderHeight);
        Assert.True(game.Runtime.Screen.FullScreen);
    }

    [Fact]
    public void The_gear_slider_saves_the_lever_and_only_switching_it_on_requests_an_interstitial()
    {
        using var game = OpenOptions();
        var slider = game.Menu.gearChangerSlider;
        // Assigning Value runs the slider's change handler just as a player's drag would, so no
        // tap is needed.
        slider.Value = 1f;
        Assert.Equal(1, game.Saved.GetInt("Gear"));
        Assert.Equal(1, game.Host.Log.Count("gear olacak"));
        Assert.Equal(1, game.Ads.Interstitials);

        slider.Value = 0f;
        Assert.Equal(0, game.Saved.GetInt("Gear"));
        Assert.Equal(1, game.Host.Log.Count("gear olmayacak"));
        // The total is still the 1 from switching on, which shows that switching off requested
        // nothing.
        Assert.Equal(1, game.Ads.Interstitials);
    }

    [Fact]
    public void A_saved_gear_lever_moves_the_slider_at_menu_creation_which_runs_its_handler()
    {
        // Nobody touches the slider here. Restoring the saved 1 changes its value, and that change
        // runs the same handler as a move by the player, so the log line and the interstitial
        // request come with it. Code added to the handler will therefore also run at menu
        // creation.
        using var game = new MenuTestHost(s => s.SetInt("Gear", 1)).StartGarage();
        Assert.Equal(1f, game.Menu.gearChangerSlider.Value);
        Assert.Equal(1, game.Host.Log.Count("gear olacak"));
        Assert.Equal(1, game.Ads.Interstitials);
    }

    [Fact]
    public void The_mute_toggles_pause_music_and_all_audio_and_save_the_choice()
    {
        using var game = OpenOptions();
        var music = game.Menu.music!;
        Assert.True(music.IsPlaying);

        game.Tap("MusicToggle");
        Assert.True(music.IsPaused);
        // The saved number is a mute flag: 1 means silent and 0 means playing, the same way round
        // as the toggle, which is on when muted.
        Assert.Equal(1, game.Saved.GetInt("Music"));
        game.Tap("MusicToggle");
        Assert.True(music.IsPlaying);
        Assert.Equal(0, game.Saved.GetInt("Music"));

        // This toggle pauses the runtime's audio as a whole, where the music toggle pauses only
        // the menu's own music source.
        game.Tap("SoundToggle");
        Assert.True(game.Runtime.Audio.Paused);
        Assert.Equal(1, game.Saved.GetInt("Sound"));
        game.Tap("SoundToggle");
        Assert.False(game.Runtime.Audio.Paused);
        Assert.Equal(0, game.Saved.GetInt("Sound"));
    }

    [Fact]
    public void The_menu_start_turns_the_toggles_on_for_saved_mutes()
    {
        using var game = new MenuTestHost(s => { s.SetInt("Music", 1); s.SetInt("Sound", 1); }).StartGarage();
        Assert.True(game.Menu.musicToggle.IsOn);
        Assert.True(game.Menu.soundToggle.IsOn);
        Assert.True(game.Menu.music!.IsPaused);
        Assert.True(game.Runtime.Audio.Paused);
    }
}

/// <summary>The settings applier in the garage and in the scenes it is reused in.</summary>
public class CheckSettingsTests
{
    /// <summary>A bare scene with the applier, an optional gear lever and the player's car, under a scene name.</summary>
    private static (MenuTestHost Game, GameObject Gear, VehicleController Car) Fixture(string sceneName, Action<Engine.Saving.SavedState> seed)
    {
        var game = new MenuTestHost(seed);
        GameObject gear = null!;
        VehicleController car = null!;
        // The scene name is the input under test, since the same three objects are built whatever
        // it is. The callback runs during Start below, which fills gear and car before they are
        // returned.
        game.Runtime.Scenes.Register(sceneName, rt =>
        {
            car = rt.CreateObject("PlayerCar").AddComponent<VehicleController>();
            gear = rt.CreateObject("GearLever");
            // The lever is assigned only after AddComponent has returned, so CheckSettings can
            // first use it in a step that runs later than its adding.
            rt.CreateObject("Settings").AddComponent<CheckSettings>().gear = gear;
        });
        game.Host.Start(sceneName);
        return (game, gear, car);
    }

    [Fact]
    public void In_a_city_scene_a_saved_gear_lever_shows_and_the_car_shifts_semi_automatically_a_tenth_of_a_second_later()
    {
        var (game, gear, car) = Fixture(SceneNames.City, s => { s.SetInt("Gear", 1); s.SetString("Units", "MPH"); s.SetString("ControlType", "Buttons"); });
        // A tuple deconstruction cannot be a using declaration, so a second variable takes over
        // disposing the host.
        using var _ = game;
        var settings = VehicleSettings.For(game.Runtime);
        Assert.True(gear.ActiveSelf);
        Assert.Equal(ControllerType.Mobile, settings.ControllerType);
        Assert.Equal(SpeedUnits.MPH, settings.Units);
        Assert.False(settings.UseAccelerometerForSteering || settings.UseSteeringWheelForSteering);
        Assert.False(car.SemiAutomaticGear);
        // Three frames at 60 a second are 0.05 s, half of the tenth of a second, so the shift must
        // not have happened yet.
        game.Host.RunFrames(3);
        Assert.False(car.SemiAutomaticGear);
        Assert.True(game.Host.RunUntil(() => car.SemiAutomaticGear, 10));
        Assert.Equal(1, car.Direction);
    }

    [Fact]
    public void In_a_city_scene_without_the_gear_lever_saved_the_lever_hides()
    {
        var (game, gear, car) = Fixture(SceneNames.City2WithTraffic, s => s.SetInt("Gear", 0));
        using var _ = game;
        // Objects are created active, so an inactive lever shows that the applier hid it.
        Assert.False(gear.ActiveSelf);
        // Twenty frames are about a third of a second, well past the delay after which the shift
        // comes when the lever is saved.
        game.Host.RunFrames(20);
        Assert.False(car.SemiAutomaticGear);
    }

    [Fact]
    public void In_the_drift_arena_the_lever_is_left_alone_and_automatic_gear_goes_on()
    {
        // Gear is saved as 1, as in the first city case, so the arena is tested against a player
        // who asked for the lever.
        var (game, gear, _) = Fixture(SceneNames.DriftArena, s => s.SetInt("Gear", 1));
        using var __ = game;
        var settings = VehicleSettings.For(game.Runtime);
        Assert.True(gear.ActiveSelf);
        Assert.True(settings.UseAutomaticGear);
        Assert.Equal(ControllerType.Mobile, settings.ControllerType);
    }

    [Fact]
    public void In_the_garage_the_controller_is_the_keyboard_and_the_saved_quality_applies()
    {
        using var game = new MenuTestHost(s => { s.SetInt("QualityLevel", 1); s.SetString("ControlType", "Steering Wheel"); });
        // The settings exist on the runtime before any scene starts. Setting Mobile first means
        // that the Keyboard found afterwards was put there by the garage start and is no leftover
        // default.
        VehicleSettings.For(game.Runtime).ControllerType = ControllerType.Mobile;
        game.StartGarage();
        var settings = VehicleSettings.For(game.Runtime);
        Assert.Equal(ControllerType.Keyboard, settings.ControllerType);
        Assert.Equal(1, game.Runtime.Screen.QualityLevel);
        Assert.True(settings.UseSteeringWheelForSteering);
    }

    [Fact]
    public void At_low_quality_the_start_logs_the_stored_size_then_renders_at_half_and_logs_the_screen()
    {
        var (game, _, _) = Fixture(SceneNames.City, s =>
        {
            s.SetInt("FirstPlay", 1);
            s.SetInt("QualityLevel", 0);
            s.SetInt("ScreenWidth", 1081);
            s.SetInt("ScreenHeight", 2340);
        });
        using var __ = game;
        var lines = game.Host.Log.Texts;
        // The first "1081" in the log marks the stored width, and the stored height must be the
        // very next line. Log lines written between the two would break this test.
        int w = lines.ToList().IndexOf("1081");
        Assert.True(w >= 0, string.Join(" | ", lines));
        Assert.Equal("2340", lines[w + 1]);
        Assert.Equal(540, game.Runtime.Screen.RenderWidth);
        Assert.Equal(1170, game.Runtime.Screen.RenderHeight);
        Assert.Contains("width" + game.Runtime.Screen.Width, lines);
        Assert.Contains("height" + game.Runtime.Screen.Height, lines);
    }

    [Fact]
    public void A_screen_size_never_captured_leaves_the_resolution_alone()
    {
        // Low quality halves the stored size, but here no size was stored. The render size must
        // stay at 1280 by 720 and not shrink to half of nothing.
        var (game, _, _) = Fixture(SceneNames.City, s => { s.SetInt("FirstPlay", 1); s.SetInt("QualityLevel", 0); });
        using var __ = game;
        Assert.Equal(1280, game.Runtime.Screen.RenderWidth);
        Assert.Equal(720, game.Runtime.Screen.RenderHeight);
    }
}
