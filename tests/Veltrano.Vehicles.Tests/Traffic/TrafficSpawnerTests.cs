/*
 * Drives a traffic spawner inside a hosted scene, frame by frame, and checks its car pool from the
 * outside. Each test builds its own scene with TrafficScene.Create, steps it through
 * Host.RunFrames and reads back the spawner, road graph and physics state. Four tests use the grid
 * of roads; the collision test uses a ring and a single car it places by hand. One test counts
 * bytes allocated on its own thread, so the order of its measurements matters.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Vehicles.Traffic;
using Veltrano.Tests.Shared;

namespace Veltrano.Vehicles.Tests.Traffic;

/// <summary>The pool around the player: how many, where, recycling far cars, switching on and off, real bodies.</summary>
[Collection(AllocationCounting.Name)]
public class TrafficSpawnerTests
{
    [Fact]
    public void Switched_on_it_puts_thirty_cars_on_the_roads_around_the_player_out_of_view()
    {
        using var scene = TrafficScene.Create(RoadFixtures.Grid(), Vector3.Zero, Quaternion.Identity);
        var spawner = scene.Spawner;
        var player = scene.Player.Transform.Position;

        Assert.Equal(spawner.PoolSize, spawner.Cars.Count);
        // The test has run no frame yet, so the cars must already be placed when Create returns.
        // PoolSize counts the cars that exist, OnRoadCount those put down, and the two may differ.
        Assert.True(spawner.OnRoadCount >= 30, $"only {spawner.OnRoadCount} cars on the road");
        foreach (var car in spawner.Cars.Where(c => c.OnRoad))
        {
            float d = Flat(car.Transform.Position - player).Length();
            // The range applies to the moment of placing; it is checked before any frame is run
            // here, since a moving car may leave it.
            Assert.InRange(d, spawner.MinSpawnDistance, spawner.MaxSpawnDistance);
            Assert.False(spawner.InView(car.Transform.Position), $"{car.Name} was put down in view at {car.Transform.Position}");
            Assert.True(car.GameObject.ActiveInHierarchy);
        }
        // cars keep clear of one another when they are put down
        var placed = spawner.Cars.Where(c => c.OnRoad).Select(c => c.Transform.Position).ToList();
        // Starting j at i + 1 compares each pair once and never a car with itself: 30 cars give
        // 435 pairs. The centimetre of slack absorbs float rounding.
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                Assert.True(Vector3.Distance(placed[i], placed[j]) >= spawner.SpawnClearance - 0.01f);
        // they are bodies in the physics world, which the player's car can hit
        scene.Host.RunFrames(1);
        Assert.True(scene.Physics.BodyCount >= 30, $"{scene.Physics.BodyCount} bodies");
        Assert.All(spawner.Cars, c => Assert.True(c.Body!.IsKinematic));
    }

    [Fact]
    public void Cars_left_far_behind_come_back_around_the_player_and_a_steady_drive_allocates_nothing()
    {
        using var scene = TrafficScene.Create(RoadFixtures.Grid(), new Vector3(0f, 0f, -170f), Quaternion.Identity);
        var spawner = scene.Spawner;
        var player = scene.Player.Transform;
        var road = Vector3.UnitZ; // the player drives up and down the middle road at 20 m/s
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var p = player.Position + road * (20f / 60f);
                // The overshoot is stored as it is, because the reversed step brings the car back
                // inside: 175.2 is followed by about 174.87, so the direction does not flip twice.
                if (MathF.Abs(p.Z) > 175f)
                {
                    road = -road;
                    player.Rotation = MathUtil.LookRotation(road, Vector3.UnitY);
                }
                player.Position = p;
                scene.Host.RunFrames(1);
            }
        }

        // At a third of a metre per frame, 1200 frames cover 400 m. The first turn comes after
        // about 345 m, so the turning branch is warmed up too.
        Drive(60 * 20); // everything has run once: first calls, lists grown to size
        int respawnsBefore = spawner.Cars.Sum(c => c.Respawns);
        // The LINQ sums allocate, so one runs before this reading and the other after the second
        // reading; moving either between them would break the zero check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(60 * 30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int recycled = spawner.Cars.Sum(c => c.Respawns) - respawnsBefore;

        Assert.True(recycled >= 10, $"only {recycled} cars were moved on in 30 s of driving to and fro");
        Assert.Equal(0, allocated);
        Assert.True(spawner.OnRoadCount >= 30, $"{spawner.OnRoadCount} on the road");
        foreach (var car in spawner.Cars.Where(c => c.OnRoad))
            Assert.True(Flat(car.Transform.Position - player.Position).Length() <= spawner.RecycleDistance + 5f, $"{car.Name} left at {car.Transform.Position}");
        // Recycling must reuse the cars: a respawn that created a new object would push the child
        // count above the pool size.
        Assert.Equal(spawner.PoolSize, scene.Runtime.Find("Traffic")!.Children.Count);
    }

    [Fact]
    public void Hiding_the_spawner_hides_its_cars_and_showing_it_brings_the_same_cars_back()
    {
        using var scene = TrafficScene.Create(RoadFixtures.Grid(), Vector3.Zero, Quaternion.Identity, spawnerShown: false);
        var spawner = scene.Spawner;
        scene.Host.RunFrames(10);
        Assert.Equal(0, spawner.OnRoadCount);
        Assert.Null(scene.Runtime.FindObjectOfType<TrafficCar>());

        scene.SpawnerObject.SetActive(true);
        scene.Host.RunFrames(30);
        Assert.True(spawner.OnRoadCount >= 30);
        // Copied into a separate list, so that the last assertion compares against a snapshot and
        // not against the spawner's own collection.
        var pool = spawner.Cars.ToList();

        scene.SpawnerObject.SetActive(false);
        scene.Host.RunFrames(30);
        Assert.All(pool, c => Assert.False(c.GameObject.ActiveInHierarchy, $"{c.Name} still shown"));
        Assert.Equal(0, spawner.OnRoadCount);
        // Hiding must also release what the cars hold elsewhere: their places on the graph, their
        // holds on intersections and their physics bodies.
        Assert.Equal(0, scene.Graph.Agents.Count);
        Assert.All(scene.Graph.Intersections, x => Assert.Equal(0, x.HoldCount));
        Assert.Equal(0, scene.Physics.BodyCount);

        scene.SpawnerObject.SetActive(true);
        scene.Host.RunFrames(5);
        Assert.True(spawner.OnRoadCount >= 30);
        Assert.Equal(pool, spawner.Cars);
    }

    [Fact]
    public void Traffic_stands_still_while_the_game_is_paused()
    {
        using var scene = TrafficScene.Create(RoadFixtures.Grid(), Vector3.Zero, Quaternion.Identity);
        scene.Host.RunFrames(60);
        // Positions are copied as values and compared exactly, so the slightest drift during the
        // pause fails. The final run at normal scale shows that the cars could still move.
        var before = scene.Spawner.Cars.Select(c => c.Transform.Position).ToList();
        scene.Runtime.Time.TimeScale = 0f;
        scene.Host.RunFrames(120);
        Assert.Equal(before, scene.Spawner.Cars.Select(c => c.Transform.Position).ToList());
        scene.Runtime.Time.TimeScale = 1f;
        scene.Host.RunFrames(60);
        Assert.NotEqual(before, scene.Spawner.Cars.Select(c => c.Transform.Position).ToList());
    }

    [Fact]
    public void The_players_car_hits_a_traffic_car_and_the_traffic_car_stops_for_a_moment()
    {
        var (graph, ring) = RoadFixtures.Ring();
        // Filled in by the extra callback, which must have run before the test uses it below.
        Rigidbody playerBody = null!;
        using var scene = TrafficScene.Create(graph, new Vector3(0f, 0f, 0f), Quaternion.Identity, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 1;
        }, extra: (rt, player) =>
        {
            playerBody = player.AddComponent<Rigidbody>();
            playerBody.Mass = 1400f;
            var box = player.AddComponent<BoxCollider>();
            // With the centre at 0.75 and a height of 1.3, the box's underside sits 0.1 m above
            // the car's origin.
            box.Size = new Vector3(1.9f, 1.3f, 4.4f);
            box.Center = new Vector3(0f, 0.75f, 0f);
        });
        var car = scene.Spawner.Cars[0];
        scene.Spawner.PutOnRoad(car, ring, ring.Length * 0.25f, 0f);
        scene.Host.RunFrames(2);
        // the player's car comes straight at it, head on, at 12 m/s
        var forward = car.Transform.Forward;
        // At 12 m/s the 25 m gap takes about 2.1 s to cross even if the traffic car stands still,
        // well within the 240 frames allowed.
        playerBody.Teleport(car.Transform.Position + forward * 25f + new Vector3(0f, 0.05f, 0f), MathUtil.LookRotation(-forward, Vector3.UnitY));
        playerBody.Velocity = -forward * 12f;
        bool hit = scene.Host.RunUntil(() => car.ShakenFor > 0f, 60 * 4);

        Assert.True(hit, $"no knock registered; player at {scene.Player.Transform.Position}, car at {car.Transform.Position}");
        // The dot product is the speed left along the original heading, so the player must have
        // lost more than half of its 12 m/s.
        Assert.True(Vector3.Dot(playerBody.Velocity, -forward) < 6f, $"the player's car went on through at {playerBody.Velocity}");
        Assert.True(car.ShakenFor <= TrafficCar.ShakenSeconds);
        scene.Host.RunFrames(10);
        Assert.Equal(0f, car.Speed);
    }

    /// <summary>
    /// Drops height, so distances are measured on the ground plane.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
