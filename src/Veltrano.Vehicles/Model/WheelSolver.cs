namespace Veltrano.Vehicles.Model;

/// <summary>What one wheel gets in a step and what comes out.</summary>
public struct WheelStep
{
    // in
    /// <summary>Ground speed along the wheel's forward and side axes at the contact (m/s).</summary>
    public float ForwardSpeed, SideSpeed;
    /// <summary>Load times grip (N); 0 when the wheel is in the air.</summary>
    public float PeakForce;
    public float LateralPeakScale;
    public float Radius, Inertia;
    /// <summary>Torque from the drivetrain (N·m, positive turns the wheel forward).</summary>
    public float DriveTorque;
    /// <summary>Foot-brake torque (anti-lock may lower it) and handbrake torque (never lowered), both ≥ 0.</summary>
    public float BrakeTorque, HandbrakeTorque;
    /// <summary>Rolling resistance, a small brake that is always on (≥ 0).</summary>
    public float RollingTorque;
    /// <summary>Hold the wheel near the slip where grip peaks instead of locking it (anti-lock braking).</summary>
    public bool AntiLock;
    /// <summary>Lower the drive torque so the wheel does not spin past the grip peak (traction control).</summary>
    public bool TractionControl;

    // out
    public float Fx, Fy;
    /// <summary>Combined normalised slip (1 = at the grip peak).</summary>
    public float CombinedSlip;
    /// <summary>(surface speed − ground speed) / reference speed.</summary>
    public float SlipRatio;
    /// <summary>Torques actually used after the assists.</summary>
    public float AppliedDrive, AppliedBrake;
}

/// <summary>
/// Advances a wheel's spin by one step. The wheel equation (inertia, drive, brake, tyre reaction) is
/// stiff at the rates the physics runs, so it is solved implicitly: a closed form while the tyre is in
/// its linear range, a bisection when it slides. A brake that can hold the wheel locks it exactly.
/// </summary>
public static class WheelSolver
{
    /// <summary>Slip ratio the anti-lock and traction control aim for (just past the grip peak is wasteful).</summary>
    public const float AssistTargetSlip = 0.09f;
    /// <summary>Slip ratio the anti-lock braking holds: at the grip peak, where a tyre stops the car shortest.</summary>
    public const float AntiLockTargetSlip = 0.105f;
    private const int BisectionSteps = 18;

