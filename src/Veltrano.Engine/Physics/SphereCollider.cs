namespace Veltrano.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> (scaled by the object's largest scale) around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; GeometryChanged(); }
    }

    internal override ColliderShape CreateShape() => new SphereColliderShape(this);
}
