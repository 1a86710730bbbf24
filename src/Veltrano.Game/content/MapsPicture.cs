/*
 * Paints a city map from above on a pixel canvas and turns it into a texture, kept per map file
 * name and picture size. For is the cached way in: on a miss it loads the map and passes it to
 * Paint, which keeps nothing itself. Paint fits the grid to the picture's width, then works in
 * layers: backdrop with any beach and sea, ground, road edges with trees and building shadows, and
 * last roofs and items. The order matters, since later layers cover earlier ones. Pixel y grows
 * with the map row, that is, southwards.
 */
using System.Collections.Concurrent;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Services;

namespace Veltrano.Game.content;

/// <summary>
/// A picture of a city map seen from above, painted from the map's own grid: roads with their centre
/// lines, buildings and towers casting shadows, parks with trees, plazas, ramps, and the beach and the
/// sea beyond a waterfront. The map choice shows it on each city's card.
/// </summary>
public static class MapsPicture
{
    /// <summary>
    /// Keyed by map file name, width and height, so each size is painted separately. Threads that
    /// miss on the same key together may each paint, but all of them get the one texture that is
    /// stored.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, int, int), Texture2D> Cache = new();

    private static readonly Color Asphalt = Color.FromBytes(58, 60, 66);
    private static readonly Color Pavement = Color.FromBytes(176, 174, 168);
    private static readonly Color Line = Color.FromBytes(240, 200, 50);
    private static readonly Color Grass = Color.FromBytes(96, 150, 72);
    private static readonly Color ParkGrass = Color.FromBytes(110, 170, 80);
    private static readonly Color Tree = Color.FromBytes(48, 108, 50);
    private static readonly Color Paving = Color.FromBytes(204, 192, 168);
    private static readonly Color Sand = Color.FromBytes(236, 216, 164);
    private static readonly Color Sea = Color.FromBytes(44, 116, 176);
    private static readonly Color Foam = Color.FromBytes(220, 238, 250);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.32f);

    /// <summary>
    /// Picked by a seed modulo the array length, so adding or reordering entries recolours existing
    /// maps.
    /// </summary>
    private static readonly Color[] Roofs =
    {
        Color.FromBytes(200, 180, 150), Color.FromBytes(170, 96, 72), Color.FromBytes(220, 216, 206), Color.FromBytes(136, 140, 148),
        Color.FromBytes(204, 150, 80), Color.FromBytes(104, 132, 158), Color.FromBytes(186, 112, 84),
    };
    private static readonly Color[] TowerRoofs =
    {
        Color.FromBytes(92, 104, 120), Color.FromBytes(64, 76, 92), Color.FromBytes(74, 120, 130), Color.FromBytes(120, 100, 80),
    };

    /// <summary>The picture of map <paramref name="mapFile"/> ("city1", "city2"), <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static Texture2D For(string mapFile, int width, int height) =>
        Cache.GetOrAdd((mapFile, width, height), k => Paint(CityMapData.Load(k.Item1), k.Item2, k.Item3));

    public static Texture2D Paint(CityMapData map, int width, int height)
    {
        var c = new PixelCanvas(width, height);
        // the map fills the picture's width; a waterfront map shows its shore, others their middle
        float cell = width / (float)map.Columns;
        float mapHeight = map.Rows * cell;
        // The cell size comes from the width alone, so the map can be taller than the picture and
        // top can be negative. With 8-pixel cells, 30 rows and a height of 200, a centred map
        // starts at -20; a south waterfront starts it at -68, which puts the shore at 172 and
        // leaves 28 pixels, 3.5 cells, for beach and sea.
        float top = map.Waterfront switch
        {
            MapSide.South => height - mapHeight - cell * 3.5f,
            MapSide.North => cell * 3.5f,
            _ => (height - mapHeight) * 0.5f,
        };
        c.Fill(Grass);
        // An east or west waterfront gets no beach or sea here, because the grid already takes up
        // the full width.
        if (map.Waterfront is MapSide.South or MapSide.North)
        {
            bool south = map.Waterfront == MapSide.South;
            float shore = south ? top + mapHeight : top;
            // The beach reaches 1.4 cells out from the shore and the sea takes the rest. With
            // 8-pixel cells and a south shore at 172, sand runs from 172 to 183 and sea from there
            // to the bottom.
            int sandFrom = (int)(south ? shore : shore - cell * 1.4f), sandTo = (int)(south ? shore + cell * 1.4f : shore);
            c.Rect(0, sandFrom, width, sandTo - sandFrom, Sand);
            int seaFrom = south ? sandTo : 0, seaTo = south ? height : sandFrom;
            c.Rect(0, seaFrom, width, seaTo - seaFrom, Sea);
            // Foam has its own generator, so changing the number of flecks does not move the
            // trees.
            var rng = new Random(map.Seed);
            for (int k = 0; k < 40; k++)
            {
                int x = rng.Next(width), y = seaFrom + rng.Next(Math.Max(1, seaTo - seaFrom));
                c.Rect(x, y, 6 + rng.Next(10), 1, Foam.WithAlpha(0.6f));
            }
            c.Rect(0, south ? sandTo : sandFrom - 2, width, 2, Foam);
        }

        // Cells are measured between rounded edges, not by a rounded size, so neighbours meet
        // without gaps or overlaps. At 7.5 pixels per cell the edges are 0, 8, 15, 22, 30 and the
        // widths 8, 7, 7, 8.
        int Px(float col) => (int)MathF.Round(col * cell);
        int Py(float row) => (int)MathF.Round(top + row * cell);
        // Trees draw from this in row and column order; one more or one fewer draw shifts all the
        // trees after it.
        var random = new Random(map.Seed * 13 + 1);
        // ground first, then the shadows of what stands on it, then roofs
        for (int r = 0; r < map.Rows; r++)
            for (int col = 0; col < map.Columns; col++)
            {
                var cellData = map[r, col];
                int x0 = Px(col), y0 = Py(r), w = Px(col + 1) - x0, h = Py(r + 1) - y0;
                switch (cellData.Ground)
                {
                    case MapGround.Road:
                        c.Rect(x0, y0, w, h, Asphalt);
                        break;
                    case MapGround.Park:
                        c.Rect(x0, y0, w, h, ParkGrass);
                        break;
                    case MapGround.Plaza:
                        c.Rect(x0, y0, w, h, Paving);
                        break;
                    default:
                        c.Rect(x0, y0, w, h, cellData.Ground == MapGround.Lot ? Grass : Pavement);
                        break;
                }
            }
        // Needs the whole ground finished first, because a shadow reaches into cells to the south
        // and east that would otherwise be painted over it.
        for (int r = 0; r < map.Rows; r++)
            for (int col = 0; col < map.Columns; col++)
            {
                var g = map[r, col].Ground;
                int x0 = Px(col), y0 = Py(r), w = Px(col + 1) - x0, h = Py(r + 1) - y0;
                if (g == MapGround.Road)
                {
                    // pavement edges where the road meets a block, and the centre line
                    bool n = map.IsRoad(r - 1, col), s = map.IsRoad(r + 1, col), west = map.IsRoad(r, col - 1), e = map.IsRoad(r, col + 1);
                    int k = Math.Max(1, (int)(cell * 0.12f));
                    // IsRoad is false outside the map, so a road at the map's edge gets a pavement
                    // there too.
                    if (!n) c.Rect(x0, y0, w, k, Pavement);
                    if (!s) c.Rect(x0, y0 + h - k, w, k, Pavement);
                    if (!west) c.Rect(x0, y0, k, h, Pavement);
                    if (!e) c.Rect(x0 + w - k, y0, k, h, Pavement);
                    // Only straight pieces get a line: bends, junctions and roads two cells wide
                    // fail the test. It spans the middle half of the cell, so a long road shows
                    // dashes.
                    if (n && s && !west && !e) c.Rect(x0 + w / 2, y0 + h / 4, 1, h / 2, Line);
                    if (west && e && !n && !s) c.Rect(x0 + w / 4, y0 + h / 2, w / 2, 1, Line);
                }
                else if (g is MapGround.Lot or MapGround.Park)
                {
                    // Each try succeeds with a chance of 0.7, which averages 1.4 trees on a park
                    // cell and 0.7 on a lot.
                    for (int t = 0; t < (g == MapGround.Park ? 2 : 1); t++)
                        if (random.NextDouble() < 0.7)
                        {
                            float tx = x0 + (float)random.NextDouble() * w, ty = y0 + (float)random.NextDouble() * h;
                            c.Disc(tx + 2, ty + 2, cell * 0.3f, Shadow);
                            c.Disc(tx, ty, cell * 0.3f, Tree);
                        }
                }
                else if (g is MapGround.Building or MapGround.Tower)
                {
                    // a shadow falling to the south east, longer for towers
                    int len = (int)(cell * (g == MapGround.Tower ? 0.7f : 0.35f));
                    // The cell's own rectangle moved diagonally, by 5 pixels for a tower and 2 for
                    // a building at 8 pixels per cell. The roof pass hides whatever falls on the
                    // cell itself or on neighbouring buildings.
                    c.Rect(x0 + len, y0 + len, w, h, Shadow);
                }
            }
        for (int r = 0; r < map.Rows; r++)
            for (int col = 0; col < map.Columns; col++)
            {
                var cellData = map[r, col];
                int x0 = Px(col), y0 = Py(r), w = Px(col + 1) - x0, h = Py(r + 1) - y0;
                if (cellData.Ground is MapGround.Building or MapGround.Tower)
                {
                    // one colour per block of buildings: the block is found by its corner cell
                    int blockSeed = map.Seed + (r / 5) * 31 + (col / 8) * 17;
                    var roofs = cellData.Ground == MapGround.Tower ? TowerRoofs : Roofs;
                    // Blocks are fixed tiles of 5 rows by 8 columns, whatever the buildings'
                    // outlines. Seed 1, row 7, column 10 gives 1 + 31 + 17 = 49, so index 0 of the
                    // 7 roofs. The second modulo keeps a negative seed in range: -3 becomes 4.
                    var roof = roofs[((blockSeed % roofs.Length) + roofs.Length) % roofs.Length];
                    c.Rect(x0, y0, w, h, roof);
                    c.Rect(x0, y0, w, 1, Color.Lerp(roof, Color.White, 0.35f));
                    c.Rect(x0, y0, 1, h, Color.Lerp(roof, Color.White, 0.25f));
                    c.Rect(x0, y0 + h - 1, w, 1, Color.Lerp(roof, Color.Black, 0.3f));
                    if (cellData.Ground == MapGround.Tower && (r + col) % 2 == 0)
                        c.Rect(x0 + w / 3, y0 + h / 3, Math.Max(1, w / 3), Math.Max(1, h / 3), Color.Lerp(roof, Color.White, 0.2f));
                }
                // Runs for every ground, not just buildings. Items without a case, such as
                // checkpoints, packages and the spawn point, leave no mark, and a ramp looks the
                // same whatever its heading.
                switch (cellData.Item)
                {
                    case MapItem.Money: c.Disc(x0 + w * 0.5f, y0 + h * 0.5f, cell * 0.2f, Color.FromBytes(255, 208, 40)); break;
                    case MapItem.Ramp: c.Rect(x0 + w / 4, y0 + h / 6, w / 2, h * 2 / 3, Color.FromBytes(240, 176, 30)); break;
                    case MapItem.Fountain:
                        c.Disc(x0 + w * 0.5f, y0 + h * 0.5f, cell * 0.42f, Color.FromBytes(210, 204, 190));
                        c.Disc(x0 + w * 0.5f, y0 + h * 0.5f, cell * 0.3f, Color.FromBytes(90, 170, 220));
                        break;
                    case MapItem.Billboard: c.Rect(x0 + w / 6, y0 + h / 2 - 1, w * 2 / 3, 3, Color.FromBytes(30, 30, 36)); break;
                }
            }
        return c.ToTexture("Map " + map.Name);
    }
}
