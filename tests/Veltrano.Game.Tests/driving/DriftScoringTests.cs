/*
 * Steps the drift scorer frame by frame and checks its points, clock, money and labels. Arena
 * registers a small scene under the arena's name and then starts it, since Start loads the scene
 * by name. The car in it is a ScriptedCar, which does not drive itself, so a drift lasts exactly
 * as many frames as the test keeps the flag up. Points depend on the frame length, so the exact
 * totals hold for the default 1/60 s. The crash test builds a car with a body, and one test uses
 * the city instead.
 */
using System.Numerics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.driving;

/// <summary>The drift scorer on a stand-in arena, with a car whose drifting flag the test sets.</summary>
public class DriftScoringTests
{
    private static DrivingTestHost Arena(Action<Engine.Saving.SavedState>? seed = null, float frameSeconds = 1f / 60f)
    {
        var game = new DrivingTestHost(seed, frameSeconds);
        DrivingFixtures.RegisterArena(game.Runtime, DrivingFixtures.ScriptedDriftCar);
        return game.Start(SceneNames.DriftArena);
    }

    /// <summary>
    /// The extra frame with the flag down lets the scorer see the end of the drift and bank it, so
    /// callers can read the total straight away.
    /// </summary>
    private static void Drift(DrivingTestHost game, int frames)
    {
        var car = game.Car.GetComponent<ScriptedCar>()!;
        car.ScriptedDrifting = true;
        game.Host.RunFrames(frames);
        car.ScriptedDrifting = false;
        game.Host.RunFrames(1);
    }

    [Fact]
    public void Drifts_of_2_and_1_seconds_bank_277_point_5_shown_as_278_and_earn_70()
    {
        using var game = Arena();
        var scorer = game.Car.GetComponent<CarDrifting>()!;
        Assert.Equal(BehaviorType.Drift, VehicleSettings.For(game.Runtime).BehaviorType);

        Drift(game, 120);
        // Two seconds bank 210 and one second adds 67.5: half the time brings less than a third of
        // the points, because points come in faster the longer a drift lasts.
        Assert.Equal(210f, scorer.totalDriftPoint);
        Drift(game, 60);
        Assert.Equal(277.5f, scorer.totalDriftPoint);
        Assert.Equal(0f, scorer.currentDriftPoint);
        Assert.Equal(0, scorer.RunningStreams);
        Assert.Equal("Points : 278", game.Label(CarDrifting.TotalPointName).Value);
        Assert.Null(game.Shown(CarDrifting.CurrentPointName));
        // The money is read one frame later than the total it is worked out from.
        game.Host.RunFrames(1);
        Assert.Equal(70, scorer.earnedMoney);
    }

