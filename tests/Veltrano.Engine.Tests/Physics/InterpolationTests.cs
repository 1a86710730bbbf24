using System.Numerics;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;

namespace Veltrano.Engine.Tests.Physics;

/// <summary>In each fixed step, writes down the pose the step's code reads from the transform and how far it is from the simulated one.</summary>
internal sealed class FixedStepProbe : Component
{
    public Rigidbody Body = null!;
    public readonly List<Vector3> Seen = new();
    public float WorstMismatch;
    public float WorstTurnMismatch;

    protected internal override void FixedUpdate()
    {
        if (Body.Body == null) return; // joins the world at the first step
        var t = Transform;
        Seen.Add(t.Position);
        var centre = t.Position + Vector3.Transform(Body.CenterOfMass, t.Rotation);
        WorstMismatch = MathF.Max(WorstMismatch, Vector3.Distance(centre, Body.WorldCenterOfMass));
        float dot = MathF.Abs(Quaternion.Dot(t.Rotation, Quaternion.Normalize(Body.Body!.Orientation.ToQ())));
        WorstTurnMismatch = MathF.Max(WorstTurnMismatch, 1f - dot);
    }
}

/// <summary>Moves its own object in a fixed step, as a checkpoint or respawn written in fixed-step code would.</summary>
internal sealed class FixedStepMover : Component
{
    public Vector3? MoveTo;
    /// <summary>Steps run before the one that started from the new spot.</summary>
    public long MovedAtStep;

    protected internal override void FixedUpdate()
    {
        if (MoveTo is not { } target) return;
        Transform.Position = target;
        MoveTo = null;
        MovedAtStep = ((PhysicsWorld)Runtime.Physics!).StepCount;
    }
}

public class InterpolationTests
{
    private const float Speed = 10f;

    /// <summary>A weightless box sliding along +X at <see cref="Speed"/> with no drag, on a host with the given frame length.</summary>
    private static (HeadlessHost host, Rigidbody body, FixedStepProbe probe) Slider(float frameSeconds, bool interpolate,
        Vector3? centerOfMass = null, Vector3? spin = null)
    {
        Rigidbody body = null!;
        FixedStepProbe probe = null!;
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        host.Runtime.Scenes.Register("T", rt =>
        {
            PhysicsWorld.AttachTo(rt);
            body = PhysicsScene.BoxBody(rt, "Slider", new Vector3(0f, 5f, 0f), Vector3.One, mass: 5f);
            body.UseGravity = false;
            body.Drag = 0f;
            body.AngularDrag = 0f;
            if (centerOfMass is { } com) body.CenterOfMass = com;
            body.Velocity = new Vector3(Speed, 0f, 0f);
            if (spin is { } w) body.AngularVelocity = w;
            body.Interpolate = interpolate;
            probe = body.GameObject.AddComponent<FixedStepProbe>();
            probe.Body = body;
        });
        host.Start("T");
        host.World().Sync(); // in the world from the first frame on
        return (host, body, probe);
    }

