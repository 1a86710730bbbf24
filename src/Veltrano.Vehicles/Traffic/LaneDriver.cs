using System.Numerics;
using System.Runtime.CompilerServices;

namespace Veltrano.Vehicles.Traffic;

/// <summary>Why a driver is not going at the lane's speed.</summary>
public enum SlowReason { None, Curve, WaitingToTurn, CarAhead, PlayerAhead }

/// <summary>
/// The lane-following driver shared by traffic and the autopilot: where on the roads it is, which way
/// it turns next (a random connection, planned a few lanes ahead), and how fast it may go there —
/// under the speed limit, slow enough for the next curve, stopped before an intersection until it
/// may take its turn, and back from whatever is ahead on its path (a forward probe along the route).
/// It allocates nothing once made.
/// </summary>
public sealed class LaneDriver
{
    /// <summary>Comfortable deceleration used to plan stops (m/s²).</summary>
    public const float PlanDeceleration = 3.5f;
    /// <summary>Bumper-to-bumper gap kept to a stopped car (m).</summary>
    public const float MinimumGap = 3f;
    /// <summary>Time gap kept to a moving car (s).</summary>
    public const float Headway = 1.1f;

    private const int RouteCapacity = 8;
    private const float PlanAheadMetres = 90f;
    private const float ProbeStep = 2f;

    private readonly Lane[] _route = new Lane[RouteCapacity];
    private int _routeCount;
    private Lane? _previous;
    private bool _holdingCurrent;   // we hold the connector we are on
    private bool _holdingNext;      // we hold the connector that comes next
    private readonly Random _random;

    public LaneDriver(RoadGraph graph, RoadAgent agent, int seed)
    {
        Graph = graph;
        Agent = agent;
        agent.Driver = this;
        _random = new Random(seed);
    }

    public RoadGraph Graph { get; }
    /// <summary>This driver's own body on the roads (its pose is kept by whoever moves the car).</summary>
    public RoadAgent Agent { get; }
    /// <summary>Share of the speed limit this driver likes (traffic varies it per car).</summary>
    public float CruiseFactor { get; set; } = 0.9f;
    /// <summary>Longest forward probe (m); the probe grows with speed up to this.</summary>
    public float ProbeLength { get; set; } = 45f;
    /// <summary>Whether the player's car counts as an obstacle (the autopilot drives the player's car itself).</summary>
    public bool BrakeForPlayer { get; set; } = true;

    public bool IsPlaced => _routeCount > 0;
    public Lane Lane => _route[0];
    /// <summary>Distance along <see cref="Lane"/>.</summary>
    public float S { get; private set; }
    /// <summary>The lane after this one, as planned.</summary>
    public Lane? NextLane => _routeCount > 1 ? _route[1] : null;

    /// <summary>What held the driver back in the last plan.</summary>
    public SlowReason Reason { get; private set; }
    /// <summary>The agent ahead on the path in the last plan (null when the path was clear).</summary>
    public RoadAgent? Blocker { get; private set; }
    /// <summary>Gap to <see cref="Blocker"/> (m, bumper to bumper) in the last plan.</summary>
    public float BlockerGap { get; private set; }

    /// <summary>
    /// True when the car ahead waits, directly or down a short queue, for <paramref name="body"/>: the two
    /// would wait for each other for good unless that one gives way.
    /// </summary>
    public bool IsBlockedBy(object body, int depth = 4)
    {
        var a = Blocker;
        for (int i = 0; i < depth && a != null; i++)
        {
            if (ReferenceEquals(a.Body, body)) return true;
            a = a.Driver?.Blocker;
        }
        return false;
    }

    /// <summary>Puts the driver on a lane, forgetting its old route and any turn it held.</summary>
    public void Place(Lane lane, float s, double now = 0.0)
    {
        Release();
        _route[0] = lane;
        _routeCount = 1;
        _previous = null;
        S = Math.Clamp(s, 0f, lane.Length);
        if (lane.IsConnector) _holdingCurrent = Graph.TryEnter(lane, this, now);
        PlanRoute();
    }

    /// <summary>Gives back every turn held or waited for (the car leaves the roads).</summary>
    public void Release()
    {
        Graph.Forget(this);
        _holdingCurrent = _holdingNext = false;
        Reason = SlowReason.None;
        Blocker = null;
    }

