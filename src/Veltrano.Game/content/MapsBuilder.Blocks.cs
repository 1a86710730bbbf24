/*
 * Fills the city grid: BuildBlocks visits the cells row by row and, by the kind of ground, lays a
 * flat square and adds a building, trees, park paths or a fountain. Ground squares, paths and
 * windows are gathered in mesh batches that are handed over only after the loop, while buildings,
 * trees and fountains get their own objects at once. Chance comes from the one Random passed down
 * to the helpers, so adding, dropping or reordering a draw shifts the choices made after it. Rows
 * count towards negative Z, so row r - 1 is the northern neighbour.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

public static partial class CityMapBuilder
{
    /// <summary>
    /// Paths lie 0.015 above the grass they cross; at equal heights the two surfaces would flicker
    /// into each other.
    /// </summary>
    private const float GroundY = 0.01f, PathY = 0.025f;

    /// <summary>Buildings, towers, lots, parks, plazas and fountains, cell by cell.</summary>
    private static void BuildBlocks(Runtime rt, CityMapData map, MapMaterials mats, GameObject root, Random random)
    {
        var buildings = rt.CreateObject("Buildings", root);
        var greenery = rt.CreateObject("Greenery", root);
        var plazas = rt.CreateObject("Plazas", root);
        var grass = new MapsMeshBatch();
        var pads = new MapsMeshBatch();
        var paving = new MapsMeshBatch();
        var paths = new MapsMeshBatch();
        var windows = new MapsMeshBatch();
        float s = map.CellSize, half = s * 0.5f;

        for (int r = 0; r < map.Rows; r++)
        {
            for (int c = 0; c < map.Columns; c++)
            {
                var cell = map[r, c];
                var p = map.CellCenter(r, c);
                // Ground kinds without a case, such as Road, get nothing here and use up no random
                // draws.
                switch (cell.Ground)
                {
                    case MapGround.Building:
                    case MapGround.Tower:
                        // level with the street's pavement: a step down from it, with no face, let the grass
                        // under the city show through as a green line where the two met
                        pads.Flat(p.X - half, p.Z - half, p.X + half, p.Z + half, PavementY);
                        Building(rt, map, mats, buildings, windows, random, r, c, cell.Ground == MapGround.Tower);
                        break;
                    case MapGround.Lot:
                        grass.Flat(p.X - half, p.Z - half, p.X + half, p.Z + half, GroundY);
                        // The item test comes first, so a lot that holds an item draws no random
                        // number at all. Otherwise 45 in 100 lots get a tree, up to 0.3 of a cell
                        // from the middle on each axis.
                        if (cell.Item == MapItem.None && random.NextDouble() < 0.45) Tree(rt, mats, greenery, p + Jitter(random, s * 0.3f), random);
                        break;
                    case MapGround.Park:
                        grass.Flat(p.X - half, p.Z - half, p.X + half, p.Z + half, GroundY);
                        ParkPaths(map, paths, r, c);
                        if (cell.Item == MapItem.None)
                        {
                            // The upper bound is exclusive, so this gives one or two trees. Both
                            // may pick the same corner, and then only the jitter sets them apart.
                            int trees = random.Next(1, 3);
                            for (int i = 0; i < trees; i++)
                            {
                                // keep the trees off the paths through the cell's middle
                                var spot = new Vector3(Side(random) * s * 0.3f, 0f, Side(random) * s * 0.3f);
                                Tree(rt, mats, greenery, p + spot + Jitter(random, 1f), random);
                            }
                        }
                        break;
                    case MapGround.Plaza:
                        paving.Flat(p.X - half, p.Z - half, p.X + half, p.Z + half, PavementY);
                        if (cell.Item == MapItem.Fountain) Fountain(rt, mats, plazas, p);
                        break;
                }
            }
        }

        // Must follow the loop, since each batch holds the pieces of the whole grid and is drawn
        // with a single material.
        AddBatch(rt, greenery, "Grass", grass, mats.Grass);
        AddBatch(rt, greenery, "Park Paths", paths, mats.Paving);
        AddBatch(rt, buildings, "Building Pads", pads, mats.Sidewalk);
        AddBatch(rt, buildings, "Windows", windows, mats.Glass);
        AddBatch(rt, plazas, "Plaza Paving", paving, mats.Paving);
    }

    private static float Side(Random random) => random.Next(2) == 0 ? -1f : 1f;

    /// <summary>
    /// Maps each draw from 0..1 to -1..1 before scaling, X first and then Z; the height stays zero,
    /// so the result can be added to a point on the ground.
    /// </summary>
    private static Vector3 Jitter(Random random, float amount) =>
        new((float)(random.NextDouble() * 2 - 1) * amount, 0f, (float)(random.NextDouble() * 2 - 1) * amount);

    /// <summary>A building on its cell: set back from the roads around it, a few floors of windows, a roof.</summary>
    private static void Building(Runtime rt, CityMapData map, MapMaterials mats, GameObject parent, MapsMeshBatch windows,
        Random random, int r, int c, bool tower)
    {
        float s = map.CellSize, half = s * 0.5f;
        var p = map.CellCenter(r, c);
        // A side facing a road steps back 0.8, any other 0.25, so two buildings side by side leave
        // a gap of 0.5. North trims z1 and south trims z0, because north is towards positive Z.
        float north = map.IsRoad(r - 1, c) ? 0.8f : 0.25f, south = map.IsRoad(r + 1, c) ? 0.8f : 0.25f;
        float west = map.IsRoad(r, c - 1) ? 0.8f : 0.25f, east = map.IsRoad(r, c + 1) ? 0.8f : 0.25f;
        float x0 = p.X - half + west, x1 = p.X + half - east, z0 = p.Z - half + south, z1 = p.Z + half - north;
        float floor = tower ? 3.6f : 3.2f;
        // Towers get 9 to 18 floors and other buildings 3 to 7, the upper bounds being exclusive.
        // With the 0.6 added on top, three floors of 3.2 make 10.2 and eighteen of 3.6 make 65.4.
        int floors = tower ? random.Next(9, 19) : random.Next(3, 8);
        float height = floors * floor + 0.6f;
        var size = new Vector3(x1 - x0, height, z1 - z0);
        // The middle of the trimmed footprint, which differs from the cell's middle when opposite
        // sides have different setbacks.
        var center = new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f);
        var facades = tower ? mats.Towers : mats.Facades;
        var material = facades[random.Next(facades.Count)];

        // The object's origin stays on the ground and the offset lifts the box by half its height,
        // which lets the roof below be placed at the full height as a child.
        var go = Shape(rt, (tower ? "Tower " : "Building ") + Cell(r, c), parent, Mesh.Box, material, center, size,
            offset: new Vector3(0f, height * 0.5f, 0f));
        Solid(go, size);

        // windows a little proud of the wall so they never flicker into it: ribbons on towers, panes elsewhere
        float band = tower ? 2.2f : 1.5f;
        for (int i = 0; i < floors; i++)
        {
            float y = 1.1f + i * floor;
            // Keeps the top 0.4 of the wall free of glass. In a building of three floors the last
            // row starts at 7.5 and ends at 9.0, under the limit of 9.8.
            if (y + band > height - 0.4f) break;
            if (tower) windows.Band(x0 - 0.04f, z0 - 0.04f, x1 + 0.04f, z1 + 0.04f, y, y + band);
            else Panes(windows, x0 - 0.04f, z0 - 0.04f, x1 + 0.04f, z1 + 0.04f, y, y + band);
        }

        // a roof cap or plant room on top
        if (random.NextDouble() < 0.6)
        {
            // The cap covers 55% of the footprint each way and stands on the roof, lifted by half
            // its own height.
            var cap = new Vector3(size.X * 0.55f, tower ? 3f : 1.4f, size.Z * 0.55f);
            Shape(rt, "Roof", go, Mesh.Box, mats.Roof, new Vector3(0f, height, 0f), cap, offset: new Vector3(0f, cap.Y * 0.5f, 0f));
        }
    }

    /// <summary>A row of window panes round the four walls of a footprint, one floor high.</summary>
    private static void Panes(MapsMeshBatch windows, float x0, float z0, float x1, float z1, float y0, float y1)
    {
        const float pane = 1.5f, pitch = 2.6f;
        void Wall(Vector3 from, Vector3 along, float length, Vector3 normal)
        {
            // Fits as many panes as the wall takes at one per 2.6, but at least one, and the
            // margin centres the row. A wall of 12 gives (12 - 0.8) / 2.6, so 4 panes, with (12 -
            // 7.8 - 1.5) / 2 = 1.35 free at each end.
            int count = Math.Max(1, (int)((length - 0.8f) / pitch));
            float margin = (length - (count - 1) * pitch - pane) * 0.5f;
            for (int i = 0; i < count; i++)
            {
                var a = from + along * (margin + i * pitch);
                var b = a + along * pane;
                windows.Quad(new Vector3(a.X, y0, a.Z), new Vector3(b.X, y0, b.Z), new Vector3(b.X, y1, b.Z), new Vector3(a.X, y1, a.Z), normal);
            }
        }
        Wall(new Vector3(x0, 0f, z1), Vector3.UnitX, x1 - x0, Vector3.UnitZ);
        Wall(new Vector3(x0, 0f, z0), Vector3.UnitX, x1 - x0, -Vector3.UnitZ);
        Wall(new Vector3(x1, 0f, z0), Vector3.UnitZ, z1 - z0, Vector3.UnitX);
        Wall(new Vector3(x0, 0f, z0), Vector3.UnitZ, z1 - z0, -Vector3.UnitX);
    }

    /// <summary>
    /// Counts from one, so row 0, column 4 reads "1-5"; the invariant culture keeps object names
    /// the same on every machine.
    /// </summary>
    private static string Cell(int r, int c) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r + 1}-{c + 1}");

    /// <summary>Paths from the cell's middle towards each neighbouring park cell or road.</summary>
    private static void ParkPaths(CityMapData map, MapsMeshBatch paths, int r, int c)
    {
        var p = map.CellCenter(r, c);
        float s = map.CellSize;
        ReadOnlySpan<(int Dr, int Dc)> ways = stackalloc (int, int)[] { (-1, 0), (1, 0), (0, -1), (0, 1) };
        foreach (var (dr, dc) in ways)
        {
            int rr = r + dr, cc = c + dc;
            // Has to come before the map is read, as cells on the rim have neighbours outside the
            // grid.
            if (!map.InBounds(rr, cc)) continue;
            var g = map[rr, cc].Ground;
            if (g != MapGround.Park && g != MapGround.Road && g != MapGround.Plaza) continue;
            // The row step is negated because a smaller row lies further towards positive Z.
            var dir = new Vector3(dc, 0f, -dr);
            // Centred a quarter cell out and half a cell plus 1.6 long, the strip runs from 0.8
            // behind the cell's middle to 0.8 past its edge. The arms thus overlap in the middle
            // and leave no notch where they turn.
            paths.Strip(p + dir * (s * 0.25f), dir, s * 0.5f + 1.6f, 1.6f, PathY);
        }
    }

    private static void Tree(Runtime rt, MapMaterials mats, GameObject parent, Vector3 at, Random random)
    {
        // One scale from 0.8 to 1.4 is applied to trunk, collision size and crown alike, so the
        // tree keeps its proportions and the crown stays seated on the trunk.
        float scale = 0.8f + (float)random.NextDouble() * 0.6f;
        var trunk = Shape(rt, "Tree", parent, Mesh.Cylinder, mats.Bark, at, new Vector3(0.35f, 2.6f, 0.35f) * scale,
            offset: new Vector3(0f, 1.3f * scale, 0f));
        // Only the trunk is made solid, a little wider than it is drawn; the crown gets no
        // collision of its own.
        Solid(trunk, new Vector3(0.5f, 2.6f, 0.5f) * scale);
        var leaves = random.Next(3) == 0 ? mats.LeavesLight : mats.Leaves;
        Shape(rt, "Crown", trunk, Mesh.Sphere, leaves, new Vector3(0f, 3.6f * scale, 0f), new Vector3(3.4f, 3f, 3.4f) * scale);
    }

    private static void Fountain(Runtime rt, MapMaterials mats, GameObject parent, Vector3 at)
    {
        var basin = Shape(rt, "Fountain", parent, Mesh.Cylinder, mats.FountainStone, at, new Vector3(7f, 0.8f, 7f),
            offset: new Vector3(0f, 0.4f, 0f));
        // The one solid part, slightly narrower than the drawn basin of 7. Water, column and bowl
        // are its children, with heights measured from the ground; the column ends at 2.8, where
        // the bowl is centred.
        Solid(basin, new Vector3(6.4f, 0.8f, 6.4f));
        Shape(rt, "Fountain Water", basin, Mesh.Cylinder, mats.Water, new Vector3(0f, 0.72f, 0f), new Vector3(6.3f, 0.12f, 6.3f));
        Shape(rt, "Fountain Column", basin, Mesh.Cylinder, mats.FountainStone, new Vector3(0f, 1.6f, 0f), new Vector3(0.8f, 2.4f, 0.8f));
        Shape(rt, "Fountain Bowl", basin, Mesh.Cylinder, mats.FountainStone, new Vector3(0f, 2.8f, 0f), new Vector3(2.6f, 0.3f, 2.6f));
    }
}
