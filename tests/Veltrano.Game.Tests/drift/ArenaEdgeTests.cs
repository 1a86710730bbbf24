using System.Numerics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Physics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.scenes;
using Veltrano.Game.Tests.driving;

namespace Veltrano.Game.Tests.drift;

/// <summary>
/// The drift arena's edge holds the car: lifted with J at top speed next to any of its four walls the car
/// comes down on the arena floor; a car that ends up beyond the edge anyway is put back on the recovery
/// pad; neither the lift, the fall nor the way back earns KM.
/// </summary>
public class ArenaEdgeTests
{
    public enum Wall { North, South, East, West }

    private const float Half = DriftArenaScene.HalfSize;

    /// <summary>The fastest car of the garage, km/h.</summary>
    private static float FastestCar => CarCatalog.Cars.Max(c => c.Setup.TopSpeed);

    /// <summary>A clear run at the middle of a wall, <paramref name="before"/> metres from it, and the way to it.</summary>
    private static (Vector3 At, Vector3 Towards) Approach(Wall wall, float before) => wall switch
    {
        Wall.North => (new Vector3(10f, 0f, Half - before), Vector3.UnitZ),
        Wall.South => (new Vector3(10f, 0f, -Half + before), -Vector3.UnitZ),
        Wall.East => (new Vector3(Half - before, 0f, 10f), Vector3.UnitX),
        _ => (new Vector3(-Half + before, 0f, 10f), -Vector3.UnitX),
    };

    private static bool Inside(Vector3 p, float margin = 0f) => MathF.Abs(p.X) <= Half + margin && MathF.Abs(p.Z) <= Half + margin;

    private static DrivingTestHost Arena() =>
        new DrivingTestHost(s => { s.SetInt(SaveKeys.FirstPlay, 1); s.SetInt(SaveKeys.ChangedCars, 1); s.SetInt(SaveKeys.KM, 5); })
            .Start(SceneNames.DriftArena);

    private static MapContainment Containment(DrivingTestHost game) => game.Host.Get<MapContainment>(MapContainment.ObjectName);

