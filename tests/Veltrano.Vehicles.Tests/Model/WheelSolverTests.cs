/*
 * Steps a single wheel by hand, without a car or physics, and checks its spin and the forces on
 * it. Wheel builds the input, WheelSolver.Step returns the new spin and writes the tyre force and
 * the torques it applied back into the same value, and the caller feeds the spin into the next
 * step. The ground speed stays fixed throughout, so a braked wheel never slows the road beneath
 * it. The tyre formula that limits the grip is tested separately at the end.
 */
using Veltrano.Vehicles.Model;

namespace Veltrano.Vehicles.Tests.Model;

/// <summary>The wheel's spin step: the implicit solve, brakes that lock, and the two assists at the wheel.</summary>
public class WheelSolverTests
{
    private const float Dt = 0.01f;

    /// <summary>
    /// The peak force is 1.1 times the load, so the default 3500 gives 3850 N of grip. Torques not
    /// named by the caller are zero and both assists are off.
    /// </summary>
    private static WheelStep Wheel(float forwardSpeed, float load = 3500f, float drive = 0f, float brake = 0f, float handbrake = 0f,
        bool abs = false, bool tcs = false, float side = 0f) => new()
    {
        ForwardSpeed = forwardSpeed,
        SideSpeed = side,
        PeakForce = load * 1.1f,
        LateralPeakScale = 1f,
        Radius = 0.34f,
        Inertia = 1.3f,
        DriveTorque = drive,
        BrakeTorque = brake,
        HandbrakeTorque = handbrake,
        AntiLock = abs,
        TractionControl = tcs,
    };

    [Theory]
    [InlineData(20f, 0f, 0f, 0f)]        // free rolling
    [InlineData(20f, 900f, 0f, 0f)]      // driving within grip
    [InlineData(2f, 6000f, 0f, 0f)]      // spinning up from almost rest
    [InlineData(30f, 0f, 5000f, 0f)]     // hard braking
    [InlineData(-12f, -2000f, 0f, 4f)]   // reversing and sliding sideways
    [InlineData(25f, 0f, 0f, 9f)]        // sideways slide, no torque
    public void The_spin_after_a_step_satisfies_the_wheel_equation(float speed, float drive, float brake, float side)
    {
        // Starts 3% slower than free rolling, so the tyre already slips: at 20 m/s that is about
        // 57 rad/s instead of 58.8.
        float omega = speed / 0.34f * 0.97f;
        var w = Wheel(speed, drive: drive, brake: brake, side: side);
        float next = WheelSolver.Step(ref w, omega, Dt);

        if (next == 0f) return; // held by the brake: checked by the locking test
        // Inertia times the change in spin must equal drive, less the brake acting against the
        // rotation, less the tyre force times the radius. With everything on one side the sum
        // should be near zero; Fx and the applied torques are those Step left in w.
        float residual = w.Inertia * (next - omega) / Dt - w.AppliedDrive + MathF.Sign(next) * w.AppliedBrake + w.Radius * w.Fx;
        Assert.True(MathF.Abs(residual) < 5f, $"residual {residual} N·m (spin {omega} -> {next}, Fx {w.Fx})");
    }

    [Fact]
    public void A_free_wheel_settles_to_the_ground_speed()
    {
        float omega = 0f;
        var w = Wheel(25f);
        for (int i = 0; i < 50; i++) omega = WheelSolver.Step(ref w, omega, Dt);
        // The wheel starts from rest and catches up from below, so the range reaches further under
        // 25 m/s than over it.
        Assert.InRange(omega * 0.34f, 24.5f, 25.1f);
    }

    [Fact]
    public void A_full_brake_locks_the_wheel_without_anti_lock_and_not_with_it()
    {
        float locked = 25f / 0.34f, held = locked;
        for (int i = 0; i < 60; i++)
        {
            // The input is built anew on every pass; only the spin carries over between steps.
            var off = Wheel(25f, brake: 4000f);
            locked = WheelSolver.Step(ref off, locked, Dt);
            var on = Wheel(25f, brake: 4000f, abs: true);
            held = WheelSolver.Step(ref on, held, Dt);
            // Anti-lock may ease the brake but must not add to what was asked for.
            Assert.True(on.AppliedBrake <= 4000f);
        }
        Assert.Equal(0f, locked);
        // Slip is the rim speed against the ground speed: a rim at 23 m/s on a 25 m/s road gives
        // -0.08, inside the range, while a locked wheel would give -1.
        float slip = (held * 0.34f - 25f) / 25f;
        Assert.InRange(slip, -0.12f, -0.05f);
    }

