using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

/// <summary>
/// The Jitter shape behind one collider. It keeps its collider, and its pose in the frame of the Jitter
/// body it sits on (a car's centre of mass, or a static collider's own object), so a car is one body
/// with several shapes. The same shape object lives as long as its collider, so contact bookkeeping
/// survives a change of size or of the body's make-up.
/// </summary>
internal abstract class ColliderShape : RigidBodyShape
{
    protected ColliderShape(Collider collider) { Collider = collider; }

    public Collider Collider { get; }

    /// <summary>Copied from the collider when the shape joins the world, so the contact filter reads a field.</summary>
    public bool IsTrigger;

    // pose of the collider's frame in the Jitter body's frame
    protected Vector3 Offset;
    protected Vector3 AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ;

    public void SetPose(Vector3 offset, Quaternion rotation)
    {
        Offset = offset;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    /// <summary>Moves the shape within its body (when the body's centre of mass moves).</summary>
    public void Shift(Vector3 by) => Offset += by;

    /// <summary>Takes the size from the collider, scaled by its object's world scale.</summary>
    public abstract void SetGeometry(Vector3 lossyScale);

    /// <summary>Volume in cubic units (for sharing a body's mass out among its colliders).</summary>
    public abstract float Volume { get; }
    /// <summary>Centre of volume in the collider's frame.</summary>
    public abstract Vector3 Centroid { get; }
    /// <summary>Principal moments of inertia per unit mass about the centroid, along the collider's axes.</summary>
    public abstract Vector3 UnitInertia { get; }

    public Vector3 CentroidInBody => ToBody(Centroid);
    public Vector3 BodyAxisX => AxisX;
    public Vector3 BodyAxisY => AxisY;
    public Vector3 BodyAxisZ => AxisZ;

    /// <summary>Farthest point of the shape along a direction, both in the collider's frame.</summary>
    protected abstract Vector3 Support(Vector3 localDirection);

    protected Vector3 ToLocalDirection(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    protected Vector3 ToLocalPoint(Vector3 p) => ToLocalDirection(p - Offset);
    protected Vector3 ToBody(Vector3 p) => Offset + AxisX * p.X + AxisY * p.Y + AxisZ * p.Z;
    protected Vector3 ToBodyDirection(Vector3 d) => AxisX * d.X + AxisY * d.Y + AxisZ * d.Z;

    public sealed override void SupportMap(in JVector direction, out JVector result)
    {
        var s = ToBody(Support(ToLocalDirection(direction.ToV())));
        result = new JVector(s.X, s.Y, s.Z);
    }

    public sealed override void GetCenter(out JVector point) => point = ToBody(Centroid).ToJ();
}

/// <summary>An oriented box with its own exact bounds and ray test (city blocks and roads are boxes).</summary>
internal sealed class BoxColliderShape : ColliderShape
{
    private readonly BoxCollider _box;
    private Vector3 _half = new(0.5f);

    public BoxColliderShape(BoxCollider box) : base(box) { _box = box; }

    public Vector3 HalfExtents => _half;

    public override void SetGeometry(Vector3 lossyScale) =>
        _half = Vector3.Max(JitterConvert.Abs(_box.Size * lossyScale) * 0.5f, new Vector3(PhysicsWorld.MinimumExtent));

    public override float Volume => 8f * _half.X * _half.Y * _half.Z;
    public override Vector3 Centroid => Vector3.Zero;
    public override Vector3 UnitInertia
    {
        get
        {
            var h2 = _half * _half;
            return new Vector3(h2.Y + h2.Z, h2.X + h2.Z, h2.X + h2.Y) / 3f;
        }
    }

    protected override Vector3 Support(Vector3 d) =>
        new(d.X >= 0f ? _half.X : -_half.X, d.Y >= 0f ? _half.Y : -_half.Y, d.Z >= 0f ? _half.Z : -_half.Z);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var q = orientation.ToQ();
        var center = position.ToV() + Vector3.Transform(Offset, q);
        var extent = JitterConvert.Abs(Vector3.Transform(AxisX, q)) * _half.X
                   + JitterConvert.Abs(Vector3.Transform(AxisY, q)) * _half.Y
                   + JitterConvert.Abs(Vector3.Transform(AxisZ, q)) * _half.Z;
        box = new JBoundingBox((center - extent).ToJ(), (center + extent).ToJ());
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = ToLocalPoint(origin.ToV());
        var d = ToLocalDirection(direction.ToV());
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = _half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { normal = JVector.Zero; lambda = 0f; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sign = -1f; // entering through the -axis face when moving along +axis
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > enter) { enter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < exit) exit = t2;
            if (enter > exit) { normal = JVector.Zero; lambda = 0f; return false; }
        }
        if (exit < 0f) { normal = JVector.Zero; lambda = 0f; return false; }
        if (enter < 0f || enterAxis < 0)
        {
            // the ray starts inside
            normal = JVector.Zero;
            lambda = 0f;
            return true;
        }
        var n = enterAxis switch { 0 => AxisX, 1 => AxisY, _ => AxisZ } * enterSign;
        normal = n.ToJ();
        lambda = enter;
        return true;
    }
}

