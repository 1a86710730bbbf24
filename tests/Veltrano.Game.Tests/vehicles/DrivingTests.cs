/*
 * Drives the test track with held keys and checks what the whole car does, from top speed and
 * braking to drifts and a jump. Each drive gets a fresh TrackSession, which is stepped until a
 * condition holds or a time limit runs out, and then the car's speed, gear, wheels or attitude are
 * read. Many tests first assert that the manoeuvre happened, such as leaving the ground, before
 * judging how it ended.
 */
using System.Numerics;
using Veltrano.Engine.Input;
using Veltrano.Game.content;
using Veltrano.Game.scenes;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>Driving the test track with the keys: top speed, turning, braking, reversing, drifting and jumping.</summary>
public class DrivingTests
{
    public static TheoryData<int> AllCars()
    {
        var d = new TheoryData<int>();
        foreach (var c in CarCatalog.Cars) d.Add(c.Index);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Full_throttle_on_the_straight_reaches_the_cars_top_speed_and_no_more(int car)
    {
        using var t = new TrackSession(car);
        float top = t.Car.Setup.TopSpeed;
        t.Hold(Key.W);
        Assert.True(t.Until(() => t.Car.Speed >= top * 0.98f, 45f), $"{t.Car.Name}: {t.Car.Speed:F1} km/h after 45 s, top {top}");
        float highest = t.MaxOver(3f, () => t.Car.Speed);
        // The peak is taken over three more seconds, so overshoot is caught too: a car listed at
        // 200 km/h must peak between 196 and 202.
        Assert.InRange(highest, top * 0.98f, top * 1.01f);
        Assert.Equal(t.Car.Drivetrain.GearCount, t.Car.Gear);
        Assert.Equal(4, t.Car.WheelsOnGround);
        Assert.InRange(MathF.Abs(t.Position.X), 0f, 2f); // ran straight
    }

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.A, -1f)]
    public void Steering_at_speed_turns_the_car_round_on_its_wheels(Key key, float sign)
    {
        using var t = new TrackSession();
        t.ReachSpeed(60f);
        float start = t.Heading;
        t.Hold(key);
        t.Seconds(3f);
        float turned = (t.Heading - start) * sign;
        // Undoes the wrap of the heading: a difference of -160 after a right turn becomes 200
        // degrees turned. Values from -90 to 0 are left alone, so a small turn the wrong way still
        // fails.
        if (turned < -90f) turned += 360f;
        Assert.True(turned > 90f, $"turned {turned:F0} degrees");
        Assert.True(t.Car.Transform.Up.Y > 0.95f, "stayed upright");
        Assert.Equal(4, t.Car.WheelsOnGround);
    }

    [Fact]
    public void The_brake_stops_the_car_from_100_within_a_short_distance_and_it_stays_at_rest()
    {
        using var t = new TrackSession(1);
        t.ReachSpeed(100f);
        var from = t.Position;
        t.Hold(Key.S);
        Assert.True(t.Until(() => t.Car.Speed < 1f, 6f), $"still at {t.Car.Speed:F1} km/h");
        float distance = Vector3.Distance(from, t.Position);
        // The key is let go as soon as the car has all but stopped, because holding S at rest
        // would engage reverse.
        t.Release(Key.S);
        // From 100 km/h, 15 m would take about 2.6 g and 55 m about 0.7 g, so the range rejects
        // both an impossible stop and weak brakes.
        Assert.InRange(distance, 15f, 55f);
        t.Seconds(2f);
        Assert.True(t.Car.Speed < 1f, $"crept to {t.Car.Speed:F2} km/h");
    }

    [Fact]
    public void Holding_the_brake_at_rest_reverses_with_a_negative_gear_and_direction_and_gas_goes_forward_again()
    {
        using var t = new TrackSession();
        Assert.Equal(1, t.Car.Direction);
        t.Hold(Key.S);
        t.Seconds(2f);
        Assert.True(t.Car.Gear < 0, $"gear {t.Car.Gear}");
        Assert.Equal(-1, t.Car.Direction);
        Assert.True(t.Car.ForwardSpeed < -2f, $"forward speed {t.Car.ForwardSpeed:F1}");
        t.Release(Key.S);

        t.Hold(Key.W);
        Assert.True(t.Until(() => t.Car.ForwardSpeed > 2f, 4f));
        Assert.True(t.Car.Gear > 0);
        Assert.Equal(1, t.Car.Direction);
    }

    [Theory]
    [InlineData(0)]  // front-wheel drive
    [InlineData(2)]  // rear-wheel drive
    [InlineData(5)]  // all-wheel drive
    public void A_handbrake_turn_raises_the_drifting_flag_and_running_straight_drops_it(int car)
    {
        using var t = new TrackSession(car);
        t.ReachSpeed(75f);
        t.Hold(Key.W, Key.D, Key.Space);
        Assert.True(t.Until(() => t.Car.IsDrifting, 1.5f), $"no drift: rear slip {t.Car.RearSlipAngle:F1}°");
        // One more frame gives the smoke and the slip time to follow the flag.
        t.Host.RunFrames(1);
        Assert.True(t.Car.IsSmoking(0) || t.Car.IsSmoking(1), "the sliding rear wheels smoke");
        Assert.True(t.Car.TyreSlip > 0.3f, $"the tyres squeal: slip {t.Car.TyreSlip:F2}");
        // W stays held, so the car has to pull itself straight under power.
        t.Release(Key.D, Key.Space);
        Assert.True(t.Until(() => !t.Car.IsDrifting, 4f), $"still drifting: rear slip {t.Car.RearSlipAngle:F1}°");
        // A second later the flag is read again, to catch a drift that ends and starts anew.
        t.Seconds(1f);
        Assert.False(t.Car.IsDrifting);
        Assert.True(t.Car.TyreSlip < 0.05f, $"the tyres still squeal: slip {t.Car.TyreSlip:F2}");
        Assert.True(t.Car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void The_car_flies_off_the_ramp_and_lands_on_its_wheels()
    {
        using var t = new TrackSession();
        t.Place(TestTrackScene.RampRunUp);
        t.Hold(Key.W);
        // Waiting for the foot of the ramp first keeps an earlier moment with no wheel on the
        // ground from counting as the jump.
        Assert.True(t.Until(() => t.Position.Z > TestTrackScene.RampFoot.Z, 15f));
        Assert.True(t.Until(() => t.Car.WheelsOnGround == 0, 2f), "left the ground");
        int airFrames = 0;
        float peak = 0f;
        // The limit of 300 frames ends the loop for a car that never comes down; the wheel check
        // further on then has to catch it.
        while (t.Car.WheelsOnGround == 0 && airFrames < 300)
        {
            t.Host.RunFrames(1);
            airFrames++;
            peak = MathF.Max(peak, t.Position.Y);
        }
        // More than half a second in the air rules out a mere hop at the edge.
        Assert.True(airFrames > 30, $"in the air for {airFrames} frames");
        Assert.True(peak > TestTrackScene.RampSize.Y, $"peak height {peak:F2}");
        t.Seconds(1.5f);
        Assert.Equal(4, t.Car.WheelsOnGround);
        Assert.True(t.Car.Transform.Up.Y > 0.98f, $"landed tilted: up {t.Car.Transform.Up}");
        Assert.True(t.Car.Speed > 60f, "still rolling on");
    }

    [Fact]
    public void The_engine_note_rises_with_the_revs_and_the_gearbox_shifts_up_through_the_gears()
    {
        using var t = new TrackSession(4);
        Assert.True(t.Car.EngineSound!.IsPlaying);
        // The idle pitch is read before any throttle, as the base for the ratio below.
        float idle = t.Car.EngineVoice!.FiringFrequency;
        t.Hold(Key.W);
        var gears = new List<int>();
        float highest = 0f;
        for (int i = 0; i < 60 * 12; i++)
        {
            t.Host.RunFrames(1);
            if (gears.Count == 0 || gears[^1] != t.Car.Gear) gears.Add(t.Car.Gear);
            highest = MathF.Max(highest, t.Car.EngineVoice.FiringFrequency);
        }
        Assert.True(highest > idle * 1.8f, $"pitch {idle:F2} at idle, {highest:F2} at most");
        // The noted gears must be exactly 1, 2, 3 and so on: a skipped gear, a downshift or a
        // spell in neutral breaks the sequence.
        Assert.Equal(Enumerable.Range(1, gears.Count), gears);
        Assert.True(gears.Count >= 5, $"gears used: {string.Join(",", gears)}");
    }

    [Fact]
    public void The_same_drive_twice_ends_in_the_same_place()
    {
        Vector3 Drive()
        {
            using var t = new TrackSession(4);
            t.Hold(Key.W);
            t.Seconds(2f);
            t.Hold(Key.A, Key.Space);
            t.Seconds(1f);
            t.Release(Key.A, Key.Space);
            t.Seconds(1f);
            return t.Position;
        }
        // The positions are compared exactly, with no tolerance. Unseeded randomness, real time or
        // state left over from the first session would make the two drives differ.
        Assert.Equal(Drive(), Drive());
    }
}
