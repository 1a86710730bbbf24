using System.Numerics;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// Roads drawn as a map would have them — points (junctions, bends, dead ends) joined by two-way
/// roads — turned into a <see cref="RoadGraph"/>: lanes on the right-hand side of each road, stopping
/// short of the junction, and at every point the turns from each road into every other (a U-turn
/// only at a dead end). The game's map loader fills one of these.
/// </summary>
public sealed class RoadLayout
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<Road> _roads = new();

    /// <summary>Where a road's lanes stop before a junction, beyond the half-width of the widest road there (m).</summary>
    public float JunctionMargin { get; set; } = 1.5f;

    public int NodeCount => _nodes.Count;
    public int RoadCount => _roads.Count;

    /// <summary>Adds a point roads meet at; returns its number.</summary>
    public int AddNode(Vector3 position)
    {
        _nodes.Add(position);
        return _nodes.Count - 1;
    }

    /// <summary>
    /// A two-way road from node <paramref name="a"/> to node <paramref name="b"/> with
    /// <paramref name="lanesEachWay"/> lanes each way, <paramref name="laneWidth"/> m wide; speed limit in m/s.
    /// </summary>
    public void AddRoad(int a, int b, float speedLimit, int lanesEachWay = 1, float laneWidth = 3.5f)
    {
        if ((uint)a >= (uint)_nodes.Count || (uint)b >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(a), "no such node");
        if (a == b) throw new ArgumentException("a road joins two different points", nameof(b));
        ArgumentOutOfRangeException.ThrowIfLessThan(lanesEachWay, 1);
        if (Vector3.DistanceSquared(RoadGraph.Flat(_nodes[a]), RoadGraph.Flat(_nodes[b])) < 1f) throw new ArgumentException("the two points are on top of one another", nameof(b));
        _roads.Add(new Road(a, b, speedLimit, lanesEachWay, laneWidth));
    }

    /// <summary>Builds the lanes and turns and freezes the graph.</summary>
    public RoadGraph Build()
    {
        var graph = new RoadGraph();
        int n = _nodes.Count;
        var incident = new List<int>[n];
        for (int i = 0; i < n; i++) incident[i] = new List<int>();
        for (int r = 0; r < _roads.Count; r++)
        {
            incident[_roads[r].A].Add(r);
            incident[_roads[r].B].Add(r);
        }

        // how far lanes stop short of each point: clear of the widest road crossing there
        var setback = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (incident[i].Count <= 1) continue; // dead end: lanes run to the end
            float widest = 0f;
            foreach (int r in incident[i]) widest = MathF.Max(widest, _roads[r].HalfWidth);
            setback[i] = widest + JunctionMargin;
        }

        // lanes: for road r, Forward[r][k] runs A→B, Backward[r][k] runs B→A; k = 0 is the outer (kerb) lane
        var forward = new Lane[_roads.Count][];
        var backward = new Lane[_roads.Count][];
        for (int r = 0; r < _roads.Count; r++)
        {
            var road = _roads[r];
            var a = _nodes[road.A];
            var b = _nodes[road.B];
            var d = RoadGraph.Flat(b - a);
            float length = d.Length();
            d /= length;
            float sa = MathF.Min(setback[road.A], length * 0.45f), sb = MathF.Min(setback[road.B], length * 0.45f);
            forward[r] = new Lane[road.LanesEachWay];
            backward[r] = new Lane[road.LanesEachWay];
            for (int k = 0; k < road.LanesEachWay; k++)
            {
                float offset = road.LaneWidth * (road.LanesEachWay - k - 0.5f);
                var right = new Vector3(d.Z, 0f, -d.X); // right of travel, +Z forward and y up
                forward[r][k] = graph.AddLane(new[] { a + d * sa + right * offset, b - d * sb + right * offset }, road.SpeedLimit,
                    $"Road {road.A}-{road.B} lane {k}");
                backward[r][k] = graph.AddLane(new[] { b - d * sb - right * offset, a + d * sa - right * offset }, road.SpeedLimit,
                    $"Road {road.B}-{road.A} lane {k}");
            }
        }

        // turns at every point
        for (int i = 0; i < n; i++)
        {
            var roads = incident[i];
            if (roads.Count == 0) continue;
            var x = graph.AddIntersection(_nodes[i], "Junction " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (int rin in roads)
            {
                var ins = _roads[rin].B == i ? forward[rin] : backward[rin];    // lanes arriving here
                foreach (int rout in roads)
                {
                    if (rout == rin && roads.Count > 1) continue; // U-turns only where the road ends
                    var outs = _roads[rout].A == i ? forward[rout] : backward[rout]; // lanes leaving
                    ConnectLanes(graph, x, ins, outs);
                }
            }
        }
        graph.Freeze();
        return graph;
    }

    /// <summary>Lane to lane of the same number where both roads have it; extra lanes join the nearest one.</summary>
    private static void ConnectLanes(RoadGraph graph, Intersection at, Lane[] ins, Lane[] outs)
    {
        int count = Math.Max(ins.Length, outs.Length);
        for (int k = 0; k < count; k++)
            graph.Connect(ins[Math.Min(k, ins.Length - 1)], outs[Math.Min(k, outs.Length - 1)], at);
    }

    private readonly record struct Road(int A, int B, float SpeedLimit, int LanesEachWay, float LaneWidth)
    {
        public float HalfWidth => LanesEachWay * LaneWidth;
    }
}
