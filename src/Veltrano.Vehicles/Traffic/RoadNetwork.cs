using System.Numerics;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// A map's ground as the roads are read from it: a grid of square cells, some of them road. Row 0 is the
/// map's northern edge; <see cref="CellCenter"/> says where each cell lies in the world.
/// </summary>
public interface IRoadCells
{
    int Rows { get; }
    int Columns { get; }
    /// <summary>Side of a cell (m).</summary>
    float CellSize { get; }
    /// <summary>True when the cell is inside the map and is road.</summary>
    bool IsRoad(int row, int column);
    /// <summary>The world position of a cell's centre on the ground.</summary>
    Vector3 CellCenter(int row, int column);
}

/// <summary>How a road node joins its roads.</summary>
public enum RoadNodeKind { Crossing, Junction, Corner, DeadEnd }

/// <summary>Which way a connection through a node turns.</summary>
public enum RoadTurn { Straight, Left, Right, UTurn }

/// <summary>
/// One lane: a directed polyline (y = 0, the road surface) driven from its first point to its last,
/// on the right-hand side of its road. It runs between two nodes, from the edge of one node's cell to
/// the edge of the other's; the turn through a node is a <see cref="RoadConnection"/>.
/// </summary>
public sealed class RoadLane
{
    internal RoadLane(int index, Vector3[] points, int fromNode, int toNode)
    {
        Index = index;
        Points = points;
        FromNode = fromNode;
        ToNode = toNode;
        Direction = Vector3.Normalize(points[^1] - points[0]);
        float length = 0f;
        for (int i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        Length = length;
    }

    public int Index { get; }
    /// <summary>The lane's centre line, in driving order.</summary>
    public IReadOnlyList<Vector3> Points { get; }
    /// <summary>Unit direction of travel (lanes are straight).</summary>
    public Vector3 Direction { get; }
    public float Length { get; }
    /// <summary>The node the lane leaves.</summary>
    public int FromNode { get; }
    /// <summary>The node the lane arrives at.</summary>
    public int ToNode { get; }
    /// <summary>The lane of the same road driven the other way.</summary>
    public int Opposite { get; internal set; } = -1;
    public Vector3 Start => Points[0];
    public Vector3 End => Points[^1];

    public override string ToString() => $"Lane {Index} ({FromNode} > {ToNode})";
}

/// <summary>A way through a node: from the end of one lane to the start of another.</summary>
public readonly record struct RoadConnection(int FromLane, int ToLane, RoadTurn Turn);

/// <summary>A crossing, junction, corner or dead end, at the centre of its road cell.</summary>
public sealed class RoadNode
{
    internal RoadNode(int index, Vector3 position, int row, int column)
    {
        Index = index;
        Position = position;
        Row = row;
        Column = column;
    }

    public int Index { get; }
    public Vector3 Position { get; }
    public int Row { get; }
    public int Column { get; }
    public RoadNodeKind Kind { get; internal set; }
    /// <summary>Lanes arriving here.</summary>
    public IReadOnlyList<int> Incoming => IncomingList;
    /// <summary>Lanes leaving here.</summary>
    public IReadOnlyList<int> Outgoing => OutgoingList;
    /// <summary>Every allowed way through: each arriving lane to each leaving lane, no U-turn except at a dead end.</summary>
    public IReadOnlyList<RoadConnection> Connections => ConnectionList;

    internal readonly List<int> IncomingList = new();
    internal readonly List<int> OutgoingList = new();
    internal readonly List<RoadConnection> ConnectionList = new();

    public override string ToString() => $"{Kind} {Index} at row {Row + 1}, column {Column + 1}";
}

/// <summary>
/// The roads of a city map as traffic drives them: right-hand lanes between nodes, and at each node the
/// connections from arriving to leaving lanes. Built from the map's road cells: a node is every road cell
/// that is not the middle of a straight road (a crossing, a junction, a corner or a dead end).
/// </summary>
public sealed partial class RoadNetwork
{
    private readonly List<RoadLane> _lanes = new();
    private readonly List<RoadNode> _nodes = new();

    private RoadNetwork(float laneOffset, float speedLimit)
    {
        LaneOffset = laneOffset;
        SpeedLimit = speedLimit;
    }

    public IReadOnlyList<RoadLane> Lanes => _lanes;
    public IReadOnlyList<RoadNode> Nodes => _nodes;
    /// <summary>Distance of a lane's centre from its road's centre line (m).</summary>
    public float LaneOffset { get; }
    /// <summary>Speed limit of every lane, m/s.</summary>
    public float SpeedLimit { get; }

