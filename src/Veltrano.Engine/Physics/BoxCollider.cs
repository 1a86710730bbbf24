using System.Numerics;

namespace Veltrano.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units, scaled by the object) centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; GeometryChanged(); }
    }

    internal override ColliderShape CreateShape() => new BoxColliderShape(this);
}
