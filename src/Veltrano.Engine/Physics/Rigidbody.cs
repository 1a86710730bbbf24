using System.Numerics;

namespace Veltrano.Engine.Physics;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>A simulated body. The physics world moves its object's transform each fixed step.</summary>
public class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;

    /// <summary>Forces gathered since the last fixed step.</summary>
    public Vector3 AccumulatedForce { get; internal set; }

    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedForce += force * Mass; break;
            case ForceMode.Impulse: Velocity += force / MathF.Max(Mass, 1e-6f); break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }
}
