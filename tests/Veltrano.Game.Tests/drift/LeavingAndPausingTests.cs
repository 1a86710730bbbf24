using Veltrano.Engine.Input;
using Veltrano.Game.core;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.drift;

/// <summary>
/// What a drift run pays however the player leaves it (the results' buttons, the pause screen, closing
/// the game) and however long the game stood paused in the middle of a slide.
/// </summary>
public class LeavingAndPausingTests
{
    /// <summary>A finished 3-second run with one 1 s drift banked (67.5 points, 17 money), "Money" 100 before.</summary>
    private static ArenaFixture FinishedRun(float speedAtTheEnd = 0f)
    {
        var arena = new ArenaFixture(s => s.SetInt(SaveKeys.Money, 100), runSeconds: 3f);
        arena.Drift(60);
        arena.Scripted.SpeedKmh = speedAtTheEnd;
        Assert.Equal(17, arena.Drifting.earnedMoney);
        arena.RunToTimeOut();
        return arena;
    }

    public static TheoryData<string, int> Quits => new()
    {
        // what the player did before the game was closed, money after
        { "results shown", 117 },
        { "paused over the results", 117 },
        { "still rolling after the time-out", 117 },
        { "left by Return to Menu", 117 },
        { "restarted after the time-out", 117 },
        { "paused before the time-out", 100 },
        { "restarted before the time-out", 100 },
    };

    [Theory]
    [MemberData(nameof(Quits))]
    public void Closing_the_game_after_a_finished_run_pays_it_once(string before, int money)
    {
        using var arena = before.EndsWith("before the time-out", StringComparison.Ordinal)
            ? new ArenaFixture(s => s.SetInt(SaveKeys.Money, 100), runSeconds: 3f)
            : FinishedRun(speedAtTheEnd: before.StartsWith("still rolling", StringComparison.Ordinal) ? 40f : 0f);
        switch (before)
        {
            case "results shown":
                arena.Host.RunFrames(2);
                Assert.True(arena.ResultsShown);
                break;
            case "paused over the results":
                arena.Host.RunFrames(2);
                arena.Escape();
                Assert.True(arena.PauseShown);
                break;
            case "still rolling after the time-out":
                arena.Host.RunFrames(30);
                Assert.False(arena.ResultsShown);
                break;
            case "left by Return to Menu":
                arena.Host.RunFrames(2);
                arena.Leave(DriftArenaScene.ReturnButtonName, SceneNames.Garage);
                arena.Host.RunFrames(5);
                break;
            case "restarted after the time-out":
                arena.Host.RunFrames(2);
                arena.Leave(DriftArenaScene.RestartButtonName, SceneNames.DriftArena);
                arena.Host.RunFrames(5);
                Assert.False(arena.Drifting.isGameOver);
                break;
            case "paused before the time-out":
                arena.Drift(60);
                arena.Escape();
                Assert.True(arena.PauseShown);
                break;
            default:
                arena.Drift(60);
                arena.Tap("PauseButton");
                arena.Host.RunFrames(1);
                arena.Leave("RestartButton", SceneNames.DriftArena);
                arena.Host.RunFrames(5);
                break;
        }
        Assert.Equal(before.StartsWith("left", StringComparison.Ordinal) || before.StartsWith("restarted after", StringComparison.Ordinal) ? 117 : 100,
            arena.Saved.GetInt(SaveKeys.Money));

        arena.Host.Quit();

        Assert.Equal(money, arena.Saved.GetInt(SaveKeys.Money));
    }

    /// <summary>
    /// One 2-second slide in a fresh arena, with the game paused after its first second for
    /// <paramref name="pausedFrames"/> frames (by Escape or by the HUD's pause and the Resume buttons).
    /// Returns the points banked and the money they earn.
    /// </summary>
    private static (float Points, int Money) TwoSecondDrift(int pausedFrames, bool buttons)
    {
        using var arena = new ArenaFixture(runSeconds: 60f);
        arena.Host.RunFrames(10);
        double start = arena.Runtime.Time.Time;
        arena.Scripted.Drift = true;
        Assert.True(arena.Host.RunUntil(() => arena.Runtime.Time.Time >= start + 1.0, 200));
        if (pausedFrames > 0)
        {
            if (buttons) arena.Tap("PauseButton");
            else arena.Host.Input.TapKey(Key.Escape);
            arena.Host.RunFrames(2);
            Assert.Equal(0f, arena.Runtime.Time.TimeScale);
            double stoodAt = arena.Runtime.Time.Time;
            arena.Host.RunFrames(pausedFrames);
            Assert.True(arena.PauseShown);
            Assert.Equal(stoodAt, arena.Runtime.Time.Time);
            if (buttons) arena.Tap("ResumeButton");
            else arena.Host.Input.TapKey(Key.Escape);
            arena.Host.RunFrames(1);
        }
        Assert.True(arena.Host.RunUntil(() => arena.Runtime.Time.Time >= start + 2.0, 200));
        arena.Scripted.Drift = false;
        arena.Host.RunFrames(1);
        Assert.Equal(0f, arena.Drifting.currentDriftPoint);
        return (arena.Drifting.totalDriftPoint, arena.Drifting.earnedMoney);
    }

    [Theory]
    [InlineData(600, false)]   // 10 s paused by Escape
    [InlineData(600, true)]    // 10 s paused by the buttons
    [InlineData(3600, false)]  // a minute
    [InlineData(1, false)]
    public void A_pause_in_the_middle_of_a_drift_pays_what_the_same_drift_without_it_pays(int pausedFrames, bool buttons)
    {
        var plain = TwoSecondDrift(0, buttons: false);
        Assert.InRange(plain.Points, 200f, 220f);   // about 168 additions of 1.25

        var paused = TwoSecondDrift(pausedFrames, buttons);

        Assert.Equal(plain.Points, paused.Points);
        Assert.Equal(plain.Money, paused.Money);
    }
}
