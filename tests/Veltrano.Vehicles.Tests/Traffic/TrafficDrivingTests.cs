/*
 * Runs traffic cars headlessly on the fixture roads and judges them by how they move from frame to
 * frame. Each test builds a scene whose callback turns automatic spawning off and sets the pool
 * size, then takes cars from Spawner.Cars and places them with PutOnRoad at a distance along a
 * lane. RunUntil steps the host up to a frame limit, counted at 60 frames a second, and its
 * predicate often doubles as a probe that records the worst value so far. The assertions come
 * after the run, so a brief lapse in the middle still shows in those extremes.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Vehicles.Tests.Traffic;

/// <summary>Traffic cars on small fixture maps: following lanes, turning, keeping their distance, braking for the player.</summary>
public class TrafficDrivingTests
{
    /// <summary>
    /// Only the player's starting rotation: tests that put the player on a lane overwrite it with
    /// the lane's direction.
    /// </summary>
    private static readonly Quaternion FacingNorth = Quaternion.Identity;

    [Fact]
    public void A_car_follows_its_lane_round_the_corner_and_comes_out_on_the_next_road()
    {
        var (graph, laneIn, laneOut) = RoadFixtures.Corner();
        // The player stands inside the bend, about 30 m from one road and 40 m from the other, so
        // it is in neither lane.
        using var scene = TrafficScene.Create(graph, new Vector3(-30f, 0f, -40f), FacingNorth, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 1;
        });
        var car = scene.Spawner.Cars[0];
        scene.Spawner.PutOnRoad(car, laneIn, 5f, 8f);

        // Latched with |=, because by the end of the run the car is on laneOut and no longer on
        // the connector.
        bool turned = false;
        var lastHeading = car.Transform.Forward;
        float worstOffRoad = 0f, worstHeadingStep = 0f;
        bool reached = scene.Host.RunUntil(() =>
        {
            var p = car.Transform.Position;
            // Measured to the nearest lane of the whole graph, oncoming lanes included, so it
            // shows a car leaving the roads, not one in the wrong lane.
            worstOffRoad = MathF.Max(worstOffRoad, RoadFixtures.DistanceToRoads(graph, p));
            var heading = car.Transform.Forward;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN. MathF.Max would carry that NaN to the end and fail the check, hence the clamp.
            worstHeadingStep = MathF.Max(worstHeadingStep, MathF.Acos(Math.Clamp(Vector3.Dot(heading, lastHeading), -1f, 1f)));
            lastHeading = heading;
            turned |= car.Driver.Lane.IsConnector;
            return car.Driver.Lane == laneOut && car.Driver.S > 20f;
        }, 60 * 30);

        Assert.True(reached, $"after 30 s the car is on {car.Driver.Lane} at {car.Driver.S:F1} m, {car.Transform.Position}");
        Assert.True(turned, "it went through the corner's turn");
        Assert.True(Vector3.Dot(car.Transform.Forward, -Vector3.UnitX) > 0.98f, $"heading west, not {car.Transform.Forward}");
        Assert.True(worstOffRoad < 0.3f, $"strayed {worstOffRoad:F2} m from the lanes");
        Assert.True(worstHeadingStep < 0.12f, $"heading jumped {worstHeadingStep:F3} rad in one frame");
        Assert.True(car.Speed > 5f, $"and drives on at {car.Speed:F1} m/s");
    }

    [Fact]
    public void At_a_crossing_cars_pick_different_ways_over_time_and_turn_slowly()
    {
        var graph = RoadFixtures.Cross();
        var southIn = RoadFixtures.LaneAt(graph, new Vector3(0f, 0f, -50f), Vector3.UnitZ);
        using var scene = TrafficScene.Create(graph, new Vector3(30f, 0f, 30f), FacingNorth, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 6;
        });
        var exits = new HashSet<string>();
        float fastestTurn = 0f;
        // The cars go one at a time, each parked before the next sets off, so no two moving cars
        // meet at the crossing.
        foreach (var car in scene.Spawner.Cars)
        {
            scene.Spawner.PutOnRoad(car, southIn, 60f, 10f);
            Lane? connector = null;
            bool through = scene.Host.RunUntil(() =>
            {
                if (car.Driver.Lane.IsConnector)
                {
                    connector = car.Driver.Lane;
                    // A quarter turn is about 1.57 rad and straight on about 0, so a fast straight
                    // crossing does not count as a fast turn.
                    if (connector.TurnAngle > 1f) fastestTurn = MathF.Max(fastestTurn, car.Speed);
                }
                // The null test matters: the car starts on a road lane, so without it the run
                // would end before the crossing was reached.
                return connector != null && !car.Driver.Lane.IsConnector;
            }, 60 * 20);
            Assert.True(through, $"{car.Name} never got through the crossing; it is on {car.Driver.Lane}");
            exits.Add(car.Driver.Lane.Name);
            scene.Spawner.PutOnRoad(car, RoadFixtures.LaneAt(graph, new Vector3(0f, 0f, 50f), Vector3.UnitZ), 10f); // out of the way
            // Outlasts the whole test, which gives six cars at most 20 s each, 120 s in all.
            car.StopFor(1000f);
        }
        Assert.True(exits.Count >= 2, "six cars all went " + string.Join(", ", exits));
        Assert.True(fastestTurn < 7f, $"took a corner at {fastestTurn:F1} m/s");
    }

    [Fact]
    public void Two_cars_meeting_at_a_crossing_take_turns()
    {
        var (graph, southIn, westIn, northOut, eastOut) = RoadFixtures.Crossing();
        using var scene = TrafficScene.Create(graph, new Vector3(-40f, 0f, 40f), FacingNorth, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 2;
        });
        var a = scene.Spawner.Cars[0];
        var b = scene.Spawner.Cars[1];
        // Both lanes are 74 m long, so each car starts 34 m short of the crossing at the same
        // speed. They would arrive together, and one has to give way.
        scene.Spawner.PutOnRoad(a, southIn, 40f, 10f);
        scene.Spawner.PutOnRoad(b, westIn, 40f, 10f);

        float closest = float.MaxValue;
        bool bothInside = false;
        bool done = scene.Host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            bothInside |= a.Driver.Lane.IsConnector && b.Driver.Lane.IsConnector;
            return a.Driver.Lane == northOut && b.Driver.Lane == eastOut;
        }, 60 * 30);

        Assert.True(done, $"stuck: {a.Driver.Lane} {a.Driver.Reason}, {b.Driver.Lane} {b.Driver.Reason}");
        Assert.False(bothInside, "both were inside the crossing at once");
        Assert.True(closest > 4f, $"they came within {closest:F1} m of each other");
    }

    [Fact]
    public void A_car_stops_behind_a_stopped_car_and_follows_it_when_it_moves_off()
    {
        var (graph, ring) = RoadFixtures.Ring();
        using var scene = TrafficScene.Create(graph, Vector3.Zero, FacingNorth, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 2;
        });
        var follower = scene.Spawner.Cars[0];
        var leader = scene.Spawner.Cars[1];
        scene.Spawner.PutOnRoad(leader, ring, 150f);
        // Longer than the 20 s run below, so the leader is still standing when the gap is checked.
        // It is then free to go about 2 s into the next run.
        leader.StopFor(22f);
        scene.Spawner.PutOnRoad(follower, ring, 0f, 12f);

        // S starts again from 0 where the ring closes, so the difference is wrapped. On about 314
        // m, a leader at 5 and a follower at 310 give -305, which wraps to 9, less one car length
        // (both cars taken as equally long).
        float Gap() => Mod(leader.Driver.S - follower.Driver.S, ring.Length) - 2f * leader.Agent.HalfLength;
        float smallest = float.MaxValue;
        scene.Host.RunUntil(() =>
        {
            smallest = MathF.Min(smallest, Gap());
            // Answering false throughout makes the run last its full 20 s, so the checks see the
            // settled state.
            return false;
        }, 60 * 20);
        Assert.True(follower.Speed < 0.05f, $"still rolling at {follower.Speed:F2} m/s");
        Assert.Equal(SlowReason.CarAhead, follower.Driver.Reason);
        Assert.InRange(Gap(), LaneDriver.MinimumGap - 1f, LaneDriver.MinimumGap + 3f);

        // the leader drives on after its stop; the follower keeps its distance behind it
        bool moving = scene.Host.RunUntil(() =>
        {
            smallest = MathF.Min(smallest, Gap());
            return follower.Speed > 5f;
        }, 60 * 10);
        // This stretch does not feed smallest; only the gap at its end is checked.
        scene.Host.RunFrames(60 * 10);
        Assert.True(moving, "the follower never moved off again");
        Assert.True(smallest > 1.5f, $"came within {smallest:F2} m of the leader's bumper");
        Assert.True(Gap() > LaneDriver.MinimumGap, $"following {Gap():F1} m behind");
    }

    [Fact]
    public void A_car_brakes_for_the_player_standing_in_its_lane_and_goes_on_once_the_way_is_clear()
    {
        var (graph, ring) = RoadFixtures.Ring();
        using var scene = TrafficScene.Create(graph, Vector3.Zero, FacingNorth, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 1;
        });
        var car = scene.Spawner.Cars[0];
        // the player's car across the lane, 100 m ahead of the traffic car
        float playerS = 100f;
        scene.Player.Transform.Position = ring.PointAt(playerS);
        // Turned along the lane, so the traffic car meets the player end-on and not side-on.
        scene.Player.Transform.Rotation = MathUtil.LookRotation(ring.DirectionAt(playerS), Vector3.UnitY);
        scene.Spawner.PutOnRoad(car, ring, 0f, 13f);

        float closest = float.MaxValue;
        scene.Host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, scene.Player.Transform.Position));
            return false;
        }, 60 * 15);
        Assert.True(car.Speed < 0.05f, $"still rolling at {car.Speed:F2} m/s");
        Assert.Equal(SlowReason.PlayerAhead, car.Driver.Reason);
        // Centres must stay more than 5.95 m apart; the cutting-in test drops the last 1.5 and
        // accepts 4.45 m.
        Assert.True(closest > 2.2f + 2.25f + 1.5f, $"centres came within {closest:F2} m");

        // the player drives off the road; traffic moves again
        scene.Player.Transform.Position = new Vector3(0f, 0f, 0f);
        // The origin is the ring's centre, about 50 m from the lane.
        Assert.True(scene.Host.RunUntil(() => car.Speed > 4f, 60 * 6), $"not moving: {car.Driver.Reason}");
    }

    [Fact]
    public void A_player_cutting_in_close_is_never_driven_into()
    {
        var (graph, ring) = RoadFixtures.Ring();
        using var scene = TrafficScene.Create(graph, Vector3.Zero, FacingNorth, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 1;
        });
        var car = scene.Spawner.Cars[0];
        scene.Spawner.PutOnRoad(car, ring, 0f, 12f);
        scene.Host.RunFrames(60);
        // the player swerves in just ahead of the traffic car and stops dead
        float s = car.Driver.S + 9f;
        // Nine metres between centres leaves 4.55 m before the 4.45 m limit below. Stopping from
        // 12 m/s in that space takes about 16 m/s² (144 / 9.1), so gentle braking would fail.
        scene.Player.Transform.Position = ring.PointAt(s);
        scene.Player.Transform.Rotation = MathUtil.LookRotation(ring.DirectionAt(s), Vector3.UnitY);
        float closest = float.MaxValue;
        scene.Host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, scene.Player.Transform.Position));
            return false;
        }, 60 * 4);
        Assert.True(closest >= 2.2f + 2.25f, $"the traffic car drove into the player: centres {closest:F2} m apart");
        Assert.True(car.Speed < 0.05f);
    }

    /// <summary>
    /// C#'s % keeps the sign of the dividend, so -305 % 314 stays -305; adding m and taking % again
    /// brings the result into 0 to m for a positive m.
    /// </summary>
    private static float Mod(float a, float m) => ((a % m) + m) % m;

    /// <summary>
    /// A car closing on one standing in its lane stops behind it, never in it, whether the player is beside
    /// them (the cars plan every step) or far off (they plan every other step): the queue looks the same.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(160f)]
    public void A_car_stops_behind_a_standing_one_near_the_player_or_far_from_it(float playerOffset)
    {
        var graph = RoadFixtures.EastWest(-300f, 300f);
        var lane = RoadFixtures.LaneAt(graph, Vector3.Zero, Vector3.UnitX);
        // At 250 m the player is level with the midpoint between the cars at 200 and 300 m, so
        // playerOffset alone decides how far away it is.
        using var scene = TrafficScene.Create(graph, lane.PointAt(250f) + new Vector3(0f, 0f, playerOffset), FacingNorth, s =>
        {
            TrafficScene.Manual(s);
            s.PoolSize = 2;
        });
        var (ahead, behind) = (scene.Spawner.Cars[0], scene.Spawner.Cars[1]);
        scene.Spawner.PutOnRoad(ahead, lane, 300f, 0f);
        ahead.StopFor(1000f);
        scene.Spawner.PutOnRoad(behind, lane, 200f, 12f);
        float closest = float.MaxValue;
        int standing = 0;
        scene.Host.RunUntil(() =>
        {
            // The lane is straight and the standing car is ahead, so the difference needs no
            // wrapping; a negative gap would mean overlap.
            float gap = ahead.Driver.S - behind.Driver.S - ahead.Agent.HalfLength - behind.Agent.HalfLength;
            closest = MathF.Min(closest, gap);
            // Counts frames in a row and starts again on any movement, so a momentary halt does
            // not end the run; it takes just over a second at rest.
            standing = behind.Speed < 0.01f ? standing + 1 : 0;
            return standing > 60;
        }, 60 * 30);
        float final = ahead.Driver.S - behind.Driver.S - ahead.Agent.HalfLength - behind.Agent.HalfLength;
        // RunUntil's result is not kept, so a car still rolling when the 30 s run out is caught
        // here.
        Assert.True(behind.Speed < 0.01f, $"still rolling at {behind.Speed:F2} m/s, {final:F1} m behind");
        Assert.InRange(final, LaneDriver.MinimumGap - 1.5f, LaneDriver.MinimumGap + 3f);
        Assert.True(closest > 0.5f, $"came within {closest:F2} m of the car ahead");
    }
}
