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
