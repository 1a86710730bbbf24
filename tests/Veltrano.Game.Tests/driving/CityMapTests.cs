/*
 * Checks the two city maps as data, without starting a game scene. Each test loads its maps afresh
 * through CityMapData, so no test depends on another. Some tests read cells and items straight
 * from the map; the road tests hand it to RoadNetwork.FromMap and walk the resulting graph of
 * nodes, lanes and connections. Small maps written as text go through CityMapData.Parse where a
 * known layout or a deliberate mistake is needed.
 */
using System.Numerics;
using Veltrano.Game.content;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.Tests.driving;

/// <summary>The two city maps as read from assets/maps, and the roads traffic drives on them.</summary>
public class CityMapTests
{
    public static TheoryData<string> Maps => new() { "city1", "city2" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_map_is_at_least_400_by_400_metres_with_a_closed_checkpoint_loop_and_one_spawn_on_a_road(string file)
    {
        var map = CityMapData.Load(file);
        Assert.True(map.Width >= 400f && map.Depth >= 400f, $"{file} is {map.Width} × {map.Depth} m");
        var spawn = Assert.Single(map.Items(MapItem.Spawn));
        Assert.Equal(MapGround.Road, spawn.Cell.Ground);
        var orders = map.Items(MapItem.Checkpoint).Select(i => i.Cell.Order).OrderBy(o => o).ToArray();
        Assert.True(orders.Length >= 3, $"only {orders.Length} checkpoints");
        // Sorted orders must be exactly 0, 1, 2 and so on, so a gap and a duplicate both fail: 0,
        // 1, 1 does not match 0, 1, 2.
        Assert.Equal(Enumerable.Range(0, orders.Length), orders);
        Assert.All(map.Items(MapItem.Checkpoint), i => Assert.Equal(MapGround.Road, i.Cell.Ground));
        Assert.True(map.Items(MapItem.Money).Count() >= 12);
        Assert.True(map.Items(MapItem.Ramp).Any());
        Assert.Contains(Enumerable.Range(0, map.Rows).SelectMany(r => Enumerable.Range(0, map.Columns).Select(c => map[r, c].Ground)),
            g => g == MapGround.Park || g == MapGround.Plaza);
    }

    [Fact]
    public void The_two_maps_differ_in_size_and_layout()
    {
        var a = CityMapData.Load("city1");
        var b = CityMapData.Load("city2");
        // The pairs are compared as a whole, so a difference in rows or in columns alone is
        // enough.
        Assert.NotEqual((a.Rows, a.Columns), (b.Rows, b.Columns));
        Assert.NotEqual(a.Name, b.Name);
    }

    [Fact]
    public void Both_maps_together_hold_enough_packages_of_each_colour_for_the_package_cars()
    {
        var maps = new[] { CityMapData.Load("city1"), CityMapData.Load("city2") };
        int Count(MapItem item) => maps.Sum(m => m.Items(item).Count());
        // Takes the dearest car of each colour, not the sum over its cars: with cars needing 5 and
        // 8 red packages, the maps together must hold 8.
        var needed = CarCatalog.Cars.Where(c => c.CanBeBoughtWithPackage)
            .GroupBy(c => c.PackageColour).ToDictionary(g => g.Key, g => g.Max(c => c.PackageQuantity));
        foreach (var (colour, quantity) in needed)
        {
            var item = colour switch
            {
                CarPackageColour.Red => MapItem.RedPackage,
                CarPackageColour.Green => MapItem.GreenPackage,
                _ => MapItem.BluePackage,
            };
            Assert.True(Count(item) >= quantity, $"{colour}: {Count(item)} packages on the maps, a car needs {quantity}");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_ramp_has_open_ground_to_land_on(string file)
    {
        var map = CityMapData.Load(file);
        foreach (var (r, c, cell) in map.Items(MapItem.Ramp))
        {
            // The ramp's Order is its heading in degrees, turned into a step of row and column.
            // With 90, a ramp at row 10, column 4 has columns 5, 6 and 7 of row 10 checked. Any
            // value other than 0, 90 or 180 counts as heading towards lower columns.
            var (dr, dc) = cell.Order switch { 0 => (-1, 0), 90 => (0, 1), 180 => (1, 0), _ => (0, -1) };
            for (int k = 1; k <= 3; k++)
            {
                var g = map[r + dr * k, c + dc * k].Ground;
                Assert.True(g is MapGround.Plaza or MapGround.Road or MapGround.Park or MapGround.Lot,
                    $"ramp at row {r + 1}, column {c + 1} lands on {g} {k} cells ahead");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Roads_are_right_hand_lanes_that_connect_everywhere_and_never_dead_end(string file)
    {
        var map = CityMapData.Load(file);
        var roads = RoadNetwork.FromMap(map, laneOffset: 2.25f);
        Assert.NotEmpty(roads.Lanes);

        foreach (var lane in roads.Lanes)
        {
            // the lane lies to the right of its road's centre line, which joins its two nodes
            var from = roads.Nodes[lane.FromNode].Position;
            // For a lane heading along +Z this gives +X. The signed dot product below therefore
            // checks the side as well as the distance: a lane on the left would give -2.25.
            var right = new Vector3(lane.Direction.Z, 0f, -lane.Direction.X);
            Assert.Equal(2.25f, Vector3.Dot(lane.Start - from, right), 3);
            // Must come before the next check, which uses Opposite as an index into the lanes.
            Assert.True(lane.Opposite >= 0, $"{lane} has no lane the other way");
            Assert.Equal(-1f, Vector3.Dot(lane.Direction, roads.Lanes[lane.Opposite].Direction), 3);
            // a car at the end of any lane has somewhere to go
            Assert.Contains(roads.Nodes[lane.ToNode].Connections, k => k.FromLane == lane.Index);
        }
        foreach (var node in roads.Nodes)
            foreach (var k in node.Connections)
            {
                Assert.Equal(node.Index, roads.Lanes[k.FromLane].ToNode);
                Assert.Equal(node.Index, roads.Lanes[k.ToLane].FromNode);
                // Turning back is accepted only where the road ends; at other nodes a U-turn
                // connection fails the test.
                if (node.Kind != RoadNodeKind.DeadEnd) Assert.NotEqual(RoadTurn.UTurn, k.Turn);
            }

        // from the first lane, following connections reaches every lane
        var seen = new HashSet<int> { 0 };
        // Breadth-first search from lane 0. Add returns false for a lane already seen, so each
        // lane is queued once and the loop ends even though the roads form circles.
        var queue = new Queue<int>(seen);
        while (queue.Count > 0)
        {
            var lane = roads.Lanes[queue.Dequeue()];
            foreach (var k in roads.Nodes[lane.ToNode].Connections)
                if (k.FromLane == lane.Index && seen.Add(k.ToLane)) queue.Enqueue(k.ToLane);
        }
        Assert.Equal(roads.Lanes.Count, seen.Count);
    }

    [Fact]
    public void Turns_are_named_as_a_driver_sees_them()
    {
        // a plus-shaped crossing: from the south arm, west is left and east is right
        var roads = RoadNetwork.FromMap(CityMapData.Parse(
            "..#..\n..#..\n#####\n..#..\n..S..\n..#..\n..0..\n..1..\n..2..\n..#..", "plus"));
        var crossing = Assert.Single(roads.Nodes, n => n.Kind == RoadNodeKind.Crossing);
        // Earlier text rows lie at higher Z, so the lane coming up from the south arm has a
        // direction of about +1 in Z.
        var northbound = roads.Lanes.Single(l => l.ToNode == crossing.Index && l.Direction.Z > 0.9f);
        // ToDictionary throws if two connections share a turn, so the count of 3 below means one
        // each of straight, left and right.
        var turns = crossing.Connections.Where(k => k.FromLane == northbound.Index)
            .ToDictionary(k => k.Turn, k => roads.Lanes[k.ToLane].Direction);
        Assert.Equal(3, turns.Count);
        Assert.True(turns[RoadTurn.Straight].Z > 0.9f);
        Assert.True(turns[RoadTurn.Left].X < -0.9f);
        Assert.True(turns[RoadTurn.Right].X > 0.9f);
    }

    /// <summary>
    /// Each text breaks one rule, and the second value is a piece of the message that must name it.
    /// In the first, a setting follows the map rows and is refused as a row; in the fourth,
    /// checkpoint 1 is missing between 0 and 2.
    /// </summary>
    [Theory]
    [InlineData("cell: 12\n###\n#S#\n###\nspeed: 3", "not a map row")]
    [InlineData("colour: red\n#S#", "unknown setting 'colour'")]
    [InlineData("###\n###", "exactly one spawn point")]
    [InlineData("#S#0#2#", "numbered 0, 1, 2")]
    [InlineData("cell: twelve\n#S#", "'twelve' is not a number")]
    public void A_faulty_map_is_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => CityMapData.Parse(text, "test"));
        Assert.Contains(reason, e.Message);
    }
}
