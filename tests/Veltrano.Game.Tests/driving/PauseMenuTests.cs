/*
 * Plays a city scene through a headless host, tapping buttons and pressing keys, and reads the
 * outcome from the time scale, the canvases, the saved values and the log of advert calls. Each
 * test starts its own host, which its using declaration disposes of at the end. Paused and Running
 * judge the whole screen state, while CallsSince cuts the advert log at a count the test took just
 * before the action it cares about. That count must be read before the tap, or the calls under
 * test fall outside the slice.
 */
using Veltrano.Engine.Audio;
using Veltrano.Engine.Input;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Hud;

namespace Veltrano.Game.Tests.driving;

/// <summary>The pause screen of a city scene, tapped and keyed as a player does.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// Three things must agree: the clock stopped, the pause canvas up and the driving display
    /// hidden. This is not the opposite of Running, so a half-finished switch, such as a stopped
    /// clock with both canvases showing, fails both checks.
    /// </summary>
    private static bool Paused(DrivingTestHost game) =>
        game.Runtime.Time.TimeScale == 0f && game.Host.Find("PauseCanvas").ActiveSelf && !game.Host.Find(VehicleHud.CanvasName).ActiveSelf;

    private static bool Running(DrivingTestHost game) =>
        game.Runtime.Time.TimeScale == 1f && !game.Host.Find("PauseCanvas").ActiveSelf && game.Host.Find(VehicleHud.CanvasName).ActiveSelf;

    /// <summary>
    /// Copies the log from index from onwards, so with 3 calls logged before the tap the result
    /// starts at the fourth. ToList takes a snapshot that later calls do not change.
    /// </summary>
    private static List<string> CallsSince(DrivingTestHost game, int from) => game.Ads.Calls.Skip(from).ToList();

    [Fact]
    public void The_pause_button_pauses_and_resume_plays_on_with_an_interstitial()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        Assert.True(Running(game));
        game.Tap("PauseButton");
        Assert.True(Paused(game));
        Assert.True(game.Pause.pauseOn);

        // Counted after pausing, so the comparison below covers the resume alone and needs exactly
        // one call.
        int before = game.Ads.Calls.Count;
        game.Tap("ResumeButton");
        Assert.True(Running(game));
        Assert.Equal(new[] { "ShowInterstitial" }, CallsSince(game, before));
    }

    [Fact]
    public void Escape_in_two_frames_pauses_and_resumes_without_an_interstitial()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        // Counted before the first key press, so the empty list at the end covers both the pause
        // and the resume.
        int before = game.Ads.Calls.Count;
        game.Press(Key.Escape);
        Assert.True(Paused(game));
        game.Press(Key.Escape);
        Assert.True(Running(game));
        Assert.Empty(CallsSince(game, before));
    }

    [Fact]
    public void While_paused_nothing_moves_and_no_timed_call_comes_due()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        // The key stays down through the pause. The car is given 60 frames under throttle first,
        // because a car that had never been driven would also pass the position check.
        game.Host.Input.HoldKey(Key.W);
        game.Host.RunFrames(60);
        game.Tap("PauseButton");
        var at = game.Car.Transform.Position;
        double time = game.Runtime.Time.Time;
        game.Host.RunFrames(120);
        Assert.Equal(at, game.Car.Transform.Position);
        // Exact equality holds because a time scale of 0 adds nothing to the game clock, and a
        // call timed on that clock cannot come due while it stands still.
        Assert.Equal(time, game.Runtime.Time.Time);
        game.Host.Input.ReleaseKey(Key.W);
    }

    [Fact]
    public void The_window_losing_the_focus_pauses_like_the_pause_button()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        // Focus is set and run for two frames first, so that clearing it below is a real change
        // from focused to unfocused.
        game.Runtime.Screen.Focused = true;
        game.Host.RunFrames(2);
        Assert.True(Running(game));
        game.Runtime.Screen.Focused = false;
        game.Host.RunFrames(2);
        Assert.True(Paused(game));
        // coming back does not resume by itself: the player resumes
        game.Runtime.Screen.Focused = true;
        game.Host.RunFrames(5);
        Assert.True(Paused(game));
        game.Tap("ResumeButton");
        Assert.True(Running(game));
    }

    [Fact]
    public void Restart_from_the_pause_reloads_the_scene_at_full_speed_without_an_advert_of_its_own()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 100)).Start(SceneNames.CityWithTraffic);
        game.Tap("PauseButton");
        int loads = game.Runtime.Scenes.LoadCount;
        int before = game.Ads.Calls.Count;
        game.Leave("RestartButton", SceneNames.CityWithTraffic);
        // Exactly one load more than before the tap: the scene was loaded again, and not twice.
        Assert.Equal(loads + 1, game.Runtime.Scenes.LoadCount);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        // what follows is the reloaded scene's own start: the banner and its first-frame interstitial
        Assert.DoesNotContain("HideBanner", CallsSince(game, before));
        game.Host.RunFrames(2);
        Assert.True(Running(game));
        // The seeded 100 must outlast the reload, so restarting neither pays nor costs the player
        // anything.
        Assert.Equal(100, game.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void Return_to_menu_asks_for_an_interstitial_then_hides_the_banner_before_the_garage_loads()
    {
        using var game = new DrivingTestHost(s =>
        {
            s.SetInt(SaveKeys.Money, 100);
            s.SetInt(SaveKeys.FirstPlay, 1);
            s.SetInt(SaveKeys.ChangedCars, 1);
        }).Start(SceneNames.City);
        game.Tap("PauseButton");
        int before = game.Ads.Calls.Count;
        // The load writes a marker into the advert log itself, so one list shows the order of
        // adverts and loading. Subscribing after Start keeps the city's own load out of it.
        game.Runtime.SceneLoaded += _ => game.Ads.Calls.Add("(scene loaded)");
        game.Leave("ReturnMenuButton", SceneNames.Garage);
        // Only the first three entries count, since whatever the garage logs after its load is not
        // in question here.
        Assert.Equal(new[] { "ShowInterstitial", "HideBanner", "(scene loaded)" }, CallsSince(game, before).Take(3));
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Equal(100, game.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void Leaving_shows_the_loading_overlay()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var overlay = game.Host.Find("LoadingScreen");
        Assert.False(overlay.ActiveSelf);
        // Called directly with no frame run afterwards, so the overlay has to be up by the time
        // Restart returns.
        game.Pause.Restart();
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("Loading...", game.Label("LoadingText").Value);
    }

    [Fact]
    public void The_steering_buttons_set_the_control_and_the_wheel_asks_for_an_interstitial()
    {
        // The control type is seeded before the scene starts, because the check on the button's
        // sprite comes before anything is tapped.
        using var game = new DrivingTestHost(s => s.SetString(SaveKeys.ControlType, "Buttons")).Start(SceneNames.City);
        var settings = VehicleSettings.For(game.Runtime);
        var pause = game.Pause;
        Assert.Equal("buttons", pause.buttonControl!.TargetGraphic!.Sprite);
        game.Tap("PauseButton");

        int before = game.Ads.Calls.Count;
        game.Tap("SteeringWheelControl");
        Assert.True(settings.UseSteeringWheelForSteering);
        Assert.False(settings.UseAccelerometerForSteering);
        Assert.Equal("Steering Wheel", game.Saved.GetString(SaveKeys.ControlType));
        // By these checks entry 3 tints the wheel button when chosen and entry 2 when not, while
        // entry 1 tints the chosen tilt button. Reordering controlSprites breaks them.
        Assert.Equal(pause.controlSprites[3].Tint, pause.steeringWheelControl!.TargetGraphic!.Color);
        Assert.Equal(new[] { "ShowInterstitial" }, CallsSince(game, before));

        game.Tap("TiltControl");
        Assert.True(settings.UseAccelerometerForSteering);
        Assert.False(settings.UseSteeringWheelForSteering);
        Assert.Equal(pause.controlSprites[1].Tint, pause.tiltControl!.TargetGraphic!.Color);
        Assert.Equal(pause.controlSprites[2].Tint, pause.steeringWheelControl.TargetGraphic!.Color);
        // The count is still the one taken before the wheel was tapped, so an unchanged list of
        // one shows that choosing tilt asked for no advert.
        Assert.Equal(new[] { "ShowInterstitial" }, CallsSince(game, before));
    }

    [Fact]
    public void The_pause_screen_mutes_music_and_sound_without_saving_the_choice()
    {
        using var game = new DrivingTestHost(s => { s.SetInt(SaveKeys.Music, 0); s.SetInt(SaveKeys.Sound, 0); });
        var musicObject = game.Runtime.CreateObject("Music");
        musicObject.Tag = Tags.Music;
        var music = musicObject.AddComponent<AudioSource>();
        music.Play();
        // Start loads the city, and an ordinary object would go with the scene it was made in.
        // Keeping this one alive lets the pause screen pick up the same source, as checked below.
        game.Runtime.Scenes.DontDestroyOnLoad(musicObject);
        game.Start(SceneNames.City);
        Assert.Same(music, game.Pause.music);

        game.Tap("PauseButton");
        game.Tap("MusicToggle");
        Assert.True(music.IsPaused);
        game.Tap("MusicToggle");
        Assert.True(music.IsPlaying);
        game.Tap("SoundToggle");
        Assert.True(game.Runtime.Audio.Paused);
        game.Tap("SoundToggle");
        Assert.False(game.Runtime.Audio.Paused);
        // A third tap leaves the music muted when the saved value is read, so a toggle that stored
        // its state would be caught with the mute still on.
        game.Tap("MusicToggle");
        Assert.Equal(0, game.Saved.GetInt(SaveKeys.Music));
        Assert.Equal(0, game.Saved.GetInt(SaveKeys.Sound));
    }

    [Fact]
    public void The_link_buttons_open_their_pages_and_the_promoted_game_pays_nothing()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 100)).Start(SceneNames.City);
        game.Tap("PauseButton");
        game.Tap("AdvertisementButton");
        game.Tap("RateUsButton");
        game.Tap("FacebookButton");
        var links = new Engine.Settings.GameSettings().Links;
        // The expected pages stand in the order of the taps, so this also shows that each button
        // opened its own page and opened it once.
        Assert.Equal(new[] { links.PromotedGamePage, links.GamePage, links.SocialPage }, game.Host.Urls.Opened);
        Assert.Equal(100, game.Saved.GetInt(SaveKeys.Money));
        Assert.Equal(0, game.Saved.GetInt(SaveKeys.DownloadGame));
    }

    [Fact]
    public void The_language_buttons_relabel_the_pause_screen_and_save_the_choice()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        game.Tap("PauseButton");
        Assert.Equal("GAME PAUSED", game.Label("GamePausedText").Value);
        game.Tap("GermanButton");
        // The German button stores the code "ALM", and saved games depend on that exact text.
        Assert.Equal("ALM", game.Saved.GetString(SaveKeys.Language));
        Assert.Equal("SPIEL PAUSIERT", game.Label("GamePausedText").Value);
        Assert.Equal("Fortsetzen", Ui.TextIn(game.Host.Find("ResumeButton"))!.Value);
        Assert.Equal("Laden...", game.Label("LoadingText").Value);
        game.Tap("TurkishButton");
        Assert.Equal("OYUN DURDU", game.Label("GamePausedText").Value);
        // The toggle's caption is read after one more frame, whereas the title above is checked
        // straight after the tap.
        game.Host.RunFrames(1);
        Assert.Equal("MÜZİK", game.Label("MusicToggleCaption").Value);
    }

    [Fact]
    public void The_tail_lights_are_red_while_the_brake_is_held_or_the_car_rolls_backwards()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var lights = game.Car.FindDescendant(Fren.TaillightsName)!.GetComponent<Engine.Rendering.MeshRenderer>()!;
        game.Host.RunFrames(2);
        Assert.Equal(Fren.Grey, lights.Material.Color);

        var hud = game.Host.Find(VehicleHud.CanvasName).GetComponent<VehicleHud>()!;
        // a first touch on the road brings the touch controls up
        game.Host.TapAt(new System.Numerics.Vector2(game.Runtime.Screen.Width * 0.5f, game.Runtime.Screen.Height * 0.55f));
        game.Host.RunFrames(1);
        // Hold reports whether the control could be pressed. Without this check a missing brake
        // control would show up only as a wrong light colour.
        Assert.True(game.Host.Hold(hud.BrakeControl), "the brake control could not be pressed");
        game.Host.RunFrames(2);
        Assert.Equal(Fren.Red, lights.Material.Color);
        game.Host.ReleaseHold();
        game.Host.RunFrames(2);
        Assert.Equal(Fren.Grey, lights.Material.Color);

        // reversing with the key: red as soon as the car rolls backwards
        game.Host.Input.HoldKey(Key.S);
        // Runs until the direction turns negative, for at most 600 frames, so a car that never
        // reverses fails here with its own message instead of hanging the test.
        Assert.True(game.Host.RunUntil(() => game.Controller.Direction < 0, 600), "the car never drove backwards");
        // One more frame lets the lights answer a direction that may have changed only in the last
        // frame run.
        game.Host.RunFrames(1);
        Assert.Equal(Fren.Red, lights.Material.Color);
        game.Host.Input.ReleaseKey(Key.S);
        // only the player's lights change: the shared material of every other car stays as it was
        Assert.NotSame(Veltrano.Game.content.CarMaterials.For(game.Runtime).Taillight, lights.Material);
    }

    [Fact]
    public void Repair_and_reset_buttons_reach_the_car()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var car = game.Car;
        // put the car on its roof; reset turns it upright, 3 units up
        car.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI);
        // Half a turn about Z points the car's up vector straight down. The 30 frames let it
        // settle before its height is read, so the lift is measured from where it lies.
        game.Host.RunFrames(30);
        float before = car.Transform.Position.Y;
        game.Tap("ResetButton");
        Assert.True(car.Transform.Up.Y > 0.9f, $"still upside down: up = {car.Transform.Up}");
        // Asks for 1 unit of the 3, which leaves room for the car to have begun falling by the
        // time it is read.
        Assert.True(car.Transform.Position.Y > before + 1f);

        VehicleSettings.For(game.Runtime).AutoReset = false;
        car.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI);
        game.Host.RunFrames(30);
        game.Tap("ResetButton");
        // The car was rolled over again after the first reset, so an up vector still pointing down
        // means that this tap left it alone.
        Assert.True(car.Transform.Up.Y < -0.5f, "the reset ran with automatic reset switched off");
        VehicleSettings.For(game.Runtime).AutoReset = true;

        game.Tap("RepairButton");
        // The flag must be down again after the tap, which the test takes as the car having picked
        // the request up.
        Assert.False(game.Controller.RepairNow, "the repair request was not taken up");
    }
}
