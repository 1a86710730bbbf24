/*
 * Builds the drift arena on a headless host, plays it frame by frame through keys and taps, and
 * reads back the car, the HUD labels and the saved values. The tests ask for the garage's real
 * cars, except the language test, which only needs a run that ends after one second. Each test
 * makes its own ArenaFixture, seeds the save through the constructor's callback where it has to,
 * and disposes it at the end. Frame counts stand for game time at 60 frames a second, so a value
 * is read only after the frames that bring it up to date.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.scenes;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.drift;

/// <summary>The arena as built for the game, with the garage's real cars.</summary>
public class ArenaSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    public void The_garage_car_arrives_in_the_start_box_with_the_drift_assists_off(int selected)
    {
        // The choice of car reaches the arena only through the save; the spawned car's name is
        // then compared with the catalogue's template for the same index.
        using var arena = new ArenaFixture(s => s.SetInt(SaveKeys.SelectedCar, selected), realCars: true);
        arena.Host.RunFrames(2);
        var car = arena.Controller;
        Assert.Equal(CarCatalog.Get(selected).TemplateName, arena.Car.Name);
        var at = arena.Car.Transform.Position;
        // Only X and Z are held to 0.3 m of the spawn point; the height is left free.
        Assert.True(MathF.Abs(at.X - DriftArenaScene.SpawnPoint.X) < 0.3f && MathF.Abs(at.Z - DriftArenaScene.SpawnPoint.Z) < 0.3f, $"at {at}");
        Assert.False(car.ABS);
        Assert.False(car.TCS);
        Assert.False(car.ESP);
        Assert.False(car.SteeringHelper);
        // Traction help, NOS and turbo stay on, so switching every helper off along with the four
        // above would fail here.
        Assert.True(car.TractionHelper);
        Assert.True(car.UseNOS);
        Assert.True(car.UseTurbo);
        var settings = VehicleSettings.For(arena.Runtime);
        Assert.Equal(BehaviorType.Drift, settings.BehaviorType);
        Assert.True(settings.UseAutomaticGear);
        Assert.Equal(ControllerType.Mobile, settings.ControllerType);
    }

    [Fact]
    public void The_hud_shows_the_clock_and_the_total_with_the_handbrake_in_the_gear_levers_place_and_no_distance_or_reset()
    {
        // the lever's place, as the HUD lays it out before the arena moves anything
        var lever = LeverPlace();
        // Gear is saved as 1, and the lever must still be hidden below.
        using var arena = new ArenaFixture(s => s.SetInt(SaveKeys.Gear, 1), realCars: true);
        arena.Host.RunFrames(2);
        // a first touch on the track brings the touch controls up
        arena.Host.TapAt(new Vector2(arena.Host.Runtime.Screen.Width * 0.5f, arena.Host.Runtime.Screen.Height * 0.55f));
        arena.Host.RunFrames(1);
        Assert.True(arena.HudShown);
        Assert.False(arena.ResultsShown);
        Assert.False(arena.PauseShown);
        Assert.Equal("Points : 0", arena.Shown(CarDrifting.TotalPointName));
        // A few frames have already run, so the clock stands slightly under 100 and the label
        // rounds it back up.
        Assert.Equal("Time left : 100", arena.Shown(CarDrifting.TimeLeftName));
        Assert.Equal(Color.White, arena.Label(CarDrifting.TimeLeftName).Color);
        Assert.True(arena.IsShown(CarDrifting.TotalPointName));
        Assert.True(arena.IsShown(CarDrifting.TimeLeftName));
        Assert.False(arena.IsShown(CarDrifting.CurrentPointName));
        Assert.False(arena.IsShown(DriftArenaScene.DistanceLabelName));
        Assert.False(arena.IsShown("GearLever"));
        Assert.False(arena.IsShown("ResetButton"));
        Assert.True(arena.IsShown("RepairButton"));

        // Rect.Y grows downwards, so adding width and height gives the bottom-right corner, the
        // same point LeverPlace measures.
        var handbrake = arena.Host.Find("Handbrake").GetComponent<RectTransform>()!.Rect;
        Assert.True(Vector2.Distance(lever, new Vector2(handbrake.X + handbrake.Width, handbrake.Y + handbrake.Height)) < 0.5f,
            $"handbrake at {handbrake}, the lever's corner at {lever}");
        // The matching corner does not prove the button can be used; the tap also fails if
        // something else lies over it.
        Assert.True(arena.Host.Tap(arena.Host.Find("Handbrake").GetComponent<Selectable>()!), "the handbrake is covered in its new place");

        // the banner and the first-frame interstitial of a driving scene
        Assert.Contains("ShowBanner", arena.Ads.Calls);
        Assert.Contains("ShowInterstitial", arena.Ads.Calls);
    }

    /// <summary>The bottom-right corner of the gear lever on a freshly built HUD (its pivot).</summary>
    private static Vector2 LeverPlace()
    {
        // A second host with its own runtime shows the HUD as VehicleHud alone lays it out,
        // untouched by the arena. The scene has to be registered before Start can open it by name,
        // and the returned Vector2 is a plain value that outlives the disposed host.
        using var host = new Engine.Hosting.HeadlessHost();
        host.Runtime.Scenes.Register("Hud", rt => Vehicles.Hud.VehicleHud.Build(rt));
        host.Start("Hud");
        var r = host.Find("GearLever").GetComponent<RectTransform>()!.Rect;
        return new Vector2(r.X + r.Width, r.Y + r.Height);
    }

    [Fact]
    public void A_real_car_slides_with_the_handbrake_and_banks_points_and_the_pause_freezes_the_clock()
    {
        // The slide is made with keys alone: 4.5 s of throttle to gain speed, half a second of
        // steering with the handbrake, then 4 s of throttle and steering with the handbrake
        // released, during which the drifting frames are counted.
        using var arena = new ArenaFixture(realCars: true);
        var input = arena.Host.Input;
        input.HoldKey(Key.W);
        arena.Host.RunFrames(270);
        input.HoldKey(Key.D);
        input.HoldKey(Key.Space);
        arena.Host.RunFrames(30);
        input.ReleaseKey(Key.Space);
        int drifting = 0;
        for (int i = 0; i < 240; i++)
        {
            arena.Host.RunFrames(1);
            if (arena.Controller.IsDrifting) drifting++;
        }
        input.ReleaseKey(Key.D);
        input.ReleaseKey(Key.W);
        // Half a second of drift out of the 240 counted frames is enough, which leaves room for
        // changes in the car's handling.
        Assert.True(drifting > 30, $"only {drifting} frames of drift");
        Assert.True(arena.Host.RunUntil(() => !arena.Controller.IsDrifting, 300));
        // The scorer banks in its own update, so it gets one more frame after the car has stopped
        // drifting before the total is read.
        arena.Host.RunFrames(1);
        float banked = arena.Drifting.totalDriftPoint;
        Assert.True(banked > 20f, $"only {banked} points banked");
        Assert.Equal("Points : " + MathF.Ceiling(banked).ToString(System.Globalization.CultureInfo.InvariantCulture), arena.Shown(CarDrifting.TotalPointName));

        // The 120 paused frames would take 2 s off a running clock; the 0.05 s of slack covers
        // about three frames around the key press itself.
        float left = arena.Drifting.time;
        arena.Escape();
        arena.Host.RunFrames(120);
        Assert.True(arena.PauseShown);
        Assert.False(arena.HudShown);
        Assert.True(arena.Drifting.time > left - 0.05f, "the clock ran on while paused");
    }

    [Fact]
    public void Driving_into_the_centre_barrier_is_a_crash_the_total_flashes_red()
    {
        // With the throttle held and no steering, the car runs from the start box into the
        // barrier. The red total is the sign of the crash, and 900 frames allow 15 s for it.
        using var arena = new ArenaFixture(realCars: true);
        var total = arena.Label(CarDrifting.TotalPointName);
        arena.Host.Input.HoldKey(Key.W);
        Assert.True(arena.Host.RunUntil(() => total.Color == Color.Red, 900), $"no crash; the car is at {arena.Car.Transform.Position}");
        arena.Host.Input.ReleaseKey(Key.W);
        var at = arena.Car.Transform.Position;
        // The position tells the barrier from the outer walls, since a crash elsewhere would turn
        // the total red as well.
        Assert.True(MathF.Abs(at.X) < 3f && at.Z > -14f && at.Z < -4f, $"crashed at {at}, not at the barrier");
        Assert.True(arena.Controller.Damage > 0f);
        // The flash lasts half a second, 30 frames, so 32 leave a small margin.
        arena.Host.RunFrames(32);
        Assert.Equal(Color.White, total.Color);
    }

    [Fact]
    public void A_fallen_car_comes_back_on_the_respawn_pad_and_stands_on_solid_ground()
    {
        using var arena = new ArenaFixture(realCars: true);
        arena.Host.RunFrames(10);
        // Y = -30 is below the line at which the car is brought back, so a single frame is enough
        // to move it.
        arena.Car.Transform.Position = new Vector3(150f, -30f, 150f);
        arena.Host.RunFrames(1);
        Assert.True(Vector3.Distance(CarDrifting.ArenaRespawn, arena.Car.Transform.Position) < 0.5f, $"at {arena.Car.Transform.Position}");
        // it lands with a hop (the suspension meets the floor at once) and then stands on its wheels on the pad
        float highest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            arena.Host.RunFrames(1);
            highest = MathF.Max(highest, arena.Car.Transform.Position.Y);
        }
        Assert.True(highest < 3f, $"thrown {highest} m up");
        var at = arena.Car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(CarDrifting.ArenaRespawn.X, CarDrifting.ArenaRespawn.Z)) < 5f, $"rolled to {at}");
        // Height and wheel contact are checked after 4 s, when the hop is over: the car must
        // neither have sunk through the floor nor still be in the air.
        Assert.InRange(at.Y, -0.2f, 0.4f);
        Assert.Equal(4, arena.Controller.WheelsOnGround);
    }

    [Fact]
    public void A_finished_run_with_a_real_car_shows_the_results_only_once_the_car_has_braked_to_rest()
    {
        using var arena = new ArenaFixture(s => s.SetInt(SaveKeys.Money, 50), realCars: true);
        // Cutting the clock to 4 s ends the run after about 240 frames, while the car is still
        // gaining speed.
        arena.Drifting.time = 4f;
        arena.Host.Input.HoldKey(Key.W);
        Assert.True(arena.Host.RunUntil(() => arena.Drifting.isGameOver, 400));
        Assert.True(arena.Controller.Speed > 20f, $"only {arena.Controller.Speed} km/h at the time-out");
        Assert.False(arena.HudShown);
        Assert.True(arena.Controller.CustomizationMode);

        // the player's foot is still down, but the car is out of their hands and brakes
        int frames = 0;
        // The loop pins the moment from both sides: while the results are missing the car must be
        // faster than RestSpeed, and once they show it must be at or below it. The limit of 600
        // frames turns a car that never stops into a failure instead of an endless loop.
        while (!arena.ResultsShown && frames < 600)
        {
            arena.Host.RunFrames(1);
            frames++;
            if (!arena.ResultsShown) Assert.True(arena.Controller.Speed > GameOverMenu.RestSpeed, $"at rest ({arena.Controller.Speed}) without the results");
        }
        Assert.True(arena.ResultsShown, "the car never came to rest");
        Assert.True(frames > 10, "the results came while the car was still rolling");
        Assert.True(arena.Controller.Speed <= GameOverMenu.RestSpeed);
        arena.Host.Input.ReleaseKey(Key.W);
        // Driving straight earns no points, so the score is 0 and the 50 in the save must come
        // through unchanged.
        Assert.Equal("0", arena.Shown("ScoreValue"));

        arena.Leave(DriftArenaScene.ReturnButtonName, SceneNames.Garage);
        Assert.Equal(50, arena.Saved.GetInt(SaveKeys.Money));   // a run that scored nothing earns nothing
    }

    [Fact]
    public void The_results_and_the_pause_screen_follow_a_language_chosen_while_paused()
    {
        // The run is over before the pause screen opens, so both screens exist when the language
        // changes and both have to be translated.
        using var arena = new ArenaFixture(runSeconds: 1f);
        arena.RunToTimeOut();
        arena.Host.RunFrames(1);
        Assert.Equal("Score :", arena.Shown("ScoreCaption"));
        Assert.Equal("Restart", arena.Shown("RestartText"));
        arena.Escape();
        arena.Tap("TurkishButton");
        Assert.Equal("Skor :", arena.Shown("ScoreCaption"));
        Assert.Equal("Kazanılan Para :", arena.Shown("MoneyEarnedCaption"));
        Assert.Equal("Yüksek Skor :", arena.Shown("HighScoreCaption"));
        Assert.Equal("OYUN DURDU", arena.Shown("GamePausedText"));
        arena.Tap("ResumeButton");
        arena.Host.RunFrames(1);
        Assert.Equal("Yeniden Başlat", arena.Shown("RestartText"));
        Assert.Equal("Menüye Dön", arena.Shown("ReturnMenuText"));
        Assert.True(arena.ResultsShown);
        // The points field holds the label's text prefix, not a number; it has to change too, or
        // later updates would write the total in the old language.
        Assert.Equal("Puan : ", arena.Drifting.points);
    }
}
