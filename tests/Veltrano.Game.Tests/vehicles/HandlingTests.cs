/*
 * Measures how the cars handle by driving them through keys and pad axes and comparing runs or
 * limits. Helpers set up what several cases share: the stick position for a wanted steering input,
 * a corner held at 120 km/h, a full-throttle launch that notes gears and wheelspin, and a box laid
 * across the track. Each drive gets a session of its own, so settings such as TCS or ABS do not
 * carry over. Where a result could hold for the wrong reason, the test first asserts its premise,
 * for example that the wheels really spun.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Physics;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>
/// How the cars feel to drive: steering at speed, the gearbox, the pad, kerbs and steps, reversing,
/// nitrous, the drawn body's weight and which tyres leave marks. Driven through the keys and the pad, as a player would.
/// </summary>
public class HandlingTests
{
    /// <summary>A cheap front-drive hatch, a rear-drive muscle car, the all-wheel-drive rally car and the top supercar.</summary>
    public static TheoryData<int> ThreeDrivetrains() => new() { 0, 2, 5, 12 };

    /// <summary>Puts the pad's stick where it gives this steering input past the dead zone.</summary>
    private static void Stick(TrackSession t, float steer)
    {
        float dz = DrivingBindings.For(t.Runtime).DeadZone;
        t.Host.Input.GamepadConnected = true;
        // Reverses the dead zone's rescaling. With a dead zone of 0.2, an input of 0.5 needs the
        // stick at 0.2 + 0.5 * 0.8 = 0.6. For zero input the sign is 0, so the stick goes back to
        // the centre.
        t.Host.Input.SetAxis(PadAxis.LeftX, MathF.Sign(steer) * (dz + MathF.Abs(steer) * (1f - dz)));
    }

    /// <summary>
    /// Returns the wheel angle in the corner, the mean sideways g and the steering limit at the
    /// speed the car has by then. The limit is read at the end because it depends on speed, which
    /// changes during the corner.
    /// </summary>
    private static (float angle, float lateralG, float cap) HoldAt120(int car, float steer)
    {
        using var t = new TrackSession(car);
        t.Car.SteeringHelper = true; // as in every city scene
        t.ReachSpeed(120f);
        Stick(t, steer);
        // The car settles into the corner first; then 18 frames, or 0.3 s, are averaged so that
        // one uneven frame does not decide the result.
        t.Seconds(0.6f);
        float g = 0f;
        for (int i = 0; i < 18; i++)
        {
            t.Host.RunFrames(1);
            g += MathF.Abs(t.Car.LateralG) / 18f;
        }
        return (t.Car.SteerAngle, g, t.Car.MaxSteerAt(t.Car.ForwardSpeed));
    }

    [Theory]
    [MemberData(nameof(ThreeDrivetrains))]
    public void At_120_more_steering_never_gives_less_wheel_angle_and_full_input_is_the_grip_limit_not_past_it(int car)
    {
        float[] inputs = { 0.1f, 0.2f, 0.3f, 0.45f, 0.6f, 0.8f, 1f };
        // ToArray makes each drive run once. Left lazy, every later use of runs would drive the
        // cars again.
        var runs = inputs.Select(x => HoldAt120(car, x)).ToArray();
        string table = string.Join(", ", inputs.Select((x, i) => $"{x:F2}: {runs[i].angle:F2}° {runs[i].lateralG:F2} g"));
        // Each larger input is compared with the one before it, with 0.02° allowed for small
        // differences between runs.
        for (int i = 1; i < runs.Length; i++)
            Assert.True(runs[i].angle >= runs[i - 1].angle - 0.02f, $"car {car}: input {inputs[i]} gives less angle than {inputs[i - 1]}: {table}");
        // Below full input the angle must be the plain share of the limit: with a limit of 5°, an
        // input of 0.6 has to give 3°, give or take 0.1°. Full input is left out, since there the
        // helper may step in.
        for (int i = 0; i < runs.Length - 1; i++)
            Assert.True(MathF.Abs(runs[i].angle - inputs[i] * runs[i].cap) < 0.1f, $"car {car}: the helper moved the wheels in an ordinary corner: {table}");
        float best = runs.Max(r => r.lateralG);
        // If full steering went past the peak of the tyres, a smaller input would corner harder
        // and this would fail.
        Assert.True(runs[^1].lateralG >= best * 0.95f, $"car {car}: full input loses grip: {table}");
        Assert.True(runs[^1].lateralG > 0.75f, $"car {car}: full input holds only {runs[^1].lateralG:F2} g: {table}");
    }

    [Fact]
    public void The_car_drives_by_its_one_input_and_the_keys_reach_it_only_through_the_player_driver()
    {
        using var t = new TrackSession();
        var driver = t.Car.GetComponent<PlayerDriver>()!;
        // With the driver component off, the held keys have no way to the car, so any movement
        // would mean the car reads them itself.
        driver.Enabled = false;
        t.Hold(Key.W, Key.D);
        t.Seconds(1f);
        Assert.True(t.Car.Speed < 1f, $"the car read the keys itself: {t.Car.Speed:F1} km/h");
        Assert.Equal(0f, t.Car.SteerAngle);

        driver.Enabled = true;
        t.Seconds(1f);
        Assert.True(t.Car.Speed > 10f, $"{t.Car.Speed:F1} km/h");
        Assert.Equal(driver.Current, t.Car.PlayerInput);
        Assert.Equal(1f, t.Car.LastInput.Throttle);
        Assert.Equal(1f, t.Car.LastInput.Steer);
    }

    /// <summary>Full throttle from rest: the gear as the car passes each road speed, and the worst wheel spin on the way.</summary>
    private static (List<int> gears, float spin, float worstRevGap) GearsOnTheWay(int car, bool tcs)
    {
        using var t = new TrackSession(car);
        // Both aids are switched together, so the spinning run has neither of them to hold the
        // wheels back.
        t.Car.TCS = tcs;
        t.Car.TractionHelper = tcs;
        float[] speeds = { 15f, 30f, 50f, 70f, 90f, 110f, 140f, 170f };
        var gears = new List<int>();
        float spin = 0f, gap = 0f;
        t.Hold(Key.W);
        for (int frame = 0; frame < 60 * 25 && gears.Count < speeds.Length; frame++)
        {
            t.Host.RunFrames(1);
            for (int w = 0; w < 4; w++) spin = MathF.Max(spin, t.Car.GetWheel(w).SlipRatio);
            // The number of gears noted so far is also the index of the next speed to pass. The
            // loop stops once the list is full, which keeps the index in range.
            if (t.Car.Speed >= speeds[gears.Count]) gears.Add(t.Car.Gear);
            // past the launch the engine turns with its driven wheels, never at a slipping clutch's flat revs
            if (t.Car.Speed > 45f && !t.Car.Drivetrain.IsShifting && t.Car.Rpm < t.Car.Setup.MaxRpm * 0.98f)
            {
                // Mixes the axle speeds by their share of the drive: at 0.4 the front pair counts
                // for 40 % and the rear for 60 %. Wheel rotation is used and not road speed,
                // because spinning wheels turn faster than the car moves.
                float front = t.Car.Setup.FrontDriveShare;
                float omega = front * 0.5f * (t.Car.GetWheel(0).Omega + t.Car.GetWheel(1).Omega)
                              + (1f - front) * 0.5f * (t.Car.GetWheel(2).Omega + t.Car.GetWheel(3).Omega);
                float wheels = t.Car.Drivetrain.RpmAtSpeed(t.Car.Gear, omega * t.Car.Setup.WheelRadius);
                // The gap is a share of the revs the wheels imply: 5500 rpm against 5000 gives
                // 0.1, just at the limit the test sets.
                gap = MathF.Max(gap, MathF.Abs(t.Car.Rpm - wheels) / wheels);
            }
        }
        return (gears, spin, gap);
    }

    [Theory]
    [InlineData(2)]   // rear-wheel drive, lots of torque
    [InlineData(9)]   // the heavy muscle car
    [InlineData(12)]  // the top car
    public void The_gear_at_a_road_speed_is_the_same_with_and_without_wheelspin(int car)
    {
        var grip = GearsOnTheWay(car, tcs: true);
        var spinning = GearsOnTheWay(car, tcs: false);
        // Without real wheelspin in the second run, the comparison of gears would prove nothing.
        Assert.True(spinning.spin > 0.5f, $"car {car}: the wheels never spun without traction control (slip {spinning.spin:F2})");
        Assert.Equal(grip.gears, spinning.gears);
        // At least three different gears must be used, or equal lists would say little about
        // shifting.
        Assert.True(grip.gears.Distinct().Count() >= 3, $"car {car}: gears {string.Join(",", grip.gears)}");
        // (a step behind wheels that spin up is a few per cent; a slipping clutch at flat revs is a third)
        Assert.True(grip.worstRevGap < 0.1f, $"car {car}: the revs were {grip.worstRevGap:P0} off the driven wheels");
        Assert.True(spinning.worstRevGap < 0.1f, $"car {car}: spinning, the revs were {spinning.worstRevGap:P0} off the driven wheels");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_pulled_handbrake_keeps_the_gear_and_a_floored_throttle_kicks_down(int car)
    {
        using var t = new TrackSession(car);
        t.ReachSpeed(60f);
        int gear = t.Car.Gear;
        // A lower gear has to exist, or the test could not notice a downshift.
        Assert.True(gear >= 2, $"in gear {gear} at 60 km/h");
        t.Hold(Key.Space, Key.D);
        // The lowest gear over the 45 frames is kept, so a brief downshift that is undone again
        // still counts.
        int lowest = gear;
        for (int i = 0; i < 45; i++) { t.Host.RunFrames(1); lowest = Math.Min(lowest, t.Car.Gear); }
        t.Release(Key.Space, Key.D);
        Assert.Equal(gear, lowest);

        // cruise on a light throttle, then floor it
        t.Seconds(1f);
        t.Host.Input.GamepadConnected = true;
        t.Host.Input.SetAxis(PadAxis.RightTrigger, 0.25f);
        Assert.True(t.Until(() => t.Car.Speed > 75f, 20f));
        // Two seconds at the light throttle let the gearbox settle, so the gear noted next is a
        // cruising gear.
        t.Seconds(2f);
        int cruising = t.Car.Gear;
        t.Host.Input.SetAxis(PadAxis.RightTrigger, 1f);
        Assert.True(t.Until(() => t.Car.Gear < cruising, 0.6f), $"no kick-down from gear {cruising} at {t.Car.Speed:F0} km/h");
    }

    [Fact]
    public void The_pad_drives_steers_brakes_and_resets_the_car_through_the_input_state()
    {
        using var t = new TrackSession(1);
        var input = t.Host.Input;
        input.GamepadConnected = true;
        input.SetAxis(PadAxis.RightTrigger, 1f);
        Assert.True(t.Until(() => t.Car.Speed > 60f, 10f), "the right trigger is the throttle");
        input.SetAxis(PadAxis.RightTrigger, 0f);

        float heading = t.Heading;
        Stick(t, 0.7f);
        // Four frames is the whole time allowed: of the 0.7 asked for, more than 0.6 of the limit
        // must be on the wheels by then.
        t.Host.RunFrames(4);
        Assert.True(t.Car.SteerAngle > 0.6f * t.Car.MaxSteerAt(t.Car.ForwardSpeed), $"the stick steers at once: {t.Car.SteerAngle:F2}°");
        t.Seconds(1f);
        Assert.True(t.Heading - heading > 10f, $"turned {t.Heading - heading:F1}° right");
        Stick(t, 0f);
        t.Host.RunFrames(1);

        input.SetAxis(PadAxis.LeftTrigger, 1f);
        t.Host.RunFrames(2);
        Assert.True(t.Car.IsBraking, "the left trigger brakes (and lights the brake lights)");
        Assert.True(t.Until(() => t.Car.Speed < 1f, 6f), $"still at {t.Car.Speed:F1} km/h");
        input.SetAxis(PadAxis.LeftTrigger, 0f);
        t.Host.RunFrames(2);
        Assert.False(t.Car.IsBraking);

        // on its roof: the pad's back button puts it on its wheels
        t.Car.Body!.Teleport(t.Position + Vector3.UnitY * 2f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        t.Seconds(1f);
        // Makes sure the car really lies on its roof, so that the upright check below can be
        // credited to the button.
        Assert.True(t.Car.Transform.Up.Y < 0f);
        input.SetPadButton(PadButton.Back, true);
        t.Host.RunFrames(2);
        input.SetPadButton(PadButton.Back, false);
        t.Seconds(1.5f);
        Assert.True(t.Car.Transform.Up.Y > 0.95f, $"up {t.Car.Transform.Up}");
    }

    /// <summary>A box across the track ahead of the car, standing this high.</summary>
    private static void Step(TrackSession t, float height, float ahead)
    {
        var go = t.Runtime.CreateObject("Step");
        // The car's own height cancels out, leaving the centre at half the step's height: a 0.25 m
        // box spans 0 to 0.25. The box is 60 long, so adding 30 puts its near face exactly the
        // given distance ahead of the car.
        go.Transform.Position = t.Position + new Vector3(0f, height * 0.5f - t.Position.Y, ahead + 30f);
        go.AddComponent<BoxCollider>().Size = new Vector3(20f, height, 60f);
        t.Host.RunFrames(1);
    }

    [Theory]
    [InlineData(0, 30f)]
    [InlineData(0, 60f)]
    [InlineData(12, 60f)]
    [InlineData(12, 90f)]
    public void Running_onto_a_25_cm_step_compresses_the_suspension_without_launching_the_car(int car, float kmh)
    {
        using var t = new TrackSession(car);
        t.ReachSpeed(kmh);
        float ride = t.Position.Y;
        // The box reaches 66 m ahead. Even at 90 km/h, 90 frames cover about 37.5 m, so the car is
        // still on top when the loop ends.
        Step(t, 0.25f, ahead: 6f);
        float before = t.Car.Speed, highest = ride, lowestSpeed = before;
        int airborne = 0, mostAirborne = 0;
        for (int i = 0; i < 90; i++)
        {
            t.Host.RunFrames(1);
            highest = MathF.Max(highest, t.Position.Y);
            lowestSpeed = MathF.Min(lowestSpeed, t.Car.Speed);
            // Counts frames in a row with no wheel down and starts over at any contact, so several
            // tiny hops do not add up to one flight.
            airborne = t.Car.WheelsOnGround == 0 ? airborne + 1 : 0;
            mostAirborne = Math.Max(mostAirborne, airborne);
        }
        Assert.True(t.Position.Y > ride + 0.2f, $"the car is not up on the step: {t.Position.Y - ride:F2} m above its ride height");
        Assert.True(highest < ride + 0.25f + 0.15f, $"thrown up {highest - ride:F2} m by a 0.25 m step");
        Assert.True(mostAirborne <= 4, $"all four wheels off the ground for {mostAirborne} frames");
        // The loss of speed shows that the wheels met the edge and did not pass through it or get
        // lifted over.
        Assert.True(lowestSpeed < before - 1f, $"the edge cost no speed: {before:F1} -> {lowestSpeed:F1} km/h");
        Assert.True(t.Car.Transform.Up.Y > 0.97f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(12)]
    public void Reverse_tops_out_below_40_kmh_and_steering_backwards_does_not_swap_ends(int car)
    {
        using var t = new TrackSession(car);
        t.Hold(Key.S);
        // ForwardSpeed is negative in reverse and in m/s, hence the sign and the factor 3.6.
        float fastest = t.MaxOver(8f, () => -t.Car.ForwardSpeed * 3.6f);
        Assert.InRange(fastest, 30f, 40f);
        t.Hold(Key.D);
        // The angle between the car's path and straight backwards: 5 m/s back with 1 m/s sideways
        // gives about 11°. A car that swapped ends would go far beyond the limit.
        float worstSlide = t.MaxOver(3f, () =>
        {
            var v = t.Car.Body!.Velocity;
            return MathF.Abs(MathF.Atan2(Vector3.Dot(v, t.Car.Transform.Right), -Vector3.Dot(v, t.Car.Transform.Forward))) * MathUtil.Rad2Deg;
        });
        Assert.True(t.Car.ForwardSpeed < -2f, $"no longer reversing: forward speed {t.Car.ForwardSpeed:F1}");
        Assert.True(worstSlide < 25f, $"slid {worstSlide:F0}° while reversing round");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(12)]
    public void Nitrous_burns_from_a_standing_start(int car)
    {
        using var t = new TrackSession(car);
        t.Hold(Key.W, Key.LeftShift);
        // Boost must start within 0.2 s, about 12 frames, while the car has hardly begun to move.
        bool burning = t.Until(() => t.Car.IsBoosting, 0.2f);
        Assert.True(burning, "no nitrous at the launch");
        t.Seconds(0.5f);
        Assert.True(t.Car.BoostMeter < 0.9f, $"meter {t.Car.BoostMeter:F2}");
    }

    [Fact]
    public void Nitrous_shortens_the_sprint_where_the_tyres_have_grip_to_spare()
    {
        float ToHundred(bool boost)
        {
            using var t = new TrackSession(5); // all-wheel drive
            t.Hold(Key.W);
            if (boost) t.Hold(Key.LeftShift);
            int frames = 0;
            // The loop gives up after 1200 frames, so a car that never reaches 100 km/h counts as
            // 20 s.
            while (t.Car.Speed < 100f && frames < 1200) { t.Host.RunFrames(1); frames++; }
            return frames / 60f;
        }
        float plain = ToHundred(false), boosted = ToHundred(true);
        Assert.True(boosted < plain - 0.2f, $"0-100 {plain:F2} s, with nitrous {boosted:F2} s");
    }

    [Theory]
    [MemberData(nameof(ThreeDrivetrains))]
    public void The_drawn_body_rolls_out_of_a_corner_and_dips_its_nose_under_the_brakes(int car)
    {
        using var t = new TrackSession(car);
        var body = t.Car.BodyRoot!.Transform;
        t.ReachSpeed(70f);
        t.Hold(Key.D);
        t.Seconds(1.2f);
        float g = t.Car.LateralG;
        Assert.True(g > 0.5f, $"cornering at {g:F2} g");
        // the body's right side rides higher: its up leans to the left of the car
        float lean = MathF.Asin(Vector3.Dot(body.Up, -t.Car.Transform.Right)) * MathUtil.Rad2Deg
                     + MathF.Asin(Math.Clamp(t.Car.Transform.Right.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        // Lean adds the drawn body's tilt against the car to the car's own tilt, which makes it
        // the roll against level ground. Dividing by g gives degrees per g: 1.6° at 0.8 g is 2.
        Assert.InRange(lean / g, 1.3f, 3.2f);
        // A second of running straight lets the roll die away before the pitch is measured.
        t.Release(Key.D);
        t.Seconds(1f);

        t.Hold(Key.S);
        t.Seconds(0.6f);
        float decel = -t.Car.LongitudinalG;
        // Works like the lean, but for pitch: 1° of body dip on a car already 0.5° nose down gives
        // 1.5°.
        float dip = MathF.Asin(Vector3.Dot(body.Forward, -t.Car.Transform.Up)) * MathUtil.Rad2Deg
                    - MathF.Asin(Math.Clamp(t.Car.Transform.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.True(decel > 0.6f, $"braking at {decel:F2} g");
        Assert.InRange(dip / decel, 0.8f, 1.7f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(12)]
    public void Tyres_working_at_their_grip_under_traction_control_and_anti_lock_leave_no_marks(int car)
    {
        using var t = new TrackSession(car);
        var marks = t.Runtime.FindObjectOfType<SkidMarks>()!;
        t.ReachSpeed(150f, maxSeconds: 30f);
        // Counted before the brakes go on, so the message can tell launch marks from braking
        // marks.
        int afterLaunch = marks.LivePieces;
        float worst = 0f;
        t.Hold(Key.S);
        // The condition also notes the worst slip of any wheel while it waits, for use in the
        // failure message.
        Assert.True(t.Until(() => { for (int w = 0; w < 4; w++) worst = MathF.Max(worst, t.Car.GetWheel(w).CombinedSlip); return t.Car.Speed < 1f; }, 10f));
        Assert.True(afterLaunch == 0 && marks.LivePieces == 0, $"marks: {afterLaunch} after the launch, {marks.LivePieces} after the stop (worst braking slip {worst:F2})");

        // the same stop without anti-lock locks the wheels: that marks the road
        t.Release(Key.S);
        t.Car.ABS = false;
        t.ReachSpeed(80f);
        t.Hold(Key.S);
        t.Seconds(1f);
        // This is the control case: it shows that marks do get laid when wheels lock, so the zero
        // above means something.
        Assert.True(marks.LivePieces > 10, $"{marks.LivePieces} pieces after locking the wheels");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void The_pull_fades_towards_the_top_speed_instead_of_stopping_at_a_wall(int car)
    {
        using var t = new TrackSession(car);
        t.Place(new Vector3(-1200f, 0.05f, -1200f), 45f); // the long diagonal
        float top = t.Car.Setup.TopSpeed;
        // Waits for the given share of top speed, then returns the gain over half a second as km/h
        // per second. The waiting ends at once if the car is already faster, so calls must go from
        // low shares to high.
        float AccelerationAt(float share)
        {
            Assert.True(t.Until(() => t.Car.Speed >= top * share, 60f), $"never reached {share:P0} of {top} km/h ({t.Car.Speed:F0})");
            float from = t.Car.Speed;
            t.Seconds(0.5f);
            return (t.Car.Speed - from) / 0.5f;
        }
        t.Hold(Key.W);
        float at75 = AccelerationAt(0.75f), at90 = AccelerationAt(0.9f), at96 = AccelerationAt(0.96f);
        // Each reading must be at least a fifth below the one before: from 10 at 75 %, under 8 at
        // 90 % and then under 80 % of that reading at 96 %.
        Assert.True(at90 < at75 * 0.8f && at96 < at90 * 0.8f, $"km/h per s at 75 %: {at75:F2}, 90 %: {at90:F2}, 96 %: {at96:F2}");
        Assert.True(at96 > 0.05f, $"stopped dead short of the top speed: {at96:F2} km/h per s at 96 %");
    }
}
