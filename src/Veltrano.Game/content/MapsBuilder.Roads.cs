using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Vehicles.Traffic;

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
        var kerbTop = new MapsMeshBatch();
        var kerbEdge = new MapsMeshBatch();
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
                    pavement.Flat(p.X + carriage, p.Z + carriage, p.X + half, p.Z + half, PavementY);
                    pavement.Flat(p.X - half, p.Z + carriage, p.X - carriage, p.Z + half, PavementY);
                    pavement.Flat(p.X + carriage, p.Z - half, p.X + half, p.Z - carriage, PavementY);
                    pavement.Flat(p.X - half, p.Z - half, p.X - carriage, p.Z - carriage, PavementY);
                    if (!n) pavement.Flat(p.X - half, p.Z + carriage, p.X + half, p.Z + half, PavementY);
                    if (!so) pavement.Flat(p.X - half, p.Z - half, p.X + half, p.Z - carriage, PavementY);
                    if (!w) pavement.Flat(p.X - half, p.Z - half, p.X - carriage, p.Z + half, PavementY);
                    if (!e) pavement.Flat(p.X + carriage, p.Z - half, p.X + half, p.Z + half, PavementY);
                    NodeKerbs(kerbTop, kerbEdge, p, carriage, half, n, so, w, e);
                    continue;
                }
                var along = straightNs ? Vector3.UnitZ : Vector3.UnitX;
                var across = straightNs ? Vector3.UnitX : Vector3.UnitZ;
                asphalt.Strip(p, along, s, carriage * 2f, RoadY);
                pavement.Strip(p + across * (half - (half - carriage) * 0.5f), along, s, half - carriage, PavementY);
                pavement.Strip(p - across * (half - (half - carriage) * 0.5f), along, s, half - carriage, PavementY);
                Kerb(kerbTop, kerbEdge, p + across * carriage - along * half, p + across * carriage + along * half, across);
                Kerb(kerbTop, kerbEdge, p - across * carriage - along * half, p - across * carriage + along * half, -across);

                // a zebra crossing where the road meets a node
                bool nodeAhead = straightNs ? IsNode(map, r - 1, c) : IsNode(map, r, c + 1);
                bool nodeBehind = straightNs ? IsNode(map, r + 1, c) : IsNode(map, r, c - 1);
                if (nodeAhead) Zebra(lines, p + along * (half - ZebraInset), along, across, carriage);
                if (nodeBehind) Zebra(lines, p - along * (half - ZebraInset), along, across, carriage);

                // dashed centre line: two dashes per cell, each stopping short of a crossing (where they
                // met, the two paints lay at one height and flickered through each other)
                CentreDash(yellow, p, along, s, nodeAhead);
                CentreDash(yellow, p, -along, s, nodeBehind);
                // edge lines
                lines.Strip(p + across * (carriage - 0.3f), along, s, 0.15f, MarkingY);
                lines.Strip(p - across * (carriage - 0.3f), along, s, 0.15f, MarkingY);
            }
        }

        AddBatch(rt, parent, "Asphalt", asphalt, mats.Asphalt);
        AddBatch(rt, parent, "Pavements", pavement, mats.Sidewalk);
        AddBatch(rt, parent, "Road Lines", lines, mats.Marking);
        AddBatch(rt, parent, "Centre Lines", yellow, mats.MarkingYellow);
        AddBatch(rt, parent, "Kerbs", kerbTop, mats.Kerb);
        AddBatch(rt, parent, "Kerb Edges", kerbEdge, mats.KerbEdge);
        BuildStreetLights(rt, map, mats, parent, roads);
    }

    /// <summary>
    /// A kerb along the carriageway's edge from <paramref name="a"/> to <paramref name="b"/>: a darker bevel
    /// rising from the road, then a lighter top a little above the pavement; <paramref name="into"/> points
    /// into the pavement.
    /// </summary>
    private static void Kerb(MapsMeshBatch top, MapsMeshBatch edge, Vector3 a, Vector3 b, Vector3 into)
    {
        const float bevel = 0.07f, width = 0.22f, topY = PavementY + 0.03f;
        Vector3 At(Vector3 p, float inward, float y) => new Vector3(p.X, y, p.Z) + into * inward;
        var slope = Vector3.Normalize(-into * (topY - RoadY) + Vector3.UnitY * bevel);
        // the bevel starts a little under the asphalt: a hair's gap above the road's edge showed the
        // grass under the street through it as green dots along the kerb
        edge.Quad(At(a, 0f, RoadY - 0.006f), At(b, 0f, RoadY - 0.006f), At(b, bevel, topY), At(a, bevel, topY), slope);
        top.Quad(At(a, bevel, topY), At(b, bevel, topY), At(b, bevel + width, topY), At(a, bevel + width, topY), Vector3.UnitY);
        // the kerb's back steps down to the pavement, in the top's colour: a dark strip two centimetres
        // wide would be thinner than a pixel a few metres off and break up into dots along the street
        top.Quad(At(a, bevel + width, topY), At(b, bevel + width, topY), At(b, bevel + width + 0.02f, PavementY + 0.002f), At(a, bevel + width + 0.02f, PavementY + 0.002f),
            Vector3.Normalize(into + Vector3.UnitY));
    }

    /// <summary>The kerbs of a node: round each pavement corner where an arm of road runs past it, and across each arm that is missing.</summary>
    private static void NodeKerbs(MapsMeshBatch top, MapsMeshBatch edge, Vector3 p, float carriage, float half, bool n, bool s, bool w, bool e)
    {
        var x = Vector3.UnitX; var z = Vector3.UnitZ;
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
            {
                bool armZ = sz > 0 ? n : s, armX = sx > 0 ? e : w;
                if (armZ) Kerb(top, edge, p + x * (sx * carriage) + z * (sz * carriage), p + x * (sx * carriage) + z * (sz * half), x * sx);
                if (armX) Kerb(top, edge, p + z * (sz * carriage) + x * (sx * carriage), p + z * (sz * carriage) + x * (sx * half), z * sz);
            }
        if (!n) Kerb(top, edge, p + z * carriage - x * carriage, p + z * carriage + x * carriage, z);
        if (!s) Kerb(top, edge, p - z * carriage - x * carriage, p - z * carriage + x * carriage, -z);
        if (!e) Kerb(top, edge, p + x * carriage - z * carriage, p + x * carriage + z * carriage, x);
        if (!w) Kerb(top, edge, p - x * carriage - z * carriage, p - x * carriage + z * carriage, -x);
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

    /// <summary>How far a zebra crossing's middle lies inside its cell from the node's side (m), and its length along the road.</summary>
    private const float ZebraInset = 1.6f, ZebraLength = 2.6f;

    /// <summary>
    /// The centre line's dash in the half of a straight cell towards <paramref name="dir"/>; with a
    /// crossing at that end it stops half a metre short of the stripes, or is left out when under half a dash is left.
    /// </summary>
    private static void CentreDash(MapsMeshBatch yellow, Vector3 p, Vector3 dir, float s, bool crossing)
    {
        float from = s * 0.125f, to = s * 0.375f;
        if (crossing) to = MathF.Min(to, s * 0.5f - ZebraInset - ZebraLength * 0.5f - 0.5f);
        if (to - from < s * 0.125f) return; // a stub under half a dash reads as a stray mark
        yellow.Strip(p + dir * ((from + to) * 0.5f), dir, to - from, 0.2f, MarkingY);
    }

    private static void Zebra(MapsMeshBatch lines, Vector3 center, Vector3 along, Vector3 across, float carriage)
    {
        int stripes = (int)(carriage * 2f / 1.2f);
        for (int i = 0; i < stripes; i++)
        {
            float x = -carriage + 0.6f + i * 1.2f;
            lines.Strip(center + across * x, along, ZebraLength, 0.6f, MarkingY);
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
