/*
 * Puts a VehicleInput straight into the car in place of the player's keys and checks that it is
 * obeyed, that it replaces the keys, and that values which are not finite do nothing. The last
 * test builds a second car in simple mode beside the session's own, to show that it drives by the
 * same input but has no smoke, no engine sound and takes no damage.
 */
using Veltrano.Engine.Input;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>Traffic and the autopilot drive the same car through its external input.</summary>
public class ExternalInputTests
{
    [Fact]
    public void External_input_drives_the_car_and_the_keys_are_ignored_meanwhile()
    {
        using var t = new TrackSession();
        t.Car.UseExternalInput = true;
        t.Car.ExternalInput = new VehicleInput(1f, steer: 0.3f);
        // The keys ask for the opposite on both axes, so either one leaking through would show in
        // the speed or the steering.
        t.Hold(Key.S, Key.A);
        t.Seconds(2f);
        Assert.True(t.Car.ForwardSpeed > 5f);
        Assert.True(t.Car.SteerAngle > 0f, "steers right as asked, not left as the keys say");

        // Brake and negative throttle are separate requests: the first only stops the car, the
        // second backs it up once stopped.
        t.Car.ExternalInput = new VehicleInput(0f, brake: 1f);
        Assert.True(t.Until(() => t.Car.Speed < 0.5f, 5f));
        t.Seconds(1f);
        Assert.True(t.Car.Gear > 0, "the brake alone never engages reverse");

        t.Car.ExternalInput = new VehicleInput(-1f);
        t.Seconds(2f);
        Assert.True(t.Car.Gear < 0 && t.Car.ForwardSpeed < -1f, "negative throttle reverses once stopped");
    }

    [Fact]
    public void Nonsense_external_input_is_treated_as_none()
    {
        using var t = new TrackSession();
        t.Car.UseExternalInput = true;
        t.Car.ExternalInput = new VehicleInput(float.NaN, float.PositiveInfinity, float.NaN, float.NaN);
        t.Seconds(1f);
        Assert.True(float.IsFinite(t.Car.Speed) && t.Car.Speed < 0.5f);
        Assert.Equal(0f, t.Car.SteerAngle);
    }

    [Fact]
    public void A_simple_car_drives_the_same_without_smoke_sound_or_damage()
    {
        using var t = new TrackSession();
        var root = t.Runtime.CreateObject("Traffic Car");
        root.Transform.Position = new System.Numerics.Vector3(-400f, 0.05f, 0f);
        var simple = VehicleFactory.AddVehicle(root, t.Car.Setup, new VehicleBuildOptions { Simple = true });
        Assert.True(simple.SimpleMode);
        Assert.Empty(simple.SmokeEmitters);
        Assert.Null(simple.EngineSound);
        simple.UseExternalInput = true;
        simple.ExternalInput = new VehicleInput(1f);
        t.Seconds(3f);
        Assert.True(simple.Speed > 30f);
        // The same hit point and strength go through the normal damage call, and simple mode must
        // leave Damage at exactly zero.
        simple.TakeHit(40f, root.Transform.Position + root.Transform.Forward);
        Assert.Equal(0f, simple.Damage);
    }
}
