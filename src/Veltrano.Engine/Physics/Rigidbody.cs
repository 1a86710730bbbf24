using System.Numerics;
using Jitter2.LinearMath;

namespace Veltrano.Engine.Physics;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A simulated body. The colliders on its object and below it (down to the next body) are its shape.
/// After every fixed step the physics world writes the body's pose to its object's transform; when the
/// game moves that transform itself (or calls <see cref="Teleport"/>), the body jumps there before the
/// next step, keeping its velocity. A kinematic body is not simulated: it follows its transform and
/// pushes dynamic bodies out of the way. Units: metres, kilograms, seconds, radians.
/// </summary>
public class Rigidbody : Component
{
    /// <summary>
    /// A windowed host's request to have the bodies the player watches (the player's car) drawn with
    /// <see cref="Interpolate"/>, kept in the runtime's services. Headless runs leave it unset.
    /// </summary>
    private sealed record InterpolationRequest(bool On);

    /// <summary>True when the host asked for interpolated watched bodies (<see cref="RequestInterpolation"/>).</summary>
    public static bool IsInterpolationRequested(Runtime runtime) =>
        runtime.Services.Get<InterpolationRequest>() is { On: true };

    /// <summary>Asks for interpolated watched bodies in every scene of this runtime.</summary>
    public static void RequestInterpolation(Runtime runtime, bool on = true) => runtime.Services.Set(new InterpolationRequest(on));

    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3? _centerOfMass;
    private bool _interpolate;

    /// <summary>Mass in kilograms, shared out among the solid colliders by volume.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (m == _mass) return;
            _mass = m;
            MarkCompoundDirty();
        }
    }

    /// <summary>Linear velocity in world space (units/s).</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToV() : _velocity;
        set
        {
            if (Body == null) _velocity = value;
            else if (!_isKinematic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in world space (radians/s).</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            if (Body == null) _angularVelocity = value;
            else if (!_isKinematic) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>A kinematic body follows its transform and is not moved by forces, gravity or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            Body.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
            if (value)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            else
            {
                Body.SetActivationState(true);
            }
            KinematicMoving = false;
            HasPoseHistory = false;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Smooth drawing between fixed steps. When set, a dynamic, awake body's transform shows, between the
    /// frame's fixed steps and the next frame's, its pose blended from the previous step to the latest
    /// one at <see cref="TimeState.FixedInterpolation"/>, so that a fast body drawn at a display rate
    /// other than the physics rate moves evenly; it trails the simulation by up to one step. Fixed-step
    /// code and contacts still see the simulated pose. Moving the transform from game code (or
    /// <see cref="Teleport"/>) places the body there as usual and starts the blending afresh.
    /// Off by default; kinematic and sleeping bodies are never blended.
    /// </summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            if (_interpolate == value) return;
            _interpolate = value;
            HasPoseHistory = false;
        }
    }

    /// <summary>Linear drag: each second the velocity loses this fraction of itself (0 = none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag, as <see cref="Drag"/> for the spin.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>
    /// Centre of mass in the object's local frame. Worked out from the solid colliders until it is set;
    /// <see cref="ResetCenterOfMass"/> goes back to the worked-out one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? ComLocal;
        set
        {
            _centerOfMass = value;
            MarkCompoundDirty();
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        MarkCompoundDirty();
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass =>
        Body != null ? Body.Position.ToV() : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Forces gathered since the last fixed step.</summary>
    public Vector3 AccumulatedForce { get; internal set; }

    /// <summary>Torques gathered since the last fixed step.</summary>
    public Vector3 AccumulatedTorque { get; internal set; }

    internal Vector3 AccumulatedAngularAcceleration;

    /// <summary>True while the simulation has put the resting body to sleep.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    // ---- forces ---------------------------------------------------------------------------------------

    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedForce += force * Mass; break;
            case ForceMode.Impulse: ChangeVelocity(force / Mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    /// <summary>Adds a torque (world space); impulses change the spin at once, through the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: AccumulatedTorque += torque; break;
            case ForceMode.Acceleration: AccumulatedAngularAcceleration += torque; break;
            case ForceMode.Impulse: ChangeAngularVelocity(ThroughInverseInertia(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
        }
    }

    /// <summary>A force applied at a world point: it pushes and, off the centre of mass, also turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        var torque = Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force: AccumulatedTorque += torque; break;
            case ForceMode.Acceleration: AccumulatedTorque += torque * Mass; break;
            case ForceMode.Impulse: ChangeAngularVelocity(ThroughInverseInertia(torque)); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(ThroughInverseInertia(torque * Mass)); break;
        }
    }

    /// <summary>A force given in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(localForce), mode);

    /// <summary>A torque given in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>Velocity of a world point moving with the body (linear plus the spin about the centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ---- placing --------------------------------------------------------------------------------------

    /// <summary>Moves the body and its object at once, keeping its velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        World?.MoveBodyNow(this);
    }

    /// <summary>Wakes a sleeping body so that it is simulated again.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Lets a body sleep until something touches or moves it.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    // ---- the world's bookkeeping (see PhysicsWorld) ----------------------------------------------------
    internal PhysicsWorld? World;
    internal Jitter2.Dynamics.RigidBody? Body;
    internal bool Pending;
    internal bool CompoundDirty;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 ComLocal;
    internal int PoseStamp;
    internal bool KinematicMoving;
    internal int BodyIndex = -1;
    internal Action<Jitter2.Dynamics.Arbiter>? BeginCollideHandler;
    internal float AppliedDrag = -1f, AppliedAngularDrag = -1f, AppliedDt = -1f;
    internal Vector3? CustomCenterOfMass => _centerOfMass;

    // interpolation: the object's pose after the previous and the latest fixed step, whether both are
    // known since the body last jumped, and whether the transform now shows a blend of them
    internal Vector3 PreviousStepPosition, LatestStepPosition;
    internal Quaternion PreviousStepRotation = Quaternion.Identity, LatestStepRotation = Quaternion.Identity;
    internal bool HasPoseHistory;
    internal bool ShowsBlendedPose;

    /// <summary>Velocities carried into the world when the body joins it (set before the scene starts).</summary>
    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    private void MarkCompoundDirty()
    {
        if (Body == null) return;
        CompoundDirty = true;
        World?.BodyChanged(this);
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (_isKinematic) return;
        if (Body == null) { _velocity += dv; return; }
        Body.Velocity = (Body.Velocity.ToV() + dv).ToJ();
        Body.SetActivationState(true);
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        if (_isKinematic) return;
        if (Body == null) { _angularVelocity += dw; return; }
        Body.AngularVelocity = (Body.AngularVelocity.ToV() + dw).ToJ();
        Body.SetActivationState(true);
    }

    private Vector3 ThroughInverseInertia(Vector3 torque)
    {
        if (Body == null) return torque / Mass;
        return JVector.Transform(torque.ToJ(), Body.Data.InverseInertiaWorld).ToV();
    }

    protected internal sealed override void OnEnable() => World?.BodyChanged(this);
    protected internal sealed override void OnDisable() => World?.BodyChanged(this);
}
