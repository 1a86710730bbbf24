using System.Globalization;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.content;

/// <summary>What a map cell is made of.</summary>
public enum MapGround { Lot, Road, Building, Tower, Park, Plaza }

/// <summary>What stands on a map cell besides its ground.</summary>
public enum MapItem { None, Money, RedPackage, GreenPackage, BluePackage, Checkpoint, Spawn, Ramp, Billboard, Fountain }

/// <summary>An edge of a map.</summary>
public enum MapSide { North, South, East, West }

/// <summary>One cell of a city map.</summary>
/// <param name="Ground">The ground of the cell.</param>
/// <param name="Item">What stands on it.</param>
/// <param name="Order">The checkpoint's place in the loop; for a ramp, the heading it rises towards in degrees (0 north, 90 east).</param>
public readonly record struct MapCell(MapGround Ground, MapItem Item, int Order = 0);

/// <summary>
/// A city map read from its text grid (assets/maps/*.txt): a header of "key: value" lines (name, cell,
/// seed, spawn-heading), then one character per cell, the first row being the north edge. The legend
/// is in each map file. Rows shorter than the longest are padded with open lots.
/// </summary>
public sealed class CityMapData : IRoadCells
{
    private readonly MapCell[,] _cells;

    private CityMapData(string name, float cellSize, int seed, float spawnHeading, MapSide? waterfront, MapCell[,] cells)
    {
        Waterfront = waterfront;
        Name = name;
        CellSize = cellSize;
        Seed = seed;
        SpawnHeading = spawnHeading;
        _cells = cells;
    }

    public string Name { get; }
    /// <summary>Metres (world units) per cell side.</summary>
    public float CellSize { get; }
    /// <summary>Seed of the map's looks (building heights, colours, trees).</summary>
    public int Seed { get; }
    /// <summary>Heading of the car at the spawn point, degrees clockwise from north (+Z).</summary>
    public float SpawnHeading { get; }
    /// <summary>The edge beyond which there is open water, if any.</summary>
    public MapSide? Waterfront { get; }
    public int Rows => _cells.GetLength(0);
    public int Columns => _cells.GetLength(1);
    public float Width => Columns * CellSize;
    public float Depth => Rows * CellSize;

    public MapCell this[int row, int column] => _cells[row, column];

    public bool InBounds(int row, int column) => row >= 0 && column >= 0 && row < Rows && column < Columns;

    /// <summary>True when the cell is inside the map and is road.</summary>
    public bool IsRoad(int row, int column) => InBounds(row, column) && _cells[row, column].Ground == MapGround.Road;

    /// <summary>The world position of a cell's centre on the ground: x grows to the east, z to the north, the map centred on the origin.</summary>
    public System.Numerics.Vector3 CellCenter(int row, int column) =>
        new((column + 0.5f) * CellSize - Width * 0.5f, 0f, Depth * 0.5f - (row + 0.5f) * CellSize);

    /// <summary>The cell that holds a world position (clamped to the map).</summary>
    public (int Row, int Column) CellAt(System.Numerics.Vector3 position)
    {
        int column = (int)MathF.Floor((position.X + Width * 0.5f) / CellSize);
        int row = (int)MathF.Floor((Depth * 0.5f - position.Z) / CellSize);
        return (Math.Clamp(row, 0, Rows - 1), Math.Clamp(column, 0, Columns - 1));
    }

