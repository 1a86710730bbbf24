using System.Numerics;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// The road network handed to traffic: every lane becomes a lane of a <see cref="RoadGraph"/> and every
/// way through a node a turn (a curve through its intersection). The game's cities and the traffic
/// tests' small maps both drive on graphs built here.
/// </summary>
public sealed partial class RoadNetwork
{
    /// <summary>Lanes shorter than this (m) only join two road cells side by side: they belong to the junction.</summary>
    public const float StubLength = 3f;
    private const int MaxNodesThrough = 4;

    /// <summary>
    /// The lane graph of a map's roads, frozen and ready to drive. Junctions in cells side by side (a small
    /// square of road) are one intersection: the short lanes between them are folded into the turns, so a
    /// car takes its turn for the whole square at once and never waits with its tail in a crossing.
    /// </summary>
    public RoadGraph BuildGraph()
    {
        var network = this;
        var graph = new RoadGraph();
        var lanes = new Lane?[network.Lanes.Count];
        foreach (var lane in network.Lanes)
            if (!IsStub(lane)) lanes[lane.Index] = graph.AddLane(lane.Points, network.SpeedLimit, lane.ToString());

        var cluster = Clusters(network);
        var intersections = new Dictionary<int, Intersection>();
        Intersection At(int node)
        {
            int root = cluster[node];
            if (intersections.TryGetValue(root, out var x)) return x;
            var members = network.Nodes.Where(n => cluster[n.Index] == root).ToList();
            var centre = members.Aggregate(Vector3.Zero, (sum, n) => sum + n.Position) / members.Count;
            x = graph.AddIntersection(centre, string.Join(" + ", members.Select(n => n.ToString())));
            intersections[root] = x;
            return x;
        }

        foreach (var lane in network.Lanes)
        {
            var from = lanes[lane.Index];
            if (from == null) continue;
            var paths = new List<(int To, List<Vector3> Points)>();
            FindPaths(network, lane, lane, new List<Vector3>(), new HashSet<int> { lane.ToNode }, paths);
            // a U-turn through a square of road only where nothing else leads on
            var ahead = paths.Where(p => Vector3.Dot(network.Lanes[p.To].Direction, lane.Direction) > -0.7f).ToList();
            if (ahead.Count == 0) ahead = paths;
            // through a square there are several ways to the same lane (left then straight, straight then
            // left): take the shortest, which is also the smoothest
            foreach (var way in ahead.GroupBy(p => p.To))
            {
                var (to, points) = way.MinBy(p => Length(p.Points));
                graph.AddConnector(from, lanes[to]!, At(lane.ToNode), points);
            }
        }
        graph.Freeze();
        return graph;
    }

    private static bool IsStub(RoadLane lane) => lane.Length < StubLength;

    /// <summary>Every way from the end of <paramref name="current"/> on to a lane that is not a stub, through the junctions it touches.</summary>
    private static void FindPaths(RoadNetwork network, RoadLane start, RoadLane current, List<Vector3> points, HashSet<int> visited,
        List<(int To, List<Vector3> Points)> paths)
    {
        foreach (var c in network.Nodes[current.ToNode].Connections)
        {
            if (c.FromLane != current.Index) continue;
            var next = network.Lanes[c.ToLane];
            var turn = RoadGraph.TurnCurve(current.End, current.Direction, next.Start, next.Direction);
            var path = new List<Vector3>(points);
            Append(path, turn);
            if (!IsStub(next))
            {
                paths.Add((next.Index, path));
                continue;
            }
            if (visited.Count >= MaxNodesThrough || !visited.Add(next.ToNode)) continue;
            Append(path, next.Points);
            FindPaths(network, start, next, path, visited, paths);
            visited.Remove(next.ToNode);
        }
    }

    private static float Length(List<Vector3> points)
    {
        float length = 0f;
        for (int i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
        return length;
    }

    private static void Append(List<Vector3> path, IReadOnlyList<Vector3> points)
    {
        foreach (var p in points)
            if (path.Count == 0 || Vector3.DistanceSquared(path[^1], p) > 1e-6f) path.Add(p);
    }

    /// <summary>For each node, the lowest node it is joined to by stubs (its junction square).</summary>
    private static int[] Clusters(RoadNetwork network)
    {
        var parent = Enumerable.Range(0, network.Nodes.Count).ToArray();
        int Root(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        foreach (var lane in network.Lanes)
        {
            if (!IsStub(lane)) continue;
            int a = Root(lane.FromNode), b = Root(lane.ToNode);
            if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
        }
        for (int i = 0; i < parent.Length; i++) parent[i] = Root(i);
        return parent;
    }
}