    // ---- moving ------------------------------------------------------------------------------------

    /// <summary>
    /// Moves the driver <paramref name="distance"/> metres along its route (traffic, moved along the
    /// lanes). It never runs into a connector it has not been given: it waits at the lane's end.
    /// Returns the distance actually moved.
    /// </summary>
    public float MoveAlong(float distance, double now)
    {
        float moved = 0f;
        while (distance > 0f)
        {
            float room = Lane.Length - S;
            if (distance <= room)
            {
                S += distance;
                moved += distance;
                break;
            }
            var next = NextLane;
            if (next == null || (next.IsConnector && !_holdingNext && !Acquire(now)))
            {
                moved += room;
                S = Lane.Length;
                break;
            }
            moved += room;
            distance -= room;
            ShiftToNext();
        }
        return moved;
    }

    /// <summary>Jumps <paramref name="distance"/> metres ahead along the route, through intersections whether or not it holds them.</summary>
    public void Skip(float distance, double now)
    {
        S += MathF.Max(0f, distance);
        for (int guard = 0; guard < RouteCapacity && S > Lane.Length && NextLane != null; guard++)
        {
            var next = NextLane;
            if (next.IsConnector && !_holdingNext) Acquire(now);
            ShiftToNext();
        }
        S = MathF.Min(S, Lane.Length);
    }

    /// <summary>
    /// Follows a car that moves by itself (the autopilot): finds where it now is along the route.
    /// Returns the sideways distance from the lane (m) so the caller can tell when it is off the road.
    /// </summary>
    public float Track(Vector3 position, double now)
    {
        for (int guard = 0; guard < RouteCapacity; guard++)
        {
            float s = Lane.ProjectNear(position, S, 8f, out float d2);
            S = s;
            var next = NextLane;
            if (next == null || s < Lane.Length - 0.05f) return MathF.Sqrt(d2);
            // past the end: carry on into the next lane (a real car does not wait for permission)
            if (next.IsConnector && !_holdingNext) Acquire(now);
            ShiftToNext();
            S = 0f;
        }
        return 0f;
    }

    private void ShiftToNext()
    {
        var old = _route[0];
        if (old.IsConnector && _holdingCurrent) Graph.Leave(old, this);
        _previous = old;
        for (int i = 1; i < _routeCount; i++) _route[i - 1] = _route[i];
        _route[--_routeCount] = null!;
        _holdingCurrent = _holdingNext;
        _holdingNext = false;
        S = MathF.Max(0f, S - old.Length);
        PlanRoute();
    }

    private bool Acquire(double now)
    {
        var next = NextLane;
        if (next == null) return false;
        if (!next.IsConnector) return true;
        _holdingNext = Graph.TryEnter(next, this, now);
        return _holdingNext;
    }

    /// <summary>Plans lanes ahead (choosing a connection at random where the road splits) until enough lies ahead.</summary>
    private void PlanRoute()
    {
        float ahead = Lane.Length - S;
        for (int i = 1; i < _routeCount; i++) ahead += _route[i].Length;
        while ((ahead < PlanAheadMetres || _routeCount < 2) && _routeCount < RouteCapacity)
        {
            var last = _route[_routeCount - 1];
            var options = last.Next;
            if (options.Count == 0) break;
            var pick = options.Count == 1 ? options[0] : options[_random.Next(options.Count)];
            _route[_routeCount++] = pick;
            ahead += pick.Length;
        }
    }

    // ---- where the route goes ------------------------------------------------------------------------

    /// <summary>The point <paramref name="distance"/> metres ahead along the route (behind when negative).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every car every step: optimised from the first frame
    public Vector3 PointAhead(float distance)
    {
        float s = S + distance;
        if (s < 0f)
            return _previous != null ? _previous.PointAt(_previous.Length + s) : Lane.PointAt(0f) + Lane.StartDirection * s;
        for (int i = 0; i < _routeCount; i++)
        {
            var lane = _route[i];
            if (s <= lane.Length || i == _routeCount - 1)
                return s <= lane.Length ? lane.PointAt(s) : lane.End + lane.EndDirection * (s - lane.Length);
            s -= lane.Length;
        }
        return Lane.PointAt(S);
    }

