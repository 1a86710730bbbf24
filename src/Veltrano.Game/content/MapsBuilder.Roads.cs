/*
 * Draws the road surface, its markings and the lamp posts. BuildRoads sorts each road cell into a
 * straight, with roads on exactly two opposite sides, or a node, which is any other road cell,
 * including bends, junctions and dead ends. Straights get strips, lines and crossings, nodes get
 * plain asphalt with pavement round it, and all of it collects in four batches that become meshes
 * after the loop. BuildStreetLights then works from the nodes of the RoadNetwork instead of the
 * grid.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

public static partial class CityMapBuilder
{
    /// <summary>
    /// The order of these heights decides what covers what: markings lie over asphalt, and pavement
    /// over both. Equal heights would make overlapping surfaces flicker.
    /// </summary>
    private const float RoadY = 0.02f, MarkingY = 0.035f, PavementY = 0.06f;

    /// <summary>Asphalt, pavements, centre lines, zebra crossings and street lights, each layer one mesh.</summary>
    private static void BuildRoads(Runtime rt, CityMapData map, MapMaterials mats, GameObject root, RoadNetwork roads)
    {
        var parent = rt.CreateObject("Roads", root);
        var asphalt = new MapsMeshBatch();
        var pavement = new MapsMeshBatch();
        var lines = new MapsMeshBatch();
        var yellow = new MapsMeshBatch();
        // Distances from the cell's middle: carriage to the kerb, half to the cell's edge. With a
        // cell of 20 they are 7.5 and 10, which leaves a pavement 2.5 wide.
        float s = map.CellSize, half = s * 0.5f, carriage = s * CarriagewayShare;

        for (int r = 0; r < map.Rows; r++)
        {
            for (int c = 0; c < map.Columns; c++)
            {
                if (!map.IsRoad(r, c)) continue;
                var p = map.CellCenter(r, c);
                bool n = map.IsRoad(r - 1, c), so = map.IsRoad(r + 1, c), w = map.IsRoad(r, c - 1), e = map.IsRoad(r, c + 1);
                bool straightNs = n && so && !w && !e;
                bool straightEw = w && e && !n && !so;
                if (!straightNs && !straightEw)
                {
                    // a node: asphalt over the whole cell, pavement corners where no road meets
                    asphalt.Flat(p.X - half, p.Z - half, p.X + half, p.Z + half, RoadY);
                    // All four corners are paved first; each side without a road then gets a strip
                    // along its full length. A dead end has three such strips, a full crossing
                    // none.
                    pavement.Flat(p.X + carriage, p.Z + carriage, p.X + half, p.Z + half, PavementY);
                    pavement.Flat(p.X - half, p.Z + carriage, p.X - carriage, p.Z + half, PavementY);
                    pavement.Flat(p.X + carriage, p.Z - half, p.X + half, p.Z - carriage, PavementY);
                    pavement.Flat(p.X - half, p.Z - half, p.X - carriage, p.Z - carriage, PavementY);
                    if (!n) pavement.Flat(p.X - half, p.Z + carriage, p.X + half, p.Z + half, PavementY);
                    if (!so) pavement.Flat(p.X - half, p.Z - half, p.X + half, p.Z - carriage, PavementY);
                    if (!w) pavement.Flat(p.X - half, p.Z - half, p.X - carriage, p.Z + half, PavementY);
                    if (!e) pavement.Flat(p.X + carriage, p.Z - half, p.X + half, p.Z + half, PavementY);
                    continue;
                }
                // Along points north or east, so "ahead" below means row r - 1 or column c + 1,
                // and "behind" the opposite neighbour.
                var along = straightNs ? Vector3.UnitZ : Vector3.UnitX;
                var across = straightNs ? Vector3.UnitX : Vector3.UnitZ;
                asphalt.Strip(p, along, s, carriage * 2f, RoadY);
                // Centres the strip in the pavement: with a cell of 20, 10 - 1.25 = 8.75 from the
                // middle of the road.
                pavement.Strip(p + across * (half - (half - carriage) * 0.5f), along, s, half - carriage, PavementY);
                pavement.Strip(p - across * (half - (half - carriage) * 0.5f), along, s, half - carriage, PavementY);

                // dashed centre line: two dashes per cell
                yellow.Strip(p + along * (s * 0.25f), along, s * 0.25f, 0.2f, MarkingY);
                // The dashes are a quarter cell long and centred a quarter cell from the middle.
                // With a cell of 20 they cover 2.5 to 7.5 on each side, so the gaps within a cell
                // and across a border are both 5 and the rhythm stays even.
                yellow.Strip(p - along * (s * 0.25f), along, s * 0.25f, 0.2f, MarkingY);
                // edge lines
                lines.Strip(p + across * (carriage - 0.3f), along, s, 0.15f, MarkingY);
                lines.Strip(p - across * (carriage - 0.3f), along, s, 0.15f, MarkingY);

                // a zebra crossing where the road meets a node
                bool nodeAhead = straightNs ? IsNode(map, r - 1, c) : IsNode(map, r, c + 1);
                bool nodeBehind = straightNs ? IsNode(map, r + 1, c) : IsNode(map, r, c - 1);
                if (nodeAhead) Zebra(lines, p + along * (half - 1.6f), along, across, carriage);
                // The crossing is 2.6 long and centred 1.6 from the cell's edge, so it stops 0.3
                // short of the node. A straight between two nodes gets one at each end.
                if (nodeBehind) Zebra(lines, p - along * (half - 1.6f), along, across, carriage);
            }
        }

        AddBatch(rt, parent, "Asphalt", asphalt, mats.Asphalt);
        AddBatch(rt, parent, "Pavements", pavement, mats.Sidewalk);
        AddBatch(rt, parent, "Road Lines", lines, mats.Marking);
        AddBatch(rt, parent, "Centre Lines", yellow, mats.MarkingYellow);
        BuildStreetLights(rt, map, mats, parent, roads);
    }

    /// <summary>
    /// Must use the same test for a straight as BuildRoads, or crossings would appear beside cells
    /// that are not drawn as nodes. A cell without road is no node.
    /// </summary>
    private static bool IsNode(CityMapData map, int r, int c)
    {
        if (!map.IsRoad(r, c)) return false;
        bool n = map.IsRoad(r - 1, c), s = map.IsRoad(r + 1, c), w = map.IsRoad(r, c - 1), e = map.IsRoad(r, c + 1);
        return !((n && s && !w && !e) || (w && e && !n && !s));
    }

    private static void Zebra(MapsMeshBatch lines, Vector3 center, Vector3 along, Vector3 across, float carriage)
    {
        // Stripes of 0.6 with gaps of 0.6, rounded down to whole stripes. A carriage of 7.5 gives
        // 15 / 1.2, cut to 12 stripes, with centres from -6.9 to 6.3.
        int stripes = (int)(carriage * 2f / 1.2f);
        for (int i = 0; i < stripes; i++)
        {
            float x = -carriage + 0.6f + i * 1.2f;
            lines.Strip(center + across * x, along, 2.6f, 0.6f, MarkingY);
        }
    }

    /// <summary>A lamp post on each pavement corner of a node, its lamp hanging over the road.</summary>
    private static void BuildStreetLights(Runtime rt, CityMapData map, MapMaterials mats, GameObject parent, RoadNetwork roads)
    {
        var lights = rt.CreateObject("Street Lights", parent);
        // Inset is the distance from the node's middle to the middle of the pavement, 8.75 for a
        // cell of 20.
        float half = map.CellSize * 0.5f, inset = map.CellSize * 0.5f - (half - map.CellSize * CarriagewayShare) * 0.5f;
        // two opposite pavement corners of every node light it
        ReadOnlySpan<(int Dr, int Dc)> corners = stackalloc (int, int)[] { (-1, -1), (1, 1) };
        foreach (var node in roads.Nodes)
        {
            int r = node.Row, c = node.Column;
            foreach (var (dr, dc) in corners)
            {
                // The corner is skipped when the diagonal cell beyond it is a road.
                if (map.IsRoad(r + dr, c + dc)) continue;
                var at = node.Position + new Vector3(dc * inset, 0f, -dr * inset);
                var pole = Shape(rt, "Lamp Post", lights, Mesh.Cylinder, mats.Pole, at, new Vector3(0.22f, 6.5f, 0.22f),
                    offset: new Vector3(0f, 3.25f, 0f));
                // The collider is a little thicker than the drawn pole, 0.3 against 0.22.
                Solid(pole, new Vector3(0.3f, 6.5f, 0.3f));
                // Points from the pole to the node's middle and is cut to 1.1, so the lamp hangs
                // inwards from the corner. It can serve as a local position because the pole is
                // not rotated.
                var toRoad = Vector3.Normalize(node.Position - at) * 1.1f;
                Shape(rt, "Lamp", pole, Mesh.Box, mats.Lamp, new Vector3(toRoad.X, 6.5f, toRoad.Z), new Vector3(0.6f, 0.22f, 0.6f));
            }
        }
    }
}
