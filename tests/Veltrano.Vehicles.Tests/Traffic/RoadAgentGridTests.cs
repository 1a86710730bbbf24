using System.Numerics;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Vehicles.Tests.Traffic;

/// <summary>The agents' grid: a query near a point finds every agent that close, however the agents came and went.</summary>
public class RoadAgentGridTests
{
    private static RoadAgent Agent(Vector3 at)
    {
        var a = new RoadAgent(new object(), 2.2f, 0.95f);
        a.SetPose(at, Vector3.UnitZ, 0f);
        return a;
    }

    private static List<RoadAgent> NearWithin(RoadAgentList list, Vector3 centre, float radius)
    {
        var found = new List<RoadAgent>();
        foreach (var a in list.Near(centre, radius)) found.Add(a);
        Assert.Equal(found.Count, found.Distinct().Count()); // never the same agent twice
        return found.Where(a => Flat(a.Position - centre) <= radius).ToList();
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    [Theory]
    // on a square's corner, on its edges, far out in negative squares, a whole wrap of the grid away
    [InlineData(0f, 0f, 10f)]
    [InlineData(24f, 24f, 1f)]
    [InlineData(-23.9f, 47.99f, 30f)]
    [InlineData(-5000f, -7300f, 53f)]
    [InlineData(1536f, 0f, 5f)]
    public void A_query_finds_exactly_the_agents_within_its_radius(float x, float z, float radius)
    {
        var centre = new Vector3(x, 0f, z);
        var list = new RoadAgentList(8);
        var random = new Random(3);
        var all = new List<RoadAgent>();
        for (int i = 0; i < 400; i++)
        {
            // crowded round the point, a few far off, some exactly a grid wrap away
            var offset = new Vector3((float)(random.NextDouble() * 2 - 1) * radius * 1.5f, 0f, (float)(random.NextDouble() * 2 - 1) * radius * 1.5f);
            if (i % 10 == 0) offset += new Vector3(RoadAgentList.CellSize * RoadAgentList.GridCells, 0f, 0f);
            var a = Agent(centre + offset + new Vector3(0f, (float)random.NextDouble() * 5f, 0f));
            list.Add(a);
            all.Add(a);
        }
        var expected = all.Where(a => Flat(a.Position - centre) <= radius).ToHashSet();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, NearWithin(list, centre, radius).ToHashSet());
    }

    [Fact]
    public void Agents_that_drive_on_leave_and_come_back_are_found_where_they_are_now()
    {
        var list = new RoadAgentList(4); // grows past its first capacity
        var random = new Random(11);
        var agents = Enumerable.Range(0, 120).Select(i => Agent(new Vector3(i * 3f, 0f, 0f))).ToList();
        var inList = new HashSet<RoadAgent>();
        for (int step = 0; step < 600; step++)
        {
            var a = agents[random.Next(agents.Count)];
            switch (random.Next(4))
            {
                case 0 when !inList.Contains(a):
                    list.Add(a);
                    inList.Add(a);
                    break;
                case 1:
                    list.Remove(a);
                    inList.Remove(a);
                    break;
                default:
                    // a short drive or a jump across the map
                    var to = random.Next(5) == 0
                        ? new Vector3((float)random.NextDouble() * 2000f - 1000f, 0f, (float)random.NextDouble() * 2000f - 1000f)
                        : a.Position + new Vector3((float)random.NextDouble() * 8f - 4f, 0f, (float)random.NextDouble() * 8f - 4f);
                    a.SetPose(to, Vector3.UnitX, 5f);
                    break;
            }
            if (step % 20 != 0) continue;
            Assert.Equal(inList.Count, list.Count);
            var probe = agents[random.Next(agents.Count)].Position;
            var expected = inList.Where(x => Flat(x.Position - probe) <= 60f).ToHashSet();
            Assert.Equal(expected, NearWithin(list, probe, 60f).ToHashSet());
        }
        foreach (var a in inList) Assert.True(list.Contains(a));
        Assert.DoesNotContain(agents.Where(a => !inList.Contains(a)), list.Contains);
    }

    [Fact]
    public void An_agent_belongs_to_one_set_of_roads_at_a_time()
    {
        var a = Agent(Vector3.Zero);
        var first = new RoadAgentList(4);
        var second = new RoadAgentList(4);
        first.Add(a);
        first.Add(a); // a second add is ignored
        Assert.Equal(1, first.Count);
        Assert.Throws<InvalidOperationException>(() => second.Add(a));
        first.Remove(a);
        second.Add(a);
        Assert.Equal(0, first.Count);
        Assert.Empty(NearWithin(first, Vector3.Zero, 10f));
        Assert.Single(NearWithin(second, Vector3.Zero, 10f));
    }
}

