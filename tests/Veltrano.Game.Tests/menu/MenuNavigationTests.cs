/*
 * Drives the garage scene's menu by taps, Escape and some direct calls, and checks the view,
 * panel, header, camera and scene that result. The current view is held in flags such as menuOn,
 * garageOn and customizeOn, all of them off in the start view. Headers and the camera can follow
 * as frames run, so many tests run frames before reading them. The chosen mode reaches the drive
 * through the name of the loaded scene and the saved "CheckPointMode" value.
 */
using System.Numerics;
using Veltrano.Game.core;

namespace Veltrano.Game.Tests.menu;

/// <summary>The menu's views, panels, the back action and Escape, as a player taps and presses.</summary>
public class MenuNavigationTests
{
    /// <summary>
    /// Each Escape must go back one level and no further, so the flags of both the view left and
    /// the view reached are checked after each press.
    /// </summary>
    [Fact]
    public void Escape_unwinds_the_smoke_choice_then_customise_then_the_garage()
    {
        using var game = new MenuTestHost().StartGarage();
        game.Tap("GarageButton");
        game.Host.RunFrames(2);
        Assert.True(game.Menu.garageOn);
        Assert.Equal("Garage", game.Header);

        // the customise view with the wheel-smoke choice open
        EnterSmokeChoice(game);
        game.Host.RunFrames(1);
        Assert.Equal("Customize", game.Header);

        game.Escape();
        Assert.True(game.Menu.customizeOn);
        Assert.False(game.Menu.smokeOn);
        // leaving the smoke choice by Escape stops the smoke and flames without saving
        var vehicle = game.Carousel.cars[0].GetComponent<Vehicles.VehicleController>()!;
        // No car was paged to, so cars[0] is the car whose emitters EnterSmokeChoice found
        // running. That earlier check is what gives "not emitting" its meaning here.
        Assert.All(vehicle.SmokeEmitters, e => Assert.False(e.Emitting));
        Assert.All(vehicle.ExhaustFlames, e => Assert.False(e.Emitting));
        // The save button belongs to the smoke choice and must go with it, while the button that
        // opens the choice comes back.
        Assert.False(game.Shown("SaveButton"));
        Assert.True(game.Shown("WheelSmokeButton"));

        game.Escape();
        Assert.True(game.Menu.garageOn);
        Assert.False(game.Menu.customizeOn);
        Assert.True(game.Shown("ArrowButtons"));
        game.Host.RunFrames(1);
        Assert.Equal("Garage", game.Header);

        game.Escape();
        Assert.True(game.Menu.menuOn);
        Assert.False(game.Menu.garageOn);
        Assert.True(game.Shown("Buttons"));
        Assert.False(game.Shown("GarageMenu"));
        // The flags change at once but the camera needs time to glide, so ninety frames pass
        // before its position is compared, within 0.05 units.
        game.Host.RunFrames(90);
        Assert.Equal("Veltrano Driving Simulator", game.Header);
        Assert.False(game.Menu.cameraAnimator.Enabled);
        // the camera has glided back to the main-menu anchor
        Assert.True(Vector3.Distance(game.Menu.sceneCamera.Transform.Position, game.Menu.firstCamTransform.Position) < 0.05f,
            $"camera at {game.Menu.sceneCamera.Transform.Position}");
        Assert.False(game.Shown("BackButton"));
    }

    /// <summary>
    /// Opens the smoke choice by direct calls, from a garage view that is already open. It also
    /// confirms that the current car's controller is enabled and its smoke runs, so a caller can
    /// later show that leaving stops it.
    /// </summary>
    private static void EnterSmokeChoice(MenuTestHost game)
    {
        game.Menu.Customize();
        // A frame runs between the two calls so that the customise view is in place before the
        // smoke choice opens on top of it.
        game.Host.RunFrames(1);
        game.Menu.ShowSmokeColor();
        game.Host.RunFrames(2);
        var vehicle = game.Carousel.cars[game.Carousel.currentCar].GetComponent<Vehicles.VehicleController>()!;
        Assert.True(vehicle.Enabled);
        Assert.All(vehicle.SmokeEmitters, e => Assert.True(e.Emitting));
    }

    [Fact]
    public void Escape_in_the_garage_view_glides_back_to_the_main_menu_with_the_title()
    {
        using var game = new MenuTestHost(s => s.SetString("Language", "TR")).StartGarage();
        game.Tap("GarageButton");
        // The header would be right sooner; the sixty frames are for the camera to reach the
        // garage anchor checked below.
        game.Host.RunFrames(60);
        Assert.Equal("Garaj", game.Header);
        Assert.False(game.Menu.cameraAnimator.Enabled);
        Assert.True(Vector3.Distance(game.Menu.sceneCamera.Transform.Position, game.Menu.garageCameraTransform.Position) < 0.05f);

        game.Escape();
        game.Host.RunFrames(60);
        Assert.Equal("Veltrano Sürüş Simulator", game.Header);
        Assert.False(game.Menu.cameraAnimator.Enabled);
    }

