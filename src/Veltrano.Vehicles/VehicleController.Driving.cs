using System.Numerics;
using Veltrano.Engine;
using Veltrano.Vehicles.Model;

namespace Veltrano.Vehicles;

/// <summary>
/// The driving, one fixed step at a time. A step reads as its phases: the driver's inputs and the gear,
/// the steering, the assists, the drivetrain, the suspension and tyres, and the body (air, drag, the
/// drifting flag, the drawn body's lean). Each phase lives in its own part of the controller.
/// </summary>
public partial class VehicleController
{
    /// <summary>Friction of an ordinary tyre on dry asphalt; the setup's grip scales it.</summary>
    public const float BaseFriction = 1.1f;
    private const float Gravity = 9.81f;

    /// <summary>What one step's phases hand on to the next.</summary>
    private struct StepFrame
    {
        public float Dt;
        public Vector3 Position, Up, Forward, Right, Velocity;
        public Quaternion Rotation;
        public Pedals Input;
        /// <summary>Pedals after the gear's choice and the assists (0..1).</summary>
        public float Gas, Brake, Handbrake;
        /// <summary>Angle between where the car points and where it goes (degrees, positive: moving to its right).</summary>
        public float Sideslip;
        /// <summary>Turning rate about the car's up axis (rad/s, positive turning right).</summary>
        public float YawRate;
        public bool Grounded, Drift;
        public float EngineTorque, ReflectedInertia;
    }

    private float YawInertia => _setup.Mass * (_setup.BodySize.Z * _setup.BodySize.Z + _setup.BodySize.X * _setup.BodySize.X) / 12f;

    private VehicleSettings? _settings;

    /// <summary>The package's settings, looked up once: they live as long as the runtime.</summary>
    private VehicleSettings Settings => _settings ??= VehicleSettings.For(Runtime);

    private BehaviorType Behavior => Settings.BehaviorType;

    /// <summary>One fixed step of the driving (the runtime calls it through <c>FixedUpdate</c>).</summary>
    internal void StepDriving(float dt)
    {
        var body = Body;
        if (body == null || dt <= 0f) return;
        var f = MeasureBody(dt);
        if (body.IsKinematic)
        {
            WheelsOnGround = 0;
            IsDrifting = false;
            IsBraking = false;
            return;
        }
        ReadInputs(ref f);
        StepSteering(ref f);
        StepAssists(ref f);
        StepDrivetrain(ref f);
        StepSuspension(ref f);
        StepTyres(ref f);
        StepBody(ref f);
        StepAutoReset(f.Up, dt);
    }

    private StepFrame MeasureBody(float dt)
    {
        var tr = Transform;
        var rot = tr.Rotation;
        var f = new StepFrame
        {
            Dt = dt,
            Position = tr.Position,
            Rotation = rot,
            Up = Vector3.Transform(Vector3.UnitY, rot),
            Forward = Vector3.Transform(Vector3.UnitZ, rot),
            Right = Vector3.Transform(Vector3.UnitX, rot),
            Velocity = Body!.Velocity,
            Drift = Behavior == BehaviorType.Drift,
        };
        ForwardSpeed = Vector3.Dot(f.Velocity, f.Forward);
        Speed = f.Velocity.Length() * 3.6f;
        // the way the car travels; a car at rest is not driving backwards, whatever its gear
        Direction = ForwardSpeed < -0.5f ? -1 : 1;
        float sideSpeed = Vector3.Dot(f.Velocity, f.Right);
        f.Sideslip = ForwardSpeed > 3f ? MathF.Atan2(sideSpeed, ForwardSpeed) * MathUtil.Rad2Deg : 0f;
        f.YawRate = Vector3.Dot(Body.AngularVelocity, f.Up);
        f.Grounded = WheelsOnGround >= 2;
        return f;
    }
}
