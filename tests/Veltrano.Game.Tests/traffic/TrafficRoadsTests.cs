/*
 * Checks the road network built from the city maps, first as pure data and then with cars moving
 * on it. The graph tests load a map, turn it into a RoadNetwork and then a RoadGraph, and compare
 * the two by lane end points and by walking the lane links. The driving test needs a running
 * scene, which CityWithTrafficFixture builds: roads first, then a tagged player object, then the
 * spawner beneath it. Sampled car positions are judged by the private helpers for lane distance
 * and footprint overlap.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.Tests.traffic;

/// <summary>The city maps' roads as traffic drives them, and traffic on a real map.</summary>
public class TrafficRoadsTests
{
    public static TheoryData<string> Maps => new() { "city1", "city2" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_lane_of_the_map_is_in_the_graph_and_every_lane_leads_everywhere(string file)
    {
        var map = CityMapData.Load(file);
        // Half the carriageway's width: the cell size times the share of the cell that is
        // carriageway, halved. The intersection test below passes the same value, so both look at
        // the same network for city1.
        var network = RoadNetwork.FromMap(map, map.CellSize * CityMapBuilder.CarriagewayShare * 0.5f);
        var graph = network.BuildGraph();

        var roadLanes = graph.Lanes.Where(l => !l.IsConnector).ToList();
        // Lanes shorter than StubLength do not become road lanes of the graph, so only the longer
        // ones are counted on the network's side.
        Assert.Equal(network.Lanes.Count(l => l.Length >= RoadNetwork.StubLength), roadLanes.Count);
        Assert.Empty(graph.DeadEnds());
        foreach (var lane in graph.Lanes.Where(l => l.IsConnector))
        {
            // Single throws unless exactly one lane leads into the connector, and Assert.Single
            // below demands exactly one way out. A connector is thus a plain link between two
            // lanes, and its ends must meet theirs within a millimetre.
            var from = graph.Lanes.Single(l => l.Next.Contains(lane));
            Assert.True(Vector3.Distance(from.End, lane.Start) < 1e-3f);
            Assert.True(Vector3.Distance(Assert.Single(lane.Next).Start, lane.End) < 1e-3f);
            Assert.InRange(lane.SlowestSpeed, RoadGraph.MinimumTurnSpeed, network.SpeedLimit);
        }
        // each way through a node of the map is a turn of the graph (stubs folded into the turns)
        foreach (var node in network.Nodes)
            foreach (var c in node.Connections)
            {
                var inLane = network.Lanes[c.FromLane];
                var outLane = network.Lanes[c.ToLane];
                // A stub has no road lane in the graph, so the Single lookup below would throw for
                // it. Turns that touch a stub are left out here.
                if (inLane.Length < RoadNetwork.StubLength || outLane.Length < RoadNetwork.StubLength) continue;
                var from = roadLanes.Single(l => Vector3.Distance(l.End, inLane.End) < 1e-3f);
                // The graph's lanes are separate from the network's, so they are matched by
                // position: a connector leaving the incoming lane must end where the outgoing lane
                // starts.
                Assert.Contains(from.Next, t => Vector3.Distance(t.End, outLane.Start) < 1e-3f);
            }

        // from any lane a car can reach every other one, so traffic roams the whole city
        Assert.Equal(graph.Lanes.Count, Reachable(graph.Lanes[0], l => l.Next));
        // Links turned round: for each lane, the lanes that lead into it. Lane 0 reaching
        // everything forwards and everything reaching lane 0 backwards together prove that any
        // lane leads to any other, by way of lane 0, without a search from each one.
        var previous = graph.Lanes.ToDictionary(l => l, _ => new List<Lane>());
        foreach (var l in graph.Lanes) foreach (var n in l.Next) previous[n].Add(l);
        Assert.Equal(graph.Lanes.Count, Reachable(graph.Lanes[0], l => previous[l]));

        Assert.True(graph.SpawnSlots.Length >= 150, $"{graph.SpawnSlots.Length} places to put a car down");
    }

    [Fact]
    public void A_small_square_of_road_is_one_intersection_with_turns_right_through_it()
    {
        var map = CityMapData.Load("city1");
        var network = RoadNetwork.FromMap(map, map.CellSize * CityMapBuilder.CarriagewayShare * 0.5f);
        // Guards the test's premise: without short lanes on this map the checks below would show
        // nothing about them.
        Assert.Contains(network.Lanes, l => l.Length < RoadNetwork.StubLength); // city1 has such squares
        var graph = network.BuildGraph();
        // The intersections of interest are picked by the '+' in their name, so this test depends
        // on that naming.
        var squares = graph.Intersections.Where(x => x.Name.Contains('+', StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(squares);
        foreach (var x in squares)
        {
            Assert.NotEmpty(x.Connectors);
            // a turn through the square ends on a proper lane, never on one of the little lanes between its cells
            Assert.All(x.Connectors, c => Assert.True(c.Next[0].Length >= RoadNetwork.StubLength));
        }
    }

    [Fact]
    public void Traffic_cars_look_like_the_games_cars_in_traffic_paint()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        // A set, because only distinct paints matter: the count at the end is of different colours
        // used, not of painted parts.
        var paints = Enumerable.Range(0, TrafficCarBody.PaintCount).Select(TrafficCarBody.PaintFor).ToHashSet();
        var playerPaints = CarMaterials.For(rt).Bodies.ToHashSet();
        var used = new HashSet<Material>();
        for (int i = 0; i < 12; i++)
        {
            var body = TrafficRoads.CarBody(rt, i);
            var materials = body.GetComponentsInChildren<MeshRenderer>(includeHidden: true).Select(r => r.Material).ToList();
            Assert.True(materials.Count > 8, $"car {i} has only {materials.Count} parts");
            // Compares with the materials the player's cars use, so a traffic body that borrowed
            // one of them fails at once.
            Assert.DoesNotContain(materials, m => playerPaints.Contains(m));
            used.UnionWith(materials.Where(paints.Contains));
        }
        Assert.True(used.Count >= 8, $"twelve cars in {used.Count} colours");
    }

    [Fact]
    public void On_the_city_map_thirty_cars_flow_without_leaving_the_lanes_or_running_into_each_other()
    {
        using var city = CityWithTrafficFixture.Create("city1");
        var spawner = city.Spawner;
        var graph = city.Graph;
        float worstOffRoad = 0f;
        int overlaps = 0, fewest = int.MaxValue;
        float speedSum = 0f;
        int speedSamples = 0;
        // 2400 frames, 40 seconds at 60 a second. Checking every tenth frame gives 240 samples and
        // keeps the pairwise overlap test affordable.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            city.Host.RunFrames(1);
            if (frame % 10 != 0) continue;
            var cars = spawner.Cars.Where(c => c.OnRoad).ToList();
            // The first sample is taken after a single frame, so the minimum also demands that the
            // thirty cars are there from the start.
            fewest = Math.Min(fewest, cars.Count);
            foreach (var c in cars)
            {
                worstOffRoad = MathF.Max(worstOffRoad, DistanceToRoads(graph, c.Transform.Position));
                speedSum += c.Speed;
                speedSamples++;
            }
            // Starting j after i tests each pair once and never a car against itself.
            for (int i = 0; i < cars.Count; i++)
                for (int j = i + 1; j < cars.Count; j++)
                    if (Overlap(cars[i], cars[j])) overlaps++;
        }
        Assert.True(fewest >= 30, $"at one time only {fewest} cars were on the road");
        Assert.True(worstOffRoad < 0.3f, $"a car strayed {worstOffRoad:F2} m from the lanes");
        Assert.Equal(0, overlaps);
        // The division is sound because the check on the fewest cars has already passed, so there
        // are samples.
        Assert.True(speedSum / speedSamples > 3f, $"traffic crawls at {speedSum / speedSamples:F1} m/s on average");
    }

    /// <summary>
    /// Breadth-first count of the lanes reachable from start, itself included. Add returns false
    /// for a lane already seen, so loops in the road graph do not keep the search going.
    /// </summary>
    private static int Reachable(Lane start, Func<Lane, IEnumerable<Lane>> next)
    {
        var seen = new HashSet<Lane> { start };
        var queue = new Queue<Lane>(seen);
        while (queue.Count > 0)
            foreach (var n in next(queue.Dequeue()))
                if (seen.Add(n)) queue.Enqueue(n);
        return seen.Count;
    }

    /// <summary>
    /// Distance from a point to the nearest lane. Project hands back a squared distance, so the
    /// root is taken once, after the minimum is found. A graph without lanes gives a huge value and
    /// fails the caller's limit.
    /// </summary>
    private static float DistanceToRoads(RoadGraph graph, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var lane in graph.Lanes)
        {
            lane.Project(p, out float d2);
            best = MathF.Min(best, d2);
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Two car footprints (1.9 × 4.4 m boxes) overlap, by separating axes in the ground plane.</summary>
    private static bool Overlap(TrafficCar a, TrafficCar b)
    {
        var pa = Flat(a.Transform.Position);
        var pb = Flat(b.Transform.Position);
        // Half a footprint's diagonal is about 2.4 m (0.95 by 2.2), so centres more than 4.8 m
        // apart cannot overlap, and 5 m is a safe early exit.
        if (Vector2.Distance(pa, pb) > 5f) return false;
        Vector2 fa = Flat(a.Transform.Forward), fb = Flat(b.Transform.Forward);
        Vector2 ra = new(fa.Y, -fa.X), rb = new(fb.Y, -fb.X);
        const float hw = 0.95f, hl = 2.2f;
        foreach (var axis in new[] { fa, ra, fb, rb })
        {
            // How far a box reaches from its centre along the axis. For two parallel cars the
            // sideways axis gives 0.95 + 0.95 = 1.9, so centres 2 m apart side by side are clear.
            float Extent(Vector2 f, Vector2 r) => hl * MathF.Abs(Vector2.Dot(f, axis)) + hw * MathF.Abs(Vector2.Dot(r, axis));
            // One axis with a gap proves the boxes apart; only when all four show none do they
            // overlap.
            if (MathF.Abs(Vector2.Dot(pb - pa, axis)) > Extent(fa, ra) + Extent(fb, rb)) return false;
        }
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>
/// A city map built as the driving scene builds it, with the traffic roads installed and a stand-in
/// player's car (tagged "Player", carrying the traffic spawner on its "TrafficSpawner" child) at the spawn point.
/// </summary>
internal sealed class CityWithTrafficFixture : IDisposable
{
    public HeadlessHost Host { get; private init; } = null!;
    public PhysicsWorld Physics { get; private init; } = null!;
    /// <summary>
    /// Spawner, Graph and Player are filled by the scene's build callback, so they are null until
    /// the scene has started.
    /// </summary>
    public TrafficSpawner Spawner { get; private set; } = null!;
    public RoadGraph Graph { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;

    public static CityWithTrafficFixture Create(string file)
    {
        var host = new HeadlessHost();
        // The physics world is attached before the scene is registered and started, so it is there
        // when the map is built.
        var fixture = new CityWithTrafficFixture { Host = host, Physics = PhysicsWorld.AttachTo(host.Runtime) };
        var map = CityMapData.Load(file);
        host.Runtime.Scenes.Register("Traffic City", rt =>
        {
            var objects = CityMapBuilder.Build(rt, map);
            fixture.Graph = TrafficRoads.Install(rt, objects.Roads).Graph!;
            var player = rt.CreateObject("Player Car");
            player.Tag = "Player";
            player.Transform.Position = objects.SpawnPoint.Transform.Position;
            player.Transform.Rotation = objects.SpawnRotation;
            fixture.Spawner = rt.CreateObject("TrafficSpawner", player).AddComponent<TrafficSpawner>();
            fixture.Player = player;
        });
        // Starting the scene runs the callback above, which is why the caller can use the
        // fixture's properties straight away.
        host.Start("Traffic City");
        return fixture;
    }

    public void Dispose()
    {
        // Physics goes first, while the runtime it is attached to still exists.
        Physics.Dispose();
        Host.Dispose();
    }
}
