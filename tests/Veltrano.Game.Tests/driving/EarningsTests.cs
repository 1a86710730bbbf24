/*
 * Follows money and distance from an event on the road to the saved value and the label. The
 * pickup and gate tests run the real city: DriveInto teleports the car onto a trigger and steps
 * one frame, and DriveAway takes it back to the spawn so that the next contact is a new one. Money
 * and KM are read from the saved state, which a test seeds before the scene starts. The distance
 * and jump tests use a bare scene with a car that only the test moves. Label times are counted in
 * frames, 60 to the second.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;

namespace Veltrano.Game.Tests.driving;

/// <summary>Money and KM on the road, as the player earns them.</summary>
public class EarningsTests
{
    private static GameObject Pickup(DrivingTestHost game, string name) => game.Host.Find(name);

    /// <summary>Puts the car on the road under a pickup (or any trigger) and steps until the contact lands.</summary>
    private static void DriveInto(DrivingTestHost game, GameObject target)
    {
        var p = target.Transform.Position;
        // Only X and Z come from the target, as it may hang above the road. Teleport also stops
        // the body, so the car stays where it is put.
        game.Teleport(new Vector3(p.X, 0.1f, p.Z));
        game.Host.RunFrames(1);
    }

    private static void DriveAway(DrivingTestHost game)
    {
        var spawn = game.Host.Find("SpawnPoint").Transform.Position;
        game.Teleport(spawn);
        // The car has to leave the trigger before it can enter another; these frames let the
        // contact end.
        game.Host.RunFrames(2);
    }

    [Fact]
    public void A_pickup_pays_500_once_saves_its_name_and_shows_the_amount_for_4_seconds()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 1000)).Start(SceneNames.City);
        Assert.Null(game.Shown(BonusEarner.LabelName));
        var pickup = Pickup(game, "City_Money_05");

        DriveInto(game, pickup);
        Assert.Equal(1500, game.Saved.GetInt(SaveKeys.Money));
        Assert.Equal(1, game.Saved.GetInt("City_Money_05"));
        Assert.True(pickup.IsDestroyed);
        // The payment is saved in the contact frame, while the label is read one frame later.
        game.Host.RunFrames(1);
        Assert.Equal("+500", game.Shown(BonusEarner.LabelName));

        // staying on the spot pays nothing more
        game.Host.RunFrames(60);
        Assert.Equal(1500, game.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void Two_pickups_3_seconds_apart_the_label_goes_4_seconds_after_the_first_1_second_after_the_second()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 0)).Start(SceneNames.City);
        DriveInto(game, Pickup(game, "City_Money_01"));
        long first = game.Runtime.Time.FrameCount;
        // 179 frames here and the one inside DriveInto make 180, so the contacts are exactly 3
        // seconds apart.
        game.Host.RunFrames(60 * 3 - 1);
        DriveInto(game, Pickup(game, "City_Money_02"));
        Assert.Equal(1000, game.Saved.GetInt(SaveKeys.Money));

        // the first payment's close comes due at 4 s and hides the label although the second showed it 1 s ago
        Assert.True(game.Host.RunUntil(() => game.Shown(BonusEarner.LabelName) == null, 300));
        long hiddenAfter = game.Runtime.Time.FrameCount - first;
        // Four seconds are 240 frames; the range leaves a frame or two for when the close is
        // carried out and seen.
        Assert.InRange(hiddenAfter, 239, 242);
        Assert.Equal(1000, game.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void The_checkpoint_run_cycles_0_1_2_and_round_again_paying_300_at_each_gate()
    {
        using var game = new DrivingTestHost(s =>
        {
            s.SetInt(SaveKeys.CheckPointMode, 1);
            s.SetInt(SaveKeys.Money, 100);
        }).Start(SceneNames.City);
        var gates = game.Host.Find(checkpointSystem.CheckPointsName).Children;
        // Returns the index of the one active gate, and fails if none or several are active, so
        // each call also checks that rule.
        int Shown() => Assert.Single(Enumerable.Range(0, gates.Count), i => gates[i].ActiveSelf);
        var run = game.Car.GetComponent<checkpointSystem>()!;
        var order = new List<int> { Shown() };
        // One pass is one gate, not a whole round. One pass more than there are gates takes the
        // run past the wrap: with 8 gates the order is 0 to 7, then 0 and 1.
        for (int lap = 0; lap < gates.Count + 1; lap++)
        {
            DriveInto(game, gates[Shown()]);
            // Label is used instead of Shown, so only the text is checked here and not whether it
            // is visible.
            Assert.Equal("+300", game.Label(BonusEarner.LabelName).Value);
            DriveAway(game);
            order.Add(Shown());
            Assert.Equal(order[^1], run.currentPoint);
        }
        var expected = Enumerable.Range(0, gates.Count).Concat(new[] { 0, 1 }).ToList();
        Assert.Equal(expected, order);
        // With 8 gates that is 9 payments: 100 + 300 × 9 = 2800.
        Assert.Equal(100 + 300 * (gates.Count + 1), game.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void Any_other_trigger_hides_the_amount_at_once_and_pays_nothing()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 0)).Start(SceneNames.City);
        DriveInto(game, Pickup(game, "City_Money_03"));
        game.Host.RunFrames(1);
        Assert.Equal("+500", game.Shown(BonusEarner.LabelName));
        // A package is a trigger as well, but it brings no money, so the saved amount must stay at
        // the 500 from the pickup.
        var package = game.Host.Find(CityMapBuilder.PackagesName).Children[0];
        DriveInto(game, package);
        game.Host.RunFrames(1);
        Assert.Null(game.Shown(BonusEarner.LabelName));
        Assert.Equal(500, game.Saved.GetInt(SaveKeys.Money));
    }

    [Fact]
    public void A_checkpoint_amount_shows_for_2_seconds()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.CheckPointMode, 1)).Start(SceneNames.City);
        var gate = game.Host.Find(checkpointSystem.CheckPointsName).Children[0];
        DriveInto(game, gate);
        long paid = game.Runtime.Time.FrameCount;
        Assert.True(game.Host.RunUntil(() => game.Shown(BonusEarner.LabelName) == null, 300));
        // Two seconds are 120 frames, half the time a pickup's amount stays.
        Assert.InRange(game.Runtime.Time.FrameCount - paid, 119, 122);
    }

    [Theory]
    [InlineData(999f, 8)]    // 999 × 1.2 = 1198.8 → 1199 m → one more kilometre
    [InlineData(800f, 7)]    // 960 m
    [InlineData(833f, 8)]    // 999.6 m rounds up to 1000
    [InlineData(832f, 7)]    // 998.4 m rounds up to 999
    [InlineData(1700f, 9)]   // 2040 m
    public void Distance_turns_into_whole_kilometres_at_1_point_2_metres_per_unit_rounded_up(float units, int km)
    {
        // The saved 7 is the base that new kilometres are added to: 2040 m adds two and gives 9,
        // and the 40 m left over do not count.
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.KM, 7));
        DrivingFixtures.RegisterDistance(game.Runtime);
        game.Start(DrivingFixtures.DistanceScene);
        Assert.Contains("Distance : 7", game.Host.Log.Texts);
        var car = game.Car;
        // in three hops, the way a car covers ground between frames
        for (int i = 1; i <= 3; i++)
        {
            // Each hop is a third of the way, so the distance has to be summed over frames: 999
            // units arrive as three hops of 333.
            car.Transform.Position = new Vector3(units * i / 3f, 0f, 0f);
            game.Host.RunFrames(1);
        }
        Assert.Equal(km, game.Saved.GetInt(SaveKeys.KM));
    }

    [Fact]
    public void A_car_that_falls_to_minus_15_in_the_city_is_lifted_to_plus_25_keeping_its_place_and_heading()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var rotation = game.Car.Transform.Rotation;
        game.Teleport(new Vector3(3f, -15f, 7f));
        game.Host.RunFrames(1);
        var p = game.Car.Transform.Position;
        // One decimal of tolerance covers the little the car may fall within the frame that lifts
        // it.
        Assert.Equal(25f, p.Y, 1);
        Assert.Equal(3f, p.X, 1);
        Assert.Equal(7f, p.Z, 1);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, game.Car.Transform.Rotation)) > 0.999f);
    }

    [Fact]
    public void In_the_arena_the_city_fall_recovery_does_not_lift_the_car()
    {
        using var game = new DrivingTestHost();
        // Without a car argument the arena spawns a car from the real templates, so the recovery
        // is tested on the car a player drives.
        DrivingFixtures.RegisterArena(game.Runtime);
        game.Start(SceneNames.DriftArena);
        game.Teleport(new Vector3(0f, -15f, 0f));
        game.Host.RunFrames(1);
        // One frame of falling leaves the car close to -15, while a lift would have put it at 25.
        Assert.True(game.Car.Transform.Position.Y < -14f, $"the car is at {game.Car.Transform.Position}");
    }

    [Fact]
    public void The_J_key_lifts_the_car_10_units_once_per_press()
    {
        using var game = new DrivingTestHost();
        DrivingFixtures.RegisterDistance(game.Runtime);
        game.Start(DrivingFixtures.DistanceScene);
        game.Car.AddComponent<CarJumper>();
        // Lets the newly added component run a frame before the first key press.
        game.Host.RunFrames(1);
        game.Press(Key.J);
        Assert.Equal(10f, game.Car.Transform.Position.Y, 3);
        game.Host.Input.HoldKey(Key.J);
        game.Host.RunFrames(10);
        // Ten held frames add one lift, not ten: 10 + 10 = 20. The bare car has no body, so it
        // does not fall back in between.
        Assert.Equal(20f, game.Car.Transform.Position.Y, 3);
    }
}
