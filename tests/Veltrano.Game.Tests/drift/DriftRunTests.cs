/*
 * Plays whole drift runs in the arena with a scripted car whose drift, speed and crashes the tests
 * set directly, so that points, money and saved values can be compared exactly. Most checks follow
 * one path: drifting fills currentDriftPoint, the end of the slide banks it into totalDriftPoint,
 * the time-out sets isGameOver, and the results screen appears once the car is at rest. Money is
 * written to the save only when the player leaves a finished run. Tests about the end of a run set
 * a short runSeconds or call RunToTimeOut, then step another frame or two before reading the
 * results.
 */
using System.Numerics;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.drift;

/// <summary>
/// A drift run in the arena as the player sees it: the labels while drifting, the crash, the clock, the
/// end of the run, the results screen and the money paid on the way out.
/// </summary>
public class DriftRunTests
{
    private const string Total = CarDrifting.TotalPointName;
    private const string Current = CarDrifting.CurrentPointName;
    private const string TimeLeft = CarDrifting.TimeLeftName;

    [Fact]
    public void The_worked_run_two_drifts_and_a_crash_scores_278_and_pays_70_on_restart()
    {
        using var arena = new ArenaFixture(s => s.SetInt(SaveKeys.Money, 100));
        arena.Host.RunFrames(30);

        // Each drifting frame starts a stream that pays 1.25 after 0.1 s and again every second.
        // Over 120 frames, 114 streams have paid once and 54 of them twice, which makes 168
        // payments, or 210 points.
        arena.Drift(120);                                    // 2 s
        Assert.Equal(210f, arena.Drifting.totalDriftPoint);
        Assert.Equal("Points : 210", arena.Shown(Total));
        Assert.False(arena.IsShown(Current));

        arena.Host.RunFrames(30);
        // In 60 frames only the first 54 streams get past their 0.1 s delay, so this drift adds 54
        // x 1.25 = 67.5. The label rounds the sum of 277.5 up to 278, while the total keeps its
        // fraction.
        arena.Drift(60);                                     // 1 s
        Assert.Equal(277.5f, arena.Drifting.totalDriftPoint);
        Assert.Equal("Points : 278", arena.Shown(Total));

        // the third drift ends against the south wall
        arena.Host.RunFrames(30);
        // With this flag the crash also ends the slide, so the points wiped by the crash are not
        // followed by new ones and the total must stay at 277.5.
        arena.Scripted.CrashEndsDrift = true;
        arena.Scripted.Drift = true;
        arena.Host.RunFrames(90);
        Assert.True(arena.Drifting.currentDriftPoint > 0f);
        Assert.True(arena.IsShown(Current));
        // The running label is a plus sign and a whole number without a leading zero, so "+0"
        // would not match.
        Assert.Matches("^\\+[1-9][0-9]*$", arena.Shown(Current));
        arena.SendIntoSouthWall();
        Assert.True(arena.Host.RunUntil(() => arena.Scripted.Crashes > 0, 60), "the car never reached the wall");
        arena.Stop();
        arena.Host.RunFrames(5);
        Assert.Equal(277.5f, arena.Drifting.totalDriftPoint);
        Assert.False(arena.IsShown(Current));

        arena.RunToTimeOut();
        arena.Host.RunFrames(2);
        Assert.True(arena.ResultsShown);
        Assert.Equal("278", arena.Shown("ScoreValue"));
        // The money comes from the unrounded total: 277.5 / 4 = 69.375, rounded up to 70.
        Assert.Equal("70", arena.Shown("MoneyEarnedValue"));
        Assert.Equal("278", arena.Shown("HighScoreValue"));
        Assert.Equal(278, arena.Saved.GetInt(SaveKeys.HighScore));
        Assert.Equal(100, arena.Saved.GetInt(SaveKeys.Money));   // nothing is paid before the player leaves

        arena.Leave(DriftArenaScene.RestartButtonName, SceneNames.DriftArena);
        Assert.Equal(170, arena.Saved.GetInt(SaveKeys.Money));
        // Restarting builds a fresh run, so the game-over flag and the total start again while the
        // save carries the money over.
        Assert.False(arena.Drifting.isGameOver);
        Assert.Equal(0f, arena.Drifting.totalDriftPoint);
        // Another second in the new run shows that the payment is not repeated.
        arena.Host.RunFrames(60);
        Assert.Equal(170, arena.Saved.GetInt(SaveKeys.Money));
    }

