using System.Numerics;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// What big buildings hide from the eye, for a city seen from near the ground. Around the eye the
/// directions (azimuths) are cut into narrow wedges; a box standing on the ground that fills a whole
/// wedge hides, in that wedge, everything beyond the point where the view enters it and below the
/// slope from the eye to its top there. Each wedge keeps the few boxes that are not beaten by one that
/// is both nearer and higher. A thing is hidden when, in every wedge it spans, it lies beyond such a
/// box and below its slope.
/// The test only ever says "hidden" when that is sure for the boxes given: a wedge only partly filled
/// by a box counts for nothing (so the gaps between buildings stay open), distances are bounded on
/// the safe side, and boxes whose top is below the eye are left out.
/// </summary>
public sealed class OcclusionHorizon
{
    public const int DefaultWedges = 1024;
    private const int PerWedge = 4;
    /// <summary>Boxes whose bottom is at most this high count as standing on the ground.</summary>
    public const float GroundedBottom = 0.1f;
    /// <summary>Things reaching lower than this are never hidden (the view could pass under a building's bottom).</summary>
    public const float LowestHidden = -0.5f;

    private readonly int _wedges;
    private readonly float _wedgeAngle;
    // per wedge, up to PerWedge boxes: the slope to the box's top where the view enters it, and that distance
    private readonly float[] _slope;
    private readonly float[] _distance;
    private readonly byte[] _count;
    private readonly float[] _cos, _sin;
    private Vector3 _eye;