/// <summary>A sphere around the collider's centre.</summary>
internal sealed class SphereColliderShape : ColliderShape
{
    private readonly SphereCollider _sphere;
    private float _radius = 0.5f;

    public SphereColliderShape(SphereCollider sphere) : base(sphere) { _sphere = sphere; }

    public float Radius => _radius;

    public override void SetGeometry(Vector3 lossyScale)
    {
        var s = JitterConvert.Abs(lossyScale);
        _radius = MathF.Max(MathF.Abs(_sphere.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), PhysicsWorld.MinimumExtent);
    }

    public override float Volume => 4f / 3f * MathF.PI * _radius * _radius * _radius;
    public override Vector3 Centroid => Vector3.Zero;
    public override Vector3 UnitInertia => new(0.4f * _radius * _radius);

    protected override Vector3 Support(Vector3 d)
    {
        float len = d.Length();
        return len < 1e-12f ? new Vector3(_radius, 0f, 0f) : d * (_radius / len);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var center = position.ToV() + Vector3.Transform(Offset, orientation.ToQ());
        var r = new Vector3(_radius);
        box = new JBoundingBox((center - r).ToJ(), (center + r).ToJ());
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = origin.ToV() - Offset;
        var d = direction.ToV();
        float a = d.LengthSquared();
        float b = Vector3.Dot(o, d);
        float c = o.LengthSquared() - _radius * _radius;
        normal = JVector.Zero;
        lambda = 0f;
        if (c <= 0f) return true; // starts inside
        if (a < 1e-24f || b > 0f) return false;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        lambda = (-b - MathF.Sqrt(disc)) / a;
        normal = Vector3.Normalize(o + d * lambda).ToJ();
        return true;
    }
}

/// <summary>
/// A ramp: footprint Size.X by Size.Z centred on the collider's frame, flat bottom at y = 0, rising
/// along +Z from height 0 at the back edge (z = -Size.Z/2) to Size.Y at the front edge (z = +Size.Z/2).
/// </summary>
internal sealed class WedgeColliderShape : ColliderShape
{
    private readonly WedgeCollider _wedge;
    private Vector3 _size = Vector3.One;

    public WedgeColliderShape(WedgeCollider wedge) : base(wedge) { _wedge = wedge; }

    public override void SetGeometry(Vector3 lossyScale) =>
        _size = Vector3.Max(JitterConvert.Abs(_wedge.Size * lossyScale), new Vector3(2f * PhysicsWorld.MinimumExtent));

    public override float Volume => 0.5f * _size.X * _size.Y * _size.Z;
    public override Vector3 Centroid => new(0f, _size.Y / 3f, _size.Z / 6f);
    public override Vector3 UnitInertia
    {
        get
        {
            // a right-triangle profile: mean squares Y²/18 and Z²/18 about its centroid
            float xx = _size.X * _size.X / 12f, yy = _size.Y * _size.Y / 18f, zz = _size.Z * _size.Z / 18f;
            return new Vector3(yy + zz, xx + zz, xx + yy);
        }
    }

    protected override Vector3 Support(Vector3 d)
    {
        float hx = _size.X * 0.5f, hz = _size.Z * 0.5f;
        float x = d.X >= 0f ? hx : -hx;
        // the profile's three corners in (z, y): back bottom, front bottom, front top
        float back = -d.Z * hz, frontBottom = d.Z * hz, frontTop = d.Z * hz + d.Y * _size.Y;
        if (back >= frontBottom && back >= frontTop) return new Vector3(x, 0f, -hz);
        return frontTop > frontBottom ? new Vector3(x, _size.Y, hz) : new Vector3(x, 0f, hz);
    }
}
