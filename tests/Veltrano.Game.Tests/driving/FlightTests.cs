/*
 * Checks when a car leaving a ramp counts as flying, what push it gets, and how its flight points
 * grow and reach the saved money. The ramp tests build a RampRun, carry its kinematic car over the
 * lip by setting a position each frame, then read the flight state, the recorded forces or the
 * saved key. The last two tests use the city scene and its own car instead. Payment is looked for
 * only after the car has been put down or has had time to fall.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;

namespace Veltrano.Game.Tests.driving;

/// <summary>Leaving a ramp: the push, the flight and its points, on the fixture ramp with a car whose speed the test sets.</summary>
public class FlightTests
{
    private sealed class RampRun : IDisposable
    {
        /// <summary>
        /// The scene has to be registered before it is started, and the car exists only once Start
        /// has loaded it. The three frames at z = 8 let the detector register the ground ahead of
        /// the ramp, so that a later loss of contact can count as a take-off.
        /// </summary>
        public RampRun(float speed)
        {
            Game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 0));
            DrivingFixtures.RegisterRamp(Game.Runtime);
            Game.Start(DrivingFixtures.RampScene);
            Car = Game.Car;
            Car.GetComponent<ScriptedCar>()!.ScriptedSpeed = speed;
            Flight = Car.GetComponentInChildren<FlyingCar>()!;
            Body = Car.GetComponent<RecordingBody>()!;
            Car.Transform.Position = new Vector3(0f, 0f, 8f);
            Game.Host.RunFrames(3);
        }

        public DrivingTestHost Game { get; }
        public GameObject Car { get; }
        public FlyingCar Flight { get; }
        public RecordingBody Body { get; }
        /// <summary>
        /// Must match the z set in the constructor, or the first step of the drive would be a jump.
        /// </summary>
        private float _z = 8f;

        /// <summary>Drives up the ramp and over its lip, half a metre a frame; stops at the first airborne frame or past the lip.</summary>
        public void DriveOffTheLip()
        {
            // Without a take-off the loop ends at z = 32, after 48 frames. RampHeight keeps
            // returning the lip height beyond the ramp, so the car hangs in the air there instead
            // of dropping.
            while (_z < DrivingFixtures.RampCenter.Z + 12f && !Flight.isFlying)
            {
                _z += 0.5f;
                Car.Transform.Position = new Vector3(0f, DrivingFixtures.RampHeight(_z), _z);
                Game.Host.RunFrames(1);
            }
        }

        /// <summary>
        /// Only moves the car to ground height further along +Z; the caller must step frames before
        /// the landing is noticed.
        /// </summary>
        public void Land()
        {
            _z += 6f;
            Car.Transform.Position = new Vector3(0f, 0f, _z);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Paired with the test at 30, this pins the lowest speed that counts: 29 must leave no force,
    /// no points and no flight, even 30 frames after the lip.
    /// </summary>
    [Fact]
    public void Leaving_a_ramp_at_29_gives_no_push_and_starts_no_flight()
    {
        using var run = new RampRun(29f);
        Assert.True(run.Flight.detector, "the detector touches the ground before the ramp");
        run.DriveOffTheLip();
        run.Game.Host.RunFrames(30);
        Assert.False(run.Flight.isFlying);
        Assert.Equal(0, run.Flight.flyPoint);
        Assert.Empty(run.Body.Forces);
    }

    [Fact]
    public void Leaving_a_ramp_at_30_pushes_the_car_forward_once_and_starts_the_flight()
    {
        using var run = new RampRun(30f);
        run.DriveOffTheLip();
        Assert.True(run.Flight.isFlying);
        // Single fails on a second push as well as on none. The expected size is 2500 × 30 × 0.5 =
        // 37,500.
        var (force, mode) = Assert.Single(run.Body.Forces);
        Assert.Equal(ForceMode.Force, mode);
        Assert.Equal(2500f * 30f * 0.5f, force.Length(), 1);
        // Both vectors have length 1, so a dot product above 0.999 allows less than about 2.6
        // degrees between them.
        Assert.True(Vector3.Dot(Vector3.Normalize(force), run.Flight.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void A_one_second_flight_at_60_fps_pays_108_on_landing_and_the_count_ends_on_the_ground()
    {
        using var run = new RampRun(45f);
        run.DriveOffTheLip();
        Assert.True(run.Flight.isFlying);
        // the first airborne frame has run; 59 more make a flight of 60 frames
        run.Game.Host.RunFrames(59);
        // One stream is running for each airborne frame so far: 1 from the drive plus 59 here.
        Assert.Equal(60, run.Flight.RunningStreams);
        Assert.Equal(108, run.Flight.flyPoint);

        run.Land();
        // Money was seeded with 0, so the first non-zero value is the landing payment itself.
        Assert.True(run.Game.Host.RunUntil(() => run.Game.Saved.GetInt(SaveKeys.Money) != 0, 10), "no landing payment");
        Assert.Equal(108, run.Game.Saved.GetInt(SaveKeys.Money));
        run.Game.Host.RunFrames(2);
        Assert.False(run.Flight.isFlying);
        Assert.Equal(0, run.Flight.flyPoint);
        Assert.Equal(0, run.Flight.RunningStreams);
        // Two more seconds on the ground would show a repeated payment as a sum above 108.
        run.Game.Host.RunFrames(120);
        Assert.Equal(108, run.Game.Saved.GetInt(SaveKeys.Money));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(600)]
    public void A_pause_in_mid_flight_leaves_the_points_of_a_one_second_flight_at_108(int pausedFrames)
    {
        using var run = new RampRun(45f);
        run.DriveOffTheLip();
        Assert.True(run.Flight.isFlying);
        run.Game.Host.RunFrames(29);
        // the game stands still (what the pause screen does), the car hangs in the air meanwhile
        var time = run.Game.Runtime.Time;
        // Frames still run at time scale 0, so streams or points tied to frames alone would grow
        // here.
        time.TimeScale = 0f;
        run.Game.Host.RunFrames(pausedFrames);
        // 1 + 29 airborne frames give 30, whether 0, 1 or 600 paused frames followed.
        Assert.Equal(30, run.Flight.RunningStreams);
        time.TimeScale = 1f;
        run.Game.Host.RunFrames(30);
        Assert.Equal(60, run.Flight.RunningStreams);
        Assert.Equal(108, run.Flight.flyPoint);

        run.Land();
        Assert.True(run.Game.Host.RunUntil(() => run.Game.Saved.GetInt(SaveKeys.Money) != 0, 10), "no landing payment");
        Assert.Equal(108, run.Game.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void The_flight_label_shows_the_points_while_they_grow_and_hides_on_the_ground()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var flight = game.Car.GetComponentInChildren<FlyingCar>()!;
        game.Host.RunFrames(30);
        Assert.False(flight.isFlying);
        Assert.Null(game.Shown(FlyingCar.LabelName));

        // a flight in progress, the car held high above the road
        var road = game.Car.Transform.Position;
        // Kinematic keeps the car from falling, so the flight lasts until the test moves it back
        // to the road.
        game.Car.GetComponent<Rigidbody>()!.IsKinematic = true;
        game.Teleport(road + new Vector3(0f, 30f, 0f));
        flight.detector = false;
        Assert.True(game.Host.RunUntil(() => game.Shown(FlyingCar.LabelName) != null, 30));
        game.Host.RunFrames(60);
        // the label shows the points the frame's own step saw; the streams add after it
        int shown = int.Parse(game.Shown(FlyingCar.LabelName)!.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        // The label may lag behind flyPoint within a frame, so the current points are an upper
        // bound, not an exact match.
        Assert.InRange(shown, 2, flight.flyPoint);
        // No money is seeded here, so the payment is checked as a rise over this value, which must
        // be read before the car comes down.
        int before = game.Saved.GetInt(SaveKeys.Money);

        game.Teleport(road);
        Assert.True(game.Host.RunUntil(() => game.Shown(FlyingCar.LabelName) == null, 10));
        Assert.Equal(0, flight.flyPoint);
        Assert.True(game.Saved.GetInt(SaveKeys.Money) > before, "the landing paid nothing");
    }

    [Fact]
    public void The_real_car_driven_fast_up_a_city_ramp_flies_and_is_paid_on_landing()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 0)).Start(SceneNames.City);
        var ramp = game.Runtime.FindWithTag(Tags.Ramp)!;
        var forward = ramp.Transform.Forward;
        var body = game.Car.GetComponent<Rigidbody>()!;
        game.Car.Transform.Rotation = ramp.Transform.Rotation;
        // Teleport zeroes the velocity, so the launch speed is set only after it and after 20
        // frames for the car to settle from 0.2 above the ground.
        game.Teleport(ramp.Transform.Position - forward * 22f + new Vector3(0f, 0.2f, 0f));
        game.Host.RunFrames(20);
        body.Velocity = forward * 22f;   // about 80 km/h
        var flight = game.Car.GetComponentInChildren<FlyingCar>()!;
        Assert.True(game.Host.RunUntil(() => flight.isFlying, 120), $"never airborne; car at {game.Car.Transform.Position}, speed {game.Controller.Speed}");
        Assert.True(game.Host.RunUntil(() => game.Saved.GetInt(SaveKeys.Money) > 0, 300), "no landing payment");
        // The length of this flight is not fixed by the test, so only the evenness of the payment
        // is checked, not an exact sum.
        Assert.True(game.Saved.GetInt(SaveKeys.Money) % 2 == 0);
    }
}