    /// <summary>The lane nearest to a position whose direction agrees with <paramref name="heading"/> (zero: any direction).</summary>
    public RoadLane? NearestLane(Vector3 position, Vector3 heading)
    {
        RoadLane? best = null;
        float bestScore = float.MaxValue;
        var h = new Vector3(heading.X, 0f, heading.Z);
        bool useHeading = h.LengthSquared() > 1e-6f;
        if (useHeading) h = Vector3.Normalize(h);
        foreach (var lane in _lanes)
        {
            float d = DistanceToSegment(position, lane.Start, lane.End);
            if (useHeading) d += (1f - Vector3.Dot(lane.Direction, h)) * 6f;
            if (d < bestScore) { bestScore = d; best = lane; }
        }
        return best;
    }

    /// <summary>Builds the roads of a map. <paramref name="laneOffset"/> defaults to a fifth of the cell.</summary>
    public static RoadNetwork FromMap(IRoadCells map, float? laneOffset = null, float speedLimit = 13.9f)
    {
        var net = new RoadNetwork(laneOffset ?? map.CellSize * 0.2f, speedLimit);
        int rows = map.Rows, columns = map.Columns;
        var nodeAt = new int[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                nodeAt[r, c] = -1;

        // nodes: road cells that are not a straight piece of road
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                if (!map.IsRoad(r, c)) continue;
                bool n = map.IsRoad(r - 1, c), s = map.IsRoad(r + 1, c), w = map.IsRoad(r, c - 1), e = map.IsRoad(r, c + 1);
                int degree = (n ? 1 : 0) + (s ? 1 : 0) + (w ? 1 : 0) + (e ? 1 : 0);
                bool straight = degree == 2 && ((n && s) || (w && e));
                if (straight || degree == 0) continue;
                var node = new RoadNode(net._nodes.Count, map.CellCenter(r, c), r, c)
                {
                    Kind = degree switch { 4 => RoadNodeKind.Crossing, 3 => RoadNodeKind.Junction, 2 => RoadNodeKind.Corner, _ => RoadNodeKind.DeadEnd },
                };
                nodeAt[r, c] = node.Index;
                net._nodes.Add(node);
            }

        // lanes: walk from every node along each road that leaves it to the next node
        ReadOnlySpan<(int Dr, int Dc)> ways = stackalloc (int, int)[] { (-1, 0), (0, 1), (1, 0), (0, -1) };
        float half = map.CellSize * 0.5f;
        foreach (var node in net._nodes)
        {
            foreach (var (dr, dc) in ways)
            {
                int r = node.Row + dr, c = node.Column + dc;
                if (!map.IsRoad(r, c)) continue;
                while (nodeAt[r, c] < 0) { r += dr; c += dc; }
                int to = nodeAt[r, c];
                var dir = new Vector3(dc, 0f, -dr);                 // rows grow to the south
                var right = new Vector3(dir.Z, 0f, -dir.X);
                var start = node.Position + dir * half + right * net.LaneOffset;
                var end = net._nodes[to].Position - dir * half + right * net.LaneOffset;
                if (Vector3.Dot(end - start, dir) <= 0.01f)
                {
                    // two nodes side by side: the lane is only the shared cell edge; keep a stub along it
                    end = start + dir * 0.5f;
                }
                var lane = new RoadLane(net._lanes.Count, new[] { start, end }, node.Index, to);
                net._lanes.Add(lane);
                node.OutgoingList.Add(lane.Index);
                net._nodes[to].IncomingList.Add(lane.Index);
            }
        }

        foreach (var lane in net._lanes)
        {
            foreach (int other in net._nodes[lane.ToNode].OutgoingList)
            {
                var o = net._lanes[other];
                if (o.ToNode == lane.FromNode && Vector3.Dot(o.Direction, lane.Direction) < -0.99f) { lane.Opposite = other; break; }
            }
        }

        foreach (var node in net._nodes)
        {
            foreach (int inIndex in node.IncomingList)
            {
                var incoming = net._lanes[inIndex];
                foreach (int outIndex in node.OutgoingList)
                {
                    var turn = TurnOf(incoming.Direction, net._lanes[outIndex].Direction);
                    if (turn == RoadTurn.UTurn && node.Kind != RoadNodeKind.DeadEnd) continue;
                    node.ConnectionList.Add(new RoadConnection(inIndex, outIndex, turn));
                }
            }
        }
        return net;
    }

    private static RoadTurn TurnOf(Vector3 dirIn, Vector3 dirOut)
    {
        float dot = Vector3.Dot(dirIn, dirOut);
        if (dot > 0.7f) return RoadTurn.Straight;
        if (dot < -0.7f) return RoadTurn.UTurn;
        // y = dirIn × dirOut: positive turns to the left with +Z forward and +X right
        float cross = dirIn.Z * dirOut.X - dirIn.X * dirOut.Z;
        return cross > 0f ? RoadTurn.Right : RoadTurn.Left;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 <= 1e-9f ? 0f : Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }
}
