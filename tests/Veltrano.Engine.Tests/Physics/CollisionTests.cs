/*
 * Checks what OnCollisionEnter reports when solid bodies meet, and that an exception thrown in it
 * does not stop the simulation. ContactLog components added while the scene is built record the
 * callbacks on each object, and the tests read them once the host has run. Each side gets its own
 * Collision, seen from its own point of view: the collider is the other object, the relative
 * velocity is own minus other, and the normal points from the other towards oneself. Thrower takes
 * the log's place in the exception test.
 */
using System.Numerics;
using Veltrano.Engine.Physics;

namespace Veltrano.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_hard_landing_sends_collision_enter_once_to_both_sides_with_the_impact_speed()
    {
        Rigidbody crate = null!;
        ContactLog onCrate = null!, onFloor = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            onFloor = PhysicsScene.Floor(rt).GameObject.AddComponent<ContactLog>();
            crate = PhysicsScene.BoxBody(rt, "Crate", new Vector3(0f, 5.5f, 0f), Vector3.One, mass: 10f);
            onCrate = crate.GameObject.AddComponent<ContactLog>();
        });
        // The fall takes about one second and the rest is spent lying on the floor, so
        // Assert.Single also proves that a lasting contact does not raise the callback again.
        host.RunSeconds(3f);

        var hit = Assert.Single(onCrate.Collisions);
        Assert.Equal("Floor", hit.Collider.Name);
        // a 5 unit fall: v = sqrt(2 g h) = 9.9
        Assert.InRange(hit.RelativeVelocity.Y, -10.3f, -9.4f);
        Assert.InRange(MathF.Abs(hit.RelativeVelocity.X) + MathF.Abs(hit.RelativeVelocity.Z), 0f, 0.05f);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Normal} should point from the floor up to the crate");
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);

        var seenByFloor = Assert.Single(onFloor.Collisions);
        Assert.Equal("Crate", seenByFloor.Collider.Name);
        Assert.Same(crate, seenByFloor.Rigidbody);
        Assert.Equal(-hit.RelativeVelocity, seenByFloor.RelativeVelocity);
        Assert.Equal(-hit.Normal, seenByFloor.Normal);
        // A solid contact goes into Collisions only; the log's "enter" count has to stay at zero.
        Assert.Equal(0, onCrate.Count("enter"));
    }

    [Fact]
    public void Two_bodies_meeting_head_on_each_hear_the_other_once()
    {
        Rigidbody left = null!, right = null!;
        ContactLog onLeft = null!, onRight = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            left = PhysicsScene.BoxBody(rt, "Left", new Vector3(-4f, 0f, 0f), Vector3.One, mass: 2f);
            right = PhysicsScene.BoxBody(rt, "Right", new Vector3(4f, 0f, 0f), Vector3.One, mass: 2f);
            foreach (var b in new[] { left, right }) b.UseGravity = false;
            left.Velocity = new Vector3(6f, 0f, 0f);
            right.Velocity = new Vector3(-6f, 0f, 0f);
            onLeft = left.GameObject.AddComponent<ContactLog>();
            onRight = right.GameObject.AddComponent<ContactLog>();
        });
        // The facing sides start 7 units apart and close at 12 units/s, so they meet after about
        // 0.6 s. Without a collision, left would end near x = 5 and right near -5, which the final
        // order check would catch.
        host.RunSeconds(1.5f);

        var l = Assert.Single(onLeft.Collisions);
        var r = Assert.Single(onRight.Collisions);
        Assert.Equal("Right", l.Collider.Name);
        Assert.Equal("Left", r.Collider.Name);
        // Own velocity minus the other's: 6 - (-6) = 12 for left, and -12 for right.
        Assert.Equal(12f, l.RelativeVelocity.X, 1);
        Assert.Equal(-12f, r.RelativeVelocity.X, 1);
        Assert.True(l.Normal.X < -0.99f && r.Normal.X > 0.99f, $"normals {l.Normal} / {r.Normal}");
        // the solid bodies stopped each other instead of passing through
        Assert.True(left.Transform.Position.X < right.Transform.Position.X);
    }

    [Fact]
    public void A_throwing_collision_callback_is_logged_and_the_step_goes_on()
    {
        Rigidbody crate = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt);
            crate = PhysicsScene.BoxBody(rt, "Crate", new Vector3(0f, 2f, 0f), Vector3.One);
            crate.GameObject.AddComponent<Thrower>();
        });
        // With rethrowing off, the exception is counted in ExceptionCount and doesn't end the run.
        // It has to be set before the crate lands.
        host.Runtime.Lifecycle.RethrowExceptions = false;
        host.RunSeconds(2f);

        Assert.Equal(1, host.Runtime.Lifecycle.ExceptionCount);
        // Resting at 0.5 shows that the contact still held the crate up after its callback threw.
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.52f);
    }
}

internal sealed class Thrower : Component
{
    protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
}
