using System.Numerics;

namespace Veltrano.Engine.Physics;

/// <summary>
/// A ramp. Its footprint is Size.X wide and Size.Z long, centred on <see cref="Collider.Center"/>; the
/// bottom is flat at the centre's height and the slope rises along +Z from height 0 at the back edge
/// (Center.Z - Size.Z/2) to Size.Y at the front edge, where it drops straight down. Sized in local units,
/// scaled by the object.
/// </summary>
public sealed class WedgeCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; GeometryChanged(); }
    }

    internal override ColliderShape CreateShape() => new WedgeColliderShape(this);
}
