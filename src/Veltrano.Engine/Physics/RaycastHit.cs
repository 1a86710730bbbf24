using System.Numerics;

namespace Veltrano.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit surface normal at the hit point, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin, in world units.</summary>
    public float Distance { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