    [Fact]
    public void The_handbrake_locks_even_with_anti_lock()
    {
        float omega = 20f / 0.34f;
        for (int i = 0; i < 60; i++)
        {
            // The torque goes in as handbrake, not brake, and anti-lock must leave that alone.
            var w = Wheel(20f, handbrake: 4000f, abs: true);
            omega = WheelSolver.Step(ref w, omega, Dt);
        }
        Assert.Equal(0f, omega);
    }

    [Fact]
    public void Traction_control_holds_the_spin_near_the_grip_peak()
    {
        float free = 1f / 0.34f, held = free;
        for (int i = 0; i < 100; i++)
        {
            var off = Wheel(1f, drive: 6000f);
            free = WheelSolver.Step(ref off, free, Dt);
            var on = Wheel(1f, drive: 6000f, tcs: true);
            held = WheelSolver.Step(ref on, held, Dt);
            Assert.True(on.AppliedDrive <= 6000f && on.AppliedDrive >= 0f);
        }
        // Slip is measured against the tyre model's reference speed, so that both wheels are
        // judged on the scale the model itself uses at this low ground speed.
        float refSpeed = TyreModel.ReferenceSpeed(1f);
        Assert.True((free * 0.34f - 1f) / refSpeed > 1f, "without traction control the wheel spins away");
        Assert.InRange((held * 0.34f - 1f) / refSpeed, 0.05f, 0.12f);
    }

    [Fact]
    public void A_wheel_in_the_air_spins_up_under_power_and_stops_under_the_brake()
    {
        var w = Wheel(0f, drive: 200f);
        // No peak force means no grip, which is how a wheel off the ground is represented.
        w.PeakForce = 0f;
        float omega = WheelSolver.Step(ref w, 10f, Dt);
        // With no tyre force, 200 N·m over 0.01 s on an inertia of 1.3 adds about 1.5 rad/s.
        Assert.True(omega > 10f);
        var b = Wheel(0f, brake: 3000f);
        b.PeakForce = 0f;
        // The brake could take off about 23 rad/s in this step, more than the 10 there are, so the
        // spin must stop at zero and not turn backwards.
        Assert.Equal(0f, WheelSolver.Step(ref b, 10f, Dt));
        Assert.Equal(0f, b.Fx);
    }
}

/// <summary>
/// Checks the tyre formula directly: the combined force stays within the peak, the forward part
/// follows the sign of the slip velocity, and the side part opposes the sideways motion.
/// </summary>
public class TyreModelTests
{
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(0f, 2f)]
    [InlineData(-8f, 6f)]
    [InlineData(20f, -20f)]
    public void The_force_never_exceeds_the_peak_and_opposes_the_slide(float slipVelocity, float sideSpeed)
    {
        TyreModel.Forces(slipVelocity, sideSpeed, 20f, 4000f, 1f, out float fx, out float fy, out float combined);
        Assert.True(MathF.Sqrt(fx * fx + fy * fy) <= 4000.5f);
        if (slipVelocity != 0f) Assert.Equal(MathF.Sign(slipVelocity), MathF.Sign(fx));
        if (sideSpeed != 0f) Assert.Equal(-MathF.Sign(sideSpeed), MathF.Sign(fy));
        // Past full slide the force no longer depends on the amount of slip: it stays at
        // SlideShare of the peak, within 1 N.
        if (combined > TyreModel.FullSlide)
            Assert.InRange(MathF.Sqrt(fx * fx + fy * fy), 4000f * TyreModel.SlideShare - 1f, 4000f * TyreModel.SlideShare + 1f);
    }

    [Fact]
    public void A_locked_wheel_loses_its_side_grip()
    {
        TyreModel.Forces(0f, 1f, 20f, 4000f, 1f, out _, out float rollingSide, out _);
        // A slip velocity of -20 at 20 m/s is a wheel standing still on a moving road. Nearly all
        // the grip then goes into the forward slide, leaving less than a fifth of the side force.
        TyreModel.Forces(-20f, 1f, 20f, 4000f, 1f, out _, out float lockedSide, out _);
        Assert.True(MathF.Abs(lockedSide) < MathF.Abs(rollingSide) * 0.2f);
    }
}