    [Theory]
    [InlineData(40f, "40", "10")]
    [InlineData(40.25f, "41", "11")]
    [InlineData(1.25f, "2", "1")]
    [InlineData(0f, "0", "0")]
    public void The_money_is_a_quarter_of_the_total_rounded_up_and_is_paid_on_the_way_back_to_the_garage(float total, string score, string money)
    {
        // The total is written straight into the scorer, so the cases can use fractions without
        // having to drift for them.
        using var arena = new ArenaFixture(s => s.SetInt(SaveKeys.Money, 100), runSeconds: 1f);
        arena.Drifting.totalDriftPoint = total;
        arena.RunToTimeOut();
        arena.Host.RunFrames(1);
        // Score and money are each rounded up from the same total: 40.25 shows 41 and pays 11,
        // because 40.25 / 4 = 10.0625. Any fraction of a coin thus pays a whole one, as 1.25 does.
        Assert.Equal(score, arena.Shown("ScoreValue"));
        Assert.Equal(money, arena.Shown("MoneyEarnedValue"));
        // Counting the calls before leaving lets the check below look only at what leaving
        // triggers, in order: the interstitial first, then the banner is hidden.
        int calls = arena.Ads.Calls.Count;

        arena.Leave(DriftArenaScene.ReturnButtonName, SceneNames.Garage);
        Assert.Equal(100 + int.Parse(money, System.Globalization.CultureInfo.InvariantCulture), arena.Saved.GetInt(SaveKeys.Money));
        Assert.Equal(new[] { "ShowInterstitial", "HideBanner" }, arena.Ads.Calls.Skip(calls).Take(2));
    }

    [Theory]
    [InlineData(9, 8.75f, "9", 9)]        // below the best: the best stays and is shown
    [InlineData(9, 9.25f, "10", 10)]      // above: rounded up and saved
    [InlineData(9, 9f, "9", 9)]           // equal is not better
    [InlineData(-1, 0.25f, "1", 1)]       // no best yet: any positive total becomes the first
    public void The_high_score_is_saved_only_when_the_total_beats_it(int saved, float total, string shown, int savedAfter)
    {
        // A negative value stands for no saved best, and the key is then not written at all.
        using var arena = new ArenaFixture(s => { if (saved >= 0) s.SetInt(SaveKeys.HighScore, saved); }, runSeconds: 1f);
        arena.Drifting.totalDriftPoint = total;
        arena.RunToTimeOut();
        arena.Host.RunFrames(1);
        // The unrounded total is compared with the saved best, and the rounding up happens only
        // when it wins: 9.25 beats 9 and is saved as 10, while 8.75 leaves the 9 alone.
        Assert.Equal(shown, arena.Shown("HighScoreValue"));
        Assert.Equal(savedAfter, arena.Saved.GetInt(SaveKeys.HighScore));
    }