    [Fact]
    public void Backing_out_of_the_map_choice_clears_the_modes_so_free_mode_then_City_loads_free_roam()
    {
        using var game = new MenuTestHost().StartGarage();
        game.Tap("DriveButton");
        Assert.True(game.Shown("GameModeMenu"));
        Assert.True(game.Shown("BackButton"));
        game.Tap("CheckpointModeButton");
        // The mode is saved as soon as it is tapped, before a map is chosen. Backing out must
        // therefore reset the saved value as well as the flag.
        Assert.Equal(1, game.Saved.GetInt("CheckPointMode"));
        Assert.True(game.Shown("MapSelectMenu"));
        Assert.False(game.Shown("GameModeMenu"));

        game.Escape();
        Assert.True(game.Shown("GameModeMenu"));
        Assert.False(game.Shown("MapSelectMenu"));
        Assert.False(game.Menu.isCheckpointMode);
        Assert.False(game.Menu.isTrafficMode);
        Assert.False(game.Menu.isFreeMode);
        // Free roam and checkpoint drives load the same "City" scene, so a 1 left here would be
        // carried into the free drive started below.
        Assert.Equal(0, game.Saved.GetInt("CheckPointMode"));

        // traffic chosen then backed out of is cleared too
        game.Tap("TrafficModeButton");
        // This time the way back is the button and not Escape; both have to clear the mode.
        game.Tap("BackButton");
        Assert.False(game.Menu.isTrafficMode);

        game.Tap("FreeModeButton");
        game.Tap("City1Button");
        game.Host.RunFrames(1);
        Assert.Equal(SceneNames.City, game.Runtime.ActiveSceneName);
        Assert.Equal(0, game.Saved.GetInt("CheckPointMode"));
    }

