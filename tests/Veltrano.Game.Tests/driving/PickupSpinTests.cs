/*
 * Checks the pose of spinning pickups against a formula worked out from the game clock, with the
 * car placed near them or far away. City starts the scene with the car held still, CarBeside sets
 * its distance, and AssertPose compares a spinner's target with what Expected gives for the
 * current time. Since the formula depends only on the clock and the spinner's phase, a pickup that
 * has rested must rejoin the common motion, not carry on from where it stopped.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;

namespace Veltrano.Game.Tests.driving;

/// <summary>The coins and crates that turn and bob near the car, and keep still far from it.</summary>
public class PickupSpinTests
{
    private static DrivingTestHost City(Action<Engine.Saving.SavedState>? seed = null)
    {
        var game = new DrivingTestHost(seed).Start(SceneNames.City);
        // A kinematic body is not moved by gravity or collisions, so the car stays where a test
        // puts it and its distance to the pickup holds over many frames.
        game.Car.GetComponent<Rigidbody>()!.IsKinematic = true;
        return game;
    }

    /// <summary>Puts the car on the ground <paramref name="metres"/> beside the pickup, clear of its trigger.</summary>
    private static void CarBeside(DrivingTestHost game, GameObject pickup, float metres)
    {
        var p = pickup.Transform.Position;
        game.Teleport(new Vector3(p.X + metres, 0.1f, p.Z));
    }

    /// <summary>Where a pickup's look should be at this frame: a turn of 0.4 a second about the upright and a bob of 0.25, from its built pose.</summary>
    private static (Quaternion Rotation, Vector3 Position) Expected(DrivingTestHost game, MapsSpinner spin, Quaternion built)
    {
        float t = (float)game.Runtime.Time.Time + spin.Phase;
        // At t = 1.25 the turn is 0.5 of a circle and the height is sin(2.5) * 0.25, about 0.15.
        // The built pose stands on the right of the product, so it applies first and the turn goes
        // about the upright.
        return (Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.4f * MathF.Tau) * built, new Vector3(0f, MathF.Sin(t * 2f) * 0.25f, 0f));
    }

    private static void AssertPose(DrivingTestHost game, MapsSpinner spin, Quaternion built)
    {
        var (rotation, position) = Expected(game, spin, built);
        var look = spin.Target!;
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, look.LocalRotation)) > 0.99999f, $"{spin.Name} turned to {look.LocalRotation}, expected {rotation}");
        Assert.True(Vector3.Distance(position, look.LocalPosition) < 1e-4f, $"{spin.Name} at {look.LocalPosition}, expected {position}");
    }

    private static readonly Quaternion CoinUpright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);

    [Fact]
    public void A_coin_and_a_crate_near_the_car_turn_and_bob_every_frame_on_the_common_clock()
    {
        using var game = City();
        var coin = game.Host.Find("City_Money_05").GetComponent<MapsSpinner>()!;
        CarBeside(game, coin.GameObject, 12f);
        // A spinner may take up to half a second to respond to a car that has just arrived, so the
        // pose is checked only after these frames.
        game.Host.RunFrames(31);
        var heights = new List<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            game.Host.RunFrames(1);
            AssertPose(game, coin, CoinUpright);
            heights.Add(coin.Target!.LocalPosition.Y);
        }
        // The full bob spans 0.5, from -0.25 to 0.25, so a coin that only turned would fail here.
        Assert.True(heights.Max() - heights.Min() > 0.2f, "the coin bobs");

        var crate = game.Host.Find(CityMapBuilder.PackagesName).GetComponentsInChildren<MapsSpinner>()[0];
        CarBeside(game, crate.GameObject, 12f);
        game.Host.RunFrames(31);
        for (int frame = 0; frame < 10; frame++)
        {
            game.Host.RunFrames(1);
            AssertPose(game, crate, Quaternion.Identity);
        }
    }

    [Fact]
    public void A_far_coin_keeps_still_then_takes_up_the_turn_as_the_car_comes_near_and_is_still_paid_for()
    {
        using var game = City(s => s.SetInt(SaveKeys.Money, 0));
        var all = game.Host.Find(CityMapBuilder.MoneyBonusesName).GetComponentsInChildren<MapsSpinner>();
        var car = game.Car.Transform.Position;
        var far = all.OrderByDescending(s => Vector3.Distance(s.Transform.Position, car)).First();
        Assert.True(Vector3.Distance(far.Transform.Position, car) > 200f);
        game.Host.RunFrames(2);
        var group = far.GameObject.Parent!.GetComponent<MapsSpinnerGroup>()!;
        // Both ends are included: at least one coin turns near the car and at least one rests, so
        // the group is neither all on nor all off.
        Assert.InRange(group.TurningCount, 1, all.Count - 1);

        var rest = (far.Target!.LocalRotation, far.Target.LocalPosition);
        game.Host.RunFrames(60);
        Assert.Equal(rest, (far.Target.LocalRotation, far.Target.LocalPosition));

        // within half a second of arriving it turns as if it had never stopped
        CarBeside(game, far.GameObject, 15f);
        game.Host.RunFrames(31);
        AssertPose(game, far, CoinUpright);
        game.Host.RunFrames(5);
        AssertPose(game, far, CoinUpright);

        var pickup = far.GameObject;
        // The name doubles as the save key and is read now, because the pickup is destroyed once
        // collected.
        string key = pickup.Name;
        var p = pickup.Transform.Position;
        game.Teleport(new Vector3(p.X, 0.1f, p.Z));
        game.Host.RunFrames(1);
        Assert.Equal(500, game.Saved.GetInt(SaveKeys.Money));
        Assert.Equal(1, game.Saved.GetInt(key));
        Assert.True(pickup.IsDestroyed);
        // the coins left around it go on turning
        game.Host.RunFrames(31);
        // The list was taken before the pickup and still holds the collected coin, so destroyed
        // ones are dropped before looking for the nearest.
        var next = all.Where(s => !s.GameObject.IsDestroyed).OrderBy(s => Vector3.Distance(s.Transform.Position, p)).First();
        Assert.True(Vector3.Distance(next.Transform.Position, p) < 150f);
        AssertPose(game, next, CoinUpright);
    }

    [Fact]
    public void A_stopped_spinner_keeps_its_coin_still_near_the_car()
    {
        using var game = City();
        var coin = game.Host.Find("City_Money_05").GetComponent<MapsSpinner>()!;
        CarBeside(game, coin.GameObject, 12f);
        game.Host.RunFrames(31);
        coin.Enabled = false;
        // Read after switching off a coin that had time to start turning, so the rest pose is
        // wherever it stopped, and it must stay exactly there.
        var rest = (coin.Target!.LocalRotation, coin.Target.LocalPosition);
        game.Host.RunFrames(30);
        Assert.Equal(rest, (coin.Target.LocalRotation, coin.Target.LocalPosition));
    }
}
