/*
 * Checks the shape of a wedge collider by casting rays down on it, and its effect on a moving body
 * by sliding a box at it. Each test builds the same floor, ramp and box and varies only the box's
 * speed and start. The two driving tests sample the box's position in the RunUntil condition while
 * the scene runs, then judge the path it took.
 */
using System.Numerics;
using Veltrano.Engine.Physics;

namespace Veltrano.Engine.Tests.Physics;

public class RampTests
{
    /// <summary>A ramp 6 long rising to 1.5 along +Z from z = 0, and a box sliding at it along the floor from <paramref name="startZ"/>.</summary>
    private static (Hosting.HeadlessHost host, Rigidbody box, WedgeCollider ramp) Approach(float speed, float startZ = -6f)
    {
        Rigidbody box = null!;
        WedgeCollider ramp = null!;
        var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt, size: 200f);
            var go = rt.CreateObject("Ramp");
            go.Tag = "Ramp";
            // The wedge is centred along Z, so a length of 6 at z = 3 spans 0 to 6, while its Y
            // position is that of its base.
            go.Transform.Position = new Vector3(0f, 0f, 3f);
            ramp = go.AddComponent<WedgeCollider>();
            ramp.Size = new Vector3(4f, 1.5f, 6f);
            // Half the box's height is 0.3, so it starts resting on the floor.
            box = PhysicsScene.BoxBody(rt, "Box", new Vector3(0f, 0.3f, startZ), new Vector3(1f, 0.6f, 1f), mass: 100f);
            box.Velocity = new Vector3(0f, 0f, speed);
        });
        return (host, box, ramp);
    }

    [Fact]
    public void The_ramp_surface_rises_along_plus_z_from_the_ground_to_its_height()
    {
        var (host, _, _) = Approach(0f);
        using var _h = host;
        var world = host.World();
        // Height is z × 1.5 / 6, so z = 3 gives 0.75.
        foreach (var (z, height) in new[] { (0.5f, 0.125f), (3f, 0.75f), (5.5f, 1.375f) })
        {
            Assert.True(world.Raycast(new Vector3(1f, 5f, z), -Vector3.UnitY, 10f, out var hit));
            Assert.Equal("Ramp", hit.Collider.Name);
            Assert.Equal(height, hit.Point.Y, 2);
            // The slope rises 1 in 4, which gives a normal of about (0, 0.970, -0.243).
            Assert.True(hit.Normal.Y > 0.9f && hit.Normal.Z < -0.2f, $"slope normal {hit.Normal}");
        }
        // past the front edge the ray meets the floor again
        Assert.True(world.Raycast(new Vector3(1f, 5f, 6.5f), -Vector3.UnitY, 10f, out var floor));
        Assert.Equal("Floor", floor.Collider.Name);
    }

    [Fact]
    public void A_box_driven_up_the_ramp_is_launched_off_its_top_edge()
    {
        var (host, box, _) = Approach(14f);
        using var _h = host;
        float highest = 0f, landedAt = float.NaN;
        bool airborne = false;
        host.RunUntil(() =>
        {
            var p = box.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            // The box is half a unit past the edge at z = 6 and still high.
            if (p.Z > 6.5f && p.Y > 1.0f) airborne = true;
            // The airborne flag must come first: the box starts at 0.3, already below 0.35, and
            // would count as landed at once. The NaN test keeps the first landing only.
            if (airborne && p.Y < 0.35f && float.IsNaN(landedAt)) landedAt = p.Z;
            return !float.IsNaN(landedAt);
        }, 400);

        Assert.True(airborne, "the box never left the ramp");
        // at the top edge the box's centre is at 1.5 + 0.3; the launch carries it higher
        Assert.True(highest > 1.95f, $"peak {highest} is no higher than where the ramp leaves it");
        Assert.True(landedAt > 9f, $"landed at z = {landedAt}, close behind the ramp's edge at 6");
    }

    [Fact]
    public void A_slow_box_rolls_back_down_the_slope()
    {
        var (host, box, _) = Approach(6f, startZ: -2f);
        using var _h = host;
        float furthest = float.MinValue;
        // The condition only records the furthest point and returns false, so the run goes on to
        // its limit of 240.
        host.RunUntil(() => { furthest = MathF.Max(furthest, box.Transform.Position.Z); return false; }, 240);

        Assert.InRange(furthest, 0.5f, 5.5f); // it got onto the slope but not over the top
        Assert.True(box.Transform.Position.Z < furthest - 0.5f, "the box stayed up on the slope");
    }
}
