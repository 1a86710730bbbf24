/*
 * Runs whole driving scenes in a headless host and checks what the autopilot does with the
 * player's car. The Game helper sets everything up in a fixed order, and the tests then advance
 * the host by frames, counting 60 as one second. In the city scenes the car must cover ground,
 * keep near the lanes and hit nothing; without the request, or in an arena without roads, no
 * autopilot may appear and the car must stay under the player's input.
 */
using System.Numerics;
using Veltrano.Engine.Hosting;
using Veltrano.Game.core;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.Tests.traffic;

/// <summary>The game's driving scenes run as with <c>--autopilot</c>: the player's car drives itself.</summary>
public class AutopilotSceneTests
{
    [Theory]
    [InlineData(SceneNames.CityWithTraffic)]
    [InlineData(SceneNames.City2WithTraffic)]
    [InlineData(SceneNames.City)]
    public void With_the_autopilot_the_car_drives_itself_round_the_city_for_a_minute(string scene)
    {
        using var host = Game(scene, autopilot: true);
        var car = host.Runtime.FindWithTag(Tags.Player)!;
        var autopilot = car.GetComponent<Autopilot>();
        Assert.NotNull(autopilot);
        var roads = RoadGraphHost.Find(host.Runtime)!;
        // The plain city scene may have no spawner, so null is allowed and the knock count then
        // stays at 0.
        var spawner = car.GetComponentInChildren<TrafficSpawner>();
        float offRoad = 0f;
        int samples = 0, knocks = 0;
        var start = car.Transform.Position;
        for (int second = 0; second < 60; second++)
        {
            host.RunFrames(60);
            offRoad += DistanceToRoads(roads, car.Transform.Position);
            samples++;
            // Samples are one second apart and the window is one second wide, so a timer running
            // down from ShakenSeconds lies inside it only in the sample that follows the knock.
            if (spawner != null) knocks += spawner.Cars.Count(c => c.ShakenFor > TrafficCar.ShakenSeconds - 1f);
        }

        // More than 300 m in 60 seconds means an average above 5 m/s, stops included.
        Assert.True(autopilot!.DistanceDriven > 300f, $"drove {autopilot.DistanceDriven:F0} m in a minute");
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 10f, "and ended where it started");
        Assert.True(offRoad / samples < 2f, $"{offRoad / samples:F1} m from the lanes on average");
        Assert.Equal(0, autopilot.Tows);
        Assert.Equal(0, knocks);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Without_the_autopilot_the_car_waits_for_the_player()
    {
        using var host = Game(SceneNames.CityWithTraffic, autopilot: false);
        var car = host.Runtime.FindWithTag(Tags.Player)!;
        var start = car.Transform.Position;
        host.RunFrames(180);
        Assert.Null(car.GetComponent<Autopilot>());
        Assert.False(car.GetComponent<VehicleController>()!.UseExternalInput);
        // The metre of tolerance leaves room for the car to settle on its wheels during the three
        // seconds.
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 1f, $"the car moved to {car.Transform.Position}");
    }

    [Fact]
    public void In_the_drift_arena_there_are_no_roads_and_the_autopilot_stays_off()
    {
        using var host = Game(SceneNames.DriftArena, autopilot: true);
        host.RunFrames(120);
        Assert.Null(RoadGraphHost.Find(host.Runtime));
        Assert.Empty(host.Runtime.FindObjectsOfType<Autopilot>(includeHidden: true));
        Assert.All(host.Runtime.FindObjectsOfType<VehicleController>(), c => Assert.False(c.UseExternalInput));
    }

    private static HeadlessHost Game(string scene, bool autopilot)
    {
        var host = new HeadlessHost();
        // The request is stored on the runtime before the game is installed and the scene started,
        // so it is already there when the scene sets up the car. The single frame run at the end
        // lets the first update happen before a test looks.
        if (autopilot) Autopilot.Request(host.Runtime);
        VeltranoGame.Install(host.Runtime);
        host.Start(scene);
        host.RunFrames(1);
        return host;
    }

    private static float DistanceToRoads(RoadGraph graph, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var lane in graph.Lanes)
        {
            // Project hands back a squared distance, so the smallest square is kept and one root
            // is taken at the end.
            lane.Project(p, out float d2);
            best = MathF.Min(best, d2);
        }
        return MathF.Sqrt(best);
    }
}
