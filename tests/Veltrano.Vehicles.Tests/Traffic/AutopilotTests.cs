/*
 * Lets the autopilot drive a car with simulated wheels round a small rectangular road loop and
 * checks its progress, its recovery from a wall and how it hands the car back. AutopilotDrive
 * builds the scene: it attaches physics, registers and starts the scene, and finds the car again
 * by its "Player" tag. Tests step frames, 60 to the second, and read the autopilot's counters for
 * distance, reversals, tows and resets. The last test builds the same scene without an autopilot,
 * to see whether the road host adds one.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Vehicles.Tests.Traffic;

/// <summary>The autopilot driving a real car (ray-cast wheels on physics) round a fixture loop.</summary>
public class AutopilotTests
{
    [Fact]
    public void It_drives_the_loop_for_a_minute_round_every_corner_keeping_to_the_road()
    {
        var graph = RoadFixtures.Loop();
        using var drive = AutopilotDrive.Create(graph, wall: false);
        var corners = new HashSet<int>();
        float offRoad = 0f;
        int samples = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            drive.Host.RunFrames(1);
            var lane = drive.Autopilot.Driver!.Lane;
            // A connector is the piece of lane inside a junction. The set ignores repeat visits,
            // so a full lap of the rectangle gives exactly four entries however many laps are
            // driven.
            if (lane.IsConnector) corners.Add(lane.IntersectionIndex);
            // Summed on every frame and averaged below, so a short swing wide in a corner is
            // tolerated but steady driving off the lanes is not.
            offRoad += RoadFixtures.DistanceToRoads(graph, drive.Car.Transform.Position);
            samples++;
        }

        // 450 m in a minute is an average of 7.5 m/s, a little over half the road's 13.9 m/s,
        // which leaves time for the corners.
        Assert.True(drive.Autopilot.DistanceDriven > 450f, $"drove only {drive.Autopilot.DistanceDriven:F0} m in a minute");
        Assert.Equal(4, corners.Count);
        Assert.True(offRoad / samples < 1.2f, $"{offRoad / samples:F2} m from the lanes on average");
        Assert.Equal(0, drive.Autopilot.Tows);
        Assert.Equal(0, drive.Autopilot.Resets);
        Assert.True(drive.Car.UseExternalInput);
    }

    [Fact]
    public void Stuck_against_a_wall_it_backs_off_tries_again_and_is_then_towed_past_it()
    {
        var graph = RoadFixtures.Loop();
        using var drive = AutopilotDrive.Create(graph, wall: true);
        bool towed = drive.Host.RunUntil(() => drive.Autopilot.Tows > 0, 60 * 90);
        Assert.True(towed, $"no tow after 90 s; reversed {drive.Autopilot.Reversals} times, at {drive.Car.Transform.Position}");
        // Towing is the last resort: the car must have backed off at least twice before it.
        Assert.True(drive.Autopilot.Reversals >= 2, $"reversed {drive.Autopilot.Reversals} times first");

        // Measured from here, so only driving after the tow counts; 120 m in 20 s is 6 m/s.
        float before = drive.Autopilot.DistanceDriven;
        drive.Host.RunFrames(60 * 20);
        Assert.True(drive.Autopilot.DistanceDriven - before > 120f, $"after the tow it drove {drive.Autopilot.DistanceDriven - before:F0} m in 20 s");
    }

    [Fact]
    public void Switching_the_autopilot_off_gives_the_car_back_to_the_driver()
    {
        using var drive = AutopilotDrive.Create(RoadFixtures.Loop(), wall: false);
        drive.Host.RunFrames(120);
        Assert.True(drive.Car.UseExternalInput);
        drive.Autopilot.Enabled = false;
        // No frame runs in between, so control must be handed back at the moment of switching off.
        Assert.False(drive.Car.UseExternalInput);
        // The last command has to be cleared too, or the throttle or steering from the autopilot
        // would linger in the car's external input.
        Assert.Equal(VehicleInput.None, drive.Car.ExternalInput);
    }

    [Fact]
    public void The_road_host_puts_an_autopilot_on_the_players_car_only_when_the_game_asks_for_one()
    {
        foreach (bool asked in new[] { false, true })
        {
            using var host = new HeadlessHost();
            using var physics = PhysicsWorld.AttachTo(host.Runtime);
            // The request is made before the scene starts, so it is already there when the road
            // host comes to life.
            if (asked) Autopilot.Request(host.Runtime);
            var graph = RoadFixtures.Loop();
            // Build is told not to add an autopilot, so one found on the car can only have come
            // through the request.
            host.Runtime.Scenes.Register("Loop", rt => AutopilotDrive.Build(rt, graph, wall: false, withAutopilot: false));
            host.Start("Loop");
            host.RunFrames(30);
            var car = host.Runtime.FindWithTag("Player")!;
            Assert.Equal(asked, car.GetComponent<Autopilot>() != null);
            Assert.Equal(asked, car.GetComponent<VehicleController>()!.UseExternalInput);
        }
    }
}

/// <summary>A loop of road with a car tagged "Player" at its south-west corner, facing east.</summary>
internal sealed class AutopilotDrive : IDisposable
{
    public HeadlessHost Host { get; private init; } = null!;
    public PhysicsWorld Physics { get; private init; } = null!;
    public VehicleController Car => Host.Runtime.FindWithTag("Player")!.GetComponent<VehicleController>()!;
    public Autopilot Autopilot => Host.Runtime.FindWithTag("Player")!.GetComponent<Autopilot>()!;

    public static AutopilotDrive Create(RoadGraph graph, bool wall)
    {
        var host = new HeadlessHost();
        // Physics is attached before the scene starts, so it is in place when Build creates the
        // colliders and the car.
        var drive = new AutopilotDrive { Host = host, Physics = PhysicsWorld.AttachTo(host.Runtime) };
        host.Runtime.Scenes.Register("Loop", rt => Build(rt, graph, wall, withAutopilot: true));
        host.Start("Loop");
        return drive;
    }

    public static void Build(Runtime rt, RoadGraph graph, bool wall, bool withAutopilot)
    {
        rt.CreateObject("Roads").AddComponent<RoadGraphHost>().Graph = graph;
        var ground = rt.CreateObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(1000f, 2f, 1000f);
        // Two metres thick and centred one metre down, the box has its upper face at height zero,
        // level with the roads.
        box.Center = new Vector3(0f, -1f, 0f);
        if (wall)
        {
            // across the whole far road (x = 120), both lanes
            var w = rt.CreateObject("Wall");
            // Halfway along the 80 m far side; 14 m wide, it spans x from 113 to 127, leaving no
            // lane open to pass it.
            w.Transform.Position = new Vector3(120f, 1.5f, 40f);
            w.AddComponent<BoxCollider>().Size = new Vector3(14f, 3f, 1f);
        }
        var root = rt.CreateObject("Test Car");
        root.Tag = "Player";
        // An offset of -1.75 puts the car in the eastbound lane, and 0.3 lets it drop gently onto
        // its wheels.
        root.Transform.Position = new Vector3(15f, 0.3f, -1.75f);
        root.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        VehicleFactory.AddVehicle(root, new VehicleSetup(), new VehicleBuildOptions { Simple = true });
        if (withAutopilot) root.AddComponent<Autopilot>();
    }

    public void Dispose()
    {
        // Physics goes first, while the runtime it is attached to still exists.
        Physics.Dispose();
        Host.Dispose();
    }
}
