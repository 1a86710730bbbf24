using System.Numerics;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// The roads as traffic sees them: lanes are directed polylines with a speed limit; where a lane
/// ends it continues into one of its successor lanes. Turns through an intersection are lanes of
/// their own (connectors), made by <see cref="Connect"/>, so a car always drives along some lane.
/// Connectors that cross or merge are marked as conflicting, and a car enters a connector only when
/// no car is on a conflicting one (<see cref="TryEnter"/>), so traffic takes turns at crossings.
/// Build the graph once per scene; after <see cref="Freeze"/> the lanes no longer change.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<Lane> _lanes = new();
    private readonly List<Intersection> _intersections = new();
    private SpawnSlot[] _slots = Array.Empty<SpawnSlot>();

    /// <summary>Everything that moves on these roads and may be in someone's way (traffic, the player, the autopilot).</summary>
    public RoadAgentList Agents { get; } = new(64);

    public IReadOnlyList<Lane> Lanes => _lanes;
    public IReadOnlyList<Intersection> Intersections => _intersections;
    public bool IsFrozen { get; private set; }

    /// <summary>Places along the roads, every few metres, where a car may be put down.</summary>
    public ReadOnlySpan<SpawnSlot> SpawnSlots => _slots;

    /// <summary>Adds a lane driven from its first point to its last. Speed limit in m/s.</summary>
    public Lane AddLane(IReadOnlyList<Vector3> points, float speedLimit, string? name = null)
    {
        ThrowIfFrozen();
        if (points.Count < 2) throw new ArgumentException("a lane needs at least two points", nameof(points));
        if (!(speedLimit > 0f)) throw new ArgumentOutOfRangeException(nameof(speedLimit), "a lane needs a positive speed limit");
        var lane = new Lane(_lanes.Count, name ?? "Lane " + _lanes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), points, speedLimit, -1, LateralAcceleration);
        _lanes.Add(lane);
        return lane;
    }

    /// <summary>Adds an intersection; connectors made through it take turns with one another.</summary>
    public Intersection AddIntersection(Vector3 center, string? name = null)
    {
        ThrowIfFrozen();
        var x = new Intersection(_intersections.Count, name ?? "Intersection " + _intersections.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), center);
        _intersections.Add(x);
        return x;
    }

    /// <summary>Lets <paramref name="from"/> continue straight into <paramref name="to"/> (a bend in one road, no crossing).</summary>
    public void Join(Lane from, Lane to)
    {
        ThrowIfFrozen();
        if (!from.Next.Contains(to)) from.NextList.Add(to);
    }

    /// <summary>
    /// Makes the turn from the end of <paramref name="from"/> to the start of <paramref name="to"/> through an
    /// intersection: a smooth curve, taken as slowly as its bend asks. Returns the connector lane.
    /// </summary>
    public Lane Connect(Lane from, Lane to, Intersection at) =>
        AddConnector(from, to, at, TurnCurve(from.End, from.EndDirection, to.Start, to.StartDirection));

    /// <summary>
    /// A connector along a path of its own (through several close junctions taken as one, say), from the end
    /// of <paramref name="from"/> to the start of <paramref name="to"/>; its bends slow it as any lane's do.
    /// </summary>
    public Lane AddConnector(Lane from, Lane to, Intersection at, IReadOnlyList<Vector3> points)
    {
        ThrowIfFrozen();
        if (points.Count < 2) throw new ArgumentException("a connector needs at least two points", nameof(points));
        float limit = MathF.Min(from.SpeedLimit, to.SpeedLimit);
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Flat(from.EndDirection), Flat(to.StartDirection)), -1f, 1f));
        var c = new Lane(_lanes.Count, from.Name + " > " + to.Name, points, limit, at.Index, LateralAcceleration) { TurnAngle = turn };
        _lanes.Add(c);
        c.NextList.Add(to);
        from.NextList.Add(c);
        at.ConnectorList.Add(c);
        return c;
    }

    /// <summary>Sideways acceleration (m/s²) traffic accepts in a bend, which sets how fast it takes it.</summary>
    public float LateralAcceleration { get; init; } = 3f;
    /// <summary>No turn is slower than this (m/s), however tight.</summary>
    public const float MinimumTurnSpeed = 2.5f;

    /// <summary>Works out conflicts and spawn places; call once when every lane is in.</summary>
    public void Freeze(float slotSpacing = 8f)
    {
        if (IsFrozen) return;
        foreach (var x in _intersections) x.BuildConflicts();
        var slots = new List<SpawnSlot>();
        foreach (var lane in _lanes)
        {
            if (lane.IsConnector) continue;
            // keep clear of both ends, where cars queue and turn
            for (float s = 4f; s < lane.Length - 4f; s += slotSpacing)
                slots.Add(new SpawnSlot(lane, s, lane.PointAt(s)));
        }
        _slots = slots.ToArray();
        BuildLaneGrid();
        IsFrozen = true;
    }

    // ---- the lanes by square of the ground, for nearest-lane queries ----------------------------------

    /// <summary>Side of the squares the lanes are filed in for <see cref="Nearest"/> (m).</summary>
    public const float LaneCellSize = 32f;
    private readonly Dictionary<(int X, int Z), List<Lane>> _laneCells = new();
    private int _cellMinX, _cellMaxX, _cellMinZ, _cellMaxZ;
    private int[] _laneSeen = Array.Empty<int>();
    private int _query;

    private static int LaneCell(float v) => (int)MathF.Floor(v / LaneCellSize);

    /// <summary>Files every lane in each square its segments' boxes touch.</summary>
    private void BuildLaneGrid()
    {
        _laneCells.Clear();
        _cellMinX = _cellMinZ = int.MaxValue;
        _cellMaxX = _cellMaxZ = int.MinValue;
        foreach (var lane in _lanes)
        {
            var pts = lane.Points;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                int x0 = LaneCell(MathF.Min(pts[i].X, pts[i + 1].X)), x1 = LaneCell(MathF.Max(pts[i].X, pts[i + 1].X));
                int z0 = LaneCell(MathF.Min(pts[i].Z, pts[i + 1].Z)), z1 = LaneCell(MathF.Max(pts[i].Z, pts[i + 1].Z));
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!_laneCells.TryGetValue((x, z), out var list)) _laneCells[(x, z)] = list = new List<Lane>();
                        if (list.Count == 0 || !ReferenceEquals(list[^1], lane)) list.Add(lane);
                        _cellMinX = Math.Min(_cellMinX, x); _cellMaxX = Math.Max(_cellMaxX, x);
                        _cellMinZ = Math.Min(_cellMinZ, z); _cellMaxZ = Math.Max(_cellMaxZ, z);
                    }
            }
        }
        _laneSeen = new int[_lanes.Count];
    }

    /// <summary>Lanes that lead nowhere (cars would stop at their end for good).</summary>
    public IEnumerable<Lane> DeadEnds() => _lanes.Where(l => l.Next.Count == 0);

    /// <summary>
    /// The lane point nearest to <paramref name="position"/>, preferring lanes that run along
    /// <paramref name="heading"/> (pass zero to ignore the heading). Null when there are no lanes.
    /// </summary>
    public LanePosition? Nearest(Vector3 position, Vector3 heading, bool includeConnectors = false)
    {
        var h = Flat(heading);
        bool useHeading = h.LengthSquared() > 1e-6f;
        if (useHeading) h = Vector3.Normalize(h);
        Lane? best = null;
        float bestS = 0f, bestScore = float.MaxValue;
        void Consider(Lane lane)
        {
            if (lane.IsConnector && !includeConnectors) return;
            float s = lane.Project(position, out float d2);
            float score = MathF.Sqrt(d2);
            if (useHeading)
            {
                float align = Vector3.Dot(Flat(lane.DirectionAt(s)), h);
                score += (1f - align) * 6f; // a lane the wrong way costs as much as 12 m
            }
            // ties go to the lane made first, as a walk over all of them in order would give
            if (score < bestScore || (score == bestScore && best != null && lane.Index < best.Index)) { bestScore = score; best = lane; bestS = s; }
        }
        if (!IsFrozen)
        {
            foreach (var lane in _lanes) Consider(lane);
            return best == null ? null : new LanePosition(best, bestS);
        }
        // the squares in rings round the point's own, out to where no lane could score better: a lane in
        // ring r lies at least (r - 1) squares away, and its score is at least its distance
        int cx = LaneCell(position.X), cz = LaneCell(position.Z);
        int rings = Math.Max(Math.Max(Math.Abs(cx - _cellMinX), Math.Abs(cx - _cellMaxX)), Math.Max(Math.Abs(cz - _cellMinZ), Math.Abs(cz - _cellMaxZ)));
        int query = ++_query;
        for (int r = 0; r <= rings; r++)
        {
            if (best != null && (r - 1) * LaneCellSize > bestScore) break;
            for (int x = cx - r; x <= cx + r; x++)
                for (int z = cz - r; z <= cz + r; z++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r || !_laneCells.TryGetValue((x, z), out var list)) continue;
                    foreach (var lane in list)
                    {
                        if (_laneSeen[lane.Index] == query) continue;
                        _laneSeen[lane.Index] = query;
                        Consider(lane);
                    }
                }
        }
        return best == null ? null : new LanePosition(best, bestS);
    }

    // ---- intersections: taking turns -------------------------------------------------------------

    /// <summary>
    /// Asks to drive onto a connector. True when no other driver is on a connector that crosses or merges
    /// with it (or the caller already holds it). Each successful call is paired with <see cref="Leave"/>.
    /// <paramref name="now"/> is the game time in seconds; holds and waits that go stale are dropped by it.
    /// </summary>
    public bool TryEnter(Lane connector, object driver, double now)
    {
        if (!connector.IsConnector) return true;
        return _intersections[connector.IntersectionIndex].TryEnter(connector, driver, now);
    }

    /// <summary>Gives a connector back (no-op when the driver does not hold it).</summary>
    public void Leave(Lane connector, object driver)
    {
        if (!connector.IsConnector) return;
        _intersections[connector.IntersectionIndex].Leave(connector, driver);
    }

    /// <summary>Drops every hold and wait of a driver taken off the road (recycled, reset, hidden).</summary>
    public void Forget(object driver)
    {
        foreach (var x in _intersections) x.Forget(driver);
    }

    // ---- geometry ---------------------------------------------------------------------------------

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A cubic curve from <paramref name="a"/> leaving along <paramref name="dirIn"/> to <paramref name="b"/> arriving along <paramref name="dirOut"/>; straight when they line up.</summary>
    public static List<Vector3> TurnCurve(Vector3 a, Vector3 dirIn, Vector3 b, Vector3 dirOut)
    {
        float dist = Vector3.Distance(a, b);
        var points = new List<Vector3>();
        if (dist < 1e-3f)
        {
            points.Add(a);
            points.Add(a + dirOut * 0.05f);
            return points;
        }
        float align = Vector3.Dot(Flat(dirIn), Flat(dirOut));
        if (align > 0.995f)
        {
            points.Add(a);
            points.Add(b);
            return points;
        }
        // handles of about 0.55 of the gap make a near-circular quarter turn
        float handle = dist * (align < -0.5f ? 0.9f : 0.55f);
        var p1 = a + dirIn * handle;
        var p2 = b - dirOut * handle;
        int segments = Math.Clamp((int)(dist / 1.5f), 6, 16);
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, u = 1f - t;
            points.Add(u * u * u * a + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * b);
        }
        return points;
    }

    private void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException("the road graph is frozen");
    }
}

/// <summary>A place on a lane: the lane and the distance along it from its start.</summary>
public readonly record struct LanePosition(Lane Lane, float S)
{
    public Vector3 Point => Lane.PointAt(S);
}

/// <summary>A place where the spawner may put a car down.</summary>
public readonly record struct SpawnSlot(Lane Lane, float S, Vector3 Position);
