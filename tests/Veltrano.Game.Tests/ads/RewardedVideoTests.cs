/*
 * Drives the rewarded-video button through taps and stepped time, then reads the money, the
 * timer's count, the button and the log. The count rises in scaled game time while the game is
 * online, and the button is offered once it has passed 10 s. A finished video pays out and drops
 * the count to about 0, which starts the next wait. The timer object outlives scene loads, so its
 * count carries on from the menu through a drive and back, and it is saved on quitting.
 */
using Veltrano.Engine.Diagnostics;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Game.platform;

namespace Veltrano.Game.Tests.ads;

/// <summary>The menu's rewarded-video button, its payout and the cooldown that survives scene loads and runs.</summary>
public class RewardedVideoTests
{
    /// <summary>
    /// Online is set before the garage loads because the button's opening state depends on it. A
    /// null savedTimer or language leaves that key absent, as on a first run.
    /// </summary>
    private static AdScenes Menu(bool online = true, float? savedTimer = null, int money = 1000, string? language = null)
    {
        var game = new AdScenes(s =>
        {
            s.SetInt(SaveKeys.Money, money);
            if (savedTimer is { } t) s.SetFloat(SaveKeys.StratoAdsTimer, t);
            if (language != null) s.SetString(SaveKeys.Language, language);
        });
        game.Online = online;
        game.Load(SceneNames.Garage);
        return game;
    }

    [Fact]
    public void First_run_online_starts_at_11_and_offers_the_button_at_once()
    {
        using var game = Menu();
        // Without a saved count the timer begins at 11, already past the 10 s wait, so the first
        // video needs no waiting.
        Assert.Equal(11f, game.Timer.timer);
        Assert.True(game.VideoButton.Interactable);
        Assert.True(game.VideoAnim.IsPlaying);
    }

    [Fact]
    public void A_finished_video_pays_5000_once_disables_the_button_and_offers_it_again_after_10_s()
    {
        using var game = Menu(money: 1000);
        game.Video.NextResult = ShowResult.Finished;

        Assert.True(game.Host.Tap(game.VideoButton));
        Assert.Equal(1, game.Video.ShowCount);
        Assert.Null(game.Video.LastPlacement);   // an empty zone id asks for the default placement
        // 1000 plus the 5000 reward. The same total is checked again after the wait, so the
        // button's return must not pay a second time.
        Assert.Equal(6000, game.Money);
        Assert.False(game.VideoButton.Interactable);
        Assert.False(game.VideoAnim.IsPlaying);
        Assert.False(game.Host.Tap(game.VideoButton));

        // 9.5 s is still inside the 10 s wait; the frames allowed next carry the count over it.
        game.Host.RunSeconds(9.5f);
        Assert.False(game.VideoButton.Interactable);
        Assert.True(game.Host.RunUntil(() => game.VideoButton.Interactable, maxFrames: 60));
        Assert.True(game.VideoAnim.IsPlaying);
        Assert.Equal(6000, game.Money);
        Assert.Equal(1, game.Video.ShowCount);
    }

    [Theory]
    [InlineData(ShowResult.Skipped, LogLevel.Warning, "Video was skipped.")]
    [InlineData(ShowResult.Failed, LogLevel.Error, "Video failed to show.")]
    public void A_video_not_watched_to_the_end_pays_nothing_and_leaves_the_button_as_it_was(ShowResult result, LogLevel level, string line)
    {
        using var game = Menu(money: 1000);
        game.Video.NextResult = result;

        Assert.True(game.Host.Tap(game.VideoButton));

        Assert.Equal(1000, game.Money);
        Assert.True(game.VideoButton.Interactable);
        // The count stays near 11 instead of falling to 0, which is why the button remains on
        // offer after a skipped or failed video.
        Assert.Equal(11f, game.Timer.timer, 0.2f);
        Assert.Contains(new LogLine(level, line), game.Host.Log.Lines);
        Assert.Equal(1, game.Host.Log.Count(line));
    }

    [Fact]
    public void Offline_the_button_is_disabled_and_the_cooldown_stands_still()
    {
        using var game = Menu(online: false, savedTimer: 3f);
        Assert.False(game.VideoButton.Interactable);
        Assert.False(game.VideoAnim.IsPlaying);

        // Twenty seconds would take 3 well past 10 if the count ran offline, so the unchanged
        // value proves it is frozen.
        game.Host.RunSeconds(20);
        Assert.Equal(3f, game.Timer.timer);
        Assert.False(game.VideoButton.Interactable);

        game.Online = true;
        // 3 + 6.9 = 9.9, just short of the wait. The remaining 0.1 s passes within the next 20
        // frames.
        game.Host.RunSeconds(6.9f);
        Assert.False(game.VideoButton.Interactable);
        Assert.True(game.Host.RunUntil(() => game.VideoButton.Interactable, maxFrames: 20));
    }

    [Fact]
    public void Offline_at_start_with_a_due_video_the_button_stays_off_until_the_connection_returns()
    {
        // A count of 301 is long past the wait, so the missing connection is the one thing holding
        // the button back, and a single online frame is enough to enable it.
        using var game = Menu(online: false, savedTimer: 301f);
        game.Host.RunFrames(30);
        Assert.False(game.VideoButton.Interactable);

        game.Online = true;
        game.Host.RunFrames(1);
        Assert.True(game.VideoButton.Interactable);
    }

