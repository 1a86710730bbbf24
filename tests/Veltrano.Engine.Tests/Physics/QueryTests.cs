/*
 * Checks that rays, swept spheres and box overlaps against the physics world find the right
 * colliders, at the right distance, as the scene changes. Each test starts its own headless host
 * through PhysicsScene, queries the world directly and disposes the host at the end. Several tests
 * share the row of colliders built by Lane, so their expected numbers are face positions on that
 * row: centre minus half the box size. The others build a scene around one concern, such as nested
 * parents or a rotated box. Whether frames run between a change and the next query matters,
 * because some changes are expected to show at once.
 */
using System.Numerics;
using Veltrano.Engine.Physics;

namespace Veltrano.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +X from the origin: a trigger at 3, a car body at 6 (with a second collider at 7), a wall at 10.</summary>
    private static (Hosting.HeadlessHost host, Rigidbody car) Lane()
    {
        // Assigned inside the build callback, which has run by the time Start returns, so callers
        // get a real body.
        Rigidbody car = null!;
        var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.StaticBox(rt, "Checkpoint", new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 4f), trigger: true);
            car = PhysicsScene.BoxBody(rt, "Car", new Vector3(6f, 0f, 0f), Vector3.One);
            // Kinematic, so gravity doesn't pull the car off the line while the distances are
            // being measured.
            car.IsKinematic = true;
            // Parented to the car but placed in world space, so it spans x 6.5 to 7.5. It has no
            // Rigidbody of its own and counts as part of the car's body.
            PhysicsScene.StaticBox(rt, "Bumper", new Vector3(7f, 0f, 0f), Vector3.One, parent: car.GameObject);
            PhysicsScene.StaticBox(rt, "Wall", new Vector3(10f, 0f, 0f), new Vector3(1f, 4f, 4f));
        });
        return (host, car);
    }

    /// <summary>
    /// The near faces lie at 2.5, 5.5, 6.5 and 9.5. Ignoring the car drops its whole body, bumper
    /// included, so the wall is next; the filter rejects only the collider named "Car", which
    /// leaves the bumper.
    /// </summary>
    [Theory]
    [InlineData("plain", "Car", 5.5f)]
    [InlineData("ignore car", "Wall", 9.5f)]
    [InlineData("with triggers", "Checkpoint", 2.5f)]
    [InlineData("filter out car", "Bumper", 6.5f)]
    public void A_ray_hits_the_nearest_collider_it_is_allowed_to(string options, string expected, float distance)
    {
        var (host, car) = Lane();
        // A tuple deconstruction can't be a using declaration, so the host gets a second name to
        // be disposed at the end of the test.
        using var _h = host;
        var world = host.World();
        Func<Collider, bool>? filter = options == "filter out car" ? c => c.Name != "Car" : null;
        // The direction has length 2 on purpose: the expected distances are in world units, so
        // they hold only if its length doesn't scale the result.
        bool found = world.Raycast(Vector3.Zero, new Vector3(2f, 0f, 0f), 100f, out var hit, filter,
            ignore: options == "ignore car" ? car : null, includeTriggers: options == "with triggers");

        Assert.True(found);
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(distance, 0f, 0f), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        // The bumper reports the car as its body although the Rigidbody sits on its parent; the
        // wall and the checkpoint have none.
        Assert.Equal(expected is "Car" or "Bumper" ? car : null, hit.Rigidbody);
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_passes_out_of_a_collider_it_starts_in()
    {
        var (host, _) = Lane();
        using var _h = host;
        var world = host.World();

        // The car's face is at 5.5, so lengths of 5.4 and 5.6 fall just short of it and just past
        // it.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 5.4f, out _));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 5.6f, out _));
        Assert.False(world.Raycast(Vector3.Zero, -Vector3.UnitX, 100f, out _));
        // A zero direction must give a plain miss, even with colliders on the row.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, 100f, out _));

        // from inside the wall: the wall is not hit, and nothing lies beyond it
        Assert.False(world.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitX, 100f, out _));
        // from inside the car it passes out of the car and meets the car's bumper
        Assert.True(world.Raycast(new Vector3(6f, 0f, 0f), Vector3.UnitX, 100f, out var hit));
        Assert.Equal("Bumper", hit.Collider.Name);
    }

    [Fact]
    public void Rays_follow_moved_hidden_and_destroyed_colliders()
    {
        var (host, car) = Lane();
        using var _h = host;
        var world = host.World();

        // No frame runs before the ray, so a teleport must show in queries at once. The bumper has
        // to go along: left at 6.5, it would be hit before the wall.
        car.Teleport(new Vector3(6f, 20f, 0f), Quaternion.Identity);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out var hit));
        Assert.Equal("Wall", hit.Collider.Name);

        var wall = host.Find("Wall");
        wall.Transform.Position = new Vector3(20f, 0f, 0f);
        // The wall is moved through its transform, not a body, and a frame runs before the ray
        // looks for its face at 20 - 0.5 = 19.5.
        host.RunFrames(1);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out hit));
        Assert.Equal(19.5f, hit.Distance, 3);

        // Hiding, showing and destroying are each followed by a ray with no frame between, so they
        // must take effect immediately.
        wall.SetActive(false);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _));
        wall.SetActive(true);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _));

        host.Runtime.Destroy(wall);
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out _));
    }

    /// <summary>
    /// Ways to move the wall, directly or through an ancestor. Public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum WallChange { Itself, Parent, GrandparentTurned, ReParented, ParentReParented, ParentScaled, AfterAPauseFullOfMoves, HiddenParentMovedThenShown }

    /// <summary>
    /// A static wall three levels down a block (Block, Row, Wall, with the wall 10 m east) changes the way
    /// level geometry can: the next step's rays find it where its object now is, whichever of its parents moved.
    /// </summary>
    [Theory]
    [InlineData(WallChange.Itself, 0f, 1f, 19.5f)]
    [InlineData(WallChange.Parent, 0f, 1f, 14.5f)]
    [InlineData(WallChange.GrandparentTurned, 0f, -1f, 9.5f)]
    [InlineData(WallChange.ReParented, 30f, 1f, 9.5f)]
    [InlineData(WallChange.ParentReParented, 30f, 1f, 9.5f)]
    [InlineData(WallChange.ParentScaled, 0f, 1f, 19f)]
    [InlineData(WallChange.AfterAPauseFullOfMoves, 0f, 1f, 19.5f)]
    [InlineData(WallChange.HiddenParentMovedThenShown, 0f, 1f, 14.5f)]
    public void A_static_wall_is_found_where_it_now_is_whichever_parent_moved(WallChange change, float rayZ, float rayX, float distance)
    {
        GameObject block = null!, row = null!, wall = null!, other = null!;
        var crowd = new List<GameObject>();
        using var host = PhysicsScene.Start(rt =>
        {
            block = rt.CreateObject("Block");
            row = rt.CreateObject("Row", block);
            wall = PhysicsScene.StaticBox(rt, "Wall", new Vector3(10f, 0f, 0f), new Vector3(1f, 4f, 4f), parent: row).GameObject;
            other = rt.CreateObject("Other");
            other.Transform.Position = new Vector3(0f, 0f, 30f);
            // Only this case adds the crates. They stand at x = -50 and beyond, behind the rays
            // cast along +X, so they add pending moves without blocking the wall.
            if (change == WallChange.AfterAPauseFullOfMoves)
                for (int i = 0; i < 1500; i++)
                    crowd.Add(PhysicsScene.StaticBox(rt, "Crate", new Vector3(-50f - i, 0f, 0f), Vector3.One).GameObject);
        });
        var world = host.World();
        // Lets the wall be registered at its first place and proves it with a ray, so that a later
        // hit shows the change was noticed and not just a first registration.
        host.RunFrames(2);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out var before));
        Assert.Equal(9.5f, before.Distance, 3);

        switch (change)
        {
            case WallChange.Itself: wall.Transform.Position = new Vector3(20f, 0f, 0f); break;
            // The wall keeps its local offset of 10, so it lands at 15 with its face at 14.5.
            case WallChange.Parent: row.Transform.Position = new Vector3(5f, 0f, 0f); break;
            // Half a turn about Y carries the wall from x = 10 to x = -10, which is why this case
            // casts along -X.
            case WallChange.GrandparentTurned: block.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); break;
            // Without keeping the world position, the local offset of 10 is applied under Other at
            // z = 30, so the wall ends at (10, 0, 30) and the ray starts at z = 30.
            case WallChange.ReParented: wall.SetParent(other, keepWorldPosition: false); break;
            case WallChange.ParentReParented: row.SetParent(other, keepWorldPosition: false); break;
            // Scaling stretches both offset and box: the centre moves to 20 and the half width
            // grows to 1, giving 19 and not 19.5.
            case WallChange.ParentScaled: row.Transform.LocalScale = new Vector3(2f, 1f, 1f); break;
            case WallChange.AfterAPauseFullOfMoves:
                // With time stopped, 1501 moves pile up over five frames; none may be lost when
                // time runs again.
                host.Runtime.Time.TimeScale = 0f;
                foreach (var crate in crowd) crate.Transform.Position += new Vector3(0f, 0f, 100f);
                wall.Transform.Position = new Vector3(20f, 0f, 0f);
                host.RunFrames(5);
                host.Runtime.Time.TimeScale = 1f;
                break;
            case WallChange.HiddenParentMovedThenShown:
                // The parent moves while the wall is inactive, so the new place must be picked up
                // when the block is shown again.
                block.SetActive(false);
                host.RunFrames(1);
                row.Transform.Position = new Vector3(5f, 0f, 0f);
                host.RunFrames(1);
                block.SetActive(true);
                break;
        }
        host.RunFrames(2);
        var origin = new Vector3(0f, 0f, rayZ);
        Assert.True(world.Raycast(origin, new Vector3(rayX, 0f, 0f), 100f, out var hit), $"no wall along {rayX} from {origin}");
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        // and nothing is left where it stood
        bool leftTheLine = change is WallChange.ReParented or WallChange.ParentReParented or WallChange.GrandparentTurned;
        // If the wall left the +X line, the full 100 must be clear. Otherwise the ray ends 1 short
        // of the new face, for example at 13.5 for a face at 14.5, which still covers the old face
        // at 9.5.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, leftTheLine ? 100f : distance - 1f, out _), "a wall is left where it stood");
        // The first crate went from z = 0 to z = 100, so a ray from z = 90 meets its face after
        // 9.5, within the length of 20.
        if (change == WallChange.AfterAPauseFullOfMoves)
            Assert.True(world.Raycast(new Vector3(-50f, 0f, 90f), Vector3.UnitZ, 20f, out var crateHit) && crateHit.Collider.Name == "Crate");
    }

    [Fact]
    public void Colliders_added_or_re_parented_while_running_join_the_body_above_them()
    {
        Rigidbody truck = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            truck = PhysicsScene.BoxBody(rt, "Truck", new Vector3(0f, 0f, 0f), Vector3.One);
            // Without gravity the truck keeps its height, so only the velocity set below moves it.
            truck.UseGravity = false;
            PhysicsScene.StaticBox(rt, "Crate", new Vector3(0f, 3f, 0f), Vector3.One);
        });
        var world = host.World();
        var crate = host.Find("Crate").GetComponent<BoxCollider>()!;
        Assert.Null(crate.AttachedRigidbody);

        // Parenting alone must hand the crate to the truck's body; no component is added or
        // removed.
        crate.GameObject.SetParent(truck.GameObject);
        truck.Velocity = new Vector3(4f, 0f, 0f);
        host.RunFrames(30);
        Assert.Same(truck, crate.AttachedRigidbody);
        // The crate rides above the truck, so a ray from above meets it first. Its half width of
        // 0.5 leaves room for small errors in the distance travelled.
        Assert.True(world.Raycast(new Vector3(2f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal("Crate", hit.Collider.Name); // carried half a second at 4 units/s

        var flag = host.Runtime.CreateObject("Flag", truck.GameObject);
        flag.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        flag.AddComponent<SphereCollider>().Radius = 0.5f;
        // Cast without running a frame, so a collider added to a live body must be found at once.
        // The origin follows the truck, which has moved since the start.
        Assert.True(world.Raycast(truck.Transform.Position + new Vector3(0f, 10f, 3f), -Vector3.UnitY, 20f, out hit));
        Assert.Equal("Flag", hit.Collider.Name);
        Assert.Same(truck, hit.Rigidbody);

        crate.GameObject.SetParent(null);
        // Read after the release, then compared exactly 30 frames later: a crate still tied to the
        // moving truck would be carried on.
        var left = crate.Transform.Position;
        host.RunFrames(30);
        Assert.Null(crate.AttachedRigidbody);
        Assert.Equal(left, crate.Transform.Position);
        Assert.True(world.Raycast(left + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out hit));
        Assert.Equal("Crate", hit.Collider.Name);
    }

    [Fact]
    public void A_rotated_box_is_hit_on_its_slanted_face()
    {
        using var host = PhysicsScene.Start(rt =>
        {
            // Turned 45 degrees, the box points an edge at the ray, half a diagonal (1.414) before
            // its centre, so the hit comes at about 8.586.
            var box = PhysicsScene.StaticBox(rt, "Diamond", new Vector3(0f, 0f, 10f), new Vector3(2f, 2f, 2f));
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        });
        Assert.True(host.World().Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        // The distance alone would also fit an upright box drawn around the diamond, whose normal
        // would be straight along -Z. A real slanted face has X and Z parts of about 0.707 each.
        Assert.True(hit.Normal.Z < -0.7f && MathF.Abs(hit.Normal.X) > 0.7f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Overlap_box_lists_what_it_touches()
    {
        var (host, car) = Lane();
        using var _h = host;
        var found = new List<Collider>();

        // The second argument is half extents: the query spans x 6.3 to 6.7 and straddles the line
        // at 6.5 where car and bumper meet.
        int n = host.World().OverlapBox(new Vector3(6.5f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), Quaternion.Identity, found);
        Assert.Equal(2, n);
        // Sorted before comparing, so the test doesn't depend on the order in which colliders are
        // reported.
        Assert.Equal(new[] { "Bumper", "Car" }, found.Select(c => c.Name).OrderBy(s => s, StringComparer.Ordinal));

        Assert.Equal(0, host.World().OverlapBox(new Vector3(6.5f, 0f, 0f), new Vector3(0.2f), Quaternion.Identity, found, ignore: car));
        // The list still held two colliders from the call before, so this shows that a query
        // clears it first.
        Assert.Empty(found);

        Assert.Equal(0, host.World().OverlapBox(new Vector3(3f, 0f, 0f), new Vector3(0.2f), Quaternion.Identity, found));
        Assert.Equal(1, host.World().OverlapBox(new Vector3(3f, 0f, 0f), new Vector3(0.2f), Quaternion.Identity, found, includeTriggers: true));
        Assert.Equal("Checkpoint", found[0].Name);

        // a box turned 45 degrees reaches further along its diagonal
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The bumper ends at 7.5. Upright, the query reaches down to 8.3 - 0.75 = 7.55 and misses;
        // turned, it reaches 8.3 - 1.06 = 7.24 and touches. On the other side it stops at 9.36,
        // short of the wall at 9.5.
        Assert.Equal(0, host.World().OverlapBox(new Vector3(8.3f, 0f, 0f), new Vector3(0.75f, 0.2f, 0.75f), Quaternion.Identity, found));
        Assert.Equal(1, host.World().OverlapBox(new Vector3(8.3f, 0f, 0f), new Vector3(0.75f, 0.2f, 0.75f), turned, found));
    }

    [Theory]
    // a sphere of radius 0.5 touches one 0.5 sooner than the ray of its centre would
    [InlineData("plain", 0.5f, 0f, "Car", 5.0f)]
    [InlineData("ignore car", 0.5f, 0f, "Wall", 9.0f)]
    [InlineData("with triggers", 0.5f, 0f, "Checkpoint", 2.0f)]
    [InlineData("filter out car", 0.5f, 0f, "Bumper", 6.0f)]
    // 0.9 beside the car's axis: a ray of the centre passes over the car (half size 0.5), the sphere meets its
    // top edge 0.3 before the face (0.4 above the edge, so 0.3 ahead of it on a radius of 0.5)
    [InlineData("plain", 0.5f, 0.9f, "Car", 5.2f)]
    // 2.3 beside: the car and its bumper are passed, the wall (half size 2) is met on its top edge
    [InlineData("plain", 0.5f, 2.3f, "Wall", 9.1f)]
    public void A_sphere_meets_the_nearest_collider_it_is_allowed_to_a_radius_early(string options, float radius, float beside,
        string expected, float distance)
    {
        var (host, car) = Lane();
        using var _h = host;
        var world = host.World();
        Func<Collider, bool>? filter = options == "filter out car" ? c => c.Name != "Car" : null;
        // The offset goes upward along Y. At 2.3 the sphere's centre is 0.3 above the wall's top
        // edge, so contact comes 0.4 before the face at 9.5, hence 9.1.
        bool found = world.SphereCast(new Vector3(0f, beside, 0f), radius, new Vector3(3f, 0f, 0f), 100f, out var hit, filter,
            ignore: options == "ignore car" ? car : null, includeTriggers: options == "with triggers");

        Assert.True(found);
        Assert.Equal(expected, hit.Collider.Name);
        // Compared to one decimal, more loosely than the three used for rays.
        Assert.Equal(distance, hit.Distance, 1);
        // On an edge the normal leans: at offset 0.9 it is about (-0.6, 0.8), so the limit of -0.5
        // accepts edge hits as well as flat ones.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitX) < -0.5f, $"normal {hit.Normal} faces the sphere");
    }

    [Fact]
    public void A_sphere_stops_at_its_length_and_reports_a_start_inside_something_at_once()
    {
        var (host, car) = Lane();
        using var _h = host;
        var world = host.World();

        // The sphere touches the car's face once its centre has travelled 5.5 - 0.5 = 5, so 4.9
        // misses and 5.1 hits.
        Assert.False(world.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 4.9f, out _));
        Assert.True(world.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 5.1f, out _));
        Assert.False(world.SphereCast(Vector3.Zero, 0.5f, -Vector3.UnitX, 100f, out _));
        // Degenerate input, here a zero direction, a zero radius and a NaN origin, must give a
        // miss and not throw or report a hit.
        Assert.False(world.SphereCast(Vector3.Zero, 0.5f, Vector3.Zero, 100f, out _));
        Assert.False(world.SphereCast(Vector3.Zero, 0f, Vector3.UnitX, 100f, out _));
        Assert.False(world.SphereCast(new Vector3(float.NaN, 0f, 0f), 0.5f, Vector3.UnitX, 100f, out _));
        // 4.7 from the origin the sphere already overlaps the car's face at 5.5
        Assert.True(world.SphereCast(new Vector3(5.2f, 0f, 0f), 0.5f, Vector3.UnitX, 100f, out var inside));
        // Unlike a ray, which passes out of the collider it starts in, a sweep that begins
        // overlapping reports that collider at distance zero.
        Assert.Equal(0f, inside.Distance);
        Assert.Equal(car, inside.Rigidbody);
        // the interface's sweep is the world's own
        IPhysicsWorld asInterface = world;
        Assert.True(asInterface.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 100f, out var viaInterface));
        Assert.Equal(5f, viaInterface.Distance, 1);
    }
}
