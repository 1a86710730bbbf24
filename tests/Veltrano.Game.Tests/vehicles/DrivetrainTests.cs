/*
 * Steps a Drivetrain directly with chosen wheel speeds, without a track or a car body, so gearing,
 * shifting and turbo are checked on their own. Every step is 0.01 s long, which turns the loop
 * counts into times. The tests set a gear first, then call Step and read the drive it returns or
 * the state it leaves behind.
 */
using Veltrano.Game.content;
using Veltrano.Vehicles.Model;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>Gearing and shifting for every car in the list.</summary>
public class DrivetrainTests
{
    public static TheoryData<int> AllCars()
    {
        var d = new TheoryData<int>();
        foreach (var c in CarCatalog.Cars) d.Add(c.Index);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Top_gear_meets_the_limiter_past_the_top_speed(int car)
    {
        var setup = CarCatalog.Get(car).Setup;
        var d = new Drivetrain(setup);
        // The limiter speed is in m/s and TopSpeed in km/h. A car listed at 200 km/h must meet the
        // limiter between 210 and 220.
        float kmh = d.TopGearLimiterSpeed * 3.6f;
        Assert.InRange(kmh, setup.TopSpeed * 1.05f, setup.TopSpeed * 1.1f);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Automatic_gear_climbs_through_every_gear_without_hunting(int car)
    {
        var setup = CarCatalog.Get(car).Setup;
        var d = new Drivetrain(setup);
        d.SetGear(1);
        var gears = new List<int> { 1 };
        // wheel speed rising steadily from rest to the limiter in top gear, full throttle
        float top = d.TopGearLimiterSpeed / setup.WheelRadius;
        // The sweep takes about 40 s. Gears are noted only when they change, so hunting such as 2,
        // 3, 2 adds entries and breaks the match with 1, 2, 3 and so on.
        for (int i = 0; i <= 4000; i++)
        {
            float omega = top * i / 4000f;
            d.Step(1f, omega, 0.01f, 1f, turbo: false);
            d.AutoShift(1f, omega * setup.WheelRadius);
            if (d.Gear != gears[^1]) gears.Add(d.Gear);
        }
        Assert.Equal(Enumerable.Range(1, setup.GearRatios.Length), gears);
    }

    [Fact]
    public void Reverse_drives_backwards_and_neutral_not_at_all()
    {
        var d = new Drivetrain(CarCatalog.Get(0).Setup);
        d.SetGear(-1);
        Assert.True(d.Step(1f, 0f, 0.01f, 1f, false) < 0f);
        d.SetGear(0);
        Assert.Equal(0f, d.Step(1f, 0f, 0.01f, 1f, false));
        Assert.True(d.Rpm > d.Setup.IdleRpm, "in neutral the engine revs freely");
    }

    [Fact]
    public void A_gear_change_cuts_the_drive_for_a_moment()
    {
        var d = new Drivetrain(CarCatalog.Get(1).Setup);
        d.SetGear(2);
        d.ChangeGear(3);
        Assert.Equal(0f, d.Step(1f, 40f, 0.01f, 1f, false));
        // With the step above, this makes 31 steps or 0.31 s, by which time the drive must be
        // back.
        for (int i = 0; i < 30; i++) d.Step(1f, 40f, 0.01f, 1f, false);
        Assert.True(d.Step(1f, 40f, 0.01f, 1f, false) > 0f);
    }

    [Fact]
    public void The_turbo_builds_with_revs_and_adds_torque()
    {
        var d = new Drivetrain(CarCatalog.Get(4).Setup);
        d.SetGear(2);
        // Works back from engine revs to wheel speed: 75 % of MaxRpm, turned into rad/s and
        // divided by the ratio of second gear.
        float omega = 0.75f * d.Setup.MaxRpm / (60f / (2f * MathF.PI)) / d.Ratio(2);
        float plain = d.Step(1f, omega, 0.01f, 1f, turbo: false);
        // Two seconds of steps let the pressure build before the torque is compared with the run
        // without turbo.
        for (int i = 0; i < 200; i++) d.Step(1f, omega, 0.01f, 1f, turbo: true);
        Assert.True(d.TurboPressure > 0.8f);
        Assert.True(d.Step(1f, omega, 0.01f, 1f, turbo: true) > plain * 1.2f);
    }
}
