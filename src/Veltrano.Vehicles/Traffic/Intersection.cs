using System.Numerics;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// A crossing of roads and the connectors through it. Drivers take turns: a connector is entered only
/// when nobody is on a connector that crosses or merges with it. The driver refused first gets the
/// next turn (newcomers that would cut across it wait too), so a busy straight stream cannot starve
/// a car that wants to turn across it.
/// </summary>
public sealed class Intersection
{
    /// <summary>Connectors whose curves come closer than this (m) cross each other.</summary>
    public const float ConflictDistance = 2.6f;
    /// <summary>A hold older than this (s) is dropped: whoever took it is gone without saying so.</summary>
    public const double StaleHoldSeconds = 25.0;
    /// <summary>A waiter that has not asked again for this long (s) has given up.</summary>
    public const double StaleWaitSeconds = 0.75;

    private const int MaxHolders = 24;

    internal readonly List<Lane> ConnectorList = new();
    private bool[,] _conflict = new bool[0, 0];
    private readonly Hold[] _holds = new Hold[MaxHolders];
    private int _holdCount;

    private object? _waiter;
    private int _waiterConnector = -1;
    private double _waiterLastAsked;

    internal Intersection(int index, string name, Vector3 center)
    {
        Index = index;
        Name = name;
        Center = center;
    }

    public int Index { get; }
    public string Name { get; }
    public Vector3 Center { get; }
    public IReadOnlyList<Lane> Connectors => ConnectorList;
    /// <summary>How many drivers are on its connectors now.</summary>
    public int HoldCount => _holdCount;

    /// <summary>True when the two connectors through this intersection cross or merge.</summary>
    public bool Conflicts(Lane a, Lane b) => _conflict[LocalIndex(a), LocalIndex(b)];

    internal void BuildConflicts()
    {
        int n = ConnectorList.Count;
        _conflict = new bool[n, n];
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                bool c = Crosses(ConnectorList[i], ConnectorList[j]);
                _conflict[i, j] = c;
                _conflict[j, i] = c;
            }
    }

    private static bool Crosses(Lane a, Lane b)
    {
        // one queue splitting up: they follow one another until they part, which the probe handles
        if (Vector3.DistanceSquared(a.Start, b.Start) < 0.25f) return false;
        // merging into one lane always needs turns
        if (Vector3.DistanceSquared(a.End, b.End) < 0.25f) return true;
        var pa = a.Points;
        var pb = b.Points;
        float limit2 = ConflictDistance * ConflictDistance;
        for (int i = 0; i + 1 < pa.Length; i++)
            for (int j = 0; j + 1 < pb.Length; j++)
                if (SegmentDistanceSquared(pa[i], pa[i + 1], pb[j], pb[j + 1]) < limit2) return true;
        return false;
    }

    internal bool TryEnter(Lane connector, object driver, double now)
    {
        int mine = LocalIndex(connector);
        // drop holds of drivers that vanished without leaving
        for (int i = _holdCount - 1; i >= 0; i--)
            if (now - _holds[i].Since > StaleHoldSeconds) RemoveAt(i);
        if (_waiter != null && now - _waiterLastAsked > StaleWaitSeconds) ClearWaiter();

        bool free = true;
        for (int i = 0; i < _holdCount; i++)
        {
            ref var h = ref _holds[i];
            if (h.Driver == driver)
            {
                if (h.Connector == mine) return true;
                continue;
            }
            if (h.Connector != mine && _conflict[h.Connector, mine]) { free = false; break; }
        }
        // the first one refused goes next: nobody cuts across it meanwhile
        if (free && _waiter != null && _waiter != driver && _waiterConnector != mine && _conflict[_waiterConnector, mine])
            free = false;

        if (!free || _holdCount == MaxHolders)
        {
            if (_waiter == null || _waiter == driver)
            {
                _waiter = driver;
                _waiterConnector = mine;
                _waiterLastAsked = now;
            }
            return false;
        }
        if (_waiter == driver) ClearWaiter();
        _holds[_holdCount++] = new Hold(driver, mine, now);
        return true;
    }

    internal void Leave(Lane connector, object driver)
    {
        int mine = LocalIndex(connector);
        for (int i = _holdCount - 1; i >= 0; i--)
            if (_holds[i].Driver == driver && _holds[i].Connector == mine) RemoveAt(i);
    }

    /// <summary>Forgets every hold and wait of a driver (it was taken off the road).</summary>
    internal void Forget(object driver)
    {
        for (int i = _holdCount - 1; i >= 0; i--)
            if (_holds[i].Driver == driver) RemoveAt(i);
        if (_waiter == driver) ClearWaiter();
    }

    /// <summary>True while <paramref name="driver"/> is on <paramref name="connector"/>.</summary>
    public bool Holds(Lane connector, object driver)
    {
        int mine = LocalIndex(connector);
        for (int i = 0; i < _holdCount; i++)
            if (_holds[i].Driver == driver && _holds[i].Connector == mine) return true;
        return false;
    }

    private void RemoveAt(int i)
    {
        _holds[i] = _holds[--_holdCount];
        _holds[_holdCount] = default;
    }

    private void ClearWaiter()
    {
        _waiter = null;
        _waiterConnector = -1;
    }

    private int LocalIndex(Lane connector)
    {
        if (connector.IntersectionIndex != Index) throw new ArgumentException($"{connector} does not run through {Name}", nameof(connector));
        // connectors are few per intersection (up to a dozen), a scan is cheaper than a map
        var list = ConnectorList;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], connector)) return i;
        throw new ArgumentException($"{connector} is not a connector of {Name}", nameof(connector));
    }

    private static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // in the ground plane; sampled closely enough for curves a few metres long
        var a = new Vector2(p1.X, p1.Z);
        var b = new Vector2(q1.X, q1.Z);
        var c = new Vector2(p2.X, p2.Z);
        var d = new Vector2(q2.X, q2.Z);
        if (SegmentsIntersect(a, b, c, d)) return 0f;
        return MathF.Min(MathF.Min(PointSegment(a, c, d), PointSegment(b, c, d)), MathF.Min(PointSegment(c, a, b), PointSegment(d, a, b)));
    }

    private static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 p, Vector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private readonly record struct Hold(object? Driver, int Connector, double Since);

    public override string ToString() => Name;
}