    /// <summary>Every cell with the item, north to south, west to east.</summary>
    public IEnumerable<(int Row, int Column, MapCell Cell)> Items(MapItem item)
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                if (_cells[r, c].Item == item) yield return (r, c, _cells[r, c]);
    }

    // ---- reading ---------------------------------------------------------------------------------------

    /// <summary>Reads a map from its text. Throws <see cref="FormatException"/> naming the line of a fault.</summary>
    public static CityMapData Parse(string text, string sourceName = "map")
    {
        ArgumentNullException.ThrowIfNull(text);
        string name = sourceName;
        float cell = 12f;
        int seed = 1;
        float heading = 0f;
        MapSide? waterfront = null;
        var rows = new List<string>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd();
            if (rows.Count == 0)
            {
                if (line.Length == 0 || !IsGridLine(line) && line.StartsWith('#')) continue;
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0 && !IsGridLine(line))
                {
                    string key = line[..colon].Trim();
                    string value = line[(colon + 1)..].Trim();
                    switch (key)
                    {
                        case "name": name = value; break;
                        case "cell": cell = ParseFloat(value, sourceName, i); break;
                        case "seed": seed = (int)ParseFloat(value, sourceName, i); break;
                        case "spawn-heading": heading = ParseFloat(value, sourceName, i); break;
                        case "waterfront":
                            waterfront = value switch
                            {
                                "north" => MapSide.North, "south" => MapSide.South, "east" => MapSide.East, "west" => MapSide.West,
                                _ => throw new FormatException($"{sourceName} line {i + 1}: waterfront '{value}' is not north, south, east or west"),
                            };
                            break;
                        default: throw new FormatException($"{sourceName} line {i + 1}: unknown setting '{key}'");
                    }
                    continue;
                }
            }
            if (line.Length == 0) { if (rows.Count > 0) break; continue; }
            if (!IsGridLine(line)) throw new FormatException($"{sourceName} line {i + 1}: '{line}' is not a map row");
            rows.Add(line);
        }
        if (rows.Count == 0) throw new FormatException($"{sourceName}: no map rows");
        if (!(cell >= 2f && cell <= 100f)) throw new FormatException($"{sourceName}: cell size {cell} is out of range");

        int columns = rows.Max(r => r.Length);
        var chars = new char[rows.Count, columns];
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < columns; c++)
                chars[r, c] = c < rows[r].Length ? rows[r][c] : '.';

        var cells = new MapCell[rows.Count, columns];
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < columns; c++)
                cells[r, c] = ReadCell(chars, r, c);

        var map = new CityMapData(name, cell, seed, heading, waterfront, cells);
        map.Check(sourceName);
        return map;
    }

    private static bool IsGridLine(string line)
    {
        // comments and header lines hold blanks, letters or a colon, which no map row does
        foreach (char ch in line)
            if (!IsGroundChar(ch) && ItemOf(ch).Item == MapItem.None) return false;
        return true;
    }

    private static bool IsGroundChar(char ch) => ch is '#' or '.' or 'B' or 'H' or 'P' or 'Z';

    private static MapGround? GroundOf(char ch) => ch switch
    {
        '#' => MapGround.Road,
        '.' => MapGround.Lot,
        'B' => MapGround.Building,
        'H' => MapGround.Tower,
        'P' => MapGround.Park,
        'Z' => MapGround.Plaza,
        '^' or 'v' or '<' or '>' or 'F' => MapGround.Plaza,
        _ => null,
    };

    private static (MapItem Item, int Order) ItemOf(char ch) => ch switch
    {
        '$' => (MapItem.Money, 0),
        'r' => (MapItem.RedPackage, 0),
        'g' => (MapItem.GreenPackage, 0),
        'b' => (MapItem.BluePackage, 0),
        >= '0' and <= '9' => (MapItem.Checkpoint, ch - '0'),
        'S' => (MapItem.Spawn, 0),
        'L' => (MapItem.Billboard, 0),
        'F' => (MapItem.Fountain, 0),
        '^' => (MapItem.Ramp, 0),
        '>' => (MapItem.Ramp, 90),
        'v' => (MapItem.Ramp, 180),
        '<' => (MapItem.Ramp, 270),
        _ => (MapItem.None, 0),
    };

    private static MapCell ReadCell(char[,] chars, int r, int c)
    {
        char ch = chars[r, c];
        var (item, order) = ItemOf(ch);
        var ground = GroundOf(ch);
        if (ground != null) return new MapCell(ground.Value, item, order);
        return new MapCell(InferGround(chars, r, c), item, order);
    }

    /// <summary>An item stands on a road when two or more neighbours are road, else on the most common ground around it.</summary>
    private static MapGround InferGround(char[,] chars, int r, int c)
    {
        int rows = chars.GetLength(0), columns = chars.GetLength(1);
        Span<int> counts = stackalloc int[6];
        int road = 0;
        ReadOnlySpan<(int, int)> around = stackalloc (int, int)[] { (-1, 0), (1, 0), (0, -1), (0, 1) };
        foreach (var (dr, dc) in around)
        {
            int rr = r + dr, cc = c + dc;
            if (rr < 0 || cc < 0 || rr >= rows || cc >= columns) continue;
            char n = chars[rr, cc];
            // an item that usually stands on a road counts as road, so a row of them along a road stays road
            bool isRoadItem = ItemOf(n).Item is MapItem.Money or MapItem.Checkpoint or MapItem.Spawn
                or MapItem.RedPackage or MapItem.GreenPackage or MapItem.BluePackage;
            var g = GroundOf(n);
            if (g == MapGround.Road || (g == null && isRoadItem)) road++;
            else if (g != null) counts[(int)g.Value]++;
        }
        if (road >= 2) return MapGround.Road;
        int best = (int)MapGround.Lot;
        for (int i = 0; i < counts.Length; i++) if (counts[i] > counts[best]) best = i;
        return (MapGround)best;
    }

    private void Check(string sourceName)
    {
        if (Items(MapItem.Spawn).Count() != 1) throw new FormatException($"{sourceName}: a map needs exactly one spawn point 'S'");
        var orders = Items(MapItem.Checkpoint).Select(i => i.Cell.Order).OrderBy(o => o).ToList();
        for (int i = 0; i < orders.Count; i++)
            if (orders[i] != i) throw new FormatException($"{sourceName}: checkpoints must be numbered 0, 1, 2, ... once each");
        foreach (var (r, c, _) in Items(MapItem.Checkpoint).Concat(Items(MapItem.Spawn)))
            if (this[r, c].Ground != MapGround.Road) throw new FormatException($"{sourceName}: row {r + 1}, column {c + 1} must be on a road");
    }

    private static float ParseFloat(string value, string sourceName, int line) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f
            : throw new FormatException($"{sourceName} line {line + 1}: '{value}' is not a number");

    // ---- the map files ----------------------------------------------------------------------------------

    private static readonly Dictionary<string, CityMapData> Cache = new(StringComparer.Ordinal);
    private static readonly object CacheGate = new();

    /// <summary>The map "assets/maps/<paramref name="fileName"/>.txt", read once per process.</summary>
    public static CityMapData Load(string fileName)
    {
        lock (CacheGate)
        {
            if (Cache.TryGetValue(fileName, out var map)) return map;
            string path = FindFile(fileName);
            map = Parse(File.ReadAllText(path), fileName);
            Cache[fileName] = map;
            return map;
        }
    }

    /// <summary>Looks for the map beside the program first, then in the assets folder of the source tree above it.</summary>
    public static string FindFile(string fileName)
    {
        string relative = Path.Combine("assets", "maps", fileName + ".txt");
        var tried = new List<string>();
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
            tried.Add(candidate);
            if (tried.Count > 8) break;
        }
        throw new FileNotFoundException($"map '{fileName}' not found; looked in: {string.Join(", ", tried)}");
    }
}
