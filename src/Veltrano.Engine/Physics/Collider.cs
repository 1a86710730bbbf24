using System.Numerics;

namespace Veltrano.Engine.Physics;

/// <summary>
/// Base of the shapes that take part in contacts. Triggers report overlaps instead of pushing back.
/// A collider with a <see cref="Rigidbody"/> on its object or a parent moves with that body; any other
/// collider is static level geometry (or a static trigger). Colliders of a hidden object take no part.
/// Sizes are in the object's local units and follow its world scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; GeometryChanged(); }
    }

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; GeometryChanged(); }
    }

    /// <summary>The rigid body this collider moves with (on its object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => InWorld ? AttachedBody : GameObject.GetComponentInParent<Rigidbody>();

    // ---- the world's bookkeeping (see PhysicsWorld) --------------------------------------------------
    internal PhysicsWorld? World;
    internal ColliderShape? Shape;
    internal bool InWorld;
    internal bool Pending;
    internal bool GeometryDirty;
    internal Rigidbody? AttachedBody;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal int StaticIndex = -1;
    internal int PoseStamp;
    internal int Id;

    internal abstract ColliderShape CreateShape();

    protected void GeometryChanged()
    {
        GeometryDirty = true;
        World?.ColliderChanged(this);
    }

    protected internal sealed override void OnEnable() => World?.ColliderChanged(this);
    protected internal sealed override void OnDisable() => World?.ColliderChanged(this);
}

/// <summary>
/// Details of a collision handed to <c>OnCollisionEnter</c>, seen from the object receiving it. A value,
/// so a crash costs the step no allocation; a receiver that keeps it keeps its own copy.
/// </summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of this side minus the other's at the contact point, just before the impact (units/s).</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit contact normal, pointing from the other collider towards this side.</summary>
    public Vector3 Normal { get; }
}
