/*
 * Starts the launch scene on a headless menu host and steps frames until the garage takes over,
 * reading saved keys, labels, the music object and the push calls on the way. Saved values go in
 * through the host's constructor, and device or screen properties are set before Start, because
 * the launch scene reads them as it starts. The music object is created at launch and must survive
 * each later scene load.
 */
using Veltrano.Engine.Audio;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Game.core;
using Veltrano.Game.Tests.menu;

namespace Veltrano.Game.Tests.core;

/// <summary>The launch scene: language, loading label, music, push start-up and the hand-over to "Garage".</summary>
public class LaunchSceneTests
{
    [Theory]
    [InlineData(SystemLanguage.Turkish, "TR", "Yükleniyor...")]
    [InlineData(SystemLanguage.German, "ALM", "Laden...")]
    [InlineData(SystemLanguage.French, "ENG", "Loading...")]
    [InlineData(SystemLanguage.English, "ENG", "Loading...")]
    public void The_first_launch_takes_the_device_language(SystemLanguage device, string code, string label)
    {
        using var game = new MenuTestHost();
        // Turkish and German have codes of their own, German being stored as "ALM"; other
        // languages, French for example, become "ENG".
        game.Host.Device.SystemLanguage = device;
        game.Host.Start(SceneNames.Launch);
        Assert.Equal(code, game.Saved.GetString("Language"));
        Assert.Equal(label, game.Label("LoadingText"));
    }

    [Theory]
    [InlineData("ALM", "Laden...")]
    [InlineData("TR", "Yükleniyor...")]
    [InlineData("ENG", "Loading...")]
    [InlineData("Deutsch", "Loading...")]
    [InlineData("", "Loading...")]
    public void A_stored_language_wins_over_the_device_and_is_not_rewritten(string stored, string label)
    {
        using var game = new MenuTestHost(s => s.SetString("Language", stored));
        // The device is set to Turkish so that falling back to it would be visible. An unknown
        // code such as "Deutsch" gives the English label and stays in the store unchanged.
        game.Host.Device.SystemLanguage = SystemLanguage.Turkish;
        game.Host.Start(SceneNames.Launch);
        Assert.Equal(label, game.Label("LoadingText"));
        Assert.Equal(stored, game.Saved.GetString("Language"));
    }

    [Fact]
    public void The_garage_loads_a_little_after_0_15_s_and_not_before()
    {
        using var game = new MenuTestHost();
        game.Host.Start(SceneNames.Launch);
        game.Host.RunFrames(8); // 0.133 s
        Assert.Equal(SceneNames.Launch, game.Runtime.ActiveSceneName);
        // Eight frames were 0.133 s, and three more reach 0.183 s, so the switch has to happen
        // just after the 0.15 s mark.
        Assert.True(game.Host.RunUntil(() => game.Runtime.ActiveSceneName == SceneNames.Garage, 3));
    }

    [Fact]
    public void Saved_music_off_pauses_the_music_at_launch_and_it_stays_paused_in_the_menu()
    {
        // The stored value is inverted: 1 means the music is off, and the menu's toggle is then
        // on.
        using var game = new MenuTestHost(s => s.SetInt("Music", 1));
        game.Host.Start(SceneNames.Launch);
        var music = game.Runtime.FindWithTag("Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPaused);
        Assert.True(game.Host.RunUntil(() => game.Runtime.ActiveSceneName == SceneNames.Garage, 30));
        // Gives the menu two frames to apply its own settings, which must not resume the paused
        // music.
        game.Host.RunFrames(2);
        Assert.True(music.IsPaused);
        Assert.True(game.Menu.musicToggle.IsOn);
        Assert.Same(music, game.Menu.music);
    }

    [Fact]
    public void The_garage_copy_of_the_music_object_destroys_itself_and_the_music_plays_on()
    {
        using var game = new MenuTestHost();
        game.Host.Start(SceneNames.Launch);
        var first = game.Runtime.FindWithTag("Music")!;
        var source = first.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        // A baseline for the checks below: a restart of the track would raise this number even if
        // the source still reads as playing.
        Assert.Equal(1, source.PlayCount);
        Assert.Same(first.GetComponent<SingletonMusic>(), SingletonMusic.InstanceOf(game.Runtime));

        Assert.True(game.Host.RunUntil(() => game.Runtime.ActiveSceneName == SceneNames.Garage, 30));
        // The garage brings its own music object; the extra frames let that copy remove itself
        // before the tagged objects are counted.
        game.Host.RunFrames(2);
        var musicObjects = game.Runtime.FindGameObjectsWithTag("Music");
        Assert.Single(musicObjects);
        Assert.Same(first, musicObjects[0]);
        Assert.False(first.IsDestroyed);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
        Assert.Same(source, game.Menu.music);

        // and again after a drive and back
        game.Runtime.Scenes.LoadScene(SceneNames.City);
        game.Host.RunFrames(1);
        game.Runtime.Scenes.LoadScene(SceneNames.Garage);
        game.Host.RunFrames(2);
        // The second garage load brings another copy, which must go as well, and the surviving
        // source has still been started just once.
        Assert.Single(game.Runtime.FindGameObjectsWithTag("Music"));
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void The_push_service_starts_with_the_application_id_and_the_opened_handler()
    {
        using var game = new MenuTestHost();
        game.Host.Start(SceneNames.Launch);
        // The whole list is compared, so the order is part of the rule: the handler is registered
        // between StartInit and EndInit.
        Assert.Equal(new[] { "StartInit " + PushSettings.DefaultApplicationId, "HandleNotificationOpened", "EndInit" }, game.Push.Calls);
        Assert.NotNull(game.Push.Handler);
        game.Push.Handler!(new platform.PushNotification("t", "b")); // does nothing, and does not throw
    }

    [Fact]
    public void A_fresh_install_captures_the_screen_size_at_launch_before_the_garage_marks_the_first_run()
    {
        using var game = new MenuTestHost();
        game.Runtime.Screen.Width = 2340;
        game.Runtime.Screen.Height = 1081;
        game.Host.Start(SceneNames.Launch);
        // Launch has to store the size before the garage sets FirstPlay to 1, because that mark is
        // what ends the capturing.
        Assert.Equal(2340, game.Saved.GetInt("ScreenWidth"));
        Assert.Equal(1081, game.Saved.GetInt("ScreenHeight"));
        Assert.Contains("width2340", game.Host.Log.Texts);
        Assert.Contains("height1081", game.Host.Log.Texts);

        Assert.True(game.Host.RunUntil(() => game.Runtime.ActiveSceneName == SceneNames.Garage, 30));
        Assert.Equal(1, game.Saved.GetInt("FirstPlay"));
        // a later start on another screen size does not capture again
        game.Runtime.Screen.Width = 800;
        game.Runtime.Scenes.LoadScene(SceneNames.Launch);
        game.Host.RunFrames(1);
        // The width is now 800 but the stored 2340 stays, since FirstPlay already reads 1 at this
        // launch.
        Assert.Equal(2340, game.Saved.GetInt("ScreenWidth"));
    }
}
