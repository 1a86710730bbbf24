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
    /// <summary>Side of a map cell (m): a road cell is a 10 m square, as wide as a two-lane street and its kerbs.</summary>
    public const float CellSize = 10f;
    /// <summary>A lane's centre from the road's centre line (m): lanes 3.5 m wide.</summary>
    public const float LaneOffset = 1.75f;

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
        // the corner cell at the origin, 80 m of road to the south and 80 m to the west
        var graph = Roads(new Vector3(-80f, 0f, 0f),
            "#########",
            "........#",
            "........#",
            "........#",
            "........#",
            "........#",
            "........#",
            "........#",
            "........#");
        return (graph, LaneAt(graph, new Vector3(0f, 0f, -40f), Vector3.UnitZ), LaneAt(graph, new Vector3(-40f, 0f, 0f), -Vector3.UnitX));
    }

    /// <summary>A four-way crossing at the origin with 100 m arms, each ending in a turning place.</summary>
    public static RoadGraph Cross()
    {
        const int arm = 10; // cells from the crossing to an arm's end
        var rows = new string[arm * 2 + 1];
        for (int r = 0; r < rows.Length; r++)
            rows[r] = r == arm ? new string('#', rows.Length) : new string('.', arm) + "#" + new string('.', arm);
        return Roads(new Vector3(-arm * CellSize, 0f, arm * CellSize), rows);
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
        int every = (int)MathF.Round(spacing / CellSize);
        int size = (n - 1) * every + 1;
        var rows = new string[size];
        for (int r = 0; r < size; r++)
            rows[r] = new string(Enumerable.Range(0, size).Select(c => r % every == 0 || c % every == 0 ? '#' : '.').ToArray());
        float half = (size - 1) * CellSize * 0.5f;
        return Roads(new Vector3(-half, 0f, half), rows);
    }

    /// <summary>A rectangle of two-way roads, 120 × 80 m, corner at the origin.</summary>
    public static RoadGraph Loop() => Roads(new Vector3(0f, 0f, 80f),
        "#############",
        "#...........#",
        "#...........#",
        "#...........#",
        "#...........#",
        "#...........#",
        "#...........#",
        "#...........#",
        "#############");

    /// <summary>One straight two-way road along the x axis, from <paramref name="west"/> to <paramref name="east"/> (m), dead ends at both.</summary>
    public static RoadGraph EastWest(float west, float east) =>
        Roads(new Vector3(west, 0f, 0f), new string('#', (int)MathF.Round((east - west) / CellSize) + 1));

    /// <summary>
    /// The lane graph of a hand-drawn map, built the way the game builds a city's: the cells read into a
    /// road network, the network into lanes and turns. '#' is a road cell; the first row is the north
    /// edge and its first cell is centred on <paramref name="firstCell"/>.
    /// </summary>
    public static RoadGraph Roads(Vector3 firstCell, params string[] rows) =>
        RoadNetwork.FromMap(new CellMap(rows, firstCell), LaneOffset, CitySpeed).BuildGraph();

    /// <summary>The road lane (not a turn) running along <paramref name="heading"/> nearest to <paramref name="point"/>.</summary>
    public static Lane LaneAt(RoadGraph graph, Vector3 point, Vector3 heading) =>
        graph.Lanes.Where(l => !l.IsConnector && Vector3.Dot(l.StartDirection, heading) > 0.99f)
            .MinBy(l =>
            {
                l.Project(point, out float d2);
                return d2;
            }) ?? throw new InvalidOperationException($"no lane heading {heading} near {point}");

    private sealed class CellMap(string[] rows, Vector3 firstCell) : IRoadCells
    {
        public int Rows => rows.Length;
        public int Columns => rows.Max(r => r.Length);
        public float CellSize => RoadFixtures.CellSize;
        public bool IsRoad(int row, int column) =>
            row >= 0 && row < rows.Length && column >= 0 && column < rows[row].Length && rows[row][column] == '#';
        public Vector3 CellCenter(int row, int column) => firstCell + new Vector3(column * CellSize, 0f, -row * CellSize);
    }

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