    /// <summary>Heading of a car whose axles sit <paramref name="halfWheelbase"/> either side of its place: smooth through turns.</summary>
    public Vector3 Heading(float halfWheelbase)
    {
        var d = PointAhead(halfWheelbase) - PointAhead(-halfWheelbase);
        d.Y = 0f;
        float len = d.Length();
        return len > 1e-4f ? d / len : RoadGraph.Flat(Lane.DirectionAt(S));
    }

    /// <summary>Metres left to the end of the planned route (short only on dead ends).</summary>
    public float RouteAhead
    {
        get
        {
            float ahead = Lane.Length - S;
            for (int i = 1; i < _routeCount; i++) ahead += _route[i].Length;
            return ahead;
        }
    }

    // ---- how fast ----------------------------------------------------------------------------------

    /// <summary>
    /// The speed (m/s) the driver wants now: the limits ahead, a stop before an intersection it may not
    /// enter yet, and room to whatever is ahead on its path. <paramref name="speed"/> is how fast the car goes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every car every step: optimised from the first frame
    public float PlanSpeed(float speed, double now)
    {
        PlanRoute();
        Reason = SlowReason.None;
        Blocker = null;
        BlockerGap = float.PositiveInfinity;
        float target = Lane.SpeedLimit * CruiseFactor;
        float half = Agent.HalfLength;

        // limits of the lanes ahead and the bends on them (from the one under the car on), and the end of a dead end
        SlowForBends(Lane, -S, half, ref target);
        float toStart = Lane.Length - S;
        for (int i = 1; i < _routeCount && toStart < PlanAheadMetres; i++)
        {
            var lane = _route[i];
            float limit = lane.SpeedLimit * CruiseFactor;
            float allowed = MathF.Sqrt(limit * limit + 2f * PlanDeceleration * MathF.Max(0f, toStart - half));
            if (allowed < target) { target = allowed; Reason = SlowReason.Curve; }
            SlowForBends(lane, toStart, half, ref target);
            toStart += lane.Length;
        }
        if (_route[_routeCount - 1].Next.Count == 0)
        {
            float stop = StopSpeed(RouteAhead - half - 0.5f);
            if (stop < target) { target = stop; Reason = SlowReason.WaitingToTurn; }
        }

        // taking turns at the next intersection: ask once it is within braking reach
        var next = NextLane;
        if (next != null && next.IsConnector && !_holdingNext)
        {
            float toLine = Lane.Length - S - half - 0.5f;
            float reach = speed * speed / (2f * PlanDeceleration) + 8f;
            if (toLine <= reach && !Acquire(now))
            {
                float stop = StopSpeed(toLine);
                if (stop < target) { target = stop; Reason = SlowReason.WaitingToTurn; }
            }
        }

        // the forward probe: anything on the path ahead
        float probe = MathF.Min(ProbeLength, MathF.Max(14f, speed * 2.6f + 10f));
        if (FindObstacle(probe, out var blocker, out float gap, out float blockerSpeed))
        {
            Blocker = blocker;
            BlockerGap = gap;
            float room = gap - MinimumGap;
            float follow = room <= 0f ? 0f : MathF.Min(
                MathF.Sqrt(blockerSpeed * blockerSpeed + 2f * PlanDeceleration * room),
                blockerSpeed + room / Headway);
            if (follow < target)
            {
                target = follow;
                Reason = blocker.IsPlayer ? SlowReason.PlayerAhead : SlowReason.CarAhead;
            }
        }
        return MathF.Max(0f, target);
    }

    /// <summary>Slows for the bends of a lane that starts <paramref name="toStart"/> m ahead of the car's centre (negative: behind).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every car every step: optimised from the first frame
    private void SlowForBends(Lane lane, float toStart, float half, ref float target)
    {
        var at = lane.BendPositions;
        var speeds = lane.BendSpeeds;
        for (int b = 0; b < at.Length; b++)
        {
            float ahead = toStart + at[b];
            if (ahead < -half) continue;            // behind the car already
            if (ahead > PlanAheadMetres) break;
            float v = speeds[b] * CruiseFactor;
            float allowed = MathF.Sqrt(v * v + 2f * PlanDeceleration * MathF.Max(0f, ahead - half));
            if (allowed < target)
            {
                target = allowed;
                Reason = SlowReason.Curve;
            }
        }
    }

