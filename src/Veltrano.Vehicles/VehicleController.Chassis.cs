using System.Numerics;

namespace Veltrano.Vehicles;

/// <summary>
/// The body phase: drag and downforce, levelling in the air, the drifting flag, and the accelerations
/// the drawn body leans by.
/// </summary>
public partial class VehicleController
{
    /// <summary>Rear slip angle (degrees) a drift starts past, and falls back under to end.</summary>
    public const float DriftEnterAngle = 13f, DriftExitAngle = 6f;
    /// <summary>
    /// Speeds (km/h) a drift needs: a slide starts counting at <see cref="DriftEnterSpeed"/> and stops below
    /// <see cref="DriftExitSpeed"/>, so a handbrake flick scores and a slow doughnut does not.
    /// </summary>
    public const float DriftEnterSpeed = 40f, DriftExitSpeed = 25f;
    private const float DriftRearGrip = 0.95f;

    private float _rearAirTime;
    private int _rearCount;

    private void StepBody(ref StepFrame f)
    {
        var body = Body!;
        var vel = f.Velocity;
        float speed = vel.Length();
        if (speed > 0.01f) body.AddForce(-vel * (_dragCoefficient * speed));
        if (WheelsOnGround > 0) body.AddForce(-f.Up * (0.25f * _dragCoefficient * ForwardSpeed * ForwardSpeed));
        else StabiliseInAir(body, f.Up);

        _rearAirTime = _rearCount > 0 ? 0f : _rearAirTime + f.Dt;
        if (!IsDrifting)
        {
            if (_rearCount > 0 && RearSlipAngle > DriftEnterAngle && Speed > DriftEnterSpeed) IsDrifting = true;
        }
        else if ((_rearCount > 0 && RearSlipAngle < DriftExitAngle) || Speed < DriftExitSpeed || _rearAirTime > 0.25f)
        {
            IsDrifting = false;
        }

        MeasureLean(ref f);
    }

    /// <summary>In the air the car levels itself gently, so a jump ends on the wheels.</summary>
    private void StabiliseInAir(Engine.Physics.Rigidbody body, Vector3 up)
    {
        var w = body.AngularVelocity;
        var yaw = up * Vector3.Dot(w, up);
        var tumble = w - yaw;
        float inertia = YawInertia;
        var level = Vector3.Cross(up, Vector3.UnitY); // axis that turns up towards the sky
        body.AddTorque((level * 2.5f - tumble * 1.5f) * inertia);
    }
}
