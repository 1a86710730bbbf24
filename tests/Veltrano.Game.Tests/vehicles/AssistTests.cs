/*
 * Measures what each driving assist changes by driving the same manoeuvre twice on a test track,
 * once with the assist and once without. Session builds the car with the chosen switches, a helper
 * drives it with held keys and returns one number or a small tuple, and the test compares the two
 * runs. The run without the assist is mostly checked as well, so that a manoeuvre too gentle to
 * provoke the fault cannot pass unnoticed.
 */
using Veltrano.Engine.Input;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>Each driving assist against the same car with the assist switched off.</summary>
public class AssistTests
{
    /// <summary>
    /// Everything is on by default, so a test names only what it switches off. The slide tests turn
    /// off the other slide assists too, or those would mask the one being measured. The caller owns
    /// the session and disposes it.
    /// </summary>
    private static TrackSession Session(int car, bool abs = true, bool tcs = true, bool esp = true, bool steering = true, bool traction = true,
        BehaviorType behavior = BehaviorType.Custom)
    {
        var t = new TrackSession(car);
        t.Car.ABS = abs;
        t.Car.TCS = tcs;
        t.Car.ESP = esp;
        t.Car.SteeringHelper = steering;
        t.Car.TractionHelper = traction;
        t.Settings.BehaviorType = behavior;
        return t;
    }

    /// <summary>Frames, out of those braking above 20 km/h, in which a front wheel stood still.</summary>
    private static (int locked, int frames, float distance) FullBrakeFrom100(bool abs)
    {
        using var t = Session(1, abs: abs);
        t.ReachSpeed(100f);
        var from = t.Position;
        t.Hold(Key.S);
        int locked = 0, frames = 0;
        // Counting stops at 20 km/h, so wheels coming to rest at the end of the stop are not taken
        // for locked ones. The cap of 600 frames ends the loop if the car fails to slow.
        while (t.Car.Speed > 20f && frames < 600)
        {
            t.Host.RunFrames(1);
            frames++;
            if (t.Car.GetWheel(0).Omega == 0f || t.Car.GetWheel(1).Omega == 0f) locked++;
        }
        // The brake is still held here, so the distance returned covers the whole stop and not
        // just the counted part.
        Assert.True(t.Until(() => t.Car.Speed < 1f, 5f));
        return (locked, frames, System.Numerics.Vector3.Distance(from, t.Position));
    }

    [Fact]
    public void Anti_lock_braking_keeps_the_wheels_turning_under_full_brake()
    {
        var off = FullBrakeFrom100(abs: false);
        var on = FullBrakeFrom100(abs: true);
        // Proves that the brakes can lock the wheels on this car; otherwise zero locked frames
        // with ABS would mean nothing.
        Assert.True(off.locked > off.frames * 0.8f, $"without ABS locked in {off.locked} of {off.frames} frames");
        Assert.Equal(0, on.locked);
        Assert.True(on.distance < off.distance, $"stopping distance with ABS {on.distance:F1} m, without {off.distance:F1} m");
    }

    private static float LaunchWheelSpin(bool tcs)
    {
        using var t = Session(2, tcs: tcs); // rear-wheel drive, lots of torque
        t.Hold(Key.W);
        // The peak of the worse rear wheel (2 or 3) over the first 1.5 seconds, so a short burst
        // of spin on one side is enough to show.
        return t.MaxOver(1.5f, () => MathF.Max(t.Car.GetWheel(2).SlipRatio, t.Car.GetWheel(3).SlipRatio));
    }

    [Fact]
    public void Traction_control_limits_wheel_spin_at_launch()
    {
        float off = LaunchWheelSpin(tcs: false);
        float on = LaunchWheelSpin(tcs: true);
        Assert.True(off > 0.5f, $"without TCS the rear wheels spin: slip {off:F2}");
        // The lower bound matters too: some slip must remain, or the assist would have cut the
        // drive altogether.
        Assert.InRange(on, 0.02f, 0.15f);
    }

    /// <summary>A flick at speed: full lock and the handbrake for a moment, then the handbrake off and the gas held.</summary>
    private static void Flick(TrackSession t, bool keepSteering = false)
    {
        t.ReachSpeed(90f);
        t.Hold(Key.W, Key.D, Key.Space);
        t.Seconds(0.35f);
        t.Release(Key.Space);
        // The keys left down carry over into the caller's frames: the gas always, the steering
        // only when asked for.
        if (!keepSteering) t.Release(Key.D);
    }