    [Fact]
    public void The_drift_in_progress_shows_its_points_rounded_up_and_a_drift_under_a_tenth_earns_nothing()
    {
        using var game = Arena();
        var scorer = game.Car.GetComponent<CarDrifting>()!;
        // Five frames are about 0.083 s, below the tenth of a second; the eight frames further
        // down are about 0.133 s.
        Drift(game, 5);
        Assert.Equal(0f, scorer.totalDriftPoint);

        var car = game.Car.GetComponent<ScriptedCar>()!;
        car.ScriptedDrifting = true;
        game.Host.RunFrames(8);
        // two additions of 1.25 so far: 2.5, shown as 3
        Assert.Equal(2.5f, scorer.currentDriftPoint);
        game.Host.RunFrames(1);
        Assert.Equal("+3", game.Shown(CarDrifting.CurrentPointName));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void Twice_the_drift_earns_about_four_times_and_twice_the_frame_rate_about_twice(int fps)
    {
        float Run(int frames)
        {
            // Each run gets a game of its own, disposed on return, so no points carry over into
            // the next run.
            using var game = Arena(frameSeconds: 1f / fps);
            Drift(game, frames);
            return game.Car.GetComponent<CarDrifting>()!.totalDriftPoint;
        }
        float one = Run(fps), two = Run(fps * 2);
        // With the totals of the first test, 210 / 67.5 is about 3.1; the range is wide because
        // growth is not exactly square.
        Assert.InRange(two / one, 2.8f, 4.2f);
        // The frame rates need comparing only once, with the 30 fps run as the base. Both drifts
        // last one second: 60 frames at 1/60 s against 30 at 1/30 s.
        if (fps == 30)
        {
            using var game = Arena();
            Drift(game, 60);
            Assert.InRange(game.Car.GetComponent<CarDrifting>()!.totalDriftPoint / one, 1.8f, 2.3f);
        }
    }

    [Fact]
    public void At_time_out_the_run_ends_once_with_an_interstitial_and_the_car_is_taken_out_of_the_players_hands()
    {
        using var game = Arena();
        var scorer = game.Car.GetComponent<CarDrifting>()!;
        var car = game.Car.GetComponent<ScriptedCar>()!;
        // Fifteen frames take 0.25 s off, leaving about 4.95, which shows as 5 and is already red.
        scorer.time = 5.2f;
        game.Host.RunFrames(15);
        Assert.Equal(Color.Red, game.Label(CarDrifting.TimeLeftName).Color);
        Assert.Equal("Time left : 5", game.Label(CarDrifting.TimeLeftName).Value);

        // a drift still going at time-out is banked at once
        car.ScriptedDrifting = true;
        // Only the increase counts, so adverts shown earlier do not disturb the check.
        int before = game.Ads.Interstitials;
        Assert.True(game.Host.RunUntil(() => scorer.isGameOver, 600));
        Assert.Equal(before + 1, game.Ads.Interstitials);
        Assert.True(car.CustomizationMode);
        car.ScriptedDrifting = false;
        // Two more seconds after the end must bring no second advert.
        game.Host.RunFrames(120);
        Assert.Equal(before + 1, game.Ads.Interstitials);
        Assert.True(scorer.isGameOver);
        Assert.True(scorer.totalDriftPoint > 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_finished_run_pays_its_money_once_and_an_unfinished_run_pays_nothing(bool finished)
    {
        using var game = Arena(s => { s.SetInt(SaveKeys.Money, 100); s.SetInt(SaveKeys.FirstPlay, 1); s.SetInt(SaveKeys.ChangedCars, 1); });
        var scorer = game.Car.GetComponent<CarDrifting>()!;
        scorer.totalDriftPoint = 10f;   // earns 3
        // 0.01 s is less than one frame, so the clock runs out within the two frames below.
        if (finished) scorer.time = 0.01f;
        game.Host.RunFrames(2);
        // The amount is 3 whether or not the run is finished; only the payment on leaving differs,
        // 103 against 100.
        Assert.Equal(3, scorer.earnedMoney);
        game.Host.Find("PauseMenu").GetComponent<PauseMenu>()!.Restart();
        game.Host.RunFrames(1);
        Assert.Equal(finished ? 103 : 100, game.Saved.GetInt(SaveKeys.Money));
        Assert.Equal(SceneNames.DriftArena, game.Runtime.ActiveSceneName);
        // Restart loads the scene again, so the scorer is fetched anew from the new car. Rounding
        // to whole seconds allows for the frames already taken off the fresh 100.
        Assert.Equal(100f, game.Car.GetComponent<CarDrifting>()!.time, 0);
    }

    [Fact]
    public void A_crash_wipes_the_drift_in_progress_flashes_the_total_red_for_half_a_second_and_the_streams_count_on()
    {
        using var game = new DrivingTestHost();
        DrivingFixtures.RegisterArena(game.Runtime, r =>
        {
            var car = DrivingFixtures.ScriptedDriftCar(r);
            // The drop is the crash: the box is 1 high, so its underside starts 2.5 above the
            // floor.
            car.Transform.Position = new Vector3(0f, 3f, 0f);
            car.AddComponent<Engine.Physics.Rigidbody>().Mass = 1000f;
            car.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
            return car;
        });
        game.Start(SceneNames.DriftArena);
        var scorer = game.Car.GetComponent<CarDrifting>()!;
        var total = game.Label(CarDrifting.TotalPointName);
        game.Car.GetComponent<ScriptedCar>()!.ScriptedDrifting = true;

        float peak = 0f;
        Assert.True(game.Host.RunUntil(() =>
        {
            // The crash wipes the points, so the highest value has to be noted while the frames
            // run.
            peak = MathF.Max(peak, scorer.currentDriftPoint);
            return total.Color == Color.Red;
        }, 120), "the car never hit the floor");
        Assert.True(peak >= 10f, $"only {peak} points before the crash");
        Assert.True(scorer.currentDriftPoint < peak);
        Assert.Equal(0f, scorer.totalDriftPoint);
        long streams = scorer.RunningStreams;
        Assert.True(streams > 40);

        // Half a second is 30 frames: after 29 the label is still red, and after 32 it must be
        // white again.
        game.Host.RunFrames(29);
        Assert.Equal(Color.Red, total.Color);
        game.Host.RunFrames(3);
        Assert.Equal(Color.White, total.Color);
        // The drifting flag was never lowered, so new points after the crash can only come from
        // streams that kept running.
        Assert.True(scorer.currentDriftPoint > 0f, "the streams stopped with the crash");
        Assert.True(scorer.RunningStreams > streams);
    }

    [Fact]
    public void A_language_chosen_while_paused_reaches_the_drift_labels_when_play_resumes()
    {
        using var game = Arena();
        game.Host.RunFrames(1);
        Assert.StartsWith("Points : ", game.Label(CarDrifting.TotalPointName).Value);
        Assert.StartsWith("Time left : ", game.Label(CarDrifting.TimeLeftName).Value);
        var pause = game.Host.Find("PauseMenu").GetComponent<PauseMenu>()!;
        pause.PauseButton();
        game.Host.RunFrames(1);
        game.Saved.SetString(SaveKeys.Language, "ALM");
        // Frames still run while paused, yet the labels keep their English text; one frame after
        // Resume they have changed.
        game.Host.RunFrames(5);
        Assert.StartsWith("Points : ", game.Label(CarDrifting.TotalPointName).Value);
        pause.Resume();
        game.Host.RunFrames(1);
        Assert.StartsWith("Punkte : ", game.Label(CarDrifting.TotalPointName).Value);
        Assert.StartsWith("Restzeit : ", game.Label(CarDrifting.TimeLeftName).Value);
    }

    [Fact]
    public void Outside_the_arena_the_scorer_counts_nothing_and_sets_the_custom_behaviour()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var settings = VehicleSettings.For(game.Runtime);
        Assert.Equal(BehaviorType.Custom, settings.BehaviorType);
        var scorer = game.Car.GetComponent<CarDrifting>()!;
        game.Host.RunFrames(60);
        // An exact 100 after a full second shows that the clock does not run here.
        Assert.Equal(100f, scorer.time);
        Assert.Equal(0, scorer.RunningStreams);
    }

    [Fact]
    public void A_car_falling_below_minus_23_in_the_arena_comes_back_at_the_arena_start()
    {
        using var game = Arena();
        game.Car.Transform.Position = new Vector3(10f, -24f, 10f);
        game.Host.RunFrames(1);
        // The fixture gives this car no body, so nothing moves it after the reset and the
        // positions can be compared exactly.
        Assert.Equal(CarDrifting.ArenaRespawn, game.Car.Transform.Position);
    }
}