    [Theory]
    [InlineData(null, "Time left : ", "Points : ")]
    [InlineData("TR", "Kalan zaman : ", "Puan : ")]
    [InlineData("ALM", "Restzeit : ", "Punkte : ")]
    [InlineData("FR", "Time left : ", "Points : ")]
    public void The_clock_rounds_halves_to_even_and_turns_red_at_five_seconds(string? language, string timePrefix, string pointsPrefix)
    {
        // sixteenth-of-a-second frames add up exactly, so the clock lands on exact halves every 8 frames
        using var arena = new ArenaFixture(s => { if (language != null) s.SetString(SaveKeys.Language, language); },
            runSeconds: 6f, frameSeconds: 1f / 16f);
        var label = arena.Label(TimeLeft);
        var seen = new List<(string, bool)>();
        for (int i = 0; i < 6; i++)
        {
            // Eight frames of 1/16 s take exactly half a second off the clock. Rounding halves to
            // even turns 5.5 into 6 but 4.5 into 4, and 3.5 into 4 again, so "4" is seen three
            // times in a row.
            arena.Host.RunFrames(8);
            seen.Add((label.Value, label.Color == Color.Red));
        }
        Assert.Equal(new[]
        {
            (timePrefix + "6", false),  // 5.5
            (timePrefix + "5", true),   // 5.0: red from here on
            (timePrefix + "4", true),   // 4.5
            (timePrefix + "4", true),   // 4.0
            (timePrefix + "4", true),   // 3.5
            (timePrefix + "3", true),   // 3.0
        }, seen);
        Assert.Equal(pointsPrefix + "0", arena.Shown(Total));
    }

    [Fact]
    public void A_crash_wipes_the_drift_in_progress_and_flashes_the_total_red_for_half_a_second_of_game_time()
    {
        // CrashEndsDrift is left alone here, unlike in the worked run, so the car goes on sliding
        // after it hits the wall.
        using var arena = new ArenaFixture();
        arena.Drift(120);
        Assert.Equal(210f, arena.Drifting.totalDriftPoint);

        arena.Scripted.Drift = true;
        arena.Host.RunFrames(90);
        float before = arena.Drifting.currentDriftPoint;
        Assert.True(before > 50f, $"only {before} points after 1.5 s");
        arena.SendIntoSouthWall();
        Assert.True(arena.Host.RunUntil(() => arena.Scripted.Crashes > 0, 60), "the car never reached the wall");
        arena.Stop();
        var total = arena.Label(Total);
        Assert.Equal(Color.Red, total.Color);
        Assert.Equal("Points : 210", total.Value);
        // The check is for less than before, not for 0, because the streams run on and may already
        // have paid again after the wipe.
        Assert.True(arena.Drifting.currentDriftPoint < before, "the crash left the drift's points");

        // the flash waits for game time: a pause holds it red
        arena.Escape();
        // One second of paused frames is twice the length of the flash, so a flash timed by the
        // real clock would have ended here.
        arena.Host.RunFrames(60);
        Assert.Equal(Color.Red, total.Color);
        arena.Escape();
        // Half a second is 30 frames; three more cover the resume and rounding.
        arena.Host.RunFrames(33);
        Assert.Equal(Color.White, total.Color);

        // the slide went on, so the same drift counts on from 0 and banks only what came after the crash
        float sinceCrash = arena.Drifting.currentDriftPoint;
        Assert.True(sinceCrash > 0f);
        // Ending the slide banks exactly the value just read, so the total is the earlier 210 plus
        // the points since the crash, with nothing from before it.
        arena.Scripted.Drift = false;
        arena.Host.RunFrames(1);
        Assert.Equal(210f + sinceCrash, arena.Drifting.totalDriftPoint);
    }