    /// <summary>Angle between where the car points and where it goes, degrees.</summary>
    private static float Sideslip(TrackSession t)
    {
        var v = t.Car.Body!.Velocity;
        // The forward part is taken without sign and held at 0.5 or more, so the angle stays small
        // when the car barely moves. With 5 m/s sideways and 10 forward the result is about 27
        // degrees; 57.3 turns radians into degrees.
        return MathF.Abs(MathF.Atan2(System.Numerics.Vector3.Dot(v, t.Car.Transform.Right),
            MathF.Max(0.5f, MathF.Abs(System.Numerics.Vector3.Dot(v, t.Car.Transform.Forward))))) * 57.3f;
    }

    [Fact]
    public void Stability_control_counters_the_yaw_of_a_slide()
    {
        float WorstSlide(bool esp, out float torque)
        {
            using var t = Session(2, esp: esp, steering: false, traction: false);
            Flick(t);
            float worst = 0f, seenTorque = 0f;
            // A second and a half after the flick, read frame by frame, since both the slide and
            // the correcting torque are short peaks.
            for (int i = 0; i < 90; i++)
            {
                t.Host.RunFrames(1);
                worst = MathF.Max(worst, Sideslip(t));
                seenTorque = MathF.Max(seenTorque, MathF.Abs(t.Car.StabilityTorque));
            }
            torque = seenTorque;
            return worst;
        }
        float off = WorstSlide(false, out float offTorque);
        float on = WorstSlide(true, out float onTorque);
        // Exactly zero: with ESP off no correcting torque may appear at all, so the smaller slide
        // can be put down to the assist.
        Assert.Equal(0f, offTorque);
        Assert.True(onTorque > 0f);
        Assert.True(on < off * 0.7f, $"worst slide with ESP {on:F1}°, without {off:F1}°");
    }

    [Fact]
    public void The_steering_helper_turns_the_front_wheels_into_the_slide_even_against_the_drivers_lock()
    {
        float SteerInSlide(bool helper)
        {
            using var t = Session(2, esp: false, steering: helper, traction: false);
            Flick(t, keepSteering: true); // the driver keeps full right lock as the tail swings out left
            t.Seconds(0.2f);
            // Right lock reads as positive, so steering into the slide shows as a smaller or even
            // negative angle.
            return t.Car.SteerAngle;
        }
        float off = SteerInSlide(false);
        float on = SteerInSlide(true);
        Assert.True(off > 5f, $"without the helper the wheels stay on the driver's lock: {off:F1}°");
        Assert.True(on < off - 8f, $"with the helper {on:F1}°, without {off:F1}°");
    }

    [Fact]
    public void The_traction_helper_takes_power_away_while_the_car_slides()
    {
        float LeastThrottle(bool helper)
        {
            using var t = Session(2, esp: false, steering: false, traction: helper);
            Flick(t);
            // Full throttle is the starting value, so a run that never slides past 10 degrees
            // returns 1 and fails the check with the helper on.
            float least = 1f;
            for (int i = 0; i < 30; i++)
            {
                t.Host.RunFrames(1);
                if (MathF.Abs(t.Car.RearSlipAngle) > 10f) least = MathF.Min(least, t.Car.AppliedThrottle);
            }
            return least;
        }
        // Equal to two decimals: without the helper the held gas goes through uncut during the
        // slide.
        Assert.Equal(1f, LeastThrottle(false), 2);
        Assert.True(LeastThrottle(true) < 0.8f);
    }

    [Fact]
    public void The_drift_behaviour_lets_the_tail_out_further_and_steers_more()
    {
        float SlideOf(BehaviorType behavior, out float steer)
        {
            using var t = Session(1, esp: false, steering: false, traction: false, behavior: behavior);
            t.ReachSpeed(60f);
            // a steady part-throttle curve, the same for both
            t.Car.UseExternalInput = true;
            // Input set directly instead of by keys, so both behaviours get identical throttle and
            // steering.
            t.Car.ExternalInput = new VehicleInput(0.5f, 0.8f);
            steer = t.MaxOver(0.5f, () => t.Car.SteerAngle);
            // This window follows the one for steering, so the slip is the peak between 0.5 and
            // 2.5 seconds into the curve.
            return t.MaxOver(2f, () => t.Car.RearSlipAngle);
        }
        float custom = SlideOf(BehaviorType.Custom, out float customSteer);
        float drift = SlideOf(BehaviorType.Drift, out float driftSteer);
        // Ratios rather than fixed angles: 10 degrees of slip in the custom setup would call for
        // more than 11.5 in drift.
        Assert.True(drift > custom * 1.15f, $"rear slip: drift {drift:F1}°, custom {custom:F1}°");
        Assert.True(driftSteer > customSteer * 1.1f, $"steer: drift {driftSteer:F1}°, custom {customSteer:F1}°");
    }
}
