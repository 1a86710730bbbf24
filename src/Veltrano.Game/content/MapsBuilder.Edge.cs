/*
 * Shapes the land outside the city wall: BuildBanks raises a tree-lined bank on each side except
 * the waterfront, and BuildShore lays beach, palms and sea along one given side. Both work in a
 * frame of distance along the side and distance outward from the wall's outer face, which small
 * local functions turn into world positions, so one piece of code serves all four sides. Each
 * seeds its own Random from the map's seed, so the scatter repeats for the same map and does not
 * depend on draws made elsewhere.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

public static partial class CityMapBuilder
{
    /// <summary>
    /// Grassy banks that rise behind the wall on every landward side, with a row of trees along their
    /// crest, so the city's edge ends in a green slope rather than the end of a flat plane.
    /// </summary>
    private static void BuildBanks(Runtime rt, CityMapData map, MapMaterials mats, GameObject root, float thickness)
    {
        var bank = new MapsMeshBatch();
        var crowns = new MapsMeshBatch();
        var crownsLight = new MapsMeshBatch();
        var trunks = new MapsMeshBatch();
        var random = new Random(map.Seed * 17 + 3);
        float hw = map.Width * 0.5f + thickness, hd = map.Depth * 0.5f + thickness;
        const float rise = 16f, crest = 7f, top = 10f, fall = 12f;
        foreach (var side in new[] { MapSide.North, MapSide.South, MapSide.East, MapSide.West })
        {
            if (map.Waterfront == side) continue;
            bool ns = side is MapSide.North or MapSide.South;
            // North and east lie on the positive side of their axis; the sign mirrors the same
            // bank for south and west.
            float sign = side is MapSide.North or MapSide.East ? 1f : -1f;
            float edge = ns ? hd : hw;
            // the slope runs past the corners so neighbouring banks meet, but stops at a shore
            float reachPast = rise + top + fall;
            var lowEnd = ns ? MapSide.West : MapSide.South;
            var highEnd = ns ? MapSide.East : MapSide.North;
            float halfSpan = (ns ? map.Width : map.Depth) * 0.5f + thickness;
            // With a width of 200 and a thickness of 1, the northern bank starts at -139, or at
            // -101 if the west is the waterfront. The extra 38 is the bank's full depth, enough to
            // fill the corner.
            float from = -(halfSpan + (map.Waterfront == lowEnd ? 0f : reachPast));
            float to = halfSpan + (map.Waterfront == highEnd ? 0f : reachPast);
            Vector3 P(float along, float outward, float y) => ns ? new Vector3(along, y, sign * (edge + outward)) : new Vector3(sign * (edge + outward), y, along);
            var outDir = ns ? new Vector3(0, 0, sign) : new Vector3(sign, 0, 0);
            // The cross-section as distances outward and the heights there: up from 1.2 to the
            // crest at 7, level for 10, then down to the ground. Both arrays must keep the same
            // length, one more than the number of strips.
            float[] d = { 0f, rise, rise + top, rise + top + fall };
            float[] h = { 1.2f, crest, crest, 0f };
            for (int k = 0; k < 3; k++)
            {
                // The normal is the strip's direction turned a quarter: the rising strip leans
                // back to the city, the level one points straight up and the falling one leans
                // outward.
                var slope = Vector3.Normalize(-outDir * (h[k + 1] - h[k]) + Vector3.UnitY * (d[k + 1] - d[k]));
                bank.Quad(P(from, d[k], h[k]), P(to, d[k], h[k]), P(to, d[k + 1], h[k + 1]), P(from, d[k + 1], h[k + 1]), slope);
            }
            // where the bank stops at the shore, its end is closed by a face of earth towards the sea
            foreach (var (end, stops, dir) in new[] { (from, map.Waterfront == lowEnd, -1f), (to, map.Waterfront == highEnd, 1f) })
            {
                if (!stops) continue;
                var normal = (ns ? Vector3.UnitX : Vector3.UnitZ) * dir;
                // Each piece stands on the ground and follows the cross-section at its top; the
                // last one narrows to a triangle, as the height there is zero.
                for (int k = 0; k < 3; k++)
                    bank.Quad(P(end, d[k], 0f), P(end, d[k + 1], 0f), P(end, d[k + 1], h[k + 1]), P(end, d[k], h[k]), normal);
            }
            for (float along = from + 4f; along < to - 4f; along += 6f + (float)random.NextDouble() * 5f)
            {
                // Gives 17 to 25, which keeps the trunks at least 1 inside the level crest that
                // runs from 16 to 26; beyond it they would float over the slope.
                float outward = rise + 1f + (float)random.NextDouble() * (top - 2f);
                var footAt = P(along, outward, crest);
                float size = 3f + (float)random.NextDouble() * 2.5f;
                // The box takes half extents, so the trunk reaches 1.6 up and ends inside the
                // crown, which starts at 1.2.
                trunks.Box(footAt + new Vector3(0, 0.8f, 0), new Vector3(0.25f, 0, 0), new Vector3(0, 0.8f, 0), new Vector3(0, 0, 0.25f));
                (random.NextDouble() < 0.5 ? crowns : crownsLight).Cone(footAt + new Vector3(0, 1.2f, 0), size * 0.55f, size * 1.6f, 7);
            }
        }
        var parent = rt.CreateObject("Banks", root);
        AddBatch(rt, parent, "Bank", bank, mats.Bank);
        AddBatch(rt, parent, "Bank Trees", crowns, mats.Leaves);
        AddBatch(rt, parent, "Bank Trees Light", crownsLight, mats.LeavesLight);
        AddBatch(rt, parent, "Bank Tree Trunks", trunks, mats.Bark);
    }

    /// <summary>On a waterfront: a sandy beach with palms below the sea wall, then open water to the horizon.</summary>
    private static void BuildShore(Runtime rt, CityMapData map, MapMaterials mats, GameObject root, MapSide side, float thickness)
    {
        const float beach = 22f, reach = 600f;
        bool ns = side is MapSide.North or MapSide.South;
        float sign = side is MapSide.North or MapSide.East ? 1f : -1f;
        float edge = (ns ? map.Depth : map.Width) * 0.5f + thickness;
        // The water runs 600 past both ends of the city, so its side edges stay far away as well:
        // a width of 200 gives a span of 1400.
        float span = (ns ? map.Width : map.Depth) + reach * 2f;
        Vector3 At(float outward, float y) => ns ? new Vector3(0f, y, sign * (edge + outward)) : new Vector3(sign * (edge + outward), y, 0f);
        Vector3 Size(float depth) => ns ? new Vector3(span, 1f, depth) : new Vector3(depth, 1f, span);
        // Sand covers the first 22 from the wall and the water starts where it ends, with the sand
        // a touch higher.
        Shape(rt, "Beach", root, Mesh.Plane, mats.Sand, At(beach * 0.5f, 0.012f), Size(beach));
        Shape(rt, "Water", root, Mesh.Plane, mats.Water, At(beach + reach * 0.5f, 0.01f), Size(reach));

        var trunks = new MapsMeshBatch();
        var leaves = new MapsMeshBatch();
        var random = new Random(map.Seed * 5 + 11);
        float length = (ns ? map.Width : map.Depth) * 0.5f;
        for (float along = -length + 6f; along < length; along += 14f + (float)random.NextDouble() * 10f)
        {
            // Between 5 and 15 out, so the palms stand on the sand, clear of both the wall and the
            // water.
            float outward = 5f + (float)random.NextDouble() * 10f;
            var foot = ns ? new Vector3(along, 0f, sign * (edge + outward)) : new Vector3(sign * (edge + outward), 0f, along);
            float tall = 6f + (float)random.NextDouble() * 2.5f;
            // a leaning trunk and a star of fronds
            var lean = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * 0.25f;
            // The lean is at most 0.125 per unit of height on each axis, so a palm 8 tall has its
            // top shifted by up to 1 each way.
            var top = foot + new Vector3(0, tall, 0) + lean * tall;
            var axis = Vector3.Normalize(top - foot) * (tall * 0.5f);
            // The trunk is always close to upright, so its cross product with the X axis cannot
            // vanish and is fit to normalise.
            var sideA = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX)) * 0.18f;
            var sideB = Vector3.Normalize(Vector3.Cross(axis, sideA)) * 0.18f;
            trunks.Box((foot + top) * 0.5f, sideA, axis, sideB);
            for (int k = 0; k < 6; k++)
            {
                // Fronds sit 60 degrees apart, each turned by up to 0.3 radians, about 17 degrees,
                // so neighbours never swap places.
                float a = k * MathF.Tau / 6f + (float)random.NextDouble() * 0.3f;
                var outDir = new Vector3(MathF.Cos(a), -0.35f, MathF.Sin(a));
                var tip = top + outDir * 2.6f;
                var across = Vector3.Normalize(Vector3.Cross(outDir, Vector3.UnitY)) * 0.45f;
                // A kite from the trunk's top to a tip 2.6 out and 0.91 lower, its side corners
                // halfway along and raised by 0.25 to give the frond an arch.
                leaves.Quad(top, top + across + outDir * 1.3f + new Vector3(0, 0.25f, 0), tip, top - across + outDir * 1.3f + new Vector3(0, 0.25f, 0), Vector3.UnitY);
                // The same kite with its side corners swapped and the normal downward, so that the
                // frond also shows from below.
                leaves.Quad(top, top - across + outDir * 1.3f + new Vector3(0, 0.25f, 0), tip, top + across + outDir * 1.3f + new Vector3(0, 0.25f, 0), -Vector3.UnitY);
            }
        }
        var parent = rt.CreateObject("Shore", root);
        AddBatch(rt, parent, "Palm Trunks", trunks, mats.Bark);
        AddBatch(rt, parent, "Palm Fronds", leaves, mats.PalmLeaves);
    }
}