    /// <param name="wedges">How finely the directions around the eye are cut (finer hides more, costs more).</param>
    public OcclusionHorizon(int wedges = DefaultWedges)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(wedges, 8);
        _wedges = wedges;
        _wedgeAngle = MathF.Tau / wedges;
        _slope = new float[wedges * PerWedge];
        _distance = new float[wedges * PerWedge];
        _count = new byte[wedges];
        _cos = new float[wedges];
        _sin = new float[wedges];
        for (int k = 0; k < wedges; k++)
        {
            _cos[k] = MathF.Cos(k * _wedgeAngle);
            _sin[k] = MathF.Sin(k * _wedgeAngle);
        }
    }

    /// <summary>Boxes that filled at least one wedge since <see cref="Begin"/>.</summary>
    public int Occluders { get; private set; }

    /// <summary>Forgets every box; the eye for what follows.</summary>
    public void Begin(Vector3 eye)
    {
        _eye = eye;
        Array.Clear(_count);
        Occluders = 0;
    }

    /// <summary>A solid box (world axes) standing on the ground: it may hide what lies behind it.</summary>
    public void AddOccluder(Vector3 min, Vector3 max)
    {
        float e = _eye.Y;
        if (min.Y > GroundedBottom || max.Y <= e || min.Y > e) return;
        float ex = _eye.X, ez = _eye.Z;
        if (ex >= min.X && ex <= max.X && ez >= min.Z && ez <= max.Z) return; // the eye is inside it
        var (lo, hi) = Span(min, max);
        // wedges wholly inside the box's span of directions
        int first = (int)MathF.Ceiling(lo / _wedgeAngle), last = (int)MathF.Floor(hi / _wedgeAngle) - 1;
        if (last < first) return;
        float height = max.Y - e;
        bool any = false;
        float prev = Entry(first, min, max);
        for (int k = first; k <= last; k++)
        {
            float next = Entry(k + 1, min, max);
            // every view in the wedge enters the (convex) box no farther than the farther of its edges
            float d = MathF.Max(prev, next);
            prev = next;
            if (!float.IsFinite(d) || d <= 0f) continue;
            Insert(Wrap(k), height / d, d);
            any = true;
        }
        if (any) Occluders++;
    }

    /// <summary>True when the boxes added hide the whole of the box min..max (world axes) from the eye.</summary>
    public bool Hides(Vector3 min, Vector3 max)
    {
        if (Occluders == 0 || min.Y < LowestHidden) return false;
        float ex = _eye.X, ez = _eye.Z, e = _eye.Y;
        if (ex >= min.X && ex <= max.X && ez >= min.Z && ez <= max.Z) return false;
        float dx = MathF.Max(0f, MathF.Max(min.X - ex, ex - max.X));
        float dz = MathF.Max(0f, MathF.Max(min.Z - ez, ez - max.Z));
        float nearest = MathF.Sqrt(dx * dx + dz * dz);
        float fx = MathF.Max(MathF.Abs(min.X - ex), MathF.Abs(max.X - ex));
        float fz = MathF.Max(MathF.Abs(min.Z - ez), MathF.Abs(max.Z - ez));
        float farthest = MathF.Sqrt(fx * fx + fz * fz);
        if (nearest <= 0f) return false;
        float top = max.Y - e;
        // the direction of the box's nearest point: the view into it is shortest there
        float nx = Math.Clamp(ex, min.X, max.X) - ex, nz = Math.Clamp(ez, min.Z, max.Z) - ez;
        float nearAngle = Angle(nx, nz);
        var (lo, hi) = Span(min, max);
        int first = (int)MathF.Floor(lo / _wedgeAngle), last = (int)MathF.Ceiling(hi / _wedgeAngle) - 1;
        // the box's nearest point and steepest slope anywhere: when a wedge is covered even for those,
        // it is covered; only the wedges that are not get their own, closer bounds
        float steepest = top >= 0f ? top / nearest : top / farthest;
        for (int k = first; k <= last; k++)
        {
            int wedge = Wrap(k);
            if (Covered(wedge, steepest, nearest)) continue;
            float a0 = k * _wedgeAngle, a1 = a0 + _wedgeAngle;
            float prev = Entry(k, min, max), next = Entry(k + 1, min, max);
            // the nearest the view meets the box in this wedge (a lower bound): along the near side the
            // distance falls towards the nearest point and rises after it, so it is least at an edge of
            // the wedge unless that point lies inside; an edge that misses the box leaves only the nearest
            if (!float.IsFinite(prev) || !float.IsFinite(next) || InWedge(nearAngle, a0, a1)) return false;
            float d = MathF.Min(prev, next);
            // the steepest slope to any of its points in the wedge (an upper bound)
            float slope = top >= 0f ? top / d : steepest;
            if (!Covered(wedge, slope, d)) return false;
        }
        return true;
    }

    private bool Covered(int wedge, float slope, float distance)
    {
        int n = _count[wedge], b = wedge * PerWedge;
        for (int i = 0; i < n; i++)
            if (_distance[b + i] < distance && _slope[b + i] >= slope) return true;
        return false;
    }

    /// <summary>Keeps the boxes of a wedge that no other beats by being both nearer and higher.</summary>
    private void Insert(int wedge, float slope, float distance)
    {
        int n = _count[wedge], b = wedge * PerWedge;
        for (int i = 0; i < n; i++)
            if (_distance[b + i] <= distance && _slope[b + i] >= slope) return;
        // drop the ones the new box beats
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (distance <= _distance[b + i] && slope >= _slope[b + i]) continue;
            _slope[b + kept] = _slope[b + i];
            _distance[b + kept] = _distance[b + i];
            kept++;
        }
        if (kept < PerWedge)
        {
            _slope[b + kept] = slope;
            _distance[b + kept] = distance;
            _count[wedge] = (byte)(kept + 1);
            return;
        }
        _count[wedge] = (byte)kept;
        // full: the new box takes the place of the farthest one when it is nearer (forgetting a box is always safe)
        int far = b;
        for (int i = b + 1; i < b + PerWedge; i++) if (_distance[i] > _distance[far]) far = i;
        if (distance < _distance[far])
        {
            _slope[far] = slope;
            _distance[far] = distance;
        }
    }

    /// <summary>The directions the footprint spans, as an increasing pair of angles (less than half a turn apart; the eye is outside it).</summary>
    private (float Lo, float Hi) Span(Vector3 min, Vector3 max)
    {
        float cx = (min.X + max.X) * 0.5f - _eye.X, cz = (min.Z + max.Z) * 0.5f - _eye.Z;
        float centre = Angle(cx, cz);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float x = ((i & 1) == 0 ? min.X : max.X) - _eye.X;
            float z = ((i & 2) == 0 ? min.Z : max.Z) - _eye.Z;
            float off = Angle(x, z) - centre;
            if (off > MathF.PI) off -= MathF.Tau;
            else if (off < -MathF.PI) off += MathF.Tau;
            lo = MathF.Min(lo, off);
            hi = MathF.Max(hi, off);
        }
        return (centre + lo, centre + hi);
    }

    /// <summary>The horizontal distance at which the view along the k-th wedge edge enters the footprint (infinity when it misses).</summary>
    private float Entry(int k, Vector3 min, Vector3 max)
    {
        int w = Wrap(k);
        float dx = _cos[w], dz = _sin[w];
        float tNear = 0f, tFar = float.PositiveInfinity;
        if (!Slab(_eye.X, dx, min.X, max.X, ref tNear, ref tFar)) return float.PositiveInfinity;
        if (!Slab(_eye.Z, dz, min.Z, max.Z, ref tNear, ref tFar)) return float.PositiveInfinity;
        return tNear;
    }

    private static bool Slab(float origin, float dir, float lo, float hi, ref float tNear, ref float tFar)
    {
        if (MathF.Abs(dir) < 1e-9f) return origin >= lo && origin <= hi;
        float t0 = (lo - origin) / dir, t1 = (hi - origin) / dir;
        if (t0 > t1) (t0, t1) = (t1, t0);
        tNear = MathF.Max(tNear, t0);
        tFar = MathF.Min(tFar, t1);
        return tNear <= tFar;
    }

    /// <summary>Angle of a horizontal direction in [0, 2π).</summary>
    private static float Angle(float x, float z)
    {
        float a = MathF.Atan2(z, x);
        return a < 0f ? a + MathF.Tau : a;
    }

    private static bool InWedge(float angle, float a0, float a1)
    {
        // a0 may lie below zero or past a full turn: compare in the wedge's own turn
        float off = angle - a0;
        off -= MathF.Floor(off / MathF.Tau) * MathF.Tau;
        return off <= a1 - a0;
    }

    private int Wrap(int k) => ((k % _wedges) + _wedges) % _wedges;
}
