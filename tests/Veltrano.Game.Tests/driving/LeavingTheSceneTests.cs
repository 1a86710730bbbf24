using Veltrano.Engine.Input;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.driving;

/// <summary>
/// Restart and Return to Menu, from the pause screen and from the drift results: the loading text covers
/// the still scene for one drawn frame, then the next scene loads.
/// </summary>
public class LeavingTheSceneTests
{
    public static TheoryData<string, string, string, string, string> Exits => new()
    {
        // scene, where the button is ("pause" or "results"), button, language, scene loaded next
        { SceneNames.City, "pause", "RestartButton", "TR", SceneNames.City },
        { SceneNames.City2WithTraffic, "pause", "ReturnMenuButton", "ALM", SceneNames.Garage },
        { SceneNames.DriftArena, "pause", "RestartButton", "ENG", SceneNames.DriftArena },
        { SceneNames.DriftArena, "pause", "ReturnMenuButton", "TR", SceneNames.Garage },
        { SceneNames.DriftArena, "results", DriftArenaScene.RestartButtonName, "ALM", SceneNames.DriftArena },
        { SceneNames.DriftArena, "results", DriftArenaScene.ReturnButtonName, "", SceneNames.Garage },
    };

    private static string LoadingText(string language) => language switch
    {
        "TR" => "Yükleniyor...",
        "ALM" => "Laden...",
        _ => "Loading...",
    };

    private static bool CanTap(DrivingTestHost game, string objectName)
    {
        var go = game.Host.Find(objectName);
        if (!go.ActiveInHierarchy) return false;
        game.Runtime.Ui.Invalidate();
        var control = go.GetComponent<Selectable>()!;
        return game.Runtime.Ui.HitTest(game.Runtime.Ui.ScreenCenterOf(control)) == control;
    }

    [Theory]
    [MemberData(nameof(Exits))]
    public void The_loading_text_is_drawn_for_a_frame_over_the_still_scene_then_the_next_scene_loads(
        string scene, string where, string button, string language, string next)
    {
        using var game = new DrivingTestHost(s =>
        {
            s.SetString(SaveKeys.Language, language);
            s.SetInt(SaveKeys.Money, 100);
            s.SetInt(SaveKeys.FirstPlay, 1);
            s.SetInt(SaveKeys.ChangedCars, 1);
        }).Start(scene);
        game.Host.RunFrames(20);
        bool paysOnLeaving = where == "results";
        if (paysOnLeaving)
        {
            var scorer = game.Car.GetComponent<CarDrifting>()!;
            scorer.totalDriftPoint = 40f;   // earns 10
            scorer.time = 0.01f;
            Assert.True(game.Host.RunUntil(() => game.Host.Find(DriftArenaScene.ResultsCanvasName).ActiveInHierarchy, 600), "no results");
        }
        else
        {
            game.Tap("PauseButton");
            Assert.True(game.Host.Find("PauseCanvas").ActiveInHierarchy);
        }
        Assert.False(game.Host.Find("LoadingScreen").ActiveInHierarchy);
        int loads = game.Runtime.Scenes.LoadCount;
        double sceneTimeAtLoad = -1;
        game.Runtime.SceneLoaded += _ => sceneTimeAtLoad = game.Runtime.Time.Time;

        game.Tap(button);
        double sceneTimeAtTap = game.Runtime.Time.Time;

        // the frame of the tap: the scene is still there, under the loading text in the player's language
        Assert.Equal(scene, game.Runtime.ActiveSceneName);
        Assert.Equal(loads, game.Runtime.Scenes.LoadCount);
        Assert.True(game.Host.Find("LoadingScreen").ActiveInHierarchy);
        Assert.Equal(LoadingText(language), game.Shown("LoadingText"));
        // the overlay lies over every button: a second tap cannot get through
        Assert.False(CanTap(game, button));
        Assert.False(CanTap(game, paysOnLeaving ? DriftArenaScene.ReturnButtonName : "ResumeButton"));
        // a finished run is paid on the tap, once
        Assert.Equal(paysOnLeaving ? 110 : 100, game.Saved.GetInt(SaveKeys.Money));

        // the next frame brings the next scene in; Escape in it pauses nothing
        game.Host.Input.TapKey(Key.Escape);
        game.Host.RunFrames(1);
        Assert.Equal(loads + 1, game.Runtime.Scenes.LoadCount);
        Assert.Equal(next, game.Runtime.ActiveSceneName);
        // the world stood still behind the overlay
        Assert.Equal(sceneTimeAtTap, sceneTimeAtLoad);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);

        game.Host.RunFrames(30);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Equal(paysOnLeaving ? 110 : 100, game.Saved.GetInt(SaveKeys.Money));
        if (next != SceneNames.Garage)
        {
            Assert.False(game.Host.Find("LoadingScreen").ActiveInHierarchy);
            Assert.False(game.Host.Find("PauseCanvas").ActiveInHierarchy);
            Assert.False(game.Pause.pauseOn);
        }
    }

    [Theory]
    [InlineData(DriftArenaScene.RestartButtonName)]
    [InlineData(DriftArenaScene.ReturnButtonName)]
    public void Closing_the_window_under_the_loading_text_pays_a_finished_run_once(string button)
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 100)).Start(SceneNames.DriftArena);
        var scorer = game.Car.GetComponent<CarDrifting>()!;
        scorer.totalDriftPoint = 40f;   // earns 10
        scorer.time = 0.01f;
        Assert.True(game.Host.RunUntil(() => game.Host.Find(DriftArenaScene.ResultsCanvasName).ActiveInHierarchy, 600), "no results");
        game.Tap(button);
        Assert.True(game.Host.Find("LoadingScreen").ActiveInHierarchy);
        game.Host.Quit();
        Assert.Equal(110, game.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void Restart_and_return_in_the_same_frame_leave_once_by_the_first()
    {
        using var game = new DrivingTestHost(s => { s.SetInt(SaveKeys.FirstPlay, 1); s.SetInt(SaveKeys.ChangedCars, 1); })
            .Start(SceneNames.City);
        game.Tap("PauseButton");
        int loads = game.Runtime.Scenes.LoadCount;
        int calls = game.Ads.Calls.Count;
        game.Pause.Restart();
        game.Pause.ReturnMenu();
        game.Host.RunFrames(1);
        Assert.Equal(SceneNames.City, game.Runtime.ActiveSceneName);
        Assert.Equal(loads + 1, game.Runtime.Scenes.LoadCount);
        // the return to the menu never happened: no advert of its own
        Assert.DoesNotContain("HideBanner", game.Ads.Calls.Skip(calls));
    }
}