    /// <summary>The X the renderer would draw after each of <paramref name="frames"/> frames.</summary>
    private static float[] DrawnX(HeadlessHost host, Rigidbody body, int frames)
    {
        var xs = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            host.RunFrames(1);
            xs[i] = body.Transform.Position.X;
        }
        return xs;
    }

    private static (float min, float max) StepRange(float[] xs, int from)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = from + 1; i < xs.Length; i++)
        {
            float d = xs[i] - xs[i - 1];
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 75f)]
    public void An_interpolated_body_is_drawn_advancing_evenly_where_a_plain_one_judders(float frameSeconds)
    {
        var (smoothHost, smooth, _) = Slider(frameSeconds, interpolate: true);
        var (plainHost, plain, _) = Slider(frameSeconds, interpolate: false);
        using var h1 = smoothHost;
        using var h2 = plainHost;

        var smoothX = DrawnX(smoothHost, smooth, 240);
        var plainX = DrawnX(plainHost, plain, 240);

        float perFrame = Speed * frameSeconds;
        var (sMin, sMax) = StepRange(smoothX, 5);
        Assert.True(sMin > perFrame - 0.002f && sMax < perFrame + 0.002f,
            $"interpolated steps per frame {sMin}..{sMax}, wanted about {perFrame}");
        // without it the drawn pose moves in whole physics steps: some frames 0 or 1 step, others 1 or 2
        var (pMin, pMax) = StepRange(plainX, 5);
        Assert.True(pMax - pMin > 0.09f, $"plain steps per frame {pMin}..{pMax} were even");

        // both cover the same ground; the drawn pose trails the simulation by less than one step
        float behind = plain.WorldCenterOfMass.X - smoothX[^1];
        Assert.InRange(behind, 0f, Speed * smoothHost.Runtime.Time.FixedDeltaTime + 1e-3f);
        Assert.Equal(plain.WorldCenterOfMass, smooth.WorldCenterOfMass);
    }

    [Fact]
    public void The_drawn_pose_lies_between_the_last_two_steps_at_the_leftover_fraction()
    {
        var (host, body, probe) = Slider(1f / 144f, interpolate: true);
        using var _ = host;
        var world = host.World();
        float dt = host.Runtime.Time.FixedDeltaTime;
        host.RunFrames(3);

        // frame lengths that are no multiple of the step: 1/144, 1/90, 1/60, 1/50.3 in turn
        float[] lengths = { 1f / 144f, 1f / 90f, 1f / 60f, 1f / 50.3f };
        Vector3 previous = default, latest = body.WorldCenterOfMass;
        int checkedFrames = 0;
        for (int i = 0; i < 200; i++)
        {
            long stepsBefore = world.StepCount;
            host.Runtime.Frame(lengths[i % lengths.Length]);
            if (world.StepCount > stepsBefore)
            {
                previous = probe.Seen[^1]; // the last step's code saw the pose after the step before it
                latest = body.WorldCenterOfMass;
            }
            if (i < 2) continue;
            float f = host.Runtime.Time.FixedInterpolation;
            Assert.InRange(f, 0f, 1f);
            var drawn = body.Transform.Position;
            var expected = Vector3.Lerp(previous, latest, f);
            Assert.True(Vector3.Distance(drawn, expected) < 1e-4f, $"frame {i}: drawn {drawn}, expected {expected}");
            Assert.InRange(drawn.X, previous.X - 1e-4f, latest.X + 1e-4f);
            Assert.InRange(latest.X - previous.X, Speed * dt * 0.999f, Speed * dt * 1.001f);
            checkedFrames++;
        }
        Assert.Equal(198, checkedFrames);
    }

    [Fact]
    public void The_interpolation_fraction_is_the_time_left_over_after_the_frames_steps()
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 144f);
        host.Runtime.Scenes.Register("T", _ => { });
        host.Start("T");
        double t = 0;
        float dt = host.Runtime.Time.FixedDeltaTime;
        for (int i = 0; i < 300; i++)
        {
            host.RunFrames(1);
            t += 1.0 / 144.0;
            double leftover = t / dt - Math.Floor(t / dt);
            // the accumulator is a float: allow for its rounding, and on a step boundary for it landing
            // just short of the step (1, the latest step's pose) instead of on it (0, with one step more)
            double off = Math.Abs(host.Runtime.Time.FixedInterpolation - leftover);
            Assert.True(Math.Min(off, 1.0 - off) < 2e-3,
                $"frame {i}: fraction {host.Runtime.Time.FixedInterpolation}, leftover {leftover}");
        }

        // a frame far longer than the allowed catch-up drops the rest: nothing left to blend towards
        host.Runtime.Frame(0.09f);
        Assert.Equal(0f, host.Runtime.Time.FixedInterpolation);
    }

    [Fact]
    public void Fixed_step_code_and_the_simulation_see_the_true_pose_of_a_spinning_interpolated_body()
    {
        var com = new Vector3(0.2f, -0.3f, 0.5f);
        var spin = new Vector3(0.5f, 3f, 1f);
        var (smoothHost, smooth, probe) = Slider(1f / 144f, interpolate: true, centerOfMass: com, spin: spin);
        var (plainHost, plain, _) = Slider(1f / 144f, interpolate: false, centerOfMass: com, spin: spin);
        using var h1 = smoothHost;
        using var h2 = plainHost;

        bool drawnAwayFromSimulation = false;
        for (int i = 0; i < 300; i++)
        {
            smoothHost.RunFrames(1);
            plainHost.RunFrames(1);
            var drawnCentre = smooth.Transform.Position + Vector3.Transform(com, smooth.Transform.Rotation);
            drawnAwayFromSimulation |= Vector3.Distance(drawnCentre, smooth.WorldCenterOfMass) > 0.01f;
        }

        Assert.True(drawnAwayFromSimulation, "the drawn pose never differed from the simulated one: nothing was blended");
        Assert.True(probe.Seen.Count > 200, $"only {probe.Seen.Count} fixed steps ran");
        Assert.True(probe.WorstMismatch < 1e-4f, $"fixed-step code saw a pose {probe.WorstMismatch} m off the body");
        Assert.True(probe.WorstTurnMismatch < 1e-6f, $"fixed-step code saw a rotation off by {probe.WorstTurnMismatch}");
        // the simulation itself never noticed: same path as the body drawn without blending
        Assert.Equal(plain.WorldCenterOfMass, smooth.WorldCenterOfMass);
        Assert.Equal(plain.Body!.Orientation.ToQ(), smooth.Body!.Orientation.ToQ());
        Assert.Equal(plain.AngularVelocity, smooth.AngularVelocity);
    }

    [Fact]
    public void A_body_rebuilt_between_frames_is_rebuilt_at_its_simulated_pose()
    {
        var (smoothHost, smooth, _) = Slider(1f / 144f, interpolate: true);
        var (plainHost, plain, _) = Slider(1f / 144f, interpolate: false);
        using var h1 = smoothHost;
        using var h2 = plainHost;
        smoothHost.RunFrames(20);
        plainHost.RunFrames(20);
        Assert.True(smoothHost.Runtime.Time.FixedInterpolation is > 0.05f and < 0.95f);

        // game code loads the car (its shape is laid out again) and casts a ray at once, which settles the change
        foreach (var (host, body) in new[] { (smoothHost, smooth), (plainHost, plain) })
        {
            body.Mass = 8f;
            body.GameObject.GetComponent<BoxCollider>()!.Size = new Vector3(1.2f, 1f, 1f);
            host.World().Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, 1f, out _);
        }
        Assert.Equal(plain.WorldCenterOfMass, smooth.WorldCenterOfMass);

        for (int i = 0; i < 30; i++)
        {
            smoothHost.RunFrames(1);
            plainHost.RunFrames(1);
        }
        Assert.Equal(plain.WorldCenterOfMass, smooth.WorldCenterOfMass);
        Assert.True(plain.WorldCenterOfMass.X - smooth.Transform.Position.X is >= 0f and < Speed * 0.01f + 1e-3f);
    }

    [Fact]
    public void A_tumbling_crate_lands_the_same_way_with_or_without_interpolation()
    {
        static (HeadlessHost host, Rigidbody crate) Drop(bool interpolate)
        {
            Rigidbody crate = null!;
            var host = new HeadlessHost(frameSeconds: 1f / 60f);
            host.Runtime.Scenes.Register("T", rt =>
            {
                PhysicsWorld.AttachTo(rt);
                PhysicsScene.Floor(rt);
                crate = PhysicsScene.BoxBody(rt, "Crate", new Vector3(0f, 3f, 0f), new Vector3(1f, 0.6f, 2f), mass: 30f);
                crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.7f, 0.3f);
                crate.Velocity = new Vector3(2f, 0f, 1f);
                crate.AngularVelocity = new Vector3(1f, 2f, -1f);
                crate.Interpolate = interpolate;
            });
            host.Start("T");
            return (host, crate);
        }

        var (smoothHost, smooth) = Drop(true);
        var (plainHost, plain) = Drop(false);
        using var h1 = smoothHost;
        using var h2 = plainHost;
        for (int i = 0; i < 180; i++)
        {
            // uneven frames, as a window gives them
            float frame = i % 3 == 0 ? 1f / 45f : 1f / 70f;
            smoothHost.Runtime.Frame(frame);
            plainHost.Runtime.Frame(frame);
            Assert.Equal(plain.WorldCenterOfMass, smooth.WorldCenterOfMass);
        }
        Assert.Equal(plain.Body!.Orientation.ToQ(), smooth.Body!.Orientation.ToQ());
        Assert.True(plain.Transform.Position.Y < 1f, $"the crate did not land: {plain.Transform.Position}");
    }

    [Fact]
    public void A_plain_body_is_drawn_exactly_at_its_simulated_pose_every_frame()
    {
        var com = new Vector3(0f, -0.3f, 0.4f);
        var (host, body, probe) = Slider(1f / 144f, interpolate: false, centerOfMass: com, spin: new Vector3(0f, 2f, 0f));
        using var _ = host;
        var rt = host.Runtime;
        for (int i = 0; i < 200; i++)
        {
            rt.Frame(i % 2 == 0 ? 1f / 144f : 1f / 60f);
            var jb = body.Body!;
            var rotation = Quaternion.Normalize(jb.Orientation.ToQ());
            // exactly what the step wrote: no blend, no second write
            Assert.Equal(jb.Position.ToV() - Vector3.Transform(body.CenterOfMass, rotation), body.Transform.Position);
            Assert.Equal(Quaternion.Normalize(rotation), body.Transform.Rotation); // the transform normalises again
        }
        Assert.True(probe.WorstMismatch < 1e-4f);
    }

    [Fact]
    public void A_transform_moved_by_the_game_jumps_there_exactly_with_no_blend_from_the_old_place()
    {
        var (host, body, _) = Slider(1f / 144f, interpolate: true);
        using var _h = host;
        var rt = host.Runtime;
        host.RunFrames(30);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);

        // first a move just before a frame with no step (little time left over): the spot stands as given
        Assert.True(host.RunUntil(() => rt.Time.FixedInterpolation < 0.25f, 20), "no frame with little time left over");
        var spot = new Vector3(100f, 7f, -20f);
        body.Transform.Position = spot;
        body.Transform.Rotation = turned;
        long steps = host.World().StepCount;
        host.RunFrames(1);
        Assert.Equal(steps, host.World().StepCount);
        Assert.Equal(spot, body.Transform.Position);
        Assert.Equal(turned, body.Transform.Rotation);

        // from here on the body moves on from the spot at its own speed, drawn only ahead of it
        AssertMovesOnFrom(host, body, spot, turned, steps);

        // then a move just before a frame that steps
        Assert.True(host.RunUntil(() => rt.Time.FixedInterpolation > 0.5f, 20), "no frame with much time left over");
        spot = new Vector3(-50f, 2f, 30f);
        body.Transform.Position = spot;
        body.Transform.Rotation = Quaternion.Identity;
        steps = host.World().StepCount;
        AssertMovesOnFrom(host, body, spot, Quaternion.Identity, steps);
        // the simulation went on from the spot, too
        float travelled = Speed * rt.Time.FixedDeltaTime * (host.World().StepCount - steps);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, spot + new Vector3(travelled, 0f, 0f)) < 1e-3f, $"body at {body.WorldCenterOfMass}");
    }

    [Fact]
    public void A_teleport_jumps_exactly_with_no_blend_from_the_old_place()
    {
        var (host, body, _) = Slider(1f / 144f, interpolate: true);
        using var _h = host;
        var rt = host.Runtime;
        host.RunFrames(30);

        var spot = new Vector3(0f, 40f, 250f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        long steps = host.World().StepCount;
        body.Teleport(spot, turned);
        Assert.Equal(spot, body.Transform.Position);
        Assert.Equal(spot, body.WorldCenterOfMass);
        AssertMovesOnFrom(host, body, spot, turned, steps);

        // from fixed-step code, too (a respawn written in a fixed step)
        var mover = body.GameObject.AddComponent<FixedStepMover>();
        spot = new Vector3(-300f, 1f, 0f);
        mover.MoveTo = spot;
        Assert.True(host.RunUntil(() => mover.MoveTo == null, 10));
        AssertDrawnFrom(host, body, spot, turned, mover.MovedAtStep, float.NegativeInfinity);
        AssertMovesOnFrom(host, body, spot, turned, mover.MovedAtStep);
    }

    /// <summary>
    /// Over the next frames the drawn pose starts at <paramref name="spot"/> and travels +X at the body's
    /// speed: never anywhere between the old place and the new one, never turned back to the old heading.
    /// </summary>
    private static void AssertMovesOnFrom(HeadlessHost host, Rigidbody body, Vector3 spot, Quaternion rotation, long movedAtStep)
    {
        float lastX = float.NegativeInfinity;
        float perFrame = Speed * host.FrameSeconds;
        for (int i = 0; i < 40; i++)
        {
            host.RunFrames(1);
            float x = AssertDrawnFrom(host, body, spot, rotation, movedAtStep, lastX);
            // once it has two steps from the new spot to blend between, it glides again
            if (i >= 1) Assert.InRange(x - lastX, perFrame - 0.002f, perFrame + 0.002f);
            lastX = x;
        }
        Assert.True(lastX > spot.X + 1f, $"the body stood still at {lastX}");
    }

    /// <summary>One frame's drawn pose: on the line ahead of the spot, no farther than the steps since, not behind the last frame's.</summary>
    private static float AssertDrawnFrom(HeadlessHost host, Rigidbody body, Vector3 spot, Quaternion rotation, long movedAtStep, float lastX)
    {
        var p = body.Transform.Position;
        float maxTravel = Speed * host.Runtime.Time.FixedDeltaTime * (host.World().StepCount - movedAtStep) + 1e-3f;
        Assert.InRange(p.X, spot.X - 1e-4f, spot.X + maxTravel);
        Assert.True(p.X >= lastX - 1e-5f, $"drawn pose went back from {lastX} to {p.X}");
        Assert.InRange(Vector3.Distance(new Vector3(spot.X, p.Y, p.Z), spot), 0f, 1e-4f);
        Assert.True(1f - MathF.Abs(Quaternion.Dot(body.Transform.Rotation, rotation)) < 1e-6f, "the heading was blended");
        return p.X;
    }

    [Fact]
    public void A_paused_game_holds_the_drawn_pose_and_picks_up_smoothly()
    {
        var (host, body, _) = Slider(1f / 144f, interpolate: true);
        using var _h = host;
        var rt = host.Runtime;
        host.RunFrames(57);
        var before = body.Transform.Position;
        float fraction = rt.Time.FixedInterpolation;
        Assert.InRange(fraction, 0.01f, 0.99f); // mid-blend, so holding it means something

        rt.Time.TimeScale = 0f;
        for (int i = 0; i < 50; i++)
        {
            host.RunFrames(1);
            Assert.Equal(before, body.Transform.Position);
            Assert.Equal(fraction, rt.Time.FixedInterpolation);
        }

        rt.Time.TimeScale = 1f;
        var xs = DrawnX(host, body, 20);
        float perFrame = Speed / 144f;
        Assert.InRange(xs[0] - before.X, perFrame - 0.002f, perFrame + 0.002f);
        var (min, max) = StepRange(xs, 0);
        Assert.True(min > perFrame - 0.002f && max < perFrame + 0.002f, $"after the pause: {min}..{max} a frame");
    }

    [Fact]
    public void A_spinning_interpolated_body_turns_evenly_from_frame_to_frame()
    {
        static float[] TurnPerFrame(bool interpolate)
        {
            var (host, body, _) = Slider(1f / 144f, interpolate, spin: new Vector3(0f, 4f, 0f));
            using var _h = host;
            host.RunFrames(5);
            var turns = new float[120];
            var last = body.Transform.Rotation;
            for (int i = 0; i < turns.Length; i++)
            {
                host.RunFrames(1);
                var now = body.Transform.Rotation;
                turns[i] = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(last, now)), 0f, 1f));
                last = now;
            }
            return turns;
        }

        float perFrame = 4f / 144f;
        var smooth = TurnPerFrame(true);
        Assert.All(smooth, a => Assert.InRange(a, perFrame - 0.002f, perFrame + 0.002f));
        var plain = TurnPerFrame(false);
        Assert.Contains(plain, a => a < 0.001f); // frames without a step
        Assert.Contains(plain, a => a > 0.039f); // frames with one 0.04 rad step
    }

    [Fact]
    public void A_crate_that_comes_to_rest_sleeps_where_it_would_without_interpolation()
    {
        static (HeadlessHost host, Rigidbody crate) Drop(bool interpolate)
        {
            Rigidbody crate = null!;
            var host = PhysicsScene.Start(rt =>
            {
                PhysicsScene.Floor(rt);
                crate = PhysicsScene.BoxBody(rt, "Crate", new Vector3(0f, 1.5f, 0f), Vector3.One, mass: 10f);
                crate.Velocity = new Vector3(1f, 0f, 0f);
                crate.Interpolate = interpolate;
            });
            host.FrameSeconds = 1f / 144f;
            return (host, crate);
        }

        var (smoothHost, smooth) = Drop(true);
        var (plainHost, plain) = Drop(false);
        using var h1 = smoothHost;
        using var h2 = plainHost;
        Assert.True(plainHost.RunUntil(() => plain.IsSleeping, 144 * 10), "the crate never fell asleep");
        Assert.True(smoothHost.RunUntil(() => smooth.IsSleeping, 144 * 10), "the interpolated crate never fell asleep");
        Assert.Equal(plainHost.World().StepCount, smoothHost.World().StepCount);
        for (int i = 0; i < 30; i++)
        {
            smoothHost.RunFrames(1);
            plainHost.RunFrames(1);
            Assert.Equal(plain.Transform.Position, smooth.Transform.Position);
            Assert.Equal(plain.Transform.Rotation, smooth.Transform.Rotation);
        }
    }

    [Fact]
    public void Kinematic_and_switched_off_bodies_are_left_where_the_game_put_them()
    {
        Rigidbody crate = null!, lift = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            crate = PhysicsScene.BoxBody(rt, "Crate", new Vector3(0f, 5f, 0f), Vector3.One);
            crate.UseGravity = false;
            crate.Velocity = new Vector3(Speed, 0f, 0f);
            crate.Interpolate = true;
            lift = PhysicsScene.BoxBody(rt, "Lift", new Vector3(5f, 1f, 0f), Vector3.One);
            lift.IsKinematic = true;
            lift.Interpolate = true;
        });
        host.FrameSeconds = 1f / 144f;

        // the game moves the kinematic lift each frame: it is drawn exactly where it was put
        for (int i = 1; i <= 150; i++)
        {
            var put = new Vector3(5f, 1f + i * 0.01f, 0f);
            lift.Transform.Position = put;
            host.RunFrames(1);
            Assert.Equal(put, lift.Transform.Position);
        }

        // a body switched off while drawn mid-blend leaves the world and is not written again
        Assert.True(host.RunUntil(() => host.Runtime.Time.FixedInterpolation is > 0.2f and < 0.8f, 10));
        crate.Enabled = false;
        host.RunFrames(1);
        Assert.Equal(1, host.World().BodyCount);
        var left = crate.Transform.Position;
        host.RunFrames(20);
        Assert.Equal(left, crate.Transform.Position);

        // switched on again it carries on from there, starting its blending afresh
        crate.Enabled = true;
        host.RunFrames(20);
        Assert.Equal(2, host.World().BodyCount);
        Assert.InRange(crate.Transform.Position.X, left.X, left.X + Speed * 21f / 144f + 0.02f);
    }
}
