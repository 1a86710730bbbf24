using System.Numerics;
using Veltrano.Engine.Physics;
using Veltrano.Tests.Shared;

namespace Veltrano.Engine.Tests.Physics;

/// <summary>
/// What a drive does to the physics world after loading must not allocate: pickups leave, the car hits
/// new walls, cars are parked and come back. Each scene first runs two seconds, as a drive's warm-up:
/// Jitter reorganises its tree once about a second after the bodies were added (32 KB for a city).
/// </summary>
[Collection(AllocationCounting.Name)]
public class SteadyStepTests
{
    private const int Settle = 120;

    [Fact]
    public void Collecting_a_hundred_pickups_one_after_another_allocates_nothing()
    {
        var pickups = new List<BoxCollider>();
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt, size: 400f);
            for (int i = 0; i < 101; i++)
                pickups.Add(PhysicsScene.StaticBox(rt, "Pickup " + i, new Vector3(-150f + i * 3f, 1.3f, 0f), new Vector3(2f, 2.6f, 2f), trigger: true));
        });
        host.RunFrames(Settle);
        host.Runtime.Destroy(pickups[0].GameObject);
        host.RunFrames(10);
        int before = host.World().StaticColliderCount;

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < pickups.Count; i++)
        {
            host.Runtime.Destroy(pickups[i].GameObject);
            host.RunFrames(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.Equal(before - 100, host.World().StaticColliderCount);
    }

    [Fact]
    public void A_long_body_entering_150_triggers_at_once_allocates_nothing_and_each_trigger_hears_it()
    {
        Rigidbody bar = null!;
        var triggers = new List<ContactLog>();
        using var host = PhysicsScene.Start(rt =>
        {
            for (int i = 0; i < 150; i++)
                triggers.Add(PhysicsScene.StaticBox(rt, "Gate " + i, new Vector3(i * 2f, 0f, 0f), new Vector3(1f, 2f, 1f), trigger: true).GameObject.AddComponent<ContactLog>());
            bar = PhysicsScene.BoxBody(rt, "Bar", new Vector3(150f, 0f, 50f), new Vector3(320f, 0.5f, 0.5f));
            bar.IsKinematic = true;
            bar.UseGravity = false;
        });
        foreach (var t in triggers) t.Events.Capacity = 16; // the recorder's own lists, sized before counting
        host.RunFrames(Settle);

        long start = GC.GetAllocatedBytesForCurrentThread();
        bar.Transform.Position = new Vector3(150f, 0f, 0f);
        host.RunFrames(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.Equal(150, host.World().TriggerPairCount);
        Assert.All(triggers, t => Assert.Contains(t.Events, e => e.Kind == "enter" && e.Other.Name == "Bar"));
    }

    [Fact]
    public void A_box_sliding_into_walls_it_never_touched_before_allocates_nothing_and_hears_each_crash()
    {
        Rigidbody box = null!;
        var walls = new List<CrashCounter>();
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt, size: 400f);
            box = PhysicsScene.BoxBody(rt, "Box", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 1000f);
            box.GameObject.AddComponent<CrashCounter>();
            for (int i = 0; i < 12; i++)
            {
                var wall = PhysicsScene.StaticBox(rt, "Wall " + i, new Vector3(6f + i * 6f, 0.5f, 0f), new Vector3(0.5f, 1f, 4f));
                walls.Add(wall.GameObject.AddComponent<CrashCounter>());
            }
        });
        host.RunFrames(Settle); // settled on the floor: the floor is the one contact so far

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < walls.Count; i++)
        {
            // put it in front of the next wall and throw it at it
            box.Transform.Position = new Vector3(3.5f + i * 6f, 0.5f, 0f);
            box.Velocity = new Vector3(12f, 0f, 0f);
            host.RunFrames(30);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.All(walls, w => Assert.Equal(1, w.Crashes));
        Assert.All(walls, w => Assert.Equal("Box", w.LastOther?.Name));
        Assert.True(box.GetComponent<CrashCounter>()!.Crashes >= walls.Count);
    }

    [Fact]
    public void Two_boxes_pushed_apart_for_the_first_time_allocate_nothing_and_leave_each_others_contact()
    {
        // a traffic car driving clear of the player's car: two moving bodies stop touching
        Rigidbody left = null!, right = null!;
        CrashCounter hits = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt, size: 400f);
            left = PhysicsScene.BoxBody(rt, "Left", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 1000f);
            right = PhysicsScene.BoxBody(rt, "Right", new Vector3(0.99f, 0.5f, 0f), Vector3.One, mass: 1000f);
            hits = right.GameObject.AddComponent<CrashCounter>();
        });
        host.RunFrames(Settle);
        Assert.True(hits.Crashes > 0 && hits.LastOther?.Name is "Left" or "Floor", "the boxes settled side by side");

        long start = GC.GetAllocatedBytesForCurrentThread();
        left.Velocity = new Vector3(-8f, 0f, 0f);
        right.Velocity = new Vector3(8f, 0f, 0f);
        host.RunFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.True(right.Transform.Position.X - left.Transform.Position.X > 4f,
            $"still {right.Transform.Position.X - left.Transform.Position.X:F2} m apart");
    }

    [Fact]
    public void A_body_hidden_and_shown_again_five_times_comes_back_each_time_and_the_cycles_allocate_nothing()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Start(rt =>
        {
            PhysicsScene.Floor(rt);
            box = PhysicsScene.BoxBody(rt, "Box", new Vector3(0f, 5f, 0f), Vector3.One);
        });
        host.RunFrames(Settle);
        long allocated = 0;

        for (int i = 1; i <= 5; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            box.GameObject.SetActive(false);
            host.RunFrames(10);
            bool found = host.World().Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, 30f, out var hit);
            int bodiesWhileHidden = host.World().BodyCount;
            box.Transform.Position = new Vector3(i, 3f, 0f);
            box.GameObject.SetActive(true);
            host.RunFrames(90);
            bool foundAgain = host.World().Raycast(new Vector3(i, 20f, 0f), -Vector3.UnitY, 30f, out var hitAgain);
            // the first cycle may make what the world keeps for a body that left
            if (i > 1) allocated += GC.GetAllocatedBytesForCurrentThread() - start;

            Assert.Equal(0, bodiesWhileHidden);
            Assert.False(found && hit.Collider.Name == "Box");
            // it fell and landed on the floor, and rays find it again
            Assert.Equal(1, host.World().BodyCount);
            Assert.InRange(box.Transform.Position.Y, 0.47f, 0.53f);
            Assert.InRange(box.Transform.Position.X, i - 0.05f, i + 0.05f);
            Assert.True(foundAgain);
            Assert.Equal("Box", hitAgain.Collider.Name);
        }

        Assert.Equal(0, allocated);
    }
}

/// <summary>Counts collision enters without keeping a list (a list growing would be the test's own allocation).</summary>
internal sealed class CrashCounter : Component
{
    public int Crashes;
    public Collider? LastOther;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Crashes++;
        LastOther = collision.Collider;
    }
}
