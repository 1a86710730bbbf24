/*
 * Checks how a car gets back on its wheels and how its body takes and loses damage, each test in
 * its own headless TrackSession. The reset tests first lay the car on its roof with OnItsRoof,
 * then use the button, the R key or plain waiting, and compare heading, height and camera with
 * what they were. The damage tests drive at a barrier from far off or close by and read Damage,
 * Dent and the scale of the body.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>The reset button and key, the automatic reset on the roof, damage from a hit and the repair button.</summary>
public class ResetAndDamageTests
{
    private static readonly Vector3 Spot = new(-300f, 0.05f, 200f);

    /// <summary>Lays the car on its roof, turned to a heading, and lets it come to rest.</summary>
    private static void OnItsRoof(TrackSession t, float headingDegrees)
    {
        // The right-hand factor applies first: half a turn about Z puts the car upside down
        // without moving its nose, then the turn about Y sets the heading.
        var roof = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad)
                 * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // Let go 1.6 above the spot, so the upturned body falls onto the ground instead of
        // starting inside it.
        t.Car.Body!.Teleport(Spot + new Vector3(0f, 1.6f, 0f), roof);
        t.Car.Body.Velocity = Vector3.Zero;
        t.Car.Body.AngularVelocity = Vector3.Zero;
        // The reset timer also runs during this wait, so callers start with time already on it.
        t.Seconds(1.5f);
        Assert.True(t.Car.Transform.Up.Y < -0.9f, "lies on its roof");
    }

    /// <summary>
    /// A reset needs AutoReset on and a body that is not kinematic; either one failing must leave
    /// the car where it lies.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_reset_button_rights_the_car_3_up_keeping_its_heading_only_when_allowed(bool autoReset, bool kinematic, bool resets)
    {
        using var t = new TrackSession();
        OnItsRoof(t, 40f);
        t.Settings.AutoReset = autoReset;
        t.Car.Body!.IsKinematic = kinematic;
        var before = t.Position;
        float cameraBefore = t.Camera.Transform.Position.Y;

        Assert.True(t.Host.Tap(t.Hud.ResetButton));

        if (resets)
        {
            Assert.True(t.Car.Transform.Up.Y > 0.999f, $"upright: up {t.Car.Transform.Up}");
            Assert.Equal(40f, t.Heading, 1);
            // The lift is 3, but the car is already falling while the tap's frames run, hence the
            // room below 3.
            Assert.InRange(t.Position.Y - before.Y, 2.8f, 3.05f);
            Assert.InRange(t.Camera.Transform.Position.Y - cameraBefore, 2.5f, 3.5f);
            Assert.Equal(0f, t.Car.ResetTimer);
            t.Seconds(2f);
            Assert.Equal(4, t.Car.WheelsOnGround); // dropped back onto its wheels
        }
        else
        {
            Assert.True(t.Car.Transform.Up.Y < -0.9f, "still on its roof");
            Assert.InRange(Vector3.Distance(before, t.Position), 0f, 0.05f);
        }
    }

    /// <summary>
    /// AutoReset is not set here, so the test relies on it being on in a fresh session.
    /// </summary>
    [Fact]
    public void The_R_key_is_the_same_reset_and_clears_the_reset_timer()
    {
        using var t = new TrackSession();
        OnItsRoof(t, -75f);
        Assert.True(t.Car.ResetTimer > 0.5f);
        t.Host.PressKey(Key.R);
        Assert.True(t.Car.Transform.Up.Y > 0.999f);
        Assert.Equal(-75f, t.Heading, 1);
        Assert.True(t.Car.ResetTimer < 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_left_on_its_roof_rights_itself_after_a_few_seconds_only_with_automatic_reset(bool autoReset)
    {
        using var t = new TrackSession();
        t.Settings.AutoReset = autoReset;
        OnItsRoof(t, 10f);
        // The wait starts after the settling in OnItsRoof, and the extra second is slack. Without
        // automatic reset it must run out in full and return false.
        bool righted = t.Until(() => t.Car.Transform.Up.Y > 0.99f, VehicleController.AutoResetDelay + 1f);
        Assert.Equal(autoReset, righted);
    }

    [Fact]
    public void The_hood_view_camera_is_not_lifted_by_the_reset_but_still_follows_the_car()
    {
        using var t = new TrackSession();
        OnItsRoof(t, 0f);
        t.Host.PressKey(Key.C);
        Assert.True(t.Camera.IsHoodView);
        Assert.True(t.Host.Tap(t.Hud.ResetButton));
        t.Host.RunFrames(1);
        // The hood camera's place in the car's own space: 92 % of the body height up and 12 % of
        // its length ahead of the origin. A camera lifted along with the reset would miss it by
        // far more than 0.05.
        var hood = t.Car.Transform.TransformPoint(new Vector3(0f, t.Car.Setup.BodySize.Y * 0.92f, t.Car.Setup.BodySize.Z * 0.12f));
        Assert.True(Vector3.Distance(hood, t.Camera.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Driving_into_a_wall_damages_the_body_and_the_repair_button_restores_it()
    {
        using var t = new TrackSession();
        var body = t.Car.BodyRoot!;
        // Taken before the crash, as the repair must bring back exactly this scale.
        var restScale = body.Transform.LocalScale;
        // the barrier stands across the apron at z = -1000, x -70..-50
        t.Place(new Vector3(-60f, 0.05f, -1080f));
        t.Hold(Key.W);
        Assert.True(t.Until(() => t.Car.Damage > 0f, 12f), "the hit left no damage");
        t.Release(Key.W);
        t.Seconds(1f);
        Assert.InRange(t.Car.Damage, 1f, 100f);
        Assert.True(t.Car.Dent.Z > 0f, $"dented at the front: {t.Car.Dent}");
        Assert.True(body.Transform.LocalScale.Z < restScale.Z, "the body is crumpled");

        Assert.True(t.Host.Tap(t.Hud.RepairButton));
        Assert.Equal(0f, t.Car.Damage);
        Assert.Equal(Vector3.Zero, t.Car.Dent);
        Assert.Equal(restScale, body.Transform.LocalScale);
    }

    /// <summary>
    /// Starts 5 from the barrier, against 80 in the crash test, so the car has little room to gain
    /// speed.
    /// </summary>
    [Fact]
    public void A_gentle_bump_leaves_no_damage()
    {
        using var t = new TrackSession();
        t.Place(new Vector3(-60f, 0.05f, -1005f));
        t.Hold(Key.W);
        t.Seconds(1.5f);
        Assert.Equal(0f, t.Car.Damage);
    }
}