    [Fact]
    public void The_cooldown_stands_still_while_the_game_is_paused()
    {
        using var game = Menu();
        // No result is scripted here; the near-zero count asserted below shows that this tap
        // started a new wait.
        game.Host.Tap(game.VideoButton);
        float atPause = game.Timer.timer;
        Assert.InRange(atPause, 0f, 0.05f);
        game.Runtime.Time.TimeScale = 0f;
        // With the time scale at 0 the frames go on but scaled time does not, so 30 s of stepping
        // must leave the count exactly where it was.
        game.Host.RunSeconds(30);
        Assert.Equal(atPause, game.Timer.timer);
        Assert.False(game.VideoButton.Interactable);

        game.Runtime.Time.TimeScale = 1f;
        game.Host.RunSeconds(10.1f);
        Assert.True(game.VideoButton.Interactable);
    }

    [Fact]
    public void The_cooldown_runs_in_a_driving_scene_and_the_menu_offers_the_video_on_return()
    {
        using var game = Menu();
        game.Host.Tap(game.VideoButton);
        // Keeps the timer object itself, so that after two scene loads the test can tell a
        // surviving timer from a new one with a similar count.
        var timer = game.Timer;

        game.Load(SceneNames.City);
        game.Host.RunSeconds(10.5f);
        game.Load(SceneNames.Garage);

        Assert.Same(timer, game.Timer);
        // Hidden objects are included so that a disabled duplicate left by the garage load would
        // also be found.
        Assert.Single(game.Runtime.FindObjectsOfType<stratoAdsTimer>(includeHidden: true));
        Assert.True(game.VideoButton.Interactable);
        Assert.True(game.VideoAnim.IsPlaying);
    }

    [Fact]
    public void A_saved_301_offers_the_video_as_soon_as_the_menu_shows()
    {
        using var game = Menu(savedTimer: 301f);
        // The saved count is taken as it is, not cut down to the 10 s limit.
        Assert.Equal(301f, game.Timer.timer);
        Assert.True(game.VideoButton.Interactable);
    }

    [Fact]
    public void The_saved_count_is_read_once_per_run()
    {
        using var game = Menu(savedTimer: 4f);
        game.Host.SavedState.SetFloat(SaveKeys.StratoAdsTimer, 301f);   // the calendar writes this mid-run
        game.Load(SceneNames.City);
        game.Load(SceneNames.Garage);
        // The count goes on from 4 by a few frames. If a scene load read the store again, it would
        // jump to 301 and enable the button.
        Assert.InRange(game.Timer.timer, 4f, 4.2f);
        Assert.False(game.VideoButton.Interactable);
    }

    [Theory]
    [InlineData(true, 7.5f)]
    [InlineData(false, 2f)]
    public void Quitting_saves_the_running_count_only_when_online(bool onlineAtQuit, float expectedSaved)
    {
        // The running count reaches 2 + 5.5 = 7.5 in both cases, because the connection changes
        // only after the wait. Quitting online stores 7.5; quitting offline leaves the earlier 2
        // in the store.
        using var game = Menu(savedTimer: 2f);
        game.Host.RunSeconds(5.5f);
        game.Online = onlineAtQuit;
        game.Host.Quit();
        Assert.Equal(expectedSaved, game.Host.SavedState.GetFloat(SaveKeys.StratoAdsTimer), 0.05f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void In_the_drift_arena_the_timers_internet_flag_decides_whether_the_button_starts_enabled(bool internet, bool enabled)
    {
        // Built directly instead of through Menu, because the flag under test is a setting of the
        // arena's own timer and must be given before that scene is built.
        using var game = new AdScenes(driftInternet: internet);
        game.Load(SceneNames.DriftArena);
        var button = game.Host.Get<Veltrano.Engine.UI.Button>(stratoAdsTimer.ButtonName);
        Assert.Equal(enabled, button.Interactable);
    }

    [Theory]
    [InlineData("TR", "5,000 PARA KAZANMAK \n İÇİN VİDEO İZLE!")]
    [InlineData("ALM", "5000 UHR VIDEOS \n GELD VERDIENEN")]
    [InlineData("ENG", "WATCH A VIDEO AND \n GET 5,000 MONEY!")]
    [InlineData("tr", "WATCH A VIDEO AND \n GET 5,000 MONEY!")]
    [InlineData(null, "WATCH A VIDEO AND \n GET 5,000 MONEY!")]
    public void The_button_label_follows_the_saved_language(string? language, string expected)
    {
        // The codes are case-sensitive: "TR" gives Turkish, while "tr" falls back to English like
        // a missing key.
        using var game = Menu(language: language);
        Assert.Equal(expected, game.VideoCaption.Value);
        Assert.NotNull(game.VideoCaption.GetComponent<languageSystemForAd>());
    }

    [Fact]
    public void The_label_is_filled_again_whenever_it_is_shown()
    {
        using var game = Menu(language: "ENG");
        game.Host.SavedState.SetString(SaveKeys.Language, "TR");
        // Changing the stored language does not touch a label that is already showing; hiding and
        // showing the button makes it read the key again.
        game.VideoButton.GameObject.SetActive(false);
        game.VideoButton.GameObject.SetActive(true);
        Assert.Equal(languageSystemForAd.Turkish, game.VideoCaption.Value);
    }
}