    public static float Step(ref WheelStep w, float omega, float dt)
    {
        if (w.PeakForce <= 0f)
        {
            // in the air: only the drivetrain and the brakes act on the wheel
            w.Fx = w.Fy = w.CombinedSlip = w.SlipRatio = 0f;
            w.AppliedDrive = w.DriveTorque;
            float brake = w.BrakeTorque + w.HandbrakeTorque + w.RollingTorque;
            w.AppliedBrake = brake;
            float next = omega + dt * w.DriveTorque / w.Inertia;
            float stop = dt * brake / w.Inertia;
            next = MathF.Abs(next) <= stop ? 0f : next - MathF.Sign(next) * stop;
            return next;
        }

        float refSpeed = TyreModel.ReferenceSpeed(w.ForwardSpeed);
        float drive = w.DriveTorque;
        float footBrake = w.BrakeTorque;
        float rolling = w.RollingTorque;
        float result = Solve(in w, refSpeed, omega, drive, footBrake + w.HandbrakeTorque + rolling, dt);

        // traction control: drive only as hard as keeps the slip near the peak
        if (w.TractionControl && drive != 0f && footBrake + w.HandbrakeTorque <= 0f)
        {
            float slip = (result * w.Radius - w.ForwardSpeed) / refSpeed;
            float dir = MathF.Sign(drive);
            if (slip * dir > AssistTargetSlip * 0.3f)
            {
                // leave room for the side grip the corner needs
                float sy = w.SideSpeed / (refSpeed * TyreModel.PeakSlipTan * w.LateralPeakScale);
                float share = MathF.Sqrt(MathF.Max(0.09f, 1f - sy * sy));
                float target = (w.ForwardSpeed + dir * AssistTargetSlip * share * refSpeed) / w.Radius;
                float needed = w.Inertia / dt * (target - omega) + w.Radius * Fx(in w, refSpeed, target) + MathF.Sign(target) * rolling;
                if (needed * dir < drive * dir)
                {
                    drive = needed * dir > 0f ? needed : 0f;
                    result = Solve(in w, refSpeed, omega, drive, rolling, dt);
                }
            }
        }

        // anti-lock: ease the foot brake so the wheel keeps turning near the peak slip
        if (w.AntiLock && footBrake > 0f && MathF.Abs(w.ForwardSpeed) > TyreModel.ReferenceSpeedFloor)
        {
            float dir = MathF.Sign(w.ForwardSpeed);
            float slip = (result * w.Radius - w.ForwardSpeed) / refSpeed;
            if (slip * dir < -AntiLockTargetSlip)
            {
                float target = (w.ForwardSpeed - dir * AntiLockTargetSlip * refSpeed) / w.Radius;
                float total = dir * (drive - w.Inertia / dt * (target - omega) - w.Radius * Fx(in w, refSpeed, target));
                float fixedPart = w.HandbrakeTorque + rolling;
                float eased = Math.Clamp(total, fixedPart, footBrake + fixedPart);
                footBrake = eased - fixedPart;
                result = Solve(in w, refSpeed, omega, drive, eased, dt);
            }
        }

        w.AppliedDrive = drive;
        w.AppliedBrake = footBrake + w.HandbrakeTorque + rolling;
        float slipVelocity = result * w.Radius - w.ForwardSpeed;
        TyreModel.Forces(slipVelocity, w.SideSpeed, refSpeed, w.PeakForce, w.LateralPeakScale, out w.Fx, out w.Fy, out w.CombinedSlip);
        w.SlipRatio = slipVelocity / refSpeed;
        return result;
    }

    private static float Fx(in WheelStep w, float refSpeed, float omega)
    {
        TyreModel.Forces(omega * w.Radius - w.ForwardSpeed, w.SideSpeed, refSpeed, w.PeakForce, w.LateralPeakScale, out float fx, out _, out _);
        return fx;
    }

    /// <summary>Spin after the step: the root of I(ω'−ω)/dt − drive ± brake + R·Fx(ω') = 0.</summary>
    private static float Solve(in WheelStep w, float refSpeed, float omega, float drive, float brake, float dt)
    {
        float a = w.Inertia / dt;
        float r = w.Radius;
        int sign = 0;
        if (brake > 0f)
        {
            float atRest = -a * omega - drive + r * Fx(in w, refSpeed, 0f);
            if (MathF.Abs(atRest) <= brake) return 0f; // the brake holds the wheel
            sign = atRest < 0f ? 1 : -1;
            drive -= sign * brake;
        }

        // linear range: closed form
        float kx = w.PeakForce / (refSpeed * TyreModel.PeakSlipRatio);
        float linear = (a * omega + drive + r * kx * w.ForwardSpeed) / (a + r * r * kx);
        if (sign == 0 || sign * linear >= 0f)
        {
            float sx = (linear * r - w.ForwardSpeed) / (refSpeed * TyreModel.PeakSlipRatio);
            float sy = w.SideSpeed / (refSpeed * TyreModel.PeakSlipTan * w.LateralPeakScale);
            if (sx * sx + sy * sy <= 1f) return linear;
        }

        // sliding: bisection on a bracket the residual changes sign over
        float rolling = w.ForwardSpeed / r;
        float span = (MathF.Abs(drive) + r * w.PeakForce) / a + 1f;
        float lo = MathF.Min(omega, rolling) - span;
        float hi = MathF.Max(omega, rolling) + span;
        if (sign > 0) lo = MathF.Max(lo, 0f);
        else if (sign < 0) hi = MathF.Min(hi, 0f);
        for (int i = 0; i < BisectionSteps; i++)
        {
            float mid = 0.5f * (lo + hi);
            float residual = a * (mid - omega) - drive + r * Fx(in w, refSpeed, mid);
            if (residual > 0f) hi = mid; else lo = mid;
        }
        return 0.5f * (lo + hi);
    }
}
