using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Vehicles.Tests.Traffic;

/// <summary>Small hand-made road maps for the traffic tests.</summary>
internal static class RoadFixtures
{
    public const float CitySpeed = 13.9f; // 50 km/h

    /// <summary>One lane going round a circle anticlockwise seen from above, joined to itself.</summary>
    public static (RoadGraph Graph, Lane Lane) Ring(float radius = 50f, float speed = CitySpeed)
    {
        var graph = new RoadGraph();
        var points = new List<Vector3>();
        const int segments = 96;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            points.Add(new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a)));
        }
        var lane = graph.AddLane(points, speed, "Ring");
        graph.Join(lane, lane);
        graph.Freeze();
        return (graph, lane);
    }

    /// <summary>A road coming from the south that bends left, to the west, at the origin; both ends are dead ends.</summary>
    public static (RoadGraph Graph, Lane In, Lane Out) Corner()
    {
        var layout = new RoadLayout();
        int south = layout.AddNode(new Vector3(0f, 0f, -80f));
        int corner = layout.AddNode(Vector3.Zero);
        int west = layout.AddNode(new Vector3(-80f, 0f, 0f));
        layout.AddRoad(south, corner, CitySpeed);
        layout.AddRoad(corner, west, CitySpeed);
        var graph = layout.Build();
        return (graph, LaneNamed(graph, "Road 0-1 lane 0"), LaneNamed(graph, "Road 1-2 lane 0"));
    }

    /// <summary>A four-way crossing at the origin with 100 m arms, each ending in a turning place.</summary>
    public static RoadGraph Cross()
    {
        var layout = new RoadLayout();
        int c = layout.AddNode(Vector3.Zero);
        foreach (var d in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
            layout.AddRoad(c, layout.AddNode(d * 100f), CitySpeed);
        return layout.Build();
    }

    /// <summary>
    /// Two roads crossing at the origin, one lane each, straight on only: south to north and west to east.
    /// </summary>
    public static (RoadGraph Graph, Lane SouthIn, Lane WestIn, Lane NorthOut, Lane EastOut) Crossing()
    {
        var graph = new RoadGraph();
        var x = graph.AddIntersection(Vector3.Zero, "Crossing");
        var southIn = graph.AddLane(new[] { new Vector3(1.75f, 0f, -80f), new Vector3(1.75f, 0f, -6f) }, CitySpeed, "South in");
        var northOut = graph.AddLane(new[] { new Vector3(1.75f, 0f, 6f), new Vector3(1.75f, 0f, 80f) }, CitySpeed, "North out");
        var westIn = graph.AddLane(new[] { new Vector3(-80f, 0f, -1.75f), new Vector3(-6f, 0f, -1.75f) }, CitySpeed, "West in");
        var eastOut = graph.AddLane(new[] { new Vector3(6f, 0f, -1.75f), new Vector3(80f, 0f, -1.75f) }, CitySpeed, "East out");
        graph.Connect(southIn, northOut, x);
        graph.Connect(westIn, eastOut, x);
        graph.Freeze();
        return (graph, southIn, westIn, northOut, eastOut);
    }

    /// <summary>A city grid of two-way roads: <paramref name="n"/> × <paramref name="n"/> junctions, centred on the origin.</summary>
    public static RoadGraph Grid(int n = 7, float spacing = 60f)
    {
        var layout = new RoadLayout();
        var id = new int[n, n];
        float half = (n - 1) * spacing * 0.5f;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                id[i, j] = layout.AddNode(new Vector3(i * spacing - half, 0f, j * spacing - half));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (i + 1 < n) layout.AddRoad(id[i, j], id[i + 1, j], CitySpeed);
                if (j + 1 < n) layout.AddRoad(id[i, j], id[i, j + 1], CitySpeed);
            }
        return layout.Build();
    }

    /// <summary>A rectangle of two-way roads, 120 × 80 m, corner at the origin.</summary>
    public static RoadGraph Loop()
    {
        var layout = new RoadLayout();
        int a = layout.AddNode(Vector3.Zero);
        int b = layout.AddNode(new Vector3(120f, 0f, 0f));
        int c = layout.AddNode(new Vector3(120f, 0f, 80f));
        int d = layout.AddNode(new Vector3(0f, 0f, 80f));
        layout.AddRoad(a, b, CitySpeed);
        layout.AddRoad(b, c, CitySpeed);
        layout.AddRoad(c, d, CitySpeed);
        layout.AddRoad(d, a, CitySpeed);
        return layout.Build();
    }

    public static Lane LaneNamed(RoadGraph graph, string name) =>
        graph.Lanes.FirstOrDefault(l => l.Name == name) ?? throw new InvalidOperationException($"no lane '{name}'");

    /// <summary>Distance in the ground plane from a point to the nearest lane (connectors included).</summary>
    public static float DistanceToRoads(RoadGraph graph, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var lane in graph.Lanes)
        {
            lane.Project(p, out float d2);
            best = MathF.Min(best, d2);
        }
        return MathF.Sqrt(best);
    }
}

/// <summary>
/// A headless scene with physics, flat ground, the roads, and a "Player" object carrying a
/// TrafficSpawner on a child named "TrafficSpawner", as the game's car template does.
/// </summary>
internal sealed class TrafficScene : IDisposable
{
    public const string SceneName = "Traffic Test";

    private TrafficScene(HeadlessHost host) { Host = host; }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld Physics { get; private set; } = null!;
    public RoadGraph Graph { get; private set; } = null!;
    public GameObject Player { get; private set; } = null!;
    public GameObject SpawnerObject { get; private set; } = null!;
    public TrafficSpawner Spawner { get; private set; } = null!;

    public static TrafficScene Create(RoadGraph graph, Vector3 playerPosition, Quaternion playerRotation,
        Action<TrafficSpawner>? configure = null, bool spawnerShown = true, Action<Runtime, GameObject>? extra = null)
    {
        var scene = new TrafficScene(new HeadlessHost());
        scene.Graph = graph;
        scene.Physics = PhysicsWorld.AttachTo(scene.Runtime);
        scene.Runtime.Scenes.Register(SceneName, rt =>
        {
            rt.CreateObject("Roads").AddComponent<RoadGraphHost>().Graph = graph;
            var ground = rt.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(2000f, 1f, 2000f);
            box.Center = new Vector3(0f, -0.5f, 0f);

            var player = rt.CreateObject("Player Car");
            player.Tag = "Player";
            player.Transform.Position = playerPosition;
            player.Transform.Rotation = playerRotation;
            var holder = rt.CreateObject("TrafficSpawner", player);
            holder.SetActive(spawnerShown);
            var spawner = holder.AddComponent<TrafficSpawner>();
            configure?.Invoke(spawner);
            scene.Player = player;
            scene.SpawnerObject = holder;
            scene.Spawner = spawner;
            extra?.Invoke(rt, player);
        });
        scene.Host.Start(SceneName);
        return scene;
    }

    /// <summary>A spawner that never puts cars down by itself: the test places them.</summary>
    public static void Manual(TrafficSpawner s)
    {
        s.MinSpawnDistance = 5000f;
        s.MaxSpawnDistance = 6000f;
        s.JamSeconds = 1e6f;
    }

    public void Dispose()
    {
        Physics.Dispose();
        Host.Dispose();
    }
}