/// <summary>The look ahead along a route that runs through a bend into the next road.</summary>
public class LookAheadTests
{
    /// <summary>
    /// A driver 12 m before the corner, a car standing on the road beyond it: the gap the driver sees is the
    /// distance along the lanes between bumpers (to within a probe step, a little shorter in a bend), whether the car stands before
    /// the bend, in it or past it, and nothing is seen beyond the probe or off the path.
    /// </summary>
    [Theory]
    [InlineData("before the bend", 0f, 7f, true)]
    [InlineData("in the bend", 1f, 0.5f, true)]
    [InlineData("past the bend", 2f, 9f, true)]
    [InlineData("far past the bend", 2f, 60f, false)]
    [InlineData("in the next road but off to the side", 3f, 9f, false)]
    public void The_gap_to_a_car_ahead_is_measured_along_the_route(string where, float lane, float s, bool seen)
    {
        _ = where;
        var (graph, laneIn, laneOut) = RoadFixtures.Corner();
        graph.Freeze();
        var me = new RoadAgent(new object(), 2.2f, 0.95f);
        var driver = new LaneDriver(graph, me, seed: 1);
        float myS = laneIn.Length - 12f;
        driver.Place(laneIn, myS);
        me.SetPose(laneIn.PointAt(myS), laneIn.DirectionAt(myS), 0f);
        graph.Agents.Add(me);

        var connector = driver.NextLane!;
        Assert.True(connector.IsConnector);
        var standing = lane switch { 0f => laneIn, 1f => connector, _ => laneOut };
        float at = lane == 0f ? myS + s : s;
        var other = new RoadAgent(new object(), 2.2f, 0.95f);
        var place = standing.PointAt(at);
        if (lane == 3f) place += Vector3.Cross(standing.DirectionAt(at), Vector3.UnitY) * 6f; // a lane's width and more aside
        other.SetPose(place, standing.DirectionAt(at), 0f);
        graph.Agents.Add(other);

        bool found = driver.FindObstacle(45f, out var blocker, out float gap, out _);
        Assert.Equal(seen, found);
        if (!seen) return;
        Assert.Same(other, blocker);
        float along = lane switch
        {
            0f => s,
            1f => laneIn.Length - myS + s,
            _ => laneIn.Length - myS + connector.Length + s,
        };
        float expected = along - me.HalfLength - other.HalfLength;
        // a path point within the two cars' half widths of the other's body counts, so in a bend the gap
        // comes out short by up to that much: the driver brakes early there, never late
        float widths = me.HalfWidth + other.HalfWidth + 0.25f;
        Assert.InRange(gap, expected - LaneDriverStep - widths, expected + LaneDriverStep);
    }

    private const float LaneDriverStep = 2f;
}

/// <summary>The nearest-lane query through the lanes' squares: the same answer as looking at every lane.</summary>
public class NearestLaneTests
{
    private static (Lane? Lane, float S) Everywhere(RoadGraph graph, Vector3 p, Vector3 heading, bool connectors)
    {
        var h = new Vector3(heading.X, 0f, heading.Z);
        bool useHeading = h.LengthSquared() > 1e-6f;
        if (useHeading) h = Vector3.Normalize(h);
        Lane? best = null;
        float bestS = 0f, bestScore = float.MaxValue;
        foreach (var lane in graph.Lanes)
        {
            if (lane.IsConnector && !connectors) continue;
            float s = lane.Project(p, out float d2);
            float score = MathF.Sqrt(d2);
            if (useHeading)
            {
                var d = lane.DirectionAt(s);
                score += (1f - Vector3.Dot(Vector3.Normalize(new Vector3(d.X, 0f, d.Z)), h)) * 6f;
            }
            if (score < bestScore) { bestScore = score; best = lane; bestS = s; }
        }
        return (best, bestS);
    }

    [Theory]
    // on the roads, in the blocks between them, far outside the map; with and without a heading and turns
    [InlineData(5f, false, false)]
    [InlineData(30f, true, false)]
    [InlineData(200f, true, true)]
    [InlineData(2000f, false, true)]
    public void Finds_the_same_lane_and_place_as_a_look_at_every_lane(float spread, bool withHeading, bool connectors)
    {
        var graph = RoadFixtures.Grid();
        var random = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3((float)(random.NextDouble() * 2 - 1) * (180f + spread), 0f, (float)(random.NextDouble() * 2 - 1) * (180f + spread));
            var heading = withHeading ? new Vector3(MathF.Cos(i), 0f, MathF.Sin(i)) : Vector3.Zero;
            var expected = Everywhere(graph, p, heading, connectors);
            var found = graph.Nearest(p, heading, connectors);
            Assert.NotNull(found);
            Assert.Same(expected.Lane, found!.Value.Lane);
            Assert.Equal(expected.S, found.Value.S, 3);
        }
    }
}