    [Fact]
    public void From_the_time_out_the_hud_stays_hidden_and_the_results_wait_for_the_car_to_come_to_rest()
    {
        using var arena = new ArenaFixture(runSeconds: 2f);
        arena.Scripted.SpeedKmh = 40f;
        arena.Host.RunFrames(1);   // the countdown's own first-frame interstitial
        // The count is taken after the first-frame interstitial, so that the time-out can be shown
        // to add exactly one more.
        int interstitials = arena.Ads.Interstitials;
        Assert.True(arena.HudShown);

        // frame by frame: the hud is gone in the very frame the run ends, never flashing back
        Assert.True(arena.Host.RunUntil(() => arena.Drifting.isGameOver, 200));
        Assert.False(arena.HudShown);
        Assert.Equal(interstitials + 1, arena.Ads.Interstitials);
        Assert.True(arena.Controller.CustomizationMode);
        // Ten seconds at a steady 40 show that the results wait for the speed and not for a delay.
        for (int i = 0; i < 600; i++)
        {
            arena.Host.RunFrames(1);
            Assert.False(arena.HudShown, $"hud shown {i + 1} frames after the time-out");
            Assert.False(arena.ResultsShown, "results shown while the car still rolls at 40");
        }

        // 2.5 is still too fast and 2 counts as rest, which pins the threshold between them.
        arena.Scripted.SpeedKmh = 2.5f;
        arena.Host.RunFrames(5);
        Assert.False(arena.ResultsShown);
        arena.Scripted.SpeedKmh = 2f;
        arena.Host.RunFrames(1);
        Assert.True(arena.ResultsShown);
        // Speeding up again must not hide the results: coming to rest is needed only once.
        arena.Scripted.SpeedKmh = 50f;
        arena.Host.RunFrames(30);
        Assert.True(arena.ResultsShown, "once shown the results stay");

        // paused over the results the pause screen is up and the hud still hidden; resumed, the same
        arena.Escape();
        Assert.True(arena.PauseShown);
        Assert.False(arena.HudShown);
        arena.Escape();
        arena.Host.RunFrames(5);
        Assert.False(arena.PauseShown);
        Assert.False(arena.HudShown);
        Assert.True(arena.ResultsShown);
        Assert.Equal(interstitials + 1, arena.Ads.Interstitials);   // one interstitial per run
        // Pausing sets the time scale to 0, so it has to be back at 1 after the resume.
        Assert.Equal(1f, arena.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Leaving_before_the_time_is_up_pays_nothing_and_leaving_after_pays_once()
    {
        using var arena = new ArenaFixture(s => s.SetInt(SaveKeys.Money, 100), runSeconds: 3f);
        arena.Drift(60);
        Assert.Equal(67.5f, arena.Drifting.totalDriftPoint);
        // The money is already worked out during the run, 67.5 / 4 = 16.875 rounded up to 17,
        // although nothing has been paid yet.
        Assert.Equal(17, arena.Drifting.earnedMoney);

        // restart from the pause screen mid-run: no money
        arena.Tap("PauseButton");
        arena.Host.RunFrames(1);
        Assert.True(arena.PauseShown);
        Assert.Equal(0f, arena.Runtime.Time.TimeScale);
        // The run is not over, so leaving drops the 17 coins and the save stays at 100. The time
        // scale must return to 1 as well, or the new run would start frozen.
        arena.Leave("RestartButton", SceneNames.DriftArena);
        Assert.Equal(100, arena.Saved.GetInt(SaveKeys.Money));
        Assert.Equal(1f, arena.Runtime.Time.TimeScale);
        Assert.Equal(0f, arena.Drifting.totalDriftPoint);

        // a finished run left from the pause screen pays its money, once
        arena.Drift(60);
        arena.RunToTimeOut();
        arena.Host.RunFrames(1);
        Assert.True(arena.ResultsShown);
        arena.Escape();
        Assert.True(arena.PauseShown);
        arena.Leave("ReturnMenuButton", SceneNames.Garage);
        Assert.Equal(117, arena.Saved.GetInt(SaveKeys.Money));
        arena.Host.RunFrames(30);
        Assert.Equal(117, arena.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void A_drift_in_progress_at_the_time_out_is_banked_and_goes_on_earning_until_it_ends()
    {
        // the same 4 s drift, once across the end of a 3 s run and once well inside a long run
        float Across(out string frozenLabel, out string score, out string money)
        {
            // Plays the drift across the time-out and hands back the final total, together with
            // the HUD label as it stood at the end of the run and the texts of the results screen.
            using var arena = new ArenaFixture(runSeconds: 3f);
            arena.Host.RunFrames(59);
            arena.Scripted.Drift = true;
            float beforeEnd = 0f;
            // The condition is evaluated frame by frame and notes the running points until the run
            // is over, so beforeEnd keeps the last value before the time-out banks it.
            Assert.True(arena.Host.RunUntil(() => { if (!arena.Drifting.isGameOver) beforeEnd = arena.Drifting.currentDriftPoint; return arena.Drifting.isGameOver; }, 200));
            Assert.True(beforeEnd > 0f);
            Assert.Equal(beforeEnd, arena.Drifting.totalDriftPoint);   // banked at the time-out
            frozenLabel = arena.Shown(Total);
            // The time-out falls 122 frames into the drift, so 118 more complete the 240 that the
            // comparison run slides for.
            arena.Host.RunFrames(240 - 122);                       // the rest of the drift
            Assert.True(arena.Drifting.currentDriftPoint > 0f);   // earning on after the end
            arena.Scripted.Drift = false;
            // Ending the slide banks the second part into the total and the results, but the HUD
            // label must keep the text it had at the time-out.
            arena.Host.RunFrames(2);
            Assert.Equal(frozenLabel, arena.Shown(Total));          // the hud's total no longer follows
            score = arena.Shown("ScoreValue");
            money = arena.Shown("MoneyEarnedValue");
            return arena.Drifting.totalDriftPoint;
        }
        float across = Across(out string frozen, out string shownScore, out string shownMoney);

        // The comparison run idles for the same 59 frames first, so both drifts begin at the same
        // point of game time and their streams pay in step.
        using var inside = new ArenaFixture();
        inside.Host.RunFrames(59);
        inside.Drift(240);
        float whole = inside.Drifting.totalDriftPoint;

        Assert.Equal(whole, across);
        // The final total differs from the frozen label, which shows that points really were added
        // after the end and that the equality above is not met by chance.
        Assert.NotEqual("Points : " + MathF.Ceiling(whole).ToString(System.Globalization.CultureInfo.InvariantCulture), frozen);
        Assert.Equal(MathF.Ceiling(whole).ToString(System.Globalization.CultureInfo.InvariantCulture), shownScore);
        Assert.Equal(MathF.Ceiling(whole * 0.25f).ToString(System.Globalization.CultureInfo.InvariantCulture), shownMoney);
    }

    [Fact]
    public void A_car_below_minus_23_comes_back_on_the_respawn_pad_keeping_its_motion_also_after_the_run()
    {
        using var arena = new ArenaFixture(runSeconds: 1f);
        var body = arena.Car.GetComponent<Rigidbody>()!;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);

        // At -22.9 the car is just above the line of -23 and must be left where it is.
        arena.Car.Transform.Position = new Vector3(60f, -22.9f, 60f);
        arena.Car.Transform.Rotation = turned;
        arena.Host.RunFrames(2);
        Assert.True(Vector3.Distance(new Vector3(60f, -22.9f, 60f), arena.Car.Transform.Position) < 0.01f, "moved above the line");

        arena.Car.Transform.Position = new Vector3(60f, -24f, 60f);
        body.Velocity = new Vector3(0f, -3f, 4f);
        arena.Host.RunFrames(1);
        // At 5 m/s the car moves about 0.08 m in one frame, so 0.2 m allows for the motion it
        // keeps after being put on the pad.
        Assert.True(Vector3.Distance(CarDrifting.ArenaRespawn, arena.Car.Transform.Position) < 0.2f, $"at {arena.Car.Transform.Position}");
        // A dot product above 0.999 means the rotation is within about 5 degrees of the one set
        // before the fall.
        Assert.True(Quaternion.Dot(turned, arena.Car.Transform.Rotation) > 0.999f);
        Assert.True(body.Velocity.Z > 3.9f, $"velocity {body.Velocity}");

        arena.RunToTimeOut();
        arena.Stop();
        arena.Car.Transform.Position = new Vector3(-10f, -40f, 10f);
        // The run is over by now, so this checks that the rescue goes on working after the
        // time-out.
        arena.Host.RunFrames(1);
        Assert.True(Vector3.Distance(CarDrifting.ArenaRespawn, arena.Car.Transform.Position) < 0.1f, $"after the run: at {arena.Car.Transform.Position}");
    }
}
