using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

// Scene queries through Jitter's bounding-volume tree, so a city of static boxes costs a few tree levels
// per ray. The filters are delegates made once; the query's options sit in fields while it runs.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private Func<Collider, bool>? _queryFilter;
    private Rigidbody? _queryIgnore;
    private bool _queryTriggers;
    private DynamicTree.SweepCastFilterPre? _sweepPre;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Func<Collider, bool>? filter = null, Rigidbody? ignore = null, bool includeTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        // The negated comparisons also turn away NaN, which fails every comparison; a zero-length
        // direction stops here before the division.
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(length)) return false;
        // Flush settles reported changes only; it compares no transforms, as BeforeStep does.
        Flush();
        // With a unit direction, lambda is a distance: for direction (0, 0, 5) and lambda 3 the
        // hit lies 3 units away, not 15.
        var dir = direction / length;
        // A filter may itself cast a ray, which overwrites these fields, so the outer query's
        // options are put back afterwards, even if the filter throws.
        var (savedFilter, savedIgnore, savedTriggers) = (_queryFilter, _queryIgnore, _queryTriggers);
        _queryFilter = filter;
        _queryIgnore = ignore;
        _queryTriggers = includeTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), MathF.Min(maxDistance, float.MaxValue),
                _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        finally
        {
            (_queryFilter, _queryIgnore, _queryTriggers) = (savedFilter, savedIgnore, savedTriggers);
        }
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToV(), lambda, shape.Collider);
        return true;
    }

    /// <summary>
    /// The first collider a sphere of <paramref name="radius"/> meets when swept from <paramref name="origin"/>
    /// along <paramref name="direction"/> within <paramref name="maxDistance"/>. The hit's distance is how far the
    /// sphere's centre travels before it touches; a sphere that already overlaps something hits it at distance 0.
    /// Triggers, the colliders of <paramref name="ignore"/> and those the filter rejects are passed through.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        Func<Collider, bool>? filter = null, Rigidbody? ignore = null, bool includeTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(length) || !(radius > 0f)
            || !float.IsFinite(radius) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Flush();
        var dir = direction / length;
        _sweepPre ??= RayPre;
        var (savedFilter, savedIgnore, savedTriggers) = (_queryFilter, _queryIgnore, _queryTriggers);
        _queryFilter = filter;
        _queryIgnore = ignore;
        _queryTriggers = includeTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector pointA, pointB, normal;
        float lambda;
        try
        {
            var position = origin.ToJ();
            var sweep = dir.ToJ();
            found = _world.DynamicTree.SweepCastSphere(radius, position, sweep, MathF.Min(maxDistance, float.MaxValue),
                _sweepPre, null, out proxy, out pointA, out pointB, out normal, out lambda);
        }
        finally
        {
            (_queryFilter, _queryIgnore, _queryTriggers) = (savedFilter, savedIgnore, savedTriggers);
        }
        if (!found || proxy is not ColliderShape shape || lambda > maxDistance) return false;
        var n = normal.ToV();
        // the normal points from the sphere towards what it met; the hit reports the surface's side
        n = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : -dir;
        hit = new RaycastHit(lambda > 0f ? pointB.ToV() : origin, n, MathF.Max(0f, lambda), shape.Collider);
        return true;
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        bool includeTriggers = false, Rigidbody? ignore = null)
    {
        results.Clear();
        if (_disposed) return 0;
        Flush();
        var half = JitterConvert.Abs(halfExtents);
        // World-axis half-size of the turned box: half extents (1, 1, 1) turned 45° about Y give
        // about (1.41, 1, 1.41).
        var extent = JitterConvert.Abs(Vector3.Transform(Vector3.UnitX, rotation)) * half.X
                   + JitterConvert.Abs(Vector3.Transform(Vector3.UnitY, rotation)) * half.Y
                   + JitterConvert.Abs(Vector3.Transform(Vector3.UnitZ, rotation)) * half.Z;
        var box = new JBoundingBox((center - extent).ToJ(), (center + extent).ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        var support = new SupportPrimitives.Box(half.ToJ());
        var orientation = rotation.ToJ();
        var position = center.ToJ();
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape shape || shape.RigidBody is not { } body) continue;
            if (shape.IsTrigger && !includeTriggers) continue;
            // Static colliders have a null AttachedBody, so without the null check an absent
            // ignore would match them all.
            if (ignore != null && shape.Collider.AttachedBody == ignore) continue;
            if (NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position))
                results.Add(shape.Collider);
        }
        _candidates.Clear();
        return results.Count;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape) return false;
        if (shape.IsTrigger && !_queryTriggers) return false;
        if (_queryIgnore != null && shape.Collider.AttachedBody == _queryIgnore) return false;
        // The caller's filter runs last, so it sees only colliders that passed the trigger and
        // ignore tests.
        return _queryFilter == null || _queryFilter(shape.Collider);
    }

    // a ray that starts inside a shape reports no normal; it passes out through that shape
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;
}
