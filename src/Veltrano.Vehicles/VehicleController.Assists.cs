using Veltrano.Engine;

namespace Veltrano.Vehicles;

/// <summary>The assists phase: the traction helper, the drift behaviour's limit on the slide, and stability control.</summary>
public partial class VehicleController
{
    private const float DriftAngleLimit = 24f;

    private void StepAssists(ref StepFrame f)
    {
        var body = Body!;
        var s = _setup;
        float steer = f.Input.Steer;
        float slide = f.Sideslip;

        if (TractionHelper && f.Grounded)
        {
            // less power while the car slides sideways, and while the driven wheels spin in a corner;
            // the drift behaviour keeps more of it while the driver steers, since a drift lives on the throttle
            bool holding = f.Drift && MathF.Abs(steer) > 0.2f;
            if (MathF.Abs(slide) > 4f) f.Gas *= Math.Clamp(1f - (MathF.Abs(slide) - 4f) / 18f, holding ? 0.45f : 0.25f, 1f);
            float spin = DrivenCorneringSlip();
            if (spin > 1.05f) f.Gas *= Math.Clamp(1f - (spin - 1.05f) * 0.9f, holding ? 0.6f : 0.35f, 1f);
        }

        // the drift behaviour's own limit: the tail swings wide but comes back rather than spinning round
        // (let go of the steering and it straightens up)
        float driftLimit = MathF.Abs(steer) > 0.2f ? DriftAngleLimit : 4f;
        if (f.Drift && f.Grounded && ForwardSpeed > 3f && slide * f.YawRate < 0f && MathF.Abs(slide) > driftLimit)
        {
            float over = Math.Clamp((MathF.Abs(slide) - driftLimit) / 15f, 0f, 1f);
            body.AddTorque(f.Up * (-f.YawRate * YawInertia * 6f * over));
        }

        StabilityTorque = 0f;
        if (ESP && f.Grounded && ForwardSpeed > 4f)
        {
            float wanted = ForwardSpeed * MathF.Tan(_steerAngle * MathUtil.Deg2Rad) / MathF.Max(0.5f, s.Wheelbase);
            float limit = BaseFriction * s.Grip * Gravity / MathF.Max(1f, ForwardSpeed);
            wanted = Math.Clamp(wanted, -limit, limit);
            float excess = f.YawRate - wanted;
            if (MathF.Abs(f.YawRate) > MathF.Abs(wanted) + 0.03f || f.YawRate * wanted < 0f)
            {
                float gain = f.Handbrake > 0.1f ? 1.2f : 5f;
                float maxTorque = s.Mass * 9f;
                StabilityTorque = Math.Clamp(-excess * YawInertia * gain, -maxTorque, maxTorque);
                body.AddTorque(f.Up * StabilityTorque);
                f.Gas *= 1f - Math.Clamp(MathF.Abs(excess) * 1.2f, 0f, 0.5f);
            }
        }
    }

    /// <summary>Largest combined slip, last step, of a driven rear wheel that is also slipping sideways (0 when none is).</summary>
    private float DrivenCorneringSlip()
    {
        float front = _setup.FrontDriveShare, worst = 0f;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            // a spinning front tyre only runs the car wide; the rear ones are what swing the tail
            bool driven = !w.Front && front < 0.99f;
            if (!driven || !w.Grounded || w.Info.SlipAngleDegrees < 2f) continue;
            worst = MathF.Max(worst, w.Info.CombinedSlip);
        }
        return worst;
    }
}
