using System.Numerics;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Vehicles.Tests.Traffic;

public class RoadGraphTests
{
    [Fact]
    public void A_turn_runs_from_the_end_of_one_lane_to_the_start_of_the_next_and_is_slower_than_the_road()
    {
        var (graph, laneIn, laneOut) = RoadFixtures.Corner();
        var turn = Assert.Single(laneIn.Next);
        Assert.True(turn.IsConnector);
        Assert.Equal(laneOut, Assert.Single(turn.Next));
        Assert.True(Vector3.Distance(turn.Start, laneIn.End) < 1e-3f, $"turn starts at {turn.Start}, lane ends at {laneIn.End}");
        Assert.True(Vector3.Distance(turn.End, laneOut.Start) < 1e-3f, $"turn ends at {turn.End}, lane starts at {laneOut.Start}");
        Assert.InRange(turn.TurnAngle, 1.5f, 1.65f);
        Assert.True(turn.SlowestSpeed < laneIn.SpeedLimit * 0.6f, $"a city corner at {turn.SlowestSpeed} m/s");
        Assert.Equal(laneIn.SpeedLimit, laneIn.SlowestSpeed); // a straight lane has no bends
        // the curve leaves along the lane it comes from and arrives along the one it goes to
        Assert.True(Vector3.Dot(turn.StartDirection, laneIn.EndDirection) > 0.98f);
        Assert.True(Vector3.Dot(turn.EndDirection, laneOut.StartDirection) > 0.98f);
    }

    [Fact]
    public void Lanes_keep_to_the_right_and_dead_ends_turn_round()
    {
        var (graph, laneIn, laneOut) = RoadFixtures.Corner();
        // northbound lane on the east side of the road (x > 0), westbound on the north side (z > 0)
        Assert.True(laneIn.Start.X > 1f && laneIn.Start.Z < -70f, laneIn.Start.ToString());
        Assert.True(laneOut.End.Z > 1f && laneOut.End.X < -70f, laneOut.End.ToString());
        Assert.Empty(graph.DeadEnds());
        // at the western end the car comes back eastwards
        var uTurn = Assert.Single(laneOut.Next);
        Assert.True(Vector3.Dot(Assert.Single(uTurn.Next).StartDirection, Vector3.UnitX) > 0.99f);
    }

    [Theory]
    // from, to, from, to, conflict?
    [InlineData("S", "N", "W", "E", true)]    // straight across straight
    [InlineData("S", "N", "N", "S", false)]   // straight on, both ways
    [InlineData("S", "E", "N", "W", false)]   // two right turns from opposite sides
    [InlineData("S", "W", "N", "S", true)]    // left turn across oncoming traffic
    [InlineData("S", "E", "W", "E", true)]    // right turn merging with traffic coming straight from the west
    [InlineData("S", "N", "S", "W", false)]   // one queue splitting up: they follow one another
    public void Turns_that_cross_or_merge_take_turns_and_the_others_go_together(string fromA, string toA, string fromB, string toB, bool conflict)
    {
        var graph = RoadFixtures.Cross();
        var a = Turn(graph, fromA, toA);
        var b = Turn(graph, fromB, toB);
        var x = graph.Intersections[a.IntersectionIndex];
        Assert.Equal(conflict, x.Conflicts(a, b));

        object first = new(), second = new();
        Assert.True(graph.TryEnter(a, first, 0.0));
        Assert.Equal(!conflict, graph.TryEnter(b, second, 0.1));
        graph.Leave(a, first);
        Assert.True(graph.TryEnter(b, second, 0.2));
    }

    [Fact]
    public void A_driver_refused_first_goes_next_and_stale_holds_are_dropped()
    {
        var graph = RoadFixtures.Cross();
        var northbound = Turn(graph, "S", "N");
        var eastbound = Turn(graph, "W", "E");
        var southbound = Turn(graph, "N", "S");
        object a = new(), waiter = new(), late = new();
        Assert.True(graph.TryEnter(northbound, a, 0.0));
        Assert.False(graph.TryEnter(eastbound, waiter, 0.1));
        // a southbound car does not cross the northbound one, but it would cut across the waiting one
        Assert.False(graph.TryEnter(southbound, late, 0.2));
        graph.Leave(northbound, a);
        Assert.True(graph.TryEnter(eastbound, waiter, 0.3));
        Assert.False(graph.TryEnter(southbound, late, 0.4));
        graph.Leave(eastbound, waiter);
        Assert.True(graph.TryEnter(southbound, late, 0.5));

        // a holder that vanished without leaving stops blocking after a while
        graph.Forget(late);
        object ghost = new();
        Assert.True(graph.TryEnter(eastbound, ghost, 20.0));
        Assert.False(graph.TryEnter(northbound, a, 21.0));
        Assert.True(graph.TryEnter(northbound, a, 20.0 + Intersection.StaleHoldSeconds + 1.0));
    }

    [Fact]
    public void Nearest_prefers_the_lane_going_the_way_the_car_faces()
    {
        var graph = RoadFixtures.Cross();
        // on the road's centre line south of the crossing, between the two lanes
        var p = new Vector3(0.3f, 0f, -50f);
        var north = graph.Nearest(p, Vector3.UnitZ)!.Value;
        var south = graph.Nearest(p, -Vector3.UnitZ)!.Value;
        Assert.True(Vector3.Dot(north.Lane.DirectionAt(north.S), Vector3.UnitZ) > 0.99f, north.Lane.Name);
        Assert.True(Vector3.Dot(south.Lane.DirectionAt(south.S), -Vector3.UnitZ) > 0.99f, south.Lane.Name);
        Assert.InRange(north.Point.Z, -50.5f, -49.5f);
    }

    [Fact]
    public void Spawn_places_lie_on_road_lanes_clear_of_their_ends()
    {
        var graph = RoadFixtures.Grid(3, 60f);
        Assert.NotEmpty(graph.SpawnSlots.ToArray());
        foreach (var slot in graph.SpawnSlots)
        {
            Assert.False(slot.Lane.IsConnector);
            Assert.InRange(slot.S, 3.9f, slot.Lane.Length - 3.9f);
            Assert.True(Vector3.Distance(slot.Position, slot.Lane.PointAt(slot.S)) < 1e-4f);
        }
    }

    private static Lane Turn(RoadGraph graph, string from, string to)
    {
        // the cross fixture's arms, each 100 m long: a lane comes in from an arm towards the centre, another goes out along it
        static Vector3 Arm(string s) => s switch { "N" => Vector3.UnitZ, "S" => -Vector3.UnitZ, "E" => Vector3.UnitX, "W" => -Vector3.UnitX, _ => throw new ArgumentException(s) };
        var laneIn = RoadFixtures.LaneAt(graph, Arm(from) * 50f, -Arm(from));
        var laneOut = RoadFixtures.LaneAt(graph, Arm(to) * 50f, Arm(to));
        return laneIn.Next.Single(c => c.Next.Contains(laneOut));
    }
}
