using System.Numerics;
using System.Runtime.CompilerServices;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// One lane: a directed polyline with a speed limit (m/s) and the lanes it may continue into.
/// Positions along it are distances from its first point ("s").
/// </summary>
public sealed class Lane
{
    private readonly Vector3[] _points;
    private readonly float[] _distance; // distance from the start to each point

    private readonly float[] _bendS;      // places along the lane slower than its limit
    private readonly float[] _bendSpeed;  // and the speed each allows

    internal Lane(int index, string name, IReadOnlyList<Vector3> points, float speedLimit, int intersectionIndex, float lateralAcceleration)
    {
        Index = index;
        Name = name;
        SpeedLimit = speedLimit;
        IntersectionIndex = intersectionIndex;
        // drop repeated points so every segment has a direction
        var kept = new List<Vector3> { points[0] };
        for (int i = 1; i < points.Count; i++)
            if (Vector3.DistanceSquared(points[i], kept[^1]) > 1e-6f) kept.Add(points[i]);
        if (kept.Count < 2) kept.Add(points[0] + Vector3.UnitZ * 0.05f);
        _points = kept.ToArray();
        _distance = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _distance[i] = _distance[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        Length = _distance[^1];

        // bends: at each point, the radius from the turn over the segments either side
        var bendS = new List<float>();
        var bendSpeed = new List<float>();
        for (int i = 1; i + 1 < _points.Length; i++)
        {
            var a = RoadGraph.Flat(_points[i] - _points[i - 1]);
            var b = RoadGraph.Flat(_points[i + 1] - _points[i]);
            float la = a.Length(), lb = b.Length();
            if (la < 1e-4f || lb < 1e-4f) continue;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a / la, b / lb), -1f, 1f));
            if (angle < 0.01f) continue;
            float radius = 0.5f * (la + lb) / angle;
            float v = MathF.Max(RoadGraph.MinimumTurnSpeed, MathF.Sqrt(lateralAcceleration * radius));
            if (v >= speedLimit) continue;
            bendS.Add(_distance[i]);
            bendSpeed.Add(v);
        }
        _bendS = bendS.ToArray();
        _bendSpeed = bendSpeed.ToArray();
        SlowestSpeed = _bendSpeed.Length == 0 ? speedLimit : _bendSpeed.Min();
    }

    public int Index { get; }
    public string Name { get; }
    /// <summary>Metres per second on its straight parts.</summary>
    public float SpeedLimit { get; }
    /// <summary>The speed its tightest bend allows (m/s); the limit itself on a straight lane.</summary>
    public float SlowestSpeed { get; }
    /// <summary>Places along the lane (s) where a bend asks for less than the limit, and the speed each allows.</summary>
    public ReadOnlySpan<float> BendPositions => _bendS;
    public ReadOnlySpan<float> BendSpeeds => _bendSpeed;
    public float Length { get; }
    /// <summary>The intersection a connector runs through, or -1 for a road lane.</summary>
    public int IntersectionIndex { get; }
    public bool IsConnector => IntersectionIndex >= 0;
    /// <summary>How far a connector turns, in radians (0 straight on, about π/2 for a corner).</summary>
    public float TurnAngle { get; internal set; }

    internal readonly List<Lane> NextList = new(4);
    /// <summary>The lanes a car may take where this one ends.</summary>
    public IReadOnlyList<Lane> Next => NextList;

    public ReadOnlySpan<Vector3> Points => _points;
    public Vector3 Start => _points[0];
    public Vector3 End => _points[^1];
    public Vector3 StartDirection => Vector3.Normalize(_points[1] - _points[0]);
    public Vector3 EndDirection => Vector3.Normalize(_points[^1] - _points[^2]);

    /// <summary>The point at distance <paramref name="s"/> from the start (clamped to the lane).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every car every step: optimised from the first frame
    public Vector3 PointAt(float s)
    {
        int i = Segment(s);
        float len = _distance[i + 1] - _distance[i];
        float t = len <= 1e-6f ? 0f : Math.Clamp((s - _distance[i]) / len, 0f, 1f);
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>The unit direction of travel at distance <paramref name="s"/>.</summary>
    public Vector3 DirectionAt(float s)
    {
        int i = Segment(s);
        return Vector3.Normalize(_points[i + 1] - _points[i]);
    }

    /// <summary>Distance along the lane of the lane point nearest to <paramref name="p"/> (in the ground plane); squared distance out.</summary>
    public float Project(Vector3 p, out float distanceSquared)
    {
        float bestS = 0f;
        distanceSquared = float.MaxValue;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            float s = ProjectOnSegment(i, p, out float d2);
            if (d2 < distanceSquared) { distanceSquared = d2; bestS = s; }
        }
        return bestS;
    }

    /// <summary>
    /// Like <see cref="Project"/> but only looks at segments near <paramref name="around"/> (± <paramref name="window"/> m),
    /// which is what a driver needs each step: it knows roughly where it is.
    /// </summary>
    public float ProjectNear(Vector3 p, float around, float window, out float distanceSquared)
    {
        int first = Segment(around - window), last = Segment(around + window);
        float bestS = around;
        distanceSquared = float.MaxValue;
        for (int i = first; i <= last; i++)
        {
            float s = ProjectOnSegment(i, p, out float d2);
            if (d2 < distanceSquared) { distanceSquared = d2; bestS = s; }
        }
        return bestS;
    }

    private float ProjectOnSegment(int i, Vector3 p, out float d2)
    {
        var a = _points[i];
        var ab = _points[i + 1] - a;
        var ap = p - a;
        float abx = ab.X, abz = ab.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 <= 1e-9f ? 0f : Math.Clamp((ap.X * abx + ap.Z * abz) / len2, 0f, 1f);
        float dx = ap.X - abx * t, dz = ap.Z - abz * t;
        d2 = dx * dx + dz * dz;
        return _distance[i] + t * (_distance[i + 1] - _distance[i]);
    }

    /// <summary>Index of the segment holding distance <paramref name="s"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs for every car every step: optimised from the first frame
    /// <summary>
    /// Points every <paramref name="step"/> m from distance <paramref name="s"/> on, written into
    /// <paramref name="into"/> from <paramref name="at"/>, at most <paramref name="max"/> of them, in one walk
    /// along the lane (the same points as <see cref="PointAt"/> gives). Stops at the lane's end unless
    /// <paramref name="pastEnd"/>, which carries on straight beyond it. Returns how many were written;
    /// <paramref name="s"/> is left at the next point's distance, counted from this lane's end when it stopped there.
    /// </summary>
    internal int Sample(ref float s, float step, Vector3[] into, int at, int max, bool pastEnd)
    {
        int written = 0;
        int i = Segment(s);
        int last = _points.Length - 2;
        while (written < max)
        {
            if (s > Length)
            {
                if (!pastEnd) break;
                into[at + written++] = End + EndDirection * (s - Length);
                s += step;
                continue;
            }
            while (i < last && _distance[i + 1] <= s) i++;
            float len = _distance[i + 1] - _distance[i];
            float t = len <= 1e-6f ? 0f : Math.Clamp((s - _distance[i]) / len, 0f, 1f);
            into[at + written++] = Vector3.Lerp(_points[i], _points[i + 1], t);
            s += step;
        }
        if (s > Length && !pastEnd) s -= Length;
        return written;
    }

    private int Segment(float s)
    {
        if (s <= 0f) return 0;
        int last = _points.Length - 2;
        if (s >= Length) return last;
        int lo = 0, hi = last;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_distance[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public override string ToString() => Name;
}