    public static TheoryData<Wall, string> Runs()
    {
        var data = new TheoryData<Wall, string>();
        foreach (Wall wall in Enum.GetValues<Wall>())
            foreach (string speed in new[] { "101 km/h", "top speed" })
                data.Add(wall, speed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void J_next_to_a_wall_at_speed_brings_the_car_down_on_the_arena_floor_counting_only_the_ground_covered(Wall wall, string speed)
    {
        using var game = Arena();
        var (at, towards) = Approach(wall, before: 22f);
        var car = game.Car;
        var body = car.GetComponent<Rigidbody>()!;
        var distance = car.GetComponent<DistanceCalculator>()!;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(towards.X, towards.Z));
        game.Teleport(at + new Vector3(0f, 0.3f, 0f));
        game.Host.RunFrames(30);
        body.Velocity = towards * ((speed == "top speed" ? FastestCar : 101f) / 3.6f);
        float counted = distance.distanceTravelled;
        var last = car.Transform.Position;

        game.Host.Input.TapKey(Key.J);
        game.Host.RunFrames(1);
        Assert.True(car.Transform.Position.Y > 8f, $"J did not lift the car: {car.Transform.Position}");
        float ground = Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z));
        last = car.Transform.Position;
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            game.Host.RunFrames(1);
            var p = car.Transform.Position;
            Assert.True(Inside(p, MapContainment.EdgeTolerance), $"frame {frame + 1}: the car is beyond the {wall} wall at {p}");
            ground += Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(p.X, p.Z));
            last = p;
        }
        var end = car.Transform.Position;
        Assert.True(Inside(end), $"the car came to rest beyond the {wall} edge at {end}");
        Assert.InRange(end.Y, -0.5f, 4f);
        Assert.Equal(0, Containment(game).Recoveries);
        // the lift and the fall count nothing: the ground the car covered on the floor plan, and the
        // springs' bounce on landing (about a unit)
        float earned = distance.distanceTravelled - counted;
        Assert.True(earned <= ground + 2f, $"{earned} units counted for {ground} units of ground covered");
        Assert.Equal(5, game.Saved.GetInt(SaveKeys.KM));
    }

    public static TheoryData<Vector3, float> OutsidePlaces => new()
    {
        // where the car is found, and its vertical speed
        { new Vector3(10f, 0.5f, Half + 6f), 0f },        // on the land just over the north wall
        { new Vector3(Half + 5f, 30f, -20f), -5f },       // in the air above the east wall's far side
        { new Vector3(-Half - 60f, -10f, 40f), -12f },    // beyond the floor in the west, falling
        { new Vector3(30f, 2f, -Half - 3f), 0f },         // just behind the south wall
    };

    [Theory]
    [MemberData(nameof(OutsidePlaces))]
    public void A_car_found_beyond_the_edge_is_put_back_at_rest_on_the_recovery_pad_and_earns_no_KM_for_it(Vector3 place, float verticalSpeed)
    {
        using var game = Arena();
        var car = game.Car;
        var body = car.GetComponent<Rigidbody>()!;
        var distance = car.GetComponent<DistanceCalculator>()!;
        game.Host.RunFrames(10);
        float driven = distance.distanceTravelled;
        game.Teleport(place);
        body.Velocity = new Vector3(20f, verticalSpeed, 20f);
        // the teleport itself is the test's, not the game's: leave it out of the count
        distance.Moved(place - distance.lastPosition);

        game.Host.RunFrames(2);
        var p = car.Transform.Position;
        var pad = CarDrifting.ArenaRespawn;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(pad.X, pad.Z)) < 0.5f, $"put down at {p}, not on the pad");
        Assert.True(body.Velocity.Length() < 3f, $"still moving at {body.Velocity}");
        Assert.Equal(1, Containment(game).Recoveries);
        Assert.Contains(game.Host.Log.Texts, t => t.StartsWith("The car left the arena at", StringComparison.Ordinal));

        // a few seconds later it stands on the pad, and the way back earned nothing
        game.Host.RunFrames(180);
        p = car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(pad.X, pad.Z)) < 5f, $"rolled off to {p}");
        Assert.InRange(p.Y, -0.2f, 0.6f);
        Assert.True(distance.distanceTravelled - driven < 5f, $"{distance.distanceTravelled - driven} units counted for being put back");
        Assert.Equal(5, game.Saved.GetInt(SaveKeys.KM));
    }

    [Fact]
    public void Lifts_falls_and_the_arenas_own_fall_recovery_earn_no_KM()
    {
        using var game = Arena();
        var car = game.Car;
        var distance = car.GetComponent<DistanceCalculator>()!;
        var body = car.GetComponent<Rigidbody>()!;
        game.Host.RunFrames(60);
        body.Velocity = Vector3.Zero;
        game.Host.RunFrames(30);
        float before = distance.distanceTravelled;

        // five J presses, each followed by the fall back to the floor
        for (int i = 0; i < 5; i++)
        {
            game.Press(Key.J);
            game.Host.RunFrames(120);
        }
        Assert.True(distance.distanceTravelled - before < 10f, $"{distance.distanceTravelled - before} units counted for five lifts and falls");

        // a car that sank below the arena comes back on the pad: neither the sinking nor the way up counts
        before = distance.distanceTravelled;
        var below = new Vector3(60f, -24f, 60f);
        game.Teleport(below);
        distance.Moved(below - distance.lastPosition);
        game.Host.RunFrames(2);
        Assert.True(Vector3.Distance(CarDrifting.ArenaRespawn, car.Transform.Position) < 0.5f, $"at {car.Transform.Position}");
        game.Host.RunFrames(120);
        Assert.True(distance.distanceTravelled - before < 3f, $"{distance.distanceTravelled - before} units counted for the fall recovery");
        Assert.Equal(5, game.Saved.GetInt(SaveKeys.KM));
        // the arena's own recovery is not one of the edge's
        Assert.Equal(0, Containment(game).Recoveries);
    }
}
