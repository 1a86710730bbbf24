using System.Numerics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Physics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;

namespace Veltrano.Game.Tests.driving;

/// <summary>
/// The edge of both cities holds the car: driven at the wall at speed and lifted with J just before it,
/// the car comes down inside; a car that ends up beyond the edge anyway is put back on the road; the
/// game's own lifts and falls earn no KM.
/// </summary>
public class MapEdgeTests
{
    public enum Wall { North, South, East, West }

    private static CityMapData MapOf(string scene) => CityMapData.Load(scene == SceneNames.City2 ? "city2" : "city1");

    /// <summary>The fastest car of the garage, km/h.</summary>
    private static float FastestCar => CarCatalog.Cars.Max(c => c.Setup.TopSpeed);

    /// <summary>
    /// A place on a road that runs straight at the wall, <paramref name="before"/> metres from it, on the
    /// road nearest the middle of that side, and the direction towards the wall.
    /// </summary>
    private static (Vector3 At, Vector3 Towards) Approach(CityMapData map, Wall wall, float before)
    {
        float hw = map.Width * 0.5f, hd = map.Depth * 0.5f;
        bool ns = wall is Wall.North or Wall.South;
        int across = ns ? map.Columns : map.Rows;
        var lines = Enumerable.Range(0, across).OrderBy(i => Math.Abs(i - across / 2));
        foreach (int line in lines)
        {
            bool straight = Enumerable.Range(0, 4).All(k => wall switch
            {
                Wall.North => Drivable(map, k, line),
                Wall.South => Drivable(map, map.Rows - 1 - k, line),
                Wall.East => Drivable(map, line, map.Columns - 1 - k),
                _ => Drivable(map, line, k),
            });
            if (!straight) continue;
            var centre = ns ? map.CellCenter(0, line) : map.CellCenter(line, 0);
            return wall switch
            {
                Wall.North => (new Vector3(centre.X, 0f, hd - before), Vector3.UnitZ),
                Wall.South => (new Vector3(centre.X, 0f, -hd + before), -Vector3.UnitZ),
                Wall.East => (new Vector3(hw - before, 0f, centre.Z), Vector3.UnitX),
                _ => (new Vector3(-hw + before, 0f, centre.Z), -Vector3.UnitX),
            };
        }
        throw new InvalidOperationException($"no road runs straight at the {wall} wall");
    }

    /// <summary>Road, or a paved plaza without a ramp on it.</summary>
    private static bool Drivable(CityMapData map, int row, int column) =>
        map.InBounds(row, column) && map[row, column].Ground is MapGround.Road or MapGround.Plaza && map[row, column].Item != MapItem.Ramp;

    /// <summary>
    /// The car's centre is not beyond the edge by more than <paramref name="margin"/> (a car thrown nose first
    /// into the wall at top speed presses into it for a step or two before it is pushed back).
    /// </summary>
    private static bool Inside(CityMapData map, Vector3 p, float margin = 0f) =>
        MathF.Abs(p.X) <= map.Width * 0.5f + margin && MathF.Abs(p.Z) <= map.Depth * 0.5f + margin;

    public static TheoryData<string, Wall, string> Runs()
    {
        var data = new TheoryData<string, Wall, string>();
        foreach (string scene in new[] { SceneNames.City, SceneNames.City2 })
            foreach (Wall wall in Enum.GetValues<Wall>())
                foreach (string speed in new[] { "101 km/h", "top speed" })
                    data.Add(scene, wall, speed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void J_just_before_a_wall_at_speed_brings_the_car_down_inside_the_city(string scene, Wall wall, string speed)
    {
        using var game = new DrivingTestHost().Start(scene);
        var map = MapOf(scene);
        var (at, towards) = Approach(map, wall, before: 22f);
        var car = game.Car;
        var body = car.GetComponent<Rigidbody>()!;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(towards.X, towards.Z));
        game.Teleport(at + new Vector3(0f, 0.3f, 0f));
        game.Host.RunFrames(30);
        float kmh = speed == "top speed" ? FastestCar : 101f;
        body.Velocity = towards * (kmh / 3.6f);

        game.Host.Input.TapKey(Key.J);
        game.Host.RunFrames(1);
        Assert.True(car.Transform.Position.Y > 8f, $"J did not lift the car: {car.Transform.Position}");
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            game.Host.RunFrames(1);
            var p = car.Transform.Position;
            Assert.True(Inside(map, p, MapContainment.EdgeTolerance), $"frame {frame + 1}: the car is beyond the {wall} wall at {p}");
        }
        var end = car.Transform.Position;
        Assert.True(Inside(map, end), $"the car came to rest beyond the {wall} edge at {end}");
        Assert.InRange(end.Y, -0.5f, 4f);
        // the walls held it: it never had to be put back
        Assert.Equal(0, game.Host.Get<MapContainment>(MapContainment.ObjectName).Recoveries);
    }

    [Theory]
    [InlineData("101 km/h")]
    [InlineData("top speed")]
    public void Off_the_ramp_nearest_the_north_wall_at_speed_the_car_lands_inside_the_city(string speed)
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var map = MapOf(SceneNames.City);
        // the ramp that rises towards the north edge, the one nearest to it
        var ramp = game.Runtime.FindGameObjectsWithTag(Tags.Ramp)
            .Where(r => Vector3.Dot(r.Transform.Forward, Vector3.UnitZ) > 0.9f)
            .OrderByDescending(r => r.Transform.Position.Z)
            .First();
        var forward = ramp.Transform.Forward;
        var car = game.Car;
        var body = car.GetComponent<Rigidbody>()!;
        car.Transform.Rotation = ramp.Transform.Rotation;
        game.Teleport(ramp.Transform.Position - forward * 14f + new Vector3(0f, 0.3f, 0f));
        game.Host.RunFrames(20);
        body.Velocity = forward * ((speed == "top speed" ? FastestCar : 101f) / 3.6f);

