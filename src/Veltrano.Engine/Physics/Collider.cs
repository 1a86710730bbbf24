using System.Numerics;

namespace Veltrano.Engine.Physics;

/// <summary>Base of the shapes that take part in contacts. Triggers report overlaps instead of pushing back.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with (on its object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>Details of a collision handed to <c>OnCollisionEnter</c>.</summary>
public sealed class Collision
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
    public Vector3 RelativeVelocity { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
