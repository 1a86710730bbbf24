using Veltrano.Vehicles.Model;

namespace Veltrano.Vehicles;

/// <summary>
/// The drivetrain phase: nitrous, the power fading towards the top speed, the reverse limit, the
/// automatic gearbox (by road speed) and the engine's torque for this step.
/// </summary>
public partial class VehicleController
{
    private const float NitrousSeconds = 4f, NitrousRefillSeconds = 14f, NitrousGain = 0.6f, NitrousTopSpeed = 1.05f;
    /// <summary>Share of the top speed below it over which the engine's pull fades out (no hard governor).</summary>
    public const float PowerFadeBand = 0.45f;
    /// <summary>Share of the throttle still working at the top speed, where the fading pull meets the drag.</summary>
    public const float PowerAtTopSpeed = 0.2f;
    /// <summary>Fastest the car drives backwards (km/h).</summary>
    public const float ReverseTopSpeed = 37f;
    private const float WheelInertia = 1.3f;
    private const float EngineInertia = 0.1f;

    private float _boostRefillDelay;

    /// <summary>Share of the throttle the engine pulls with at a forward speed (km/h) under a top speed: full well below it, fading through it.</summary>
    public static float PowerFade(float kmh, float topSpeed)
    {
        if (topSpeed <= 0f) return 1f;
        float band = PowerFadeBand * topSpeed;
        float zero = topSpeed + band * PowerAtTopSpeed;
        return Math.Clamp((zero - kmh) / band, 0f, 1f);
    }

    private void StepDrivetrain(ref StepFrame f)
    {
        var s = _setup;
        var dtrain = Drivetrain;
        float dt = f.Dt;

        IsBoosting = UseNOS && f.Input.Boost && BoostMeter > 0f && f.Gas > 0.1f && dtrain.Gear > 0;
        if (IsBoosting)
        {
            BoostMeter = MathF.Max(0f, BoostMeter - dt / NitrousSeconds);
            _boostRefillDelay = 1f;
        }
        else if ((_boostRefillDelay -= dt) <= 0f)
        {
            BoostMeter = MathF.Min(1f, BoostMeter + dt / NitrousRefillSeconds);
        }

        // the pull fades towards the top speed (nitrous lets the car run a little past it); backwards it fades to the reverse limit
        float kmh = ForwardSpeed * 3.6f;
        if (dtrain.Gear > 0) f.Gas *= PowerFade(kmh, s.TopSpeed * (IsBoosting ? NitrousTopSpeed : 1f));
        else if (dtrain.Gear < 0) f.Gas *= Math.Clamp((ReverseTopSpeed - MathF.Max(0f, -kmh)) * 0.25f, 0f, 1f);
        AppliedThrottle = f.Gas;

        float front = Math.Clamp(s.FrontDriveShare, 0f, 1f);
        float drivenOmega = front * 0.5f * (_wheels[0].Omega + _wheels[1].Omega) + (1f - front) * 0.5f * (_wheels[2].Omega + _wheels[3].Omega);
        // the gearbox picks by road speed, so spinning wheels or a pulled handbrake do not shift it; it reads the
        // driver's foot, not the throttle the assists leave, so a slide does not shift it up and a floored pedal kicks down
        if (!IsSemiAutomatic) dtrain.AutoShift(f.Input.Forward, MathF.Max(0f, ForwardSpeed) > 0f ? f.Velocity.Length() : 0f, hold: f.Handbrake > 0.1f);
        f.EngineTorque = dtrain.Step(f.Gas, drivenOmega, dt, IsBoosting ? 1f + NitrousGain : 1f, UseTurbo);
        Gear = dtrain.Gear;
        float ratio = dtrain.Ratio(dtrain.Gear);
        f.ReflectedInertia = f.Gas > 0.05f && !dtrain.IsShifting ? EngineInertia * ratio * ratio : 0f;
    }
}