    private static float StopSpeed(float distance) => distance <= 0f ? 0f : MathF.Sqrt(2f * PlanDeceleration * distance);

    /// <summary>
    /// Walks the route ahead in short steps and returns the first agent whose body lies across it:
    /// the gap to it (bumper to bumper, m) and its speed along the path. Only agents in the grid
    /// squares within reach are looked at.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every car every step: optimised from the first frame
    public bool FindObstacle(float probeLength, out RoadAgent blocker, out float gap, out float speedAlong)
    {
        blocker = null!;
        gap = float.PositiveInfinity;
        speedAlong = 0f;
        var agents = Graph.Agents;
        var me = Agent;
        var origin = me.Position;
        float reach = probeLength + me.HalfLength + 6f;
        float reach2 = reach * reach;
        int sampleCount = 0;    // the path is sampled once, when the first agent is near enough to matter

        int best = int.MaxValue;
        // only the agents filed near enough to reach: the grid keeps this from growing with the traffic
        foreach (var other in agents.Near(origin, reach))
        {
            if (ReferenceEquals(other, me) || ReferenceEquals(other.Owner, this)) continue;
            if (other.Body != null && ReferenceEquals(other.Body, me.Body)) continue;
            if (other.IsPlayer && !BrakeForPlayer) continue;
            var rel = other.Position - origin;
            rel.Y = 0f;
            if (rel.LengthSquared() > reach2) continue;
            // behind us: not in the way (whoever is behind looks out for us)
            if (Vector3.Dot(rel, me.Forward) < -(me.HalfLength + other.HalfLength)) continue;

            if (sampleCount == 0) sampleCount = SamplePath(probeLength);
            float width = me.HalfWidth + other.HalfWidth + 0.25f;
            float width2 = width * width;
            var tail = other.Position - other.Forward * other.HalfLength;
            var nose = other.Position + other.Forward * other.HalfLength;
            // clear of the box round the whole path (a car in the other lane, down a side street): not in the way
            if (MathF.Max(tail.X, nose.X) + width < _pathMin.X || MathF.Min(tail.X, nose.X) - width > _pathMax.X ||
                MathF.Max(tail.Z, nose.Z) + width < _pathMin.Z || MathF.Min(tail.Z, nose.Z) - width > _pathMax.Z)
                continue;
            for (int k = 0; k < sampleCount && k < best; k++)
            {
                if (SegmentDistanceSquared(_samples[k], tail, nose) > width2) continue;
                best = k;
                blocker = other;
                break;
            }
        }
        if (blocker == null) return false;
        gap = MathF.Max(0f, best * ProbeStep - ProbeStep * 0.5f);
        var dir = best + 1 < sampleCount ? _samples[best + 1] - _samples[best] : _samples[best] - (best > 0 ? _samples[best - 1] : origin);
        dir.Y = 0f;
        float len = dir.Length();
        speedAlong = len > 1e-4f ? MathF.Max(0f, Vector3.Dot(blocker.Forward * blocker.Speed, dir / len)) : 0f;
        return true;
    }

    private readonly Vector3[] _samples = new Vector3[MaxSamples];
    private Vector3 _pathMin, _pathMax;    // the box round the samples
    private const int MaxSamples = 40;

    /// <summary>Points along the route every <see cref="ProbeStep"/> m from the front bumper on, and the box round them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every car every step: optimised from the first frame
    private int SamplePath(float probeLength)
    {
        int n = Math.Min(MaxSamples, (int)(probeLength / ProbeStep) + 1);
        // one walk along the route's lanes (as PointAhead would give them one by one), past the last lane's end straight on
        float s = S + Agent.HalfLength;
        int written = 0;
        for (int r = 0; r < _routeCount && written < n; r++)
            written += _route[r].Sample(ref s, ProbeStep, _samples, written, n - written, pastEnd: r == _routeCount - 1);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < n; k++)
        {
            min = Vector3.Min(min, _samples[k]);
            max = Vector3.Max(max, _samples[k]);
        }
        _pathMin = min;
        _pathMax = max;
        return n;
    }

    private static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float apx = p.X - a.X, apz = p.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 <= 1e-9f ? 0f : Math.Clamp((apx * abx + apz * abz) / len2, 0f, 1f);
        float dx = apx - abx * t, dz = apz - abz * t;
        return dx * dx + dz * dz;
    }
}
