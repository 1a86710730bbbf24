/*
 * Checks how rigid bodies move: falling, resting, being pushed, being placed by game code,
 * pausing, hiding and repeating a run. Each test builds its bodies in the callback given to
 * PhysicsScene.Start, advances the host by frames or seconds, then reads pose and velocity back
 * from the Rigidbody. A frame is 1/60 s and a fixed step 1/100 s, so the two don't line up.
 * Expected values come from simple mechanics, with ranges where contact or step timing blurs them.
 * Pusher supplies the forces that must be applied inside fixed steps.
 */
using System.Numerics;
using Veltrano.Engine.Physics;

namespace Veltrano.Engine.Tests.Physics;

public class BodyMotionTests
{
    [Fact]
    public void A_dropped_box_falls_and_comes_to_rest_on_the_floor()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt);
            box = PhysicsScene.BoxBody(rt, "Crate", new Vector3(0f, 4f, 0f), Vector3.One, mass: 20f);
        });

        host.RunFrames(30); // half a second: falling, not yet down
        // Free fall for 0.5 s covers about 1.2 units and reaches about 4.9 units/s, so the crate
        // should be near y = 2.8.
        Assert.InRange(box.Transform.Position.Y, 2.0f, 3.2f);
        Assert.True(box.Velocity.Y < -3f, $"falling speed {box.Velocity.Y}");

        host.RunSeconds(3f);
        var p = box.Transform.Position;
        // The floor's top is at y = 0, so a unit crate rests with its centre at 0.5. The range
        // allows a slight sink into the floor.
        Assert.InRange(p.Y, 0.47f, 0.52f);
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.05f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f, "the crate tipped over");
    }

    [Fact]
    public void A_kinematic_body_stays_put_and_holds_up_what_lands_on_it()
    {
        Rigidbody platform = null!, crate = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt);
            platform = PhysicsScene.BoxBody(rt, "Platform", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.5f, 4f), mass: 5f);
            platform.IsKinematic = true;
            crate = PhysicsScene.BoxBody(rt, "Crate", new Vector3(0f, 6f, 0f), Vector3.One, mass: 50f);
        });
        // On a dynamic body of mass 5 this impulse would add 200 units/s upwards. The exact
        // position check below shows that a kinematic body ignores it.
        platform.AddForce(new Vector3(0f, 1000f, 0f), ForceMode.Impulse);

        host.RunSeconds(3f);

        Assert.Equal(new Vector3(0f, 3f, 0f), platform.Transform.Position);
        Assert.Equal(Quaternion.Identity, platform.Transform.Rotation);
        Assert.InRange(crate.Transform.Position.Y, 3.72f, 3.77f); // platform top 3.25 plus half the crate

        // let go, the platform falls with the crate on it
        platform.IsKinematic = false;
        host.RunSeconds(3f);
        // The platform is 0.5 thick, so it rests with its centre at 0.25 and its top at 0.5, which
        // puts the crate's centre at 1.0.
        Assert.InRange(platform.Transform.Position.Y, 0.22f, 0.27f);
        Assert.InRange(crate.Transform.Position.Y, 0.97f, 1.02f);
    }

    [Fact]
    public void A_kinematic_body_moved_through_its_transform_pushes_a_dynamic_one()
    {
        Rigidbody pusher = null!, crate = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt);
            pusher = PhysicsScene.BoxBody(rt, "Pusher", new Vector3(-3f, 1f, 0f), new Vector3(1f, 2f, 3f));
            pusher.IsKinematic = true;
            crate = PhysicsScene.BoxBody(rt, "Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 2f);
        });
        // Lets the crate settle first. The pusher's front face is at x = -2.5 and the crate's near
        // face at -0.5, so they don't touch yet.
        host.RunFrames(20);

        // the game slides the pusher 5 units along +X over a second, as a scripted door or lift would
        for (int frame = 1; frame <= 60; frame++)
        {
            // Placed anew before each frame, about 0.083 units at a time, so the physics sees a
            // steady slide and not one jump. Frame 60 gives x = 2.
            pusher.Transform.Position = new Vector3(-3f + 5f * frame / 60f, 1f, 0f);
            host.RunFrames(1);
        }

        Assert.InRange(pusher.Transform.Position.X, 1.999f, 2.001f);
        // The pusher ends with its front face at 2.5, so a crate still touching it has its centre
        // near 3. An untouched crate would have stayed at 0.
        Assert.True(crate.Transform.Position.X > 2.4f, $"crate at {crate.Transform.Position} was not pushed ahead of the pusher");
    }

    [Fact]
    public void Moving_a_body_through_its_transform_or_teleport_moves_the_body_and_keeps_its_velocity()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            box = PhysicsScene.BoxBody(rt, "Box", new Vector3(0f, 10f, 0f), Vector3.One);
            box.UseGravity = false;
        });
        box.Velocity = new Vector3(2f, 0f, 0f);
        host.RunFrames(30);
        Assert.InRange(box.Transform.Position.X, 0.9f, 1.1f);

        box.Transform.Position = new Vector3(50f, 10f, 0f);
        host.RunFrames(30);
        // Half a second at 2 units/s adds 1 to the new x of 50. A body that kept its old place, or
        // lost its velocity in the move, would miss this range.
        Assert.InRange(box.Transform.Position.X, 50.9f, 51.1f);
        Assert.Equal(2f, box.Velocity.X, 3);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        box.Teleport(new Vector3(-20f, 5f, 0f), turned);
        // Read before another step runs, so Teleport must move the body at once. The position can
        // be compared directly because this box's centre of mass sits at its origin.
        Assert.Equal(new Vector3(-20f, 5f, 0f), box.WorldCenterOfMass);
        host.RunFrames(30);
        // From -20 the box again gains 1 along world +X, so the quarter turn has not turned its
        // velocity with it.
        Assert.InRange(box.Transform.Position.X, -19.1f, -18.9f);
        Assert.True(Quaternion.Dot(box.Transform.Rotation, turned) > 0.9999f);
    }

    /// <summary>
    /// The expected values assume the mass of 2 set in the test. Force and Impulse are divided by
    /// it (10 / 2 = 5 over one second, 8 / 2 = 4), while Acceleration and VelocityChange ignore it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Pushes => new()
    {
        // mode, applied (every fixed step for Force/Acceleration, once for the others), velocity after one second
        { "Force", new Vector3(10f, 0f, 0f), new Vector3(5f, 0f, 0f) },        // a = F / m = 5
        { "Acceleration", new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 3f) },
        { "Impulse", new Vector3(0f, 8f, 0f), new Vector3(0f, 4f, 0f) },       // dv = J / m
        { "VelocityChange", new Vector3(-1f, 0f, 0f), new Vector3(-1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Forces_change_the_velocity_by_their_mode(string mode, Vector3 push, Vector3 expected)
    {
        Rigidbody box = null!;
        Pusher pusher = null!;
        var forceMode = Enum.Parse<ForceMode>(mode);
        using var host = PhysicsScene.Start(rt =>
        {
            box = PhysicsScene.BoxBody(rt, "Box", new Vector3(0f, 10f, 0f), Vector3.One, mass: 2f);
            box.UseGravity = false;
            box.AngularDrag = 0f;
            pusher = box.GameObject.AddComponent<Pusher>();
            pusher.Push = push;
            pusher.Mode = forceMode;
        });
        // The extra half second makes sure all 100 pushes have run, and would reveal a force that
        // went on acting after the last one.
        host.RunSeconds(1.5f); // the pusher stops after one second of fixed steps

        Assert.Equal(expected.X, box.Velocity.X, 2);
        Assert.Equal(expected.Y, box.Velocity.Y, 2);
        Assert.Equal(expected.Z, box.Velocity.Z, 2);
        Assert.True(box.AngularVelocity.Length() < 1e-3f, "a push through the centre of mass set it spinning");
    }

    [Fact]
    public void A_push_off_the_centre_of_mass_spins_the_body_and_the_point_velocities_follow()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            box = PhysicsScene.BoxBody(rt, "Box", new Vector3(0f, 10f, 0f), new Vector3(2f, 2f, 2f), mass: 6f);
            box.UseGravity = false;
            box.AngularDrag = 0f;
        });
        host.RunFrames(1);
        // a sideways impulse at the +X face: linear dv = J/m, spin about Y from r x J through the cube's inertia m s²/6
        box.AddForceAtPosition(new Vector3(0f, 0f, 6f), box.WorldCenterOfMass + new Vector3(1f, 0f, 0f), ForceMode.Impulse);

        Assert.Equal(1f, box.Velocity.Z, 3);
        Assert.Equal(-1.5f, box.AngularVelocity.Y, 2); // (r x J).y = -6, I = 6 * 4 / 6 = 4
        var tip = box.WorldCenterOfMass + new Vector3(1f, 0f, 0f);
        // The velocity of a point is v + w x r. At r = (1, 0, 0) the spin of -1.5 about Y adds 1.5
        // along Z to the linear 1, giving 2.5.
        Assert.Equal(2.5f, box.GetPointVelocity(tip).Z, 2);
        host.RunFrames(30);
        // Half a second at 1.5 rad/s turns the box about 0.75 rad, whose cosine is near 0.73.
        Assert.True(Vector3.Dot(box.Transform.Forward, Vector3.UnitZ) < 0.9f, "the body did not turn");
    }

    [Fact]
    public void Nothing_moves_while_the_time_scale_is_zero()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt);
            box = PhysicsScene.BoxBody(rt, "Box", new Vector3(0f, 5f, 0f), Vector3.One);
        });
        // Gets the box falling before the pause, so that the exact position check covers a body
        // with speed and not one at rest.
        host.RunFrames(10);
        var y = box.Transform.Position.Y;
        long steps = host.World().StepCount;

        host.Runtime.Time.TimeScale = 0f;
        host.RunFrames(120);
        Assert.Equal(steps, host.World().StepCount);
        Assert.Equal(y, box.Transform.Position.Y);

        host.Runtime.Time.TimeScale = 1f;
        host.RunFrames(10);
        Assert.True(host.World().StepCount > steps);
        Assert.True(box.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_the_same_place()
    {
        static Vector3[] Run()
        {
            var bodies = new List<Rigidbody>();
            using var host = PhysicsScene.Start(rt =>
            {
                PhysicsScene.Floor(rt);
                for (int i = 0; i < 6; i++)
                {
                    var b = PhysicsScene.BoxBody(rt, "Box" + i, new Vector3(0.3f * i, 1f + 1.2f * i, 0.2f * i), new Vector3(1f, 0.8f, 1.2f));
                    b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.1f * i, 0.05f);
                    bodies.Add(b);
                }
            });
            host.RunSeconds(2f);
            // ToArray reads the positions here, before the using declaration disposes the host on
            // return.
            return bodies.Select(b => b.Transform.Position).ToArray();
        }

        var first = Run();
        var second = Run();
        // Compared without tolerance: the simulation has to repeat exactly, not just closely.
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.Y < 2f); // the tower fell, so the comparison means something
    }

    [Fact]
    public void A_hidden_body_drops_out_and_a_shown_one_comes_back_where_its_object_is()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt);
            box = PhysicsScene.BoxBody(rt, "Box", new Vector3(0f, 5f, 0f), Vector3.One);
        });
        host.RunFrames(10);
        // The floor is in the scene too but does not add to BodyCount, so 1 means the box alone.
        Assert.Equal(1, host.World().BodyCount);

        box.GameObject.SetActive(false);
        var hiddenAt = box.Transform.Position;
        host.RunFrames(30);
        Assert.Equal(0, host.World().BodyCount);
        Assert.Equal(hiddenAt, box.Transform.Position);
        // The ray starts at y = 20 and is long enough to reach the floor, so a hit is allowed as
        // long as it isn't the hidden box.
        Assert.False(host.World().Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, 30f, out var hit) && hit.Collider.Name == "Box");

        // Moved while out of the world. Landing at x = 5 below shows that the body rejoins at its
        // object's current position, not where it was hidden.
        box.Transform.Position = new Vector3(5f, 3f, 0f);
        box.GameObject.SetActive(true);
        host.RunSeconds(2f);
        Assert.Equal(1, host.World().BodyCount);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(box.Transform.Position.X, 4.95f, 5.05f);
    }
}

/// <summary>
/// Pushes its body in each of the first 100 fixed steps (one second) for Force and Acceleration,
/// or once in the first step for Impulse and VelocityChange.
/// </summary>
internal sealed class Pusher : Component
{
    public Vector3 Push;
    public ForceMode Mode;
    private int _steps;

    protected internal override void FixedUpdate()
    {
        bool continuous = Mode is ForceMode.Force or ForceMode.Acceleration;
        // _steps is 0 in the first step, so continuous modes push in steps 0 to 99 and the others
        // in step 0 only. The object must carry a Rigidbody, or the lookup yields null and the
        // call throws.
        if (_steps < (continuous ? 100 : 1)) GetComponent<Rigidbody>()!.AddForce(Push, Mode);
        _steps++;
    }
}
