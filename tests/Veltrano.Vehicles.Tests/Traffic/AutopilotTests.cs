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

    public enum Spots { SameSpot, BackAndForth, CreepingOn, MovingOn }

    /// <summary>
    /// A wall across a straight road that the test moves each time the car has backed off from it, so
    /// that the car gets stuck where the case says: at one spot; at two spots 5.5 m apart in turn (it
    /// backs off and comes to rest at the other one, each try more than 5 m from the last but all of them
    /// near the first); 4 m further along each time (a car edging along something it cannot pass); or
    /// 12 m further each time, which is progress and not one spot. Stuck at one spot it is towed after
    /// its three tries, within a bounded time; making progress it only backs off and tries again.
    /// </summary>
    [Theory]
    [InlineData(Spots.SameSpot, true)]
    [InlineData(Spots.BackAndForth, true)]
    [InlineData(Spots.CreepingOn, true)]
    [InlineData(Spots.MovingOn, false)]
    public void Stuck_again_and_again_near_one_spot_it_is_towed_after_its_tries(Spots spots, bool towed)
    {
        const float firstWall = 60f;
        float WallFor(int attempt) => firstWall + spots switch
        {
            Spots.SameSpot => 0f,
            Spots.BackAndForth => attempt % 2 * 5.5f,
            Spots.CreepingOn => attempt * 4f,
            _ => attempt * 12f,
        };
        using var drive = StraightRoadWithWall(firstWall, out var wall);
        var autopilot = drive.Autopilot;
        var stuckAt = new List<float>();
        bool reversing = false;
        // three tries and the tow take about 30 s; five tries, the last ones 12 m apart, are given the time
        for (int frame = 0; frame < 60 * 80 && autopilot.Tows == 0 && stuckAt.Count < 5; frame++)
        {
            drive.Host.RunFrames(1);
            if (autopilot.Reversals > stuckAt.Count) stuckAt.Add(drive.Car.Transform.Position.X);
            // backed off: the wall goes where the next try is to end
            if (reversing && !autopilot.IsReversing) wall.Transform.Position = new Vector3(WallFor(stuckAt.Count), 1.5f, 0f);
            reversing = autopilot.IsReversing;
        }

        string where = string.Join(", ", stuckAt.Select(x => x.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(stuckAt.Count >= 3, $"stuck only at {where}");
        // each try ended against the wall where the case put it
        for (int i = 0; i < stuckAt.Count; i++) Assert.InRange(WallFor(i) - stuckAt[i], 1.5f, 4f);
        if (towed)
        {
            Assert.Equal(1, autopilot.Tows);
            Assert.Equal(3, autopilot.Reversals);
            Assert.True(drive.Car.Transform.Position.X > stuckAt[^1] + 10f, $"towed to {drive.Car.Transform.Position.X:F1} from tries at {where}");
        }
        else
        {
            Assert.Equal(0, autopilot.Tows);
            Assert.Equal(5, autopilot.Reversals);
        }
    }

    /// <summary>A straight two-way road with the car facing east and a wall across the whole road ahead of it.</summary>
    private static AutopilotDrive StraightRoadWithWall(float wallX, out GameObject wall)
    {
        var graph = RoadFixtures.EastWest(0f, 300f);
        var host = new HeadlessHost();
        var drive = new AutopilotDrive { Host = host, Physics = PhysicsWorld.AttachTo(host.Runtime) };
        GameObject? made = null;
        host.Runtime.Scenes.Register("Straight", rt =>
        {
            rt.CreateObject("Roads").AddComponent<RoadGraphHost>().Graph = graph;
            var ground = rt.CreateObject("Ground").AddComponent<BoxCollider>();
            ground.Size = new Vector3(1000f, 2f, 1000f);
            ground.Center = new Vector3(0f, -1f, 0f);
            made = rt.CreateObject("Wall");
            made.Transform.Position = new Vector3(wallX, 1.5f, 0f);
            made.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 14f);
            var root = rt.CreateObject("Test Car");
            root.Tag = "Player";
            root.Transform.Position = new Vector3(15f, 0.3f, -1.75f);
            root.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
            VehicleFactory.AddVehicle(root, new VehicleSetup(), new VehicleBuildOptions { Simple = true });
            root.AddComponent<Autopilot>();
        });
        host.Start("Straight");
        wall = made!;
        return drive;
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
    public HeadlessHost Host { get; init; } = null!;
    public PhysicsWorld Physics { get; init; } = null!;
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