    /// <summary>
    /// Traffic has scenes of its own, while free and checkpoint mode share one per map: both give
    /// "City2" for the second map.
    /// </summary>
    [Theory]
    [InlineData("TrafficModeButton", "City2Button", "City2 With Traffic")]
    [InlineData("FreeModeButton", "City2Button", "City2")]
    [InlineData("CheckpointModeButton", "City2Button", "City2")]
    [InlineData("TrafficModeButton", "City1Button", "City With Traffic")]
    [InlineData("CheckpointModeButton", "City1Button", "City")]
    public void The_mode_and_the_map_choose_the_scene(string mode, string map, string scene)
    {
        using var game = new MenuTestHost().StartGarage();
        game.Tap("DriveButton");
        game.Tap(mode);
        game.Tap(map);
        // one frame of the loading screen is drawn over the menu before the city is built
        Assert.Equal(SceneNames.Garage, game.Runtime.ActiveSceneName);
        Assert.True(game.Shown("LoadingScreen"));
        game.Host.RunFrames(1);
        Assert.Equal(scene, game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void Drift_mode_requests_an_interstitial_and_loads_the_arena_at_once()
    {
        using var game = new MenuTestHost().StartGarage();
        game.Tap("DriveButton");
        // Counted after the mode menu is open, so the difference of one belongs to the drift tap
        // alone.
        int before = game.Ads.Interstitials;
        game.Tap("DriftModeButton");
        Assert.Equal(before + 1, game.Ads.Interstitials);
        // The loading screen follows straight from the mode button: the arena has no map choice in
        // between.
        Assert.True(game.Shown("LoadingScreen"));
        game.Host.RunFrames(1);
        Assert.Equal(SceneNames.DriftArena, game.Runtime.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_map_name_loads_nothing()
    {
        using var game = new MenuTestHost().StartGarage();
        // OpenScene is called directly to pass a name that neither map uses.
        game.Menu.OpenScene("City3");
        game.Host.RunFrames(2);
        Assert.Equal(SceneNames.Garage, game.Runtime.ActiveSceneName);
        // The one load counted is the garage itself; a drive would have made it two.
        Assert.Equal(1, game.Runtime.Scenes.LoadCount);
    }

    /// <summary>
    /// The "FR" row repeats the English texts, since an unknown code falls back to English. The
    /// title differs in Turkish alone.
    /// </summary>
    [Theory]
    [InlineData("TR", "Veltrano Sürüş Simulator", "Garaj", "Özelleştir", "Ayarlar", "Geliştiriciler", "Günlük Ödül")]
    [InlineData("ALM", "Veltrano Driving Simulator", "Garage", "Anpassen", "Einstellungen", "Entwickler", "Tägliche Belohnung")]
    [InlineData("ENG", "Veltrano Driving Simulator", "Garage", "Customize", "Settings", "Developers", "Daily Reward")]
    [InlineData("FR", "Veltrano Driving Simulator", "Garage", "Customize", "Settings", "Developers", "Daily Reward")]
    public void Headers_follow_the_language(string code, string title, string garage, string customise, string settings, string developers, string reward)
    {
        using var game = new MenuTestHost(s => s.SetString("Language", code)).StartGarage();
        var menu = game.Menu;

        game.Tap("OptionsButton");
        game.Host.RunFrames(1);
        Assert.Equal(settings, game.Header);
        game.Escape();
        Assert.Equal(title, game.Header);

        // while the settings are open in the main-menu view the title does not overwrite them
        game.Tap("GarageButton");
        // A trip into the garage and back leaves menuOn set, which it is not in the start view, so
        // the settings now open over a view that has a title to show.
        game.Escape();
        game.Tap("OptionsButton");
        // Several frames give the title the chance to replace the settings header, which it must
        // not do while the panel is open.
        game.Host.RunFrames(3);
        Assert.True(menu.menuOn);
        Assert.Equal(settings, game.Header);
        game.Escape();
        game.Host.RunFrames(1);
        Assert.Equal(title, game.Header);

        game.Tap("CreditsButton");
        game.Host.RunFrames(2);
        Assert.Equal(developers, game.Header);
        game.Escape();

        game.Tap("GarageButton");
        game.Host.RunFrames(1);
        Assert.Equal(garage, game.Header);
        // The flags are set by hand, without calling Customize, to show that the next frame takes
        // the header from them.
        menu.garageOn = false;
        menu.customizeOn = true;
        game.Host.RunFrames(1);
        Assert.Equal(customise, game.Header);

        menu.DailyRewardHeaderText("On");
        Assert.Equal(reward, game.Header);
        // No frame runs around these calls, so each header read is the one the call itself wrote.
        // "Off" gives the title even though customizeOn is still set.
        menu.DailyRewardHeaderText("Off");
        Assert.Equal(title, game.Header);
    }

    [Fact]
    public void Escape_in_the_start_view_with_nothing_open_changes_nothing()
    {
        using var game = new MenuTestHost().StartGarage();
        string header = game.Header;
        game.Escape();
        Assert.False(game.Menu.menuOn || game.Menu.garageOn || game.Menu.customizeOn);
        Assert.True(game.Shown("Buttons"));
        Assert.Equal(header, game.Header);
        // Going back can reach the ad service, as closing the settings does with HideBanner, so an
        // Escape with nothing to close must leave its call list empty.
        Assert.Empty(game.Ads.Calls);
    }

    [Fact]
    public void Escape_closes_an_open_promotion_panel_or_calendar()
    {
        using var game = new MenuTestHost().StartGarage();
        var menu = game.Menu;
        // The panel is opened by hand, and Escape has to close it although no view flag is set.
        menu.advertisementPanel.SetActive(true);
        game.Escape();
        Assert.False(menu.advertisementPanel.ActiveInHierarchy);

        // the calendar as its button leaves it: main buttons hidden, header on the reward
        menu.menuOn = true;
        // The state is set up piece by piece because Escape must undo all of it: close the
        // calendar, bring back both sets of buttons and restore the title.
        menu.dailyRewardPanel.SetActive(true);
        menu.buttons.SetActive(false);
        menu.dailyRewardButton.SetActive(false);
        menu.DailyRewardHeaderText("On");
        game.Escape();
        Assert.False(menu.dailyRewardPanel.ActiveInHierarchy);
        Assert.True(menu.buttons.ActiveInHierarchy);
        Assert.True(menu.dailyRewardButton.ActiveInHierarchy);
        Assert.Equal("Veltrano Driving Simulator", game.Header);
    }

    [Fact]
    public void The_back_button_is_hidden_while_the_main_buttons_show_and_no_panel_is_open()
    {
        using var game = new MenuTestHost().StartGarage();
        game.Tap("OptionsButton");
        Assert.True(game.Shown("BackButton"));
        game.Tap("BackButton");
        game.Host.RunFrames(1);
        Assert.True(game.Shown("Buttons"));
        Assert.False(game.Shown("BackButton"));
        // Looks for this one call among the recorded ones, so other ad calls made on the way do
        // not matter.
        Assert.Contains("HideBanner", game.Ads.Calls);

        // showing it by hand while the buttons are up lasts no longer than the next frame
        game.Menu.backButton.SetActive(true);
        // The button's visibility is worked out again as frames run, so code that wants it shown
        // must change the view or open a panel, not just activate it.
        game.Host.RunFrames(1);
        Assert.False(game.Shown("BackButton"));
    }

    [Fact]
    public void The_menu_start_clears_the_checkpoint_hand_over_and_sets_the_new_game_label()
    {
        using var game = new MenuTestHost(s =>
        {
            // All values must be in the save before StartGarage, because the menu acts on them as
            // it starts. The 1 here is what an earlier checkpoint choice would leave behind.
            s.SetInt("CheckPointMode", 1);
            s.SetInt("FirstPlay", 1);
            s.SetInt("ChangedCars", 1);
            s.SetInt("DownloadGame", 1);
        }).StartGarage();
        Assert.Equal(0, game.Saved.GetInt("CheckPointMode"));
        // With "DownloadGame" saved as 1 the label invites to play, and the bonus text beside it
        // stays hidden.
        Assert.Equal("Play Dravonique", game.Menu.downloadNewGameText.Value);
        Assert.False(game.Menu.bonusNewGameText.ActiveInHierarchy);
        Assert.False(game.Shown("OptionsMenu") || game.Shown("InfoMenu") || game.Shown("GarageMenu"));
    }
}