        var flight = car.GetComponentInChildren<FlyingCar>()!;
        bool flew = false;
        for (int frame = 0; frame < 10 * 60; frame++)
        {
            game.Host.RunFrames(1);
            flew |= flight.isFlying && car.Transform.Position.Y > 3f;
            var p = car.Transform.Position;
            Assert.True(Inside(map, p, MapContainment.EdgeTolerance), $"frame {frame + 1}: the car is beyond the north wall at {p}");
        }
        Assert.True(flew, "the car never left the ramp");
        Assert.True(Inside(map, car.Transform.Position), $"the car came to rest beyond the edge at {car.Transform.Position}");
        Assert.Equal(0, game.Host.Get<MapContainment>(MapContainment.ObjectName).Recoveries);
    }

    public static TheoryData<string, Vector3> OutsidePlaces => new()
    {
        // just over the north wall, on the ground beyond it
        { SceneNames.City, new Vector3(10f, 0.5f, 1000f) },
        // in the air above the east wall's far side
        { SceneNames.City, new Vector3(1000f, 30f, -20f) },
        // beyond the ground, falling
        { SceneNames.City2, new Vector3(-700f, -10f, 40f) },
        // over the water of the harbour front
        { SceneNames.City2, new Vector3(30f, 2f, -1000f) },
    };

    [Theory]
    [MemberData(nameof(OutsidePlaces))]
    public void A_car_found_beyond_the_edge_is_put_back_at_rest_on_the_nearest_road_and_earns_no_KM_for_it(string scene, Vector3 outside)
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.KM, 5)).Start(scene);
        var map = MapOf(scene);
        // pull the place just beyond the edge of this map, keeping its side
        var place = new Vector3(
            MathF.Abs(outside.X) > 500f ? MathF.Sign(outside.X) * (map.Width * 0.5f + 6f) : outside.X,
            outside.Y,
            MathF.Abs(outside.Z) > 500f ? MathF.Sign(outside.Z) * (map.Depth * 0.5f + 6f) : outside.Z);
        if (outside.Y < -5f) place = new Vector3(MathF.Sign(outside.X) * (map.Width * 0.5f + 200f), outside.Y, outside.Z);
        var car = game.Car;
        var distance = car.GetComponent<DistanceCalculator>()!;
        game.Host.RunFrames(10);
        float driven = distance.distanceTravelled;
        var body = car.GetComponent<Rigidbody>()!;
        game.Teleport(place);
        body.Velocity = new Vector3(20f, -5f, 20f);
        // the teleport itself is the test's, not the game's: leave it out of the count
        distance.Moved(place - distance.lastPosition);

        game.Host.RunFrames(2);
        var p = car.Transform.Position;
        Assert.True(Inside(map, p), $"still outside at {p}");
        var (r, c) = map.CellAt(p);
        Assert.True(map.IsRoad(r, c), $"put down off the road at {p}");
        Assert.True(body.Velocity.Length() < 3f, $"still moving at {body.Velocity}");
        Assert.Contains(game.Host.Log.Texts, t => t.StartsWith("The car left the map at", StringComparison.Ordinal));

        // a few seconds later it stands on the road, and the way back earned nothing
        game.Host.RunFrames(180);
        Assert.True(Inside(map, car.Transform.Position));
        Assert.True(distance.distanceTravelled - driven < 5f, $"{distance.distanceTravelled - driven} units counted for being put back");
        Assert.Equal(5, game.Saved.GetInt(SaveKeys.KM));
    }

    [Fact]
    public void Lifts_and_falls_earn_no_KM_and_driving_on_still_does()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var car = game.Car;
        var distance = car.GetComponent<DistanceCalculator>()!;
        game.Host.RunFrames(60);
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        game.Host.RunFrames(30);
        float before = distance.distanceTravelled;

        // five J presses, each followed by the fall back to the road
        // (20 units a press if the lift and the fall counted; the springs' bounce on landing is about 1)
        for (int i = 0; i < 5; i++)
        {
            game.Press(Key.J);
            game.Host.RunFrames(120);
        }
        Assert.True(distance.distanceTravelled - before < 10f, $"{distance.distanceTravelled - before} units counted for five lifts and falls");

        // the city's lift after a fall below the ground: neither the fall nor the lift counts
        before = distance.distanceTravelled;
        var road = car.Transform.Position;
        game.Teleport(road + new Vector3(0f, -14f, 0f));
        distance.Moved(new Vector3(0f, -14f, 0f));
        game.Host.RunFrames(240);
        Assert.True(distance.distanceTravelled - before < 3f, $"{distance.distanceTravelled - before} units counted for the fall and the lift");

        // driving on: the ground covered counts in full
        before = distance.distanceTravelled;
        var start = car.Transform.Position;
        for (int i = 1; i <= 10; i++)
        {
            car.Transform.Position = start + new Vector3(0f, 0f, 2f * i);
            game.Host.RunFrames(1);
        }
        Assert.InRange(distance.distanceTravelled - before, 19.5f, 21.5f);
    }
}
